/*
 * Runs the game without a window so that tests can drive its services frame by frame and see what
 * they ask of the host. A ServicesRun installs its preferences, settings and host in static
 * places, builds a Runtime on the null platform and loads an empty scene. Tests then advance it
 * with Step or StepUntil, while the game's calls end up in the RecordingHost's lists or in
 * HostTiles. As that state is static, one run must be disposed before the next is created.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Threading;
using Vandra.Engine;
using Vandra.Game;
using VandraQuesk;
using Xunit;

// The services keep preferences and the process's settings: these tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Vandra.Services.Tests
{
    /// <summary>A host that records what the game asks of it and answers pages as the desktop does (appear, then disappear).</summary>
    public sealed class RecordingHost : IHost
    {
        /// <summary>
        /// Can be changed through the constructor callback of ServicesRun, which runs before the
        /// Runtime exists, so the game starts with the changed value.
        /// </summary>
        public string BundleId = HostDefaults.BundleId;
        public string Language = "en";
        public readonly List<string> OpenedPages = new List<string>();
        public readonly List<(string name, string props)> Events = new List<(string, string)>();
        public readonly List<string> Calls = new List<string>();
        public string SettingsShown;
        /// <summary>
        /// When false, a page is recorded but neither message is sent, so the game is left with a
        /// page that has not reported back.
        /// </summary>
        public bool AnswerPages = true;

        public string Name => "recording";
        public void ShowSettings(string settingsJson, string sdkVersion, string promoMode, string analyticsMode, string sdkLevels, string parentsUrlTail) => SettingsShown = settingsJson;
        /// <summary>
        /// The address is recorded before anything is sent, so it is listed even when the page goes
        /// unanswered. The two method names come from the caller, and both messages go out before
        /// this call returns.
        /// </summary>
        public void OpenWebView(string url, string willAppearMethod, string didDisappearMethod, bool first, bool second, bool third)
        {
            OpenedPages.Add(url);
            if (!AnswerPages) return;
            HostBridge.Send(HostBridge.ServicesObject, willAppearMethod, "");
            HostBridge.Send(HostBridge.ServicesObject, didDisappearMethod, "");
        }
        /// <summary>
        /// Each toggle leaves a text such as "ToggleSettings True" and also passes the value to
        /// HostTiles, because tests read the visible result from HostTiles.Current.
        /// </summary>
        public void ToggleSettings(bool on) { Calls.Add("ToggleSettings " + on); HostTiles.SetSettings(on); }
        public void ToggleGrownups(bool on) { Calls.Add("ToggleGrownups " + on); HostTiles.SetGrownups(on); }
        public void TogglePromo(bool on, string imageUrl) { Calls.Add("TogglePromo " + on); HostTiles.SetPromo(on, imageUrl); }
        public void ToggleGuiEnabled(bool enabled) { Calls.Add("ToggleGuiEnabled " + enabled); HostTiles.SetGuiEnabled(enabled); }
        public string GetRemoteConfigs() => "{}";
        public bool PlayIntroMovie(string fileName) => false;
        public bool PlayMovieAsView(string path, Color background, float startTime, float aspect, bool isStreamingAsset) => false;
        public void SendDetailsToCrashLytics(string text) { }
        public string GetAppBundleId() => BundleId;
        public string GetAppVersionName() => "1.2.3";
        /// <summary>
        /// An int here, but the promotion request must carry it as the string "10203".
        /// </summary>
        public int GetAppVersionCode() => 10203;
        public string GetAppDisplayName() => "Vandra Zuno";
        /// <summary>
        /// 8 GiB is 8,589,934,592, more than an int holds; the L suffix makes the multiplication
        /// run in long.
        /// </summary>
        public long TotalMemory() => 8L * 1024 * 1024 * 1024;
        public bool HasCamera() => false;
        public string GetInstalledAppsWithPackageNames(string appsJson) => HostDefaults.NoneInstalled(appsJson);
        public string GetLanguage() => Language;
        public string GetCountry() => "AT";
        public string GetTimeZone() => "Europe/Vienna";
        /// <summary>
        /// A recognisable marker: a test searches the log for this text, so a change here must be
        /// made there too.
        /// </summary>
        public string GetAndroidId() => "device-id-secret";
        public string GetOperatingSystem() => "Linux";
        public int GetOSVersion() => 6;
        public string GetArchitecture() => "x86_64";
        public string GetBoard() => "board";
        /// <summary>
        /// Null properties mark an event sent without any, so a search through the properties has
        /// to allow for null.
        /// </summary>
        public void TrackEvent(string name) => Events.Add((name, null));
        public void TrackEventWithProperties(string name, string propertiesJson) => Events.Add((name, propertiesJson));
        public void SetDistinctID(string id) { }
        public void RegisterSuperProperties(string propertiesJson) { }
        public void TrackAdjustEvent(string token) { }
        public void TrackAdjustPurchaseEvent(string token, double revenue, string currency) { }
        public void SaveImageToCameraRoll(ArraySegment<byte> png, string albumName) { }
        public void OpenPhotoLibrary() { }
        public void CopyAndScaleImage(string path) { }
        public void GoToSettings() { }
        public void OnApplicationPause(bool paused) { }
    }

    /// <summary>A headless run with an empty scene, the recording host and its own services settings.</summary>
    public sealed class ServicesRun : IDisposable
    {
        public readonly Runtime Runtime;
        public readonly RecordingHost Host = new RecordingHost();
        public readonly ServicesSettings Settings;
        /// <summary>
        /// The cast holds because the constructor builds the runtime on Platform.Null.
        /// </summary>
        public NullInput Input => (NullInput)Runtime.Platform.Input;

        /// <summary>
        /// The order matters: preferences, settings, host and lock direction are all in place
        /// before the scene is loaded, so nothing in the first scene sees values left by an earlier
        /// run.
        /// </summary>
        public ServicesRun(ServicesSettings settings = null, Action<RecordingHost> host = null, int width = 1280, int height = 720)
        {
            Log.WriteToConsole = false;
            Application.isPlaying = true;
            // A new in-memory store keeps preferences from passing between tests or reaching the
            // user's own.
            Prefs.UseStore(new MemoryPrefsStore());
            Prefs.DeleteAll();
            host?.Invoke(Host);
            var reg = new SceneRegistry();
            reg.Add("empty", 0, _ => { });
            Runtime = new Runtime(Platform.Null(width, height), reg);
            Settings = settings ?? new ServicesSettings();
            ServicesSettings.Current = Settings;
            HostBridge.Host = Host;
            // A fixed direction makes the parental lock predictable; Dispose puts the random
            // choice back.
            ParentalLock.RandomDirectionIndex = () => 0; // Right
            Runtime.LoadNow("empty");
        }

        public void Step(int frames = 1, float dt = 1f / 60f) { for (int i = 0; i < frames; i++) Runtime.Step(dt); }

        /// <summary>Steps until the condition holds or the real time runs out (network answers arrive in real time).</summary>
        public bool StepUntil(Func<bool> done, double seconds = 10)
        {
            var sw = Stopwatch.StartNew();
            // The condition is tested before the first step, so one that already holds costs no
            // frame. The time limit is looked at only between frames, so a slow frame can overrun
            // it.
            while (!done())
            {
                if (sw.Elapsed.TotalSeconds > seconds) return false;
                Runtime.Step(1f / 60f);
                // The pause gives network work time to proceed. Each turn adds about 16.7 ms of
                // game time for at least 2 ms of real time, so game time can run up to about eight
                // times faster than the clock.
                Thread.Sleep(2);
            }
            return true;
        }

        public Controller Controller => Controller.Instance;

        /// <summary>
        /// Only the lock's direction source is put back here; the store, settings and host are
        /// replaced by the next constructor.
        /// </summary>
        public void Dispose()
        {
            ParentalLock.RandomDirectionIndex = () => Rand.Range(0, 4);
            Runtime.Dispose();
        }
    }
}
