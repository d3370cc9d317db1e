/*
 * Checks that a reusable PNG writer gives the same bytes as the one-off encoder, that the result
 * decodes to the source colours, and that a repeated encode allocates little. Both tests draw
 * their input from Picture, which is repeatable for a given seed.
 */
using System;
using Vandra.Engine;
using Xunit;

namespace Vandra.Engine.Tests
{
    public class PngWriterTests
    {
        private static Color32[] Picture(int w, int h, int seed)
        {
            var px = new Color32[w * h];
            var r = new Random(seed);
            // Red is noise, green follows the index and blue the row, so swapped channels or
            // shifted rows show up. The byte cast wraps rows above 255.
            for (int i = 0; i < px.Length; i++) px[i] = new Color32((byte)r.Next(256), (byte)(i % 256), (byte)(i / w), 255);
            return px;
        }

        [Theory]
        [InlineData(false)]
        [InlineData(true)]
        public void A_kept_writer_encodes_the_same_file_as_the_one_off_encoder_and_it_decodes_to_the_pixels(bool alpha)
        {
            var writer = new Png.Writer(64, 48);
            // Later rounds reuse the writer with other pixels, so data left over from an earlier
            // picture would break the comparison.
            for (int round = 0; round < 3; round++)
            {
                var px = Picture(64, 48, round);
                var once = Png.Encode(px, 64, 48, alpha);
                var kept = writer.Encode(px, 64, 48, alpha);
                Assert.Equal(once, kept.ToArray());
                Assert.True(Png.TryDecode(kept.ToArray(), out var back, out int w, out int h, out string error), error);
                Assert.Equal((64, 48), (w, h));
                for (int i = 0; i < px.Length; i++)
                    Assert.Equal((px[i].r, px[i].g, px[i].b), (back[i].r, back[i].g, back[i].b));
            }
        }

        [Fact]
        public void Encoding_a_picture_of_the_reserved_size_again_makes_no_picture_sized_buffers()
        {
            var writer = new Png.Writer(512, 512);
            var px = Picture(512, 512, 7);
            // The first call is left out of the measurement, so one-time set-up does not count
            // against the limit.
            writer.Encode(px, 512, 512, false);
            long before = GC.GetAllocatedBytesForCurrentThread();
            var again = writer.Encode(px, 512, 512, false);
            long made = GC.GetAllocatedBytesForCurrentThread() - before;
            // only the compressor's own small state; a picture's worth would be 786 kB
            Assert.True(made < 16 * 1024, $"{made} bytes");
            // 33 bytes are just the 8-byte signature and the 25-byte header chunk, so a larger
            // count means that more than the header was written.
            Assert.True(again.Count > 33);
        }
    }
}
