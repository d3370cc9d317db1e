using System.Collections;
using System.Collections.Generic;
using System.Numerics;
using Vandra.Engine;

namespace Vandra.Game
{
    /// <summary>
    /// The scene's touch dispatcher: turns the platform's fingers (or the mouse) into tracked <see cref="STTouch"/>
    /// records once per frame and hands this frame's list to every listener, highest priority first. Listeners
    /// take free presses by setting <see cref="STTouch.Used"/> and follow them until they are released.
    /// </summary>
    public sealed class SimplyTouch : SingleBehaviour<SimplyTouch>
    {
        public delegate void OnTouchDelegate(List<STTouch> touches);
        public delegate bool TouchCondition(STTouch touch);

        public struct TouchDelegate
        {
            public OnTouchDelegate Delegate;
            public int Priority;
        }

        /// <summary>A source of touches.</summary>
        public interface TouchProxy
        {
            /// <summary>Reports this frame's touches through <see cref="SubmitTouch"/>; true if at least one was reported.</summary>
            bool Update();
            void ReleaseAllTouches();
        }

        public TouchProxy proxy;
        public List<STTouch> activeTouch;
        public List<TouchDelegate> touchDelegates;
        /// <summary>The camera for rays and screen-to-world conversions (the scene sets it; else the main camera).</summary>
        public Camera MainCamera;
        /// <summary>Use the touch source whatever the device kind.</summary>
        public bool ForceTouchMode;
        public bool started;
        public bool running;
        /// <summary>The UI layer's "an element is selected" query; none in a scene without a UI layer.</summary>
        private System.Func<bool> _currentEventSystem;

        private sealed class OverlayFlag { public bool open; }
        private static readonly RuntimeLocal<OverlayFlag> _debugLogOverlay = new RuntimeLocal<OverlayFlag>(() => new OverlayFlag());

        /// <summary>Whether the run's debug log overlay is open (the debug tools set it); dispatch pauses while it is.</summary>
        public static bool DebugLogOverlayOpen { get => _debugLogOverlay.Value.open; set => _debugLogOverlay.Value.open = value; }

        private static readonly DescendingPriority _byPriority = new DescendingPriority();

        protected override void OnCreate()
        {
            activeTouch = new List<STTouch>(16);
            _spareTouches = new List<STTouch>(16);
            touchDelegates = new List<TouchDelegate>(16);
            _currentEventSystem = () => Input.IsUISelected;
            _ = DebugLogOverlayOpen; // the run's flag is made now, not at the first dispatch
        }

        protected override void OnFirstFrame()
        {
            MainCamera ??= Camera.main;
            StartRoutine(StartLater());
        }

        private IEnumerator StartLater()
        {
            yield return WaitForEndOfFrame.Instance;
            yield return WaitForEndOfFrame.Instance;
            started = true;
            running = true;
            var kind = SystemInfo.deviceType;
            if (ForceTouchMode || kind == DeviceType.Handheld) proxy = new STTouchProxy(this);
            else if (kind == DeviceType.Desktop) proxy = new STMouseProxy(this);
            else proxy = null; // no source: nothing is ever delivered
        }

        public bool IsRunning => running;

        public void AddTouchDelegate(OnTouchDelegate dg, int priority)
        {
            if (dg == null) return;
            if (GetIndexOfTouchDelegate(dg) >= 0) return;
            touchDelegates.Add(new TouchDelegate { Delegate = dg, Priority = priority });
            touchDelegates.Sort(_byPriority);
        }

        public bool RemoveTouchDelegate(OnTouchDelegate dg)
        {
            int i = GetIndexOfTouchDelegate(dg);
            if (i < 0) return false;
            touchDelegates.RemoveAt(i);
            return true;
        }

        public int GetIndexOfTouchDelegate(OnTouchDelegate dg)
        {
            if (dg == null || touchDelegates == null) return -1;
            for (int i = 0; i < touchDelegates.Count; i++) if (touchDelegates[i].Delegate.Equals(dg)) return i;
            return -1;
        }

        public void SubmitTouch(STTouch touch) => activeTouch.Add(touch);

        protected override void OnFrame()
        {
            if (!started || !running) return;
            activeTouch.Clear();
            if (proxy == null || !proxy.Update()) return;
            if (ButtonTookTheTouch() || DebugLogOverlayOpen) { ReleaseAll(); return; }
            var list = activeTouch;
            if (AllocationTrace.Enabled) { DispatchTraced(list); return; }
            for (int i = 0; i < touchDelegates.Count; i++) touchDelegates[i].Delegate(list);
        }

        // The allocation diagnostic's dispatch: each listener's bytes are counted under its owner's type.
        private void DispatchTraced(List<STTouch> list)
        {
            for (int i = 0; i < touchDelegates.Count; i++)
            {
                var d = touchDelegates[i].Delegate;
                long before = AllocationTrace.Now;
                d(list);
                AllocationTrace.Record(d.Target?.GetType() ?? typeof(SimplyTouch), before);
            }
        }

        /// <summary>Every tracked touch ends now; listeners get one call with an empty list.</summary>
        public void ReleaseAll()
        {
            if (proxy == null) return;
            proxy.ReleaseAllTouches();
            // The listeners get an empty list; the frame's list may still be walked by the dispatch that led here, so the
            // empty one is the other of two lists kept for this (no list is made per release).
            var spare = _spareTouches ??= new List<STTouch>(16);
            _spareTouches = activeTouch;
            spare.Clear();
            activeTouch = spare;
            for (int i = 0; i < touchDelegates.Count; i++) touchDelegates[i].Delegate(activeTouch);
        }

        private List<STTouch> _spareTouches;

        public void Deactivate() { ReleaseAll(); running = false; }
        public void Reactivate() { running = true; }

        protected override void OnAppPause(bool paused) { if (paused) ReleaseAll(); }

        public bool ButtonTookTheTouch() => _currentEventSystem != null && _currentEventSystem();

        // ---- filters ----
        public static STTouch FilterTouch(STTouchState state, bool useUsedTouches)
            => Instance == null ? null : FilterTouch(Instance.activeTouch, state, useUsedTouches);

        public static STTouch FilterTouch(STTouchState state, TouchCondition condition, bool useUsedTouches)
            => Instance == null ? null : FilterTouch(Instance.activeTouch, state, condition, useUsedTouches);

        public static STTouch FilterTouch(List<STTouch> list, STTouchState state, TouchCondition condition, bool useUsedTouches)
        {
            if (list == null) return null;
            for (int i = 0; i < list.Count; i++)
            {
                var t = list[i];
                if (t.State != state || (!useUsedTouches && t.Used)) continue;
                if (condition != null && !condition(t)) continue;
                return t;
            }
            return null;
        }

        public static STTouch FilterTouch(List<STTouch> list, TouchCondition condition, bool useUsedTouches)
        {
            if (list == null) return null;
            for (int i = 0; i < list.Count; i++)
            {
                var t = list[i];
                if (!useUsedTouches && t.Used) continue;
                if (condition != null && !condition(t)) continue;
                return t;
            }
            return null;
        }

        public static STTouch FilterTouch(List<STTouch> list, STTouchState state, bool useUsedTouches)
            => FilterTouch(list, state, null, useUsedTouches);

        // ---- conversions with the main camera ----
        private static Camera Cam => Instance?.MainCamera ?? Camera.main;

        /// <summary>The main camera's world point under a screen point in the plane of world z = <paramref name="z"/>.</summary>
        public static Vector3 ScreenPositionAtZ(Vector3 touchPos, float z)
        {
            var c = Cam;
            if (c == null) return touchPos;
            return Utils.ScreenToWorldAtZ(c, new Vector2(touchPos.X, touchPos.Y), z);
        }

        public static Vector3 ScreenPositionAtZPerspective(Vector3 touchPos, float z)
        {
            var c = Cam;
            if (c == null) return touchPos;
            return STTouch.OnPlane(new Plane3(Vec.Forward, new Vector3(0, 0, z)), c.ScreenPointToRay(touchPos));
        }

        private sealed class DescendingPriority : IComparer<TouchDelegate>
        {
            public int Compare(TouchDelegate a, TouchDelegate b) => b.Priority.CompareTo(a.Priority);
        }
    }
}
