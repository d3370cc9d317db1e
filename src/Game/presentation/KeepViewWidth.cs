using System;
using Vandra.Engine;

namespace Vandra.Game
{
    /// <summary>
    /// Keeps a perspective camera's view at least as wide as it is on a <see cref="minAspect"/> screen: on a narrower
    /// screen (4:3) the vertical field of view opens up instead of the sides of the scene falling off. Wider screens
    /// keep the camera's own field of view. Laid out again whenever the screen changes (a resized window).
    /// </summary>
    public sealed class KeepViewWidth : Behaviour
    {
        /// <summary>The narrowest aspect (width / height) that still shows the whole width as made.</summary>
        public float minAspect = 16f / 10f;
        /// <summary>The camera's field of view as made (degrees, vertical); taken from the camera when not set.</summary>
        public float baseFieldOfView = -1f;
        private Camera _camera;
        private int _seenChange = -1;

        protected override void OnFrame()
        {
            int change = Screen.changeCount;
            if (change == _seenChange && _camera != null) return;
            _seenChange = change;
            Apply(Screen.width, Screen.height);
        }

        /// <summary>Sets the camera's field of view for a screen of that size.</summary>
        public void Apply(int width, int height)
        {
            _camera ??= GetComponent<Camera>();
            if (_camera == null) return;
            if (!(baseFieldOfView > 0f)) baseFieldOfView = _camera.fieldOfView;
            _camera.fieldOfView = FieldOfViewFor(baseFieldOfView, minAspect, width, height);
        }

        /// <summary>The vertical field of view that shows at least the width <paramref name="baseFov"/> shows at <paramref name="minAspect"/>.</summary>
        public static float FieldOfViewFor(float baseFov, float minAspect, int width, int height)
        {
            if (width <= 0 || height <= 0 || !(minAspect > 0f) || !(baseFov > 0f)) return baseFov;
            float aspect = (float)width / height;
            if (aspect >= minAspect) return baseFov;
            float half = MathF.Tan(baseFov * 0.5f * Mathx.Deg2Rad) * minAspect / aspect;
            return Math.Min(2f * MathF.Atan(half) * Mathx.Rad2Deg, 170f);
        }
    }
}
