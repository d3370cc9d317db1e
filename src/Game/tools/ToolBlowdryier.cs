using System;
using System.Numerics;
using Vandra.Engine;

namespace Vandra.Game
{
    /// <summary>
    /// The blow dryer: air from a point that wanders a little round the finger blows every strand's points away
    /// from it (the nearer, the harder), dries wet strands and blows their foam and shampoo off. Two particle
    /// systems show the air at the finger, pointed at the head, and blow harder when the dryer is right at the
    /// head. The strand work runs on the hair worker; the dryer's loop rises in pitch with the finger's speed.
    /// </summary>
    public class ToolBlowdryier : Tool
    {
        /// <summary>The push on a point: this × frame time ÷ its distance from the air point.</summary>
        public const float BlowStrength = 6f;
        /// <summary>A point nearer than this to the air point has no direction to be blown in: it is left alone.</summary>
        public const float MinBlowDistance = 1e-3f;
        /// <summary>Wetness dried per second.</summary>
        public const float DryPerSecond = 0.8f;
        /// <summary>How far the air point wanders per step, and the squared length past which it is drawn back.</summary>
        public const float WanderStep = 0.3f, WanderLimitSqr = 0.4f;
        /// <summary>Within this (x, y) of the head the dryer blows at the head: more particles, jittering.</summary>
        public const float AtHeadDistance = 0.2f;
        public const float RateAway = 8f, RateAtHead = 20f;
        /// <summary>The depth the air particles are drawn at where there is no particle plane.</summary>
        public const float ParticlesZ = 0.3f;
        /// <summary>Least time between two start sounds; the start sound's fade when the dryer is lifted at once.</summary>
        public const float StartSoundInterval = 0.3f, StartSoundFade = 0.1f;

        // ---- scene data ----
        public SceneObject blowDryierBigParticlesTemplate, blowDryierSmallParticlesTemplate;
        public SAEffect blowdryierStartSound, blowdryierEndSound;

        // ---- run time ----
        protected SASource _blowdryierStartSoundSource;
        private int _startSoundPlayId = -1;
        protected float _lastStartSoundTime;
        protected bool _playedStartSound;
        protected Vector3 _randomWorldOffset;
        protected ParticleSystem _mainParticles, _secondaryParticles;
        private float _mainEmissionRate;
        private Vector3 _particlesPosition;
        private Quaternion _particlesRotation = Quaternion.Identity;

        public Vector3 randomWorldOffset => _randomWorldOffset;
        public bool playedStartSound => _playedStartSound;
        public SASource startSoundSource => _blowdryierStartSoundSource;
        public ParticleSystem mainParticles => _mainParticles;
        public ParticleSystem secondaryParticles => _secondaryParticles;
        /// <summary>The main system's emission rate set by the last main-thread step (8 away from the head, 20 at it).</summary>
        public float mainEmissionRate => _mainEmissionRate;
        /// <summary>Where the last main-thread step put the air particles, and how it turned them.</summary>
        public Vector3 particlesPosition => _particlesPosition;
        public Quaternion particlesRotation => _particlesRotation;

        public override void Init()
        {
            base.Init();
            _playedStartSound = false;
            _lastStartSoundTime = Time.time;
            _randomWorldOffset = Vector3.Zero;
            // The particle-effects manager owns the dryer's own systems (none without a manager or a template: the
            // steps below leave absent systems alone).
            var fx = ParticleEffectsManager.Current;
            _mainParticles = fx?.Instantiate(blowDryierBigParticlesTemplate);
            _secondaryParticles = fx?.Instantiate(blowDryierSmallParticlesTemplate);
        }

        public override void ActionStart(STTouch touch, float deltaTime)
        {
            characterAnimation?.ToolReactionLoop(ToolType.Blowdryier);
            float now = Time.time;
            if (now - _lastStartSoundTime > StartSoundInterval)
            {
                _blowdryierStartSoundSource = AudioManager.PlayEffect(blowdryierStartSound, Pan(touch), -1f, -1f);
                _startSoundPlayId = _blowdryierStartSoundSource != null ? _blowdryierStartSoundSource.PlayID : -1;
                _lastStartSoundTime = now;
                _playedStartSound = true;
            }
        }

        /// <summary>Worker: the air point wanders round the finger and blows on every strand.</summary>
        public override void Action(ToolAction action)
        {
            _triggerActionSound = true;
            float q = (_perFrameRandom01 - 0.5f) * WanderStep;
            _randomWorldOffset.X += q;
            _randomWorldOffset.Y += q;
            if (_randomWorldOffset.LengthSquared() > WanderLimitSqr) _randomWorldOffset *= 0.4f;
            if (!Vec.IsFinite(_randomWorldOffset)) _randomWorldOffset = Vector3.Zero;
            Vector3 air = action.touchWorldPos + _randomWorldOffset;
            float dt = action.deltaTime;
            var strands = Strands;
            for (int i = 0; i < strands.Length; i++) Blowdry(air, strands[i], dt);
            var hairs = characterHairs;
            if (hairs != null) hairs.hairUpdates = 10;
        }

        /// <summary>
        /// Air from <paramref name="a"/> on one strand: its foam and shampoo blow away from the air point; unless it
        /// is shaved, each point is pushed straight away from the air point by 6 × dt ÷ its distance, and a wet strand
        /// dries. A point on the air point itself is skipped (it has no direction to go), and a frame time of 0 moves
        /// and dries nothing. Worker thread.
        /// </summary>
        public void Blowdry(Vector3 a, Hair hair, float dt)
        {
            if (hair == null || !Vec.IsFinite(a)) return;
            if (!(dt > 0f) || !float.IsFinite(dt)) dt = 0f;
            hair.shampooFactor = -0.1f;
            // Recorded here, carried out in the strand's next effect step.
            hair.RemoveAllShampooMovingAwayFrom(a);
            if (hair.isShaved) return;
            var p = hair.p;
            int n = Math.Min(hair.hairPointsCount, p.Length);
            Vector3 l3 = hair.trans.InverseTransformPoint(a);
            Vector2 l = new Vector2(l3.X, l3.Y);
            if (dt > 0f && Vec.IsFinite(l3))
            {
                for (int i = 1; i < n; i++)
                {
                    Vector2 away = p[i] - l;
                    float d = away.Length();
                    if (!(d > MinBlowDistance) || !float.IsFinite(d)) continue;
                    // p −= normalize(L − p) × 6 dt / d, i.e. along (p − L) / d by 6 dt / d.
                    p[i] += away * (BlowStrength * dt / (d * d));
                }
            }
            if (hair.wetFactor > 0f)
            {
                hair.wetFactor -= DryPerSecond * dt;
                hair.UpdateColors();
            }
            hair.LimitLength(1f);
            hair.UpdatePositions();
            if (hair.length > 0.2f) hair.goDownTotalFrames = (int)(_perFrameRandom01 * 8f + 2f);
        }

        public override void ActionMainThread(ToolAction action)
        {
            // The dryer's loop rises a little in pitch as the finger moves faster.
            float dt = action.deltaTime;
            float speed = dt > 0f ? Vector3.Distance(action.touchWorldPos, action.prevTouchWorldPos) / dt : 0f;
            if (!float.IsFinite(speed)) speed = 0f;
            _soundPitch = 1f + 0.25f * Mathx.Clamp01(speed / 6f);
            base.ActionMainThread(action);
            PositionParticleSystems(action.touchWorldPos);
        }

        /// <summary>
        /// The air particles at the finger, turned toward the head; right at the head they blow harder and jitter.
        /// Main thread.
        /// </summary>
        public void PositionParticleSystems(Vector3 t)
        {
            Vector3 e = HeadPosition();
            float dx = t.X - e.X, dy = t.Y - e.Y;
            if (dx * dx + dy * dy > AtHeadDistance * AtHeadDistance) _mainEmissionRate = RateAway;
            else
            {
                t.X += 0.6f * _perFrameRandom01 - 0.15f;
                t.Y += 0.6f * _perFrameRandom01 - 0.15f;
                _mainEmissionRate = RateAtHead;
            }
            // Drawn on the particle plane in front of the customer, over the finger's screen point (without the
            // effects manager at the fixed depth).
            var fx = ParticleEffectsManager.Current;
            if (fx != null)
            {
                var onPlane = fx.WorldPositionToParticlePlane(t);
                // A manager without a camera to map through leaves the point: it goes straight forward onto the plane.
                if (onPlane == t) onPlane.Z = ParticleEffectsManager.ParticlePlaneZ;
                _particlesPosition = onPlane;
            }
            else _particlesPosition = new Vector3(t.X, t.Y, ParticlesZ);
            float angle = MathF.Atan2(e.Y - t.Y, e.X - t.X) * Mathx.Rad2Deg;
            _particlesRotation = Quat.AngleAxis(angle, Vec.Forward) * Quat.AngleAxis(90f, Vec.Up);
            Place(_mainParticles, true);
            Place(_secondaryParticles, false);
        }

        private void Place(ParticleSystem ps, bool main)
        {
            if (ps == null) return;
            var tr = ps.transform;
            tr.position = _particlesPosition;
            tr.rotation = _particlesRotation;
            if (main) ps.emission.rateOverTime = _mainEmissionRate;
            if (!ps.isPlaying) ps.Play();
        }

        public override void ActionEnd(STTouch touch, float deltaTime)
        {
            _triggerActionSound = false;
            if (_mainParticles != null) _mainParticles.Stop();
            if (_secondaryParticles != null) _secondaryParticles.Stop();
            characterAnimation?.ToolReactionLoop(ToolType.None);
            if (!_playedStartSound) return;
            var start = _blowdryierStartSoundSource;
            // The pooled source may have gone on to another sound since: only the dryer's own start sound fades.
            if (start != null && start.PlayID == _startSoundPlayId && start.Source != null && start.Source.isPlaying) start.FadeOut(StartSoundFade);
            _blowdryierStartSoundSource = null;
            AudioManager.PlayEffect(blowdryierEndSound, Pan(touch), -1f, -1f);
            _playedStartSound = false;
        }

        public override void Deselect()
        {
            base.Deselect();
            _randomWorldOffset = Vector3.Zero;
        }

        /// <summary>The head collider's position; without a character the strands' centre.</summary>
        private Vector3 HeadPosition()
        {
            var head = character != null ? character.headCollider : null;
            if (head != null) return head.transform.position;
            if (character != null) return character.transform.position;
            var c = looseHairs?.hairCenter;
            return c != null ? c.position : Vector3.Zero;
        }
    }
}
