using System;
using System.Numerics;

namespace Vandra.Engine
{
    [Flags]
    public enum MeshArrays
    {
        None = 0,
        Positions = 1,
        Normals = 2,
        Colors = 4,
        Uv = 8,
        Uv2 = 16,
        Triangles = 32,
        All = Positions | Normals | Colors | Uv | Uv2 | Triangles,
    }

    /// <summary>
    /// Vertex arrays and triangles. Each array set marks itself changed, and the backend uploads only the
    /// changed arrays before the next draw. Arrays are kept as given (no copies): a caller that writes into
    /// an array in place calls <see cref="MarkChanged"/>.
    /// </summary>
    public sealed class Mesh : GpuResource
    {
        public string name = "Mesh";
        private Vector3[] _vertices = Array.Empty<Vector3>();
        private Vector3[] _normals;
        private Color32[] _colors;
        private Vector2[] _uv;
        private Vector2[] _uv2;
        private int[] _triangles = Array.Empty<int>();
        private int _vertexCount;
        private int _triangleIndexCount;

        public Bounds bounds;

        /// <summary>Arrays changed since the backend last uploaded them.</summary>
        public MeshArrays Changed { get; private set; } = MeshArrays.All;

        /// <summary>A layout change (vertex or index count) since the last upload: the backend rebuilds its buffers.</summary>
        public bool LayoutChanged { get; private set; } = true;

        /// <summary>Updated often: the backend keeps its buffers dynamic.</summary>
        public bool IsDynamic { get; private set; }

        /// <summary>Counts uploads of each array, for tests and statistics.</summary>
        public int UploadCount { get; internal set; }

        public void MarkDynamic() => IsDynamic = true;

        public int vertexCount => _vertexCount;
        public int triangleIndexCount => _triangleIndexCount;

        public Vector3[] vertices
        {
            get => _vertices;
            set
            {
                _vertices = value ?? Array.Empty<Vector3>();
                if (_vertices.Length != _vertexCount) { _vertexCount = _vertices.Length; LayoutChanged = true; }
                Changed |= MeshArrays.Positions;
            }
        }

        public Vector3[] normals { get => _normals; set { _normals = value; Changed |= MeshArrays.Normals; } }
        public Color32[] colors32 { get => _colors; set { _colors = value; Changed |= MeshArrays.Colors; } }
        public Vector2[] uv { get => _uv; set { _uv = value; Changed |= MeshArrays.Uv; } }
        public Vector2[] uv2 { get => _uv2; set { _uv2 = value; Changed |= MeshArrays.Uv2; } }

        public int[] triangles
        {
            get => _triangles;
            set
            {
                _triangles = value ?? Array.Empty<int>();
                if (_triangles.Length != _triangleIndexCount) { _triangleIndexCount = _triangles.Length; LayoutChanged = true; }
                Changed |= MeshArrays.Triangles;
            }
        }

        /// <summary>Marks arrays that were written in place.</summary>
        public void MarkChanged(MeshArrays arrays) => Changed |= arrays;

        /// <summary>Called by the backend after uploading.</summary>
        public void ClearChanged() { Changed = MeshArrays.None; LayoutChanged = false; UploadCount++; }

        public void Clear()
        {
            _vertices = Array.Empty<Vector3>(); _normals = null; _colors = null; _uv = null; _uv2 = null;
            _triangles = Array.Empty<int>(); _vertexCount = 0; _triangleIndexCount = 0;
            LayoutChanged = true; Changed = MeshArrays.All;
        }

        public void RecalculateBounds()
        {
            if (_vertices.Length == 0) { bounds = default; return; }
            Vector3 mn = _vertices[0], mx = _vertices[0];
            for (int i = 1; i < _vertices.Length; i++) { mn = Vector3.Min(mn, _vertices[i]); mx = Vector3.Max(mx, _vertices[i]); }
            bounds.SetMinMax(mn, mx);
        }

        public void RecalculateNormals()
        {
            var n = _normals != null && _normals.Length == _vertices.Length ? _normals : new Vector3[_vertices.Length];
            Array.Clear(n);
            var t = _triangles;
            for (int i = 0; i + 2 < t.Length; i += 3)
            {
                Vector3 a = _vertices[t[i]], b = _vertices[t[i + 1]], c = _vertices[t[i + 2]];
                // Clockwise triangles face the viewer in a left-handed frame: (b − a) × (c − a) points toward it.
                Vector3 f = Vector3.Cross(b - a, c - a);
                n[t[i]] += f; n[t[i + 1]] += f; n[t[i + 2]] += f;
            }
            for (int i = 0; i < n.Length; i++) n[i] = Vec.Normalized(n[i]);
            normals = n;
        }
    }
}
