/*
 * Checks the static bridge between the game and its platform host: what the null host answers, how
 * a version name becomes a number, and how calls sent to a named object reach the receivers
 * registered under that name. HostBridge holds the host, the receivers and the movie counters as
 * shared state, so the tests that use it open a GameHarness before they register or send.
 * RecordingReceiver keeps the calls in order of arrival, so a test can compare a whole sequence
 * and notice an extra call as well as a missing one.
 */
using System.Collections.Generic;
using Vandra.Engine;
using Xunit;

namespace Vandra.Game.Tests.Intro
{
    internal sealed class RecordingReceiver : IHostReceiver
    {
        public readonly List<(string method, string argument)> calls = new List<(string, string)>();
        public void OnHostCall(string method, string argument) => calls.Add((method, argument));
    }

    public class HostTests
    {
        /// <summary>
        /// One scene with a builder that does nothing: the tests need a running harness but no
        /// scene content.
        /// </summary>
        private static GameHarness Empty() => new GameHarness(("empty", 0, _ => { }));

        [Fact]
        public void TheNullHostAnswersEveryRequestAsAFailure()
        {
            using var h = Empty();
            var services = new RecordingReceiver();
            var camera = new RecordingReceiver();
            HostBridge.Register(HostBridge.ServicesObject, services);
            HostBridge.Register(HostBridge.CameraObject, camera);
            var host = HostBridge.Host;
            Assert.IsType<NullHost>(host);

            Assert.False(host.PlayIntroMovie("Vandra_Zuno_570.mp4"));
            Assert.False(host.PlayMovieAsView("a.mp4", Color.black, 0f, 1f, true));
            // A refused movie must not leave the bridge believing that a movie covers the game.
            Assert.False(HostBridge.IsVideoPlaying);
            Assert.Equal("{}", host.GetRemoteConfigs());

            // A page that cannot open is a page that failed.
            host.OpenWebView("https://example.invalid/parents", "InvokeOnParentsWebViewWillAppear", "InvokeOnParentsWebViewDidDisappear", true, true, true);
            // The page's "will appear" method is never called: the full comparison allows the
            // closing method alone, with "error" as its argument.
            Assert.Equal(new[] { ("InvokeOnParentsWebViewDidDisappear", "error") }, services.calls);

            // The album: a save and a load fail; the other calls answer nothing.
            host.SaveImageToCameraRoll(new byte[] { 1, 2, 3 }, "Vandra Zuno");
            host.OpenPhotoLibrary();
            host.GoToSettings();
            host.OnApplicationPause(true);
            // The save answers before the load because the calls were made in that order, and
            // opening the settings or pausing adds no entry.
            Assert.Equal(new[]
            {
                ("DidSaveImageToCameraRollCallback", "{\"status\":\"Failed\"}"),
                ("DidLoadImageFromCameraRollCallback", "{\"status\":\"Failed\",\"payload\":\"\"}"),
            }, camera.calls);

            // The installed flag is overwritten, not only filled in: "b" arrives as true and
            // leaves as false, while ids and order are kept.
            Assert.Equal("[{\"id\":\"a\",\"installed\":false},{\"id\":\"b\",\"installed\":false}]",
                host.GetInstalledAppsWithPackageNames("[{\"id\":\"a\"},{\"id\":\"b\",\"installed\":true}]"));
            Assert.Equal("[]", host.GetInstalledAppsWithPackageNames("not json"));
            Assert.Equal("[]", host.GetInstalledAppsWithPackageNames("{\"id\":\"a\"}"));
            Assert.Equal(("en", "", "UTC"), (host.GetLanguage(), host.GetCountry(), host.GetTimeZone()));
        }

        /// <summary>
        /// The code is major * 10000 + minor * 100 + patch, with missing parts as zero: "1.2.3"
        /// gives 10000 + 200 + 3 and "2.10" gives 20000 + 1000. One part that is not a number
        /// spoils the whole name, so "1.x.0" gives 1 and not 10000. A total of zero is raised to 1
        /// as well.
        /// </summary>
        [Theory]
        [InlineData("0.1.0", 100)]
        [InlineData("1.2.3", 10203)]
        [InlineData("2.10", 21000)]
        [InlineData("3", 30000)]
        [InlineData("1.x.0", 1)]
        [InlineData("", 1)]
        [InlineData("0.0.0", 1)]
        public void AVersionNameGivesAVersionCode(string name, int code) => Assert.Equal(code, HostDefaults.VersionCode(name));

        [Fact]
        public void TheBridgeKeepsWhetherAHostMovieCoversTheGameAndEveryReceiverHearsItsCalls()
        {
            using var h = Empty();
            var a = new RecordingReceiver();
            var b = new RecordingReceiver();
            HostBridge.Register(HostBridge.ServicesObject, a);
            HostBridge.Register(HostBridge.ServicesObject, a); // once only
            HostBridge.Register(HostBridge.ServicesObject, b);
            // Send returns how many receivers heard the call. The second registration of a adds
            // nothing, hence 2 and not 3.
            Assert.Equal(2, HostBridge.Send(HostBridge.ServicesObject, HostBridge.VideoWillAppear, ""));
            Assert.True(HostBridge.IsVideoPlaying);
            HostBridge.Unregister(HostBridge.ServicesObject, b);
            Assert.Equal(1, HostBridge.Send(HostBridge.ServicesObject, HostBridge.VideoDidDisappear, "skipped"));
            Assert.False(HostBridge.IsVideoPlaying);
            // The counters go up once per call sent, not once per receiver: two receivers heard
            // the movie appear, yet it counts as one.
            Assert.Equal((1, 1), (HostBridge.VideosShown, HostBridge.VideosEnded));
            Assert.Equal(new[] { (HostBridge.VideoWillAppear, ""), (HostBridge.VideoDidDisappear, "skipped") }, a.calls);
            Assert.Single(b.calls);
            // Nobody listening: nothing happens, and a call without a method is dropped.
            Assert.Equal(0, HostBridge.Send("Nobody", "OnSettingsTap", ""));
            Assert.Equal(0, HostBridge.Send(HostBridge.ServicesObject, null, ""));
        }

        [Fact]
        public void EachRunHasItsOwnHostAndReceivers()
        {
            var fake = new FailingMovieHost(false);
            using (var first = Empty())
            {
                HostBridge.Host = fake;
                HostBridge.Register(HostBridge.ServicesObject, new RecordingReceiver());
                Assert.Same(fake, HostBridge.Host);
            }
            // The first harness has been disposed by the end of the block above. The bridge is
            // static, so the fake host and its receiver would still be here if they were not
            // cleared between runs.
            using var second = Empty();
            Assert.IsType<NullHost>(HostBridge.Host);
            Assert.Equal(0, HostBridge.Send(HostBridge.ServicesObject, "OnSettingsTap", ""));
        }
    }
}
