using System;
using System.Collections.Generic;
using System.Numerics;
using System.Threading;
using Vandra.Content.Characters;
using Vandra.Engine;
using Vandra.Game;

namespace Vandra.Content.Clothes
{
    /// <summary>
    /// The clothes as scene content: the cloth templates (four kinds in several colours and patterns), registered by
    /// name in the accessory registry for looks and the accessory box; the garments fitted to every body; the
    /// hanging garment template and the salon's cloth manager; the cloth curves.
    /// </summary>
    public static class ClothContent
    {
        /// <summary>One cloth template: its name, kind, pattern and the pattern's two colours.</summary>
        public sealed class ClothDesign
        {
            public string name;
            public ClothType type;
            public ClothPattern pattern;
            public Color a, b;
        }

        private static Color C(int r, int g, int b) => new Color(r / 255f, g / 255f, b / 255f);

        /// <summary>Every cloth, four of each kind.</summary>
        public static readonly ClothDesign[] Designs =
        {
            D("SweaterCherry", ClothType.Sweater, ClothPattern.Knit, C(214, 56, 70), C(214, 56, 70)),
            D("SweaterSailor", ClothType.Sweater, ClothPattern.Stripes, C(250, 246, 236), C(40, 70, 150)),
            D("SweaterMintDots", ClothType.Sweater, ClothPattern.Dots, C(150, 222, 196), C(255, 255, 255)),
            D("SweaterLemonChecks", ClothType.Sweater, ClothPattern.Checks, C(255, 246, 200), C(244, 190, 40)),
            D("JacketDenim", ClothType.Jacket, ClothPattern.Denim, C(62, 96, 160), C(40, 66, 120)),
            D("JacketTartan", ClothType.Jacket, ClothPattern.Checks, C(200, 40, 50), C(40, 40, 60)),
            D("JacketPlum", ClothType.Jacket, ClothPattern.Knit, C(120, 60, 140), C(120, 60, 140)),
            D("JacketStarry", ClothType.Jacket, ClothPattern.Stars, C(34, 40, 90), C(255, 214, 80)),
            D("DressPinkDots", ClothType.Dress, ClothPattern.Dots, C(255, 120, 170), C(255, 255, 255)),
            D("DressSky", ClothType.Dress, ClothPattern.Stripes, C(160, 210, 255), C(255, 255, 255)),
            D("DressLilacStars", ClothType.Dress, ClothPattern.Stars, C(186, 150, 230), C(255, 246, 160)),
            D("DressPicnic", ClothType.Dress, ClothPattern.Checks, C(255, 255, 255), C(220, 50, 60)),
            D("TshirtStripes", ClothType.Tshirt, ClothPattern.Stripes, C(255, 255, 255), C(240, 90, 60)),
            D("TshirtSunny", ClothType.Tshirt, ClothPattern.Knit, C(255, 206, 50), C(255, 206, 50)),
            D("TshirtStars", ClothType.Tshirt, ClothPattern.Stars, C(40, 170, 170), C(255, 255, 255)),
            D("TshirtGrapeDots", ClothType.Tshirt, ClothPattern.Dots, C(130, 80, 200), C(255, 200, 230)),
        };

        private static ClothDesign D(string n, ClothType t, ClothPattern p, Color a, Color b) => new ClothDesign { name = n, type = t, pattern = p, a = a, b = b };

        private static readonly Dictionary<string, ClothAccessory> _templates = new Dictionary<string, ClothAccessory>(StringComparer.Ordinal);
        private static readonly Dictionary<string, Material> _materials = new Dictionary<string, Material>(StringComparer.Ordinal);
        private static readonly Dictionary<string, Lazy<GarmentData[]>> _garments = new Dictionary<string, Lazy<GarmentData[]>>(StringComparer.Ordinal);
        private static int _registered;
        private static Material _wobbly;

        static ClothContent()
        {
            foreach (var n in BodyDesigns.Names)
            {
                string name = n;
                _garments[name] = new Lazy<GarmentData[]>(() => GarmentBuilder.BuildAll(BodyDesigns.Get(name)), LazyThreadSafetyMode.ExecutionAndPublication);
            }
        }

        /// <summary>The names of every cloth template, in their order (what the clothes station's box offers).</summary>
        public static string[] TemplateNames
        {
            get
            {
                var r = new string[Designs.Length];
                for (int i = 0; i < r.Length; i++) r[i] = Designs[i].name;
                return r;
            }
        }

        /// <summary>Registers every cloth under its name in the accessory registry (made on first lookup). Safe to call again.</summary>
        public static void Register()
        {
            if (Interlocked.Exchange(ref _registered, 1) == 1) return;
            foreach (var d in Designs)
            {
                string n = d.name;
                AccessoryRegistry.Register(n, () => Template(n));
            }
            // Made now, not when a look or the box first asks for one while the game runs.
            foreach (var d in Designs) Template(d.name);
        }

        /// <summary>Every cloth template (registered too), for the accessory box at the clothes station.</summary>
        public static ClothAccessory[] CreateClothTemplates()
        {
            Register();
            var r = new ClothAccessory[Designs.Length];
            for (int i = 0; i < r.Length; i++) r[i] = Template(Designs[i].name);
            return r;
        }

        /// <summary>The cloth template of that name (made once and shared), or null with a warning.</summary>
        public static ClothAccessory Template(string name)
        {
            lock (_templates) if (_templates.TryGetValue(name ?? "", out var t)) return t;
            ClothDesign design = null;
            foreach (var d in Designs) if (d.name == name) design = d;
            if (design == null) { Log.Warning($"There is no cloth named '{name}'."); return null; }
            var made = Build(design);
            lock (_templates)
            {
                if (_templates.TryGetValue(name, out var t)) return t;
                _templates[name] = made;
                return made;
            }
        }

        /// <summary>The draw order of worn clothes: right after the opaque bodies.</summary>
        public const int ClothRenderQueue = 2001;

        /// <summary>The worn material of a cloth: lit, its pattern as the main texture.</summary>
        public static Material MaterialFor(ClothDesign d)
        {
            lock (_materials)
            {
                if (_materials.TryGetValue(d.name, out var m)) return m;
                // Drawn right after the bodies they lie on (the character select's cards read this queue too).
                m = new Material("Lit") { name = "Cloth " + d.name, color = Color.white, renderQueue = ClothRenderQueue };
                m.mainTexture = ClothPatterns.Make(d.pattern, d.a, d.b, d.name);
                _materials[d.name] = m;
                return m;
            }
        }

        /// <summary>The box collider of every cloth: the hanging garment's size at scale 1, hanging below the finger.</summary>
        public static readonly Vector3 ColliderCenter = new Vector3(0f, -0.32f, 0f), ColliderSize = new Vector3(0.72f, 0.8f, 0.12f);

        private static ClothAccessory Build(ClothDesign d)
        {
            var root = SceneObject.CreateTemplate(d.name);
            root.layer = AccessoryManager.AccessoryLayer;
            var box = root.AddComponent<BoxCollider>();
            box.center = ColliderCenter;
            box.size = ColliderSize;
            var a = root.AddComponent<ClothAccessory>();
            a.accessoryType = AccessoryType.Clothing;
            a.accessorySoundType = AccessorySoundType.ClothingSounds;
            a.clothType = d.type;
            a.clothMaterial = MaterialFor(d);
            a.collider = box;
            a.startinScale = Vector3.One;
            a.itemsToSpawnWhilePlacing = 1;
            return a;
        }

        // ---- the garments on the bodies ----

        /// <summary>The four garments fitted to a body (made once per process, in parallel), or null for an unknown body.</summary>
        public static GarmentData[] Garments(string body)
            => body != null && _garments.TryGetValue(body, out var g) ? g.Value : null;

        /// <summary>Fits every body's garments (in parallel) and returns the wall time it took.</summary>
        public static TimeSpan GenerateAll()
        {
            var sw = System.Diagnostics.Stopwatch.StartNew();
            System.Threading.Tasks.Parallel.ForEach(BodyDesigns.Names, n => _ = Garments(n));
            return sw.Elapsed;
        }

        /// <summary>
        /// Puts the body's four garment meshes under it, skinned to its bones and hidden, and lists them in the
        /// character's clothes.
        /// </summary>
        public static void AddGarments(BodyInstance body, Character character)
        {
            var set = Garments(body?.data?.name);
            if (set == null || character == null) { Log.Warning($"Clothes: no garments for '{body?.data?.name}'."); return; }
            var data = body.data;
            var entries = new ClothTypeToCharacterMeshData[set.Length];
            for (int i = 0; i < set.Length; i++)
            {
                var g = set[i];
                var o = SceneObject.Create("Cloth " + g.type, body.transform);
                var r = o.AddComponent<SkinnedMeshRenderer>();
                var mesh = BodyFactory.MeshOf(g.part.mesh, data.name + " " + g.type);
                if (mesh.uv == null || mesh.uv.Length != g.uv.Length) mesh.uv = g.uv;
                r.sharedMesh = mesh;
                r.sharedMaterial = MaterialFor(FirstOf(g.type));
                r.bones = body.bones;
                var binds = new Matrix4x4[data.bones.Length];
                for (int b = 0; b < binds.Length; b++) binds[b] = Matrix4x4.CreateTranslation(-data.bones[b].position);
                r.bindposes = binds;
                var w = new BoneWeight[g.part.weights.Length];
                for (int v = 0; v < w.Length; v++)
                {
                    var s = g.part.weights[v];
                    w[v] = new BoneWeight
                    {
                        boneIndex0 = s.bone0, boneIndex1 = s.bone1, boneIndex2 = s.bone2, boneIndex3 = s.bone3,
                        weight0 = s.weight0, weight1 = s.weight1, weight2 = s.weight2, weight3 = s.weight3,
                    };
                }
                r.boneWeights = w;
                r.enabled = false;
                entries[i] = new ClothTypeToCharacterMeshData { clothType = g.type, meshRenderer = r };
            }
            character.characterClothes ??= new CharacterClothes();
            character.characterClothes.clothTypeToMeshDatas = entries;
        }

        private static ClothDesign FirstOf(ClothType t)
        {
            foreach (var d in Designs) if (d.type == t) return d;
            return Designs[0];
        }

        // ---- the hanging garment and the manager ----

        /// <summary>The hanging garment's material: the wobble shader, lit by the scene's light, textured per cloth.</summary>
        public static Material WobblyMaterial => _wobbly ??= new Material("ClothWobble") { name = "WobblyCloth", color = Color.white };

        /// <summary>How a garment lies in the box: tipped back a little from how it hangs.</summary>
        public static Quaternion BoxRotation => DraggableCloth.HoldRotation * Quat.AngleAxis(-22f, Vec.Right);

        /// <summary>
        /// The hanging garment: every hanging shape of every kind (hidden; one is shown per cloth) under a pivot that
        /// stands them upright when the garment is held, and a spring bone at the shoulders.
        /// </summary>
        public static DraggableCloth DraggableTemplate()
        {
            var root = SceneObject.CreateTemplate("DraggableCloth");
            var pivot = SceneObject.Create("Model", root.transform);
            pivot.transform.localRotation = Quaternion.Inverse(DraggableCloth.HoldRotation);
            var types = (ClothType[])Enum.GetValues(typeof(ClothType));
            var data = new ClothTypeToMeshData[types.Length];
            for (int i = 0; i < types.Length; i++)
            {
                var rs = new MeshRenderer[HangingShapes.VariationsPerKind];
                for (int v = 0; v < rs.Length; v++)
                {
                    var o = SceneObject.Create(types[i] + " " + v, pivot.transform);
                    var r = o.AddComponent<MeshRenderer>();
                    r.mesh = HangingShapes.Mesh(types[i], v);
                    r.sharedMaterial = WobblyMaterial;
                    r.enabled = false;
                    rs[v] = r;
                }
                data[i] = new ClothTypeToMeshData { clothType = types[i], meshRenderer = rs };
            }
            var bone = SceneObject.Create("JiggleBone", pivot.transform);
            bone.transform.localPosition = new Vector3(0f, HangingShapes.Top, 0f);
            var j = bone.AddComponent<JiggleBone>();
            j.length = 0.6f;
            j.enabled = false;
            var dc = root.AddComponent<DraggableCloth>();
            dc.clothTypeToMeshData = data;
            dc.jiggleBone = bone.transform;
            dc.boxRotation = BoxRotation;
            root.transform.rotation = BoxRotation;
            return dc;
        }

        /// <summary>Makes the salon's cloth manager with the hanging garment and the wobbly material, and registers the clothes.</summary>
        public static ClothManager CreateManager()
        {
            Register();
            var o = new SceneObject("ClothManager");
            var m = o.AddComponent<ClothManager>();
            m.draggableClothTemplate = DraggableTemplate();
            m.wooblyClothMaterial = WobblyMaterial;
            m.innertiaScale = new Vector4(1.3f, 1.3f, 1f, 1f);
            return m;
        }

        /// <summary>The cloth curves: the turn when taken out, the swell over the body, the flight onto it.</summary>
        public static void ConfigureCurves(AnimationCurveManager curves)
        {
            if (curves == null) return;
            curves.clothPlaceRotationCurve = Curve.Smooth(0f, 0f, 0.22f, 1.08f, 0.36f, 1f);
            curves.clothOnCharacterScaleCurve = Curve.Smooth(0f, 0f, 0.2f, 0.22f, 0.3f, 0.18f);
            curves.clothPlacedAnimationCurve = Curve.Smooth(0f, 0f, 0.3f, 0.92f, 0.42f, 1f);
        }
    }
}
