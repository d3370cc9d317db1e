/*
 * Builds, applies, compares and interpolates rotations held as System.Numerics quaternions, taking
 * and returning degrees and converting to radians inside. In a product a * b the right factor
 * turns first, an order that Euler, ToEuler and SlerpUnclamped all depend on. A quaternion and its
 * negation are the same rotation, so Angle and SlerpUnclamped discard the sign. RotateTowards
 * takes its step from Angle, including the cut-off below which Angle reports zero.
 */
using System;
using System.Numerics;

namespace Vandra.Engine
{
    /// <summary>
    /// Rotations in the engine's left-handed frame. Angles are degrees. <c>Quat.Rotate(q, v)</c> rotates v;
    /// Euler(x, y, z) turns about z first, then x, then y (q = qy · qx · qz).
    /// </summary>
    public static class Quat
    {
        public static readonly Quaternion Identity = Quaternion.Identity;

        /// <summary>
        /// Expects a unit quaternion; another length would distort the result rather than purely
        /// rotate it.
        /// </summary>
        public static Vector3 Rotate(Quaternion q, Vector3 v) => Vector3.Transform(v, q);

        public static Quaternion AngleAxis(float degrees, Vector3 axis)
        {
            float len = axis.Length();
            // The axis may have any length except near zero, where there is no direction to turn
            // about.
            if (len < 1E-9f) return Quaternion.Identity;
            return Quaternion.CreateFromAxisAngle(axis / len, degrees * Mathx.Deg2Rad);
        }

        public static Quaternion Euler(float x, float y, float z)
        {
            Quaternion qx = Quaternion.CreateFromAxisAngle(Vec.Right, x * Mathx.Deg2Rad);
            Quaternion qy = Quaternion.CreateFromAxisAngle(Vec.Up, y * Mathx.Deg2Rad);
            Quaternion qz = Quaternion.CreateFromAxisAngle(Vec.Forward, z * Mathx.Deg2Rad);
            // The rightmost factor acts first. Reordering the product would also break ToEuler,
            // which undoes exactly this order.
            return qy * qx * qz;
        }

        public static Quaternion Euler(Vector3 e) => Euler(e.X, e.Y, e.Z);

        /// <summary>Euler angles in degrees (each in [0, 360)) such that Euler(result) == q.</summary>
        public static Vector3 ToEuler(Quaternion q)
        {
            q = Quaternion.Normalize(q);
            // Rotation matrix columns from q, then decompose R = Ry * Rx * Rz.
            float xx = q.X * q.X, yy = q.Y * q.Y, zz = q.Z * q.Z;
            float xy = q.X * q.Y, xz = q.X * q.Z, yz = q.Y * q.Z;
            float wx = q.W * q.X, wy = q.W * q.Y, wz = q.W * q.Z;
            // In Ry * Rx * Rz this entry is -sin(x), so x can be read from it alone.
            float m12 = 2f * (yz - wx);      // row 1, col 2
            // Rounding can push the value just past 1, where Asin returns NaN.
            float sx = Mathx.Clamp(-m12, -1f, 1f);
            float x = MathF.Asin(sx);
            float y, z;
            // The entries used below all carry a factor cos(x), which fades to nothing as x nears
            // 90 degrees; the limit is reached at about 89.2.
            if (MathF.Abs(sx) < 0.9999f)
            {
                float m02 = 2f * (xz + wy), m22 = 1f - 2f * (xx + yy);
                float m10 = 2f * (xy + wz), m11 = 1f - 2f * (xx + zz);
                y = MathF.Atan2(m02, m22);
                z = MathF.Atan2(m10, m11);
            }
            else
            {
                float m01 = 2f * (xy - wz), m00 = 1f - 2f * (yy + zz);
                float m20 = 2f * (xz - wy);
                // Here y and z turn about the same axis, so only their combination is known. z is
                // set to 0 and y takes the whole turn: Euler(90, 30, 10) comes back as about (90,
                // 20, 0).
                y = MathF.Atan2(-m20, m00);
                z = 0f;
                _ = m01;
            }
            // Asin gives x from -90 to 90, so a pitch of -30 is reported as 330.
            return new Vector3(Wrap360(x * Mathx.Rad2Deg), Wrap360(y * Mathx.Rad2Deg), Wrap360(z * Mathx.Rad2Deg));
        }

        private static float Wrap360(float a)
        {
            // The remainder keeps the sign of a, hence the correction below: -30 becomes 330.
            a %= 360f;
            if (a < 0f) a += 360f;
            return a;
        }

        /// <summary>The rotation whose +z points along forward and whose +y lies toward up.</summary>
        public static Quaternion LookRotation(Vector3 forward, Vector3 up)
        {
            if (forward.LengthSquared() < 1E-12f) return Quaternion.Identity;
            Vector3 f = Vector3.Normalize(forward);
            // up × forward gives +x for the default axes; the reverse order would point right to
            // the left.
            Vector3 r = Vector3.Cross(up, f);
            // A zero up vector also lands here, since its cross product vanishes too.
            if (r.LengthSquared() < 1E-12f)
            {
                // forward parallel to up: pick any perpendicular right axis.
                r = Vector3.Cross(MathF.Abs(f.Y) < 0.9f ? Vec.Up : Vec.Right, f);
            }
            r = Vector3.Normalize(r);
            // Recomputes up at right angles to both axes, so the caller's up need only be roughly
            // right.
            Vector3 u = Vector3.Cross(f, r);
            // Columns r, u, f form the rotation; System.Numerics stores rows for row vectors.
            var m = new Matrix4x4(
                r.X, r.Y, r.Z, 0,
                u.X, u.Y, u.Z, 0,
                f.X, f.Y, f.Z, 0,
                0, 0, 0, 1);
            return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
        }

        public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vec.Up);

        public static Quaternion FromToRotation(Vector3 from, Vector3 to)
        {
            Vector3 a = Vec.Normalized(from), b = Vec.Normalized(to);
            float d = Vector3.Dot(a, b);
            if (d > 0.999999f) return Quaternion.Identity;
            // For opposite vectors the cross product and 1 + d both vanish, so the general formula
            // has no axis. Any perpendicular axis serves for the half turn.
            if (d < -0.999999f)
            {
                Vector3 axis = Vector3.Cross(Vec.Right, a);
                // Right × a is nearly zero when a lies along x, so Up is used instead.
                if (axis.LengthSquared() < 1E-6f) axis = Vector3.Cross(Vec.Up, a);
                return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
            }
            Vector3 c = Vector3.Cross(a, b);
            // (a × b, 1 + a·b) points along the half-angle quaternion and only needs normalising.
            // From +x to +y it is (0, 0, 1, 1), a 90 degree turn about z. A zero input vector
            // gives identity.
            return Quaternion.Normalize(new Quaternion(c.X, c.Y, c.Z, 1f + d));
        }

        public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, Mathx.Clamp01(t));

        /// <summary>Slerp that goes on past either end: beyond 0..1 the angle about the same axis is extrapolated.</summary>
        public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
        {
            if (t >= 0f && t <= 1f) return Quaternion.Slerp(a, b, t);
            // delta is the turn that takes a to b, so delta * a equals b; the last line must
            // therefore multiply on the left.
            var delta = Quaternion.Normalize(b * Quaternion.Inverse(a));
            // Choosing the sign with W at or above 0 takes the shorter way round, at most 180
            // degrees.
            if (delta.W < 0f) delta = new Quaternion(-delta.X, -delta.Y, -delta.Z, -delta.W);
            float ang = 2f * MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
            float sin = MathF.Sqrt(MathF.Max(0f, 1f - delta.W * delta.W));
            // The turn is too small to give a reliable axis.
            if (sin < 1e-5f) return a;
            var axis = new Vector3(delta.X, delta.Y, delta.Z) / sin;
            // From identity to 40 degrees about y, t = 1.5 gives 60 degrees.
            return Quaternion.Normalize(Quaternion.CreateFromAxisAngle(axis, ang * t) * a);
        }
        public static Quaternion Inverse(Quaternion q) => Quaternion.Inverse(q);

        public static float Angle(Quaternion a, Quaternion b)
        {
            float d = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
            // Differences below roughly 0.16 degrees are reported as 0, and RotateTowards then
            // returns its target outright.
            return d > 0.999999f ? 0f : MathF.Acos(d) * 2f * Mathx.Rad2Deg;
        }

        public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
        {
            float angle = Angle(from, to);
            if (angle == 0f) return to;
            // The share of the angle allowed this step: 90 degrees apart with a limit of 30 gives
            // a third. The cap at 1 prevents overshoot.
            return Quaternion.Slerp(from, to, MathF.Min(1f, maxDegrees / angle));
        }
    }
}
