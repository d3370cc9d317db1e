using System;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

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
        private Rows[] _boneRows = Array.Empty<Rows>();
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

        /// <summary>A bone's skinning matrix as its four rows (row-vector reading: p' = x·r0 + y·r1 + z·r2 + r3), with
        /// the fourth column left out (0): what <see cref="Vector3.Transform(Vector3, Matrix4x4)"/> reads of it.</summary>
        private struct Rows
        {
            public Vector4 r0, r1, r2, r3;
        }

        private void Skin(Mesh src)
        {
            var sv = src.vertices;
            int n = sv.Length;
            var verts = _skinned.vertices;
            if (verts.Length != n) { verts = new Vector3[n]; _skinned.vertices = verts; }

            int boneCount = bones.Length;
            if (_boneRows.Length != boneCount) _boneRows = new Rows[boneCount];
            for (int b = 0; b < boneCount; b++)
            {
                var t = bones[b];
                Matrix4x4 bind = b < bindposes.Length ? bindposes[b] : Matrix4x4.Identity;
                Matrix4x4 m = t != null ? bind * t.localToWorldMatrix : bind;
                ref var r = ref _boneRows[b];
                r.r0 = new Vector4(m.M11, m.M12, m.M13, 0f);
                r.r1 = new Vector4(m.M21, m.M22, m.M23, 0f);
                r.r2 = new Vector4(m.M31, m.M32, m.M33, 0f);
                r.r3 = new Vector4(m.M41, m.M42, m.M43, 0f);
            }

            var sn = src.normals;
            bool withNormals = sn != null && sn.Length == n;
            var norms = _skinned.normals;
            if (withNormals && (norms == null || norms.Length != n)) { norms = new Vector3[n]; _skinned.normals = norms; }
            if (n > 0)
            {
                var weights = boneWeights;
                if (weights.Length == n) SkinWeighted(n, weights, sv, withNormals ? sn : null, verts, withNormals ? norms : null);
                else SkinOneBone(n, sv, withNormals ? sn : null, verts, withNormals ? norms : null);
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

        // The kernels below read the arrays without bounds checks: every index is below the vertex count n, which
        // the callers checked against each array, and bone indices are checked against the bone count.

        /// <summary>The vertex's blended rows: Σ weight × bone rows over the bones in range, scaled so the weights
        /// sum to 1 (a lone bone of weight 1 as it is). False when no bone in range carries weight.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static bool Blend(ref Rows mats, uint boneCount, in BoneWeight w, out Rows m)
        {
            if (w.weight0 == 1f && (uint)w.boneIndex0 < boneCount)
            {
                // Most vertices follow one bone alone.
                m = Unsafe.Add(ref mats, w.boneIndex0);
                return true;
            }
            m = default;
            float total = 0f;
            if (w.weight0 != 0f && (uint)w.boneIndex0 < boneCount) { AddScaled(ref m, Unsafe.Add(ref mats, w.boneIndex0), w.weight0); total += w.weight0; }
            if (w.weight1 != 0f && (uint)w.boneIndex1 < boneCount) { AddScaled(ref m, Unsafe.Add(ref mats, w.boneIndex1), w.weight1); total += w.weight1; }
            if (w.weight2 != 0f && (uint)w.boneIndex2 < boneCount) { AddScaled(ref m, Unsafe.Add(ref mats, w.boneIndex2), w.weight2); total += w.weight2; }
            if (w.weight3 != 0f && (uint)w.boneIndex3 < boneCount) { AddScaled(ref m, Unsafe.Add(ref mats, w.boneIndex3), w.weight3); total += w.weight3; }
            if (total <= 0f) return false;
            if (total != 1f)
            {
                var k = new Vector4(1f / total);
                m.r0 *= k; m.r1 *= k; m.r2 *= k; m.r3 *= k;
            }
            return true;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static void AddScaled(ref Rows m, in Rows b, float w)
        {
            var k = new Vector4(w);
            m.r0 = Vector4.MultiplyAddEstimate(b.r0, k, m.r0);
            m.r1 = Vector4.MultiplyAddEstimate(b.r1, k, m.r1);
            m.r2 = Vector4.MultiplyAddEstimate(b.r2, k, m.r2);
            m.r3 = Vector4.MultiplyAddEstimate(b.r3, k, m.r3);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static Vector3 Point(in Rows m, Vector3 p)
            => Vector4.MultiplyAddEstimate(m.r2, new Vector4(p.Z), Vector4.MultiplyAddEstimate(m.r1, new Vector4(p.Y),
                Vector4.MultiplyAddEstimate(m.r0, new Vector4(p.X), m.r3))).AsVector3();

        /// <summary>The normal turned by the rows' linear part, not yet normalised (its fourth component is 0).</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static Vector4 Turn(in Rows m, Vector3 q)
            => Vector4.MultiplyAddEstimate(m.r2, new Vector4(q.Z), Vector4.MultiplyAddEstimate(m.r1, new Vector4(q.Y), m.r0 * q.X));

        /// <summary>The turned normal at unit length, or zero when it shrinks to nothing.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static Vector3 Unit(Vector4 r)
        {
            float len = MathF.Sqrt(Vector4.Dot(r, r));
            return len > 1E-05f ? (r * (1f / len)).AsVector3() : Vector3.Zero;
        }

        private void SkinWeighted(int n, BoneWeight[] weights, Vector3[] sv, Vector3[] sn, Vector3[] verts, Vector3[] norms)
        {
            uint boneCount = (uint)_boneRows.Length;
            ref Rows mats = ref MemoryMarshal.GetArrayDataReference(_boneRows);
            ref BoneWeight bw = ref MemoryMarshal.GetArrayDataReference(weights);
            ref Vector3 pIn = ref MemoryMarshal.GetArrayDataReference(sv);
            ref Vector3 pOut = ref MemoryMarshal.GetArrayDataReference(verts);
            int v = 0;
            if (sn == null)
            {
                for (; v < n; v++)
                    Unsafe.Add(ref pOut, v) = Blend(ref mats, boneCount, Unsafe.Add(ref bw, v), out var m)
                        ? Point(m, Unsafe.Add(ref pIn, v)) : Unsafe.Add(ref pIn, v);
                return;
            }
            ref Vector3 nIn = ref MemoryMarshal.GetArrayDataReference(sn);
            ref Vector3 nOut = ref MemoryMarshal.GetArrayDataReference(norms);
            // Four vertices at a time, so their normals' square roots and reciprocals are taken together.
            var tiny = Vector128.Create(1E-05f);
            for (; v + 4 <= n; v += 4)
            {
                bool k0 = SkinOne(ref mats, boneCount, ref bw, ref pIn, ref pOut, ref nIn, v, out var a0);
                bool k1 = SkinOne(ref mats, boneCount, ref bw, ref pIn, ref pOut, ref nIn, v + 1, out var a1);
                bool k2 = SkinOne(ref mats, boneCount, ref bw, ref pIn, ref pOut, ref nIn, v + 2, out var a2);
                bool k3 = SkinOne(ref mats, boneCount, ref bw, ref pIn, ref pOut, ref nIn, v + 3, out var a3);
                var len = Vector128.Sqrt(Vector128.Create(Vector4.Dot(a0, a0), Vector4.Dot(a1, a1), Vector4.Dot(a2, a2), Vector4.Dot(a3, a3)));
                Vector4 inv = Vector128.ConditionalSelect(Vector128.GreaterThan(len, tiny), Vector128<float>.One / len, Vector128<float>.Zero).AsVector4();
                Unsafe.Add(ref nOut, v) = k0 ? (a0 * inv.X).AsVector3() : Unsafe.Add(ref nIn, v);
                Unsafe.Add(ref nOut, v + 1) = k1 ? (a1 * inv.Y).AsVector3() : Unsafe.Add(ref nIn, v + 1);
                Unsafe.Add(ref nOut, v + 2) = k2 ? (a2 * inv.Z).AsVector3() : Unsafe.Add(ref nIn, v + 2);
                Unsafe.Add(ref nOut, v + 3) = k3 ? (a3 * inv.W).AsVector3() : Unsafe.Add(ref nIn, v + 3);
            }
            for (; v < n; v++)
                Unsafe.Add(ref nOut, v) = SkinOne(ref mats, boneCount, ref bw, ref pIn, ref pOut, ref nIn, v, out var a)
                    ? Unit(a) : Unsafe.Add(ref nIn, v);
        }

        /// <summary>Writes vertex v's position and hands back its turned normal (not yet unit); false when the
        /// vertex follows no bone (its position copied, the source normal to be kept).</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static bool SkinOne(ref Rows mats, uint boneCount, ref BoneWeight bw, ref Vector3 pIn, ref Vector3 pOut, ref Vector3 nIn, int v, out Vector4 normal)
        {
            if (!Blend(ref mats, boneCount, Unsafe.Add(ref bw, v), out var m))
            {
                Unsafe.Add(ref pOut, v) = Unsafe.Add(ref pIn, v);
                normal = default;
                return false;
            }
            Unsafe.Add(ref pOut, v) = Point(m, Unsafe.Add(ref pIn, v));
            normal = Turn(m, Unsafe.Add(ref nIn, v));
            return true;
        }

        private void SkinOneBone(int n, Vector3[] sv, Vector3[] sn, Vector3[] verts, Vector3[] norms)
        {
            var rows = _boneRows;
            uint boneCount = (uint)rows.Length;
            var bi = boneIndices;
            for (int v = 0; v < n; v++)
            {
                int b = v < bi.Length ? bi[v] : -1;
                if ((uint)b < boneCount)
                {
                    ref readonly Rows m = ref rows[b];
                    verts[v] = Point(m, sv[v]);
                    if (sn != null) norms[v] = Unit(Turn(m, sn[v]));
                }
                else
                {
                    verts[v] = sv[v];
                    if (sn != null) norms[v] = sn[v];
                }
            }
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
            _boneRows = Array.Empty<Rows>();
        }

        /// <summary>The skinned copy is this renderer's alone: its backend copy goes with it.</summary>
        protected internal override void OnDestroyed()
        {
            base.OnDestroyed();
            _skinned.Release();
        }
    }
}
