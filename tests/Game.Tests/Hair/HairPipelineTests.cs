/*
 * Runs the hair lab scene without a window and checks how the main thread, the worker's hair
 * calculation and scene changes fit together. LabFixture builds a runtime, loads the lab and steps
 * frames; a test then selects a small IThreadedTool, requests it with UpdateActiveTool and steps,
 * which starts the calculation after the frame's updates. WaitForCalculation has to come before a
 * test touches strands or makes a request, since the worker uses the same arrays. Results reach
 * the engine mesh one frame later. The scene, the game instance, the random source and several
 * counters are static, so the tests share them and must not overlap.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using System.Threading;
using Vandra.Content;
using Vandra.Labs;
using Vandra.Engine;
using Vandra.Game;
using Xunit;

namespace Vandra.Game.Tests.Hair
{
    /// <summary>Runs the hair lab headless; one runtime per test, torn down afterwards.</summary>
    public sealed class LabFixture : IDisposable
    {
        public readonly Runtime Runtime;
        public readonly HairLab Lab;
        public readonly MultithreadedUpdateManager Manager;
        public readonly List<string> Log = new List<string>();

        public LabFixture(bool demo = false, bool multithreading = true, int seed = 7, int steps = 3)
        {
            Engine.Log.WriteToConsole = false;
            // Seeding comes before the runtime and the scene are made, so that random draws during
            // loading repeat from run to run.
            Rand.InitState(seed);
            Runtime = new Runtime(Platform.Null(), LabScenes.CreateRegistry());
            // Subscribing before the scene loads lets Faults see errors raised during loading as
            // well.
            Runtime.MessageLogged += OnLog;
            Runtime.LoadNow(HairLabScene.Name);
            // One frame passes before the lab is looked up and the settings below are applied, so
            // a fixture made with steps: 0 has already run a frame with the default settings.
            Runtime.Step(1f / 60f);
            Lab = SceneObject.Find("HairLab").GetComponent<HairLab>();
            Lab.autoDemo = demo;
            Manager = Vandra.Game.Game.Instance.updateManager;
            Manager.multithreading = multithreading;
            for (int i = 0; i < steps; i++) Step();
        }

        /// <summary>
        /// The level goes first in the line because Faults and the tests match on the start of it.
        /// The lock keeps an entry arriving from another thread apart from the search in Faults.
        /// </summary>
        private void OnLog(LogLevel level, string message) { lock (Log) Log.Add(level + ": " + message); }

        public void Step() => Runtime.Step(1f / 60f);

        /// <summary>Holds a key down for one frame, then releases it.</summary>
        public void Tap(KeyCode key)
        {
            // The cast relies on the runtime having been built with Platform.Null(). After the
            // step the key is cleared without another frame, so the game sees the release on the
            // next Step.
            var keys = ((NullInput)Runtime.Platform.Input).Scripted.keys;
            keys[(int)key] = true;
            Step();
            keys[(int)key] = false;
        }

        /// <summary>Log lines of exceptions and of the worker's terminating message.</summary>
        public string[] Faults()
        {
            lock (Log) return Log.FindAll(l => l.StartsWith("Exception") || l.Contains(MultithreadedUpdateManager.TerminatingMessage)).ToArray();
        }

        /// <summary>
        /// Some tests dispose the runtime themselves and then reach the end of their using scope,
        /// so Runtime.Dispose has to bear a second call.
        /// </summary>
        public void Dispose()
        {
            Runtime.Dispose();
        }
    }

    /// <summary>
    /// xUnit runs the tests of one collection one after another. HairRulesTests carries the same
    /// name, which keeps two runtimes from fighting over the static scene and game state.
    /// </summary>
    [Collection("runtime")]
    public class HairPipelineTests
    {
        /// <summary>
        /// Counts the calculations that reached the tool and runs a test's action on the worker.
        /// The count goes up before the action, so a run that throws is counted too; without an
        /// action the tool just counts.
        /// </summary>
        private sealed class EditTool : IThreadedTool
        {
            public Action action;
            public int runs;
            public void ThreadedUpdateDelegate() { runs++; action?.Invoke(); }
        }

        [Fact]
        public void A_change_made_in_frame_F_reaches_the_mesh_in_frame_F_plus_1_and_two_requests_run_once()
        {
            using var f = new LabFixture();
            // Requests are made on the main thread during a frame's updates, never while a calculation runs.
            f.Manager.WaitForCalculation();
            var hairs = f.Lab.hairs;
            var strand = hairs.hairs[10];
            // Moving p[3] alone would change no vertex: the strand is rasterised again because the
            // flag asks for it.
            var tool = new EditTool { action = () => { strand.p[3] += new Vector2(0.3f, 0f); strand.forceRasterisation = true; } };
            f.Manager.selectedTool = tool;
            var mesh = hairs.hairRenderer.doubleBufferedMesh.mesh;
            // First vertex of point 17, the last one drawn and the one that follows the tip node
            // p[3] most closely.
            int slot = strand.customLineRenderer.indexOffset + 2 * 17;
            Vector3 before = mesh.vertices[slot];

            // Both requests fall into the same frame and must merge into a single run.
            f.Manager.UpdateActiveTool();
            f.Manager.UpdateActiveTool();
            f.Step(); // frame F: the action runs after the frame's updates
            f.Manager.WaitForCalculation();
            Assert.Equal(1, tool.runs);
            Assert.Equal(before, mesh.vertices[slot]);               // not yet handed to the engine mesh
            Assert.NotEqual(before, hairs.hairRenderer.vertices[slot]); // but rasterized by the calculation
            f.Step(); // frame F + 1: the hand-off
            Assert.NotEqual(before, mesh.vertices[slot]);
            // A request is used up by its run: another frame without one leaves the count at 1.
            f.Step();
            Assert.Equal(1, tool.runs);
        }

        [Fact]
        public void With_multithreading_off_the_same_frames_give_the_same_strands()
        {
            // Plays the same seeded demo and flattens strand points, lengths, type factors and
            // mesh vertices into one array. The comparison is exact, so a single random draw made
            // in a different order between the two modes fails the test.
            float[] Run(bool threaded)
            {
                using var f = new LabFixture(demo: true, multithreading: threaded, seed: 11, steps: 0);
                for (int i = 0; i < 700; i++) f.Step();
                f.Manager.WaitForCalculation();
                var list = new List<float>();
                foreach (var h in f.Lab.hairs.hairs)
                {
                    foreach (var q in h.p) { list.Add(q.X); list.Add(q.Y); }
                    list.Add(h.length); list.Add(h.hairTypeFactor);
                }
                foreach (var v in f.Lab.hairs.hairRenderer.doubleBufferedMesh.mesh.vertices) { list.Add(v.X); list.Add(v.Y); }
                return list.ToArray();
            }
            // The first salon audio of a process draws the radio's random start from the random source (its
            // track position outlives runs by design), which shifts the demo's draws: let that happen first.
            Run(false);
            var a = Run(true);
            var b = Run(false);
            Assert.Equal(a.Length, b.Length);
            Assert.Equal(a, b);
        }

        [Fact]
        public void A_worker_exception_is_reported_on_the_main_thread_with_both_lines_and_quits()
        {
            using var f = new LabFixture();
            f.Manager.WaitForCalculation();
            // The throw happens on the worker during the first step. The main thread learns of it
            // in the next frame's wait, which is why two steps are needed before the checks.
            f.Manager.selectedTool = new EditTool { action = () => throw new InvalidOperationException("boom") };
            f.Manager.UpdateActiveTool();
            f.Step();
            f.Step(); // the next frame's wait picks the failure up
            Assert.True(f.Runtime.QuitRequested);
            Assert.NotEqual(0, f.Runtime.ExitCode); // the app ends as failed
            int ex = f.Log.FindIndex(l => l.StartsWith("Exception") && l.Contains("boom"));
            int term = f.Log.FindIndex(l => l.Contains(MultithreadedUpdateManager.TerminatingMessage));
            Assert.True(ex >= 0 && term > ex, string.Join("\n", f.Log));
            // Taken after the failure, so an unchanged count after one more frame shows that
            // dispatching has stopped for good rather than been delayed.
            int dispatches = f.Manager.Dispatches;
            f.Step();
            Assert.Equal(dispatches, f.Manager.Dispatches); // no calculation after a failure
        }

        [Fact]
        public void While_the_salon_is_left_calculations_return_and_nobody_waits_forever()
        {
            using var f = new LabFixture();
            f.Manager.WaitForCalculation();
            var tool = new EditTool();
            f.Manager.selectedTool = tool;
            // From here on the game is changing scene. The request made next must be dropped, and
            // the wait must return at once instead of waiting for a calculation that was not
            // started.
            Vandra.Game.Game.Instance.TransitionToMainMenu();
            f.Manager.UpdateActiveTool();
            f.Runtime.Step(1f / 60f); // the menu's asynchronous load is under way
            f.Manager.WaitForCalculation();
            Assert.True(f.Manager.IsDoneThread());
            Assert.Equal(0, tool.runs);
        }

        [Fact]
        public void Escape_in_the_lab_goes_to_the_main_menu()
        {
            using var f = new LabFixture(demo: true);
            f.Tap(KeyCode.Escape);
            // The menu loads asynchronously, so the number of frames is not fixed; the limit of
            // ten turns a load that hangs into a failed assertion instead of an endless loop.
            for (int i = 0; i < 10 && SceneManager.GetActiveScene().name != "menu"; i++) f.Step();
            Assert.Equal("menu", SceneManager.GetActiveScene().name);
            Assert.Null(Vandra.Game.Game.Instance);
            Assert.Empty(f.Faults());
        }

        [Theory]
        [InlineData(null)]       // by build index: there is none below the lab
        [InlineData("nowhere")]  // by a name nobody registered
        public void A_return_to_a_missing_menu_leaves_the_lab_working(string menu)
        {
            using var f = new LabFixture();
            var game = Vandra.Game.Game.Instance;
            game.mainMenuSceneName = menu;
            // The counter is static and carries over from earlier tests, so the test compares
            // against its value before the key press.
            int warnings = Engine.Log.WarningCount;
            f.Tap(KeyCode.Escape);
            // A flag left at true would keep calculations switched off, as they are during a real
            // scene change; the tool run at the end confirms that they resume.
            Assert.False(game.changingScene);
            Assert.True(Engine.Log.WarningCount > warnings);
            f.Step();
            Assert.Equal(HairLabScene.Name, SceneManager.GetActiveScene().name);
            // The calculations run the tool again.
            f.Manager.WaitForCalculation();
            var tool = new EditTool();
            f.Manager.selectedTool = tool;
            f.Manager.UpdateActiveTool();
            f.Step();
            f.Manager.WaitForCalculation();
            Assert.Equal(1, tool.runs);
            Assert.Empty(f.Faults());
        }

        [Fact]
        public void One_small_pool_serves_every_scene_of_the_runtime_and_goes_with_it()
        {
            using var f = new LabFixture();
            var pool = f.Manager.Pool;
            Assert.NotNull(pool);
            Assert.InRange(pool.Size, 1, 2); // one calculation per frame
            // Disabling the manager waits for its calculation and leaves the pool to its owner.
            f.Manager.enabled = false;
            // Turning the manager off and on again must keep the same pool, because the runtime
            // owns it. The pool ends with the runtime's Dispose further down, not with a manager.
            Assert.True(f.Manager.IsDoneThread());
            Assert.False(pool.IsDisposed);
            f.Manager.enabled = true;
            Assert.True(f.Manager.IsDoneThread());
            f.Step();
            Assert.Same(pool, f.Manager.Pool);
            // A new scene's manager gets the same workers.
            SceneManager.LoadScene(HairLabScene.Name);
            f.Step();
            f.Step();
            var next = Vandra.Game.Game.Instance.updateManager;
            Assert.NotSame(f.Manager, next);
            Assert.Same(pool, next.Pool);
            Assert.False(pool.IsDisposed);
            f.Runtime.Dispose();
            Assert.True(pool.IsDisposed);
            Assert.Empty(f.Faults());
        }

        /// <summary>A tool whose action takes long enough that the scene is torn down while it runs, if nobody waits.</summary>
        private sealed class SlowTool : IThreadedTool
        {
            /// <summary>
            /// The test thread waits on started to know that the worker is inside the tool. Both
            /// flags are volatile because they are written on the worker and read on the main
            /// thread, and finished is set last, so a reader that sees it also sees the result for
            /// the arrays.
            /// </summary>
            public HairRenderer renderer;
            public readonly ManualResetEventSlim started = new ManualResetEventSlim();
            public volatile bool finished, arraysWereThere;
            public void ThreadedUpdateDelegate()
            {
                started.Set();
                Thread.Sleep(150);
                arraysWereThere = renderer.vertices != null && renderer.colors != null && renderer.uvs != null;
                finished = true;
            }
        }

        [Theory]
        [InlineData("scene load")]
        [InlineData("runtime shutdown")]
        public void Leaving_the_lab_while_a_calculation_runs_lets_it_finish_before_the_strands_go(string how)
        {
            using var f = new LabFixture();
            f.Manager.WaitForCalculation(); // the request is made as a tool makes it, between calculations
            var tool = new SlowTool { renderer = f.Lab.hairs.hairRenderer };
            f.Manager.selectedTool = tool;
            f.Manager.UpdateActiveTool();
            f.Step(); // the slow calculation starts after this frame's updates
            Assert.True(tool.started.Wait(5000));
            // Holds because the tool sleeps 150 ms after signalling; this proves that the scene is
            // left in the middle of a calculation.
            Assert.False(tool.finished);
            switch (how)
            {
                case "scene load": // switched at the start of the next frame, before the frame's own wait
                    SceneManager.LoadScene("menu");
                    f.Step();
                    Assert.Equal("menu", SceneManager.GetActiveScene().name);
                    break;
                default:
                    f.Runtime.Dispose();
                    break;
            }
            // Leaving returned, so the calculation must have ended first. Had the strands been
            // torn down earlier, the renderer's arrays would have been null when the tool looked.
            Assert.True(tool.finished);
            Assert.True(tool.arraysWereThere);
            Assert.Empty(f.Faults());
            Assert.False(f.Runtime.QuitRequested);
        }

        [Fact]
        public void Cut_pieces_keep_falling_and_no_record_leaks_when_every_object_is_in_use()
        {
            using var f = new LabFixture();
            f.Manager.WaitForCalculation();
            var htm = HairTypeManager.Instance;
            var hs = f.Lab.hairs.hairs;
            // Started is a running total for the process, so the test works with differences.
            int started = HairCutoff.Started;
            // Far more pieces than the pool holds, frame after frame, so the oldest falling object is taken over.
            for (int frame = 0; frame < 400; frame++)
            {
                var tool = new EditTool
                {
                    action = () =>
                    {
                        for (int i = 0; i < hs.Length; i += 3)
                        {
                            // Adding the frame number moves the choice along by one strand per
                            // frame, so the cuts spread over the whole head instead of hitting the
                            // same third again.
                            var h = hs[(i + frame) % hs.Length];
                            h.CutOffHairFromIndex(new Vector3(1f, 0f, 0f), 4);
                        }
                    },
                };
                f.Manager.WaitForCalculation();
                f.Manager.selectedTool = tool;
                f.Manager.UpdateActiveTool();
                f.Step();
            }
            f.Manager.WaitForCalculation();
            Assert.True(HairCutoff.Started - started > 300, (HairCutoff.Started - started).ToString());
            // A second round after 400 frames of overload. If records were lost when a falling
            // piece is taken over, the pool would have run dry by now and few new pieces could
            // start.
            int late = HairCutoff.Started;
            for (int frame = 0; frame < 60; frame++)
            {
                f.Manager.WaitForCalculation();
                f.Manager.selectedTool = new EditTool { action = () => { for (int i = 0; i < hs.Length; i += 3) hs[i].CutOffHairFromIndex(Vector3.UnitX, 4); } };
                f.Manager.UpdateActiveTool();
                f.Step();
            }
            Assert.True(HairCutoff.Started - late > 40); // still cutting after all that
            Assert.InRange(htm.RecordsInUse, 0, htm._hairCutOffPoolSize);
            // Stop cutting: every piece falls out of view and every record comes back.
            f.Manager.WaitForCalculation();
            f.Manager.selectedTool = null;
            // 240 frames are four seconds of falling with no new cuts, enough for the last pieces
            // to leave the view and hand back their records.
            for (int i = 0; i < 240; i++) f.Step();
            f.Manager.WaitForCalculation();
            Assert.Equal(0, htm.RecordsInUse);
            Assert.Equal(0, HairCutoff.Falling);
        }

        [Fact]
        public void Skinning_moves_the_roots_with_the_head()
        {
            using var f = new LabFixture();
            f.Manager.WaitForCalculation();
            var h = f.Lab.hairs.hairs[5];
            Vector3 before = h.transform.position;
            f.Lab.head.position += new Vector3(0.5f, 0.25f, 0f);
            // Called directly instead of through a frame, so the demo's own head movement cannot
            // mix into the measured distance. The ranges allow 0.01 around the head's shift of
            // (0.5, 0.25).
            f.Lab.hairs.hairSkinning.ApplySkinningOnHairs(f.Lab.hairs.hairs);
            Vector3 moved = h.transform.position - before;
            Assert.InRange(moved.X, 0.49f, 0.51f);
            Assert.InRange(moved.Y, 0.24f, 0.26f);
        }

        [Fact]
        public void Strands_are_sorted_inner_first_then_head_and_mustache_then_beard_left_to_right()
        {
            using var f = new LabFixture();
            f.Manager.WaitForCalculation();
            // Back at rest (the first frame's nod moved the head), the roots are where they were sorted.
            f.Lab.head.position = HairLabScene.HeadCenter;
            f.Lab.head.rotation = Quaternion.Identity;
            f.Lab.hairs.hairSkinning.ApplySkinningOnHairs(f.Lab.hairs.hairs);
            var hs = f.Lab.hairs.hairs;
            // Inner strands rank first, then the rest, then the beard; a mustache strand that is
            // not marked as beard falls in the middle group. SortKey orders strands within a rank.
            int Rank(Vandra.Game.Hair h) => h.isInnerHair ? 0 : h.isBeard ? 2 : 1;
            for (int i = 1; i < hs.Length; i++)
            {
                Assert.True(Rank(hs[i - 1]) <= Rank(hs[i]));
                if (Rank(hs[i - 1]) == Rank(hs[i])) Assert.True(CharacterHairs.SortKey(hs[i - 1]) <= CharacterHairs.SortKey(hs[i]));
                // A strand's place in the sorted list fixes its share of the common arrays: 36
                // vertices from 36 × i, and one root colour at i. Reordering strands without
                // updating these offsets would make them draw into each other's share.
                Assert.Equal(2 * 18 * i, hs[i].customLineRenderer.indexOffset);
                Assert.Equal(i, hs[i].customLineRenderer.rootColorIndexOffset);
            }
            // Inner strands know their neighbours in the sorted list.
            Assert.Null(hs[0].leftHairInfo);
            // The first strand has no left neighbour, so code that walks the neighbours must
            // accept null at the ends.
            Assert.Same(hs[1], hs[0].rightHairInfo.h);
        }

        [Fact]
        public void One_draw_call_draws_every_strand_in_world_space()
        {
            using var f = new LabFixture();
            f.Manager.WaitForCalculation();
            var skinned = f.Lab.hairs.hairRenderer.skinnedMesh;
            Assert.True(skinned.GetDrawData(out var mesh, out var model));
            // The vertices are already in world space, so another transform than identity would
            // move the hair twice.
            Assert.Equal(Matrix4x4.Identity, model);
            Assert.Equal(f.Lab.hairs.hairCount * 36, mesh.vertexCount);
            var h = f.Lab.hairs.hairs[3];
            // Vertex 9 is the odd one of point 4. Strand transforms differ, so the local vertex
            // has to go through its own strand's transform to match the drawn one.
            int v = h.customLineRenderer.indexOffset + 9;
            var local = f.Lab.hairs.hairRenderer.doubleBufferedMesh.mesh.vertices[v];
            var world = mesh.vertices[v];
            Assert.True(Vector3.Distance(h.transform.TransformPoint(local), world) < 1e-4f);
        }

        [Fact]
        public void A_whole_demo_cycle_allocates_nothing_on_the_main_thread_or_the_worker()
        {
            using var f = new LabFixture(demo: true, steps: 0);
            for (int i = 0; i < 3; i++) f.Step();
            // The runtime's pool has one thread: an action queued between calculations reads the worker's count.
            long workerBytes = 0;
            using var probed = new ManualResetEventSlim();
            // The allocation counter covers the calling thread, so it must be read on the worker
            // itself. The delegate is made once here and reused, which keeps new delegates out of
            // the measurement.
            Action probe = () => { workerBytes = GC.GetAllocatedBytesForCurrentThread(); probed.Set(); };
            long Worker()
            {
                f.Manager.WaitForCalculation();
                probed.Reset();
                f.Runtime.Workers.Run(probe);
                Assert.True(probed.Wait(5000));
                return workerBytes;
            }
            // With a second thread the probe might run on one that did no calculations and report
            // the wrong count.
            Assert.Equal(1, f.Runtime.Workers.Size);
            // A first round makes what the tools make once (their first use); the second round is measured.
            for (int i = 0; i < HairLab.PhaseFrames * 10; i++) f.Step();
            // A throwaway reading, so that what the probe allocates on its first use is not
            // charged to the measured round.
            Worker();
            // The order matters: the main count is read after the worker's at the start and before
            // it at the end, so whatever Worker allocates on the main thread stays outside the
            // main thread's window.
            long worker0 = Worker(), main0 = GC.GetAllocatedBytesForCurrentThread();
            // Every phase of the demo: types, pops, wetting, shaving, cutting, growing back.
            for (int i = 0; i < HairLab.PhaseFrames * 10; i++) f.Step();
            long main1 = GC.GetAllocatedBytesForCurrentThread(), worker1 = Worker();
            // The shave makes falling pieces; the scissors' strokes are counted once the scene has scissors.
            bool scissors = Vandra.Game.Game.Instance.toolManager.ToolTypeToTool(ToolType.Cut) != null;
            Assert.True((!scissors || HairLab.CutsRequested > 0) && HairCutoff.Started > 0);
            Assert.Equal(0, main1 - main0);
            Assert.Equal(0, worker1 - worker0);
        }

        [Fact]
        public void The_statistics_report_the_calculation_and_the_main_threads_wait_for_it()
        {
            // The fixture is disposed before the statistics are read; they are static and outlive
            // the runtime.
            using (var f = new LabFixture(steps: 30)) { }
            var sb = new System.Text.StringBuilder();
            MultithreadedUpdateManager.WorkerStats.Append(sb);
            string line = sb.ToString();
            float Value(string key)
            {
                // The leading space and the equals sign make the match cover a whole key, so a
                // longer key that ends in the same letters is not taken for it.
                int at = line.IndexOf(" " + key + "=", StringComparison.Ordinal);
                Assert.True(at >= 0, line);
                // Skips the space, the key and the equals sign. The value runs to the next space,
                // or to the end of the text for the last entry.
                int from = at + key.Length + 2, to = line.IndexOf(' ', from);
                return float.Parse(to < 0 ? line.Substring(from) : line.Substring(from, to - from), System.Globalization.CultureInfo.InvariantCulture);
            }
            Assert.InRange(Value("worker_ms_p50"), 0f, Value("worker_ms_p99"));
            Assert.InRange(Value("worker_wait_ms_p50"), 0f, Value("worker_wait_ms_p99"));
            Assert.True(Value("worker_calcs") >= 30);
        }

        [Fact]
        public void Headless_lab_frames_allocate_nothing_once_warm()
        {
            using var f = new LabFixture(demo: true, steps: 0);
            for (int i = 0; i < 300; i++) f.Step();
            // The first 300 frames let caches and first-use objects settle. This counter covers
            // the main thread alone; the demo cycle test above also measures the worker.
            long a = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 300; i++) f.Step();
            long b = GC.GetAllocatedBytesForCurrentThread();
            Assert.Equal(0, b - a);
        }
    }
}
