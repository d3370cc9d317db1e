using System;
using System.Collections.Generic;

namespace Vandra.Engine
{
    /// <summary>The playing state of one clip on an <see cref="Animation"/>.</summary>
    public sealed class AnimationState
    {
        public readonly string name;
        public readonly AnimationClip clip;
        /// <summary>Seconds into the clip (not wrapped; wrapping is applied when sampling).</summary>
        public float time;
        /// <summary>Playback rate; negative plays backwards.</summary>
        public float speed = 1f;
        public float weight;
        public WrapMode wrapMode;
        public AnimationBlendMode blendMode;

        internal Animation _owner;
        internal bool _enabled;
        private int _layer;
        internal float _fadeTarget = -1f, _fadeRate;
        internal bool _finishing;
        /// <summary>Set on the copies that queued plays use while the named state is busy.</summary>
        internal AnimationState _queuedOf;
        internal Animation.ClipBinding _binding;
        /// <summary>Per track of the clip: whether this state drives it (all, unless mixing transforms restrict it).</summary>
        internal bool[] _mask;
        internal int _maskVersion = -1;
        internal List<(Transform t, bool recursive)> _mixing;
        internal int _mixingVersion;

        internal AnimationState(string name, AnimationClip clip, Animation owner)
        {
            this.name = name; this.clip = clip; _owner = owner; wrapMode = clip.wrapMode;
        }

        public float length => clip.length;

        /// <summary>Playing: the state advances and takes part in the pose (with its weight). Disabling keeps the time.</summary>
        public bool enabled
        {
            get => _enabled;
            set
            {
                if (_enabled == value) return;
                _enabled = value;
                _finishing = false;
                if (!value) _fadeTarget = -1f;
                else if (_owner != null) AnimationSystem.Ensure(_owner);
            }
        }

        /// <summary>Blending layer: higher layers take their weight first, lower layers get the remainder.</summary>
        public int layer
        {
            get => _layer;
            set { if (_layer == value) return; _layer = value; if (_owner != null) _owner._orderDirty = true; }
        }

        public float normalizedTime
        {
            get => clip.length > 0f ? time / clip.length : 0f;
            set => time = value * clip.length;
        }

        /// <summary>Restricts this state to <paramref name="mix"/> (and, when recursive, everything under it). With
        /// no mixing transforms the state drives every transform its clip names.</summary>
        public void AddMixingTransform(Transform mix, bool recursive = true)
        {
            if (mix == null) { Log.Warning($"State '{name}': AddMixingTransform with no transform; skipped"); return; }
            _mixing ??= new List<(Transform, bool)>(4);
            for (int i = 0; i < _mixing.Count; i++) if (_mixing[i].t == mix) { _mixing.RemoveAt(i); break; }
            _mixing.Add((mix, recursive));
            _mixingVersion++;
        }

        public void RemoveMixingTransform(Transform mix)
        {
            if (_mixing == null) return;
            for (int i = 0; i < _mixing.Count; i++)
                if (_mixing[i].t == mix) { _mixing.RemoveAt(i); _mixingVersion++; return; }
        }

        internal bool IsLooping => wrapMode == WrapMode.Loop || wrapMode == WrapMode.PingPong;
        internal bool StopsAtEnd => wrapMode == WrapMode.Once || wrapMode == WrapMode.Default;

        /// <summary>Seconds of play left at the current speed (infinite for loops and a standing state).</summary>
        internal float Remaining
        {
            get
            {
                if (IsLooping) return float.PositiveInfinity;
                float len = clip.length;
                if (speed > 0f) return Math.Max(0f, (len - time) / speed);
                if (speed < 0f) return Math.Max(0f, time / -speed);
                return time >= len ? 0f : float.PositiveInfinity;
            }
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

        /// <summary>Stops and rewinds, dropping any fade.</summary>
        internal void StopNow()
        {
            _enabled = false; _finishing = false; weight = 0f; time = 0f; _fadeTarget = -1f;
        }

        internal void FadeTo(float target, float fadeLength)
        {
            if (fadeLength <= 0f) { weight = target; _fadeTarget = -1f; return; }
            _fadeTarget = target;
            _fadeRate = Math.Max(Math.Abs(target - weight), 1e-6f) / fadeLength;
        }

        /// <summary>Takes the named state's settings for a queued play.</summary>
        internal void CopySettings(AnimationState from)
        {
            speed = from.speed; wrapMode = from.wrapMode; blendMode = from.blendMode; layer = from.layer;
            if (from._mixing == null || from._mixing.Count == 0) _mixing?.Clear();
            else
            {
                _mixing ??= new List<(Transform, bool)>(from._mixing.Count);
                _mixing.Clear();
                for (int i = 0; i < from._mixing.Count; i++) _mixing.Add(from._mixing[i]);
            }
            _mixingVersion++;
        }

        public override string ToString() => _queuedOf != null ? name + " (queued)" : name;
    }
}
