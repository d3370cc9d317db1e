/*
 * Checks generated bodies at three levels: the built data, an instance placed in a scene, and the
 * body lab while it runs. The data tests take a body from CharacterBodies by name and examine its
 * meshes, weights, bones, colliders and hair table, with AssertClosedAndOutward and AssertWeights
 * doing the shared geometric work. The instance test poses a placed body and compares its skinned
 * vertices and hair roots with the table in the data. The lab test counts the bytes allocated
 * while bodies are skinned each frame. Bodies feeds the theories one case per name, so a body
 * added to CharacterBodies.Names is covered without a change here.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Vandra.Content.Characters;
using Vandra.Engine;
using Vandra.Labs;
using Xunit;

namespace Vandra.Game.Tests
{
    public class BodyTests
    {
        public static IEnumerable<object[]> Bodies()
        {
            foreach (var n in CharacterBodies.Names) yield return new object[] { n };
        }

        /// <summary>
        /// Fails unless the mesh is closed, evenly wound, has unit normals and faces outward.
        /// minGood is the share of faces with a usable area that must agree with their vertex
        /// normals; the rest may disagree, as can happen in tight creases.
        /// </summary>
        private static void AssertClosedAndOutward(MeshData m, string what, float minGood = 0.99f)
        {
            Assert.True(m.VertexCount > 50, what + " has hardly any vertices");
            Assert.Equal(0, m.triangles.Length % 3);
            // Closed and consistently wound: every directed edge a→b is met by exactly as many b→a.
            var edges = new Dictionary<long, int>();
            var t = m.triangles;
            for (int i = 0; i < t.Length; i += 3)
                for (int e = 0; e < 3; e++)
                {
                    int a = t[i + e], b = t[i + (e + 1) % 3];
                    Assert.InRange(a, 0, m.VertexCount - 1);
                    // Packs a directed edge into one long, start in the high half and end in the
                    // low half: 3→5 becomes 3 × 2^32 + 5 = 12884901893. The uint cast keeps a sign
                    // extension of b from overwriting a.
                    long key = (long)a << 32 | (uint)b;
                    edges[key] = edges.GetValueOrDefault(key) + 1;
                }
            foreach (var kv in edges)
            {
                // Swaps the halves, so the key of 3→5 becomes the key of 5→3.
                long rev = (kv.Key & 0xffffffffL) << 32 | (uint)(kv.Key >> 32);
                // A missing reverse edge counts as 0 while a stored count is at least 1, so a hole
                // fails here, and so does a triangle wound against its neighbour.
                Assert.True(edges.GetValueOrDefault(rev) == kv.Value, $"{what}: an open or inconsistently wound edge");
            }
            // Normals are unit length and faces point the way their vertex normals do.
            int good = 0, faces = 0;
            for (int v = 0; v < m.VertexCount; v++) Assert.InRange(m.normals[v].Length(), 0.99f, 1.01f);
            for (int i = 0; i < t.Length; i += 3)
            {
                // The cross product's direction follows the winding order and its length is twice
                // the triangle's area.
                var f = Vector3.Cross(m.positions[t[i + 1]] - m.positions[t[i]], m.positions[t[i + 2]] - m.positions[t[i]]);
                // A sliver with almost no area has no dependable direction, so it counts neither
                // for nor against the mesh.
                if (f.LengthSquared() < 1e-14f) continue;
                faces++;
                // The three vertex normals are summed and only the sign of the dot product
                // matters, so no normalizing is needed.
                if (Vector3.Dot(f, m.normals[t[i]] + m.normals[t[i + 1]] + m.normals[t[i + 2]]) > 0f) good++;
            }
            Assert.True(good >= minGood * faces, $"{what}: only {good} of {faces} faces point outward");
        }

        /// <summary>
        /// Checks that there is one entry per vertex, with four weights that are not negative and
        /// add up to 1.
        /// </summary>
        private static void AssertWeights(VertexWeights[] ws, int vertexCount, int boneCount, string what)
        {
            Assert.Equal(vertexCount, ws.Length);
            foreach (var w in ws)
            {
                var x = new[] { w.weight0, w.weight1, w.weight2, w.weight3 };
                var b = new[] { w.bone0, w.bone1, w.bone2, w.bone3 };
                float sum = 0f;
                for (int j = 0; j < 4; j++)
                {
                    Assert.True(x[j] >= 0f, what + ": a negative weight");
                    // The index is checked even where the weight is 0, so an unused slot must
                    // still name an existing bone.
                    Assert.InRange(b[j], 0, boneCount - 1);
                    sum += x[j];
                }
                Assert.True(MathF.Abs(sum - 1f) < 1e-4f, $"{what}: weights add up to {sum}");
            }
        }

        [Theory]
        [MemberData(nameof(Bodies))]
        public void EveryBodyIsClosedSmoothAndWeightedToAtMostFourBones(string name)
        {
            var b = CharacterBodies.Get(name);
            AssertClosedAndOutward(b.skin.mesh, name + " skin");
            AssertClosedAndOutward(b.mouth.mesh, name + " mouth");
            // Rigid parts may have up to 3% of their faces disagree with their normals, against 1%
            // for the skin and the mouth.
            foreach (var p in b.rigidParts) AssertClosedAndOutward(p.mesh, name + " " + p.name, 0.97f);
            AssertWeights(b.skin.weights, b.skin.mesh.VertexCount, b.bones.Length, name + " skin");
            AssertWeights(b.mouth.weights, b.mouth.mesh.VertexCount, b.bones.Length, name + " mouth");

            // The skin blends between bones where limbs meet, and the head stays on the head.
            int blended = 0;
            foreach (var w in b.skin.weights) if (w.weight1 > 0.1f) blended++;
            // More than one vertex in fifty must have a second bone above 0.1; a skin of 5000
            // vertices needs at least 101 of them.
            Assert.True(blended > b.skin.weights.Length / 50, "almost no vertex shares bones");
            int head = b.BoneIndex(BodyBones.Head);
            int top = 0, topOnHead = 0;
            for (int v = 0; v < b.skin.mesh.VertexCount; v++)
            {
                // Only vertices more than 70% of the head's vertical radius above its centre count
                // as scalp.
                if (b.skin.mesh.positions[v].Y < b.headCenter.Y + b.headRadii.Y * 0.7f) continue;
                top++;
                if (b.skin.weights[v].bone0 == head && b.skin.weights[v].weight0 > 0.99f) topOnHead++;
            }
            // Requiring top > 0 keeps the test from passing when the height limit picks no vertex
            // at all.
            Assert.True(top > 0 && topOnHead == top, $"{topOnHead} of {top} scalp vertices follow the head alone");
        }

        [Theory]
        [MemberData(nameof(Bodies))]
        public void EveryBodyHasTheNamedBonesAllColliderTypesAndASkinnedHairTable(string name)
        {
            var b = CharacterBodies.Get(name);
            foreach (var bone in new[] { "root", "leftEye", "rightEye", "ears", "face", "headTranslation", "hairCenter", "tongue", "tongueTip",
                                         "leftEyeLid", "rightEyeLid", "leftBrow", "rightBrow", "mouth", "jaw", "upperLip", "leftMouthCorner", "rightMouthCorner" })
                Assert.True(b.BoneIndex(bone) >= 0, name + " lacks the bone " + bone);
            // The root has no parent, marked by -1, and every other bone comes after its parent,
            // so one forward pass over the array can build each bone from a parent that is already
            // done.
            Assert.Equal(-1, b.bones[b.BoneIndex("root")].parent);
            for (int i = 0; i < b.bones.Length; i++) Assert.True(b.bones[i].parent < i, "parents come first");

            var types = new HashSet<BodyCollider.BodyColliderType>();
            foreach (var c in b.colliders) types.Add(c.type);
            // The types come from the enum itself, so adding a collider type makes this fail until
            // each body has a collider of that type.
            foreach (BodyCollider.BodyColliderType t in Enum.GetValues(typeof(BodyCollider.BodyColliderType)))
                Assert.Contains(t, types);

            // Eyes: white, iris, pupil and a lid on each side; brows; the tongue.
            var parts = new HashSet<string>();
            foreach (var p in b.rigidParts) parts.Add(p.name);
            foreach (var p in new[] { "LeftEyeWhite", "LeftIris", "LeftPupil", "LeftEyeLid", "RightEyeWhite", "RightIris", "RightPupil", "RightEyeLid", "LeftBrow", "RightBrow", "Tongue" })
                Assert.Contains(p, parts);

            Assert.NotEmpty(b.hairGroups);
            // The hair table is flat with four slots per hair: hair 3 uses entries 12 to 15, and
            // an unequal length would shift the rows that follow.
            int k = 4;
            Assert.Equal(b.HairCount * k, b.hairSkinBones.Length);
            for (int h = 0; h < b.HairCount; h++)
            {
                float sum = 0f;
                Vector3 at = Vector3.Zero;
                for (int j = 0; j < k; j++)
                {
                    float w = b.hairSkinWeights[h * k + j];
                    sum += w;
                    // The local offset is added without turning it, because bones stand unrotated
                    // in the bind pose. The weighted sum of the four results must land on the
                    // baked root.
                    at += w * (b.bones[b.hairSkinBones[h * k + j]].position + b.hairSkinLocal[h * k + j]);
                }
                Assert.True(MathF.Abs(sum - 1f) < 1e-4f);
                Assert.True(Vector3.Distance(at, b.hairRootPositions[h]) < 1e-4f, "the table puts the root back where it was baked");
                // Roots lie on the scalp or the face.
                Assert.InRange(Vector3.Distance(b.hairRootPositions[h], b.headCenter), b.headRadii.Y * 0.6f, b.headRadii.X * 1.4f);
            }
        }

        [Fact]
        public void OneBodyHasABeardAndAMustache()
        {
            // The flags gather over all the bodies, so the beard and the mustache may come from
            // different ones.
            bool beard = false, mustache = false;
            foreach (var n in CharacterBodies.Names)
                foreach (var g in CharacterBodies.Get(n).hairGroups)
                {
                    beard |= g.location == HairLocationEnum.Beard;
                    mustache |= g.location == HairLocationEnum.Mustache;
                }
            Assert.True(beard && mustache);
            // The model the game starts with must name a body that exists, while an unknown name
            // must give null rather than throw.
            Assert.NotNull(CharacterBodies.Get(SharedGameState.Instance.currentModel));
            Assert.Null(CharacterBodies.Get("Nobody"));
        }

        [Fact]
        public void GenerationIsDeterministic()
        {
            // The same design is built once on several threads and once on one. The arrays are
            // compared exactly, without a tolerance, so a result that depends on thread timing or
            // on the order of additions shows up.
            var a = BodyBuilder.Build(BodyDesigns.Get(BodyDesigns.Bruno), parallel: true);
            var b = BodyBuilder.Build(BodyDesigns.Get(BodyDesigns.Bruno), parallel: false);
            Assert.Equal(a.skin.mesh.positions, b.skin.mesh.positions);
            Assert.Equal(a.skin.mesh.triangles, b.skin.mesh.triangles);
            Assert.Equal(a.skin.mesh.colors, b.skin.mesh.colors);
            Assert.Equal(a.skin.weights, b.skin.weights);
            Assert.Equal(a.mouth.mesh.positions, b.mouth.mesh.positions);
            Assert.Equal(a.hairSkinWeights, b.hairSkinWeights);
            Assert.Equal(a.hairRootPositions, b.hairRootPositions);
            for (int i = 0; i < a.rigidParts.Length; i++) Assert.Equal(a.rigidParts[i].mesh.positions, b.rigidParts[i].mesh.positions);
        }

        [Fact]
        public void AnInstanceFollowsItsBonesAndLaysItsHairRootsWhereTheTableExpects()
        {
            using var h = new GameHarness(("empty", 0, _ => { }));
            var data = CharacterBodies.Get(BodyDesigns.Bruno);
            var parent = new SceneObject("Stage").transform;
            // The parent is moved and the instance is both shifted and turned, so data positions
            // match world positions only when the full transform is applied.
            parent.position = new Vector3(2f, 0.5f, 1f);
            var inst = BodyFactory.Instantiate(data, parent, new Vector3(0.3f, 0f, 0f), Quat.Euler(0f, 20f, 0f));
            h.Step();
            Assert.NotNull(inst.headCollider);
            Assert.Equal(BodyCollider.BodyColliderType.Head, inst.headCollider.sceneObject.GetComponent<BodyCollider>().colliderType);
            Assert.NotNull(inst.root); Assert.NotNull(inst.leftEye); Assert.NotNull(inst.ears); Assert.NotNull(inst.face);
            Assert.NotNull(inst.headTranslation); Assert.NotNull(inst.hairCenter); Assert.Equal(2, inst.toungeTransforms.Length);

            // In the bind pose the skinned skin is the body's mesh placed where the body stands.
            var world = inst.transform.localToWorldMatrix;
            // Skinning is called directly, so the test does not depend on the renderer having
            // drawn; skinnedMesh holds the result of the latest call.
            inst.skinRenderer.Skin();
            var drawn = inst.skinRenderer.skinnedMesh.vertices;
            // Every 97th vertex is enough of a sample: a skin of 5000 vertices gets 52 checks.
            for (int v = 0; v < drawn.Length; v += 97)
                Assert.True(Vector3.Distance(Vector3.Transform(data.skin.mesh.positions[v], world), drawn[v]) < 1e-4f);

            // The laid-out roots sit where the table was baked, and skinning keeps them there until the head moves.
            var hairs = new List<Transform>();
            // Flattens the groups in their own order. The index into this list must match the
            // hair's row in the data, since both are read with the same i below.
            foreach (var g in inst.hairRoots) foreach (var r in g.hairRoots) hairs.Add(r.transform);
            Assert.Equal(data.HairCount, hairs.Count);
            var skinning = new CharacterHairsSkinning();
            inst.FillHairSkinning(skinning);
            for (int i = 0; i < hairs.Count; i++)
            {
                Assert.True(Vector3.Distance(Vector3.Transform(data.hairRootPositions[i], world), hairs[i].position) < 1e-4f);
                Vector3 at = Vector3.Zero;
                // The live counterpart of the baked table check: each bone carries its stored
                // local point into the world, and the four points are blended by weight.
                for (int j = 0; j < 4; j++) at += skinning.boneWeights[i * 4 + j] * skinning.bones[i * 4 + j].TransformPoint(skinning.hairTransPositionLocalToBoneTrans[i * 4 + j]);
                Assert.True(Vector3.Distance(at, hairs[i].position) < 1e-4f);
            }

            // Lifting the head lifts the scalp but not the feet.
            inst.headTranslation.localPosition += new Vector3(0f, 0.2f, 0f);
            inst.skinRenderer.Skin();
            // Takes the first vertex that is clearly on the scalp and the first below -0.2 in body
            // space. If either were not found, the -1 would throw at the lookup below.
            int scalp = -1, foot = -1;
            for (int v = 0; v < data.skin.mesh.VertexCount; v++)
            {
                var p = data.skin.mesh.positions[v];
                if (scalp < 0 && p.Y > data.headCenter.Y + data.headRadii.Y * 0.9f) scalp = v;
                if (foot < 0 && p.Y < -0.2f) foot = v;
            }
            var lifted = Vector3.Transform(data.skin.mesh.positions[scalp], world);
            // The body is only turned about the vertical axis, so the 0.2 lift stays vertical in
            // the world. The 0.15 limit leaves some room, while the foot must stay within 1e-4.
            Assert.True(inst.skinRenderer.skinnedMesh.vertices[scalp].Y - lifted.Y > 0.15f);
            Assert.True(Vector3.Distance(Vector3.Transform(data.skin.mesh.positions[foot], world), inst.skinRenderer.skinnedMesh.vertices[foot]) < 1e-4f);
        }

        [Fact]
        public void TheBodyLabAllocatesNothingPerFrameWhileItsBodiesAreSkinned()
        {
            using var h = new GameHarness(LabScenes.CreateRegistry(), BodyLabScene.Name);
            // Lets the lab get past its start-up frames, whose allocations are not what is
            // measured.
            h.Step(30);
            var skins = new List<SkinnedMeshRenderer>();
            foreach (var b in UnityLike.FindAll()) { skins.Add(b.skinRenderer); skins.Add(b.mouthRenderer); }
            // Four bodies with a skin and a mouth renderer each. A changed count would mean that
            // the loop below measures something else.
            Assert.Equal(8, skins.Count);
            // One call each before the baseline, so whatever a renderer creates on its first Skin
            // call is not counted.
            foreach (var s in skins) s.Skin();
            // The counter covers the calling thread only, so allocations made on worker threads
            // are not measured here.
            long before = GC.GetAllocatedBytesForCurrentThread();
            // Two seconds of frames, with each renderer skinned again after each step. The total
            // must be exactly 0, so even one small allocation in a single frame fails.
            for (int f = 0; f < 120; f++)
            {
                h.Step();
                for (int i = 0; i < skins.Count; i++) skins[i].Skin();
            }
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        /// <summary>
        /// Finds the lab by its scene object's name, so it works only while the body lab scene is
        /// loaded.
        /// </summary>
        private static class UnityLike
        {
            public static BodyInstance[] FindAll() => SceneObject.Find("BodyLab").GetComponent<BodyLab>().bodies;
        }
    }
}
