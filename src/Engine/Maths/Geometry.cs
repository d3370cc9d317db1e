/*
 * Value types for rectangles, boxes, rays and planes, with containment, overlap and ray tests,
 * plus helpers that compose and apply matrices. Rect keeps a corner and full size while Bounds
 * keeps a centre and half size, so their min and max are worked out on each read. The Ray and
 * Plane3 constructors normalise through Vec.Normalized, and the distances from Bounds.IntersectRay
 * and Plane3.Raycast are world lengths only while the ray's direction has unit length. The fields
 * are public and writable, so code that assigns a direction or normal directly must keep it unit
 * itself.
 */
using System;
using System.Numerics;

namespace Vandra.Engine
{
    /// <summary>A rectangle given by its minimum corner and size.</summary>
    public struct Rect : IEquatable<Rect>
    {
        public float x, y, width, height;

        public Rect(float x, float y, float width, float height) { this.x = x; this.y = y; this.width = width; this.height = height; }

        public float xMin => x;
        public float yMin => y;
        public float xMax => x + width;
        public float yMax => y + height;
        public Vector2 min => new Vector2(x, y);
        public Vector2 max => new Vector2(x + width, y + height);
        public Vector2 center => new Vector2(x + width * 0.5f, y + height * 0.5f);
        public Vector2 size => new Vector2(width, height);

        /// <summary>
        /// Half-open: the min edges count and the max edges do not, so a point on the border of two
        /// adjoining rects belongs to one of them. Rect(0, 0, 10, 10) holds (0, 0) but not (10, 5).
        /// </summary>
        public bool Contains(Vector2 p) => p.X >= x && p.X < x + width && p.Y >= y && p.Y < y + height;
        /// <summary>
        /// Strict comparisons, so rects that only share an edge (x 0 to 10 beside x 10 to 20) do
        /// not overlap.
        /// </summary>
        public bool Overlaps(Rect o) => o.xMax > xMin && o.xMin < xMax && o.yMax > yMin && o.yMin < yMax;

        /// <summary>
        /// The corners are not reordered: an xmax below xmin gives a negative width, and Contains
        /// is then false for every point.
        /// </summary>
        public static Rect MinMaxRect(float xmin, float ymin, float xmax, float ymax) => new Rect(xmin, ymin, xmax - xmin, ymax - ymin);

        public bool Equals(Rect o) => x == o.x && y == o.y && width == o.width && height == o.height;
        public override bool Equals(object obj) => obj is Rect r && Equals(r);
        public override int GetHashCode() => HashCode.Combine(x, y, width, height);
        public override string ToString() => $"(x:{x:F2}, y:{y:F2}, width:{width:F2}, height:{height:F2})";
    }

    /// <summary>An axis-aligned box given by its centre and half size.</summary>
    public struct Bounds
    {
        public Vector3 center;
        public Vector3 extents;

        public Bounds(Vector3 center, Vector3 size) { this.center = center; extents = size * 0.5f; }

        public Vector3 size { get => extents * 2f; set => extents = value * 0.5f; }
        public Vector3 min => center - extents;
        public Vector3 max => center + extents;

        /// <summary>
        /// The centre is built from the new extents, so extents must be set first. For min 0 and
        /// max 4 on an axis, extents is 2 and center is 2.
        /// </summary>
        public void SetMinMax(Vector3 min, Vector3 max) { extents = (max - min) * 0.5f; center = min + extents; }

        /// <summary>
        /// Both arguments are computed from the current box before SetMinMax overwrites it. A
        /// default Bounds is a point at the origin, so start from a real point or the origin ends
        /// up inside the result.
        /// </summary>
        public void Encapsulate(Vector3 p) => SetMinMax(Vector3.Min(min, p), Vector3.Max(max, p));

        public void Encapsulate(Bounds b) { Encapsulate(b.min); Encapsulate(b.max); }

        /// <summary>
        /// The amount is added to the full size, half on each side: Expand(2) turns a size of 4
        /// into 6. A negative amount shrinks the box, and once extents drops below zero Contains
        /// finds nothing.
        /// </summary>
        public void Expand(float amount) => extents += new Vector3(amount * 0.5f);

        /// <summary>
        /// Unlike Rect.Contains, points on the max faces count as inside.
        /// </summary>
        public bool Contains(Vector3 p)
        {
            Vector3 mn = min, mx = max;
            return p.X >= mn.X && p.X <= mx.X && p.Y >= mn.Y && p.Y <= mx.Y && p.Z >= mn.Z && p.Z <= mx.Z;
        }

        /// <summary>
        /// Boxes that merely touch count as intersecting, unlike Rect.Overlaps.
        /// </summary>
        public bool Intersects(Bounds o)
        {
            Vector3 a0 = min, a1 = max, b0 = o.min, b1 = o.max;
            return a0.X <= b1.X && a1.X >= b0.X && a0.Y <= b1.Y && a1.Y >= b0.Y && a0.Z <= b1.Z && a1.Z >= b0.Z;
        }

        public Vector3 ClosestPoint(Vector3 p) => Vector3.Clamp(p, min, max);

        /// <summary>Slab test. Distance along the ray to the first hit (0 when the origin is inside).</summary>
        public bool IntersectRay(Ray ray, out float distance)
        {
            distance = 0f;
            Vector3 mn = min, mx = max;
            // Starting tmin at 0 limits the test to the forward ray: an origin inside yields 0,
            // and a box behind gives a negative tmax and fails.
            float tmin = 0f, tmax = float.MaxValue;
            for (int i = 0; i < 3; i++)
            {
                float o = i == 0 ? ray.origin.X : i == 1 ? ray.origin.Y : ray.origin.Z;
                float d = i == 0 ? ray.direction.X : i == 1 ? ray.direction.Y : ray.direction.Z;
                float lo = i == 0 ? mn.X : i == 1 ? mn.Y : mn.Z;
                float hi = i == 0 ? mx.X : i == 1 ? mx.Y : mx.Z;
                // The ray runs parallel to this slab, where dividing would give infinity or NaN.
                // It misses if the origin lies outside the slab; otherwise this axis sets no
                // limit.
                if (MathF.Abs(d) < 1E-12f)
                {
                    if (o < lo || o > hi) return false;
                    continue;
                }
                float t1 = (lo - o) / d, t2 = (hi - o) / d;
                // A negative direction meets the hi face first; after the swap t1 is the entry and
                // t2 the exit.
                if (t1 > t2) (t1, t2) = (t2, t1);
                // Keeps the latest entry and earliest exit. For a box from -1 to 1 and a ray from
                // (-5, 0, 0) along +x, x gives 4 and 6, y and z are skipped, and the distance is
                // 4.
                tmin = MathF.Max(tmin, t1);
                tmax = MathF.Min(tmax, t2);
                if (tmin > tmax) return false;
            }
            distance = tmin;
            return true;
        }

        public override string ToString() => $"Center: {center}, Extents: {extents}";
    }

    public struct Ray
    {
        public Vector3 origin;
        public Vector3 direction;

        /// <summary>
        /// A direction too short to normalise becomes zero, and GetPoint then stays at the origin.
        /// </summary>
        public Ray(Vector3 origin, Vector3 direction) { this.origin = origin; this.direction = Vec.Normalized(direction); }

        public Vector3 GetPoint(float distance) => origin + direction * distance;
        public override string ToString() => $"Origin: {origin}, Dir: {direction}";
    }

    /// <summary>A plane n·x + d = 0 with a unit normal.</summary>
    public struct Plane3
    {
        public Vector3 normal;
        public float distance;

        public Plane3(Vector3 normal, Vector3 point)
        {
            this.normal = Vec.Normalized(normal);
            // Uses the normalised field, not the parameter. Normal (0, 2, 0) through (0, 3, 0)
            // stores (0, 1, 0) and -3, so a point at y = 5 is 2 away.
            distance = -Vector3.Dot(this.normal, point);
        }

        /// <summary>
        /// Signed: positive on the side the normal points to, zero on the plane.
        /// </summary>
        public float GetDistanceToPoint(Vector3 p) => Vector3.Dot(normal, p) + distance;

        /// <summary>Intersects a ray with the plane. Enter is the distance along the ray; false when parallel or behind.</summary>
        public bool Raycast(Ray ray, out float enter)
        {
            float vdot = Vector3.Dot(ray.direction, normal);
            // Putting origin + direction * t into the plane equation gives t = ndot / vdot.
            float ndot = -Vector3.Dot(ray.origin, normal) - distance;
            if (MathF.Abs(vdot) < 1E-9f) { enter = 0f; return false; }
            enter = ndot / vdot;
            // An origin lying on the plane gives 0 and so returns false. For a plane behind the
            // ray, enter still holds the negative distance.
            return enter > 0f;
        }
    }

    /// <summary>Matrix helpers in the engine's column-vector reading (System.Numerics stores them for row vectors).</summary>
    public static class Matrices
    {
        /// <summary>translation · rotation · scale, applied to a point as scale first.</summary>
        public static Matrix4x4 TRS(Vector3 t, Quaternion r, Vector3 s)
            => Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromQuaternion(r) * Matrix4x4.CreateTranslation(t);

        public static Vector3 MultiplyPoint(in Matrix4x4 m, Vector3 p) => Vector3.Transform(p, m);

        /// <summary>
        /// Leaves out the translation, as suits directions and offsets; MultiplyPoint includes it.
        /// </summary>
        public static Vector3 MultiplyVector(in Matrix4x4 m, Vector3 d) => Vector3.TransformNormal(d, m);

        public static Vector3 MultiplyPointProjective(in Matrix4x4 m, Vector3 p)
        {
            Vector4 v = Vector4.Transform(new Vector4(p, 1f), m);
            // The divide by W undoes perspective; when W is 0 the undivided coordinates are
            // returned.
            return v.W != 0f ? new Vector3(v.X, v.Y, v.Z) / v.W : new Vector3(v.X, v.Y, v.Z);
        }

        /// <summary>
        /// A matrix with no inverse, such as one with a zero scale on an axis, yields identity, so
        /// callers get no sign of the failure.
        /// </summary>
        public static Matrix4x4 Inverse(in Matrix4x4 m) => Matrix4x4.Invert(m, out var inv) ? inv : Matrix4x4.Identity;
    }
}
