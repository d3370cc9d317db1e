using System.Collections.Generic;
using Vandra.Engine;

namespace Vandra.Game
{
    /// <summary>
    /// The registry of the current scene: its root behaviour and every other participating behaviour,
    /// in registration order. The root drives them all.
    /// </summary>
    public static class Root
    {
        /// <summary>The current scene root, or null.</summary>
        public static object root;

        /// <summary>Registered behaviours in registration order (the root is not in it).</summary>
        public static List<MasterBehaviour> MasterBehaviours;

        // A removal during a pass leaves a hole (null) that is closed after the pass, so the walk
        // by index never skips the behaviour that followed the removed one.
        private static int _passDepth;
        private static bool _holes;

        /// <summary>Replaces the registry with a new empty list and makes the given object the root.</summary>
        public static void SetRoot(object rootBehaviour)
        {
            MasterBehaviours = new List<MasterBehaviour>();
            root = rootBehaviour;
            _holes = false;
        }

        /// <summary>Appends a behaviour, only while a root is set.</summary>
        public static void AddMaster(MasterBehaviour behaviour)
        {
            if (root == null) return;
            MasterBehaviours ??= new List<MasterBehaviour>();
            MasterBehaviours.Add(behaviour);
        }

        /// <summary>Removes the first occurrence, only while a root is set.</summary>
        public static void RemoveMaster(MasterBehaviour behaviour)
        {
            if (root == null || MasterBehaviours == null) return;
            if (_passDepth == 0) { MasterBehaviours.Remove(behaviour); return; }
            int i = MasterBehaviours.IndexOf(behaviour);
            if (i < 0) return;
            MasterBehaviours[i] = null;
            _holes = true;
        }

        /// <summary>Forgets the root and its registry (the root's object is gone).</summary>
        internal static void ClearIfRoot(object rootBehaviour)
        {
            if (root != rootBehaviour) return;
            root = null;
            MasterBehaviours = null;
        }

        internal static void BeginPass() => _passDepth++;

        internal static void EndPass()
        {
            if (--_passDepth > 0 || !_holes) return;
            _holes = false;
            MasterBehaviours?.RemoveAll(IsNull);
        }

        private static readonly System.Predicate<MasterBehaviour> IsNull = m => m == null;
    }
}
