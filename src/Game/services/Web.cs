using System;
using System.Collections.Generic;
using System.IO;
using System.Net;
using System.Net.Http;
using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using System.Threading;
using System.Threading.Tasks;
using Vandra.Engine;

namespace VandraQuesk
{
    /// <summary>
    /// What the services accept as an address. Only absolute https URLs with a host are opened or fetched; a server's
    /// URL is parsed as a URI and never given to a shell; file:, javascript:, intent: and UNC paths are refused.
    /// </summary>
    public static class UrlPolicy
    {
        public const string StreamingAssetsToken = "%streamingAssetsPath%";

        /// <summary>The https URL in <paramref name="text"/>, or false with the reason.</summary>
        public static bool TryParseHttps(string text, out Uri uri, out string reason)
        {
            uri = null;
            if (string.IsNullOrEmpty(text)) { reason = "no URL"; return false; }
            if (text.Length > 2048) { reason = "the URL is longer than 2048 characters"; return false; }
            foreach (char c in text)
                if (c <= ' ' || c == '\u007f') { reason = "the URL holds a blank or a control character"; return false; }
            if (text.StartsWith("\\\\", StringComparison.Ordinal) || text.StartsWith("//", StringComparison.Ordinal) || text.IndexOf('\\') >= 0)
            { reason = "UNC and backslash paths are refused"; return false; }
            int colon = text.IndexOf(':');
            string scheme = colon > 0 ? text.Substring(0, colon).ToLowerInvariant() : "";
            if (scheme == "file" || scheme == "javascript" || scheme == "intent" || scheme == "data" || scheme == "content")
            { reason = $"{scheme}: URLs are refused"; return false; }
            if (!Uri.TryCreate(text, UriKind.Absolute, out var u)) { reason = "not an absolute URL"; return false; }
            if (u.IsUnc || u.IsFile) { reason = "UNC and file paths are refused"; return false; }
            if (u.Scheme != Uri.UriSchemeHttps) { reason = $"only https is allowed, not {u.Scheme}:"; return false; }
            if (string.IsNullOrEmpty(u.Host)) { reason = "the URL names no host"; return false; }
            if (!string.IsNullOrEmpty(u.UserInfo)) { reason = "URLs with a user name are refused"; return false; }
            uri = u;
            reason = null;
            return true;
        }

        public static bool IsLoopback(Uri uri)
        {
            if (uri == null) return false;
            if (string.Equals(uri.IdnHost, "localhost", StringComparison.OrdinalIgnoreCase)) return true;
            return IPAddress.TryParse(uri.IdnHost.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip);
        }

        /// <summary>
        /// The Local mode's base URL from the preference: honoured only in debug builds and only as an absolute https
        /// URL whose host is one of <paramref name="allowedHosts"/>; anything else gives false with the reason.
        /// </summary>
        public static bool TryLocalBaseUrl(string preference, IReadOnlyList<string> allowedHosts, bool debugBuild, out Uri uri, out string reason)
        {
            uri = null;
            if (!debugBuild) { reason = "the Local base URL is honoured only in debug builds"; return false; }
            if (!TryParseHttps(preference, out var u, out reason)) return false;
            bool allowed = false;
            if (allowedHosts != null)
                foreach (var h in allowedHosts)
                    if (h != null && string.Equals(h.Trim('[', ']'), u.IdnHost.Trim('[', ']'), StringComparison.OrdinalIgnoreCase)) { allowed = true; break; }
            if (!allowed) { reason = $"the host {u.IdnHost} is not one of the allowed local hosts"; return false; }
            uri = u;
            return true;
        }

        /// <summary>Whether an absolute path lies inside the folder once both are canonicalised.</summary>
        public static bool IsInsideFolder(string path, string folder)
        {
            if (string.IsNullOrEmpty(path) || string.IsNullOrEmpty(folder) || !Path.IsPathRooted(path) || path.IndexOf('\0') >= 0) return false;
            try
            {
                string root = Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
                return Path.GetFullPath(path).StartsWith(root, StringComparison.Ordinal);
            }
            catch (Exception e) when (e is ArgumentException || e is NotSupportedException || e is PathTooLongException) { return false; }
        }

        /// <summary>
        /// Puts the streaming-assets folder in place of every "%streamingAssetsPath%". Text with the token must come out
        /// as a path inside the folder (after canonicalising "..", links in the text and separators); otherwise the
        /// result is null. Text without the token is returned as it is.
        /// </summary>
        public static string ResolveStreamingAssets(string text, string folder, out string reason)
        {
            reason = null;
            if (text == null || text.IndexOf(StreamingAssetsToken, StringComparison.Ordinal) < 0) return text;
            if (string.IsNullOrEmpty(folder)) { reason = "no streaming-assets folder"; return null; }
            string replaced = text.Replace(StreamingAssetsToken, folder, StringComparison.Ordinal);
            try
            {
                string root = Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
                if (replaced.IndexOf('\0') >= 0) { reason = "the path holds a NUL character"; return null; }
                string full = Path.GetFullPath(replaced);
                if (!full.StartsWith(root, StringComparison.Ordinal)) { reason = "the path leaves the streaming-assets folder"; return null; }
                return full;
            }
            catch (Exception e) when (e is ArgumentException || e is NotSupportedException || e is PathTooLongException)
            {
                reason = "the path is not usable";
                return null;
            }
        }
    }

    public enum WebMethod { Get, Post }

    /// <summary>
    /// One web request, run off the main thread and polled from a routine (<see cref="isDone"/>). Only https; a total
    /// time limit; the body read up to a size cap. Every failure ends done with <see cref="error"/> set.
    /// </summary>
    public sealed class WebRequest
    {
        private volatile bool _done;
        public bool isDone => _done || (!_done && ExpireIfLate());
        public string error { get; private set; }
        public int statusCode { get; private set; }
        public byte[] bytes { get; private set; }
        public string text => bytes == null ? null : Encoding.UTF8.GetString(bytes);
        public readonly List<KeyValuePair<string, string>> responseHeaders = new List<KeyValuePair<string, string>>();
        public readonly Uri uri;
        public readonly WebMethod method;

        private readonly float _deadline;
        private readonly CancellationTokenSource _cancel;
        private readonly object _gate = new object();

        private WebRequest(Uri uri, WebMethod method, float deadline, CancellationTokenSource cancel)
        {
            this.uri = uri; this.method = method; _deadline = deadline; _cancel = cancel;
        }

        /// <summary>A request that failed before it started.</summary>
        public static WebRequest Failed(string message)
        {
            var r = new WebRequest(null, WebMethod.Get, 0f, null);
            r.Finish(message, 0, null);
            return r;
        }

        /// <summary>GET or POST as the URI's scheme says: a file: URI would be a GET (and is refused, only https is fetched), anything else a POST.</summary>
        public static WebMethod MethodFor(Uri uri) => uri != null && uri.Scheme == Uri.UriSchemeFile ? WebMethod.Get : WebMethod.Post;

        public static WebRequest PostJson(string url, string json, ServicesSettings settings, int maxBytes = 0)
            => Start(url, WebMethod.Post, json, settings, maxBytes);

        public static WebRequest Get(string url, ServicesSettings settings, int maxBytes = 0)
            => Start(url, WebMethod.Get, null, settings, maxBytes);

        public static WebRequest Start(string url, WebMethod method, string json, ServicesSettings settings, int maxBytes)
        {
            settings ??= ServicesSettings.Current;
            if (!UrlPolicy.TryParseHttps(url, out var uri, out string reason)) return Failed("Request refused: " + reason);
            double timeout = settings.RequestTimeoutSeconds;
            int cap = maxBytes > 0 ? maxBytes : settings.MaxResponseBytes;
            var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(timeout));
            var r = new WebRequest(uri, method, Time.realtimeSinceStartup + (float)timeout + 2f, cancel);
            var client = WebClients.For(settings, UrlPolicy.IsLoopback(uri));
            _ = Task.Run(() => r.Run(client, json, cap));
            return r;
        }

        private async Task Run(HttpClient client, string json, int cap)
        {
            try
            {
                using var msg = new HttpRequestMessage(method == WebMethod.Post ? HttpMethod.Post : HttpMethod.Get, uri);
                if (json != null) msg.Content = new StringContent(json, Encoding.UTF8, "application/json");
                using var resp = await client.SendAsync(msg, HttpCompletionOption.ResponseHeadersRead, _cancel.Token).ConfigureAwait(false);
                var headers = new List<KeyValuePair<string, string>>();
                foreach (var h in resp.Headers) headers.Add(new KeyValuePair<string, string>(h.Key, string.Join(", ", h.Value)));
                foreach (var h in resp.Content.Headers) headers.Add(new KeyValuePair<string, string>(h.Key, string.Join(", ", h.Value)));
                lock (_gate) { responseHeaders.Clear(); responseHeaders.AddRange(headers); }
                int status = (int)resp.StatusCode;
                if (status < 200 || status > 299) { Finish($"HTTP {status} {resp.ReasonPhrase}", status, null); return; }
                long? length = resp.Content.Headers.ContentLength;
                if (length.HasValue && length.Value > cap) { Finish($"the answer is larger than {cap} bytes", status, null); return; }
                using var stream = await resp.Content.ReadAsStreamAsync(_cancel.Token).ConfigureAwait(false);
                var buffer = new MemoryStream();
                var chunk = new byte[16 * 1024];
                int n;
                while ((n = await stream.ReadAsync(chunk, 0, chunk.Length, _cancel.Token).ConfigureAwait(false)) > 0)
                {
                    if (buffer.Length + n > cap) { Finish($"the answer is larger than {cap} bytes", status, null); return; }
                    buffer.Write(chunk, 0, n);
                }
                Finish(null, status, buffer.ToArray());
            }
            catch (OperationCanceledException) { Finish("the request timed out", 0, null); }
            catch (HttpRequestException e) { Finish("the request failed: " + Short(e), 0, null); }
            catch (Exception e) { Finish("the request failed: " + e.GetType().Name, 0, null); }
        }

        private static string Short(Exception e)
        {
            string m = e.InnerException?.Message ?? e.Message ?? "";
            return m.Length > 200 ? m.Substring(0, 200) : m;
        }

        private void Finish(string err, int status, byte[] body)
        {
            lock (_gate)
            {
                if (_done) return;
                error = err; statusCode = status; bytes = err == null ? body : null;
                _done = true;
            }
            try { _cancel?.Dispose(); } catch (ObjectDisposedException) { }
        }

        /// <summary>A request still running well past its time limit ends here, from the main thread.</summary>
        private bool ExpireIfLate()
        {
            if (_deadline <= 0f || Time.realtimeSinceStartup < _deadline) return false;
            try { _cancel?.Cancel(); } catch (ObjectDisposedException) { }
            Finish("the request timed out", 0, null);
            return true;
        }

        /// <summary>The response headers as "{\n", one "\t{0} = {1}\n" per header, "}\n".</summary>
        public string HeaderText()
        {
            var sb = new StringBuilder("{\n");
            lock (_gate) foreach (var h in responseHeaders) sb.Append('\t').Append(h.Key).Append(" = ").Append(h.Value).Append('\n');
            return sb.Append("}\n").ToString();
        }
    }

    /// <summary>The HTTP clients of the services, one per certificate rule, made once.</summary>
    public static class WebClients
    {
        private static readonly object _lock = new object();
        private static readonly Dictionary<string, HttpClient> _clients = new Dictionary<string, HttpClient>(StringComparer.Ordinal);

        /// <summary>The client for a request; a loopback request in a debug build also accepts the settings' pinned certificate.</summary>
        public static HttpClient For(ServicesSettings s, bool loopback)
        {
            string pin = BuildFlags.IsDebugBuild && loopback ? (s.LoopbackCertificateSha256 ?? "").Replace(":", "").Trim().ToUpperInvariant() : "";
            lock (_lock)
            {
                if (_clients.TryGetValue(pin, out var c)) return c;
                var handler = new SocketsHttpHandler
                {
                    AllowAutoRedirect = false,
                    ConnectTimeout = TimeSpan.FromSeconds(5),
                    UseCookies = false,
                    UseProxy = false,
                    MaxResponseHeadersLength = 32,
                    AutomaticDecompression = DecompressionMethods.None,
                };
                if (pin.Length > 0)
                    handler.SslOptions.RemoteCertificateValidationCallback = (sender, cert, chain, errors) =>
                        errors == SslPolicyErrors.None || (IsLoopbackSender(sender) && cert != null && Sha256(cert) == pin);
                c = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
                _clients[pin] = c;
                return c;
            }
        }

        private static bool IsLoopbackSender(object sender)
        {
            // The validation's sender is the stream's target host name.
            if (sender is SslStream ssl && ssl.TargetHostName is string host)
                return string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase)
                    || (IPAddress.TryParse(host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip));
            return false;
        }

        public static string Sha256(X509Certificate cert) => Convert.ToHexString(SHA256.HashData(cert.GetRawCertData()));
    }
}
