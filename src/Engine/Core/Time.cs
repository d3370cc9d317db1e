using System.Diagnostics;
using System.Threading;

namespace Vandra.Engine
{
    /// <summary>Frame and game time of the current runtime. Values are captured at the start of each frame.</summary>
    public static class Time
    {
        internal static readonly Stopwatch Clock = Stopwatch.StartNew();
        private static readonly TimeState _detached = new TimeState();

        private static TimeState S => Runtime.Current?.TimeState ?? _detached;

        /// <summary>The last frame's duration in seconds, scaled.</summary>
        public static float deltaTime => S.deltaTime;

        /// <summary>The last frame's duration in seconds, unscaled.</summary>
        public static float unscaledDeltaTime => S.unscaledDeltaTime;

        /// <summary>A smoothed <see cref="deltaTime"/>.</summary>
        public static float smoothDeltaTime => S.smoothDeltaTime;

        /// <summary>Scaled game time at the start of the frame, in seconds.</summary>
        public static float time => S.time;

        /// <summary>Unscaled time since the frame loop started, at the start of the frame.</summary>
        public static float unscaledTime => S.unscaledTime;

        /// <summary>Frames counted from the start (the first frame is 1).</summary>
        public static int frameCount => S.frameCount;

        /// <summary>Real seconds since the process started; not scaled, not frozen within a frame.</summary>
        public static float realtimeSinceStartup => (float)Clock.Elapsed.TotalSeconds;

        public static float timeScale { get => S.timeScale; set => S.timeScale = value; }

        /// <summary>The fixed step of repeating physics-like timers, seconds.</summary>
        public static float fixedDeltaTime { get => S.fixedDeltaTime; set => S.fixedDeltaTime = value; }

        /// <summary>No frame counts as longer than this, seconds.</summary>
        public static float maximumDeltaTime { get => S.maximumDeltaTime; set => S.maximumDeltaTime = value; }
    }

    /// <summary>One runtime's clock.</summary>
    internal sealed class TimeState
    {
        public float deltaTime, unscaledDeltaTime, smoothDeltaTime, time, unscaledTime;
        public int frameCount;
        public float timeScale = 1f;
        public float fixedDeltaTime = 0.02f;
        public float maximumDeltaTime = 1f / 3f;

        public void Advance(float rawDt)
        {
            if (!(rawDt >= 0f)) rawDt = 0f;
            if (rawDt > maximumDeltaTime) rawDt = maximumDeltaTime;
            unscaledDeltaTime = rawDt;
            deltaTime = rawDt * timeScale;
            smoothDeltaTime = frameCount == 0 ? deltaTime : smoothDeltaTime + (deltaTime - smoothDeltaTime) * 0.2f;
            time += deltaTime;
            unscaledTime += rawDt;
            frameCount++;
        }
    }

    /// <summary>Application-wide settings and requests.</summary>
    public static class Application
    {
        /// <summary>The frame rate the loop aims for; -1 leaves it to the display.</summary>
        public static int targetFrameRate = -1;

        /// <summary>False when the engine runs outside play (an editing or inspection mode): only creation hooks run there.</summary>
        /// <remarks>One value per runtime (a run is played or inspected); without a runtime, one detached value.</remarks>
        public static bool isPlaying
        {
            get { var rt = Runtime.Current; return rt != null ? rt.IsPlaying : _detachedPlaying; }
            set { var rt = Runtime.Current; if (rt != null) rt.IsPlaying = value; else _detachedPlaying = value; }
        }
        private static bool _detachedPlaying = true;

        public static bool isFocused => Runtime.Current?.IsFocused ?? true;

        /// <summary>Whether the current run was asked to quit.</summary>
        internal static bool QuitRequested => Runtime.Current?.QuitRequested ?? false;

        /// <summary>The exit code the current run ends with: 0, or the first non-zero code given to <see cref="Quit(int)"/>.</summary>
        public static int exitCode => Runtime.Current?.ExitCode ?? 0;

        /// <summary>Asks the current run's frame loop to end after the current frame. Safe from the run's threads.</summary>
        public static void Quit() => Quit(0);

        /// <summary>
        /// Asks the current run's frame loop to end after the current frame with an exit code (non-zero: the run
        /// failed). A later call does not replace an earlier non-zero code. Safe from the run's threads.
        /// </summary>
        public static void Quit(int exitCode) => Runtime.Current?.RequestQuit(exitCode);

        internal static void SetPlaying(bool playing) => isPlaying = playing;

        public static string productName = "Vandra Zuno";
        public static string version = "0.1.0";
    }
}
