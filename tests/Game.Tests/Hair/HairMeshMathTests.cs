/*
 * Pins down the arithmetic that turns a strand's four curve points into vertices, triangle indices
 * and texture coordinates, without starting a runtime. The tests follow the flow of the data:
 * LagrangeTable yields blending weights, RootOffset a shift at the scalp and RenderedPoints the
 * points along the strand, while Ribbon, Triangles and the Uvs methods fill the mesh arrays. Those
 * arrays belong to the caller and hold two vertices per point, the even one first. Several tests
 * write at an offset or fill an array beforehand, so that a write outside a method's own share
 * shows up.
 */
using System;
using System.Numerics;
using Vandra.Game;
using Xunit;

namespace Vandra.Game.Tests.Hair
{
    public class HairMeshMathTests
    {
        /// <summary>
        /// Rendered points per strand. Two vertices per point make 36, and the 17 sections between
        /// the points are what the triangle and wobble counts below rest on.
        /// </summary>
        private const int N = 18;

        [Fact]
        public void Lagrange_rows_sum_to_one_and_hit_the_nodes()
        {
            // The second argument is the step in t, so row k stands for t = k / 18 and the last
            // row for 17/18; the tip itself, t = 1, has no row.
            var t = HairMeshMath.LagrangeTable(N, 1f / N);
            for (int k = 0; k < N; k++)
            {
                float sum = 0;
                for (int j = 0; j < 4; j++) sum += t[k * 4 + j];
                // Weights that sum to one let a shift of the four points move the curve by exactly
                // that shift; another sum would also scale the strand about the origin.
                Assert.Equal(1f, sum, 4);
            }
            // Row 0 is t = 0, the first node.
            Assert.Equal(new[] { 1f, 0f, 0f, 0f }, new[] { t[0], t[1], t[2], t[3] });
            // Row 6 is t ≈ 0.333 (six steps of 1/18), just past the node 0.33: nearly all weight on node 1.
            Assert.InRange(t[6 * 4 + 1], 0.98f, 1.02f);
        }

        [Fact]
        public void Mustache_table_covers_only_the_first_half_of_the_curve()
        {
            var t = HairMeshMath.LagrangeTable(N, 0.5f / N);
            // The last row is at t = 17/36 < 0.5: the weight of the tip node stays small.
            Assert.InRange(t[(N - 1) * 4 + 3], -0.2f, 0.2f);
            // Sampling a straight line x = 0, y = node: the curve reproduces y = t exactly.
            var p = new[] { new Vector2(0, 0), new Vector2(0, 0.33f), new Vector2(0, 0.66f), new Vector2(0, 1f) };
            var pos = new Vector3[N];
            // The first flag is the shaved one. It leaves out the push along the first direction
            // and the depth, so pos holds just the weights applied to p.
            HairMeshMath.RenderedPoints(p, t, Vector2.Zero, 1f, true, false, pos, N);
            Assert.Equal(17f / 36f, pos[N - 1].Y, 4);
        }

        [Fact]
        public void Rendered_points_shift_the_curve_so_the_second_point_sits_one_hundredth_out()
        {
            var w = HairMeshMath.LagrangeTable(N, 1f / N);
            var p = new[] { new Vector2(0, 0), new Vector2(0, 0.25f), new Vector2(0, 0.5f), new Vector2(0, 0.75f) };
            Vector2 o = HairMeshMath.RootOffset(p[1], false, false, false, out var n);
            Assert.Equal(new Vector2(0, 0.04f), o);
            var pos = new Vector3[N];
            // Point 0 lands at 0 − 0.04, and point 1 is placed at −0.04 + 0.05 = 0.01 whatever the
            // curve itself gives there.
            HairMeshMath.RenderedPoints(p, w, o, 1f, false, false, pos, N);
            Assert.Equal(-0.04f, pos[0].Y, 5);          // root inside the scalp
            Assert.Equal(0.01f, pos[1].Y, 5);           // then 0.01 out along the first direction
            Assert.Equal(0f, pos[0].Z);
            Assert.Equal(0.0011f * 5, pos[5].Z, 6);      // depth grows along the strand
            // Shaved: no shift, no depth.
            HairMeshMath.RenderedPoints(p, w, o, 1f, true, false, pos, N);
            Assert.Equal(-0.04f, pos[0].Y, 5);
            Assert.Equal(0f, pos[5].Z);
            // The sum starts at j = 1 because p[0] is zero and adds nothing. Without the push,
            // point 1 is the plain weighted sum less the root shift.
            float expected = 0;
            for (int j = 1; j < 4; j++) expected += w[1 * 4 + j] * p[j].Y;
            Assert.Equal(expected - 0.04f, pos[1].Y, 5);
        }

        /// <summary>
        /// A beard halves the base shift of 0.04, a mustache cancels it and afro adds a tenth, so
        /// an afro beard gets 0.04 × 0.5 × 1.1 = 0.022. The input has length 2, so the results also
        /// show that the direction is normalised first.
        /// </summary>
        [Theory]
        [InlineData(false, false, false, 0.04f)]
        [InlineData(true, false, false, 0.02f)]
        [InlineData(false, true, false, 0f)]
        [InlineData(false, false, true, 0.044f)]
        [InlineData(true, false, true, 0.022f)]
        public void Root_offset_scales_by_location_and_type(bool beard, bool mustache, bool afro, float expected)
        {
            var o = HairMeshMath.RootOffset(new Vector2(0, 2f), beard, mustache, afro, out _);
            Assert.Equal(expected, o.Y, 6);
            // A zero direction cannot be normalised: dividing by its length would give NaN and
            // spread into the vertices. The expected fallback direction is (0, 1).
            var zero = HairMeshMath.RootOffset(Vector2.Zero, beard, mustache, afro, out var n);
            Assert.True(StrandMath.IsFinite(zero));
            Assert.Equal(new Vector2(0, 1), n);
        }

        [Theory]
        // rendered point, expected multiplier of its plain depth 0.0011 × k × length
        [InlineData(1, 1f)]      // near the root the factor would be below 0 and is held at 1
        [InlineData(3, 1f)]      // (3 − 3.6) / 14.4 < 0
        [InlineData(4, 1f + 0.5f * (4 - 3.6f) / 14.4f)]
        [InlineData(10, 1f + 0.5f * (10 - 3.6f) / 14.4f)]
        [InlineData(17, 1f + 0.5f * (17 - 3.6f) / 14.4f)]
        public void Braid_depth_grows_faster_toward_the_tip_and_never_less_than_plain(int k, float multiplier)
        {
            var w = HairMeshMath.LagrangeTable(N, 1f / N);
            var p = new[] { new Vector2(0, 0), new Vector2(0, 0.25f), new Vector2(0, 0.5f), new Vector2(0, 0.75f) };
            var pos = new Vector3[N];
            // With length 2, point 10 has a plain depth of 0.0011 × 10 × 2 = 0.022; its multiplier
            // is 1 + 0.5 × 6.4 / 14.4 ≈ 1.222, which gives about 0.0269.
            HairMeshMath.RenderedPoints(p, w, Vector2.Zero, 2f, false, true, pos, N);
            Assert.Equal(0.0011f * k * 2f * multiplier, pos[k].Z, 6);
        }

        [Fact]
        public void Ribbon_puts_the_sides_at_half_width_across_the_section()
        {
            var pos = new Vector3[N];
            // The points keep x at zero, so the sides must differ from them in x alone, the even
            // vertex at −0.05 and the odd one at +0.05. The wobble state s is zero and adds
            // nothing.
            for (int i = 0; i < N; i++) pos[i] = new Vector3(0, i * 0.1f, i * 0.01f);
            var verts = new Vector3[2 * N + 4];
            float s = 0;
            HairMeshMath.Ribbon(pos, N, 0.05f, ref s, 0, 1, 0.7f, 0.016f, verts, 4);
            for (int l = 0; l < N; l++)
            {
                Assert.True(Vector3.Distance(new Vector3(-0.05f, l * 0.1f, l * 0.01f), verts[4 + 2 * l]) < 1e-6f);
                Assert.True(Vector3.Distance(new Vector3(0.05f, l * 0.1f, l * 0.01f), verts[4 + 2 * l + 1]) < 1e-6f);
            }
            // Writing began at vertex 4. The entries before it must stay untouched, because
            // strands share one vertex array.
            Assert.Equal(Vector3.Zero, verts[0]);
        }

        [Fact]
        public void Ribbon_of_a_collapsed_strand_is_finite_and_the_wobble_decays_per_section()
        {
            var pos = new Vector3[N]; // every point at the root
            var verts = new Vector3[2 * N];
            float s = 1f;
            HairMeshMath.Ribbon(pos, N, 0.05f, ref s, 3f, 1f, 0.7f, 0.01f, verts, 0);
            foreach (var v in verts) Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y));
            // The wobble state is passed by reference and loses 0.01 per section: 1 − 17 × 0.01 =
            // 0.83.
            Assert.Equal(1f - (N - 1) * 0.01f, s, 5);
        }

        [Fact]
        public void Triangles_cover_each_section_with_two_triangles_and_leave_the_block_ends_zero()
        {
            var idx = new int[6 * N * 2];
            // Strand 1 owns indices 108 to 215 and vertices 36 to 71. Its 17 sections need 102
            // indices; the other six, three at either end, stay zero and form triangles without
            // area.
            HairMeshMath.Triangles(idx, 1, N);
            int b = 6 * N, v = 2 * N;
            Assert.Equal(new[] { 0, 0, 0 }, idx[b..(b + 3)]);
            Assert.Equal(new[] { v, v + 1, v + 2, v + 2, v + 1, v + 3 }, idx[(b + 3)..(b + 9)]);
            Assert.Equal(new[] { 0, 0, 0 }, idx[(b + 6 * N - 3)..(b + 6 * N)]);
            Assert.Equal(v + 2 * N - 1, idx[b + 6 * N - 4]);
        }

        /// <summary>
        /// The atlas has 32 columns and 8 rows, with row 0 at the top. Frame 200 is column 200 % 32
        /// = 8 in row 200 / 32 = 6, so vBase is 0.875 − 6 × 0.125 = 0.125.
        /// </summary>
        [Theory]
        // frame, expected uBase, expected vBase
        [InlineData(0, 0f, 0.875f)]
        [InlineData(33, 1f / 32, 0.75f)]
        [InlineData(64, 0f, 0.625f)]
        [InlineData(200, 8f / 32, 0.125f)]
        [InlineData(255, 31f / 32, 0f)]
        public void Curl_frames_land_in_their_cells(int frame, float u, float v)
        {
            var uvs = new Vector2[2 * N];
            var uvs2 = new Vector2[2 * N];
            // Seventeen steps of 0.125 / 17 span one cell, so the last pair meets its top edge.
            // The variety offset of 0.5 must have no effect on these frames.
            HairMeshMath.CurlUvs(frame, N, 0.125f / (N - 1), 0.5f, null, 1f, 0, uvs, uvs2, 0);
            Assert.Equal(u + 1f / 32, uvs[0].X, 6);
            Assert.Equal(u, uvs[1].X, 6);
            Assert.Equal(v, uvs[0].Y, 6);
            Assert.Equal(v + 0.125f, uvs[2 * (N - 1)].Y, 5);
        }

        [Fact]
        public void Braid_row_takes_the_variety_column_and_the_remap_and_shifts_highlights()
        {
            var uvs = new Vector2[2 * N];
            var uvs2 = new Vector2[2 * N];
            for (int i = 0; i < 2 * N; i++) uvs2[i] = new Vector2(0, 7.25f);
            var remap = new float[N];
            for (int i = 0; i < N; i++) remap[i] = 0.5f;
            // Frame 140 lies in row 4, where vBase is 0.375. Its own column, 12, is ignored in
            // favour of the variety offset 3/32, and the remap value scales the cell height: 0.5 ×
            // 0.125 = 0.0625.
            HairMeshMath.CurlUvs(140, N, 0.125f / (N - 1), 3f / 32, remap, 1f, 2, uvs, uvs2, 0);
            Assert.Equal(4f / 32, uvs[0].X, 6);
            Assert.Equal(0.375f + 0.0625f, uvs[5].Y, 6);
            // v = 0.4375 ≤ 0.5: column 15, + random 2, + the variety column.
            Assert.Equal(17f / 32 + 3f / 32, uvs2[0].X, 6);
            // Highlight columns run against the curl columns: here the odd vertex has the higher
            // x, whereas in uvs the even one has.
            Assert.Equal(18f / 32 + 3f / 32, uvs2[1].X, 6);
            Assert.Equal(7.25f, uvs2[1].Y);
        }

        [Theory]
        [InlineData(0.1f, 3)]
        [InlineData(0.25f, 3)]
        [InlineData(0.4f, 15)]
        [InlineData(0.7f, 9)]
        [InlineData(0.8f, 12)]
        [InlineData(0.95f, 6)]
        [InlineData(1.2f, 9)]
        public void Highlight_column_follows_the_band(float v, int column) => Assert.Equal(column, HairMeshMath.HighlightColumn(v));

        [Fact]
        public void No_highlights_are_written_when_the_channel_is_off()
        {
            var uvs = new Vector2[2 * N];
            var uvs2 = new Vector2[2 * N];
            HairMeshMath.CurlUvs(70, N, 0.125f / (N - 1), 0, null, 0f, 1, uvs, uvs2, 0);
            Assert.All(uvs2, v => Assert.Equal(0f, v.X));
        }

        [Fact]
        public void Stubble_uses_the_bottom_strip_and_clears_highlights()
        {
            var uvs = new Vector2[2 * N];
            var uvs2 = new Vector2[2 * N];
            for (int i = 0; i < 2 * N; i++) uvs2[i] = new Vector2(0.3f, 5f + i);
            HairMeshMath.ShavedUvs(3, false, 0.25f, N, uvs, uvs2, 0);
            // Column 3, one cell to the right edge, and the 0.25 shift: 0.09375 + 0.03125 + 0.25 =
            // 0.375.
            float a = 3f / 32 + 1f / 32 + 0.25f;
            Assert.Equal(new Vector2(a, 0), uvs[0]);
            Assert.Equal(new Vector2(a - 1f / 32, 0), uvs[1]);
            Assert.Equal((17f / 32) / N, uvs[2 * 17].Y, 6);
            Assert.True(uvs[2 * 17].Y < 1f / 32);
            Assert.Equal(new Vector2(0, 5f), uvs2[1]); // keeps the y of vertex 2i
            HairMeshMath.ShavedUvs(3, true, 0.25f, N, uvs, uvs2, 0);
            Assert.All(uvs, v => Assert.Equal(Vector2.Zero, v));
        }

        [Theory]
        [InlineData(1f, 13f)]
        [InlineData(0f, 3f)]
        [InlineData(-5f, 3f)]
        [InlineData(0.55f, 8f)]
        [InlineData(float.NaN, 3f)]
        public void Shadow_level_sits_in_the_integer_part(float s, float level)
        {
            // The level is 3 + 10 × s with s held to 0..1 and NaN counted as 0; 0.55 gives 8.5, of
            // which 8 remains. The fraction i / 18 stays below 1, so it cannot spill into the
            // level.
            var uvs2 = new Vector2[2 * N];
            uvs2[5] = new Vector2(0.4f, 0);
            HairMeshMath.ShadowUvs(s, N, uvs2, 0);
            for (int i = 0; i < N; i++) Assert.Equal(level + i / (float)N, uvs2[2 * i].Y, 5);
            Assert.Equal(0.4f, uvs2[5].X);
        }
    }
}
