using System;

namespace Vandra.Content.Audio
{
    /// <summary>A small deterministic random stream (xorshift32) for sound generation.</summary>
    public struct SynthRng
    {
        private uint _s;
        public SynthRng(uint seed) { _s = seed == 0 ? 0x6C078965u : seed; }
        public uint NextUInt() { uint x = _s; x ^= x << 13; x ^= x >> 17; x ^= x << 5; _s = x; return x; }
        /// <summary>In [0, 1).</summary>
        public float Next01() => (NextUInt() >> 8) / 16777216f;
        /// <summary>In [-1, 1).</summary>
        public float NextSigned() => Next01() * 2f - 1f;
        public float Range(float a, float b) => a + (b - a) * Next01();
        public int Range(int a, int b) => b <= a ? a : a + (int)(NextUInt() % (uint)(b - a));
        public bool Chance(float p) => Next01() < p;

        /// <summary>A stable seed from a name (FNV-1a), the same on every run and machine.</summary>
        public static uint SeedFrom(string name)
        {
            uint h = 2166136261u;
            foreach (char c in name) { h ^= c; h *= 16777619u; }
            return h == 0 ? 1u : h;
        }
    }

    /// <summary>Oscillators on a phase in cycles (0..1). The band-limited forms use polyBLEP to keep the top end clean.</summary>
    public static class Osc
    {
        public static float Sine(double phase) => MathF.Sin((float)(phase * 2.0 * Math.PI));

        public static float Triangle(double phase)
        {
            double p = phase - Math.Floor(phase);
            return (float)(p < 0.5 ? 4 * p - 1 : 3 - 4 * p);
        }

        private static float Blep(double t, double dt)
        {
            if (t < dt) { t /= dt; return (float)(t + t - t * t - 1.0); }
            if (t > 1.0 - dt) { t = (t - 1.0) / dt; return (float)(t * t + t + t + 1.0); }
            return 0f;
        }

        /// <summary>Band-limited saw; <paramref name="dt"/> is the phase step per sample (frequency / rate).</summary>
        public static float Saw(double phase, double dt)
        {
            double p = phase - Math.Floor(phase);
            return (float)(2 * p - 1) - Blep(p, dt);
        }

        /// <summary>Band-limited pulse with duty 0..1.</summary>
        public static float Pulse(double phase, double dt, double duty = 0.5)
        {
            double p = phase - Math.Floor(phase);
            float v = p < duty ? 1f : -1f;
            v += Blep(p, dt);
            double q = p - duty; q -= Math.Floor(q);
            v -= Blep(q, dt);
            return v;
        }
    }

    /// <summary>Envelope shapes over time in seconds.</summary>
    public static class Env
    {
        /// <summary>Attack, decay to sustain while held for <paramref name="hold"/> seconds, then release.</summary>
        public static float Adsr(float t, float a, float d, float s, float r, float hold)
        {
            if (t < 0) return 0f;
            float level;
            if (t < a) level = t / a;
            else if (t < a + d) level = 1f - (1f - s) * ((t - a) / d);
            else level = s;
            if (t <= hold) return level;
            float held = hold < a ? hold / a : hold < a + d ? 1f - (1f - s) * ((hold - a) / d) : s;
            float rt = t - hold;
            return rt >= r ? 0f : held * (1f - rt / r);
        }

        /// <summary>A click-free exponential decay: a short linear attack, then e^(−t/τ).</summary>
        public static float Perc(float t, float attack, float tau)
        {
            if (t < 0) return 0f;
            if (t < attack) return t / attack;
            return MathF.Exp(-(t - attack) / tau);
        }
    }

    /// <summary>A one-pole filter (6 dB per octave).</summary>
    public struct OnePole
    {
        private float _a, _z;
        public void SetLowpass(float cutoff, float rate) { _a = 1f - MathF.Exp(-2f * MathF.PI * Math.Min(cutoff, rate * 0.49f) / rate); }
        public float Lowpass(float x) { _z += _a * (x - _z); return _z; }
        public float Highpass(float x) { _z += _a * (x - _z); return x - _z; }
    }

    /// <summary>A biquad (12 dB per octave), coefficients after the well-known audio cookbook forms.</summary>
    public struct Biquad
    {
        private float _b0, _b1, _b2, _a1, _a2, _x1, _x2, _y1, _y2;

        public static Biquad Lowpass(float f, float q, float rate) { var b = new Biquad(); b.SetLowpass(f, q, rate); return b; }
        public static Biquad Highpass(float f, float q, float rate) { var b = new Biquad(); b.SetHighpass(f, q, rate); return b; }
        public static Biquad Bandpass(float f, float q, float rate) { var b = new Biquad(); b.SetBandpass(f, q, rate); return b; }

        private static void Pre(float f, float q, float rate, out float cos, out float alpha)
        {
            f = Math.Clamp(f, 10f, rate * 0.45f);
            float w = 2f * MathF.PI * f / rate;
            cos = MathF.Cos(w);
            alpha = MathF.Sin(w) / (2f * Math.Max(q, 0.05f));
        }

        public void SetLowpass(float f, float q, float rate)
        {
            Pre(f, q, rate, out float c, out float al);
            float a0 = 1 + al;
            _b0 = (1 - c) / 2 / a0; _b1 = (1 - c) / a0; _b2 = _b0; _a1 = -2 * c / a0; _a2 = (1 - al) / a0;
        }

        public void SetHighpass(float f, float q, float rate)
        {
            Pre(f, q, rate, out float c, out float al);
            float a0 = 1 + al;
            _b0 = (1 + c) / 2 / a0; _b1 = -(1 + c) / a0; _b2 = _b0; _a1 = -2 * c / a0; _a2 = (1 - al) / a0;
        }

        /// <summary>Band-pass with 0 dB peak gain.</summary>
        public void SetBandpass(float f, float q, float rate)
        {
            Pre(f, q, rate, out float c, out float al);
            float a0 = 1 + al;
            _b0 = al / a0; _b1 = 0; _b2 = -al / a0; _a1 = -2 * c / a0; _a2 = (1 - al) / a0;
        }

        public float Process(float x)
        {
            float y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
            _x2 = _x1; _x1 = x; _y2 = _y1; _y1 = y;
            if (!float.IsFinite(y)) { _x1 = _x2 = _y1 = _y2 = 0; y = 0; }
            return y;
        }
    }

    /// <summary>Pink-ish noise (Paul Kellet's economy filter over white noise).</summary>
    public struct PinkNoise
    {
        private float _b0, _b1, _b2;
        public float Next(ref SynthRng rng) => Filter(rng.NextSigned());

        /// <summary>Colours a given white sample.</summary>
        public float Filter(float w)
        {
            _b0 = 0.99765f * _b0 + w * 0.0990460f;
            _b1 = 0.96300f * _b1 + w * 0.2965164f;
            _b2 = 0.57000f * _b2 + w * 1.0526913f;
            return (_b0 + _b1 + _b2 + w * 0.1848f) * 0.2f;
        }
    }

    /// <summary>Musical helpers.</summary>
    public static class Music
    {
        /// <summary>Frequency of a MIDI note number (69 = A 440 Hz).</summary>
        public static float Hz(float midi) => 440f * MathF.Pow(2f, (midi - 69f) / 12f);
        public static readonly int[] Major = { 0, 2, 4, 5, 7, 9, 11 };
    }
}
