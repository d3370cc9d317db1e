using System.Collections.Generic;
using Vandra.Content.Audio;
using Vandra.Engine;
using Vandra.Game;

namespace Vandra.Content.Tools
{
    public static partial class ToolContent
    {
        /// <summary>
        /// The scissors, the clipper and the razor for head hair, and their beard-station versions: beard scissors
        /// and beard trimmer for facial hair, and a razor that shaves whichever hair is nearest the finger when
        /// the stroke starts (facial hair by default).
        /// </summary>
        static partial void AddCuttingTools(List<Tool> tools, Transform parent, SoundBank bank)
        {
            tools.Add(Scissors(parent, bank, "ToolCut", ToolType.Cut, HairLocationType.HeadHair));
            tools.Add(Clipper(parent, bank, "ToolTrimmer", ToolType.Trimmer, HairLocationType.HeadHair));
            tools.Add(RazorTool(parent, bank, "ToolRazorHead", ToolType.ToolRazorHead, HairLocationType.HeadHair, smart: false));

            tools.Add(Scissors(parent, bank, "ToolCutBeard", ToolType.ToolCutBeard, HairLocationType.FacialHair));
            tools.Add(Clipper(parent, bank, "ToolBeardTrimmer", ToolType.ToolBeardTrimmer, HairLocationType.FacialHair));
            // The beard station's razor: the strand under the finger at the start of a stroke decides between the
            // beard and the head hair, so a stroke over the sideburns shaves the head and one over the chin the beard.
            tools.Add(RazorTool(parent, bank, "ToolRazor", ToolType.Razor, HairLocationType.FacialHair, smart: true));
        }

        private static ToolCut Scissors(Transform parent, SoundBank bank, string name, ToolType type, HairLocationType affects)
        {
            var t = Make<ToolCut>(parent, name, type);
            Sounds(t, bank, ToolModels.Scissors);
            t.affectedHairLocationTypes = affects;
            return t;
        }

        private static ToolTrimmer Clipper(Transform parent, SoundBank bank, string name, ToolType type, HairLocationType affects)
        {
            var t = Make<ToolTrimmer>(parent, name, type);
            Sounds(t, bank, ToolModels.Clipper);
            var set = ToolSounds.For(ToolModels.Clipper);
            if (set != null)
            {
                // The buzz is the clipper's own loop; the loop the base tool plays while cutting is the chewing rasp.
                if (set.loop != null) t.trimmerBuzzSound = Loop(bank, set.loop);
                if (set.start != null) t.trimmerBuzzStartSound = Effect(bank, set.start);
                t.toolActionLoopSound = set.extra.Length > 0 ? Loop(bank, set.extra[0], 0.8f) : null;
            }
            t.affectedHairLocationTypes = affects;
            return t;
        }

        private static ToolRazor RazorTool(Transform parent, SoundBank bank, string name, ToolType type, HairLocationType affects, bool smart)
        {
            var t = Make<ToolRazor>(parent, name, type);
            Sounds(t, bank, ToolModels.Razor);
            var set = ToolSounds.For(ToolModels.Razor);
            if (set != null && set.extra.Length > 0) t.foamRemoveSound = Effect(bank, set.extra[0]);
            t.affectedHairLocationTypes = affects;
            t.applySmartAffectedHair = smart;
            return t;
        }
    }
}
