using System;
using Vandra.Content;
using Vandra.Content.Menu;
using Vandra.Engine;
using Xunit;

namespace Vandra.Game.Tests
{
    /// <summary>The menu's headless demo: the whole way into the salon and back, and a round at the table that allocates nothing.</summary>
    [Collection(ProcessState.Name)]
    public class MenuDemoTests
    {
        [Fact]
        public void TheDemoPicksWalksIntoTheSalonComesBackAndThenPlaysRoundsThatAllocateNothing()
        {
            SharedGameState.ResetForTests();
            Game.LoadLevelSynchronously = false;
            using var h = new GameHarness(GameScenes.CreateRegistry(), "menu");
            bool sawSalon = false;
            for (int i = 0; i < 1560; i++)
            {
                h.Step(1, 1f / 60f);
                sawSalon |= SceneManager.GetActiveScene()?.name == "salon";
            }
            Assert.True(sawSalon, "the demo's pick walks into the salon");
            Assert.Equal(1, MenuDemo.Picks);
            Assert.Equal("menu", SceneManager.GetActiveScene().name);
            var menu = MainMenuManager.Instance;
            Assert.True(menu.characterLoader.throwIns >= 2, "the rounds at the table shuffle");
            int throwIns = menu.characterLoader.throwIns;

            // a whole further round (shuffles, presses lifted off, back to the start screen and Start again)
            long before = GC.GetAllocatedBytesForCurrentThread();
            h.Step(840, 1f / 60f);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Same(menu, MainMenuManager.Instance);
            Assert.True(menu.characterLoader.throwIns >= throwIns + 2);
            Assert.Equal(1, MenuDemo.Picks);
            Assert.Equal(0, allocated);
        }
    }
}
