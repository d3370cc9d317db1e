using System;
using System.Collections.Generic;
using System.Numerics;
using Vandra.Engine;

namespace Vandra.Game
{
    /// <summary>
    /// Moves the dragged accessory with the finger: a smoothed follow in front of every attached accessory, a short
    /// lift when it is grabbed, the glide out of the box to the finger, and with a second finger pinch to scale and
    /// twist to turn. Letting go decides between sticking on the character and falling.
    /// </summary>
    public sealed class AccessoryDragging
    {
        public const float verticalTouchOffset = 0.3f;
        public float verticalTouchOffsetFromBox = 0.5f;
        /// <summary>A finger that moved this far (world units) in the last frame throws instead of placing.</summary>
        public const float FlickDistance = 0.1f;
        /// <summary>A let-go this soon after the grab or the glide out of the box drops straight down.</summary>
        public const float MinHoldSeconds = 0.2f;
        /// <summary>From the box the finger must travel this much (summed squared density-independent pixels) before a drop counts.</summary>
        public const float MinDragFromBox = 20f;

        public readonly AccessoryManager _accessoryManager;
        public Accessory _accessory;
        public Quaternion _originalRotation;
        public Vector3 _originalPosition, _originalScale;
        public float _initialDistance;
        public float _previousAngle;
        public Vector3 _initialScale;
        public Vector3 _prevTouchPos;
        public Vector2 _prevTouchScreenPos;
        public Vector3 _touchLerpedPos, _prevTouchLerpedPos;
        public float _touchPosX;
        public float _minDraggedAmountForValidDrag;
        public float _draggingZPlane, _zPlaneLerp;
        public float _onDragStartTime = float.NegativeInfinity, _placeStartTime = float.NegativeInfinity, _grabStartTime = float.NegativeInfinity;
        public Curve _grabAnimCurve, _placeAnimCurve, _placeScaleAnimCurve;
        public float _prevGrabValue;
        public float _grabAnimDuration, _placeAnimDuration;

        // Stand-ins when the scene has no curve manager: a lift that rises and settles, a glide, a grow.
        private static readonly Curve DefaultGrab = Curve.Smooth(0f, 0f, 0.12f, 1f, 0.3f, 0.6f);
        private static readonly Curve DefaultPlace = Curve.EaseInOut(0f, 0f, 0.35f, 1f);
        private static readonly Curve DefaultPlaceScale = Curve.EaseInOut(0f, 0f, 0.35f, 1f);

        public AccessoryDragging(AccessoryManager manager)
        {
            _accessoryManager = manager;
            var curves = AnimationCurveManager.Instance;
            _grabAnimCurve = curves?.accessoryGrabCurve ?? DefaultGrab;
            _placeAnimCurve = curves?.accessoryPlaceCurve ?? DefaultPlace;
            _placeScaleAnimCurve = curves?.accessoryPlaceScaleCurve ?? DefaultPlaceScale;
            _grabAnimDuration = _grabAnimCurve.LastKeyTime;
            _placeAnimDuration = _placeAnimCurve.LastKeyTime;
        }

        public Accessory draggedAccessory => _accessory;

        private static float Now => AccessoryManager.Now;
        private static float Dt => AccessoryManager.DeltaTime;

        /// <summary>The box hands its copy to the finger: it glides to the finger first and must be dragged some way before a drop counts.</summary>
        public void OnGrabFromBox(Accessory accessory, STTouch touch)
        {
            _placeStartTime = Now;
            OnDragStart(accessory, touch, true);
            _grabStartTime = float.NegativeInfinity;
            _minDraggedAmountForValidDrag = MinDragFromBox;
            accessory.validDrag = false;
            _zPlaneLerp = 1f;
        }

        public void OnDragStart(Accessory accessory, STTouch touch, bool isFromBox)
        {
            if (accessory == null || touch == null) return;
            _accessory = accessory;
            accessory.isDraggedFromBox = isFromBox;
            accessory.validDrag = true;
            _zPlaneLerp = 10f;
            float now = Now;
            _onDragStartTime = now;
            _grabStartTime = now;
            _prevGrabValue = 0f;
            var t = accessory.transform;
            _originalRotation = t.rotation;
            _originalScale = t.localScale;
            _originalPosition = t.position;
            _draggingZPlane = _originalPosition.Z;
            var p = SimplyTouch.ScreenPositionAtZPerspective(new Vector3(touch.Position, 0f), _draggingZPlane);
            _touchLerpedPos = _prevTouchLerpedPos = p;
            _prevTouchPos = p;
            _prevTouchScreenPos = touch.DIPos();
            _touchPosX = touch.Position.X;
            _minDraggedAmountForValidDrag = 0f;
            accessory.deltaVelocity = Vector3.Zero;
            accessory.deltaMovement = Vector3.Zero;
            _accessoryManager?.PlayAccessorySound(accessory.accessorySoundType, AccessorySoundEventType.Take, Pan(touch.Position.X));
        }

        private static float Pan(float x) => (x / MathF.Max(1f, Screen.width) - 0.5f) * 0.8f;

        public void OnSecondTouchStart(List<STTouch> touches)
        {
            if (_accessory == null || touches == null || touches.Count < 2) return;
            _initialDistance = Vector2.Distance(touches[0].Position, touches[1].Position);
            _previousAngle = FingerAngle(touches[0], touches[1]);
            var s = _placeStartTime > float.NegativeInfinity ? _accessory.startinScale : _accessory.transform.localScale;
            _initialScale = new Vector3(s.X, s.Y, 0.1f);
        }

        /// <summary>Degrees of the line between two fingers (screen y up).</summary>
        public static float FingerAngle(STTouch a, STTouch b)
            => -MathF.Atan2(a.Position.Y - b.Position.Y, a.Position.X - b.Position.X) * Mathx.Rad2Deg;

        /// <summary>How far two fingers may stretch an accessory of this kind (times its scale when the second came).</summary>
        public static float MaxScaleFactor(AccessoryType type) => type switch
        {
            AccessoryType.Glasses => 2f,
            AccessoryType.Hat => 1.75f,
            _ => 1.5f,
        };

        /// <summary>The two-finger scale for a pinch: the scale at the second finger's touch times the spread, kept in [0.3, the kind's maximum].</summary>
        public static float PinchScale(AccessoryType type, float initialScaleX, float initialDistance, float distance)
        {
            float ratio = initialDistance != 0f ? distance / initialDistance : 1f;
            return Mathx.Clamp(initialScaleX * ratio, 0.3f, MaxScaleFactor(type));
        }

        public void OnDragUpdate(List<STTouch> touches)
        {
            var acc = _accessory;
            if (acc == null || touches == null || touches.Count == 0) return;
            if (!acc.IsAlive) { Forget(); return; }
            float now = Now, dt = Dt;
            var t = acc.transform;
            var touch = touches[0];

            // 1. the dragging depth
            float planeTarget = acc.SupportsLayering() ? _accessoryManager.draggingPlaneZ : _accessoryManager.accessoryPlaneZ;
            _draggingZPlane = Mathx.MoveTowards(_draggingZPlane, planeTarget, dt * _zPlaneLerp);

            // 2. the finger on that plane, smoothed
            var p = SimplyTouch.ScreenPositionAtZPerspective(new Vector3(touch.Position, 0f), _draggingZPlane);
            _prevTouchLerpedPos = _touchLerpedPos;
            _touchLerpedPos = Vec.Lerp(_touchLerpedPos, p, dt * 40f);
            _touchPosX = touch.Position.X;

            Vector3 oldPos = t.position;
            Vector3 pos = oldPos;
            Quaternion rot = t.rotation;
            Vector3 scale = t.localScale;

            // 3. the glide out of the box, or the follow
            if (_placeStartTime > float.NegativeInfinity)
            {
                float e = now - _placeStartTime;
                float g = _placeAnimCurve.Evaluate(4f * e);
                _zPlaneLerp = Mathx.Lerp(1f, 10f, g);
                pos = _originalPosition + (p - _originalPosition + new Vector3(0f, verticalTouchOffsetFromBox, 0f)) * g;
                float d = MathF.Max(_placeAnimDuration, 1e-4f);
                rot = Quat.SlerpUnclamped(_originalRotation, Quaternion.Identity, _placeAnimCurve.Evaluate((e - 0.2f * d) / (0.8f * d) * 2f));
                var target = acc.startinScale * acc.scaleMultiplierOutOfBox;
                float sc = _placeScaleAnimCurve.Evaluate(e);
                scale = new Vector3(_originalScale.X + (target.X - _originalScale.X) * sc, _originalScale.Y + (target.Y - _originalScale.Y) * sc, scale.Z);
                if (e > _placeAnimDuration) _placeStartTime = float.NegativeInfinity;
            }
            else
            {
                float lift = 0f;
                if (_grabStartTime > float.NegativeInfinity)
                {
                    float h = _grabAnimCurve.Evaluate(now - _grabStartTime) * verticalTouchOffset;
                    lift = h - _prevGrabValue;
                    _prevGrabValue = h;
                    if (now - _grabStartTime > _grabAnimDuration) _grabStartTime = float.NegativeInfinity;
                }
                var moved = _touchLerpedPos - _prevTouchLerpedPos;
                pos = new Vector3(pos.X + moved.X, pos.Y + lift + moved.Y, p.Z);
                acc.OnAccessoryDrag();
            }

            // 4. two fingers: pinch and twist
            if (touches.Count > 1 && acc.SupportsMultiTouchScaleRotation())
            {
                var t2 = touches[1];
                float dist = Vector2.Distance(touch.Position, t2.Position);
                float s = PinchScale(acc.accessoryType, _initialScale.X, _initialDistance, dist);
                scale = Vec.Lerp(scale, new Vector3(s, s, scale.Z), dt * 10f);
                float a = FingerAngle(touch, t2);
                float change = Mathx.DeltaAngle(_previousAngle, a);
                _previousAngle = a;
                rot = rot * Quat.AngleAxis(change * 2.5f, Vec.Forward);
            }

            // 5. the finger's and the accessory's movement this frame
            var dv = p - _prevTouchPos; dv.Z = 0f;
            acc.deltaVelocity = dv;
            _prevTouchPos = p;
            var dm = pos - oldPos; dm.Z = 0f;
            acc.deltaMovement = dm;

            // 6. the drag from the box counts once the finger went far enough
            if (_minDraggedAmountForValidDrag > 0f)
            {
                var di = touch.DIPos();
                _minDraggedAmountForValidDrag -= Vector2.DistanceSquared(di, _prevTouchScreenPos);
                if (_minDraggedAmountForValidDrag <= 0f) acc.validDrag = true;
            }

            // 7.
            t.position = pos;
            t.rotation = rot;
            t.localScale = scale;
        }


        /// <summary>Lets go: true when the accessory stuck on the character; otherwise it falls.</summary>
        public bool OnDragEnd(bool cancelledDrag)
        {
            var acc = _accessory;
            if (acc == null) return false;
            float now = Now;
            bool placed = false;
            bool early = (_grabStartTime > float.NegativeInfinity && now - _grabStartTime <= MinHoldSeconds)
                      || (_placeStartTime > float.NegativeInfinity && now - _placeStartTime <= MinHoldSeconds);
            bool ok = !cancelledDrag && !early && acc.validDrag;
            float pan = Pan(_touchPosX);
            if (ok && acc.deltaVelocity.Length() < FlickDistance && _accessoryManager.TryPlaceAccessoryOnCharacter(acc))
            {
                placed = true;
                _accessoryManager.PlayAccessorySound(acc.accessorySoundType, AccessorySoundEventType.Place, pan);
                if (acc.isDraggedFromBox && acc.accessoryType != AccessoryType.Clothing)
                    _accessoryManager.character?.characterAnimation?.ToolReactionExpression(CharacterReactionExpression.Small, 1f, 1f);
            }
            if (!placed)
            {
                if (!ok) { acc.deltaVelocity = Vector3.Zero; acc.deltaMovement = Vector3.Zero; }
                _accessoryManager.AnimateFall(acc, pan);
                _accessoryManager.PlayAccessorySound(acc.accessorySoundType, AccessorySoundEventType.Throw, pan);
            }
            Forget();
            return placed;
        }

        /// <summary>Drops the dragged accessory without a decision (it was freed elsewhere).</summary>
        public void Forget()
        {
            _accessory = null;
            _grabStartTime = float.NegativeInfinity;
            _placeStartTime = float.NegativeInfinity;
        }
    }
}
