using System;
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Vandra.Engine
{
    /// <summary>Command-line options of the app and its development harness.</summary>
    public sealed class AppOptions
    {
        public string Scene;
        public bool Headless;
        public int Frames = -1;
        public float FixedDt = -1f;
        public bool Stats;
        public string Screenshot;
        public string RecordAudio;
        public int Width = 1280, Height = 720;
        public bool ListScenes;
        public bool Help;
        public int Seed = 12345;

        public const string Usage =
@"Usage: Vandra.Desktop [options]
  --scene NAME        start one scene by name (see --list-scenes); default: the intro
  --headless          no window, no drawing, no sound device
  --frames N          stop after N frames
  --fixed-dt S        use a fixed frame time of S seconds
  --stats             print one last line of key=value statistics
  --screenshot FILE   save the last frame as PNG (needs a window)
  --record-audio FILE write the output mix to a 16-bit WAV file
  --size WxH          window size (default 1280x720)
  --seed N            seed of the random source (default 12345)
  --list-scenes       print the scenes and exit";

        /// <summary>Parses arguments; returns null and an error text when they are wrong.</summary>
        public static AppOptions Parse(string[] args, out string error)
        {
            var o = new AppOptions();
            error = null;
            for (int i = 0; i < args.Length; i++)
            {
                string a = args[i];
                string Next()
                {
                    if (i + 1 >= args.Length) throw new FormatException($"{a} needs a value");
                    return args[++i];
                }
                try
                {
                    switch (a)
                    {
                        case "--scene": o.Scene = Next(); break;
                        case "--headless": o.Headless = true; break;
                        case "--frames": o.Frames = int.Parse(Next(), CultureInfo.InvariantCulture); if (o.Frames < 1) throw new FormatException("--frames needs a positive count"); break;
                        case "--fixed-dt": o.FixedDt = float.Parse(Next(), CultureInfo.InvariantCulture); if (!(o.FixedDt > 0f && o.FixedDt <= 1f)) throw new FormatException("--fixed-dt needs seconds in (0, 1]"); break;
                        case "--stats": o.Stats = true; break;
                        case "--screenshot": o.Screenshot = Next(); break;
                        case "--record-audio": o.RecordAudio = Next(); break;
                        case "--seed": o.Seed = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                        case "--size":
                            var parts = Next().Split('x');
                            if (parts.Length != 2) throw new FormatException("--size needs WxH");
                            o.Width = int.Parse(parts[0], CultureInfo.InvariantCulture); o.Height = int.Parse(parts[1], CultureInfo.InvariantCulture);
                            if (o.Width < 64 || o.Height < 64 || o.Width > 8192 || o.Height > 8192) throw new FormatException("--size out of range");
                            break;
                        case "--list-scenes": o.ListScenes = true; break;
                        case "-h": case "--help": o.Help = true; break;
                        default: throw new FormatException($"unknown option '{a}'");
                    }
                }
                catch (FormatException e) { error = e.Message; return null; }
                catch (OverflowException) { error = $"{a}: number out of range"; return null; }
            }
            return o;
        }
    }

    /// <summary>
    /// Runs the frame loop: builds the first scene, steps frames, presents them, and keeps the statistics
    /// of the harness (main-thread milliseconds per frame, bytes allocated per frame after warm-up).
    /// </summary>
    public sealed class AppHost
    {
        /// <summary>Adds " key=value" pairs to the statistics line.</summary>
        public static event Action<StringBuilder> CollectStats;

        /// <summary>Raised once the runtime exists, before the first scene is built (engine systems attach here).</summary>
        public static event Action<Runtime> RuntimeStarted;

        private readonly Platform _platform;
        private readonly AppOptions _options;
        private readonly SceneRegistry _registry;
        private float[] _mainMs = new float[4096];
        private int _frames;
        private long _allocStart, _allocEnd;
        private int _allocStartFrame = -1, _allocEndFrame = -1;
        private int _gcStart;
        private Scene _measuredScene;
        private int _measureFrom = -1;

        public Runtime Runtime { get; private set; }
        public int FramesRun => _frames;

        /// <summary>Frames before the allocation measurement starts.</summary>
        public int WarmupFrames = 120;

        public AppHost(Platform platform, AppOptions options, SceneRegistry registry)
        {
            _platform = platform; _options = options; _registry = registry;
        }

        /// <summary>Runs until the window closes, the app quits or the frame count is reached. Returns the exit code.</summary>
        public int Run()
        {
            Rand.InitState(_options.Seed);
            Runtime = new Runtime(_platform, _registry);
            RuntimeStarted?.Invoke(Runtime);
            SceneRegistry.Entry first = _options.Scene != null ? _registry.Find(_options.Scene) : _registry.Find(0);
            if (first == null)
            {
                Console.Error.WriteLine(_options.Scene != null ? $"No scene named '{_options.Scene}'. Try --list-scenes." : "No scene with build index 0.");
                Runtime.Dispose();
                return 2;
            }
            Runtime.LoadNow(first);

            int maxFrames = _options.Frames;
            if (maxFrames > 0 && maxFrames <= WarmupFrames * 2) WarmupFrames = Math.Max(1, maxFrames / 4);
            if (maxFrames > _mainMs.Length) _mainMs = new float[maxFrames];

            var clock = Stopwatch.StartNew();
            double last = clock.Elapsed.TotalSeconds;
            bool paused = false;
            float fixedDt = _options.FixedDt;
            float firstDt = fixedDt > 0 ? fixedDt : 1f / 60f;
            while (true)
            {
                if (_platform.Window.CloseRequested || Application.QuitRequested) break;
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
                }
                if (_frames == _measureFrom) { _allocStart = GC.GetAllocatedBytesForCurrentThread(); _allocStartFrame = _frames; _gcStart = GC.CollectionCount(0); }
                long t0 = Stopwatch.GetTimestamp();
                Runtime.Step(dt);
                long t1 = Stopwatch.GetTimestamp();
                if (_frames < _mainMs.Length) _mainMs[_frames] = (float)((t1 - t0) * 1000.0 / Stopwatch.Frequency);
                _frames++;
                _allocEnd = GC.GetAllocatedBytesForCurrentThread();
                _allocEndFrame = _frames;

                bool lastFrame = (maxFrames > 0 && _frames >= maxFrames) || Application.QuitRequested || _platform.Window.CloseRequested;
                if (lastFrame && _options.Screenshot != null) SaveScreenshot();
                _platform.Window.Present();
            }
            if (_options.Screenshot != null && !(maxFrames > 0 && _frames >= maxFrames) && !_screenshotSaved) SaveScreenshot();

            string statsLine = _options.Stats ? BuildStats() : null;
            Runtime.Dispose();
            Prefs.Save();
            if (statsLine != null) Console.Out.WriteLine(statsLine);
            return 0;
        }

        private bool _screenshotSaved;

        private void SaveScreenshot()
        {
            if (_screenshotSaved) return;
            _screenshotSaved = true;
            if (!_platform.Graphics.SaveScreenshot(_options.Screenshot))
                Log.Warning(_platform.Window.IsRealWindow ? $"Screenshot could not be saved to '{_options.Screenshot}'." : "--screenshot needs a window; nothing saved.");
            else Log.Info($"Screenshot saved to {_options.Screenshot}");
        }

        /// <summary>The statistics line: frames, allocation per frame after warm-up, main-thread percentiles.</summary>
        public string BuildStats()
        {
            var sb = new StringBuilder();
            sb.Append("frames=").Append(_frames);
            long measured = _allocStartFrame >= 0 ? _allocEndFrame - _allocStartFrame : 0;
            long perFrame = measured > 0 ? (_allocEnd - _allocStart) / measured : -1;
            sb.Append(" alloc_bytes_per_frame=").Append(perFrame);
            sb.Append(" alloc_frames_measured=").Append(measured);
            sb.Append(" gc0_during_measure=").Append(_allocStartFrame >= 0 ? GC.CollectionCount(0) - _gcStart : 0);
            int n = Math.Min(_frames, _mainMs.Length);
            int from = Math.Min(_allocStartFrame >= 0 ? _allocStartFrame : WarmupFrames, Math.Max(0, n - 1));
            var span = new float[Math.Max(0, n - from)];
            Array.Copy(_mainMs, from, span, 0, span.Length);
            Array.Sort(span);
            sb.Append(" main_ms_p50=").Append(Percentile(span, 0.5).ToString("F3", CultureInfo.InvariantCulture));
            sb.Append(" main_ms_p99=").Append(Percentile(span, 0.99).ToString("F3", CultureInfo.InvariantCulture));
            sb.Append(" draw_calls=").Append(_platform.Graphics.DrawCallsLastFrame);
            var gpu = _platform.Graphics.LiveResources;
            sb.Append(" gpu_meshes=").Append(gpu.meshes).Append(" gpu_textures=").Append(gpu.textures).Append(" gpu_targets=").Append(gpu.renderTargets);
            sb.Append(" behaviours=").Append(Runtime.LiveBehaviourCount);
            sb.Append(" callback_exceptions=").Append(Runtime.CallbackExceptions);
            sb.Append(" scene=").Append(Runtime.ActiveScene?.name ?? "none");
            CollectStats?.Invoke(sb);
            return sb.ToString();
        }

        private static float Percentile(float[] sorted, double p)
        {
            if (sorted.Length == 0) return 0f;
            int i = (int)Math.Ceiling(p * sorted.Length) - 1;
            return sorted[Math.Clamp(i, 0, sorted.Length - 1)];
        }
    }
}
