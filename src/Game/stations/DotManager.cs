using System;
using System.Numerics;
using Vandra.Engine;

namespace Vandra.Game
{
    /// <summary>
    /// The row of station dots under the GUI camera: one static dot per station and a moving dot that shows where the
    /// pivot (or, during the entrance, the camera) is. A tap on the strip asks for the neighbouring station on the
    /// tapped side. The dots are made once, at late setup; the row is spread again when the screen changes size.
    /// </summary>
    public sealed class DotManager : MasterBehaviour
    {
        /// <summary>The template dot (scene data); the template itself becomes the moving dot.</summary>
        public Transform dotTemplate;
        public Color movingDotColor = Color.white;
        /// <summary>The dots' touch strip (scene data).</summary>
        public BoxCollider touchCollider;
        public float draggedScale = 1.3f;
        public StationManager _stationManager;
        public ScreenAspectManager _aspectManager;
        public Camera _guiCamera;
        public float _interDotScreenDistanceDeadZone;
        public float _interDotRelativeDistanceDeadZone;
        public StaticDot[] _staticDots = Array.Empty<StaticDot>();
        public Curve appearAnimationCurve;
        public float appearAnimationDuration;
        public Curve appearStartOffsetAnimationCurve;
        public MovingDot _movingDot;
        /// <summary>0 at the first station, 1 at the last.</summary>
        public float _dotRelativePosition;
        public float _cameraWeight;
        public Curve startMovingAnimationCurve, stopMovingAnimationCurve, movingAppearAnimationCurve;
        public float startMovingAnimationDuration, stopMovingAnimationDuration;
        public bool _showDots;

        /// <summary>+1 when the row runs toward the screen's right along the GUI camera's −x, −1 when toward its left.</summary>
        private float _rowScreenSign = 1f;
        private Vector3 _rowStartLocal, _rowStepLocal;
        private float _stripWidth;
        private int _laidOutScreen = int.MinValue;
        private bool _made;

        public MovingDot movingDot => _movingDot;
        public int dotCount => _staticDots.Length;

        private StationDragging Dragging => _stationManager?.stationDragging;

        public override void LateSetup()
        {
            var game = Game.Instance;
            _stationManager ??= game?.stationManager;
            _aspectManager ??= game?.aspectManager;
            _guiCamera ??= game?.cameraManager?.guiCamera ?? UiButton.GuiCamera ?? Camera.main;
            var curves = AnimationCurveManager.Instance;
            appearAnimationCurve ??= curves?.dotsAppear ?? Curve.EaseInOut(0f, 0f, 0.3f, 1f);
            appearAnimationDuration = appearAnimationCurve.LastKeyTime;
            appearStartOffsetAnimationCurve ??= curves?.dotsGroupAppear ?? Curve.Linear(0f, 0f, 1f, 0.3f);
            startMovingAnimationCurve ??= curves?.dotStartDrag ?? Curve.EaseInOut(0f, 0f, 0.15f, 1f);
            stopMovingAnimationCurve ??= curves?.dotEndDrag ?? Curve.EaseInOut(0f, 0f, 0.2f, 1f);
            movingAppearAnimationCurve ??= curves?.movingDotAppear ?? Curve.EaseInOut(0f, 0f, 0.3f, 1f);
            startMovingAnimationDuration = startMovingAnimationCurve.LastKeyTime;
            stopMovingAnimationDuration = stopMovingAnimationCurve.LastKeyTime;
            if (VandraQuesk.Facade.AspectRatioType() == VandraQuesk.DeviceAspectRatioType.ExtraTall && transform != null)
                transform.localPosition += new System.Numerics.Vector3(0f, 0.33f, 0f);
            MakeDots();
        }

        private void MakeDots()
        {
            if (dotTemplate == null || _guiCamera == null)
            {
                Log.Warning("DotManager: no template dot or no GUI camera; the salon shows no station dots.");
                return;
            }
            int n = _stationManager?.stations?.Length ?? 0;
            if (touchCollider != null)
            {
                _stripWidth = touchCollider.size.X * MathF.Abs(touchCollider.transform.lossyScale.X);
                var s = touchCollider.size; s.X *= 10f; touchCollider.size = s;
            }
            _staticDots = new StaticDot[n];
            for (int i = 0; i < n; i++)
            {
                var copy = SceneObject.Instantiate(dotTemplate.sceneObject, trans);
                copy.name = "StationDot" + i;
                var dot = new StaticDot(this, copy.transform, n > 1 ? i / (float)(n - 1) : 0f);
                _staticDots[i] = dot;
            }
            var r = dotTemplate.GetComponent<Renderer>() ?? dotTemplate.GetComponentInChildren<Renderer>();
            if (r != null) r.material.color = movingDotColor;
            _movingDot = new MovingDot(this, dotTemplate, r);
            _made = true;
            LayOut();
        }

        /// <summary>Spreads the row over half the screen (at most the strip's width) and sets the dead zones.</summary>
        private void LayOut()
        {
            _laidOutScreen = Screen.changeCount;
            var cam = _guiCamera;
            int n = _staticDots.Length;
            if (cam == null || n == 0) return;
            float w = Screen.width;
            float depth = Vector3.Dot(trans.position - cam.transform.position, cam.transform.forward);
            float y = cam.WorldToScreenPoint(trans.position).Y;
            Vector3 quarter = cam.ScreenToWorldPoint(new Vector3(0.25f * w, y, depth));
            Vector3 threeQuarters = cam.ScreenToWorldPoint(new Vector3(0.75f * w, y, depth));
            // The dots follow the stations: the first at the end of larger world x, the row toward −x. Which screen
            // side that is depends on the way the cameras look; the spread is the same.
            Vector3 start = quarter.X >= threeQuarters.X ? quarter : threeQuarters;
            _rowScreenSign = quarter.X >= threeQuarters.X ? 1f : -1f;
            float h = Vector3.Distance(quarter, threeQuarters);
            if (_stripWidth > 0f && h > _stripWidth)
            {
                Vector3 c = touchCollider.transform.TransformPoint(touchCollider.center);
                start = new Vector3(c.X + 0.5f * _stripWidth, start.Y, start.Z);
                h = _stripWidth;
            }
            Vector3 step = n > 1 ? -Vector3.UnitX * (h / (n - 1)) : Vector3.Zero;
            _rowStartLocal = trans.InverseTransformPoint(start);
            _rowStepLocal = trans.InverseTransformPoint(start + step) - _rowStartLocal;
            for (int i = 0; i < n; i++) _staticDots[i].Place(_rowStartLocal + _rowStepLocal * i);
            if (n > 1)
            {
                float a = cam.WorldToScreenPoint(_staticDots[0].position).X, b = cam.WorldToScreenPoint(_staticDots[1].position).X;
                _interDotScreenDistanceDeadZone = 0.5f * MathF.Abs(b - a);
                _interDotRelativeDistanceDeadZone = 0.5f / (n - 1);
            }
            else
            {
                _interDotScreenDistanceDeadZone = float.PositiveInfinity;
                _interDotRelativeDistanceDeadZone = 1f;
            }
        }

        public override void Tick()
        {
            if (!_made) return;
            if (Screen.changeCount != _laidOutScreen) LayOut();
            if (_showDots)
            {
                bool any = false;
                for (int i = 0; i < _staticDots.Length; i++) any |= _staticDots[i].Update();
                if (!any) _showDots = false;
            }
            _movingDot?.Update(GetTargetPosition(_cameraWeight), _cameraWeight);
        }

        public void StaticDotsAppear()
        {
            for (int i = 0; i < _staticDots.Length; i++) _staticDots[i].Appear();
            _showDots = true;
        }

        public void MovingDotAppear() => _movingDot?.Appear();

        public void SetCameraWeight(float w) => _cameraWeight = w;

        /// <summary>The moving dot's world position: between the pivot's place and the camera's, by the camera weight.</summary>
        public Vector3 GetTargetPosition(float cameraWeight)
        {
            var d = Dragging;
            int n = _staticDots.Length;
            if (n == 0) return trans.position;
            _dotRelativePosition = d != null ? d.GetStationRelativePosition() : 0f;
            float cam = d != null ? d.GetCameraRelativePosition() : _dotRelativePosition;
            float r = Mathx.LerpUnclamped(_dotRelativePosition, cam, cameraWeight);
            return Vector3.Lerp(_staticDots[0].position, _staticDots[n - 1].position, Mathx.Clamp01(r));
        }

        private bool StripHit(Vector2 screen)
        {
            if (touchCollider == null || _guiCamera == null) return false;
            return touchCollider.Raycast(_guiCamera.ScreenPointToRay(new Vector3(screen.X, screen.Y, 0f)), out _, 100f);
        }

        /// <summary>
        /// Whether a touch asks the dots for a neighbouring station: it is on the strip (now and at its press), it is
        /// no slide, it is far enough from the moving dot, and there is a station on that side.
        /// </summary>
        public bool InterestedInTouch(STTouch touch)
        {
            if (touch == null || !_made) return false;
            if (!StripHit(touch.Position) || !StripHit(touch.StartPosition)) return false;
            if (touch.HorizontallySlided || touch.VerticallySlided) return false;
            int dir = GetStationDirection(touch);
            if (dir == 0) return false;
            if (dir == 1) return _dotRelativePosition - _interDotRelativeDistanceDeadZone > 0f;
            return _dotRelativePosition + _interDotRelativeDistanceDeadZone < 1f;
        }

        /// <summary>
        /// +1 for the station before the current one, −1 for the one after (0 within half a dot spacing of the
        /// moving dot). On our screen the row may run right to left; the answer is about the row, not the screen.
        /// </summary>
        public int GetStationDirection(STTouch touch)
        {
            if (_movingDot == null || _guiCamera == null || touch == null) return 0;
            float diff = _guiCamera.WorldToScreenPoint(_movingDot.position).X - touch.Position.X;
            if (MathF.Abs(diff) <= _interDotScreenDistanceDeadZone) return 0;
            return (diff > 0f ? 1 : -1) * (_rowScreenSign > 0f ? 1 : -1);
        }

        /// <summary>The screen point of a station's dot (pixels from the bottom left).</summary>
        public Vector2 DotScreenPosition(int index)
        {
            if (_guiCamera == null || (uint)index >= (uint)_staticDots.Length) return default;
            var p = _guiCamera.WorldToScreenPoint(_staticDots[index].position);
            return new Vector2(p.X, p.Y);
        }

        public Vector2 MovingDotScreenPosition()
        {
            if (_guiCamera == null || _movingDot == null) return default;
            var p = _guiCamera.WorldToScreenPoint(_movingDot.position);
            return new Vector2(p.X, p.Y);
        }

        internal float Now => Game.time;
        internal float FrameTime => Game.deltaTime;

        /// <summary>One station's dot; it grows in with a staggered wave.</summary>
        public sealed class StaticDot
        {
            /// <summary>World position.</summary>
            public Vector3 position;
            public Transform _trans;
            public DotManager _dotManager;
            /// <summary>index / (count − 1).</summary>
            public float _dotPercent;
            public Vector3 _endScale;
            public Vector3 _startScale = Vector3.Zero;
            public float _animationStartTime = float.PositiveInfinity;
            public float _durationOffset;

            public StaticDot(DotManager manager, Transform t, float percent)
            {
                _dotManager = manager;
                _trans = t;
                _dotPercent = percent;
                _durationOffset = Mathx.Lerp(0.7f, 1f, percent);
                _endScale = t.localScale;
                t.localScale = _startScale;
            }

            internal void Place(Vector3 local)
            {
                _trans.localPosition = local;
                position = _trans.position;
            }

            public void Appear()
            {
                _animationStartTime = _dotManager.Now + _dotManager.appearStartOffsetAnimationCurve.Evaluate(_dotPercent);
            }

            /// <summary>Returns whether the dot is still growing.</summary>
            public bool Update()
            {
                position = _trans.position;
                float t = MathF.Max(_dotManager.Now - _animationStartTime, 0f) * _durationOffset;
                if (float.IsNaN(t)) t = 0f;
                float a = _dotManager.appearAnimationCurve.Evaluate(t);
                _trans.localScale = _startScale + (_endScale - _startScale) * a;
                return t <= _dotManager.appearAnimationDuration;
            }
        }

        /// <summary>The dot that shows where the row is; it swells while the row moves.</summary>
        public sealed class MovingDot
        {
            public Vector3 position;
            public Renderer renderer;
            public Transform _trans;
            public DotManager _dotManager;
            public StationManager _stationManager;
            public bool _animatingAppear = true;
            public Vector3 _originalScale;
            public float _animationTime, _animationDuration;
            public Vector3 _animationScaleStart, _animationScaleEnd;
            public Curve _animationCurve;
            public bool _animatingDrag;

            public MovingDot(DotManager manager, Transform t, Renderer r)
            {
                _dotManager = manager;
                _stationManager = manager._stationManager;
                _trans = t;
                renderer = r;
                _originalScale = t.localScale;
                t.localScale = Vector3.Zero;
                _animationScaleStart = _animationScaleEnd = Vector3.Zero;
                _animationCurve = manager.movingAppearAnimationCurve;
                _animationDuration = 0f;
                _animationTime = 0f;
                position = t.position;
            }

            public void Appear()
            {
                _animatingAppear = true;
                _animationScaleStart = Vector3.Zero;
                _animationScaleEnd = _originalScale * _dotManager.draggedScale;
                _animationCurve = _dotManager.movingAppearAnimationCurve;
                _animationDuration = _animationCurve.LastKeyTime;
                _animationTime = 0f;
                // The look while dragged is where the appearing ends.
                _animatingDrag = true;
            }

            public void Update(Vector3 target, float cameraWeight)
            {
                position = target;
                _trans.position = target;
                if (!_animatingAppear)
                {
                    var d = _stationManager?.stationDragging;
                    bool dragged = cameraWeight != 0f || (d != null && d.IsMovingTowardsTargetStation());
                    if (dragged != _animatingDrag)
                    {
                        _animatingDrag = dragged;
                        _animationScaleStart = _trans.localScale;
                        _animationScaleEnd = _originalScale * (dragged ? _dotManager.draggedScale : 1f);
                        _animationCurve = dragged ? _dotManager.startMovingAnimationCurve : _dotManager.stopMovingAnimationCurve;
                        _animationDuration = dragged ? _dotManager.startMovingAnimationDuration : _dotManager.stopMovingAnimationDuration;
                        _animationTime = 0f;
                    }
                }
                if (_animationTime < _animationDuration)
                {
                    _animationTime += _dotManager.FrameTime;
                    float a = _animationCurve.Evaluate(_animationTime);
                    _trans.localScale = _animationScaleStart + (_animationScaleEnd - _animationScaleStart) * a;
                    if (_animationTime >= _animationDuration) _animatingAppear = false;
                }
                else if (_animatingAppear && _animationDuration > 0f) _animatingAppear = false;
            }
        }
    }
}
