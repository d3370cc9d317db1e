using System.Collections.Generic;
using Vandra.Content.Audio;
using Vandra.Engine;
using Vandra.Game;

namespace Vandra.Content.Tools
{
    public static partial class ToolContent
    {
        /// <summary>The hair potion (head hair) and the beard lotion (facial hair).</summary>
        static partial void AddGrowTools(List<Tool> tools, Transform parent, SoundBank bank)
        {
            var potion = Make<ToolGrow>(parent, "ToolGrow", ToolType.Grow);
            potion.affectedHairLocationTypes = HairLocationType.HeadHair;
            Sounds(potion, bank, ToolModels.Potion);
            tools.Add(potion);

            var lotion = Make<ToolGrow>(parent, "ToolBeardGrowingLotion", ToolType.BeardGrowingLotion);
            lotion.affectedHairLocationTypes = HairLocationType.FacialHair;
            Sounds(lotion, bank, ToolModels.BeardLotion);
            tools.Add(lotion);
        }

        static partial void ConfigureGrowCurves(AnimationCurveManager curves)
        {
            // Growth speed over the time since a strand started growing: a quick sprout, then a steady pace (the
            // value after the last key is 1).
            curves.growAnimateLengthCurve = Curve.Smooth(0f, 0.3f, 0.15f, 1.7f, 0.45f, 1.35f, 1f, 1f);
            // The strand's width swelling as it grows: one soft swell, or a swell with a small wobble.
            curves.growAnimateWidthCurve ??= Curve.Smooth(0f, 1f, 0.15f, 1.25f, 0.4f, 1f);
            curves.growAnimateComplexWidthCurve ??= Curve.Smooth(0f, 1f, 0.1f, 1.3f, 0.25f, 0.92f, 0.4f, 1.08f, 0.6f, 1f);
        }
    }
}
