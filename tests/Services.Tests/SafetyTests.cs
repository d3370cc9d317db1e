/*
 * Pins down what happens to URLs, JSON text, settings text and PNG bytes that may be malformed or
 * hostile. Each test hands one input straight to a parser or policy method and checks the outcome.
 * Refusal takes one of three forms: a false or null result with an out reason, a JsonException, or
 * default values. Reasons are mostly matched by a fragment, so the wording around a fragment can
 * change but the fragment itself cannot. The local-mode test also goes through a running service
 * and the static ServiceDebug.BaseUrl, which has to be set before BaseUrlFor is called.
 */
using System;
using System.IO;
using Vandra.Engine;
using VandraQuesk;
using Xunit;

namespace Vandra.Services.Tests
{
    public sealed class UrlPolicyTests
    {
        /// <summary>
        /// Accepted rows carry a null reason because it is read only for refused ones. The two
        /// backslash rows have different reasons: a leading pair is a UNC path, while a single one
        /// inside the host part is refused as a backslash, since URL readers disagree on where the
        /// host then ends.
        /// </summary>
        [Theory]
        [InlineData("https://vandrakest.example/for-parents/x", true, null)]
        [InlineData("HTTPS://Vandrakest.example/a?b=c", true, null)]
        [InlineData("http://vandrakest.example/", false, "only https")]
        [InlineData("file:///etc/passwd", false, "file: URLs are refused")]
        [InlineData("FILE:///etc/passwd", false, "file: URLs are refused")]
        [InlineData("javascript:alert(1)", false, "javascript: URLs are refused")]
        [InlineData("intent://scan/#Intent;scheme=zxing;end", false, "intent: URLs are refused")]
        [InlineData("\\\\server\\share\\page.html", false, "UNC")]
        [InlineData("//server/share/page.html", false, "UNC")]
        [InlineData("https://evil.example\\@good.example/", false, "backslash")]
        [InlineData("https://user:pw@vandrakest.example/", false, "user name")]
        [InlineData("https://vandrakest.example/a b", false, "blank")]
        [InlineData("https://vandrakest.example/\n", false, "control")]
        [InlineData("/relative/page", false, "refused")]
        [InlineData("relative/page", false, "not an absolute URL")]
        [InlineData("", false, "no URL")]
        public void Only_absolute_https_urls_pass(string url, bool ok, string reason)
        {
            Assert.Equal(ok, UrlPolicy.TryParseHttps(url, out var uri, out string why));
            if (ok) Assert.Equal("https", uri.Scheme);
            else Assert.Contains(reason, why);
        }

        /// <summary>
        /// The debug flag is an argument here, so both kinds of build are covered whichever one
        /// runs the tests. The third row repeats the first with only that flag turned off, which
        /// shows that an allowed host over https is still not enough.
        /// </summary>
        [Theory]
        [InlineData("https://127.0.0.1:5443", true, true, null)]
        [InlineData("https://localhost:5443/base", true, true, null)]
        [InlineData("https://127.0.0.1:5443", false, false, "only in debug builds")]
        [InlineData("http://127.0.0.1:5080", true, false, "only https")]
        [InlineData("https://staging.vandrakest.example", true, false, "not one of the allowed local hosts")]
        [InlineData("127.0.0.1:5443", true, false, "")]
        public void The_local_base_url_needs_a_debug_build_https_and_an_allowed_host(string pref, bool debug, bool ok, string reason)
        {
            // The allowed list holds bare host names, yet the rows with port 5443 pass, so the
            // port takes no part in the match.
            Assert.Equal(ok, UrlPolicy.TryLocalBaseUrl(pref, new[] { "127.0.0.1", "localhost" }, debug, out _, out string why));
            if (!ok) Assert.Contains(reason, why);
        }

        [Fact]
        public void The_local_mode_in_this_build_reads_the_preference_only_as_the_policy_allows()
        {
            using var run = new ServicesRun(new ServicesSettings { PromoMode = VandraPlatform.PromoAPIMode.Local, LocalHosts = { "127.0.0.1" } });
            var service = run.Controller.ServiceOrNull;
            // The host is not in LocalHosts. The reason checked below has no build condition, so a
            // release build must also report the host rather than the build type.
            ServiceDebug.BaseUrl = "https://attacker.example/";
            Assert.Null(service.BaseUrlFor(ServiceMode.Local, out string why));
            Assert.Contains("not one of the allowed local hosts", why);
            ServiceDebug.BaseUrl = "https://127.0.0.1:9/";
            // With an allowed host the build type decides: a debug build returns the preference,
            // any other build returns null.
            Assert.Equal(BuildFlags.IsDebugBuild ? "https://127.0.0.1:9/" : null, service.BaseUrlFor(ServiceMode.Local, out _));
        }

        [Fact]
        public void Streaming_assets_paths_stay_inside_their_folder()
        {
            // Nothing here creates this folder, so the expected results have to come from the path
            // text and not from files on disk.
            string folder = Path.Combine(Path.GetTempPath(), "vandra-sa");
            Assert.Equal(Path.Combine(folder, "promo", "tile.png"), UrlPolicy.ResolveStreamingAssets("%streamingAssetsPath%/promo/tile.png", folder, out _));
            // With /tmp as the temporary folder this would climb from /tmp/vandra-sa through two
            // parents to /etc/passwd.
            Assert.Null(UrlPolicy.ResolveStreamingAssets("%streamingAssetsPath%/../../etc/passwd", folder, out string why));
            Assert.Contains("leaves the streaming-assets folder", why);
            // Plain text replacement would give a sibling such as /tmp/vandra-sa-other/x.png,
            // which begins with the folder's path but lies outside it. A separator must follow the
            // placeholder.
            Assert.Null(UrlPolicy.ResolveStreamingAssets("%streamingAssetsPath%-other/x.png", folder, out _));
            // The placeholder counts only at the start of the text.
            Assert.Null(UrlPolicy.ResolveStreamingAssets("/etc/%streamingAssetsPath%", folder, out _));
            // Text without the placeholder comes back unchanged, so ordinary image URLs can go
            // through the same method.
            Assert.Equal("https://x.example/a.png", UrlPolicy.ResolveStreamingAssets("https://x.example/a.png", folder, out _));
        }

        [Fact]
        public void A_promotion_whose_image_is_in_streaming_assets_gets_the_folder_and_a_page_there_is_refused()
        {
            var settings = new ServicesSettings { StreamingAssetsPath = Path.Combine(Path.GetTempPath(), "vandra-sa") };
            var p = Service.ParsePromo("{\"image_url\":\"%streamingAssetsPath%/tile.png\",\"page_url\":\"https://x.example/p\",\"campaign_id\":\"1\"}", settings);
            Assert.Equal(Path.Combine(settings.StreamingAssetsPath, "tile.png"), p.ImageUrl);
            Assert.Equal("", p.PromoId); // a missing field is a default
            // The image is a plain https URL here, so the page is the field at fault and the
            // message has to name it. The placeholder is allowed for images but not for pages.
            var e = Assert.ThrowsAny<System.Text.Json.JsonException>(() => Service.ParsePromo("{\"image_url\":\"https://x.example/a.png\",\"page_url\":\"%streamingAssetsPath%/p.html\"}", settings));
            Assert.Contains("page_url", e.Message);
        }

        [Fact]
        public void Get_or_post_goes_by_the_scheme_not_by_a_substring()
        {
            Assert.Equal(WebMethod.Get, WebRequest.MethodFor(new Uri("file:///tmp/x.json")));
            // The text "file:" stands in the path here, and the next case has a host that begins
            // with "file". A substring search could take either for a local file and choose Get.
            Assert.Equal(WebMethod.Post, WebRequest.MethodFor(new Uri("https://x.example/file:/x")));
            Assert.Equal(WebMethod.Post, WebRequest.MethodFor(new Uri("https://file.example/")));
            // and a file: request is refused rather than read
            var r = WebRequest.Start("file:///etc/passwd", WebMethod.Get, null, new ServicesSettings(), 0);
            // The refused request is already done when Start returns, so a caller that waits on
            // isDone does not hang, and the reason is in error.
            Assert.True(r.isDone);
            Assert.Contains("file: URLs are refused", r.error);
        }

        /// <summary>
        /// The rows are an object where a list belongs, a list holding a number, and text cut off
        /// in the middle of an object.
        /// </summary>
        [Theory]
        [InlineData("{\"a\":1}", "expected a JSON array")]
        [InlineData("[1]", "expected an app object")]
        [InlineData("[{\"bundle_id\":", "")]
        public void App_lists_that_are_not_lists_of_objects_are_errors(string json, string reason)
        {
            // The second argument is a length limit. These rows are far shorter than 1000
            // characters, so their content is what gets refused.
            var e = Assert.ThrowsAny<System.Text.Json.JsonException>(() => ServiceUtils.AppsFromJson(json, 1000));
            Assert.Contains(reason, e.Message);
        }

        [Fact]
        public void Json_deeper_or_longer_than_the_limits_is_an_error()
        {
            // Forty opening and forty closing brackets make 80 characters, far below the 10000
            // passed next, so length cannot be the cause of that error.
            string deep = new string('[', 40) + new string(']', 40);
            Assert.ThrowsAny<System.Text.Json.JsonException>(() => ServiceUtils.AppsFromJson(deep, 10000));
            // This is a valid empty list padded to 2002 characters, so the limit of 1000 is the
            // only thing against it.
            Assert.ThrowsAny<System.Text.Json.JsonException>(() => ServiceUtils.AppsFromJson("[" + new string(' ', 2000) + "]", 1000));
            // missing fields are defaults, unknown ones are ignored
            var apps = ServiceUtils.AppsFromJson("[{\"name\":\"A\",\"$type\":\"System.IO.File\",\"installed\":\"yes\"}]", 1000);
            Assert.Equal("A", apps[0].Name);
            Assert.Equal("", apps[0].BundleId);
            // The value was the text "yes" and not a JSON boolean. A field of the wrong type falls
            // back to its default instead of failing the whole list.
            Assert.False(apps[0].Installed);
        }

        [Fact]
        public void Settings_files_with_unknown_mode_names_or_bad_text_give_defaults()
        {
            Assert.Equal(VandraPlatform.PromoAPIMode.Release, ServicesSettings.Parse("{\"PromoMode\":\"Sideways\"}", "test").PromoMode);
            Assert.Equal("", ServicesSettings.Parse("not json", "test").PromoReleaseUrl);
            // A bad value costs only its own field: the mode is kept while the timeout of -3 is
            // replaced by the default of 10.
            var s = ServicesSettings.Parse("{\"PromoMode\":\"Debug\",\"PromoDebugUrl\":\"https://127.0.0.1:1\",\"RequestTimeoutSeconds\":-3}", "test");
            Assert.Equal(VandraPlatform.PromoAPIMode.Debug, s.PromoMode);
            Assert.Equal(10, s.RequestTimeoutSeconds);
            // defaults: no endpoint, no token, events kept on the machine
            var d = new ServicesSettings();
            Assert.Equal("", d.PromoReleaseUrl);
            Assert.Equal("", d.PromoDebugUrl);
            Assert.Equal("", d.AnalyticsEndpoint);
            Assert.Equal("", d.AnalyticsTokenRelease);
        }

        [Fact]
        public void Name_conversions_keep_blanks()
        {
            Assert.Equal("total_memory", ServiceUtils.PascalToUnderscoreCase("TotalMemory"));
            // The capital after the blank still gets its underscore, so the blank stays and
            // "_service" follows it.
            Assert.Equal("location _service", ServiceUtils.PascalToUnderscoreCase("Location Service"));
            // The doubled and the trailing underscore leave empty words, which add nothing:
            // "bundle" and "id" become "BundleId".
            Assert.Equal("BundleId", ServiceUtils.UnderscoreWordsToPascalCase("bundle__id_"));
        }
    }

    public sealed class PngReaderTests
    {
        [Fact]
        public void A_picture_written_by_the_engine_reads_back_and_bad_ones_are_refused()
        {
            var px = new Color32[6 * 4];
            // With 24 pixels, i * 10 reaches 230 and 255 - i goes down to 232, so no byte wraps
            // and no two pixels are equal. The alternating alpha shows a reader that drops
            // transparency.
            for (int i = 0; i < px.Length; i++) px[i] = new Color32((byte)(i * 10), (byte)(255 - i), 7, (byte)(i % 2 == 0 ? 255 : 128));
            var back = PngReader.Decode(Png.Encode(px, 6, 4), out int w, out int h, out _);
            Assert.Equal((6, 4), (w, h));
            Assert.Equal(px, back);
            // The text is longer than the eight-byte PNG signature, so its content is refused and
            // not its length.
            Assert.Null(PngReader.Decode(System.Text.Encoding.ASCII.GetBytes("<html>not a picture</html> padding padding"), out _, out _, out string why));
            Assert.Equal("not a PNG picture", why);
            // One pixel too wide but only one high, so the limit must hold for each side and not
            // for the area.
            var big = Png.Encode(new Color32[PngReader.MaxSide + 1], PngReader.MaxSide + 1, 1);
            Assert.Null(PngReader.Decode(big, out _, out _, out why));
            Assert.Contains("pixels a side", why);
            var cut = Png.Encode(px, 6, 4);
            // The closing IEND chunk takes 12 bytes, so cutting 20 also damages the chunk before
            // it. The header stays whole, and the picture must still be refused.
            Array.Resize(ref cut, cut.Length - 20);
            Assert.Null(PngReader.Decode(cut, out _, out _, out _));
        }
    }
}
