/*
 * Draws and measures GUI text with raylib's default font, which takes zero-terminated UTF-8.
 * Strings are converted through a cache, while spans are written into one shared buffer that the
 * next span overwrites; both then meet in DrawUtf8, which measures, aligns and draws. Create it
 * after the window is open, because raylib loads the default font then.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Raylib_cs;
using Vandra.Engine;
using RColor = Raylib_cs.Color;

namespace Vandra.Desktop
{
    /// <summary>
    /// GUI text with raylib's font: aligned in a rectangle, measured, and kept as native UTF-8 so unchanging
    /// strings are converted once and changing text (spans) goes through one reused buffer.
    /// </summary>
    internal sealed unsafe class RaylibText
    {
        private readonly Dictionary<string, byte[]> _utf8 = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        private byte[] _spanText = new byte[1024];
        private readonly Font _font;

        public RaylibText() { _font = Raylib.GetFontDefault(); }

        public void Draw(string text, Rect r, float size, RColor c, TextAlign align)
        {
            if (string.IsNullOrEmpty(text)) return;
            DrawUtf8(Utf8(text), r, size, c, align);
        }

        public void Draw(ReadOnlySpan<char> text, Rect r, float size, RColor c, TextAlign align)
        {
            if (text.IsEmpty) return;
            // Room for the worst case plus the terminator. For 400 chars that is 1203 + 1 = 1204
            // bytes, so a 1024-byte buffer grows to 2048; doubling keeps slowly lengthening text
            // from reallocating each time.
            int need = System.Text.Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
            if (_spanText.Length < need) _spanText = new byte[Math.Max(need, _spanText.Length * 2)];
            int n = System.Text.Encoding.UTF8.GetBytes(text, _spanText);
            // Ends the text here, since the buffer may still hold the tail of a longer one.
            _spanText[n] = 0;
            DrawUtf8(_spanText, r, size, c, align);
        }

        public Vector2 Measure(string text, float size)
        {
            if (string.IsNullOrEmpty(text)) return Vector2.Zero;
            byte[] bytes = Utf8(text);
            // The spacing must match the one in DrawUtf8, or measured and drawn widths would
            // differ.
            fixed (byte* p = bytes) return Raylib.MeasureTextEx(_font, (sbyte*)p, size, size / 10f);
        }

        private void DrawUtf8(byte[] bytes, Rect r, float size, RColor c, TextAlign align)
        {
            float spacing = size / 10f;
            Vector2 measured;
            fixed (byte* p = bytes) measured = Raylib.MeasureTextEx(_font, (sbyte*)p, size, spacing);
            float x = r.x, y = r.y;
            // Alignment values run row by row, three columns each: 5 gives column 2 and row 1, so
            // right-aligned and vertically centred.
            int col = (int)align % 3, row = (int)align / 3;
            if (col == 1) x = r.x + (r.width - measured.X) * 0.5f; else if (col == 2) x = r.xMax - measured.X;
            if (row == 1) y = r.y + (r.height - measured.Y) * 0.5f; else if (row == 2) y = r.yMax - measured.Y;
            // Rounding to whole pixels keeps centred glyphs from landing between pixels and
            // blurring.
            fixed (byte* p = bytes) Raylib.DrawTextEx(_font, (sbyte*)p, new Vector2(MathF.Round(x), MathF.Round(y)), size, spacing, c);
        }

        /// <summary>Native text for a string, made once per distinct text.</summary>
        private byte[] Utf8(string s)
        {
            if (_utf8.TryGetValue(s, out var b)) return b;
            if (_utf8.Count > 4096) _utf8.Clear(); // changing texts: keep the cache bounded
            int n = System.Text.Encoding.UTF8.GetByteCount(s);
            // The extra byte stays zero from allocation and serves as the terminator.
            b = new byte[n + 1];
            System.Text.Encoding.UTF8.GetBytes(s, 0, s.Length, b, 0);
            _utf8[s] = b;
            return b;
        }
    }
}
