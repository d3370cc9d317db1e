using System;
using System.Collections.Generic;
using System.Numerics;
using Vandra.Engine;

namespace Vandra.Game
{
    /// <summary>
    /// The particle system a tool plays: one copy of a template, shared by every tool that names that template.
    /// Playing, stopping and placing act on the copy's root system (playing and stopping reach its children);
    /// tinting and emitting reach every system in the copy. Emitting is rate-limited: after more than
    /// <see cref="maxEmitCountPerInterval"/> particles within a short run of bursts, nothing more is emitted until
    /// 10 frames have passed since the last burst.
    /// </summary>
    /// <remarks>
    /// Main thread. Calls from another thread (a tool's worker step) are handed to the particle-effects manager,
    /// which carries them out in its next after-frame step.
    /// </remarks>
    public sealed class ToolParticleSystem : IToolParticles
    {
        /// <summary>Frames after the last burst before a rate-limited system emits again.</summary>
        public const int EmitPauseFrames = 10;

        private readonly ParticleSystem _particleSystem;
        private readonly ParticleSystem[] _subParticlesSystem;
        private readonly float[] _originalOpacities;
        private readonly ParticleEffectsManager _manager;
        private int _lastEmitedFrameCount = -1;
        private int _emitCount;
        /// <summary>Kept with the emission limit; not used.</summary>
        public int maxFrameInterval = 30;
        public int maxEmitCountPerInterval = 1;

        /// <summary>The template the copy was made from.</summary>
        public SceneObject originalTemplate { get; }
        /// <summary>The copy (its root object).</summary>
        public SceneObject instance { get; }
        /// <summary>The copy's root system.</summary>
        public ParticleSystem particleSystem => _particleSystem;
        /// <summary>Every system of the copy, root first.</summary>
        public IReadOnlyList<ParticleSystem> subSystems => _subParticlesSystem;

        /// <param name="particleParentInstance">The copy of the template (its root carries a particle system).</param>
        /// <param name="originalTemplate">The template, by which tools share the copy.</param>
        /// <param name="manager">The manager that carries out calls from other threads (none: every call acts at once).</param>
        public ToolParticleSystem(SceneObject particleParentInstance, SceneObject originalTemplate, ParticleEffectsManager manager = null)
        {
            if (particleParentInstance == null) throw new ArgumentNullException(nameof(particleParentInstance));
            instance = particleParentInstance;
            this.originalTemplate = originalTemplate;
            _manager = manager;
            _particleSystem = particleParentInstance.GetComponent<ParticleSystem>();
            var all = particleParentInstance.GetComponentsInChildren<ParticleSystem>(true);
            // Root first, then the children in hierarchy order.
            if (_particleSystem == null && all.Length > 0) _particleSystem = all[0];
            _subParticlesSystem = all;
            _originalOpacities = new float[all.Length];
            for (int i = 0; i < all.Length; i++)
            {
                _originalOpacities[i] = all[i].main.startColor.color.a;
                all[i].ReserveBuffers(); // the first emissions during play allocate nothing
            }
        }

        public bool isPlaying => _particleSystem != null && _particleSystem.isPlaying;

        public void Play()
        {
            if (_particleSystem == null) return;
            if (_manager != null && _manager.MustDefer) { _manager.DeferToolPlay(this, true); return; }
            _particleSystem.Play();
        }

        public void Stop()
        {
            if (_particleSystem == null) return;
            if (_manager != null && _manager.MustDefer) { _manager.DeferToolPlay(this, false); return; }
            _particleSystem.Stop();
        }

        public void SetPosition(Vector3 worldPosition)
        {
            if (_particleSystem == null) return;
            if (_manager != null && _manager.MustDefer) { _manager.DeferToolPosition(this, worldPosition); return; }
            _particleSystem.transform.position = worldPosition;
        }

        public Vector3 GetPosition() => _particleSystem != null ? _particleSystem.transform.position : Vector3.Zero;

        /// <summary>Every system's start colour becomes <paramref name="c"/> with that system's own start opacity.</summary>
        public void SetColor(Color c)
        {
            if (_manager != null && _manager.MustDefer) { _manager.DeferToolColor(this, c); return; }
            for (int i = 0; i < _subParticlesSystem.Length; i++)
                _subParticlesSystem[i].main.startColor = new Color(c.r, c.g, c.b, _originalOpacities[i]);
        }

        /// <summary>Every system emits <paramref name="count"/> particles, unless the emission limit holds it back.</summary>
        public void Emit(int count)
        {
            if (count <= 0) return;
            if (_manager != null && _manager.MustDefer) { _manager.DeferToolEmit(this, count); return; }
            int frame = Time.frameCount;
            if (_emitCount > maxEmitCountPerInterval)
            {
                if (frame - _lastEmitedFrameCount < EmitPauseFrames) return;
                _emitCount = 0;
            }
            _lastEmitedFrameCount = frame;
            _emitCount += count;
            for (int i = 0; i < _subParticlesSystem.Length; i++) _subParticlesSystem[i].Emit(count);
        }
    }
}
