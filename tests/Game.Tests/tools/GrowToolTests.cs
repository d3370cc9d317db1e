/*
 * Checks the growing tool on single strands built by the HandStrands helper: how far it reaches,
 * how a strand lengthens, how shaved hair comes back, and which sound and animation requests
 * follow. Most tests set a strand's state by hand, run one or more actions and read the result
 * from the strand and the tool. State carried from action to action matters here, such as the
 * reached flag, the remaining sound frames and the start time of the growth curve, so the order of
 * the calls within a test is part of what it checks. The last tests look at whole touches and at
 * the tools and curves the content code supplies.
 */
using System.Numerics;
using Vandra.Content.Tools;
using Vandra.Engine;
using Xunit;

namespace Vandra.Game.Tests.tools
{
    public class GrowToolTests
    {
        private static Vector3 V(float x, float y) => HandStrands.V(x, y);

        [Theory]
        // a finger beside a strand's root at distance d (the root point gets no outward favour): mustache strands
        // are reached within 0.03, others within 0.12, and four times that once reached in the touch
        [InlineData(true, 0.025f, false, true)]
        [InlineData(true, 0.05f, false, false)]
        [InlineData(true, 0.05f, true, true)]
        [InlineData(true, 0.13f, true, false)]
        [InlineData(false, 0.1f, false, true)]
        [InlineData(false, 0.15f, false, false)]
        [InlineData(false, 0.15f, true, true)]
        [InlineData(false, 0.5f, true, false)]
        public void Reach_is_small_for_a_mustache_and_four_times_larger_once_reached(bool mustache, float d, bool reachedBefore, bool reached)
        {
            var h = HandStrands.Make(Vector3.Zero, 0.5f, location: mustache ? HairLocationType.FacialHair : HairLocationType.HeadHair, mustache: mustache);
            // Presetting the flag stands for an earlier contact in the same touch. It widens the
            // reach from 0.03 to 0.12 for a mustache, so 0.05 is in and 0.13 is out, and from 0.12
            // to 0.48 for other hair, so 0.15 is in and 0.5 is out.
            h.wasGrabbedLastFrame = reachedBefore;
            var grow = HandStrands.Tool<ToolGrow>(mustache ? ToolType.BeardGrowingLotion : ToolType.Grow, h);
            Assert.Equal(reached ? ToolGrow.Grew : ToolGrow.OutOfReach, grow.Grow(V(d, 0f), h, 1f / 60f));
            // A miss does not clear the flag: the mustache row at 0.13 is out of reach, yet the
            // flag stays true.
            Assert.Equal(reached || reachedBefore, h.wasGrabbedLastFrame);
        }

        [Fact]
        public void A_strand_at_its_longest_bounces_and_counts_for_the_loop_but_not_the_sound()
        {
            // Length and maximum are both 1, so there is no room to grow and an action can only
            // bounce.
            var h = HandStrands.Make(Vector3.Zero, 1f, maxLength: 1f);
            var grow = HandStrands.Tool<ToolGrow>(ToolType.Grow, h);
            HandStrands.Act(grow, V(0f, 0.5f), V(0f, 0.5f));
            Assert.Equal(1f, h.length);
            Assert.True(grow.didGrow, "a bounce keeps the character in its growing loop");
            Assert.False(grow.triggerActionSound);
            Assert.Equal(0, grow.soundFramesLeft);
            Assert.Equal(ToolGrow.Bounced, grow.Grow(V(0f, 0.5f), h, 1f / 60f));

            // A growth asks for the sound for 19 more actions; bouncing does not renew it.
            h.length = 0.9f;
            HandStrands.Act(grow, V(0f, 0.5f), V(0f, 0.5f), time: 2f);
            Assert.True(grow.triggerActionSound);
            // Back at its maximum the strand only bounces again, so nothing in the loop below can
            // renew the sound.
            h.length = h.maxLength;
            for (int i = 0; i < 19; i++)
            {
                HandStrands.Act(grow, V(0f, 0.5f), V(0f, 0.5f), time: 2f);
                Assert.True(grow.triggerActionSound, $"action {i + 1} after the growth");
                Assert.True(grow.didGrow);
            }
            // The growing action and the 19 after it make 20 with sound; this one is the first
            // without.
            HandStrands.Act(grow, V(0f, 0.5f), V(0f, 0.5f), time: 2f);
            Assert.False(grow.triggerActionSound);
        }

        [Fact]
        public void A_razor_shaved_invisible_strand_reached_becomes_visible_with_its_natural_look()
        {
            var h = HandStrands.Make(Vector3.Zero, 0.08f);
            h.isShaved = true;
            h.shaveFactor = 0f;
            h.customLineRenderer.isInvisible = true;
            h.isPainted = true;
            h.minLengthToRootPainted = 0.5f;
            h._originalHairTypeFactor = 0.2f;
            h.hairTypeFactor = 0.9f;
            var grow = HandStrands.Tool<ToolGrow>(ToolType.Grow, h);
            HandStrands.Act(grow, V(0.01f, 0.01f), V(0.01f, 0.01f));
            Assert.False(h.customLineRenderer.isInvisible);
            Assert.False(h.isPainted);
            Assert.Equal(0.2f, h.hairTypeFactor);
            // One action takes the factor from 0 to 0.08, the same step the clipper test below
            // adds up.
            Assert.Equal(0.08f, h.shaveFactor, 5); // and it regrows as stubble
        }

        [Fact]
        public void A_clipper_shaved_strand_regrows_as_stubble_for_13_actions_then_as_hair_a_little_shorter()
        {
            var h = HandStrands.Make(Vector3.Zero, 0.08f, maxLength: 1f);
            h.isShaved = true;
            h.shaveFactor = 0f;
            var grow = HandStrands.Tool<ToolGrow>(ToolType.Grow, h);
            var f = V(0.01f, 0.01f);
            // Twelve steps of 0.08 give 0.96, still below 1, so the strand stays shaved. The
            // thirteenth gives 1.04 and ends the stubble.
            for (int i = 1; i <= 12; i++)
            {
                HandStrands.Act(grow, f, f);
                Assert.True(h.isShaved, $"action {i}");
                Assert.Equal(0.08f * i, h.shaveFactor, 4);
            }
            // Taken before the thirteenth action, because that action both grows the stubble and
            // shortens it.
            float stubble = h.length;
            HandStrands.Act(grow, f, f);
            Assert.False(h.isShaved);
            Assert.Equal(1.04f, h.shaveFactor, 4);
            // The stubble grows by 0.007, loses 0.03 as it turns into hair, and takes the strand's grow-frame step (0.005).
            Assert.Equal(stubble + 0.007f - 0.03f + 0.005f, h.length, 5);

            float before = h.length;
            const float dt = 0.1f;
            HandStrands.Act(grow, f, f, dt: dt);
            Assert.Equal(0, h.growFrame);
            // Grows as hair: without a growth curve the speed factor is 1.
            Assert.Equal(before + (1f + h.uniqueRandom01) * 0.85f * dt, h.length, 5);
        }

        [Fact]
        public void The_growth_curve_starts_where_a_strand_is_first_reached_and_again_with_every_touch()
        {
            var h = HandStrands.Make(Vector3.Zero, 0.3f, maxLength: 1f);
            var grow = HandStrands.Tool<ToolGrow>(ToolType.Grow, h);
            grow.SetGrowCurves(Curve.Linear(0f, 0f, 1f, 2f), null, null);
            var on = V(0f, 0.1f);
            HandStrands.Act(grow, on, on, time: 5f);
            Assert.Equal(5f, h.hairGrowStartAnimationTime);
            HandStrands.Act(grow, on, on, time: 5.5f);
            Assert.Equal(5f, h.hairGrowStartAnimationTime); // kept while reached
            // Two units away is beyond even the widened reach of 0.48, so this action counts as
            // leaving the strand.
            HandStrands.Act(grow, V(2f, 0f), V(2f, 0f), time: 5.6f);
            Assert.Equal(-1f, h.hairGrowStartAnimationTime); // left: cleared
            HandStrands.Act(grow, on, on, time: 5.7f);
            Assert.Equal(5.7f, h.hairGrowStartAnimationTime);
            // The speed follows the curve: b = 2 × 0.5 at half a second, so the step is (1 + u) × 0.85 × dt.
            float before = h.length;
            // The strand was reached again at 5.7, so at 6.2 half a second has passed. Had the
            // start stayed at 5, the curve would be read at 1.2 and the step would not match.
            HandStrands.Act(grow, on, on, dt: 0.1f, time: 6.2f);
            Assert.Equal(before + (1f + h.uniqueRandom01) * 0.85f * 0.1f, h.length, 4);
        }

        [Theory]
        // tool type, touch length in frames of 1/60 s → whether an expression is asked for at the touch's end
        [InlineData(ToolType.Grow, 6, false)]
        [InlineData(ToolType.Grow, 20, true)]
        [InlineData(ToolType.BeardGrowingLotion, 20, false)]
        public void A_short_potion_touch_asks_for_no_expression(ToolType type, int frames, bool expression)
        {
            using var harness = new GameHarness(("grow", 0, _ => { }));
            harness.Step();
            var h = HandStrands.Make(Vector3.Zero, 0.5f);
            var grow = HandStrands.Tool<ToolGrow>(type, h);
            var touch = new STTouch();
            grow.ActionStart(touch, 1f / 60f);
            // The arguments of ActionStart and ActionEnd are the same in every row; only the
            // frames stepped here set the touch's length, about 0.1 s for 6 frames and 0.33 s for
            // 20.
            harness.Step(frames);
            grow.ActionEnd(touch, 1f / 60f);
            Assert.Equal(expression ? Tool.CharacterAnimationTriggerType.Expression : Tool.CharacterAnimationTriggerType.None,
                grow.triggerCharacterAnimationType);
            Assert.False(grow.didGrow);
            Assert.False(grow.triggerActionSound);
        }

        [Fact]
        public void The_scene_gives_the_potion_to_head_hair_and_the_lotion_to_facial_hair_with_their_sounds()
        {
            var tools = ToolContent.CreateTools(null);
            // Assert.Single returns the match and also fails when the list holds none or more than
            // one tool of that type.
            var potion = Assert.Single(tools, t => t.type == ToolType.Grow);
            var lotion = Assert.Single(tools, t => t.type == ToolType.BeardGrowingLotion);
            Assert.IsType<ToolGrow>(potion);
            Assert.IsType<ToolGrow>(lotion);
            Assert.Equal(HairLocationType.HeadHair, potion.affectedHairLocationTypes);
            Assert.Equal(HairLocationType.FacialHair, lotion.affectedHairLocationTypes);
            Assert.NotNull(potion.toolActionLoopSound);
            Assert.NotNull(lotion.toolActionLoopSound);

            // The manager starts without the content's curves, so the checks below show what
            // ConfigureCurves itself supplies.
            var curves = new SceneObject("Curves").AddComponent<AnimationCurveManager>();
            ToolContent.ConfigureCurves(curves);
            Assert.NotNull(curves.growAnimateLengthCurve);
            Assert.NotNull(curves.growAnimateWidthCurve);
            Assert.NotNull(curves.growAnimateComplexWidthCurve);
            Assert.NotNull(curves.currentCombHairCurve);
            Assert.True(curves.currentCombHairCurve.length > 0f);
        }
    }
}
