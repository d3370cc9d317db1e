/*
 * Drives the comb, brush, beard brush, towel and afro-push code against hair strands and checks
 * which strands are held, how their points move and what state is left on strand and tool.
 * HandStrands builds the strands, wires a tool to them and runs one worker step directly on the
 * test thread, so CombToolTests can read results as soon as Act returns. A tool changes the
 * strands in place, so tests copy the points with ToArray before acting and compare afterwards.
 * Successive Act calls on one tool share its action record and remembered state, which several
 * tests depend on. CombToolLabTests instead runs a long stroke on the lab fixture, alternating
 * tool steps with the lab's own steps.
 */
using System;
using System.Linq;
using System.Numerics;
using Vandra.Content.Tools;
using Vandra.Engine;
using Xunit;
using HairStrand = Vandra.Game.Hair;

namespace Vandra.Game.Tests.tools
{
    /// <summary>
    /// Strands made by hand for the tool tests: each stands straight up from its root (points at 0, ¼, ½ and ¾ of
    /// its length along +y), with no rotation, so a strand's local space is the world shifted to its root.
    /// </summary>
    internal static class HandStrands
    {
        /// <summary>
        /// With the defaults, a strand of length 1 at the origin has its points at y = 0, 0.25, 0.5
        /// and 0.75, which is where the finger positions in the tests come from. Changing the point
        /// spacing would shift what each finger touches.
        /// </summary>
        public static HairStrand Make(Vector3 root, float length, float maxLength = 1f, HairLocationType location = HairLocationType.HeadHair,
            HairTypeEnum type = HairTypeEnum.Straight, bool beard = false, bool mustache = false)
        {
            var o = new SceneObject("Strand");
            o.transform.position = root;
            var h = o.AddComponent<HairStrand>();
            // The renderer is attached before InstallInTarget, so the strand already has it when
            // it is installed.
            h.customLineRenderer = o.AddComponent<CustomLineRenderer>();
            h.InstallInTarget(o.transform, maxLength, 0.04f, new Color32(90, 60, 30, 255), null, 0f, beard, mustache, false, false);
            // The strand is installed with maxLength, then given its own length, and ResetHair
            // comes after that so the points are laid out for the new length. Setting length later
            // would leave points that don't match it.
            h.length = length;
            h.ResetHair();
            h.locationType = location;
            h.hairType = type;
            // A fixed seed keeps whatever the strand draws from its random source the same on each
            // run, so exact comparisons stay repeatable.
            h.rand = new Random(3);
            // Brings the strand's cached transform in line with the scene object. Tests read
            // trans.position and the tools work in the strand's local space, so a strand placed
            // away from the origin needs this before a tool touches it.
            h.trans.Update(o.transform);
            return h;
        }

        /// <summary>A tool of class T acting on the given strands (no character, no curve manager).</summary>
        public static T Tool<T>(ToolType type, params HairStrand[] strands) where T : Tool, new()
        {
            // The strands are handed over before Setup runs, while the location mask is set after
            // it, so the mask given here is the one in force during the action. A test that wants
            // a narrower mask must set it after this method returns, as the towel test does.
            var tool = ToolContent.Make<T>(null, typeof(T).Name, type);
            tool.looseHairs = new CharacterHairs { hairs = strands, hairCount = strands.Length };
            tool.Setup(null);
            tool.affectedHairLocationTypes = HairLocationType.HeadHair | HairLocationType.FacialHair;
            return tool;
        }

        /// <summary>Fills the tool's action record with a finger going from <paramref name="from"/> to <paramref name="to"/> and runs its worker step.</summary>
        public static void Act(Tool tool, Vector3 from, Vector3 to, float dt = 1f / 60f, float time = 1f, int framesDown = 5)
        {
            // The record is reused between calls and the touch is created just once, so two Act
            // calls look like two frames of the same touch. FramesDown defaults to 5, meaning the
            // finger is already down and not on its first frame. The delegate is called directly,
            // so its work is done when this method returns.
            var a = tool.toolAction;
            a.prevTouchWorldPos = from;
            a.touchWorldPos = to;
            a.deltaTime = a.gameDeltaTime = dt;
            a.time = a.gameTime = time;
            a.touch ??= new STTouch();
            a.touch.FramesDown = framesDown;
            tool.ThreadedUpdateDelegate();
        }

        public static Vector3 V(float x, float y) => new Vector3(x, y, 0f);

        /// <summary>
        /// NaN makes ordered comparisons false, so a plain inequality on a position can fail
        /// without saying why, or pass when it is negated. Checking the points, their deltas, the
        /// movement time and the push direction by name catches a bad division in whichever of them
        /// it lands.
        /// </summary>
        public static bool Finite(HairStrand h)
            => h.p.All(StrandMath.IsFinite) && h.deltaP.All(StrandMath.IsFinite) && float.IsFinite(h.hairMovementTime)
               && StrandMath.IsFinite(h.deltaLocalTouch) && StrandMath.IsFinite(h.pushDirec);

        /// <summary>
        /// A row of afro strands of length 0.6, <paramref name="spacing"/> apart along x, each linked to its left and
        /// right neighbour; the strand <paramref name="lifted"/> stands 0.5 higher, out of the row's reach.
        /// </summary>
        public static HairStrand[] AfroRow(int count, int lifted = -1, float spacing = 0.1f)
        {
            // Strands are created in a first pass and linked in a second, because a right-hand
            // link needs a strand that doesn't exist yet while the row is being filled. The two
            // end strands keep their outer link unset, which is what ends a walk along the row.
            // The default lifted = -1 matches no index, so no strand is raised.
            var row = new HairStrand[count];
            for (int i = 0; i < count; i++)
                row[i] = Make(V(i * spacing, i == lifted ? 0.5f : 0f), 0.6f, 0.6f, type: HairTypeEnum.Afro);
            for (int i = 0; i < count; i++)
            {
                if (i > 0) row[i].leftHairInfo = new HairStrand.NeighborInfo { h = row[i - 1] };
                if (i + 1 < count) row[i].rightHairInfo = new HairStrand.NeighborInfo { h = row[i + 1] };
            }
            return row;
        }
    }

    public class CombToolTests
    {
        private static Vector3 V(float x, float y) => HandStrands.V(x, y);

        /// <summary>
        /// The finger's height of 0.5 is level with the third point. In the first case it goes from
        /// x = 0.2 to 0.1, closing in on the strand from the right, so the strand is held and its
        /// tip moves to negative x; the reversed path ends 0.2 away and must leave it alone.
        /// </summary>
        [Theory]
        // finger path along y = 0.5 next to a strand standing at x = 0: toward it holds it, away from it does not
        [InlineData(0.2f, 0.1f, true)]
        [InlineData(-0.2f, -0.1f, true)]
        [InlineData(0.1f, 0.2f, false)]
        [InlineData(-0.1f, -0.2f, false)]
        public void The_comb_takes_a_strand_it_moves_toward_and_not_one_it_moves_away_from(float fromX, float toX, bool held)
        {
            var h = HandStrands.Make(Vector3.Zero, 1f);
            var before = h.p.ToArray();
            var comb = HandStrands.Tool<ToolComb>(ToolType.Comb, h);
            HandStrands.Act(comb, V(fromX, 0.5f), V(toX, 0.5f));
            Assert.Equal(held, h.wasGrabbedLastFrame);
            // SequenceEqual compares floats exactly, so a strand that isn't held must not shift by
            // even a rounding error.
            Assert.Equal(held, !before.SequenceEqual(h.p));
            if (held) Assert.True(Math.Sign(h.p[3].X - before[3].X) == Math.Sign(toX - fromX), "the strand goes with the finger");
        }

        [Theory]
        [InlineData("comb")]
        [InlineData("brush")]
        [InlineData("towel")]
        public void A_still_finger_holds_strands_but_does_not_move_them(string kind)
        {
            var h = HandStrands.Make(Vector3.Zero, 1f);
            Tool tool = kind switch
            {
                "comb" => HandStrands.Tool<ToolComb>(ToolType.Comb, h),
                "brush" => HandStrands.Tool<ToolBrush>(ToolType.Brush, h),
                _ => HandStrands.Tool<ToolTowel>(ToolType.Towel, h),
            };
            // The comb holds by the direction the finger came from, so its finger first arrives and then rests.
            if (kind == "comb") HandStrands.Act(tool, V(0.15f, 0.5f), V(0.1f, 0.5f));
            var f = kind == "comb" ? V(0.1f, 0.5f) : V(0.02f, 0.5f);
            // The snapshot is taken after the comb's arriving stroke, which does move the strand;
            // taken earlier, it would count that movement against the resting finger.
            var before = h.p.ToArray();
            HandStrands.Act(tool, f, f);
            Assert.True(h.wasGrabbedLastFrame);
            for (int i = 0; i < before.Length; i++) Assert.True(Vector2.Distance(before[i], h.p[i]) < 1e-6f, $"point {i} moved");
            Assert.Equal(Vector2.Zero, h.deltaLocalTouch);
        }

        /// <summary>
        /// The finger crosses the strand from x = -0.05 to 0.05 at the given height. Point 1 sits
        /// at y = 0.25, so at height 0.75 it is 0.5 away and can move just because the tip drags
        /// the whole strand; at height 0.5 it has to stay within 1e-4 of its place.
        /// </summary>
        [Theory]
        // finger at y on a strand of length 1 (points at 0, 0.25, 0.5, 0.75), moving +x: does the first inner point follow?
        [InlineData(0.75f, true)]  // at the tip: the whole strand follows
        [InlineData(0.5f, false)]  // on the third point: only what is within reach moves
        public void A_brush_at_the_tip_of_a_long_strand_drags_it_whole(float y, bool innerFollows)
        {
            var h = HandStrands.Make(Vector3.Zero, 1f);
            var brush = HandStrands.Tool<ToolBrush>(ToolType.Brush, h);
            HandStrands.Act(brush, V(-0.05f, y), V(0.05f, y));
            Assert.True(h.wasGrabbedLastFrame);
            Assert.Equal(innerFollows, h.p[1].X > 1e-4f);
            Assert.True(h.p[2].X > 1e-4f || h.p[3].X > 1e-4f);
        }

        /// <summary>
        /// The finger ends exactly on the root at the origin, and the next point is 0.25 up, so the
        /// root is the one point near enough to be touched. A head strand in the same place is
        /// held, which shows that the beard strand is refused for its kind and not for its
        /// distance.
        /// </summary>
        [Theory]
        [InlineData(true, false)]
        [InlineData(false, true)]
        public void A_beard_strands_root_point_never_holds_the_brush(bool beard, bool held)
        {
            var h = HandStrands.Make(Vector3.Zero, 1f, location: beard ? HairLocationType.FacialHair : HairLocationType.HeadHair, beard: beard);
            var brush = HandStrands.Tool<ToolBeardBrush>(ToolType.BeardBrush, h);
            HandStrands.Act(brush, V(0.01f, 0.01f), V(0f, 0f));
            Assert.Equal(held, h.wasGrabbedLastFrame);
        }

        [Theory]
        // a row of five afro strands; the one pushed, the side of its root the finger is on, a gap in the row
        // (strand index lifted out of reach) → the strands marked, and whether they are pulled (second side)
        [InlineData(2, true, -1, "3,4", false)]
        [InlineData(2, false, -1, "1,0", false)]
        [InlineData(4, true, -1, "", false)]       // at the row's edge: the first side spends the whole budget
        [InlineData(4, false, -1, "3,2,1,0", false)]
        [InlineData(2, true, 3, "1,0", true)]      // a gap ends the first side at once; the second side is walked
        public void The_afro_neighbour_walk_marks_along_the_row(int pushed, bool rightOfRoot, int gap, string marked, bool pulling)
        {
            // Roots are 0.1 apart, so pushing strand 2 on its right puts the finger at (0.25,
            // 0.3), with (0.2, 0.3) as the second touch position: a movement of 0.05 along +x.
            // BrushAfro is called directly, not through Act, so the marks it leaves can be
            // inspected before a worker step consumes them.
            var row = HandStrands.AfroRow(5, gap);
            var comb = HandStrands.Tool<ToolComb>(ToolType.Comb, row);
            var t = row[pushed].trans.position + V(rightOfRoot ? 0.05f : -0.05f, 0.3f);
            comb.SetTouch(t, t - V(0.05f, 0f));
            comb.BrushAfro(row[pushed], new Vector2(0.05f, 0f), 1f, 0.75f, new Vector3(rightOfRoot ? 0.05f : -0.05f, 0.3f, 0f));

            var expected = marked.Length == 0 ? Array.Empty<int>() : marked.Split(',').Select(int.Parse).ToArray();
            var got = Enumerable.Range(0, row.Length).Where(i => row[i].neighbourHairUpdate).ToArray();
            // Expected indices are listed in walking order, such as "1,0", while the found ones
            // come out ascending, hence the sort. The order in which strands were marked is
            // therefore not checked.
            Assert.Equal(expected.OrderBy(i => i), got);
            // The tool's counter has to agree with the number of flagged strands, since the flags
            // and the counter describe the same pending work.
            Assert.Equal(expected.Length, comb.neighborHairsToProcess);
            foreach (int i in expected)
            {
                Assert.Equal(pulling, row[i].pulling);
                Assert.Equal(0.05f, row[i].pushDirec.X, 4); // the finger's direction × how far it moved in the strand
            }
        }

        [Fact]
        public void Marked_afro_neighbours_are_pushed_and_unmarked_within_the_action()
        {
            // Far enough apart that the brush takes only the strand under the finger, close enough to drag the next.
            var row = HandStrands.AfroRow(5, spacing: 0.19f);
            // Unlike the direct BrushAfro test, this runs a whole action: marking the neighbours,
            // pushing them and clearing the marks happen within one worker step, so the counter is
            // back at 0 and no flag survives.
            var brush = HandStrands.Tool<ToolBrush>(ToolType.Brush, row);
            var before = row.Select(h => h.p.ToArray()).ToArray();
            // The finger rests on strand 2's tip, right of its root, and moves right: strands 3 and 4 are dragged.
            var tip = row[2].trans.position + new Vector3(row[2].p[3], 0f);
            HandStrands.Act(brush, tip - V(0.03f, 0f), tip + V(0.01f, 0f));
            Assert.True(row[2].wasGrabbedLastFrame);
            Assert.Equal(0, brush.neighborHairsToProcess);
            Assert.All(row, h => Assert.False(h.neighbourHairUpdate));
            for (int i = 0; i < row.Length; i++)
            {
                // A strand counts as pushed once its tip has gone more than 1e-5 to the right.
                // Strands 0 and 1 lie on the other side of the finger's strand and must not pass
                // that mark.
                bool pushedRight = row[i].p[3].X > before[i][3].X + 1e-5f;
                Assert.True(pushedRight == (i >= 2), $"strand {i}: pushed {pushedRight}");
                Assert.True(HandStrands.Finite(row[i]));
            }
        }

        [Fact]
        public void The_towel_dries_every_strand_under_it_and_takes_its_shampoo_whatever_its_location()
        {
            // Head, beard and shaved strands stand within 0.1 of each other under the towel, while
            // the last one, at x = 3, is out of reach and serves as the control that keeps its
            // wetness and shampoo.
            var head = HandStrands.Make(V(0f, 0f), 0.8f);
            var beard = HandStrands.Make(V(0.1f, 0f), 0.4f, location: HairLocationType.FacialHair, beard: true);
            var shaved = HandStrands.Make(V(-0.1f, 0f), 0.08f);
            shaved.isShaved = true;
            var far = HandStrands.Make(V(3f, 0f), 0.8f);
            var all = new[] { head, beard, shaved, far };
            foreach (var h in all) { h.wetFactor = 0.3f; h.shampooFactor = 0.5f; }
            var shavedBefore = shaved.p.ToArray();
            var towel = HandStrands.Tool<ToolTowel>(ToolType.Towel, all);
            // Narrowing the mask to head hair is what gives the beard strand its purpose here: it
            // is dried all the same, so the towel's drying doesn't go by this mask.
            towel.affectedHairLocationTypes = HairLocationType.HeadHair;

            HandStrands.Act(towel, V(-0.02f, 0.05f), V(0.02f, 0.05f), dt: 0.1f);

            foreach (var h in new[] { head, beard, shaved })
            {
                // An action of 0.1 seconds takes 0.012 off the wetness, 0.3 to 0.288. Shampoo
                // isn't reduced by degrees: it goes from 0.5 straight to -0.1.
                Assert.Equal(0.3f - 0.012f, h.wetFactor, 5);
                Assert.Equal(-0.1f, h.shampooFactor);
            }
            Assert.Equal(shavedBefore, shaved.p); // towelled, not moved
            Assert.Equal(0.3f, far.wetFactor);
            Assert.Equal(0.5f, far.shampooFactor);
            Assert.True(towel.triggerActionSound && towel.didTowel);
        }

        [Theory]
        [InlineData("comb: a finger that rests before it moves")]
        [InlineData("comb: a frame time of 0")]
        [InlineData("comb: a curve of length 0")]
        [InlineData("afro push with a reach of 0")]
        [InlineData("brush: two points on top of each other")]
        [InlineData("brush: a frame time of 0")]
        [InlineData("brush: an afro strand held by a still finger")]
        [InlineData("towel: a frame time of 0")]
        [InlineData("towel: two points on top of each other")]
        public void Open_divisions_are_guarded_and_no_NaN_reaches_a_strand(string situation)
        {
            // Each case assigns strands so that the finite check after the switch covers it, on
            // top of the case's own assertions. The text in InlineData must match a case label
            // exactly, or the default branch throws and the test fails.
            HairStrand[] strands;
            switch (situation)
            {
                case "comb: a finger that rests before it moves":
                {
                    strands = new[] { HandStrands.Make(Vector3.Zero, 1f) };
                    var comb = HandStrands.Tool<ToolComb>(ToolType.Comb, strands);
                    // Start and end are equal, so the movement has no direction and normalising it
                    // would divide zero by zero. The remembered direction must stay zero, and the
                    // next movement within the same touch must still be able to set one and take
                    // the strand.
                    HandStrands.Act(comb, V(0.15f, 0.5f), V(0.15f, 0.5f));
                    Assert.Equal(Vector2.Zero, comb.prevTouchDir);
                    HandStrands.Act(comb, V(0.15f, 0.5f), V(0.1f, 0.5f));
                    Assert.True(strands[0].wasGrabbedLastFrame, "the rest left the comb without a direction for the rest of the touch");
                    break;
                }
                case "comb: a frame time of 0":
                {
                    strands = new[] { HandStrands.Make(Vector3.Zero, 1f) };
                    var comb = HandStrands.Tool<ToolComb>(ToolType.Comb, strands);
                    // Covers 0.005 in 1/60 second, a speed of 0.3 per second, which stays below
                    // what sets off the sound. The second action moves 0.01 in no time, where
                    // dividing by the frame time would give infinity and wrongly trigger sound,
                    // pitch and extra fall frames.
                    HandStrands.Act(comb, V(0.105f, 0.5f), V(0.1f, 0.5f)); // slow: held, too slow for a sound
                    Assert.True(strands[0].wasGrabbedLastFrame);
                    Assert.False(comb.triggerActionSound);
                    HandStrands.Act(comb, V(0.1f, 0.5f), V(0.09f, 0.5f), dt: 0f);
                    Assert.True(strands[0].wasGrabbedLastFrame);
                    Assert.False(comb.triggerActionSound, "a movement in no time is no speed");
                    Assert.Equal(1f, comb.soundPitch);
                    Assert.Equal(0, comb.extraFramesGoDownBasedOnTouch);
                    break;
                }
                case "comb: a curve of length 0":
                {
                    strands = new[] { HandStrands.Make(Vector3.Zero, 1f) };
                    var comb = HandStrands.Tool<ToolComb>(ToolType.Comb, strands);
                    // The curve is replaced after the tool is set up, so the action uses this one.
                    // Progress along a curve of length 0 can't be found by dividing by that
                    // length; the movement time has to come out as 0.
                    comb.combHairCurve = new AnimationCurveManager.CombHairCurve { name = "flat", length = 0f, curve = Curve.Linear(0f, 1f, 1f, 0.5f) };
                    HandStrands.Act(comb, V(0.2f, 0.45f), V(0.1f, 0.5f));
                    Assert.True(strands[0].wasGrabbedLastFrame);
                    Assert.Equal(0f, strands[0].hairMovementTime);
                    break;
                }
                case "afro push with a reach of 0":
                {
                    strands = new[] { HandStrands.Make(Vector3.Zero, 0.6f, 0.6f, type: HairTypeEnum.Afro) };
                    var comb = HandStrands.Tool<ToolComb>(ToolType.Comb, strands);
                    // The fourth argument, 0.75 in the neighbour walk test, is 0 here. Nothing is
                    // asserted in this case itself; it relies on the finite check at the end.
                    comb.BrushAfro(strands[0], new Vector2(0.05f, 0.02f), 1f, 0f, V(0.05f, 0.3f));
                    break;
                }
                case "brush: two points on top of each other":
                {
                    strands = new[] { HandStrands.Make(Vector3.Zero, 1f) };
                    // Collapsing point 1 onto the root gives the segment between them a length of
                    // zero, so it has no direction to normalise. Its delta must be zero, yet the
                    // point still has to follow the finger.
                    strands[0].p[1] = strands[0].p[0];
                    var brush = HandStrands.Tool<ToolBrush>(ToolType.Brush, strands);
                    HandStrands.Act(brush, V(-0.03f, 0f), V(0.02f, 0f));
                    Assert.True(strands[0].wasGrabbedLastFrame);
                    Assert.Equal(Vector2.Zero, strands[0].deltaP[1]);
                    Assert.True(strands[0].p[1].X > 0f, "the point still goes with the finger");
                    break;
                }
                case "brush: a frame time of 0":
                {
                    strands = new[] { HandStrands.Make(Vector3.Zero, 1f) };
                    var brush = HandStrands.Tool<ToolBrush>(ToolType.Brush, strands);
                    HandStrands.Act(brush, V(-0.03f, 0.5f), V(0.02f, 0.5f), dt: 0f);
                    Assert.True(strands[0].wasGrabbedLastFrame);
                    Assert.False(brush.triggerActionSound);
                    Assert.Equal(0, brush.extraFramesGoDownBasedOnTouch);
                    break;
                }
                case "brush: an afro strand held by a still finger":
                {
                    strands = HandStrands.AfroRow(3, spacing: 0.19f);
                    var brush = HandStrands.Tool<ToolBrush>(ToolType.Brush, strands);
                    // The finger rests 0.02 to the right of the middle strand's root, on the side
                    // of strand 2. With no movement there is no direction to pass on, so strand
                    // 2's push must stay exactly zero.
                    var f = strands[1].trans.position + V(0.02f, 0.3f);
                    HandStrands.Act(brush, f, f);
                    Assert.True(strands[1].wasGrabbedLastFrame);
                    Assert.Equal(Vector2.Zero, strands[2].pushDirec);
                    break;
                }
                case "towel: a frame time of 0":
                {
                    strands = new[] { HandStrands.Make(Vector3.Zero, 1f) };
                    strands[0].wetFactor = 0.3f;
                    var towel = HandStrands.Tool<ToolTowel>(ToolType.Towel, strands);
                    // The strand is still held, but drying depends on the frame time, so an action
                    // that takes no time must leave the wetness exactly as it was.
                    HandStrands.Act(towel, V(-0.03f, 0.2f), V(0.02f, 0.2f), dt: 0f);
                    Assert.True(strands[0].wasGrabbedLastFrame);
                    Assert.False(towel.triggerActionSound);
                    Assert.Equal(0.3f, strands[0].wetFactor);
                    break;
                }
                case "towel: two points on top of each other":
                {
                    strands = new[] { HandStrands.Make(Vector3.Zero, 1f) };
                    strands[0].p[1] = strands[0].p[0];
                    var towel = HandStrands.Tool<ToolTowel>(ToolType.Towel, strands);
                    HandStrands.Act(towel, V(-0.03f, 0f), V(0.02f, 0f));
                    Assert.True(strands[0].wasGrabbedLastFrame);
                    Assert.Equal(Vector2.Zero, strands[0].deltaP[1]);
                    break;
                }
                default: throw new ArgumentException(situation);
            }
            Assert.All(strands, h => Assert.True(HandStrands.Finite(h), "a strand has NaN or infinite points"));
        }
    }
}

namespace Vandra.Game.Tests.tools
{
    /// <summary>The tools on the hair lab's strands, which stand at every angle round the head.</summary>
    [Collection("runtime")]
    public class CombToolLabTests
    {
        [Theory]
        [InlineData(ToolType.Comb)]
        [InlineData(ToolType.Brush)]
        [InlineData(ToolType.Towel)]
        public void A_stroke_across_the_crown_takes_strands_along_and_they_fall_back_afterwards(ToolType type)
        {
            // One fixture per tool type, disposed at the end of the test, so a stroke never starts
            // from strands that another tool has already moved.
            using var f = new Hair.LabFixture();
            var hairs = f.Lab.hairs;
            var tool = Assert.Single(Content.Tools.ToolContent.CreateTools(null), t => t.type == type);
            tool.looseHairs = hairs;
            tool.Setup(null);
            var hs = hairs.hairs;
            // The manager's calculation is awaited before any strand is read, and again at the
            // start of each frame before the tool writes to the strands, so the two don't work on
            // the same points at once.
            f.Manager.WaitForCalculation();
            var tipsBefore = new Vector3[hs.Length];
            // Tips are stored in world space. The strands' local axes point in different
            // directions, so local x values couldn't be compared with a finger moving along world
            // x.
            for (int i = 0; i < hs.Length; i++) tipsBefore[i] = hs[i].trans.TransformPoint(new Vector3(hs[i].p[3], 0f));

            // Left to right over the crown, 0.02 a frame, with the lab's own relaxation running between actions.
            var c = hairs.hairCenter.position;
            var from = c + new Vector3(-0.5f, 0.35f, 0f);
            // The same touch object serves all 30 frames and its count grows by one each frame, so
            // the tool sees one continuous stroke. The path covers 30 × 0.02 = 0.6, from 0.5 left
            // of the hair centre to 0.1 right of it.
            var touch = new STTouch { FramesDown = 1 };
            int everHeld = 0;
            for (int k = 0; k < 30; k++)
            {
                f.Manager.WaitForCalculation();
                var a = tool.toolAction;
                a.prevTouchWorldPos = from + new Vector3(0.02f * k, 0f, 0f);
                a.touchWorldPos = from + new Vector3(0.02f * (k + 1), 0f, 0f);
                a.deltaTime = a.gameDeltaTime = 1f / 60f;
                a.time = a.gameTime = k / 60f;
                a.touch = touch;
                touch.FramesDown++;
                tool.ThreadedUpdateDelegate();
                // Keeps the largest number held in any single frame, because strands are let go as
                // the finger passes and the count after the last frame could be lower.
                everHeld = Math.Max(everHeld, hs.Count(h => h.wasGrabbedLastFrame));
                f.Step();
            }
            f.Manager.WaitForCalculation();
            Assert.True(everHeld >= 5, $"only {everHeld} strands were taken");
            float moved = 0f;
            for (int i = 0; i < hs.Length; i++)
            {
                Assert.True(HandStrands.Finite(hs[i]), $"strand {i} has NaN points");
                // Sums the x shift over the strands still held at the end, so single strands may
                // go the other way as long as the total follows the finger. If none were held the
                // sum would stay 0 and the check below would fail.
                if (hs[i].wasGrabbedLastFrame) moved += hs[i].trans.TransformPoint(new Vector3(hs[i].p[3], 0f)).X - tipsBefore[i].X;
            }
            Assert.True(moved > 0f, "the strands held went against the finger");

            // The touch ends: nothing is held any more and the strands' fall-back frames run out.
            foreach (var h in hs) h.wasGrabbedLastFrame = false;
            for (int k = 0; k < 60; k++) f.Step();
            f.Manager.WaitForCalculation();
            Assert.All(hs, h => Assert.Equal(0, h.goDownFramesLeft));
            Assert.Empty(f.Faults());
        }
    }
}
