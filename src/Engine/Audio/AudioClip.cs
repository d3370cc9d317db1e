using System;

namespace Vandra.Engine
{
    /// <summary>
    /// A sound held in memory, interleaved by channel, as float PCM (<see cref="Create"/>) or as 16-bit PCM with a
    /// scale of its own (<see cref="CreatePcm16"/>, half the memory), or a streamed sound made while it plays
    /// (<see cref="CreateStream"/>). A clip's samples are fixed once it is made, so the mixing thread reads them
    /// without any locking. Make a new clip to change the sound.
    /// </summary>
    public sealed class AudioClip
    {
        private readonly float[] _data;
        private readonly short[] _pcm;      // 16-bit samples (null for a float clip); a sample is _pcm[i] * _pcmScale
        private readonly float _pcmScale;
        private readonly Func<AudioClipStream> _openStream;
        // Streams given back by voices that moved on to another clip, reused by the next voice (no locks).
        private readonly AudioClipStream[] _freeStreams;

        /// <summary>Name given when the clip was made (the sound bank's name for it).</summary>
        public string name { get; }
        public int channels { get; }
        /// <summary>Sample frames per second.</summary>
        public int frequency { get; }
        /// <summary>Length in sample frames (one frame holds one sample per channel).</summary>
        public int samples { get; }
        /// <summary>Length in seconds.</summary>
        public float length => samples / (float)frequency;

        private AudioClip(string name, float[] data, int channels, int frequency)
        {
            this.name = name ?? "";
            _data = data;
            this.channels = channels;
            this.frequency = frequency;
            samples = data.Length / channels;
        }

        private AudioClip(string name, short[] pcm, float scale, int channels, int frequency)
        {
            this.name = name ?? "";
            _data = Array.Empty<float>();
            _pcm = pcm;
            _pcmScale = scale;
            this.channels = channels;
            this.frequency = frequency;
            samples = pcm.Length / channels;
        }

        private AudioClip(string name, Func<AudioClipStream> open, int channels, int frequency, int samples)
        {
            this.name = name ?? "";
            _data = Array.Empty<float>();
            _openStream = open;
            _freeStreams = new AudioClipStream[4];
            this.channels = channels;
            this.frequency = frequency;
            this.samples = samples;
        }

        /// <summary>True for a streamed clip: its samples are made while it plays and <see cref="Data"/> is empty.</summary>
        public bool isStream => _openStream != null;

        /// <summary>True for a clip kept as 16-bit samples (<see cref="Pcm16"/>); its <see cref="Data"/> is empty.</summary>
        public bool isPcm16 => _pcm != null;

        /// <summary>
        /// Makes a streamed clip of <paramref name="samples"/> frames. <paramref name="open"/> makes one stream
        /// (called on the main thread, when a voice is given the clip and no stream is free); each voice holding
        /// the clip reads its own. <paramref name="prepared"/> streams are made at once, so that giving the clip to
        /// that many voices allocates nothing. Returns null (with a warning) for a bad channel count, rate or length.
        /// </summary>
        public static AudioClip CreateStream(string name, int channels, int frequency, int samples, Func<AudioClipStream> open, int prepared = 0)
        {
            if (open == null || channels < 1 || channels > 2 || frequency < 1000 || frequency > 384000 || samples < 1)
            {
                AudioLog.Warn("AudioClip '" + name + "': bad stream (channels " + channels + ", rate " + frequency
                              + ", " + samples + " frames); skipped");
                return null;
            }
            var clip = new AudioClip(name, open, channels, frequency, samples);
            for (int i = 0; i < Math.Min(prepared, clip._freeStreams.Length); i++)
            {
                var made = open();
                if (made == null) break;
                made.Attach(clip);
                clip._freeStreams[i] = made;
            }
            return clip;
        }

        /// <summary>A stream of this clip for one voice: a free one if there is one, else a new one. Null for a clip in memory.</summary>
        internal AudioClipStream RentStream()
        {
            if (_openStream == null) return null;
            for (int i = 0; i < _freeStreams.Length; i++)
            {
                var s = System.Threading.Interlocked.Exchange(ref _freeStreams[i], null);
                if (s != null) { s.Attach(this); return s; }
            }
            var made = _openStream();
            if (made == null) return null;
            made.Attach(this);
            return made;
        }

        /// <summary>Gives a stream back for the next voice (from any thread); one too many is left to the collector.</summary>
        internal void ReturnStream(AudioClipStream s)
        {
            if (s == null || _freeStreams == null || !ReferenceEquals(s.clip, this)) return;
            for (int i = 0; i < _freeStreams.Length; i++)
                if (System.Threading.Interlocked.CompareExchange(ref _freeStreams[i], s, null) == null) return;
        }

        /// <summary>
        /// Makes a clip from interleaved samples. The array is taken over, not copied: the caller must not
        /// change it afterwards. Returns null (with a warning) for a bad channel count, rate or length.
        /// </summary>
        public static AudioClip Create(string name, float[] interleaved, int channels, int frequency)
        {
            if (interleaved == null || channels < 1 || channels > 2 || frequency < 1000 || frequency > 384000
                || interleaved.Length < channels || interleaved.Length % channels != 0)
            {
                AudioLog.Warn("AudioClip '" + name + "': bad data (channels " + channels + ", rate " + frequency
                              + ", " + (interleaved == null ? 0 : interleaved.Length) + " samples); skipped");
                return null;
            }
            for (int i = 0; i < interleaved.Length; i++)
                if (!float.IsFinite(interleaved[i])) interleaved[i] = 0f;
            return new AudioClip(name, interleaved, channels, frequency);
        }

        /// <summary>Makes a clip from a copy of the given samples.</summary>
        public static AudioClip CreateCopy(string name, ReadOnlySpan<float> interleaved, int channels, int frequency)
            => Create(name, interleaved.ToArray(), channels, frequency);

        /// <summary>
        /// Makes a clip kept as 16-bit samples from float samples: they are scaled so the clip's peak takes the
        /// whole 16-bit range and rounded (an error of at most half a step, about 96 dB below the peak). Values
        /// that are not finite count as silence. Returns null (with a warning) for a bad channel count, rate or length.
        /// </summary>
        public static AudioClip CreatePcm16(string name, ReadOnlySpan<float> interleaved, int channels, int frequency)
        {
            if (!CheckShape(name, interleaved.Length, channels, frequency)) return null;
            var pcm = new short[interleaved.Length];
            float scale = Pcm16.Encode(interleaved, pcm);
            return new AudioClip(name, pcm, scale, channels, frequency);
        }

        /// <summary>
        /// Makes a clip from 16-bit samples and their scale (a sample is <c>pcm[i] * scale</c>, see
        /// <see cref="Pcm16.Encode"/>). The array is taken over, not copied. Returns null (with a warning) for bad data.
        /// </summary>
        public static AudioClip CreatePcm16(string name, short[] pcm, float scale, int channels, int frequency)
        {
            if (pcm == null || !CheckShape(name, pcm.Length, channels, frequency)) return null;
            if (!float.IsFinite(scale) || scale < 0f)
            {
                AudioLog.Warn("AudioClip '" + name + "': bad 16-bit scale " + scale + "; skipped");
                return null;
            }
            return new AudioClip(name, pcm, scale, channels, frequency);
        }

        private static bool CheckShape(string name, int length, int channels, int frequency)
        {
            if (channels >= 1 && channels <= 2 && frequency >= 1000 && frequency <= 384000 && length >= channels && length % channels == 0) return true;
            AudioLog.Warn("AudioClip '" + name + "': bad data (channels " + channels + ", rate " + frequency + ", " + length + " samples); skipped");
            return false;
        }

        /// <summary>The samples, read-only, interleaved by channel (empty for a streamed or 16-bit clip: use <see cref="GetData"/>).</summary>
        public ReadOnlySpan<float> Data => _data;

        /// <summary>The 16-bit samples of a <see cref="isPcm16"/> clip, interleaved by channel (empty otherwise).</summary>
        public ReadOnlySpan<short> Pcm16Data => _pcm;

        /// <summary>What one step of <see cref="Pcm16Data"/> is worth as a float sample (0 for other clips).</summary>
        public float pcm16Scale => _pcm != null ? _pcmScale : 0f;

        /// <summary>
        /// Copies samples starting at a frame offset into <paramref name="destination"/> (up to the clip's end).
        /// A streamed clip makes them with a stream of its own, as a voice starting there would hear them.
        /// </summary>
        public int GetData(Span<float> destination, int frameOffset)
        {
            if (frameOffset < 0 || frameOffset >= samples) return 0;
            if (_openStream != null)
            {
                int frames = Math.Min(destination.Length / channels, samples - frameOffset);
                if (frames <= 0) return 0;
                var s = RentStream();
                s.Fill(frameOffset, destination, frames);
                ReturnStream(s);
                return frames * channels;
            }
            int start = frameOffset * channels;
            if (_pcm != null)
            {
                int m = Math.Min(destination.Length, _pcm.Length - start);
                Pcm16.Decode(_pcm.AsSpan(start, m), _pcmScale, destination);
                return m;
            }
            int n = Math.Min(destination.Length, _data.Length - start);
            _data.AsSpan(start, n).CopyTo(destination);
            return n;
        }

        internal float[] RawData => _data;
        internal short[] RawPcm => _pcm;
        internal float RawPcmScale => _pcmScale;

        public override string ToString() => name + " (" + channels + " ch, " + frequency + " Hz, " + length.ToString("0.00") + " s)";
    }
}
