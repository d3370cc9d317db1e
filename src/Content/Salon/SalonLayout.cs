using System;
using System.Diagnostics;
using System.Numerics;
using System.Threading.Tasks;
using Vandra.Engine;
using Vandra.Game;

namespace Vandra.Content.Salon
{
    /// <summary>One station's place in the row: its kind, where it stands and where its trays and the chair go.</summary>
    public sealed class StationSlot
    {
        public StationType type;
        /// <summary>Position in the row (0 = the first station, the one with the largest x).</summary>
        public int index;
        /// <summary>World x of the station's middle: the chair's x when the station is current.</summary>
        public float x;
        /// <summary>Width of the station along x; neighbouring slots touch without overlapping.</summary>
        public float width;
        /// <summary>World points on the station's counters where trays sit, from the screen's left to its right.</summary>
        public Vector3[] trayAnchors = Array.Empty<Vector3>();
        /// <summary>World point on the floor under the middle of the chair at this station.</summary>
        public Vector3 chairPosition;
        /// <summary>The station's dressing once the row is built (null for the plain layout).</summary>
        public StationDressing dressing;

        public float MinX => x - width * 0.5f;
        public float MaxX => x + width * 0.5f;
    }

    /// <summary>The built row: its root, its slots in row order and the chair standing at the first station.</summary>
    public sealed class SalonRow
    {
        public Transform root;
        public StationSlot[] slots = Array.Empty<StationSlot>();
        public ChairRig chair;
        /// <summary>Seconds it took to generate and place everything.</summary>
        public double buildSeconds;

        public StationSlot Slot(StationType type)
        {
            foreach (var s in slots) if (s.type == type) return s;
            return null;
        }
    }

    /// <summary>
    /// The salon as a row of stations along x. The first station (Cutting) stands at x = 0 where the character sits,
    /// and each next one a station width further toward −x, so sorting the stations by x, largest first, gives the
    /// row's order. A station is as wide as the salon camera sees at the character's depth, so one station fills
    /// the picture. The back wall with its windows runs behind the row, the floor under it, and the row's two ends
    /// are closed by an entrance (at +x, where the character comes in) and a corner with plants.
    /// </summary>
    public static class SalonLayout
    {
        /// <summary>The stations in row order.</summary>
        public static readonly StationType[] Order =
        {
            StationType.Cutting, StationType.Curling, StationType.Colour, StationType.Shower, StationType.Beard, StationType.Photo,
            StationType.Clothes, StationType.Bands, StationType.HatsGlasses, StationType.Braiding, StationType.Accessories,
        };

        /// <summary>Distance between neighbouring stations, and each station's width.</summary>
        public const float StationSpacing = 8.4f;
        /// <summary>Top of the floor.</summary>
        public const float FloorY = -0.9f;
        /// <summary>Front face of the back wall.</summary>
        public const float WallZ = 2.2f;
        /// <summary>Height of the wall's top, above what the salon camera sees.</summary>
        public const float WallTop = 4.5f;
        /// <summary>Nearest z of the floor (the camera sees the floor from about z = −1.5).</summary>
        public const float FloorFrontZ = -2.6f;
        /// <summary>Width of the end pieces beyond the first and last stations.</summary>
        public const float EndWidth = 4.2f;

        /// <summary>World x of the station at a row index.</summary>
        public static float StationX(int index) => -index * StationSpacing;

        /// <summary>The row's slots without building anything (tray anchors from the generated dressings).</summary>
        public static StationSlot[] Slots()
        {
            var slots = new StationSlot[Order.Length];
            for (int i = 0; i < slots.Length; i++)
            {
                float x = StationX(i);
                var d = SalonFurniture.Data(Order[i]);
                var anchors = SalonFurniture.TrayAnchors(d);
                for (int k = 0; k < anchors.Length; k++) anchors[k] += new Vector3(x, 0f, 0f);
                slots[i] = new StationSlot
                {
                    type = Order[i], index = i, x = x, width = StationSpacing, trayAnchors = anchors,
                    chairPosition = new Vector3(x, FloorY, 0f),
                };
            }
            return slots;
        }

        /// <summary>Makes every station's dressing now, in parallel. Returns the time it took.</summary>
        public static TimeSpan GenerateAll()
        {
            var sw = Stopwatch.StartNew();
            Parallel.For(0, Order.Length + 3, i =>
            {
                if (i < Order.Length) SalonFurniture.Data(Order[i]);
                else if (i == Order.Length) ChairModel.Data();
                else SalonFurniture.EndData(i == Order.Length + 1);
            });
            return sw.Elapsed;
        }

        /// <summary>
        /// Builds the whole row under <paramref name="parent"/>: the eleven dressed stations, the two ends and the
        /// chair at the first station. Generated meshes are made once and shared by later builds.
        /// </summary>
        public static SalonRow Build(Transform parent)
        {
            var sw = Stopwatch.StartNew();
            GenerateAll();
            var root = SceneObject.Create("SalonRow", parent).transform;
            var slots = Slots();
            for (int i = 0; i < slots.Length; i++)
            {
                var d = SalonFurniture.BuildStation(slots[i].type, root);
                d.transform.localPosition = new Vector3(slots[i].x, 0f, 0f);
                slots[i].dressing = d;
            }
            var entrance = SalonFurniture.BuildEnd(true, root);
            entrance.localPosition = new Vector3(StationX(0) + StationSpacing * 0.5f, 0f, 0f);
            var corner = SalonFurniture.BuildEnd(false, root);
            corner.localPosition = new Vector3(StationX(Order.Length - 1) - StationSpacing * 0.5f, 0f, 0f);
            var chair = ChairModel.Create().Instantiate(root);
            chair.transform.localPosition = slots[0].chairPosition;
            return new SalonRow { root = root, slots = slots, chair = chair, buildSeconds = sw.Elapsed.TotalSeconds };
        }
    }
}
