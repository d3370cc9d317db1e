/*
 * Tests how Controller saves pictures to the device album and loads them from it, with AlbumHost
 * standing in for the platform. A request goes from the controller to the host, whose JSON answer
 * comes back through HostBridge.Send to the camera object, and the controller then calls the
 * caller's callback with a state. AlbumHost can answer inside the request or stay silent, which
 * lets the tests hold a save or load open. Make installs the host in the static HostBridge.Host
 * before a test uses the controller, and each test disposes its harness at the end.
 */
using System;
using System.Collections.Generic;
using System.IO;
using Vandra.Engine;
using Vandra.Game.VandraCamera;
using Xunit;

namespace Vandra.Game.Tests.Photo
{
    /// <summary>An album host that records saves and answers them as told ("" = no answer at all).</summary>
    internal sealed class AlbumHost : IHost
    {
        public readonly List<(byte[] png, string album)> saves = new List<(byte[], string)>();
        /// <summary>
        /// Sent from inside SaveImageToCameraRoll, so the caller's callback has run by the time
        /// TrySaveToCameraRoll returns. Null or empty leaves the save open until a test sends an
        /// answer itself or the timeout ends it.
        /// </summary>
        public string saveAnswer = "{\"status\":\"Success\"}";
        /// <summary>
        /// Null, the starting value, means no answer here; unlike with saveAnswer, an empty string
        /// would be sent. The prepare answer names the picture that was picked, the load answer
        /// names the copy made of it.
        /// </summary>
        public string prepareAnswer, loadAnswer;
        public int libraryOpened;
        public readonly List<string> copyRequests = new List<string>();
        public string Name => "album test";
        public void SaveImageToCameraRoll(ArraySegment<byte> png, string albumName)
        {
            saves.Add((png.ToArray(), albumName)); // the bytes are the encoder's until the next picture: keep a copy
            if (!string.IsNullOrEmpty(saveAnswer)) HostBridge.Send(HostBridge.CameraObject, Native.SaveCallbackName, saveAnswer);
        }
        public void OpenPhotoLibrary()
        {
            libraryOpened++;
            if (prepareAnswer != null) HostBridge.Send(HostBridge.CameraObject, Native.PrepareCallbackName, prepareAnswer);
        }
        public void CopyAndScaleImage(string path)
        {
            copyRequests.Add(path);
            if (loadAnswer != null) HostBridge.Send(HostBridge.CameraObject, Native.LoadCallbackName, loadAnswer);
        }
        /// <summary>
        /// The remaining members have no part in the album tests: calls do nothing and queries
        /// return fixed neutral values.
        /// </summary>
        public void ShowSettings(string a, string b, string c, string d, string e, string f) { }
        public void OpenWebView(string url, string w, string d, bool a, bool b, bool c) { }
        public void ToggleSettings(bool on) { }
        public void ToggleGrownups(bool on) { }
        public void TogglePromo(bool on, string imageUrl) { }
        public void ToggleGuiEnabled(bool enabled) { }
        public string GetRemoteConfigs() => "{}";
        public bool PlayIntroMovie(string fileName) => false;
        public bool PlayMovieAsView(string path, Color background, float startTime, float aspect, bool isStreamingAsset) => false;
        public void SendDetailsToCrashLytics(string text) { }
        public string GetAppBundleId() => "";
        public string GetAppVersionName() => "";
        public int GetAppVersionCode() => 1;
        public string GetAppDisplayName() => "";
        public long TotalMemory() => 0;
        public bool HasCamera() => false;
        public string GetInstalledAppsWithPackageNames(string appsJson) => "[]";
        public string GetLanguage() => "en";
        public string GetCountry() => "";
        public string GetTimeZone() => "UTC";
        public string GetAndroidId() => "";
        public string GetOperatingSystem() => "";
        public int GetOSVersion() => 0;
        public string GetArchitecture() => "";
        public string GetBoard() => "";
        public void TrackEvent(string name) { }
        public void TrackEventWithProperties(string name, string propertiesJson) { }
        public void SetDistinctID(string id) { }
        public void RegisterSuperProperties(string propertiesJson) { }
        public void TrackAdjustEvent(string token) { }
        public void TrackAdjustPurchaseEvent(string token, double revenue, string currency) { }
        public void GoToSettings() { }
        public void OnApplicationPause(bool paused) { }
    }

    public class PhotoAlbumTests
    {
        /// <summary>
        /// Gives a running harness with an empty scene, the recording host, the controller and the
        /// messages logged so far. Callers must dispose the harness.
        /// </summary>
        private static (GameHarness h, AlbumHost host, Controller c, List<string> log) Make()
        {
            var h = new GameHarness(("empty", 0, _ => { }));
            var host = new AlbumHost();
            HostBridge.Host = host;
            var log = new List<string>();
            // Pictures are encoded off the main thread, so a message may arrive from another
            // thread; the lock keeps two additions from colliding in the list.
            h.Runtime.MessageLogged += (l, m) => { lock (log) log.Add(m); };
            var c = Controller.Instance;
            h.Step();
            return (h, host, c, log);
        }

        /// <summary>
        /// Every answer has to end the save, whatever it holds. "Exploded" names no state, "7" is a
        /// number in text, which .NET enum parsing would accept, "[1,2]" is valid JSON but no
        /// object, and "{}" lacks the status; all four count as Failed.
        /// </summary>
        [Theory]
        [InlineData("{\"status\":\"Success\"}", SaveState.Success)]
        [InlineData("{\"status\":\"Failed\"}", SaveState.Failed)]
        [InlineData("{\"status\":\"Denied\"}", SaveState.Denied)]
        [InlineData("not json at all", SaveState.Failed)]
        [InlineData("{\"status\":\"Exploded\"}", SaveState.Failed)]
        [InlineData("{\"status\":\"7\"}", SaveState.Failed)]
        [InlineData("[1,2]", SaveState.Failed)]
        [InlineData("{}", SaveState.Failed)]
        public void TheHostsAnswerReachesTheCallerAndEndsTheSave(string answer, SaveState expected)
        {
            var (h, host, c, _) = Make();
            using var _h = h;
            host.saveAnswer = answer;
            var heard = new List<SaveState>();
            c.TrySaveToCameraRoll("Vandra Zuno", new byte[] { 1, 2, 3 }, s => heard.Add(s));
            // No frame is stepped before this check: the answer travels from host to callback
            // within the call.
            Assert.Equal(new[] { expected }, heard);
            Assert.False(c.isSaving); // a malformed answer clears the flag too
            Assert.Single(host.saves);
            Assert.Equal("Vandra Zuno", host.saves[0].album);
            // the next save goes through
            c.TrySaveToCameraRoll("Vandra Zuno", new byte[] { 4 }, null);
            Assert.Equal(2, host.saves.Count);
        }

        [Fact]
        public void ASaveWhileOneRunsIsAnsweredBusyDroppedAndLogged()
        {
            var (h, host, c, log) = Make();
            using var _h = h;
            // With no answer the first save stays open, so the next two requests meet a running
            // one.
            host.saveAnswer = ""; // the host takes its time
            var first = new List<SaveState>();
            var second = new List<SaveState>();
            c.TrySaveToCameraRoll("Vandra Zuno", new byte[] { 1 }, s => first.Add(s));
            c.TrySaveToCameraRoll("Vandra Zuno", new byte[] { 2 }, s => second.Add(s));
            c.TrySaveToCameraRoll("Vandra Zuno", new byte[] { 3 }, null); // no callback: dropped quietly for the caller
            Assert.Equal(new[] { SaveState.Busy }, second);
            Assert.Empty(first);
            Assert.Single(host.saves);
            // Both refused requests count, including the one without a callback, while the host
            // has seen just the first.
            Assert.Equal(2, c.droppedSaves);
            Assert.Contains(log, m => m.Contains("dropped"));
            // The test plays the host here and ends the first save by hand.
            HostBridge.Send(HostBridge.CameraObject, Native.SaveCallbackName, "{\"status\":\"Success\"}");
            Assert.Equal(new[] { SaveState.Success }, first);
            Assert.False(c.isSaving);
            // a late second answer reaches nobody
            HostBridge.Send(HostBridge.CameraObject, Native.SaveCallbackName, "{\"status\":\"Failed\"}");
            Assert.Equal(new[] { SaveState.Success }, first);
        }

        [Fact]
        public void ASaveTheHostNeverAnswersTimesOutAsFailed()
        {
            var (h, host, c, log) = Make();
            using var _h = h;
            host.saveAnswer = "";
            var heard = new List<SaveState>();
            c.TrySaveToCameraRoll("Vandra Zuno", new byte[] { 1 }, s => heard.Add(s));
            // At 60 frames a second this is 5 seconds, still within the time allowed. The 11
            // seconds below bring the total to 16, so the limit has to lie between the two.
            h.Step(60 * 5);
            Assert.True(c.isSaving);
            h.Step(60 * 11);
            Assert.Equal(new[] { SaveState.Failed }, heard);
            Assert.False(c.isSaving);
            Assert.Equal(1, c.timedOutSaves);
            Assert.Contains(log, m => m.Contains("no answer"));
        }

        [Fact]
        public void PixelsAreEncodedOffTheMainThreadAsAnRgbPng()
        {
            var (h, host, c, _) = Make();
            using var _h = h;
            var px = new Color32[32 * 16];
            // Red follows the index, so a shifted or reordered pixel shows up in the decoded
            // picture: px[100] has red 100.
            for (int i = 0; i < px.Length; i++) px[i] = new Color32((byte)i, 40, 200, 255);
            var heard = new List<SaveState>();
            c.TrySavePixelsToCameraRoll("Vandra Zuno", px, 32, 16, s => heard.Add(s));
            px[0] = new Color32(9, 9, 9, 255); // the controller copied them: later changes do not reach the file
            Assert.True(c.isSaving);
            c.TrySavePixelsToCameraRoll("Vandra Zuno", px, 32, 16, s => heard.Add(s));
            Assert.Equal(new[] { SaveState.Busy }, heard); // busy while it encodes
            // Waiting covers the encoding alone. The frame stepped next lets the controller pass
            // the finished bytes to the host, and the host's answer then completes the save.
            Assert.True(c.WaitForEncoding(5000));
            h.Step();
            Assert.Equal(new[] { SaveState.Busy, SaveState.Success }, heard);
            var png = Assert.Single(host.saves).png;
            Assert.Equal(new ImageHeader.Dimension(32, 16), ImageHeader.GetDimensions(png));
            Assert.Equal(2, png[25]); // colour type: RGB
            Assert.True(Png.TryDecode(png, out var back, out _, out _, out _));
            // Still red 0 and not 9, which proves the copy was taken before the call returned. The
            // alpha of 255 is supplied on decoding, as an RGB file stores none.
            Assert.Equal(new Color32(0, 40, 200, 255), back[0]);
            Assert.Equal(px[100], back[100]);
        }

        [Fact]
        public void APictureTheHostNamesMustLieInsideTheAppsFolders()
        {
            var (h, host, c, log) = Make();
            using var _h = h;
            // Random names keep repeated or simultaneous runs from meeting each other's files in
            // the temp folder.
            string root = Path.Combine(Path.GetTempPath(), "vandra-album-" + Guid.NewGuid().ToString("N"));
            string outside = Path.Combine(Path.GetTempPath(), "vandra-outside-" + Guid.NewGuid().ToString("N") + ".png");
            Directory.CreateDirectory(root);
            try
            {
                // The list of folders outlives this test's controller because it belongs to the
                // static side of Native, so the finally block has to take the folder out again.
                Native.AddTrustedFolder(root);
                string inside = Path.Combine(root, "pic.png");
                File.WriteAllBytes(inside, Png.Encode(new Color32[4 * 3], 4, 3, false));
                File.WriteAllBytes(outside, Png.Encode(new Color32[4 * 3], 4, 3, false));

                Assert.True(Native.IsTrustedPath(inside));
                Assert.False(Native.IsTrustedPath(outside));
                // The text of this path begins with root, yet it resolves to the existing file
                // outside, so the path must be resolved before it is compared.
                Assert.False(Native.IsTrustedPath(Path.Combine(root, "..", Path.GetFileName(outside)))); // ".." cannot climb out
                // Comparing bare text would accept "<root>-twin" as being under "<root>"; the
                // match has to end at a folder separator.
                Assert.False(Native.IsTrustedPath(root + "-twin/pic.png")); // a sibling with the same start
                Assert.False(Native.IsTrustedPath("pic.png")); // relative
                Assert.False(Native.IsTrustedPath(""));

                var heard = new List<(LoadState, Texture2D)>();
                // Backslashes are doubled because a Windows path would otherwise form escape
                // sequences inside the JSON string.
                host.prepareAnswer = "{\"payload\":\"" + outside.Replace("\\", "\\\\") + "\"}";
                c.TryLoadFromCameraRoll((s, t) => heard.Add((s, t)));
                Assert.Equal(LoadState.Failed, Assert.Single(heard).Item1);
                Assert.Empty(host.copyRequests); // refused before the host copied anything
                Assert.False(c.isLoading);

                heard.Clear();
                host.prepareAnswer = "{\"payload\":\"" + inside.Replace("\\", "\\\\") + "\"}";
                // The picked path now passes, so the request reaches the copy step; the path in
                // the second answer is checked again and fails by itself.
                host.loadAnswer = "{\"status\":\"Success\",\"payload\":\"" + outside.Replace("\\", "\\\\") + "\"}";
                c.TryLoadFromCameraRoll((s, t) => heard.Add((s, t)));
                Assert.Equal(LoadState.Failed, Assert.Single(heard).Item1); // the copy named a file outside

                heard.Clear();
                host.loadAnswer = "{\"status\":\"Success\",\"payload\":\"" + inside.Replace("\\", "\\\\") + "\"}";
                c.TryLoadFromCameraRoll((s, t) => heard.Add((s, t)));
                var (state, tex) = Assert.Single(heard);
                Assert.Equal(LoadState.Success, state);
                Assert.Equal((4, 3), (tex.width, tex.height));

                heard.Clear();
                // The picked path is still the valid one, so the failure comes from the unreadable
                // load answer, and the caller gets null for the texture.
                host.loadAnswer = "garbage";
                c.TryLoadFromCameraRoll((s, t) => heard.Add((s, t)));
                Assert.Equal((LoadState.Failed, (Texture2D)null), Assert.Single(heard));
                Assert.Contains(log, m => m.Contains("outside the app's folders"));
            }
            finally
            {
                // Runs after a failed assertion too, so neither the folder entry nor the files
                // stay behind. File.Delete accepts a file that was not yet written.
                Native.RemoveTrustedFolder(root);
                Directory.Delete(root, true);
                File.Delete(outside);
            }
        }

        [Fact]
        public void ALoadWhileOneRunsIsAnsweredBusy()
        {
            var (h, host, c, _) = Make();
            using var _h = h;
            // prepareAnswer is still null, so the first load waits for a picked picture and its
            // callback stays silent; the one Busy heard belongs to the second call.
            var heard = new List<LoadState>();
            c.TryLoadFromCameraRoll((s, t) => heard.Add(s));
            c.TryLoadFromCameraRoll((s, t) => heard.Add(s));
            Assert.Equal(new[] { LoadState.Busy }, heard);
            Assert.Equal(1, host.libraryOpened);
        }
    }
}
