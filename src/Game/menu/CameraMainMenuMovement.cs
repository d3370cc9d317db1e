/*
 * Derives the menu camera's pose from one number, the move time, which runs from 0 to 1. Tick
 * steps that number towards its target and advances the bob clock, then Apply samples two
 * FromToPosition paths, one for the pivot and one for the look-at point, and writes the pivot's
 * transform. Setup finds the camera through the menu manager and must run before Tick can reach
 * that camera. The public Goto methods change only the target, so the camera glides, while the
 * SetTo methods change both values and pose it at once.
 */
using System;
using System.Numerics;
using Vandra.Engine;

namespace Vandra.Game
{
    /// <summary>A path between two placed transforms, run through a time curve.</summary>
    [Serializable]
    public sealed class FromToPosition
    {
        public Transform from, to;
        /// <summary>
        /// A constant curve gives the same value at every time, so a path needs a varying curve
        /// here before it moves.
        /// </summary>
        public Curve timeCurve = Curve.Constant(0f, 1f, 1f);

        private float T(float t) => timeCurve != null ? timeCurve.Evaluate(t) : t;

        public Vector3 GetPosition(float t)
        {
            // With one end missing, both ends resolve to the other, so the path stands still
            // there.
            if (from == null && to == null) return Vector3.Zero;
            return Vector3.Lerp((from ?? to).position, (to ?? from).position, Mathx.Clamp01(T(t)));
        }

        public Vector3 GetUpwards(float t)
        {
            // The blend is not normalised: halfway between perpendicular ups its length is about
            // 0.71, so use it as a direction only.
            if (from == null && to == null) return Vec.Up;
            return Vector3.Lerp((from ?? to).up, (to ?? from).up, Mathx.Clamp01(T(t)));
        }
    }

    /// <summary>
    /// Moves the menu camera between the start screen (move time 0) and the character select (1) along the pivot's
    /// and the look-at point's paths, with a gentle bob of the look-at point.
    /// </summary>
    public class CameraMainMenuMovement : MasterBehaviour
    {
        public FromToPosition cameraFromTo = new FromToPosition();
        public FromToPosition lookAtFromTo = new FromToPosition();
        public Curve xBobMoveCurve = Curve.Linear(0f, 0f, 1f, 0f), yBobMoveCurve = Curve.Linear(0f, 0f, 1f, 0f);
        /// <summary>Bob cycles per second.</summary>
        public float bobTimeSpeed = 0.12f;
        public float bobAreaMultiplier = 0.02f;
        public float cameraMoveSpeed = 1f;
        public Transform mainCameraPivot;

        public ScreenAspectManager _screenAspectManager;
        public MainMenuManager _mainMenuManager;
        public MainMenuCharacterLoader _characterLoader;
        public Camera _mainCam;
        public Transform _mainCamTransform;
        public Vector3 _cameraPivotPosition;
        public Vector3 _lookAtPosition;
        public float _moveTime = 1f;
        public float _moveTimeTarget = 1f;
        public float _bobTime;
        public float _bobWeight = 1f;

        /// <summary>Graphics drivers that mis-sort flat characters (the device filters' answer, taken at setup).</summary>
        public static bool hasTegraProblems;

        public float MoveTime => _moveTime;

        public override void Setup()
        {
            _mainMenuManager = MainMenuManager.Instance;
            _screenAspectManager = _mainMenuManager?.aspectManager;
            _characterLoader = _mainMenuManager?.characterLoader;
            _mainCam = _mainMenuManager?.cameraManager?.mainCamera ?? Camera.main;
            _mainCamTransform = _mainCam?.transform;
            _lookAtPosition = lookAtFromTo.GetPosition(_moveTime);
            _cameraPivotPosition = cameraFromTo.GetPosition(_moveTime);
            if (ZunoLockFilterManager.Ensure() is ZunoLockFilterManager filters && filters.hasTegraProblems) hasTegraProblems = true;
            bool extraTall = VandraQuesk.Facade.AspectRatioType() == VandraQuesk.DeviceAspectRatioType.ExtraTall;
            // Apply writes the pivot's world position, so the offset is set only on a camera
            // separate from the pivot.
            if (_mainCamTransform != null && mainCameraPivot != null && _mainCamTransform != mainCameraPivot)
                _mainCamTransform.localPosition = extraTall ? new Vector3(0.015f, 0f, -0.7f) : Vector3.Zero;
            if (_mainCam != null) _mainCam.farClipPlane = extraTall ? 22f : 20f;
            Apply();
        }

        public override void Tick()
        {
            float dt = Time.deltaTime;
            // At speed 1 the full trip takes one second, whatever the frame rate.
            _moveTime = Mathx.Clamp01(MoveTowards(_moveTime, _moveTimeTarget, cameraMoveSpeed * dt));
            if (hasTegraProblems)
            {
                _characterLoader?.SetCharacterScaleZ(_moveTime);
                // The exact comparison works because MoveTowards returns the target itself on
                // arrival.
                if (_mainCam != null) _mainCam.farClipPlane = _moveTime == 1f ? 5.5f : 20f;
            }
            // The clock wraps at 1: at 0.12 cycles per second a cycle lasts about 8.3 seconds. Bob
            // curves should end at their starting value, or the view jumps at the wrap.
            _bobTime = (_bobTime + dt * bobTimeSpeed) % 1f;
            Apply();
        }

        private void Apply()
        {
            _cameraPivotPosition = cameraFromTo.GetPosition(_moveTime);
            _lookAtPosition = lookAtFromTo.GetPosition(_moveTime);
            Vector3 bob = Vector3.Zero;
            if (_bobWeight > 0f)
                bob = new Vector3(xBobMoveCurve != null ? xBobMoveCurve.Evaluate(_bobTime) : 0f, yBobMoveCurve != null ? yBobMoveCurve.Evaluate(_bobTime) : 0f, 0f)
                      * bobAreaMultiplier * _bobWeight;
            var pivot = mainCameraPivot ?? _mainCamTransform;
            if (pivot == null) return;
            Vector3 dir = _lookAtPosition + bob - _cameraPivotPosition;
            // When the two points lie within about 0.00001 units the direction is unusable, so the
            // pivot keeps its last rotation.
            if (dir.LengthSquared() > 1e-10f) pivot.rotation = Quat.LookRotation(dir, cameraFromTo.GetUpwards(_moveTime));
            pivot.position = _cameraPivotPosition;
        }

        /// <summary>
        /// From 0.99 towards 1 with a step of 0.016 this returns 1, without overshoot; from 0.5
        /// towards 0 it returns 0.484.
        /// </summary>
        private static float MoveTowards(float cur, float target, float maxDelta)
            => MathF.Abs(target - cur) <= maxDelta ? target : cur + MathF.Sign(target - cur) * maxDelta;

        public void GotoStartScreen() => _moveTimeTarget = 0f;
        public void GotoCharacterSelect() => _moveTimeTarget = 1f;
        public void SetToStartScreen() { _moveTime = 0f; _moveTimeTarget = 0f; Apply(); }
        public void SetToCharacterSelect() { _moveTime = 1f; _moveTimeTarget = 1f; Apply(); }
    }
}
