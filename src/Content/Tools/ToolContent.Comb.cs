using System.Collections.Generic;
using Vandra.Content.Audio;
using Vandra.Engine;
using Vandra.Game;

namespace Vandra.Content.Tools
{
    public static partial class ToolContent
    {
        /// <summary>The comb and brush (head hair), the beard brush (facial hair) and the towel (every strand).</summary>
        static partial void AddCombTools(List<Tool> tools, Transform parent, SoundBank bank)
        {
            var comb = Make<ToolComb>(parent, "ToolComb", ToolType.Comb);
            comb.affectedHairLocationTypes = HairLocationType.HeadHair;
            Sounds(comb, bank, ToolModels.Comb);
            tools.Add(comb);

            var brush = Make<ToolBrush>(parent, "ToolBrush", ToolType.Brush);
            brush.affectedHairLocationTypes = HairLocationType.HeadHair;
            Sounds(brush, bank, ToolModels.Brush);
            tools.Add(brush);

            var beardBrush = Make<ToolBeardBrush>(parent, "ToolBeardBrush", ToolType.BeardBrush);
            beardBrush.affectedHairLocationTypes = HairLocationType.FacialHair;
            Sounds(beardBrush, bank, ToolModels.BeardBrush);
            tools.Add(beardBrush);

            // The towel rubs every strand whatever its location; the types only matter to the smart choice.
            var towel = Make<ToolTowel>(parent, "ToolTowel", ToolType.Towel);
            towel.affectedHairLocationTypes = HairLocationType.HeadHair | HairLocationType.FacialHair;
            Sounds(towel, bank, ToolModels.Towel);
            tools.Add(towel);
        }

        /// <summary>
        /// The comb curves: over the phase of a strand's movement (0 to 1, it cycles as the finger keeps moving), how
        /// much of the finger's y movement each next point takes on. The first is the one in use.
        /// </summary>
        static partial void ConfigureCombCurves(AnimationCurveManager curves)
        {
            curves.combHairCurves = new[]
            {
                // Outer points lag a little, then catch up: the strand sways as it is combed.
                new AnimationCurveManager.CombHairCurve { name = "sway", length = 0.5f,
                    curve = Curve.Smooth(0f, 0.9f, 0.25f, 0.65f, 0.5f, 0.9f, 0.75f, 0.65f, 1f, 0.9f) },
                // Every point follows nearly fully: a firm, even comb.
                new AnimationCurveManager.CombHairCurve { name = "firm", length = 1f, curve = Curve.Constant(0f, 1f, 0.95f) },
                // Quick cycles with outer points that lag more: a lively, bouncy comb.
                new AnimationCurveManager.CombHairCurve { name = "lively", length = 0.25f,
                    curve = Curve.Smooth(0f, 0.85f, 0.5f, 0.45f, 1f, 0.85f) },
            };
            curves.currentCombHairCurveIndex = 0;
        }
    }
}
