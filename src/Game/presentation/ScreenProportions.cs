using System;
using System.Numerics;
using Vandra.Engine;

namespace Vandra.Game
{
    /// <summary>A scene root that holds a screen aspect manager (the salon and the main menu).</summary>
    public interface IScreenAspectOwner
    {
        ScreenAspectManager aspectManager { get; }
    }

    /// <summary>
    /// Measures how wide the main camera's view is at a fixed depth and turns it into a width multiplier between
    /// <see cref="_minAspectMultiplier"/> and <see cref="_maxAspectMultiplier"/>, and its normalized form (0 to 1).
    /// The view is measured again whenever the screen changes size, so a resized window keeps the right values.
    /// </summary>
    [Serializable]
    public class ScreenAspectManager : SubComponent
    {
        /// <summary>The depth in front of the main camera at which the view's width is measured.</summary>
        public const float MeasureDepth = 10f;

        public float _minAspectMultiplier = 1f;
        public float _maxAspectMultiplier = 1.11f;
        /// <summary>The view's width at <see cref="MeasureDepth"/> that gives the multiplier 1.</summary>
        public float _minDeviceWidth = 2.496248f;
        /// <summary>World x of the view's lower-left and lower-right corners at <see cref="MeasureDepth"/>.</summary>
        public float _leftmostCameraFrustum, _rightmostCameraFrustum;
        public CameraManager _cameraManager;

        private int _measuredScreen = int.MinValue;
        private bool _warnedWidth;

        /// <summary>The current scene root's aspect manager, else null.</summary>
        public static ScreenAspectManager Current => (Root.root as IScreenAspectOwner)?.aspectManager;

        public override void Init()
        {
            if (!Application.isPlaying) return;
            // The root adds its camera manager before this one, so it is there to take.
            _cameraManager = CameraManager.Current;
            SetTotalViewportWidth();
        }

        public override void Tick()
        {
            if (Screen.changeCount != _measuredScreen) SetTotalViewportWidth();
        }

        /// <summary>
        /// Measures the main camera's view: the world x of its two lower corners at depth 10. A scene whose camera
        /// manager has no main camera (the labs) is measured through the engine's main camera; with no camera at all
        /// the measurement is tried again on the next tick.
        /// </summary>
        public void SetTotalViewportWidth()
        {
            var cam = _cameraManager?.mainCamera ?? Camera.main;
            if (cam == null)
            {
                _leftmostCameraFrustum = _rightmostCameraFrustum = 0f;
                return;
            }
            _measuredScreen = Screen.changeCount;
            // A camera that keeps its view width on narrow screens is laid out for this screen first.
            cam.sceneObject.GetComponent<KeepViewWidth>()?.Apply(Screen.width, Screen.height);
            _leftmostCameraFrustum = cam.ViewportToWorldPoint(new Vector3(0f, 0f, MeasureDepth)).X;
            _rightmostCameraFrustum = cam.ViewportToWorldPoint(new Vector3(1f, 0f, MeasureDepth)).X;
        }

        /// <summary>
        /// The view's width at depth 10 over the width that gives 1, kept between the two limits. The width is the
        /// distance between the two corners, whichever way round the camera looks along z.
        /// </summary>
        public float GetTotalViewportWidthMultiplier()
        {
            // Read before this frame's tick (a behaviour laying out at its first frame), the values are measured now.
            if (Screen.changeCount != _measuredScreen) SetTotalViewportWidth();
            float min = _minAspectMultiplier, max = Math.Max(_minAspectMultiplier, _maxAspectMultiplier);
            if (!(_minDeviceWidth > 0f))
            {
                if (!_warnedWidth) Log.Warning($"ScreenAspectManager: the width for multiplier 1 must be above 0, not {_minDeviceWidth}; the multiplier stays at {min}.");
                _warnedWidth = true;
                return min;
            }
            float width = MathF.Abs(_leftmostCameraFrustum - _rightmostCameraFrustum);
            return Mathx.Clamp(width / _minDeviceWidth, min, max);
        }

        /// <summary>The multiplier mapped from its limits to 0–1.</summary>
        public float GetTotalViewportWidthNormalized()
        {
            float range = _maxAspectMultiplier - _minAspectMultiplier;
            if (!(range > 0f)) return 0f;
            return (GetTotalViewportWidthMultiplier() - _minAspectMultiplier) / range;
        }

        /// <summary>The view width at <see cref="MeasureDepth"/> of a perspective camera (vertical field of view in degrees) at that aspect.</summary>
        public static float ViewWidthAtMeasureDepth(float fieldOfView, float aspect)
            => 2f * MeasureDepth * MathF.Tan(fieldOfView * 0.5f * Mathx.Deg2Rad) * aspect;
    }
}
