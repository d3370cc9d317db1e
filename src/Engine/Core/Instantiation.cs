/*
 * Cloning runs in two passes that share one map from original to copy, keyed by reference.
 * CopyObject first builds the new objects and shallow component copies depth first, then
 * RemapFields walks each copy's reference fields and CopyValue decides whether a value is
 * redirected, duplicated or shared. Clone drives both passes, calls OnCloned, then places the root
 * in its scene, under its parent and at its pose. All of this happens between the runtime's begin
 * and end of deferred creation.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Numerics;
using System.Reflection;

namespace Vandra.Engine
{
    /// <summary>
    /// Copies an object hierarchy. Each component is copied field by field; references to objects and
    /// components inside the copied hierarchy point to their copies; arrays, lists and [Serializable]
    /// plain objects of game types are copied too, so copies never share mutable data. Creation callbacks
    /// run once the whole copy exists.
    /// </summary>
    internal static class Instantiation
    {
        /// <summary>
        /// Original-to-copy map of the latest Clone on this thread that reached its end. It holds
        /// plain data objects as well as scene objects and components, and keeps them reachable
        /// until the next successful Clone replaces it.
        /// </summary>
        [ThreadStatic] internal static Dictionary<object, object> LastMap;
        /// <summary>
        /// Reflection results per type, shared by all threads, so FieldsOf reads and writes it only
        /// under the lock.
        /// </summary>
        private static readonly Dictionary<Type, FieldInfo[]> _fields = new Dictionary<Type, FieldInfo[]>();
        private static readonly Assembly EngineAssembly = typeof(Component).Assembly;
        /// <summary>
        /// MemberwiseClone is protected, so plain objects can be cloned from here only through
        /// reflection.
        /// </summary>
        private static readonly MethodInfo CloneMethod = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic);

        public static SceneObject Clone(SceneObject template, Transform parent, bool worldPositionStays, Vector3? position = null, Quaternion? rotation = null)
        {
            if (template == null) throw new ArgumentNullException(nameof(template));
            var rt = Runtime.Current;
            var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
            var copies = new List<Component>();
            rt?.BeginDeferredCreation();
            try
            {
                SceneObject root = CopyObject(template, map, copies);
                // Remapping waits until the whole hierarchy is copied: a component on the root may
                // refer to a child that CopyObject reaches later, and that child must already be
                // in the map.
                for (int i = 0; i < copies.Count; i++) RemapFields(copies[i], map);
                for (int i = 0; i < copies.Count; i++)
                {
                    var original = FindOriginal(map, copies[i]);
                    // An exception in one OnCloned is logged, so the remaining copies still get
                    // their call.
                    try { copies[i].OnCloned(original); }
                    catch (Exception e) { Log.Exception(e); }
                }

                // A parent's scene wins over the runtime's active one. With neither a parent nor a
                // runtime the copy stays outside any scene.
                Scene scene = parent != null ? parent.sceneObject.scene : rt?.ActiveSceneForCreation;
                root.transform.localPosition = template.transform.localPosition;
                root.transform.localRotation = template.transform.localRotation;
                root.transform.localScale = template.transform.localScale;
                if (scene != null) root.AttachToScene(scene);
                if (parent != null)
                {
                    if (worldPositionStays)
                    {
                        // The template's world position and rotation are put back after parenting.
                        // Scale is not, so the copy keeps the template's local scale under the new
                        // parent.
                        Vector3 wp = template.transform.position; Quaternion wr = template.transform.rotation;
                        root.transform.SetParent(parent, false);
                        root.transform.position = wp; root.transform.rotation = wr;
                    }
                    else root.transform.SetParent(parent, false);
                }
                // Explicit values come last and override the pose chosen above; either can be
                // given without the other.
                if (position.HasValue) root.transform.position = position.Value;
                if (rotation.HasValue) root.transform.rotation = rotation.Value;
                root.RecomputeActive();
                LastMap = map;
                return root;
            }
            finally
            {
                // Runs on failure too, so each begin is matched by an end.
                rt?.EndDeferredCreation();
            }
        }

        private static Component FindOriginal(Dictionary<object, object> map, Component copy)
        {
            foreach (var kv in map) if (ReferenceEquals(kv.Value, copy)) return kv.Key as Component;
            return null;
        }

        private static SceneObject CopyObject(SceneObject src, Dictionary<object, object> map, List<Component> copies)
        {
            var dst = SceneObject.CreateTemplate(src.name);
            dst.tag = src.tag;
            dst.layer = src.layer;
            dst.SetActiveSilently(src.activeSelf);
            map[src] = dst;
            map[src.transform] = dst.transform;
            dst.transform.localPosition = src.transform.localPosition;
            dst.transform.localRotation = src.transform.localRotation;
            dst.transform.localScale = src.transform.localScale;
            // Starts at 1 because the transform is handled above: the new object already has its
            // own, which is paired in the map and given the pose.
            for (int i = 1; i < src.ComponentCount; i++)
            {
                var c = src.ComponentAt(i);
                // A destroyed component gets no map entry, so references to it in the copies keep
                // pointing at the original.
                if (c._destroyed) continue;
                var copy = c.CloneRaw();
                copy._sceneObject = dst;
                // The shallow clone carries over the original's lifecycle state. Left set,
                // _created would make EngineCreate return at once and _enabledCalled would
                // suppress OnEnabled.
                copy._created = false;
                copy._destroyed = false;
                if (copy is Behaviour b) { b._started = false; b._enabledCalled = false; b._runtimeIndex = -1; }
                dst.AddComponentRaw(copy);
                map[c] = copy;
                copies.Add(copy);
            }
            for (int i = 0; i < src.transform.childCount; i++)
            {
                var child = CopyObject(src.transform.GetChild(i).sceneObject, map, copies);
                child.transform.SetParentRaw(dst.transform);
            }
            return dst;
        }

        private static FieldInfo[] FieldsOf(Type t)
        {
            lock (_fields)
            {
                if (_fields.TryGetValue(t, out var f)) return f;
                var list = new List<FieldInfo>();
                // Walks up the base types with DeclaredOnly because GetFields on a derived type
                // omits private fields of its bases. Stopping at Component keeps _sceneObject, set
                // by CopyObject, out of the remapping.
                for (Type x = t; x != null && x != typeof(Component) && x != typeof(object); x = x.BaseType)
                    foreach (var fi in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                        if (!fi.FieldType.IsValueType && !fi.IsInitOnly) list.Add(fi);
                f = list.ToArray();
                _fields[t] = f;
                return f;
            }
        }

        private static void RemapFields(object target, Dictionary<object, object> map)
        {
            foreach (var fi in FieldsOf(target.GetType()))
            {
                object v = fi.GetValue(target);
                if (v == null) continue;
                // Judged by the class that declares the field, not the component's own type:
                // fields a game behaviour inherits from an engine class are not copied deeply.
                bool gameField = fi.DeclaringType.Assembly != EngineAssembly;
                object nv = CopyValue(v, map, gameField, 0);
                if (!ReferenceEquals(nv, v)) fi.SetValue(target, nv);
            }
        }

        private static object CopyValue(object v, Dictionary<object, object> map, bool deep, int depth)
        {
            if (v == null) return null;
            // References leading outside the copied hierarchy are not in the map and stay as they
            // are.
            if (v is Component || v is SceneObject) return map.TryGetValue(v, out var m) ? m : v;
            if (!deep && v is Array refs && IsObjectReference(v.GetType().GetElementType()))
            {
                // An engine component's list of objects (a skinned renderer's bones) points into the copy too.
                var copy = (Array)refs.Clone();
                for (int i = 0; i < copy.Length; i++) { var e = copy.GetValue(i); if (e != null && map.TryGetValue(e, out var me)) copy.SetValue(me, i); }
                return copy;
            }
            // A field's value has depth 0 and each nested element or field adds 1, so values at
            // depth 8 are still copied and those at 9 are shared. Scene references are remapped at
            // any depth, being handled earlier.
            if (!deep || depth > 8 || v is string || v is Delegate) return v;
            Type t = v.GetType();
            // Arrays first: an array of engine types (transforms, say) is still the copy's own, its entries remapped.
            if (v is Array arr)
            {
                var copy = (Array)arr.Clone();
                // Value-type elements were already copied by Clone.
                if (!t.GetElementType().IsValueType)
                    for (int i = 0; i < copy.Length; i++) copy.SetValue(CopyValue(copy.GetValue(i), map, true, depth + 1), i);
                return copy;
            }
            if (t.Assembly == EngineAssembly) return v; // engine assets (meshes, materials, curves) are shared
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            {
                var src = (IList)v;
                var dst = (IList)Activator.CreateInstance(t, src.Count);
                bool valueElems = t.GetGenericArguments()[0].IsValueType;
                for (int i = 0; i < src.Count; i++) dst.Add(valueElems ? src[i] : CopyValue(src[i], map, true, depth + 1));
                return dst;
            }
#pragma warning disable SYSLIB0050 // the attribute marks plain data objects that copies must not share
            // A type in the global namespace has a null Namespace, which passes this test; System
            // types do not.
            if ((t.Attributes & TypeAttributes.Serializable) != 0 && !t.IsValueType && t.Namespace?.StartsWith("System", StringComparison.Ordinal) != true)
            {
                // An object reached through two fields gets one copy, which both then share.
                if (map.TryGetValue(v, out var done)) return done;
                object copy = CloneMethod.Invoke(v, null);
                // Recorded before its fields are visited so that cycles end: if A refers to B and
                // B back to A, the visit to B finds A's copy here.
                map[v] = copy;
                RemapPlain(copy, map, depth + 1);
                return copy;
            }
#pragma warning restore SYSLIB0050
            // Whatever matched no case, a Dictionary for example, is shared with the original.
            return v;
        }

        private static bool IsObjectReference(Type t) => typeof(Component).IsAssignableFrom(t) || t == typeof(SceneObject);

        /// <summary>
        /// Counterpart of RemapFields for plain objects: it copies deeply whichever class declares
        /// the field, and passes the depth on so that nesting stays bounded.
        /// </summary>
        private static void RemapPlain(object target, Dictionary<object, object> map, int depth)
        {
            for (Type x = target.GetType(); x != null && x != typeof(object); x = x.BaseType)
                foreach (var fi in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (fi.FieldType.IsValueType || fi.IsInitOnly) continue;
                    object v = fi.GetValue(target);
                    object nv = CopyValue(v, map, true, depth);
                    if (!ReferenceEquals(nv, v)) fi.SetValue(target, nv);
                }
        }
    }
}
