using System;
using System.Collections.Generic;
using System.IO;
using System.Text.Json;
using System.Text.Json.Serialization;
using Vandra.Engine;
using VandraPlatform;

namespace VandraQuesk
{
    /// <summary>
    /// The services' settings: endpoints, modes, tokens, limits and where local files go. They come from a JSON file
    /// beside the preferences (the desktop app reads it at start) and never from code, so no endpoint or token is
    /// compiled in. With the defaults nothing leaves the machine: no promotion endpoint (the promotion ends in Error
    /// and no tile shows) and analytics written to a local file.
    /// </summary>
    public sealed class ServicesSettings
    {
        /// <summary>The promotion service's mode.</summary>
        [JsonConverter(typeof(JsonStringEnumConverter<PromoAPIMode>))]
        public PromoAPIMode PromoMode { get; set; } = PromoAPIMode.Release;
        /// <summary>Base URL of the production promotion service ("" = none).</summary>
        public string PromoReleaseUrl { get; set; } = "";
        /// <summary>Base URL of the staging promotion service ("" = none); also Local mode's default.</summary>
        public string PromoDebugUrl { get; set; } = "";
        /// <summary>Hosts a Local-mode base URL may name (debug builds only).</summary>
        public List<string> LocalHosts { get; set; } = new List<string> { "127.0.0.1", "localhost", "::1" };
        /// <summary>
        /// SHA-256 of a certificate accepted for loopback hosts in debug builds (a development server's own certificate);
        /// "" = none. Every other connection is checked the ordinary way.
        /// </summary>
        public string LoopbackCertificateSha256 { get; set; } = "";

        [JsonConverter(typeof(JsonStringEnumConverter<AnalyticsMode>))]
        public AnalyticsMode AnalyticsMode { get; set; } = AnalyticsMode.Debug;
        /// <summary>Analytics project tokens (32 lower-case hexadecimal digits each; "" = none).</summary>
        public string AnalyticsTokenDebug { get; set; } = "";
        public string AnalyticsTokenRelease { get; set; } = "";
        /// <summary>An https endpoint events are posted to; "" keeps them in the local events file.</summary>
        public string AnalyticsEndpoint { get; set; } = "";
        public string AdjustToken { get; set; } = "";

        /// <summary>The parents' page address.</summary>
        public string ParentsUrl { get; set; } = "https://vandrakest.example/for-parents/vandra-zuno";

        /// <summary>Seconds a request may take in all.</summary>
        public double RequestTimeoutSeconds { get; set; } = 10;
        /// <summary>Largest service answer read, bytes.</summary>
        public int MaxResponseBytes { get; set; } = 256 * 1024;
        /// <summary>Largest promotion picture read, bytes.</summary>
        public int MaxImageBytes { get; set; } = 4 * 1024 * 1024;

        /// <summary>The app's data folder (local events file); null: no file (headless runs and tests).</summary>
        [JsonIgnore] public string DataFolder { get; set; }
        /// <summary>The streaming-assets folder "%streamingAssetsPath%" stands for.</summary>
        [JsonIgnore] public string StreamingAssetsPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");

        private sealed class Slot { public ServicesSettings settings; }
        private static readonly RuntimeLocal<Slot> _slot = new RuntimeLocal<Slot>(() => new Slot());
        private static ServicesSettings _process;

        /// <summary>The settings of the whole process (the app sets them at start).</summary>
        public static ServicesSettings Process { get => _process; set => _process = value; }

        /// <summary>This run's settings if set, else the process's, else the defaults.</summary>
        public static ServicesSettings Current
        {
            get => _slot.Value.settings ?? _process ?? (_slot.Value.settings = new ServicesSettings());
            set => _slot.Value.settings = value;
        }

        /// <summary>Reads settings from JSON text; bad text gives a warning and the defaults.</summary>
        public static ServicesSettings Parse(string json, string source)
        {
            if (string.IsNullOrWhiteSpace(json)) return new ServicesSettings();
            try
            {
                if (json.Length > 64 * 1024) throw new JsonException("the file is larger than 64 KiB");
                var s = JsonSerializer.Deserialize<ServicesSettings>(json, ServiceJson.ReadOptions) ?? new ServicesSettings();
                s.LocalHosts ??= new List<string>();
                s.PromoReleaseUrl ??= ""; s.PromoDebugUrl ??= ""; s.ParentsUrl ??= "";
                s.AnalyticsTokenDebug ??= ""; s.AnalyticsTokenRelease ??= ""; s.AnalyticsEndpoint ??= ""; s.AdjustToken ??= "";
                s.LoopbackCertificateSha256 ??= "";
                if (!(s.RequestTimeoutSeconds > 0 && s.RequestTimeoutSeconds <= 120)) s.RequestTimeoutSeconds = 10;
                if (s.MaxResponseBytes <= 0 || s.MaxResponseBytes > 16 * 1024 * 1024) s.MaxResponseBytes = 256 * 1024;
                if (s.MaxImageBytes <= 0 || s.MaxImageBytes > 32 * 1024 * 1024) s.MaxImageBytes = 4 * 1024 * 1024;
                return s;
            }
            catch (Exception e) when (e is JsonException || e is NotSupportedException || e is InvalidOperationException)
            {
                Log.Warning($"Services settings {source}: not readable ({e.Message}); the defaults are used.");
                return new ServicesSettings();
            }
        }

        /// <summary>Reads the settings file at <paramref name="path"/> (missing: the defaults).</summary>
        public static ServicesSettings Load(string path)
        {
            try
            {
                if (path == null || !File.Exists(path)) return new ServicesSettings();
                return Parse(File.ReadAllText(path), path);
            }
            catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
            {
                Log.Warning($"Services settings {path}: not readable ({e.Message}); the defaults are used.");
                return new ServicesSettings();
            }
        }
    }

    /// <summary>Build facts the services check.</summary>
    public static class BuildFlags
    {
#if DEBUG
        public const bool IsDebugBuild = true;
#else
        public const bool IsDebugBuild = false;
#endif
    }
}
