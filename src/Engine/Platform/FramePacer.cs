using System;
using System.Diagnostics;
using System.Threading;

namespace Vandra.Engine
{
    /// <summary>
    /// Holds a window loop to a target frame rate: <see cref="Wait"/>, called once after every presented frame,
    /// returns when the next frame is due. A frame that ran late starts the next one at once; after a long stall the
    /// schedule restarts from now instead of hurrying through frames to catch up. The clock and the sleep can be
    /// replaced (tests).
    /// </summary>
    public sealed class FramePacer
    {
        private readonly Func<long> _clock;
        private readonly Action<TimeSpan> _sleep;
        private readonly long _frequency;
        private long _due = long.MinValue;
        private int _rate;

        /// <summary>Paces with the stopwatch: sleeps for most of the wait and yields for the last millisecond.</summary>
        public FramePacer() : this(Stopwatch.GetTimestamp, null, Stopwatch.Frequency) { }

        /// <param name="clock">Current time in ticks of <paramref name="ticksPerSecond"/>.</param>
        /// <param name="sleep">Waits about the given time; null waits with the thread's own sleep.</param>
        public FramePacer(Func<long> clock, Action<TimeSpan> sleep, long ticksPerSecond)
        {
            _clock = clock ?? throw new ArgumentNullException(nameof(clock));
            _sleep = sleep;
            _frequency = ticksPerSecond > 0 ? ticksPerSecond : throw new ArgumentOutOfRangeException(nameof(ticksPerSecond));
        }

        /// <summary>Time spent waiting so far, in ticks.</summary>
        public long WaitedTicks { get; private set; }

        /// <summary>Waits until the next frame is due at <paramref name="framesPerSecond"/>; 0 or less does not wait.</summary>
        public void Wait(int framesPerSecond)
        {
            if (framesPerSecond <= 0) { _due = long.MinValue; _rate = 0; return; }
            long period = _frequency / framesPerSecond;
            long now = _clock();
            if (_due == long.MinValue || framesPerSecond != _rate)
            {
                // The first paced frame (or a new rate): the schedule starts here.
                _rate = framesPerSecond;
                _due = now + period;
                return;
            }
            if (now < _due)
            {
                WaitUntil(now, _due);
                _due += period;
            }
            else if (now - _due > period) _due = now + period; // a stall: no burst of frames afterwards
            else _due += period;                                 // a little late: the next frame is shorter
        }

        private void WaitUntil(long now, long due)
        {
            long start = now;
            if (_sleep != null)
            {
                _sleep(TimeSpan.FromSeconds((due - now) / (double)_frequency));
                WaitedTicks += Math.Max(0, _clock() - start);
                return;
            }
            long spinTicks = _frequency / 1000; // the last millisecond: sleeps overshoot by about that much
            while (true)
            {
                long left = due - now;
                if (left <= 0) break;
                if (left > spinTicks) Thread.Sleep((int)((left - spinTicks) * 1000 / _frequency));
                else Thread.Yield();
                now = _clock();
            }
            WaitedTicks += now - start;
        }
    }
}
