/*
 * Tests three salon tools at two depths. On a StrandRow a tool's rule is called directly, or
 * through a Finger that feeds it touches, and the result is compared with exact numbers. In a
 * LabFixture or ToolFixture the game itself runs, with the hair calculated on a worker. There the
 * worker only records what should happen to bubbles on a strand and the main thread carries it out
 * in its next step, so the lab tests wait for the calculation, step, and only then check the
 * bubbles.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Vandra.Content.Salon;
using Vandra.Engine;
using Vandra.Game;
using Vandra.Game.Tests.Hair;
using Xunit;

namespace Vandra.Game.Tests.tools
{
    using Hair = Vandra.Game.Hair;

    /// <summary>
    /// The shower, the shaving foam and the blow dryer: their strand rules on hand-made strands, and their work with
    /// the shower tray and the attached particles in the hair lab (the salon's tools on loose strands).
    /// </summary>
    [Collection("runtime")]
    public class WaterToolTests
    {
        private const float Dt = 1f / 60f;

        /// <summary>
        /// The tools move the points in place, so a plain reference would change along with them.
        /// The elements are structs, so the shallow clone is a full snapshot.
        /// </summary>
        private static Vector2[] Copy(Vector2[] p) => (Vector2[])p.Clone();

        /// <summary>
        /// A NaN makes ordinary comparisons false and spreads through later sums, so it is looked
        /// for directly, in the points and in the wetness.
        /// </summary>
        private static void AssertFinite(Hair h)
        {
            foreach (var q in h.p) Assert.True(float.IsFinite(q.X) && float.IsFinite(q.Y), "point " + q);
            Assert.True(float.IsFinite(h.wetFactor));
        }

        // ---- the shower's rule ----

        [Fact]
        public void The_shower_wets_presses_down_and_rinses_the_strands_under_the_head_and_leaves_the_others()
        {
            // The strands stand 1 apart and the water reaches 0.2 to each side, so a head at x 0.1
            // is over the first strand and far from the other two.
            using var row = new StrandRow(StrandRow.At(0f), StrandRow.At(1f), StrandRow.At(2f));
            var shower = row.MakeTool<ToolShower>(ToolType.Shower);
            var before = Copy(row[0].p);
            float len = row[0].length;
            Assert.True(shower.Shower(new Vector3(0.1f, 3f, -1f), 0.05f, row[0]));
            // Starts at 1 because point 0 is the root, which the water does not move.
            for (int i = 1; i < 4; i++)
            {
                // Straight down in the world by 1.2 × i × dt × length (the strand stands upright, so its frame's down).
                Assert.Equal(before[i].X, row[0].p[i].X, 5);
                // The push grows towards the tip. With a frame time of 0.05 and a length of 1,
                // points 1, 2 and 3 go down by 0.06, 0.12 and 0.18.
                Assert.Equal(before[i].Y - 1.2f * i * 0.05f * len, row[0].p[i].Y, 5);
                Assert.Equal(new Vector2(0f, -1f), row[0].deltaP[i]);
            }
            // Each point under the water adds its own share, here 0.0024, so the three make
            // 0.0072. The root adds none.
            Assert.Equal(3 * 0.048f * 0.05f, row[0].wetFactor, 5); // three points under the water
            Assert.Equal(10, row[0].touchDownFrames);
            Assert.Equal(10, row[0].goDownFramesLeft);
            // Rinsing leaves the factor at −0.1, just below the 0 of an untouched strand, so the
            // two states can be told apart. Foam in the lab test further down sets it to 60.
            Assert.Equal(-0.1f, row[0].shampooFactor);
            Assert.True(row[0].hairIsDirty);
            foreach (int k in new[] { 1, 2 })
            {
                var p = Copy(row[k].p);
                Assert.False(shower.Shower(new Vector3(0.1f, 3f, -1f), 0.05f, row[k]));
                Assert.Equal(p, row[k].p);
                Assert.Equal(0f, row[k].wetFactor);
                Assert.Equal(0f, row[k].shampooFactor);
            }
        }

        /// <summary>
        /// The rows separate the two ways of being under the water. At 0.75 the head is too far
        /// from both neighbours, so only the segment between them can decide. An upright strand has
        /// its points at one x, its segments span nothing, and the distance alone counts.
        /// </summary>
        public static IEnumerable<object[]> WaterCases() => new[]
        {
            // strand lying along +x (rotated −90°), 2 long: its points at x 0.5, 1, 1.5 from its root at 0
            //             rotation  head x   under the water
            new object[] { -90f,     0.75f,   true },  // between two points, 0.25 from each: the segment spans it
            new object[] { -90f,     0.25f,   true },  // between the root and the first point
            new object[] { -90f,     1.69f,   true },  // within 0.2 of the last point
            new object[] { -90f,     1.75f,   false }, // past the tip, 0.25 beyond it
            new object[] { -90f,     -0.25f,  false }, // behind the root
            new object[] { 0f,       0.19f,   true },  // an upright strand: within 0.2 of its points' x
            new object[] { 0f,       0.21f,   false },
        };

        /// <summary>
        /// Checks the return value and the wetness against the same expectation, so a strand cannot
        /// be reported as hit and stay dry, or the reverse.
        /// </summary>
        [Theory]
        [MemberData(nameof(WaterCases))]
        public void A_point_is_under_the_water_within_0_2_of_the_head_or_when_its_segment_spans_the_heads_x(float rotation, float headX, bool under)
        {
            using var row = new StrandRow(new StrandRow.StrandPlan { length = 2f, rotationDeg = rotation });
            var shower = row.MakeTool<ToolShower>(ToolType.Shower);
            Assert.Equal(under, shower.Shower(new Vector3(headX, 2f, -1f), Dt, row[0]));
            Assert.Equal(under, row[0].wetFactor > 0f);
        }

        /// <summary>
        /// The call still returns true, so the result means that the strand is under the water and
        /// not that anything moved. Code that counts strands under the head therefore counts shaved
        /// ones too.
        /// </summary>
        [Fact]
        public void A_shaved_strand_under_the_water_is_rinsed_but_neither_wetted_nor_moved()
        {
            using var row = new StrandRow(StrandRow.At(0f));
            var shower = row.MakeTool<ToolShower>(ToolType.Shower);
            row[0].isShaved = true;
            var p = Copy(row[0].p);
            Assert.True(shower.Shower(Vector3.Zero, Dt, row[0]));
            Assert.Equal(p, row[0].p);
            Assert.Equal(0f, row[0].wetFactor);
            Assert.Equal(-0.1f, row[0].shampooFactor);
        }

        /// <summary>
        /// The strand lies under the head in each case, so the result stays true and only the
        /// effect that scales with time falls away. A NaN or infinite time that got through would
        /// end up in the points and the wetness and stay there. The last part turns it round, with
        /// a good time and a NaN position, and then the strand counts as not reached.
        /// </summary>
        [Theory]
        [InlineData(0f)]
        [InlineData(-0.02f)]
        [InlineData(float.NaN)]
        [InlineData(float.PositiveInfinity)]
        public void A_shower_frame_time_of_0_or_a_broken_one_wets_and_moves_nothing(float dt)
        {
            using var row = new StrandRow(StrandRow.At(0f));
            var shower = row.MakeTool<ToolShower>(ToolType.Shower);
            var p = Copy(row[0].p);
            Assert.True(shower.Shower(Vector3.Zero, dt, row[0]));
            Assert.Equal(p, row[0].p);
            Assert.Equal(0f, row[0].wetFactor);
            // A head at no real place reaches nothing.
            Assert.False(shower.Shower(new Vector3(float.NaN, 0f, 0f), Dt, row[0]));
            AssertFinite(row[0]);
        }

        [Fact]
        public void The_showers_action_does_nothing_while_the_tray_does_not_hold_the_head_even_with_the_shower_selected()
        {
            using var row = new StrandRow(StrandRow.At(0f));
            var shower = row.MakeTool<ToolShower>(ToolType.Shower);
            var finger = new Finger(shower);
            var p = Copy(row[0].p);
            // Puts the head right over the strand, so that the missing grab is the one thing that
            // keeps the water off.
            shower.showerHandlePosition = Vector3.Zero;
            finger.Press(new Vector2(0f, 0.5f)).Stay(20);
            // Proves that the action did run in these frames. Without it, the unchanged strand
            // could just mean that the finger never reached the tool.
            Assert.True(shower.actionsRun >= 20);
            Assert.Equal(p, row[0].p);
            Assert.Equal(0f, row[0].wetFactor);
            shower.showerHandleGrabbed = true;
            finger.Stay(10);
            Assert.True(row[0].wetFactor > 0f);
            Assert.True(row[0].p[3].Y < p[3].Y);
            // One update for each of the 10 frames with the head held, and none for the 20 or more
            // frames before, so an idle shower does not mark the hair as changed.
            Assert.Equal(10, row.hairs.hairUpdates);
            finger.Lift();
        }

        // ---- the blow dryer ----

        [Fact]
        public void The_dryer_blows_points_away_from_the_air_harder_when_nearer_and_dries_the_strand()
        {
            // With the air at x −0.3 the first strand is 0.3 away sideways and the second 1.8,
            // which leaves a wide gap between the two pushes.
            using var row = new StrandRow(StrandRow.At(0f), StrandRow.At(1.5f));
            var dryer = row.MakeTool<ToolBlowdryier>(ToolType.Blowdryier);
            row[0].wetFactor = row[1].wetFactor = 0.3f;
            var near = Copy(row[0].p);
            var far = Copy(row[1].p);
            var air = new Vector3(-0.3f, 0.5f, 0f);
            // Set by hand to make the push repeatable. Through the action the value is drawn anew
            // for each frame.
            dryer.perFrameRandom01 = 0.5f;
            dryer.Blowdry(air, row[0], 0.05f);
            dryer.Blowdry(air, row[1], 0.05f);
            float nearPush = 0f, farPush = 0f;
            for (int i = 1; i < 4; i++)
            {
                // Away from the air: both strands are to its right, so their points go right.
                Assert.True(row[0].p[i].X > near[i].X, "near strand point " + i);
                Assert.True(row[1].p[i].X > far[i].X, "far strand point " + i);
                nearPush += Vector2.Distance(row[0].p[i], near[i]);
                farPush += Vector2.Distance(row[1].p[i], far[i]);
            }
            // Compares the summed movement of the three free points rather than single ones, since
            // the segment limit may hold back one point more than another.
            Assert.True(nearPush > 2f * farPush, $"near {nearPush}, far {farPush}");
            // Drying takes off 0.8 per second, so 0.05 s brings 0.3 down to 0.26.
            Assert.Equal(0.3f - 0.8f * 0.05f, row[0].wetFactor, 5);
            Assert.Equal(-0.1f, row[0].shampooFactor);
            Assert.Equal(6, row[0].goDownFramesLeft); // (int)(0.5 × 8 + 2)
            Assert.True(row[0].hairIsDirty);
            // Bounded by the strand's segment rule, however hard it blows.
            for (int i = 1; i < 4; i++) Assert.True(Vector2.Distance(row[0].p[i], row[0].p[i - 1]) <= 0.25f * row[0].length + 1e-4f);
        }

        /// <summary>
        /// Drives the dryer through its action, unlike the direct calls above, because the
        /// wandering offset is kept by the tool from frame to frame.
        /// </summary>
        [Fact]
        public void Through_the_dryers_action_the_air_wanders_round_the_finger_within_bounds_and_a_deselect_brings_it_back()
        {
            using var row = new StrandRow(StrandRow.At(0f));
            var dryer = row.MakeTool<ToolBlowdryier>(ToolType.Blowdryier);
            var finger = new Finger(dryer).Press(new Vector2(-0.4f, 0.5f));
            // A fixed seed gives the same 200 random values on every run, so a failure can be
            // repeated.
            Rand.InitState(3);
            for (int k = 0; k < 200; k++)
            {
                finger.Hold(new Vector2(-0.4f, 0.5f)); // each frame draws its own random value
                // The bound is on the squared length: 0.4 means about 0.63 from the finger. As x
                // and y are equal, neither goes beyond about 0.45.
                Assert.True(dryer.randomWorldOffset.LengthSquared() <= 0.4f + 1e-4f, dryer.randomWorldOffset.ToString());
                Assert.Equal(dryer.randomWorldOffset.X, dryer.randomWorldOffset.Y, 5);
            }
            Assert.True(dryer.triggerActionSound);
            AssertFinite(row[0]);
            finger.Lift();
            // Lifting the finger ends the sound. The offset is checked for zero after Deselect,
            // which is the call that has to bring the air back.
            Assert.False(dryer.triggerActionSound);
            dryer.Deselect();
            Assert.Equal(Vector3.Zero, dryer.randomWorldOffset);
        }

        /// <summary>
        /// Unlike a strand with hair, a shaved one also keeps its wetness: 0.2 stays 0.2, where the
        /// same frame would otherwise have dried it. The rinse alone still happens.
        /// </summary>
        [Fact]
        public void A_shaved_strand_under_the_dryer_is_rinsed_but_not_moved()
        {
            using var row = new StrandRow(StrandRow.At(0f));
            var dryer = row.MakeTool<ToolBlowdryier>(ToolType.Blowdryier);
            row[0].isShaved = true;
            row[0].wetFactor = 0.2f;
            var p = Copy(row[0].p);
            dryer.Blowdry(new Vector3(0.1f, 0.4f, 0f), row[0], Dt);
            Assert.Equal(p, row[0].p);
            Assert.Equal(0.2f, row[0].wetFactor);
            Assert.Equal(-0.1f, row[0].shampooFactor);
        }

        /// <summary>
        /// The first column is the index of the point the air sits on, or −1 for air beside the
        /// strand. The last tells whether the rest of the strand should still be blown and dried.
        /// </summary>
        public static IEnumerable<object[]> DryerGuardCases() => new[]
        {
            //             air at point  dt           moves the others
            new object[] { 2,            Dt,          true },  // the air exactly on a point: that point is left, the rest blown
            new object[] { -1,           0f,          false }, // a frame time of 0 moves and dries nothing
            new object[] { -1,           -0.1f,       false },
            new object[] { -1,           float.NaN,   false },
            new object[] { -1,           float.PositiveInfinity, false },
        };

        /// <summary>
        /// Covers the two inputs that could turn the push into NaN: no distance between air and
        /// point, and a frame time that is not a positive real number.
        /// </summary>
        [Theory]
        [MemberData(nameof(DryerGuardCases))]
        public void The_dryers_push_over_the_distance_skips_a_point_under_the_air_and_a_frame_time_of_0_moves_nothing(int airAtPoint, float dt, bool moves)
        {
            using var row = new StrandRow(StrandRow.At(0f));
            var dryer = row.MakeTool<ToolBlowdryier>(ToolType.Blowdryier);
            row[0].wetFactor = 0.3f;
            var h = row[0];
            var p = Copy(h.p);
            // For point 2 the air is placed exactly on the point. The distance is then 0 and gives
            // no direction, so the push cannot be divided by it.
            var air = airAtPoint >= 0 ? new Vector3(p[airAtPoint], 0f) : new Vector3(-0.3f, 0.5f, 0f);
            dryer.Blowdry(air, h, dt);
            AssertFinite(h);
            if (moves)
            {
                // The air sits on point 2, so its neighbours are the ones looked at, and movement
                // of either shows that the skipped point did not end the work for the whole
                // strand.
                Assert.True(h.p[1] != p[1] || h.p[3] != p[3]);
                Assert.True(h.wetFactor < 0.3f);
            }
            else
            {
                Assert.Equal(p, h.p);
                Assert.Equal(0.3f, h.wetFactor);
            }
            // An air point at no real place blows nothing.
            var q = Copy(h.p);
            // The frame time is a good one here, whatever the row gave, so only the NaN position
            // can be the reason that nothing moves.
            dryer.Blowdry(new Vector3(float.NaN, 0f, 0f), h, Dt);
            Assert.Equal(q, h.p);
        }

        /// <summary>
        /// Calls the placing of the particles directly and reads the rate, position and rotation
        /// the tool stored, so no particle system has to exist.
        /// </summary>
        [Fact]
        public void The_dryers_air_particles_face_the_head_and_blow_harder_with_a_jitter_right_at_it()
        {
            using var row = new StrandRow(StrandRow.At(0f));
            var dryer = row.MakeTool<ToolBlowdryier>(ToolType.Blowdryier);
            // No character here: the head is at the world's origin.
            dryer.perFrameRandom01 = 0.75f;
            dryer.PositionParticleSystems(new Vector3(-1f, 1f, -0.5f));
            Assert.Equal(ToolBlowdryier.RateAway, dryer.mainEmissionRate);
            // x and y follow the air, but the depth does not: the −0.5 passed in comes out as 0.3.
            Assert.Equal(new Vector3(-1f, 1f, 0.3f), dryer.particlesPosition);
            // Turns the forward axis by the stored rotation to see where the stream points. The
            // expected direction leaves depth out: from (−1, 1) to the origin is (1, −1), or about
            // (0.71, −0.71) at unit length.
            var facing = Quat.Rotate(dryer.particlesRotation, Vec.Forward);
            var toHead = Vector3.Normalize(new Vector3(1f, -1f, 0f));
            Assert.True(Vector3.Distance(facing, toHead) < 1e-4f, facing.ToString());

            // About 0.14 from the head's centre counts as right at it, which switches the rate and
            // adds the jitter. The random value is still 0.75, so 0.1 becomes 0.4 and −0.1 becomes
            // 0.2.
            dryer.PositionParticleSystems(new Vector3(0.1f, -0.1f, 0f));
            Assert.Equal(ToolBlowdryier.RateAtHead, dryer.mainEmissionRate);
            // jittered by 0.6 × 0.75 − 0.15 = 0.3 in x and y
            Assert.Equal(0.4f, dryer.particlesPosition.X, 5);
            Assert.Equal(0.2f, dryer.particlesPosition.Y, 5);
        }

        // ---- the shaving foam's rule ----

        /// <summary>Strands waiting to attach a prepared bubble, and the bubbles taken as if the main thread had attached them.</summary>
        private static int TakePrepared(StrandRow row)
        {
            // Clearing the record matters as much as counting it: a strand with a bubble waiting
            // takes no second one, so later counts would otherwise stay at 0.
            int n = 0;
            foreach (var h in row.strands) if (h.particleInfo != null) { n++; h.particleInfo = null; }
            return n;
        }

        /// <summary>
        /// Walks through one touch frame by frame and empties the strands after each stage, so
        /// every count shows what that stage alone prepared.
        /// </summary>
        [Fact]
        public void Foam_goes_on_at_most_three_strands_per_action_and_again_only_after_0_1_s_or_0_1_of_movement()
        {
            var plans = new StrandRow.StrandPlan[6];
            // Six strands 0.01 apart are all within reach of one finger position, so a count of 3
            // comes from the limit per action and not from a lack of strands.
            for (int i = 0; i < plans.Length; i++) plans[i] = StrandRow.At(0.01f * i);
            using var row = new StrandRow(plans);
            var foam = row.MakeTool<ToolShavingFoam>(ToolType.ShavingFoam);
            foam.particleDescriptor = Vandra.Content.Effects.Bubbles.FoamDescriptor(null);
            var finger = new Finger(foam) { frameTime = 0.03f };
            var at = row.Rendered(0, 9);
            finger.Press(at);
            finger.Hold(at);
            Assert.Equal(3, TakePrepared(row)); // the first action of a touch foams at once
            Assert.True(foam.triggerActionSound);
            finger.Hold(at);
            finger.Hold(at);
            finger.Hold(at);
            Assert.Equal(0, TakePrepared(row)); // 0.03, 0.06, 0.09 s: not yet
            finger.Hold(at);
            Assert.Equal(3, TakePrepared(row)); // 0.12 s
            // A move of more than 0.1 foams at once.
            var moved = at + new Vector2(0f, 0.11f);
            // The move of 0.11 is just over the limit, and only 0.03 s have passed since the last
            // foam, so time cannot be what sets this one off.
            finger.Hold(moved);
            Assert.Equal(3, TakePrepared(row));
            Assert.True(foam.playActionEndSound);
            finger.Lift();
            Assert.False(foam.playActionEndSound);
        }

        /// <summary>
        /// With a frame time of 0 the waiting time never fills up, which leaves the distance moved
        /// as the only trigger. Moving off the strand uses up that trigger without a bubble, and
        /// moving back is again far enough to count.
        /// </summary>
        [Fact]
        public void A_foam_frame_time_of_0_foams_by_movement_only_without_a_division()
        {
            var plans = new[] { StrandRow.At(0f) };
            using var row = new StrandRow(plans);
            var foam = row.MakeTool<ToolShavingFoam>(ToolType.ShavingFoam);
            foam.particleDescriptor = Vandra.Content.Effects.Bubbles.FoamDescriptor(null);
            var finger = new Finger(foam) { frameTime = 0f };
            var at = row.Rendered(0, 9);
            finger.Press(at).Hold(at);
            Assert.Equal(1, TakePrepared(row));
            finger.Stay(30);
            Assert.Equal(0, TakePrepared(row)); // no time passes, nothing moves
            finger.Hold(at + new Vector2(0.2f, 0f));
            Assert.Equal(0, TakePrepared(row)); // moved far enough, but off the strand now
            finger.Hold(at);
            Assert.Equal(1, TakePrepared(row)); // moved back onto it
            AssertFinite(row[0]);
        }

        /// <summary>
        /// Calls the rule for one strand at a time, which leaves out the timing and the limit of
        /// three, and reads the chosen point from the prepared record.
        /// </summary>
        [Fact]
        public void Foam_lands_on_the_rendered_point_nearest_the_finger_and_on_the_stubbles_root_of_a_shaved_strand()
        {
            using var row = new StrandRow(StrandRow.At(0f), StrandRow.At(1f));
            var foam = row.MakeTool<ToolShavingFoam>(ToolType.ShavingFoam);
            foam.particleDescriptor = Vandra.Content.Effects.Bubbles.FoamDescriptor(null);
            var at = row.Rendered(0, 11);
            // The finger is off the point by 0.02 and 0.01, a sum of 0.03, well inside the reach
            // of 0.15. The nearest point has to win, not the first one within reach.
            Assert.True(foam.Foam(row[0], new Vector3(at.X + 0.02f, at.Y - 0.01f, 0f)));
            Assert.Equal(11, row[0].particleInfo.hairIndexToAttachTo);
            Assert.Same(foam.particleDescriptor, row[0].particleInfo.descriptor);
            // Not within 0.15 (|dx| + |dy|) of any rendered point: no foam.
            Assert.False(foam.Foam(row[1], new Vector3(1.1f, 0.5f, 0f) + new Vector3(0.06f, 0f, 0f)));
            // A strand with a bubble waiting takes no second one.
            Assert.False(foam.Foam(row[0], new Vector3(at, 0f)));
            row[1].isShaved = true;
            var q = row.Rendered(1, 2);
            Assert.True(foam.Foam(row[1], new Vector3(q, 0f)));
            // The finger is at rendered point 2, yet the index is hairPointsCount, one past the
            // last index of an array of that length. Code that reads the index has to treat this
            // value as the root and not look up a point with it.
            Assert.Equal(row[1].hairPointsCount, row[1].particleInfo.hairIndexToAttachTo);
        }

        /// <summary>
        /// The expected cells follow start + (hair id + (int)(random × count)) mod count, wrapped
        /// onto the sheet. For the second row that is 8 + (3 + 4) mod 8 = 15, and for the sixth 14
        /// + 3 = 17, which wraps to 1.
        /// </summary>
        public static IEnumerable<object[]> SpriteCases() => new[]
        {
            //              cells  start  count  hair id  random   expected cell of a 4 × 4 sheet (−1: the whole texture)
            new object[] { 16,    0,     8,     0,       0f,      0 },
            new object[] { 16,    8,     8,     3,       0.5f,    15 }, // 3 + (int)(0.5 × 8) = 7
            new object[] { 16,    0,     8,     9,       0f,      1 },  // 9 mod 8
            new object[] { 16,    0,     8,     0,       1f,      0 },  // 8 mod 8
            new object[] { 16,    0,     0,     5,       0.9f,    5 },  // no cell count: no modulo by 0
            new object[] { 16,    14,    4,     3,       0f,      1 },  // past the last cell: wraps onto the sheet
            new object[] { 0,     0,     0,     2,       0.4f,    -1 }, // no cells at all: one cell, the whole texture
            new object[] { 1,     3,     2,     7,       float.NaN, -1 },
        };

        [Theory]
        [MemberData(nameof(SpriteCases))]
        public void A_bubbles_sprite_cell_comes_from_the_strand_and_the_frames_random_and_bad_sheets_give_a_real_cell(
            int cells, int start, int count, int hairId, float random, int expectedCell)
        {
            // The expected rectangle comes from the descriptor's own function, so this tests which
            // cell is chosen and not how a cell is cut from the sheet.
            var rect = ToolShavingFoam.SpriteRect(cells, start, count, hairId, random);
            var expected = expectedCell < 0 ? new Vector4(0f, 0f, 1f, 1f) : HairAttachedParticleDescriptor.SpriteRect(expectedCell, 16);
            Assert.Equal(expected, rect);
        }

        // ---- in the hair lab: the particles and the tray ----

        private static HairAttachedParticlesManager Particles => Game.Instance.hairAttachedParticlesManager;

        /// <summary>
        /// Returns the k-th matching strand, counting from 0, and throws if there are too few. The
        /// n++ stands last in the condition, so only strands that pass all the other tests are
        /// counted. Different values of k give a test strands that do not share bubbles.
        /// </summary>
        private static Hair FrontStrand(LabFixture f, int k)
        {
            int n = 0;
            foreach (var h in f.Lab.hairs.hairs)
                if (!h.isBackHair && !h.isBeard && !h.isMustache && !h.isInnerHair && h.length > 0.9f && !h.customLineRenderer.isInvisible && n++ == k) return h;
            throw new InvalidOperationException("no such strand");
        }

        /// <summary>
        /// Poses as the selected tool, so that the update manager calls the test's own code at the
        /// point where a tool's threaded work would run.
        /// </summary>
        private sealed class WorkerStep : IThreadedTool
        {
            public Action work;
            public void ThreadedUpdateDelegate() => work?.Invoke();
        }

        /// <summary>Runs <paramref name="work"/> inside the next frame's hair calculation, on the update manager's worker.</summary>
        private static void RunInCalculation(LabFixture f, Action work)
        {
            // The order matters. The first wait makes sure that no calculation is running while
            // the tool is swapped, UpdateActiveTool makes the manager take up the new one, and the
            // step starts the calculation. The second wait holds the caller back until the work is
            // done.
            f.Manager.WaitForCalculation();
            f.Manager.selectedTool = new WorkerStep { work = work };
            f.Manager.UpdateActiveTool();
            f.Step();
            f.Manager.WaitForCalculation();
            // Cleared so that the work does not run again in the caller's next steps.
            f.Manager.selectedTool = null;
        }

        /// <summary>
        /// Waits after the last frame, so the caller can read and change strands without a
        /// calculation running beside it.
        /// </summary>
        private static void Steps(LabFixture f, int n) { for (int i = 0; i < n; i++) f.Step(); f.Manager.WaitForCalculation(); }

        /// <summary>
        /// Goes through the same request that the game uses and returns the live particle, after
        /// checking that exactly one was added.
        /// </summary>
        private static HairAttachedParticle Attach(LabFixture f, Hair h, int index, HairAttachedParticleDescriptor d)
        {
            f.Manager.WaitForCalculation();
            int before = h.attachedParticles.Count;
            // This only asks for the bubble. It joins the strand's list during the step below,
            // which is why the count is compared after that.
            h.AddParticleAtIndex(index, d.SpriteRectAt(0.5f), d);
            Steps(f, 1);
            Assert.Equal(before + 1, h.attachedParticles.Count);
            // The new bubble is added at the end of the list, so the old count is its index.
            return h.attachedParticles[before];
        }

        /// <summary>
        /// Runs each rinse on the worker and looks at the strand twice, before and after the main
        /// thread's step. Both tools take the bubbles off, but they differ in how these leave: they
        /// fall under the shower and are blown sideways by the dryer.
        /// </summary>
        [Fact]
        public void Rinsed_by_the_shower_or_the_dryer_the_bubbles_fly_off_in_the_next_effect_step_never_on_the_worker()
        {
            using var f = new LabFixture();
            var tools = Game.Instance.toolManager;
            var shower = (ToolShower)tools.ToolTypeToTool(ToolType.Shower);
            var dryer = (ToolBlowdryier)tools.ToolTypeToTool(ToolType.Blowdryier);
            var h = FrontStrand(f, 4);
            var bubbles = new[] { Attach(f, h, 8, f.Lab.bubbles.foam), Attach(f, h, 14, f.Lab.bubbles.shampoo) };
            // Only x has to match for the water to hit, so the head can hang well above the
            // strand, at height 3.
            var head = new Vector3(h.RenderedPointWorld(14).X, 3f, -1f);
            RunInCalculation(f, () => Assert.True(shower.Shower(head, Dt, h)));
            // The worker recorded the rinse; the bubbles are still on the strand until the main thread's step.
            Assert.Equal(2, h.attachedParticles.Count);
            // The waiting request shows that the rinse did reach the strand, so the two bubbles
            // still there are delayed and not missed.
            Assert.True(h.PendingParticleRequests > 0);
            Steps(f, 1);
            Assert.Empty(h.attachedParticles);
            // The shower lets them fall (no air to blow them away).
            Assert.All(bubbles, p => Assert.True(p.IsFlyingOff && p._applyGravityOnDestroy));

            var g = FrontStrand(f, 9);
            var b = Attach(f, g, 12, f.Lab.bubbles.shampoo);
            // The air is put 0.3 to the left of the bubble, so flying away from it means a
            // positive x velocity.
            var air = b.position + new Vector3(-0.3f, 0f, 0f);
            RunInCalculation(f, () => dryer.Blowdry(air, g, Dt));
            Assert.Single(g.attachedParticles);
            Steps(f, 1);
            Assert.Empty(g.attachedParticles);
            Assert.True(b.IsFlyingOff && !b._applyGravityOnDestroy);
            Assert.True(b._fallVelocity.X > 0f, "blown away from the air, to the right");
            Assert.Empty(f.Faults());
        }

        /// <summary>
        /// Follows one bubble from the foam stroke through a bounce to the razor. The stages depend
        /// on each other, as each uses the bubble or the strand that the one before it left.
        /// </summary>
        [Fact]
        public void A_foam_stroke_puts_bubbles_that_follow_the_strand_a_second_foam_there_bounces_and_the_razor_shaves_through_them()
        {
            using var f = new LabFixture();
            var tools = Game.Instance.toolManager;
            var foam = (ToolShavingFoam)tools.ToolTypeToTool(ToolType.ShavingFoam);
            Assert.NotNull(foam.particleDescriptor);
            var at = FrontStrand(f, 10).RenderedPointWorld(16);
            // The touch is filled in by hand because no finger drives the tool here. Equal current
            // and previous positions mean no movement, so the foam comes from the start of the
            // action.
            var a = foam.toolAction;
            a.touch = new STTouch();
            a.touchWorldPos = a.prevTouchWorldPos = at;
            a.deltaTime = a.gameDeltaTime = Dt;
            // A fixed value keeps the choice of sprite cell the same from run to run.
            foam.perFrameRandom01 = 0.3f;
            foam.ActionStart(a.touch, Dt);
            RunInCalculation(f, foam.ThreadedUpdateDelegate);
            Assert.InRange(foam.lastFoamedStrands, 1, 3);
            // Prepared on the strands' own records by the worker; none live yet.
            var foamed = Array.FindAll(f.Lab.hairs.hairs, s => s.particleInfo != null);
            Assert.Equal(foam.lastFoamedStrands, foamed.Length);
            var h = foamed[0];
            // Kept before the step that turns the record into a live bubble, to compare with the
            // index that the bubble ends up with.
            int index = h.particleInfo.hairIndexToAttachTo;
            Assert.Empty(h.attachedParticles);
            Steps(f, 1);
            var bubble = Assert.Single(h.attachedParticles);
            Assert.Equal(HairAttachedParticleType.Foam, bubble.type);
            Assert.Equal(index, bubble.pointIndex);
            Assert.Equal(60f, h.shampooFactor);
            // It sits on its rendered point as the strand moves.
            h.p[3] += new Vector2(0.2f, 0f);
            // The point was changed by hand, so the strand has to be told to pass the new shape on
            // to what is drawn.
            h.UpdatePositions();
            // Several frames, so that both the drawn strand and the bubble that follows it have
            // caught up before they are compared.
            Steps(f, 4);
            var on = h.RenderedPointWorld(index);
            Assert.True(Vector2.Distance(new Vector2(bubble.position.X, bubble.position.Y), new Vector2(on.X, on.Y)) < 1e-3f, bubble.position + " vs " + on);

            // Foam again on the same point: that bubble bounces, no second one joins it there.
            int count = h.attachedParticles.Count;
            // Starts the action anew so that it foams at once. Otherwise the wait of 0.1 s or the
            // movement limit could hold it back, and an unchanged count would prove nothing.
            foam.ActionStart(a.touch, Dt);
            a.touchWorldPos = a.prevTouchWorldPos = h.RenderedPointWorld(bubble.pointIndex);
            RunInCalculation(f, foam.ThreadedUpdateDelegate);
            Steps(f, 1);
            Assert.Equal(count, h.attachedParticles.Count);
            Assert.True(float.IsFinite(bubble._bounceAnimationStartTime), "bounced");

            // The razor finds the foam and cuts through it; the bubble flies off with the piece.
            var razor = (ToolRazor)tools.ToolTypeToTool(ToolType.ToolRazorHead);
            razor.applySmartAffectedHair = false;
            razor.affectedHairLocationTypes = HairLocationType.HeadHair;
            razor.ActionStart(new STTouch(), Dt);
            Assert.True(Particles.PositionWillRemoveParticle(bubble.position));
            float length = h.length;
            var r = razor.toolAction;
            r.touch = new STTouch { FramesDown = 10 };
            // The stroke runs from 0.1 left of the bubble to 0.1 right of it, so it crosses the
            // strand at the foam.
            r.prevTouchWorldPos = bubble.position - new Vector3(0.1f, 0f, 0f);
            r.touchWorldPos = bubble.position + new Vector3(0.1f, 0f, 0f);
            r.deltaTime = r.gameDeltaTime = Dt;
            RunInCalculation(f, razor.ThreadedUpdateDelegate);
            Assert.True(h.length < length, "shaved through the foam");
            Steps(f, 1);
            Assert.DoesNotContain(bubble, h.attachedParticles);
            Assert.True(bubble.IsFlyingOff);
            Assert.Empty(f.Faults());
        }

        /// <summary>
        /// Plays one full use of the shower: the head hangs, is pressed, held for 30 frames and let
        /// go. The wetness of the target and of far strands is compared across the stages, to show
        /// both where the water goes and when it stops.
        /// </summary>
        [Fact]
        public void Held_by_its_tray_the_shower_wets_the_strands_under_the_head_and_letting_go_stops_it_with_one_bounce_sound()
        {
            using var f = new LabFixture();
            var tools = Game.Instance.toolManager;
            var shower = (ToolShower)tools.ToolTypeToTool(ToolType.Shower);
            var target = FrontStrand(f, 6);
            float x = target.RenderedPointWorld(12).X;
            // The head hangs at its spring's rest with its nozzle right above the strand.
            var tray = ToolTrays.BuildShowerHead(null, new Vector3(x, 2.48f, -1f));
            // The nozzle does not hang exactly below the tray's position, so its offset is
            // measured and the tray moved back by it. With x at 0.5 and the head at 0.62 the
            // offset is 0.12 and the tray goes to 0.38.
            float nozzle = tray.showerHandleHead.position.X - x;
            tray.transform.position = new Vector3(x - nozzle, 2.48f, -1f);
            Steps(f, 2);
            Assert.Same(shower, tray.showerTool);
            Assert.False(shower.showerHandleGrabbed);
            Assert.Equal(x, shower.showerHandlePosition.X, 2);
            // The water does not run while the head hangs.
            Assert.NotEmpty(tray.showeringParticles);
            Assert.All(tray.showeringParticles, ps => Assert.False(ps.isPlaying));

            // Far strands: none of their points within 0.6 of the head's x.
            var far = new List<Hair>();
            foreach (var h in f.Lab.hairs.hairs)
            {
                bool near = MathF.Abs(h.trans.position.X - x) < 0.6f;
                // The flag gathers over all points, so one point near the head is enough to keep
                // the strand out of the far group. The limit of 0.6 is three times the reach of
                // the water, which leaves room for the head to swing.
                foreach (var q in h.p) near |= MathF.Abs(h.trans.TransformPoint(new Vector3(q, 0f)).X - x) < 0.6f;
                if (!near) far.Add(h);
            }
            Assert.NotEmpty(far);
            // Taken before the finger presses, so the comparison after the 30 frames covers the
            // whole time the water ran.
            var farWet = far.ConvertAll(h => h.wetFactor);

            // The finger presses the head (the station marks it used and hands it to the tool as it rises).
            var screen = Camera.main.WorldToScreenPoint(tray.transform.position);
            var finger = new STTouch { State = STTouchState.Press, Used = true, Position = new Vector2(screen.X, screen.Y) };
            finger.PrevPosition = finger.StartPosition = finger.Position;
            tray.Press(finger);
            Assert.Equal(ToolType.Shower, tools.selectedToolType);
            tools.PassTouchFromStation(finger);
            Assert.True(shower.HasTouch());
            finger.State = STTouchState.Hold;
            // The list stays empty because the tool already holds this finger. It is passed in
            // where new touches would come.
            var none = new List<STTouch>();
            for (int i = 0; i < 30; i++)
            {
                // OnTouch changes tool state that the calculation reads, so the last one has to be
                // finished first.
                f.Manager.WaitForCalculation();
                shower.OnTouch(none, Dt); // the tool manager's frame of touches
                f.Step();
            }
            f.Manager.WaitForCalculation();
            Assert.True(shower.showerHandleGrabbed);
            // Rounded to one decimal instead of the two used while it hung at rest, since a held
            // head may sway a little.
            Assert.Equal(x, shower.showerHandlePosition.X, 1);
            Assert.True(target.wetFactor > 0f, "wetted under the head");
            Assert.True(shower.strandsUnderWater > 0);
            Assert.All(tray.showeringParticles, ps => Assert.True(ps.isPlaying && ps.emission.rateOverTime.constant > 0f && ps.particleCount > 0));
            for (int i = 0; i < far.Count; i++) Assert.Equal(farWet[i], far[i].wetFactor);

            // Letting go: the tray drops the head and deselects the shower; the water stops; one bounce sound.
            finger.State = STTouchState.Release;
            // The tool learns of the release through this call, so it is made once more after the
            // state has changed, before the frames that let the head drop.
            shower.OnTouch(none, Dt);
            Steps(f, 2);
            Assert.Equal(ToolType.None, tools.selectedToolType);
            Assert.False(shower.showerHandleGrabbed);
            // Read two frames after the release and compared again after ten more, so a shower
            // that kept running for even a few frames would show.
            float wet = target.wetFactor;
            Steps(f, 10);
            Assert.Equal(wet, target.wetFactor);
            Assert.Equal(1, tray.releaseBounces);
            Assert.All(tray.showeringParticles, ps => Assert.Equal(0f, ps.emission.rateOverTime.constant));
            Assert.Equal(1, shower.releaseBouncesPlayed);
            Assert.False(shower.releaseBounceArmed);
            // A second bounce without a new pick-up (no select sound since) stays silent.
            shower.PlayReleaseSound(0.5f);
            Assert.Equal(1, shower.releaseBouncesPlayed);
            Assert.Empty(f.Faults());
        }
    }
}

namespace Vandra.Game.Tests.tools
{
    /// <summary>The blow dryer in the salon: its air systems from the effects manager and its start and end sounds.</summary>
    [Collection("runtime")]
    public class BlowDryerSalonTests
    {
        /// <summary>
        /// Needs the whole salon, because the particle systems, the customer's head and the pooled
        /// sound sources all have to exist.
        /// </summary>
        [Fact]
        public void In_the_salon_the_dryers_air_plays_at_the_finger_and_lifting_it_at_once_fades_the_start_sound_before_the_end_sound()
        {
            using var f = new ToolFixture();
            var dryer = (ToolBlowdryier)f.Tools.ToolTypeToTool(ToolType.Blowdryier);
            Assert.NotNull(dryer.mainParticles);
            Assert.NotNull(dryer.secondaryParticles);
            Assert.False(dryer.mainParticles.isPlaying);
            // The dryer has to play its own copy. Starting or moving the template itself would
            // change what later copies are made from.
            Assert.NotSame(dryer.blowDryierBigParticlesTemplate, dryer.mainParticles.sceneObject);

            var head = f.Character.headCollider.transform.position;
            dryer.PositionParticleSystems(head + new Vector3(1f, 0.5f, 0f));
            Assert.True(dryer.mainParticles.isPlaying && dryer.secondaryParticles.isPlaying);
            Assert.Equal(ToolBlowdryier.RateAway, dryer.mainParticles.emission.rateOverTime.constant);
            // On the particle plane, in front of the customer.
            Assert.Equal(ParticleEffectsManager.ParticlePlaneZ, dryer.mainParticles.transform.position.Z, 3);
            // Placed exactly at the head's centre, so the switch to the other rate does not hang
            // on how large the near zone is.
            dryer.PositionParticleSystems(head);
            Assert.Equal(ToolBlowdryier.RateAtHead, dryer.mainParticles.emission.rateOverTime.constant);
            f.Steps(20);
            Assert.True(dryer.mainParticles.particleCount > 0 && dryer.secondaryParticles.particleCount > 0,
                $"air: {dryer.mainParticles.particleCount} puffs, {dryer.secondaryParticles.particleCount} specks; active {dryer.mainParticles.sceneObject.activeInHierarchy}");

            var touch = new STTouch { Position = new Vector2(640f, 400f) };
            dryer.ActionStart(touch, 1f / 60f);
            Assert.True(dryer.playedStartSound);
            var start = dryer.startSoundSource;
            Assert.NotNull(start);
            Assert.True(start.Source.isPlaying);
            // Kept to compare with after the release. It has to be above 0, or the fade could not
            // be seen.
            float volume = start.Source.volume;
            Assert.True(volume > 0f);
            dryer.ActionEnd(touch, 1f / 60f);
            Assert.False(dryer.playedStartSound);
            // Emission may be switched off or the system stopped: either one ends the flow of new
            // particles, and those already in the air may live on.
            Assert.False(dryer.mainParticles.emission.enabled && dryer.mainParticles.isEmitting);
            f.Step();
            Assert.True(start.Source.volume < volume, "fading");
            f.Steps(8); // 0.1 s and a little
            Assert.Equal(0f, start.Source.volume);
            var end = dryer.blowdryierEndSound.Clips;
            // The end sound may land on any source of the pool and be any of its clips, so the
            // test looks for a playing source whose clip belongs to that set.
            Assert.Contains(SimplyAudio.Instance.effectSrcPool, s => s.Source.isPlaying && s.Source.clip != null && Array.IndexOf(end, s.Source.clip) >= 0);
            Assert.Empty(f.Faults());
        }
    }
}
