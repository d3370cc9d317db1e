/*
 * Checks how the desktop app stores pictures: the file names, the write-then-rename step, the
 * choice of folder, and the answers the game gets. Most tests use a DesktopAlbum directly on a
 * temporary root that belongs to one test and is deleted after it. The last test runs the whole
 * path, from the Controller through HostBridge to a DesktopHost and back to the callbacks. It
 * needs a loaded scene and the host in place before it saves, and it sets static state that
 * applies to the whole process.
 */
using System;
using System.Collections.Generic;
using System.IO;
using Vandra.Desktop;
using Vandra.Engine;
using Vandra.Game;
using Vandra.Game.VandraCamera;
using Xunit;

namespace Vandra.Window.Tests
{
    public sealed class DesktopAlbumTests : IDisposable
    {
        /// <summary>
        /// xUnit makes a new instance for each test case, so each gets its own root. The path is
        /// only composed here; no folder is created yet.
        /// </summary>
        private readonly string _root = Path.Combine(Path.GetTempPath(), "vandra-album-test-" + Guid.NewGuid().ToString("N"));
        /// <summary>
        /// An 8 by 4 PNG shared by the tests. The load test recognises it by that size.
        /// </summary>
        private static readonly byte[] Picture = Png.Encode(new Color32[8 * 4], 8, 4, false);

        public void Dispose()
        {
            Native.RemoveTrustedFolder(_root);
            // Some tests write nothing below the root, and Delete throws when the folder is
            // missing.
            if (Directory.Exists(_root)) Directory.Delete(_root, true);
        }

        [Fact]
        public void EachPictureGetsANewNameInTheAlbumFolderAndNothingIsReplaced()
        {
            // The clock stands still, so all three saves ask for the same name and the album has
            // to tell them apart.
            var album = new DesktopAlbum(_root) { Clock = () => new DateTime(2026, 12, 24, 10, 41, 7) };
            var paths = new List<string>();
            for (int i = 0; i < 3; i++)
            {
                // The heights are 4, 5 and 6, so the size read back below shows which picture a
                // file holds.
                var png = Png.Encode(new Color32[8 * (4 + i)], 8, 4 + i, false);
                paths.Add(album.Save(png, "Vandra Zuno", out string error));
                Assert.Null(error);
            }
            // The first file has no number and the count then starts at 2.
            Assert.Equal(Path.Combine(_root, "Vandra Zuno", "Vandra Zuno 2026-12-24 10-41-07.png"), paths[0]);
            Assert.Equal(Path.Combine(_root, "Vandra Zuno", "Vandra Zuno 2026-12-24 10-41-07 2.png"), paths[1]);
            Assert.Equal(Path.Combine(_root, "Vandra Zuno", "Vandra Zuno 2026-12-24 10-41-07 3.png"), paths[2]);
            for (int i = 0; i < 3; i++) Assert.Equal(4 + i, ImageHeader.GetDimensions(File.ReadAllBytes(paths[i])).height); // each kept its own picture
            // no temporary file is left behind
            Assert.Equal(3, Directory.GetFiles(Path.Combine(_root, "Vandra Zuno")).Length);
        }

        [Fact]
        public void APictureIsWrittenBesideItsPlaceAndRenamedIntoIt()
        {
            var album = new DesktopAlbum(_root) { Clock = () => new DateTime(2026, 1, 2, 3, 4, 5) };
            string folder = album.AlbumFolder("Vandra Zuno");
            // FileSystemWatcher needs an existing folder, so it is made before the save would make
            // it.
            Directory.CreateDirectory(folder);
            // The watcher raises its events on other threads, hence the lock around each use of
            // the list.
            var seen = new List<string>();
            using var watcher = new FileSystemWatcher(folder) { EnableRaisingEvents = true };
            watcher.Created += (_, e) => { lock (seen) seen.Add("created " + Path.GetFileName(e.FullPath)); };
            watcher.Renamed += (_, e) => { lock (seen) seen.Add("renamed " + Path.GetFileName(e.OldFullPath) + " -> " + Path.GetFileName(e.FullPath)); };
            string path = album.Save(Picture, "Vandra Zuno", out _);
            // Events can arrive after Save has returned. This waits up to 50 times 20 ms, about
            // one second, and stops at the rename, which is the last event the checks need.
            for (int i = 0; i < 50; i++) { lock (seen) if (seen.Exists(s => s.StartsWith("renamed"))) break; System.Threading.Thread.Sleep(20); }
            lock (seen)
            {
                Assert.Contains(seen, s => s.StartsWith("created .") && s.EndsWith(".tmp"));
                // A Renamed event means that both names were in the watched folder. A file moved
                // in from elsewhere would show up as created under its final name, which the next
                // check forbids.
                Assert.Contains(seen, s => s.StartsWith("renamed .") && s.EndsWith(" -> " + Path.GetFileName(path)));
                Assert.DoesNotContain(seen, s => s == "created " + Path.GetFileName(path)); // the final name never holds a half-written file
            }
            Assert.Equal(Picture, File.ReadAllBytes(path));
        }

        /// <summary>
        /// One row has no bytes at all, the other has three bytes that are too few for a PNG
        /// signature.
        /// </summary>
        [Theory]
        [InlineData(null)]
        [InlineData(new byte[] { 1, 2, 3 })]
        public void WhatIsNoPictureIsNotSaved(byte[] bytes)
        {
            var album = new DesktopAlbum(_root);
            Assert.Null(album.Save(bytes, "Vandra Zuno", out string error));
            Assert.NotNull(error);
            // The album folder may exist after a refused save, but it must hold no file, not even
            // a temporary one.
            Assert.False(Directory.Exists(album.AlbumFolder("Vandra Zuno")) && Directory.GetFiles(album.AlbumFolder("Vandra Zuno")).Length > 0);
        }

        [Fact]
        public void AlbumNamesCannotLeaveThePicturesFolder()
        {
            var album = new DesktopAlbum(_root);
            foreach (var name in new[] { "../../etc", "..", "a/b", "" })
            {
                // GetFullPath resolves any "..", so the checks compare the real place and not the
                // spelling.
                string f = Path.GetFullPath(album.AlbumFolder(name));
                // The added separator keeps out a sibling folder whose name merely begins with the
                // root's name.
                Assert.StartsWith(Path.GetFullPath(_root) + Path.DirectorySeparatorChar, f);
                // The album must be a direct child of the root, so "a/b" has to become one folder
                // name and not two levels.
                Assert.Equal(Path.GetFullPath(_root), Path.GetDirectoryName(f));
            }
        }

        [Fact]
        public void ThePicturesFolderComesFromTheOptionTheEnvironmentOrATemporaryFolderHeadless()
        {
            // The variable belongs to the whole process, so the old value is put back in the
            // finally block even when a check fails.
            string saved = Environment.GetEnvironmentVariable(DesktopAlbum.EnvironmentVariable);
            try
            {
                Environment.SetEnvironmentVariable(DesktopAlbum.EnvironmentVariable, "/tmp/from-env");
                // The variable is set at this point, so this shows that the option goes before it.
                Assert.Equal("/tmp/opt", DesktopAlbum.ResolveRoot("/tmp/opt", false));
                Assert.Equal("/tmp/from-env", DesktopAlbum.ResolveRoot(null, false));
                Environment.SetEnvironmentVariable(DesktopAlbum.EnvironmentVariable, null);
                // With neither option nor variable, the second argument decides: true gives a
                // place under the temporary folder, false the user's pictures folder.
                Assert.StartsWith(Path.GetTempPath(), DesktopAlbum.ResolveRoot(null, true));
                Assert.Equal(DesktopAlbum.DefaultPicturesRoot(), DesktopAlbum.ResolveRoot(null, false));
            }
            finally { Environment.SetEnvironmentVariable(DesktopAlbum.EnvironmentVariable, saved); }
        }

        /// <summary>
        /// Keeps the calls in the order they arrive, so a test can read the host's raw answers.
        /// </summary>
        private sealed class Receiver : IHostReceiver
        {
            public readonly List<(string, string)> calls = new List<(string, string)>();
            public void OnHostCall(string method, string argument) => calls.Add((method, argument));
        }

        [Fact]
        public void TheHostAnswersSavesAndLoadsOnTheCameraReceiver()
        {
            Application.isPlaying = true;
            Log.WriteToConsole = false;
            var reg = new SceneRegistry();
            reg.Add("empty", 0, _ => { });
            using var rt = new Runtime(Platform.Null(), reg);
            // The scene is loaded before the Controller is fetched and stepped below.
            rt.LoadNow("empty");
            var host = new DesktopHost(_root);
            HostBridge.Host = host;
            var c = Controller.Instance;
            rt.Step(1f / 60f);
            var saves = new List<SaveState>();
            c.TrySaveToCameraRoll(ToolPhoto.AlbumName, Picture, s => saves.Add(s));
            // No frame is stepped after the save, so the callback must have run before
            // TrySaveToCameraRoll returned, and only once.
            Assert.Equal(new[] { SaveState.Success }, saves);
            Assert.True(File.Exists(host.Album.LastSavedPath));
            // A single byte is no picture. The refusal must reach the game as a Failed state and
            // not as an exception.
            c.TrySaveToCameraRoll(ToolPhoto.AlbumName, new byte[] { 9 }, s => saves.Add(s));
            Assert.Equal(SaveState.Failed, saves[1]);
            var loads = new List<(LoadState, Texture2D)>();
            // The album was given one valid picture, so the 8 by 4 texture checked below must be
            // that one, read back from disk.
            c.TryLoadFromCameraRoll((s, t) => loads.Add((s, t)));
            var (state, tex) = Assert.Single(loads);
            Assert.Equal(LoadState.Success, state);
            Assert.Equal((8, 4), (tex.width, tex.height));
            // a path outside the albums is not served
            var r = new Receiver();
            // Puts the recorder on the camera's name, so the host's answer lands in its list as
            // text.
            HostBridge.Register(HostBridge.CameraObject, r);
            // This path lies outside the root. The request still gets an answer, so a waiting
            // caller is not left hanging.
            host.CopyAndScaleImage("/etc/hostname");
            Assert.Contains(r.calls, x => x.Item2.Contains("Failed"));
        }
    }
}
