using System;

namespace Vandra.Engine
{
    /// <summary>
    /// 16-bit samples with a scale of their own: the peak of a sound takes the whole 16-bit range, so a quiet
    /// sound keeps as many steps as a loud one. A sample is <c>pcm[i] * scale</c>.
    /// </summary>
    public static class Pcm16
    {
        public const float MaxStep = 32767f;

        /// <summary>The scale for samples with this peak (0 for silence).</summary>
        public static float ScaleFor(float peak) => float.IsFinite(peak) && peak > 0f ? peak / MaxStep : 0f;

        /// <summary>The largest magnitude among the finite samples.</summary>
        public static float Peak(ReadOnlySpan<float> samples)
        {
            float p = 0f;
            foreach (float x in samples)
            {
                float a = Math.Abs(x);
                if (a > p && float.IsFinite(a)) p = a;
            }
            return p;
        }

        /// <summary>Rounds one sample to its step under <paramref name="inverse"/> (1 / scale); not-finite values give 0.</summary>
        public static short Step(float x, float inverse)
        {
            float v = x * inverse;
            if (!float.IsFinite(v)) return 0;
            v = MathF.Round(v);
            if (v > MaxStep) v = MaxStep; else if (v < -MaxStep) v = -MaxStep;
            return (short)v;
        }

        /// <summary>Writes the samples as 16-bit steps into <paramref name="pcm"/> (at least as long) and returns their scale.</summary>
        public static float Encode(ReadOnlySpan<float> samples, Span<short> pcm)
        {
            float scale = ScaleFor(Peak(samples));
            float inv = scale > 0f ? 1f / scale : 0f;
            for (int i = 0; i < samples.Length; i++) pcm[i] = Step(samples[i], inv);
            return scale;
        }

        /// <summary>Writes the float samples of 16-bit steps into <paramref name="destination"/> (at least as long).</summary>
        public static void Decode(ReadOnlySpan<short> pcm, float scale, Span<float> destination)
        {
            for (int i = 0; i < pcm.Length; i++) destination[i] = pcm[i] * scale;
        }
    }
}
