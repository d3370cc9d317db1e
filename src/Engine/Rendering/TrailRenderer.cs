using System;
using System.Numerics;

namespace Vandra.Engine
{
    /// <summary>Which way a ribbon faces.</summary>
    public enum LineAlignment
    {
        /// <summary>Toward the main camera (for a camera looking along +z: a ribbon in the xy plane).</summary>
        View = 0,
        /// <summary>Along the object's own forward axis, whatever the camera does.</summary>
        TransformZ = 1,
    }

    /// <summary>
    /// A ribbon behind a moving object. Each frame before rendering the object's world position is sampled: a
    /// point is added once the object has moved <see cref="minVertexDistance"/> from the last point, and points
    /// older than <see cref="time"/> seconds are dropped. While <see cref="emitting"/> the ribbon runs from the
    /// object itself (the head, age 0) through the points to the oldest. Width and colour are evaluated at a
    /// point's age over <see cref="time"/> (0 at the head, 1 when it is dropped), so the tail thins and fades as it
    /// ages. The points live in a ring of <see cref="maxPoints"/> made once; when it is full the oldest point is
    /// overwritten. One dynamic mesh whose arrays are made once; the triangles never change.
    /// </summary>
    public sealed class TrailRenderer : Renderer
    {
        /// <summary>Seconds a point lives.</summary>
        public float time = 5f;
        /// <summary>Distance the object must move from the last point before a new one is added.</summary>
        public float minVertexDistance = 0.1f;
        /// <summary>Multiplies <see cref="widthCurve"/>.</summary>
        public float widthMultiplier = 1f;
        /// <summary>Width over normalised age (0 head, 1 tail); times <see cref="widthMultiplier"/>.</summary>
        public Curve widthCurve = Curve.Constant(0f, 1f, 1f);
        /// <summary>Colour over normalised age (0 head, 1 tail).</summary>
        public Gradient colorGradient = new Gradient();
        /// <summary>False: no new points and no head; the existing points age and go.</summary>
        public bool emitting = true;
        public LineAlignment alignment = LineAlignment.View;

        private int _maxPoints = 64;
        private Vector3[] _points = Array.Empty<Vector3>();
        private float[] _births = Array.Empty<float>();
        private int _oldest;     // ring index of the oldest point
        private int _count;
        private float _clock;

        private Mesh _mesh;
        private Vector3[] _vertices = Array.Empty<Vector3>();
        private Color32[] _colors = Array.Empty<Color32>();
        private Vector2[] _uv = Array.Empty<Vector2>();
        // The ribbon's points of this frame, head first (scratch, made once).
        private Vector3[] _chain = Array.Empty<Vector3>();
        private float[] _chainAge = Array.Empty<float>();
        private int _drawnPoints;
        private Runtime _effectsRuntime;
        internal int _effectsIndex = -1;

        /// <summary>The ring's size (2 to 4096); changing it drops the points.</summary>
        public int maxPoints
        {
            get => _maxPoints;
            set
            {
                int v = Math.Clamp(value, 2, 4096);
                if (v != value) Log.Warning($"A trail's maxPoints {value} is outside 2–4096; {v} is used.");
                if (v == _maxPoints) return;
                _maxPoints = v;
                _points = Array.Empty<Vector3>();
                _count = 0;
            }
        }

        /// <summary>Sets <see cref="widthCurve"/> to a line from <paramref name="value"/> at the head to its tail value.</summary>
        public float startWidth
        {
            get => widthCurve.Evaluate(0f) * widthMultiplier;
            set { float e = widthCurve.Evaluate(1f) * widthMultiplier; widthMultiplier = 1f; widthCurve = Curve.Linear(0f, value, 1f, e); }
        }

        public float endWidth
        {
            get => widthCurve.Evaluate(1f) * widthMultiplier;
            set { float s = widthCurve.Evaluate(0f) * widthMultiplier; widthMultiplier = 1f; widthCurve = Curve.Linear(0f, s, 1f, value); }
        }

        /// <summary>Sets the gradient to a blend from this colour (alpha included) to the tail's.</summary>
        public Color startColor
        {
            get => colorGradient.Evaluate(0f);
            set => colorGradient = Gradient.TwoColor(value, colorGradient.Evaluate(1f));
        }

        public Color endColor
        {
            get => colorGradient.Evaluate(1f);
            set => colorGradient = Gradient.TwoColor(colorGradient.Evaluate(0f), value);
        }

        /// <summary>Points kept now (the head not counted).</summary>
        public int positionCount => _count;

        /// <summary>The point at index i, 0 the oldest.</summary>
        public Vector3 GetPosition(int index)
        {
            if ((uint)index >= (uint)_count) return Vector3.Zero;
            return _points[(_oldest + index) % _points.Length];
        }

        /// <summary>The ribbon's vertices this frame (two a point), for tests; 0 when nothing is drawn.</summary>
        public int drawnPointCount => _drawnPoints;

        public Mesh mesh { get { EnsureArrays(); return _mesh; } }

        /// <summary>Makes the point ring and the mesh now, so that the trail's first frames during play allocate nothing.</summary>
        public void ReserveBuffers() => EnsureArrays();

        /// <summary>Drops every point: the ribbon starts afresh from where the object is.</summary>
        public void Clear() => _count = 0;

        /// <summary>Adds a point at a world position, as if the object had passed there now.</summary>
        public void AddPosition(Vector3 worldPosition)
        {
            EnsureArrays();
            AddPoint(worldPosition);
        }

        // ---- life cycle ----

        protected internal override void OnCreate()
        {
            if (sharedMaterial == null) sharedMaterial = ParticleSystem.DefaultMaterial();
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
        }

        protected internal override void OnDisabled()
        {
            base.OnDisabled();
            _effectsRuntime?.Effects?.Remove(this);
            _effectsRuntime = null;
        }

        protected internal override void OnDestroyed() => _mesh?.Release();

        protected internal override void OnCloned(Component original)
        {
            base.OnCloned(original);
            _points = Array.Empty<Vector3>();
            _births = Array.Empty<float>();
            _count = 0; _oldest = 0; _clock = 0f;
            _mesh = null;
            _vertices = Array.Empty<Vector3>(); _colors = Array.Empty<Color32>(); _uv = Array.Empty<Vector2>();
            _chain = Array.Empty<Vector3>(); _chainAge = Array.Empty<float>();
            _drawnPoints = 0;
            _effectsRuntime = null;
            _effectsIndex = -1;
        }

        private void EnsureArrays()
        {
            if (_points.Length == _maxPoints && _mesh != null) return;
            int cap = _maxPoints;
            _points = new Vector3[cap];
            _births = new float[cap];
            _count = 0; _oldest = 0;
            int chain = cap + 1;                 // the points and the head
            _chain = new Vector3[chain];
            _chainAge = new float[chain];
            _vertices = new Vector3[chain * 2];
            _colors = new Color32[chain * 2];
            _uv = new Vector2[chain * 2];
            var tri = new int[(chain - 1) * 6];
            for (int k = 0; k < chain - 1; k++)
            {
                int v = k * 2, t = k * 6;
                tri[t] = v; tri[t + 1] = v + 2; tri[t + 2] = v + 1;
                tri[t + 3] = v + 1; tri[t + 4] = v + 2; tri[t + 5] = v + 3;
            }
            if (_mesh == null)
            {
                _mesh = new Mesh { name = sceneObject != null ? sceneObject.name + " trail" : "Trail" };
                _mesh.MarkDynamic();
            }
            _mesh.vertices = _vertices;
            _mesh.colors32 = _colors;
            _mesh.uv = _uv;
            _mesh.triangles = tri;
            _drawnPoints = 0;
        }

        private void AddPoint(Vector3 p)
        {
            int cap = _points.Length;
            if (_count == cap) { _oldest = (_oldest + 1) % cap; _count--; }
            int at = (_oldest + _count) % cap;
            _points[at] = p;
            _births[at] = _clock;
            _count++;
        }

        // ---- the frame ----

        internal void Step(float dt, in EffectsView view)
        {
            EnsureArrays();
            if (dt > 0f) _clock += dt;
            int cap = _points.Length;
            float life = time;

            // Drop the points that are too old.
            while (_count > 0 && (_clock - _births[_oldest] >= life || !(life > 0f)))
            {
                _oldest = (_oldest + 1) % cap;
                _count--;
            }

            Vector3 head = transform.position;
            if (emitting && life > 0f)
            {
                if (_count == 0) AddPoint(head);
                else
                {
                    var last = _points[(_oldest + _count - 1) % cap];
                    if (Vector3.DistanceSquared(last, head) >= minVertexDistance * minVertexDistance) AddPoint(head);
                }
            }

            // The chain, head first: the object itself (while emitting), then the points from the newest.
            int n = 0;
            if (emitting && life > 0f)
            {
                var newest = _count > 0 ? _points[(_oldest + _count - 1) % cap] : head;
                if (_count == 0 || newest != head) { _chain[n] = head; _chainAge[n] = 0f; n++; }
            }
            for (int i = _count - 1; i >= 0; i--)
            {
                int at = (_oldest + i) % cap;
                _chain[n] = _points[at];
                _chainAge[n] = life > 0f ? Mathx.Clamp01((_clock - _births[at]) / life) : 1f;
                n++;
            }
            if (n < 2) n = 0;
            BuildMesh(n, view);
        }

        private void BuildMesh(int n, in EffectsView view)
        {
            if (n == 0 && _drawnPoints == 0) return;
            var verts = _vertices; var cols = _colors; var uvs = _uv;
            Vector3 fixedNormal = alignment == LineAlignment.TransformZ ? transform.forward : view.forward;
            Vector3 lastSide = view.right;
            bool colorsChanged = false;
            Vector3 mn = new Vector3(float.MaxValue), mx = new Vector3(float.MinValue);
            for (int k = 0; k < n; k++)
            {
                Vector3 p = _chain[k];
                Vector3 a = k > 0 ? _chain[k - 1] : p, b = k < n - 1 ? _chain[k + 1] : p;
                Vector3 tangent = a - b;
                Vector3 normal = alignment == LineAlignment.View && !view.orthographic ? p - view.position : fixedNormal;
                Vector3 side = Vector3.Cross(tangent, normal);
                float len = side.Length();
                if (len > 1e-8f) { side /= len; lastSide = side; }
                else side = lastSide;
                float u = _chainAge[k];
                float half = widthCurve.Evaluate(u) * widthMultiplier * 0.5f;
                int v = k * 2;
                verts[v] = p + side * half;
                verts[v + 1] = p - side * half;
                Color32 c = colorGradient.Evaluate(u);
                if (cols[v] != c || cols[v + 1] != c) { cols[v] = c; cols[v + 1] = c; colorsChanged = true; }
                uvs[v] = new Vector2(u, 1f);
                uvs[v + 1] = new Vector2(u, 0f);
                mn = Vector3.Min(mn, p - new Vector3(half)); mx = Vector3.Max(mx, p + new Vector3(half));
            }
            // The rest of the ribbon collapses onto its last vertex (or vanishes when nothing is drawn): every unused
            // slot holds one point twice, and the first one the ribbon's last vertex, so no triangle past the end has area.
            Vector3 rest = n > 0 ? verts[n * 2 - 1] : Vector3.Zero;
            int restEnd = Math.Min(_chain.Length, Math.Max(_drawnPoints, n + 1));
            for (int k = n; k < restEnd; k++)
            {
                int v = k * 2;
                verts[v] = verts[v + 1] = rest;
                if (cols[v].a != 0 || cols[v + 1].a != 0) { cols[v] = cols[v + 1] = default; colorsChanged = true; }
            }
            _drawnPoints = n;
            if (n > 0) _mesh.bounds.SetMinMax(mn, mx); else _mesh.bounds = default;
            _mesh.MarkChanged(MeshArrays.Positions | MeshArrays.Uv | (colorsChanged ? MeshArrays.Colors : MeshArrays.None));
        }

        public override bool GetDrawData(out Mesh m, out Matrix4x4 model)
        {
            m = _mesh;
            model = Matrix4x4.Identity;
            return _mesh != null && _drawnPoints >= 2;
        }

        public override Bounds bounds => _mesh != null && _drawnPoints >= 2 ? _mesh.bounds : new Bounds(transform.position, Vector3.Zero);
    }
}
