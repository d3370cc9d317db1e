/*
 * Puts the configured paint's gradient into the shared game state, and separately offers pixel
 * copying between textures. Setup looks the paint up through selectedColor and writes it to
 * SharedGameState.Instance.activeColorGradient, while SelectColor writes there directly. The
 * texture routines share no state with that choice. Their Texture2D overloads check for null and
 * pass the source's pixels and size to the Color32 overloads, which check the size, write into the
 * destination's pixels and then call Apply. Rejected input is logged and the destination is handed
 * back unchanged.
 */
using System;
using Vandra.Engine;

namespace Vandra.Game
{
    /// <summary>The salon's choice of the active paint gradient.</summary>
    [Serializable]
    public sealed class ColorManager : SubComponent
    {
        [Serializable]
        public sealed class ColorPaint
        {
            public string name = "NAME_OF_COLOR";
            public Gradient rootToTipGradient;
        }

        public ColorPaint[] colorPaints = Array.Empty<ColorPaint>();
        public int selectedColorPaintIndex;

        /// <summary>
        /// Null when the list is missing or the index lies outside it, so callers test the result
        /// instead of the index.
        /// </summary>
        public ColorPaint selectedColor
            => colorPaints != null && selectedColorPaintIndex >= 0 && selectedColorPaintIndex < colorPaints.Length
                ? colorPaints[selectedColorPaintIndex] : null;

        public override void Setup()
        {
            // The gradient is replaced only when the chosen entry has one. The last branch covers
            // an index outside the list and also an entry whose gradient is null.
            var paint = selectedColor;
            if (paint?.rootToTipGradient != null) SharedGameState.Instance.activeColorGradient = paint.rootToTipGradient;
            else if (colorPaints == null || colorPaints.Length == 0) Log.Warning("ColorManager has no paints; the active gradient is left as it was.");
            else Log.Warning($"ColorManager: paint {selectedColorPaintIndex} does not exist; the active gradient is left as it was.");
        }

        /// <summary>
        /// Leaves selectedColorPaintIndex alone, so a later Setup puts the indexed paint's gradient
        /// back. The argument is stored unchecked, null included.
        /// </summary>
        public void SelectColor(Gradient gradient) => SharedGameState.Instance.activeColorGradient = gradient;
    }

    /// <summary>Pixel routines on readable 32-bit textures (rows from the bottom).</summary>
    public static class TextureBlitter
    {
        public static Texture2D PointResize(Texture2D destination, Texture2D source)
        {
            if (destination == null || source == null)
            {
                Log.Warning("TextureBlitter.PointResize: missing destination or source texture; nothing copied.");
                return destination;
            }
            return PointResize(destination, source.Pixels, source.width, source.height);
        }

        /// <summary>Nearest-neighbour scaling of the source pixels into the destination.</summary>
        public static Texture2D PointResize(Texture2D destination, Color32[] pixels, int sourceWidth, int sourceHeight)
        {
            // A longer array than width times height passes; the surplus is never read.
            if (destination == null || pixels == null || sourceWidth <= 0 || sourceHeight <= 0 || pixels.Length < sourceWidth * sourceHeight)
            {
                Log.Warning("TextureBlitter.PointResize: missing or too small pixels; nothing copied.");
                return destination;
            }
            int dw = destination.width, dh = destination.height;
            var dst = destination.Pixels;
            // Source pixels per destination pixel. Enlarging 4 columns to 8 gives rx = 0.5, so
            // destination column 5 reads floor(2.5) = source column 2.
            float rx = sourceWidth / (float)dw, ry = sourceHeight / (float)dh;
            for (int y = 0; y < dh; y++)
            {
                // The cap keeps the row inside the source should float rounding push the product
                // up to sourceHeight.
                int sy = Math.Min((int)MathF.Floor(ry * y), sourceHeight - 1);
                for (int x = 0; x < dw; x++)
                {
                    int sx = Math.Min((int)MathF.Floor(rx * x), sourceWidth - 1);
                    dst[y * dw + x] = pixels[sy * sourceWidth + sx];
                }
            }
            destination.Apply();
            return destination;
        }

        public static Texture2D Blit(Texture2D destination, Texture2D source, int destinationX, int destinationY, bool useAlpha)
        {
            if (destination == null || source == null)
            {
                Log.Warning("TextureBlitter.Blit: missing destination or source texture; nothing copied.");
                return destination;
            }
            return Blit(destination, source.Pixels, source.width, source.height, destinationX, destinationY, useAlpha);
        }

        /// <summary>Copies or blends the source rectangle onto the destination at a position, clipped to the destination.</summary>
        public static Texture2D Blit(Texture2D destination, Color32[] pixels, int sourceWidth, int sourceHeight, int destinationX, int destinationY, bool useAlpha)
        {
            if (destination == null || pixels == null || sourceWidth <= 0 || sourceHeight <= 0 || pixels.Length < sourceWidth * sourceHeight)
            {
                Log.Warning("TextureBlitter.Blit: missing or too small pixels; nothing copied.");
                return destination;
            }
            int dw = destination.width, dh = destination.height;
            // x0..x1 and y0..y1 are source columns and rows; what is left of them after clipping on both
            // sides is the block. A source clipped on the left or at the bottom may be wider or taller
            // than the destination, so x1 is never compared with the destination's size.
            int x0 = Math.Max(-destinationX, 0), x1 = sourceWidth;
            // Cuts columns that would pass the right edge: 8 columns placed at 6 in a width of 10
            // leave x1 = 4, filling 6 to 9.
            if (destinationX + sourceWidth > dw) x1 = dw - destinationX;
            int y0 = Math.Max(-destinationY, 0), y1 = sourceHeight;
            if (destinationY + sourceHeight > dh) y1 = dh - destinationY;
            // With no overlap nothing has been written, so Apply is not needed either.
            if (x0 >= x1 || y0 >= y1) return destination;
            // First destination pixel of the block. With destinationX = -3, x0 is 3 and bx is 0,
            // so source column 3 lands in column 0.
            int bx = Math.Max(destinationX, 0), by = Math.Max(destinationY, 0);
            var dst = destination.Pixels;
            for (int y = y0; y < y1; y++)
            {
                int dy = by + (y - y0);
                for (int x = x0; x < x1; x++)
                {
                    int dx = bx + (x - x0);
                    Color32 s = pixels[y * sourceWidth + x];
                    int di = dy * dw + dx;
                    // A plain copy carries the source's alpha over too, whereas the blend below
                    // always stores 255.
                    if (!useAlpha) { dst[di] = s; continue; }
                    Color32 d = dst[di];
                    float a = s.a / 255f;
                    dst[di] = new Color32(Mix(s.r, d.r, a), Mix(s.g, d.g, a), Mix(s.b, d.b, a), 255);
                }
            }
            destination.Apply();
            return destination;
        }

        private static byte Mix(byte s, byte d, float a)
        {
            // The cast drops the fraction: s = 101 over d = 0 at alpha 51 (a = 0.2) gives 20.2,
            // stored as 20.
            int v = (int)(a * s + (1f - a) * d);
            return (byte)Math.Clamp(v, 0, 255);
        }
    }
}
