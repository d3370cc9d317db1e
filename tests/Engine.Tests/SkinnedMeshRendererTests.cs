/*
 * Checks skinning with one bone index per vertex and no weights: each vertex follows its own bone,
 * while colours and triangles are the source mesh's own arrays. The test poses two bones, compares
 * the drawn mesh with hand-worked positions, then moves one bone and skins again.
 */
using System.Numerics;
using Vandra.Engine;
using Xunit;

namespace Vandra.Engine.Tests
{
    public class SkinnedMeshRendererTests
    {
        [Fact]
        public void Every_vertex_follows_its_own_bone_and_the_rest_is_shared()
        {
            var rig = SceneObject.CreateTemplate("Rig");
            var a = SceneObject.Create("A", rig.transform);
            var b = SceneObject.Create("B", rig.transform);
            a.transform.position = new Vector3(1, 0, 0);
            b.transform.position = new Vector3(0, 2, 0);
            b.transform.rotation = Quat.Euler(0, 0, 90);
            var mesh = new Mesh
            {
                vertices = new[] { new Vector3(0, 1, 0), new Vector3(1, 0, 0) },
                colors32 = new[] { new Color32(1, 2, 3, 4), new Color32(5, 6, 7, 8) },
                triangles = new[] { 0, 1, 0 },
            };
            var r = rig.AddComponent<SkinnedMeshRenderer>();
            r.sharedMesh = mesh;
            r.bones = new[] { a.transform, b.transform };
            r.bindposes = new[] { Matrix4x4.Identity, Matrix4x4.Identity };
            r.boneIndices = new[] { 0, 1 };

            Assert.True(r.GetDrawData(out var drawn, out var model));
            // The bones' world matrices already put the vertices in world space, so a further
            // model matrix would move them twice.
            Assert.Equal(Matrix4x4.Identity, model);
            Assert.True(Vector3.Distance(new Vector3(1, 1, 0), drawn.vertices[0]) < 1e-5f);
            // Bone b turns (1,0,0) to (0,1,0) first and then adds its position (0,2,0).
            Assert.True(Vector3.Distance(new Vector3(0, 3, 0), drawn.vertices[1]) < 1e-5f); // right turned to up
            // Same instance, not merely equal content: a copy would fail here.
            Assert.Same(mesh.colors32, drawn.colors32);
            Assert.Same(mesh.triangles, drawn.triangles);
            Assert.True((drawn.Changed & MeshArrays.Positions) != 0);

            // A bone that moves moves its vertices at the next skinning; the other stays.
            a.transform.position = new Vector3(5, 0, 0);
            // The drawn mesh is not fetched again, so the new positions must appear in the one
            // already held.
            r.Skin();
            Assert.True(Vector3.Distance(new Vector3(5, 1, 0), drawn.vertices[0]) < 1e-5f);
            Assert.True(Vector3.Distance(new Vector3(0, 3, 0), drawn.vertices[1]) < 1e-5f);
        }
    }
}
