using System;

namespace Vandra.Content.Audio
{
    /// <summary>The street's loops: rain on the pavement, the far traffic, and one car's engine going by.</summary>
    internal static class StreetSounds
    {
        /// <summary>White noise of one loop's length, filtered round the loop until the filters' state joins.</summary>
        private static float[] Filtered(int n, ref SynthRng rng, Func<float, float> filter, int rounds = 3)
        {
            var w = new float[n];
            for (int i = 0; i < n; i++) w[i] = rng.NextSigned();
            var o = new float[n];
            for (int p = 0; p < rounds; p++)
                for (int i = 0; i < n; i++)
                {
                    float y = filter(w[i]);
                    if (p == rounds - 1) o[i] = y;
                }
            return o;
        }

        [Sound("streetRain", Mono = false, Loop = true)]
        private static SoundBuffer Rain(SynthContext c)
        {
            var b = new SoundBuffer(8f, c.Rate, circular: true);
            int n = b.Length;
            // A steady hiss, a little different in each ear, through the window: high frequencies soft.
            for (int ch = 0; ch < 2; ch++)
            {
                var lp = Biquad.Lowpass(ch == 0 ? 3800f : 4300f, 0.6f, c.Rate);
                var hp = Biquad.Highpass(350f, 0.6f, c.Rate);
                var hiss = Filtered(n, ref c.Rng, x => lp.Process(hp.Process(x)));
                var into = ch == 0 ? b.L : b.R;
                for (int i = 0; i < n; i++) into[i] += hiss[i] * 0.55f;
            }
            // Drops: many tiny ticks of filtered noise, each a few milliseconds, on the sill and the pavement.
            int drops = 900;
            for (int k = 0; k < drops; k++)
            {
                int len = (int)(c.Rate * c.Rng.Range(0.004f, 0.012f));
                var tick = new float[len];
                var bp = Biquad.Bandpass(c.Rng.Range(1800f, 5200f), 2.5f, c.Rate);
                for (int i = 0; i < len; i++)
                {
                    float t = i / (float)len;
                    tick[i] = bp.Process(c.Rng.NextSigned()) * MathF.Exp(-t * 5f);
                }
                int at = c.Rng.Range(0, n);
                float pan = c.Rng.Range(-0.9f, 0.9f), gain = c.Rng.Range(0.3f, 1.2f);
                for (int i = 0; i < len; i++)
                {
                    int j = (at + i) % n; // the loop wraps
                    b.L[j] += tick[i] * gain * (1f - pan) * 0.5f;
                    b.R[j] += tick[i] * gain * (1f + pan) * 0.5f;
                }
            }
            RotateToQuietestJoin(b);
            b.Normalize(0.32f);
            return b;
        }

        /// <summary>
        /// Turns a circular buffer round so its ends meet where neighbouring frames differ least in both ears. The loop
        /// sounds the same; only where it starts changes, so the join is as smooth as the smoothest step of the loop.
        /// </summary>
        private static void RotateToQuietestJoin(SoundBuffer b)
        {
            int n = b.Length, best = 0;
            float bestStep = float.MaxValue;
            for (int i = 1; i < n; i++)
            {
                float step = Math.Max(Math.Abs(b.L[i] - b.L[i - 1]), Math.Abs(b.R[i] - b.R[i - 1]));
                if (step < bestStep) { bestStep = step; best = i; }
            }
            if (best == 0) return;
            var t = new float[n];
            foreach (var ch in new[] { b.L, b.R })
            {
                for (int i = 0; i < n; i++) t[i] = ch[(i + best) % n];
                Array.Copy(t, ch, n);
            }
        }

        [Sound("streetTraffic", Mono = false, Loop = true)]
        private static SoundBuffer Traffic(SynthContext c)
        {
            var b = new SoundBuffer(12f, c.Rate, circular: true);
            int n = b.Length;
            // The town's rumble: deep brown noise, slowly swelling.
            for (int ch = 0; ch < 2; ch++)
            {
                var lp = Biquad.Lowpass(ch == 0 ? 180f : 210f, 0.7f, c.Rate);
                var lp2 = Biquad.Lowpass(420f, 0.7f, c.Rate);
                var rumble = Filtered(n, ref c.Rng, x => lp2.Process(lp.Process(x)));
                var into = ch == 0 ? b.L : b.R;
                for (int i = 0; i < n; i++)
                {
                    float u = i / (float)n;
                    float swell = 0.75f + 0.25f * MathF.Sin(2f * MathF.PI * (2f * u + ch * 0.3f));
                    into[i] += rumble[i] * 2.2f * swell;
                }
            }
            // Cars far away passing: a band of noise rising and falling, panned across, in whole periods of the loop.
            var wn = new float[n];
            for (int v = 0; v < 4; v++)
            {
                for (int i = 0; i < n; i++) wn[i] = c.Rng.NextSigned();
                float centre = c.Rng.Range(0.1f, 0.9f), width = c.Rng.Range(0.08f, 0.14f);
                float fc = c.Rng.Range(450f, 900f);
                bool right = c.Rng.Chance(0.5f);
                var bp = Biquad.Bandpass(fc, 1.2f, c.Rate);
                var o = new float[n];
                for (int p = 0; p < 2; p++)
                    for (int i = 0; i < n; i++)
                    {
                        float u = i / (float)n;
                        float du = MathF.Abs(u - centre); du = MathF.Min(du, 1f - du);
                        float env = MathF.Exp(-(du * du) / (2f * width * width));
                        float y = bp.Process(wn[i]) * env;
                        if (p == 1) o[i] = y;
                    }
                for (int i = 0; i < n; i++)
                {
                    float u = i / (float)n;
                    float d = u - centre; if (d > 0.5f) d -= 1f; if (d < -0.5f) d += 1f;
                    float pan = Math.Clamp(d / (width * 2f), -1f, 1f) * (right ? 1f : -1f) * 0.8f;
                    b.L[i] += o[i] * 0.9f * (1f - pan) * 0.5f;
                    b.R[i] += o[i] * 0.9f * (1f + pan) * 0.5f;
                }
            }
            RotateToQuietestJoin(b);
            b.Normalize(0.32f);
            return b;
        }

        [Sound("carEngine", Loop = true)]
        private static SoundBuffer CarEngine(SynthContext c)
        {
            // One second of a small engine's purr: a low pulse with its harmonics, some roughness and tyre noise.
            var b = new SoundBuffer(1f, c.Rate, circular: true);
            int n = b.Length;
            const float f0 = 46f; // whole cycles in the loop
            var lp = Biquad.Lowpass(900f, 0.7f, c.Rate);
            var tyre = Filtered(n, ref c.Rng, x => lp.Process(x));
            double ph = 0;
            for (int i = 0; i < n; i++)
            {
                float u = i / (float)n;
                ph = f0 * u;
                float tone = 0.6f * Osc.Sine(ph) + 0.35f * Osc.Sine(2 * ph + 0.3) + 0.2f * Osc.Sine(3 * ph + 1.1) + 0.12f * Osc.Sine(4 * ph + 0.2);
                float firing = 0.7f + 0.3f * MathF.Max(0f, Osc.Sine(f0 * 0.5 * u));
                b.L[i] += tone * firing * 0.7f + tyre[i] * 0.5f;
            }
            var lp2 = Biquad.Lowpass(1400f, 0.7f, c.Rate);
            for (int p = 0; p < 2; p++)
                for (int i = 0; i < n; i++)
                {
                    float y = lp2.Process(b.L[i]);
                    if (p == 1) b.R[i] = y;
                }
            Array.Copy(b.R, b.L, n);
            RotateToQuietestJoin(b);
            b.Normalize(0.4f);
            return b;
        }
    }
}
