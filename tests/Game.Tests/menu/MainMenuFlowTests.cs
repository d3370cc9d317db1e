using System.Numerics;
using Vandra.Content;
using Vandra.Engine;
using Xunit;

namespace Vandra.Game.Tests
{
    /// <summary>Where the menu opens, its timed transitions, the buttons and the back key.</summary>
    [Collection(ProcessState.Name)]
    public class MainMenuFlowTests
    {
        [Theory]
        [InlineData(GameScenes.Intro, MainMenuManager.LocationType.StartScreen)]
        [InlineData(GameScenes.Salon, MainMenuManager.LocationType.CharacterSelect)]
        public void TheMenuOpensOnTheStartScreenFromTheIntroAndAtTheTableFromTheSalon(int cameFrom, MainMenuManager.LocationType expected)
        {
            using var f = new MenuFixture(cameFrom);
            f.Step(3);
            var menu = f.Menu;
            Assert.Equal(expected, menu.Location);
            Assert.False(menu.IsInTransition());
            var overlay = f.Gui.overlay;
            // white from the intro, black back from the salon; it lifts at once
            Assert.Equal(cameFrom == GameScenes.Intro ? Color.white : Color.black, overlay.color);
            Assert.True(overlay.progress < 1f);
            bool table = expected == MainMenuManager.LocationType.CharacterSelect;
            Assert.Equal(table, f.Gui.backButton.IsEnabled());
            Assert.Equal(table, f.Gui.randomButton.ccCollider.enabled);
            // the camera stands at its place's end of the path
            Assert.Equal(table ? 1f : 0f, menu.cameraMovement.MoveTime);
            f.Seconds(1.2f);
            Assert.False(overlay.IsFadedIn());
            // the start button comes through the title logo on the start screen (its own tests); the table has none
            if (table) Assert.False(f.Gui.startButton.IsEnabled());
        }

        [Fact]
        public void PlaceTransitionsTakeOneSecondAndShowTheButtonsOfWhereTheyEnd()
        {
            using var f = new MenuFixture();
            f.StepUntil(() => f.Gui.startButton.IsEnabled());
            var menu = f.Menu;
            float start = Time.time;
            menu.GotoCharacterSelect();
            Assert.Equal(MainMenuManager.TransitionType.CharacterSelect, menu.Transition);
            Assert.Equal(1, f.Gui.startScreenGUIRemoved);
            f.StepUntil(() => Time.time - start >= 0.95f);
            Assert.True(menu.IsInTransition());
            Assert.True(menu.IsInStartScreen());
            Assert.False(f.Gui.backButton.IsEnabled());
            f.StepUntil(() => Time.time - start >= 1.02f);
            Assert.False(menu.IsInTransition());
            Assert.Equal(MainMenuManager.LocationType.CharacterSelect, menu.Location);
            Assert.True(f.Gui.backButton.IsEnabled() && f.Gui.randomButton.ccCollider.enabled);
            Assert.Equal(1f, menu.cameraMovement.MoveTime);

            // the back key: back to the start screen, the back button removed, the start button shown at the end
            int shown = f.Gui.startScreenGUIShown;
            f.H.Tap(KeyCode.Escape);
            Assert.Equal(MainMenuManager.TransitionType.StartScreen, menu.Transition);
            Assert.Equal(UiButtonMode.Remove, f.Gui.backButton.Mode);
            start = Time.time;
            f.StepUntil(() => Time.time - start >= 1.02f);
            Assert.True(menu.IsInStartScreen());
            Assert.Equal(shown + 1, f.Gui.startScreenGUIShown);
            Assert.Equal(0f, menu.cameraMovement.MoveTime);

            // on the start screen the back key quits
            f.Step();
            f.H.Tap(KeyCode.Escape);
            Assert.True(f.H.Runtime.QuitRequested);
        }

        [Fact]
        public void TheBackKeyIsIgnoredWhileTheOverlayCoversAndDuringATransition()
        {
            using var f = new MenuFixture(GameScenes.Salon);
            f.Step(3);
            Assert.True(f.Gui.overlay.IsFadedIn());
            f.H.Tap(KeyCode.Escape);
            Assert.False(f.Menu.IsInTransition());
            Assert.False(f.Menu.IsInStartScreen());
            f.StepUntil(() => !f.Gui.overlay.IsFadedIn());
            f.H.Tap(KeyCode.Escape);
            Assert.Equal(MainMenuManager.TransitionType.StartScreen, f.Menu.Transition);
            f.Step(5);
            f.H.Tap(KeyCode.Escape); // mid-transition: nothing
            Assert.Equal(MainMenuManager.TransitionType.StartScreen, f.Menu.Transition);
            Assert.False(f.H.Runtime.QuitRequested);
        }

        [Fact]
        public void TheStartButtonAndThePolaroidStackStartOnlyWhenLiftedOnThem()
        {
            using var f = new MenuFixture();
            f.StepUntil(() => f.Gui.startButton.IsEnabled() && f.Gui.startButton.Mode == UiButtonMode.None);
            var start = f.GuiPoint(f.Gui.startButton.transform);
            // pressed, slid off and lifted: still the start screen
            f.Hold(start);
            Assert.True(f.Gui.startButton.IsPressed());
            f.Hold(start + new Vector2(0f, 250f));
            Assert.False(f.Gui.startButton.onButton);
            f.Lift();
            f.Step(70);
            Assert.True(f.Menu.IsInStartScreen());
            Assert.False(f.Menu.IsInTransition());

            // the parental lock being up, a lift on the button does not count
            MainMenuGUIManager.parentalLockVisible = true;
            try
            {
                f.Tap(start);
                f.Step(5);
                Assert.False(f.Menu.IsInTransition());
            }
            finally { MainMenuGUIManager.parentalLockVisible = false; }

            // the stack of polaroids starts as the button does
            f.Tap(f.GuiPoint(f.Gui.polaroidsButton.transform));
            Assert.Equal(MainMenuManager.TransitionType.CharacterSelect, f.Menu.Transition);
        }

        [Fact]
        public void TheBackButtonGoesBackToTheStartScreen()
        {
            using var f = new MenuFixture(GameScenes.Salon);
            f.StepUntil(() => !f.Gui.overlay.IsFadedIn() && f.Gui.backButton.Mode == UiButtonMode.None);
            f.Tap(f.GuiPoint(f.Gui.backButton.transform));
            Assert.Equal(MainMenuManager.TransitionType.StartScreen, f.Menu.Transition);
            f.Seconds(1.1f);
            Assert.True(f.Menu.IsInStartScreen());
            Assert.True(f.Gui.startButton.IsEnabled());
        }
    }
}
