/*
 * Runs the salon's tools from finger to strand and checks what a recording probe tool saw. A test
 * scripts fingers with Down, Move and Up, advances frames with Step, and the touch dispatcher
 * hands the press to the selected tool, whose action then runs in the update manager, on a worker
 * thread unless multithreading is turned off. The probe keeps counters (starts, ends, selects,
 * ticks) and a list of its actions with touch, world point and thread. The order of calls matters:
 * the input comes first, then the Step that delivers it, then Settle before reading what the
 * worker wrote. Switching tools with SelectTool takes effect inside the call, without a Step.
 */
using System;
using System.Linq;
using System.Numerics;
using Vandra.Engine;
using Xunit;

namespace Vandra.Game.Tests.tools
{
    /// <summary>
    /// The tool framework in the salon: fingers through the real touch dispatcher, the selected tool's action on the
    /// real update manager, the customer's strands.
    /// </summary>
    [Collection(ProcessState.Name)]
    public class ToolFrameworkTests
    {
        /// <summary>
        /// The fixture registers a tool under each of these two types, reached as f.Probe and
        /// f.Other, so a switch between them is a switch between two tools that both record what
        /// happens to them.
        /// </summary>
        private const ToolType Probe = ToolFixture.ProbeType, Other = ToolFixture.OtherType;
        /// <summary>A type no tool of the salon has.</summary>
        private const ToolType NoTool = (ToolType)1000;

        /// <summary>
        /// Tests the components one by one with float.IsFinite, which refuses NaN as well as both
        /// infinities. An equality check would not do, as a NaN compares unequal even to itself.
        /// </summary>
        private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

        // ---- touches ----

        [Fact]
        public void A_second_finger_is_taken_without_a_new_start_the_newest_held_one_drives_and_the_tool_ends_with_the_last()
        {
            using var f = new ToolFixture();
            var p = f.Probe;
            f.Tools.SelectTool(Probe);
            // The press frame starts the tool but brings no action; the action begins with the
            // next held frame.
            f.Down(0, 600, 400); f.Step();
            Assert.Equal(1, p.starts);
            var first = p.GetTouch(0);
            // Used is the mark by which a listener claims a touch, so it shows that the tool took
            // the finger rather than merely saw it.
            Assert.True(first.Used);
            f.Move(0, 610, 400); f.Step();
            Assert.Same(first, p.toolAction.touch);

            f.Down(1, 700, 420); f.Step(); // taken, but its press frame still applies the first
            Assert.Equal(2, p.touchCount);
            var second = p.GetTouch(1);
            Assert.True(second.Used);
            // Still one start: starts counts the passage from no finger to some finger, not the
            // fingers themselves.
            Assert.Equal(1, p.starts);
            Assert.Same(first, p.toolAction.touch);

            f.Step(); // both held: the newest held one drives; the trail starts afresh for it
            Assert.Same(second, p.toolAction.touch);
            // The trail is hidden and moved in the frame the driving touch changes. If it stayed
            // visible it would draw a streak from the first finger near x 610 across to the second
            // at x 700.
            Assert.False(p.toolTrail.sceneObject.activeSelf);
            Assert.True(Vector3.Distance(Tool.WorldPositionOnParticlePlane(p.toolAction.touchWorldPos), p.toolTrail.transform.position) < 1e-5f);

            f.Up(0); f.Step(); // the first lifts: the second goes on, no start, no end
            Assert.Equal(1, p.starts);
            Assert.Equal(0, p.ends);
            Assert.Same(second, p.toolAction.touch);
            // By now the second finger has driven in earlier frames too, so the trail has a start
            // point of its own and may show again.
            f.Move(1, 720, 420); f.Step();
            Assert.True(p.toolTrail.sceneObject.activeSelf);

            // With no finger left, the end comes in the very frame of the lift, and both the tool
            // and the manager report no touch.
            f.Up(1); f.Step();
            Assert.Equal(1, p.ends);
            Assert.False(p.HasTouch());
            Assert.False(f.Tools.HasTouch());
            // Seven frames have run and five of them bring an action: the first press and the last
            // lift bring none. The first finger drives its move and the second's press frame; the
            // second finger drives the three frames after that. Settle lets the last action finish
            // before the list is read.
            f.Settle();
            // One worker action per held frame, each with the touch that drove that frame.
            Assert.Equal(new[] { first, first, second, second, second }, p.actions.Select(a => a.touch));
            // A count of -1 stands for no touch, which keeps it apart from the counts 1, 2 and so
            // on of a held one.
            Assert.Equal(-1, p.touchUpdateFrames);
            Assert.Empty(f.Faults());
        }

        [Fact]
        public void When_the_newer_finger_lifts_first_the_older_one_drives_again_and_the_end_waits_for_it()
        {
            using var f = new ToolFixture();
            var p = f.Probe;
            f.Tools.SelectTool(Probe);
            f.Down(0, 600, 400); f.Step();
            f.Down(1, 700, 400); f.Step();
            // This extra frame is needed, since a newly pressed finger does not drive in its own
            // press frame.
            f.Step();
            // Index 0 is the older finger. The reference is kept here because the checks after the
            // lift compare against this object.
            var first = p.GetTouch(0);
            Assert.Same(p.GetTouch(1), p.toolAction.touch);
            // The older finger takes over in the same frame as the lift, so no frame passes
            // without a driving touch, and neither a start nor an end is counted.
            f.Up(1); f.Step();
            Assert.Same(first, p.toolAction.touch);
            Assert.Equal(1, p.starts);
            Assert.Equal(0, p.ends);
            f.Up(0); f.Step();
            Assert.Equal(1, p.ends);
        }

        [Fact]
        public void A_touch_another_listener_took_is_left_alone_until_the_station_hands_it_over()
        {
            using var f = new ToolFixture();
            var p = f.Probe;
            f.Tools.SelectTool(Probe);
            // A station above the tool takes every free press; on request it hands its finger to the tool.
            STTouch stationTouch = null;
            // A one-shot request from the test body to the listener below. The hand-over has to
            // happen inside the touch dispatch, so the test cannot simply make the call itself
            // between two frames.
            bool handOver = false;
            SimplyTouch.Instance.AddTouchDelegate(list =>
            {
                // Setting Used is what keeps the tool off the finger. Checking for an unused Press
                // limits the claim to new fingers, so held ones and those taken by others stay
                // with their owners.
                foreach (var t in list)
                    if (t.State == STTouchState.Press && !t.Used) { t.Used = true; stationTouch = t; }
                // The flag is cleared before the call, so one request gives one hand-over and the
                // following frames do not repeat it.
                if (handOver) { handOver = false; ToolManager.Instance.PassTouchFromStation(stationTouch); }
            }, STTouchPriority.station);

            f.Down(0, 600, 400); f.Step();
            // Moving and holding the finger for three more frames shows that the tool does not
            // pick it up late, once the press itself has passed.
            f.Move(0, 620, 400); f.Steps(3);
            f.Settle();
            Assert.NotNull(stationTouch);
            Assert.False(p.HasTouch());
            Assert.Equal(0, p.starts);
            Assert.Equal(0, p.ActionCount);
            // The strands' own flag must stay false too, since it decides whether the worker goes
            // on relaxing them.
            Assert.False(f.Character.characterHairs.toolHasTouch);

            // A second press will overwrite stationTouch, so the first finger is kept under a name
            // of its own.
            var held = stationTouch;
            handOver = true;
            f.Step(); // the hand-over frame: the tool starts and already acts with the finger
            Assert.Equal(1, p.starts);
            Assert.Same(held, p.startTouches[0]);
            Assert.Same(held, f.Tools.FirstTouch());
            Assert.Same(held, p.toolAction.touch);
            f.Settle();
            // One action from one frame: unlike an ordinary press, a finger handed over is already
            // held, so there is no idle first frame.
            Assert.Equal(1, p.ActionCount);

            // A second finger handed over while the tool holds one is refused.
            f.Down(1, 800, 400); f.Step();
            // Confirms that the station really claimed the second finger; otherwise the refusal
            // below would be tested with the finger the tool already holds.
            Assert.NotSame(held, stationTouch);
            handOver = true;
            f.Step();
            Assert.Equal(1, p.touchCount);
            Assert.Equal(1, p.starts);

            // One lift is enough for the end, which also shows that the refused finger was not
            // quietly kept.
            f.Up(0); f.Step();
            Assert.Equal(1, p.ends);
        }

        [Fact]
        public void A_new_touch_with_the_same_pooled_record_counts_as_a_changed_touch()
        {
            using var f = new ToolFixture();
            var p = f.Probe;
            f.Tools.SelectTool(Probe);
            f.Down(0, 600, 400); f.Step();
            var record = p.GetTouch(0);
            // Lets the clock run on, so that a start time left over from the first touch cannot
            // equal the time of the second.
            f.Steps(30);
            // The lift needs a frame of its own, and the record must be back in the pool before
            // the next press for it to be given out again.
            f.Up(0); f.Step();
            f.Steps(10);
            f.Down(0, 700, 300); f.Step();
            Assert.Same(record, p.GetTouch(0)); // the touch pool gave the same record again
            // Comparing references would report no change here, as old and new touch are the same
            // object. The tool must therefore notice the new press by other means.
            Assert.True(p.ChangedUsedTouch);
            // The trail's ease starts again from this touch.
            Assert.Equal(Game.time, p.LastTouchStartTime);
        }

        // ---- selection ----

        [Fact]
        public void Selecting_the_selected_tool_keeps_it_and_its_select_sound_plays_at_most_once_in_0_8_s()
        {
            using var f = new ToolFixture();
            var p = f.Probe;
            f.Tools.SelectTool(Probe);
            f.Step();
            Assert.True(p.isSelected);
            Assert.True(p.PlayedSelectSound);
            // The sound is looked for after a Step, whereas the selection itself is in place as
            // soon as SelectTool returns.
            Assert.Equal(1, f.Playing(f.SelectClip));

            f.Tools.SelectTool(Probe); // already selected: not deselected, no sound
            f.Step();
            Assert.Equal(0, p.deselects);
            Assert.Equal(1, f.Playing(f.SelectClip));

            f.Tools.SelectTool(Other); // away and back within 0.8 s: selected again, silently
            // Read without a Step in between, so the old tool's deselect runs inside SelectTool
            // and before the call returns.
            Assert.Equal(1, p.deselects);
            Assert.False(p.isSelected);
            Assert.Same(f.Other, f.Manager.selectedTool);
            f.Tools.SelectTool(Probe);
            f.Step();
            Assert.True(p.isSelected);
            Assert.Equal(1, f.Playing(f.SelectClip));

            // Three frames have passed since the sound, so 50 more at 1/60 s bring the gap to
            // about 0.88 s. With fewer than about 45 the second sound would still be held back.
            f.Steps(50); // past 0.8 s
            f.Tools.SelectTool(Other);
            f.Tools.SelectTool(Probe);
            f.Step();
            Assert.Equal(2, f.Playing(f.SelectClip));
        }

        [Fact]
        public void Selecting_a_type_without_a_tool_leaves_the_old_tool_selected_but_out_of_use()
        {
            using var f = new ToolFixture();
            var p = f.Probe;
            f.Tools.SelectTool(Probe);
            // An unknown type clears the manager's selection but does not call the old tool, so
            // the manager says "none" while the tool's own isSelected stays true. Code that asks
            // whether a tool is in use must ask the manager.
            f.Tools.SelectTool(NoTool);
            Assert.False(f.Tools.HasTool());
            Assert.Null(f.Manager.selectedTool);
            Assert.Equal(ToolType.None, f.Tools.selectedToolType);
            Assert.Equal(0, p.deselects);
            Assert.True(p.isSelected);
            // Two frames cover both chances to take the finger: the press itself and the first
            // frame in which it is held.
            f.Down(0, 600, 400); f.Step(); f.Step();
            Assert.Equal(0, p.starts); // no selected tool: nobody takes the finger
            f.Up(0); f.Step();
            f.Tools.SelectTool(Probe); // back: it never left, so no select sound
            f.Step();
            // The select call did reach the tool a second time. It stays silent because isSelected
            // was still true, so the count of sounds remains 1.
            Assert.Equal(2, p.selects);
            Assert.Equal(1, f.Playing(f.SelectClip));
        }

        [Fact]
        public void Switching_tools_mid_touch_ends_the_touch_and_the_held_finger_drives_neither_tool()
        {
            using var f = new ToolFixture();
            var p = f.Probe;
            f.Tools.SelectTool(Probe);
            f.Down(0, 600, 400); f.Step();
            f.Steps(2);
            // The switch is made between frames with the finger still down. The end, the cleared
            // touch and the hidden trail are all checked before another Step runs.
            f.Tools.SelectTool(Other);
            Assert.Equal(1, p.ends);
            Assert.False(p.HasTouch());
            Assert.False(p.toolTrail.sceneObject.activeSelf);
            // Must come before the count is taken: an action still running from the last frame
            // would otherwise be added later and look like one made after the switch.
            f.Settle();
            int acted = p.ActionCount;
            // The finger moves and stays down, but its press is long past and its Used mark
            // remains, so to the new tool it is no free touch. A new press would be needed.
            f.Move(0, 650, 400); f.Steps(3);
            f.Settle();
            Assert.Equal(0, f.Other.starts); // the finger is still marked as taken
            Assert.Equal(acted, p.ActionCount);
            Assert.Equal(0, f.Other.ActionCount);
            Assert.False(f.Character.characterHairs.toolHasTouch);
        }

        [Fact]
        public void A_switch_later_in_the_frame_than_the_tools_touch_runs_no_action_on_the_worker()
        {
            using var f = new ToolFixture();
            var p = f.Probe;
            f.Tools.SelectTool(Probe);
            // Armed later by the test, so that the first frames with the finger pass undisturbed
            // and give a known count of two actions.
            bool switchNow = false;
            // A listener after the tool's (the same frame, after the tool asked for its action) switches tools.
            SimplyTouch.Instance.AddTouchDelegate(_ => { if (switchNow) { switchNow = false; ToolManager.Instance.SelectTool(Other); } }, STTouchPriority.lowestPriority);
            // One press frame without an action, then two held frames with one each, which makes
            // the two expected below.
            f.Down(0, 600, 400); f.Step();
            f.Steps(2);
            f.Settle();
            Assert.Equal(2, p.ActionCount);
            switchNow = true;
            // In this frame the tool asks for its action first and the listener of lowest priority
            // switches tools after it. The request is already placed, so ending the touch must
            // also withdraw it.
            f.Step();
            f.Settle();
            Assert.Equal(1, p.ends);
            Assert.Equal(2, p.ActionCount); // nothing after its end
            Assert.Equal(0, f.Other.ActionCount); // and the new tool has no touch to act with
            // The new tool's counter is untouched at -1: a switch hands over neither the finger
            // nor the request the old tool had placed.
            Assert.Equal(-1, f.Other.touchUpdateFrames);
        }

        [Fact]
        public void The_tools_get_the_fingers_of_a_dispatcher_made_later_in_the_scene_than_the_salon_root()
        {
            // A scene without a customer: nothing brings the dispatcher to life while the root sets up its managers.
            ProbeTool probe = null;
            using var h = new GameHarness(("bare", -1, _ =>
            {
                // The order of creation is the point of this scene: Game and its tool manager come
                // first, the camera next and the SimplyTouch object last. A tool manager that
                // looked for the dispatcher just once, during its own setup, would miss it.
                var game = new SceneObject("Game").AddComponent<Game>();
                probe = Content.Tools.ToolContent.Make<ProbeTool>(new SceneObject("Tools").transform, "Probe", Probe);
                game.toolManager = new ToolManager { tools = new Tool[] { probe } };
                var cam = new SceneObject("Camera") { tag = "MainCamera" };
                cam.transform.position = new Vector3(0, 0, -10);
                cam.AddComponent<Camera>();
                new SceneObject("Touch").AddComponent<SimplyTouch>();
            }));
            // Gives the scene a few frames to start before a tool is selected and the finger goes
            // down.
            h.Step(4);
            ToolManager.Instance.SelectTool(Probe);
            var input = h.Input.Scripted;
            // The input is written by hand here, without the fixture's finger helpers, so
            // touchCount and the phase have to be kept right by the test.
            input.touchCount = 1;
            input.touches[0] = new Touch { fingerId = 0, phase = TouchPhase.Began, position = new Vector2(600, 400) };
            h.Step();
            // The phase must be changed after the press frame, or the next frames would report the
            // same finger as beginning again.
            input.touches[0].phase = TouchPhase.Stationary;
            h.Step(2);
            Assert.Equal(1, probe.starts);
            // Two held frames give two main-thread steps; the press frame adds none.
            Assert.Equal(2, probe.mainThreadSteps);
        }

        [Fact]
        public void A_switch_from_outside_the_frames_updates_waits_for_the_running_action_before_ending_the_touch()
        {
            using var f = new ToolFixture();
            var p = f.Probe;
            // Written from the worker by the action and from the test's thread by the end of the
            // touch, hence a concurrent queue. It keeps the order of arrival, which is what the
            // test compares.
            var order = new System.Collections.Concurrent.ConcurrentQueue<string>();
            f.Tools.SelectTool(Probe);
            f.Down(0, 600, 400); f.Step();
            f.Settle();
            // The pause holds the action on the worker while the test goes on to switch tools. A
            // switch that did not wait would put "touch ended" into the queue first.
            p.onAction = _ => { System.Threading.Thread.Sleep(60); order.Enqueue("action done"); };
            p.ended = () => order.Enqueue("touch ended");
            f.Step(); // the action is running on the worker now
            f.Tools.SelectTool(Other); // as a GUI pass would, after the dispatch
            f.Settle();
            Assert.Equal(new[] { "action done", "touch ended" }, order.ToArray());
        }

        [Fact]
        public void The_placeholder_tools_are_the_unimplemented_types()
        {
            using var f = new ToolFixture(arrive: false);
            // Collects the types whose tool is a placeholder, going by class, so that a derived
            // placeholder counts as one as well.
            var types = f.Tools.GetUnimplementedToolTypes();
            Assert.Contains(ToolType.None, types);
            Assert.Contains(ToolType.Shampoo, types);
            Assert.Contains(ToolType.Afroer, types); // a class derived from the placeholder
            // The two probes have a class with real behaviour, so they must not be reported as
            // unimplemented.
            Assert.DoesNotContain(Probe, types);
            Assert.DoesNotContain(Other, types);
        }

        // ---- the worker ----

        [Theory]
        [InlineData(true)]
        [InlineData(false)]
        public void The_action_runs_once_per_held_frame_on_the_update_managers_thread_and_never_without_a_touch(bool multithreading)
        {
            using var f = new ToolFixture(multithreading);
            var p = f.Probe;
            // Kept for comparison with the thread recorded by the actions. The same expectations
            // run with and without the worker; the thread is the one thing allowed to differ.
            int main = Environment.CurrentManagedThreadId;
            f.Tools.SelectTool(Probe);
            // Three frames with the tool selected but no finger, which must leave the action count
            // at zero.
            f.Steps(3);
            f.Down(0, 600, 400); f.Step();
            f.Settle();
            Assert.Equal(0, p.ActionCount); // the press starts the tool; it acts from the first held frame
            Assert.Equal(-1, p.touchUpdateFrames);
            // The finger goes from x 620 at i = 1 to x 700 at i = 5. The counters jump from -1
            // straight to 1 on the first held frame, so they equal i throughout, and the recorded
            // world point must belong to this frame's position, not the last one's.
            for (int i = 1; i <= 5; i++)
            {
                f.Move(0, 600 + 20 * i, 400); f.Step();
                f.Settle();
                Assert.Equal(i, p.ActionCount);
                Assert.Equal(i, p.touchUpdateFrames);
                Assert.Equal(i, p.touchNotMultithreadedFrames);
                Assert.Equal(p.ScreenPosToWorldPos(new Vector3(600 + 20 * i, 400, 0)), p.actions[i - 1].world);
            }
            // The main-thread step and the worker action run in equal numbers, one pair per held
            // frame.
            Assert.Equal(5, p.mainThreadSteps);
            // Reads as an equivalence: with multithreading no action may run on the main thread,
            // and without it none may run elsewhere.
            Assert.All(p.actions, a => Assert.Equal(multithreading, a.thread != main));
            f.Up(0); f.Step();
            // Five more frames without a finger leave the count at 5, and the frame counter is
            // back at -1.
            f.Steps(5);
            f.Settle();
            Assert.Equal(5, p.ActionCount);
            Assert.Equal(-1, p.touchUpdateFrames);
            Assert.Empty(f.Faults());
        }

        [Fact]
        public void While_the_tool_holds_a_touch_the_worker_leaves_the_strands_alone_and_the_character_rasterizes_them()
        {
            using var f = new ToolFixture();
            var p = f.Probe;
            var hairs = f.Character.characterHairs;
            var s = hairs.hairs[hairs.hairCount / 2];
            var renderer = hairs.hairRenderer;
            // A place in the vertex array that the strands share, 24 entries after this strand's
            // own offset. Its value is compared before and after the bend to see who rebuilt the
            // mesh and when.
            int slot = s.customLineRenderer.indexOffset + 2 * 12;
            f.Tools.SelectTool(Probe);
            f.Down(0, 600, 400); f.Step();
            f.Settle();
            Assert.True(hairs.toolHasTouch);
            // The worker counts this down while it relaxes a strand. Still 40 after three frames
            // means the worker did not touch it while the finger was held.
            s.goDownFramesLeft = 40; // a strand in the middle of relaxing
            f.Steps(3);
            f.Settle();
            Assert.Equal(40, s.goDownFramesLeft);

            // The action bends the strand once; the worker does not re-mesh it, the next frame's main thread does.
            bool bend = true;
            // Runs on the worker in each held frame, so the bend flag limits the change to the
            // first. Point 0 is left in place and the others shift by 0.4; forceRasterisation then
            // asks for the strand's mesh to be rebuilt.
            p.onAction = _ => { if (!bend) return; bend = false; for (int i = 1; i < s.p.Length; i++) s.p[i] += new Vector2(0.4f, 0f); s.forceRasterisation = true; };
            // Vector3 is a struct, so this is a copy that later writes to the array do not change.
            Vector3 before = renderer.vertices[slot];
            f.Step();
            f.Settle();
            // Proves the action did run; without this check an unchanged vertex could just mean
            // that nothing had been bent.
            Assert.False(bend);
            Assert.Equal(before, renderer.vertices[slot]);
            // The rebuild happens on the main thread at the next frame, so a bend shows one frame
            // after the action that made it.
            f.Step();
            Assert.NotEqual(before, renderer.vertices[slot]);

            f.Up(0); f.Step();
            // The countdown is resumed by the worker, so its work must be finished before the
            // value is read.
            f.Settle();
            Assert.False(hairs.toolHasTouch);
            Assert.True(s.goDownFramesLeft < 40); // relaxing again
        }

        [Fact]
        public void A_tool_with_pending_updates_keeps_ticking_and_its_worker_step_after_it_is_deselected()
        {
            using var f = new ToolFixture();
            var p = f.Probe;
            f.Tools.SelectTool(Probe);
            f.Tools.RequestPendingUpdates(p);
            // Asked twice on purpose: the requests are not counted up, so a single
            // FinishPendingUpdates is enough to stop the ticks.
            f.Tools.RequestPendingUpdates(p);
            Assert.Equal(1, f.Tools.pendingUpdateCount);
            f.Settle();
            // Baselines taken after Settle; the later checks count frames from here.
            int ticks = p.ticks, steps = p.pendingSteps;
            // The tool now has two reasons to tick, being selected and being pending. Two frames
            // must give +2, not +4.
            f.Steps(2); // selected and pending: one tick a frame
            f.Settle();
            Assert.Equal(ticks + 2, p.ticks);
            Assert.Equal(steps + 2, p.pendingSteps);

            // Deselected, the tool ticks for the pending request alone: 2 frames before and 3 now
            // make +5.
            f.Tools.SelectTool(Other);
            f.Steps(3);
            f.Settle();
            Assert.Equal(ticks + 5, p.ticks);
            Assert.Equal(steps + 5, p.pendingSteps);

            // Takes effect before the next frame, so the three frames that follow add neither a
            // tick nor a worker step.
            f.Tools.FinishPendingUpdates(p);
            f.Steps(3);
            f.Settle();
            Assert.Equal(ticks + 5, p.ticks);
            Assert.Equal(steps + 5, p.pendingSteps);
        }

        [Fact]
        public void The_strands_are_recached_only_when_the_customer_moved_more_than_half_a_unit_sideways()
        {
            using var f = new ToolFixture();
            var p = f.Probe;
            var s = f.Character.characterHairs.hairs[3];
            var body = f.Character.transform;
            f.Tools.SelectTool(Probe);
            f.Down(0, 600, 400); f.Step();
            // s.trans is the snapshot the tool works with, while s.transform is the strand's live
            // place. The snapshot is taken by the time the press frame is over.
            float cachedX = s.trans.position.X, rootX = p.CachedRootPos.X;

            body.position += new Vector3(0.4f, 0f, 0f);
            f.Steps(3);
            Assert.Equal(cachedX, s.trans.position.X); // within the half unit: the snapshot stays
            Assert.Equal(rootX, p.CachedRootPos.X);
            // The live strand did follow the body by about 0.4, so the unchanged snapshot is a
            // decision and not a body that failed to move.
            Assert.InRange(s.transform.position.X - cachedX, 0.35f, 0.45f);

            // The distance is measured from the place of the last snapshot, not from the previous
            // frame: 0.4 + 0.2 = 0.6 exceeds the half unit, though neither move does so alone.
            body.position += new Vector3(0.2f, 0f, 0f);
            f.Steps(3);
            Assert.InRange(s.trans.position.X - cachedX, 0.55f, 0.65f);
            Assert.Equal(f.Character.characterRootPos.X, p.CachedRootPos.X, 3);
        }

        [Fact]
        public void A_frame_time_of_zero_brings_no_NaN_into_the_record_the_trail_or_the_strands()
        {
            using var f = new ToolFixture();
            var p = f.Probe;
            f.Tools.SelectTool(Probe);
            // Asking for the sound as well takes the sound part of the main-thread step through
            // the frames of zero length.
            p.askSound = true;
            f.Down(0, 600, 400); f.Step(0f);
            // Covers both ways a division by the frame time can go wrong: at i = 0 the finger has
            // not moved, which would be 0/0 and give NaN, and from i = 1 it moves 10 pixels, which
            // would give infinity.
            for (int i = 0; i < 5; i++) { f.Move(0, 600 + 10 * i, 400); f.Step(0f); }
            // A frame of normal length follows, because a bad value kept from the zero frames
            // would spread into the smoothing and the strands here.
            f.Move(0, 700, 400); f.Step();
            f.Settle();
            Assert.True(Finite(p.toolAction.touchWorldPos) && Finite(p.toolAction.prevTouchWorldPos));
            Assert.True(float.IsFinite(p.toolAction.deltaTime) && float.IsFinite(p.toolAction.gameDeltaTime));
            Assert.True(Finite(p.toolTrail.transform.position));
            Assert.All(p.actions, a => Assert.True(Finite(a.world)));
            foreach (var h in f.Character.characterHairs.hairs)
                foreach (var q in h.p) Assert.True(float.IsFinite(q.X) && float.IsFinite(q.Y));
            Assert.Empty(f.Faults());
        }

        // ---- main-thread step ----

        [Theory]
        [InlineData(0.5f, true)]
        [InlineData(1f, true)]
        [InlineData(0.49f, false)]
        [InlineData(0f, false)]
        public void An_expression_reaction_is_big_from_a_meter_of_one_half(float meter, bool big)
        {
            using var f = new ToolFixture();
            var p = f.Probe;
            var anim = f.Character.characterAnimation;
            // Clears the waiting time between reactions, which could otherwise swallow the
            // request.
            anim._reactionPenaltyTime = 0f;
            f.Tools.SelectTool(Probe);
            f.Down(0, 600, 400); f.Step();
            // Placed after the press frame, so that the request is carried out by the first held
            // frame.
            p.AskReaction(Tool.CharacterAnimationTriggerType.Expression, meter);
            anim._isEntering = false; // her entrance is over (the flag is refreshed after each frame's animation)
            f.Step();
            // The limit itself counts as big: 0.5 gives the big reaction, 0.49 the small one. A
            // meter of 0 is not "no reaction" but still gives the small one.
            Assert.Equal(big ? CharacterLoopType.ReactionExpressionBig : CharacterLoopType.ReactionExpressionSmall, anim.currentLoopType);
            // Type and meter are both reset once used, or the same request would start the
            // reaction anew in the next frame.
            Assert.Equal(Tool.CharacterAnimationTriggerType.None, p.triggerCharacterAnimationType);
            Assert.Equal(0f, p.animationExpressionMeter);
        }

        [Fact]
        public void The_one_shot_action_sound_plays_at_most_once_per_penalty_time_and_the_trail_follows_the_finger()
        {
            // 2205 samples at 22050 per second make 0.1 s, well below the penalty of 0.5 s. The
            // gap between two plays therefore comes from the penalty and not from the length of
            // the clip.
            var clip = AudioClip.Create("probe action", new float[2205], 1, 22050); // 0.1 s
            using var f = new ToolFixture(configure: t =>
            {
                t.toolActionSound = new SAEffect { name = "probe action", Clips = new[] { clip } };
                t.PenaltyTime = 0.5f;
            });
            var p = f.Probe;
            f.Tools.SelectTool(Probe);
            p.askSound = true; // the action asks for its sound on every frame
            f.Down(0, 300, 300); f.Step();
            f.Move(0, 320, 300); f.Step();
            var trail = p.toolTrail;
            // The trail is drawn on the particle plane, over the finger's screen spot.
            Vector3 start = Tool.WorldPositionOnParticlePlane(p.toolAction.touchWorldPos);
            // In the first held frame the trail is placed on the finger but stays hidden and
            // empty, so that it starts there without a line from its former place.
            Assert.False(trail.sceneObject.activeSelf);
            Assert.Equal(0, trail.positionCount);
            Assert.Equal(start, trail.transform.position);
            // Plays are told apart by PlayID, since the same source with the same clip may be used
            // again and would look like one long play.
            int plays = 0, lastId = -1;
            float firstAt = -1f, lastAt = -1f;
            for (int i = 0; i < 75; i++) // 1.25 s, the finger sweeping right
            {
                f.Move(0, 328 + 8 * i, 300); f.Step();
                var src = p.SoundSource;
                // The clip is compared as well, so that a play of some other sound through this
                // source is not counted.
                if (src != null && src.PlayID != lastId && src.Source.clip == clip)
                {
                    plays++; lastId = src.PlayID; lastAt = Time.time;
                    if (firstAt < 0f) firstAt = lastAt;
                }
                if (i == 0)
                {
                    // Shown and eased toward the finger, not put onto it.
                    Assert.True(trail.sceneObject.activeSelf);
                    var target = Tool.WorldPositionOnParticlePlane(p.toolAction.touchWorldPos);
                    float gap = Vector3.Distance(trail.transform.position, target);
                    // The gap must lie strictly between nothing and the full way: zero would mean
                    // the trail jumped onto the finger, the full distance that it did not move.
                    Assert.True(gap > 1e-4f && gap < Vector3.Distance(start, target));
                }
            }
            Assert.Equal(3, plays); // at 0, after 0.5 s and after 1 s
            // Two penalties of 0.5 s lie between the first and the third play, so at least 1 s. A
            // fourth would be due after 1.5 s, beyond the 1.25 s of the loop.
            Assert.InRange(lastAt - firstAt, 1f, 1.25f);
            Assert.True(trail.positionCount > 1);
            // 40 frames are about 0.67 s, in which the easing closes the gap to less than 0.01.
            f.Move(0, 900, 300); f.Steps(40); // held still: the trail catches up
            Assert.True(Vector3.Distance(trail.transform.position, Tool.WorldPositionOnParticlePlane(p.toolAction.touchWorldPos)) < 1e-2f);
        }

        // ---- finding a strand ----

        [Theory]
        [InlineData(ToolType.Comb, false)]
        [InlineData(ToolType.Trimmer, false)]
        [InlineData(ToolType.Razor, true)]
        [InlineData(ToolType.ToolRazorHead, true)]
        public void A_shaved_strand_is_found_only_by_the_razors(ToolType type, bool findsShaved)
        {
            using var f = new ToolFixture(arrive: false);
            var p = f.Probe;
            // The probe stays the same object and just its type changes, so whether shaved strands
            // count depends on the type field and not on the tool's class.
            p.type = type;
            var hairs = f.Character.characterHairs.hairs;
            var s = hairs[hairs.Length / 3];
            // A touch right over one of the strand's drawn points, in the squashed depth the search uses.
            var w = s.trans.TransformPoint(s.customLineRenderer.points[6].position);
            // The search compares depth at a tenth of its size and shifted by one, so the touch
            // has to be given the same way: a point at depth 2 becomes 0.1 * 2 - 1 = -0.8. With
            // the plain depth another strand could come out closer.
            var touch = new Vector3(w.X, w.Y, 0.1f * w.Z - 1f);
            Assert.Same(s, p.ClosestHairToTouch(touch, float.PositiveInfinity));
            // The second argument is an upper bound on the distance; when no strand lies below it
            // the result is null, which callers must expect.
            Assert.Null(p.ClosestHairToTouch(new Vector3(100f, 100f, 0f), 1f)); // nothing under the bound
            s.isShaved = true;
            // The touch is unchanged, so only the shaved flag can alter the answer. For the other
            // tools the strand is passed over during the search and the next closest one is
            // returned, rather than null.
            var found = p.ClosestHairToTouch(touch, float.PositiveInfinity);
            if (findsShaved) Assert.Same(s, found);
            else { Assert.NotNull(found); Assert.NotSame(s, found); }
        }

        [Fact]
        public void The_dominant_hair_type_is_the_closest_strands_location_or_head_hair_without_strands()
        {
            // Made without a scene: the probe gets its strands through looseHairs, first as an
            // object without strands and then as null. Both have to end in the fallback and not in
            // an exception.
            var lone = new ProbeTool { looseHairs = new CharacterHairs() };
            Assert.Equal(HairLocationType.HeadHair, lone.DominantInteractedHairType(Vector3.Zero));
            lone.looseHairs = null;
            Assert.Equal(HairLocationType.HeadHair, lone.DominantInteractedHairType(Vector3.Zero));

            using var f = new ToolFixture(arrive: false);
            var hairs = f.Character.characterHairs.hairs;
            var s = hairs[hairs.Length / 2];
            var w = s.trans.TransformPoint(s.customLineRenderer.points[4].position);
            var touch = new Vector3(w.X, w.Y, 0.1f * w.Z - 1f);
            // FacialHair is the telling case, since HeadHair is also what the fallback returns and
            // would not show that the strand was consulted.
            s.locationType = HairLocationType.FacialHair;
            Assert.Equal(HairLocationType.FacialHair, f.Probe.DominantInteractedHairType(touch));
            s.locationType = HairLocationType.HeadHair;
            Assert.Equal(HairLocationType.HeadHair, f.Probe.DominantInteractedHairType(touch));
        }
    }
}
