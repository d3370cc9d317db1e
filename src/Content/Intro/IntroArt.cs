/*
 * Draws the intro's pictures with Skia and hands them out as engine textures. Each public accessor
 * passes a name and a drawing function to Get, which draws on the first request, converts the
 * bitmap through ToTexture, stores the result in a shared dictionary under a lock and disposes the
 * bitmap. The logo is built from stroke outlines per letter, joined into words and painted with
 * pens of different widths; the other pictures are fixed shapes and gradients. Random numbers come
 * from fixed seeds, so they do not vary from call to call.
 */
using System;
using System.Collections.Generic;
using SkiaSharp;
using Vandra.Engine;

namespace Vandra.Content.Intro
{
    /// <summary>
    /// The pictures of the intro, the loader and the title logo, drawn by code: the game's name in round letters of
    /// our own, its glow, a scissors blade with its handle (pink and mint), a lock of hair, a sparkle and a soft dot.
    /// Pixels are made once per process; the textures are kept across scene loads.
    /// </summary>
    public static class IntroArt
    {
        /// <summary>
        /// DrawLogo splits this at the space and uses the first two parts, so it must contain one.
        /// A letter also needs a case in Letter, or it leaves a blank gap.
        /// </summary>
        public const string Title = "Vandra Zuno";

        /// <summary>Logo texture size: two lines, "VANDRA" over "ZUNO".</summary>
        public const int LogoWidth = 1024, LogoHeight = 560;
        /// <summary>Blade sprites: the pivot (the screw) sits at this pixel (from the top-left).</summary>
        public const int BladeWidth = 192, BladeHeight = 512, BladePivotX = 96, BladePivotY = 300;

        /// <summary>
        /// Guards the dictionary and is held while a picture is drawn, so two threads asking for
        /// the same name get one texture.
        /// </summary>
        private static readonly object _lock = new object();
        /// <summary>
        /// Keyed by the name given to Get. Two pictures under one name would both return whichever
        /// was drawn first.
        /// </summary>
        private static readonly Dictionary<string, Texture2D> _textures = new Dictionary<string, Texture2D>();

        public static Texture2D Logo() => Get("Logo", () => DrawLogo(false));
        /// <summary>
        /// Shares DrawLogo with the plain logo, so the letters sit at the same pixels in both and
        /// the two line up when laid over each other at one size.
        /// </summary>
        public static Texture2D LogoGlow() => Get("LogoGlow", () => DrawLogo(true));
        public static Texture2D BladePink() => Get("BladePink", () => DrawBlade(new SKColor(240, 96, 150), new SKColor(190, 50, 110)));
        public static Texture2D BladeMint() => Get("BladeMint", () => DrawBlade(new SKColor(90, 205, 190), new SKColor(40, 150, 140)));
        public static Texture2D HairLock() => Get("HairLock", DrawLock);
        public static Texture2D Sparkle() => Get("Sparkle", DrawSparkle);
        public static Texture2D SoftDot() => Get("SoftDot", DrawSoftDot);

        private static Texture2D Get(string name, Func<SKBitmap> draw)
        {
            lock (_lock)
            {
                if (_textures.TryGetValue(name, out var t)) return t;
                // The bitmap is needed only until ToTexture has copied its pixels, so it is
                // disposed on leaving. If drawing throws, nothing is stored and the next call
                // tries again.
                using var bmp = draw();
                t = ToTexture(bmp, name);
                _textures[name] = t;
                return t;
            }
        }

        /// <summary>A drawn picture as a texture: rows turned to start at the bottom, the colours no longer multiplied by alpha.</summary>
        internal static Texture2D ToTexture(SKBitmap bmp, string name)
        {
            int w = bmp.Width, h = bmp.Height;
            var px = new Color32[w * h];
            var src = bmp.Pixels;
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    var c = src[y * w + x];
                    byte a = c.Alpha;
                    // Skia's top row becomes the last one: with h = 560, y = 0 goes to row 559.
                    // Clear pixels are handled apart because Un divides by alpha, and they are
                    // made white so that filtering and mipmaps do not pull dark colour into soft
                    // edges.
                    px[(h - 1 - y) * w + x] = a == 0 ? new Color32(255, 255, 255, 0)
                        : new Color32(Un(c.Red, a), Un(c.Green, a), Un(c.Blue, a), a);
                }
            return new Texture2D(w, h, px) { name = name, filterMode = FilterMode.Trilinear, mipmaps = true, keepAcrossLoads = true };
        }

        /// <summary>
        /// The caller must rule out a = 0. The sum runs in int and drops the fraction: v = 100 with
        /// a = 200 gives 127. The cap keeps a result above 255, such as 510 for v = 200 with a =
        /// 100, from wrapping in the cast.
        /// </summary>
        private static byte Un(byte v, byte a) => (byte)Math.Min(255, v * 255 / a);

        /// <summary>A premultiplied canvas bitmap (the pixels are made straight when they become a texture).</summary>
        private static SKBitmap NewBitmap(int w, int h)
            => new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));

        // ---- the logo ----

        /// <summary>Stroke outlines of the letters in a box one unit high (y down); each returns its advance.</summary>
        private static float Letter(char c, SKPathBuilder p)
        {
            // Y 0 is the top of the capital and 1 its baseline. These are centre lines for a pen,
            // so the drawn letter reaches half a stroke beyond its box. The advance leaves out the
            // gap, which Word and WordWidth add.
            switch (c)
            {
                case 'V': p.MoveTo(0, 0); p.LineTo(0.36f, 1); p.LineTo(0.72f, 0); return 0.72f;
                case 'A':
                    p.MoveTo(0, 1); p.LineTo(0.36f, 0); p.LineTo(0.72f, 1);
                    p.MoveTo(0.17f, 0.64f); p.LineTo(0.55f, 0.64f); return 0.72f;
                case 'N': p.MoveTo(0, 1); p.LineTo(0, 0); p.LineTo(0.64f, 1); p.LineTo(0.64f, 0); return 0.64f;
                // The control points at 0.74 pull the bowl only as far as 0.25 * 0.26 + 0.75 *
                // 0.74 = 0.62 at its middle, which is the advance returned.
                case 'D': p.MoveTo(0, 0); p.LineTo(0, 1); p.LineTo(0.26f, 1); p.CubicTo(0.74f, 1, 0.74f, 0, 0.26f, 0); p.Close(); return 0.62f;
                case 'R':
                    p.MoveTo(0, 1); p.LineTo(0, 0); p.LineTo(0.32f, 0); p.CubicTo(0.7f, 0, 0.7f, 0.54f, 0.32f, 0.54f); p.LineTo(0, 0.54f);
                    p.MoveTo(0.3f, 0.54f); p.LineTo(0.62f, 1); return 0.62f;
                case 'Z': p.MoveTo(0, 0); p.LineTo(0.64f, 0); p.LineTo(0, 1); p.LineTo(0.64f, 1); return 0.64f;
                // The controls lie below the baseline at 1.08, yet the curve itself bottoms out at
                // 0.25 * 0.62 + 0.75 * 1.08 = 0.965.
                case 'U': p.MoveTo(0, 0); p.LineTo(0, 0.62f); p.CubicTo(0, 1.08f, 0.66f, 1.08f, 0.66f, 0.62f); p.LineTo(0.66f, 0); return 0.66f;
                case 'O': p.AddOval(new SKRect(0, 0, 0.76f, 1), SKPathDirection.Clockwise); return 0.76f;
                // Any other character adds no outline and only moves the pen on by 0.4.
                default: return 0.4f;
            }
        }

        /// <summary>One line of letters, each turned and lifted a little, as if hopping; the path is in pixels.</summary>
        private static SKPath Word(string word, float capHeight, float originX, float baselineY, float spacing, int seed)
        {
            using var all = new SKPathBuilder();
            float x = originX;
            // A fixed seed gives each letter the same tilt and hop on every call, which keeps the
            // logo and its glow matched. Each letter draws two numbers, tilt first; another draw
            // in between would shift all that follow.
            var rnd = new Random(seed);
            foreach (char c in word)
            {
                using var builder = new SKPathBuilder();
                float adv = Letter(c, builder);
                using var letter = builder.Detach();
                // Between -5 and 5 degrees; the hop below is up to 6% of the cap height either
                // way, just under 10 pixels at 164.
                float tilt = (float)(rnd.NextDouble() * 10 - 5);
                float hop = (float)(rnd.NextDouble() * 0.12 - 0.06) * capHeight;
                var m = SKMatrix.CreateScale(capHeight, capHeight);
                // The order matters: the letter is scaled to pixels first, then turned about its
                // own centre, which is given in those pixels, and only then moved into place.
                // Turning after the move would swing it around a point near the canvas corner.
                m = m.PostConcat(SKMatrix.CreateRotationDegrees(tilt, adv * capHeight * 0.5f, capHeight * 0.5f));
                m = m.PostConcat(SKMatrix.CreateTranslation(x, baselineY - capHeight + hop));
                all.AddPath(letter, in m, SKPathAddMode.Append);
                // Tilt and hop do not affect the step, so the line's width stays what WordWidth
                // predicts. A V at 164 moves on by (0.72 + 0.26) * 164 = 160.7 pixels.
                x += (adv + spacing) * capHeight;
            }
            return all.Detach();
        }

        private static float WordWidth(string word, float spacing)
        {
            float w = 0;
            using var scratch = new SKPathBuilder();
            // Letter is called only for its advance; the outlines in scratch are thrown away.
            foreach (char c in word) w += Letter(c, scratch) + spacing;
            // The last letter has no gap after it. ZUNO gives 2.7 + 3 * 0.26 = 3.48 cap heights,
            // or 522 pixels at 150. The spacing must equal the one given to Word, or the line sits
            // off centre.
            return w - spacing;
        }

        private static SKBitmap DrawLogo(bool glow)
        {
            var bmp = NewBitmap(LogoWidth, LogoHeight);
            using var canvas = new SKCanvas(bmp);
            canvas.Clear(SKColors.Transparent);
            // Both are shares of a cap height. The stroke is taken from cap1 for both lines, 0.2 *
            // 164 = 32.8 pixels, so the smaller line has equally thick letters.
            const float spacing = 0.26f, stroke = 0.2f;
            float cap1 = 164f, cap2 = 150f;
            string top = Title.Split(' ')[0].ToUpperInvariant(), bottom = Title.Split(' ')[1].ToUpperInvariant();
            float w1 = WordWidth(top, spacing) * cap1, w2 = WordWidth(bottom, spacing) * cap2;
            using var line1 = Word(top, cap1, (LogoWidth - w1) * 0.5f, 60 + cap1, spacing, 7);
            // The first baseline is at 60 + 164 = 224 and this one at 224 + 70 + 150 = 444, which
            // leaves 70 pixels between the lines before strokes and hops.
            using var line2 = Word(bottom, cap2, (LogoWidth - w2) * 0.5f, 60 + cap1 + 70 + cap2, spacing, 11);
            using var wordsBuilder = new SKPathBuilder();
            // Both lines go into one path so that a translucent pen covers it in a single stroke;
            // where neighbouring letters overlap, the colour is not laid on twice.
            wordsBuilder.AddPath(line1, SKPathAddMode.Append);
            wordsBuilder.AddPath(line2, SKPathAddMode.Append);
            using var words = wordsBuilder.Detach();

            SKPaint Pen(float width, SKColor color) => new SKPaint
            {
                IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width, StrokeCap = SKStrokeCap.Round,
                StrokeJoin = SKStrokeJoin.Round, Color = color,
            };

            if (glow)
            {
                // A warm halo around the letters: the light of the logo.
                using var halo = Pen(stroke * cap1 * 2.6f, new SKColor(255, 236, 140, 200));
                halo.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 26f);
                canvas.DrawPath(words, halo);
                // Drawn after the halo and over it: 49 pixels wide against 85 and blurred less, so
                // the light is brightest close to the letters.
                using var core = Pen(stroke * cap1 * 1.5f, new SKColor(255, 250, 215, 235));
                core.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 10f);
                canvas.DrawPath(words, core);
                canvas.Flush();
                return bmp;
            }

            // A soft shadow, a plum outline, the letters in a sunset gradient, and a white shine along their tops.
            using (var shadow = Pen(stroke * cap1 + 30, new SKColor(90, 30, 70, 110)))
            {
                shadow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 8f);
                // Save and Restore keep the offset to the shadow alone; without them the outline
                // and the letters would move with it.
                canvas.Save(); canvas.Translate(6, 12); canvas.DrawPath(words, shadow); canvas.Restore();
            }
            // The pen is 22 pixels wider than the fill that covers its middle, so 11 pixels show
            // on each side. It must come before the fill.
            using (var outline = Pen(stroke * cap1 + 22, new SKColor(96, 28, 84))) canvas.DrawPath(words, outline);
            using (var fill = Pen(stroke * cap1, SKColors.White))
            {
                // The shader replaces the white of the pen. It runs from y = 50 to 520 across both
                // lines, with its middle colour near y = 308, so the upper word goes from pink
                // toward orange and the lower one from orange toward yellow.
                fill.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 50), new SKPoint(0, LogoHeight - 40),
                    new[] { new SKColor(255, 122, 178), new SKColor(255, 160, 96), new SKColor(255, 206, 84) }, new[] { 0f, 0.55f, 1f }, SKShaderTileMode.Clamp);
                canvas.DrawPath(words, fill);
            }
            using (var shine = Pen(stroke * cap1 * 0.22f, new SKColor(255, 255, 255, 170)))
            {
                // The shine is about 7 pixels wide and shifted about 10, which keeps it within the
                // 16.4 pixels from centre line to letter edge.
                canvas.Save(); canvas.Translate(-5, -9); canvas.DrawPath(words, shine); canvas.Restore();
            }
            // A small pair of scissors' sparkle over the last letter.
            DrawStar(canvas, LogoWidth * 0.5f + w2 * 0.5f + 40, 60 + cap1 + 62, 34, new SKColor(255, 255, 255));
            DrawStar(canvas, (LogoWidth - w1) * 0.5f - 30, 78, 26, new SKColor(255, 244, 190));
            canvas.Flush();
            return bmp;
        }

        private static void DrawStar(SKCanvas canvas, float cx, float cy, float r, SKColor color)
        {
            using var sb = new SKPathBuilder();
            for (int i = 0; i < 8; i++)
            {
                // Corners lie 45 degrees apart, and the quarter turn taken off puts the first at
                // the top, since y runs down.
                double a = i * Math.PI / 4 - Math.PI / 2;
                // Even corners reach the full radius and odd ones 0.28 of it, which gives four
                // points: with r = 60 the notches lie 16.8 from the centre.
                float rr = i % 2 == 0 ? r : r * 0.28f;
                float x = cx + (float)Math.Cos(a) * rr, y = cy + (float)Math.Sin(a) * rr;
                if (i == 0) sb.MoveTo(x, y); else sb.LineTo(x, y);
            }
            sb.Close();
            using var star = sb.Detach();
            using var paint = new SKPaint { IsAntialias = true, Color = color, Style = SKPaintStyle.Fill };
            canvas.DrawPath(star, paint);
        }

        // ---- scissors, hair, sparkles ----

        /// <summary>One half of a pair of scissors standing upright: a steel blade above the screw, a round handle below.</summary>
        private static SKBitmap DrawBlade(SKColor handle, SKColor handleDark)
        {
            var bmp = NewBitmap(BladeWidth, BladeHeight);
            using var canvas = new SKCanvas(bmp);
            canvas.Clear(SKColors.Transparent);
            // Every shape below is placed from the screw, the point the movie passes as the
            // sprite's pivot and turns the blades around. There is little room to spare: the tip
            // is at y = 14 and the ring's outer edge reaches about x = 1 and y = 507 of 512.
            float px = BladePivotX, py = BladePivotY;
            // The blade: a long leaf from the screw up to the tip, its cutting edge straight along the centre line.
            using (var bb = new SKPathBuilder())
            {
                bb.MoveTo(px - 4, py + 10);
                bb.CubicTo(px - 30, py - 90, px - 22, py - 220, px + 2, py - 286);
                bb.LineTo(px + 6, py - 280);
                bb.CubicTo(px + 10, py - 200, px + 12, py - 80, px + 14, py + 12);
                bb.Close();
                using var blade = bb.Detach();
                using var steel = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill };
                steel.Shader = SKShader.CreateLinearGradient(new SKPoint(px - 28, 0), new SKPoint(px + 16, 0),
                    new[] { new SKColor(150, 160, 178), new SKColor(236, 240, 248), new SKColor(176, 186, 204) }, new[] { 0f, 0.6f, 1f }, SKShaderTileMode.Clamp);
                canvas.DrawPath(blade, steel);
                using var edge = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 4, Color = new SKColor(92, 100, 122), StrokeJoin = SKStrokeJoin.Round };
                canvas.DrawPath(blade, edge);
            }
            // The arm to the handle and the handle ring.
            using (var arm = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 26, StrokeCap = SKStrokeCap.Round, Color = handle })
                canvas.DrawLine(px + 4, py + 6, px - 18, py + 92, arm);
            // One paint serves three strokes, changed before each. The dark line is inset by 10,
            // on the inner rim of the 22 pixel ring, and the white one is set 6 outward, still on
            // the ring.
            using (var ring = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 22, Color = handle })
            {
                canvas.DrawOval(new SKRect(px - 84, py + 88, px + 30, py + 196), ring);
                ring.StrokeWidth = 5; ring.Color = handleDark;
                canvas.DrawOval(new SKRect(px - 74, py + 98, px + 20, py + 186), ring);
                ring.Color = new SKColor(255, 255, 255, 150); ring.StrokeWidth = 5;
                // Angles run clockwise from the right, so 200 to 270 degrees lights the upper left
                // of the ring up to its top.
                canvas.DrawArc(new SKRect(px - 90, py + 82, px + 36, py + 202), 200, 70, false, ring);
            }
            // The screw.
            using (var screw = new SKPaint { IsAntialias = true, Color = new SKColor(120, 126, 146) }) canvas.DrawCircle(px + 4, py, 13, screw);
            // Drawn last, a little up and left of the screw's centre, as a glint on top of it.
            using (var dot = new SKPaint { IsAntialias = true, Color = new SKColor(236, 238, 246) }) canvas.DrawCircle(px + 1, py - 3, 5, dot);
            canvas.Flush();
            return bmp;
        }

        /// <summary>A lock of hair hanging from its top edge, in light greys so that a tint gives its colour.</summary>
        private static SKBitmap DrawLock()
        {
            const int w = 160, h = 512;
            var bmp = NewBitmap(w, h);
            using var canvas = new SKCanvas(bmp);
            canvas.Clear(SKColors.Transparent);
            using var lb = new SKPathBuilder();
            lb.MoveTo(30, 0);
            lb.CubicTo(10, 160, 110, 260, 60, 420);
            lb.CubicTo(54, 450, 70, 490, 92, 506);
            lb.CubicTo(110, 470, 126, 420, 120, 380);
            lb.CubicTo(150, 250, 70, 150, 130, 0);
            lb.Close();
            using var body = lb.Detach();
            using (var fill = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill })
            {
                // With null positions the three greys are spaced evenly across the lock, brightest
                // in the middle. A tint that multiplies can only darken, so the near-white centre
                // comes closest to the tint itself.
                fill.Shader = SKShader.CreateLinearGradient(new SKPoint(20, 0), new SKPoint(140, 0),
                    new[] { new SKColor(170, 170, 170), new SKColor(255, 255, 255), new SKColor(196, 196, 196) }, null, SKShaderTileMode.Clamp);
                canvas.DrawPath(body, fill);
            }
            // Strands: thin darker and lighter lines along the lock.
            var rnd = new Random(5);
            for (int i = 0; i < 9; i++)
            {
                // Strands start about 8 pixels apart, with up to 4 of jitter from the fixed seed:
                // the first has o from 44 to 48, the last from 108 to 112.
                float o = 44 + i * 8 + (float)rnd.NextDouble() * 4;
                using var st = new SKPathBuilder();
                st.MoveTo(o - 10, 4);
                // The ends step through y = 420, 400 and 380, so that the strands do not stop on
                // one line.
                st.CubicTo(o - 26, 160, o + 50, 260, o + 2, 420 - (i % 3) * 20);
                using var strand = st.Detach();
                using var pen = new SKPaint
                {
                    IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, StrokeCap = SKStrokeCap.Round,
                    Color = i % 2 == 0 ? new SKColor(130, 130, 130, 120) : new SKColor(255, 255, 255, 150),
                };
                canvas.DrawPath(strand, pen);
            }
            canvas.Flush();
            return bmp;
        }

        private static SKBitmap DrawSparkle()
        {
            var bmp = NewBitmap(128, 128);
            using var canvas = new SKCanvas(bmp);
            canvas.Clear(SKColors.Transparent);
            using (var halo = new SKPaint { IsAntialias = true })
            {
                // The gradient reaches zero alpha at the circle's own radius, so the halo has no
                // visible rim. The star's points go out to 60, 4 pixels short of the picture's
                // edge.
                halo.Shader = SKShader.CreateRadialGradient(new SKPoint(64, 64), 40, new[] { new SKColor(255, 255, 255, 150), new SKColor(255, 255, 255, 0) }, null, SKShaderTileMode.Clamp);
                canvas.DrawCircle(64, 64, 40, halo);
            }
            DrawStar(canvas, 64, 64, 60, SKColors.White);
            canvas.Flush();
            return bmp;
        }

        private static SKBitmap DrawSoftDot()
        {
            var bmp = NewBitmap(128, 128);
            using var canvas = new SKCanvas(bmp);
            canvas.Clear(SKColors.Transparent);
            using var paint = new SKPaint { IsAntialias = true };
            // Both stops are white and only alpha falls, so a tint keeps its hue out to the rim.
            // The radius of 62 leaves 2 clear pixels at each side, which keeps the dot from being
            // cut off at the border.
            paint.Shader = SKShader.CreateRadialGradient(new SKPoint(64, 64), 62, new[] { new SKColor(255, 255, 255, 255), new SKColor(255, 255, 255, 0) }, null, SKShaderTileMode.Clamp);
            canvas.DrawCircle(64, 64, 62, paint);
            canvas.Flush();
            return bmp;
        }
    }
}
