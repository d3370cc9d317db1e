using System;
using System.IO;
using System.Runtime.InteropServices;
using System.Threading;
using Vandra.Content;
using Vandra.Engine;
using Vandra.Labs;

namespace Vandra.Desktop
{
    public static class Program
    {
        /// <summary>Exit code when no display answers.</summary>
        public const int NoDisplayExitCode = 3;
        /// <summary>Exit code for options that are wrong.</summary>
        public const int UsageExitCode = 2;

        public static int Main(string[] args)
        {
            if (args.Length > 0 && args[0] == RawHairMeshBench.Option) return RawHairMeshBench.Run(args);
            if (args.Length > 0 && args[0] == RawSceneBench.Option) return RawSceneBench.Run(args);
            args = SceneCycler.Extract(args, out var cycler, out string cycleError);
            if (cycleError != null) { Console.Error.WriteLine("error: " + cycleError); return 2; }
            var options = AppOptions.Parse(args, out string error);
            if (options == null)
            {
                Console.Error.WriteLine("error: " + error);
                Console.Error.WriteLine(AppOptions.Usage);
                return UsageExitCode;
            }
            if (options.Help) { Console.WriteLine(AppOptions.Usage); return 0; }

            var registry = LabScenes.CreateRegistry();
            if (options.ListScenes)
            {
                foreach (var e in registry.Entries)
                    Console.WriteLine($"{e.Name,-12} {(e.BuildIndex >= 0 ? "#" + e.BuildIndex : "  "),-3} {e.Description}");
                return 0;
            }
            if (cycler != null)
            {
                if (!cycler.Validate(registry, out string bad)) { Console.Error.WriteLine("error: " + bad); return 2; }
                options.Scene ??= cycler.FirstScene;
                cycler.Attach();
            }
            return Run(options, registry);
        }

        private static int Run(AppOptions options, SceneRegistry registry)
        {
            // Everything that would make the run fail is checked before anything starts.
            if (!options.Headless && !Display.Answers(out string noDisplay))
            {
                Console.Error.WriteLine("error: " + noDisplay + " Run under a desktop session or Xvfb, or use --headless.");
                return NoDisplayExitCode;
            }
            if (options.Screenshot != null && !OutputFile.CanWrite(options.Screenshot, out string shotProblem))
            {
                Console.Error.WriteLine($"error: --screenshot: {shotProblem}");
                return AppHost.FailureExitCode;
            }
            if (options.RecordAudio != null && !OutputFile.CanWrite(options.RecordAudio, out string wavProblem))
            {
                Console.Error.WriteLine($"error: --record-audio: {wavProblem}");
                return AppHost.FailureExitCode;
            }

            using var stop = new CancellationTokenSource();
            using var signals = new QuitSignals(stop);
            var run = options.ToRunOptions();
            options.ApplyLabOptions();
            run.Stop = stop.Token;

            // A normal start plays the intro first: make the sound bank, the hair atlas, the bodies and voices meanwhile.
            bool introFirst = options.Scene == null || string.Equals(options.Scene, "intro", StringComparison.OrdinalIgnoreCase);
            if (introFirst && !options.Headless) Warmup.Start();
            // The window has the desktop host (its intro movie, the machine's device information); headless runs have none.
            // The services' settings (endpoints, modes, tokens) come from a file, never from code; with none, nothing
            // leaves the machine (analytics go to a local file, the promotion has no endpoint).
            var services = VandraQuesk.ServicesSettings.Load(ServicesSettingsPath());
            services.DataFolder = options.Headless ? null : Path.GetDirectoryName(PrefsPath());
            services.StreamingAssetsPath = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
            VandraQuesk.ServicesSettings.Process = services;
            // Headless runs write their pictures into a temporary folder unless one is named (--pictures or the environment).
            string pictures = DesktopAlbum.ResolveRoot(options.Pictures, options.Headless);
            Vandra.Game.HostBridge.ProcessHost = options.Headless ? new HeadlessAlbumHost(pictures) : new DesktopHost(services, pictures);
            if (introFirst) LogSceneTimes();
            Prefs.UseStore(options.Headless ? new MemoryPrefsStore() : new JsonFilePrefsStore(PrefsPath()));
            var audio = Audio.DesktopAudio.Start(options, out string audioError); // sound device or discarding output; --record-audio
            if (audio == null)
            {
                Console.Error.WriteLine("error: " + audioError);
                return AppHost.FailureExitCode;
            }
            int code;
            if (options.AllocTrace) { AllocationTrace.Enabled = true; AllocationTrace.FromFrame = 120; }
            using (audio)
            {
                Rand.InitState(options.Seed);
                Vandra.Game.GameClock.StartAt(options.ClockStart);
                Vandra.Game.TimeOfDayManager.ChosenWeather = options.Weather;
                if (options.Headless)
                {
                    var headless = Platform.Null(options.Width, options.Height);
                    ((NullInput)headless.Input).Scripted.safeAreaInsets = options.SafeInsets;
                    code = new AppHost(headless, run, registry).Run();
                }
                else
                {
                    using var window = new RaylibWindow(options.Width, options.Height, Application.productName);
                    using var graphics = new RaylibGraphics(Path.Combine(AppContext.BaseDirectory, "Shaders"));
                    var (gpuVendor, gpuRenderer) = DesktopGpu.Read();
                    long memory = Vandra.Game.HostBridge.ProcessHost?.TotalMemory() ?? 0;
                    Vandra.Game.DeviceFacts.SetProcess((int)Math.Min(int.MaxValue, memory / (1024 * 1024)), 0, gpuVendor, gpuRenderer);
                    var desktop = new Platform
                    {
                        Window = window,
                        Graphics = graphics,
                        Input = new RaylibInput(options.SafeInsets),
                        DeviceType = DeviceType.Desktop,
                        Name = "desktop",
                    };
                    code = new AppHost(desktop, run, registry).Run();
                }
            }
            if (options.AllocTrace) Console.Out.Write(AllocationTrace.Report());
            if (code == 0 && audio.RecordingFailed) code = AppHost.FailureExitCode;
            if (code == 0) code = signals.ExitCode;
            return code;
        }

        /// <summary>Logs when each scene was built, in seconds since the process started (the start's timings).</summary>
        private static void LogSceneTimes()
        {
            DateTime started;
            try { started = System.Diagnostics.Process.GetCurrentProcess().StartTime; }
            catch (Exception) { return; }
            AppHost.RuntimeStarted += _ => SceneManager.sceneLoaded += scene =>
                Log.Info($"Scene '{scene.name}' built {(DateTime.Now - started).TotalSeconds:F2} s after the process started.");
        }

        /// <summary>True when a window can be opened (raylib aborts the process when it cannot).</summary>
        internal static bool HasDisplay() => Display.Answers(out _);

        /// <summary>The services' settings file: VANDRA_SERVICES_SETTINGS, else services.json beside the preferences.</summary>
        private static string ServicesSettingsPath()
        {
            string custom = Environment.GetEnvironmentVariable("VANDRA_SERVICES_SETTINGS");
            if (!string.IsNullOrEmpty(custom)) return custom;
            return Path.Combine(Path.GetDirectoryName(PrefsPath()), "services.json");
        }

        private static string PrefsPath()
        {
            string custom = Environment.GetEnvironmentVariable("VANDRA_PREFS");
            if (!string.IsNullOrEmpty(custom)) return custom;
            string config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
            if (string.IsNullOrEmpty(config)) config = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
            return Path.Combine(config, "vandra-zuno", "prefs.json");
        }
    }

    /// <summary>
    /// SIGINT and SIGTERM ask the frame loop to stop: it finishes the frame, the recording is closed and the
    /// preferences are saved, and the app exits with 128 + the signal number (130, 143). A second signal while
    /// that is under way ends the process at once.
    /// </summary>
    internal sealed class QuitSignals : IDisposable
    {
        private readonly CancellationTokenSource _stop;
        private readonly PosixSignalRegistration _int, _term;
        private int _signal;

        public QuitSignals(CancellationTokenSource stop)
        {
            _stop = stop;
            _int = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
            _term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        }

        /// <summary>0 while no signal came, else 128 + the signal's number.</summary>
        public int ExitCode { get { int s = Volatile.Read(ref _signal); return s == 0 ? 0 : 128 + s; } }

        private void OnSignal(PosixSignalContext context)
        {
            int number = context.Signal == PosixSignal.SIGINT ? 2 : 15;
            if (Interlocked.CompareExchange(ref _signal, number, 0) != 0) return; // the second one: default handling
            context.Cancel = true;
            Log.Info((number == 2 ? "SIGINT" : "SIGTERM") + ": finishing the frame, saving and quitting");
            try { _stop.Cancel(); } catch (ObjectDisposedException) { }
        }

        public void Dispose()
        {
            _int.Dispose();
            _term.Dispose();
        }
    }

    /// <summary>Whether a window can be opened: the raylib build opens windows through X11 only.</summary>
    internal static class Display
    {
        [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
        [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);

        public static bool Answers(out string problem)
        {
            problem = null;
            if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
            string display = Environment.GetEnvironmentVariable("DISPLAY");
            if (string.IsNullOrEmpty(display))
            {
                problem = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                    ? "no display found (DISPLAY and WAYLAND_DISPLAY are unset)."
                    : "no display found: only WAYLAND_DISPLAY is set, and the window opens through X11 (DISPLAY is unset; XWayland provides one).";
                return false;
            }
            try
            {
                IntPtr d = XOpenDisplay(IntPtr.Zero);
                if (d == IntPtr.Zero) { problem = $"no display found: DISPLAY={display} does not answer."; return false; }
                XCloseDisplay(d);
                return true;
            }
            catch (Exception e) when (e is DllNotFoundException || e is EntryPointNotFoundException)
            {
                problem = "no display found: the X11 library (libX11.so.6) is missing.";
                return false;
            }
        }
    }

    /// <summary>Checks an output path before a run, so a long run does not end in a file that cannot be written.</summary>
    internal static class OutputFile
    {
        public static bool CanWrite(string path, out string problem)
        {
            problem = null;
            if (string.IsNullOrWhiteSpace(path)) { problem = "no file name given"; return false; }
            string full;
            try { full = Path.GetFullPath(path); }
            catch (Exception e) when (e is ArgumentException || e is NotSupportedException || e is PathTooLongException)
            { problem = $"'{path}' is not a usable path ({e.Message})"; return false; }
            string dir = Path.GetDirectoryName(full);
            if (Directory.Exists(full)) { problem = $"'{path}' is a directory"; return false; }
            if (dir != null && !Directory.Exists(dir)) { problem = $"the folder of '{path}' does not exist"; return false; }
            FileKind kind = FileKinds.Of(full);
            if (kind != FileKind.Missing && kind != FileKind.Regular) { problem = $"'{path}' is not a regular file"; return false; }
            bool existed = kind == FileKind.Regular;
            try
            {
                using (new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite)) { }
                if (!existed) File.Delete(full);
                return true;
            }
            catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
            {
                problem = $"cannot write '{path}' ({e.Message})";
                return false;
            }
        }
    }
}
