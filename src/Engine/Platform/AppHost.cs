using System;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Threading;

namespace Vandra.Engine
{
    /// <summary>What the frame loop is asked to do.</summary>
    public sealed class RunOptions
    {
        /// <summary>The first scene by name; null starts the scene with build index 0.</summary>
        public string Scene;
        /// <summary>Frames to run; 0 or less runs until the window closes or the app quits.</summary>
        public int Frames = -1;
        /// <summary>A fixed frame time in seconds; 0 or less uses the measured time.</summary>
        public float FixedDt = -1f;
        /// <summary>Print the statistics line at the end.</summary>
        public bool Stats;
        /// <summary>Frames after the first scene (and, capped at 60, after a scene switch) before the measurement starts.</summary>
        public int WarmupFrames = 120;
        /// <summary>Save the last frame as PNG here; null saves nothing.</summary>
        public string Screenshot;
        /// <summary>A window is not held to <see cref="Application.targetFrameRate"/>: frames follow each other at once (for frame-rate measurements).</summary>
        public bool Uncapped;
        /// <summary>Ends the loop after the current frame once cancelled (the app's signal handlers use it).</summary>
        public CancellationToken Stop;
    }

    /// <summary>
    /// Runs the frame loop: builds the first scene, steps frames, presents them, keeps a window to
    /// <see cref="Application.targetFrameRate"/>, and keeps the statistics of the harness (main-thread milliseconds
    /// per frame, bytes allocated per frame after warm-up).
    /// </summary>
    public sealed class AppHost
    {
        /// <summary>Exit code of a run that could not do what it was asked (a screenshot not saved, a failure quit).</summary>
        public const int FailureExitCode = 1;
        /// <summary>Exit code when the first scene does not exist.</summary>
        public const int NoSceneExitCode = 2;

        /// <summary>Raised once the runtime exists, before the first scene is built (engine systems attach here).</summary>
        public static event Action<Runtime> RuntimeStarted;

        private readonly Platform _platform;
        private readonly RunOptions _options;
        private readonly SceneRegistry _registry;
        private float[] _mainMs = new float[4096];
        private float[] _frameMs = new float[4096];
        private int _frames;
        private long _allocStart, _allocEnd;
        private int _allocStartFrame = -1, _allocEndFrame = -1;
        private int _gcStart;
        private Scene _measuredScene;
        private int _measureFrom = -1;
        private bool _screenshotSaved, _screenshotFailed;

        public Runtime Runtime { get; private set; }
        public int FramesRun => _frames;

        /// <summary>Frames before the allocation measurement starts.</summary>
        public int WarmupFrames;

        /// <summary>Holds a real window to the target frame rate (headless runs are not paced).</summary>
        public FramePacer Pacer = new FramePacer();

        public AppHost(Platform platform, RunOptions options, SceneRegistry registry)
        {
            _platform = platform; _options = options ?? new RunOptions(); _registry = registry;
            WarmupFrames = _options.WarmupFrames;
        }

        /// <summary>
        /// Runs until the window closes, the app quits, the stop token is cancelled or the frame count is reached.
        /// Returns the exit code: <see cref="Application.exitCode"/>, else <see cref="FailureExitCode"/> when the
        /// screenshot could not be saved, else 0.
        /// </summary>
        public int Run()
        {
            Runtime = new Runtime(_platform, _registry);
            RuntimeStarted?.Invoke(Runtime);
            SceneRegistry.Entry first = _options.Scene != null ? _registry.Find(_options.Scene) : _registry.Find(0);
            if (first == null)
            {
                Console.Error.WriteLine(_options.Scene != null ? $"No scene named '{_options.Scene}'. Try --list-scenes." : "No scene with build index 0.");
                Runtime.Dispose();
                return NoSceneExitCode;
            }
            Runtime.LoadNow(first);

            int maxFrames = _options.Frames;
            if (maxFrames > 0 && maxFrames <= WarmupFrames * 2) WarmupFrames = Math.Max(1, maxFrames / 4);
            if (maxFrames > _mainMs.Length) { _mainMs = new float[maxFrames]; _frameMs = new float[maxFrames]; }

            var clock = Stopwatch.StartNew();
            double last = clock.Elapsed.TotalSeconds;
            bool paused = false;
            float fixedDt = _options.FixedDt;
            float firstDt = fixedDt > 0 ? fixedDt : 1f / 60f;
            CancellationToken stop = _options.Stop;
            long frameStart = Stopwatch.GetTimestamp();
            while (true)
            {
                if (_platform.Window.CloseRequested || Application.QuitRequested || stop.IsCancellationRequested) break;
                if (maxFrames > 0 && _frames >= maxFrames) break;

                bool minimized = _platform.Window.Minimized;
                if (minimized != paused) { paused = minimized; Runtime.SetPaused(paused); }

                double now = clock.Elapsed.TotalSeconds;
                float dt = fixedDt > 0 ? fixedDt : (_frames == 0 ? firstDt : (float)(now - last));
                last = now;

                // Steady state: measurement starts a warm-up after the last scene switch.
                if (Runtime.ActiveScene != _measuredScene)
                {
                    _measuredScene = Runtime.ActiveScene;
                    _measureFrom = _frames == 0 ? WarmupFrames : _frames + Math.Min(WarmupFrames, 60);
                    _allocStartFrame = -1;
                    _allocEndFrame = -1;
                }
                // The whole process counts (workers, the mixer, the recorder), so the count is taken only at the
                // start and the end of the measured frames: a precise count pauses every thread.
                if (_frames == _measureFrom) { _allocStart = GC.GetTotalAllocatedBytes(precise: true); _allocStartFrame = _frames; _gcStart = GC.CollectionCount(0); _workerAllocStart = WorkerAlloc(); _mainAllocStart = GC.GetAllocatedBytesForCurrentThread(); }
                long t0 = Stopwatch.GetTimestamp();
                Runtime.Step(dt);
                long t1 = Stopwatch.GetTimestamp();
                if (_frames < _mainMs.Length) _mainMs[_frames] = (float)((t1 - t0) * 1000.0 / Stopwatch.Frequency);
                _frames++;

                bool lastFrame = (maxFrames > 0 && _frames >= maxFrames) || Application.QuitRequested || _platform.Window.CloseRequested
                                 || stop.IsCancellationRequested;
                if (lastFrame) EndMeasurement();
                if (lastFrame && _options.Screenshot != null) SaveScreenshot();
                _platform.Window.Present();
                if (_platform.Window.IsRealWindow && !_options.Uncapped) Pacer.Wait(Application.targetFrameRate);
                long frameEnd = Stopwatch.GetTimestamp();
                if (_frames - 1 < _frameMs.Length) _frameMs[_frames - 1] = (float)((frameEnd - frameStart) * 1000.0 / Stopwatch.Frequency);
                frameStart = frameEnd;
            }
            EndMeasurement();
            if (_options.Screenshot != null && !(maxFrames > 0 && _frames >= maxFrames) && !_screenshotSaved) SaveScreenshot();

            string statsLine = _options.Stats ? BuildStats() : null;
            int code = Runtime.ExitCode;
            Runtime.Dispose();
            Prefs.Save();
            if (statsLine != null) Console.Out.WriteLine(statsLine);
            if (code == 0 && _screenshotFailed) code = FailureExitCode;
            return code;
        }

        private long _workerAllocStart, _workerAllocEnd, _mainAllocStart, _mainAllocEnd;
        private static long WorkerAlloc() { var rt = Runtime.Current; return rt != null && rt.HasWorkers ? rt.Workers.AllocatedBytes : 0; }

        private void EndMeasurement()
        {
            if (_allocStartFrame < 0 || _allocEndFrame >= 0) return;
            _allocEnd = GC.GetTotalAllocatedBytes(precise: true);
            _allocEndFrame = _frames;
            _workerAllocEnd = WorkerAlloc();
            _mainAllocEnd = GC.GetAllocatedBytesForCurrentThread();
        }

        private void SaveScreenshot()
        {
            if (_screenshotSaved) return;
            _screenshotSaved = true;
            if (!_platform.Graphics.SaveScreenshot(_options.Screenshot))
            {
                _screenshotFailed = true;
                Log.Error(_platform.Window.IsRealWindow ? $"Screenshot could not be saved to '{_options.Screenshot}'." : "--screenshot needs a window; nothing saved.");
            }
            else Log.Info($"Screenshot saved to {_options.Screenshot}");
        }

        /// <summary>The statistics line: frames, allocation per frame after warm-up, main-thread percentiles.</summary>
        public string BuildStats()
        {
            var sb = new StringBuilder();
            sb.Append("frames=").Append(_frames);
            long measured = _allocStartFrame >= 0 && _allocEndFrame >= 0 ? _allocEndFrame - _allocStartFrame : 0;
            long perFrame = measured > 0 ? (_allocEnd - _allocStart) / measured : -1;
            sb.Append(" alloc_bytes_per_frame=").Append(perFrame);
            sb.Append(" alloc_frames_measured=").Append(measured);
            // Where the measured bytes were made: the frame's thread, the frame workers, and the rest of the process.
            sb.Append(" alloc_bytes_main=").Append(measured > 0 ? _mainAllocEnd - _mainAllocStart : 0);
            sb.Append(" alloc_bytes_workers=").Append(measured > 0 ? _workerAllocEnd - _workerAllocStart : 0);
            sb.Append(" gc0_during_measure=").Append(_allocStartFrame >= 0 ? GC.CollectionCount(0) - _gcStart : 0);
            int n = Math.Min(_frames, _mainMs.Length);
            int from = Math.Min(_allocStartFrame >= 0 ? _allocStartFrame : WarmupFrames, Math.Max(0, n - 1));
            sb.Append(" main_ms_p50=").Append(Percentile(_mainMs, from, n, 0.5).ToString("F3", CultureInfo.InvariantCulture));
            sb.Append(" main_ms_p99=").Append(Percentile(_mainMs, from, n, 0.99).ToString("F3", CultureInfo.InvariantCulture));
            sb.Append(" frame_ms_p50=").Append(Percentile(_frameMs, from, n, 0.5).ToString("F3", CultureInfo.InvariantCulture));
            sb.Append(" draw_calls=").Append(_platform.Graphics.DrawCallsLastFrame);
            var gpu = _platform.Graphics.LiveResources;
            sb.Append(" gpu_meshes=").Append(gpu.meshes).Append(" gpu_textures=").Append(gpu.textures).Append(" gpu_targets=").Append(gpu.renderTargets);
            sb.Append(" behaviours=").Append(Runtime.LiveBehaviourCount);
            sb.Append(" callback_exceptions=").Append(Runtime.CallbackExceptions);
            sb.Append(" scene=").Append(Runtime.ActiveScene?.name ?? "none");
            Statistics.AppendAll(sb);
            return sb.ToString();
        }

        private static float Percentile(float[] values, int from, int to, double p)
        {
            var sorted = new float[Math.Max(0, to - from)];
            Array.Copy(values, from, sorted, 0, sorted.Length);
            Array.Sort(sorted);
            if (sorted.Length == 0) return 0f;
            int i = (int)Math.Ceiling(p * sorted.Length) - 1;
            return sorted[Math.Clamp(i, 0, sorted.Length - 1)];
        }
    }
}
