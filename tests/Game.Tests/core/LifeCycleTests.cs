/*
 * Pins down the order in which the root drives Init, Setup, LateSetup and the tick passes over
 * itself, the registered behaviours and their subcomponents. The recorder classes append names
 * such as "mSub.Tick" to one static list, and the tests step a small scene and compare positions
 * and counts in it. Since the list outlives a test, each test that reads it clears it before
 * building its harness, and some clear it again to look at a single frame. The last test leaves
 * the recorders aside and checks how single and multi behaviours track their enabled instances.
 */
using System.Collections.Generic;
using System.Linq;
using Vandra.Engine;
using Xunit;

namespace Vandra.Game.Tests
{
    public class LifeCycleTests
    {
        /// <summary>
        /// The position in the list is the order of the calls. It can be static because xUnit runs
        /// the tests of one class one after another.
        /// </summary>
        public static readonly List<string> Calls = new List<string>();

        public sealed class RecSub : SubComponent
        {
            public string id;
            public override void Init() => Calls.Add(id + ".Init");
            public override void Setup() => Calls.Add(id + ".Setup");
            public override void LateSetup() => Calls.Add(id + ".LateSetup");
            public override void Tick() => Calls.Add(id + ".Tick");
            public override void LateTick() => Calls.Add(id + ".LateTick");
            public override void FixedTick() => Calls.Add(id + ".FixedTick");
        }

        public sealed class RecRoot : RootBehaviour<RecRoot>
        {
            public RecSub sub;
            /// <summary>
            /// Logs before adding the sub, because InitSubComponent runs the sub's Init at once.
            /// Unlike RecMaster, the root gets its Init while the scene is being built, so
            /// "root.Init" and "rootSub.Init" are there before the first step.
            /// </summary>
            public override void Init() { Calls.Add("root.Init"); sub = new RecSub { id = "rootSub" }; InitSubComponent(ref sub); }
            public override void Setup() => Calls.Add("root.Setup");
            public override void LateSetup() => Calls.Add("root.LateSetup");
            public override void Tick() => Calls.Add("root.Tick");
            public override void LateTick() => Calls.Add("root.LateTick");
            public override void FixedTick() => Calls.Add("root.FixedTick");
            public override void Unsetup() => Calls.Add("root.Unsetup");
        }

        public sealed class RecMaster : MasterBehaviour
        {
            /// <summary>
            /// Read when Init runs, at the behaviour's first frame and not inside AddComponent, so
            /// a test can still set it after adding the component. The sub's name is built from it
            /// at that moment.
            /// </summary>
            public string id = "m";
            public RecSub sub;
            /// <summary>
            /// Makes Init add the same sub again after InitSubComponent has added it. Like id, it
            /// can be set after AddComponent.
            /// </summary>
            public bool addTwice;
            public System.Action onTick;
            public override void Init()
            {
                Calls.Add(id + ".Init");
                sub = new RecSub { id = id + "Sub" };
                InitSubComponent(ref sub);
                if (addTwice) AddSubComponent(sub);
            }
            public override void Setup() => Calls.Add(id + ".Setup");
            public override void LateSetup() => Calls.Add(id + ".LateSetup");
            /// <summary>
            /// The entry is written before the action runs, so a behaviour that removes itself in
            /// onTick still shows its own tick.
            /// </summary>
            public override void Tick() { Calls.Add(id + ".Tick"); onTick?.Invoke(); }
            public override void LateTick() => Calls.Add(id + ".LateTick");
            public override void Unsetup() => Calls.Add(id + ".Unsetup");
        }

        /// <summary>
        /// Matches the whole entry, so "m.Tick" does not count "m.LateTick" or "mSub.Tick".
        /// </summary>
        private static int Count(string call) => Calls.Count(c => c == call);

        [Fact]
        public void TheRootDrivesTheOrderOfTheTable()
        {
            Calls.Clear();
            using var h = new GameHarness(("s", -1, _ =>
            {
                new SceneObject("root").AddComponent<RecRoot>();
                new SceneObject("m").AddComponent<RecMaster>();
            }));
            // At creation: the root's Init (its sub's Init when added), then Setup with its sub after it.
            Assert.Equal(new[] { "root.Init", "rootSub.Init", "root.Setup", "rootSub.Setup" }, Calls);
            h.Step(3);
            // IndexOf gives -1 when the call is missing, which the next check catches. LateSetup
            // falls in the second frame: frame one gives Tick and LateTick, frame two gives Tick
            // and then LateSetup ahead of its LateTick, hence two to one below.
            int ls = Calls.IndexOf("root.LateSetup");
            Assert.True(ls > 0);
            // Before the first LateSetup every behaviour had two Ticks and one LateTick.
            var before = Calls.Take(ls).ToList();
            Assert.Equal(2, before.Count(c => c == "m.Tick"));
            Assert.Equal(1, before.Count(c => c == "m.LateTick"));
            Assert.Equal(2, before.Count(c => c == "root.Tick"));
            // LateSetup: the root and its subs, then each registered behaviour and its subs.
            Assert.Equal(new[] { "root.LateSetup", "rootSub.LateSetup", "m.LateSetup", "mSub.LateSetup" }, Calls.Skip(ls).Take(4));
            // The other behaviour registered and set up at its first frame, before the first Tick pass.
            Assert.True(Calls.IndexOf("m.Init") < Calls.IndexOf("root.Tick"));
            Assert.True(Calls.IndexOf("m.Setup") < Calls.IndexOf("m.Tick"));
            // Tick order: the root, its subs, then registered behaviours with theirs.
            int t = Calls.IndexOf("root.Tick");
            // Four neighbouring entries are compared, so any other call slipping in between fails
            // too.
            Assert.Equal(new[] { "root.Tick", "rootSub.Tick", "m.Tick", "mSub.Tick" }, Calls.Skip(t).Take(4));
            Assert.Equal(1, Count("root.LateSetup"));
        }

        [Fact]
        public void FixedTickRunsEveryTwoHundredthsOfGameTimeFromTheStart()
        {
            Calls.Clear();
            using var h = new GameHarness(("s", -1, _ => { new SceneObject("root").AddComponent<RecRoot>(); new SceneObject("m").AddComponent<RecMaster>(); }));
            // Half the fixed interval of 0.02 has passed, yet one call is expected: the first is
            // due at the start instead of after a full interval.
            h.Step(1, 0.01f);
            Assert.Equal(1, Count("root.FixedTick"));
            Assert.Equal(1, Count("rootSub.FixedTick"));
            Assert.Equal(1, Count("mSub.FixedTick"));
            h.Step(9, 0.01f); // game time 0.10: calls at 0.01, 0.03, 0.05, 0.07, 0.09
            // The next call would fall at 0.11, beyond the 0.10 reached, so the count is five.
            Assert.Equal(5, Count("root.FixedTick"));
        }

        [Fact]
        public void WithoutARootBehavioursInitAndSetUpButNeverTick()
        {
            Calls.Clear();
            // Init and Setup come with the behaviour's own first frame, while LateSetup and the
            // ticks are handed out by the root. Five frames are more than LateSetup needs when a
            // root exists.
            using var h = new GameHarness(("s", -1, _ => new SceneObject("m").AddComponent<RecMaster>()));
            h.Step(5);
            Assert.Contains("m.Init", Calls);
            Assert.Contains("m.Setup", Calls);
            Assert.DoesNotContain("m.Tick", Calls);
            Assert.DoesNotContain("m.LateSetup", Calls);
        }

        [Fact]
        public void AnInactiveParentDoesNotStopARegisteredBehaviourButItsOwnFlagDoes()
        {
            Calls.Clear();
            // Filled by the scene builder, which runs inside the harness constructor, so both are
            // set once the using line is done.
            SceneObject parent = null; RecMaster m = null;
            using var h = new GameHarness(("s", -1, _ =>
            {
                new SceneObject("root").AddComponent<RecRoot>();
                parent = new SceneObject("parent");
                m = SceneObject.Create("m", parent.transform).AddComponent<RecMaster>();
            }));
            h.Step(2);
            parent.SetActive(false);
            // Taken after the parent is switched off, so two more ticks in two frames can only
            // come from an inactive parent.
            int before = Count("m.Tick");
            h.Step(2);
            Assert.Equal(before + 2, Count("m.Tick"));
            // The parent goes back on first, so that the stop below is due to the object's own
            // flag alone. The enabled check further down restores that flag for the same reason.
            parent.SetActive(true);
            m.sceneObject.SetActive(false);
            h.Step(2);
            Assert.Equal(before + 2, Count("m.Tick"));
            m.sceneObject.SetActive(true);
            m.enabled = false;
            h.Step(2);
            Assert.Equal(before + 2, Count("m.Tick"));
        }

        [Fact]
        public void ASubComponentAddedTwiceInitsTwiceAndTicksOnce()
        {
            Calls.Clear();
            using var h = new GameHarness(("s", -1, _ =>
            {
                new SceneObject("root").AddComponent<RecRoot>();
                new SceneObject("m").AddComponent<RecMaster>().addTwice = true;
            }));
            // Drops the root's entries from the build. The behaviour's Init is still to come, in
            // the step below.
            Calls.Clear();
            h.Step();
            // Init runs at each add, but the sub is ticked once per pass however often it was
            // added.
            Assert.Equal(2, Count("mSub.Init"));
            Assert.Equal(1, Count("mSub.Tick"));
        }

        /// <summary>
        /// Removal during a pass leaves a hole in the list instead of moving the rest up. With a, b
        /// and c at 0, 1 and 2, closing up at once would bring c to 0 while the pass moves on to 1,
        /// and c would miss its tick.
        /// </summary>
        [Fact]
        public void RemovingABehaviourDuringAPassDoesNotSkipTheNextOne()
        {
            Calls.Clear();
            RecMaster a = null, b = null, c = null;
            using var h = new GameHarness(("s", -1, _ =>
            {
                new SceneObject("root").AddComponent<RecRoot>();
                a = new SceneObject("a").AddComponent<RecMaster>(); a.id = "a";
                b = new SceneObject("b").AddComponent<RecMaster>(); b.id = "b";
                c = new SceneObject("c").AddComponent<RecMaster>(); c.id = "c";
            }));
            h.Step(2);
            // a removes b (before b's turn) and itself during the pass: c must still tick.
            a.onTick = () => { Root.RemoveMaster(b); Root.RemoveMaster(a); };
            // The two frames before have logged ticks of b, so the list must be emptied for the
            // check that b stays silent.
            Calls.Clear();
            h.Step();
            Assert.Contains("a.Tick", Calls);
            Assert.DoesNotContain("b.Tick", Calls);
            Assert.Contains("c.Tick", Calls);
            Assert.DoesNotContain(null, Root.MasterBehaviours); // the holes are closed after the pass
            // Only c is left, which also shows that the root is not in its own list.
            Assert.Single(Root.MasterBehaviours);
        }

        [Fact]
        public void AdditionsDuringAPassTickInThatPassAndMissLateSetupAfterwards()
        {
            Calls.Clear();
            using var h = new GameHarness(("s", -1, _ => new SceneObject("root").AddComponent<RecRoot>()));
            h.Step(3); // LateSetup has run
            // Created between frames, it joins at its first frame. The root's single LateSetup
            // pass is over by then, so a latecomer has to do its preparation in Init or Setup.
            var late = new SceneObject("late").AddComponent<RecMaster>();
            late.id = "late";
            h.Step(3);
            Assert.Contains("late.Tick", Calls);
            Assert.DoesNotContain("late.LateSetup", Calls);
        }

        [Fact]
        public void OutsidePlayOnlyInitRuns()
        {
            Calls.Clear();
            using var h = new GameHarness(("s", -1, _ =>
            {
                // Switched off before the components are added, because the root's Init and Setup
                // would otherwise run as it is added.
                Application.isPlaying = false; // an editing mode: the scene is built but not played
                new SceneObject("root").AddComponent<RecRoot>();
                new SceneObject("m").AddComponent<RecMaster>();
            }));
            // Set again so that the frames below run outside play, whatever the flag is after the
            // harness has been built.
            Application.isPlaying = false;
            h.Step(4);
            Assert.Contains("root.Init", Calls);
            Assert.Contains("m.Init", Calls);
            Assert.DoesNotContain("root.Setup", Calls);
            Assert.DoesNotContain("m.Setup", Calls);
            // The ending "Tick" covers LateTick and FixedTick as well.
            Assert.DoesNotContain(Calls, c => c.EndsWith("Tick") || c.EndsWith("LateSetup"));
        }

        [Fact]
        public void DestructionCallsUnsetupAndUnregisters()
        {
            Calls.Clear();
            RecMaster m = null;
            using var h = new GameHarness(("s", -1, _ => { new SceneObject("root").AddComponent<RecRoot>(); m = new SceneObject("m").AddComponent<RecMaster>(); }));
            h.Step(2);
            SceneObject.Destroy(m.sceneObject);
            // A frame is run after Destroy, so a destruction put off to the end of the frame is
            // done before the checks.
            h.Step();
            Assert.Contains("m.Unsetup", Calls);
            Assert.DoesNotContain(m, Root.MasterBehaviours);
        }

        [Fact]
        public void SingleAndMultiBehavioursFollowEnabling()
        {
            using var h = new GameHarness(("s", -1, _ => { }));
            var a = new SceneObject("a").AddComponent<One>();
            var b = new SceneObject("b").AddComponent<One>();
            Assert.Same(b, One.Instance);
            // The current instance is b, which stays enabled, yet disabling a empties Instance.
            // Code that reads it has to be ready for null even while an enabled object exists.
            a.enabled = false;
            Assert.Null(One.Instance); // any instance disabled clears it
            var m1 = new SceneObject("m1").AddComponent<Many>();
            var m2 = new SceneObject("m2").AddComponent<Many>();
            // The list keeps the order in which the instances were enabled.
            Assert.Equal(new[] { m1, m2 }, Many.Instances);
            m1.enabled = false;
            Assert.Equal(new[] { m2 }, Many.Instances);
        }

        /// <summary>
        /// A static member of a generic base exists once per type argument, so these two types have
        /// an Instance and an Instances list of their own.
        /// </summary>
        public sealed class One : SingleBehaviour<One> { }
        public sealed class Many : MultiBehaviour<Many> { }
    }
}
