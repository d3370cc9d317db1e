using System;
using Vandra.Engine;

namespace Vandra.Content.Clothes
{
    public enum ClothPattern { Knit, Stripes, Dots, Checks, Stars, Denim }

    /// <summary>
    /// Fabric textures drawn by code: one repeating tile per pattern and pair of colours (a soft knit, stripes,
    /// staggered dots, gingham checks, little stars, twill denim), with smooth edges.
    /// </summary>
    public static class ClothPatterns
    {
        public const int Size = 128;

        public static Texture2D Make(ClothPattern pattern, Color a, Color b, string name)
        {
            var px = new Color32[Size * Size];
            for (int y = 0; y < Size; y++)
                for (int x = 0; x < Size; x++)
                {
                    float u = (x + 0.5f) / Size, v = (y + 0.5f) / Size;
                    Color c = pattern switch
                    {
                        ClothPattern.Stripes => Mix(a, b, Band(v * 4f, 0.5f)),
                        ClothPattern.Dots => Mix(a, b, Dots(u, v)),
                        ClothPattern.Checks => Checks(a, b, u, v),
                        ClothPattern.Stars => Mix(a, b, Stars(u, v)),
                        ClothPattern.Denim => Denim(a, b, u, v),
                        _ => a,
                    };
                    // A fine knit over every fabric: soft vertical ribs.
                    float rib = 0.955f + 0.045f * MathF.Cos(u * MathF.PI * 2f * 16f);
                    px[y * Size + x] = new Color(c.r * rib, c.g * rib, c.b * rib, 1f);
                }
            return new Texture2D(Size, Size, px) { name = name, wrapMode = TextureWrapMode.Repeat, filterMode = FilterMode.Bilinear };
        }

        private static Color Mix(Color a, Color b, float t) => new Color(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, 1f);

        /// <summary>Pixel-smooth edge: 1 inside (d &lt; 0), 0 outside; d in tile units.</summary>
        private static float Inside(float d) => Math.Clamp(0.5f - d * Size, 0f, 1f);

        /// <summary>1 on the second colour's band: a band of width w in every unit of t.</summary>
        private static float Band(float t, float w)
        {
            float f = t - MathF.Floor(t);
            float d = MathF.Abs(f - 0.5f) - w * 0.5f;
            return Inside(d / 4f);
        }

        private static float Dots(float u, float v)
        {
            float best = float.MaxValue;
            // Two dots per row, rows staggered: a repeating 2 x 2 lattice.
            for (int i = -1; i <= 2; i++)
                for (int j = -1; j <= 2; j++)
                {
                    float cx = (i + ((j & 1) != 0 ? 0.5f : 0f)) * 0.5f + 0.25f, cy = j * 0.5f + 0.25f;
                    float d = MathF.Sqrt((u - cx) * (u - cx) + (v - cy) * (v - cy));
                    best = MathF.Min(best, d);
                }
            return Inside(best - 0.09f);
        }

        private static Color Checks(Color a, Color b, float u, float v)
        {
            float h = Band(u * 3f, 0.5f), w = Band(v * 3f, 0.5f);
            // Gingham: where the bands cross the colour is full, where one band runs it is half.
            float t = (h + w) * 0.5f;
            return Mix(a, b, t);
        }

        private static float Stars(float u, float v)
        {
            float best = float.MaxValue;
            for (int i = -1; i <= 2; i++)
                for (int j = -1; j <= 2; j++)
                {
                    float cx = (i + ((j & 1) != 0 ? 0.5f : 0f)) * 0.5f + 0.25f, cy = j * 0.5f + 0.25f;
                    best = MathF.Min(best, Star(u - cx, v - cy, 0.085f));
                }
            return Inside(best);
        }

        /// <summary>Approximate distance to a five-pointed star of outer radius r (negative inside).</summary>
        private static float Star(float x, float y, float r)
        {
            float ang = MathF.Atan2(x, y);
            float len = MathF.Sqrt(x * x + y * y);
            float seg = MathF.PI * 2f / 5f;
            float a = ang - seg * MathF.Floor(ang / seg + 0.5f);
            // Radius of the star's outline at this angle: from r at the points to 0.45 r between them.
            float edge = r * (0.45f + 0.55f * MathF.Pow(1f - MathF.Abs(a) / (seg * 0.5f), 1.6f));
            return (len - edge) * 0.7f;
        }

        private static Color Denim(Color a, Color b, float u, float v)
        {
            // Diagonal twill lines and a light seam of stitches.
            float twill = 0.5f + 0.5f * MathF.Sin((u + v) * MathF.PI * 2f * 24f);
            var c = Mix(a, b, twill * 0.35f);
            float stitch = Band(u * 2f, 0.025f) * Band(v * 20f, 0.55f);
            return Mix(c, new Color(0.95f, 0.75f, 0.35f), stitch * 0.8f);
        }
    }
}
