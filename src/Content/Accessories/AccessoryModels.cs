/*
 * Builds the meshes and metadata of the small accessory models from code, with one recipe method
 * per model and a table that ties each recipe to its name, kind and sound. A request by name finds
 * the table row and runs its recipe on a fresh Sculpt, which collects body shapes and, for
 * glasses, lens shapes. Build then picks a mesh resolution from the extent of those shapes, meshes
 * both parts and measures the resulting vertices. Results are cached per name and shared, and
 * concurrent requests for one name wait for a single build. Recipes write only to the Sculpt they
 * are given, which lets different models be generated in parallel.
 */
using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Numerics;
using System.Threading.Tasks;
using Vandra.Content.Characters;
using Vandra.Content.Tools;
using Vandra.Engine;
using Vandra.Game;

namespace Vandra.Content.Accessories
{
    /// <summary>One generated accessory: its solid mesh, an optional see-through part (lenses), what kind it is and how it sounds.</summary>
    public sealed class AccessoryModelData
    {
        public string name = "";
        public AccessoryType type;
        public AccessorySoundType sound;
        public MeshData body;
        /// <summary>The lenses of glasses (drawn see-through in <see cref="lensTint"/>), or null.</summary>
        public MeshData lens;
        /// <summary>
        /// Build overwrites this with the tint held by the Sculpt. Both defaults are equal, so a
        /// model without lenses still ends up with this value.
        /// </summary>
        public Color lensTint = new Color(0.85f, 0.95f, 1f, 0.35f);
        /// <summary>The mesh's box, about the model's origin (its attach point).</summary>
        public Vector3 boundsMin, boundsMax;
        /// <summary>
        /// Full extent, not half: a box from -0.05 to 0.05 gives 0.1 on that axis.
        /// </summary>
        public Vector3 Size => boundsMax - boundsMin;
        /// <summary>
        /// Either mesh may be null and then counts as 0, so this also works on a model that has no
        /// lens or is not filled in yet.
        /// </summary>
        public long Bytes => (body?.Bytes ?? 0) + (lens?.Bytes ?? 0);
    }

    /// <summary>
    /// The accessories as small toy-like models, sculpted from rounded shapes and meshed with surface nets, like the
    /// tools. Each sits about its attach point (a hat's band, the bridge of glasses, the front of a necklace), +y up,
    /// its front toward −z; they are flat-ish, as they are seen from the front. Made once per name on first request.
    /// </summary>
    public static class AccessoryModels
    {
        /// <summary>
        /// The work sheet of one build: a recipe adds shapes to it, Build meshes them, and it is
        /// then dropped. It is not shared between builds, so it needs no locking.
        /// </summary>
        private sealed class Sculpt
        {
            public readonly ToolSdf body = new ToolSdf();
            /// <summary>
            /// Stays null until a recipe calls Lens. Build uses that null to decide whether the
            /// model gets a second, see-through mesh.
            /// </summary>
            public ToolSdf lens;
            public Color lensTint = new Color(0.85f, 0.95f, 1f, 0.35f);
            /// <summary>
            /// The first call creates the lens shapes and later calls return the same object, so
            /// both glasses of a pair land in one mesh. The tint is stored again on each call and
            /// the last one wins: one model can have only one lens tint.
            /// </summary>
            public ToolSdf Lens(Color tint) { lensTint = tint; return lens ??= new ToolSdf(); }
        }

        /// <summary>
        /// The row order is the order of Names, and a name must be unique because IndexOf stops at
        /// the first match. The rows hold only method references, so the colours declared further
        /// down are not read until a recipe runs, after the static fields have been set.
        /// </summary>
        private static readonly (string name, AccessoryType type, AccessorySoundType sound, Action<Sculpt> build)[] Recipes =
        {
            // hats
            ("TopHat", AccessoryType.Hat, AccessorySoundType.HatSounds, TopHat),
            ("CowboyHat", AccessoryType.Hat, AccessorySoundType.HatSounds, CowboyHat),
            ("Beanie", AccessoryType.Hat, AccessorySoundType.HatSounds, Beanie),
            ("BaseballCap", AccessoryType.Hat, AccessorySoundType.HatSounds, BaseballCap),
            ("PartyHat", AccessoryType.Hat, AccessorySoundType.HatSounds, PartyHat),
            ("SunHat", AccessoryType.Hat, AccessorySoundType.HatSounds, SunHat),
            ("WitchHat", AccessoryType.Hat, AccessorySoundType.HatSounds, WitchHat),
            ("ChefHat", AccessoryType.Hat, AccessorySoundType.HatSounds, ChefHat),
            // glasses
            ("RoundGlasses", AccessoryType.Glasses, AccessorySoundType.GlassesSounds, RoundGlasses),
            ("Sunglasses", AccessoryType.Glasses, AccessorySoundType.GlassesSounds, Sunglasses),
            ("HeartSunglasses", AccessoryType.Glasses, AccessorySoundType.GlassesSounds, HeartSunglasses),
            ("AviatorSunglasses", AccessoryType.Glasses, AccessorySoundType.GlassesSounds, Aviators),
            ("CatEyeGlasses", AccessoryType.Glasses, AccessorySoundType.GlassesSounds, CatEye),
            // in the hair and on the head
            ("PinkBow", AccessoryType.HeadDecoration, AccessorySoundType.ClothingSounds, PinkBow),
            ("StarClip", AccessoryType.HeadDecoration, AccessorySoundType.SmallMetallicSounds, StarClip),
            ("ButterflyClip", AccessoryType.HeadDecoration, AccessorySoundType.SmallMetallicSounds, ButterflyClip),
            ("FlowerClip", AccessoryType.HeadDecoration, AccessorySoundType.SmallMetallicSounds, FlowerClip),
            ("GoldCrown", AccessoryType.HeadDecoration, AccessorySoundType.SmallMetallicSounds, GoldCrown),
            ("Tiara", AccessoryType.HeadDecoration, AccessorySoundType.SmallMetallicSounds, Tiara),
            ("FlowerWreath", AccessoryType.HeadDecoration, AccessorySoundType.ClothingSounds, FlowerWreath),
            ("BunnyEars", AccessoryType.HeadDecoration, AccessorySoundType.ClothingSounds, BunnyEars),
            // necklaces
            ("PearlNecklace", AccessoryType.Necklace, AccessorySoundType.SmallMetallicSounds, PearlNecklace),
            ("HeartLocket", AccessoryType.Necklace, AccessorySoundType.SmallMetallicSounds, HeartLocket),
            ("CandyBeads", AccessoryType.Necklace, AccessorySoundType.SmallMetallicSounds, CandyBeads),
            // earrings
            ("GoldHoop", AccessoryType.Earring, AccessorySoundType.SmallMetallicSounds, GoldHoop),
            ("StarEarring", AccessoryType.Earring, AccessorySoundType.SmallMetallicSounds, StarEarring),
            ("PearlDrop", AccessoryType.Earring, AccessorySoundType.SmallMetallicSounds, PearlDrop),
            ("CherryEarring", AccessoryType.Earring, AccessorySoundType.SmallMetallicSounds, CherryEarring),
            // props
            ("FakeMustache", AccessoryType.Other, AccessorySoundType.ClothingSounds, FakeMustache),
            ("ClownNose", AccessoryType.Other, AccessorySoundType.HatSounds, ClownNose),
            ("Lollipop", AccessoryType.Other, AccessorySoundType.SmallMetallicSounds, Lollipop),
            ("RubberDuck", AccessoryType.Other, AccessorySoundType.HatSounds, RubberDuck),
            // small clothes that stick on like the others
            ("BowTie", AccessoryType.Clothing, AccessorySoundType.ClothingSounds, BowTie),
            ("Scarf", AccessoryType.Clothing, AccessorySoundType.ClothingSounds, Scarf),
        };

        /// <summary>
        /// Must stay below Recipes: static initializers run in textual order, and MakeNames would
        /// find a null table if this field came first.
        /// </summary>
        private static readonly string[] _names = MakeNames();
        private static string[] MakeNames() { var n = new string[Recipes.Length]; for (int i = 0; i < n.Length; i++) n[i] = Recipes[i].name; return n; }

        /// <summary>Every accessory name, in a fixed order (hats, glasses, head decorations, necklaces, earrings, props, clothes).</summary>
        public static IReadOnlyList<string> Names => _names;

        /// <summary>
        /// Holds Lazy wrappers rather than finished data. Under a race GetOrAdd may create several
        /// wrappers, but only one is stored, and the model is generated only when the stored
        /// wrapper's Value is read.
        /// </summary>
        private static readonly ConcurrentDictionary<string, Lazy<AccessoryModelData>> _data = new ConcurrentDictionary<string, Lazy<AccessoryModelData>>();

        /// <summary>
        /// Linear search with exact, case-sensitive comparison; -1 for an unknown or null name. The
        /// callers here test for a negative index before they touch the table.
        /// </summary>
        public static int IndexOf(string name)
        {
            for (int i = 0; i < Recipes.Length; i++) if (Recipes[i].name == name) return i;
            return -1;
        }

        /// <summary>
        /// Reads only the table, so asking for the kind does not generate the model. An unknown
        /// name gives Other without a warning, and so cannot be told apart from a real prop.
        /// </summary>
        public static AccessoryType TypeOf(string name) { int i = IndexOf(name); return i >= 0 ? Recipes[i].type : AccessoryType.Other; }

        /// <summary>The model's generated data (made on first request, then shared); null with a warning for an unknown name.</summary>
        public static AccessoryModelData Data(string name)
        {
            int i = IndexOf(name);
            // Rejected before the cache is touched, so wrong names leave no entries behind. The
            // warning is repeated on each such call.
            if (i < 0) { Log.Warning("accessory models: no model '" + name + "'"); return null; }
            var r = Recipes[i];
            // Callers receive the same instance, so a change to its meshes or bounds would show up
            // everywhere the model is used. ExecutionAndPublication makes other threads wait for
            // the running build; it also keeps an exception, so a recipe that throws will throw
            // again for that name on later requests.
            return _data.GetOrAdd(name, _ => new Lazy<AccessoryModelData>(() => Build(r.name, r.type, r.sound, r.build, true),
                System.Threading.LazyThreadSafetyMode.ExecutionAndPublication)).Value;
        }

        /// <summary>Makes a model afresh without the cache (for checking that generation is deterministic).</summary>
        public static AccessoryModelData BuildUncached(string name, bool parallel)
        {
            // Unlike Data, an unknown name returns null without a warning. The parallel flag goes
            // through to the mesher, so the same model can be made both ways and compared.
            int i = IndexOf(name);
            if (i < 0) return null;
            var r = Recipes[i];
            return Build(r.name, r.type, r.sound, r.build, parallel);
        }

        /// <summary>Makes every model now, in parallel.</summary>
        public static TimeSpan GenerateAll()
        {
            var sw = System.Diagnostics.Stopwatch.StartNew();
            // Goes through Data and so fills the shared cache. Models that were already made cost
            // just a lookup, which means the returned time covers only the work that was still
            // missing. Data also asks for parallel meshing inside this parallel loop.
            Parallel.For(0, Recipes.Length, i => Data(Recipes[i].name));
            return sw.Elapsed;
        }

        private static AccessoryModelData Build(string name, AccessoryType type, AccessorySoundType sound, Action<Sculpt> recipe, bool parallel)
        {
            // The recipe must run first: the cell size depends on the extent of its shapes, and
            // whether there is a lens is known only afterwards.
            var s = new Sculpt();
            recipe(s);
            s.body.Bounds(out var mn, out var mx);
            // The lens is joined into the extent so that body and lens are meshed with one cell
            // size.
            if (s.lens != null) { s.lens.Bounds(out var a, out var b); mn = Vector3.Min(mn, a); mx = Vector3.Max(mx, b); }
            var size = mx - mn;
            // Aims at about 90 cells along the longer of width and height; depth is left out
            // because the models are seen from the front. The limits take over below 0.315 (0.315
            // / 90 = 0.0035) and above 1.08 (1.08 / 90 = 0.012). A 0.63 wide model gets 0.007,
            // while the baseball cap, about 1.22 wide, is held at 0.012.
            float cell = Math.Clamp(MathF.Max(size.X, size.Y) / 90f, 0.0035f, 0.012f);
            var d = new AccessoryModelData { name = name, type = type, sound = sound, lensTint = s.lensTint };
            d.body = s.body.Mesh(cell, parallel);
            if (s.lens != null) d.lens = s.lens.Mesh(cell, parallel);
            // The stored box is measured from the finished vertices, not from the shape extent
            // used for the cell size. Starting with the largest value in lo and the smallest in hi
            // lets the first vertex set both.
            Vector3 lo = new Vector3(float.MaxValue), hi = new Vector3(float.MinValue);
            foreach (var p in d.body.positions) { lo = Vector3.Min(lo, p); hi = Vector3.Max(hi, p); }
            if (d.lens != null) foreach (var p in d.lens.positions) { lo = Vector3.Min(lo, p); hi = Vector3.Max(hi, p); }
            // Reached only when no vertex was visited, since lo and hi then keep their inverted
            // start values. The substitute is a 0.1 cube about the origin, so Size stays finite
            // and positive for the collider built from it.
            if (lo.X > hi.X) { lo = new Vector3(-0.05f); hi = new Vector3(0.05f); }
            d.boundsMin = lo; d.boundsMax = hi;
            return d;
        }

        // ---- palette and helpers ----

        private static readonly Color Black = new Color(0.16f, 0.15f, 0.2f), Red = new Color(0.9f, 0.2f, 0.25f), Pink = new Color(1f, 0.52f, 0.72f),
            HotPink = new Color(0.98f, 0.3f, 0.6f), White = new Color(0.97f, 0.96f, 0.95f), Gold = new Color(0.98f, 0.78f, 0.3f),
            Brown = new Color(0.62f, 0.4f, 0.24f), Tan = new Color(0.9f, 0.76f, 0.5f), Straw = new Color(0.96f, 0.85f, 0.52f),
            Blue = new Color(0.35f, 0.6f, 0.95f), Sky = new Color(0.6f, 0.85f, 1f), Purple = new Color(0.6f, 0.38f, 0.85f),
            Lilac = new Color(0.8f, 0.65f, 1f), Green = new Color(0.35f, 0.75f, 0.4f), Leaf = new Color(0.42f, 0.7f, 0.3f),
            Yellow = new Color(1f, 0.88f, 0.3f), Orange = new Color(1f, 0.6f, 0.25f), Mint = new Color(0.55f, 0.92f, 0.78f),
            Pearl = new Color(0.96f, 0.94f, 0.9f), Silver = new Color(0.82f, 0.85f, 0.9f), Ruby = new Color(0.9f, 0.15f, 0.35f),
            Teal = new Color(0.2f, 0.7f, 0.75f), Cream = new Color(1f, 0.95f, 0.82f);

        /// <summary>
        /// Short names for the two modes that do not add material. Sub shapes cut openings and flat
        /// undersides; Paint shapes lie over a surface that is already there, to colour bands, dots
        /// and stripes.
        /// </summary>
        private const ShapeMode Sub = ShapeMode.Subtract, Paint = ShapeMode.Paint;

        /// <summary>
        /// With z left out a shape sits on the model's middle plane. Negative z brings it toward
        /// the viewer, which is how decorations are put on the front.
        /// </summary>
        private static Vector3 V(float x, float y, float z = 0f) => new Vector3(x, y, z);
        private static Quaternion RotX(float d) => Quat.Euler(d, 0f, 0f);
        /// <summary>
        /// Takes degrees. Mirrored parts use the same angle with opposite sign, as in RotZ(18f) and
        /// RotZ(-18f) for the two loops of PinkBow.
        /// </summary>
        private static Quaternion RotZ(float d) => Quat.Euler(0f, 0f, d);
        /// <summary>A ring facing the camera (in the x–y plane).</summary>
        private static readonly Quaternion Facing = Quat.Euler(90f, 0f, 0f);
        /// <summary>Squashes a shape toward the viewer: accessories are seen from the front.</summary>
        private static Vector3 Flat(float z) => V(1f, 1f, z);

        /// <summary>A five-pointed star facing the camera.</summary>
        private static void Star(ToolSdf s, Vector3 c, float r, Color col, float depth = 0.03f, float gloss = 0.5f)
        {
            // The middle ball is not flattened by depth and can decide how thick the star is: with
            // r 0.09 its radius is 0.0378, against arms 0.02 deep.
            s.Sphere(c, r * 0.42f, col, 0.01f, gloss);
            for (int k = 0; k < 5; k++)
            {
                // Starts at 90 degrees so that the first tip points straight up; the others follow
                // at 162, 234, 306 and 378, which is the same as 18.
                float a = (90f + 72f * k) * Mathx.Deg2Rad;
                var tip = c + V(MathF.Cos(a) * r, MathF.Sin(a) * r);
                // The arm is r * 0.32 thick at the centre, so dividing depth by that makes its
                // half depth come out as depth. For r 0.09 and depth 0.02 the factor is 0.02 /
                // 0.0288, about 0.69. For r 0.06 and depth 0.03 it is about 1.56, which thickens
                // the arm instead. r must not be zero.
                s.Capsule(c, tip, r * 0.32f, r * 0.06f, col, 0.012f, gloss, stretch: Flat(depth / (r * 0.32f)));
            }
        }

        /// <summary>A heart facing the camera: two lobes and a point below.</summary>
        private static void Heart(ToolSdf s, Vector3 c, float r, Color col, float depth, ShapeMode mode = ShapeMode.Add, float gloss = 0.45f)
        {
            // The lobes sit at half of r to either side with a radius of 0.58 r, so they overlap
            // by 0.08 r past the middle. The 0.02f * r / 0.1f argument grows with the heart (0.03
            // for r 0.15, 0.008 for r 0.04), which keeps small and large hearts alike in shape.
            s.Ellipsoid(c + V(-r * 0.5f, r * 0.25f), V(r * 0.58f, r * 0.58f, depth), col, 0.02f * r / 0.1f, default, gloss, mode);
            s.Ellipsoid(c + V(r * 0.5f, r * 0.25f), V(r * 0.58f, r * 0.58f, depth), col, 0.02f * r / 0.1f, default, gloss, mode);
            // The two tapering sides meet in the point at 0.95 r below the centre. Dividing depth
            // by their thick radius gives them the same depth as the lobes. Passing mode to the
            // four shapes lets one outline serve as frame, opening or painted mark.
            s.Capsule(c + V(-r * 0.62f, r * 0.05f), c + V(0f, -r * 0.95f), r * 0.36f, r * 0.06f, col, 0.02f * r / 0.1f, gloss, mode, Flat(depth / (r * 0.36f)));
            s.Capsule(c + V(r * 0.62f, r * 0.05f), c + V(0f, -r * 0.95f), r * 0.36f, r * 0.06f, col, 0.02f * r / 0.1f, gloss, mode, Flat(depth / (r * 0.36f)));
        }

        /// <summary>A little flower facing the camera: round petals round a centre.</summary>
        private static void Flower(ToolSdf s, Vector3 c, float r, Color petal, Color centre, int petals = 5, float turn = 0f)
        {
            for (int k = 0; k < petals; k++)
            {
                // The petals are spread evenly from turn, in degrees: five petals stand 72 apart,
                // six 60. With zero petals the loop, and this division, is skipped and only the
                // centre is made.
                float a = (turn + 360f / petals * k) * Mathx.Deg2Rad;
                // A petal centred at 0.55 r with radius 0.42 r reaches 0.97 r, so r is nearly the
                // radius of the whole flower.
                s.Ellipsoid(c + V(MathF.Cos(a) * r * 0.55f, MathF.Sin(a) * r * 0.55f), V(r * 0.42f, r * 0.42f, r * 0.22f), petal, 0.012f, default, 0.35f);
            }
            // Moved forward so that the centre stands out: its front lies at 0.42 r, while the
            // petals reach only 0.22 r.
            s.Sphere(c + V(0f, 0f, -r * 0.12f), r * 0.3f, centre, 0.01f, 0.4f);
        }

        /// <summary>Points along an ellipse arc from a0 to a1 degrees (0 = right, 90 = up).</summary>
        private static Vector3 Arc(Vector3 c, float rx, float ry, float deg) => c + V(MathF.Cos(deg * Mathx.Deg2Rad) * rx, MathF.Sin(deg * Mathx.Deg2Rad) * ry);

        // ---- hats (origin: the middle of the band, where it sits on the head) ----

        private static void TopHat(Sculpt m)
        {
            var s = m.body;
            s.Cylinder(V(0, 0.02f), 0.5f, 0.025f, 0.02f, Black, 0.02f, default, 0.3f, stretch: Flat(0.4f));
            s.Cylinder(V(0, 0.32f), 0.3f, 0.3f, 0.05f, Black, 0.04f, default, 0.35f, stretch: Flat(0.55f));
            // The band is a little wider and deeper than the crown (0.312 against 0.3, and 0.56
            // against 0.55), so it encloses the crown's surface over its height. If the crown
            // grows, the band has to grow with it.
            s.Cylinder(V(0, 0.12f), 0.312f, 0.07f, 0.02f, Red, 0.01f, default, 0.4f, Paint, Flat(0.56f));
            Flower(s, V(0.18f, 0.13f, -0.17f), 0.09f, Pink, Yellow);
        }

        private static void CowboyHat(Sculpt m)
        {
            var s = m.body;
            s.Ellipsoid(V(0, 0.03f), V(0.58f, 0.05f, 0.24f), Brown, 0.03f, default, 0.25f);
            s.Capsule(V(-0.44f, 0.05f), V(-0.6f, 0.16f), 0.06f, 0.05f, Brown, 0.08f, 0.25f, stretch: Flat(0.8f));
            s.Capsule(V(0.44f, 0.05f), V(0.6f, 0.16f), 0.06f, 0.05f, Brown, 0.08f, 0.25f, stretch: Flat(0.8f));
            s.Ellipsoid(V(0, 0.22f), V(0.3f, 0.24f, 0.15f), Brown, 0.06f, default, 0.3f);
            // Presses the dent into the top. The crown ends at y 0.46, where this cutter is
            // centred, so the cut goes down to about 0.38. Its depth of 0.2 exceeds the crown's
            // 0.15, so the dent runs through from front to back.
            s.Ellipsoid(V(0, 0.46f), V(0.12f, 0.08f, 0.2f), Brown, 0.05f, default, 0.3f, Sub);
            s.Cylinder(V(0, 0.1f), 0.33f, 0.04f, 0.01f, Tan, 0.01f, default, 0.3f, Paint, Flat(0.5f));
            Star(s, V(0f, 0.1f, -0.15f), 0.06f, Gold);
        }

        private static void Beanie(Sculpt m)
        {
            var s = m.body;
            s.Ellipsoid(V(0, 0.02f), V(0.48f, 0.42f, 0.2f), Teal, 0.02f, default, 0.2f);
            // Cuts away the lower half of the dome for a flat underside. The box's y position and
            // y size add up to 0 here, as they do in BaseballCap and PartyHat; change them
            // together to keep the cut at the model's origin.
            s.Box(V(0, -0.25f), V(0.6f, 0.25f, 0.4f), 0f, Teal, 0.02f, default, 0f, Sub);
            // A factor above 1 deepens the rolled brim instead of flattening it: 0.075 * 2.7 is
            // about 0.2, the depth of the dome it goes round.
            s.Capsule(V(-0.47f, 0.04f), V(0.47f, 0.04f), 0.075f, 0.075f, Mint, 0.03f, 0.2f, stretch: Flat(2.7f));
            // Seven painted ribs that draw together toward the top: the outermost go from x 0.36
            // at the brim to 0.27 above.
            for (int k = -3; k <= 3; k++)
                s.Capsule(V(k * 0.12f, 0.12f, -0.2f), V(k * 0.09f, 0.36f, -0.12f), 0.02f, 0.015f, Mint, 0.01f, 0.2f, Paint);
            s.Sphere(V(0, 0.46f), 0.12f, White, 0.03f, 0.15f);
        }

        private static void BaseballCap(Sculpt m)
        {
            var s = m.body;
            s.Ellipsoid(V(0, 0.02f), V(0.46f, 0.33f, 0.2f), Red, 0.02f, default, 0.35f);
            s.Box(V(0, -0.22f), V(0.6f, 0.22f, 0.4f), 0f, Red, 0.02f, default, 0f, Sub);
            // The peak points to +x only, so the cap is seen turned to the side and its box is not
            // centred on the origin.
            s.Ellipsoid(V(0.42f, 0.03f), V(0.34f, 0.035f, 0.18f), Red, 0.04f, RotZ(-6f), 0.35f);
            s.Sphere(V(0, 0.34f), 0.04f, White, 0.02f, 0.4f);
            Star(s, V(-0.05f, 0.16f, -0.19f), 0.09f, White, 0.02f);
        }

        private static void PartyHat(Sculpt m)
        {
            var s = m.body;
            s.Capsule(V(0, 0.05f), V(0, 0.7f), 0.27f, 0.02f, Purple, 0.02f, 0.35f, stretch: Flat(0.6f));
            s.Box(V(0, -0.1f), V(0.4f, 0.1f, 0.3f), 0f, Purple, 0.02f, default, 0f, Sub);
            for (int k = 0; k < 6; k++)
            {
                // The dots climb in a zigzag that narrows with the cone: k = 0 is at x -0.12, y
                // 0.08, k = 1 at x 0.105, y 0.18, and k = 5 at x 0.045, y 0.58. Their z moves back
                // by 0.02 a step for the same reason.
                float y = 0.08f + k * 0.1f, x = (k % 2 == 0 ? -1f : 1f) * (0.12f - k * 0.015f);
                s.Sphere(V(x, y, -0.15f + k * 0.02f), 0.04f, k % 3 == 0 ? Yellow : k % 3 == 1 ? Mint : Pink, 0.01f, 0.4f, Paint);
            }
            s.Sphere(V(0, 0.74f), 0.08f, Yellow, 0.03f, 0.3f);
            s.Capsule(V(-0.3f, 0.04f), V(0.3f, 0.04f), 0.035f, 0.035f, Yellow, 0.02f, 0.3f);
        }

        private static void SunHat(Sculpt m)
        {
            var s = m.body;
            s.Ellipsoid(V(0, 0.02f), V(0.72f, 0.05f, 0.28f), Straw, 0.03f, RotZ(4f), 0.25f);
            s.Ellipsoid(V(0, 0.16f), V(0.34f, 0.24f, 0.17f), Straw, 0.06f, default, 0.3f);
            s.Cylinder(V(0, 0.1f), 0.36f, 0.045f, 0.01f, Sky, 0.012f, default, 0.3f, Paint, Flat(0.5f));
            Flower(s, V(0.24f, 0.14f, -0.15f), 0.1f, White, Yellow, 6);
            // The smaller flower is turned by 20 degrees so that it does not look like a copy of
            // its neighbour.
            Flower(s, V(0.36f, 0.1f, -0.12f), 0.07f, Pink, Yellow, 5, 20f);
        }

        private static void WitchHat(Sculpt m)
        {
            var s = m.body;
            s.Ellipsoid(V(0, 0.02f), V(0.6f, 0.045f, 0.24f), Purple, 0.03f, default, 0.25f);
            s.Capsule(V(0, 0.05f), V(0.04f, 0.48f), 0.27f, 0.11f, Purple, 0.03f, 0.3f, stretch: Flat(0.6f));
            // The bent tip starts at the point and radius where the lower cone ends (0.04, 0.48,
            // radius 0.11). Move both together, or a step appears at the bend.
            s.Capsule(V(0.04f, 0.48f), V(0.26f, 0.72f), 0.11f, 0.02f, Purple, 0.05f, 0.3f, stretch: Flat(0.7f));
            s.Cylinder(V(0, 0.11f), 0.29f, 0.05f, 0.01f, Green, 0.012f, default, 0.3f, Paint, Flat(0.65f));
            Star(s, V(0f, 0.12f, -0.17f), 0.07f, Yellow);
        }

        private static void ChefHat(Sculpt m)
        {
            var s = m.body;
            s.Cylinder(V(0, 0.1f), 0.3f, 0.1f, 0.03f, White, 0.03f, default, 0.2f, stretch: Flat(0.55f));
            // Three overlapping balls make the puffed top; the middle one is higher and larger so
            // that the outline is rounded.
            s.Sphere(V(-0.2f, 0.34f), 0.2f, White, 0.08f, 0.2f);
            s.Sphere(V(0.2f, 0.34f), 0.2f, White, 0.08f, 0.2f);
            s.Sphere(V(0f, 0.44f), 0.23f, White, 0.08f, 0.2f);
            s.Ellipsoid(V(0, 0.2f, 0.05f), V(0.33f, 0.05f, 0.12f), Sky, 0.01f, default, 0.2f, Paint);
        }

        // ---- glasses (origin: the bridge, between the eyes) ----

        private static void RoundGlasses(Sculpt m)
        {
            var s = m.body;
            // side takes the values -1 and 1, so multiplying x by it mirrors one description to
            // both eyes. The other glasses use the same loop.
            for (int side = -1; side <= 1; side += 2)
            {
                s.Torus(V(side * 0.19f, 0f), 0.14f, 0.022f, Brown, 0.01f, Facing, 0.45f);
                s.Capsule(V(side * 0.33f, 0.04f), V(side * 0.43f, 0.06f, 0.05f), 0.02f, 0.018f, Brown, 0.012f, 0.4f);
                // The lens radius of 0.13 lies between the inner edge of the ring (0.14 - 0.022 =
                // 0.118) and its middle, so the rim hides the lens edge. The shape is White
                // because the visible colour comes from the tint, which is set on the lens
                // material.
                m.Lens(new Color(0.85f, 0.95f, 1f, 0.3f)).Ellipsoid(V(side * 0.19f, 0f), V(0.13f, 0.13f, 0.008f), White, 0.005f);
            }
            s.Capsule(V(-0.06f, 0.03f), V(0.06f, 0.03f), 0.018f, 0.018f, Brown, 0.01f, 0.4f);
        }

        private static void Sunglasses(Sculpt m)
        {
            var s = m.body;
            for (int side = -1; side <= 1; side += 2)
            {
                s.Box(V(side * 0.2f, 0f), V(0.16f, 0.1f, 0.02f), 0.05f, Black, 0.01f, default, 0.55f);
                // The cutter is deeper than the frame (0.06 against 0.02) so that the opening goes
                // right through. The lens below is 0.005 larger than the opening each way and so
                // is held in the frame without a gap.
                s.Box(V(side * 0.2f, 0f), V(0.13f, 0.075f, 0.06f), 0.04f, Black, 0.005f, default, 0f, Sub);
                s.Capsule(V(side * 0.35f, 0.06f), V(side * 0.44f, 0.07f, 0.05f), 0.02f, 0.018f, Black, 0.012f, 0.5f);
                m.Lens(new Color(0.12f, 0.12f, 0.2f, 0.82f)).Box(V(side * 0.2f, 0f), V(0.135f, 0.08f, 0.006f), 0.04f, White, 0.004f);
            }
            s.Capsule(V(-0.06f, 0.05f), V(0.06f, 0.05f), 0.02f, 0.02f, Black, 0.012f, 0.5f);
        }

        private static void HeartSunglasses(Sculpt m)
        {
            var s = m.body;
            for (int side = -1; side <= 1; side += 2)
            {
                Heart(s, V(side * 0.2f, 0.01f), 0.15f, HotPink, 0.02f);
                // Frame, opening and lens are three hearts of 0.15, 0.115 and 0.12: the lens
                // slightly overfills the opening. The opening sits 0.01 higher than the frame, and
                // the lens has to follow it.
                Heart(s, V(side * 0.2f, 0.02f), 0.115f, HotPink, 0.06f, Sub);
                Heart(m.Lens(new Color(0.95f, 0.3f, 0.55f, 0.65f)), V(side * 0.2f, 0.02f), 0.12f, White, 0.006f);
                s.Capsule(V(side * 0.33f, 0.06f), V(side * 0.43f, 0.07f, 0.05f), 0.02f, 0.018f, HotPink, 0.012f, 0.5f);
            }
            s.Capsule(V(-0.07f, 0.06f), V(0.07f, 0.06f), 0.02f, 0.02f, HotPink, 0.012f, 0.5f);
        }

        private static void Aviators(Sculpt m)
        {
            var s = m.body;
            for (int side = -1; side <= 1; side += 2)
            {
                var c = V(side * 0.2f, -0.01f);
                // Frame, opening and lens share the centre c and the same tilt, which side
                // mirrors. A change to the angle must be made in the three of them, or the lens no
                // longer fits its opening.
                s.Ellipsoid(c, V(0.15f, 0.12f, 0.02f), Gold, 0.01f, RotZ(side * 12f), 0.6f);
                s.Ellipsoid(c, V(0.125f, 0.097f, 0.06f), Gold, 0.005f, RotZ(side * 12f), 0f, Sub);
                m.Lens(new Color(0.45f, 0.3f, 0.15f, 0.7f)).Ellipsoid(c, V(0.13f, 0.1f, 0.006f), White, 0.004f, RotZ(side * 12f));
                s.Capsule(V(side * 0.35f, 0.07f), V(side * 0.44f, 0.07f, 0.05f), 0.014f, 0.014f, Gold, 0.01f, 0.6f);
            }
            s.Capsule(V(-0.07f, 0.08f), V(0.07f, 0.08f), 0.013f, 0.013f, Gold, 0.01f, 0.6f);
            s.Capsule(V(-0.05f, 0.04f), V(0.05f, 0.04f), 0.012f, 0.012f, Gold, 0.01f, 0.6f);
        }

        private static void CatEye(Sculpt m)
        {
            var s = m.body;
            for (int side = -1; side <= 1; side += 2)
            {
                var c = V(side * 0.19f, 0f);
                s.Ellipsoid(c, V(0.15f, 0.1f, 0.022f), Ruby, 0.01f, RotZ(side * 8f), 0.5f);
                // The upswept outer corner. It starts inside the frame's ellipse and ends beyond
                // it, and the small white stud below is set near its tip.
                s.Capsule(c + V(side * 0.05f, 0.04f), c + V(side * 0.17f, 0.11f), 0.05f, 0.02f, Ruby, 0.03f, 0.5f, stretch: Flat(0.45f));
                s.Ellipsoid(c, V(0.12f, 0.075f, 0.06f), Ruby, 0.005f, RotZ(side * 8f), 0f, Sub);
                m.Lens(new Color(0.9f, 0.95f, 1f, 0.3f)).Ellipsoid(c, V(0.125f, 0.08f, 0.006f), White, 0.004f, RotZ(side * 8f));
                s.Sphere(c + V(side * 0.14f, 0.08f, -0.02f), 0.018f, White, 0.005f, 0.8f);
            }
            s.Capsule(V(-0.06f, 0.03f), V(0.06f, 0.03f), 0.018f, 0.018f, Ruby, 0.01f, 0.5f);
        }

        // ---- in the hair and on the head (origin: where it clips on) ----

        private static void PinkBow(Sculpt m)
        {
            var s = m.body;
            s.Ellipsoid(V(-0.13f, 0.02f), V(0.14f, 0.09f, 0.05f), Pink, 0.03f, RotZ(18f), 0.4f);
            s.Ellipsoid(V(0.13f, 0.02f), V(0.14f, 0.09f, 0.05f), Pink, 0.03f, RotZ(-18f), 0.4f);
            s.Capsule(V(-0.03f, -0.03f), V(-0.09f, -0.16f), 0.03f, 0.025f, Pink, 0.02f, 0.4f, stretch: Flat(0.6f));
            s.Capsule(V(0.03f, -0.03f), V(0.09f, -0.16f), 0.03f, 0.025f, Pink, 0.02f, 0.4f, stretch: Flat(0.6f));
            s.Sphere(V(0, 0.01f, -0.01f), 0.05f, HotPink, 0.02f, 0.5f);
            // Three painted dots in a diagonal across the left loop only: (-0.17, 0.05), (-0.13,
            // 0.02) and (-0.09, -0.01).
            for (int k = 0; k < 3; k++) s.Sphere(V(-0.17f + k * 0.04f, 0.05f - k * 0.03f, -0.05f), 0.014f, White, 0.005f, 0.4f, Paint);
        }

        private static void StarClip(Sculpt m)
        {
            var s = m.body;
            s.Capsule(V(-0.1f, -0.02f), V(0.1f, -0.02f), 0.015f, 0.015f, Silver, 0.01f, 0.6f);
            Star(s, V(0, 0.01f, -0.01f), 0.1f, Yellow);
        }

        private static void ButterflyClip(Sculpt m)
        {
            var s = m.body;
            // The upper and lower wings tilt in opposite directions, and left mirrors right by the
            // sign of the angle.
            s.Ellipsoid(V(-0.08f, 0.05f), V(0.08f, 0.065f, 0.02f), Lilac, 0.02f, RotZ(25f), 0.45f);
            s.Ellipsoid(V(0.08f, 0.05f), V(0.08f, 0.065f, 0.02f), Lilac, 0.02f, RotZ(-25f), 0.45f);
            s.Ellipsoid(V(-0.06f, -0.04f), V(0.055f, 0.045f, 0.02f), Sky, 0.02f, RotZ(-25f), 0.45f);
            s.Ellipsoid(V(0.06f, -0.04f), V(0.055f, 0.045f, 0.02f), Sky, 0.02f, RotZ(25f), 0.45f);
            s.Capsule(V(0, -0.08f), V(0, 0.08f), 0.018f, 0.014f, Purple, 0.01f, 0.5f);
            s.Sphere(V(-0.09f, 0.06f, -0.02f), 0.02f, White, 0.005f, 0.5f, Paint);
            s.Sphere(V(0.09f, 0.06f, -0.02f), 0.02f, White, 0.005f, 0.5f, Paint);
        }

        private static void FlowerClip(Sculpt m) => Flower(m.body, V(0, 0), 0.14f, Orange, Yellow, 6);

        private static void GoldCrown(Sculpt m)
        {
            var s = m.body;
            s.Box(V(0, 0.04f), V(0.26f, 0.05f, 0.04f), 0.02f, Gold, 0.02f, default, 0.55f);
            for (int k = 0; k < 5; k++)
            {
                // Five points from x -0.22 to 0.22, with the middle one tallest: the heights are
                // 0.2, 0.24, 0.3, 0.24 and 0.2. The tips are placed at x * 1.1, so the crown opens
                // slightly toward the top.
                float x = -0.22f + k * 0.11f, h = k == 2 ? 0.3f : k % 2 == 1 ? 0.24f : 0.2f;
                s.Capsule(V(x, 0.06f), V(x * 1.1f, h), 0.05f, 0.015f, Gold, 0.02f, 0.55f, stretch: Flat(0.7f));
                s.Sphere(V(x * 1.1f, h + 0.01f), 0.025f, Pearl, 0.01f, 0.6f);
            }
            s.Sphere(V(0, 0.04f, -0.04f), 0.03f, Ruby, 0.01f, 0.7f);
            s.Sphere(V(-0.14f, 0.04f, -0.04f), 0.022f, Blue, 0.01f, 0.7f);
            s.Sphere(V(0.14f, 0.04f, -0.04f), 0.022f, Green, 0.01f, 0.7f);
        }

        private static void Tiara(Sculpt m)
        {
            var s = m.body;
            for (int k = 0; k < 12; k++)
            {
                // Twelve short capsules approximate the curved band from 160 down to 20 degrees.
                // Each begins at the angle where the one before it ended, so there are no gaps.
                float a0 = 160f - k * (140f / 12f), a1 = a0 - 140f / 12f;
                s.Capsule(Arc(V(0, -0.12f), 0.3f, 0.16f, a0), Arc(V(0, -0.12f), 0.3f, 0.16f, a1), 0.016f, 0.016f, Silver, 0.01f, 0.6f);
            }
            for (int k = -2; k <= 2; k++)
            {
                // Uses the centre and radii of the band above, so the spikes stand on it, at 46,
                // 68, 90, 112 and 134 degrees. Change the arc in both places.
                var at = Arc(V(0, -0.12f), 0.3f, 0.16f, 90f + k * 22f);
                float h = k == 0 ? 0.13f : 0.07f;
                s.Capsule(at, at + V(0, h), 0.022f, 0.008f, Silver, 0.01f, 0.6f);
                s.Sphere(at + V(0, h), k == 0 ? 0.035f : 0.022f, k == 0 ? Sky : Pink, 0.01f, 0.8f);
            }
        }

        private static void FlowerWreath(Sculpt m)
        {
            var s = m.body;
            var c = V(0, -0.15f);
            for (int k = 0; k < 9; k++)
            {
                // Nine flowers have eight gaps between them, hence the division by 8: the angles
                // run from 165 to exactly 15 in steps of 18.75.
                float a = 165f - k * (150f / 8f);
                var at = Arc(c, 0.5f, 0.22f, a);
                s.Ellipsoid(at + V(0, -0.03f, 0.02f), V(0.06f, 0.03f, 0.02f), Leaf, 0.02f, RotZ(a - 60f), 0.3f);
                var col = k % 3 == 0 ? Pink : k % 3 == 1 ? White : Yellow;
                // The yellow flowers (k % 3 == 2) get an orange centre, as a yellow one would
                // vanish in the petals. The turn of 17 degrees a step keeps neighbours from
                // looking identical.
                Flower(s, at + V(0, 0, -0.02f), 0.085f, col, k % 3 == 2 ? Orange : Yellow, 5, k * 17f);
            }
        }

        private static void BunnyEars(Sculpt m)
        {
            var s = m.body;
            for (int k = 0; k < 10; k++)
            {
                // Ten segments of 15 degrees carry the headband from 165 to 15.
                float a0 = 165f - k * 15f, a1 = a0 - 15f;
                s.Capsule(Arc(V(0, -0.2f), 0.42f, 0.22f, a0), Arc(V(0, -0.2f), 0.42f, 0.22f, a1), 0.025f, 0.025f, White, 0.01f, 0.3f);
            }
            for (int side = -1; side <= 1; side += 2)
            {
                s.Ellipsoid(V(side * 0.16f, 0.2f), V(0.07f, 0.2f, 0.04f), White, 0.04f, RotZ(-side * 12f), 0.25f);
                // The pink inner ear is moved forward to the front of the white one and has the
                // same tilt, so it colours only the side facing the viewer.
                s.Ellipsoid(V(side * 0.16f, 0.21f, -0.035f), V(0.04f, 0.15f, 0.02f), Pink, 0.01f, RotZ(-side * 12f), 0.3f, Paint);
            }
        }

        // ---- necklaces (origin: the front of the neck; they hang down) ----

        private static void PearlNecklace(Sculpt m)
        {
            var s = m.body;
            for (int k = 0; k <= 14; k++)
            {
                // Fifteen pearls over 160 degrees below the neck, from 190 to 350. The eighth, k =
                // 7, falls at 270, the lowest point, and is the larger one.
                float a = 190f + k * (160f / 14f);
                s.Sphere(Arc(V(0, 0.05f), 0.2f, 0.18f, a), k == 7 ? 0.038f : 0.028f, Pearl, 0.004f, 0.8f);
            }
        }

        private static void HeartLocket(Sculpt m)
        {
            var s = m.body;
            for (int k = 0; k < 14; k++)
            {
                // The chain is made of straight links that share their end points, on an arc that
                // reaches its lowest point at y 0.05 - 0.17 = -0.12.
                float a0 = 190f + k * (160f / 14f), a1 = a0 + 160f / 14f;
                s.Capsule(Arc(V(0, 0.05f), 0.2f, 0.17f, a0), Arc(V(0, 0.05f), 0.2f, 0.17f, a1), 0.008f, 0.008f, Gold, 0.004f, 0.6f);
            }
            // The tops of the lobes reach about y -0.112, just above the lowest point of the
            // chain, so the locket is joined to it and does not float.
            Heart(s, V(0, -0.17f, -0.01f), 0.07f, Gold, 0.02f, ShapeMode.Add, 0.7f);
            Heart(s, V(0, -0.165f, -0.03f), 0.04f, Ruby, 0.015f, Paint);
        }

        private static void CandyBeads(Sculpt m)
        {
            var s = m.body;
            var cols = new[] { Pink, Yellow, Mint, Sky, Lilac, Orange };
            for (int k = 0; k <= 11; k++)
            {
                // Twelve beads with eleven gaps, from 192 to 348 degrees. The six colours go round
                // exactly twice.
                float a = 192f + k * (156f / 11f);
                s.Sphere(Arc(V(0, 0.05f), 0.21f, 0.19f, a), 0.033f, cols[k % cols.Length], 0.004f, 0.55f);
            }
        }

        // ---- earrings (origin: the ear lobe) ----

        private static void GoldHoop(Sculpt m) => m.body.Torus(V(0, -0.06f), 0.055f, 0.01f, Gold, 0.005f, Facing, 0.7f);

        private static void StarEarring(Sculpt m)
        {
            var s = m.body;
            s.Sphere(V(0, 0), 0.014f, Silver, 0.004f, 0.7f);
            s.Capsule(V(0, 0), V(0, -0.05f), 0.005f, 0.005f, Silver, 0.004f, 0.7f);
            // The upper tip of the star is at -0.09 + 0.045 = -0.045, above the end of the wire at
            // -0.05, so the two overlap.
            Star(s, V(0, -0.09f), 0.045f, Yellow, 0.012f);
        }

        private static void PearlDrop(Sculpt m)
        {
            var s = m.body;
            s.Sphere(V(0, 0), 0.016f, Gold, 0.004f, 0.7f);
            s.Capsule(V(0, 0), V(0, -0.04f), 0.005f, 0.005f, Gold, 0.004f, 0.7f);
            // The top of the pearl, at -0.037, covers the end of the wire at -0.04. Lowering the
            // pearl needs a longer wire.
            s.Ellipsoid(V(0, -0.075f), V(0.028f, 0.038f, 0.028f), Pearl, 0.006f, default, 0.85f);
        }

        private static void CherryEarring(Sculpt m)
        {
            var s = m.body;
            // The two stems start together at the origin and have slightly different lengths, so
            // the cherries hang at uneven heights.
            s.Capsule(V(0, 0), V(-0.035f, -0.07f), 0.006f, 0.005f, Leaf, 0.004f, 0.3f);
            s.Capsule(V(0, 0), V(0.035f, -0.065f), 0.006f, 0.005f, Leaf, 0.004f, 0.3f);
            s.Ellipsoid(V(0.02f, 0.005f), V(0.03f, 0.012f, 0.008f), Leaf, 0.005f, RotZ(20f), 0.3f);
            s.Sphere(V(-0.038f, -0.09f), 0.028f, Red, 0.005f, 0.7f);
            s.Sphere(V(0.038f, -0.085f), 0.028f, Red, 0.005f, 0.7f);
        }

        // ---- props ----

        private static void FakeMustache(Sculpt m)
        {
            var s = m.body;
            for (int side = -1; side <= 1; side += 2)
            {
                // Each half reaches a little past the middle (0.07 against a half width of 0.09),
                // so the halves join under the nose.
                s.Ellipsoid(V(side * 0.07f, 0f), V(0.09f, 0.04f, 0.03f), Brown, 0.03f, RotZ(side * -10f), 0.3f);
                s.Capsule(V(side * 0.14f, 0.0f), V(side * 0.2f, 0.04f), 0.028f, 0.012f, Brown, 0.03f, 0.3f, stretch: Flat(0.8f));
                s.Sphere(V(side * 0.2f, 0.05f), 0.015f, Brown, 0.02f, 0.3f);
            }
        }

        private static void ClownNose(Sculpt m) => m.body.Sphere(V(0, 0), 0.075f, Red, 0.01f, 0.75f);

        private static void Lollipop(Sculpt m)
        {
            var s = m.body;
            s.Capsule(V(0, -0.28f), V(0, 0.02f), 0.013f, 0.013f, White, 0.006f, 0.3f);
            s.Cylinder(V(0, 0.1f), 0.12f, 0.025f, 0.02f, Pink, 0.01f, Facing, 0.55f);
            for (int k = 0; k < 14; k++)
            {
                // Lays a painted spiral on the front of the disc: a dot comes every 50 degrees
                // while the radius grows from 0.01 to 0.1075. The last dot, at 650 degrees, ends a
                // little short of two turns.
                float a = k * 50f * Mathx.Deg2Rad, r = 0.01f + k * 0.0075f;
                s.Sphere(V(MathF.Cos(a) * r, 0.1f + MathF.Sin(a) * r, -0.03f), 0.018f, White, 0.008f, 0.6f, Paint);
            }
        }

        private static void RubberDuck(Sculpt m)
        {
            var s = m.body;
            s.Ellipsoid(V(0, 0), V(0.14f, 0.09f, 0.09f), Yellow, 0.03f, default, 0.5f);
            s.Capsule(V(0.12f, 0.02f), V(0.17f, 0.08f), 0.035f, 0.02f, Yellow, 0.04f, 0.5f);
            // The duck is seen from the side and looks toward -x: head and beak are on that side,
            // the tail on the other. Its single eye is on the face turned to the viewer.
            s.Sphere(V(-0.07f, 0.11f), 0.07f, Yellow, 0.05f, 0.5f);
            s.Ellipsoid(V(-0.15f, 0.1f), V(0.045f, 0.018f, 0.03f), Orange, 0.015f, default, 0.5f);
            s.Sphere(V(-0.08f, 0.14f, -0.06f), 0.012f, Black, 0.004f, 0.6f);
        }

        // ---- small clothes ----

        private static void BowTie(Sculpt m)
        {
            var s = m.body;
            s.Capsule(V(-0.03f, 0), V(-0.13f, 0.05f), 0.03f, 0.05f, Blue, 0.03f, 0.35f, stretch: Flat(0.5f));
            s.Capsule(V(-0.03f, 0), V(-0.13f, -0.05f), 0.03f, 0.05f, Blue, 0.03f, 0.35f, stretch: Flat(0.5f));
            s.Capsule(V(0.03f, 0), V(0.13f, 0.05f), 0.03f, 0.05f, Blue, 0.03f, 0.35f, stretch: Flat(0.5f));
            s.Capsule(V(0.03f, 0), V(0.13f, -0.05f), 0.03f, 0.05f, Blue, 0.03f, 0.35f, stretch: Flat(0.5f));
            s.Sphere(V(0, 0, -0.01f), 0.035f, Sky, 0.01f, 0.4f);
            // k < 2 picks the left side and k % 2 the lower dot, which gives one dot at each of
            // (-0.1, 0.035), (-0.1, -0.035), (0.1, 0.035) and (0.1, -0.035).
            for (int k = 0; k < 4; k++) s.Sphere(V(k < 2 ? -0.1f : 0.1f, k % 2 == 0 ? 0.035f : -0.035f, -0.03f), 0.012f, White, 0.004f, 0.4f, Paint);
        }

        private static void Scarf(Sculpt m)
        {
            var s = m.body;
            for (int k = 0; k < 10; k++)
            {
                // Ten overlapping segments of 14 degrees form the loop round the neck, from 200 to
                // 340.
                float a0 = 200f + k * 14f, a1 = a0 + 14f;
                s.Capsule(Arc(V(0, 0.06f), 0.26f, 0.12f, a0), Arc(V(0, 0.06f), 0.26f, 0.12f, a1), 0.06f, 0.06f, Red, 0.03f, 0.2f, stretch: Flat(0.6f));
            }
            s.Capsule(V(0.12f, -0.04f), V(0.16f, -0.3f), 0.055f, 0.05f, Red, 0.04f, 0.2f, stretch: Flat(0.5f));
            // The stripes move 0.008 to the right for every 0.06 down and are tilted by 8 degrees,
            // to follow the slant of the hanging end.
            for (int k = 0; k < 4; k++) s.Box(V(0.14f + k * 0.008f, -0.1f - k * 0.06f, -0.02f), V(0.07f, 0.012f, 0.04f), 0f, White, 0.005f, RotZ(-8f), 0.2f, Paint);
            // The fringe starts at y -0.33, inside the rounded end of the scarf, which reaches
            // down to about -0.35, so the threads are attached.
            for (int k = 0; k < 5; k++) s.Capsule(V(0.12f + k * 0.02f, -0.33f), V(0.12f + k * 0.02f, -0.39f), 0.01f, 0.008f, Red, 0.005f, 0.2f);
        }
    }
}
