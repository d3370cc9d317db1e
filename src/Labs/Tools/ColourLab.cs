using System;
using System.Collections.Generic;
using System.Numerics;
using Vandra.Content;
using Vandra.Content.Characters;
using Vandra.Content.Salon;
using Vandra.Content.Tools;
using Vandra.Engine;
using Vandra.Game;

namespace Vandra.Labs
{
    /// <summary>
    /// The colour lab (--scene colour-lab): the colour station of the salon row with its two spray cans, the colour
    /// board between them and the customer in the chair. Drag the marker over the board (each new cell sings its
    /// note and the cans take the colour), then press a can and move the finger up onto the hair to spray the picked
    /// colour; a finger on the board that moves up past the trays sprays at once. Until the first click (and always
    /// in a headless run) a scripted finger sweeps the board and sprays the hair with what it picked.
    /// </summary>
    public static class ColourLabScene
    {
        public const string Name = "colour-lab";

        public static void Build(Scene scene)
        {
            var game = SalonRoot.Add(effects: false, bubbles: false, radio: false, selectedPaint: 1, mainMenuSceneName: "menu");
            var paints = game.colorManager.colorPaints;

            var row = SalonLayout.Build(null);
            var slot = row.Slot(StationType.Colour);
            float x = slot?.x ?? 0f;
            var cam = SceneKit.AddCamera("Camera", new Vector3(x, 0.9f, -6.4f), new Vector3(x, 0.9f, 0), new Color(0.96f, 0.9f, 0.8f));
            SceneKit.AddSun(new Vector3(45, -25, 0), new Color(1f, 0.97f, 0.92f), 1.1f);
            if (row.chair != null) { var c = row.chair.transform.position; row.chair.transform.position = new Vector3(x, c.Y, c.Z); }

            var spawn = new SceneObject("CharacterSpawn");
            spawn.transform.position = new Vector3(x, -0.35f, 0f);
            CharacterTemplates.Register();
            string body = SharedGameState.Instance.currentModel ?? BodyDesigns.Anton;
            game.characterManager = new CharacterManager
            {
                defaultCharacterToLoad = Resources.Load<Character>(CharacterTemplates.PathPrefix + body),
                characterSpawnTransform = spawn.transform,
            };
            game.toolManager = new ToolManager { tools = ToolContent.CreateTools(new SceneObject("Tools").transform) };

            var lab = new SceneObject("ColourLab").AddComponent<ColourLab>();
            lab.camera = cam;
            lab.trays = slot?.dressing != null ? ToolTrays.BuildStationTrays(slot.dressing, null, paints).trays : Array.Empty<ToolGUI>();
            if (lab.trays.Length == 0) Log.Warning("colour lab: the colour station has no trays.");
        }
    }

    /// <summary>
    /// Plays the station's part for the colour station's trays (the ray cast on a press, the press and release, the
    /// hand-over to the paint tool once the finger rises above the trays, the station's start and update) and the demo.
    /// </summary>
    public sealed class ColourLab : MasterBehaviour
    {
        public Camera camera;
        public ToolGUI[] trays = Array.Empty<ToolGUI>();
        public bool autoDemo;

        private SimplyTouch.OnTouchDelegate _onTouch;
        private SimplyTouch _touchSource;
        private ScriptedTouchProxy _scripted;
        private STTouch _touch;
        private ToolGUI _pressedTray;
        private bool _waitingToPass;
        private ToolGUIColorPicker _board;
        private ToolGUIColouring _bigCan;
        private bool _started;
        private int _handOvers;
        /// <summary>"cell: column c, row r" for every cell, made once.</summary>
        private readonly string[] _cellLabels = new string[ColorPickerGUI.Columns * ColorPickerGUI.Rows];

        // the demo: a list of timed finger moves, played in a loop
        private int _step = -1;
        private float _stepStart;
        private Vector2 _from;

        public int handOvers => _handOvers;
        public ToolGUIColorPicker board => _board;

        public override void Setup()
        {
            var rt = Runtime.Current;
            autoDemo = rt == null || !rt.Platform.Window.IsRealWindow;
            _onTouch = OnTouch;
            for (int r = 0; r < ColorPickerGUI.Rows; r++)
                for (int c = 0; c < ColorPickerGUI.Columns; c++)
                    _cellLabels[r * ColorPickerGUI.Columns + c] = "cell: column " + c + ", " + (r == 0 ? "top" : "bottom") + " row" + (r == 1 && c == 11 ? " (rainbow)" : "");
            for (int i = 0; i < trays.Length; i++)
            {
                if (trays[i] is ToolGUIColorPicker p) _board = p;
                else if (trays[i] is ToolGUIColouring can && can.paintSize == PaintSizeType.Big) _bigCan = can;
            }
        }

        public override void Tick()
        {
            if (_touchSource == null && SimplyTouch.Instance != null && SimplyTouch.Instance.started)
            {
                _touchSource = SimplyTouch.Instance;
                _touchSource.AddTouchDelegate(_onTouch, STTouchPriority.station);
                _scripted = ScriptedTouchProxy.Install(_touchSource);
            }
            // the station starts once the customer is seated and the trays are set up
            if (!_started && Time.time > 0.5f)
            {
                _started = true;
                if (trays.Length > 0) trays[0].Press(null);
                for (int i = 0; i < trays.Length; i++) trays[i].OnStationStart();
            }
            if (!_started) return;
            for (int i = 0; i < trays.Length; i++) trays[i].OnStationUpdate();
            if ((Input.GetMouseButtonDown(0) && autoDemo) || Input.GetKeyDown(KeyCode.D))
            {
                autoDemo = !autoDemo && !Input.GetMouseButtonDown(0);
                _scripted?.Lift();
                _step = -1;
            }
            if (autoDemo) Demo();
        }

        public override void Unsetup() => _touchSource?.RemoveTouchDelegate(_onTouch);

        private ToolGUI TrayUnder(Vector2 screen)
        {
            if (camera == null || ToolGUI.layer < 0) return null;
            var ray = camera.ScreenPointToRay(new Vector3(screen, 0f));
            if (!Physics.Raycast(ray, out var hit, ToolGUI.RayLength, 1 << ToolGUI.layer)) return null;
            for (int i = 0; i < trays.Length; i++) if (trays[i].HasCollider(hit.collider)) return trays[i];
            return null;
        }

        /// <summary>The screen height above which a finger from a tray goes to the tool: the top of the trays.</summary>
        private float StripTop()
        {
            float top = Screen.height * 0.25f;
            if (camera == null) return top;
            for (int i = 0; i < trays.Length; i++)
            {
                if (trays[i].collider == null) continue;
                var b = trays[i].collider.bounds;
                top = MathF.Max(top, camera.WorldToScreenPoint(new Vector3(b.center.X, b.max.Y, b.min.Z)).Y);
            }
            return top + 12f;
        }

        private void OnTouch(List<STTouch> touches)
        {
            var tools = Vandra.Game.Game.Instance?.toolManager;
            if (_touch != null)
            {
                if (_touch.State != STTouchState.Release)
                {
                    if (_waitingToPass && _touch.Position.Y > StripTop())
                    {
                        tools?.PassTouchFromStation(_touch);
                        _handOvers++;
                        _waitingToPass = false;
                    }
                    return;
                }
                if (_pressedTray != null && ReferenceEquals(TrayUnder(_touch.Position), _pressedTray)) _pressedTray.Release(_touch);
                _touch = null;
                _pressedTray = null;
                _waitingToPass = false;
                return;
            }
            if (!_started) return;
            for (int i = 0; i < touches.Count; i++)
            {
                var t = touches[i];
                if (t.State != STTouchState.Press || t.Used) continue;
                var tray = TrayUnder(t.Position);
                if (tray == null) continue;
                tray.Press(t);
                t.Used = true;
                _touch = t;
                _pressedTray = tray;
                _waitingToPass = true;
                break;
            }
        }

        // ---- the demo ----

        /// <summary>The screen point of a place on the board (column 0 at its max-x edge, row 0 its top row).</summary>
        private Vector2 BoardPoint(float column, float down)
        {
            var b = _board.colorPickerBounds;
            var w = new Vector3(b.max.X - (column + 0.5f) / ColorPickerGUI.Columns * b.size.X, b.max.Y - down * b.size.Y, b.center.Z);
            var s = camera.WorldToScreenPoint(w);
            return new Vector2(s.X, s.Y);
        }

        private Vector2 TrayPoint(ToolGUI tray)
        {
            var s = camera.WorldToScreenPoint(tray.collider.bounds.center);
            return new Vector2(s.X, s.Y);
        }

        private Vector2 Hair(float u, float v) => new Vector2(Screen.width * u, Screen.height * v);

        /// <summary>
        /// Steps: press the big can, move up onto the hair and stroke across it, lift; sweep the board along a path
        /// picked per round, lift. Each step holds the finger at a point that moves smoothly from the last one.
        /// </summary>
        private void Demo()
        {
            if (_scripted == null || _board == null || camera == null) return;
            float now = Time.time;
            if (_step < 0) { _step = 0; _stepStart = now; return; }
            int round = _round % 3;
            float t = now - _stepStart;
            switch (_step)
            {
                // the can first: its first spray sizes the paint tool's blend values, which is done once
                case 0: Goto(TrayPoint(_bigCan), 0.05f, t, now, down: true, jump: true); break;          // the big can
                case 1: Goto(Hair(0.5f, 0.72f), 0.6f, t, now, down: true); break;                        // up onto the hair
                case 2: Goto(Hair(0.43f, 0.78f), 0.7f, t, now, down: true); break;                        // a stroke across it
                case 3: Goto(Hair(0.58f, 0.74f), 0.9f, t, now, down: true); break;
                case 4: Lift(t, 0.8f, now); _from = BoardPoint(3f - round, 0.25f); break;
                case 5: Goto(BoardPoint(3f - round, 0.25f), 0.1f, t, now, down: true); break;            // press on the board
                case 6: Goto(BoardPoint(8f + round, 0.3f), 1.2f, t, now, down: true); break;            // across the top row
                case 7: Goto(BoardPoint(5f + round * 2, 0.8f), 0.8f, t, now, down: true); break;        // down into the bottom row
                case 8: Goto(BoardPoint(round == 2 ? 11f : 6.5f + round * 2, 0.7f), 0.6f, t, now, down: true); break;
                case 9: Lift(t, 0.8f, now); break;
                default: _step = 0; _stepStart = now; _round++; break;
            }
        }

        private int _round;

        private void Goto(Vector2 to, float seconds, float t, float now, bool down, bool jump = false)
        {
            if (jump) _from = to;
            float u = seconds > 0f ? Math.Clamp(t / seconds, 0f, 1f) : 1f;
            var p = Vector2.Lerp(_from, to, u * u * (3f - 2f * u));
            if (down) _scripted.Hold(p);
            if (u >= 1f) { _from = to; _step++; _stepStart = now; }
        }

        private void Lift(float t, float seconds, float now)
        {
            _scripted.Lift();
            if (t >= seconds) { _step++; _stepStart = now; }
        }

        protected override void OnGui()
        {
            var ink = new Color(0.3f, 0.18f, 0.16f);
            string cell = "";
            if (_board?.startingColor != null)
            {
                int k = _board.startingColor.rowPos * ColorPickerGUI.Columns + _board.startingColor.columnPos;
                if ((uint)k < (uint)_cellLabels.Length) cell = _cellLabels[k];
            }
            Gui.Label(new Rect(14f, 10f, Screen.width - 28f, 24f), cell, 20f, ink);
            Gui.Label(new Rect(14f, 36f, Screen.width - 28f, 22f),
                autoDemo ? "Demo (a click or D stops it)" : "Drag the ring over the board, then a can up onto the hair   D: demo", 16f, ink);
        }
    }
}
