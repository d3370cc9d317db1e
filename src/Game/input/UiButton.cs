using System.Numerics;
using Vandra.Engine;

namespace Vandra.Game
{
    public enum UiButtonMode { None = 0, In = 1, Out = 2, Remove = 3, Appear = 4 }

    /// <summary>
    /// A 3D button whose owner routes touches to it: the owner asks <see cref="InterestedInTouch"/> on a free press,
    /// then calls Press and TakeTouch, every frame UpdateOnButton while held, and Release or ReleaseOutside at the end.
    /// </summary>
    public class UiButton : MasterBehaviour
    {
        public float fadeLength = 0.2f;
        public bool hideOnStart;
        public bool visible;
        public bool onButton;
        public Collider ccCollider;
        public Animation ccAnimation;
        public SceneObject ccGameObject;
        public Renderer ccRenderer;
        public Transform graphicsTransform;
        public bool isPressed;
        public bool _animationsPlayOnLogicChange;
        public STTouch touch;

        public static string _pressAnimation = "ButtonPressAnimation";
        public static string _releaseAnimation = "ButtonReleaseAnimation";
        public static string _releaseOutsideAnimation = "ButtonReleaseOutsideAnimation";

        private sealed class GuiCameraSlot { public Camera camera; }
        private static readonly RuntimeLocal<GuiCameraSlot> _guiCamera = new RuntimeLocal<GuiCameraSlot>(() => new GuiCameraSlot());

        /// <summary>The camera that sees the scene's on-screen buttons (the scene sets it; else the main camera). One per run.</summary>
        public static Camera GuiCamera { get => _guiCamera.Value.camera; set => _guiCamera.Value.camera = value; }
        protected static Camera Gui { get { var c = GuiCamera; return c != null && c.IsAlive ? c : Camera.main; } }

        public override void Setup()
        {
            ccGameObject = sceneObject;
            ccCollider ??= GetComponent<Collider>();
            ccAnimation ??= GetComponent<Animation>() ?? GetComponentInChildren<Animation>();
            ccRenderer ??= GetComponent<Renderer>() ?? GetComponentInChildren<Renderer>();
            graphicsTransform = transform.childCount > 0 ? transform.GetChild(0) : transform;
            if (hideOnStart) { sceneObject.SetActive(false); visible = false; }
            else visible = true;
        }

        public virtual void Press(string animationClipName, STTouch touch)
        {
            isPressed = onButton = true;
            _animationsPlayOnLogicChange = false;
            PlayAnimation(animationClipName);
        }

        public virtual void Press(bool playAnimation, bool activate)
        {
            isPressed = onButton = true;
            _animationsPlayOnLogicChange = playAnimation;
            if (playAnimation) PlayAnimation(_pressAnimation);
        }

        public virtual void Release(bool playAnimation)
        {
            isPressed = onButton = false;
            _animationsPlayOnLogicChange = true;
            if (playAnimation) PlayAnimation(_releaseAnimation);
            ReleaseTouch();
        }

        public virtual void Release(string animationClipName)
        {
            isPressed = onButton = false;
            _animationsPlayOnLogicChange = false;
            PlayAnimation(animationClipName);
            ReleaseTouch();
        }

        public virtual void ReleaseOutside(string animationClipName)
        {
            isPressed = onButton = false;
            _animationsPlayOnLogicChange = false;
            PlayAnimation(animationClipName);
            ReleaseTouch();
        }

        public virtual void ReleaseOutside(bool playAnimation)
        {
            isPressed = onButton = false;
            _animationsPlayOnLogicChange = playAnimation;
            if (playAnimation) PlayAnimation(_releaseOutsideAnimation);
            ReleaseTouch();
        }

        public virtual bool IsPressed() => isPressed;

        public virtual void SetAnimation(string animationName, float animationTime)
        {
            if (ccAnimation == null) return;
            var s = ccAnimation[animationName];
            if (s == null) return;
            ccAnimation.Play(animationName);
            s.time = animationTime;
        }

        public virtual bool RaycastTouch(STTouch t, Camera camera) => InterestedInTouch(t, false, camera);

        public virtual bool InterestedInTouch(STTouch t, bool ignoreIfHasOne, Camera camera)
        {
            if (ignoreIfHasOne && touch != null) return false;
            if (ccCollider == null || t == null) return false;
            var cam = camera ?? Gui;
            return ccCollider.Raycast(t.ToRay(cam), out _, 100f);
        }

        public virtual void UpdateTouch() { if (touch != null && touch.State == STTouchState.Release) touch = null; }
        public virtual void TakeTouch(STTouch t) => touch = t;
        public virtual void ReleaseTouch() => touch = null;
        public virtual bool Compare(Collider c) => c == ccCollider;
        public virtual void Show() => visible = true;
        public virtual void Hide() => visible = false;

        public virtual void OnOut()
        {
            onButton = false;
            if (_animationsPlayOnLogicChange) PlayAnimation(_releaseOutsideAnimation);
        }

        public virtual void OnIn()
        {
            onButton = true;
            if (_animationsPlayOnLogicChange) PlayAnimation(_pressAnimation);
        }

        /// <summary>OnIn when the finger moves onto the button, OnOut when it leaves; returns whether the button is not visible.</summary>
        public virtual bool UpdateOnButton(bool on)
        {
            if (on && !onButton) OnIn();
            else if (!on && onButton) OnOut();
            return !visible;
        }

        public void PlayAnimation(string animationName)
        {
            if (ccAnimation != null && ccAnimation.GetClip(animationName) != null) ccAnimation.CrossFade(animationName, fadeLength);
        }

        /// <summary>Pan of the button's screen position in the GUI camera (the sound helpers' pan).</summary>
        protected float ScreenPan(Transform t)
        {
            var cam = Gui;
            if (cam == null || t == null) return 0f;
            return AudioManager.GetPan(cam.WorldToScreenPoint(t.position).X);
        }
    }

    /// <summary>
    /// The scaling both curve buttons share: in (pressed), out (let go), appear and remove, each along its own
    /// curve and with its own sound, panned by the button's place on the screen.
    /// </summary>
    public abstract class UiCurveScaleButton : UiButton
    {
        public SAEffect inSound, outSound, pressSound, appearSound;
        public Curve scaleInCurve = Curve.EaseInOut(0, 0, 1, 1), scaleOutCurve = Curve.EaseInOut(0, 0, 1, 1),
            appearCurve = Curve.EaseInOut(0, 0, 1, 1), removeCurve = Curve.EaseInOut(0, 0, 1, 1);
        public Transform buttonTransform;

        protected SceneObject _buttonObject;
        public float _scaleTimeStart;
        public float _scaleInDuration = 0.2f, _scaleOutDuration = 0.1f, _scaleAppearDuration = 0.3f, _scaleRemoveDuration = 0.4f;
        public float _maxScaleSize = 1.2f;
        public Vector3 _initialScale = Vector3.One;
        public float _xScreenPan;
        public UiButtonMode _mode;

        public UiButtonMode Mode => _mode;

        /// <summary>The base set-up does not run: references come from the scene.</summary>
        public override void Setup()
        {
            ccGameObject = sceneObject;
            buttonTransform ??= transform;
            _buttonObject = buttonTransform.sceneObject;
            _initialScale = buttonTransform.localScale;
            _xScreenPan = ScreenPan(buttonTransform);
        }

        // A curve button is shown by its active object and enabled collider (IsEnabled), not by `visible`:
        // Hide clears the flag, Appear leaves it alone, so UpdateOnButton keeps answering "not visible" after
        // an Appear. Owners act on InterestedInTouch and the release, never on that answer.
        public override void Hide()
        {
            visible = false;
            HideObject();
        }

        /// <summary>Collider off, object inactive, no mode running.</summary>
        protected void HideObject()
        {
            if (ccCollider != null) ccCollider.enabled = false;
            sceneObject.SetActive(false);
            _mode = UiButtonMode.None;
        }

        public virtual void Appear()
        {
            SetMode(UiButtonMode.Appear);
            sceneObject.SetActive(true);
            if (ccCollider != null) ccCollider.enabled = true;
            buttonTransform.localScale = Vector3.Zero;
            AudioManager.PlayEffect(appearSound, _xScreenPan, -1f, -1f);
        }

        public void Remove() => SetMode(UiButtonMode.Remove);

        public override void Press(bool playAnimation, bool activate)
        {
            base.Press(playAnimation, false);
            OnIn();
        }

        public override void OnIn()
        {
            base.OnIn();
            SetMode(UiButtonMode.In);
            AudioManager.PlayEffect(inSound, _xScreenPan, -1f, -1f);
        }

        public override void OnOut()
        {
            base.OnOut();
            SetMode(UiButtonMode.Out);
            AudioManager.PlayEffect(outSound, _xScreenPan, -1f, -1f);
        }

        protected void SetMode(UiButtonMode m) { _mode = m; _scaleTimeStart = Time.time; }

        private float Duration(UiButtonMode m) => m switch
        {
            UiButtonMode.In => _scaleInDuration,
            UiButtonMode.Out => _scaleOutDuration,
            UiButtonMode.Appear => _scaleAppearDuration,
            UiButtonMode.Remove => _scaleRemoveDuration,
            _ => 1f,
        };

        /// <summary>How far the running mode has come, 0–1 (1 with no mode running).</summary>
        protected float ModeProgress()
        {
            if (_mode == UiButtonMode.None) return 1f;
            float d = Duration(_mode);
            return d > 0f ? System.Math.Min((Time.time - _scaleTimeStart) / d, 1f) : 1f;
        }

        /// <summary>
        /// The scale factor of the running mode at progress t. The curve values are clamped to 0–1, so a curve
        /// that overshoots never takes the button past its end scales.
        /// </summary>
        protected float ScaleFactor(float t) => _mode switch
        {
            UiButtonMode.In => Mathx.Lerp(1f, _maxScaleSize, scaleInCurve.Evaluate(t)),
            UiButtonMode.Out => Mathx.Lerp(_maxScaleSize, 1f, scaleOutCurve.Evaluate(t)),
            UiButtonMode.Remove => RemoveFactor(t),
            _ => Mathx.Lerp(0f, 1f, appearCurve.Evaluate(t)),
        };

        protected virtual float RemoveFactor(float t) => Mathx.Lerp(1f, 0f, removeCurve.Evaluate(t));

        /// <summary>Ends the running mode once it is complete; a finished removal hides the button.</summary>
        protected void FinishModeIfDone(float t)
        {
            if (_mode == UiButtonMode.None || t < 1f) return;
            if (_mode == UiButtonMode.Remove)
            {
                if (ccCollider != null) ccCollider.enabled = false;
                sceneObject.SetActive(false);
            }
            _mode = UiButtonMode.None;
        }
    }

    /// <summary>A button that scales along curves: in, out, appear and remove, with sounds; on the menu it bounces to the beat.</summary>
    public class UiAnimationCurveButton : UiCurveScaleButton
    {
        public Curve removeByPressCurve = Curve.EaseInOut(0, 0, 1, 1), idlingCurve = new Curve();

        public float _idleTime, _idleDuration;
        /// <summary>The main menu's audio manager (set by the menu); without it the button does not bounce.</summary>
        public MainMenuAudioManager _audioManager;
        public Vector3 _targetScale;
        public bool _removeByPress;

        public override void Setup()
        {
            base.Setup();
            _targetScale = _initialScale;
            _idleDuration = idlingCurve != null ? idlingCurve.LastKeyTime : 0f;
            Hide();
        }

        public override void Appear()
        {
            base.Appear();
            _targetScale = Vector3.Zero;
            _removeByPress = false;
        }

        public bool IsEnabled() => ccCollider != null && ccCollider.enabled;

        public override void Release(bool playAnimation)
        {
            base.Release(playAnimation);
            SetMode(UiButtonMode.Remove);
            _removeByPress = true;
            AudioManager.PlayEffect(pressSound, 0f, -1f, -1f);
        }

        protected override float RemoveFactor(float t)
            => _removeByPress ? Mathx.Lerp(_maxScaleSize, 0f, removeByPressCurve.Evaluate(t)) : base.RemoveFactor(t);

        public override void Tick()
        {
            float t = ModeProgress();
            if (_mode != UiButtonMode.None) _targetScale = _initialScale * ScaleFactor(t);
            Vector3 scale = _targetScale;
            if (_audioManager != null && idlingCurve != null && idlingCurve.length > 0)
            {
                _idleTime = isPressed ? 0f : _audioManager.GetBeat(2f);
                scale += Vector3.One * idlingCurve.Evaluate(_idleTime);
            }
            if (buttonTransform != null) buttonTransform.localScale = scale;
            FinishModeIfDone(t);
        }
    }

    /// <summary>A button that scales like the curve button and spins twice round when released, with a whirring loop.</summary>
    public class UiAnimationCurveRotationButton : UiCurveScaleButton
    {
        public SAEffect rotationLoopStopSound;
        public SALoop rotationLoopSound;
        public Curve rotationCurve = Curve.EaseInOut(0, 0, 1, 1);

        private SASource _rotationLoopSoundSource;
        public bool _spin, _didPlayStopSound;
        public float _spinTimeStart, _spinDuration = 0.65f, _spinEndAngle = 720f;
        public Quaternion _initialRotation = Quaternion.Identity;

        public bool Spinning => _spin;

        public override void Setup()
        {
            base.Setup();
            _initialRotation = buttonTransform.localRotation;
            Hide();
        }

        /// <summary>Like the curve button's, but `visible` is left as it is (only Show sets it here).</summary>
        public override void Hide() => HideObject();

        public override void Release(bool playAnimation)
        {
            base.Release(playAnimation);
            _spin = true; _didPlayStopSound = false; _spinTimeStart = Time.time;
            OnOut();
        }

        public override void Tick()
        {
            if (_mode != UiButtonMode.None)
            {
                float t = ModeProgress();
                buttonTransform.localScale = _initialScale * ScaleFactor(t);
                FinishModeIfDone(t);
            }
            if (_spin)
            {
                float h = rotationCurve.Evaluate((Time.time - _spinTimeStart) / _spinDuration);
                buttonTransform.localRotation = _initialRotation * Quaternion.CreateFromAxisAngle(Vec.Forward, -h * _spinEndAngle * Mathx.Deg2Rad);
                if (h < 0.8f) _rotationLoopSoundSource = AudioManager.PlayLoop(rotationLoopSound, _rotationLoopSoundSource, _xScreenPan);
                else if (!_didPlayStopSound) { _didPlayStopSound = true; AudioManager.PlayEffect(rotationLoopStopSound, _xScreenPan, -1f, -1f); }
                if (h >= 1f) { _spin = false; buttonTransform.localRotation = _initialRotation; }
            }
        }
    }
}
