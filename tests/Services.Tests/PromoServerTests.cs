/*
 * Runs the controller against a promotion server on this machine, from the first request to the
 * tile and the opened page. One server is started for the whole class, and each test points fresh
 * settings at an address that may name a fault. Facade.ShowGUI starts loading, which asks for the
 * app list and then for the title tile. Tests step frames until the service reports IsLoaded,
 * which holds after success and after failure alike, so they must check the state as well.
 */
using System;
using System.Linq;
using System.Text.Json;
using System.Threading.Tasks;
using Vandra.Game;
using VandraQuesk;
using Xunit;

namespace Vandra.Services.Tests
{
    /// <summary>
    /// xUnit creates one fixture for the class, awaits InitializeAsync before the first test and
    /// DisposeAsync after the last.
    /// </summary>
    public sealed class ServerFixture : IAsyncLifetime
    {
        public PromoServer.PromoServer Server;
        public async Task InitializeAsync()
        {
            Server = await PromoServer.PromoServer.StartAsync();
            // Well above the 1.5 s request timeout in SettingsFor, so a slow answer is sure to run
            // into it. Raising that timeout past 8 s would break the slow cases.
            Server.SlowDelay = TimeSpan.FromSeconds(8);
        }
        public async Task DisposeAsync() => await Server.DisposeAsync();
    }

    /// <summary>The controller against the local promotion server, over real https, for the good answer and every scripted fault.</summary>
    public sealed class PromoServerTests : IClassFixture<ServerFixture>
    {
        /// <summary>
        /// xUnit builds a new test object for each test, but the server behind it is the same, so
        /// its recorded requests pile up from test to test.
        /// </summary>
        private readonly PromoServer.PromoServer _server;
        public PromoServerTests(ServerFixture f) { _server = f.Server; }

        /// <summary>
        /// Each call gives a new object, so a test can change its settings without affecting
        /// others. The certificate's fingerprint must come from the running server for https to be
        /// accepted, and the limit of 65,536 bytes is what the "oversized" answer has to exceed.
        /// </summary>
        private ServicesSettings SettingsFor(string baseUrl) => new ServicesSettings
        {
            PromoMode = VandraPlatform.PromoAPIMode.Release,
            PromoReleaseUrl = baseUrl,
            LoopbackCertificateSha256 = _server.CertificateSha256,
            RequestTimeoutSeconds = 1.5,
            MaxResponseBytes = 64 * 1024,
        };

        [Fact]
        public void The_promotion_loads_shows_its_tile_with_the_servers_picture_and_a_tap_opens_its_page()
        {
            using var run = new ServicesRun(SettingsFor(_server.BaseUrl()));
            Facade.ShowGUI(true, false);
            // Waits for both states, since the tile checks below need the promotion finished as
            // well as the service. PromoOrNull is read only once the service is loaded.
            Assert.True(run.StepUntil(() => run.Controller.ServiceOrNull.IsLoaded && run.Controller.PromoOrNull.State == PromoState.Complete));
            var service = run.Controller.ServiceOrNull;
            Assert.Equal(ServiceState.Complete, service.State);
            Assert.Equal(2, service.ConfigData.Apps.Count);
            Assert.Equal("com.vandrakest.bakery", service.ConfigData.Apps[1].BundleId);
            Assert.Equal(_server.HttpsUrl + "/promo.png", service.PromoData.ImageUrl);
            Assert.True(HostTiles.Current.promo);
            // The host's tile must get the address from the server's answer unchanged.
            Assert.Equal(service.PromoData.ImageUrl, HostTiles.Current.promoImageUrl);
            // The impression event is sought among all recorded events, so others may come before
            // or after it.
            Assert.Contains(run.Host.Events, e => e.name == MixpanelConstants.EventXPromoImpressionIconOnHomeScreen && e.props.Contains("\"campaign_id\":\"c-17\""));

            // the game's tile fetches and decodes the server's picture
            var tiles = new Vandra.Engine.SceneObject("Tiles").AddComponent<ServiceTilesGui>();
            // Waiting for a picture or an error ends the wait at once on a failure, and the next
            // check then shows the error text instead of a bare timeout.
            Assert.True(run.StepUntil(() => tiles.promoTexture != null || tiles.promoError != null));
            Assert.Null(tiles.promoError);
            Assert.Equal(256, tiles.promoTexture.width);

            tiles.Tap(ServiceTilesGui.PromoTile);
            // The comparison covers the whole list, so a second opening of the page would fail
            // too.
            Assert.Equal(new[] { "https://vandrakest.example/apps/bakery" }, run.Host.OpenedPages);
            Assert.Equal(0, run.Runtime.CallbackExceptions);
        }

        [Fact]
        public void The_request_bodies_carry_every_key_in_order()
        {
            // The queue is shared by the class. Without emptying it, First below could find a
            // request from an earlier test.
            while (_server.Requests.TryDequeue(out _)) { }
            using var run = new ServicesRun(SettingsFor(_server.BaseUrl()));
            Facade.ShowGUI(true, false);
            Assert.True(run.StepUntil(() => run.Controller.ServiceOrNull.IsLoaded));
            var requests = _server.Requests.ToArray();
            // First throws if the path was never requested, so a missing request fails the test
            // here.
            var config = requests.First(r => r.Path == "/api/appList");
            Assert.Equal("POST", config.Method);
            // Only the start is compared, which allows a charset after the media type.
            Assert.StartsWith("application/json", config.ContentType);
            using (var doc = JsonDocument.Parse(config.Body))
            {
                // Names are compared as a sequence, so a missing, extra or moved key fails.
                Assert.Equal(new[] { "platform", "vandraquesk_sdk_version" }, doc.RootElement.EnumerateObject().Select(p => p.Name));
                Assert.Equal("Desktop", doc.RootElement.GetProperty("platform").GetString());
                Assert.Equal("2.3.0", doc.RootElement.GetProperty("vandraquesk_sdk_version").GetString());
            }
            var promo = requests.First(r => r.Path == "/api/titleTile");
            using var p = JsonDocument.Parse(promo.Body);
            var root = p.RootElement;
            // All 25 keys in the order they are sent. A new key in the request must be added here
            // in its place.
            Assert.Equal(new[]
            {
                "total_memory", "bundle_id", "bundle_version", "bundle_version_code", "apps", "internet_connection_type", "language", "locale",
                "operating_system", "operating_system_version", "platform", "platform_features", "region", "screen_density", "screen_orientation",
                "screen_height", "screen_width", "screen_adjusted_height", "screen_adjusted_width", "time_zone", "url_scheme", "vendor_id",
                "company_name", "vandraquesk_sdk_version", "android_device_architecture",
            }, root.EnumerateObject().Select(x => x.Name));
            // Read as a 64-bit number, since 8,589,934,592 does not fit in 32 bits.
            Assert.Equal(8L * 1024 * 1024 * 1024, root.GetProperty("total_memory").GetInt64());
            Assert.Equal(HostDefaults.BundleId, root.GetProperty("bundle_id").GetString());
            Assert.Equal("1.2.3", root.GetProperty("bundle_version").GetString());
            // The host gives this as an int, but it travels as a JSON string; the operating system
            // version below does the same.
            Assert.Equal("10203", root.GetProperty("bundle_version_code").GetString());
            // the apps go as a string holding the JSON array, with the host's installed flags
            Assert.Equal(JsonValueKind.String, root.GetProperty("apps").ValueKind);
            // The string is parsed a second time to get at the array inside it. Its two entries
            // correspond to the two apps in the config answer.
            using (var apps = JsonDocument.Parse(root.GetProperty("apps").GetString()))
            {
                Assert.Equal(2, apps.RootElement.GetArrayLength());
                Assert.Equal(new[] { "bundle_id", "name", "installed", "url_scheme", "company_name" }, apps.RootElement[0].EnumerateObject().Select(x => x.Name));
                Assert.False(apps.RootElement[0].GetProperty("installed").GetBoolean());
            }
            Assert.Equal("en", root.GetProperty("language").GetString());
            // Put together from the host's language "en" and country "AT".
            Assert.Equal("en-AT", root.GetProperty("locale").GetString());
            Assert.Equal("AT", root.GetProperty("region").GetString());
            Assert.Equal("Linux", root.GetProperty("operating_system").GetString());
            Assert.Equal("6", root.GetProperty("operating_system_version").GetString());
            // The spaces inside "location _service" and "has _camera" belong to the expected keys
            // and must stay as they are.
            Assert.Equal(new[] { "accelerometer", "gyroscope", "location _service", "vibration", "has _camera" }, root.GetProperty("platform_features").EnumerateObject().Select(x => x.Name));
            // The size comes from the 1280 by 720 defaults of ServicesRun.
            Assert.Equal(720, root.GetProperty("screen_height").GetInt32());
            Assert.Equal(1280, root.GetProperty("screen_adjusted_width").GetInt32());
            Assert.Equal("Europe/Vienna", root.GetProperty("time_zone").GetString());
            Assert.Equal("Vandra Kest", root.GetProperty("company_name").GetString());
            Assert.Equal("x86_64", root.GetProperty("android_device_architecture").GetString());
        }

        /// <summary>Every scripted fault: the service ends in Error with the message, no tile, nothing opened, no exception in the frame loop.</summary>
        [Theory]
        [InlineData("slow", "Could not download config data.", "timed out")]
        [InlineData("500", "Could not download config data.", "HTTP 500")]
        [InlineData("html", "Could not parse config data: ", "")]
        [InlineData("oversized", "Could not download config data.", "larger than")]
        [InlineData("malformed", "Could not parse config data: ", "")]
        [InlineData("not-array", "Could not parse config data: ", "expected a JSON array")]
        [InlineData("javascript", "Could not parse promo data: ", "javascript: URLs are refused")]
        [InlineData("file", "Could not parse promo data: ", "file: URLs are refused")]
        [InlineData("unc", "Could not parse promo data: ", "UNC")]
        [InlineData("missing-fields", "Could not parse promo data: ", "no page_url")]
        [InlineData("tile-500", "Could not download promo data.", "HTTP 500")]
        [InlineData("tile-slow", "Could not download promo data.", "timed out")]
        [InlineData("tile-html", "Could not parse promo data: ", "")]
        public void A_fault_ends_in_Error_with_the_message_and_opens_nothing(string fault, string message, string detail)
        {
            // The fault's name goes into the address and picks the server's answer. Cases such as
            // "slow" or "html" fail at the app list; "javascript", "missing-fields" and the
            // "tile-" cases get past it and fail at the promotion, as their messages show.
            using var run = new ServicesRun(SettingsFor(_server.BaseUrl(fault)));
            Facade.ShowGUI(true, false);
            // 15 s leaves ample room for two requests of at most 1.5 s each. The message is put
            // together after the wait has ended, so it names the state at that moment.
            Assert.True(run.StepUntil(() => run.Controller.ServiceOrNull.IsLoaded, 15), "the service is still " + run.Controller.ServiceOrNull.State);
            AssertFailed(run, message, detail);
        }

        [Fact]
        public void Plain_http_and_a_mode_without_endpoint_end_in_Error_at_once()
        {
            // Each run has its own block, so the first is disposed before the second replaces the
            // static settings and host.
            using (var run = new ServicesRun(SettingsFor(_server.HttpUrl)))
            {
                Facade.ShowGUI(true, false);
                // The 3 s limit is below the server's 8 s delay but leaves room for the 1.5 s
                // timeout; the error text checked next is what shows that the address was refused.
                Assert.True(run.StepUntil(() => run.Controller.ServiceOrNull.IsLoaded, 3));
                AssertFailed(run, "Could not download config data.", "only https is allowed");
            }
            using (var run = new ServicesRun(SettingsFor("")))
            {
                Facade.ShowGUI(true, false);
                Assert.True(run.StepUntil(() => run.Controller.ServiceOrNull.IsLoaded, 3));
                AssertFailed(run, "Could not download config data.", "no endpoint is set for the Release mode");
            }
        }

        [Fact]
        public void A_server_certificate_that_is_not_the_pinned_one_is_refused()
        {
            var settings = SettingsFor(_server.BaseUrl());
            // Replaces the matching fingerprint before the run starts. The connection then fails,
            // so the error is one of downloading, not of parsing.
            settings.LoopbackCertificateSha256 = new string('0', 64);
            using var run = new ServicesRun(settings);
            Facade.ShowGUI(true, false);
            Assert.True(run.StepUntil(() => run.Controller.ServiceOrNull.IsLoaded, 5));
            AssertFailed(run, "Could not download config data.", "the request failed");
        }

        /// <summary>
        /// Shared by the failure tests and called only after IsLoaded holds. The message must open
        /// the error text, while the detail may stand anywhere in it.
        /// </summary>
        private static void AssertFailed(ServicesRun run, string message, string detail)
        {
            var service = run.Controller.ServiceOrNull;
            Assert.Equal(ServiceState.Error, service.State);
            Assert.StartsWith(message, service.Error);
            Assert.Contains(detail, service.Error);
            // A failed load leaves the timestamp at 0.
            Assert.Equal(0f, service.Timestamp);
            // Five more frames give a late tile the chance to appear before the check that none is
            // shown.
            run.Step(5);
            Assert.False(HostTiles.Current.promo);
            // The tap is sent straight to the controller, as there is no tile to press; with no
            // promotion loaded it must neither open a page nor throw.
            run.Controller.OnPromoTap("");
            Assert.Empty(run.Host.OpenedPages);
            Assert.Equal(0, run.Runtime.CallbackExceptions);
        }
    }
}
