/*
 * Builds the scene hierarchy out of objects that own a list of components and are linked to each
 * other through their transforms. An object's scene reference decides how it behaves: null makes
 * it a template, which stays inactive and is destroyed at once, while a scene makes it eligible
 * for activation and queued destruction. Reparenting first brings the scene and root list up to
 * date, then recomputes activity from the object down through its descendants. Activation, added
 * components and deferred destruction are handed to the current runtime, and copying to
 * Instantiation. Lookups walk the component list in insertion order and the transform tree
 * depth-first, skipping destroyed components.
 */
using System;
using System.Collections.Generic;

namespace Vandra.Engine
{
    /// <summary>
    /// A named object in a scene with an active flag, a layer and components. Every object has a
    /// <see cref="Transform"/>. Objects made while no scene is live (or with <see cref="CreateTemplate"/>) are
    /// templates: they never get callbacks and serve only to be instantiated.
    /// </summary>
    public sealed class SceneObject
    {
        public string name;
        public string tag = "Untagged";
        private int _layer;
        private bool _activeSelf = true;
        /// <summary>
        /// Cached result of the object's own flag, its parent's activity, its scene and its
        /// destroyed state. It is only as fresh as the last RecomputeActive, so code that changes
        /// one of those inputs must see that it runs.
        /// </summary>
        internal bool _activeInHierarchy;
        internal bool _destroyed;
        /// <summary>
        /// Set once the object waits in the runtime's destroy queue, so a second Destroy in the
        /// same frame doesn't queue it again.
        /// </summary>
        internal bool _destroyQueued;
        internal Scene _scene;
        /// <summary>
        /// The constructor puts the transform at index 0, and DestroyImmediate relies on that when
        /// it stops its component loop at index 1.
        /// </summary>
        internal readonly List<Component> _components = new List<Component>(4);

        public Transform transform { get; }
        public Scene scene => _scene;
        /// <summary>
        /// Stays true while destruction is only queued; it turns false when DestroyImmediate has
        /// run the callbacks.
        /// </summary>
        public bool IsAlive => !_destroyed;
        public bool IsTemplate => _scene == null;

        /// <summary>Creates an object at the root of the live scene (or a template when none is live).</summary>
        public SceneObject(string name = "Object") : this(name, Runtime.Current?.ActiveSceneForCreation) { }

        /// <summary>
        /// Sets the active flag directly instead of through RecomputeActive: the only component so
        /// far is the transform, and a new root has no parent that could hold it inactive.
        /// </summary>
        private SceneObject(string name, Scene scene)
        {
            this.name = name;
            transform = new Transform();
            transform._sceneObject = this;
            _components.Add(transform);
            transform._created = true;
            _scene = scene;
            if (scene != null)
            {
                scene.AddRoot(this);
                _activeInHierarchy = true;
            }
        }

        /// <summary>Creates a template object, never live, for instantiation.</summary>
        public static SceneObject CreateTemplate(string name) => new SceneObject(name, null);

        /// <summary>Creates an object under a parent (in the parent's scene, or as part of a template).</summary>
        public static SceneObject Create(string name, Transform parent)
        {
            // Under a template parent the object is part of the template, never live.
            var o = new SceneObject(name, parent != null ? parent.sceneObject._scene : Runtime.Current?.ActiveSceneForCreation);
            // The constructor has already listed the object as a root when there is a scene, so
            // linking it to its parent comes second.
            if (parent != null)
            {
                o.transform.SetParent(parent, false);
            }
            return o;
        }

        public int layer
        {
            get => _layer;
            // Out-of-range values are clamped rather than rejected: 40 becomes 31 and -1 becomes
            // 0.
            set => _layer = Math.Clamp(value, 0, 31);
        }

        public bool activeSelf => _activeSelf;
        public bool activeInHierarchy => _activeInHierarchy;

        /// <summary>
        /// On a template this changes only the object's own flag, because without a scene
        /// RecomputeActive keeps the result false.
        /// </summary>
        public void SetActive(bool value)
        {
            if (_activeSelf == value) return;
            _activeSelf = value;
            RecomputeActive();
        }

        /// <summary>
        /// Expects the transform to hold its new parent already. The scene is changed first,
        /// because both the root list and the activity below are worked out from it. An object that
        /// loses its parent stays in its scene and becomes a root there.
        /// </summary>
        internal void OnParentChanged()
        {
            var p = transform.parent;
            if (p != null && p.sceneObject._scene != _scene) MoveToScene(p.sceneObject._scene);
            if (_scene != null)
            {
                if (p == null) _scene.AddRoot(this); else _scene.RemoveRoot(this);
            }
            RecomputeActive();
        }

        /// <summary>
        /// Changes the scene of the whole subtree but leaves the active flags alone;
        /// OnParentChanged recomputes them afterwards.
        /// </summary>
        private void MoveToScene(Scene s)
        {
            _scene?.RemoveRoot(this);
            _scene = s;
            for (int i = 0; i < transform.childCount; i++) transform.GetChild(i).sceneObject.MoveToScene(s);
        }

        internal void RecomputeActive()
        {
            var p = transform.parent;
            // A root has no parent to ask, so being in a scene counts as an active parent.
            bool parentActive = p == null ? _scene != null : p.sceneObject._activeInHierarchy;
            bool now = _activeSelf && parentActive && _scene != null && !_destroyed;
            if (now != _activeInHierarchy)
            {
                // Stored before the hooks below run, so that code called from them already reads
                // the new state.
                _activeInHierarchy = now;
                if (now) Runtime.Current?.OnObjectActivated(this);
                else
                {
                    // Behaviours that were not created yet are passed over, so they get no disable
                    // call.
                    for (int i = 0; i < _components.Count; i++)
                        if (_components[i] is Behaviour b && b._created) b.EngineDisable();
                    Runtime.Current?.Routines.StopAllOnObject(this);
                }
            }
            // Children read this object's flag, so they come after it is stored. With a parent
            // switched back on, a child whose own flag is true becomes active again, while one
            // switched off itself stays inactive.
            for (int i = 0; i < transform.childCount; i++) transform.GetChild(i).sceneObject.RecomputeActive();
        }

        // ---- components ----
        public T AddComponent<T>() where T : Component, new() => (T)AddComponentInstance(new T());

        public Component AddComponent(Type type)
        {
            // Interfaces fail the first test and abstract classes the second. Transform passes
            // both and is refused in AddComponentInstance.
            if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
                throw new ArgumentException($"{type} is not a concrete component type.");
            // The true argument lets a non-public parameterless constructor be used as well.
            return AddComponentInstance((Component)Activator.CreateInstance(type, true));
        }

        private Component AddComponentInstance(Component c)
        {
            if (c is Transform) throw new InvalidOperationException("An object has exactly one transform.");
            // The owner is set and the component listed before the runtime hears of it, so its
            // hooks can already reach the object and its other components. On an inactive object
            // or a template the runtime is not told here.
            c._sceneObject = this;
            _components.Add(c);
            if (_activeInHierarchy) Runtime.Current?.OnComponentAdded(c);
            return c;
        }

        /// <summary>
        /// T may be an interface, since the constraint asks only for a reference type. The
        /// destroyed check matters because DestroyImmediate marks components but leaves them in the
        /// list.
        /// </summary>
        public T GetComponent<T>() where T : class
        {
            for (int i = 0; i < _components.Count; i++)
                if (_components[i] is T t && !_components[i]._destroyed) return t;
            return null;
        }

        public Component GetComponent(Type type)
        {
            for (int i = 0; i < _components.Count; i++)
                if (type.IsInstanceOfType(_components[i]) && !_components[i]._destroyed) return _components[i];
            return null;
        }

        /// <summary>
        /// Appends without clearing the list, which GetComponentsInChildren needs to gather a whole
        /// subtree into one list.
        /// </summary>
        public void GetComponents<T>(List<T> results) where T : class
        {
            for (int i = 0; i < _components.Count; i++)
                if (_components[i] is T t && !_components[i]._destroyed) results.Add(t);
        }

        public T[] GetComponents<T>() where T : class
        {
            var l = new List<T>();
            GetComponents(l);
            return l.ToArray();
        }

        /// <summary>Depth-first, this object first.</summary>
        public T GetComponentInChildren<T>(bool includeInactive = false) where T : class
        {
            // An inactive object ends the search for its entire subtree. Templates are let through
            // because their hierarchy flag is false throughout.
            if (!includeInactive && !_activeInHierarchy && !IsTemplate) return null;
            var c = GetComponent<T>();
            if (c != null) return c;
            for (int i = 0; i < transform.childCount; i++)
            {
                var r = transform.GetChild(i).sceneObject.GetComponentInChildren<T>(includeInactive);
                if (r != null) return r;
            }
            return null;
        }

        public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
        {
            if (!includeInactive && !_activeInHierarchy && !IsTemplate) return;
            GetComponents(results);
            for (int i = 0; i < transform.childCount; i++)
                transform.GetChild(i).sceneObject.GetComponentsInChildren(results, includeInactive);
        }

        public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
        {
            var l = new List<T>();
            GetComponentsInChildren(l, includeInactive);
            return l.ToArray();
        }

        /// <summary>
        /// Starts at this object itself and ignores active state on the way up.
        /// </summary>
        public T GetComponentInParent<T>() where T : class
        {
            for (Transform t = transform; t != null; t = t.parent)
            {
                var c = t.sceneObject.GetComponent<T>();
                if (c != null) return c;
            }
            return null;
        }

        internal int ComponentCount => _components.Count;
        internal Component ComponentAt(int i) => _components[i];

        // ---- life ----
        /// <summary>Destroys the object and its descendants after this frame's updates, before rendering.</summary>
        public static void Destroy(SceneObject obj)
        {
            if (obj == null || obj._destroyed || obj._destroyQueued) return;
            // With a template or without a runtime the queue isn't used, so the object is gone
            // when this returns.
            if (obj.IsTemplate || Runtime.Current == null) { DestroyImmediate(obj); return; }
            obj._destroyQueued = true;
            Runtime.Current.QueueDestroy(obj);
        }

        /// <summary>Removes one component after this frame's updates.</summary>
        public static void Destroy(Component c)
        {
            if (c == null || c._destroyed) return;
            // An object can't exist without its transform, so destroying the transform destroys
            // the object.
            if (c is Transform) { Destroy(c.sceneObject); return; }
            if (Runtime.Current == null || c.sceneObject.IsTemplate) { DestroyComponentNow(c); return; }
            Runtime.Current.QueueDestroy(c);
        }

        /// <summary>
        /// The callback runs while the component is still listed and unmarked, so lookups made from
        /// it can find the component. The early return keeps a second call from repeating the
        /// callback.
        /// </summary>
        internal static void DestroyComponentNow(Component c)
        {
            if (c._destroyed) return;
            c.EngineDestroy();
            c._destroyed = true;
            c._sceneObject._components.Remove(c);
        }

        /// <summary>Destroys at once: descendants first get their destruction callbacks, then this object.</summary>
        public static void DestroyImmediate(SceneObject obj)
        {
            if (obj == null || obj._destroyed) return;
            // Runs backwards because each destroyed child detaches itself from this transform,
            // which would shift the indices of a forward loop.
            for (int i = obj.transform.childCount - 1; i >= 0; i--) DestroyImmediate(obj.transform.GetChild(i).sceneObject);
            // Newest component first, stopping before the transform at index 0, which is marked
            // destroyed further down, after the callbacks.
            for (int i = obj._components.Count - 1; i >= 1; i--)
            {
                var c = obj._components[i];
                if (!c._destroyed) { c.EngineDestroy(); c._destroyed = true; }
            }
            Runtime.Current?.Routines.StopAllOnObject(obj);
            obj._destroyed = true;
            obj._activeInHierarchy = false;
            obj.transform._destroyed = true;
            // Detaching comes after the callbacks, so they still see the parent and the scene.
            obj.transform.SetParentRaw(null);
            obj._scene?.RemoveRoot(obj);
        }

        /// <summary>The first live object with this name, searching every root of the live scenes depth-first.</summary>
        public static SceneObject Find(string name)
        {
            var rt = Runtime.Current;
            if (rt == null) return null;
            var scenes = rt.LoadedScenes;
            for (int si = 0; si < scenes.Count; si++)
            {
                var roots = scenes[si].RootObjects;
                for (int i = 0; i < roots.Count; i++)
                {
                    var f = FindIn(roots[i], name);
                    if (f != null) return f;
                }
            }
            return null;
        }

        private static SceneObject FindIn(SceneObject o, string name)
        {
            // Prunes the subtree of an inactive object, so an object below it is not found even if
            // its name matches.
            if (!o._activeInHierarchy) return null;
            if (o.name == name) return o;
            for (int i = 0; i < o.transform.childCount; i++)
            {
                var f = FindIn(o.transform.GetChild(i).sceneObject, name);
                if (f != null) return f;
            }
            return null;
        }

        // ---- instantiation ----
        /// <summary>Copies a template (or a live object) with its hierarchy into the live scene.</summary>
        public static SceneObject Instantiate(SceneObject template, Transform parent = null, bool worldPositionStays = false)
            => Instantiation.Clone(template, parent, worldPositionStays);

        public static SceneObject Instantiate(SceneObject template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform parent = null)
        {
            var o = Instantiation.Clone(template, parent, false, position, rotation);
            return o;
        }

        /// <summary>Copies the component's object and returns the copy's matching component.</summary>
        public static T Instantiate<T>(T component, Transform parent = null) where T : Component
        {
            var copy = Instantiation.Clone(component.sceneObject, parent, false);
            // The map pairs source components with their copies, which picks the right one when an
            // object has several of the same type. The fallback returns the first component of
            // type T on the copy.
            return Instantiation.LastMap.TryGetValue(component, out var c) ? (T)c : copy.GetComponent<T>();
        }

        /// <summary>
        /// Leaves the hierarchy flag stale and runs no hooks; RecomputeActive has to follow for the
        /// value to take effect.
        /// </summary>
        internal void SetActiveSilently(bool v) => _activeSelf = v;

        /// <summary>
        /// Neither sets the component's owner nor tells the runtime, so the caller must do both
        /// where needed.
        /// </summary>
        internal void AddComponentRaw(Component c) => _components.Add(c);

        /// <summary>Puts a template-built hierarchy into a live scene as a root (activation follows).</summary>
        internal void AttachToScene(Scene s)
        {
            // The whole subtree gets its scene before anything is listed as a root. Active flags
            // aren't touched here, so the objects stay inactive until activity is recomputed.
            SetSceneRecursive(s);
            if (transform.parent == null) s.AddRoot(this);
        }

        /// <summary>
        /// Unlike MoveToScene this takes nothing out of a root list, which fits templates, as they
        /// belong to no scene.
        /// </summary>
        private void SetSceneRecursive(Scene s)
        {
            _scene = s;
            for (int i = 0; i < transform.childCount; i++) transform.GetChild(i).sceneObject.SetSceneRecursive(s);
        }

        public override string ToString() => name;
    }
}
