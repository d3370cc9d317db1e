/*
 * Checks the generated tool models at three levels: the built mesh data, the rig that an instance
 * poses, and the lookups by name, tool kind and hair paint. The per-model theories take their rows
 * from ToolModels.Names, so a new model is tested for shape and repeatable generation without an
 * edit here, while a new moving part needs its own row in MovingParts. Tests that pose or tint
 * instances open a GameHarness on an empty scene, instantiate from a template and step once before
 * they read the rig.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Vandra.Content;
using Vandra.Content.Characters;
using Vandra.Content.Tools;
using Vandra.Engine;
using Xunit;

namespace Vandra.Game.Tests.tools
{
    /// <summary>
    /// xUnit runs the classes of one collection one after another, so a harness opened here does
    /// not overlap with one opened by another class in the same collection.
    /// </summary>
    [Collection("runtime")]
    public class ToolModelTests
    {
        /// <summary>
        /// A theory needs one object array per case, so each name is wrapped in its own array and a
        /// failure is reported for the model that caused it.
        /// </summary>
        public static IEnumerable<object[]> Models() => ToolModels.Names.Select(n => new object[] { n });

        /// <summary>The parts that must move, and how, per model.</summary>
        public static IEnumerable<object[]> MovingParts() => new[]
        {
            new object[] { "scissors", "BladeA", ToolPartMotion.Hinge }, new object[] { "scissors", "BladeB", ToolPartMotion.Hinge },
            new object[] { "clipper", "BladeHead", ToolPartMotion.Vibrate }, new object[] { "razor", "Head", ToolPartMotion.Wobble },
            new object[] { "potion", "Cork", ToolPartMotion.Slide }, new object[] { "potion", "Liquid", ToolPartMotion.Squeeze },
            new object[] { "beardLotion", "Tube", ToolPartMotion.Squeeze }, new object[] { "towel", "Towel", ToolPartMotion.Squeeze },
            new object[] { "curler", "Clamp", ToolPartMotion.Hinge }, new object[] { "straightener", "PlateA", ToolPartMotion.Hinge },
            new object[] { "straightener", "PlateB", ToolPartMotion.Hinge }, new object[] { "frizzer", "Head", ToolPartMotion.Spin },
            new object[] { "afroPick", "Pick", ToolPartMotion.Wobble }, new object[] { "braider", "TopJaw", ToolPartMotion.Hinge },
            new object[] { "band", "Band", ToolPartMotion.Squeeze }, new object[] { "shampoo", "Cap", ToolPartMotion.Hinge },
            new object[] { "sprayCan", "Nozzle", ToolPartMotion.Slide }, new object[] { "shavingFoam", "Nozzle", ToolPartMotion.Slide },
            new object[] { "camera", "Button", ToolPartMotion.Slide },
        };

        /// <summary>
        /// Works on the mesh of one part, not on the whole tool, since each part has to be a closed
        /// solid by itself. The checks build on each other: edge pairing shows that the surface
        /// closes, the normals show that winding and shading agree, and the volume settles which
        /// side is out.
        /// </summary>
        private static void AssertClosedAndOutward(MeshData m, string what)
        {
            Assert.True(m.VertexCount > 50, what + " has hardly any vertices");
            Assert.Equal(0, m.triangles.Length % 3);
            // Closed and consistently wound: every directed edge a→b is met by exactly as many b→a.
            var edges = new Dictionary<long, int>();
            var t = m.triangles;
            for (int i = 0; i < t.Length; i += 3)
                for (int e = 0; e < 3; e++)
                {
                    // The modulo leads the third corner back to the first, so the triangle (5, 8,
                    // 2) gives the directed edges 5→8, 8→2 and 2→5.
                    int a = t[i + e], b = t[i + (e + 1) % 3];
                    Assert.InRange(a, 0, m.VertexCount - 1);
                    // Packs the edge into one number, a in the high 32 bits and b in the low 32.
                    // The cast to uint keeps b from spreading sign bits over a. Edge 5→8 becomes
                    // 0x0000000500000008.
                    long key = (long)a << 32 | (uint)b;
                    edges[key] = edges.GetValueOrDefault(key) + 1;
                }
            foreach (var kv in edges)
            {
                // Swaps the two halves, so the key of 5→8 becomes that of 8→5. An edge without a
                // partner reads as 0 here, which cannot equal a stored count, as those start at 1.
                long rev = (kv.Key & 0xffffffffL) << 32 | (uint)(kv.Key >> 32);
                Assert.True(edges.GetValueOrDefault(rev) == kv.Value, $"{what}: an open or inconsistently wound edge");
            }
            // Faces point the way the field's gradient does (out of the shape), and the normals are unit length.
            int good = 0, faces = 0;
            for (int v = 0; v < m.VertexCount; v++) Assert.InRange(m.normals[v].Length(), 0.99f, 1.01f);
            for (int i = 0; i < t.Length; i += 3)
            {
                // The cross product of two sides is perpendicular to the face, points where the
                // winding says, and is twice the face's area long.
                var f = Vector3.Cross(m.positions[t[i + 1]] - m.positions[t[i]], m.positions[t[i + 2]] - m.positions[t[i]]);
                // A sliver has too short a cross product to give a reliable direction, so it is
                // left out of both counts. The limit is on the squared length: 1e-14 means a
                // length of 1e-7, or an area of 5e-8.
                if (f.LengthSquared() < 1e-14f) continue;
                faces++;
                // The three corner normals are summed to stand for the surface direction at the
                // face. Only the sign of the dot product matters, so neither vector has to be
                // normalised.
                if (Vector3.Dot(f, m.normals[t[i]] + m.normals[t[i + 1]] + m.normals[t[i + 2]]) > 0f) good++;
            }
            // A small share may disagree, about 30 of 1000 counted faces, because a corner normal
            // at a sharp crease can lean away from a tiny face beside it.
            Assert.True(good >= 0.97f * faces, $"{what}: only {good} of {faces} faces point outward");
            // Outward for real: the faces' signed volume is positive.
            double vol = 0;
            // Each face and the origin span a tetrahedron of signed volume a·(b×c)/6. Over a
            // closed mesh the parts outside the shape cancel, so the origin may lie anywhere. This
            // catches a mesh whose faces and normals both point inward, which the comparison above
            // would accept.
            for (int i = 0; i < t.Length; i += 3)
                vol += Vector3.Dot(m.positions[t[i]], Vector3.Cross(m.positions[t[i + 1]], m.positions[t[i + 2]])) / 6.0;
            Assert.True(vol > 0, $"{what}: encloses a negative volume {vol}");
        }

        /// <summary>
        /// Goes through the parts in array order, then checks the tool as a whole. The last check
        /// compares component by component: the maximum of boundsMin − 0.05 and zero is zero only
        /// if no component is above zero, and boundsMax is treated in mirror image. A boundsMin.X
        /// of 0.04 passes and one of 0.06 fails.
        /// </summary>
        [Theory]
        [MemberData(nameof(Models))]
        public void EveryModelIsMadeOfClosedOutwardPartsAndReadsAtTheFingerSize(string name)
        {
            var d = ToolModels.Data(name);
            Assert.NotNull(d);
            Assert.Equal(name, d.name);
            Assert.NotEmpty(d.parts);
            var names = new HashSet<string>();
            for (int i = 0; i < d.parts.Length; i++)
            {
                var p = d.parts[i];
                Assert.False(string.IsNullOrEmpty(p.name));
                Assert.True(names.Add(p.name), name + ": two parts named " + p.name);
                // A parent has to stand before its child, and −1 means no parent. For i = 0 the
                // range is −1 to −1, so the first part is a root, and no chain of parents can form
                // a loop.
                Assert.InRange(p.parent, -1, i - 1);
                // A part may have no mesh and serve just as a joint, in which case the name and
                // parent rules are the ones that apply to it.
                if (p.mesh == null) continue;
                AssertClosedAndOutward(p.mesh, name + " " + p.name);
                // Colours are baked: not all one flat colour, never black.
                Assert.True(p.mesh.colors.Distinct().Count() > 8, name + " " + p.name + " has flat colours");
                Assert.All(p.mesh.colors, c => Assert.True(c.r + c.g + c.b > 20));
            }
            // Drawn at its default scale the tool is a quarter to two thirds of a head (about 1 unit) across.
            float drawn = d.Size * d.defaultScale;
            Assert.InRange(drawn, 0.25f, 0.6f);
            // The root is the working point: it lies within the tool's extent.
            Assert.True(Vector3.Max(d.boundsMin - new Vector3(0.05f), Vector3.Zero) == Vector3.Zero
                        && Vector3.Min(d.boundsMax + new Vector3(0.05f), Vector3.Zero) == Vector3.Zero, name + ": the working point lies outside the tool");
        }

        /// <summary>
        /// Position, rotation and scale are compared together as one tuple, so the same test serves
        /// a part that turns, slides or is squeezed.
        /// </summary>
        [Theory]
        [MemberData(nameof(MovingParts))]
        public void TheMovingPartsAreNamedAndPoseAwayFromRest(string model, string part, ToolPartMotion motion)
        {
            using var h = new GameHarness(("empty", 0, _ => { }));
            var t = ToolModels.Create(model);
            var rig = t.Instantiate();
            h.Step();
            int i = rig.PartIndex(part);
            Assert.True(i >= 0, model + " lacks " + part);
            Assert.Equal(motion, rig.motions[i]);
            var tr = rig.parts[i];
            Assert.Same(tr, rig.Part(part));
            Assert.NotSame(t.rig.parts[i], tr); // the copy's own transforms, not the template's
            var before = (tr.localPosition, tr.localRotation, tr.localScale);
            rig.Pose(i, 0.6f);
            var after = (tr.localPosition, tr.localRotation, tr.localScale);
            Assert.NotEqual(before, after);
            rig.Rest();
            // The comparison is exact, so Rest has to put back the stored values. Undoing the pose
            // by arithmetic could leave a rounding error and fail here.
            Assert.Equal(before, (tr.localPosition, tr.localRotation, tr.localScale));
        }

        /// <summary>
        /// tipY says how far below a half's pivot its working end is sampled, and handleY how high
        /// its loop sits. A handleY of 0 switches the loop check off, as for the straightener.
        /// </summary>
        [Theory]
        [InlineData("scissors", "BladeA", "BladeB", 0.5f, 0.33f)]
        [InlineData("straightener", "PlateA", "PlateB", 0.6f, 0f)]
        public void OpeningTheTwoHingedHalvesSpreadsTheirEnds(string model, string a, string b, float tipY, float handleY)
        {
            using var h = new GameHarness(("empty", 0, _ => { }));
            var rig = ToolModels.Create(model).Instantiate();
            h.Step();
            // A point low on each half (toward the working end), in world space.
            Vector3 Tip(string part) => rig.Part(part).TransformPoint(new Vector3(0f, -tipY, 0f));
            // The handles' centres: the first half's loop on the left, the second's on the right.
            Vector3 Handle(string part, float side) => rig.Part(part).TransformPoint(new Vector3(side * 0.16f, handleY, 0f));
            // Measured before posing. The same local points are measured again afterwards, so a
            // change in distance can come only from the pose.
            float closed = Vector3.Distance(Tip(a), Tip(b)), handlesClosed = Vector3.Distance(Handle(a, -1f), Handle(b, 1f));
            rig.Pose(a, 1f); rig.Pose(b, 1f);
            float open = Vector3.Distance(Tip(a), Tip(b)), handlesOpen = Vector3.Distance(Handle(a, -1f), Handle(b, 1f));
            // The margin follows the rig's scale: at a defaultScale of 0.5 the ends have to part
            // by more than 0.025.
            Assert.True(open > closed + 0.05f * rig.defaultScale, $"{model}: ends {closed:F3} apart closed, {open:F3} open");
            // Scissors open like scissors: the loops part as the blades do, never squeezing together.
            if (handleY > 0f) Assert.True(handlesOpen > handlesClosed + 0.03f * rig.defaultScale, $"{model}: loops {handlesClosed:F3} apart closed, {handlesOpen:F3} open");
            // Each half turns the other way: the opening is not one half swinging with the other.
            Assert.True(MathF.Sign(rig.amounts[rig.PartIndex(a)]) == -MathF.Sign(rig.amounts[rig.PartIndex(b)]));
        }

        [Fact]
        public void PosingAllocatesNothing()
        {
            using var h = new GameHarness(("empty", 0, _ => { }));
            var rigs = ToolModels.Names.Select(n => ToolModels.Create(n).Instantiate()).ToArray();
            h.Step();
            // A local function that is called directly keeps its captured variables in a struct,
            // and looping over arrays needs no enumerator object, so the measuring code adds
            // nothing to the count.
            void PoseAll(float v) { foreach (var r in rigs) for (int p = 0; p < r.parts.Length; p++) r.Pose(p, v); }
            // One round before the count starts, so that anything set up on first use is not
            // charged to the loop below.
            PoseAll(0.1f);
            long before = GC.GetAllocatedBytesForCurrentThread();
            // The amounts run from 0 to 1.99, so poses beyond 1 have to be free of allocation too.
            for (int k = 0; k < 200; k++) PoseAll(k * 0.01f);
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        [Fact]
        public void EverySprayCanWearsItsPaintAndATintGivesOneCanItsOwnColour()
        {
            var paints = HairContent.Paints();
            var cans = ToolModels.CreateSprayCans(paints);
            Assert.Equal(paints.Length, cans.Length);
            // The band's index is looked up on the first can and used for all of them, which
            // relies on the cans sharing one part order. Below, it also serves as the child index
            // under the template.
            int band = cans[0].data.PartIndex("Band");
            Assert.True(band >= 0);
            Assert.Equal(ToolSurface.Tinted, cans[0].data.parts[band].surface);
            for (int i = 0; i < cans.Length; i++)
            {
                var mesh = cans[i].template.transform.GetChild(band).sceneObject.GetComponent<MeshRenderer>().mesh;
                // The band's colours lean toward the paint's mean colour.
                var want = Vector3.Zero;
                // Takes 21 samples at 0, 0.05 and so on up to 1, each weighted 1/21, which gives
                // the mean colour of the gradient from root to tip.
                for (int k = 0; k <= 20; k++) { var g = paints[i].rootToTipGradient.Evaluate(k / 20f); want += new Vector3(g.r, g.g, g.b) / 21f; }
                var mean = Vector3.Zero;
                foreach (var c in mesh.colors32) mean += new Vector3(c.r, c.g, c.b) / 255f;
                mean /= mesh.colors32.Length;
                // The distance covers all three channels together: a mean that is off by 0.14 in
                // each is 0.242 away and passes, while 0.15 in each gives 0.26 and fails.
                Assert.True(Vector3.Distance(mean, want) < 0.25f, $"{paints[i].name}: band {mean} against {want}");
            }
            Assert.NotEqual(Mesh(cans[0]), Mesh(cans[1]));
            Assert.Same(Mesh(cans[0]), Mesh(ToolModels.CreateSprayCans(paints)[0])); // painted bands are made once

            using var h = new GameHarness(("empty", 0, _ => { }));
            var one = cans[0].Instantiate(); var two = cans[0].Instantiate();
            h.Step();
            one.SetTint(new Color(0.2f, 0.4f, 0.9f));
            Assert.Equal(new Color(0.2f, 0.4f, 0.9f), one.tinted[0].sharedMaterial.color);
            // Both copies come from one template, so the tint has to give the first a material of
            // its own. Writing to a shared material would colour the second can as well.
            Assert.NotSame(one.tinted[0].sharedMaterial, two.tinted[0].sharedMaterial);
            Assert.Equal(Color.white, two.tinted[0].sharedMaterial.color);

            static Mesh Mesh(ToolTemplate t) => t.template.transform.GetChild(t.data.PartIndex("Band")).sceneObject.GetComponent<MeshRenderer>().mesh;
        }

        [Fact]
        public void EveryToolKindWithAModelFindsOneAndUnknownNamesGiveNothing()
        {
            string[] kinds = { "Comb", "Brush", "Cut", "Grow", "Razor", "Trimmer", "Curler", "Frizzer", "Straightener", "Blowdryier", "Paint", "Band",
                               "Braider", "Shampoo", "Towel", "Shower", "ShavingFoam", "BeardBrush", "BeardGrowingLotion", "Photo", "Afroer",
                               "ToolCutBeard", "ToolBeardTrimmer", "ToolRazorHead" };
            var used = new HashSet<string>();
            foreach (var k in kinds)
            {
                string m = ToolModels.ModelForToolType(k);
                Assert.True(m != null && ToolModels.Names.Contains(m), k + " has no model");
                used.Add(m);
            }
            // Checks the other direction: a model that no kind in the list leads to fails here.
            // Kinds that share a model fold into one entry of the set.
            Assert.Equal(ToolModels.Names.OrderBy(n => n), used.OrderBy(n => n));
            Assert.Null(ToolModels.ModelForToolType("None"));
            Assert.Null(ToolModels.ModelForToolType("AccessoriesPlacer"));
            Assert.Null(ToolModels.Create("hammer"));
            Assert.Null(ToolModels.Data("hammer"));
        }

        /// <summary>
        /// Builds the model twice past the cache and compares the arrays exactly, so work split
        /// over threads may not change vertex order or rounding. The cached data has to match as
        /// well, which ties the other tests to what a fresh build gives.
        /// </summary>
        [Theory]
        [MemberData(nameof(Models))]
        public void GenerationIsDeterministicWithOrWithoutThreads(string name)
        {
            var a = ToolModels.BuildUncached(name, parallel: true);
            var b = ToolModels.BuildUncached(name, parallel: false);
            var cached = ToolModels.Data(name);
            Assert.Equal(a.parts.Length, b.parts.Length);
            for (int i = 0; i < a.parts.Length; i++)
            {
                if (a.parts[i].mesh == null) { Assert.Null(b.parts[i].mesh); continue; }
                Assert.Equal(a.parts[i].mesh.positions, b.parts[i].mesh.positions);
                Assert.Equal(a.parts[i].mesh.triangles, b.parts[i].mesh.triangles);
                Assert.Equal(a.parts[i].mesh.colors, b.parts[i].mesh.colors);
                Assert.Equal(a.parts[i].mesh.positions, cached.parts[i].mesh.positions);
            }
            Assert.Equal(a.defaultScale, b.defaultScale);
        }
    }
}
