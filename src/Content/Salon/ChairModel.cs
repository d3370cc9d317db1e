using System;
using System.Collections.Generic;
using System.Numerics;
using Vandra.Engine;

namespace Vandra.Content.Salon
{
    /// <summary>
    /// The component on the chair's root: its moving parts by name. The base stands on the floor; the lift (the
    /// hydraulic piston and everything above it) slides down into the column by up to <see cref="liftTravel"/>; the
    /// seat turns on top of the lift and carries the back and arms; the pump pedal rocks. Posing allocates nothing.
    /// </summary>
    public sealed class ChairRig : Behaviour
    {
        /// <summary>The parts' names in the chair's hierarchy, for finding them in a copy.</summary>
        public const string BasePart = "Base", LiftPart = "Lift", PistonPart = "Piston", SeatPart = "Seat", BackPart = "Back",
            ArmsPart = "Arms", FootRestPart = "FootRest", PedalPart = "Pedal";

        public Transform chairBase, lift, piston, seat, back, arms, footRest, pedal;
        /// <summary>How far the lift goes down, fully lowered.</summary>
        public float liftTravel = 0.3f;
        /// <summary>Height of the seat's top above the chair's root (the floor).</summary>
        public float seatHeight;
        /// <summary>The lift's and seat's local positions at rest (fully raised).</summary>
        public Vector3 liftRest, seatRest;
        /// <summary>The middle of the seat's top in the seat's own frame.</summary>
        public Vector3 seatTopLocal;

        /// <summary>World position of the middle of the seat's top, where the character sits.</summary>
        public Vector3 SeatTop => seat != null ? seat.TransformPoint(seatTopLocal) : transform.position;

        protected override void OnCloned(Component original) => Resolve();

        /// <summary>Finds the parts by name under this object (after a copy, the fields still name the template's).</summary>
        public void Resolve()
        {
            var t = transform;
            chairBase = t.Find(BasePart);
            pedal = t.Find(BasePart + "/" + PedalPart);
            lift = t.Find(LiftPart);
            piston = t.Find(LiftPart + "/" + PistonPart);
            footRest = t.Find(LiftPart + "/" + FootRestPart);
            seat = t.Find(LiftPart + "/" + SeatPart);
            back = t.Find(LiftPart + "/" + SeatPart + "/" + BackPart);
            arms = t.Find(LiftPart + "/" + SeatPart + "/" + ArmsPart);
        }

        /// <summary>Lowers the lift: 0 fully raised, 1 lowered by <see cref="liftTravel"/> (values beyond overshoot).</summary>
        public void SetLowered(float amount)
        {
            if (lift != null) lift.localPosition = liftRest - new Vector3(0f, liftTravel * amount, 0f);
        }

        /// <summary>Turns the seat about the up axis by <paramref name="degrees"/> from facing the camera.</summary>
        public void SetSeatTurn(float degrees)
        {
            if (seat != null) seat.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * (MathF.PI / 180f));
        }

        /// <summary>Rocks the pump pedal: 0 at rest, 1 pressed down.</summary>
        public void SetPedal(float pressed)
        {
            if (pedal != null) pedal.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -18f * pressed * (MathF.PI / 180f));
        }
    }

    /// <summary>The chair ready to copy into a scene.</summary>
    public sealed class ChairTemplate
    {
        public SceneObject template;
        public ChairRig rig;
        public SalonModelData data;

        /// <summary>A live copy under <paramref name="parent"/>.</summary>
        public ChairRig Instantiate(Transform parent = null)
        {
            var o = SceneObject.Instantiate(template, parent);
            var r = o.GetComponent<ChairRig>();
            r.Resolve();
            return r;
        }
    }

    /// <summary>
    /// The salon chair: a round chrome base with a pump pedal, a hydraulic column whose piston carries the seat, a
    /// soft seat and back in red with light piping, arm rests and a foot ring. Its root stands on the floor under
    /// the middle of the seat; the seat's top is <see cref="SeatHeight"/> above it, which puts it at the seated
    /// character's hips when the root is on the salon floor at x 0, z 0.
    /// </summary>
    public static class ChairModel
    {
        public const float SeatHeight = 0.9f;
        /// <summary>Height of the top of the column the piston comes out of.</summary>
        public const float ColumnTop = 0.34f;
        private static readonly Lazy<SalonModelData> _data = new Lazy<SalonModelData>(Build, System.Threading.LazyThreadSafetyMode.ExecutionAndPublication);

        private static readonly Color Vinyl = new Color(0.9f, 0.25f, 0.32f), Piping = new Color(1f, 0.86f, 0.88f), Chrome = new Color(0.86f, 0.88f, 0.92f),
            ChromeDark = new Color(0.6f, 0.63f, 0.7f), Gold = new Color(0.98f, 0.78f, 0.32f), Rubber = new Color(0.25f, 0.23f, 0.28f);

        /// <summary>Where the seat turns, on top of the piston (in the chair's frame at rest).</summary>
        private static readonly Vector3 SeatPivot = new Vector3(0f, 0.72f, 0f);

        public static SalonModelData Data() => _data.Value;

        /// <summary>A fresh template of the chair (the meshes are shared).</summary>
        public static ChairTemplate Create()
        {
            var d = Data();
            var root = SceneObject.CreateTemplate("Chair");
            var parts = SalonMaterials.Instantiate(d, root.transform);
            var rig = root.AddComponent<ChairRig>();
            rig.Resolve();
            rig.seatHeight = SeatHeight;
            rig.liftRest = rig.lift.localPosition;
            rig.seatRest = rig.seat.localPosition;
            rig.seatTopLocal = d.marks["SeatTop"] - SeatPivot;
            _ = parts;
            return new ChairTemplate { template = root, rig = rig, data = d };
        }

        private static Vector3 V(float x, float y, float z) => new Vector3(x, y, z);

        private static SalonModelData Build()
        {
            var b = new ModelBuilder("Chair");
            var bs = b.Piece(ChairRig.BasePart);
            bs.Lathe(Vector3.Zero, new[] { new Vector2(0f, 0.005f), new Vector2(0.44f, 0.005f), new Vector2(0.46f, 0.02f), new Vector2(0.44f, 0.04f), new Vector2(0.3f, 0.08f),
                new Vector2(0.12f, 0.11f), new Vector2(0f, 0.115f) }, new[] { Rubber, Rubber, Chrome, Chrome, Chrome, Chrome, Chrome }, 36);
            bs.Lathe(Vector3.Zero, new[] { new Vector2(0f, 0.1f), new Vector2(0.1f, 0.1f), new Vector2(0.1f, ColumnTop - 0.03f), new Vector2(0.11f, ColumnTop - 0.02f), new Vector2(0.11f, ColumnTop),
                new Vector2(0.09f, ColumnTop), new Vector2(0f, ColumnTop) }, new[] { ChromeDark, ChromeDark, ChromeDark, Gold, Gold, ChromeDark, ChromeDark }, 24);
            int baseIndex = b.IndexOf(ChairRig.BasePart);
            // The pump pedal sticks out toward the camera's right, its pivot on the column.
            var pedalPivot = V(0.1f, 0.13f, -0.04f);
            var pedal = b.Piece(ChairRig.PedalPart, pedalPivot, baseIndex);
            pedal.Capsule(pedalPivot, V(0.42f, 0.12f, -0.28f), 0.025f, 0.022f, Chrome, 10);
            pedal.Box(V(0.45f, 0.12f, -0.31f), V(0.09f, 0.02f, 0.06f), 0.015f, Rubber, Quat.Euler(0f, -35f, 0f));

            var lift = b.Piece(ChairRig.LiftPart, Vector3.Zero);
            int liftIndex = b.IndexOf(ChairRig.LiftPart);
            var piston = b.Piece(ChairRig.PistonPart, V(0f, ColumnTop, 0f), liftIndex);
            piston.Cylinder(V(0f, (ColumnTop - 0.32f + 0.72f) * 0.5f, 0f), 0.065f, (0.72f - ColumnTop + 0.32f) * 0.5f, 0.01f, Chrome, 20);
            var foot = b.Piece(ChairRig.FootRestPart, V(0f, 0.2f, -0.3f), liftIndex);
            foot.Torus(V(0f, 0.2f, -0.3f), 0.3f, 0.025f, Chrome, Quat.Euler(0f, 180f, 0f), 36, 8, 180f);
            foot.Capsule(V(0f, 0.2f, -0.04f), V(0f, 0.2f, -0.05f), 0.07f, 0.07f, Chrome, 12);
            foreach (float s in new[] { -1f, 1f }) foot.Capsule(V(s * 0.3f, 0.2f, -0.3f), V(s * 0.07f, 0.6f, 0.0f), 0.022f, 0.022f, Chrome, 8);
            _ = lift;

            var seatPivot = SeatPivot;
            var seat = b.Piece(ChairRig.SeatPart, seatPivot, liftIndex);
            int seatIndex = b.IndexOf(ChairRig.SeatPart);
            seat.Cylinder(V(0f, 0.74f, 0f), 0.18f, 0.03f, 0.01f, ChromeDark, 20);
            seat.Box(V(0f, 0.78f, 0.02f), V(0.5f, 0.04f, 0.4f), 0.03f, ChromeDark);
            seat.Box(V(0f, 0.85f, 0.02f), V(0.56f, 0.06f, 0.46f), 0.055f, Vinyl);
            seat.Box(V(0f, 0.85f, -0.43f), V(0.5f, 0.012f, 0.012f), 0.006f, Piping);
            var back = b.Piece(ChairRig.BackPart, V(0f, 0.9f, 0.42f), seatIndex);
            back.Box(V(0f, 0.92f, 0.47f), V(0.14f, 0.12f, 0.04f), 0.03f, ChromeDark);
            back.Box(V(0f, 1.45f, 0.52f), V(0.58f, 0.5f, 0.09f), 0.085f, Vinyl, Quat.Euler(-6f, 0f, 0f));
            back.Box(V(0f, 1.45f, 0.43f), V(0.48f, 0.42f, 0.02f), 0.04f, Piping, Quat.Euler(-6f, 0f, 0f));
            back.Box(V(0f, 1.45f, 0.42f), V(0.44f, 0.38f, 0.02f), 0.04f, Vinyl, Quat.Euler(-6f, 0f, 0f));
            // Buttons in the padding.
            for (int i = 0; i < 3; i++)
                for (int j = 0; j < 2; j++)
                    back.Sphere(V(-0.24f + i * 0.24f, 1.3f + j * 0.3f, 0.39f - j * 0.03f), 0.025f, Gold, 8);
            var arms = b.Piece(ChairRig.ArmsPart, V(0f, 0.9f, 0f), seatIndex);
            foreach (float s in new[] { -1f, 1f })
            {
                arms.Capsule(V(s * 0.62f, 0.86f, 0.3f), V(s * 0.64f, 1.12f, 0.3f), 0.03f, 0.03f, Chrome, 10);
                arms.Capsule(V(s * 0.62f, 0.86f, -0.3f), V(s * 0.64f, 1.12f, -0.3f), 0.03f, 0.03f, Chrome, 10);
                arms.Box(V(s * 0.65f, 1.15f, 0f), V(0.07f, 0.045f, 0.4f), 0.04f, Vinyl);
                arms.Box(V(s * 0.65f, 1.15f, -0.4f), V(0.06f, 0.035f, 0.012f), 0.01f, Piping);
            }
            b.Marks["SeatTop"] = V(0f, SeatHeight, 0f);
            return b.Finish();
        }
    }
}
