using System.Numerics;
using Vandra.Engine;
using Vandra.Game;

namespace Vandra.Content
{
    /// <summary>The app's scenes: intro (0), main menu (1), salon (2), in build order.</summary>
    public static class GameScenes
    {
        public const int Intro = 0, MainMenu = 1, Salon = 2;

        public static SceneRegistry CreateRegistry()
        {
            var r = new SceneRegistry();
            r.Add("intro", Intro, BuildIntro, "the intro: the intro movie, the loading scissors, the switch to the menu");
            r.Add("menu", MainMenu, BuildMenu, "the main menu: the start screen and the card table of the character select");
            r.Add("salon", Salon, BuildSalon, "the salon (test view until the stations are built)");
            // The intro's background load of the menu waits for the content the menu needs (made while the intro plays).
            r.SetReadiness("menu", () => Warmup.MenuReadiness);
            return r;
        }

        public static void BuildIntro(Scene scene) => Vandra.Content.Intro.IntroScene.Build(scene);

        /// <summary>The main menu: the start screen and the character select's card table (see <see cref="Menu.MenuScene"/>).</summary>
        public static void BuildMenu(Scene scene) => Menu.MenuScene.Build(scene);

        public static void BuildSalon(Scene scene)
        {
            var game = new SceneObject("Game").AddComponent<Vandra.Game.Game>();
            game.curveManager = SceneKit.AddCurveManager();
            HairContent.ConfigureCurves(game.curveManager);
            Tools.ToolContent.ConfigureCurves(game.curveManager);
            game.colorManager = new ColorManager { colorPaints = HairContent.Paints() };
            game.updateManager = new SceneObject("UpdateManager").AddComponent<MultithreadedUpdateManager>();
            var htmObj = new SceneObject("HairTypeManager");
            var htm = htmObj.AddComponent<HairTypeManager>();
            htm.hairTypes = HairContent.CreateHairTypes(htmObj.transform);
            htm.hairCutoffTemplate = HairContent.CutoffTemplate();
            game.hairTypeManager = htm;
            // Foam and shampoo on the strands: one mesh of bubble sprites.
            game.hairAttachedParticlesManager = new HairAttachedParticlesManager { particleMaterial = Effects.Bubbles.ParticleMaterial() };
            Audio.SalonAudio.AddTo(game, new Vector3(-2.6f, 1.9f, 0.5f)); // player, hub, radio songs, the radio on the wall
            // The camera looks straight along +z, so a touch converted at the character's z (SimplyTouch.ScreenPositionAtZ)
            // lands in the character's plane wherever it is on the screen.
            var mainCamera = SceneKit.AddCamera("Camera", new Vector3(0, 0.9f, -6.4f), new Vector3(0, 0.9f, 0), new Color(0.96f, 0.9f, 0.8f));
            AddSalonPresentation(game, mainCamera);
            SceneKit.AddSun(new Vector3(45, -25, 0), new Color(1f, 0.97f, 0.92f), 1.1f);
            SceneKit.AddMesh("Floor", Primitives.Box(new Vector3(8f, 0.1f, 4f)), SceneKit.Lit(new Color(0.85f, 0.78f, 0.7f)), new Vector3(0, -0.95f, 0));
            var chair = SceneKit.AddMesh("Chair", Primitives.Box(new Vector3(1.1f, 0.9f, 0.9f)), SceneKit.Lit(new Color(0.8f, 0.2f, 0.3f)), new Vector3(0, -0.45f, 0.35f));
            _ = chair;
            // The customer sits on the chair: the body picked on the menu, or the default one.
            var spawn = new SceneObject("CharacterSpawn");
            spawn.transform.position = new Vector3(0f, -0.35f, 0f);
            Characters.CharacterTemplates.Register();
            game.characterManager = new CharacterManager
            {
                defaultCharacterToLoad = Resources.Load<Character>(Characters.CharacterTemplates.PathPrefix + (SharedGameState.Instance.currentModel ?? Characters.BodyDesigns.Anton)),
                characterSpawnTransform = spawn.transform,
            };
            // The tools; until the trays exist none is selected in the salon.
            game.toolManager = new ToolManager { tools = Tools.ToolContent.CreateTools(new SceneObject("Tools").transform) };
            // Accessories: the manager with its sounds and priorities, every accessory registered by name.
            game.accessoryManager = Accessories.AccessoryContent.CreateManager();
            Accessories.AccessoryContent.ConfigureCurves(game.curveManager);
            new SceneObject("Entrance").AddComponent<TestEntrance>();
            var view = new SceneObject("TestView").AddComponent<TestView>();
            view.title = "Salon";
            view.hint = "Escape goes back to the menu";
            view.spinDegreesPerSecond = Vector3.Zero;
            view.titleColor = new Color(0.3f, 0.15f, 0.1f);
        }

        /// <summary>
        /// The salon's cameras, screen aspect, overlay and GUI anchors. The width multiplier runs from 1 on a 16:10
        /// screen (and narrower) to 1.11 on 16:9 (and wider). The back button's place sits in the top-left corner,
        /// below a notch, and the station dots' along the bottom edge; both follow the window when it is resized.
        /// </summary>
        private static void AddSalonPresentation(Vandra.Game.Game game, Camera mainCamera)
        {
            var gui = SceneKit.AddGuiCamera(mainCamera);
            game.cameraManager = new CameraManager { mainCamera = mainCamera, guiCamera = gui };
            game.aspectManager = new ScreenAspectManager
            {
                _minDeviceWidth = ScreenAspectManager.ViewWidthAtMeasureDepth(mainCamera.fieldOfView, 16f / 10f),
            };
            game.overlay = SceneKit.AddOverlay(gui, Color.white);

            // Places for the GUI manager's back button and station dots, with stand-in marks until it is built.
            const float guiDepth = 5f;
            var back = new SceneObject("BackButtonAnchor") { layer = SceneKit.GuiLayer };
            back.transform.position = gui.transform.position + new Vector3(0f, 0f, guiDepth);
            var backAnchor = back.AddComponent<ViewportAnchor3D>();
            backAnchor.XAnchor = 0; backAnchor.YAnchor = 2; backAnchor.dist = guiDepth; backAnchor.useInsetPush = true;
            backAnchor.Anchor = new Vector2(0.32f, -0.32f);
            SceneKit.AddGuiMesh("BackButtonMark", Primitives.Disc(0.2f, 40), new Color(1f, 1f, 1f, 0.85f), Vector3.Zero, back.transform);
            SceneKit.AddGuiMesh("BackButtonArrow", Primitives.Disc(0.09f, 3), new Color(0.55f, 0.3f, 0.25f, 1f), new Vector3(-0.02f, 0f, -0.01f), back.transform, 1)
                .transform.localRotation = Quat.Euler(0f, 0f, 180f); // a triangle pointing left

            var dots = new SceneObject("StationDotsAnchor") { layer = SceneKit.GuiLayer };
            dots.transform.position = gui.transform.position + new Vector3(0f, 0f, guiDepth);
            var dotsAnchor = dots.AddComponent<ViewportAnchor3D>();
            dotsAnchor.XAnchor = 1; dotsAnchor.YAnchor = 0; dotsAnchor.dist = guiDepth;
            dotsAnchor.Anchor = new Vector2(0f, 0.42f);
            for (int i = 0; i < 5; i++)
                SceneKit.AddGuiMesh("StationDotMark" + i, Primitives.Disc(i == 2 ? 0.075f : 0.055f, 24),
                    i == 2 ? new Color(1f, 1f, 1f, 0.95f) : new Color(1f, 1f, 1f, 0.6f), new Vector3((i - 2) * 0.24f, 0f, 0f), dots.transform);
        }
    }
}
