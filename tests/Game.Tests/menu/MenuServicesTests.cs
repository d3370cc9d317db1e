using System.Numerics;
using Vandra.Engine;
using VandraQuesk;
using Xunit;

namespace Vandra.Game.Tests
{
    /// <summary>The services' tiles on the real start screen, and the parental lock over it.</summary>
    [Collection(ProcessState.Name)]
    public sealed class MenuServicesTests
    {
        private static Vector2 TileCentre(int tile)
        {
            var r = ServiceTilesGui.TileRect(tile, Screen.width, Screen.height);
            return new Vector2(r.x + r.width / 2f, Screen.height - (r.y + r.height / 2f));
        }

        [Fact]
        public void The_start_screen_shows_the_tiles_and_the_parents_tile_puts_the_lock_up_which_a_tap_or_the_back_key_closes()
        {
            using var f = new MenuFixture();
            f.StepUntil(() => f.Gui.startButton.IsEnabled() && f.Gui.startButton.Mode == UiButtonMode.None);
            Assert.Equal(ControllerState.Visible, Controller.Existing.State);
            Assert.True(HostTiles.Current.settings);
            Assert.True(HostTiles.Current.grownups);
            Assert.False(HostTiles.Current.promo); // no endpoint: no promotion

            // a tap on the parents' tile: the lock, and the start button no longer starts
            f.Tap(TileCentre(ServiceTilesGui.ParentsTile));
            Assert.True(ParentalLock.visible);
            Assert.True(MainMenuGUIManager.parentalLockVisible);
            Assert.False(f.Menu.IsInTransition());
            // one finger's tap on the lock closes it with failure; nothing starts under it
            f.Tap(f.GuiPoint(f.Gui.startButton.transform));
            Assert.False(f.Menu.IsInTransition());
            f.Step(40);
            Assert.False(ParentalLock.visible);
            Assert.Equal(0, Controller.Existing.lockedPagesOpened);

            // the back key with the lock up closes the lock and never quits the app
            f.Tap(TileCentre(ServiceTilesGui.SettingsTile));
            Assert.True(ParentalLock.visible);
            f.H.Tap(KeyCode.Escape);
            f.Step(40);
            Assert.False(ParentalLock.visible);
            Assert.False(f.H.Runtime.QuitRequested);
            Assert.True(f.Menu.IsInStartScreen());
            Assert.Equal(0, Controller.Existing.lockedPagesOpened);
            Assert.Equal(0, f.H.Runtime.CallbackExceptions);
        }
    }
}
