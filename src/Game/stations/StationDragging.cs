using System;
using System.Numerics;
using Vandra.Engine;

namespace Vandra.Game
{
    /// <summary>
    /// Turns the gestures on the lower screen (a drag, a quick swipe, a tap on the station dots) into a target for the
    /// sliding pivot that carries the chair and the character, eases the pivot to it every frame, leans the character
    /// with the movement, and tells the station manager when the current station must end, start or update.
    /// Created by the station manager as a sub-component of the salon root.
    /// </summary>
    [Serializable]
    public sealed class StationDragging : SubComponent
    {
        public StationManager _stationManager;
        public ScreenAspectManager _aspectManager;
        /// <summary>The object that slides along the row (scene data).</summary>
        public Transform slidingPivotTransform;
        public Camera _mainCamera;
        public DotManager _dots;
        /// <summary>World distance the pivot moved in the last frame (the chair reads it).</summary>
        public float velocity;
        /// <summary>World x distance between the first two stations.</summary>
        public float interStationDistance;
        /// <summary>Screen y (pixels from the bottom) above which a finger has left the dragging area.</summary>
        public float minScreenYForOutOfDraggingArea;
        public bool _animatingMovingTowardsTargetStation = true;
        public bool _waitingToDecideDragging;
        public bool _decreaseSensitivityToStartDrag;
        public bool slideCanStartDragging;
        public bool _dragging;
        public bool _hasTouch;
        public bool _dotsIsInterestedInTouch;
        /// <summary>Cleared on every decision; nothing sets it.</summary>
        public bool _dotsResponsibleForCurrentStationChange;
        public Vector3 _onTouchStartPos;
        /// <summary>x: world x per screen pixel.</summary>
        public Vector3 _deltaTouchScreenToWorld;
        public Vector3 _stationDraggingTarget;
        public float _minDistForStationChange;
        public float _minDistForStationReached = 0.1f;
        public Vector2 _horizontalLimits;
        public Vector2 _stationHorizontalLimits;
        public Bounds _draggableAreaBounds;
        public Character _character;

        /// <summary>World x travel that makes a press a drag.</summary>
        public const float DragThreshold = 0.1f;
        /// <summary>A press that began on a tray with reduced drag sensitivity needs this much travel to become a drag…</summary>
        public const float ReducedSensitivityDragThreshold = 0.3f;
        /// <summary>…within this many frames; after them it is no drag.</summary>
        public const int ReducedSensitivityFrames = 10;

        private int _measuredScreen = int.MinValue;

        public bool IsDragging() => _dragging || _dotsIsInterestedInTouch;
        public bool IsMovingTowardsTargetStation() => _dragging || _animatingMovingTowardsTargetStation;
        public bool HasTouch => _hasTouch;
        public Vector3 Target => _stationDraggingTarget;

        /// <summary>
        /// Takes the sorted row: the station distance, the change threshold, the limits of the row and the area in
        /// which it can be dragged. The area is the first station's box widened to take in the whole row, plus 50.
        /// </summary>
        public void SetDraggingLimitations(Station[] stations)
        {
            if (stations == null || stations.Length == 0 || stations[0] == null)
            {
                // A scene without stations (the labs on the salon root): nothing to drag.
                interStationDistance = 1f;
                _minDistForStationChange = 0.08f;
                return;
            }
            float first = stations[0].transform.position.X;
            float last = stations[stations.Length - 1].transform.position.X;
            if (stations.Length < 2) Log.Warning("StationDragging: a row of one station; it cannot be dragged anywhere.");
            float d = stations.Length >= 2 ? MathF.Abs(first - stations[1].transform.position.X) : 1f;
            if (!(d > 1e-4f))
            {
                Log.Warning("StationDragging: the first two stations stand at the same x; a station distance of 1 is used.");
                d = 1f;
            }
            interStationDistance = d;
            _minDistForStationChange = 0.08f * d;
            _stationHorizontalLimits = new Vector2(last, first);
            _horizontalLimits = new Vector2(last - 0.25f * d, first + 0.25f * d);
            var box = stations[0].collider;
            Bounds b = box != null ? box.bounds : new Bounds(stations[0].transform.position, Vector3.One);
            if (box == null) Log.Warning("StationDragging: the first station has no box; the row is dragged over a unit box around it.");
            // Our row is longer than 50 units: the area spans every station, so the far ones can be dragged too.
            var min = b.min; var max = b.max;
            min.X = MathF.Min(min.X, last - b.extents.X); max.X = MathF.Max(max.X, first + b.extents.X);
            b.SetMinMax(min, max);
            var s = b.size; s.X += 50f; b.size = s;
            _draggableAreaBounds = b;
        }

        public override void Setup()
        {
            var game = Game.Instance;
            _stationManager ??= game?.stationManager;
            _aspectManager ??= game?.aspectManager;
            _mainCamera ??= game?.cameraManager?.mainCamera ?? Camera.main;
            _dots ??= game?.guiManager?.dots;
            _character ??= game?.characterManager?.characterInstance;
            bool hasStations = _stationManager != null && _stationManager.stations != null && _stationManager.stations.Length > 0;
            if (slidingPivotTransform != null) _stationDraggingTarget = slidingPivotTransform.position;
            else if (hasStations) Log.Warning("StationDragging: no sliding pivot; the row does not move.");
            MeasureScreen();
            if (VandraQuesk.Facade.AspectRatioType() == VandraQuesk.DeviceAspectRatioType.ExtraTall && _mainCamera != null)
                _mainCamera.transform.localPosition = new System.Numerics.Vector3(0f, 1.582f, 2.7f);
        }

        /// <summary>World x per pixel and the top of the dragging area on the screen, again whenever the screen changes size.</summary>
        private void MeasureScreen()
        {
            _measuredScreen = Screen.changeCount;
            float w = Screen.width;
            if (w <= 0f) return;
            Vector3 a = SimplyTouch.ScreenPositionAtZ(Vector3.Zero, 0f);
            Vector3 b = SimplyTouch.ScreenPositionAtZ(new Vector3(w, 0f, 0f), 0f);
            _deltaTouchScreenToWorld = new Vector3((b.X - a.X) / w, 0f, 0f);
            minScreenYForOutOfDraggingArea = ComputeYForOutsideStation();
        }

        /// <summary>
        /// The screen y above which a finger has left the dragging area: 1.5 times the screen height of the area's
        /// top front edge, seen straight down the middle of the screen.
        /// </summary>
        public float ComputeYForOutsideStation()
        {
            var cam = _mainCamera ?? Camera.main;
            if (cam == null) return Screen.height * 0.5f;
            var b = _draggableAreaBounds;
            Vector3 corner = new Vector3(b.max.X, b.max.Y, b.min.Z);
            var ray = cam.ScreenPointToRay(new Vector3(Screen.width * 0.5f, 0f, 0f));
            var plane = new Plane3(Vec.Forward, corner);
            float x = cam.transform.position.X;
            if (plane.Raycast(ray, out float enter)) x = ray.GetPoint(enter).X;
            Vector3 s = cam.WorldToScreenPoint(new Vector3(x, b.max.Y, b.min.Z));
            return 1.5f * s.Y;
        }

        /// <summary>Whether the ray meets the area in which the row can be dragged.</summary>
        public bool InterestedInTouchRay(Ray ray) => _draggableAreaBounds.IntersectRay(ray, out _);

        public void SetDraggingTargetFromStation(Station station)
        {
            if (station == null) return;
            _stationDraggingTarget = station.transform.position;
        }

        // ---- relative positions (0 at the first station, 1 at the last) ----

        private static float Relative(float x, Vector2 limits)
        {
            float range = limits.Y - limits.X;
            return range != 0f ? 1f - (x - limits.X) / range : 0f;
        }

        public float GetRelativePosition() => slidingPivotTransform != null ? Relative(slidingPivotTransform.position.X, _horizontalLimits) : 0f;
        public float GetStationRelativePosition() => slidingPivotTransform != null ? Relative(slidingPivotTransform.position.X, _stationHorizontalLimits) : 0f;
        public float GetCameraRelativePosition() => _mainCamera != null ? Relative(_mainCamera.transform.position.X, _stationHorizontalLimits) : GetStationRelativePosition();

        // ---- a press ----

        public void OnTouchStart(STTouch touch, bool decreaseSensitivityToStartDrag)
        {
            if (touch == null) return;
            _hasTouch = true;
            _waitingToDecideDragging = true;
            slideCanStartDragging = true;
            _decreaseSensitivityToStartDrag = decreaseSensitivityToStartDrag;
            _dragging = false;
            _dotsIsInterestedInTouch = false;
            _onTouchStartPos = touch.ScreenPositionAtZ(0f);
            if (_dots != null && _dots.InterestedInTouch(touch))
            {
                _dotsIsInterestedInTouch = true;
                StartTravelling();
            }
        }

        public void OnTouchUpdate(STTouch touch)
        {
            if (!_hasTouch || touch == null) return;
            if (_dotsIsInterestedInTouch && (_dots == null || !_dots.InterestedInTouch(touch)))
            {
                // The finger left the dots (or turned into a slide): the current station starts again.
                _dotsIsInterestedInTouch = false;
                EndTravelling();
                _stationManager?.StartWaitToPassTouchToTool();
            }
            if (_waitingToDecideDragging && slideCanStartDragging) JudgePress(touch);
            if (!_waitingToDecideDragging && _dragging) OnDragUpdate(touch);
        }

        private void JudgePress(STTouch touch)
        {
            Vector3 p = touch.ScreenPositionAtZ(0f);
            float h = MathF.Max(1f, Screen.height);
            float e = Mathx.Lerp(0.01f, 0.05f, MathF.Abs(touch.Position.Y - minScreenYForOutOfDraggingArea) / h * 4f);
            if (touch.Position.Y > minScreenYForOutOfDraggingArea || MathF.Abs(p.Y - _onTouchStartPos.Y) > e)
            {
                _waitingToDecideDragging = false;
                return;
            }
            float dx = MathF.Abs(p.X - _onTouchStartPos.X);
            float threshold = _decreaseSensitivityToStartDrag ? ReducedSensitivityDragThreshold : DragThreshold;
            if (dx > threshold)
            {
                _dotsIsInterestedInTouch = false;
                _dragging = true;
                _waitingToDecideDragging = false;
                StartTravelling();
            }
            else if (_decreaseSensitivityToStartDrag && touch.FramesDown > ReducedSensitivityFrames)
                _waitingToDecideDragging = false;
        }

        public void OnDragUpdate(STTouch touch)
        {
            float delta = (touch.Position.X - touch.PrevPosition.X) * _deltaTouchScreenToWorld.X;
            _stationDraggingTarget.X = Utils.SoftClamp(_stationDraggingTarget.X, delta, _horizontalLimits, 0.1f);
        }

        public void OnTouchEnd(STTouch touch)
        {
            if (!_hasTouch || touch == null) return;
            if (_dragging) OnDragUpdate(touch);
            _waitingToDecideDragging = true;
            float a;
            var station = _stationManager?.station;
            float stationX = station != null ? station.transform.position.X : _stationDraggingTarget.X;
            Vector2 travel = touch.Position - touch.StartPosition;
            if (touch.Slided && MathF.Abs(travel.X) > 2f * MathF.Abs(travel.Y)) a = 10f * travel.X;
            else if (_dragging) a = _stationDraggingTarget.X - stationX;
            else if (_dots != null && _dots.InterestedInTouch(touch)) a = 10f * _dots.GetStationDirection(touch);
            else a = _stationDraggingTarget.X - stationX;
            _dotsResponsibleForCurrentStationChange = false;
            int deltaIndex = MathF.Abs(a) < _minDistForStationChange ? 0 : (a > 0f ? -1 : 1);
            _dragging = false;
            _hasTouch = false;
            _dotsIsInterestedInTouch = false;
            _stationManager?.SelectStationWithDeltaIndex(deltaIndex);
        }

        /// <summary>Drops the followed press without choosing a station (it was handed to the tool, or the salon is left).</summary>
        public void ForgetTouch()
        {
            _hasTouch = false;
            _dragging = false;
            _dotsIsInterestedInTouch = false;
            _waitingToDecideDragging = false;
        }

        // ---- travelling ----

        public override void Tick()
        {
            if (Screen.changeCount != _measuredScreen) MeasureScreen();
            var pivot = slidingPivotTransform;
            if (pivot == null) return;
            Vector3 old = pivot.position;
            float dx = old.X - _stationDraggingTarget.X, dy = old.Y - _stationDraggingTarget.Y;
            float dist = MathF.Sqrt(dx * dx + dy * dy);
            if (!_animatingMovingTowardsTargetStation)
            {
                if (dist > _minDistForStationReached) StartTravelling();
                else _stationManager?.OnStationUpdate();
            }
            else if (dist <= _minDistForStationReached && !_hasTouch) EndTravelling();
            // A long frame moves the pivot onto the target, never past it.
            Vector3 next = Vector3.Lerp(old, _stationDraggingTarget, Mathx.Clamp01(Game.deltaTime * 10f));
            pivot.position = next;
            velocity = Vector3.Distance(old, next);
            _character?.characterAnimation?.Lean((old.X - next.X) * 5f);
        }

        /// <summary>Once until it ends: no tool, and the current station ends.</summary>
        public void StartTravelling()
        {
            if (_animatingMovingTowardsTargetStation) return;
            _animatingMovingTowardsTargetStation = true;
            _stationManager?._toolManager?.SelectTool(ToolType.None);
            _stationManager?.OnStationEnd();
        }

        /// <summary>The pivot rests: the current station starts (once the salon is entered).</summary>
        public void EndTravelling()
        {
            _animatingMovingTowardsTargetStation = false;
            _stationManager?.OnStationStart();
        }
    }
}
