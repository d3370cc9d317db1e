using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using SkiaSharp;
using Xunit;

namespace Vandra.Window.Tests
{
    public class SceneSwitchWindowTests : IClassFixture<DisplayFixture>
    {
        private readonly DisplayFixture _display;
        public SceneSwitchWindowTests(DisplayFixture display) { _display = display; }

        private static double Num(Dictionary<string, string> s, string key)
        {
            Assert.True(s.ContainsKey(key), $"no {key}= in the statistics");
            return double.Parse(s[key], CultureInfo.InvariantCulture);
        }

        [SkippableFact]
        public void HundredSwitchesBetweenSalonAndHairLabLeaveGpuCopiesAndMemoryFlat()
        {
            Skip.If(_display.SkipReason != null, _display.SkipReason);
            var env = new Dictionary<string, string> { ["DISPLAY"] = _display.Display, ["WAYLAND_DISPLAY"] = null };
            // 51 rounds of salon → hair lab: 101 scene switches, 3 drawn frames in each scene. The salon's clock and
            // weather are fixed, so no round meets a weather for the first time (its content is made once, on first use).
            var r = AppProcess.Run(env, 400, "--cycle-scenes", "salon,hair-lab", "--cycles", "51", "--cycle-frames", "3",
                "--time", "12:00", "--weather", "Sun", "--stats");
            Assert.False(r.TimedOut, "the scene cycle did not finish in time");
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
            var s = r.Stats;
            Assert.Equal(51, Num(s, "cycles"));
            Assert.Equal(101, Num(s, "cycle_scene_loads"));
            Assert.Equal("0", s["callback_exceptions"]);

            // The same scene on screen after the warm-up rounds and after the last: the backend holds the same copies.
            double warm = Num(s, "cycle_gpu_live_warm"), end = Num(s, "cycle_gpu_live_end"), max = Num(s, "cycle_gpu_live_max");
            Assert.True(warm > 0, "the backend reports no live copies: " + r.StatsLine);
            Assert.Equal(warm, end);
            Assert.Equal(warm, max);

            // Memory: managed memory flat within a few MB, the process (GL driver included) within 64 MB.
            double managedGrowth = Num(s, "cycle_managed_mb_end") - Num(s, "cycle_managed_mb_warm");
            double rssGrowth = Num(s, "cycle_rss_mb_end") - Num(s, "cycle_rss_mb_warm");
            Assert.True(managedGrowth < 4, $"managed memory grew {managedGrowth:F1} MB over the switches: {r.StatsLine}");
            Assert.True(rssGrowth < 64, $"process memory grew {rssGrowth:F1} MB over the switches: {r.StatsLine}");
        }

        [SkippableFact]
        public void AHairMeshBeyondSixteenBitIndicesIsDrawn()
        {
            Skip.If(_display.SkipReason != null, _display.SkipReason);
            var env = new Dictionary<string, string> { ["DISPLAY"] = _display.Display, ["WAYLAND_DISPLAY"] = null, ["HAIR_BENCH_STRANDS"] = "1900" };
            string shot = Path.Combine(Path.GetTempPath(), $"vz-wide-hair-{Guid.NewGuid():N}.png");
            try
            {
                // 1,900 strands × 36 vertices = 68,400 vertices: more than 16-bit indices reach.
                var r = AppProcess.Run(env, 150, "--scene", "hair-bench", "--frames", "12", "--fixed-dt", "0.0166667", "--screenshot", shot, "--stats");
                Assert.False(r.TimedOut, "the hair bench did not finish in time");
                Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
                Assert.Equal("1900", r.Stats["hair_strands"]);
                Assert.DoesNotContain("not drawn", r.Stderr);
                using var bmp = SKBitmap.Decode(shot);
                Assert.NotNull(bmp);
                // Beside the face, left of the shirt, there is only long hair in front of the background.
                var bg = bmp.GetPixel(40, 690);
                int hair = 0, n = 0;
                for (int y = 260; y < 460; y += 4)
                    for (int x = 420; x < 480; x += 4)
                    {
                        var c = bmp.GetPixel(x, y);
                        int d = Math.Abs(c.Red - bg.Red) + Math.Abs(c.Green - bg.Green) + Math.Abs(c.Blue - bg.Blue);
                        if (d > 90) hair++;
                        n++;
                    }
                Assert.True(hair > n / 2, $"only {hair} of {n} pixels beside the face show hair");
            }
            finally { if (File.Exists(shot)) File.Delete(shot); }
        }
    }
}
