using System;
using Vandra.Engine;

namespace Vandra.Content.Audio
{
    /// <summary>
    /// A stereo buffer to build a sound in. With <see cref="Circular"/> set, whatever is written past the end wraps
    /// to the start, so a loop made in it joins without a seam (a note's tail rings on into the loop's start).
    /// </summary>
    public sealed class SoundBuffer
    {
        public readonly float[] L, R;
        public readonly int Rate;
        public bool Circular;
        public int Length => L.Length;
        public float Seconds => L.Length / (float)Rate;

        public SoundBuffer(float seconds, int rate = AudioSystem.DefaultSampleRate, bool circular = false)
            : this(Math.Max(1, (int)Math.Round(seconds * rate)), rate, circular) { }

        public SoundBuffer(int frames, int rate, bool circular)
        {
            L = new float[frames]; R = new float[frames]; Rate = rate; Circular = circular;
        }

        public int FramesOf(double seconds) => (int)Math.Round(seconds * Rate);

        /// <summary>Adds a mono signal at a frame offset with a pan (−1..1, equal loudness at the centre).</summary>
        public void Add(ReadOnlySpan<float> mono, int offset, float gain, float pan = 0f)
        {
            float gl = gain * Math.Min(1f, 1f - pan), gr = gain * Math.Min(1f, 1f + pan);
            int n = L.Length;
            for (int i = 0; i < mono.Length; i++)
            {
                int k = offset + i;
                if (k >= n || k < 0)
                {
                    if (!Circular) { if (k >= n) break; continue; }
                    k %= n; if (k < 0) k += n;
                }
                float s = mono[i];
                L[k] += s * gl; R[k] += s * gr;
            }
        }

        public void AddAt(float[] mono, double seconds, float gain, float pan = 0f) => Add(mono, FramesOf(seconds), gain, pan);

        public float Peak()
        {
            float p = 0f;
            for (int i = 0; i < L.Length; i++) { p = Math.Max(p, Math.Abs(L[i])); p = Math.Max(p, Math.Abs(R[i])); }
            return p;
        }

        /// <summary>Scales to the given peak.</summary>
        public SoundBuffer Normalize(float peak)
        {
            float p = Peak();
            if (p < 1e-9f) return this;
            Scale(peak / p);
            return this;
        }

        public void Scale(float g)
        {
            for (int i = 0; i < L.Length; i++) { L[i] *= g; R[i] *= g; }
        }

        /// <summary>Short fades at both ends so a one-shot starts and stops without a click.</summary>
        public SoundBuffer FadeEdges(float inSeconds = 0.002f, float outSeconds = 0.01f)
        {
            int a = Math.Min(L.Length, FramesOf(inSeconds)), b = Math.Min(L.Length, FramesOf(outSeconds));
            for (int i = 0; i < a; i++) { float g = i / (float)a; L[i] *= g; R[i] *= g; }
            for (int i = 0; i < b; i++) { float g = i / (float)b; L[L.Length - 1 - i] *= g; R[R.Length - 1 - i] *= g; }
            return this;
        }

        /// <summary>
        /// A soft limiter with a fixed drive: keeps peaks below <paramref name="ceiling"/> with a smooth curve
        /// instead of a hard clip. Values far below the ceiling pass nearly unchanged.
        /// </summary>
        public void SoftLimit(float ceiling)
        {
            for (int i = 0; i < L.Length; i++) { L[i] = Soft(L[i], ceiling); R[i] = Soft(R[i], ceiling); }
        }

        private static float Soft(float x, float c) => c * MathF.Tanh(x / c);

        /// <summary>
        /// A light stereo echo. On a circular buffer the effect runs over the loop twice and keeps the second
        /// pass, so the echoes of the end sound at the start and the loop stays seamless.
        /// </summary>
        public void Echo(float seconds, float feedback, float wet, float spread = 0.3f)
        {
            int d = Math.Max(1, FramesOf(seconds));
            var bl = new float[d]; var br = new float[d];
            int n = L.Length, passes = Circular ? 2 : 1, w = 0;
            var dryL = (float[])L.Clone(); var dryR = (float[])R.Clone();
            var lp = new OnePole(); lp.SetLowpass(3500f, Rate);
            var lp2 = new OnePole(); lp2.SetLowpass(3500f, Rate);
            for (int p = 0; p < passes; p++)
                for (int i = 0; i < n; i++)
                {
                    float el = bl[w], er = br[w];
                    float inL = dryL[i], inR = dryR[i];
                    // ping-pong: left feeds right and right feeds left
                    bl[w] = lp.Lowpass(inL * (1 - spread) + inR * spread + er * feedback);
                    br[w] = lp2.Lowpass(inR * (1 - spread) + inL * spread + el * feedback);
                    if (++w == d) w = 0;
                    if (p == passes - 1) { L[i] = inL + el * wet; R[i] = inR + er * wet; }
                }
        }

        /// <summary>A small room (four combs and two all-passes per side), run twice on a circular buffer like <see cref="Echo"/>.</summary>
        public void Room(float size, float damp, float wet)
        {
            int[] combs = { 1116, 1188, 1277, 1356 };
            int[] alls = { 556, 441 };
            float scale = Rate / 44100f * size;
            int n = L.Length, passes = Circular ? 2 : 1;
            var dryL = (float[])L.Clone(); var dryR = (float[])R.Clone();
            System.Threading.Tasks.Parallel.For(0, 2, side =>
            {
                var dry = side == 0 ? dryL : dryR;
                var outp = side == 0 ? L : R;
                int spreadN = side * 23;
                var cb = new float[combs.Length][]; var ci = new int[combs.Length]; var cf = new float[combs.Length];
                for (int c = 0; c < combs.Length; c++) cb[c] = new float[Math.Max(1, (int)((combs[c] + spreadN) * scale))];
                var ab = new float[alls.Length][]; var ai = new int[alls.Length];
                for (int a = 0; a < alls.Length; a++) ab[a] = new float[Math.Max(1, (int)((alls[a] + spreadN) * scale))];
                for (int p = 0; p < passes; p++)
                    for (int i = 0; i < n; i++)
                    {
                        float x = dry[i] * 0.25f, acc = 0f;
                        for (int c = 0; c < combs.Length; c++)
                        {
                            float y = cb[c][ci[c]];
                            cf[c] = y * (1 - damp) + cf[c] * damp;
                            cb[c][ci[c]] = x + cf[c] * 0.78f;
                            if (++ci[c] == cb[c].Length) ci[c] = 0;
                            acc += y;
                        }
                        for (int a = 0; a < alls.Length; a++)
                        {
                            float bufout = ab[a][ai[a]];
                            ab[a][ai[a]] = acc + bufout * 0.5f;
                            acc = bufout - acc;
                            if (++ai[a] == ab[a].Length) ai[a] = 0;
                        }
                        if (p == passes - 1) outp[i] = dry[i] + acc * wet;
                    }
            });
        }

        /// <summary>A stereo clip of this buffer, kept as 16-bit samples (interleaved from the two arrays).</summary>
        public AudioClip ToClip(string name)
        {
            float inv = InverseScale(Math.Max(Pcm16.Peak(L), Pcm16.Peak(R)), out float scale);
            var pcm = new short[L.Length * 2];
            for (int i = 0; i < L.Length; i++) { pcm[2 * i] = Pcm16.Step(L[i], inv); pcm[2 * i + 1] = Pcm16.Step(R[i], inv); }
            return AudioClip.CreatePcm16(name, pcm, scale, 2, Rate);
        }

        /// <summary>A mono clip of the two channels' mean (for sounds built centred), kept as 16-bit samples.</summary>
        public AudioClip ToMonoClip(string name)
        {
            float peak = 0f;
            for (int i = 0; i < L.Length; i++)
            {
                float a = Math.Abs(0.5f * (L[i] + R[i]));
                if (a > peak && float.IsFinite(a)) peak = a;
            }
            float inv = InverseScale(peak, out float scale);
            var pcm = new short[L.Length];
            for (int i = 0; i < L.Length; i++) pcm[i] = Pcm16.Step(0.5f * (L[i] + R[i]), inv);
            return AudioClip.CreatePcm16(name, pcm, scale, 1, Rate);
        }

        private static float InverseScale(float peak, out float scale)
        {
            scale = Pcm16.ScaleFor(peak);
            return scale > 0f ? 1f / scale : 0f;
        }
    }
}
