using System;
using System.IO;
using System.IO.Compression;

namespace Vandra.Engine
{
    public enum FilterMode { Point, Bilinear, Trilinear }
    public enum TextureWrapMode { Clamp, Repeat }

    public abstract class Texture : GpuResource
    {
        public string name = "Texture";
        public int width { get; protected set; }
        public int height { get; protected set; }
        public FilterMode filterMode = FilterMode.Bilinear;
        public TextureWrapMode wrapMode = TextureWrapMode.Clamp;
        public bool mipmaps;
    }

    /// <summary>A texture with readable pixels, row-major from the bottom-left pixel.</summary>
    public sealed class Texture2D : Texture
    {
        private Color32[] _pixels;

        /// <summary>Incremented by <see cref="Apply"/>; the backend re-uploads when it changes.</summary>
        public int Version { get; private set; } = 1;

        public Texture2D(int width, int height)
        {
            if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
            this.width = width; this.height = height;
            _pixels = new Color32[width * height];
        }

        /// <summary>Wraps a pixel array (bottom-left first) without copying it.</summary>
        public Texture2D(int width, int height, Color32[] pixels) : this(width, height, pixels, false) { }

        private Texture2D(int width, int height, Color32[] pixels, bool _)
        {
            if (pixels == null || pixels.Length != width * height) throw new ArgumentException("Pixel count differs from the size.");
            this.width = width; this.height = height; _pixels = pixels;
        }

        /// <summary>The live pixel array (bottom-left first). Call <see cref="Apply"/> after writing to it.</summary>
        public Color32[] Pixels => _pixels;

        public Color32[] GetPixels32() => (Color32[])_pixels.Clone();

        public void SetPixels32(Color32[] pixels)
        {
            if (pixels == null || pixels.Length != _pixels.Length) { Log.Warning($"Texture '{name}': SetPixels32 with {pixels?.Length ?? 0} pixels for {_pixels.Length}; ignored."); return; }
            Array.Copy(pixels, _pixels, pixels.Length);
        }

        public Color32 GetPixel32(int x, int y)
        {
            x = Math.Clamp(x, 0, width - 1); y = Math.Clamp(y, 0, height - 1);
            return _pixels[y * width + x];
        }

        public Color GetPixel(int x, int y) => GetPixel32(x, y);

        public void SetPixel(int x, int y, Color c)
        {
            if ((uint)x >= (uint)width || (uint)y >= (uint)height) return;
            _pixels[y * width + x] = c;
        }

        /// <summary>Bilinear sample at uv (0–1, v up).</summary>
        public Color GetPixelBilinear(float u, float v)
        {
            float x = u * width - 0.5f, y = v * height - 0.5f;
            int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
            float fx = x - x0, fy = y - y0;
            Color a = Wrap(x0, y0), b = Wrap(x0 + 1, y0), c = Wrap(x0, y0 + 1), d = Wrap(x0 + 1, y0 + 1);
            return Color.LerpUnclamped(Color.LerpUnclamped(a, b, fx), Color.LerpUnclamped(c, d, fx), fy);
        }

        private Color Wrap(int x, int y)
        {
            if (wrapMode == TextureWrapMode.Repeat) { x = ((x % width) + width) % width; y = ((y % height) + height) % height; }
            return GetPixel32(x, y);
        }

        /// <summary>Resizes the texture, dropping its pixels.</summary>
        public void Reinitialize(int w, int h)
        {
            if (w <= 0 || h <= 0) return;
            width = w; height = h; _pixels = new Color32[w * h]; Version++;
        }

        public void Apply() => Version++;

        public byte[] EncodeToPNG() => Png.Encode(_pixels, width, height);

        public static Texture2D Solid(int w, int h, Color c)
        {
            var t = new Texture2D(w, h);
            Color32 c32 = c;
            Array.Fill(t._pixels, c32);
            return t;
        }
    }

    /// <summary>An off-screen target a camera can draw into. Read it back with the graphics backend.</summary>
    public sealed class RenderTexture : Texture
    {
        public int depthBits;
        public RenderTexture(int width, int height, int depthBits = 24)
        {
            if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
            this.width = width; this.height = height; this.depthBits = depthBits;
        }
    }

    /// <summary>A minimal PNG writer (8-bit RGBA, no filtering choices beyond 'none').</summary>
    public static class Png
    {
        private static readonly uint[] _crcTable = MakeCrcTable();

        private static uint[] MakeCrcTable()
        {
            var t = new uint[256];
            for (uint n = 0; n < 256; n++)
            {
                uint c = n;
                for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
                t[n] = c;
            }
            return t;
        }

        private static uint Crc(byte[] type, byte[] data, int len)
        {
            uint c = 0xFFFFFFFFu;
            for (int i = 0; i < type.Length; i++) c = _crcTable[(c ^ type[i]) & 0xFF] ^ (c >> 8);
            for (int i = 0; i < len; i++) c = _crcTable[(c ^ data[i]) & 0xFF] ^ (c >> 8);
            return c ^ 0xFFFFFFFFu;
        }

        /// <summary>Encodes pixels given bottom-left first (PNG rows run top-down).</summary>
        public static byte[] Encode(Color32[] pixels, int width, int height)
        {
            var raw = new byte[(width * 4 + 1) * height];
            int o = 0;
            for (int row = height - 1; row >= 0; row--)
            {
                raw[o++] = 0;
                int baseIdx = row * width;
                for (int x = 0; x < width; x++)
                {
                    var p = pixels[baseIdx + x];
                    raw[o++] = p.r; raw[o++] = p.g; raw[o++] = p.b; raw[o++] = p.a;
                }
            }
            byte[] idat;
            using (var ms = new MemoryStream())
            {
                using (var z = new ZLibStream(ms, CompressionLevel.Fastest, true)) z.Write(raw, 0, raw.Length);
                idat = ms.ToArray();
            }
            using var outMs = new MemoryStream();
            outMs.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
            var ihdr = new byte[13];
            WriteBE(ihdr, 0, (uint)width); WriteBE(ihdr, 4, (uint)height);
            ihdr[8] = 8; ihdr[9] = 6; ihdr[10] = 0; ihdr[11] = 0; ihdr[12] = 0;
            WriteChunk(outMs, "IHDR", ihdr, ihdr.Length);
            WriteChunk(outMs, "IDAT", idat, idat.Length);
            WriteChunk(outMs, "IEND", Array.Empty<byte>(), 0);
            return outMs.ToArray();
        }

        private static void WriteChunk(Stream s, string type, byte[] data, int len)
        {
            var len4 = new byte[4]; WriteBE(len4, 0, (uint)len); s.Write(len4);
            var t = System.Text.Encoding.ASCII.GetBytes(type); s.Write(t);
            s.Write(data, 0, len);
            var crc = new byte[4]; WriteBE(crc, 0, Crc(t, data, len)); s.Write(crc);
        }

        private static void WriteBE(byte[] b, int o, uint v)
        {
            b[o] = (byte)(v >> 24); b[o + 1] = (byte)(v >> 16); b[o + 2] = (byte)(v >> 8); b[o + 3] = (byte)v;
        }
    }
}
