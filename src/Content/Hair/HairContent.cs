/*
 * Builds the hair content of a scene from fixed numbers held in code. CreateHairTypes sends each
 * type through one helper, which makes a child object with a HairType component and derives the
 * facial hair widths from the head hair widths. ConfigureCurves fills in a manager handed to it,
 * and the paints are root-to-tip gradients. HairMaterial takes its texture from AtlasTexture,
 * which keeps it in a static field, so a material is new per call while the atlas is shared.
 */
using System.Numerics;
using Vandra.Engine;
using Vandra.Game;

namespace Vandra.Content
{
    /// <summary>The hair data of a scene: the five type records, the hair tuning curves, the paints and the atlas.</summary>
    public static class HairContent
    {
        /// <summary>One record per <see cref="HairTypeEnum"/>, as children of <paramref name="parent"/>.</summary>
        public static HairType[] CreateHairTypes(Transform parent)
        {
            var types = new HairType[5];
            types[0] = Add(parent, HairTypeEnum.Straight, EffectType.StraightHairCut,
                Curve.Smooth(0f, 0.9f, 0.5f, 0.6f, 1f, 0f),
                mul: new Vector2(1f, 1f), min: new Vector2(0.02f, 0.03f), max: new Vector2(0.08f, 0.1f));
            types[1] = Add(parent, HairTypeEnum.Wavy, EffectType.WavyHairCut,
                Curve.Smooth(0f, 0.8f, 0.5f, 0.5f, 1f, 0f),
                mul: new Vector2(1.05f, 1.25f), min: new Vector2(0.02f, 0.03f), max: new Vector2(0.09f, 0.12f));
            types[2] = Add(parent, HairTypeEnum.Curly, EffectType.CurlHairCut,
                Curve.Smooth(0f, 0.7f, 0.5f, 0.4f, 1f, 0f),
                mul: new Vector2(1.1f, 1.45f), min: new Vector2(0.025f, 0.035f), max: new Vector2(0.1f, 0.14f));
            types[3] = Add(parent, HairTypeEnum.Afro, EffectType.AfroHairCut,
                Curve.Smooth(0f, 1f, 0.4f, 0.7f, 1f, 0f),
                mul: new Vector2(1.6f, 2.6f), min: new Vector2(0.04f, 0.06f), max: new Vector2(0.16f, 0.22f));
            // Add does not touch the pop fields, so they are set here after it returns. The other
            // four types keep whatever a new HairType starts with.
            types[3].popTransition = true;
            // The arguments are time and value pairs: this curve rises to 0.9 at 0.12, dips to
            // -0.15 at 0.3 and ends at 0 at 0.45, the value it began with.
            types[3].popInCurve = Curve.Smooth(0f, 0f, 0.12f, 0.9f, 0.3f, -0.15f, 0.45f, 0f);
            types[3].popOutCurve = Curve.Smooth(0f, 0f, 0.1f, -0.5f, 0.25f, 0.1f, 0.35f, 0f);
            // The braid shares StraightHairCut with the first record, so the effect type alone
            // does not tell the two apart; hairType does.
            types[4] = Add(parent, HairTypeEnum.Braid, EffectType.StraightHairCut,
                Curve.Smooth(0f, 0.6f, 0.5f, 0.3f, 1f, 0f),
                mul: new Vector2(0.95f, 1.15f), min: new Vector2(0.025f, 0.035f), max: new Vector2(0.08f, 0.11f));
            return types;
        }

        private static HairType Add(Transform parent, HairTypeEnum type, EffectType effect, Curve fallOff, Vector2 mul, Vector2 min, Vector2 max)
        {
            var o = SceneObject.Create("HairType_" + type, parent);
            var t = o.AddComponent<HairType>();
            t.hairType = type;
            t.hairCutEffectType = effect;
            t.hairFallOffCurve = fallOff;
            t.headHairWidthMultiplier = mul;
            t.headHairWidthMin = min;
            t.headHairWidthMax = max;
            // Facial hair takes half of the head hair's extra in Y and none of it in X. For the
            // afro, Y is 2.6, so this gives 1 + 1.6 * 0.5 = 1.8, while X stays 1 although the head
            // uses 1.6.
            t.beardMoustacheWidthMultiplier = new Vector2(1f, 1f + (mul.Y - 1f) * 0.5f);
            // Both limits shrink by the same fifth, so min stays below max wherever it does for
            // the head. The afro's 0.04 to 0.16 in X becomes 0.032 to 0.128.
            t.beardMoustacheWidthMin = min * 0.8f;
            t.beardMoustacheWidthMax = max * 0.8f;
            return t;
        }

        /// <summary>The hair curves of the curve manager.</summary>
        public static void ConfigureCurves(AnimationCurveManager curves)
        {
            // How much of a type's width shows at a factor: fully from a quarter on.
            curves.hairWidthChangeCurve = Curve.Smooth(0f, 0f, 0.12f, 0.6f, 0.25f, 1f, 1f, 1f);
            // A braid row: its texture is stretched a little toward the root, where the plait is tight.
            curves.braidUVRemap = Curve.Smooth(0f, 0f, 0.5f, 0.46f, 1f, 1f);
            curves.hairCutOffFallCurve = Curve.Smooth(0f, 0f, 1f, 1f);
        }

        /// <summary>The paints of the colour station.</summary>
        public static ColorManager.ColorPaint[] Paints() => new[]
        {
            Paint("Cherry Red", new Color(0.85f, 0.1f, 0.15f), new Color(1f, 0.35f, 0.3f)),
            Paint("Ocean Blue", new Color(0.1f, 0.3f, 0.85f), new Color(0.35f, 0.75f, 1f)),
            Paint("Mint Green", new Color(0.2f, 0.75f, 0.45f), new Color(0.65f, 1f, 0.7f)),
            Paint("Sunny Yellow", new Color(1f, 0.8f, 0.1f), new Color(1f, 0.95f, 0.5f)),
            Paint("Bubblegum Pink", new Color(1f, 0.4f, 0.7f), new Color(1f, 0.7f, 0.85f)),
            Paint("Grape Purple", new Color(0.45f, 0.15f, 0.7f), new Color(0.75f, 0.5f, 1f)),
            Paint("Snow White", new Color(0.92f, 0.92f, 0.95f), new Color(1f, 1f, 1f)),
            Rainbow(),
        };

        private static ColorManager.ColorPaint Paint(string name, Color root, Color tip)
            => new ColorManager.ColorPaint { name = name, rootToTipGradient = Gradient.TwoColor(root, tip) };

        private static ColorManager.ColorPaint Rainbow()
        {
            // Six colours need their own keys, spaced 0.2 apart from root to tip. The two alpha
            // keys hold the gradient opaque along its whole length.
            var g = new Gradient();
            g.SetKeys(new[]
            {
                new GradientColorKey(new Color(0.95f, 0.15f, 0.2f), 0f),
                new GradientColorKey(new Color(1f, 0.6f, 0.1f), 0.2f),
                new GradientColorKey(new Color(1f, 0.9f, 0.2f), 0.4f),
                new GradientColorKey(new Color(0.2f, 0.8f, 0.3f), 0.6f),
                new GradientColorKey(new Color(0.2f, 0.5f, 1f), 0.8f),
                new GradientColorKey(new Color(0.6f, 0.3f, 0.9f), 1f),
            }, new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 1f) });
            return new ColorManager.ColorPaint { name = "Rainbow", rootToTipGradient = g };
        }

        /// <summary>
        /// Null until the first AtlasTexture call, then kept for later calls.
        /// </summary>
        private static Texture2D _atlas;

        /// <summary>The hair atlas as an engine texture (made once per process).</summary>
        public static Texture2D AtlasTexture()
        {
            if (_atlas != null) return _atlas;
            byte[] rgba = HairAtlas.Pixels;
            var px = new Color32[HairAtlas.Width * HairAtlas.Height];
            // Four bytes make one pixel, in the order red, green, blue, alpha: pixel 2 reads bytes
            // 8 to 11. The array must hold at least 4 * Width * Height bytes or this loop throws.
            // Rows keep the order they have in HairAtlas, with no flip.
            for (int i = 0; i < px.Length; i++) px[i] = new Color32(rgba[4 * i], rgba[4 * i + 1], rgba[4 * i + 2], rgba[4 * i + 3]);
            _atlas = new Texture2D(HairAtlas.Width, HairAtlas.Height, px)
            {
                name = "HairAtlas",
                filterMode = FilterMode.Trilinear,
                wrapMode = TextureWrapMode.Clamp,
                mipmaps = true,
                // Large, and shared by every scene with hair: uploaded once per run.
                keepAcrossLoads = true,
            };
            return _atlas;
        }

        public static Material HairMaterial()
        {
            // Cutout drops texels by alpha instead of blending them, and with culling off a hair
            // strip shows from both sides.
            var m = new Material("Hair") { name = "Hair", blendMode = BlendMode.Cutout, cull = CullMode.Off };
            m.mainTexture = AtlasTexture();
            // Texels with alpha below 0.35, about 89 of 255, are dropped; a higher value thins the
            // strands and a lower one shows more of their soft rims.
            m.SetFloat("_Cutoff", 0.35f);
            return m;
        }

        /// <summary>The template the cut-off pool copies: a falling piece with its own mesh renderer.</summary>
        public static HairCutoff CutoffTemplate()
        {
            var o = SceneObject.CreateTemplate("HairCutoff");
            var r = o.AddComponent<MeshRenderer>();
            var c = o.AddComponent<HairCutoff>();
            // The renderer is added first so that the piece can be given its reference here. No
            // mesh or material is set on the template.
            c.rend = r;
            return c;
        }
    }
}
