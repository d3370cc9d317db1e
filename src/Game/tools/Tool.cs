using System;
using System.Collections.Generic;
using System.Numerics;
using Vandra.Engine;

namespace Vandra.Game
{
    /// <summary>
    /// A particle system a tool plays at the finger: a loop while the tool is in use, or one burst per action
    /// sound. Made from a template by the particle-effects manager.
    /// </summary>
    public interface IToolParticles
    {
        bool isPlaying { get; }
        void Play();
        void Stop();
        void SetPosition(Vector3 worldPosition);
        void Emit(int count);
        void SetColor(Color color);
    }

    /// <summary>
    /// The model of a tool drawn at the finger while the tool acts (the scissors opening and closing as they cut).
    /// The tool moves it on the main thread; the model eases toward where it is put.
    /// </summary>
    public interface IToolHandModel
    {
        /// <summary>Shows or hides the model.</summary>
        void SetVisible(bool visible);
        /// <summary>Puts the model at the finger's world point (<paramref name="snap"/>: at once, else eased).</summary>
        void MoveTo(Vector3 worldPosition, bool snap);
        /// <summary>One action of the tool happened (a snip, a spray puff): the model plays its action motion.</summary>
        void Pulse();
        /// <summary>How hard the tool is working, 0 idle to 1 full (a buzzing clipper, a spraying can).</summary>
        void SetWorking(float amount01);
    }

    /// <summary>
    /// Base of every salon tool. The tool manager hands it the frame's touches; the tool keeps the touches it took,
    /// fills its action record on the main thread for the newest held one, raises the update manager's flag, and
    /// does its main-thread work (sounds, reactions, trail, particles). The update manager's worker then runs
    /// <see cref="Action(ToolAction)"/>, where each tool changes the strands.
    /// </summary>
    public class Tool : Behaviour, IThreadedTool
    {
        /// <summary>The character reaction a tool asks for in the current frame.</summary>
        public enum CharacterAnimationTriggerType { None = 0, OneShot = 1, Loop = 2, Expression = 3 }

        /// <summary>One per tool, made at setup, rewritten in every held frame on the main thread; read on the worker.</summary>
        public sealed class ToolAction
        {
            public STTouch touch;
            public float deltaTime;
            public float time;
            /// <summary>The salon's frame time (<see cref="Game.deltaTime"/>) when the record was filled, for the worker.</summary>
            public float gameDeltaTime;
            /// <summary>The salon's time (<see cref="Game.time"/>) when the record was filled, for the worker.</summary>
            public float gameTime;
            public Vector3 touchWorldPos;
            public Vector3 prevTouchWorldPos;
        }

        // ---- scene data ----
        public ToolType type;
        public SAEffect toolActionSound;
        public SALoop toolActionLoopSound;
        public SAEffect toolSelectSound;
        public HairLocationType affectedHairLocationTypes = HairLocationType.HeadHair;
        public bool applySmartAffectedHair;
        /// <summary>The trail drawn behind the finger, copied at setup (none: no trail).</summary>
        public TrailRenderer toolTrailTemplate;
        /// <summary>
        /// Templates of the particle systems that play while the tool is in use and burst with each action sound
        /// (none: no particles). The particle-effects manager makes the live systems from them.
        /// </summary>
        public SceneObject actionLoopParticleSystemTemplate, actionParticleSystemTemplate;
        /// <summary>The tool's model drawn at the finger while it acts (none: no model).</summary>
        public IToolHandModel handModel;

        // ---- run time ----
        public Character character;
        /// <summary>The strands the tool acts on when the scene has no character (the hair lab).</summary>
        public CharacterHairs looseHairs;
        protected TrailRenderer _toolTrail;
        protected bool _trailPositionInitialSet;
        protected ParticleEffectsManager _particleEffectsManager;
        protected IToolParticles _actionLoopParticleSystem, _actionParticleSystem;
        protected ToolAction _toolAction;
        protected List<STTouch> _toolTouches;
        protected STTouch _lastUsedTouch;
        protected bool _changedUsedTouch;
        protected float _lastTouchStartTime;
        protected Vector3 _characterRootPosOnCachedHairTrans;
        protected Curve _touchLerpCurve;
        protected float _perFrameRandom01;
        protected SimplyAudio _simplyAudio;
        protected SASource _soundSource;
        protected float _soundPitch = 1f;
        protected bool _triggerActionSound;
        protected CharacterAnimationTriggerType _triggerCharacterAnimationType;
        protected float _animationReactionProbability = 1f;
        protected float _animationExpressionMeter;
        protected bool _didAffectHair;
        protected float _oneShotSoundPenaltyTime;
        protected float _lastTimePlayedOneShotSound;
        protected float _lastToolSelectSoundTime = float.NegativeInfinity;
        protected bool _playedSelectSound;
        protected float _selectSoundPan;
        protected bool _isSelected;
        protected bool _pendingToApplySmartHair;
        protected int _touchNotMultithreadedFrames = -1;
        protected int _touchUpdateFrames = -1;
        private bool _handModelShown;

        /// <summary>The strands the tool acts on: the character's, or <see cref="looseHairs"/> without one.</summary>
        public CharacterHairs characterHairs => character != null ? character.characterHairs : looseHairs;
        public CharacterAnimationSystem characterAnimation => character?.characterAnimation;

        public bool isSelected => _isSelected;
        public bool didAffectHair => _didAffectHair;
        public int touchUpdateFrames => _touchUpdateFrames;
        public int touchNotMultithreadedFrames => _touchNotMultithreadedFrames;
        public float perFrameRandom01 { get => _perFrameRandom01; set => _perFrameRandom01 = value; }
        public ToolAction toolAction => _toolAction;
        public bool triggerActionSound => _triggerActionSound;
        public CharacterAnimationTriggerType triggerCharacterAnimationType => _triggerCharacterAnimationType;
        public float animationExpressionMeter => _animationExpressionMeter;
        public float soundPitch => _soundPitch;
        public bool pendingToApplySmartHair => _pendingToApplySmartHair;
        public TrailRenderer toolTrail => _toolTrail;

        /// <summary>Actions run on the worker since setup (for the labs' counters).</summary>
        public int actionsRun;
        /// <summary>Touches that ended since setup (for the labs' counters).</summary>
        public int touchesEnded;

        // ---- set-up ----

        /// <summary>Resets the run-time state and makes the trail and particle systems; then <see cref="Init"/>.</summary>
        public void Setup(Character character)
        {
            _soundSource = null;
            _toolAction = new ToolAction();
            _toolTouches = new List<STTouch>(4);
            _didAffectHair = false;
            _lastTimePlayedOneShotSound = 0f;
            _lastToolSelectSoundTime = float.NegativeInfinity;
            _lastUsedTouch = null;
            _changedUsedTouch = false;
            _triggerActionSound = false;
            _trailPositionInitialSet = false;
            _pendingToApplySmartHair = false;
            _touchNotMultithreadedFrames = -1;
            _touchUpdateFrames = -1;
            this.character = character;
            _touchLerpCurve = AnimationCurveManager.Instance?.touchLerpCurve;
            _simplyAudio = SimplyAudio.Instance;
            if (toolTrailTemplate != null)
            {
                var root = (Root.root as Component)?.transform;
                var copy = SceneObject.Instantiate(toolTrailTemplate.sceneObject, root);
                _toolTrail = copy.GetComponent<TrailRenderer>();
                _toolTrail?.ReserveBuffers();
                copy.SetActive(false);
            }
            // The particle-effects manager makes each template's system once; tools naming the same template share it.
            _particleEffectsManager = ParticleEffectsManager.Current;
            _actionLoopParticleSystem = _particleEffectsManager?.InstantiateToolParticles(actionLoopParticleSystemTemplate);
            _actionParticleSystem = _particleEffectsManager?.InstantiateToolParticles(actionParticleSystemTemplate);
            Init();
        }

        public virtual void Init() { _isSelected = false; }

        /// <summary>
        /// After the scene's set-up, when the character's strands and mesh exist: the tool makes what it would
        /// otherwise make at its first use (arrays sized by the strands), so play allocates nothing.
        /// </summary>
        public virtual void Prepare() { }

        public virtual void Unsetup()
        {
            if (_toolAction != null) _toolAction.touch = null;
            character = null;
            _toolTrail = null;
            _particleEffectsManager = null;
            _actionLoopParticleSystem = null;
            _actionParticleSystem = null;
            _toolTouches = null;
            _simplyAudio = null;
            _toolAction = null;
        }

        // ---- touches ----

        public virtual bool HasTouch() => _toolTouches != null && _toolTouches.Count > 0;
        public virtual STTouch GetTouch(int index) => _toolTouches != null && index >= 0 && index < _toolTouches.Count ? _toolTouches[index] : null;
        public STTouch GetUsedTouch() => _toolAction?.touch;
        /// <summary>The touches the tool holds, oldest first (read-only use).</summary>
        public int touchCount => _toolTouches?.Count ?? 0;

        public bool InterestedInTouch(STTouch touch) => !HasTouch() && touch.State == STTouchState.Press && !touch.Used;
        public bool InterestedInMultiTouch(STTouch touch) => touch.State == STTouchState.Press && !touch.Used;

        /// <summary>The frame's touches (from the tool manager): drop lifted ones, apply the newest held one, take free presses.</summary>
        public void OnTouch(List<STTouch> touches, float deltaTime)
        {
            if (_toolTouches == null) return;
            bool applied = false;
            for (int i = _toolTouches.Count - 1; i >= 0; i--)
            {
                var touch = _toolTouches[i];
                if (touch.State == STTouchState.Release)
                {
                    _toolTouches.RemoveAt(i);
                    if (_toolTouches.Count == 0) OnTouchEnd(touch, deltaTime);
                }
                else if (!applied && touch.State == STTouchState.Hold)
                {
                    applied = true;
                    _touchNotMultithreadedFrames++;
                    RecacheIfCharacterMoved();
                    OnThreadedTouchUpdate(touch, deltaTime);
                }
            }
            if (touches == null) return;
            for (int i = 0; i < touches.Count; i++)
            {
                var touch = touches[i];
                if (touch == null || touch.State != STTouchState.Press || touch.Used) continue;
                TakeTouch(touch, deltaTime);
            }
        }

        /// <summary>A station hands over a finger that pressed a tray: the tool starts at once with it, whatever its state.</summary>
        public void OnTouchPassedFromStation(STTouch touch, float deltaTime)
        {
            if (_toolTouches == null || touch == null || HasTouch()) return;
            TakeTouch(touch, deltaTime);
        }

        private void TakeTouch(STTouch touch, float deltaTime)
        {
            touch.Used = true;
            _toolTouches.Add(touch);
            if (_toolTouches.Count != 1) return;
            CacheHairTransforms();
            _touchNotMultithreadedFrames = 0;
            OnTouchStart(touch, deltaTime);
        }

        private void CacheHairTransforms()
        {
            var hairs = characterHairs;
            if (hairs == null) return;
            hairs.CacheHairTransforms();
            _characterRootPosOnCachedHairTrans = CharacterRootPosition();
        }

        private Vector3 CharacterRootPosition()
        {
            if (character != null) return character.characterRootPos;
            var hairs = looseHairs;
            return hairs?.hairCenter != null ? hairs.hairCenter.position : Vector3.Zero;
        }

        private void RecacheIfCharacterMoved()
        {
            if (MathF.Abs(CharacterRootPosition().X - _characterRootPosOnCachedHairTrans.X) > 0.5f) CacheHairTransforms();
        }

        protected virtual void OnTouchStart(STTouch touch, float deltaTime)
        {
            UpdateToolAction(touch, deltaTime);
            if (applySmartAffectedHair)
            {
                _pendingToApplySmartHair = true;
                affectedHairLocationTypes = DominantInteractedHairType(_toolAction.touchWorldPos);
            }
            _trailPositionInitialSet = false;
            if (_actionLoopParticleSystem != null && !_actionLoopParticleSystem.isPlaying) _actionLoopParticleSystem.Play();
            if (handModel != null)
            {
                handModel.MoveTo(WorldPositionOnParticlePlane(_toolAction.touchWorldPos), true);
                handModel.SetVisible(true);
                _handModelShown = true;
            }
            ActionStart(touch, deltaTime);
        }

        protected virtual void OnThreadedTouchUpdate(STTouch touch, float deltaTime)
        {
            UpdateToolAction(touch, deltaTime);
            Game.Instance?.updateManager?.UpdateActiveTool();
            ActionMainThread(_toolAction);
        }

        protected void UpdateToolAction(STTouch touch, float deltaTime)
        {
            _perFrameRandom01 = Rand.value;
            _toolAction.touchWorldPos = ScreenPosToWorldPos(new Vector3(touch.Position, 0f));
            _toolAction.prevTouchWorldPos = ScreenPosToWorldPos(new Vector3(touch.PrevPosition, 0f));
            _toolAction.deltaTime = deltaTime;
            _toolAction.time = Time.time;
            _toolAction.gameDeltaTime = Game.deltaTime;
            _toolAction.gameTime = Game.time;
            _toolAction.touch = touch;
            if (!ReferenceEquals(touch, _lastUsedTouch))
            {
                _lastUsedTouch = touch;
                _changedUsedTouch = true;
                _lastTouchStartTime = Game.time;
            }
        }

        /// <summary>The worker's part (through the update manager): count, run the action, then the open smart choice.</summary>
        public void ThreadedUpdateDelegate() => OnTouchUpdate(_toolAction);

        protected void OnTouchUpdate(ToolAction toolAction)
        {
            if (toolAction == null) return;
            _touchUpdateFrames = Math.Max(_touchUpdateFrames, 0) + 1;
            actionsRun++;
            Action(toolAction);
            if (applySmartAffectedHair && _pendingToApplySmartHair)
                affectedHairLocationTypes = DominantInteractedHairType(toolAction.touchWorldPos);
        }

        protected virtual void OnTouchEnd(STTouch touch, float deltaTime)
        {
            _trailPositionInitialSet = false;
            if (_actionLoopParticleSystem != null && _actionLoopParticleSystem.isPlaying) _actionLoopParticleSystem.Stop();
            ActionEnd(touch, deltaTime);
            _touchUpdateFrames = -1;
            var hairs = characterHairs;
            if (hairs != null)
            {
                var hs = hairs.hairs;
                for (int i = 0; i < hs.Length; i++) hs[i].wasGrabbedLastFrame = false;
            }
            _didAffectHair = false;
            _animationExpressionMeter = 0f;
            // The touch pool hands the same record to the next finger: forget this one, so the next touch counts
            // as a different touch (the trail's ease and the tools' start time begin again with it).
            _lastUsedTouch = null;
            touchesEnded++;
            if (handModel != null && _handModelShown) { handModel.SetVisible(false); _handModelShown = false; }
        }

        // ---- selection ----

        public virtual void Select()
        {
            if (_toolTrail != null) _toolTrail.sceneObject.SetActive(true);
            if (_isSelected) return;
            if (toolSelectSound != null && Time.time > _lastToolSelectSoundTime + 0.8f)
            {
                _lastToolSelectSoundTime = Time.time;
                _playedSelectSound = true;
                AudioManager.PlayEffect(toolSelectSound, _selectSoundPan, -1f, -1f);
            }
            _isSelected = true;
        }

        public virtual void Deselect()
        {
            if (_toolTrail != null) _toolTrail.sceneObject.SetActive(false);
            if (HasTouch())
            {
                OnTouchEnd(_toolTouches[0], Time.deltaTime);
                _toolTouches.Clear();
            }
            if (_actionLoopParticleSystem != null && _actionLoopParticleSystem.isPlaying) _actionLoopParticleSystem.Stop();
            _animationReactionProbability = 1f;
            _isSelected = false;
        }

        /// <summary>Does nothing in every tool.</summary>
        public virtual void Release() { }

        // ---- the tools' overrides ----

        public virtual void ActionStart(STTouch touch, float deltaTime) { }

        /// <summary>Overridden by no tool and never called; kept for the slot order.</summary>
        public virtual void Action(STTouch touch, float deltaTime) { }

        /// <summary>The tool's strand work, on the update manager's worker. No engine calls, no allocation.</summary>
        public virtual void Action(ToolAction action) { }

        public virtual void ActionEnd(STTouch touch, float deltaTime) { }

        /// <summary>Every frame while the tool is selected (or has pending updates).</summary>
        public virtual void Tick() { }

        /// <summary>
        /// Work a tool left pending (the braider's braids after the finger lifted), run inside the hair worker's
        /// calculation while the tool is in the tool manager's pending list, so it never races the calculation.
        /// No engine calls; changes to main-thread lists wait for the tool's next <see cref="Tick"/>.
        /// </summary>
        public virtual void ThreadedPendingUpdate(float gameDeltaTime) { }

        /// <summary>The main-thread part of every held frame: action sound, character reaction, trail, loop particles.</summary>
        public virtual void ActionMainThread(ToolAction action)
        {
            var touch = action.touch;
            // 1. Action sound.
            if (!_triggerActionSound)
            {
                _soundSource = null;
            }
            else if (toolActionSound != null)
            {
                if (_soundSource == null)
                {
                    if (Time.time > _lastTimePlayedOneShotSound + _oneShotSoundPenaltyTime)
                    {
                        _soundSource = AudioManager.PlayEffect(toolActionSound, Pan(touch), -1f, _soundPitch);
                        _lastTimePlayedOneShotSound = Time.time;
                        if (_actionParticleSystem != null)
                        {
                            _actionParticleSystem.SetPosition(WorldPositionOnParticlePlane(action.touchWorldPos));
                            _actionParticleSystem.Emit(1);
                        }
                        handModel?.Pulse();
                    }
                    else
                    {
                        _triggerActionSound = false;
                    }
                }
                else if (_soundSource.IsDone())
                {
                    _triggerActionSound = false;
                    _soundSource = null;
                }
            }
            else if (toolActionLoopSound != null && touch != null)
            {
                _soundSource = AudioManager.PlayLoop(toolActionLoopSound, _soundSource, Pan(touch), 1f, _soundPitch);
            }
            else
            {
                _triggerActionSound = false;
            }

            // 2. Character reaction.
            var anim = characterAnimation;
            switch (_triggerCharacterAnimationType)
            {
                case CharacterAnimationTriggerType.OneShot:
                    anim?.ToolReaction(type, _animationReactionProbability);
                    ResetReactionTrigger();
                    break;
                case CharacterAnimationTriggerType.Loop:
                    anim?.ToolReactionLoop(type);
                    ResetReactionTrigger();
                    break;
                case CharacterAnimationTriggerType.Expression:
                    anim?.ToolReactionExpression(_animationExpressionMeter >= 0.5f ? CharacterReactionExpression.Big : CharacterReactionExpression.Small, 1f, 1.5f);
                    ResetReactionTrigger();
                    break;
            }

            // 3. Trail.
            Vector3 target = WorldPositionOnParticlePlane(action.touchWorldPos);
            float f = Time.deltaTime;
            if (_toolTrail != null)
            {
                var trailObject = _toolTrail.sceneObject;
                if (!_trailPositionInitialSet || _changedUsedTouch)
                {
                    _toolTrail.Clear();
                    trailObject.SetActive(false);
                    _toolTrail.transform.position = target;
                }
                else
                {
                    trailObject.SetActive(true);
                }
                float ease = _touchLerpCurve != null ? _touchLerpCurve.Evaluate(Game.time - _lastTouchStartTime) : 1f;
                _toolTrail.transform.position = Vec.Slerp(_toolTrail.transform.position, target, f * ease);
            }

            // 4. Loop particles.
            if (_actionLoopParticleSystem != null)
            {
                // The loop particles keep their own position; the first frame of a touch puts them at the target.
                if (_touchNotMultithreadedFrames <= 1 || _changedUsedTouch) _loopParticlesPosition = target;
                _loopParticlesPosition = Vec.Slerp(_loopParticlesPosition, target, f * 40f);
                _actionLoopParticleSystem.SetPosition(_loopParticlesPosition);
            }

            // The model at the finger.
            if (handModel != null)
            {
                if (!_handModelShown) { handModel.SetVisible(true); _handModelShown = true; }
                handModel.MoveTo(target, _changedUsedTouch);
            }

            // 5.
            _trailPositionInitialSet = true;
            _changedUsedTouch = false;
        }

        private Vector3 _loopParticlesPosition;

        private void ResetReactionTrigger()
        {
            _triggerCharacterAnimationType = CharacterAnimationTriggerType.None;
            _animationExpressionMeter = 0f;
        }

        /// <summary>Asks for an expression reaction, served at the tool's next main-thread step.</summary>
        public void TriggerCharacterReactionExpression(float reactionProbability, float expressionMeter)
        {
            _animationReactionProbability = reactionProbability;
            _animationExpressionMeter = expressionMeter;
            _triggerCharacterAnimationType = CharacterAnimationTriggerType.Expression;
        }

        /// <summary>Asks for a one-shot or loop reaction (served at the next main-thread step).</summary>
        protected void TriggerCharacterReaction(CharacterAnimationTriggerType kind, float probability = 1f)
        {
            _animationReactionProbability = probability;
            _triggerCharacterAnimationType = kind;
        }

        /// <summary>The audio pan of a touch's screen x.</summary>
        protected static float Pan(STTouch touch) => touch != null ? AudioManager.GetPan(touch.Position.X) : 0f;

        // ---- geometry ----

        /// <summary>A screen point in the plane of the character (its z).</summary>
        public Vector3 ScreenPosToWorldPos(Vector3 screenPos)
        {
            float z = character != null ? character.transform.position.Z
                : looseHairs?.hairCenter != null ? looseHairs.hairCenter.position.Z : 0f;
            return SimplyTouch.ScreenPositionAtZ(screenPos, z);
        }

        /// <summary>
        /// Where effects at a touch are drawn: the point of the particle plane (just in front of the character) that
        /// covers the same screen spot, from the salon's particle-effects manager. Without one (the hair lab) the
        /// point itself.
        /// </summary>
        public static Vector3 WorldPositionOnParticlePlane(Vector3 worldPosition)
        {
            var manager = ParticleEffectsManager.Current;
            return manager != null ? manager.WorldPositionToParticlePlane(worldPosition) : worldPosition;
        }

        /// <summary>
        /// The strand with a rendered point nearest the touch (depth squashed, the touch pushed 1 back), below
        /// <paramref name="closestDist"/> (a squared distance); the first found wins ties. Shaved strands are skipped
        /// except for the razor types. Reads the strands' cached transforms, so it is safe on the worker.
        /// </summary>
        public Hair ClosestHairToTouch(Vector3 touchWorldPos, float closestDist)
        {
            var hairs = characterHairs;
            if (hairs == null) return null;
            bool razor = type == ToolType.Razor || type == ToolType.ToolRazorHead;
            return ClosestHair(hairs.hairs, touchWorldPos, closestDist, razor);
        }

        /// <summary>The closest-strand rule over <paramref name="strands"/> (see <see cref="ClosestHairToTouch"/>).</summary>
        public static Hair ClosestHair(Hair[] strands, Vector3 touchWorldPos, float closestDist, bool includeShaved)
        {
            Hair best = null;
            float bestD = closestDist;
            float tx = touchWorldPos.X, ty = touchWorldPos.Y, tz = touchWorldPos.Z + 1f;
            for (int s = 0; s < strands.Length; s++)
            {
                var h = strands[s];
                if (h.isShaved && !includeShaved) continue;
                var line = h.customLineRenderer;
                if (line == null) continue;
                var pts = line.points;
                if (pts == null) continue;
                var m = h.trans.localToWorldMatrix;
                int n = Math.Min(h.lengthOfLineRenderer, pts.Length);
                for (int i = 0; i < n; i++)
                {
                    var p = pts[i].position;
                    // The world point of p under m, written out (the same sum Vector3.Transform makes).
                    float wx = p.X * m.M11 + p.Y * m.M21 + p.Z * m.M31 + m.M41;
                    float wy = p.X * m.M12 + p.Y * m.M22 + p.Z * m.M32 + m.M42;
                    float wz = p.X * m.M13 + p.Y * m.M23 + p.Z * m.M33 + m.M43;
                    float dx = wx - tx, dy = wy - ty, dz = 0.1f * wz - tz;
                    float d = dx * dx + dy * dy + dz * dz;
                    if (d < bestD) { bestD = d; best = h; }
                }
            }
            return best;
        }

        /// <summary>The location type of the strand nearest the touch, or head hair without strands.</summary>
        public HairLocationType DominantInteractedHairType(Vector3 touchWorldPos)
        {
            var h = ClosestHairToTouch(touchWorldPos, float.PositiveInfinity);
            return h != null ? h.locationType : HairLocationType.HeadHair;
        }

        /// <summary>Whether the strand's location shares a bit with the tool's affected locations.</summary>
        protected bool Affects(Hair h) => (h.locationType & affectedHairLocationTypes) != 0;

        /// <summary>The strands acted on (empty when there are none).</summary>
        protected Hair[] Strands => characterHairs?.hairs ?? Array.Empty<Hair>();

        /// <summary>Sets the smart-choice flag (tests and tools).</summary>
        public void SetPendingSmartHair(bool value) => _pendingToApplySmartHair = value;
    }

    /// <summary>A placeholder tool whose action does nothing.</summary>
    public class ToolEmpty : Tool { }

    /// <summary>The shampoo tool: a placeholder.</summary>
    public class ToolShampoo : ToolEmpty { }
}
