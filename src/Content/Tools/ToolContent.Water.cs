/*
 * Makes the washing and drying tools in one pattern: create the object, set the hair it affects,
 * take the shared sounds from its model's set, add its own sounds and effects, then append it.
 * CreateTools has already replaced a missing bank by the default, so the bank is used here without
 * a fallback.
 */
using System.Collections.Generic;
using Vandra.Content.Audio;
using Vandra.Content.Effects;
using Vandra.Engine;
using Vandra.Game;

namespace Vandra.Content.Tools
{
    public static partial class ToolContent
    {
        /// <summary>The shower, the shaving foam and the blow dryer: they work on every strand, head hair and beard.</summary>
        static partial void AddWaterTools(List<Tool> tools, Transform parent, SoundBank bank)
        {
            // The flags are joined with OR, so one value names both places.
            const HairLocationType every = HairLocationType.HeadHair | HairLocationType.FacialHair;

            var shower = Make<ToolShower>(parent, "ToolShower", ToolType.Shower);
            shower.affectedHairLocationTypes = every;
            Sounds(shower, bank, ToolModels.Shower);
            // Quieter than the shared sounds, which play at 1; Loop adds the same 0.08 and 0.2
            // that Sounds passes for action loops.
            shower.waterHittingHeadLoop = Loop(bank, "waterHittingHead", 0.8f);
            shower.showerHandleReleaseSound = Effect(bank, "showerHandleRelease");
            shower.showerHandleReleaseBounceSound = Effect(bank, "showerHandleReleaseBounce");
            // The head catches up with the finger slowly at first, then quickly (units a second).
            shower.showerHandleAccelerationCurve = Curve.Smooth(0f, 2f, 0.3f, 9f, 1f, 20f);
            tools.Add(shower);

            var foam = Make<ToolShavingFoam>(parent, "ToolShavingFoam", ToolType.ShavingFoam);
            foam.affectedHairLocationTypes = every;
            Sounds(foam, bank, ToolModels.ShavingFoam);
            foam.foamActionStartSound = Effect(bank, "foamStart");
            foam.foamActionEndSound = Effect(bank, "foamEnd");
            // Built from the foam tool's own transform, so the tool must be made first.
            foam.particleDescriptor = Bubbles.FoamDescriptor(foam.transform);
            tools.Add(foam);

            var dryer = Make<ToolBlowdryier>(parent, "ToolBlowdryier", ToolType.Blowdryier);
            dryer.affectedHairLocationTypes = every;
            Sounds(dryer, bank, ToolModels.BlowDryer);
            dryer.blowdryierStartSound = Effect(bank, "blowDryerStart");
            dryer.blowdryierEndSound = Effect(bank, "blowDryerEnd");
            dryer.blowDryierBigParticlesTemplate = AirEffects.BigCloud();
            dryer.blowDryierSmallParticlesTemplate = AirEffects.SmallSpecks();
            tools.Add(dryer);
        }
    }
}
