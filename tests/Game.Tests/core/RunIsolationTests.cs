/*
 * Checks that the static entry points of the engine, such as the list of master behaviours and the
 * instance properties, answer for the current run rather than for the process. Both tests fill a
 * scene through Build, step it with a GameHarness and compare the counts they read back with the
 * counts they asked for. One test nests a second run inside the first on a single thread, the
 * other drives two runs from two threads at the same time.
 */
using System;
using System.Threading;
using Vandra.Engine;
using Xunit;

namespace Vandra.Game.Tests
{
    /// <summary>The root registry, the single and multi instances and the salon's frame values belong to one run.</summary>
    public class RunIsolationTests
    {
        public sealed class CountingRoot : RootBehaviour<CountingRoot>
        {
            public int ticks;
            public override void Tick() => ticks++;
        }

        public sealed class Counted : MasterBehaviour
        {
            /// <summary>
            /// Compared with the number of frames stepped, so a tick received from another run
            /// would push it too high.
            /// </summary>
            public int ticks;
            public override void Tick() => ticks++;
        }

        public sealed class OnlyOne : SingleBehaviour<OnlyOne> { }
        public sealed class Many : MultiBehaviour<Many> { }

        /// <summary>
        /// Returns a delegate, so nothing is created until the harness builds its scene. The scene
        /// argument is ignored, and the objects have to land in the run being built.
        /// </summary>
        private static Action<Scene> Build(int masters, int many) => _ =>
        {
            new SceneObject("root").AddComponent<CountingRoot>();
            new SceneObject("one").AddComponent<OnlyOne>();
            for (int i = 0; i < masters; i++) new SceneObject("m" + i).AddComponent<Counted>();
            for (int i = 0; i < many; i++) new SceneObject("many" + i).AddComponent<Many>();
        };

        [Fact]
        public void A_run_started_beside_another_has_its_own_root_registry_and_instances()
        {
            using var a = new GameHarness(("a", -1, Build(2, 3)));
            a.Step(3);
            // Kept so that the same objects, not merely equal counts, can be recognised after the
            // inner run has ended.
            var rootOfA = CountingRoot.Instance;
            var oneOfA = OnlyOne.Instance;
            Assert.NotNull(rootOfA);
            Assert.Equal(2, Root.MasterBehaviours.Count);
            using (var b = new GameHarness(("b", -1, _ => { })))
            {
                // The inner run has an empty scene, so anything found below could have come only
                // from run a.
                b.Step(2);
                Assert.Null(Root.root);
                Assert.Null(CountingRoot.Instance);
                Assert.Null(OnlyOne.Instance);
                Assert.Empty(Many.Instances);
            }
            a.Step();
            Assert.Same(rootOfA, CountingRoot.Instance);
            Assert.Same(oneOfA, OnlyOne.Instance);
            Assert.Equal(3, Many.Instances.Count);
            // Three steps before the inner run and one after it make 4; the two steps of b must
            // not count.
            Assert.Equal(4, rootOfA.ticks);
        }

        [Fact]
        public void Two_runs_at_once_tick_only_their_own_behaviours()
        {
            const int frames = 200;
            var errors = new string[2];
            // Holds both threads until both scenes exist, so that the stepping overlaps instead of
            // one run finishing first.
            using var start = new Barrier(2);
            void Run(int k)
            {
                // An exception that left the second thread would end the process, so each run
                // stores its message in its own slot for the test thread to assert.
                try
                {
                    // Different sizes make a mix-up visible: run 0 expects 3 masters and 4
                    // instances, run 1 expects 7 and 8.
                    int masters = k == 0 ? 3 : 7;
                    using var h = new GameHarness(("s" + k, -1, Build(masters, masters + 1)));
                    start.SignalAndWait();
                    h.Step(frames);
                    if (Root.MasterBehaviours.Count != masters) throw new Exception($"{Root.MasterBehaviours.Count} registered");
                    if (Many.Instances.Count != masters + 1) throw new Exception($"{Many.Instances.Count} instances");
                    foreach (var m in Root.MasterBehaviours)
                        if (((Counted)m).ticks != frames) throw new Exception($"{((Counted)m).ticks} ticks");
                    if (CountingRoot.Instance.ticks != frames) throw new Exception($"root ticked {CountingRoot.Instance.ticks}");
                }
                catch (Exception e) { errors[k] ??= e.Message; }
            }
            var other = new Thread(() => Run(1));
            other.Start();
            Run(0);
            // The error slots are read after the join, when the second thread can no longer write
            // to them.
            other.Join();
            Assert.Null(errors[0]);
            Assert.Null(errors[1]);
        }
    }
}
