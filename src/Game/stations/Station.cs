using System;
using System.Collections.Generic;
using Vandra.Engine;

namespace Vandra.Game
{
    /// <summary>
    /// One station of the salon's row. It carries its tool trays as child objects; only the current station is
    /// started, and only its trays take presses. It remembers the last tray pressed and presses it again when it
    /// starts.
    /// </summary>
    public class Station : MasterBehaviour
    {
        /// <summary>Position in the sorted row.</summary>
        public int arrayIndex = -1;
        public StationType type;
        /// <summary>The station's area; the first station's box defines where the row can be dragged.</summary>
        public BoxCollider collider;
        /// <summary>The tray pressed when the station starts (scene data, else the first tray); the last pressed one after.</summary>
        public ToolGUI selectedToolGUI;
        /// <summary>Played the first time the station starts (may be none).</summary>
        public SAEffect stationIntroSound;
        public bool toolSelectionOnStationEntry = true;
        public ToolGUI[] _toolGUIs = Array.Empty<ToolGUI>();
        public StationDragging _stationDragging;
        public bool _stationVisited;
        /// <summary>The station is running now.</summary>
        public bool stationStarted;

        public ToolGUI[] toolGUIs => _toolGUIs;

        public override void Setup()
        {
            stationStarted = false;
            _toolGUIs = GetComponentsInChildren<ToolGUI>(true) ?? Array.Empty<ToolGUI>();
            _stationDragging = Game.Instance?.stationManager?.stationDragging;
            if (selectedToolGUI == null && _toolGUIs.Length > 0) selectedToolGUI = _toolGUIs[0];
        }

        private T[] GetComponentsInChildren<T>(bool includeInactive) where T : class => sceneObject.GetComponentsInChildren<T>(includeInactive);

        public virtual void OnStationStart()
        {
            stationStarted = true;
            if (toolSelectionOnStationEntry && selectedToolGUI != null) selectedToolGUI.Press(null);
            var trays = _toolGUIs;
            for (int i = 0; i < trays.Length; i++) trays[i].OnStationStart();
            if (!_stationVisited && stationIntroSound != null) AudioManager.PlayEffect(stationIntroSound, 0f, -1f, -1f);
            _stationVisited = true;
        }

        /// <summary>Every frame the station is current and the row rests.</summary>
        public virtual void OnStationUpdate()
        {
            var trays = _toolGUIs;
            for (int i = 0; i < trays.Length; i++) trays[i].OnStationUpdate();
        }

        public virtual void OnStationEnd()
        {
            if (!stationStarted) return;
            stationStarted = false;
            var trays = _toolGUIs;
            for (int i = 0; i < trays.Length; i++) trays[i].OnStationEnd();
        }

        /// <summary>The tray of this station whose collider the ray meets first on the trays' layer, or none.</summary>
        private ToolGUI TrayUnderRay(Ray ray)
        {
            if (ToolGUI.layer < 0 || _toolGUIs.Length == 0) return null;
            if (!Physics.Raycast(ray, out RaycastHit hit, ToolGUI.RayLength, 1 << ToolGUI.layer)) return null;
            var trays = _toolGUIs;
            for (int i = 0; i < trays.Length; i++) if (trays[i].HasCollider(hit.collider)) return trays[i];
            return null;
        }

        /// <summary>Presses the tray under the ray, if it is one of this station's; reports its drag sensitivity.</summary>
        public bool SelectToolFromTouchRay(Ray ray, STTouch touch, out bool decreaseSensitivityToStartDrag)
        {
            var tray = TrayUnderRay(ray);
            if (tray == null) { decreaseSensitivityToStartDrag = false; return false; }
            SelectToolGUI(tray, touch);
            decreaseSensitivityToStartDrag = tray.decreaseSensitivityToStartDrag;
            return true;
        }

        public void ReleaseToolFromTouchRay(Ray ray, STTouch touch)
        {
            var tray = TrayUnderRay(ray);
            if (tray != null) ReleaseToolGUI(tray, touch);
        }

        public virtual void SelectToolGUI(ToolGUI tray, STTouch touch)
        {
            if (tray == null) return;
            selectedToolGUI = tray.canBeRememberedAsSelectedToolGUI ? tray : null;
            tray.Press(touch);
        }

        /// <summary>Releases the tray, unless the row is being dragged, the dots hold the finger, or it is not the selected tray.</summary>
        public virtual void ReleaseToolGUI(ToolGUI tray, STTouch touch)
        {
            if (tray == null) return;
            if (_stationDragging != null && _stationDragging.IsDragging()) return;
            if (!ReferenceEquals(tray, selectedToolGUI)) return;
            tray.Release(touch);
        }

        /// <summary>The trays whose tool is one of <paramref name="types"/>.</summary>
        public List<ToolGUI> GetToolGUIsWithToolTypeInArray(List<ToolType> types)
        {
            var r = new List<ToolGUI>();
            if (types == null) return r;
            for (int i = 0; i < _toolGUIs.Length; i++) if (types.Contains(_toolGUIs[i].tool)) r.Add(_toolGUIs[i]);
            return r;
        }

        protected static Character SalonCharacter => Game.Instance?.characterManager?.characterInstance;
        protected static float Now => Game.time;
    }

    /// <summary>
    /// The beard station: its beard tools lie under a flap that opens only while the customer has a beard. Without
    /// one the flap stays shut and the beard-growing lotion is selected; once the lotion has grown a beard the flap
    /// opens. The flap's animation has the clips "open", "openIdle", "close" and "closeIdle".
    /// </summary>
    public class BeardStation : Station
    {
        public const string OpenClip = "open", OpenIdleClip = "openIdle", CloseClip = "close", CloseIdleClip = "closeIdle";

        /// <summary>The animation of the flap that covers the beard tools.</summary>
        public Animation toolFlap;
        public SAEffect beardStationIntroSound;
        public ToolGUI growLotionToolGUI;
        public ToolGUI scissorsToolGUI;
        /// <summary>The trays under the flap.</summary>
        public List<ToolGUI> toolsInFlap = new List<ToolGUI>();
        public Character _character;
        public bool _flapClosed = true;
        public float _timeEnteredBeardStation;
        public bool _pendingToSelectTool;

        private bool _beardLooked;

        public bool flapClosed => _flapClosed;

        public override void Setup()
        {
            base.Setup();
            _character = SalonCharacter;
            // The customer's strands are laid at its own first frame, which may come after this one; then the
            // beard is looked at once every behaviour has started.
            if (_character != null && _character.IsSetUp) LookAtBeard();
        }

        public override void LateSetup()
        {
            _character ??= SalonCharacter;
            if (!_beardLooked) LookAtBeard();
        }

        private void LookAtBeard()
        {
            _beardLooked = true;
            if (!HasBeard()) return;
            selectedToolGUI = null;
            _pendingToSelectTool = true;
        }

        private bool HasBeard() => _character != null && _character.characterHairs != null && _character.characterHairs.HasVisibleBeard();

        public override void OnStationStart()
        {
            base.OnStationStart();
            _timeEnteredBeardStation = Now;
            if (!_flapClosed) return;
            if (HasBeard()) OpenFlap();
            else ToolManager.Instance?.SelectTool(ToolType.BeardGrowingLotion);
        }

        public void OpenFlap()
        {
            _flapClosed = false;
            PlayFlap(OpenClip, OpenIdleClip);
            AudioManager.PlayEffect(beardStationIntroSound, 0f, -1f, -1f);
        }

        private void CloseFlap()
        {
            PlayFlap(CloseClip, CloseIdleClip);
            _flapClosed = true;
        }

        private void PlayFlap(string clip, string idle)
        {
            var a = toolFlap;
            if (a == null) return;
            if (a.GetClip(clip) != null) a.CrossFade(clip, 0.2f);
            if (a.GetClip(idle) != null) a.PlayQueued(idle);
        }

        public override void OnStationUpdate()
        {
            base.OnStationUpdate();
            if (_flapClosed && HasBeard()) OpenFlap();
            if (Now - _timeEnteredBeardStation > 0.5f) _character?.characterAnimation?.BeardStart();
            if (!_pendingToSelectTool) return;
            if (selectedToolGUI != null) { _pendingToSelectTool = false; return; }
            // Without a flap animation there is nothing to wait for.
            if (_flapClosed || (toolFlap != null && toolFlap.GetClip(OpenIdleClip) != null && !toolFlap.IsPlaying(OpenIdleClip))) return;
            selectedToolGUI = scissorsToolGUI;
            if (scissorsToolGUI != null) ToolManager.Instance?.SelectTool(scissorsToolGUI.tool);
            _pendingToSelectTool = false;
        }

        public override void OnStationEnd()
        {
            base.OnStationEnd();
            if (!_flapClosed && !HasBeard()) CloseFlap();
            _character?.characterAnimation?.BeardEnd();
        }

        /// <summary>While the flap is shut its trays are not pressed: the lotion tray asks for attention instead.</summary>
        public override void SelectToolGUI(ToolGUI tray, STTouch touch)
        {
            if (_flapClosed && tray != null && RefSearch.Contains(toolsInFlap, tray))
            {
                bool lotion = (selectedToolGUI != null && selectedToolGUI.tool == ToolType.BeardGrowingLotion)
                    || ToolManager.Instance?.selectedToolType == ToolType.BeardGrowingLotion;
                if (lotion) growLotionToolGUI?.PokeAnimation();
                return;
            }
            base.SelectToolGUI(tray, touch);
        }
    }

    /// <summary>The photo station: the customer pulls photo faces while it runs.</summary>
    public class PhotoStation : Station
    {
        public Character _character;
        /// <summary>The camera button (found among the station's trays at set-up when not given).</summary>
        public ToolGUIPhoto photoGUI;
        public float _timeEnteredPhotoStation = float.PositiveInfinity;

        public override void Setup()
        {
            base.Setup();
            _character = SalonCharacter;
            if (photoGUI == null)
                for (int i = 0; i < _toolGUIs.Length; i++) if (_toolGUIs[i] is ToolGUIPhoto p) { photoGUI = p; break; }
        }

        public override void OnStationStart()
        {
            base.OnStationStart();
            _character ??= SalonCharacter;
            _timeEnteredPhotoStation = Now;
        }

        public override void OnStationUpdate()
        {
            base.OnStationUpdate();
            if (Now - _timeEnteredPhotoStation <= 0.2f) return;
            // the face holds still while a picture is being taken
            _character?.characterAnimation?.PhotoFacesLoop(photoGUI == null || !photoGUI.takingPhoto);
        }

        public override void OnStationEnd()
        {
            base.OnStationEnd();
            _timeEnteredPhotoStation = float.PositiveInfinity;
            _character?.characterAnimation?.PhotoFacesEnd();
        }
    }

    /// <summary>The accessories station: the customer strikes props poses while it runs.</summary>
    public class AccessoriesStation : Station
    {
        public Character _character;
        public float _timeEnteredAccessoriesStation = float.PositiveInfinity;

        public override void Setup()
        {
            base.Setup();
            _character = SalonCharacter;
        }

        public override void OnStationStart()
        {
            base.OnStationStart();
            _character ??= SalonCharacter;
            _timeEnteredAccessoriesStation = Now;
        }

        public override void OnStationUpdate()
        {
            base.OnStationUpdate();
            if (Now - _timeEnteredAccessoriesStation > 0.5f) _character?.characterAnimation?.PropsStart();
        }

        public override void OnStationEnd()
        {
            base.OnStationEnd();
            _timeEnteredAccessoriesStation = float.PositiveInfinity;
            _character?.characterAnimation?.PropsEnd();
        }
    }

    /// <summary>Names the station the salon starts at; only <see cref="startingStation"/> has an effect.</summary>
    public sealed class GameStateLoader : Behaviour
    {
        public StationType startingStation = StationType.Cutting;
        public int hour = -1;
        public int day = -1;
        /// <summary>Scene data (1–12); nothing reads it.</summary>
        public int month;

        private bool _done;

        // At the first frame, not at creation: the scene sets the fields after adding the component.
        protected override void OnFirstFrame() => TrySelect();

        private void TrySelect()
        {
            if (_done) return;
            var sm = Game.Instance?.stationManager;
            if (sm == null || sm.stations == null || sm.stations.Length == 0 || sm.stations[0].arrayIndex < 0) return;
            _done = true;
            sm.Select(startingStation);
        }
    }
}
