/*
 * Turns a body design into finished character data in a fixed order. Bone positions that follow
 * from the design's measurements come first, then the sculpted distance model around them, then
 * the face bones, which need that model to find the skin surface. Skin and face parts are built
 * next, side by side if wanted, since neither uses the other's result. Colliders and hair rows
 * follow, and the hair table comes last because it reads the bones and rows already stored in the
 * result. One set of rig positions passes through the steps, and bone numbers mean positions in
 * the bone hierarchy. Garment fitting runs just the steps up to the prepared model.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Numerics;
using System.Threading.Tasks;
using Vandra.Engine;
using Vandra.Game;
using static Vandra.Content.Characters.BodyBones;

namespace Vandra.Content.Characters
{
    /// <summary>
    /// Builds a body from its design: sculpts the figure as a smooth union of rounded shapes, meshes it, weights the
    /// skin to the skeleton by the distance from each bone's flesh, makes the face parts (eyes with white, iris,
    /// pupil, highlight and lid; brows; a mouth on five bones; the tongue), places the colliders, lays the hair rows
    /// over the scalp and bakes the table that skins every hair root to up to four bones. Deterministic: the same
    /// design gives the same data.
    /// </summary>
    public static class BodyBuilder
    {
        /// <summary>Grid cell of the skin mesh.</summary>
        public const float SkinCell = 0.027f;
        /// <summary>Width of the soft seam where two bones share the skin.</summary>
        public const float WeightFalloff = 0.035f;
        /// <summary>
        /// Tied to the four bone and weight slots of VertexWeights. Normalise sends index 3 and
        /// above to the last slot, so a larger value here would make later bones overwrite that
        /// slot.
        /// </summary>
        public const int MaxInfluences = 4;

        /// <summary>
        /// With parallel false the skin and the face are built one after the other on the calling
        /// thread. The flag is also handed to the mesher and to WeighSkin, where each vertex is
        /// weighed from its own distances, so the order of work doesn't change the weights.
        /// </summary>
        public static BodyData Build(BodyDesign d, bool parallel = true)
        {
            var sw = Stopwatch.StartNew();
            var rig = new RigPositions();
            var hc = d.headCenter;
            var hr = d.headRadii;
            // The order from here to PlaceFace matters: Sculpt hangs its shapes on the body bones,
            // Prepare follows the last shape and paint, and PlaceFace then asks the prepared model
            // where the surface is.
            PlaceBody(d, rig);
            var model = Sculpt(d, rig);
            model.Prepare();
            PlaceFace(d, rig, model);

            var body = new BodyData
            {
                name = d.name,
                headCenter = hc,
                headRadii = hr,
                skinColor = d.skin,
                hairColor = d.hair,
            };
            body.bones = new BoneData[Hierarchy.Length];
            // Bone i here is entry i of Hierarchy, the numbering that the shapes, weights, parts
            // and colliders also use. A bone without a parent gets -1. Positions are in body
            // space, not relative to the parent.
            for (int i = 0; i < Hierarchy.Length; i++)
                body.bones[i] = new BoneData { name = Hierarchy[i].name, parent = Hierarchy[i].parent == null ? -1 : Index(Hierarchy[i].parent), position = rig.positions[i] };

            // The skin and the face parts are independent of each other.
            MeshData skinMesh = null;
            VertexWeights[] skinWeights = null;
            // BuildFace alone fills this list and it is read after both builds have ended, so it
            // needs no lock.
            var rigid = new List<RigidPartData>();
            SkinnedPartData mouth = null;
            void BuildSkin()
            {
                skinMesh = SurfaceNets.Build(model, SkinCell, parallel);
                // The weights are one per mesh vertex, so the mesh has to be complete before this
                // call.
                skinWeights = WeighSkin(model, skinMesh, parallel);
            }
            void BuildFace()
            {
                rigid.AddRange(Eye(d, rig, true));
                rigid.AddRange(Eye(d, rig, false));
                rigid.Add(Brow(d, rig, model, true));
                rigid.Add(Brow(d, rig, model, false));
                rigid.AddRange(TongueParts(d, rig));
                mouth = MouthPart(d, rig, model);
            }
            // Parallel.Invoke returns once both builds are done, so the locals they fill can be
            // read below. An exception in a build arrives wrapped in an AggregateException on the
            // parallel path and unwrapped on the other.
            if (parallel) Parallel.Invoke(BuildSkin, BuildFace); else { BuildSkin(); BuildFace(); }
            body.skin = new SkinnedPartData { name = d.name + " skin", mesh = skinMesh, weights = skinWeights };
            body.mouth = mouth;
            body.rigidParts = rigid.ToArray();
            body.colliders = Colliders(d, rig);
            body.hairGroups = HairGroups(d, rig, model);
            // Needs body.bones and body.hairGroups filled in, and writes its tables straight into
            // the body.
            BakeHairSkin(body);
            model.Bounds(out var mn, out var mx);
            // The height is the vertical extent of the sculpted model, not a figure taken from the
            // design.
            body.height = mx.Y - mn.Y;
            // A measured time, so it differs from run to run even when the geometry is the same.
            body.buildSeconds = sw.Elapsed.TotalSeconds;
            return body;
        }

        /// <summary>
        /// The body's sculpture (its distance model, prepared) and its bone positions, without meshing: what garments
        /// are fitted over. The same design gives the same model as <see cref="Build"/> meshes.
        /// </summary>
        public static SdfModel Sculpture(BodyDesign d, out Vector3[] bonePositions)
        {
            var rig = new RigPositions();
            PlaceBody(d, rig);
            var model = Sculpt(d, rig);
            model.Prepare();
            // PlaceFace has not run here, so the entries for the eyes, brows, cheeks, nose, lips,
            // jaw and tongue are not positioned by this method. Use Build when those are needed.
            bonePositions = rig.positions;
            return model;
        }

        // ---- skeleton ----

        private static void PlaceBody(BodyDesign d, RigPositions r)
        {
            // Body space has y up, +x on the figure's left and the front towards -z. Heights are
            // stacked from torsoTop: with torsoTop 1.0 and neckLength 0.1 the spine sits at 0.65,
            // the chest at 0.88, the neck at 1.02 and the head translation at 1.12.
            var hc = d.headCenter;
            var hr = d.headRadii;
            float top = d.torsoTop;
            r[BodyBones.Root] = Vector3.Zero;
            r[Hips] = new Vector3(0f, 0.3f, 0f);
            r[Spine] = new Vector3(0f, (0.3f + top) * 0.5f, 0f);
            r[Chest] = new Vector3(0f, top - 0.12f, 0f);
            r[Neck] = new Vector3(0f, top + 0.02f, 0f);
            r[HeadTranslation] = new Vector3(0f, top + 0.02f + d.neckLength, 0f);
            r[Head] = hc;
            // Head, HairCenter and Ears share the head's centre, so an offset or distance taken
            // from any of them is measured from there and not from the scalp.
            r[HairCenter] = hc;
            r[Face] = hc + new Vector3(0f, -0.06f, -hr.Z * 0.7f);
            r[Ears] = hc;
            r[LeftEar] = hc + new Vector3(hr.X * 0.96f, -0.06f, 0.04f);
            r[RightEar] = hc + new Vector3(-hr.X * 0.96f, -0.06f, 0.04f);
            float sx = d.shoulderWidth;
            r[LeftUpperArm] = new Vector3(sx, top - 0.1f, 0.02f);
            r[LeftLowerArm] = new Vector3(sx + 0.12f, top - 0.46f, -0.06f);
            r[LeftHand] = new Vector3(sx - 0.02f, top - 0.66f, -0.34f);
            r[LeftThigh] = new Vector3(0.18f, 0.22f, -0.02f);
            // The seated pose comes from these three points: the thigh runs forward 0.44 and drops
            // just 0.02 to the knee, then the shin falls 0.42 to the foot.
            r[LeftShin] = new Vector3(0.2f, 0.2f, -0.46f);
            r[LeftFoot] = new Vector3(0.21f, -0.22f, -0.5f);
            // Runs after the left limbs are set, because each right limb is copied from its left
            // partner with x negated. Changing a left position therefore moves both sides.
            foreach (var (l, rt) in new[] { (LeftUpperArm, RightUpperArm), (LeftLowerArm, RightLowerArm), (LeftHand, RightHand),
                                             (LeftThigh, RightThigh), (LeftShin, RightShin), (LeftFoot, RightFoot) })
                r[rt] = Mirror(r[l]);
        }

        private static Vector3 Mirror(Vector3 v) => new Vector3(-v.X, v.Y, v.Z);

        /// <summary>The face bones sit on the sculpted surface, so they are placed after sculpting.</summary>
        private static void PlaceFace(BodyDesign d, RigPositions r, SdfModel m)
        {
            var hc = d.headCenter;
            var hr = d.headRadii;
            // The surface is searched from 1.6 head depths in front of the centre back to the
            // centre, which leaves room for a nose or cheeks that stand out from the plain head
            // shape.
            float z0 = hc.Z - hr.Z * 1.6f, z1 = hc.Z;
            // FrontSurfaceZ gives NaN where it finds no surface. The front of the plain head
            // ellipsoid stands in then, so that NaN can't spread into the bone positions.
            float Surf(float x, float y) { float z = m.FrontSurfaceZ(x, y, z0, z1); return float.IsNaN(z) ? hc.Z - hr.Z : z; }
            float ey = hc.Y + d.eyeHeight;
            float ed = EyeDepth(d);
            foreach (float s in new[] { 1f, -1f })
            {
                float ex = s * d.eyeSpacing;
                // The eye's centre is sunk behind the skin by 0.38 of its half depth, leaving 0.62
                // standing out. With eyeSize.X 0.1 the half depth is 0.06: the centre goes 0.023
                // in and the eye bulges 0.037.
                var eye = new Vector3(ex, ey, Surf(ex, ey) + ed * 0.38f);
                r[s > 0 ? LeftEye : RightEye] = eye;
                // The lid bone shares the eye's centre, so turning it slides the lid around the
                // eyeball.
                r[s > 0 ? LeftEyeLid : RightEyeLid] = eye;
                float bx = s * (d.eyeSpacing + 0.01f), by = ey + d.eyeSize.Y + d.browLift;
                // The small step forward keeps the brow just clear of the skin. Conform later
                // bends the brow relative to the surface under this same point, so the bone and
                // the mesh have to agree on x and y.
                r[s > 0 ? LeftBrow : RightBrow] = new Vector3(bx, by, Surf(bx, by) - 0.004f);
                float cx = s * (d.eyeSpacing + 0.1f), cy = ey - d.eyeSize.Y - 0.07f;
                r[s > 0 ? LeftCheek : RightCheek] = new Vector3(cx, cy, Surf(cx, cy));
            }
            float ny = hc.Y - 0.08f;
            // The nose is already sculpted, so the surface found here is its tip. Going back 0.04
            // per unit of noseSize brings the bone close to the middle of the nose shape.
            r[Nose] = new Vector3(0f, ny, Surf(0f, ny) + 0.04f * d.noseSize);
            float my = hc.Y - d.mouthDrop;
            var mouth = new Vector3(0f, my, Surf(0f, my) - 0.006f);
            r[Mouth] = mouth;
            // The lip, jaw and corner bones are offsets from the mouth bone, so moving the mouth
            // carries them along. MouthPart blends its vertices between these four.
            r[UpperLip] = mouth + new Vector3(0f, d.mouthHeight * 0.35f, 0f);
            r[Jaw] = mouth + new Vector3(0f, -d.mouthHeight * 0.45f, 0f);
            r[LeftMouthCorner] = mouth + new Vector3(d.mouthWidth, d.mouthHeight * 0.1f, 0.01f);
            r[RightMouthCorner] = mouth + new Vector3(-d.mouthWidth, d.mouthHeight * 0.1f, 0.01f);
            // Held in the mouth, behind the face, until a clip pokes it out.
            r[Tongue] = mouth + new Vector3(0f, -d.mouthHeight * 0.45f, 0.07f);
            // Built on the tongue's position, so it must come after it. The tip lies 0.035 in
            // front of the tongue bone but still 0.035 behind the mouth bone, which keeps it
            // hidden at rest.
            r[TongueTip] = r[Tongue] + new Vector3(0f, -0.01f, -0.035f);
        }

        /// <summary>
        /// Shared by PlaceFace, which sinks the eye by a share of this depth, and Eye, which shapes
        /// the eye with it. Two separate formulas could leave the eye floating or buried.
        /// </summary>
        private static float EyeDepth(BodyDesign d) => d.eyeSize.X * 0.6f;

        // ---- the figure ----

        private static SdfModel Sculpt(BodyDesign d, RigPositions r)
        {
            var m = new SdfModel { Band = 0.07f };
            var hc = d.headCenter;
            var hr = d.headRadii;
            Color skin = d.skin;
            // The bone number given to a shape decides which bone WeighSkin lets that flesh pull
            // towards. A new shape must name the bone it should move with.
            int I(string n) => Index(n);

            // Torso: hips in the trousers, belly and chest in the shirt.
            float br = d.bellyRadius, cr = d.chestRadius;
            m.Add(SdfPart.Ellipsoid(r[Hips] + new Vector3(0f, 0.02f, -0.02f), new Vector3(br * 0.98f, 0.24f, br * 0.82f), d.trousers, I(Hips), 0.12f));
            // A forward belly moves the centre by bellyForward and deepens the shape by half of
            // it, so the front gains 1.5 times the value while the back draws in by half. With
            // bellyForward 0.04 the front moves 0.06 and the back 0.02.
            m.Add(SdfPart.Ellipsoid(r[Spine] + new Vector3(0f, 0f, -d.bellyForward), new Vector3(br, 0.3f, br * 0.84f + d.bellyForward * 0.5f), d.shirt, I(Spine), 0.2f));
            m.Add(SdfPart.Ellipsoid(r[Chest], new Vector3(cr, 0.25f, cr * 0.78f), d.shirt, I(Chest), 0.2f));
            // Neck and head.
            m.Add(SdfPart.Capsule(r[Neck] - new Vector3(0f, 0.06f, 0f), r[HeadTranslation] + new Vector3(0f, 0.08f, 0f), d.neckRadius * 1.15f, d.neckRadius, skin, I(Neck), 0.1f));
            m.Add(SdfPart.Ellipsoid(hc, hr, skin, I(Head), 0.12f));
            // Round, soft cheeks low on the face, and a small chin.
            if (d.cheekPuff > 0f)
                foreach (float s in new[] { 1f, -1f })
                    m.Add(SdfPart.Ellipsoid(hc + new Vector3(s * hr.X * 0.5f, -hr.Y * 0.38f, -hr.Z * 0.42f),
                        new Vector3(hr.X * 0.42f, hr.Y * 0.4f, hr.Z * 0.5f) * (0.85f + 0.15f * d.cheekPuff), skin, I(Head), 0.2f));
            // A chin value of 0 still leaves a chin at 70 % of full size, unlike the cheeks, which
            // are left out altogether when cheekPuff is 0 or less.
            m.Add(SdfPart.Ellipsoid(hc + new Vector3(0f, -hr.Y * 0.72f, -hr.Z * 0.38f), new Vector3(hr.X * 0.4f, hr.Y * 0.26f, hr.Z * 0.45f) * (0.7f + 0.3f * d.chin),
                skin, I(Head), 0.18f));
            // The nose: a soft button.
            float ny = hc.Y - 0.08f;
            // The nose bone isn't placed yet, so the front of the head is solved from the
            // ellipsoid's equation at x = 0. With hr.Y 0.4 the drop of 0.08 is a fifth of the
            // radius, and the root of 1 - 0.04 gives 0.98 of the head's depth. The clamp at 0
            // keeps the root from turning NaN on a very flat head.
            float nz = hc.Z - hr.Z * MathF.Sqrt(MathF.Max(0f, 1f - MathF.Pow((ny - hc.Y) / hr.Y, 2f)));
            float ns = d.noseSize;
            m.Add(SdfPart.Ellipsoid(new Vector3(0f, ny, nz - 0.01f * ns), new Vector3(0.06f, 0.05f, 0.05f) * ns, skin * 0.98f, I(Nose), 0.04f));
            // Ears.
            foreach (float s in new[] { 1f, -1f })
            {
                var e = r[s > 0 ? LeftEar : RightEar];
                float es = d.earSize;
                // Mirroring in x reverses turns about y and z, so both angles are multiplied by s
                // and the two ears come out as mirror images.
                m.Add(SdfPart.Ellipsoid(e + new Vector3(s * 0.02f, 0f, 0f), new Vector3(0.06f, 0.11f, 0.075f) * es, skin, I(s > 0 ? LeftEar : RightEar), 0.05f,
                    Quat.Euler(0f, s * -25f, s * -8f)));
            }
            // Arms and hands.
            foreach (float s in new[] { 1f, -1f })
            {
                string up = s > 0 ? LeftUpperArm : RightUpperArm, lo = s > 0 ? LeftLowerArm : RightLowerArm, hand = s > 0 ? LeftHand : RightHand;
                float ar = d.armRadius;
                // The capsule starts 0.04 towards the body and 0.03 above the shoulder bone, so
                // its end overlaps the chest and the arm joins the torso without a gap.
                m.Add(SdfPart.Capsule(r[up] + new Vector3(-s * 0.04f, 0.03f, 0f), r[lo], ar * 1.15f, ar, d.longSleeves ? d.shirt : skin, I(up), 0.1f));
                m.Add(SdfPart.Capsule(r[lo], r[hand], ar, ar * 0.9f, d.longSleeves ? d.shirt : skin, I(lo), 0.05f));
                m.Add(SdfPart.Ellipsoid(r[hand] + new Vector3(0f, -0.02f, -0.05f), new Vector3(d.handRadius, d.handRadius * 0.8f, d.handRadius * 1.1f), skin, I(hand), 0.05f));
            }
            // Legs, bent at the knee: the customer sits.
            foreach (float s in new[] { 1f, -1f })
            {
                string th = s > 0 ? LeftThigh : RightThigh, sh = s > 0 ? LeftShin : RightShin, ft = s > 0 ? LeftFoot : RightFoot;
                float lr = d.legRadius;
                m.Add(SdfPart.Capsule(r[th], r[sh], lr * 1.25f, lr, d.trousers, I(th), 0.12f));
                m.Add(SdfPart.Capsule(r[sh], r[ft], lr, lr * 0.85f, d.trousers, I(sh), 0.06f));
                m.Add(SdfPart.Ellipsoid(r[ft] + new Vector3(0f, -0.05f, -0.07f), new Vector3(0.11f, 0.08f, 0.16f), d.shoes, I(ft), 0.05f));
            }

            // Paints: the waist line, sleeves, the neckline, stripes, the blush and a tint of the hair colour on the scalp.
            m.Paint(SdfPaint.Region(SdfPart.Ellipsoid(new Vector3(0f, r[Hips].Y + 0.12f - 0.3f, -0.02f), new Vector3(br * 1.08f, 0.3f, br * 0.9f), d.trousers, 0, 0f), d.trousers, 0.012f));
            // With long sleeves the arm shapes already carry the shirt colour. Otherwise they are
            // skin, and the shirt is painted over the upper half of each upper arm. The painted
            // region is 1.4 to 1.6 arm radii wide against at most 1.15 for the flesh, so it wraps
            // all the way round.
            if (!d.longSleeves)
                foreach (float s in new[] { 1f, -1f })
                {
                    var up = r[s > 0 ? LeftUpperArm : RightUpperArm];
                    var lo = r[s > 0 ? LeftLowerArm : RightLowerArm];
                    m.Paint(SdfPaint.Region(SdfPart.Capsule(up, Vector3.Lerp(up, lo, 0.5f), d.armRadius * 1.6f, d.armRadius * 1.4f, d.shirt, 0, 0f), d.shirt, 0.015f));
                }
            // A period of 0 or less means a plain shirt.
            if (d.stripePeriod > 0f)
                m.Paint(new SdfPaint
                {
                    region = SdfPart.Ellipsoid(r[Spine] + new Vector3(0f, 0.12f, 0f), new Vector3(d.shoulderWidth + 0.3f, 0.5f, 0.6f), d.shirt, 0, 0f),
                    color = SdfPart.Rgb(d.shirt), stripeColor = SdfPart.Rgb(d.shirtStripe), stripePeriod = d.stripePeriod, stripeAxis = Vec.Up,
                    softness = 0.02f, strength = 1f,
                });
            m.Paint(SdfPaint.Region(SdfPart.Ellipsoid(r[Neck] + new Vector3(0f, 0.06f, -0.08f), new Vector3(d.neckRadius * 1.6f, 0.13f, 0.3f), skin, 0, 0f), skin, 0.012f));
            // The tint region sits up and back in the head. At its furthest it comes forward to
            // 0.6 of the head's depth (0.42 - 1.02) and down to 0.2 of its height below the centre
            // (0.58 - 0.78), so the front of the face keeps its skin colour.
            m.Paint(SdfPaint.Region(SdfPart.Ellipsoid(hc + new Vector3(0f, hr.Y * 0.58f, hr.Z * 0.42f), new Vector3(hr.X * 1.08f, hr.Y * 0.78f, hr.Z * 1.02f), d.hair, 0, 0f),
                d.hair, 0.05f, 0.55f));
            foreach (float s in new[] { 1f, -1f })
                m.Paint(SdfPaint.Region(SdfPart.Ellipsoid(hc + new Vector3(s * (d.eyeSpacing + 0.11f), d.eyeHeight - d.eyeSize.Y - 0.07f, -hr.Z * 0.8f),
                    new Vector3(0.085f, 0.06f, 0.3f), d.blush, 0, 0f), d.blush, 0.06f, 0.65f));

            // Optional additions from the design run last, when the body shapes and paints exist
            // but the face bones aren't placed. They run for Build and Sculpture alike, and before
            // Prepare, so meshing and garment fitting both see them.
            d.extras?.Invoke(new BodySculpt { model = m, rig = r, design = d });
            return m;
        }

        // ---- skin weights ----

        /// <summary>
        /// Up to four bones per vertex: each bone's pull falls off smoothly with the vertex's distance from that bone's
        /// flesh (the shapes sculpted for it); the strongest four are kept and scaled to add up to 1.
        /// </summary>
        public static VertexWeights[] WeighSkin(SdfModel model, MeshData mesh, bool parallel = true)
        {
            int n = mesh.positions.Length;
            var w = new VertexWeights[n];
            int boneCount = Hierarchy.Length;
            // Weighs one vertex and writes just w[v], so calls may run in any order or at the same
            // time. The stack buffers belong to the call and are released when it returns, which
            // is why they live here and not in a loop over the vertices.
            void One(int v)
            {
                Span<float> d = stackalloc float[boneCount];
                model.BoneDistances(mesh.positions[v], d);
                Span<int> best = stackalloc int[MaxInfluences];
                Span<float> bw = stackalloc float[MaxInfluences];
                // A bone of -1 marks an empty slot, which any candidate may take.
                for (int j = 0; j < MaxInfluences; j++) { best[j] = -1; bw[j] = 0f; }
                for (int b = 0; b < boneCount; b++)
                {
                    // An infinite distance means that the bone has no flesh of its own to measure,
                    // so it can't take a share of the skin.
                    if (float.IsPositiveInfinity(d[b])) continue;
                    // Distances inside the flesh count as 0, so the pull never exceeds 1. It falls
                    // to about 0.37 at one WeightFalloff (0.035) and 0.14 at two. A vertex
                    // touching one bone's flesh and 0.035 from another's ends up with weights of
                    // about 0.73 and 0.27.
                    float pull = MathF.Exp(-MathF.Max(d[b], 0f) / WeightFalloff);
                    for (int j = 0; j < MaxInfluences; j++)
                    {
                        // The slots stay sorted from strongest to weakest. A stronger pull takes
                        // the slot and shifts the weaker ones down, and the fourth falls off the
                        // end. On a tie the bone that comes first in Hierarchy keeps its place.
                        if (best[j] >= 0 && pull <= bw[j]) continue;
                        for (int k = MaxInfluences - 1; k > j; k--) { best[k] = best[k - 1]; bw[k] = bw[k - 1]; }
                        best[j] = b; bw[j] = pull;
                        break;
                    }
                }
                w[v] = Normalise(best, bw);
            }
            if (parallel) Parallel.For(0, n, One); else for (int v = 0; v < n; v++) One(v);
            return w;
        }

        /// <summary>Drops pulls under 2 % of the total, then scales the rest to add up to 1.</summary>
        internal static VertexWeights Normalise(Span<int> bones, Span<float> pulls)
        {
            float total = 0f;
            for (int j = 0; j < bones.Length; j++) if (bones[j] >= 0) total += pulls[j];
            // Reached when there is no bone or when the pulls have all underflowed to 0, as for a
            // point several units from any flesh. The whole weight goes to bone 0, since bone
            // numbers start at 0, and the division below never meets a zero total.
            if (total <= 0f) return new VertexWeights { weight0 = 1f };
            float kept = 0f;
            for (int j = 0; j < bones.Length; j++)
            {
                // The limit is 2 % of the total before anything is dropped. Pulls of 1, 0.5 and
                // 0.01 total 1.51, so the third is under 0.0302 and goes, leaving 0.667 and 0.333.
                // Of at most four pulls the largest is at least a quarter of the total, so
                // something is always kept. The caller's spans are changed in place.
                if (bones[j] < 0 || pulls[j] < 0.02f * total) { bones[j] = -1; pulls[j] = 0f; }
                else kept += pulls[j];
            }
            var r = new VertexWeights();
            for (int j = 0; j < bones.Length; j++)
            {
                // An unused slot points at bone 0 with weight 0, so code that looks up all four
                // bones still gets a valid index. Slots are not closed up or sorted here; they
                // keep the caller's order.
                int b = bones[j] < 0 ? 0 : bones[j];
                float wt = bones[j] < 0 ? 0f : pulls[j] / kept;
                switch (j)
                {
                    case 0: r.bone0 = b; r.weight0 = wt; break;
                    case 1: r.bone1 = b; r.weight1 = wt; break;
                    case 2: r.bone2 = b; r.weight2 = wt; break;
                    default: r.bone3 = b; r.weight3 = wt; break;
                }
            }
            return r;
        }

        // ---- the face ----

        private static IEnumerable<RigidPartData> Eye(BodyDesign d, RigPositions r, bool left)
        {
            string side = left ? "Left" : "Right";
            int bone = Index(left ? LeftEye : RightEye);
            float ew = d.eyeSize.X, eh = d.eyeSize.Y, ed = EyeDepth(d);
            // Grid cells scale with the eye's width, and the smaller lenses use finer ones, so
            // their detail holds at any eye size.
            float cell = ew / 10f;
            // Eye shapes are modelled around the origin because rigid parts are stored in the
            // frame of their bone.
            var white = new SdfModel { Band = 0.02f }.Add(SdfPart.Ellipsoid(Vector3.Zero, new Vector3(ew, eh, ed), new Color(0.98f, 0.98f, 0.97f), bone, 0.01f));
            yield return new RigidPartData { name = side + "EyeWhite", bone = bone, mesh = SurfaceNets.Build(white, cell, false) };
            // Iris, pupil and highlight sit as lenses on the front of the white; the eye looks a little inward and down.
            var look = new Vector3(left ? -0.06f : 0.06f, -0.05f, 0f);
            // Each layer must reach further forward than the one beneath it or it would be hidden.
            // In units of ed the white ends at 1.00, the iris at 0.76 + 0.30 = 1.06, the pupil at
            // 1.12 and the highlight at 1.13.
            var iris = new SdfModel { Band = 0.02f }.Add(SdfPart.Ellipsoid(new Vector3(look.X * ew, look.Y * eh, -ed * 0.76f), new Vector3(ew * 0.64f, eh * 0.64f, ed * 0.3f), d.iris, bone, 0.01f));
            iris.Paint(SdfPaint.Region(SdfPart.Ellipsoid(new Vector3(look.X * ew, look.Y * eh - eh * 0.3f, -ed), new Vector3(ew * 0.5f, eh * 0.4f, ed), d.iris, 0, 0f),
                Lighter(d.iris, 1.35f), 0.03f, 0.8f));
            yield return new RigidPartData { name = side + "Iris", bone = bone, mesh = SurfaceNets.Build(iris, cell * 0.8f, false) };
            var pupil = new SdfModel { Band = 0.02f }.Add(SdfPart.Ellipsoid(new Vector3(look.X * ew, look.Y * eh, -ed * 0.98f), new Vector3(ew * 0.34f, eh * 0.36f, ed * 0.14f), new Color(0.06f, 0.05f, 0.07f), bone, 0.01f));
            yield return new RigidPartData { name = side + "Pupil", bone = bone, mesh = SurfaceNets.Build(pupil, cell * 0.7f, false) };
            // The sideways offset is not mirrored, so both eyes catch the light on the same side.
            // Width and height both use ew, which keeps the highlight round on a tall eye.
            var shine = new SdfModel { Band = 0.02f }.Add(SdfPart.Ellipsoid(new Vector3(look.X * ew + ew * 0.24f, look.Y * eh + eh * 0.26f, -ed * 1.07f), new Vector3(ew * 0.15f, ew * 0.15f, ed * 0.06f), Color.white, bone, 0.005f));
            yield return new RigidPartData { name = side + "EyeShine", bone = bone, mesh = SurfaceNets.Build(shine, cell * 0.5f, false) };
            // The lid hangs on its own bone so that a blink can turn it without turning the eye.
            yield return new RigidPartData { name = side + "EyeLid", bone = Index(left ? LeftEyeLid : RightEyeLid), mesh = Lid(d, ew, eh, ed) };
        }

        /// <summary>Angle the lid turns about x to close (degrees); its mesh is made open.</summary>
        public const float LidCloseAngle = -150f;
        /// <summary>
        /// Tilt of the open lid's middle from straight up towards the back. Closing subtracts 150:
        /// 60 - 150 = -90, which points the middle straight ahead. The two angles must change
        /// together or the closed lid will miss the front of the eye.
        /// </summary>
        private const float LidOpenAngle = 60f;

        /// <summary>
        /// A shell of skin over the eye, cut in half: open it covers the top and back of the eye; turned down by
        /// <see cref="LidCloseAngle"/> about its bone's x axis it covers the front. A dark line runs along its edge.
        /// </summary>
        private static MeshData Lid(BodyDesign d, float ew, float eh, float ed)
        {
            var outer = new Vector3(ew * 1.1f, eh * 1.08f, ed * 1.32f);
            float t = ed * 0.12f;
            var inner = outer - new Vector3(t);
            float a = LidOpenAngle * Mathx.Deg2Rad;
            var cap = new Vector3(0f, MathF.Cos(a), MathF.Sin(a));
            // A frame around the cap direction: the half shell holds every direction within 90° of it.
            var ax = Vec.Right;
            // The cap direction lies in the y-z plane and is a unit vector, so it is already at
            // right angles to x and the cross product needs no normalising.
            var ay = Vector3.Cross(cap, ax);
            const int Rings = 10, Segs = 28;
            // Each layer stores its pole first and then ten rings of 28, which makes 281 vertices.
            // Ring r starts at 1 + r * 28. The inner layer repeats the layout 281 places later,
            // and the triangle and rim code below depends on that.
            int perSide = 1 + Rings * Segs;
            var pos = new Vector3[perSide * 2];
            var nrm = new Vector3[perSide * 2];
            var col = new Color32[perSide * 2];
            var tris = new List<int>(Rings * Segs * 12 + Segs * 6);
            var skin = d.skin * 0.96f;
            for (int side = 0; side < 2; side++)
            {
                var r = side == 0 ? outer : inner;
                int o = side * perSide;
                for (int v = 0; v < perSide; v++)
                {
                    // The angle from the pole grows by 9° per ring, so the last ring lies at 90°
                    // on the cut edge. Vertex 1 gives 9°, and vertex 29, the first of the second
                    // ring, gives 18°. The integer division picks the ring and the remainder picks
                    // the place on it.
                    float th = v == 0 ? 0f : ((v - 1) / Segs + 1) / (float)Rings * MathF.PI * 0.5f;
                    float ph = v == 0 ? 0f : ((v - 1) % Segs) / (float)Segs * MathF.PI * 2f;
                    var dir = cap * MathF.Cos(th) + (ax * MathF.Cos(ph) + ay * MathF.Sin(ph)) * MathF.Sin(th);
                    // Multiplying by the radii axis by axis puts the unit direction on the
                    // ellipsoid.
                    var p = dir * r;
                    pos[o + v] = p;
                    // The ellipsoid's normal; the inner side faces the eye.
                    var n = Vec.Normalized(p / (r * r));
                    nrm[o + v] = side == 0 ? n : -n;
                    // Ring fractions go in tenths, so rings up to 0.6 stay plain skin, 0.7 to 0.9
                    // blend, and the rim at 1.0 takes the full lipLine colour.
                    float k = SmoothStepUp(0.62f, 0.92f, th / (MathF.PI * 0.5f));
                    col[o + v] = Color.Lerp(skin, d.lipLine, k);
                }
                for (int s = 0; s < Segs; s++)
                {
                    // The last segment wraps to the first and shares its vertices, so the shell
                    // closes without a seam.
                    int s1 = (s + 1) % Segs;
                    Tri(tris, side, o, o + 0, o + 1 + s, o + 1 + s1);
                    for (int ring = 0; ring < Rings - 1; ring++)
                    {
                        int a0 = o + 1 + ring * Segs + s, a1 = o + 1 + ring * Segs + s1;
                        int b0 = a0 + Segs, b1 = a1 + Segs;
                        Tri(tris, side, o, a0, b0, b1);
                        Tri(tris, side, o, a0, b1, a1);
                    }
                }
            }
            // The rim joins the outer and the inner edge.
            int last = 1 + (Rings - 1) * Segs;
            for (int s = 0; s < Segs; s++)
            {
                int s1 = (s + 1) % Segs;
                // The last outer ring is vertices 253 to 280 and the inner one the same numbers
                // plus 281. Both layers use the same angles, so vertices with the same place on
                // the ring face each other and can be bridged directly.
                int o0 = last + s, o1 = last + s1, i0 = perSide + last + s, i1 = perSide + last + s1;
                tris.Add(o0); tris.Add(i0); tris.Add(i1);
                tris.Add(o0); tris.Add(i1); tris.Add(o1);
            }
            var mesh = new MeshData { positions = pos, normals = nrm, colors = col, triangles = tris.ToArray() };
            // The frame's handedness decides the winding of the whole shell: turn it all if the outside faces in.
            var t0 = mesh.triangles;
            // The first triangle belongs to the outer layer at the pole, so comparing its facing
            // with that vertex's normal tests the outside. Tri reverses the inner layer and the
            // rim follows the same pattern, so one test settles the winding of the whole mesh.
            var f = Vector3.Cross(pos[t0[1]] - pos[t0[0]], pos[t0[2]] - pos[t0[0]]);
            if (Vector3.Dot(f, nrm[t0[0]]) < 0f)
                for (int i = 0; i + 2 < t0.Length; i += 3) (t0[i + 1], t0[i + 2]) = (t0[i + 2], t0[i + 1]);
            return mesh;
        }

        private static float SmoothStepUp(float e0, float e1, float x) => SdfModel.SmoothStep(e0, e1, x);

        /// <summary>
        /// The inner layer gets its corners in reverse order, because it is seen from the other
        /// side. The corner indices already include the layer's offset.
        /// </summary>
        private static void Tri(List<int> tris, int side, int o, int a, int b, int c)
        {
            if (side == 0) { tris.Add(a); tris.Add(b); tris.Add(c); }
            else { tris.Add(a); tris.Add(c); tris.Add(b); }
        }

        private static RigidPartData Brow(BodyDesign d, RigPositions r, SdfModel face, bool left)
        {
            int bone = Index(left ? LeftBrow : RightBrow);
            float s = left ? 1f : -1f;
            var m = new SdfModel { Band = 0.02f };
            const int Segments = 4;
            Vector3 P(float u)
            {
                // From the inner end (u = 0) to the outer end (u = 1), arched.
                float x = s * (-0.055f + 0.13f * u);
                // The arch term is 0 at both ends and peaks at browArch in the middle. A positive
                // browTilt raises the inner end and lowers the outer one by half its value each.
                // With arch 0.02 and tilt 0.01 the heights are 0.005, 0.014 and -0.017 at u = 0,
                // 0.5 and 1.
                float y = d.browArch * 4f * u * (1f - u) - 0.012f * u + d.browTilt * (0.5f - u);
                return new Vector3(x, y, 0f);
            }
            for (int i = 0; i < Segments; i++)
            {
                float u0 = i / (float)Segments, u1 = (i + 1) / (float)Segments;
                // The brow thins to 65 % at its outer end. Each capsule ends with the radius that
                // the next one starts with, so the joints show no step.
                float r0 = d.browThickness * (1f - 0.35f * u0), r1 = d.browThickness * (1f - 0.35f * u1);
                m.Add(SdfPart.Capsule(P(u0), P(u1), r0, r1, d.brow, bone, 0.01f));
            }
            var mesh = SurfaceNets.Build(m, d.browThickness / 3.2f, false);
            // The brow is flattened before Conform bends it. Done the other way round, the curve
            // of the face would be scaled down as well and the ends would lift off the skin.
            for (int v = 0; v < mesh.positions.Length; v++) mesh.positions[v].Z *= 0.6f;
            Conform(mesh, r.positions[bone], face, d);
            return new RigidPartData { name = (left ? "Left" : "Right") + "Brow", bone = bone, mesh = mesh };
        }

        /// <summary>Bends a part made flat around its bone onto the face: each vertex moves in z with the surface under it.</summary>
        private static void Conform(MeshData mesh, Vector3 origin, SdfModel face, BodyDesign d)
        {
            float z0 = d.headCenter.Z - d.headRadii.Z * 1.25f, z1 = d.headCenter.Z - d.headRadii.Z * 0.3f;
            // The depth under the bone is the reference, because the bone itself was placed on the
            // surface. If none is found there, the part is left flat.
            float baseZ = face.FrontSurfaceZ(origin.X, origin.Y, z0, z1);
            if (float.IsNaN(baseZ)) return;
            for (int v = 0; v < mesh.positions.Length; v++)
            {
                var p = mesh.positions[v];
                float z = face.FrontSurfaceZ(origin.X + p.X, origin.Y + p.Y, z0, z1);
                // Just the difference from the reference is added, which keeps the part's own
                // thickness. With the bone over -0.50 and a vertex over -0.47, the vertex moves
                // back by 0.03. A vertex with no surface under it keeps its depth.
                if (!float.IsNaN(z)) mesh.positions[v].Z += z - baseZ;
            }
        }

        private static IEnumerable<RigidPartData> TongueParts(BodyDesign d, RigPositions r)
        {
            var pink = new Color(0.93f, 0.42f, 0.5f);
            int tb = Index(Tongue), tt = Index(TongueTip);
            var body = new SdfModel { Band = 0.02f }.Add(SdfPart.Ellipsoid(Vector3.Zero, new Vector3(d.mouthWidth * 0.45f, d.mouthHeight * 0.32f, 0.045f), pink, tb, 0.01f));
            yield return new RigidPartData { name = "Tongue", bone = tb, mesh = SurfaceNets.Build(body, 0.009f, false) };
            // The tip is a smaller ellipsoid that overlaps the front of the tongue at rest, so the
            // two read as one while the tip can move on its own bone.
            var tip = new SdfModel { Band = 0.02f }.Add(SdfPart.Ellipsoid(Vector3.Zero, new Vector3(d.mouthWidth * 0.36f, d.mouthHeight * 0.3f, 0.03f), pink * 1.04f, tt, 0.01f));
            yield return new RigidPartData { name = "TongueTip", bone = tt, mesh = SurfaceNets.Build(tip, 0.008f, false) };
        }

        /// <summary>
        /// The mouth: a thin smiling shape laid on the face, dark inside with a strip of teeth on top and the tongue
        /// below. Its vertices follow the upper lip, the jaw and the two corners, so clips can smile, pout and open it.
        /// </summary>
        private static SkinnedPartData MouthPart(BodyDesign d, RigPositions r, SdfModel face)
        {
            float w = d.mouthWidth, h = d.mouthHeight;
            var m = new SdfModel { Band = 0.03f };
            var inside = new Color(0.45f, 0.08f, 0.14f);
            m.Add(SdfPart.Ellipsoid(new Vector3(0f, -h * 0.15f, 0f), new Vector3(w, h, 0.014f), inside, Index(Mouth), 0.01f));
            // Carves the smile out of the top of the ellipse. At the middle the cut ends at 0.10 h
            // (1.05 - 0.95), and it rises to about 0.36 h at x = w, so the upper edge curves up
            // towards the corners.
            var cut = SdfPart.Ellipsoid(new Vector3(0f, h * 1.05f, 0f), new Vector3(w * 1.45f, h * 0.95f, 0.05f), inside, Index(Mouth), 0.012f);
            cut.subtract = true;
            m.Add(cut);
            // The teeth region shares the cut's centre but reaches 0.22 h lower, to -0.12 h at the
            // middle. What shows is a strip of about that height along the upper edge, so the cut
            // and this region must be moved together.
            m.Paint(SdfPaint.Region(SdfPart.Ellipsoid(new Vector3(0f, h * 1.05f, 0f), new Vector3(w * 1.45f + h * 0.22f, h * 1.17f, 0.2f), Color.white, 0, 0f),
                new Color(0.98f, 0.97f, 0.95f), 0.006f));
            // The painted tongue rises to -0.53 h (-0.95 + 0.42), which leaves a dark band between
            // it and the teeth.
            m.Paint(SdfPaint.Region(SdfPart.Ellipsoid(new Vector3(0f, -h * 0.95f, 0f), new Vector3(w * 0.55f, h * 0.42f, 0.2f), Color.white, 0, 0f),
                new Color(0.9f, 0.38f, 0.45f), 0.01f));
            var mesh = SurfaceNets.Build(m, h / 10f, false);
            var origin = r[Mouth];
            // Conform expects positions relative to the bone, so it has to run before the origin
            // is added in the loop below.
            Conform(mesh, origin, face, d);
            int up = Index(UpperLip), jaw = Index(Jaw), lc = Index(LeftMouthCorner), rc = Index(RightMouthCorner);
            var weights = new VertexWeights[mesh.positions.Length];
            Span<int> b = stackalloc int[4];
            Span<float> pw = stackalloc float[4];
            for (int v = 0; v < mesh.positions.Length; v++)
            {
                var p = mesh.positions[v];
                // Full corner weight starts at 0.95 of the half width, and the middle 35 % has
                // none.
                float corner = SdfModel.SmoothStep(w * 0.35f, w * 0.95f, MathF.Abs(p.X));
                // Above 0.05 h a vertex follows the lip and below -0.45 h the jaw. Halfway, at
                // -0.2 h, it is shared equally, which lets the mouth stretch smoothly as the jaw
                // drops.
                float top = SdfModel.SmoothStep(-h * 0.45f, h * 0.05f, p.Y);
                b[0] = up; pw[0] = (1f - corner) * top;
                b[1] = jaw; pw[1] = (1f - corner) * (1f - top);
                // At x = 0 the corner weight is 0, so it makes no difference which corner is named
                // there. The three weights add up to 1 by construction.
                b[2] = p.X > 0f ? lc : rc; pw[2] = corner;
                // Normalise overwrites entries that it drops, so all four are set afresh for each
                // vertex, including this empty one.
                b[3] = -1; pw[3] = 0f;
                weights[v] = Normalise(b, pw);
                // Skinned meshes are stored in body space like the skin, while rigid parts stay
                // relative to their bone. The shift comes last because the weights above are
                // measured from the mouth's centre.
                mesh.positions[v] += origin;
            }
            return new SkinnedPartData { name = "Mouth", mesh = mesh, weights = weights };
        }

        /// <summary>
        /// Channels stop at 1, so a bright one gains less than the others: 0.8 times 1.35 gives 1
        /// and not 1.08. Alpha is unchanged.
        /// </summary>
        private static Color Lighter(Color c, float k) => new Color(MathF.Min(1f, c.r * k), MathF.Min(1f, c.g * k), MathF.Min(1f, c.b * k), c.a);

        // ---- colliders ----

        private static ColliderData[] Colliders(BodyDesign d, RigPositions r)
        {
            var hr = d.headRadii;
            var list = new List<ColliderData>();
            void Sphere(string name, BodyCollider.BodyColliderType t, string bone, Vector3 c, float radius)
                => list.Add(new ColliderData { name = name, type = t, bone = Index(bone), shape = ColliderShape.Sphere, center = c, radius = radius });
            void Box(string name, BodyCollider.BodyColliderType t, string bone, Vector3 c, Vector3 size)
                => list.Add(new ColliderData { name = name, type = t, bone = Index(bone), shape = ColliderShape.Box, center = c, size = size });
            var T = typeof(BodyCollider.BodyColliderType);
            Sphere("HeadCollider", BodyCollider.BodyColliderType.Head, Head, Vector3.Zero, MathF.Max(hr.X, hr.Y) * 0.98f);
            // Larger than the head sphere and raised by a quarter of the head's height. With hr.X
            // 0.45 and hr.Y 0.5 the head's radius is 0.49 and this one 0.56, centred 0.125 higher.
            Sphere("HairCollider", BodyCollider.BodyColliderType.Hair, HairCenter, new Vector3(0f, hr.Y * 0.25f, 0f), MathF.Max(hr.X, hr.Y) * 1.12f);
            Box("FaceCollider", BodyCollider.BodyColliderType.Face, Face, new Vector3(0f, 0.02f, -0.04f), new Vector3(hr.X * 1.3f, hr.Y * 1.3f, 0.2f));
            Sphere("NoseCollider", BodyCollider.BodyColliderType.Nose, Nose, Vector3.Zero, 0.075f * d.noseSize);
            Box("MouthCollider", BodyCollider.BodyColliderType.Mouth, Mouth, new Vector3(0f, -d.mouthHeight * 0.2f, 0f), new Vector3(d.mouthWidth * 2.3f, d.mouthHeight * 2.2f, 0.08f));
            foreach (float s in new[] { 1f, -1f })
            {
                string side = s > 0 ? "Left" : "Right";
                Sphere(side + "EyeCollider", BodyCollider.BodyColliderType.Eye, s > 0 ? LeftEye : RightEye, Vector3.Zero, MathF.Max(d.eyeSize.X, d.eyeSize.Y));
                Box(side + "EyebrowCollider", BodyCollider.BodyColliderType.Eyebrow, s > 0 ? LeftBrow : RightBrow, new Vector3(s * 0.01f, 0.01f, 0f), new Vector3(0.17f, 0.08f, 0.06f));
                Sphere(side + "EarCollider", BodyCollider.BodyColliderType.Ear, s > 0 ? LeftEar : RightEar, new Vector3(s * 0.02f, 0f, 0f), 0.12f * d.earSize);
                Sphere(side + "CheekCollider", BodyCollider.BodyColliderType.Cheek, s > 0 ? LeftCheek : RightCheek, Vector3.Zero, 0.09f);
                var up = r[s > 0 ? LeftUpperArm : RightUpperArm];
                var lo = r[s > 0 ? LeftLowerArm : RightLowerArm];
                // Centres are relative to the bone, so half the vector to the next joint lands
                // midway along the limb.
                Sphere(side + "UpperArmCollider", BodyCollider.BodyColliderType.Arm, s > 0 ? LeftUpperArm : RightUpperArm, (lo - up) * 0.5f, d.armRadius * 2f);
                Sphere(side + "LowerArmCollider", BodyCollider.BodyColliderType.Arm, s > 0 ? LeftLowerArm : RightLowerArm, (r[s > 0 ? LeftHand : RightHand] - lo) * 0.5f, d.armRadius * 2f);
            }
            float neckLen = r[HeadTranslation].Y - r[Neck].Y;
            // The box is centred halfway up the neck and 0.1 longer than it, so it reaches 0.05
            // into the torso and the head.
            Box("NeckCollider", BodyCollider.BodyColliderType.Neck, Neck, new Vector3(0f, neckLen * 0.5f, 0f), new Vector3(d.neckRadius * 2.4f, neckLen + 0.1f, d.neckRadius * 2.2f));
            float bodyH = d.torsoTop + 0.1f - 0.1f;
            // The chest's own height cancels out: the box is centred at bodyH / 2 + 0.05 in body
            // space. As bodyH comes to torsoTop, it spans from 0.05 to torsoTop + 0.05.
            Box("BodyCollider", BodyCollider.BodyColliderType.Body, Chest, new Vector3(0f, -(r[Chest].Y - bodyH * 0.5f - 0.05f), -0.02f),
                new Vector3(MathF.Max(d.chestRadius, d.bellyRadius) * 2.1f, bodyH, MathF.Max(d.chestRadius, d.bellyRadius) * 1.7f));
            _ = T;
            // Colliders are stored in the frame of their bone.
            return list.ToArray();
        }

        // ---- hair ----

        /// <summary>The root modifier every row uses: roots point out of the scalp, their strand planes face the front.</summary>
        public static RootModifier RootModifierFor(HairGroupData g) => new RootModifier
        {
            rotationModifierType = RootModifierType.SplineVelocity,
            rootUp = new Vector3(0f, 0f, 1f),
            eulerRotationOffset = Quat.ToEuler(Quat.LookRotation(Vec.Up, Vec.Right)),
            baseWidth = g.baseWidth,
            randomWidthMultiplierRange = new Vector2(0.85f, 1.15f),
            splineWidthMultiplier = Curve.Smooth(0f, 0.8f, 0.5f, 1f, 1f, 0.8f),
            applyScatter = true,
            scatterModifierType = RootScatterType.EvenOdd,
            scatterAmount = g.scatterAmount,
        };

        /// <summary>
        /// Lays each row either along a line given relative to the mouth or along an arc swept
        /// around the head. Groups keep the order of the design's rows, and BakeHairSkin numbers
        /// the roots in that order.
        /// </summary>
        private static HairGroupData[] HairGroups(BodyDesign d, RigPositions r, SdfModel model)
        {
            var hc = d.headCenter;
            var hr = d.headRadii;
            // Rows are laid on the head alone (a ray down through the chin must not run on into the chest).
            var headOnly = model.Subset(p => p.bone == Index(Head) || p.bone == Index(Nose) || p.bone == Index(LeftEar) || p.bone == Index(RightEar) || p.bone == Index(Face));
            // From here on the surface queries see the head, nose, ears and face shapes alone.
            model = headOnly;
            var list = new List<HairGroupData>();
            // Counts up with each row, so neighbouring rows get different random seeds while the
            // same design repeats them. The stored value wraps at 101.
            int seed = d.seed;
            foreach (var row in d.hairRows)
            {
                Vector3[] pts;
                // A row with lineFrom must also have lineTo, or reading its value throws.
                if (row.lineFrom.HasValue)
                {
                    var o = r[Mouth];
                    var a = o + row.lineFrom.Value;
                    var b = o + row.lineTo.Value;
                    // Four points make one cubic Bézier segment. The curve passes through the
                    // first and last and is merely drawn towards the two between.
                    pts = new Vector3[4];
                    for (int i = 0; i < 4; i++)
                    {
                        var p = Vector3.Lerp(a, b, i / 3f);
                        float z = model.FrontSurfaceZ(p.X, p.Y, hc.Z - hr.Z * 1.6f, hc.Z);
                        // Where the surface is found, the z of the line's ends is not a depth but
                        // a distance from the skin, blended from one end to the other. Negative
                        // values stand in front of the face.
                        float lift = row.lineFrom.Value.Z + (row.lineTo.Value.Z - row.lineFrom.Value.Z) * i / 3f;
                        pts[i] = new Vector3(p.X, p.Y, (float.IsNaN(z) ? p.Z : z) + lift);
                    }
                }
                else
                {
                    const int Samples = 7;
                    var on = new Vector3[Samples];
                    for (int i = 0; i < Samples; i++)
                    {
                        // Angles are read in the front view: 0° is the figure's left and 90° the
                        // crown. Seven samples make six steps, so a row from 0 to 180 is sampled
                        // every 30°.
                        float ang = (row.fromDeg + (row.toDeg - row.fromDeg) * i / (Samples - 1)) * Mathx.Deg2Rad;
                        // A smaller inset with the same front turns the ray more towards the front
                        // or back. Positive front leans it to the face, as the face looks along
                        // -z. SurfaceAlong then follows the ray from the head's centre.
                        var dir = new Vector3(MathF.Cos(ang) * hr.X * row.inset, MathF.Sin(ang) * hr.Y * row.inset, -row.front * hr.Z);
                        on[i] = model.SurfaceAlong(hc, dir, MathF.Max(hr.X, hr.Y) * 2.2f);
                    }
                    pts = ThroughPoints(on);
                }
                var root = d.hair;
                list.Add(new HairGroupData
                {
                    name = row.name,
                    location = row.location,
                    spline = pts,
                    rootAmount = row.roots,
                    maxLength = row.maxLength,
                    baseWidth = row.width,
                    rootColor = root,
                    tipColor = Lighter(root, row.tipLighten),
                    isBackHair = row.back,
                    isInnerHair = row.inner,
                    randomSeed = (seed++) % 101,
                    bend = row.bend,
                    type = row.type,
                    typeFactor = row.factor,
                });
            }
            return list.ToArray();
        }

        /// <summary>A Bézier chain through the points (Catmull–Rom tangents).</summary>
        private static Vector3[] ThroughPoints(Vector3[] p)
        {
            int n = p.Length;
            // Three control points per span plus the final end point: the seven samples of an arc
            // give 19.
            var c = new Vector3[(n - 1) * 3 + 1];
            for (int i = 0; i < n - 1; i++)
            {
                // At either end the missing neighbour is replaced by the end point itself, so the
                // first and last spans need no special case.
                Vector3 p0 = p[Math.Max(i - 1, 0)], p1 = p[i], p2 = p[i + 1], p3 = p[Math.Min(i + 2, n - 1)];
                c[i * 3] = p1;
                // The handles before and after an inner point lie at equal distances on opposite
                // sides of it, so the row passes through without a kink. For values 0, 1, 2 the
                // handles around the middle are 0.667 and 1.333.
                c[i * 3 + 1] = p1 + (p2 - p0) / 6f;
                c[i * 3 + 2] = p2 - (p3 - p1) / 6f;
            }
            // The loop writes the start of each span, so the last point has to be added by hand.
            c[^1] = p[n - 1];
            return c;
        }

        /// <summary>Where the root of index i of a group lands: the same layout the root groups make at run time.</summary>
        public static Vector3 RootPosition(HairGroupData g, BezierSpline spline, RootModifier mod, int i) => RootPose(g, spline, mod, i, out _);

        public static Vector3 RootPose(HairGroupData g, BezierSpline spline, RootModifier mod, int i, out Quaternion rotation)
        {
            float t = i / (float)(g.rootAmount - 1);
            // Five roots land at 0, 0.25, 0.5, 0.75 and 0.999, stopping just short of the spline's
            // end. A single root divides 0 by 0, and the NaN becomes 0.999 too.
            t = float.IsNaN(t) ? 0.999f : MathF.Min(t, 0.999f);
            Vector3 pos = spline.GetPoint(t);
            Quaternion rot = Quat.LookRotation(spline.GetVelocity(t), mod.rootUp) * Quat.Euler(mod.eulerRotationOffset);
            float amount = i % 2 == 1 ? mod.scatterAmount.X : mod.scatterAmount.Y;
            float m = mod.splineScatterMultiplier != null ? mod.splineScatterMultiplier.Evaluate(t) : 1f;
            // Odd roots are offset by scatterAmount.X and even ones by Y, along the root's own up
            // direction after the Euler offset. This spreads one row into two staggered lines.
            if (mod.applyScatter && mod.scatterAmount != Vector2.Zero) pos += Quat.Rotate(rot, Vec.Up) * (m * amount);
            rotation = rot;
            return pos;
        }

        /// <summary>
        /// Stores the root relative to the bone by plain subtraction, which treats bones as
        /// unrotated at rest. Unused slots name bone 0, so the lookup stays valid for them.
        /// </summary>
        private static void Set(BodyData body, int slot, int bone, float weight, Vector3 p)
        {
            body.hairSkinBones[slot] = bone;
            body.hairSkinWeights[slot] = weight;
            body.hairSkinLocal[slot] = p - body.bones[bone].position;
        }

        /// <summary>
        /// The hair skinning table: each root follows up to four bones near it (the head and the ears for head hair;
        /// the face and the jaw for the beard; the upper lip and the mouth corners for the mustache), each pulling
        /// with a smooth falloff of its distance.
        /// </summary>
        public static void BakeHairSkin(BodyData body)
        {
            int total = 0;
            // The clamp must match the one in the loop below. If they differed, the arrays would
            // be too short or would end in unfilled entries.
            foreach (var g in body.hairGroups) total += Math.Clamp(g.rootAmount, 1, 100);
            // The slots written for a root are id * k to id * k + 3, so this must be at least 4,
            // or roots would overwrite each other. At 4, root 10 owns slots 40 to 43.
            int k = CharacterHairsSkinning.maxBonesPerHair;
            body.hairSkinBones = new int[total * k];
            body.hairSkinWeights = new float[total * k];
            body.hairSkinLocal = new Vector3[total * k];
            body.hairRootPositions = new Vector3[total];
            body.hairRootRotations = new Quaternion[total];
            int id = 0;
            Span<int> b = stackalloc int[4];
            Span<float> pw = stackalloc float[4];
            foreach (var g in body.hairGroups)
            {
                var spline = new BezierSpline(g.spline);
                var mod = RootModifierFor(g);
                // Each bone is paired with its own falloff distance. The head's is long because
                // its position is the head's centre, far from the scalp. A root 0.45 from it and
                // 0.1 from an ear gets pulls of 0.28 and 0.37, so about 43 % head and 57 % ear
                // once faint pulls are dropped.
                var cands = g.location switch
                {
                    HairLocationEnum.Beard => new[] { (Head, 0.3f), (Face, 0.12f), (Jaw, 0.07f), (Ears, 0.12f) },
                    HairLocationEnum.Mustache => new[] { (Face, 0.12f), (UpperLip, 0.05f), (LeftMouthCorner, 0.05f), (RightMouthCorner, 0.05f) },
                    _ => new[] { (Head, 0.35f), (LeftEar, 0.1f), (RightEar, 0.1f), (Face, 0.06f) },
                };
                int n = Math.Clamp(g.rootAmount, 1, 100);
                // The root number id runs on across groups while i restarts, so a root's table
                // entries depend on the size of the groups before it.
                for (int i = 0; i < n; i++, id++)
                {
                    var p = RootPose(g, spline, mod, i, out var rot);
                    body.hairRootPositions[id] = p;
                    body.hairRootRotations[id] = rot;
                    for (int j = 0; j < 4; j++)
                    {
                        int bi = body.BoneIndex(cands[j].Item1);
                        b[j] = bi;
                        pw[j] = MathF.Exp(-Vector3.Distance(p, body.bones[bi].position) / cands[j].Item2);
                    }
                    // Strongest first.
                    for (int x = 1; x < 4; x++)
                        for (int y = x; y > 0 && pw[y] > pw[y - 1]; y--) { (pw[y], pw[y - 1]) = (pw[y - 1], pw[y]); (b[y], b[y - 1]) = (b[y - 1], b[y]); }
                    // With the pulls sorted, those Normalise drops are at the end and slot 0 holds
                    // the strongest bone.
                    var vw = Normalise(b, pw);
                    Set(body, id * k + 0, vw.bone0, vw.weight0, p);
                    Set(body, id * k + 1, vw.bone1, vw.weight1, p);
                    Set(body, id * k + 2, vw.bone2, vw.weight2, p);
                    Set(body, id * k + 3, vw.bone3, vw.weight3, p);
                }
            }
        }
    }
}
