using System;
using System.Numerics;
using Vandra.Engine;

namespace Vandra.Game
{
    /// <summary>
    /// One accessory falling off the screen: thrown with the finger's last movement (or popped up a little when it
    /// was let go without one), pulled down by gravity, spinning, drifting to the dragging depth. Reused from a pool.
    /// </summary>
    public sealed class AccessoryFalling
    {
        /// <summary>Below this height a fall ends (and, further down, once it has left the bottom of the screen).</summary>
        public const float EndHeight = -2f;

        public Accessory accessory;
        public Transform transform;
        public float _animateStartTime;
        public Vector3 _velocity;
        public float _gravity = 20f;
        public Quaternion _originalRotation;
        public float _rotationAngle;
        public Curve _fallOffCurve;
        public Vector3 _targetScale;
        public float _originalZ;
        public float _targetZ;

        /// <summary>A fall with the default curve when the scene has none (a quick ease to 1 over half a second).</summary>
        private static readonly Curve DefaultFallOff = Curve.EaseInOut(0f, 0f, 0.5f, 1f);

        public void Begin(Accessory a, AccessoryManager manager)
        {
            accessory = a;
            transform = a.transform;
            a.falling = true;
            _animateStartTime = AccessoryManager.Now;
            _originalRotation = transform.rotation;
            _originalZ = transform.position.Z;
            _targetZ = manager != null ? manager.draggingPlaneZ : _originalZ;
            _fallOffCurve = AnimationCurveManager.Instance?.accessoryFallOffCurve ?? DefaultFallOff;
            float dt = AccessoryManager.DeltaTime;
            if (a.deltaVelocity != Vector3.Zero)
            {
                _velocity = Vec.ClampMagnitude(a.deltaMovement / MathF.Max(dt, 1e-4f), 5f);
                float spin = Rand.Range(0f, Mathx.Lerp(30f, 90f, 10f * a.deltaVelocity.Length()));
                _rotationAngle = _velocity.X < 0f ? -spin : spin;
            }
            else
            {
                _velocity = Vec.Up * 5f + Vec.Right * Rand.Range(-0.5f, 0.5f);
                _rotationAngle = Rand.Range(-45f, 45f);
            }
            _targetScale = Vector3.One * MathF.Max(transform.localScale.X, 0.5f * a.startinScale.X);
        }

        /// <summary>One frame of the fall; true once it is over (off the bottom).</summary>
        public bool Update(float now, float dt)
        {
            var a = accessory;
            if (a == null || !a.IsAlive) return true;
            float k = _fallOffCurve.Evaluate(now - _animateStartTime);
            _velocity += -Vec.Up * _gravity * dt;
            var p = transform.position + _velocity * dt;
            p.Z = Mathx.Lerp(_originalZ, _targetZ, 2f * k);
            transform.position = p;
            transform.rotation = _originalRotation * Quat.AngleAxis(Mathx.LerpAngle(0f, _rotationAngle, k), Vec.Forward);
            if (a.SupportsMultiTouchScaleRotation())
                transform.localScale = Vec.Lerp(transform.localScale, _targetScale, dt * 10f);
            return p.Y < EndHeight && BelowScreen(p);
        }

        /// <summary>Whether a point is well under the bottom edge of the main camera's view (true without a camera).</summary>
        private static bool BelowScreen(Vector3 p)
        {
            var cam = Camera.main;
            if (cam == null) return true;
            var s = cam.WorldToScreenPoint(p);
            return s.Y < -0.15f * Screen.height || s.Z < 0f;
        }

        public void Reset()
        {
            accessory = null;
            transform = null;
            _fallOffCurve = null;
        }
    }
}
