using System;

namespace Vandra.Engine
{
    /// <summary>A part of a scene object. Plain components hold data; behaviours get the engine's callbacks.</summary>
    public abstract class Component
    {
        internal SceneObject _sceneObject;
        internal bool _created;
        internal bool _destroyed;

        public SceneObject sceneObject => _sceneObject;
        public Transform transform => _sceneObject?.transform;
        public string name => _sceneObject?.name;

        /// <summary>False once the component or its object has been destroyed.</summary>
        public bool IsAlive => !_destroyed && _sceneObject != null && !_sceneObject._destroyed;

        public T GetComponent<T>() where T : class => _sceneObject?.GetComponent<T>();
        public T GetComponentInChildren<T>(bool includeInactive = false) where T : class => _sceneObject?.GetComponentInChildren<T>(includeInactive);
        public T GetComponentInParent<T>() where T : class => _sceneObject?.GetComponentInParent<T>();

        /// <summary>Called once when the component comes to life (its object active in a live scene).</summary>
        internal virtual void EngineCreate() { }
        internal virtual void EngineEnable() { }
        internal virtual void EngineDisable() { }
        internal virtual void EngineDestroy() { }

        /// <summary>Called on a fresh copy made by instantiation, after every field was copied and references remapped.</summary>
        protected internal virtual void OnCloned(Component original) { }

        internal Component CloneRaw() => (Component)MemberwiseClone();

        public override string ToString() => $"{_sceneObject?.name ?? "(detached)"} ({GetType().Name})";
    }

    /// <summary>A component that can be enabled and disabled and gets the frame callbacks.</summary>
    public abstract class Behaviour : Component
    {
        private bool _enabled = true;
        internal bool _started;
        internal bool _enabledCalled;
        internal int _runtimeIndex = -1;
        internal bool _hasGui;

        public bool enabled
        {
            get => _enabled;
            set
            {
                if (_enabled == value) return;
                _enabled = value;
                if (!_created || _destroyed) return;
                if (value && _sceneObject.activeInHierarchy) EngineEnable();
                else if (!value) EngineDisable();
            }
        }

        /// <summary>Enabled and its object active in the hierarchy.</summary>
        public bool isActiveAndEnabled => _enabled && !_destroyed && _sceneObject != null && _sceneObject.activeInHierarchy;

        // ---- callbacks (empty in the base) ----
        /// <summary>Creation: once, when the object first becomes active in a live scene.</summary>
        protected internal virtual void OnCreate() { }
        /// <summary>First frame: once, just before the first <see cref="OnFrame"/>.</summary>
        protected internal virtual void OnFirstFrame() { }
        /// <summary>Every frame.</summary>
        protected internal virtual void OnFrame() { }
        /// <summary>After every frame's updates and animation.</summary>
        protected internal virtual void OnAfterFrame() { }
        protected internal virtual void OnEnabled() { }
        protected internal virtual void OnDisabled() { }
        /// <summary>Destruction: the object or the component is being removed.</summary>
        protected internal virtual void OnDestroyed() { }
        /// <summary>The application was paused (true) or resumed (false).</summary>
        protected internal virtual void OnAppPause(bool paused) { }
        /// <summary>The immediate-mode GUI pass (origin top-left, pixels).</summary>
        protected internal virtual void OnGui() { }

        internal override void EngineCreate()
        {
            if (_created) return;
            _created = true;
            Runtime.Current?.Register(this);
            SafeCall(Callback.Create);
            if (_enabled && _sceneObject.activeInHierarchy && !_destroyed) EngineEnable();
        }

        internal override void EngineEnable()
        {
            if (_enabledCalled) return;
            _enabledCalled = true;
            SafeCall(Callback.Enable);
        }

        internal override void EngineDisable()
        {
            if (!_enabledCalled) return;
            _enabledCalled = false;
            SafeCall(Callback.Disable);
        }

        internal override void EngineDestroy()
        {
            if (_enabledCalled) EngineDisable();
            if (_created) SafeCall(Callback.Destroy);
            Runtime.Current?.Unregister(this);
            _destroyed = true;
        }

        internal enum Callback { Create, FirstFrame, Frame, AfterFrame, Enable, Disable, Destroy, Gui }

        /// <summary>Runs one callback; an exception is logged and play goes on.</summary>
        internal void SafeCall(Callback which)
        {
            try
            {
                switch (which)
                {
                    case Callback.Create: OnCreate(); break;
                    case Callback.FirstFrame: OnFirstFrame(); break;
                    case Callback.Frame: OnFrame(); break;
                    case Callback.AfterFrame: OnAfterFrame(); break;
                    case Callback.Enable: OnEnabled(); break;
                    case Callback.Disable: OnDisabled(); break;
                    case Callback.Destroy: OnDestroyed(); break;
                    case Callback.Gui: OnGui(); break;
                }
            }
            catch (Exception e)
            {
                // A behaviour that throws every frame is reported a few times, then now and then.
                _exceptions++;
                if (_exceptions <= 3 || _exceptions % 600 == 0)
                {
                    Log.Exception(e);
                    if (_exceptions == 3) Log.Warning($"{this} keeps throwing in {which}; further exceptions are reported every 600th time.");
                }
                Runtime.Current?.ReportCallbackException(e);
            }
        }

        private int _exceptions;

        // ---- routines and timers ----
        public Routine StartRoutine(System.Collections.IEnumerator routine)
            => Runtime.Current == null || routine == null ? null : Runtime.Current.Routines.Start(this, routine);

        public void StopRoutine(Routine routine) => Runtime.Current?.Routines.Stop(routine);
        public void StopAllRoutines() => Runtime.Current?.Routines.StopAll(this);

        /// <summary>Calls <paramref name="callback"/> after firstDelay seconds of game time and then every interval.</summary>
        public void InvokeRepeating(Action callback, float firstDelay, float interval)
            => Runtime.Current?.Timers.Add(this, callback, firstDelay, interval);

        /// <summary>Calls <paramref name="callback"/> once after delay seconds of game time.</summary>
        public void Invoke(Action callback, float delay) => Runtime.Current?.Timers.Add(this, callback, delay, 0f);

        public void CancelInvoke() => Runtime.Current?.Timers.Cancel(this, null);
        public void CancelInvoke(Action callback) => Runtime.Current?.Timers.Cancel(this, callback);
    }
}
