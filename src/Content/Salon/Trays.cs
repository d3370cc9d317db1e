using System;
using System.Collections.Generic;
using System.Numerics;
using Vandra.Content.Audio;
using Vandra.Content.Characters;
using Vandra.Content.Tools;
using Vandra.Engine;
using Vandra.Game;

namespace Vandra.Content.Salon
{
    /// <summary>
    /// The stations' tool trays: each tool's model leaning on a small rounded holder along the lower edge of the
    /// screen, with a drop shadow, a collider on the trays' layer and the clips "activate" (the tool rises and turns
    /// up toward the customer), "idleUse" (a gentle hover while it is the selected tool) and "deactivate" (back down).
    /// Positions are local to a station root placed where the customer sits (x of the chair, y and z 0): the trays
    /// sit in front of the chair, between it and the camera.
    /// </summary>
    public static class ToolTrays
    {
        /// <summary>Distance between neighbouring trays of a row.</summary>
        public const float Spacing = 0.72f;
        /// <summary>The row's height and depth below and in front of the station root (the salon camera's lower edge at this depth is at about −0.7).</summary>
        public const float RowY = -0.6f, RowZ = -2f;
        /// <summary>The longest side of a tool's model on its tray.</summary>
        public const float ToolSize = 0.58f;
        /// <summary>How far a group of trays sits from its counter's middle toward the chair.</summary>
        public const float InwardShift = 0.4f;
        /// <summary>How far the holder's foot reaches below the tray's origin.</summary>
        public const float HolderFoot = 0.042f;
        /// <summary>Where the tool rests above its holder, and how far it rises when selected.</summary>
        public const float RestHeight = 0.1f, LiftedHeight = 0.4f;
        /// <summary>The tool leans back by this on its holder (degrees about x) and stands up to this when lifted.</summary>
        public const float RestLean = 42f, LiftedLean = 12f;
        public const float ActivateSeconds = 0.32f, DeactivateSeconds = 0.28f, IdleSeconds = 2.4f;
        /// <summary>The collider round a tray: its holder and its tool, resting or lifted.</summary>
        public static readonly Vector3 ColliderCenter = new Vector3(0f, 0.3f, 0f), ColliderSize = new Vector3(0.66f, 0.76f, 0.5f);

        /// <summary>The trays of one station and the groups its behaviour needs.</summary>
        public sealed class StationTrays
        {
            public StationType station;
            /// <summary>The parent of the station's trays (under the station root).</summary>
            public Transform root;
            /// <summary>Every tray of the station, left to right.</summary>
            public ToolGUI[] trays = Array.Empty<ToolGUI>();
            /// <summary>Beard station: the trays under the flap, the parent the flap covers, the lotion and the scissors trays.</summary>
            public ToolGUI[] toolsInFlap = Array.Empty<ToolGUI>();
            public Transform flapRoot;
            public ToolGUI growLotionToolGUI, scissorsToolGUI;
            /// <summary>Shower station: the shower head on its hose (also among <see cref="trays"/>, first).</summary>
            public ToolGUIShower shower;
        }

        /// <summary>Where the shower head hangs in its station's frame: at its spring's rest below the hose's anchor, left of the chair.</summary>
        public static readonly Vector3 ShowerHeadPosition = new Vector3(-1.9f, 2.48f, -1f);

        /// <summary>One tray to make: what it selects and how it looks.</summary>
        private struct TrayPlan
        {
            public ToolType tool;
            public string model;
            public string label;
            public Color holder;
        }

        private static readonly Color HolderCream = new Color(0.98f, 0.9f, 0.82f), HolderMint = new Color(0.78f, 0.93f, 0.86f),
            HolderRose = new Color(0.98f, 0.8f, 0.84f), HolderSky = new Color(0.8f, 0.88f, 0.98f), HolderLilac = new Color(0.88f, 0.82f, 0.97f),
            HolderSun = new Color(1f, 0.92f, 0.7f);

        /// <summary>
        /// The trays of a station under <paramref name="stationRoot"/>, or none for stations without tool trays
        /// (photo: its camera button, backdrop switch and face button); the clothes, hats-and-glasses and accessories stations get accessory boxes. <paramref name="paints"/> colours the spray cans
        /// (the hair paints when none are given).
        /// </summary>
        public static StationTrays BuildStationTrays(StationType station, Transform stationRoot, SoundBank bank = null, ColorManager.ColorPaint[] paints = null)
            => BuildStationTrays(station, stationRoot, null, bank, paints);

        /// <summary>
        /// The trays of a dressed station: on its counters' tray anchors (the dressing's, in the station's frame),
        /// half the trays on the left counter and half on the right; at the beard station the lotion and the foam
        /// stand on the left counter and the flap's four trays share the right one; at the shower station the head
        /// hangs on its hose over the left counter and the dryer stands on the right one.
        /// </summary>
        public static StationTrays BuildStationTrays(StationDressing dressing, SoundBank bank = null, ColorManager.ColorPaint[] paints = null)
        {
            if (dressing == null) { Log.Warning("ToolTrays: no station dressing; no trays."); return new StationTrays(); }
            var anchors = new Vector3[dressing.trayAnchors.Length];
            for (int i = 0; i < anchors.Length; i++) anchors[i] = dressing.trayAnchors[i].localPosition;
            return BuildStationTrays(dressing.type, dressing.transform, anchors, bank, paints);
        }

        /// <summary>
        /// The trays of a station under <paramref name="stationRoot"/>: on <paramref name="trayAnchors"/> (points on
        /// the station's counters in its own frame) when given, else in one row along the lower edge of the salon
        /// camera's picture.
        /// </summary>
        public static StationTrays BuildStationTrays(StationType station, Transform stationRoot, Vector3[] trayAnchors, SoundBank bank = null, ColorManager.ColorPaint[] paints = null)
        {
            bank ??= SoundBank.Default;
            var result = new StationTrays { station = station };
            var root = SceneObject.Create("Trays", stationRoot).transform;
            root.localPosition = new Vector3(0f, RowY, RowZ);
            result.root = root;
            var trays = new List<ToolGUI>();
            switch (station)
            {
                case StationType.Cutting:
                    Row(trays, root, bank, new[]
                    {
                        S(ToolType.Cut, ToolModels.Scissors, "scissors", HolderSky), S(ToolType.Trimmer, ToolModels.Clipper, "clipper", HolderMint),
                        S(ToolType.ToolRazorHead, ToolModels.Razor, "razor head", HolderCream), S(ToolType.Comb, ToolModels.Comb, "comb", HolderRose),
                        S(ToolType.Grow, ToolModels.Potion, "potion", HolderLilac),
                    });
                    break;
                case StationType.Curling:
                    Row(trays, root, bank, new[]
                    {
                        S(ToolType.Curler, ToolModels.Curler, "curler", HolderRose), S(ToolType.Straightener, ToolModels.Straightener, "straightener", HolderSky),
                        S(ToolType.Frizzer, ToolModels.Frizzer, "frizzer", HolderSun), S(ToolType.Afroer, ToolModels.AfroPick, "afro tool", HolderLilac),
                        S(ToolType.Brush, ToolModels.Brush, "brush", HolderMint),
                    });
                    break;
                case StationType.Beard:
                    BeardRow(result, trays, root, bank);
                    break;
                case StationType.Bands:
                    Row(trays, root, bank, new[] { S(ToolType.Band, ToolModels.Band, "bands", HolderRose) });
                    break;
                case StationType.Braiding:
                    BraidRow(trays, root, bank);
                    break;
                case StationType.Colour:
                    ColourRow(trays, root, bank, paints ?? HairContent.Paints());
                    break;
                case StationType.Shower:
                    Row(trays, root, bank, new[] { S(ToolType.Blowdryier, ToolModels.BlowDryer, "blow dryer", HolderSky) });
                    break;
                case StationType.Photo:
                    PhotoStationContent.BuildTrays(trays, root, bank);
                    break;
                case StationType.HatsGlasses:
                case StationType.Accessories:
                case StationType.Clothes:
                    BoxRow(trays, root, bank, AccessoryBox.PlansFor(station));
                    break;
                default:
                    break; // a station without tool trays
            }
            result.trays = trays.ToArray();
            if (trayAnchors != null && trayAnchors.Length > 0 && trays.Count > 0) OnCounters(result, trayAnchors);
            if (station == StationType.Shower)
            {
                // The head hangs on its spring, not on a counter: it joins the station's trays after the placing.
                result.shower = BuildShowerHead(stationRoot, ShowerHeadPosition, bank);
                var all = new ToolGUI[result.trays.Length + 1];
                all[0] = result.shower;
                Array.Copy(result.trays, 0, all, 1, result.trays.Length);
                result.trays = all;
            }
            if (station == StationType.Colour)
            {
                // the colour board stands between the cans, in front of the chair, and shows its colours on their bands
                var board = ColourBoard.Build(root, ColourBoard.HingePosition - root.localPosition, bank, ColourBoard.CanBands(result.trays), paints);
                trays.Add(board);
                result.trays = trays.ToArray();
            }
            return result;
        }

        /// <summary>
        /// Moves the trays onto the counters: the anchors fall into counters where the gap between neighbours widens;
        /// the first counter takes the first half of the trays (the trays outside the flap at the beard station,
        /// none at the shower station, where the head hangs over it), the last counter the rest, each group centred on
        /// its counter's middle.
        /// </summary>
        private static void OnCounters(StationTrays result, Vector3[] anchors)
        {
            var sorted = (Vector3[])anchors.Clone();
            Array.Sort(sorted, (a, b) => a.X.CompareTo(b.X));
            float minGap = float.MaxValue;
            for (int i = 1; i < sorted.Length; i++) minGap = MathF.Min(minGap, sorted[i].X - sorted[i - 1].X);
            var counters = new List<(float min, float max, float y, float z)>();
            int start = 0;
            for (int i = 1; i <= sorted.Length; i++)
            {
                if (i < sorted.Length && sorted[i].X - sorted[i - 1].X <= minGap * 1.5f) continue;
                counters.Add((sorted[start].X, sorted[i - 1].X, sorted[start].Y, sorted[start].Z));
                start = i;
            }
            result.root.localPosition = Vector3.Zero;
            if (result.flapRoot != null) result.flapRoot.localPosition = Vector3.Zero;
            var trays = result.trays;
            int left = result.station == StationType.Beard ? trays.Length - result.toolsInFlap.Length
                : result.station == StationType.Shower ? 0 : (trays.Length + 1) / 2;
            if (counters.Count == 1) left = trays.Length;
            if (left > 0) Place(trays, 0, left, counters[0]);
            if (left < trays.Length) Place(trays, left, trays.Length - left, counters[counters.Count - 1]);
        }

        private static void Place(ToolGUI[] trays, int first, int count, (float min, float max, float y, float z) counter)
        {
            // each group sits on its counter's inner part, toward the chair, so narrow screens still show it
            float mid = (counter.min + counter.max) * 0.5f;
            mid -= MathF.Sign(mid) * MathF.Min(InwardShift + (count > 3 ? 0.3f : 0f), MathF.Abs(mid));
            float spacing = count <= 3 ? Spacing : Spacing * 0.82f;
            for (int j = 0; j < count; j++)
            {
                var t = trays[first + j].transform;
                float x = mid + (j - (count - 1) * 0.5f) * spacing;
                var local = new Vector3(x, counter.y + HolderFoot, counter.z);
                // the tray's parent (the trays' root or the flap's) sits at the station's origin
                t.localPosition = local;
            }
        }

        private static TrayPlan S(ToolType tool, string model, string label, Color holder) => new TrayPlan { tool = tool, model = model, label = label, holder = holder };

        /// <summary>The local x of tray <paramref name="i"/> of a row of <paramref name="n"/>, centred on the station.</summary>
        public static float SlotX(int i, int n) => (i - (n - 1) * 0.5f) * Spacing;

        private static void Row(List<ToolGUI> trays, Transform root, SoundBank bank, TrayPlan[] plans)
        {
            for (int i = 0; i < plans.Length; i++)
            {
                var s = plans[i];
                var tray = BuildTray<ToolGUI>(root, "Tray " + s.label, s.tool, ToolModels.Create(s.model), new Vector3(SlotX(i, plans.Length), 0f, 0f), s.holder);
                TraySounds(tray, bank);
                trays.Add(tray);
            }
        }

        /// <summary>The accessory boxes of a dressing-up station in a row (moved onto its counters afterwards).</summary>
        private static void BoxRow(List<ToolGUI> trays, Transform root, SoundBank bank, AccessoryBox.Plan[] plans)
        {
            for (int i = 0; i < plans.Length; i++)
            {
                var p = plans[i];
                trays.Add(AccessoryBox.Build(root, "Box " + p.label, new Vector3(SlotX(i, plans.Length), 0f, 0f), p.colour, p.accessories, bank));
            }
        }

        /// <summary>The lotion and the shaving foam at the left; scissors, trimmer, razor and brush under the flap.</summary>
        private static void BeardRow(StationTrays result, List<ToolGUI> trays, Transform root, SoundBank bank)
        {
            var flapped = new[]
            {
                S(ToolType.ToolCutBeard, ToolModels.Scissors, "beard scissors", HolderSky), S(ToolType.ToolBeardTrimmer, ToolModels.Clipper, "beard trimmer", HolderMint),
                S(ToolType.Razor, ToolModels.Razor, "razor", HolderCream), S(ToolType.BeardBrush, ToolModels.BeardBrush, "beard brush", HolderSun),
            };
            const int outside = 2;
            int n = flapped.Length + outside;
            var lotion = BuildTray<ToolGUI>(root, "Tray beard lotion", ToolType.BeardGrowingLotion, ToolModels.Create(ToolModels.BeardLotion), new Vector3(SlotX(0, n), 0f, 0f), HolderLilac);
            TraySounds(lotion, bank);
            trays.Add(lotion);
            result.growLotionToolGUI = lotion;
            // The foam works on any hair, so it stays outside the flap: beard or not, there is something to foam.
            var foam = BuildTray<ToolGUI>(root, "Tray shaving foam", ToolType.ShavingFoam, ToolModels.Create(ToolModels.ShavingFoam), new Vector3(SlotX(1, n), 0f, 0f), HolderMint);
            TraySounds(foam, bank);
            trays.Add(foam);
            var flap = SceneObject.Create("Flap trays", root).transform;
            result.flapRoot = flap;
            var inFlap = new ToolGUI[flapped.Length];
            for (int i = 0; i < flapped.Length; i++)
            {
                var s = flapped[i];
                var tray = BuildTray<ToolGUI>(flap, "Tray " + s.label, s.tool, ToolModels.Create(s.model), new Vector3(SlotX(i + outside, n), 0f, 0f), s.holder);
                TraySounds(tray, bank);
                trays.Add(tray);
                inFlap[i] = tray;
            }
            result.toolsInFlap = inFlap;
            result.scissorsToolGUI = inFlap[0];
        }

        /// <summary>One braider tray per braid type; the big braids' braider a little larger. The braider's select sounds mark them.</summary>
        private static void BraidRow(List<ToolGUI> trays, Transform root, SoundBank bank)
        {
            _ = bank;
            var types = ToolContent.BraidTypes();
            var holders = new[] { HolderRose, HolderSun, HolderMint, HolderSky, HolderLilac, HolderCream };
            for (int i = 0; i < types.Length; i++)
            {
                var t = types[i];
                var tray = BuildTray<ToolGUIBraid>(root, "Tray braid " + t.name, ToolType.Braider, ToolModels.Create(ToolModels.Braider),
                    new Vector3(SlotX(i, types.Length), 0f, 0f), holders[i % holders.Length], t.braidSizeType == BraidSizeType.Big ? 1.1f : 0.85f);
                tray.braidType = t;
                trays.Add(tray);
            }
        }

        /// <summary>The big and the small spray can, their bands white for the colour board to colour; the cans' own sounds mark them.</summary>
        private static void ColourRow(List<ToolGUI> trays, Transform root, SoundBank bank, ColorManager.ColorPaint[] paints)
        {
            _ = paints;
            ColorManager.ColorPaint paint = null;
            var gradient = Gradient.TwoColor(Color.white, Color.white);
            var sizes = new[] { PaintSizeType.Big, PaintSizeType.Small };
            for (int i = 0; i < sizes.Length; i++)
            {
                bool big = sizes[i] == PaintSizeType.Big;
                var tray = BuildTray<ToolGUIColouring>(root, big ? "Tray big can" : "Tray small can", ToolType.Paint, ToolModels.CreateSprayCan(gradient, paint?.name),
                    new Vector3(SlotX(i, sizes.Length) * 1.2f, 0f, 0f), big ? HolderSky : HolderRose, big ? 1.1f : 0.78f);
                tray.paintSize = sizes[i];
                tray.canSelectSound = SalonSounds.Effect(bank, big ? "canSelectBig" : "canSelectSmall");
                tray.canUnselectSound = SalonSounds.Effect(bank, SalonStationSounds.TrayOut, 0.8f);
                trays.Add(tray);
            }
        }

        private static void TraySounds(ToolGUI tray, SoundBank bank)
        {
            tray.trayInSound = SalonSounds.Effect(bank, SalonStationSounds.TrayIn, 0.55f, 0.96f, 1.04f);
            tray.trayOutSound = SalonSounds.Effect(bank, SalonStationSounds.TrayOut, 0.5f, 0.96f, 1.04f);
        }

        /// <summary>
        /// One tray: the holder, the tool's pivot (animated) with the model under it, the shadow, the collider and the
        /// animation with the three clips. The tray object is inactive-free and ready for the salon's life cycle.
        /// </summary>
        public static T BuildTray<T>(Transform parent, string name, ToolType tool, ToolTemplate model, Vector3 localPosition, Color holderColour, float sizeScale = 1f)
            where T : ToolGUI, new()
        {
            var o = SceneObject.Create(name, parent);
            o.transform.localPosition = localPosition;
            var holder = SceneKit.AddMesh("Holder", HolderMesh, HolderMaterial(holderColour), Vector3.Zero, o.transform);
            _ = holder;

            var pivot = SceneObject.Create("Tool", o.transform).transform;
            pivot.localPosition = new Vector3(0f, RestHeight, 0f);
            pivot.localRotation = Quat.Euler(RestLean, 0f, 0f);
            if (model != null)
            {
                var rig = model.Instantiate(pivot);
                float size = MathF.Max(model.data.Size, 1e-3f);
                float scale = ToolSize * sizeScale / size;
                rig.transform.localScale = new Vector3(scale);
                rig.transform.localPosition = -rig.center * scale;
            }
            else Log.Warning($"ToolTrays: the tray '{name}' has no tool model; it shows an empty holder.");

            var shadow = SceneKit.AddMesh("Shadow", ShadowMesh, ShadowMaterial, new Vector3(0f, 0.035f, 0.02f), o.transform);
            shadow.transform.localScale = new Vector3(0.46f * sizeScale, 1f, 0.3f * sizeScale);
            shadow.sceneObject.AddComponent<ToolGUIShadow>().toolBase = pivot;

            var box = o.AddComponent<BoxCollider>();
            box.center = ColliderCenter;
            box.size = ColliderSize;
            var anim = o.AddComponent<Animation>();
            anim.AddClip(Clips.Activate, ToolGUI.ActivateClip);
            anim.AddClip(Clips.IdleUse, ToolGUI.IdleUseClip);
            anim.AddClip(Clips.Deactivate, ToolGUI.DeactivateClip);

            var tray = o.AddComponent<T>();
            tray.tool = tool;
            tray.collider = box;
            tray.newToolAnimation = anim;
            return tray;
        }

        /// <summary>
        /// The shower head hanging on its hose: the tray object is the head (on its spring), the hose a string of
        /// rings drawn from the head up to the anchor above the screen.
        /// </summary>
        public static ToolGUIShower BuildShowerHead(Transform parent, Vector3 localPosition, SoundBank bank = null)
        {
            _ = bank;
            var o = SceneObject.Create("Shower head", parent);
            o.transform.localPosition = localPosition;
            var holder = SceneObject.Create("Handle", o.transform).transform;
            var head = SceneObject.Create("Handle head", holder).transform;
            var model = ToolModels.Create(ToolModels.Shower);
            if (model != null)
            {
                var rig = model.Instantiate(head);
                float scale = 0.62f / MathF.Max(model.data.Size, 1e-3f);
                rig.transform.localScale = new Vector3(scale);
                // The model's middle is the tray's (where the finger holds it); the handle head sits at the nozzle,
                // the model's origin, so the water falls from where it is seen to.
                head.localPosition = -rig.center * scale;
                rig.transform.localPosition = Vector3.Zero;
            }
            var box = o.AddComponent<BoxCollider>();
            box.size = new Vector3(0.5f, 0.7f, 0.4f);
            var tray = o.AddComponent<ToolGUIShower>();
            tray.tool = ToolType.Shower;
            tray.collider = box;
            tray.showerHandleHead = head;
            tray.canBeRememberedAsSelectedToolGUI = false;
            // The head catches up with the finger slowly at first, then quickly (the shower tool's own curve wins).
            tray.showerHandleAccelerationCurve = Curve.Smooth(0f, 2f, 0.3f, 9f, 1f, 20f);
            tray.showeringParticles = Vandra.Content.Effects.ShowerSpray.Create(head);
            // UNWIRED: the impact particle where the water meets the head (showerImpactParticle) comes with the
            // particle effects.
            var hose = SceneObject.Create("Hose", parent).AddComponent<ShowerHose>();
            hose.shower = tray;
            return tray;
        }

        // ---- shared meshes, materials and clips ----

        private static readonly Lazy<Mesh> _holderMesh = new Lazy<Mesh>(MakeHolderMesh);
        private static readonly Lazy<Mesh> _shadowMesh = new Lazy<Mesh>(MakeShadowMesh);
        private static readonly Lazy<Material> _shadowMaterial = new Lazy<Material>(MakeShadowMaterial);
        private static readonly Dictionary<Color, Material> _holderMaterials = new Dictionary<Color, Material>();

        public static Mesh HolderMesh => _holderMesh.Value;
        public static Mesh ShadowMesh => _shadowMesh.Value;
        public static Material ShadowMaterial => _shadowMaterial.Value;

        private static Material HolderMaterial(Color c)
        {
            lock (_holderMaterials)
            {
                if (!_holderMaterials.TryGetValue(c, out var m)) { m = new Material("Lit") { name = "Tray holder", color = c }; _holderMaterials[c] = m; }
                return m;
            }
        }

        /// <summary>A shallow rounded dish, white (its material gives the colour), its rim top at y 0.05.</summary>
        private static Mesh MakeHolderMesh()
        {
            var sdf = new ToolSdf();
            var white = new Color(1f, 1f, 1f);
            sdf.Box(new Vector3(0f, 0.015f, 0f), new Vector3(0.3f, 0.035f, 0.2f), 0.03f, white, 0.01f, gloss: 0.35f);
            sdf.Box(new Vector3(0f, 0.06f, 0f), new Vector3(0.255f, 0.03f, 0.155f), 0.02f, white, 0.015f, mode: ShapeMode.Subtract);
            sdf.Box(new Vector3(0f, -0.03f, 0f), new Vector3(0.27f, 0.012f, 0.17f), 0.01f, new Color(0.86f, 0.86f, 0.86f), 0.01f);
            return sdf.Mesh(0.008f).ToMesh("Tray holder");
        }

        /// <summary>A flat square in the x, z plane facing up, with uvs for the blob texture.</summary>
        private static Mesh MakeShadowMesh()
        {
            var m = new Mesh { name = "Tray shadow" };
            m.vertices = new[] { new Vector3(-0.5f, 0f, -0.5f), new Vector3(0.5f, 0f, -0.5f), new Vector3(0.5f, 0f, 0.5f), new Vector3(-0.5f, 0f, 0.5f) };
            m.normals = new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY };
            m.uv = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) };
            m.colors32 = Primitives.Fill(4, new Color32(255, 255, 255, 255));
            m.triangles = new[] { 0, 2, 1, 0, 3, 2 };
            m.RecalculateBounds();
            return m;
        }

        /// <summary>A soft dark blob: alpha falling off smoothly from the middle to the edge.</summary>
        private static Material MakeShadowMaterial()
        {
            const int n = 64;
            var px = new Color32[n * n];
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                {
                    float u = (x + 0.5f) / n * 2f - 1f, v = (y + 0.5f) / n * 2f - 1f;
                    float r = MathF.Sqrt(u * u + v * v);
                    float a = 1f - SdfModel.SmoothStep(0.35f, 1f, r);
                    px[y * n + x] = new Color32(40, 28, 30, (byte)(a * 255f));
                }
            var tex = new Texture2D(n, n, px) { name = "Tray shadow" };
            return new Material("Shadow") { name = "Tray shadow", color = new Color(1f, 1f, 1f, 0.45f), mainTexture = tex, blendMode = BlendMode.Alpha, depthWrite = false, cull = CullMode.Off };
        }

        /// <summary>The three tray clips, made once and shared by every tray (each binds them to its own objects).</summary>
        public static class Clips
        {
            private static readonly Lazy<AnimationClip> _activate = new Lazy<AnimationClip>(MakeActivate);
            private static readonly Lazy<AnimationClip> _idle = new Lazy<AnimationClip>(MakeIdle);
            private static readonly Lazy<AnimationClip> _deactivate = new Lazy<AnimationClip>(MakeDeactivate);

            /// <summary>Rises and stands up toward the customer, then holds there (clamped for ever).</summary>
            public static AnimationClip Activate => _activate.Value;
            /// <summary>Hovers and sways gently at the lifted height (a loop).</summary>
            public static AnimationClip IdleUse => _idle.Value;
            /// <summary>Settles back onto the holder.</summary>
            public static AnimationClip Deactivate => _deactivate.Value;

            private static AnimationClip MakeActivate()
            {
                float T = ActivateSeconds;
                var c = new AnimationClip(ToolGUI.ActivateClip) { wrapMode = WrapMode.ClampForever };
                // a little overshoot at the top, then settle
                c.SetCurve("Tool", AnimProperty.LocalPositionY, Curve.Smooth(0f, RestHeight, T * 0.7f, LiftedHeight + 0.04f, T, LiftedHeight));
                c.SetCurve("Tool", AnimProperty.LocalEulerX, Curve.Smooth(0f, RestLean, T * 0.75f, LiftedLean - 4f, T, LiftedLean));
                c.SetCurve("Tool", AnimProperty.LocalEulerZ, Curve.EaseInOut(0f, 0f, T, 0f));
                var s = Curve.Smooth(0f, 1f, T * 0.6f, 1.16f, T, 1.1f);
                c.SetCurve("Tool", AnimProperty.LocalScaleX, s);
                c.SetCurve("Tool", AnimProperty.LocalScaleY, s);
                c.SetCurve("Tool", AnimProperty.LocalScaleZ, s);
                return c;
            }

            private static AnimationClip MakeIdle()
            {
                var c = new AnimationClip(ToolGUI.IdleUseClip) { wrapMode = WrapMode.Loop };
                c.SetCurve("Tool", AnimProperty.LocalPositionY, Wave(IdleSeconds, LiftedHeight, 0.025f, 0f));
                c.SetCurve("Tool", AnimProperty.LocalEulerX, Wave(IdleSeconds, LiftedLean, 2.5f, 0.25f));
                c.SetCurve("Tool", AnimProperty.LocalEulerZ, Wave(IdleSeconds / 2f, 0f, 3.5f, 0f, 2));
                var s = Curve.Constant(0f, IdleSeconds, 1.1f);
                c.SetCurve("Tool", AnimProperty.LocalScaleX, s);
                c.SetCurve("Tool", AnimProperty.LocalScaleY, s);
                c.SetCurve("Tool", AnimProperty.LocalScaleZ, s);
                return c;
            }

            private static AnimationClip MakeDeactivate()
            {
                float T = DeactivateSeconds;
                var c = new AnimationClip(ToolGUI.DeactivateClip) { wrapMode = WrapMode.Once };
                // down, a small bounce on the holder, rest
                c.SetCurve("Tool", AnimProperty.LocalPositionY, Curve.Smooth(0f, LiftedHeight, T * 0.75f, RestHeight - 0.01f, T, RestHeight));
                c.SetCurve("Tool", AnimProperty.LocalEulerX, Curve.EaseInOut(0f, LiftedLean, T, RestLean));
                c.SetCurve("Tool", AnimProperty.LocalEulerZ, Curve.EaseInOut(0f, 0f, T, 0f));
                var s = Curve.EaseInOut(0f, 1.1f, T, 1f);
                c.SetCurve("Tool", AnimProperty.LocalScaleX, s);
                c.SetCurve("Tool", AnimProperty.LocalScaleY, s);
                c.SetCurve("Tool", AnimProperty.LocalScaleZ, s);
                return c;
            }

            /// <summary>base + amp·sin(2π(t/period + phase)) over <paramref name="periods"/> periods, keyed with exact tangents so it loops seamlessly.</summary>
            private static Curve Wave(float period, float mid, float amp, float phase, int periods = 1)
            {
                const int perPeriod = 12;
                int n = perPeriod * periods;
                var keys = new CurveKey[n + 1];
                float w = 2f * MathF.PI / period;
                for (int i = 0; i <= n; i++)
                {
                    float t = i * period / perPeriod;
                    float a = w * t + 2f * MathF.PI * phase;
                    float slope = amp * w * MathF.Cos(a);
                    keys[i] = new CurveKey(t, mid + amp * MathF.Sin(a), slope, slope);
                }
                return new Curve(keys);
            }
        }
    }

    /// <summary>
    /// Draws the shower's hose after every frame: rings along the curve through the tray's three hose points (the
    /// head's end, the raised middle, the anchor), at the head's depth. Moves its rings only; allocates nothing.
    /// </summary>
    public sealed class ShowerHose : Behaviour
    {
        public ToolGUIShower shower;
        public int rings = 28;
        public float ringSize = 0.075f;
        private Transform[] _rings = Array.Empty<Transform>();

        protected override void OnCreate()
        {
            var mesh = Primitives.Sphere(0.5f, 12, 6);
            var mat = new Material("Lit") { name = "Hose", color = new Color(0.78f, 0.8f, 0.86f) };
            _rings = new Transform[Math.Max(2, rings)];
            for (int i = 0; i < _rings.Length; i++)
            {
                var r = SceneKit.AddMesh("Ring " + i, mesh, mat, Vector3.Zero, transform);
                r.transform.localScale = new Vector3(ringSize, ringSize * 0.8f, ringSize);
                _rings[i] = r.transform;
            }
        }

        protected override void OnAfterFrame()
        {
            if (shower == null) return;
            var p = shower.linePoints;
            float z = shower.transform.position.Z;
            int n = _rings.Length;
            for (int i = 0; i < n; i++)
            {
                // denser near the head, where the hose bends
                float u = i / (float)(n - 1);
                float t = u * u;
                float a = (1f - t) * (1f - t), b = 2f * (1f - t) * t, c = t * t;
                var q = a * p[0] + b * p[1] + c * p[2];
                _rings[i].position = new Vector3(q.X, q.Y, z + 0.02f);
            }
        }
    }
}
