using System;
using System.Numerics;
using Vandra.Content.Audio;
using Vandra.Content.Salon;
using Vandra.Content.Tools;
using Vandra.Engine;
using Vandra.Game;

namespace Vandra.Content
{
    /// <summary>
    /// The salon's row of stations as scene content: the dressed stations with their boxes and trays, the sliding
    /// pivot that carries the camera, the chair and the customer, the station dots and the back button, and the
    /// curves the stations read.
    /// </summary>
    public static class SalonStationsScene
    {
        /// <summary>
        /// The station box, in a station's own frame: the lower part of the picture, from the bottom edge up to the
        /// counters' front where the trays stand (its top front edge is a third up the screen, so a finger leaves the
        /// dragging area, 1.5 times as high, just above the trays).
        /// </summary>
        public static readonly Vector3 StationBoxCenter = new Vector3(0f, -1.45f, -0.6f), StationBoxSize = new Vector3(SalonLayout.StationSpacing, 3.1f, 0.8f);
        /// <summary>Where the customer sits on the pivot.</summary>
        public static readonly Vector3 CharacterSeat = new Vector3(0f, -0.35f, 0f);
        /// <summary>The main camera on the pivot.</summary>
        public static readonly Vector3 CameraOnPivot = new Vector3(0f, 0.9f, -6.4f);

        /// <summary>The stations' curves: the dots' grow and swell, and the entrance's camera pan.</summary>
        public static void ConfigureCurves(AnimationCurveManager c)
        {
            c.dotStartDrag = Curve.Smooth(0f, 0f, 0.08f, 1.1f, 0.15f, 1f);
            c.dotEndDrag = Curve.Smooth(0f, 0f, 0.12f, 1.08f, 0.25f, 1f);
            c.dotsAppear = Curve.Smooth(0f, 0f, 0.22f, 1.25f, 0.35f, 1f);
            c.dotsGroupAppear = Curve.Linear(0f, 0f, 1f, 0.35f);
            c.movingDotAppear = Curve.Smooth(0f, 0f, 0.22f, 1.2f, 0.35f, 1f);
            c.enterSalonCameraPan = Curve.EaseInOut(0f, 0f, 1.2f, 1f);
        }

        /// <summary>What <see cref="Build"/> made.</summary>
        public sealed class Built
        {
            public SalonRow row;
            public Transform pivot;
            public Station[] stations = Array.Empty<Station>();
            public Transform characterSpawn;
        }

        /// <summary>
        /// The row and the pivot. The main camera goes on the pivot (it travels with the chair), the chair from the
        /// row too, and the customer's spawn place.
        /// </summary>
        public static Built Build(Vandra.Game.Game game, Camera mainCamera, SoundBank bank, ColorManager.ColorPaint[] paints)
        {
            var row = SalonLayout.Build(null);
            var pivot = new SceneObject("SlidingPivot").transform;
            pivot.position = new Vector3(row.slots[0].x, 0f, 0f);
            mainCamera.transform.SetParent(pivot, false);
            mainCamera.transform.localPosition = CameraOnPivot;
            if (row.chair != null)
            {
                row.chair.transform.SetParent(pivot, true);
                row.chair.transform.localPosition = new Vector3(0f, SalonLayout.FloorY, 0f);
            }
            // The customer sits on the chair's lift, so the chair lowers and raises it at the shower.
            var seated = row.chair != null ? Vandra.Content.Salon.ChairContent.Attach(row.chair) : null;
            Transform spawn;
            if (seated != null && seated.characterSpawn != null) spawn = seated.characterSpawn;
            else
            {
                spawn = SceneObject.Create("CharacterSpawn", pivot).transform;
                spawn.localPosition = CharacterSeat;
            }

            var stations = new Station[row.slots.Length];
            for (int i = 0; i < row.slots.Length; i++)
            {
                var slot = row.slots[i];
                var root = slot.dressing != null ? slot.dressing.sceneObject : SceneObject.Create("Station " + slot.type, row.root);
                if (slot.dressing == null) root.transform.localPosition = new Vector3(slot.x, 0f, 0f);
                stations[i] = MakeStation(root, slot, bank, paints);
            }
            game.stationManager = new StationManager
            {
                stations = stations,
                stationDragging = new StationDragging { slidingPivotTransform = pivot },
            };
            return new Built { row = row, pivot = pivot, stations = stations, characterSpawn = spawn };
        }

        private static Station MakeStation(SceneObject root, StationSlot slot, SoundBank bank, ColorManager.ColorPaint[] paints)
        {
            var trays = slot.dressing != null ? ToolTrays.BuildStationTrays(slot.dressing, bank, paints) : ToolTrays.BuildStationTrays(slot.type, root.transform, bank, paints);
            Station station = slot.type switch
            {
                StationType.Beard => root.AddComponent<BeardStation>(),
                StationType.Photo => root.AddComponent<PhotoStation>(),
                StationType.Accessories => root.AddComponent<AccessoriesStation>(),
                _ => root.AddComponent<Station>(),
            };
            station.type = slot.type;
            var box = root.AddComponent<BoxCollider>();
            box.center = StationBoxCenter;
            box.size = StationBoxSize;
            station.collider = box;
            station.stationIntroSound = SalonSounds.Effect(bank, SalonStationSounds.Intro(slot.type), 0.9f);
            if (station is BeardStation beard) DressBeard(beard, trays, slot, bank);
            return station;
        }

        /// <summary>The beard station's flap: the hood over its counter turns open and the flap's trays rise from under the screen's edge.</summary>
        private static void DressBeard(BeardStation beard, ToolTrays.StationTrays trays, StationSlot slot, SoundBank bank)
        {
            beard.growLotionToolGUI = trays.growLotionToolGUI;
            beard.scissorsToolGUI = trays.scissorsToolGUI;
            beard.toolsInFlap = new System.Collections.Generic.List<ToolGUI>(trays.toolsInFlap);
            // The lotion is the tray a station without a beard offers first.
            beard.selectedToolGUI = trays.growLotionToolGUI;
            beard.beardStationIntroSound = SalonSounds.Effect(bank, SalonStationSounds.FlapOpen, 0.9f);
            var rig = beard.sceneObject.AddComponent<BeardFlapRig>();
            rig.dressing = slot.dressing;
            rig.trays = trays.flapRoot;
            rig.open = 0f;
            var anim = beard.sceneObject.AddComponent<Animation>();
            anim.AddClip(FlapClip(BeardStation.OpenClip, WrapMode.Once, 0f, 0f, 0.25f, 1.08f, 0.45f, 1f), BeardStation.OpenClip);
            anim.AddClip(FlapClip(BeardStation.OpenIdleClip, WrapMode.Loop, 0f, 1f, 1f, 1f), BeardStation.OpenIdleClip);
            anim.AddClip(FlapClip(BeardStation.CloseClip, WrapMode.Once, 0f, 1f, 0.35f, 0f), BeardStation.CloseClip);
            anim.AddClip(FlapClip(BeardStation.CloseIdleClip, WrapMode.Loop, 0f, 0f, 1f, 0f), BeardStation.CloseIdleClip);
            beard.toolFlap = anim;
        }

        private static AnimationClip FlapClip(string name, WrapMode wrap, params float[] timeValuePairs)
        {
            var clip = new AnimationClip(name) { wrapMode = wrap };
            clip.SetCurve("", typeof(BeardFlapRig), nameof(BeardFlapRig.open), Curve.Smooth(timeValuePairs));
            return clip;
        }

        /// <summary>
        /// The back button (top left) and the station dots (bottom middle) on the places the presentation anchors,
        /// and the GUI manager that holds them with the overlay.
        /// </summary>
        public static GUIManager AddGui(Vandra.Game.Game game, Transform backAnchor, Transform dotsAnchor, SoundBank bank)
        {
            var gui = new SceneObject("GUIManager").AddComponent<GUIManager>();
            gui.overlay = game.overlay;
            game.guiManager = gui;

            var buttonObject = SceneObject.Create("BackButton", backAnchor);
            buttonObject.layer = SceneKit.GuiLayer;
            var graphics = SceneObject.Create("BackButtonGraphics", buttonObject.transform);
            graphics.layer = SceneKit.GuiLayer;
            SceneKit.AddGuiMesh("BackButtonDisc", Primitives.Disc(0.2f, 40), new Color(1f, 1f, 1f, 0.9f), Vector3.Zero, graphics.transform);
            SceneKit.AddGuiMesh("BackButtonArrow", Primitives.Disc(0.09f, 3), new Color(0.55f, 0.3f, 0.25f, 1f), new Vector3(-0.02f, 0f, -0.01f), graphics.transform, 1)
                .transform.localRotation = Quat.Euler(0f, 0f, 180f); // a triangle pointing left
            var box = buttonObject.AddComponent<BoxCollider>();
            box.size = new Vector3(0.46f, 0.46f, 0.1f);
            var button = buttonObject.AddComponent<UiAnimationCurveButton>();
            button.ccCollider = box;
            button.buttonTransform = graphics.transform;
            button.inSound = SalonSounds.Effect(bank, "buttonIn", 0.7f);
            button.outSound = SalonSounds.Effect(bank, "buttonOut", 0.7f);
            button.pressSound = SalonSounds.Effect(bank, "buttonPress", 0.8f);
            button.appearSound = SalonSounds.Effect(bank, "buttonAppear", 0.6f);
            button.appearCurve = Curve.Smooth(0f, 0f, 0.7f, 1.15f, 1f, 1f);
            gui.backButton = button;

            var dots = dotsAnchor.sceneObject.AddComponent<DotManager>();
            var template = SceneKit.AddGuiMesh("MovingDot", Primitives.Disc(0.06f, 28), new Color(0.5f, 0.32f, 0.5f, 0.55f), new Vector3(0f, 0f, -0.01f), dotsAnchor, 1);
            dots.dotTemplate = template.transform;
            dots.movingDotColor = new Color(1f, 0.45f, 0.6f, 1f);
            var strip = dotsAnchor.sceneObject.AddComponent<BoxCollider>();
            strip.size = new Vector3(2.6f, 0.3f, 0.1f);
            dots.touchCollider = strip;
            gui.dots = dots;
            return gui;
        }
    }

    /// <summary>
    /// Poses the beard station's flap from one value the flap's clips drive: 0 shut (the hood down, its trays sunk
    /// below the screen's edge), 1 open.
    /// </summary>
    public sealed class BeardFlapRig : Behaviour
    {
        public StationDressing dressing;
        public Transform trays;
        /// <summary>How far the flap's trays sink while it is shut.</summary>
        public float traysSink = 0.42f;
        private Vector3 _traysOpen;
        private bool _taken;
        private float _open = -1f;

        public float open
        {
            get => _open;
            set
            {
                if (value == _open) return;
                _open = value;
                dressing?.SetFlap(value);
                if (trays == null) return;
                if (!_taken) { _traysOpen = trays.localPosition; _taken = true; }
                trays.localPosition = _traysOpen + new Vector3(0f, -traysSink * (1f - Mathx.Clamp01(value)), 0f);
            }
        }
    }
}
