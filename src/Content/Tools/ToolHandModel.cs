using System;
using System.Numerics;
using Vandra.Engine;
using Vandra.Game;

namespace Vandra.Content.Tools
{
    /// <summary>
    /// A tool's model held at the finger: it pops up when the tool starts acting, eases after the finger a little
    /// in front of the customer (on the camera's line through the finger, so it covers the hair it works on), leans
    /// as a hand holding it would and swings with the finger's sideways speed, works its moving parts (scissors
    /// snip on each action, a clipper buzzes, a frizzer spins, a can's nozzle is pressed) and shrinks away when the
    /// finger lifts. Lives on a holder object that stays active; the rig below it is switched off while hidden.
    /// Allocates nothing per frame.
    /// </summary>
    public sealed class ToolHandModel : Behaviour, IToolHandModel
    {
        /// <summary>The model's rig (a child of this object).</summary>
        public ToolRig rig;
        /// <summary>The tool holding the model, for its touch (how busy it is when no one calls <see cref="SetWorking"/>).</summary>
        public Tool tool;
        /// <summary>How far the model sits in front of the finger's point, along the camera's line through it (world units).</summary>
        public float towardCamera = 1.1f;
        /// <summary>How fast the model catches up with the finger (per second; larger is tighter).</summary>
        public float follow = 24f;
        /// <summary>The resting lean of a hand holding the tool (degrees about x, y, z).</summary>
        public Vector3 holdTilt = new Vector3(6f, -22f, -24f);
        /// <summary>The model's size at the finger relative to the size it was made for.</summary>
        public float sizeAtFinger = 1.25f;
        /// <summary>How long one action motion takes (seconds).</summary>
        public float pulseLength = 0.22f;

        /// <summary>How a part is posed: its value at rest, while working, at the height of an action, and how it shakes or turns.</summary>
        private struct PartProfile
        {
            public float rest, work, pulse;
            /// <summary>Squeeze and hinge parts: an extra swing of this size while working.</summary>
            public float wiggle;
            /// <summary>Spin parts: turns per second idle and added at full work.</summary>
            public float spinIdle, spinWork;
        }

        private PartProfile[] _profiles = Array.Empty<PartProfile>();
        private float[] _spin = Array.Empty<float>();
        private bool _visible, _active, _snapNext = true;
        private float _show;
        private Vector3 _target, _lastTarget, _pos;
        private float _velX, _velY, _speed;
        private float _working, _workingSet = -1f, _workingSetAt = float.NegativeInfinity;
        private float _pulseAt = float.NegativeInfinity;
        private float _swing, _swingVel;
        private Camera _camera;
        private uint _jitter = 0x9E3779B9u;

        /// <summary>Whether the model is shown (or showing).</summary>
        public bool isVisible => _visible;
        /// <summary>Actions played so far (for tests and the lab's counters).</summary>
        public int pulses;
        /// <summary>The point the model eases toward (the finger's point moved toward the camera).</summary>
        public Vector3 targetPosition => HeldPoint(_target);
        /// <summary>How busy the model is now, 0 to 1.</summary>
        public float working => _working;
        /// <summary>0 hidden to 1 fully shown (the pop in and out).</summary>
        public float shown => _show;

        /// <summary>Puts the rig under this holder, reads its parts and hides it.</summary>
        public void Attach(ToolRig toolRig)
        {
            rig = toolRig;
            if (rig == null) return;
            int n = rig.parts.Length;
            _profiles = new PartProfile[n];
            _spin = new float[n];
            for (int i = 0; i < n; i++) _profiles[i] = ProfileFor(rig.modelName, rig.partNames[i], rig.motions[i]);
            if (rig.modelName == ToolModels.SprayCan) rig.PrepareTint();
            // The rig stays active until the first frame, so its parts are created with the scene (a first activation
            // during play would register them then, allocating); the first frame finds it hidden and switches it off.
            _visible = false;
            _show = 0f;
            _active = true;
        }

        // ---- the interface the tool calls ----

        public void SetVisible(bool visible)
        {
            if (visible == _visible) return;
            _visible = visible;
            if (visible)
            {
                _snapNext = true;
                if (rig != null && !_active) { rig.sceneObject.SetActive(true); _active = true; }
                TintFromPaint();
            }
        }

        public void MoveTo(Vector3 worldPosition, bool snap)
        {
            _target = worldPosition;
            if (snap) _snapNext = true;
        }

        public void Pulse()
        {
            _pulseAt = Time.time;
            pulses++;
        }

        public void SetWorking(float amount01)
        {
            _workingSet = Mathx.Clamp01(amount01);
            _workingSetAt = Time.time;
        }

        // ---- per frame ----

        protected override void OnFrame()
        {
            if (rig == null) return;
            if (!_visible && !_active) return;
            float dt = Time.deltaTime;
            float now = Time.time;

            // Pop in and shrink away.
            _show = _visible ? MathF.Min(1f, _show + dt / 0.14f) : MathF.Max(0f, _show - dt / 0.1f);
            if (!_visible && _show <= 0f)
            {
                rig.sceneObject.SetActive(false);
                _active = false;
                rig.Rest();
                return;
            }

            // Follow the finger.
            Vector3 goal = HeldPoint(_target);
            if (_snapNext)
            {
                _pos = goal;
                _lastTarget = _target;
                _velX = _velY = _speed = 0f;
                _swing = _swingVel = 0f;
                _snapNext = false;
            }
            else
            {
                float k = 1f - MathF.Exp(-follow * dt);
                _pos = Vector3.Lerp(_pos, goal, k);
            }
            if (dt > 1e-5f)
            {
                Vector3 d = _target - _lastTarget;
                float e = 1f - MathF.Exp(-10f * dt);
                _velX = Mathx.Lerp(_velX, d.X / dt, e);
                _velY = Mathx.Lerp(_velY, d.Y / dt, e);
                _speed = MathF.Sqrt(_velX * _velX + _velY * _velY);
            }
            _lastTarget = _target;

            // How busy: what the tool said lately, else how fast the finger moves while the tool holds it.
            float want;
            if (now - _workingSetAt < 0.3f) want = _workingSet;
            else if (_visible && (tool == null || tool.HasTouch())) want = Mathx.Clamp01(0.3f + _speed * 0.35f);
            else want = 0f;
            _working = Mathx.Lerp(_working, want, 1f - MathF.Exp(-12f * dt));

            // The model swings behind the finger's sideways movement like a held tool, a damped spring.
            float swingGoal = Mathx.Clamp(-_velX * 5f, -22f, 22f);
            _swingVel += ((swingGoal - _swing) * 160f - _swingVel * 18f) * dt;
            _swing += _swingVel * dt;

            float pulse = PulseEnvelope(now - _pulseAt);
            float pop = EaseOutBack(_show);
            float scale = pop * sizeAtFinger * DepthScale(goal) * (1f + 0.07f * pulse);
            var t = transform;
            t.position = _pos;
            t.localRotation = Quat.Euler(holdTilt.X + Mathx.Clamp(_velY * 2f, -10f, 10f), holdTilt.Y, holdTilt.Z + _swing + pulse * 4f);
            t.localScale = new Vector3(scale);
            PoseParts(dt, now, pulse);
        }

        private void PoseParts(float dt, float now, float pulse)
        {
            float w = _working;
            for (int i = 0; i < _profiles.Length; i++)
            {
                ref var p = ref _profiles[i];
                float v;
                switch (rig.motions[i])
                {
                    case ToolPartMotion.Hinge:
                    case ToolPartMotion.Slide:
                    case ToolPartMotion.Squeeze:
                        v = Mathx.Lerp(p.rest, p.work, w);
                        if (p.wiggle != 0f) v += p.wiggle * w * MathF.Sin(now * 11f + i);
                        v = Mathx.Lerp(v, p.pulse, pulse);
                        break;
                    case ToolPartMotion.Spin:
                        _spin[i] += dt * (p.spinIdle + p.spinWork * w);
                        if (_spin[i] > 1000f) _spin[i] -= 1000f;
                        v = _spin[i];
                        break;
                    case ToolPartMotion.Vibrate:
                        // A buzz: a new offset every frame, as strong as the tool works.
                        _jitter ^= _jitter << 13; _jitter ^= _jitter >> 17; _jitter ^= _jitter << 5;
                        v = ((_jitter & 0xFFFF) / 32767.5f - 1f) * (0.15f + w) + pulse;
                        break;
                    case ToolPartMotion.Wobble:
                        v = Mathx.Clamp(-_velX * 0.25f, -1f, 1f) + pulse * MathF.Sin((now - _pulseAt) * 40f);
                        break;
                    default: continue;
                }
                rig.Pose(i, v);
            }
        }

        /// <summary>0 → 1 → 0 over one action: quick to its height, then back.</summary>
        private float PulseEnvelope(float age)
        {
            if (age < 0f || age >= pulseLength) return 0f;
            float rise = pulseLength * 0.3f;
            return age < rise ? age / rise : 1f - (age - rise) / (pulseLength - rise);
        }

        private static float EaseOutBack(float x)
        {
            const float c1 = 1.9f, c3 = c1 + 1f;
            float u = x - 1f;
            return 1f + c3 * u * u * u + c1 * u * u;
        }

        private Camera Cam
        {
            get
            {
                if (_camera == null || !_camera.IsAlive) _camera = SimplyTouch.Instance?.MainCamera ?? Camera.main;
                return _camera;
            }
        }

        /// <summary>The finger's point moved toward the camera along the line through it, so it stays under the finger on screen.</summary>
        private Vector3 HeldPoint(Vector3 fingerPoint)
        {
            var cam = Cam;
            if (cam == null) return fingerPoint + new Vector3(0f, 0f, -towardCamera);
            Vector3 to = cam.transform.position - fingerPoint;
            float len = to.Length();
            if (len < 1e-4f) return fingerPoint;
            return fingerPoint + to * (MathF.Min(towardCamera, len * 0.5f) / len);
        }

        /// <summary>Brought nearer the camera the model would look bigger: this keeps it the size it was made for at the finger.</summary>
        private float DepthScale(Vector3 held)
        {
            var cam = Cam;
            if (cam == null) return 1f;
            float near = Vector3.Distance(cam.transform.position, held);
            float far = near + MathF.Min(towardCamera, near);
            return far > 1e-4f ? near / far : 1f;
        }

        /// <summary>The spray can shows the colour being sprayed.</summary>
        private void TintFromPaint()
        {
            if (rig == null || rig.tinted.Length == 0 || rig.modelName != ToolModels.SprayCan) return;
            var g = SharedGameState.Instance?.activeColorGradient;
            if (g != null) rig.SetTint(g.Evaluate(0.6f));
        }

        /// <summary>How each model's moving parts act in the hand.</summary>
        private static PartProfile ProfileFor(string model, string part, ToolPartMotion motion)
        {
            var p = new PartProfile();
            switch (motion)
            {
                case ToolPartMotion.Hinge: p.rest = 0f; p.work = 0.3f; p.pulse = 1f; break;
                case ToolPartMotion.Slide: p.rest = 0f; p.work = 0f; p.pulse = 1f; break;
                case ToolPartMotion.Squeeze: p.rest = 0f; p.work = 0f; p.pulse = 1f; break;
                case ToolPartMotion.Spin: p.spinIdle = 0.4f; p.spinWork = 3f; break;
            }
            switch (model)
            {
                case ToolModels.Scissors: p.rest = 1f; p.work = 1f; p.pulse = 0f; break;          // open, snip shut
                case ToolModels.Straightener: p.rest = 1f; p.work = 0.1f; p.pulse = 0f; break;    // clamps while it works
                case ToolModels.Curler: p.rest = 0f; p.work = 0.15f; p.pulse = 1f; break;          // opens to take a lock
                case ToolModels.Braider: p.rest = 0.2f; p.work = 0.5f; p.wiggle = 0.4f; p.pulse = 0f; break; // nibbles
                case ToolModels.Shampoo: p.rest = 0f; p.work = 1f; p.pulse = 0.6f; break;          // the cap opens while in use
                case ToolModels.SprayCan: p.work = 1f; break;                                       // the nozzle held down
                case ToolModels.ShavingFoam: p.work = 0.8f; break;
                case ToolModels.Potion:
                    if (part == "Cork") { p.work = 1f; p.pulse = 0.6f; }                           // the cork lifts while it pours
                    else { p.wiggle = 0.6f; p.pulse = 1f; }                                         // the liquid sloshes
                    break;
                case ToolModels.BeardLotion: p.work = 0.35f; break;                                 // squeezed
                case ToolModels.Band: p.work = 0.4f; p.wiggle = 0.3f; break;                        // stretched
                case ToolModels.Towel: p.wiggle = 0.7f; break;                                      // rubs
            }
            return p;
        }
    }
}
