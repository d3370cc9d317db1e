using System;
using System.Numerics;
using Vandra.Engine;

namespace Vandra.Game
{
    /// <summary>
    /// The soft shadow under the accessory lying in a box. It stays put while the accessory lies there; as the
    /// accessory is carried away from the box toward the customer (farther from the camera) it follows it a little
    /// in x and in depth and shrinks away: from <see cref="followStart"/> past the box it starts, and
    /// <see cref="followRange"/> farther it is gone (by default 0.1 and 0.4: gone half a unit past the box; a salon
    /// whose counters stand close to the customer gives smaller values). A new copy makes it grow back in over a
    /// quarter of a second.
    /// </summary>
    public sealed class AccessoryPlacerShadow
    {
        public const float DefaultFollowStart = 0.1f, DefaultFollowRange = 0.4f, DefaultMaxDepthTravel = 0.25f;
        /// <summary>How far past the shadow's own depth the accessory goes before the shadow starts to follow and shrink, and over how much more it shrinks away.</summary>
        public float followStart = DefaultFollowStart, followRange = DefaultFollowRange;
        /// <summary>The farthest the shadow itself moves in depth.</summary>
        public float maxDepthTravel = DefaultMaxDepthTravel;
        /// <summary>A new copy's shadow grows back to full size in 1 / this seconds.</summary>
        public const float AppearRate = 4f;

        private readonly Transform _trans;
        private readonly Quaternion _startRotation;
        private readonly Vector3 _startPosition, _startScale;
        private float _appearTime = float.NegativeInfinity;

        public AccessoryPlacerShadow(Transform shadow)
        {
            _trans = shadow;
            if (shadow == null) return;
            _startRotation = shadow.rotation;
            _startPosition = shadow.position;
            _startScale = shadow.localScale;
        }

        public Transform transform => _trans;
        public Vector3 startPosition => _startPosition;
        public Vector3 startScale => _startScale;

        private static float Now => Game.Instance != null ? Game.time : Time.time;

        /// <summary>A new copy came into the box: the shadow grows in from nothing.</summary>
        public void Appear()
        {
            _appearTime = Now;
            if (_trans != null) _trans.localScale = Vector3.Zero;
        }

        /// <summary>After every frame, with the accessory in the box (or the one dragged out of it).</summary>
        public void Update(Accessory accessory)
        {
            if (_trans == null || accessory == null) return;
            var p = accessory.transform.position;
            float c = Mathx.Clamp01((p.Z - _startPosition.Z - followStart) / MathF.Max(followRange, 1e-4f));
            float z = MathF.Min(Mathx.Lerp(_startPosition.Z, p.Z, c), _startPosition.Z + maxDepthTravel);
            var current = _trans.position;
            _trans.position = Vec.Lerp(_startPosition, new Vector3(p.X, current.Y, z), c);
            _trans.rotation = _startRotation;
            var target = _startScale * Mathx.Lerp(1f, 0f, c);
            _trans.localScale = Vec.Lerp(_trans.localScale, target, Mathx.Clamp01(AppearRate * (Now - _appearTime)));
        }
    }
}
