/*
 * Runs the app with requests it cannot fulfil and checks the exit code together with the text on
 * standard error. Three codes are told apart: 3 when no display answers, 2 when an option's value
 * is wrong, and 1 when an output file cannot be written. The cases that pass --headless need no
 * display, while the screenshot case takes one from the shared fixture and is skipped when there
 * is none.
 */
using System;
using System.Collections.Generic;
using System.IO;
using Xunit;

namespace Vandra.Window.Tests
{
    /// <summary>A run that could not do what it was asked ends with a non-zero code and says why.</summary>
    public class ExitCodeTests : IClassFixture<DisplayFixture>
    {
        private readonly DisplayFixture _display;
        public ExitCodeTests(DisplayFixture display) { _display = display; }

        [Theory]
        [InlineData(":999", null)]        // a display with no server behind it
        [InlineData(null, "wayland-0")]   // only Wayland: the window opens through X11
        [InlineData(null, null)]
        public void Without_a_display_that_answers_the_app_says_so_and_exits_3(string display, string wayland)
        {
            var r = AppProcess.Run(new Dictionary<string, string> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland }, 60, "--frames", "5");
            Assert.Equal(3, r.ExitCode);
            Assert.Contains("no display", r.Stderr);
        }

        [Fact]
        public void Bad_option_values_name_the_option_and_exit_2()
        {
            var frames = AppProcess.Run(null, 60, "--headless", "--frames", "abc");
            Assert.Equal(2, frames.ExitCode);
            // Looks at the first line alone, because a refusal also prints a usage text, which
            // could name the option even if the error itself did not.
            Assert.Contains("--frames", frames.Stderr.Split('\n')[0]);
            var size = AppProcess.Run(null, 60, "--headless", "--size", "1280x");
            Assert.Equal(2, size.ExitCode);
            Assert.Contains("--size", size.Stderr.Split('\n')[0]);
            var body = AppProcess.Run(null, 60, "--headless", "--scene", "character-lab", "--author", "Zed");
            Assert.Equal(2, body.ExitCode);
            Assert.Contains("--author", body.Stderr.Split('\n')[0]);
        }

        [Fact]
        public void A_recording_that_cannot_be_written_stops_the_run_before_it_starts()
        {
            // The folder gets a fresh random name and is not created, so the file inside it has no
            // parent to be written to.
            string dir = Path.Combine(Path.GetTempPath(), "vz-missing-" + Guid.NewGuid().ToString("N"));
            var r = AppProcess.Run(null, 60, "--headless", "--scene", "sound-lab", "--frames", "30", "--stats", "--record-audio", Path.Combine(dir, "a.wav"));
            Assert.Equal(1, r.ExitCode);
            Assert.Contains("--record-audio", r.Stderr);
            Assert.Null(r.StatsLine); // no frame ran
        }

        [SkippableFact]
        public void A_screenshot_that_cannot_be_written_stops_the_run_before_it_starts()
        {
            // Without a display the expected code would be 3, which says nothing about the
            // screenshot path.
            Skip.If(_display.SkipReason != null, _display.SkipReason);
            string dir = Path.Combine(Path.GetTempPath(), "vz-missing-" + Guid.NewGuid().ToString("N"));
            var r = AppProcess.Run(new Dictionary<string, string> { ["DISPLAY"] = _display.Display, ["WAYLAND_DISPLAY"] = null }, 60,
                "--scene", "menu", "--frames", "30", "--fixed-dt", "0.0166667", "--stats", "--screenshot", Path.Combine(dir, "s.png"));
            Assert.Equal(1, r.ExitCode);
            Assert.Contains("--screenshot", r.Stderr);
            // The run was given --stats, so a missing line means it ended before it had statistics
            // to print.
            Assert.Null(r.StatsLine);
        }
    }
}
