/*
 * Loads the real salon scene in the harness and checks how it opens, closes and fits the window.
 * Salon resets the shared game state before it creates the harness, so no test starts with what
 * another left behind. One test follows the Escape key through the opening fade, the closing fade
 * and the change to the menu; the other resizes the window and reads the anchors' places through
 * the GUI camera.
 */
using System.Numerics;
using Vandra.Content;
using Vandra.Engine;
using Xunit;

namespace Vandra.Game.Tests.Presentation
{
    /// <summary>
    /// The tests use static game state, and xUnit doesn't run tests of one collection side by side.
    /// </summary>
    [Collection(ProcessState.Name)]
    public class SalonPresentationTests
    {
        private static GameHarness Salon()
        {
            SharedGameState.ResetForTests();
            Game.LoadLevelSynchronously = false;
            return new GameHarness(GameScenes.CreateRegistry(), "salon");
        }

        [Fact]
        public void TheBackKeyWaitsForTheOpeningFadeAndTheMenuLoadsWhenTheClosingFadeEnds()
        {
            using var h = Salon();
            var game = Game.Instance;
            Assert.NotNull(game.overlay);
            Assert.True(game.overlay.IsFadedIn()); // the salon opens covered
            h.Step(3);
            int started = 0;
            game.transitionStarted += () => started++;
            h.Tap(KeyCode.Escape); // while the overlay fades out: ignored
            Assert.False(game.changingScene);
            // The loop gives up after 60 frames; the check after it then fails instead of the test
            // hanging.
            for (int i = 0; i < 60 && game.overlay.IsFadedIn(); i++) h.Step();
            Assert.False(game.overlay.IsFadedIn());

            h.Tap(KeyCode.Escape);
            Assert.True(game.changingScene);
            Assert.Equal(1, started);
            Assert.True(game.overlay.IsFading());
            h.Step(25); // still fading in: the salon stays
            Assert.Equal("salon", SceneManager.GetActiveScene().name);
            // The fade is nearly over here, which shows that the scene change waits for its very
            // end.
            Assert.True(game.overlay.progress > 0.8f);
            h.Step(20); // the fade ends, the menu loads
            Assert.Equal("menu", SceneManager.GetActiveScene().name);
        }

        [Fact]
        public void TheSalonsAspectAndAnchorsFollowTheWindow()
        {
            using var h = Salon();
            var game = Game.Instance;
            Assert.NotNull(game.cameraManager.mainCamera);
            Assert.NotNull(game.cameraManager.guiCamera);
            Assert.Same(game.aspectManager, ScreenAspectManager.Current);
            var back = SceneObject.Find("BackButtonAnchor").GetComponent<ViewportAnchor3D>();
            var dots = SceneObject.Find("StationDotsAnchor").GetComponent<ViewportAnchor3D>();
            var gui = game.cameraManager.guiCamera;
            foreach (var (w, hgt, multiplier) in new[] { (1024, 768, 1f), (1280, 800, 1f), (1280, 720, 1.11f), (1680, 720, 1.11f) })
            {
                h.Input.Width = w; h.Input.Height = hgt;
                h.Step();
                Assert.Equal(multiplier, game.aspectManager.GetTotalViewportWidthMultiplier(), 3);
                // The back button's place stays in the top-left corner and the dots' at the bottom centre, on screen.
                Vector3 b = gui.WorldToScreenPoint(back.transform.position), d = gui.WorldToScreenPoint(dots.transform.position);
                // The limits grow with the window and y counts upwards: at 1280 by 720 the button
                // must lie between 20 and 192 in x and between 540 and 700 in y.
                Assert.InRange(b.X, 20f, 0.15f * w);
                Assert.InRange(b.Y, hgt - 0.25f * hgt, hgt - 20f);
                Assert.Equal(w * 0.5f, d.X, 1);
                Assert.InRange(d.Y, 20f, 0.2f * hgt);
            }
        }
    }
}
