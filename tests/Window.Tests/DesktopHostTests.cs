/*
 * Checks what the desktop host tells the game about the machine and how it plays the intro movie.
 * The DesktopDeviceInfo methods take their raw text as arguments, so the tables can cover many
 * systems on any one of them, and a single test then asks a real DesktopHost about the machine it
 * runs on. The movie test steps a Runtime on a null platform by hand, with scripted keys and a
 * recording receiver, so time moves only when the test says so.
 */
using System.Collections.Generic;
using System.Runtime.InteropServices;
using Vandra.Desktop;
using Vandra.Engine;
using Vandra.Game;
using Xunit;

namespace Vandra.Window.Tests
{
    public class DesktopHostTests
    {
        /// <summary>
        /// The encoding after the dot and the modifier after the @ are dropped, and either an
        /// underscore or a hyphen divides the rest: "de_AT.UTF-8" gives "de" and "AT". A region may
        /// be digits, as in 419. C, POSIX and text that names no language fall back to English
        /// without a region.
        /// </summary>
        [Theory]
        [InlineData("de_AT.UTF-8", "de", "AT")]
        [InlineData("pt-BR", "pt", "BR")]
        [InlineData("en_GB@euro", "en", "GB")]
        [InlineData("sr_RS@latin", "sr", "RS")]
        [InlineData("es_419.UTF-8", "es", "419")]
        [InlineData("fr", "fr", "")]
        [InlineData("C.UTF-8", "en", "")]
        [InlineData("POSIX", "en", "")]
        [InlineData("", "en", "")]
        [InlineData("1234", "en", "")]
        public void TheLanguageAndRegionComeFromTheLocale(string locale, string language, string country)
            => Assert.Equal((language, country), DesktopDeviceInfo.Locale(locale));

        /// <summary>
        /// Candidates are tried in argument order. In the first case the null and "C" are passed
        /// over and "nl_BE.UTF-8" wins, although "en-US" would also do.
        /// </summary>
        [Fact]
        public void TheFirstLocaleSettingThatNamesALanguageWins()
        {
            // LC_ALL unset, LC_MESSAGES "C", LANG names one.
            Assert.Equal(("nl", "BE"), DesktopDeviceInfo.Locale(null, "C", "nl_BE.UTF-8", "en-US"));
            // No earlier candidate names a language, so the last one is used.
            Assert.Equal(("en", "US"), DesktopDeviceInfo.Locale(null, "", null, "en-US"));
        }

        /// <summary>
        /// The sources are tried as tz, link, runtime, and then plain UTC. A leading colon and
        /// everything up to "zoneinfo/" are cut off, as is a "posix/" folder after it. "/etc/mytz"
        /// is a path outside zoneinfo and yields no name, so the link decides.
        /// </summary>
        [Theory]
        [InlineData("Europe/Vienna", null, "UTC", "Europe/Vienna")]
        [InlineData(":America/New_York", null, "UTC", "America/New_York")]
        [InlineData("/usr/share/zoneinfo/Asia/Tokyo", null, "UTC", "Asia/Tokyo")]
        [InlineData(null, "/usr/share/zoneinfo/Europe/Berlin", "UTC", "Europe/Berlin")]
        [InlineData(null, "../usr/share/zoneinfo/posix/Australia/Sydney", "UTC", "Australia/Sydney")]
        [InlineData("/etc/mytz", "/usr/share/zoneinfo/Europe/Rome", "UTC", "Europe/Rome")]
        [InlineData(null, null, "Etc/UTC", "Etc/UTC")]
        [InlineData(null, null, "  ", "UTC")]
        public void TheTimeZoneNameComesFromTzTheLocalTimeLinkOrTheRuntime(string tz, string link, string runtime, string expected)
            => Assert.Equal(expected, DesktopDeviceInfo.TimeZoneName(tz, link, runtime));

        /// <summary>
        /// The line is found wherever it stands, and units count in steps of 1024: 16314244 kB is
        /// 16705785856 bytes. Without a unit the number is taken as bytes. The row of seventeen
        /// nines would exceed a long once multiplied, and it gives 0 instead of a wrapped number.
        /// An unknown unit or unreadable text gives 0 too.
        /// </summary>
        [Theory]
        [InlineData("MemTotal:       16314244 kB\nMemFree:  100 kB\n", 16314244L * 1024)]
        [InlineData("MemFree:  100 kB\nMemTotal: 2 MB\n", 2L * 1024 * 1024)]
        [InlineData("MemTotal: 512\n", 512L)]
        [InlineData("MemTotal: lots kB\n", 0L)]
        [InlineData("MemTotal: 99999999999999999 kB\n", 0L)]
        [InlineData("MemTotal: 10 pages\n", 0L)]
        [InlineData("", 0L)]
        [InlineData(null, 0L)]
        public void TheMemoryComesFromMeminfo(string text, long bytes) => Assert.Equal(bytes, DesktopDeviceInfo.MemTotalBytes(text));

        /// <summary>
        /// Only the digits before the first dot count, and 0 stands for an unknown version.
        /// </summary>
        [Theory]
        [InlineData("6.8.0-45-generic\n", 6)]
        [InlineData("10.0.19045", 10)]
        [InlineData("generic", 0)]
        [InlineData(null, 0)]
        public void TheOsVersionIsTheKernelsMajorNumber(string release, int major) => Assert.Equal(major, DesktopDeviceInfo.KernelMajor(release));

        /// <summary>
        /// These are Android's ABI names, not the names .NET uses for the same processors.
        /// </summary>
        [Theory]
        [InlineData(Architecture.X64, "x86_64")]
        [InlineData(Architecture.Arm64, "arm64-v8a")]
        [InlineData(Architecture.Arm, "armeabi-v7a")]
        [InlineData(Architecture.X86, "x86")]
        public void TheArchitectureHasThePhonesName(Architecture a, string name) => Assert.Equal(name, DesktopDeviceInfo.ArchitectureName(a));

        /// <summary>
        /// Real values differ between machines, so the checks set only loose bounds.
        /// </summary>
        [Fact]
        public void ThisMachineReportsSensibleDeviceInformation()
        {
            var host = new DesktopHost();
            Assert.Matches("^[a-z]{2,3}$", host.GetLanguage());
            Assert.False(string.IsNullOrWhiteSpace(host.GetTimeZone()));
            // The parser gives 0 when it finds no memory size, so this bound of 64 MiB also
            // catches a failed reading.
            Assert.True(host.TotalMemory() > 64L * 1024 * 1024, $"memory {host.TotalMemory()}");
            Assert.False(string.IsNullOrEmpty(host.GetArchitecture()));
            Assert.False(string.IsNullOrEmpty(host.GetOperatingSystem()));
            Assert.True(host.GetOSVersion() > 0);
            Assert.Equal("", host.GetAndroidId());
            // The text is an empty JSON object, so a caller can parse it and find no settings.
            Assert.Equal("{}", host.GetRemoteConfigs());
        }

        /// <summary>
        /// Tests compare the whole list, so a missing, extra or misplaced call fails them.
        /// </summary>
        private sealed class Receiver : IHostReceiver
        {
            public readonly List<(string, string)> calls = new List<(string, string)>();
            public void OnHostCall(string method, string argument) => calls.Add((method, argument));
        }

        [Fact]
        public void TheIntroMoviePlaysWithTheGamesClockHeldAndAnswersWithTheMovieCallbacks()
        {
            Application.isPlaying = true;
            Log.WriteToConsole = false;
            var reg = new SceneRegistry();
            reg.Add("empty", 0, _ => { });
            using var rt = new Runtime(Platform.Null(), reg);
            rt.LoadNow("empty");
            var services = new Receiver();
            // Registered before the movie starts, because the first callback is sent while
            // PlayIntroMovie is still running.
            HostBridge.Register(HostBridge.ServicesObject, services);
            var host = new DesktopHost();
            // Platform.Null supplies a NullInput, which makes the cast valid. Its scripted state
            // is where the test presses keys.
            var input = ((NullInput)rt.Platform.Input).Scripted;

            Assert.True(host.PlayIntroMovie("Vandra_Zuno_570.mp4"));
            Assert.False(host.PlayIntroMovie("Vandra_Zuno_570.mp4")); // one at a time
            // Still a single call, so the refused second start sent nothing.
            Assert.Equal(new[] { (HostBridge.VideoWillAppear, "") }, services.calls);
            Assert.True(HostBridge.IsVideoPlaying);
            // Thirty steps of 1/60 second are about half a second. The movie check below asks for
            // more than 0.4, which leaves room for rounding and a late first frame.
            for (int i = 0; i < 30; i++) rt.Step(1f / 60f);
            Assert.Equal(0f, Time.timeScale);
            Assert.Equal(0f, Time.time); // the game's clock held
            Assert.True(host.Movie.time > 0.4f); // the movie's own clock ran

            // The key is down for exactly one step and is released by hand, because the scripted
            // state is the test's to change.
            input.keys[(int)KeyCode.Escape] = true;
            rt.Step(1f / 60f);
            input.keys[(int)KeyCode.Escape] = false;
            // The argument tells the game that the player ended the movie.
            Assert.Equal(new[] { (HostBridge.VideoWillAppear, ""), (HostBridge.VideoDidDisappear, "skipped") }, services.calls);
            Assert.False(HostBridge.IsVideoPlaying);
            // The movie had set the time scale to 0, and ending it must bring back 1 or the game
            // would stay frozen.
            Assert.Equal(1f, Time.timeScale);
            Assert.Null(host.Movie);
            // One more step is needed, since game time was held at 0 until the skip.
            rt.Step(1f / 60f);
            Assert.True(Time.time > 0f);

            // The album is not on the desktop yet: a save fails.
            var camera = new Receiver();
            HostBridge.Register(HostBridge.CameraObject, camera);
            // Eight zero bytes are no PNG, so there is nothing to save. The answer arrives within
            // the call, and its method name and JSON text are compared exactly.
            host.SaveImageToCameraRoll(new byte[8], "Vandra Zuno");
            Assert.Equal(new[] { ("DidSaveImageToCameraRollCallback", "{\"status\":\"Failed\"}") }, camera.calls);
        }
    }
}
