using System;
using System.Diagnostics;
using Vandra.Engine;

namespace Vandra.Game
{
    /// <summary>
    /// The wall-clock time the salon shows: the street's hour and date, the weather's date and the clock on the wall.
    /// By default the device's clock. The app can start it at a chosen moment (<see cref="StartAt"/>, from the command
    /// line), and a run of the engine can have its own (<see cref="StartRunAt"/>, for tests): the chosen clock then runs
    /// on from that moment, the app's with real time, a run's with the run's unscaled game time.
    /// </summary>
    public static class GameClock
    {
        private sealed class RunClock { public bool set; public DateTime start; public float startTime; }
        private static readonly RuntimeLocal<RunClock> _run = new RuntimeLocal<RunClock>(() => new RunClock());

        private static readonly object _lock = new object();
        private static DateTime? _appStart;
        private static Stopwatch _appWatch;

        /// <summary>The time now: this run's chosen clock, else the app's, else the device's.</summary>
        public static DateTime Now
        {
            get
            {
                var r = _run.Value;
                if (r.set) return r.start.AddSeconds(Math.Max(0f, Time.unscaledTime - r.startTime));
                lock (_lock)
                    if (_appStart is DateTime s) return s + _appWatch.Elapsed;
                return DateTime.Now;
            }
        }

        /// <summary>Whether the time is chosen rather than the device's.</summary>
        public static bool IsChosen { get { if (_run.Value.set) return true; lock (_lock) return _appStart.HasValue; } }

        /// <summary>Starts the app's clock at <paramref name="moment"/>; null goes back to the device's clock.</summary>
        public static void StartAt(DateTime? moment)
        {
            lock (_lock)
            {
                _appStart = moment;
                _appWatch = moment.HasValue ? Stopwatch.StartNew() : null;
            }
        }

        /// <summary>Starts the current run's clock at <paramref name="moment"/> (it runs on with the run's unscaled time); null clears it.</summary>
        public static void StartRunAt(DateTime? moment)
        {
            var r = _run.Value;
            r.set = moment.HasValue;
            r.start = moment ?? default;
            r.startTime = Time.unscaledTime;
        }
    }
}
