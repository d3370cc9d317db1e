using System;
using System.Threading;
using System.Threading.Tasks;
using SkiaSharp;

namespace Vandra.Content
{
    /// <summary>
    /// The hair texture atlas, drawn by code.
    ///
    /// Layout (texture coordinates, v up from the bottom):
    /// - curl frames: 32 columns × 8 rows of cells; frame f sits at column f mod 32 and row (f div 32) mod 8, row r
    ///   covering v from 0.875 − 0.125·r to 1 − 0.125·r. A cell holds one lock of hair with its root at the bottom
    ///   edge and its tip at the top edge; u runs across the ribbon. Frames 0–63 curly (frame 0 is straight hair),
    ///   64–127 wavy, 128–159 braid varieties (one per column), 160–191 braids from loose to tight, 192–255 afro
    ///   from soft to dense.
    /// - stubble frames: the strip v 0 … 1/32, one column per frame: columns 0–8 head stubble, 8–16 beard,
    ///   16–24 mustache, each from freshly shaved to nearly grown back.
    /// - highlights: a separate channel over the whole height, 32 columns; a ribbon reads it at (uv2.x, fract(uv2.y)).
    ///
    /// Channels: R = B = shade of the hair (the vertex colour multiplies it), G = highlight strength,
    /// A = coverage (the shader cuts it off).
    /// </summary>
    public static class HairAtlas
    {
        public const int Columns = 32;
        public const int Rows = 8;
        public const int CellWidth = 32;
        public const int CellHeight = 256;
        public const int Width = Columns * CellWidth;    // 1024
        public const int Height = Rows * CellHeight;     // 2048
        public const int StubbleHeight = Height / 32;    // 64

        private static byte[] _cached;
        private static readonly object _lock = new object();

        /// <summary>The atlas as RGBA bytes, rows from the bottom-left pixel. Made once per process and shared.</summary>
        public static byte[] Pixels
        {
            get
            {
                if (Volatile.Read(ref _cached) != null) return _cached;
                lock (_lock)
                {
                    if (_cached == null) Volatile.Write(ref _cached, Generate());
                    return _cached;
                }
            }
        }

        /// <summary>
        /// Copies a drawn cell (top row first, premultiplied) into the atlas column at a bottom row: the shade goes
        /// to red and blue, the coverage to alpha; green (the highlight channel) is left as it is.
        /// </summary>
        private static void CopyShade(SKColor[] src, int rows, byte[] rgba, int column, int baseY)
        {
            for (int y = 0; y < rows; y++)
            {
                int ty = baseY + (rows - 1 - y);
                int di = (ty * Width + column * CellWidth) * 4;
                for (int x = 0; x < CellWidth; x++, di += 4)
                {
                    SKColor c = src[y * CellWidth + x];
                    byte a = c.Alpha;
                    byte shade = a == 0 ? (byte)0 : (byte)Math.Min(255, c.Red * 255 / a);
                    rgba[di] = shade; rgba[di + 2] = shade; rgba[di + 3] = a;
                }
            }
        }

        /// <summary>Draws the whole atlas. Deterministic: the same bytes on every run.</summary>
        public static byte[] Generate()
        {
            var rgba = new byte[Width * Height * 4];
            Parallel.For(0, Columns * Rows, frame =>
            {
                using var cell = new SKBitmap(new SKImageInfo(CellWidth, CellHeight, SKColorType.Rgba8888, SKAlphaType.Premul));
                using (var canvas = new SKCanvas(cell))
                {
                    canvas.Clear(SKColors.Transparent);
                    DrawFrame(canvas, frame);
                }
                CopyCell(cell, rgba, frame % Columns, frame / Columns);
            });
            Parallel.For(0, 25, column => DrawStubble(rgba, column));
            WriteHighlights(rgba);
            return rgba;
        }

        // ---------------------------------------------------------------------------------------------------
        // Cells

        private static void CopyCell(SKBitmap cell, byte[] rgba, int column, int row)
        {
            // Row r of the atlas spans texture rows (from the bottom) (7 − r)·CellHeight … (8 − r)·CellHeight − 1;
            // the top line of the cell bitmap is the tip (highest v).
            int baseY = (Rows - 1 - row) * CellHeight;
            CopyShade(cell.Pixels, CellHeight, rgba, column, baseY);
        }

        private static void DrawFrame(SKCanvas canvas, int frame)
        {
            var rng = new Rng((uint)(frame * 7919 + 17));
            if (frame < 64) DrawCurly(canvas, frame / 63f, rng);
            else if (frame < 128) DrawWavy(canvas, (frame - 64) / 63f, rng);
            else if (frame < 160) DrawBraidVariety(canvas, frame - 128, rng);
            else if (frame < 192) DrawBraid(canvas, BraidStyle.Classic(0.35f + 0.65f * (frame - 160) / 31f), rng);
            else DrawAfro(canvas, (frame - 192) / 63f, rng);
        }

        private const int PathSteps = 96;

        /// <summary>
        /// One lock of fine hairs. <paramref name="path"/> gives, for hair i at parameter s (0 root … 1 tip), the
        /// position in cell pixels (x across, y from the root) and a shade factor.
        /// </summary>
        private delegate void HairPath(int hair, float s, out float x, out float y, out float shade);

        private static void StrokeHairs(SKCanvas canvas, int hairs, HairPath path, Rng rng, float minEnd, float widthPx, int pieces = 12)
        {
            using var paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };
            using var p = new SKPathBuilder();
            for (int h = 0; h < hairs; h++)
            {
                float end = minEnd + (1f - minEnd) * rng.Next01();
                float baseShade = 0.62f + 0.38f * rng.Next01();
                paint.StrokeWidth = widthPx * (0.8f + 0.45f * rng.Next01());
                int steps = Math.Max(4, (int)(PathSteps * end));
                int perPiece = Math.Max(2, steps / pieces);
                for (int start = 0; start < steps; start += perPiece)
                {
                    int stop = Math.Min(steps, start + perPiece);
                    p.Reset();
                    float shadeSum = 0; int n = 0;
                    for (int k = start; k <= stop; k++)
                    {
                        float s = end * k / steps;
                        path(h, s, out float x, out float y, out float shade);
                        // Cell bitmaps have their origin at the top-left; the root is the bottom edge.
                        float py = CellHeight - y;
                        if (k == start) p.MoveTo(x, py); else p.LineTo(x, py);
                        shadeSum += shade; n++;
                    }
                    // Thin the hair out toward its own end.
                    float sMid = end * (start + stop) * 0.5f / steps;
                    float fade = 1f - Smooth((sMid / end - 0.8f) / 0.2f) * 0.5f;
                    float g = Math.Clamp(baseShade * shadeSum / n, 0f, 1f);
                    byte gb = (byte)(g * 255f);
                    paint.Color = new SKColor(gb, gb, gb, (byte)(255 * fade));
                    using (var built = p.Detach()) canvas.DrawPath(built, paint);
                }
            }
        }

        private static float Smooth(float t) { t = Math.Clamp(t, 0f, 1f); return t * t * (3f - 2f * t); }

        /// <summary>Half-width of a lock at s, tapering to a point at the tip.</summary>
        private static float Taper(float s, float root, float tipFraction) => root * (1f - (1f - tipFraction) * MathF.Pow(s, 1.6f));

        private static void DrawCurly(SKCanvas canvas, float k, Rng rng)
        {
            // k = 0: straight hair. Growing k: the lock winds into a ringlet, tighter and rounder.
            float cx = CellWidth * 0.5f;
            float amplitude = CellWidth * 0.3f * MathF.Pow(k, 0.7f);
            float turns = 0.6f + 6.4f * k;
            float tilt = 0.95f * k * k;                      // the helix seen a little from above: its front loops over
            float halfWidth = CellWidth * (0.46f - 0.22f * k);
            int hairs = 16;
            var offs = Offsets(hairs, rng);
            var phase = Jitter(hairs, rng, 0.35f * (1 - k) + 0.12f);
            var wobble = Jitter(hairs, rng, 1f);
            float len = CellHeight * (0.98f - 0.06f * k);
            StrokeHairs(canvas, hairs, (int h, float s, out float x, out float y, out float shade) =>
            {
                float theta = MathF.Tau * turns * s + phase[h];
                float hw = Taper(s, halfWidth, 0.25f + 0.25f * k);
                float sinT = MathF.Sin(theta), cosT = MathF.Cos(theta);
                // The ringlet grows a little toward the tip.
                float a = amplitude * (0.7f + 0.3f * s);
                x = cx + a * sinT + offs[h] * hw * (1f - 0.35f * k * MathF.Abs(sinT)) + 0.8f * MathF.Sin(s * 9f + wobble[h] * 6f);
                y = s * len - tilt * a * cosT * 0.9f;
                // Hair on the far side of the curl is in shade.
                shade = 1f - 0.45f * k * (0.5f - 0.5f * cosT);
            }, rng, 0.84f, 1.35f);
        }

        private static void DrawWavy(SKCanvas canvas, float k, Rng rng)
        {
            float cx = CellWidth * 0.5f;
            float amplitude = CellWidth * 0.26f * k;
            float waves = 1.6f + 1.4f * k;
            float halfWidth = CellWidth * (0.45f - 0.08f * k);
            int hairs = 16;
            var offs = Offsets(hairs, rng);
            var phase = Jitter(hairs, rng, 0.25f);
            var wobble = Jitter(hairs, rng, 1f);
            float ph0 = rng.Next01() * MathF.Tau;
            StrokeHairs(canvas, hairs, (int h, float s, out float x, out float y, out float shade) =>
            {
                float theta = MathF.Tau * waves * s + ph0 + phase[h] * k;
                float hw = Taper(s, halfWidth, 0.3f);
                x = cx + amplitude * MathF.Sin(theta) * (0.5f + 0.5f * s) + offs[h] * hw + 0.7f * MathF.Sin(s * 11f + wobble[h] * 6f);
                y = s * CellHeight * 0.98f;
                // The slopes of a wave turn from the light.
                shade = 1f - 0.3f * k * MathF.Abs(MathF.Cos(theta));
            }, rng, 0.82f, 1.35f);
        }

        private static void DrawAfro(SKCanvas canvas, float k, Rng rng)
        {
            // A springy mass of tight zig-zag coils that fills the ribbon and ends round, not in a point.
            float cx = CellWidth * 0.5f;
            int hairs = 26 + (int)(14 * k);
            var offs = Offsets(hairs, rng);
            var phase = Jitter(hairs, rng, 1f);
            var freq = Jitter(hairs, rng, 1f);
            float kink = 2.4f + 1.2f * k;
            StrokeHairs(canvas, hairs, (int h, float s, out float x, out float y, out float shade) =>
            {
                // Each hair is a tight coil: small loops that overlap as they climb.
                float turns = (52f + 20f * k) * (0.85f + 0.3f * (freq[h] * 0.5f + 0.5f));
                float theta = MathF.Tau * turns * s + phase[h] * 3f;
                float r = kink * (0.8f + 0.3f * MathF.Sin(s * 17f + phase[h] * 5f));
                float hw = CellWidth * 0.45f * MathF.Sqrt(MathF.Max(0f, 1f - MathF.Pow(s, 5f)));
                x = cx + offs[h] * hw + r * MathF.Cos(theta) + 1.2f * Tri(s * 7f + phase[h]);
                y = s * CellHeight * 0.97f + r * 0.9f * MathF.Sin(theta);
                shade = 0.8f + 0.2f * MathF.Sin(theta);
            }, rng, 0.75f, 1.15f, 40);

            // Flyaway coils over the edge make the outline fuzzy.
            using var paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 1.1f, StrokeCap = SKStrokeCap.Round };
            using var p = new SKPathBuilder();
            int fly = 10 + (int)(18 * k);
            for (int i = 0; i < fly; i++)
            {
                float sy = CellHeight * (0.05f + 0.9f * rng.Next01());
                float side = rng.Next01() < 0.5f ? -1f : 1f;
                float sx = cx + side * CellWidth * (0.25f + 0.2f * rng.Next01());
                p.Reset();
                p.MoveTo(sx, CellHeight - sy);
                int zig = 5 + (int)(5 * rng.Next01());
                for (int j = 1; j <= zig; j++)
                    p.LineTo(sx + side * j * 1.4f * (0.5f + k) + (j % 2 == 0 ? 1.5f : -1.5f), CellHeight - sy - j * 2.2f * (rng.Next01() + 0.5f));
                byte g = (byte)(150 + 90 * rng.Next01());
                paint.Color = new SKColor(g, g, g, 255);
                using (var built = p.Detach()) canvas.DrawPath(built, paint);
            }
        }

        private static float Tri(float t) { t -= MathF.Floor(t); return t < 0.5f ? 4f * t - 1f : 3f - 4f * t; }

        // ---------------------------------------------------------------------------------------------------
        // Braids

        private struct BraidStyle
        {
            public int segments;     // plait segments along the strand
            public float width;      // plait half-width, fraction of the cell
            public float definition; // 0 loose twist … 1 tight plait
            public bool rope;        // two strands twisted the same way
            public float tail;       // loose end at the tip, fraction of the length

            public static BraidStyle Classic(float definition) => new BraidStyle
            { segments = (int)(6 + 4 * definition), width = 0.44f, definition = definition, tail = 0.14f };
        }

        private static void DrawBraidVariety(SKCanvas canvas, int column, Rng rng)
        {
            var style = (column % 8) switch
            {
                0 => new BraidStyle { segments = 9, width = 0.44f, definition = 1f, tail = 0.14f },
                1 => new BraidStyle { segments = 13, width = 0.32f, definition = 1f, tail = 0.12f },
                2 => new BraidStyle { segments = 7, width = 0.48f, definition = 0.9f, tail = 0.16f },
                3 => new BraidStyle { segments = 10, width = 0.4f, definition = 1f, rope = true, tail = 0.1f },
                4 => new BraidStyle { segments = 16, width = 0.42f, definition = 0.85f, tail = 0.12f },
                5 => new BraidStyle { segments = 8, width = 0.46f, definition = 0.8f, tail = 0.2f },
                6 => new BraidStyle { segments = 14, width = 0.3f, definition = 1f, rope = true, tail = 0.08f },
                _ => new BraidStyle { segments = 11, width = 0.46f, definition = 0.95f, tail = 0.18f },
            };
            DrawBraid(canvas, style, rng);
        }

        private static void DrawBraid(SKCanvas canvas, BraidStyle st, Rng rng)
        {
            float cx = CellWidth * 0.5f;
            float plaitEnd = 1f - st.tail;
            float segLen = CellHeight * plaitEnd / st.segments;
            using var paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeCap = SKStrokeCap.Round };
            using var p = new SKPathBuilder();
            const int hairsPerLobe = 9;
            for (int seg = 0; seg < st.segments; seg++)
            {
                float side = st.rope || seg % 2 == 0 ? 1f : -1f;
                float s0 = seg * segLen;
                float w = CellWidth * st.width * (1f - 0.25f * seg / st.segments);
                // A lobe crosses from one edge over the middle toward the other side, overlapping the next lobe.
                float x0 = cx + side * w, y0 = s0 - segLen * 0.15f;
                float x1 = cx - side * w * (0.2f + 0.5f * (1 - st.definition)), y1 = s0 + segLen * (1.35f + 0.3f * (1 - st.definition));
                float cxm = cx + side * w * 0.15f, cym = s0 + segLen * 0.75f;
                for (int h = 0; h < hairsPerLobe; h++)
                {
                    float o = (h / (float)(hairsPerLobe - 1)) * 2f - 1f;
                    float spread = segLen * 0.42f * (0.5f + 0.5f * st.definition);
                    p.Reset();
                    const int n = 14;
                    for (int k = 0; k <= n; k++)
                    {
                        float t = k / (float)n;
                        float bx = (1 - t) * (1 - t) * x0 + 2 * (1 - t) * t * cxm + t * t * x1;
                        float by = (1 - t) * (1 - t) * y0 + 2 * (1 - t) * t * cym + t * t * y1;
                        float lens = MathF.Sin(MathF.PI * t);
                        // Offset the hairs along the lobe's normal: approximate it by (dy, −dx) of the chord.
                        float nx = (y1 - y0), ny = -(x1 - x0);
                        float nl = MathF.Sqrt(nx * nx + ny * ny);
                        bx += nx / nl * o * spread * lens * 0.7f;
                        by += ny / nl * o * spread * lens * 0.7f;
                        if (k == 0) p.MoveTo(bx, CellHeight - by); else p.LineTo(bx, CellHeight - by);
                    }
                    // A lobe is darker where it tucks under the previous one and lit on its crown.
                    float g = (0.62f + 0.3f * (1f - MathF.Abs(o))) * (0.85f + 0.15f * rng.Next01());
                    byte gb = (byte)(Math.Clamp(g, 0f, 1f) * 255);
                    paint.Color = new SKColor(gb, gb, gb, 255);
                    paint.StrokeWidth = 1.3f + 0.5f * rng.Next01();
                    using (var built = p.Detach()) canvas.DrawPath(built, paint);
                }
                // The crease between lobes.
                paint.Color = new SKColor(70, 70, 70, (byte)(120 + 100 * st.definition));
                paint.StrokeWidth = 1.2f;
                p.Reset();
                p.MoveTo(x1 - side * 1.5f, CellHeight - y1);
                p.LineTo(cx + side * w * 0.3f, CellHeight - (s0 + segLen * 1.05f));
                using (var built = p.Detach()) canvas.DrawPath(built, paint);
            }
            // The loose tail below the last lobe.
            int tailHairs = 12;
            var offs = Offsets(tailHairs, rng);
            float tailStart = CellHeight * plaitEnd;
            float tw = CellWidth * st.width * 0.55f;
            StrokeHairs(canvas, tailHairs, (int h, float s, out float x, out float y, out float shade) =>
            {
                x = cx + offs[h] * tw * (0.6f + 0.6f * s) * (1f - 0.7f * s * s);
                y = tailStart - segLen * 0.3f + s * (CellHeight - tailStart + segLen * 0.3f) * 0.98f;
                shade = 0.9f;
            }, rng, 0.7f, 1.3f, 4);
        }

        // ---------------------------------------------------------------------------------------------------
        // Stubble

        private static void DrawStubble(byte[] rgba, int column)
        {
            // Columns 0–8 head, 8–16 beard, 16–24 mustache; within a group the frame grows from just shaved (0)
            // to nearly grown back (8).
            int group = column / 8, frame = column % 8;
            if (column == 24) { group = 2; frame = 8; }
            if (column == 8) { group = 1; frame = 0; }
            if (column == 16) { group = 2; frame = 0; }
            float grow = frame / 8f;
            var rng = new Rng((uint)(column * 104729 + 3));
            using var bmp = new SKBitmap(new SKImageInfo(CellWidth, StubbleHeight, SKColorType.Rgba8888, SKAlphaType.Premul));
            using (var canvas = new SKCanvas(bmp))
            using (var paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeCap = SKStrokeCap.Round })
            {
                canvas.Clear(SKColors.Transparent);
                int count = group switch { 0 => 120, 1 => 100, _ => 80 } + (int)(70 * grow);
                float stub = (group == 2 ? 2.5f : 1.5f) + 4.5f * grow;
                for (int i = 0; i < count; i++)
                {
                    float x = 1.5f + (CellWidth - 3f) * rng.Next01();
                    float y = 2f + (StubbleHeight - 6f) * rng.Next01();
                    float lean = (rng.Next01() - 0.5f) * 1.5f;
                    paint.StrokeWidth = (group == 1 ? 1.9f : 1.6f) + 0.5f * rng.Next01();
                    byte g = (byte)(90 + 80 * rng.Next01());
                    paint.Color = new SKColor(g, g, g, 255);
                    float len = stub * (0.5f + rng.Next01());
                    canvas.DrawLine(x, StubbleHeight - y, x + lean, StubbleHeight - y - len, paint);
                }
            }
            CopyShade(bmp.Pixels, StubbleHeight, rgba, column, 0);
        }

        // ---------------------------------------------------------------------------------------------------
        // Highlights (G channel): 32 columns over the full height, t = 0 at the root and 1 at the tip.

        private static void WriteHighlights(byte[] rgba)
        {
            Parallel.For(0, Height, y =>
            {
                float t = (y + 0.5f) / Height;
                for (int x = 0; x < Width; x++)
                {
                    int col = x / CellWidth;
                    float u = (x % CellWidth + 0.5f) / CellWidth;
                    float v = Highlight(col, u, t, x);
                    rgba[(y * Width + x) * 4 + 1] = (byte)(Math.Clamp(v, 0f, 1f) * 255f);
                }
            });
        }

        private static float Highlight(int col, float u, float t, int x)
        {
            uint hx = Hash((uint)x * 2654435761u);
            // Individual hairs glint a little differently across the ribbon.
            float streak = 0.55f + 0.45f * ((hx & 1023) / 1023f);
            float across = MathF.Exp(-MathF.Pow((u - 0.5f) / 0.3f, 2f));
            float phase = (col % 3) * 0.21f;
            float along;
            if (col >= 15) // braids: a glint on every lobe, slanted with the lobe
            {
                float seg = t * 9f + (u - 0.5f) * 0.8f + phase;
                along = MathF.Pow(Math.Max(0f, MathF.Sin(MathF.Tau * seg)), 6f);
            }
            else if (col >= 12) // curls: short bright glints on every turn
            {
                along = MathF.Pow(Math.Max(0f, MathF.Sin(MathF.Tau * (t * 6.5f + phase))), 8f);
            }
            else if (col >= 9) // waves: a band on each crest
            {
                along = MathF.Pow(Math.Max(0f, MathF.Sin(MathF.Tau * (t * 2.6f + phase))), 4f);
            }
            else if (col >= 6) // straight and soft curls: one long sheen band
            {
                float c = 0.42f + phase * 0.4f;
                along = MathF.Exp(-MathF.Pow((t - c) / 0.16f, 2f));
            }
            else if (col >= 3) // afro: scattered sparkle
            {
                uint h = Hash((uint)(t * 160f) * 73856093u ^ (uint)(u * 8f) * 19349663u ^ (uint)col * 83492791u);
                along = (h & 255) > 205 ? 0.8f : 0.1f;
            }
            else
            {
                along = 0.4f * MathF.Exp(-MathF.Pow((t - 0.5f) / 0.25f, 2f));
            }
            // Nothing at the very root.
            along *= Smooth(t / 0.08f);
            return along * across * streak;
        }

        // ---------------------------------------------------------------------------------------------------
        // Helpers

        private static float[] Offsets(int n, Rng rng)
        {
            var o = new float[n];
            for (int i = 0; i < n; i++)
                o[i] = Math.Clamp(((i + 0.5f) / n) * 2f - 1f + (rng.Next01() - 0.5f) * 1.2f / n, -1f, 1f);
            // Shuffle so that later (upper) strokes do not always come from one side.
            for (int i = n - 1; i > 0; i--) { int j = (int)(rng.Next01() * (i + 1)) % (i + 1); (o[i], o[j]) = (o[j], o[i]); }
            return o;
        }

        private static float[] Jitter(int n, Rng rng, float range)
        {
            var o = new float[n];
            for (int i = 0; i < n; i++) o[i] = (rng.Next01() * 2f - 1f) * range;
            return o;
        }

        private static uint Hash(uint x)
        {
            x ^= x >> 16; x *= 0x7feb352d; x ^= x >> 15; x *= 0x846ca68b; x ^= x >> 16;
            return x;
        }

        /// <summary>A small deterministic generator, so the atlas never changes between runtime versions.</summary>
        private sealed class Rng
        {
            private uint _s;
            public Rng(uint seed) { _s = seed * 747796405u + 2891336453u; if (_s == 0) _s = 1; }
            public float Next01()
            {
                _s ^= _s << 13; _s ^= _s >> 17; _s ^= _s << 5;
                return (_s >> 8) / 16777216f;
            }
        }

        // ---------------------------------------------------------------------------------------------------
        // Previews

        /// <summary>
        /// Encodes a PNG that shows the atlas as the shader would colour it with <paramref name="hair"/> over a
        /// grey card (the highlight channel added as sheen), for looking at the art.
        /// </summary>
        public static byte[] EncodePreviewPng(byte[] rgba, SKColor hair, bool raw = false)
        {
            using var bmp = new SKBitmap(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul));
            var px = new SKColor[Width * Height];
            for (int y = 0; y < Height; y++)
            {
                int srcRow = Height - 1 - y;
                for (int x = 0; x < Width; x++)
                {
                    int i = (srcRow * Width + x) * 4;
                    if (raw) { px[y * Width + x] = new SKColor(rgba[i], rgba[i + 1], rgba[i + 2], 255); continue; }
                    float a = rgba[i + 3] / 255f, shade = rgba[i] / 255f;
                    float cover = a >= 0.35f ? 1f : 0f;
                    float r = hair.Red / 255f * shade, g = hair.Green / 255f * shade, b = hair.Blue / 255f * shade;
                    float bg = ((x / 64 + y / 64) % 2 == 0) ? 0.82f : 0.74f;
                    px[y * Width + x] = new SKColor(
                        (byte)(Math.Clamp(r * cover + bg * (1 - cover), 0, 1) * 255),
                        (byte)(Math.Clamp(g * cover + bg * (1 - cover), 0, 1) * 255),
                        (byte)(Math.Clamp(b * cover + bg * (1 - cover), 0, 1) * 255), 255);
                }
            }
            bmp.Pixels = px;
            using var img = SKImage.FromBitmap(bmp);
            using var data = img.Encode(SKEncodedImageFormat.Png, 100);
            return data.ToArray();
        }
    }
}
