using System;
using Vandra.Content;
using Vandra.Content.Intro;
using Vandra.Engine;
using Xunit;

namespace Vandra.Game.Tests
{
    /// <summary>The title logo on the real menu's start screen: how it lights, and the start button it brings.</summary>
    [Collection(ProcessState.Name)]
    public class MenuLogoTests
    {
        private static Logo FindLogo()
        {
            var logo = SceneObject.Find("Logo")?.GetComponent<Logo>();
            Assert.NotNull(logo);
            return logo;
        }

        [Fact]
        public void FromTheIntroTheLogoLightsUpAndTheStartButtonComesThroughIt()
        {
            using var f = new MenuFixture(GameScenes.Intro);
            var logo = FindLogo();
            Assert.Equal(Logo.LightLogoState, logo.startState);
            Assert.Same(f.Menu, logo.menu);
            Assert.True(f.Menu.logoShowsStartScreenGUI);
            var light = logo.depthOverlayRenderer;
            Assert.NotNull(light);
            Assert.True(light.enabled, "the logo's light on the wall shows with the start screen");

            // dark at first, then it lights up fully; the start button waits for the logo's point (not the menu's own second)
            Assert.True(logo.activation < 0.1f, $"the logo starts dark, not at {logo.activation}");
            float opened = Time.time, brightest = 0f;
            while (!f.Gui.startButton.IsEnabled() && Time.time - opened < 3f)
            {
                f.Step();
                brightest = MathF.Max(brightest, logo.activation);
            }
            float waited = Time.time - opened;
            Assert.True(f.Gui.startButton.IsEnabled(), "no start button");
            Assert.True(logo.guiAppeared);
            Assert.InRange(waited, LogoKit.GuiTime - 0.15f, LogoKit.GuiTime + 0.05f);
            Assert.Equal(1f, brightest, 2);
            Assert.Equal(1, f.Gui.startScreenGUIShown);
            f.Seconds(2f);
            Assert.True(logo.animator.IsPlaying(Logo.LightIdleState), "once lit the logo settles into its glow");
            Assert.Equal(1, f.Gui.startScreenGUIShown);

            // at the table the wall light is off
            f.GoToTable();
            f.Step();
            Assert.False(light.enabled);
        }

        [Fact]
        public void BackFromTheSalonTheLogoOnlyGlowsAndTheStartButtonWaitsForTheStartScreen()
        {
            using var f = new MenuFixture(GameScenes.Salon);
            var logo = FindLogo();
            Assert.Equal(Logo.LightIdleState, logo.startState);
            Assert.True(logo.activation > 0.5f, $"the logo glows at once, not at {logo.activation}");
            f.Seconds(1.5f);
            // the logo asked at once, but the table has no start button; the wall light is off
            Assert.True(logo.guiAppeared);
            Assert.False(f.Gui.startButton.IsEnabled());
            Assert.Equal(0, f.Gui.startScreenGUIShown);
            Assert.False(logo.depthOverlayRenderer.enabled);

            // back to the start screen: the light comes on as the camera turns, the button at the end of the turn
            f.Menu.GotoStartScreen(false);
            f.Step();
            Assert.True(logo.depthOverlayRenderer.enabled);
            Assert.True(f.StepUntil(() => !f.Menu.IsInTransition(), 90));
            f.Step();
            Assert.True(f.Gui.startButton.IsEnabled());
            Assert.Equal(1, f.Gui.startScreenGUIShown);
            Assert.True(logo.activation > 0.5f && logo.animator.IsPlaying(Logo.LightIdleState));
        }
    }
}
