using System;
using System.Numerics;
using Vandra.Content.Audio;
using Vandra.Content.Characters;
using Vandra.Content.Intro;
using Vandra.Engine;
using Vandra.Game;

namespace Vandra.Content.Menu
{
    /// <summary>
    /// The main menu scene: a warm play room with the card table. The start screen looks across the room at the
    /// title sign with the start button and a stack of polaroids of the customers; the character select looks down
    /// onto the table, where the four customers stand in their polaroid cards, with the back and shuffle buttons.
    /// </summary>
    /// <remarks>
    /// World frame: the table top is the plane z = 0, facing the character select's camera at −z; "up" in the room
    /// is −z and "away" from the start screen's view is +y. The room is modelled in its own frame (+y up) under a
    /// parent turned into this one. Characters and cards live in the world frame directly, upright along +y, so the
    /// characters face the camera as they do in the salon.
    /// </remarks>
    public static class MenuScene
    {
        /// <summary>The table places' x for the narrowest (16:10) and the widest (16:9) screens, and their y.</summary>
        public static readonly float[] PlaceX = { -1.8f, -0.6f, 0.6f, 1.8f };
        public static readonly float[] PlaceY = { 0.06f, -0.05f, 0.05f, -0.06f };
        public const float WideSpread = 1.08f;
        public const float CardWidth = 1.0f, CardHeight = 1.22f, PhotoSize = 0.84f, PhotoCentreY = 0.11f;
        public const float CardZ = -0.06f;
        public const float GuiDepth = 5f;
        /// <summary>The title logo's height on the sign, in world units.</summary>
        public const float LogoHeight = 1.04f;

        /// <summary>A world point from the room's frame (x right, y up, z away from the start screen).</summary>
        public static Vector3 RoomToWorld(Vector3 r) => new Vector3(r.X, r.Z, -r.Y);

        public static void Build(Scene scene)
        {
            _ = scene;
            var bank = SoundBank.Default;
            bank.GenerateAll();
            CharacterTemplates.Register();

            // cameras, overlay, touch and sound
            var main = SceneKit.AddCamera("Camera", new Vector3(0f, 0.05f, -4.3f), new Vector3(0f, 0.05f, 0f), MenuArt.C(255, 214, 190), 40f);
            main.sceneObject.AddComponent<AudioListener>();
            var gui = SceneKit.AddGuiCamera(main);
            UiButton.GuiCamera = gui;
            var overlay = SceneKit.AddOverlay(gui, Color.white);
            var touch = new SceneObject("SimplyTouch").AddComponent<SimplyTouch>();
            touch.MainCamera = main;
            new SceneObject("SimplyAudio").AddComponent<SimplyAudio>();
            var sun = new SceneObject("Sun");
            sun.transform.rotation = Quat.LookRotation(Vector3.Normalize(new Vector3(0.25f, 0.5f, 1f)), Vec.Up);
            var light = sun.AddComponent<Light>();
            light.color = new Color(1f, 0.96f, 0.9f);
            light.intensity = 1.05f;

            // the room and the table
            var room = new SceneObject("Room");
            room.transform.rotation = Quat.Euler(-90f, 0f, 0f);
            SceneKit.AddMesh("RoomModel", MenuArt.Room(), SceneKit.Lit(Color.white), Vector3.Zero, room.transform);
            SceneKit.AddMesh("TableModel", MenuArt.Table(), SceneKit.Lit(Color.white), Vector3.Zero, room.transform);

            // hair and curves the menu's characters need
            var curves = SceneKit.AddCurveManager();
            HairContent.ConfigureCurves(curves);
            var htmObj = new SceneObject("HairTypeManager");
            var htm = htmObj.AddComponent<HairTypeManager>();
            htm.hairTypes = HairContent.CreateHairTypes(htmObj.transform);
            htm.hairCutoffTemplate = HairContent.CutoffTemplate();

            // the table places
            var coverTexture = MenuArt.CoverTexture();
            var coverMaterial = new Material("Unlit")
            {
                name = "PolaroidCover", blendMode = BlendMode.Alpha, cull = CullMode.Off, depthWrite = false, depthTest = false, renderQueue = 3500,
            };
            coverMaterial.mainTexture = coverTexture;
            var frameMaterial = SceneKit.Lit(Color.white);
            frameMaterial.name = "PolaroidFrame";
            var backdropMaterial = new Material("Unlit") { name = "PolaroidBackdrop" };
            var frameMesh = MenuArt.CardFrame(CardWidth, CardHeight);
            var backdropMesh = MenuArt.Backdrop(PhotoSize, PhotoSize);
            var coverMesh = Primitives.Quad(CardWidth, CardHeight);
            var places = new PolaroidPicture[PlaceX.Length];
            var table = new SceneObject("CardTable");
            for (int i = 0; i < places.Length; i++)
                places[i] = MakePlace(i, table.transform, frameMesh, backdropMesh, coverMesh, frameMaterial, backdropMaterial, coverMaterial);

            // the thrown cards' template and origin (off the top right of the character select's view)
            var origin = new SceneObject("PolaroidOrigin");
            origin.transform.position = new Vector3(3.7f, 2.5f, -1.6f);
            var template = MakeThrownTemplate(frameMesh, coverMesh, coverMaterial);

            // the carousel
            var loader = new MainMenuCharacterLoader
            {
                polaroidsThrownInSound = SalonSounds.Effect(bank, "polaroidsThrownIn", 0.8f),
                polaroidInSound = SalonSounds.Effect(bank, "polaroidIn", 0.7f),
                polaroidOutSound = SalonSounds.Effect(bank, "polaroidOut", 0.6f),
                polaroidPressSound = SalonSounds.Effect(bank, "polaroidPress", 0.8f),
                polaroidLandingSound = SalonSounds.Effect(bank, "polaroidLanding", 0.55f, 0.95f, 1.1f),
                polaroidTemplate = template,
                polaroidOrigin = origin.transform,
                polaroidTableTargets = places,
                cardsRampFadeCurve = Curve.EaseInOut(0f, 0f, 1f, 1f),
                cardsThrowInMoveCurve = new Curve(new CurveKey(0f, 0f, 0f, 2.4f), new CurveKey(0.75f, 1.02f, 0f, 0f), new CurveKey(1f, 1f, 0f, 0f)),
                cardsThrowInRotationCurve = new Curve(new CurveKey(0f, 0f, 0f, 1.8f), new CurveKey(0.8f, 1f, 0.2f, 0f), new CurveKey(1f, 1f, 0f, 0f)),
                pressCharacterAnimationCurve = new Curve(new CurveKey(0f, 1f, 0f, 0f), new CurveKey(0.16f, 1.2f, 0f, 0f), new CurveKey(0.22f, 1.16f, 0f, 0f)),
                selectedCharacterAnimationCurve = new Curve(new CurveKey(0f, 1f, 0f, 0f), new CurveKey(0.4f, 1.12f, 0f, 0f), new CurveKey(1f, 1.08f, 0f, 0f)),
                characterVariationsToLoad = Bodies(),
                _characterScale = new Vector3(0.26f, 0.26f, 0.1f),
                characterLocalPosition = new Vector3(0f, -0.15f, -0.06f),
                selectedDriftDirection = Vec.Up,
                // table frames are opaque and depth-tested; thrown frames go under their faces (the face carries the border)
                staticFramesRenderQueue = 2000,
                thrownFramesRenderQueue = 3503,
                thrownOverlaysRenderQueue = 3504,
            };

            // the buttons, the polaroid stack and the mask of the walk into the salon
            var guiManager = new SceneObject("MainMenuGUI").AddComponent<MainMenuGUIManager>();
            guiManager.guiCamera = gui;
            guiManager.overlay = overlay;
            guiManager.startButton = MakeCurveButton(bank, gui, "StartButton", 1, 0, new Vector2(0f, 0.66f), 0.36f, MenuArt.C(255, 92, 140), MenuArt.PlayIcon(0.34f), new Vector3(0.03f, 0f, -0.09f));
            guiManager.backButton = MakeCurveButton(bank, gui, "BackButton", 0, 2, new Vector2(0.36f, -0.36f), 0.22f, MenuArt.C(120, 196, 255), MenuArt.BackIcon(0.24f), new Vector3(-0.01f, 0f, -0.09f));
            guiManager.randomButton = MakeShuffleButton(bank, gui, new Vector2(0f, 0.4f), 0.27f);
            var stack = PolaroidStack.Build(gui, places);
            guiManager.polaroidsButton = stack.collider;
            guiManager.stencilOverlay = MakeStencil(gui);
            // the services' tiles (settings, parents' page, promotion) over the start screen's upper corners
            new SceneObject("ServicesTiles").AddComponent<ServiceTilesGui>();

            // the camera's paths
            var movement = new SceneObject("CameraMovement").AddComponent<CameraMainMenuMovement>();
            movement.mainCameraPivot = main.transform;
            movement.cameraFromTo = new FromToPosition
            {
                from = Marker("CameraStartScreen", RoomToWorld(new Vector3(0f, 2.3f, -5.6f)), Quat.LookRotation(Vec.Up, -Vec.Forward)),
                to = Marker("CameraCharacterSelect", new Vector3(0f, 0.05f, -4.3f), Quaternion.Identity),
                timeCurve = Curve.EaseInOut(0f, 0f, 1f, 1f),
            };
            movement.lookAtFromTo = new FromToPosition
            {
                from = Marker("LookAtStartScreen", RoomToWorld(new Vector3(0f, 1.35f, 2.2f)), Quaternion.Identity),
                to = Marker("LookAtCharacterSelect", new Vector3(0f, 0.05f, 0f), Quaternion.Identity),
                timeCurve = Curve.EaseInOut(0f, 0f, 1f, 1f),
            };
            movement.xBobMoveCurve = Curve.Smooth(0f, 0f, 0.25f, 1f, 0.5f, 0f, 0.75f, -1f, 1f, 0f);
            movement.yBobMoveCurve = Curve.Smooth(0f, 0f, 0.125f, 0.6f, 0.375f, -0.6f, 0.625f, 0.6f, 0.875f, -0.6f, 1f, 0f);

            var audio = new MainMenuAudioManager
            {
                startScreenSongs = SalonSounds.StartScreenSongs(bank),
                titleAppearSound = SalonSounds.Effect(bank, "titleAppearSound", 0.8f),
            };
            guiManager.startButton._audioManager = audio;

            // the title logo on the sign: it lights up when the menu opens from the intro and shows the start button;
            // its light on the wall (depth-tested, so the bunting and curtains stay in front) shows with the start screen
            var wallLight = Sprites.AddCentred("LogoWallLight", IntroArt.SoftDot(), 2.4f, room.transform, 0, 2990, new Color(1f, 0.93f, 0.67f, 0.47f));
            wallLight.transform.localPosition = MenuArt.SignCentre + new Vector3(0f, 0f, -0.12f);
            wallLight.transform.localScale = new Vector3(1.9f, 1f, 1f);
            wallLight.sharedMaterial.depthTest = true;
            var logo = LogoKit.Add(room.transform, MenuArt.SignCentre + new Vector3(0f, 0f, -0.14f), LogoHeight, 0, depthOverlay: wallLight);
            var photos = new SceneObject("PolaroidPhotos").AddComponent<PolaroidPhotos>();
            photos.places = places;
            photos.targets = stack.photos;
            var demo = new SceneObject("MenuDemo").AddComponent<MenuDemo>();
            demo.enabled = MenuDemo.ShouldRun();

            // the root, last: every object it reaches exists and is wired when it starts
            var root = new SceneObject("MainMenuManager").AddComponent<MainMenuManager>();
            root.characterLoader = loader;
            root.audioManager = audio;
            root.guiManager = guiManager;
            root.cameraManager = new CameraManager { mainCamera = main, guiCamera = gui };
            root.aspectManager = new ScreenAspectManager { _minDeviceWidth = ScreenAspectManager.ViewWidthAtMeasureDepth(main.fieldOfView, 16f / 10f) };
            root.cameraMovement = movement;
            root.hairTypeManager = htm;
            root.curveManager = curves;
            root.hairTexture = HairContent.AtlasTexture();
            root.logoShowsStartScreenGUI = true;
            logo.menu = root;
        }

        /// <summary>The four bodies with their variation sets; each menu gets its own sets, so its draws start afresh.</summary>
        private static CharacterVariationObject[] Bodies()
        {
            var names = BodyDesigns.Names;
            var list = new System.Collections.Generic.List<CharacterVariationObject>(names.Length);
            foreach (var n in names)
            {
                var v = CharacterTemplates.Variations(n);
                if (v?.characterTemplate == null) continue;
                var src = v.characterVariations;
                list.Add(new CharacterVariationObject
                {
                    name = v.name,
                    characterTemplate = v.characterTemplate,
                    characterVariations = new CharacterVariations
                    {
                        hairVariations = src.hairVariations, voiceVariations = src.voiceVariations, animationVariations = src.animationVariations,
                    },
                });
            }
            return list.ToArray();
        }

        private static Transform Marker(string name, Vector3 at, Quaternion rotation)
        {
            var o = new SceneObject(name);
            o.transform.SetPositionAndRotation(at, rotation);
            return o.transform;
        }

        private static PolaroidPicture MakePlace(int i, Transform parent, Mesh frameMesh, Mesh backdropMesh, Mesh coverMesh,
            Material frameMaterial, Material backdropMaterial, Material coverMaterial)
        {
            var at = new Vector3(PlaceX[i], PlaceY[i], CardZ);
            var card = SceneObject.Create("Polaroid" + i, parent);
            card.transform.position = at;
            var holder = SceneObject.Create("Holder", card.transform);
            holder.transform.localRotation = Quat.AngleAxis(i % 2 == 0 ? -4f : 4f, Vec.Forward);
            var frame = SceneKit.AddMesh("Frame", frameMesh, frameMaterial, Vector3.Zero, holder.transform);
            var backdrop = SceneKit.AddMesh("Backdrop", backdropMesh, backdropMaterial, new Vector3(0f, PhotoCentreY, -0.003f), holder.transform);
            // the cover is drawn over the character without a depth test, so it lies on the card (no parallax)
            var cover = SceneKit.AddMesh("Cover", coverMesh, coverMaterial, new Vector3(0f, 0f, -0.004f), holder.transform);
            var box = holder.AddComponent<BoxCollider>();
            box.size = new Vector3(CardWidth, CardHeight, 0.3f);
            box.center = new Vector3(0f, 0f, -0.1f);
            var pic = card.AddComponent<PolaroidPicture>();
            pic.aspectMoveTransform = card.transform;
            pic.parentTransform = holder.transform;
            pic.touchCollider = box;
            pic.frameRenderer = frame;
            pic.backgroundRenderer = backdrop;
            pic.backgroundMeshFilter = backdrop;
            pic.tintOverlayRenderer = cover;
            pic.aspectPositions = new MinMaxTransformPosition
            {
                min = Marker("Polaroid" + i + "Narrow", at, Quaternion.Identity),
                max = Marker("Polaroid" + i + "Wide", new Vector3(PlaceX[i] * WideSpread, PlaceY[i], CardZ), Quaternion.Identity),
            };
            // the stencil transition reads a card lying on a table: its up the table's normal (here +z, into the table)
            // and its forward down the picture, so the mask stands upright in front of the GUI camera
            var stencil = SceneObject.Create("StencilFrame", holder.transform);
            stencil.transform.localRotation = Quat.LookRotation(-Vec.Up, Vec.Forward);
            pic.stencilTransform = stencil.transform;
            return pic;
        }

        private static SceneObject MakeThrownTemplate(Mesh frameMesh, Mesh faceMesh, Material coverMaterial)
        {
            var t = SceneObject.CreateTemplate("ThrownPolaroid");
            var frameMaterial = new Material("Unlit") { name = "ThrownFrame", blendMode = BlendMode.Alpha, depthTest = false, depthWrite = false, cull = CullMode.Off };
            frameMaterial.color = MenuArt.C(235, 225, 215);
            var frame = SceneKit.AddMesh("Frame", frameMesh, frameMaterial, new Vector3(0.012f, -0.012f, 0.01f), t.transform);
            var face = SceneKit.AddMesh("Face", faceMesh, coverMaterial, Vector3.Zero, t.transform);
            var shadowMaterial = new Material("Unlit") { name = "ThrownShadow", blendMode = BlendMode.Alpha, depthTest = false, depthWrite = false, cull = CullMode.Off };
            shadowMaterial.mainTexture = MenuArt.ShadowTexture();
            var shadow = SceneKit.AddMesh("Shadow", Primitives.Quad(CardWidth * 1.25f, CardHeight * 1.2f), shadowMaterial, new Vector3(0.05f, -0.3f, 0.3f), t.transform);
            var card = t.AddComponent<ThrownPolaroidPicture>();
            card.parentTransform = t.transform;
            card.frameRenderer = frame;
            card.overlayRenderer = face;
            card.shadowRenderer = shadow;
            return t;
        }

        private static UiAnimationCurveButton MakeCurveButton(SoundBank bank, Camera gui, string name, int xAnchor, int yAnchor, Vector2 offset, float radius,
            Color face, Mesh icon, Vector3 iconAt)
        {
            var o = AnchoredGuiObject(name, gui, xAnchor, yAnchor, offset, yAnchor == 2);
            var gfx = SceneObject.Create("Graphics", o.transform);
            gfx.layer = SceneKit.GuiLayer;
            AddGuiPart("Disc", MenuArt.ButtonDisc(radius, face, Color.white), Color.white, Vector3.Zero, gfx.transform, true);
            AddGuiPart("Icon", icon, Color.white, iconAt, gfx.transform, false, 1);
            var coll = o.AddComponent<SphereCollider>();
            coll.radius = radius;
            var b = o.AddComponent<UiAnimationCurveButton>();
            b.ccCollider = coll;
            b.buttonTransform = gfx.transform;
            FillButtonSounds(b, bank);
            b.removeByPressCurve = Curve.EaseInOut(0f, 0f, 1f, 1f);
            b.appearCurve = new Curve(new CurveKey(0f, 0f, 0f, 0f), new CurveKey(0.7f, 1.12f, 0f, 0f), new CurveKey(1f, 1f, 0f, 0f));
            b.idlingCurve = Curve.Smooth(0f, 0f, 0.5f, 0.05f, 1f, 0f);
            return b;
        }

        private static UiAnimationCurveRotationButton MakeShuffleButton(SoundBank bank, Camera gui, Vector2 offset, float radius)
        {
            var o = AnchoredGuiObject("ShuffleButton", gui, 1, 0, offset, false);
            var gfx = SceneObject.Create("Graphics", o.transform);
            gfx.layer = SceneKit.GuiLayer;
            AddGuiPart("Disc", MenuArt.ButtonDisc(radius, MenuArt.C(255, 176, 56), Color.white), Color.white, Vector3.Zero, gfx.transform, true);
            AddGuiPart("Icon", MenuArt.ShuffleIcon(radius * 1.1f), Color.white, new Vector3(0f, 0f, -0.09f), gfx.transform, false, 1);
            var coll = o.AddComponent<SphereCollider>();
            coll.radius = radius;
            var b = o.AddComponent<UiAnimationCurveRotationButton>();
            b.ccCollider = coll;
            b.buttonTransform = gfx.transform;
            FillButtonSounds(b, bank);
            b.rotationLoopSound = SalonSounds.Loop(bank, "rotationLoop", 0.6f, 0.05f, 0.1f);
            b.rotationLoopStopSound = SalonSounds.Effect(bank, "rotationLoopStop", 0.7f);
            b.rotationCurve = Curve.EaseInOut(0f, 0f, 1f, 1f);
            b.appearCurve = new Curve(new CurveKey(0f, 0f, 0f, 0f), new CurveKey(0.7f, 1.12f, 0f, 0f), new CurveKey(1f, 1f, 0f, 0f));
            return b;
        }

        private static void FillButtonSounds(UiCurveScaleButton b, SoundBank bank)
        {
            b.inSound = SalonSounds.Effect(bank, "buttonIn", 0.7f);
            b.outSound = SalonSounds.Effect(bank, "buttonOut", 0.7f);
            b.pressSound = SalonSounds.Effect(bank, "buttonPress", 0.7f);
            b.appearSound = SalonSounds.Effect(bank, "buttonAppear", 0.6f);
        }

        internal static SceneObject AnchoredGuiObject(string name, Camera gui, int xAnchor, int yAnchor, Vector2 offset, bool belowNotch)
        {
            var o = new SceneObject(name) { layer = SceneKit.GuiLayer };
            o.transform.position = gui.transform.position + new Vector3(0f, 0f, GuiDepth);
            var a = o.AddComponent<ViewportAnchor3D>();
            a.XAnchor = xAnchor; a.YAnchor = yAnchor; a.dist = GuiDepth; a.useInsetPush = belowNotch;
            a.Anchor = offset;
            a.ViewportCamera = gui;
            return o;
        }

        /// <summary>A GUI part: lit meshes keep their vertex colours under a white material; flat ones are unlit.</summary>
        internal static MeshRenderer AddGuiPart(string name, Mesh mesh, Color color, Vector3 at, Transform parent, bool lit, int queueOffset = 0)
        {
            MeshRenderer r;
            if (lit)
            {
                var m = SceneKit.Lit(color);
                m.renderQueue = 3000 + queueOffset;
                r = SceneKit.AddMesh(name, mesh, m, at, parent);
            }
            else r = SceneKit.AddGuiMesh(name, mesh, color, at, parent, queueOffset);
            r.sceneObject.layer = SceneKit.GuiLayer;
            return r;
        }

        private static StencilOverlay MakeStencil(Camera gui)
        {
            var o = new SceneObject("StencilOverlay") { layer = SceneKit.GuiLayer };
            var mask = new Material("Unlit")
            {
                name = "StencilMask", cull = CullMode.Off, depthTest = false, depthWrite = false, colorWrite = false, renderQueue = 3990,
                stencil = StencilState.Write(1),
            };
            // the mask: a polaroid's shape, lying in its own x/y plane (scaled 12 down to 0 as the overlay closes)
            var shape = SceneKit.AddMesh("PolaroidMask", Primitives.Quad(0.1f, 0.122f), mask, Vector3.Zero, o.transform);
            shape.sceneObject.layer = SceneKit.GuiLayer;
            shape.transform.position = gui.transform.position + new Vector3(0f, 0f, 1.1f);
            shape.transform.localScale = Vector3.Zero;
            var s = o.AddComponent<StencilOverlay>();
            s.objects = new[] { shape.transform };
            s.scaleCurve = new Curve(new CurveKey(0f, 0f, 0f, 4f), new CurveKey(0.3f, 0.8f, 0.3f, 0.3f), new CurveKey(0.75f, 0.86f, 0.2f, 0.6f), new CurveKey(1f, 1f, 1f, 0f));
            s.rotationCurve = Curve.EaseInOut(0f, 0f, 0.6f, 1f);
            return s;
        }
    }
}
