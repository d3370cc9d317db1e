/*
 * Runs tool hand models in a stepped game harness and checks what a player would notice: which
 * model a tool gets, where it appears on screen and how its parts move. Scene sets up a tagged
 * camera and a "Tools" parent, and each test's callback fills that parent. Tests then give a model
 * its position, visibility or working level, step frames, and only afterwards read transforms,
 * because the effects are spread over frames. Poses are judged against the rest pose or an earlier
 * reading, not against fixed coordinates.
 */
using System;
using System.Numerics;
using Vandra.Content.Tools;
using Vandra.Engine;
using Xunit;

namespace Vandra.Game.Tests.Tools
{
    /// <summary>
    /// Objects are looked up through process-wide statics such as SceneObject.Find and Camera.main,
    /// so these tests share a collection, which xUnit does not run in parallel with itself.
    /// </summary>
    [Collection(ProcessState.Name)]
    public class ToolHandModelTests
    {
        private static GameHarness Scene(Action<Transform> build) => new GameHarness(("hand", -1, _ =>
        {
            var cam = new SceneObject("Camera") { tag = "MainCamera" };
            cam.transform.position = new Vector3(0f, 0.9f, -6.4f);
            cam.AddComponent<Camera>().fieldOfView = 40f;
            build(new SceneObject("Tools").transform);
        }));

        /// <summary>
        /// Looks up by object name, so a scene should hold one hand per model name.
        /// </summary>
        private static ToolHandModel Hand(string model) => SceneObject.Find("Hand " + model).GetComponent<ToolHandModel>();

        /// <summary>
        /// Drops the depth, so two points on one camera ray land on the same spot however far apart
        /// they are.
        /// </summary>
        private static Vector2 OnScreen(Vector3 p) { var s = Camera.main.WorldToScreenPoint(p); return new Vector2(s.X, s.Y); }

        [Fact]
        public void Every_tool_gets_the_model_of_its_type_and_the_types_without_one_get_none()
        {
            using var h = Scene(parent => ToolContent.CreateTools(parent));
            var tools = ToolContent.CreateTools(new SceneObject("More").transform);
            Assert.Contains(tools, t => t.type == ToolType.None);
            // Hidden until the tool acts: the first frame switches every rig off (after its parts were created).
            h.Step();
            foreach (var t in tools)
            {
                // A null name means the tool type has no model, and then the tool's handModel must
                // be null too.
                string model = ToolModels.ModelForToolType(t.type.ToString());
                if (model == null) { Assert.Null(t.handModel); continue; }
                var hand = Assert.IsType<ToolHandModel>(t.handModel);
                Assert.Equal((model, t), (hand.rig.modelName, hand.tool));
                Assert.False(hand.isVisible);
                Assert.False(hand.rig.sceneObject.activeSelf);
            }
        }

        [Fact]
        public void The_model_pops_up_at_the_finger_in_front_of_it_eases_after_it_and_hides_when_told()
        {
            using var h = Scene(parent => ToolContent.MakeHandModel(ToolModels.Create(ToolModels.Comb), null, parent));
            var hand = Hand(ToolModels.Comb);
            var finger = new Vector3(0.3f, 1.2f, 0f);
            // With true the model is placed at the finger at once; the later call with false has
            // it ease there.
            hand.MoveTo(finger, true);
            hand.SetVisible(true);
            h.Step();
            Assert.True(hand.rig.sceneObject.activeSelf);
            // Nearer the camera than the finger's point, on the camera's line through it: it covers the finger on screen.
            Assert.True(Vector2.Distance(OnScreen(hand.transform.position), OnScreen(finger)) < 0.5f);
            // The camera sits at z -6.4, so nearer means a smaller Z. The ray to this finger is
            // (0.3, 0.3, 6.4), about 6.41 long, so nearly the whole offset falls on Z.
            Assert.InRange(hand.transform.position.Z, finger.Z - hand.towardCamera - 0.01f, finger.Z - hand.towardCamera * 0.9f);
            h.Step(10);
            Assert.InRange(hand.shown, 0.999f, 1f);

            // Eased: part of the way after a frame, there after half a second.
            var next = new Vector3(-0.5f, 0.8f, 0f);
            hand.MoveTo(next, false);
            h.Step();
            float moved = Vector2.Distance(OnScreen(hand.transform.position), OnScreen(finger)), all = Vector2.Distance(OnScreen(next), OnScreen(finger));
            // Both distances start at the old finger point, so this bounds the share covered in
            // one frame: below 0.1 it hardly moved, above 0.8 it practically jumped.
            Assert.InRange(moved, all * 0.1f, all * 0.8f);
            h.Step(30);
            Assert.True(Vector2.Distance(OnScreen(hand.transform.position), OnScreen(next)) < 0.5f);

            hand.SetVisible(false);
            h.Step();
            Assert.True(hand.rig.sceneObject.activeSelf); // shrinking away
            h.Step(10);
            Assert.False(hand.rig.sceneObject.activeSelf);
        }

        [Fact]
        public void Actions_play_each_models_motion_and_working_drives_the_buzz_and_the_spin_without_allocating()
        {
            using var h = Scene(parent =>
            {
                foreach (var m in new[] { ToolModels.Scissors, ToolModels.Clipper, ToolModels.Frizzer, ToolModels.SprayCan })
                    ToolContent.MakeHandModel(ToolModels.Create(m), null, parent);
            });
            ToolHandModel scissors = Hand(ToolModels.Scissors), clipper = Hand(ToolModels.Clipper), frizzer = Hand(ToolModels.Frizzer), can = Hand(ToolModels.SprayCan);
            foreach (var m in new[] { scissors, clipper, frizzer, can }) { m.MoveTo(new Vector3(0f, 1f, 0f), true); m.SetVisible(true); }
            h.Step(12);

            // Scissors: open at rest, snipped shut at the height of an action, open again after it.
            float Gap() => Quaternion.Dot(scissors.rig.Part("BladeA").localRotation, scissors.rig.Part("BladeB").localRotation);
            // The dot of two unit rotations is the cosine of half the angle between them, so a
            // larger value means closer blades: 60 degrees apart gives 0.866, aligned gives 1.
            float open = Gap();
            scissors.Pulse();
            h.Step(4);
            float shut = Gap();
            Assert.True(shut > open + 0.01f, $"blades {open} open, {shut} in the snip");
            h.Step(20);
            Assert.Equal(open, Gap(), 3);
            Assert.Equal(1, scissors.pulses);

            // The spray can's nozzle is held down while it works.
            var nozzle = can.rig.Part("Nozzle");
            int ni = can.rig.PartIndex("Nozzle");
            can.SetWorking(1f);
            h.Step(20);
            Assert.True(Vector3.Distance(nozzle.localPosition, can.rig.restPositions[ni]) > 0.015f);

            // The clipper buzzes harder at work; the frizzer's head spins faster.
            var head = clipper.rig.Part("BladeHead");
            int hi = clipper.rig.PartIndex("BladeHead");
            // Sums the offset from rest over 30 frames, since a single frame may catch the
            // vibration near its zero crossing. The 15 steps before it let the new working level
            // settle.
            float Buzz(float working)
            {
                clipper.SetWorking(working);
                h.Step(15);
                float sum = 0f;
                for (int i = 0; i < 30; i++) { clipper.SetWorking(working); h.Step(); sum += Vector3.Distance(head.localPosition, clipper.rig.restPositions[hi]); }
                return sum;
            }
            float idle = Buzz(0f), busy = Buzz(1f);
            Assert.True(idle > 0f && busy > idle * 3f, $"buzz {idle} idle, {busy} at work");

            var spin = frizzer.rig.Part("Head");
            Quaternion a = spin.localRotation;
            frizzer.SetWorking(1f);
            h.Step();
            Assert.NotEqual(a, spin.localRotation);

            // A frame of four working models with actions allocates nothing.
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 120; i++)
            {
                // Pulses fall on frames 0, 10 and so on to 110, so the measured stretch includes
                // 12 actions of each tool.
                if (i % 10 == 0) { scissors.Pulse(); can.Pulse(); }
                clipper.SetWorking(1f);
                scissors.MoveTo(new Vector3(MathF.Sin(i * 0.1f), 1f, 0f), false);
                h.Step();
            }
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - bytes);
        }
    }
}
