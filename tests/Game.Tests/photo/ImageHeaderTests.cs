/*
 * Checks that ImageHeader.GetDimensions reads width and height from the leading bytes of PNG and
 * JPEG data, and answers Dimension.ZERO instead of throwing when it cannot. PngHeader and Jpeg
 * build small byte arrays in memory, which the tests pass whole, cut short or damaged. One test
 * compares known sizes, a table of bad inputs expects zero, and a fuzz test runs cuts, random byte
 * changes and noise through the same call. The tests share no mutable state.
 */
using System;
using Vandra.Engine;
using Vandra.Game.VandraCamera;
using Xunit;

namespace Vandra.Game.Tests.Photo
{
    public class ImageHeaderTests
    {
        /// <summary>The first bytes of a PNG: signature, then the IHDR chunk with the size.</summary>
        internal static byte[] PngHeader(uint w, uint h)
        {
            // The 33 bytes are 8 of signature, 4 of chunk length, 4 of chunk type, 13 of IHDR data
            // and 4 of checksum. The checksum stays zero, so these headers measure only while
            // GetDimensions does not verify it.
            var b = new byte[33];
            new byte[] { 137, 80, 78, 71, 13, 10, 26, 10, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(b, 0);
            BE32(b, 16, w); BE32(b, 20, h);
            // Bit depth 8 and colour type 2, which is RGB; the compression, filter and interlace
            // bytes stay zero.
            b[24] = 8; b[25] = 2;
            return b;
        }

        /// <summary>A JPEG: start marker, an APP0 segment (unless left out), the frame header with the given marker, then the scan marker.</summary>
        internal static byte[] Jpeg(ushort w, ushort h, byte frameMarker = 192, bool app0 = true)
        {
            var list = new System.Collections.Generic.List<byte> { 255, 216 };
            if (app0) list.AddRange(new byte[] { 255, 224, 0, 16, (byte)'J', (byte)'F', (byte)'I', (byte)'F', 0, 1, 1, 0, 0, 1, 0, 1, 0, 0 });
            // The length 17 counts its own two bytes: 2 + 1 for the precision + 4 for the size + 1
            // for the component count + 3 * 3. Height comes before width, high byte first, so 321
            // by 123 is written 0, 123, 1, 65.
            list.AddRange(new byte[] { 255, frameMarker, 0, 17, 8, (byte)(h >> 8), (byte)h, (byte)(w >> 8), (byte)w, 3, 1, 0x22, 0, 2, 0x11, 1, 3, 0x11, 1 });
            list.AddRange(new byte[] { 255, 218, 0, 12, 3, 1, 0, 2, 0x11, 3, 0x11, 0, 63, 0, 1, 2, 3, 255, 217 });
            return list.ToArray();
        }

        private static void BE32(byte[] b, int o, uint v) { b[o] = (byte)(v >> 24); b[o + 1] = (byte)(v >> 16); b[o + 2] = (byte)(v >> 8); b[o + 3] = (byte)v; }

        [Fact]
        public void PicturesMeasureTheSizeInTheirHeaders()
        {
            Assert.Equal(new ImageHeader.Dimension(1024, 1024), ImageHeader.GetDimensions(PngHeader(1024, 1024)));
            Assert.Equal(new ImageHeader.Dimension(640, 480), ImageHeader.GetDimensions(PngHeader(640, 480)));
            // the frame header right after the start marker, and after an APP0 segment
            Assert.Equal(new ImageHeader.Dimension(800, 600), ImageHeader.GetDimensions(Jpeg(800, 600, app0: false)));
            Assert.Equal(new ImageHeader.Dimension(321, 123), ImageHeader.GetDimensions(Jpeg(321, 123)));
            // a real PNG from our encoder
            var png = Png.Encode(new Color32[7 * 5], 7, 5, false);
            Assert.Equal(new ImageHeader.Dimension(7, 5), ImageHeader.GetDimensions(png));
        }

        /// <summary>
        /// The 24 bytes of "neither pattern" are long enough to hold a PNG size, so the signature
        /// check has to reject them. [..22] cuts inside the PNG height at bytes 20 to 23, and [..7]
        /// ends just before the JPEG height. A segment length counts its own two bytes, so zero is
        /// invalid; a reader that merely stepped over it would go on to a frame header saying 10 by
        /// 10.
        /// </summary>
        public static TheoryData<string, byte[]> Unmeasurable => new TheoryData<string, byte[]>
        {
            { "null", null },
            { "empty", Array.Empty<byte>() },
            { "neither pattern", new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19, 20, 21, 22, 23, 24 } },
            { "a lone 0xFF", new byte[] { 255 } },
            { "only the PNG signature", new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 } },
            { "PNG shorter than its header", PngHeader(1024, 1024)[..22] },
            { "PNG width zero", PngHeader(0, 100) },
            { "PNG huge", PngHeader(0x7FFFFFFF, 10) },
            { "PNG negative", PngHeader(0x80000000, 10) },
            { "progressive JPEG", Jpeg(800, 600, frameMarker: 194) },
            { "JPEG start marker only", new byte[] { 255, 216 } },
            { "JPEG segment length past the end", new byte[] { 255, 216, 255, 224, 255, 255, 1, 2 } },
            { "JPEG frame header cut short", Jpeg(800, 600, app0: false)[..7] },
            { "JPEG zero length segment", new byte[] { 255, 216, 255, 224, 0, 0, 255, 192, 0, 17, 8, 0, 10, 0, 10 } },
            { "JPEG zero size", Jpeg(0, 600) },
            { "JPEG without 0xFF after a segment", new byte[] { 255, 216, 255, 224, 0, 2, 7, 7, 7 } },
        };

        [Theory]
        [MemberData(nameof(Unmeasurable))]
        public void DamagedOrUnknownDataMeasuresZeroWithoutThrowing(string what, byte[] data)
            => Assert.True(ImageHeader.Dimension.ZERO.Equals(ImageHeader.GetDimensions(data)), what);

        [Fact]
        public void FuzzedPngAndJpegBytesNeverThrowOrReadPastTheEnd()
        {
            // Arrays check every index, so an exception is the sign of a read past the end.
            var rng = new Random(1405);
            var seeds = new[] { PngHeader(1024, 1024), Png.Encode(new Color32[16 * 9], 16, 9, false), Jpeg(800, 600), Jpeg(64, 48, app0: false), Jpeg(20, 10, 194) };
            int measured = 0;
            foreach (var seed in seeds)
            {
                // The bound is inclusive, so the last cut is the whole seed, which the final check
                // on measured relies on.
                for (int cut = 0; cut <= seed.Length; cut++)
                {
                    var d = ImageHeader.GetDimensions(seed[..cut]);
                    Assert.True(d.width >= 0 && d.height >= 0 && d.width <= ImageHeader.MaxSide && d.height <= ImageHeader.MaxSide);
                    if (d.width > 0) measured++;
                }
                for (int round = 0; round < 3000; round++)
                {
                    var m = (byte[])seed.Clone();
                    int flips = 1 + rng.Next(4);
                    for (int f = 0; f < flips; f++) m[rng.Next(m.Length)] = (byte)rng.Next(256);
                    // Next(m.Length + 1) gives 0 up to the full length, so the empty array can
                    // occur too.
                    if (rng.Next(3) == 0) m = m[..rng.Next(m.Length + 1)];
                    var d = ImageHeader.GetDimensions(m);
                    Assert.True((d.width == 0) == (d.height == 0));
                }
            }
            for (int round = 0; round < 5000; round++)
            {
                var r = new byte[rng.Next(40)];
                rng.NextBytes(r);
                // Random bytes rarely begin with a JPEG start marker; forcing it on about half of
                // them sends noise into the segment walk.
                if (r.Length > 1 && rng.Next(2) == 0) { r[0] = 255; r[1] = 216; }
                ImageHeader.GetDimensions(r);
            }
            Assert.True(measured > 0); // whole seeds still measure
        }
    }
}
