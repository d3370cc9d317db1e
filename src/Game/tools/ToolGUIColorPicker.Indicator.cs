using System.Numerics;
using Vandra.Engine;

namespace Vandra.Game
{
    /// <summary>
    /// The marker on the colour board. It glides after the finger on the board's plane, grows while it is dragged
    /// and shrinks back when let go, stretches a little with its speed, and shrinks away when the salon is left.
    /// It works for a second after each touch update and then rests.
    /// </summary>
    public sealed class ColorPickerIndicator : Behaviour
    {
        /// <summary>Seconds the marker keeps moving after a touch update.</summary>
        public const float UpdateSeconds = 1f;
        public const float DraggingScaleFactor = 1.5f;

        private bool _started;
        private bool _firstTouch;
        private float _updateLogicTime;
        private bool _draggingDectector;
        private bool _dragging;
        private Curve _movingAnimationCurve, _touchStartAnimationCurve, _touchEndAnimationCurve, _movementAccelerationCurve;
        private Curve _scaleTouchAnimationCurve;
        private float _extraScaleDueToMovingLerp;
        private float _scaleAnimationStartTime, _scaleAtStartOfAnimation, _scaleTarget, _originalScale, _draggingScale, _currentScale;
        private float _disappearScale = 1f;
        private bool _disappearing;
        private Camera _mainCam;
        private Plane3 _interactionPlane;
        private Vector3 _targetPosition;
        private Game _game;

        public bool dragging => _dragging;
        public bool firstTouch => _firstTouch;
        public float currentScale => _currentScale;
        public float originalScale => _originalScale;
        public float draggingScale => _draggingScale;
        public float disappearScale => _disappearScale;
        public float updateLogicTime => _updateLogicTime;
        public Vector3 targetPosition => _targetPosition;

        protected override void OnFirstFrame() => EnsureStarted();

        protected override void OnFrame() => UpdateIndicator(Time.deltaTime, Time.time);

        /// <summary>Takes the salon, the camera and the curves, and the marker's own scale and place (once).</summary>
        private void EnsureStarted()
        {
            if (_started) return;
            _started = true;
            _game = Game.Instance;
            _mainCam = SimplyTouch.Instance?.MainCamera ?? Camera.main;
            var curves = AnimationCurveManager.Instance;
            if (curves != null)
            {
                _movingAnimationCurve = curves.colorIndicatorOnTouchMoveCurve;
                _touchStartAnimationCurve = curves.colorIndicatorOnTouchStartCurve;
                _touchEndAnimationCurve = curves.colorIndicatorOnTouchEndCurve;
                _movementAccelerationCurve = curves.colorIndicatorMoveAcceleration;
            }
            _currentScale = _originalScale = transform.localScale.X;
            _draggingScale = DraggingScaleFactor * _originalScale;
            _scaleAtStartOfAnimation = _scaleTarget = _originalScale;
            _targetPosition = transform.position;
        }

        /// <summary>The finger is at <paramref name="targetPos"/> (on the board, in the world): follow it for a second.</summary>
        public void OnTouchUpdate(Vector3 targetPos)
        {
            EnsureStarted();
            if (!_firstTouch)
            {
                _firstTouch = true;
                _interactionPlane = new Plane3(-transform.up, transform.position);
            }
            _updateLogicTime = UpdateSeconds;
            UpdateTargetPosition(targetPos);
            _draggingDectector = true;
        }

        /// <summary>Where the camera's ray through the target's screen point meets the marker's plane.</summary>
        public void UpdateTargetPosition(Vector3 targetPos)
        {
            var cam = _mainCam;
            if (cam == null) { _targetPosition = targetPos; return; }
            var screen = cam.WorldToScreenPoint(targetPos);
            var ray = cam.ScreenPointToRay(screen);
            // a ray along the plane (or one meeting it behind the camera) keeps the target where it is given
            _targetPosition = _interactionPlane.Raycast(ray, out float enter) ? ray.GetPoint(enter) : targetPos;
        }

        /// <summary>One frame of the marker: follow, scale with the drag, stretch with the speed, vanish when leaving.</summary>
        public void UpdateIndicator(float dt, float now)
        {
            EnsureStarted();
            bool leaving = _game != null && _game.changingScene;
            if (leaving) _updateLogicTime = UpdateSeconds;
            else if (_updateLogicTime <= 0f) return;
            _updateLogicTime -= dt;
            if (!_firstTouch) return;

            var t = transform;
            var from = t.position;
            float accel = Eval(_movementAccelerationCurve, _extraScaleDueToMovingLerp);
            var to = Vec.Slerp(from, _targetPosition, dt * Mathx.Lerp(10f, 20f, accel));
            t.position = to;

            if (_dragging != _draggingDectector)
            {
                _dragging = _draggingDectector;
                _scaleAnimationStartTime = now;
                _scaleAtStartOfAnimation = _currentScale;
                _scaleTarget = _dragging ? _draggingScale : _originalScale;
                _scaleTouchAnimationCurve = _dragging ? _touchStartAnimationCurve : _touchEndAnimationCurve;
            }
            if (_scaleTouchAnimationCurve != null)
                _currentScale = Mathx.LerpUnclamped(_scaleAtStartOfAnimation, _scaleTarget, _scaleTouchAnimationCurve.Evaluate(now - _scaleAnimationStartTime));
            else _currentScale = _scaleTarget;

            var moved = to - from;
            float m = moved.Length();
            _extraScaleDueToMovingLerp = Mathx.MoveTowards(_extraScaleDueToMovingLerp, 10f * m, dt * Mathx.Lerp(40f, 10f, m));
            var local = t.InverseTransformDirection(moved);
            var across = new Vector3(System.MathF.Abs(local.Z), 0f, System.MathF.Abs(local.X));
            float len = across.Length();
            // no movement, no direction: no stretch
            var stretch = len > 1e-7f ? across / len * (2f * Eval(_movingAnimationCurve, _extraScaleDueToMovingLerp)) : Vector3.Zero;

            if (leaving)
            {
                if (!_disappearing) { _disappearing = true; _scaleAnimationStartTime = now; }
                _disappearScale = Mathx.Lerp(1f, 0f, Eval(_touchStartAnimationCurve, now - _scaleAnimationStartTime, 1f));
            }

            t.localScale = (new Vector3(_currentScale) + stretch) * _disappearScale;
            _draggingDectector = false;
        }

        private static float Eval(Curve c, float x, float fallback = 0f) => c != null ? c.Evaluate(x) : fallback;
    }
}
