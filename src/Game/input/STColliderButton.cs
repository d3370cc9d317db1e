/*
 * Turns the shared stream of touches into press, release, cancel and move events for one collider.
 * OnFirstFrame registers OnTouch with the dispatcher, whose list reaches ProcessTouches while the
 * button is enabled. With no touch held, ProcessTouches looks for one that hits the collider and
 * keeps it in touch; from then on it follows that record and ignores the list until the release.
 * Disable and ReleaseTouch let go early, and CaptureTouch feeds a touch in directly.
 */
using System.Collections.Generic;
using Vandra.Engine;

namespace Vandra.Game
{
    /// <summary>
    /// A self-contained button on a collider: it registers its own touch listener and reports presses, releases
    /// and finger movement through events. It ignores touches until <see cref="Enable"/>.
    /// </summary>
    public sealed class STColliderButton : Behaviour
    {
        /// <summary>
        /// The touch argument is null for release and cancel, and for a mouseout from ReleaseTouch
        /// when nothing is held.
        /// </summary>
        public delegate void STColliderButtonDelegate(STColliderButton button, STTouch touch);

        /// <summary>
        /// AllowRollover lets a finger already down press the button by sliding onto it, even if
        /// Used. AllowRollout makes a lift off the collider a release instead of a cancel.
        /// AllowMouseout enables the in, out and move events of a held touch.
        /// </summary>
        public bool AllowRollover, AllowRollout, AllowMouseout;
        public Camera MainCamera;
        public int Priority;

        public Collider coll;
        /// <summary>Not used.</summary>
        public int HolderLayer;
        public bool Rollover;
        public STTouch touch;
        public bool isInside;
        /// <summary>
        /// Hides the inherited member, so code holding this object as a Behaviour reads and sets a
        /// different one.
        /// </summary>
        public new bool enabled;

        public event STColliderButtonDelegate OnSTColliderButtonPress, OnSTColliderButtonRelease, OnSTColliderButtonCancel,
            OnSTColliderButtonMousein, OnSTColliderButtonMouseout, OnSTColliderButtonMouseMove;

        private SimplyTouch.OnTouchDelegate _listener;
        private readonly List<STTouch> _one = new List<STTouch>(1);

        public bool IsDown => touch != null;

        protected override void OnFirstFrame()
        {
            MainCamera ??= SimplyTouch.Instance?.MainCamera ?? Camera.main;
            coll = GetComponent<Collider>();
            _listener = OnTouch;
            // The dispatcher copies Priority here; changing the field later does not reorder the
            // button.
            if (SimplyTouch.Instance != null) SimplyTouch.Instance.AddTouchDelegate(_listener, Priority);
            else Log.Warning($"{this}: no touch dispatcher in the scene; the button hears nothing");
        }

        protected override void OnDestroyed()
        {
            if (_listener != null && SimplyTouch.Instance != null) SimplyTouch.Instance.RemoveTouchDelegate(_listener);
        }

        public void OnTouch(List<STTouch> list) { if (enabled) ProcessTouches(list); }
        public void OnPriorityTouch(List<STTouch> list) { if (enabled) ProcessTouches(list); }

        private bool Hit(STTouch t) => coll != null && coll.Raycast(t.ToRay(MainCamera), out _, 100f);

        public void ProcessTouches(List<STTouch> list)
        {
            if (touch != null)
            {
                // The touch source updates this same record in place, so its state is current even
                // when the list is empty, as after SimplyTouch.ReleaseAll.
                switch (touch.State)
                {
                    case STTouchState.Hold:
                        if (AllowMouseout)
                        {
                            if (Hit(touch))
                            {
                                if (!isInside && OnSTColliderButtonMousein != null) OnSTColliderButtonMousein(this, touch);
                                else OnSTColliderButtonMouseMove?.Invoke(this, touch);
                                isInside = true;
                            }
                            else
                            {
                                if (isInside) OnSTColliderButtonMouseout?.Invoke(this, touch);
                                isInside = false;
                            }
                        }
                        return;
                    case STTouchState.Release:
                        // touch is cleared after the event, so a handler still sees IsDown true
                        // and can read button.touch.
                        if (Hit(touch) || AllowRollout) OnSTColliderButtonRelease?.Invoke(this, null);
                        else OnSTColliderButtonCancel?.Invoke(this, null);
                        touch = null;
                        return;
                    default:
                        return; // Press: nothing
                }
            }
            if (list == null) return;
            for (int i = 0; i < list.Count; i++)
            {
                var t = list[i];
                if (AllowRollover)
                {
                    if (t.State == STTouchState.Release) continue;
                    Rollover = t.State != STTouchState.Press;
                    if (!Hit(t)) continue;
                }
                else if (t.State == STTouchState.Press && !t.Used)
                {
                    Rollover = false;
                    if (!Hit(t)) continue;
                    // Lets a held touch pass between buttons: a press taken on layer 5 can be
                    // picked up by another layer 5 button the finger slides onto.
                    t.HolderLayer = sceneObject.layer;
                }
                else if (t.State == STTouchState.Hold && t.HolderLayer == sceneObject.layer)
                {
                    if (!Hit(t)) continue;
                }
                else continue;
                touch = t;
                t.Used = true;
                isInside = true;
                OnSTColliderButtonPress?.Invoke(this, t);
                return;
            }
        }

        public void Enable() { enabled = true; }

        public void Disable()
        {
            // Clearing Used offers the finger to other listeners again; no event is raised.
            if (touch != null) touch.Used = false;
            touch = null;
            enabled = false;
        }

        public void ReleaseTouch()
        {
            var t = touch;
            if (t != null) t.Used = false;
            OnSTColliderButtonMouseout?.Invoke(this, t);
            touch = null;
        }

        public void CaptureTouch(STTouch t)
        {
            // This path skips the enabled check. If a touch is already held, t is not looked at
            // and the held one is stepped instead.
            _one.Clear();
            _one.Add(t);
            ProcessTouches(_one);
        }
    }
}
