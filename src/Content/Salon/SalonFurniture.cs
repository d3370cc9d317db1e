/*
 * Generates the geometry of a salon station as shared data and places it in the scene.
 * BuildStation asks Data for the model; on a kind's first request that runs BuildData, which puts
 * the room, counters and lamps into one ModelBuilder, adds the furniture chosen by station type
 * and finishes it. The result is cached per type, so scene copies read the same data and should
 * leave it unchanged. Positions needed later, such as the tray anchors, travel as named marks that
 * BuildStation turns into empty objects. The ends of the row take the same route through EndData
 * and BuildEnd. The remaining helpers draw small props into a mesh passed by the caller.
 */
using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Numerics;
using Vandra.Engine;
using Vandra.Game;

namespace Vandra.Content.Salon
{
    /// <summary>
    /// The dressing of every salon station, made in code: the floor and back wall with its windows, the two tool
    /// counters in front where the trays sit, pendant lamps, and each station's own furniture (mirrors, shelves
    /// with bottles, the wash basin, the photo backdrop, the wardrobe, the hat stand, the jewellery cabinet, the
    /// barber's flap counter, the paint pots...). A station's frame has the chair's place at its origin on the
    /// floor's level in x and z, +y up and the camera toward −z; everything stays within half a station width of
    /// x = 0. Made once per station kind on first request and shared.
    /// </summary>
    public static partial class SalonFurniture
    {
        /// <summary>
        /// Half a station's width; Room spans −Half to Half unless the caller passes other edges.
        /// </summary>
        private const float Half = SalonLayout.StationSpacing * 0.5f;
        private const float F = SalonLayout.FloorY, WZ = SalonLayout.WallZ, Top = SalonLayout.WallTop;
        /// <summary>Windows: centres at ±WinX, half width, sill and head heights.</summary>
        private const float WinX = 2.9f, WinHalf = 0.72f, WinLow = 1.0f, WinHigh = 3.1f;
        /// <summary>
        /// A height in the station's frame, not a distance from the floor: the panelling below it
        /// is ChairRail − F tall, and the upper wall starts here.
        /// </summary>
        private const float ChairRail = 0.55f;
        /// <summary>The counters' middle x (each side), half width, middle z and top.</summary>
        private const float CounterX = 2.75f, CounterHalf = 1.15f, CounterZ = -0.55f, CounterTop = -0.175f;

        /// <summary>
        /// Two threads asking at once may each create a Lazy, but GetOrAdd hands both the one that
        /// was stored, so a kind is built once. A build that throws is remembered too: later
        /// requests for that kind throw the same exception again.
        /// </summary>
        private static readonly ConcurrentDictionary<StationType, Lazy<SalonModelData>> _data = new();
        /// <summary>
        /// Indexed by EndData: 0 is the corner, 1 the entrance. The lambdas also put the build off
        /// until first use; static fields are set in the order they are written, so building right
        /// here would run before the colours further down have their values.
        /// </summary>
        private static readonly Lazy<SalonModelData>[] _ends =
        {
            new Lazy<SalonModelData>(() => BuildEndData(false)), new Lazy<SalonModelData>(() => BuildEndData(true)),
        };

        /// <summary>The generated dressing of a station kind (made on first request, then shared); null with a warning for None or an unknown kind.</summary>
        public static SalonModelData Data(StationType type)
        {
            // Checked before the cache is touched, so a kind outside the layout's order gets no
            // entry and logs its warning on each request.
            if (Array.IndexOf(SalonLayout.Order, type) < 0) { Log.Warning("salon furniture: no station '" + type + "'"); return null; }
            return _data.GetOrAdd(type, t => new Lazy<SalonModelData>(() => BuildData(t), System.Threading.LazyThreadSafetyMode.ExecutionAndPublication)).Value;
        }

        /// <summary>The generated end of the row: the entrance (+x end) or the far corner (−x end).</summary>
        public static SalonModelData EndData(bool entrance) => _ends[entrance ? 1 : 0].Value;

        /// <summary>Builds a station's dressing afresh, not cached (for checking generation).</summary>
        public static SalonModelData BuildUncached(StationType type) => BuildData(type);

        /// <summary>Tray anchors of a station in its own frame, from the screen's left to its right.</summary>
        public static Vector3[] TrayAnchors(SalonModelData d)
        {
            // Counts up from TrayAnchor0 and stops at the first missing number, so the marks must
            // be numbered without gaps: with 0, 1 and 3 present, just two anchors come back. A
            // model with no such marks gives an empty array.
            var list = new List<Vector3>();
            for (int i = 0; d.marks.TryGetValue("TrayAnchor" + i, out var p); i++) list.Add(p);
            return list.ToArray();
        }

        /// <summary>
        /// Dresses a station under <paramref name="parent"/>: its pieces, its tray anchors as empty objects and a
        /// <see cref="StationDressing"/> on the root; null with a warning for None or an unknown kind.
        /// </summary>
        public static StationDressing BuildStation(StationType type, Transform parent)
        {
            // Fetched before any scene object is created, so an unknown kind leaves nothing behind
            // under the parent.
            var d = Data(type);
            if (d == null) return null;
            var root = SceneObject.Create("Station " + type, parent);
            var pieces = SalonMaterials.Instantiate(d, root.transform);
            var dressing = root.AddComponent<StationDressing>();
            dressing.type = type;
            dressing.pieces = pieces;
            dressing.pieceNames = new string[pieces.Length];
            // Relies on Instantiate returning its transforms in the order of d.pieces, one for
            // each; the Hanger search below pairs the two arrays by index in the same way.
            for (int i = 0; i < pieces.Length; i++) dressing.pieceNames[i] = d.pieces[i].name;
            var anchors = TrayAnchors(d);
            dressing.trayAnchors = new Transform[anchors.Length];
            for (int i = 0; i < anchors.Length; i++)
            {
                var a = SceneObject.Create("TrayAnchor" + i, root.transform);
                // The marks are in the station's frame, so they go in as local positions under the
                // root and follow it wherever the station is moved.
                a.transform.localPosition = anchors[i];
                dressing.trayAnchors[i] = a.transform;
            }
            // Looked up by name, so keep this after pieces and pieceNames have been filled.
            dressing.flap = dressing.Piece("Flap");
            var swing = new List<Transform>();
            // Any piece whose name begins with Hanger, in exactly that case, becomes a swinger;
            // naming a new piece that way is enough to include it. Stations without one get an
            // empty array.
            for (int i = 0; i < pieces.Length; i++) if (d.pieces[i].name.StartsWith("Hanger", StringComparison.Ordinal)) swing.Add(pieces[i]);
            dressing.swingers = swing.ToArray();
            return dressing;
        }

        /// <summary>Builds one end of the row under <paramref name="parent"/>; its origin is the edge of the station it closes.</summary>
        public static Transform BuildEnd(bool entrance, Transform parent)
        {
            var d = EndData(entrance);
            var root = SceneObject.Create(entrance ? "Entrance" : "Corner", parent);
            SalonMaterials.Instantiate(d, root.transform);
            return root.transform;
        }

        // ---- palette ----

        internal static readonly Color Cream = new Color(1f, 0.95f, 0.86f), White = new Color(0.98f, 0.97f, 0.95f), Ivory = new Color(1f, 0.98f, 0.92f),
            Peach = new Color(1f, 0.78f, 0.64f), Coral = new Color(0.97f, 0.45f, 0.45f), Butter = new Color(1f, 0.88f, 0.52f),
            Mint = new Color(0.62f, 0.88f, 0.76f), Sky = new Color(0.58f, 0.8f, 0.98f), Lilac = new Color(0.78f, 0.66f, 0.95f),
            Pink = new Color(1f, 0.64f, 0.76f), Rose = new Color(1f, 0.8f, 0.84f), Wood = new Color(0.82f, 0.58f, 0.36f),
            WoodDark = new Color(0.55f, 0.34f, 0.2f), Teal = new Color(0.22f, 0.66f, 0.7f), Gold = new Color(0.98f, 0.78f, 0.32f),
            Metal = new Color(0.82f, 0.85f, 0.9f), Ink = new Color(0.27f, 0.24f, 0.33f), Leaf = new Color(0.38f, 0.72f, 0.42f),
            LeafDark = new Color(0.24f, 0.55f, 0.32f), Orange = new Color(1f, 0.62f, 0.28f), Red = new Color(0.92f, 0.28f, 0.3f),
            Blue = new Color(0.3f, 0.52f, 0.9f), Mirror = new Color(0.8f, 0.9f, 0.96f), Sun = new Color(1f, 0.84f, 0.3f),
            Plum = new Color(0.6f, 0.36f, 0.62f);

        /// <summary>Rainbow colours for pots, bands, bottles.</summary>
        internal static readonly Color[] Bright = { Coral, Orange, Sun, Leaf, Teal, Blue, Lilac, Pink };

        /// <summary>
        /// Straight blend per channel: t = 0 gives a, t = 1 gives b, and the result is opaque
        /// whatever alpha went in. t is not clamped. Light(Coral, 0.55f) lifts green from 0.45 to
        /// 0.45 + 0.55 × 0.55 ≈ 0.75.
        /// </summary>
        private static Color Mix(Color a, Color b, float t) => new Color(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, 1f);
        private static Color Light(Color c, float t = 0.4f) => Mix(c, Color.white, t);
        private static Color Dark(Color c, float t = 0.25f) => Mix(c, Color.black, t);

        /// <summary>Colours of one station's room: its wall, the panels below, its accents and counters.</summary>
        private struct Style
        {
            /// <summary>
            /// The wainscot colour is also lightened for the raised panels, the accent colours lamp
            /// shades, window arches and, lightened, the drapes, and floorTile covers every second
            /// square over the ivory floor slab.
            /// </summary>
            public Color wall, stripe, wainscot, accent, counter, counterTop, floorTile;
        }

        /// <summary>
        /// The last arm dresses Accessories and also catches any kind not listed, which can arrive
        /// through BuildUncached. Where accent equals counter (Cutting, Colour and that last arm)
        /// Counters swaps its edge stripe to ivory so that it still shows.
        /// </summary>
        private static Style StyleOf(StationType t) => t switch
        {
            StationType.Cutting => new Style { wall = Peach, stripe = Light(Peach, 0.35f), wainscot = Coral, accent = Coral, counter = Coral, counterTop = Ivory, floorTile = Light(Coral, 0.55f) },
            StationType.Curling => new Style { wall = Rose, stripe = Light(Pink, 0.2f), wainscot = Lilac, accent = Plum, counter = Lilac, counterTop = White, floorTile = Light(Lilac, 0.55f) },
            StationType.Colour => new Style { wall = Light(Butter, 0.2f), stripe = Light(Butter, 0.55f), wainscot = Orange, accent = Teal, counter = Teal, counterTop = Ivory, floorTile = Light(Orange, 0.55f) },
            StationType.Shower => new Style { wall = Light(Sky, 0.45f), stripe = White, wainscot = Sky, accent = Teal, counter = Sky, counterTop = White, floorTile = Light(Sky, 0.45f) },
            StationType.Beard => new Style { wall = Mint, stripe = Light(Mint, 0.4f), wainscot = WoodDark, accent = Red, counter = Wood, counterTop = Ivory, floorTile = Light(WoodDark, 0.55f) },
            StationType.Photo => new Style { wall = Light(Lilac, 0.25f), stripe = Light(Lilac, 0.55f), wainscot = Plum, accent = Sun, counter = Plum, counterTop = White, floorTile = Light(Plum, 0.55f) },
            StationType.Clothes => new Style { wall = Light(Coral, 0.45f), stripe = Light(Coral, 0.65f), wainscot = Teal, accent = Sun, counter = Teal, counterTop = Ivory, floorTile = Light(Teal, 0.55f) },
            StationType.Bands => new Style { wall = Light(Orange, 0.45f), stripe = Light(Sun, 0.45f), wainscot = Pink, accent = Blue, counter = Pink, counterTop = White, floorTile = Light(Pink, 0.5f) },
            StationType.HatsGlasses => new Style { wall = Light(Sky, 0.2f), stripe = Light(Sky, 0.5f), wainscot = Blue, accent = Coral, counter = Blue, counterTop = Ivory, floorTile = Light(Blue, 0.55f) },
            StationType.Braiding => new Style { wall = Light(Leaf, 0.5f), stripe = Light(Leaf, 0.7f), wainscot = LeafDark, accent = Pink, counter = Leaf, counterTop = Ivory, floorTile = Light(Leaf, 0.5f) },
            _ => new Style { wall = Light(Pink, 0.3f), stripe = Light(Pink, 0.6f), wainscot = Gold, accent = Plum, counter = Plum, counterTop = Ivory, floorTile = Light(Gold, 0.45f) },
        };

        /// <summary>
        /// Short forms for the long coordinate lists below; the Rot helpers take degrees.
        /// </summary>
        private static Vector3 V(float x, float y, float z) => new Vector3(x, y, z);
        private static Quaternion RotX(float d) => Quat.Euler(d, 0f, 0f);
        private static Quaternion RotY(float d) => Quat.Euler(0f, d, 0f);
        private static Quaternion RotZ(float d) => Quat.Euler(0f, 0f, d);
        /// <summary>Turns a shape made round the y axis to face the camera (its axis along z).</summary>
        private static readonly Quaternion FaceCamera = Quat.Euler(-90f, 0f, 0f);
        /// <summary>Turns a shape made round the y axis to lie along x.</summary>
        private static readonly Quaternion AlongX = Quat.Euler(0f, 0f, 90f);

        // ---- building ----

        private static SalonModelData BuildData(StationType type)
        {
            // The builder gathers every piece and mark of the station. A kind without a case in
            // the switch still gets its room, counters and lamps, just no furniture of its own.
            var b = new ModelBuilder("Station " + type);
            var st = StyleOf(type);
            Room(b, st, type);
            Counters(b, st, type);
            Lamps(b, st.accent, type);
            switch (type)
            {
                case StationType.Cutting: Cutting(b, st); break;
                case StationType.Curling: Curling(b, st); break;
                case StationType.Colour: ColourStation(b, st); break;
                case StationType.Shower: Shower(b, st); break;
                case StationType.Beard: Beard(b, st); break;
                case StationType.Photo: Photo(b, st); break;
                case StationType.Clothes: Clothes(b, st); break;
                case StationType.Bands: Bands(b, st); break;
                case StationType.HatsGlasses: HatsGlasses(b, st); break;
                case StationType.Braiding: Braiding(b, st); break;
                case StationType.Accessories: Accessories(b, st); break;
            }
            // The chair's place is the frame's origin at floor height; it is recorded before
            // Finish turns the builder into the model data.
            b.Marks["Chair"] = V(0f, F, 0f);
            return b.Finish();
        }

        /// <summary>Floor, back wall with two windows, the daylight behind them, the panels, rails and the half columns at the edges.</summary>
        private static void Room(ModelBuilder b, Style st, StationType type, float x0 = -Half, float x1 = Half, bool windows = true)
        {
            // Block and Box take a centre and half sizes. The slab's centre lies 0.06 under F with
            // half height 0.06, so its top is exactly at F, and it runs back to WZ + 0.2 to pass
            // under the full thickness of the wall.
            var floor = b.Piece("Floor");
            float zBack = WZ + 0.2f;
            floor.Block(V((x0 + x1) * 0.5f, F - 0.06f, (SalonLayout.FloorFrontZ + zBack) * 0.5f), V((x1 - x0) * 0.5f, 0.06f, (zBack - SalonLayout.FloorFrontZ) * 0.5f), Ivory);
            const float tile = 0.6f;
            // The 0.01 margins keep rounding in the repeated additions from starting one more tile
            // at the far edge.
            for (float x = x0; x < x1 - 0.01f; x += tile)
                for (float z = WZ; z > SalonLayout.FloorFrontZ + 0.01f; z -= tile)
                {
                    // The checker keeps its phase across stations: it follows the world grid of tiles.
                    int ix = (int)MathF.Round(x / tile), iz = (int)MathF.Round(z / tile);
                    // Skipped squares let the ivory slab show through as the other checker colour.
                    // The & 1 test also works left of and in front of the origin, where the sum
                    // can be negative: −3 & 1 is 1.
                    if (((ix + iz) & 1) != 0) continue;
                    // The front row is cut off at the floor's edge when the depth is not a whole
                    // number of tiles.
                    float z0 = MathF.Max(z - tile, SalonLayout.FloorFrontZ);
                    // The tile rests on the slab and rises 0.006 above it, which keeps the two
                    // surfaces from sharing a plane and flickering.
                    floor.Block(V(x + tile * 0.5f, F + 0.003f, (z + z0) * 0.5f), V(tile * 0.5f, 0.003f, (z - z0) * 0.5f), st.floorTile);
                }

            var wall = b.Piece("Wall");
            float wz = WZ + 0.1f;
            // Takes edges instead of a centre, and drops pieces thinner than 0.01, such as the
            // strip left when a window touches the room's edge. Each piece fills WZ to WZ + 0.2,
            // so the room-side face lies at WZ.
            void WallBox(float xa, float xb, float ya, float yb) { if (xb - xa > 0.01f && yb - ya > 0.01f) wall.Block(V((xa + xb) * 0.5f, (ya + yb) * 0.5f, wz), V((xb - xa) * 0.5f, (yb - ya) * 0.5f, 0.1f), st.wall); }
            var winXs = windows ? new[] { -WinX, WinX } : Array.Empty<float>();
            // Upper wall round the window openings.
            float cursor = x0;
            // Works from left to right, with cursor at the right edge of the wall built so far, so
            // winXs must stay in ascending order. The window at −2.9 opens from −3.62 to −2.18:
            // wall goes up to −3.62, then below 1.0 and above 3.1, and cursor moves to −2.18.
            foreach (float cx in winXs)
            {
                // A window that does not fit wholly between the edges is left out; the loop that
                // builds the frames repeats this test, and the two must agree or a frame would
                // stand on solid wall.
                if (cx - WinHalf < x0 || cx + WinHalf > x1) continue;
                WallBox(cursor, cx - WinHalf, ChairRail, Top);
                WallBox(cx - WinHalf, cx + WinHalf, ChairRail, WinLow);
                WallBox(cx - WinHalf, cx + WinHalf, WinHigh, Top);
                cursor = cx + WinHalf;
            }
            // Closes the wall right of the last window, or makes the entire upper wall when there
            // are no windows.
            WallBox(cursor, x1, ChairRail, Top);
            // Wallpaper stripes, left out where the windows are.
            for (float x = x0 + 0.25f; x < x1 - 0.1f; x += 0.5f)
            {
                bool hit = false;
                // A stripe whose centre is nearer than 0.92 (0.72 + 0.2) to a window's centre is
                // dropped for its full height, not cut round the opening.
                foreach (float cx in winXs) if (MathF.Abs(x - cx) < WinHalf + 0.2f) hit = true;
                if (hit) continue;
                wall.Block(V(x, (ChairRail + Top) * 0.5f, WZ - 0.004f), V(0.07f, (Top - ChairRail) * 0.5f, 0.004f), st.stripe);
            }
            // Panelling below the rail, with raised panels.
            wall.Block(V((x0 + x1) * 0.5f, (F + ChairRail) * 0.5f, WZ + 0.05f), V((x1 - x0) * 0.5f, (ChairRail - F) * 0.5f, 0.1f), st.wainscot);
            // Picks the count that brings panels nearest to 1.4 wide, then stretches them to fit:
            // a wall 5 wide gives 3.57, so 4 panels of 1.25. At least one is kept, which also
            // avoids dividing by zero on a very narrow wall.
            int panels = Math.Max(1, (int)MathF.Round((x1 - x0) / 1.4f));
            float pw = (x1 - x0) / panels;
            for (int i = 0; i < panels; i++)
                wall.Box(V(x0 + pw * (i + 0.5f), (F + 0.2f + ChairRail - 0.1f) * 0.5f, WZ - 0.07f), V(pw * 0.5f - 0.12f, (ChairRail - 0.1f - F - 0.2f) * 0.5f, 0.03f), 0.02f, Light(st.wainscot, 0.2f));
            // This rail covers the seam at ChairRail where panelling and upper wall meet; it
            // reaches out to WZ − 0.12, past the raised panels at WZ − 0.1.
            wall.Box(V((x0 + x1) * 0.5f, ChairRail, WZ - 0.06f), V((x1 - x0) * 0.5f, 0.045f, 0.06f), 0.025f, Ivory);
            wall.Block(V((x0 + x1) * 0.5f, F + 0.08f, WZ - 0.07f), V((x1 - x0) * 0.5f, 0.08f, 0.05f), White);
            wall.Box(V((x0 + x1) * 0.5f, Top - 0.12f, WZ - 0.08f), V((x1 - x0) * 0.5f, 0.12f, 0.08f), 0.03f, Ivory);
            wall.Box(V((x0 + x1) * 0.5f, Top - 0.28f, WZ - 0.04f), V((x1 - x0) * 0.5f, 0.035f, 0.04f), 0.015f, st.accent);
            // Half columns at the edges: two neighbouring stations make one column between them.
            foreach (float ex in new[] { x0, x1 })
            {
                // Points from the edge into the room, so the column fills 0.22 on this side and
                // the neighbour's half brings it to 0.44. The base and capital are wider, 0.28 on
                // each side.
                float s = ex < 0.5f * (x0 + x1) ? 1f : -1f;
                float cx = ex + s * 0.11f;
                wall.Block(V(cx, (F + Top) * 0.5f, WZ - 0.1f), V(0.11f, (Top - F) * 0.5f, 0.1f), Ivory);
                wall.Block(V(ex + s * 0.14f, F + 0.14f, WZ - 0.12f), V(0.14f, 0.14f, 0.12f), White);
                wall.Block(V(ex + s * 0.14f, Top - 0.45f, WZ - 0.12f), V(0.14f, 0.06f, 0.12f), White);
            }
            // A room without windows ends here, before the window, glass and outside pieces are
            // created.
            if (!windows) return;
            // Glass and daylight are separate pieces because each needs a surface of its own,
            // different from that of the painted frame.
            var frame = b.Piece("Windows");
            var glass = b.Piece("WindowGlass", default, -1, SalonSurface.Glass);
            var outside = b.Piece("Outside", default, -1, SalonSurface.Outside);
            foreach (float cx in winXs)
            {
                if (cx - WinHalf < x0 || cx + WinHalf > x1) continue;
                float cy = (WinLow + WinHigh) * 0.5f, hh = (WinHigh - WinLow) * 0.5f;
                const float t = 0.07f;
                // The post is 0.14 wide and laps 0.035 over the opening, hiding the cut edge of
                // the wall; in depth it runs from WZ − 0.14 to WZ + 0.18.
                frame.Box(V(cx - WinHalf - t * 0.5f, cy, WZ + 0.02f), V(t, hh + t * 2f, 0.16f), 0.025f, White);
                frame.Box(V(cx + WinHalf + t * 0.5f, cy, WZ + 0.02f), V(t, hh + t * 2f, 0.16f), 0.025f, White);
                frame.Box(V(cx, WinHigh + t * 0.5f, WZ + 0.02f), V(WinHalf + t * 1.5f, t, 0.16f), 0.025f, White);
                frame.Box(V(cx, WinLow - 0.02f, WZ - 0.05f), V(WinHalf + 0.2f, 0.05f, 0.22f), 0.025f, White);
                frame.Box(V(cx, cy, WZ + 0.16f), V(0.03f, hh, 0.03f), 0.01f, White);
                frame.Box(V(cx, WinLow + hh * 1.25f, WZ + 0.16f), V(WinHalf, 0.03f, 0.03f), 0.01f, White);
                // An arched top over the window.
                frame.Torus(V(cx, WinHigh + 0.07f, WZ - 0.02f), WinHalf + 0.04f, 0.05f, st.accent, FaceCamera, 28, 8, 180f);
                // A scalloped valance over the window and short drapes at its sides.
                var cc = Light(st.accent, 0.35f);
                frame.Box(V(cx, WinHigh + 0.02f, WZ - 0.1f), V(WinHalf + 0.16f, 0.09f, 0.05f), 0.04f, cc);
                // Five scallops with centres 0.38 apart, from −0.76 to 0.76 round the window's
                // middle. Their upper halves sink into the valance box, so just the rounded lower
                // edges hang out.
                for (int i = 0; i < 5; i++)
                    frame.Ellipsoid(V(cx - WinHalf - 0.04f + i * (2f * WinHalf + 0.08f) / 4f, WinHigh - 0.07f, WZ - 0.1f), V(0.17f, 0.12f, 0.05f), i % 2 == 0 ? cc : Light(cc, 0.3f), default, 14);
                foreach (float s in new[] { -1f, 1f })
                {
                    float dx = cx + s * (WinHalf + 0.05f);
                    frame.Box(V(dx, (WinHigh + WinLow + 0.3f) * 0.5f, WZ - 0.08f), V(0.1f, (WinHigh - WinLow - 0.3f) * 0.5f, 0.04f), 0.04f, cc);
                    // Two narrow darker lines suggest folds; they stand 0.003 in front of the
                    // drape's face at WZ − 0.12 so that they are not buried in it.
                    for (int f = -1; f <= 1; f += 2)
                        frame.Block(V(dx + f * 0.035f, (WinHigh + WinLow + 0.3f) * 0.5f, WZ - 0.121f), V(0.008f, (WinHigh - WinLow - 0.4f) * 0.5f, 0.002f), Dark(cc, 0.08f));
                    frame.Box(V(dx, WinLow + 0.18f, WZ - 0.08f), V(0.13f, 0.05f, 0.05f), 0.04f, cc);
                }
                glass.Block(V(cx, cy, WZ + 0.1f), V(WinHalf, hh, 0.008f), Color.white);
                // Daylight until the street stands there: sky fading to the horizon, a hedge across the bottom.
                int v0 = outside.VertexCount;
                // Reaches 0.25 past the opening on each side because it stands well behind the
                // wall, where a slanted view would otherwise see past its edge. The Sky colour
                // given here is replaced by the gradient.
                outside.Block(V(cx, cy, WZ + 0.9f), V(WinHalf + 0.25f, hh + 0.25f, 0.02f), Sky);
                // The blend runs from 0 at the window's head to 1 at its sill: halfway, at y =
                // 2.05, it is 1.05 / 2.1 = 0.5. The clamp is needed because the backdrop extends
                // above 3.1 and below 1.0.
                outside.Recolor(v0, p => Mix(new Color(0.62f, 0.82f, 1f), new Color(0.92f, 0.97f, 1f), Math.Clamp((WinHigh - p.Y) / (WinHigh - WinLow), 0f, 1f)));
                for (int k = 0; k < 5; k++)
                {
                    // Bushes stand 0.36 apart with a half width of 0.26, so they overlap into one
                    // hedge; the alternating height and green keep it from looking flat.
                    float hx = cx - WinHalf + k * (2f * WinHalf / 4f);
                    outside.Ellipsoid(V(hx, WinLow + 0.1f + 0.06f * (k % 2), WZ + 0.8f), V(0.26f, 0.22f, 0.05f), k % 2 == 0 ? new Color(0.5f, 0.8f, 0.45f) : new Color(0.42f, 0.72f, 0.4f), default, 12);
                }
                outside.Ellipsoid(V(cx + 0.3f, WinHigh - 0.35f, WZ + 0.85f), V(0.22f, 0.08f, 0.02f), Color.white, default, 12);
                outside.Ellipsoid(V(cx + 0.1f, WinHigh - 0.3f, WZ + 0.85f), V(0.14f, 0.1f, 0.02f), Color.white, default, 12);
            }
        }

        /// <summary>The two tool counters in front, left and right of the chair, and the tray anchors on their tops.</summary>
        private static void Counters(ModelBuilder b, Style st, StationType type)
        {
            // Runs on across both counters, left one first, giving TrayAnchor0 to TrayAnchor5 at x
            // = −3.55, −2.75, −1.95, 1.95, 2.75 and 3.55. TrayAnchors depends on this unbroken,
            // ascending numbering.
            int anchor = 0;
            foreach (float s in new[] { -1f, 1f })
            {
                var k = b.Piece(s < 0 ? "CounterLeft" : "CounterRight");
                float cx = s * CounterX;
                // The underside of the 0.07 thick worktop, so body and top meet without a gap.
                float bodyTop = CounterTop - 0.07f;
                k.Box(V(cx, (F + 0.08f + bodyTop) * 0.5f, CounterZ), V(CounterHalf, (bodyTop - F - 0.08f) * 0.5f, 0.33f), 0.06f, st.counter);
                // A darker plinth, set back from the body's sides and front, fills the space down
                // to the floor.
                k.Box(V(cx, F + 0.05f, CounterZ + 0.02f), V(CounterHalf - 0.08f, 0.05f, 0.28f), 0.02f, Dark(st.counter, 0.3f));
                k.Box(V(cx, CounterTop - 0.035f, CounterZ), V(CounterHalf + 0.06f, 0.035f, 0.38f), 0.03f, st.counterTop);
                // Two drawers with round knobs, and a stripe along the top edge.
                for (int d = 0; d < 2; d++)
                {
                    float dx = cx + (d - 0.5f) * CounterHalf;
                    k.Box(V(dx, (F + 0.12f + bodyTop - 0.05f) * 0.5f, CounterZ - 0.335f), V(CounterHalf * 0.5f - 0.08f, (bodyTop - F - 0.22f) * 0.5f, 0.02f), 0.03f, Light(st.counter, 0.22f));
                    k.Sphere(V(dx, bodyTop - 0.18f, CounterZ - 0.37f), 0.04f, Gold, 10);
                }
                k.Box(V(cx, CounterTop - 0.085f, CounterZ - 0.36f), V(CounterHalf + 0.02f, 0.015f, 0.02f), 0.01f, st.accent == st.counter ? Ivory : st.accent);
                for (int a = 0; a < 3; a++)
                {
                    float ax = cx + (a - 1) * 0.8f;
                    // Placed at the height of the worktop's surface, so a tray whose origin is at
                    // its bottom stands on it.
                    b.Marks["TrayAnchor" + anchor++] = V(ax, CounterTop, CounterZ);
                }
            }
        }

        /// <summary>Two pendant lamps hanging from above the picture.</summary>
        private static void Lamps(ModelBuilder b, Color shade, StationType type)
        {
            var k = b.Piece("Lamps");
            var glow = b.Piece("LampLight", default, -1, SalonSurface.Glow);
            foreach (float x in new[] { -1.75f, 1.75f })
            {
                float y = 3.35f, z = 1.0f;
                // The cord ends 0.5 above the top of the wall, so its upper end does not show
                // against it.
                k.Capsule(V(x, y + 0.1f, z), V(x, Top + 0.5f, z), 0.012f, 0.012f, Ink, 6);
                k.Cylinder(V(x, y + 0.12f, z), 0.05f, 0.05f, 0.01f, Gold, 12);
                // The shade's outline as radius and height: from the axis down the outside to the
                // rim, then back up the inside to the axis, which gives the shell a thickness.
                // Heights already include y, so the lathe's centre sits at height 0.
                var pr = new List<Vector2> { new Vector2(0f, y + 0.1f) };
                pr.Add(new Vector2(0.08f, y + 0.1f)); pr.Add(new Vector2(0.16f, y + 0.07f)); pr.Add(new Vector2(0.26f, y - 0.04f));
                pr.Add(new Vector2(0.33f, y - 0.17f)); pr.Add(new Vector2(0.34f, y - 0.2f)); pr.Add(new Vector2(0.3f, y - 0.2f));
                pr.Add(new Vector2(0.24f, y - 0.09f)); pr.Add(new Vector2(0.1f, y - 0.0f)); pr.Add(new Vector2(0f, y - 0.0f));
                // One colour per outline point, so both lists need the same length, here ten: five
                // outside, two gold at the rim, three lighter inside.
                k.Lathe(V(x, 0f, z), pr.ToArray(), new[] { shade, shade, shade, shade, shade, Gold, Gold, Light(shade, 0.6f), Light(shade, 0.6f), Light(shade, 0.6f) }, 28);
                // Its lowest point is at y − 0.18, just above the rim at y − 0.2, so the bulb
                // stays within the shade.
                glow.Sphere(V(x, y - 0.08f, z), 0.1f, new Color(1f, 0.97f, 0.8f), 14);
            }
        }

        // ---- shared furniture ----

        /// <summary>A wall shelf: a board on two brackets, its back against the wall.</summary>
        private static void Shelf(MeshKit k, float x, float y, float halfWidth, Color c, float depth = 0.17f)
        {
            // depth is half the board's depth: the default 0.17 reaches 0.34 out from the wall.
            // The board's upper face is at y + 0.03, the height at which Bottles sets its bottles.
            k.Box(V(x, y, WZ - depth), V(halfWidth, 0.03f, depth), 0.015f, c);
            foreach (float s in new[] { -1f, 1f })
                k.Box(V(x + s * (halfWidth - 0.1f), y - 0.1f, WZ - 0.07f), V(0.02f, 0.08f, 0.07f), 0.01f, Dark(c, 0.15f));
        }

        /// <summary>A bottle or jar standing at <paramref name="at"/> (its bottom): 0 shampoo, 1 pump, 2 jar, 3 spray, 4 round flask.</summary>
        private static void Bottle(MeshKit k, Vector3 at, int kind, Color body, float h = 0.32f)
        {
            var label = Light(body, 0.6f);
            // Depends on kind itself, not on the shape: kinds 0 and 5 share a shape, but 0 gets a
            // white cap and 5 a dark one. The round flask ignores it and has a wooden stopper.
            var cap = kind % 2 == 0 ? White : Ink;
            switch (kind % 5)
            {
                case 0:
                    // Points and colours pair up one to one. A point given twice, as at h × 0.3,
                    // carries the old colour and then the new one, making a sharp edge instead of
                    // a blend; for h = 0.32 the label runs from 0.096 to 0.198.
                    k.Lathe(at, new[] { new Vector2(0f, 0f), new Vector2(0.07f, 0f), new Vector2(0.085f, 0.02f), new Vector2(0.085f, h * 0.3f), new Vector2(0.085f, h * 0.3f), new Vector2(0.085f, h * 0.62f),
                        new Vector2(0.085f, h * 0.62f), new Vector2(0.08f, h * 0.75f), new Vector2(0.04f, h * 0.86f), new Vector2(0.04f, h * 0.86f), new Vector2(0.045f, h), new Vector2(0f, h) },
                        new[] { body, body, body, body, label, label, body, body, body, cap, cap, cap }, 16);
                    break;
                case 1:
                    k.Lathe(at, new[] { new Vector2(0f, 0f), new Vector2(0.075f, 0f), new Vector2(0.08f, 0.03f), new Vector2(0.08f, h * 0.7f), new Vector2(0.05f, h * 0.78f), new Vector2(0.05f, h * 0.78f),
                        new Vector2(0.03f, h * 0.8f), new Vector2(0.02f, h * 0.95f), new Vector2(0f, h * 0.95f) }, new[] { body, body, body, body, body, cap, cap, cap, cap }, 16);
                    k.Capsule(at + V(0f, h * 0.95f, 0f), at + V(0f, h * 0.95f, -0.08f), 0.018f, 0.014f, cap, 8);
                    break;
                case 2:
                    k.Lathe(at, new[] { new Vector2(0f, 0f), new Vector2(0.1f, 0f), new Vector2(0.11f, 0.02f), new Vector2(0.11f, h * 0.5f), new Vector2(0.1f, h * 0.55f), new Vector2(0.1f, h * 0.55f),
                        new Vector2(0.115f, h * 0.57f), new Vector2(0.115f, h * 0.68f), new Vector2(0f, h * 0.7f) }, new[] { body, body, body, body, body, cap, cap, cap, cap }, 18);
                    break;
                case 3:
                    k.Lathe(at, new[] { new Vector2(0f, 0f), new Vector2(0.055f, 0f), new Vector2(0.06f, 0.02f), new Vector2(0.06f, h * 0.8f), new Vector2(0.04f, h * 0.88f), new Vector2(0.04f, h * 0.88f),
                        new Vector2(0.03f, h), new Vector2(0f, h) }, new[] { body, body, body, body, body, cap, cap, cap }, 14);
                    k.Box(at + V(0f, h * 0.94f, -0.035f), V(0.015f, 0.02f, 0.03f), 0.008f, cap);
                    break;
                default:
                    // The parts overlap so that they join: the body ends at 0.7 h, the neck starts
                    // at 0.68 h, and the stopper sits in the neck's upper end.
                    k.Ellipsoid(at + V(0f, h * 0.35f, 0f), V(h * 0.33f, h * 0.35f, h * 0.33f), body, default, 16);
                    k.Cylinder(at + V(0f, h * 0.78f, 0f), h * 0.09f, h * 0.1f, 0.005f, body, 12);
                    k.Cylinder(at + V(0f, h * 0.9f, 0f), h * 0.11f, h * 0.05f, 0.01f, Wood, 12);
                    break;
            }
        }

        /// <summary>A row of bottles along a shelf top.</summary>
        private static void Bottles(MeshKit k, float x, float y, float halfWidth, int seed, int count, Color[] colors)
        {
            for (int i = 0; i < count; i++)
            {
                // Spreads the bottles evenly, keeping 0.12 free at each end: four on a half width
                // of 0.5 stand about 0.253 apart. Math.Max avoids dividing by zero for a single
                // bottle, which then stands at the left end.
                float bx = x - halfWidth + 0.12f + i * (2f * halfWidth - 0.24f) / Math.Max(1, count - 1);
                // Steps of 3 round 5 shapes show all five before one repeats: seed 0 gives 0, 3,
                // 1, 4, 2. The same seed gives the same row on every build; it must not be
                // negative, since it also picks the colour index.
                int kind = (seed + i * 3) % 5;
                float h = 0.24f + 0.09f * ((seed * 7 + i * 5) % 3);
                // Every second bottle stands 0.03 further from the wall, which loosens the row.
                Bottle(k, V(bx, y + 0.03f, WZ - 0.16f - 0.03f * (i % 2)), kind, colors[(seed + i) % colors.Length], h);
            }
        }

        /// <summary>A potted plant: a pot and rounded leaves round a stem.</summary>
        private static void Plant(MeshKit k, Vector3 at, Color pot, float size = 1f, int seed = 0)
        {
            k.Lathe(at, new[] { new Vector2(0f, 0f), new Vector2(0.15f * size, 0f), new Vector2(0.2f * size, 0.3f * size), new Vector2(0.23f * size, 0.31f * size),
                new Vector2(0.23f * size, 0.36f * size), new Vector2(0f, 0.36f * size) }, new[] { pot, pot, pot, Light(pot, 0.3f), Light(pot, 0.3f), Dark(WoodDark, 0.2f) }, 18);
            int n = 7;
            for (int i = 0; i < n; i++)
            {
                // 2.4 radians is about 137.5°, an angle that spreads successive leaves round the
                // stem without lining them up.
                float a = i * 2.4f + seed;
                // Gives five leaf heights from 0.45 to 0.7: with seed 0 the remainders run 0, 2,
                // 4, 1, 3, 0, 2, so neighbouring leaves differ.
                float up = 0.45f + 0.25f * ((i * 37 + seed) % 5) / 4f;
                var tip = at + V(MathF.Cos(a) * 0.22f * size, (0.36f + up) * size, MathF.Sin(a) * 0.12f * size);
                var mid = Vector3.Lerp(at + V(0f, 0.34f * size, 0f), tip, 0.55f);
                var rot = MeshKit.FromTo(Vector3.UnitY, Vector3.Normalize(tip - (at + V(0f, 0.3f * size, 0f))));
                // RotY acts first and spins the leaf about its own length, then rot tilts that
                // length toward the tip. The 57 turns radians into degrees, near enough for a
                // leaf.
                k.Ellipsoid(mid, V(0.09f, 0.2f, 0.035f) * size, i % 2 == 0 ? Leaf : LeafDark, rot * RotY(a * 57f), 12);
            }
        }

        /// <summary>A small picture on the wall: a frame and a bright picture inside.</summary>
        private static void Picture(MeshKit k, float x, float y, float hw, float hh, Color frame, Color picture, int motif)
        {
            // The picture's own sheet is 0.05 smaller on each side and stands just proud of this
            // frame, so hw and hh must both be larger than 0.05.
            k.Box(V(x, y, WZ - 0.03f), V(hw, hh, 0.03f), 0.02f, frame);
            k.Block(V(x, y, WZ - 0.061f), V(hw - 0.05f, hh - 0.05f, 0.002f), picture);
            switch (motif % 3)
            {
                case 0: k.Sphere(V(x, y, WZ - 0.07f), MathF.Min(hw, hh) * 0.45f, Light(Sun, 0.1f), 14); break;
                case 1: Heart(k, V(x, y - hh * 0.1f, WZ - 0.07f), MathF.Min(hw, hh) * 0.5f, Coral); break;
                default: Star(k, V(x, y, WZ - 0.07f), MathF.Min(hw, hh) * 0.55f, Sun); break;
            }
        }

        /// <summary>A flat heart facing the camera.</summary>
        private static void Heart(MeshKit k, Vector3 c, float r, Color col)
        {
            k.Ellipsoid(c + V(-0.42f * r, 0.25f * r, 0f), V(0.52f * r, 0.52f * r, 0.12f * r), col, default, 14);
            k.Ellipsoid(c + V(0.42f * r, 0.25f * r, 0f), V(0.52f * r, 0.52f * r, 0.12f * r), col, default, 14);
            // A square turned by 45° makes the point: its half diagonal is about 0.71 r, so the
            // tip lies near −0.93 r, while its upper corner disappears between the two lobes.
            k.Box(c + V(0f, -0.22f * r, 0f), V(0.5f * r, 0.5f * r, 0.1f * r), 0.1f * r, col, RotZ(45f));
        }

        /// <summary>A flat five-pointed star facing the camera.</summary>
        private static void Star(MeshKit k, Vector3 c, float r, Color col)
        {
            k.Cylinder(c, r * 0.42f, r * 0.1f, r * 0.04f, col, 10, FaceCamera);
            for (int i = 0; i < 5; i++)
            {
                // Starts at 90° so that one arm points straight up, then steps by 72°. The arms
                // begin inside the middle disc and taper toward the tips.
                float a = MathF.PI / 2f + i * 2f * MathF.PI / 5f;
                var d = V(MathF.Cos(a), MathF.Sin(a), 0f);
                k.Capsule(c + d * r * 0.3f, c + d * r, r * 0.2f, r * 0.05f, col, 8);
            }
        }

        /// <summary>A stack of folded towels.</summary>
        private static void Towels(MeshKit k, Vector3 at, Color[] colors, int n)
        {
            for (int i = 0; i < n; i++)
            {
                var c = colors[i % colors.Length];
                // Towels are 0.09 thick and set 0.1 apart, which leaves a thin dark line between
                // them; every second one is shifted 0.01 sideways.
                k.Box(at + V(0.01f * (i % 2), 0.05f + i * 0.1f, 0f), V(0.2f, 0.045f, 0.15f), 0.04f, c);
                k.Box(at + V(0.01f * (i % 2), 0.05f + i * 0.1f, -0.152f), V(0.2f, 0.012f, 0.002f), 0f, White);
            }
        }

        /// <summary>A low cabinet standing against the wall under a window.</summary>
        private static void WallCabinet(MeshKit k, float x, float halfWidth, float top, Color c, Color topColor)
        {
            k.Box(V(x, (F + top) * 0.5f, WZ - 0.25f), V(halfWidth, (top - F) * 0.5f, 0.25f), 0.04f, c);
            // The slab's surface ends up at top + 0.05, so that is the height for anything
            // standing on the cabinet.
            k.Box(V(x, top + 0.02f, WZ - 0.26f), V(halfWidth + 0.04f, 0.03f, 0.28f), 0.02f, topColor);
            for (int d = -1; d <= 1; d += 2)
            {
                k.Box(V(x + d * halfWidth * 0.5f, (F + top) * 0.5f + 0.03f, WZ - 0.505f), V(halfWidth * 0.5f - 0.05f, (top - F) * 0.5f - 0.1f, 0.01f), 0.02f, Light(c, 0.2f));
                // Both knobs sit 0.06 from the middle, where the two doors meet.
                k.Sphere(V(x + d * 0.06f, (F + top) * 0.5f + 0.1f, WZ - 0.52f), 0.03f, Gold, 8);
            }
        }

        /// <summary>A mirror: a glassy pane with two bright streaks, inside a frame made by the caller.</summary>
        private static void MirrorPane(MeshKit k, Vector3 c, float hw, float hh, bool round)
        {
            // A round pane takes its radius from hw alone, but hh still counts below, where the
            // smaller of the two sets the size of the streaks; pass both for round mirrors as
            // well.
            if (round) k.Cylinder(c, hw, 0.012f, 0.005f, Mirror, 40, FaceCamera);
            else k.Block(c, V(hw, hh, 0.012f), Mirror);
            float s = MathF.Min(hw, hh);
            // The streaks lie just in front of the pane's face at −0.012, toward the camera, so
            // they are not hidden inside it.
            k.Box(c + V(-0.25f * s, 0.15f * s, -0.014f), V(0.05f * s, 0.42f * s, 0.002f), 0f, White, RotZ(-35f));
            k.Box(c + V(-0.05f * s, 0.3f * s, -0.014f), V(0.02f * s, 0.3f * s, 0.002f), 0f, White, RotZ(-35f));
        }
    }
}
