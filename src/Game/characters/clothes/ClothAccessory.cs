using System;
using System.Numerics;
using Vandra.Engine;

namespace Vandra.Game
{
    /// <summary>
    /// A garment as it comes out of the accessory box: an accessory that is dressed instead of stuck on. While it is
    /// out, a soft hanging garment (<see cref="DraggableCloth"/>) shows it; it rustles in and out as it passes over
    /// the body, and let go over the body it flies onto the character, shrinking, before the body's own garment mesh
    /// takes over and the character reacts.
    /// </summary>
    public class ClothAccessory : Accessory
    {
        public Material clothMaterial;
        public ClothType clothType;
        /// <summary>The hanging garment made for this copy (none on a template, or outside the salon).</summary>
        public SceneObject _clothGO;
        public Curve _attachmentAnimationCurve;
        public float _attachmentAnimationDuration, _attachmentAnimationTime;
        public Vector3 _originalPosition, _targetPosition;
        public Vector3 _oritinalScale;
        public bool animatingAttachmentToBody;
        /// <summary>The fly-on curve's value this frame (read by the hanging garment).</summary>
        public float attachmentAnimationLerp;
        public bool _isOverCharacterDuringDrag;

        /// <summary>Stand-in for scenes without a curve manager: an ease onto the body in 0.35 s.</summary>
        private static readonly Curve DefaultPlaced = Curve.EaseInOut(0f, 0f, 0.35f, 1f);

        private bool _noManagerSaid;

        private static CharacterClothes SalonClothes => AccessoryManager.Instance?.character?.characterClothes;

        protected override void OnCloned(Component original)
        {
            base.OnCloned(original);
            _clothGO = null;
            animatingAttachmentToBody = false;
            attachmentAnimationLerp = 0f;
            _isOverCharacterDuringDrag = false;
        }

        protected override void OnEnabled()
        {
            base.OnEnabled();
            // A reused copy starts fresh.
            animatingAttachmentToBody = false;
            attachmentAnimationLerp = 0f;
            _isOverCharacterDuringDrag = false;
            if (collider != null) collider.enabled = true;
        }

        protected override void OnDisabled()
        {
            base.OnDisabled();
            FreeGarment();
        }

        protected override void OnDestroyed()
        {
            base.OnDestroyed();
            FreeGarment();
        }

        private void FreeGarment()
        {
            var go = _clothGO;
            if (go == null) return;
            _clothGO = null;
            // Without the salon root or the manager the garment goes with its scene.
            var m = ClothManager.Instance;
            if (m != null) m.FreeGlothGO(go);
        }

        protected override void OnFrame()
        {
            if (_clothGO != null || accessoryTemplate == null) return;
            var m = ClothManager.Instance;
            if (m == null)
            {
                if (!_noManagerSaid && Game.Instance != null) { _noManagerSaid = true; Log.Warning($"Cloth '{TemplateName}': the salon has no cloth manager; it has no hanging garment."); }
                return;
            }
            _clothGO = m.GetClothGOFromClothAccessory(this);
        }

        public override bool SupportsMultiTouchScaleRotation() => false;
        public override bool SupportsLayering() => false;

        /// <summary>Every drag frame: the "in" sound when it comes over the body, the "out" sound when it leaves.</summary>
        public override void OnAccessoryDrag()
        {
            var clothes = SalonClothes;
            if (clothes == null) return;
            bool over = clothes.ClothOverDroppableArea(this);
            if (over == _isOverCharacterDuringDrag) return;
            _isOverCharacterDuringDrag = over;
            AccessoryManager.Instance?.PlayAccessorySound(accessorySoundType, over ? AccessorySoundEventType.In : AccessorySoundEventType.Out, 0f);
        }

        /// <summary>Let go over the body: the fly-on starts (once).</summary>
        public override void OnAccessoryAttached()
        {
            if (animatingAttachmentToBody) return;
            _attachmentAnimationCurve = AnimationCurveManager.Instance?.clothPlacedAnimationCurve ?? DefaultPlaced;
            _attachmentAnimationDuration = _attachmentAnimationCurve.LastKeyTime;
            _attachmentAnimationTime = 0f;
            _originalPosition = transform.position;
            var c = AccessoryManager.Instance?.character;
            var basePos = c != null ? c.transform.position : _originalPosition;
            _targetPosition = basePos + Vec.Up * 0.5f + Vec.Forward * 0.5f;
            _oritinalScale = transform.localScale;
            animatingAttachmentToBody = true;
            attachmentAnimationLerp = 0f;
            // Flying, it cannot be picked up again.
            if (collider != null) collider.enabled = false;
        }

        protected override void OnAfterFrame()
        {
            if (!animatingAttachmentToBody) return;
            StepAttachment(AccessoryManager.DeltaTime);
        }

        /// <summary>One step of the fly-on; at its end the character is dressed and this copy is freed.</summary>
        public void StepAttachment(float dt)
        {
            if (!animatingAttachmentToBody) return;
            if (_attachmentAnimationTime < _attachmentAnimationDuration)
            {
                float v = _attachmentAnimationCurve.Evaluate(_attachmentAnimationTime);
                attachmentAnimationLerp = v;
                transform.position = _originalPosition + (_targetPosition - _originalPosition) * v;
                transform.localScale = _oritinalScale * (1f - 0.7f * v);
                _attachmentAnimationTime += dt;
                return;
            }
            // The last frame of the flight is the curve's end value.
            float end = _attachmentAnimationCurve.Evaluate(_attachmentAnimationDuration);
            attachmentAnimationLerp = end;
            transform.position = _originalPosition + (_targetPosition - _originalPosition) * end;
            transform.localScale = _oritinalScale * (1f - 0.7f * end);
            animatingAttachmentToBody = false;
            var clothes = SalonClothes;
            if (clothes != null && clothes.Set(this)) clothes.DropClothOnCharacter();
            var m = AccessoryManager.Instance;
            if (m != null) m.FreeAccessory(this);
            else SceneObject.Destroy(sceneObject);
        }

        /// <summary>Dresses a character with this cloth itself as the worn template (looks).</summary>
        public bool Set(Character character)
        {
            var clothes = character?.characterClothes;
            if (clothes == null) { Log.Warning($"Cloth '{TemplateName}': the character has no clothes to dress."); return false; }
            return clothes.Set(this);
        }
    }
}
