using Vandra.Engine;
using Vandra.Game;

namespace Vandra.Content.Tools
{
    public static partial class ToolContent
    {
        /// <summary>The colour board's curves: how the picked colour flows down the cans, and how the marker moves and scales.</summary>
        static partial void ConfigureColourPickerCurves(AnimationCurveManager curves)
        {
            // Rate (per second) at which each colour of a can's band catches up: quick at the top, slower further down.
            curves.colorInCansTransferenceCurve = Curve.Smooth(0f, 16f, 0.5f, 10f, 1f, 7f);
            // After the finger stops, the band turns from the flowing colour back to the gradient over half a second.
            curves.colorInCanFadeInAfterTouchMoveCurve = Curve.Smooth(0f, 0f, 0.5f, 1f);
            // The marker grows to its dragging size with a small overshoot, and settles back without one.
            curves.colorIndicatorOnTouchStartCurve = Curve.Smooth(0f, 0f, 0.16f, 1.12f, 0.28f, 1f);
            curves.colorIndicatorOnTouchEndCurve = Curve.Smooth(0f, 0f, 0.22f, 1f);
            // Stretch with speed (a fraction of the marker's size) and the extra pace of a fast finger.
            curves.colorIndicatorOnTouchMoveCurve = Curve.Smooth(0f, 0f, 0.5f, 0.08f, 1f, 0.12f);
            curves.colorIndicatorMoveAcceleration = Curve.Smooth(0f, 0f, 0.6f, 1f);
        }
    }
}
