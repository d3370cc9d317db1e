/*
 * Plays touch and mouse input, or direct calls, into buttons one frame at a time and checks the
 * events, modes and scales that come out. The collider button tests build a scene with a camera
 * and dispatcher, log the button's events as words and compare the joined log with the expected
 * order. The curve button tests find their buttons in Root.MasterBehaviours and sample the scale
 * of a graphics child after a set number of frames. Frames last 1/60 s, so the frame counts double
 * as times. Each test has its own scene and must dispose it.
 */
using System.Collections.Generic;
using System.Numerics;
using Vandra.Engine;
using Xunit;

namespace Vandra.Game.Tests.input
{
    public class ColliderButtonTests
    {
        // The camera at z = -10 sees the screen centre (640, 360) at the origin; the button is a 2x2 box there.
        private static (TouchScene, STColliderButton, List<string>) Make(bool enable = true, bool rollover = false, bool rollout = false, bool mouseout = false)
        {
            // The button is built inside the scene's set-up callback, so it exists before the
            // constructor steps the frames in which the dispatcher starts.
            var s = new TouchScene(more: _ =>
            {
                var o = new SceneObject("Button");
                // With a 40 degree view from 10 units away, 720 pixels cover about 7.3 units, so
                // the box reaches roughly 100 pixels either side of the centre. A touch at x =
                // 1200 is 560 pixels away and clearly misses.
                o.AddComponent<BoxCollider>().size = new Vector3(2, 2, 0.2f);
                var b = o.AddComponent<STColliderButton>();
                // Priority 18 leaves room above it: the tests that need a listener to take touches
                // before the button register that one at 100.
                b.Priority = 18; b.AllowRollover = rollover; b.AllowRollout = rollout; b.AllowMouseout = mouseout;
            });
            var btn = SceneObject.Find("Button").GetComponent<STColliderButton>();
            var events = new List<string>();
            // The handlers are attached before Enable, so the log covers the button's whole
            // enabled life.
            btn.OnSTColliderButtonPress += (b, t) => events.Add("press");
            btn.OnSTColliderButtonRelease += (b, t) => events.Add("release");
            btn.OnSTColliderButtonCancel += (b, t) => events.Add("cancel");
            btn.OnSTColliderButtonMousein += (b, t) => events.Add("in");
            btn.OnSTColliderButtonMouseout += (b, t) => events.Add("out");
            if (enable) btn.Enable();
            // The caller owns the scene and has to dispose it. In the tests "using var _ = s"
            // declares a real variable named _, so disposal happens when the test ends.
            return (s, btn, events);
        }

        [Fact]
        public void A_button_never_enabled_ignores_touches()
        {
            var (s, b, ev) = Make(enable: false);
            using var _ = s;
            // Mouse defaults to the screen centre, right on the button, so the empty log can't be
            // put down to a miss.
            s.Mouse(true); s.Mouse(false);
            Assert.Empty(ev);
            Assert.False(b.IsDown);
        }

        [Theory]
        [InlineData(false, 640f, "press,release")]
        [InlineData(false, 1200f, "press,cancel")]   // released off the button
        [InlineData(true, 1200f, "press,release")]   // roll-out allowed
        public void Releasing_on_or_off_the_button(bool rollout, float releaseX, string expected)
        {
            var (s, b, ev) = Make(rollout: rollout);
            using var _ = s;
            s.Mouse(true, 640, 360);
            Assert.True(b.IsDown);
            // The drag gets a frame of its own with the mouse still down, so the button sees the
            // finger off its box before the release arrives there.
            s.Mouse(true, releaseX, 360);
            s.Mouse(false, releaseX, 360);
            Assert.Equal(expected, string.Join(",", ev));
            Assert.False(b.IsDown);
        }

        [Fact]
        public void With_rollover_a_finger_pressed_elsewhere_and_taken_by_another_listener_slides_on()
        {
            var (s, b, ev) = Make(rollover: true);
            using var _ = s;
            // At priority 100 this listener runs before the button's 18, so the button finds the
            // touch already marked as used.
            s.Touch.AddTouchDelegate(l => { foreach (var t in l) t.Used = true; }, 100); // someone else takes every touch first
            s.Mouse(true, 1200, 360);
            Assert.Empty(ev);
            // The mouse stays down, so this frame is a hold and not a new press. Rollover makes
            // the button report a press all the same, even for a used touch.
            s.Mouse(true, 640, 360);
            Assert.Equal("press", string.Join(",", ev));
            Assert.True(b.Rollover);
        }

        [Fact]
        public void Without_rollover_a_used_press_is_left_alone_and_mouse_out_and_in_are_reported()
        {
            var (s, b, ev) = Make(mouseout: true);
            using var _ = s;
            SimplyTouch.OnTouchDelegate taker = l => { foreach (var t in l) t.Used = true; };
            s.Touch.AddTouchDelegate(taker, 100);
            // This press is on the button but already used. Without rollover neither it nor its
            // release may leave a trace in the log.
            s.Mouse(true); s.Mouse(false);
            Assert.Empty(ev);
            // Removal needs the same delegate instance that was added, which is why the listener
            // is kept in a variable.
            s.Touch.RemoveTouchDelegate(taker);
            s.Mouse(true, 640, 360);
            // Leaving with the finger still down reports "out" and not "cancel"; the press stays
            // alive, so coming back reports "in" and no second press.
            s.Mouse(true, 1200, 360);
            s.Mouse(true, 640, 360);
            Assert.Equal("press,out,in", string.Join(",", ev));
        }

        [Fact]
        public void A_destroyed_button_no_longer_receives_touches()
        {
            var (s, b, ev) = Make();
            using var _ = s;
            // An enabled button holds one entry in the dispatcher's list. Comparing with the count
            // beforehand keeps the check independent of other listeners.
            int before = s.Touch.touchDelegates.Count;
            SceneObject.Destroy(b.sceneObject);
            // The list is checked one frame after Destroy, by which time the button's entry must
            // be gone.
            s.H.Step();
            Assert.Equal(before - 1, s.Touch.touchDelegates.Count);
            s.Mouse(true); s.Mouse(false);
            Assert.Empty(ev);
        }
    }

    public class CurveButtonTests
    {
        /// <summary>
        /// An empty root behaviour, added to the scenes before the buttons are.
        /// </summary>
        private sealed class ButtonRoot : RootBehaviour<ButtonRoot> { }

        [Fact]
        public void A_curve_button_pressed_and_released_grows_to_1_2_then_shrinks_to_nothing_and_disappears()
        {
            using var h = new GameHarness(("b", -1, _ =>
            {
                new SceneObject("Root").AddComponent<ButtonRoot>();
                var o = new SceneObject("CurveButton");
                // The curves scale this child, while the collider sits on the parent and so keeps
                // its size during the animation.
                var g = SceneObject.Create("Graphics", o.transform);
                o.AddComponent<SphereCollider>();
                var b = o.AddComponent<UiAnimationCurveButton>();
                b.buttonTransform = g.transform;
                b.ccCollider = o.GetComponent<SphereCollider>();
                // A straight line from 0 to 1 makes progress equal to elapsed time over duration,
                // so the expected scales can be worked out by hand.
                b.scaleInCurve = Curve.Linear(0, 0, 1, 1);
                b.removeByPressCurve = Curve.Linear(0, 0, 1, 1);
            }));
            h.Step(3);
            var btn = SceneObject.Find("CurveButton") ?? null;
            // The list still holds the button although its object is inactive by now.
            var button = Root.MasterBehaviours.Find(m => m is UiAnimationCurveButton) as UiAnimationCurveButton;
            Assert.NotNull(button);
            Assert.False(button.sceneObject.activeSelf); // hidden at set-up
            button.Appear();
            h.Step(30);
            Assert.Equal(1f, button.buttonTransform.localScale.X, 3);
            Assert.True(button.IsEnabled());

            button.Press(false, true);
            Assert.Equal(UiButtonMode.In, button.Mode);
            h.Step(6); // 0.1 s: half way
            // Growing from 1 to 1.2 takes 0.2 s, or 12 frames, so 6 frames give 1 + 0.2 × 0.5 =
            // 1.1. A frame moves the scale by about 0.017, which rounding to one decimal absorbs.
            Assert.Equal(1.1f, button.buttonTransform.localScale.X, 1);
            // Six and seven make 13 frames, one more than the animation needs, so the end value
            // has been reached.
            h.Step(7);
            Assert.Equal(1.2f, button.buttonTransform.localScale.X, 3);

            button.Release(false);
            // Releasing goes straight to Remove; the button doesn't shrink back to 1 first.
            Assert.Equal(UiButtonMode.Remove, button.Mode);
            h.Step(12); // 0.2 of 0.4 s
            // Removal starts from the pressed scale: half way through it is 1.2 × (1 − 0.5) = 0.6.
            Assert.Equal(0.6f, button.buttonTransform.localScale.X, 1);
            h.Step(13);
            Assert.Equal(0f, button.buttonTransform.localScale.X, 3);
            // When the removal ends the button switches off its own object and returns to mode
            // None, without a call from the test.
            Assert.False(button.sceneObject.activeSelf);
            Assert.False(button.IsEnabled());
            Assert.Equal(UiButtonMode.None, button.Mode);
        }

        // One curve button and one rotation button, every scale curve a constant c.
        private static (GameHarness, UiAnimationCurveButton, UiAnimationCurveRotationButton) MakeBoth(float c)
        {
            var h = new GameHarness(("b", -1, _ =>
            {
                new SceneObject("Root").AddComponent<ButtonRoot>();
                foreach (var rotating in new[] { false, true })
                {
                    var o = new SceneObject(rotating ? "RotationButton" : "CurveButton");
                    var g = SceneObject.Create("Graphics", o.transform);
                    var coll = o.AddComponent<SphereCollider>();
                    UiCurveScaleButton b = rotating ? o.AddComponent<UiAnimationCurveRotationButton>() : o.AddComponent<UiAnimationCurveButton>();
                    b.buttonTransform = g.transform;
                    b.ccCollider = coll;
                    // A constant curve makes the scale independent of elapsed time, so it can be
                    // sampled in whichever frame the mode is still running.
                    b.scaleInCurve = b.scaleOutCurve = b.appearCurve = b.removeCurve = Curve.Constant(0, 1, c);
                    if (b is UiAnimationCurveButton cb) cb.removeByPressCurve = Curve.Constant(0, 1, c);
                }
            }));
            h.Step(3);
            return (h,
                (UiAnimationCurveButton)Root.MasterBehaviours.Find(m => m is UiAnimationCurveButton),
                (UiAnimationCurveRotationButton)Root.MasterBehaviours.Find(m => m is UiAnimationCurveRotationButton));
        }

        [Theory]
        // constant curve value, mode, expected scale factor; curve values are clamped to 0–1
        [InlineData(1.5f, "in", 1.2f)]
        [InlineData(-0.5f, "in", 1f)]
        [InlineData(1.5f, "out", 1f)]
        [InlineData(-0.5f, "out", 1.2f)]
        [InlineData(1.5f, "appear", 1f)]
        [InlineData(-0.5f, "appear", 0f)]
        [InlineData(1.5f, "remove", 0f)]
        [InlineData(-0.5f, "remove", 1f)]
        [InlineData(-0.5f, "removeByPress", 1.2f)] // the curve button only
        [InlineData(0.5f, "in", 1.1f)]             // inside 0–1 nothing changes
        public void Curve_values_outside_0_to_1_never_take_a_button_past_its_end_scales(float c, string mode, float expected)
        {
            var (h, curve, rotation) = MakeBoth(c);
            using var _ = h;
            foreach (UiCurveScaleButton b in new UiCurveScaleButton[] { curve, rotation })
            {
                if (mode == "removeByPress" && b == rotation) continue;
                b.Appear();
                // Half a second lets Appear finish, so that the mode under test starts from a
                // settled button.
                h.Step(30);
                switch (mode)
                {
                    case "in": b.Press(false, true); break;
                    // OnOut needs a pressed button to shrink, hence the Press before it.
                    case "out": b.Press(false, true); b.OnOut(); break;
                    case "appear": b.Appear(); break;
                    case "remove": b.Remove(); break;
                    case "removeByPress": b.Press(false, true); b.Release(false); break;
                }
                h.Step(3); // 0.05 s: every mode is still running
                // For "in" with 1.5 the value is clamped to 1, giving 1 + 0.2 × 1 = 1.2 where the
                // raw value would give 1.3. For "out" with −0.5 it is clamped to 0, giving 1.2 −
                // 0.2 × 0 = 1.2.
                Assert.Equal(expected, b.buttonTransform.localScale.X, 4);
            }
        }

        [Fact]
        public void Appear_leaves_visible_alone_and_only_the_curve_button_clears_it_on_hide()
        {
            var (h, curve, rotation) = MakeBoth(1f);
            using var _ = h;
            // Neither set-up shows the button's flag; Appear brings the object and collider back, not the flag.
            curve.Appear(); rotation.Appear();
            h.Step(30);
            Assert.True(curve.IsEnabled());
            // The flag is read through UpdateOnButton(false), which gives true while it is off and
            // false while it is on.
            Assert.True(curve.UpdateOnButton(false));
            Assert.True(rotation.UpdateOnButton(false));
            // Show sets the flag; the curve button's Hide clears it, the rotation button's keeps it.
            curve.Show(); rotation.Show();
            curve.Hide(); rotation.Hide();
            Assert.False(curve.sceneObject.activeSelf);
            Assert.False(rotation.sceneObject.activeSelf);
            Assert.True(curve.UpdateOnButton(false));
            Assert.False(rotation.UpdateOnButton(false));
        }

        [Fact]
        public void A_ui_button_owner_routes_presses_and_in_and_out()
        {
            using var s = new TouchScene(more: _ =>
            {
                new SceneObject("Root").AddComponent<ButtonRoot>();
                var o = new SceneObject("UiButton");
                o.AddComponent<BoxCollider>().size = new Vector3(2, 2, 0.2f);
                o.AddComponent<UiButton>();
            });
            s.H.Step();
            var b = SceneObject.Find("UiButton").GetComponent<UiButton>();
            // This touch is made by hand and never passes through the dispatcher; the test plays
            // the owner and makes the calls itself.
            var t = new STTouch { Position = new Vector2(640, 360) };
            Assert.True(b.InterestedInTouch(t, true, null));
            // Press changes the button's state and TakeTouch gives it the finger; from then on it
            // turns down a new press, even one on its box.
            b.Press(true, true); b.TakeTouch(t);
            Assert.False(b.InterestedInTouch(t, true, null)); // it holds one
            t.Position = new Vector2(1200, 360);
            // For the finger already held, InterestedInTouch tells whether it is over the button,
            // and UpdateOnButton stores that answer in onButton.
            Assert.False(b.UpdateOnButton(b.InterestedInTouch(t, false, null)));
            Assert.False(b.onButton);
            t.Position = new Vector2(640, 360);
            b.UpdateOnButton(b.InterestedInTouch(t, false, null));
            Assert.True(b.onButton);
            // Release must also let go of the touch, or the button would go on refusing new ones.
            b.Release(true);
            Assert.False(b.IsPressed());
            Assert.Null(b.touch);
        }
    }
}
