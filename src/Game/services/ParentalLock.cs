using System;
using System.Collections;
using System.Collections.Generic;
using System.Numerics;
using System.Text.Json;
using Vandra.Engine;
using Vandra.Game;

namespace VandraQuesk
{
    public enum ParentalLockSize { Small = 0, Medium = 1, Large = 2 }
    public enum ResolutionClass { ldpi = 0, mdpi = 1, hdpi = 2, xhdpi = 3 }

    /// <summary>The swipe directions of the finger gestures.</summary>
    [Flags]
    public enum SwipeDirection { None = 0, Right = 1, Left = 2, Up = 4, Down = 8 }

    /// <summary>
    /// Finds a two-finger swipe: two fingers down that have both moved far enough the same way. One swipe per pair of
    /// fingers; it fires again only after the count of fingers changes.
    /// </summary>
    public sealed class TwoFingerSwipeDetector
    {
        /// <summary>Density-independent units each finger has to travel.</summary>
        public float minDistance = 50f;
        private bool _fired;
        private int _lastCount;

        /// <summary>Feeds one frame; returns the swipe's direction the frame it is found, else None.</summary>
        public SwipeDirection Update(int fingers, Vector2 start0, Vector2 now0, Vector2 start1, Vector2 now1)
        {
            if (fingers != _lastCount) { _fired = false; _lastCount = fingers; }
            if (fingers != 2 || _fired) return SwipeDirection.None;
            var d0 = now0 - start0;
            var d1 = now1 - start1;
            if (d0.Length() < minDistance || d1.Length() < minDistance) return SwipeDirection.None;
            var a = Direction(d0);
            if (a != Direction(d1)) return SwipeDirection.None;
            _fired = true;
            return a;
        }

        /// <summary>The dominant direction of a movement in screen space (y up).</summary>
        public static SwipeDirection Direction(Vector2 d)
        {
            if (MathF.Abs(d.X) >= MathF.Abs(d.Y)) return d.X >= 0f ? SwipeDirection.Right : SwipeDirection.Left;
            return d.Y >= 0f ? SwipeDirection.Up : SwipeDirection.Down;
        }

        public void Reset() { _fired = false; _lastCount = 0; }
    }

    /// <summary>
    /// The grown-ups' gate in front of the settings and parents' pages: a dimmed screen asks for a two-finger swipe in
    /// one of four directions. It closes when every finger has left the screen, or on the back key, and answers true
    /// only when the last two-finger swipe went the asked way. One lock at a time: a second request while one is up
    /// is answered false at once.
    /// </summary>
    public sealed class ParentalLock : Behaviour
    {
        private sealed class Flag { public bool visible; }
        private static readonly RuntimeLocal<Flag> _flag = new RuntimeLocal<Flag>(() => new Flag());

        /// <summary>A lock is up.</summary>
        public static bool visible { get => _flag.Value.visible; set => _flag.Value.visible = value; }

        public int fontPadding;
        public Texture2D background;
        public ResolutionClass resolution;
        public bool guiActive = true;
        public Action<bool> OnComplete;
        public SwipeDirection direction;
        public bool result;
        public Dictionary<string, string> language;
        public float startTime;
        public int fingersDown;
        /// <summary>Set once the lock has started to go away.</summary>
        public bool hiding;

        /// <summary>The full-screen dim behind the panel (drawn by the lock itself, so it lies under the panel).</summary>
        private Texture2D _dim;
        private readonly TwoFingerSwipeDetector _swipe = new TwoFingerSwipeDetector();
        private SimplyTouch.OnTouchDelegate _onTouch;
        private SimplyTouch _touch;
        private readonly List<STTouch> _down = new List<STTouch>(4);
        private MessagePart[] _message;
        private string _title;
        private bool _answered;

        private struct MessagePart { public string text; public Color color; }

        /// <summary>Direction picker; tests replace it to know the asked way.</summary>
        public static Func<int> RandomDirectionIndex = () => Rand.Range(0, 4);

        /// <summary>Puts a lock up; <paramref name="onComplete"/> hears the result once, when it goes away.</summary>
        public static ParentalLock Show(Action<bool> onComplete)
        {
            if (visible || Runtime.Current == null)
            {
                try { onComplete?.Invoke(false); } catch (Exception e) { Log.Warning("Parental lock listener failed: " + e.Message); }
                return null;
            }
            visible = true;
            var o = new SceneObject("ParentalLock");
            Runtime.KeepAcrossLoads(o);
            var l = o.AddComponent<ParentalLock>();
            l.OnComplete = onComplete;
            l.guiActive = true;
            return l;
        }

        /// <summary>The lock that is up, if any (for tests and the GUI).</summary>
        public static ParentalLock Current { get; private set; }

        protected override void OnCreate()
        {
            Current = this;
            resolution = ResolutionOf(Screen.dpi);
            transform.localScale = Vector3.Zero;
            transform.localPosition = new Vector3(0.5f, 0.5f, 0f);
            _dim = new Texture2D(1, 1) { name = "ParentalLockDim" };
            _dim.SetPixel(0, 0, new Color(0f, 0f, 0f, 0.5f));
            _dim.Apply();
            int index = RandomDirectionIndex();
            direction = (SwipeDirection)(1 << Math.Clamp(index, 0, 3));
            background = ParentalLockContent.Panel(Size);
            language = ParentalLockContent.Language(DeviceLanguage());
            fontPadding = int.TryParse(Text("parental-lock-font-padding"), out int pad) ? pad : 0;
            _title = Text("parental-lock-title");
            _message = ParseMarkup(LocalizedMessage());
        }

        private static string DeviceLanguage()
        {
            var info = Facade.DeviceInfo();
            return info.TryGetValue("Language", out var l) ? l as string ?? "" : "";
        }

        protected override void OnEnabled()
        {
            startTime = Time.time;
            _onTouch ??= OnTouches;
            _touch = SimplyTouch.Instance;
            _touch?.AddTouchDelegate(_onTouch, STTouchPriority.highestPriority);
        }

        protected override void OnDisabled()
        {
            _touch?.RemoveTouchDelegate(_onTouch);
            _touch = null;
        }

        protected override void OnDestroyed()
        {
            if (Current == this) Current = null;
            visible = false;
            Answer();
        }

        private void Answer()
        {
            if (_answered) return;
            _answered = true;
            try { OnComplete?.Invoke(result); } catch (Exception e) { Log.Warning("Parental lock listener failed: " + e.Message); }
        }

        public static ResolutionClass ResolutionOf(float dpi)
        {
            if (dpi <= 0f) dpi = 160f;
            float s = dpi / 160f;
            return s > 1.5f ? ResolutionClass.xhdpi : s > 1.0f ? ResolutionClass.hdpi : s > 0.75f ? ResolutionClass.mdpi : ResolutionClass.ldpi;
        }

        public static ParentalLockSize SizeOf(ResolutionClass r, int width, int height)
        {
            if (r == ResolutionClass.xhdpi && width > 800 && height > 800) return ParentalLockSize.Large;
            if (r == ResolutionClass.hdpi || r == ResolutionClass.xhdpi || width > 600) return ParentalLockSize.Medium;
            return ParentalLockSize.Small;
        }

        public ParentalLockSize Size => SizeOf(resolution, Screen.width, Screen.height);
        public float ContentScale() => Size switch { ParentalLockSize.Large => 4f, ParentalLockSize.Medium => 2f, _ => 1f };
        public int TitleFontSize() => Size switch { ParentalLockSize.Large => 80, ParentalLockSize.Medium => 40, _ => 20 };
        public int MessageFontSize() => Size switch { ParentalLockSize.Large => 52, ParentalLockSize.Medium => 26, _ => 13 };
        public string AssetSuffix() => Size switch { ParentalLockSize.Large => "-hd2", ParentalLockSize.Medium => "-hd", _ => "" };

        private string Text(string key) => language != null && language.TryGetValue(key, out var t) ? t : "";

        public string LocalizedMessage()
        {
            string key = direction switch
            {
                SwipeDirection.Right => "parental-lock-direction-right",
                SwipeDirection.Left => "parental-lock-direction-left",
                SwipeDirection.Up => "parental-lock-direction-up",
                _ => "parental-lock-direction-down",
            };
            try { return string.Format(System.Globalization.CultureInfo.InvariantCulture, Text(key), "#000000ff", "#05c805ff"); }
            catch (FormatException) { return Text(key); }
        }

        // ---- input ----
        public void OnFingerDown(int fingerIndex, Vector2 fingerPos)
        {
            fingersDown++;
            DebugUtil.Log("OnFingerDown -> Fingers down: " + fingersDown);
        }

        public void OnTwoFingerSwipe(Vector2 startPos, SwipeDirection dir, float velocity) => result = dir == direction;

#if DEBUG
        /// <summary>The swipe without fingers (debug builds only).</summary>
        public void EditorSwipe(int fingerIndex, Vector2 startPos, SwipeDirection dir, float velocity) => OnTwoFingerSwipe(startPos, dir, velocity);
#endif

        public void OnFingerUp(int fingerIndex, Vector2 fingerPos, float timeHeldDown)
        {
            if (fingersDown == 0) { DebugUtil.Log("Finger up without being down"); return; }
            DebugUtil.Log("OnFingerUp -> Fingers down: " + fingersDown);
            fingersDown--;
            if (visible && !hiding && timeHeldDown <= Time.time - startTime + 1e-4f && fingersDown == 0) Hide();
        }

        /// <summary>The touches of the frame: every finger is the lock's while it is up (nothing under it sees them).</summary>
        private void OnTouches(List<STTouch> touches)
        {
            for (int i = 0; i < touches.Count; i++)
            {
                var t = touches[i];
                t.Used = true;
                if (t.State == STTouchState.Press)
                {
                    // a finger that went down before the lock started is not counted (its lift does not close the lock)
                    if (t.StartTime < startTime) continue;
                    if (!_down.Contains(t)) { _down.Add(t); OnFingerDown(t.Index, t.Position); }
                }
            }
            if (_down.Count >= 2)
            {
                var dir = _swipe.Update(_down.Count, STTouch.ComputeDIPos(new Vector3(_down[0].StartPosition, 0f)), _down[0].DIPos(),
                    STTouch.ComputeDIPos(new Vector3(_down[1].StartPosition, 0f)), _down[1].DIPos());
                if (dir != SwipeDirection.None) OnTwoFingerSwipe(_down[0].StartPosition, dir, 0f);
            }
            else _swipe.Update(_down.Count, default, default, default, default);
            for (int i = _down.Count - 1; i >= 0; i--)
            {
                var t = _down[i];
                if (t.State != STTouchState.Release && touches.Contains(t)) continue;
                _down.RemoveAt(i);
                OnFingerUp(t.Index, t.Position, Time.time - t.StartTime);
            }
        }

        protected override void OnFrame()
        {
            if (guiActive && visible && !hiding && Input.GetKeyDown(KeyCode.Escape)) Hide();
        }

        public void Hide()
        {
            if (hiding) return;
            hiding = true;
            StartRoutine(HideRoutine());
        }

        private IEnumerator HideRoutine()
        {
            yield return new WaitForSeconds(0.1f);
            guiActive = false;
            yield return new WaitForSeconds(0.3f);
            visible = false;
            SceneObject.Destroy(sceneObject);
        }

        // ---- drawing ----
        protected override void OnGui()
        {
            if (!guiActive || background == null) return;
            float W = Screen.width, H = Screen.height, w = background.width, h = background.height, scale = ContentScale();
            if (_dim != null) Gui.DrawTexture(new Rect(0f, 0f, W, H), _dim, Color.white);
            Gui.DrawTexture(new Rect(W / 2 - w / 2, H / 2 - h / 2, w, h), background);
            var title = new Rect(W / 2 - w / 2, H / 2 - 0.32f * h, w, 20 * scale);
            Gui.Label(title, _title, TitleFontSize(), new Color(0.16f, 0.12f, 0.2f, 1f), TextAlign.MiddleCenter);
            DrawMessage(new Rect(W / 2 - w / 2, H / 2 + 6 * scale - scale * fontPadding, w, 40 * scale), MessageFontSize());
        }

        private void DrawMessage(Rect r, float size)
        {
            if (_message == null) return;
            float total = 0f;
            for (int i = 0; i < _message.Length; i++) total += Gui.MeasureText(_message[i].text, size).X;
            float x = r.x + (r.width - total) / 2f;
            for (int i = 0; i < _message.Length; i++)
            {
                float pw = Gui.MeasureText(_message[i].text, size).X;
                Gui.Label(new Rect(x, r.y, pw + 2f, r.height), _message[i].text, size, _message[i].color, TextAlign.MiddleLeft);
                x += pw;
            }
        }

        /// <summary>Splits the label markup "&lt;color=#rrggbbaa&gt;…&lt;/color&gt;" into coloured parts (plain text is black).</summary>
        private static MessagePart[] ParseMarkup(string text)
        {
            var parts = new List<MessagePart>();
            var current = Color.black;
            int i = 0;
            text ??= "";
            while (i < text.Length)
            {
                int open = text.IndexOf("<color=", i, StringComparison.Ordinal);
                int close = text.IndexOf("</color>", i, StringComparison.Ordinal);
                int next = open < 0 ? close : close < 0 ? open : Math.Min(open, close);
                if (next < 0) { parts.Add(new MessagePart { text = text.Substring(i), color = current }); break; }
                if (next > i) parts.Add(new MessagePart { text = text.Substring(i, next - i), color = current });
                if (next == close) { current = Color.black; i = close + 8; continue; }
                int end = text.IndexOf('>', open);
                if (end < 0) { parts.Add(new MessagePart { text = text.Substring(open), color = current }); break; }
                current = HexColor(text.Substring(open + 7, end - open - 7));
                i = end + 1;
            }
            return parts.ToArray();
        }

        private static Color HexColor(string hex)
        {
            hex = hex.TrimStart('#');
            if (hex.Length != 8 || !uint.TryParse(hex, System.Globalization.NumberStyles.HexNumber, null, out uint v)) return Color.black;
            return new Color(((v >> 24) & 255) / 255f, ((v >> 16) & 255) / 255f, ((v >> 8) & 255) / 255f, (v & 255) / 255f);
        }
    }

    /// <summary>The lock's content: its localization table and panel pictures.</summary>
    public static class ParentalLockContent
    {
        public const string Localization = @"{
  ""default"": {
    ""parental-lock-title"": ""For grown-ups"",
    ""parental-lock-font"": ""default"", ""parental-lock-font-padding"": ""2"",
    ""parental-lock-direction-right"": ""<color={0}>Swipe with two fingers to the </color><color={1}>right</color>"",
    ""parental-lock-direction-left"": ""<color={0}>Swipe with two fingers to the </color><color={1}>left</color>"",
    ""parental-lock-direction-up"": ""<color={0}>Swipe with two fingers </color><color={1}>up</color>"",
    ""parental-lock-direction-down"": ""<color={0}>Swipe with two fingers </color><color={1}>down</color>""
  },
  ""de"": {
    ""parental-lock-title"": ""Für Erwachsene"",
    ""parental-lock-font"": ""default"", ""parental-lock-font-padding"": ""2"",
    ""parental-lock-direction-right"": ""<color={0}>Mit zwei Fingern nach </color><color={1}>rechts</color><color={0}> wischen</color>"",
    ""parental-lock-direction-left"": ""<color={0}>Mit zwei Fingern nach </color><color={1}>links</color><color={0}> wischen</color>"",
    ""parental-lock-direction-up"": ""<color={0}>Mit zwei Fingern nach </color><color={1}>oben</color><color={0}> wischen</color>"",
    ""parental-lock-direction-down"": ""<color={0}>Mit zwei Fingern nach </color><color={1}>unten</color><color={0}> wischen</color>""
  },
  ""fr"": {
    ""parental-lock-title"": ""Pour les adultes"",
    ""parental-lock-font"": ""default"", ""parental-lock-font-padding"": ""2"",
    ""parental-lock-direction-right"": ""<color={0}>Glissez deux doigts vers la </color><color={1}>droite</color>"",
    ""parental-lock-direction-left"": ""<color={0}>Glissez deux doigts vers la </color><color={1}>gauche</color>"",
    ""parental-lock-direction-up"": ""<color={0}>Glissez deux doigts vers le </color><color={1}>haut</color>"",
    ""parental-lock-direction-down"": ""<color={0}>Glissez deux doigts vers le </color><color={1}>bas</color>""
  },
  ""es"": {
    ""parental-lock-title"": ""Para adultos"",
    ""parental-lock-font"": ""default"", ""parental-lock-font-padding"": ""2"",
    ""parental-lock-direction-right"": ""<color={0}>Desliza dos dedos hacia la </color><color={1}>derecha</color>"",
    ""parental-lock-direction-left"": ""<color={0}>Desliza dos dedos hacia la </color><color={1}>izquierda</color>"",
    ""parental-lock-direction-up"": ""<color={0}>Desliza dos dedos hacia </color><color={1}>arriba</color>"",
    ""parental-lock-direction-down"": ""<color={0}>Desliza dos dedos hacia </color><color={1}>abajo</color>""
  }
}";

        private static Dictionary<string, Dictionary<string, string>> _table;

        /// <summary>The entries of a language; an unknown one falls back to "default".</summary>
        public static Dictionary<string, string> Language(string code)
        {
            _table ??= Parse(Localization);
            if (code != null && _table.TryGetValue(code.ToLowerInvariant(), out var l)) return l;
            DebugUtil.Log("No language found for " + code);
            return _table.TryGetValue("default", out var d) ? d : new Dictionary<string, string>();
        }

        public static Dictionary<string, Dictionary<string, string>> Parse(string json)
        {
            var result = new Dictionary<string, Dictionary<string, string>>(StringComparer.Ordinal);
            try
            {
                using var doc = ServiceJson.Parse(json, 256 * 1024);
                if (doc.RootElement.ValueKind != JsonValueKind.Object) return result;
                foreach (var lang in doc.RootElement.EnumerateObject())
                {
                    if (lang.Value.ValueKind != JsonValueKind.Object) continue;
                    var entries = new Dictionary<string, string>(StringComparer.Ordinal);
                    foreach (var e in lang.Value.EnumerateObject()) if (e.Value.ValueKind == JsonValueKind.String) entries[e.Name] = e.Value.GetString();
                    result[lang.Name] = entries;
                }
            }
            catch (JsonException e) { Log.Warning("Parental lock texts: " + e.Message); }
            return result;
        }

        private static readonly Texture2D[] _panels = new Texture2D[3];

        /// <summary>The panel picture for a size: a rounded cream card with a plum border, 320 × 180 at Small.</summary>
        public static Texture2D Panel(ParentalLockSize size)
        {
            int i = (int)size;
            if (_panels[i] != null) return _panels[i];
            int scale = size == ParentalLockSize.Large ? 4 : size == ParentalLockSize.Medium ? 2 : 1;
            int w = 320 * scale, h = 180 * scale;
            var px = new Color32[w * h];
            float radius = 18f * scale, border = 4f * scale;
            var fill = new Color32(255, 246, 232, 255);
            var edge = new Color32(120, 60, 110, 255);
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    float dx = Math.Max(Math.Max(radius - x, x - (w - 1 - radius)), 0f);
                    float dy = Math.Max(Math.Max(radius - y, y - (h - 1 - radius)), 0f);
                    float d = MathF.Sqrt(dx * dx + dy * dy);
                    float inside = radius - d;
                    px[y * w + x] = inside < 0f ? new Color32(0, 0, 0, 0) : inside < border || x < border || y < border || x > w - 1 - border || y > h - 1 - border ? edge : fill;
                }
            var t = new Texture2D(w, h, px) { name = "parental_lock" + (scale == 4 ? "-hd2" : scale == 2 ? "-hd" : "") };
            _panels[i] = t;
            return t;
        }
    }
}
