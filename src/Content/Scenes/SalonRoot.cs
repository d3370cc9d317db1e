using System.Numerics;
using Vandra.Engine;
using Vandra.Game;

namespace Vandra.Content
{
    /// <summary>
    /// The salon root that the salon and the salon-based labs share: curves, colours, the hair worker and hair
    /// types, the effects, the bubbles on the strands and the salon's sound. What differs per scene is chosen here;
    /// cameras, stations, characters and tools are the caller's.
    /// </summary>
    public static class SalonRoot
    {
        public static Vandra.Game.Game Add(bool effects = true, bool bubbles = true, bool radio = true, int? selectedPaint = null,
            string mainMenuSceneName = null)
        {
            var game = new SceneObject("Game").AddComponent<Vandra.Game.Game>();
            game.curveManager = SceneKit.AddCurveManager();
            HairContent.ConfigureCurves(game.curveManager);
            Tools.ToolContent.ConfigureCurves(game.curveManager);
            game.colorManager = new ColorManager { colorPaints = HairContent.Paints() };
            if (selectedPaint.HasValue) game.colorManager.selectedColorPaintIndex = selectedPaint.Value;
            if (mainMenuSceneName != null) game.mainMenuSceneName = mainMenuSceneName;
            game.updateManager = new SceneObject("UpdateManager").AddComponent<MultithreadedUpdateManager>();
            var htmObj = new SceneObject("HairTypeManager");
            var htm = htmObj.AddComponent<HairTypeManager>();
            htm.hairTypes = HairContent.CreateHairTypes(htmObj.transform);
            htm.hairCutoffTemplate = HairContent.CutoffTemplate();
            game.hairTypeManager = htm;
            if (effects) game.particleEffectsManager = Effects.EffectsContent.AddManager();
            // Foam and shampoo on the strands: one mesh of bubble sprites.
            if (bubbles) game.hairAttachedParticlesManager = new HairAttachedParticlesManager { particleMaterial = Effects.Bubbles.ParticleMaterial() };
            // The player, the hub and (in the salon) the radio on the wall with its songs.
            Audio.SalonAudio.AddTo(game, new Vector3(-2.6f, 1.9f, 0.5f), withRadio: radio);
            return game;
        }
    }
}
