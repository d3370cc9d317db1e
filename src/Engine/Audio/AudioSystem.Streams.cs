using System;

namespace Vandra.Engine
{
    public sealed partial class AudioSystem
    {
        // The frames one streamed voice touches in one block: up to 3× the block at the highest pitch, plus the
        // frame after the last for interpolation and a little room for rounding.
        private readonly float[] _streamWindow = new float[(ScratchFrames * 3 + 8) * 2];

        /// <summary>
        /// Mixes a voice of a streamed clip: its stream makes the window of frames the block needs, which is then
        /// resampled and mixed like a clip in memory. A silent voice only moves on; its stream seeks when heard again.
        /// </summary>
        private void MixStream(AudioVoice v, float[] mix, int frames, double step, bool silent, float sl, float sr, float dl, float dr)
        {
            var clip = v.m_clip;
            var stream = v.m_stream;
            int n = clip.samples;
            int ch = clip.channels;
            double pos = v.m_frames;
            bool loop = v.loop;

            if (silent)
            {
                stream.Invalidate();
                pos += step * frames;
                if (pos >= n)
                {
                    if (loop) pos %= n;
                    else { v.m_playing = false; pos = 0; }
                }
                v.m_frames = pos;
                return;
            }

            int first = (int)pos;
            int count = (int)(pos + step * (frames - 1)) - first + 3;
            count = Math.Min(count, _streamWindow.Length / ch);
            var w = _streamWindow;
            stream.Fill(first, w.AsSpan(0, count * ch), count);

            if (MixWindow(w, ch, count, n, loop, step, ref pos, pos - first, mix, frames, sl, sr, dl, dr)) { v.m_playing = false; pos = 0; }
            v.m_frames = pos;
        }

        /// <summary>
        /// Mixes a voice of a 16-bit clip: the frames the block touches are widened to floats into a window (run on
        /// across the loop's end), then mixed as a clip in memory.
        /// The clip's scale is already in the gains. False when the block needs more frames than the window holds.
        /// </summary>
        private bool MixPcm16(short[] pcm, int ch, int n, bool loop, double step, ref double pos, float[] mix, int frames, float sl, float sr, float dl, float dr, out bool ended)
        {
            int first = (int)pos;
            int count = (int)(pos + step * (frames - 1)) - first + 3;
            var w = _streamWindow;
            ended = false;
            if (count * ch > w.Length) return false;
            for (int f = first, done = 0; done < count;)
            {
                if (f >= n)
                {
                    if (!loop) break; // the window of a clip that stops ends with it
                    f %= n;
                }
                int m = Math.Min(count - done, n - f);
                Pcm16.Widen(pcm.AsSpan(f * ch, m * ch), w.AsSpan(done * ch, m * ch));
                done += m; f += m;
            }
            // The window is mixed as a clip of its own that starts at the first frame: a loop's window holds every frame
            // the block reads, the loop's start included, and never ends; a clip that stops ends where it does.
            double wp = pos - first;
            ended = MixMemory(w, ch, loop ? int.MaxValue : n - first, false, step, ref wp, mix, frames, sl, sr, dl, dr);
            pos = first + wp;
            if (pos >= n) pos = loop ? pos % n : 0;
            return true;
        }

        /// <summary>
        /// Resamples <paramref name="count"/> frames of a window (its first frame is the one at or before the voice's
        /// position; <paramref name="wp"/> is the position in it) into the block, with gains that ramp from (sl, sr)
        /// by (dl, dr) per frame. The window runs on across the loop's end. Returns true when a clip that does not
        /// loop ran out.
        /// </summary>
        private static bool MixWindow(float[] w, int ch, int count, int n, bool loop, double step, ref double position, double wp,
            float[] mix, int frames, float sl, float sr, float dl, float dr)
        {
            double pos = position;
            int lastInWindow = count - 2;
            for (int i = 0; i < frames; i++)
            {
                int k = (int)wp;
                if (k > lastInWindow) k = lastInWindow; // rounding at the window's end
                float frac = (float)(wp - k);
                int idx = (int)pos;
                int k1 = !loop && idx + 1 >= n ? k : k + 1; // a clip that ends holds its last frame
                float a, b;
                if (ch == 1)
                {
                    float s0 = w[k];
                    a = s0 + (w[k1] - s0) * frac;
                    b = a;
                }
                else
                {
                    int i0 = k * 2, i1 = k1 * 2;
                    float l0 = w[i0], r0 = w[i0 + 1];
                    a = l0 + (w[i1] - l0) * frac;
                    b = r0 + (w[i1 + 1] - r0) * frac;
                }
                mix[2 * i] += a * sl;
                mix[2 * i + 1] += b * sr;
                sl += dl; sr += dr;
                pos += step;
                wp += step;
                if (pos >= n)
                {
                    if (loop) { pos -= n; if (pos >= n) pos %= n; }
                    else { position = pos; return true; }
                }
            }
            position = pos;
            return false;
        }
    }
}
