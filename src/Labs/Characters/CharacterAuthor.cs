using System;
using System.Collections.Generic;
using System.IO;
using System.Numerics;
using System.Text;
using Vandra.Content;
using Vandra.Content.Characters;
using Vandra.Engine;
using Vandra.Game;

namespace Vandra.Labs
{
    /// <summary>
    /// The character lab's look-authoring mode (--scene character-lab --author NAME): one body, large, framed the
    /// way the salon's camera looks at the customer (straight along +z). Its hair is styled with the hair lab's keys
    /// (<see cref="HairStyling"/>) and dragged with the mouse as a finger would; Enter captures the strands into a
    /// new look file "NAME_n.json" in the chosen folder, which then loads like a shipped look. Headless, a scripted
    /// styling plays and one file is captured at frame <see cref="CharacterAuthor.ScriptCaptureFrame"/>.
    /// </summary>
    public static class CharacterAuthorScene
    {
        /// <summary>The body's canonical name for a name given on the command line (any case), or null when there is none.</summary>
        public static string ResolveBody(string name)
        {
            if (string.IsNullOrWhiteSpace(name)) return null;
            foreach (var n in BodyDesigns.Names)
                if (string.Equals(n, name.Trim(), StringComparison.OrdinalIgnoreCase)) return n;
            return null;
        }

        public static string BodyList => string.Join(", ", BodyDesigns.Names);

        /// <summary>Builds the authoring scene for <paramref name="body"/>, writing into <paramref name="folder"/>.</summary>
        public static void Build(Scene scene, string body, string folder)
        {
            string name = ResolveBody(body);
            if (name == null)
            {
                // The app refuses the name before any scene is built; this guards other callers.
                Log.Warning($"There is no body named '{body}' to author a look on (the bodies are {BodyList}); Anton is used.");
                name = BodyDesigns.Anton;
            }
            var game = new SceneObject("Game").AddComponent<Vandra.Game.Game>();
            game.curveManager = SceneKit.AddCurveManager();
            HairContent.ConfigureCurves(game.curveManager);
            Vandra.Content.Tools.ToolContent.ConfigureCurves(game.curveManager);
            game.colorManager = new ColorManager { colorPaints = HairContent.Paints(), selectedColorPaintIndex = 1 };
            game.mainMenuSceneName = "menu";
            game.updateManager = new SceneObject("UpdateManager").AddComponent<MultithreadedUpdateManager>();
            var htmObj = new SceneObject("HairTypeManager");
            var htm = htmObj.AddComponent<HairTypeManager>();
            htm.hairTypes = HairContent.CreateHairTypes(htmObj.transform);
            htm.hairCutoffTemplate = HairContent.CutoffTemplate();
            game.hairTypeManager = htm;
            Vandra.Content.Audio.SalonAudio.AddTo(game, Vector3.Zero, withRadio: false);

            // The salon's view of its customer (looking straight along +z, so a finger converted at the character's
            // depth lands in its plane), from closer by: the head and shoulders fill the screen.
            var data = CharacterBodies.Get(name);
            Vector3 head = data.headCenter;
            SceneKit.AddCamera("Camera", new Vector3(0f, head.Y - 0.25f, -4.4f), new Vector3(0f, head.Y - 0.25f, 0f), new Color(0.96f, 0.9f, 0.8f));
            SceneKit.AddSun(new Vector3(45, -25, 0), new Color(1f, 0.97f, 0.92f), 1.05f);

            CharacterTemplates.Register();
            var v = CharacterTemplates.Variations(name);
            var stage = new SceneObject("Stage");
            var copy = SceneObject.Instantiate(v.characterTemplate.sceneObject, stage.transform);
            copy.transform.localPosition = Vector3.Zero;
            var c = copy.GetComponent<Character>();
            if (Environment.GetEnvironmentVariable("CHARACTER_LAB_NO_VOICES") == "1") c.voiceVariation = null;
            // The customer's strands are the ones the update manager's worker relaxes and styles.
            game.characterManager = new CharacterManager { characterInstance = c };
            // The salon's tools: the cut, grow and comb keys and the script use them on the customer.
            game.toolManager = new ToolManager { tools = Vandra.Content.Tools.ToolContent.CreateTools(new SceneObject("Tools").transform) };

            var author = new SceneObject("CharacterAuthor").AddComponent<CharacterAuthor>();
            author.character = c;
            author.bodyName = name;
            author.headRadii = data.headRadii;
            author.folder = string.IsNullOrEmpty(folder) ? "." : folder;
            author.game = game;
            c.characterAnimation.touchSource = author;
        }
    }

    /// <summary>Writes authored looks as new files, never over an existing one.</summary>
    public static class AuthoredLooks
    {
        /// <summary>The largest number tried before giving up.</summary>
        public const int MaxNumber = 100000;

        /// <summary>
        /// Writes <paramref name="look"/> as "BODY_n.json" in <paramref name="folder"/> with the smallest n ≥ 1 whose
        /// file does not exist, and names the look "BODY_n". The text goes to a temporary file first, which is then
        /// moved into place without replacing anything (another writer taking that name makes it try the next).
        /// Returns the path written, or null with a warning when the folder cannot be written.
        /// </summary>
        public static string WriteNew(string folder, string body, SerializedCharacter look)
        {
            string dir;
            try { dir = Path.GetFullPath(string.IsNullOrEmpty(folder) ? "." : folder); }
            catch (Exception e) when (e is ArgumentException || e is NotSupportedException || e is PathTooLongException)
            {
                Log.Warning($"The look could not be written: '{folder}' is not a usable folder ({e.Message}).");
                return null;
            }
            if (!Directory.Exists(dir)) { Log.Warning($"The look could not be written: the folder '{dir}' does not exist."); return null; }
            look.body = body;
            string temp = Path.Combine(dir, "." + body + "_" + Guid.NewGuid().ToString("N") + ".json.tmp");
            try
            {
                for (int n = 1; n <= MaxNumber; n++)
                {
                    string path = Path.Combine(dir, body + "_" + n + ".json");
                    if (File.Exists(path)) continue;
                    look.name = body + "_" + n;
                    File.WriteAllText(temp, LookFile.ToJson(look));
                    try
                    {
                        File.Move(temp, path, overwrite: false);
                        return path;
                    }
                    catch (IOException) when (File.Exists(path))
                    {
                        // Taken meanwhile: the next number.
                    }
                }
                Log.Warning($"The look could not be written: '{dir}' already has {body}_1 to {body}_{MaxNumber}.");
                return null;
            }
            catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
            {
                Log.Warning($"The look could not be written to '{dir}': {e.Message}");
                return null;
            }
            finally
            {
                try { if (File.Exists(temp)) File.Delete(temp); } catch (Exception e) when (e is IOException || e is UnauthorizedAccessException) { }
            }
        }
    }

    /// <summary>The authoring mode's controller: styling keys, the drag, the capture, the script and the labels.</summary>
    public sealed class CharacterAuthor : MasterBehaviour, ICharacterTouchSource
    {
        public Character character;
        public string bodyName = BodyDesigns.Anton;
        public Vector3 headRadii = new Vector3(0.5f, 0.5f, 0.5f);
        public string folder = ".";
        public Vandra.Game.Game game;
        /// <summary>Play the scripted styling (set at setup: on when there is no real window).</summary>
        public bool script;

        public readonly HairStyling styling = new HairStyling();
        /// <summary>The files written in this run, oldest first.</summary>
        public readonly List<string> written = new List<string>();
        /// <summary>The last look captured (as written to its file).</summary>
        public SerializedCharacter lastCapture;
        /// <summary>Captures that could not be written.</summary>
        public int failedWrites;

        /// <summary>The frame of the script's capture.</summary>
        public const int ScriptCaptureFrame = 540;
        public static int Captures;

        private SerializedCharacter _start;
        private int _frame;
        private bool _dragging;
        private Vector3 _dragOffset, _home, _lastPos;
        private float _tilt;
        private Vector2 _pointer;
        private string _status = "";
        private string _folderLabel = "", _title = "";
        private readonly string[] _fileLabels = new string[MaxListed];
        private const int MaxListed = 6;
        private static bool _statsHooked;

        private static readonly string[] LabHelp =
        {
            "Drag the head with the mouse",
            "Enter  capture a look file",
        };

        public bool HasTouch => true;
        public Vector2 TouchScreenPosition => _pointer;

        public override void Setup()
        {
            script = Runtime.Current == null || !Runtime.Current.Platform.Window.IsRealWindow;
            _home = character.transform.position;
            _lastPos = _home;
            _folderLabel = "Files go to " + SafeFullPath(folder);
            _title = "Look author: " + bodyName;
            if (!_statsHooked) { _statsHooked = true; Statistics.Register(new StatsSource()); }
        }

        public override void LateSetup()
        {
            // The strands exist once the character is set up: what R puts back is the look it started with.
            var hairs = character.characterHairs;
            _start = new SerializedCharacter(hairs);
            styling.hairs = hairs;
            styling.resetStrand = ResetStrand;
            styling.Attach(game.toolManager, "look author");
            character.characterAnimation.PlayEnter();
            // The head drag keeps its finger from the tools (it listens ahead of them, at the stations' priority).
            _headListener ??= OnTouch;
            _listeningTo = SimplyTouch.Instance;
            _listeningTo?.AddTouchDelegate(_headListener, STTouchPriority.station);
        }

        private SimplyTouch.OnTouchDelegate _headListener;
        private SimplyTouch _listeningTo;

        public override void Unsetup()
        {
            if (_listeningTo != null && _headListener != null) _listeningTo.RemoveTouchDelegate(_headListener);
            _listeningTo = null;
        }

        private void OnTouch(List<STTouch> touches)
        {
            for (int i = 0; i < touches.Count; i++)
            {
                var t = touches[i];
                if (t.State == STTouchState.Press && !t.Used && !ReferenceEquals(t, styling.tools.player.proxy?.finger) && OnHead(HeadWorld, t.Position)) t.Used = true;
            }
        }

        /// <summary>Whether a screen point is on the head (where a press starts a drag).</summary>
        private bool OnHead(Vector3 head, Vector2 screen)
        {
            var cam = Camera.main;
            if (cam == null) return false;
            Vector3 sp = cam.WorldToScreenPoint(head);
            Vector3 edge = cam.WorldToScreenPoint(head + new Vector3(headRadii.X * 1.4f, 0f, 0f));
            float r = MathF.Abs(edge.X - sp.X);
            return Vector2.Distance(screen, new Vector2(sp.X, sp.Y)) < r;
        }

        private void ResetStrand(int i, Hair h)
        {
            if (i < _start.hairs.Length) _start.hairs[i].Set(h);
        }

        private static string SafeFullPath(string p)
        {
            try { return Path.GetFullPath(p); }
            catch (Exception e) when (e is ArgumentException || e is NotSupportedException || e is PathTooLongException) { return p; }
        }

        private Vector3 HeadWorld => character.characterHairs.hairCenter != null ? character.characterHairs.hairCenter.position : character.transform.position + new Vector3(0f, 1.6f, 0f);

        public override void Tick()
        {
            _frame++;
            Vector3 m = Input.mousePosition;
            _pointer = new Vector2(m.X, m.Y);
            Vector3 head = HeadWorld;
            styling.shaveLeftOfX = head.X - 0.4f * headRadii.X;
            bool key = styling.ReadKeys(head.Y, headRadii.Y * 2f);
            if (Input.GetKeyDown(KeyCode.Return)) { key = true; Capture(); }
            if (key) script = false;
            if (script) RunScript(head);
            Drag(head);
            styling.Flush(Camera.main, head, new Vector2(headRadii.X, headRadii.Y));
        }

        public override void LateTick()
        {
            // After the character's own pass has skinned the roots to the posed head: the worker's snapshot.
            character.characterHairs.CacheHairTransforms();
            _lastPos = character.transform.position;
        }

        /// <summary>A styling with every kind of action, then one capture.</summary>
        private void RunScript(Vector3 head)
        {
            switch (_frame)
            {
                case 20: styling.RequestType(HairTypeEnum.Curly); break;
                case 110: styling.RequestWet(true); break;
                // The tools' strokes are played one after the other (each waits for the one before).
                case 150: styling.Cut(0.25f); break;
                case 160: styling.Cut(-0.25f); break;
                case 250: styling.RequestShave(); break;
                case 300: styling.RequestWet(false); break;
                case 330: styling.Grow(); break;
                case 400: styling.tools.Use(ToolType.Comb, ToolStroke.DownLeft); styling.tools.Use(ToolType.Comb, ToolStroke.DownMiddle); break;
                case 440: styling.RequestBounce(); break;
                case ScriptCaptureFrame:
                    if (Capture() == null) Application.Quit(1);
                    script = false;
                    break;
            }
            if (_frame > 60 && _frame <= 100) styling.RequestFactor(-Time.deltaTime * 0.5f);
        }

        /// <summary>Captures the strands as they are into a new look file; returns its path or null.</summary>
        public string Capture()
        {
            // The worker has finished (the frame waits for it before the updates), so the strands hold still.
            game.updateManager.WaitForCalculation();
            var look = new SerializedCharacter(character.characterHairs) { body = bodyName };
            string path = AuthoredLooks.WriteNew(folder, bodyName, look);
            if (path == null)
            {
                failedWrites++;
                _status = "Could not write the look: see the log";
                return null;
            }
            lastCapture = look;
            written.Add(path);
            Captures++;
            _status = "Captured " + look.name + " (" + look.hairs.Length + " strands)";
            Log.Info($"The look author wrote '{path}'.");
            for (int i = 0; i < MaxListed; i++)
            {
                int k = written.Count - 1 - i;
                _fileLabels[i] = k >= 0 ? written[k] : null;
            }
            return path;
        }

        private void Drag(Vector3 head)
        {
            var cam = Camera.main;
            if (cam == null) return;
            Vector3 mouse = Input.mousePosition;
            Transform t = character.transform;
            float depth = Vector3.Dot(head - cam.transform.position, cam.transform.forward);
            if (Input.GetMouseButtonDown(0))
            {
                if (OnHead(head, new Vector2(mouse.X, mouse.Y)))
                {
                    _dragging = true;
                    script = false;
                    _dragOffset = t.position - cam.ScreenToWorldPoint(new Vector3(mouse.X, mouse.Y, depth));
                }
            }
            if (_dragging && !Input.GetMouseButton(0)) _dragging = false;
            float dt = MathF.Max(Time.deltaTime, 1e-4f);
            if (_dragging)
            {
                Vector3 target = cam.ScreenToWorldPoint(new Vector3(mouse.X, mouse.Y, depth)) + _dragOffset;
                target.Z = _home.Z;
                float vx = (target.X - _lastPos.X) / dt;
                _tilt = Mathx.Lerp(_tilt, Mathx.Clamp(-vx * 4f, -20f, 20f), dt * 8f);
                t.position = target;
            }
            else
            {
                // Let go: the customer settles back into place.
                _tilt = Mathx.Lerp(_tilt, 0f, dt * 4f);
                t.position = Vector3.Lerp(t.position, _home, Mathx.Clamp01(dt * 3f));
            }
            t.rotation = Quat.Euler(0f, 0f, _tilt);
        }

        protected override void OnGui()
        {
            float y = 12f;
            int lines = HairStyling.KeyHelp.Length + LabHelp.Length;
            Gui.DrawRect(new Rect(8, 8, 470, 22f * (lines + 2) + 14), new Color(0.2f, 0.1f, 0.2f, 0.5f));
            Gui.Label(new Rect(16, y, 460, 24), _title, 22f, Color.white); y += 28f;
            for (int i = 0; i < HairStyling.KeyHelp.Length; i++) { Gui.Label(new Rect(16, y, 460, 22), HairStyling.KeyHelp[i], 17f, new Color(1f, 1f, 1f, 0.93f)); y += 21f; }
            for (int i = 0; i < LabHelp.Length; i++) { Gui.Label(new Rect(16, y, 460, 22), LabHelp[i], 17f, new Color(1f, 1f, 1f, 0.93f)); y += 21f; }
            Gui.Label(new Rect(16, y, 460, 22), script ? "Scripted styling (a key stops it)" : (styling.Wet ? "Wet" : "Dry"), 17f, new Color(1f, 0.9f, 0.5f));

            float by = Screen.height - 34f;
            for (int i = 0; i < MaxListed; i++)
            {
                if (_fileLabels[i] == null) continue;
                Gui.Label(new Rect(16, by, Screen.width - 32, 22), _fileLabels[i], 16f, new Color(0.35f, 0.2f, 0.32f));
                by -= 20f;
            }
            if (written.Count > 0) { Gui.Label(new Rect(16, by, Screen.width - 32, 22), "Written:", 16f, new Color(0.35f, 0.2f, 0.32f)); by -= 22f; }
            Gui.Label(new Rect(16, by, Screen.width - 32, 22), _folderLabel, 16f, new Color(0.35f, 0.2f, 0.32f));
            if (_status.Length > 0)
                Gui.Label(new Rect(0, 12, Screen.width - 16, 30), _status, 22f, new Color(0.4f, 0.15f, 0.35f), TextAlign.UpperRight);
        }

        private sealed class StatsSource : IStatisticsSource
        {
            public void AppendStatistics(StringBuilder sb) => sb.Append(" authored_looks=").Append(Captures);
        }
    }
}
