/*
 * Builds a self-running scene that exercises the hair system, then drives it frame by frame. Build
 * turns an array of GroupSpec into root groups on splines round a head, creates the managers,
 * tools and bubbles, and hands groups and specs to the HairLab component as two arrays matched by
 * index. Setup makes the strands, bakes them to the head bones and connects the styling keys. Each
 * Tick gathers requests from keys and the demo script, handles dragging and flushes the styling;
 * LateTick then poses the head and skins the strands to it. One CharacterHairs object, made by
 * PrepareHairs during Build, is shared by the tools, bubbles, styling and controller.
 */
using System;
using System.Numerics;
using System.Text;
using Vandra.Engine;
using Vandra.Game;
using Vandra.Content;

namespace Vandra.Labs
{
    /// <summary>
    /// The hair lab (--scene hair-lab): a simple head with a few hundred strands in root groups laid along splines
    /// over the scalp, a beard and a mustache, every hair type and several colours. Keys change type and factor,
    /// grow, bounce, wet, shave and cut; the head can be dragged to see the roots follow it. Without input (and in
    /// headless runs) a demo cycles through all of it by itself.
    /// </summary>
    public static class HairLabScene
    {
        /// <summary>
        /// The scene name given on the command line after --scene.
        /// </summary>
        public const string Name = "hair-lab";

        /// <summary>
        /// World position of the head. Arc places its splines round it and ShapeStrand takes its X
        /// as the middle of the head, so moving it moves the hair, but not the mustache, whose line
        /// is given in world coordinates.
        /// </summary>
        public static readonly Vector3 HeadCenter = new Vector3(0f, 1.25f, 0f);
        /// <summary>
        /// Half-width and half-height of the head outline in world units. The face mesh, the arcs,
        /// the press test and the styling flush use the same two values, which keeps the hair on
        /// the scalp and the mouse on the head.
        /// </summary>
        public const float HeadRadiusX = 0.5f, HeadRadiusY = 0.56f;

        /// <summary>
        /// Describes one root group. MakeGroup reads it once to build the roots; ApplyLook reads it
        /// again whenever a strand is reset, so type, factor, bend and colours must stay valid
        /// after the build.
        /// </summary>
        public sealed class GroupSpec
        {
            public string name;
            public HairLocationEnum location;
            /// <summary>
            /// Angles in degrees from +x round the head, given from larger to smaller so that the
            /// spline runs clockwise. Radius scales the outline (1 is the scalp itself) and z is
            /// the depth relative to the head centre, negative toward the camera. A group with
            /// lineFrom set ignores all four.
            /// </summary>
            public float fromDeg, toDeg, radius = 1f, z;
            /// <summary>
            /// Number of roots, counted as the number of strands when BuildWithStrands adds groups
            /// up to a total.
            /// </summary>
            public int roots;
            public float maxLength;
            public Color root, tip;
            public HairTypeEnum type;
            /// <summary>
            /// The type set as the strand's previous type before its current one; the bun, for
            /// instance, is Afro with Curly before it.
            /// </summary>
            public HairTypeEnum prevType;
            public float factor;
            public bool back, inner;
            public float width = 0.04f;
            /// <summary>How far the strand bends from its outward direction toward its fall, per segment.</summary>
            public Vector3 bend = new Vector3(0.2f, 0.55f, 0.85f);
            /// <summary>A straight spline between two points instead of an arc.</summary>
            public Vector3? lineFrom, lineTo;
            /// <summary>
            /// Random seed of the group's roots; a fixed value per group keeps runs comparable.
            /// </summary>
            public int seed;
        }

        /// <summary>
        /// Returns fresh objects on each call, so a caller may change its specs without touching
        /// another's. The roots add up to 378: 60 + 40 + 70 + 36 + 36 + 26 + 30 + 3 + 3 + 50 + 24.
        /// </summary>
        public static GroupSpec[] Groups() => new[]
        {
            new GroupSpec { name = "Back", location = HairLocationEnum.Head, fromDeg = 205, toDeg = -25, radius = 1.02f, z = 0.25f, roots = 60,
                maxLength = 1.7f, root = new Color(0.22f, 0.13f, 0.08f), tip = new Color(0.42f, 0.27f, 0.15f), type = HairTypeEnum.Straight,
                back = true, width = 0.06f, bend = new Vector3(0.45f, 0.85f, 1f), seed = 1 },
            new GroupSpec { name = "Under", location = HairLocationEnum.Head, fromDeg = 175, toDeg = 5, radius = 0.98f, z = -0.1f, roots = 40,
                maxLength = 0.95f, root = new Color(0.2f, 0.12f, 0.07f), tip = new Color(0.35f, 0.22f, 0.12f), type = HairTypeEnum.Straight,
                inner = true, width = 0.05f, bend = new Vector3(0.45f, 0.85f, 1f), seed = 2 },
            new GroupSpec { name = "Crown", location = HairLocationEnum.Head, fromDeg = 160, toDeg = 20, radius = 1f, z = -0.2f, roots = 70,
                maxLength = 1.05f, root = new Color(0.36f, 0.2f, 0.1f), tip = new Color(0.6f, 0.38f, 0.2f), type = HairTypeEnum.Straight,
                bend = new Vector3(0.4f, 0.8f, 1f), seed = 3 },
            new GroupSpec { name = "Left", location = HairLocationEnum.Head, fromDeg = 220, toDeg = 162, radius = 1f, z = -0.18f, roots = 36,
                maxLength = 1.25f, root = new Color(0.78f, 0.6f, 0.28f), tip = new Color(0.98f, 0.86f, 0.52f), type = HairTypeEnum.Wavy,
                factor = 0.85f, width = 0.045f, bend = new Vector3(0.5f, 0.85f, 1f), seed = 4 },
            new GroupSpec { name = "Right", location = HairLocationEnum.Head, fromDeg = 18, toDeg = -40, radius = 1f, z = -0.18f, roots = 36,
                maxLength = 1.15f, root = new Color(0.62f, 0.14f, 0.05f), tip = new Color(0.92f, 0.38f, 0.15f), type = HairTypeEnum.Curly,
                factor = 0.9f, width = 0.045f, bend = new Vector3(0.5f, 0.85f, 1f), seed = 5 },
            new GroupSpec { name = "Bun", location = HairLocationEnum.Head, fromDeg = 125, toDeg = 55, radius = 1.08f, z = -0.22f, roots = 26,
                maxLength = 0.6f, root = new Color(0.07f, 0.05f, 0.05f), tip = new Color(0.16f, 0.12f, 0.11f), type = HairTypeEnum.Afro,
                prevType = HairTypeEnum.Curly, factor = 0.8f, width = 0.05f, bend = new Vector3(0f, 0.05f, 0.1f), seed = 6 },
            new GroupSpec { name = "Fringe", location = HairLocationEnum.Head, fromDeg = 138, toDeg = 42, radius = 0.8f, z = -0.3f, roots = 30,
                maxLength = 0.5f, root = new Color(0.3f, 0.17f, 0.09f), tip = new Color(0.55f, 0.34f, 0.18f), type = HairTypeEnum.Straight,
                bend = new Vector3(0.35f, 0.7f, 0.95f), seed = 7 },
            new GroupSpec { name = "BraidLeft", location = HairLocationEnum.Head, fromDeg = 196, toDeg = 190, radius = 1.02f, z = -0.24f, roots = 3,
                maxLength = 1.5f, root = new Color(0.85f, 0.3f, 0.55f), tip = new Color(1f, 0.6f, 0.8f), type = HairTypeEnum.Braid,
                factor = 0.45f, width = 0.06f, bend = new Vector3(0.8f, 0.95f, 1f), seed = 8 },
            new GroupSpec { name = "BraidRight", location = HairLocationEnum.Head, fromDeg = -10, toDeg = -16, radius = 1.02f, z = -0.24f, roots = 3,
                maxLength = 1.5f, root = new Color(0.3f, 0.4f, 0.85f), tip = new Color(0.55f, 0.7f, 1f), type = HairTypeEnum.Braid,
                factor = 0.9f, width = 0.06f, bend = new Vector3(0.8f, 0.95f, 1f), seed = 9 },
            new GroupSpec { name = "Beard", location = HairLocationEnum.Beard, fromDeg = 335, toDeg = 205, radius = 0.9f, z = -0.22f, roots = 50,
                maxLength = 0.38f, root = new Color(0.3f, 0.18f, 0.1f), tip = new Color(0.45f, 0.3f, 0.18f), type = HairTypeEnum.Curly,
                factor = 0.35f, width = 0.035f, bend = new Vector3(0.25f, 0.5f, 0.7f), seed = 10 },
            new GroupSpec { name = "Mustache", location = HairLocationEnum.Mustache, roots = 24, z = -0.3f,
                lineFrom = new Vector3(0.17f, 1.08f, -0.3f), lineTo = new Vector3(-0.17f, 1.08f, -0.3f),
                maxLength = 0.5f, root = new Color(0.25f, 0.15f, 0.08f), tip = new Color(0.42f, 0.27f, 0.15f), type = HairTypeEnum.Straight,
                width = 0.035f, bend = new Vector3(0.3f, 0.5f, 0.6f), seed = 11 },
        };

        public static void Build(Scene scene) => Build(scene, Groups());

        /// <summary>The lab with its groups grown to <paramref name="strands"/> strands (for benchmarks).</summary>
        public static void BuildWithStrands(Scene scene, int strands)
        {
            // The eleven normal groups are kept whole, so a request for 378 strands or fewer adds
            // nothing and still gives 378.
            var list = new System.Collections.Generic.List<GroupSpec>(Groups());
            int count = 0;
            foreach (var g in list) count += g.roots;
            var extra = Groups();
            int seed = 20;
            // Goes round the group list until the total is reached. For 500 strands, 122 are
            // missing: a copy of Back adds 60 (438), Under adds 40 (478), and Crown is cut from 70
            // to the last 22.
            for (int i = 0; count < strands; i = (i + 1) % extra.Length)
            {
                var e = extra[i];
                // Skips the braids, whose three roots would add next to nothing. The loop still
                // ends, because the other groups have 24 roots or more and each copy adds at least
                // one strand.
                if (e.roots < 20) continue;
                // Arc copies sit slightly inside and behind their model (radius times 0.97, z plus
                // 0.01), so the layers don't coincide; line copies keep the same line and differ
                // by seed. The name is built before seed++ runs, so name and seed match: the first
                // copy is BackExtra20 with seed 20. The seed wraps at 100, the number in the name
                // doesn't.
                var copy = new GroupSpec
                {
                    name = e.name + "Extra" + seed, location = e.location, fromDeg = e.fromDeg, toDeg = e.toDeg, radius = e.radius * 0.97f,
                    z = e.z + 0.01f, roots = Math.Min(e.roots, strands - count), maxLength = e.maxLength, root = e.root, tip = e.tip,
                    type = e.type, prevType = e.prevType, factor = e.factor, back = e.back, inner = e.inner, width = e.width, bend = e.bend,
                    lineFrom = e.lineFrom, lineTo = e.lineTo, seed = seed++ % 100,
                };
                list.Add(copy);
                count += copy.roots;
            }
            Build(scene, list.ToArray());
        }

        /// <summary>
        /// Creates the whole scene in dependency order: managers first, then head and bones, roots,
        /// renderer, controller, and last the tools and bubbles that refer to the controller. The
        /// specs array is kept by the controller, not copied, so it must not be reordered
        /// afterwards.
        /// </summary>
        public static void Build(Scene scene, GroupSpec[] specs)
        {
            var game = new SceneObject("Game").AddComponent<Vandra.Game.Game>();
            game.curveManager = SceneKit.AddCurveManager();
            HairContent.ConfigureCurves(game.curveManager);
            Vandra.Content.Tools.ToolContent.ConfigureCurves(game.curveManager);
            game.mainMenuSceneName = "menu"; // the lab has no build index: its back key goes to the main menu by name

            var htmObj = new SceneObject("HairTypeManager");
            var htm = htmObj.AddComponent<HairTypeManager>();
            htm.hairTypes = HairContent.CreateHairTypes(htmObj.transform);
            htm.hairCutoffTemplate = HairContent.CutoffTemplate();
            game.hairTypeManager = htm;

            game.updateManager = new SceneObject("UpdateManager").AddComponent<MultithreadedUpdateManager>();
            game.colorManager = new ColorManager { colorPaints = HairContent.Paints(), selectedColorPaintIndex = 1 };
            // The salon's player and audio hub, so pops are heard; no radio in the lab.
            Vandra.Content.Audio.SalonAudio.AddTo(game, Vector3.Zero, withRadio: false);

            SceneKit.AddCamera("Camera", new Vector3(0f, 1.0f, -4.3f), new Vector3(0f, 0.95f, 0f), new Color(0.93f, 0.88f, 0.95f), 40f);
            SceneKit.AddSun(new Vector3(35, -20, 0), new Color(1f, 0.97f, 0.92f), 1.05f);

            // The figure: a flattened head so the hair layers read from the front, with a face, ears, neck and shirt.
            var head = new SceneObject("Head");
            head.transform.position = HeadCenter;
            var skin = SceneKit.Lit(new Color(0.98f, 0.78f, 0.64f));
            var face = SceneKit.AddMesh("Face", Primitives.Sphere(0.5f, 48, 24), skin, Vector3.Zero, head.transform);
            // The sphere has radius 0.5, so doubling the radii gives half-axes of 0.5 and 0.56.
            // The depth of 0.42 puts the front of the face 0.21 before the centre, which is why
            // eyes, nose and mouth sit near z = -0.2.
            face.transform.localScale = new Vector3(HeadRadiusX * 2f, HeadRadiusY * 2f, 0.42f);
            var dark = SceneKit.Lit(new Color(0.12f, 0.08f, 0.1f));
            foreach (float sx in new[] { -1f, 1f })
            {
                var eye = SceneKit.AddMesh("Eye", Primitives.Sphere(0.5f, 20, 10), SceneKit.Lit(Color.white), new Vector3(sx * 0.17f, 0.06f, -0.19f), head.transform);
                eye.transform.localScale = new Vector3(0.13f, 0.15f, 0.06f);
                var pupil = SceneKit.AddMesh("Pupil", Primitives.Sphere(0.5f, 16, 8), dark, new Vector3(sx * 0.17f, 0.05f, -0.225f), head.transform);
                pupil.transform.localScale = new Vector3(0.07f, 0.08f, 0.03f);
                var cheek = SceneKit.AddMesh("Cheek", Primitives.Sphere(0.5f, 16, 8), SceneKit.Lit(new Color(1f, 0.6f, 0.6f)), new Vector3(sx * 0.28f, -0.12f, -0.16f), head.transform);
                cheek.transform.localScale = new Vector3(0.12f, 0.07f, 0.03f);
                var ear = SceneKit.AddMesh("Ear", Primitives.Sphere(0.5f, 16, 8), skin, new Vector3(sx * 0.5f, -0.02f, 0.02f), head.transform);
                ear.transform.localScale = new Vector3(0.12f, 0.2f, 0.08f);
            }
            var nose = SceneKit.AddMesh("Nose", Primitives.Sphere(0.5f, 16, 8), SceneKit.Lit(new Color(0.95f, 0.68f, 0.56f)), new Vector3(0f, -0.06f, -0.22f), head.transform);
            nose.transform.localScale = new Vector3(0.09f, 0.1f, 0.05f);
            // An object of its own, since LateTick rotates it: the mouth hangs under it and it is
            // also one of the bones, so strands bound to it follow the chatter.
            var jaw = SceneObject.Create("Jaw", head.transform);
            jaw.transform.localPosition = new Vector3(0f, -0.3f, 0f);
            var mouth = SceneKit.AddMesh("Mouth", Primitives.Sphere(0.5f, 16, 8), SceneKit.Lit(new Color(0.7f, 0.15f, 0.2f)), new Vector3(0f, 0.05f, -0.2f), jaw.transform);
            mouth.transform.localScale = new Vector3(0.16f, 0.05f, 0.03f);
            var neck = SceneKit.AddMesh("Neck", Primitives.Box(new Vector3(0.26f, 0.4f, 0.2f)), skin, new Vector3(0f, -0.62f, 0.05f), head.transform);
            _ = neck;
            var shirt = SceneKit.AddMesh("Shirt", Primitives.Box(new Vector3(1.3f, 0.7f, 0.4f)), SceneKit.Lit(new Color(0.3f, 0.6f, 0.85f)), new Vector3(0f, 0.1f, 0.1f));
            _ = shirt;

            // Head bones the strand roots are skinned to.
            var boneNames = new[] { "SkullTop", "SkullLeft", "SkullRight", "Jaw" };
            var bonePos = new[] { new Vector3(0f, 0.45f, 0f), new Vector3(-0.45f, 0f, 0f), new Vector3(0.45f, 0f, 0f), Vector3.Zero };
            var bones = new Transform[4];
            // Only the three skull bones are made here. The fourth is the jaw object that already
            // exists, so that skinning sees the very transform being animated.
            for (int i = 0; i < 3; i++)
            {
                var b = SceneObject.Create(boneNames[i], head.transform);
                b.transform.localPosition = bonePos[i];
                bones[i] = b.transform;
            }
            bones[3] = jaw.transform;

            // The roots live on a rig beside the head, not under it: skinning moves them.
            var rig = new SceneObject("HairRig");
            // groups[g] must come from specs[g]: SpecOf finds a strand's group by index and
            // returns the spec at the same index. Sorting or filtering one array alone would give
            // strands another group's look.
            var groups = new HairRoots[specs.Length];
            for (int g = 0; g < specs.Length; g++) groups[g] = MakeGroup(rig.transform, specs[g]);

            var rendererObj = new SceneObject("HairRenderer");
            rendererObj.AddComponent<SkinnedMeshRenderer>();
            var hr = rendererObj.AddComponent<HairRenderer>();
            hr.material = HairContent.HairMaterial();
            hr.hairTexture = HairContent.AtlasTexture();
            hr.hairShadowColor = new Color(0.45f, 0.32f, 0.3f, 0.75f);

            var lab = new SceneObject("HairLab").AddComponent<HairLab>();
            lab.head = head.transform;
            lab.jaw = jaw.transform;
            lab.headBones = bones;
            lab.hairRenderer = hr;
            lab.groups = groups;
            lab.specs = specs;
            lab.game = game;
            // The salon's tools, acting on the lab's loose strands (there is no character): the tool keys and the
            // demo use them through the touch dispatcher, as a finger in the salon does.
            game.toolManager = new ToolManager { tools = Vandra.Content.Tools.ToolContent.CreateTools(new SceneObject("Tools").transform) };
            // Foam and shampoo on the strands: the salon's one-mesh bubbles, put on by the lab's keys.
            game.hairAttachedParticlesManager = new HairAttachedParticlesManager { particleMaterial = Vandra.Content.Effects.Bubbles.ParticleMaterial() };
            var bubbleKinds = new SceneObject("BubbleKinds").transform;
            lab.bubbles.foam = Vandra.Content.Effects.Bubbles.FoamDescriptor(bubbleKinds);
            lab.bubbles.shampoo = Vandra.Content.Effects.Bubbles.ShampooDescriptor(bubbleKinds);
            // Has to follow the assignments above, because PrepareHairs copies the renderer,
            // groups and head into the new object and later calls leave that object as it is.
            lab.PrepareHairs();
            game.toolManager.looseHairs = lab.hairs;
        }

        /// <summary>
        /// Turns one spec into a HairRoots component under the rig. All settings, the modifier and
        /// the spline are filled in before GenerateHairRoots, which places the roots from them.
        /// </summary>
        private static HairRoots MakeGroup(Transform rig, GroupSpec s)
        {
            var o = SceneObject.Create("Roots_" + s.name, rig);
            var g = o.AddComponent<HairRoots>();
            g.rootAmount = s.roots;
            g.hairLocation = s.location;
            g.maxLength = s.maxLength;
            g.rootColor = s.root;
            g.rootToTipGradient = Gradient.TwoColor(s.root, s.tip);
            g.isBackHair = s.back;
            g.isInnerHair = s.inner;
            g.randomSeed = s.seed;
            g.rootModifier = new RootModifier
            {
                rotationModifierType = RootModifierType.SplineVelocity,
                // The spline runs clockwise as seen from the camera; this turns the root so that its +y points out
                // of the scalp, its +x along the spline, and its strand plane faces the camera.
                rootUp = new Vector3(0f, 0f, 1f),
                eulerRotationOffset = Quat.ToEuler(Quat.LookRotation(Vec.Up, Vec.Right)),
                baseWidth = s.width,
                randomWidthMultiplierRange = new Vector2(0.85f, 1.15f),
                splineWidthMultiplier = Curve.Smooth(0f, 0.8f, 0.5f, 1f, 1f, 0.8f),
                applyScatter = true,
                scatterModifierType = RootScatterType.EvenOdd,
                scatterAmount = new Vector2(-0.015f, 0.012f),
            };
            // A spec with lineFrom becomes a straight spline and must have lineTo as well, or
            // reading its value throws. Line points are world coordinates, while Arc adds the head
            // centre itself.
            g.spline = s.lineFrom.HasValue ? Line(s.lineFrom.Value, s.lineTo.Value) : Arc(s.fromDeg, s.toDeg, s.radius, s.z);
            g.GenerateHairRoots();
            return g;
        }

        /// <summary>A cubic Bézier close to the elliptic arc of the head outline between two angles (degrees from +x).</summary>
        public static BezierSpline Arc(float fromDeg, float toDeg, float radiusScale, float z)
        {
            float a0 = fromDeg * Mathx.Deg2Rad, a1 = toDeg * Mathx.Deg2Rad;
            float sweep = a1 - a0;
            // The usual handle length for a circular arc, valid for the ellipse too because an
            // ellipse is a stretched circle. A quarter turn gives 4/3 * tan(22.5°), about 0.552. A
            // clockwise sweep is negative and makes k negative, which turns the handles in the
            // direction of travel. The sweep must stay well below a full turn, where the tangent
            // grows without bound.
            float k = 4f / 3f * MathF.Tan(sweep / 4f);
            // The point on the scaled outline at an angle; both ends share the same z, so the
            // whole curve lies flat at one depth.
            Vector3 P(float a) => HeadCenter + new Vector3(MathF.Cos(a) * HeadRadiusX * radiusScale, MathF.Sin(a) * HeadRadiusY * radiusScale, z);
            // The derivative of P by the angle. It points toward growing angles and has the
            // ellipse's own length there, so multiplying by k is enough to get a handle.
            Vector3 T(float a) => new Vector3(-MathF.Sin(a) * HeadRadiusX * radiusScale, MathF.Cos(a) * HeadRadiusY * radiusScale, 0f);
            Vector3 p0 = P(a0), p3 = P(a1);
            return new BezierSpline(new[] { p0, p0 + T(a0) * k, p3 - T(a1) * k, p3 });
        }

        /// <summary>
        /// Inner control points at one and two thirds make the curve parameter advance evenly from
        /// a to b, so equal steps in it are equal distances.
        /// </summary>
        public static BezierSpline Line(Vector3 a, Vector3 b)
            => new BezierSpline(new[] { a, Vector3.Lerp(a, b, 1f / 3f), Vector3.Lerp(a, b, 2f / 3f), b });
    }

    /// <summary>The lab's controller: keys, head dragging, the demo script, and the lab's look for the strands.</summary>
    public sealed class HairLab : MasterBehaviour
    {
        public Transform head, jaw;
        public Transform[] headBones;
        public HairRenderer hairRenderer;
        public HairRoots[] groups;
        public HairLabScene.GroupSpec[] specs;
        public Vandra.Game.Game game;
        /// <summary>
        /// While true, the script issues styling requests and LateTick moves the head. Grabbing the
        /// head turns it off; the A key toggles it.
        /// </summary>
        public bool autoDemo = true;

        /// <summary>
        /// The owner of the strands. Tools, styling and bubbles hold this same instance, so it must
        /// not be replaced once handed out.
        /// </summary>
        public CharacterHairs hairs;
        /// <summary>
        /// Where the head stood at Setup: the middle of the demo's sway and the depth to which a
        /// drag is held.
        /// </summary>
        private Vector3 _headHome;
        private bool _dragging;
        private Vector3 _dragOffset;
        /// <summary>
        /// Head roll in degrees. The demo or DragHead sets it, and LateTick alone applies it to the
        /// head.
        /// </summary>
        private float _tilt;
        /// <summary>
        /// Head position at the end of the last LateTick, from which DragHead works out the speed
        /// of a drag.
        /// </summary>
        private Vector3 _lastHeadPos;
        /// <summary>
        /// Ticks so far, counting from 1. It runs on while the demo is off, and both the demo's
        /// timing and the frame rate figure depend on it.
        /// </summary>
        private int _labFrame;

        /// <summary>The styling keys and their worker-side actions (shared with the character lab's look author).</summary>
        public readonly HairStyling styling = new HairStyling();
        /// <summary>The foam and shampoo keys.</summary>
        public readonly HairLabBubbles bubbles = new HairLabBubbles();
        /// <summary>Cut strokes started so far (main thread; for the statistics line).</summary>
        public static int CutsRequested => HairStyling.CutsRequested;

        private static readonly string[] KeyHelp =
        {
            HairStyling.KeyHelp[0], HairStyling.KeyHelp[1], HairStyling.KeyHelp[2], HairStyling.KeyHelp[3],
            "Drag the head with the mouse   Esc main menu",
            "A demo on/off   T worker thread on/off",
            HairLabBubbles.KeyHelp,
        };
        private const string DemoOn = "Demo: on", DemoOff = "Demo: off";
        private const string ThreadOn = "Worker thread: on", ThreadOff = "Worker thread: off (main thread)";
        /// <summary>
        /// Indexed by the phase number of RunDemo, in the order of its switch. The length also sets
        /// the length of the cycle: ten phases of 150 frames make 1500. A name added without a case
        /// only triggers RequestUpdate.
        /// </summary>
        private static readonly string[] PhaseNames =
        {
            "Mixed look", "Straight", "Wavy", "Curly", "Afro (pop)", "Braids", "Wet", "Shaved", "Cutting", "Growing back",
        };
        public const int PhaseFrames = 150;
        private int _phase;
        /// <summary>
        /// Static, so the source is registered once even if the lab is entered again.
        /// </summary>
        private static bool _statsHooked;

        /// <summary>Makes the strands' owner before the scene starts, so that the tools can be given it.</summary>
        public void PrepareHairs()
        {
            // Created only if missing. Build calls this first and Setup again, and the second call
            // must keep the instance the tools already hold.
            hairs ??= new CharacterHairs
            {
                hairRenderer = hairRenderer,
                hairRoots = groups,
                hairCenter = head,
                loadSavedLook = ApplyLabLook,
            };
        }

        /// <summary>
        /// Links everything before the first frame. The order matters: roots are updated before
        /// strands are made from them, and strands must exist before Bake can bind them to the
        /// bones.
        /// </summary>
        public override void Setup()
        {
            _headHome = head.position;
            _lastHeadPos = _headHome;
            for (int g = 0; g < groups.Length; g++) groups[g].UpdateHairRoots();
            PrepareHairs();
            hairs.SetupHair(this);
            hairs.hairSkinning.Bake(hairs.hairs, headBones);
            game.updateManager.currentCharacterHairs = hairs;
            styling.hairs = hairs;
            // Resetting a strand goes through the same code as the first look, so a reset gives
            // exactly the starting style, apart from wetness, which follows the styling state.
            styling.resetStrand = (_, h) => ApplyLook(h);
            var tm = game.toolManager;
            if (tm != null)
            {
                // The tools act on the lab's strands (the tool manager hands them over at its set-up, which may come first).
                tm.looseHairs = hairs;
                // Covers tools that got their strands before this point or not at all; empty
                // places in the tool list are skipped.
                foreach (var t in tm.tools) if (t != null) t.looseHairs = hairs;
            }
            styling.Attach(tm, "hair lab");
            bubbles.hairs = hairs;
            bubbles.tools = styling.tools;
            _missingTools = MissingToolsNote(styling.tools);
            if (!_statsHooked) { _statsHooked = true; Statistics.Register(new StatsSource()); }
            // For measuring the frame rate: no frame cap.
            if (Environment.GetEnvironmentVariable("HAIR_LAB_UNCAPPED") == "1") Application.targetFrameRate = -1;
        }

        /// <summary>
        /// Holds no lab of its own: AppendStats looks up the current one at each call, so one
        /// registration serves labs opened later too.
        /// </summary>
        private sealed class StatsSource : IStatisticsSource
        {
            public void AppendStatistics(StringBuilder sb) => AppendStats(sb);
        }

        private static void AppendStats(StringBuilder sb)
        {
            // Works without a lab or strands: the count is then 0.
            sb.Append(" hair_strands=").Append(Current?.hairs?.hairCount ?? 0);
            sb.Append(" cuts=").Append(CutsRequested);
            sb.Append(" cut_pieces=").Append(HairCutoff.Started);
            sb.Append(" pieces_falling=").Append(HairCutoff.Falling);
            sb.Append(" cut_records_in_use=").Append(HairTypeManager.Instance?.RecordsInUse ?? 0);
            sb.Append(" pops=").Append(Hair.PopsSounded);
            var lab = Current;
            // The rate is left out until frame 120, so that start-up doesn't weigh on it, and on
            // that frame itself, where start and end are equal and the division would fail.
            // Example: frame 420, five seconds after frame 120, gives 300 / 5 = 60.0.
            if (lab != null && lab._fpsStart >= 0f && lab._fpsEnd > lab._fpsStart)
                sb.Append(" lab_fps=").Append(((lab._labFrame - FpsFromFrame) / (lab._fpsEnd - lab._fpsStart)).ToString("F1", System.Globalization.CultureInfo.InvariantCulture));
        }

        private static HairLab Current;
        private const int FpsFromFrame = 120;
        /// <summary>
        /// A negative start means that measuring hasn't begun.
        /// </summary>
        private float _fpsStart = -1f, _fpsEnd;

        protected override void OnEnabled() => Current = this;

        // ---- the lab's look (what a saved look does for a real character) ----

        private bool ApplyLabLook(CharacterHairs ch)
        {
            // Reached through loadSavedLook, which PrepareHairs sets. Having no strands is no
            // failure: the loop does nothing and the result is still true.
            var hs = ch.hairs;
            for (int i = 0; i < hs.Length; i++) ApplyLook(hs[i]);
            return true;
        }

        /// <summary>
        /// Strands are children of their group's object, so comparing the parent finds the group. A
        /// strand with another parent gets the first spec instead of an error.
        /// </summary>
        private HairLabScene.GroupSpec SpecOf(Hair h)
        {
            var parent = h.transform.parent;
            for (int g = 0; g < groups.Length; g++) if (groups[g].transform == parent) return specs[g];
            return specs[0];
        }

        /// <summary>
        /// Puts one strand fully back to its group's look. Cut, shave and growth state are cleared
        /// and length and width restored first, then shape, colours and type are set, and only then
        /// are the visuals and positions refreshed, since those are worked out from the values
        /// before them.
        /// </summary>
        private void ApplyLook(Hair h)
        {
            var s = SpecOf(h);
            var line = h.customLineRenderer;
            line.isInvisible = false;
            h.isShaved = false;
            h.shaveFactor = 0f;
            h.length = h.maxLength;
            // Wetness comes from the styling state, not from the spec, so a strand reset while the
            // hair is wet stays wet.
            h.wetFactor = styling.Wet ? HairStyling.WetFactor : 0f;
            h.growFrame = 0;
            h.goDownTotalFrames = 0;
            line.width = h.baseWidth;
            ShapeStrand(h, s);
            PaintFromGradient(h, s);
            h.prevHairType = s.prevType;
            h.hairType = s.type;
            h.hairTypeFactor = s.factor;
            // Spreads neighbouring strands over eight texture offsets from 0 to 7/32; strand 11,
            // for example, gets 3/32.
            line.hairTypeVarietyUVOffset = (h.hairId % 8) / 32f;
            h.UpdateShadowDueToLengthChange();
            h.UpdateColors();
            h.UpdateVisualsBasedOnHairTypeFactor(false);
            h.forceRasterisation = true;
            h.UpdatePositions();
        }

        /// <summary>
        /// One ready colour row per spec, filled at the first paint. Changing a spec's root or tip
        /// colour later has no effect on strands unless this is cleared.
        /// </summary>
        private Color32[][] _groupColors;

        /// <summary>The group's root-to-tip gradient over the strand's vertex colours (as a look without stored colours does).</summary>
        private void PaintFromGradient(Hair h, HairLabScene.GroupSpec s)
        {
            int n = SharedGameState.numberOfPointsPerHair;
            if (_groupColors == null)
            {
                _groupColors = new Color32[specs.Length][];
                for (int g = 0; g < specs.Length; g++)
                {
                    var grad = Gradient.TwoColor(specs[g].root, specs[g].tip);
                    var c = _groupColors[g] = new Color32[2 * n];
                    // Two colours per strand point. Dividing by 2n keeps the position below 1:
                    // with 10 points the last of 20 entries lies at 0.95, just short of the pure
                    // tip colour.
                    for (int i = 0; i < 2 * n; i++) c[i] = grad.Evaluate(i / (2f * n));
                }
            }
            int index = Array.IndexOf(specs, s);
            var line = h.customLineRenderer;
            // Strands share the renderer's colour array and each owns the 2n entries from its
            // indexOffset. Copying more would paint over the next strand, and the renderer has to
            // be told of the change afterwards.
            Array.Copy(_groupColors[index < 0 ? 0 : index], 0, line.hairRenderer.colors, line.indexOffset, 2 * n);
            line.hairRenderer.SetDirtyColors();
        }

        /// <summary>Bends the strand from its outward direction toward its fall (down, and away from the face).</summary>
        private void ShapeStrand(Hair h, HairLabScene.GroupSpec s)
            => HairShapes.LayFalling(h, HairLabScene.HeadCenter.X, s.location == HairLocationEnum.Beard || s.location == HairLocationEnum.Mustache, s.bend);

        // ---- per frame ----

        public override void Tick()
        {
            // Counted before anything else, so the first Tick is frame 1 and RunDemo, which
            // subtracts 1, starts at the very beginning of its script.
            _labFrame++;
            if (_labFrame == FpsFromFrame) _fpsStart = Time.realtimeSinceStartup;
            _fpsEnd = Time.realtimeSinceStartup;
            hairs?.Update();
            ReadKeys();
            if (autoDemo) RunDemo();
            DragHead();
            // Comes last, so that requests made by keys or the demo in this frame are already in
            // when it runs, and the head position it gets includes this frame's drag.
            styling.Flush(Camera.main, head.position, new Vector2(HairLabScene.HeadRadiusX, HairLabScene.HeadRadiusY));
        }

        /// <summary>
        /// Everything that depends on the final head pose happens here in a fixed order: move head
        /// and jaw, skin the roots, cache the strand transforms, then place the bubbles. Skinning
        /// before the head moves would leave the hair a frame behind.
        /// </summary>
        public override void LateTick()
        {
            if (hairs == null) return;
            // The head's animation: a slow nod, and the jaw chatting in the demo.
            if (autoDemo && !_dragging)
            {
                // A sway of 0.25 to each side about every 7 seconds, with a roll of up to 7
                // degrees running slightly ahead of it. The jaw opens by at most 6 degrees; the
                // Max keeps it shut for the negative half of each wave.
                float t = Time.time;
                head.position = _headHome + new Vector3(MathF.Sin(t * 0.9f) * 0.25f, MathF.Sin(t * 1.7f) * 0.04f, 0f);
                _tilt = MathF.Sin(t * 0.9f + 0.6f) * 7f;
                jaw.localRotation = Quat.Euler(MathF.Max(0f, MathF.Sin(t * 9f)) * 6f, 0f, 0f);
            }
            head.rotation = Quat.Euler(0f, 0f, _tilt);
            hairs.hairSkinning.ApplySkinningOnHairs(hairs.hairs);
            hairs.CacheHairTransforms();
            // After the head's animation and the roots' skinning, as the character does.
            game.hairAttachedParticlesManager?.UpdatePositions();
            _lastHeadPos = head.position;
        }

        private void ReadKeys()
        {
            if (Input.GetKeyDown(KeyCode.A)) autoDemo = !autoDemo;
            if (Input.GetKeyDown(KeyCode.T)) game.updateManager.multithreading = !game.updateManager.multithreading;
            styling.ReadKeys(head.position.Y);
            // The bubble keys work on a plane 0.25 before the head centre, just in front of the
            // face, whose front lies at 0.21.
            bubbles.ReadKeys(Camera.main, head.position.Z - 0.25f);
        }

        /// <summary>
        /// Derives the script position from the frame counter alone and fires each step on one
        /// exact frame. Frame 601 gives f = 600, phase 4, local 0, and requests Afro. Switched on
        /// in the middle of a phase, the demo shows that phase's name but waits for the next step
        /// before it changes the hair.
        /// </summary>
        private void RunDemo()
        {
            int f = (_labFrame - 1) % (PhaseFrames * PhaseNames.Length);
            int phase = f / PhaseFrames, local = f % PhaseFrames;
            _phase = phase;
            if (local == 0)
            {
                switch (phase)
                {
                    case 0: styling.RequestReset(); styling.RequestWet(false); break;
                    case 1: styling.RequestType(HairTypeEnum.Straight); break;
                    case 2: styling.RequestType(HairTypeEnum.Wavy); break;
                    case 3: styling.RequestType(HairTypeEnum.Curly); break;
                    case 4: styling.RequestType(HairTypeEnum.Afro); break;
                    case 5: styling.RequestType(HairTypeEnum.Braid); break;
                    // The reset undoes the types of the phases before, so that wetness is shown on
                    // the mixed look.
                    case 6: styling.RequestReset(); styling.RequestWet(true); break;
                    case 7: styling.RequestWet(false); styling.RequestShave(); break;
                    case 8: styling.Cut(0.1f); break;
                    case 9: styling.Grow(); break;
                    default: styling.RequestUpdate(); break;
                }
            }
            // The scissors go round twice (a second, higher line), the potion is followed by the comb.
            if (phase == 8 && local == 75) styling.Cut(0.7f);
            if (phase == 9 && local == 105) styling.tools.Use(ToolType.Comb, ToolStroke.DownMiddle);
        }

        private SimplyTouch.OnTouchDelegate _headListener;
        private SimplyTouch _listeningTo;

        public override void LateSetup()
        {
            // The head drag keeps its finger from the tools (it listens ahead of them, at the stations' priority).
            _headListener ??= OnTouch;
            // Remembers the dispatcher used here, so that Unsetup removes the listener from that
            // one even if Instance has changed by then.
            _listeningTo = SimplyTouch.Instance;
            _listeningTo?.AddTouchDelegate(_headListener, STTouchPriority.station);
        }

        public override void Unsetup()
        {
            if (_listeningTo != null && _headListener != null) _listeningTo.RemoveTouchDelegate(_headListener);
            _listeningTo = null;
        }

        /// <summary>
        /// Only claims the finger; the drag itself is read from the mouse in DragHead.
        /// </summary>
        private void OnTouch(System.Collections.Generic.List<STTouch> touches)
        {
            for (int i = 0; i < touches.Count; i++)
            {
                var t = touches[i];
                // Claims new presses on the head that nobody has taken. The tool player's own
                // finger is let through, as its strokes pass over the head and would otherwise be
                // lost to the tools. Without a proxy the comparison is with null and excludes no
                // touch.
                if (t.State == STTouchState.Press && !t.Used && !ReferenceEquals(t, styling.tools.player.proxy?.finger) && OnHead(t.Position)) t.Used = true;
            }
        }

        /// <summary>Whether a screen point is on the head (where a press starts a drag).</summary>
        private bool OnHead(Vector2 screen)
        {
            var cam = Camera.main;
            if (cam == null) return false;
            Vector3 sp = cam.WorldToScreenPoint(head.position);
            // Projects a point 0.7 to the side (1.4 times the half-width) to get the radius in
            // pixels, so the grab area follows camera distance and window size. It is a circle,
            // somewhat larger than the head, to include the hair near the scalp.
            Vector3 edge = cam.WorldToScreenPoint(head.position + new Vector3(HairLabScene.HeadRadiusX * 1.4f, 0f, 0f));
            float r = MathF.Abs(edge.X - sp.X);
            return Vector2.Distance(screen, new Vector2(sp.X, sp.Y)) < r;
        }

        /// <summary>
        /// Starts, follows and ends a drag. It runs after RunDemo, so on the frame of the grab the
        /// demo may still issue its step.
        /// </summary>
        private void DragHead()
        {
            var cam = Camera.main;
            if (cam == null) return;
            Vector3 mouse = Input.mousePosition;
            // Distance to the head along the view direction. Used for the mouse point, it puts
            // that point on the head's own plane, where mouse and head move by the same amount.
            float depth = Vector3.Dot(head.position - cam.transform.position, cam.transform.forward);
            if (Input.GetMouseButtonDown(0))
            {
                if (OnHead(new Vector2(mouse.X, mouse.Y)))
                {
                    _dragging = true;
                    autoDemo = false;
                    // The gap between the grabbed point and the head centre, added again on each
                    // move so the head doesn't jump to the cursor.
                    _dragOffset = head.position - cam.ScreenToWorldPoint(new Vector3(mouse.X, mouse.Y, depth));
                }
            }
            // Checked before moving, so the frame of the release leaves the head where it was.
            if (_dragging && !Input.GetMouseButton(0)) _dragging = false;
            if (_dragging)
            {
                Vector3 target = cam.ScreenToWorldPoint(new Vector3(mouse.X, mouse.Y, depth)) + _dragOffset;
                target.Z = _headHome.Z;
                // Keeps the division below defined when no time has passed.
                float dt = MathF.Max(Time.deltaTime, 1e-4f);
                float vx = (target.X - _lastHeadPos.X) / dt;
                // Leans the head against its movement. Moving 0.05 in 1/60 s is 3 units per
                // second, so the goal is -12 degrees; the limit of 20 is reached at 5 units per
                // second. The factor dt * 8 covers about 13% of the way per frame at that rate,
                // which smooths out jerky mouse steps.
                _tilt = Mathx.Lerp(_tilt, Mathx.Clamp(-vx * 4f, -20f, 20f), dt * 8f);
                head.position = target;
            }
            else if (!autoDemo) _tilt = Mathx.Lerp(_tilt, 0f, Time.deltaTime * 4f);
        }

        private string _missingTools;

        /// <summary>A line naming the tool keys that have no tool yet (null when every one has).</summary>
        public static string MissingToolsNote(LabToolDriver tools)
        {
            // Stays null until a tool is found missing, which both decides about the comma and
            // tells OnGui to draw no line.
            string list = null;
            foreach (var t in HairStyling.KeyTools)
                if (!tools.Has(t)) list = list == null ? t.ToString() : list + ", " + t;
            return list == null ? null : "No tool yet for: " + list + " (those keys do nothing)";
        }

        // ---- labels ----

        protected override void OnGui()
        {
            float y = 12f;
            // The panel grows with KeyHelp: 24 units per line plus three more lines, 248 for seven
            // entries. The text advances by only 22 a line, so it stays inside.
            Gui.DrawRect(new Rect(8, 8, 430, 24f * (KeyHelp.Length + 3) + 8), new Color(0f, 0f, 0f, 0.45f));
            Gui.Label(new Rect(16, y, 420, 24), "Hair lab", 22f, Color.white); y += 28f;
            for (int i = 0; i < KeyHelp.Length; i++) { Gui.Label(new Rect(16, y, 420, 24), KeyHelp[i], 18f, new Color(1f, 1f, 1f, 0.92f)); y += 22f; }
            Gui.Label(new Rect(16, y, 420, 24), autoDemo ? DemoOn : DemoOff, 18f, new Color(1f, 0.9f, 0.5f)); y += 22f;
            Gui.Label(new Rect(16, y, 420, 24), game.updateManager.multithreading ? ThreadOn : ThreadOff, 18f, new Color(0.7f, 0.95f, 1f));
            if (_missingTools != null) Gui.Label(new Rect(16, y + 26f, 600, 24), _missingTools, 16f, new Color(0.6f, 0.15f, 0.2f));
            if (autoDemo)
                Gui.Label(new Rect(0, Screen.height - 44, Screen.width, 36), PhaseNames[_phase], 28f, new Color(0.25f, 0.1f, 0.3f), TextAlign.UpperCenter);
        }
    }
}
