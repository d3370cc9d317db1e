/*
 * Feeds scripted mouse and finger input to the touch dispatcher and checks what its listeners
 * receive, then checks the conversion from screen points to world positions. TouchScene is the
 * shared set-up: it builds a camera and dispatcher, and its Mouse and Finger helpers write into
 * the input frame and step the game. Listeners record what they are handed, and the tests compare
 * those records frame by frame. The conversion tests project the resulting world point back to the
 * screen and expect the starting point.
 */
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Vandra.Engine;
using Xunit;

namespace Vandra.Game.Tests.input
{
    /// <summary>A scene with a camera and a touch dispatcher; the mouse or scripted fingers drive it.</summary>
    internal sealed class TouchScene : System.IDisposable
    {
        public readonly GameHarness H;
        /// <summary>
        /// The instance is static, so with two scenes alive both properties lead to the same
        /// dispatcher. A test has to finish with its first scene before it builds a second.
        /// </summary>
        public SimplyTouch Touch => SimplyTouch.Instance;
        /// <summary>
        /// Values written here stay until they are overwritten: a key set once remains down over
        /// the following steps.
        /// </summary>
        public InputFrame In => H.Input.Scripted;

        public TouchScene(bool forceTouch = false, System.Action<Scene> more = null)
        {
            H = new GameHarness(("touch", -1, _ =>
            {
                // The tag is what lets Camera.main find this camera.
                var cam = new SceneObject("Camera") { tag = "MainCamera" };
                cam.transform.position = new Vector3(0, 0, -10);
                cam.AddComponent<Camera>().fieldOfView = 40f;
                var st = new SceneObject("Touch").AddComponent<SimplyTouch>();
                // The mode is chosen before the first step, since the dispatcher starts up during
                // the frames stepped below.
                st.ForceTouchMode = forceTouch;
                // The callback gets null instead of a scene, so it must ignore its argument and
                // create its objects directly.
                more?.Invoke(null);
            }));
            H.Step(3); // the dispatcher starts after two ends of frame
        }

        /// <summary>
        /// One call is one frame. Calling it twice with down set gives a press and then a hold, and
        /// a call with down cleared gives the release.
        /// </summary>
        public void Mouse(bool down, float x = 640, float y = 360)
        {
            In.mouseButtons[0] = down;
            In.mousePosition = new Vector2(x, y);
            H.Step();
        }

        /// <summary>
        /// Puts one finger in slot 0, whatever its id. With step false the finger stays in the
        /// input frame and the caller has to step.
        /// </summary>
        public void Finger(int id, TouchPhase phase, float x, float y, bool step = true)
        {
            In.touchCount = 1;
            In.touches[0] = new Touch { fingerId = id, phase = phase, position = new Vector2(x, y) };
            // Clearing the count after the step keeps later frames from reading the same phase
            // again.
            if (step) { H.Step(); In.touchCount = 0; }
        }

        public void Dispose() => H.Dispose();
    }

    public class TouchDispatchTests
    {
        [Fact]
        public void Listeners_run_highest_priority_first_and_lower_ones_leave_used_touches_alone()
        {
            using var s = new TouchScene();
            var calls = new List<string>();
            STTouch takenBy18 = null;
            bool lowSawFree = false;
            // Registered first but with the lowest priority, so running last proves that the order
            // comes from the priority. The |= keeps a free touch noticed in any call.
            s.Touch.AddTouchDelegate(l => { calls.Add("5"); lowSawFree |= SimplyTouch.FilterTouch(l, STTouchState.Press, false) != null; }, 5);
            s.Touch.AddTouchDelegate(l => { calls.Add("18"); var t = SimplyTouch.FilterTouch(l, STTouchState.Press, false); if (t != null) { t.Used = true; takenBy18 = t; } }, 18);
            s.Touch.AddTouchDelegate(l => calls.Add("10"), 10);
            s.Mouse(true);
            Assert.Equal(new[] { "18", "10", "5" }, calls);
            Assert.NotNull(takenBy18);
            Assert.False(lowSawFree);
            // The last argument decides whether used touches count: true finds the taken press,
            // false does not. This overload takes no list and looks at the dispatcher's current
            // touches.
            Assert.NotNull(SimplyTouch.FilterTouch(STTouchState.Press, true));
            Assert.Null(SimplyTouch.FilterTouch(STTouchState.Press, false));
        }

        [Fact]
        public void A_callback_is_registered_once_with_its_first_priority_and_removal_reports_misses()
        {
            using var s = new TouchScene();
            var order = new List<int>();
            // The delegates are kept in variables because lookup and removal need the same
            // instance; the lambda written out again would be a different delegate.
            SimplyTouch.OnTouchDelegate a = l => order.Add(1);
            SimplyTouch.OnTouchDelegate b = l => order.Add(2);
            s.Touch.AddTouchDelegate(a, 1);
            s.Touch.AddTouchDelegate(b, 5);
            s.Touch.AddTouchDelegate(a, 100); // ignored: a keeps priority 1
            Assert.Equal(2, s.Touch.touchDelegates.Count);
            // Index 1 shows that b, with priority 5, comes first. Had the second call raised a to
            // 100, a would be at index 0.
            Assert.Equal(1, s.Touch.GetIndexOfTouchDelegate(a));
            s.Mouse(true);
            Assert.Equal(new[] { 2, 1 }, order);
            SimplyTouch.OnTouchDelegate never = l => { };
            Assert.False(s.Touch.RemoveTouchDelegate(never));
            Assert.Equal(2, s.Touch.touchDelegates.Count);
            Assert.True(s.Touch.RemoveTouchDelegate(a));
            Assert.Equal(-1, s.Touch.GetIndexOfTouchDelegate(a));
        }

        [Fact]
        public void No_touch_reports_call_no_listener()
        {
            using var s = new TouchScene();
            int calls = 0;
            s.Touch.AddTouchDelegate(l => calls++, 0);
            s.H.Step(5);
            Assert.Equal(0, calls);
            // Press, hold and release are one call each, which makes the three.
            s.Mouse(true); s.Mouse(true); s.Mouse(false);
            Assert.Equal(3, calls);
            s.Mouse(false);
            Assert.Equal(3, calls); // an idle button reports nothing
        }

        [Fact]
        public void The_left_button_is_a_finger_through_press_hold_and_release()
        {
            using var s = new TouchScene();
            var seen = new List<(STTouchState, int, Vector2, Vector2)>();
            // The values are copied out at once because the dispatcher goes on updating the same
            // STTouch record; a stored reference would show its latest state.
            s.Touch.AddTouchDelegate(l => { foreach (var t in l) seen.Add((t.State, t.FramesDown, t.Position, t.PrevPosition)); }, 0);
            s.Mouse(true, 100, 100);
            s.Mouse(true, 110, 100);
            s.Mouse(true, 110, 100);
            s.Mouse(false, 120, 100);
            // On a press the previous position equals the current one, so no movement is reported,
            // and the frame count starts at 0.
            Assert.Equal((STTouchState.Press, 0, new Vector2(100, 100), new Vector2(100, 100)), seen[0]);
            Assert.Equal((STTouchState.Hold, 1, new Vector2(110, 100), new Vector2(100, 100)), seen[1]);
            Assert.Equal((STTouchState.Hold, 2, new Vector2(110, 100), new Vector2(110, 100)), seen[2]);
            Assert.Equal(STTouchState.Release, seen[3].Item1);
            // positions are clamped to the screen
            s.Mouse(true, -50, 5000);
            // On the 1280 by 720 screen, x = −50 becomes 0 and y = 5000 becomes 720.
            Assert.Equal(new Vector2(0, 720), seen[4].Item3);
        }

        [Theory]
        [InlineData("finger")]
        [InlineData("mouse")]
        [InlineData("second finger")] // the parallel finger of Shift
        public void Every_source_counts_held_frames_as_a_finger_does(string source)
        {
            using var s = new TouchScene(forceTouch: source == "finger");
            int index = source == "second finger" ? 1 : 0;
            var seen = new List<(STTouchState, int)>();
            // The Shift case has two fingers down at once, so the first finger's reports are
            // filtered out by index.
            s.Touch.AddTouchDelegate(l => { foreach (var t in l) if (t.Index == index) seen.Add((t.State, t.FramesDown)); }, 0);
            s.In.keys[(int)KeyCode.LeftShift] = source == "second finger";
            for (int round = 0; round < 2; round++) // a second press starts from 0 again
            {
                for (int f = 0; f < 5; f++)
                {
                    // Both branches play the same five frames: down at 0, held through 1 to 3, up
                    // at 4.
                    if (source == "finger")
                        s.Finger(0, f == 0 ? TouchPhase.Began : f == 4 ? TouchPhase.Ended : TouchPhase.Moved, 300 + f, 300);
                    else s.Mouse(f < 4, 300 + f, 300);
                }
            }
            // The release still says 3: the frame in which the finger lifts is not counted as
            // held.
            var once = new[] { (STTouchState.Press, 0), (STTouchState.Hold, 1), (STTouchState.Hold, 2), (STTouchState.Hold, 3), (STTouchState.Release, 3) };
            Assert.Equal(once.Concat(once), seen);
        }

        [Fact]
        public void Modifier_keys_add_a_second_finger_mirrored_or_in_parallel()
        {
            using var s = new TouchScene();
            var last = new Dictionary<int, STTouch>();
            int frames = 0;
            // Clearing on each call leaves just the fingers of the latest report, so a missing
            // index means that finger was not reported.
            s.Touch.AddTouchDelegate(l => { frames++; last.Clear(); foreach (var t in l) last[t.Index] = t; }, 0);
            s.In.keys[(int)KeyCode.LeftControl] = true;
            s.Mouse(true, 600, 300);
            Assert.Single(last); // both fingers on one spot: the mirrored one waits
            s.Mouse(true, 650, 320);
            Assert.Equal(STTouchState.Press, last[1].State);
            // The mirrored point is twice the press point minus the mouse: 1200 − 650 = 550 and
            // 600 − 320 = 280.
            Assert.Equal(new Vector2(550, 280), last[1].Position); // mirrored around the press point
            s.Mouse(true, 700, 300);
            Assert.Equal(STTouchState.Hold, last[1].State);
            Assert.Equal(new Vector2(500, 300), last[1].Position);
            s.In.keys[(int)KeyCode.LeftControl] = false;
            s.Mouse(true, 700, 300);
            // Letting go of the key ends the second finger alone; the mouse is still down, so the
            // first keeps holding.
            Assert.Equal(STTouchState.Release, last[1].State);
            Assert.Equal(STTouchState.Hold, last[0].State);

            s.In.keys[(int)KeyCode.LeftShift] = true;
            s.Mouse(true, 700, 300);
            Assert.Equal(STTouchState.Press, last[1].State);
            // The parallel finger sits 80 pixels to the right of the first, at the same height:
            // 700 + 80 = 780.
            Assert.Equal(new Vector2(780, 300), last[1].Position);
            s.Mouse(true, 700, 400);
            Assert.Equal(new Vector2(780, 400), last[1].Position); // moves with the first finger
            // Shift is still down here, so it is the mouse going up that releases both fingers.
            s.Mouse(false, 700, 400);
            Assert.Equal(STTouchState.Release, last[0].State);
            Assert.Equal(STTouchState.Release, last[1].State);
            s.In.keys[(int)KeyCode.LeftShift] = false;
        }

        [Fact]
        public void Finger_records_are_pooled_and_unknown_fingers_are_ignored()
        {
            using var s = new TouchScene(forceTouch: true);
            var proxy = Assert.IsType<STTouchProxy>(s.Touch.proxy);
            var seen = new List<STTouch>();
            s.Touch.AddTouchDelegate(l => seen.AddRange(l), 0);
            s.Finger(7, TouchPhase.Moved, 10, 10); // never pressed: ignored
            Assert.Empty(seen);
            s.Finger(1, TouchPhase.Began, 10, 10);
            var rec = seen[0];
            // The press counts as 0, so three stationary frames bring the count to 3, and the
            // previous position has caught up with the current one.
            for (int i = 0; i < 3; i++) s.Finger(1, TouchPhase.Stationary, 10, 10);
            Assert.Equal(STTouchState.Hold, rec.State);
            Assert.Equal(3, rec.FramesDown);
            Assert.Equal(rec.Position, rec.PrevPosition);
            s.Finger(1, TouchPhase.Ended, 10, 10);
            // The record is back in the pool in the very frame of the release, so a listener that
            // keeps it may see it reused by a later press.
            Assert.Equal(STTouchPrioritySafe.Pool, proxy.touchPool.Count);
            s.Finger(2, TouchPhase.Began, 20, 20);
            Assert.Same(rec, seen[seen.Count - 1]); // the same record again
            Assert.Null(rec.UserData);

            // more than 100 fingers: the extra presses are dropped
            s.In.touchCount = 10;
            // Eleven frames with ten new ids each make 110 presses, ids 100 to 209. None is ever
            // ended, so the records run out before the loop does.
            for (int k = 0; k < 11; k++)
            {
                for (int j = 0; j < 10; j++) s.In.touches[j] = new Touch { fingerId = 100 + k * 10 + j, phase = TouchPhase.Began };
                s.H.Step();
            }
            s.In.touchCount = 0;
            Assert.Equal(100, proxy.touchList.Count);
            Assert.Empty(proxy.touchPool);
        }

        [Fact]
        public void Release_all_ends_every_touch_and_a_finger_left_down_stays_ignored()
        {
            using var s = new TouchScene();
            var calls = new List<int>();
            STTouch held = null;
            // ReleaseAll passes an empty list, so the count has to be checked before reading the
            // first entry.
            s.Touch.AddTouchDelegate(l => { calls.Add(l.Count); if (l.Count > 0) held = l[0]; }, 0);
            s.Mouse(true); s.Mouse(true);
            calls.Clear();
            s.Touch.ReleaseAll();
            // The listeners are called inside ReleaseAll itself, with no step in between. The
            // empty list names no finger; a listener sees the end in the state of the record it
            // holds.
            Assert.Equal(new[] { 0 }, calls);
            Assert.Equal(STTouchState.Release, held.State);
            s.Mouse(true); s.Mouse(true); // still down: ignored
            Assert.Equal(new[] { 0 }, calls);
            // The mouse has to be seen up once before it counts again; the next press is then an
            // ordinary one.
            s.Mouse(false); s.Mouse(true);
            Assert.Equal(STTouchState.Press, held.State);

            // the same for real fingers
            using var f = new TouchScene(forceTouch: true);
            var fc = new List<int>();
            f.Touch.AddTouchDelegate(l => fc.Add(l.Count), 0);
            f.Finger(3, TouchPhase.Began, 5, 5);
            f.Touch.ReleaseAll();
            // After ReleaseAll finger 3 is unknown, so its move is dropped like that of a finger
            // that never began. That leaves one call for the press and one for the release.
            f.Finger(3, TouchPhase.Moved, 6, 6);
            Assert.Equal(new[] { 1, 0 }, fc);

            // pausing the app releases too; a deactivated dispatcher reads nothing
            f.Finger(4, TouchPhase.Began, 5, 5);
            f.H.Runtime.SetPaused(true);
            f.H.Runtime.SetPaused(false);
            Assert.Equal(0, fc[fc.Count - 1]);
            f.Touch.Deactivate();
            // The count is taken after Deactivate, so a call made by Deactivate itself would not
            // disturb the check.
            int before = fc.Count;
            f.Finger(5, TouchPhase.Began, 5, 5);
            Assert.Equal(before, fc.Count);
            Assert.False(f.Touch.IsRunning);
        }

        [Theory]
        [InlineData(0.1f, 10f, true, false)]
        [InlineData(0.1f, 17.99f, true, false)]   // 29.98 density-independent units
        [InlineData(0.1f, 18f, false, false)]     // exactly 30: not a tap
        [InlineData(0.25f, 0f, false, false)]     // too slow for a tap however still
        [InlineData(0.1f, 36.1f, false, true)]    // beyond 60 units: a slide
        [InlineData(0.3f, 100f, false, false)]    // too slow for a slide
        public void Taps_and_slides_have_time_and_distance_limits(float held, float pixels, bool tapped, bool slided)
        {
            using var s = new TouchScene();
            // Thirty frames put the clock at 0.5 s or later, so the start time stays positive for
            // the longest hold of 0.3 s.
            s.H.Step(30);
            // 96 dots per inch: one density-independent unit is 0.6 px
            var t = new STTouch { StartPosition = new Vector2(100, 100), Position = new Vector2(100 + pixels, 100), StartTime = Time.time - held };
            // In units, 17.99 px is 29.98 and still a tap, while 18 px is exactly 30 and is not. A
            // slide needs more than 60 units: 36.1 px is about 60.2. Between the two limits a
            // quick touch is neither.
            Assert.Equal(tapped, t.Tapped);
            Assert.Equal(slided, t.Slided);
            Assert.Equal(slided, t.HorizontallySlided);
            Assert.False(t.VerticallySlided);
            // Taking the drag away again leaves the start, 100 / 0.6 or about 166.7 on both axes.
            // The tolerant comparer absorbs the rounding of the divisions.
            Assert.Equal(new Vector2(100 / 0.6f, 100 / 0.6f), t.DIPos() - new Vector2(pixels / 0.6f, 0), new Vec2Close());
        }

        private sealed class Vec2Close : IEqualityComparer<Vector2>
        {
            public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 1e-3f;
            /// <summary>
            /// Vectors that count as equal here can differ in their bits, so one constant hash
            /// keeps equal values from getting different hashes.
            /// </summary>
            public int GetHashCode(Vector2 v) => 0;
        }
    }

    public class ScreenToWorldTests
    {
        /// <summary>
        /// Two opposite corners, the centre and two points near the other corners, so errors that
        /// vanish on the camera's axis still show.
        /// </summary>
        private static readonly Vector2[] ScreenPoints =
            { new(0, 0), new(1280, 720), new(640, 360), new(100, 650), new(1200, 40) };

        /// <summary>
        /// Checks a conversion by going back: the point must have the requested z and project onto
        /// the pixel it came from, to one decimal.
        /// </summary>
        private static void AssertLandsInPlane(Camera cam, Vector3 world, Vector2 screen, float z)
        {
            Assert.Equal(z, world.Z, 4);
            Vector3 back = cam.WorldToScreenPoint(world);
            // A point behind the camera could project onto the right pixel too, so the depth is
            // checked as well.
            Assert.True(back.Z > cam.nearClipPlane, $"{screen} went to {world}, {back.Z} in front of the camera");
            Assert.Equal(screen.X, back.X, 1);
            Assert.Equal(screen.Y, back.Y, 1);
        }

        [Fact]
        public void A_touch_in_the_salon_lands_in_the_plane_of_the_character_in_front_of_the_camera()
        {
            // Shared state outlives a single test, so it is reset before the game starts.
            SharedGameState.ResetForTests();
            using var h = new GameHarness(Vandra.Content.GameScenes.CreateRegistry(), "salon");
            // The entrance turns the camera a little while it pans in; touches count once it has come to rest.
            h.Step(90);
            var cam = Camera.main;
            Assert.NotNull(cam);
            float characterZ = Vandra.Game.Game.Instance.characterManager.characterInstance.transform.position.Z;
            // The second plane, half a unit behind the character's z, shows that the requested z
            // is used and not a fixed depth.
            foreach (float z in new[] { characterZ, characterZ + 0.5f })
                foreach (var sp in ScreenPoints)
                {
                    AssertLandsInPlane(cam, SimplyTouch.ScreenPositionAtZ(new Vector3(sp, 0), z), sp, z);
                    // The same point goes through the touch's own method, which is handed the
                    // camera explicitly; both ways must agree with the projection.
                    AssertLandsInPlane(cam, new STTouch { Position = sp }.ScreenPositionAtZ(z, cam), sp, z);
                }
        }

        [Theory]
        [InlineData(-10f, 0f)]   // our cameras: on the viewer's side, looking toward +z
        [InlineData(8f, 180f)]   // turned round, looking toward −z: the depth is camera z − z
        public void The_conversion_follows_the_way_the_camera_looks(float cameraZ, float yaw)
        {
            using var s = new TouchScene();
            var cam = Camera.main;
            // The camera is moved off the axis so that its x and y have to enter the result. The
            // plane at z = 1.5 is 11.5 units ahead in the first row (1.5 + 10) and 6.5 in the
            // second (8 − 1.5).
            cam.transform.position = new Vector3(0.3f, 0.5f, cameraZ);
            cam.transform.rotation = Quat.Euler(0, yaw, 0);
            foreach (var sp in ScreenPoints)
                AssertLandsInPlane(cam, SimplyTouch.ScreenPositionAtZ(new Vector3(sp, 0), 1.5f), sp, 1.5f);
        }
    }

    /// <summary>
    /// Passes on the proxy's own pool size, so the pooling test follows that constant if it
    /// changes.
    /// </summary>
    internal static class STTouchPrioritySafe { public const int Pool = STTouchProxy.PoolSize; }
}
