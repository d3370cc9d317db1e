/*
 * Checks the salon's generated content: the order and measures of the station slots, the furniture
 * and chair meshes, the row built in a scene, and the station sounds. Expected is the station
 * order that the layout, the built row and the intro sounds are compared with, while Stations
 * feeds the furniture theory from the layout itself. AssertClosed is the mesh check shared by the
 * station pieces, the two row ends and the chair. Only the test of the built row runs inside a
 * GameHarness, because it needs scene objects; the others read the generated data directly.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Vandra.Content.Audio;
using Vandra.Content.Characters;
using Vandra.Content.Salon;
using Vandra.Engine;
using Xunit;

namespace Vandra.Game.Tests.content
{
    /// <summary>
    /// xUnit does not run classes of the same collection in parallel with each other. That matters
    /// to the row test, which finds its objects through the static SceneObject.Find.
    /// </summary>
    [Collection("runtime")]
    public class SalonContentTests
    {
        /// <summary>
        /// Read from the layout, so a station added to the order gets its own furniture case
        /// without a change here.
        /// </summary>
        public static IEnumerable<object[]> Stations() => SalonLayout.Order.Select(t => new object[] { t });

        /// <summary>
        /// Written out apart from SalonLayout.Order, so reordering the layout makes the comparisons
        /// fail instead of moving both sides together.
        /// </summary>
        private static readonly StationType[] Expected =
        {
            StationType.Cutting, StationType.Curling, StationType.Colour, StationType.Shower, StationType.Beard, StationType.Photo,
            StationType.Clothes, StationType.Bands, StationType.HatsGlasses, StationType.Braiding, StationType.Accessories,
        };

        /// <summary>
        /// Closed and outward: with vertices welded by position (hard edges double them), every directed edge a→b
        /// is met by as many b→a; faces point along their normals; the enclosed volume is positive.
        /// </summary>
        private static void AssertClosed(MeshData m, string what)
        {
            Assert.True(m.VertexCount > 0, what + " is empty");
            Assert.Equal(0, m.triangles.Length % 3);
            Assert.Equal(m.VertexCount, m.normals.Length);
            Assert.Equal(m.VertexCount, m.colors.Length);
            // Positions are welded on a grid of 1/10000 unit: x values 0.12341 and 0.12344 both
            // round to 1234 and can share an id, while 0.12346 rounds to 1235.
            var weld = new Dictionary<(long, long, long), int>();
            var id = new int[m.VertexCount];
            for (int v = 0; v < m.VertexCount; v++)
            {
                var p = m.positions[v];
                Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), what + ": a vertex is not finite");
                Assert.InRange(m.normals[v].Length(), 0.98f, 1.02f);
                var key = ((long)MathF.Round(p.X * 1e4f), (long)MathF.Round(p.Y * 1e4f), (long)MathF.Round(p.Z * 1e4f));
                // On a miss TryGetValue has set id[v] to 0, so the id is assigned again.
                // weld.Count is read before the key is added, which numbers new positions 0, 1, 2
                // and so on.
                if (!weld.TryGetValue(key, out id[v])) { id[v] = weld.Count; weld[key] = id[v]; }
            }
            var edges = new Dictionary<long, int>();
            var t = m.triangles;
            int faces = 0, good = 0;
            double vol = 0;
            for (int i = 0; i < t.Length; i += 3)
            {
                Assert.InRange(t[i], 0, m.VertexCount - 1); Assert.InRange(t[i + 1], 0, m.VertexCount - 1); Assert.InRange(t[i + 2], 0, m.VertexCount - 1);
                int a = id[t[i]], b = id[t[i + 1]], c = id[t[i + 2]];
                // A triangle with two corners welded together has no usable face. Its remaining
                // edges run once each way, so leaving it out does not upset the edge balance.
                if (a == b || b == c || a == c) continue;
                foreach (var (x, y) in new[] { (a, b), (b, c), (c, a) })
                {
                    // The start vertex goes into the upper 32 bits and the end vertex into the
                    // lower, so 2→5 and 5→2 get different keys.
                    long k = (long)x << 32 | (uint)y;
                    edges[k] = edges.GetValueOrDefault(k) + 1;
                }
                Vector3 pa = m.positions[t[i]], pb = m.positions[t[i + 1]], pc = m.positions[t[i + 2]];
                var f = Vector3.Cross(pb - pa, pc - pa);
                // Adds the signed volume of the tetrahedron between the origin and this face. Over
                // a closed mesh the parts outside it cancel, leaving the enclosed volume, which
                // comes out negative when the faces are wound inside out.
                vol += Vector3.Dot(pa, Vector3.Cross(pb, pc)) / 6.0;
                // The squared length of f is the square of twice the area. For a face this thin
                // the direction is mostly rounding noise, so it is left out of the facing count,
                // though its edges and volume still count.
                if (f.LengthSquared() < 1e-14f) continue;
                faces++;
                // Only the sign against the sum of the corner normals matters, so smoothed normals
                // that lean away from the flat face still pass.
                if (Vector3.Dot(f, m.normals[t[i]] + m.normals[t[i + 1]] + m.normals[t[i + 2]]) > 0f) good++;
            }
            foreach (var kv in edges)
            {
                // Swaps the two halves of the key, turning 2→5 into 5→2. A missing reverse edge
                // counts as 0 and fails, since stored counts start at 1. Comparing counts lets an
                // edge shared by four faces pass as long as both directions balance.
                long rev = (kv.Key & 0xffffffffL) << 32 | (uint)(kv.Key >> 32);
                Assert.True(edges.GetValueOrDefault(rev) == kv.Value, $"{what}: an open or inconsistently wound edge");
            }
            Assert.True(good >= 0.98 * faces, $"{what}: only {good} of {faces} faces face along their normals");
            Assert.True(vol > 0, $"{what}: encloses a negative volume {vol}");
        }

        [Fact]
        public void TheRowHoldsTheElevenStationsInOrderSideBySideEachFillingTheSalonCamerasView()
        {
            var slots = SalonLayout.Slots();
            Assert.Equal(Expected, slots.Select(s => s.type));
            // The station manager numbers the stations by x, largest first: that must give the same order.
            Assert.Equal(Expected, slots.OrderByDescending(s => s.x).Select(s => s.type));
            // The salon camera at z −6.4 with a 40° field sees this wide at the character's depth on a 16:9 screen.
            float view = 2f * 6.4f * MathF.Tan(20f * MathF.PI / 180f) * 16f / 9f;
            // The view comes to about 4.66 high and 8.28 wide, so a slot narrower than 8.28 would
            // let the neighbouring station into the picture.
            for (int i = 0; i < slots.Length; i++)
            {
                var s = slots[i];
                Assert.Equal(i, s.index);
                Assert.True(s.width >= view, $"{s.type}: {s.width} is narrower than the view ({view:F2})");
                Assert.Equal(s.x, s.chairPosition.X, 4);
                Assert.Equal(SalonLayout.FloorY, s.chairPosition.Y, 4);
                // The row runs towards smaller x, so the previous slot lies on the larger side.
                // Slots may touch, and the small allowance covers rounding.
                if (i > 0) Assert.True(s.MaxX <= slots[i - 1].MinX + 1e-4f, $"{s.type} overlaps {slots[i - 1].type}");
                if (i > 0) Assert.Equal(SalonLayout.StationSpacing, slots[i - 1].x - s.x, 3);
                // Trays: six on the counters, left to right, within the slot, on either side of the chair and in the lower screen.
                Assert.Equal(6, s.trayAnchors.Length);
                for (int k = 0; k < s.trayAnchors.Length; k++)
                {
                    var a = s.trayAnchors[k];
                    Assert.InRange(a.X, s.MinX, s.MaxX);
                    Assert.True(MathF.Abs(a.X - s.x) > 1f, $"{s.type}: tray anchor {k} is in front of the chair");
                    Assert.InRange(a.Y, SalonLayout.FloorY, 0.9f);
                    Assert.InRange(a.Z, -1.5f, 0f);
                    if (k > 0) Assert.True(a.X > s.trayAnchors[k - 1].X, $"{s.type}: tray anchors are not left to right");
                }
            }
        }

        [Theory]
        [MemberData(nameof(Stations))]
        public void EveryStationIsMadeOfClosedPiecesThatStayInsideItsSlot(StationType type)
        {
            var d = SalonFurniture.Data(type);
            Assert.NotNull(d);
            // A second call must return the same object, so callers share one instance and a
            // change made to it would be seen by the others.
            Assert.Same(d, SalonFurniture.Data(type));
            Assert.NotEmpty(d.pieces);
            var names = new HashSet<string>();
            float half = SalonLayout.StationSpacing * 0.5f;
            for (int i = 0; i < d.pieces.Length; i++)
            {
                var p = d.pieces[i];
                Assert.True(names.Add(p.name), $"{type}: two pieces named {p.name}");
                // Parents come before their children, which also rules out a loop of parents. A
                // negative index, for a piece without a parent, passes.
                Assert.True(p.parent < i, $"{type}: {p.name} hangs from a later piece");
                // Pieces without a mesh are allowed, but their name and parent have been checked
                // by now.
                if (p.mesh == null) continue;
                AssertClosed(p.mesh, type + " " + p.name);
                var m = d.PieceToModel(i);
                foreach (var v in p.mesh.positions)
                {
                    // The limits apply to the vertex in the station's own space, not the piece's.
                    // There x = 0 is the middle of the slot, so half the station spacing to either
                    // side is the edge.
                    var w = Vector3.Transform(v, m);
                    Assert.True(w.X >= -half - 1e-3f && w.X <= half + 1e-3f, $"{type} {p.name}: x {w.X:F3} is outside the slot");
                    Assert.True(w.Y >= SalonLayout.FloorY - 0.2f && w.Y <= SalonLayout.WallTop + 0.6f, $"{type} {p.name}: y {w.Y:F3} is out of the room");
                    Assert.True(w.Z >= SalonLayout.FloorFrontZ - 1e-3f && w.Z <= SalonLayout.WallZ + 1.2f, $"{type} {p.name}: z {w.Z:F3} is out of the room");
                }
            }
            // PieceIndex is expected to be negative for a name the station does not have; the flap
            // check below relies on that as well.
            foreach (var required in new[] { "Floor", "Wall", "Windows", "WindowGlass", "CounterLeft", "CounterRight", "Lamps" })
                Assert.True(d.PieceIndex(required) >= 0, $"{type} has no {required}");
            // Only the beard station has the flap.
            Assert.Equal(type == StationType.Beard, d.PieceIndex("Flap") >= 0);
        }

        /// <summary>
        /// Names one piece for each station type. The test asks only that the piece is present
        /// there, not that other stations lack it.
        /// </summary>
        [Theory]
        [InlineData(StationType.Cutting, "Mirror")] [InlineData(StationType.Curling, "HoodDryer")] [InlineData(StationType.Colour, "PaintShelves")]
        [InlineData(StationType.Shower, "WashBasin")] [InlineData(StationType.Beard, "BarberPole")] [InlineData(StationType.Photo, "Backdrop")]
        [InlineData(StationType.Clothes, "Wardrobe")] [InlineData(StationType.Bands, "Pegboard")] [InlineData(StationType.HatsGlasses, "HatStand")]
        [InlineData(StationType.Braiding, "BraidDecor")] [InlineData(StationType.Accessories, "JewelleryCabinet")]
        public void EachStationHasItsOwnFurniture(StationType type, string piece)
        {
            Assert.True(SalonFurniture.Data(type).PieceIndex(piece) >= 0, $"{type} has no {piece}");
        }

        [Fact]
        public void TheEndsAndTheChairAreClosedToo()
        {
            foreach (bool e in new[] { true, false })
                foreach (var p in SalonFurniture.EndData(e).pieces)
                    if (p.mesh != null) AssertClosed(p.mesh, (e ? "entrance " : "corner ") + p.name);
            foreach (var p in ChairModel.Data().pieces)
                if (p.mesh != null) AssertClosed(p.mesh, "chair " + p.name);
        }

        [Fact]
        public void TheBuiltRowPlacesTheStationsTheChairAndTheMovingParts()
        {
            // The row is built by the callback handed to the harness, so the harness must be
            // created before SalonRow is looked up.
            using var h = new GameHarness(("row", 0, s => { SalonLayout.Build(null); }));
            var row = SceneObject.Find("SalonRow");
            Assert.NotNull(row);
            var dressings = new List<StationDressing>();
            // Goes through the direct children in order and skips those without a StationDressing.
            // The resulting positions in the list serve as station numbers for StationX below.
            for (int i = 0; i < row.transform.childCount; i++)
            {
                var d = row.transform.GetChild(i).sceneObject.GetComponent<StationDressing>();
                if (d != null) dressings.Add(d);
            }
            Assert.Equal(Expected, dressings.Select(d => d.type));
            for (int i = 0; i < dressings.Count; i++)
            {
                Assert.Equal(SalonLayout.StationX(i), dressings[i].transform.position.X, 4);
                Assert.Equal(6, dressings[i].trayAnchors.Length);
                Assert.Equal(dressings[i].type == StationType.Beard, dressings[i].flap != null);
                // The length is read for every station, so swingers must be an empty array, not
                // null, where nothing swings.
                Assert.Equal(dressings[i].type == StationType.Clothes, dressings[i].swingers.Length > 0);
            }
            // The flap opens upward and back over the trays, and closes again exactly.
            var beard = dressings.Single(d => d.type == StationType.Beard);
            var anchor = beard.trayAnchors[4].position;
            // A point 0.2 above and 0.4 in front of the fifth tray, stored in the flap's local
            // space while it is closed. At() turns it back into a world position, so it follows
            // the flap as it moves.
            var front = beard.flap.InverseTransformPoint(anchor + new Vector3(0f, 0.2f, -0.4f));
            Vector3 At() => beard.flap.TransformPoint(front);
            var closed = At();
            beard.SetFlap(1f);
            var open = At();
            Assert.True(open.Y > closed.Y + 0.3f, $"the flap's front rises only from {closed.Y:F2} to {open.Y:F2}");
            // z grows from the front of the floor towards the wall, so a larger z means further
            // back.
            Assert.True(open.Z > closed.Z, "the flap's front does not swing back");
            beard.SetFlap(0f);
            Assert.True(Vector3.Distance(At(), closed) < 1e-4f);

            // The chair: named parts; lowering moves the lift (and the seat) down by its travel and leaves the base.
            var chair = row.GetComponentInChildren<ChairRig>();
            Assert.NotNull(chair);
            foreach (var part in new[] { chair.chairBase, chair.lift, chair.piston, chair.seat, chair.back, chair.arms, chair.footRest, chair.pedal })
                Assert.NotNull(part);
            // A second chair must get parts of its own, otherwise moving one chair would move the
            // other.
            Assert.NotSame(chair.seat, ChairModel.Create().rig.seat);
            // Both heights are read before the chair is lowered, as they are the reference for the
            // checks that follow.
            float seat0 = chair.SeatTop.Y, base0 = chair.chairBase.position.Y;
            Assert.Equal(SalonLayout.FloorY + ChairModel.SeatHeight, seat0, 3);
            Assert.Equal(SalonLayout.StationX(0), chair.SeatTop.X, 3);
            chair.SetLowered(1f);
            Assert.Equal(seat0 - chair.liftTravel, chair.SeatTop.Y, 4);
            Assert.Equal(base0, chair.chairBase.position.Y, 4);
            Assert.Equal(0.3f, chair.liftTravel, 4);
            chair.SetSeatTurn(30f);
            // The seat's local rotation is read, so turning the whole chair instead of the seat
            // would not satisfy this.
            Assert.Equal(30f, Quat.Angle(Quaternion.Identity, chair.seat.localRotation), 1);
        }

        [Fact]
        public void StationSoundsAreInTheBankAudibleAndUnclipped()
        {
            var bank = SoundBank.Default;
            // The sound name contains the enum member's name, for example stationIntroBeard, so
            // renaming a station type also changes the sound it asks for.
            foreach (var type in Expected) Assert.Equal("stationIntro" + type, SalonStationSounds.Intro(type));
            Assert.Null(SalonStationSounds.Intro(StationType.None));
            var all = SalonStationSounds.All();
            Assert.Equal(all.Length, all.Distinct().Count());
            foreach (var name in all)
            {
                Assert.True(bank.Has(name), name + " is not in the bank");
                // The rolling chair is the one sound that must loop; the check for quiet ends
                // below therefore applies to all the others.
                Assert.Equal(name == SalonStationSounds.ChairRolling, bank.IsLoop(name));
                foreach (var clip in bank.GetClips(name))
                {
                    // samples counts per channel, so the buffer is multiplied by the channels:
                    // 1000 samples in two channels need 2000 floats. The duration further down
                    // divides samples by the frequency alone for the same reason.
                    var d = new float[clip.samples * clip.channels];
                    clip.GetData(d, 0);
                    float peak = 0f; double sq = 0;
                    int nearPeak = 0;
                    foreach (float s in d) { peak = MathF.Max(peak, MathF.Abs(s)); sq += s * s; }
                    foreach (float s in d) if (MathF.Abs(s) > 0.98f) nearPeak++;
                    // The mean level is tested beside the peak because a single click in a silent
                    // clip would pass the peak check alone. Max keeps an empty clip from dividing
                    // by zero, so it fails as silent instead.
                    double rms = Math.Sqrt(sq / Math.Max(1, d.Length));
                    Assert.True(peak > 0.2f, $"{clip.name} is nearly silent (peak {peak:F3})");
                    Assert.True(rms > 0.01, $"{clip.name} is nearly silent (rms {rms:F4})");
                    Assert.True(peak < 0.95f && nearPeak == 0, $"{clip.name} clips (peak {peak:F3})");
                    float seconds = clip.samples / (float)clip.frequency;
                    Assert.InRange(seconds, 0.1f, 2.5f);
                    // The duration check has already ruled out an empty clip, so the first and
                    // last values exist.
                    if (!bank.IsLoop(name))
                    {
                        // One-shots start and end quietly (no click).
                        Assert.True(MathF.Abs(d[0]) < 0.05f && MathF.Abs(d[^1]) < 0.05f, $"{clip.name} starts or ends with a click");
                    }
                }
            }
        }

        [Fact]
        public void GenerationIsDeterministic()
        {
            var a = SalonFurniture.Data(StationType.Beard);
            // Data returns a shared instance, so calling it twice would compare an object with
            // itself; a fresh build is needed to show that generation repeats.
            var b = SalonFurniture.BuildUncached(StationType.Beard);
            Assert.Equal(a.pieces.Select(p => p.name), b.pieces.Select(p => p.name));
            // The name comparison above also proves equal piece counts, so indexing b is in range.
            // Positions are compared exactly, without a tolerance, so any variation between builds
            // fails.
            for (int i = 0; i < a.pieces.Length; i++)
            {
                if (a.pieces[i].mesh == null) { Assert.Null(b.pieces[i].mesh); continue; }
                Assert.Equal(a.pieces[i].mesh.positions, b.pieces[i].mesh.positions);
                Assert.Equal(a.pieces[i].mesh.triangles, b.pieces[i].mesh.triangles);
            }
        }
    }
}
