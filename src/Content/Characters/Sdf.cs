using System;
using System.Collections.Generic;
using System.Numerics;
using System.Runtime.CompilerServices;
using Vandra.Engine;

namespace Vandra.Content.Characters
{
    public enum SdfShape { Ellipsoid, Capsule, Box }

    /// <summary>
    /// One rounded shape of a signed-distance model: an ellipsoid, a capsule whose radius runs from one end to the
    /// other, or a rounded box. It melts into the shapes before it over <see cref="blend"/>, carries a colour and
    /// the bone whose flesh it is.
    /// </summary>
    public struct SdfPart
    {
        public SdfShape shape;
        /// <summary>Ellipsoid and box centre; capsule start.</summary>
        public Vector3 a;
        /// <summary>Capsule end.</summary>
        public Vector3 b;
        /// <summary>Ellipsoid radii; box half size (x, y, z).</summary>
        public Vector3 radii;
        /// <summary>Capsule radius at a and at b; box corner radius in ra.</summary>
        public float ra, rb;
        public Quaternion rotation;
        public float blend;
        public Vector3 color;
        public int bone;
        /// <summary>Cuts the shape away instead of adding it (smoothly over <see cref="blend"/>).</summary>
        public bool subtract;

        internal Quaternion _inv;
        internal Vector3 _min, _max;

        public static SdfPart Ellipsoid(Vector3 centre, Vector3 radii, Color c, int bone, float blend = 0.08f, Quaternion? rotation = null)
            => new SdfPart { shape = SdfShape.Ellipsoid, a = centre, radii = radii, color = Rgb(c), bone = bone, blend = blend, rotation = rotation ?? Quaternion.Identity };

        public static SdfPart Capsule(Vector3 from, Vector3 to, float rFrom, float rTo, Color c, int bone, float blend = 0.08f)
            => new SdfPart { shape = SdfShape.Capsule, a = from, b = to, ra = rFrom, rb = rTo, color = Rgb(c), bone = bone, blend = blend, rotation = Quaternion.Identity };

        public static SdfPart Box(Vector3 centre, Vector3 half, float corner, Color c, int bone, float blend = 0.05f, Quaternion? rotation = null)
            => new SdfPart { shape = SdfShape.Box, a = centre, radii = half, ra = corner, color = Rgb(c), bone = bone, blend = blend, rotation = rotation ?? Quaternion.Identity };

        internal static Vector3 Rgb(Color c) => new Vector3(c.r, c.g, c.b);

        internal void Prepare()
        {
            _inv = Quaternion.Inverse(Quaternion.Normalize(rotation));
            Vector3 ext;
            Vector3 lo, hi;
            switch (shape)
            {
                case SdfShape.Capsule:
                    float r = MathF.Max(ra, rb);
                    lo = Vector3.Min(a, b) - new Vector3(r); hi = Vector3.Max(a, b) + new Vector3(r);
                    break;
                default:
                    // A rotated ellipsoid or box fits in the sphere of its largest radius (plus the box's corner).
                    float m = MathF.Max(radii.X, MathF.Max(radii.Y, radii.Z)) + (shape == SdfShape.Box ? ra : 0f);
                    ext = rotation == Quaternion.Identity ? radii + new Vector3(shape == SdfShape.Box ? ra : 0f) : new Vector3(m);
                    lo = a - ext; hi = a + ext;
                    break;
            }
            _min = lo; _max = hi;
        }

        /// <summary>Signed distance from the shape's surface (negative inside).</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public readonly float Distance(Vector3 p)
        {
            switch (shape)
            {
                case SdfShape.Capsule:
                {
                    Vector3 pa = p - a, ba = b - a;
                    float h = Math.Clamp(Vector3.Dot(pa, ba) / MathF.Max(Vector3.Dot(ba, ba), 1e-12f), 0f, 1f);
                    return (pa - ba * h).Length() - (ra + (rb - ra) * h);
                }
                case SdfShape.Box:
                {
                    Vector3 q = Vector3.Abs(Vector3.Transform(p - a, _inv)) - radii;
                    return Vector3.Max(q, Vector3.Zero).Length() + MathF.Min(MathF.Max(q.X, MathF.Max(q.Y, q.Z)), 0f) - ra;
                }
                default:
                {
                    Vector3 q = Vector3.Transform(p - a, _inv);
                    float k0 = (q / radii).Length();
                    float k1 = (q / (radii * radii)).Length();
                    if (k1 < 1e-12f) return -MathF.Min(radii.X, MathF.Min(radii.Y, radii.Z));
                    return k0 * (k0 - 1f) / k1;
                }
            }
        }
    }

    /// <summary>A colour laid over the surface inside a region: clothes, blush, scalp tint, stripes.</summary>
    public struct SdfPaint
    {
        public SdfPart region;
        public Vector3 color;
        /// <summary>Width of the soft edge.</summary>
        public float softness;
        /// <summary>How much of the colour is laid on (0–1).</summary>
        public float strength;
        /// <summary>Stripes across <see cref="stripeAxis"/>: 0 = plain; else the stripe period.</summary>
        public float stripePeriod;
        public Vector3 stripeAxis;
        /// <summary>Second colour of the stripes.</summary>
        public Vector3 stripeColor;

        public static SdfPaint Region(SdfPart region, Color c, float softness = 0.02f, float strength = 1f)
            => new SdfPaint { region = region, color = SdfPart.Rgb(c), softness = softness, strength = strength };
    }

    /// <summary>
    /// A smooth union of rounded shapes with colour paints: the sculpture a body is meshed from. Shapes are applied
    /// in order; each blends into what came before it. Far shapes are skipped by their bounds, which keeps the
    /// value exact within <see cref="Band"/> of the surface and only its sign right further away.
    /// </summary>
    public sealed class SdfModel : IDistanceField
    {
        private SdfPart[] _parts = Array.Empty<SdfPart>();
        private SdfPaint[] _paints = Array.Empty<SdfPaint>();
        private readonly List<SdfPart> _partList = new List<SdfPart>();
        private readonly List<SdfPaint> _paintList = new List<SdfPaint>();
        private bool _prepared;

        /// <summary>Distance from the surface within which values are exact.</summary>
        public float Band = 0.1f;
        public int BoneCount { get; private set; }

        public IReadOnlyList<SdfPart> Parts => _partList;

        /// <summary>A model of the shapes that pass the test (paints are left out).</summary>
        public SdfModel Subset(Func<SdfPart, bool> keep)
        {
            var m = new SdfModel { Band = Band };
            foreach (var p in _partList) if (keep(p)) m.Add(p);
            m.Prepare();
            return m;
        }

        public SdfModel Add(SdfPart p) { _partList.Add(p); _prepared = false; return this; }
        public SdfModel Paint(SdfPaint p) { _paintList.Add(p); _prepared = false; return this; }

        public void Prepare()
        {
            if (_prepared) return;
            _parts = _partList.ToArray();
            for (int i = 0; i < _parts.Length; i++)
            {
                _parts[i].Prepare();
                float grow = _parts[i].blend + Band;
                _parts[i]._min -= new Vector3(grow); _parts[i]._max += new Vector3(grow);
                BoneCount = Math.Max(BoneCount, _parts[i].bone + 1);
            }
            _paints = _paintList.ToArray();
            for (int i = 0; i < _paints.Length; i++) _paints[i].region.Prepare();
            _prepared = true;
        }

        /// <summary>Box around every shape (with the blending margin).</summary>
        public void Bounds(out Vector3 min, out Vector3 max)
        {
            Prepare();
            min = new Vector3(float.MaxValue); max = new Vector3(float.MinValue);
            for (int i = 0; i < _parts.Length; i++)
            {
                if (_parts[i].subtract) continue;
                min = Vector3.Min(min, _parts[i]._min); max = Vector3.Max(max, _parts[i]._max);
            }
        }

        private static bool Inside(in SdfPart s, Vector3 p)
            => p.X >= s._min.X && p.Y >= s._min.Y && p.Z >= s._min.Z && p.X <= s._max.X && p.Y <= s._max.Y && p.Z <= s._max.Z;

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public float Distance(Vector3 p)
        {
            var parts = _parts;
            float d = Band;
            bool any = false;
            for (int i = 0; i < parts.Length; i++)
            {
                ref readonly var s = ref parts[i];
                if (!Inside(s, p)) continue;
                float e = s.Distance(p);
                if (!any) { d = s.subtract ? MathF.Max(Band, -e) : e; any = true; continue; }
                d = s.subtract ? SmoothMax(d, -e, s.blend) : SmoothMin(d, e, s.blend);
            }
            return d;
        }

        /// <summary>The distance and the surface colour at p (shapes blended where they melt, then the paints).</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public float Sample(Vector3 p, out Vector3 color)
        {
            var parts = _parts;
            float d = Band;
            color = Vector3.One;
            bool any = false;
            for (int i = 0; i < parts.Length; i++)
            {
                ref readonly var s = ref parts[i];
                if (!Inside(s, p)) continue;
                float e = s.Distance(p);
                if (s.subtract) { if (any) d = SmoothMax(d, -e, s.blend); continue; }
                if (!any) { d = e; color = s.color; any = true; continue; }
                float h = Math.Clamp(0.5f + 0.5f * (d - e) / s.blend, 0f, 1f);
                color = Vector3.Lerp(color, s.color, h);
                d = SmoothMin(d, e, s.blend);
            }
            var paints = _paints;
            for (int i = 0; i < paints.Length; i++)
            {
                ref readonly var pt = ref paints[i];
                float e = pt.region.Distance(p);
                if (e > pt.softness) continue;
                float w = pt.strength * SmoothStep(pt.softness, -pt.softness, e);
                Vector3 c = pt.color;
                if (pt.stripePeriod > 0f)
                {
                    float s = Vector3.Dot(p, pt.stripeAxis) / pt.stripePeriod;
                    float f = s - MathF.Floor(s);
                    // Soft-edged stripes, half of each period.
                    float band = SmoothStep(0.18f, 0.32f, f) * (1f - SmoothStep(0.68f, 0.82f, f));
                    c = Vector3.Lerp(pt.color, pt.stripeColor, band);
                }
                color = Vector3.Lerp(color, c, w);
            }
            return d;
        }

        /// <summary>Per bone, the distance from its flesh (the nearest of its shapes); bones without shapes get +∞.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void BoneDistances(Vector3 p, Span<float> perBone)
        {
            perBone.Fill(float.PositiveInfinity);
            var parts = _parts;
            for (int i = 0; i < parts.Length; i++)
            {
                ref readonly var s = ref parts[i];
                if (s.subtract || (uint)s.bone >= (uint)perBone.Length) continue;
                float e = s.Distance(p);
                if (e < perBone[s.bone]) perBone[s.bone] = e;
            }
        }

        public Vector3 Normal(Vector3 p, float eps) => SurfaceNets.Normal(this, p, eps);

        /// <summary>The z of the first surface met going from the front (−z) toward +z at (x, y); NaN when there is none.</summary>
        public float FrontSurfaceZ(float x, float y, float zFrom, float zTo)
        {
            const int Steps = 48;
            float step = (zTo - zFrom) / Steps;
            float prevZ = zFrom, prev = Distance(new Vector3(x, y, zFrom));
            for (int i = 1; i <= Steps; i++)
            {
                float z = zFrom + step * i;
                float d = Distance(new Vector3(x, y, z));
                if (prev > 0f && d <= 0f)
                {
                    float lo = prevZ, hi = z;
                    for (int k = 0; k < 14; k++)
                    {
                        float mid = 0.5f * (lo + hi);
                        if (Distance(new Vector3(x, y, mid)) > 0f) lo = mid; else hi = mid;
                    }
                    return 0.5f * (lo + hi);
                }
                prev = d; prevZ = z;
            }
            return float.NaN;
        }

        /// <summary>Where the ray from <paramref name="from"/> along <paramref name="dir"/> leaves the inside (from inside out).</summary>
        public Vector3 SurfaceAlong(Vector3 from, Vector3 dir, float maxDistance)
        {
            dir = Vec.Normalized(dir);
            const int Steps = 160;
            float step = maxDistance / Steps;
            float prevT = 0f;
            bool inside = Distance(from) < 0f;
            for (int i = 1; i <= Steps; i++)
            {
                float t = step * i;
                bool now = Distance(from + dir * t) < 0f;
                if (now != inside)
                {
                    float lo = prevT, hi = t;
                    for (int k = 0; k < 24; k++)
                    {
                        float mid = 0.5f * (lo + hi);
                        if ((Distance(from + dir * mid) < 0f) == inside) lo = mid; else hi = mid;
                    }
                    return from + dir * (0.5f * (lo + hi));
                }
                prevT = t;
            }
            return from + dir * maxDistance;
        }

        public static float SmoothMin(float a, float b, float k)
        {
            if (k <= 0f) return MathF.Min(a, b);
            float h = MathF.Max(k - MathF.Abs(a - b), 0f) / k;
            return MathF.Min(a, b) - h * h * k * 0.25f;
        }

        public static float SmoothMax(float a, float b, float k) => -SmoothMin(-a, -b, k);

        public static float SmoothStep(float e0, float e1, float x)
        {
            float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
            return t * t * (3f - 2f * t);
        }
    }
}

namespace Vandra.Content.Characters
{
    /// <summary>A lid: a thin shell around an ellipsoid, cut by a plane through its centre.</summary>
    internal sealed class LidField : IDistanceField
    {
        private readonly SdfPart _ellipsoid;
        private readonly float _halfThickness;
        private readonly Vector3 _cap;

        public LidField(SdfPart ellipsoid, float thickness, Vector3 cap) { _ellipsoid = ellipsoid; _halfThickness = thickness * 0.5f; _cap = cap; }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public float Distance(Vector3 p)
        {
            float shell = MathF.Abs(_ellipsoid.Distance(p) + _halfThickness) - _halfThickness;
            return SdfModel.SmoothMax(shell, -Vector3.Dot(p, _cap), _halfThickness * 0.8f);
        }
    }
}
