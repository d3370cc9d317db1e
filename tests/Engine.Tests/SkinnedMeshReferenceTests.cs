using System;
using System.Numerics;
using Vandra.Engine;
using Xunit;

namespace Vandra.Engine.Tests
{
    /// <summary>
    /// The skinning kernel against a plain per-vertex one (bind pose × bone, blended as 4×4 matrices, points and
    /// normals through <see cref="Vector3.Transform(Vector3, Matrix4x4)"/>): same answers within float rounding on a
    /// rig with turned, scaled and nested bones and every kind of weight entry.
    /// </summary>
    public class SkinnedMeshReferenceTests
    {
        private const float Tolerance = 1e-5f;

        /// <summary>Plain skinning, one vertex at a time: what the renderer must match.</summary>
        internal static void ReferenceSkin(Transform[] bones, Matrix4x4[] bindposes, BoneWeight[] weights, int[] indices,
            Vector3[] sv, Vector3[] sn, Vector3[] outV, Vector3[] outN)
        {
            int n = sv.Length, boneCount = bones.Length;
            var mats = new Matrix4x4[boneCount];
            for (int b = 0; b < boneCount; b++)
            {
                Matrix4x4 bind = b < bindposes.Length ? bindposes[b] : Matrix4x4.Identity;
                mats[b] = bones[b] != null ? bind * bones[b].localToWorldMatrix : bind;
            }
            bool withNormals = sn != null && sn.Length == n;
            for (int v = 0; v < n; v++)
            {
                Matrix4x4 m;
                bool skinned = true;
                if (weights.Length == n)
                {
                    var w = weights[v];
                    if (w.weight0 == 1f && (uint)w.boneIndex0 < (uint)boneCount)
                    {
                        // A lone bone of weight 1 takes the vertex; the other entries are not read.
                        outV[v] = Vector3.Transform(sv[v], mats[w.boneIndex0]);
                        if (withNormals) outN[v] = Vec.Normalized(Vector3.TransformNormal(sn[v], mats[w.boneIndex0]));
                        continue;
                    }
                    m = default;
                    float total = 0f;
                    void Add(int i, float wt) { if (wt != 0f && (uint)i < (uint)boneCount) { m += mats[i] * wt; total += wt; } }
                    Add(w.boneIndex0, w.weight0); Add(w.boneIndex1, w.weight1); Add(w.boneIndex2, w.weight2); Add(w.boneIndex3, w.weight3);
                    if (total <= 0f) skinned = false;
                    else m *= 1f / total;
                }
                else
                {
                    int b = v < indices.Length ? indices[v] : -1;
                    skinned = (uint)b < (uint)boneCount;
                    m = skinned ? mats[b] : default;
                }
                outV[v] = skinned ? Vector3.Transform(sv[v], m) : sv[v];
                if (withNormals) outN[v] = skinned ? Vec.Normalized(Vector3.TransformNormal(sn[v], m)) : sn[v];
            }
        }

        private static float MaxDiff(Vector3[] a, Vector3[] b)
        {
            Assert.Equal(a.Length, b.Length);
            float d = 0f;
            for (int i = 0; i < a.Length; i++)
            {
                var e = Vector3.Abs(a[i] - b[i]);
                d = MathF.Max(d, MathF.Max(e.X, MathF.Max(e.Y, e.Z)));
            }
            return d;
        }

        /// <summary>A chain-and-branch rig of turned, non-uniformly scaled bones, with bind poses taken at a rest pose.</summary>
        private static (SceneObject rig, Transform[] bones, Matrix4x4[] bindposes) Rig(Random rnd, int count)
        {
            var rig = SceneObject.CreateTemplate("Rig");
            rig.transform.position = new Vector3(0.3f, -1.2f, 2f);
            var bones = new Transform[count];
            for (int i = 0; i < count; i++)
            {
                var parent = i == 0 ? rig.transform : bones[rnd.Next(i)];
                bones[i] = SceneObject.Create("B" + i, parent).transform;
                bones[i].localPosition = new Vector3(R(rnd, 0.4f), R(rnd, 0.4f), R(rnd, 0.4f));
            }
            var bind = new Matrix4x4[count];
            for (int i = 0; i < count; i++) bind[i] = bones[i].worldToLocalMatrix;
            // The pose to skin: turned, scaled (unevenly on some), moved.
            for (int i = 0; i < count; i++)
            {
                bones[i].localRotation = Quat.Euler(R(rnd, 60f), R(rnd, 60f), R(rnd, 60f));
                bones[i].localScale = i % 3 == 0 ? new Vector3(1f + R(rnd, 0.3f), 1f + R(rnd, 0.3f), 1f + R(rnd, 0.3f)) : Vector3.One;
                bones[i].localPosition += new Vector3(R(rnd, 0.1f), R(rnd, 0.1f), R(rnd, 0.1f));
            }
            return (rig, bones, bind);
        }

        private static float R(Random rnd, float range) => (float)(rnd.NextDouble() * 2.0 - 1.0) * range;

        private static Vector3 RandomUnit(Random rnd) => Vector3.Normalize(new Vector3(R(rnd, 1f), R(rnd, 1f), R(rnd, 1f)) + new Vector3(0f, 0f, 1e-3f));

        /// <summary>Weight entries of every kind, cycling: one bone, two to four normalised, sums off 1, bones out
        /// of range, zero weights between others, no weight at all, a lone weight 1 on a bone out of range, a weight 1
        /// with more after it.</summary>
        private static BoneWeight Weights(Random rnd, int v, int boneCount)
        {
            int B() => rnd.Next(boneCount);
            float W() => 0.05f + (float)rnd.NextDouble();
            switch (v % 10)
            {
                case 0: return new BoneWeight { boneIndex0 = B(), weight0 = 1f };
                case 1: { float a = W(), b = W(); return new BoneWeight { boneIndex0 = B(), boneIndex1 = B(), weight0 = a / (a + b), weight1 = b / (a + b) }; }
                case 2: { float a = W(), b = W(), c = W(); float s = a + b + c; return new BoneWeight { boneIndex0 = B(), boneIndex1 = B(), boneIndex2 = B(), weight0 = a / s, weight1 = b / s, weight2 = c / s }; }
                case 3: return new BoneWeight { boneIndex0 = B(), boneIndex1 = B(), boneIndex2 = B(), boneIndex3 = B(), weight0 = W(), weight1 = W(), weight2 = W(), weight3 = W() };
                case 4: return new BoneWeight { boneIndex0 = boneCount + 3, boneIndex1 = B(), boneIndex2 = -1, weight0 = 0.5f, weight1 = 0.3f, weight2 = 0.2f };
                case 5: return new BoneWeight { boneIndex0 = B(), boneIndex1 = B(), boneIndex2 = B(), weight0 = W(), weight1 = 0f, weight2 = W() };
                case 6: return new BoneWeight { boneIndex0 = B(), boneIndex1 = B() };
                case 7: return new BoneWeight { boneIndex0 = -5, weight0 = 1f, boneIndex1 = B(), weight1 = 0.25f };
                case 8: return new BoneWeight { boneIndex0 = B(), weight0 = 1f, boneIndex1 = B(), weight1 = 0.5f };
                default: return new BoneWeight { boneIndex0 = B(), boneIndex1 = B(), weight0 = 0.75f, weight1 = 0.25f };
            }
        }

        [Theory]
        // vertices (not a multiple of four on purpose), with normals, weighted (else one bone per vertex)
        [InlineData(1003, true, true)]
        [InlineData(1003, false, true)]
        [InlineData(3, true, true)]
        [InlineData(1001, true, false)]
        [InlineData(1001, false, false)]
        public void Skinned_vertices_and_normals_match_plain_per_vertex_skinning(int n, bool withNormals, bool weighted)
        {
            var rnd = new Random(n * 7 + (withNormals ? 1 : 0) + (weighted ? 2 : 0));
            var (rig, bones, bind) = Rig(rnd, 17);
            // One bone left without a transform: its bind pose alone moves its vertices.
            bones[5] = null;
            var sv = new Vector3[n];
            var sn = withNormals ? new Vector3[n] : null;
            for (int v = 0; v < n; v++)
            {
                sv[v] = new Vector3(R(rnd, 1.5f), R(rnd, 2f), R(rnd, 0.5f));
                if (withNormals) sn[v] = v % 50 == 7 ? Vector3.Zero : RandomUnit(rnd);
            }
            var r = rig.AddComponent<SkinnedMeshRenderer>();
            r.sharedMesh = new Mesh { vertices = sv, normals = sn, triangles = new[] { 0, 1, 2 } };
            r.bones = bones;
            // A bind pose missing at the end stands for the identity.
            r.bindposes = bind[..^1];
            if (weighted)
            {
                var w = new BoneWeight[n];
                for (int v = 0; v < n; v++) w[v] = Weights(rnd, v, bones.Length);
                r.boneWeights = w;
            }
            else
            {
                // The table runs short of the vertices and names bones out of range on some.
                var bi = new int[n - 10];
                for (int v = 0; v < bi.Length; v++) bi[v] = v % 13 == 4 ? bones.Length + v % 3 : v % 17 == 2 ? -1 : rnd.Next(bones.Length);
                r.boneIndices = bi;
            }

            for (int round = 0; round < 2; round++)
            {
                r.Skin();
                var expectV = new Vector3[n];
                var expectN = withNormals ? new Vector3[n] : null;
                ReferenceSkin(bones, r.bindposes, r.boneWeights, r.boneIndices, sv, sn, expectV, expectN);
                var got = r.skinnedMesh;
                Assert.True(MaxDiff(expectV, got.vertices) < Tolerance, $"positions differ by {MaxDiff(expectV, got.vertices)}");
                if (withNormals) Assert.True(MaxDiff(expectN, got.normals) < Tolerance, $"normals differ by {MaxDiff(expectN, got.normals)}");
                else Assert.Null(got.normals);
                // The next round in a new pose.
                bones[0].localRotation *= Quat.Euler(10f, -20f, 5f);
                bones[3].localPosition += new Vector3(0.2f, 0f, -0.1f);
            }
        }
    }
}
