/*
 * Exercises the animation player by stepping a small scene in fixed 1/16 s frames and reading back
 * bone positions, rotations, state weights and times. Rig builds the skeleton and the player from
 * clips the test passes in, and most tests then play, fade or queue states, call Step and compare
 * the result. Many clips hold one constant, so the hips' x shows which clip is driving, while
 * ramps whose value equals their time turn a position into a reading of the clip time. Rigs and
 * harnesses are disposed at the end of each test. The last classes cover templates loaded by path,
 * the place of the pose within the frame, and allocation.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Vandra.Engine;
using Xunit;

namespace Vandra.Engine.Tests
{
    /// <summary>A component with animatable members of every supported kind.</summary>
    public sealed class Dial : Component
    {
        public float level;
        /// <summary>
        /// An integer target: the curve value is rounded, so 2.6 arrives as 3.
        /// </summary>
        public int steps;
        public bool lit;
        /// <summary>
        /// A property rather than a field, starting away from zero so that a half-weight blend
        /// shows which value it mixes with: 0.5 * 6 + 0.5 * 2 = 4.
        /// </summary>
        public float Gain { get; set; } = 2f;
        /// <summary>
        /// Being readonly, it is no valid target: a curve that names it gives a warning and the
        /// value stays 1.
        /// </summary>
        public readonly float fixedValue = 1f;
    }

    /// <summary>A small skeleton (Hips / Spine / Head, Hips / Legs) with an animation player; clips are added by the test.</summary>
    internal sealed class Rig : IDisposable
    {
        public const float Dt = 1f / 16f; // exact in binary, so times and fades add up exactly
        public readonly Harness h;
        public readonly Animation a;
        public readonly Transform root, hips, spine, head, legs;
        public readonly Dial dial;

        /// <summary>
        /// The clips are added inside the scene callback, before any frame runs, each under its own
        /// name, so a test must give its clips distinct names.
        /// </summary>
        public Rig(params AnimationClip[] clips)
        {
            h = new Harness(_ =>
            {
                var o = new SceneObject("Rig");
                // These names make up the curve paths, which are relative to the object that holds
                // the player: "Hips/Spine/Head", without "Rig". Renaming one breaks both the
                // lookups below and the clips.
                var hp = SceneObject.Create("Hips", o.transform);
                var sp = SceneObject.Create("Spine", hp.transform);
                SceneObject.Create("Head", sp.transform);
                SceneObject.Create("Legs", hp.transform);
                o.AddComponent<Dial>();
                var an = o.AddComponent<Animation>();
                foreach (var c in clips) an.AddClip(c, c.name);
            });
            // The scene objects are looked up once the harness is made, so this relies on the
            // callback having run by the time its constructor returns.
            a = SceneObject.Find("Rig").GetComponent<Animation>();
            root = a.transform;
            hips = root.Find("Hips"); spine = root.Find("Hips/Spine"); head = root.Find("Hips/Spine/Head"); legs = root.Find("Hips/Legs");
            dial = a.GetComponent<Dial>();
        }

        /// <summary>
        /// Sixteen frames make one second, so the frame counts in the tests are sixteenths of a
        /// second.
        /// </summary>
        public void Step(int frames = 1) => h.Step(frames, Dt);
        public void Dispose() => h.Dispose();

        /// <summary>
        /// Builds a clip from any number of curves. An empty path would name the player's own
        /// object; the others name a bone below it.
        /// </summary>
        public static AnimationClip Clip(string name, WrapMode wrap, params (string path, AnimProperty p, Curve c)[] curves)
        {
            var c = new AnimationClip(name) { wrapMode = wrap };
            foreach (var (path, p, curve) in curves) c.SetCurve(path, p, curve);
            return c;
        }

        /// <summary>A clip holding the hips' local x at <paramref name="x"/> for <paramref name="length"/> seconds.</summary>
        public static AnimationClip HipsX(string name, float x, float length = 1f, WrapMode wrap = WrapMode.Loop)
            => Clip(name, wrap, ("Hips", AnimProperty.LocalPositionX, Curve.Constant(0f, length, x)));
    }

    public class AnimationCrossFadeTests
    {
        /// <summary>
        /// Eight steps cover the whole 0.5 s fade, so the weights are read once per frame from 1/8
        /// to the end. Both modes must fade layer 0 alike; only the fate of the state on layer 1
        /// differs.
        /// </summary>
        [Theory]
        [InlineData(PlayMode.StopSameLayer, true)]
        [InlineData(PlayMode.StopAll, false)]
        public void Cross_fades_move_weights_linearly_and_stop_the_layer_or_everything(PlayMode mode, bool upperKeepsPlaying)
        {
            using var r = new Rig(Rig.HipsX("a", 10f), Rig.HipsX("b", 20f), Rig.HipsX("upper", 0f));
            r.a["upper"].layer = 1;
            // An additive clip that holds one constant differs by nothing from its first frame, so
            // it can run above the fade without shifting the hips away from the expected 20.
            r.a["upper"].blendMode = AnimationBlendMode.Additive;
            r.a.Play("a");
            r.a.Play("upper");
            Assert.True(r.a.IsPlaying("a")); // a play on another layer leaves layer 0 alone
            r.Step();
            r.a.CrossFade("b", 0.5f, mode);
            var seen = new List<(float a, float b)>();
            // Weights are read after the step, so the first pair already includes one frame of
            // fading.
            for (int i = 0; i < 8; i++) { r.Step(); seen.Add((r.a["a"].weight, r.a["b"].weight)); }
            for (int i = 0; i < 8; i++)
            {
                // The share of the fade that has passed: at i = 1 it is 2 * (1/16) / 0.5 = 0.25,
                // so a is at 0.75 and b at 0.25.
                float t = (i + 1) * Rig.Dt / 0.5f;
                Assert.Equal(1f - t, seen[i].a, 4);
                Assert.Equal(t, seen[i].b, 4);
            }
            // A state whose weight has faded to 0 is stopped, not left running unseen.
            Assert.False(r.a.IsPlaying("a"));
            Assert.Equal(20f, r.hips.localPosition.X, 4);
            Assert.Equal(upperKeepsPlaying, r.a.IsPlaying("upper"));
        }

        /// <summary>
        /// A second fade takes over the weights as they stand and gives each of them the full new
        /// duration, whatever was left of the first fade.
        /// </summary>
        [Fact]
        public void A_cross_fade_started_mid_fade_brings_every_weight_to_its_end_at_the_same_time()
        {
            using var r = new Rig(Rig.HipsX("a", 10f), Rig.HipsX("b", 20f), Rig.HipsX("c", 40f));
            r.a.Play("a");
            r.a.CrossFade("b", 0.5f);
            r.Step(4); // a 0.5, b 0.5
            r.a.CrossFade("c", 0.5f);
            r.Step(4);
            // Half of the new fade has passed, so a has gone from 0.5 to 0.25. At the pace of the
            // first fade, which had 0.25 s left, it would already be 0.
            Assert.Equal(0.25f, r.a["a"].weight, 4);
            Assert.Equal(0.25f, r.a["b"].weight, 4);
            Assert.Equal(0.5f, r.a["c"].weight, 4);
            // the weights sum to 1, so the rest pose (x = 0) never shows through
            Assert.Equal(0.25f * 10f + 0.25f * 20f + 0.5f * 40f, r.hips.localPosition.X, 3);
            r.Step(4);
            Assert.False(r.a.IsPlaying("a"));
            Assert.False(r.a.IsPlaying("b"));
            Assert.Equal(40f, r.hips.localPosition.X, 4);
        }

        [Fact]
        public void A_stopped_state_cross_fades_in_from_the_normalized_time_set_before_the_call()
        {
            // Two seconds long with a value equal to its time, so normalized time 0.5 is 1 s and a
            // mix-up of the two units would show.
            var ramp = Rig.Clip("ramp", WrapMode.Loop, ("Hips", AnimProperty.LocalPositionY, Curve.Linear(0f, 0f, 2f, 2f)));
            using var r = new Rig(Rig.HipsX("a", 10f), ramp);
            r.a.Play("a");
            r.Step();
            // Set while the state is stopped. The fade must start from here and not rewind, so one
            // frame later the time is 1 + 1/16 = 1.0625.
            r.a["ramp"].normalizedTime = 0.5f;
            r.a.CrossFade("ramp", 0.25f);
            r.Step();
            Assert.Equal(1f + Rig.Dt, r.a["ramp"].time, 4);
        }
    }

    public class AnimationLayerTests
    {
        public static IEnumerable<object[]> Cases()
        {
            // (base weight, second base-layer weight, upper weight, expected hips x); base = 10, second = 30, upper = 20, rest = 0
            yield return new object[] { 1f, 0f, 0f, 10f };
            yield return new object[] { 0.5f, 0f, 0f, 5f };            // the remainder goes to the bound pose
            yield return new object[] { 1f, 1f, 0f, 20f };             // weights above 1 in a layer normalise
            // 0.25 * 10 + 0.25 * 30 = 10, and the unused half goes to the rest pose at 0.
            // Normalising here would give 20.
            yield return new object[] { 0.25f, 0.25f, 0f, 10f };       // below 1 they don't
            // 0.25 * 20 from the upper layer, then the remaining 0.75 * 10 from the base: 5 + 7.5
            // = 12.5.
            yield return new object[] { 1f, 0f, 0.25f, 12.5f };        // the upper layer takes its weight first
            yield return new object[] { 1f, 0f, 1f, 20f };             // and all of it
            yield return new object[] { 1f, 1f, 0.5f, 20f };           // lower layer: (10 + 30) / 2 under half of 20
        }

        [Theory]
        [MemberData(nameof(Cases))]
        public void Higher_layers_take_weight_first_and_lower_layers_get_the_rest(float wBase, float wSecond, float wUpper, float expected)
        {
            using var r = new Rig(Rig.HipsX("base", 10f), Rig.HipsX("second", 30f), Rig.HipsX("upper", 20f));
            // Layers need not be consecutive: 3 lies above 0 with nothing between them.
            r.a["upper"].layer = 3;
            foreach (var (n, w) in new[] { ("base", wBase), ("second", wSecond), ("upper", wUpper) })
            {
                var s = r.a[n];
                // The states are switched on by hand because two of them share a layer and must
                // run together at the weights of the case, without a play call choosing weights or
                // stopping a neighbour.
                s.enabled = w > 0f;
                s.weight = w;
            }
            r.Step();
            Assert.Equal(expected, r.hips.localPosition.X, 3);
        }

        /// <summary>
        /// Weight is shared out per driven value, not per layer: the upper state at full weight
        /// takes the legs, yet the hips still get all of the base clip.
        /// </summary>
        [Fact]
        public void An_upper_layer_that_does_not_drive_a_value_leaves_all_of_it_to_the_lower_layers()
        {
            var upper = Rig.Clip("upper", WrapMode.Loop, ("Hips/Legs", AnimProperty.LocalPositionX, Curve.Constant(0f, 1f, 5f)));
            using var r = new Rig(Rig.HipsX("base", 10f), upper);
            r.a["upper"].layer = 2;
            r.a.Play("base");
            r.a.Play("upper");
            r.Step();
            Assert.Equal(10f, r.hips.localPosition.X, 4);
            Assert.Equal(5f, r.legs.localPosition.X, 4);
        }

        [Fact]
        public void Euler_curves_blend_as_rotations_not_as_angles()
        {
            // 350 and 10 degrees half and half are 0 degrees; averaging the angles would give 180
            var a = Rig.Clip("a", WrapMode.Loop, ("Hips", AnimProperty.LocalEulerZ, Curve.Constant(0f, 1f, 350f)));
            var b = Rig.Clip("b", WrapMode.Loop, ("Hips", AnimProperty.LocalEulerZ, Curve.Constant(0f, 1f, 10f)));
            // The four components of one rotation go into four separate constant curves, which the
            // player has to put together again as a single rotation of the head.
            var q = Quat.Euler(90f, 0f, 0f);
            var quat = Rig.Clip("quat", WrapMode.Loop,
                ("Hips/Spine/Head", AnimProperty.LocalRotationX, Curve.Constant(0f, 1f, q.X)), ("Hips/Spine/Head", AnimProperty.LocalRotationY, Curve.Constant(0f, 1f, q.Y)),
                ("Hips/Spine/Head", AnimProperty.LocalRotationZ, Curve.Constant(0f, 1f, q.Z)), ("Hips/Spine/Head", AnimProperty.LocalRotationW, Curve.Constant(0f, 1f, q.W)));
            using var r = new Rig(a, b, quat);
            // Both have weight 1 in the same layer, so they are normalised to half each.
            foreach (var n in new[] { "a", "b" }) { r.a[n].enabled = true; r.a[n].weight = 1f; }
            r.Step();
            Assert.True(Quat.Angle(r.hips.localRotation, Quaternion.Identity) < 0.01f);

            r.a.Stop();
            r.a["quat"].enabled = true;
            r.a["quat"].weight = 0.5f; // half of 90 degrees from the bound (identity) rotation
            r.Step();
            Assert.InRange(Quat.Angle(r.head.localRotation, Quaternion.Identity), 44.9f, 45.1f);
            // The angle checked just before holds for a turn about any axis; this compares with
            // the expected rotation itself, so the axis counts too.
            Assert.True(Quat.Angle(r.head.localRotation, Quat.Euler(45f, 0f, 0f)) < 0.1f);
        }
    }

    public class AnimationWrapAndAdditiveTests
    {
        public static IEnumerable<object[]> WrapCases()
        {
            // (wrap, speed, start time, frames of 1/16 s, expected value = sampled clip time, still playing)
            yield return new object[] { WrapMode.Loop, 1f, 0f, 20, 0.25f, true };
            // Four frames backwards from 0 give -0.25, which wraps to 0.75.
            yield return new object[] { WrapMode.Loop, -1f, 0f, 4, 0.75f, true };
            // At double speed ten frames are 1.25 s of clip time, which is 0.25 into the second
            // round.
            yield return new object[] { WrapMode.Loop, 2f, 0f, 10, 0.25f, true };
            // After 1.25 s the clip is a quarter of the way back from its end: 1 - 0.25 = 0.75.
            yield return new object[] { WrapMode.PingPong, 1f, 0f, 20, 0.75f, true };
            // Time below 0 is mirrored, so -0.25 samples at 0.25; a loop would give 0.75.
            yield return new object[] { WrapMode.PingPong, -1f, 0f, 4, 0.25f, true };
            yield return new object[] { WrapMode.ClampForever, 1f, 0f, 32, 1f, true };
            // Running backwards it is held at the start of the clip and still counts as playing,
            // unlike Once.
            yield return new object[] { WrapMode.ClampForever, -1f, 1f, 32, 0f, true };
            yield return new object[] { WrapMode.Once, 1f, 0f, 8, 0.5f, true };
            yield return new object[] { WrapMode.Once, 1f, 0f, 32, 1f, false };   // the last frame stays shown
            yield return new object[] { WrapMode.Once, -1f, 1f, 4, 0.75f, true };
            yield return new object[] { WrapMode.Once, -1f, 1f, 32, 0f, false };
        }

        [Theory]
        [MemberData(nameof(WrapCases))]
        public void Wrap_modes_and_negative_speed_shape_time(WrapMode wrap, float speed, float start, int frames, float expected, bool playing)
        {
            // The value equals the time, so the hips' x is the clip time after wrapping.
            var ramp = Rig.Clip("ramp", wrap, ("Hips", AnimProperty.LocalPositionX, Curve.Linear(0f, 0f, 1f, 1f)));
            using var r = new Rig(ramp);
            r.a.Play("ramp");
            // Speed and time are set after the play, so the case's own start holds whatever time
            // the play began from.
            r.a["ramp"].speed = speed;
            r.a["ramp"].time = start;
            r.Step(frames);
            Assert.Equal(expected, r.hips.localPosition.X, 4);
            Assert.Equal(playing, r.a.IsPlaying("ramp"));
            // Only the time goes back to 0. The pose checked above still shows where the clip
            // ended, so the rewind must not be sampled.
            if (!playing) Assert.Equal(0f, r.a["ramp"].time); // a finished state is rewound
        }

        [Fact]
        public void Clamp_forever_keeps_counting_normalized_time_past_the_end()
        {
            var ramp = Rig.Clip("ramp", WrapMode.ClampForever, ("Hips", AnimProperty.LocalPositionX, Curve.Linear(0f, 0f, 1f, 1f)));
            using var r = new Rig(ramp);
            r.a.Play("ramp");
            // Twenty-four frames are 1.5 s of a one-second clip: only the sampling is clamped, not
            // the counted time.
            r.Step(24);
            Assert.Equal(1.5f, r.a["ramp"].normalizedTime, 4);
        }

        [Fact]
        public void Disabling_a_state_pauses_it_and_a_disabled_player_does_not_move()
        {
            var ramp = Rig.Clip("ramp", WrapMode.Loop, ("Hips", AnimProperty.LocalPositionX, Curve.Linear(0f, 0f, 1f, 1f)));
            using var r = new Rig(ramp);
            r.a.Play("ramp");
            r.Step(4);
            // Switching the state off freezes its time at 4/16 = 0.25, and switching it on again
            // continues from there: two more frames give 0.375.
            r.a["ramp"].enabled = false;
            r.Step(4);
            Assert.Equal(0.25f, r.a["ramp"].time, 4);
            r.a["ramp"].enabled = true;
            r.Step(2);
            Assert.Equal(0.375f, r.hips.localPosition.X, 4);
            // This disables the whole player while its state stays enabled, and the state's time
            // must stand still just the same.
            r.a.enabled = false;
            r.Step(4);
            Assert.Equal(0.375f, r.a["ramp"].time, 4);
        }

        /// <summary>
        /// The lean turns from 5 to 25 degrees and moves from 7 to 9, so at its end it differs from
        /// its first frame by 20 degrees and 2 units. Over a base of 40 and 3 that gives 60 and 5
        /// at full weight, and 50 and 4 at half. Halfway through at half weight it adds 5 degrees
        /// and 0.5.
        /// </summary>
        [Theory]
        [InlineData(0f, 1f, 40f, 3f)]     // at the first frame an additive clip adds nothing, whatever its values
        [InlineData(1f, 1f, 60f, 5f)]
        [InlineData(1f, 0.5f, 50f, 4f)]   // half weight adds half the difference
        [InlineData(0.5f, 0.5f, 45f, 3.5f)]
        public void An_additive_layer_adds_its_difference_from_the_first_frame_over_the_base_pose(float normalizedTime, float weight, float expectedZ, float expectedX)
        {
            var pose = Rig.Clip("pose", WrapMode.Loop,
                ("Hips", AnimProperty.LocalEulerZ, Curve.Constant(0f, 1f, 40f)), ("Hips", AnimProperty.LocalPositionX, Curve.Constant(0f, 1f, 3f)));
            // the lean starts away from the base pose: only its change counts
            var lean = Rig.Clip("lean", WrapMode.ClampForever,
                ("Hips", AnimProperty.LocalEulerZ, Curve.Linear(0f, 5f, 1f, 25f)), ("Hips", AnimProperty.LocalPositionX, Curve.Linear(0f, 7f, 1f, 9f)));
            using var r = new Rig(pose, lean);
            r.a.Play("pose");
            var s = r.a["lean"];
            // Speed 0 keeps the step from moving the time, so the clip is sampled exactly at the
            // normalized time of the case.
            s.layer = 10; s.blendMode = AnimationBlendMode.Additive; s.speed = 0f;
            s.enabled = true; s.normalizedTime = normalizedTime; s.weight = weight;
            r.Step();
            Assert.True(Quat.Angle(r.hips.localRotation, Quat.Euler(0f, 0f, expectedZ)) < 0.05f);
            Assert.Equal(expectedX, r.hips.localPosition.X, 4);
        }

        [Fact]
        public void An_additive_state_alone_moves_the_bound_pose()
        {
            // Halfway the curve is at 8, which is 1 above its first frame. With no base clip that
            // 1 is added to the bound y of 0, where a plain blend would give 8.
            var lean = Rig.Clip("lean", WrapMode.ClampForever, ("Hips", AnimProperty.LocalPositionY, Curve.Linear(0f, 7f, 1f, 9f)));
            using var r = new Rig(lean);
            var s = r.a["lean"];
            s.blendMode = AnimationBlendMode.Additive; s.speed = 0f; s.enabled = true; s.weight = 1f; s.normalizedTime = 0.5f;
            r.Step();
            Assert.Equal(1f, r.hips.localPosition.Y, 4);
        }
    }

    public class AnimationQueueTests
    {
        /// <summary>
        /// Each clip has its own constant, so a position tells which one shows: 1 for idle, 5 for
        /// react and 9 for other on the hips, 3 for top on the legs. idle and top loop; react ends
        /// after 16 frames and other after 8.
        /// </summary>
        private static Rig Make() => new Rig(
            Rig.HipsX("idle", 1f, 1f, WrapMode.Loop), Rig.HipsX("react", 5f, 1f, WrapMode.Once),
            Rig.HipsX("other", 9f, 0.5f, WrapMode.Once),
            Rig.Clip("top", WrapMode.Loop, ("Hips/Legs", AnimProperty.LocalPositionX, Curve.Constant(0f, 1f, 3f))));

        [Fact]
        public void Complete_others_waits_for_the_layer_to_finish_and_then_plays_in_the_same_frame()
        {
            using var r = Make();
            r.a["top"].layer = 4;
            r.a.Play("top"); // another layer does not hold the queue up
            r.a.Play("react");
            var q = r.a.PlayQueued("other", QueueMode.CompleteOthers);
            // The state was free when it was queued, so the named state itself is returned and not
            // a copy.
            Assert.Same(r.a["other"], q);
            // 15/16 s: one frame short of the end of react, so the queue must still be waiting.
            r.Step(15);
            Assert.False(r.a.IsPlaying("other"));
            Assert.Equal(5f, r.hips.localPosition.X);
            r.Step(); // react reaches its end: other takes over at once, from its start
            Assert.True(r.a.IsPlaying("other"));
            Assert.False(r.a.IsPlaying("react"));
            Assert.Equal(0f, r.a["other"].time);
            // The new pose shows in the very frame in which react ends, with no frame of rest pose
            // between them.
            Assert.Equal(9f, r.hips.localPosition.X);
        }

        [Fact]
        public void Complete_others_never_starts_behind_a_loop_and_a_plain_play_drops_it()
        {
            using var r = Make();
            r.a.Play("idle");
            // With no mode given the play waits for the layer to finish.
            r.a.PlayQueued("react");
            // Two and a half rounds of idle: a loop has no end, so the queued play is not
            // released.
            r.Step(40);
            Assert.False(r.a.IsPlaying("react"));
            // The stop comes first so that the following call is a fresh start of idle and not a
            // play of a running state.
            r.a.Stop("idle");
            r.a.Play("idle"); // a play on the layer drops what waits there
            r.Step(2);
            Assert.False(r.a.IsPlaying("react"));

            r.a.Stop();
            r.a.PlayQueued("react"); // nothing plays: it starts at once
            Assert.True(r.a.IsPlaying("react"));
        }

        [Fact]
        public void Play_now_starts_at_once_and_stops_the_layer()
        {
            using var r = Make();
            r.a.Play("idle");
            r.Step(3);
            var s = r.a.PlayQueued("react", QueueMode.PlayNow);
            Assert.Same(r.a["react"], s);
            Assert.True(r.a.IsPlaying("react"));
            Assert.False(r.a.IsPlaying("idle"));
            r.Step();
            Assert.Equal(5f, r.hips.localPosition.X);

            r.a["other"].speed = -1f; // a queued play backwards starts from the end
            // The clip lasts 0.5 s, so its end is time 0.5. The value is read from the returned
            // state before any frame runs.
            Assert.Equal(0.5f, r.a.PlayQueued("other", QueueMode.PlayNow).time);
        }

        /// <summary>
        /// react lasts 1 s and the fade 0.25 s, so the fade must begin at 0.75 s, which is frame
        /// 12. Starting it only when react ends would leave nothing to fade from.
        /// </summary>
        [Fact]
        public void A_queued_cross_fade_starts_fading_so_that_it_is_full_when_the_others_end()
        {
            using var r = Make();
            r.a.Play("react");
            r.a.CrossFadeQueued("idle", 0.25f, QueueMode.CompleteOthers);
            r.Step(11); // 0.6875 s: 0.3125 s left
            Assert.False(r.a.IsPlaying("idle"));
            r.Step(); // 0.25 s left: the fade starts
            Assert.True(r.a.IsPlaying("idle"));
            for (int i = 0; i < 3; i++)
            {
                r.Step();
                // At each step of the fade the two weights share the whole, so the rest pose does
                // not show through.
                Assert.Equal(1f, r.a["idle"].weight + r.a["react"].weight, 4);
            }
            r.Step();
            Assert.False(r.a.IsPlaying("react"));
            Assert.Equal(1f, r.a["idle"].weight);
            Assert.Equal(1f, r.hips.localPosition.X, 4);
        }

        /// <summary>
        /// The second call queues idle while idle is itself still fading out. The fade to react
        /// ends after 4 frames, the fade back begins at frame 12, when react is at 0.75 s, and it
        /// ends at frame 16 together with react.
        /// </summary>
        [Fact]
        public void A_one_shot_reaction_returns_to_idle_through_two_queued_cross_fades()
        {
            using var r = Make();
            r.a.Play("idle");
            r.Step(5);
            r.a.CrossFadeQueued("react", 0.25f, QueueMode.PlayNow);
            r.a.CrossFadeQueued("idle", 0.25f, QueueMode.CompleteOthers);
            r.Step(4);
            Assert.False(r.a.IsPlaying("idle"));
            Assert.Equal(5f, r.hips.localPosition.X, 4);
            r.Step(8); // react has 0.25 s left: idle fades back in from its start
            Assert.True(r.a.IsPlaying("idle"));
            r.Step(4);
            Assert.False(r.a.IsPlaying("react"));
            Assert.Equal(1f, r.a["idle"].weight);
            // Four frames since its restart. The named state carries the time and the weight, so
            // it was free again when its turn came and its earlier time was not kept.
            Assert.Equal(0.25f, r.a["idle"].time, 4);
            r.Step(40);
            Assert.True(r.a.IsPlaying("idle"));
        }

        /// <summary>
        /// One state cannot fade out and fade in from its start at once, so a second state of the
        /// same clip takes the new play while the named one fades away.
        /// </summary>
        [Fact]
        public void Queuing_a_clip_that_is_playing_fades_in_a_fresh_copy_from_its_start()
        {
            var ramp = Rig.Clip("ramp", WrapMode.Loop, ("Hips", AnimProperty.LocalPositionX, Curve.Linear(0f, 0f, 1f, 1f)));
            using var r = new Rig(ramp);
            r.a.Play("ramp");
            // Set on the named state before the queuing, since the copy takes its settings from
            // there.
            r.a["ramp"].speed = 0.5f;
            r.Step(8);
            var copy = r.a.CrossFadeQueued("ramp", 0.25f, QueueMode.PlayNow);
            Assert.NotSame(r.a["ramp"], copy);
            Assert.Equal(0.5f, copy.speed); // the copy takes the named state's settings
            r.Step(2);
            // Two frames are 0.125 s, half of the 0.25 s fade.
            Assert.Equal(0.5f, copy.weight, 4);
            Assert.Equal(0.5f, r.a["ramp"].weight, 4);
            r.Step(2);
            Assert.False(r.a["ramp"].enabled);
            // Asking by name also counts a running copy: the named state is off here, yet the clip
            // is still playing.
            Assert.True(r.a.IsPlaying("ramp"));
            // Four frames at half speed: 0.25 * 0.5 = 0.125, counted from 0. The named state was
            // already at 0.25 when the copy began.
            Assert.Equal(0.125f, copy.time, 4);
            Assert.Equal(0.125f, r.hips.localPosition.X, 4);
            // once the copy is done it is reused, not made again
            r.a.Stop();
            r.a.Play("ramp");
            Assert.Same(copy, r.a.CrossFadeQueued("ramp", 0.25f, QueueMode.PlayNow));
        }
    }

    public class AnimationMixingAndPropertyTests
    {
        /// <summary>
        /// Drives the same three bones as Stand but to 5 where Stand gives 1, so each bone tells
        /// which of the two clips reached it.
        /// </summary>
        private static AnimationClip Wave() => Rig.Clip("wave", WrapMode.Loop,
            ("Hips/Spine", AnimProperty.LocalPositionX, Curve.Constant(0f, 1f, 5f)),
            ("Hips/Spine/Head", AnimProperty.LocalPositionX, Curve.Constant(0f, 1f, 5f)),
            ("Hips/Legs", AnimProperty.LocalPositionX, Curve.Constant(0f, 1f, 5f)));

        private static AnimationClip Stand() => Rig.Clip("stand", WrapMode.Loop,
            ("Hips/Spine", AnimProperty.LocalPositionX, Curve.Constant(0f, 1f, 1f)),
            ("Hips/Spine/Head", AnimProperty.LocalPositionX, Curve.Constant(0f, 1f, 1f)),
            ("Hips/Legs", AnimProperty.LocalPositionX, Curve.Constant(0f, 1f, 1f)));

        /// <summary>
        /// With wave on the upper layer, the bones it is allowed to drive read 5 and the others
        /// fall back to 1. Without recursion only the spine itself is let in, so the head below it
        /// stays at 1.
        /// </summary>
        [Theory]
        [InlineData(true, 5f, 5f, 1f)]
        [InlineData(false, 5f, 1f, 1f)]
        public void Mixing_transforms_restrict_a_state_to_part_of_the_skeleton(bool recursive, float spine, float head, float legs)
        {
            using var r = new Rig(Stand(), Wave());
            r.a["wave"].layer = 1;
            r.a["wave"].AddMixingTransform(r.spine, recursive);
            r.a.Play("stand");
            r.a.Play("wave");
            r.Step();
            Assert.Equal(spine, r.spine.localPosition.X);
            Assert.Equal(head, r.head.localPosition.X);
            Assert.Equal(legs, r.legs.localPosition.X);

            // With its last mixing transform gone the state is no longer restricted and drives the
            // whole clip again, so the legs go from 1 to 5.
            r.a["wave"].RemoveMixingTransform(r.spine);
            r.Step();
            Assert.Equal(5f, r.legs.localPosition.X);
        }

        [Fact]
        public void Curves_drive_component_members_by_name_and_blend_like_any_value()
        {
            var c = new AnimationClip("glow") { wrapMode = WrapMode.Loop };
            // The empty path stands for the object that holds the player, which is where the Rig
            // puts its Dial.
            c.SetCurve("", typeof(Dial), "level", Curve.Linear(0f, 0f, 1f, 1f));
            c.SetCurve("", typeof(Dial), "Gain", Curve.Constant(0f, 1f, 6f));
            c.SetCurve("", typeof(Dial), "steps", Curve.Constant(0f, 1f, 2.6f));
            c.SetCurve("", typeof(Dial), "lit", Curve.Constant(0f, 1f, 1f));
            using var r = new Rig(c);
            var warnings = new List<string>();
            r.h.Runtime.MessageLogged += (level, m) => { if (level == LogLevel.Warning) warnings.Add(m); };
            r.a.Play("glow");
            r.Step(8);
            Assert.Equal(0.5f, r.dial.level, 4);
            Assert.Equal(6f, r.dial.Gain);
            Assert.Equal(3, r.dial.steps);
            Assert.True(r.dial.lit);

            r.a["glow"].weight = 0.5f; // half of the value bound at the start (Gain 2)
            r.Step();
            // The property stood at 6 before this step. Blending with the current value would
            // leave it at 6, so the other half must come from the value stored at binding.
            Assert.Equal(4f, r.dial.Gain, 4);

            var bad = new AnimationClip("bad") { wrapMode = WrapMode.Loop };
            // Three curves that cannot be bound: an unknown member, a readonly field and a path
            // with no object. Each costs one warning, and the valid fourth curve must still work
            // beside them.
            bad.SetCurve("", typeof(Dial), "missing", Curve.Constant(0f, 1f, 1f));
            bad.SetCurve("", typeof(Dial), "fixedValue", Curve.Constant(0f, 1f, 5f));
            bad.SetCurve("Nowhere", typeof(Dial), "level", Curve.Constant(0f, 1f, 1f));
            bad.SetCurve("", typeof(Dial), "level", Curve.Constant(0f, 1f, 0.25f));
            r.a.AddClip(bad, "bad"); // a live player binds a clip when it is added
            Assert.Equal(3, warnings.Count);
            r.a.Play("bad");
            r.Step(3);
            Assert.Equal(3, warnings.Count); // bound once: no warnings per frame
            Assert.Equal(0.25f, r.dial.level, 4);
            Assert.Equal(1f, r.dial.fixedValue);
        }
    }

    public class AnimationCopyTests
    {
        [Fact]
        public void Copies_of_a_template_body_loaded_by_path_animate_their_own_bones()
        {
            // Builds the template with settings made on the player before it is copied: the layer,
            // and a mixing transform that points at the template's own hips.
            SceneObject MakeBody()
            {
                var o = SceneObject.CreateTemplate("Body");
                var hips = SceneObject.CreateTemplate("Hips");
                hips.transform.SetParent(o.transform, false);
                var a = o.AddComponent<Animation>();
                a.AddClip(Rig.Clip("sway", WrapMode.Loop, ("Hips", AnimProperty.LocalPositionX, Curve.Linear(0f, 0f, 1f, 1f))), "sway");
                a["sway"].layer = 2;
                // A copy has to point this at its own hips. If it kept the template's bone, the
                // restriction would match nothing in the copy and its hips would not move.
                a["sway"].AddMixingTransform(hips.transform);
                return o;
            }
            Resources.RegisterFactory("Characters/TestBody", MakeBody);
            using var h = new Harness();
            var template = Resources.Load<SceneObject>("Characters/TestBody");
            Assert.NotNull(template);
            // Loading the same path twice gives one shared template, which is why the bodies are
            // instantiated and not used directly.
            Assert.Same(template, Resources.Load<SceneObject>("Characters/TestBody"));
            var one = SceneObject.Instantiate(template);
            var two = SceneObject.Instantiate(template);
            var a1 = one.GetComponent<Animation>(); var a2 = two.GetComponent<Animation>();
            Assert.Equal(2, a2["sway"].layer);
            a1.Play("sway");
            // The copies start 8 frames apart, so after 12 frames in all they stand at 0.75 and
            // 0.25. Shared states or shared bones would make them agree.
            h.Step(8, Rig.Dt);
            a2.Play("sway");
            h.Step(4, Rig.Dt);
            Assert.Equal(0.75f, one.transform.Find("Hips").localPosition.X, 4);
            Assert.Equal(0.25f, two.transform.Find("Hips").localPosition.X, 4);
            Assert.Equal(0f, template.transform.Find("Hips").localPosition.X);
            Assert.False(template.GetComponent<Animation>().IsPlaying("sway"));
        }
    }

    public class ResourceTests
    {
        [Fact]
        public void Templates_load_by_path_as_the_object_or_one_of_its_components_and_bad_paths_warn()
        {
            using var h = new Harness();
            Resources.RegisterFactory("Characters/Dialer", () =>
            {
                var o = SceneObject.CreateTemplate("Dialer");
                SceneObject.Create("Child", o.transform).AddComponent<Animation>();
                o.AddComponent<Dial>().level = 3f;
                return o;
            });
            // An exception thrown in a factory does not reach the caller: the load returns null
            // and logs a warning.
            Resources.RegisterFactory("Characters/Broken", () => throw new System.InvalidOperationException("no body"));
            var dial = Resources.Load<Dial>("Characters/Dialer");
            Assert.Equal(3f, dial.level);
            Assert.Same(dial.sceneObject, Resources.Load<SceneObject>("Characters/Dialer"));
            Assert.True(dial.sceneObject.IsTemplate);
            Assert.True(dial.transform.Find("Child").sceneObject.IsTemplate); // made under a template, the child is one too
            // Instantiating a component copies its object and returns the matching component of
            // the copy, with the field value set in the factory.
            Assert.Equal(3f, SceneObject.Instantiate(dial).level);

            int warnings = 0;
            h.Runtime.MessageLogged += (level, _) => { if (level == LogLevel.Warning) warnings++; };
            Assert.Null(Resources.Load<SceneObject>("Characters/Nobody"));
            Assert.Null(Resources.Load<SceneObject>("Characters/Broken"));
            Assert.Null(Resources.Load<Animation>("Characters/Dialer")); // the animation is on the child, not the loaded object
            Assert.Equal(3, warnings);
        }
    }

    public class AnimationFrameOrderTests
    {
        /// <summary>
        /// Records the bone's x at two points of each frame, before and after the pose is applied.
        /// </summary>
        private sealed class Probe : Behaviour
        {
            public Transform bone;
            public readonly List<float> inFrame = new List<float>(), afterFrame = new List<float>();
            protected internal override void OnFrame() => inFrame.Add(bone.localPosition.X);
            protected internal override void OnAfterFrame()
            {
                afterFrame.Add(bone.localPosition.X);
                // Changed after it was recorded, so the added 100 can only turn up in the next
                // frame's OnFrame, and the next pose must overwrite it instead of adding to it.
                bone.localPosition += new Vector3(100f, 0f, 0f); // an after-frame tweak lasts until the next pose
            }
        }

        [Fact]
        public void The_pose_is_applied_after_the_frame_updates_and_before_the_after_frame_pass()
        {
            var ramp = Rig.Clip("ramp", WrapMode.Loop, ("Hips", AnimProperty.LocalPositionX, Curve.Linear(0f, 0f, 1f, 1f)));
            using var r = new Rig(ramp);
            var probe = r.root.sceneObject.AddComponent<Probe>();
            probe.bone = r.hips;
            r.a.Play("ramp");
            r.Step(3);
            // Multiplying by 16 turns the sixteenths of a second into whole numbers. They stay
            // free of the added 100, which shows that each pose replaces the tweak.
            Assert.Equal(new[] { 1f, 2f, 3f }, probe.afterFrame.Select(x => x * 16f));
            // The frame updates see the pose of the frame before plus the tweak, 100 * 16 = 1600;
            // the first one sees the bound 0.
            Assert.Equal(new[] { 0f, 1f + 1600f, 2f + 1600f }, probe.inFrame.Select(x => x * 16f));
        }
            /// <summary>
            /// The clips, the bindings and the spare copy are made up front, so that the plays and
            /// frames between the two counter readings can be held to zero bytes.
            /// </summary>
            [Fact]
        public void The_first_play_of_a_bound_player_and_a_queued_play_over_a_busy_state_allocate_nothing()
        {
            // A tray's lift: many transforms, played for the first time long after the scene was made, then a queued
            // idle while the lift still runs (a poke) and again while both run.
            var clips = new List<AnimationClip>();
            string[] paths = { "Hips", "Hips/Spine", "Hips/Spine/Head", "Hips/Legs" };
            foreach (var name in new[] { "activate", "idleUse", "deactivate" })
            {
                var c = new AnimationClip(name) { wrapMode = name == "idleUse" ? WrapMode.Loop : WrapMode.Once };
                foreach (var p in paths)
                {
                    c.SetCurve(p, AnimProperty.LocalPositionX, Curve.Linear(0f, 0f, 0.5f, 1f));
                    c.SetCurve(p, AnimProperty.LocalPositionY, Curve.Linear(0f, 0f, 0.5f, 1f));
                    c.SetCurve(p, AnimProperty.LocalScaleX, Curve.Linear(0f, 1f, 0.5f, 2f));
                }
                clips.Add(c);
            }
            using var rig = new Rig(clips.ToArray());
            // Binds the clips and prepares a spare copy for queued plays before the measuring
            // starts; left until the first play, that work would fall inside the measured stretch.
            rig.a.BindAll(queuedCopies: 1);
            rig.Step(10);
            // This counter covers the calling thread only, so the test measures what runs on the
            // thread that steps the rig.
            long before = GC.GetAllocatedBytesForCurrentThread();
            rig.a.CrossFade("activate", 0.1f);
            rig.a.PlayQueued("idleUse");
            rig.Step(3);
            // Kept in a variable and asserted after the measurement, so the assertion cannot add
            // to the count. It guards against passing because nothing moved.
            bool lifted = rig.a.IsPlaying("activate") && rig.hips.localPosition.X > 0f;
            rig.a.CrossFade("activate", 0.1f);
            rig.a.PlayQueued("idleUse", QueueMode.PlayNow); // the idle still plays: the ready copy takes this one
            rig.Step(20);
            rig.a.CrossFade("deactivate", 0.1f);
            rig.Step(20);
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.True(lifted);
        }
    }
}
