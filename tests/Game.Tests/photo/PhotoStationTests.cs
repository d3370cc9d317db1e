/*
 * Plays the photo station inside the whole salon: taps, drags and the back key go in through
 * SalonFixture, and the tests read the state of the station, its trays and the customer. The
 * constructor brings the game to the point where the customer pulls photo faces, and xUnit runs it
 * anew for each test. A picture passes from a tap through capture, display and encoding to the
 * AlbumHost, and a further tap or the back key puts it away. Much of this takes several frames, so
 * tests step the fixture before they check. The saving preference is cleared before and after each
 * test.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Vandra.Content.Salon;
using Vandra.Engine;

using Vandra.Game.VandraCamera;
using Xunit;

namespace Vandra.Game.Tests.Photo
{
    /// <summary>The real salon at its photo station, with an album host that records the pictures.</summary>
    public sealed class PhotoStationTests : IDisposable
    {
        private readonly Stations.SalonFixture F;
        private readonly AlbumHost _host = new AlbumHost();

        public PhotoStationTests()
        {
            F = new Stations.SalonFixture();
            HostBridge.Host = _host;
            // Preferences live outside the fixture, so a value left by another test would
            // otherwise decide whether pictures are saved here.
            Prefs.DeleteKey(ToolPhoto.SavingPreference);
            F.Stations.Select(StationType.Photo);
            F.WaitForStation(Array.FindIndex(F.Stations.stations, s => s.type == StationType.Photo));
            // the customer has sat down and pulls photo faces
            var anim = F.Game.characterManager.characterInstance.characterAnimation;
            // Waits for both conditions, the end of the entrance and the photo face loop, for at
            // most 900 frames. Reaching the limit raises no error here; the tests would fail later
            // on what they expect of the customer.
            for (int i = 0; i < 900 && (anim._isEntering || anim.currentLoopType != CharacterLoopType.Photofaces); i++) F.Step();
            F.Step(10);
        }

        /// <summary>A tap on a tray; the station sees the lifted finger in the frame after.</summary>
        private void TapTray(ToolGUI tray)
        {
            F.Tap(F.TrayScreen(tray));
            F.Step();
        }

        public void Dispose()
        {
            Prefs.DeleteKey(ToolPhoto.SavingPreference);
            F.Dispose();
        }

        private PhotoStation Station => (PhotoStation)F.Stations.station;
        private ToolGUIPhoto Button => Station.photoGUI;
        /// <summary>
        /// Finds the first tray of the type. Array.Find gives null when there is none and the cast
        /// lets null through, so a missing tray shows up in Assert.NotNull.
        /// </summary>
        private T Tray<T>() where T : ToolGUI => (T)Array.Find(Station.toolGUIs, t => t is T);

        /// <summary>
        /// Stops stepping as soon as done holds, checked before each frame. It gives up silently
        /// after the given frames, so the assertions that follow have to report a timeout.
        /// </summary>
        private void StepUntil(Func<bool> done, int frames = 400)
        {
            for (int i = 0; i < frames && !done(); i++) F.Step();
        }

        [Fact]
        public void TheStationHasItsThreeTraysAndTheSalonKnowsTheCameraButton()
        {
            Assert.Equal(StationType.Photo, Station.type);
            Assert.NotNull(Button);
            Assert.Same(Button, F.Game.photoGUI);
            Assert.NotNull(Tray<ToolGUIPhotoBackgroundSelector>());
            Assert.NotNull(Tray<ToolGUIPhotoFaceChanger>());
            Assert.NotNull(Button._captureCamera);
            Assert.False(Button._captureCamera.renderEveryFrame);
            Assert.NotNull(Button._watermarkTexture);
            // the backdrop behind the customer shows the current backdrop once the station runs
            var pool = Tray<ToolGUIPhotoBackgroundSelector>().background;
            Assert.True(pool.current.sceneObject.activeInHierarchy);
            // The selector and the pool must agree on the very same mesh object, not just on an
            // equal one.
            Assert.Same(Tray<ToolGUIPhotoBackgroundSelector>().currentBackground, pool.current.shownMesh);
            Assert.Empty(F.Faults());
        }

        [Fact]
        public void ATapOnTheCameraTakesAPictureShowsItAndATapPutsItAway()
        {
            var button = Button;
            // From here the states follow in order: presentingPhoto while the picture comes in,
            // canPutPhotoAway once it may be dismissed, and presentingPhoto off after it has left.
            // takingPhoto and listening stay on until the end.
            TapTray(button);
            Assert.True(button.presentingPhoto);
            Assert.True(button.takingPhoto);
            Assert.True(button.listening);
            StepUntil(() => button.photoTool.photosTaken > 0, 60);
            Assert.Equal(1, button.photoTool.photosTaken);
            // The shown material uses the tool's own texture, not a copy of it.
            Assert.Same(button.photoTool.Screenshot, button._photoMaterial.mainTexture);
            Assert.Equal((ToolPhoto.ScreenshotWidth, ToolPhoto.ScreenshotHeight), (button.photoTool.Screenshot.width, button.photoTool.Screenshot.height));

            // taps while the picture comes in do nothing and reach no one; the back key does not leave the salon
            F.Tap(F.HairPoint);
            F.Tap(F.AreaPoint);
            Assert.True(button.presentingPhoto);
            Assert.False(button.canPutPhotoAway);
            F.H.Tap(KeyCode.Escape);
            Assert.False(F.Game.changingScene);
            Assert.True(button.presentingPhoto);

            StepUntil(() => button.canPutPhotoAway);
            Assert.True(button.canPutPhotoAway);
            // Encoding runs on another thread, so stepping frames alone would not guarantee a
            // finished file; the two frames after it let the controller hand the file to the host.
            Controller.Instance.WaitForEncoding(5000);
            F.Step(2);
            var png = Assert.Single(_host.saves).png;
            Assert.Equal(ToolPhoto.AlbumName, _host.saves[0].album);
            Assert.Equal(new ImageHeader.Dimension(1024, 1024), ImageHeader.GetDimensions(png));

            // a second release over the button while it is shown takes no second picture
            button.OnReleaseTouch();
            Assert.Equal(1, button.photoTool.photosTaken);

            // Dismissing starts at once, which clears canPutPhotoAway, but the picture needs some
            // frames to leave, hence the wait for presentingPhoto.
            F.Tap(F.HairPoint);
            Assert.False(button.canPutPhotoAway);
            StepUntil(() => !button.presentingPhoto, 120);
            Assert.False(button.presentingPhoto);
            Assert.False(button.takingPhoto);
            Assert.False(button.listening);
            Assert.Equal(1, button.photoTool.photosTaken);
        }

        [Fact]
        public void TheBackKeyPutsAShownPictureAwayInsteadOfLeaving()
        {
            var button = Button;
            TapTray(button);
            StepUntil(() => button.canPutPhotoAway);
            F.H.Tap(KeyCode.Escape);
            Assert.False(F.Game.changingScene);
            // The second press must come after the picture has gone; during display the key is
            // taken by the picture.
            StepUntil(() => !button.presentingPhoto, 120);
            Assert.False(button.presentingPhoto);
            F.H.Tap(KeyCode.Escape);
            Assert.True(F.Game.changingScene); // with nothing shown the key leaves as before
        }

        [Fact]
        public void SlidingOffTheButtonBeforeLettingGoTakesNoPicture()
        {
            var button = Button;
            var at = F.TrayScreen(button);
            F.Down(at); F.Step(3);
            // takingPhoto is set by the finger going down, before any picture exists; the release
            // decides whether one is made.
            Assert.True(button.takingPhoto);
            Assert.True(button.touchOverGUI);
            // The move of 0.35 of F.Hgt carries the finger off the button while it stays down.
            F.Move(at + new Vector2(0f, 0.35f * F.Hgt)); F.Step(3);
            Assert.False(button.touchOverGUI);
            F.Up(); F.Step(2);
            Assert.False(button.takingPhoto);
            Assert.False(button.presentingPhoto);
            Assert.Equal(0, button.photoTool.photosTaken);
        }

        /// <summary>
        /// With no key set, saving is on. The last argument serves twice: as the number of saves
        /// expected and, compared with 1, as the expected answer of PhotoSavingEnabled.
        /// </summary>
        [Theory]
        [InlineData(false, 1, 1)]
        [InlineData(true, 1, 1)]
        [InlineData(true, 0, 0)]
        public void ThePictureIsSavedUnlessThePreferenceSwitchesSavingOff(bool setKey, int value, int saves)
        {
            if (setKey) Prefs.SetInt(ToolPhoto.SavingPreference, value);
            Assert.Equal(saves == 1, ToolPhoto.PhotoSavingEnabled());
            TapTray(Button);
            StepUntil(() => Button.canPutPhotoAway);
            // Waiting matters in the switched-off case as well: without it, zero saves could just
            // mean that one was still being encoded.
            Controller.Instance.WaitForEncoding(5000);
            F.Step(2);
            Assert.Equal(1, Button.photoTool.photosTaken);
            Assert.Equal(saves, _host.saves.Count);
        }

        [Fact]
        public void TheFacesHoldStillWhileAPictureIsTaken()
        {
            var faces = F.Game.characterManager.characterInstance.characterAnimation.photoFaces;
            // a finger held on the camera button: the face the customer pulls stays
            F.Down(F.TrayScreen(Button));
            F.Step(3);
            Assert.True(Button.takingPhoto);
            int held = faces._currentPhotoFaceIdle;
            // Eight seconds at 60 frames a second, the same span in which the loop below expects a
            // switch, so an unchanged face here is due to the held button.
            F.Step(60 * 8);
            Assert.Equal(held, faces._currentPhotoFaceIdle);
            // let go elsewhere: the faces switch by themselves again
            F.Move(F.HairPoint); F.Step(2);
            F.Up(); F.Step(2);
            Assert.False(Button.takingPhoto);
            for (int i = 0; i < 60 * 8 && faces._currentPhotoFaceIdle == held; i++) F.Step();
            Assert.NotEqual(held, faces._currentPhotoFaceIdle);
        }

        [Fact]
        public void TheFaceButtonAsksForTheNextPhotoFace()
        {
            var face = Tray<ToolGUIPhotoFaceChanger>();
            var anim = F.Game.characterManager.characterInstance.characterAnimation;
            F.Step(60);
            int idle = anim.photoFaces._currentPhotoFaceIdle;
            TapTray(face);
            Assert.Equal(1, face.presses);
            Assert.NotEqual(idle, anim.photoFaces._currentPhotoFaceIdle);
            Assert.False(F.Tools.ToolTypeToTool(ToolType.PhotoFaceChanger).isSelected); // the tool only clears its flag
        }

        [Fact]
        public void TheCalendarChangesTheBackdropThePictureSees()
        {
            var sel = Tray<ToolGUIPhotoBackgroundSelector>();
            var before = sel._backgroundOnPhotoMesh.mesh;
            Assert.Same(sel.currentBackground, before);
            TapTray(sel);
            F.Step(2);
            // The index moves from 0 to 1, and one mesh then has to appear in three places: on the
            // surface the picture sees, in the backdrop behind the customer and in the tray's own
            // display.
            Assert.Equal(1, sel.CurrentBackgroundIndex);
            Assert.NotSame(before, sel._backgroundOnPhotoMesh.mesh);
            Assert.Same(sel.currentBackground, sel._backgroundOnPhotoMesh.mesh);
            Assert.Same(sel.currentBackground, sel.background.current.shownMesh);
            Assert.Same(sel.currentBackground, sel.backgroundGUI.current.shownMesh);
            Assert.Empty(F.Faults());
        }
    }
}
