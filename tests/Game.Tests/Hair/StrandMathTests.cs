using System;
using System.Numerics;
using Vandra.Game;
using Xunit;

namespace Vandra.Game.Tests.Hair
{
    public class StrandMathTests
    {
        private static Vector2[] Points(params float[] xy)
        {
            var p = new Vector2[xy.Length / 2];
            for (int i = 0; i < p.Length; i++) p[i] = new Vector2(xy[2 * i], xy[2 * i + 1]);
            return p;
        }

        [Fact]
        public void ResetHair_lays_points_along_y_with_the_last_at_three_quarters()
        {
            var p = new Vector2[4];
            StrandMath.ResetHair(p, 2f);
            Assert.Equal(new[] { new Vector2(0, 0), new Vector2(0, 0.5f), new Vector2(0, 1f), new Vector2(0, 1.5f) }, p);
        }

        [Fact]
        public void LimitLength_cuts_long_segments_to_a_quarter_in_order()
        {
            // Segments of 1, 3 and 0.1 on a strand of length 2: the limit is 0.5.
            var p = Points(0, 0, 0, 1, 3, 1, 3, 1.1f);
            StrandMath.LimitLength(p, 2f, 2f, false, 1f);
            Assert.Equal(new Vector2(0, 0.5f), p[1]);
            Assert.Equal(0.5f, (p[2] - p[1]).Length(), 5);
            // The direction of the moved segment is kept: measured from the already-moved p[1].
            var dir = Vector2.Normalize(new Vector2(3, 0.5f));
            Assert.Equal(dir.Y * 0.5f, p[2].Y - p[1].Y, 5);
            // The third segment is measured after the second moved: it is long now and is cut as well.
            Assert.Equal(0.5f, (p[3] - p[2]).Length(), 5);
        }

        [Fact]
        public void LimitLength_with_fewer_than_two_points_does_nothing()
        {
            var p = Points(5, 5);
            StrandMath.LimitLength(p, 1f, 1f, true, 1f);
            Assert.Equal(new Vector2(5, 5), p[0]);
        }

        [Theory]
        // length, maxLength, expected length of the last segment (L = length): stretch t = (len − 0.2 max)/(0.2 max)
        [InlineData(1f, 1f, 0.2f)]    // t = 1: stretched fully to 0.2 L
        [InlineData(0.3f, 1f, 0.045f)] // t = 0.5: halfway between d = 0.03 and 0.2 × 0.3 = 0.06
        [InlineData(0.2f, 1f, 0.03f)] // t = 0: unchanged
        public void LimitLength_stretches_short_afro_tips(float length, float maxLength, float expected)
        {
            var p = Points(0, 0, 0, 0.01f, 0, 0.02f, 0, 0.05f);
            StrandMath.LimitLength(p, length, maxLength, true, 1f);
            Assert.Equal(expected, (p[3] - p[2]).Length(), 4);
        }

        [Fact]
        public void Zero_length_segments_never_produce_NaN()
        {
            var p = new Vector2[4]; // all at the root
            var dp = new Vector2[4];
            StrandMath.LimitLength(p, 1f, 1f, true, 1f);
            StrandMath.EnsureMinimumLength(p, 1f, 0.016f);
            StrandMath.GoDownStraight(p, dp, new Vector2(0, -0.04f), 1f);
            StrandMath.GoDownAfro(p, new Vector2(0, -1), 1f, 0.9f, 1f, 0f);
            StrandMath.BounceStep(p, 10);
            foreach (var v in p) Assert.True(StrandMath.IsFinite(v), v.ToString());
            // The afro stretch of a zero segment grows outward (+y), not in a random direction.
            Assert.True(p[3].Y > p[2].Y);
        }

        [Theory]
        [InlineData(0f, 0.5f, 0)]     // no time passed and no movement: resting weight applies (a = 0)
        [InlineData(0f, 0f, 5)]       // resting touch: k = a = 0.5
        [InlineData(0.016f, 1f, 0)]   // fast movement saturates to 1
        public void GravityWeight_is_finite_for_any_frame_time(float dt, float move, int touchDownFrames)
        {
            float w = StrandMath.GravityWeight(new Vector2(move, 0), dt, touchDownFrames);
            Assert.True(float.IsFinite(w));
            Assert.InRange(w, 0f, 0.9f);
        }

        [Fact]
        public void GravityWeight_picks_resting_touch_only_while_the_finger_is_slow()
        {
            Assert.Equal(0.45f, StrandMath.GravityWeight(Vector2.Zero, 0.016f, 5), 5);
            Assert.Equal(0.9f, StrandMath.GravityWeight(new Vector2(1, 0), 0.016f, 5), 5);
            Assert.Equal(0f, StrandMath.GravityWeight(Vector2.Zero, 0.016f, 12), 5); // a ≥ 1: the speed measure (0) applies
        }

        [Fact]
        public void GoDownStraight_pulls_points_by_gravity_with_decreasing_share_and_decays_pushes()
        {
            var p = Points(0, 0, 0, 0.25f, 0, 0.5f, 0, 0.75f);
            var dp = new Vector2[4];
            dp[1] = new Vector2(0.1f, 0);
            var g = new Vector2(0.04f, 0); // gravity toward +x in the strand's plane
            StrandMath.GoDownStraight(p, dp, g, 1f);
            // Point 1: spring toward p0 (−0.0025 in y) + g + push 0.1 × perp(−1, 0) × 0.8.
            Assert.Equal(0.04f - 0.08f, p[1].X, 5);
            Assert.Equal(0.25f - 0.0025f, p[1].Y, 5);
            Assert.Equal(0.08f, dp[1].X, 6);
            // Point 2 gets g × 0.75 (and its spring toward the moved point 1).
            Assert.Equal(0.03f - 0.0004f, p[2].X, 5);
        }

        [Fact]
        public void GoDownStraight_with_fall_off_zero_does_not_move()
        {
            var p = Points(0, 0, 0.3f, 0.25f, 0.1f, 0.5f, 0, 0.75f);
            var before = (Vector2[])p.Clone();
            StrandMath.GoDownStraight(p, new Vector2[4], new Vector2(0, -0.04f), 0f);
            Assert.Equal(before, p);
        }

        [Fact]
        public void GoDownAfro_gives_no_pull_to_a_very_short_strand()
        {
            var p = Points(0, 0, 0, 0.01f, 0, 0.02f, 0, 0.03f);
            StrandMath.GoDownAfro(p, new Vector2(0, -1), 0f, 1f, 0.05f, 1f); // length < 0.1 × max, fall-off 0
            Assert.Equal(new Vector2(0, 0.03f), p[3]);
            StrandMath.GoDownAfro(p, new Vector2(0, -1), 0f, 1f, 0.2f, 1f); // length = 2b: full sag on point 3
            Assert.Equal(0.03f - 0.012f, p[3].Y, 5);
            Assert.Equal(0.02f, p[2].Y, 5);
        }

        [Fact]
        public void A_full_bounce_returns_the_tip_to_where_it_was()
        {
            var p = Points(0, 0, 0, 0.25f, 0, 0.5f, 0.1f, 0.75f);
            var start = p[3];
            for (int frame = 10; frame >= 1; frame--) StrandMath.BounceStep(p, frame);
            Assert.Equal(start.X, p[3].X, 5);
            Assert.Equal(start.Y, p[3].Y, 5);
        }

        [Fact]
        public void EnsureMinimumLength_eases_by_ten_times_the_frame_time()
        {
            var p = Points(0, 0, 0, 0.1f, 0, 0.35f, 0, 0.6f);
            StrandMath.EnsureMinimumLength(p, 1f, 0.05f); // k = 0.5
            Assert.Equal(0.175f, p[1].Y, 5);
            StrandMath.EnsureMinimumLength(p, 1f, float.NaN);
            Assert.Equal(0.175f, p[1].Y, 5);
        }

        [Theory]
        [InlineData(9, 10, 0.1f)]
        [InlineData(0, 10, 1f)]
        [InlineData(0, 0, 1f)]
        public void Progress_runs_to_one_and_survives_a_zero_total(int left, int total, float expected)
            => Assert.Equal(expected, StrandMath.Progress(left, total), 5);

        [Fact]
        public void Sanitize_replaces_a_broken_shape_by_the_rest_shape()
        {
            var p = Points(0, 0, float.NaN, 1, 0, 2, 0, 3);
            Assert.True(StrandMath.Sanitize(p, 1f));
            Assert.Equal(new Vector2(0, 0.25f), p[1]);
        }
    }
}
