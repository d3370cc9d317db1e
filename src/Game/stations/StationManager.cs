using System;
using System.Collections.Generic;
using Vandra.Engine;

namespace Vandra.Game
{
    /// <summary>
    /// Owns the row of stations and knows the current one. It takes the presses on the station area (touch priority
    /// <see cref="STTouchPriority.station"/>) and decides whether a press belongs to a tray of the current station,
    /// to the sliding of the row, or, once the finger has left the tray area upward, to the selected tool.
    /// A sub-component of the salon root.
    /// </summary>
    [Serializable]
    public sealed class StationManager : SubComponent, IChairRow
    {
        /// <summary>Scene data; nothing reads it.</summary>
        public int stationsInKidsTest;
        /// <summary>The stations (scene data), sorted by world x, largest first, at initialisation.</summary>
        public Station[] stations = Array.Empty<Station>();
        private Station _station;
        public bool _exitSalon;
        public bool _enteredSalon;
        public STTouch _touch;
        public StationDragging stationDragging;
        public ToolManager _toolManager;
        public AccessoryManager _accessoryManager;
        public bool _waitingToDecideIfPressOnStationIsDraggedToScreen;

        private SimplyTouch.OnTouchDelegate _onTouch;
        private SimplyTouch _registeredWith;

        /// <summary>The current station.</summary>
        public Station station => _station;

        // The row as the chair sees it.
        StationType IChairRow.CurrentStationType => _station != null ? _station.type : StationType.None;
        float IChairRow.Velocity => stationDragging != null ? stationDragging.velocity : 0f;
        float IChairRow.StationRelativePosition => stationDragging != null ? stationDragging.GetStationRelativePosition() : 0f;
        bool IChairRow.IsDragging => stationDragging != null && stationDragging.IsDragging();
        public bool enteredSalon => _enteredSalon;
        public bool exitingSalon => _exitSalon;

        private sealed class ByXLargestFirst : IComparer<Station>
        {
            public int Compare(Station a, Station b) => b.transform.position.X.CompareTo(a.transform.position.X);
        }

        public override void Init()
        {
            master.InitPublicSubComponent(ref stationDragging);
            if (!Application.isPlaying) return;
            var list = new List<Station>(stations?.Length ?? 0);
            if (stations != null)
                for (int i = 0; i < stations.Length; i++)
                {
                    if (stations[i] == null) { Log.Warning($"StationManager: station slot {i} is empty; skipped."); continue; }
                    list.Add(stations[i]);
                }
            var sorted = list.ToArray();
            if (sorted.Length > 1) Array.Sort(sorted, new ByXLargestFirst());
            stations = sorted;
            for (int i = 0; i < stations.Length; i++) stations[i].arrayIndex = i;
            _station = StationTypeToStation(StationType.Cutting) ?? (stations.Length > 0 ? stations[0] : null);
            stationDragging.SetDraggingLimitations(stations);
            _toolManager = (master as Game)?.toolManager ?? ToolManager.Instance;
            _accessoryManager = (master as Game)?.accessoryManager ?? AccessoryManager.Instance;
        }

        public override void Setup()
        {
            _toolManager ??= (master as Game)?.toolManager;
            _onTouch ??= OnTouch;
            RegisterWithDispatcher();
        }

        private void RegisterWithDispatcher()
        {
            var st = SimplyTouch.Instance;
            if (st == null) return;
            _registeredWith = st;
            st.AddTouchDelegate(_onTouch, STTouchPriority.station);
        }

        public override void Tick()
        {
            if (_registeredWith == null && _onTouch != null) RegisterWithDispatcher();
        }

        public void Unsetup()
        {
            if (_registeredWith != null && _onTouch != null) _registeredWith.RemoveTouchDelegate(_onTouch);
            _registeredWith = null;
        }

        /// <summary>The first station of that type, or none.</summary>
        public Station StationTypeToStation(StationType type)
        {
            var s = stations;
            if (s == null) return null;
            for (int i = 0; i < s.Length; i++) if (s[i] != null && s[i].type == type) return s[i];
            return null;
        }

        /// <summary>Makes the station of that type current; it starts when the row has arrived there.</summary>
        public void Select(StationType type)
        {
            var next = StationTypeToStation(type);
            if (next == null) { Log.Warning($"StationManager: no station of type {type}; the current one stays."); return; }
            if (_station != null && _station.stationStarted && _station.type != type) _station.OnStationEnd();
            _station = next;
            stationDragging?.SetDraggingTargetFromStation(next);
        }

        /// <summary>Selects the neighbour <paramref name="delta"/> places along the row (clamped to the row).</summary>
        public void SelectStationWithDeltaIndex(int delta)
        {
            if (stations == null || stations.Length == 0) return;
            int current = _station != null ? _station.arrayIndex : 0;
            int i = Mathx.Clamp(current + delta, 0, stations.Length - 1);
            Select(stations[i].type);
        }

        public void OnStationStart()
        {
            if (_enteredSalon && _station != null) _station.OnStationStart();
        }

        public void OnStationUpdate()
        {
            if (_enteredSalon && _station != null) _station.OnStationUpdate();
        }

        public void OnStationEnd() => _station?.OnStationEnd();

        /// <summary>The entrance is over: stations run and take presses from now on.</summary>
        public void EnterSalon()
        {
            _enteredSalon = true;
            // A row still on its way (a starting station named by the scene) starts the station when it arrives.
            if (stationDragging == null || !stationDragging._animatingMovingTowardsTargetStation) OnStationStart();
        }

        /// <summary>Leaving: no tool, the current station ends, and from now on touches are ignored.</summary>
        public void ExitSalon()
        {
            _exitSalon = true;
            _toolManager?.SelectTool(ToolType.None);
            OnStationEnd();
            _touch = null;
            _waitingToDecideIfPressOnStationIsDraggedToScreen = false;
            stationDragging?.ForgetTouch();
        }

        /// <summary>The way back when leaving could not happen: the current station runs and takes presses again.</summary>
        public void CancelExitSalon()
        {
            if (!_exitSalon) return;
            _exitSalon = false;
            if (stationDragging == null || !stationDragging._animatingMovingTowardsTargetStation) OnStationStart();
        }

        /// <summary>The current press may not become a drag (the colour picker takes it).</summary>
        public void DisableStationDragging()
        {
            if (stationDragging != null) stationDragging.slideCanStartDragging = false;
        }

        public void StartWaitToPassTouchToTool() => _waitingToDecideIfPressOnStationIsDraggedToScreen = true;

        public void StopWaitToPassTouchToTool()
        {
            _waitingToDecideIfPressOnStationIsDraggedToScreen = false;
            _touch = null;
        }

        public void StationDraggingTookedTouch() => _waitingToDecideIfPressOnStationIsDraggedToScreen = false;

        public void OnTouchStart(STTouch touch, bool decreaseSensitivity) => stationDragging?.OnTouchStart(touch, decreaseSensitivity);
        public void OnTouchUpdate(STTouch touch) => stationDragging?.OnTouchUpdate(touch);
        public void OnTouchEnd(STTouch touch) => stationDragging?.OnTouchEnd(touch);

        /// <summary>The touch dispatcher's listener.</summary>
        public void OnTouch(List<STTouch> touches)
        {
            if (!_enteredSalon || _exitSalon) return;
            var t = _touch;
            if (t != null)
            {
                if (t.State != STTouchState.Release)
                {
                    OnTouchUpdate(t);
                    if (_waitingToDecideIfPressOnStationIsDraggedToScreen) UpdateWaitToPassTouchToTool(t);
                }
                else
                {
                    _station?.ReleaseToolFromTouchRay(t.ToRay(), t);
                    OnTouchEnd(t);
                    _touch = null;
                }
                return;
            }
            if (_accessoryManager != null && _accessoryManager.IsDraggingAccessory()) return;
            if (touches == null) return;
            for (int i = 0; i < touches.Count; i++)
            {
                var p = touches[i];
                if (p.State != STTouchState.Press || p.Used) continue;
                var ray = p.ToRay();
                bool taken = false, decrease = false;
                // Only a running station's trays take presses (not those of a station the row is still sliding to).
                if (_station != null && _station.stationStarted && _station.SelectToolFromTouchRay(ray, p, out decrease))
                {
                    _touch = p; p.Used = true; taken = true;
                }
                if (stationDragging != null && stationDragging.InterestedInTouchRay(ray))
                {
                    OnTouchStart(p, decrease);
                    _touch = p; p.Used = true; taken = true;
                }
                if (taken)
                {
                    _waitingToDecideIfPressOnStationIsDraggedToScreen = true;
                    break;
                }
            }
        }

        /// <summary>A finger that pressed a tray and rose above the dragging area goes to the selected tool.</summary>
        public void UpdateWaitToPassTouchToTool(STTouch touch)
        {
            if (stationDragging != null && stationDragging.IsDragging())
            {
                _waitingToDecideIfPressOnStationIsDraggedToScreen = false;
                return;
            }
            float top = stationDragging != null ? stationDragging.minScreenYForOutOfDraggingArea : 0f;
            if (touch.Position.Y <= top) return;
            _toolManager?.PassTouchFromStation(touch);
            _touch = null;
            _waitingToDecideIfPressOnStationIsDraggedToScreen = false;
            // The dragging forgets it too, so a later arrival is not held up by a finger it no longer follows.
            stationDragging?.ForgetTouch();
        }
    }
}
