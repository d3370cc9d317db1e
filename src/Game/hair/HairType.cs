using System.Numerics;
using Vandra.Engine;

namespace Vandra.Game
{
    public enum HairTypeEnum { Straight = 0, Wavy = 1, Curly = 2, Afro = 3, Braid = 4 }

    /// <summary>The particle effects a cut can release.</summary>
    public enum EffectType { HairDripping = 0, ShampooBubble = 1, AfroHairCut = 2, StraightHairCut = 3, CurlHairCut = 4, WavyHairCut = 5, PoofSmoke = 6 }

    /// <summary>
    /// The per-type data of strands: relaxation fall-off, width limits, cut effect and pop transition.
    /// One record per <see cref="HairTypeEnum"/> value, supplied by the scene.
    /// </summary>
    public sealed class HairType : Behaviour
    {
        /// <summary>Type factor at which a pop type takes over.</summary>
        public static float afroFactorToTransitionAt = 0.3f;

        public HairTypeEnum hairType = HairTypeEnum.Straight;
        public EffectType hairCutEffectType = EffectType.HairDripping;
        public Curve hairFallOffCurve;

        public Vector2 headHairWidthMultiplier = Vector2.One, headHairWidthMin = Vector2.One, headHairWidthMax = Vector2.One;
        public Vector2 beardMoustacheWidthMultiplier = Vector2.One, beardMoustacheWidthMin = Vector2.One, beardMoustacheWidthMax = Vector2.One;

        public bool popTransition;
        public Curve popInCurve, popOutCurve;
        public float popInDuration, popOutDuration;

        public struct HairTypeWidthModifier
        {
            public float widthMin, widthMax, widthMultiplier;
        }

        public void Init()
        {
            if (!popTransition) return;
            popInDuration = popInCurve != null ? popInCurve.LastKeyTime : 0f;
            popOutDuration = popOutCurve != null ? popOutCurve.LastKeyTime : 0f;
        }

        /// <summary>Width limits and multiplier for one strand, blended by its length up to 30 % of its maximum.</summary>
        public HairTypeWidthModifier GetHairWidthModifier(Hair hair)
        {
            bool facial = hair.isBeard || hair.isMustache;
            Vector2 mul = facial ? beardMoustacheWidthMultiplier : headHairWidthMultiplier;
            Vector2 min = facial ? beardMoustacheWidthMin : headHairWidthMin;
            Vector2 max = facial ? beardMoustacheWidthMax : headHairWidthMax;
            float denom = 0.3f * hair.maxLength;
            float t = denom > 0f ? hair.length / denom : 1f;
            return GetWidthModifier(mul, min, max, t);
        }

        public static HairTypeWidthModifier GetWidthModifier(Vector2 mul, Vector2 min, Vector2 max, float t) => new HairTypeWidthModifier
        {
            widthMultiplier = Mathx.Lerp(mul.X, mul.Y, t),
            widthMin = Mathx.Lerp(min.X, min.Y, t),
            widthMax = Mathx.Lerp(max.X, max.Y, t),
        };
    }
}
