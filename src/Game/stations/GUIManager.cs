/*
 * Turns touches into back-button presses and passes show requests on to the button and the dots.
 * Setup registers the touch delegate with SimplyTouch, Tick retries while that has not succeeded,
 * and Unsetup removes it. OnTouch works in two states told apart by _touch: while it is null a
 * press is awaited, otherwise that one touch is followed until its release.
 */
using System.Collections.Generic;
using Vandra.Engine;

namespace Vandra.Game
{
    /// <summary>
    /// The salon's on-screen parts: the back button (touch priority <see cref="STTouchPriority.gui"/>), the overlay and
    /// the station dots. A release on the back button leaves the salon through <see cref="Game.TransitionToMainMenu"/>.
    /// </summary>
    public sealed class GUIManager : MasterBehaviour
    {
        public UiAnimationCurveButton backButton;
        public OverlayTransition overlay;
        public DotManager dots;
        /// <summary>The touch on the back button.</summary>
        public STTouch _touch;
        /// <summary>
        /// Holds back touches until OnTouch sees the overlay faded in; with no overlay, the first
        /// call clears it.
        /// </summary>
        public bool _animatingIntroToSalon = true;

        /// <summary>
        /// Made once and kept, so adding and removing pass the same delegate.
        /// </summary>
        private SimplyTouch.OnTouchDelegate _onTouch;
        private SimplyTouch _registeredWith;

        /// <summary>Presses and releases of the back button so far (releases on it, releases off it).</summary>
        public int backPresses, backReleasesOn, backReleasesOff;

        public override void Setup()
        {
            _onTouch ??= OnTouch;
            Register();
        }

        private void Register()
        {
            var st = SimplyTouch.Instance;
            // Leaves _registeredWith null, which is what makes Tick try again.
            if (st == null) return;
            _registeredWith = st;
            st.AddTouchDelegate(_onTouch, STTouchPriority.gui);
        }

        public override void Tick()
        {
            if (_registeredWith == null && _onTouch != null) Register();
        }

        public override void Unsetup()
        {
            // The touch source may already be gone at teardown, so it is asked only while alive.
            if (_registeredWith != null && _onTouch != null && _registeredWith.IsAlive) _registeredWith.RemoveTouchDelegate(_onTouch);
            _registeredWith = null;
        }

        public void ShowBackButton() => backButton?.Appear();
        public void ShowDots() => dots?.StaticDotsAppear();
        public void ShowMovingDot() => dots?.MovingDotAppear();

        private static Camera GuiCamera => Game.Instance?.cameraManager?.guiCamera;

        public void OnTouch(List<STTouch> touches)
        {
            if (_animatingIntroToSalon) _animatingIntroToSalon = overlay != null && overlay.IsFadedIn();
            var game = Game.Instance;
            // Also returns before a held touch is looked at, so _touch keeps its value meanwhile.
            if (_animatingIntroToSalon || (game != null && game.changingScene)) return;
            if (backButton == null) return;
            var cam = GuiCamera;
            if (_touch == null)
            {
                var t = SimplyTouch.FilterTouch(touches, STTouchState.Press, false);
                if (t == null || !backButton.IsEnabled() || !backButton.InterestedInTouch(t, false, cam)) return;
                backButton.Press(true, true);
                backButton.TakeTouch(t);
                _touch = t;
                t.Used = true;
                backPresses++;
                return;
            }
            var held = _touch;
            bool on = backButton.InterestedInTouch(held, false, cam);
            // Every state but Release counts as still held; only the button's on/off look follows
            // the finger.
            if (held.State != STTouchState.Release)
            {
                backButton.UpdateOnButton(on);
                return;
            }
            // Cleared before the outcome is handled, so either way the next call waits for a new
            // press.
            _touch = null;
            if (on)
            {
                backReleasesOn++;
                backButton.Release(true);
                var music = game?.musicManager;
                if (music != null)
                {
                    music.StartFadeOut(1f);
                    music.RememberCurrentTrackPosition();
                }
                game?.TransitionToMainMenu();
            }
            else
            {
                // Sliding off before letting go cancels: backPresses and backReleasesOff each grow
                // by 1, and no transition starts.
                backReleasesOff++;
                backButton.ReleaseOutside(true);
            }
        }
    }
}
