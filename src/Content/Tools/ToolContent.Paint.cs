using System.Collections.Generic;
using Vandra.Content.Audio;
using Vandra.Engine;
using Vandra.Game;

namespace Vandra.Content.Tools
{
    public static partial class ToolContent
    {
        /// <summary>Reach scale of the big can: the whole spray spot takes the paint at full strength.</summary>
        public const float BigSpraySize = 0.25f;
        /// <summary>Reach scale of the small can: a quicker spot that fades toward its edge.</summary>
        public const float SmallSpraySize = 0.1f;

        /// <summary>The spray can (type Paint) in its two sizes, starting big.</summary>
        static partial void AddPaintTools(List<Tool> tools, Transform parent, SoundBank bank)
        {
            var paint = Make<ToolPaint>(parent, "ToolPaint", ToolType.Paint);
            if (ToolSounds.For(ToolModels.SprayCan) == null) Log.Warning("ToolContent: the spray can has no sound set.");
            paint.paintSizes = new[]
            {
                new PaintSizeConfig
                {
                    paintSize = PaintSizeType.Big, spraySize = BigSpraySize,
                    // The big can sits left of the small one on the colouring tray.
                    canSelectSound = Effect(bank, "canSelectBig"), canSelectSoundPan = -0.1f,
                    paintActionLoop = Loop(bank, "sprayLoopBig"),
                    paintActionStartSound = Effect(bank, "sprayStartBig"), paintActionEndSound = Effect(bank, "sprayEnd"),
                },
                new PaintSizeConfig
                {
                    paintSize = PaintSizeType.Small, spraySize = SmallSpraySize,
                    canSelectSound = Effect(bank, "canSelectSmall"), canSelectSoundPan = 0.1f,
                    paintActionLoop = Loop(bank, "sprayLoopSmall"),
                    paintActionStartSound = Effect(bank, "sprayStartSmall"), paintActionEndSound = Effect(bank, "sprayEnd"),
                },
            };
            paint.SetPaintSize(PaintSizeType.Big);
            tools.Add(paint);
        }

        /// <summary>
        /// How strongly paint lands by distance from the finger over the can's reach: above 1 near the middle so the
        /// paint there saturates within a few frames, falling to nothing at one reach.
        /// </summary>
        static partial void ConfigurePaintCurves(AnimationCurveManager curves)
        {
            curves.sprayColorAffectanceCurve = Curve.Smooth(0f, 1.5f, 0.3f, 1.3f, 0.6f, 0.8f, 1f, 0f);
        }
    }
}
