using System;
using System.Numerics;
using Vandra.Engine;

namespace Vandra.Game
{
    /// <summary>
    /// The clipper. Near a strand's root it shaves the strand to stubble; elsewhere it cuts across the finger's
    /// path like the scissors. It buzzes while held: louder while the finger moves, lower in pitch while it cuts.
    /// </summary>
    public class ToolTrimmer : Tool
    {
        /// <summary>A finger this near a strand's root (in the strand's plane) shaves it.</summary>
        public const float RootShaveRadius = 0.07f;
        /// <summary>The buzz's volume while the finger moves, and where it settles while the finger rests.</summary>
        public const float MovingBuzzVolume = 0.7f, RestingBuzzVolume = 0.6f;
        /// <summary>Actions after the last trim during which the cutting sound is still asked for.</summary>
        public const int CuttingSoundActions = 20;

        // ---- scene data ----
        public SALoop trimmerBuzzSound;
        public SAEffect trimmerBuzzStartSound;

        // ---- run time ----
        protected SASource _buzzSoundSource;
        protected float _buzzVolume;
        protected float _buzzPitch = 1f;
        protected float _hairCutPitchTarget = 1f;
        protected float _notMovingTouchPitchTarget = 1f;
        protected int _soundFramesLeft;
        protected int _cutoffCountTillReaction;
        protected int _cutoffsNeededForReaction;
        protected int _numberOfCutoffs = 15;

        public float buzzVolume => _buzzVolume;
        public float buzzPitch => _buzzPitch;
        public float hairCutPitchTarget => _hairCutPitchTarget;
        public float notMovingTouchPitchTarget => _notMovingTouchPitchTarget;
        public int soundFramesLeft => _soundFramesLeft;

        public override void Init()
        {
            base.Init();
            ToolCut.PrepareRun();
            _numberOfCutoffs = ToolCut.SharedCutoffLimit();
        }

        public override void Select()
        {
            if (!_isSelected)
            {
                _buzzVolume = 0f;
                _buzzPitch = 1f;
                _hairCutPitchTarget = 1f;
            }
            _numberOfCutoffs = ToolCut.SharedCutoffLimit();
            base.Select();
        }

        public override void Deselect()
        {
            base.Deselect();
            _soundFramesLeft = 0;
        }

        public override void ActionStart(STTouch touch, float deltaTime)
        {
            _numberOfCutoffs = ToolCut.SharedCutoffLimit();
            _soundFramesLeft = 0;
            _cutoffsNeededForReaction = Rand.Range(1, 4);
            _notMovingTouchPitchTarget = 1f;
            AudioManager.PlayEffect(trimmerBuzzStartSound, 0.1f, -1f, -1f);
        }

        public override void Action(ToolAction action)
        {
            ToolCut.cutoffs = 0;
            ToolCut._maxCutoffs = _numberOfCutoffs;
            Vector3 t = action.touchWorldPos, tp = action.prevTouchWorldPos;
            int trimmed = 0;
            var strands = Strands;
            for (int i = 0; i < strands.Length; i++)
            {
                var h = strands[i];
                if (Affects(h) && Trim(t, tp, h, action.deltaTime)) trimmed++;
                // Foam and shampoo at the finger: recorded here, they fall in the strand's next effect step.
                h.RemoveAttachedParticleAt(t, ToolCut.AllAttachedParticleKinds);
            }
            if (trimmed > 0)
            {
                _didAffectHair = true;
                _pendingToApplySmartHair = false;
                _soundFramesLeft = CuttingSoundActions;
                _cutoffCountTillReaction += trimmed;
                _hairCutPitchTarget = 0.8f;
                _notMovingTouchPitchTarget = 0.8f;
                var anim = characterAnimation;
                if (anim != null && anim.CanPlayExpression(action.time) && _cutoffCountTillReaction > _cutoffsNeededForReaction)
                {
                    TriggerCharacterReactionExpression(1f, _cutoffCountTillReaction * 0.1f);
                    _cutoffCountTillReaction = 0;
                }
            }
            else
            {
                _hairCutPitchTarget = 1f;
                _notMovingTouchPitchTarget = 1f;
            }
            _triggerActionSound = _soundFramesLeft > 0;
            if (_soundFramesLeft > 0) _soundFramesLeft--;
        }

        /// <summary>
        /// Trims one strand: shaves it at the root when the finger is within <see cref="RootShaveRadius"/> of it,
        /// otherwise cuts it across the finger's path. True if the strand changed. Worker side.
        /// </summary>
        public bool Trim(Vector3 touchWorldPos, Vector3 prevTouchWorldPos, Hair hair, float deltaTime)
        {
            if (hair.isShaved) return false;
            var p = hair.p;
            if (p == null || p.Length == 0) return false;
            Vector2 t = ToolCut.ToLocal2(touchWorldPos, hair.trans.worldToLocalMatrix);
            if (Vector2.DistanceSquared(t, p[0]) >= RootShaveRadius * RootShaveRadius)
                return ToolCut.Cut(touchWorldPos, prevTouchWorldPos, deltaTime, hair, false);

            // Shave at the root: the whole strand falls, pushed away from the finger and up along the strand.
            var trans = hair.trans;
            Vector3 across = trans.TransformDirection(Vector3.UnitX);
            Vector3 along = trans.TransformDirection(Vector3.UnitY);
            hair.CutOffHairFromIndex(ShavePieceVelocity(touchWorldPos, prevTouchWorldPos, deltaTime, _perFrameRandom01, across, along), 0);

            if (hair.customLineRenderer != null) hair.customLineRenderer.width = hair.baseWidth;
            hair.length = 0.08f;
            hair.isShaved = true;
            hair.shaveFactor = 0f;

            int last = Math.Min(hair.hairPointsCount, p.Length) - 1;
            if (last >= 1)
            {
                p[last] = new Vector2(0f, 1f);
                Vector2 d = p[last] - p[0];
                for (int k = 1; k < last; k++) p[k] = d * (k * 0.33f * hair.length);
            }

            hair.LimitLength(1f);
            hair.UpdateHairTypeBasedOnCut();
            hair.UpdateShadowDueToLengthChange();
            hair.UpdateVisualsBasedOnHairTypeFactor(false);
            hair.UpdatePositions();
            hair.wetFactor = 0f;
            hair.shampooFactor = -1f;
            hair.UpdateColors();
            hair.PlayParticleSystemAtPosition(trans.position);
            hair.TryRemoveAccessoriesAboveIndex(0);
            return true;
        }

        /// <summary>
        /// The world velocity of a strand shaved at the root. With v the finger's velocity, the piece is pushed
        /// against v (at least a little, plus a random part) along the strand's across axis, and rises along the
        /// strand's own axis with the finger's speed; no depth. A finger at rest or a frame time of 0 gives no
        /// direction to push in, so the piece just drops.
        /// </summary>
        public static Vector3 ShavePieceVelocity(Vector3 touchWorldPos, Vector3 prevTouchWorldPos, float deltaTime,
            float random01, Vector3 strandAcross, Vector3 strandAlong)
        {
            Vector3 v = ToolCut.PieceVelocity(touchWorldPos, prevTouchWorldPos, deltaTime);
            float speed = v.Length();
            float push = MathF.Max(speed, 0.1f) + 2f * random01 + 0.5f;
            Vector3 a = -Vec.Normalized(v) * push;
            Vector3 r = Vec.Normalized(strandAcross);
            Vector3 velocity = Vector3.Dot(a, r) * r + strandAlong * speed;
            velocity.Z = 0f;
            return Vec.IsFinite(velocity) ? velocity : Vector3.Zero;
        }

        public override void ActionMainThread(ToolAction action)
        {
            base.ActionMainThread(action);
            var touch = action.touch;
            _buzzSoundSource = AudioManager.PlayLoop(trimmerBuzzSound, _buzzSoundSource, Pan(touch), _buzzVolume, _buzzPitch);
            if (_buzzSoundSource != null) _buzzSoundSource.LoopBaseVolume = _buzzVolume;
            StepBuzz(action.touchWorldPos, action.prevTouchWorldPos, Time.deltaTime);
            handModel?.SetWorking(_buzzVolume / MovingBuzzVolume);
        }

        /// <summary>
        /// One frame of the buzz (main thread): a moving finger raises the volume toward
        /// <see cref="MovingBuzzVolume"/> and eases the pitch toward the cutting target; a resting one settles the
        /// volume at <see cref="RestingBuzzVolume"/> and lets the pitch drift back up.
        /// </summary>
        public void StepBuzz(Vector3 touchWorldPos, Vector3 prevTouchWorldPos, float frameTime)
        {
            float f = float.IsFinite(frameTime) && frameTime > 0f ? frameTime : 0f;
            if (Vector3.DistanceSquared(prevTouchWorldPos, touchWorldPos) > 0.001f)
            {
                _buzzVolume = MathF.Min(_buzzVolume + 2f * f, MovingBuzzVolume);
                _buzzPitch = Mathx.Lerp(_buzzPitch, _hairCutPitchTarget, 4f * f);
            }
            else
            {
                _buzzVolume = Mathx.Lerp(_buzzVolume, RestingBuzzVolume, 4f * f);
                _buzzPitch = Mathx.Lerp(_buzzPitch, _notMovingTouchPitchTarget, 4f * f);
                _notMovingTouchPitchTarget = Mathx.MoveTowards(_notMovingTouchPitchTarget, 0.9f, 2f * f);
                _hairCutPitchTarget = 1f;
            }
        }
    }
}
