using System;
using System.Collections.Generic;
using System.Text;

namespace Vandra.Engine
{
    /// <summary>Something that adds its own " key=value" pairs to the app's statistics line.</summary>
    public interface IStatisticsSource
    {
        /// <summary>Appends pairs, each with a leading blank (" worker_ms_p50=0.210").</summary>
        void AppendStatistics(StringBuilder sb);
    }

    /// <summary>
    /// The sources the host asks for the statistics line (--stats), in registration order. Game systems, labs and
    /// the app's backends register here; registering the same source twice keeps one entry. Safe from any thread.
    /// </summary>
    public static class Statistics
    {
        private static readonly List<IStatisticsSource> _sources = new List<IStatisticsSource>();

        public static void Register(IStatisticsSource source)
        {
            if (source == null) return;
            lock (_sources) if (!_sources.Contains(source)) _sources.Add(source);
        }

        public static void Unregister(IStatisticsSource source)
        {
            if (source == null) return;
            lock (_sources) _sources.Remove(source);
        }

        public static bool IsRegistered(IStatisticsSource source)
        {
            lock (_sources) return source != null && _sources.Contains(source);
        }

        /// <summary>Asks every source for its pairs. A source that throws is reported and left out of the line.</summary>
        public static void AppendAll(StringBuilder sb)
        {
            IStatisticsSource[] sources;
            lock (_sources) sources = _sources.ToArray();
            foreach (var s in sources)
            {
                int length = sb.Length;
                try { s.AppendStatistics(sb); }
                catch (Exception e)
                {
                    sb.Length = length;
                    Log.Warning($"Statistics of {s.GetType().Name} left out: {e.Message}");
                }
            }
        }
    }
}
