/*
 * Runs the services around the game: start-screen tiles, web pages, the parental lock, the
 * promotion and the audio fades. The game calls Facade, which finds or makes the one Controller
 * and forwards to it; the host answers by method name through OnHostCall. State and the product's
 * flags decide which tiles may show. Starting counts the launch, registers the settings and loads
 * the service; its completion loads the promotion, and that completion shows the promotion's tile.
 * Without product information these steps are skipped. Native checks each page's address before
 * handing it to the host.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Text.Json.Nodes;
using Vandra.Engine;
using Vandra.Game;
using VandraPlatform;

namespace VandraQuesk
{
    /// <summary>
    /// Visible and SansPromoVisible both count as shown for the settings and parents' tiles; the
    /// promotion's tile needs Visible itself.
    /// </summary>
    public enum ControllerState { Unknown = 0, Starting = 1, Started = 2, Visible = 3, SansPromoVisible = 4, Hidden = 5 }
    public enum DeviceAspectRatioType { Normal = 0, ExtraTall = 1, ExtraWide = 2 }

    public struct EdgeInsets
    {
        public float top, left, bottom, right;
        /// <summary>
        /// The order is top, left, bottom, right. All four are floats, so swapped arguments would
        /// compile without complaint.
        /// </summary>
        public EdgeInsets(float top, float left, float bottom, float right) { this.top = top; this.left = left; this.bottom = bottom; this.right = right; }
    }

    /// <summary>
    /// The services' diagnostics channel. Its lines are counted and dropped: they may name addresses and answers,
    /// which the log never shows.
    /// </summary>
    public static class DebugUtil
    {
        /// <summary>
        /// Raised through Interlocked, so lines reported from several threads at once are each
        /// counted.
        /// </summary>
        private static int _lines;
        public static int Lines => _lines;
        public static void Log(string text) => System.Threading.Interlocked.Increment(ref _lines);
        public static void LogError(string text) => System.Threading.Interlocked.Increment(ref _lines);
        public static void LogWarning(string text) => System.Threading.Interlocked.Increment(ref _lines);
        public static void LogException(Exception e) => System.Threading.Interlocked.Increment(ref _lines);
        public static void LogWithCallerInfo(string text) => System.Threading.Interlocked.Increment(ref _lines);
    }

    /// <summary>The settings page's registry.</summary>
    public static class AndroidSettings
    {
        /// <summary>
        /// Type is written as a number into the JSON given to the host: 1 for a toggle, 2 for a
        /// string, 3 for a toggle with an alert. Changing a number changes what the settings page
        /// receives.
        /// </summary>
        public class Setting { public string Name; public virtual int Type => 0; public virtual object Default => null; }
        public sealed class ToggleSetting : Setting { public bool DefaultValue; public override int Type => 1; public override object Default => DefaultValue; }
        public sealed class StringSetting : Setting { public string DefaultValue; public override int Type => 2; public override object Default => DefaultValue; }
        public sealed class ToggleAlertSetting : Setting { public bool DefaultValue; public override int Type => 3; public override object Default => DefaultValue; }

        /// <summary>
        /// The dictionary finds a setting by its case-sensitive name, and the list keeps the order
        /// of first registration, which a dictionary does not promise. Both must hold the same
        /// names, as GetSettingsString looks up each listed one.
        /// </summary>
        private sealed class Registry { public readonly Dictionary<string, Setting> settings = new Dictionary<string, Setting>(StringComparer.Ordinal); public readonly List<string> order = new List<string>(); }
        private static readonly RuntimeLocal<Registry> _registry = new RuntimeLocal<Registry>(() => new Registry());

        public static Dictionary<string, Setting> settingsDictionary => _registry.Value.settings;

        /// <summary>
        /// Affects only the diagnostic count in RegisterSetting; a setting registered from
        /// elsewhere is still taken.
        /// </summary>
        internal static bool CalledFromController;

        public static void RegisterSetting(Setting setting)
        {
            if (setting?.Name == null) return;
            if (!CalledFromController) DebugUtil.Log("AndroidSettings.RegisterSetting called from outside of Controller");
            var r = _registry.Value;
            // Must be tested before the assignment below. Registering a name again replaces the
            // setting but keeps its place, so it is listed once.
            if (!r.settings.ContainsKey(setting.Name)) r.order.Add(setting.Name);
            r.settings[setting.Name] = setting;
        }

        public static bool IsEmpty() => _registry.Value.settings.Count == 0;

        public static string GetSettingsString()
        {
            var r = _registry.Value;
            var a = new JsonArray();
            foreach (var name in r.order)
            {
                var s = r.settings[name];
                var o = new JsonObject { ["Name"] = s.Name, ["Type"] = s.Type };
                // Only booleans and strings are carried over; a null default becomes a JSON null.
                // A toggle "x" that is on gives {"Name":"x","Type":1,"DefaultValue":true}.
                o["DefaultValue"] = s.Default switch { bool b => JsonValue.Create(b), string t => JsonValue.Create(t), _ => null };
                a.Add(o);
            }
            string json = a.ToJsonString();
            DebugUtil.Log("AndroidSettings - ShowSettings. Deserialized JSON string: " + json);
            return json;
        }

        /// <summary>
        /// Empties both collections, since a name left in the order list would make
        /// GetSettingsString fail on its lookup.
        /// </summary>
        internal static void Clear() { _registry.Value.settings.Clear(); _registry.Value.order.Clear(); }
    }

    /// <summary>The game-side face of the host: the page and tile flags and the calls that open pages.</summary>
    public sealed class Native : Behaviour
    {
        /// <summary>
        /// Controller sets the promotion and parents' flags around those pages and reads them on
        /// resume to tell whether a page still covers the game.
        /// </summary>
        public bool isWebViewVisible, isPromoWebViewVisible, isParentsWebViewVisible;
        /// <summary>
        /// Set by Controller along with the tile content; isPromoTileVisible also decides whether a
        /// tap on the promotion counts.
        /// </summary>
        public bool isSettingsTileVisible, isParentsTileVisible, isPromoTileVisible;
        public bool SettingsTileReady, ParentsTileReady, ParentsWebViewReady, PromoTileReady, PromoWebViewReady;
        public string SettingsTileError, ParentsTileError, ParentsWebViewError, PromoTileError, PromoWebViewError;

        private static IHost Host => HostBridge.Host;

        /// <summary>Opens a page through the host; a URL that is not https (or is refused) opens nothing and is answered as a failed page.</summary>
        public bool OpenWebView(string url, string willAppear, string didDisappear, bool first, bool second, bool third)
        {
            if (!UrlPolicy.TryParseHttps(url, out var uri, out string reason))
            {
                Log.Warning("A page was not opened: " + reason + ".");
                // Reports the refusal through the callback that a closing page would use. For the
                // parents' and promotion pages, "error" makes Controller reload the tile, and the
                // audio is faded back in as after a normal close.
                if (!string.IsNullOrEmpty(didDisappear)) HostBridge.Send(HostBridge.ServicesObject, didDisappear, "error");
                return false;
            }
            // Passes on the parsed address and not the text received, so the host opens the
            // address that was checked.
            Host.OpenWebView(uri.AbsoluteUri, willAppear, didDisappear, first, second, third);
            return true;
        }

        /// <summary>
        /// The callback names here and in the next two methods come back through
        /// Controller.OnHostCall and must match its cases exactly, or the page's opening and
        /// closing go unnoticed.
        /// </summary>
        public bool OpenParentsWebView(string url) => OpenWebView(url, "InvokeOnParentsWebViewWillAppear", "InvokeOnParentsWebViewDidDisappear", true, true, true);
        public bool OpenPromoWebView(string url) => OpenWebView(url, "InvokeOnPromoWebViewWillAppear", "InvokeOnPromoWebViewDidDisappear", true, false, true);
        public bool OpenOtherWebView(string url) => OpenWebView(url, "InvokeOnWebViewWillAppear", "InvokeOnWebViewDidDisappear", false, true, true);

        public void ShowSettings(string settingsJson, ProductInfo pi)
        {
            // Only Android product information carries the SDK level needed below; for another
            // kind, or null, no page opens.
            if (!(pi is AndroidProductInfo api)) return;
            // Release is passed as an empty string and any other mode by its name; the analytics
            // mode follows the same rule.
            string promoMode = pi.CrossPromoAPI == PromoAPIMode.Release ? "" : pi.CrossPromoAPI.ToString();
            string analyticsMode = pi.MixpanelMode == AnalyticsMode.Release ? "" : pi.MixpanelMode.ToString();
            string sdk = api.MinSdkVersion + "/" + AndroidProductInfo.TargetSdkVersion;
            string tail = "";
            string parents = pi.ParentsUrl ?? "";
            // Takes what follows the marker: in "/for-parents/abc" it is found at 1 and the tail
            // is "abc". An address without the marker gives an empty tail.
            int at = parents.IndexOf("for-parents/", StringComparison.Ordinal);
            if (at > 0) tail = parents.Substring(at + "for-parents/".Length);
            DebugUtil.Log("Showing settings with params crosspromomode: " + promoMode + ", analyticsMode: " + analyticsMode + ", sdk: " + sdk + ", parentsUrl: " + tail);
            Host.ShowSettings(settingsJson, VandraQuesk.Version.Current, promoMode, analyticsMode, sdk, tail);
        }
    }

    /// <summary>
    /// The services' hub: one object per run, kept across scene loads, whose children carry analytics, the web
    /// service, the promotion, the parents' and settings tiles and the host face. It shows the start-screen tiles,
    /// answers the host's callbacks, puts the parental lock in front of the grown-ups' pages and fades the game's
    /// audio around pages and movies.
    /// </summary>
    public sealed class Controller : Behaviour, IHostReceiver
    {
        /// <summary>
        /// A box around the reference: RuntimeLocal hands out the box, and the code changes the
        /// field inside it.
        /// </summary>
        private sealed class Slot { public Controller instance; }
        private static readonly RuntimeLocal<Slot> _slot = new RuntimeLocal<Slot>(() => new Slot());

        public static string PlayerPrefsNumberOfLaunchesKey = "numberOfLaunches";
        public static string MixPanelPropertyNumberOfLaunchesCountKey = "count";
        private sealed class QuitFlag { public bool quitting; }
        private static readonly RuntimeLocal<QuitFlag> _quit = new RuntimeLocal<QuitFlag>(() => new QuitFlag());
        /// <summary>
        /// Once true, Instance makes no new controller and Facade treats the services as absent.
        /// </summary>
        public static bool IsQuitting { get => _quit.Value.quitting; set => _quit.Value.quitting = value; }

        public bool IsVideoPlaying;
        private Analytics m_Analytics;
        private Native m_Native;
        private Settings m_Settings;
        private Parents m_Parents;
        private Promo m_Promo;
        private Service m_Service;
        private ProductInfo m_ProductInfo;
        /// <summary>
        /// Kept apart from m_ProductInfo because null is a valid result of the lookup and must not
        /// cause another one.
        /// </summary>
        private bool m_ProductInfoLooked;
        public bool CloseButtonVisible;
        public ControllerState State = ControllerState.Unknown;

        public event Action OnPromoWebViewWillAppear, OnPromoWebViewDidDisappear, OnParentsWebViewWillAppear, OnParentsWebViewDidDisappear,
            OnWebViewDidDisappear, OnWebViewDidAppear, OnVideoDidDisappear, OnVideoDidAppear, OnCloseButtonClicked;
        public event Action<string> OnWebNavigation;
        public event Action<string> DeferOpenWebView;
        internal bool HasDeferListeners => DeferOpenWebView != null;

        /// <summary>
        /// Raised on resume while the page is still open, and used up when that page closes.
        /// </summary>
        public bool ShouldReloadPromoAfterWebViewClose, ShouldReloadParentsAfterWebViewClose;

        /// <summary>
        /// The fade now in charge of the listener's volume; StopFade ends it before another begins.
        /// </summary>
        private Routine _audioFade;

        /// <summary>The controller, made on first use while the game runs (none once the app quits).</summary>
        public static Controller Instance
        {
            get
            {
                var s = _slot.Value;
                // A destroyed controller can still be referenced here, so a null check alone would
                // hand out a dead one.
                if (s.instance != null && s.instance.IsAlive) return s.instance;
                if (IsQuitting || Runtime.Current == null || !Application.isPlaying) return null;
                // The slot is filled only after Make returns. A component that asked for Instance
                // while being created there would find none and start a second controller.
                s.instance = Make();
                return s.instance;
            }
        }

        /// <summary>The controller if one is alive; never makes one.</summary>
        public static Controller Existing { get { var c = _slot.Value.instance; return c != null && c.IsAlive ? c : null; } }

        /// <summary>
        /// Builds the object tree and fills the fields before registering with the host bridge,
        /// because the host callbacks use m_Native, m_Analytics and the others without null checks.
        /// </summary>
        private static Controller Make()
        {
            var root = new SceneObject("VandraQuesk");
            Runtime.KeepAcrossLoads(root);
            var c = root.AddComponent<Controller>();
            c.m_Analytics = SceneObject.Create("Analytics", root.transform).AddComponent<Analytics>();
            SceneObject.Create("Lock", root.transform);
            c.m_Parents = SceneObject.Create("Parents", root.transform).AddComponent<Parents>();
            c.m_Promo = SceneObject.Create("Promo", root.transform).AddComponent<Promo>();
            c.m_Native = SceneObject.Create("Native", root.transform).AddComponent<Native>();
            c.m_Service = SceneObject.Create("Service", root.transform).AddComponent<Service>();
            c.m_Settings = SceneObject.Create("Settings", root.transform).AddComponent<Settings>();
            // Sits on the kept root, so the session's frame-rate figures carry on across scene
            // loads.
            root.AddComponent<MixpanelEventTracking>();
            HostBridge.Register(HostBridge.ServicesObject, c);
            return c;
        }

        protected override void OnDestroyed()
        {
            HostBridge.Unregister(HostBridge.ServicesObject, this);
            // Clears the slot only if it still holds this controller, so that a late destruction
            // does not drop a newer one.
            if (_slot.Value.instance == this) _slot.Value.instance = null;
        }

        /// <summary>
        /// These accessors only hand out what Make stored; reading them creates nothing.
        /// </summary>
        public Analytics AnalyticsOrNull => m_Analytics;
        public Native NativeOrNull => m_Native;
        public Service ServiceOrNull => m_Service;
        public Promo PromoOrNull => m_Promo;
        public Parents ParentsOrNull => m_Parents;
        public Settings SettingsOrNull => m_Settings;

        /// <summary>The product information of the app's bundle id on the active store; none for an unknown id (then the services stay off).</summary>
        public ProductInfo ProductInfoOrNull
        {
            get
            {
                // The lookup runs once and its failure is remembered too, so the host is asked
                // once and the warning appears once.
                if (!m_ProductInfoLooked)
                {
                    m_ProductInfoLooked = true;
                    string id = "";
                    // If the host throws, the id stays empty and the lookup goes on with that.
                    try { id = HostBridge.Host.GetAppBundleId(); } catch (Exception) { }
                    m_ProductInfo = PlatformUtil.GetActiveProductInfo(id);
                    if (m_ProductInfo == null) Log.Warning($"No product information for the bundle id '{id}' on {PlatformUtil.ActivePlatform}; the services stay off.");
                }
                return m_ProductInfo;
            }
        }

        // ---- enabled flags ----
        public bool SettingsEnabled => ProductInfoOrNull is AndroidProductInfo a && a.SettingsEnabled;
        /// <summary>
        /// Needs both the product's flag and the user's switch. A switch that was not saved yet
        /// reads as 1, so it counts as on, and it is read afresh each time so that a change takes
        /// effect at the next check.
        /// </summary>
        public bool ParentsEnabled => ProductInfoOrNull is ProductInfo p && p.ParentsEnabled && Prefs.GetInt(Parents.ParentsPrefsKey, 1) != 0;
        public bool PromoEnabled => ProductInfoOrNull is ProductInfo p && p.PromoEnabled && Prefs.GetInt(Promo.PromoPrefsKey, 1) != 0;
        private bool Shown => State == ControllerState.Visible || State == ControllerState.SansPromoVisible;

        // ---- start, show, hide ----
        public void OnApplicationStart()
        {
            // State has left Unknown after the first call, so a launch is counted once, even
            // though ShowGUI calls this again each time.
            if (State != ControllerState.Unknown) return;
            State = ControllerState.Starting;
            // State still moves on without product information, so later calls do not repeat the
            // attempt.
            if (ProductInfoOrNull == null) { State = ControllerState.Started; return; }
            if (!Prefs.HasKey(PlayerPrefsNumberOfLaunchesKey)) Prefs.SetInt(PlayerPrefsNumberOfLaunchesKey, 0);
            // On a first run the stored value is 0, so 1 is saved and sent with the start event.
            int launches = Prefs.GetInt(PlayerPrefsNumberOfLaunchesKey, 0) + 1;
            Prefs.SetInt(PlayerPrefsNumberOfLaunchesKey, launches);
            Prefs.Save();
            m_Analytics.TrackEvent(MixpanelConstants.EventAppStarted, new Dictionary<string, object> { [MixPanelPropertyNumberOfLaunchesCountKey] = launches });
            m_Analytics.TimeEvent(MixpanelConstants.EventAppClosed);
            RegisterSettings();
            SettingsContentOn();
            m_Promo.Clear();
            m_Promo.OnComplete = OnPromoComplete;
            m_Promo.OnError = OnPromoError;
            m_Service.Clear();
            // The handlers are set before Load, since a load that ended at once would otherwise
            // have nobody to report to.
            m_Service.OnComplete = OnServiceComplete;
            m_Service.OnError = OnServiceError;
            if (ParentsEnabled) ParentsContentOn();
            if (PromoEnabled) m_Service.Load();
            // The tiles are still off at this point; they appear when ShowGUI moves State to one
            // of the shown values and reloads them.
            State = ControllerState.Started;
        }

        public void ShowGUI(bool animated, bool hidePromo)
        {
            OnApplicationStart();
            // Set before the reloads, because each of them reads State to decide between showing
            // and hiding.
            State = hidePromo ? ControllerState.SansPromoVisible : ControllerState.Visible;
            if (ProductInfoOrNull == null) return;
            ReloadParents(false);
            ReloadSettings();
            ReloadPromo(false);
        }

        public void HideGUI(bool animated)
        {
            // Set first, so that a promotion which finishes loading later finds the state no
            // longer Visible and leaves its tile off.
            State = ControllerState.Hidden;
            if (ProductInfoOrNull == null) return;
            SettingsContentOff();
            ParentsContentOff();
            PromoContentOff();
        }

        private void RegisterSettings()
        {
            if (!(ProductInfoOrNull is AndroidProductInfo a) || a.Settings == null) return;
            // The finally below lowers the flag again even if a registration throws.
            AndroidSettings.CalledFromController = true;
            try
            {
                foreach (var s in a.Settings)
                {
                    if (s == null || s.Key == null) continue;
                    // Switches for the parents' and promotion areas are left out when the product
                    // does not offer the area, so the page shows no control without effect.
                    if (s.Key == Parents.ParentsPrefsKey && !a.ParentsEnabled) continue;
                    if (s.Key == Promo.PromoPrefsKey && !a.PromoEnabled) continue;
                    // Only the word "true" turns a toggle on, with any case and outer spaces: "
                    // True " is on, while "1", "yes" and null are off.
                    bool yes = string.Equals((s.DefaultValue ?? "").Trim(), "true", StringComparison.OrdinalIgnoreCase);
                    switch (s.Type)
                    {
                        case VandraSettingType.Toggle: AndroidSettings.RegisterSetting(new AndroidSettings.ToggleSetting { Name = s.Key, DefaultValue = yes }); break;
                        case VandraSettingType.ToggleAlert: AndroidSettings.RegisterSetting(new AndroidSettings.ToggleAlertSetting { Name = s.Key, DefaultValue = yes }); break;
                        // A string setting keeps its default text as given, without trimming, and
                        // may be null.
                        case VandraSettingType.String: AndroidSettings.RegisterSetting(new AndroidSettings.StringSetting { Name = s.Key, DefaultValue = s.DefaultValue }); break;
                    }
                }
            }
            finally { AndroidSettings.CalledFromController = false; }
        }

        // ---- content rules ----
        private void SettingsContentOn()
        {
            // With an empty registry the settings page would have nothing to list, so its tile is
            // not shown.
            if (!SettingsEnabled || AndroidSettings.IsEmpty()) return;
            if (!Shown) { DebugUtil.Log("ControllerState not right for showing settings: " + State); return; }
            m_Native.isSettingsTileVisible = true;
            m_Settings.TurnContentOn(true);
        }

        private void SettingsContentOff()
        {
            if (!SettingsEnabled) return;
            m_Native.isSettingsTileVisible = false;
            m_Settings.TurnContentOff(true);
        }

        private void ParentsContentOn()
        {
            // The checks are made here and not in the callers, so start, reload, completion and
            // resume can all call this without testing the state themselves.
            if (!ParentsEnabled) return;
            if (!Shown) { DebugUtil.Log("ControllerState not right for showing Parents: " + State); return; }
            m_Native.isParentsTileVisible = true;
            m_Parents.TurnContentOn(true);
        }

        private void ParentsContentOff()
        {
            // Runs without asking ParentsEnabled, because the user may have just switched the area
            // off while its tile was still up.
            m_Native.isParentsTileVisible = false;
            m_Parents.TurnContentOff(true);
        }

        private void PromoContentOn()
        {
            // Turns the content off instead of just returning, so a tile shown before the user
            // switched promotions off is taken down.
            if (!PromoEnabled) { PromoContentOff(); return; }
            // SansPromoVisible stops here: the other tiles may show in that state, but not this
            // one.
            if (State != ControllerState.Visible) { DebugUtil.Log("ControllerState is not Visible. Promo cant turn content on."); return; }
            // Shows nothing until the promotion itself has finished and the service has its data;
            // OnPromoComplete calls again when that happens.
            if (m_Promo.State != PromoState.Complete || m_Service.PromoData == null) return;
            // Counts an impression each time the tile is turned on here, including a return from
            // the background with data still fresh.
            m_Analytics.TrackEvent(MixpanelConstants.EventXPromoImpressionIconOnHomeScreen, PromoProperties(m_Service.PromoData));
            m_Native.isPromoTileVisible = true;
            m_Promo.TurnContentOn(true);
        }

        private void PromoContentOff()
        {
            m_Native.isPromoTileVisible = false;
            m_Promo.TurnContentOff(true);
        }

        /// <summary>
        /// Needs promotion data that is not null, which PromoContentOn checks first. A null field
        /// stays in the dictionary and is sent as a JSON null.
        /// </summary>
        internal static Dictionary<string, object> PromoProperties(ServicePromoData p) => new Dictionary<string, object>
        {
            ["image_url"] = p.ImageUrl, ["page_url"] = p.PageUrl, ["campaign_id"] = p.CampaignId, ["campaign_name"] = p.CampaignName, ["promo_id"] = p.PromoId,
        };

        public void ReloadSettings()
        {
            if (!SettingsEnabled) { DebugUtil.Log("Settings not enabled"); return; }
            if (!Shown) SettingsContentOff(); else SettingsContentOn();
        }

        public void ReloadParents(bool force)
        {
            if (!Shown) { ParentsContentOff(); return; }
            // A forced reload, as after a failed page, forgets the last error before the tile is
            // tried again.
            if (force) m_Parents.Error = null;
            ParentsContentOn();
        }

        public void ReloadPromo(bool force)
        {
            if (Prefs.GetInt(Promo.PromoPrefsKey, 1) == 0) return;
            // Covers SansPromoVisible too, so showing the screen without promotions removes a tile
            // left from before.
            if (State != ControllerState.Visible) { PromoContentOff(); return; }
            // without an endpoint there is nothing to fetch again (the settings do not change while the app runs)
            if (m_Service.State == ServiceState.Error && m_Service.NoEndpoint) { PromoContentOff(); return; }
            // Measured in real time since the service's timestamp. Data fetched at 100 s is shown
            // again at 215 s, being 115 s old, and fetched anew at 221 s, being 121 s old.
            bool stale = Time.realtimeSinceStartup - m_Service.Timestamp > 120f;
            if (stale || force)
            {
                // Both are cleared before loading so the former promotion is not taken for the new
                // one; the tile returns through OnServiceComplete and OnPromoComplete.
                m_Promo.Clear();
                m_Service.Clear();
                if (PromoEnabled) m_Service.Load();
            }
            else PromoContentOn();
        }

        // ---- service and promotion callbacks ----
        public void OnServiceComplete(Service s) => m_Promo.Load();
        /// <summary>
        /// Hides the promotion's tile and leaves the settings and parents' tiles alone, as they do
        /// not depend on the service.
        /// </summary>
        public void OnServiceError(Service s) { DebugUtil.Log("Controller.OnServiceError: " + s?.Error); PromoContentOff(); }
        /// <summary>
        /// Goes through PromoContentOn, which checks State again, since the screen may have been
        /// hidden while the promotion was loading.
        /// </summary>
        public void OnPromoComplete(Promo p, string message) => PromoContentOn();
        public void OnPromoError(Promo p, string message) { DebugUtil.Log("Controller.OnPromoError: " + message); PromoContentOff(); }
        public void OnParentsComplete() => ParentsContentOn();
        public void OnParentsError(string error) { DebugUtil.Log("Controller.OnParaentsError: " + error); ParentsContentOff(); }

        // ---- host callbacks ----
        public void OnHostCall(string method, string argument)
        {
            // The names are a contract with the host: those that Native hands out for pages must
            // have a case here, or the call ends in the warning.
            switch (method)
            {
                case "OnSettingsTap": OnSettingsTap(); break;
                case "OnParentsTap": OnParentsTap(); break;
                case "OnPromoTap": OnPromoTap(argument); break;
                case "OnParentsDeferred": OnParentsDeferred(argument); break;
                case "OnWebViewCustomLink": OnWebViewCustomLink(argument); break;
                case "OnAudioFocusChange": OnAudioFocusChange(argument); break;
                case "InvokeOnWebViewWillAppear": InvokeOnWebViewWillAppear(argument); break;
                case "InvokeOnWebViewDidDisappear": InvokeOnWebViewDidDisappear(argument); break;
                case "InvokeOnPromoWebViewWillAppear": InvokeOnPromoWebViewWillAppear(argument); break;
                case "InvokeOnPromoWebViewDidDisappear": InvokeOnPromoWebViewDidDisappear(argument); break;
                case "InvokeOnParentsWebViewWillAppear": InvokeOnParentsWebViewWillAppear(argument); break;
                case "InvokeOnParentsWebViewDidDisappear": InvokeOnParentsWebViewDidDisappear(argument); break;
                case HostBridge.VideoWillAppear: InvokeOnVideoWillAppear(); break;
                case HostBridge.VideoDidDisappear: InvokeOnVideoDidDisappear(argument); break;
                case "InvokeOnCloseButtonClicked": InvokeOnCloseButtonClicked(argument); break;
                // At most 64 characters of the name are logged, so a long or damaged one cannot
                // flood the log.
                default: Log.Warning("The services got an unknown host call '" + (method.Length > 64 ? method.Substring(0, 64) : method) + "'."); break;
            }
        }

        /// <summary>How many grown-ups' pages the lock let through (for the tests and the log).</summary>
        public int lockedPagesOpened;

        public void OnSettingsTap()
        {
            if (!SettingsEnabled) return;
            // The host's GUI is switched off while the lock is up, so its tiles take no further
            // taps. The callback must switch it on again for both outcomes.
            HostBridge.Host.ToggleGuiEnabled(false);
            m_Analytics.TrackEvent(MixpanelConstants.EventSettingsClicksHomeScreenIcon);
            ParentalLock.Show(ok =>
            {
                HostBridge.Host.ToggleGuiEnabled(true);
                // Sent before the test of ok, so refused attempts are counted as well, with
                // "unlocks" as "no".
                m_Analytics.TrackEvent("Lock Screen - Impression", new Dictionary<string, object> { ["unlocks"] = ok ? "yes" : "no", ["context"] = "settings" });
                if (!ok) return;
                // Read only after the lock is passed, so the page gets the registry as it is at
                // that moment.
                string settings = AndroidSettings.GetSettingsString();
                DebugUtil.Log("Showing settings for " + settings);
                lockedPagesOpened++;
                m_Native.ShowSettings(settings, ProductInfoOrNull);
            });
        }

        public void OnParentsTap()
        {
            if (!ParentsEnabled) return;
            // Follows the same steps as OnSettingsTap: GUI off, lock, GUI on, event, and then the
            // page only if the lock was passed.
            HostBridge.Host.ToggleGuiEnabled(false);
            m_Analytics.TrackEvent(MixpanelConstants.EventForParentsClicksHomeScreenIcon);
            ParentalLock.Show(ok =>
            {
                HostBridge.Host.ToggleGuiEnabled(true);
                m_Analytics.TrackEvent("Lock Screen - Impression", new Dictionary<string, object> { ["unlocks"] = ok ? "yes" : "no", ["context"] = "for parents" });
                if (!ok) return;
                lockedPagesOpened++;
                m_Native.OpenParentsWebView(ProductInfoOrNull?.ParentsUrl);
            });
        }

        /// <summary>Opens a grown-ups' page (parents'-style) behind the lock.</summary>
        public void OpenLockedPage(string url)
        {
            // Does not ask ParentsEnabled, as the page is named by the caller and not by the tile.
            // The attempt is tracked under the same context as the parents' tile.
            ParentalLock.Show(ok =>
            {
                m_Analytics.TrackEvent("Lock Screen - Impression", new Dictionary<string, object> { ["unlocks"] = ok ? "yes" : "no", ["context"] = "for parents" });
                if (!ok) return;
                lockedPagesOpened++;
                m_Native.OpenParentsWebView(url);
            });
        }

        public void OnPromoTap(string data)
        {
            DebugUtil.Log("Controller->OnPromoTap()");
            var p = m_Service.PromoData;
            // A tap can reach this after the tile was hidden or the promotion cleared; it is then
            // ignored and not tracked.
            if (p == null || State != ControllerState.Visible || !m_Native.isPromoTileVisible) return;
            m_Analytics.TrackEvent(MixpanelConstants.EventXPromoClicksHomeScreenIcon);
            m_Native.OpenPromoWebView(p.PageUrl);
        }

        public void OnParentsDeferred(string url)
        {
            // Listeners receive the product's own parents' address and not the one that came with
            // the call.
            if (DeferOpenWebView != null) DeferOpenWebView(ProductInfoOrNull?.ParentsUrl);
        }

        public void OnWebViewCustomLink(string url) => OnWebNavigation?.Invoke(url);
        public void OnAudioFocusChange(string message) { }

        /// <summary>
        /// Common to the page kinds: the promotion and parents' handlers raise their own event and
        /// then call this, so general subscribers hear of those pages too and the fade is started
        /// in one place.
        /// </summary>
        public void InvokeOnWebViewWillAppear(string data)
        {
            DebugUtil.Log("Received a call for InvokeOnWebViewWillAppear. " + data);
            OnWebViewDidAppear?.Invoke();
            PauseAudio();
        }

        public void InvokeOnWebViewDidDisappear(string data)
        {
            DebugUtil.Log("Received a call for InvokeOnWebViewDidDisappear. " + data);
            // Raised before the sound starts to return, so a subscriber runs while the listener is
            // still quiet.
            OnWebViewDidDisappear?.Invoke();
            ResumeAudio();
        }

        public void InvokeOnPromoWebViewWillAppear(string data)
        {
            DebugUtil.Log("Received a call for InvokeOnPromoWebViewWillAppear. " + data);
            // Set before the event, so a subscriber that asks already sees the page as visible.
            m_Native.isPromoWebViewVisible = true;
            OnPromoWebViewWillAppear?.Invoke();
            InvokeOnWebViewWillAppear(data);
        }

        public void InvokeOnPromoWebViewDidDisappear(string data)
        {
            // Reloads if the app was resumed while the page was open or if the page failed. The
            // flag is lowered first, so the next close does not reload again without a new reason.
            if (ShouldReloadPromoAfterWebViewClose || data == "error") { ShouldReloadPromoAfterWebViewClose = false; ReloadPromo(true); }
            m_Native.isPromoWebViewVisible = false;
            OnPromoWebViewDidDisappear?.Invoke();
            InvokeOnWebViewDidDisappear(data);
        }

        public void InvokeOnParentsWebViewWillAppear(string data)
        {
            DebugUtil.Log("Received a call for InvokeOnParentsWebViewWillAppear. " + data);
            m_Native.isParentsWebViewVisible = true;
            OnParentsWebViewWillAppear?.Invoke();
            InvokeOnWebViewWillAppear(data);
        }

        public void InvokeOnParentsWebViewDidDisappear(string data)
        {
            // The same rule as for the promotion, but the reload only clears the tile's error and
            // shows it again; nothing is fetched by this class.
            if (ShouldReloadParentsAfterWebViewClose || data == "error") { ShouldReloadParentsAfterWebViewClose = false; ReloadParents(true); }
            m_Native.isParentsWebViewVisible = false;
            OnParentsWebViewDidDisappear?.Invoke();
            InvokeOnWebViewDidDisappear(data);
        }

        public void InvokeOnVideoWillAppear()
        {
            DebugUtil.Log("InvokeOnVideoWillAppear");
            IsVideoPlaying = true;
            OnVideoDidAppear?.Invoke();
            // Takes the tiles down but leaves State as it is, so InvokeOnVideoDidDisappear can
            // tell from it whether to bring them back.
            if (ProductInfoOrNull != null) { PromoContentOff(); ParentsContentOff(); SettingsContentOff(); }
            PauseAudio();
        }

        public void InvokeOnVideoDidDisappear(string data)
        {
            DebugUtil.Log("InvokeOnVideoDidDisappear");
            IsVideoPlaying = false;
            OnVideoDidDisappear?.Invoke();
            if (State == ControllerState.Visible && ProductInfoOrNull != null) { ReloadParents(false); ReloadPromo(false); ReloadSettings(); }
            ResumeAudio();
        }

        public void InvokeOnCloseButtonClicked(string data)
        {
            DebugUtil.Log("InvokeOnCloseButtonClicked");
            OnCloseButtonClicked?.Invoke();
            // Set before Quit, so that game code running during the shutdown gets no controller
            // from Facade instead of making a new one.
            IsQuitting = true;
            Application.Quit();
        }

        public void ShowParentalLock(Action successAction, Action canceledOrFailedAction) { }

        // ---- audio ----
        /// <summary>Fades the listener out over 1 s (20 steps of 0.05), one frame from now; a fade under way is replaced. Fading in climbs back the same way.</summary>
        public void PauseAudio() { StopFade(); _audioFade = StartRoutine(Fade(true)); }
        public void ResumeAudio() { StopFade(); _audioFade = StartRoutine(Fade(false)); }

        /// <summary>
        /// Two routines writing the same volume would pull it both ways, so the old one is ended
        /// before PauseAudio or ResumeAudio starts another.
        /// </summary>
        private void StopFade() { if (_audioFade != null) StopRoutine(_audioFade); _audioFade = null; }

        private static IEnumerator Fade(bool outwards)
        {
            // The first step waits a frame, so a close followed straight away by an opening
            // replaces the fade before it has touched the volume.
            yield return null;
            if (outwards)
            {
                float v = 1f;
                // Repeated subtraction of 0.05 need not land exactly on 0. The margin of 0.0001
                // stops a tiny remainder from adding one more step, and the line after the loop
                // sets the exact value.
                do { v -= 0.05f; AudioListener.volume = Math.Max(0f, v); yield return new WaitForRealSeconds(0.05f); } while (v > 0f + 1e-4f);
                AudioListener.volume = 0f;
            }
            else
            {
                // from where the listener is: 0 after a fade-out, so a page or movie that opened before the services
                // existed does not dip the sound when it closes
                float v = Math.Clamp(AudioListener.volume, 0f, 1f);
                // At full volume there is nothing to climb, so the routine ends without writing to
                // the listener.
                if (v >= 1f) yield break;
                // The length depends on the starting volume: from 0 it takes 20 steps or about 1
                // s, from 0.4 it takes 12 steps or about 0.6 s.
                do { v += 0.05f; AudioListener.volume = Math.Min(1f, v); yield return new WaitForRealSeconds(0.05f); } while (v < 1f - 1e-4f);
                AudioListener.volume = 1f;
            }
        }

        // ---- pause and resume ----
        protected override void OnAppPause(bool paused)
        {
            // With no tiles showing there is nothing to take down or restore, so pauses during
            // play are ignored here.
            if (!Shown || ProductInfoOrNull == null) return;
            if (paused)
            {
                DebugUtil.Log("Controller: pausing");
                PromoContentOff();
                // With the parents' page open its tile is left alone; the resume below marks it
                // for a reload when the page closes.
                if (!m_Native.isParentsWebViewVisible) ParentsContentOff();
                return;
            }
            DebugUtil.Log("Controller: resuming");
            // The page still covers the game, so the listener is silenced at once; closing the
            // page then fades the sound in from 0.
            if (m_Native.isParentsWebViewVisible || m_Native.isPromoWebViewVisible) AudioListener.volume = 0f;
            // The reload is put off until the page closes, because the tile is behind it for now.
            if (m_Native.isParentsWebViewVisible) ShouldReloadParentsAfterWebViewClose = true;
            else if (ParentsEnabled) ParentsContentOn();
            else ParentsContentOff();
            // With no page open, a promotion that has an image address is refetched only when
            // older than 120 s. Missing data, or a null or empty image address, forces a fetch.
            if (m_Native.isPromoWebViewVisible) ShouldReloadPromoAfterWebViewClose = true;
            else if (!PromoEnabled) PromoContentOff();
            else if (m_Service.PromoData?.ImageUrl != null) ReloadPromo(string.IsNullOrEmpty(m_Service.PromoData.ImageUrl));
            else ReloadPromo(true);
            ReloadSettings();
        }

    }

    /// <summary>What the game calls on the services.</summary>
    public static class Facade
    {
        /// <summary>
        /// Held while a handler is added or removed, so finding the controller and changing its
        /// event happen as one step among the methods below.
        /// </summary>
        public static readonly object Lock = new object();
        public const string InAppPrefix = "[In App]-";

        private sealed class Info { public Dictionary<string, object> deviceInfo; }
        private static readonly RuntimeLocal<Info> _info = new RuntimeLocal<Info>(() => new Info());

        /// <summary>
        /// The first use may create the controller. It is null while quitting or when no runtime is
        /// playing, and the callers then do nothing or return a default.
        /// </summary>
        private static Controller C => Controller.IsQuitting ? null : Controller.Instance;

        /// <summary>The store name the services report ("Desktop").</summary>
        public static string PlatformName => PlatformUtil.ActivePlatform.ToString();

        public static void OnApplicationStart() => C?.OnApplicationStart();
        public static void ShowGUI(bool animated, bool hidePromo) => C?.ShowGUI(animated, hidePromo);
        public static void HideGUI(bool animated) => C?.HideGUI(animated);

        /// <summary>The device information, made on first request and kept for the run.</summary>
        public static Dictionary<string, object> DeviceInfo()
        {
            var i = _info.Value;
            // Kept after the first request, so a later resize is not reflected in the sizes or the
            // orientation; AspectRatioType reads the screen afresh.
            return i.deviceInfo ??= BuildDeviceInfo(HostBridge.Host, Screen.width, Screen.height, Screen.dpi);
        }

        /// <summary>The screen's proportion class, without building the dictionary (for per-frame and layout readers).</summary>
        public static DeviceAspectRatioType AspectRatioType() => AspectRatioTypeOf(Screen.width, Screen.height);

        public static DeviceAspectRatioType AspectRatioTypeOf(int width, int height)
        {
            // Without this a zero size would lead to a division by zero in the ratios below.
            if (width <= 0 || height <= 0) return DeviceAspectRatioType.Normal;
            bool portrait = height > width;
            // Short side over long side, below one half: 1080 by 2400 gives 0.45 and is ExtraTall,
            // 1080 by 1920 gives 0.5625 and is Normal. Exactly 0.5 is Normal. The cast avoids
            // whole-number division.
            if (portrait) return (float)width / height < 0.5f ? DeviceAspectRatioType.ExtraTall : DeviceAspectRatioType.Normal;
            // A square screen also comes here, as height is not greater than width; its ratio of 1
            // makes it Normal.
            return (float)height / width < 0.5f ? DeviceAspectRatioType.ExtraWide : DeviceAspectRatioType.Normal;
        }

        /// <summary>
        /// Takes the host and sizes as arguments and reads nothing from Screen. Each host call goes
        /// through one of the Safe helpers, so one failing call costs its own entry and not the
        /// whole dictionary.
        /// </summary>
        public static Dictionary<string, object> BuildDeviceInfo(IHost host, int width, int height, float dpi)
        {
            // The two are joined into the locale: "en" and "GB" give "en-GB", and a missing region
            // leaves "en-".
            string lang = Safe(host.GetLanguage, "en"), region = Safe(host.GetCountry, "");
            string bundle = Safe(host.GetAppBundleId, "");
            string orientation = height > width ? "Portrait" : "LandscapeLeft";
            // Analytics reads many of these keys by name and throws if one is gone. It also
            // expects "PlatformFeatures" to be a Dictionary<string, string>; with another type it
            // would report each feature as "false".
            return new Dictionary<string, object>
            {
                ["TotalMemory"] = SafeLong(host.TotalMemory),
                ["BundleId"] = bundle,
                ["BundleVersion"] = Safe(host.GetAppVersionName, ""),
                ["BundleVersionCode"] = SafeInt(host.GetAppVersionCode).ToString(System.Globalization.CultureInfo.InvariantCulture),
                ["InternetConnectionType"] = "WIFI",
                ["Language"] = lang,
                ["Region"] = region,
                ["TimeZone"] = Safe(host.GetTimeZone, "UTC"),
                ["Locale"] = lang + "-" + region,
                ["PreferredLanguages"] = new[] { lang + "-" + region },
                ["OperatingSystem"] = Safe(host.GetOperatingSystem, ""),
                ["OperatingSystemVersion"] = SafeInt(host.GetOSVersion).ToString(System.Globalization.CultureInfo.InvariantCulture),
                ["Platform"] = PlatformName,
                ["PlatformFeatures"] = new Dictionary<string, string>
                {
                    ["Accelerometer"] = "false", ["Gyroscope"] = "false", ["Location Service"] = "false", ["Vibration"] = "false",
                    ["Has Camera"] = SafeBool(host.HasCamera) ? "true" : "false",
                },
                ["ScreenDensity"] = dpi,
                ["ScreenOrientation"] = orientation,
                ["ScreenHeight"] = height,
                ["ScreenWidth"] = width,
                ["ScreenAdjustedHeight"] = height,
                ["ScreenAdjustedWidth"] = width,
                ["UrlScheme"] = bundle,
                ["VendorId"] = Safe(host.GetAndroidId, ""),
                ["VandraqueskSdkVersion"] = Version.Current,
                ["SafeAreaInsets"] = new EdgeInsets(0, 0, 0, 0),
                ["SafeAreaRect"] = new Rect(0, 0, width, height),
                ["AspectRatioType"] = AspectRatioTypeOf(width, height),
                ["AndroidDeviceArchitecture"] = Safe(host.GetArchitecture, ""),
                ["AndroidBoard"] = Safe(host.GetBoard, ""),
            };
        }

        /// <summary>
        /// Covers both a null answer and an exception. The three helpers below it have no fallback
        /// argument and return 0 or false when the call throws.
        /// </summary>
        private static string Safe(Func<string> f, string fallback) { try { return f() ?? fallback; } catch (Exception) { return fallback; } }
        private static long SafeLong(Func<long> f) { try { return f(); } catch (Exception) { return 0; } }
        private static int SafeInt(Func<int> f) { try { return f(); } catch (Exception) { return 0; } }
        private static bool SafeBool(Func<bool> f) { try { return f(); } catch (Exception) { return false; } }

        public static void TrackEvent(string eventName, bool addInAppPrefix) => TrackEvent(eventName, null, addInAppPrefix);

        public static void TrackEvent(string eventName, Dictionary<string, object> eventInfo, bool addInAppPrefix)
        {
            var a = C?.AnalyticsOrNull;
            if (a == null || eventName == null) return;
            // The prefix sets the game's events apart from the services' own, which Controller
            // sends through Analytics directly.
            a.TrackEvent(addInAppPrefix ? InAppPrefix + eventName : eventName, eventInfo);
        }

        /// <summary>
        /// The movie calls go straight to the host without touching the controller, so they work
        /// before the services exist.
        /// </summary>
        public static bool PlayIntroMovie(string filename) => HostBridge.Host.PlayIntroMovie(filename);
        public static bool PlayMovie(string path) => HostBridge.Host.PlayMovieAsView(path, Color.black, 0f, 0f, true);
        public static bool PlayMovieWithProperties(string path, Color background, float startTime, float aspect, bool isStreamingAsset)
            => HostBridge.Host.PlayMovieAsView(path, background, startTime, aspect, isStreamingAsset);
        public static void SendDetailsToCrashLytics(string str) => HostBridge.Host.SendDetailsToCrashLytics(str);

        /// <summary>
        /// Uses the promotion page's callbacks, so closing such a page raises the promotion events
        /// and an "error" reloads the promotion; OpenNativeWebView raises only the general page
        /// events.
        /// </summary>
        public static void OpenWebView(string url) => C?.NativeOrNull?.OpenPromoWebView(url);
        public static void OpenNativeWebView(string url) => C?.NativeOrNull?.OpenOtherWebView(url);
        /// <summary>Opens a grown-ups' page: behind the parental lock, as every way to those pages is.</summary>
        public static void OpenParentalLockedWebView(string url) => C?.OpenLockedPage(url);
        /// <summary>Shows the settings page: behind the parental lock, as every way to it is.</summary>
        public static void ShowSettings() => C?.OnSettingsTap();
        public static void CloseWebView() { }
        /// <summary>
        /// Only the parents' page counts; an open promotion page, a movie or the lock does not make
        /// this true.
        /// </summary>
        public static bool IsModalOpen() => C?.NativeOrNull?.isParentsWebViewVisible ?? false;
        public static bool IsParentalLockVisible() => ParentalLock.visible;
        public static bool isVideoVisible => C?.IsVideoPlaying ?? false;
        public static bool IsCrossPromoEnabled() => C?.PromoEnabled ?? false;
        public static bool IsAppInstalled(string bundleID) => C?.AnalyticsOrNull?.IsAppInstalled(bundleID) ?? false;
        public static VandraPlatform.Platform GetActivePlatform() => PlatformUtil.ActivePlatform;
        public static ProductInfo ProductInfo() => C?.ProductInfoOrNull;
        public static void SetUseAnimatedAutorotation(bool b) { }
        public static string GetFirebaseInstanceIdToken() => "";
        public static void TrackAdjustEvent(string token) => C?.AnalyticsOrNull?.TrackAdjustEvent(token);
        public static void TrackAdjustPurchaseEvent(string token, double revenue, string currency) => C?.AnalyticsOrNull?.TrackAdjustPurchaseEvent(token, revenue, currency);

        /// <summary>The host's remote configuration when the product lists remote-config entries, else empty.</summary>
        public static Dictionary<string, string> GetRemoteConfigs()
        {
            // A new dictionary for each call, so the caller may keep or change it.
            var result = new Dictionary<string, string>();
            var pi = C?.ProductInfoOrNull;
            if (pi == null || !pi.RemoteConfigEnabled) return result;
            try
            {
                using var doc = ServiceJson.Parse(HostBridge.Host.GetRemoteConfigs(), 64 * 1024);
                // A valid answer that is not a JSON object, such as an array, gives the empty
                // result.
                if (doc.RootElement.ValueKind != System.Text.Json.JsonValueKind.Object) return result;
                // Strings are stored without their quotes and other values as their JSON text, so
                // 5 becomes "5" and true becomes "true". A repeated name keeps its last value.
                foreach (var p in doc.RootElement.EnumerateObject())
                    result[p.Name] = p.Value.ValueKind == System.Text.Json.JsonValueKind.String ? p.Value.GetString() : p.Value.GetRawText();
            }
            catch (System.Text.Json.JsonException) { result.Clear(); }
            return result;
        }

        /// <summary>
        /// In this and the following pairs, a call made while there is no controller is dropped and
        /// not remembered. To unsubscribe, pass a delegate equal to the one subscribed, such as the
        /// same method on the same object.
        /// </summary>
        public static void SubscribePromoWebViewWillAppear(Action a) { lock (Lock) { var c = C; if (c != null) c.OnPromoWebViewWillAppear += a; } }
        public static void UnsubscribePromoWebViewWillAppear(Action a) { lock (Lock) { var c = C; if (c != null) c.OnPromoWebViewWillAppear -= a; } }
        public static void SubscribePromoWebViewDidDisappear(Action a) { lock (Lock) { var c = C; if (c != null) c.OnPromoWebViewDidDisappear += a; } }
        public static void UnsubscribePromoWebViewDidDisappear(Action a) { lock (Lock) { var c = C; if (c != null) c.OnPromoWebViewDidDisappear -= a; } }
        /// <summary>
        /// Raised for pages opened with the parents' callbacks, which includes those from
        /// OpenParentalLockedWebView, and before the general page event.
        /// </summary>
        public static void SubscribeParentsWebViewWillAppear(Action a) { lock (Lock) { var c = C; if (c != null) c.OnParentsWebViewWillAppear += a; } }
        public static void UnsubscribeParentsWebViewWillAppear(Action a) { lock (Lock) { var c = C; if (c != null) c.OnParentsWebViewWillAppear -= a; } }
        public static void SubscribeParentsWebViewDidDisappear(Action a) { lock (Lock) { var c = C; if (c != null) c.OnParentsWebViewDidDisappear += a; } }
        public static void UnsubscribeParentsWebViewDidDisappear(Action a) { lock (Lock) { var c = C; if (c != null) c.OnParentsWebViewDidDisappear -= a; } }
        /// <summary>
        /// Attached to OnWebViewDidAppear, which Controller raises when the host says a page is
        /// about to appear. It is raised for the promotion and parents' pages too.
        /// </summary>
        public static void SubscribeWebViewWillAppear(Action a) { lock (Lock) { var c = C; if (c != null) c.OnWebViewDidAppear += a; } }
        public static void UnsubscribeWebViewWillAppear(Action a) { lock (Lock) { var c = C; if (c != null) c.OnWebViewDidAppear -= a; } }
        /// <summary>
        /// Also raised for a page that was refused and did not open, as Native reports that case
        /// through the closing callback.
        /// </summary>
        public static void SubscribeWebViewDidDisappear(Action a) { lock (Lock) { var c = C; if (c != null) c.OnWebViewDidDisappear += a; } }
        public static void UnsubscribeWebViewDidDisappear(Action a) { lock (Lock) { var c = C; if (c != null) c.OnWebViewDidDisappear -= a; } }
        /// <summary>
        /// Handlers receive the text the host sends with OnWebViewCustomLink, passed on unchanged.
        /// </summary>
        public static void SubscribeWebNavigation(Action<string> a) { lock (Lock) { var c = C; if (c != null) c.OnWebNavigation += a; } }
        public static void UnsubscribeWebNavigation(Action<string> a) { lock (Lock) { var c = C; if (c != null) c.OnWebNavigation -= a; } }
        /// <summary>
        /// Handlers run when the host reports OnParentsDeferred; Controller.HasDeferListeners is
        /// true while at least one is attached.
        /// </summary>
        public static void SubscribeDeferOpenWebView(Action<string> a) { lock (Lock) { var c = C; if (c != null) c.DeferOpenWebView += a; } }
        public static void UnsubscribeDeferOpenWebView(Action<string> a) { lock (Lock) { var c = C; if (c != null) c.DeferOpenWebView -= a; } }
    }
}
