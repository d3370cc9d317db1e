using System.Collections.Generic;
using Vandra.Engine;

namespace Vandra.Game
{
    /// <summary>
    /// Base of every behaviour that takes part in the scene's ordered cycle: Init, Setup, LateSetup, then
    /// Tick every frame, LateTick after every frame, FixedTick every 0.02 s, and Unsetup at destruction.
    /// It is registered with <see cref="Root"/> at its first frame and driven by the scene root, and it
    /// passes each call on to its sub-components in the order they were added.
    /// </summary>
    public abstract class MasterBehaviour : Behaviour
    {
        public List<SubComponent> components;
        public Transform trans;

        // ---- drivers ----
        protected virtual void _Init()
        {
            trans = transform;
            components = new List<SubComponent>();
            Root.AddMaster(this);
            Init();
        }

        protected virtual void _Setup()
        {
            Setup();
            var c = components;
            for (int i = 0; i < c.Count; i++) c[i].Setup();
        }

        public virtual void _LateSetup()
        {
            LateSetup();
            var c = components;
            for (int i = 0; i < c.Count; i++) c[i].LateSetup();
        }

        /// <summary>Own guard: the behaviour enabled and its own object's active flag set (not the hierarchy's).</summary>
        protected bool CanTick => enabled && sceneObject.activeSelf;

        public virtual void _Tick()
        {
            if (!CanTick) return;
            if (AllocationTrace.Enabled) { TickTraced(); return; }
            Tick();
            var c = components;
            for (int i = 0; i < c.Count; i++) c[i].Tick();
        }

        // The allocation diagnostic's tick: each part's bytes are counted under its own type.
        private void TickTraced()
        {
            long before = AllocationTrace.Now;
            Tick();
            AllocationTrace.Record(GetType(), before);
            var c = components;
            for (int i = 0; i < c.Count; i++)
            {
                before = AllocationTrace.Now;
                c[i].Tick();
                AllocationTrace.Record(c[i].GetType(), before);
            }
        }

        public virtual void _LateTick()
        {
            if (!CanTick) return;
            LateTick();
            var c = components;
            for (int i = 0; i < c.Count; i++) c[i].LateTick();
        }

        public virtual void _FixedTick()
        {
            if (!CanTick) return;
            FixedTick();
            var c = components;
            for (int i = 0; i < c.Count; i++) c[i].FixedTick();
        }

        // ---- hooks ----
        public virtual void Init() { }
        public virtual void Setup() { }
        public virtual void LateSetup() { }
        public virtual void Tick() { }
        public virtual void LateTick() { }
        public virtual void FixedTick() { }
        public virtual void Unsetup() { }

        // ---- engine callbacks ----
        protected override void OnFirstFrame()
        {
            _Init();
            if (Application.isPlaying) _Setup();
        }

        protected override void OnDestroyed()
        {
            Unsetup();
            Root.RemoveMaster(this);
        }

        // ---- sub-components ----
        /// <summary>Makes this behaviour the owner, runs the sub-component's Init at once, and lists it once.</summary>
        public void AddSubComponent(SubComponent sub)
        {
            sub.master = this;
            sub.trans = transform;
            sub.Init();
            components ??= new List<SubComponent>();
            if (!components.Contains(sub)) components.Add(sub);
        }

        /// <summary>Uses the scene-supplied object in the field, or creates one, then adds it.</summary>
        protected T InitSubComponent<T>(ref T sub) where T : SubComponent, new()
        {
            sub ??= new T();
            AddSubComponent(sub);
            return sub;
        }

        /// <summary>As <see cref="InitSubComponent{T}"/>, for a sub-component adding a sibling to its own master.</summary>
        public T InitPublicSubComponent<T>(ref T sub) where T : SubComponent, new()
        {
            sub ??= new T();
            AddSubComponent(sub);
            return sub;
        }

        /// <summary>Finds a T on this object, adding one if there is none.</summary>
        public T InitComponent<T>(ref T comp) where T : Component, new()
        {
            comp = sceneObject.GetComponent<T>() ?? sceneObject.AddComponent<T>();
            return comp;
        }

        /// <summary>Finds a T on this object or its children; never adds one.</summary>
        public T InitChildComponent<T>(ref T comp) where T : class
        {
            comp = sceneObject.GetComponentInChildren<T>();
            return comp;
        }
    }

    /// <summary>
    /// Base of a scene root. At creation it becomes the root, runs Init and Setup and starts the 0.02 s
    /// FixedTick timer; one frame after its first frame it runs LateSetup on itself and every registered
    /// behaviour; every frame it runs Tick, and after every frame LateTick, on itself and then on every
    /// registered behaviour in registration order.
    /// </summary>
    public abstract class RootBehaviour<T> : MasterBehaviour where T : RootBehaviour<T>
    {
        public static float fixedDeltaTime = 0.02f;

        /// <summary>The current root if it is a T, else null.</summary>
        public static T Instance => Root.root as T;

        protected override void OnCreate()
        {
            Root.SetRoot(this);
            _Init();
            InvokeRepeating(CustomFixedTick, 0f, fixedDeltaTime);
            if (Application.isPlaying) _Setup();
        }

        protected override void _Init()
        {
            trans = transform;
            components = new List<SubComponent>();
            Init();
        }

        protected override void OnFirstFrame()
        {
            if (Application.isPlaying) StartRoutine(LateSetupCR());
        }

        private System.Collections.IEnumerator LateSetupCR()
        {
            yield return null;
            _LateSetup();
        }

        private enum Pass { LateSetup, Tick, LateTick, FixedTick }

        /// <summary>Walks the registered behaviours by index, re-reading the count on every step.</summary>
        private void RunRegistered(Pass pass)
        {
            var list = Root.MasterBehaviours;
            if (list == null || Root.root != this) return;
            Root.BeginPass();
            try
            {
                for (int i = 0; i < list.Count; i++)
                {
                    var m = list[i];
                    if (m == null) continue;
                    switch (pass)
                    {
                        case Pass.LateSetup: m._LateSetup(); break;
                        case Pass.Tick: m._Tick(); break;
                        case Pass.LateTick: m._LateTick(); break;
                        default: m._FixedTick(); break;
                    }
                }
            }
            finally { Root.EndPass(); }
        }

        public override void _LateSetup()
        {
            base._LateSetup();
            RunRegistered(Pass.LateSetup);
        }

        protected override void OnFrame()
        {
            if (Application.isPlaying) _Tick();
        }

        protected override void OnAfterFrame()
        {
            if (Application.isPlaying) _LateTick();
        }

        private void CustomFixedTick()
        {
            if (Application.isPlaying) _FixedTick();
        }

        public override void _Tick()
        {
            base._Tick();
            RunRegistered(Pass.Tick);
        }

        public override void _LateTick()
        {
            base._LateTick();
            RunRegistered(Pass.LateTick);
        }

        public override void _FixedTick()
        {
            base._FixedTick();
            RunRegistered(Pass.FixedTick);
        }

        protected override void OnDestroyed()
        {
            Unsetup();
            Root.RemoveMaster(this);
            Root.ClearIfRoot(this);
        }
    }

    /// <summary>A plain object owned by a <see cref="MasterBehaviour"/> that receives the same calls from its owner.</summary>
    [System.Serializable]
    public class SubComponent
    {
        public MasterBehaviour master;
        public Transform trans;

        public virtual void Init() { }
        public virtual void Setup() { }
        public virtual void LateSetup() { }
        public virtual void Tick() { }
        public virtual void LateTick() { }
        public virtual void FixedTick() { }

        public void print(string message) => Log.Info(message);
    }

    /// <summary>A behaviour type with one current instance: the last one enabled.</summary>
    /// <remarks>Each run of the engine has its own current instance.</remarks>
    public abstract class SingleBehaviour<T> : Behaviour where T : SingleBehaviour<T>
    {
        private sealed class Slot { public T instance; }
        private static readonly RuntimeLocal<Slot> _slot = new RuntimeLocal<Slot>(() => new Slot());

        protected static T _instance { get => _slot.Value.instance; set => _slot.Value.instance = value; }
        public static T Instance => _slot.Value.instance;

        protected override void OnEnabled() => _instance = (T)this;
        protected override void OnDisabled() => _instance = null;
    }

    /// <summary>A behaviour type that keeps the list of its enabled instances.</summary>
    /// <remarks>Each run of the engine has its own list.</remarks>
    public abstract class MultiBehaviour<T> : Behaviour where T : MultiBehaviour<T>
    {
        private static readonly RuntimeLocal<List<T>> _list = new RuntimeLocal<List<T>>(() => new List<T>());

        protected static List<T> _instances => _list.Value;
        public static List<T> Instances => _list.Value;

        protected override void OnEnabled() => Instances.Add((T)this);
        protected override void OnDisabled() => Instances.Remove((T)this);
    }
}
