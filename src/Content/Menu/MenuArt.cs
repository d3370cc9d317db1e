using System;
using System.Numerics;
using Vandra.Content.Characters;
using Vandra.Content.Salon;
using Vandra.Engine;

namespace Vandra.Content.Menu
{
    /// <summary>
    /// The main menu's generated models: a warm play room with the card table (built in the room's own frame, +y up,
    /// +z away from the start screen's view, the table top at y = 0), the polaroid cards, the buttons and the covers'
    /// pattern. Everything is vertex coloured and drawn with the lit or unlit material.
    /// </summary>
    internal static class MenuArt
    {
        public static Color C(int r, int g, int b) => new Color(r / 255f, g / 255f, b / 255f);

        // The room's measures (room frame).
        public const float FloorY = -0.8f, BackWallZ = 4.6f, SideWallX = 6.2f, CeilingY = 3.6f;
        /// <summary>The middle of the title sign's board, in the room's frame.</summary>
        public static readonly Vector3 SignCentre = new Vector3(0f, 2.2f, BackWallZ - 0.06f);
        public const float TableHalfX = 3.1f, TableHalfZ = 2.1f;

        private static readonly Color Wood = C(214, 150, 92), WoodDark = C(176, 112, 64), WoodLight = C(232, 176, 118);
        private static readonly Color Wall = C(255, 226, 204), WallStripe = C(255, 210, 214), Skirting = C(246, 246, 240);
        private static readonly Color Mat = C(178, 232, 214), MatDot = C(236, 252, 246), MatEdge = C(255, 182, 196);

        /// <summary>The room: floor, walls with a window, bunting, a shelf, a round mirror and a lamp over the table.</summary>
        public static Mesh Room()
        {
            var k = new MeshKit();
            // floor planks
            for (int i = -8; i < 8; i++)
            {
                var shade = (i & 1) == 0 ? C(206, 150, 104) : C(196, 140, 96);
                k.Block(new Vector3(i * 0.8f + 0.4f, FloorY - 0.05f, -1.2f), new Vector3(0.39f, 0.05f, 6.2f), shade);
            }
            // back wall with stripes and a skirting board
            k.Block(new Vector3(0f, (FloorY + CeilingY) * 0.5f, BackWallZ + 0.1f), new Vector3(SideWallX + 0.2f, (CeilingY - FloorY) * 0.5f + 0.2f, 0.1f), Wall);
            for (int i = -7; i <= 7; i++)
                k.Block(new Vector3(i * 0.85f, (FloorY + CeilingY) * 0.5f + 0.1f, BackWallZ - 0.005f), new Vector3(0.2f, (CeilingY - FloorY) * 0.5f, 0.01f), WallStripe);
            k.Box(new Vector3(0f, FloorY + 0.1f, BackWallZ - 0.03f), new Vector3(SideWallX, 0.11f, 0.04f), 0.02f, Skirting);
            // side walls
            for (int s = -1; s <= 1; s += 2)
                k.Block(new Vector3(s * (SideWallX + 0.1f), (FloorY + CeilingY) * 0.5f, -1.2f), new Vector3(0.1f, (CeilingY - FloorY) * 0.5f + 0.2f, 6f), C(255, 218, 196));

            // the window: sky, clouds, a sun, frame and curtains
            var wc = new Vector3(-2.6f, 1.9f, BackWallZ - 0.02f);
            k.Block(wc, new Vector3(1.05f, 0.8f, 0.01f), C(150, 212, 250));
            k.Block(wc + new Vector3(0f, -0.55f, -0.005f), new Vector3(1.05f, 0.25f, 0.01f), C(164, 222, 140)); // a green hill
            k.Ellipsoid(wc + new Vector3(-0.45f, 0.35f, -0.02f), new Vector3(0.28f, 0.13f, 0.02f), Color.white);
            k.Ellipsoid(wc + new Vector3(-0.25f, 0.4f, -0.025f), new Vector3(0.2f, 0.15f, 0.02f), Color.white);
            k.Ellipsoid(wc + new Vector3(0.55f, 0.15f, -0.02f), new Vector3(0.22f, 0.1f, 0.02f), Color.white);
            k.Cylinder(wc + new Vector3(0.62f, 0.48f, -0.02f), 0.16f, 0.01f, 0f, C(255, 220, 90), 24, Quat.Euler(90f, 0f, 0f));
            k.Box(wc + new Vector3(0f, 0.83f, -0.04f), new Vector3(1.14f, 0.05f, 0.05f), 0.02f, Color.white);
            k.Box(wc + new Vector3(0f, -0.83f, -0.06f), new Vector3(1.2f, 0.05f, 0.08f), 0.02f, Color.white);
            k.Box(wc + new Vector3(-1.1f, 0f, -0.04f), new Vector3(0.05f, 0.85f, 0.05f), 0.02f, Color.white);
            k.Box(wc + new Vector3(1.1f, 0f, -0.04f), new Vector3(0.05f, 0.85f, 0.05f), 0.02f, Color.white);
            k.Box(wc + new Vector3(0f, 0f, -0.03f), new Vector3(0.025f, 0.8f, 0.03f), 0.01f, Color.white);
            k.Box(wc + new Vector3(0f, 0.05f, -0.03f), new Vector3(1.05f, 0.025f, 0.03f), 0.01f, Color.white);
            for (int s = -1; s <= 1; s += 2)
                for (int f = 0; f < 4; f++)
                    k.Capsule(wc + new Vector3(s * (1.2f + f * 0.09f), 0.95f, -0.12f), wc + new Vector3(s * (1.25f + f * 0.11f), -0.9f, -0.12f - 0.02f * f), 0.07f, 0.09f,
                        f % 2 == 0 ? C(255, 150, 176) : C(255, 170, 190), 10);
            k.Cylinder(wc + new Vector3(0f, 1.0f, -0.16f), 0.03f, 1.8f, 0f, C(230, 190, 120), 10, Quat.Euler(0f, 0f, 90f));

            // a round mirror with a golden frame (the salon is through the door!)
            var mc = new Vector3(2.5f, 2.0f, BackWallZ - 0.04f);
            k.Cylinder(mc, 0.62f, 0.02f, 0f, C(200, 230, 245), 40, Quat.Euler(90f, 0f, 0f));
            k.Torus(mc + new Vector3(0f, 0f, -0.02f), 0.64f, 0.06f, C(246, 196, 80), Quat.Euler(90f, 0f, 0f), 48, 10);
            k.Box(mc + new Vector3(-0.2f, 0.22f, -0.03f), new Vector3(0.12f, 0.03f, 0.005f), 0.01f, Color.white, Quat.Euler(0f, 0f, 35f));
            // a shelf under the mirror with bottles and a comb
            var sc = new Vector3(2.5f, 1.05f, BackWallZ - 0.22f);
            k.Box(sc, new Vector3(0.95f, 0.04f, 0.2f), 0.02f, WoodLight);
            Color[] bottles = { C(255, 120, 160), C(120, 200, 255), C(255, 210, 90), C(170, 130, 230), C(120, 220, 160) };
            for (int i = 0; i < bottles.Length; i++)
            {
                var bp = sc + new Vector3(-0.75f + i * 0.36f, 0.04f, 0f);
                float h = 0.12f + 0.05f * (i % 3);
                k.Cylinder(bp + new Vector3(0f, h, 0f), 0.09f, h, 0.04f, bottles[i], 16);
                k.Cylinder(bp + new Vector3(0f, 2f * h + 0.04f, 0f), 0.04f, 0.04f, 0.01f, Color.white, 10);
            }

            // bunting over the wall
            Color[] flags = { C(255, 107, 129), C(255, 200, 80), C(110, 200, 255), C(140, 220, 120), C(200, 140, 240) };
            for (int i = 0; i < 17; i++)
            {
                float x = -5.6f + i * 0.7f;
                float sag = 0.25f * MathF.Cos((x / 5.6f) * MathF.PI * 0.5f);
                var p = new Vector3(x, 3.15f - sag, BackWallZ - 0.2f);
                k.Add(Triangle(0.26f, 0.36f, flags[i % flags.Length]), p);
            }
            for (int i = 0; i < 32; i++)
            {
                float x0 = -5.8f + i * 0.37f, x1 = x0 + 0.37f;
                float y0 = 3.18f - 0.25f * MathF.Cos((x0 / 5.6f) * MathF.PI * 0.5f), y1 = 3.18f - 0.25f * MathF.Cos((x1 / 5.6f) * MathF.PI * 0.5f);
                k.Capsule(new Vector3(x0, y0, BackWallZ - 0.19f), new Vector3(x1, y1, BackWallZ - 0.19f), 0.012f, 0.012f, C(250, 250, 250), 6);
            }

            // the title sign over the middle of the wall, between the curtains and the mirror (the logo hangs on it)
            var tc = SignCentre;
            // a dark plum board, so the logo's light shows on it
            k.Box(tc, new Vector3(1.0f, 0.58f, 0.05f), 0.2f, C(104, 34, 88));
            k.Box(tc + new Vector3(0f, 0f, 0.02f), new Vector3(1.08f, 0.66f, 0.04f), 0.25f, C(255, 128, 160));
            for (int i = 0; i < 14; i++)
            {
                float a = i * MathF.PI * 2f / 14f;
                k.Sphere(tc + new Vector3(MathF.Cos(a) * 1.05f, MathF.Sin(a) * 0.63f, -0.06f), 0.045f, i % 2 == 0 ? C(255, 236, 120) : Color.white, 10);
            }

            // a lamp over the table
            var lc = new Vector3(-4.6f, 2.9f, 2.6f);
            k.Cylinder(lc + new Vector3(0f, 0.45f, 0f), 0.015f, 0.45f, 0f, C(90, 90, 100), 8);
            k.Lathe(lc, new[] { new Vector2(0.05f, 0.2f), new Vector2(0.2f, 0.15f), new Vector2(0.55f, -0.2f), new Vector2(0.55f, -0.24f), new Vector2(0.05f, -0.24f) }, C(255, 196, 92), 32);
            k.Sphere(lc + new Vector3(0f, -0.24f, 0f), 0.14f, C(255, 250, 220), 16);
            return Finish(k, "MenuRoom");
        }

        /// <summary>The card table: a rounded wooden top on four legs with a pastel play mat and a few things lying about.</summary>
        public static Mesh Table()
        {
            var k = new MeshKit();
            k.Box(new Vector3(0f, -0.07f, 0f), new Vector3(TableHalfX, 0.07f, TableHalfZ), 0.06f, Wood);
            for (int i = -5; i <= 5; i++)
                k.Block(new Vector3(i * 0.56f, -0.001f, 0f), new Vector3(0.012f, 0.002f, TableHalfZ - 0.04f), WoodDark);
            k.Box(new Vector3(0f, -0.18f, 0f), new Vector3(TableHalfX - 0.12f, 0.05f, TableHalfZ - 0.12f), 0.03f, WoodDark);
            for (int sx = -1; sx <= 1; sx += 2)
                for (int sz = -1; sz <= 1; sz += 2)
                    k.Cylinder(new Vector3(sx * (TableHalfX - 0.3f), (FloorY - 0.2f) * 0.5f, sz * (TableHalfZ - 0.3f)), 0.1f, -(FloorY - 0.2f) * 0.5f, 0.03f, WoodDark, 16);
            // the play mat with polka dots and a pink border
            k.Box(new Vector3(0f, 0.006f, 0.1f), new Vector3(2.75f, 0.006f, 1.2f), 0.005f, MatEdge);
            k.Box(new Vector3(0f, 0.012f, 0.1f), new Vector3(2.65f, 0.006f, 1.1f), 0.005f, Mat);
            var rng = new Random(7);
            for (int i = 0; i < 70; i++)
            {
                float x = -2.5f + (float)rng.NextDouble() * 5f, z = -0.9f + (float)rng.NextDouble() * 2f;
                k.Cylinder(new Vector3(x, 0.019f, z), 0.05f + 0.03f * (float)rng.NextDouble(), 0.002f, 0f, MatDot, 12);
            }
            // crayons, a pencil pot, a candy jar, a toy comb and stars
            Color[] crayons = { C(240, 70, 80), C(250, 180, 40), C(70, 160, 240), C(90, 200, 100), C(170, 100, 220) };
            for (int i = 0; i < crayons.Length; i++)
            {
                var a = new Vector3(-2.6f + i * 0.13f, 0.05f, -1.75f + i * 0.05f);
                k.Capsule(a, a + new Vector3(0.06f, 0f, 0.34f), 0.035f, 0.02f, crayons[i], 10);
            }
            var pot = new Vector3(2.7f, 0f, 1.6f);
            k.Cylinder(pot + new Vector3(0f, 0.2f, 0f), 0.2f, 0.2f, 0.03f, C(110, 190, 250), 20);
            for (int i = 0; i < 5; i++)
            {
                float a = i * 1.3f;
                var b = pot + new Vector3(MathF.Cos(a) * 0.09f, 0.3f, MathF.Sin(a) * 0.09f);
                k.Capsule(b, b + new Vector3(MathF.Cos(a) * 0.12f, 0.35f, MathF.Sin(a) * 0.08f), 0.025f, 0.018f, crayons[i], 8);
            }
            var jar = new Vector3(-2.65f, 0f, 1.55f);
            k.Cylinder(jar + new Vector3(0f, 0.22f, 0f), 0.22f, 0.22f, 0.06f, C(236, 246, 255), 24);
            k.Cylinder(jar + new Vector3(0f, 0.47f, 0f), 0.18f, 0.04f, 0.02f, C(255, 120, 160), 24);
            for (int i = 0; i < 9; i++)
                k.Sphere(jar + new Vector3(MathF.Cos(i * 2.1f) * 0.12f, 0.08f + (i / 3) * 0.1f, MathF.Sin(i * 2.1f) * 0.12f - 0.1f), 0.06f, crayons[i % crayons.Length], 10);
            var comb = new Vector3(2.35f, 0.02f, -1.7f);
            k.Box(comb, new Vector3(0.32f, 0.02f, 0.05f), 0.015f, C(255, 140, 190), Quat.Euler(0f, -20f, 0f));
            for (int i = 0; i < 10; i++)
            {
                var off = Vector3.Transform(new Vector3(-0.27f + i * 0.06f, 0f, -0.11f), Quat.Euler(0f, -20f, 0f));
                k.Box(comb + off, new Vector3(0.012f, 0.015f, 0.07f), 0.005f, C(255, 140, 190), Quat.Euler(0f, -20f, 0f));
            }
            Color[] stars = { C(255, 214, 70), C(255, 150, 190), C(140, 210, 255) };
            Vector3[] starAt = { new Vector3(-2.2f, 0.03f, -1.35f), new Vector3(2.8f, 0.03f, -0.8f), new Vector3(-2.9f, 0.03f, 0.6f), new Vector3(2.55f, 0.03f, 0.85f), new Vector3(-0.4f, 0.03f, 1.75f) };
            for (int i = 0; i < starAt.Length; i++) k.Add(Star(0.16f, 0.07f, 0.02f, stars[i % stars.Length]), starAt[i], Quat.Euler(0f, i * 23f, 0f));
            return Finish(k, "MenuTable");
        }

        /// <summary>A flat five-pointed star in the xz plane, thickness along y.</summary>
        public static MeshData Star(float outer, float inner, float thick, Color color)
        {
            var pos = new System.Collections.Generic.List<Vector3>();
            var tri = new System.Collections.Generic.List<int>();
            var nrm = new System.Collections.Generic.List<Vector3>();
            var ring = new Vector3[10];
            for (int i = 0; i < 10; i++)
            {
                float a = MathF.PI * 0.5f + i * MathF.PI / 5f;
                float r = (i & 1) == 0 ? outer : inner;
                ring[i] = new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r);
            }
            // top and bottom fans
            for (int side = 0; side < 2; side++)
            {
                float y = side == 0 ? thick : 0f;
                var n = side == 0 ? Vector3.UnitY : -Vector3.UnitY;
                int c = pos.Count;
                pos.Add(new Vector3(0f, y, 0f)); nrm.Add(n);
                for (int i = 0; i < 10; i++) { pos.Add(ring[i] + new Vector3(0f, y, 0f)); nrm.Add(n); }
                for (int i = 0; i < 10; i++)
                {
                    int a = c + 1 + i, b = c + 1 + (i + 1) % 10;
                    if (side == 0) { tri.Add(c); tri.Add(b); tri.Add(a); } else { tri.Add(c); tri.Add(a); tri.Add(b); }
                }
            }
            var cols = new Color32[pos.Count];
            var c32 = (Color32)color;
            for (int i = 0; i < cols.Length; i++) cols[i] = c32;
            var d = new MeshData { positions = pos.ToArray(), normals = nrm.ToArray(), colors = cols, triangles = tri.ToArray() };
            FixWinding(d);
            return d;
        }

        /// <summary>A pennant: a triangle pointing down, hanging from its top edge, facing −z.</summary>
        public static MeshData Triangle(float width, float height, Color color)
        {
            var d = new MeshData
            {
                positions = new[] { new Vector3(-width * 0.5f, 0f, 0f), new Vector3(width * 0.5f, 0f, 0f), new Vector3(0f, -height, 0f),
                                    new Vector3(-width * 0.5f, 0f, 0.01f), new Vector3(width * 0.5f, 0f, 0.01f), new Vector3(0f, -height, 0.01f) },
                normals = new[] { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ },
                triangles = new[] { 0, 1, 2, 3, 5, 4 },
            };
            var c32 = (Color32)color;
            d.colors = new[] { c32, c32, c32, c32, c32, c32 };
            FixWinding(d);
            return d;
        }

        private static void FixWinding(MeshData d) => d.triangles = Primitives.FixWinding(d.positions, d.normals, d.triangles);

        private static Mesh Finish(MeshKit k, string name)
        {
            var m = k.ToData().ToMesh(name);
            return m;
        }

        // ---- cards ----

        /// <summary>The white polaroid frame around a photo area, thicker at the bottom; its face toward −z at z = 0.</summary>
        public static Mesh CardFrame(float width, float height)
        {
            var k = new MeshKit();
            k.Box(new Vector3(0f, 0f, 0.012f), new Vector3(width * 0.5f, height * 0.5f, 0.012f), 0.03f, C(253, 251, 246), default, 2);
            return Finish(k, "PolaroidFrame");
        }

        /// <summary>The backdrop quad whose vertices 0 and 3 are its bottom corners (the gradient's bottom colour goes there).</summary>
        public static Mesh Backdrop(float width, float height)
        {
            float w = width * 0.5f, h = height * 0.5f;
            var m = new Mesh { name = "PolaroidBackdrop" };
            m.vertices = new[] { new Vector3(-w, -h, 0f), new Vector3(-w, h, 0f), new Vector3(w, h, 0f), new Vector3(w, -h, 0f) };
            m.normals = new[] { -Vec.Forward, -Vec.Forward, -Vec.Forward, -Vec.Forward };
            m.uv = new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) };
            m.colors32 = Primitives.Fill(4, new Color32(255, 255, 255, 255));
            m.triangles = new[] { 0, 1, 2, 0, 2, 3 };
            m.RecalculateBounds();
            return m;
        }

        /// <summary>A soft shadow: a rounded dark quad whose alpha falls off towards its edges.</summary>
        public static Texture2D ShadowTexture()
        {
            const int n = 64;
            var px = new Color32[n * n];
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                {
                    float u = MathF.Abs((x + 0.5f) / n * 2f - 1f), v = MathF.Abs((y + 0.5f) / n * 2f - 1f);
                    float d = MathF.Max(u, v);
                    float a = Mathx.Clamp01((1f - d) / 0.35f);
                    px[y * n + x] = new Color32(60, 30, 20, (byte)(a * a * 150f));
                }
            return new Texture2D(n, n, px) { name = "PolaroidShadow" };
        }

        /// <summary>The cover of a card still lying face down: a pastel rose with little stars and a heart in the middle.</summary>
        public static Texture2D CoverTexture()
        {
            const int w = 128, h = 156;
            var px = new Color32[w * h];
            var back = C(255, 206, 222); var dark = C(255, 170, 198); var star = C(255, 246, 200);
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    float u = (x + 0.5f) / w, v = (y + 0.5f) / h;
                    // diagonal stripes
                    bool stripe = ((int)((u * 9f + v * 7f) * 1.0f) & 1) == 0;
                    Color c = stripe ? back : Color.Lerp(back, dark, 0.5f);
                    // a white border like a polaroid's
                    bool border = u < 0.06f || u > 0.94f || v < 0.2f || v > 0.95f;
                    if (border) c = C(253, 251, 246);
                    // a heart in the photo area
                    float hx = (u - 0.5f) / 0.22f, hy = (v - 0.6f) / 0.2f;
                    float f = hx * hx + MathF.Pow(hy * 1.2f - MathF.Sqrt(MathF.Abs(hx)) * 0.8f, 2f);
                    if (!border && f < 1f) c = C(255, 96, 140);
                    // stars in the border below
                    if (border && v < 0.2f)
                    {
                        float sx = MathF.Abs(((u * 5f) % 1f) - 0.5f), sy = MathF.Abs(v - 0.1f) * 5f;
                        if (sx + sy * 0.5f < 0.16f || sy + sx * 0.5f < 0.12f) c = star;
                    }
                    px[y * w + x] = c;
                }
            return new Texture2D(w, h, px) { name = "PolaroidCover" };
        }

        // ---- buttons ----

        /// <summary>A round button: a coloured disc with a lighter rim and a white icon, facing −z.</summary>
        public static Mesh ButtonDisc(float radius, Color face, Color rim)
        {
            var k = new MeshKit();
            k.Cylinder(new Vector3(0f, 0f, 0.04f), radius, 0.04f, 0.03f, rim, 40, Quat.Euler(90f, 0f, 0f));
            k.Cylinder(new Vector3(0f, 0f, 0f), radius * 0.86f, 0.04f, 0.03f, face, 40, Quat.Euler(90f, 0f, 0f));
            return Finish(k, "ButtonDisc");
        }

        /// <summary>A play triangle pointing right.</summary>
        public static Mesh PlayIcon(float size) => Flat(new[] { new Vector2(-0.4f, 0.5f), new Vector2(0.6f, 0f), new Vector2(-0.4f, -0.5f) }, size, "PlayIcon");

        /// <summary>An arrow pointing left.</summary>
        public static Mesh BackIcon(float size)
            => Flat(new[] { new Vector2(-0.6f, 0f), new Vector2(0f, 0.5f), new Vector2(0f, 0.2f), new Vector2(0.5f, 0.2f), new Vector2(0.5f, -0.2f), new Vector2(0f, -0.2f), new Vector2(0f, -0.5f) }, size, "BackIcon");

        /// <summary>Two curved arrows chasing each other round: the shuffle.</summary>
        public static Mesh ShuffleIcon(float size)
        {
            var k = new MeshKit();
            const float arc = 125f;
            float ring = 0.34f * size;
            for (int s = 0; s < 2; s++)
            {
                // the torus lies round local y; turned into the x/y plane, each arc in its own half
                var rot = Quat.AngleAxis(s * 180f + 30f, Vec.Forward) * Quat.Euler(90f, 0f, 0f);
                k.Torus(Vector3.Zero, ring, 0.075f * size, Color.white, rot, 20, 8, arc);
                float a = arc * Mathx.Deg2Rad;
                var tip = Vector3.Transform(new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * ring, rot);
                var dir = Vector3.Normalize(Vector3.Transform(new Vector3(-MathF.Sin(a), 0f, MathF.Cos(a)), rot));
                k.Add(TriangleAt(new Vector3(tip.X, tip.Y, 0f), new Vector3(dir.X, dir.Y, 0f), 0.2f * size), Vector3.Zero);
            }
            return Finish(k, "ShuffleIcon");
        }

        private static MeshData TriangleAt(Vector3 at, Vector3 dir, float size)
        {
            var side = new Vector3(-dir.Y, dir.X, 0f);
            var p = new[] { at + dir * size, at + side * size * 0.7f, at - side * size * 0.7f, at + dir * size + new Vector3(0, 0, 0.02f), at + side * size * 0.7f + new Vector3(0, 0, 0.02f), at - side * size * 0.7f + new Vector3(0, 0, 0.02f) };
            var d = new MeshData
            {
                positions = p,
                normals = new[] { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ },
                triangles = new[] { 0, 1, 2, 3, 5, 4 },
                colors = Primitives.Fill(6, new Color32(255, 255, 255, 255)),
            };
            FixWinding(d);
            return d;
        }

        /// <summary>A flat white polygon (convex or star-shaped around its first point's fan) facing −z.</summary>
        private static Mesh Flat(Vector2[] outline, float size, string name)
        {
            var c = Vector2.Zero;
            foreach (var p in outline) c += p;
            c /= outline.Length;
            var pos = new Vector3[outline.Length + 1];
            pos[0] = new Vector3(c * size, 0f);
            for (int i = 0; i < outline.Length; i++) pos[i + 1] = new Vector3(outline[i] * size, 0f);
            var tri = new int[outline.Length * 3];
            for (int i = 0; i < outline.Length; i++) { tri[i * 3] = 0; tri[i * 3 + 1] = 1 + i; tri[i * 3 + 2] = 1 + (i + 1) % outline.Length; }
            var m = new Mesh { name = name, vertices = pos, colors32 = Primitives.Fill(pos.Length, new Color32(255, 255, 255, 255)), triangles = tri };
            var n = new Vector3[pos.Length];
            for (int i = 0; i < n.Length; i++) n[i] = -Vec.Forward;
            m.normals = n;
            m.RecalculateBounds();
            return m;
        }
    }
}
