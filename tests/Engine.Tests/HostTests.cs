/*
 * Checks frame pacing and the run loop of AppHost without real time or a real window. FakeClock
 * feeds FramePacer a time that moves when the pacer sleeps or a test adds work, so waits can be
 * compared to the microsecond. The AppHost tests run a scene holding one Script, whose static
 * callback lets a test act on a chosen frame, then check the exit code, frames run, time slept or
 * statistics line. The callback, the target frame rate, the log listener and the registered
 * sources are static state, so each is put back after use.
 */
using System;
using System.Collections.Generic;
using System.Text;
using System.Threading;
using Xunit;

namespace Vandra.Engine.Tests
{
    /// <summary>A clock that only moves when the pacer sleeps or a test says a frame took time.</summary>
    internal sealed class FakeClock
    {
        /// <summary>
        /// One tick is one microsecond, so a period at 60 frames a second is 1,000,000 / 60 =
        /// 16,666 in whole ticks.
        /// </summary>
        public const long Frequency = 1_000_000; // microseconds
        public long Now;
        public long Slept;
        public readonly List<long> Sleeps = new List<long>();

        /// <summary>
        /// The pacer reads the time through the lambda and sleeps through the method below, so its
        /// own waits move the clock it reads.
        /// </summary>
        public FramePacer Pacer() => new FramePacer(() => Now, Sleep, Frequency);

        private void Sleep(TimeSpan t)
        {
            // Rounded rather than cut off, so a value a hair below a whole microsecond in floating
            // point does not lose a tick.
            long us = (long)Math.Round(t.TotalSeconds * Frequency);
            Sleeps.Add(us);
            Slept += us;
            Now += us;
        }
    }

    public class FramePacerTests
    {
        [Fact]
        public void Short_frames_are_held_to_the_target_rate_from_the_first_frame_on()
        {
            var clock = new FakeClock();
            var pacer = clock.Pacer();
            var returns = new List<long>();
            for (int i = 0; i < 10; i++)
            {
                // After 5,000 of work the pacer has 11,666 left to sleep to fill a period of
                // 16,666.
                clock.Now += 5_000; // a 5 ms frame
                pacer.Wait(60);
                returns.Add(clock.Now);
            }
            long period = FakeClock.Frequency / 60;
            Assert.Empty(clock.Sleeps.FindAll(s => s < 0));
            // Starts at 1 because the gap between two returns is measured. That takes in the gap
            // after the very first wait, so pacing must hold from there.
            for (int i = 1; i < returns.Count; i++) Assert.Equal(period, returns[i] - returns[i - 1]);
        }

        [Theory]
        [InlineData(0)]
        [InlineData(-1)]
        public void No_target_rate_never_waits(int rate)
        {
            var clock = new FakeClock();
            var pacer = clock.Pacer();
            // The clock keeps moving, so a pacer that treated 0 or -1 as a real rate would have
            // had the chance to sleep.
            for (int i = 0; i < 10; i++) { clock.Now += 1_000; pacer.Wait(rate); }
            Assert.Equal(0, clock.Slept);
        }

        [Fact]
        public void After_a_stall_the_frames_do_not_hurry_to_catch_up()
        {
            var clock = new FakeClock();
            var pacer = clock.Pacer();
            long period = FakeClock.Frequency / 60;
            for (int i = 0; i < 5; i++) { clock.Now += 2_000; pacer.Wait(60); }
            // Twelve periods of 16,666 fit in this hitch. A pacer that kept its old schedule would
            // let that many frames through without waiting.
            clock.Now += 200_000; // a 200 ms hitch
            pacer.Wait(60);
            long afterStall = clock.Now;
            clock.Now += 2_000;
            pacer.Wait(60);
            Assert.Equal(period, clock.Now - afterStall); // a full frame, not a burst of short ones
        }

        [Fact]
        public void A_frame_slightly_late_is_made_up_by_a_shorter_wait_so_the_rate_holds()
        {
            var clock = new FakeClock();
            var pacer = clock.Pacer();
            long period = FakeClock.Frequency / 60;
            clock.Now += 1_000; pacer.Wait(60);
            long start = clock.Now;
            // This frame ends at 20,666 after start, past its due time of 16,666, but the schedule
            // is not moved.
            clock.Now += period + 4_000; pacer.Wait(60); // 4 ms late: no wait
            // The work ends at 22,666 and the next due time is 2 * 16,666 = 33,332, so a wait of
            // 10,666 makes up the lost 4,000.
            clock.Now += 2_000; pacer.Wait(60);
            Assert.Equal(2 * period, clock.Now - start);
        }

        [Fact]
        public void A_new_rate_takes_effect_at_once()
        {
            var clock = new FakeClock();
            var pacer = clock.Pacer();
            for (int i = 0; i < 3; i++) { clock.Now += 1_000; pacer.Wait(60); }
            // The first wait at the new rate sets the starting point. The next return must come a
            // full 33,333 later, with nothing left of the 60 schedule.
            clock.Now += 1_000; pacer.Wait(30);
            long t = clock.Now;
            clock.Now += 1_000; pacer.Wait(30);
            Assert.Equal(FakeClock.Frequency / 30, clock.Now - t);
        }
    }

    public class AppHostTests : IDisposable
    {
        public AppHostTests() { Log.WriteToConsole = false; }

        /// <summary>
        /// The tests set this static rate from inside a frame, so it is put back to -1 after each
        /// test, failed ones included.
        /// </summary>
        public void Dispose()
        {
            Application.targetFrameRate = -1;
        }

        /// <summary>
        /// Claims to be a real window but never asks to close, so a run ends by its frame count, a
        /// quit or the stop token.
        /// </summary>
        private sealed class RealWindow : IWindow
        {
            public int Width => 640;
            public int Height => 480;
            public float Dpi => 96f;
            public bool CloseRequested => false;
            public bool Minimized => false;
            public bool IsRealWindow => true;
            public int Presented;
            public void Present() => Presented++;
            public void Dispose() { }
        }

        /// <summary>Does what a test asks on a given frame.</summary>
        private sealed class Script : Behaviour
        {
            /// <summary>
            /// Static because the scene creates the Script itself and the test never holds it. A
            /// test sets it before Run and clears it in a finally block.
            /// </summary>
            public static Action<int> OnFrameNumber;
            protected internal override void OnFrame() => OnFrameNumber?.Invoke(Time.frameCount);
        }

        /// <summary>
        /// Gives a new registry on each call; without a build callback, its scene holds one object
        /// carrying the Script.
        /// </summary>
        private static SceneRegistry Registry(Action<Scene> build = null)
        {
            var r = new SceneRegistry();
            r.Add("test", 0, build ?? (_ => new SceneObject("script").AddComponent<Script>()));
            return r;
        }

        private static Platform WindowPlatform() => new Platform { Window = new RealWindow(), Graphics = new NullGraphics(), Input = new NullInput(640, 480) };

        [Theory]
        [InlineData(true, 60)]
        [InlineData(true, -1)]
        [InlineData(false, 60)]
        public void A_window_waits_for_the_target_frame_rate_and_a_headless_run_does_not(bool window, int rate)
        {
            var clock = new FakeClock();
            // The rate is set during the frame, ahead of that frame's wait, and the clock moves
            // 3,000 to stand for work.
            Script.OnFrameNumber = f => { Application.targetFrameRate = rate; clock.Now += 3_000; };
            try
            {
                var host = new AppHost(window ? WindowPlatform() : Platform.Null(), new RunOptions { Scene = "test", Frames = 31, FixedDt = 1f / 60f }, Registry())
                { Pacer = clock.Pacer() };
                Assert.Equal(0, host.Run());
                // Paced, every frame after the first is topped up from its 3 ms of work to a full 1/60 s.
                long expected = window && rate > 0 ? 30 * (FakeClock.Frequency / 60 - 3_000) : 0;
                Assert.Equal(expected, clock.Slept);
            }
            finally { Script.OnFrameNumber = null; }
        }

        public static IEnumerable<object[]> Endings()
        {
            // what happens on frame 5, the options, the expected exit code and frames run
            yield return new object[] { "quit", false, 0, 5 };
            yield return new object[] { "quit 1", false, 1, 5 };
            // The first code wins: a later Quit(0) must not hide a reported failure.
            yield return new object[] { "quit 1 then 0", false, 1, 5 };
            yield return new object[] { "stop", false, 0, 5 };
            yield return new object[] { "nothing", false, 0, 10 };
            // The run still completes its 10 frames; the failed screenshot shows in the exit code
            // alone.
            yield return new object[] { "nothing", true, AppHost.FailureExitCode, 10 }; // a screenshot that cannot be saved
        }

        [Theory]
        [MemberData(nameof(Endings))]
        public void The_exit_code_says_whether_the_run_did_what_it_was_asked(string onFrame5, bool screenshot, int code, int frames)
        {
            using var stop = new CancellationTokenSource();
            // Frames other than the fifth do nothing. As 5 frames are expected after a quit or
            // stop, the frame that asks for the end is finished and counted, and no other follows.
            Script.OnFrameNumber = f =>
            {
                if (f != 5) return;
                switch (onFrame5)
                {
                    case "quit": Application.Quit(); break;
                    case "quit 1": Application.Quit(1); break;
                    case "quit 1 then 0": Application.Quit(1); Application.Quit(0); break;
                    case "stop": stop.Cancel(); break;
                }
            };
            try
            {
                var host = new AppHost(WindowPlatform(), new RunOptions
                {
                    Scene = "test", Frames = 10, FixedDt = 1f / 60f, Stop = stop.Token, Screenshot = screenshot ? "/nowhere/shot.png" : null,
                }, Registry()) { Pacer = new FakeClock().Pacer() };
                Assert.Equal(code, host.Run());
                Assert.Equal(frames, host.FramesRun);
            }
            finally { Script.OnFrameNumber = null; }
        }

        [Fact]
        public void A_missing_first_scene_is_a_usage_error()
        {
            // The registry knows only "test", so the first scene cannot be found and Run returns
            // its own code for that.
            var host = new AppHost(Platform.Null(), new RunOptions { Scene = "nowhere", Frames = 3 }, Registry());
            Assert.Equal(AppHost.NoSceneExitCode, host.Run());
        }

        [Fact]
        public void Allocation_on_other_threads_counts_towards_the_bytes_per_frame()
        {
            // The two events pass control back and forth: go releases the worker for one
            // allocation and done tells the frame it was made. Each resets itself after one wait,
            // so a frame gets exactly one array.
            using var go = new AutoResetEvent(false);
            using var done = new AutoResetEvent(false);
            bool quit = false;
            // Storing the array where both threads can see it keeps the allocation from being
            // optimised away.
            object keep = null;
            var worker = new Thread(() =>
            {
                while (true)
                {
                    go.WaitOne();
                    // Read after waking, so the worker leaves when it is released with the flag
                    // set, without allocating or signalling done.
                    if (Volatile.Read(ref quit)) return;
                    keep = new byte[1000];
                    done.Set();
                }
            }) { IsBackground = true };
            worker.Start();
            Script.OnFrameNumber = f => { go.Set(); done.WaitOne(); };
            try
            {
                var host = new AppHost(Platform.Null(), new RunOptions { Scene = "test", Frames = 200, FixedDt = 1f / 60f, Stats = true }, Registry());
                Assert.Equal(0, host.Run());
                var stats = Parse(host.BuildStats());
                long perFrame = long.Parse(stats["alloc_bytes_per_frame"]);
                // A lower bound, as the engine's own allocations may add to the 1,000 bytes of
                // array data. Counting the main thread alone could miss the array.
                Assert.True(perFrame >= 1000, $"{perFrame} bytes per frame: the worker's 1,000-byte array each frame was not counted");
            }
            finally
            {
                Script.OnFrameNumber = null;
                // The flag must be set before go, or the worker could wake, see false, allocate
                // again and wait for ever, leaving Join stuck.
                Volatile.Write(ref quit, true);
                go.Set();
                worker.Join();
                GC.KeepAlive(keep);
            }
        }

        private sealed class Source : IStatisticsSource
        {
            public string Pairs;
            public bool Throw;
            public void AppendStatistics(StringBuilder sb)
            {
                // Written before the throw, so a broken source leaves half a pair behind that the
                // caller has to remove.
                sb.Append(" half=");
                if (Throw) throw new InvalidOperationException("broken source");
                sb.Append(Pairs);
            }
        }

        [Fact]
        public void Registered_statistics_sources_add_their_pairs_once_and_a_broken_one_is_left_out()
        {
            var a = new Source { Pairs = "1 a_key=1" };
            var broken = new Source { Throw = true };
            var b = new Source { Pairs = "2 b_key=2" };
            var warnings = new List<string>();
            // Kept in a variable so that the same delegate can be removed in the finally block.
            Log.Listener listen = (level, message) => { if (level == LogLevel.Warning) warnings.Add(message); };
            Log.MessageLogged += listen;
            Statistics.Register(a);
            Statistics.Register(broken);
            Statistics.Register(b);
            // Registering a second time must neither repeat its pairs nor move it behind b.
            Statistics.Register(a);
            try
            {
                var host = new AppHost(Platform.Null(), new RunOptions { Scene = "test", Frames = 8, Stats = true }, Registry());
                host.Run();
                string line = host.BuildStats();
                // The sources follow registration order. A leftover " half=" from the broken one
                // would stand between the two pairs and fail this check.
                Assert.EndsWith(" half=1 a_key=1 half=2 b_key=2", line);
                Assert.Contains(warnings, w => w.Contains("broken source"));
                Statistics.Unregister(a);
                Assert.DoesNotContain("a_key", host.BuildStats());
            }
            finally
            {
                Log.MessageLogged -= listen;
                // On a passing run this source is already unregistered, so removing it twice has
                // to be harmless.
                Statistics.Unregister(a);
                Statistics.Unregister(broken);
                Statistics.Unregister(b);
            }
        }

        /// <summary>
        /// Splits on spaces, then at the first equals sign, so "a=b=c" gives key "a" and value
        /// "b=c". Words without a key before the sign are skipped, and a repeated key keeps its
        /// last value.
        /// </summary>
        private static Dictionary<string, string> Parse(string line)
        {
            var d = new Dictionary<string, string>();
            foreach (var kv in line.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                int eq = kv.IndexOf('=');
                if (eq > 0) d[kv[..eq]] = kv[(eq + 1)..];
            }
            return d;
        }
    }
}
