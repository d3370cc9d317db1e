/*
 * Checks that skinning blends up to four bones per vertex by weight, and that repeating it
 * allocates no managed memory. Each test builds a rig whose bones are children of the renderer's
 * object, hands the renderer a mesh, bones, bind poses and weights, then poses the bones and reads
 * the result. The order matters: a pose or weight changed after a skinning shows only once the
 * renderer skins again.
 */
using System.Numerics;
using Vandra.Engine;
using Xunit;

namespace Vandra.Engine.Tests
{
    public class SkinnedMeshFourWeightTests
    {
        /// <summary>
        /// The margin absorbs the float rounding that the 90 degree turn and the blending bring in.
        /// </summary>
        private static bool Near(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;

        [Fact]
        public void Vertices_blend_up_to_four_bones_by_weight_and_normals_turn_with_them()
        {
            var rig = SceneObject.CreateTemplate("Rig");
            var bones = new Transform[4];
            for (int i = 0; i < 4; i++) bones[i] = SceneObject.Create("B" + i, rig.transform).transform;
            var mesh = new Mesh
            {
                vertices = new[] { new Vector3(1, 0, 0), new Vector3(0, 1, 0), new Vector3(2, 0, 0) },
                normals = new[] { Vec.Right, Vec.Up, Vec.Right },
                triangles = new[] { 0, 1, 2 },
            };
            var r = rig.AddComponent<SkinnedMeshRenderer>();
            r.sharedMesh = mesh;
            r.bones = bones;
            // With identity bind poses a bone's world matrix is the whole skinning matrix, so the
            // expected positions can be worked out by hand.
            r.bindposes = new[] { Matrix4x4.Identity, Matrix4x4.Identity, Matrix4x4.Identity, Matrix4x4.Identity };
            r.boneWeights = new[]
            {
                // Half bone 0, half bone 1.
                new BoneWeight { boneIndex0 = 0, weight0 = 0.5f, boneIndex1 = 1, weight1 = 0.5f },
                // Four bones, a quarter each.
                new BoneWeight { boneIndex0 = 0, boneIndex1 = 1, boneIndex2 = 2, boneIndex3 = 3, weight0 = 0.25f, weight1 = 0.25f, weight2 = 0.25f, weight3 = 0.25f },
                // One bone alone.
                new BoneWeight { boneIndex0 = 2, weight0 = 1f },
            };
            // The one-bone table is ignored while the weights are set.
            r.boneIndices = new[] { 3, 3, 3 };

            bones[1].position = new Vector3(0, 2, 0);
            bones[2].rotation = Quat.Euler(0, 0, 90);
            bones[3].position = new Vector3(4, 0, 0);

            Assert.True(r.GetDrawData(out var drawn, out _));
            // Bone 0 leaves (1,0,0) in place and bone 1 lifts it to (1,2,0); half of each gives
            // (1,1,0).
            Assert.True(Near(new Vector3(1, 1, 0), drawn.vertices[0]));
            // (0,1,0) by each bone: itself, (0,3,0), turned to (−1,0,0), (4,1,0); the mean:
            Assert.True(Near(new Vector3(0.75f, 1.25f, 0), drawn.vertices[1]));
            // Bone 2 alone turns (2,0,0) by 90 degrees about z, which gives (0,2,0).
            Assert.True(Near(new Vector3(0, 2, 0), drawn.vertices[2]));
            Assert.True(Near(Vec.Up, drawn.normals[2]), "the normal turns with its bone");
            // Bones 0 and 1 differ only by a translation, which does not act on directions.
            Assert.True(Near(Vec.Right, drawn.normals[0]), "moving bones keep the normal");
            Assert.True((drawn.Changed & MeshArrays.Normals) != 0);

            // Weights that do not add up to 1 are scaled to do so.
            r.boneWeights[0] = new BoneWeight { boneIndex0 = 0, weight0 = 2f, boneIndex1 = 1, weight1 = 2f };
            // The weights 2 and 2 sum to 4 and so count as a half each, giving the same point as
            // before. The mesh fetched earlier is read again without a new request, so skinning
            // must refill that same mesh.
            r.Skin();
            Assert.True(Near(new Vector3(1, 1, 0), drawn.vertices[0]));
        }

        [Fact]
        public void Skinning_again_allocates_nothing()
        {
            var rig = SceneObject.CreateTemplate("Rig");
            var a = SceneObject.Create("A", rig.transform).transform;
            var b = SceneObject.Create("B", rig.transform).transform;
            int n = 500;
            var v = new Vector3[n];
            var nn = new Vector3[n];
            var w = new BoneWeight[n];
            for (int i = 0; i < n; i++) { v[i] = new Vector3(i, 0, 0); nn[i] = Vec.Up; w[i] = new BoneWeight { boneIndex0 = 0, weight0 = 0.3f, boneIndex1 = 1, weight1 = 0.7f }; }
            var r = rig.AddComponent<SkinnedMeshRenderer>();
            r.sharedMesh = new Mesh { vertices = v, normals = nn, triangles = new[] { 0, 1, 2 } };
            r.bones = new[] { a, b };
            r.bindposes = new[] { Matrix4x4.Identity, Matrix4x4.Identity };
            r.boneWeights = w;
            // This first call stays outside the measurement, so buffers set up by it are not
            // counted.
            r.Skin();
            long before = System.GC.GetAllocatedBytesForCurrentThread();
            // The bone moves in each round so that every call has a new pose to skin; setting the
            // position is measured too and must not allocate either.
            for (int i = 0; i < 10; i++) { b.position = new Vector3(0, i, 0); r.Skin(); }
            // The counter covers the current thread only, so tests running on other threads do not
            // disturb it.
            Assert.Equal(0, System.GC.GetAllocatedBytesForCurrentThread() - before);
        }
    }
}
