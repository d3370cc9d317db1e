using System;
using System.Collections.Generic;
using Vandra.Engine;

namespace Vandra.Game
{
    /// <summary>
    /// The calls the game makes to the app around it: the home-screen tiles and pages, movies, device information,
    /// analytics and the photo album. The host answers through <see cref="HostBridge.Send"/>: a method name and one
    /// string, addressed to a named receiver (<see cref="HostBridge.ServicesObject"/> or
    /// <see cref="HostBridge.CameraObject"/>). A host that cannot do something answers as a failure: no tile, no
    /// page, an empty configuration, a failed save or load, false from a movie request.
    /// </summary>
    public interface IHost
    {
        /// <summary>What the host is, for the log ("desktop", "none").</summary>
        string Name { get; }

        // ---- tiles and pages ----
        void ShowSettings(string settingsJson, string sdkVersion, string promoMode, string analyticsMode, string sdkLevels, string parentsUrlTail);
        /// <summary>Opens a page; the host calls <paramref name="willAppearMethod"/> and <paramref name="didDisappearMethod"/> back
        /// ("error" as the argument when the page failed).</summary>
        void OpenWebView(string url, string willAppearMethod, string didDisappearMethod, bool first, bool second, bool third);
        void ToggleSettings(bool on);
        void ToggleGrownups(bool on);
        void TogglePromo(bool on, string imageUrl);
        void ToggleGuiEnabled(bool enabled);
        /// <summary>The remote configuration as JSON object text ("{}" when there is none).</summary>
        string GetRemoteConfigs();

        // ---- movies ----
        /// <summary>
        /// Plays the intro movie over the game. True when it starts: the host then calls "InvokeOnVideoWillAppear" and,
        /// when it ends or is skipped, "InvokeOnVideoDidDisappear" on the services receiver. False when there is no movie.
        /// </summary>
        bool PlayIntroMovie(string fileName);
        /// <summary>Plays a movie in a view; false when the host cannot.</summary>
        bool PlayMovieAsView(string path, Color background, float startTime, float aspect, bool isStreamingAsset);
        void SendDetailsToCrashLytics(string text);

        // ---- device and app information ----
        string GetAppBundleId();
        string GetAppVersionName();
        int GetAppVersionCode();
        string GetAppDisplayName();
        /// <summary>The machine's memory in bytes (0 when unknown).</summary>
        long TotalMemory();
        bool HasCamera();
        /// <summary>The given apps list (JSON) with each entry's "installed" set.</summary>
        string GetInstalledAppsWithPackageNames(string appsJson);
        /// <summary>Two-letter language code, lower case ("en").</summary>
        string GetLanguage();
        /// <summary>Two-letter region code, upper case ("GB"); "" when unknown.</summary>
        string GetCountry();
        /// <summary>The time zone's name ("Europe/Vienna").</summary>
        string GetTimeZone();
        /// <summary>A device id; "" where the host keeps none.</summary>
        string GetAndroidId();
        /// <summary>The operating system's name ("Linux", "Windows", "macOS", "Android").</summary>
        string GetOperatingSystem();
        /// <summary>The operating system's major version number (0 when unknown).</summary>
        int GetOSVersion();
        /// <summary>The processor architecture ("x86_64", "arm64-v8a" …).</summary>
        string GetArchitecture();
        string GetBoard();

        // ---- analytics ----
        void TrackEvent(string name);
        void TrackEventWithProperties(string name, string propertiesJson);
        void SetDistinctID(string id);
        void RegisterSuperProperties(string propertiesJson);
        void TrackAdjustEvent(string token);
        void TrackAdjustPurchaseEvent(string token, double revenue, string currency);

        // ---- photo album (answers on the camera receiver) ----
        void SaveImageToCameraRoll(ArraySegment<byte> png, string albumName);
        void OpenPhotoLibrary();
        void CopyAndScaleImage(string path);
        void GoToSettings();
        void OnApplicationPause(bool paused);
    }

    /// <summary>Something the host calls back by method name with one string argument.</summary>
    public interface IHostReceiver
    {
        void OnHostCall(string method, string argument);
    }

    /// <summary>
    /// The meeting point of the game and its host. The game calls <see cref="Host"/>; the host calls back through
    /// <see cref="Send"/>, on the main thread. The bridge itself keeps whether a host movie covers the game. Each run
    /// of the engine has its own receivers and may have its own host; the app sets <see cref="ProcessHost"/> once.
    /// </summary>
    public static class HostBridge
    {
        /// <summary>The receiver of the services' callbacks (tiles, pages, movies).</summary>
        public const string ServicesObject = "VandraQuesk";
        /// <summary>The receiver of the photo album's callbacks.</summary>
        public const string CameraObject = "VandraCameraNative";

        public const string VideoWillAppear = "InvokeOnVideoWillAppear";
        public const string VideoDidDisappear = "InvokeOnVideoDidDisappear";

        private sealed class State
        {
            public IHost host;
            public readonly Dictionary<string, List<IHostReceiver>> receivers = new Dictionary<string, List<IHostReceiver>>(StringComparer.Ordinal);
            public bool videoPlaying;
            public int videosShown, videosEnded;
        }

        private static readonly RuntimeLocal<State> _state = new RuntimeLocal<State>(() => new State());
        private static IHost _processHost;

        /// <summary>The host of the whole process (the app sets it before the first run); none means <see cref="NullHost"/>.</summary>
        public static IHost ProcessHost { get => _processHost; set => _processHost = value; }

        /// <summary>The host the game talks to: this run's own if one was set, else the process's, else the null host.</summary>
        public static IHost Host
        {
            get => _state.Value.host ?? _processHost ?? NullHost.Instance;
            set => _state.Value.host = value;
        }

        /// <summary>True between the host's "video will appear" and "video did disappear".</summary>
        public static bool IsVideoPlaying => _state.Value.videoPlaying;
        /// <summary>How many host movies appeared and ended in this run.</summary>
        public static int VideosShown => _state.Value.videosShown;
        public static int VideosEnded => _state.Value.videosEnded;

        public static void Register(string objectName, IHostReceiver receiver)
        {
            if (string.IsNullOrEmpty(objectName) || receiver == null) return;
            var map = _state.Value.receivers;
            if (!map.TryGetValue(objectName, out var list)) map[objectName] = list = new List<IHostReceiver>(2);
            if (!list.Contains(receiver)) list.Add(receiver);
        }

        public static void Unregister(string objectName, IHostReceiver receiver)
        {
            if (objectName != null && receiver != null && _state.Value.receivers.TryGetValue(objectName, out var list)) list.Remove(receiver);
        }

        /// <summary>
        /// A call from the host: <paramref name="method"/> with one string, on the receivers named
        /// <paramref name="objectName"/>. Returns how many receivers took it. A receiver that throws is logged and
        /// the others still hear the call.
        /// </summary>
        public static int Send(string objectName, string method, string argument)
        {
            if (string.IsNullOrEmpty(method)) return 0;
            var s = _state.Value;
            if (objectName == ServicesObject)
            {
                if (method == VideoWillAppear) { s.videoPlaying = true; s.videosShown++; }
                else if (method == VideoDidDisappear) { s.videoPlaying = false; s.videosEnded++; }
            }
            if (objectName == null || !s.receivers.TryGetValue(objectName, out var list) || list.Count == 0) return 0;
            int n = 0;
            for (int i = 0; i < list.Count; i++)
            {
                try { list[i].OnHostCall(method, argument ?? ""); n++; }
                catch (Exception e) { Log.Warning($"Host call {objectName}.{method} failed in a receiver: {e.Message}"); }
            }
            return n;
        }
    }

    /// <summary>
    /// The host of headless runs and tests: there is nothing around the game. Movies do not play (false), pages and
    /// tiles do not open, the remote configuration is empty, analytics go nowhere, and the album answers a save or
    /// a load with "Failed" on the camera receiver. Device information is neutral ("en", "", "UTC").
    /// </summary>
    public sealed class NullHost : IHost
    {
        public static readonly NullHost Instance = new NullHost();

        public string Name => "none";

        public void ShowSettings(string settingsJson, string sdkVersion, string promoMode, string analyticsMode, string sdkLevels, string parentsUrlTail) { }
        public void OpenWebView(string url, string willAppearMethod, string didDisappearMethod, bool first, bool second, bool third)
        {
            // No page opens; the caller learns it from the did-disappear method with "error", as from a page that failed.
            if (!string.IsNullOrEmpty(didDisappearMethod)) HostBridge.Send(HostBridge.ServicesObject, didDisappearMethod, "error");
        }
        public void ToggleSettings(bool on) => HostTiles.SetSettings(on);
        public void ToggleGrownups(bool on) => HostTiles.SetGrownups(on);
        public void TogglePromo(bool on, string imageUrl) => HostTiles.SetPromo(on, imageUrl);
        public void ToggleGuiEnabled(bool enabled) => HostTiles.SetGuiEnabled(enabled);
        public string GetRemoteConfigs() => "{}";

        public bool PlayIntroMovie(string fileName) => false;
        public bool PlayMovieAsView(string path, Color background, float startTime, float aspect, bool isStreamingAsset) => false;
        public void SendDetailsToCrashLytics(string text) { }

        public string GetAppBundleId() => HostDefaults.BundleId;
        public string GetAppVersionName() => Application.version;
        public int GetAppVersionCode() => HostDefaults.VersionCode(Application.version);
        public string GetAppDisplayName() => Application.productName;
        public long TotalMemory() => 0;
        public bool HasCamera() => false;
        public string GetInstalledAppsWithPackageNames(string appsJson) => HostDefaults.NoneInstalled(appsJson);
        public string GetLanguage() => "en";
        public string GetCountry() => "";
        public string GetTimeZone() => "UTC";
        public string GetAndroidId() => "";
        public string GetOperatingSystem() => "none";
        public int GetOSVersion() => 0;
        public string GetArchitecture() => "";
        public string GetBoard() => "";

        public void TrackEvent(string name) { }
        public void TrackEventWithProperties(string name, string propertiesJson) { }
        public void SetDistinctID(string id) { }
        public void RegisterSuperProperties(string propertiesJson) { }
        public void TrackAdjustEvent(string token) { }
        public void TrackAdjustPurchaseEvent(string token, double revenue, string currency) { }

        public void SaveImageToCameraRoll(ArraySegment<byte> png, string albumName) => HostDefaults.AnswerAlbumFailure(HostDefaults.SaveCallback);
        public void OpenPhotoLibrary() => HostDefaults.AnswerAlbumFailure(HostDefaults.LoadCallback);
        public void CopyAndScaleImage(string path) => HostDefaults.AnswerAlbumFailure(HostDefaults.LoadCallback);
        public void GoToSettings() { }
        public void OnApplicationPause(bool paused) { }
    }

    /// <summary>Answers and values that every host without a platform of its own gives the same way.</summary>
    public static class HostDefaults
    {
        public const string BundleId = "com.vandrakest.vandrazuno";
        public const string SaveCallback = "DidSaveImageToCameraRollCallback";
        public const string LoadCallback = "DidLoadImageFromCameraRollCallback";

        /// <summary>An album request that cannot be served: "Failed" (with an empty payload for loads) on the camera receiver.</summary>
        public static void AnswerAlbumFailure(string callback)
            => HostBridge.Send(HostBridge.CameraObject, callback, callback == LoadCallback ? "{\"status\":\"Failed\",\"payload\":\"\"}" : "{\"status\":\"Failed\"}");

        /// <summary>A version code from a version name: 1.2.3 gives 10203; text that is no version gives 1.</summary>
        public static int VersionCode(string version)
        {
            if (string.IsNullOrWhiteSpace(version)) return 1;
            var parts = version.Split('.');
            int code = 0;
            for (int i = 0; i < 3; i++)
            {
                int v = 0;
                if (i < parts.Length && !int.TryParse(parts[i], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out v)) return 1;
                code = code * 100 + Math.Clamp(v, 0, 99);
            }
            return Math.Max(1, code);
        }

        /// <summary>The apps list with every entry marked not installed (no app of the maker lives on this machine).</summary>
        public static string NoneInstalled(string appsJson)
        {
            if (string.IsNullOrWhiteSpace(appsJson)) return "[]";
            try
            {
                var node = System.Text.Json.Nodes.JsonNode.Parse(appsJson);
                if (node is System.Text.Json.Nodes.JsonArray a)
                {
                    foreach (var item in a) if (item is System.Text.Json.Nodes.JsonObject o) o["installed"] = false;
                    return a.ToJsonString();
                }
            }
            catch (System.Text.Json.JsonException) { }
            Log.Warning("Installed-apps request: the list is not a JSON array; answered with an empty list.");
            return "[]";
        }
    }
}
