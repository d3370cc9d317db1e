using System.Collections.Generic;
using System.Numerics;
using Vandra.Engine;

namespace Vandra.Game.Tests.Presentation
{
    /// <summary>A scene root with the presentation pieces: cameras, the aspect manager, an overlay and a picked polaroid.</summary>
    public sealed class PresentationRoot : RootBehaviour<PresentationRoot>, ICameraManagerOwner, IScreenAspectOwner, IStencilTransitionOwner
    {
        public CameraManager cameraManager;
        public ScreenAspectManager aspectManager;
        public OverlayTransition overlay;
        public Transform polaroid;

        CameraManager ICameraManagerOwner.cameraManager => cameraManager;
        ScreenAspectManager IScreenAspectOwner.aspectManager => aspectManager;
        Transform IStencilTransitionOwner.selectedPolaroid => polaroid;
        OverlayTransition IStencilTransitionOwner.overlay => overlay;

        public override void Init()
        {
            InitSubComponent(ref cameraManager);
            InitSubComponent(ref aspectManager);
        }
    }

    /// <summary>Builds the test scene and runs it headless at a chosen screen size.</summary>
    public sealed class PresentationScene : System.IDisposable
    {
        public const float Fov = 40f;
        public readonly GameHarness H;
        public readonly List<string> Warnings = new List<string>();
        public PresentationRoot Root => PresentationRoot.Instance;
        public Camera Main => Root.cameraManager.mainCamera;
        public Camera Gui => Root.cameraManager.guiCamera;

        /// <param name="mainLooksBack">The main camera turned round to look along −z (its view's left edge at larger x).</param>
        public PresentationScene(int width, int height, System.Action<PresentationRoot> build = null, bool mainLooksBack = false)
        {
            H = new GameHarness(("p", 0, s =>
            {
                // Subscribed while the scene is built, so warnings of creation callbacks are seen too.
                Runtime.Current.MessageLogged += (l, m) => { if (l == LogLevel.Warning) lock (Warnings) Warnings.Add(m); };
                var root = new SceneObject("Root").AddComponent<PresentationRoot>();
                var main = new SceneObject("Main") { tag = "MainCamera" }.AddComponent<Camera>();
                main.fieldOfView = Fov;
                main.transform.position = new Vector3(0f, 1f, -6f);
                if (mainLooksBack) { main.transform.position = new Vector3(0f, 1f, 6f); main.transform.rotation = Quat.Euler(0f, 180f, 0f); }
                var gui = new SceneObject("Gui").AddComponent<Camera>();
                gui.fieldOfView = 30f;
                gui.depth = 1f;
                gui.transform.position = new Vector3(0f, -200f, 0f);
                root.cameraManager = new CameraManager { mainCamera = main, guiCamera = gui };
                root.aspectManager = new ScreenAspectManager { _minDeviceWidth = ScreenAspectManager.ViewWidthAtMeasureDepth(Fov, 1.6f) };
                build?.Invoke(root);
            }));
            Resize(width, height);
        }

        /// <summary>The screen takes the new size on the next frame.</summary>
        public void Resize(int width, int height)
        {
            H.Input.Width = width;
            H.Input.Height = height;
            H.Step();
        }

        public void SetInsets(ScreenInsets insets)
        {
            H.Input.Scripted.safeAreaInsets = insets;
            H.Step();
        }

        /// <summary>An overlay quad with its own material, on a child of the GUI camera.</summary>
        public static OverlayTransition AddOverlay(PresentationRoot root, Color color, bool startFaded = true, bool withRenderer = true)
        {
            var o = SceneObject.Create("Overlay", root.cameraManager.guiCamera.transform);
            o.transform.localPosition = new Vector3(0f, 0f, 0.5f);
            if (withRenderer)
            {
                var r = o.AddComponent<MeshRenderer>();
                r.mesh = Primitives.Quad(4f, 1f);
                var m = new Material("Unlit") { blendMode = BlendMode.Alpha };
                m.color = color;
                r.sharedMaterial = m;
            }
            var overlay = o.AddComponent<OverlayTransition>();
            overlay.startFaded = startFaded;
            root.overlay = overlay;
            return overlay;
        }

        public void Dispose() => H.Dispose();
    }
}
