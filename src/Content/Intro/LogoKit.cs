using System.Numerics;
using Vandra.Engine;
using Vandra.Game;

namespace Vandra.Content.Intro
{
    /// <summary>
    /// The start screen's title logo, ready to place: the drawn name, its glow behind it (the activation material:
    /// its alpha follows <see cref="Logo.activation"/>), and the logo's animations — "LightLogo", which flickers
    /// the light on like a sign and pops the letters, then settles into the glow, and "LightIdle", a slow glow.
    /// </summary>
    public static class LogoKit
    {
        public const float LightLogoLength = 2.4f, LightIdleLength = 3f;
        /// <summary>Seconds into "LightLogo" when the start screen's buttons are asked for.</summary>
        public const float GuiTime = 1.3f;

        /// <summary>
        /// Adds the logo under <paramref name="parent"/> at <paramref name="localPosition"/>, <paramref name="height"/>
        /// world units high, on <paramref name="layer"/>. The menu passes itself (or leaves the logo to find the scene
        /// root) for the start screen's buttons; its depth overlay, when it has one, goes to
        /// <see cref="Logo.depthOverlayRenderer"/> and shows while the start screen does.
        /// </summary>
        public static Logo Add(Transform parent, Vector3 localPosition, float height, int layer, int queue = 3000,
            IStartScreenMenu menu = null, Renderer depthOverlay = null)
        {
            var root = SceneObject.Create("Logo", parent);
            root.layer = layer;
            root.transform.localPosition = localPosition;
            var glow = Sprites.AddCentred("LogoGlow", IntroArt.LogoGlow(), height * 1.04f, root.transform, layer, queue);
            glow.transform.localPosition = new Vector3(0f, 0f, 0.02f);
            Sprites.AddCentred("LogoLetters", IntroArt.Logo(), height, root.transform, layer, queue + 1);
            var anim = root.AddComponent<Animation>();
            anim.AddClip(LightLogo(), Logo.LightLogoState);
            anim.AddClip(LightIdle(), Logo.LightIdleState);
            var logo = root.AddComponent<Logo>();
            logo.animator = anim;
            logo.activationMaterial = glow.material;
            logo.lightLogoGuiTime = GuiTime;
            logo.lightIdleGuiTime = 0f;
            logo.menu = menu;
            logo.depthOverlayRenderer = depthOverlay;
            return logo;
        }

        /// <summary>Dark, a flicker of light, on; the letters give a little hop; then the light settles to a glow.</summary>
        internal static AnimationClip LightLogo()
        {
            var c = new AnimationClip(Logo.LightLogoState);
            c.SetCurve("", typeof(Logo), nameof(Logo.activation), new Curve(
                K(0f, 0f), K(0.35f, 0f), K(0.45f, 0.8f), K(0.55f, 0.15f), K(0.68f, 1f), K(0.78f, 0.4f), K(0.95f, 1f),
                K(1.6f, 1f), K(LightLogoLength, 0.7f)));
            c.SetCurve("LogoLetters", AnimProperty.LocalScaleX, Curve.Smooth(0f, 1f, 0.6f, 1f, 0.8f, 1.08f, 1.05f, 0.97f, 1.3f, 1f, LightLogoLength, 1f));
            c.SetCurve("LogoLetters", AnimProperty.LocalScaleY, Curve.Smooth(0f, 1f, 0.6f, 1f, 0.8f, 1.08f, 1.05f, 0.97f, 1.3f, 1f, LightLogoLength, 1f));
            return c;
        }

        /// <summary>A slow glow that breathes between two levels.</summary>
        internal static AnimationClip LightIdle()
        {
            var c = new AnimationClip(Logo.LightIdleState) { wrapMode = WrapMode.Loop };
            c.SetCurve("", typeof(Logo), nameof(Logo.activation), Curve.Smooth(0f, 0.7f, LightIdleLength * 0.5f, 0.95f, LightIdleLength, 0.7f));
            return c;
        }

        private static CurveKey K(float t, float v) => new CurveKey(t, v, 0f, 0f);
    }
}
