/*
 * Interpolation, stepping, length limiting, angle and projection helpers for Vector2 and Vector3,
 * where overloads of the same name follow the same rules. The axis constants are also the basis
 * from which Quat builds its rotations. Methods that divide by a length first test for one near
 * zero and return a fixed answer, such as the zero vector or 0 degrees, so degenerate input does
 * not turn into NaN. Nothing here keeps changing state, so calls are independent of one another.
 */
using System;
using System.Numerics;

namespace Vandra.Engine
{
    /// <summary>Vector helpers over System.Numerics types.</summary>
    public static class Vec
    {
        public static readonly Vector3 Right = new Vector3(1, 0, 0);
        public static readonly Vector3 Up = new Vector3(0, 1, 0);
        public static readonly Vector3 Forward = new Vector3(0, 0, 1);

        public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, Mathx.Clamp01(t));
        /// <summary>
        /// t is used as given, so 1.5 goes half the distance again past b.
        /// </summary>
        public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
        public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => Vector2.Lerp(a, b, Mathx.Clamp01(t));
        public static Vector2 LerpUnclamped(Vector2 a, Vector2 b, float t) => a + (b - a) * t;

        public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistance)
        {
            Vector3 d = target - current;
            float len = d.Length();
            // Returning the target itself makes repeated steps land on it exactly: with a step of
            // 3 towards 10, 9 becomes 10, not 12. The zero test matters when maxDistance is
            // negative, as the division below would otherwise be 0 / 0.
            if (len <= maxDistance || len == 0f) return target;
            return current + d / len * maxDistance;
        }

        public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDistance)
        {
            Vector2 d = target - current;
            float len = d.Length();
            if (len <= maxDistance || len == 0f) return target;
            return current + d / len * maxDistance;
        }

        public static Vector3 ClampMagnitude(Vector3 v, float maxLength)
        {
            float sq = v.LengthSquared();
            // Comparing squares saves the root for vectors already short enough. (3, 4, 0) limited
            // to 2.5 becomes (1.5, 2, 0).
            if (sq > maxLength * maxLength) return v / MathF.Sqrt(sq) * maxLength;
            return v;
        }

        public static Vector2 ClampMagnitude(Vector2 v, float maxLength)
        {
            float sq = v.LengthSquared();
            if (sq > maxLength * maxLength) return v / MathF.Sqrt(sq) * maxLength;
            return v;
        }

        /// <summary>Unit vector, or zero for a vector too short to normalise.</summary>
        public static Vector3 Normalized(Vector3 v)
        {
            float len = v.Length();
            // A NaN length fails this comparison as well and gives zero. Ray and Plane3 rely on
            // this method for their unit vectors.
            return len > 1E-05f ? v / len : Vector3.Zero;
        }

        public static Vector2 Normalized(Vector2 v)
        {
            float len = v.Length();
            return len > 1E-05f ? v / len : Vector2.Zero;
        }

        /// <summary>Angle between two vectors in degrees, 0 to 180.</summary>
        public static float Angle(Vector3 from, Vector3 to)
        {
            float denom = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
            // With a zero vector the angle has no meaning; 0 is returned instead of dividing by
            // zero.
            if (denom < 1E-15f) return 0f;
            // Rounding can carry the cosine of parallel vectors slightly past 1, where Acos
            // returns NaN.
            float dot = Mathx.Clamp(Vector3.Dot(from, to) / denom, -1f, 1f);
            return MathF.Acos(dot) * Mathx.Rad2Deg;
        }

        public static float Angle(Vector2 from, Vector2 to)
        {
            float denom = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
            if (denom < 1E-15f) return 0f;
            float dot = Mathx.Clamp(Vector2.Dot(from, to) / denom, -1f, 1f);
            return MathF.Acos(dot) * Mathx.Rad2Deg;
        }

        public static float SignedAngle(Vector2 from, Vector2 to)
        {
            float a = Angle(from, to);
            // The sign of the 2D cross product: positive when to lies counter-clockwise of from
            // with y up. From (1, 0) to (0, -1) the result is -90. MathF.Sign throws on NaN.
            float s = MathF.Sign(from.X * to.Y - from.Y * to.X);
            // The cross product is also 0 for opposite vectors; counting that as positive keeps
            // their 180 degrees instead of multiplying it away.
            return a * (s == 0 ? 1f : s);
        }

        /// <summary>Interpolates direction by angle and length linearly; t is clamped.</summary>
        public static Vector3 Slerp(Vector3 a, Vector3 b, float t)
        {
            t = Mathx.Clamp01(t);
            float la = a.Length(), lb = b.Length();
            // A near-zero vector has no direction to turn, so the blend is a straight line.
            if (la < 1E-6f || lb < 1E-6f) return LerpUnclamped(a, b, t);
            Vector3 na = a / la, nb = b / lb;
            float dot = Mathx.Clamp(Vector3.Dot(na, nb), -1f, 1f);
            float theta = MathF.Acos(dot) * t;
            // The part of nb at right angles to na. Once normalised, it spans with na the plane in
            // which the turn takes place.
            Vector3 rel = nb - na * dot;
            float relLen = rel.Length();
            Vector3 dir;
            // The vectors are parallel or opposite, so they define no plane of rotation.
            if (relLen < 1E-6f)
            {
                if (dot > 0f) dir = na;
                else
                {
                    // Opposite vectors: turn about any axis perpendicular to a.
                    Vector3 axis = MathF.Abs(na.X) < 0.9f ? Vector3.Cross(na, Right) : Vector3.Cross(na, Up);
                    axis = Vector3.Normalize(axis);
                    // The vectors are half a turn apart, so t scales a full 180 degrees.
                    dir = Vector3.Transform(na, Quaternion.CreateFromAxisAngle(axis, MathF.PI * t));
                }
            }
            else
            {
                rel /= relLen;
                // Walks theta along the unit circle from na towards nb. From (1, 0, 0) to (0, 3,
                // 0) at t = 0.5, the direction is (0.707, 0.707, 0) and the length 2, giving about
                // (1.41, 1.41, 0).
                dir = na * MathF.Cos(theta) + rel * MathF.Sin(theta);
            }
            return dir * Mathx.LerpUnclamped(la, lb, t);
        }

        public static Vector3 Project(Vector3 v, Vector3 onNormal)
        {
            float sq = onNormal.LengthSquared();
            // Projecting on a near-zero vector gives zero, so ProjectOnPlane then returns v
            // unchanged.
            if (sq < 1E-15f) return Vector3.Zero;
            // Dividing by the squared length means onNormal need not be unit: (3, 4, 0) on (2, 0,
            // 0) gives 6 / 4 = 1.5, hence (3, 0, 0).
            return onNormal * (Vector3.Dot(v, onNormal) / sq);
        }

        public static Vector3 ProjectOnPlane(Vector3 v, Vector3 planeNormal) => v - Project(v, planeNormal);

        public static Vector3 Scale(Vector3 a, Vector3 b) => new Vector3(a.X * b.X, a.Y * b.Y, a.Z * b.Z);

        public static Vector3 XY(Vector3 v) => new Vector3(v.X, v.Y, 0f);
        public static Vector2 ToVector2(Vector3 v) => new Vector2(v.X, v.Y);
        public static Vector3 ToVector3(Vector2 v) => new Vector3(v.X, v.Y, 0f);

        public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
        public static bool IsFinite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);
    }
}
