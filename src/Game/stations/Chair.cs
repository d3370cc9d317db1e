using System;
using System.Numerics;
using Vandra.Engine;

namespace Vandra.Game
{
    /// <summary>What the chair needs to know about the row of stations it slides along.</summary>
    public interface IChairRow
    {
        /// <summary>The type of the current station (None when there is none).</summary>
        StationType CurrentStationType { get; }

        /// <summary>World distance the sliding pivot moved in the last frame.</summary>
        float Velocity { get; }

        /// <summary>Where the pivot is along the row: 0 at the first station, 1 at the last.</summary>
        float StationRelativePosition { get; }

        /// <summary>A finger drags the row, or the dots hold the press.</summary>
        bool IsDragging { get; }
    }

    /// <summary>A scene root that knows the row the chair slides along.</summary>
    public interface IChairRowOwner
    {
        IChairRow chairRow { get; }
    }

    /// <summary>
    /// The salon chair. It lowers at the shower and rises again when the row moves away, sinks a little while the
    /// row slides, rolls audibly, and during the entrance turns its seat towards the arriving customer, follows the
    /// sit-down and then hands the seat to the customer's animation root, so the seat moves with the body for the
    /// rest of the visit. The customer drives it after every frame (<see cref="LateTick"/>).
    /// </summary>
    /// <remarks>
    /// The object this sits on is the part that goes up and down (the lift); <see cref="_chair"/> is the seat that
    /// turns and that the customer sits on.
    /// </remarks>
    public sealed class Chair : MasterBehaviour
    {
        public enum ChairSoundState { WaitForQueue = 0, Play = 1, DidPlay = 2 }

        /// <summary>How far the chair goes down for the shower.</summary>
        public const float ShowerDrop = 0.3f;
        /// <summary>How far the chair sinks at the fastest slide.</summary>
        public const float MoveDrop = 0.07f;

        /// <summary>The row; none = the scene root's (<see cref="IChairRowOwner"/>). Without one the chair stays raised and still.</summary>
        public IChairRow _stationManager;
        /// <summary>The seat that turns and that the customer sits on.</summary>
        public Transform _chair;
        /// <summary>The customer; none = the salon's character at setup.</summary>
        public Character _character;
        public bool _inShower;
        public bool _characterEntering = true;
        public float _prevCharacterY;
        public bool _doingCharacterSitDown;
        public bool _correctingChairDisplacement;
        public Quaternion _chairSitDownRotation = Quaternion.Identity;
        public Quaternion _chairStartRotation = Quaternion.Identity;
        public float _animationTime, _animationDuration, _startAnimationDelay;
        public Curve _animationCurve;
        public Vector3 _startingPosition, _finalPosition;
        public Vector3 _raisedPosition;
        public Vector3 _loweredPosition;
        /// <summary>The hub with the chair's sounds; none = the salon's at setup.</summary>
        public AudioHub _audioHub;
        public float _chairSoundDelayTime;
        public ChairSoundState _chairSoundState = ChairSoundState.WaitForQueue;
        public SAEffect _chairSound;
        /// <summary>Smoothed speed of the row.</summary>
        public float _vel;

        /// <summary>Engine time at setup; the entrance is looked at from half a second after it.</summary>
        public float _sceneStartTime;
        /// <summary>The seat is part of the customer's skeleton.</summary>
        public bool seatOnCharacter;

        public override void Setup()
        {
            _stationManager ??= (Root.root as IChairRowOwner)?.chairRow;
            var game = Game.Instance;
            _audioHub ??= game?.audioManager?.audioHub;
            _raisedPosition = trans.localPosition;
            _loweredPosition = _raisedPosition - ShowerDrop * Vec.Up;
            _character ??= game?.characterManager?.characterInstance;
            _sceneStartTime = Time.time;
            if (_chair == null) Log.Warning($"Chair {name}: no seat; it goes up and down but nothing turns.");
            else
            {
                _chairSitDownRotation = _chair.rotation;
                _chairStartRotation = Quat.AngleAxis(Rand.Range(-40f, -20f), Vec.Up) * _chairSitDownRotation;
                _chair.rotation = _chairStartRotation;
            }
            if (_character != null) _character.chair = this;
            else Log.Warning($"Chair {name}: no customer to carry; it is never driven.");
        }

        /// <summary>The after-frame step; the customer calls it (it is not the life-cycle hook, which stays empty).</summary>
        public new void LateTick()
        {
            float dt = Game.deltaTime;
            UpdateHeight(dt);
            UpdateEntrance();
            UpdateCorrection(dt);
            UpdateRollingSound();
        }

        private bool BelongsInShower()
        {
            var row = _stationManager;
            if (row == null || row.CurrentStationType != StationType.Shower) return false;
            return !row.IsDragging || row.StationRelativePosition >= 0.999999f;
        }

        private void UpdateHeight(float dt)
        {
            bool belongs = BelongsInShower();
            if (belongs && !_inShower)
            {
                _inShower = true;
                float delay = Rand.Range(0.2f, 0.5f);
                BeginAnimation(_loweredPosition, AnimationCurveManager.Instance?.lowerChair, delay, delay, _audioHub?.chairLowered);
            }
            else if (!belongs && _inShower)
            {
                _inShower = false;
                BeginAnimation(_raisedPosition, AnimationCurveManager.Instance?.raiseChair, 0f, 0f, _audioHub?.chairRaised);
            }

            if (_startAnimationDelay > 0f)
            {
                _startAnimationDelay -= dt;
                return;
            }
            if (_inShower || _animationTime < _animationDuration)
            {
                _vel = 0f;
                _animationTime += dt;
                if (_animationTime < _animationDuration)
                {
                    float k = _animationCurve != null ? _animationCurve.Evaluate(_animationTime) : _animationTime / _animationDuration;
                    trans.localPosition = Vec.LerpUnclamped(_startingPosition, _finalPosition, k);
                    if (_chairSoundState == ChairSoundState.Play && _animationTime >= _chairSoundDelayTime)
                    {
                        _chairSoundState = ChairSoundState.DidPlay;
                        AudioManager.PlayEffect(_chairSound, 0f, -1f, -1f);
                    }
                }
                else trans.localPosition = _finalPosition;
                return;
            }

            // Raised and at rest: sink a little with the row's speed. A frame of no time leaves the speed as it was.
            if (dt > 0f)
            {
                float rowSpeed = MathF.Abs(_stationManager?.Velocity ?? 0f);
                float target = MathF.Min(rowSpeed / dt / 10f, 2f);
                if (float.IsFinite(target)) _vel = Mathx.Lerp(_vel, target, dt * 8f);
            }
            float sink = AnimationCurveManager.Instance?.moveChair?.Evaluate(_vel) ?? Mathx.Clamp01(_vel);
            trans.localPosition = _raisedPosition + Vec.Up * Mathx.LerpUnclamped(0f, -MoveDrop, sink);
        }

        private void BeginAnimation(Vector3 to, Curve curve, float delay, float soundAt, SAEffect sound)
        {
            _startingPosition = trans.localPosition;
            _finalPosition = to;
            _animationCurve = curve;
            _animationDuration = curve != null && curve.length > 0 ? curve.LastKeyTime : 0.5f;
            _animationTime = 0f;
            _startAnimationDelay = delay;
            _chairSoundDelayTime = soundAt;
            _chairSound = sound;
            _chairSoundState = ChairSoundState.Play;
        }

        private void UpdateEntrance()
        {
            if (!_characterEntering || Time.time - _sceneStartTime <= 0.5f) return;
            var anim = _character?.characterAnimation;
            if (anim == null || !anim.isEntering)
            {
                _characterEntering = false;
                return;
            }
            var root = anim.root;
            if (root == null || _chair == null) return;
            float a = root.localPosition.Y;
            float d = MathF.Abs(_chair.position.X - root.position.X);
            if (d < 1f)
                _chair.rotation = Quaternion.Normalize(Quaternion.Lerp(_chairSitDownRotation, _chairStartRotation, Mathx.Clamp01((d - 0.2f) / 0.4f)));
            if (!_doingCharacterSitDown && d < 0.1f && a <= 0f)
            {
                _doingCharacterSitDown = true;
                _correctingChairDisplacement = true;
                _prevCharacterY = 0f;
            }
            if (_doingCharacterSitDown)
            {
                _chair.position += Vec.Up * (a - _prevCharacterY);
                _prevCharacterY = a;
            }
        }

        private void UpdateCorrection(float dt)
        {
            if (!_correctingChairDisplacement || _chair == null) return;
            var root = _character?.characterAnimation?.root;
            if (root == null) { _correctingChairDisplacement = false; return; }
            Vector3 p = _chair.position;
            float target = root.position.X;
            p.X = Mathx.MoveTowards(p.X, target, MathF.Max(dt, 0f) * 10f);
            _chair.position = p;
            if (p.X == target && !_characterEntering)
            {
                _correctingChairDisplacement = false;
                _chair.SetParent(root, true);
                Vector3 local = _chair.localPosition;
                local.X = 0f;
                _chair.localPosition = local;
                seatOnCharacter = true;
            }
        }

        private void UpdateRollingSound()
        {
            float m = Mathx.Clamp01(_vel * 6f);
            if (m <= 1e-3f || _audioHub == null) return;
            _audioHub.PlayChairRolling(m, 1f + 0.4f * Mathx.Clamp01(_vel));
        }
    }
}
