using System.Numerics;
using Vandra.Engine;
using Vandra.Game;

namespace Vandra.Content.Intro
{
    /// <summary>
    /// The intro scene (build index 0): the intro manager, and the loading screen — a lock of hair and a pair of
    /// scissors snipping at it on the loader's warm background, and a white quad that covers the screen at the end
    /// (the main menu opens white and lifts it).
    /// </summary>
    public static class IntroScene
    {
        /// <summary>Seconds of one snip of the loader's scissors (both clips have this length).</summary>
        public const float SnipLength = 0.7f;
        public const float FadeInLength = 0.4f, FadeOutLength = 0.5f;
        public const float BladeHeight = 2.1f;

        public static void Build(Scene scene)
        {
            var managerObj = new SceneObject("IntroManager");
            var manager = managerObj.AddComponent<IntroManager>();

            var camera = SceneKit.AddCamera("Camera", new Vector3(0f, 0f, -10f), Vector3.Zero, IntroMovie.EndColor, 30f);

            // The loading animation: shown a moment after the movie was asked for.
            var loading = new SceneObject("LoadingAnimation");
            manager.loadingAnimation = loading;
            var ribbon = Sprites.Add("HairRibbon", IntroArt.HairLock(), 3.4f, new Vector2(IntroArt.HairLock().width * 0.5f, 0f), loading.transform, 0, 3000,
                new Color(0.7f, 0.5f, 0.95f));
            ribbon.transform.localPosition = new Vector3(-1.9f, -0.2f, 0f);
            ribbon.transform.localRotation = Quat.Euler(0f, 0f, 90f); // lying across, from the right to the left
            var shadow = Sprites.AddCentred("ScissorShadow", IntroArt.SoftDot(), 0.6f, loading.transform, 0, 2990, new Color(0.55f, 0.3f, 0.4f, 0.18f));
            shadow.transform.localPosition = new Vector3(-0.5f, -1.1f, 0.1f);
            shadow.transform.localScale = new Vector3(2.6f, 0.45f, 1f);

            var scissors = SceneObject.Create("Scissors", loading.transform);
            scissors.transform.localPosition = new Vector3(-1.35f, -0.2f, -0.1f);
            scissors.transform.localRotation = Quat.Euler(0f, 0f, -90f); // tips pointing right, at the hair
            var pivot = new Vector2(IntroArt.BladePivotX, IntroArt.BladePivotY);
            var bladeA = Sprites.Add("BladePink", IntroArt.BladePink(), BladeHeight, pivot, scissors.transform, 0, 3010);
            var bladeB = Sprites.Add("BladeMint", IntroArt.BladeMint(), BladeHeight, pivot, scissors.transform, 0, 3011);
            bladeB.transform.localScale = new Vector3(-1f, 1f, 1f);
            var scissorAnimation = scissors.AddComponent<Animation>();
            scissorAnimation.AddClip(ScissorsLoop(), IntroLoader.ScissorsLoopClip);
            scissorAnimation.AddClip(ScissorsEnd(), IntroLoader.ScissorsEndClip);
            scissorAnimation.Play(IntroLoader.ScissorsLoopClip);

            // The quad that covers the screen as the loader fades out: white, as the menu opens.
            var quad = SceneKit.AddMesh("FadeQuad", Primitives.Quad(4f, 0.8f), new Material("Unlit")
            {
                name = "FadeQuad", blendMode = BlendMode.Alpha, cull = CullMode.Off, depthTest = false, depthWrite = false, renderQueue = 4000,
            }, new Vector3(0f, 0f, 1f), camera.transform);
            quad.sharedMaterial.color = new Color(1f, 1f, 1f, 0f);

            var loaderObj = new SceneObject("IntroLoader");
            var loaderAnimation = loaderObj.AddComponent<Animation>();
            loaderAnimation.AddClip(FadeIn(), IntroLoader.FadeInClip);
            loaderAnimation.AddClip(FadeOut(), IntroLoader.FadeOutClip);
            var loader = loaderObj.AddComponent<IntroLoader>();
            loader.introManager = manager;
            loader.loaderAnimation = loaderAnimation;
            loader.scissorAnimation = scissorAnimation;
            loader.fadeQuadRenderer = quad;
            loader.scissorRenderers = new Renderer[] { bladeA, bladeB };
        }

        internal static AnimationClip FadeIn()
        {
            var c = new AnimationClip(IntroLoader.FadeInClip);
            c.SetCurve("", typeof(IntroLoader), nameof(IntroLoader.scissorFade), Curve.EaseInOut(0f, 0f, FadeInLength, 1f));
            c.SetCurve("", typeof(IntroLoader), nameof(IntroLoader.fade), Curve.Constant(0f, FadeInLength, 0f));
            return c;
        }

        internal static AnimationClip FadeOut()
        {
            var c = new AnimationClip(IntroLoader.FadeOutClip);
            c.SetCurve("", typeof(IntroLoader), nameof(IntroLoader.scissorFade), Curve.EaseInOut(0f, 1f, FadeOutLength * 0.7f, 0f));
            c.SetCurve("", typeof(IntroLoader), nameof(IntroLoader.fade), Curve.EaseInOut(0f, 0f, FadeOutLength, 1f));
            return c;
        }

        /// <summary>One snip: open, shut with a little push toward the hair, open again. Loops.</summary>
        internal static AnimationClip ScissorsLoop()
        {
            var c = new AnimationClip(IntroLoader.ScissorsLoopClip) { wrapMode = WrapMode.Loop };
            float L = SnipLength;
            c.SetCurve("BladePink", AnimProperty.LocalEulerZ, Curve.Smooth(0f, 26f, L * 0.35f, 22f, L * 0.5f, 0f, L * 0.62f, 2f, L, 26f));
            c.SetCurve("BladeMint", AnimProperty.LocalEulerZ, Curve.Smooth(0f, -26f, L * 0.35f, -22f, L * 0.5f, 0f, L * 0.62f, -2f, L, -26f));
            c.SetCurve("", AnimProperty.LocalPositionX, Curve.Smooth(0f, -1.35f, L * 0.5f, -1.15f, L, -1.35f));
            c.SetCurve("", AnimProperty.LocalPositionY, Curve.Constant(0f, L, -0.2f));
            return c;
        }

        /// <summary>The last cut: the same snip until the blades shut, then they stay shut and the scissors hop.</summary>
        internal static AnimationClip ScissorsEnd()
        {
            var c = new AnimationClip(IntroLoader.ScissorsEndClip);
            float L = SnipLength;
            c.SetCurve("BladePink", AnimProperty.LocalEulerZ, Curve.Smooth(0f, 26f, L * 0.35f, 22f, L * 0.5f, 0f, L, 0f));
            c.SetCurve("BladeMint", AnimProperty.LocalEulerZ, Curve.Smooth(0f, -26f, L * 0.35f, -22f, L * 0.5f, 0f, L, 0f));
            c.SetCurve("", AnimProperty.LocalPositionX, Curve.Smooth(0f, -1.35f, L * 0.5f, -1.15f, L, -1.0f));
            c.SetCurve("", AnimProperty.LocalPositionY, Curve.Smooth(0f, -0.2f, L * 0.5f, -0.2f, L * 0.75f, 0.05f, L, -0.2f));
            return c;
        }
    }
}
