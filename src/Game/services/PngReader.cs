/*
 * Decodes the bytes of one PNG file into an array of Color32. Decode is the way in: it runs
 * DecodeCore and turns the exceptions that damaged bytes cause into a null result. DecodeCore
 * first walks the chunks to gather the header and the compressed data, then checks the header,
 * inflates the data, and undoes the row filters from the top row down. Nothing is kept between
 * calls.
 */
using System;
using System.IO;
using System.IO.Compression;
using Vandra.Engine;

namespace VandraQuesk
{
    /// <summary>
    /// Reads a PNG (8-bit greyscale, grey+alpha, RGB or RGBA, not interlaced) into pixels bottom-left first. Pictures
    /// larger than <see cref="MaxSide"/> a side, other formats and damaged files give null with the reason.
    /// </summary>
    public static class PngReader
    {
        public const int MaxSide = 2048;

        /// <summary>
        /// Test the returned array, not the sizes: a refused picture can leave width and height as
        /// its header gave them.
        /// </summary>
        public static Color32[] Decode(byte[] data, out int width, out int height, out string reason)
        {
            width = height = 0;
            reason = null;
            // Exceptions outside this list pass on to the caller. A header chunk cut short, for
            // example, ends in IndexOutOfRangeException, and a broken compressed stream in
            // InvalidDataException.
            try { return DecodeCore(data, out width, out height, out reason); }
            catch (Exception e) when (e is InvalidDataException || e is IOException || e is IndexOutOfRangeException || e is ArgumentException || e is OverflowException)
            {
                reason = "the picture is damaged";
                return null;
            }
        }

        /// <summary>
        /// Big-endian: bytes 0, 0, 1, 44 give 300. A first byte of 128 or more makes the int
        /// negative, and the cast to uint restores the value.
        /// </summary>
        private static uint BE(byte[] b, int o) => (uint)(b[o] << 24 | b[o + 1] << 16 | b[o + 2] << 8 | b[o + 3]);

        private static Color32[] DecodeCore(byte[] data, out int width, out int height, out string reason)
        {
            width = height = 0;
            reason = null;
            byte[] sig = { 137, 80, 78, 71, 13, 10, 26, 10 };
            // 33 bytes are the 8 of the signature plus a whole IHDR chunk: 4 length, 4 type, 13
            // body, 4 checksum.
            if (data == null || data.Length < 33) { reason = "not a PNG picture"; return null; }
            for (int i = 0; i < 8; i++) if (data[i] != sig[i]) { reason = "not a PNG picture"; return null; }
            int pos = 8, bitDepth = 0, colorType = 0, interlace = 0;
            var idat = new MemoryStream();
            bool header = false;
            // A chunk takes 12 bytes besides its body, so fewer than that left ends the walk even
            // without IEND.
            while (pos + 12 <= data.Length)
            {
                uint len = BE(data, pos);
                // Must come before the casts of len below: once passed, the body lies within data
                // and len fits an int.
                if (len > data.Length - pos - 12) { reason = "the picture is damaged"; return null; }
                string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
                int body = pos + 8;
                if (type == "IHDR")
                {
                    // Clamping keeps huge values positive, so they fail the MaxSide test below.
                    width = (int)Math.Min(BE(data, body), int.MaxValue); height = (int)Math.Min(BE(data, body + 4), int.MaxValue);
                    bitDepth = data[body + 8]; colorType = data[body + 9]; interlace = data[body + 12];
                    header = true;
                }
                else if (type == "IDAT") idat.Write(data, body, (int)len);
                else if (type == "IEND") break;
                // The extra 4 steps over the checksum, which is not compared.
                pos = body + (int)len + 4;
            }
            if (!header) { reason = "the picture has no header"; return null; }
            if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide) { reason = $"the picture is not between 1 and {MaxSide} pixels a side"; return null; }
            // Palette pictures (type 3) get 0 channels and are refused below.
            int channels = colorType switch { 0 => 1, 2 => 3, 4 => 2, 6 => 4, _ => 0 };
            if (bitDepth != 8 || channels == 0 || interlace != 0) { reason = "only 8-bit, non-interlaced grey, RGB and RGBA pictures are read"; return null; }
            int stride = width * channels;
            // Each row is preceded by one filter byte. The largest case, 2048 × 2048 RGBA, needs
            // 8193 * 2048 = 16,779,264 bytes, well within an int.
            var raw = new byte[(stride + 1) * height];
            idat.Position = 0;
            using (var z = new ZLibStream(idat, CompressionMode.Decompress))
            {
                // Read may return less than asked, so it is repeated until raw is full or the
                // stream ends.
                int read = 0, n;
                while (read < raw.Length && (n = z.Read(raw, read, raw.Length - read)) > 0) read += n;
                if (read < raw.Length) { reason = "the picture's data is short"; return null; }
            }
            // Starts as zeros, which the filters need as the row above the first.
            var prev = new byte[stride];
            var cur = new byte[stride];
            var pixels = new Color32[width * height];
            for (int y = 0; y < height; y++)
            {
                int f = raw[y * (stride + 1)];
                Buffer.BlockCopy(raw, y * (stride + 1) + 1, cur, 0, stride);
                for (int x = 0; x < stride; x++)
                {
                    // Left, above and above-left bytes, one pixel apart rather than one byte. The
                    // left one is already decoded because cur is rewritten in place.
                    int a = x >= channels ? cur[x - channels] : 0, b = prev[x], c = x >= channels ? prev[x - channels] : 0;
                    int v = f switch
                    {
                        0 => 0,
                        1 => a,
                        2 => b,
                        3 => (a + b) >> 1,
                        4 => Paeth(a, b, c),
                        _ => throw new InvalidDataException(),
                    };
                    // The sum wraps at 256, as the filters require: 200 + 100 gives 44.
                    cur[x] = (byte)(cur[x] + v);
                }
                // Flips the picture: the file's first row goes to the last row of pixels.
                int row = height - 1 - y;
                for (int x = 0; x < width; x++)
                {
                    int o = x * channels;
                    pixels[row * width + x] = channels switch
                    {
                        1 => new Color32(cur[o], cur[o], cur[o], 255),
                        2 => new Color32(cur[o], cur[o], cur[o], cur[o + 1]),
                        3 => new Color32(cur[o], cur[o + 1], cur[o + 2], 255),
                        _ => new Color32(cur[o], cur[o + 1], cur[o + 2], cur[o + 3]),
                    };
                }
                // The finished row becomes the one above; the old buffer is overwritten by the
                // next copy.
                var t = prev; prev = cur; cur = t;
            }
            return pixels;
        }

        /// <summary>
        /// Picks the neighbour nearest to a + b - c. For 10, 20, 12 the estimate is 18, the
        /// distances are 8, 2 and 6, and b is taken. Ties must go to a, then b, or the decoded
        /// bytes differ.
        /// </summary>
        private static int Paeth(int a, int b, int c)
        {
            int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
            return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
        }
    }
}
