using System;
using System.Numerics;
using Vandra.Engine;

namespace Vandra.Game
{
    /// <summary>
    /// The shower head as a tray: it hangs on its hose from an anchor high above, follows the finger that holds it
    /// (easing in along the handle's acceleration curve), swings back on a damped spring for a few seconds after it
    /// is let go, and tilts with the hose. Letting go of the head deselects the shower. The tray object is the head.
    /// </summary>
    public class ToolGUIShower : ToolGUI
    {
        /// <summary>The spring steps at this rate whatever the frame time (one step per frame).</summary>
        public const float SpringStepRate = 60f;
        public const float Gravity = 9.82f;
        /// <summary>Seconds the head keeps swinging after it was last moved.</summary>
        public const float WireSeconds = 5f;
        /// <summary>The head turns toward the hose's angle by at most this many degrees a step.</summary>
        public const float MaxTiltStep = 40.1f;
        /// <summary>How far the hose's anchor is above the world's origin.</summary>
        public const float AnchorHeight = 5f;

        // ---- scene data ----
        public ParticleSystem[] showeringParticles = Array.Empty<ParticleSystem>();
        public Renderer showerImpactParticle;
        public Transform showerHandleHead;
        public float mass = 0.32f, k = 2.26f, b = 0.03f, R = 1.13f;
        /// <summary>
        /// How fast the head may follow the finger, by seconds since the finger took it (units a second). This is the
        /// shower tool's curve; until that tool exists the scene gives it to the tray. None: the head jumps to the finger.
        /// </summary>
        public Curve showerHandleAccelerationCurve;

        // ---- run time ----
        protected ParticleSystem.MinMaxCurve[] _showeringEmissionRates = Array.Empty<ParticleSystem.MinMaxCurve>();
        protected bool _showerEnabled;
        protected readonly Vector2[] _linePoints = new Vector2[3];
        protected Vector3 _velocity;
        protected Vector3 _springFixedPosition;
        protected Vector3 _originalShowerLocalPosition;
        protected Vector3 _initialShowerHeadPosition;
        protected float _accelerationTime;
        protected float _showerZ;
        protected bool _updateWire;
        protected float _updateWireTimeLeft;
        protected bool _isResting = true;
        protected STTouch _touch, _lastInteractedTouch;
        // UNWIRED: protected ToolShower _showerTool; — the shower tool is not built yet.
        private float _lastReleaseBounceVolume = -1f;
        private int _releaseBounces;
        private bool _warnedMass;

        public bool showerEnabled => _showerEnabled;
        public bool isResting => _isResting;
        public bool updateWire => _updateWire;
        public STTouch heldTouch => _touch;
        public Vector3 velocity => _velocity;
        public Vector3 springFixedPosition => _springFixedPosition;
        public Vector3 initialShowerHeadPosition => _initialShowerHeadPosition;
        /// <summary>The hose's three control points in the x, y plane: the head's end first, the anchor's last.</summary>
        public Vector2[] linePoints => _linePoints;
        /// <summary>The volume the last release bounce was given (half the head's distance from where it started); −1 before any.</summary>
        public float lastReleaseBounceVolume => _lastReleaseBounceVolume;
        /// <summary>Releases that bounced (the head was moving when the shower stopped).</summary>
        public int releaseBounces => _releaseBounces;

        public override void Setup()
        {
            base.Setup();
            // UNWIRED: _showerTool = _toolManager?.ToolTypeToTool(tool) as ToolShower;
            var p = transform.position;
            _springFixedPosition = new Vector3(p.X, AnchorHeight, 0f);
            _showerZ = p.Z;
            var holder = showerHandleHead != null ? showerHandleHead.parent : null;
            _originalShowerLocalPosition = holder != null ? holder.localPosition : Vector3.Zero;
            _initialShowerHeadPosition = p;
            var a = new Vector2(_springFixedPosition.X, _springFixedPosition.Y);
            _linePoints[0] = a;
            _linePoints[1] = a + new Vector2(0f, 1.5f);
            _linePoints[2] = a;
            _velocity = Vector3.Zero;
            var ps = showeringParticles ?? Array.Empty<ParticleSystem>();
            _showeringEmissionRates = new ParticleSystem.MinMaxCurve[ps.Length];
            for (int i = 0; i < ps.Length; i++)
            {
                if (ps[i] == null) continue;
                _showeringEmissionRates[i] = ps[i].emission.rateOverTime;
                ps[i].sharedMaterial?.SetFloat("_PushZ", -1f);
            }
            showerImpactParticle?.sharedMaterial?.SetFloat("_PushZ", -1f);
            _updateWireTimeLeft = WireSeconds;
            _updateWire = true;
        }

        public override void Press(STTouch touch)
        {
            base.Press(touch);
            if (touch == null) return; // a remembered tray pressed again: the shower is selected but does not run
            _touch = touch;
            StartShowering();
        }

        public override void AnimateUnselectGUI()
        {
            base.AnimateUnselectGUI();
            _touch = null;
        }

        public override void Tick()
        {
            base.Tick();
            // UNWIRED: _showerTool.showerHandleGrabbed = _touch != null; _showerTool.showerHandlePosition = showerHandleHead.position.
            if (_touch != null)
            {
                if (_touch.State == STTouchState.Release)
                {
                    _touch = null;
                    _toolManager?.SelectTool(ToolType.None); // letting go of the shower deselects it
                }
                else FollowFinger();
                return;
            }
            if (_showerEnabled) StopShowering();
            if (_updateWire)
            {
                SpringStep();
                _updateWireTimeLeft -= Time.deltaTime;
                if (_updateWireTimeLeft <= 0f) _updateWire = false;
            }
        }

        private void StartShowering()
        {
            var ps = showeringParticles ?? Array.Empty<ParticleSystem>();
            for (int i = 0; i < ps.Length && i < _showeringEmissionRates.Length; i++)
                if (ps[i] != null) ps[i].emission.rateOverTime = _showeringEmissionRates[i];
            _lastInteractedTouch = null;
            _accelerationTime = 0f;
            _showerEnabled = true;
        }

        private void StopShowering()
        {
            var ps = showeringParticles ?? Array.Empty<ParticleSystem>();
            for (int i = 0; i < ps.Length; i++)
                if (ps[i] != null) ps[i].emission.rateOverTime = 0f;
            _showerEnabled = false;
            _lastInteractedTouch = null;
            if (!_isResting)
            {
                float volume = 0.5f * Vector3.Distance(transform.position, _initialShowerHeadPosition);
                _lastReleaseBounceVolume = volume;
                _releaseBounces++;
                // UNWIRED: if the shower tool played its select sound since the last release:
                // AudioManager.PlayEffect(_showerTool.showerHandleReleaseBounceSound, 0.3f, volume, -1f) and clear that mark.
            }
        }

        /// <summary>The head moves toward the finger, faster the longer the finger has held it.</summary>
        private void FollowFinger()
        {
            var ps = showeringParticles ?? Array.Empty<ParticleSystem>();
            for (int i = 0; i < ps.Length; i++)
                if (ps[i] != null && !ps[i].isPlaying) ps[i].Play();
            // UNWIRED: the finger is the shower tool's current touch when it has one (after the hand-over), else the tray's.
            var finger = _touch;
            if (!ReferenceEquals(finger, _lastInteractedTouch))
            {
                _lastInteractedTouch = finger;
                _accelerationTime = 0f;
            }
            var target = finger.ScreenPositionAtZ(_showerZ);
            target.Z = _showerZ;
            float dt = Game.deltaTime;
            _accelerationTime += dt;
            var head = transform.position;
            Vector3 moved;
            if (showerHandleAccelerationCurve == null) moved = target;
            else moved = Vec.MoveTowards(head, target, dt * MathF.Max(0f, showerHandleAccelerationCurve.Evaluate(_accelerationTime)));
            transform.position = moved;
            _linePoints[0] = new Vector2(moved.X, moved.Y + 0.16f);
            _linePoints[1].X = 0.9f * _linePoints[1].X + 0.1f * moved.X;
            _linePoints[2].X = 0.93f * _linePoints[2].X + 0.07f * moved.X;
            _isResting = false;
            UpdateTilt();
            _updateWire = true;
            _updateWireTimeLeft = WireSeconds;
        }

        /// <summary>One step of the damped spring between the anchor and the head, under gravity.</summary>
        public void SpringStep()
        {
            if (mass <= 0f)
            {
                if (!_warnedMass) { Log.Warning($"{sceneObject.name}: the shower head's mass is {mass}; the spring stays still."); _warnedMass = true; }
                return;
            }
            var anchor = _springFixedPosition;
            _linePoints[2].Y = anchor.Y;
            _linePoints[2].X = 0.9f * _linePoints[2].X + 0.1f * anchor.X;
            _linePoints[1].X = 0.96f * _linePoints[1].X + 0.04f * anchor.X;
            var head = transform.position;
            float dx = head.X - anchor.X, dy = head.Y - anchor.Y;
            float d = MathF.Sqrt(dx * dx + dy * dy);
            float ux = 0f, uy = 0f;
            if (d > 0f) { ux = dx / d; uy = dy / d; }
            float s = (d - R) * k / mass;
            float damp = b / mass;
            var a = new Vector3(-ux * s - damp * _velocity.X, -Gravity - uy * s - damp * _velocity.Y, 0f);
            _velocity += a;
            _isResting = a.Length() < 0.1f;
            transform.position = head + _velocity * (1f / SpringStepRate);
            _linePoints[0] = new Vector2(head.X, head.Y + 0.16f);
            _linePoints[1].X = 0.95f * _linePoints[1].X + 0.05f * anchor.X + _velocity.X / 120f;
            _linePoints[2].X = 0.98f * _linePoints[2].X + 0.02f * anchor.X;
            UpdateTilt();
        }

        /// <summary>The head turns with the hose's first segment; its handle shifts with the angle.</summary>
        private void UpdateTilt()
        {
            var p0 = _linePoints[0];
            var p1 = _linePoints[1];
            float angle = MathF.Atan2(p1.Y - p0.Y, p1.X - p0.X) * (180f / MathF.PI) - 90f;
            transform.localRotation = Quat.RotateTowards(transform.localRotation, Quat.Euler(0f, 0f, angle), MaxTiltStep);
            var holder = showerHandleHead != null ? showerHandleHead.parent : null;
            if (holder != null && holder != transform) holder.localPosition = _originalShowerLocalPosition + new Vector3(0.01f * angle, 0f, 0.025f * angle);
        }
    }
}
