using System;
using System.Numerics;

namespace Vandra.Engine
{
    /// <summary>
    /// Particles simulated on the CPU and drawn as camera-facing quads from one dynamic mesh. A fixed pool of
    /// <see cref="MainModule.maxParticles"/>: when it is full, further emissions are skipped (counted in
    /// <see cref="skippedEmissions"/>) and the living particles are left alone. The simulation runs once a frame
    /// before rendering (after every update and after-frame callback, so systems moved during the frame emit
    /// from where they were put), then the mesh is rewritten; only the arrays that changed are marked for upload.
    /// Random values come from the engine's <see cref="Rand"/>, so a seeded run repeats itself.
    /// </summary>
    /// <remarks>
    /// Playing: <see cref="Play(bool)"/> starts a cycle of <see cref="MainModule.duration"/> seconds (bursts,
    /// emission over time); a looping system starts the next cycle at once, any other one stops emitting and stays
    /// <see cref="isPlaying"/> until its last particle dies. <see cref="Stop(bool, ParticleSystemStopBehavior)"/>
    /// ends playing at once: with <see cref="ParticleSystemStopBehavior.StopEmitting"/> the living particles play
    /// out, with <see cref="ParticleSystemStopBehavior.StopEmittingAndClear"/> they go too. <see cref="Emit(int)"/>
    /// works whether the system plays or not. Play, Stop and Clear reach the systems on child objects too
    /// unless told otherwise; Emit does not.
    /// </remarks>
    public sealed partial class ParticleSystem : Renderer
    {
        /// <summary>The largest pool one system's mesh can draw (four vertices a particle, 16-bit indices).</summary>
        public const int MaxPoolSize = 16383;

        /// <summary>The gravity that <see cref="MainModule.gravityModifier"/> scales.</summary>
        public static readonly Vector3 Gravity = new Vector3(0f, -9.81f, 0f);

        public MainModule main { get; private set; } = new MainModule();
        public EmissionModule emission { get; private set; } = new EmissionModule();
        public ShapeModule shape { get; private set; } = new ShapeModule();
        public SizeOverLifetimeModule sizeOverLifetime { get; private set; } = new SizeOverLifetimeModule();
        public ColorOverLifetimeModule colorOverLifetime { get; private set; } = new ColorOverLifetimeModule();
        public RotationOverLifetimeModule rotationOverLifetime { get; private set; } = new RotationOverLifetimeModule();
        public TextureSheetAnimationModule textureSheetAnimation { get; private set; } = new TextureSheetAnimationModule();

        private Particle[] _particles = Array.Empty<Particle>();
        private int _count;
        private bool _playing;      // inside a cycle, emitting (until Stop or the end of a non-looping cycle)
        private bool _playingOut;   // a non-looping cycle ended: still playing until the last particle dies
        private float _time;
        private double _emitAccumulator;
        private Vector3 _prevPosition;
        private bool _hasPrevPosition;
        private Runtime _effectsRuntime;
        internal int _effectsIndex = -1;

        // The mesh: four vertices a slot, the slots grow by doubling up to the pool size.
        private Mesh _mesh;
        private Vector3[] _vertices = Array.Empty<Vector3>();
        private Color32[] _colors = Array.Empty<Color32>();
        private Vector2[] _uv = Array.Empty<Vector2>();
        private int _meshSlots;
        private int _drawnCount;
        private bool _sheetUv;

        /// <summary>Particles alive now.</summary>
        public int particleCount => _count;

        /// <summary>Playing: a cycle is running, or a finished non-looping cycle is still playing out its particles.</summary>
        public bool isPlaying => _playing || _playingOut;

        /// <summary>Emitting over time and in bursts (playing, inside a cycle).</summary>
        public bool isEmitting => _playing;

        public bool isStopped => !isPlaying && _count == 0;

        /// <summary>Seconds into the current cycle.</summary>
        public float time { get => _time; set => _time = Math.Max(0f, value); }

        /// <summary>Emissions refused since the start because the pool was full.</summary>
        public long skippedEmissions { get; private set; }

        /// <summary>The dynamic mesh the particles are drawn from (made on first use).</summary>
        public Mesh mesh { get { EnsureMesh(); return _mesh; } }

        /// <summary>Particles alive, or playing.</summary>
        public bool IsPlayingOrAlive(bool withChildren = true)
        {
            if (isPlaying || _count > 0) return true;
            return withChildren && AnyChildAlive(transform);
        }

        private static bool AnyChildAlive(Transform t)
        {
            for (int i = 0; i < t.childCount; i++)
            {
                var c = t.GetChild(i);
                var ps = c.sceneObject.GetComponent<ParticleSystem>();
                if (ps != null && (ps.isPlaying || ps._count > 0)) return true;
                if (AnyChildAlive(c)) return true;
            }
            return false;
        }

        // ---- life cycle ----

        protected internal override void OnCreate()
        {
            if (sharedMaterial == null) sharedMaterial = DefaultMaterial();
        }

        protected internal override void OnEnabled()
        {
            base.OnEnabled();
            var rt = Runtime.Current;
            if (rt != null && _effectsIndex < 0)
            {
                _effectsRuntime = rt;
                rt.EnsureEffects().Add(this);
            }
            _hasPrevPosition = false;
            if (main.playOnAwake && !_playing) Play(false);
        }

        protected internal override void OnDisabled()
        {
            base.OnDisabled();
            _effectsRuntime?.Effects?.Remove(this);
            _effectsRuntime = null;
        }

        protected internal override void OnDestroyed()
        {
            _mesh?.Release();
        }

        protected internal override void OnCloned(Component original)
        {
            base.OnCloned(original);
            main = main.Clone();
            emission = emission.Clone();
            shape = shape.Clone();
            sizeOverLifetime = sizeOverLifetime.Clone();
            colorOverLifetime = colorOverLifetime.Clone();
            rotationOverLifetime = rotationOverLifetime.Clone();
            textureSheetAnimation = textureSheetAnimation.Clone();
            _particles = Array.Empty<Particle>();
            _count = 0;
            _playing = _playingOut = false;
            _time = 0f;
            _emitAccumulator = 0;
            _hasPrevPosition = false;
            _effectsRuntime = null;
            _effectsIndex = -1;
            _mesh = null;
            _vertices = Array.Empty<Vector3>();
            _colors = Array.Empty<Color32>();
            _uv = Array.Empty<Vector2>();
            _meshSlots = 0;
            _drawnCount = 0;
            skippedEmissions = 0;
        }

        /// <summary>An unlit, alpha-blended, two-sided material that writes no depth: what particles and trails are drawn with by default.</summary>
        public static Material DefaultMaterial(Texture texture = null)
        {
            var m = new Material("Unlit") { name = "Particles", blendMode = BlendMode.Alpha, depthWrite = false, cull = CullMode.Off };
            if (texture != null) m.mainTexture = texture;
            return m;
        }

        // ---- playback ----

        public void Play() => Play(true);

        public void Play(bool withChildren)
        {
            PlayOne();
            if (withChildren) ForChildren(transform, ChildOp.Play);
        }

        public void Stop() => Stop(true, ParticleSystemStopBehavior.StopEmitting);
        public void Stop(bool withChildren) => Stop(withChildren, ParticleSystemStopBehavior.StopEmitting);

        public void Stop(bool withChildren, ParticleSystemStopBehavior stopBehavior)
        {
            StopOne(stopBehavior);
            if (withChildren) ForChildren(transform, stopBehavior == ParticleSystemStopBehavior.StopEmitting ? ChildOp.Stop : ChildOp.StopAndClear);
        }

        /// <summary>Removes every living particle; playing goes on.</summary>
        public void Clear(bool withChildren = true)
        {
            ClearOne();
            if (withChildren) ForChildren(transform, ChildOp.Clear);
        }

        private enum ChildOp { Play, Stop, StopAndClear, Clear }

        private static void ForChildren(Transform t, ChildOp op)
        {
            if (t == null) return;
            for (int i = 0; i < t.childCount; i++)
            {
                var c = t.GetChild(i);
                var ps = c.sceneObject.GetComponent<ParticleSystem>();
                if (ps != null)
                {
                    switch (op)
                    {
                        case ChildOp.Play: ps.PlayOne(); break;
                        case ChildOp.Stop: ps.StopOne(ParticleSystemStopBehavior.StopEmitting); break;
                        case ChildOp.StopAndClear: ps.StopOne(ParticleSystemStopBehavior.StopEmittingAndClear); break;
                        default: ps.ClearOne(); break;
                    }
                }
                ForChildren(c, op);
            }
        }

        private void PlayOne()
        {
            if (_playing) return;
            _playing = true;
            _playingOut = false;
            _time = 0f;
            _emitAccumulator = 0;
            Array.Clear(emission._burstFired);
            _hasPrevPosition = false;
        }

        private void StopOne(ParticleSystemStopBehavior behavior)
        {
            _playing = false;
            _playingOut = false;
            _time = 0f;
            _emitAccumulator = 0;
            if (behavior == ParticleSystemStopBehavior.StopEmittingAndClear) ClearOne();
        }

        private void ClearOne() => _count = 0;

        // ---- emission ----

        /// <summary>
        /// Makes the particle pool and the mesh for <see cref="MainModule.maxParticles"/> particles now, so that the
        /// first emissions during play allocate nothing (the pool and the mesh otherwise grow on first use).
        /// </summary>
        public void ReserveBuffers()
        {
            EnsurePool();
            EnsureSlots(Math.Max(1, main._maxParticles));
        }

        /// <summary>Emits <paramref name="count"/> particles now, from the shape, with the start values.</summary>
        public void Emit(int count)
        {
            if (count <= 0) return;
            EnsurePool();
            var frame = EmitterFrame(1f);
            for (int i = 0; i < count; i++)
                if (!EmitOne(frame, 0f, default, false)) { skippedEmissions += count - i; break; }
        }

        /// <summary>Emits <paramref name="count"/> particles now with the given values replacing the system's.</summary>
        public void Emit(EmitParams emitParams, int count)
        {
            if (count <= 0) return;
            EnsurePool();
            var frame = EmitterFrame(1f);
            for (int i = 0; i < count; i++)
                if (!EmitOne(frame, 0f, emitParams, true)) { skippedEmissions += count - i; break; }
        }

        /// <summary>Copies the living particles, oldest first; returns how many were copied.</summary>
        public int GetParticles(Particle[] into)
        {
            if (into == null) return 0;
            int n = Math.Min(into.Length, _count);
            Array.Copy(_particles, into, n);
            return n;
        }

        private struct Frame
        {
            public Matrix4x4 toSim;      // shape space → simulation space
            public Quaternion rotation;  // shape directions → simulation space
            public float cycle01;        // where in the cycle, for start-value curves
        }

        /// <summary>The shape's frame in simulation space, with the origin interpolated from last frame's position by <paramref name="f"/>.</summary>
        private Frame EmitterFrame(float f)
        {
            var fr = new Frame { cycle01 = main.duration > 0f ? Mathx.Clamp01(_time / main.duration) : 0f };
            var shapeOffset = Matrix4x4.CreateTranslation(shape.position);
            if (main.simulationSpace == ParticleSystemSimulationSpace.World)
            {
                var tr = transform;
                var m = tr.localToWorldMatrix;
                if (_hasPrevPosition && f < 1f)
                {
                    Vector3 now = tr.position;
                    Vector3 at = _prevPosition + (now - _prevPosition) * f;
                    m.Translation = at;
                }
                fr.toSim = shapeOffset * m;
                fr.rotation = tr.rotation;
            }
            else
            {
                fr.toSim = shapeOffset;
                fr.rotation = Quaternion.Identity;
            }
            return fr;
        }

        private void EnsurePool()
        {
            int cap = main._maxParticles;
            if (_particles.Length == cap) return;
            var next = new Particle[cap];
            _count = Math.Min(_count, cap);
            Array.Copy(_particles, next, _count);
            _particles = next;
        }

        /// <summary>Adds one particle aged <paramref name="age"/> seconds; false when the pool is full.</summary>
        private bool EmitOne(in Frame frame, float age, in EmitParams ep, bool hasParams)
        {
            if (_count >= _particles.Length) return false;
            var m = main;
            ShapePoint(out Vector3 local, out Vector3 dir);
            float c = frame.cycle01;
            float lifetime = hasParams && ep.hasLifetime ? ep.startLifetime : m.startLifetime.Evaluate(c, Rand.value);
            if (!(lifetime > 0f)) return true; // a particle without life is spent at once
            if (age >= lifetime) return true;

            ref var p = ref _particles[_count];
            p.startLifetime = lifetime;
            p.age = 0f;
            float speed = m.startSpeed.Evaluate(c, Rand.value);
            p.velocity = hasParams && ep.hasVelocity ? ep.velocity : Quat.Rotate(frame.rotation, dir) * speed;
            if (hasParams && ep.hasPosition)
                p.position = ep.applyShapeToPosition ? ep.position + Vector3.TransformNormal(local, frame.toSim) : ep.position;
            else
                p.position = Vector3.Transform(local, frame.toSim);
            p.startSize = hasParams && ep.hasSize ? ep.startSize : m.startSize.Evaluate(c, Rand.value);
            p.startColor = hasParams && ep.hasColor ? ep.startColor : m.startColor.Evaluate(c, Rand.value);
            p.startColor32 = ToColor32(p.startColor);
            p.rotation = m.startRotation.IsRandom ? m.startRotation.Evaluate(c, Rand.value) : m.startRotation.Evaluate(c);
            p.angularVelocity = rotationOverLifetime.enabled ? rotationOverLifetime.z.Evaluate(0f, Rand.value) : 0f;
            var sheet = textureSheetAnimation;
            p.startFrame = sheet.enabled && sheet.startFrame.IsRandom ? MathF.Floor(sheet.startFrame.Evaluate(c, Rand.value)) : MathF.Floor(sheet.startFrame.Evaluate(c));
            _count++;
            if (age > 0f) Advance(ref p, age, GravityInSimSpace());
            return true;
        }

        private void ShapePoint(out Vector3 pos, out Vector3 dir)
        {
            var s = shape;
            if (!s.enabled) { pos = Vector3.Zero; dir = Vec.Forward; return; }
            switch (s.shapeType)
            {
                case ParticleSystemShapeType.Sphere:
                case ParticleSystemShapeType.Hemisphere:
                {
                    dir = Rand.onUnitSphere;
                    if (s.shapeType == ParticleSystemShapeType.Hemisphere && dir.Z < 0f) dir.Z = -dir.Z;
                    pos = dir * (s.radius * MathF.Cbrt(Rand.value));
                    return;
                }
                case ParticleSystemShapeType.Box:
                    pos = new Vector3((Rand.value - 0.5f) * s.scale.X, (Rand.value - 0.5f) * s.scale.Y, (Rand.value - 0.5f) * s.scale.Z);
                    dir = Vec.Forward;
                    return;
                case ParticleSystemShapeType.Circle:
                {
                    float a = Rand.Range(0f, MathF.PI * 2f), r = s.radius * MathF.Sqrt(Rand.value);
                    dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
                    pos = dir * r;
                    return;
                }
                default: // cone along +z from a disc of the radius
                {
                    var q = Rand.insideUnitCircle;
                    float tan = MathF.Tan(Mathx.Clamp(s.angle, 0f, 89.9f) * (MathF.PI / 180f));
                    pos = new Vector3(q.X * s.radius, q.Y * s.radius, 0f);
                    dir = Vector3.Normalize(new Vector3(q.X * tan, q.Y * tan, 1f));
                    return;
                }
            }
        }

        private Vector3 GravityInSimSpace()
        {
            var g = Gravity * main.gravityModifier;
            if (main.simulationSpace == ParticleSystemSimulationSpace.Local && g != Vector3.Zero)
                g = transform.InverseTransformDirection(g);
            return g;
        }

        private static void Advance(ref Particle p, float dt, Vector3 g)
        {
            p.age += dt;
            p.position += p.velocity * dt + g * (0.5f * dt * dt);
            p.velocity += g * dt;
            p.rotation += p.angularVelocity * dt;
        }

        // ---- the frame ----

        /// <summary>Advances the system by <paramref name="dt"/> seconds: ages and moves the particles, drops the dead, emits.</summary>
        internal void Simulate(float dt)
        {
            dt *= main.simulationSpeed;
            if (!(dt > 0f)) dt = 0f;
            EnsurePool();
            var g = GravityInSimSpace();

            // Age and move the living, dropping the dead while keeping the order (oldest first).
            int w = 0;
            var ps = _particles;
            for (int i = 0; i < _count; i++)
            {
                ref var p = ref ps[i];
                if (p.age + dt >= p.startLifetime) continue;
                Advance(ref p, dt, g);
                if (w != i) ps[w] = p;
                w++;
            }
            _count = w;

            if (_playing) RunCycle(dt);
            else if (_playingOut && _count == 0) _playingOut = false;
            _prevPosition = transform.position;
            _hasPrevPosition = true;
        }

        /// <summary>The cycle's length: the duration, at least 0.05 s (a shorter one would restart many times a frame).</summary>
        private float CycleLength => main.duration >= 0.05f ? main.duration : 0.05f;

        private void RunCycle(float dt)
        {
            float duration = CycleLength;
            float start = _time;     // cycle time at the start of the frame
            float done = 0f;         // seconds of the frame handled
            while (true)
            {
                float left = dt - done;
                float end = start + left;
                if (end < duration)
                {
                    EmitSpan(start, end, done, dt);
                    _time = end;
                    break;
                }
                // The cycle ends inside this frame.
                EmitSpan(start, duration, done, dt);
                done += duration - start;
                if (!main.loop)
                {
                    _playing = false;
                    _playingOut = true;
                    _time = duration;
                    if (_count == 0) _playingOut = false;
                    break;
                }
                Array.Clear(emission._burstFired);
                start = 0f;
                if (done >= dt) { _time = 0f; break; }
            }
        }

        /// <summary>Emission over the cycle span [a, b), which starts <paramref name="offset"/> seconds into a frame of <paramref name="dt"/>.</summary>
        private void EmitSpan(float a, float b, float offset, float dt)
        {
            var em = emission;
            if (!em.enabled || b < a) return;
            float duration = CycleLength;

            // Bursts whose time falls in [a, b) (a burst at 0 fires in the cycle's first frame).
            var bursts = em._bursts;
            for (int k = 0; k < bursts.Length; k++)
            {
                ref var bu = ref bursts[k];
                int cycles = Math.Max(1, bu.cycleCount);
                while (em._burstFired[k] < cycles)
                {
                    float bt = bu.time + em._burstFired[k] * Math.Max(0.01f, bu.repeatInterval);
                    if (bt >= duration) { em._burstFired[k] = cycles; break; }
                    if (bt >= b) break;
                    em._burstFired[k]++;
                    float at = offset + Math.Max(0f, bt - a);
                    int n = bu.minCount == bu.maxCount ? bu.minCount : Rand.Range(Math.Min(bu.minCount, bu.maxCount), Math.Max(bu.minCount, bu.maxCount) + 1);
                    EmitAt(n, at, dt);
                }
            }

            // Over time: the k-th particle leaves when the running count crosses k.
            float span = b - a;
            if (span <= 0f) return;
            var rateCurve = em.rateOverTime;
            float rate = rateCurve.Evaluate((a + span * 0.5f) / duration, rateCurve.IsRandom ? Rand.value : 1f);
            if (!(rate > 0f)) return;
            double before = _emitAccumulator;
            double after = before + (double)rate * span;
            int crossings = (int)Math.Floor(after) - (int)Math.Floor(before);
            for (int k = 1; k <= crossings; k++)
            {
                double crossAt = (Math.Floor(before) + k - before) / (rate * (double)span); // 0–1 through the span
                float at = offset + (float)(crossAt * span);
                EmitAt(1, at, dt);
            }
            _emitAccumulator = after - Math.Floor(after);
        }

        /// <summary>Emits n particles at <paramref name="at"/> seconds into the frame, aged to the frame's end.</summary>
        private void EmitAt(int n, float at, float dt)
        {
            if (n <= 0) return;
            float f = dt > 0f ? Mathx.Clamp01(at / dt) : 1f;
            var frame = EmitterFrame(f);
            float age = Math.Max(0f, dt - at);
            for (int i = 0; i < n; i++)
                if (!EmitOne(frame, age, default, false)) { skippedEmissions += n - i; return; }
        }

        // ---- the mesh ----

        private void EnsureMesh()
        {
            if (_mesh != null) return;
            _mesh = new Mesh { name = sceneObject != null ? sceneObject.name + " particles" : "Particles" };
            _mesh.MarkDynamic();
        }

        private void EnsureSlots(int needed)
        {
            EnsureMesh();
            if (needed <= _meshSlots) return;
            int slots = Math.Max(16, _meshSlots);
            while (slots < needed) slots *= 2;
            slots = Math.Min(slots, Math.Max(needed, MaxPoolSize));
            var v = new Vector3[slots * 4];
            var c = new Color32[slots * 4];
            var uv = new Vector2[slots * 4];
            var tri = new int[slots * 6];
            Array.Copy(_vertices, v, _vertices.Length);
            Array.Copy(_colors, c, _colors.Length);
            for (int i = 0; i < slots; i++)
            {
                int q = i * 4;
                uv[q] = new Vector2(0f, 0f); uv[q + 1] = new Vector2(0f, 1f); uv[q + 2] = new Vector2(1f, 1f); uv[q + 3] = new Vector2(1f, 0f);
                int t = i * 6;
                // Clockwise seen from the camera: bottom-left, top-left, top-right; bottom-left, top-right, bottom-right.
                tri[t] = q; tri[t + 1] = q + 1; tri[t + 2] = q + 2;
                tri[t + 3] = q; tri[t + 4] = q + 2; tri[t + 5] = q + 3;
            }
            _vertices = v; _colors = c; _uv = uv;
            _meshSlots = slots;
            _sheetUv = false;
            _mesh.vertices = v;
            _mesh.colors32 = c;
            _mesh.uv = uv;
            _mesh.triangles = tri;
        }

        /// <summary>Writes the living particles as quads facing the view; dead slots drawn last frame collapse to nothing.</summary>
        internal void BuildMesh(in EffectsView view)
        {
            int n = _count;
            if (n == 0 && _drawnCount == 0) return;
            EnsureSlots(n);
            bool world = main.simulationSpace == ParticleSystemSimulationSpace.World;
            Matrix4x4 toWorld = world ? Matrix4x4.Identity : transform.localToWorldMatrix;
            var sol = sizeOverLifetime; bool sizeCurve = sol.enabled;
            var col = colorOverLifetime; bool colCurve = col.enabled;
            var sheet = textureSheetAnimation;
            bool useSheet = sheet.enabled && (sheet.numTilesX > 1 || sheet.numTilesY > 1);
            int tilesX = Math.Max(1, sheet.numTilesX), tilesY = Math.Max(1, sheet.numTilesY), frames = tilesX * tilesY;
            float tileW = 1f / tilesX, tileH = 1f / tilesY;
            int cycles = Math.Max(1, sheet.cycleCount);
            Vector3 right = view.right, up = view.up;
            var verts = _vertices; var cols = _colors; var uvs = _uv;
            bool colorsChanged = false, uvChanged = false;
            Vector3 mn = new Vector3(float.MaxValue), mx = new Vector3(float.MinValue);
            float maxHalf = 0f;
            var ps = _particles;
            for (int i = 0; i < n; i++)
            {
                ref var p = ref ps[i];
                float t = p.startLifetime > 0f ? p.age / p.startLifetime : 1f;
                float size = p.startSize;
                if (sizeCurve) size *= sol.size.Evaluate(t, 0.5f);
                float h = size * 0.5f;
                Vector3 centre = world ? p.position : Vector3.Transform(p.position, toWorld);
                Vector3 r = right * h, u = up * h;
                if (p.rotation != 0f)
                {
                    var (sn, cs) = MathF.SinCos(p.rotation);
                    Vector3 r2 = r * cs + u * sn, u2 = u * cs - r * sn;
                    r = r2; u = u2;
                }
                int q = i * 4;
                verts[q] = centre - r - u;
                verts[q + 1] = centre - r + u;
                verts[q + 2] = centre + r + u;
                verts[q + 3] = centre + r - u;
                mn = Vector3.Min(mn, centre); mx = Vector3.Max(mx, centre);
                if (h > maxHalf) maxHalf = h;

                Color32 c32 = colCurve ? ToColor32(p.startColor * col.color.Evaluate(t, 0.5f)) : p.startColor32;
                // The four corners are always written together: the first tells whether they changed.
                if (cols[q] != c32)
                {
                    cols[q] = c32; cols[q + 1] = c32; cols[q + 2] = c32; cols[q + 3] = c32;
                    colorsChanged = true;
                }

                if (useSheet)
                {
                    float ft = t * cycles; ft -= MathF.Floor(ft);
                    int f = (int)MathF.Floor(sheet.frameOverTime.Evaluate(ft, 0.5f) * frames);
                    if (f >= frames) f = frames - 1;
                    f += (int)p.startFrame;
                    f %= frames; if (f < 0) f += frames;
                    int colIdx = f % tilesX, row = f / tilesX;
                    float u0 = colIdx * tileW, v0 = 1f - (row + 1) * tileH;
                    uvChanged |= SetUv(uvs, q, u0, v0, u0 + tileW, v0 + tileH);
                }
            }
            if (useSheet) _sheetUv = true;
            else if (_sheetUv)
            {
                // The sheet was switched off: whole-texture quads again.
                for (int i = 0; i < _meshSlots; i++) SetUv(uvs, i * 4, 0f, 0f, 1f, 1f);
                _sheetUv = false;
                uvChanged = true;
            }
            // Slots that were drawn last frame and are empty now collapse to a point.
            for (int i = n; i < _drawnCount; i++)
            {
                int q = i * 4;
                verts[q] = verts[q + 1] = verts[q + 2] = verts[q + 3] = Vector3.Zero;
            }
            _drawnCount = n;
            if (n > 0) _mesh.bounds.SetMinMax(mn - new Vector3(maxHalf), mx + new Vector3(maxHalf));
            else _mesh.bounds = default;
            var changed = MeshArrays.Positions;
            if (colorsChanged) changed |= MeshArrays.Colors;
            if (uvChanged) changed |= MeshArrays.Uv;
            _mesh.MarkChanged(changed);
        }

        /// <summary>Rounds to the nearest byte after clamping, as the float-to-byte colour conversion does (halves round up).</summary>
        private static Color32 ToColor32(in Color c) => new Color32(
            (byte)(Mathx.Clamp01(c.r) * 255f + 0.5f), (byte)(Mathx.Clamp01(c.g) * 255f + 0.5f),
            (byte)(Mathx.Clamp01(c.b) * 255f + 0.5f), (byte)(Mathx.Clamp01(c.a) * 255f + 0.5f));

        private static bool SetUv(Vector2[] uvs, int q, float u0, float v0, float u1, float v1)
        {
            var a = new Vector2(u0, v0); var b = new Vector2(u0, v1); var c = new Vector2(u1, v1); var d = new Vector2(u1, v0);
            if (uvs[q] == a && uvs[q + 2] == c) return false; // the corners are always written together
            uvs[q] = a; uvs[q + 1] = b; uvs[q + 2] = c; uvs[q + 3] = d;
            return true;
        }

        public override bool GetDrawData(out Mesh m, out Matrix4x4 model)
        {
            m = _mesh;
            model = Matrix4x4.Identity;
            return _mesh != null && _drawnCount > 0;
        }

        public override Bounds bounds => _mesh != null && _drawnCount > 0 ? _mesh.bounds : new Bounds(transform.position, Vector3.Zero);
    }
}
