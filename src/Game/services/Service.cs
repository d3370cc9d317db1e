/*
 * Fetches a list of apps and then a promotion tile from a web service, and switches the tile,
 * parents and settings panels on and off through the host bridge. Service.Load runs one routine
 * that posts for the apps, has the host mark the installed ones, posts those with device facts for
 * the promotion, and raises OnComplete or OnError. Both steps report failure by setting State and
 * Error, which the routine checks between them. Promo reads its image from the finished Service,
 * so Service has to load first for a tile to have a picture. Service.Load and Promo.Load act only
 * in the Unknown state, and Clear returns each to it.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Vandra.Engine;
using VandraPlatform;

namespace VandraQuesk
{
    /// <summary>
    /// Service moves from Unknown to Loading and ends in Complete or Error; only Clear leads back
    /// to Unknown, which is the one state Load accepts.
    /// </summary>
    public enum ServiceState { Unknown = 0, Loading = 1, Complete = 2, Error = 3 }
    public enum PromoState { Unknown = 0, Loading = 1, Complete = 2, Error = 3 }
    public enum ParentsState { Unknown = 0, Loading = 1, Complete = 2, Error = 3 }
    /// <summary>
    /// Service.Mode parses the product info's value into this enum by text, so member names have to
    /// match that text exactly, including case.
    /// </summary>
    public enum ServiceMode { Unknown = 0, Local = 1, Debug = 2, Release = 3 }

    /// <summary>One of the maker's apps.</summary>
    public sealed class App
    {
        public string BundleId;
        public string Name;
        /// <summary>
        /// Sent to the host as last known and replaced by the host's answer before the promotion
        /// request is built.
        /// </summary>
        public bool Installed;
        public string UrlScheme;
        public string CompanyName;
    }

    public sealed class ServiceConfigData
    {
        public List<App> Apps = new List<App>();
    }

    public sealed class ServicePromoData
    {
        /// <summary>
        /// Holds the service's raw text only inside ParsePromo, which overwrites it with the
        /// resolved address before returning the object.
        /// </summary>
        public string ImageUrl { get; set; }
        public string PageUrl { get; set; }
        public string CampaignId { get; set; }
        public string CampaignName { get; set; }
        public string PromoId { get; set; }
    }

    /// <summary>The JSON rules of the services: no type names, a depth limit, a size limit.</summary>
    public static class ServiceJson
    {
        /// <summary>
        /// Nesting deeper than this makes the parser throw JsonException, so a deeply nested answer
        /// ends as an ordinary parse failure.
        /// </summary>
        public const int MaxDepth = 16;

        public static readonly JsonSerializerOptions ReadOptions = new JsonSerializerOptions
        {
            MaxDepth = MaxDepth,
            PropertyNameCaseInsensitive = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
        };

        /// <summary>
        /// Comments and trailing commas keep their defaults here and are rejected, so Parse is
        /// stricter than ReadOptions.
        /// </summary>
        public static readonly JsonDocumentOptions DocumentOptions = new JsonDocumentOptions { MaxDepth = MaxDepth };
        public static readonly JsonNodeOptions NodeOptions = new JsonNodeOptions { PropertyNameCaseInsensitive = false };
        public static readonly JsonWriterOptions WriterOptions = new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

        /// <summary>Parses text no longer than <paramref name="maxChars"/>; throws <see cref="JsonException"/> on anything else.</summary>
        public static JsonDocument Parse(string text, int maxChars)
        {
            // Null becomes a JsonException so that callers handle a missing body in the same catch
            // as a malformed one.
            if (text == null) throw new JsonException("no text");
            // The length is tested before parsing, so oversized text costs no parsing work. A text
            // of exactly maxChars is accepted.
            if (text.Length > maxChars) throw new JsonException($"the text is longer than {maxChars} characters");
            return JsonDocument.Parse(text, DocumentOptions);
        }

        /// <summary>
        /// Reads a scalar as text. Numbers keep their raw spelling, so 1.50 stays "1.50"; a missing
        /// key, null, object or array gives null, which lets callers supply a default with ??. Keys
        /// match case-sensitively, and an element that is not an object makes TryGetProperty throw
        /// InvalidOperationException.
        /// </summary>
        public static string String(JsonElement o, string key)
            => o.TryGetProperty(key, out var v) ? v.ValueKind switch
            {
                JsonValueKind.String => v.GetString(),
                JsonValueKind.Number => v.GetRawText(),
                JsonValueKind.True => "true",
                JsonValueKind.False => "false",
                _ => null,
            } : null;

        /// <summary>
        /// Accepts the literal true or the string "true" in any case. Everything else is false,
        /// including a missing key, the number 1 and the string "1".
        /// </summary>
        public static bool Bool(JsonElement o, string key)
            => o.TryGetProperty(key, out var v) && (v.ValueKind == JsonValueKind.True || (v.ValueKind == JsonValueKind.String && string.Equals(v.GetString(), "true", StringComparison.OrdinalIgnoreCase)));
    }

    public static class ServiceUtils
    {
        /// <summary>An underscore before every upper-case character but the text's first, then the character in lower case.</summary>
        public static string PascalToUnderscoreCase(string words)
        {
            // Null and empty both give an empty string, so the result is never null.
            if (string.IsNullOrEmpty(words)) return words ?? "";
            var sb = new StringBuilder(words.Length + 8);
            for (int i = 0; i < words.Length; i++)
            {
                char c = words[i];
                // Each capital gets its own underscore, so "TotalMemory" becomes "total_memory"
                // but a run such as "ABTest" becomes "a_b_test". The i > 0 test prevents a leading
                // underscore.
                if (i > 0 && char.IsUpper(c)) sb.Append('_');
                sb.Append(char.ToLowerInvariant(c));
            }
            return sb.ToString();
        }

        public static string UnderscoreWordsToPascalCase(string underscore_lowercase_words)
        {
            if (string.IsNullOrEmpty(underscore_lowercase_words)) return "";
            // Empty pieces are dropped, so leading, trailing and doubled underscores vanish:
            // "_total__memory" gives "TotalMemory".
            var parts = underscore_lowercase_words.Split('_', StringSplitOptions.RemoveEmptyEntries);
            var sb = new StringBuilder();
            foreach (var p in parts) sb.Append(SingleWordToPascalCase(p));
            return sb.ToString();
        }

        /// <summary>
        /// Only the first character changes; the rest keeps its case, so "uRL" becomes "URL".
        /// </summary>
        public static string SingleWordToPascalCase(string word)
            => string.IsNullOrEmpty(word) ? "" : char.ToUpperInvariant(word[0]) + word.Substring(1);

        /// <summary>The apps as JSON, keys in the service's form ("bundle_id", …).</summary>
        public static string AppsToJson(List<App> apps)
        {
            // A null list still yields "[]", so the host and the service receive a valid array
            // even when no apps are known.
            var a = new JsonArray();
            if (apps != null)
                foreach (var app in apps)
                {
                    if (app == null) continue;
                    // A null string field is written as JSON null, and AppsFromJson reads it back
                    // as an empty string.
                    a.Add(new JsonObject
                    {
                        ["bundle_id"] = app.BundleId,
                        ["name"] = app.Name,
                        ["installed"] = app.Installed,
                        ["url_scheme"] = app.UrlScheme,
                        ["company_name"] = app.CompanyName,
                    });
                }
            return a.ToJsonString();
        }

        /// <summary>Apps from a JSON array in the service's form; throws <see cref="JsonException"/> when it is not one.</summary>
        public static List<App> AppsFromJson(string json, int maxChars)
        {
            // The document is disposed on return, which is fine because each App holds plain
            // strings and a bool rather than JsonElements.
            using var doc = ServiceJson.Parse(json, maxChars);
            if (doc.RootElement.ValueKind != JsonValueKind.Array) throw new JsonException($"expected a JSON array of apps, found {doc.RootElement.ValueKind}");
            var list = new List<App>();
            foreach (var e in doc.RootElement.EnumerateArray())
            {
                // One entry that is not an object rejects the whole answer; no partial list is
                // returned.
                if (e.ValueKind != JsonValueKind.Object) throw new JsonException($"expected an app object, found {e.ValueKind}");
                // Missing text fields become empty strings and a missing "installed" becomes
                // false, so an entry of {} is still accepted as an app.
                list.Add(new App
                {
                    BundleId = ServiceJson.String(e, "bundle_id") ?? "",
                    Name = ServiceJson.String(e, "name") ?? "",
                    Installed = ServiceJson.Bool(e, "installed"),
                    UrlScheme = ServiceJson.String(e, "url_scheme") ?? "",
                    CompanyName = ServiceJson.String(e, "company_name") ?? "",
                });
            }
            return list;
        }
    }

    /// <summary>The Local mode's base URL, kept in a preference.</summary>
    public static class ServiceDebug
    {
        public const string playerPrefsBaseUrl = "VandraQueskBaseUrl";
        /// <summary>The staging endpoint (a setting).</summary>
        public static string BaseUrlDefault => ServicesSettings.Current.PromoDebugUrl;

        public static string BaseUrl
        {
            // With no stored preference, the Local mode starts from the debug endpoint in the
            // settings.
            get => Prefs.GetString(playerPrefsBaseUrl, BaseUrlDefault);
            set => Prefs.SetString(playerPrefsBaseUrl, value ?? "");
        }

        public static string ConfigUrl => Join(BaseUrl, Service.ConfigPath);
        public static string PromoUrl => Join(BaseUrl, Service.PromoPath);

        /// <summary>
        /// Trailing slashes are trimmed because the paths begin with one: "base/" and "base" both
        /// give "base/api/appList". A missing base gives null, which callers treat as having no
        /// endpoint.
        /// </summary>
        internal static string Join(string baseUrl, string path)
            => string.IsNullOrEmpty(baseUrl) ? null : baseUrl.TrimEnd('/') + path;
    }

    /// <summary>
    /// The web service's two requests, in order: the maker's apps, then the promotion tile. Each is a POST of a JSON
    /// body over https with a time limit and a size cap; every failure ends in <see cref="ServiceState.Error"/> with a message.
    /// </summary>
    public sealed class Service : Behaviour
    {
        public Action<Service> OnComplete;
        public Action<Service> OnError;
        public const string CompanyNameSister = "Vandra Quesk Studio";
        public const string CompanyNameVandraKest = "Vandra Kest";
        public static string CompanyName = CompanyNameVandraKest;
        public const string ConfigPath = "/api/appList";
        public const string PromoPath = "/api/titleTile";

        public ServiceConfigData ConfigData;
        public ServicePromoData PromoData;
        /// <summary>
        /// Set by Fail together with the Error state and emptied by Clear.
        /// </summary>
        public string Error;
        public ServiceState State;
        /// <summary>
        /// Seconds since startup at the last successful load; it is 0 while loading, after a
        /// failure and after Clear.
        /// </summary>
        public float Timestamp;

        /// <summary>The host asked for the installed apps (tests may replace the host through <see cref="Vandra.Game.HostBridge"/>).</summary>
        private Routine _routine;

        /// <summary>
        /// Means the load has ended, not that it succeeded; check State before using ConfigData or
        /// PromoData.
        /// </summary>
        public bool IsLoaded => State == ServiceState.Complete || State == ServiceState.Error;

        /// <summary>The last load failed because the mode has no endpoint: a setting, so reloading cannot help.</summary>
        public bool NoEndpoint { get; private set; }

        public ServiceMode Mode
        {
            // Worked out afresh on each read. It is Unknown while no controller or product info
            // exists, or when the text matches no member. TryParse also accepts numeric text, so
            // an undefined value can come out; BaseUrlFor handles that in its default case.
            get
            {
                var pi = Controller.Existing?.ProductInfoOrNull;
                if (pi == null) return ServiceMode.Unknown;
                return Enum.TryParse(pi.CrossPromoAPI.ToString(), out ServiceMode m) ? m : ServiceMode.Unknown;
            }
        }

        /// <summary>The base URL of the mode, or null with the reason.</summary>
        public string BaseUrlFor(ServiceMode mode, out string reason)
        {
            var s = ServicesSettings.Current;
            reason = null;
            switch (mode)
            {
                case ServiceMode.Release:
                    if (string.IsNullOrEmpty(s.PromoReleaseUrl)) { reason = "no endpoint is set for the Release mode"; return null; }
                    return s.PromoReleaseUrl;
                case ServiceMode.Debug:
                    if (string.IsNullOrEmpty(s.PromoDebugUrl)) { reason = "no endpoint is set for the Debug mode"; return null; }
                    return s.PromoDebugUrl;
                case ServiceMode.Local:
                {
                    string pref = ServiceDebug.BaseUrl;
                    if (string.IsNullOrEmpty(pref)) { reason = "no endpoint is set for the Local mode"; return null; }
                    // The local address comes from an editable preference, so it has to pass the
                    // policy with the allowed hosts and the build type. On refusal the policy's
                    // own reason goes to the caller.
                    if (!UrlPolicy.TryLocalBaseUrl(pref, s.LocalHosts, BuildFlags.IsDebugBuild, out var u, out reason)) return null;
                    // Keeps scheme, host, port and path but drops any query or fragment, so that
                    // the request path appended later lands in the path.
                    return u.GetLeftPart(UriPartial.Path);
                }
                default:
                    reason = "the mode has no endpoint";
                    return null;
            }
        }

        /// <summary>
        /// Null when the current mode has no endpoint. The reason is discarded here; the load steps
        /// call BaseUrlFor directly to keep it.
        /// </summary>
        public string ConfigUrl => ServiceDebug.Join(BaseUrlFor(Mode, out _), ConfigPath);
        public string PromoUrl => ServiceDebug.Join(BaseUrlFor(Mode, out _), PromoPath);
        public static string StreamingAssetsPath => ServicesSettings.Current.StreamingAssetsPath;

        /// <summary>GET for a file: URI, else a POST of the form (by the URI's scheme); only https is ever fetched.</summary>
        public WebRequest CreateWWW(string url, string form)
        {
            // A null or relative address gives an already failed request instead of an exception,
            // so the caller can handle it like any other request error.
            if (!Uri.TryCreate(url ?? "", UriKind.Absolute, out var uri)) return WebRequest.Failed("Request refused: not an absolute URL");
            // A POST with no form sends an empty JSON object, while any other method carries no
            // body.
            return WebRequest.Start(url, WebRequest.MethodFor(uri), WebRequest.MethodFor(uri) == WebMethod.Post ? form ?? "{}" : null, ServicesSettings.Current, 0);
        }

        public void Load()
        {
            // Repeated calls during or after a load do nothing; to reload, call Clear first.
            if (State != ServiceState.Unknown) return;
            _routine = StartRoutine(LoadAsync());
        }

        public void Clear()
        {
            // Running routines stop before the fields are reset, otherwise a load in progress
            // could write its result into the cleared object. A load stopped this way raises
            // neither callback, and listeners stay subscribed.
            StopAllRoutines();
            _routine = null;
            ConfigData = null;
            PromoData = null;
            Error = null;
            State = ServiceState.Unknown;
            Timestamp = 0f;
        }

        private IEnumerator LoadAsync()
        {
            // Gives the controller and its product info one more step to appear. If the mode is
            // still Unknown afterwards, the load goes on and fails with the no-endpoint reason.
            if (Mode == ServiceMode.Unknown) yield return null;
            State = ServiceState.Loading;
            Timestamp = 0f;
            DebugUtil.Log("Service.LoadAsync(). 1st API call. ServiceState: " + State);
            yield return LoadConfigDataAsync();
            DebugUtil.Log("Service.LoadAsync(). 2nd API call. ServiceState: " + State);
            // The steps are iterators and cannot return a result, so State tells whether the first
            // one failed. The promotion request needs the app list and is skipped without it.
            if (State != ServiceState.Error) yield return LoadPromoDataAsync();
            // Either step may have set Error by now. State and Timestamp are final before the
            // callback runs, so a listener can read them.
            if (State == ServiceState.Error)
            {
                Timestamp = 0f;
                Raise(OnError);
            }
            else
            {
                State = ServiceState.Complete;
                Timestamp = Time.realtimeSinceStartup;
                Raise(OnComplete);
            }
        }

        private void Raise(Action<Service> a)
        {
            // An exception from a listener is logged and goes no further, so it cannot break the
            // loading routine. Listeners later in the same delegate are not called after one
            // throws.
            try { a?.Invoke(this); }
            catch (Exception e) { Vandra.Engine.Log.Warning("Service listener failed: " + e.Message); }
        }

        private void Fail(string message)
        {
            Error = message;
            State = ServiceState.Error;
        }

        /// <summary>The configuration request's body.</summary>
        public static string ConfigRequestBody()
        {
            var o = new JsonObject
            {
                ["platform"] = Facade.PlatformName,
                ["vandraquesk_sdk_version"] = Version.Current,
            };
            return o.ToJsonString();
        }

        private IEnumerator LoadConfigDataAsync()
        {
            // When the mode has no endpoint the pattern fails on null, url stays null, and reason
            // carries the explanation used below.
            string url = BaseUrlFor(Mode, out string reason) is string b ? ServiceDebug.Join(b, ConfigPath) : null;
            DebugUtil.Log("Service.LoadConfigDataAsync called.");
            if (url == null)
            {
                // Lets callers tell a missing setting from a network failure. The message keeps
                // the layout of a real download error, with an empty brace pair in place of
                // headers.
                NoEndpoint = true;
                Fail(string.Format(CultureInfo.InvariantCulture, "Could not download config data.\n-> Response Header: {0}\n->Actual Error: {1}", "{\n}\n", reason));
                yield break;
            }
            // The loop below polls once per step and yields in between, so waiting does not block
            // the caller.
            var req = WebRequest.PostJson(url, ConfigRequestBody(), ServicesSettings.Current);
            while (!req.isDone) yield return null;
            if (req.error != null)
            {
                DebugUtil.Log("Service.LoadConfigDataAsync error -> " + req.error);
                Fail(string.Format(CultureInfo.InvariantCulture, "Could not download config data.\n-> Response Header: {0}\n->Actual Error: {1}", req.HeaderText(), req.error));
                yield break;
            }
            // Parsing stands apart from the waiting loop because C# does not allow yield inside a
            // try block that has a catch.
            try
            {
                ConfigData = new ServiceConfigData { Apps = ServiceUtils.AppsFromJson(req.text, ServicesSettings.Current.MaxResponseBytes) };
            }
            catch (Exception e) when (e is JsonException || e is InvalidOperationException || e is FormatException)
            {
                ConfigData = null;
                Fail(string.Format(CultureInfo.InvariantCulture, "Could not parse config data: {0}", e.Message));
            }
        }

        /// <summary>The promotion request's body, keys in the service's order.</summary>
        public static string PromoRequestBody(List<App> apps)
        {
            var d = Facade.DeviceInfo();
            var features = d.TryGetValue("PlatformFeatures", out var f) ? f as Dictionary<string, string> : null;
            var pf = new JsonObject();
            // Feature names are turned into the service's form, so "FooBar" is sent as "foo_bar".
            // If two names convert to the same key, the later value replaces the earlier one.
            if (features != null) foreach (var kv in features) pf[ServiceUtils.PascalToUnderscoreCase(kv.Key)] = kv.Value;
            var o = new JsonObject
            {
                ["total_memory"] = d.TryGetValue("TotalMemory", out var tm) && tm is long l ? l : 0L,
                ["bundle_id"] = Str(d, "BundleId"),
                ["bundle_version"] = Str(d, "BundleVersion"),
                ["bundle_version_code"] = Str(d, "BundleVersionCode"),
                ["apps"] = ServiceUtils.AppsToJson(apps),
                ["internet_connection_type"] = Str(d, "InternetConnectionType"),
                ["language"] = Str(d, "Language"),
                ["locale"] = Str(d, "Locale"),
                ["operating_system"] = Str(d, "OperatingSystem"),
                ["operating_system_version"] = Str(d, "OperatingSystemVersion"),
                ["platform"] = Str(d, "Platform"),
                ["platform_features"] = pf,
                ["region"] = Str(d, "Region"),
                ["screen_density"] = d.TryGetValue("ScreenDensity", out var sd) && sd is float fl ? fl : 0f,
                ["screen_orientation"] = Str(d, "ScreenOrientation"),
                ["screen_height"] = Int(d, "ScreenHeight"),
                ["screen_width"] = Int(d, "ScreenWidth"),
                ["screen_adjusted_height"] = Int(d, "ScreenAdjustedHeight"),
                ["screen_adjusted_width"] = Int(d, "ScreenAdjustedWidth"),
                ["time_zone"] = Str(d, "TimeZone"),
                ["url_scheme"] = Str(d, "UrlScheme"),
                ["vendor_id"] = Str(d, "VendorId"),
                ["company_name"] = CompanyNameVandraKest,
                ["vandraquesk_sdk_version"] = Version.Current,
                ["android_device_architecture"] = Str(d, "AndroidDeviceArchitecture"),
            };
            return o.ToJsonString();
        }

        /// <summary>
        /// Missing and null entries both become an empty string, so each text field of the body is
        /// present.
        /// </summary>
        private static string Str(Dictionary<string, object> d, string k) => d.TryGetValue(k, out var v) ? v?.ToString() ?? "" : "";
        /// <summary>
        /// Only a boxed int is accepted; a missing entry or another numeric type gives 0.
        /// </summary>
        private static int Int(Dictionary<string, object> d, string k) => d.TryGetValue(k, out var v) && v is int i ? i : 0;

        private IEnumerator LoadPromoDataAsync()
        {
            var settings = ServicesSettings.Current;
            // The host marks which of the apps are installed; an answer that is no list keeps the apps as they are.
            try
            {
                string answer = Vandra.Game.HostBridge.Host.GetInstalledAppsWithPackageNames(ServiceUtils.AppsToJson(ConfigData?.Apps));
                // The answer replaces the whole list rather than being merged, so an app the host
                // leaves out is also absent from the promotion request. Parsing throws before the
                // assignment, which is what keeps the earlier list on a bad answer.
                ConfigData.Apps = ServiceUtils.AppsFromJson(answer, settings.MaxResponseBytes);
            }
            catch (Exception e) when (e is JsonException || e is InvalidOperationException) { DebugUtil.LogWarning("Installed apps: the host's answer is not a list."); }

            // The endpoint is looked up again rather than carried over from the first request, so
            // a mode or setting changed in between takes effect here.
            string url = BaseUrlFor(Mode, out string reason) is string b ? ServiceDebug.Join(b, PromoPath) : null;
            if (url == null)
            {
                Fail(string.Format(CultureInfo.InvariantCulture, "Could not download promo data.\n-> Response Header: {0}\n-> Actual Error: {1}", "{\n}\n", reason));
                yield break;
            }
            var req = WebRequest.PostJson(url, PromoRequestBody(ConfigData?.Apps), settings);
            while (!req.isDone) yield return null;
            if (req.error != null)
            {
                DebugUtil.Log("LoadPromoDataAsync API call returned with error: " + req.error);
                Fail(string.Format(CultureInfo.InvariantCulture, "Could not download promo data.\n-> Response Header: {0}\n-> Actual Error: {1}", req.HeaderText(), req.error));
                yield break;
            }
            DebugUtil.Log("LoadPromoDataAsync API call returned OK (" + (req.bytes?.Length ?? 0) + " bytes)");
            try
            {
                // ParsePromo either returns a fully checked promotion or throws, so PromoData
                // never holds a half-valid one.
                PromoData = ParsePromo(req.text, settings);
            }
            catch (Exception e) when (e is JsonException || e is InvalidOperationException || e is FormatException)
            {
                PromoData = null;
                Fail(string.Format(CultureInfo.InvariantCulture, "Could not parse promo data: {0}", e.Message));
            }
        }

        /// <summary>
        /// The promotion from the service's JSON object. The image may be an https URL or a file in the streaming-assets
        /// folder; the page must be an https URL. Anything else is an error.
        /// </summary>
        public static ServicePromoData ParsePromo(string text, ServicesSettings settings)
        {
            using var doc = ServiceJson.Parse(text, settings.MaxResponseBytes);
            var e = doc.RootElement;
            if (e.ValueKind != JsonValueKind.Object) throw new JsonException($"expected a JSON object, found {e.ValueKind}");
            var p = new ServicePromoData
            {
                ImageUrl = ServiceJson.String(e, "image_url"),
                PageUrl = ServiceJson.String(e, "page_url"),
                CampaignId = ServiceJson.String(e, "campaign_id") ?? "",
                CampaignName = ServiceJson.String(e, "campaign_name") ?? "",
                PromoId = ServiceJson.String(e, "promo_id") ?? "",
            };
            if (string.IsNullOrEmpty(p.ImageUrl)) throw new JsonException("the promotion has no image_url");
            if (string.IsNullOrEmpty(p.PageUrl)) throw new JsonException("the promotion has no page_url");
            // Resolving comes before the https checks because those must judge the final address,
            // not the text containing the token.
            string image = UrlPolicy.ResolveStreamingAssets(p.ImageUrl, settings.StreamingAssetsPath, out string why);
            if (image == null) throw new JsonException("image_url: " + why);
            string page = UrlPolicy.ResolveStreamingAssets(p.PageUrl, settings.StreamingAssetsPath, out why);
            if (page == null) throw new JsonException("page_url: " + why);
            // Tested on the raw text, which still shows whether the service named a
            // streaming-assets file. Such an image skips the https check; the page gets no such
            // exception.
            bool imageIsFile = p.ImageUrl.Contains(UrlPolicy.StreamingAssetsToken, StringComparison.Ordinal);
            if (!imageIsFile && !UrlPolicy.TryParseHttps(image, out _, out why)) throw new JsonException("image_url: " + why);
            if (!UrlPolicy.TryParseHttps(page, out _, out why)) throw new JsonException("page_url: " + why);
            p.ImageUrl = image;
            p.PageUrl = page;
            return p;
        }
    }

    /// <summary>Turns a loaded promotion into the shown tile.</summary>
    public sealed class Promo : Behaviour
    {
        public Action<Promo, string> OnComplete;
        public Action<Promo, string> OnError;
        public const string PromoPrefsKey = "cross_promotion_enabled";
        public string Error;
        public PromoState State;

        /// <summary>
        /// Enabled unless the preference holds 0; a player with no stored value counts as enabled.
        /// </summary>
        public bool IsEnabled => Prefs.GetInt(PromoPrefsKey, 1) != 0;

        /// <summary>
        /// Null until the service has parsed a promotion, and also when the controller or service
        /// does not exist.
        /// </summary>
        public string ImageUrl => Controller.Existing?.ServiceOrNull?.PromoData?.ImageUrl;

        public void Load()
        {
            if (State != PromoState.Unknown) return;
            StartRoutine(LoadAsync());
        }

        private IEnumerator LoadAsync()
        {
            State = PromoState.Loading;
            // The native object is optional; without it the load completes with nothing to check.
            var native = Controller.Existing?.NativeOrNull;
            if (native != null)
            {
                native.PromoTileReady = true;
                if (!string.IsNullOrEmpty(native.PromoTileError)) { Error = native.PromoTileError; State = PromoState.Error; }
                // The web view is marked ready only if the tile reported no error, so Error keeps
                // the first failure.
                if (State != PromoState.Error)
                {
                    native.PromoWebViewReady = true;
                    if (!string.IsNullOrEmpty(native.PromoWebViewError)) { Error = native.PromoWebViewError; State = PromoState.Error; }
                }
            }
            // The outcome is already known here, but listeners hear of it only after this pause,
            // which gives the caller of Load time to finish first.
            yield return null;
            if (State == PromoState.Error) OnError?.Invoke(this, Error);
            else
            {
                State = PromoState.Complete;
                OnComplete?.Invoke(this, null);
            }
        }

        public void Clear()
        {
            // The host hides the tile before the state is reset, so a cleared Promo leaves nothing
            // on screen. A load stopped here raises no callback.
            Vandra.Game.HostBridge.Host.TogglePromo(false, "");
            StopAllRoutines();
            Error = null;
            State = PromoState.Unknown;
        }

        /// <summary>
        /// The host receives an empty string rather than null when no promotion is loaded.
        /// </summary>
        public void TurnContentOn(bool animated) => Vandra.Game.HostBridge.Host.TogglePromo(true, ImageUrl ?? "");
        public void TurnContentOff(bool animated) => Vandra.Game.HostBridge.Host.TogglePromo(false, "");
    }

    public sealed class Parents : Behaviour
    {
        public const string ParentsPrefsKey = "parents_enabled";
        public string Error;

        /// <summary>
        /// Like the promotion switch, a missing preference counts as enabled and only a stored 0
        /// disables it.
        /// </summary>
        public bool ForParentsEnabled => Prefs.GetInt(ParentsPrefsKey, 1) != 0;
        public string ImageUrl => Controller.Existing?.ProductInfoOrNull?.ParentsUrl;

        public void Clear() { StopAllRoutines(); Error = null; }
        public void Load() { }
        /// <summary>
        /// The preference blocks only showing. Hiding below is unconditional, so a panel already
        /// open can still be closed after the preference is turned off.
        /// </summary>
        public void TurnContentOn(bool animated) { if (ForParentsEnabled) Vandra.Game.HostBridge.Host.ToggleGrownups(true); }
        public void TurnContentOff(bool animated) => Vandra.Game.HostBridge.Host.ToggleGrownups(false);
    }

    /// <summary>
    /// Holds no state of its own; showing and hiding go straight to the host.
    /// </summary>
    public sealed class Settings : Behaviour
    {
        public void Clear() => StopAllRoutines();
        public void TurnContentOn(bool animated) => Vandra.Game.HostBridge.Host.ToggleSettings(true);
        public void TurnContentOff(bool animated) => Vandra.Game.HostBridge.Host.ToggleSettings(false);
    }

    /// <summary>Scene options the flows do not read.</summary>
    public sealed class ServiceOptions : Behaviour { public ServiceMode Mode = ServiceMode.Local; }
    public sealed class ParentsOptions : Behaviour { public bool IsEnabled = true; public string AppUrl; public string BrowserUrl; }
    public sealed class AnalyticsOptions : Behaviour { public AnalyticsMode Mode = AnalyticsMode.Debug; }
}
