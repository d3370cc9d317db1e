using System;
using System.Collections.Generic;
using System.Numerics;
using System.Threading;
using Vandra.Engine;

namespace Vandra.Game
{
    /// <summary>
    /// A cut-off piece's mesh data, copied from the strand's slot on the worker and shown by a pooled
    /// <see cref="HairCutoff"/> on the main thread.
    /// </summary>
    public sealed class HairCutOffInfo
    {
        public CustomLineRenderer lineRenderer;
        public Vector3 cutDirection;
        public Vector3 cutPosition;
        public float cutLength;
        public bool isBackHair, isFacialHair, isShaved;
        public float wetFactor;
        public HairTypeEnum hairType;
        public EffectType effectType;
        public Vector3[] _verts;
        public Color32[] _colors;
        public Vector2[] _uvs, _uvs2;
        public List<int> _tris;
        public int _numVertsInArray;
        /// <summary>Vertices copied into the arrays (the piece's mesh uses this many).</summary>
        public int vertexCount;
        /// <summary>The strand the piece came from (its world position and rotation place the piece).</summary>
        public Hair hair;

        // 1 = free. Taken with a compare-and-swap (the per-record lock), released with a volatile write after the
        // record's data was dropped, so a worker never sees a half-released record.
        private int _free = 1;

        public bool isFree => Volatile.Read(ref _free) == 1;

        public HairCutOffInfo() { }

        /// <summary>A record with its arrays made now for strands of this many rendered points, so filling it on the worker allocates nothing.</summary>
        public HairCutOffInfo(int pointsPerStrand)
        {
            if (pointsPerStrand < 2) return;
            int v = 2 * pointsPerStrand;
            _verts = new Vector3[v];
            _colors = new Color32[v];
            _uvs = new Vector2[v];
            _uvs2 = new Vector2[v];
            _tris = new List<int>(6 * pointsPerStrand - 6);
        }

        internal bool TryTake() => Interlocked.CompareExchange(ref _free, 0, 1) == 1;

        /// <summary>Drops the piece's references and makes the record free again.</summary>
        public void Release()
        {
            lineRenderer = null;
            hair = null;
            _tris?.Clear();
            Volatile.Write(ref _free, 1);
        }

        /// <summary>Fills the record from a strand cut at a rendered index; false when the strand cannot give a piece.</summary>
        public bool SetHairCutOffInfo(Hair hair, Vector3 cutDirection, int cutIndex)
        {
            this.cutDirection = Vec.IsFinite(cutDirection) ? cutDirection : Vector3.Zero;
            hairType = hair.hairType;
            effectType = hair.effectType;
            lineRenderer = hair.customLineRenderer;
            isBackHair = hair.isBackHair;
            isFacialHair = hair.isBeard || hair.isMustache;
            wetFactor = hair.wetFactor;
            isShaved = hair.isShaved;
            this.hair = hair;
            var r = lineRenderer?.hairRenderer;
            int n = lineRenderer?.vertexCount ?? 0;
            if (lineRenderer == null || hair.trans == null || lineRenderer.points == null || n < 2 || r == null
                || r.vertices == null || r.colors == null || r.uvs == null || r.uvs2 == null)
                return false;
            int offset = lineRenderer.indexOffset;
            if (offset < 0 || offset + 2 * n > r.vertices.Length) return false;

            cutIndex = Math.Clamp(cutIndex, 0, n - 2);
            cutPosition = hair.trans.TransformPoint(lineRenderer.points[cutIndex].position);
            int a = 2 * n - 2 * cutIndex;
            _numVertsInArray = a;
            int count = a < 3 ? 3 : a < 2 * n ? a : 2 * n - 1;
            cutLength = hair.length * count / (2f * n);

            if (_verts == null || _verts.Length != 2 * n)
            {
                _verts = new Vector3[2 * n];
                _colors = new Color32[2 * n];
                _uvs = new Vector2[2 * n];
                _uvs2 = new Vector2[2 * n];
            }
            _tris ??= new List<int>(6 * n - 6);
            _tris.Clear();
            int from = offset + 2 * cutIndex;
            for (int i = 0; i < count; i++)
            {
                _verts[i] = r.vertices[from + i];
                _colors[i] = r.colors[from + i];
                _uvs[i] = r.uvs[from + i];
                _uvs2[i] = r.uvs2[from + i];
                if (i < count - 2)
                {
                    if (i % 2 == 0) { _tris.Add(i); _tris.Add(i + 1); _tris.Add(i + 2); }
                    else { _tris.Add(i + 2); _tris.Add(i + 1); _tris.Add(i); }
                }
            }
            for (int i = count; i < _verts.Length; i++) _verts[i] = _verts[count - 1];
            vertexCount = count;
            if (count > 2) { _colors[0] = _colors[2]; _colors[1] = _colors[2]; }
            return true;
        }

        /// <summary>Main thread: hands the record to a pooled cut-off object, or releases it when none is left.</summary>
        public void Animate()
        {
            var m = HairTypeManager.Instance;
            var obj = m?.GetHairCutoff();
            if (obj != null) obj.StartAnimating(this);
            else Release();
        }

        public void CopyDataToMesh(Mesh mesh, ref int[] triangleScratch)
        {
            if (_tris == null || _tris.Count % 3 != 0) return;
            if (triangleScratch == null || triangleScratch.Length != 6 * (_verts.Length / 2))
                triangleScratch = new int[6 * (_verts.Length / 2)];
            // Unused entries stay degenerate (index 0), so the mesh keeps one layout for every piece.
            Array.Clear(triangleScratch);
            for (int i = 0; i < _tris.Count && i < triangleScratch.Length; i++) triangleScratch[i] = _tris[i];
            if (mesh.vertices.Length != _verts.Length)
            {
                mesh.vertices = new Vector3[_verts.Length];
                mesh.colors32 = new Color32[_verts.Length];
                mesh.uv = new Vector2[_verts.Length];
                mesh.uv2 = new Vector2[_verts.Length];
            }
            Array.Copy(_verts, mesh.vertices, _verts.Length);
            Array.Copy(_colors, mesh.colors32, _colors.Length);
            Array.Copy(_uvs, mesh.uv, _uvs.Length);
            Array.Copy(_uvs2, mesh.uv2, _uvs2.Length);
            mesh.triangles = triangleScratch;
            mesh.MarkChanged(MeshArrays.All);
            mesh.RecalculateBounds();
        }

        /// <summary>
        /// The piece's colour at a random vertex among those copied: a cut at index 0 copies one entry fewer than
        /// <see cref="_numVertsInArray"/>, and the entry past them holds nothing of this piece.
        /// </summary>
        public Color32 GetHairColor()
        {
            int copied = Math.Min(Math.Min(_numVertsInArray, vertexCount), _colors?.Length ?? 0);
            if (copied <= 0) return default;
            return _colors[Rand.Range(0, copied)];
        }
    }

    /// <summary>A pooled falling piece of cut hair: it tumbles down under gravity and returns to its pool below y = −2.</summary>
    public sealed class HairCutoff : PoolableBehaviour<HairCutoff>
    {
        public MeshRenderer rend;
        public Mesh _mesh;
        public HairCutOffInfo _hairCutOffInfo;
        public float _animateStartTime;
        public Vector3 _velocity;
        public float _gravity = 20f;
        public Quaternion _originalRotation = Quaternion.Identity;
        public float _rotationAngle;
        public bool _initiated;
        private int[] _triangles;

        private sealed class Counts { public int falling, started; }
        private static readonly RuntimeLocal<Counts> _counts = new RuntimeLocal<Counts>(() => new Counts());

        /// <summary>Makes this run's counters.</summary>
        internal static void PrepareRun() => _ = _counts.Value;

        /// <summary>Pieces of this run currently falling, over all pools (for statistics).</summary>
        public static int Falling => _counts.Value.falling;

        /// <summary>Pieces of this run that started falling since start (for statistics).</summary>
        public static int Started => _counts.Value.started;

        /// <summary>Creates the piece's mesh with room for a whole strand of <paramref name="points"/> rendered points.</summary>
        public void Prepare(int points)
        {
            if (!_initiated)
            {
                if (rend == null) rend = sceneObject.GetComponent<MeshRenderer>() ?? sceneObject.AddComponent<MeshRenderer>();
                if (rend.mesh == null) rend.mesh = new Mesh { name = "HairCutoff" };
                _mesh = rend.mesh;
                _mesh.MarkDynamic();
                _initiated = true;
            }
            int v = 2 * points;
            if (_mesh.vertices.Length != v)
            {
                _mesh.vertices = new Vector3[v];
                _mesh.colors32 = new Color32[v];
                _mesh.uv = new Vector2[v];
                _mesh.uv2 = new Vector2[v];
            }
            if (_triangles == null || _triangles.Length != 6 * points)
            {
                _triangles = new int[6 * points];
                _mesh.triangles = _triangles;
            }
        }

        public void StartAnimating(HairCutOffInfo info)
        {
            Prepare(info._verts != null ? info._verts.Length / 2 : SharedGameState.numberOfPointsPerHair);
            // Taken over while still falling (every piece was in use): the record it showed is released first.
            if (_hairCutOffInfo != null && !ReferenceEquals(_hairCutOffInfo, info)) _hairCutOffInfo.Release();
            else if (_hairCutOffInfo == null) _counts.Value.falling++;
            _counts.Value.started++;

            Color32 c = info.GetHairColor();
            int upper = (int)MathF.Floor(Mathx.Lerp(1f, 5f, info.cutLength));
            int particles = upper > 1 ? Rand.Range(1, upper) : 1;
            if (!info.isShaved)
            {
                Vector3 at = info.cutPosition + new Vector3(Rand.Range(-0.1f, 0.1f), Rand.Range(-0.1f, 0.1f), 0f);
                Color puff = (Color)c * (1f - info.wetFactor);
                float size = Rand.Range(0f, 0.5f) + (info.isFacialHair ? 0f : 0.5f);
                ParticleEffectsManager.Current?.Emit(info.effectType, at, particles, puff, size);
            }

            sceneObject.SetActive(true);
            _hairCutOffInfo = info;
            _animateStartTime = Time.time;

            float angle = Rand.value;
            float dirLen = info.cutDirection.Length();
            if (dirLen == 0f) angle -= 0.5f;
            else angle = -angle * Mathx.Sign(info.cutDirection.X);
            angle *= dirLen * 30f + 60f;
            _rotationAngle = angle;

            Vector3 v = Vec.ClampMagnitude(info.cutDirection, Rand.value + 1f);
            v.Y += Rand.value + 3f;
            v.X += Rand.value * Mathx.Sign(v.X);
            _velocity = Vec.ClampMagnitude(v, 4f);

            var strand = info.hair != null ? info.hair.transform : null;
            Vector3 pos = strand != null ? strand.position : info.cutPosition;
            transform.position = pos + new Vector3(0f, 0f, info.isBackHair ? -0.1f : 0.1f);
            _originalRotation = strand != null ? strand.rotation : Quaternion.Identity;
            transform.rotation = _originalRotation;

            info.CopyDataToMesh(_mesh, ref _triangles);
            var hairMat = info.lineRenderer?.hairRenderer?.material;
            if (hairMat != null) rend.sharedMaterial = hairMat;
        }

        protected override void OnFrame()
        {
            if (_hairCutOffInfo == null) return;
            float t = Time.time - _animateStartTime;
            float d = Time.deltaTime;
            _velocity += new Vector3(0f, -1f, 0f) * _gravity * d;
            transform.position += _velocity * d;
            float a = Mathx.LerpAngle(0f, _rotationAngle, t);
            transform.rotation = _originalRotation * Quat.AngleAxis(a, Vec.Forward);
            if (transform.position.Y < -2f) RemoveMe();
        }

        protected override void OnDestroyed()
        {
            // The scene is going: the record goes back with it.
            if (_hairCutOffInfo != null) { _hairCutOffInfo.Release(); _counts.Value.falling--; _hairCutOffInfo = null; }
        }

        public void RemoveMe()
        {
            sceneObject.SetActive(false);
            if (_hairCutOffInfo != null) { _hairCutOffInfo.Release(); _counts.Value.falling--; }
            _hairCutOffInfo = null;
            Free();
        }
    }
}
