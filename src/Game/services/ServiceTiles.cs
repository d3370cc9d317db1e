/*
 * Hosts switch the start-screen tiles through the static setters of HostTiles, and ServiceTilesGui
 * reads that shared state again whenever it handles touches, runs a frame or draws. A touch is
 * claimed when it presses a shown tile, and its tap goes out through HostBridge only if it ends on
 * the same tile. OnFrame drives the promotion's picture through one chain: a web request or file
 * read, then a PNG decode on a background task, then a texture. TileArt paints the two icons and
 * the frame pixel by pixel, so they need no picture files.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Threading.Tasks;
using Vandra.Engine;
using VandraQuesk;

namespace Vandra.Game
{
    /// <summary>
    /// The start-screen tiles a host without tiles of its own has the game draw: which are shown, the promotion's
    /// picture, and whether taps are taken. Hosts set it from their toggle calls; one state per run.
    /// </summary>
    public sealed class HostTiles
    {
        /// <summary>
        /// The three tiles start hidden, while taps are accepted until a host turns guiEnabled off.
        /// </summary>
        public bool settings, grownups, promo, guiEnabled = true;
        public string promoImageUrl = "";
        /// <summary>
        /// Goes up by one on each setter call, even when the value stays the same; writing a field
        /// directly does not count.
        /// </summary>
        public int changes;

        private static readonly RuntimeLocal<HostTiles> _state = new RuntimeLocal<HostTiles>(() => new HostTiles());
        public static HostTiles Current => _state.Value;

        public static void SetSettings(bool on) { var s = Current; s.settings = on; s.changes++; }
        public static void SetGrownups(bool on) { var s = Current; s.grownups = on; s.changes++; }
        /// <summary>
        /// Turning the promotion off keeps the last address and ignores the argument, and turning
        /// it on with null stores "". An address that comes back unchanged still equals _loadedUrl,
        /// so its picture is not fetched again.
        /// </summary>
        public static void SetPromo(bool on, string imageUrl) { var s = Current; s.promo = on; s.promoImageUrl = on ? imageUrl ?? "" : s.promoImageUrl; s.changes++; }
        public static void SetGuiEnabled(bool on) { var s = Current; s.guiEnabled = on; s.changes++; }
    }

    /// <summary>
    /// Draws the services' three tiles on the start screen (settings and parents' page in the upper left, the
    /// promotion in the upper right) and sends their taps to the services as the host would. The promotion's picture
    /// is fetched over https (or read from the streaming-assets folder) with the services' limits.
    /// </summary>
    public sealed class ServiceTilesGui : Behaviour
    {
        /// <summary>
        /// OnCreate fills only those still null, so pictures assigned before it runs are kept.
        /// </summary>
        public Texture2D settingsIcon, parentsIcon, promoFrame;
        /// <summary>The promotion's picture once loaded.</summary>
        public Texture2D promoTexture;
        /// <summary>
        /// Why the latest load failed; StartImage sets it back to null, so it stays null after a
        /// success.
        /// </summary>
        public string promoError;
        /// <summary>How many taps each tile sent (for the tests).</summary>
        public int settingsTaps, parentsTaps, promoTaps;

        /// <summary>
        /// _loadedUrl is the last address that finished, whether it succeeded or failed, and
        /// _loadingUrl the one under way. OnFrame starts a load only for an address that differs
        /// from both.
        /// </summary>
        private string _loadingUrl, _loadedUrl;
        /// <summary>
        /// This field, _fileRead and _decode are the stages of one load. StartImage clears all
        /// three and PollImage empties a stage before starting the next, so at most one is set at a
        /// time.
        /// </summary>
        private WebRequest _request;
        private Task<byte[]> _fileRead;
        private Task<Color32[]> _decode;
        /// <summary>
        /// The decode task returns only pixels, so width, height and refusal reason come back
        /// through these fields.
        /// </summary>
        private int _decodeW, _decodeH;
        private string _decodeReason;

        /// <summary>
        /// Kept in a field so that OnDisabled removes the very delegate that Register added.
        /// </summary>
        private SimplyTouch.OnTouchDelegate _onTouch;
        private SimplyTouch _touch;
        /// <summary>
        /// The touch being followed and the tile it pressed; both are set and cleared together, and
        /// a null touch means no press is held.
        /// </summary>
        private STTouch _held;
        private int _heldTile;

        /// <summary>
        /// TileAt counts from SettingsTile to PromoTile, so the ids must stay consecutive.
        /// </summary>
        public const int None = 0, SettingsTile = 1, ParentsTile = 2, PromoTile = 3;

        protected override void OnCreate()
        {
            settingsIcon ??= TileArt.Settings(96);
            parentsIcon ??= TileArt.Parents(96);
            promoFrame ??= TileArt.Frame(96);
        }

        protected override void OnEnabled() { _onTouch ??= OnTouches; Register(); }
        /// <summary>
        /// Tries again in case SimplyTouch.Instance was still null when the component was enabled;
        /// if the first try worked, Register returns at once.
        /// </summary>
        protected override void OnFirstFrame() => Register();

        private void Register()
        {
            // A non-null _touch means the delegate is already added, which prevents a second
            // registration and double handling.
            if (_touch != null) return;
            _touch = SimplyTouch.Instance;
            _touch?.AddTouchDelegate(_onTouch, STTouchPriority.gui + 5);
        }

        protected override void OnDisabled()
        {
            _touch?.RemoveTouchDelegate(_onTouch);
            // Clearing this lets the next OnEnabled register again.
            _touch = null;
        }

        /// <summary>The tile's rectangle in GUI pixels (top-left origin).</summary>
        public static Rect TileRect(int tile, int width, int height)
        {
            // Tiles are 13% of the shorter screen side, held between 56 and 160 pixels. At 1920 x
            // 1080 the size is 140.4 and the margin 35.1, so the parents' tile starts at x = 210.6
            // and the promotion, 224.64 wide, at x = 1660.26.
            float size = Math.Clamp(0.13f * Math.Min(width, height), 56f, 160f);
            float margin = size * 0.25f;
            return tile switch
            {
                SettingsTile => new Rect(margin, margin, size, size),
                ParentsTile => new Rect(margin * 2f + size, margin, size, size),
                PromoTile => new Rect(width - margin - size * 1.6f, margin, size * 1.6f, size),
                _ => new Rect(0, 0, 0, 0),
            };
        }

        private static bool Shown(HostTiles s, int tile) => tile switch
        {
            SettingsTile => s.settings,
            ParentsTile => s.grownups,
            PromoTile => s.promo,
            _ => false,
        };

        /// <summary>The tile under a screen point (bottom-left origin), or <see cref="None"/>.</summary>
        public int TileAt(Vector2Like p)
        {
            var s = HostTiles.Current;
            int w = Screen.width, h = Screen.height;
            // Touches count y from the bottom and tile rectangles from the top, so y is flipped.
            // On a 1080-pixel-high screen a touch at y = 1000 becomes 80, within the tile row from
            // 35.1 to 175.5.
            float gx = p.x, gy = h - p.y;
            // Edges count as hits, and where tiles overlap on a very narrow screen the lowest id
            // wins.
            for (int t = SettingsTile; t <= PromoTile; t++)
            {
                if (!Shown(s, t)) continue;
                var r = TileRect(t, w, h);
                if (gx >= r.x && gx <= r.x + r.width && gy >= r.y && gy <= r.y + r.height) return t;
            }
            return None;
        }

        public struct Vector2Like { public float x, y; public Vector2Like(float x, float y) { this.x = x; this.y = y; } }

        private void OnTouches(List<STTouch> touches)
        {
            var s = HostTiles.Current;
            if (_held != null)
            {
                // Marked again on every call while held, so code that checks Used keeps leaving
                // this touch alone.
                _held.Used = true;
                // A touch that is gone from the list counts as ended, just like a released one;
                // its last position then decides the tap.
                if (_held.State != STTouchState.Release && touches.Contains(_held)) return;
                var held = _held;
                int tile = _heldTile;
                // The held press is cleared before Tap runs, so nothing stays held if the receiver
                // throws or calls back into here.
                _held = null;
                _heldTile = None;
                // Everything is checked again at release: a tile hidden during the press, a
                // disabled GUI, an open parental lock or a finger that slid off gives no tap.
                if (s.guiEnabled && !ParentalLock.visible && TileAt(new Vector2Like(held.Position.X, held.Position.Y)) == tile) Tap(tile);
                return;
            }
            // While taps are off, new presses are left unclaimed for other touch handlers.
            if (!s.guiEnabled || ParentalLock.visible) return;
            for (int i = 0; i < touches.Count; i++)
            {
                var t = touches[i];
                // Only a fresh press can start a tap; a finger that slides onto a tile from
                // elsewhere does nothing.
                if (t.Used || t.State != STTouchState.Press) continue;
                int tile = TileAt(new Vector2Like(t.Position.X, t.Position.Y));
                if (tile == None) continue;
                t.Used = true;
                _held = t;
                _heldTile = tile;
                return;
            }
        }

        /// <summary>A tap on a tile, sent to the services as the host sends it.</summary>
        public void Tap(int tile)
        {
            // Sends without checking whether the tile is shown or the GUI enabled, since OnTouches
            // does that first. None and unknown ids do nothing.
            switch (tile)
            {
                case SettingsTile: settingsTaps++; HostBridge.Send(HostBridge.ServicesObject, "OnSettingsTap", ""); break;
                case ParentsTile: parentsTaps++; HostBridge.Send(HostBridge.ServicesObject, "OnParentsTap", ""); break;
                case PromoTile: promoTaps++; HostBridge.Send(HostBridge.ServicesObject, "OnPromoTap", ""); break;
            }
        }

        protected override void OnFrame()
        {
            var s = HostTiles.Current;
            // With the promotion off nothing new starts, but PollImage still runs, so a load
            // already begun is finished and ready if the tile returns.
            string want = s.promo ? s.promoImageUrl : null;
            if (!string.IsNullOrEmpty(want) && want != _loadedUrl && want != _loadingUrl) StartImage(want);
            PollImage();
        }

        private void StartImage(string url)
        {
            _loadingUrl = url;
            promoError = null;
            // Letting go of the earlier stages makes their results ignored; the work itself is not
            // cancelled.
            _request = null; _fileRead = null; _decode = null;
            var settings = ServicesSettings.Current;
            // The picture limit replaces the request's ordinary answer limit. An "http:" address
            // does not match here and fails the folder check below, as it is not a rooted path.
            if (url.StartsWith("https:", StringComparison.OrdinalIgnoreCase)) { _request = WebRequest.Get(url, settings, settings.MaxImageBytes); return; }
            // a picture in the streaming-assets folder (the service's answer was checked to stay inside it; checked again here)
            string path = url;
            if (!UrlPolicy.IsInsideFolder(path, settings.StreamingAssetsPath)) { FailImage("the picture is neither https nor in the streaming-assets folder"); return; }
            int cap = settings.MaxImageBytes;
            _fileRead = Task.Run(() =>
            {
                var info = new FileInfo(path);
                // A missing or oversized file gives null, which PollImage reports as a failure; a
                // file of exactly the limit is still read.
                if (!info.Exists || info.Length > cap) return null;
                return File.ReadAllBytes(path);
            });
        }

        private void PollImage()
        {
            // Reading isDone also ends a request that is past its deadline, so this polling is
            // part of the time limit.
            if (_request != null && _request.isDone)
            {
                var r = _request;
                _request = null;
                if (r.error != null) { FailImage(r.error); return; }
                StartDecode(r.bytes);
            }
            if (_fileRead != null && _fileRead.IsCompleted)
            {
                var f = _fileRead;
                _fileRead = null;
                // IsFaulted is tested first because Result would rethrow the task's exception
                // here.
                if (f.IsFaulted || f.Result == null) { FailImage("the picture could not be read"); return; }
                StartDecode(f.Result);
            }
            if (_decode != null && _decode.IsCompleted)
            {
                var d = _decode;
                _decode = null;
                if (d.IsFaulted || d.Result == null) { FailImage(_decodeReason ?? "the picture could not be read"); return; }
                // The only place promoTexture is replaced, so an earlier picture stays while
                // another loads or after one fails.
                promoTexture = new Texture2D(_decodeW, _decodeH, d.Result) { name = "PromoTile" };
                _loadedUrl = _loadingUrl;
                _loadingUrl = null;
            }
        }

        private void StartDecode(byte[] bytes)
        {
            _decode = Task.Run(() =>
            {
                var px = PngReader.Decode(bytes, out int w, out int h, out string reason);
                _decodeW = w; _decodeH = h; _decodeReason = reason;
                return px;
            });
        }

        private void FailImage(string reason)
        {
            promoError = reason;
            // A failed address is recorded as finished too; otherwise OnFrame would start it again
            // on the next frame.
            _loadedUrl = _loadingUrl;
            _loadingUrl = null;
            Log.Warning("The promotion's picture was not shown: " + reason + ".");
        }

        /// <summary>Whether the image loading is under way (for the tests).</summary>
        public bool ImageBusy => _request != null || _fileRead != null || _decode != null;

        protected override void OnGui()
        {
            var s = HostTiles.Current;
            int w = Screen.width, h = Screen.height;
            // Tiles fade to 60% opacity while the host has taps turned off.
            var tint = s.guiEnabled ? Color.white : new Color(1f, 1f, 1f, 0.6f);
            if (s.settings && settingsIcon != null) Gui.DrawTexture(TileRect(SettingsTile, w, h), settingsIcon, tint);
            if (s.grownups && parentsIcon != null) Gui.DrawTexture(TileRect(ParentsTile, w, h), parentsIcon, tint);
            if (s.promo && promoTexture != null)
            {
                var r = TileRect(PromoTile, w, h);
                if (promoFrame != null) Gui.DrawTexture(r, promoFrame, tint);
                // The frame is drawn first and the picture over it, leaving a border of 6% of the
                // tile's height on all sides, about 8.4 pixels for a 140.4-pixel tile.
                float inset = r.height * 0.06f;
                Gui.DrawTexture(new Rect(r.x + inset, r.y + inset, r.width - 2 * inset, r.height - 2 * inset), promoTexture, tint);
            }
        }
    }

    /// <summary>The tiles' pictures, drawn in code.</summary>
    public static class TileArt
    {
        private static Color32[] Card(int n, Color32 fill, out Func<float, float, bool> inside)
        {
            var px = new Color32[n * n];
            float r = n * 0.22f;
            inside = (x, y) =>
            {
                // Distance from the point to an inner square inset by r, zero within it; staying
                // within r of that square rounds the corners. For n = 96, r is 21.12: pixel (0, 0)
                // is 21.12 off on both axes and falls outside, while (0, 48) is off on one only
                // and is inside.
                float dx = Math.Max(Math.Max(r - x, x - (n - 1 - r)), 0f), dy = Math.Max(Math.Max(r - y, y - (n - 1 - r)), 0f);
                return dx * dx + dy * dy <= r * r;
            };
            var white = new Color32(255, 255, 255, 255);
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                {
                    // Skipped pixels keep the default colour, which is fully transparent.
                    if (!inside(x, y)) continue;
                    // A pixel is border if a step of 4 along either axis leaves the card, giving
                    // straight sides a white band 4 pixels wide whatever n is.
                    bool edge = !inside(x - 4, y) || !inside(x + 4, y) || !inside(x, y - 4) || !inside(x, y + 4);
                    px[y * n + x] = edge ? white : fill;
                }
            return px;
        }

        /// <summary>A blue card with a white gear.</summary>
        public static Texture2D Settings(int n)
        {
            var px = Card(n, new Color32(78, 150, 230, 255), out _);
            float c = (n - 1) / 2f;
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                {
                    float dx = x - c, dy = y - c, d = MathF.Sqrt(dx * dx + dy * dy), a = MathF.Atan2(dy, dx);
                    // cos(8a) exceeds 0.2 in eight stretches of the circle, which makes eight
                    // teeth. For n = 96 the gear reaches 29.76 pixels at a tooth and 24.96 between
                    // teeth, and the card shows through a hole of radius 9.6.
                    float outer = n * (0.26f + 0.05f * (MathF.Cos(a * 8f) > 0.2f ? 1f : 0f));
                    if (d <= outer && d >= n * 0.1f) px[y * n + x] = new Color32(255, 255, 255, 255);
                }
            return new Texture2D(n, n, px) { name = "SettingsTile" };
        }

        /// <summary>An orange card with two white figures (a grown-up and a child).</summary>
        public static Texture2D Parents(int n)
        {
            var px = Card(n, new Color32(240, 140, 60, 255), out _);
            void Disc(float cx, float cy, float r)
            {
                for (int y = 0; y < n; y++)
                    for (int x = 0; x < n; x++)
                        if ((x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r) px[y * n + x] = new Color32(255, 255, 255, 255);
            }
            // Each figure is a small head disc and a larger body disc. For n = 96 the first pair's
            // centres are 26.88 apart and their radii add up to 25.92, so a gap of about one pixel
            // separates head from body.
            Disc(n * 0.38f, n * 0.64f, n * 0.1f);
            Disc(n * 0.38f, n * 0.36f, n * 0.17f);
            Disc(n * 0.66f, n * 0.54f, n * 0.075f);
            Disc(n * 0.66f, n * 0.33f, n * 0.12f);
            return new Texture2D(n, n, px) { name = "ParentsTile" };
        }

        /// <summary>A white frame card the promotion's picture sits in.</summary>
        public static Texture2D Frame(int n) => new Texture2D(n, n, Card(n, new Color32(255, 255, 255, 255), out _)) { name = "PromoFrame" };
    }
}
