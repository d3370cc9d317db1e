/*
 * Runs the app in a real window and judges the result from its exit code, its statistics and the
 * pixels of a screenshot. Most tests follow one path: skip without a display, run a scene for a
 * set number of frames, read the statistics, then sample the picture through Measure, CountNear or
 * a loop over a fixed region. Thresholds are used instead of reference images, so small drawing
 * differences pass while blank or missing content fails. Checks that need no display run without a
 * skip or ahead of it.
 */
using System;
using System.Collections.Generic;
using System.IO;
using SkiaSharp;
using Xunit;

namespace Vandra.Window.Tests
{
    public class WindowTests : IClassFixture<DisplayFixture>
    {
        /// <summary>
        /// xUnit makes a new instance of the class for each test but shares one fixture among them,
        /// so the display is set up once for the class.
        /// </summary>
        private readonly DisplayFixture _display;
        public WindowTests(DisplayFixture display) { _display = display; }

        /// <summary>
        /// A new dictionary per call, read after the skip check. WAYLAND_DISPLAY is named as well,
        /// so that the run uses the fixture's X11 display.
        /// </summary>
        private Dictionary<string, string> Env() => new Dictionary<string, string> { ["DISPLAY"] = _display.Display, ["WAYLAND_DISPLAY"] = null };

        /// <summary>Distinct colours (coarsely binned) and the spread of brightness of a picture.</summary>
        private static (int colours, double stddev, int width, int height) Measure(string png)
        {
            // Decode returns null for an unreadable picture, so the assertion below reports that
            // before any pixel is read.
            using var bmp = SKBitmap.Decode(png);
            Assert.NotNull(bmp);
            var bins = new HashSet<int>();
            double sum = 0, sq = 0; int n = 0;
            // Every fourth pixel in both directions is enough for a verdict: a 1280x720 picture
            // gives 320 x 180 = 57600 samples.
            for (int y = 0; y < bmp.Height; y += 4)
                for (int x = 0; x < bmp.Width; x += 4)
                {
                    var c = bmp.GetPixel(x, y);
                    // Keeps the top 4 bits of each channel, so shades that differ slightly share a
                    // bin. For example (200, 100, 50) becomes 12, 6 and 3, packed as 0xC63. There
                    // are at most 4096 bins.
                    bins.Add((c.Red >> 4) << 8 | (c.Green >> 4) << 4 | (c.Blue >> 4));
                    // Weighted brightness from 0 to 255, with green counting most, as in the Rec.
                    // 601 luma formula.
                    double l = 0.299 * c.Red + 0.587 * c.Green + 0.114 * c.Blue;
                    sum += l; sq += l * l; n++;
                }
            double mean = sum / n;
            // The variance is the mean of the squares minus the square of the mean. Half the
            // samples at 0 and half at 200 give 20000 - 10000, so a spread of 100. On an even
            // picture rounding can push the difference just below zero, where Sqrt would return
            // NaN, hence the Max.
            return (bins.Count, Math.Sqrt(Math.Max(0, sq / n - mean * mean)), bmp.Width, bmp.Height);
        }

        [SkippableTheory]
        [InlineData("intro")]
        [InlineData("menu")]
        [InlineData("body-lab")]
        [InlineData("character-lab")]
        [InlineData("look-lab")]
        [InlineData("fx-lab")]
        [InlineData("tool-models")]
        [InlineData("tool-lab")]
        [InlineData("accessory-lab")]
        [InlineData("salon-models")]
        [InlineData("trays-lab")]
        public void EachSceneDrawsItsTestViewInARealWindow(string scene)
        {
            Skip.If(_display.SkipReason != null, _display.SkipReason);
            // The random part keeps runs apart and ensures that a picture left by an earlier run
            // is not mistaken for this one.
            string shot = Path.Combine(Path.GetTempPath(), $"vz-{scene}-{Guid.NewGuid():N}.png");
            try
            {
                // A fixed frame time: the same picture on a loaded machine (the intro shows its movie at frame 120).
                var r = AppProcess.Run(Env(), 120, "--scene", scene, "--frames", "120", "--fixed-dt", "0.0166667", "--screenshot", shot, "--stats");
                Assert.False(r.TimedOut, "the app did not finish 120 frames in time");
                Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
                Assert.Equal("120", r.Stats["frames"]);
                // Confirms that the run ended in the requested scene, since a picture of another
                // scene could pass the pixel checks too.
                Assert.Equal(scene, r.Stats["scene"]);
                // Checked before Measure, so that a missing file is reported with the app's own
                // error output.
                Assert.True(File.Exists(shot), "no screenshot: " + r.Stderr);
                var (colours, stddev, w, h) = Measure(shot);
                Assert.Equal(1280, w);
                Assert.Equal(720, h);
                // Two measures, because each misses a case: many close shades give a low spread,
                // and two strongly different colours give a high spread with only 2 bins.
                Assert.True(colours >= 8, $"picture looks blank: {colours} colours");
                Assert.True(stddev > 5, $"picture looks flat: brightness spread {stddev:F1}");
            }
            finally { if (File.Exists(shot)) File.Delete(shot); }
        }

        [SkippableFact]
        public void TheSalonOpensOnItsFirstStationInARealWindow()
        {
            Skip.If(_display.SkipReason != null, _display.SkipReason);
            string shot = Path.Combine(Path.GetTempPath(), $"vz-salon-{Guid.NewGuid():N}.png");
            try
            {
                // 2.5 s: the entrance is over (the overlay has lifted, the customer sits, the first station runs).
                var r = AppProcess.Run(Env(), 120, "--scene", "salon", "--frames", "150", "--fixed-dt", "0.0166667", "--screenshot", shot, "--stats");
                Assert.False(r.TimedOut, "the app did not finish 150 frames in time");
                Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
                Assert.Equal("salon", r.Stats["scene"]);
                var (colours, stddev, w, h) = Measure(shot);
                Assert.Equal((1280, 720), (w, h));
                // Stricter than the limits for the test views (8 colours, spread 5), because the
                // salon is a full room.
                Assert.True(colours >= 40 && stddev > 15, $"picture looks blank: {colours} colours, spread {stddev:F1}");
                // The white overlay has gone, and no title bar of a test view is drawn over the top of the picture.
                using var bmp = SKBitmap.Decode(shot);
                int white = 0, n = 0, dark = 0, top = 0;
                for (int y = 0; y < bmp.Height; y += 4)
                    for (int x = 0; x < bmp.Width; x += 4)
                    {
                        var c = bmp.GetPixel(x, y);
                        n++;
                        if (c.Red > 245 && c.Green > 245 && c.Blue > 245) white++;
                        // Rows 0 to 56 in steps of 4 are 15 rows of 320 samples, so 4800 in all.
                        // The check below fails from 1600 dark ones, which leaves room for dark
                        // objects in the scene itself.
                        if (y < 60) { top++; if (c.Red < 110 && c.Green < 110 && c.Blue < 110) dark++; }
                    }
                Assert.True(white < n / 2, $"{white} of {n} samples white: the overlay still covers the salon");
                Assert.True(dark < top / 3, $"{dark} of {top} samples along the top are dark: a title bar");
            }
            finally { if (File.Exists(shot)) File.Delete(shot); }
        }

        [SkippableFact]
        public void TheMenuOpensOnTheStartScreenWithItsStartButtonAndThePolaroidStack()
        {
            Skip.If(_display.SkipReason != null, _display.SkipReason);
            string shot = Path.Combine(Path.GetTempPath(), $"vz-menu-start-{Guid.NewGuid():N}.png");
            try
            {
                // 200 frames at the fixed time are about 3.3 s of the menu.
                var r = AppProcess.Run(Env(), 120, "--scene", "menu", "--frames", "200", "--fixed-dt", "0.0166667", "--screenshot", shot, "--stats");
                Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
                Assert.Equal("menu", r.Stats["scene"]);
                using var bmp = SKBitmap.Decode(shot);
                // the start button: a big pink disc with a white play sign below the middle of the screen
                int pink = 0, white = 0;
                // The regions in this test are pixel positions in the default 1280x720 window, so
                // a change of layout or default size means measuring them again. This one is
                // centred on x = 640 and gives 75 x 80 = 6000 samples, of which a quarter must be
                // pink.
                for (int y = 470; y < 620; y += 2)
                    for (int x = 560; x < 720; x += 2)
                    {
                        var c = bmp.GetPixel(x, y);
                        if (c.Red > 220 && c.Green < 130 && c.Blue > 110 && c.Blue < 190) pink++;
                        if (c.Red > 235 && c.Green > 235 && c.Blue > 235) white++;
                    }
                Assert.True(pink > 1500, $"no start button: {pink} pink pixels");
                Assert.True(white > 300, $"no play sign: {white} white pixels");
                // the polaroid stack in the lower right: white frames round the photos
                int frames = 0;
                for (int y = 420; y < 620; y += 2)
                    for (int x = 900; x < 1180; x += 2)
                    {
                        var c = bmp.GetPixel(x, y);
                        // Blue may be a little lower than red and green, so a slightly warm white
                        // counts as well.
                        if (c.Red > 240 && c.Green > 240 && c.Blue > 230) frames++;
                    }
                // The region gives 100 x 140 = 14000 samples. The frames are narrow borders, so
                // about 6 percent is enough.
                Assert.True(frames > 800, $"no polaroid stack: {frames} frame pixels");
                // the title logo on the sign in the middle of the wall: orange and yellow letters on a dark plum board
                int plum = 0, letters = 0;
                for (int y = 170; y < 320; y += 2)
                    for (int x = 520; x < 760; x += 2)
                    {
                        var c = bmp.GetPixel(x, y);
                        if (c.Red >= 60 && c.Red <= 170 && c.Green < 90 && c.Blue >= 50 && c.Blue <= 140) plum++;
                        // The green range spans orange to yellow, and the limit on blue keeps
                        // white out.
                        if (c.Red > 235 && c.Green >= 110 && c.Green <= 225 && c.Blue < 150) letters++;
                    }
                // Board and letters must both be found among the 9000 samples: an empty board or
                // letters without their board fail.
                Assert.True(plum > 1000 && letters > 200, $"no title logo on the sign: {plum} board pixels, {letters} letter pixels");
                var (colours, stddev, _, _) = Measure(shot);
                Assert.True(colours >= 40 && stddev > 20, $"the room looks bare: {colours} colours, spread {stddev:F1}");
            }
            finally { if (File.Exists(shot)) File.Delete(shot); }
        }

        [SkippableFact]
        public void TheLookAuthorCapturesOneFileHeadlessAndDrawsItsBodyInAWindow()
        {
            string dir = Path.Combine(Path.GetTempPath(), "vz-author-" + Guid.NewGuid().ToString("N"));
            // Created beforehand because the parser refuses an --author-dir that does not exist.
            Directory.CreateDirectory(dir);
            try
            {
                // Headless the scripted styling runs and writes one file into the chosen folder.
                var r = AppProcess.Run(null, 120, "--headless", "--scene", "character-lab", "--author", "Anton", "--author-dir", dir, "--frames", "600", "--stats");
                Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
                Assert.Equal("1", r.Stats["authored_looks"]);
                // Comparing the whole listing checks the name and also that nothing else was
                // written.
                Assert.Equal(new[] { Path.Combine(dir, "Anton_1.json") }, Directory.GetFiles(dir));

                // Placed after the headless half, so that half is still checked on a machine
                // without a display. The finally block removes the folder when the test is skipped
                // here too.
                Skip.If(_display.SkipReason != null, _display.SkipReason);
                // In a window (the scene implied by --author) the body is drawn and nothing is written before Enter.
                string shot = Path.Combine(dir, "author.png");
                // The body's name is in lower case on purpose: names are accepted in any case.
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
            // Real frame times (no --fixed-dt): the intro plays its 5.6 s movie first, well past 90 frames.
            var r = AppProcess.Run(Env(), 120, "--scene", scene, "--frames", "90", "--stats");
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
            // Should a loaded machine outlast the intro, the menu is what was measured.
            Assert.Contains(r.Stats["scene"], scene == "intro" ? new[] { "intro", "menu" } : new[] { scene });
            // 60 frames a second: a frame lasts 1/60 s or longer, never the few milliseconds the drawing takes.
            double frameMs = double.Parse(r.Stats["frame_ms_p50"], System.Globalization.CultureInfo.InvariantCulture);
            // A frame at 60 a second lasts 16.67 ms; the limit of 16.0 leaves some room for timer
            // error.
            Assert.True(frameMs >= 16.0, $"frames of {frameMs} ms: the window does not wait for 60 frames a second");
        }

        /// <summary>
        /// The counterpart of the frame-rate test above, with the same 16.0 ms limit from the other
        /// side. It needs a scene that is cheap to draw, or slow drawing would look like waiting.
        /// </summary>
        [SkippableFact]
        public void UncappedTheWindowIsNotHeldToSixtyFramesASecond()
        {
            Skip.If(_display.SkipReason != null, _display.SkipReason);
            // The tick bench asks for 60 frames a second and draws next to nothing.
            var r = AppProcess.Run(Env(), 120, "--scene", "tick-bench", "--frames", "90", "--stats", "--uncapped");
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
            double frameMs = double.Parse(r.Stats["frame_ms_p50"], System.Globalization.CultureInfo.InvariantCulture);
            Assert.True(frameMs < 16.0, $"frames of {frameMs} ms with --uncapped: the window still waits for 60 frames a second");
        }

        [SkippableFact]
        public void TheRawSalonDrawsTheSalonsMeshesAndPrintsItsFrameRate()
        {
            // Runs before the skip, so the refusal must come with code 2 even where no display
            // exists. The message has to offer "salon", the name that does work.
            var bad = AppProcess.Run(null, 60, "--raw-scene", "nowhere");
            Assert.Equal(2, bad.ExitCode);
            Assert.Contains("salon", bad.Stderr);
            Skip.If(_display.SkipReason != null, _display.SkipReason);
            var r = AppProcess.Run(Env(), 180, "--raw-scene", "salon", "8");
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
            // Array.Find returns null when no line starts this way; the next assertion then shows
            // the whole output.
            string line = Array.Find(r.Stdout.Split('\n'), l => l.StartsWith("raw_scene=salon", StringComparison.Ordinal));
            Assert.True(line != null, "no raw_scene line: " + r.Stdout);
            var kv = new Dictionary<string, string>();
            // Splits the line into pairs at the first equals sign, so "draws=64" gives the key
            // "draws" and the value "64". Parts without a key are passed over, and a repeated key
            // keeps its last value. The Trim removes a carriage return that Split('\n') leaves
            // behind.
            foreach (var part in line.Trim().Split(' ')) { int eq = part.IndexOf('='); if (eq > 0) kv[part[..eq]] = part[(eq + 1)..]; }
            var inv = System.Globalization.CultureInfo.InvariantCulture;
            Assert.True(double.Parse(kv["raw_fps"], inv) > 0 && double.Parse(kv["raw_frame_ms_p50"], inv) > 0, line);
            // The rested salon: the row of stations, the chair and the customer, far more than a test view's few meshes.
            Assert.True(int.Parse(kv["draws"], inv) > 50, line);
            Assert.True(int.Parse(kv["meshes_resent"], inv) > 0, "the customer's skinned meshes are not sent again each frame: " + line);
        }

        /// <summary>Pixels of the picture within a small distance of a colour.</summary>
        private static int CountNear(string png, (int r, int g, int b) c, int within = 40)
        {
            using var bmp = SKBitmap.Decode(png);
            int n = 0;
            // Takes every second pixel both ways, so the count is about a quarter of the matching
            // pixels.
            for (int y = 0; y < bmp.Height; y += 2)
                for (int x = 0; x < bmp.Width; x += 2)
                {
                    var p = bmp.GetPixel(x, y);
                    // The distance is the sum of the three channel differences, and the limit
                    // itself is excluded. Against (250, 133, 184), the colour (240, 120, 170) is
                    // 10 + 13 + 14 = 37 away and counts, while (235, 118, 174) is 40 away and does
                    // not.
                    if (Math.Abs(p.Red - c.r) + Math.Abs(p.Green - c.g) + Math.Abs(p.Blue - c.b) < within) n++;
                }
            return n;
        }

        [SkippableFact]
        public void TheIntroPlaysItsMovieThenItsLoaderAndHandsOverToTheMenu()
        {
            Skip.If(_display.SkipReason != null, _display.SkipReason);
            string shot = Path.Combine(Path.GetTempPath(), $"vz-intro-movie-{Guid.NewGuid():N}.png");
            try
            {
                // 1.4 s into the movie: three locks of hair (pink, violet, orange) and the scissors at the first one.
                var movie = AppProcess.Run(Env(), 120, "--frames", "90", "--fixed-dt", "0.0166667", "--screenshot", shot, "--stats");
                Assert.True(movie.ExitCode == 0, $"exit {movie.ExitCode}: {movie.Stderr}");
                Assert.Equal("intro", movie.Stats["scene"]);
                // Both output streams are joined, so the test does not depend on which of them the
                // message goes to.
                Assert.Contains("playing the engine's own intro", movie.Stderr + movie.Stdout);
                // Each lock is counted by itself, so a missing one cannot be made up for by the
                // others. More than 400 samples stand for roughly 1600 pixels.
                foreach (var (name, colour) in new[] { ("pink", (250, 133, 184)), ("violet", (168, 133, 245)), ("orange", (255, 168, 82)) })
                    Assert.True(CountNear(shot, colour) > 400, $"no {name} lock of hair in the movie's picture");

                // Played through (5.6 s), the loader's scissors finish once the menu's content is made, then the menu.
                var whole = AppProcess.Run(Env(), 150, "--frames", "600", "--fixed-dt", "0.0166667", "--stats");
                Assert.True(whole.ExitCode == 0, $"exit {whole.ExitCode}: {whole.Stderr}");
                Assert.Equal("menu", whole.Stats["scene"]);
                Assert.Equal("0", whole.Stats["callback_exceptions"]);
                string log = whole.Stderr + whole.Stdout;
                Assert.Contains("Intro finished after", log);
                Assert.True(log.IndexOf("Content ready in the background", StringComparison.Ordinal) >= 0, "the content was not made in the background: " + log);
            }
            finally { if (File.Exists(shot)) File.Delete(shot); }
        }

        [Fact]
        public void HeadlessStatisticsReportNoAllocationPerFrame()
        {
            // Uses [Fact] and no skip, because a headless run has to work with no display set.
            var r = AppProcess.Run(new Dictionary<string, string> { ["DISPLAY"] = null }, 120, "--headless", "--frames", "600", "--stats");
            Assert.Equal(0, r.ExitCode);
            var s = r.Stats;
            Assert.Equal("600", s["frames"]);
            // Compared as text with "0", so even a single byte per frame fails.
            Assert.Equal("0", s["alloc_bytes_per_frame"]);
            Assert.True(s.ContainsKey("main_ms_p50") && s.ContainsKey("main_ms_p99"));
        }

        [Fact]
        public void BadArgumentsAreRefusedWithUsage()
        {
            // Neither --headless nor a display is given, yet the code must be 2 and not 3: wrong
            // options are reported ahead of a missing display.
            var r = AppProcess.Run(null, 60, "--frames", "zero");
            Assert.Equal(2, r.ExitCode);
            Assert.Contains("Usage", r.Stderr);
            // Here the options are well formed and only the scene is unknown, which must end with
            // the same code and repeat the name.
            var unknown = AppProcess.Run(null, 60, "--headless", "--scene", "nowhere", "--frames", "3");
            Assert.Equal(2, unknown.ExitCode);
            Assert.Contains("nowhere", unknown.Stderr);
        }
    }
}
