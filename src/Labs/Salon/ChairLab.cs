using System;
using System.Globalization;
using System.Numerics;
using Vandra.Content;
using Vandra.Content.Characters;
using Vandra.Content.Salon;
using Vandra.Engine;
using Vandra.Game;

namespace Vandra.Labs
{
    /// <summary>
    /// The chair lab (--scene chair-lab): the salon row with the chair and the customer on a sliding pivot that
    /// carries the camera too. The customer hops in from the right and the seat turns to meet it, follows the
    /// sit-down and then moves with the body; after that the row tours the first stations by itself, the chair
    /// sinking and rolling while it slides, going down at the shower and up again when a drag takes it away.
    /// Left/Right move one station (a short drag first), Space pauses the tour.
    /// </summary>
    public static class ChairLabScene
    {
        public const string Name = "chair-lab";

        public static void Build(Scene scene)
        {
            var game = new SceneObject("Game").AddComponent<Vandra.Game.Game>();
            game.curveManager = SceneKit.AddCurveManager();
            HairContent.ConfigureCurves(game.curveManager);
            ChairContent.ConfigureCurves(game.curveManager);
            game.colorManager = new ColorManager { colorPaints = HairContent.Paints() };
            game.mainMenuSceneName = "menu";
            game.updateManager = new SceneObject("UpdateManager").AddComponent<MultithreadedUpdateManager>();
            var htmObj = new SceneObject("HairTypeManager");
            var htm = htmObj.AddComponent<HairTypeManager>();
            htm.hairTypes = HairContent.CreateHairTypes(htmObj.transform);
            htm.hairCutoffTemplate = HairContent.CutoffTemplate();
            game.hairTypeManager = htm;
            Vandra.Content.Audio.SalonAudio.AddTo(game, Vector3.Zero, withRadio: false);

            var row = SalonLayout.Build(null);
            // The pivot slides along the row and carries the chair, the customer and the camera.
            var pivot = new SceneObject("SlidingPivot").transform;
            row.chair.transform.SetParent(pivot, true);
            var chair = ChairContent.Attach(row.chair);
            var cam = SceneKit.AddCamera("Camera", new Vector3(0, 0.9f, -6.4f), new Vector3(0, 0.9f, 0), new Color(0.96f, 0.9f, 0.8f));
            cam.transform.SetParent(pivot, true);
            SceneKit.AddSun(new Vector3(45, -25, 0), new Color(1f, 0.97f, 0.92f), 1.1f);

            CharacterTemplates.Register();
            string body = SharedGameState.Instance.currentModel ?? BodyDesigns.Anton;
            game.characterManager = new CharacterManager
            {
                defaultCharacterToLoad = Resources.Load<Character>(CharacterTemplates.PathPrefix + body),
                characterSpawnTransform = chair.characterSpawn,
            };

            var lab = new SceneObject("ChairLab").AddComponent<ChairLab>();
            lab.row = row;
            lab.pivot = pivot;
            lab.chair = chair.chair;
            chair.chair._stationManager = lab;
        }
    }

    /// <summary>A scripted row for the chair: the entrance, then a tour of the first stations (the shower among them).</summary>
    public sealed class ChairLab : Behaviour, IChairRow
    {
        public SalonRow row;
        public Transform pivot;
        public Chair chair;
        /// <summary>Seconds resting at a station in the tour.</summary>
        public float restSeconds = 3f;
        /// <summary>The tour goes back and forth over the first stations, up to the beard station.</summary>
        public int tourLength = 5;

        private int _current, _direction = 1;
        private float _target, _velocity, _restSince = float.PositiveInfinity, _dragUntil = -1f;
        private bool _shown, _paused, _dragging;
        private string _status = "";
        private int _statusKey = -1;

        public StationType CurrentStationType => row != null && row.slots.Length > 0 ? row.slots[_current].type : StationType.None;
        public float Velocity => _velocity;
        public float StationRelativePosition
        {
            get
            {
                if (row == null || row.slots.Length < 2) return 0f;
                float first = row.slots[0].x, last = row.slots[^1].x;
                return 1f - (pivot.position.X - last) / (first - last);
            }
        }
        public bool IsDragging => _dragging;

        protected override void OnFrame()
        {
            float t = Time.time, dt = Time.deltaTime;
            var customer = Vandra.Game.Game.Instance?.characterManager?.characterInstance;
            if (!_shown && customer != null && customer.IsSetUp)
            {
                if (customer._showTime < 0f && t < 0.5f) customer.HideCharacter();
                if (t >= 1f)
                {
                    _shown = true;
                    customer.ShowCharacter();
                    _restSince = t + 3f;
                }
            }
            if (Input.GetKeyDown(KeyCode.Space)) _paused = !_paused;
            if (Input.GetKeyDown(KeyCode.LeftArrow)) StartMove(+1, t);
            if (Input.GetKeyDown(KeyCode.RightArrow)) StartMove(-1, t);
            if (!_paused && !_dragging && _restSince > float.NegativeInfinity && t - _restSince > restSeconds)
            {
                if (_current + _direction < 0 || _current + _direction >= Math.Min(tourLength, row.slots.Length)) _direction = -_direction;
                StartMove(_direction, t);
            }

            // A drag pulls the pivot a little towards the next station, then the release picks it.
            if (_dragging && t >= _dragUntil)
            {
                _dragging = false;
                _current = Math.Clamp(_current + (_target > row.slots[_current].x ? -1 : 1), 0, row.slots.Length - 1);
                _target = row.slots[_current].x;
            }
            Vector3 p = pivot.position;
            float old = p.X;
            p.X = _dragging ? Mathx.MoveTowards(p.X, _target, dt * 1.5f) : Mathx.Lerp(p.X, _target, dt * 10f);
            pivot.position = p;
            _velocity = MathF.Abs(p.X - old);
            if (!_dragging && _restSince == float.NegativeInfinity && MathF.Abs(p.X - _target) < 0.1f) _restSince = t;
        }

        private void StartMove(int delta, float t)
        {
            int next = Math.Clamp(_current + delta, 0, row.slots.Length - 1);
            if (next == _current || _dragging) return;
            _dragging = true;
            _dragUntil = t + 0.35f;
            _target = row.slots[next].x;
            _restSince = float.NegativeInfinity;
        }

        protected override void OnGui()
        {
            var ink = new Color(0.3f, 0.15f, 0.1f);
            if (chair == null) return;
            // The read-out is rebuilt only when what it says changes (the frame allocates nothing).
            int seat = chair.seatOnCharacter ? 2 : chair._doingCharacterSitDown ? 1 : 0;
            int key = (int)CurrentStationType | (_dragging ? 1 << 8 : 0) | (chair._inShower ? 1 << 9 : 0) | (chair._vel > 0.05f ? 1 << 10 : 0) | (seat << 11);
            if (key != _statusKey)
            {
                _statusKey = key;
                _status = string.Format(CultureInfo.InvariantCulture, "{0}{1}   chair {2}{3}   seat {4}",
                    CurrentStationType, _dragging ? " (dragging)" : "", chair._inShower ? "lowered" : "raised", chair._vel > 0.05f ? ", rolling" : "",
                    seat == 2 ? "on the customer" : seat == 1 ? "sitting down" : "waiting");
            }
            Gui.Label(new Rect(0f, 4f, Screen.width, 30f), _status, 20f, new Color(0.85f, 0.25f, 0.4f), TextAlign.UpperCenter);
            Gui.Label(new Rect(12f, Screen.height - 22f, Screen.width - 24f, 18f), "Left/Right: station (after a short drag)   Space: pause the tour", 13f, ink);
        }
    }
}
