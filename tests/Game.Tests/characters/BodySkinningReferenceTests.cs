/*
 * Poses a generated body, lets the renderer skin it, and works out each vertex again by blending
 * whole bone matrices with plain arithmetic. Both the skin and the mouth renderer go through the
 * same comparison. Positions and normals must agree within 1e-5 on every axis, so a faster
 * skinning path can be changed against this slow one.
 */
using System;
using System.Numerics;
using Vandra.Content.Characters;
using Vandra.Engine;
using Xunit;

namespace Vandra.Game.Tests
{
    /// <summary>A generated body, posed, skinned by the renderer and by plain per-vertex 4×4 blending: the same answers.</summary>
    public class BodySkinningReferenceTests
    {
        [Fact]
        public void A_posed_body_skins_to_the_same_vertices_and_normals_as_plain_matrix_blending()
        {
            using var h = new GameHarness(("empty", 0, _ => { }));
            var data = CharacterBodies.Get(BodyDesigns.Anton);
            var parent = new SceneObject("Stage").transform;
            // The stage is moved and the body turned, so a mistake in the step from bone space to
            // world space cannot hide behind identity matrices.
            parent.position = new Vector3(-1f, 0.2f, 0.5f);
            var inst = BodyFactory.Instantiate(data, parent, Vector3.Zero, Quat.Euler(0f, -15f, 0f));
            h.Step();
            var r = inst.skinRenderer;
            // A pose: every bone turned a little and some moved, so blends of up to four different bones show.
            for (int b = 0; b < r.bones.Length; b++)
            {
                // The remainders give neighbouring bones different small turns: bone 0 gets (-6,
                // -6, -4) degrees and bone 4 gets (6, 2, 0).
                r.bones[b].localRotation *= Quat.Euler(3f * (b % 5) - 6f, 2f * (b % 7) - 6f, 4f * (b % 3) - 4f);
                if (b % 4 == 1) r.bones[b].localPosition += new Vector3(0.01f * (b % 3), -0.02f, 0.015f);
            }
            inst.headTranslation.localPosition += new Vector3(0.03f, 0.05f, 0f);

            foreach (var skin in new[] { r, inst.mouthRenderer })
            {
                skin.Skin();
                var src = skin.sharedMesh;
                var mats = new Matrix4x4[skin.bones.Length];
                // System.Numerics multiplies row vectors from the left, so the bind pose must come
                // first: mesh to bone space, then bone to world. Swapping the factors gives
                // another matrix.
                for (int b = 0; b < mats.Length; b++) mats[b] = skin.bindposes[b] * skin.bones[b].localToWorldMatrix;
                Assert.Equal(src.vertexCount, skin.boneWeights.Length);
                float dp = 0f, dn = 0f;
                for (int v = 0; v < src.vertexCount; v++)
                {
                    var w = skin.boneWeights[v];
                    Matrix4x4 m;
                    // A lone full weight uses the bone's matrix untouched, with no scaling or
                    // division to round it.
                    if (w.weight0 == 1f) m = mats[w.boneIndex0];
                    else
                    {
                        m = mats[w.boneIndex0] * w.weight0;
                        float total = w.weight0;
                        if (w.weight1 != 0f) { m += mats[w.boneIndex1] * w.weight1; total += w.weight1; }
                        if (w.weight2 != 0f) { m += mats[w.boneIndex2] * w.weight2; total += w.weight2; }
                        if (w.weight3 != 0f) { m += mats[w.boneIndex3] * w.weight3; total += w.weight3; }
                        // Dividing by the sum keeps the blend affine when weights miss 1 slightly,
                        // for example 0.5 + 0.3 + 0.1999 = 0.9999.
                        m *= 1f / total;
                    }
                    var p = Vector3.Transform(src.vertices[v], m);
                    // TransformNormal leaves out the translation, and normalizing restores the
                    // length that blending differently turned matrices shortens.
                    var n = Vec.Normalized(Vector3.TransformNormal(src.normals[v], m));
                    // Keeps the largest difference on any one axis over the whole mesh; "is var e"
                    // only names the vector inside the expression.
                    dp = MathF.Max(dp, Vector3.Abs(p - skin.skinnedMesh.vertices[v]) is var e ? MathF.Max(e.X, MathF.Max(e.Y, e.Z)) : 0f);
                    dn = MathF.Max(dn, Vector3.Abs(n - skin.skinnedMesh.normals[v]) is var f ? MathF.Max(f.X, MathF.Max(f.Y, f.Z)) : 0f);
                }
                Assert.True(dp < 1e-5f, $"{skin.sceneObject.name}: positions differ by up to {dp}");
                Assert.True(dn < 1e-5f, $"{skin.sceneObject.name}: normals differ by up to {dn}");
            }
        }
    }
}
