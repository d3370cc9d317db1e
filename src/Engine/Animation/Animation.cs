using System;
using System.Collections.Generic;
using System.Numerics;

namespace Vandra.Engine
{
    /// <summary>A transform value an animation clip can drive.</summary>
    public enum AnimProperty
    {
        LocalPositionX, LocalPositionY, LocalPositionZ,
        LocalScaleX, LocalScaleY, LocalScaleZ,
        LocalEulerX, LocalEulerY, LocalEulerZ,
    }

    /// <summary>Named curves over time for transforms below the animated object (path "" is the object itself).</summary>
    public sealed class AnimationClip
    {
        public struct Binding
        {
            public string path;
            public AnimProperty property;
            public Curve curve;
        }

        public string name;
        public WrapMode wrapMode = WrapMode.Once;
        internal readonly List<Binding> bindings = new List<Binding>();
        private float _length;

        public AnimationClip(string name) { this.name = name; }

        /// <summary>Seconds: the last key time over every curve (or a length set by hand, if longer).</summary>
        public float length { get => _length; set => _length = Math.Max(_length, value); }

        public IReadOnlyList<Binding> Bindings => bindings;

        public void SetCurve(string relativePath, AnimProperty property, Curve curve)
        {
            if (curve == null) return;
            for (int i = 0; i < bindings.Count; i++)
                if (bindings[i].path == (relativePath ?? "") && bindings[i].property == property) { bindings.RemoveAt(i); break; }
            bindings.Add(new Binding { path = relativePath ?? "", property = property, curve = curve });
            _length = Math.Max(_length, curve.LastKeyTime);
        }
    }

    /// <summary>The playing state of one clip on an <see cref="Animation"/>.</summary>
    public sealed class AnimationState
    {
        public readonly string name;
        public readonly AnimationClip clip;
        /// <summary>Seconds into the clip (not wrapped; wrapping is applied when sampling).</summary>
        public float time;
        public float speed = 1f;
        public float weight;
        public bool enabled;
        public WrapMode wrapMode;
        /// <summary>Layer for blending; higher layers take precedence (one layer is mixed today).</summary>
        public int layer;

        internal float fadeTarget = -1f, fadeRate;
        internal int[] slots;
        internal bool finishedPending;

        internal AnimationState(string name, AnimationClip clip) { this.name = name; this.clip = clip; wrapMode = clip.wrapMode; }

        public float length => clip.length;

        public float normalizedTime
        {
            get => clip.length > 0f ? time / clip.length : 0f;
            set => time = value * clip.length;
        }

        internal float SampleTime()
        {
            float len = clip.length;
            if (len <= 0f) return 0f;
            switch (wrapMode)
            {
                case WrapMode.Loop: return Mathx.Repeat(time, len);
                case WrapMode.PingPong: return Mathx.PingPong(time, len);
                default: return Math.Clamp(time, 0f, len);
            }
        }
    }

    /// <summary>
    /// Plays named clips on its object: play, cross-fade, queued cross-fade, per-state time, normalized time,
    /// speed and wrap mode. States blend by weight with the pose the object had before animation touched it.
    /// </summary>
    public sealed class Animation : Behaviour
    {
        private readonly List<AnimationState> _states = new List<AnimationState>();
        private readonly List<(string name, float fade)> _queue = new List<(string, float)>(4);
        private readonly List<(Transform t, AnimProperty p, float rest)> _rest = new List<(Transform, AnimProperty, float)>();
        private float[] _acc = Array.Empty<float>(), _w = Array.Empty<float>();

        /// <summary>The clip played by <see cref="Play()"/> with no name.</summary>
        public AnimationClip clip;
        public bool playAutomatically;

        public AnimationState this[string name] => GetState(name);

        public int GetClipCount() => _states.Count;

        public void AddClip(AnimationClip c, string name)
        {
            if (c == null) { Log.Warning($"{this}: AddClip with no clip; skipped"); return; }
            for (int i = 0; i < _states.Count; i++) if (_states[i].name == name) { _states.RemoveAt(i); break; }
            _states.Add(new AnimationState(name, c));
            clip ??= c;
        }

        public AnimationClip GetClip(string name) => GetState(name)?.clip;

        private AnimationState GetState(string name)
        {
            for (int i = 0; i < _states.Count; i++) if (_states[i].name == name) return _states[i];
            return null;
        }

        public bool isPlaying
        {
            get { for (int i = 0; i < _states.Count; i++) if (_states[i].enabled) return true; return false; }
        }

        public bool IsPlaying(string name) => GetState(name)?.enabled ?? false;

        public bool Play() => clip != null && Play(clip.name);

        /// <summary>Plays the state from the start at full weight and stops the others.</summary>
        public bool Play(string name)
        {
            var s = GetState(name);
            if (s == null) return false;
            AnimationSystem.Ensure(this);
            _queue.Clear();
            for (int i = 0; i < _states.Count; i++)
            {
                var o = _states[i];
                if (o == s) continue;
                o.enabled = false; o.weight = 0f; o.fadeTarget = -1f;
            }
            s.enabled = true; s.time = 0f; s.weight = 1f; s.fadeTarget = -1f;
            return true;
        }

        /// <summary>Fades the state in over <paramref name="fadeLength"/> seconds and the others out.</summary>
        public void CrossFade(string name, float fadeLength = 0.3f)
        {
            var s = GetState(name);
            if (s == null) return;
            AnimationSystem.Ensure(this);
            _queue.Clear();
            StartFade(s, fadeLength);
        }

        private void StartFade(AnimationState s, float fadeLength)
        {
            if (fadeLength <= 0f) { Play(s.name); return; }
            if (!s.enabled) { s.enabled = true; s.time = 0f; s.weight = 0f; }
            else if (s.wrapMode != WrapMode.Loop && s.wrapMode != WrapMode.PingPong && s.time >= s.length) s.time = 0f;
            s.fadeTarget = 1f; s.fadeRate = 1f / fadeLength;
            for (int i = 0; i < _states.Count; i++)
            {
                var o = _states[i];
                if (o == s || !o.enabled) continue;
                o.fadeTarget = 0f; o.fadeRate = 1f / fadeLength;
            }
        }

        /// <summary>Cross-fades to the state once every playing state has finished.</summary>
        public void CrossFadeQueued(string name, float fadeLength = 0.3f)
        {
            if (GetState(name) == null) return;
            AnimationSystem.Ensure(this);
            if (!isPlaying) { StartFade(GetState(name), fadeLength); return; }
            _queue.Add((name, fadeLength));
        }

        public void Stop()
        {
            _queue.Clear();
            for (int i = 0; i < _states.Count; i++) { var s = _states[i]; s.enabled = false; s.weight = 0f; s.time = 0f; s.fadeTarget = -1f; }
        }

        public void Stop(string name)
        {
            var s = GetState(name);
            if (s == null) return;
            s.enabled = false; s.weight = 0f; s.time = 0f; s.fadeTarget = -1f;
        }

        /// <summary>Applies the current time of every playing state to the object now.</summary>
        public void Sample() => Apply();

        protected internal override void OnCreate()
        {
            AnimationSystem.Ensure(this);
            // bind every clip now, so the first play of a clip allocates nothing
            for (int i = 0; i < _states.Count; i++) Resolve(_states[i]);
            if (_acc.Length < _rest.Count) { _acc = new float[_rest.Count]; _w = new float[_rest.Count]; }
            if (playAutomatically && clip != null) Play(clip.name);
        }

        protected internal override void OnDestroyed() => AnimationSystem.Remove(this);

        /// <summary>Advances time, fades and queue; then writes the blended pose.</summary>
        internal void Step(float dt)
        {
            if (!isActiveAndEnabled) return;
            bool anyFinished = false, anyPlaying = false;
            for (int i = 0; i < _states.Count; i++)
            {
                var s = _states[i];
                if (!s.enabled) continue;
                s.time += dt * s.speed;
                if (s.fadeTarget >= 0f)
                {
                    s.weight = Mathx.MoveTowards(s.weight, s.fadeTarget, s.fadeRate * dt);
                    if (s.weight == s.fadeTarget)
                    {
                        if (s.fadeTarget == 0f) { s.enabled = false; s.time = 0f; }
                        s.fadeTarget = -1f;
                    }
                }
                bool once = s.wrapMode == WrapMode.Once || s.wrapMode == WrapMode.Default;
                if (s.enabled && once && s.length > 0f && (s.speed >= 0f ? s.time >= s.length : s.time <= 0f))
                {
                    // the last frame is shown, then the state stops
                    s.time = s.speed >= 0f ? s.length : 0f;
                    s.finishedPending = true;
                }
                if (s.enabled) anyPlaying = true;
            }
            Apply();
            for (int i = 0; i < _states.Count; i++)
            {
                var s = _states[i];
                if (!s.finishedPending) continue;
                s.finishedPending = false; s.enabled = false; s.weight = 0f; s.time = 0f;
                anyFinished = true;
            }
            if (_queue.Count > 0 && (anyFinished || !anyPlaying) && !isPlaying)
            {
                var (n, f) = _queue[0];
                _queue.RemoveAt(0);
                StartFade(GetState(n), f);
            }
        }

        private void Apply()
        {
            // Gather every bound property once; weighted sums over the playing states, mixed with the rest pose.
            int n = _rest.Count;
            for (int i = 0; i < _states.Count; i++)
            {
                var s = _states[i];
                if (!s.enabled) continue;
                Resolve(s);
            }
            n = _rest.Count;
            if (_acc.Length < n) { _acc = new float[n]; _w = new float[n]; }
            Array.Clear(_acc, 0, n); Array.Clear(_w, 0, n);
            bool any = false;
            for (int i = 0; i < _states.Count; i++)
            {
                var s = _states[i];
                if (!s.enabled || s.weight <= 0f) continue;
                float t = s.SampleTime();
                var b = s.clip.bindings;
                for (int k = 0; k < b.Count; k++)
                {
                    int slot = s.slots[k];
                    if (slot < 0) continue;
                    _acc[slot] += b[k].curve.Evaluate(t) * s.weight;
                    _w[slot] += s.weight;
                    any = true;
                }
            }
            if (!any) return;
            for (int i = 0; i < n; i++)
            {
                float w = _w[i];
                if (w <= 0f) continue;
                var (tr, p, rest) = _rest[i];
                float v = w >= 1f ? _acc[i] / w : _acc[i] + rest * (1f - w);
                Write(tr, p, v);
            }
        }

        private void Resolve(AnimationState s)
        {
            if (s.slots != null) return;
            var b = s.clip.bindings;
            s.slots = new int[b.Count];
            for (int k = 0; k < b.Count; k++)
            {
                var tr = b[k].path.Length == 0 ? transform : transform.Find(b[k].path);
                if (tr == null) { Log.Warning($"{this}: clip '{s.clip.name}' animates '{b[k].path}', which is not found; skipped"); s.slots[k] = -1; continue; }
                int slot = -1;
                for (int r = 0; r < _rest.Count; r++) if (_rest[r].t == tr && _rest[r].p == b[k].property) { slot = r; break; }
                if (slot < 0) { slot = _rest.Count; _rest.Add((tr, b[k].property, Read(tr, b[k].property))); }
                s.slots[k] = slot;
            }
        }

        private static float Read(Transform t, AnimProperty p)
        {
            switch (p)
            {
                case AnimProperty.LocalPositionX: return t.localPosition.X;
                case AnimProperty.LocalPositionY: return t.localPosition.Y;
                case AnimProperty.LocalPositionZ: return t.localPosition.Z;
                case AnimProperty.LocalScaleX: return t.localScale.X;
                case AnimProperty.LocalScaleY: return t.localScale.Y;
                case AnimProperty.LocalScaleZ: return t.localScale.Z;
                case AnimProperty.LocalEulerX: return t.localEulerAngles.X;
                case AnimProperty.LocalEulerY: return t.localEulerAngles.Y;
                default: return t.localEulerAngles.Z;
            }
        }

        private static void Write(Transform t, AnimProperty p, float v)
        {
            switch (p)
            {
                case AnimProperty.LocalPositionX: { var q = t.localPosition; q.X = v; t.localPosition = q; break; }
                case AnimProperty.LocalPositionY: { var q = t.localPosition; q.Y = v; t.localPosition = q; break; }
                case AnimProperty.LocalPositionZ: { var q = t.localPosition; q.Z = v; t.localPosition = q; break; }
                case AnimProperty.LocalScaleX: { var q = t.localScale; q.X = v; t.localScale = q; break; }
                case AnimProperty.LocalScaleY: { var q = t.localScale; q.Y = v; t.localScale = q; break; }
                case AnimProperty.LocalScaleZ: { var q = t.localScale; q.Z = v; t.localScale = q; break; }
                case AnimProperty.LocalEulerX: { var q = t.localEulerAngles; q.X = v; t.localEulerAngles = q; break; }
                case AnimProperty.LocalEulerY: { var q = t.localEulerAngles; q.Y = v; t.localEulerAngles = q; break; }
                default: { var q = t.localEulerAngles; q.Z = v; t.localEulerAngles = q; break; }
            }
        }
    }

    /// <summary>Advances every live <see cref="Animation"/> in the frame's animation phase.</summary>
    internal sealed class AnimationSystem : IFrameSystem
    {
        private readonly List<Animation> _live = new List<Animation>();

        /// <summary>Adds the animation to the current runtime's system (made and attached on first use).</summary>
        public static void Ensure(Animation a)
        {
            var rt = Runtime.Current;
            if (rt == null) return;
            var system = rt.AnimationSystem;
            if (system == null)
            {
                system = rt.AnimationSystem = new AnimationSystem();
                rt.AddSystem(system);
            }
            if (!system._live.Contains(a)) system._live.Add(a);
        }

        public static void Remove(Animation a) => Runtime.Current?.AnimationSystem?._live.Remove(a);

        public void RunPhase(FramePhase phase)
        {
            if (phase != FramePhase.Animation) return;
            float dt = Time.deltaTime;
            for (int i = 0; i < _live.Count; i++) _live[i].Step(dt);
        }
    }
}
