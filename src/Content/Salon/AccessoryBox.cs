using System;
using System.Collections.Generic;
using System.Numerics;
using Vandra.Content.Accessories;
using Vandra.Content.Audio;
using Vandra.Content.Tools;
using Vandra.Engine;
using Vandra.Game;

namespace Vandra.Content.Salon
{
    /// <summary>
    /// The accessory box on a station's counter: a rounded little chest with a padded lid hinged at its back. The
    /// lid swings up and back when the station first starts ("open") and shuts when the salon is left ("close");
    /// each copy rises from inside the box (the start marker) to stand on the velvet rim in front of the open lid
    /// (the end marker), over a soft shadow lying on the cushion. The tray's touch area is a sphere round the box
    /// that grows up to the top of each copy.
    /// </summary>
    public static class AccessoryBox
    {
        /// <summary>The chest's half width, half depth and height; the lid's thickness.</summary>
        public const float HalfWidth = 0.24f, HalfDepth = 0.16f, Height = 0.2f, LidThickness = 0.055f;
        /// <summary>How far the lid swings open (degrees about the hinge).</summary>
        public const float LidOpenAngle = 108f;
        public const float OpenSeconds = 0.55f, CloseSeconds = 0.42f;
        /// <summary>The copy starts to rise once the lid is this far through its opening, and sinks back from the start of the closing.</summary>
        public const float AppearTimeOffset = 0.4f, CloseTimeOffset = 0f;
        /// <summary>The longest side a copy shows in the box (smaller entries keep their own size relative to it).</summary>
        public const float CopySize = 0.52f;
        /// <summary>The touch sphere round the box.</summary>
        public const float TouchRadius = 0.33f;
        /// <summary>Where the copy stands on the box: above its rim, a little toward the camera.</summary>
        public static readonly Vector3 EndMarker = new Vector3(0f, Height + 0.17f, -0.05f), StartMarker = new Vector3(0f, 0.06f, 0.02f);

        /// <summary>One box to make: its name, colour and what it hands out.</summary>
        public struct Plan
        {
            public string label;
            public Color colour;
            public Accessory[] accessories;
        }

        /// <summary>The boxes of a station: hats; glasses and sunglasses at the hats station; clips and bows, necklaces and earrings, crowns and props at the accessories station; clothes at the clothes station.</summary>
        public static Plan[] PlansFor(StationType station) => station switch
        {
            StationType.HatsGlasses => new[]
            {
                P("hats", new Color(0.55f, 0.75f, 0.98f), "TopHat", "CowboyHat", "Beanie", "BaseballCap", "PartyHat", "SunHat", "WitchHat", "ChefHat"),
                P("glasses", new Color(0.62f, 0.9f, 0.78f), "RoundGlasses", "Sunglasses", "HeartSunglasses", "AviatorSunglasses", "CatEyeGlasses"),
            },
            StationType.Accessories => new[]
            {
                P("clips and bows", new Color(0.98f, 0.66f, 0.78f), "PinkBow", "StarClip", "ButterflyClip", "FlowerClip"),
                P("necklaces and earrings", new Color(0.8f, 0.7f, 0.97f), "PearlNecklace", "GoldHoop", "HeartLocket", "StarEarring", "CandyBeads", "PearlDrop", "CherryEarring"),
                P("crowns and props", new Color(1f, 0.84f, 0.45f), "GoldCrown", "FlowerWreath", "FakeMustache", "Tiara", "ClownNose", "BunnyEars", "Lollipop", "RubberDuck"),
            },
            // The clothes station's box hands out the garments, one kind after another.
            StationType.Clothes => new[] { new Plan { label = "clothes", colour = new Color(0.98f, 0.74f, 0.6f), accessories = ClothesInBoxOrder() } },
            _ => Array.Empty<Plan>(),
        };

        // Sweater, jacket, dress, T-shirt, then the next of each kind: every pick from the box is a different garment.
        private static Accessory[] ClothesInBoxOrder()
        {
            var all = Clothes.ClothContent.CreateClothTemplates();
            var order = new List<Accessory>(all.Length);
            for (int round = 0; order.Count < all.Length && round < all.Length; round++)
                for (int kind = 0; kind < 4; kind++)
                {
                    int seen = 0;
                    foreach (var c in all)
                        if (c != null && (int)c.clothType == kind && seen++ == round) { order.Add(c); break; }
                }
            return order.ToArray();
        }

        private static Plan P(string label, Color colour, params string[] names)
        {
            AccessoryContent.Register();
            var list = new List<Accessory>(names.Length);
            foreach (var n in names)
            {
                var t = AccessoryContent.Template(n);
                if (t == null) { Log.Warning($"AccessoryBox: no accessory named '{n}' for the {label} box; skipped."); continue; }
                list.Add(t);
            }
            return new Plan { label = label, colour = colour, accessories = list.ToArray() };
        }

        /// <summary>
        /// One box under <paramref name="parent"/> at <paramref name="localPosition"/> (its foot on the counter), handing
        /// out <paramref name="accessories"/> in order. The clothes station's box is made by the same call with the
        /// cloth templates as its list.
        /// </summary>
        public static ToolGUIAccessoryPlacer Build(Transform parent, string name, Vector3 localPosition, Color colour, Accessory[] accessories, SoundBank bank = null)
        {
            bank ??= SoundBank.Default;
            var o = SceneObject.Create(name, parent);
            o.transform.localPosition = localPosition;

            // the chest, its lid on a hinge along the back top edge, the cushion inside
            SceneKit.AddMesh("Chest", ChestMesh, Material(colour), Vector3.Zero, o.transform);
            var hinge = SceneObject.Create("Hinge", o.transform).transform;
            hinge.localPosition = new Vector3(0f, Height, HalfDepth);
            SceneKit.AddMesh("Lid", LidMesh, Material(colour), new Vector3(0f, LidThickness * 0.5f, -HalfDepth), hinge);

            // the markers: inside the box, and standing on its rim
            float scale = CopyScale(accessories);
            var start = SceneObject.Create("AppearStart", o.transform).transform;
            start.localPosition = StartMarker;
            start.localScale = new Vector3(scale * 0.55f);
            var end = SceneObject.Create("AppearEnd", o.transform).transform;
            end.localPosition = EndMarker;
            end.localScale = new Vector3(scale);

            // the copy's shadow on the cushion under where it stands
            var shadow = SceneKit.AddMesh("CopyShadow", ToolTrays.ShadowMesh, ToolTrays.ShadowMaterial, new Vector3(0f, Height + 0.006f, -0.02f), o.transform);
            shadow.transform.localScale = new Vector3(0.36f, 1f, 0.2f);

            var sphere = o.AddComponent<SphereCollider>();
            sphere.center = new Vector3(0f, Height * 0.8f, 0f);
            sphere.radius = TouchRadius;

            var anim = o.AddComponent<Animation>();
            anim.AddClip(Clips.Open, ToolGUIAccessoryPlacer.OpenClip);
            anim.AddClip(Clips.Close, ToolGUIAccessoryPlacer.CloseClip);
            anim.playAutomatically = false;

            var tray = o.AddComponent<ToolGUIAccessoryPlacer>();
            tray.tool = ToolType.AccessoriesPlacer;
            tray.collider = sphere;
            tray.boxAnimation = anim;
            tray.appearTimeOffset = AppearTimeOffset;
            tray.closeTimeOffset = CloseTimeOffset;
            tray.adaptativeCollider = true;
            tray.accessoriesList = accessories ?? Array.Empty<Accessory>();
            tray.appearStartTransform = start;
            tray.appearEndTransform = end;
            tray.shadowTransform = shadow.transform;
            // The counters stand close to the customer: a carried copy is only about a fifth of a unit behind the box
            // when it reaches the accessories' plane, so its shadow goes within that.
            tray.shadowFollowStart = 0.02f;
            tray.shadowFollowRange = 0.14f;
            tray.shadowMaxDepthTravel = 0.1f;
            tray.randomizeAppearRotation = true;
            // Pulling a copy out sideways should not slide the row at once.
            tray.decreaseSensitivityToStartDrag = true;
            tray.boxOpenSound = SalonSounds.Effect(bank, AccessoryBoxSounds.Open, 0.7f, 0.97f, 1.03f);
            tray.boxCloseSound = SalonSounds.Effect(bank, AccessoryBoxSounds.Close, 0.6f, 0.97f, 1.03f);
            return tray;
        }

        /// <summary>The scale that shows the box's largest entry at <see cref="CopySize"/> (at most 1).</summary>
        public static float CopyScale(Accessory[] accessories)
        {
            float largest = 0f;
            if (accessories != null)
                for (int i = 0; i < accessories.Length; i++)
                {
                    var c = accessories[i]?.collider;
                    if (c == null) continue;
                    largest = MathF.Max(largest, MathF.Max(c.size.X, c.size.Y));
                }
            return largest > 1e-4f ? MathF.Min(1f, CopySize / largest) : 1f;
        }

        // ---- meshes, materials and clips, made once ----

        private static readonly Lazy<Mesh> _chest = new Lazy<Mesh>(MakeChest);
        private static readonly Lazy<Mesh> _lid = new Lazy<Mesh>(MakeLid);
        private static readonly Dictionary<Color, Material> _materials = new Dictionary<Color, Material>();

        public static Mesh ChestMesh => _chest.Value;
        public static Mesh LidMesh => _lid.Value;

        private static Material Material(Color c)
        {
            lock (_materials)
            {
                if (!_materials.TryGetValue(c, out var m)) { m = new Material("Lit") { name = "Accessory box", color = c }; _materials[c] = m; }
                return m;
            }
        }

        private static readonly Color White = new Color(1f, 1f, 1f), Trim = new Color(1f, 0.93f, 0.7f), Velvet = new Color(0.62f, 0.3f, 0.5f);

        /// <summary>The open chest: a rounded box hollowed from the top, a gold-ish band round it, a velvet cushion inside. White parts take the material's colour.</summary>
        private static Mesh MakeChest()
        {
            var sdf = new ToolSdf();
            sdf.Box(new Vector3(0f, Height * 0.5f, 0f), new Vector3(HalfWidth, Height * 0.5f, HalfDepth), 0.045f, White, 0.01f, gloss: 0.4f);
            sdf.Box(new Vector3(0f, Height + 0.02f, 0f), new Vector3(HalfWidth - 0.035f, Height * 0.55f, HalfDepth - 0.035f), 0.03f, White, 0.012f, mode: ShapeMode.Subtract);
            // a band round the chest and little round feet
            sdf.Box(new Vector3(0f, Height * 0.42f, 0f), new Vector3(HalfWidth + 0.008f, 0.018f, HalfDepth + 0.008f), 0.02f, Trim, 0.006f, gloss: 0.7f);
            foreach (float x in new[] { -1f, 1f })
                foreach (float z in new[] { -1f, 1f })
                    sdf.Sphere(new Vector3(x * (HalfWidth - 0.05f), 0.006f, z * (HalfDepth - 0.04f)), 0.028f, Trim, 0.01f, gloss: 0.6f);
            // the cushion the copies rise through
            sdf.Box(new Vector3(0f, Height - 0.035f, 0f), new Vector3(HalfWidth - 0.04f, 0.035f, HalfDepth - 0.04f), 0.03f, Velvet, 0.012f, gloss: 0.1f);
            // a clasp in front
            sdf.Box(new Vector3(0f, Height - 0.035f, -HalfDepth - 0.006f), new Vector3(0.035f, 0.03f, 0.012f), 0.01f, Trim, 0.006f, gloss: 0.8f);
            return sdf.Mesh(0.008f).ToMesh("Accessory box chest");
        }

        /// <summary>The lid in its hinge's frame (lying shut): a puffy rounded slab with a heart on top.</summary>
        private static Mesh MakeLid()
        {
            var sdf = new ToolSdf();
            sdf.Box(Vector3.Zero, new Vector3(HalfWidth + 0.01f, LidThickness * 0.5f, HalfDepth + 0.01f), 0.026f, White, 0.01f, gloss: 0.4f);
            sdf.Ellipsoid(new Vector3(0f, LidThickness * 0.45f, 0f), new Vector3(HalfWidth - 0.03f, 0.03f, HalfDepth - 0.03f), White, 0.03f, gloss: 0.45f);
            // a small heart: two balls and a turned box
            sdf.Sphere(new Vector3(-0.022f, LidThickness * 0.5f + 0.03f, 0.012f), 0.026f, Trim, 0.008f, gloss: 0.7f);
            sdf.Sphere(new Vector3(0.022f, LidThickness * 0.5f + 0.03f, 0.012f), 0.026f, Trim, 0.008f, gloss: 0.7f);
            sdf.Box(new Vector3(0f, LidThickness * 0.5f + 0.026f, -0.012f), new Vector3(0.026f, 0.016f, 0.026f), 0.006f, Trim, 0.008f, Quat.Euler(0f, 45f, 0f), gloss: 0.7f);
            return sdf.Mesh(0.008f).ToMesh("Accessory box lid");
        }

        /// <summary>The lid's two clips; both hold their last frame, so the box keeps its pose and the clip's time runs on.</summary>
        public static class Clips
        {
            private static readonly Lazy<AnimationClip> _open = new Lazy<AnimationClip>(MakeOpen);
            private static readonly Lazy<AnimationClip> _close = new Lazy<AnimationClip>(MakeClose);

            /// <summary>The catch gives, the lid swings up and back past its rest and settles; the chest bounces a little.</summary>
            public static AnimationClip Open => _open.Value;
            /// <summary>The lid swings shut with a small bounce.</summary>
            public static AnimationClip Close => _close.Value;

            private static AnimationClip MakeOpen()
            {
                float T = OpenSeconds;
                var c = new AnimationClip(ToolGUIAccessoryPlacer.OpenClip) { wrapMode = WrapMode.ClampForever };
                c.SetCurve("Hinge", AnimProperty.LocalEulerX, Curve.Smooth(0f, 0f, T * 0.15f, 6f, T * 0.65f, LidOpenAngle + 10f, T, LidOpenAngle));
                var sy = Curve.Smooth(0f, 1f, T * 0.12f, 0.94f, T * 0.4f, 1.04f, T, 1f);
                var sxz = Curve.Smooth(0f, 1f, T * 0.12f, 1.03f, T * 0.4f, 0.98f, T, 1f);
                c.SetCurve("Chest", AnimProperty.LocalScaleY, sy);
                c.SetCurve("Chest", AnimProperty.LocalScaleX, sxz);
                c.SetCurve("Chest", AnimProperty.LocalScaleZ, sxz);
                return c;
            }

            private static AnimationClip MakeClose()
            {
                float T = CloseSeconds;
                var c = new AnimationClip(ToolGUIAccessoryPlacer.CloseClip) { wrapMode = WrapMode.ClampForever };
                c.SetCurve("Hinge", AnimProperty.LocalEulerX, Curve.Smooth(0f, LidOpenAngle, T * 0.8f, -2f, T * 0.9f, 3f, T, 0f));
                var s = Curve.Constant(0f, T, 1f);
                c.SetCurve("Chest", AnimProperty.LocalScaleY, s);
                c.SetCurve("Chest", AnimProperty.LocalScaleX, s);
                c.SetCurve("Chest", AnimProperty.LocalScaleZ, s);
                return c;
            }
        }
    }
}
