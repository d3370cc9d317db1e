/*
 * Links the music to the radio model, in one of two modes that OnFirstFrame chooses. If the scene
 * root is an ISalonAudioOwner, the radio starts the current track, listens for taps and follows
 * the MusicManager; otherwise it only shows the beat of the menu's song. OnFrame polls the track
 * and beat every frame, so a tap never moves the needle itself: OnTouch calls SwitchTrack, which
 * advances the MusicManager, and the next OnFrame notices the new track. The needle's move and the
 * beat bounce take turns, with _prevBeat set to -1 to mark the handover.
 */
using System.Collections.Generic;
using System.Numerics;
using Vandra.Engine;

namespace Vandra.Game
{
    /// <summary>
    /// The radio on the salon wall: a tap steps to the next song (after the last one, silence); the needle moves to
    /// the track, the radio bounces to the beat, and the music gets quieter and pans as the camera moves away.
    /// On the main menu it shows the start-screen song.
    /// </summary>
    public sealed class Radio : Behaviour
    {
        public SAEffect radioOnSound, radioOffSound, radioTuningSound;
        public Collider _touchCollider;
        public Animation _animation;
        public Renderer _trackIndicatorRenderer;
        private Material _trackIndicatorMaterial;
        public Curve trackIndicatorCurve = Curve.EaseInOut(0f, 0f, 1f, 1f);
        /// <summary>Not read by the game.</summary>
        public Curve trackIndicatorBeatCurve;
        /// <summary>
        /// OnFirstFrame replaces this with the time of the curve's last key, so the curve's time
        /// axis is in seconds.
        /// </summary>
        public float _trackAnimationDuration = 10f;
        public float _trackAnimationTime;
        public Vector3 _trackAnimationStartPosition, _trackAnimationEndPosition;
        /// <summary>
        /// The initial -1 matches no track, so the first frame with an indicator starts a needle
        /// move.
        /// </summary>
        public int _trackTargetIt = -1;
        private int _intensityID;
        /// <summary>
        /// Which half of the bounce is current: 0 for "upBeat", 1 for "downBeat".
        /// </summary>
        public float _radioBeatOffset;
        public float _prevBeat;
        private ISalonAudioOwner _game;
        private MainMenuAudioManager _mainMenuManager;
        private AnimationState _upBeatAnimation, _downBeatAnimation;
        /// <summary>
        /// The tempo at which the beat clips run at speed 1.
        /// </summary>
        public float _animationBpm = 120f;
        public Collider _trackRailCollider;
        public Bounds _trackRailBounds;
        private MusicManager _musicManager;
        /// <summary>Engine time of the last press on the radio. Starts far in the past, so a release at start-up is no tap.</summary>
        public float _tapDownTime = float.NegativeInfinity;

        public const float TapTime = 0.2f;
        /// <summary>
        /// The square of 20 units, the horizontal distance at which the music reaches zero volume.
        /// </summary>
        public const float FallOffDistanceSq = 400f;

        /// <summary>The main menu's song manager, when the radio stands on the menu (the menu sets it).</summary>
        public MainMenuAudioManager mainMenuAudio;

        /// <summary>
        /// Kept in a field so that OnDestroyed removes the same delegate that was added.
        /// </summary>
        private SimplyTouch.OnTouchDelegate _onTouch;

        protected override void OnFirstFrame()
        {
            _game = Root.root as ISalonAudioOwner;
            if (_game != null)
            {
                _musicManager = _game.musicManager;
                _musicManager?.PlayCurrentTrack();
                _onTouch = OnTouch;
                SimplyTouch.Instance?.AddTouchDelegate(_onTouch, STTouchPriority.lowestPriority);
                if (SimplyTouch.Instance == null) Log.Warning("Radio: no touch dispatcher in the scene; taps are not heard");
            }
            else _mainMenuManager = mainMenuAudio;

            // Without a curve the duration is 0, so OnFrame skips the needle step, which uses the
            // curve without a null check.
            _trackAnimationDuration = trackIndicatorCurve != null ? trackIndicatorCurve.LastKeyTime : 0f;
            // The rail only lends its width, which OnFrame needs to place the needle; its collider
            // is switched off once the bounds are read.
            if (_trackRailCollider != null) { _trackRailBounds = _trackRailCollider.bounds; _trackRailCollider.enabled = false; }
            if (_trackIndicatorRenderer != null) _trackIndicatorMaterial = _trackIndicatorRenderer.material;
            _intensityID = Shader.PropertyToID("_Intensity");

            if (_animation != null)
            {
                _upBeatAnimation = _animation["upBeat"];
                _downBeatAnimation = _animation["downBeat"];
                // One "upBeat" clip spans one beat: a length of 0.5 s means 120 BPM.
                if (_upBeatAnimation != null && _upBeatAnimation.length > 0f) _animationBpm = 60f / _upBeatAnimation.length;
                float bpm = _musicManager != null ? _musicManager.GetBPM() : (_mainMenuManager?.GetBPM() ?? 0f);
                SetBeatSpeed(bpm);
            }
        }

        private void SetBeatSpeed(float bpm)
        {
            // A 90 BPM song over 120 BPM clips plays at 0.75 speed. The silent slot reports 0 BPM,
            // which gives speed 0.
            if (_upBeatAnimation != null) _upBeatAnimation.speed = bpm / _animationBpm;
            if (_downBeatAnimation != null) _downBeatAnimation.speed = bpm / _animationBpm;
        }

        private bool SwitchPlaying => _animation != null && _animation.IsPlaying("switch");

        protected override void OnFrame()
        {
            // 1. the music follows the camera's distance from the radio
            if (_game != null && !_game.changingScene && _musicManager != null)
            {
                var cam = Camera.main;
                if (cam != null)
                {
                    float dx = cam.transform.position.X - transform.position.X;
                    // The falloff is quadratic in X only: 10 units away gives 0.25, so the volume
                    // is 0.75 * 0.35 = 0.2625 and the pan is 0.125 either way, negative when the
                    // camera's X is below the radio's.
                    float a = dx * dx / FallOffDistanceSq;
                    // The setter ignores this during a cross-fade, so the fade keeps control of
                    // the volume; the pan is still written.
                    _musicManager.CurrentSourceVolume = Mathx.Clamp01(1f - a) * 0.35f;
                    _musicManager.CurrentSourcePan = (cam.transform.position.X < transform.position.X ? -a : a) * 0.5f;
                }
                // With no music the bounce stops, but a running "switch" animation may finish.
                if (!_musicManager.IsMusicPlaying() && !SwitchPlaying) _animation?.Stop();
            }

            // 2. the track to show and the beat
            int track; float beat; bool silent; int count;
            if (_game != null && _musicManager != null)
            {
                track = _musicManager.GetCurrentTrack();
                beat = _musicManager.GetBeat();
                count = _musicManager.GetTrackCount();
                // The slot after the last song is the silent one, so track can equal count.
                silent = track == count;
            }
            else
            {
                // The menu has one fixed track; 0 puts the needle's target at the start of the
                // rail whatever the count.
                track = 0;
                beat = _mainMenuManager?.GetBeat(1f) ?? 0f;
                silent = false;
                count = 2;
            }

            // 3. a new track moves the needle
            if (track != _trackTargetIt && _trackIndicatorRenderer != null)
            {
                _trackTargetIt = track;
                _trackAnimationTime = 0f;
                var needle = _trackIndicatorRenderer.transform;
                // Starting from where the needle is now lets a second tap redirect it in mid-move.
                _trackAnimationStartPosition = needle.localPosition;
                var end = _trackAnimationStartPosition;
                // The rail's width along X is laid out on the needle's local Z, towards negative.
                // With a width of 6 and 3 songs, track 1 goes to -2 and the silent slot to -6.
                end.Z = count > 0 ? -(_trackRailBounds.size.X * track / count) : 0f;
                _trackAnimationEndPosition = end;
            }

            // 4. the needle's move, or 5. the beat
            if (_trackIndicatorRenderer != null && _trackAnimationTime < _trackAnimationDuration)
            {
                _trackAnimationTime += Time.deltaTime;
                float b = trackIndicatorCurve.Evaluate(_trackAnimationTime);
                _trackIndicatorRenderer.transform.localPosition = Vector3.Lerp(_trackAnimationStartPosition, _trackAnimationEndPosition, b);
                if (_trackIndicatorMaterial != null)
                {
                    // The blend starts from the present value each frame, not from a stored one,
                    // so it closes in faster than the curve: from 2 towards 0.5, two frames at b =
                    // 0.5 give 1.25 and then 0.875.
                    float cur = _trackIndicatorMaterial.GetFloat(_intensityID);
                    _trackIndicatorMaterial.SetFloat(_intensityID, Mathx.Lerp(cur, silent ? 0.5f : 2f, b)); // a curve past 1 holds the target
                }
                // Makes the first beat frame after the move start afresh instead of comparing with
                // a phase from before it.
                _prevBeat = -1f;
            }
            else if (!silent)
            {
                if (_prevBeat == -1f) _radioBeatOffset = 0f;
                else if (beat < _prevBeat)
                {
                    // Flips even while "switch" plays, so the alternation keeps step with the
                    // music although no bounce is started.
                    _radioBeatOffset = _radioBeatOffset == 0f ? 1f : 0f;
                    if (!SwitchPlaying) _animation?.CrossFade(_radioBeatOffset == 0f ? "upBeat" : "downBeat", 0.1f);
                }
                _prevBeat = beat;
            }
        }

        /// <summary>The first collider hit by a ray from the main camera through the touch, within 100 units, is the radio's.</summary>
        public bool IsTouchingRadio(STTouch touch)
        {
            if (touch == null || _touchCollider == null) return false;
            // The touch dispatcher's camera comes first; the main camera is used when there is
            // none.
            var cam = SimplyTouch.Instance?.MainCamera ?? Camera.main;
            if (!Physics.Raycast(touch.ToRay(cam), out var hit, 100f, Physics.AllLayers)) return false;
            return hit.collider == _touchCollider;
        }

        public void OnTouch(List<STTouch> touches)
        {
            if (_musicManager == null) return;
            float now = Time.time;
            // For 0.2 s after a press on the radio only releases are examined, and outside that
            // window only presses. A press at 10.0 s and a release at 10.15 s is a tap; a release
            // at 10.3 s does nothing.
            if (now - _tapDownTime < TapTime)
            {
                var released = SimplyTouch.FilterTouch(touches, STTouchState.Release, true);
                if (released != null && IsTouchingRadio(released))
                {
                    SwitchTrack(released.Position.X);
                    // Only the release that completes a tap is marked used; the press before it is
                    // left unmarked.
                    released.Used = true;
                }
            }
            else
            {
                var pressed = SimplyTouch.FilterTouch(touches, STTouchState.Press, true);
                if (pressed != null && IsTouchingRadio(pressed)) _tapDownTime = now;
            }
        }

        /// <summary>What a tap does: the next track, the switch animation, the matching sound panned from <paramref name="screenX"/>.</summary>
        public void SwitchTrack(float screenX)
        {
            if (_musicManager == null) return;
            // Must be read before NextTrack changes the track, since the sound depends on both
            // sides of the step. With 3 songs, 2 to 3 plays the off sound, 3 to 0 the on sound and
            // 0 to 1 the tuning sound.
            bool wasSilent = _musicManager.IsSilentTrack();
            _musicManager.NextTrack();
            _animation?.Play("switch");
            bool nowSilent = _musicManager.IsSilentTrack();
            var sound = nowSilent ? radioOffSound : wasSilent ? radioOnSound : radioTuningSound;
            AudioManager.PlayEffect(sound, AudioManager.GetPan(screenX), -1f, -1f);
            if (!nowSilent)
            {
                // Matches the "upBeat" queued below to follow the switch animation, so the next
                // beat turns to "downBeat".
                _radioBeatOffset = 0f;
                SetBeatSpeed(_musicManager.GetBPM());
                _animation?.CrossFadeQueued("upBeat", 0.1f);
            }
        }

        protected override void OnDestroyed()
        {
            // On the menu no delegate was registered, so there is nothing to remove.
            if (_onTouch != null && SimplyTouch.Instance != null) SimplyTouch.Instance.RemoveTouchDelegate(_onTouch);
            _trackIndicatorMaterial = null;
        }
    }
}
