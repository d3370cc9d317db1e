/*
 * Holds pictures in CPU memory and turns them into PNG bytes and back. Texture2D keeps one Color32
 * array, bottom row first; pixel writes change that array alone, and Version, moved by Apply or
 * Reinitialize, tells the backend to upload again. PNG rows run from the top down, so both
 * encoders walk the rows from last to first and the decoder stores them mirrored. The static
 * Encode builds fresh buffers per call, while Writer runs the same steps over buffers it keeps;
 * they share the CRC and big-endian helpers. RenderTexture carries only a size and depth setting,
 * with no pixels to read here.
 */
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
        /// <summary>
        /// Holds width * height entries, with pixel (x, y) at y * width + x. GetPixel32 and
        /// SetPixel index by that rule, so size and array must change together, as they do in
        /// Reinitialize.
        /// </summary>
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

        /// <summary>
        /// Keeps the caller's array itself, so later writes by the caller show up in this texture
        /// and the other way round.
        /// </summary>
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
            // A null or wrongly sized array leaves the old pixels in place. A good one is copied
            // into the existing array, so references handed out by Pixels stay live; Version does
            // not move until Apply.
            if (pixels == null || pixels.Length != _pixels.Length) { Log.Warning($"Texture '{name}': SetPixels32 with {pixels?.Length ?? 0} pixels for {_pixels.Length}; ignored."); return; }
            Array.Copy(pixels, _pixels, pixels.Length);
        }

        public Color32 GetPixel32(int x, int y)
        {
            // Reads outside the picture take the nearest edge pixel: on a 4 × 4 texture, (-1, 9)
            // reads (0, 3).
            x = Math.Clamp(x, 0, width - 1); y = Math.Clamp(y, 0, height - 1);
            return _pixels[y * width + x];
        }

        public Color GetPixel(int x, int y) => GetPixel32(x, y);

        public void SetPixel(int x, int y, Color c)
        {
            // Unlike reads, writes outside the picture are dropped. As uint a negative coordinate
            // becomes huge, so one comparison covers both ends.
            if ((uint)x >= (uint)width || (uint)y >= (uint)height) return;
            _pixels[y * width + x] = c;
        }

        /// <summary>Bilinear sample at uv (0–1, v up).</summary>
        public Color GetPixelBilinear(float u, float v)
        {
            // Pixel centres lie at half steps, hence the 0.5 taken off. With width 4, u = 0.5
            // gives x = 1.5: x0 = 1 and fx = 0.5, an even mix of columns 1 and 2. At u = 0, x0 is
            // -1, and Wrap decides which column that means.
            float x = u * width - 0.5f, y = v * height - 0.5f;
            int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
            float fx = x - x0, fy = y - y0;
            // a and b are the lower pair, c and d the pair above; fx blends within the pairs, then
            // fy between them.
            Color a = Wrap(x0, y0), b = Wrap(x0 + 1, y0), c = Wrap(x0, y0 + 1), d = Wrap(x0 + 1, y0 + 1);
            return Color.LerpUnclamped(Color.LerpUnclamped(a, b, fx), Color.LerpUnclamped(c, d, fx), fy);
        }

        private Color Wrap(int x, int y)
        {
            // The remainder in C# keeps the sign, so the width is added before a second remainder:
            // -1 at width 4 gives -1, then 3, then 3. In Clamp mode the coordinates pass through
            // and GetPixel32 clamps them.
            if (wrapMode == TextureWrapMode.Repeat) { x = ((x % width) + width) % width; y = ((y % height) + height) % height; }
            return GetPixel32(x, y);
        }

        /// <summary>Resizes the texture, dropping its pixels.</summary>
        public void Reinitialize(int w, int h)
        {
            // A size of zero or less is ignored and the old picture stays.
            if (w <= 0 || h <= 0) return;
            // The new array starts zeroed, and an array taken from Pixels earlier no longer
            // belongs to the texture. Version moves here, so the new size needs no Apply to be
            // noticed.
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
        /// <summary>
        /// The CRC-32 remainder for each of the 256 byte values, so that Crc needs one lookup per
        /// byte instead of eight shifts.
        /// </summary>
        private static readonly uint[] _crcTable = MakeCrcTable();

        private static uint[] MakeCrcTable()
        {
            var t = new uint[256];
            for (uint n = 0; n < 256; n++)
            {
                uint c = n;
                // The polynomial is in its reflected form, lowest bit first. For n = 128, seven
                // shifts bring c to 1 and the eighth step leaves 0xEDB88320.
                for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
                t[n] = c;
            }
            return t;
        }

        /// <summary>
        /// The PNG checksum covers the chunk type and then the data, but not the length field. The
        /// count is passed apart from the array because Writer hands in buffers longer than their
        /// content.
        /// </summary>
        private static uint Crc(byte[] type, byte[] data, int len)
        {
            uint c = 0xFFFFFFFFu;
            for (int i = 0; i < type.Length; i++) c = _crcTable[(c ^ type[i]) & 0xFF] ^ (c >> 8);
            for (int i = 0; i < len; i++) c = _crcTable[(c ^ data[i]) & 0xFF] ^ (c >> 8);
            return c ^ 0xFFFFFFFFu;
        }

        /// <summary>Encodes pixels given bottom-left first (PNG rows run top-down), 8-bit RGBA.</summary>
        public static byte[] Encode(Color32[] pixels, int width, int height) => Encode(pixels, width, height, true);

        /// <summary>Encodes pixels given bottom-left first as 8-bit RGB (alpha dropped) or RGBA.</summary>
        public static byte[] Encode(Color32[] pixels, int width, int height, bool alpha)
        {
            if (pixels == null || width <= 0 || height <= 0 || pixels.Length < width * height)
                throw new ArgumentException("PNG: the pixels do not fill the size.");
            int channels = alpha ? 4 : 3;
            // One extra byte per row holds the filter type: a 2 × 2 RGBA picture takes (2 * 4 + 1)
            // * 2 = 18 bytes.
            var raw = new byte[(width * channels + 1) * height];
            int o = 0;
            for (int row = height - 1; row >= 0; row--)
            {
                raw[o++] = 0;
                int baseIdx = row * width;
                for (int x = 0; x < width; x++)
                {
                    var p = pixels[baseIdx + x];
                    raw[o++] = p.r; raw[o++] = p.g; raw[o++] = p.b;
                    if (alpha) raw[o++] = p.a;
                }
            }
            byte[] idat;
            using (var ms = new MemoryStream())
            {
                // The compressor must be disposed before ToArray, since closing it writes out the
                // last data and the zlib checksum. The true argument keeps the memory stream open
                // past that.
                using (var z = new ZLibStream(ms, CompressionLevel.Fastest, true)) z.Write(raw, 0, raw.Length);
                idat = ms.ToArray();
            }
            using var outMs = new MemoryStream();
            outMs.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
            var ihdr = new byte[13];
            WriteBE(ihdr, 0, (uint)width); WriteBE(ihdr, 4, (uint)height);
            // Bit depth 8, then colour type 6 for RGBA or 2 for RGB; the zeros stand for deflate,
            // the standard filter set and no interlacing.
            ihdr[8] = 8; ihdr[9] = (byte)(alpha ? 6 : 2); ihdr[10] = 0; ihdr[11] = 0; ihdr[12] = 0;
            WriteChunk(outMs, "IHDR", ihdr, ihdr.Length);
            WriteChunk(outMs, "IDAT", idat, idat.Length);
            WriteChunk(outMs, "IEND", Array.Empty<byte>(), 0);
            return outMs.ToArray();
        }

        /// <summary>
        /// Decodes an 8-bit, non-interlaced PNG (grey, grey with alpha, RGB, RGBA) into pixels bottom-left first.
        /// False, with a reason, for anything else or damaged data; never throws on bad bytes.
        /// </summary>
        public static bool TryDecode(byte[] png, out Color32[] pixels, out int width, out int height, out string error)
        {
            // When the result is false, pixels is null and the sizes should not be used: a refusal
            // after the header was read can leave them filled in.
            pixels = null; width = height = 0; error = null;
            try { return Decode(png, out pixels, out width, out height, out error); }
            catch (Exception e) when (e is InvalidDataException || e is IOException || e is ArgumentException || e is OverflowException)
            {
                // An unknown row filter throws after the pixel array was made, so the outputs are
                // cleared again here.
                pixels = null; width = height = 0; error = e.Message;
                return false;
            }
        }

        private static bool Decode(byte[] png, out Color32[] pixels, out int width, out int height, out string error)
        {
            pixels = null; width = height = 0; error = null;
            // 33 bytes are the 8-byte signature plus a whole IHDR chunk: 4 for length, 4 for type,
            // 13 of data and 4 for the CRC.
            if (png == null || png.Length < 33) { error = "too short"; return false; }
            byte[] sig = { 137, 80, 78, 71, 13, 10, 26, 10 };
            for (int i = 0; i < 8; i++) if (png[i] != sig[i]) { error = "not a PNG"; return false; }
            int p = 8, colourType = -1;
            // A picture's zlib stream may be split over several IDAT chunks at any byte, so their
            // data is joined here and unpacked only after the chunk loop.
            using var idat = new MemoryStream();
            while (p + 8 <= png.Length)
            {
                // Kept as long so that adding a length near the uint limit to the offset cannot
                // overflow before the bounds check.
                long len = (long)ReadBE(png, p);
                string type = System.Text.Encoding.ASCII.GetString(png, p + 4, 4);
                long dataStart = p + 8;
                if (len < 0 || dataStart + len + 4 > png.Length) { error = "a chunk runs past the end"; return false; }
                if (type == "IHDR")
                {
                    if (len < 13) { error = "short header"; return false; }
                    width = (int)ReadBE(png, (int)dataStart); height = (int)ReadBE(png, (int)dataStart + 4);
                    int depth = png[dataStart + 8]; colourType = png[dataStart + 9];
                    // The upper limit also keeps the int sizes below in range: 16384 × 16384 RGBA
                    // needs (65536 + 1) * 16384 = 1,073,758,208 raw bytes.
                    if (width <= 0 || height <= 0 || width > 16384 || height > 16384) { error = "bad size"; return false; }
                    if (depth != 8 || png[dataStart + 12] != 0 || (colourType != 0 && colourType != 2 && colourType != 4 && colourType != 6))
                    { error = "only 8-bit non-interlaced grey or RGB pictures are read"; return false; }
                }
                else if (type == "IDAT") idat.Write(png, (int)dataStart, (int)len);
                else if (type == "IEND") break;
                // Steps over the data and the 4 CRC bytes; chunk types not handled above are
                // passed over in the same way. An IHDR at 8 with 13 bytes of data leads to 16 + 13
                // + 4 = 33.
                p = (int)(dataStart + len + 4);
            }
            if (colourType < 0) { error = "no header"; return false; }
            // Other colour types were refused at the header, so the default case can only be 6,
            // RGBA.
            int channels = colourType switch { 0 => 1, 4 => 2, 2 => 3, _ => 4 };
            int stride = width * channels;
            var raw = new byte[(stride + 1) * height];
            idat.Position = 0;
            using (var z = new ZLibStream(idat, CompressionMode.Decompress))
            {
                int read = 0;
                // A decompressing stream may return fewer bytes than asked for, so reading goes on
                // until the buffer is full; zero bytes means the data has run out.
                while (read < raw.Length)
                {
                    int r = z.Read(raw, read, raw.Length - read);
                    if (r <= 0) { error = "the picture data ends early"; return false; }
                    read += r;
                }
            }
            // The row above the first counts as zeros, which a new array gives. The two arrays
            // trade places after each row, and cur needs no clearing because its bytes are written
            // before they are read.
            var prev = new byte[stride];
            var cur = new byte[stride];
            pixels = new Color32[width * height];
            for (int y = 0; y < height; y++)
            {
                int o = y * (stride + 1);
                int filter = raw[o];
                for (int x = 0; x < stride; x++)
                {
                    // The neighbours for the filters: a is the same channel one pixel to the left,
                    // b the byte above, c the one above a. Left of the first pixel they count as
                    // 0.
                    int a = x >= channels ? cur[x - channels] : 0, b = prev[x], c = x >= channels ? prev[x - channels] : 0;
                    int v = raw[o + 1 + x];
                    // Undoes the row's filter by adding back its prediction: none, left, above,
                    // the average of both, or Paeth.
                    v += filter switch
                    {
                        0 => 0, 1 => a, 2 => b, 3 => (a + b) >> 1,
                        4 => Paeth(a, b, c),
                        _ => throw new InvalidDataException("unknown row filter"),
                    };
                    // The cast keeps the sum modulo 256, as the filters require: 250 + 10 = 260 is
                    // stored as 4.
                    cur[x] = (byte)v;
                }
                // Mirrors the row order: with height 4, the file's row 0 lands in row 3.
                int dst = (height - 1 - y) * width;
                for (int x = 0; x < width; x++)
                {
                    int s = x * channels;
                    pixels[dst + x] = channels switch
                    {
                        1 => new Color32(cur[s], cur[s], cur[s], 255),
                        2 => new Color32(cur[s], cur[s], cur[s], cur[s + 1]),
                        3 => new Color32(cur[s], cur[s + 1], cur[s + 2], 255),
                        _ => new Color32(cur[s], cur[s + 1], cur[s + 2], cur[s + 3]),
                    };
                }
                (prev, cur) = (cur, prev);
            }
            return true;
        }

        private static int Paeth(int a, int b, int c)
        {
            // Picks the neighbour closest to a + b - c, with ties going to a, then b; the
            // encoder's choice is only matched if that order holds. For a = 10, b = 20, c = 12 the
            // estimate is 18, the distances are 8, 2 and 6, and b wins.
            int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
            return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
        }

        private static uint ReadBE(byte[] b, int o) => (uint)(b[o] << 24 | b[o + 1] << 16 | b[o + 2] << 8 | b[o + 3]);

        /// <summary>
        /// A PNG writer that keeps its buffers: the same size of picture encoded again allocates nothing but the
        /// compressor's small state. The result lives in the writer until the next encode. One encode at a time.
        /// </summary>
        public sealed class Writer
        {
            private static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };
            private static readonly byte[] Ihdr = { (byte)'I', (byte)'H', (byte)'D', (byte)'R' };
            private static readonly byte[] Idat = { (byte)'I', (byte)'D', (byte)'A', (byte)'T' };
            private static readonly byte[] Iend = { (byte)'I', (byte)'E', (byte)'N', (byte)'D' };
            /// <summary>
            /// Grows when a picture needs more and never shrinks, so it can be longer than the
            /// current picture; Encode must go by its own count n.
            /// </summary>
            private byte[] _raw = Array.Empty<byte>();
            private readonly byte[] _header = new byte[13], _four = new byte[4];
            private readonly MemoryStream _compressed, _file;

            /// <summary>A writer with room for pictures of about <paramref name="width"/> × <paramref name="height"/> made now.</summary>
            public Writer(int width = 0, int height = 0)
            {
                // Sized for RGBA, so an RGB picture of the same size fits too. With the default
                // zeros the buffers start empty and grow at the first encode.
                int raw = Math.Max(0, (width * 4 + 1) * height);
                _raw = new byte[raw];
                _compressed = new MemoryStream(raw / 2);
                _file = new MemoryStream(raw / 2);
            }

            /// <summary>Encodes pixels given bottom-left first as 8-bit RGB (alpha dropped) or RGBA; the bytes stay valid until the next call.</summary>
            public ArraySegment<byte> Encode(Color32[] pixels, int width, int height, bool alpha)
            {
                if (pixels == null || width <= 0 || height <= 0 || pixels.Length < width * height)
                    throw new ArgumentException("PNG: the pixels do not fill the size.");
                int channels = alpha ? 4 : 3;
                int n = (width * channels + 1) * height;
                if (_raw.Length < n) _raw = new byte[n];
                var raw = _raw;
                int o = 0;
                for (int row = height - 1; row >= 0; row--)
                {
                    raw[o++] = 0;
                    int baseIdx = row * width;
                    for (int x = 0; x < width; x++)
                    {
                        var p = pixels[baseIdx + x];
                        raw[o++] = p.r; raw[o++] = p.g; raw[o++] = p.b;
                        if (alpha) raw[o++] = p.a;
                    }
                }
                // Emptying the stream keeps its buffer and brings the write position back to 0, so
                // the next picture overwrites the last.
                _compressed.SetLength(0);
                using (var z = new ZLibStream(_compressed, CompressionLevel.Fastest, true)) z.Write(raw, 0, n);
                _file.SetLength(0);
                _file.Write(Signature, 0, Signature.Length);
                WriteBE(_header, 0, (uint)width); WriteBE(_header, 4, (uint)height);
                _header[8] = 8; _header[9] = (byte)(alpha ? 6 : 2); _header[10] = 0; _header[11] = 0; _header[12] = 0;
                Chunk(Ihdr, _header, _header.Length);
                // GetBuffer hands over the whole buffer without a copy, including unused room at
                // its end, so the true length goes along. It is read only after the compressor
                // above has been disposed.
                Chunk(Idat, _compressed.GetBuffer(), (int)_compressed.Length);
                // IEND has no data; the header array merely fills the parameter, and with length 0
                // none of it is written or summed.
                Chunk(Iend, _header, 0);
                return new ArraySegment<byte>(_file.GetBuffer(), 0, (int)_file.Length);
            }

            private void Chunk(byte[] type, byte[] data, int len)
            {
                // The scratch array carries first the length and later the CRC; the stream has
                // copied the first value by the time the second replaces it.
                WriteBE(_four, 0, (uint)len); _file.Write(_four, 0, 4);
                _file.Write(type, 0, 4);
                _file.Write(data, 0, len);
                WriteBE(_four, 0, Crc(type, data, len)); _file.Write(_four, 0, 4);
            }
        }

        private static void WriteChunk(Stream s, string type, byte[] data, int len)
        {
            // The length field counts the data alone, without the type or the CRC.
            var len4 = new byte[4]; WriteBE(len4, 0, (uint)len); s.Write(len4);
            var t = System.Text.Encoding.ASCII.GetBytes(type); s.Write(t);
            s.Write(data, 0, len);
            var crc = new byte[4]; WriteBE(crc, 0, Crc(t, data, len)); s.Write(crc);
        }

        private static void WriteBE(byte[] b, int o, uint v)
        {
            // Highest byte first, as PNG stores its numbers: 258 becomes 0, 0, 1, 2.
            b[o] = (byte)(v >> 24); b[o + 1] = (byte)(v >> 16); b[o + 2] = (byte)(v >> 8); b[o + 3] = (byte)v;
        }
    }
}
