/*
 * Plays the salon's opening as a timeline measured from one start time. Setup finds the managers
 * and the pan curve and hides the character; LateSetup then calls PlayEnter, which stamps the
 * time, clears the step flags and takes the camera's current pose as the end of the pan. From
 * there Tick does the work: it poses the camera from the curve, fires each step once when its time
 * has come, and switches itself off after _introDuration.
 */
using System;
using System.Numerics;
using Vandra.Engine;

namespace Vandra.Game
{
    /// <summary>
    /// The salon's entrance: the camera pans in from one station distance away, the overlay fades out, the back
    /// button, the moving dot and the station dots appear, the character slides in, and 1.5 s after the start the
    /// salon is entered and the current station starts. A sub-component of the salon root.
    /// </summary>
    [Serializable]
    public sealed class SalonEnterManager : SubComponent
    {
        public CharacterManager _characterManager;
        public StationManager _stationManager;
        public CameraManager _cameraManager;
        public bool _animatingEnter;
        /// <summary>Game time at which the entrance began.</summary>
        public float _introAnimationTime;
        public Curve _introCameraAnimation;
        public Vector3 _cameraEndPosition, _cameraStartPosition;
        public Quaternion _cameraStartRotation = Quaternion.Identity, _cameraEndRotation = Quaternion.Identity;
        /// <summary>
        /// Seconds until Tick stops. Keep it above the step times below: a step still waiting when
        /// the entrance ends does not fire.
        /// </summary>
        public float _introDuration = 4f;
        public float _cameraFadeOutTime = 0.05f;
        public float _showBackButtonTime = 0.1f;
        public float _showMovingDotTime = 0.15f;
        public float _showDotsTime = 0.25f;
        public float _characterEnterTime = 1f;
        public float _enableStationsTime = 1.5f;

        /// <summary>
        /// One latch per step, set as the step fires so that later frames skip it; PlayEnter clears
        /// them together.
        /// </summary>
        private bool _fadedOut, _shownBack, _shownMovingDot, _shownDots, _shownCharacter, _enabledStations;

        /// <summary>The steps of the entrance in the order they happened (for the tests and the statistics).</summary>
        public enum Step { OverlayFadeOut, MovingDot, Dots, BackButton, Character, Stations, End }
        /// <summary>Called as each step happens, with the entrance time.</summary>
        public event Action<Step, float> stepDone;

        public bool animatingEnter => _animatingEnter;

        public override void Setup()
        {
            var game = master as Game;
            _characterManager = game?.characterManager;
            _stationManager = game?.stationManager;
            _cameraManager = game?.cameraManager;
            _introCameraAnimation = AnimationCurveManager.Instance?.enterSalonCameraPan;
            // The fallback rises from 0 at 0 s to 1 at 1.6 s, so the pan lands just after the
            // stations start at 1.5 s.
            if (_introCameraAnimation == null || _introCameraAnimation.length == 0) _introCameraAnimation = Curve.EaseInOut(0f, 0f, 1.6f, 1f);
            // Hidden only when there are stations: without them PlayEnter returns early and the
            // Character step would not bring the character back.
            if (_stationManager != null && _stationManager.stations != null && _stationManager.stations.Length > 0)
                _characterManager?.characterInstance?.HideCharacter();
        }

        public override void LateSetup() => PlayEnter();

        public void PlayEnter()
        {
            // The entrance is the row's: a scene on the salon root without stations (a lab) has none.
            if (_stationManager == null || _stationManager.stations == null || _stationManager.stations.Length == 0) return;
            // Set before the camera check, so without a camera the timed steps still run and only
            // the pan is missing.
            _animatingEnter = true;
            _introAnimationTime = Game.time;
            _fadedOut = _shownBack = _shownMovingDot = _shownDots = _shownCharacter = _enabledStations = false;
            var cam = _cameraManager?.mainCamera;
            if (cam == null) return;
            var t = cam.transform;
            // The camera must already stand at its resting pose here, including the one
            // StationDragging.Setup gives it on extra-tall screens.
            _cameraEndPosition = t.localPosition;
            _cameraEndRotation = t.localRotation;
            float d = _stationManager?.stationDragging?.interStationDistance ?? 0f;
            _cameraStartPosition = _cameraEndPosition + new Vector3(d, 0f, 0f);
            // Multiplying on the right turns the camera about its own up axis, by a random angle
            // from -5 to -1.
            _cameraStartRotation = _cameraEndRotation * Quat.AngleAxis(Rand.Range(-5f, -1f), Vec.Up);
        }

        public override void Tick()
        {
            if (!_animatingEnter) return;
            float t = Game.time - _introAnimationTime;
            float a = _introCameraAnimation.Evaluate(t);
            var cam = _cameraManager?.mainCamera;
            if (cam != null)
            {
                // With a station distance of 10 and a = 0.25 the camera stands 7.5 in x from its
                // end position.
                cam.transform.localPosition = _cameraStartPosition + (_cameraEndPosition - _cameraStartPosition) * a;
                cam.transform.localRotation = Quaternion.Normalize(Quaternion.Slerp(_cameraStartRotation, _cameraEndRotation, a));
            }
            var gui = (master as Game)?.guiManager;
            if (!_fadedOut && t >= _cameraFadeOutTime)
            {
                _fadedOut = true;
                var overlay = gui?.overlay ?? (master as Game)?.overlay;
                overlay?.FadeOut(null);
                stepDone?.Invoke(Step.OverlayFadeOut, t);
            }
            if (!_shownMovingDot && t >= _showMovingDotTime)
            {
                _shownMovingDot = true;
                gui?.ShowMovingDot();
                stepDone?.Invoke(Step.MovingDot, t);
            }
            // Runs every frame, even before the dots are shown; the weight falls from 1 to 0 as
            // the pan completes.
            gui?.dots?.SetCameraWeight(1f - a);
            if (!_shownDots && t >= _showDotsTime)
            {
                _shownDots = true;
                gui?.ShowDots();
                stepDone?.Invoke(Step.Dots, t);
            }
            // Due before the moving dot (0.1 against 0.15) but tested after the dots, so one long
            // first frame reports MovingDot, Dots, BackButton.
            if (!_shownBack && t >= _showBackButtonTime)
            {
                _shownBack = true;
                gui?.ShowBackButton();
                stepDone?.Invoke(Step.BackButton, t);
            }
            if (!_shownCharacter && t >= _characterEnterTime)
            {
                _shownCharacter = true;
                _characterManager?.characterInstance?.ShowCharacter();
                stepDone?.Invoke(Step.Character, t);
            }
            if (!_enabledStations && t >= _enableStationsTime)
            {
                _enabledStations = true;
                _stationManager?.EnterSalon();
                stepDone?.Invoke(Step.Stations, t);
            }
            if (t > _introDuration)
            {
                _animatingEnter = false;
                gui?.dots?.SetCameraWeight(0f);
                stepDone?.Invoke(Step.End, t);
            }
        }
    }
}
