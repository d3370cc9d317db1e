using System;
using Vandra.Engine;

namespace Vandra.Game
{
    /// <summary>
    /// The spray cans' paint band shown as a row of colours from its top to its bottom: each band renderer gets its
    /// own copy of its mesh whose vertex colours are the band's colours, blended by height, times the mesh's own
    /// shading. Made once; writing the colours allocates nothing.
    /// </summary>
    public sealed class ColorPickerCanBand
    {
        private sealed class Can
        {
            public Mesh mesh;
            public Color32[] shade;
            public Color32[] colors;
            /// <summary>Per vertex: its place in the band, 0 at the top to count − 1 at the bottom.</summary>
            public float[] place;
        }

        private readonly Can[] _cans;
        public int CanCount => _cans.Length;

        /// <summary>Takes over the meshes of <paramref name="renderers"/> for a band of <paramref name="count"/> colours.</summary>
        public ColorPickerCanBand(MeshRenderer[] renderers, int count, Material material)
        {
            var list = new System.Collections.Generic.List<Can>();
            if (renderers != null)
                for (int i = 0; i < renderers.Length; i++)
                {
                    var r = renderers[i];
                    if (r == null || r.mesh == null || r.mesh.vertices == null || r.mesh.vertexCount == 0)
                    {
                        Log.Warning("ToolGUIColorPicker: a can renderer without a mesh; its band is left as it is.");
                        continue;
                    }
                    list.Add(Take(r, count));
                    if (material != null) r.sharedMaterial = material;
                }
            _cans = list.ToArray();
        }

        private static Can Take(MeshRenderer r, int count)
        {
            var src = r.mesh;
            var v = src.vertices;
            int n = v.Length;
            var can = new Can { shade = new Color32[n], colors = new Color32[n], place = new float[n] };
            var c = src.colors32;
            float lo = float.MaxValue, hi = float.MinValue;
            for (int i = 0; i < n; i++) { lo = MathF.Min(lo, v[i].Y); hi = MathF.Max(hi, v[i].Y); }
            float span = hi - lo;
            for (int i = 0; i < n; i++)
            {
                can.shade[i] = c != null && c.Length == n ? c[i] : new Color32(255, 255, 255, 255);
                // a flat band has no height to spread the colours over: all of it shows the top colour
                can.place[i] = span > 1e-6f ? (hi - v[i].Y) / span * (count - 1) : 0f;
            }
            var m = new Mesh { name = src.name + " band" };
            m.vertices = v;
            m.normals = src.normals;
            m.uv = src.uv;
            m.triangles = src.triangles;
            m.colors32 = can.colors;
            m.bounds = src.bounds;
            m.MarkDynamic();
            can.mesh = m;
            r.mesh = m;
            return can;
        }

        /// <summary>The mesh that shows the band on can <paramref name="i"/>.</summary>
        public Mesh MeshOf(int i) => _cans[i].mesh;

        /// <summary>Shows <paramref name="colors"/> on every can, the first at the top.</summary>
        public void Apply(Color[] colors)
        {
            int count = colors.Length;
            if (count == 0) return;
            for (int k = 0; k < _cans.Length; k++)
            {
                var can = _cans[k];
                var place = can.place;
                var shade = can.shade;
                var dst = can.colors;
                for (int i = 0; i < dst.Length; i++)
                {
                    float f = place[i];
                    int a = Math.Clamp((int)f, 0, count - 1);
                    int b = Math.Min(a + 1, count - 1);
                    var c = Color.LerpUnclamped(colors[a], colors[b], f - a);
                    var s = shade[i];
                    dst[i] = new Color32(Byte(c.r * s.r), Byte(c.g * s.g), Byte(c.b * s.b), s.a);
                }
                can.mesh.colors32 = dst;
            }
        }

        private static byte Byte(float v) => v <= 0f ? (byte)0 : v >= 255f ? (byte)255 : (byte)v;
    }
}
