using Vandra.Engine;

namespace Vandra.Game
{
    /// <summary>
    /// A tool tray: the tool's object lying at a station, with a collider on the trays' layer. The station finds it
    /// under a pressed finger, presses and releases it, and drives it with its start, update and end calls. The tray
    /// shows whether its tool is selected by playing the clips "activate" (then "idleUse") and "deactivate" on its
    /// animation. A clip that holds its last frame for ever never ends for the animation's own queue, so the tray
    /// keeps a queue of one clip itself and starts it once the held clip has run 99 % of its length.
    /// </summary>
    public class ToolGUI : MasterBehaviour
    {
        public enum AnimationPlayMode { CrossFade = 0, PlayQueued = 1 }

        /// <summary>The name of the scene layer the trays' colliders are on.</summary>
        public const string LayerName = "ToolGUI";
        public const string ActivateClip = "activate", IdleUseClip = "idleUse", DeactivateClip = "deactivate";
        /// <summary>How far a ray may reach a tray.</summary>
        public const float RayLength = 100f;
        public const float CrossFadeLength = 0.2f;

        /// <summary>The scene layer of tray colliders; −1 until the first tray is set up.</summary>
        public static int layer = -1;

        // ---- scene data ----
        /// <summary>The tool this tray selects.</summary>
        public ToolType tool;
        public Collider collider;
        /// <summary>The tray object's animation, with "activate", "idleUse" and "deactivate" (any may be absent).</summary>
        public Animation newToolAnimation;
        /// <summary>Passed to the station when this tray is pressed: dragging the row from this tray is harder.</summary>
        public bool decreaseSensitivityToStartDrag;
        /// <summary>The station may remember this tray and press it again when it is entered again.</summary>
        public bool canBeRememberedAsSelectedToolGUI = true;
        /// <summary>Played when the tray lifts its tool (and when it puts it back), for trays without sounds of their own.</summary>
        public SAEffect trayInSound, trayOutSound;

        // ---- run time ----
        protected string _pendingQueuedAnimation;
        protected AnimationState _pendingToFinishAnimation;
        protected float _animationLength;
        protected WrapMode _lastPlayedAnimationWrapMode;
        protected ToolManager _toolManager;
        protected bool _guiShowsSelected;

        public bool guiShowsSelected => _guiShowsSelected;
        /// <summary>The clip the tray itself waits to start (none: nothing waits).</summary>
        public string pendingQueuedAnimation => _pendingQueuedAnimation;
        public ToolManager toolManager => _toolManager;

        public override void Setup()
        {
            if (layer == -1) layer = LayerMask.DefineLayer(LayerName);
            if (collider != null && layer >= 0) collider.sceneObject.layer = layer;
            else if (collider == null) Log.Warning($"{sceneObject.name}: a tool tray without a collider cannot be pressed.");
            _toolManager = ToolManager.Instance;
            // A queued idle while the lift still plays (a poke, a quick reselect) takes a ready copy instead of making one.
            newToolAnimation?.BindAll(queuedCopies: 1);
        }

        public override void LateSetup() { }

        public override void Tick()
        {
            if (_pendingQueuedAnimation == null || _pendingToFinishAnimation == null || newToolAnimation == null) return;
            if (_pendingToFinishAnimation.time < _animationLength) return;
            string next = _pendingQueuedAnimation;
            _pendingQueuedAnimation = null;
            newToolAnimation.CrossFade(next, CrossFadeLength, PlayMode.StopAll);
        }

        /// <summary>The collider is this tray's.</summary>
        public bool HasCollider(Collider c) => c != null && ReferenceEquals(c, collider);

        /// <summary>The ray meets this tray's collider within <see cref="RayLength"/>.</summary>
        public bool InterestedInTouchRay(Ray ray) => collider != null && collider.Raycast(ray, out _, RayLength);

        /// <summary>Selects the tray's tool. The touch is none when the station presses a remembered tray.</summary>
        public virtual void Press(STTouch touch) => _toolManager?.SelectTool(tool);

        public virtual void Release(STTouch touch) => _toolManager?.ReleaseTool(tool);

        public virtual bool IsSelectedTool(ToolType type) => type == tool;

        public virtual void AnimateSelectGUI()
        {
            _guiShowsSelected = true;
            PlayTraySound(trayInSound);
            PlayAnimationIfExists(newToolAnimation, ActivateClip, AnimationPlayMode.CrossFade);
            PlayAnimationIfExists(newToolAnimation, IdleUseClip, AnimationPlayMode.PlayQueued);
        }

        public virtual void AnimateUnselectGUI()
        {
            _guiShowsSelected = false;
            PlayTraySound(trayOutSound);
            PlayAnimationIfExists(newToolAnimation, DeactivateClip, AnimationPlayMode.CrossFade);
        }

        /// <summary>Lifts the tool once to draw the eye, without showing it selected.</summary>
        public void PokeAnimation()
        {
            PlayAnimationIfExists(newToolAnimation, ActivateClip, AnimationPlayMode.CrossFade);
            PlayAnimationIfExists(newToolAnimation, IdleUseClip, AnimationPlayMode.PlayQueued);
        }

        public virtual void OnStationStart() { }

        /// <summary>Every frame while the station is current: the look follows the tool manager's selection.</summary>
        public virtual void OnStationUpdate()
        {
            bool selected = _toolManager != null && IsSelectedTool(_toolManager.selectedToolType);
            if (selected && !_guiShowsSelected) AnimateSelectGUI();
            else if (!selected && _guiShowsSelected) AnimateUnselectGUI();
        }

        public virtual void OnStationEnd()
        {
            if (_guiShowsSelected) AnimateUnselectGUI();
        }

        /// <summary>Plays the named clip of <paramref name="anim"/>; false when there is no animation or no such clip.</summary>
        public bool PlayAnimationIfExists(Animation anim, string clipName, AnimationPlayMode playMode)
        {
            if (anim == null || anim.GetClip(clipName) == null) return false;
            bool own = ReferenceEquals(anim, newToolAnimation);
            if (own) _pendingQueuedAnimation = null;
            if (playMode == AnimationPlayMode.PlayQueued)
            {
                if (own && _lastPlayedAnimationWrapMode == WrapMode.ClampForever) _pendingQueuedAnimation = clipName;
                else anim.PlayQueued(clipName, QueueMode.CompleteOthers, PlayMode.StopSameLayer);
            }
            else
            {
                if (anim.isPlaying) anim.CrossFade(clipName, CrossFadeLength, PlayMode.StopAll);
                else anim.Play(clipName, PlayMode.StopAll);
                if (own)
                {
                    var state = anim[clipName];
                    _lastPlayedAnimationWrapMode = state.wrapMode;
                    _pendingToFinishAnimation = state;
                    _animationLength = state.length * 0.99f;
                }
            }
            return true;
        }

        /// <summary>The pan of the tray's place on the screen (0 without a camera).</summary>
        protected float ScreenPan()
        {
            var cam = Camera.main;
            if (cam == null) return 0f;
            return AudioManager.GetPan(cam.WorldToScreenPoint(transform.position).X);
        }

        private void PlayTraySound(SAEffect effect)
        {
            if (effect != null) AudioManager.PlayEffect(effect, ScreenPan(), -1f, -1f);
        }
    }
}
