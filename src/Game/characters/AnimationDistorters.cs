/*
 * Adds look-at motion to an animated pose: one class shifts a transform, the other tilts it.
 * Distort is meant to run once per frame after the animation has written the pose; it blends a
 * stored offset toward the look point, or shrinks it when not following, and writes the result
 * over the pose. Each object remembers the local value it wrote. If the transform still holds that
 * value at the next call, no clip has moved it, and the pose from before the offset is used as the
 * start, so offsets do not add up.
 */
using System;
using System.Numerics;
using Vandra.Engine;

namespace Vandra.Game
{
    /// <summary>
    /// Pulls a transform (an eye, the face, the head) toward the point the character looks at, on top of the
    /// animated pose, and pushes an optional counter transform the other way. The offset eases in over the first
    /// half second of following and eases back out when following stops.
    /// </summary>
    public sealed class DistortAnimationPosition
    {
        public Transform transform;
        public Transform counterTransform;
        public float responsiveness;
        public float offsetFactor;
        /// <summary>
        /// Share of the offset kept per call while not following, whatever dt is: 0.9 takes an
        /// offset of 1 to 0.9, then 0.81.
        /// </summary>
        public float returnFactor;
        public AnimationGroup animationGroup;
        /// <summary>0 = no clamp.</summary>
        public float clampMagnitude;
        public Vector3 basePosition;
        public bool isInverted;
        public float _startDelay = 0.5f;
        public float _timeSinceStarted;
        public Vector3 _currentOffset;
        /// <summary>
        /// Set only in the constructor; a counter transform assigned later is ignored unless this
        /// is set too.
        /// </summary>
        public bool _hasCounterTransform;

        // What the last frame wrote: when nothing animated the transform since, that offset is taken off first,
        // so the offset never piles up on a transform no clip drives.
        // Compared as the local values the setters stored (exact), not as world values read back (rounded).
        private Vector3 _written, _counterWritten, _lastApplied;
        private bool _hasWritten;

        public DistortAnimationPosition(Transform transform, Transform counterTransform, float responsiveness, float offsetFactor,
            float returnFactor, AnimationGroup group, float clampMagnitude)
        {
            this.transform = transform;
            this.counterTransform = counterTransform;
            this.responsiveness = responsiveness;
            this.offsetFactor = offsetFactor;
            this.returnFactor = returnFactor;
            animationGroup = group;
            this.clampMagnitude = clampMagnitude;
            _hasCounterTransform = counterTransform != null;
            if (transform != null) basePosition = transform.localPosition;
        }

        /// <summary>
        /// Clears the easing state without moving the transform. What was last written stays
        /// remembered, so the next Distort can still take the old offset off.
        /// </summary>
        public void ResetOffset() { _currentOffset = Vector3.Zero; _timeSinceStarted = 0f; }

        public Vector3 CurrentOffset => _currentOffset;

        public void Distort(Vector3 point, bool following, float dt)
        {
            if (transform == null) return;
            if (following)
            {
                _timeSinceStarted += dt;
                Vector3 local = transform.InverseTransformPoint(point);
                // The blend share is scaled to 60 frames per second: a responsiveness of 0.1 gives
                // 0.1 at 1/60 s and 0.2 at 1/30 s.
                float k = responsiveness * dt * 60f;
                float u = _timeSinceStarted / _startDelay;
                // The pull grows with the square of the time, so following starts softly: after
                // 0.25 s of the 0.5 s delay it is a quarter of offsetFactor.
                float r = _timeSinceStarted < _startDelay ? offsetFactor * u * u : offsetFactor;
                if (isInverted) r = -r;
                _currentOffset = _currentOffset * (1f - k) + new Vector3(r * local.X, r * local.Y, 0f) * k;
                if (clampMagnitude > 0f) _currentOffset = Vec.ClampMagnitude(_currentOffset, clampMagnitude);
            }
            else
            {
                _currentOffset *= Mathx.Clamp01(returnFactor);
                // Makes the next following start with the soft ease-in again.
                _timeSinceStarted = 0f;
            }
            // The sum is not finite if any component is not. The offset feeds its own next value,
            // so one bad number would otherwise stay for good.
            if (!float.IsFinite(_currentOffset.X + _currentOffset.Y + _currentOffset.Z)) _currentOffset = Vector3.Zero;

            Vector3 p = transform.position;
            // With a pose at 2 and a last offset of 0.3 the transform reads 2.3; taking 0.3 off
            // first lets a new offset of 0.4 give 2.4 and not 2.7.
            if (_hasWritten && transform.localPosition == _written) p -= _lastApplied;
            transform.position = p + _currentOffset;
            _written = transform.localPosition;
            if (_hasCounterTransform && counterTransform != null)
            {
                Vector3 c = counterTransform.position;
                // Tested apart from the main transform, since a clip may drive one and not the
                // other. The sign is reversed because the offset was subtracted here.
                if (_hasWritten && counterTransform.localPosition == _counterWritten) c += _lastApplied;
                counterTransform.position = c - _currentOffset;
                _counterWritten = counterTransform.localPosition;
            }
            // Updated last: both tests above need the offset of the previous call.
            _lastApplied = _currentOffset;
            _hasWritten = true;
        }
    }

    /// <summary>Tilts a transform (the head) about the view axis toward the look point, on top of the animated pose.</summary>
    public sealed class DistortAnimationRotation
    {
        public Transform transform;
        public float responsiveness;
        public float offsetFactor;
        public float returnFactor;
        public float baseRotation;
        public AnimationGroup animationGroup;
        public bool isInverted;
        public float _animationOffset;
        public float _timeSinceStarted;
        public float _startDelay = 1f;
        /// <summary>
        /// Limit for the Z component of the rotation quaternion, not for an angle.
        /// </summary>
        public float _rotationClamp = 0.4f;
        /// <summary>
        /// Starts at 0, so the first call yields no tilt; later calls use the damping worked out by
        /// the call before.
        /// </summary>
        public float _offsetDamp;

        private Quaternion _written, _before;
        private bool _hasWritten;

        public DistortAnimationRotation(Transform transform, float responsiveness, float offsetFactor, float returnFactor, AnimationGroup group)
        {
            this.transform = transform;
            this.responsiveness = responsiveness;
            this.offsetFactor = offsetFactor;
            this.returnFactor = returnFactor;
            animationGroup = group;
            if (transform != null) baseRotation = transform.rotation.Z;
        }

        public void ResetOffset() { _animationOffset = 0f; _timeSinceStarted = 0f; }

        public float CurrentOffset => _animationOffset;

        public void Distort(Vector3 point, bool following, float dt)
        {
            if (transform == null) return;
            if (following)
            {
                _timeSinceStarted += dt;
                Vector3 local = transform.InverseTransformPoint(point);
                float k = responsiveness * dt * 60f;
                float u = _timeSinceStarted / _startDelay;
                float r = _timeSinceStarted < _startDelay ? 5f * u * u : 5f;
                if (isInverted) r = -r;
                // The product of X and Y gives the tilt its sign: points up-right and down-left
                // turn one way, up-left and down-right the other, and a point straight along
                // either axis gives none.
                _animationOffset = _offsetDamp * (local.X * local.Y * r * k + _animationOffset * (1f - k));
            }
            else
            {
                // Not clamped here, so returnFactor must lie below 1 for the tilt to die away.
                _animationOffset *= returnFactor;
                _timeSinceStarted = 0f;
            }
            if (!float.IsFinite(_animationOffset)) _animationOffset = 0f;

            Quaternion current = transform.rotation;
            // The earlier pose is stored whole because the damping and normalizing below cannot be
            // undone by taking the tilt off.
            if (_hasWritten && transform.localRotation == _written) current = _before;
            _before = current;
            // Multiplied on the right, so the tilt turns about the transform's own Z axis.
            Quaternion q = current * Quat.Euler(0f, 0f, _animationOffset);
            // The closer the whole rotation, animation included, comes to the limit, the more it
            // is held back: a Z of 0.1 gives 0.75 and becomes 0.075, and at 0.4 the factor is 0.
            _offsetDamp = 1f - MathF.Abs(q.Z) / _rotationClamp;
            q.Z *= _offsetDamp;
            // Scaling Z alone breaks the unit length that a rotation needs.
            q = Quaternion.Normalize(q);
            transform.rotation = q;
            _written = transform.localRotation;
            _hasWritten = true;
        }
    }
}
