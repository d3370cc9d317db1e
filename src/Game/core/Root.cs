using System.Collections.Generic;
using Vandra.Engine;

namespace Vandra.Game
{
    /// <summary>
    /// The registry of the current scene: its root behaviour and every other participating behaviour,
    /// in registration order. The root drives them all. Each run of the engine has its own registry.
    /// </summary>
    public static class Root
    {
        private sealed class State
        {
            public object root;
            public List<MasterBehaviour> masterBehaviours;
            // A removal during a pass leaves a hole (null) that is closed after the pass, so the walk
            // by index never skips the behaviour that followed the removed one.
            public int passDepth;
            public bool holes;
        }

        private static readonly RuntimeLocal<State> _state = new RuntimeLocal<State>(() => new State());

        /// <summary>The current scene root, or null.</summary>
        public static object root { get => _state.Value.root; set => _state.Value.root = value; }

        /// <summary>Registered behaviours in registration order (the root is not in it).</summary>
        public static List<MasterBehaviour> MasterBehaviours { get => _state.Value.masterBehaviours; set => _state.Value.masterBehaviours = value; }

        /// <summary>Replaces the registry with a new empty list and makes the given object the root.</summary>
        public static void SetRoot(object rootBehaviour)
        {
            var s = _state.Value;
            s.masterBehaviours = new List<MasterBehaviour>();
            s.root = rootBehaviour;
            s.holes = false;
        }

        /// <summary>Appends a behaviour, only while a root is set.</summary>
        public static void AddMaster(MasterBehaviour behaviour)
        {
            var s = _state.Value;
            if (s.root == null) return;
            s.masterBehaviours ??= new List<MasterBehaviour>();
            s.masterBehaviours.Add(behaviour);
        }

        /// <summary>Removes the first occurrence, only while a root is set.</summary>
        public static void RemoveMaster(MasterBehaviour behaviour)
        {
            var s = _state.Value;
            if (s.root == null || s.masterBehaviours == null) return;
            if (s.passDepth == 0) { s.masterBehaviours.Remove(behaviour); return; }
            int i = s.masterBehaviours.IndexOf(behaviour);
            if (i < 0) return;
            s.masterBehaviours[i] = null;
            s.holes = true;
        }

        /// <summary>Forgets the root and its registry (the root's object is gone).</summary>
        internal static void ClearIfRoot(object rootBehaviour)
        {
            var s = _state.Value;
            if (s.root != rootBehaviour) return;
            s.root = null;
            s.masterBehaviours = null;
        }

        internal static void BeginPass() => _state.Value.passDepth++;

        internal static void EndPass()
        {
            var s = _state.Value;
            if (--s.passDepth > 0 || !s.holes) return;
            s.holes = false;
            s.masterBehaviours?.RemoveAll(IsNull);
        }

        private static readonly System.Predicate<MasterBehaviour> IsNull = m => m == null;
    }
}
