using System;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Threading;
using Vandra.Engine;

namespace Vandra.Game
{
    /// <summary>The worker-side part of a tool: its action over the strands, run inside the hair calculation.</summary>
    public interface IThreadedTool
    {
        /// <summary>Runs the tool's action on its action record. No engine calls.</summary>
        void ThreadedUpdateDelegate();
    }

    /// <summary>
    /// Moves the hair calculation off the main thread. After every frame's updates it hands the previous
    /// calculation's results to the engine mesh and starts the next calculation on a pooled worker (or runs it at
    /// once with <see cref="multithreading"/> off). Hair changes therefore reach the screen one frame later.
    /// </summary>
    /// <remarks>
    /// Synchronisation: the main thread waits for frame F's calculation at the very start of frame F + 1, before
    /// any behaviour updates (an engine frame-system hook), so every main-thread access to strands, line records,
    /// mesh arrays and the tool's action record comes after the calculation. It also waits before a scene load
    /// unloads the scene and when the runtime shuts down, so no calculation outlives the arrays it writes. The
    /// completion flag is raised on every path (also while the salon is being left, and when the calculation
    /// throws). The dispatch through the pool's lock and the volatile completion flag order memory in both
    /// directions. The wait spins briefly before it sleeps: the calculation is short, and a sleeping main thread
    /// may be woken late. A worker exception is carried back and reported on the main thread, which then quits.
    /// The worker comes from the runtime's pool, which lives as long as the runtime; the manager only borrows it.
    /// </remarks>
    public sealed class MultithreadedUpdateManager : MasterBehaviour, IFrameSystem
    {
        public const string TerminatingMessage = "Terminating application due to exception in the asynchronous thread.";

        public bool multithreading = true;
        private volatile bool _isDoneThread = true;
        private volatile bool _updateActiveTool;
        private volatile bool _toolDidUpdateHair;
        private volatile bool _swayDidUpdateHair;
        public Action threadedActionDelegate;
        public CharacterHairs _characterHairs;

        /// <summary>
        /// The current character's hair: in the salon the character manager's current character's; elsewhere (the
        /// labs) what the scene's owner sets.
        /// </summary>
        public CharacterHairs currentCharacterHairs
        {
            get => (Game.Instance?.characterManager?.characterInstance is Character c && c.IsAlive ? c.characterHairs : null) ?? _ownHairs;
            set => _ownHairs = value;
        }
        private CharacterHairs _ownHairs;

        /// <summary>The selected tool's threaded part (the tool manager sets it when it selects a tool).</summary>
        public IThreadedTool selectedTool;

        private WorkerPool _pool;
        // Read by the calculation; written on the main thread before each dispatch.
        private ToolManager _toolManager;
        private float _gameDeltaTime;

        /// <summary>
        /// How long the main thread spins for the calculation before it sleeps. A calculation takes well under a
        /// millisecond; a main thread that slept would be woken by the system, late on a busy machine.
        /// </summary>
        public static readonly long MainSpinTicks = Stopwatch.Frequency / 200; // 5 ms
        private Exception _workerException;
        private bool _failed;
        private Runtime _registeredWith;

        /// <summary>Calculations started (for tests).</summary>
        public int Dispatches { get; private set; }

        public bool IsDoneThread() => _isDoneThread;

        /// <summary>A tool asked for its threaded action this frame (several calls give one action).</summary>
        public void UpdateActiveTool() => _updateActiveTool = true;

        /// <summary>The pool the manager dispatches to (the runtime's), or null before the first dispatch.</summary>
        public WorkerPool Pool => _pool;

        protected override void OnEnabled()
        {
            _isDoneThread = true;
            WorkerStats.Hook();
            _registeredWith = Runtime.Current;
            _registeredWith?.AddSystem(this);
        }

        protected override void OnDisabled()
        {
            WaitForCalculation();
            _pool = null;
            _registeredWith?.RemoveSystem(this);
            _registeredWith = null;
        }

        public void RunPhase(FramePhase phase)
        {
            switch (phase)
            {
                case FramePhase.BeforeUpdate:
                    long t0 = Stopwatch.GetTimestamp();
                    WaitForCalculation();
                    if (multithreading) WorkerStats.RecordWait(Stopwatch.GetTimestamp() - t0);
                    break;
                case FramePhase.BeforeSceneLoad:
                case FramePhase.Shutdown:
                    // The scene's strands and mesh arrays are about to be torn down.
                    WaitForCalculation();
                    break;
                case FramePhase.BeforeRender:
                    if (isActiveAndEnabled) AfterUpdates();
                    break;
            }
        }

        /// <summary>Blocks until the running calculation (if any) has finished, then reports a failure it had.</summary>
        public void WaitForCalculation()
        {
            if (!_isDoneThread) WaitUntilDone();
            var e = Interlocked.Exchange(ref _workerException, null);
            if (e != null) Fail(e);
        }

        private void WaitUntilDone()
        {
            long until = Stopwatch.GetTimestamp() + MainSpinTicks;
            var spin = new SpinWait();
            while (!_isDoneThread && Stopwatch.GetTimestamp() < until) spin.SpinOnce(sleep1Threshold: -1);
            // Then yield and sleep in short steps until the worker is done. A monitor wait would do, but a thread's
            // blocking wait makes its waiter record then, an allocation in whatever frame first has to wait.
            var rest = new SpinWait();
            while (!_isDoneThread) rest.SpinOnce();
        }

        private void Fail(Exception e)
        {
            _failed = true;
            Log.Exception(e);
            Log.Error(TerminatingMessage);
            Application.Quit(1);
        }

        /// <summary>The hand-off of the previous calculation's results and the start of the next one.</summary>
        public void AfterUpdates()
        {
            // The previous calculation has finished: the wait at the start of the frame saw to it, and this
            // keeps callers outside the frame loop (tests, benchmarks) just as safe.
            WaitForCalculation();
            if (_failed) return;
            if (!ReferenceEquals(_characterHairs, currentCharacterHairs)) _characterHairs = currentCharacterHairs;
            var hairs = _characterHairs;
            if (hairs == null) return;

            // The worker does nothing to the strands while a tool holds a touch: the tool drives them.
            var tm = ToolManager.Instance;
            _toolManager = tm;
            _gameDeltaTime = Game.deltaTime;
            hairs.toolHasTouch = tm != null && tm.HasTouch();
            // A character rasterizes its own strands during a touch (its late update); loose strands (the hair lab) here.
            if (hairs.toolHasTouch && !(hairs._character is Character)) hairs.hairRenderer?.RasterizeHair(CharacterHairs.hairRasterizationDeltaTime);
            // A request of the tool manager's tool that holds no touch by now (it was switched or its touch ended
            // later in the frame than it asked) has nothing to act on: its record is stale or empty.
            if (_updateActiveTool && tm != null && ReferenceEquals(selectedTool, tm.selectedTool) && !hairs.toolHasTouch) _updateActiveTool = false;

            if (hairs.WantsHairMeshUpdate() || _toolDidUpdateHair || _swayDidUpdateHair)
            {
                hairs.UpdateHairMeshData();
                _toolDidUpdateHair = false;
                _swayDidUpdateHair = false;
            }

            _isDoneThread = false;
            Dispatches++;
            threadedActionDelegate ??= ThreadedActionDelegate;
            var runtime = _registeredWith ?? Runtime.Current;
            if (!multithreading || runtime == null)
            {
                threadedActionDelegate();
                var e = Interlocked.Exchange(ref _workerException, null);
                if (e != null) Fail(e);
                return;
            }
            _pool ??= runtime.Workers;
            _pool.Run(threadedActionDelegate);
        }

        /// <summary>The calculation: the tool's action, then the strands' relaxation and rasterizing.</summary>
        private void ThreadedActionDelegate()
        {
            long t0 = Stopwatch.GetTimestamp();
            try
            {
                var game = Game.Instance;
                if (game != null && game.changingScene) return; // the flags stay as they are
                if (_updateActiveTool)
                {
                    selectedTool?.ThreadedUpdateDelegate();
                    _updateActiveTool = false;
                    _toolDidUpdateHair = true;
                }
                var tm = _toolManager;
                if (tm != null && tm.pendingUpdateCount > 0)
                {
                    tm.RunThreadedPendingUpdates(_gameDeltaTime);
                    _toolDidUpdateHair = true;
                }
                _characterHairs?.HairUpdate();
                _swayDidUpdateHair = true;
            }
            catch (Exception e)
            {
                Volatile.Write(ref _workerException, e);
            }
            finally
            {
                WorkerStats.RecordCalculation(Stopwatch.GetTimestamp() - t0);
                _isDoneThread = true;
            }
        }

        public override void Unsetup()
        {
            WaitForCalculation();
            _pool = null;
        }

        /// <summary>
        /// The hair worker's timings for the harness's statistics line: the calculation's time on the worker
        /// (worker_ms_*) and the main thread's wait for it at the start of the next frame (worker_wait_ms_*).
        /// </summary>
        public static class WorkerStats
        {
            private static readonly Samples _calc = new Samples(), _wait = new Samples();
            private static bool _hooked;

            internal static void RecordCalculation(long ticks) => _calc.Add(ticks);
            internal static void RecordWait(long ticks) => _wait.Add(ticks);

            /// <summary>Joins the statistics line (once; on the main thread, so the worker allocates nothing for it).</summary>
            internal static void Hook()
            {
                if (Volatile.Read(ref _hooked)) return;
                lock (_calc)
                {
                    if (_hooked) return;
                    _hooked = true;
                    Statistics.Register(new Source());
                }
            }

            public static int Count => _calc.Count;

            /// <summary>The median calculation time in milliseconds over the recorded calculations (after the first 60).</summary>
            public static float P50() => _calc.Percentile(0.5);
            public static float P99() => _calc.Percentile(0.99);
            public static float WaitP50() => _wait.Percentile(0.5);
            public static float WaitP99() => _wait.Percentile(0.99);

            private sealed class Source : IStatisticsSource
            {
                public void AppendStatistics(StringBuilder sb) => Append(sb);
            }

            /// <summary>Adds the worker's pairs to the statistics line.</summary>
            public static void Append(StringBuilder sb)
            {
                sb.Append(" worker_ms_p50=").Append(P50().ToString("F3", CultureInfo.InvariantCulture));
                sb.Append(" worker_ms_p99=").Append(P99().ToString("F3", CultureInfo.InvariantCulture));
                sb.Append(" worker_wait_ms_p50=").Append(WaitP50().ToString("F3", CultureInfo.InvariantCulture));
                sb.Append(" worker_wait_ms_p99=").Append(WaitP99().ToString("F3", CultureInfo.InvariantCulture));
                sb.Append(" worker_calcs=").Append(Count);
            }

            /// <summary>A ring of the latest timings in milliseconds (one writer at a time).</summary>
            private sealed class Samples
            {
                private readonly float[] _ms = new float[8192];
                private int _count;

                public int Count => Volatile.Read(ref _count);

                public void Add(long ticks)
                {
                    int i = Interlocked.Increment(ref _count) - 1;
                    _ms[i % _ms.Length] = (float)(ticks * 1000.0 / Stopwatch.Frequency);
                }

                /// <summary>The percentile over the recorded samples, leaving out the first 60 when there are many.</summary>
                public float Percentile(double p)
                {
                    int count = Count, n = Math.Min(count, _ms.Length);
                    if (n == 0) return 0f;
                    int skip = count == n && n > 120 ? 60 : 0;
                    var copy = new float[n - skip];
                    Array.Copy(_ms, skip, copy, 0, copy.Length);
                    Array.Sort(copy);
                    int i = (int)Math.Ceiling(p * copy.Length) - 1;
                    return copy[Math.Clamp(i, 0, copy.Length - 1)];
                }
            }
        }
    }
}
