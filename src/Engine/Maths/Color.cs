/*
 * Holds colours in two value types, one with float channels for arithmetic and one with bytes for
 * compact storage, joined by implicit conversions. Float arithmetic doesn't clamp its results, so
 * channels may leave 0–1 until the conversion to bytes clamps them. Hue conversion goes through
 * static methods that carry no alpha. Equality is exact per channel in both types.
 */
using System;
using System.Numerics;

namespace Vandra.Engine
{
    /// <summary>A colour with float channels 0–1.</summary>
    public struct Color : IEquatable<Color>
    {
        public float r, g, b, a;

        public Color(float r, float g, float b, float a = 1f) { this.r = r; this.g = g; this.b = b; this.a = a; }

        public static Color white => new Color(1, 1, 1, 1);
        public static Color black => new Color(0, 0, 0, 1);
        public static Color clear => new Color(0, 0, 0, 0);
        public static Color red => new Color(1, 0, 0, 1);
        public static Color green => new Color(0, 1, 0, 1);
        public static Color blue => new Color(0, 0, 1, 1);
        public static Color gray => new Color(0.5f, 0.5f, 0.5f, 1);

        public static Color Lerp(Color x, Color y, float t) => LerpUnclamped(x, y, Mathx.Clamp01(t));
        public static Color LerpUnclamped(Color x, Color y, float t)
            => new Color(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);

        public static Color operator *(Color x, Color y) => new Color(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
        /// <summary>
        /// Alpha is scaled along with the rest: opaque white times 0.5 has alpha 0.5. Follow with
        /// WithAlpha to keep the opacity.
        /// </summary>
        public static Color operator *(Color x, float f) => new Color(x.r * f, x.g * f, x.b * f, x.a * f);
        public static Color operator +(Color x, Color y) => new Color(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a);
        public static Color operator -(Color x, Color y) => new Color(x.r - y.r, x.g - y.g, x.b - y.b, x.a - y.a);
        public static bool operator ==(Color x, Color y) => x.Equals(y);
        public static bool operator !=(Color x, Color y) => !x.Equals(y);

        public static implicit operator Vector4(Color c) => new Vector4(c.r, c.g, c.b, c.a);
        public static implicit operator Color(Vector4 v) => new Color(v.X, v.Y, v.Z, v.W);

        public Color WithAlpha(float alpha) => new Color(r, g, b, alpha);

        /// <summary>Hue, saturation and value, each 0–1.</summary>
        public static void RGBToHSV(Color c, out float h, out float s, out float v)
        {
            float max = MathF.Max(c.r, MathF.Max(c.g, c.b)), min = MathF.Min(c.r, MathF.Min(c.g, c.b));
            v = max;
            float d = max - min;
            // Black has max 0, so the test avoids dividing by zero.
            s = max > 0f ? d / max : 0f;
            // Greys have no hue; returning 0 here also keeps d out of the divisions below.
            if (d <= 0f) { h = 0f; return; }
            // Hue is first measured in sixths of the circle, offset by the strongest channel: 0
            // for red, 2 for green, 4 for blue. Reds leaning to blue would come out negative, so 6
            // is added: (1, 0, 0.5) gives -0.5 + 6 = 5.5, and h = 0.917.
            if (max == c.r) h = (c.g - c.b) / d + (c.g < c.b ? 6f : 0f);
            else if (max == c.g) h = (c.b - c.r) / d + 2f;
            else h = (c.r - c.g) / d + 4f;
            h /= 6f;
        }

        public static Color HSVToRGB(float h, float s, float v)
        {
            // Hue wraps, so 1.25 and -0.75 both act as 0.25.
            h = Mathx.Repeat(h, 1f) * 6f;
            // Repeat can return its full length after rounding, making h exactly 6; the remainder
            // sends that back to sector 0, red.
            int i = (int)MathF.Floor(h) % 6;
            float f = h - MathF.Floor(h);
            // Within a sector one channel stays at v, one at p, and the third falls along q or
            // rises along t. For h = 0.25, s = v = 1: sector 1, f = 0.5, q = 0.5, giving (0.5, 1,
            // 0).
            float p = v * (1 - s), q = v * (1 - f * s), t = v * (1 - (1 - f) * s);
            switch (i)
            {
                case 0: return new Color(v, t, p);
                case 1: return new Color(q, v, p);
                case 2: return new Color(p, v, t);
                case 3: return new Color(p, q, v);
                case 4: return new Color(t, p, v);
                default: return new Color(v, p, q);
            }
        }

        public bool Equals(Color o) => r == o.r && g == o.g && b == o.b && a == o.a;
        public override bool Equals(object obj) => obj is Color c && Equals(c);
        public override int GetHashCode() => HashCode.Combine(r, g, b, a);
        public override string ToString() => $"RGBA({r:F3}, {g:F3}, {b:F3}, {a:F3})";
    }

    /// <summary>A colour with byte channels. Converting from float rounds; lerping truncates toward zero.</summary>
    public struct Color32 : IEquatable<Color32>
    {
        public byte r, g, b, a;

        public Color32(byte r, byte g, byte b, byte a) { this.r = r; this.g = g; this.b = b; this.a = a; }

        public static Color32 Lerp(Color32 x, Color32 y, float t) => LerpUnclamped(x, y, Mathx.Clamp01(t));

        /// <summary>
        /// The bytes widen to int before subtracting, so falling channels work: 200 to 100 at t =
        /// 0.25 gives 175. Keep t where each result stays within 0–255, as the cast doesn't clamp.
        /// </summary>
        public static Color32 LerpUnclamped(Color32 x, Color32 y, float t) => new Color32(
            (byte)(x.r + (y.r - x.r) * t), (byte)(x.g + (y.g - x.g) * t),
            (byte)(x.b + (y.b - x.b) * t), (byte)(x.a + (y.a - x.a) * t));

        /// <summary>
        /// Clamping comes before the cast so that 1.2 becomes 255 and -0.1 becomes 0. A byte
        /// converted to float and back returns unchanged.
        /// </summary>
        public static implicit operator Color32(Color c) => new Color32(
            (byte)MathF.Round(Mathx.Clamp01(c.r) * 255f), (byte)MathF.Round(Mathx.Clamp01(c.g) * 255f),
            (byte)MathF.Round(Mathx.Clamp01(c.b) * 255f), (byte)MathF.Round(Mathx.Clamp01(c.a) * 255f));

        public static implicit operator Color(Color32 c) => new Color(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);

        public bool Equals(Color32 o) => r == o.r && g == o.g && b == o.b && a == o.a;
        public override bool Equals(object obj) => obj is Color32 c && Equals(c);
        /// <summary>
        /// Each channel fills its own eight bits, so different colours never share a hash.
        /// </summary>
        public override int GetHashCode() => r | (g << 8) | (b << 16) | (a << 24);
        public static bool operator ==(Color32 x, Color32 y) => x.Equals(y);
        public static bool operator !=(Color32 x, Color32 y) => !x.Equals(y);
        public override string ToString() => $"RGBA({r}, {g}, {b}, {a})";
    }
}
