using System.Numerics;
using Vandra.Content.Intro;
using Vandra.Engine;
using Xunit;

namespace Vandra.Game.Tests.Intro
{
    internal sealed class MenuStandIn : IStartScreenMenu
    {
        public bool atStartScreen { get; set; } = true;
        public bool atCharacterSelect { get; set; }
        public bool inTransition { get; set; }
        /// <summary>
        /// A count and not a flag, so that a second request for the buttons would show.
        /// </summary>
        public int guiShown;
        public void ShowStartScreenGUI() => guiShown++;
    }

    [Collection(ProcessState.Name)] // the level bookkeeping outlives runs
    public class LogoTests
    {
        private static (GameHarness h, Logo logo, Renderer overlay) Menu(MenuStandIn menu, int cameFrom)
        {
            // Must come before the harness is made. The builder then writes 1, and this value
            // becomes the level left behind, from which the logo chooses its start: 0 lights it
            // up, 2 goes straight to the glow.
            SharedGameState.loadedLevel = cameFrom;
            Logo logo = null; Renderer overlay = null;
            var h = new GameHarness(("menu", 1, _ =>
            {
                SharedGameState.loadedLevel = 1;
                logo = LogoKit.Add(null, Vector3.Zero, 2f, 0);
                logo.menu = menu;
                var o = new SceneObject("DepthOverlay");
                overlay = o.AddComponent<MeshRenderer>();
                logo.depthOverlayRenderer = overlay;
            }));
            // The harness has run the builder by now; otherwise logo and overlay would still be
            // null.
            return (h, logo, overlay);
        }

        [Fact]
        public void ComingFromTheIntroTheLogoLightsUpAndAsksForTheButtonsAtItsPoint()
        {
            var menu = new MenuStandIn();
            var (h, logo, _) = Menu(menu, 0);
            using (h)
            {
                h.Step();
                Assert.Equal(Logo.LightLogoState, logo.startState);
                Assert.True(logo.activation < 0.1f, "the logo starts dark");
                Assert.Equal(0, menu.guiShown);
                // Starts at 1 for the step already taken, so that frames / 60 is the time since
                // the scene began.
                int frames = 1;
                float brightest = 0f;
                while (menu.guiShown == 0 && frames < 300) { h.Step(); frames++; brightest = System.MathF.Max(brightest, logo.activation); }
                Assert.InRange(frames / 60f, LogoKit.GuiTime - 0.05f, LogoKit.GuiTime + 0.05f);
                Assert.Equal(1f, brightest, 2);
                // The glow follows the activation; once lit it settles into the idle glow and never asks again.
                h.Step(300);
                Assert.Equal(1, menu.guiShown);
                Assert.True(logo.animator.IsPlaying(Logo.LightIdleState));
                // The activation goes out in two ways, as the alpha of the material's colour and
                // as a float property, and both must agree with the logo's own value.
                Assert.Equal(logo.activation, logo.activationMaterial.color.a, 3);
                Assert.True(logo.activationMaterial.Properties.TryGetFloat(Logo.ActivationId, out float a) && a == logo.activation);
            }
        }

        [Fact]
        public void BackFromTheSalonTheLogoOnlyGlowsAndTheButtonsComeAtOnce()
        {
            var menu = new MenuStandIn();
            var (h, logo, _) = Menu(menu, 2);
            using (h)
            {
                h.Step();
                Assert.Equal(Logo.LightIdleState, logo.startState);
                // One step is enough here, with no wait for the point in the lighting animation.
                Assert.Equal(1, menu.guiShown);
                Assert.True(logo.activation > 0.5f);
            }
        }

        /// <summary>
        /// Outside a transition the overlay follows the screen: on at the start screen, off at the
        /// character select. During a transition the flags tell which screen is being left: leaving
        /// the character select turns it on, leaving the start screen does not touch it.
        /// </summary>
        [Theory]
        // start screen, character select, in transition, shown before → shown after
        [InlineData(true, false, false, false, true)]
        [InlineData(false, true, false, true, false)]
        [InlineData(false, true, true, false, true)]   // leaving the character select: shown
        [InlineData(true, false, true, false, false)]  // leaving the start screen: left as it was
        [InlineData(true, false, true, true, true)]
        public void TheDepthOverlayShowsWhileTheStartScreenDoes(bool start, bool select, bool transition, bool before, bool after)
        {
            var menu = new MenuStandIn();
            var (h, _, overlay) = Menu(menu, 0);
            using (h)
            {
                h.Step();
                menu.atStartScreen = start; menu.atCharacterSelect = select; menu.inTransition = transition;
                // Set after the first step, so that the logo's first update cannot overwrite the
                // starting value on which the "left as it was" rows depend.
                overlay.enabled = before;
                h.Step();
                Assert.Equal(after, overlay.enabled);
            }
        }
    }
}
