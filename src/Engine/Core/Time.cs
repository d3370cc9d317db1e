using System.Diagnostics;
using System.Threading;

namespace Vandra.Engine
{
    /// <summary>Frame and game time. Values are captured at the start of each frame.</summary>
    public static class Time
    {
        internal static readonly Stopwatch Clock = Stopwatch.StartNew();

        /// <summary>The last frame's duration in seconds, scaled.</summary>
        public static float deltaTime { get; internal set; }

        /// <summary>The last frame's duration in seconds, unscaled.</summary>
        public static float unscaledDeltaTime { get; internal set; }

        /// <summary>A smoothed <see cref="deltaTime"/>.</summary>
        public static float smoothDeltaTime { get; internal set; }

        /// <summary>Scaled game time at the start of the frame, in seconds.</summary>
        public static float time { get; internal set; }

        /// <summary>Unscaled time since the frame loop started, at the start of the frame.</summary>
        public static float unscaledTime { get; internal set; }

        /// <summary>Frames counted from the start (the first frame is 1).</summary>
        public static int frameCount { get; internal set; }

        /// <summary>Real seconds since the process started; not scaled, not frozen within a frame.</summary>
        public static float realtimeSinceStartup => (float)Clock.Elapsed.TotalSeconds;

        public static float timeScale = 1f;

        /// <summary>The fixed step of repeating physics-like timers, seconds.</summary>
        public static float fixedDeltaTime = 0.02f;

        /// <summary>No frame counts as longer than this, seconds.</summary>
        public static float maximumDeltaTime = 1f / 3f;

        internal static void Reset()
        {
            deltaTime = unscaledDeltaTime = smoothDeltaTime = time = unscaledTime = 0f;
            frameCount = 0;
            timeScale = 1f;
        }

        internal static void Advance(float rawDt)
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
        public static bool isPlaying { get; set; } = true;

        public static bool isFocused { get; internal set; } = true;

        internal static volatile bool QuitRequested;
        private static int _exitCode;

        /// <summary>The exit code the app ends with: 0, or the first non-zero code given to <see cref="Quit(int)"/>.</summary>
        public static int exitCode => Volatile.Read(ref _exitCode);

        /// <summary>Asks the frame loop to end after the current frame. Safe from any thread.</summary>
        public static void Quit() => Quit(0);

        /// <summary>
        /// Asks the frame loop to end after the current frame with an exit code (non-zero: the run failed). A later
        /// call does not replace an earlier non-zero code. Safe from any thread.
        /// </summary>
        public static void Quit(int exitCode)
        {
            if (exitCode != 0) Interlocked.CompareExchange(ref _exitCode, exitCode, 0);
            QuitRequested = true;
        }

        /// <summary>Forgets a quit request and its exit code (a new frame loop starts).</summary>
        internal static void ResetQuit()
        {
            Volatile.Write(ref _exitCode, 0);
            QuitRequested = false;
        }

        internal static void SetPlaying(bool playing) => isPlaying = playing;

        public static string productName = "Vandra Zuno";
        public static string version = "0.1.0";
    }
}
