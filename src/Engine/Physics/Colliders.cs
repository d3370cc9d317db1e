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

    /// <summary>A shape for ray casts and bounds tests. Disabled colliders and inactive objects are not hit.</summary>
    public abstract class Collider : Component
    {
        private Runtime _registeredWith;

        /// <summary>Takes part in ray casts while set.</summary>
        public bool enabled = true;

        /// <summary>The world-space box around the shape.</summary>
        public abstract Bounds bounds { get; }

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

    /// <summary>Ray casts against every live collider.</summary>
    public static class Physics
    {
        public const int AllLayers = -1;
        public const int DefaultRaycastLayers = -5; // every layer but 2 ("ignore ray casts")

        /// <summary>The nearest hit among colliders on the mask's layers within <paramref name="maxDistance"/>.</summary>
        public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        {
            hit = default;
            bool found = false;
            var all = Runtime.Current?.Colliders;
            if (all == null) return found;
            for (int i = 0; i < all.Count; i++)
            {
                var c = all[i];
                if (!c.Live || (layerMask & (1 << c.sceneObject.layer)) == 0) continue;
                if (c.Raycast(ray, out var h, maxDistance) && (!found || h.distance < hit.distance)) { hit = h; found = true; }
            }
            return found;
        }

        public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
            => Raycast(ray, out _, maxDistance, layerMask);

        /// <summary>Every hit, in no particular order (allocates the array).</summary>
        public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        {
            var list = new List<RaycastHit>();
            var all = Runtime.Current?.Colliders;
            if (all == null) return list.ToArray();
            for (int i = 0; i < all.Count; i++)
            {
                var c = all[i];
                if (!c.Live || (layerMask & (1 << c.sceneObject.layer)) == 0) continue;
                if (c.Raycast(ray, out var h, maxDistance)) list.Add(h);
            }
            return list.ToArray();
        }

        /// <summary>Every hit into a caller's array; returns how many were written.</summary>
        public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        {
            int n = 0;
            var all = Runtime.Current?.Colliders;
            if (all == null) return n;
            for (int i = 0; i < all.Count && n < results.Length; i++)
            {
                var c = all[i];
                if (!c.Live || (layerMask & (1 << c.sceneObject.layer)) == 0) continue;
                if (c.Raycast(ray, out var h, maxDistance)) results[n++] = h;
            }
            return n;
        }
    }
}
