/*
 * Alternates between waiting and playing, with one clip at a time taken from the list in order.
 * The constructor binds the clips to the body parts and draws the first wait. The caller then
 * steps CheckAnimationDidFinish with the elapsed seconds, which counts the wait, starts the clip
 * and watches for its break time. The cross-fade to the idle is left to the caller, told by the
 * return value, and StopAnimation cuts a clip short.
 */
using System;
using Vandra.Engine;

namespace Vandra.Game
{
    /// <summary>
    /// Repeats named clips on chosen body parts now and then: each clip is mixed onto the parts only, on its own
    /// layer and weight; after one has played up to its break time the next is due after 1 + random × interval s.
    /// </summary>
    public sealed class RepeatingCharacterAnimation
    {
        public string[] _animationNames = Array.Empty<string>();
        public bool _isPlaying;
        public float _timePassed;
        public float _timeForNextAnimation;
        public int _currentIndex;
        public bool _shouldCrossFadeToIdle;
        public float _normalizedBreakTime;
        public float _interval;
        public Animation _animation;
        public SceneObject _characterInstance;

        public RepeatingCharacterAnimation(SceneObject body, string[] clipNames, string[] bodyParts, int layer, float weight,
            bool returnToIdle, float interval, float normalizedBreakTime)
        {
            _characterInstance = body;
            _animationNames = clipNames ?? Array.Empty<string>();
            _shouldCrossFadeToIdle = returnToIdle;
            _interval = interval;
            _normalizedBreakTime = normalizedBreakTime;
            _animation = body?.GetComponent<Animation>();
            // Without an Animation component the object stays inert: both public methods check for
            // null before using it.
            if (_animation == null) return;
            foreach (var clip in _animationNames)
            {
                var state = _animation[clip];
                if (state == null) return;
                foreach (var part in bodyParts ?? Array.Empty<string>())
                {
                    var t = Utils.FindChildRecursively(body.transform, part);
                    if (t == null) { Log.Error(part + " not found! on " + body.name); return; }
                    state.AddMixingTransform(t);
                }
                state.layer = layer;
                state.weight = weight;
            }
            _timeForNextAnimation = 1f + Rand.value * _interval;
        }

        /// <summary>One step; true when a clip just reached its break time and the caller should cross-fade to the idle.</summary>
        public bool CheckAnimationDidFinish(float dt)
        {
            if (_animation == null || _animationNames.Length == 0) return false;
            string name = _animationNames[_currentIndex % _animationNames.Length];
            if (_isPlaying)
            {
                var s = _animation[name];
                if (s != null && s.normalizedTime > _normalizedBreakTime)
                {
                    _isPlaying = false;
                    _timePassed = 0f;
                    // With an interval of 4 and a random value of 0.5 the next wait is 1 + 0.5 × 4
                    // = 3 s.
                    _timeForNextAnimation = 1f + Rand.value * _interval;
                    // Wraps round: with three clips, index 2 goes to 0. The index has already
                    // moved on when the caller sees true.
                    _currentIndex = (_currentIndex + 1) % _animationNames.Length;
                    return _shouldCrossFadeToIdle;
                }
                return false;
            }
            // A touch pauses the countdown without resetting it; a clip already playing is handled
            // above and is not held up.
            if (Game.Instance != null && SimplyTouch.Instance != null && SimplyTouch.Instance.activeTouch != null && SimplyTouch.Instance.activeTouch.Count > 0) return false;
            _timePassed += dt;
            if (_timePassed >= _timeForNextAnimation)
            {
                _animation.CrossFade(name, 0.1f, PlayMode.StopSameLayer);
                _isPlaying = true;
            }
            return false;
        }

        /// <summary>
        /// Keeps the index and the drawn wait, so the same clip is due again after that full wait.
        /// </summary>
        public void StopAnimation()
        {
            if (_animation != null && _animationNames.Length > 0) _animation.Stop(_animationNames[_currentIndex % _animationNames.Length]);
            _isPlaying = false;
            _timePassed = 0f;
        }
    }
}
