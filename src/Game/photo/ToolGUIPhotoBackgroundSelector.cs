using System;
using Vandra.Engine;

namespace Vandra.Game
{
    /// <summary>
    /// The backdrop switch: a calendar beside a backdrop machine. A tap on the calendar moves to the next backdrop
    /// (wrapping after the last): the machine runs, the backdrop behind the customer and its copy in the machine's
    /// window change, and so does the backdrop the capture camera sees. Taps closer together than
    /// <see cref="_pressPenalization"/> wait: at most one waits and is retried every frame.
    /// </summary>
    public class ToolGUIPhotoBackgroundSelector : ToolGUI
    {
        public const string animationChangeBackground = "changeBackground";
        public const string animationOnTouchIn = "OnTouchInCalendar";
        public const string animationOnTouchOut = "OnTouchOutCalendar";

        // ---- scene data ----
        public Animation _backgroundMachine;
        public Animation _backgroundCalendar;
        /// <summary>The backdrop behind the customer, and its copy in the machine's window.</summary>
        public BackgroundMeshPool background, backgroundGUI;
        public float _pressPenalization = 0.2f;
        /// <summary>The backdrops (used when no content selector hands a list).</summary>
        public Mesh[] _backgrounds = Array.Empty<Mesh>();
        /// <summary>The backdrop the capture camera sees.</summary>
        public MeshRenderer _backgroundOnPhotoMesh;
        // UNWIRED: backgroundMeshesSelector (the content selector of the device filters) — not built yet; the list above is used.

        // ---- run time ----
        protected bool _touchIn;
        protected float _lastPressTime = float.NegativeInfinity;
        protected bool _pendingPress;
        protected float _lastPendingPressTime;
        protected STTouch _touch;
        protected ToolPhotoBackgroundSelector _backgroundSelectorTool;
        protected int _currentIndex;

        public int CurrentBackgroundIndex => _currentIndex;
        public int PreviousBackgroundIndex => _currentIndex == 0 ? Math.Max(0, _backgrounds.Length - 1) : _currentIndex - 1;
        public bool pendingPress => _pendingPress;
        /// <summary>Backdrop changes made since set-up.</summary>
        public int changes;
        public Mesh currentBackground => _backgrounds.Length > 0 ? _backgrounds[_currentIndex] : null;

        private static float Now => Time.time;

        public override void Setup()
        {
            base.Setup();
            _backgrounds ??= Array.Empty<Mesh>();
            if (_backgrounds.Length == 0) Log.Warning($"{sceneObject.name}: no backdrops to switch between.");
            _backgroundSelectorTool = _toolManager?.ToolTypeToTool(ToolType.PhotoBackgroundSelector) as ToolPhotoBackgroundSelector;
            _currentIndex = 0;
            var mesh = currentBackground;
            background?.Setup(mesh);
            backgroundGUI?.Setup(mesh);
            background?.Hide();
            if (_backgroundOnPhotoMesh != null) _backgroundOnPhotoMesh.mesh = mesh;
        }

        public override void OnStationStart()
        {
            base.OnStationStart();
            background?.Show();
            AnimateMachineChangeBackground(true);
        }

        public override void Press(STTouch touch)
        {
            if (touch != null) { _touch = touch; _touchIn = false; }
            base.Press(touch);
        }

        public override void OnStationUpdate()
        {
            base.OnStationUpdate();
            if (_pendingPress) ChangeBackground();
            if (_touch == null) return;
            bool hit = collider != null && collider.Raycast(_touch.ToRay(Camera.main), out _, RayLength);
            bool calendarBusy = _backgroundCalendar != null && _backgroundCalendar.IsPlaying(animationChangeBackground);
            if (_touch.State == STTouchState.Release)
            {
                if (hit) ChangeBackground();
                calendarBusy = _backgroundCalendar != null && _backgroundCalendar.IsPlaying(animationChangeBackground);
                if (hit != _touchIn && !calendarBusy) PlayCalendar(animationOnTouchOut, 0f);
                _touch = null;
                return;
            }
            if (hit != _touchIn && !calendarBusy)
            {
                _touchIn = hit;
                PlayCalendar(hit ? animationOnTouchIn : animationOnTouchOut, 0.1f);
                PlaySound(hit ? _backgroundSelectorTool?.touchInSound : _backgroundSelectorTool?.touchOutSound);
            }
        }

        public override void OnStationEnd()
        {
            base.OnStationEnd();
            background?.Hide();
            AnimateMachineChangeBackground(false);
            _pendingPress = false;
            if (_touch != null && _backgroundCalendar != null && _backgroundCalendar.IsPlaying(animationOnTouchIn))
            {
                PlayCalendar(animationOnTouchOut, 0.1f);
                PlaySound(_backgroundSelectorTool?.touchOutSound);
            }
            _touch = null;
        }

        /// <summary>The next backdrop, unless the last change was less than the press penalty ago (then one change waits).</summary>
        public void ChangeBackground()
        {
            float now = Now;
            if (now - _lastPressTime < _pressPenalization)
            {
                if (!_pendingPress) { _pendingPress = true; _lastPendingPressTime = now; }
                return;
            }
            _pendingPress = false;
            _lastPressTime = now;
            IncrementCurrentIndex();
            changes++;
            PlayCalendar(animationChangeBackground, 0.1f);
            AnimateMachineChangeBackground(true);
            var mesh = currentBackground;
            if (_backgroundOnPhotoMesh != null) _backgroundOnPhotoMesh.mesh = mesh;
            backgroundGUI?.Load(mesh);
            background?.Load(mesh);
        }

        /// <summary>One backdrop on, wrapping to the first after the last.</summary>
        public void IncrementCurrentIndex()
        {
            int n = _backgrounds.Length;
            _currentIndex = n == 0 ? 0 : (_currentIndex + 1) % n;
        }

        public void AnimateMachineChangeBackground(bool playMachineAnimation)
        {
            if (playMachineAnimation && _backgroundMachine != null && _backgroundMachine.GetClip(animationChangeBackground) != null)
                _backgroundMachine.Play(animationChangeBackground, PlayMode.StopAll);
            PlaySound(_backgroundSelectorTool?.changeBackgroundSound);
        }

        private void PlayCalendar(string clip, float fade)
        {
            var a = _backgroundCalendar;
            if (a == null || a.GetClip(clip) == null) return;
            if (fade > 0f && a.isPlaying) a.CrossFade(clip, fade, PlayMode.StopAll);
            else a.Play(clip, PlayMode.StopAll);
        }

        private void PlaySound(SAEffect effect)
        {
            if (effect != null) AudioManager.PlayEffect(effect, ScreenPan(), -1f, -1f);
        }
    }

    /// <summary>The face button: the customer pulls its next photo face (with its voice).</summary>
    public class ToolGUIPhotoFaceChanger : ToolGUI
    {
        /// <summary>Faces asked for since set-up.</summary>
        public int presses;

        public override void Press(STTouch touch)
        {
            presses++;
            Game.Instance?.characterManager?.characterInstance?.characterAnimation?.PhotoFacesNext(true);
            base.Press(touch);
        }
    }
}
