/*
 * Plays the salon headlessly with one scripted finger and checks how presses, drags, taps and the
 * entrance change the current station, the selected tool and the row. Each test builds its own
 * SalonFixture, which resets the shared game state and, unless told otherwise, steps until the
 * entrance is over and a station runs. Down, Move and Up merely set the finger; the game sees it
 * at the next Step, so the two calls go together and their order matters. WaitForStation gives up
 * silently after 600 frames, so the assertions after it are what report a row that never arrived.
 */
using System.Collections.Generic;
using System.Numerics;
using Vandra.Engine;
using Xunit;

namespace Vandra.Game.Tests.Stations
{
    /// <summary>
    /// Covers the life of a station: entering, starting, taking or passing on a touch, and leaving.
    /// The fixture works on process-wide state such as Game.Instance, so the tests share one xunit
    /// collection, whose tests run one after another.
    /// </summary>
    [Collection(ProcessState.Name)]
    public class StationFlowTests
    {
        /// <summary>
        /// Fixes the order that the other tests count on: index 0 has the largest x, so a higher
        /// index means a smaller x.
        /// </summary>
        [Fact]
        public void The_row_is_sorted_by_x_largest_first_and_starts_at_the_cutting_station_with_its_first_tray()
        {
            using var f = new SalonFixture();
            var s = f.Stations.stations;
            Assert.Equal(11, s.Length);
            for (int i = 0; i < s.Length; i++)
            {
                Assert.Equal(i, s[i].arrayIndex);
                // The comparison is strict, so two stations at the same x would fail as well.
                if (i > 0) Assert.True(s[i - 1].transform.position.X > s[i].transform.position.X);
            }
            Assert.Equal(StationType.Cutting, f.Stations.station.type);
            Assert.True(f.Stations.station.stationStarted);
            Assert.Equal(f.Stations.station.selectedToolGUI.tool, f.Tools.selectedToolType);
            // Single demands exactly one running station, so a neighbour started by mistake fails
            // here even though the current station is right.
            Assert.Single(System.Array.FindAll(s, x => x.stationStarted));
            // Faults leaves out the warnings that start with "Serialized character" or
            // "CharacterManager"; any other message of warning level or above fails the test.
            Assert.Empty(f.Faults());
        }

        /// <summary>
        /// Runs three presses on one fixture. Each is lifted and stepped before the next, because
        /// the scripted input has a single finger.
        /// </summary>
        [Fact]
        public void A_press_goes_to_a_tray_to_the_row_or_to_nobody()
        {
            using var f = new SalonFixture();
            var station = f.Stations.station;
            var comb = System.Array.Find(station.toolGUIs, t => t.tool == ToolType.Comb);
            // On a tray: the tray is pressed (its tool selected) and the station follows the finger.
            f.Down(f.TrayScreen(comb)); f.Step();
            // Checked while the finger is still down: the press selects the tool, not the release.
            Assert.Equal(ToolType.Comb, f.Tools.selectedToolType);
            Assert.Same(comb, station.selectedToolGUI);
            Assert.NotNull(f.Stations._touch);
            Assert.False(f.Tools.HasTouch());
            f.Up(); f.Step();
            Assert.Null(f.Stations._touch);
            // A press and lift without movement must not count as a drag or swipe, so the row
            // stays where it was.
            Assert.Equal(StationType.Cutting, f.Stations.station.type);

            // On the lower screen beside the trays: followed as a possible drag, no tray pressed.
            f.Down(f.AreaPoint); f.Step();
            Assert.NotNull(f.Stations._touch);
            Assert.True(f.Dragging.HasTouch);
            // Comb is left over from the first press; had this press hit another tray, the tool
            // would have changed.
            Assert.Equal(ToolType.Comb, f.Tools.selectedToolType);
            f.Up(); f.Step();

            // On the customer: the station leaves it, the tool takes it.
            f.Down(f.HairPoint); f.Step();
            Assert.Null(f.Stations._touch);
            Assert.True(f.Tools.HasTouch());
            f.Up(); f.Step();
            Assert.False(f.Tools.HasTouch());
        }

        [Fact]
        public void A_finger_that_rises_from_a_tray_above_the_dragging_area_is_handed_to_the_trays_tool()
        {
            using var f = new SalonFixture();
            var station = f.Stations.station;
            var tray = System.Array.Find(station.toolGUIs, t => t.tool == ToolType.Cut);
            Vector2 at = f.TrayScreen(tray);
            // A screen height in pixels, growing upwards: above it a finger has left the dragging
            // area.
            float top = f.Dragging.minScreenYForOutOfDraggingArea;
            // The upper bound of 0.6 screen heights lies just under HairPoint at 0.62, which at
            // 720 pixels is 432 against 446.4. This keeps the line below the face, so the later
            // move to HairPoint surely crosses it.
            Assert.InRange(top, at.Y, 0.6f * f.Hgt); // the trays are within the area, the face above it
            f.Down(at); f.Step();
            Assert.Equal(ToolType.Cut, f.Tools.selectedToolType);
            // The x stays that of the press, so no sideways travel can turn this into a drag
            // before the finger reaches the line.
            f.Move(new Vector2(at.X, top - 5f)); f.Step();
            Assert.False(f.Tools.HasTouch()); // still below the line: the station waits
            f.Move(new Vector2(at.X, top + 5f)); f.Step();
            Assert.True(f.Tools.HasTouch());
            Assert.Null(f.Stations._touch);
            // Kept to show that the tool goes on with the same touch object while the finger
            // moves, rather than being given a new one.
            var touch = f.Tools.FirstTouch();
            f.Move(f.HairPoint); f.Step();
            Assert.Same(touch, f.Tools.FirstTouch());
            Assert.True(f.Tools.selectedTool.actionsRun > 0);
            f.Up(); f.Step();
            Assert.False(f.Tools.HasTouch());
            Assert.False(f.Dragging.HasTouch); // the row is not held up by the finger it handed over
            Assert.Equal(StationType.Cutting, f.Stations.station.type);
        }

        /// <summary>
        /// Checks both ends of the time in which stations accept input, using the same tray so that
        /// a refusal can't come from aiming elsewhere.
        /// </summary>
        [Fact]
        public void Touches_before_the_entrance_enables_the_stations_and_after_leaving_are_ignored()
        {
            using var f = new SalonFixture(enter: false);
            f.Step(30); // 0.5 s: the customer is still outside
            Assert.False(f.Stations.enteredSalon);
            var tray = System.Array.Find(f.Stations.station.toolGUIs, t => t.tool == ToolType.Comb);
            f.Down(f.TrayScreen(tray)); f.Step();
            Assert.Null(f.Stations._touch);
            Assert.NotEqual(ToolType.Comb, f.Tools.selectedToolType);
            f.Up(); f.Step();
            f.EnterAndRest();
            f.Stations.ExitSalon();
            Assert.False(f.Stations.station.stationStarted);
            Assert.Equal(ToolType.None, f.Tools.selectedToolType);
            f.Tap(f.TrayScreen(tray));
            // Half a station distance is far more than the 0.08 that changes station on release,
            // so an unchanged index shows that the drag was ignored and not merely too short.
            f.Drag(f.AreaPoint, -f.Pixels(0.5f * f.Dragging.interStationDistance));
            Assert.Equal(ToolType.None, f.Tools.selectedToolType);
            Assert.Equal(0, f.Stations.station.arrayIndex);
            Assert.False(f.Dragging.HasTouch);
        }

        /// <summary>
        /// Records each entrance step with its time, then compares the order and the times
        /// separately.
        /// </summary>
        [Fact]
        public void The_entrance_runs_its_timetable_in_order()
        {
            var steps = new List<(SalonEnterManager.Step step, float t)>();
            using var f = new SalonFixture(enter: false, configure: g => { });
            // Subscribed before the test's first Step, since the earliest entry is due after 0.05
            // s, which is only three frames.
            f.Game.salonEnterManager.stepDone += (s, t) => steps.Add((s, t));
            var cam = f.Main.transform;
            // The camera's resting place, read before the pan moves it; the end of the entrance
            // must bring it back to exactly this value.
            Vector3 placed = cam.localPosition;
            f.Step(3);
            Assert.True(cam.localPosition.X > placed.X + 0.5f * f.Dragging.interStationDistance); // panning in from the entrance side
            Assert.True(f.Game.overlay.IsFadedIn());
            // With the three frames before, this makes 263 frames or about 4.38 s, enough to pass
            // the last entry at 4 s.
            f.Step(260);
            var order = steps.ConvertAll(s => s.step);
            Assert.Equal(new[]
            {
                SalonEnterManager.Step.OverlayFadeOut, SalonEnterManager.Step.BackButton, SalonEnterManager.Step.MovingDot,
                SalonEnterManager.Step.Dots, SalonEnterManager.Step.Character, SalonEnterManager.Step.Stations, SalonEnterManager.Step.End,
            }, order);
            // Seconds, in the same order as the steps listed above; a step added to the timetable
            // needs an entry in both arrays.
            float[] due = { 0.05f, 0.1f, 0.15f, 0.25f, 1f, 1.5f, 4f };
            // A step may come up to one and a half frames (0.025 s) late but never early:
            // Character, due at 1 s, must fall between 1 and 1.025 s.
            for (int i = 0; i < due.Length; i++) Assert.InRange(steps[i].t, due[i], due[i] + 1.5f / 60f);
            Assert.Equal(placed, cam.localPosition);
            Assert.True(f.Stations.enteredSalon && f.Stations.station.stationStarted);
            Assert.True(f.Game.guiManager.backButton.IsEnabled());
        }

        [Fact]
        public void Releasing_the_back_button_off_it_stays_and_on_it_leaves_for_the_menu()
        {
            using var f = new SalonFixture();
            var button = f.Game.guiManager.backButton;
            // The button's position is projected with the GUI camera; the fixture's ScreenOf uses
            // the main camera and would give a point for the wrong view.
            var gui = f.Game.cameraManager.guiCamera;
            var b = gui.WorldToScreenPoint(button.transform.position);
            Vector2 on = new Vector2(b.X, b.Y);
            f.Down(on); f.Step();
            Assert.True(button.isPressed);
            f.Move(new Vector2(0.5f * f.W, 0.6f * f.Hgt)); f.Step();
            // The finger is still down here, so the button has to follow it off its area before
            // the release is judged.
            Assert.False(button.onButton);
            f.Up(); f.Step();
            Assert.False(f.Game.changingScene);
            Assert.Equal(1, f.Game.guiManager.backReleasesOff);
            // A tap on it: the station ends, no tool, and the overlay closes over the salon.
            f.Tap(on);
            Assert.True(f.Game.changingScene);
            Assert.True(f.Stations.exitingSalon);
            Assert.False(f.Stations.station.stationStarted);
            Assert.Equal(ToolType.None, f.Tools.selectedToolType);
            // Fifty frames, about 0.83 s, let the overlay close and the next scene become active.
            f.Step(50);
            Assert.Equal("menu", SceneManager.GetActiveScene().name);
        }

        /// <summary>
        /// Collects the strands marked as beard or mustache. It reads the flags at the time of the
        /// call, so it has to be called again after they change.
        /// </summary>
        private static List<Vandra.Game.Hair> Beard(Character c)
        {
            var r = new List<Vandra.Game.Hair>();
            foreach (var h in c.characterHairs.hairs) if (h.isBeard || h.isMustache) r.Add(h);
            return r;
        }

        /// <summary>
        /// Changes the strands directly instead of using the tools, so the flap's reaction is
        /// tested apart from growing and shaving. The beard station needs a neighbour on both
        /// sides, as the test leaves it once each way.
        /// </summary>
        [Fact]
        public void The_beard_flap_opens_only_with_a_beard_and_refuses_its_trays_while_shut()
        {
            using var f = new SalonFixture();
            var c = f.Game.characterManager.characterInstance;
            var beardHairs = Beard(c);
            if (beardHairs.Count == 0)
            {
                // This customer's look has no beard strands: two of its strands stand in for them.
                var hs = c.characterHairs.hairs;
                hs[0].isBeard = true; hs[1].isMustache = true;
                beardHairs = Beard(c);
            }
            foreach (var h in beardHairs) h.customLineRenderer.isInvisible = true; // a customer without a beard
            // Confirms the setup: if any beard strand still counted as visible, the shut flap
            // expected below would mean nothing.
            Assert.False(c.characterHairs.HasVisibleBeard());
            var beard = (BeardStation)f.Stations.StationTypeToStation(StationType.Beard);
            f.Stations.Select(StationType.Beard);
            f.WaitForStation(beard.arrayIndex);
            Assert.True(beard.flapClosed);
            Assert.Equal(ToolType.BeardGrowingLotion, f.Tools.selectedToolType);
            // A tray under the shut flap is not pressed.
            var trimmer = beard.toolsInFlap.Find(t => t.tool == ToolType.ToolBeardTrimmer);
            // Calls the station directly with no touch, so the refusal comes from the flap's state
            // and not from where a finger landed.
            beard.SelectToolGUI(trimmer, null);
            Assert.Equal(ToolType.BeardGrowingLotion, f.Tools.selectedToolType);
            // The lotion has grown a beard: the flap opens, and its trays can be pressed.
            beardHairs[0].customLineRenderer.isInvisible = false;
            // Gives the strand a length of at least 0.1, whatever this customer's look came with:
            // 0.02 becomes 0.1, while 0.3 stays.
            beardHairs[0].length = System.MathF.Max(beardHairs[0].length, 0.1f);
            f.Step(2);
            Assert.False(beard.flapClosed);
            // Two thirds of a second for the opening to finish, since the next check wants the
            // idle clip that follows it.
            f.Step(40);
            Assert.True(beard.toolFlap.IsPlaying(BeardStation.OpenIdleClip));
            beard.SelectToolGUI(trimmer, null);
            Assert.Equal(ToolType.ToolBeardTrimmer, f.Tools.selectedToolType);
            // Leaving with the beard keeps the flap open; leaving shaved closes it.
            f.Stations.SelectStationWithDeltaIndex(1);
            f.WaitForStation(beard.arrayIndex + 1);
            Assert.False(beard.flapClosed);
            f.Stations.Select(StationType.Beard);
            f.WaitForStation(beard.arrayIndex);
            // Shaved while still at the station; the flap is checked after the row has moved on,
            // because leaving is what closes it.
            foreach (var h in beardHairs) h.customLineRenderer.isInvisible = true;
            f.Stations.SelectStationWithDeltaIndex(-1);
            f.WaitForStation(beard.arrayIndex - 1);
            Assert.True(beard.flapClosed);
        }

        /// <summary>
        /// The starting station is set in the configure callback, which runs while the scene is
        /// being built and so before the loader's first frame.
        /// </summary>
        [Fact]
        public void A_starting_station_named_by_the_scene_is_slid_to_and_started_once_the_salon_is_entered()
        {
            var starts = new List<float>();
            using var f = new SalonFixture(enter: false, configure: g =>
                SceneObject.Find("GameStateLoader").GetComponent<GameStateLoader>().startingStation = StationType.Colour);
            var colour = f.Stations.StationTypeToStation(StationType.Colour);
            f.Step(); // the loader chooses at its first frame, after the scene has set its fields
            Assert.Same(colour, f.Stations.station);
            // 400 frames are about 6.7 s, well past the end of the entrance, so a second start
            // would also be caught.
            for (int i = 0; i < 400; i++)
            {
                // Comparing the flag before and after each step records the moments of starting,
                // not every frame in which the station runs.
                bool was = colour.stationStarted;
                f.Step();
                if (colour.stationStarted && !was) starts.Add(Time.time);
            }
            Assert.Single(starts);
            // 1.5 s is when the entrance timetable enables the stations; starting earlier would
            // mean the station did not wait for it.
            Assert.True(starts[0] >= 1.5f);
            // The first station must not have been started on the way, neither before the loader
            // chose nor while the row slid off.
            Assert.False(f.Stations.stations[0]._stationVisited);
        }

        [Fact]
        public void A_stations_intro_sound_plays_on_its_first_start_only()
        {
            // 2205 samples at 22050 per second make a clip of 0.1 s, so it has to be looked for
            // right after the start.
            var clip = AudioClip.Create("probe intro", new float[2205], 1, 22050);
            // The sound goes on index 1 while the scene is built and index 1 is read again below,
            // so the test relies on both meaning the same station.
            using var f = new SalonFixture(configure: g => g.stationManager.stations[1].stationIntroSound = new SAEffect { name = "probe intro", Clips = new[] { clip } });
            int plays = 0;
            // Counts sources in the first 0.05 s of the clip, so a playback already under way is
            // not taken for a new one.
            void Count() { foreach (var s in SimplyAudio.Instance.effectSrcPool) if (s.Source.clip == clip && s.Source.isPlaying && s.Source.time < 0.05f) plays++; }
            var curling = f.Stations.stations[1];
            for (int round = 0; round < 2; round++)
            {
                f.Stations.SelectStationWithDeltaIndex(1);
                // Stops at the first frame in which the station runs. WaitForStation also waits
                // for the row to rest, by which time the short clip could be over.
                for (int i = 0; i < 240 && !curling.stationStarted; i++) f.Step();
                Count();
                f.Stations.SelectStationWithDeltaIndex(-1);
                f.WaitForStation(0);
            }
            Assert.Equal(1, plays);
        }
    }

    /// <summary>
    /// Covers how finger travel moves the row and picks a station. Distances are given in world
    /// units or station distances and turned into pixels by the fixture, so the cases don't depend
    /// on the camera's scale.
    /// </summary>
    [Collection(ProcessState.Name)]
    public class StationDraggingTests
    {
        /// <summary>
        /// The two cases lie on either side of the 0.1 threshold: 0.09 leaves the station running,
        /// 0.12 starts a drag and ends it.
        /// </summary>
        [Theory]
        [InlineData(0.09f, false)]
        [InlineData(0.12f, true)]
        public void A_press_becomes_a_drag_past_a_tenth_of_a_unit_sideways(float world, bool drags)
        {
            using var f = new SalonFixture();
            // The finger stays down because the release clears _dragging, which is read next.
            f.Drag(f.AreaPoint, -f.Pixels(world), frames: 20, lift: false);
            Assert.Equal(drags, f.Dragging._dragging);
            Assert.Equal(drags, f.Dragging.IsMovingTowardsTargetStation());
            if (drags) Assert.False(f.Stations.station.stationStarted); // the row moves: the station ends
            f.Up(); f.Step();
            Assert.False(f.Dragging._dragging);
        }

        [Fact]
        public void A_finger_that_goes_above_the_dragging_area_never_starts_a_drag()
        {
            using var f = new SalonFixture();
            Vector2 p = f.AreaPoint;
            f.Down(p); f.Step();
            // Rises straight up in a step of its own, so the touch is handed over before any
            // sideways movement begins.
            f.Move(new Vector2(p.X, f.Dragging.minScreenYForOutOfDraggingArea + 10f)); f.Step();
            // Travels 2 units sideways at about 0.067 a frame, so the 0.1 threshold would be
            // passed by the second step if the row were still following.
            for (int i = 1; i <= 30; i++) { f.Move(new Vector2(p.X - f.Pixels(2f) * i / 30f, f.Dragging.minScreenYForOutOfDraggingArea + 10f)); f.Step(); }
            Assert.False(f.Dragging._dragging);
            Assert.True(f.Tools.HasTouch()); // it went to the tool instead
            Assert.False(f.Dragging.HasTouch); // and the row forgot it: nothing holds up a later arrival
            f.Up(); f.Step();
            Assert.Equal(0, f.Stations.station.arrayIndex);
            Assert.True(f.Stations.station.stationStarted);
        }

        /// <summary>
        /// The distances are shares of the spacing between stations, and the first two cases lie on
        /// either side of the 0.08 limit.
        /// </summary>
        [Theory]
        [InlineData(0.07f, 0)] // under 0.08 station distances: back to the current station
        [InlineData(0.1f, 1)]
        [InlineData(0.6f, 1)] // one station per release, however far
        public void A_released_drag_chooses_a_station_by_how_far_it_went(float stations, int expected)
        {
            using var f = new SalonFixture();
            float d = f.Dragging.interStationDistance;
            // Spread over 40 frames so that the distance decides; the quick swipe has its own test
            // with 6 frames.
            f.Drag(f.AreaPoint, -f.Pixels(stations * d), frames: 40);
            f.WaitForStation(expected);
            Assert.Equal(expected, f.Stations.station.arrayIndex);
            Assert.True(f.Stations.station.stationStarted);
            // The index changes when a station is chosen, so the pivot's position is checked too,
            // to show that the row really got there.
            Assert.InRange(f.Dragging.slidingPivotTransform.position.X, f.Stations.station.transform.position.X - 0.1f, f.Stations.station.transform.position.X + 0.1f);
        }

        [Fact]
        public void A_quick_swipe_moves_one_station_and_is_clamped_at_the_row_ends()
        {
            // A quarter of the 1280 pixel width in 6 frames is about 53 pixels a frame. Each swipe
            // starts on the side that leaves it room to stay on the screen.
            using var f = new SalonFixture();
            Vector2 p = new Vector2(0.8f * f.W, f.AreaPoint.Y);
            // Finger to the screen's left: the row moves toward the next station (to smaller x).
            f.Drag(p, -0.25f * f.W, frames: 6);
            f.WaitForStation(1);
            Assert.Equal(1, f.Stations.station.arrayIndex);
            f.Drag(new Vector2(0.2f * f.W, p.Y), 0.25f * f.W, frames: 6);
            f.WaitForStation(0);
            Assert.Equal(0, f.Stations.station.arrayIndex);
            // At the first station a swipe toward beyond the row selects the same station.
            f.Drag(new Vector2(0.2f * f.W, p.Y), 0.25f * f.W, frames: 6);
            // Steps a fixed half second: station 0 is already current, so WaitForStation could
            // return before a wrong move showed.
            f.Step(30);
            Assert.Equal(0, f.Stations.station.arrayIndex);
            Assert.True(f.Stations.station.stationStarted);
            // And at the last one.
            int last = f.Stations.stations.Length - 1;
            f.Stations.Select(f.Stations.stations[last].type);
            f.WaitForStation(last);
            f.Drag(p, -0.25f * f.W, frames: 6);
            f.Step(30);
            Assert.Equal(last, f.Stations.station.arrayIndex);
        }

        [Fact]
        public void The_far_end_of_the_row_drags_as_well_as_its_start()
        {
            using var f = new SalonFixture();
            int last = f.Stations.stations.Length - 1;
            // Starts one station before the last, so that the drag still has a station to go to at
            // the end with the smallest x.
            f.Stations.Select(f.Stations.stations[last - 1].type);
            f.WaitForStation(last - 1);
            f.Drag(f.AreaPoint, -f.Pixels(0.3f * f.Dragging.interStationDistance), frames: 40);
            f.WaitForStation(last);
            Assert.Equal(last, f.Stations.station.arrayIndex);
        }

        /// <summary>
        /// Holds the finger down after a drag of 0.8 screen widths, to read the target before the
        /// release sends the row back.
        /// </summary>
        [Fact]
        public void Dragging_past_the_end_of_the_row_moves_the_target_only_a_little_beyond_it()
        {
            using var f = new SalonFixture();
            float d = f.Dragging.interStationDistance;
            float first = f.Stations.stations[0].transform.position.X;
            // Toward larger x from the first station: there is no station there.
            f.Drag(new Vector2(0.1f * f.W, f.AreaPoint.Y), 0.8f * f.W, frames: 60, lift: false);
            float target = f.Dragging.Target.X;
            Assert.True(target > first + 0.1f * d, $"target {target}");
            // The target may pass the first station by at most a quarter of the spacing; the extra
            // 1e-4 absorbs float rounding. The check before it asks for more than a tenth, so a
            // hard stop at the end fails too.
            Assert.True(target <= first + 0.25f * d + 1e-4f, $"target {target}");
            f.Up(); f.Step();
            f.WaitForStation(0);
            Assert.Equal(0, f.Stations.station.arrayIndex);
        }

        /// <summary>
        /// The fourth case worked through: 0.95 + 0.1 = 1.05 passes the limit by 0.05, half of the
        /// damping 0.1, so half of the remaining 0.05 is covered, giving 0.975.
        /// </summary>
        [Theory]
        [InlineData(0f, 0.5f, 0.5f)]       // inside: follows exactly
        [InlineData(0.9f, 0.1f, 1f)]       // reaching the limit exactly
        [InlineData(1f, 0.5f, 1f)]         // at the limit, pushed further: stays
        [InlineData(0.95f, 0.1f, 0.975f)]  // passing by half the damping: half of the way to the limit
        [InlineData(0f, -0.5f, -0.5f)]
        public void The_soft_clamp_follows_inside_and_stops_outside(float value, float delta, float expected)
        {
            Assert.Equal(expected, Utils.SoftClamp(value, delta, new Vector2(-1f, 1f), 0.1f), 4);
        }
    }

    /// <summary>
    /// Covers the dots as a second way to change station, in screen pixels as the dots report them.
    /// </summary>
    [Collection(ProcessState.Name)]
    public class StationDotsTests
    {
        [Fact]
        public void A_tap_on_a_neighbouring_dot_moves_one_station_toward_it()
        {
            using var f = new SalonFixture();
            f.Step(40); // the dots have grown in
            Assert.Equal(11, f.Dots.dotCount);
            // The moving dot sits on the first station's dot.
            Assert.True(Vector2.Distance(f.Dots.MovingDotScreenPosition(), f.Dots.DotScreenPosition(0)) < 1f);
            // The station changes by one per tap, and the moving dot must end within a pixel of
            // the new station's dot.
            f.Tap(f.Dots.DotScreenPosition(1));
            f.WaitForStation(1);
            Assert.Equal(1, f.Stations.station.arrayIndex);
            Assert.True(Vector2.Distance(f.Dots.MovingDotScreenPosition(), f.Dots.DotScreenPosition(1)) < 1f);
            // A dot two places away still moves one station.
            f.Tap(f.Dots.DotScreenPosition(3));
            f.WaitForStation(2);
            Assert.Equal(2, f.Stations.station.arrayIndex);
        }

        [Fact]
        public void The_dots_refuse_a_tap_near_the_moving_dot_and_toward_a_side_without_a_station()
        {
            using var f = new SalonFixture();
            f.Step(40);
            Vector2 moving = f.Dots.MovingDotScreenPosition();
            // The difference between these two points is one dot spacing, pointing towards higher
            // indices. All touches below are built from it, so they hold for any size or layout of
            // the dots.
            Vector2 next = f.Dots.DotScreenPosition(1);
            // Within half a dot spacing of the moving dot.
            var near = new STTouch { Position = moving + (next - moving) * 0.4f, StartPosition = moving + (next - moving) * 0.4f, StartTime = Time.time };
            Assert.Equal(0, f.Dots.GetStationDirection(near));
            Assert.False(f.Dots.InterestedInTouch(near));
            // Beyond the first dot, away from the row: no station there.
            var beyond = new STTouch { Position = moving - (next - moving) * 1.5f, StartPosition = moving - (next - moving) * 1.5f, StartTime = Time.time };
            // The direction is still reported here, so it is InterestedInTouch that turns the
            // touch down for want of a station. The sign runs against the station index: 1 points
            // towards lower indices, whereas SelectStationWithDeltaIndex(1) goes to the next
            // higher one.
            Assert.Equal(1, f.Dots.GetStationDirection(beyond));
            Assert.False(f.Dots.InterestedInTouch(beyond));
            var toward = new STTouch { Position = next, StartPosition = next, StartTime = Time.time };
            // The counterpart to the refusals: a touch built the same way on the next dot is
            // accepted, so the others fail because of their position.
            Assert.True(f.Dots.InterestedInTouch(toward));
            // Repeats the refused spot as a real tap through the input, to show that neither the
            // dots nor the row act on it.
            f.Tap(moving + (next - moving) * 0.4f);
            f.Step(30);
            Assert.Equal(0, f.Stations.station.arrayIndex);
            Assert.True(f.Stations.station.stationStarted);
        }
    }
}
