using System;
using System.Collections.Generic;
using System.Numerics;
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
            Rand.InitState(seed);
            Runtime = new Runtime(Platform.Null(), LabScenes.CreateRegistry());
            Runtime.MessageLogged += OnLog;
            Runtime.LoadNow(HairLabScene.Name);
            Runtime.Step(1f / 60f);
            Lab = SceneObject.Find("HairLab").GetComponent<HairLab>();
            Lab.autoDemo = demo;
            Manager = Vandra.Game.Game.Instance.updateManager;
            Manager.multithreading = multithreading;
            for (int i = 0; i < steps; i++) Step();
        }

        private void OnLog(LogLevel level, string message) { lock (Log) Log.Add(level + ": " + message); }

        public void Step() => Runtime.Step(1f / 60f);

        public void Dispose()
        {
            Manager.WaitForCalculation();
            Runtime.Dispose();
        }
    }

    [Collection("runtime")]
    public class HairPipelineTests
    {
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
            var tool = new EditTool { action = () => { strand.p[3] += new Vector2(0.3f, 0f); strand.forceRasterisation = true; } };
            f.Manager.selectedTool = tool;
            var mesh = hairs.hairRenderer.doubleBufferedMesh.mesh;
            int slot = strand.customLineRenderer.indexOffset + 2 * 17;
            Vector3 before = mesh.vertices[slot];

            f.Manager.UpdateActiveTool();
            f.Manager.UpdateActiveTool();
            f.Step(); // frame F: the action runs after the frame's updates
            f.Manager.WaitForCalculation();
            Assert.Equal(1, tool.runs);
            Assert.Equal(before, mesh.vertices[slot]);               // not yet handed to the engine mesh
            Assert.NotEqual(before, hairs.hairRenderer.vertices[slot]); // but rasterized by the calculation
            f.Step(); // frame F + 1: the hand-off
            Assert.NotEqual(before, mesh.vertices[slot]);
            f.Step();
            Assert.Equal(1, tool.runs);
        }

        [Fact]
        public void With_multithreading_off_the_same_frames_give_the_same_strands()
        {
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
            f.Manager.selectedTool = new EditTool { action = () => throw new InvalidOperationException("boom") };
            f.Manager.UpdateActiveTool();
            f.Step();
            f.Step(); // the next frame's wait picks the failure up
            Assert.True(f.Runtime.QuitRequested);
            int ex = f.Log.FindIndex(l => l.StartsWith("Exception") && l.Contains("boom"));
            int term = f.Log.FindIndex(l => l.Contains(MultithreadedUpdateManager.TerminatingMessage));
            Assert.True(ex >= 0 && term > ex, string.Join("\n", f.Log));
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
            Vandra.Game.Game.Instance.TransitionToMainMenu();
            f.Manager.UpdateActiveTool();
            f.Runtime.Step(1f / 60f); // the load of the (missing) menu scene is skipped with a warning
            f.Manager.WaitForCalculation();
            Assert.True(f.Manager.IsDoneThread());
            Assert.Equal(0, tool.runs);
        }

        [Fact]
        public void Disabling_disposes_the_pool_and_enabling_again_makes_a_new_one()
        {
            using var f = new LabFixture();
            f.Manager.WaitForCalculation();
            var first = f.Manager.Pool;
            Assert.NotNull(first);
            Assert.Equal(Math.Max(Environment.ProcessorCount, 2), first.Size);
            f.Manager.enabled = false;
            Assert.True(first.IsDisposed);
            Assert.Null(f.Manager.Pool);
            f.Manager.enabled = true;
            Assert.True(f.Manager.IsDoneThread());
            f.Step();
            Assert.NotNull(f.Manager.Pool);
            Assert.NotSame(first, f.Manager.Pool);
        }

        [Fact]
        public void Cut_pieces_keep_falling_and_no_record_leaks_when_every_object_is_in_use()
        {
            using var f = new LabFixture();
            f.Manager.WaitForCalculation();
            var htm = HairTypeManager.Instance;
            var hs = f.Lab.hairs.hairs;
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
            int Rank(Vandra.Game.Hair h) => h.isInnerHair ? 0 : h.isBeard ? 2 : 1;
            for (int i = 1; i < hs.Length; i++)
            {
                Assert.True(Rank(hs[i - 1]) <= Rank(hs[i]));
                if (Rank(hs[i - 1]) == Rank(hs[i])) Assert.True(CharacterHairs.SortKey(hs[i - 1]) <= CharacterHairs.SortKey(hs[i]));
                Assert.Equal(2 * 18 * i, hs[i].customLineRenderer.indexOffset);
                Assert.Equal(i, hs[i].customLineRenderer.rootColorIndexOffset);
            }
            // Inner strands know their neighbours in the sorted list.
            Assert.Null(hs[0].leftHairInfo);
            Assert.Same(hs[1], hs[0].rightHairInfo.h);
        }

        [Fact]
        public void One_draw_call_draws_every_strand_in_world_space()
        {
            using var f = new LabFixture();
            f.Manager.WaitForCalculation();
            var skinned = f.Lab.hairs.hairRenderer.skinnedMesh;
            Assert.True(skinned.GetDrawData(out var mesh, out var model));
            Assert.Equal(Matrix4x4.Identity, model);
            Assert.Equal(f.Lab.hairs.hairCount * 36, mesh.vertexCount);
            var h = f.Lab.hairs.hairs[3];
            int v = h.customLineRenderer.indexOffset + 9;
            var local = f.Lab.hairs.hairRenderer.doubleBufferedMesh.mesh.vertices[v];
            var world = mesh.vertices[v];
            Assert.True(Vector3.Distance(h.transform.TransformPoint(local), world) < 1e-4f);
        }

        [Fact]
        public void Headless_lab_frames_allocate_nothing_once_warm()
        {
            using var f = new LabFixture(demo: true, steps: 0);
            for (int i = 0; i < 300; i++) f.Step();
            long a = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 300; i++) f.Step();
            long b = GC.GetAllocatedBytesForCurrentThread();
            Assert.Equal(0, b - a);
        }
    }
}
