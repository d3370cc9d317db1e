using System;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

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

        /// <summary>Writes the steps as floats, unscaled, into <paramref name="destination"/> (at least as long); vectorised.</summary>
        public static void Widen(ReadOnlySpan<short> pcm, Span<float> destination)
        {
            int i = 0, n = pcm.Length;
            if (Vector256.IsHardwareAccelerated && n >= Vector256<short>.Count)
            {
                ref short src = ref MemoryMarshal.GetReference(pcm);
                ref float dst = ref MemoryMarshal.GetReference(destination);
                if (destination.Length < n) throw new ArgumentException("destination too short", nameof(destination));
                for (; i <= n - Vector256<short>.Count; i += Vector256<short>.Count)
                {
                    var v = Vector256.LoadUnsafe(ref src, (nuint)i);
                    var (lo, hi) = Vector256.Widen(v);
                    Vector256.ConvertToSingle(lo).StoreUnsafe(ref dst, (nuint)i);
                    Vector256.ConvertToSingle(hi).StoreUnsafe(ref dst, (nuint)(i + Vector256<int>.Count));
                }
            }
            for (; i < n; i++) destination[i] = pcm[i];
        }

        /// <summary>Writes the float samples of 16-bit steps into <paramref name="destination"/> (at least as long).</summary>
        public static void Decode(ReadOnlySpan<short> pcm, float scale, Span<float> destination)
        {
            for (int i = 0; i < pcm.Length; i++) destination[i] = pcm[i] * scale;
        }
    }
}
