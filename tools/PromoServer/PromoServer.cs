/*
 * Runs a small Kestrel web server on the loopback address that plays the promotion service for the
 * game, with faults that can be provoked by URL. StartAsync makes a certificate, maps the routes,
 * starts listening and only then fills in the base URLs, so an instance is obtained through it and
 * not through the constructor. A POST is first recorded, then either answered by a fault or given
 * the normal JSON, which for the promotion links back to the picture on the same server. Program
 * wraps this for the command line: it parses options, prints or writes matching settings, and
 * waits for Ctrl+C or SIGTERM before disposing the server.
 */
using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Vandra.Engine;

namespace Vandra.PromoServer
{
    /// <summary>One request the server answered.</summary>
    public sealed record RecordedRequest(string Method, string Path, string ContentType, string Body);

    /// <summary>
    /// A local stand-in for the promotion web service: "/api/appList" and "/api/titleTile" (POST, JSON), a generated
    /// promotion picture at "/promo.png", over http and https (a certificate made at start for 127.0.0.1 and
    /// localhost). It listens on 127.0.0.1 only. A fault is chosen by the base URL's first path segment:
    /// "/fault/NAME/api/…" with NAME one of <see cref="Faults"/>; "tile-" before a name puts the fault on the
    /// promotion request instead of the app list.
    /// </summary>
    public sealed class PromoServer : IAsyncDisposable
    {
        /// <summary>
        /// The names shown in the help text. Requests are not checked against this list, so an
        /// unknown name simply gets the normal answer.
        /// </summary>
        public static readonly string[] Faults = { "slow", "500", "html", "oversized", "malformed", "javascript", "file", "unc", "not-array", "missing-fields" };

        private readonly WebApplication _app;
        /// <summary>
        /// Owned by this instance and disposed with it. Its key is new at each start, so a stored
        /// fingerprint stops matching after a restart.
        /// </summary>
        public readonly X509Certificate2 Certificate;
        /// <summary>
        /// Null until StartAsync has bound the ports, because a requested port 0 has no real number
        /// before that.
        /// </summary>
        public string HttpUrl { get; private set; }
        public string HttpsUrl { get; private set; }
        /// <summary>
        /// Hashes the whole encoded certificate, not just its public key, and gives 64 upper-case
        /// hex digits without separators.
        /// </summary>
        public string CertificateSha256 => Convert.ToHexString(SHA256.HashData(Certificate.RawData));
        /// <summary>
        /// A concurrent queue, since requests are handled in parallel. The order is that in which
        /// bodies finished arriving, and the picture and root pages are not recorded.
        /// </summary>
        public readonly ConcurrentQueue<RecordedRequest> Requests = new ConcurrentQueue<RecordedRequest>();
        /// <summary>How long the "slow" fault waits before it answers.</summary>
        public TimeSpan SlowDelay = TimeSpan.FromSeconds(30);
        /// <summary>
        /// Drawn once in the constructor; the same bytes are sent for every picture request.
        /// </summary>
        public byte[] Picture { get; }

        private PromoServer(WebApplication app, X509Certificate2 cert)
        {
            _app = app;
            Certificate = cert;
            Picture = MakePicture(256, 160);
        }

        /// <summary>Starts the server on the given ports of 127.0.0.1 (0: free ports).</summary>
        public static async Task<PromoServer> StartAsync(int httpPort = 0, int httpsPort = 0)
        {
            var cert = MakeCertificate();
            var builder = WebApplication.CreateSlimBuilder();
            builder.Logging.ClearProviders();
            builder.WebHost.ConfigureKestrel(k =>
            {
                // Both endpoints bind to loopback only, so other machines cannot connect. Port 0
                // lets the system pick a free one.
                k.Listen(IPAddress.Loopback, httpPort);
                k.Listen(IPAddress.Loopback, httpsPort, l => l.UseHttps(cert));
                // Caps a request body at 1 MiB. Reading a larger one throws inside Record, so it
                // never reaches the Requests queue.
                k.Limits.MaxRequestBodySize = 1024 * 1024;
            });
            var app = builder.Build();
            var server = new PromoServer(app, cert);
            // The routes must be in place before the app starts taking requests.
            server.Map(app);
            await app.StartAsync().ConfigureAwait(false);
            // The address list holds the real port numbers only after StartAsync, so it can't be
            // read earlier.
            var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>().Addresses.ToList();
            // Picks by scheme rather than by position, so the order in which the endpoints are
            // listed doesn't matter.
            server.HttpUrl = addresses.First(a => a.StartsWith("http://", StringComparison.Ordinal)).Replace("[::1]", "127.0.0.1");
            server.HttpsUrl = addresses.First(a => a.StartsWith("https://", StringComparison.Ordinal)).Replace("[::1]", "127.0.0.1");
            return server;
        }

        /// <summary>The base URL of a fault (null: none) on https.</summary>
        public string BaseUrl(string fault = null) => fault == null ? HttpsUrl : HttpsUrl + "/fault/" + fault;

        private void Map(WebApplication app)
        {
            app.MapPost("/api/appList", ctx => AppList(ctx, null));
            app.MapPost("/api/titleTile", ctx => TitleTile(ctx, null));
            // The {fault} part matches exactly one path segment and is handed on as the fault
            // name; the plain routes above pass null instead.
            app.MapPost("/fault/{fault}/api/appList", ctx => AppList(ctx, (string)ctx.Request.RouteValues["fault"]));
            app.MapPost("/fault/{fault}/api/titleTile", ctx => TitleTile(ctx, (string)ctx.Request.RouteValues["fault"]));
            app.MapGet("/promo.png", async ctx => { ctx.Response.ContentType = "image/png"; await ctx.Response.Body.WriteAsync(Picture); });
            app.MapGet("/", async ctx => { ctx.Response.ContentType = "text/plain"; await ctx.Response.WriteAsync("promotion test server\n"); });
        }

        private async Task<string> Record(HttpContext ctx)
        {
            using var reader = new StreamReader(ctx.Request.Body, Encoding.UTF8);
            string body = await reader.ReadToEndAsync().ConfigureAwait(false);
            // Queued before any fault is applied, so requests that end in an error are recorded
            // too. The path keeps its "/fault/NAME" prefix, which shows which variant was called.
            Requests.Enqueue(new RecordedRequest(ctx.Request.Method, ctx.Request.Path, ctx.Request.ContentType, body));
            return body;
        }

        private async Task AppList(HttpContext ctx, string fault)
        {
            await Record(ctx);
            // True means the response is already written, or the client has gone, so nothing more
            // may be sent. A "tile-" name matches no case there and leaves this list normal.
            if (await Fault(ctx, fault)) return;
            var apps = new JsonArray
            {
                new JsonObject { ["bundle_id"] = "com.vandrakest.vandrazuno", ["name"] = "Vandra Zuno", ["installed"] = false, ["url_scheme"] = "vandrazuno", ["company_name"] = "Vandra Kest" },
                new JsonObject { ["bundle_id"] = "com.vandrakest.bakery", ["name"] = "Vandra Bakery", ["installed"] = false, ["url_scheme"] = "vandrabakery", ["company_name"] = "Vandra Kest" },
            };
            await Json(ctx, apps.ToJsonString());
        }

        private async Task TitleTile(HttpContext ctx, string fault)
        {
            await Record(ctx);
            // Only prefixed names reach Fault here: "tile-500" is cut to "500" and answered with
            // an error, while a bare "500" affects the app list and leaves this answer normal.
            if (fault != null && fault.StartsWith("tile-", StringComparison.Ordinal) && await Fault(ctx, fault.Substring(5))) return;
            // These faults concern the content of the tile, so they are matched by their bare
            // names and the answer stays well-formed JSON with status 200.
            string page = fault switch
            {
                "javascript" => "javascript:alert(1)",
                "file" => "file:///etc/passwd",
                "unc" => "\\\\server\\share\\page.html",
                _ => "https://vandrakest.example/apps/bakery",
            };
            // The picture link uses the https address even when the request itself came over http.
            var tile = new JsonObject
            {
                ["image_url"] = HttpsUrl + "/promo.png",
                ["page_url"] = page,
                ["campaign_id"] = "c-17",
                ["campaign_name"] = "Winter bakery",
                ["promo_id"] = "p-3",
            };
            if (fault == "missing-fields") tile.Remove("page_url");
            await Json(ctx, tile.ToJsonString());
        }

        /// <summary>Answers with the fault; false when there is none for this request.</summary>
        private async Task<bool> Fault(HttpContext ctx, string fault)
        {
            // Null, unknown names and those that only alter the tile fall to the default and
            // return false, so the caller sends its normal answer.
            switch (fault)
            {
                case "slow":
                    // After the full delay the result is false, so the normal answer still
                    // follows, only late. If the client hangs up first, the wait ends early and
                    // true stops the caller from writing to a dead connection.
                    try { await Task.Delay(SlowDelay, ctx.RequestAborted); } catch (OperationCanceledException) { return true; }
                    return false;
                case "500":
                    ctx.Response.StatusCode = 500;
                    await ctx.Response.WriteAsync("server error");
                    return true;
                case "html":
                    ctx.Response.ContentType = "text/html";
                    await ctx.Response.WriteAsync("<html><body><h1>Welcome</h1></body></html>");
                    return true;
                case "oversized":
                    ctx.Response.ContentType = "application/json";
                    var big = new StringBuilder("[");
                    // Valid JSON that is merely large: 40000 entries of 34 characters plus 39999
                    // commas and two brackets make 1,400,001 bytes.
                    for (int i = 0; i < 40000; i++) big.Append(i == 0 ? "" : ",").Append("{\"bundle_id\":\"x\",\"name\":\"padding\"}");
                    await ctx.Response.WriteAsync(big.Append(']').ToString());
                    return true;
                case "malformed":
                    // The text stops where a value should begin, so parsing fails although status
                    // and content type look right.
                    await Json(ctx, "[{\"bundle_id\": \"com.vandrakest.x\", \"name\": ");
                    return true;
                case "not-array":
                    // Parses without error, but the root is an object where the app list is
                    // normally an array.
                    await Json(ctx, "{\"apps\": []}");
                    return true;
                default:
                    return false;
            }
        }

        private static Task Json(HttpContext ctx, string text)
        {
            ctx.Response.ContentType = "application/json";
            return ctx.Response.WriteAsync(text);
        }

        /// <summary>A self-signed certificate for 127.0.0.1 and localhost, valid for a day.</summary>
        public static X509Certificate2 MakeCertificate()
        {
            using var rsa = RSA.Create(2048);
            var req = new CertificateRequest("CN=Vandra promotion test server", rsa, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
            var san = new SubjectAlternativeNameBuilder();
            san.AddIpAddress(IPAddress.Loopback);
            san.AddDnsName("localhost");
            req.CertificateExtensions.Add(san.Build());
            req.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, false));
            // This OID is the server authentication usage, which TLS clients look for in a
            // server's certificate.
            req.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension(new OidCollection { new Oid("1.3.6.1.5.5.7.3.1") }, false));
            // Starting five minutes in the past tolerates a client clock that runs slightly
            // behind.
            using var cert = req.CreateSelfSigned(DateTimeOffset.UtcNow.AddMinutes(-5), DateTimeOffset.UtcNow.AddDays(1));
            // The round trip through PKCS#12 gives a certificate whose private key is loaded in a
            // form that TLS on Windows accepts, unlike the in-memory key of the first one. The
            // returned copy outlives the disposed original and belongs to the caller.
            return X509CertificateLoader.LoadPkcs12(cert.Export(X509ContentType.Pfx), null);
        }

        /// <summary>The promotion picture: a sky-blue card with a pink cupcake, drawn here.</summary>
        public static byte[] MakePicture(int w, int h)
        {
            var px = new Color32[w * h];
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    float t = (float)y / h;
                    // The background blends along y: with h = 160, row 0 is (120, 190, 255) and
                    // row 80, where t is 0.5, is (160, 210, 255).
                    var c = new Color32((byte)(120 + 80 * t), (byte)(190 + 40 * t), 255, 255);
                    float cx = w * 0.5f, cy = h * 0.42f;
                    float dx = (x - cx) / (w * 0.22f), dy = (y - cy) / (h * 0.2f);
                    // The cup is a trapezoid that widens towards cy. At 256 by 160 its half-width
                    // grows from about 26 pixels near y = 19 to about 56 at y = 67. Later shapes
                    // overwrite earlier ones, so the order of these tests decides what lies on
                    // top.
                    if (y < cy && Math.Abs(x - cx) < w * 0.18f * (1f - (cy - y) / (h * 0.45f)) + w * 0.04f && y > h * 0.12f) c = new Color32(200, 140, 90, 255);
                    // Inside the unit circle in scaled coordinates means inside an ellipse; the
                    // limit on y cuts off the part that would cover the cup, leaving a small
                    // overlap.
                    if (dx * dx + dy * dy < 1f && y >= cy - h * 0.05f) c = new Color32(255, 120, 170, 255);
                    // Squared distance to the centre of the cherry, compared with the squared
                    // radius to avoid a root. At h = 160 the centre is at y = 110.4 and the radius
                    // is 9.6.
                    float ch = (x - cx) * (x - cx) + (y - (cy + h * 0.27f)) * (y - (cy + h * 0.27f));
                    if (ch < (h * 0.06f) * (h * 0.06f)) c = new Color32(220, 30, 60, 255);
                    px[y * w + x] = c;
                }
            return Png.Encode(px, w, h);
        }

        /// <summary>The services settings that point the game at this server (for trying it by hand).</summary>
        public string SettingsJson() => new JsonObject
        {
            ["PromoMode"] = "Release",
            ["PromoReleaseUrl"] = HttpsUrl,
            ["LoopbackCertificateSha256"] = CertificateSha256,
        }.ToJsonString(new JsonSerializerOptions { WriteIndented = true });

        public async ValueTask DisposeAsync()
        {
            // Waits at most two seconds for open requests, so one held by the "slow" fault can't
            // block shutdown for its whole delay. The certificate goes last because the https
            // endpoint uses it until the app is disposed.
            using (var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2))) { try { await _app.StopAsync(cts.Token).ConfigureAwait(false); } catch (OperationCanceledException) { } }
            await _app.DisposeAsync().ConfigureAwait(false);
            Certificate.Dispose();
        }
    }

    public static class Program
    {
        public static async Task<int> Main(string[] args)
        {
            int http = 0, https = 0;
            string settingsPath = null;
            for (int i = 0; i < args.Length; i++)
            {
                switch (args[i])
                {
                    // The guard requires a following value, which ++i then consumes. An option
                    // given last without one falls through to the default and ends with exit code
                    // 2. Text that is not a number makes int.Parse throw.
                    case "--http-port" when i + 1 < args.Length: http = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture); break;
                    case "--https-port" when i + 1 < args.Length: https = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture); break;
                    case "--write-settings" when i + 1 < args.Length: settingsPath = args[++i]; break;
                    case "-h": case "--help":
                        Console.WriteLine("usage: PromoServer [--http-port N] [--https-port N] [--write-settings FILE]\n" +
                            "  serves /api/appList, /api/titleTile and /promo.png on 127.0.0.1; faults under /fault/NAME/ (" + string.Join(", ", PromoServer.Faults) + ")");
                        return 0;
                    default: Console.Error.WriteLine("unknown option " + args[i]); return 2;
                }
            }
            // Declared before the stop source and the signal registration, so it is disposed after
            // them, on leaving Main.
            await using var server = await PromoServer.StartAsync(http, https);
            Console.WriteLine("http:  " + server.HttpUrl);
            Console.WriteLine("https: " + server.HttpsUrl);
            Console.WriteLine("certificate SHA-256: " + server.CertificateSha256);
            if (settingsPath != null)
            {
                File.WriteAllText(settingsPath, server.SettingsJson());
                Console.WriteLine("services settings written to " + settingsPath + " (run the game with VANDRA_SERVICES_SETTINGS=" + settingsPath + ")");
            }
            else Console.WriteLine("services settings:\n" + server.SettingsJson());
            using var stop = new CancellationTokenSource();
            // Setting Cancel keeps the runtime from ending the process at once; the token ends the
            // wait below instead, and the server is shut down in order. SIGTERM is treated the
            // same way.
            Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Cancel(); };
            using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c => { c.Cancel = true; stop.Cancel(); });
            try { await Task.Delay(Timeout.Infinite, stop.Token); } catch (OperationCanceledException) { }
            return 0;
        }
    }
}
