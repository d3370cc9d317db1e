using System.Collections.Generic;
using Vandra.Engine;

namespace Vandra.Game
{
    /// <summary>
    /// Plays a character's entrance sounds at their times: one step per frame while the character enters, at most
    /// one sound a frame, through the salon's shared footstep, jump, landing and sit-down sounds.
    /// </summary>
    public sealed class TimedSoundEffectRunner
    {
        private readonly CharacterTimedSoundEffects _timedSoundEffectsReference;
        private readonly List<TimedSoundEffect> _sortedSoundFx = new List<TimedSoundEffect>();
        private readonly float _startDelay;
        private int _nextIndex;
        private float _currentTime;
        private readonly float _longestTriggerTime;
        private bool _hasFinished;
        private readonly AudioHub _audioHub;

        /// <summary>A runner over the scene root's audio hub (the salon's, or a lab's).</summary>
        public TimedSoundEffectRunner(CharacterTimedSoundEffects effects) : this(effects, (Root.root as ISalonAudioOwner)?.audioManager?.audioHub) { }

        public TimedSoundEffectRunner(CharacterTimedSoundEffects effects, AudioHub audioHub)
        {
            if (effects == null || effects.soundEffects == null || effects.soundEffects.Length == 0)
            {
                Log.Warning("The timed sound effects isn't set.");
                _hasFinished = true;
                return;
            }
            _timedSoundEffectsReference = effects;
            _audioHub = audioHub;
            _startDelay = effects.startDelay;
            foreach (var e in effects.soundEffects)
            {
                if (e == null || !float.IsFinite(e.triggerTime)) { Log.Warning("A timed sound effect without a valid time is skipped."); continue; }
                // Stable insertion by trigger time, so effects of the same time keep their order.
                var copy = e.Clone();
                int at = _sortedSoundFx.Count;
                while (at > 0 && SortByTime(_sortedSoundFx[at - 1], copy) > 0) at--;
                _sortedSoundFx.Insert(at, copy);
            }
            if (_sortedSoundFx.Count == 0) { _hasFinished = true; return; }
            _longestTriggerTime = _sortedSoundFx[_sortedSoundFx.Count - 1].triggerTime;
        }

        /// <summary>Orders effects by trigger time, earliest first.</summary>
        public static int SortByTime(TimedSoundEffect a, TimedSoundEffect b) => a.triggerTime.CompareTo(b.triggerTime);

        public bool HasFinished => _hasFinished;
        public int NextIndex => _nextIndex;
        public int Count => _sortedSoundFx.Count;
        public float CurrentTime => _currentTime;
        public float LongestTriggerTime => _longestTriggerTime;
        public CharacterTimedSoundEffects Effects => _timedSoundEffectsReference;
        /// <summary>The copies in playing order.</summary>
        public IReadOnlyList<TimedSoundEffect> SortedEffects => _sortedSoundFx;

        /// <summary>One step with the salon's frame time (the engine's outside the salon).</summary>
        public void Run() => Run(Game.Instance != null ? Game.deltaTime : Time.deltaTime);

        /// <summary>One step: plays the next effect once its time (plus the start delay) has come, then advances the time.</summary>
        public void Run(float frameTime)
        {
            if (_hasFinished) return;
            if (_nextIndex < _sortedSoundFx.Count)
            {
                var fx = _sortedSoundFx[_nextIndex];
                if (_currentTime >= fx.triggerTime + _startDelay)
                {
                    // All effects at time 0: the curves are read at their end.
                    float n = _longestTriggerTime > 0f ? _currentTime / _longestTriggerTime : 1f;
                    var r = _timedSoundEffectsReference;
                    float pan = r.stereoPan != null ? r.stereoPan.Evaluate(n) : 0f;
                    float volume = r.volume != null ? r.volume.Evaluate(n) : 1f;
                    var effect = SoundFor(fx.soundEffectType);
                    // A silent point of the volume curve plays nothing (a volume of 0 would mean the sound's own).
                    if (effect != null && volume > 0f) AudioManager.PlayEffect(effect, pan, volume, -1f);
                    LastPlayed = fx;
                    LastPan = pan;
                    LastVolume = volume;
                    _nextIndex++;
                }
            }
            if (_nextIndex < _sortedSoundFx.Count) _currentTime += frameTime;
            else _hasFinished = true;
        }

        /// <summary>The effect played last and the pan and volume it was given (for read-outs and tests).</summary>
        public TimedSoundEffect LastPlayed { get; private set; }
        public float LastPan { get; private set; }
        public float LastVolume { get; private set; }

        private SAEffect SoundFor(TimedSoundEffectType type)
        {
            var hub = _audioHub;
            if (hub == null) return null;
            switch (type)
            {
                case TimedSoundEffectType.Footstep: return hub.footstepSounds;
                case TimedSoundEffectType.Sit: return hub.sitSound;
                case TimedSoundEffectType.Jump: return hub.jumpSound;
                case TimedSoundEffectType.Land: return hub.landingSound;
                default: return null;
            }
        }
    }
}
