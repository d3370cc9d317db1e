using System;

namespace Vandra.Engine
{
    /// <summary>
    /// A sound made while it plays: the samples of a streamed clip (<see cref="AudioClip.CreateStream"/>), produced
    /// block by block on the mixing thread. Each playing voice reads its own stream, so a stream may keep state
    /// from one block to the next (filters, echoes, which notes sound). A stream runs on past the clip's last frame
    /// into its first, as a loop does.
    /// </summary>
    /// <remarks>
    /// The mixer asks for a window of frames at a time. A window that follows on from the last one (overlapping it
    /// by a few frames, as resampling does) is served from a short history and the frames that follow; any other
    /// window is a jump, and the stream is sought first. Neither <see cref="Seek"/> nor <see cref="Read"/> may
    /// allocate: they run inside the mixing step.
    /// </remarks>
    public abstract class AudioClipStream
    {
        private const int History = 4;      // frames kept from the end of the last window
        private const int MaxSkip = 64;     // a window this far ahead is reached by reading on, not by seeking

        private int _channels = 1, _samples = 1;
        private int _next = -1;             // the frame Read produces next; -1: unknown, seek first
        private int _kept;                  // frames in _history (the ones just before _next)
        private float[] _history = new float[History * 2];
        private float[] _skip = new float[MaxSkip * 2];

        /// <summary>The clip this stream plays.</summary>
        public AudioClip clip { get; private set; }

        internal void Attach(AudioClip owner)
        {
            clip = owner;
            _channels = owner.channels;
            _samples = owner.samples;
            if (_history.Length < History * _channels) _history = new float[History * _channels];
            if (_skip.Length < MaxSkip * _channels) _skip = new float[MaxSkip * _channels];
            _next = -1; _kept = 0;
        }

        /// <summary>Makes the next <see cref="Read"/> start at <paramref name="frame"/> (0 .. clip samples − 1).</summary>
        protected abstract void Seek(int frame);

        /// <summary>Writes the next <paramref name="frames"/> frames, interleaved by channel, wrapping after the last frame.</summary>
        protected abstract void Read(Span<float> interleaved, int frames);

        /// <summary>Forgets where the stream stands: the next window seeks (the mixer skipped frames without reading them).</summary>
        internal void Invalidate() { _next = -1; _kept = 0; }

        /// <summary>Fills <paramref name="dest"/> with <paramref name="count"/> frames starting at <paramref name="first"/>.</summary>
        internal void Fill(int first, Span<float> dest, int count)
        {
            int ch = _channels, n = _samples;
            if (count <= 0) return;
            first %= n; if (first < 0) first += n;
            int done = 0;
            if (_next >= 0)
            {
                int back = _next - first; // frames between the window's start and the next frame to read
                if (back > n / 2) back -= n; else if (back < -n / 2) back += n;
                if (back > 0 && back <= _kept)
                {
                    int fromHistory = Math.Min(back, count);
                    _history.AsSpan((_kept - back) * ch, fromHistory * ch).CopyTo(dest);
                    done = fromHistory;
                    if (done == count) return; // nothing new was read: the history stays as it is
                }
                else if (back < 0 && -back <= MaxSkip)
                {
                    Read(_skip.AsSpan(0, -back * ch), -back);
                }
                else if (back != 0) Seek(first);
            }
            else Seek(first);

            Read(dest.Slice(done * ch, (count - done) * ch), count - done);
            _next = (first + count) % n;
            // keep the window's last frames for a window that starts a little before its end
            int keep = Math.Min(History, count);
            dest.Slice((count - keep) * ch, keep * ch).CopyTo(_history);
            _kept = keep;
        }
    }
}
