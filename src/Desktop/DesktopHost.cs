using System;
using System.Globalization;
using System.IO;
using System.Runtime.InteropServices;
using Vandra.Content.Intro;
using Vandra.Engine;
using Vandra.Game;
using VandraQuesk;

namespace Vandra.Desktop
{
    /// <summary>
    /// The host of the desktop app. "PlayIntroMovie" plays our own intro movie, made in the engine, over the game: the
    /// game's clock is held while it plays (as a phone holds the app under a full-screen movie) and the services
    /// receiver hears "video will appear" and, when it ends or is skipped, "video did disappear". Device information
    /// comes from the operating system. The start-screen tiles are drawn by the game (<see cref="HostTiles"/>); a page
    /// opens in the user's browser (https only, the address handed over as one argument, never through a shell);
    /// analytics events go to a local file of JSON lines in the app's data folder, or to the https endpoint the
    /// services settings name. There is no remote configuration ("{}"). The photo album is a folder of the pictures
    /// folder (<see cref="DesktopAlbum"/>).
    /// </summary>
    public sealed class DesktopHost : IHost
    {
        private readonly AnalyticsSink _events;

        public DesktopHost() : this(null, null) { }

        /// <summary>A host with the services' settings (the current ones when null) and the album under the pictures folder.</summary>
        public DesktopHost(VandraQuesk.ServicesSettings settings, string picturesRoot = null)
        {
            _events = new AnalyticsSink(settings ?? VandraQuesk.ServicesSettings.Current);
            Album = new DesktopAlbum(picturesRoot);
        }

        /// <summary>A host with the current services' settings and the album under <paramref name="picturesRoot"/>.</summary>
        public DesktopHost(string picturesRoot) : this(null, picturesRoot) { }

        /// <summary>The events file or endpoint.</summary>
        public AnalyticsSink Events => _events;

        /// <summary>Opens an https address in the user's browser; true when the browser was started.</summary>
        public static Func<Uri, bool> OpenInBrowser = Browser.Open;
        private readonly Lazy<DesktopDeviceInfo.Snapshot> _info = new Lazy<DesktopDeviceInfo.Snapshot>(DesktopDeviceInfo.Read);
        private IntroMoviePlayer _movie;
        private float _heldTimeScale = 1f;

        public string Name => "desktop";

        /// <summary>The album folder's owner (pictures folder from the option, the environment or the user's).</summary>
        public readonly DesktopAlbum Album;


        /// <summary>The movie playing now, or null.</summary>
        public IntroMoviePlayer Movie => _movie;

        // ---- tiles and pages ----
        public void ShowSettings(string settingsJson, string sdkVersion, string promoMode, string analyticsMode, string sdkLevels, string parentsUrlTail)
            => Log.Info("Settings page: the desktop keeps these settings in its preferences file; none is changed here.");

        /// <summary>
        /// Opens the page in the browser: the page "appears" and, as the browser is another window, "disappears" at
        /// once for the game (its sound fades out and back). A refused address or a browser that does not start is
        /// answered "error".
        /// </summary>
        public void OpenWebView(string url, string willAppearMethod, string didDisappearMethod, bool first, bool second, bool third)
        {
            bool opened = false;
            if (VandraQuesk.UrlPolicy.TryParseHttps(url, out var uri, out string reason))
            {
                try { opened = OpenInBrowser(uri); }
                catch (Exception e) { Log.Warning("The browser did not start: " + e.GetType().Name + "."); }
            }
            else Log.Warning("A page was not opened: " + reason + ".");
            if (opened && !string.IsNullOrEmpty(willAppearMethod)) HostBridge.Send(HostBridge.ServicesObject, willAppearMethod, "");
            if (!string.IsNullOrEmpty(didDisappearMethod)) HostBridge.Send(HostBridge.ServicesObject, didDisappearMethod, opened ? "" : "error");
        }

        public void ToggleSettings(bool on) => HostTiles.SetSettings(on);
        public void ToggleGrownups(bool on) => HostTiles.SetGrownups(on);
        public void TogglePromo(bool on, string imageUrl) => HostTiles.SetPromo(on, imageUrl);
        public void ToggleGuiEnabled(bool enabled) => HostTiles.SetGuiEnabled(enabled);
        public string GetRemoteConfigs() => "{}";

        // ---- movies ----
        public bool PlayIntroMovie(string fileName)
        {
            if (_movie != null && !_movie.ended) return false;
            if (Runtime.Current == null) return false;
            // Our movie is drawn for any screen, so the size in the file name does not matter.
            Log.Info($"Intro movie '{fileName}': playing the engine's own intro (a click, Enter or Escape skips it).");
            _heldTimeScale = Time.timeScale;
            Time.timeScale = 0f;
            _movie = IntroMovie.Play(OnMovieEnded);
            HostBridge.Send(HostBridge.ServicesObject, HostBridge.VideoWillAppear, "");
            return true;
        }

        private void OnMovieEnded()
        {
            if (Runtime.Current != null) Time.timeScale = _heldTimeScale;
            bool skipped = _movie != null && _movie.skipped;
            if (_movie != null) Log.Info(skipped ? $"Intro movie skipped {_movie.time:F2} s in." : "Intro movie ended.");
            _movie = null;
            HostBridge.Send(HostBridge.ServicesObject, HostBridge.VideoDidDisappear, skipped ? "skipped" : "");
        }

        public bool PlayMovieAsView(string path, Color background, float startTime, float aspect, bool isStreamingAsset) => false;
        public void SendDetailsToCrashLytics(string text) { }

        // ---- device and app information ----
        public string GetAppBundleId() => HostDefaults.BundleId;
        public string GetAppVersionName() => Application.version;
        public int GetAppVersionCode() => HostDefaults.VersionCode(Application.version);
        public string GetAppDisplayName() => Application.productName;
        public long TotalMemory() => _info.Value.totalMemory;
        public bool HasCamera() => false;
        public string GetInstalledAppsWithPackageNames(string appsJson) => HostDefaults.NoneInstalled(appsJson);
        public string GetLanguage() => _info.Value.language;
        public string GetCountry() => _info.Value.country;
        public string GetTimeZone() => _info.Value.timeZone;
        /// <summary>No device id leaves a desktop machine.</summary>
        public string GetAndroidId() => "";
        public string GetOperatingSystem() => _info.Value.operatingSystem;
        public int GetOSVersion() => _info.Value.osVersion;
        public string GetArchitecture() => _info.Value.architecture;
        public string GetBoard() => _info.Value.board;

        // ---- analytics: a local file (or the settings' endpoint) ----
        public void TrackEvent(string name) => _events.Track(name, null);
        public void TrackEventWithProperties(string name, string propertiesJson) => _events.Track(name, propertiesJson);
        /// <summary>The desktop keeps no user id (the device id is empty and never written).</summary>
        public void SetDistinctID(string id) { }
        public void RegisterSuperProperties(string propertiesJson) => _events.RegisterSuperProperties(propertiesJson);
        public void TrackAdjustEvent(string token) { }
        public void TrackAdjustPurchaseEvent(string token, double revenue, string currency) { }

        // ---- photo album: a folder of the pictures folder ----
        public void SaveImageToCameraRoll(ArraySegment<byte> png, string albumName) => Album.SaveImageToCameraRoll(png, albumName);
        public void OpenPhotoLibrary() => Album.OpenPhotoLibrary();
        public void CopyAndScaleImage(string path) => Album.CopyAndScaleImage(path);
        public void GoToSettings() { }
        public void OnApplicationPause(bool paused) { }
    }

    /// <summary>
    /// The host of runs without a window: the null host's answers, except the photo album, which writes into the
    /// pictures folder given (a temporary folder unless one is named), so a headless demo's pictures can be looked at.
    /// </summary>
    public sealed class HeadlessAlbumHost : IHost
    {
        private readonly NullHost _n = NullHost.Instance;
        public readonly DesktopAlbum Album;
        public HeadlessAlbumHost(string picturesRoot) { Album = new DesktopAlbum(picturesRoot); }
        public string Name => "headless";
        public void ShowSettings(string a, string b, string c, string d, string e, string f) => _n.ShowSettings(a, b, c, d, e, f);
        public void OpenWebView(string url, string w, string d, bool a, bool b, bool c) => _n.OpenWebView(url, w, d, a, b, c);
        public void ToggleSettings(bool on) { }
        public void ToggleGrownups(bool on) { }
        public void TogglePromo(bool on, string imageUrl) { }
        public void ToggleGuiEnabled(bool enabled) { }
        public string GetRemoteConfigs() => _n.GetRemoteConfigs();
        public bool PlayIntroMovie(string fileName) => false;
        public bool PlayMovieAsView(string path, Color background, float startTime, float aspect, bool isStreamingAsset) => false;
        public void SendDetailsToCrashLytics(string text) { }
        public string GetAppBundleId() => _n.GetAppBundleId();
        public string GetAppVersionName() => _n.GetAppVersionName();
        public int GetAppVersionCode() => _n.GetAppVersionCode();
        public string GetAppDisplayName() => _n.GetAppDisplayName();
        public long TotalMemory() => 0;
        public bool HasCamera() => false;
        public string GetInstalledAppsWithPackageNames(string appsJson) => _n.GetInstalledAppsWithPackageNames(appsJson);
        public string GetLanguage() => _n.GetLanguage();
        public string GetCountry() => _n.GetCountry();
        public string GetTimeZone() => _n.GetTimeZone();
        public string GetAndroidId() => "";
        public string GetOperatingSystem() => _n.GetOperatingSystem();
        public int GetOSVersion() => 0;
        public string GetArchitecture() => "";
        public string GetBoard() => "";
        public void TrackEvent(string name) { }
        public void TrackEventWithProperties(string name, string propertiesJson) { }
        public void SetDistinctID(string id) { }
        public void RegisterSuperProperties(string propertiesJson) { }
        public void TrackAdjustEvent(string token) { }
        public void TrackAdjustPurchaseEvent(string token, double revenue, string currency) { }
        public void SaveImageToCameraRoll(ArraySegment<byte> png, string albumName) => Album.SaveImageToCameraRoll(png, albumName);
        public void OpenPhotoLibrary() => Album.OpenPhotoLibrary();
        public void CopyAndScaleImage(string path) => Album.CopyAndScaleImage(path);
        public void GoToSettings() { }
        public void OnApplicationPause(bool paused) { }
    }

    /// <summary>
    /// Starts the user's browser on an https address: the opener program gets the address as its one argument
    /// (no shell). VANDRA_BROWSER=none turns it off (the address is only logged).
    /// </summary>
    internal static class Browser
    {
        public static bool Open(Uri uri)
        {
            if (uri == null || uri.Scheme != Uri.UriSchemeHttps) return false;
            if (string.Equals(Environment.GetEnvironmentVariable("VANDRA_BROWSER"), "none", StringComparison.OrdinalIgnoreCase))
            {
                Log.Info("Browser turned off (VANDRA_BROWSER=none): a page was not opened.");
                return false;
            }
            string opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
            var psi = new System.Diagnostics.ProcessStartInfo(opener) { UseShellExecute = false, CreateNoWindow = true };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            using var p = System.Diagnostics.Process.Start(psi);
            return p != null;
        }
    }

    /// <summary>The graphics driver's vendor and renderer strings (read once the window's GL context is current).</summary>
    internal static class DesktopGpu
    {
        [DllImport("libGL.so.1", EntryPoint = "glGetString")] private static extern IntPtr GlGetString(uint name);

        public static (string vendor, string renderer) Read()
        {
            try
            {
                if (!OperatingSystem.IsLinux()) return ("", "");
                return (Marshal.PtrToStringAnsi(GlGetString(0x1F00)) ?? "", Marshal.PtrToStringAnsi(GlGetString(0x1F01)) ?? "");
            }
            catch (Exception e) when (e is DllNotFoundException || e is EntryPointNotFoundException) { return ("", ""); }
        }
    }

    /// <summary>Device information read from the operating system; the parsing is plain functions of text.</summary>
    internal static class DesktopDeviceInfo
    {
        internal sealed class Snapshot
        {
            public string language = "en", country = "", timeZone = "UTC", operatingSystem = "", architecture = "", board = "";
            public int osVersion;
            public long totalMemory;
        }

        public static Snapshot Read()
        {
            var s = new Snapshot();
            try
            {
                var (lang, country) = Locale(
                    Environment.GetEnvironmentVariable("LC_ALL"), Environment.GetEnvironmentVariable("LC_MESSAGES"),
                    Environment.GetEnvironmentVariable("LANG"), CultureInfo.CurrentUICulture.Name);
                s.language = lang; s.country = country;
                s.timeZone = TimeZoneName(Environment.GetEnvironmentVariable("TZ"), ReadLink("/etc/localtime"), TimeZoneInfo.Local.Id);
                s.operatingSystem = OperatingSystemName();
                s.osVersion = OperatingSystem.IsLinux()
                    ? KernelMajor(ReadText("/proc/sys/kernel/osrelease")) is int k && k > 0 ? k : Environment.OSVersion.Version.Major
                    : Environment.OSVersion.Version.Major;
                s.architecture = ArchitectureName(RuntimeInformation.OSArchitecture);
                long mem = MemTotalBytes(ReadText("/proc/meminfo"));
                s.totalMemory = mem > 0 ? mem : GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
                s.board = (ReadText("/sys/class/dmi/id/board_name") ?? "").Trim();
            }
            catch (Exception e) { Log.Warning("Device information: " + e.Message + "; neutral values used."); }
            return s;
        }

        private static string ReadText(string path)
        {
            try { return File.Exists(path) ? File.ReadAllText(path) : null; }
            catch (Exception e) when (e is IOException || e is UnauthorizedAccessException) { return null; }
        }

        private static string ReadLink(string path)
        {
            try { return new FileInfo(path).LinkTarget; }
            catch (Exception e) when (e is IOException || e is UnauthorizedAccessException) { return null; }
        }

        /// <summary>
        /// Language and region from the first locale setting that names one ("de_AT.UTF-8", "pt-BR", "en_GB@euro");
        /// "C" and "POSIX" name none. Language lower case, region upper case; ("en", "") when nothing names one.
        /// </summary>
        public static (string language, string country) Locale(params string[] candidates)
        {
            foreach (var raw in candidates)
            {
                if (string.IsNullOrWhiteSpace(raw)) continue;
                string v = raw.Trim();
                int cut = v.IndexOfAny(new[] { '.', '@' });
                if (cut >= 0) v = v.Substring(0, cut);
                if (v.Length == 0 || v == "C" || v == "POSIX") continue;
                var parts = v.Split('_', '-');
                string lang = parts[0].ToLowerInvariant();
                if (lang.Length < 2 || lang.Length > 3 || !IsLetters(lang)) continue;
                string country = "";
                for (int i = 1; i < parts.Length; i++)
                    if ((parts[i].Length == 2 && IsLetters(parts[i])) || (parts[i].Length == 3 && IsDigits(parts[i]))) { country = parts[i].ToUpperInvariant(); break; }
                return (lang, country);
            }
            return ("en", "");
        }

        private static bool IsLetters(string s) { foreach (char c in s) if (!(c >= 'a' && c <= 'z' || c >= 'A' && c <= 'Z')) return false; return true; }
        private static bool IsDigits(string s) { foreach (char c in s) if (c < '0' || c > '9') return false; return true; }

        /// <summary>
        /// The time zone's name: from TZ ("Europe/Vienna", ":Europe/Vienna"; a path names the zone after "zoneinfo/"),
        /// else from the target of /etc/localtime (".../zoneinfo/Europe/Vienna"), else the runtime's zone id, else "UTC".
        /// </summary>
        public static string TimeZoneName(string tz, string localtimeLink, string runtimeId)
        {
            string fromTz = ZoneFrom(tz);
            if (fromTz != null) return fromTz;
            string fromLink = ZoneFrom(localtimeLink);
            if (fromLink != null) return fromLink;
            return string.IsNullOrWhiteSpace(runtimeId) ? "UTC" : runtimeId.Trim();
        }

        private static string ZoneFrom(string s)
        {
            if (string.IsNullOrWhiteSpace(s)) return null;
            s = s.Trim().TrimStart(':');
            int at = s.IndexOf("zoneinfo/", StringComparison.Ordinal);
            if (at >= 0) s = s.Substring(at + "zoneinfo/".Length);
            else if (s.StartsWith("/", StringComparison.Ordinal)) return null; // a path outside the zone files names no zone
            if (s.StartsWith("posix/", StringComparison.Ordinal)) s = s.Substring(6);
            else if (s.StartsWith("right/", StringComparison.Ordinal)) s = s.Substring(6);
            return s.Length == 0 ? null : s;
        }

        /// <summary>The major number of a kernel release ("6.8.0-45-generic" gives 6); 0 when there is none.</summary>
        public static int KernelMajor(string release)
        {
            if (string.IsNullOrWhiteSpace(release)) return 0;
            string s = release.Trim();
            int n = 0, i = 0;
            while (i < s.Length && s[i] >= '0' && s[i] <= '9' && n < 100000) n = n * 10 + (s[i++] - '0');
            return i == 0 ? 0 : n;
        }

        /// <summary>Total memory in bytes from /proc/meminfo text ("MemTotal:  16314244 kB"); 0 when it is not there.</summary>
        public static long MemTotalBytes(string meminfo)
        {
            if (string.IsNullOrEmpty(meminfo)) return 0;
            foreach (var line in meminfo.Split('\n'))
            {
                if (!line.StartsWith("MemTotal:", StringComparison.Ordinal)) continue;
                var fields = line.Substring(9).Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (fields.Length == 0 || !long.TryParse(fields[0], NumberStyles.None, CultureInfo.InvariantCulture, out long value)) return 0;
                string unit = fields.Length > 1 ? fields[1].ToLowerInvariant() : "";
                long scale = unit switch { "kb" => 1024L, "mb" => 1024L * 1024, "gb" => 1024L * 1024 * 1024, "" => 1L, _ => 0L };
                if (scale == 0 || value > long.MaxValue / scale) return 0;
                return value * scale;
            }
            return 0;
        }

        /// <summary>The architecture in the names phones use for their processors' instruction sets.</summary>
        public static string ArchitectureName(Architecture a) => a switch
        {
            Architecture.X64 => "x86_64",
            Architecture.X86 => "x86",
            Architecture.Arm64 => "arm64-v8a",
            Architecture.Arm => "armeabi-v7a",
            _ => a.ToString().ToLowerInvariant(),
        };

        private static string OperatingSystemName()
        {
            if (OperatingSystem.IsLinux()) return "Linux";
            if (OperatingSystem.IsWindows()) return "Windows";
            if (OperatingSystem.IsMacOS()) return "macOS";
            if (OperatingSystem.IsFreeBSD()) return "FreeBSD";
            return RuntimeInformation.OSDescription;
        }
    }
}
