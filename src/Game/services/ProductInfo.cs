/*
 * Holds what is known of the app on each store and finds it by store, type, bundle id or
 * configuration id. PlatformUtil asks PlatformSettingsMultiplexer.Instance for a store's holder
 * and searches the holder's components. The first use of Instance calls BuildContent.MakeDefault,
 * which fills the Desktop slot alone from ServicesSettings and Application; other stores stay
 * empty until Set is called for them. Lookups of a single item answer null when nothing fits, and
 * also once _IsQuitting is set, so callers must check.
 */
using System;
using System.Collections.Generic;
using System.Text.RegularExpressions;
using Vandra.Engine;

namespace VandraPlatform
{
    /// <summary>The stores the game is built for. <see cref="Desktop"/> is this build's own store: the desktop app.</summary>
    public enum Platform
    {
        /// <summary>
        /// The numbers are indexes into the multiplexer's 32 slots, so a new store needs a number
        /// below 32 or Set will ignore it.
        /// </summary>
        Unknown = 0, iOS = 1, GooglePlay = 2, Kindle = 3, KindleFreeTime = 4, AmazonTeal = 5, SmartEducation = 6, Leapfrog = 7,
        Putao = 8, Thales = 9, WindowsStore = 10, WindowsPhone = 11, Bemobi = 12, Fingerprint = 13, Ziosk = 14, Panasonic = 15,
        SamsungStore = 16, Vanilla = 17, Timwe = 18, Appland = 19, Renxo = 20, Hatch = 21, Nextbook = 22, Turkcell = 23, LinuxServer = 24,
        Desktop = 25,
    }

    /// <summary>
    /// A store added to the enum needs its own arm here too; without one it falls to the last arm
    /// and gets "".
    /// </summary>
    public static class PlatformExtensions
    {
        /// <summary>The store's build symbol ("VANDRA_GOOGLE_PLAY"); "" for Unknown and values outside the table.</summary>
        public static string ToDefineSymbol(this Platform p) => p switch
        {
            Platform.iOS => "VANDRA_IOS",
            Platform.GooglePlay => "VANDRA_GOOGLE_PLAY",
            Platform.Kindle => "VANDRA_KINDLE",
            Platform.KindleFreeTime => "VANDRA_KINDLE_FREE_TIME",
            Platform.AmazonTeal => "VANDRA_AMAZON_TEAL",
            Platform.SmartEducation => "VANDRA_SMART_EDUCATION",
            Platform.Leapfrog => "VANDRA_LEAPFROG",
            Platform.Putao => "VANDRA_PUTAO",
            Platform.Thales => "VANDRA_THALES",
            Platform.WindowsStore => "VANDRA_WINDOWS_STORE",
            Platform.WindowsPhone => "VANDRA_WINDOWS_PHONE",
            Platform.Bemobi => "VANDRA_BEMOBI",
            Platform.Fingerprint => "VANDRA_FINGERPRINT",
            Platform.Ziosk => "VANDRA_ZIOSK",
            Platform.Panasonic => "VANDRA_PANASONIC",
            Platform.SamsungStore => "VANDRA_SAMSUNG_STORE",
            Platform.Vanilla => "VANDRA_VANILLA",
            Platform.Timwe => "VANDRA_TIMWE",
            Platform.Appland => "VANDRA_APPLAND",
            Platform.Renxo => "VANDRA_RENXO",
            Platform.Hatch => "VANDRA_HATCH",
            Platform.Nextbook => "VANDRA_NEXTBOOK",
            Platform.Turkcell => "VANDRA_TURKCELL",
            Platform.LinuxServer => "VANDRA_LINUX_SERVER",
            Platform.Desktop => "VANDRA_DESKTOP",
            _ => "",
        };
    }

    public enum AnalyticsMode { Unknown = 0, Debug = 1, Release = 2 }
    public enum PromoAPIMode { Unknown = 0, Local = 1, Debug = 2, Release = 3 }
    public enum VandraConfigType { String = 0, Boolean = 1, Number = 2 }
    /// <summary>
    /// The zero value is Toggle, not Unknown, so a VandraSetting made without a Type is a toggle.
    /// </summary>
    public enum VandraSettingType { Toggle = 0, String = 1, ToggleAlert = 2, Unknown = 3 }

    public sealed class VandraKVP { public string Key; public string Value; }
    public sealed class VandraRemoteConfig { public string Key; public VandraConfigType Type; public string DefaultValue; }
    /// <summary>
    /// The default is held as text whatever the Type; a toggle that starts on has "true".
    /// </summary>
    public sealed class VandraSetting { public string Key; public VandraSettingType Type; public string DefaultValue; }

    /// <summary>What the services layer knows of one app on one store.</summary>
    public class ProductInfo
    {
        /// <summary>
        /// Tried before the bundle id in GetSettingsForConfigurationIdOrBundleId.
        /// </summary>
        public string ConfigurationId;
        public string DisplayName;
        public string AnalyticsName;
        /// <summary>
        /// The bundle id that PlatformUtil compares, exactly and with regard to case.
        /// </summary>
        public string Identifier;
        public string Version;
        public string StoreUrl;
        /// <summary>
        /// MakeDefault leaves this empty, so HasScene answers false for the desktop app unless
        /// scenes are added later.
        /// </summary>
        public List<string> Scenes = new List<string>();
        /// <summary>The attribution app token: read from the services settings, never written in code.</summary>
        public string AdjustToken;
        public string DefineSymbols = "";
        public AnalyticsMode MixpanelMode;
        public bool ParentsEnabled = true;
        public string ParentsUrl;
        public bool PromoEnabled = true;
        public PromoAPIMode CrossPromoAPI;
        /// <summary>
        /// May be set to null; GetCustomValue then answers null, as it does for an unknown key.
        /// </summary>
        public VandraKVP[] CustomValues = Array.Empty<VandraKVP>();
        public VandraRemoteConfig[] RemoteConfig = Array.Empty<VandraRemoteConfig>();

        /// <summary>
        /// Anchored at the start but not at the end, so "1.2.3-beta" passes on its "1.2.3". "1"
        /// fails for want of a second part, and "01.2" fails because a dot must follow the leading
        /// 0.
        /// </summary>
        private static readonly Regex VersionPattern = new Regex(@"^(?:0|[1-9][0-9]*)(?:\.(0|[1-9][0-9]*))+", RegexOptions.CultureInvariant);

        /// <summary>Whether the text begins with a version number (numbers without leading zeros, at least two parts).</summary>
        public static bool CheckVersion(string input) => input != null && VersionPattern.IsMatch(input);

        public bool RemoteConfigEnabled => RemoteConfig != null && RemoteConfig.Length > 0;
        public bool HasScene(string scene) => Scenes != null && scene != null && Scenes.Contains(scene);

        /// <summary>
        /// With duplicate keys the first entry wins. A null answer can mean either no such key or
        /// an entry whose Value is null.
        /// </summary>
        public string GetCustomValue(string key)
        {
            if (CustomValues == null) return null;
            foreach (var kv in CustomValues) if (kv != null && kv.Key == key) return kv.Value;
            return null;
        }

        /// <summary>Whether this store has a settings page the services layer fills.</summary>
        public virtual bool HasSettingsPage => false;
    }

    /// <summary>Product information of the Android family of stores: adds the settings page and the build levels.</summary>
    public class AndroidProductInfo : ProductInfo
    {
        /// <summary>
        /// Static and writable: one value shared by all Android-family products, unlike the fields
        /// below.
        /// </summary>
        public static int TargetSdkVersion = 29;
        /// <summary>
        /// Stays -1 until a version code is given; MakeDefault gives none.
        /// </summary>
        public int VersionCode = -1;
        public int MinSdkVersion;
        public bool UseExpansionFile;
        public bool ForcePermissions;
        public string[] ForcedPermissions = Array.Empty<string>();
        public bool SettingsEnabled;
        public VandraSetting[] Settings = Array.Empty<VandraSetting>();
        public bool CrashlyticsEnabled;

        /// <summary>
        /// Says that the store has such a page, whatever SettingsEnabled holds.
        /// </summary>
        public override bool HasSettingsPage => true;
    }

    /// <summary>
    /// These add no members, but their types can be told apart by Get and GetAll.
    /// </summary>
    public class GooglePlayProductInfo : AndroidProductInfo { }
    public class iOSProductInfo : ProductInfo { }
    public class WindowsProductInfo : ProductInfo { }

    /// <summary>The desktop app's product information: it carries the settings page as the Android family does.</summary>
    public class DesktopProductInfo : AndroidProductInfo { }

    /// <summary>One store's settings object: the components (product information among them) of that store.</summary>
    public sealed class PlatformSettingsHolder
    {
        /// <summary>
        /// Written by PlatformSettingsMultiplexer.Set; Unknown until the holder is put in a slot.
        /// </summary>
        public Platform m_Platform;
        /// <summary>
        /// Order matters: the first component that fits is the one found by Get and by
        /// PlatformUtil.
        /// </summary>
        public readonly List<object> components = new List<object>();
        /// <summary>
        /// Derived types match too: Get&lt;ProductInfo&gt;() and Get&lt;AndroidProductInfo&gt;()
        /// both find a DesktopProductInfo.
        /// </summary>
        public T Get<T>() where T : class { foreach (var c in components) if (c is T t) return t; return null; }
        /// <summary>
        /// Builds a new list per call, so changing the result leaves the components as they were.
        /// </summary>
        public List<T> GetAll<T>() where T : class { var l = new List<T>(); foreach (var c in components) if (c is T t) l.Add(t); return l; }
    }

    /// <summary>The per-store settings objects, indexed by the store's number; made once per run from the build's content.</summary>
    public sealed class PlatformSettingsMultiplexer
    {
        /// <summary>
        /// A box around the instance, so that it can be replaced by writing a field of the slot's
        /// value.
        /// </summary>
        private sealed class Slot { public PlatformSettingsMultiplexer instance; }
        private static readonly RuntimeLocal<Slot> _slot = new RuntimeLocal<Slot>(() => new Slot());
        /// <summary>
        /// A plain static, not held in the slot. While it is true, Instance hides settings that
        /// were already made.
        /// </summary>
        public static bool _IsQuitting;

        /// <summary>
        /// Store numbers run up to 25, which leaves 26 to 31 free.
        /// </summary>
        private readonly PlatformSettingsHolder[] _settings = new PlatformSettingsHolder[32];

        /// <summary>The build's store settings (made on first use; none once the app quits).</summary>
        public static PlatformSettingsMultiplexer Instance
        {
            get
            {
                // Tested before the slot is touched, so that a late lookup during shutdown does
                // not build the settings anew.
                if (_IsQuitting) return null;
                var s = _slot.Value;
                return s.instance ??= BuildContent.MakeDefault();
            }
            // Setting null drops the settings, and the next read builds them again with the
            // service settings of that moment.
            set => _slot.Value.instance = value;
        }

        /// <summary>
        /// Without an argument this looks at GooglePlay, not at PlatformUtil.ActivePlatform, so
        /// pass the store when the desktop's settings are wanted. Numbers outside the array give
        /// null, as an empty slot does.
        /// </summary>
        public PlatformSettingsHolder Get(Platform p = Platform.GooglePlay)
        {
            int i = (int)p;
            return i >= 0 && i < _settings.Length ? _settings[i] : null;
        }

        public T GetComponent<T>(Platform p = Platform.GooglePlay) where T : class => Get(p)?.Get<T>();
        /// <summary>
        /// Gives an empty list, not null, for an empty slot, so the result can be looped over
        /// directly.
        /// </summary>
        public List<T> GetComponents<T>(Platform p = Platform.GooglePlay) where T : class => Get(p)?.GetAll<T>() ?? new List<T>();

        /// <summary>
        /// A number outside the array is ignored without a sign to the caller, and a null holder
        /// clears the slot. The holder is stamped with the store, so one placed under two stores
        /// keeps the later stamp.
        /// </summary>
        public void Set(Platform p, PlatformSettingsHolder holder)
        {
            int i = (int)p;
            if (i < 0 || i >= _settings.Length) return;
            if (holder != null) holder.m_Platform = p;
            _settings[i] = holder;
        }

        public void ForceRefresh() { }
    }

    public static class PlatformUtil
    {
        /// <summary>This build's store: the desktop app.</summary>
        public static Platform ActivePlatform => Platform.Desktop;

        public static ProductInfo GetActiveProductInfo(string bundleId) => GetActiveProductInfoAndPlatform(bundleId, ActivePlatform);

        /// <summary>
        /// Null covers several cases: the app is quitting, the store's slot is empty, the id is
        /// null, or no product has it.
        /// </summary>
        public static ProductInfo GetActiveProductInfoAndPlatform(string bundleId, Platform platform)
        {
            var holder = PlatformSettingsMultiplexer.Instance?.Get(platform);
            if (holder == null || bundleId == null) return null;
            foreach (var c in holder.components) if (c is ProductInfo pi && pi.Identifier == bundleId) return pi;
            return null;
        }

        public static ProductInfo GetSettingsForBundleId(string bundleId) => GetActiveProductInfo(bundleId);

        /// <summary>
        /// The configuration id wins when it matches; otherwise the bundle id is tried, even if a
        /// configuration id was given. With the default content "desktop" finds the product
        /// whatever the bundle id, null included.
        /// </summary>
        public static ProductInfo GetSettingsForConfigurationIdOrBundleId(string configurationId, string bundleId)
        {
            var holder = PlatformSettingsMultiplexer.Instance?.Get(ActivePlatform);
            if (holder != null && configurationId != null)
                foreach (var c in holder.components) if (c is ProductInfo pi && pi.ConfigurationId == configurationId) return pi;
            return GetSettingsForBundleId(bundleId);
        }
    }

    /// <summary>A version history: major.minor.build entries, the last is the current one.</summary>
    public sealed class VersionHistory
    {
        public readonly System.Version[] Versions;
        /// <summary>
        /// The full name System.Version is needed because this namespace has its own Version class.
        /// Parse throws on malformed text; for the static History that surfaces when the class is
        /// first used.
        /// </summary>
        public VersionHistory(params string[] versions)
        {
            Versions = new System.Version[versions.Length];
            for (int i = 0; i < versions.Length; i++) Versions[i] = System.Version.Parse(versions[i]);
        }
        /// <summary>
        /// Needs at least one entry: an empty history makes the index -1 and throws.
        /// </summary>
        public System.Version CurrentVersion => Versions[Versions.Length - 1];
        /// <summary>
        /// Needs entries of three parts or more, since ToString(3) throws for one such as "1.0".
        /// </summary>
        public string Current => CurrentVersion.ToString(3);
    }

    public static class Version
    {
        /// <summary>
        /// Nothing sorts the entries, so a new version must be added at the end to become the
        /// current one, which here is "2.0.14".
        /// </summary>
        public static readonly VersionHistory History = new VersionHistory(
            "1.0.0", "1.0.1", "1.1.0", "1.1.1", "1.3.0", "1.4.0", "1.5.0", "1.5.1", "1.5.2", "1.5.3",
            "2.0.0", "2.0.1", "2.0.2", "2.0.3", "2.0.4", "2.0.5", "2.0.6", "2.0.7", "2.0.8", "2.0.9", "2.0.10", "2.0.11", "2.0.12", "2.0.13", "2.0.14");
        public static string Current => History.Current;
    }

    public static class AndroidBuildProperties
    {
        public const int COMPILE_SDK_VERSION = 29;
        /// <summary>
        /// A separate literal from AndroidProductInfo.TargetSdkVersion, which also starts at 29;
        /// changing one leaves the other as it is.
        /// </summary>
        public const int TARGET_SDK_VERSION = 29;
        public const string BUILD_TOOLS_VERSION = "29.0.2";
        public const string GRADLE_PLUGIN_VERSION = "3.5.0";
        public const string GRADLE_VERSION = "5.4.1";
        public const string KOTLIN_VERSION = "1.3.50";
        public const string KOTLIN_COROUTINES_VERSION = "1.3.2";
    }

    /// <summary>
    /// The build's store settings: the desktop app's product information under its bundle id. Endpoints, tokens and the
    /// parents' page address come from the services settings (<see cref="VandraQuesk.ServicesSettings"/>), not from here.
    /// </summary>
    public static class BuildContent
    {
        /// <summary>
        /// Becomes the product's Identifier, so a lookup by bundle id must pass this same text.
        /// </summary>
        public const string DesktopBundleId = Vandra.Game.HostDefaults.BundleId;

        /// <summary>
        /// Makes a new object per call; Instance is what keeps it. The service settings are read
        /// here once, so replacing ServicesSettings.Current later does not alter a multiplexer
        /// already made.
        /// </summary>
        public static PlatformSettingsMultiplexer MakeDefault()
        {
            var m = new PlatformSettingsMultiplexer();
            var settings = VandraQuesk.ServicesSettings.Current;
            var desktop = new PlatformSettingsHolder();
            // Fields not named here keep their class defaults, such as a VersionCode of -1 and no
            // remote configuration.
            desktop.components.Add(new DesktopProductInfo
            {
                ConfigurationId = "desktop",
                DisplayName = Application.productName,
                AnalyticsName = "",
                Identifier = DesktopBundleId,
                Version = Application.version,
                StoreUrl = "",
                AdjustToken = settings.AdjustToken,
                MixpanelMode = settings.AnalyticsMode,
                ParentsEnabled = true,
                ParentsUrl = settings.ParentsUrl,
                PromoEnabled = true,
                CrossPromoAPI = settings.PromoMode,
                MinSdkVersion = 0,
                SettingsEnabled = true,
                Settings = new[]
                {
                    new VandraSetting { Key = "music_enabled", Type = VandraSettingType.Toggle, DefaultValue = "true" },
                    new VandraSetting { Key = "save_snapshots_enabled", Type = VandraSettingType.Toggle, DefaultValue = "true" },
                    new VandraSetting { Key = "parents_enabled", Type = VandraSettingType.Toggle, DefaultValue = "true" },
                    new VandraSetting { Key = "cross_promotion_enabled", Type = VandraSettingType.Toggle, DefaultValue = "true" },
                },
            });
            // Goes to slot 25 and sets the holder's m_Platform, which is why the holder is not
            // given a store above.
            m.Set(Platform.Desktop, desktop);
            return m;
        }
    }
}
