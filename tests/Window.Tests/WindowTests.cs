using System;
using System.Collections.Generic;
using System.IO;
using SkiaSharp;
using Xunit;

namespace Vandra.Window.Tests
{
    public class WindowTests : IClassFixture<DisplayFixture>
    {
        private readonly DisplayFixture _display;
        public WindowTests(DisplayFixture display) { _display = display; }

        private Dictionary<string, string> Env() => new Dictionary<string, string> { ["DISPLAY"] = _display.Display, ["WAYLAND_DISPLAY"] = null };

        /// <summary>Distinct colours (coarsely binned) and the spread of brightness of a picture.</summary>
        private static (int colours, double stddev, int width, int height) Measure(string png)
        {
            using var bmp = SKBitmap.Decode(png);
            Assert.NotNull(bmp);
            var bins = new HashSet<int>();
            double sum = 0, sq = 0; int n = 0;
            for (int y = 0; y < bmp.Height; y += 4)
                for (int x = 0; x < bmp.Width; x += 4)
                {
                    var c = bmp.GetPixel(x, y);
                    bins.Add((c.Red >> 4) << 8 | (c.Green >> 4) << 4 | (c.Blue >> 4));
                    double l = 0.299 * c.Red + 0.587 * c.Green + 0.114 * c.Blue;
                    sum += l; sq += l * l; n++;
                }
            double mean = sum / n;
            return (bins.Count, Math.Sqrt(Math.Max(0, sq / n - mean * mean)), bmp.Width, bmp.Height);
        }

        [SkippableTheory]
        [InlineData("intro")]
        [InlineData("menu")]
        [InlineData("salon")]
        [InlineData("body-lab")]
        [InlineData("character-lab")]
        [InlineData("look-lab")]
        [InlineData("fx-lab")]
        [InlineData("tool-models")]
        [InlineData("tool-lab")]
        [InlineData("accessory-lab")]
        [InlineData("salon-models")]
        public void EachSceneDrawsItsTestViewInARealWindow(string scene)
        {
            Skip.If(_display.SkipReason != null, _display.SkipReason);
            string shot = Path.Combine(Path.GetTempPath(), $"vz-{scene}-{Guid.NewGuid():N}.png");
            try
            {
                // A fixed frame time: under load 120 real frames can outlast the intro's 2.5 s and it moves on to the menu.
                var r = AppProcess.Run(Env(), 120, "--scene", scene, "--frames", "120", "--fixed-dt", "0.0166667", "--screenshot", shot, "--stats");
                Assert.False(r.TimedOut, "the app did not finish 120 frames in time");
                Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
                Assert.Equal("120", r.Stats["frames"]);
                Assert.Equal(scene, r.Stats["scene"]);
                Assert.True(File.Exists(shot), "no screenshot: " + r.Stderr);
                var (colours, stddev, w, h) = Measure(shot);
                Assert.Equal(1280, w);
                Assert.Equal(720, h);
                Assert.True(colours >= 8, $"picture looks blank: {colours} colours");
                Assert.True(stddev > 5, $"picture looks flat: brightness spread {stddev:F1}");
            }
            finally { if (File.Exists(shot)) File.Delete(shot); }
        }

        [SkippableFact]
        public void TheLookAuthorCapturesOneFileHeadlessAndDrawsItsBodyInAWindow()
        {
            string dir = Path.Combine(Path.GetTempPath(), "vz-author-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(dir);
            try
            {
                // Headless the scripted styling runs and writes one file into the chosen folder.
                var r = AppProcess.Run(null, 120, "--headless", "--scene", "character-lab", "--author", "Anton", "--author-dir", dir, "--frames", "600", "--stats");
                Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
                Assert.Equal("1", r.Stats["authored_looks"]);
                Assert.Equal(new[] { Path.Combine(dir, "Anton_1.json") }, Directory.GetFiles(dir));

                Skip.If(_display.SkipReason != null, _display.SkipReason);
                // In a window (the scene implied by --author) the body is drawn and nothing is written before Enter.
                string shot = Path.Combine(dir, "author.png");
                var w = AppProcess.Run(Env(), 120, "--author", "mira", "--author-dir", dir, "--frames", "120", "--fixed-dt", "0.0166667", "--screenshot", shot, "--stats");
                Assert.True(w.ExitCode == 0, $"exit {w.ExitCode}: {w.Stderr}");
                Assert.Equal(("character-lab", "0"), (w.Stats["scene"], w.Stats["authored_looks"]));
                var (colours, stddev, _, _) = Measure(shot);
                Assert.True(colours >= 8 && stddev > 5, $"picture looks blank: {colours} colours, spread {stddev:F1}");
            }
            finally { Directory.Delete(dir, true); }
        }

        [SkippableTheory]
        [InlineData("intro")]
        [InlineData("menu")]
        public void TheTestViewsRunAtTheGamesFrameRateInAWindow(string scene)
        {
            Skip.If(_display.SkipReason != null, _display.SkipReason);
            // Real frame times (no --fixed-dt): the intro moves on to the menu after 2.5 s, well after 90 frames.
            var r = AppProcess.Run(Env(), 120, "--scene", scene, "--frames", "90", "--stats");
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
            // On a loaded machine 90 frames can outlast the intro's 2.5 s: then the menu is what was measured.
            Assert.Contains(r.Stats["scene"], scene == "intro" ? new[] { "intro", "menu" } : new[] { scene });
            // 60 frames a second: a frame lasts 1/60 s or longer, never the few milliseconds the drawing takes.
            double frameMs = double.Parse(r.Stats["frame_ms_p50"], System.Globalization.CultureInfo.InvariantCulture);
            Assert.True(frameMs >= 16.0, $"frames of {frameMs} ms: the window does not wait for 60 frames a second");
        }

        [Fact]
        public void HeadlessStatisticsReportNoAllocationPerFrame()
        {
            var r = AppProcess.Run(new Dictionary<string, string> { ["DISPLAY"] = null }, 120, "--headless", "--frames", "600", "--stats");
            Assert.Equal(0, r.ExitCode);
            var s = r.Stats;
            Assert.Equal("600", s["frames"]);
            Assert.Equal("0", s["alloc_bytes_per_frame"]);
            Assert.True(s.ContainsKey("main_ms_p50") && s.ContainsKey("main_ms_p99"));
        }

        [Fact]
        public void BadArgumentsAreRefusedWithUsage()
        {
            var r = AppProcess.Run(null, 60, "--frames", "zero");
            Assert.Equal(2, r.ExitCode);
            Assert.Contains("Usage", r.Stderr);
            var unknown = AppProcess.Run(null, 60, "--headless", "--scene", "nowhere", "--frames", "3");
            Assert.Equal(2, unknown.ExitCode);
            Assert.Contains("nowhere", unknown.Stderr);
        }
    }
}
