/*
 * Runs delayed work on the frame loop: routines, which are enumerators resumed step by step, and
 * timers, which call back once or repeatedly. Advance moves a routine to its next yield and
 * translates the yielded object into a wait kind plus its data; RunFrame and RunEndOfFrame test
 * that wait and advance again. In both runners, stopping an entry only marks it, and marked
 * entries are removed at the end of a pass, so indexes stay valid while callbacks start or cancel
 * work. Each pass also fixes its count up front, leaving entries added meanwhile for a later pass.
 */
using System;
using System.Collections;
using System.Collections.Generic;

namespace Vandra.Engine
{
    /// <summary>Yield this to resume after the frame has been drawn, before it is shown.</summary>
    public sealed class WaitForEndOfFrame
    {
        public static readonly WaitForEndOfFrame Instance = new WaitForEndOfFrame();
    }

    /// <summary>Yield this to resume after the given seconds of game time. Reusable.</summary>
    public sealed class WaitForSeconds
    {
        public float seconds;
        public WaitForSeconds(float seconds) { this.seconds = seconds; }
    }

    /// <summary>Yield this to resume after the given real (unscaled) seconds. Reusable.</summary>
    public sealed class WaitForRealSeconds
    {
        public float seconds;
        public WaitForRealSeconds(float seconds) { this.seconds = seconds; }
    }

    /// <summary>Yield this to resume after the given number of frames (1 = the next frame). Reusable.</summary>
    public sealed class WaitForFrames
    {
        public int frames;
        public WaitForFrames(int frames) { this.frames = frames; }
    }

    /// <summary>Yield this to resume on the first frame the condition holds.</summary>
    public sealed class WaitUntil
    {
        public readonly Func<bool> condition;
        public WaitUntil(Func<bool> condition) { this.condition = condition; }
    }

    /// <summary>
    /// A running routine. Yield null for the next frame, or one of the wait objects, or another routine
    /// (or enumerator) to wait for it to finish.
    /// </summary>
    public sealed class Routine
    {
        internal Behaviour owner;
        internal IEnumerator body;
        internal enum WaitKind { NextFrame, EndOfFrame, Seconds, RealSeconds, Frames, Until, Routine }
        internal WaitKind wait;
        internal float resumeAt;
        internal int resumeFrame;
        internal Func<bool> until;
        internal Routine waitFor;
        internal int startedFrame;

        /// <summary>
        /// Set alike when the body ends, throws or is stopped, so a routine waiting on this one
        /// resumes in each case.
        /// </summary>
        public bool isDone { get; internal set; }
    }

    internal sealed class RoutineRunner
    {
        private readonly List<Routine> _list = new List<Routine>(64);
        private bool _dirty;

        public int Count => _list.Count;

        /// <summary>
        /// Runs the body up to its first yield before returning, so the result may already be done.
        /// The entry is listed first so that a StopAll made from the body finds it.
        /// </summary>
        public Routine Start(Behaviour owner, IEnumerator body)
        {
            var r = new Routine { owner = owner, body = body, startedFrame = Time.frameCount };
            _list.Add(r);
            Advance(r);
            return r;
        }

        public void Stop(Routine r)
        {
            if (r == null || r.isDone) return;
            r.isDone = true;
            _dirty = true;
        }

        public void StopAll(Behaviour owner)
        {
            for (int i = 0; i < _list.Count; i++) if (_list[i].owner == owner) Stop(_list[i]);
        }

        public void StopAllOnObject(SceneObject obj)
        {
            for (int i = 0; i < _list.Count; i++)
            {
                var o = _list[i].owner;
                if (o != null && o.sceneObject == obj) Stop(_list[i]);
            }
        }

        public void Clear() { _list.Clear(); _dirty = false; }

        /// <summary>
        /// An inactive object ends its routines for good instead of pausing them; the enabled flag
        /// is not looked at.
        /// </summary>
        private static bool OwnerGone(Routine r)
        {
            var o = r.owner;
            return o == null || o._destroyed || o.sceneObject == null || !o.sceneObject.activeInHierarchy;
        }

        /// <summary>Resumes routines waiting for a frame, seconds or a condition.</summary>
        public void RunFrame()
        {
            int n = _list.Count;
            for (int i = 0; i < n; i++)
            {
                var r = _list[i];
                if (r.isDone) continue;
                if (OwnerGone(r)) { Stop(r); continue; }
                bool ready;
                switch (r.wait)
                {
                    // A null yielded in frame 10 sets resumeFrame to 11, so the RunFrame of frame
                    // 10 passes over it.
                    case Routine.WaitKind.NextFrame: ready = r.resumeFrame <= Time.frameCount; break;
                    case Routine.WaitKind.Frames: ready = r.resumeFrame <= Time.frameCount; break;
                    case Routine.WaitKind.Seconds: ready = Time.time >= r.resumeAt; break;
                    case Routine.WaitKind.RealSeconds: ready = Time.realtimeSinceStartup >= r.resumeAt; break;
                    case Routine.WaitKind.Until: ready = SafeCondition(r); break;
                    // A nested routine sits after its parent in the list, so one that finishes
                    // during the RunFrame of frame 20 lets the parent go on in frame 21.
                    case Routine.WaitKind.Routine: ready = r.waitFor == null || r.waitFor.isDone; break;
                    // EndOfFrame lands here and is left to RunEndOfFrame.
                    default: ready = false; break;
                }
                if (ready) Advance(r);
            }
            Compact();
        }

        public void RunEndOfFrame()
        {
            int n = _list.Count;
            for (int i = 0; i < n; i++)
            {
                var r = _list[i];
                if (r.isDone || r.wait != Routine.WaitKind.EndOfFrame) continue;
                if (OwnerGone(r)) { Stop(r); continue; }
                Advance(r);
            }
            Compact();
        }

        private static bool SafeCondition(Routine r)
        {
            // A condition that throws counts as met, so the routine moves on instead of throwing
            // again every frame; a missing one counts as met too.
            try { return r.until == null || r.until(); }
            catch (Exception e) { Log.Exception(e); return true; }
        }

        private void Advance(Routine r)
        {
            bool more;
            try { more = r.body.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception(e);
                Runtime.Current?.ReportCallbackException(e);
                more = false;
            }
            if (!more) { Stop(r); return; }
            object y = r.body.Current;
            int frame = Time.frameCount;
            switch (y)
            {
                case null: r.wait = Routine.WaitKind.NextFrame; r.resumeFrame = frame + 1; break;
                case WaitForEndOfFrame _: r.wait = Routine.WaitKind.EndOfFrame; break;
                case WaitForSeconds s: r.wait = Routine.WaitKind.Seconds; r.resumeAt = Time.time + s.seconds; break;
                case WaitForRealSeconds s: r.wait = Routine.WaitKind.RealSeconds; r.resumeAt = Time.realtimeSinceStartup + s.seconds; break;
                // Waits at least one frame: 0 or a negative count acts as 1, and a count of 3
                // yielded in frame 10 gives 13.
                case WaitForFrames f: r.wait = Routine.WaitKind.Frames; r.resumeFrame = frame + Math.Max(1, f.frames); break;
                case WaitUntil u: r.wait = Routine.WaitKind.Until; r.until = u.condition; break;
                case Routine other: r.wait = Routine.WaitKind.Routine; r.waitFor = other; break;
                // Starts the nested body at once under the same owner, so StopAll ends both; even
                // if it finishes immediately, the parent waits for a RunFrame to notice.
                case IEnumerator nested: r.wait = Routine.WaitKind.Routine; r.waitFor = Start(r.owner, nested); break;
                default: r.wait = Routine.WaitKind.NextFrame; r.resumeFrame = frame + 1; break;
            }
        }

        private void Compact()
        {
            if (!_dirty) return;
            _dirty = false;
            int w = 0;
            // Shifts live entries down in order: A, done, C becomes A, C with w = 2, and the tail
            // is cut.
            for (int i = 0; i < _list.Count; i++) if (!_list[i].isDone) _list[w++] = _list[i];
            _list.RemoveRange(w, _list.Count - w);
        }
    }

    internal sealed class TimerRunner
    {
        private sealed class Timer
        {
            public Behaviour owner;
            public Action callback;
            public float next;
            public float interval;
            public bool dead;
        }

        private readonly List<Timer> _list = new List<Timer>(16);
        private bool _dirty;

        /// <summary>The most calls one timer gets in a frame when it has fallen behind.</summary>
        public const int MaxCatchUpCalls = 10;

        public void Add(Behaviour owner, Action callback, float firstDelay, float interval)
        {
            if (callback == null) return;
            _list.Add(new Timer { owner = owner, callback = callback, next = Time.time + Math.Max(0f, firstDelay), interval = interval });
        }

        /// <summary>
        /// A null callback cancels every timer of the owner. Delegates compare by target and
        /// method, so a newly made delegate for the same method matches.
        /// </summary>
        public void Cancel(Behaviour owner, Action callback)
        {
            for (int i = 0; i < _list.Count; i++)
            {
                var t = _list[i];
                if (t.owner == owner && (callback == null || t.callback == callback)) { t.dead = true; _dirty = true; }
            }
        }

        public void Clear() { _list.Clear(); _dirty = false; }

        public void Run()
        {
            int n = _list.Count;
            float now = Time.time;
            for (int i = 0; i < n; i++)
            {
                var t = _list[i];
                if (t.dead) continue;
                var o = t.owner;
                if (o == null || o._destroyed) { t.dead = true; _dirty = true; continue; }
                // Skipped but kept: next stands still, so the missed calls are caught up, within
                // the limit, once the object is active again.
                if (!o.sceneObject.activeInHierarchy) continue;
                int calls = 0;
                // With next 5, interval 0.25 and now 5.6 this calls for 5, 5.25 and 5.5 and leaves
                // next at 5.75. Testing dead each time lets a callback cancel its own timer.
                while (!t.dead && now >= t.next && calls < MaxCatchUpCalls)
                {
                    calls++;
                    try { t.callback(); }
                    catch (Exception e) { Log.Exception(e); Runtime.Current?.ReportCallbackException(e); }
                    // Adding to next, not to now, keeps late frames from shifting the schedule.
                    if (t.interval > 0f) t.next += t.interval;
                    else { t.dead = true; _dirty = true; }
                }
                // With next 5, interval 0.25 and now 10, ten calls bring next to 7.5; the calls
                // still owed are dropped by setting it to 10.25.
                if (!t.dead && now >= t.next) t.next = now + t.interval; // too far behind: skip ahead
            }
            if (_dirty)
            {
                _dirty = false;
                _list.RemoveAll(t => t.dead);
            }
        }
    }
}
