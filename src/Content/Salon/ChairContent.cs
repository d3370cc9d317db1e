using System.Numerics;
using Vandra.Engine;
using Vandra.Game;

namespace Vandra.Content.Salon
{
    /// <summary>The salon chair in a scene: its moving parts, the seat it turns, its curves, and where the customer goes.</summary>
    public sealed class SalonChair
    {
        /// <summary>The chair behaviour, on the lift (the part that goes down into the column).</summary>
        public Chair chair;
        /// <summary>The chair's moving parts (the base stays on the floor).</summary>
        public ChairRig rig;
        /// <summary>
        /// Where the customer is made and its parent: on the lift, at the seat's top, so the customer goes down with the
        /// chair at the shower and sinks with it while the row slides.
        /// </summary>
        public Transform characterSpawn;
    }

    /// <summary>Builds the salon chair and tunes its movements.</summary>
    public static class ChairContent
    {
        /// <summary>The chair's curves in the scene's curve manager.</summary>
        public static void ConfigureCurves(AnimationCurveManager curves)
        {
            if (curves == null) return;
            // Down for the shower: the hydraulics let go slowly, then settle with a small give at the bottom.
            curves.lowerChair = Curve.Smooth(0f, 0f, 0.25f, 0.18f, 0.65f, 0.9f, 0.8f, 1.04f, 1f, 1f);
            // Up again: three quick pumps of the pedal, a little overshoot, then rest.
            curves.raiseChair = Curve.Smooth(0f, 0f, 0.15f, 0.32f, 0.22f, 0.36f, 0.37f, 0.68f, 0.44f, 0.72f, 0.6f, 1.05f, 0.75f, 1f);
            // Sinking against the row's speed (the chair's smoothed speed, 0 to 2): it dips as the row gets going and
            // as it slows to a stop, and rides a little higher at full speed.
            curves.moveChair = Curve.Smooth(0f, 0f, 0.12f, 1f, 0.4f, 0.65f, 1f, 0.75f, 2f, 0.7f);
        }

        /// <summary>
        /// A new chair under <paramref name="parent"/> (the sliding pivot in the salon) with its root on the floor at
        /// <paramref name="floorPosition"/> (local to the parent).
        /// </summary>
        public static SalonChair Build(Transform parent, Vector3 floorPosition)
        {
            var rig = ChairModel.Create().Instantiate(parent);
            rig.transform.localPosition = floorPosition;
            return Attach(rig);
        }

        /// <summary>Puts the chair behaviour on an existing chair (the one the salon row builds) and makes the customer's spawn point.</summary>
        public static SalonChair Attach(ChairRig rig)
        {
            if (rig == null) { Log.Warning("ChairContent: no chair to attach to."); return null; }
            if (rig.lift == null || rig.seat == null) rig.Resolve();
            var lift = rig.lift != null ? rig.lift : rig.transform;
            var chair = lift.sceneObject.GetComponent<Chair>() ?? lift.sceneObject.AddComponent<Chair>();
            chair._chair = rig.seat;
            var spawn = lift.Find("CharacterSpawn");
            if (spawn == null)
            {
                spawn = SceneObject.Create("CharacterSpawn", lift).transform;
                spawn.position = rig.SeatTop;
            }
            return new SalonChair { chair = chair, rig = rig, characterSpawn = spawn };
        }
    }
}
