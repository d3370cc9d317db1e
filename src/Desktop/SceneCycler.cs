using System;
using System.Collections.Generic;
using System.Globalization;
using System.Text;
using Vandra.Engine;

namespace Vandra.Desktop
{
    /// <summary>
    /// A development option for finding leaks across scene loads:
    /// <c>--cycle-scenes A,B[,…] [--cycles N] [--cycle-frames F]</c> loads the scenes in turn, F frames each
    /// (default 3), N times round (default 100), then quits. The statistics line (<c>--stats</c>) gets the
    /// backend's live GPU copies and the process's memory after a warm-up round and after the last round:
    /// <c>cycle_gpu_live_warm=</c>, <c>cycle_gpu_live_end=</c>, <c>cycle_gpu_live_max=</c>, <c>cycle_rss_mb_warm=</c> …
    /// Samples are taken at the end of each round, with the last scene of the list on screen.
    /// </summary>
    internal sealed class SceneCycler : IFrameSystem, IStatisticsSource
    {
        public const string Option = "--cycle-scenes";

        private readonly string[] _scenes;
        private readonly int _cycles;
        private readonly int _framesPerScene;
        private readonly int _warmCycle;
        private Runtime _runtime;
        private int _scene, _framesInScene, _cycle, _loads;
        private bool _done;

        private GpuResourceCounts _liveWarm, _liveEnd;
        private int _liveMax;
        private double _rssWarm, _rssEnd, _managedWarm, _managedEnd;

        private SceneCycler(string[] scenes, int cycles, int framesPerScene)
        {
            _scenes = scenes; _cycles = cycles; _framesPerScene = framesPerScene;
            // Round one fills caches, compiles shaders and settles the JIT; the warm sample comes after a third of the
            // rounds, once the process's native heaps (the GL driver's among them) have reached their working size.
            _warmCycle = Math.Clamp(cycles / 3, 1, cycles);
        }

        public string FirstScene => _scenes[0];

        /// <summary>
        /// Takes this option's arguments out of the command line and returns the rest. The cycler is null when
        /// the option is absent; error is set when its values are wrong.
        /// </summary>
        public static string[] Extract(string[] args, out SceneCycler cycler, out string error)
        {
            cycler = null; error = null;
            string list = null;
            int cycles = 100, frames = 3;
            var rest = new List<string>(args.Length);
            for (int i = 0; i < args.Length; i++)
            {
                string a = args[i];
                if (a != Option && a != "--cycles" && a != "--cycle-frames") { rest.Add(a); continue; }
                if (i + 1 >= args.Length) { error = $"{a} needs a value"; return args; }
                string v = args[++i];
                if (a == Option) list = v;
                else if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < 1) { error = $"{a} needs a positive count"; return args; }
                else if (a == "--cycles") cycles = n;
                else frames = n;
            }
            if (list == null) return rest.ToArray();
            var names = list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            if (names.Length == 0) { error = $"{Option} needs scene names separated by commas"; return args; }
            cycler = new SceneCycler(names, cycles, frames);
            return rest.ToArray();
        }

        /// <summary>Checks the names against the app's scenes; false and an error text for an unknown one.</summary>
        public bool Validate(SceneRegistry registry, out string error)
        {
            foreach (var n in _scenes)
                if (registry.Find(n) == null) { error = $"{Option}: no scene named '{n}'. Try --list-scenes."; return false; }
            error = null;
            return true;
        }

        public void Attach()
        {
            AppHost.RuntimeStarted += OnRuntimeStarted;
            Statistics.Register(this);
        }

        private void OnRuntimeStarted(Runtime rt)
        {
            _runtime = rt;
            rt.AddSystem(this);
        }

        public void RunPhase(FramePhase phase)
        {
            if (phase != FramePhase.EndOfFrame || _done || _runtime == null) return;
            if (++_framesInScene < _framesPerScene) return;
            _framesInScene = 0;
            if (_scene == _scenes.Length - 1)
            {
                _cycle++;
                Sample();
                if (_cycle >= _cycles) { _done = true; Application.Quit(); return; }
            }
            _scene = (_scene + 1) % _scenes.Length;
            _loads++;
            SceneManager.LoadScene(_scenes[_scene]);
        }

        private void Sample()
        {
            var live = _runtime.Platform.Graphics.LiveResources;
            bool warm = _cycle == _warmCycle, end = _cycle == _cycles;
            if (_cycle >= _warmCycle) _liveMax = Math.Max(_liveMax, live.Total);
            bool log = _cycle % 10 == 0 || live.Total != _liveWarm.Total;
            if (!warm && !end && !log) return;
            GC.Collect();
            GC.WaitForPendingFinalizers();
            // An aggressive, compacting collection hands the heap's free pages back, so the process size read next is
            // what is in use, not what the collector happened to keep committed after the last load.
            System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            double managed = GC.GetTotalMemory(false) / 1048576.0, rss = Environment.WorkingSet / 1048576.0;
            if (warm) { _liveWarm = live; _rssWarm = rss; _managedWarm = managed; }
            if (end) { _liveEnd = live; _rssEnd = rss; _managedEnd = managed; }
            Log.Info(FormattableString.Invariant($"scene cycle {_cycle}: GPU copies {live.Total} ({live}), rss {rss:F1} MB, managed {managed:F1} MB"));
        }

        void IStatisticsSource.AppendStatistics(StringBuilder sb) => AppendStats(sb);

        private void AppendStats(StringBuilder sb)
        {
            var inv = CultureInfo.InvariantCulture;
            sb.Append(" cycles=").Append(_cycle).Append(" cycle_scene_loads=").Append(_loads);
            sb.Append(" cycle_warm=").Append(_warmCycle);
            sb.Append(" cycle_gpu_live_warm=").Append(_liveWarm.Total).Append(" cycle_gpu_live_end=").Append(_liveEnd.Total);
            sb.Append(" cycle_gpu_live_max=").Append(_liveMax);
            sb.Append(" cycle_rss_mb_warm=").Append(_rssWarm.ToString("F1", inv)).Append(" cycle_rss_mb_end=").Append(_rssEnd.ToString("F1", inv));
            sb.Append(" cycle_managed_mb_warm=").Append(_managedWarm.ToString("F1", inv)).Append(" cycle_managed_mb_end=").Append(_managedEnd.ToString("F1", inv));
        }
    }
}
