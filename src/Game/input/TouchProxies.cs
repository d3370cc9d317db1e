using System.Collections.Generic;
using System.Numerics;
using Vandra.Engine;

namespace Vandra.Game
{
    /// <summary>The touch source for real fingers: a pool of 100 records, one per tracked finger.</summary>
    public sealed class STTouchProxy : SimplyTouch.TouchProxy
    {
        public readonly Stack<STTouch> touchPool = new Stack<STTouch>(100);
        public readonly List<STTouch> touchList = new List<STTouch>(16);
        public readonly SimplyTouch st;
        private readonly List<STTouch> _returned = new List<STTouch>(16);

        public const int PoolSize = 100;

        public STTouchProxy(SimplyTouch st)
        {
            this.st = st;
            for (int i = 0; i < PoolSize; i++) touchPool.Push(new STTouch());
        }

        private STTouch Find(int fingerId)
        {
            for (int i = 0; i < touchList.Count; i++) if (touchList[i].Index == fingerId) return touchList[i];
            return null;
        }

        public bool Update()
        {
            bool any = false;
            int n = Input.touchCount;
            for (int i = 0; i < n; i++)
            {
                var t = Input.GetTouch(i);
                STTouch rec;
                switch (t.phase)
                {
                    case TouchPhase.Began:
                        if (touchPool.Count == 0) continue; // more fingers than records: ignored
                        rec = touchPool.Pop();
                        touchList.Add(rec);
                        rec.BeginPress(t.fingerId, t.position);
                        st.SubmitTouch(rec);
                        break;
                    case TouchPhase.Moved:
                    case TouchPhase.Stationary:
                        rec = Find(t.fingerId);
                        if (rec == null) continue;
                        rec.State = STTouchState.Hold;
                        rec.FramesDown++;
                        rec.PrevPosition = rec.Position;
                        st.SubmitTouch(rec);
                        break;
                    case TouchPhase.Ended:
                    case TouchPhase.Canceled:
                        rec = Find(t.fingerId);
                        if (rec == null) continue;
                        rec.State = STTouchState.Release;
                        st.SubmitTouch(rec);
                        touchList.Remove(rec);
                        _returned.Add(rec);
                        break;
                    default: continue;
                }
                rec.Position = t.position;
                any = true;
            }
            for (int i = 0; i < _returned.Count; i++) touchPool.Push(_returned[i]);
            _returned.Clear();
            return any;
        }

        public void ReleaseAllTouches()
        {
            for (int i = 0; i < touchList.Count; i++)
            {
                touchList[i].State = STTouchState.Release;
                touchPool.Push(touchList[i]);
            }
            touchList.Clear();
        }

        /// <summary>Whether any finger is tracked (the mouse source runs this source too while one is).</summary>
        public bool Tracking => touchList.Count > 0;
    }

    /// <summary>
    /// The touch source for desktops: the mouse acts as fingers. The left button is one finger. Holding Ctrl adds
    /// a second finger mirrored around the left finger's press point (pinch and turn); holding Shift adds a second
    /// finger that moves in parallel, <see cref="ParallelOffset"/> pixels beside the first (two-finger swipe).
    /// Real touch points, where the platform reports them, go through the touch source as on a handheld.
    /// </summary>
    public sealed class STMouseProxy : SimplyTouch.TouchProxy
    {
        /// <summary>The left-button finger.</summary>
        public readonly STTouch mouseTouch1 = new STTouch { Index = 0 };
        /// <summary>Kept idle: the right and middle buttons are not fingers (a stray click must not act in the salon).</summary>
        public readonly STTouch mouseTouch2 = new STTouch { Index = 1 }, mouseTouch3 = new STTouch { Index = 2 };
        /// <summary>The emulated second finger held with a modifier key.</summary>
        public readonly STTouch holdTouch = new STTouch { Index = 1 };
        /// <summary>The pivot of the mirrored second finger (screen pixels).</summary>
        public Vector3 holdPos;
        public readonly SimplyTouch st;
        private readonly STTouchProxy _fingers;

        /// <summary>How far the parallel finger sits from the first, pixels.</summary>
        public static Vector2 ParallelOffset = new Vector2(80f, 0f);
        /// <summary>The mirrored finger appears once the pointer is this many pixels from the pivot (so the two never start on one spot).</summary>
        public const float MirrorStartDistance = 8f;

        private bool _waitForUp;      // after a release-all, the button counts only once it was lifted
        private bool _waitForUp2;
        private enum SecondMode { None, Mirror, Parallel }
        private SecondMode _mode;

        public STMouseProxy(SimplyTouch st)
        {
            this.st = st;
            _fingers = new STTouchProxy(st);
        }

        public bool Update()
        {
            bool any = false;
            if (Input.touchCount > 0 || _fingers.Tracking) any |= _fingers.Update();

            Vector2 mouse = new Vector2(Input.mousePosition.X, Input.mousePosition.Y);
            bool left = Input.GetMouseButton(0);
            if (!left) _waitForUp = false;
            bool down1 = left && !_waitForUp;
            any |= processTouch(mouseTouch1, down1, mouse);

            // the second finger
            bool ctrl = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);
            bool shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
            SecondMode want = !down1 ? SecondMode.None : ctrl ? SecondMode.Mirror : shift ? SecondMode.Parallel : SecondMode.None;
            if (want != _mode && holdTouch.State != STTouchState.Release)
            {
                // switching modes lifts the second finger first; it comes back next frame in the new mode
                any |= processTouch(holdTouch, false, new Vector2(holdTouch.Position.X, holdTouch.Position.Y));
                _mode = SecondMode.None;
                return any;
            }
            if (want == SecondMode.None) _mode = SecondMode.None;
            if (!down1 || want == SecondMode.None) _waitForUp2 = false;
            bool down2 = false; Vector2 pos2 = holdTouch.Position;
            if (want == SecondMode.Mirror && !_waitForUp2)
            {
                if (_mode != SecondMode.Mirror) { holdPos = new Vector3(mouseTouch1.StartPosition, 0f); _mode = SecondMode.Mirror; }
                Vector2 pivot = new Vector2(holdPos.X, holdPos.Y);
                pos2 = 2f * pivot - mouseTouch1.Position;
                down2 = holdTouch.State != STTouchState.Release || Vector2.Distance(mouseTouch1.Position, pivot) >= MirrorStartDistance;
            }
            else if (want == SecondMode.Parallel && !_waitForUp2)
            {
                _mode = SecondMode.Parallel;
                pos2 = mouseTouch1.Position + ParallelOffset;
                down2 = true;
            }
            if (down2 || holdTouch.State != STTouchState.Release) any |= processTouch(holdTouch, down2, pos2);
            return any;
        }

        /// <summary>One button's step: new state from the old, positions clamped to the screen; true when submitted.</summary>
        public bool processTouch(STTouch mouseTouch, bool isDown, Vector2 pos)
        {
            var old = mouseTouch.State;
            STTouchState now;
            switch (old)
            {
                case STTouchState.Release:
                    now = isDown ? STTouchState.Press : STTouchState.Release;
                    if (isDown) { mouseTouch.UserData = null; mouseTouch.Used = false; mouseTouch.HolderLayer = 0; }
                    break;
                case STTouchState.Press: now = isDown ? STTouchState.Hold : STTouchState.Release; break;
                default: now = isDown ? STTouchState.Hold : STTouchState.Release; break;
            }
            mouseTouch.State = now;
            Vector2 clamped = new Vector2(System.Math.Clamp(pos.X, 0f, Screen.width), System.Math.Clamp(pos.Y, 0f, Screen.height));
            if (isDown)
            {
                if (now == STTouchState.Press)
                {
                    mouseTouch.StartPosition = clamped;
                    mouseTouch.StartTime = Time.time;
                    mouseTouch.PrevPosition = mouseTouch.StartPosition;
                }
                else mouseTouch.PrevPosition = mouseTouch.Position;
                mouseTouch.Position = clamped;
                // Counted as a finger's: 0 on the press frame, one more on every held frame, kept on the release
                // frame. Tools that count held frames (brush, towel, braid) then act the same under the mouse.
                mouseTouch.FramesDown = now == STTouchState.Press ? 0 : mouseTouch.FramesDown + 1;
            }
            bool submit = now == STTouchState.Hold || now != old;
            if (submit) st.SubmitTouch(mouseTouch);
            return submit;
        }

        public void ReleaseAllTouches()
        {
            _fingers.ReleaseAllTouches();
            bool wasDown = mouseTouch1.State != STTouchState.Release;
            bool wasDown2 = holdTouch.State != STTouchState.Release;
            mouseTouch1.State = STTouchState.Release; mouseTouch2.State = STTouchState.Release;
            mouseTouch3.State = STTouchState.Release; holdTouch.State = STTouchState.Release;
            // A button still held is ignored until it is lifted, as a finger is.
            if (wasDown || Input.GetMouseButton(0)) _waitForUp = true;
            if (wasDown2) _waitForUp2 = true;
            _mode = SecondMode.None;
        }
    }
}
