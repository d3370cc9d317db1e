/*
 * Builds the furniture of every salon station, and of the two ends of the row, out of simple
 * coloured shapes. Each station method receives a ModelBuilder and a Style, opens named pieces on
 * the builder and adds shapes to the returned kits in the model's frame, with smaller z nearer the
 * camera. ToolDecor, PaintPot, Garment and Glasses add one ornament to a kit the caller already
 * holds. A piece has a single surface, so glass and glowing parts get pieces of their own. The
 * station methods leave the builder open for their caller to finish; BuildEndData makes its own
 * builder, fills it and returns the finished model.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Vandra.Content.Tools;
using Vandra.Engine;
using Vandra.Game;

namespace Vandra.Content.Salon
{
    /// <summary>Each station's own furniture.</summary>
    public static partial class SalonFurniture
    {
        /// <summary>Mirror middle height: above the seated character's head, so the frame rings it.</summary>
        private const float MirrorY = 2.35f;
        /// <summary>
        /// Distance of the side shelves from the middle line. Loops multiply it by s = -1 and 1 to
        /// get x = -1.55 and 1.55. The hood dryer, barber's pole, hat stand and standing mirror are
        /// also placed from it, so a change here moves them too.
        /// </summary>
        private const float SideX = 1.55f;

        /// <summary>Adds a tool model's opaque parts at rest, scaled and turned, as one decoration.</summary>
        private static void ToolDecor(MeshKit k, string model, Vector3 at, float scale, Quaternion rotation = default)
        {
            var d = ToolModels.Data(model);
            // A model without data adds nothing, so the station is still built, just without this
            // decoration.
            if (d == null) return;
            // An omitted rotation arrives as a quaternion of four zeros, which is not a turn.
            // Multiplied with r below it would give zeros again, so it is replaced by the identity
            // first.
            if (rotation == default) rotation = Quaternion.Identity;
            for (int i = 0; i < d.parts.Length; i++)
            {
                var p = d.parts[i];
                // A part without a mesh has nothing to draw, and glass would come out solid
                // because the whole kit is drawn with one surface. Skipped parts still count as
                // parents: the walk below reads their offsets and turns.
                if (p.mesh == null || p.surface == ToolSurface.Glass) continue;
                var m = Matrix4x4.Identity;
                // Walks from the part up to the root, whose parent is -1. Row-vector matrices
                // apply the left factor first, so each part's own turn and offset come before its
                // parent's. Swapping the factors would swing the parts about the wrong points.
                for (int j = i; j >= 0; j = d.parts[j].parent)
                    m *= Matrix4x4.CreateFromQuaternion(d.parts[j].localRotation) * Matrix4x4.CreateTranslation(d.parts[j].localPosition);
                // The matrix is made of turns and offsets alone, so its scale is 1 and can be
                // dropped. The wanted size goes to Add as a separate factor.
                Matrix4x4.Decompose(m, out _, out var r, out var t);
                // Subtracting the model's centre makes that centre land on the given point,
                // whatever the model's own origin is. At scale 0.5 a part lying 0.2 from the
                // centre ends up 0.1 from the point. In the product rotation * r the part's own
                // turn acts first, then the turn of the whole decoration.
                k.Add(p.mesh, at + Vector3.Transform((t - d.Center) * scale, rotation), rotation * r, scale);
            }
        }

        /// <summary>
        /// The round mirror, its rings and its bulbs are all offset from c, so they follow MirrorY.
        /// The sign is fixed at height 3.82. The outer ring reaches 2.35 + 1.1 + 0.05 = 3.5 and the
        /// sign's lower edge is at 3.62, so raising the mirror by more than 0.12 makes them meet.
        /// </summary>
        private static void Cutting(ModelBuilder b, Style st)
        {
            var k = b.Piece("Mirror");
            var c = V(0f, MirrorY, WZ - 0.06f);
            k.Torus(c, 1.0f, 0.09f, st.accent, FaceCamera, 48, 12);
            // The larger z puts the gold ring 0.02 behind the accent ring, so it shows as an outer
            // edge.
            k.Torus(c + V(0f, 0f, 0.02f), 1.1f, 0.05f, Gold, FaceCamera, 48, 8);
            MirrorPane(k, c + V(0f, 0f, 0.02f), 1.0f, 1.0f, true);
            // The bulbs are unlit, which is a property of the whole piece, so they can't be added
            // to the mirror's kit.
            var glow = b.Piece("MirrorLights", default, -1, SalonSurface.Glow);
            for (int i = 0; i < 14; i++)
            {
                // Fourteen equal steps of about 25.7 degrees, starting at the right-hand side. The
                // 14 here and in the loop must change together, or the ring is left open or
                // overlaps itself.
                float a = i * 2f * MathF.PI / 14f;
                glow.Sphere(c + V(MathF.Cos(a) * 1.0f, MathF.Sin(a) * 1.0f, -0.1f), 0.055f, new Color(1f, 0.96f, 0.78f), 10);
            }
            var sign = b.Piece("Sign");
            sign.Box(V(0f, 3.82f, WZ - 0.04f), V(0.55f, 0.2f, 0.04f), 0.08f, White);
            // The coloured plate is 0.05 smaller on each side and its face is 0.01 nearer the
            // camera than the white one (0.09 against 0.08 in front of WZ). The white plate
            // therefore shows as a border and the two faces don't flicker through each other.
            sign.Box(V(0f, 3.82f, WZ - 0.05f), V(0.5f, 0.15f, 0.04f), 0.06f, st.accent);
            ToolDecor(sign, ToolModels.Scissors, V(0f, 3.82f, WZ - 0.14f), 0.55f, RotZ(-90f));
            var sh = b.Piece("Shelves");
            var colors = new[] { Coral, Sky, Mint, Sun, Lilac };
            foreach (float s in new[] { -1f, 1f })
            {
                float x = s * SideX;
                Shelf(sh, x, 1.2f, 0.34f, White);
                Shelf(sh, x, 1.95f, 0.34f, White);
                Bottles(sh, x, 1.2f, 0.34f, s < 0 ? 0 : 3, 3, colors);
                Bottles(sh, x, 1.95f, 0.34f, s < 0 ? 5 : 8, 2, colors);
            }
            Plant(sh, V(-SideX, 2.0f, WZ - 0.17f), st.accent, 0.55f, 2);
            // Things standing on these cabinets start at about y = 0.48, which is the 0.45 passed
            // to WallCabinet plus 0.03. A different cabinet height needs the same change in the
            // towels, bottles, plants and tools placed on it.
            var low = b.Piece("Cabinets");
            WallCabinet(low, -WinX, 0.7f, 0.45f, White, st.counterTop);
            WallCabinet(low, WinX, 0.7f, 0.45f, White, st.counterTop);
            Plant(low, V(-WinX - 0.3f, 0.49f, WZ - 0.26f), Teal, 0.9f, 1);
            Towels(low, V(WinX + 0.3f, 0.48f, WZ - 0.26f), new[] { White, Light(Coral, 0.4f), Sky }, 3);
            Bottle(low, V(WinX - 0.25f, 0.48f, WZ - 0.26f), 2, Light(Coral, 0.2f), 0.28f);
            ToolDecor(low, ToolModels.Comb, V(-WinX + 0.25f, 0.53f, WZ - 0.3f), 0.5f, RotX(-80f));
        }

        /// <summary>
        /// Makes an oval mirror framed by beads, and a hood dryer whose parts are all offset from
        /// basePos. The dryer can be moved by that one point; its dome parts also share one tilt.
        /// </summary>
        private static void Curling(ModelBuilder b, Style st)
        {
            var k = b.Piece("Mirror");
            var c = V(0f, MirrorY, WZ - 0.06f);
            // Half the width and half the height of the oval. The glass, the beads and the
            // ornament on top are all worked out from these two, so the frame keeps fitting when
            // they change.
            const float a = 0.82f, e = 1.05f;
            k.Ellipsoid(c, V(a, e, 0.03f), Mirror, default, 40);
            // A pale slanted stripe that reads as a reflection. The glass bulges 0.03 toward the
            // camera and the stripe spans 0.033 to 0.037, so it lies just in front and isn't
            // swallowed by the glass.
            k.Box(c + V(-0.25f, 0.2f, -0.035f), V(0.04f, 0.45f, 0.002f), 0f, White, RotZ(-30f));
            // The count is even so the two colours keep alternating where the ring closes: bead 27
            // is light and bead 0 is dark. An odd count would put two equal beads side by side.
            for (int i = 0; i < 28; i++)
            {
                float t = i * 2f * MathF.PI / 28f;
                k.Sphere(c + V(MathF.Cos(t) * (a + 0.06f), MathF.Sin(t) * (e + 0.06f), -0.03f), 0.1f, i % 2 == 0 ? st.wainscot : Light(st.wainscot, 0.45f), 12);
            }
            k.Ellipsoid(c + V(0f, e + 0.2f, -0.08f), V(0.22f, 0.14f, 0.06f), Pink, default, 16);
            // A hood dryer on its stand beside the chair.
            var d = b.Piece("HoodDryer");
            var basePos = V(-SideX - 0.05f, F, 1.25f);
            d.Cylinder(basePos + V(0f, 0.04f, 0f), 0.32f, 0.04f, 0.03f, White, 24);
            for (int i = 0; i < 5; i++)
            {
                float t = i * 2f * MathF.PI / 5f;
                d.Sphere(basePos + V(MathF.Cos(t) * 0.3f, 0.03f, MathF.Sin(t) * 0.3f), 0.04f, Ink, 8);
            }
            // The pole goes straight up to 1.45, then a second rod leans 0.25 sideways to carry
            // the dome. Both rods share the point at 1.45, so the bend has no gap.
            d.Capsule(basePos + V(0f, 0.05f, 0f), basePos + V(0f, 1.45f, 0f), 0.035f, 0.035f, Metal, 12);
            d.Capsule(basePos + V(0f, 1.45f, 0f), basePos + V(0.25f, 1.7f, 0f), 0.035f, 0.035f, Metal, 12);
            var dome = basePos + V(0.42f, 1.78f, 0f);
            var tilt = RotZ(-25f);
            // Each profile point is a radius and a height, spun round the axis. Starting and
            // ending at radius 0 closes the shape below and above. The colour list holds one entry
            // per point, seven of each, so a point added to one list needs a partner in the other.
            d.Lathe(dome, new[] { new Vector2(0f, -0.02f), new Vector2(0.3f, -0.02f), new Vector2(0.36f, 0.02f), new Vector2(0.38f, 0.16f), new Vector2(0.3f, 0.34f), new Vector2(0.15f, 0.42f), new Vector2(0f, 0.44f) },
                new[] { White, White, st.wainscot, st.wainscot, st.wainscot, st.wainscot, st.wainscot }, 28, tilt);
            d.Torus(dome + Vector3.Transform(V(0f, 0.0f, 0f), tilt), 0.34f, 0.035f, White, tilt, 28, 8);
            // The offset is turned by the dome's tilt before it is added, and the box gets the
            // same tilt. The ornament therefore stays on the dome's skin when the tilt is changed.
            d.Box(dome + Vector3.Transform(V(0f, 0.3f, -0.2f), tilt), V(0.06f, 0.04f, 0.03f), 0.015f, Sun, tilt);
            var sh = b.Piece("Shelves");
            Shelf(sh, SideX, 1.25f, 0.34f, White);
            Shelf(sh, SideX, 2.0f, 0.34f, White);
            // Curlers stacked in a basket, and rows of rollers.
            sh.Lathe(V(SideX, 1.28f, WZ - 0.17f), new[] { new Vector2(0f, 0f), new Vector2(0.2f, 0f), new Vector2(0.25f, 0.18f), new Vector2(0.25f, 0.18f), new Vector2(0f, 0.18f) }, Wood, 20);
            // Five rollers from 0.2 left to 0.2 right of the shelf's middle. Every second one is
            // raised 0.03 so they look tossed in, and stepping the colour by 3 keeps neighbours
            // from matching.
            for (int i = 0; i < 5; i++)
            {
                float x = SideX - 0.2f + i * 0.1f;
                sh.Cylinder(V(x, 1.5f + 0.03f * (i % 2), WZ - 0.17f), 0.05f, 0.1f, 0.01f, Bright[(i * 3) % Bright.Length], 12, AlongX * RotY(90f));
            }
            for (int i = 0; i < 4; i++)
                sh.Cylinder(V(SideX - 0.22f + i * 0.15f, 2.1f, WZ - 0.16f), 0.06f, 0.07f, 0.01f, Bright[(i * 2 + 1) % Bright.Length], 12);
            Bottles(sh, SideX, 2.2f, 0.34f, 2, 0, Bright);
            ToolDecor(sh, ToolModels.Curler, V(SideX, 2.35f, WZ - 0.2f), 0.5f, RotZ(20f));
            var low = b.Piece("Cabinets");
            WallCabinet(low, WinX, 0.7f, 0.45f, White, st.counterTop);
            WallCabinet(low, -WinX, 0.7f, 0.45f, White, st.counterTop);
            Plant(low, V(WinX + 0.3f, 0.49f, WZ - 0.26f), Plum, 0.8f, 3);
            Bottle(low, V(WinX - 0.25f, 0.48f, WZ - 0.26f), 4, Pink, 0.34f);
            Towels(low, V(-WinX + 0.3f, 0.48f, WZ - 0.26f), new[] { Light(Lilac, 0.4f), White, Pink }, 3);
            // Curly swirls on the wall beside the mirror.
            var sw = b.Piece("Swirls");
            // Three open rings on each side form a spiral: the radii shrink 0.16, 0.115, 0.07
            // while each ring sits 0.06 lower. The RotY acts first, about the ring's own axis, and
            // moves its gap by 60 degrees per ring. The sign s mirrors the pattern on the other
            // side.
            foreach (float s in new[] { -1f, 1f })
                for (int i = 0; i < 3; i++)
                    sw.Torus(V(s * (1.28f + 0.02f * i), 3.3f - i * 0.06f, WZ - 0.03f), 0.16f - i * 0.045f, 0.02f, st.accent, FaceCamera * RotY(s * 60f * i), 24, 6, 250f);
        }

        /// <summary>
        /// The given point is the middle of the pot's base, so callers pass the height of the
        /// surface it stands on. The lid ends 0.01 above h.
        /// </summary>
        private static void PaintPot(MeshKit k, Vector3 at, Color paint, float r = 0.11f, float h = 0.2f)
        {
            // The points at 0.3 and 0.85 of the height are listed twice so the colour changes at
            // once: the first copy ends one band and the second starts the next. With single
            // points the colours would blend into each other. At h = 0.2 the white label runs from
            // 0.06 to 0.17. Points and colours must stay equal in number, ten of each here.
            k.Lathe(at, new[] { new Vector2(0f, 0f), new Vector2(r - 0.01f, 0f), new Vector2(r, 0.01f), new Vector2(r, h * 0.3f), new Vector2(r, h * 0.3f), new Vector2(r, h * 0.85f),
                new Vector2(r, h * 0.85f), new Vector2(r + 0.012f, h * 0.9f), new Vector2(r + 0.012f, h), new Vector2(0f, h + 0.01f) },
                new[] { Metal, Metal, Metal, Metal, White, White, paint, paint, paint, paint }, 18);
            // Drips down the side toward the camera.
            for (int i = 0; i < 3; i++)
            {
                // Minus 90 degrees points at the camera; the three drips are half a radian, about
                // 29 degrees, apart around it.
                float a = -MathF.PI / 2f + (i - 1) * 0.5f;
                var top = at + V(MathF.Cos(a) * r * 1.02f, h * 0.9f, MathF.Sin(a) * r * 1.02f);
                // The remainder gives 0, 1, 2, so the drips are 0.25, 0.45 and 0.65 of the height
                // long: 0.05, 0.09 and 0.13 at h = 0.2. The longest one stops a quarter of the
                // height above the base. Its end drop has a fixed radius of 0.022, so it stays
                // above the base while h is more than 0.088.
                float len = h * (0.25f + 0.2f * ((i * 7) % 3));
                k.Capsule(top, top - V(0f, len, 0f), 0.018f, 0.014f, paint, 8);
                k.Sphere(top - V(0f, len, 0f), 0.022f, paint, 8);
            }
        }

        /// <summary>
        /// A rainbow takes the mirror's place here. Its bands and the clouds at its feet are placed
        /// from c; the paint pots take their colours from one running counter across both sides.
        /// </summary>
        private static void ColourStation(ModelBuilder b, Style st)
        {
            var k = b.Piece("Rainbow");
            var c = V(0f, 1.75f, WZ - 0.04f);
            // The radius drops by 0.1 per band, from 1.45 to 0.85, and each tube is 0.1 thick. The
            // bands just touch, so changing the step or the thickness alone would open gaps or
            // bury colours.
            for (int i = 0; i < 7; i++)
            {
                var col = new[] { Red, Orange, Sun, Leaf, Teal, Blue, Plum }[i];
                k.Torus(c, 1.45f - i * 0.1f, 0.05f, col, FaceCamera, 40, 8, 180f);
            }
            // Four white puffs per foot, in two rows: i / 2 is a whole-number division, so puffs 0
            // and 1 lie low and 2 and 3 lie 0.09 higher. They sit at 1.15, 1.36, 1.25 and 1.46
            // from the middle and 0.12 nearer the camera, piled in front of the bands' ends.
            foreach (float s in new[] { -1f, 1f })
                for (int i = 0; i < 4; i++)
                    k.Sphere(c + V(s * (1.15f + 0.16f * (i % 2) + 0.05f * i), -0.02f + 0.09f * (i / 2), -0.12f), 0.13f + 0.02f * (i % 2), White, 14);
            var sh = b.Piece("PaintShelves");
            // Counts pots over all six shelves, two per shelf, so the colours run on from one
            // shelf to the next and the right side starts at 6.
            int n = 0;
            foreach (float s in new[] { -1f, 1f })
                foreach (float y in new[] { 1.0f, 1.65f, 2.3f })
                {
                    Shelf(sh, s * SideX, y, 0.34f, White);
                    // Things on a shelf are based 0.03 above the height given to Shelf. The same
                    // offset is used for baskets, jars and mugs in the other stations.
                    PaintPot(sh, V(s * SideX - 0.15f, y + 0.03f, WZ - 0.17f), Bright[n++ % Bright.Length]);
                    // The counter has already moved on when the 3 is added, so on the first shelf
                    // the large pot takes colour 0 and the small one colour 4.
                    PaintPot(sh, V(s * SideX + 0.16f, y + 0.03f, WZ - 0.2f), Bright[(n++ + 3) % Bright.Length], 0.09f, 0.16f);
                }
            var low = b.Piece("Cabinets");
            WallCabinet(low, -WinX, 0.7f, 0.45f, White, st.counterTop);
            WallCabinet(low, WinX, 0.7f, 0.45f, White, st.counterTop);
            PaintPot(low, V(-WinX - 0.25f, 0.48f, WZ - 0.3f), Coral, 0.16f, 0.3f);
            PaintPot(low, V(-WinX + 0.2f, 0.48f, WZ - 0.26f), Blue, 0.12f, 0.22f);
            PaintPot(low, V(WinX + 0.25f, 0.48f, WZ - 0.3f), Leaf, 0.16f, 0.3f);
            ToolDecor(low, ToolModels.SprayCan, V(WinX - 0.25f, 0.7f, WZ - 0.3f), 0.6f);
            // A brush with paint on its tip in the big pot.
            low.Capsule(V(-WinX - 0.25f, 0.7f, WZ - 0.3f), V(-WinX - 0.1f, 1.05f, WZ - 0.32f), 0.02f, 0.02f, Wood, 8);
            low.Box(V(-WinX - 0.26f, 0.72f, WZ - 0.3f), V(0.05f, 0.06f, 0.02f), 0.02f, Coral, RotZ(-23f));
            // Happy paint splats on the floor.
            var sp = b.Piece("Splats");
            // Each entry is x, z and colour; the height is fixed just above F.
            var spots = new[] { (-1.1f, -0.2f, Coral), (1.3f, 0.5f, Teal), (-0.6f, 1.2f, Sun), (0.9f, -1.4f, Lilac) };
            foreach (var (x, z, col) in spots)
            {
                // The blob is half sunk: it reaches from 0.004 below F to 0.012 above it. That
                // leaves a thin film with no visible gap under its edge.
                sp.Ellipsoid(V(x, F + 0.004f, z), V(0.22f, 0.008f, 0.16f), col, default, 16);
                for (int i = 0; i < 4; i++)
                {
                    // Steps of 1.7 radians, about 97 degrees, spread the four drops unevenly.
                    // Adding the splat's own x starts each splat at another angle, so they don't
                    // look like copies.
                    float t = i * 1.7f + x;
                    sp.Ellipsoid(V(x + MathF.Cos(t) * 0.27f, F + 0.004f, z + MathF.Sin(t) * 0.2f), V(0.05f, 0.006f, 0.05f), col, default, 10);
                }
            }
        }

        /// <summary>
        /// Lays tiles round the windows first, then places the basin, the shower rail, the shelves
        /// and the bubbles. The tiles are found by stepping over a grid and leaving out cells, so
        /// they follow the window constants.
        /// </summary>
        private static void Shower(ModelBuilder b, Style st)
        {
            var tiles = b.Piece("Tiles");
            // The tile pitch, joints included. The window test below uses 0.15 and 0.3, which are
            // half a pitch and a whole pitch, so those numbers must change with it.
            const float t = 0.3f;
            // x is a running sum of floats, so the extra 0.01 keeps rounding from starting one
            // more column right at the edge.
            for (float x = -Half + 0.22f; x < Half - 0.22f - 0.01f; x += t)
                for (float y = ChairRail + 0.06f; y < 3.4f; y += t)
                {
                    float cx = x + t * 0.5f;
                    // Taking the absolute value of cx first lets one test cover the windows on
                    // both sides. Half a tile is added to the window's half width so no tile edge
                    // reaches into it. The height test looks at the tile's top: one starting
                    // exactly 0.3 below WinLow ends at WinLow and is kept.
                    if (MathF.Abs(MathF.Abs(cx) - WinX) < WinHalf + 0.15f && y > WinLow - 0.3f) continue;
                    // The last column can start inside the limit and still end beyond it; such a
                    // tile is left out whole, not cut.
                    if (cx + t * 0.5f > Half - 0.22f) continue;
                    // Rounding down matters because x starts below zero. A plain cast would send
                    // both -0.1 / 0.3 and 0.1 / 0.3 to 0, giving two equal colours side by side at
                    // the middle; Floor gives -1 and 0. The odd-even test with & 1 also works for
                    // negative numbers.
                    int ix = (int)MathF.Floor(x / t), iy = (int)MathF.Floor(y / t);
                    // Taking 0.012 off each side leaves joints 0.024 wide between neighbouring
                    // tiles.
                    tiles.Box(V(cx, y + t * 0.5f, WZ - 0.012f), V(t * 0.5f - 0.012f, t * 0.5f - 0.012f, 0.01f), 0.006f, ((ix + iy) & 1) == 0 ? White : Light(Sky, 0.3f), default, 1);
                }
            // The wash basin behind the chair: a pedestal and a wide bowl whose rim shows round the seated character.
            var basin = b.Piece("WashBasin");
            var at = V(0f, F, 1.05f);
            // The last vector stretches the round shape, here 1.3 times in width, so the foot
            // becomes an oval.
            basin.Lathe(at, new[] { new Vector2(0f, 0f), new Vector2(0.34f, 0f), new Vector2(0.36f, 0.05f), new Vector2(0.2f, 0.14f), new Vector2(0.16f, 1.3f), new Vector2(0.26f, 1.5f), new Vector2(0f, 1.5f) },
                new[] { White, White, st.accent, White, White, White, White }, 24, default, V(1.3f, 1f, 1f));
            // The profile climbs the outside to the rim at 0.38 and comes back down the inside to
            // 0.17, which makes the bowl hollow. Its base at 1.45 sinks 0.05 into the pedestal,
            // while the inner bottom at 1.62 stays above the pedestal's top at 1.5. Widening by
            // 1.45 makes the rim about 0.9 wide to each side.
            basin.Lathe(at + V(0f, 1.45f, 0f), new[] { new Vector2(0f, 0f), new Vector2(0.3f, 0.02f), new Vector2(0.52f, 0.14f), new Vector2(0.6f, 0.32f), new Vector2(0.62f, 0.36f),
                new Vector2(0.55f, 0.38f), new Vector2(0.45f, 0.24f), new Vector2(0f, 0.17f) }, new[] { White, White, White, White, st.accent, st.accent, Light(Sky, 0.5f), Light(Sky, 0.5f) }, 36, default, V(1.45f, 1f, 0.8f));
            // The tap rises at 0.52 behind the bowl's middle. The rim ends at 0.62 * 0.8 = 0.496
            // there, so a deeper bowl would run into it.
            basin.Capsule(at + V(0f, 1.8f, 0.52f), at + V(0f, 2.25f, 0.52f), 0.045f, 0.045f, Metal, 12);
            basin.Capsule(at + V(0f, 2.25f, 0.52f), at + V(0f, 2.2f, 0.22f), 0.045f, 0.04f, Metal, 12);
            // Covers the corner where the upright and the spout meet.
            basin.Sphere(at + V(0f, 2.25f, 0.52f), 0.055f, Metal, 12);
            foreach (float s in new[] { -1f, 1f })
            {
                basin.Cylinder(at + V(s * 0.3f, 1.86f, 0.5f), 0.06f, 0.05f, 0.015f, Metal, 12);
                basin.Sphere(at + V(s * 0.3f, 1.94f, 0.5f), 0.045f, s < 0 ? Red : Blue, 10);
            }
            // The shower's hose hangs from a rail on the wall.
            var rail = b.Piece("ShowerRail");
            // The rail's axis is 0.06 in front of WZ, and the end brackets below reach from WZ to
            // that axis. Moving the rail forward needs deeper brackets, or it floats.
            rail.Capsule(V(0.95f, 1.2f, WZ - 0.06f), V(0.95f, 3.6f, WZ - 0.06f), 0.025f, 0.025f, Metal, 10);
            rail.Box(V(0.95f, 1.2f, WZ - 0.03f), V(0.05f, 0.05f, 0.03f), 0.015f, Metal);
            rail.Box(V(0.95f, 3.6f, WZ - 0.03f), V(0.05f, 0.05f, 0.03f), 0.015f, Metal);
            rail.Box(V(0.95f, 3.0f, WZ - 0.1f), V(0.06f, 0.05f, 0.05f), 0.02f, White);
            var sh = b.Piece("Shelves");
            Shelf(sh, -SideX, 1.4f, 0.34f, White);
            Shelf(sh, SideX, 1.4f, 0.34f, White);
            Bottles(sh, -SideX, 1.4f, 0.34f, 0, 3, new[] { Sky, Teal, Mint });
            // A rubber duck.
            var duck = V(SideX - 0.12f, 1.43f, WZ - 0.18f);
            // All the duck's parts are offset from one point at its base. The head and beak are on
            // the negative x side, so it looks toward the middle of the salon.
            sh.Ellipsoid(duck + V(0f, 0.09f, 0f), V(0.14f, 0.1f, 0.11f), Sun, default, 16);
            sh.Sphere(duck + V(-0.08f, 0.24f, 0f), 0.08f, Sun, 14);
            sh.Ellipsoid(duck + V(-0.17f, 0.22f, 0f), V(0.05f, 0.02f, 0.04f), Orange, default, 10);
            // One eye is enough, because the other side of the head faces away from the camera.
            sh.Sphere(duck + V(-0.12f, 0.27f, -0.06f), 0.014f, Ink, 6);
            sh.Ellipsoid(duck + V(0.12f, 0.14f, 0f), V(0.05f, 0.04f, 0.04f), Sun, RotZ(30f), 10);
            Towels(sh, V(SideX + 0.15f, 1.43f, WZ - 0.18f), new[] { White, Light(Teal, 0.5f) }, 2);
            var low = b.Piece("Cabinets");
            WallCabinet(low, -WinX, 0.7f, 0.45f, White, Light(Sky, 0.3f));
            WallCabinet(low, WinX, 0.7f, 0.45f, White, Light(Sky, 0.3f));
            // Rolled towels in a basket, seen end on.
            low.Lathe(V(WinX, 0.48f, WZ - 0.26f), new[] { new Vector2(0f, 0f), new Vector2(0.3f, 0f), new Vector2(0.34f, 0.2f), new Vector2(0.34f, 0.2f), new Vector2(0f, 0.2f) }, Wood, 22, default, V(1.2f, 1f, 0.7f));
            // Five towels 0.12 apart with radius 0.08, every second one raised by 0.1, so they
            // overlap like a stack.
            for (int i = 0; i < 5; i++)
            {
                var col = i % 2 == 0 ? White : Light(Teal, 0.45f);
                var p = V(WinX - 0.24f + i * 0.12f, 0.72f + 0.1f * (i % 2), WZ - 0.3f);
                low.Cylinder(p, 0.08f, 0.14f, 0.03f, col, 16, FaceCamera);
                // The cylinder's length is given as a half, 0.14, so this ring lies exactly on the
                // near end and draws the towel's roll.
                low.Torus(p + V(0f, 0f, -0.14f), 0.04f, 0.008f, Light(Sky, 0.2f), FaceCamera, 12, 5);
            }
            Bottles(low, -WinX, 0.45f, 0.5f, 4, 3, new[] { Teal, Sky, Pink });
            // Soap bubbles floating up the wall.
            var bub = b.Piece("Bubbles", default, -1, SalonSurface.Glass);
            // The bright spots are solid while the bubbles are see-through, so they need a piece
            // apart from the bubbles.
            var rim = b.Piece("BubbleShine");
            // Each entry is x, y and radius. Both the bubble and its shine are worked out from it,
            // so a new bubble needs one line here.
            var places = new[] { (-1.1f, 2.6f, 0.16f), (-0.9f, 3.1f, 0.1f), (-1.3f, 3.4f, 0.07f), (1.3f, 2.4f, 0.12f), (1.15f, 3.3f, 0.15f), (-0.4f, 3.8f, 0.09f), (0.5f, 3.9f, 0.11f) };
            foreach (var (x, y, r) in places)
            {
                bub.Sphere(V(x, y, WZ - 0.25f), r, Color.white, 18);
                // The spot is moved 0.4 radii left, 0.4 up and 0.8 toward the camera. That is
                // about 0.98 of the radius in all, so it sits on the bubble's skin at any size.
                rim.Sphere(V(x - r * 0.4f, y + r * 0.4f, WZ - 0.25f - r * 0.8f), r * 0.18f, White, 8);
            }
            var mat = b.Piece("BathMat");
            mat.Box(V(0f, F + 0.015f, -0.2f), V(0.9f, 0.015f, 0.55f), 0.012f, Light(Teal, 0.3f));
            // The stripes' tops are 0.003 above the mat's top at F + 0.03. If they were level, the
            // two colours would flicker.
            for (int i = 0; i < 5; i++) mat.Block(V(-0.72f + i * 0.36f, F + 0.031f, -0.2f), V(0.06f, 0.002f, 0.5f), White);
        }

        /// <summary>
        /// Besides the mirror, sign, pole and shelves this builds a flap that can turn: the piece
        /// "Flap" has its pivot on the hinge line, and the same point is published as a mark. The
        /// other pieces keep the default pivot at the model's origin.
        /// </summary>
        private static void Beard(ModelBuilder b, Style st)
        {
            var k = b.Piece("Mirror");
            var c = V(0f, MirrorY, WZ - 0.05f);
            k.Box(c, V(0.95f, 1.05f, 0.05f), 0.06f, WoodDark);
            // The gold panel is 0.07 smaller on each side and its face is 0.01 nearer the camera,
            // which leaves the dark wood as a border.
            k.Box(c + V(0f, 0f, -0.01f), V(0.88f, 0.98f, 0.05f), 0.03f, Gold);
            MirrorPane(k, c + V(0f, 0f, -0.055f), 0.82f, 0.92f, false);
            // A moustache sign above the mirror.
            var sign = b.Piece("Sign");
            sign.Box(V(0f, 3.82f, WZ - 0.04f), V(0.6f, 0.22f, 0.04f), 0.1f, Ivory);
            // One half of the moustache per pass. The sign s flips the offset and both angles
            // together; flipping only one of them would break the mirror image.
            foreach (float s in new[] { -1f, 1f })
            {
                sign.Ellipsoid(V(s * 0.16f, 3.8f, WZ - 0.1f), V(0.2f, 0.08f, 0.04f), WoodDark, RotZ(s * 12f), 16);
                sign.Torus(V(s * 0.36f, 3.84f, WZ - 0.1f), 0.07f, 0.03f, WoodDark, FaceCamera * RotY(s * 90f), 16, 6, 220f);
            }
            // A barber's pole: white with red and blue bands winding round it.
            var pole = b.Piece("BarberPole");
            var px = -SideX;
            pole.Capsule(V(px, 1.3f, WZ - 0.2f), V(px, 2.6f, WZ - 0.2f), 0.1f, 0.1f, White, 20);
            // Six tilted rings stand in for a winding stripe. Their radius equals the pole's, so
            // half of each tube shows above the surface. They run from 1.45 to 2.45, inside the
            // pole's ends at 1.3 and 2.6.
            for (int i = 0; i < 6; i++)
                pole.Torus(V(px, 1.45f + i * 0.2f, WZ - 0.2f), 0.1f, 0.022f, i % 2 == 0 ? Red : Blue, RotZ(28f), 24, 6);
            pole.Cylinder(V(px, 1.25f, WZ - 0.2f), 0.13f, 0.05f, 0.02f, Gold, 20);
            pole.Cylinder(V(px, 2.65f, WZ - 0.2f), 0.13f, 0.05f, 0.02f, Gold, 20);
            pole.Sphere(V(px, 2.78f, WZ - 0.2f), 0.1f, Gold, 14);
            pole.Box(V(px, 1.95f, WZ - 0.04f), V(0.05f, 0.6f, 0.04f), 0.02f, Gold);
            var sh = b.Piece("Shelves");
            Shelf(sh, SideX, 1.35f, 0.34f, WoodDark);
            Shelf(sh, SideX, 2.1f, 0.34f, WoodDark);
            Bottles(sh, SideX, 1.35f, 0.34f, 4, 3, new[] { Teal, Blue, Leaf });
            // A shaving mug with its brush.
            var mug = V(SideX - 0.1f, 2.13f, WZ - 0.17f);
            mug.Y += 0f;
            // Raised by its half height of 0.1, so the mug's bottom lies on the point and the
            // handle and brush can be placed from the same base.
            sh.Cylinder(mug + V(0f, 0.1f, 0f), 0.09f, 0.1f, 0.02f, White, 18);
            sh.Torus(mug + V(0.1f, 0.1f, 0f), 0.05f, 0.015f, White, FaceCamera, 12, 6);
            sh.Capsule(mug + V(0f, 0.18f, 0f), mug + V(0f, 0.32f, 0f), 0.03f, 0.03f, WoodDark, 10);
            sh.Ellipsoid(mug + V(0f, 0.38f, 0f), V(0.06f, 0.08f, 0.06f), Ivory, default, 12);
            Bottle(sh, V(SideX + 0.2f, 2.13f, WZ - 0.18f), 4, Light(Leaf, 0.2f), 0.28f);
            var low = b.Piece("Cabinets");
            WallCabinet(low, -WinX, 0.7f, 0.45f, WoodDark, Ivory);
            WallCabinet(low, WinX, 0.7f, 0.45f, WoodDark, Ivory);
            Towels(low, V(-WinX + 0.25f, 0.48f, WZ - 0.26f), new[] { White, White, Light(Red, 0.5f) }, 4);
            Plant(low, V(WinX, 0.49f, WZ - 0.26f), Wood, 0.9f, 4);
            ToolDecor(low, ToolModels.BeardBrush, V(-WinX - 0.3f, 0.58f, WZ - 0.3f), 0.5f);

            // The flap: a hinged hood over the right counter's trays; its pivot is the hinge at the hood's back top edge.
            float hx = CounterX, hz = CounterZ + 0.37f, hy = CounterTop + 0.5f;
            var hinge = V(hx, hy, hz);
            // Finish subtracts this pivot from every vertex and keeps it as the piece's position,
            // so turning the piece swings the hood about the hinge. The shapes below are still
            // given in the model's frame, not relative to the hinge.
            var flap = b.Piece("Flap", hinge);
            var wood = Wood;
            // The hood is made of a lid, a front and two sides. It has no back and no bottom, so
            // it can close over the trays from above.
            flap.Box(V(hx, hy - 0.02f, CounterZ), V(CounterHalf + 0.04f, 0.03f, 0.39f), 0.02f, wood);
            // The half height of 0.25 round a middle at CounterTop + 0.25 makes the front run from
            // the counter's top up to the hinge height. A change to hy needs the same change here
            // and in the sides.
            flap.Box(V(hx, CounterTop + 0.25f, CounterZ - 0.37f), V(CounterHalf + 0.04f, 0.25f, 0.025f), 0.02f, wood);
            foreach (float s in new[] { -1f, 1f })
                flap.Box(V(hx + s * (CounterHalf + 0.02f), CounterTop + 0.25f, CounterZ), V(0.025f, 0.25f, 0.39f), 0.02f, wood);
            // A lighter panel whose face is 0.015 in front of the board behind it, so it stays
            // visible.
            flap.Box(V(hx, CounterTop + 0.26f, CounterZ - 0.4f), V(CounterHalf - 0.1f, 0.17f, 0.01f), 0.03f, Light(wood, 0.25f));
            // A handle and a little moustache badge on the front.
            flap.Capsule(V(hx - 0.2f, CounterTop + 0.1f, CounterZ - 0.43f), V(hx + 0.2f, CounterTop + 0.1f, CounterZ - 0.43f), 0.025f, 0.025f, Gold, 10);
            foreach (float s in new[] { -1f, 1f })
            {
                flap.Ellipsoid(V(hx + s * 0.09f, CounterTop + 0.3f, CounterZ - 0.42f), V(0.11f, 0.045f, 0.02f), WoodDark, RotZ(s * 12f), 14);
                flap.Capsule(V(hx + s * 0.18f, CounterTop + 0.34f, CounterZ - 0.42f), V(hx + s * 0.2f, CounterTop + 0.4f, CounterZ - 0.42f), 0.025f, 0.012f, WoodDark, 8);
            }
            // The hinge cylinders are kept out of the flap's piece so they stay put while the flap
            // turns.
            var hingeParts = b.Piece("FlapHinges");
            foreach (float s in new[] { -0.7f, 0.7f })
                hingeParts.Cylinder(V(hx + s, hy, hz), 0.03f, 0.08f, 0.01f, Gold, 10, AlongX);
            // The mark holds the flap's pivot in the model's frame. It must stay the same point as
            // the one given to the piece, or anything placed by the mark would be off the hinge.
            b.Marks["FlapHinge"] = hinge;
        }

        /// <summary>
        /// The backdrop is one sheet made of three joined parts: a hanging panel, a curved sweep
        /// and a floor sheet. Their edges are worked out from the same bz, F and radius 0.45, so
        /// those numbers must be changed in all three.
        /// </summary>
        private static void Photo(ModelBuilder b, Style st)
        {
            // A paper backdrop rolled down from a bar and swept onto the floor.
            var bd = b.Piece("Backdrop");
            const float bx = 1.75f, by = 3.75f, bz = WZ - 0.35f;
            bd.Capsule(V(-bx - 0.1f, by, bz), V(bx + 0.1f, by, bz), 0.1f, 0.1f, Ivory, 16);
            bd.Sphere(V(-bx - 0.15f, by, bz), 0.12f, st.accent, 12);
            bd.Sphere(V(bx + 0.15f, by, bz), 0.12f, st.accent, 12);
            foreach (float s in new[] { -1f, 1f })
                bd.Box(V(s * (bx + 0.15f), by + 0.2f, WZ - 0.15f), V(0.04f, 0.25f, 0.2f), 0.015f, Metal);
            var paper = Light(Sky, 0.5f);
            // The panel runs from the bar down to F + 0.45, where the sweep takes over. Middle and
            // half height are both derived from these two ends.
            bd.Block(V(0f, (by + F + 0.45f) * 0.5f, bz - 0.1f), V(bx, (by - F - 0.45f) * 0.5f, 0.01f), paper);
            // The sweep: a quarter round joining the hanging paper to the floor sheet.
            for (int i = 0; i < 6; i++)
            {
                // Six flat strips of 15 degrees each make up the quarter round. The angle 0 is at
                // the floor end and 90 degrees at the hanging end.
                float a0 = i * (MathF.PI / 2f) / 6f, a1 = (i + 1) * (MathF.PI / 2f) / 6f;
                float r = 0.45f;
                // At angle 0 this gives y = F and z = bz - 0.55, the edge of the floor sheet. At
                // 90 degrees it gives y = F + 0.45 and z = bz - 0.1, the foot of the hanging
                // panel. The extra 0.001 lifts the strips a hair.
                var p0 = V(0f, F + r - MathF.Cos(a0) * r + 0.001f, bz - 0.1f - r + MathF.Sin(a0) * r);
                var p1 = V(0f, F + r - MathF.Cos(a1) * r + 0.001f, bz - 0.1f - r + MathF.Sin(a1) * r);
                var mid = (p0 + p1) * 0.5f;
                float len = (p1 - p0).Length();
                // The strip is laid on the straight line between its two points, with 0.004 added
                // at each end to close the cracks at the bends. It is tilted by the middle angle
                // of its step, changed to degrees: 7.5 for the first strip.
                bd.Block(mid, V(bx, len * 0.5f + 0.004f, 0.01f), paper, RotX(-(a0 + a1) * 0.5f * 180f / MathF.PI));
            }
            // Middle and half length are chosen so the sheet runs from z = -0.2 back to z = bz -
            // 0.55, where the sweep begins.
            bd.Block(V(0f, F + 0.008f, (bz - 0.55f - 0.2f) * 0.5f), V(bx, 0.008f, (bz - 0.55f + 0.2f) * 0.5f), paper);
            // Stars and hearts on the paper.
            var rnd = new[] { (-1.3f, 3.2f), (-0.9f, 2.6f), (1.25f, 2.9f), (0.95f, 3.4f), (-1.4f, 1.9f), (1.4f, 1.6f), (-0.3f, 3.45f), (0.4f, 3.1f), (-1.1f, 1.2f), (1.2f, 0.9f) };
            for (int i = 0; i < rnd.Length; i++)
            {
                var (x, y) = rnd[i];
                // The paper's face is at bz - 0.11, so the shapes are set slightly in front of it.
                var at = V(x, y, bz - 0.13f);
                // Even entries become stars and odd ones hearts; the remainder by 4 then switches
                // between two colours of each. The order is yellow star, coral heart, pink star,
                // lilac heart, and so on.
                if (i % 2 == 0) Star(bd, at, 0.14f, i % 4 == 0 ? Sun : Pink);
                else Heart(bd, at, 0.12f, i % 4 == 1 ? Coral : Lilac);
            }
            // Two soft boxes on tripods.
            var lights = b.Piece("SoftBoxes");
            var glow = b.Piece("SoftBoxLight", default, -1, SalonSurface.Glow);
            foreach (float s in new[] { -1f, 1f })
            {
                var foot = V(s * 2.05f, F, 0.8f);
                for (int i = 0; i < 3; i++)
                {
                    // Three legs 120 degrees apart; the added half radian turns the tripod so no
                    // leg points straight sideways.
                    float a = i * 2f * MathF.PI / 3f + 0.5f;
                    lights.Capsule(foot + V(MathF.Cos(a) * 0.35f, 0.02f, MathF.Sin(a) * 0.35f), foot + V(0f, 0.55f, 0f), 0.02f, 0.02f, Ink, 8);
                }
                lights.Capsule(foot + V(0f, 0.5f, 0f), foot + V(0f, 2.2f, 0f), 0.03f, 0.025f, Metal, 10);
                var head = foot + V(0f, 2.35f, 0f);
                var turn = RotY(s * 28f);
                // Each part of the lamp head is offset along the turned direction and given the
                // same turn, so the box, its rim and the light stay lined up at any angle.
                lights.Box(head + Vector3.Transform(V(0f, 0f, 0.12f), turn), V(0.34f, 0.3f, 0.14f), 0.04f, Ink, turn);
                lights.Box(head + Vector3.Transform(V(0f, 0f, -0.04f), turn), V(0.38f, 0.34f, 0.04f), 0.03f, White, turn);
                // The light panel starts 0.001 in front of the white rim's face. Any further back
                // and the rim would hide it.
                glow.Block(head + Vector3.Transform(V(0f, 0f, -0.085f), turn), V(0.32f, 0.28f, 0.004f), new Color(1f, 0.98f, 0.9f), turn);
            }
            // A garland of little photos above.
            var gar = b.Piece("PhotoGarland");
            foreach (float s in new[] { -1f, 1f })
            {
                // The string runs outward from 2.2 to 4.0 on each side, so both halves mirror each
                // other.
                float x0 = s * 2.2f, x1 = s * 4.0f;
                for (int i = 0; i < 8; i++)
                {
                    float u0 = i / 8f, u1 = (i + 1) / 8f;
                    // A half sine wave gives the sag: 3.85 at both ends and 3.6 in the middle.
                    // Eight straight pieces follow it, and each one starts where the last one
                    // ended.
                    float ya = 3.85f - 0.25f * MathF.Sin(u0 * MathF.PI), yb = 3.85f - 0.25f * MathF.Sin(u1 * MathF.PI);
                    gar.Capsule(V(x0 + (x1 - x0) * u0, ya, WZ - 0.06f), V(x0 + (x1 - x0) * u1, yb, WZ - 0.06f), 0.008f, 0.008f, Ink, 5);
                }
                for (int i = 1; i < 4; i++)
                {
                    // The photos use the same curve as the string, at a quarter, a half and three
                    // quarters of its length. If one formula is changed without the other, the
                    // photos come off the string.
                    float u = i / 4f, x = x0 + (x1 - x0) * u, y = 3.85f - 0.25f * MathF.Sin(u * MathF.PI);
                    // The tilt is -6, 0 and 6 degrees for the three photos, and the picture on the
                    // card must get the same angle.
                    gar.Box(V(x, y - 0.17f, WZ - 0.07f), V(0.11f, 0.13f, 0.01f), 0.008f, White, RotZ((i - 2) * 6f));
                    gar.Block(V(x, y - 0.15f, WZ - 0.081f), V(0.085f, 0.085f, 0.002f), Bright[(i * 3 + (s < 0 ? 0 : 1)) % Bright.Length], RotZ((i - 2) * 6f));
                    gar.Sphere(V(x, y - 0.03f, WZ - 0.08f), 0.02f, Coral, 6);
                }
            }
            var low = b.Piece("Cabinets");
            WallCabinet(low, -WinX, 0.7f, 0.45f, White, st.counterTop);
            WallCabinet(low, WinX, 0.7f, 0.45f, White, st.counterTop);
            Plant(low, V(-WinX, 0.49f, WZ - 0.26f), st.wainscot, 0.85f, 5);
            Picture(low, WinX - 0.2f, 0.75f, 0.16f, 0.22f, Gold, Light(Sky, 0.4f), 0);
            Picture(low, WinX + 0.25f, 0.7f, 0.2f, 0.17f, Gold, Light(Pink, 0.4f), 1);
        }

        /// <summary>A garment on a hanger: a dress (0), a shirt (1) or a pair of trousers (2).</summary>
        private static void Garment(MeshKit k, Vector3 hook, int kind, Color c)
        {
            k.Torus(hook + V(0f, 0.02f, 0f), 0.04f, 0.01f, Metal, FaceCamera, 14, 5, 200f);
            k.Capsule(hook + V(0f, -0.04f, 0f), hook + V(-0.22f, -0.15f, 0f), 0.014f, 0.014f, Wood, 6);
            k.Capsule(hook + V(0f, -0.04f, 0f), hook + V(0.22f, -0.15f, 0f), 0.014f, 0.014f, Wood, 6);
            // Every garment is placed from this point, the ends of the hanger's arms, 0.15 below
            // the hook.
            var top = hook + V(0f, -0.15f, 0f);
            // The remainder lets the caller pass a running number: 0 to 5 gives dress, shirt,
            // trousers and then the same three again.
            switch (kind % 3)
            {
                case 0:
                    // The profile runs from the hem at -0.95 up to the neck at 0. The last vector
                    // squeezes the round shape to 0.35 of its depth, so the dress hangs flat like
                    // cloth.
                    k.Lathe(top, new[] { new Vector2(0f, -0.95f), new Vector2(0.4f, -0.95f), new Vector2(0.42f, -0.9f), new Vector2(0.17f, -0.35f), new Vector2(0.15f, -0.05f), new Vector2(0f, 0f) },
                        new[] { Light(c, 0.3f), Light(c, 0.3f), c, c, c, c }, 20, default, V(1f, 1f, 0.35f));
                    k.Torus(top + V(0f, -0.36f, 0f), 0.17f, 0.03f, White, default, 20, 6, 360f);
                    break;
                case 1:
                    k.Box(top + V(0f, -0.32f, 0f), V(0.2f, 0.3f, 0.06f), 0.05f, c);
                    k.Capsule(top + V(-0.18f, -0.05f, 0f), top + V(-0.3f, -0.42f, 0f), 0.07f, 0.06f, c, 10);
                    k.Capsule(top + V(0.18f, -0.05f, 0f), top + V(0.3f, -0.42f, 0f), 0.07f, 0.06f, c, 10);
                    for (int i = 0; i < 3; i++) k.Sphere(top + V(0f, -0.15f - i * 0.15f, -0.065f), 0.018f, White, 6);
                    k.Box(top + V(0f, -0.02f, -0.03f), V(0.1f, 0.04f, 0.04f), 0.02f, Light(c, 0.5f), RotX(20f));
                    break;
                default:
                    k.Box(top + V(0f, -0.08f, 0f), V(0.2f, 0.06f, 0.05f), 0.03f, c);
                    k.Box(top + V(-0.1f, -0.5f, 0f), V(0.09f, 0.38f, 0.05f), 0.04f, c, RotZ(-3f));
                    k.Box(top + V(0.1f, -0.5f, 0f), V(0.09f, 0.38f, 0.05f), 0.04f, c, RotZ(3f));
                    break;
            }
        }

        /// <summary>
        /// The wardrobe's parts are all measured from its half width, top and depth constants. Each
        /// hanger becomes a piece of its own, while the body, doors and rail are one fixed piece.
        /// </summary>
        private static void Clothes(ModelBuilder b, Style st)
        {
            // An open wardrobe behind the chair with clothes on hangers.
            var w = b.Piece("Wardrobe");
            // Half width, top height, middle depth and half depth. With d equal to the 0.3 taken
            // from WZ, the back lies at WZ and the front at WZ - 0.6.
            const float hw = 1.3f, wt = 3.3f, wzc = WZ - 0.3f, d = 0.3f;
            var body = Light(st.accent, 0.55f);
            w.Box(V(0f, (F + wt) * 0.5f, WZ - 0.03f), V(hw, (wt - F) * 0.5f, 0.03f), 0.01f, Light(body, 0.35f));
            foreach (float s in new[] { -1f, 1f })
                w.Box(V(s * hw, (F + wt) * 0.5f, wzc), V(0.05f, (wt - F) * 0.5f, d), 0.02f, body);
            w.Box(V(0f, wt, wzc), V(hw + 0.1f, 0.06f, d + 0.04f), 0.03f, body);
            // A crown on top with a heart in its middle.
            w.Box(V(0f, wt + 0.12f, wzc - 0.1f), V(hw + 0.02f, 0.07f, 0.1f), 0.04f, st.wainscot);
            Heart(w, V(0f, wt + 0.25f, wzc - 0.2f), 0.2f, Coral);
            w.Box(V(0f, F + 0.25f, wzc), V(hw, 0.25f, d), 0.03f, body);
            foreach (float s in new[] { -1f, 1f })
            {
                w.Box(V(s * hw * 0.5f, F + 0.25f, wzc - d - 0.01f), V(hw * 0.5f - 0.06f, 0.18f, 0.015f), 0.03f, Light(body, 0.3f));
                w.Sphere(V(s * 0.12f, F + 0.3f, wzc - d - 0.04f), 0.035f, Gold, 8);
                // The doors stand open, turned out toward the camera.
                var hingeAt = V(s * hw, (F + 0.55f + wt) * 0.5f, wzc - d);
                var turn = RotY(s * 115f);
                // The door's middle is half its width, 0.38, away from the hinge along the turned
                // direction. That keeps one edge on the hinge line at any opening angle.
                var doorCentre = hingeAt + Vector3.Transform(V(-s * 0.38f, 0f, 0f), turn);
                // The height is trimmed so the door runs from F + 0.575 to just under the top,
                // clear of the drawer block that ends at F + 0.5.
                w.Box(doorCentre, V(0.38f, (wt - F - 0.6f) * 0.5f, 0.03f), 0.02f, body, turn);
                w.Box(doorCentre + Vector3.Transform(V(0f, 0f, -0.035f), turn), V(0.3f, (wt - F - 0.9f) * 0.5f, 0.01f), 0.03f, Light(body, 0.3f), turn);
            }
            var rail = V(0f, wt - 0.25f, wzc);
            w.Capsule(rail - V(hw, 0f, 0f), rail + V(hw, 0f, 0f), 0.025f, 0.025f, Metal, 10);
            var cols = new[] { Coral, Sun, Teal, Pink, Blue, Leaf, Lilac };
            for (int i = 0; i < 6; i++)
            {
                // Spreads six garments evenly from -1.05 to 1.05, 0.42 apart. The 5 is one less
                // than the number of hangers, since it counts the gaps.
                float x = -hw + 0.25f + i * (2f * hw - 0.5f) / 5f;
                // Every second garment hangs 0.02 further back, so overlapping neighbours don't
                // share the same surface.
                var hook = V(x, rail.Y, rail.Z + 0.02f * (i % 2));
                // The pivot is the hook on the rail, so turning the piece swings the garment from
                // there. The names run from Hanger0 to Hanger5 and are the key for finding a
                // piece.
                var hanger = b.Piece("Hanger" + i, hook);
                Garment(hanger, hook, i, cols[i % cols.Length]);
            }
            // Shoes on a low shelf at the side, a hat box and a standing mirror.
            var side = b.Piece("Side");
            WallCabinet(side, WinX, 0.7f, 0.45f, White, st.counterTop);
            WallCabinet(side, -WinX, 0.7f, 0.45f, White, st.counterTop);
            // Three pairs 0.42 apart, with the two shoes of a pair 0.16 apart and one colour per
            // pair.
            for (int i = 0; i < 3; i++)
            {
                var sp = V(WinX - 0.45f + i * 0.42f, 0.5f, WZ - 0.26f);
                var sc = new[] { Red, Sun, Blue }[i];
                side.Ellipsoid(sp + V(0f, 0.06f, -0.03f), V(0.08f, 0.06f, 0.16f), sc, default, 12);
                side.Ellipsoid(sp + V(0.16f, 0.06f, -0.03f), V(0.08f, 0.06f, 0.16f), sc, default, 12);
            }
            side.Cylinder(V(-WinX - 0.2f, 0.65f, WZ - 0.26f), 0.24f, 0.17f, 0.03f, Pink, 22);
            // The lid spans 0.80 to 0.88 and the box below ends at 0.82, so they overlap and leave
            // no slit.
            side.Cylinder(V(-WinX - 0.2f, 0.84f, WZ - 0.26f), 0.26f, 0.04f, 0.02f, Light(Pink, 0.4f), 22);
            side.Torus(V(-WinX - 0.2f, 0.65f, WZ - 0.26f), 0.245f, 0.02f, White, default, 24, 6);
            side.Cylinder(V(-WinX + 0.35f, 0.58f, WZ - 0.26f), 0.15f, 0.1f, 0.02f, Teal, 18);
            side.Cylinder(V(-WinX + 0.35f, 0.7f, WZ - 0.26f), 0.16f, 0.03f, 0.02f, White, 18);
            // A tall mirror standing on the floor by the wardrobe.
            var sm = V(SideX + 0.2f, F, 1.5f);
            side.Ellipsoid(sm + V(0f, 1.3f, 0f), V(0.3f, 0.62f, 0.04f), Gold, RotY(-15f), 24);
            // The glass is smaller than the gold oval but just as thick, and is moved 0.02 forward
            // so that it comes out through the front and leaves a gold rim.
            side.Ellipsoid(sm + V(0f, 1.3f, -0.02f), V(0.25f, 0.56f, 0.04f), Mirror, RotY(-15f), 24);
            side.Capsule(sm + V(0f, 0.02f, 0f), sm + V(0f, 0.7f, 0.02f), 0.03f, 0.03f, Gold, 8);
            side.Capsule(sm + V(-0.3f, 0.02f, 0f), sm + V(0.3f, 0.02f, 0f), 0.03f, 0.03f, Gold, 8);
        }

        /// <summary>
        /// The pegboard is a grid of 3 rows and 5 columns whose pegs take turns between scrunchies
        /// and hair bands. The jars on the shelves are split between a glass piece and the solid
        /// shelf piece.
        /// </summary>
        private static void Bands(ModelBuilder b, Style st)
        {
            var pb = b.Piece("Pegboard");
            const float hw = 1.25f, y0 = 1.15f, y1 = 3.35f;
            pb.Box(V(0f, (y0 + y1) * 0.5f, WZ - 0.04f), V(hw, (y1 - y0) * 0.5f, 0.04f), 0.05f, Ivory);
            // This board is 0.06 larger all round, and its face is 0.02 behind the ivory one, so
            // it appears as a frame.
            pb.Box(V(0f, (y0 + y1) * 0.5f, WZ - 0.03f), V(hw + 0.06f, (y1 - y0) * 0.5f + 0.06f, 0.03f), 0.04f, st.wainscot);
            int n = 0;
            for (int row = 0; row < 3; row++)
                for (int col = 0; col < 5; col++)
                {
                    // Five columns from -1 to 1 in steps of 0.5, and rows at 3.0, 2.35 and 1.7.
                    // The margins are taken from the board's edges, so the grid stretches with the
                    // board's width.
                    float x = -hw + 0.25f + col * (2f * hw - 0.5f) / 4f, y = y1 - 0.35f - row * 0.65f;
                    pb.Capsule(V(x, y, WZ - 0.08f), V(x, y + 0.02f, WZ - 0.2f), 0.015f, 0.015f, Metal, 6);
                    var c = Bright[n++ % Bright.Length];
                    // Row plus column being even or odd gives a chessboard pattern, so a scrunchie
                    // never hangs directly beside or below another.
                    if ((row + col) % 2 == 0)
                    {
                        // A scrunchie: a ring of soft puffs.
                        var cc = V(x, y - 0.12f, WZ - 0.17f);
                        // Eight puffs of radius 0.05 on a ring of radius 0.1 have their middles
                        // about 0.077 apart, so they overlap into a closed ring.
                        for (int i = 0; i < 8; i++)
                        {
                            float a = i * MathF.PI / 4f;
                            pb.Ellipsoid(cc + V(MathF.Cos(a) * 0.1f, MathF.Sin(a) * 0.1f, 0f), V(0.05f, 0.05f, 0.05f), c, RotZ(a * 57.3f), 10);
                        }
                    }
                    else
                    {
                        pb.Torus(V(x, y - 0.1f, WZ - 0.17f), 0.1f, 0.018f, c, FaceCamera, 20, 6);
                        // n was already raised when c was picked, so this second band's colour is
                        // four places after the first.
                        pb.Torus(V(x + 0.03f, y - 0.12f, WZ - 0.15f), 0.09f, 0.016f, Bright[(n + 3) % Bright.Length], FaceCamera, 20, 6);
                    }
                }
            // A big bow on top.
            var bow = V(0f, y1 + 0.22f, WZ - 0.12f);
            foreach (float s in new[] { -1f, 1f })
            {
                pb.Ellipsoid(bow + V(s * 0.25f, 0.03f, 0f), V(0.25f, 0.15f, 0.08f), st.accent, RotZ(s * 15f), 16);
                pb.Capsule(bow + V(s * 0.05f, -0.05f, 0f), bow + V(s * 0.22f, -0.38f, 0f), 0.05f, 0.03f, st.accent, 8);
            }
            pb.Sphere(bow, 0.09f, Light(st.accent, 0.3f), 12);
            var sh = b.Piece("Shelves");
            // The jars are glass, but their lids and the bands inside go into the shelves' piece,
            // which is solid.
            var jars = b.Piece("Jars", default, -1, SalonSurface.Glass);
            foreach (float s in new[] { -1f, 1f })
                foreach (float y in new[] { 1.2f, 1.95f })
                {
                    float x = s * SideX;
                    Shelf(sh, x, y, 0.34f, White);
                    foreach (float dx in new[] { -0.15f, 0.15f })
                    {
                        var jp = V(x + dx, y + 0.03f, WZ - 0.17f);
                        jars.Lathe(jp, new[] { new Vector2(0f, 0f), new Vector2(0.11f, 0f), new Vector2(0.12f, 0.02f), new Vector2(0.12f, 0.26f), new Vector2(0f, 0.27f) }, Color.white, 18);
                        // The lid starts at 0.27, exactly the height of the jar. The colour number
                        // mixes height, offset and side: y = 1.2, dx = -0.15 and s = 1 give 20.5,
                        // cut to 20, and 20 & 7 is 4. The mask keeps it between 0 and 7, so Bright
                        // needs at least eight colours.
                        sh.Cylinder(jp + V(0f, 0.3f, 0f), 0.115f, 0.03f, 0.01f, Bright[(int)((y + dx + s) * 10f) & 7], 18);
                        // Four rings stacked 0.055 apart and tilted by -15, -5, 5 and 15 degrees.
                        // They reach about 0.1 from the middle, which keeps them inside the jar's
                        // radius of 0.12.
                        for (int i = 0; i < 4; i++)
                            sh.Torus(jp + V(0.01f * (i % 2), 0.04f + i * 0.055f, 0f), 0.07f, 0.02f, Bright[(i * 3 + (int)(y * 5f) + (dx > 0 ? 1 : 0)) & 7], RotZ(10f * (i - 1.5f)), 16, 6);
                    }
                }
            var low = b.Piece("Cabinets");
            WallCabinet(low, -WinX, 0.7f, 0.45f, White, st.counterTop);
            WallCabinet(low, WinX, 0.7f, 0.45f, White, st.counterTop);
            // Ribbon spools on a rod, and a basket of bands.
            for (int i = 0; i < 4; i++)
            {
                var sp = V(-WinX - 0.36f + i * 0.24f, 0.6f, WZ - 0.28f);
                low.Cylinder(sp, 0.1f, 0.09f, 0.01f, Bright[(i * 2 + 1) & 7], 18, FaceCamera);
                low.Cylinder(sp, 0.12f, 0.02f, 0.005f, White, 18, FaceCamera * RotY(0f));
            }
            low.Capsule(V(-WinX - 0.5f, 0.6f, WZ - 0.28f), V(-WinX + 0.45f, 0.6f, WZ - 0.28f), 0.012f, 0.012f, Wood, 6);
            low.Lathe(V(WinX, 0.48f, WZ - 0.26f), new[] { new Vector2(0f, 0f), new Vector2(0.28f, 0f), new Vector2(0.34f, 0.18f), new Vector2(0.34f, 0.18f), new Vector2(0f, 0.18f) }, Wood, 22, default, V(1.2f, 1f, 0.7f));
            // Stepping by 5 and masking with 7 picks the colours 0, 5, 2, 7, 4 and 1, so no two of
            // the six bands match.
            for (int i = 0; i < 6; i++)
                low.Torus(V(WinX - 0.25f + i * 0.1f, 0.68f + 0.03f * (i % 2), WZ - 0.3f), 0.08f, 0.018f, Bright[(i * 5) & 7], RotX(70f) * RotZ(i * 30f), 18, 6);
        }

        /// <summary>A pair of glasses facing the camera.</summary>
        private static void Glasses(MeshKit k, Vector3 c, Color frame, float size = 1f)
        {
            foreach (float s in new[] { -1f, 1f })
            {
                k.Torus(c + V(s * 0.15f * size, 0f, 0f), 0.11f * size, 0.018f * size, frame, FaceCamera, 20, 6);
                // The lenses are pale solid discs: they go into the caller's kit along with the
                // frame, so they can't be see-through by themselves.
                k.Cylinder(c + V(s * 0.15f * size, 0f, 0.005f), 0.1f * size, 0.006f, 0.002f, Light(Sky, 0.55f), 16, FaceCamera);
                // The arms run backward, away from the camera, by 0.2 times the size. Whatever
                // wears the glasses must leave room for them.
                k.Capsule(c + V(s * 0.26f * size, 0.03f * size, 0f), c + V(s * 0.28f * size, 0.03f * size, 0.2f * size), 0.012f * size, 0.012f * size, frame, 6);
            }
            k.Torus(c + V(0f, 0.02f, 0f), 0.045f * size, 0.014f * size, frame, FaceCamera, 12, 5, 180f);
        }

        private static void HatsGlasses(ModelBuilder b, Style st)
        {
            var board = b.Piece("GlassesDisplay");
            const float hw = 1.25f, y0 = 1.0f, y1 = 3.4f;
            board.Box(V(0f, (y0 + y1) * 0.5f, WZ - 0.04f), V(hw, (y1 - y0) * 0.5f, 0.04f), 0.05f, Ivory);
            board.Box(V(0f, (y0 + y1) * 0.5f, WZ - 0.03f), V(hw + 0.06f, (y1 - y0) * 0.5f + 0.06f, 0.03f), 0.04f, st.wainscot);
            // Twelve colours for four rows of three glasses, so each pair gets its own. The
            // remainder keeps a larger grid from running past the list.
            var frames = new[] { Red, Ink, Sun, Teal, Pink, Blue, Orange, Lilac, Leaf, Coral, WoodDark, Plum };
            int n = 0;
            for (int row = 0; row < 4; row++)
            {
                // Rows at 3.05, 2.47, 1.89 and 1.31, each with a ledge 0.16 lower. The lowest
                // ledge at 1.15 is still on the board, which ends at 1.0; a fifth row would not
                // fit.
                float y = y1 - 0.35f - row * 0.58f;
                board.Box(V(0f, y - 0.16f, WZ - 0.1f), V(hw - 0.08f, 0.02f, 0.08f), 0.01f, White);
                for (int col = 0; col < 3; col++)
                    Glasses(board, V(-0.8f + col * 0.8f, y, WZ - 0.2f), frames[n++ % frames.Length]);
            }
            // A hat stand with hats on its hooks.
            var stand = b.Piece("HatStand");
            var foot = V(-SideX - 0.1f, F, 1.3f);
            stand.Lathe(foot, new[] { new Vector2(0f, 0f), new Vector2(0.3f, 0f), new Vector2(0.3f, 0.05f), new Vector2(0.06f, 0.12f), new Vector2(0f, 0.12f) }, WoodDark, 22);
            stand.Capsule(foot + V(0f, 0.1f, 0f), foot + V(0f, 2.55f, 0f), 0.04f, 0.035f, WoodDark, 12);
            stand.Sphere(foot + V(0f, 2.6f, 0f), 0.07f, Gold, 12);
            var hats = b.Piece("Hats");
            for (int i = 0; i < 4; i++)
            {
                // Four hooks a quarter turn apart, started at 45 degrees so they point between the
                // axes. Their heights take turns between 2.2 and 2.32.
                float a = i * MathF.PI / 2f + MathF.PI / 4f;
                var dir = V(MathF.Cos(a), 0f, MathF.Sin(a));
                var h0 = foot + V(0f, 2.2f + 0.12f * (i % 2), 0f);
                stand.Capsule(h0, h0 + dir * 0.3f + V(0f, 0.12f, 0f), 0.02f, 0.02f, WoodDark, 8);
                stand.Sphere(h0 + dir * 0.3f + V(0f, 0.12f, 0f), 0.03f, Gold, 8);
            }
            // Top hat on the left hook, sun hat on the right, cap and beanie lower.
            var top = foot + V(-0.28f, 2.36f, -0.12f);
            // The hats are placed by their own offsets from the stand's foot, not from the hooks,
            // so moved hooks need moved hats. The doubled points at radius 0.15 give the red band
            // sharp edges, as on the paint pots.
            hats.Lathe(top, new[] { new Vector2(0f, 0f), new Vector2(0.26f, 0f), new Vector2(0.28f, 0.02f), new Vector2(0.26f, 0.04f), new Vector2(0.15f, 0.04f), new Vector2(0.15f, 0.04f),
                new Vector2(0.15f, 0.1f), new Vector2(0.15f, 0.1f), new Vector2(0.16f, 0.35f), new Vector2(0f, 0.36f) }, new[] { Ink, Ink, Ink, Ink, Ink, Red, Red, Ink, Ink, Ink }, 24, RotZ(15f));
            var sun = foot + V(0.3f, 2.3f, -0.18f);
            hats.Lathe(sun, new[] { new Vector2(0f, 0f), new Vector2(0.42f, 0.0f), new Vector2(0.44f, 0.02f), new Vector2(0.4f, 0.04f), new Vector2(0.17f, 0.06f), new Vector2(0.17f, 0.06f),
                new Vector2(0.17f, 0.11f), new Vector2(0.17f, 0.11f), new Vector2(0.14f, 0.24f), new Vector2(0f, 0.27f) }, new[] { Butter, Butter, Butter, Butter, Butter, Pink, Pink, Butter, Butter, Butter }, 28, RotZ(-18f) * RotX(-12f));
            // These offsets are in the model's frame and don't turn with the hat. If the hat's
            // tilt changes, the flowers must be moved by hand.
            hats.Sphere(sun + V(0.15f, 0.12f, -0.12f), 0.06f, Coral, 10);
            hats.Sphere(sun + V(0.2f, 0.1f, -0.06f), 0.05f, White, 10);
            var cap = foot + V(-0.2f, 2.05f, -0.3f);
            hats.Ellipsoid(cap, V(0.17f, 0.13f, 0.17f), Teal, default, 18);
            hats.Ellipsoid(cap + V(0f, -0.06f, -0.17f), V(0.15f, 0.02f, 0.12f), Teal, RotX(10f), 14);
            hats.Sphere(cap + V(0f, 0.13f, 0f), 0.025f, White, 8);
            var bea = foot + V(0.22f, 2.02f, -0.3f);
            hats.Ellipsoid(bea, V(0.16f, 0.18f, 0.16f), Coral, default, 18);
            hats.Torus(bea + V(0f, -0.1f, 0f), 0.15f, 0.04f, White, default, 20, 8);
            hats.Sphere(bea + V(0f, 0.22f, 0f), 0.07f, White, 12);
            // Hat boxes and a mannequin head with sunglasses on the right.
            var right = b.Piece("Side");
            Shelf(right, SideX, 1.4f, 0.34f, White);
            right.Lathe(V(SideX, 1.43f, WZ - 0.18f), new[] { new Vector2(0f, 0f), new Vector2(0.08f, 0f), new Vector2(0.05f, 0.2f), new Vector2(0.07f, 0.25f), new Vector2(0f, 0.26f) }, White, 16);
            right.Ellipsoid(V(SideX, 1.82f, WZ - 0.18f), V(0.15f, 0.19f, 0.16f), Ivory, default, 20);
            // The head's face is at WZ - 0.34, so the glasses sit 0.02 in front of it. The size of
            // 0.75 narrows them to fit the head.
            Glasses(right, V(SideX, 1.86f, WZ - 0.36f), Red, 0.75f);
            Shelf(right, SideX, 2.35f, 0.34f, White);
            Bottles(right, SideX, 2.35f, 0.34f, 1, 2, new[] { Sky, Lilac });
            var low = b.Piece("Cabinets");
            WallCabinet(low, -WinX, 0.7f, 0.45f, White, st.counterTop);
            WallCabinet(low, WinX, 0.7f, 0.45f, White, st.counterTop);
            // Each entry is x, base height, radius, height and colour. The loop takes half the
            // height because Cylinder is placed by its middle and given a half height.
            var boxes = new[] { (WinX - 0.2f, 0.48f, 0.28f, 0.2f, Pink), (WinX - 0.2f, 0.88f, 0.22f, 0.16f, Sky), (WinX + 0.35f, 0.48f, 0.2f, 0.18f, Sun) };
            foreach (var (x, y, r, h, c) in boxes)
            {
                low.Cylinder(V(x, y + h * 0.5f, WZ - 0.28f), r, h * 0.5f, 0.02f, c, 24);
                low.Cylinder(V(x, y + h - 0.01f, WZ - 0.28f), r + 0.02f, 0.04f, 0.015f, Light(c, 0.4f), 24);
                low.Torus(V(x, y + h * 0.45f, WZ - 0.28f), r + 0.005f, 0.015f, White, default, 24, 5);
            }
            Plant(low, V(-WinX, 0.49f, WZ - 0.26f), st.wainscot, 0.85f, 6);
        }

        /// <summary>
        /// The braids here are rows of flattened beads that lean left and right in turn, both round
        /// the mirror and in the two hanging ones. The oval mirror is built as in Curling, with its
        /// frame worked out from a and e.
        /// </summary>
        private static void Braiding(ModelBuilder b, Style st)
        {
            var k = b.Piece("Mirror");
            var c = V(0f, MirrorY, WZ - 0.06f);
            const float a = 0.85f, e = 1.02f;
            k.Ellipsoid(c, V(a, e, 0.03f), Mirror, default, 40);
            k.Box(c + V(-0.25f, 0.2f, -0.035f), V(0.04f, 0.45f, 0.002f), 0f, White, RotZ(-30f));
            // A braided frame: two strands of beads leaning opposite ways in turn.
            int n = 36;
            for (int i = 0; i < n; i++)
            {
                float t = i * 2f * MathF.PI / n;
                var p = c + V(MathF.Cos(t) * (a + 0.08f), MathF.Sin(t) * (e + 0.08f), -0.04f);
                // The first term turns the bead along with its place on the ring, in degrees, and
                // the second leans it 35 degrees to one side or the other. Bead 0 gets 35 and bead
                // 1 gets 10 - 35 = -25. The even count of 36 keeps the lean and colour alternating
                // where the ring closes.
                float ang = t * 180f / MathF.PI + (i % 2 == 0 ? 35f : -35f);
                k.Ellipsoid(p, V(0.11f, 0.06f, 0.05f), i % 2 == 0 ? st.accent : Sun, RotZ(ang), 12);
            }
            // Flowers on top of the frame.
            for (int f = -1; f <= 1; f++)
            {
                // The middle flower is highest and the two outer ones are 0.08 lower, following
                // the curve of the frame.
                var fc = c + V(f * 0.35f, e + 0.12f - MathF.Abs(f) * 0.08f, -0.1f);
                for (int i = 0; i < 5; i++)
                {
                    float t = i * 2f * MathF.PI / 5f;
                    k.Ellipsoid(fc + V(MathF.Cos(t) * 0.08f, MathF.Sin(t) * 0.08f, 0f), V(0.07f, 0.07f, 0.03f), f == 0 ? White : Pink, default, 10);
                }
                k.Sphere(fc + V(0f, 0f, -0.02f), 0.05f, Sun, 10);
            }
            var sh = b.Piece("Shelves");
            foreach (float s in new[] { -1f, 1f })
            {
                float x = s * SideX;
                Shelf(sh, x, 1.25f, 0.34f, White);
                Shelf(sh, x, 2.0f, 0.34f, White);
                // Balls of yarn in a basket.
                sh.Lathe(V(x, 1.28f, WZ - 0.17f), new[] { new Vector2(0f, 0f), new Vector2(0.22f, 0f), new Vector2(0.27f, 0.14f), new Vector2(0.27f, 0.14f), new Vector2(0f, 0.14f) }, Wood, 20);
                for (int i = 0; i < 3; i++)
                {
                    var yc = V(x - 0.14f + i * 0.14f, 1.47f + 0.04f * (i % 2), WZ - 0.17f);
                    // The left basket takes the colours 0, 3 and 6 and the right one 2, 5 and 0,
                    // since 8 & 7 wraps round to 0.
                    var col = Bright[(i * 3 + (s < 0 ? 0 : 2)) & 7];
                    sh.Sphere(yc, 0.09f, col, 14);
                    // The ring's radius is just under the ball's 0.09 and its tube is 0.008 thick,
                    // so the strand shows 0.006 above the surface. The second ring crosses it at
                    // another angle.
                    sh.Torus(yc, 0.088f, 0.008f, Light(col, 0.4f), RotZ(30f + i * 40f), 20, 5);
                    sh.Torus(yc, 0.088f, 0.008f, Light(col, 0.4f), RotX(60f) * RotZ(i * 20f), 20, 5);
                }
                // A vase of flowers.
                var v = V(x, 2.03f, WZ - 0.17f);
                sh.Lathe(v, new[] { new Vector2(0f, 0f), new Vector2(0.08f, 0f), new Vector2(0.11f, 0.1f), new Vector2(0.05f, 0.24f), new Vector2(0.07f, 0.28f), new Vector2(0f, 0.28f) }, s < 0 ? Teal : Lilac, 16);
                for (int i = 0; i < 3; i++)
                {
                    // The stems fan out by 0.12 to each side and the middle one is 0.06 taller.
                    // The petals and the flower's heart are placed from this tip, so they stay on
                    // the stem.
                    var tip = v + V((i - 1) * 0.12f, 0.5f + 0.06f * (i % 2), -0.02f);
                    sh.Capsule(v + V(0f, 0.25f, 0f), tip, 0.01f, 0.01f, Leaf, 6);
                    for (int p = 0; p < 5; p++)
                    {
                        float t = p * 2f * MathF.PI / 5f;
                        sh.Sphere(tip + V(MathF.Cos(t) * 0.05f, MathF.Sin(t) * 0.05f, 0f), 0.04f, i == 1 ? Coral : Pink, 8);
                    }
                    sh.Sphere(tip + V(0f, 0f, -0.02f), 0.03f, Sun, 8);
                }
            }
            // A long braid hanging as decoration on each side of the mirror.
            var br = b.Piece("BraidDecor");
            foreach (float s in new[] { -1f, 1f })
            {
                float x = s * 1.22f;
                // Nine links from 3.6 down to 2.56. Sideways shift, lean and colour all flip
                // together from link to link, which is what makes the row read as a braid.
                for (int i = 0; i < 9; i++)
                {
                    float y = 3.6f - i * 0.13f;
                    br.Ellipsoid(V(x + (i % 2 == 0 ? -0.03f : 0.03f), y, WZ - 0.08f), V(0.05f, 0.085f, 0.04f), i % 2 == 0 ? Sun : Orange, RotZ(i % 2 == 0 ? 30f : -30f), 10);
                }
                // The 9 repeats the number of links, putting the tie and the tail just below the
                // last one. It must change with the loop, or they come apart.
                br.Sphere(V(x, 3.6f - 9 * 0.13f + 0.04f, WZ - 0.09f), 0.045f, st.accent, 10);
                br.Capsule(V(x, 3.6f - 9 * 0.13f, WZ - 0.09f), V(x + 0.02f, 3.6f - 9 * 0.13f - 0.15f, WZ - 0.09f), 0.04f, 0.06f, Sun, 8);
            }
            var low = b.Piece("Cabinets");
            WallCabinet(low, -WinX, 0.7f, 0.45f, White, st.counterTop);
            WallCabinet(low, WinX, 0.7f, 0.45f, White, st.counterTop);
            Plant(low, V(WinX, 0.49f, WZ - 0.26f), st.accent, 0.9f, 7);
            // Bead jars.
            for (int i = 0; i < 3; i++)
            {
                var jp = V(-WinX - 0.3f + i * 0.3f, 0.48f, WZ - 0.26f);
                low.Lathe(jp, new[] { new Vector2(0f, 0f), new Vector2(0.1f, 0f), new Vector2(0.1f, 0.18f), new Vector2(0.1f, 0.18f), new Vector2(0.11f, 0.2f), new Vector2(0.11f, 0.25f), new Vector2(0f, 0.25f) },
                    new[] { Bright[i * 2], Bright[i * 2], Bright[i * 2], White, White, White, White }, 16);
                // The jar is solid, so the beads are set into its front wall: 0.095 forward
                // against a radius of 0.1. Placed further in, they would be hidden.
                for (int j = 0; j < 4; j++) low.Sphere(jp + V(-0.06f + j * 0.04f, 0.06f + 0.05f * (j % 2), -0.095f), 0.025f, Bright[(i + j * 3) & 7], 8);
            }
        }

        /// <summary>
        /// The cabinet's body, its glass case and the jewels inside are three pieces, because the
        /// glass needs its own surface and must not tint the solid parts. The case and the stands
        /// are measured from the cabinet's top.
        /// </summary>
        private static void Accessories(ModelBuilder b, Style st)
        {
            // The jewellery cabinet: rows of little drawers, a glass case on top with necklaces and rings.
            var cab = b.Piece("JewelleryCabinet");
            const float hw = 1.75f, top = 1.1f, cz = WZ - 0.35f, d = 0.35f;
            // The top edge and the knobs are gold, so a gold cabinet would swallow them; in that
            // case the body turns plum.
            cab.Box(V(0f, (F + top) * 0.5f, cz), V(hw, (top - F) * 0.5f, d), 0.05f, st.wainscot == Gold ? Plum : st.wainscot);
            cab.Box(V(0f, top + 0.02f, cz), V(hw + 0.05f, 0.035f, d + 0.04f), 0.02f, Gold);
            for (int row = 0; row < 4; row++)
                for (int col = 0; col < 6; col++)
                {
                    // Six drawers from -1.45 to 1.45, 0.58 apart and 0.48 wide, which leaves gaps
                    // of 0.1. Four rows rise from F + 0.3 in steps of 0.46.
                    float x = -hw + 0.3f + col * (2f * hw - 0.6f) / 5f, y = F + 0.3f + row * 0.46f;
                    cab.Box(V(x, y, cz - d - 0.01f), V(0.24f, 0.18f, 0.02f), 0.03f, Light(Plum, 0.35f));
                    cab.Sphere(V(x, y, cz - d - 0.04f), 0.035f, Gold, 8);
                }
            var glass = b.Piece("CabinetGlass", default, -1, SalonSurface.Glass);
            // The case spans 0.04 to 0.52 above the cabinet's top. The stands inside start at 0.06
            // and are 0.4 tall, so they end at 0.46; taller ones would break through the glass.
            glass.Box(V(0f, top + 0.28f, cz), V(hw - 0.02f, 0.24f, d - 0.02f), 0.02f, Color.white);
            var inside = b.Piece("CaseJewels");
            foreach (float s in new[] { -1f, 1f })
                for (int i = 0; i < 3; i++)
                {
                    var bust = V(s * (0.55f + i * 0.45f), top + 0.06f, cz);
                    // Velvet stands with a necklace each.
                    inside.Lathe(bust, new[] { new Vector2(0f, 0f), new Vector2(0.1f, 0f), new Vector2(0.04f, 0.2f), new Vector2(0.12f, 0.3f), new Vector2(0.1f, 0.38f), new Vector2(0f, 0.4f) }, Ink, 16);
                    inside.Torus(bust + V(0f, 0.27f, -0.02f), 0.1f, 0.012f, Gold, RotX(-70f), 20, 5);
                    inside.Sphere(bust + V(0f, 0.2f, -0.11f), 0.035f, Bright[(i * 3 + (s < 0 ? 0 : 1)) & 7], 10);
                }
            // A star mirror above.
            var mir = b.Piece("StarMirror");
            var mc = V(0f, 2.6f, WZ - 0.06f);
            Star(mir, mc + V(0f, 0f, 0.02f), 1.05f, Gold);
            mir.Cylinder(mc + V(0f, 0f, -0.05f), 0.62f, 0.012f, 0.005f, Mirror, 36, FaceCamera);
            mir.Box(mc + V(-0.2f, 0.15f, -0.065f), V(0.035f, 0.35f, 0.002f), 0f, White, RotZ(-35f));
            for (int i = 0; i < 5; i++)
            {
                // Starts at 90 degrees so the first gem is straight above the middle, then goes
                // round in fifths of a circle.
                float a = MathF.PI / 2f + i * 2f * MathF.PI / 5f;
                mir.Sphere(mc + V(MathF.Cos(a) * 0.82f, MathF.Sin(a) * 0.82f, -0.12f), 0.06f, Bright[i + 1], 10);
            }
            // Earring trees and a crown on a cushion.
            var side = b.Piece("Side");
            foreach (float s in new[] { -1f, 1f })
            {
                float x = s * WinX;
                WallCabinet(side, x, 0.7f, 0.45f, White, st.counterTop);
            }
            var cush = V(WinX, 0.48f, WZ - 0.28f);
            side.Box(cush + V(0f, 0.07f, 0f), V(0.28f, 0.07f, 0.2f), 0.07f, Red);
            foreach (var (dx, dz) in new[] { (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f) }) side.Sphere(cush + V(dx * 0.27f, 0.07f, dz * 0.19f), 0.035f, Gold, 8);
            var crown = cush + V(0f, 0.14f, 0f);
            // The profile rises outside to 0.1 and drops inside to 0.02, so the crown is an open
            // ring with a floor. The six spikes below stand at radius 0.16 on its upper edge.
            side.Lathe(crown, new[] { new Vector2(0f, 0f), new Vector2(0.16f, 0f), new Vector2(0.17f, 0.1f), new Vector2(0.15f, 0.1f), new Vector2(0f, 0.02f) }, Gold, 24);
            for (int i = 0; i < 6; i++)
            {
                float a = i * MathF.PI / 3f;
                var p = crown + V(MathF.Cos(a) * 0.16f, 0.1f, MathF.Sin(a) * 0.16f);
                side.Capsule(p, p + V(0f, 0.1f, 0f), 0.025f, 0.01f, Gold, 6);
                side.Sphere(p + V(0f, 0.11f, 0f), 0.025f, Bright[i], 8);
            }
            for (int t = 0; t < 2; t++)
            {
                var tree = V(-WinX - 0.25f + t * 0.5f, 0.48f, WZ - 0.28f);
                side.Cylinder(tree + V(0f, 0.02f, 0f), 0.1f, 0.02f, 0.01f, Gold, 14);
                side.Capsule(tree, tree + V(0f, 0.45f, 0f), 0.015f, 0.015f, Gold, 6);
                for (int i = 0; i < 3; i++)
                    foreach (float s in new[] { -1f, 1f })
                    {
                        // Three tiers 0.1 apart whose arms shorten upward: 0.14, 0.11 and 0.08.
                        // The earring uses the same length and hangs 0.06 below the arm's raised
                        // tip.
                        var arm = tree + V(0f, 0.2f + i * 0.1f, 0f);
                        side.Capsule(arm, arm + V(s * (0.14f - i * 0.03f), 0.04f, 0f), 0.01f, 0.01f, Gold, 5);
                        side.Sphere(arm + V(s * (0.14f - i * 0.03f), -0.02f, 0f), 0.025f, Bright[(i * 2 + t + (s < 0 ? 0 : 3)) & 7], 8);
                    }
            }
            // Ring boxes on shelves beside the mirror.
            var sh = b.Piece("Shelves");
            foreach (float s in new[] { -1f, 1f })
            {
                Shelf(sh, s * SideX, 1.8f, 0.3f, White);
                var box = V(s * SideX, 1.83f, WZ - 0.17f);
                sh.Box(box + V(0f, 0.07f, 0f), V(0.11f, 0.07f, 0.1f), 0.02f, s < 0 ? Pink : Sky);
                sh.Box(box + V(0f, 0.2f, 0.06f), V(0.11f, 0.08f, 0.02f), 0.02f, s < 0 ? Pink : Sky, RotX(-20f));
                sh.Torus(box + V(0f, 0.16f, -0.02f), 0.04f, 0.012f, Gold, FaceCamera, 14, 5);
                sh.Sphere(box + V(0f, 0.21f, -0.02f), 0.03f, s < 0 ? Sky : Coral, 10);
            }
        }

        // ---- the ends of the row ----

        private static SalonModelData BuildEndData(bool entrance)
        {
            // The name goes into the finished model, and Instantiate puts it in front of each
            // mesh's name.
            var b = new ModelBuilder(entrance ? "Entrance" : "Corner");
            // The entrance reaches from 0 to EndWidth and the corner from -EndWidth to 0. The
            // origin is thus on one side edge of each model, and furniture in the corner needs
            // negative x.
            float x0 = entrance ? 0f : -SalonLayout.EndWidth, x1 = entrance ? SalonLayout.EndWidth : 0f;
            var st = entrance ? StyleOf(StationType.Cutting) : StyleOf(StationType.Accessories);
            // Both ends borrow a station's style and replace its wall colours. This has to come
            // before Room, which receives its colours through st.
            st.wall = Cream; st.stripe = Light(Butter, 0.5f);
            Room(b, st, StationType.None, x0, x1, false);
            if (entrance)
            {
                // The glass entrance door with its frame, a handle and a welcome mat.
                var door = b.Piece("Door");
                float dx = 2.0f, dh = 2.9f, dw = 0.75f;
                door.Box(V(dx, F + dh * 0.5f, WZ - 0.02f), V(dw + 0.12f, dh * 0.5f + 0.08f, 0.12f), 0.03f, White);
                // The faces step toward the camera: white frame at 0.14, door leaf at 0.15 and
                // pane at 0.159 in front of WZ. Keep that order when changing a thickness, or one
                // part hides the next.
                door.Box(V(dx, F + dh * 0.5f, WZ - 0.12f), V(dw, dh * 0.5f, 0.03f), 0.02f, st.accent);
                door.Capsule(V(dx - dw + 0.15f, F + 1.1f, WZ - 0.2f), V(dx - dw + 0.15f, F + 1.6f, WZ - 0.2f), 0.025f, 0.025f, Gold, 8);
                Heart(door, V(dx, F + dh + 0.35f, WZ - 0.1f), 0.25f, Coral);
                var glass = b.Piece("DoorGlass", default, -1, SalonSurface.Outside);
                // Remembers how many vertices the kit held before the pane, so the recolouring
                // starts at the pane's own.
                int v0 = glass.VertexCount;
                glass.Block(V(dx, F + dh * 0.58f, WZ - 0.155f), V(dw - 0.14f, dh * 0.36f, 0.004f), Sky);
                // Shades the pane by height. The fraction is 0 at the door's top and 1 at its
                // foot; the pane covers 0.22 to 0.94 of the door, so it runs from about 0.06 at
                // its upper edge to 0.78 at its lower one, deeper blue above and paler below. The
                // clamp guards against heights outside the door.
                glass.Recolor(v0, p => Mix(new Color(0.62f, 0.82f, 1f), new Color(0.92f, 0.97f, 1f), Math.Clamp((F + dh - p.Y) / dh, 0f, 1f)));
                var mat = b.Piece("Mat");
                mat.Box(V(dx, F + 0.015f, WZ - 0.7f), V(0.8f, 0.015f, 0.4f), 0.012f, Coral);
                Heart(mat, V(dx, F + 0.035f, WZ - 0.7f), 0.18f, White);
                var pl = b.Piece("Plants");
                Plant(pl, V(0.7f, F, 1.6f), Teal, 1.6f, 3);
                Plant(pl, V(3.4f, F, 1.6f), st.accent, 1.4f, 8);
            }
            else
            {
                // A little waiting corner: a sofa, a round table with magazines and a tall plant.
                var sofa = b.Piece("Sofa");
                // The sofa's middle; all its parts are offset from these two numbers, so it can be
                // moved as a whole. The back cushion lies on the larger z side, so the seat faces
                // the camera.
                float sx = -2.1f, sz = 1.4f;
                sofa.Box(V(sx, F + 0.3f, sz), V(1.0f, 0.22f, 0.4f), 0.12f, Coral);
                sofa.Box(V(sx, F + 0.75f, sz + 0.32f), V(1.0f, 0.35f, 0.14f), 0.12f, Coral);
                foreach (float s in new[] { -1f, 1f })
                {
                    sofa.Box(V(sx + s * 1.0f, F + 0.48f, sz), V(0.14f, 0.3f, 0.42f), 0.12f, Dark(Coral, 0.1f));
                    sofa.Box(V(sx + s * 0.48f, F + 0.56f, sz - 0.05f), V(0.46f, 0.08f, 0.33f), 0.08f, Light(Coral, 0.25f));
                    sofa.Capsule(V(sx + s * 0.85f, F, sz - 0.3f), V(sx + s * 0.85f, F + 0.1f, sz - 0.3f), 0.04f, 0.04f, WoodDark, 6);
                }
                sofa.Box(V(sx - 0.5f, F + 0.85f, sz + 0.12f), V(0.22f, 0.2f, 0.08f), 0.08f, Sun, RotZ(10f));
                var table = b.Piece("Table");
                var tc = V(-0.9f, F, 0.4f);
                table.Cylinder(tc + V(0f, 0.5f, 0f), 0.38f, 0.03f, 0.02f, Wood, 28);
                table.Capsule(tc + V(0f, 0.02f, 0f), tc + V(0f, 0.5f, 0f), 0.04f, 0.04f, WoodDark, 10);
                table.Cylinder(tc + V(0f, 0.02f, 0f), 0.2f, 0.02f, 0.01f, WoodDark, 20);
                // The table's top is at 0.53. This magazine fills 0.533 to 0.557 and the next one
                // 0.558 to 0.582, so they lie stacked without cutting into each other.
                table.Box(tc + V(-0.05f, 0.545f, 0f), V(0.15f, 0.012f, 0.2f), 0.005f, Sky, RotY(15f));
                table.Box(tc + V(0.05f, 0.57f, 0.02f), V(0.15f, 0.012f, 0.2f), 0.005f, Pink, RotY(-10f));
                var pl = b.Piece("Plants");
                Plant(pl, V(-3.6f, F, 1.6f), Teal, 1.8f, 5);
                var pics = b.Piece("Pictures");
                Picture(pics, -2.1f, 2.6f, 0.4f, 0.3f, Gold, Light(Sky, 0.4f), 0);
                Picture(pics, -3.1f, 2.4f, 0.25f, 0.32f, Gold, Light(Pink, 0.4f), 1);
                Picture(pics, -1.15f, 2.5f, 0.25f, 0.25f, Gold, Light(Mint, 0.3f), 2);
            }
            // Must come last: Finish turns the kits into meshes, drops empty pieces and works out
            // the bounds, so shapes added afterwards would be missing from the returned model.
            return b.Finish();
        }
    }
}
