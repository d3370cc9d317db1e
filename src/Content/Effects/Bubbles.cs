using System;
using Vandra.Engine;
using Vandra.Game;

namespace Vandra.Content.Effects
{
    /// <summary>
    /// The foam and shampoo bubbles that sit on strands: a square sprite sheet drawn by code, the material of the
    /// one mesh they share, and the descriptors of the two kinds (their cells, size and size curves).
    ///
    /// Sheet: 4 × 4 cells of 64 pixels, counted left to right from the top row. Cells 0–7 are shaving foam (dense
    /// white clusters), cells 8–15 shampoo (clear bubbles with a tinted, shimmering rim). A quad shows the bottom of
    /// its cell at its top edge, so each cell is drawn with its screen top in its bottom pixel row.
    /// </summary>
    public static class Bubbles
    {
        public const int Side = 4, Cells = Side * Side, CellSize = 64, Size = Side * CellSize;
        public const int FoamStart = 0, FoamCount = 8, ShampooStart = 8, ShampooCount = 8;

        private static Texture2D _sheet;

        /// <summary>The sprite sheet (made once per process).</summary>
        public static Texture2D SheetTexture()
        {
            if (_sheet != null) return _sheet;
            _sheet = new Texture2D(Size, Size, Pixels())
            {
                name = "BubbleSheet",
                filterMode = FilterMode.Bilinear,
                wrapMode = TextureWrapMode.Clamp,
                mipmaps = true,
                keepAcrossLoads = true,
            };
            return _sheet;
        }

        /// <summary>An unlit, alpha-blended, two-sided material that writes no depth, over the sheet.</summary>
        public static Material ParticleMaterial()
        {
            var m = new Material("Unlit") { name = "HairAttachedParticles", blendMode = BlendMode.Alpha, depthWrite = false, cull = CullMode.Off };
            m.mainTexture = SheetTexture();
            return m;
        }

        public static HairAttachedParticleDescriptor FoamDescriptor(Transform parent)
            => Descriptor(parent, "FoamParticles", HairAttachedParticleType.Foam, FoamStart, FoamCount, 0.13f);

        public static HairAttachedParticleDescriptor ShampooDescriptor(Transform parent)
            => Descriptor(parent, "ShampooParticles", HairAttachedParticleType.Shampoo, ShampooStart, ShampooCount, 0.12f);

        private static HairAttachedParticleDescriptor Descriptor(Transform parent, string name, HairAttachedParticleType type, int start, int count, float scale)
        {
            var o = SceneObject.Create(name, parent);
            var d = o.AddComponent<HairAttachedParticleDescriptor>();
            d.particleType = type;
            d.spriteStart = start;
            d.spriteCount = count;
            d.totalSpritesInTexture = Cells;
            d.scale = scale;
            d.createAnimationCurve = Both(Curve.Smooth(0f, 0f, 0.12f, 1.18f, 0.22f, 0.95f, 0.3f, 1f));
            d.bounceAnimationCurve = new Vector3Curve
            {
                // Squash and stretch: wide while short, then the other way.
                x = Curve.Smooth(0f, 1f, 0.07f, 1.25f, 0.16f, 0.9f, 0.26f, 1f),
                y = Curve.Smooth(0f, 1f, 0.07f, 0.82f, 0.16f, 1.12f, 0.26f, 1f),
            };
            d.destroyAnimationCurve = Both(Curve.Smooth(0f, 1f, 0.1f, 1.15f, 0.45f, 0f));
            d.Init();
            return d;
        }

        private static Vector3Curve Both(Curve c) => new Vector3Curve { x = c, y = c };

        // ---- the drawing ----

        private struct Px { public float r, g, b, a; }

        /// <summary>The sheet's pixels, rows from the bottom-left.</summary>
        public static Color32[] Pixels()
        {
            var px = new Px[Size * Size];
            var rng = new Random(4711);
            for (int cell = 0; cell < Cells; cell++)
            {
                bool foam = cell < FoamStart + FoamCount;
                int col = cell % Side, row = cell / Side;
                int x0 = col * CellSize, baseRow = Size - (row + 1) * CellSize;
                if (foam) DrawFoamCell(px, x0, baseRow, rng);
                else DrawShampooCell(px, x0, baseRow, rng, cell - ShampooStart);
            }
            var result = new Color32[px.Length];
            for (int i = 0; i < px.Length; i++)
            {
                var p = px[i];
                // Clear pixels carry white, so filtering at a bubble's edge blends toward white, not black.
                result[i] = p.a > 0f ? new Color32(B(p.r), B(p.g), B(p.b), B(p.a)) : new Color32(255, 255, 255, 0);
            }
            return result;
        }

        private static byte B(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

        private static void DrawFoamCell(Px[] px, int x0, int baseRow, Random rng)
        {
            // One larger bubble with smaller ones heaped round it, all inside the cell's margin.
            int n = 4 + rng.Next(4);
            for (int i = 0; i < n; i++)
            {
                float r = i == 0 ? 0.3f + 0.06f * (float)rng.NextDouble() : 0.12f + 0.12f * (float)rng.NextDouble();
                float ang = (float)(rng.NextDouble() * Math.PI * 2);
                float dist = i == 0 ? 0.04f : 0.22f + 0.12f * (float)rng.NextDouble();
                float cx = 0.5f + MathF.Cos(ang) * dist, cy = 0.5f + MathF.Sin(ang) * dist;
                cx = Math.Clamp(cx, r + 0.04f, 1f - r - 0.04f);
                cy = Math.Clamp(cy, r + 0.04f, 1f - r - 0.04f);
                Bubble(px, x0, baseRow, cx, cy, r, foam: true, tint: default);
            }
        }

        private static readonly (float r, float g, float b)[] ShampooTints =
        {
            (1f, 0.72f, 0.88f), (0.78f, 0.72f, 1f), (0.68f, 0.92f, 1f), (0.8f, 1f, 0.85f),
        };

        private static void DrawShampooCell(Px[] px, int x0, int baseRow, Random rng, int index)
        {
            var tint = ShampooTints[index % ShampooTints.Length];
            int n = 1 + rng.Next(3);
            for (int i = 0; i < n; i++)
            {
                float r = i == 0 ? 0.34f + 0.06f * (float)rng.NextDouble() : 0.14f + 0.1f * (float)rng.NextDouble();
                float ang = (float)(rng.NextDouble() * Math.PI * 2);
                float dist = i == 0 ? 0.05f : 0.3f;
                float cx = Math.Clamp(0.5f + MathF.Cos(ang) * dist, r + 0.04f, 1f - r - 0.04f);
                float cy = Math.Clamp(0.5f + MathF.Sin(ang) * dist, r + 0.04f, 1f - r - 0.04f);
                Bubble(px, x0, baseRow, cx, cy, r, foam: false, tint: tint);
            }
        }

        /// <summary>
        /// One bubble over what is drawn: (cx, cy) and r in cell units with y from the screen top. Foam is dense
        /// white shaded toward the lower right; shampoo is clear with a tinted rim whose hue turns round it. Both get a
        /// bright spot at the upper left.
        /// </summary>
        private static void Bubble(Px[] px, int x0, int baseRow, float cx, float cy, float r, bool foam, (float r, float g, float b) tint)
        {
            float aa = 1.5f / CellSize;
            for (int y = 0; y < CellSize; y++)
            {
                for (int x = 0; x < CellSize; x++)
                {
                    float u = (x + 0.5f) / CellSize, v = (y + 0.5f) / CellSize;
                    float dx = (u - cx) / r, dy = (v - cy) / r;
                    float d = MathF.Sqrt(dx * dx + dy * dy);
                    float edge = Math.Clamp((1f - d) * r / aa, 0f, 1f);
                    if (edge <= 0f) continue;
                    float cr, cg, cb, ca;
                    // Light from the upper left (dx, dy < 0).
                    float lit = Math.Clamp(0.5f - 0.5f * (dx + dy) * 0.7071f, 0f, 1f);
                    float spotD = MathF.Sqrt((dx + 0.38f) * (dx + 0.38f) + (dy + 0.4f) * (dy + 0.4f));
                    float spot = Math.Clamp(1f - spotD / 0.24f, 0f, 1f);
                    spot *= spot;
                    if (foam)
                    {
                        float shade = 0.82f + 0.18f * lit - 0.1f * Smooth(0.75f, 1f, d);
                        cr = shade * 0.98f; cg = shade * 0.985f; cb = shade;
                        float rim = Smooth(0.86f, 1f, d);
                        cr -= 0.12f * rim; cg -= 0.1f * rim; cb -= 0.06f * rim;
                        ca = 0.94f;
                    }
                    else
                    {
                        float ang = MathF.Atan2(dy, dx);
                        float shimmer = 0.5f + 0.5f * MathF.Sin(ang * 2f + 0.8f);
                        float rim = Smooth(0.7f, 0.97f, d);
                        cr = Mix(tint.r, 0.75f + 0.25f * shimmer, 0.35f);
                        cg = Mix(tint.g, 0.8f, 0.35f * shimmer);
                        cb = Mix(tint.b, 1f, 0.3f * (1f - shimmer));
                        ca = 0.16f + 0.66f * rim + 0.08f * lit;
                    }
                    cr = Mix(cr, 1f, spot); cg = Mix(cg, 1f, spot); cb = Mix(cb, 1f, spot);
                    ca = Math.Min(1f, Mix(ca, 1f, spot)) * edge;
                    Over(ref px[(baseRow + y) * Size + x0 + x], cr, cg, cb, ca);
                }
            }
        }

        private static float Mix(float a, float b, float t) => a + (b - a) * t;
        private static float Smooth(float e0, float e1, float x)
        {
            float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
            return t * t * (3f - 2f * t);
        }

        /// <summary>Straight-alpha "over".</summary>
        private static void Over(ref Px d, float r, float g, float b, float a)
        {
            float outA = a + d.a * (1f - a);
            if (outA <= 0f) return;
            d.r = (r * a + d.r * d.a * (1f - a)) / outA;
            d.g = (g * a + d.g * d.a * (1f - a)) / outA;
            d.b = (b * a + d.b * d.a * (1f - a)) / outA;
            d.a = outA;
        }
    }
}
