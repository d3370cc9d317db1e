using System.Collections.Generic;
using Vandra.Engine;

namespace Vandra.Game
{
    /// <summary>
    /// The main menu's buttons: the start button and the polaroid stack (a second start button) on the start screen,
    /// the back and shuffle buttons on the character select; and the overlay and stencil overlay of the scene changes.
    /// </summary>
    public class MainMenuGUIManager : MasterBehaviour
    {
        public Camera guiCamera;
        public UiAnimationCurveButton startButton;
        public UiAnimationCurveButton backButton;
        /// <summary>The stack of polaroids on the start screen, which starts like the start button.</summary>
        public Collider polaroidsButton;
        /// <summary>Throws in a new set of cards.</summary>
        public UiAnimationCurveRotationButton randomButton;
        public OverlayTransition overlay;
        public StencilOverlay stencilOverlay;

        public STTouch _touch;
        public Collider _touchDownButtonCollider;
        public MainMenuManager _mainMenuManager;

        /// <summary>Whether the parental lock is up (setting it holds the start screen's buttons as a lock does).</summary>
        public static bool parentalLockVisible { get => _heldAsLocked || VandraQuesk.ParentalLock.visible; set => _heldAsLocked = value; }
        private static bool _heldAsLocked;

        /// <summary>How often each start-screen GUI call came (for the tests).</summary>
        public int startScreenGUIShown, startScreenGUIRemoved;

        private SimplyTouch.OnTouchDelegate _onTouch;
        private SimplyTouch _registeredWith;

        public override void Setup()
        {
            _mainMenuManager = MainMenuManager.Instance;
            _onTouch ??= OnTouch;
            Register();
        }

        public override void LateSetup() => Register();

        private void Register()
        {
            if (_registeredWith != null) return;
            _registeredWith = SimplyTouch.Instance;
            _registeredWith?.AddTouchDelegate(_onTouch, STTouchPriority.gui);
        }

        public override void Unsetup()
        {
            if (_registeredWith != null && _onTouch != null) _registeredWith.RemoveTouchDelegate(_onTouch);
            _registeredWith = null;
        }

        private MainMenuManager Menu => _mainMenuManager ??= MainMenuManager.Instance;

        public void OnTouch(List<STTouch> touches)
        {
            var menu = Menu;
            if (menu == null || menu.IsInTransition()) return;
            bool start = menu.IsInStartScreen();
            if (_touch == null)
            {
                if (AnyPressed()) return;
                var t = SimplyTouch.FilterTouch(touches, STTouchState.Press, false);
                if (t == null) return;
                if (start)
                {
                    if (startButton == null || !startButton.IsEnabled()) return;
                    if (PolaroidButtonInterestedInTouch(t)) _touchDownButtonCollider = polaroidsButton;
                    else if (startButton.InterestedInTouch(t, false, guiCamera)) _touchDownButtonCollider = startButton.ccCollider;
                    else return;
                    startButton.Press(true, true);
                    startButton.TakeTouch(t);
                }
                else if (randomButton != null && randomButton.ccCollider != null && randomButton.ccCollider.enabled && randomButton.InterestedInTouch(t, false, guiCamera))
                {
                    _touchDownButtonCollider = randomButton.ccCollider;
                    randomButton.Press(true, true);
                    randomButton.TakeTouch(t);
                }
                else if (backButton != null && backButton.IsEnabled() && backButton.InterestedInTouch(t, false, guiCamera))
                {
                    _touchDownButtonCollider = backButton.ccCollider;
                    backButton.Press(true, true);
                    backButton.TakeTouch(t);
                }
                else return;
                _touch = t;
                t.Used = true;
                return;
            }

            var touch = _touch;
            var pressed = _touchDownButtonCollider;
            bool released = touch.State == STTouchState.Release;
            // A release is forgotten before its button acts: the action may release every touch (and call back here).
            if (released) { _touch = null; _touchDownButtonCollider = null; }
            if (start)
            {
                bool on = !parentalLockVisible && startButton != null
                    && ((pressed == startButton.ccCollider && startButton.InterestedInTouch(touch, false, guiCamera))
                        || (pressed == polaroidsButton && PolaroidButtonInterestedInTouch(touch)));
                if (!released) { startButton?.UpdateOnButton(on); return; }
                if (on)
                {
                    startButton.Release(true);
                    menu.GotoCharacterSelect();
                }
                else startButton?.ReleaseOutside(true);
            }
            else if (randomButton != null && pressed == randomButton.ccCollider)
            {
                bool on = randomButton.InterestedInTouch(touch, false, guiCamera);
                if (!released) { randomButton.UpdateOnButton(on); return; }
                if (on)
                {
                    randomButton.Release(true);
                    menu.characterLoader?.ThrowInCards();
                }
                else randomButton.ReleaseOutside(true);
            }
            else if (backButton != null && pressed == backButton.ccCollider)
            {
                bool on = backButton.InterestedInTouch(touch, false, guiCamera);
                if (!released) { backButton.UpdateOnButton(on); return; }
                if (on)
                {
                    backButton.Release(true);
                    menu.GotoStartScreen(false);
                }
                else backButton.ReleaseOutside(true);
            }
        }

        private bool AnyPressed()
            => (startButton != null && startButton.IsPressed()) || (backButton != null && backButton.IsPressed()) || (randomButton != null && randomButton.IsPressed());

        /// <summary>The touch's ray through the GUI camera hits the polaroid stack within 10 units.</summary>
        public bool PolaroidButtonInterestedInTouch(STTouch touch)
        {
            if (polaroidsButton == null || touch == null) return false;
            var cam = guiCamera ?? Camera.main;
            return polaroidsButton.Raycast(touch.ToRay(cam), out _, 10f);
        }

        /// <summary>The start button appears and the services tiles are shown.</summary>
        public void AppearStartScreenGUI()
        {
            startButton?.Appear();
            startScreenGUIShown++;
            VandraQuesk.Facade.ShowGUI(true, false);
        }

        public void RemoveStartScreenGUI()
        {
            startScreenGUIRemoved++;
            VandraQuesk.Facade.HideGUI(true);
        }

        public void AppearCharacterSelectGUI()
        {
            backButton?.Appear();
            randomButton?.Appear();
        }

        public void RemoveCharacterSelectGUI()
        {
            if (backButton != null && backButton.IsEnabled()) backButton.Remove();
            if (randomButton != null && randomButton.ccCollider != null && randomButton.ccCollider.enabled) randomButton.Remove();
        }

        /// <summary>Forgets a held button touch (the touches were all released).</summary>
        public void ForgetTouch()
        {
            _touch = null;
            _touchDownButtonCollider = null;
        }
    }
}
