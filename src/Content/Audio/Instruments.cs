using System;

namespace Vandra.Content.Audio
{
    /// <summary>Note and drum voices. Each renders one event to a mono array (its tail included).</summary>
    public static class Instruments
    {
        // Spare note arrays by length, while a thread renders notes it hands back (see BeginReuse): a song's notes
        // mostly come in a few lengths, so most are rendered into an array an earlier note left.
        [ThreadStatic] private static System.Collections.Generic.Dictionary<int, float[]> _spare;

        private static float[] New(float seconds, int rate)
        {
            int n = Math.Max(1, (int)(seconds * rate));
            if (_spare != null && _spare.Remove(n, out var a)) { Array.Clear(a); return a; }
            return new float[n];
        }

        /// <summary>
        /// Until <see cref="EndReuse"/>, arrays given back on this thread by <see cref="Recycle"/> are rendered into
        /// again by notes of the same length. Returns what to pass to <see cref="EndReuse"/>.
        /// </summary>
        internal static object BeginReuse()
        {
            var before = _spare;
            _spare = new System.Collections.Generic.Dictionary<int, float[]>();
            return before;
        }

        /// <summary>Drops the spare arrays of this thread (they are left to the collector).</summary>
        internal static void EndReuse(object before) => _spare = (System.Collections.Generic.Dictionary<int, float[]>)before;

        /// <summary>Gives back a rendered note nothing holds any more, for the next note of its length (within BeginReuse … EndReuse).</summary>
        internal static void Recycle(float[] note)
        {
            if (_spare != null && note != null) _spare[note.Length] = note;
        }

        /// <summary>A mallet: sine with a quickly fading fourth partial, like a marimba bar.</summary>
        public static float[] Marimba(float midi, float seconds, int rate)
        {
            float f = Music.Hz(midi);
            var o = New(seconds + 0.6f, rate);
            for (int i = 0; i < o.Length; i++)
            {
                float t = i / (float)rate;
                float e = Env.Perc(t, 0.002f, 0.28f);
                float s = MathF.Sin(2 * MathF.PI * f * t) + 0.35f * MathF.Sin(2 * MathF.PI * f * 3.99f * t) * MathF.Exp(-t / 0.04f)
                          + 0.1f * MathF.Sin(2 * MathF.PI * f * 9.9f * t) * MathF.Exp(-t / 0.01f);
                o[i] = s * e;
            }
            return o;
        }

        /// <summary>A bell by two-operator FM, bright at the strike and mellowing.</summary>
        public static float[] Bell(float midi, float seconds, int rate, float ratio = 3.5f, float index = 2.2f, float tau = 0.6f)
        {
            float f = Music.Hz(midi);
            var o = New(seconds + tau * 3, rate);
            for (int i = 0; i < o.Length; i++)
            {
                float t = i / (float)rate;
                float e = Env.Perc(t, 0.002f, tau);
                float mod = MathF.Sin(2 * MathF.PI * f * ratio * t) * index * MathF.Exp(-t / (tau * 0.5f));
                o[i] = MathF.Sin(2 * MathF.PI * f * t + mod) * e;
            }
            return o;
        }

        /// <summary>A plucked string (Karplus–Strong): a noise burst in a tuned, damped delay line.</summary>
        public static float[] Pluck(float midi, float seconds, int rate, ref SynthRng rng, float brightness = 0.5f, float decay = 0.996f)
        {
            float f = Music.Hz(midi);
            var o = New(seconds + 0.4f, rate);
            int n = Math.Max(2, (int)(rate / f));
            var line = new float[n];
            var lp = new OnePole(); lp.SetLowpass(1500f + 6000f * brightness, rate);
            for (int i = 0; i < n; i++) line[i] = lp.Lowpass(rng.NextSigned());
            int idx = 0;
            float prev = 0f;
            int hold = (int)(seconds * rate);
            for (int i = 0; i < o.Length; i++)
            {
                float cur = line[idx];
                float damp = i < hold ? decay : 0.9f; // muted after the note's length
                float nv = (cur + prev) * 0.5f * damp;
                prev = cur;
                line[idx] = nv;
                idx = (idx + 1) % n;
                o[i] = cur;
            }
            FadeOut(o, 0.01f, rate);
            return o;
        }

        /// <summary>A square lead with vibrato and a filter that opens on the attack.</summary>
        public static float[] SquareLead(float midi, float seconds, int rate, float duty = 0.35f, float vibrato = 0.12f)
        {
            float f = Music.Hz(midi);
            var o = New(seconds + 0.12f, rate);
            double ph = 0;
            var lp = new Biquad();
            for (int i = 0; i < o.Length; i++)
            {
                float t = i / (float)rate;
                float vib = 1f + vibrato / 12f * MathF.Sin(2 * MathF.PI * 5.5f * t) * Math.Min(1f, t / 0.25f);
                double dt = f * vib / rate;
                ph += dt;
                if ((i & 31) == 0) lp.SetLowpass(900f + 3500f * MathF.Exp(-t / 0.12f), 0.9f, rate);
                float e = Env.Adsr(t, 0.008f, 0.1f, 0.7f, 0.1f, seconds);
                o[i] = lp.Process(Osc.Pulse(ph, dt, duty)) * e;
            }
            return o;
        }

        /// <summary>A round whistle-like lead: sine with a touch of triangle and a slow vibrato.</summary>
        public static float[] Whistle(float midi, float seconds, int rate)
        {
            float f = Music.Hz(midi);
            var o = New(seconds + 0.1f, rate);
            double ph = 0;
            for (int i = 0; i < o.Length; i++)
            {
                float t = i / (float)rate;
                float vib = 1f + 0.2f / 12f * MathF.Sin(2 * MathF.PI * 5f * t) * Math.Min(1f, t / 0.3f);
                ph += f * vib / rate;
                float e = Env.Adsr(t, 0.03f, 0.1f, 0.8f, 0.09f, seconds);
                o[i] = (0.85f * Osc.Sine(ph) + 0.15f * Osc.Triangle(ph)) * e;
            }
            return o;
        }

        /// <summary>A bass: saw or triangle through a low-pass with a short pluck of the filter.</summary>
        public static float[] Bass(float midi, float seconds, int rate, bool saw, float cutoff = 700f)
        {
            float f = Music.Hz(midi);
            var o = New(seconds + 0.06f, rate);
            double ph = 0, dt = f / rate;
            var lp = new Biquad();
            for (int i = 0; i < o.Length; i++)
            {
                float t = i / (float)rate;
                ph += dt;
                if ((i & 31) == 0) lp.SetLowpass(cutoff * (0.6f + 1.4f * MathF.Exp(-t / 0.08f)), 0.8f, rate);
                float raw = saw ? Osc.Saw(ph, dt) : Osc.Triangle(ph) * 1.2f + 0.3f * Osc.Sine(ph * 0.5);
                float e = Env.Adsr(t, 0.004f, 0.15f, 0.75f, 0.05f, seconds);
                o[i] = lp.Process(raw) * e;
            }
            return o;
        }

        /// <summary>A soft pad chord: detuned saws through a low-pass, with slow attack and release.</summary>
        public static float[] Pad(float[] midis, float seconds, int rate, float cutoff = 1400f)
        {
            var o = New(seconds + 0.5f, rate);
            var lp = Biquad.Lowpass(cutoff, 0.7f, rate);
            int voices = midis.Length * 2;
            var ph = new double[voices];
            var dt = new double[voices];
            for (int v = 0; v < voices; v++)
            {
                float detune = (v % 2 == 0 ? -0.08f : 0.08f);
                dt[v] = Music.Hz(midis[v / 2] + detune) / rate;
                ph[v] = v * 0.37;
            }
            for (int i = 0; i < o.Length; i++)
            {
                float t = i / (float)rate;
                float s = 0f;
                for (int v = 0; v < voices; v++) { ph[v] += dt[v]; s += Osc.Saw(ph[v], dt[v]); }
                float e = Env.Adsr(t, 0.25f, 0.3f, 0.8f, 0.45f, seconds);
                o[i] = lp.Process(s / voices) * e;
            }
            return o;
        }

        public static float[] Kick(int rate, float punch = 1f)
        {
            var o = New(0.35f, rate);
            double ph = 0;
            for (int i = 0; i < o.Length; i++)
            {
                float t = i / (float)rate;
                float f = 48f + 110f * MathF.Exp(-t / 0.03f) * punch;
                ph += f / rate;
                o[i] = Osc.Sine(ph) * Env.Perc(t, 0.001f, 0.12f);
            }
            return o;
        }

        public static float[] Snare(int rate, ref SynthRng rng, float tone = 190f, float tau = 0.07f)
        {
            var o = New(0.3f, rate);
            var hp = Biquad.Highpass(1200f, 0.7f, rate);
            double ph = 0;
            for (int i = 0; i < o.Length; i++)
            {
                float t = i / (float)rate;
                ph += tone / rate;
                float body = Osc.Sine(ph) * Env.Perc(t, 0.001f, 0.04f) * 0.5f;
                float noise = hp.Process(rng.NextSigned()) * Env.Perc(t, 0.001f, tau);
                o[i] = body + noise * 0.8f;
            }
            return o;
        }

        /// <summary>A hand clap: three quick noise bursts and a short tail, band-passed.</summary>
        public static float[] Clap(int rate, ref SynthRng rng)
        {
            var o = New(0.3f, rate);
            var bp = Biquad.Bandpass(1300f, 1.2f, rate);
            for (int i = 0; i < o.Length; i++)
            {
                float t = i / (float)rate;
                float e = 0f;
                for (int k = 0; k < 3; k++) e = Math.Max(e, Env.Perc(t - k * 0.011f, 0.0005f, 0.006f));
                e = Math.Max(e, 0.6f * Env.Perc(t - 0.033f, 0.001f, 0.06f));
                o[i] = bp.Process(rng.NextSigned()) * e * 2.2f;
            }
            return o;
        }

        public static float[] Hat(int rate, ref SynthRng rng, float tau = 0.025f)
        {
            var o = New(Math.Max(0.08f, tau * 5), rate);
            var hp = Biquad.Highpass(7000f, 0.8f, rate);
            for (int i = 0; i < o.Length; i++)
            {
                float t = i / (float)rate;
                o[i] = hp.Process(rng.NextSigned()) * Env.Perc(t, 0.0005f, tau);
            }
            return o;
        }

        public static float[] Shaker(int rate, ref SynthRng rng)
        {
            var o = New(0.09f, rate);
            var bp = Biquad.Bandpass(6000f, 1.5f, rate);
            for (int i = 0; i < o.Length; i++)
            {
                float t = i / (float)rate;
                float e = Env.Adsr(t, 0.012f, 0.02f, 0.4f, 0.04f, 0.03f);
                o[i] = bp.Process(rng.NextSigned()) * e * 1.5f;
            }
            return o;
        }

        /// <summary>A wooden rim click.</summary>
        public static float[] Rim(int rate)
        {
            var o = New(0.08f, rate);
            for (int i = 0; i < o.Length; i++)
            {
                float t = i / (float)rate;
                o[i] = (MathF.Sin(2 * MathF.PI * 1700f * t) * 0.6f + MathF.Sin(2 * MathF.PI * 820f * t) * 0.4f) * Env.Perc(t, 0.0005f, 0.012f);
            }
            return o;
        }

        public static void FadeOut(float[] o, float seconds, int rate)
        {
            int n = Math.Min(o.Length, (int)(seconds * rate));
            for (int i = 0; i < n; i++) o[o.Length - 1 - i] *= i / (float)n;
        }
    }
}
