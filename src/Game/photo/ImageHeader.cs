using System;

namespace Vandra.Game.VandraCamera
{
    /// <summary>
    /// Reads the pixel size of a PNG or JPEG picture from its first bytes. Every read is checked against the data's
    /// length first: data that is too short, a JPEG whose segments run past the end, or a size of zero or beyond
    /// <see cref="MaxSide"/> measures <see cref="Dimension.ZERO"/>. Nothing here throws.
    /// </summary>
    public static class ImageHeader
    {
        /// <summary>The largest side a picture may have (larger sizes are taken as damaged data).</summary>
        public const int MaxSide = 1 << 16;

        public readonly struct Dimension : IEquatable<Dimension>
        {
            public readonly int _width, _height;
            public static readonly Dimension ZERO = new Dimension(0, 0);
            public Dimension(int width, int height) { _width = width; _height = height; }
            public int width => _width;
            public int height => _height;
            public bool Equals(Dimension o) => _width == o._width && _height == o._height;
            public override bool Equals(object obj) => obj is Dimension d && Equals(d);
            public override int GetHashCode() => HashCode.Combine(_width, _height);
            public override string ToString() => $"{_width}x{_height}";
        }

        private delegate Dimension Decoder(byte[] data, int offset);

        private static readonly byte[] PngSignature = { 137, 80, 78, 71, 13, 10, 26, 10 };
        private static readonly byte[] JpegStart = { 255, 216 };

        /// <summary>Leading byte patterns and their decoders.</summary>
        private static readonly (byte[] pattern, Decoder decoder)[] imageFormatDecoders =
        {
            (PngSignature, DecodePng),
            (JpegStart, DecodeJfif),
        };

        private static readonly int MaxPatternLength = 8;

        /// <summary>The picture's size, or <see cref="Dimension.ZERO"/> when the data is neither a PNG nor a JPEG or is damaged.</summary>
        public static Dimension GetDimensions(byte[] imageData)
        {
            if (imageData == null || imageData.Length == 0) return Dimension.ZERO;
            Span<byte> buffer = stackalloc byte[MaxPatternLength];
            buffer.Clear();
            int n = Math.Min(MaxPatternLength, imageData.Length);
            for (int i = 0; i < n; i++)
            {
                buffer[i] = imageData[i];
                foreach (var (pattern, decoder) in imageFormatDecoders)
                    if (i + 1 == pattern.Length && StartsWith(buffer, pattern)) return decoder(imageData, i);
            }
            return Dimension.ZERO;
        }

        private static bool StartsWith(Span<byte> buffer, byte[] pattern)
        {
            for (int i = 0; i < pattern.Length; i++) if (buffer[i] != pattern[i]) return false;
            return true;
        }

        /// <summary>Two bytes at <paramref name="offset"/>, the first most significant; false when they are not all there.</summary>
        public static bool ReadLittleEndianInt16(byte[] data, int offset, out short value)
        {
            value = 0;
            if (data == null || offset < 0 || offset > data.Length - 2) return false;
            value = (short)(data[offset] << 8 | data[offset + 1]);
            return true;
        }

        /// <summary>Four bytes at <paramref name="offset"/>, the first most significant; false when they are not all there.</summary>
        public static bool ReadLittleEndianInt32(byte[] data, int offset, out int value)
        {
            value = 0;
            if (data == null || offset < 0 || offset > data.Length - 4) return false;
            value = data[offset] << 24 | data[offset + 1] << 16 | data[offset + 2] << 8 | data[offset + 3];
            return true;
        }

        private static Dimension Checked(int w, int h)
            => w <= 0 || h <= 0 || w > MaxSide || h > MaxSide ? Dimension.ZERO : new Dimension(w, h);

        /// <summary>The width and height of the IHDR chunk (file bytes 16 and 20); <paramref name="offset"/> is the signature's last byte.</summary>
        private static Dimension DecodePng(byte[] data, int offset)
        {
            if (!ReadLittleEndianInt32(data, offset + 9, out int w) || !ReadLittleEndianInt32(data, offset + 13, out int h)) return Dimension.ZERO;
            return Checked(w, h);
        }

        /// <summary>
        /// Walks the JPEG's marker segments from after the start marker (<paramref name="offset"/> is its last byte)
        /// to the baseline frame header (marker 192) and reads its size.
        /// </summary>
        private static Dimension DecodeJfif(byte[] data, int offset)
        {
            int p = offset + 1;
            while (p >= 0 && p < data.Length && data[p] == 255)
            {
                if (p + 1 >= data.Length) return Dimension.ZERO;
                byte marker = data[p + 1];
                if (!ReadLittleEndianInt16(data, p + 2, out short rawLength)) return Dimension.ZERO;
                int length = (ushort)rawLength;
                if (marker == 192)
                {
                    if (!ReadLittleEndianInt16(data, p + 7, out short w) || !ReadLittleEndianInt16(data, p + 5, out short h)) return Dimension.ZERO;
                    return Checked((ushort)w, (ushort)h);
                }
                // a segment shorter than its own length field cannot be stepped over
                if (length < 2) return Dimension.ZERO;
                long next = (long)p + length + 2;
                if (next >= data.Length) return Dimension.ZERO;
                p = (int)next;
            }
            return Dimension.ZERO;
        }
    }
}
