/*
 * Turns a BodyData into live scene objects and keeps the handles to them in a BodyInstance.
 * Instantiate places the body object, then creates the bones, and only then the renderers, rigid
 * parts and colliders that refer to those bones by index; hair roots come last because they are
 * laid out in world space from the finished placement. Meshes and the material are held in static
 * fields and shared between bodies, while transforms belong to one instance. FillHairSkinning is a
 * separate later step that joins the baked strand table to that instance's bones.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Vandra.Engine;
using Vandra.Game;

namespace Vandra.Content.Characters
{
    /// <summary>
    /// A body in the scene: its bone transforms, renderers, colliders and hair root groups, with the transforms the
    /// character code drives found by name.
    /// </summary>
    public sealed class BodyInstance : Behaviour
    {
        public BodyData data;
        /// <summary>
        /// Has the same order as data.bones, so a bone index stored anywhere in the body data also
        /// selects the transform here.
        /// </summary>
        public Transform[] bones = Array.Empty<Transform>();
        public Transform root, leftEye, rightEye, ears, face, headTranslation, head, hairCenter;
        public Transform leftEyeLid, rightEyeLid, leftBrow, rightBrow, mouth, upperLip, jaw, leftMouthCorner, rightMouthCorner;
        /// <summary>The tongue, root first.</summary>
        public Transform[] toungeTransforms = Array.Empty<Transform>();
        /// <summary>
        /// The first collider tagged Head in data order; null when the body has none.
        /// </summary>
        public Collider headCollider;
        public BodyCollider[] bodyColliders = Array.Empty<BodyCollider>();
        public SkinnedMeshRenderer skinRenderer, mouthRenderer;
        /// <summary>
        /// One entry per hair group, in data order; stays empty when the body was made without hair
        /// roots.
        /// </summary>
        public HairRoots[] hairRoots = Array.Empty<HairRoots>();
        /// <summary>The object the hair root groups live under (it does not move with the head; skinning moves the roots).</summary>
        public Transform hairRig;

        public Transform Bone(string name)
        {
            // Missing data counts as "not found", and so does an index beyond the array, so a
            // lookup before the instance is filled returns null instead of throwing.
            int i = data?.BoneIndex(name) ?? -1;
            return i >= 0 && i < bones.Length ? bones[i] : null;
        }

        /// <summary>Fills a strand skinning table from the body's baked one (strand i of the root groups = hair id i).</summary>
        public void FillHairSkinning(CharacterHairsSkinning s)
        {
            // The tables are flat with four slots per strand: slot j of strand i is at 4·i + j, so
            // slot 2 of strand 5 is entry 22. The bone table sets the length, and the weight and
            // offset tables must be at least as long.
            int n = data.hairSkinBones.Length;
            s.bones = new Transform[n];
            s.boneWeights = new float[n];
            s.hairTransPositionLocalToBoneTrans = new Vector3[n];
            for (int i = 0; i < n; i++)
            {
                // The baked index becomes this instance's own transform, so several bodies can use
                // one BodyData and still move their hair separately.
                s.bones[i] = bones[data.hairSkinBones[i]];
                s.boneWeights[i] = data.hairSkinWeights[i];
                s.hairTransPositionLocalToBoneTrans[i] = data.hairSkinLocal[i];
            }
        }
    }

    /// <summary>Puts a generated body into the scene.</summary>
    public static class BodyFactory
    {
        /// <summary>
        /// Keyed by the mesh data, not by name: the name passed on the first request stays on the
        /// mesh, and later names are ignored.
        /// </summary>
        private static readonly Dictionary<MeshData, Mesh> _meshes = new Dictionary<MeshData, Mesh>();
        private static Material _material;

        /// <summary>The one material every body part uses: lit, coloured by its vertices.</summary>
        public static Material BodyMaterial => _material ??= new Material("Lit") { name = "Body", color = Color.white };

        /// <summary>The engine mesh of generated data, made once and shared by every instance.</summary>
        public static Mesh MeshOf(MeshData d, string name)
        {
            // Lookup and insertion share one lock, so two threads asking for the same data cannot
            // both convert it.
            lock (_meshes)
            {
                if (!_meshes.TryGetValue(d, out var m)) { m = d.ToMesh(name); _meshes[d] = m; }
                return m;
            }
        }

        /// <summary>
        /// Makes the body's objects under <paramref name="parent"/> at the given local position and rotation. The hair
        /// root groups are laid out at once, for where the body stands now.
        /// </summary>
        public static BodyInstance Instantiate(BodyData data, Transform parent, Vector3 localPosition, Quaternion localRotation, bool withHairRoots = true)
        {
            var obj = SceneObject.Create(data.name, parent);
            // The placement must be set before the hair section below reads the world matrix and
            // rotation.
            obj.transform.localPosition = localPosition;
            obj.transform.localRotation = localRotation;
            var inst = obj.AddComponent<BodyInstance>();
            inst.data = data;

            // Bones, parents first.
            var bones = new Transform[data.bones.Length];
            // Relies on each parent standing before its children in data.bones, because
            // bones[b.parent] must already be filled.
            for (int i = 0; i < data.bones.Length; i++)
            {
                var b = data.bones[i];
                var p = b.parent < 0 ? obj.transform : bones[b.parent];
                var o = SceneObject.Create(b.name, p);
                // Bind positions are in body space and bones have no rotation, so subtraction
                // gives the local offset: a child at height 1.6 under a parent at 1.0 gets 0.6.
                o.transform.localPosition = b.parent < 0 ? b.position : b.position - data.bones[b.parent].position;
                bones[i] = o.transform;
            }
            inst.bones = bones;
            // Unlike Bone, this throws for an unknown name, since the index is then −1. A skeleton
            // must therefore contain all the bones looked up below.
            Transform B(string n) => bones[data.BoneIndex(n)];
            inst.root = B(BodyBones.Root); inst.leftEye = B(BodyBones.LeftEye); inst.rightEye = B(BodyBones.RightEye);
            inst.ears = B(BodyBones.Ears); inst.face = B(BodyBones.Face); inst.headTranslation = B(BodyBones.HeadTranslation);
            inst.head = B(BodyBones.Head); inst.hairCenter = B(BodyBones.HairCenter);
            inst.leftEyeLid = B(BodyBones.LeftEyeLid); inst.rightEyeLid = B(BodyBones.RightEyeLid);
            inst.leftBrow = B(BodyBones.LeftBrow); inst.rightBrow = B(BodyBones.RightBrow);
            inst.mouth = B(BodyBones.Mouth); inst.upperLip = B(BodyBones.UpperLip); inst.jaw = B(BodyBones.Jaw);
            inst.leftMouthCorner = B(BodyBones.LeftMouthCorner); inst.rightMouthCorner = B(BodyBones.RightMouthCorner);
            inst.toungeTransforms = new Transform[BodyBones.TongueTransforms.Length];
            for (int i = 0; i < inst.toungeTransforms.Length; i++) inst.toungeTransforms[i] = B(BodyBones.TongueTransforms[i]);

            // Skin and mouth are both required, as Skinned reads their mesh at once. They hang on
            // the body object, not on a bone, because their vertices are in body space.
            inst.skinRenderer = Skinned(obj.transform, "Skin", data, data.skin);
            inst.mouthRenderer = Skinned(obj.transform, "MouthMesh", data, data.mouth);
            inst.skinRenderer.bones = bones;
            inst.mouthRenderer.bones = bones;
            foreach (var part in data.rigidParts)
            {
                // Vertices are already in the bone's frame, so the part needs no offset of its
                // own.
                var o = SceneObject.Create(part.name, bones[part.bone]);
                var r = o.AddComponent<MeshRenderer>();
                r.mesh = MeshOf(part.mesh, data.name + " " + part.name);
                r.sharedMaterial = BodyMaterial;
            }

            var colliders = new List<BodyCollider>();
            foreach (var c in data.colliders)
            {
                var o = SceneObject.Create(c.name, bones[c.bone]);
                Collider col;
                // Only Sphere reads the radius; the other branch builds a box from size.
                if (c.shape == ColliderShape.Sphere) { var s = o.AddComponent<SphereCollider>(); s.center = c.center; s.radius = c.radius; col = s; }
                else { var bx = o.AddComponent<BoxCollider>(); bx.center = c.center; bx.size = c.size; col = bx; }
                var bc = o.AddComponent<BodyCollider>();
                bc.colliderType = c.type;
                bc.collider = col;
                colliders.Add(bc);
                if (c.type == BodyCollider.BodyColliderType.Head && inst.headCollider == null) inst.headCollider = col;
            }
            inst.bodyColliders = colliders.ToArray();

            // Created even without hair roots, so hairRig is set in both cases.
            var rig = SceneObject.Create("HairRig", obj.transform);
            inst.hairRig = rig.transform;
            if (withHairRoots)
            {
                // Taken once, so the roots match where the body stands now, including its parents'
                // transforms.
                var m = obj.transform.localToWorldMatrix;
                var groups = new HairRoots[data.hairGroups.Length];
                for (int g = 0; g < groups.Length; g++)
                {
                    var hg = data.hairGroups[g];
                    var go = SceneObject.Create("Roots_" + hg.name, rig.transform);
                    var hr = go.AddComponent<HairRoots>();
                    // The group's settings and spline are filled in before GenerateHairRoots runs.
                    hr.rootAmount = hg.rootAmount;
                    hr.hairLocation = hg.location;
                    hr.maxLength = hg.maxLength;
                    hr.rootColor = hg.rootColor;
                    hr.rootToTipGradient = Gradient.TwoColor(hg.rootColor, hg.tipColor);
                    hr.isBackHair = hg.isBackHair;
                    hr.isInnerHair = hg.isInnerHair;
                    hr.randomSeed = hg.randomSeed;
                    hr.rootModifier = BodyBuilder.RootModifierFor(hg);
                    var pts = new Vector3[hg.spline.Length];
                    for (int i = 0; i < pts.Length; i++) pts[i] = Vector3.Transform(hg.spline[i], m);
                    hr.spline = new BezierSpline(pts);
                    hr.GenerateHairRoots();
                    groups[g] = hr;
                }
                // The placed roots are data: put each where it was baked (the widths stay as the layout drew them).
                var rot = obj.transform.rotation;
                // Counts strands across all groups and so must follow the baked order: groups in
                // order, then roots in order.
                int id = 0;
                foreach (var hr in groups)
                    foreach (var root in hr.hairRoots)
                    {
                        // Leaves only the inner loop, but later groups stop here too because id no
                        // longer grows. Roots beyond the table keep their generated placement.
                        if (id >= data.hairRootPositions.Length) break;
                        root.transform.position = Vector3.Transform(data.hairRootPositions[id], m);
                        // The baked rotation applies first and the body's world rotation after it;
                        // swapping the factors would tilt the strands on a turned body.
                        root.transform.rotation = rot * data.hairRootRotations[id];
                        id++;
                    }
                inst.hairRoots = groups;
            }
            return inst;
        }

        private static SkinnedMeshRenderer Skinned(Transform parent, string name, BodyData data, SkinnedPartData part)
        {
            var o = SceneObject.Create(name, parent);
            var r = o.AddComponent<SkinnedMeshRenderer>();
            r.sharedMesh = MeshOf(part.mesh, data.name + " " + part.name);
            r.sharedMaterial = BodyMaterial;
            var bones = new Transform[data.bones.Length];
            // Same order as data.bones. For a bone at height 1.6, a vertex at 1.7 ends up at 0.1
            // in the bone's frame.
            var binds = new Matrix4x4[data.bones.Length];
            // Bone frames carry no rotation at bind time: the bind pose only moves body space to the bone.
            for (int i = 0; i < bones.Length; i++) binds[i] = Matrix4x4.CreateTranslation(-data.bones[i].position);
            r.bindposes = binds;
            // Entry v belongs to vertex v of the mesh, so the weights must follow the vertex
            // order. Bone indices are copied unchanged, which works because the caller assigns the
            // renderer's bones in data order.
            var w = new BoneWeight[part.weights.Length];
            for (int v = 0; v < w.Length; v++)
            {
                var s = part.weights[v];
                w[v] = new BoneWeight
                {
                    boneIndex0 = s.bone0, boneIndex1 = s.bone1, boneIndex2 = s.bone2, boneIndex3 = s.bone3,
                    weight0 = s.weight0, weight1 = s.weight1, weight2 = s.weight2, weight3 = s.weight3,
                };
            }
            r.boneWeights = w;
            return r;
        }
    }
}
