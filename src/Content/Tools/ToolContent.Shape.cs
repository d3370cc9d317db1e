using System.Collections.Generic;
using Vandra.Content.Audio;
using Vandra.Engine;
using Vandra.Game;

namespace Vandra.Content.Tools
{
    /// <summary>
    /// The shape tools: curler, straightener, frizzer, afro tool, braider and band, and the braiding and band curves.
    /// </summary>
    /// <remarks>
    /// Type-tool values. A strand of another type fades at 0.8 × <c>transitionSpeed</c> per second toward
    /// <c>hairFactorTarget</c> and then switches; the new type grows at 0.6 per second.
    /// - Curler (to curly) and frizzer (to wavy): target factor 0, speed 1.25: a full-strength old type fades in
    ///   1 s, then the new one grows in about 1.7 s; leaving an afro switches as soon as it falls below 0.3.
    /// - Straightener (to straight): target factor 0, speed 1.5: straightening is the quicker job (about 0.8 s
    ///   from full curls), and a straight strand bounces at once.
    /// - Afro tool: its target factor is the pop threshold (set by the tool); speed 1.
    /// - Braider: target factor 0.6 and speed 2 (set by the tool).
    /// </remarks>
    public static partial class ToolContent
    {
        /// <summary>
        /// The braid looks of the hair atlas's braid row (frames 128–159: one column per variety, the style repeating
        /// every 8 columns): fine plaits and twists are small braids, chunky and classic plaits big ones. A look's
        /// variants are neighbouring columns.
        /// </summary>
        public static ToolBraider.BraidTypeConfig[] BraidTypes() => new[]
        {
            // Column 1: a fine, tight plait of many small lobes.
            Braid("Fine plait", 1, 1, BraidSizeType.Small),
            // Column 6: a fine two-strand rope twist.
            Braid("Fine twist", 6, 1, BraidSizeType.Small),
            // Columns 4 and 5: chunky, loosely defined plaits.
            Braid("Chunky plait", 4, 2, BraidSizeType.Big),
            // Columns 15 and 16 (styles 7 and 0): the wide classic plait in two drawings.
            Braid("Classic plait", 15, 2, BraidSizeType.Big),
        };

        private static ToolBraider.BraidTypeConfig Braid(string name, int column, int variants, BraidSizeType size) => new ToolBraider.BraidTypeConfig
        {
            name = name, braidTypeUvOffset = column * ToolBraider.VariantColumnWidth, braidTypeVariations = variants, braidSizeType = size,
        };

        static partial void AddShapeTools(List<Tool> tools, Transform parent, SoundBank bank)
        {
            tools.Add(Curler(parent, bank));
            tools.Add(Straightener(parent, bank));
            tools.Add(Frizzer(parent, bank));
            tools.Add(AfroTool(parent, bank));
            tools.Add(Braider(parent, bank));
            tools.Add(Band(parent, bank));
        }

        public static ToolCurl Curler(Transform parent, SoundBank bank)
        {
            var t = Make<ToolCurl>(parent, "ToolCurler", ToolType.Curler);
            t.hairTypeTarget = HairTypeEnum.Curly;
            t.hairFactorTarget = 0f;
            t.transitionSpeed = 1.25f;
            Sounds(t, bank ?? SoundBank.Default, ToolModels.Curler);
            return t;
        }

        public static ToolStraighten Straightener(Transform parent, SoundBank bank)
        {
            var t = Make<ToolStraighten>(parent, "ToolStraightener", ToolType.Straightener);
            t.hairTypeTarget = HairTypeEnum.Straight;
            t.hairFactorTarget = 0f;
            t.transitionSpeed = 1.5f;
            Sounds(t, bank ?? SoundBank.Default, ToolModels.Straightener);
            return t;
        }

        public static ToolFrizz Frizzer(Transform parent, SoundBank bank)
        {
            var t = Make<ToolFrizz>(parent, "ToolFrizzer", ToolType.Frizzer);
            t.hairTypeTarget = HairTypeEnum.Wavy;
            t.hairFactorTarget = 0f;
            t.transitionSpeed = 1.25f;
            Sounds(t, bank ?? SoundBank.Default, ToolModels.Frizzer);
            return t;
        }

        public static ToolAfro AfroTool(Transform parent, SoundBank bank)
        {
            var t = Make<ToolAfro>(parent, "ToolAfro", ToolType.Afroer);
            t.hairTypeTarget = HairTypeEnum.Afro;
            Sounds(t, bank ?? SoundBank.Default, ToolModels.AfroPick);
            return t;
        }

        /// <summary>
        /// The braider. Its select sounds are played by the braid trays (small or big), so it has no select sound of
        /// its own, and its braiding loop is its own (by braid size), not the action loop.
        /// </summary>
        public static ToolBraider Braider(Transform parent, SoundBank bank)
        {
            bank ??= SoundBank.Default;
            var t = Make<ToolBraider>(parent, "ToolBraider", ToolType.Braider);
            t.hairTypeTarget = HairTypeEnum.Braid;
            t.activeBraidType = BraidTypes()[0];
            var set = ToolSounds.For(ToolModels.Braider);
            if (set == null) { Log.Warning("ToolContent: no braider sounds."); return t; }
            t.braidStartSound = Effect(bank, set.start);
            t.smallSelectSound = Effect(bank, set.select);
            t.bigSelectSound = Effect(bank, "braidSelectBig");
            t.braidSmallLoopSound = Loop(bank, set.loop);
            t.braidBigLoopSound = Loop(bank, "braidBigLoop");
            return t;
        }

        public static ToolBand Band(Transform parent, SoundBank bank)
        {
            var t = Make<ToolBand>(parent, "ToolBand", ToolType.Band);
            Sounds(t, bank ?? SoundBank.Default, ToolModels.Band);
            return t;
        }

        static partial void ConfigureShapeCurves(AnimationCurveManager curves)
        {
            // Twist strength over the touch's resting frames / 30: it snaps in at once, then eases off by the 30th.
            curves.braidSnapStartCurve = Curve.Smooth(0f, 4f, 0.15f, 12f, 0.5f, 6f, 1f, 0f);
            // Extra follow of a strand point by its distance to the touch at the start: near points move half again.
            curves.braidDistanceMoveCurve = Curve.Smooth(0f, 1f, 0.25f, 0.6f, 0.6f, 0.1f, 1f, 0f);
            // The band's pull over the time since it caught (or moved to another point): soft first, then tight.
            curves.bandSnapStartCurve = Curve.Smooth(0f, 0.15f, 0.25f, 0.6f, 0.6f, 1f);
            // The snap back over the second after the band let go: past the rest shape, back, and settled by 0.6 s.
            curves.bandSnapEndCurve = Curve.Smooth(0f, 0f, 0.12f, 1.15f, 0.28f, 0.93f, 0.44f, 1.03f, 0.6f, 1f, 1f, 1f);
        }
    }
}
