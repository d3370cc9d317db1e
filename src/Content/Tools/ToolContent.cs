using System.Collections.Generic;
using Vandra.Content.Audio;
using Vandra.Engine;
using Vandra.Game;

namespace Vandra.Content.Tools
{
    /// <summary>
    /// The salon's tool objects with their scene values (types, sounds, strengths, penalty times, pitches), the
    /// curves the tools read, and each tool's model at the finger. Each family of tools fills its own part.
    /// </summary>
    public static partial class ToolContent
    {
        /// <summary>Every tool of the salon, made under <paramref name="parent"/>: the empty tool first, then each family.</summary>
        public static Tool[] CreateTools(Transform parent, SoundBank bank = null)
        {
            bank ??= SoundBank.Default;
            var list = new List<Tool>();
            list.Add(Make<ToolEmpty>(parent, "ToolNone", ToolType.None));
            var shampoo = Make<ToolShampoo>(parent, "ToolShampoo", ToolType.Shampoo);
            Sounds(shampoo, bank, ToolModels.Shampoo);
            list.Add(shampoo);
            AddCuttingTools(list, parent, bank);
            AddGrowTools(list, parent, bank);
            AddCombTools(list, parent, bank);
            AddShapeTools(list, parent, bank);
            AddPaintTools(list, parent, bank);
            AddWaterTools(list, parent, bank);
            AddPhotoTools(list, parent, bank);
            // The accessory boxes' tool: it only hands the box's copy to the finger.
            list.Add(Make<ToolAccessoryPlacer>(parent, "ToolAccessoryPlacer", ToolType.AccessoriesPlacer));
            AddToolEffects(list);
            for (int i = 0; i < list.Count; i++) AttachHandModel(list[i], parent);
            return list.ToArray();
        }

        /// <summary>The curves the tools read (the trail's ease, growth, combing, braiding, the band, the spray).</summary>
        public static void ConfigureCurves(AnimationCurveManager curves)
        {
            // The trail catches up with the finger quickly at first and then follows it closely.
            curves.touchLerpCurve = Curve.Smooth(0f, 8f, 0.25f, 20f, 1f, 30f);
            ConfigureCuttingCurves(curves);
            ConfigureGrowCurves(curves);
            ConfigureCombCurves(curves);
            ConfigureShapeCurves(curves);
            ConfigurePaintCurves(curves);
            ConfigureColourPickerCurves(curves);
        }

        static partial void AddCuttingTools(List<Tool> tools, Transform parent, SoundBank bank);
        static partial void AddGrowTools(List<Tool> tools, Transform parent, SoundBank bank);
        static partial void AddCombTools(List<Tool> tools, Transform parent, SoundBank bank);
        static partial void AddShapeTools(List<Tool> tools, Transform parent, SoundBank bank);
        static partial void AddPaintTools(List<Tool> tools, Transform parent, SoundBank bank);
        static partial void AddWaterTools(List<Tool> tools, Transform parent, SoundBank bank);
        static partial void AddPhotoTools(List<Tool> tools, Transform parent, SoundBank bank);
        static partial void ConfigureCuttingCurves(AnimationCurveManager curves);
        static partial void ConfigureGrowCurves(AnimationCurveManager curves);
        static partial void ConfigureCombCurves(AnimationCurveManager curves);
        static partial void ConfigureShapeCurves(AnimationCurveManager curves);
        static partial void ConfigurePaintCurves(AnimationCurveManager curves);
        static partial void ConfigureColourPickerCurves(AnimationCurveManager curves);
        /// <summary>Gives the tool its model at the finger (by its type's model).</summary>
        static partial void AttachHandModel(Tool tool, Transform parent);

        /// <summary>A tool object of class <typeparamref name="T"/> and type <paramref name="type"/> under the parent.</summary>
        public static T Make<T>(Transform parent, string name, ToolType type) where T : Tool, new()
        {
            var o = new SceneObject(name);
            if (parent != null) o.transform.SetParent(parent, false);
            var t = o.AddComponent<T>();
            t.type = type;
            return t;
        }

        /// <summary>
        /// The tool's select, action and loop sounds from its model's sound set (those the set has). Tools with more
        /// sounds (start, end, extras) take them with <see cref="Effect"/> and <see cref="Loop"/>.
        /// </summary>
        public static void Sounds(Tool tool, SoundBank bank, string model, float volume = 1f)
        {
            var set = ToolSounds.For(model);
            if (set == null) { Log.Warning($"ToolContent: no sounds for the tool model '{model}'."); return; }
            if (set.select != null) tool.toolSelectSound = SalonSounds.Effect(bank, set.select, volume);
            if (set.action != null) tool.toolActionSound = SalonSounds.Effect(bank, set.action, volume);
            if (set.loop != null) tool.toolActionLoopSound = SalonSounds.Loop(bank, set.loop, volume, 0.08f, 0.2f);
        }

        public static SAEffect Effect(SoundBank bank, string sound, float volume = 1f) => SalonSounds.Effect(bank, sound, volume);
        public static SALoop Loop(SoundBank bank, string sound, float volume = 1f) => SalonSounds.Loop(bank, sound, volume, 0.08f, 0.2f);
    }
}
