using System;
using System.Numerics;
using SkiaSharp;
using Vandra.Engine;

namespace Vandra.Content.Effects
{
    /// <summary>
    /// The particle and trail textures, drawn by code. Every sheet is 4 × 4 tiles; tile 0 is the top-left one,
    /// counting along the rows (the order the particle system's sheet animation reads). The shapes are white (or
    /// near white) so that a particle's start colour tints them. Deterministic: the same pixels on every run. The
    /// pixels are made once per process; each call wraps them in a new texture (one per scene that asks).
    /// </summary>
    public static class EffectTextures
    {
        public const int Tiles = 4;
        /// <summary>Rows of <see cref="HairBits"/>: straight snips, wavy snips, curls, afro fuzz.</summary>
        public const int StraightRow = 0, WavyRow = 1, CurlRow = 2, AfroRow = 3;

        private static readonly Lazy<Color32[]> _hairBits = new Lazy<Color32[]>(() => DrawHairBits(64));
        private static readonly Lazy<Color32[]> _puffs = new Lazy<Color32[]>(() => DrawPuffs(64));
        private static readonly Lazy<Color32[]> _bubble = new Lazy<Color32[]>(() => DrawBubble(64));
        private static readonly Lazy<Color32[]> _drop = new Lazy<Color32[]>(() => DrawDrop(64));
        private static readonly Lazy<Color32[]> _sparkle = new Lazy<Color32[]>(() => DrawSparkle(64));
        private static readonly Lazy<Color32[]> _dot = new Lazy<Color32[]>(() => DrawDot(32));
        private static readonly Lazy<Color32[]> _ribbon = new Lazy<Color32[]>(() => DrawRibbon(64, 32));

        /// <summary>Cut hair pieces: a row per hair kind (<see cref="StraightRow"/> …), four pieces each.</summary>
        public static Texture2D HairBits() => Wrap(_hairBits.Value, 256, 256, "FxHairBits");
        /// <summary>Soft cloud puffs (smoke, mist, dust, steam).</summary>
        public static Texture2D Puffs() => Wrap(_puffs.Value, 256, 256, "FxPuffs");
        /// <summary>A soap bubble: a bright rim, a faint fill and a shine.</summary>
        public static Texture2D Bubble() => Wrap(_bubble.Value, 64, 64, "FxBubble");
        /// <summary>A water drop, its point up.</summary>
        public static Texture2D Drop() => Wrap(_drop.Value, 64, 64, "FxDrop");
        /// <summary>A four-pointed sparkle with a glowing core.</summary>
        public static Texture2D Sparkle() => Wrap(_sparkle.Value, 64, 64, "FxSparkle");
        /// <summary>A soft round dot.</summary>
        public static Texture2D Dot() => Wrap(_dot.Value, 32, 32, "FxDot");
        /// <summary>A ribbon's cross-section: opaque along the middle, soft toward both edges (v across, u along).</summary>
        public static Texture2D Ribbon() => Wrap(_ribbon.Value, 64, 32, "FxRibbon");

        private static Texture2D Wrap(Color32[] px, int w, int h, string name)
        {
            var t = new Texture2D(w, h, px) { name = name };
            t.Apply();
            return t;
        }

        // ---- drawing ----

        private static float Smooth(float a, float b, float x)
        {
            float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
            return t * t * (3f - 2f * t);
        }

        private static Color32 White(float a, float shade = 1f)
        {
            byte s = (byte)(Math.Clamp(shade, 0f, 1f) * 255f + 0.5f);
            return new Color32(s, s, s, (byte)(Math.Clamp(a, 0f, 1f) * 255f + 0.5f));
        }

        /// <summary>
        /// Short pieces of hair drawn as strokes: straight snips (two or three at slight angles), wavy snips,
        /// single curls, and tight tufts of afro fuzz. Each stroke darkens a little toward its cut ends.
        /// </summary>
        private static Color32[] DrawHairBits(int tile)
        {
            int size = tile * Tiles;
            var rng = new XorShift(0x5EED_4A12u);
            using var bmp = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Unpremul));
            using (var canvas = new SKCanvas(bmp))
            {
                canvas.Clear(SKColors.Transparent);
                using var paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeCap = SKStrokeCap.Round };
                for (int row = 0; row < Tiles; row++)
                    for (int col = 0; col < Tiles; col++)
                    {
                        float ox = col * tile, oy = row * tile, c = tile * 0.5f;
                        canvas.Save();
                        canvas.Translate(ox + c, oy + c);
                        canvas.RotateDegrees(rng.Range(-40f, 40f));
                        switch (row)
                        {
                            case StraightRow:
                            {
                                int n = 2 + (int)(rng.NextUInt() % 2);
                                for (int k = 0; k < n; k++)
                                {
                                    float len = rng.Range(0.5f, 0.78f) * tile, dx = rng.Range(-0.12f, 0.12f) * tile, a = rng.Range(-12f, 12f);
                                    canvas.Save();
                                    canvas.RotateDegrees(a);
                                    Stroke(canvas, paint, 3.2f, rng.Range(0.85f, 1f), p =>
                                    {
                                        p.MoveTo(dx, -len * 0.5f);
                                        p.LineTo(dx + rng.Range(-2f, 2f), len * 0.5f);
                                    });
                                    canvas.Restore();
                                }
                                break;
                            }
                            case WavyRow:
                            {
                                int n = 2;
                                for (int k = 0; k < n; k++)
                                {
                                    float len = rng.Range(0.6f, 0.8f) * tile, amp = rng.Range(0.08f, 0.14f) * tile, dx = (k - 0.5f) * tile * 0.16f;
                                    Stroke(canvas, paint, 3.2f, rng.Range(0.85f, 1f), p =>
                                    {
                                        p.MoveTo(dx, -len * 0.5f);
                                        p.CubicTo(dx + amp * 2f, -len * 0.2f, dx - amp * 2f, len * 0.15f, dx + amp * 0.5f, len * 0.5f);
                                    });
                                }
                                break;
                            }
                            case CurlRow:
                            {
                                // A spiral of one and a half turns.
                                float r0 = rng.Range(0.1f, 0.14f) * tile, r1 = rng.Range(0.26f, 0.33f) * tile;
                                Stroke(canvas, paint, 3.4f, rng.Range(0.85f, 1f), p =>
                                {
                                    const int steps = 48;
                                    for (int s = 0; s <= steps; s++)
                                    {
                                        float t = s / (float)steps, ang = t * MathF.PI * 3.2f, r = r0 + (r1 - r0) * t;
                                        float x = MathF.Cos(ang) * r, y = MathF.Sin(ang) * r * 0.85f;
                                        if (s == 0) p.MoveTo(x, y); else p.LineTo(x, y);
                                    }
                                });
                                break;
                            }
                            default:
                            {
                                // Afro fuzz: a tuft of tight little zigzag coils around the middle.
                                int n = 5 + (int)(rng.NextUInt() % 3);
                                for (int k = 0; k < n; k++)
                                {
                                    float ang = k / (float)n * MathF.PI * 2f + rng.Range(-0.3f, 0.3f);
                                    float cx = MathF.Cos(ang) * tile * 0.14f, cy = MathF.Sin(ang) * tile * 0.14f;
                                    float dirX = MathF.Cos(ang), dirY = MathF.Sin(ang), len = rng.Range(0.16f, 0.24f) * tile;
                                    Stroke(canvas, paint, 2.4f, rng.Range(0.8f, 1f), p =>
                                    {
                                        const int steps = 14;
                                        for (int s = 0; s <= steps; s++)
                                        {
                                            float t = s / (float)steps, side = MathF.Sin(t * MathF.PI * 5f) * tile * 0.035f;
                                            float x = cx + dirX * len * t - dirY * side, y = cy + dirY * len * t + dirX * side;
                                            if (s == 0) p.MoveTo(x, y); else p.LineTo(x, y);
                                        }
                                    });
                                }
                                break;
                            }
                        }
                        canvas.Restore();
                    }
            }
            return FromBitmapTopDown(bmp);
        }

        /// <summary>Draws one stroke: a darker wider pass and a lighter core, so a tinted piece keeps some depth.</summary>
        private static void Stroke(SKCanvas canvas, SKPaint paint, float width, float shade, Action<SKPathBuilder> build)
        {
            using var builder = new SKPathBuilder();
            build(builder);
            using var path = builder.Detach();
            byte dark = (byte)(shade * 190f), light = (byte)(shade * 255f);
            paint.StrokeWidth = width;
            paint.Color = new SKColor(dark, dark, dark, 255);
            canvas.DrawPath(path, paint);
            paint.StrokeWidth = width * 0.45f;
            paint.Color = new SKColor(light, light, light, 255);
            canvas.DrawPath(path, paint);
        }

        /// <summary>Copies a bitmap (top row first) into a pixel array that starts at the bottom-left pixel.</summary>
        private static Color32[] FromBitmapTopDown(SKBitmap bmp)
        {
            int w = bmp.Width, h = bmp.Height;
            var px = new Color32[w * h];
            var src = bmp.Pixels;
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    var c = src[y * w + x];
                    px[(h - 1 - y) * w + x] = new Color32(c.Red, c.Green, c.Blue, c.Alpha);
                }
            return px;
        }

        /// <summary>Tile (col, row) of a sheet, row 0 at the top, as the pixel array's tile origin (bottom-left first).</summary>
        private static int TileOrigin(int col, int row, int tile, int size) => (size - (row + 1) * tile) * size + col * tile;

        /// <summary>Soft puffs: each tile a few overlapping round blobs with a little grain, fading at the tile's edge.</summary>
        private static Color32[] DrawPuffs(int tile)
        {
            int size = tile * Tiles;
            var px = new Color32[size * size];
            var rng = new XorShift(0x0F0F_5EA1u);
            Span<Vector3> blob = stackalloc Vector3[7];
            for (int row = 0; row < Tiles; row++)
                for (int col = 0; col < Tiles; col++)
                {
                    int n = 4 + (int)(rng.NextUInt() % 4);
                    for (int k = 0; k < n; k++)
                        blob[k] = new Vector3(rng.Range(-0.3f, 0.3f), rng.Range(-0.3f, 0.3f), rng.Range(0.3f, 0.55f));
                    int origin = TileOrigin(col, row, tile, size);
                    for (int y = 0; y < tile; y++)
                        for (int x = 0; x < tile; x++)
                        {
                            float u = (x + 0.5f) / tile * 2f - 1f, v = (y + 0.5f) / tile * 2f - 1f, a = 0f, shade = 0f;
                            for (int k = 0; k < n; k++)
                            {
                                float dx = u - blob[k].X, dy = v - blob[k].Y, d2 = (dx * dx + dy * dy) / (blob[k].Z * blob[k].Z);
                                float g = MathF.Exp(-d2 * 2.2f);
                                a += g * 0.6f;
                                shade += g * (0.5f - dy * 0.5f); // lighter toward the top of each blob
                            }
                            float grain = 0.92f + 0.08f * Hash(col * 131 + x, row * 977 + y);
                            float edge = 1f - Smooth(0.75f, 1f, MathF.Sqrt(u * u + v * v));
                            float alpha = MathF.Min(1f, a) * edge * grain;
                            float s = 0.86f + 0.14f * Math.Clamp(shade / MathF.Max(a, 1e-3f), 0f, 1f);
                            px[origin + y * size + x] = White(alpha, s);
                        }
                }
            return px;
        }

        private static float Hash(int x, int y)
        {
            uint h = (uint)(x * 374761393 + y * 668265263);
            h = (h ^ (h >> 13)) * 1274126177u;
            return ((h ^ (h >> 16)) & 0xFFFF) / 65535f;
        }

        private static Color32[] DrawBubble(int size)
        {
            var px = new Color32[size * size];
            float r = size * 0.5f;
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    float dx = (x + 0.5f - r) / r, dy = (y + 0.5f - r) / r, d = MathF.Sqrt(dx * dx + dy * dy);
                    float inside = 1f - Smooth(0.9f, 0.97f, d);
                    float rim = Smooth(0.7f, 0.9f, d) * inside;
                    float fill = inside * 0.16f;
                    // The shine: a small bright spot up and to the left (y runs up), and a faint arc opposite.
                    float sx = dx + 0.38f, sy = dy - 0.38f;
                    float shine = 1f - Smooth(0.04f, 0.2f, MathF.Sqrt(sx * sx + sy * sy));
                    float arc = Smooth(0.55f, 0.7f, d) * (1f - Smooth(0.7f, 0.82f, d)) * Smooth(0.2f, 0.7f, -dx - dy) * 0.5f;
                    float a = MathF.Min(1f, rim * 0.85f + fill + shine + arc);
                    px[y * size + x] = new Color(0.9f + 0.1f * shine, 0.95f + 0.05f * shine, 1f, a);
                }
            return px;
        }

        /// <summary>A drop: a round belly below and a point above, with a highlight on the belly's upper left.</summary>
        private static Color32[] DrawDrop(int size)
        {
            var px = new Color32[size * size];
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    float u = (x + 0.5f) / size * 2f - 1f, v = (y + 0.5f) / size * 2f - 1f;
                    // Belly centred below the middle; above it the outline narrows to the tip at v = 0.9.
                    const float cy = -0.3f, rb = 0.5f;
                    float d;
                    if (v <= cy) d = MathF.Sqrt(u * u + (v - cy) * (v - cy)) / rb;
                    else
                    {
                        float t = (v - cy) / (0.9f - cy);          // 0 at the belly's middle, 1 at the tip
                        float half = rb * MathF.Sqrt(MathF.Max(0f, 1f - t)) * (1f - 0.25f * t);
                        d = half > 1e-4f ? MathF.Abs(u) / half : 2f;
                        if (t > 1f) d = 2f;
                    }
                    float a = 1f - Smooth(0.85f, 1f, d);
                    float hx = u + 0.18f, hy = v - cy - 0.12f;
                    float hi = 1f - Smooth(0.03f, 0.14f, MathF.Sqrt(hx * hx + hy * hy));
                    float body = 0.72f + 0.28f * Smooth(1f, 0.3f, d); // darker toward the rim
                    px[y * size + x] = new Color(MathF.Min(1f, body + hi), MathF.Min(1f, body + hi), 1f, MathF.Min(1f, a * (0.75f + 0.25f * d) + hi));
                }
            return px;
        }

        private static Color32[] DrawSparkle(int size)
        {
            var px = new Color32[size * size];
            float r = size * 0.5f;
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    float dx = (x + 0.5f - r) / r, dy = (y + 0.5f - r) / r;
                    float ax = MathF.Abs(dx), ay = MathF.Abs(dy), d = MathF.Sqrt(dx * dx + dy * dy);
                    // Long rays along the axes, short ones along the diagonals, a round glow in the middle.
                    float main = MathF.Max((1f - Smooth(0f, 0.07f + 0.05f * (1f - ax), ay)) * (1f - ax), (1f - Smooth(0f, 0.07f + 0.05f * (1f - ay), ax)) * (1f - ay));
                    float p = (dx - dy) * 0.7071f, q = (dx + dy) * 0.7071f;
                    float diag = MathF.Max((1f - Smooth(0f, 0.05f, MathF.Abs(q))) * MathF.Max(0f, 1f - MathF.Abs(p) * 2f),
                                           (1f - Smooth(0f, 0.05f, MathF.Abs(p))) * MathF.Max(0f, 1f - MathF.Abs(q) * 2f)) * 0.6f;
                    float glow = MathF.Pow(MathF.Max(0f, 1f - d), 4f);
                    px[y * size + x] = White(MathF.Min(1f, main + diag + glow));
                }
            return px;
        }

        private static Color32[] DrawDot(int size)
        {
            var px = new Color32[size * size];
            float r = size * 0.5f;
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    float dx = (x + 0.5f - r) / r, dy = (y + 0.5f - r) / r;
                    px[y * size + x] = White(MathF.Pow(MathF.Max(0f, 1f - MathF.Sqrt(dx * dx + dy * dy)), 1.6f));
                }
            return px;
        }

        private static Color32[] DrawRibbon(int w, int h)
        {
            var px = new Color32[w * h];
            for (int y = 0; y < h; y++)
            {
                float v = (y + 0.5f) / h * 2f - 1f, av = MathF.Abs(v);
                float a = 1f - Smooth(0.25f, 1f, av);
                float core = 1f - Smooth(0f, 0.35f, av);
                for (int x = 0; x < w; x++) px[y * w + x] = White(a * (0.75f + 0.25f * core), 0.9f + 0.1f * core);
            }
            return px;
        }
    }
}
