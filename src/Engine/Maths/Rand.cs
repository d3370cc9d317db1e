using System;

namespace Vandra.Engine
{
    /// <summary>
    /// The engine's uniform random source. <c>value</c> is in [0, 1] inclusive; float ranges are inclusive;
    /// int ranges exclude the maximum. One shared generator for the main thread; seed it for repeatable runs.
    /// </summary>
    public static class Rand
    {
        [ThreadStatic] private static XorShift _rng;
        private static uint _seed = 0x9E3779B9u;

        private static ref XorShift Rng
        {
            get
            {
                if (_rng.state == 0) _rng = new XorShift(_seed ^ (uint)Environment.CurrentManagedThreadId * 0x85EBCA6Bu);
                return ref _rng;
            }
        }

        /// <summary>Seeds the current thread's generator (and the default for threads that start later).</summary>
        public static void InitState(int seed)
        {
            _seed = (uint)seed == 0 ? 1u : (uint)seed;
            _rng = new XorShift(_seed);
        }

        public static float value => Rng.NextFloatInclusive();

        public static float Range(float min, float max) => min + (max - min) * Rng.NextFloatInclusive();

        public static int Range(int min, int max)
        {
            if (max <= min) return min;
            return min + (int)(Rng.NextUInt() % (uint)(max - min));
        }

        public static System.Numerics.Vector2 insideUnitCircle
        {
            get
            {
                float a = Range(0f, MathF.PI * 2f), r = MathF.Sqrt(value);
                return new System.Numerics.Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
            }
        }

        public static System.Numerics.Vector3 onUnitSphere
        {
            get
            {
                float z = Range(-1f, 1f), a = Range(0f, MathF.PI * 2f), r = MathF.Sqrt(1f - z * z);
                return new System.Numerics.Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, z);
            }
        }
    }

    /// <summary>A small, fast, allocation-free generator (xorshift32) for code that needs its own stream.</summary>
    public struct XorShift
    {
        public uint state;

        public XorShift(uint seed) { state = seed == 0 ? 0x6C078965u : seed; }

        public uint NextUInt()
        {
            uint x = state;
            x ^= x << 13; x ^= x >> 17; x ^= x << 5;
            state = x;
            return x;
        }

        /// <summary>In [0, 1] inclusive.</summary>
        public float NextFloatInclusive() => (NextUInt() >> 8) / 16777215f;

        public float Range(float min, float max) => min + (max - min) * NextFloatInclusive();

        public int Range(int min, int max) => max <= min ? min : min + (int)(NextUInt() % (uint)(max - min));
    }
}
