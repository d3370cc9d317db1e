using System;
using System.Collections.Generic;
using System.Numerics;

namespace Vandra.Engine
{
    /// <summary>What a ray cast hit.</summary>
    public struct RaycastHit
    {
        public Vector3 point;
        public Vector3 normal;
        public float distance;
        public Collider collider;
        public Transform transform => collider?.transform;
    }

    /// <summary>Whether a query hits trigger colliders: as <see cref="Physics.queriesHitTriggers"/> says, never, or always.</summary>
    public enum QueryTriggerInteraction { UseGlobal = 0, Ignore = 1, Collide = 2 }

    /// <summary>A shape for ray casts and bounds tests. Disabled colliders and inactive objects are not hit.</summary>
    public abstract class Collider : Component
    {
        private Runtime _registeredWith;

        /// <summary>Takes part in ray casts while set.</summary>
        public bool enabled = true;

        /// <summary>A trigger is a zone rather than a solid; layer-mask queries hit it only when asked to (by default they do).</summary>
        public bool isTrigger;

        /// <summary>The world-space box around the shape.</summary>
        public abstract Bounds bounds { get; }

        /// <summary>The point of the shape (surface or inside) nearest to a world point; the point itself when inside.</summary>
        public abstract Vector3 ClosestPoint(Vector3 position);

        /// <summary>The point of <see cref="bounds"/> nearest to a world point.</summary>
        public Vector3 ClosestPointOnBounds(Vector3 position) => bounds.ClosestPoint(position);

        /// <summary>Casts a ray against this collider alone. True when it is hit within <paramref name="maxDistance"/>.</summary>
        public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
        {
            hit = default;
            if (!enabled || !IsAlive || !sceneObject.activeInHierarchy) return false;
            if (!IntersectLocal(ray, out float dist, out Vector3 normal) || dist > maxDistance) return false;
            hit.collider = this; hit.distance = dist; hit.point = ray.GetPoint(dist); hit.normal = normal;
            return true;
        }

        /// <summary>The shape's own test: distance along the (unit) world ray and the surface normal.</summary>
        protected abstract bool IntersectLocal(Ray worldRay, out float distance, out Vector3 normal);

        internal bool Live => enabled && IsAlive && sceneObject.activeInHierarchy;

        internal override void EngineCreate()
        {
            if (_registeredWith != null) return;
            _created = true;
            _registeredWith = Runtime.Current;
            _registeredWith?.Colliders.Add(this);
            // The run's query settings are made with the first collider, not at the first ray cast that meets a trigger.
            _ = Physics.queriesHitTriggers;
        }

        internal override void EngineDestroy()
        {
            if (_registeredWith != null) { _registeredWith.Colliders.Remove(this); _registeredWith = null; }
        }

        protected internal override void OnCloned(Component original) { _registeredWith = null; }

        /// <summary>Converts a world ray into this object's local space; returns the local ray (not normalised) and how world distance maps.</summary>
        protected void ToLocal(Ray r, out Vector3 o, out Vector3 d)
        {
            var inv = transform.worldToLocalMatrix;
            o = Vector3.Transform(r.origin, inv);
            d = Vector3.TransformNormal(r.direction, inv);
        }
    }

    /// <summary>A box in its object's local space (rotated and scaled with the object).</summary>
    public sealed class BoxCollider : Collider
    {
        public Vector3 center;
        public Vector3 size = Vector3.One;

        public override Bounds bounds
        {
            get
            {
                var m = transform.localToWorldMatrix;
                var e = size * 0.5f;
                var b = new Bounds(Vector3.Transform(center, m), Vector3.Zero);
                for (int i = 0; i < 8; i++)
                {
                    var c = center + new Vector3((i & 1) == 0 ? -e.X : e.X, (i & 2) == 0 ? -e.Y : e.Y, (i & 4) == 0 ? -e.Z : e.Z);
                    b.Encapsulate(Vector3.Transform(c, m));
                }
                return b;
            }
        }

        public override Vector3 ClosestPoint(Vector3 position)
        {
            var local = transform.InverseTransformPoint(position);
            var e = size * 0.5f;
            return transform.TransformPoint(Vector3.Clamp(local, center - Vector3.Abs(e), center + Vector3.Abs(e)));
        }

        protected override bool IntersectLocal(Ray worldRay, out float distance, out Vector3 normal)
        {
            distance = 0; normal = Vector3.Zero;
            ToLocal(worldRay, out var o, out var d);
            Vector3 mn = center - size * 0.5f, mx = center + size * 0.5f;
            float tmin = 0f, tmax = float.MaxValue; int axis = -1; float sign = 0;
            for (int i = 0; i < 3; i++)
            {
                float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z, di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
                float lo = i == 0 ? mn.X : i == 1 ? mn.Y : mn.Z, hi = i == 0 ? mx.X : i == 1 ? mx.Y : mx.Z;
                if (MathF.Abs(di) < 1e-12f) { if (oi < lo || oi > hi) return false; continue; }
                float t1 = (lo - oi) / di, t2 = (hi - oi) / di;
                float s = -1f;
                if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
                if (t1 > tmin) { tmin = t1; axis = i; sign = s; }
                tmax = MathF.Min(tmax, t2);
                if (tmin > tmax) return false;
            }
            // local parameter t maps to the same world point; world distance is |t * world-transformed d| = t (unit world ray)
            distance = tmin;
            var ln = axis < 0 ? -Vector3.Normalize(d) : new Vector3(axis == 0 ? sign : 0, axis == 1 ? sign : 0, axis == 2 ? sign : 0);
            normal = Vec.Normalized(Vector3.TransformNormal(ln, Matrices.Inverse(transform.worldToLocalMatrix)));
            return true;
        }
    }

    /// <summary>A sphere in its object's local space; its radius scales with the largest axis of the object's scale.</summary>
    public sealed class SphereCollider : Collider
    {
        public Vector3 center;
        public float radius = 0.5f;

        private float WorldRadius
        {
            get { var s = transform.lossyScale; return radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z))); }
        }

        public Vector3 worldCenter => transform.TransformPoint(center);

        public override Bounds bounds => new Bounds(worldCenter, new Vector3(2f * WorldRadius));

        public override Vector3 ClosestPoint(Vector3 position)
        {
            Vector3 c = worldCenter, d = position - c;
            float r = WorldRadius, len = d.Length();
            return len <= r ? position : c + d * (r / len);
        }

        protected override bool IntersectLocal(Ray r, out float distance, out Vector3 normal)
        {
            distance = 0; normal = Vector3.Zero;
            Vector3 c = worldCenter; float rad = WorldRadius;
            Vector3 oc = r.origin - c;
            float b = Vector3.Dot(oc, r.direction);
            float cc = Vector3.Dot(oc, oc) - rad * rad;
            if (cc > 0f && b > 0f) return false;
            float disc = b * b - cc;
            if (disc < 0f) return false;
            float t = -b - MathF.Sqrt(disc);
            if (t < 0f) t = 0f; // inside
            distance = t;
            normal = Vec.Normalized(r.GetPoint(t) - c);
            return true;
        }
    }

    /// <summary>
    /// A capsule in its object's local space: a segment along the local x, y or z axis (<see cref="direction"/> 0, 1, 2)
    /// swept by a sphere. <see cref="height"/> is the whole length, caps included; the radius scales with the larger of
    /// the object's two other axes' scale, the height with the axis' own.
    /// </summary>
    public sealed class CapsuleCollider : Collider
    {
        public Vector3 center;
        public float radius = 0.5f;
        public float height = 2f;
        public int direction = 1;

        /// <summary>The world ends of the inner segment and the world radius.</summary>
        public void GetWorldSegment(out Vector3 a, out Vector3 b, out float worldRadius)
        {
            var s = transform.lossyScale;
            int axis = Math.Clamp(direction, 0, 2);
            float sa = MathF.Abs(axis == 0 ? s.X : axis == 1 ? s.Y : s.Z);
            float s1 = MathF.Abs(axis == 0 ? s.Y : s.X), s2 = MathF.Abs(axis == 2 ? s.Y : s.Z);
            worldRadius = MathF.Abs(radius) * MathF.Max(s1, s2);
            float half = MathF.Max(0f, MathF.Abs(height) * sa * 0.5f - worldRadius);
            var localAxis = axis == 0 ? Vec.Right : axis == 1 ? Vec.Up : Vec.Forward;
            Vector3 c = transform.TransformPoint(center);
            Vector3 dir = Vec.Normalized(transform.TransformDirection(localAxis));
            a = c - dir * half;
            b = c + dir * half;
        }

        public override Bounds bounds
        {
            get
            {
                GetWorldSegment(out var a, out var b, out float r);
                var bb = new Bounds(a, Vector3.Zero);
                bb.Encapsulate(b);
                bb.extents += new Vector3(r);
                return bb;
            }
        }

        private static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
        {
            Vector3 ab = b - a;
            float len2 = ab.LengthSquared();
            if (len2 < 1e-12f) return a;
            float t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
            return a + ab * t;
        }

        public override Vector3 ClosestPoint(Vector3 position)
        {
            GetWorldSegment(out var a, out var b, out float r);
            var c = ClosestOnSegment(a, b, position);
            var d = position - c;
            float len = d.Length();
            return len <= r ? position : c + d * (r / len);
        }

        protected override bool IntersectLocal(Ray ray, out float distance, out Vector3 normal)
        {
            distance = 0f; normal = Vector3.Zero;
            GetWorldSegment(out var a, out var b, out float r);
            Vector3 o = ray.origin, d = ray.direction;
            var inner = ClosestOnSegment(a, b, o);
            if ((o - inner).LengthSquared() <= r * r)
            {
                // starting inside: hit at once
                normal = Vec.Normalized(o - inner);
                if (normal == Vector3.Zero) normal = -d;
                return true;
            }
            float best = float.PositiveInfinity;
            Vector3 ba = b - a, oa = o - a;
            float baba = Vector3.Dot(ba, ba);
            if (baba > 1e-12f)
            {
                // the side: the ray against the infinite cylinder, kept where it lies between the ends
                float bard = Vector3.Dot(ba, d), baoa = Vector3.Dot(ba, oa), rdoa = Vector3.Dot(d, oa), oaoa = Vector3.Dot(oa, oa);
                float qa = baba - bard * bard, qb = baba * rdoa - baoa * bard, qc = baba * oaoa - baoa * baoa - r * r * baba;
                float h = qb * qb - qa * qc;
                if (qa > 1e-12f && h >= 0f)
                {
                    float t = (-qb - MathF.Sqrt(h)) / qa;
                    float y = baoa + t * bard;
                    if (t >= 0f && y > 0f && y < baba) best = t;
                }
            }
            // the caps
            CapHit(a, r, o, d, ref best);
            CapHit(b, r, o, d, ref best);
            if (float.IsPositiveInfinity(best)) return false;
            distance = best;
            var p = ray.GetPoint(best);
            normal = Vec.Normalized(p - ClosestOnSegment(a, b, p));
            return true;
        }

        private static void CapHit(Vector3 c, float r, Vector3 o, Vector3 d, ref float best)
        {
            Vector3 oc = o - c;
            float b = Vector3.Dot(oc, d), cc = Vector3.Dot(oc, oc) - r * r;
            float h = b * b - cc;
            if (h < 0f) return;
            float t = -b - MathF.Sqrt(h);
            if (t >= 0f && t < best) best = t;
        }
    }

    /// <summary>Ray casts against every live collider.</summary>
    public static class Physics
    {
        public const int AllLayers = -1;
        public const int DefaultRaycastLayers = -5; // every layer but 2 ("ignore ray casts")

        private sealed class Settings { public bool queriesHitTriggers = true; }
        private static readonly RuntimeLocal<Settings> _settings = new RuntimeLocal<Settings>(() => new Settings());

        /// <summary>Whether this run's queries that say <see cref="QueryTriggerInteraction.UseGlobal"/> hit triggers (true at the start of a run).</summary>
        public static bool queriesHitTriggers
        {
            get => _settings.Value.queriesHitTriggers;
            set => _settings.Value.queriesHitTriggers = value;
        }

        private static bool Takes(Collider c, int layerMask, QueryTriggerInteraction q)
        {
            if (!c.Live || (layerMask & (1 << c.sceneObject.layer)) == 0) return false;
            if (!c.isTrigger) return true;
            return q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && queriesHitTriggers);
        }

        /// <summary>The nearest hit among colliders on the mask's layers within <paramref name="maxDistance"/>.</summary>
        public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
            QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        {
            hit = default;
            bool found = false;
            var all = Runtime.Current?.Colliders;
            if (all == null) return found;
            for (int i = 0; i < all.Count; i++)
            {
                var c = all[i];
                if (!Takes(c, layerMask, queryTriggerInteraction)) continue;
                if (c.Raycast(ray, out var h, maxDistance) && (!found || h.distance < hit.distance)) { hit = h; found = true; }
            }
            return found;
        }

        public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
            QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
            => Raycast(ray, out _, maxDistance, layerMask, queryTriggerInteraction);

        /// <summary>Every hit, in no particular order (allocates the array).</summary>
        public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
            QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        {
            var list = new List<RaycastHit>();
            var all = Runtime.Current?.Colliders;
            if (all == null) return list.ToArray();
            for (int i = 0; i < all.Count; i++)
            {
                var c = all[i];
                if (!Takes(c, layerMask, queryTriggerInteraction)) continue;
                if (c.Raycast(ray, out var h, maxDistance)) list.Add(h);
            }
            return list.ToArray();
        }

        /// <summary>Every hit into a caller's array; returns how many were written.</summary>
        public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
            QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        {
            int n = 0;
            var all = Runtime.Current?.Colliders;
            if (all == null) return n;
            for (int i = 0; i < all.Count && n < results.Length; i++)
            {
                var c = all[i];
                if (!Takes(c, layerMask, queryTriggerInteraction)) continue;
                if (c.Raycast(ray, out var h, maxDistance)) results[n++] = h;
            }
            return n;
        }
    }
}
