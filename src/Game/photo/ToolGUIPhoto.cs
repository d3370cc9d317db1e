using System.Collections.Generic;
using Vandra.Engine;

namespace Vandra.Game
{
    /// <summary>
    /// The camera button. Pressed and released over the button it takes a picture: the "Capture" clip runs, and at
    /// its event times the picture is captured, the printer starts and the big polaroid slides in; once it is shown
    /// a tap (or the back key) puts it away with "PutAway", whose end lets touches through again. While a picture
    /// is shown the button listens to every touch first and lets none through. Without an animator the events
    /// follow each other at once.
    /// </summary>
    public class ToolGUIPhoto : ToolGUI
    {
        public const string OnTouchInState = "OnTouchIn", OnTouchOutState = "OnTouchOut", CaptureState = "Capture", PutAwayState = "PutAway";
        public const string TakePhotoClip = "takePhoto";
        /// <summary>How far the button's ray reaches.</summary>
        public const float ButtonRayLength = 10f;

        // ---- scene data ----
        public Camera _captureCamera;
        public Camera _previewCamera;
        /// <summary>The big polaroid's material; its main texture becomes the picture.</summary>
        public Material _photoMaterial;
        /// <summary>The logo stamped into the picture (none: no logo).</summary>
        public Texture2D _watermarkTexture;
        public Animation _animator;
        /// <summary>Seconds into "Capture" of its events: the capture, the printer and the big polaroid shown.</summary>
        public float captureEventTime = 0.12f, triggerCameraEventTime = 0.2f, readyForPutAwayEventTime = 1.2f;

        // ---- run time ----
        protected ToolPhoto _photoTool;
        protected bool _canPutPhotoAway;
        protected STTouch _touch;
        protected bool _touchOverGUI;
        private SimplyTouch.OnTouchDelegate _onTouch;
        private bool _listening;
        private int _captureEvents = -1; // -1: "Capture" not running; else the events fired so far
        private bool _puttingAway;

        public bool takingPhoto { get; private set; }
        public bool presentingPhoto { get; private set; }
        public bool canPutPhotoAway => _canPutPhotoAway;
        public ToolPhoto photoTool => _photoTool;
        public STTouch heldTouch => _touch;
        public bool touchOverGUI => _touchOverGUI;
        /// <summary>The touch listener is installed (a picture is shown).</summary>
        public bool listening => _listening;
        /// <summary>When the last picture was captured, and when the big polaroid was shown (engine realtime).</summary>
        public float lastReleaseTime = -1f, lastCaptureTime = -1f, lastShownTime = -1f;

        public override void Setup()
        {
            base.Setup();
            _photoTool = _toolManager?.ToolTypeToTool(ToolType.Photo) as ToolPhoto;
            if (_photoTool == null && _toolManager != null) Log.Warning($"{sceneObject.name}: the salon has no photo tool; the camera button takes no pictures.");
            _animator ??= sceneObject.GetComponent<Animation>();
            takingPhoto = presentingPhoto = false;
            _onTouch ??= OnTouch;
            // On extra-tall screens the preview camera moves a little back along z.
            if (_previewCamera != null && VandraQuesk.Facade.AspectRatioType() == VandraQuesk.DeviceAspectRatioType.ExtraTall)
            {
                var t = _previewCamera.transform;
                t.localPosition = t.localPosition + new System.Numerics.Vector3(0f, 0f, 0.08f);
            }
            var game = Game.Instance;
            if (game != null) game.photoGUI = this;
        }

        public override void Press(STTouch touch)
        {
            if (touch != null)
            {
                _touch = touch;
                _touchOverGUI = true;
                takingPhoto = true;
                PlayState(OnTouchInState, 0f);
                PlaySound(_photoTool?.touchInSound);
            }
            base.Press(touch);
        }

        public override void Tick()
        {
            base.Tick();
            float nowReal = Time.realtimeSinceStartup;
            float frameMs = (nowReal - _lastTickRealtime) * 1000f;
            _lastTickRealtime = nowReal;
            if (!presentingPhoto) frameBeforeTapMs = frameMs;
            if (presentingPhoto && _captureFrame >= 0)
            {
                float ms = frameMs;
                if (Time.frameCount == _captureFrame + 1) captureFrameMs = ms;
                else if (Time.frameCount > _captureFrame + 1 && ms > longestFrameSinceCaptureMs) longestFrameSinceCaptureMs = ms;
            }
            RunClipEvents();
        }

        public override void OnStationUpdate()
        {
            base.OnStationUpdate();
            if (_touch == null) return;
            var cam = Camera.main;
            bool hit = collider != null && collider.Raycast(_touch.ToRay(cam), out _, ButtonRayLength);
            if (_touch.State == STTouchState.Release)
            {
                _touch = null;
                if (hit) OnReleaseTouch();
                else takingPhoto = false;
                return;
            }
            if (hit != _touchOverGUI)
            {
                _touchOverGUI = hit;
                PlayState(hit ? OnTouchInState : OnTouchOutState, 0.3f);
                PlaySound(hit ? _photoTool?.touchInSound : _photoTool?.touchOutSound);
            }
        }

        public override void OnStationEnd()
        {
            base.OnStationEnd();
            if (_touch == null) return;
            PlayState(OnTouchOutState, 0f);
            PlaySound(_photoTool?.touchOutSound);
            _touch = null;
            takingPhoto = presentingPhoto = false;
        }

        /// <summary>The finger left the button over it: the picture is taken (unless one is shown already).</summary>
        public void OnReleaseTouch()
        {
            if (presentingPhoto) return;
            _canPutPhotoAway = false;
            presentingPhoto = true;
            takingPhoto = true;
            lastReleaseTime = Time.realtimeSinceStartup;
            var st = SimplyTouch.Instance;
            if (st != null && !_listening) { st.AddTouchDelegate(_onTouch, STTouchPriority.highestPriority); _listening = true; }
            PlaySound(_photoTool?.takePhotoSound);
            if (PlayState(CaptureState, 0f)) _captureEvents = 0;
            else
            {
                // no clip to carry the events: they happen now
                CapturePhoto();
                TriggerCameraAnimation();
                SetReadyForPutAwayPhoto();
            }
        }

        /// <summary>The touch listener while a picture is shown: a released touch puts it away; no touch gets past.</summary>
        public void OnTouch(List<STTouch> touches)
        {
            if (touches == null) return;
            if (_canPutPhotoAway)
            {
                for (int i = 0; i < touches.Count; i++)
                {
                    var t = touches[i];
                    if (t != null && t.State == STTouchState.Release && !t.Used) { DismissPhoto(); break; }
                }
            }
            touches.Clear();
        }

        /// <summary>Puts the shown picture away (only once it is fully shown).</summary>
        public void DismissPhoto()
        {
            if (!_canPutPhotoAway) return;
            _canPutPhotoAway = false;
            PlaySound(_photoTool?.polaroidBigRemoveSound);
            if (PlayState(PutAwayState, 0f)) _puttingAway = true;
            else AllowTouchesAgain();
        }

        // ---- the clips' events ----

        public void CapturePhoto()
        {
            if (_photoTool == null) return;
            _photoTool.CapturePhoto(_captureCamera, _watermarkTexture);
            lastCaptureTime = Time.realtimeSinceStartup;
            _captureFrame = Time.frameCount;
            captureFrameMs = longestFrameSinceCaptureMs = 0f;
            if (_photoMaterial != null) _photoMaterial.mainTexture = _photoTool.Screenshot;
        }

        public void TriggerCameraAnimation()
        {
            if (newToolAnimation != null && newToolAnimation.GetClip(TakePhotoClip) != null) newToolAnimation.PlayQueued(TakePhotoClip);
            PlaySound(_photoTool?.printPolaroidSound);
            PlaySound(_photoTool?.polaroidBigAppearSound);
        }

        public void SetReadyForPutAwayPhoto()
        {
            _canPutPhotoAway = true;
            lastShownTime = Time.realtimeSinceStartup;
            if (lastReleaseTime >= 0f && lastCaptureTime >= 0f)
                Log.Info($"Photo: captured {(lastCaptureTime - lastReleaseTime) * 1000f:F0} ms after the tap, fully shown {(lastShownTime - lastReleaseTime) * 1000f:F0} ms after it; frames: {frameBeforeTapMs:F1} ms before the tap, {captureFrameMs:F1} ms capturing, at most {longestFrameSinceCaptureMs:F1} ms after.");
        }

        /// <summary>The frame time of the frame after the capture (the capture's own), and the longest frame after it while the picture shows.</summary>
        public float captureFrameMs, longestFrameSinceCaptureMs;
        private int _captureFrame = -1;
        private float _lastTickRealtime;
        /// <summary>The last frame's time before the picture was asked for (wall clock).</summary>
        public float frameBeforeTapMs;

        public void AllowTouchesAgain()
        {
            _puttingAway = false;
            if (_listening) { SimplyTouch.Instance?.RemoveTouchDelegate(_onTouch); _listening = false; }
            takingPhoto = presentingPhoto = false;
        }

        /// <summary>Fires the events of "Capture" and "PutAway" when their clips reach them (all of them if a clip stops early).</summary>
        private void RunClipEvents()
        {
            if (_captureEvents >= 0)
            {
                bool playing = _animator != null && _animator.IsPlaying(CaptureState);
                float t = playing ? _animator[CaptureState].time : float.MaxValue;
                if (_captureEvents == 0 && t >= captureEventTime) { _captureEvents = 1; CapturePhoto(); }
                if (_captureEvents == 1 && t >= triggerCameraEventTime) { _captureEvents = 2; TriggerCameraAnimation(); }
                if (_captureEvents == 2 && t >= readyForPutAwayEventTime) { _captureEvents = -1; SetReadyForPutAwayPhoto(); }
            }
            if (_puttingAway)
            {
                bool playing = _animator != null && _animator.IsPlaying(PutAwayState);
                var st = playing ? _animator[PutAwayState] : null;
                if (st == null || st.time >= st.length) AllowTouchesAgain();
            }
        }

        private bool PlayState(string state, float fade)
        {
            if (_animator == null || _animator.GetClip(state) == null) return false;
            if (fade > 0f && _animator.isPlaying) _animator.CrossFade(state, fade, PlayMode.StopAll);
            else _animator.Play(state, PlayMode.StopAll);
            return true;
        }

        private void PlaySound(SAEffect effect)
        {
            if (effect != null) AudioManager.PlayEffect(effect, 0f, -1f, -1f);
        }

        public override void Unsetup()
        {
            base.Unsetup();
            if (_listening) SimplyTouch.Instance?.RemoveTouchDelegate(_onTouch);
            _listening = false;
            var game = Game.Instance;
            if (game != null && ReferenceEquals(game.photoGUI, this)) game.photoGUI = null;
        }
    }
}
