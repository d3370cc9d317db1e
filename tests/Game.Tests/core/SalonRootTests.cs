/*
 * Drives whole scenes through a GameHarness to check how the salon's Game root opens, leaves for
 * the menu and publishes its time, and how SharedGameState keeps levels, tools and defaults. Most
 * scene tests wait until the overlay has lifted, press Escape, then step long enough for the fade
 * and the load before they read the active scene. The shared state and the load mode are static,
 * so tests reset them before building a harness.
 */
using Vandra.Content;
using Vandra.Labs;
using Vandra.Engine;
using Xunit;

namespace Vandra.Game.Tests
{
    /// <summary>
    /// Tests of one xUnit collection do not run in parallel with each other, which these need
    /// because they write static state.
    /// </summary>
    [Collection(ProcessState.Name)]
    public class SalonRootTests
    {
        private static GameHarness Salon()
        {
            // Reset before the harness exists, so that the salon starts from fresh shared state
            // and an asynchronous load, whatever ran earlier.
            SharedGameState.ResetForTests();
            Game.LoadLevelSynchronously = false;
            return new GameHarness(GameScenes.CreateRegistry(), "salon");
        }

        /// <summary>The salon opens behind its overlay, and the back key waits until the overlay is gone.</summary>
        private static void StepUntilUncovered(GameHarness h)
        {
            // Ends early when the overlay has lifted or when there is no Game or overlay; the
            // limit of 120 frames keeps a stuck overlay from hanging the test, and the assertion
            // then reports it.
            for (int i = 0; i < 120 && (Game.Instance?.overlay?.IsFadedIn() ?? false); i++) h.Step();
            Assert.False(Game.Instance.overlay.IsFadedIn());
        }

        /// <summary>Frames of the overlay's fade-in (0.5 s) and an asynchronous load.</summary>
        private const int FadeAndLoadFrames = 45;

        [Fact]
        public void BackKeyLeavesTheSalonOnceAndLandsInTheMenu()
        {
            using var h = Salon();
            h.Step(3);
            var game = Game.Instance;
            Assert.NotNull(game);
            StepUntilUncovered(h);
            int started = 0;
            // Counts departures: two Escape taps and one direct call must raise the event once
            // between them.
            game.transitionStarted += () => started++;
            h.Tap(KeyCode.Escape);
            Assert.True(game.changingScene);
            h.Tap(KeyCode.Escape); // a second press while leaving is ignored
            game.TransitionToMainMenu();
            Assert.Equal(1, started);
            h.Step(FadeAndLoadFrames);
            Assert.Equal("menu", SceneManager.GetActiveScene().name);
            Assert.Null(Game.Instance); // only the salon has a Game root
            // Leaving the salon, level 2, for the menu, level 1, moves the old value into
            // previousLoadedLevel.
            Assert.Equal(1, SharedGameState.loadedLevel);
            Assert.Equal(2, SharedGameState.previousLoadedLevel);
        }

        [Fact]
        public void AReturnWhoseSceneIsMissingLeavesTheSalonPlayingAndCanBeTriedAgain()
        {
            SharedGameState.ResetForTests();
            Game.LoadLevelSynchronously = false;
            // Built by hand rather than through Salon(), because the registry must lack the menu
            // until later in the test. The added SimplyTouch shows whether input is still running
            // after the failed departure.
            var registry = new SceneRegistry();
            registry.Add("salon", GameScenes.Salon, s => { GameScenes.BuildSalon(s); new SceneObject("Touch").AddComponent<SimplyTouch>(); });
            using var h = new GameHarness(registry, "salon");
            h.Step(5);
            var game = Game.Instance;
            Assert.True(SimplyTouch.Instance.IsRunning);
            StepUntilUncovered(h);
            // The counter may already hold earlier warnings, so the test looks for growth and not
            // for a fixed number.
            int warnings = Log.WarningCount;
            h.Tap(KeyCode.Escape);
            h.Step(FadeAndLoadFrames);
            Assert.True(Log.WarningCount > warnings);
            Assert.Equal("salon", SceneManager.GetActiveScene().name);
            // The flag has to be cleared after the failed load; while it is set, further back
            // presses are ignored and the retry below could not start.
            Assert.False(game.changingScene);
            Assert.True(SimplyTouch.Instance.IsRunning);
            // Once the menu is there, the back key leaves.
            registry.Add("menu", GameScenes.MainMenu, GameScenes.BuildMenu);
            StepUntilUncovered(h); // the overlay lifted again when the load was called off
            h.Tap(KeyCode.Escape);
            h.Step(FadeAndLoadFrames);
            Assert.Equal("menu", SceneManager.GetActiveScene().name);
        }

        [Fact]
        public void TheLoadIsSynchronousWhenTheDeviceAsksForIt()
        {
            using var h = Salon();
            h.Step(3);
            StepUntilUncovered(h);
            // Set after the salon has opened, so it affects just the departure. The finally block
            // restores it even when an assertion fails, since the static value outlives this test.
            Game.LoadLevelSynchronously = true;
            try
            {
                // Held in a local so the loop watches the same overlay throughout the transition.
                var overlay = Game.Instance.overlay;
                Game.Instance.TransitionToMainMenu();
                for (int i = 0; i < 60 && overlay.progress != 1f; i++) h.Step(); // the fade-in ends (alpha exactly 1) and loads the menu
                Assert.Equal("salon", SceneManager.GetActiveScene().name);
                h.Step(); // a synchronous load switches at the start of the next frame
                Assert.Equal("menu", SceneManager.GetActiveScene().name);
            }
            finally { Game.LoadLevelSynchronously = false; }
        }

        [Fact]
        public void TimeValuesArePublishedAtTheStartOfEachTick()
        {
            using var h = Salon();
            // A frame length passed explicitly, so the published delta can be compared with a
            // known number.
            h.Step(5, 0.02f);
            Assert.Equal(0.02f, Game.deltaTime, 5);
            Assert.Equal(Time.time, Game.time, 5);
        }

        [Fact]
        public void LoadedLevelKeepsThePreviousValueOnlyOnChange()
        {
            SharedGameState.ResetForTests();
            SharedGameState.loadedLevel = 1;
            SharedGameState.loadedLevel = 2;
            Assert.Equal(1, SharedGameState.previousLoadedLevel);
            // Assigning 2 again must leave the previous value at 1; copying on every assignment
            // would turn it into 2.
            SharedGameState.loadedLevel = 2;
            Assert.Equal(1, SharedGameState.previousLoadedLevel);
        }

        [Fact]
        public void FirstUseOfTheSharedStateSetsTheFrameRateAndDefaults()
        {
            SharedGameState.ResetForTests();
            // A value other than 60, set after the reset, so the 60 read below must come from the
            // first access to Instance.
            Application.targetFrameRate = -1;
            var s = SharedGameState.Instance;
            Assert.Equal(60, Application.targetFrameRate);
            Assert.Same(s, SharedGameState.Instance);
            Assert.Equal(ActiveTool.kComb, s.activeTool);
            Assert.Equal(15, s.numberOfCutoffs);
            Assert.Equal(18, SharedGameState.numberOfPointsPerHair);
            Assert.Equal("Anton", s.currentModel);
            // Starts at a tool that is neither the old nor the new one, so kComb can come only
            // from the event, which passes the tool being left.
            ActiveTool previous = ActiveTool.kNoTool;
            s.changedActiveTool += p => previous = p;
            s.activeTool = ActiveTool.kCut;
            Assert.Equal(ActiveTool.kComb, previous);
            s.setCharacterName("Mira");
            Assert.Equal("Mira", s.currentModel);
            Assert.Equal("Mira", s.currentCharacterName);
            // A second instance does not replace the first.
            new SharedGameState();
            Assert.Same(s, SharedGameState.Instance);
        }

        [Fact]
        public void TheAppGoesFromIntroToMenuToSalonAndBack()
        {
            SharedGameState.ResetForTests();
            using var h = new GameHarness(GameScenes.CreateRegistry(), "intro");
            // 200 frames of 1/60 s are about 3.3 s of scene time; the loop towards the salon below
            // allows up to 15 s.
            h.Step(200, 1f / 60f); // the intro moves on by itself
            Assert.Equal("menu", SceneManager.GetActiveScene().name);
            // the menu's headless demo presses Start, shuffles and picks a card, and the pick walks into the salon
            for (int i = 0; i < 900 && SceneManager.GetActiveScene().name != "salon"; i++) h.Step(1, 1f / 60f);
            Assert.Equal("salon", SceneManager.GetActiveScene().name);
            Assert.NotNull(Game.Instance);
            h.Step(3);
            StepUntilUncovered(h);
            h.Tap(KeyCode.Escape);
            h.Step(FadeAndLoadFrames);
            Assert.Equal("menu", SceneManager.GetActiveScene().name);
            h.Step(3);
            // Coming back from the salon, the menu shows the character selection.
            Assert.Equal(MainMenuManager.LocationType.CharacterSelect, MainMenuManager.Instance.Location);
        }
    }
}
