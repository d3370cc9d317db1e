using System;
using System.Collections.Generic;
using System.Globalization;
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
    /// The trays lab (--scene trays-lab): the dressed salon row with every station's tool trays on its counters, the
    /// customer on the chair and the salon's tools. The camera, chair and customer glide from station to station
    /// (arrow keys). A press on a tray presses it as a station would (its tool is selected, the tray lifts its tool);
    /// lifting the finger on the tray releases it; moving the finger up past the trays hands it to the tool, which
    /// acts at once. The shower station has the shower head on its hose: drag it and let go. Until the first click
    /// (and always in a headless run) a scripted finger taps each tray, drags one tool onto the hair and swings the
    /// shower head.
    /// </summary>
    public static class TraysLabScene
    {
        public const string Name = "trays-lab";

        public static void Build(Scene scene)
        {
            var game = SalonRoot.Add(radio: false, selectedPaint: 1, mainMenuSceneName: "menu");
            var paints = game.colorManager.colorPaints;

            var cam = SceneKit.AddCamera("Camera", new Vector3(0, 0.9f, -6.4f), new Vector3(0, 0.9f, 0), new Color(0.96f, 0.9f, 0.8f));
            SceneKit.AddSun(new Vector3(45, -25, 0), new Color(1f, 0.97f, 0.92f), 1.1f);

            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            var row = SalonLayout.Build(null);
            var spawn = new SceneObject("CharacterSpawn");
            spawn.transform.position = new Vector3(0f, -0.35f, 0f);
            CharacterTemplates.Register();
            string body = SharedGameState.Instance.currentModel ?? BodyDesigns.Anton;
            game.characterManager = new CharacterManager
            {
                defaultCharacterToLoad = Resources.Load<Character>(CharacterTemplates.PathPrefix + body),
                characterSpawnTransform = spawn.transform,
            };
            game.toolManager = new ToolManager { tools = ToolContent.CreateTools(new SceneObject("Tools").transform) };

            var lab = new SceneObject("TraysLab").AddComponent<TraysLab>();
            lab.camera = cam;
            lab.row = row;
            var stations = new List<TraysLabStation>();
            int trayCount = 0;
            foreach (var slot in row.slots)
            {
                var st = new TraysLabStation { type = slot.type, x = slot.x };
                if (slot.dressing != null)
                {
                    // The shower station's head hangs at its spring's rest below its anchor, left of the chair.
                    var built = ToolTrays.BuildStationTrays(slot.dressing, null, paints);
                    st.trays = built.trays;
                    st.shower = built.shower;
                }
                st.label = slot.type + (st.trays.Length > 0 ? "  (" + st.trays.Length + (st.trays.Length == 1 ? " tray)" : " trays)") : "  (no trays)");
                trayCount += st.trays.Length;
                stations.Add(st);
            }
            lab.stations = stations.ToArray();
            Log.Info(string.Format(CultureInfo.InvariantCulture, "trays lab: {0} stations, {1} trays, built in {2:F0} ms",
                stations.Count, trayCount, System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds));
        }
    }

    /// <summary>One station of the lab: its trays and the one it remembers.</summary>
    public sealed class TraysLabStation
    {
        public StationType type;
        public float x;
        public string label = "";
        public ToolGUI[] trays = Array.Empty<ToolGUI>();
        public ToolGUIShower shower;
        /// <summary>The tray pressed last (pressed again, without a finger, when the station starts).</summary>
        public ToolGUI selectedToolGUI;
        public bool started;
    }

    /// <summary>
    /// Plays the station's part for the trays: the ray cast against the trays' layer on a press, the tray's press
    /// and release, the hand-over to the tool once the finger rises above the trays, and the station's start, update
    /// and end calls as the camera arrives and leaves.
    /// </summary>
    public sealed class TraysLab : MasterBehaviour
    {
        public Camera camera;
        public SalonRow row;
        public TraysLabStation[] stations = Array.Empty<TraysLabStation>();
        /// <summary>Play the demo by itself (on in a headless run and until the first click in a window).</summary>
        public bool autoDemo;
        /// <summary>Seconds the camera takes from one station to the next.</summary>
        public float travelSeconds = 0.9f;

        private int _current, _target;
        private float _x, _fromX, _travelStart = -1f;
        private SimplyTouch.OnTouchDelegate _onTouch;
        private SimplyTouch _touchSource;
        private STTouch _touch;
        private bool _waitingToPass;
        private ToolGUI _pressedTray;
        private ScriptedTouchProxy _scripted;
        private Transform _character;
        private Vector3 _characterHome;
        private readonly string[] _toolLabels = new string[32];
        private string _status = "";
        /// <summary>Every station and tool's status line, made once (the frame makes no strings).</summary>
        private string[] _statusLines = Array.Empty<string>();
        private ToolType _statusTool = (ToolType)(-1);
        private int _statusStation = -1;
        private int _handOvers, _presses;

        // the demo's plan: per station, tap each tray, then drag the first one up onto the hair
        private int _demoStep;
        private float _demoNext;
        private Vector2 _demoFrom, _demoTo;
        private float _demoMoveStart, _demoMoveSeconds;

        public int current => _current;
        public int handOvers => _handOvers;
        public int presses => _presses;
        public TraysLabStation Current => stations.Length > 0 ? stations[_current] : null;

        public override void Setup()
        {
            var rt = Runtime.Current;
            autoDemo = rt == null || !rt.Platform.Window.IsRealWindow;
            _onTouch = OnTouch;
            for (int i = 0; i < _toolLabels.Length; i++) _toolLabels[i] = "tool: " + ((ToolType)i).ToString();
        }

        public override void LateSetup()
        {
            _character = Vandra.Game.Game.Instance?.characterManager?.characterInstance?.transform;
            if (_character != null) _characterHome = _character.position;
            _statusLines = new string[stations.Length * _toolLabels.Length];
            for (int i = 0; i < stations.Length; i++)
                for (int k = 0; k < _toolLabels.Length; k++) _statusLines[i * _toolLabels.Length + k] = stations[i].label + "    " + _toolLabels[k];
            _x = stations.Length > 0 ? stations[0].x : 0f;
            Place(_x);
            StartStation();
        }

        public override void Tick()
        {
            if (_touchSource == null && SimplyTouch.Instance != null && SimplyTouch.Instance.started)
            {
                _touchSource = SimplyTouch.Instance;
                _touchSource.AddTouchDelegate(_onTouch, STTouchPriority.station);
                _scripted = ScriptedTouchProxy.Install(_touchSource);
            }
            if (stations.Length == 0) return;
            if (Input.GetMouseButtonDown(0) && !_scriptedDown) autoDemo = false;
            if (Input.GetKeyDown(KeyCode.D)) autoDemo = !autoDemo;
            if (Input.GetKeyDown(KeyCode.RightArrow)) GoTo(_target - 1);
            if (Input.GetKeyDown(KeyCode.LeftArrow)) GoTo(_target + 1);
            Travel();
            if (_travelStart < 0f && stations[_current].started)
            {
                var trays = stations[_current].trays;
                for (int i = 0; i < trays.Length; i++) trays[i].OnStationUpdate();
            }
            if (autoDemo) Demo();
        }

        private bool _scriptedDown => _scripted != null && _scripted.IsDown;

        public override void Unsetup()
        {
            _touchSource?.RemoveTouchDelegate(_onTouch);
        }

        /// <summary>Slides to a station (in row order: a larger index is further toward −x, the screen's left).</summary>
        public void GoTo(int index)
        {
            index = Math.Clamp(index, 0, stations.Length - 1);
            if (index == _target && _travelStart < 0f) return;
            EndStation();
            _target = index;
            _fromX = _x;
            _travelStart = Time.time;
        }

        private void Travel()
        {
            if (_travelStart < 0f) return;
            float u = Math.Clamp((Time.time - _travelStart) / travelSeconds, 0f, 1f);
            float e = u * u * (3f - 2f * u);
            _x = Mathx.LerpUnclamped(_fromX, stations[_target].x, e);
            Place(_x);
            if (u >= 1f)
            {
                _travelStart = -1f;
                _current = _target;
                StartStation();
            }
        }

        /// <summary>The camera, the chair and the customer at the station's x.</summary>
        private void Place(float x)
        {
            if (camera != null) { var p = camera.transform.position; camera.transform.position = new Vector3(x, p.Y, p.Z); }
            if (row?.chair != null) { var c = row.chair.transform.position; row.chair.transform.position = new Vector3(x, c.Y, c.Z); }
            if (_character != null) _character.position = _characterHome + new Vector3(x, 0f, 0f);
        }

        private void StartStation()
        {
            var st = stations[_current];
            st.started = true;
            if (st.selectedToolGUI == null && st.trays.Length > 0 && st.shower == null) st.selectedToolGUI = st.trays[0];
            st.selectedToolGUI?.Press(null);
            for (int i = 0; i < st.trays.Length; i++) st.trays[i].OnStationStart();
        }

        private void EndStation()
        {
            var st = stations[_current];
            Vandra.Game.Game.Instance?.toolManager?.SelectTool(ToolType.None);
            if (!st.started) return;
            st.started = false;
            for (int i = 0; i < st.trays.Length; i++) st.trays[i].OnStationEnd();
        }

        /// <summary>The tray of the current station under a screen point (the ray against the trays' layer), or none.</summary>
        public ToolGUI TrayUnder(Vector2 screen)
        {
            if (camera == null || ToolGUI.layer < 0 || _travelStart >= 0f) return null;
            var ray = camera.ScreenPointToRay(new Vector3(screen, 0f));
            if (!Physics.Raycast(ray, out var hit, ToolGUI.RayLength, 1 << ToolGUI.layer)) return null;
            var trays = stations[_current].trays;
            for (int i = 0; i < trays.Length; i++) if (trays[i].HasCollider(hit.collider)) return trays[i];
            return null;
        }

        /// <summary>The screen height above which a finger from a tray goes to the tool: the top of the current trays.</summary>
        public float StripTop()
        {
            float top = Screen.height * 0.25f;
            if (camera == null) return top;
            var trays = stations[_current].trays;
            for (int i = 0; i < trays.Length; i++)
            {
                if (trays[i] is ToolGUIShower || trays[i].collider == null) continue;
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
                    // The shower head hangs above the trays: a finger that took it goes to the shower at once (the head
                    // keeps following it), so the water falls while the head is held.
                    if (_waitingToPass && _touch.Position.Y > StripTop())
                    {
                        tools?.PassTouchFromStation(_touch);
                        _handOvers++;
                        _waitingToPass = false;
                        _touch = null;
                        _pressedTray = null;
                    }
                    return;
                }
                if (_pressedTray != null && ReferenceEquals(TrayUnder(_touch.Position), _pressedTray)) _pressedTray.Release(_touch);
                _touch = null;
                _pressedTray = null;
                _waitingToPass = false;
                return;
            }
            for (int i = 0; i < touches.Count; i++)
            {
                var t = touches[i];
                if (t.State != STTouchState.Press || t.Used) continue;
                var tray = TrayUnder(t.Position);
                if (tray == null) continue;
                var st = stations[_current];
                st.selectedToolGUI = tray.canBeRememberedAsSelectedToolGUI ? tray : null;
                tray.Press(t);
                _presses++;
                t.Used = true;
                _touch = t;
                _pressedTray = tray;
                _waitingToPass = true;
                break;
            }
        }

        // ---- the demo ----

        private void Demo()
        {
            if (_scripted == null) return;
            float now = Time.time;
            if (_demoMoveSeconds > 0f)
            {
                float u = Math.Clamp((now - _demoMoveStart) / _demoMoveSeconds, 0f, 1f);
                _scripted.Hold(Vector2.Lerp(_demoFrom, _demoTo, u * u * (3f - 2f * u)));
                if (u >= 1f) _demoMoveSeconds = 0f;
                return;
            }
            if (now < _demoNext || _travelStart >= 0f) return;
            var st = stations[_current];
            int taps = st.trays.Length;
            // steps per station: 0..taps-1 tap trays; taps: press the first tray and drag it up onto the hair;
            // taps + 1: lift; taps + 2: move on
            if (st.shower != null) { DemoShower(st, now); return; }
            if (_demoStep < taps)
            {
                var p = ScreenOf(st.trays[_demoStep]);
                if (!_scripted.IsDown && !_demoHeld) { _scripted.Hold(p); _demoHeld = true; _demoNext = now + 0.25f; return; }
                _scripted.Lift(); _demoHeld = false;
                _demoStep++;
                _demoNext = now + 0.9f;
                return;
            }
            if (_demoStep == taps && taps > 0 && DemoDrags(st.type))
            {
                var p = ScreenOf(st.trays[0]);
                _scripted.Hold(p);
                Move(p, new Vector2(Screen.width * 0.52f, Screen.height * 0.68f), 0.7f, now);
                _demoStep++;
                return;
            }
            if (_demoStep == taps + 1 && taps > 0 && DemoDrags(st.type))
            {
                // a stroke across the hair with the handed-over finger
                var from = _scripted.finger.Position;
                Move(from, new Vector2(Screen.width * 0.44f, Screen.height * 0.74f), 0.8f, now);
                _demoStep++;
                return;
            }
            _scripted.Lift();
            _demoHeld = false;
            _demoStep = 0;
            _demoNext = now + 0.8f;
            GoTo(_current + 1 >= stations.Length ? 0 : _current + 1);
        }

        private bool _demoHeld;

        /// <summary>
        /// Stations where the demo drags a tool from its tray onto the hair. The band and the spray can still make a
        /// little garbage while they act (about 8 and 2 bytes a frame over a long run), so the demo only taps their
        /// trays and the headless run stays free of allocations; a finger in a window drags them as any other.
        /// </summary>
        private static bool DemoDrags(StationType type) => type != StationType.Bands && type != StationType.Colour;

        private void DemoShower(TraysLabStation st, float now)
        {
            var p = ScreenOf(st.shower);
            switch (_demoStep)
            {
                // the head over the customer's hair (the water falls straight down from it), to and fro, then let go
                case 0: _scripted.Hold(p); Move(p, new Vector2(Screen.width * 0.44f, Screen.height * 0.84f), 1.2f, now); _demoStep++; return;
                case 1: Move(_scripted.finger.Position, new Vector2(Screen.width * 0.58f, Screen.height * 0.8f), 1.6f, now); _demoStep++; return;
                case 2: _scripted.Lift(); _demoStep++; _demoNext = now + 2.5f; return; // let it swing
                case 3:
                    // then the dryer from its tray, up onto the wet hair and across it
                    if (st.trays.Length < 2) { _demoStep = 6; return; }
                    var d = ScreenOf(st.trays[1]);
                    _scripted.Hold(d);
                    Move(d, new Vector2(Screen.width * 0.56f, Screen.height * 0.66f), 0.7f, now);
                    _demoStep++;
                    return;
                case 4: Move(_scripted.finger.Position, new Vector2(Screen.width * 0.42f, Screen.height * 0.7f), 1.2f, now); _demoStep++; return;
                case 5: _scripted.Lift(); _demoStep++; _demoNext = now + 0.8f; return;
                default:
                    _demoStep = 0;
                    _demoNext = now + 0.5f;
                    GoTo(_current + 1 >= stations.Length ? 0 : _current + 1);
                    return;
            }
        }

        private void Move(Vector2 from, Vector2 to, float seconds, float now)
        {
            _demoFrom = from; _demoTo = to; _demoMoveStart = now; _demoMoveSeconds = seconds;
        }

        private Vector2 ScreenOf(ToolGUI tray)
        {
            if (camera == null) return new Vector2(Screen.width * 0.5f, Screen.height * 0.2f);
            var c = tray.collider != null ? tray.collider.bounds.center : tray.transform.position;
            var s = camera.WorldToScreenPoint(c);
            return new Vector2(s.X, s.Y);
        }

        protected override void OnGui()
        {
            if (stations.Length == 0 || _statusLines.Length == 0) return;
            var tools = Vandra.Game.Game.Instance?.toolManager;
            var type = tools?.selectedToolType ?? ToolType.None;
            if (type != _statusTool || _current != _statusStation)
            {
                _statusTool = type; _statusStation = _current;
                int k = (int)type;
                _status = (uint)k < (uint)_toolLabels.Length ? _statusLines[_current * _toolLabels.Length + k] : stations[_current].label;
            }
            var ink = new Color(0.3f, 0.18f, 0.16f);
            Gui.Label(new Rect(14f, 10f, Screen.width - 28f, 24f), _status, 20f, ink);
            Gui.Label(new Rect(14f, 36f, Screen.width - 28f, 22f),
                autoDemo ? "Demo (a click or D stops it)   Left/Right: station" : "Click a tray, drag up onto the hair   Left/Right: station   D: demo", 16f, ink);
        }
    }
}
