using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Threading;
using System.Threading.Tasks;
using Vandra.Engine;

namespace Vandra.Content.Characters
{
    /// <summary>
    /// The generated bodies, made once per process and cached. Making them runs in the background at start-up
    /// (<see cref="Warmup"/>); a caller that needs a body before then makes it (or waits for the same work).
    /// </summary>
    public static class CharacterBodies
    {
        private static readonly Dictionary<string, Lazy<BodyData>> _bodies = new Dictionary<string, Lazy<BodyData>>(StringComparer.Ordinal);

        static CharacterBodies()
        {
            foreach (var n in BodyDesigns.Names)
            {
                string name = n;
                _bodies[name] = new Lazy<BodyData>(() => BodyBuilder.Build(BodyDesigns.Get(name), parallel: true), LazyThreadSafetyMode.ExecutionAndPublication);
            }
        }

        public static IReadOnlyList<string> Names => BodyDesigns.Names;

        /// <summary>The body of that name (under "Characters/" in the game's paths), or null with a warning when there is none.</summary>
        public static BodyData Get(string name)
        {
            if (name != null && name.StartsWith("Characters/", StringComparison.Ordinal)) name = name.Substring("Characters/".Length);
            if (name == null || !_bodies.TryGetValue(name, out var lazy))
            {
                Log.Warning($"There is no character body named '{name}'.");
                return null;
            }
            return lazy.Value;
        }

        /// <summary>Makes every body (in parallel) and returns the wall time it took.</summary>
        public static TimeSpan GenerateAll()
        {
            var sw = Stopwatch.StartNew();
            Parallel.ForEach(BodyDesigns.Names, n => _ = Get(n));
            return sw.Elapsed;
        }

        /// <summary>Bytes of mesh data over all bodies made so far.</summary>
        public static long MeshBytes
        {
            get
            {
                long b = 0;
                foreach (var kv in _bodies) if (kv.Value.IsValueCreated) b += kv.Value.Value.MeshBytes;
                return b;
            }
        }
    }
}
