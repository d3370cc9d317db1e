/*
 * Starts an endless headless recording, stops it with a signal and checks that the app shut down
 * in order. The signal may be sent only once sound is reaching the file, and the file may be read
 * only after the process has finished.
 */
using System;
using System.Diagnostics;
using System.IO;
using System.Threading;
using Xunit;

namespace Vandra.Window.Tests
{
    public class SignalTests
    {
        /// <summary>
        /// The expected code is 128 plus the signal number: 128 + 15 = 143 and 128 + 2 = 130.
        /// </summary>
        [SkippableTheory]
        [InlineData(15, 143)] // SIGTERM
        [InlineData(2, 130)]  // SIGINT
        public void A_stop_signal_finishes_the_frame_closes_the_recording_and_exits_with_the_signal_code(int signal, int code)
        {
            Skip.IfNot(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS(), "POSIX signals");
            string wav = Path.Combine(Path.GetTempPath(), $"vz-signal-{Guid.NewGuid():N}.wav");
            try
            {
                using var app = AppProcess.Start(null, "--scene", "sound-lab", "--headless", "--stats", "--record-audio", wav);
                // Wait until the recording runs (the sound bank is made first), then stop it.
                var wait = Stopwatch.StartNew();
                // 44 header bytes plus one second of 16-bit stereo at 48000 Hz make 192044 bytes.
                while (!app.HasExited && wait.Elapsed < TimeSpan.FromSeconds(60) && (!File.Exists(wav) || new FileInfo(wav).Length < 44 + 48000 * 4))
                    Thread.Sleep(50);
                Assert.False(app.HasExited, "the app ended by itself");
                app.Signal(signal);
                var r = app.Finish(30);
                Assert.False(r.TimedOut, "the app did not stop after the signal");
                Assert.Equal(code, r.ExitCode);
                Assert.NotNull(r.StatsLine); // the run ended through the frame loop, not by being killed
                var b = File.ReadAllBytes(wav);
                // Both sizes in the header depend on the final length, so they match only if the
                // header was completed when the recording closed.
                Assert.Equal(b.Length - 8, BitConverter.ToInt32(b, 4));
                Assert.Equal(b.Length - 44, BitConverter.ToInt32(b, 40));
            }
            finally { if (File.Exists(wav)) File.Delete(wav); }
        }
    }
}
