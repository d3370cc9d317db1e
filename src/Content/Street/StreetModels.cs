using System;
using System.Collections.Generic;
using System.Numerics;
using Vandra.Content.Characters;
using Vandra.Content.Salon;
using Vandra.Engine;

namespace Vandra.Content.Street
{
    /// <summary>
    /// The street outside the salon's windows, made in code: the road with its pavements, a row of shops and houses
    /// across it with side streets between the blocks, lamp posts and trees, and a skyline further back; the four
    /// skies; the cars; the wall clock. Everything is in world units: the salon's back wall stands at z = 2.2, the
    /// street runs along x behind it at eye height (y = <see cref="Ground"/>), from beyond the entrance to beyond
    /// the far corner. Made once and shared.
    /// </summary>
    public static class StreetModels
    {
        /// <summary>The street's ground: at the salon camera's eye height, so it is seen edge on through the windows.</summary>
        public const float Ground = 0.9f;
        /// <summary>The street's extent along x.</summary>
        public const float MinX = -120f, MaxX = 26f;
        /// <summary>The front of the houses across the road.</summary>
        public const float FacadeZ = 12.5f;
        /// <summary>The lanes' z and direction (+1 drives toward +x).</summary>
        public static readonly (float z, int dir)[] Lanes = { (5.3f, 1), (6.2f, 1), (7.4f, -1), (8.3f, -1) };
        /// <summary>The sky's distance; it moves with the camera.</summary>
        public const float SkyZ = 32f;

        /// <summary>A window of a house (its centre and half size on the facade), for the lights at night.</summary>
        public readonly struct WindowSpot
        {
            public readonly Vector3 centre; public readonly Vector2 half; public readonly float lit;
            public WindowSpot(Vector3 c, Vector2 h, float lit) { centre = c; half = h; this.lit = lit; }
        }

        /// <summary>The generated street: its meshes and the places the other pieces need.</summary>
        public sealed class StreetData
        {
            public MeshData street;
            public MeshData skyline;
            public readonly List<WindowSpot> windows = new List<WindowSpot>();
            public readonly List<Vector3> lampHeads = new List<Vector3>();
            /// <summary>Tops where snow settles: centre and half size of each.</summary>
            public readonly List<(Vector3 centre, Vector3 half)> ledges = new List<(Vector3, Vector3)>();
        }

        private static readonly Lazy<StreetData> _street = new Lazy<StreetData>(BuildStreet);
        public static StreetData Street => _street.Value;

        private static Vector3 V(float x, float y, float z) => new Vector3(x, y, z);
        private static Color Mix(Color a, Color b, float t) => new Color(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, 1f);

        private static readonly Color[] FacadeColours =
        {
            new Color(0.98f, 0.82f, 0.7f), new Color(0.72f, 0.86f, 0.95f), new Color(0.98f, 0.92f, 0.62f), new Color(0.8f, 0.9f, 0.74f),
            new Color(0.95f, 0.74f, 0.8f), new Color(0.86f, 0.8f, 0.96f), new Color(0.96f, 0.96f, 0.9f), new Color(0.9f, 0.7f, 0.58f),
        };
        private static readonly Color[] AwningColours =
        {
            new Color(0.92f, 0.3f, 0.32f), new Color(0.25f, 0.55f, 0.85f), new Color(0.3f, 0.7f, 0.45f), new Color(0.98f, 0.62f, 0.2f),
            new Color(0.7f, 0.4f, 0.8f), new Color(0.95f, 0.45f, 0.62f),
        };
        private static readonly Color Glass = new Color(0.32f, 0.45f, 0.58f), Frame = new Color(0.97f, 0.96f, 0.93f),
            Roof = new Color(0.55f, 0.38f, 0.36f), Pavement = new Color(0.78f, 0.76f, 0.74f), Road = new Color(0.36f, 0.37f, 0.4f),
            Kerb = new Color(0.66f, 0.65f, 0.64f), Pole = new Color(0.22f, 0.26f, 0.3f), Trunk = new Color(0.5f, 0.34f, 0.22f),
            Leaves = new Color(0.36f, 0.66f, 0.38f), LeavesDark = new Color(0.26f, 0.54f, 0.32f);

        private static StreetData BuildStreet()
        {
            var d = new StreetData();
            var k = new MeshKit();
            var rng = new Random(2026);
            float G = Ground;
            float midX = (MinX + MaxX) * 0.5f, halfX = (MaxX - MinX) * 0.5f;
            // Road, pavements and kerbs (seen edge on, they close the picture where the houses meet the road).
            k.Block(V(midX, G - 0.05f, 6.6f), V(halfX, 0.05f, 2.6f), Road);
            for (float x = MinX + 1f; x < MaxX; x += 6f) k.Block(V(x, G + 0.002f, 6.6f), V(1.2f, 0.002f, 0.08f), new Color(0.95f, 0.95f, 0.9f));
            k.Block(V(midX, G + 0.06f, 3.2f), V(halfX, 0.06f, 0.8f), Pavement);
            k.Block(V(midX, G + 0.06f, (9f + FacadeZ) * 0.5f), V(halfX, 0.06f, (FacadeZ - 9f) * 0.5f), Pavement);
            k.Block(V(midX, G + 0.07f, 4.0f), V(halfX, 0.07f, 0.06f), Kerb);
            k.Block(V(midX, G + 0.07f, 9.0f), V(halfX, 0.07f, 0.06f), Kerb);

            // The houses across the road, block by block, with a side street now and then.
            float x1 = MaxX;
            int block = 0;
            while (x1 > MinX)
            {
                if (block > 0 && block % 4 == 0)
                {
                    // A side street: pavement corners and the road running away between the blocks.
                    k.Block(V(x1 - 2.5f, G - 0.04f, FacadeZ + 3.5f), V(2.5f, 0.04f, 3.5f), Road);
                    x1 -= 5f;
                    block++;
                    continue;
                }
                float w = (float)(5.5 + rng.NextDouble() * 4.0);
                if (x1 - MinX < 4f) break; // the street ends past the far corner
                float x0 = Math.Max(MinX, x1 - w);
                float h = (float)(2.5 + rng.NextDouble() * 1.9);
                var wall = FacadeColours[rng.Next(FacadeColours.Length)];
                House(k, d, rng, x0, x1, h, wall);
                x1 = x0 - 0.05f;
                block++;
            }

            // Lamp posts and trees on the far pavement.
            for (float x = MaxX - 4f; x > MinX; x -= 11f)
            {
                k.Cylinder(V(x, G + 1.8f, 9.5f), 0.07f, 1.8f, 0f, Pole, 10);
                k.Box(V(x, G + 3.55f, 9.35f), V(0.12f, 0.05f, 0.3f), 0.02f, Pole);
                k.Box(V(x, G + 3.45f, 9.1f), V(0.2f, 0.1f, 0.16f), 0.05f, new Color(0.95f, 0.93f, 0.8f));
                d.lampHeads.Add(V(x, G + 3.42f, 9.1f));
                d.ledges.Add((V(x, G + 3.56f, 9.2f), V(0.2f, 0.02f, 0.28f)));
                float tx = x - 5.5f;
                if (tx < MinX) break;
                k.Cylinder(V(tx, G + 0.9f, 10.6f), 0.12f, 0.9f, 0f, Trunk, 10);
                k.Ellipsoid(V(tx, G + 2.3f, 10.6f), V(0.9f, 0.8f, 0.7f), Leaves, default, 14);
                k.Ellipsoid(V(tx - 0.45f, G + 2.0f, 10.45f), V(0.55f, 0.5f, 0.5f), LeavesDark, default, 12);
                k.Ellipsoid(V(tx + 0.5f, G + 2.05f, 10.5f), V(0.5f, 0.45f, 0.45f), LeavesDark, default, 12);
            }
            d.street = k.ToData();

            // The skyline behind: taller, paler blocks, their windows small.
            var s = new MeshKit();
            var haze = new Color(0.72f, 0.8f, 0.92f);
            for (float x = MaxX + 4f; x > MinX - 6f;)
            {
                float w = (float)(4 + rng.NextDouble() * 6), h = (float)(3.8 + rng.NextDouble() * 3.2);
                var c = Mix(FacadeColours[rng.Next(FacadeColours.Length)], haze, 0.55f);
                float cx = x - w * 0.5f;
                s.Block(V(cx, G + h * 0.5f, 24f), V(w * 0.5f, h * 0.5f, 2f), c);
                s.Block(V(cx, G + h + 0.08f, 23.95f), V(w * 0.5f + 0.05f, 0.08f, 2f), Mix(c, Roof, 0.35f));
                d.ledges.Add((V(cx, G + h + 0.17f, 23.9f), V(w * 0.5f + 0.05f, 0.02f, 2f)));
                for (float wy = G + 1.2f; wy < G + h - 0.8f; wy += 1.3f)
                    for (float wx = cx - w * 0.5f + 0.7f; wx < cx + w * 0.5f - 0.5f; wx += 1.1f)
                    {
                        s.Block(V(wx, wy, 21.98f), V(0.25f, 0.32f, 0.01f), Mix(Glass, haze, 0.5f));
                        d.windows.Add(new WindowSpot(V(wx, wy, 21.96f), new Vector2(0.25f, 0.32f), (float)rng.NextDouble()));
                    }
                x -= w + (float)(rng.NextDouble() * 1.5);
            }
            d.skyline = s.ToData();
            return d;
        }

        /// <summary>One house across the road: a shop with its window, door and awning below, windows above, a cornice.</summary>
        private static void House(MeshKit k, StreetData d, Random rng, float x0, float x1, float h, Color wall)
        {
            float G = Ground, z = FacadeZ, w = x1 - x0, cx = (x0 + x1) * 0.5f;
            k.Block(V(cx, G + h * 0.5f, z + 2f), V(w * 0.5f, h * 0.5f, 2f), wall);
            // The shop: a base band, a big window, the door beside it.
            var band = Mix(wall, Color.black, 0.22f);
            k.Block(V(cx, G + 0.15f, z - 0.02f), V(w * 0.5f, 0.15f, 0.04f), band);
            float doorX = rng.NextDouble() < 0.5 ? x0 + 0.9f : x1 - 0.9f;
            float winA = doorX < cx ? x0 + 1.6f : x0 + 0.35f, winB = doorX < cx ? x1 - 0.35f : x1 - 1.6f;
            k.Block(V((winA + winB) * 0.5f, G + 1.15f, z - 0.03f), V((winB - winA) * 0.5f + 0.06f, 0.78f, 0.03f), Frame);
            k.Block(V((winA + winB) * 0.5f, G + 1.15f, z - 0.05f), V((winB - winA) * 0.5f, 0.7f, 0.02f), Glass);
            k.Block(V((winA + winB) * 0.5f - (winB - winA) * 0.2f, G + 1.3f, z - 0.072f), V(0.12f, 0.5f, 0.002f), Mix(Glass, Color.white, 0.35f));
            d.windows.Add(new WindowSpot(V((winA + winB) * 0.5f, G + 1.15f, z - 0.08f), new Vector2((winB - winA) * 0.5f, 0.7f), 0.2f));
            var door = AwningColours[rng.Next(AwningColours.Length)];
            k.Block(V(doorX, G + 0.95f, z - 0.03f), V(0.42f, 0.95f, 0.03f), Frame);
            k.Block(V(doorX, G + 0.9f, z - 0.05f), V(0.35f, 0.88f, 0.02f), Mix(door, Color.black, 0.2f));
            k.Block(V(doorX, G + 1.2f, z - 0.07f), V(0.22f, 0.35f, 0.005f), Glass);
            // A striped awning over the shop window, sloping out toward the road.
            var awning = AwningColours[rng.Next(AwningColours.Length)];
            float aw = (winB - winA) * 0.5f + 0.2f, acx = (winA + winB) * 0.5f;
            var slope = Quat.Euler(-28f, 0f, 0f);
            int stripes = Math.Max(3, (int)(aw * 2f / 0.35f));
            for (int i = 0; i < stripes; i++)
            {
                float sx = acx - aw + (i + 0.5f) * (2f * aw / stripes);
                k.Block(V(sx, G + 2.12f, z - 0.38f), V(aw / stripes, 0.02f, 0.42f), i % 2 == 0 ? awning : Color.white, slope);
                k.Block(V(sx, G + 1.88f, z - 0.74f), V(aw / stripes, 0.09f, 0.015f), i % 2 == 0 ? awning : Color.white);
            }
            d.ledges.Add((V(acx, G + 2.16f, z - 0.38f), V(aw, 0.02f, 0.42f)));
            // A sign above the awning.
            k.Box(V(acx, G + 2.55f, z - 0.06f), V(Math.Min(aw, 1.6f), 0.18f, 0.05f), 0.04f, Mix(awning, Color.white, 0.55f));
            // Upper floors: a row of windows per storey with sills.
            for (float wy = G + 3.35f; wy < G + h - 0.55f; wy += 1.45f)
            {
                int n = Math.Max(1, (int)(w / 1.5f));
                for (int i = 0; i < n; i++)
                {
                    float wx = x0 + (i + 0.5f) * (w / n);
                    k.Block(V(wx, wy, z - 0.02f), V(0.36f, 0.5f, 0.02f), Frame);
                    k.Block(V(wx, wy, z - 0.035f), V(0.3f, 0.44f, 0.01f), Glass);
                    k.Block(V(wx, wy, z - 0.05f), V(0.015f, 0.44f, 0.005f), Frame);
                    k.Block(V(wx, wy - 0.53f, z - 0.08f), V(0.42f, 0.04f, 0.08f), Frame);
                    d.windows.Add(new WindowSpot(V(wx, wy, z - 0.06f), new Vector2(0.3f, 0.44f), (float)rng.NextDouble()));
                    d.ledges.Add((V(wx, wy - 0.48f, z - 0.08f), V(0.42f, 0.015f, 0.08f)));
                }
            }
            // Cornice and roof edge.
            k.Block(V(cx, G + h - 0.1f, z - 0.06f), V(w * 0.5f + 0.04f, 0.1f, 0.08f), Frame);
            k.Block(V(cx, G + h + 0.12f, z + 1.9f), V(w * 0.5f, 0.12f, 2f), Roof);
            d.ledges.Add((V(cx, G + h + 0.26f, z + 1.9f), V(w * 0.5f, 0.02f, 2f)));
        }

        // ---- skies ----

        /// <summary>A sky: its colour from the top down to the horizon, what shines in it and what floats in it.</summary>
        public static MeshData Sky(string period)
        {
            var k = new MeshKit();
            Color top, horizon;
            switch (period)
            {
                case "Dawn": top = new Color(0.5f, 0.62f, 0.9f); horizon = new Color(1f, 0.78f, 0.62f); break;
                case "Dusk": top = new Color(0.3f, 0.24f, 0.55f); horizon = new Color(1f, 0.52f, 0.36f); break;
                case "Night": top = new Color(0.03f, 0.05f, 0.16f); horizon = new Color(0.1f, 0.14f, 0.32f); break;
                default: top = new Color(0.32f, 0.6f, 0.98f); horizon = new Color(0.8f, 0.92f, 1f); break;
            }
            const float low = -4f, high = 16f, half = 34f, z = SkyZ;
            // Strips, each with its own colours, so the gradient is smooth with per-vertex colours.
            for (int i = 0; i < 10; i++)
            {
                float y0 = low + (high - low) * i / 10f, y1 = low + (high - low) * (i + 1) / 10f;
                int v0 = k.VertexCount;
                k.Block(V(0f, (y0 + y1) * 0.5f, z), V(half, (y1 - y0) * 0.5f, 0.05f), top);
                k.Recolor(v0, p => Mix(horizon, top, MathF.Pow(Math.Clamp((p.Y - Ground) / (high - Ground), 0f, 1f), 0.7f)));
            }
            var rng = new Random(period.GetHashCode() & 0xffff);
            switch (period)
            {
                case "Night":
                    for (int i = 0; i < 260; i++)
                    {
                        float sx = (float)(rng.NextDouble() * 2 - 1) * half, sy = (float)(Ground + 1.5 + rng.NextDouble() * (high - Ground - 2));
                        float r = (float)(0.03 + rng.NextDouble() * 0.05);
                        k.Block(V(sx, sy, z - 0.2f), V(r, r, 0.01f), new Color(1f, 0.97f, 0.85f), Quat.Euler(0f, 0f, 45f));
                    }
                    foreach (float side in new[] { -1f, 1f })
                    {
                        k.Ellipsoid(V(side * 12.5f, 9.4f, z - 0.5f), V(1.1f, 1.1f, 0.05f), new Color(1f, 0.96f, 0.78f), default, 28);
                        k.Ellipsoid(V(side * 12.5f + 0.55f, 9.65f, z - 0.6f), V(0.95f, 0.95f, 0.05f), Mix(top, horizon, 0.3f), default, 28);
                        k.Ellipsoid(V(side * 12.5f, 9.4f, z - 0.4f), V(1.7f, 1.7f, 0.02f), Mix(Mix(top, horizon, 0.35f), Color.white, 0.12f), default, 28);
                    }
                    break;
                default:
                {
                    Color sun = period == "Day" ? new Color(1f, 0.93f, 0.45f) : period == "Dawn" ? new Color(1f, 0.72f, 0.42f) : new Color(1f, 0.45f, 0.28f);
                    float sy = period == "Day" ? 9.8f : 8.2f;
                    Color cloud = period == "Day" ? Color.white : period == "Dawn" ? new Color(1f, 0.86f, 0.86f) : new Color(0.82f, 0.56f, 0.7f);
                    foreach (float side in new[] { -1f, 1f })
                    {
                        k.Ellipsoid(V(side * 12.5f, sy, z - 0.5f), V(1.5f, 1.5f, 0.05f), sun, default, 32);
                        k.Ellipsoid(V(side * 12.5f, sy, z - 0.4f), V(2.3f, 2.3f, 0.02f), Mix(sun, horizon, 0.55f), default, 32);
                    }
                    Clouds(k, rng, cloud, 16, half, z - 1f, 7.5f, 12f);
                    break;
                }
            }
            return k.ToData();
        }

        /// <summary>Puffy clouds: clusters of flat ellipses in a band of heights.</summary>
        internal static void Clouds(MeshKit k, Random rng, Color colour, int count, float half, float z, float minY, float maxY = 11f, float scale = 1f)
        {
            for (int i = 0; i < count; i++)
            {
                float cx = (float)(rng.NextDouble() * 2 - 1) * half, cy = (float)(minY + rng.NextDouble() * (maxY - minY));
                int puffs = 3 + rng.Next(3);
                for (int p = 0; p < puffs; p++)
                {
                    float r = (float)(0.5 + rng.NextDouble() * 0.6) * scale;
                    k.Ellipsoid(V(cx + (p - puffs * 0.5f) * 0.7f * scale, cy + (float)rng.NextDouble() * 0.35f * scale, z - p * 0.01f), V(r * 1.3f, r * 0.8f, 0.05f), colour, default, 16);
                }
                k.Ellipsoid(V(cx - 0.35f * scale, cy - 0.25f * scale, z + 0.02f), V(puffs * 0.55f * scale, 0.35f * scale, 0.04f), Mix(colour, Color.black, 0.06f), default, 16);
            }
        }

        // ---- cars ----

        /// <summary>The car models: a saloon, a van, a round little hatchback and a pickup, each in two colours.</summary>
        public static readonly string[] CarModels = { "Saloon", "Van", "Bubble", "Pickup" };

        private static readonly Color[][] CarPaints =
        {
            new[] { new Color(0.9f, 0.25f, 0.28f), new Color(0.28f, 0.5f, 0.9f) },
            new[] { new Color(0.98f, 0.85f, 0.3f), new Color(0.95f, 0.95f, 0.95f) },
            new[] { new Color(0.45f, 0.8f, 0.55f), new Color(0.98f, 0.6f, 0.7f) },
            new[] { new Color(1f, 0.58f, 0.22f), new Color(0.55f, 0.45f, 0.82f) },
        };

        /// <summary>Wheel centres in a car's frame (front +x, on the road at y = 0, the near side at −z).</summary>
        public static readonly Vector3[] WheelSpots = { V(1.25f, 0.34f, -0.78f), V(-1.25f, 0.34f, -0.78f), V(1.25f, 0.34f, 0.78f), V(-1.25f, 0.34f, 0.78f) };
        public const float WheelRadius = 0.34f;
        /// <summary>Head and tail lights in a car's frame (near and far side).</summary>
        public static readonly Vector3 HeadLight = V(1.93f, 0.72f, -0.55f), TailLight = V(-1.93f, 0.78f, -0.55f);

        /// <summary>Every car body: model by model, paint by paint.</summary>
        public static MeshData[] CarBodies()
        {
            var list = new List<MeshData>();
            for (int m = 0; m < CarModels.Length; m++)
                for (int p = 0; p < CarPaints[m].Length; p++) list.Add(CarBody(m, CarPaints[m][p]));
            return list.ToArray();
        }

        private static MeshData CarBody(int model, Color paint)
        {
            var k = new MeshKit();
            var window = new Color(0.35f, 0.5f, 0.65f);
            var trim = new Color(0.25f, 0.26f, 0.3f);
            var chrome = new Color(0.85f, 0.87f, 0.9f);
            var lamp = new Color(0.98f, 0.96f, 0.85f);
            var tail = new Color(0.75f, 0.15f, 0.15f);
            switch (model)
            {
                case 0: // saloon: long and low, a cabin in the middle
                    k.Box(V(0f, 0.62f, 0f), V(1.95f, 0.3f, 0.85f), 0.14f, paint);
                    k.Box(V(-0.1f, 1.12f, 0f), V(1.05f, 0.26f, 0.78f), 0.18f, paint);
                    k.Box(V(0.42f, 1.12f, 0f), V(0.46f, 0.2f, 0.8f), 0.1f, window);
                    k.Box(V(-0.62f, 1.12f, 0f), V(0.44f, 0.2f, 0.8f), 0.1f, window);
                    break;
                case 1: // van: tall box, short bonnet
                    k.Box(V(0f, 0.65f, 0f), V(1.95f, 0.33f, 0.85f), 0.14f, paint);
                    k.Box(V(-0.35f, 1.35f, 0f), V(1.58f, 0.5f, 0.84f), 0.16f, paint);
                    k.Box(V(0.92f, 1.42f, 0f), V(0.3f, 0.3f, 0.86f), 0.1f, window);
                    k.Box(V(-0.05f, 1.42f, 0f), V(0.5f, 0.28f, 0.86f), 0.1f, window);
                    k.Block(V(-0.9f, 1.0f, -0.86f), V(0.9f, 0.06f, 0.01f), Mix(paint, Color.white, 0.5f));
                    break;
                case 2: // bubble: short and round
                    k.Ellipsoid(V(0f, 0.78f, 0f), V(1.95f, 0.55f, 0.85f), paint, default, 24);
                    k.Ellipsoid(V(-0.1f, 1.15f, 0f), V(1.05f, 0.5f, 0.78f), paint, default, 22);
                    k.Ellipsoid(V(-0.1f, 1.18f, 0f), V(0.95f, 0.38f, 0.8f), window, default, 22);
                    break;
                default: // pickup: cab at the front, open bed at the back
                    k.Box(V(0f, 0.64f, 0f), V(1.95f, 0.32f, 0.85f), 0.12f, paint);
                    k.Box(V(0.35f, 1.22f, 0f), V(0.72f, 0.3f, 0.8f), 0.16f, paint);
                    k.Box(V(0.5f, 1.24f, 0f), V(0.5f, 0.22f, 0.82f), 0.1f, window);
                    k.Block(V(-1.2f, 1.02f, -0.8f), V(0.75f, 0.08f, 0.05f), paint);
                    k.Block(V(-1.2f, 1.02f, 0.8f), V(0.75f, 0.08f, 0.05f), paint);
                    k.Block(V(-1.92f, 1.02f, 0f), V(0.05f, 0.08f, 0.8f), paint);
                    k.Block(V(-1.2f, 0.96f, 0f), V(0.7f, 0.02f, 0.75f), Mix(paint, Color.black, 0.4f));
                    break;
            }
            // Bumpers, lamps (unlit housings), wheel arches.
            k.Box(V(1.97f, 0.42f, 0f), V(0.06f, 0.08f, 0.84f), 0.03f, chrome);
            k.Box(V(-1.97f, 0.42f, 0f), V(0.06f, 0.08f, 0.84f), 0.03f, chrome);
            foreach (float side in new[] { -1f, 1f })
            {
                k.Sphere(V(HeadLight.X - 0.03f, HeadLight.Y, side * 0.55f), 0.11f, lamp, 12);
                k.Sphere(V(TailLight.X + 0.03f, TailLight.Y, side * 0.55f), 0.09f, tail, 10);
                foreach (float wx in new[] { 1.25f, -1.25f })
                    k.Cylinder(V(wx, 0.36f, side * 0.8f), WheelRadius + 0.06f, 0.06f, 0f, trim, 20, Quat.Euler(90f, 0f, 0f));
            }
            return k.ToData();
        }

        /// <summary>A wheel about its own y axis (the car turns it so y is the axle): tyre, hub and spokes.</summary>
        public static MeshData Wheel()
        {
            var k = new MeshKit();
            k.Cylinder(V(0f, 0f, 0f), WheelRadius, 0.12f, 0.05f, new Color(0.16f, 0.16f, 0.18f), 22);
            k.Cylinder(V(0f, 0.125f, 0f), WheelRadius * 0.55f, 0.01f, 0f, new Color(0.85f, 0.86f, 0.88f), 16);
            k.Cylinder(V(0f, -0.125f, 0f), WheelRadius * 0.55f, 0.01f, 0f, new Color(0.85f, 0.86f, 0.88f), 16);
            for (int i = 0; i < 4; i++)
            {
                var r = Quat.Euler(0f, i * 45f, 0f);
                k.Block(V(0f, 0.14f, 0f), V(WheelRadius * 0.5f, 0.006f, 0.025f), new Color(0.45f, 0.46f, 0.5f), r);
                k.Block(V(0f, -0.14f, 0f), V(WheelRadius * 0.5f, 0.006f, 0.025f), new Color(0.45f, 0.46f, 0.5f), r);
            }
            return k.ToData();
        }

        /// <summary>A light's glow: a round sprite, bright in the middle, fading to nothing at its rim (for additive drawing).</summary>
        public static MeshData Glow(float radius, Color colour, int segments = 20)
        {
            var md = new MeshData();
            var pos = new Vector3[segments + 1];
            var nrm = new Vector3[segments + 1];
            var col = new Color32[segments + 1];
            var tri = new int[segments * 3];
            pos[0] = Vector3.Zero; col[0] = MeshKit.C(colour); nrm[0] = -Vector3.UnitZ;
            for (int i = 0; i < segments; i++)
            {
                float a = i * MathF.PI * 2f / segments;
                pos[i + 1] = new Vector3(MathF.Cos(a) * radius, MathF.Sin(a) * radius, 0f);
                col[i + 1] = new Color32(0, 0, 0, 0);
                nrm[i + 1] = -Vector3.UnitZ;
                tri[i * 3] = 0; tri[i * 3 + 1] = 1 + (i + 1) % segments; tri[i * 3 + 2] = 1 + i;
            }
            md.positions = pos; md.normals = nrm; md.colors = col; md.triangles = tri;
            return md;
        }

        /// <summary>A headlight's beam on the road ahead: a widening wedge, bright at the lamp, gone at its far end.</summary>
        public static MeshData Beam(float length, float spread, Color colour)
        {
            var md = new MeshData
            {
                positions = new[] { V(0f, 0.06f, 0f), V(0f, -0.06f, 0f), V(length, spread, 0f), V(length, -spread * 0.9f, 0f) },
                normals = new[] { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ },
                colors = new[] { MeshKit.C(colour), MeshKit.C(colour), new Color32(0, 0, 0, 0), new Color32(0, 0, 0, 0) },
                triangles = new[] { 0, 2, 1, 1, 2, 3 },
            };
            return md;
        }

        // ---- the wall clock ----

        /// <summary>
        /// The clock's face, in its own frame: the face looks along −x (the clock is turned so that is toward the room),
        /// 12 o'clock at +y.
        /// </summary>
        public static MeshData ClockFace(float radius)
        {
            var k = new MeshKit();
            var toX = Quat.Euler(0f, 0f, 90f); // the lathe's y axis along x
            k.Cylinder(V(0.03f, 0f, 0f), radius, 0.03f, 0.01f, new Color(0.99f, 0.98f, 0.94f), 40, toX);
            k.Torus(V(0f, 0f, 0f), radius + 0.02f, 0.045f, new Color(0.95f, 0.45f, 0.5f), toX, 40, 10);
            for (int i = 0; i < 12; i++)
            {
                float a = i * MathF.PI / 6f;
                float r = radius * 0.82f;
                bool major = i % 3 == 0;
                var p = V(-0.005f, MathF.Cos(a) * r, MathF.Sin(a) * r);
                k.Block(p, V(0.01f, major ? 0.06f : 0.035f, major ? 0.018f : 0.012f), new Color(0.3f, 0.26f, 0.36f), Quat.Euler(-i * 30f, 0f, 0f));
            }
            k.Sphere(V(-0.06f, 0f, 0f), 0.03f, new Color(0.95f, 0.45f, 0.5f), 10);
            return k.ToData();
        }

        /// <summary>A hand from the clock's centre up along +y (its pivot at the centre), in front of the face.</summary>
        public static MeshData ClockHand(float length, float width, float depth, Color colour)
        {
            var k = new MeshKit();
            k.Box(V(-depth, length * 0.5f - 0.03f, 0f), V(0.006f, length * 0.5f + 0.03f, width * 0.5f), width * 0.3f, colour, default, 2);
            return k.ToData();
        }
    }
}
