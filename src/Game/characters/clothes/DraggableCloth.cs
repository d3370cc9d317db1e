using System;
using System.Numerics;
using Vandra.Engine;

namespace Vandra.Game
{
    /// <summary>
    /// The soft garment that hangs from the finger while a cloth is dragged: it lies in the box with its cloth,
    /// turns upright and grows a little when taken, trails behind the finger with a wobble (a spring bone whose
    /// direction the wobble shader reads as "_InnertiaVector"), swings with the finger's speed (never more than
    /// 45° from straight) and swells while it is held over the character's body.
    /// </summary>
    public class DraggableCloth : Behaviour
    {
        /// <summary>The furthest the garment swings away from hanging straight, degrees.</summary>
        public const float MaxSwingDegrees = 45f;

        public ClothTypeToMeshData[] clothTypeToMeshData = Array.Empty<ClothTypeToMeshData>();
        /// <summary>The spring bone that gives the wobble (switched on shortly after the garment appears).</summary>
        public Transform jiggleBone;
        /// <summary>How the garment lies in the box (its rotation until it is taken out).</summary>
        public Quaternion boxRotation = Quaternion.Identity;

        public ClothAccessory _accessory;
        public CharacterClothes _characterClothing;
        public ClothManager _clothManager;
        public MeshRenderer _clothRenderer;
        public int _innertiaID;
        public Curve _grabClothAnimationCurve, _clothOnCharacterAnimationCurve;
        public float _enableJiggleBoneTimer, _scaleAnimationTime, _scaleAnimationDuration;
        public bool _animatingRotation;
        public float _animateRotationTime;
        public Quaternion _originalRotation;
        /// <summary>The direction the garment swings along (world forward when it hangs straight).</summary>
        public Vector3 _rotation = Vec.Forward;
        public static readonly Quaternion _forwardRotation = Quat.LookRotation(Vec.Forward);

        /// <summary>Held out of the box: looking down and ahead, its up toward the scene.</summary>
        public static Quaternion HoldRotation => Quat.LookRotation((-Vec.Up) + Vec.Forward * 0.8f, Vec.Forward);

        private static readonly Curve DefaultGrab = Curve.EaseInOut(0f, 0f, 0.3f, 1f);
        private static readonly Curve DefaultSwell = Curve.EaseInOut(0f, 0f, 0.3f, 0.2f);

        private bool _outOfBox;
        private float _grabValue;
        private Quaternion _turnRotation;
        private JiggleBone _jiggle;
        private Material _material;
        private MeshRenderer[] _materialOwners = Array.Empty<MeshRenderer>();
        private Material[] _materials = Array.Empty<Material>();

        /// <summary>Degrees between the swing direction and hanging straight.</summary>
        public float SwingAngle
        {
            get
            {
                var r = _rotation.LengthSquared() > 0f ? Vector3.Normalize(_rotation) : Vec.Forward;
                return MathF.Acos(Math.Clamp(Vector3.Dot(r, Vec.Forward), -1f, 1f)) * Mathx.Rad2Deg;
            }
        }

        /// <summary>The swell curve's value now (0 while not over the body).</summary>
        public float Swell => _clothOnCharacterAnimationCurve != null ? _clothOnCharacterAnimationCurve.Evaluate(_scaleAnimationTime) : 0f;

        protected override void OnCreate()
        {
            _innertiaID = Shader.PropertyToID("_InnertiaVector");
            _jiggle = jiggleBone != null ? jiggleBone.sceneObject.GetComponent<JiggleBone>() : null;
            // One material per hanging shape, made once: taking a garment again makes none.
            int n = 0;
            for (int i = 0; i < clothTypeToMeshData.Length; i++) n += clothTypeToMeshData[i]?.meshRenderer?.Length ?? 0;
            _materialOwners = new MeshRenderer[n];
            _materials = new Material[n];
            int k = 0;
            for (int i = 0; i < clothTypeToMeshData.Length; i++)
            {
                var rs = clothTypeToMeshData[i]?.meshRenderer;
                if (rs == null) continue;
                for (int j = 0; j < rs.Length; j++)
                {
                    var r = rs[j];
                    _materialOwners[k] = r;
                    if (r != null)
                    {
                        r.enabled = false;
                        var wobbly = ClothManager.Instance?.wooblyClothMaterial ?? r.sharedMaterial;
                        if (wobbly != null) _materials[k] = new Material(wobbly) { name = wobbly.name + " (" + r.sceneObject.name + ")" };
                    }
                    k++;
                }
            }
        }

        /// <summary>Shows one of the hanging shapes of the cloth's kind, in the cloth's colours, where the cloth is.</summary>
        public void Setup(ClothAccessory accessory)
        {
            _accessory = accessory;
            var curves = AnimationCurveManager.Instance;
            _grabClothAnimationCurve = curves?.clothPlaceRotationCurve ?? DefaultGrab;
            _clothOnCharacterAnimationCurve = curves?.clothOnCharacterScaleCurve ?? DefaultSwell;
            _scaleAnimationDuration = _clothOnCharacterAnimationCurve.LastKeyTime;
            _characterClothing = AccessoryManager.Instance?.character?.characterClothes;
            _clothManager = ClothManager.Instance;
            HideAll();
            _clothRenderer = null;
            ClothTypeToMeshData entry = null;
            for (int i = 0; i < clothTypeToMeshData.Length && entry == null; i++)
                if (clothTypeToMeshData[i] != null && clothTypeToMeshData[i].clothType == accessory.clothType && clothTypeToMeshData[i].meshRenderer is { Length: > 0 }) entry = clothTypeToMeshData[i];
            if (entry == null) Log.Warning($"DraggableCloth: there is no hanging shape of a {accessory.clothType}; '{accessory.TemplateName}' hangs invisible.");
            else
            {
                _clothRenderer = entry.meshRenderer[Rand.Range(0, entry.meshRenderer.Length)];
                if (_clothRenderer != null)
                {
                    _material = MaterialFor(_clothRenderer);
                    if (_material != null)
                    {
                        var src = accessory.clothMaterial;
                        _material.mainTexture = src?.mainTexture;
                        _material.color = src != null ? src.color : Color.white;
                        _clothRenderer.sharedMaterial = _material;
                    }
                    _clothRenderer.enabled = true;
                }
            }
            _enableJiggleBoneTimer = 0.1f;
            _scaleAnimationTime = 0f;
            _animatingRotation = false;
            _outOfBox = false;
            _grabValue = 0f;
            _rotation = Vec.Forward;
            if (_jiggle != null) _jiggle.enabled = false;
            var t = transform;
            t.rotation = boxRotation;
            _turnRotation = boxRotation;
            t.position = accessory.transform.position;
            t.localScale = accessory.transform.localScale;
        }

        private Material MaterialFor(MeshRenderer r)
        {
            for (int i = 0; i < _materialOwners.Length; i++)
                if (ReferenceEquals(_materialOwners[i], r)) return _materials[i];
            return null;
        }

        /// <summary>Hides the garment and forgets its cloth (its material is kept for the next one).</summary>
        public void UnSetup()
        {
            if (_clothRenderer != null) _clothRenderer.enabled = false;
            _clothRenderer = null;
            _material = null;
            _accessory = null;
            if (_jiggle != null) _jiggle.enabled = false;
        }

        private void HideAll()
        {
            for (int i = 0; i < _materialOwners.Length; i++) if (_materialOwners[i] != null) _materialOwners[i].enabled = false;
        }

        protected override void OnFrame()
        {
            if (_accessory == null) return;
            float dt = AccessoryManager.DeltaTime;
            if (_enableJiggleBoneTimer > 0f)
            {
                _enableJiggleBoneTimer -= dt;
                if (_enableJiggleBoneTimer < 0f && _jiggle != null) _jiggle.enabled = true;
            }
            if (_clothRenderer == null || _material == null || jiggleBone == null) return;
            var rt = _clothRenderer.transform;
            var v = rt.InverseTransformDirection(jiggleBone.forward);
            var s = _clothManager != null ? _clothManager.innertiaScale : Vector4.One;
            _material.SetVector(_innertiaID, new Vector4(v.X * s.X, v.Y * s.Y, v.Z * s.Z, rt.position.Y * s.W));
        }

        protected override void OnAfterFrame()
        {
            if (_accessory == null) return;
            Follow(AccessoryManager.Now, AccessoryManager.DeltaTime);
        }

        /// <summary>Follows the cloth one frame: the box, the turn out of it, the trail, the swell and the swing.</summary>
        public void Follow(float now, float dt)
        {
            var a = _accessory;
            if (a == null) return;
            var t = transform;
            var at = a.transform;
            if (a.insideBox)
            {
                t.position = at.position;
                t.localScale = at.localScale;
                return;
            }
            if (!_outOfBox)
            {
                _outOfBox = true;
                _animateRotationTime = now;
                _originalRotation = t.rotation;
                _animatingRotation = true;
                if (_jiggle != null) _jiggle.enabled = true;
            }
            if (_animatingRotation)
            {
                float e = now - _animateRotationTime;
                _grabValue = _grabClothAnimationCurve.Evaluate(e);
                _turnRotation = Quat.SlerpUnclamped(_originalRotation, HoldRotation, _grabValue);
                if (e > _grabClothAnimationCurve.LastKeyTime) _animatingRotation = false;
            }
            // Grown a little once out; shrinking with the cloth as it flies onto the body.
            Vector3 scale = at.localScale * (1f + 0.3f * _grabValue);

            float step = MathF.Max(dt, 1e-4f);
            Vector3 old = t.position;
            Vector3 pos = Vec.Lerp(old, at.position, step * 20f);

            bool over = !a.falling && a.validDrag && _characterClothing != null && _characterClothing.ClothOverDroppableArea(a);
            _scaleAnimationTime = over
                ? Mathx.MoveTowards(_scaleAnimationTime, _scaleAnimationDuration, step * 2f)
                : Mathx.MoveTowards(_scaleAnimationTime, 0f, step);

            Swing((pos - old) / step, step);

            float u = _clothOnCharacterAnimationCurve.Evaluate(_scaleAnimationTime);
            // Flying onto the body it keeps leaning as it did and shrinks into the chest (the flight's own lean would
            // turn these flat hanging shapes edge-on).
            float tilt = u;
            t.position = pos;
            t.rotation = _turnRotation * Quat.LookRotation(_rotation + (-Vec.Up) * tilt, Vec.Up);
            t.localScale = scale * (u + 1f);
        }

        /// <summary>Swings toward the finger's velocity, never further than <see cref="MaxSwingDegrees"/> from straight.</summary>
        public void Swing(Vector3 velocity, float dt)
        {
            float r = 0.9f * velocity.Y;
            var look = new Vector3(0.5f * velocity.X, r, Mathx.Lerp(10f, 20f, (MathF.Abs(r) - 2f) * 0.125f));
            if (!float.IsFinite(look.X) || !float.IsFinite(look.Y)) return;
            var q = Quat.LookRotation(look, Vec.Up);
            var limited = Quat.RotateTowards(_forwardRotation, q, MaxSwingDegrees);
            var dir = Quat.Rotate(limited, Vec.Forward);
            var next = Vector3.Lerp(_rotation, dir, Mathx.Clamp01(dt * 10f));
            _rotation = next.LengthSquared() > 1e-8f ? Vector3.Normalize(next) : Vec.Forward;
        }

    }

    /// <summary>
    /// A spring bone: its tip trails behind when its parent moves and springs back, so the bone's forward direction
    /// leans against the movement. Switched off it points straight along its rest direction.
    /// </summary>
    public class JiggleBone : Behaviour
    {
        public float length = 0.5f;
        public float stiffness = 90f;
        public float damping = 7f;
        /// <summary>The bone's rotation in its parent when at rest.</summary>
        public Quaternion restLocalRotation = Quaternion.Identity;

        private Vector3 _tip, _velocity;
        private bool _started;

        protected override void OnEnabled()
        {
            _started = false;
            _velocity = Vector3.Zero;
        }

        protected override void OnDisabled()
        {
            transform.localRotation = restLocalRotation;
        }

        protected override void OnAfterFrame()
        {
            var t = transform;
            var parent = t.parent;
            Quaternion restWorld = parent != null ? parent.rotation * restLocalRotation : restLocalRotation;
            Vector3 origin = t.position;
            Vector3 restTip = origin + Quat.Rotate(restWorld, Vec.Forward) * length;
            float dt = MathF.Min(AccessoryManager.DeltaTime, 0.05f);
            if (!_started) { _started = true; _tip = restTip; _velocity = Vector3.Zero; }
            _velocity += (restTip - _tip) * (stiffness * dt);
            _velocity *= MathF.Exp(-damping * dt);
            _tip += _velocity * dt;
            var d = _tip - origin;
            float len = d.Length();
            if (len < 1e-5f) { t.rotation = restWorld; return; }
            _tip = origin + d * (length / len);
            t.rotation = Quat.LookRotation(d / len, Quat.Rotate(restWorld, Vec.Up));
        }
    }
}
