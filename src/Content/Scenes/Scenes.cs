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
            r.Add("salon", Salon, BuildSalon, "the salon: eleven stations in a row with their trays, the entrance, dragging and dots (headless: a demo visits every station)");
            // The intro's background load of the menu waits for the content the menu needs (made while the intro plays).
            r.SetReadiness("menu", () => Warmup.MenuReadiness);
            return r;
        }

        public static void BuildIntro(Scene scene) => Vandra.Content.Intro.IntroScene.Build(scene);

        /// <summary>The main menu: the start screen and the character select's card table (see <see cref="Menu.MenuScene"/>).</summary>
        public static void BuildMenu(Scene scene) => Menu.MenuScene.Build(scene);

        public static void BuildSalon(Scene scene)
        {
            var game = SalonRoot.Add();
            var paints = game.colorManager.colorPaints;
            SalonStationsScene.ConfigureCurves(game.curveManager);
            Vandra.Content.Salon.ChairContent.ConfigureCurves(game.curveManager);
            Street.StreetContent.ConfigureCurves(game.curveManager);
            // The camera looks straight along +z, so a touch converted at the character's z (SimplyTouch.ScreenPositionAtZ)
            // lands in the character's plane wherever it is on the screen. It rides on the sliding pivot with the chair.
            var mainCamera = SceneKit.AddCamera("Camera", new Vector3(0, 0.9f, -6.4f), new Vector3(0, 0.9f, 0), new Color(0.96f, 0.9f, 0.8f));
            var (backAnchor, dotsAnchor) = AddSalonPresentation(game, mainCamera);
            SceneKit.AddSun(new Vector3(45, -25, 0), new Color(1f, 0.97f, 0.92f), 1.1f);
            var bank = Audio.SoundBank.Default;
            // The eleven stations in a row with their trays, and the pivot carrying the camera, the chair and the customer.
            var built = SalonStationsScene.Build(game, mainCamera, bank, paints);
            SalonStationsScene.AddGui(game, backAnchor, dotsAnchor, bank);
            // The photo station's capture camera, backdrops and big polaroid.
            Vandra.Content.Salon.PhotoStationContent.Dress(System.Array.Find(built.stations, s => s.type == StationType.Photo), mainCamera, game.cameraManager?.guiCamera);
            // The street behind the windows with its time of day, weather and traffic, and the clock on the wall.
            Street.StreetContent.AddTo(game, built.row?.root, bank);
            Characters.CharacterTemplates.Register();
            game.characterManager = new CharacterManager
            {
                defaultCharacterToLoad = Resources.Load<Character>(Characters.CharacterTemplates.PathPrefix + (SharedGameState.Instance.currentModel ?? Characters.BodyDesigns.Anton)),
                characterSpawnTransform = built.characterSpawn,
            };
            game.toolManager = new ToolManager { tools = Tools.ToolContent.CreateTools(new SceneObject("Tools").transform) };
            // Accessories: the manager with its sounds and priorities, every accessory registered by name.
            game.accessoryManager = Accessories.AccessoryContent.CreateManager();
            Accessories.AccessoryContent.ConfigureCurves(game.curveManager);
            game.clothManager = Clothes.ClothContent.CreateManager();
            new SceneObject("GameStateLoader").AddComponent<GameStateLoader>();
            // Headless runs play a demo by themselves: to each station in turn, a tool used at each (tests that drive
            // the salon themselves switch it off).
            if (Runtime.Current != null && !Runtime.Current.Platform.Window.IsRealWindow)
                new SceneObject("SalonDemo").AddComponent<SalonDemo>();
        }

        /// <summary>
        /// The salon's cameras, screen aspect, overlay and GUI anchors. The width multiplier runs from 1 on a 16:10
        /// screen (and narrower) to 1.11 on 16:9 (and wider). The back button's place sits in the top-left corner,
        /// below a notch, and the station dots' along the bottom edge; both follow the window when it is resized.
        /// Returns the two places.
        /// </summary>
        private static (Transform back, Transform dots) AddSalonPresentation(Vandra.Game.Game game, Camera mainCamera)
        {
            var gui = SceneKit.AddGuiCamera(mainCamera);
            // On screens narrower than 16:10 the view opens up, so the counters and their trays stay in sight.
            mainCamera.sceneObject.AddComponent<KeepViewWidth>().baseFieldOfView = mainCamera.fieldOfView;
            game.cameraManager = new CameraManager { mainCamera = mainCamera, guiCamera = gui };
            game.aspectManager = new ScreenAspectManager
            {
                _minDeviceWidth = ScreenAspectManager.ViewWidthAtMeasureDepth(mainCamera.fieldOfView, 16f / 10f),
            };
            game.overlay = SceneKit.AddOverlay(gui, Color.white);
            UiButton.GuiCamera = gui;

            const float guiDepth = 5f;
            var back = new SceneObject("BackButtonAnchor") { layer = SceneKit.GuiLayer };
            back.transform.position = gui.transform.position + new Vector3(0f, 0f, guiDepth);
            var backAnchor = back.AddComponent<ViewportAnchor3D>();
            backAnchor.XAnchor = 0; backAnchor.YAnchor = 2; backAnchor.dist = guiDepth; backAnchor.useInsetPush = true;
            backAnchor.Anchor = new Vector2(0.32f, -0.32f);

            var dots = new SceneObject("StationDotsAnchor") { layer = SceneKit.GuiLayer };
            dots.transform.position = gui.transform.position + new Vector3(0f, 0f, guiDepth);
            var dotsAnchor = dots.AddComponent<ViewportAnchor3D>();
            dotsAnchor.XAnchor = 1; dotsAnchor.YAnchor = 0; dotsAnchor.dist = guiDepth;
            dotsAnchor.Anchor = new Vector2(0f, 0.12f);
            return (back.transform, dots.transform);
        }
    }
}
