/*
 * Names, configures and sends the app's analytics events, and measures the frame rate they report.
 * Game events go through Facade to Analytics.TrackEvent, which passes a name and optional JSON to
 * the host. The first one also starts a routine that gives the host a user id and shared
 * properties, and registers the properties again once the web service has loaded. AnalyticsSink is
 * the far end for a host with no analytics service: it merges the shared properties into each
 * event and writes the lines in order on background tasks. MixpanelEventTracking samples frames
 * and reports its figures when the app is paused.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.IO;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Threading;
using System.Threading.Tasks;
using Vandra.Engine;
using Vandra.Game;
using VandraPlatform;

namespace VandraQuesk
{
    /// <summary>The services layer's versions; the current one is sent in requests and analytics.</summary>
    public static class Version
    {
        /// <summary>
        /// Current is answered from this list, so a new version is added here and then reaches the
        /// event properties, the device information and the settings page together.
        /// </summary>
        public static readonly VersionHistory History = new VersionHistory("1.0.0", "2.0.1", "2.1.0", "2.2.0", "2.2.1", "2.2.2", "2.2.3", "2.2.4", "2.2.5", "2.2.6", "2.3.0");
        public static string Current => History.Current;
    }

    /// <summary>Event names of the services layer; the project tokens come from the services settings.</summary>
    public static class MixpanelConstants
    {
        public static string TokenDebug => ServicesSettings.Current.AnalyticsTokenDebug;
        public static string TokenRelease => ServicesSettings.Current.AnalyticsTokenRelease;
        public const string EventAppStarted = "App Started";
        public const string EventAppClosed = "App Closed";
        public const string EventForParentsClicksHomeScreenIcon = "For Parents - Clicks Home Screen Icon";
        public const string EventSettingsClicksHomeScreenIcon = "Settings - Clicks Home Screen Icon";
        public const string EventXPromoClicksHomeScreenIcon = "X-Promo - Clicks Home Screen Icon";
        public const string EventXPromoImpressionIconOnHomeScreen = "X-Promo - Impression Icon on Home Screen";

        /// <summary>Whether a token has the form of a project token (32 lower-case hexadecimal digits).</summary>
        public static bool IsToken(string t)
        {
            if (t == null || t.Length != 32) return false;
            // A character passes if it lies in either range, as && binds tighter than ||; 'A' to
            // 'F' fail, so a token in upper case is rejected even at the right length.
            foreach (char c in t) if (!(c >= '0' && c <= '9' || c >= 'a' && c <= 'f')) return false;
            return true;
        }
    }

    /// <summary>Configures the analytics user and the properties of every event, and forwards events to the host.</summary>
    public sealed class Analytics : Behaviour
    {
        /// <summary>
        /// Raised when the configuring routine is started, not when it has finished.
        /// </summary>
        public bool MixpanelInitialized;
        public bool MixpanelNativeInitialized;
        /// <summary>
        /// Built on first use and then kept, so the device values in it are those of that moment;
        /// only "Installed Apps" is written again later.
        /// </summary>
        private Dictionary<string, object> mixpanelProps;

        /// <summary>
        /// Reads Controller.Existing so that asking for the mode does not create the services. No
        /// controller or no product information gives Unknown, which turns event tracking off.
        /// </summary>
        public AnalyticsMode Options => Controller.Existing?.ProductInfoOrNull?.MixpanelMode ?? AnalyticsMode.Unknown;
        public string MixpanelToken => Options == AnalyticsMode.Release ? MixpanelConstants.TokenRelease : Options == AnalyticsMode.Debug ? MixpanelConstants.TokenDebug : null;
        public string MixpanelId => Facade.DeviceInfo().TryGetValue("VendorId", out var v) ? v as string ?? "" : "";

        private static IHost Host => HostBridge.Host;

        public void TrackEvent(string eventName) => TrackEvent(eventName, null);

        public void TrackEvent(string eventName, Dictionary<string, object> eventInfo)
        {
            if (Options == AnalyticsMode.Unknown || eventName == null) return;
            // This only starts the configuration; the event is not held back until the properties
            // are registered.
            EnsureConfigured();
            try
            {
                // An empty dictionary is treated like null and takes the plain call. The
                // conversion to JSON sits inside the try, so a failure there costs the event and a
                // warning but does not reach the game.
                if (eventInfo != null && eventInfo.Count > 0) Host.TrackEventWithProperties(eventName, ToJson(eventInfo));
                else Host.TrackEvent(eventName);
            }
            catch (Exception e) { Log.Warning("Analytics: the host failed to take an event (" + e.GetType().Name + ")."); }
        }

        public void TimeEvent(string eventName)
        {
            if (Options == AnalyticsMode.Unknown) return;
            EnsureConfigured();
        }

        private void EnsureConfigured()
        {
            if (MixpanelInitialized) return;
            // Set before the routine starts, so further events arriving while it waits do not
            // start a second one.
            MixpanelInitialized = true;
            StartRoutine(Configure());
        }

        /// <summary>
        /// Registers the properties at once so that early events carry the device values, then
        /// again after loading, because the installed apps can be worked out only from the
        /// service's configuration.
        /// </summary>
        private IEnumerator Configure()
        {
            if (Options == AnalyticsMode.Unknown) yield return null;
            var service = Controller.Existing?.ServiceOrNull;
            if (service == null) yield break;
            ConfigureMixpanel();
            if (!service.IsLoaded)
            {
                while (!service.IsLoaded) yield return null;
                ConfigureMixpanel();
            }
        }

        public void ConfigureMixpanel()
        {
            if (Options == AnalyticsMode.Unknown) return;
            // The user id is sent on the first pass only; the properties below are sent on each
            // pass because a later one may hold more.
            if (!MixpanelNativeInitialized)
            {
                MixpanelNativeInitialized = true;
                Host.SetDistinctID(MixpanelId);
            }
            Host.RegisterSuperProperties(ToJson(MixpanelProperties()));
            if (Options == AnalyticsMode.Debug) LogMixpanelProperties();
        }

        public void LogMixpanelProperties()
        {
            foreach (var kv in MixpanelProperties()) DebugUtil.Log(string.Format("VANDRA: {0} = {1}\n", kv.Key, kv.Value));
        }

        /// <summary>
        /// Returns the cached dictionary itself, so a caller that changes it also changes what is
        /// registered next.
        /// </summary>
        public Dictionary<string, object> MixpanelProperties()
        {
            if (mixpanelProps == null)
            {
                var d = Facade.DeviceInfo();
                var pi = Controller.Existing?.ProductInfoOrNull;
                var f = d.TryGetValue("PlatformFeatures", out var pf) ? pf as Dictionary<string, string> : null;
                // Features are the strings "true" and "false", not booleans; a missing feature or
                // a missing table reads as "false".
                string F(string k) => f != null && f.TryGetValue(k, out var v) ? v : "false";
                string name = !string.IsNullOrWhiteSpace(pi?.AnalyticsName) ? pi.AnalyticsName : SafeDisplayName();
                // These indexers throw on a missing key, so each name read from d must stay in the
                // dictionary that Facade.BuildDeviceInfo makes.
                mixpanelProps = new Dictionary<string, object>
                {
                    ["App Name"] = name,
                    ["App Id"] = d["BundleId"],
                    ["Url Scheme"] = d["BundleId"],
                    ["Internet Connection Type"] = d["InternetConnectionType"],
                    ["Language Code"] = d["Language"],
                    ["Locale"] = d["Locale"],
                    ["Platform"] = d["Platform"],
                    ["Device Country Code"] = d["Region"],
                    ["Accelerometer"] = F("Accelerometer"),
                    ["Gyroscope"] = F("Gyroscope"),
                    ["Location Service"] = F("Location Service"),
                    ["Vibration"] = F("Vibration"),
                    ["Has Camera"] = F("Has Camera"),
                    ["Screen Density"] = d["ScreenDensity"],
                    ["Screen Orientation"] = d["ScreenOrientation"],
                    ["Screen Height px"] = d["ScreenHeight"],
                    ["Screen Width px"] = d["ScreenWidth"],
                    ["Timezone"] = d["TimeZone"],
                    ["Bundle Version"] = d["BundleVersion"],
                    ["Bundle Version Code"] = d["BundleVersionCode"],
                    ["X-Promo SDK Version"] = Version.Current,
                };
            }
            var service = Controller.Existing?.ServiceOrNull;
            if (service != null && service.State == ServiceState.Complete && service.ConfigData != null)
            {
                var names = new List<string>();
                foreach (var app in InstalledApps(service.ConfigData.Apps)) if (app.Installed) names.Add(app.Name);
                // Stored as an array because ToNode knows string[]; a List<string> would fall to
                // its last case and be sent as the type's name.
                mixpanelProps["Installed Apps"] = names.ToArray();
            }
            return mixpanelProps;
        }

        private static string SafeDisplayName() { try { return Host.GetAppDisplayName() ?? ""; } catch (Exception) { return ""; } }

        /// <summary>
        /// Sends the apps to the host as JSON and reads back the list with Installed filled in. An
        /// answer that cannot be parsed gives an empty list; other exceptions go on to the caller.
        /// </summary>
        private static List<App> InstalledApps(List<App> apps)
        {
            try { return ServiceUtils.AppsFromJson(Host.GetInstalledAppsWithPackageNames(ServiceUtils.AppsToJson(apps)), 256 * 1024); }
            catch (Exception e) when (e is JsonException || e is InvalidOperationException) { return new List<App>(); }
        }

        public bool IsAppInstalled(string bundleID)
        {
            if (bundleID == null) return false;
            try
            {
                var service = Controller.Existing?.ServiceOrNull;
                // Until the service is complete there is no app list, so a single entry is made
                // from the id, which also serves as its URL scheme. Afterwards the host is asked
                // about the configured apps.
                List<App> apps = service != null && service.State == ServiceState.Complete && service.ConfigData != null
                    ? service.ConfigData.Apps
                    : new List<App> { new App { BundleId = bundleID, CompanyName = "", Name = "", UrlScheme = bundleID } };
                foreach (var a in InstalledApps(apps)) if (a.Installed && a.BundleId == bundleID) return true;
                return false;
            }
            catch (Exception) { return false; }
        }

        /// <summary>
        /// Both Adjust calls go to the host whatever Options is, and a failure is dropped without a
        /// log line.
        /// </summary>
        public void TrackAdjustEvent(string token) { try { Host.TrackAdjustEvent(token); } catch (Exception) { } }
        public void TrackAdjustPurchaseEvent(string token, double revenue, string currency) { try { Host.TrackAdjustPurchaseEvent(token, revenue, currency); } catch (Exception) { } }

        /// <summary>Properties as a JSON object (keys and values as they are).</summary>
        public static string ToJson(Dictionary<string, object> d)
        {
            var o = new JsonObject();
            foreach (var kv in d) o[kv.Key] = ToNode(kv.Value);
            return o.ToJsonString();
        }

        /// <summary>
        /// Picks the JSON type from the value's runtime type. Types not listed become their
        /// ToString text, so an enum is sent by its name, while null stays a JSON null.
        /// </summary>
        private static JsonNode ToNode(object v) => v switch
        {
            null => null,
            string s => JsonValue.Create(s),
            bool b => JsonValue.Create(b),
            int i => JsonValue.Create(i),
            long l => JsonValue.Create(l),
            float f => JsonValue.Create(f),
            double d => JsonValue.Create(d),
            string[] a => new JsonArray(Array.ConvertAll(a, x => (JsonNode)JsonValue.Create(x))),
            _ => JsonValue.Create(v.ToString()),
        };
    }

    /// <summary>
    /// Where a host without an analytics service of its own puts events: one JSON object a line in a local file, or,
    /// when the settings name an https endpoint, a POST there. Writes happen off the main thread.
    /// </summary>
    public sealed class AnalyticsSink
    {
        public const string FileName = "analytics-events.jsonl";
        private readonly ServicesSettings _settings;
        /// <summary>
        /// Guards _super and _tail, which the callers' threads read and replace.
        /// </summary>
        private readonly object _lock = new object();
        private JsonObject _super = new JsonObject();
        /// <summary>
        /// The last write queued. Each new write continues this task, which keeps the lines in the
        /// order of the Track calls.
        /// </summary>
        private Task _tail = Task.CompletedTask;
        /// <summary>
        /// Counts lines appended and posts waited for; background tasks raise it, hence the
        /// Interlocked and Volatile access.
        /// </summary>
        private int _written;

        public AnalyticsSink(ServicesSettings settings) { _settings = settings; }

        public string FilePath => string.IsNullOrEmpty(_settings.DataFolder) ? null : Path.Combine(_settings.DataFolder, FileName);
        public int Written => Volatile.Read(ref _written);

        public void RegisterSuperProperties(string json)
        {
            try
            {
                var node = JsonNode.Parse(json ?? "{}", ServiceJson.NodeOptions, new JsonDocumentOptions { MaxDepth = ServiceJson.MaxDepth });
                // Replaces the whole set instead of merging. Null input counts as "{}" and empties
                // it, while malformed JSON or a non-object leaves the former set in force.
                if (node is JsonObject o) lock (_lock) _super = o;
            }
            catch (JsonException) { }
        }

        public void Track(string name, string propertiesJson)
        {
            JsonObject props;
            // The copy fixes the shared properties as they are now and lets the event's own be
            // added without changing them for later events.
            lock (_lock) props = (JsonObject)_super.DeepClone();
            if (!string.IsNullOrEmpty(propertiesJson))
            {
                try
                {
                    // An event's own property wins over a shared one of the same name. The value
                    // is cloned because a JsonNode may have only one parent and this one still
                    // belongs to extra.
                    if (JsonNode.Parse(propertiesJson, ServiceJson.NodeOptions, new JsonDocumentOptions { MaxDepth = ServiceJson.MaxDepth }) is JsonObject extra)
                        foreach (var kv in extra) props[kv.Key] = kv.Value?.DeepClone();
                }
                catch (JsonException) { }
            }
            // The time is taken here, on the caller's thread, so it is the time of the event and
            // not of the delayed write.
            var line = new JsonObject
            {
                ["time"] = DateTime.UtcNow.ToString("o", System.Globalization.CultureInfo.InvariantCulture),
                ["event"] = name,
                ["properties"] = props,
            }.ToJsonString();
            string endpoint = _settings.AnalyticsEndpoint;
            // ContinueWith runs however the task before it ended, so one failed write does not
            // stop the later ones.
            lock (_lock) _tail = _tail.ContinueWith(_ => Write(line, endpoint), TaskScheduler.Default);
        }

        /// <summary>Waits until the events so far are written (for tests and the app's end).</summary>
        public void Flush(int milliseconds = 2000) { Task t; lock (_lock) t = _tail; t.Wait(milliseconds); }

        private void Write(string line, string endpoint)
        {
            try
            {
                if (!string.IsNullOrEmpty(endpoint))
                {
                    // A configured endpoint replaces the file altogether: if it is refused, the
                    // line is dropped and not written locally.
                    if (!UrlPolicy.TryParseHttps(endpoint, out _, out _)) return;
                    var req = WebRequest.PostJson(endpoint, line, _settings, 4096);
                    // Waits in steps of 20 ms, up to one second beyond the request timeout; with a
                    // timeout of 10 s that is 11 s. Waiting here holds back the next queued line
                    // meanwhile.
                    var until = DateTime.UtcNow.AddSeconds(_settings.RequestTimeoutSeconds + 1);
                    while (!req.isDone && DateTime.UtcNow < until) Thread.Sleep(20);
                    Interlocked.Increment(ref _written);
                    return;
                }
                string path = FilePath;
                if (path == null) return;
                Directory.CreateDirectory(Path.GetDirectoryName(path));
                File.AppendAllText(path, line + "\n");
                Interlocked.Increment(ref _written);
            }
            catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
            {
                Log.Warning("Analytics: the events file could not be written (" + e.GetType().Name + ").");
            }
        }
    }

    /// <summary>The game's own events, with the "[In App]-" prefix, and the session's frame-rate figures.</summary>
    public sealed class MixpanelEventTracking : SingleBehaviour<MixpanelEventTracking>
    {
        public bool _logFPS;
        public float _logWaitToStart = 1f;
        public float _timeCalledToStartLog;
        public float _FPSupdateInterval = 0.5f;
        public float _FPSaccumulatedFpsOverInterval;
        public int _FPSframesOverInterval;
        public float _FPSnextInterval;
        /// <summary>The interval averages kept as a running sum and count (the log itself is not kept).</summary>
        public long _fpsLogSum;
        public int _fpsLogCount;
        /// <summary>
        /// Starts at 60, so the reported lowest does not exceed 60: intervals of 90 and 75 leave it
        /// there, and one of 42 lowers it.
        /// </summary>
        public int _lowestFPS = 60;
        private float _intervalTime;

        protected override void OnCreate() => StartFPSLogInstance();

        /// <summary>
        /// Restarts the wait and drops the unfinished interval, but keeps the session's sum, count
        /// and lowest value, so a stop and start carries on the same figures.
        /// </summary>
        public void StartFPSLogInstance()
        {
            _logFPS = true;
            _timeCalledToStartLog = Time.time;
            _intervalTime = 0f;
            _FPSaccumulatedFpsOverInterval = 0f;
            _FPSframesOverInterval = 0;
        }

        public void StopFPSLogInstance() => _logFPS = false;

        protected override void OnFrame() => Sample(Time.deltaTime, Time.timeScale, Time.time);

        /// <summary>One frame of the log: after the wait, timeScale / frame time is summed until an interval of frame time has passed.</summary>
        public void Sample(float dt, float timeScale, float now)
        {
            // Frames without a positive duration are skipped, as the next step divides by dt.
            if (!_logFPS || now - _timeCalledToStartLog < _logWaitToStart || dt <= 0f) return;
            _FPSaccumulatedFpsOverInterval += timeScale / dt;
            _FPSframesOverInterval++;
            _intervalTime += dt;
            if (_intervalTime < _FPSupdateInterval) return;
            // This is the mean of the frames' rates, not frames over time. Frames of 0.1 s and 0.4
            // s give rates of 10 and 2.5, so 12.5 / 2 = 6.25, stored as 6. A half rounds up: 58.5
            // becomes 59.
            AddInterval((int)Math.Round(_FPSaccumulatedFpsOverInterval / _FPSframesOverInterval, MidpointRounding.AwayFromZero));
            _FPSaccumulatedFpsOverInterval = 0f;
            _FPSframesOverInterval = 0;
            _intervalTime = 0f;
            _FPSnextInterval = now + _FPSupdateInterval;
        }

        public void AddInterval(int average)
        {
            _fpsLogSum += average;
            _fpsLogCount++;
            if (average < _lowestFPS) _lowestFPS = average;
        }

        /// <summary>
        /// Despite its name this is the mean of the interval averages, cut to a whole number: 60,
        /// 45 and 50 give 155 / 3 = 51. With no finished interval it is 0.
        /// </summary>
        public int GetMedianFPSInstance() => _fpsLogCount == 0 ? 0 : (int)(_fpsLogSum / _fpsLogCount);
        public int GetLowestFPSInstance() => _lowestFPS;

        /// <summary>
        /// Both overloads pass true, so Facade puts the prefix in front: "Photo Taken" is sent as
        /// "[In App]-Photo Taken".
        /// </summary>
        public static void LogEvent(string eventName, Dictionary<string, object> data) => Facade.TrackEvent(eventName, data, true);
        public static void LogEvent(string eventName, string dataName, object obj) => Facade.TrackEvent(eventName, new Dictionary<string, object> { [dataName] = obj }, true);

        public static void LogCharacterSelected(string characterName, string hairName)
            => LogEvent("Character Selected", new Dictionary<string, object> { ["Character Name"] = characterName ?? "", ["Hair Name"] = string.IsNullOrEmpty(hairName) ? "None" : hairName });

        public static void LogPhotoTaken(string characterName, string clothesName)
            => LogEvent("Photo Taken", new Dictionary<string, object> { ["Character Name"] = characterName ?? "", ["Clothes Name"] = string.IsNullOrEmpty(clothesName) ? "NullCloth" : clothesName });

        public static void LogMedianFPS() { var i = Instance; if (i != null) LogEvent("Performance-FPS-Median", "Session Median FPS", i.GetMedianFPSInstance()); }

        public static void LogLowestFPS(string toolName)
        {
            var i = Instance;
            // Rate and tool share one text value, such as "42 None" when no tool is known.
            if (i != null) LogEvent("Performance-FPS-Lowest", "Session Lowest FPS", i.GetLowestFPSInstance() + " " + (string.IsNullOrEmpty(toolName) ? "None" : toolName));
        }

        /// <summary>
        /// Without an instance these two return 0 and 60, the same as a tracker that has finished
        /// no interval.
        /// </summary>
        public static int GetMedianFPS() => Instance?.GetMedianFPSInstance() ?? 0;
        public static int GetLowestFPS() => Instance?.GetLowestFPSInstance() ?? 60;
        public static void StartFPSLog() => Instance?.StartFPSLogInstance();
        public static void StopFPSLog() => Instance?.StopFPSLogInstance();

        /// <summary>The app goes to the background: the session's mean, and in the salon its lowest frame rate with the selected tool.</summary>
        protected override void OnAppPause(bool paused)
        {
            if (!paused) return;
            LogMedianFPS();
            var salon = Vandra.Game.Game.Instance;
            if (salon != null) LogLowestFPS(salon.toolManager != null ? salon.toolManager.selectedToolType.ToString() : null);
        }
    }
}
