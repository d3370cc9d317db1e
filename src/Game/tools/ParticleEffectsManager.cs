using System;
using System.Collections.Generic;
using System.Numerics;
using Vandra.Engine;

namespace Vandra.Game
{
    /// <summary>
    /// One pooled one-shot effect (scene data): copies of a particle-system template made at set-up. Emitting
    /// always uses one pool entry, which moves to each emission's point (the templates simulate in world space, so
    /// the particles already out stay where they were let go); playing takes the entries in turn.
    /// </summary>
    [Serializable]
    public sealed class ParticleFx
    {
        /// <summary>The effect (its index in the manager's list follows the enumeration's order).</summary>
        public EffectType effectType;
        /// <summary>The template whose copies make the pool; its root object carries the particle system.</summary>
        public SceneObject template;
        /// <summary>Copies made.</summary>
        public int poolAmount = 1;

        private ParticleSystem[] _pool = Array.Empty<ParticleSystem>();
        private int _index;
        private int _timesCalledThisFrame;
        private float _originalStartSize;
        private ParticleSystem.MinMaxCurve _originalStartSizeCurve;

        /// <summary>The pool's copies (read-only use).</summary>
        public ParticleSystem[] pool => _pool;
        /// <summary>The pool entry the last <see cref="Play"/> used.</summary>
        public int index => _index;
        /// <summary>The template's start size (the constant, or the upper value of a range).</summary>
        public float originalStartSize => _originalStartSize;

        /// <summary>Makes the pool: <see cref="poolAmount"/> copies under <paramref name="parent"/>, at the origin with the template's rotation.</summary>
        public void Setup(Transform parent)
        {
            _index = 0;
            _timesCalledThisFrame = 0;
            var ps = template != null ? template.GetComponent<ParticleSystem>() : null;
            if (ps == null)
            {
                Log.Warning($"ParticleFx {effectType}: {(template == null ? "no template" : $"the template '{template.name}' has no particle system")}; the effect plays nothing.");
                _pool = Array.Empty<ParticleSystem>();
                return;
            }
            int n = poolAmount;
            if (n < 1)
            {
                Log.Warning($"ParticleFx {effectType}: pool amount {poolAmount} is below 1; 1 copy is made.");
                n = 1;
            }
            _pool = new ParticleSystem[n];
            for (int i = 0; i < n; i++)
            {
                var copy = SceneObject.Instantiate(template, Vector3.Zero, template.transform.rotation, parent);
                _pool[i] = copy.GetComponent<ParticleSystem>();
                _pool[i].ReserveBuffers();
            }
            _originalStartSizeCurve = _pool[0].main.startSize;
            _originalStartSize = _originalStartSizeCurve.constantMax;
        }

        /// <summary>Starts the next pool entry at <paramref name="position"/> (the entries are taken in turn, so the oldest is reused).</summary>
        public void Play(Vector3 position)
        {
            if (_pool.Length == 0) return;
            _timesCalledThisFrame++;
            if (_index < _timesCalledThisFrame) _index = (_index + 1) % _pool.Length;
            var ps = _pool[_index];
            ps.transform.position = position;
            if (!ps.isPlaying) ps.Play();
        }

        /// <summary>Pool entry <paramref name="poolIndex"/> (clamped into the pool) moves to <paramref name="position"/> and emits.</summary>
        public void Emit(Vector3 position, int count, int poolIndex)
        {
            var ps = Entry(poolIndex);
            if (ps == null || count <= 0) return;
            ps.transform.position = position;
            ps.Emit(count);
        }

        /// <summary>
        /// The first pool entry takes <paramref name="color"/> as its start colour and its template's start size back
        /// (<paramref name="size"/> is not used), then emits at <paramref name="position"/>.
        /// </summary>
        public void Emit(Vector3 position, int count, Color color, float size)
        {
            var ps = Entry(0);
            if (ps == null) return;
            var main = ps.main;
            main.startColor = color;
            main.startSize = _originalStartSizeCurve;
            Emit(position, count, 0);
        }

        /// <summary>Pool entry <paramref name="poolIndex"/> emits with the given values replacing its own.</summary>
        public void Emit(ParticleSystem.EmitParams emitParams, int count, int poolIndex)
        {
            var ps = Entry(poolIndex);
            if (ps == null || count <= 0) return;
            ps.Emit(emitParams, count);
        }

        /// <summary>Stops every playing pool entry (their particles play out).</summary>
        public void StopPool()
        {
            for (int i = 0; i < _pool.Length; i++)
                if (_pool[i] != null && _pool[i].isPlaying) _pool[i].Stop();
        }

        public int TimesCalledThisFrame() => _timesCalledThisFrame;

        public void ResetTimesCalled()
        {
            _timesCalledThisFrame = 0;
            _index = 0;
        }

        /// <summary>Drops the pool (its objects go with the scene).</summary>
        internal void Release() => _pool = Array.Empty<ParticleSystem>();

        private ParticleSystem Entry(int poolIndex)
        {
            int n = _pool.Length;
            if (n == 0) return null;
            return _pool[poolIndex <= 0 ? 0 : poolIndex >= n ? n - 1 : poolIndex];
        }
    }

    /// <summary>
    /// Owns every particle system of the salon: the pooled one-shot effects (one <see cref="ParticleFx"/> per
    /// <see cref="EffectType"/>, in that order) that strands, cut-off pieces and trays emit; the tools' shared
    /// particle systems (one <see cref="ToolParticleSystem"/> per template, whichever tools name it); and loose
    /// systems for tools that drive their own. It also maps world points onto the particle plane, a plane just in
    /// front of the character: a particle drawn there covers the same screen spot as the point.
    /// </summary>
    /// <remarks>
    /// Everything here belongs to the main thread. A call made from another thread (a tool's worker step) does
    /// not touch the pools or the lists: it is recorded and carried out in the next <see cref="LateTick"/>; what
    /// cannot wait (making systems) is refused with a warning given on the main thread.
    /// </remarks>
    public class ParticleEffectsManager : Behaviour
    {
        /// <summary>Depth of the particle plane (normal +z).</summary>
        public const float ParticlePlaneZ = -0.4f;
        /// <summary>Where loose systems wait until their tool places them.</summary>
        public static readonly Vector3 ParkedPosition = new Vector3(0f, -666f, 0f);
        /// <summary>Requests from other threads kept until the next after-frame step; more are dropped.</summary>
        public const int MaxDeferredRequests = 128;

        // ---- scene data ----
        /// <summary>The one-shot effects, indexed by <see cref="EffectType"/>.</summary>
        public ParticleFx[] particleFx = Array.Empty<ParticleFx>();

        // ---- run time ----
        public Plane3 particlesPlane = new Plane3(Vec.Forward, new Vector3(0f, 0f, ParticlePlaneZ));
        private List<ParticleSystem> _particleGOs;
        private List<ToolParticleSystem> _toolParticles;
        private Transform _transform;
        private Camera _mainCam;
        private int _mainThreadId = -1;

        private enum RequestKind : byte { Emit, EmitColored, Play, ToolEmit, ToolPlay, ToolStop, ToolPosition, ToolColor }

        private struct Request
        {
            public RequestKind kind;
            public EffectType fx;
            public ToolParticleSystem tool;
            public Vector3 position;
            public Color color;
            public int count;
            public float size;
        }

        private readonly Request[] _requests = new Request[MaxDeferredRequests];
        private int _requestCount;
        private int _droppedRequests, _refusedRequests;
        private readonly object _requestLock = new object();
        private bool _warnedType;

        /// <summary>The salon root's manager, or null outside the salon (or before it is set up).</summary>
        public static ParticleEffectsManager Current
        {
            get
            {
                var m = Game.Instance?.particleEffectsManager;
                return m != null && m._transform != null ? m : null;
            }
        }

        /// <summary>Whether <see cref="Setup"/> ran (and <see cref="Unsetup"/> did not since).</summary>
        public bool isSetup => _transform != null;
        /// <summary>The tools' shared systems made so far.</summary>
        public int toolParticlesCount => _toolParticles?.Count ?? 0;
        /// <summary>The loose systems made so far.</summary>
        public int looseSystemsCount => _particleGOs?.Count ?? 0;
        /// <summary>Requests from other threads waiting for the next after-frame step.</summary>
        public int pendingRequests { get { lock (_requestLock) return _requestCount; } }
        public Camera mainCamera => _mainCam;

        /// <summary>Called by the salon root while it initialises (when playing).</summary>
        public void Setup(Transform transform)
        {
            _transform = transform;
            particlesPlane = new Plane3(Vec.Forward, new Vector3(0f, 0f, ParticlePlaneZ));
            _mainCam = CameraManager.Current?.mainCamera ?? Camera.main;
            _mainThreadId = Environment.CurrentManagedThreadId;
            var fx = particleFx ?? Array.Empty<ParticleFx>();
            for (int i = 0; i < fx.Length; i++)
            {
                if (fx[i] == null) { Log.Warning($"ParticleEffectsManager: effect slot {i} is empty."); continue; }
                if ((int)fx[i].effectType != i)
                    Log.Warning($"ParticleEffectsManager: slot {i} holds the effect {fx[i].effectType}; effects are found by their slot, so {(EffectType)i} plays it.");
                fx[i].Setup(transform);
            }
            _particleGOs = new List<ParticleSystem>(8);
            _toolParticles = new List<ToolParticleSystem>(16);
            lock (_requestLock) { _requestCount = 0; _droppedRequests = 0; _refusedRequests = 0; }
        }

        public void Unsetup()
        {
            _particleGOs?.Clear();
            _particleGOs = null;
            _toolParticles?.Clear();
            _toolParticles = null;
            var fx = particleFx ?? Array.Empty<ParticleFx>();
            for (int i = 0; i < fx.Length; i++) fx[i]?.Release();
            lock (_requestLock) { Array.Clear(_requests, 0, _requestCount); _requestCount = 0; }
            _transform = null;
            _mainCam = null;
        }

        /// <summary>After every frame (main thread): carries out what other threads asked for since the last one.</summary>
        public void LateTick()
        {
            if (!OnMainThread) return;
            int dropped, refused;
            lock (_requestLock)
            {
                for (int i = 0; i < _requestCount; i++)
                {
                    ref var r = ref _requests[i];
                    Apply(in r);
                    r.tool = null;
                }
                _requestCount = 0;
                dropped = _droppedRequests; refused = _refusedRequests;
                _droppedRequests = 0; _refusedRequests = 0;
            }
            if (dropped > 0) Log.Warning($"ParticleEffectsManager: {dropped} effect requests from another thread did not fit the queue of {MaxDeferredRequests} and were dropped.");
            if (refused > 0) Log.Warning($"ParticleEffectsManager: {refused} particle systems were asked for from another thread and not made; make them on the main thread at set-up.");
        }

        private bool OnMainThread => _mainThreadId < 0 || Environment.CurrentManagedThreadId == _mainThreadId;

        // ---- systems ----

        /// <summary>A loose copy of a particle-system template, parked out of view under the manager's parent.</summary>
        public ParticleSystem Instantiate(SceneObject particle)
        {
            if (particle == null || _particleGOs == null) return null;
            if (!OnMainThread) { Refused(); return null; }
            var copy = SceneObject.Instantiate(particle, ParkedPosition, particle.transform.rotation, _transform);
            var ps = copy.GetComponent<ParticleSystem>();
            if (ps == null)
            {
                Log.Warning($"ParticleEffectsManager: the template '{particle.name}' has no particle system; no loose system made.");
                SceneObject.Destroy(copy);
                return null;
            }
            ps.ReserveBuffers();
            _particleGOs.Add(ps);
            return ps;
        }

        /// <summary>
        /// The shared particle system of a template: none for no template; the one made before from the same
        /// template (tools that name the same template share one); else a new copy under the manager's parent.
        /// </summary>
        public ToolParticleSystem InstantiateToolParticles(SceneObject particleTemplate)
        {
            if (particleTemplate == null || _toolParticles == null) return null;
            for (int i = 0; i < _toolParticles.Count; i++)
                if (ReferenceEquals(_toolParticles[i].originalTemplate, particleTemplate)) return _toolParticles[i];
            if (!OnMainThread) { Refused(); return null; }
            if (particleTemplate.GetComponent<ParticleSystem>() == null)
            {
                Log.Warning($"ParticleEffectsManager: the tool particle template '{particleTemplate.name}' has no particle system at its root; the tool plays none.");
                return null;
            }
            var copy = SceneObject.Instantiate(particleTemplate, _transform);
            var tps = new ToolParticleSystem(copy, particleTemplate, this);
            _toolParticles.Add(tps);
            return tps;
        }

        // ---- the particle plane ----

        /// <summary>
        /// The point of the particle plane on the main camera's ray through <paramref name="worldPos"/>'s screen
        /// point. Without a camera, or when the ray misses the plane, the point itself.
        /// </summary>
        public Vector3 WorldPositionToParticlePlane(Vector3 worldPos)
        {
            var cam = _mainCam;
            if (cam == null) return worldPos;
            Vector3 screen = cam.WorldToScreenPoint(worldPos);
            if (!float.IsFinite(screen.X) || !float.IsFinite(screen.Y)) return worldPos;
            Ray ray = cam.ScreenPointToRay(screen);
            if (!particlesPlane.Raycast(ray, out float enter) || !float.IsFinite(enter)) return worldPos;
            return ray.GetPoint(enter);
        }

        // ---- one-shot effects ----

        /// <summary>Plays the effect's next pool entry at the point (nothing calls it in the salon; kept for the trays).</summary>
        public void ParticleFx(EffectType fxType, Vector3 position)
        {
            if (!OnMainThread) { Defer(new Request { kind = RequestKind.Play, fx = fxType, position = position }); return; }
            Effect(fxType)?.Play(position);
        }

        /// <summary>The effect emits <paramref name="count"/> particles at the point, from its first pool entry.</summary>
        public void Emit(EffectType fxType, Vector3 position, int count)
        {
            if (count <= 0) return;
            if (!OnMainThread) { Defer(new Request { kind = RequestKind.Emit, fx = fxType, position = position, count = count }); return; }
            Effect(fxType)?.Emit(position, count, 0);
        }

        /// <summary>The effect emits in <paramref name="color"/> (<paramref name="size"/> is not used: the template's size stays).</summary>
        public void Emit(EffectType fxType, Vector3 position, int count, Color color, float size)
        {
            if (count <= 0) return;
            if (!OnMainThread) { Defer(new Request { kind = RequestKind.EmitColored, fx = fxType, position = position, count = count, color = color, size = size }); return; }
            Effect(fxType)?.Emit(position, count, color, size);
        }

        /// <summary>The effect of that type, or null (with a warning once) when the list has no such slot.</summary>
        public ParticleFx Effect(EffectType fxType)
        {
            var fx = particleFx;
            int i = (int)fxType;
            if (fx == null || i < 0 || i >= fx.Length || fx[i] == null)
            {
                if (!_warnedType && _transform != null)
                {
                    _warnedType = true;
                    Log.Warning($"ParticleEffectsManager: no effect {fxType} in the list of {fx?.Length ?? 0}; it plays nothing.");
                }
                return null;
            }
            return fx[i];
        }

        // ---- requests from other threads ----

        /// <summary>True when the call comes from another thread than the one the manager was set up on.</summary>
        internal bool MustDefer => !OnMainThread;

        internal void DeferToolEmit(ToolParticleSystem tool, int count) => Defer(new Request { kind = RequestKind.ToolEmit, tool = tool, count = count });
        internal void DeferToolPlay(ToolParticleSystem tool, bool play) => Defer(new Request { kind = play ? RequestKind.ToolPlay : RequestKind.ToolStop, tool = tool });
        internal void DeferToolPosition(ToolParticleSystem tool, Vector3 position) => Defer(new Request { kind = RequestKind.ToolPosition, tool = tool, position = position });
        internal void DeferToolColor(ToolParticleSystem tool, Color color) => Defer(new Request { kind = RequestKind.ToolColor, tool = tool, color = color });

        private void Defer(in Request r)
        {
            lock (_requestLock)
            {
                if (_requestCount >= _requests.Length) { _droppedRequests++; return; }
                _requests[_requestCount++] = r;
            }
        }

        private void Refused()
        {
            lock (_requestLock) _refusedRequests++;
        }

        private void Apply(in Request r)
        {
            switch (r.kind)
            {
                case RequestKind.Emit: Effect(r.fx)?.Emit(r.position, r.count, 0); break;
                case RequestKind.EmitColored: Effect(r.fx)?.Emit(r.position, r.count, r.color, r.size); break;
                case RequestKind.Play: Effect(r.fx)?.Play(r.position); break;
                case RequestKind.ToolEmit: r.tool?.Emit(r.count); break;
                case RequestKind.ToolPlay: r.tool?.Play(); break;
                case RequestKind.ToolStop: r.tool?.Stop(); break;
                case RequestKind.ToolPosition: r.tool?.SetPosition(r.position); break;
                case RequestKind.ToolColor: r.tool?.SetColor(r.color); break;
            }
        }
    }
}
