/*
 * Keeps preferences as strings in a live dictionary over a replaceable store, and maps resource
 * paths to ready objects or to makers that build them on demand. UseStore fills the dictionary;
 * typed getters parse out of it and setters change only it, so a change reaches the store when
 * Save runs. Resource lookups try the kept item first, then the maker, whose result is kept; one
 * lock covers both tables.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Text.Json;

namespace Vandra.Engine
{
    /// <summary>Where preferences are kept.</summary>
    public interface IPrefsStore
    {
        /// <summary>
        /// Prefs adopts the returned dictionary as its live table and edits it in place, so an
        /// implementation must return a non-null one that it does not keep as its own saved copy.
        /// </summary>
        Dictionary<string, string> Load();
        void Save(Dictionary<string, string> values);
    }

    public sealed class MemoryPrefsStore : IPrefsStore
    {
        /// <summary>
        /// Copied on the way in and on the way out, so edits to the live table stay out of the
        /// saved values until Save.
        /// </summary>
        private Dictionary<string, string> _saved = new Dictionary<string, string>();
        public Dictionary<string, string> Load() => new Dictionary<string, string>(_saved);
        public void Save(Dictionary<string, string> values) => _saved = new Dictionary<string, string>(values);
    }

    /// <summary>A JSON file of string values. A missing or damaged file reads as empty (with a warning for damage).</summary>
    public sealed class JsonFilePrefsStore : IPrefsStore
    {
        private readonly string _path;
        public JsonFilePrefsStore(string path) { _path = path; }

        public Dictionary<string, string> Load()
        {
            try
            {
                // The kind is checked before opening, because reading a pipe or device could block
                // or never end.
                FileKind kind = FileKinds.Of(_path);
                if (kind == FileKind.Missing) return new Dictionary<string, string>();
                if (kind != FileKind.Regular)
                {
                    Log.Warning($"Preferences at '{_path}' are not a regular file ({Describe(kind)}); starting empty.");
                    return new Dictionary<string, string>();
                }
                // A value that is not a string, as in {"volume": 5}, raises JsonException, so the
                // whole file reads as empty; the bare JSON text null gives a null dictionary,
                // handled on return.
                var d = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(_path));
                return d ?? new Dictionary<string, string>();
            }
            catch (Exception e) when (e is JsonException || e is IOException || e is UnauthorizedAccessException)
            {
                Log.Warning($"Preferences at '{_path}' could not be read ({e.Message}); starting empty.");
                return new Dictionary<string, string>();
            }
        }

        public void Save(Dictionary<string, string> values)
        {
            FileKind kind = FileKinds.Of(_path);
            if (kind != FileKind.Missing && kind != FileKind.Regular)
            {
                Log.Warning($"Preferences not saved: '{_path}' is not a regular file ({Describe(kind)}).");
                return;
            }
            // The new text goes to a sibling file that then replaces the real one, so a write that
            // fails halfway leaves the previous preferences intact.
            string tmp = _path + ".tmp";
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(_path) ?? ".");
                if (FileKinds.Of(tmp) == FileKind.Other) throw new IOException($"'{tmp}' is not a regular file");
                File.WriteAllText(tmp, JsonSerializer.Serialize(values, new JsonSerializerOptions { WriteIndented = true }));
                File.Move(tmp, _path, true);
            }
            catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
            {
                Log.Warning($"Preferences could not be saved to '{_path}': {e.Message}");
                try { if (FileKinds.Of(tmp) == FileKind.Regular) File.Delete(tmp); }
                catch (Exception e2) when (e2 is IOException || e2 is UnauthorizedAccessException) { }
            }
        }

        private static string Describe(FileKind kind) => kind == FileKind.Directory ? "a directory" : "a pipe, socket or device";
    }

    /// <summary>Persistent key-value preferences (ints, floats and strings).</summary>
    public static class Prefs
    {
        private static IPrefsStore _store = new MemoryPrefsStore();
        private static Dictionary<string, string> _values = new Dictionary<string, string>();
        private static bool _dirty;

        /// <summary>
        /// Replaces the live table with the new store's content, so changes not yet saved to the
        /// previous store are dropped. Null selects a fresh in-memory store.
        /// </summary>
        public static void UseStore(IPrefsStore store)
        {
            _store = store ?? new MemoryPrefsStore();
            _values = _store.Load();
            _dirty = false;
        }

        public static bool HasKey(string key) => key != null && _values.ContainsKey(key);

        /// <summary>
        /// Text that is not a whole number in int range gives the fallback: after SetFloat(key,
        /// 2.5f) the text is "2.5" and this returns the fallback, while 3f is stored as "3" and
        /// reads as 3.
        /// </summary>
        public static int GetInt(string key, int fallback = 0)
            => key != null && _values.TryGetValue(key, out var s) && int.TryParse(s, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int v) ? v : fallback;

        public static float GetFloat(string key, float fallback = 0f)
            => key != null && _values.TryGetValue(key, out var s) && float.TryParse(s, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float v) ? v : fallback;

        public static string GetString(string key, string fallback = "")
            => key != null && _values.TryGetValue(key, out var s) ? s : fallback;

        public static void SetInt(string key, int v) => Set(key, v.ToString(System.Globalization.CultureInfo.InvariantCulture));
        /// <summary>
        /// "R" writes text that parses back to the same float, and the invariant culture keeps the
        /// decimal point that GetFloat expects whatever the system language.
        /// </summary>
        public static void SetFloat(string key, float v) => Set(key, v.ToString("R", System.Globalization.CultureInfo.InvariantCulture));
        /// <summary>
        /// Null is stored as empty text, so the key exists afterwards and GetString returns ""
        /// instead of its fallback.
        /// </summary>
        public static void SetString(string key, string v) => Set(key, v ?? "");

        private static void Set(string key, string v)
        {
            if (key == null) return;
            _values[key] = v;
            _dirty = true;
        }

        public static void DeleteKey(string key) { if (key != null && _values.Remove(key)) _dirty = true; }
        public static void DeleteAll() { _values.Clear(); _dirty = true; }

        public static void Save()
        {
            if (!_dirty) return;
            _store.Save(_values);
            // Cleared only after the store returns; if it throws, the changes stay marked and the
            // next Save tries again.
            _dirty = false;
        }
    }

    /// <summary>Content reached by path ("Characters/Anton"): templates, textures, clips. Content registers them at start-up.
    /// A template object registered (or made) under a path can be loaded as the object or as one of its components.</summary>
    public static class Resources
    {
        /// <summary>
        /// Also the lock object for _factories, so a lookup sees both tables in step.
        /// </summary>
        private static readonly Dictionary<string, object> _items = new Dictionary<string, object>(StringComparer.Ordinal);
        private static readonly Dictionary<string, Func<object>> _factories = new Dictionary<string, Func<object>>(StringComparer.Ordinal);

        public static void Register(string path, object item) { lock (_items) _items[path] = item; }

        /// <summary>Registers a maker run on the first load of the path; its result is kept.</summary>
        public static void RegisterFactory(string path, Func<object> make) { lock (_items) { _factories[path] = make; _items.Remove(path); } }

        /// <summary>The item under the path, as T. A scene object loads as any of its components (and a component as its
        /// object). Nothing registered, a failing maker or an item of another type give null with a warning.</summary>
        public static T Load<T>(string path) where T : class
        {
            if (path == null) { Log.Warning("Resources.Load with no path"); return null; }
            object item;
            Func<object> make = null;
            lock (_items)
            {
                if (!_items.TryGetValue(path, out item) && !_factories.TryGetValue(path, out make))
                {
                    Log.Warning($"Nothing is registered under the resource path '{path}'");
                    return null;
                }
            }
            if (item == null)
            {
                // Runs outside the lock, so a slow maker does not hold up lookups on other
                // threads. A failure is not remembered: the next Load of the path runs the maker
                // again.
                try { item = make(); }
                catch (Exception e)
                {
                    Log.Exception(e);
                    Log.Warning($"The resource at '{path}' could not be made; skipped");
                    return null;
                }
                if (item == null) { Log.Warning($"The maker for '{path}' gave nothing"); return null; }
                lock (_items) _items[path] = item;
            }
            if (item is T t) return t;
            if (item is SceneObject o && typeof(Component).IsAssignableFrom(typeof(T)) && o.GetComponent(typeof(T)) is T c) return c;
            if (item is Component comp && typeof(T) == typeof(SceneObject)) return comp.sceneObject as T;
            Log.Warning($"The resource at '{path}' is a {item.GetType().Name}, not a {typeof(T).Name}");
            return null;
        }

        /// <summary>
        /// Checks registration without running a maker, so true does not promise that Load
        /// succeeds.
        /// </summary>
        public static bool Exists(string path) { if (path == null) return false; lock (_items) return _items.ContainsKey(path) || _factories.ContainsKey(path); }
    }
}
