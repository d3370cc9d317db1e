using System;
using System.Collections.Generic;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Threading.Tasks;
using Vandra.Content.Characters;
using Vandra.Engine;

namespace Vandra.Content.Tools
{
    internal enum ToolPrim : byte { Ellipsoid, Capsule, Box, Torus, Cylinder }

    internal enum ShapeMode : byte { Add, Subtract, Paint }

    /// <summary>One rounded shape of a tool sculpture.</summary>
    internal struct ToolShape
    {
        public ToolPrim prim;
        public ShapeMode mode;
        /// <summary>Centre; capsule start.</summary>
        public Vector3 a;
        /// <summary>Capsule end.</summary>
        public Vector3 b;
        /// <summary>Ellipsoid radii; box half size; torus (ring radius, tube radius, -); cylinder (radius, half height, -).</summary>
        public Vector3 size;
        /// <summary>Capsule radii at a and b; box and cylinder corner radius in ra.</summary>
        public float ra, rb;
        public Quaternion rotation;
        /// <summary>Stretches the shape by this per axis of its own frame (1 = none).</summary>
        public Vector3 stretch;
        public float blend;
        public Vector3 color;
        /// <summary>Strength of the painted highlight (0 = matte).</summary>
        public float gloss;

        internal Quaternion _inv;
        internal Vector3 _min, _max;
        internal float _stretchMin;

        internal void Prepare(float band)
        {
            rotation = Quaternion.Normalize(rotation);
            _inv = Quaternion.Inverse(rotation);
            if (stretch == Vector3.Zero) stretch = Vector3.One;
            _stretchMin = MathF.Min(stretch.X, MathF.Min(stretch.Y, stretch.Z));
            float sMax = MathF.Max(stretch.X, MathF.Max(stretch.Y, stretch.Z));
            Vector3 lo, hi;
            if (prim == ToolPrim.Capsule)
            {
                // The ends stay where they are under the stretch; only the radius grows.
                float r = MathF.Max(ra, rb) * sMax;
                lo = Vector3.Min(a, b) - new Vector3(r); hi = Vector3.Max(a, b) + new Vector3(r);
            }
            else
            {
                float m = prim switch
                {
                    ToolPrim.Capsule => (b - a).Length() + MathF.Max(ra, rb),
                    ToolPrim.Torus => size.X + size.Y,
                    ToolPrim.Cylinder => MathF.Sqrt(size.X * size.X + size.Y * size.Y),
                    ToolPrim.Box => size.Length() + ra,
                    _ => MathF.Max(size.X, MathF.Max(size.Y, size.Z)),
                } * sMax;
                lo = a - new Vector3(m); hi = a + new Vector3(m);
            }
            float grow = (mode == ShapeMode.Paint ? blend : blend + band);
            _min = lo - new Vector3(grow); _max = hi + new Vector3(grow);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        internal readonly bool Near(Vector3 p)
            => p.X >= _min.X && p.Y >= _min.Y && p.Z >= _min.Z && p.X <= _max.X && p.Y <= _max.Y && p.Z <= _max.Z;

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public readonly float Distance(Vector3 p)
        {
            if (prim == ToolPrim.Capsule && stretch == Vector3.One)
            {
                Vector3 pa = p - a, ba = b - a;
                float h = Math.Clamp(Vector3.Dot(pa, ba) / MathF.Max(Vector3.Dot(ba, ba), 1e-12f), 0f, 1f);
                return (pa - ba * h).Length() - (ra + (rb - ra) * h);
            }
            // Into the shape's own frame (about a), then undo the stretch; the distance is scaled back by the
            // smallest stretch, which keeps it a safe (never too large) estimate.
            Vector3 q = Vector3.Transform(p - a, _inv) / stretch;
            float d;
            switch (prim)
            {
                case ToolPrim.Capsule:
                {
                    Vector3 ba = Vector3.Transform(b - a, _inv) / stretch;
                    float h = Math.Clamp(Vector3.Dot(q, ba) / MathF.Max(Vector3.Dot(ba, ba), 1e-12f), 0f, 1f);
                    d = (q - ba * h).Length() - (ra + (rb - ra) * h);
                    break;
                }
                case ToolPrim.Box:
                {
                    Vector3 e = Vector3.Abs(q) - size;
                    d = Vector3.Max(e, Vector3.Zero).Length() + MathF.Min(MathF.Max(e.X, MathF.Max(e.Y, e.Z)), 0f) - ra;
                    break;
                }
                case ToolPrim.Torus:
                {
                    float rx = MathF.Sqrt(q.X * q.X + q.Z * q.Z) - size.X;
                    d = MathF.Sqrt(rx * rx + q.Y * q.Y) - size.Y;
                    break;
                }
                case ToolPrim.Cylinder:
                {
                    float c = MathF.Min(ra, MathF.Min(size.X, size.Y) * 0.99f);
                    float dx = MathF.Sqrt(q.X * q.X + q.Z * q.Z) - size.X + c, dy = MathF.Abs(q.Y) - size.Y + c;
                    d = MathF.Min(MathF.Max(dx, dy), 0f) + MathF.Sqrt(MathF.Max(dx, 0f) * MathF.Max(dx, 0f) + MathF.Max(dy, 0f) * MathF.Max(dy, 0f)) - c;
                    break;
                }
                default:
                {
                    float k0 = (q / size).Length();
                    float k1 = (q / (size * size)).Length();
                    d = k1 < 1e-12f ? -MathF.Min(size.X, MathF.Min(size.Y, size.Z)) : k0 * (k0 - 1f) / k1;
                    break;
                }
            }
            return d * _stretchMin;
        }
    }

    /// <summary>
    /// A tool's sculpture: rounded shapes melted together in order, cut by subtracted shapes, with colour
    /// paints and a gloss per shape. Meshed by the character bodies' surface nets; colours, a painted highlight
    /// and a little crevice shading are baked into the vertices.
    /// </summary>
    public sealed class ToolSdf : IDistanceField
    {
        private readonly List<ToolShape> _list = new List<ToolShape>();
        private ToolShape[] _shapes = Array.Empty<ToolShape>();
        private bool _prepared;
        /// <summary>Distance from the surface within which values are exact.</summary>
        public float Band = 0.05f;

        public int Count => _list.Count;

        /// <summary>Shapes are given about this point: it becomes the sculpture's origin.</summary>
        public Vector3 Origin;

        private ToolSdf Push(ToolShape s)
        {
            s.a -= Origin; s.b -= Origin;
            if (s.rotation == default) s.rotation = Quaternion.Identity;
            if (s.stretch == Vector3.Zero) s.stretch = Vector3.One;
            _list.Add(s);
            _prepared = false;
            return this;
        }

        internal ToolSdf Ellipsoid(Vector3 c, Vector3 radii, Color col, float blend = 0.02f, Quaternion rot = default, float gloss = 0.25f, ShapeMode mode = ShapeMode.Add)
            => Push(new ToolShape { prim = ToolPrim.Ellipsoid, a = c, size = radii, color = Rgb(col), blend = blend, rotation = rot, gloss = gloss, mode = mode });

        internal ToolSdf Sphere(Vector3 c, float r, Color col, float blend = 0.02f, float gloss = 0.25f, ShapeMode mode = ShapeMode.Add)
            => Ellipsoid(c, new Vector3(r), col, blend, default, gloss, mode);

        internal ToolSdf Capsule(Vector3 from, Vector3 to, float rFrom, float rTo, Color col, float blend = 0.02f, float gloss = 0.25f, ShapeMode mode = ShapeMode.Add, Vector3 stretch = default, Quaternion rot = default)
            => Push(new ToolShape { prim = ToolPrim.Capsule, a = from, b = to, ra = rFrom, rb = rTo, color = Rgb(col), blend = blend, gloss = gloss, mode = mode, stretch = stretch, rotation = rot });

        internal ToolSdf Box(Vector3 c, Vector3 half, float corner, Color col, float blend = 0.02f, Quaternion rot = default, float gloss = 0.25f, ShapeMode mode = ShapeMode.Add)
            => Push(new ToolShape { prim = ToolPrim.Box, a = c, size = half, ra = corner, color = Rgb(col), blend = blend, rotation = rot, gloss = gloss, mode = mode });

        /// <summary>A ring round its local y axis.</summary>
        internal ToolSdf Torus(Vector3 c, float ring, float tube, Color col, float blend = 0.02f, Quaternion rot = default, float gloss = 0.25f, ShapeMode mode = ShapeMode.Add, Vector3 stretch = default)
            => Push(new ToolShape { prim = ToolPrim.Torus, a = c, size = new Vector3(ring, tube, 0f), color = Rgb(col), blend = blend, rotation = rot, gloss = gloss, mode = mode, stretch = stretch });

        /// <summary>A rounded cylinder along its local y axis.</summary>
        internal ToolSdf Cylinder(Vector3 c, float radius, float halfHeight, float corner, Color col, float blend = 0.02f, Quaternion rot = default, float gloss = 0.25f, ShapeMode mode = ShapeMode.Add, Vector3 stretch = default)
            => Push(new ToolShape { prim = ToolPrim.Cylinder, a = c, size = new Vector3(radius, halfHeight, 0f), ra = corner, color = Rgb(col), blend = blend, rotation = rot, gloss = gloss, mode = mode, stretch = stretch });

        internal static Vector3 Rgb(Color c) => new Vector3(c.r, c.g, c.b);

        public void Prepare()
        {
            if (_prepared) return;
            _shapes = _list.ToArray();
            for (int i = 0; i < _shapes.Length; i++) _shapes[i].Prepare(Band);
            _prepared = true;
        }

        public void Bounds(out Vector3 min, out Vector3 max)
        {
            Prepare();
            min = new Vector3(float.MaxValue); max = new Vector3(float.MinValue);
            for (int i = 0; i < _shapes.Length; i++)
            {
                if (_shapes[i].mode != ShapeMode.Add) continue;
                min = Vector3.Min(min, _shapes[i]._min); max = Vector3.Max(max, _shapes[i]._max);
            }
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public float Distance(Vector3 p)
        {
            var s = _shapes;
            float d = Band;
            bool any = false;
            for (int i = 0; i < s.Length; i++)
            {
                ref readonly var sh = ref s[i];
                if (sh.mode == ShapeMode.Paint || !sh.Near(p)) continue;
                float e = sh.Distance(p);
                if (sh.mode == ShapeMode.Subtract) { if (any) d = SdfModel.SmoothMax(d, -e, sh.blend); continue; }
                if (!any) { d = e; any = true; continue; }
                d = SdfModel.SmoothMin(d, e, sh.blend);
            }
            return d;
        }

        /// <summary>The surface colour and gloss at p: shapes blended where they melt, then the paints.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Shade(Vector3 p, out Vector3 color, out float gloss)
        {
            var s = _shapes;
            float d = Band;
            color = Vector3.One; gloss = 0f;
            bool any = false;
            for (int i = 0; i < s.Length; i++)
            {
                ref readonly var sh = ref s[i];
                if (!sh.Near(p)) continue;
                float e = sh.Distance(p);
                switch (sh.mode)
                {
                    case ShapeMode.Subtract:
                        if (any) d = SdfModel.SmoothMax(d, -e, sh.blend);
                        break;
                    case ShapeMode.Paint:
                    {
                        float w = SdfModel.SmoothStep(sh.blend, -sh.blend, e);
                        if (w > 0f) { color = Vector3.Lerp(color, sh.color, w); gloss += (sh.gloss - gloss) * w; }
                        break;
                    }
                    default:
                        if (!any) { d = e; color = sh.color; gloss = sh.gloss; any = true; break; }
                        float h = Math.Clamp(0.5f + 0.5f * (d - e) / MathF.Max(sh.blend, 1e-5f), 0f, 1f);
                        color = Vector3.Lerp(color, sh.color, h);
                        gloss += (sh.gloss - gloss) * h;
                        d = SdfModel.SmoothMin(d, e, sh.blend);
                        break;
                }
            }
        }

        /// <summary>Where the painted highlight looks from: up, to the left and toward the viewer.</summary>
        private static readonly Vector3 HighlightDir = Vector3.Normalize(new Vector3(-0.45f, 0.75f, -0.55f));

        /// <summary>
        /// Meshes the sculpture with cells of <paramref name="cell"/> and bakes its colours: the shapes' colours,
        /// a soft highlight where a face looks toward <see cref="HighlightDir"/> (by the shape's gloss), and a
        /// little shade in creases. Deterministic with or without threads.
        /// </summary>
        public MeshData Mesh(float cell, bool parallel = true)
        {
            Prepare();
            Bounds(out var min, out var max);
            var m = SurfaceNets.Build(this, min - new Vector3(2f * cell), max + new Vector3(2f * cell), cell, parallel);
            int n = m.VertexCount;
            void Colour(int v)
            {
                Vector3 p = m.positions[v], nrm = m.normals[v];
                Shade(p, out var c, out float gloss);
                // Crease shade: how far the field falls short of the open distance a little way out.
                float occ = 0f;
                for (int k = 1; k <= 2; k++)
                {
                    float step = cell * 1.5f * k;
                    occ += MathF.Max(0f, step - Distance(p + nrm * step)) / step;
                }
                c *= 1f - 0.28f * Math.Clamp(occ, 0f, 1f);
                float shine = MathF.Max(0f, Vector3.Dot(nrm, HighlightDir));
                shine = shine * shine; shine *= shine; shine *= shine; // ^8
                c = Vector3.Lerp(c, Vector3.One, Math.Clamp(gloss * shine, 0f, 0.85f));
                m.colors[v] = new Color32(B(c.X), B(c.Y), B(c.Z), 255);
            }
            if (parallel) Parallel.For(0, n, Colour); else for (int v = 0; v < n; v++) Colour(v);
            return m;
        }

        private static byte B(float f) => (byte)Math.Clamp((int)(f * 255f + 0.5f), 0, 255);
    }
}
