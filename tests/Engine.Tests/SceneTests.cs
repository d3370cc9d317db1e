/*
 * Checks the scene core: transform hierarchy, behaviour callbacks, routines and timers,
 * instantiation, scene loading, camera conversions, and the PNG header and preferences store. Most
 * tests build a scene in the Harness callback, act on it from outside, then call Step and compare
 * recorded calls or values with the expected frame. Transform tests use templates and need no
 * harness. Step takes a count and the seconds per frame, and many expected strings contain the
 * frame number, so adding or removing a step shifts them.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Numerics;
using Xunit;

namespace Vandra.Engine.Tests
{
    public class TransformTests
    {
        /// <summary>
        /// Compares by the length of the difference, since rotations leave small float errors that
        /// an exact match would reject.
        /// </summary>
        private static void Near(Vector3 e, Vector3 a, float eps = 1e-4f) => Assert.True((e - a).Length() < eps, $"expected {e}, got {a}");

        [Fact]
        public void WorldPoseComposesParentThenOwnTranslationRotationScale()
        {
            var parent = SceneObject.CreateTemplate("p");
            var child = SceneObject.CreateTemplate("c");
            child.transform.SetParent(parent.transform, false);
            parent.transform.localPosition = new Vector3(10, 0, 0);
            parent.transform.localRotation = Quat.Euler(0, 0, 90);
            parent.transform.localScale = new Vector3(2, 2, 2);
            child.transform.localPosition = new Vector3(1, 0, 0);
            // Scaled by 2, turned +90° about z (x → y), moved by 10 on x.
            Near(new Vector3(10, 2, 0), child.transform.position);
            Near(new Vector3(2, 2, 2), child.transform.lossyScale);
            // A transform's own position is the origin of its local space, so the inverse gives
            // zero and the added (1, 0, 0) is what remains.
            Near(new Vector3(1, 0, 0), child.transform.InverseTransformPoint(child.transform.position) + new Vector3(1, 0, 0));
            Near(Vec.Up, child.transform.TransformDirection(Vec.Right));
            // TransformVector applies the parent's scale of 2 as well as the turn, while
            // TransformDirection above turns the vector and keeps its length of 1.
            Near(new Vector3(0, 2, 0), child.transform.TransformVector(Vec.Right));
            // Moving the parent moves the child.
            parent.transform.position = Vector3.Zero;
            Near(new Vector3(0, 2, 0), child.transform.position);
        }

        [Fact]
        public void SetParentKeepsTheWorldPoseWhenAsked()
        {
            var a = SceneObject.CreateTemplate("a");
            a.transform.position = new Vector3(5, 1, 0);
            a.transform.rotation = Quat.Euler(0, 45, 0);
            var b = SceneObject.CreateTemplate("b");
            b.transform.position = new Vector3(2, 2, 2);
            // The second argument asks for the world pose to be kept, so the local values must be
            // recomputed against a parent that is moved and turned. Detaching with null has to do
            // the same in reverse.
            b.transform.SetParent(a.transform, true);
            Near(new Vector3(2, 2, 2), b.transform.position);
            b.transform.SetParent(null, true);
            Near(new Vector3(2, 2, 2), b.transform.position);
            // A transform may not become its own parent, since that would close a loop in the
            // hierarchy.
            Assert.Throws<InvalidOperationException>(() => a.transform.SetParent(a.transform, true) );
        }

        [Fact]
        public void FindByPathAndSiblingOrder()
        {
            var root = SceneObject.CreateTemplate("root");
            var x = SceneObject.Create("x", root.transform);
            var y = SceneObject.Create("y", root.transform);
            var z = SceneObject.Create("z", x.transform);
            Assert.Same(z.transform, root.transform.Find("x/z"));
            Assert.Null(root.transform.Find("x/q"));
            // Moving y to index 0 pushes x, which was created first, to second place.
            y.transform.SetSiblingIndex(0);
            Assert.Same(y.transform, root.transform.GetChild(0));
        }
    }

    public class LifeCycleTests
    {
        /// <summary>
        /// Records each callback as id plus event, with the frame number for the two per-frame
        /// ones, so a test can compare the exact order.
        /// </summary>
        private sealed class Probe : Behaviour
        {
            /// <summary>
            /// Static, so it outlives a harness and is shared by the tests of this class. Each test
            /// that reads it clears it first.
            /// </summary>
            public static readonly List<string> Calls = new List<string>();
            public string id;
            protected internal override void OnCreate() => Calls.Add(id + ".create");
            protected internal override void OnEnabled() => Calls.Add(id + ".enable");
            protected internal override void OnFirstFrame() => Calls.Add(id + ".first");
            protected internal override void OnFrame() => Calls.Add(id + ".frame" + Time.frameCount);
            protected internal override void OnAfterFrame() => Calls.Add(id + ".after" + Time.frameCount);
            protected internal override void OnDisabled() => Calls.Add(id + ".disable");
            protected internal override void OnDestroyed() => Calls.Add(id + ".destroy");
        }

        [Fact]
        public void ASceneIsCreatedWholeBeforeAnyFirstFrame()
        {
            Probe.Calls.Clear();
            using var h = new Harness(_ =>
            {
                // The id is set after AddComponent returns and still appears in "a.create", which
                // works because the callbacks wait until the build is over.
                new SceneObject("a").AddComponent<Probe>().id = "a";
                new SceneObject("b").AddComponent<Probe>().id = "b";
                Assert.Empty(Probe.Calls); // nothing runs while the scene is being built
            });
            Assert.Equal(new[] { "a.create", "a.enable", "b.create", "b.enable" }, Probe.Calls);
            h.Step();
            // Callbacks run phase by phase across the objects: both first frames, then both
            // frames, then both after-frames. They do not finish one object before starting the
            // next.
            Assert.Equal(new[] { "a.create", "a.enable", "b.create", "b.enable", "a.first", "b.first", "a.frame1", "b.frame1", "a.after1", "b.after1" }, Probe.Calls);
        }

        [Fact]
        public void DestroyTakesEffectAfterTheUpdatesAndInactiveObjectsStop()
        {
            Probe.Calls.Clear();
            Probe p = null, q = null;
            using var h = new Harness(_ =>
            {
                p = new SceneObject("p").AddComponent<Probe>(); p.id = "p";
                q = new SceneObject("q").AddComponent<Probe>(); q.id = "q";
            });
            h.Step();
            Probe.Calls.Clear();
            SceneObject.Destroy(p.sceneObject);
            // Destroy merely marks the object here. It stays alive until the next step has run its
            // updates.
            Assert.True(p.IsAlive);
            h.Step();
            Assert.Contains("p.destroy", Probe.Calls);
            Assert.Contains("p.frame2", Probe.Calls); // still updated in the frame it was destroyed
            Assert.False(p.IsAlive);
            Probe.Calls.Clear();
            q.sceneObject.SetActive(false);
            h.Step();
            // The exact list also shows that the step after deactivation brings q no frame or
            // after-frame call.
            Assert.Equal(new[] { "q.disable" }, Probe.Calls);
        }

        [Fact]
        public void ObjectsMadeDuringPlayCreateAtOnceAndStartNextFrame()
        {
            Probe.Calls.Clear();
            using var h = new Harness();
            h.Step();
            var p = new SceneObject("late").AddComponent<Probe>();
            // The id is still null when the callbacks run, and null joined to a string adds
            // nothing, hence the bare ".create".
            Assert.Equal(new[] { ".create", ".enable" }, Probe.Calls.ToArray()[..2]); // at once, before the caller sets fields
            p.id = "late";
            h.Step();
            Assert.Contains("late.first", Probe.Calls);
            Assert.Contains("late.frame2", Probe.Calls);
        }

        private sealed class RoutineProbe : Behaviour
        {
            public readonly List<string> Log = new List<string>();
            /// <summary>
            /// Leaves a log entry after each kind of wait, with the frame in which the routine
            /// resumed.
            /// </summary>
            public IEnumerator Body()
            {
                Log.Add("start" + Time.frameCount);
                yield return null;
                Log.Add("next" + Time.frameCount);
                yield return new WaitForFrames(2);
                Log.Add("frames" + Time.frameCount);
                yield return new WaitForSeconds(0.1f);
                Log.Add("seconds" + Time.frameCount);
                yield return WaitForEndOfFrame.Instance;
                Log.Add("end" + Time.frameCount);
            }
            public int ticks;
            public void Tick() => ticks++;
        }

        [Fact]
        public void RoutinesWaitFramesSecondsAndEndOfFrame()
        {
            RoutineProbe r = null;
            using var h = new Harness(_ => r = new SceneObject("r").AddComponent<RoutineProbe>());
            h.Step();
            // StartRoutine runs the body up to its first yield at once, hence "start1". Null
            // resumes in frame 2, two frames lead to 4, and 0.1 s at 1/60 s is six frames, so 10.
            // The end-of-frame wait finishes within that same frame.
            r.StartRoutine(r.Body());
            h.Step(12, 1f / 60f);
            Assert.Equal(new[] { "start1", "next2", "frames4", "seconds10", "end10" }, r.Log);
        }

        [Fact]
        public void RoutineStopsWhenItsObjectIsDeactivatedButNotWhenTheBehaviourIsDisabled()
        {
            RoutineProbe r = null;
            using var h = new Harness(_ => r = new SceneObject("r").AddComponent<RoutineProbe>());
            IEnumerator Forever() { while (true) { r.Tick(); yield return null; } }
            // The first tick comes from the start itself, then three steps enabled and three
            // disabled bring the count to 1 + 3 + 3 = 7. Deactivating the object freezes it there.
            r.StartRoutine(Forever());
            h.Step(3);
            r.enabled = false;
            h.Step(3);
            Assert.Equal(7, r.ticks);
            r.sceneObject.SetActive(false);
            h.Step(3);
            Assert.Equal(7, r.ticks);
        }

        [Fact]
        public void RepeatingTimerWithNoDelayCallsInItsFirstFrame()
        {
            RoutineProbe r = null;
            using var h = new Harness(_ => r = new SceneObject("r").AddComponent<RoutineProbe>());
            r.InvokeRepeating(r.Tick, 0f, 0.02f);
            h.Step(1, 0.01f);
            Assert.Equal(1, r.ticks);
            h.Step(10, 0.01f); // 0.11 s of game time in all: calls at 0.01, 0.03, …, 0.11
            Assert.Equal(6, r.ticks);
            r.CancelInvoke();
            // Without the cancel, these ten steps would bring about five more calls, one for every
            // 0.02 s.
            h.Step(10, 0.01f);
            Assert.Equal(6, r.ticks);
        }

        [Fact]
        public void ACallbackThatThrowsIsLoggedAndPlayGoesOn()
        {
            using var h = new Harness(_ =>
            {
                // The throwing object is added first, so the other one gets its frame call only if
                // the exception is caught for each callback separately.
                new SceneObject("bad").AddComponent<Thrower>();
                new SceneObject("good").AddComponent<Probe>().id = "good";
            });
            Probe.Calls.Clear();
            h.Step(2);
            Assert.Contains("good.frame2", Probe.Calls);
            // One exception for each of the two steps shows that the behaviour is still called
            // after its first failure.
            Assert.True(h.Runtime.CallbackExceptions >= 2);
        }

        private sealed class Thrower : Behaviour
        {
            protected internal override void OnFrame() => throw new InvalidOperationException("boom");
        }
    }

    public class InstantiationTests
    {
        [Serializable]
        public sealed class Settings { public float speed = 1f; public Transform target; }

        /// <summary>
        /// Holds one field for each case the copy must handle: a reference into the copied tree,
        /// one to an outside component, an array, a nested serializable object, a list and a shared
        /// asset.
        /// </summary>
        public sealed class Holder : Behaviour
        {
            public Transform child;
            public Holder other;
            public float[] values = { 1, 2 };
            public Settings settings = new Settings();
            public List<Transform> list = new List<Transform>();
            public Mesh sharedMesh;
            /// <summary>
            /// Counts OnCreate calls, which shows whether the behaviour has been started: 0 on the
            /// template, 1 on the copy.
            /// </summary>
            public int created;
            protected internal override void OnCreate() => created++;
        }

        [Fact]
        public void CopiesRemapInnerReferencesAndShareAssets()
        {
            using var h = new Harness();
            var template = SceneObject.CreateTemplate("t");
            var child = SceneObject.Create("kid", template.transform);
            var holder = template.AddComponent<Holder>();
            var outside = new SceneObject("outside").AddComponent<Holder>();
            holder.child = child.transform;
            holder.other = outside;
            holder.settings.target = child.transform;
            holder.list.Add(child.transform);
            holder.sharedMesh = new Mesh();
            Assert.Equal(0, holder.created); // templates never run

            // Instantiate makes new objects, then points references into the template's tree at
            // their counterparts in the copy. References that lead elsewhere, such as the outside
            // holder and the mesh, stay as they are.
            var copy = SceneObject.Instantiate(template);
            var ch = copy.GetComponent<Holder>();
            Assert.Equal(1, ch.created);
            Assert.NotSame(holder, ch);
            Assert.Same(copy.transform.Find("kid"), ch.child);
            Assert.Same(outside, ch.other);
            // The nested object is copied, and the reference inside it is remapped too, so the
            // remapping reaches below the top-level fields.
            Assert.Same(ch.child, ch.settings.target);
            Assert.NotSame(holder.settings, ch.settings);
            Assert.Same(ch.child, ch.list[0]);
            // Writing to the copy and reading the template shows that the array was duplicated and
            // not shared.
            ch.values[0] = 9;
            Assert.Equal(1, holder.values[0]);
            Assert.Same(holder.sharedMesh, ch.sharedMesh);
        }
    }

    public class SceneLoadTests
    {
        [Fact]
        public void SynchronousLoadSwitchesAtTheStartOfTheNextFrame()
        {
            int built = 0;
            // Further scenes are given as name, index and build callback. The scene that the
            // harness starts in is called "test".
            using var h = new Harness(null, ("next", 1, _ => { built++; new SceneObject("n"); }));
            SceneManager.LoadScene(1);
            // LoadScene only records the request, so the old scene is still active until the next
            // step.
            Assert.Equal("test", SceneManager.GetActiveScene().name);
            h.Step();
            Assert.Equal(1, built);
            Assert.Equal("next", SceneManager.GetActiveScene().name);
        }

        [Fact]
        public void AsynchronousLoadHoldsAtNinetyPercentUntilAllowed()
        {
            using var h = new Harness(null, ("next", 1, _ => { }));
            var op = SceneManager.LoadSceneAsync(1);
            // Held back this way, the load waits at 0.9 however many frames pass, and the scene
            // switches in the first step after permission is given.
            op.allowSceneActivation = false;
            h.Step(10);
            Assert.Equal(0.9f, op.progress, 3);
            Assert.False(op.isDone);
            Assert.Equal("test", SceneManager.GetActiveScene().name);
            op.allowSceneActivation = true;
            h.Step();
            Assert.True(op.isDone);
            Assert.Equal("next", SceneManager.GetActiveScene().name);
        }

        /// <summary>Records each phase it sees with whether the first scene's object was still alive.</summary>
        private sealed class PhaseProbe : IFrameSystem
        {
            public SceneObject watched;
            public readonly System.Collections.Generic.List<string> seen = new System.Collections.Generic.List<string>();
            public void RunPhase(FramePhase phase)
            {
                // Other phases are ignored, so ordinary frames leave the list empty and its length
                // counts loads and shutdowns.
                if (phase == FramePhase.BeforeSceneLoad || phase == FramePhase.Shutdown)
                    seen.Add(phase + (watched != null && watched.IsAlive ? " alive" : " gone"));
            }
        }

        [Fact]
        public void SystemsHearOfASceneLoadAndOfShutdownWhileTheSceneStillStands()
        {
            using var h = new Harness(_ => new SceneObject("first"), ("next", 1, _ => new SceneObject("second")));
            var probe = new PhaseProbe { watched = SceneObject.Find("first") };
            h.Runtime.AddSystem(probe);
            h.Step(2);
            Assert.Empty(probe.seen);
            SceneManager.LoadScene(1);
            h.Step();
            Assert.Equal(new[] { "BeforeSceneLoad alive" }, probe.seen);
            // The watched object must belong to the scene about to be left, so it is changed
            // before each load and before the shutdown.
            probe.watched = SceneObject.Find("second");
            var pool = h.Runtime.Workers;
            Assert.Same(pool, h.Runtime.Workers);
            // LoadNow switches at once, with no step in between, yet the systems are told first
            // just as with a queued load.
            h.Runtime.LoadNow("test");
            Assert.Equal(new[] { "BeforeSceneLoad alive", "BeforeSceneLoad alive" }, probe.seen);
            Assert.Same(pool, h.Runtime.Workers); // the workers outlive scene loads
            probe.watched = SceneObject.Find("first");
            h.Dispose();
            Assert.Equal("Shutdown alive", probe.seen[2]);
            Assert.Equal(3, probe.seen.Count);
            Assert.True(pool.IsDisposed);
            // Calling Dispose again must be harmless here, because the using declaration disposes
            // the harness once more when the test ends.
            h.Dispose(); // a second dispose does nothing
            Assert.Equal(3, probe.seen.Count);
        }

        [Fact]
        public void UnknownScenesAreSkippedWithAWarning()
        {
            using var h = new Harness();
            // The count is compared with its earlier value, so warnings logged before this test do
            // not matter.
            int before = Log.WarningCount;
            SceneManager.LoadScene(42);
            h.Step();
            Assert.Equal("test", SceneManager.GetActiveScene().name);
            Assert.True(Log.WarningCount > before);
        }
    }

    public class CameraTests
    {
        [Fact]
        public void ScreenAndWorldConversionsAgree()
        {
            Camera cam = null;
            using var h = new Harness(_ =>
            {
                var o = new SceneObject("cam");
                o.transform.position = new Vector3(1, 2, -10);
                cam = o.AddComponent<Camera>();
                cam.fieldOfView = 60;
            });
            h.Step();
            // A point straight ahead lands in the middle of the screen (origin bottom-left).
            var s = cam.WorldToScreenPoint(new Vector3(1, 2, 0));
            // The screen is 1280 by 720, so its middle is (640, 360). The third value is the depth
            // in front of the camera, here 0 - (-10) = 10.
            Assert.Equal(640f, s.X, 2);
            Assert.Equal(360f, s.Y, 2);
            Assert.Equal(10f, s.Z, 3);
            // Higher in the world is higher on the screen; right is right.
            Assert.True(cam.WorldToScreenPoint(new Vector3(1, 3, 0)).Y > 360f);
            Assert.True(cam.WorldToScreenPoint(new Vector3(2, 2, 0)).X > 640f);
            var p = new Vector3(1.7f, 1.2f, 3f);
            // The depth in Z is what lets the way back find one point, since x and y alone would
            // describe a whole ray.
            var back = cam.ScreenToWorldPoint(cam.WorldToScreenPoint(p));
            Assert.True((back - p).Length() < 1e-3f);
            var ray = cam.ScreenPointToRay(cam.WorldToScreenPoint(p));
            // The cross product of two parallel unit vectors is zero, so a small length means that
            // the ray runs along the line to p.
            Assert.True(Vector3.Cross(ray.direction, Vec.Normalized(p - ray.origin)).Length() < 1e-3f);
            cam.orthographic = true;
            cam.orthographicSize = 5;
            // The orthographic size is half the view height: y = 7 lies 5 above the camera at 2,
            // exactly at the top edge.
            Assert.Equal(720f, cam.WorldToScreenPoint(new Vector3(1, 7, 0)).Y, 2);
        }
    }

    /// <summary>
    /// Shares a collection with PrefsFileTests, so the two do not swap the static Prefs store under
    /// each other.
    /// </summary>
    [Collection(ProcessStateCollection.Name)]
    public class TextureAndPrefsTests
    {
        [Fact]
        public void PngHasSignatureAndSize()
        {
            var t = Texture2D.Solid(3, 2, Color.red);
            byte[] png = t.EncodeToPNG();
            Assert.Equal(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }, png[..8]);
            // After the signature come the header chunk's 4-byte length and 4-byte type, so the
            // width starts at byte 16 and the height at 20, both big-endian.
            Assert.Equal(3, (png[16] << 24) | (png[17] << 16) | (png[18] << 8) | png[19]);
            Assert.Equal(2, (png[20] << 24) | (png[21] << 16) | (png[22] << 8) | png[23]);
        }

        [Fact]
        public void PreferencesSurviveAStoreRoundTripAndDamagedFilesReadEmpty()
        {
            string path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "vz-prefs-" + Guid.NewGuid() + ".json");
            try
            {
                Prefs.UseStore(new JsonFilePrefsStore(path));
                Prefs.SetInt("music_enabled", 0);
                Prefs.SetString("name", "Anton");
                Prefs.Save();
                Prefs.UseStore(new JsonFilePrefsStore(path));
                // The default of 1 differs from the stored 0, so the test fails if the key is
                // missing and the default comes back.
                Assert.Equal(0, Prefs.GetInt("music_enabled", 1));
                Assert.Equal("Anton", Prefs.GetString("name"));
                Assert.Equal(1, Prefs.GetInt("missing", 1));
                // Text that does not parse must give an empty store and no exception, which the
                // missing key below confirms.
                System.IO.File.WriteAllText(path, "{ not json");
                Log.WriteToConsole = false;
                Prefs.UseStore(new JsonFilePrefsStore(path));
                Assert.False(Prefs.HasKey("name"));
            }
            finally
            {
                System.IO.File.Delete(path);
                // Runs even when an assertion fails, so later tests do not go on using the deleted
                // file.
                Prefs.UseStore(new MemoryPrefsStore());
            }
        }
    }
}
