using System;
using System.Collections.Generic;
using System.Text;

namespace Vandra.Engine
{
    /// <summary>
    /// A diagnostic: when switched on, every frame callback, system phase, timer and routine pass is measured for the
    /// bytes it allocates on the main thread, and the totals are kept by behaviour type and callback. Off by default;
    /// the frame pays one branch per callback. Used to find what breaks the per-frame zero-allocation rule.
    /// </summary>
    public static class AllocationTrace
    {
        private sealed class Entry { public long bytes; public int frames; public int lastFrame = -1; public int firstFrame = -1; }

        // Only the thread that switched the trace on records (the trace is off on every other thread), so one at a time.
        private static readonly Dictionary<(Type, int), Entry> _byCallback = new Dictionary<(Type, int), Entry>();
        private static readonly Dictionary<string, Entry> _byPhase = new Dictionary<string, Entry>(StringComparer.Ordinal);

        /// <summary>Whether callbacks are measured on this thread (the thread that steps the frames sets it).</summary>
        [ThreadStatic] public static bool Enabled;

        /// <summary>Measurement starts once the frame count reaches this (the warm-up is not counted).</summary>
        public static int FromFrame;

        /// <summary>Callback codes from here on are frame-system phases.</summary>
        internal const int SystemBase = 100;

        public static long Now => GC.GetAllocatedBytesForCurrentThread();

        /// <summary>Records an allocation by the type of the object that made it (a game-side tick of that type).</summary>
        public static void Record(Type type, long before) => Record(type, (int)Behaviour.Callback.Frame, before);

        internal static void Record(Type type, int callback, long before)
        {
            long d = GC.GetAllocatedBytesForCurrentThread() - before;
            if (d <= 0 || Time.frameCount < FromFrame) return;
            var key = (type, callback);
            if (!_byCallback.TryGetValue(key, out var e)) _byCallback[key] = e = new Entry();
            Add(e, d);
        }

        public static void Record(string phase, long before)
        {
            long d = GC.GetAllocatedBytesForCurrentThread() - before;
            if (d <= 0 || Time.frameCount < FromFrame) return;
            if (!_byPhase.TryGetValue(phase, out var e)) _byPhase[phase] = e = new Entry();
            Add(e, d);
        }

        private static void Add(Entry e, long d)
        {
            e.bytes += d;
            if (e.lastFrame != Time.frameCount) { e.frames++; e.lastFrame = Time.frameCount; }
            if (e.firstFrame < 0) e.firstFrame = Time.frameCount;
        }

        /// <summary>The report: one line per allocating callback or phase, largest first.</summary>
        public static string Report()
        {
            var rows = new List<(string name, Entry e)>();
            foreach (var kv in _byCallback) rows.Add((kv.Key.Item2 >= SystemBase ? $"{kv.Key.Item1.Name}.{(FramePhase)(kv.Key.Item2 - SystemBase)}" : $"{kv.Key.Item1.Name}.{(Behaviour.Callback)kv.Key.Item2}", kv.Value));
            foreach (var kv in _byPhase) rows.Add((kv.Key, kv.Value));
            rows.Sort((a, b) => b.e.bytes.CompareTo(a.e.bytes));
            var sb = new StringBuilder();
            sb.Append("alloc_trace: ").Append(rows.Count).Append(" allocating callbacks on the main thread\n");
            foreach (var (name, e) in rows)
                sb.Append("  ").Append(name).Append(": ").Append(e.bytes).Append(" B over ").Append(e.frames)
                  .Append(" frames (first at frame ").Append(e.firstFrame).Append(")\n");
            return sb.ToString();
        }

        public static void Clear() { _byCallback.Clear(); _byPhase.Clear(); }
    }
}
