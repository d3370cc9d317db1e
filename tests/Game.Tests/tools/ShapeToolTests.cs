/*
 * Checks the tools that curl, straighten, frizz, make afros, braid and band hair. ShapeScene
 * builds a game with the content's curves and hair types and adds upright strands, so a tool can
 * be run on them without a camera or renderer. Most tests call a tool's step directly with a
 * chosen frame time; the long braid test instead sends touches through the tool manager and waits
 * for the worker after each frame. A strand carries its own state between steps, such as its type
 * and factor, whether it is held and when its band was released, so each test depends on the order
 * of its calls. The last group feeds empty lengths and unusable frame times and expects finite
 * strands.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Vandra.Content;
using Vandra.Content.Audio;
using Vandra.Content.Tools;
using Vandra.Engine;
using Xunit;

namespace Vandra.Game.Tests.tools
{
    using Hair = Vandra.Game.Hair;

    /// <summary>
    /// A salon root with the hair types and curves, and strands made by hand: straight up from their roots, their
    /// rendered points laid along the control points (no renderer, no camera: screen points are world points).
    /// </summary>
    public sealed class ShapeScene : IDisposable
    {
        public readonly GameHarness Harness;
        public readonly Game Game;
        public readonly MultithreadedUpdateManager Manager;
        public readonly CharacterHairs Hairs = new CharacterHairs();
        private readonly Transform _tools;

        public ShapeScene(int strands = 1, float length = 1f, float spacing = 2f)
        {
            Harness = new GameHarness(("shape", 0, Build));
            // Game.Instance and its managers are read only after the scene has been built and has
            // run two frames.
            Harness.Step(2);
            Game = Game.Instance;
            Manager = Game.updateManager;
            // Lets a calculation already under way finish, so the worker is idle while the strands
            // are made and handed over.
            Manager.WaitForCalculation();
            var centre = new SceneObject("HairCenter");
            centre.transform.position = new Vector3(0f, -1f, 0f);
            Hairs.hairCenter = centre.transform;
            var hs = new Hair[strands];
            // Roots stand at x 1, 3, 5 and so on. With the default spacing of 2, a finger on one
            // strand is far outside the 0.4 reach of the next.
            for (int i = 0; i < strands; i++) hs[i] = Strand(new Vector3(1f + i * spacing, 0f, 0f), length);
            Hairs.hairs = hs;
            Hairs.hairCount = strands;
            // Comes after the strands, their count and the head centre are set, because the tools
            // work from these cached transforms. Moving one of them later needs another call.
            Hairs.CacheHairTransforms();
            _tools = new SceneObject("Tools").transform;
        }

        private static void Build(Scene scene)
        {
            var game = new SceneObject("Game").AddComponent<Game>();
            game.curveManager = SceneKit.AddCurveManager();
            HairContent.ConfigureCurves(game.curveManager);
            ToolContent.ConfigureCurves(game.curveManager);
            var htmObj = new SceneObject("HairTypeManager");
            var htm = htmObj.AddComponent<HairTypeManager>();
            htm.hairTypes = HairContent.CreateHairTypes(htmObj.transform);
            game.hairTypeManager = htm;
            game.updateManager = new SceneObject("UpdateManager").AddComponent<MultithreadedUpdateManager>();
        }

        public static Hair Strand(Vector3 root, float length)
        {
            var o = new SceneObject("Strand");
            o.transform.position = root;
            var h = o.AddComponent<Hair>();
            h.customLineRenderer = o.AddComponent<CustomLineRenderer>();
            h.InstallInTarget(o.transform, length, 0.05f, new Color32(90, 60, 40, 255), Gradient.TwoColor(Color.black, Color.white),
                0f, false, false, false, false);
            // The order matters: the control points are calculated first, then the transform is
            // cached, and last the rendered points are laid along those control points.
            h.InitialCalculations();
            h.trans.Update(o.transform);
            LayRenderedPoints(h);
            return h;
        }

        /// <summary>The rendered points along the control points (what the worker's rasterizing would give).</summary>
        public static void LayRenderedPoints(Hair h)
        {
            var pts = h.customLineRenderer.points;
            int n = h.hairPointsCount;
            for (int k = 0; k < pts.Length; k++)
            {
                // Maps the rendered points evenly onto the control points. With 10 rendered and 4
                // control points, k = 5 gives 5 / 9 × 3 = 1.667, two thirds of the way from
                // control point 1 to 2. Both lists need at least two points.
                float s = k / (float)(pts.Length - 1) * (n - 1);
                // The last point gives s = n - 1, so the index is held at n - 2. The blend is then
                // 1 and lands on the last control point without reading past the end.
                int i = Math.Min((int)s, n - 2);
                var q = Vector2.Lerp(h.p[i], h.p[i + 1], s - i);
                pts[k].position = new Vector3(q, 0f);
            }
        }

        public T Tool<T>(T tool) where T : Tool
        {
            // The strands are assigned before Setup, so the tool already has its hair when it is
            // set up.
            tool.looseHairs = Hairs;
            tool.Setup(null);
            return tool;
        }

        public SoundBank Bank => SoundBank.Default;
        public Transform ToolParent => _tools;
        public Hair this[int i] => Hairs.hairs[i];

        /// <summary>The world point of a strand's control point.</summary>
        public static Vector3 World(Hair h, int i) => h.trans.TransformPoint(new Vector3(h.p[i], 0f));

        /// <summary>One worker action of the tool, the finger at <paramref name="at"/>.</summary>
        public static void Act(Tool tool, Vector3 at, float dt, float time = 5f, Vector3? prev = null, STTouch touch = null)
        {
            var a = tool.toolAction;
            a.touchWorldPos = at;
            // Without a previous position the finger counts as still. Both the plain and the game
            // clock get the same values, and the step runs on the calling thread, so results can
            // be read at once.
            a.prevTouchWorldPos = prev ?? at;
            a.deltaTime = dt;
            a.gameDeltaTime = dt;
            a.time = time;
            a.gameTime = time;
            a.touch = touch;
            tool.ThreadedUpdateDelegate();
        }

        /// <summary>
        /// Covers the control points and the type factor, the two values a bad division in a tool
        /// would spoil.
        /// </summary>
        public static bool Finite(Hair h)
        {
            foreach (var q in h.p) if (!float.IsFinite(q.X) || !float.IsFinite(q.Y)) return false;
            return float.IsFinite(h.hairTypeFactor);
        }

        public void Dispose() => Harness.Dispose();
    }

    public class ShapeToolTests
    {
        /// <summary>
        /// Tools are chosen by name because InlineData takes constants only. The braider comes back
        /// as its base type, so tests that braid cast it; an unknown name throws.
        /// </summary>
        private static ToolCurlStraightenFrizz Make(ShapeScene s, string tool) => tool switch
        {
            "curl" => s.Tool(ToolContent.Curler(s.ToolParent, s.Bank)),
            "straighten" => s.Tool(ToolContent.Straightener(s.ToolParent, s.Bank)),
            "frizz" => s.Tool(ToolContent.Frizzer(s.ToolParent, s.Bank)),
            "afro" => s.Tool(ToolContent.AfroTool(s.ToolParent, s.Bank)),
            "braid" => s.Tool(ToolContent.Braider(s.ToolParent, s.Bank)),
            _ => throw new ArgumentException(tool),
        };

        [Theory]
        // tool, type and factor before, frame time, type and factor after one step, still changing
        [InlineData("straighten", HairTypeEnum.Straight, 0f, 0.1f, HairTypeEnum.Straight, 0f, false)]    // already straight: bounces at once
        [InlineData("curl", HairTypeEnum.Straight, 0f, 0.1f, HairTypeEnum.Curly, 0.06f, true)]           // switches at once, grows 0.6/s
        [InlineData("curl", HairTypeEnum.Curly, 0.95f, 0.1f, HairTypeEnum.Curly, 1f, false)]             // full strength: finished
        [InlineData("frizz", HairTypeEnum.Curly, 0.5f, 0.1f, HairTypeEnum.Curly, 0.4f, true)]            // the old type fades at 0.8 × 1.25 /s
        [InlineData("straighten", HairTypeEnum.Curly, 0.1f, 0.1f, HairTypeEnum.Curly, 0f, true)]         // faded out; switches at the next step
        [InlineData("afro", HairTypeEnum.Straight, 0f, 0f, HairTypeEnum.Wavy, 0.01f, true)]              // faintly wavy first
        [InlineData("afro", HairTypeEnum.Wavy, 0.29f, 0.1f, HairTypeEnum.Afro, 0.303f, true)]            // reaches 0.3: pops
        [InlineData("afro", HairTypeEnum.Afro, 0.303f, 0.1f, HairTypeEnum.Afro, 0.363f, true)]           // then grows
        [InlineData("frizz", HairTypeEnum.Afro, 0.31f, 0.1f, HairTypeEnum.Wavy, 0.21f, true)]            // below 0.3 it pops out
        [InlineData("braid", HairTypeEnum.Curly, 0.65f, 0.1f, HairTypeEnum.Braid, 0.6f, true)]           // gives way at 0.6 without a pop
        public void One_type_step(string tool, HairTypeEnum before, float factor, float dt, HairTypeEnum after, float expected, bool changing)
        {
            using var s = new ShapeScene();
            var t = Make(s, tool);
            var h = s[0];
            h.hairType = before;
            h.hairTypeFactor = factor;
            // In 0.1 s growth adds 0.06 and fading takes 0.1. So afro goes from 0.29 past 0.3,
            // changes type and starts at 0.303, while braid fades from 0.65 to 0.55, below its
            // switch point, and starts at 0.6.
            Assert.Equal(changing, t.UpdateHairFactor(h, dt));
            Assert.Equal(after, h.hairType);
            Assert.Equal(expected, h.hairTypeFactor, 4);
            // The return value and the bounce are opposites: a step either still changes the
            // strand or finds it finished, and a finished strand bounces.
            Assert.Equal(!changing, t.bouncedHair);
            Assert.Equal(!changing, h._bounceFrame > 0);
        }

        [Fact]
        public void Straightening_a_faded_strand_switches_and_bounces_at_the_next_step()
        {
            using var s = new ShapeScene();
            var t = Make(s, "straighten");
            var h = s[0];
            h.hairType = HairTypeEnum.Curly;
            h.hairTypeFactor = 0.1f;
            // Fading takes exactly the remaining 0.1, so the factor is 0 but the type is still
            // curly. Only the next step, starting from 0, makes the switch.
            Assert.True(t.UpdateHairFactor(h, 0.1f));
            Assert.Equal(HairTypeEnum.Straight, h.targetHairType);
            Assert.False(t.UpdateHairFactor(h, 0.1f));
            Assert.Equal((HairTypeEnum.Straight, 0f), (h.hairType, h.hairTypeFactor));
        }

        [Fact]
        public void Curling_a_straight_strand_takes_about_a_second_and_two_thirds_of_holding()
        {
            using var s = new ShapeScene();
            var t = Make(s, "curl");
            var h = s[0];
            Vector3 at = ShapeScene.World(h, 2);
            const float dt = 1f / 60f;
            float held = 0f;
            Act(t, at, dt);
            Assert.Equal(HairTypeEnum.Curly, h.hairType);
            while (t.didAffectHair && held < 5f) { held += dt; Act(t, at, dt); }
            // Each frame adds 0.6 / 60 = 0.01 and the first Act already gave one, so about 99 more
            // fill the factor: 1.65 s. The range leaves room for a frame or two of rounding.
            Assert.InRange(held, 1.6f, 1.72f);
            Assert.Equal(1f, h.hairTypeFactor);
            Assert.True(t.bouncedHair);
        }

        [Fact]
        public void The_afro_tool_makes_a_straight_strand_wavy_then_pops_it_to_afro_at_the_threshold_and_grows_it()
        {
            using var s = new ShapeScene();
            var t = Make(s, "afro");
            var h = s[0];
            Vector3 at = ShapeScene.World(h, 1);
            Assert.Equal(0.3f, t.hairFactorTarget);
            // A frame time of 0 still changes the type and gives the factor its 0.01 start, so the
            // switch does not depend on time passing.
            Act(t, at, 0f);
            Assert.Equal((HairTypeEnum.Wavy, 0.01f), (h.hairType, h.hairTypeFactor));
            float lastWavy = 0f, firstAfro = -1f;
            // At 0.01 a frame the wavy part takes about 29 frames and the afro part about 70, so
            // 400 only stops a strand that never finishes.
            for (int i = 0; i < 400 && t.didAffectHair; i++)
            {
                Act(t, at, 1f / 60f);
                // While wavy the factor may only rise. The first afro value is kept once, to show
                // where the strand entered the new type.
                if (h.hairType == HairTypeEnum.Wavy) { Assert.True(h.hairTypeFactor >= lastWavy); lastWavy = h.hairTypeFactor; }
                else if (firstAfro < 0f)
                {
                    firstAfro = h.hairTypeFactor;
                    Assert.True(float.IsFinite(h._popAnimationStartTime)); // the pop-in started
                }
            }
            Assert.True(lastWavy < 0.3f);
            Assert.Equal(0.303f, firstAfro, 5);
            Assert.Equal((HairTypeEnum.Afro, 1f), (h.hairType, h.hairTypeFactor));
        }

        [Theory]
        // distance of the touch from the nearest control point, held in this touch before, reached
        [InlineData(0.15f, false, true)]
        [InlineData(0.3f, false, false)]
        [InlineData(0.3f, true, true)]
        [InlineData(0.45f, true, false)]
        public void A_held_strand_stays_reachable_within_0_4_of_its_points_and_0_2_before(float distance, bool held, bool reached)
        {
            using var s = new ShapeScene();
            var t = Make(s, "curl");
            var h = s[0];
            h.wasGrabbedLastFrame = held;
            // The offset is sideways from the tip of an upright strand, so the tip stays the
            // nearest control point and the distance is exactly the row's value.
            Vector3 at = ShapeScene.World(h, 3) + new Vector3(distance, 0f, 0f);
            Assert.Equal(reached, t.DoAction(at, h, 0.1f));
            // A miss at 0.45 leaves the held flag set: the strand stays held until the touch ends,
            // even when the finger strays too far for one step.
            Assert.Equal(reached || held, h.wasGrabbedLastFrame);
            Assert.Equal(reached ? HairTypeEnum.Curly : HairTypeEnum.Straight, h.hairType);
        }

        [Fact]
        public void A_touch_holds_a_strand_until_it_ends_and_shaved_strands_are_left_alone()
        {
            using var s = new ShapeScene(strands: 2);
            var t = Make(s, "curl");
            var near = ShapeScene.World(s[0], 3) + new Vector3(0.15f, 0f, 0f);
            var touch = new STTouch { Position = new Vector2(near.X, near.Y), PrevPosition = new Vector2(near.X, near.Y), State = STTouchState.Press };
            var touches = new List<STTouch> { touch };
            s[1].isShaved = true;
            // The finger is right on this strand's control point, so only the shaved flag can be
            // the reason for the miss.
            Assert.False(t.DoAction(ShapeScene.World(s[1], 2), s[1], 0.1f));
            t.OnTouch(touches, 0.1f);
            touch.State = STTouchState.Hold;
            t.OnTouch(touches, 0.1f);
            // OnTouch may have given the worker something to do. Waiting here keeps it from
            // changing the strand while Act runs the same tool on this thread.
            s.Manager.WaitForCalculation();
            ShapeScene.Act(t, near, 0.1f, touch: touch);
            Assert.True(s[0].wasGrabbedLastFrame);
            // 0.15 + 0.2 = 0.35 from the tip: beyond the first reach of 0.2 but within the 0.4 of
            // a held strand.
            Assert.True(t.DoAction(near + new Vector3(0.2f, 0f, 0f), s[0], 0.1f)); // 0.35 away: still held
            touch.State = STTouchState.Release;
            t.OnTouch(touches, 0.1f);
            // The release clears the flag, so the reach falls back to 0.2 and the same spot that
            // worked above now misses.
            Assert.False(s[0].wasGrabbedLastFrame);
            Assert.False(t.DoAction(near + new Vector3(0.2f, 0f, 0f), s[0], 0.1f));
        }

        [Fact]
        public void The_loop_pitch_rises_while_strands_change_settles_after_a_finish_and_sinks_when_idle()
        {
            using var s = new ShapeScene();
            var t = Make(s, "curl");
            var h = s[0];
            Vector3 at = ShapeScene.World(h, 2);
            Act(t, at, 1f / 60f);
            Assert.True(t.triggerActionSound);
            // The pitch moves toward a target by a share of the gap: from 1 toward 1.15 by 8 / 60
            // of 0.15, which gives 1.02.
            Assert.Equal(1f + (1.15f - 1f) * 8f / 60f, t.soundPitch, 4);
            // The next 0.01 takes the factor past 1, so this action finishes the strand. The pitch
            // then eases toward 0.95 by a tenth of the gap, from 1.02 to 1.013.
            h.hairTypeFactor = 0.999f;
            float p = t.soundPitch;
            Act(t, at, 1f / 60f);
            Assert.Equal(p + (0.95f - p) * 6f / 60f, t.soundPitch, 4);
            p = t.soundPitch;
            // Five units away nothing is reached, so the pitch sinks toward the idle 0.7 by 4 / 60
            // of the gap, from 1.013 to about 0.992.
            Act(t, at + new Vector3(5f, 0f, 0f), 1f / 60f);
            Assert.Equal(p + (0.7f - p) * 4f / 60f, t.soundPitch, 4);
            t.ActionEnd(null, 0f);
            Assert.False(t.triggerActionSound);
        }

        // ---- braider ----

        [Fact]
        public void A_braid_goes_on_in_the_worker_after_the_lift_until_its_frames_reach_30_and_its_factor_1()
        {
            using var s = new ShapeScene();
            var htm = HairTypeManager.Instance;
            // Set on this scene's own hair type record, so the strand has to pop into the braid
            // and does not just fade over.
            htm.GetHairType(HairTypeEnum.Braid).popTransition = true; // braids come in with a pop
            var tm = s.Game.toolManager;
            var braider = ToolContent.Braider(s.ToolParent, s.Bank);
            braider.activeBraidType = ToolContent.BraidTypes()[3];
            // The braider must be one of the manager's tools, because after the lift it is the
            // manager that keeps count of the unfinished braids.
            tm.tools = new Tool[] { braider };
            s.Tool(braider);
            // The worker calculates the hair of the current character, so the strand has to be
            // registered here to go on braiding without a finger.
            s.Manager.currentCharacterHairs = s.Hairs;
            tm.SelectTool(ToolType.Braider);
            var h = s[0];
            const float dt = 1f / 120f;

            // A short stroke across the strand's tip: five frames.
            Vector3 at = ShapeScene.World(h, 3);
            var touch = new STTouch { Position = new Vector2(at.X, at.Y), PrevPosition = new Vector2(at.X, at.Y), State = STTouchState.Press };
            var touches = new List<STTouch> { touch };
            tm.OnTouch(touches);
            for (int f = 1; f <= 5; f++)
            {
                touch.State = STTouchState.Hold;
                touch.FramesDown = f;
                // The old position is stored before the finger moves on, so each frame carries a
                // stroke of 0.01 and the five together 0.05.
                touch.PrevPosition = touch.Position;
                touch.Position += new Vector2(0.01f, 0f);
                tm.OnTouch(touches);
                s.Harness.Step(1, dt);
                // The strand may be read or touched again only when the worker is done with this
                // frame.
                s.Manager.WaitForCalculation();
            }
            Assert.Same(h, braider.closestHair);
            Assert.True(h.braidHair);
            Assert.Equal(5, h.touchDownFrames);
            // Five frames are too few to pop: the straight strand has become wavy on its way to a
            // braid.
            Assert.Equal(HairTypeEnum.Wavy, h.hairType);
            touch.State = STTouchState.Release;
            tm.OnTouch(touches);
            Assert.True(braider.pendingBraids);
            Assert.Equal(1, tm.pendingUpdateCount);

            // The main thread's tick braids nothing: only the worker's calculation moves the strand.
            var before = (Vector2[])h.p.Clone();
            tm.Tick();
            tm.Tick();
            Assert.Equal(before, h.p);
            Assert.Equal(5, h.touchDownFrames);

            int frames = 0, twistedAfter30 = 0, twistedBefore30 = 0;
            float lastFactor = h.hairTypeFactor;
            var lastType = h.hairType;
            // Runs until nothing is pending. The limit of 600 frames, 5 s at this frame time,
            // turns a braid that never ends into a failure.
            while (tm.pendingUpdateCount > 0 && frames < 600)
            {
                var prev = (Vector2[])h.p.Clone();
                s.Harness.Step(1, dt);
                s.Manager.WaitForCalculation();
                frames++;
                bool moved = !prev.AsSpan().SequenceEqual(h.p);
                // Counts only frames in which the strand was no braid before or after and neither
                // bounced nor went down, so movement from the pop or a bounce is not mistaken for
                // twisting.
                if (lastType != HairTypeEnum.Braid && h.hairType != HairTypeEnum.Braid && h.goDownFramesLeft <= 0 && h._bounceFrame <= 0)
                {
                    if (h.touchDownFrames < 30 && moved) twistedBefore30++;
                    if (h.touchDownFrames >= 30 && moved) twistedAfter30++;
                }
                // The factor may only rise within one type. Frames that change the type are left
                // out, since a new type may start at a lower factor.
                if (lastType == h.hairType) Assert.True(h.hairTypeFactor >= lastFactor || h.hairType != lastType);
                lastFactor = h.hairTypeFactor;
                lastType = h.hairType;
                Assert.True(ShapeScene.Finite(h));
            }
            Assert.True(twistedBefore30 > 10, "the strand twisted in " + twistedBefore30 + " frames");
            // Twisting ends at 30 frames, yet the frame count and the factor go on, so the braid
            // still needs both conditions before it is finished.
            Assert.Equal(0, twistedAfter30);
            Assert.True(h.touchDownFrames > 30);
            Assert.Equal((HairTypeEnum.Braid, 1f), (h.hairType, h.hairTypeFactor));
            Assert.False(h.braidHair);
            Assert.False(braider.pendingBraids);
            Assert.Equal(0, tm.pendingUpdateCount);
            // The look is a variant of the chosen braid (columns 15 and 16).
            float u = h.customLineRenderer.hairTypeVarietyUVOffset;
            Assert.True(u == 15f / 32f || u == 16f / 32f, "variety offset " + u);
            // Done: nothing braids the strand any more.
            int done = h.touchDownFrames;
            s.Harness.Step(3, dt);
            s.Manager.WaitForCalculation();
            Assert.Equal(done, h.touchDownFrames);
        }

        [Fact]
        public void A_braid_of_a_record_without_a_pop_still_finishes_from_any_type()
        {
            using var s = new ShapeScene();
            var b = (ToolBraider)Make(s, "braid");
            var h = s[0];
            h.hairType = HairTypeEnum.Curly;
            h.hairTypeFactor = 0.8f;
            // Target type and braid flag are set by hand to the state of a strand the braider has
            // caught, so Braid can be called without a touch.
            h.targetHairType = HairTypeEnum.Braid;
            h.braidHair = true;
            var l = new Vector2(h.p[3].X, h.p[3].Y);
            int steps = 0;
            // The frame count is raised here because Braid is called directly. Both finger
            // positions are the tip, so there is no stroke movement and only time drives the
            // braid.
            while (h.braidHair && steps < 1000) { h.touchDownFrames++; b.Braid(l, l, h, 1f / 60f, 0f); steps++; }
            Assert.False(h.braidHair);
            Assert.Equal((HairTypeEnum.Braid, 1f), (h.hairType, h.hairTypeFactor));
            // Between about 0.8 and 2 seconds of frames; finishing sooner would mean the old type
            // did not fade out first.
            Assert.InRange(steps, 50, 120);
        }

        [Theory]
        // braid look (index in the content), random value, expected column
        [InlineData(0, 0.99f, 1)]
        [InlineData(1, 0.5f, 6)]
        [InlineData(2, 0.0f, 4)]
        [InlineData(2, 0.6f, 5)]
        [InlineData(3, 0.49f, 15)]
        [InlineData(3, 1f, 16)]
        public void A_popped_braid_takes_a_random_variant_of_the_chosen_look(int look, float random, int column)
        {
            using var s = new ShapeScene();
            var b = (ToolBraider)Make(s, "braid");
            b.activeBraidType = ToolContent.BraidTypes()[look];
            // The random value is fixed, so the variant can be foretold. For columns 15 and 16,
            // 0.49 lies in the lower half and gives 15, while 1, the very top, must still give 16
            // and not 17.
            b.perFrameRandom01 = random;
            b.OnHairPop(s[0]);
            Assert.Equal(column / 32f, s[0].customLineRenderer.hairTypeVarietyUVOffset, 6);
        }

        [Fact]
        public void The_braid_looks_are_small_and_big_and_stay_inside_the_atlas_braid_row()
        {
            var looks = ToolContent.BraidTypes();
            Assert.Contains(looks, l => l.braidSizeType == BraidSizeType.Small);
            Assert.Contains(looks, l => l.braidSizeType == BraidSizeType.Big);
            foreach (var l in looks)
            {
                Assert.InRange(l.braidTypeVariations, 1, 32);
                // Checks the last variant as well as the first: two variants starting at column 15
                // end at 16 / 32, and no look may pass column 31.
                Assert.InRange(l.braidTypeUvOffset + (l.braidTypeVariations - 1) / 32f, 0f, 31f / 32f);
            }
        }

        // ---- band ----

        private static ToolBand Band(ShapeScene s) => s.Tool(ToolContent.Band(s.ToolParent, s.Bank));

        [Fact]
        public void The_band_catches_near_a_segment_pulls_and_lifting_leaves_the_strand_where_it_is()
        {
            using var s = new ShapeScene();
            var band = Band(s);
            var h = s[0];
            var rest = (Vector2[])h.p.Clone();
            Vector3 at = ShapeScene.World(h, 2) + new Vector3(0.05f, 0f, 0f);
            band.Band(at, h, 1f / 60f, 10f);
            // The first entry of distances tells whether the band has the strand: Held while
            // caught, 0 once it is let go.
            Assert.Equal(ToolBand.Held, h.distances[0]);
            // Catching stores the shape at that moment, which is the shape a later snap returns
            // to, so it must equal the untouched strand.
            Assert.Equal(rest, h.hairBandOriginalLocalPos);
            Assert.Equal(rest, h.p); // caught, nothing more this step
            // Pull sideways for a while (well within the strand's length from its root).
            Vector3 pullTo = h.trans.TransformPoint(new Vector3(0.35f, 0.45f, 0f));
            for (int i = 1; i <= 30; i++) band.Band(pullTo, h, 1f / 60f, 10f + i / 60f);
            Assert.True(h.p[3].X > rest[3].X + 0.1f, "the tip moved toward the finger: " + h.p[3]);
            Assert.Equal(ToolBand.Held, h.distances[0]);
            var pulled = (Vector2[])h.p.Clone();
            band.ActionEnd(null, 0f);
            Assert.Equal(0f, h.distances[0]);
            // Negative infinity puts the release endlessly far back, so no snap can be running and
            // the strand keeps its pulled shape.
            Assert.Equal(float.NegativeInfinity, h.hairBandStartAnimationTime);
            // The finger is gone (far away): no snap back.
            for (int i = 0; i < 20; i++) band.Band(new Vector3(50f, 50f, 0f), h, 1f / 60f, 11f + i / 60f);
            Assert.Equal(pulled, h.p);
        }

        [Fact]
        public void Stretched_past_its_length_the_band_lets_go_and_the_strand_snaps_back_within_a_second()
        {
            using var s = new ShapeScene();
            var band = Band(s);
            var h = s[0];
            var rest = (Vector2[])h.p.Clone();
            band.Band(ShapeScene.World(h, 3), h, 1f / 60f, 10f);
            Assert.Equal(ToolBand.Held, h.distances[0]);
            // Drag the finger slowly out and sideways until it is further from the root than the strand is long.
            float time = 10f;
            int frames = 0;
            // The finger's distance from the root passes the length of 1 at i = 37, so the loop
            // should end on release, well after 20 frames and long before 120.
            for (int i = 1; i < 120 && h.distances[0] == ToolBand.Held; i++, frames++)
            {
                time += 1f / 60f;
                band.Band(h.trans.TransformPoint(new Vector3(0.012f * i, 0.75f + 0.004f * i, 0f)), h, 1f / 60f, time);
            }
            Assert.True(frames > 20, "let go after " + frames + " frames");
            Assert.Equal(0f, h.distances[0]);
            Assert.True(band.triggerActionSound);
            // The moment of release is stored on the strand and the snap is timed from it, so the
            // later calls pass times counted from t0.
            Assert.Equal(time, h.hairBandStartAnimationTime);
            Assert.True(h.hairBandModifiedLocalPos[3].X > rest[3].X + 0.1f, "stretched toward the finger: " + h.hairBandModifiedLocalPos[3]);
            // The finger stays far away: the strand springs back past its rest shape and settles on it.
            Vector3 away = new Vector3(40f, 40f, 0f);
            bool overshot = false;
            float t0 = time;
            // 70 frames are about 1.17 s, a little longer than the one-second snap, so the strand
            // has settled when the loop ends.
            for (int i = 1; i <= 70; i++)
            {
                band.Band(away, h, 1f / 60f, t0 + i / 60f);
                // The strand was stretched toward positive x, so a tip left of its rest position
                // has swung through and past it.
                if (h.p[3].X < rest[3].X - 0.01f) overshot = true;
            }
            Assert.True(overshot);
            for (int j = 0; j < 4; j++) Assert.True(Vector2.Distance(rest[j], h.p[j]) < 1e-3f, $"point {j}: {h.p[j]} vs {rest[j]}");
            var settled = (Vector2[])h.p.Clone();
            // Well after the snap's second the call must change nothing at all, hence the exact
            // comparison.
            band.Band(away, h, 1f / 60f, t0 + 1.5f);
            Assert.Equal(settled, h.p);
        }

        [Fact]
        public void A_strand_the_band_never_caught_does_not_snap_in_the_first_second()
        {
            using var s = new ShapeScene();
            var band = Band(s);
            var h = s[0];
            var rest = (Vector2[])h.p.Clone();
            // A new strand has a start time of 0, so at time 0.5 it looks like one released half a
            // second ago. It must still not move, because it was never caught.
            Assert.Equal(0f, h.hairBandStartAnimationTime);
            band.Band(new Vector3(30f, 30f, 0f), h, 1f / 60f, 0.5f);
            Assert.Equal(rest, h.p);
        }

        // ---- guards ----

        [Theory]
        [InlineData("zero length band")]
        [InlineData("band with no frame time")]
        [InlineData("band with an endless frame time")]
        [InlineData("curl with no frame time")]
        [InlineData("curl with a missing frame time")]
        [InlineData("braid of a strand with no length")]
        [InlineData("braid beside the head centre")]
        [InlineData("slerp of empty vectors")]
        public void Open_divisions_are_guarded_and_no_NaN_reaches_a_strand(string kind)
        {
            using var s = new ShapeScene();
            var h = s[0];
            var rest = (Vector2[])h.p.Clone();
            switch (kind)
            {
                case "zero length band":
                {
                    var band = Band(s);
                    h.length = 0f;
                    for (int i = 0; i < h.p.Length; i++) h.p[i] = Vector2.Zero;
                    // The finger is on the root, where all the points lie, so the strand is
                    // caught. The next call pulls over no distance, and the two after it pull a
                    // strand of no length from 0.5 away.
                    band.Band(h.trans.position, h, 1f / 60f, 3f);
                    Assert.Equal(ToolBand.Held, h.distances[0]);
                    band.Band(h.trans.position, h, 1f / 60f, 3.1f);
                    band.Band(h.trans.position + new Vector3(0.5f, 0f, 0f), h, 1f / 60f, 3.2f);
                    band.Band(h.trans.position + new Vector3(0.5f, 0f, 0f), h, 1f / 60f, 3.3f);
                    break;
                }
                case "band with no frame time":
                case "band with an endless frame time":
                {
                    var band = Band(s);
                    float dt = kind == "band with no frame time" ? 0f : float.PositiveInfinity;
                    // The first call catches the strand and the second is the one that would pull
                    // it, so the bad frame time meets both steps.
                    band.Band(ShapeScene.World(h, 3), h, dt, 3f);
                    band.Band(ShapeScene.World(h, 3) + new Vector3(0.3f, 0f, 0f), h, dt, 3.1f);
                    Assert.Equal(rest, h.p); // a frame time of 0 (or none usable) pulls nothing
                    break;
                }
                case "curl with no frame time":
                case "curl with a missing frame time":
                {
                    var curl = Make(s, "curl");
                    h.hairType = HairTypeEnum.Wavy;
                    h.hairTypeFactor = 0.5f;
                    float dt = kind == "curl with no frame time" ? 0f : float.NaN;
                    // A frame time of 0 must add nothing, and NaN must not get into the factor,
                    // where every later step would keep it.
                    ShapeScene.Act(curl, ShapeScene.World(h, 2), dt);
                    Assert.Equal((HairTypeEnum.Wavy, 0.5f), (h.hairType, h.hairTypeFactor));
                    // A pitch outside 0.7 to 1.15, the idle and the changing targets, would be
                    // altered by the clamp and fail the comparison.
                    Assert.Equal(Math.Clamp(curl.soundPitch, 0.7f, 1.15f), curl.soundPitch);
                    break;
                }
                case "braid of a strand with no length":
                case "braid beside the head centre":
                {
                    var b = (ToolBraider)Make(s, "braid");
                    if (kind == "braid of a strand with no length")
                    {
                        h.length = 0f;
                        for (int i = 0; i < h.p.Length; i++) h.p[i] = Vector2.Zero;
                        for (int i = 0; i < h.distances.Length; i++) h.distances[i] = 0f;
                    }
                    else s.Hairs.hairCenter.position = ShapeScene.World(h, 1);
                    s.Hairs.CacheHairTransforms();
                    var l = h.p[2];
                    // Counts from 0 to 39, so both the twisting frames and those from 30 on are
                    // run, with a small stroke in each.
                    for (int f = 0; f < 40; f++) { h.touchDownFrames = f; b.Braid(l, l - new Vector2(0.01f, 0f), h, 1f / 60f, 0f); }
                    break;
                }
                case "slerp of empty vectors":
                    // An empty vector has no angle to turn through, so the result falls back to a
                    // straight blend: half of (1, 2).
                    Assert.Equal(new Vector2(0.5f, 1f), ToolBand.SlerpUnclamped(Vector2.Zero, new Vector2(1f, 2f), 0.5f));
                    // Opposite vectors are 180 degrees apart, where the sine a slerp divides by is
                    // zero. The half-way result must still be finite and keep the length 1.
                    var opposite = ToolBand.SlerpUnclamped(new Vector2(1f, 0f), new Vector2(-1f, 0f), 0.5f);
                    Assert.True(float.IsFinite(opposite.X) && float.IsFinite(opposite.Y));
                    Assert.Equal(1f, opposite.Length(), 4);
                    break;
            }
            // Closes every case, so a new one needs only its own steps; the message names the case
            // and prints the points.
            Assert.True(ShapeScene.Finite(h), kind + ": " + string.Join(", ", h.p));
        }

        /// <summary>
        /// Shortens calls inside this class: the finger stands still and the clock keeps its
        /// default of 5.
        /// </summary>
        private static void Act(Tool t, Vector3 at, float dt) => ShapeScene.Act(t, at, dt);
    }
}
