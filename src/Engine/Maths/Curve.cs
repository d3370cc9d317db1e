/*
 * Stores keys sorted by time and evaluates a smooth value at any time between or beyond them.
 * Constructors, the keys setter, AddKey and MoveKey all finish by sorting, because Evaluate's
 * binary search and end tests depend on that order. Evaluate first maps an outside time into the
 * key range through Wrap, then finds the surrounding pair and blends it with Hermite. Key arrays
 * are cloned on the way in and out, so callers can't disturb the order.
 */
using System;

namespace Vandra.Engine
{
    /// <summary>
    /// Once and Clamp are the same value. Wrap treats only Loop and PingPong specially; the other
    /// modes hold the end value.
    /// </summary>
    public enum WrapMode { Default = 0, Once = 1, Loop = 2, PingPong = 4, ClampForever = 8, Clamp = 1 }

    /// <summary>One key of a curve: time, value and the tangents on both sides.</summary>
    public struct CurveKey
    {
        /// <summary>
        /// Tangents are slopes in value per unit of time, not per segment.
        /// </summary>
        public float time, value, inTangent, outTangent;

        public CurveKey(float time, float value) : this(time, value, 0f, 0f) { }

        public CurveKey(float time, float value, float inTangent, float outTangent)
        {
            this.time = time; this.value = value; this.inTangent = inTangent; this.outTangent = outTangent;
        }
    }

    /// <summary>
    /// A keyed curve: between two keys, the cubic Hermite of their values and tangents scaled by the key
    /// interval; outside the keys, the wrap modes decide (clamp by default).
    /// </summary>
    [Serializable]
    public sealed class Curve
    {
        /// <summary>
        /// Ascending by time, never null.
        /// </summary>
        private CurveKey[] _keys;
        public WrapMode preWrapMode = WrapMode.Clamp;
        public WrapMode postWrapMode = WrapMode.Clamp;

        public Curve() { _keys = Array.Empty<CurveKey>(); }

        public Curve(params CurveKey[] keys) { _keys = (CurveKey[])keys.Clone(); SortKeys(); }

        public CurveKey[] keys
        {
            // Editing the returned array leaves the curve alone; assign it back to apply changes.
            get => (CurveKey[])_keys.Clone();
            set { _keys = value == null ? Array.Empty<CurveKey>() : (CurveKey[])value.Clone(); SortKeys(); }
        }

        public int length => _keys.Length;
        public CurveKey this[int i] => _keys[i];

        /// <summary>The time of the last key (0 for an empty curve).</summary>
        public float LastKeyTime => _keys.Length == 0 ? 0f : _keys[_keys.Length - 1].time;
        public float FirstKeyTime => _keys.Length == 0 ? 0f : _keys[0].time;

        public static Curve Linear(float t0, float v0, float t1, float v1)
        {
            // Using the chord's slope at both inner tangents makes the Hermite a straight line.
            // Pass t0 < t1: in reverse order, sorting would put the zero outer tangents on the
            // segment and ease it instead.
            float tan = t1 != t0 ? (v1 - v0) / (t1 - t0) : 0f;
            return new Curve(new CurveKey(t0, v0, 0f, tan), new CurveKey(t1, v1, tan, 0f));
        }

        public static Curve EaseInOut(float t0, float v0, float t1, float v1)
            => new Curve(new CurveKey(t0, v0, 0f, 0f), new CurveKey(t1, v1, 0f, 0f));

        public static Curve Constant(float t0, float t1, float v)
            => new Curve(new CurveKey(t0, v, 0f, 0f), new CurveKey(t1, v, 0f, 0f));

        /// <summary>A curve through the given (time, value) pairs with smooth (Catmull-Rom style) tangents.</summary>
        public static Curve Smooth(params float[] timeValuePairs)
        {
            // A trailing time without a value is ignored.
            int n = timeValuePairs.Length / 2;
            var k = new CurveKey[n];
            for (int i = 0; i < n; i++) k[i] = new CurveKey(timeValuePairs[2 * i], timeValuePairs[2 * i + 1]);
            for (int i = 0; i < n; i++)
            {
                float tan;
                // Inner keys take the slope between their two neighbours, end keys that of their
                // only segment. Pairs (0, 0), (1, 2), (3, 3) give 2, 1 and 0.5. Slopes are
                // computed before sorting, so pass times in ascending order; the 1e-6 floor keeps
                // equal times from dividing by zero.
                if (n < 2) tan = 0f;
                else if (i == 0) tan = (k[1].value - k[0].value) / Math.Max(1e-6f, k[1].time - k[0].time);
                else if (i == n - 1) tan = (k[n - 1].value - k[n - 2].value) / Math.Max(1e-6f, k[n - 1].time - k[n - 2].time);
                else tan = (k[i + 1].value - k[i - 1].value) / Math.Max(1e-6f, k[i + 1].time - k[i - 1].time);
                k[i].inTangent = tan; k[i].outTangent = tan;
            }
            return new Curve(k);
        }

        public int AddKey(float time, float value) => AddKey(new CurveKey(time, value));

        public int AddKey(CurveKey key)
        {
            // A key at exactly an existing time is refused, which also lets the search by time
            // below find the new key after sorting.
            for (int i = 0; i < _keys.Length; i++) if (_keys[i].time == key.time) return -1;
            var nk = new CurveKey[_keys.Length + 1];
            Array.Copy(_keys, nk, _keys.Length);
            nk[_keys.Length] = key;
            _keys = nk;
            SortKeys();
            return Array.FindIndex(_keys, k => k.time == key.time);
        }

        /// <summary>
        /// The moved key may land at another index, so indices held by the caller can go stale.
        /// Duplicate times aren't rejected here.
        /// </summary>
        public void MoveKey(int index, CurveKey key) { _keys[index] = key; SortKeys(); }

        private void SortKeys()
        {
            for (int i = 1; i < _keys.Length; i++)
            {
                var k = _keys[i];
                int j = i - 1;
                // Strict comparison keeps keys with equal times in their given order.
                while (j >= 0 && _keys[j].time > k.time) { _keys[j + 1] = _keys[j]; j--; }
                _keys[j + 1] = k;
            }
        }

        public float Evaluate(float t)
        {
            var keys = _keys;
            int n = keys.Length;
            if (n == 0) return 0f;
            if (n == 1) return keys[0].value;
            float t0 = keys[0].time, t1 = keys[n - 1].time, span = t1 - t0;
            if (t < t0) t = Wrap(t, t0, span, preWrapMode, true);
            else if (t > t1) t = Wrap(t, t0, span, postWrapMode, false);
            // Tested after wrapping, because clamping lands on an end. Past these lines t lies
            // strictly inside the range.
            if (t <= t0) return keys[0].value;
            if (t >= t1) return keys[n - 1].value;
            // Binary search for the segment.
            int lo = 0, hi = n - 1;
            // Holds keys[lo].time <= t < keys[hi].time until the two are neighbours. Where keys
            // share a time, t at that time starts from the last of them, giving a jump.
            while (hi - lo > 1)
            {
                int mid = (lo + hi) >> 1;
                if (keys[mid].time <= t) lo = mid; else hi = mid;
            }
            return Hermite(keys[lo], keys[hi], t);
        }

        private static float Wrap(float t, float t0, float span, WrapMode mode, bool before)
        {
            // All keys share one time here, and a zero span would divide by zero in Repeat.
            if (span <= 0f) return t0;
            switch (mode)
            {
                // With keys from 0 to 2, t = 5 loops to 1 and t = -0.5 to 1.5.
                case WrapMode.Loop: return t0 + Mathx.Repeat(t - t0, span);
                // Every second pass runs backwards: with keys from 0 to 2, t = 3 gives 1.
                case WrapMode.PingPong: return t0 + Mathx.PingPong(t - t0, span);
                default: return before ? t0 : t0 + span;
            }
        }

        private static float Hermite(in CurveKey a, in CurveKey b, float t)
        {
            float dt = b.time - a.time;
            if (dt <= 0f) return a.value;
            // An infinite tangent would turn the sum below into infinity or NaN; instead the left
            // value holds until the next key.
            if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent)) return a.value; // stepped
            float s = (t - a.time) / dt;
            float s2 = s * s, s3 = s2 * s;
            float h00 = 2f * s3 - 3f * s2 + 1f, h10 = s3 - 2f * s2 + s, h01 = -2f * s3 + 3f * s2, h11 = s3 - s2;
            // Tangents are multiplied by dt because s covers the segment in one unit. Values 0 and
            // 4, dt = 2, both tangents 2 and s = 0.25 give 0.5625 + 0.625 - 0.1875 = 1, on the
            // straight line.
            return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
        }
    }
}
