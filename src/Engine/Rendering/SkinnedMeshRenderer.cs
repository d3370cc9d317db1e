using System;
using System.Numerics;

namespace Vandra.Engine
{
    /// <summary>Up to four bones a vertex follows, with their weights (unused slots weigh 0).</summary>
    public struct BoneWeight
    {
        public int boneIndex0, boneIndex1, boneIndex2, boneIndex3;
        public float weight0, weight1, weight2, weight3;
    }

    /// <summary>
    /// Draws a mesh whose vertices follow bones: each vertex either one bone (<see cref="boneIndices"/>) or up to four
    /// with weights (<see cref="boneWeights"/>, used when it has one entry per vertex). Every frame the vertices (and
    /// normals, when the source has them) are skinned on the CPU (bind pose × the bone's local-to-world, blended by
    /// weight) into a world-space copy, which is drawn in one call with the identity model matrix. Colours, uvs and
    /// triangles are shared with the source mesh. Skinning allocates nothing once the copy's arrays exist.
    /// </summary>
    public sealed class SkinnedMeshRenderer : Renderer
    {
        private Mesh _sharedMesh;
        private Mesh _skinned = new Mesh { name = "Skinned" };
        private Matrix4x4[] _boneMatrices = Array.Empty<Matrix4x4>();
        private int _skinnedFrame = -1;

        /// <summary>The bones, in bone-index order.</summary>
        public Transform[] bones = Array.Empty<Transform>();
        /// <summary>Per bone: the world-to-bone matrix at bind time.</summary>
        public Matrix4x4[] bindposes = Array.Empty<Matrix4x4>();
        /// <summary>Per vertex: the index of the bone it follows (one bone per vertex, weight 1).</summary>
        public int[] boneIndices = Array.Empty<int>();
        /// <summary>Per vertex: up to four bones and their weights; takes the place of <see cref="boneIndices"/> when set.</summary>
        public BoneWeight[] boneWeights = Array.Empty<BoneWeight>();
        /// <summary>Skin even when no camera sees it.</summary>
        public bool updateWhenOffscreen = true;

        /// <summary>Vertices skinned in the last frame (for statistics and tests).</summary>
        public int SkinnedVertexCount { get; private set; }

        public Mesh sharedMesh
        {
            get => _sharedMesh;
            set
            {
                _sharedMesh = value;
                _skinnedFrame = -1;
                if (value != null) _skinned.name = value.name + " (skinned)";
            }
        }

        /// <summary>The world-space mesh drawn last (for tests).</summary>
        public Mesh skinnedMesh => _skinned;

        public override bool GetDrawData(out Mesh mesh, out Matrix4x4 model)
        {
            model = Matrix4x4.Identity;
            mesh = _skinned;
            var src = _sharedMesh;
            if (src == null || src.vertexCount == 0) return false;
            int frame = Time.frameCount;
            if (frame != _skinnedFrame)
            {
                _skinnedFrame = frame;
                Skin(src);
            }
            return true;
        }

        /// <summary>Skins the source mesh into the world-space copy now.</summary>
        public void Skin() { if (_sharedMesh != null) Skin(_sharedMesh); }

        private void Skin(Mesh src)
        {
            int n = src.vertexCount;
            var verts = _skinned.vertices;
            if (verts.Length != n) { verts = new Vector3[n]; _skinned.vertices = verts; }

            int boneCount = bones.Length;
            if (_boneMatrices.Length != boneCount) _boneMatrices = new Matrix4x4[boneCount];
            for (int b = 0; b < boneCount; b++)
            {
                var t = bones[b];
                Matrix4x4 bind = b < bindposes.Length ? bindposes[b] : Matrix4x4.Identity;
                _boneMatrices[b] = t != null ? bind * t.localToWorldMatrix : bind;
            }

            var sv = src.vertices;
            var sn = src.normals;
            bool withNormals = sn != null && sn.Length == n;
            var norms = _skinned.normals;
            if (withNormals && (norms == null || norms.Length != n)) { norms = new Vector3[n]; _skinned.normals = norms; }
            var mats = _boneMatrices;
            var bw = boneWeights;
            if (bw.Length == n && n > 0)
            {
                for (int v = 0; v < n; v++)
                {
                    ref readonly var w = ref bw[v];
                    if (w.weight0 == 1f && (uint)w.boneIndex0 < (uint)boneCount)
                    {
                        // Most vertices follow one bone alone.
                        verts[v] = Vector3.Transform(sv[v], mats[w.boneIndex0]);
                        if (withNormals) norms[v] = Vec.Normalized(Vector3.TransformNormal(sn[v], mats[w.boneIndex0]));
                        continue;
                    }
                    // The blended matrix: Σ weight × bone matrix (bones out of range are left out).
                    Matrix4x4 m = default;
                    float total = 0f;
                    if (w.weight0 != 0f && (uint)w.boneIndex0 < (uint)boneCount) { m += mats[w.boneIndex0] * w.weight0; total += w.weight0; }
                    if (w.weight1 != 0f && (uint)w.boneIndex1 < (uint)boneCount) { m += mats[w.boneIndex1] * w.weight1; total += w.weight1; }
                    if (w.weight2 != 0f && (uint)w.boneIndex2 < (uint)boneCount) { m += mats[w.boneIndex2] * w.weight2; total += w.weight2; }
                    if (w.weight3 != 0f && (uint)w.boneIndex3 < (uint)boneCount) { m += mats[w.boneIndex3] * w.weight3; total += w.weight3; }
                    if (total <= 0f)
                    {
                        verts[v] = sv[v];
                        if (withNormals) norms[v] = sn[v];
                        continue;
                    }
                    if (total != 1f) m *= 1f / total;
                    verts[v] = Vector3.Transform(sv[v], m);
                    if (withNormals) norms[v] = Vec.Normalized(Vector3.TransformNormal(sn[v], m));
                }
            }
            else
            {
                var bi = boneIndices;
                for (int v = 0; v < n; v++)
                {
                    int b = v < bi.Length ? bi[v] : -1;
                    bool ok = (uint)b < (uint)boneCount;
                    verts[v] = ok ? Vector3.Transform(sv[v], mats[b]) : sv[v];
                    if (withNormals) norms[v] = ok ? Vec.Normalized(Vector3.TransformNormal(sn[v], mats[b])) : sn[v];
                }
            }
            SkinnedVertexCount = n;
            if (withNormals) _skinned.MarkChanged(MeshArrays.Normals);

            // Share everything but positions; pass on what changed in the source since the last upload.
            var changed = src.Changed;
            if (src.LayoutChanged || !ReferenceEquals(_skinned.triangles, src.triangles)) _skinned.triangles = src.triangles;
            if (!ReferenceEquals(_skinned.colors32, src.colors32)) _skinned.colors32 = src.colors32;
            else if ((changed & MeshArrays.Colors) != 0) _skinned.MarkChanged(MeshArrays.Colors);
            if (!ReferenceEquals(_skinned.uv, src.uv)) _skinned.uv = src.uv;
            else if ((changed & MeshArrays.Uv) != 0) _skinned.MarkChanged(MeshArrays.Uv);
            if (!ReferenceEquals(_skinned.uv2, src.uv2)) _skinned.uv2 = src.uv2;
            else if ((changed & MeshArrays.Uv2) != 0) _skinned.MarkChanged(MeshArrays.Uv2);
            if ((changed & MeshArrays.Triangles) != 0) _skinned.MarkChanged(MeshArrays.Triangles);
            if (src.IsDynamic) _skinned.MarkDynamic();
            _skinned.MarkChanged(MeshArrays.Positions);
            if (changed != MeshArrays.None || src.LayoutChanged) src.ClearChanged();
        }

        public override Bounds bounds
        {
            get
            {
                var t = transform;
                return new Bounds(t != null ? t.position : Vector3.Zero, Vector3.Zero);
            }
        }

        protected internal override void OnCloned(Component original)
        {
            base.OnCloned(original);
            _skinnedFrame = -1;
            // A copy skins into a mesh of its own (one owner per backend copy).
            _skinned = new Mesh { name = _skinned.name };
            _boneMatrices = Array.Empty<Matrix4x4>();
        }

        /// <summary>The skinned copy is this renderer's alone: its backend copy goes with it.</summary>
        protected internal override void OnDestroyed()
        {
            base.OnDestroyed();
            _skinned.Release();
        }
    }
}
