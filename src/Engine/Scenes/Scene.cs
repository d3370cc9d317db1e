using System;
using System.Collections.Generic;

namespace Vandra.Engine
{
    /// <summary>A loaded scene: its root objects in creation order.</summary>
    public sealed class Scene
    {
        public string name { get; }
        /// <summary>The build index, or -1 for a scene reached only by name (test and lab scenes).</summary>
        public int buildIndex { get; }
        public bool isLoaded { get; internal set; }
        internal readonly List<SceneObject> _roots = new List<SceneObject>();
        /// <summary>Backend copies made while this scene was active; freed when it unloads.</summary>
        internal readonly GpuResourceSet _gpu;

        internal Scene(string name, int buildIndex) { this.name = name; this.buildIndex = buildIndex; _gpu = new GpuResourceSet(this); }

        /// <summary>Meshes, textures and render targets whose backend copies this scene owns.</summary>
        public int GpuResourceCount => _gpu.Count;

        public IReadOnlyList<SceneObject> RootObjects => _roots;

        internal void AddRoot(SceneObject o) { if (!_roots.Contains(o)) _roots.Add(o); }
        internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

        public override string ToString() => $"{name} (#{buildIndex})";
    }

    /// <summary>The scenes this app can load, by build index and by name.</summary>
    public sealed class SceneRegistry
    {
        public sealed class Entry
        {
            public string Name;
            public int BuildIndex;
            public Action<Scene> Build;
            public string Description;
            /// <summary>
            /// How far the content this scene needs is made (0 to 1; null: nothing to wait for). An asynchronous load
            /// of the scene reports progress 0.9 (ready to switch) only once this reaches 1.
            /// </summary>
            public Func<float> Readiness;
        }

        private readonly List<Entry> _entries = new List<Entry>();

        public IReadOnlyList<Entry> Entries => _entries;

        /// <summary>Adds a scene. Build index -1 means reachable by name only.</summary>
        public SceneRegistry Add(string name, int buildIndex, Action<Scene> build, string description = "")
        {
            if (Find(name) != null) throw new ArgumentException($"Scene '{name}' is registered twice.");
            if (buildIndex >= 0 && Find(buildIndex) != null) throw new ArgumentException($"Build index {buildIndex} is taken.");
            _entries.Add(new Entry { Name = name, BuildIndex = buildIndex, Build = build, Description = description });
            return this;
        }

        public Entry Find(string name)
        {
            for (int i = 0; i < _entries.Count; i++) if (string.Equals(_entries[i].Name, name, StringComparison.OrdinalIgnoreCase)) return _entries[i];
            return null;
        }

        public Entry Find(int buildIndex)
        {
            if (buildIndex < 0) return null;
            for (int i = 0; i < _entries.Count; i++) if (_entries[i].BuildIndex == buildIndex) return _entries[i];
            return null;
        }

        /// <summary>Sets the readiness of a registered scene (see <see cref="Entry.Readiness"/>); false when there is no such scene.</summary>
        public bool SetReadiness(string name, Func<float> readiness)
        {
            var e = Find(name);
            if (e == null) return false;
            e.Readiness = readiness;
            return true;
        }

        public int BuildSceneCount
        {
            get
            {
                int n = 0;
                for (int i = 0; i < _entries.Count; i++) if (_entries[i].BuildIndex >= 0) n++;
                return n;
            }
        }
    }

    /// <summary>An asynchronous scene load: progress runs to 0.9 (held below it while the scene's content is being made)
    /// and the switch waits for activation to be allowed.</summary>
    public sealed class SceneLoadOperation
    {
        internal SceneRegistry.Entry Entry;
        internal int FramesPrepared;
        public float progress { get; internal set; }
        public bool isDone { get; internal set; }
        public bool allowSceneActivation = true;
        public event Action<SceneLoadOperation> completed;
        internal void RaiseCompleted() => completed?.Invoke(this);
    }

    /// <summary>Loads scenes of the running app.</summary>
    public static class SceneManager
    {
        public static Scene GetActiveScene() => Runtime.Current?.ActiveScene;

        public static int sceneCountInBuildSettings => Runtime.Current?.Registry.BuildSceneCount ?? 0;

        /// <summary>Whether a scene with this build index is registered, so a load of it would happen.</summary>
        public static bool CanLoadScene(int buildIndex) => Runtime.Current?.Registry.Find(buildIndex) != null;

        /// <summary>Whether a scene of this name is registered, so a load of it would happen.</summary>
        public static bool CanLoadScene(string name) => name != null && Runtime.Current?.Registry.Find(name) != null;

        /// <summary>Replaces the current scene at the start of the next frame.</summary>
        public static void LoadScene(int buildIndex) => Runtime.Current?.RequestLoad(buildIndex, null, null);

        public static void LoadScene(string name) => Runtime.Current?.RequestLoad(-1, name, null);

        public static SceneLoadOperation LoadSceneAsync(int buildIndex)
        {
            var op = new SceneLoadOperation();
            Runtime.Current?.RequestLoad(buildIndex, null, op);
            return op;
        }

        public static SceneLoadOperation LoadSceneAsync(string name)
        {
            var op = new SceneLoadOperation();
            Runtime.Current?.RequestLoad(-1, name, op);
            return op;
        }

        /// <summary>Raised after one of the current runtime's scenes was built and its objects created.</summary>
        public static event Action<Scene> sceneLoaded
        {
            add { if (Runtime.Current != null) Runtime.Current.SceneLoaded += value; }
            remove { if (Runtime.Current != null) Runtime.Current.SceneLoaded -= value; }
        }
    }
}
