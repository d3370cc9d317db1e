using System.Collections.Generic;
using Vandra.Content.Effects;
using Vandra.Engine;
using Vandra.Game;

namespace Vandra.Content.Tools
{
    public static partial class ToolContent
    {
        /// <summary>
        /// Each tool's trail and particle templates, by its type: a soft ribbon behind the finger for the tools that
        /// stroke the hair; a snip spark with each scissors cut and a few bubbles with each razor stroke (the burst
        /// that goes with the one-shot action sound); loops while in use (clipper dust, growth sparkles, steam,
        /// zaps, shampoo bubbles, drops flicked off by the towel); the spray can's cloud per size. The templates are
        /// made once for the whole set, so the scissors of the head and of the beard share one spark system.
        /// </summary>
        private static void AddToolEffects(List<Tool> tools)
        {
            var fx = new EffectsContent.ToolTemplates();
            TrailRenderer scissorsTrail = null, combTrail = null, brushTrail = null, beardBrushTrail = null, towelTrail = null,
                razorTrail = null, growTrail = null, curlTrail = null, frizzTrail = null, braidTrail = null;
            for (int i = 0; i < tools.Count; i++)
            {
                var t = tools[i];
                if (t == null) continue;
                switch (t.type)
                {
                    case ToolType.Cut:
                    case ToolType.ToolCutBeard:
                        t.toolTrailTemplate = scissorsTrail ??= fx.Trail("ScissorsTrail", new Color(0.7f, 0.88f, 1f, 0.85f), 0.13f);
                        t.actionParticleSystemTemplate = fx.SnipSpark;
                        break;
                    case ToolType.Trimmer:
                    case ToolType.ToolBeardTrimmer:
                        t.actionLoopParticleSystemTemplate = fx.ClipperDust;
                        break;
                    case ToolType.Razor:
                    case ToolType.ToolRazorHead:
                        t.toolTrailTemplate = razorTrail ??= fx.Trail("RazorTrail", new Color(0.55f, 0.85f, 1f, 0.8f), 0.14f);
                        t.actionParticleSystemTemplate = fx.FoamBurst;
                        break;
                    case ToolType.Comb:
                        t.toolTrailTemplate = combTrail ??= fx.Trail("CombTrail", new Color(1f, 0.5f, 0.75f, 0.85f));
                        break;
                    case ToolType.Brush:
                        t.toolTrailTemplate = brushTrail ??= fx.Trail("BrushTrail", new Color(0.45f, 0.7f, 1f, 0.85f), 0.2f);
                        break;
                    case ToolType.BeardBrush:
                        t.toolTrailTemplate = beardBrushTrail ??= fx.Trail("BeardBrushTrail", new Color(1f, 0.7f, 0.3f, 0.85f), 0.15f);
                        break;
                    case ToolType.Towel:
                        t.toolTrailTemplate = towelTrail ??= fx.Trail("TowelTrail", new Color(0.45f, 0.88f, 0.85f, 0.75f), 0.24f);
                        t.actionLoopParticleSystemTemplate = fx.Flick;
                        break;
                    case ToolType.Grow:
                    case ToolType.BeardGrowingLotion:
                        t.toolTrailTemplate = growTrail ??= fx.Trail("GrowTrail", new Color(0.5f, 0.9f, 0.35f, 0.8f));
                        t.actionLoopParticleSystemTemplate = fx.GrowSparkles;
                        break;
                    case ToolType.Curler:
                    case ToolType.Straightener:
                        t.toolTrailTemplate = curlTrail ??= fx.Trail("HotToolTrail", new Color(1f, 0.6f, 0.3f, 0.8f));
                        t.actionLoopParticleSystemTemplate = fx.Steam;
                        break;
                    case ToolType.Frizzer:
                    case ToolType.Afroer:
                        t.toolTrailTemplate = frizzTrail ??= fx.Trail("FrizzTrail", new Color(0.75f, 0.5f, 1f, 0.8f));
                        t.actionLoopParticleSystemTemplate = fx.Zap;
                        break;
                    case ToolType.Braider:
                    case ToolType.Band:
                        t.toolTrailTemplate = braidTrail ??= fx.Trail("BraidTrail", new Color(0.6f, 0.55f, 1f, 0.75f));
                        break;
                    case ToolType.Shampoo:
                        t.actionLoopParticleSystemTemplate = fx.Bubbles;
                        break;
                }
                if (t is ToolPaint paint && paint.paintSizes != null)
                    foreach (var size in paint.paintSizes)
                        if (size != null) size.particleSystemTemplate = fx.SprayMist(size.paintSize);
            }
        }
    }
}
