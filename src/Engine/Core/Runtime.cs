using System;
using System.Collections.Generic;

namespace Vandra.Engine
{
    /// <summary>A step of the frame that engine systems hook into (animation, audio, particles).</summary>
    public interface IFrameSystem
    {
        /// <summary>Called once per frame in the system's phase.</summary>
        void RunPhase(FramePhase phase);
    }

    public enum FramePhase
    {
        /// <summary>After input is read, before the behaviours' first-frame and per-frame callbacks.</summary>
        BeforeUpdate,
        /// <summary>After per-frame callbacks and routines: animation is applied here.</summary>
        Animation,
        /// <summary>After the after-frame callbacks and destruction, before rendering.</summary>
        BeforeRender,
        /// <summary>After the frame was drawn and the end-of-frame routines ran.</summary>
        EndOfFrame,
        /// <summary>Before the active scene is unloaded for a scene load (the frame's scene switch or <see cref="Runtime.LoadNow(SceneRegistry.Entry)"/>).</summary>
        BeforeSceneLoad,
        /// <summary>When the runtime is disposed, before its scenes are unloaded.</summary>
        Shutdown,
    }

    /// <summary>
    /// The frame loop and the registry of live objects. One runtime is current at a time; the static
    /// facades (<see cref="Time"/>, <see cref="Input"/>, <see cref="SceneManager"/>) reach it through
    /// <see cref="Current"/>. Frame order: scene switch, time, input, first-frame callbacks, per-frame
    /// callbacks, timers, routines, animation, after-frame callbacks, destruction, rendering, GUI,
    /// end-of-frame routines.
    /// </summary>
    public sealed partial class Runtime : IDisposable
    {
        public Platform Platform { get; }
        public SceneRegistry Registry { get; }

        internal readonly RoutineRunner Routines = new RoutineRunner();
        internal readonly TimerRunner Timers = new TimerRunner();

        private readonly List<Behaviour> _behaviours = new List<Behaviour>(1024);
        private readonly List<Behaviour> _pendingFirstFrame = new List<Behaviour>(256);
        private bool _behavioursDirty;
        private readonly List<SceneObject> _destroyObjects = new List<SceneObject>(64);
        private readonly List<Component> _destroyComponents = new List<Component>(16);
        private readonly List<SceneObject> _deferredActivations = new List<SceneObject>(256);
        private readonly List<IFrameSystem> _systems = new List<IFrameSystem>();
        private int _deferDepth;

        private Scene _activeScene;
        private readonly Scene _persistent = new Scene("persistent", -1) { isLoaded = true };
        private readonly List<Scene> _loaded = new List<Scene>(2);

        private SceneRegistry.Entry _pendingEntry;
        private SceneLoadOperation _pendingOp;
        private bool _paused;
        private bool _disposed;
        private WorkerPool _workers;

        /// <summary>Exceptions thrown by callbacks since start (they are logged and play goes on).</summary>
        public int CallbackExceptions { get; private set; }
        public Exception LastCallbackException { get; private set; }

        public Scene ActiveScene => _activeScene;
        public IReadOnlyList<Scene> LoadedScenes => _loaded;
        internal Scene ActiveSceneForCreation => _activeScene ?? _persistent;
        public int LiveBehaviourCount => _behaviours.Count;

        public Runtime(Platform platform, SceneRegistry registry)
        {
            Platform = platform ?? Platform.Null();
            Registry = registry ?? new SceneRegistry();
            _loaded.Add(_persistent);
            Current = this;
            InputState.UpdateScreen(Platform.Window.Width, Platform.Window.Height, Platform.Window.Dpi);
        }

        public void Dispose()
        {
            if (_disposed) return;
            _disposed = true;
            // Destruction callbacks of this run's objects see this run's registries.
            var previous = Current;
            Current = this;
            // Systems with work in flight (a worker calculation) finish it before anything is torn down.
            RunSystems(FramePhase.Shutdown);
            UnloadScene(_activeScene);
            UnloadScene(_persistent);
            Routines.Clear();
            Timers.Clear();
            _systems.Clear();
            _workers?.Dispose();
            _workers = null;
            DisposeRegistries();
            Current = previous == this ? null : previous;
        }

        /// <summary>
        /// The runtime's background workers, made on first use and kept across scene loads until the runtime is
        /// disposed. Sized for what a frame hands off: one calculation per frame.
        /// </summary>
        public WorkerPool Workers
        {
            get
            {
                if (_disposed) throw new ObjectDisposedException(nameof(Runtime));
                return _workers ??= new WorkerPool(WorkerPool.FrameSize, WorkerPool.FrameSpinTime, "Frame worker");
            }
        }

        /// <summary>True once the workers exist (they are made on first use).</summary>
        public bool HasWorkers => _workers != null;

        public void AddSystem(IFrameSystem s) { if (!_systems.Contains(s)) _systems.Add(s); }
        public void RemoveSystem(IFrameSystem s) => _systems.Remove(s);

        private void RunSystems(FramePhase phase)
        {
            for (int i = 0; i < _systems.Count; i++)
            {
                long before = AllocationTrace.Enabled ? AllocationTrace.Now : 0;
                try { _systems[i].RunPhase(phase); }
                catch (Exception e) { Log.Exception(e); ReportCallbackException(e); }
                if (AllocationTrace.Enabled) AllocationTrace.Record(_systems[i].GetType(), AllocationTrace.SystemBase + (int)phase, before);
            }
        }

        /// <summary>A backend copy was just made: the active scene owns it from now on, or the runtime if it is kept across loads.</summary>
        internal void AdoptGpuResource(GpuResource r) => (r.keepAcrossLoads ? _persistent : ActiveSceneForCreation)._gpu.Add(r, Platform.Graphics);

        internal void ReportCallbackException(Exception e)
        {
            CallbackExceptions++;
            LastCallbackException = e;
        }

        // ---- registration ----
        internal void Register(Behaviour b)
        {
            if (b._runtimeIndex >= 0) return;
            b._runtimeIndex = _behaviours.Count;
            b._hasGui = BehaviourTypeInfo.HasGui(b);
            _behaviours.Add(b);
            _pendingFirstFrame.Add(b);
        }

        internal void Unregister(Behaviour b)
        {
            if (b._runtimeIndex < 0) return;
            b._runtimeIndex = -1;
            _behavioursDirty = true;
        }

        internal void OnObjectActivated(SceneObject o)
        {
            if (_deferDepth > 0) { _deferredActivations.Add(o); return; }
            ActivateComponents(o);
        }

        private static void ActivateComponents(SceneObject o)
        {
            for (int i = 0; i < o.ComponentCount && o.activeInHierarchy; i++)
            {
                var c = o.ComponentAt(i);
                if (c._destroyed) continue;
                if (!c._created) c.EngineCreate();
                else if (c is Behaviour b && b.enabled) b.EngineEnable();
            }
        }

        internal void OnComponentAdded(Component c)
        {
            if (_deferDepth > 0) { if (!_deferredActivations.Contains(c.sceneObject)) _deferredActivations.Add(c.sceneObject); return; }
            c.EngineCreate();
        }

        /// <summary>Holds creation callbacks until the matching <see cref="EndDeferredCreation"/>: a scene or a copy is built whole first.</summary>
        public void BeginDeferredCreation() => _deferDepth++;

        public void EndDeferredCreation()
        {
            if (_deferDepth == 0) return;
            if (--_deferDepth > 0) return;
            // Creation order; objects activated by earlier callbacks are appended and handled too.
            for (int i = 0; i < _deferredActivations.Count; i++)
            {
                var o = _deferredActivations[i];
                if (o.activeInHierarchy && !o._destroyed) ActivateComponents(o);
            }
            _deferredActivations.Clear();
        }

        internal void QueueDestroy(SceneObject o) => _destroyObjects.Add(o);
        internal void QueueDestroy(Component c) { if (!_destroyComponents.Contains(c)) _destroyComponents.Add(c); }

        /// <summary>Moves a root object into the scene that survives scene loads.</summary>
        public static void KeepAcrossLoads(SceneObject o)
        {
            var rt = Current;
            if (rt == null || o == null || o.transform.parent != null) return;
            o._scene?.RemoveRoot(o);
            o._scene = rt._persistent;
            rt._persistent.AddRoot(o);
        }

        // ---- scene loading ----
        internal void RequestLoad(int buildIndex, string name, SceneLoadOperation op)
        {
            var entry = name != null ? Registry.Find(name) : Registry.Find(buildIndex);
            if (entry == null)
            {
                Log.Warning(name != null ? $"No scene named '{name}' is registered; load skipped." : $"No scene with build index {buildIndex}; load skipped.");
                if (op != null) { op.isDone = true; op.progress = 1f; }
                return;
            }
            _pendingEntry = entry;
            _pendingOp = op;
            if (op != null) { op.Entry = entry; op.progress = 0f; }
        }

        /// <summary>Builds a scene now, replacing the current one (used at start-up and by the frame's scene switch).</summary>
        public Scene LoadNow(SceneRegistry.Entry entry)
        {
            // Systems with work in flight on the scene's objects finish it before the scene goes.
            if (_activeScene != null) RunSystems(FramePhase.BeforeSceneLoad);
            UnloadScene(_activeScene);
            var scene = new Scene(entry.Name, entry.BuildIndex);
            _activeScene = scene;
            _loaded.Add(scene);
            BeginDeferredCreation();
            try { entry.Build?.Invoke(scene); }
            catch (Exception e)
            {
                Log.Exception(e);
                Log.Error($"Scene '{entry.Name}' failed to build; what was built stays.");
                ReportCallbackException(e);
            }
            finally { EndDeferredCreation(); }
            scene.isLoaded = true;
            SceneLoaded?.Invoke(scene);
            return scene;
        }

        public Scene LoadNow(string name)
        {
            var e = Registry.Find(name) ?? throw new ArgumentException($"No scene named '{name}'.");
            return LoadNow(e);
        }

        private void UnloadScene(Scene s)
        {
            if (s == null) return;
            var roots = s._roots;
            for (int i = roots.Count - 1; i >= 0; i--)
            {
                if (i >= roots.Count) continue;
                SceneObject.DestroyImmediate(roots[i]);
            }
            roots.Clear();
            s._gpu.ReleaseAll();
            s.isLoaded = false;
            if (s != _persistent) _loaded.Remove(s);
            if (s == _activeScene) _activeScene = null;
            CompactBehaviours();
        }

        private void ApplyPendingLoad()
        {
            if (_pendingEntry == null) return;
            var op = _pendingOp;
            if (op != null)
            {
                // Asynchronous: prepare over a few frames up to 0.9, then wait for activation.
                if (op.progress < 0.9f)
                {
                    op.FramesPrepared++;
                    float made = ReadinessOf(_pendingEntry);
                    // Below 0.9 until the content the scene needs is made: 0.9 means "ready, waiting for activation".
                    op.progress = made >= 1f ? Math.Min(0.9f, op.FramesPrepared * 0.3f) : Math.Min(0.89f * made, Math.Min(0.89f, op.FramesPrepared * 0.3f));
                    return;
                }
                if (!op.allowSceneActivation) return;
            }
            var entry = _pendingEntry;
            _pendingEntry = null;
            _pendingOp = null;
            LoadNow(entry);
            if (op != null) { op.progress = 1f; op.isDone = true; op.RaiseCompleted(); }
        }

        private static float ReadinessOf(SceneRegistry.Entry entry)
        {
            if (entry.Readiness == null) return 1f;
            try
            {
                float r = entry.Readiness();
                return float.IsNaN(r) ? 0f : Math.Clamp(r, 0f, 1f);
            }
            catch (Exception e)
            {
                // A readiness that fails cannot hold the load for ever.
                Log.Warning($"Scene '{entry.Name}': its readiness check failed ({e.Message}); loading without waiting.");
                entry.Readiness = null;
                return 1f;
            }
        }

        // ---- pause ----
        /// <summary>Tells every live behaviour that the app paused or resumed.</summary>
        public void SetPaused(bool paused)
        {
            if (_paused == paused) return;
            _paused = paused;
            IsFocused = !paused;
            int n = _behaviours.Count;
            for (int i = 0; i < n; i++)
            {
                var b = _behaviours[i];
                if (b._destroyed || !b._created) continue;
                try { b.OnAppPause(paused); }
                catch (Exception e) { Log.Exception(e); ReportCallbackException(e); }
            }
        }

        // ---- the frame ----
        /// <summary>Runs one frame with the given raw frame time in seconds. Presenting is the host's.</summary>
        public void Step(float rawDeltaTime)
        {
            var previous = EnterStep();
            try { StepFrame(rawDeltaTime); }
            finally { ExitStep(previous); }
        }

        private void StepFrame(float rawDeltaTime)
        {
            long tl = AllocationTrace.Enabled ? AllocationTrace.Now : 0;
            ApplyPendingLoad();
            TimeState.Advance(rawDeltaTime);

            var input = InputState;
            Platform.Input.Poll(input.Frame);
            input.EndPoll();
            input.UpdateScreen(input.Frame.screenWidth, input.Frame.screenHeight, input.Frame.dpi);
            input.UpdateSafeArea(input.Frame.safeAreaInsets);
            if (AllocationTrace.Enabled) AllocationTrace.Record("Load+Input", tl);

            RunSystems(FramePhase.BeforeUpdate);
            RunFirstFrames();
            RunPass(Behaviour.Callback.Frame);
            long tr = AllocationTrace.Enabled ? AllocationTrace.Now : 0;
            Timers.Run();
            if (AllocationTrace.Enabled) AllocationTrace.Record("Timers", tr);
            tr = AllocationTrace.Enabled ? AllocationTrace.Now : 0;
            Routines.RunFrame();
            if (AllocationTrace.Enabled) AllocationTrace.Record("Routines", tr);
            RunSystems(FramePhase.Animation);
            RunPass(Behaviour.Callback.AfterFrame);
            ProcessDestroyQueue();
            RunSystems(FramePhase.BeforeRender);

            var g = Platform.Graphics;
            g.BeginFrame(Screen.width, Screen.height);
            tr = AllocationTrace.Enabled ? AllocationTrace.Now : 0;
            RenderPipeline.RenderAll(g);
            if (AllocationTrace.Enabled) AllocationTrace.Record("Render", tr);
            g.BeginGui();
            RunPass(Behaviour.Callback.Gui);
            g.EndGui();
            Routines.RunEndOfFrame();
            ProcessDestroyQueue();
            RunSystems(FramePhase.EndOfFrame);
            g.EndFrame();
        }

        private void RunFirstFrames()
        {
            int n = _pendingFirstFrame.Count;
            if (n == 0) return;
            int w = 0;
            for (int i = 0; i < n; i++)
            {
                var b = _pendingFirstFrame[i];
                if (b._destroyed) continue;
                if (!b.isActiveAndEnabled) { _pendingFirstFrame[w++] = b; continue; }
                b._started = true;
                if (AllocationTrace.Enabled)
                {
                    long before = AllocationTrace.Now;
                    b.SafeCall(Behaviour.Callback.FirstFrame);
                    AllocationTrace.Record(b.GetType(), (int)Behaviour.Callback.FirstFrame, before);
                }
                else b.SafeCall(Behaviour.Callback.FirstFrame);
            }
            // Behaviours created by first-frame callbacks were appended after n; keep them.
            for (int i = n; i < _pendingFirstFrame.Count; i++) _pendingFirstFrame[w++] = _pendingFirstFrame[i];
            _pendingFirstFrame.RemoveRange(w, _pendingFirstFrame.Count - w);
        }

        private void RunPass(Behaviour.Callback which)
        {
            // Behaviours created during the pass are appended and wait for their first frame.
            int n = _behaviours.Count;
            for (int i = 0; i < n; i++)
            {
                var b = _behaviours[i];
                if (!b._started || !b.isActiveAndEnabled) continue;
                if (which == Behaviour.Callback.Gui && !b._hasGui) continue;
                if (AllocationTrace.Enabled)
                {
                    long before = AllocationTrace.Now;
                    b.SafeCall(which);
                    AllocationTrace.Record(b.GetType(), (int)which, before);
                }
                else b.SafeCall(which);
            }
        }

        private void ProcessDestroyQueue()
        {
            if (_destroyObjects.Count == 0 && _destroyComponents.Count == 0) { CompactBehaviours(); return; }
            for (int i = 0; i < _destroyComponents.Count; i++) SceneObject.DestroyComponentNow(_destroyComponents[i]);
            _destroyComponents.Clear();
            for (int i = 0; i < _destroyObjects.Count; i++) SceneObject.DestroyImmediate(_destroyObjects[i]);
            _destroyObjects.Clear();
            CompactBehaviours();
        }

        private void CompactBehaviours()
        {
            if (!_behavioursDirty) return;
            _behavioursDirty = false;
            int w = 0;
            for (int i = 0; i < _behaviours.Count; i++)
            {
                var b = _behaviours[i];
                if (b._runtimeIndex < 0) continue;
                b._runtimeIndex = w;
                _behaviours[w++] = b;
            }
            _behaviours.RemoveRange(w, _behaviours.Count - w);
        }
    }

    internal static class BehaviourTypeInfo
    {
        private static readonly Dictionary<Type, bool> _gui = new Dictionary<Type, bool>();

        public static bool HasGui(Behaviour b)
        {
            var t = b.GetType();
            lock (_gui)
            {
                if (_gui.TryGetValue(t, out bool has)) return has;
                var m = t.GetMethod("OnGui", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public);
                has = m != null && m.DeclaringType != typeof(Behaviour);
                _gui[t] = has;
                return has;
            }
        }
    }
}
