/*
 * Sculpts the salon's tools from ToolSdf shapes and turns them into scene templates. A recipe
 * describes its parts through a Builder, whose Finish meshes them, measures the model and works
 * out its scale; Data keeps that result per name, and ToTemplate builds scene objects and a
 * ToolRig from it. Templates share meshes and the opaque and glass materials, while painted spray
 * cans get recoloured mesh copies from a second cache. Models may be built on several threads at
 * once, so the model caches are concurrent, the mesh table is locked and the threading switch
 * belongs to one thread.
 */
using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Diagnostics;
using System.Numerics;
using System.Threading.Tasks;
using Vandra.Content.Characters;
using Vandra.Engine;
using Vandra.Game;

namespace Vandra.Content.Tools
{
    /// <summary>
    /// The salon tools as small toy-like models, sculpted from rounded shapes and meshed with surface nets, each
    /// part a mesh about its own pivot. A model's root sits at the tool's working point (the blades, the bristle
    /// tips, the nozzle), +y up and its front toward −z (the salon camera). Made once per name on first request
    /// and shared; <see cref="Create"/> gives a fresh template of scene objects each call.
    /// </summary>
    public static class ToolModels
    {
        /// <summary>
        /// These strings are keys as well as names: the recipe table, the hand model's part
        /// profiles and the sound sets are looked up by them. A new name needs a row in Recipes, or
        /// Data warns and returns null for it.
        /// </summary>
        public const string Scissors = "scissors", Clipper = "clipper", Razor = "razor", Potion = "potion", BeardLotion = "beardLotion",
            Comb = "comb", Brush = "brush", BeardBrush = "beardBrush", Towel = "towel", Curler = "curler", Straightener = "straightener",
            Frizzer = "frizzer", AfroPick = "afroPick", Braider = "braider", Band = "band", Shampoo = "shampoo", SprayCan = "sprayCan",
            Shower = "shower", BlowDryer = "blowDryer", ShavingFoam = "shavingFoam", Camera = "camera";

        /// <summary>
        /// Holds the builders as delegates and runs none of them here. Static fields are set in
        /// textual order, and the palette the builders use stands further down. The row order is
        /// also the order of Names.
        /// </summary>
        private static readonly (string name, Func<ToolModelData> build)[] Recipes =
        {
            (Scissors, BuildScissors), (Clipper, BuildClipper), (Razor, BuildRazor), (Potion, BuildPotion), (BeardLotion, BuildLotion),
            (Comb, BuildComb), (Brush, BuildBrush), (BeardBrush, BuildBeardBrush), (Towel, BuildTowel), (Curler, BuildCurler),
            (Straightener, BuildStraightener), (Frizzer, BuildFrizzer), (AfroPick, BuildAfroPick), (Braider, BuildBraider), (Band, BuildBand),
            (Shampoo, BuildShampoo), (SprayCan, BuildSprayCan), (Shower, BuildShower), (BlowDryer, BuildBlowDryer),
            (ShavingFoam, BuildShavingFoam), (Camera, BuildCamera),
        };

        /// <summary>
        /// Must stay below Recipes: MakeNames reads that table while the class is being initialised
        /// and would meet null if this field came first.
        /// </summary>
        private static readonly string[] _names = MakeNames();
        private static string[] MakeNames() { var n = new string[Recipes.Length]; for (int i = 0; i < n.Length; i++) n[i] = Recipes[i].name; return n; }

        /// <summary>Every model name, in a fixed order.</summary>
        public static IReadOnlyList<string> Names => _names;

        /// <summary>
        /// GetOrAdd may run its factory twice when two threads ask together, but one Lazy is stored
        /// and both read its Value. ExecutionAndPublication lets one thread build while the others
        /// wait, so a model is sculpted once. A builder that throws has its exception kept and
        /// thrown again on later requests.
        /// </summary>
        private static readonly ConcurrentDictionary<string, Lazy<ToolModelData>> _data = new ConcurrentDictionary<string, Lazy<ToolModelData>>();

        /// <summary>The model's generated parts (made on first request, then shared); null with a warning for an unknown name.</summary>
        public static ToolModelData Data(string name)
        {
            // The name is checked against the table before the cache is touched, so an unknown or
            // null name leaves no entry behind.
            for (int i = 0; i < Recipes.Length; i++)
                if (Recipes[i].name == name)
                {
                    var build = Recipes[i].build;
                    return _data.GetOrAdd(name, _ => new Lazy<ToolModelData>(build, System.Threading.LazyThreadSafetyMode.ExecutionAndPublication)).Value;
                }
            Log.Warning("tool models: no model '" + name + "'");
            return null;
        }

        /// <summary>Makes a model afresh (not cached), with or without threads: for checking that generation is deterministic.</summary>
        public static ToolModelData BuildUncached(string name, bool parallel)
        {
            // Bypasses _data both ways: it neither reads nor stores there. An unknown name gives
            // null without the warning Data writes.
            for (int i = 0; i < Recipes.Length; i++)
                if (Recipes[i].name == name)
                {
                    // The switch is read later, inside Finish, so it has to be set around the
                    // whole build. The finally block puts the old value back even when the builder
                    // throws; otherwise later builds on this thread would keep this setting.
                    bool was = _parallel; _parallel = parallel;
                    try { return Recipes[i].build(); } finally { _parallel = was; }
                }
            return null;
        }

        /// <summary>
        /// Stored negated because a thread-static field starts as false on a new thread, and an
        /// initialiser would run for one thread alone. False therefore means threads are allowed,
        /// which makes parallel meshing the default.
        /// </summary>
        [ThreadStatic] private static bool _noThreads;
        private static bool _parallel { get => !_noThreads; set => _noThreads = !value; }

        /// <summary>Makes every model now, in parallel. Returns the time it took.</summary>
        public static TimeSpan GenerateAll()
        {
            var sw = Stopwatch.StartNew();
            // Models already made come straight from the cache, and one being built elsewhere is
            // waited for, so a repeated call is short. Threads nest here: a worker builds a model
            // whose Finish starts a parallel loop of its own.
            Parallel.For(0, Recipes.Length, i => Data(Recipes[i].name));
            return sw.Elapsed;
        }

        /// <summary>Mesh bytes of every model made so far.</summary>
        public static long MeshBytes
        {
            // IsValueCreated is tested first because reading Value would start the build. Models
            // still in progress are left out, and so are the painted copies in _paintedBands.
            get { long n = 0; foreach (var kv in _data) if (kv.Value.IsValueCreated) n += kv.Value.Value.Bytes; return n; }
        }

        /// <summary>A template of the named model; null with a warning for an unknown name.</summary>
        public static ToolTemplate Create(string name)
        {
            var d = Data(name);
            return d == null ? null : ToTemplate(d, null);
        }

        /// <summary>The spray can in one paint: its band and cap coloured from the paint's root-to-tip gradient.</summary>
        public static ToolTemplate CreateSprayCan(Gradient paint, string paintName = null)
        {
            // No null check is needed: SprayCan has a row in Recipes, so Data finds it. A null
            // paint leaves the band white, as Create does; a paint name extends the template's
            // title.
            var d = Data(SprayCan);
            return ToTemplate(d, paint, paintName);
        }

        /// <summary>The spray can with its band and cap in one colour.</summary>
        public static ToolTemplate CreateSprayCan(Color paint) => CreateSprayCan(Gradient.TwoColor(paint, paint));

        /// <summary>One spray can per paint of the colour picker.</summary>
        public static ToolTemplate[] CreateSprayCans(ColorManager.ColorPaint[] paints)
        {
            // Result i belongs to paint i. A paint without a gradient gets plain white from end to
            // end, so the array has no gaps.
            var r = new ToolTemplate[paints.Length];
            for (int i = 0; i < r.Length; i++) r[i] = CreateSprayCan(paints[i].rootToTipGradient ?? Gradient.TwoColor(Color.white, Color.white), paints[i].name);
            return r;
        }

        /// <summary>The model a tool kind is drawn with, by the kind's name (as the tool types are named); null for kinds without a model.</summary>
        public static string ModelForToolType(string toolTypeName) => toolTypeName switch
        {
            "Comb" => Comb, "Brush" => Brush, "Cut" => Scissors, "Grow" => Potion, "Razor" => Razor, "Trimmer" => Clipper,
            "Curler" => Curler, "Frizzer" => Frizzer, "Straightener" => Straightener, "Blowdryier" => BlowDryer, "Paint" => SprayCan,
            "Band" => Band, "Braider" => Braider, "Shampoo" => Shampoo, "Towel" => Towel, "Shower" => Shower, "ShavingFoam" => ShavingFoam,
            "BeardBrush" => BeardBrush, "BeardGrowingLotion" => BeardLotion, "Photo" => Camera, "Afroer" => AfroPick,
            "ToolCutBeard" => Scissors, "ToolBeardTrimmer" => Clipper, "ToolRazorHead" => Razor,
            _ => null,
        };

        // ---- materials and templates ----

        private static Material _opaque, _glass;
        private static readonly Dictionary<MeshData, Mesh> _meshes = new Dictionary<MeshData, Mesh>();

        /// <summary>Lit and coloured by the vertices, shared by every opaque part.</summary>
        public static Material OpaqueMaterial => _opaque ??= new Material("Lit") { name = "Tool", color = Color.white };

        /// <summary>See-through glass, drawn after the opaque parts without writing depth.</summary>
        public static Material GlassMaterial => _glass ??= new Material("Lit")
        {
            name = "ToolGlass", color = new Color(0.9f, 0.97f, 1f, 0.38f), blendMode = BlendMode.Alpha, depthWrite = false,
        };

        private static Mesh MeshOf(MeshData d, string name)
        {
            // Templates of the same model share one engine mesh per MeshData. The lock covers both
            // lookup and creation, so two callers cannot each make a mesh for the same data. The
            // name counts when the mesh is first made; later callers get it under that earlier
            // name.
            lock (_meshes)
            {
                if (!_meshes.TryGetValue(d, out var m)) { m = d.ToMesh(name); _meshes[d] = m; }
                return m;
            }
        }

        /// <summary>
        /// Keeps recoloured copies by mesh and paint. Handing back the same MeshData also lets
        /// MeshOf find its engine mesh again instead of making another.
        /// </summary>
        private static readonly ConcurrentDictionary<string, MeshData> _paintedBands = new ConcurrentDictionary<string, MeshData>();

        private static ToolTemplate ToTemplate(ToolModelData d, Gradient paint, string paintName = null)
        {
            string title = paintName != null ? d.name + " " + paintName : d.name;
            var root = SceneObject.CreateTemplate(title);
            // Parts stay in sculpting units and the root carries the scale. A model whose Size is
            // 0.96, made for 0.48, gets 0.5 here.
            root.transform.localScale = new Vector3(d.defaultScale);
            var rig = root.AddComponent<ToolRig>();
            rig.modelName = d.name;
            rig.defaultScale = d.defaultScale;
            rig.center = d.Center;
            int n = d.parts.Length;
            // Parallel arrays: index i means the same part in all of them and in d.parts.
            // ToolHandModel relies on this when it pairs names with motions and poses part i.
            rig.partNames = new string[n]; rig.parts = new Transform[n]; rig.motions = new ToolPartMotion[n];
            rig.axes = new Vector3[n]; rig.amounts = new float[n]; rig.restPositions = new Vector3[n]; rig.restRotations = new Quaternion[n];
            var tinted = new List<MeshRenderer>();
            Material tint = null;
            for (int i = 0; i < n; i++)
            {
                var p = d.parts[i];
                var o = SceneObject.CreateTemplate(p.name);
                // The parent's transform is read from rig.parts, which this loop is still filling,
                // so a parent must have a lower index than its children.
                o.transform.SetParent(p.parent < 0 ? root.transform : rig.parts[p.parent], false);
                o.transform.localPosition = p.localPosition;
                o.transform.localRotation = p.localRotation;
                if (p.mesh != null)
                {
                    var mesh = p.mesh;
                    // Gradient paint is baked into vertex colours, since a material's single
                    // colour cannot vary from bottom to top. Without a paint the white mesh is
                    // used as it is.
                    if (p.surface == ToolSurface.Tinted && paint != null) mesh = PaintedBand(p.mesh, paint);
                    var r = o.AddComponent<MeshRenderer>();
                    r.mesh = MeshOf(mesh, title + " " + p.name);
                    switch (p.surface)
                    {
                        case ToolSurface.Glass: r.sharedMaterial = GlassMaterial; break;
                        case ToolSurface.Tinted:
                            // Made on the first tinted part and reused for the rest of this
                            // template. Sharing it wider would let a tint set on one can show on
                            // the others.
                            tint ??= new Material("Lit") { name = title + " tint", color = Color.white };
                            r.sharedMaterial = tint;
                            tinted.Add(r);
                            break;
                        default: r.sharedMaterial = OpaqueMaterial; break;
                    }
                }
                rig.partNames[i] = p.name; rig.parts[i] = o.transform; rig.motions[i] = p.motion;
                rig.axes[i] = p.axis; rig.amounts[i] = p.amount; rig.restPositions[i] = p.localPosition; rig.restRotations[i] = p.localRotation;
            }
            rig.tinted = tinted.ToArray();
            return new ToolTemplate { name = title, template = root, rig = rig, data = d, defaultScale = d.defaultScale };
        }

        /// <summary>A tinted part recoloured from a gradient: bottom of the part at 0, top at 1, the white of the mesh multiplied.</summary>
        private static MeshData PaintedBand(MeshData white, Gradient g)
        {
            // The key is the mesh's identity with the gradient sampled at bottom, middle and top
            // and its number of colour keys, so asking again for the same can and paint finds the
            // finished copy.
            var k0 = g.Evaluate(0f); var k1 = g.Evaluate(0.5f); var k2 = g.Evaluate(1f);
            string key = RuntimeHelpers.Key(white) + "|" + k0 + k1 + k2 + g.colorKeys.Length;
            return _paintedBands.GetOrAdd(key, _ =>
            {
                float lo = float.MaxValue, hi = float.MinValue;
                foreach (var p in white.positions) { lo = MathF.Min(lo, p.Y); hi = MathF.Max(hi, p.Y); }
                // Positions, normals and triangles are the white mesh's own arrays, not copies;
                // the colours are the new part. Writing to those arrays through either mesh would
                // change both.
                var m = new MeshData { positions = white.positions, normals = white.normals, triangles = white.triangles, colors = new Color32[white.colors.Length] };
                for (int v = 0; v < m.colors.Length; v++)
                {
                    // With a height range of −0.2 to 0.3, a vertex at 0.05 gets (0.05 + 0.2) / 0.5
                    // = 0.5. A part of no height would divide by zero, so it takes the gradient's
                    // start.
                    float t = hi > lo ? (white.positions[v].Y - lo) / (hi - lo) : 0f;
                    var c = g.Evaluate(t);
                    var w = white.colors[v];
                    // Paint runs from 0 to 1 and the mesh colour from 0 to 255, so the product
                    // fits a byte and is cut, not rounded: 0.5 × 247 gives 123. Alpha is set to
                    // 255 whatever the gradient says.
                    m.colors[v] = new Color32((byte)(c.r * w.r), (byte)(c.g * w.g), (byte)(c.b * w.b), 255);
                }
                return m;
            });
        }

        private static class RuntimeHelpers
        {
            /// <summary>
            /// Uses the object's identity, not its contents, so no vertex data is read. The full
            /// name is written out because this nested class hides the framework's RuntimeHelpers.
            /// </summary>
            public static string Key(object o) => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(o).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        // ---- building ----

        /// <summary>Collects the parts of one model while it is sculpted, then meshes them.</summary>
        private sealed class Builder
        {
            private readonly string _name;
            /// <summary>
            /// An index in this list is the part's index in the finished model and the number a
            /// child gives as its parent. The pivot is kept in model coordinates here, because the
            /// part itself stores a position relative to its parent.
            /// </summary>
            private readonly List<(ToolPartData part, ToolSdf sdf, float cell, Vector3 pivotInModel)> _parts = new();
            private readonly Stopwatch _sw = Stopwatch.StartNew();
            /// <summary>
            /// Grid cell, in model units, for parts that give none. Part reads it when called, so
            /// set it before adding parts; a smaller cell keeps finer detail and costs more grid
            /// work.
            /// </summary>
            public float DefaultCell = 0.01f;

            public Builder(string name) { _name = name; }

            /// <summary>
            /// A part whose pivot is at <paramref name="pivot"/> in model coordinates. Its shapes are given in model
            /// coordinates too (at rest), unless the part is turned at rest, when they are given about its pivot.
            /// </summary>
            public ToolSdf Part(string name, Vector3 pivot, int parent = -1, ToolPartMotion motion = ToolPartMotion.None, Vector3 axis = default,
                float amount = 0f, ToolSurface surface = ToolSurface.Opaque, float cell = 0f, Quaternion rotation = default)
            {
                // The omitted argument is a quaternion of four zeros, which is no rotation at all,
                // so it is treated like identity rather than stored.
                bool turned = rotation != default && rotation != Quaternion.Identity;
                // An unturned part is measured from its pivot in model coordinates; a turned one
                // is already described about its pivot, so nothing is taken off.
                var sdf = new ToolSdf { Origin = turned ? Vector3.Zero : pivot };
                // A parent must have been added already. With a parent pivot at y 0.2 and this
                // pivot at 0.5, the local position is 0.3; the subtraction holds for a parent that
                // is not turned at rest.
                Vector3 parentPivot = parent >= 0 ? _parts[parent].pivotInModel : Vector3.Zero;
                var part = new ToolPartData
                {
                    name = name, parent = parent, localPosition = pivot - parentPivot, localRotation = turned ? rotation : Quaternion.Identity,
                    motion = motion, axis = axis == default ? Vector3.UnitZ : Vector3.Normalize(axis), amount = amount, surface = surface,
                };
                // The same ToolSdf goes into the list and back to the caller, so shapes added
                // after this call are still there when Finish meshes the part. A cell of zero or
                // less means the default.
                _parts.Add((part, sdf, cell > 0f ? cell : DefaultCell, pivot));
                return sdf;
            }

            /// <summary>A part that only carries others.</summary>
            public int Pivot(string name, Vector3 pivot, int parent = -1, ToolPartMotion motion = ToolPartMotion.None, Vector3 axis = default, float amount = 0f)
            {
                Part(name, pivot, parent, motion, axis, amount);
                return _parts.Count - 1;
            }

            public int LastIndex => _parts.Count - 1;

            public ToolModelData Finish(float targetSize)
            {
                var parts = new ToolPartData[_parts.Count];
                // Read here, on the thread that asked for the build. The switch is thread-static,
                // so a worker inside the loop would see its own default and ignore a request to
                // run without threads.
                bool par = _parallel;
                // Every part meshes on its own; the grid work inside each is threaded too.
                if (par) Parallel.For(0, parts.Length, i => MeshPart(i, true));
                else for (int i = 0; i < parts.Length; i++) MeshPart(i, false);
                var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
                for (int i = 0; i < parts.Length; i++)
                {
                    var (p, sdf, _, pivot) = _parts[i];
                    parts[i] = p;
                    if (p.mesh == null) continue;
                    foreach (var v in p.mesh.positions)
                    {
                        // Vertices are stored about the part's pivot. Turning them by the rest
                        // rotation and adding the model-space pivot puts them where the resting
                        // model shows them; without it the parts would be measured piled on one
                        // another.
                        Vector3 w = Vector3.Transform(v, p.localRotation) + pivot;
                        min = Vector3.Min(min, w); max = Vector3.Max(max, w);
                    }
                }
                var d = new ToolModelData { name = _name, parts = parts, boundsMin = min, boundsMax = max };
                // The lower limit of 0.001 keeps the division from blowing up on a model with
                // almost no size.
                d.defaultScale = targetSize / MathF.Max(d.Size, 1e-3f);
                d.buildSeconds = _sw.Elapsed.TotalSeconds;
                return d;
            }

            private void MeshPart(int i, bool parallel)
            {
                // Works on its own list entry, which is why the parts can be meshed in any order
                // or at once. The part is held by reference, so Finish sees the mesh set here.
                var (p, sdf, cell, _) = _parts[i];
                // A part without shapes keeps a null mesh; Finish leaves it out of the bounds and
                // ToTemplate gives it no renderer.
                if (sdf.Count == 0) return;
                p.mesh = sdf.Mesh(cell, parallel);
            }
        }

        // ---- palette ----

        private static readonly Color Metal = new Color(0.80f, 0.83f, 0.88f), SteelDark = new Color(0.56f, 0.6f, 0.66f), Gold = new Color(0.98f, 0.78f, 0.32f),
            Coral = new Color(0.97f, 0.4f, 0.42f), Sky = new Color(0.38f, 0.66f, 0.97f), Mint = new Color(0.46f, 0.86f, 0.7f),
            Lilac = new Color(0.72f, 0.56f, 0.93f), Sun = new Color(1f, 0.82f, 0.26f), Pink = new Color(1f, 0.56f, 0.74f),
            Orange = new Color(1f, 0.58f, 0.24f), Teal = new Color(0.2f, 0.68f, 0.74f), White = new Color(0.97f, 0.97f, 0.95f),
            Cream = new Color(1f, 0.95f, 0.86f), Wood = new Color(0.76f, 0.5f, 0.28f), WoodDark = new Color(0.48f, 0.29f, 0.16f),
            Ink = new Color(0.24f, 0.22f, 0.3f), Rose = new Color(1f, 0.76f, 0.82f), Leaf = new Color(0.36f, 0.7f, 0.42f), Lime = new Color(0.6f, 0.95f, 0.35f);

        private static Vector3 V(float x, float y, float z = 0f) => new Vector3(x, y, z);
        /// <summary>
        /// Angles are in degrees. A quarter turn about x makes an upright cylinder or ring face the
        /// camera; RotZ by 90 lays it along x, as the blow dryer needs.
        /// </summary>
        private static Quaternion RotX(float deg) => Quat.Euler(deg, 0f, 0f);
        private static Quaternion RotZ(float deg) => Quat.Euler(0f, 0f, deg);
        private const ShapeMode Sub = ShapeMode.Subtract, Paint = ShapeMode.Paint;

        // ---- the models ----

        private static ToolModelData BuildScissors()
        {
            var b = new Builder(Scissors) { DefaultCell = 0.011f };
            var pivot = V(0f, 0.2f);
            foreach (float s in new[] { -1f, 1f })
            {
                // Blade A (s = −1) lies in front with its loop on the left; blade B behind with its loop on the right.
                float z = s * -0.016f;
                // Both halves share the pivot and get opposite amounts, +15 for BladeA and −15 for
                // BladeB. They are sculpted shut; the hand model rests them at 1, which is open,
                // and drives them to 0 for a snip.
                var p = b.Part(s < 0 ? "BladeA" : "BladeB", pivot, -1, ToolPartMotion.Hinge, Vector3.UnitZ, -s * 15f);
                p.Capsule(V(0f, 0.22f, z), V(-s * 0.016f, -0.3f, z), 0.068f, 0.02f, Metal, 0.01f, 0.9f, stretch: V(1f, 1f, 0.25f));
                // A light edge along the blade.
                p.Capsule(V(-s * 0.035f, 0.15f, z - 0.01f), V(-s * 0.02f, -0.26f, z - 0.01f), 0.012f, 0.006f, White, 0.01f, 0.9f, Paint);
                p.Capsule(V(0f, 0.2f, z), V(s * 0.1f, 0.42f, z), 0.036f, 0.034f, Coral, 0.03f, 0.45f);
                p.Torus(V(s * 0.16f, 0.53f, z), 0.1f, 0.038f, Coral, 0.03f, RotX(90f), 0.45f, stretch: V(1f, 1f, 0.85f));
                // BladeB has z −0.016, the camera's side, so the screw at z −0.034 sits in front
                // of both halves. One is enough, since they turn about the same point.
                if (s > 0) p.Sphere(V(0f, 0.2f, z - 0.018f), 0.03f, Gold, 0.01f, 0.8f);
            }
            return b.Finish(0.48f);
        }

        private static ToolModelData BuildClipper()
        {
            var b = new Builder(Clipper) { DefaultCell = 0.013f };
            var body = b.Part("Body", V(0f, 0.4f));
            body.Capsule(V(0f, 0.16f), V(0f, 0.62f), 0.125f, 0.095f, Teal, 0.03f, 0.5f, stretch: V(1f, 1f, 0.7f));
            body.Ellipsoid(V(0f, 0.66f), V(0.1f, 0.08f, 0.07f), Teal, 0.08f, gloss: 0.5f);
            body.Box(V(0f, 0.1f), V(0.1f, 0.035f, 0.045f), 0.025f, White, 0.04f);
            // Soft grip ridges and a switch.
            for (int i = 0; i < 4; i++)
                body.Box(V(0f, 0.3f + i * 0.05f, -0.08f), V(0.2f, 0.01f, 0.04f), 0f, White, 0.006f, gloss: 0.2f, mode: Paint);
            body.Capsule(V(0f, 0.5f, -0.075f), V(0f, 0.56f, -0.075f), 0.028f, 0.028f, Sun, 0.01f, 0.5f);
            body.Sphere(V(0f, 0.78f, 0f), 0.035f, Ink, 0.02f);
            // Apart from the body because it buzzes along x on its own. The finer cell is for the
            // teeth: at about 0.022 wide they would span under two of the body's 0.013 cells, and
            // here they span nearly three.
            var head = b.Part("BladeHead", V(0f, 0.05f), -1, ToolPartMotion.Vibrate, Vector3.UnitX, 0.008f, cell: 0.008f);
            head.Box(V(0f, 0.04f), V(0.13f, 0.022f, 0.04f), 0.014f, Metal, 0.01f, gloss: 0.9f);
            for (int i = 0; i < 9; i++)
            {
                // Nine teeth from x −0.12 to 0.12. They run from y 0.03 down to −0.03, across the
                // root, which is the working point.
                float x = -0.12f + i * 0.03f;
                head.Capsule(V(x, 0.03f, -0.02f), V(x, -0.03f, -0.02f), 0.011f, 0.008f, Metal, 0.005f, 0.9f);
            }
            return b.Finish(0.42f);
        }

        private static ToolModelData BuildRazor()
        {
            var b = new Builder(Razor) { DefaultCell = 0.011f };
            var handle = b.Part("Handle", V(0f, 0.35f));
            handle.Capsule(V(0f, 0.1f), V(0f, 0.6f), 0.038f, 0.052f, Lilac, 0.02f, 0.5f);
            handle.Sphere(V(0f, 0.64f), 0.06f, Lilac, 0.04f, 0.5f);
            for (int i = 0; i < 3; i++) handle.Torus(V(0f, 0.3f + i * 0.055f), 0.043f + i * 0.003f, 0.013f, White, 0.01f, gloss: 0.3f);
            // Pivoted at y 0.1, where the handle begins. The neck reaches up to 0.13, inside the
            // handle, so no gap opens when the head tilts.
            var head = b.Part("Head", V(0f, 0.1f), -1, ToolPartMotion.Wobble, Vector3.UnitX, 14f);
            head.Capsule(V(0f, 0.04f), V(0f, 0.13f), 0.03f, 0.032f, White, 0.02f);
            head.Box(V(0f, 0.025f), V(0.16f, 0.035f, 0.035f), 0.025f, White, 0.03f, gloss: 0.35f);
            head.Box(V(0f, 0.0f, -0.045f), V(0.15f, 0.013f, 0.012f), 0.006f, Metal, 0.008f, gloss: 1f);
            head.Capsule(V(-0.165f, -0.035f, -0.02f), V(0.165f, -0.035f, -0.02f), 0.02f, 0.02f, Lilac, 0.02f, 0.5f);
            return b.Finish(0.4f);
        }

        private static ToolModelData BuildPotion()
        {
            var b = new Builder(Potion) { DefaultCell = 0.014f };
            // Radius 0.205 against the glass's 0.235 leaves the liquid just inside the bottle. It
            // is a separate part so that it can slosh and be drawn before the see-through glass.
            var liquid = b.Part("Liquid", V(0f, -0.34f), -1, ToolPartMotion.Squeeze, Vector3.UnitY, 0.06f);
            liquid.Sphere(V(0f, -0.34f), 0.205f, Lime, 0.02f, 0.6f);
            // Cuts the sphere flat to give the liquid a surface. The box is centred at y 0.06 with
            // half-size 0.3, so what lies above −0.24 goes.
            liquid.Box(V(0f, 0.06f), V(0.3f, 0.3f, 0.3f), 0f, Lime, 0.03f, mode: Sub);
            foreach (var (x, y, r) in new[] { (-0.07f, -0.3f, 0.035f), (0.06f, -0.38f, 0.028f), (0.02f, -0.22f, 0.022f), (-0.03f, -0.45f, 0.02f) })
                liquid.Sphere(V(x, y, -0.17f), r, new Color(0.9f, 1f, 0.7f), 0.01f, 0.8f, Paint);
            var glass = b.Part("Glass", V(0f, -0.34f), -1, surface: ToolSurface.Glass);
            glass.Sphere(V(0f, -0.34f), 0.235f, new Color(0.92f, 0.98f, 1f), 0.02f, 1f);
            glass.Cylinder(V(0f, -0.06f), 0.065f, 0.1f, 0.01f, new Color(0.92f, 0.98f, 1f), 0.05f, gloss: 1f);
            glass.Torus(V(0f, 0.03f), 0.068f, 0.02f, new Color(0.92f, 0.98f, 1f), 0.01f, gloss: 1f);
            var ribbon = b.Part("Ribbon", V(0f, -0.1f));
            ribbon.Torus(V(0f, -0.1f), 0.078f, 0.018f, Pink, 0.01f, gloss: 0.4f);
            ribbon.Ellipsoid(V(0.06f, -0.12f, -0.07f), V(0.04f, 0.025f, 0.02f), Pink, 0.01f, RotZ(-30f), 0.4f);
            ribbon.Ellipsoid(V(-0.02f, -0.12f, -0.085f), V(0.04f, 0.025f, 0.02f), Pink, 0.01f, RotZ(30f), 0.4f);
            // The hand model finds this part by the name "Cork" and lifts it while the tool works.
            // Under another name it would get the liquid's sloshing profile instead.
            var cork = b.Part("Cork", V(0f, 0.02f), -1, ToolPartMotion.Slide, Vector3.UnitY, 0.14f);
            cork.Cylinder(V(0f, 0.06f), 0.058f, 0.065f, 0.025f, Wood, 0.01f, gloss: 0.15f);
            cork.Cylinder(V(0f, 0.1f), 0.068f, 0.03f, 0.025f, Wood, 0.03f, gloss: 0.15f);
            return b.Finish(0.4f);
        }

        private static ToolModelData BuildLotion()
        {
            var b = new Builder(BeardLotion) { DefaultCell = 0.012f };
            var cap = b.Part("Cap", V(0f, 0.06f));
            cap.Cylinder(V(0f, 0.06f), 0.075f, 0.06f, 0.025f, Leaf, 0.01f, gloss: 0.5f);
            for (int i = 0; i < 8; i++)
            {
                float a = i * MathF.PI / 4f;
                cap.Capsule(V(MathF.Cos(a) * 0.075f, 0.02f, MathF.Sin(a) * 0.075f), V(MathF.Cos(a) * 0.075f, 0.1f, MathF.Sin(a) * 0.075f), 0.008f, 0.008f, White, 0.006f, 0.3f, Paint);
            }
            var tube = b.Part("Tube", V(0f, 0.12f), -1, ToolPartMotion.Squeeze, Vector3.UnitX, 0.14f);
            tube.Capsule(V(0f, 0.15f), V(0f, 0.34f), 0.085f, 0.1f, Cream, 0.02f, 0.45f);
            // The round capsule below runs into this flatter box and then the thinner crimp at y
            // 0.73, which gives the shape of a filled tube.
            tube.Box(V(0f, 0.5f), V(0.11f, 0.2f, 0.025f), 0.045f, Cream, 0.14f, gloss: 0.45f);
            tube.Box(V(0f, 0.73f), V(0.15f, 0.03f, 0.012f), 0.012f, Cream, 0.03f, gloss: 0.3f);
            for (int i = 0; i < 5; i++)
                tube.Box(V(-0.12f + i * 0.06f, 0.73f, -0.02f), V(0.006f, 0.026f, 0.02f), 0.003f, new Color(0.85f, 0.8f, 0.72f), 0.006f, mode: Paint);
            // A green label with a little leaf.
            tube.Box(V(0f, 0.4f, 0f), V(0.2f, 0.1f, 0.2f), 0f, Leaf, 0.012f, gloss: 0.4f, mode: Paint);
            tube.Ellipsoid(V(0f, 0.4f, -0.13f), V(0.035f, 0.06f, 0.1f), White, 0.008f, RotZ(35f), 0.4f, Paint);
            return b.Finish(0.38f);
        }

        private static ToolModelData BuildComb()
        {
            // The finest default cell of the models here, since the teeth taper to a radius of
            // 0.012 and stand close together.
            var b = new Builder(Comb) { DefaultCell = 0.0075f };
            var comb = b.Part("Comb", V(0f, 0f));
            comb.Box(V(-0.05f, 0.1f), V(0.34f, 0.035f, 0.004f), 0.022f, Pink, 0.01f, gloss: 0.55f);
            comb.Box(V(0.3f, 0.06f), V(0.1f, 0.06f, 0.004f), 0.024f, Pink, 0.04f, gloss: 0.55f);
            // A round hole in the handle to hang it by, and a white heart beside it.
            comb.Cylinder(V(0.34f, 0.05f), 0.028f, 0.06f, 0.008f, Pink, 0.012f, RotX(90f), mode: Sub);
            comb.Sphere(V(0.215f, 0.08f, -0.028f), 0.016f, White, 0.006f, 0.5f, Paint);
            comb.Sphere(V(0.245f, 0.08f, -0.028f), 0.016f, White, 0.006f, 0.5f, Paint);
            comb.Capsule(V(0.23f, 0.05f, -0.028f), V(0.23f, 0.075f, -0.028f), 0.004f, 0.022f, White, 0.006f, 0.5f, Paint);
            for (int i = 0; i < 11; i++)
            {
                // Eleven teeth from x −0.37 to 0.15, which leaves the right end free as the
                // handle. At 0.052 apart with radius 0.016 at the top, the gap is 0.02, more than
                // two cells, so the teeth stay separate.
                float x = -0.37f + i * 0.052f;
                comb.Capsule(V(x, 0.08f), V(x, -0.11f), 0.016f, 0.012f, Pink, 0.012f, 0.55f);
            }
            return b.Finish(0.5f);
        }

        private static ToolModelData BuildBrush()
        {
            var b = new Builder(Brush) { DefaultCell = 0.009f };
            var brush = b.Part("Brush", V(0f, 0f));
            brush.Box(V(0f, 0.135f), V(0.19f, 0.032f, 0.08f), 0.04f, Sky, 0.02f, gloss: 0.5f);
            brush.Capsule(V(0.14f, 0.15f), V(0.46f, 0.36f), 0.042f, 0.052f, Sky, 0.06f, 0.5f);
            brush.Sphere(V(0.49f, 0.38f), 0.058f, Sky, 0.03f, 0.5f);
            brush.Sphere(V(0.49f, 0.38f, -0.05f), 0.02f, White, 0.006f, 0.4f, Paint);
            brush.Ellipsoid(V(0f, 0.1f), V(0.18f, 0.02f, 0.075f), Rose, 0.01f, gloss: 0.2f);
            for (int ix = 0; ix < 7; ix++)
                for (int iz = 0; iz < 3; iz++)
                {
                    // A 7 by 3 grid centred on the root. The beads at y 0.015 with radius 0.016
                    // end at about −0.001, so the tips meet the working point.
                    float x = -0.15f + ix * 0.05f, z = -0.045f + iz * 0.045f;
                    brush.Capsule(V(x, 0.1f, z), V(x, 0.02f, z), 0.01f, 0.01f, White, 0.006f, 0.3f);
                    brush.Sphere(V(x, 0.015f, z), 0.016f, Pink, 0.004f, 0.5f);
                }
            return b.Finish(0.5f);
        }

        private static ToolModelData BuildBeardBrush()
        {
            var b = new Builder(BeardBrush) { DefaultCell = 0.008f };
            var brush = b.Part("Brush", V(0f, 0f));
            brush.Ellipsoid(V(0f, 0.1f), V(0.17f, 0.055f, 0.1f), Wood, 0.02f, gloss: 0.35f);
            brush.Ellipsoid(V(0f, 0.16f), V(0.1f, 0.035f, 0.06f), WoodDark, 0.04f, gloss: 0.35f);
            // Wood grain: a few darker streaks.
            for (int i = 0; i < 3; i++)
                brush.Ellipsoid(V(-0.05f + i * 0.05f, 0.12f, -0.09f), V(0.07f, 0.006f, 0.03f), WoodDark, 0.006f, RotZ(8f - i * 8f), 0.3f, Paint);
            for (int ix = 0; ix < 7; ix++)
                for (int iz = 0; iz < 3; iz++)
                {
                    float x = -0.12f + ix * 0.04f, z = -0.05f + iz * 0.05f;
                    // Outer bristles are longer: the middle column ends at 0.015 and the end
                    // columns at 0.015 − 0.01 = 0.005. The tips form a shallow hollow along x.
                    float tip = 0.015f - 0.01f * MathF.Abs(ix - 3) / 3f;
                    brush.Capsule(V(x, 0.07f, z), V(x, tip, z), 0.016f, 0.012f, Ink, 0.01f, 0.2f);
                }
            return b.Finish(0.34f);
        }

        private static ToolModelData BuildTowel()
        {
            var b = new Builder(Towel) { DefaultCell = 0.012f };
            var towel = b.Part("Towel", V(0f, 0f), -1, ToolPartMotion.Squeeze, Vector3.UnitY, 0.18f);
            // Folded over: a long back layer, a shorter front one, the soft roll of the fold on top.
            towel.Box(V(0f, -0.04f, 0.03f), V(0.23f, 0.17f, 0.01f), 0.04f, Mint, 0.02f, gloss: 0.05f);
            towel.Box(V(0f, 0.05f, -0.02f), V(0.23f, 0.09f, 0.01f), 0.04f, Mint, 0.03f, gloss: 0.05f);
            towel.Capsule(V(-0.26f, 0.16f, 0.005f), V(0.26f, 0.16f, 0.005f), 0.05f, 0.05f, Mint, 0.05f, 0.05f);
            // A little puff of terry here and there.
            foreach (var (x, y) in new[] { (-0.16f, 0.02f), (0.1f, 0.06f), (0.02f, -0.02f), (-0.05f, 0.09f), (0.18f, -0.01f) })
                towel.Ellipsoid(V(x, y, -0.04f), V(0.06f, 0.04f, 0.01f), Mint, 0.04f, gloss: 0.05f);
            // Stripes across both hems, and a fringe on the long one.
            foreach (var (y, z) in new[] { (-0.03f, -0.04f), (-0.17f, 0.03f) })
            {
                // The pair's y places the stripe at a hem and its z picks the layer, front at
                // −0.04 or back at 0.03. The coral line sits 0.036 above the white one.
                towel.Box(V(0f, y, z), V(0.4f, 0.022f, 0.05f), 0f, White, 0.007f, gloss: 0.05f, mode: Paint);
                towel.Box(V(0f, y + 0.036f, z), V(0.4f, 0.008f, 0.05f), 0f, Coral, 0.005f, gloss: 0.05f, mode: Paint);
            }
            for (int i = 0; i < 11; i++)
            {
                float x = -0.22f + i * 0.044f;
                towel.Capsule(V(x, -0.21f, 0.03f), V(x + 0.004f, -0.29f, 0.03f), 0.016f, 0.013f, White, 0.014f, 0.05f);
            }
            return b.Finish(0.48f);
        }

        private static ToolModelData BuildCurler()
        {
            var b = new Builder(Curler) { DefaultCell = 0.011f };
            var body = b.Part("Body", V(0f, 0.3f));
            body.Cylinder(V(0f, -0.04f), 0.052f, 0.29f, 0.02f, Metal, 0.01f, gloss: 0.95f);
            body.Capsule(V(0f, -0.33f), V(0f, -0.37f), 0.042f, 0.04f, Ink, 0.02f, 0.3f);
            body.Torus(V(0f, 0.26f), 0.062f, 0.02f, White, 0.02f, gloss: 0.5f);
            body.Capsule(V(0f, 0.28f), V(0f, 0.62f), 0.066f, 0.058f, Pink, 0.03f, 0.5f);
            body.Capsule(V(0f, 0.62f), V(0f, 0.72f), 0.026f, 0.022f, Ink, 0.02f, 0.2f);
            for (int i = 0; i < 3; i++) body.Sphere(V(0f, 0.4f + i * 0.06f, -0.064f), 0.013f, White, 0.005f, 0.4f, Paint);
            // The pivot sits at the barrel's side near its top. The clamp hangs below it and the
            // lever rises above it, so one turn moves the two ends opposite ways.
            var clamp = b.Part("Clamp", V(0.065f, 0.25f), -1, ToolPartMotion.Hinge, Vector3.UnitZ, 22f);
            clamp.Capsule(V(0.072f, 0.22f), V(0.072f, -0.28f), 0.026f, 0.024f, SteelDark, 0.01f, 0.9f, stretch: V(1f, 1f, 1.5f));
            clamp.Capsule(V(0.072f, 0.24f), V(0.13f, 0.34f), 0.022f, 0.02f, Pink, 0.02f, 0.5f);
            clamp.Sphere(V(0.135f, 0.35f), 0.03f, Pink, 0.02f, 0.5f);
            return b.Finish(0.52f);
        }

        private static ToolModelData BuildStraightener()
        {
            var b = new Builder(Straightener) { DefaultCell = 0.011f };
            var hinge = V(0f, 0.46f);
            foreach (float s in new[] { -1f, 1f })
            {
                // Mirrored arms on one hinge, with amounts +11 for PlateA and −11 for PlateB. The
                // hand model rests them at 1, apart, and brings them to 0.1 while working, which
                // nearly closes the plates.
                var arm = b.Part(s < 0 ? "PlateA" : "PlateB", hinge, -1, ToolPartMotion.Hinge, Vector3.UnitZ, s * -11f);
                arm.Box(V(s * 0.045f, 0.18f), V(0.032f, 0.27f, 0.048f), 0.03f, Lilac, 0.02f, gloss: 0.5f);
                arm.Ellipsoid(V(s * 0.05f, -0.1f), V(0.045f, 0.16f, 0.055f), Lilac, 0.06f, gloss: 0.5f);
                arm.Box(V(s * 0.07f, 0.3f, -0.04f), V(0.03f, 0.1f, 0.03f), 0.01f, Rose, 0.012f, gloss: 0.3f, mode: Paint);
                arm.Box(V(s * 0.013f, -0.08f), V(0.009f, 0.16f, 0.038f), 0.006f, Rose, 0.01f, gloss: 0.6f);
                // The hinge cap and cable belong to PlateA alone; building them in both passes
                // would put two copies in the same place, turning against each other.
                if (s < 0)
                {
                    arm.Cylinder(V(0f, 0.46f), 0.05f, 0.052f, 0.02f, White, 0.03f, RotX(90f), 0.5f);
                    arm.Sphere(V(0f, 0.46f, -0.052f), 0.02f, Sun, 0.01f, 0.6f);
                    arm.Capsule(V(0f, 0.5f), V(0f, 0.6f), 0.024f, 0.02f, Ink, 0.02f, 0.2f);
                }
            }
            return b.Finish(0.52f);
        }

        private static ToolModelData BuildFrizzer()
        {
            var b = new Builder(Frizzer) { DefaultCell = 0.011f };
            var handle = b.Part("Handle", V(0f, 0.3f));
            handle.Capsule(V(0f, 0.14f), V(0f, 0.6f), 0.045f, 0.058f, Sun, 0.02f, 0.5f);
            handle.Sphere(V(0f, 0.63f), 0.06f, Sun, 0.03f, 0.5f);
            handle.Torus(V(0f, 0.15f), 0.05f, 0.02f, Orange, 0.02f, gloss: 0.5f);
            // A zig-zag bolt painted down the front.
            handle.Box(V(0.012f, 0.48f, -0.05f), V(0.008f, 0.05f, 0.03f), 0.002f, White, 0.004f, RotZ(-30f), 0.4f, Paint);
            handle.Box(V(-0.004f, 0.4f, -0.05f), V(0.008f, 0.05f, 0.03f), 0.002f, White, 0.004f, RotZ(40f), 0.4f, Paint);
            handle.Box(V(0.01f, 0.32f, -0.05f), V(0.008f, 0.05f, 0.03f), 0.002f, White, 0.004f, RotZ(-30f), 0.4f, Paint);
            // Spins about y by itself, so the bolt painted on the handle keeps facing the camera.
            var head = b.Part("Head", V(0f, 0f), -1, ToolPartMotion.Spin, Vector3.UnitY);
            head.Sphere(V(0f, 0f), 0.1f, Orange, 0.02f, 0.5f);
            // Spikes on a golden-angle spiral, leaving the top where the handle joins.
            int n = 26;
            for (int i = 0; i < n; i++)
            {
                // Steps y evenly down the unit sphere, from 0.96 at i = 0. Steps 0 to 3 lie above
                // 0.7 and are skipped (step 3 gives 0.73, step 4 gives 0.65), which leaves 22
                // spikes.
                float y = 1f - 2f * (i + 0.5f) / n;
                if (y > 0.7f) continue;
                float r = MathF.Sqrt(1f - y * y), a = i * 2.39996f;
                var d = V(MathF.Cos(a) * r, y, MathF.Sin(a) * r);
                // Starts at 0.08, inside the head's radius of 0.1, so the spike is rooted in it.
                head.Capsule(d * 0.08f, d * 0.16f, 0.026f, 0.013f, i % 2 == 0 ? Sun : Orange, 0.02f, 0.5f);
                head.Sphere(d * 0.165f, 0.02f, i % 2 == 0 ? White : Sun, 0.01f, 0.6f);
            }
            return b.Finish(0.44f);
        }

        private static ToolModelData BuildAfroPick()
        {
            var b = new Builder(AfroPick) { DefaultCell = 0.01f };
            var pick = b.Part("Pick", V(0f, 0.42f), -1, ToolPartMotion.Wobble, Vector3.UnitZ, 9f);
            pick.Box(V(0f, 0.13f), V(0.15f, 0.03f, 0.028f), 0.025f, Orange, 0.02f, gloss: 0.5f);
            for (int i = 0; i < 5; i++)
            {
                float x = -0.13f + i * 0.065f;
                pick.Capsule(V(x, 0.12f), V(x, -0.22f), 0.02f, 0.013f, Orange, 0.02f, 0.5f);
            }
            // A wide flat handle with a heart cut through it.
            pick.Box(V(0f, 0.33f), V(0.1f, 0.14f, 0.022f), 0.04f, Orange, 0.06f, gloss: 0.5f);
            var h = V(0f, 0.35f);
            // Two round cuts make the lobes, and the box turned by 45 degrees makes the point. The
            // quarter turn about x runs the round cuts front to back through the handle.
            pick.Cylinder(h + V(-0.028f, 0.022f), 0.035f, 0.06f, 0.01f, Orange, 0.012f, RotX(90f), mode: Sub);
            pick.Cylinder(h + V(0.028f, 0.022f), 0.035f, 0.06f, 0.01f, Orange, 0.012f, RotX(90f), mode: Sub);
            pick.Box(h + V(0f, -0.01f), V(0.04f, 0.04f, 0.06f), 0.004f, Orange, 0.012f, RotZ(45f), mode: Sub);
            pick.Sphere(V(-0.07f, 0.44f, -0.03f), 0.018f, White, 0.008f, 0.5f, Paint);
            return b.Finish(0.44f);
        }

        private static ToolModelData BuildBraider()
        {
            var b = new Builder(Braider) { DefaultCell = 0.009f };
            var jaw = b.Part("Jaw", V(0f, 0f));
            jaw.Capsule(V(-0.27f, 0f), V(0.22f, 0f), 0.03f, 0.04f, Lilac, 0.02f, 0.5f, stretch: V(1f, 1f, 1.5f));
            jaw.Capsule(V(0.22f, 0f), V(0.35f, -0.09f), 0.04f, 0.045f, Lilac, 0.04f, 0.5f, stretch: V(1f, 1f, 1.4f));
            // Axle drawn at (0.22, 0.04), the point TopJaw turns about; move both together or the
            // jaw will swing off its axle.
            jaw.Cylinder(V(0.22f, 0.04f), 0.04f, 0.05f, 0.015f, SteelDark, 0.01f, RotX(90f), 0.8f);
            var top = b.Part("TopJaw", V(0.22f, 0.04f), -1, ToolPartMotion.Hinge, Vector3.UnitZ, -24f);
            top.Capsule(V(-0.27f, 0.075f), V(0.22f, 0.078f), 0.03f, 0.04f, Lilac, 0.02f, 0.5f, stretch: V(1f, 1f, 1.5f));
            top.Capsule(V(0.22f, 0.078f), V(0.35f, 0.17f), 0.04f, 0.045f, Lilac, 0.04f, 0.5f, stretch: V(1f, 1f, 1.4f));
            // Little teeth along both jaws' lips.
            for (int i = 0; i < 6; i++)
            {
                // The upper teeth are shifted by 0.035, half the 0.07 spacing, so they fall
                // between the lower ones.
                float x = -0.24f + i * 0.07f;
                jaw.Sphere(V(x, 0.028f, -0.02f), 0.013f, White, 0.01f, 0.4f);
                top.Sphere(V(x + 0.035f, 0.048f, -0.02f), 0.013f, White, 0.01f, 0.4f);
            }
            // A flower on top.
            var c = V(-0.07f, 0.125f, -0.02f);
            for (int i = 0; i < 5; i++)
            {
                // Petals stand 72 degrees apart, so five close the ring; 0.3 turns the flower a
                // little. They belong to the upper jaw and move with it.
                float a = i * MathF.PI * 0.4f + 0.3f;
                top.Ellipsoid(c + V(MathF.Cos(a) * 0.045f, MathF.Sin(a) * 0.045f), V(0.034f, 0.034f, 0.018f), Pink, 0.012f, gloss: 0.5f);
            }
            top.Sphere(c + V(0f, 0f, -0.014f), 0.026f, Sun, 0.012f, 0.6f);
            return b.Finish(0.42f);
        }

        private static ToolModelData BuildBand()
        {
            var b = new Builder(Band) { DefaultCell = 0.009f };
            var band = b.Part("Band", V(0f, 0f), -1, ToolPartMotion.Squeeze, Vector3.UnitX, 0.25f);
            band.Torus(V(0f, 0f), 0.15f, 0.04f, Pink, 0.02f, RotX(90f), 0.3f);
            // Scrunched fabric: soft puffs round the ring, and white dots.
            for (int i = 0; i < 12; i++)
            {
                float a = i * MathF.PI / 6f;
                var p = V(MathF.Cos(a) * 0.15f, MathF.Sin(a) * 0.15f);
                band.Ellipsoid(p, V(0.045f, 0.045f, 0.058f), Pink, 0.04f, RotZ(a * 180f / MathF.PI), 0.3f);
                // Half a step, 15 degrees, past the puff, so the dot sits between two puffs; z
                // −0.055 keeps it on the front.
                float a2 = a + MathF.PI / 12f;
                band.Sphere(V(MathF.Cos(a2) * 0.15f, MathF.Sin(a2) * 0.15f, -0.055f), 0.014f, White, 0.006f, 0.3f, Paint);
            }
            return b.Finish(0.28f);
        }

        private static ToolModelData BuildShampoo()
        {
            var b = new Builder(Shampoo) { DefaultCell = 0.013f };
            var bottle = b.Part("Bottle", V(0f, -0.3f));
            bottle.Box(V(0f, -0.3f), V(0.09f, 0.2f, 0.04f), 0.05f, Sky, 0.04f, gloss: 0.6f);
            bottle.Ellipsoid(V(0f, -0.43f), V(0.15f, 0.12f, 0.095f), Sky, 0.1f, gloss: 0.6f);
            bottle.Ellipsoid(V(0f, -0.11f), V(0.1f, 0.07f, 0.075f), Sky, 0.08f, gloss: 0.6f);
            bottle.Cylinder(V(0f, -0.04f), 0.055f, 0.03f, 0.01f, Sky, 0.03f, gloss: 0.6f);
            bottle.Box(V(0f, -0.33f, -0.1f), V(0.105f, 0.095f, 0.06f), 0.03f, White, 0.01f, gloss: 0.3f, mode: Paint);
            foreach (var (x, y, r) in new[] { (-0.03f, -0.3f, 0.03f), (0.035f, -0.35f, 0.022f), (0.01f, -0.27f, 0.015f), (-0.04f, -0.38f, 0.015f) })
                bottle.Sphere(V(x, y, -0.12f), r, new Color(0.62f, 0.82f, 1f), 0.006f, 0.5f, Paint);
            // The pivot is at x 0.06, near the rim of a cap of radius 0.068, so the cap tips open
            // about its edge instead of turning about its middle. The hand model holds it open
            // while working.
            var cap = b.Part("Cap", V(0.06f, -0.02f), -1, ToolPartMotion.Hinge, Vector3.UnitZ, 40f);
            cap.Cylinder(V(0f, 0.0f), 0.068f, 0.035f, 0.02f, White, 0.01f, gloss: 0.5f);
            cap.Capsule(V(-0.02f, 0.03f), V(-0.02f, 0.06f), 0.02f, 0.016f, White, 0.02f, 0.5f);
            return b.Finish(0.44f);
        }

        private static ToolModelData BuildSprayCan()
        {
            var b = new Builder(SprayCan) { DefaultCell = 0.012f };
            var can = b.Part("Can", V(0f, -0.35f));
            can.Cylinder(V(0f, -0.35f), 0.105f, 0.25f, 0.04f, Metal, 0.01f, gloss: 0.9f);
            can.Torus(V(0f, -0.6f), 0.095f, 0.014f, SteelDark, 0.01f, gloss: 0.8f);
            can.Ellipsoid(V(0f, -0.1f), V(0.1f, 0.07f, 0.1f), Metal, 0.04f, gloss: 0.9f);
            can.Cylinder(V(0f, -0.035f), 0.038f, 0.02f, 0.008f, SteelDark, 0.02f, gloss: 0.8f);
            // The paint band and the drip over it are white here; the rig's tint or a painted copy colours them.
            var band = b.Part("Band", V(0f, -0.35f), -1, surface: ToolSurface.Tinted);
            // At radius 0.111 it stands just outside the can's 0.105, so the metal does not show
            // through the paint.
            band.Cylinder(V(0f, -0.37f), 0.111f, 0.14f, 0.012f, White, 0.01f, gloss: 0.55f);
            band.Torus(V(0f, -0.235f), 0.111f, 0.008f, new Color(0.72f, 0.72f, 0.74f), 0.004f, gloss: 0.4f);
            band.Torus(V(0f, -0.505f), 0.111f, 0.008f, new Color(0.72f, 0.72f, 0.74f), 0.004f, gloss: 0.4f);
            band.Torus(V(0f, -0.115f), 0.09f, 0.016f, White, 0.01f, gloss: 0.6f);
            foreach (var (a, len) in new[] { (0.4f, 0.05f), (1.1f, 0.08f), (2.3f, 0.04f) })
            {
                // The angles lie between 0 and π, and adding π makes their sine negative, so the
                // drips land on the camera's side: 1.1 gives a z of about −0.096.
                var at = V(MathF.Cos(a + MathF.PI) * 0.108f, -0.5f, MathF.Sin(a + MathF.PI) * 0.108f);
                band.Capsule(at, at - V(0f, len), 0.016f, 0.013f, White, 0.012f, 0.55f);
                band.Sphere(at - V(0f, len + 0.004f), 0.018f, White, 0.012f, 0.55f);
            }
            // The negative amount presses it down along y; the hand model holds it there while the
            // can is working.
            var nozzle = b.Part("Nozzle", V(0f, -0.01f), -1, ToolPartMotion.Slide, Vector3.UnitY, -0.02f);
            nozzle.Cylinder(V(0f, 0.0f), 0.036f, 0.024f, 0.014f, White, 0.01f, gloss: 0.5f);
            nozzle.Sphere(V(0f, 0.004f, -0.036f), 0.01f, Ink, 0.004f, 0.2f, Paint);
            return b.Finish(0.4f);
        }

        private static ToolModelData BuildShower()
        {
            var b = new Builder(Shower) { DefaultCell = 0.011f };
            var handle = b.Part("Handle", V(0.25f, 0.25f));
            handle.Capsule(V(0.08f, 0.08f), V(0.42f, 0.44f), 0.042f, 0.05f, White, 0.02f, 0.6f);
            handle.Torus(V(0.36f, 0.37f), 0.05f, 0.014f, Sky, 0.01f, RotZ(-45f), 0.5f);
            handle.Cylinder(V(0.45f, 0.47f), 0.05f, 0.03f, 0.012f, Metal, 0.01f, RotZ(-45f), 0.9f);
            handle.Capsule(V(0.47f, 0.49f), V(0.56f, 0.5f, 0.06f), 0.032f, 0.032f, SteelDark, 0.02f, 0.7f);
            // Turned at rest, so the shapes below are given about its pivot as if it faced
            // straight down, and the rest rotation tilts them together.
            var head = b.Part("Head", V(0f, 0f), -1, rotation: Quat.Euler(-30f, 0f, -20f));
            head.Cylinder(V(0f, 0.015f), 0.16f, 0.04f, 0.035f, Metal, 0.01f, gloss: 0.95f);
            head.Cylinder(V(0f, -0.022f), 0.13f, 0.01f, 0.008f, White, 0.02f, gloss: 0.4f);
            head.Capsule(V(0f, 0.05f), V(0.07f, 0.1f), 0.04f, 0.04f, Metal, 0.05f, 0.9f);
            head.Sphere(V(0f, -0.034f), 0.012f, Sky, 0.004f, 0.3f, Paint);
            for (int ring = 1; ring <= 2; ring++)
            {
                // Six holes at radius 0.045, then twelve at 0.09, which keeps the spacing equal;
                // with the middle one that is 19. Adding ring to the angle turns the rings against
                // each other.
                int k = ring * 6;
                for (int i = 0; i < k; i++)
                {
                    float a = i * 2f * MathF.PI / k + ring;
                    head.Sphere(V(MathF.Cos(a) * 0.045f * ring, -0.034f, MathF.Sin(a) * 0.045f * ring), 0.011f, Sky, 0.004f, 0.3f, Paint);
                }
            }
            return b.Finish(0.48f);
        }

        private static ToolModelData BuildBlowDryer()
        {
            var b = new Builder(BlowDryer) { DefaultCell = 0.013f };
            var body = b.Part("Body", V(0.25f, 0f));
            body.Capsule(V(0.1f, 0f), V(0.42f, 0.01f), 0.1f, 0.13f, Coral, 0.03f, 0.55f);
            body.Capsule(V(0.0f, 0f), V(0.12f, 0f), 0.068f, 0.085f, Ink, 0.03f, 0.3f);
            body.Torus(V(0.005f, 0f), 0.06f, 0.016f, Ink, 0.01f, RotZ(90f), 0.3f);
            // Hollows the mouth: radius 0.05 out of a nozzle of 0.068 leaves a wall around the
            // opening.
            body.Cylinder(V(0f, 0f), 0.05f, 0.05f, 0.01f, Ink, 0.02f, RotZ(90f), 0.2f, Sub);
            body.Cylinder(V(0.5f, 0.01f), 0.12f, 0.045f, 0.035f, White, 0.03f, RotZ(90f), 0.5f);
            for (int i = 1; i <= 3; i++) body.Torus(V(0.548f, 0.01f), i * 0.03f, 0.008f, SteelDark, 0.003f, RotZ(90f), 0.3f, Paint);
            body.Capsule(V(0.33f, -0.06f), V(0.38f, -0.42f), 0.058f, 0.05f, Coral, 0.05f, 0.55f);
            body.Capsule(V(0.385f, -0.42f), V(0.39f, -0.5f), 0.022f, 0.02f, Ink, 0.02f, 0.2f);
            body.Capsule(V(0.345f, -0.14f, -0.055f), V(0.352f, -0.19f, -0.052f), 0.02f, 0.02f, White, 0.01f, 0.5f);
            body.Sphere(V(0.36f, -0.26f, -0.055f), 0.018f, Sun, 0.01f, 0.5f);
            body.Sphere(V(0.25f, 0.1f, -0.08f), 0.02f, White, 0.01f, 0.5f, Paint);
            return b.Finish(0.52f);
        }

        private static ToolModelData BuildShavingFoam()
        {
            var b = new Builder(ShavingFoam) { DefaultCell = 0.012f };
            // The can stands at x 0.1 so that the spout, not the can, ends at the root.
            var can = b.Part("Can", V(0.1f, -0.38f));
            can.Cylinder(V(0.1f, -0.4f), 0.108f, 0.3f, 0.045f, White, 0.01f, gloss: 0.7f);
            can.Torus(V(0.1f, -0.7f), 0.1f, 0.013f, SteelDark, 0.01f, gloss: 0.8f);
            // A blue wave round the middle with a bubble on it.
            can.Box(V(0.1f, -0.47f), V(0.2f, 0.08f, 0.2f), 0f, Sky, 0.01f, gloss: 0.6f, mode: Paint);
            can.Ellipsoid(V(0.1f, -0.36f, -0.1f), V(0.12f, 0.035f, 0.04f), Sky, 0.01f, RotZ(12f), 0.6f, Paint);
            can.Sphere(V(0.08f, -0.48f, -0.095f), 0.03f, White, 0.006f, 0.6f, Paint);
            can.Sphere(V(0.13f, -0.52f, -0.09f), 0.018f, White, 0.005f, 0.6f, Paint);
            var nozzle = b.Part("Nozzle", V(0.1f, -0.08f), -1, ToolPartMotion.Slide, Vector3.UnitY, -0.02f);
            nozzle.Cylinder(V(0.1f, -0.06f), 0.095f, 0.04f, 0.04f, Sky, 0.01f, gloss: 0.6f);
            // Runs from the middle of the nozzle to (0.01, 0.005), close to the working point. The
            // foam puffs below are part of the nozzle and move down with it.
            nozzle.Capsule(V(0.1f, -0.02f), V(0.01f, 0.005f), 0.03f, 0.022f, White, 0.03f, 0.5f);
            // A puff of foam at the spout.
            nozzle.Sphere(V(-0.005f, 0.01f), 0.022f, White, 0.02f, 0.2f);
            nozzle.Sphere(V(-0.02f, 0.03f), 0.016f, White, 0.02f, 0.2f);
            return b.Finish(0.44f);
        }

        private static ToolModelData BuildCamera()
        {
            var b = new Builder(Camera) { DefaultCell = 0.013f };
            var body = b.Part("Body", V(0f, 0f));
            body.Box(V(0f, 0f), V(0.24f, 0.15f, 0.08f), 0.05f, Mint, 0.02f, gloss: 0.5f);
            // Paints the lower half, up to y −0.07 + 0.09 = 0.02, without changing the shape; the
            // box is deeper than the body so that it covers front and back.
            body.Box(V(0f, -0.07f, 0f), V(0.3f, 0.09f, 0.2f), 0f, White, 0.01f, gloss: 0.4f, mode: Paint);
            body.Box(V(-0.14f, 0.19f, 0.02f), V(0.06f, 0.035f, 0.045f), 0.02f, Ink, 0.02f, gloss: 0.3f);
            body.Cylinder(V(0.02f, -0.01f, -0.12f), 0.1f, 0.05f, 0.02f, Ink, 0.02f, RotX(90f), 0.4f);
            // Cuts a bore of 0.085 into the 0.1 barrel, leaving a rim. It comes before the lens
            // because the lens lies inside the bore.
            body.Cylinder(V(0.02f, -0.01f, -0.12f), 0.085f, 0.06f, 0.01f, Ink, 0.01f, RotX(90f), 0.4f, Sub);
            body.Ellipsoid(V(0.02f, -0.01f, -0.12f), V(0.075f, 0.075f, 0.03f), new Color(0.25f, 0.4f, 0.8f), 0.01f, gloss: 1f);
            body.Box(V(0.17f, 0.09f, -0.085f), V(0.04f, 0.025f, 0.008f), 0.008f, White, 0.01f, gloss: 0.9f);
            // Its small negative amount sends it down when an action plays: the hand model gives
            // this sliding part 0 at rest and 1 at the action's height.
            var button = b.Part("Button", V(0.15f, 0.16f), -1, ToolPartMotion.Slide, Vector3.UnitY, -0.018f);
            button.Cylinder(V(0.15f, 0.17f), 0.035f, 0.025f, 0.012f, Coral, 0.01f, gloss: 0.6f);
            return b.Finish(0.48f);
        }
    }
}
