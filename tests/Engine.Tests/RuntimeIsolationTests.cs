/*
 * Checks that static entry points such as Camera, Physics, Time, Log and RenderPipeline answer for
 * the current runtime and not for the whole process. The first test nests a second harness inside
 * the life of the first and then returns to the first. The second test runs two harnesses on two
 * threads in step from a common start. Both fill their scenes through BuildLitScene, whose cube
 * count is also the expected draw count.
 */
using System;
using System.Numerics;
using System.Threading;
using Xunit;

namespace Vandra.Engine.Tests
{
    /// <summary>Each runtime keeps its own registries and clock: runs side by side share nothing.</summary>
    public class RuntimeIsolationTests
    {
        private sealed class Counter { public int value; }
        /// <summary>
        /// The factory supplies a Counter per runtime, so the 7 written under the first harness
        /// reads as 0 under the second and is back afterwards.
        /// </summary>
        private static readonly RuntimeLocal<Counter> Local = new RuntimeLocal<Counter>(() => new Counter());

        /// <summary>
        /// The camera at z = -10 faces cubes at the origin, so each cube gives one draw and can be
        /// hit by a ray along +z. The tag decides whether Camera.main finds the camera.
        /// </summary>
        private static void BuildLitScene(Scene _, int cubes, string cameraTag)
        {
            var cam = new SceneObject("cam");
            cam.tag = cameraTag;
            cam.transform.position = new Vector3(0, 0, -10);
            cam.AddComponent<Camera>();
            new SceneObject("sun").AddComponent<Light>();
            for (int i = 0; i < cubes; i++)
            {
                var o = new SceneObject("cube " + i);
                o.AddComponent<MeshRenderer>().mesh = Primitives.Box(Vector3.One);
                o.GetComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Unlit"));
                o.AddComponent<BoxCollider>();
            }
        }

        [Fact]
        public void A_second_runtime_sees_none_of_the_first_ones_cameras_renderers_colliders_or_time()
        {
            using var a = new Harness(s => BuildLitScene(s, 3, "MainCamera"));
            a.Step(5);
            var cameraOfA = Camera.main;
            Assert.NotNull(cameraOfA);
            Local.Value.value = 7;

            using (var b = new Harness())
            {
                Assert.Null(Camera.main);
                Assert.Empty(Camera.allCameras);
                Assert.Empty(Light.allLights);
                Assert.False(Physics.Raycast(new Ray(new Vector3(0, 0, -10), Vector3.UnitZ)));
                Assert.Equal(0, Time.frameCount);
                Assert.Equal(0, Local.Value.value);
                b.Step(2);
                Assert.Equal(0, RenderPipeline.LastDrawCount);
                Assert.Equal(2, Time.frameCount);
                Application.Quit();
                Assert.True(b.Runtime.QuitRequested);
            }

            // With b disposed, the same static calls answer for a again. Its frame count goes from
            // 5 to 6, untouched by the two steps of b.
            a.Step();
            Assert.Same(cameraOfA, Camera.main);
            Assert.Equal(3, RenderPipeline.LastDrawCount);
            Assert.Equal(6, Time.frameCount);
            Assert.Equal(7, Local.Value.value);
            Assert.True(Physics.Raycast(new Ray(new Vector3(0, 0, -10), Vector3.UnitZ)));
            Assert.False(a.Runtime.QuitRequested);
        }

        [Fact]
        public void Runtimes_on_two_threads_at_once_keep_their_own_frames_draws_and_logs()
        {
            const int frames = 300;
            var errors = new string[2];
            using var start = new Barrier(2);
            void Run(int k)
            {
                try
                {
                    // The harness is made on the thread that steps it. Cube count, camera tag and
                    // step length differ between the runs, so a value leaking across gives a wrong
                    // number.
                    using var h = new Harness(s => BuildLitScene(s, k == 0 ? 2 : 5, k == 0 ? "MainCamera" : "Untagged"));
                    int logged = 0;
                    // A line other than this run's own counts as an error, so the test also fails
                    // if the engine itself logs something here.
                    h.Runtime.MessageLogged += (_, m) => { if (m == "run " + k) logged++; else errors[k] = "saw another run's line: " + m; };
                    var mine = Camera.main;
                    // Both scenes are built before either loop starts, which makes the frames of
                    // the two runs overlap.
                    start.SignalAndWait();
                    for (int i = 0; i < frames; i++)
                    {
                        h.Step(1, k == 0 ? 0.01f : 0.02f);
                        Log.Info("run " + k);
                        if (Time.frameCount != i + 1) throw new Exception($"frame {Time.frameCount}, expected {i + 1}");
                        if (RenderPipeline.LastDrawCount != (k == 0 ? 2 : 5)) throw new Exception($"draws {RenderPipeline.LastDrawCount}");
                        if (!ReferenceEquals(Camera.main, mine)) throw new Exception("another run's camera");
                        if (Camera.allCameras.Count != 1) throw new Exception($"{Camera.allCameras.Count} cameras");
                    }
                    float expected = frames * (k == 0 ? 0.01f : 0.02f);
                    // The clock adds up 300 float steps, to about 3 s or 6 s, so the comparison
                    // allows for rounding.
                    if (MathF.Abs(Time.time - expected) > 1e-3f) throw new Exception($"time {Time.time}, expected {expected}");
                    if (logged != frames) throw new Exception($"{logged} lines");
                }
                catch (Exception e) { errors[k] ??= e.Message; }
            }
            var other = new Thread(() => Run(1));
            other.Start();
            Run(0);
            other.Join();
            Assert.Null(errors[0]);
            Assert.Null(errors[1]);
        }
    }
}
