using System;
using System.IO;
using Vandra.Content;
using Vandra.Engine;
using Vandra.Labs;

namespace Vandra.Desktop
{
    public static class Program
    {
        public static int Main(string[] args)
        {
            if (args.Length > 0 && args[0] == RawHairMeshBench.Option) return RawHairMeshBench.Run(args);
            args = SceneCycler.Extract(args, out var cycler, out string cycleError);
            if (cycleError != null) { Console.Error.WriteLine("error: " + cycleError); return 2; }
            var options = AppOptions.Parse(args, out string error);
            if (options == null)
            {
                Console.Error.WriteLine("error: " + error);
                Console.Error.WriteLine(AppOptions.Usage);
                return 2;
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
            // A normal start plays the intro first: make the sound bank and the hair atlas meanwhile.
            if (options.Scene == null && !options.Headless) Warmup.Start();
            Prefs.UseStore(options.Headless ? new MemoryPrefsStore() : new JsonFilePrefsStore(PrefsPath()));
            using var audio = Audio.DesktopAudio.Start(options); // sound device or discarding output; --record-audio
            if (options.Headless)
            {
                var platform = Platform.Null(options.Width, options.Height);
                if (options.Screenshot != null) Log.Warning("--screenshot needs a window; it is ignored with --headless.");
                return new AppHost(platform, options, registry).Run();
            }

            if (!HasDisplay())
            {
                Console.Error.WriteLine("error: no display found (DISPLAY and WAYLAND_DISPLAY are unset). " +
                                        "Run under a desktop session or Xvfb, or use --headless.");
                return 3;
            }

            using var window = new RaylibWindow(options.Width, options.Height, Application.productName);
            using var graphics = new RaylibGraphics(Path.Combine(AppContext.BaseDirectory, "Shaders"));
            var desktop = new Platform
            {
                Window = window,
                Graphics = graphics,
                Input = new RaylibInput(),
                DeviceType = DeviceType.Desktop,
                Name = "desktop",
            };
            return new AppHost(desktop, options, registry).Run();
        }

        /// <summary>True when a window can be opened (raylib aborts the process when it cannot).</summary>
        internal static bool HasDisplay()
        {
            if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
            return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
                || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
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
}
