using System;
using System.Collections.Generic;
using System.Numerics;
using Vandra.Content.Audio;
using Vandra.Content.Characters;
using Vandra.Engine;
using Vandra.Game;
using T = Vandra.Game.BodyCollider.BodyColliderType;

namespace Vandra.Content.Accessories
{
    /// <summary>
    /// The accessories as scene content: a template per model (its meshes, its box collider on the accessory layer
    /// and its <see cref="Accessory"/>), registered by name for looks and the accessory box; the accessory manager of
    /// a scene with its sound tables, attaching priorities and curves.
    /// </summary>
    public static class AccessoryContent
    {
        private static Material _opaque;
        private static readonly Dictionary<string, Material> _lenses = new Dictionary<string, Material>();
        private static readonly Dictionary<MeshData, Mesh> _meshes = new Dictionary<MeshData, Mesh>();
        private static readonly Dictionary<string, Accessory> _templates = new Dictionary<string, Accessory>();
        private static bool _registered;

        /// <summary>Lit and coloured by the vertices: every solid part of every accessory.</summary>
        public static Material OpaqueMaterial => _opaque ??= new Material("Lit") { name = "Accessory", color = Color.white };

        private static Material LensMaterial(Color tint)
        {
            string key = tint.ToString();
            lock (_lenses)
            {
                if (!_lenses.TryGetValue(key, out var m))
                    _lenses[key] = m = new Material("Lit") { name = "AccessoryLens", color = tint, blendMode = BlendMode.Alpha, depthWrite = false };
                return m;
            }
        }

        private static Mesh MeshOf(MeshData d, string name)
        {
            lock (_meshes)
            {
                if (!_meshes.TryGetValue(d, out var m)) { m = d.ToMesh(name); _meshes[d] = m; }
                return m;
            }
        }

        /// <summary>Registers every accessory under its name (templates made on first lookup). Safe to call again.</summary>
        public static void Register()
        {
            lock (_templates)
            {
                if (_registered) return;
                _registered = true;
            }
            foreach (var name in AccessoryModels.Names)
            {
                string n = name;
                AccessoryRegistry.Register(n, () => Template(n));
            }
        }

        /// <summary>The template of an accessory (made once and shared); null with a warning for an unknown name.</summary>
        public static Accessory Template(string name)
        {
            lock (_templates) if (_templates.TryGetValue(name, out var t)) return t;
            var d = AccessoryModels.Data(name);
            if (d == null) return null;
            var made = Build(d);
            lock (_templates)
            {
                if (_templates.TryGetValue(name, out var t)) return t;
                _templates[name] = made;
                return made;
            }
        }

        /// <summary>Every accessory's template, in the models' order.</summary>
        public static Accessory[] AllTemplates()
        {
            var names = AccessoryModels.Names;
            var r = new Accessory[names.Count];
            for (int i = 0; i < r.Length; i++) r[i] = Template(names[i]);
            return r;
        }

        private static Accessory Build(AccessoryModelData d)
        {
            var root = SceneObject.CreateTemplate(d.name);
            root.layer = AccessoryManager.AccessoryLayer;
            var model = SceneObject.Create("Model", root.transform);
            var r = model.AddComponent<MeshRenderer>();
            r.mesh = MeshOf(d.body, "Accessory " + d.name);
            r.sharedMaterial = OpaqueMaterial;
            if (d.lens != null)
            {
                var lens = SceneObject.Create("Lens", root.transform);
                var lr = lens.AddComponent<MeshRenderer>();
                lr.mesh = MeshOf(d.lens, "Accessory " + d.name + " lens");
                lr.sharedMaterial = LensMaterial(d.lensTint);
            }
            var box = root.AddComponent<BoxCollider>();
            var size = d.Size;
            // A little larger than the model in x and y, so that small things are easy to pick up.
            box.center = (d.boundsMin + d.boundsMax) * 0.5f;
            box.size = new Vector3(MathF.Max(size.X + 0.04f, 0.12f), MathF.Max(size.Y + 0.04f, 0.12f), MathF.Max(size.Z, 0.05f));
            var a = root.AddComponent<Accessory>();
            a.accessoryType = d.type;
            a.accessorySoundType = d.sound;
            a.collider = box;
            a.startinScale = Vector3.One;
            a.itemsToSpawnWhilePlacing = d.type == AccessoryType.Earring ? 2 : 1;
            return a;
        }

        // ---- the manager ----

        /// <summary>Where each kind of accessory prefers to stick, best first (Hair = the strands).</summary>
        public static AccessoryTypeAttachingPriority[] AttachingPriorities() => new[]
        {
            P(AccessoryType.Hat, T.Head, T.Hair),
            P(AccessoryType.Glasses, T.Eye, T.Nose, T.Face, T.Eyebrow),
            P(AccessoryType.Other, T.Mouth, T.Nose, T.Face, T.Cheek, T.Arm, T.Body),
            P(AccessoryType.Clothing, T.Neck, T.Body),
            P(AccessoryType.Necklace, T.Neck, T.Body),
            P(AccessoryType.Earring, T.Ear, T.Hair),
            P(AccessoryType.HeadDecoration, T.Hair, T.Head),
        };

        private static AccessoryTypeAttachingPriority P(AccessoryType type, params T[] order)
            => new AccessoryTypeAttachingPriority { accessoryType = type, higherToLowerPriority = order };

        /// <summary>The five sounds of each of the four families, from the bank.</summary>
        public static AccessorySounds[] Sounds(SoundBank bank)
        {
            var r = new AccessorySounds[AccessorySoundsBank.Families.Length];
            for (int f = 0; f < r.Length; f++)
            {
                SAEffect E(int e) => SalonSounds.Effect(bank, AccessorySoundsBank.Name(f, e), 0.8f, 0.94f, 1.06f);
                r[f] = new AccessorySounds
                {
                    accessorySoundType = (AccessorySoundType)f,
                    takeSound = E(0), placeSound = E(1), throwSound = E(2), characterInSound = E(3), characterOutSound = E(4),
                };
            }
            return r;
        }

        /// <summary>Makes the scene's accessory manager with the sounds and priorities, and registers the accessories.</summary>
        public static AccessoryManager CreateManager(SoundBank bank = null)
        {
            Register();
            var o = new SceneObject("AccessoryManager");
            var m = o.AddComponent<AccessoryManager>();
            m.accessorySounds = Sounds(bank ?? SoundBank.Default);
            m.attachingPriorities = AttachingPriorities();
            var hair = SceneObject.Create("HairMarker", o.transform).AddComponent<BodyCollider>();
            hair.colliderType = T.Hair;
            m.hairCollider = hair;
            return m;
        }

        /// <summary>The accessory curves: the lift at a grab, the glide out of the box, its growth, the fall's drift and the box's appear.</summary>
        public static void ConfigureCurves(AnimationCurveManager curves)
        {
            if (curves == null) return;
            curves.accessoryGrabCurve = Curve.Smooth(0f, 0f, 0.1f, 1f, 0.25f, 0.75f, 0.35f, 0.8f);
            curves.accessoryPlaceCurve = Curve.Smooth(0f, 0f, 0.18f, 0.85f, 0.4f, 1f);
            curves.accessoryPlaceScaleCurve = Curve.Smooth(0f, 0f, 0.2f, 1.1f, 0.4f, 1f);
            curves.accessoryFallOffCurve = Curve.EaseInOut(0f, 0f, 0.6f, 1f);
            curves.accessoryAppearCurve = Curve.Smooth(0f, 0f, 0.3f, 1.08f, 0.45f, 1f);
            Clothes.ClothContent.ConfigureCurves(curves);
        }
    }
}
