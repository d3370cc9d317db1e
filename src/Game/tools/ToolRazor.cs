using System;
using System.Numerics;
using Vandra.Engine;

namespace Vandra.Game
{
    /// <summary>
    /// The razor. A stroke shortens each long strand it reaches once, and shaves short strands at the root, hiding
    /// them. Through shaving foam it reaches further and cuts the strands across the finger's path.
    /// </summary>
    public class ToolRazor : Tool
    {
        /// <summary>How near a strand's simulation point the finger must be, without and with foam.</summary>
        public const float ReachRadius = 0.05f, FoamReachRadius = 0.2f;
        /// <summary>Strands at least this long are shortened rather than shaved.</summary>
        public const float ShortenFromLength = 0.08f;
        /// <summary>How much one stroke takes off a long strand.</summary>
        public const float ShortenStep = 0.049f;
        /// <summary>The least planar finger speed (world units per second) that sounds the razor.</summary>
        public const float SoundingSpeed = 0.1f;

        // ---- scene data ----
        /// <summary>Played instead of the action sound when the razor shaves through foam.</summary>
        public SAEffect foamRemoveSound;

        // ---- run time ----
        protected SASource _foamRemoveSource;
        protected bool _playRemoveWithFoamSound;
        protected int _numberOfCutoffs = 15;

        public bool playRemoveWithFoamSound => _playRemoveWithFoamSound;

        public override void Init()
        {
            base.Init();
            ToolCut.PrepareRun();
            _numberOfCutoffs = ToolCut.SharedCutoffLimit();
        }

        /// <summary>The salon's attached particles, taken on the main thread for the worker's foam test.</summary>
        protected HairAttachedParticlesManager _particlesManager;

        public override void ActionStart(STTouch touch, float deltaTime)
        {
            base.ActionStart(touch, deltaTime);
            _particlesManager = HairAttachedParticlesManager.Instance;
        }

        public override void Select()
        {
            base.Select();
            _particlesManager = HairAttachedParticlesManager.Instance;
            _numberOfCutoffs = ToolCut.SharedCutoffLimit();
            _oneShotSoundPenaltyTime = 0.05f;
        }

        public override void Action(ToolAction action)
        {
            ToolCut.cutoffs = 0;
            ToolCut._maxCutoffs = _numberOfCutoffs;
            Vector3 t = action.touchWorldPos, tp = action.prevTouchWorldPos;
            // Shaving foam under the finger (the live particles are only read: the main thread leaves them alone
            // while the calculation runs).
            var particles = _particlesManager;
            bool foam = particles != null && particles.PositionWillRemoveParticle(t);
            var strands = Strands;
            for (int i = 0; i < strands.Length; i++)
            {
                var h = strands[i];
                // Foam and shampoo at the finger: recorded here, they fall in the strand's next effect step.
                h.RemoveAttachedParticleAt(t, ToolCut.AllAttachedParticleKinds);
                if (Affects(h) && Razor(t, tp, h, action.deltaTime, foam)) _didAffectHair = true;
            }
            if (_didAffectHair) _pendingToApplySmartHair = false;
            if (!_triggerActionSound && _didAffectHair && PlanarSpeed(t, tp, action.deltaTime) > SoundingSpeed)
            {
                if (foam) _playRemoveWithFoamSound = true;
                else _triggerActionSound = true;
                _didAffectHair = false;
            }
        }

        /// <summary>The finger's speed in the character's plane; a frame time of 0 gives 0.</summary>
        public static float PlanarSpeed(Vector3 touchWorldPos, Vector3 prevTouchWorldPos, float deltaTime)
        {
            if (!(deltaTime > 0f)) return 0f;
            float dx = touchWorldPos.X - prevTouchWorldPos.X, dy = touchWorldPos.Y - prevTouchWorldPos.Y;
            float speed = MathF.Sqrt(dx * dx + dy * dy) / deltaTime;
            return float.IsFinite(speed) ? speed : 0f;
        }

        /// <summary>
        /// Shaves or shortens one strand near the finger. True if the strand was reached (shortened, cut through
        /// foam, or shaved at the root). Worker side.
        /// </summary>
        public bool Razor(Vector3 touchWorldPos, Vector3 prevTouchWorldPos, Hair hair, float deltaTime, bool extraCuttingDueToFoamParticle)
        {
            var line = hair.customLineRenderer;
            if (line == null || line.isInvisible) return false;
            var p = hair.p;
            if (p == null) return false;
            bool foam = extraCuttingDueToFoamParticle;
            Vector2 t = ToolCut.ToLocal2(touchWorldPos, hair.trans.worldToLocalMatrix);
            float reach = foam ? FoamReachRadius : ReachRadius;
            float reachSq = reach * reach;
            int count = Math.Min(hair.hairPointsCount, p.Length);
            int index = -1;
            for (int k = 0; k < count; k++)
            {
                if (Vector2.DistanceSquared(p[k], t) < reachSq) { index = k; break; }
            }
            if (index < 0) return false;

            if (hair.length >= ShortenFromLength && !hair.isShaved && !foam)
            {
                // Shorten: once per stroke (the strand stays grabbed until the touch ends).
                if (!hair.wasGrabbedLastFrame)
                {
                    hair.length -= ShortenStep;
                    if (hair.length < ShortenFromLength)
                    {
                        hair.length = 0.07f;
                        hair.ResetHair();
                        hair.hairTypeFactor = 0f;
                        hair.hairType = HairTypeEnum.Straight;
                        hair.wetFactor = 0f;
                    }
                    hair.UpdateShadowDueToLengthChange();
                    hair.wasGrabbedLastFrame = true;
                    hair.CutOffHairFromIndex(Vector3.Zero, hair.lengthOfLineRenderer - 6);
                }
                hair.UpdateHairTypeBasedOnCut();
                hair.LimitLength(1f);
                hair.UpdatePositions();
                if (_perFrameRandom01 > 0.95f) PlayShaveParticles(hair, t);
                return true;
            }

            if (foam && index >= 2)
            {
                ToolCut.Cut(touchWorldPos, prevTouchWorldPos, deltaTime, hair, false);
            }
            else
            {
                // Shave at the root: the strand is hidden.
                hair.UpdateHairTypeBasedOnCut();
                hair.CutOffHairFromIndex(Vector3.Zero, 0);
                hair.TryRemoveAccessoriesAboveIndex(0);
                hair.isShaved = true;
                hair.length = ShortenFromLength;
                hair.wetFactor = 0f;
                hair.ResetHair();
                hair.LimitLength(1f);
                hair.UpdateShadowDueToLengthChange();
                line.isInvisible = true;
                line.SetShavedFrame(0);
                hair.UpdatePositions();
            }
            PlayShaveParticles(hair, t);
            return true;
        }

        /// <summary>The strand's effect a little off the finger (by this frame's random number).</summary>
        private void PlayShaveParticles(Hair hair, Vector2 localTouch)
        {
            float r = _perFrameRandom01 * 0.2f;
            hair.PlayParticleSystemAtPosition(hair.trans.TransformPoint(new Vector3(localTouch.X + r - 0.1f, localTouch.Y + r - 0.1f, 0f)));
        }

        public override void ActionEnd(STTouch touch, float deltaTime)
        {
            if (_didAffectHair) TriggerCharacterReactionExpression(0.7f, 0f);
            _playRemoveWithFoamSound = false;
        }

        public override void ActionMainThread(ToolAction action)
        {
            base.ActionMainThread(action);
            if (_foamRemoveSource == null)
            {
                if (_playRemoveWithFoamSound && Time.time > _lastTimePlayedOneShotSound + _oneShotSoundPenaltyTime)
                {
                    _foamRemoveSource = AudioManager.PlayEffect(foamRemoveSound, Pan(action.touch), -1f, -1f);
                    _lastTimePlayedOneShotSound = Time.time;
                    _playRemoveWithFoamSound = false;
                }
            }
            else if (_foamRemoveSource.IsDone())
            {
                _playRemoveWithFoamSound = false;
                _foamRemoveSource = null;
            }
        }
    }
}
