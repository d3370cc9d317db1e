using System;
using System.Numerics;

namespace Vandra.Game
{
    /// <summary>
    /// The shape rules of one strand's control points, in the strand's own plane (root at the origin, +y outward).
    /// Pure functions over arrays so that the worker thread and tests can run them without any scene object.
    /// Every division is guarded: a segment of length 0, a frame time of 0 or an empty array never produces NaN.
    /// </summary>
    public static class StrandMath
    {
        /// <summary>Below this a segment has no usable direction.</summary>
        public const float Epsilon = 1e-7f;

        private static readonly Vector2 Outward = new Vector2(0f, 1f);

        /// <summary>p[i] = (0, i / count × length): the strand straight along +y, its last point at ¾ of the length.</summary>
        public static void ResetHair(Vector2[] p, float length)
        {
            if (p == null) return;
            int count = p.Length;
            for (int i = 0; i < count; i++) p[i] = new Vector2(0f, i / (float)count * length);
        }

        /// <summary>
        /// Keeps every segment at most a quarter of L = length × m; afro tips (segment 2 on) shorter than 0.2 L are
        /// stretched back toward 0.2 L once the strand is long enough.
        /// </summary>
        public static void LimitLength(Vector2[] p, float length, float maxLength, bool afro, float m)
        {
            if (p == null || p.Length < 2) return;
            float l = length * m;
            float quarter = 0.25f * l;
            float afroMin = 0.2f * l;
            float afroT = 0f;
            if (afro)
            {
                float b = 0.2f * maxLength;
                afroT = b > Epsilon ? Clamp01((length - b) / b) : 0f;
            }
            for (int i = 0; i < p.Length - 1; i++)
            {
                Vector2 seg = p[i + 1] - p[i];
                float d = seg.Length();
                if (d > quarter)
                {
                    // d > quarter ≥ 0, so d > 0 here.
                    p[i + 1] = p[i] + seg * (quarter / d);
                }
                if (i >= 2 && afro && d < afroMin)
                {
                    if (d > Epsilon)
                        p[i + 1] = p[i] + seg * LerpUnclamped(1f, afroMin / d, afroT);
                    else
                        p[i + 1] = p[i] + Direction(p, i) * (afroMin * afroT);
                }
            }
        }

        /// <summary>Eases every segment shorter than a quarter of the length toward that quarter, by dt × 10 per call.</summary>
        public static void EnsureMinimumLength(Vector2[] p, float length, float deltaTime)
        {
            if (p == null || p.Length < 2) return;
            float quarter = 0.25f * length;
            float k = deltaTime * 10f;
            if (!float.IsFinite(k)) return;
            for (int i = 0; i < p.Length - 1; i++)
            {
                Vector2 seg = p[i + 1] - p[i];
                float d = seg.Length();
                if (d < quarter)
                {
                    Vector2 target = d > Epsilon ? p[i] + seg * (quarter / d) : p[i] + Direction(p, i) * quarter;
                    p[i + 1] += (target - p[i + 1]) * k;
                }
            }
        }

        /// <summary>
        /// The gravity weight of a straight relaxation step: lerp(0, 0.9, k) where k is the touch's speed measure, or
        /// the resting-touch measure while the finger barely moves.
        /// </summary>
        public static float GravityWeight(Vector2 deltaLocalTouch, float deltaTime, int touchDownFrames)
        {
            float sq = deltaLocalTouch.LengthSquared();
            float m;
            if (deltaTime > Epsilon) m = MathF.Min(sq / deltaTime / 10f, 1f);
            else m = sq > 0f ? 1f : 0f; // no time has passed: any movement counts as fast
            if (!float.IsFinite(m)) m = 1f;
            float a = touchDownFrames / 10f;
            float k = a < 1f && m < 0.1f ? a : m;
            return 0.9f * k;
        }

        /// <summary>
        /// One straight relaxation step. <paramref name="gravity"/> is the world's down in the strand's plane × 0.04,
        /// already scaled by <see cref="GravityWeight"/>; <paramref name="f"/> is the fall-off curve at the progress.
        /// </summary>
        public static void GoDownStraight(Vector2[] p, Vector2[] deltaP, Vector2 gravity, float f)
        {
            if (p == null || p.Length < 2) return;
            if (!float.IsFinite(f)) f = 0f;
            if (!IsFinite(gravity)) gravity = Vector2.Zero;
            float c = 1f;
            Vector2 g = gravity;
            for (int i = 1; i < p.Length; i++)
            {
                Vector2 seg = p[i] - p[i - 1];
                float d = seg.Length();
                Vector2 dir = d > Epsilon ? seg / d : Direction(p, i - 1);
                Vector2 perp = new Vector2(-dir.Y, dir.X);
                Vector2 dp = deltaP != null && i < deltaP.Length ? deltaP[i] : Vector2.Zero;
                Vector2 h = (dp.X * perp + MathF.Max(0f, dp.Y) * dir * f) * c;
                p[i] += ((p[i - 1] - p[i]) * 0.01f + g + h * 0.8f) * f;
                g *= 0.75f;
                c -= 0.2f;
                if (deltaP != null && i < deltaP.Length) deltaP[i] *= 0.8f;
            }
        }

        /// <summary>
        /// One afro relaxation step: every point is pulled toward its predecessor; points from the fourth on also sag
        /// by <paramref name="down"/> (the world's down in the strand's plane) × 0.012, scaled by how much longer
        /// than a tenth of its maximum the strand is.
        /// </summary>
        public static void GoDownAfro(Vector2[] p, Vector2 down, float a, float randGoDown, float length, float maxLength)
        {
            if (p == null || p.Length < 2) return;
            if (!float.IsFinite(a)) a = 0f;
            float b = 0.1f * maxLength;
            float sag = b > Epsilon ? Clamp01((length - b) / b) : 0f;
            Vector2 v = down * 0.012f * sag;
            if (!IsFinite(v)) v = Vector2.Zero;
            for (int i = 1; i < p.Length; i++)
            {
                p[i] += (p[i - 1] - p[i]) * 0.05f * randGoDown * a;
                if (i >= 3) p[i] += v;
            }
        }

        /// <summary>One bounce frame: the last segment stretches by 3 % while frames ≥ 6 remain, and shrinks below.</summary>
        public static void BounceStep(Vector2[] p, int bounceFrame)
        {
            if (p == null || p.Length < 2) return;
            int n = p.Length;
            Vector2 seg = p[n - 1] - p[n - 2];
            p[n - 1] = p[n - 2] + (bounceFrame >= 6 ? seg * 1.03f : seg / 1.03f);
        }

        /// <summary>Progress of a relaxation after the frame counter was decreased: 1 − left / total, 1 when total ≤ 0.</summary>
        public static float Progress(int framesLeft, int totalFrames)
            => totalFrames > 0 ? 1f - framesLeft / (float)totalFrames : 1f;

        /// <summary>Replaces non-finite points by the straight rest shape so that no NaN survives a step.</summary>
        public static bool Sanitize(Vector2[] p, float length)
        {
            if (p == null) return false;
            for (int i = 0; i < p.Length; i++)
            {
                if (!IsFinite(p[i]))
                {
                    ResetHair(p, float.IsFinite(length) ? length : 0f);
                    return true;
                }
            }
            return false;
        }

        // -------------------------------------------------------------------------------------------------------

        /// <summary>The direction of the segment before i, or +y when there is none with a length.</summary>
        private static Vector2 Direction(Vector2[] p, int i)
        {
            for (int j = i; j >= 1; j--)
            {
                Vector2 s = p[j] - p[j - 1];
                float d = s.Length();
                if (d > Epsilon) return s / d;
            }
            return Outward;
        }

        public static bool IsFinite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);
        public static float Clamp01(float v) => v < 0f ? 0f : v > 1f ? 1f : v;
        public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
        public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    }
}
