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
    /// mesh arrays and the tool's action record comes after the calculation. The completion signal is raised on
    /// every path (also while the salon is being left, and when the calculation throws). The dispatch through the
    /// pool's lock and the completion event order memory in both directions. A worker exception is carried back
    /// and reported on the main thread, which then quits.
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
        /// The current character's hair. UNWIRED: in the salon this is the character manager's current character's
        /// hair (characterManager.characterInstance.characterHairs); until characters exist their owner sets it.
        /// </summary>
        public CharacterHairs currentCharacterHairs;

        /// <summary>The selected tool's threaded part. UNWIRED: ToolManager.selectedTool once the tool framework exists.</summary>
        public IThreadedTool selectedTool;

        private WorkerPool _pool;
        private readonly ManualResetEventSlim _done = new ManualResetEventSlim(true);
        private Exception _workerException;
        private bool _failed;
        private Runtime _registeredWith;
        private long _dispatchTimestamp;

        /// <summary>Calculations started (for tests).</summary>
        public int Dispatches { get; private set; }

        public bool IsDoneThread() => _isDoneThread;

        /// <summary>A tool asked for its threaded action this frame (several calls give one action).</summary>
        public void UpdateActiveTool() => _updateActiveTool = true;

        public WorkerPool Pool => _pool;

        protected override void OnEnabled()
        {
            _isDoneThread = true;
            _done.Set();
            _registeredWith = Runtime.Current;
            _registeredWith?.AddSystem(this);
        }

        protected override void OnDisabled()
        {
            WaitForCalculation();
            _pool?.Dispose();
            _pool = null;
            _registeredWith?.RemoveSystem(this);
            _registeredWith = null;
        }

        public void RunPhase(FramePhase phase)
        {
            if (phase == FramePhase.BeforeUpdate) WaitForCalculation();
            else if (phase == FramePhase.BeforeRender && isActiveAndEnabled) AfterUpdates();
        }

        /// <summary>Blocks until the running calculation (if any) has finished, then reports a failure it had.</summary>
        public void WaitForCalculation()
        {
            _done.Wait();
            var e = Interlocked.Exchange(ref _workerException, null);
            if (e != null) Fail(e);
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

            if (hairs.WantsHairMeshUpdate() || _toolDidUpdateHair || _swayDidUpdateHair)
            {
                hairs.UpdateHairMeshData();
                _toolDidUpdateHair = false;
                _swayDidUpdateHair = false;
            }

            _isDoneThread = false;
            _done.Reset();
            Dispatches++;
            threadedActionDelegate ??= ThreadedActionDelegate;
            if (!multithreading)
            {
                threadedActionDelegate();
                var e = Interlocked.Exchange(ref _workerException, null);
                if (e != null) Fail(e);
                return;
            }
            _pool ??= WorkerPool.CreateDefault("Hair worker");
            _dispatchTimestamp = Stopwatch.GetTimestamp();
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
                _characterHairs?.HairUpdate();
                _swayDidUpdateHair = true;
            }
            catch (Exception e)
            {
                Volatile.Write(ref _workerException, e);
            }
            finally
            {
                WorkerStats.Record(Stopwatch.GetTimestamp() - t0);
                _isDoneThread = true;
                _done.Set();
            }
        }

        public override void Unsetup()
        {
            WaitForCalculation();
            _pool?.Dispose();
            _pool = null;
        }

        /// <summary>The calculation's time on the worker, for the harness's statistics line (worker_ms_p50=).</summary>
        public static class WorkerStats
        {
            private static readonly float[] _ms = new float[8192];
            private static int _count;
            private static bool _hooked;

            internal static void Record(long ticks)
            {
                int i = Interlocked.Increment(ref _count) - 1;
                _ms[i % _ms.Length] = (float)(ticks * 1000.0 / Stopwatch.Frequency);
                if (!_hooked) Hook();
            }

            private static void Hook()
            {
                lock (_ms)
                {
                    if (_hooked) return;
                    _hooked = true;
                    Statistics.Register(new Source());
                }
            }

            public static int Count => Volatile.Read(ref _count);

            /// <summary>The median calculation time in milliseconds over the recorded calculations (after the first 60).</summary>
            public static float P50()
            {
                int n = Math.Min(Count, _ms.Length);
                if (n == 0) return 0f;
                int skip = n > 120 ? 60 : 0;
                var copy = new float[n - skip];
                Array.Copy(_ms, skip, copy, 0, copy.Length);
                Array.Sort(copy);
                return copy[(copy.Length - 1) / 2];
            }

            private sealed class Source : IStatisticsSource
            {
                public void AppendStatistics(StringBuilder sb) => Append(sb);
            }

            private static void Append(StringBuilder sb)
            {
                sb.Append(" worker_ms_p50=").Append(P50().ToString("F3", CultureInfo.InvariantCulture));
                sb.Append(" worker_calcs=").Append(Count);
            }
        }
    }
}
