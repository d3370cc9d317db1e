using Vandra.Engine;

namespace Vandra.Game
{
    /// <summary>
    /// The salon scene's root. It owns the salon's managers, initialises them in a fixed order, publishes
    /// the frame's time values, handles the back key and the return to the main menu, and tears the
    /// managers down in a fixed order.
    /// </summary>
    /// <remarks>
    /// Managers whose subsystems are not built yet keep their places in the order as UNWIRED comments.
    /// </remarks>
    public sealed class Game : RootBehaviour<Game>, ICurveManagerOwner, IHairTypeManagerOwner, ISalonAudioOwner, ICameraManagerOwner, IScreenAspectOwner, IChairRowOwner
    {
        // ---- scene data (references the salon scene supplies) ----
        /// <summary>The back button, the overlay and the station dots.</summary>
        public GUIManager guiManager;
        public CameraManager cameraManager;
        public ScreenAspectManager aspectManager;
        /// <summary>The full-screen overlay the salon fades in and out behind (the GUI manager's when there is one).</summary>
        public OverlayTransition overlay;
        public CharacterManager characterManager;
        public ToolManager toolManager;
        public BackgroundManager backgroundManager;
        public TimeOfDayManager timeOfDayManager;
        public AnimationCurveManager curveManager;
        public ColorManager colorManager;
        public DeviceLockFilterManager deviceLockFilterManager;
        public LightManager lightManager;
        public MultithreadedUpdateManager updateManager;
        public StationManager stationManager;
        public HairTypeManager hairTypeManager;
        public AudioManager audioManager;
        public MusicManager musicManager;
        public AccessoryManager accessoryManager;
        public ClothManager clothManager;
        public SalonEnterManager salonEnterManager;
        public HairAttachedParticlesManager hairAttachedParticlesManager;
        public ParticleEffectsManager particleEffectsManager;
        /// <summary>The photo station's camera button (it registers itself at set-up).</summary>
        public ToolGUIPhoto photoGUI;

        /// <summary>
        /// The main menu's scene name, for scenes outside the build order (the labs) that load the menu by name.
        /// Null: the menu is the scene one build index below this one.
        /// </summary>
        public string mainMenuSceneName;

        /// <summary>Set once the return to the main menu has begun; cleared again when the load cannot happen.</summary>
        public bool changingScene { get; private set; }

        private sealed class FrameValues { public float deltaTime, time; }
        private static readonly RuntimeLocal<FrameValues> _frame = new RuntimeLocal<FrameValues>(() => new FrameValues());

        /// <summary>The engine's frame time, captured at Init and at the start of every Tick (one value per run).</summary>
        public static float deltaTime { get => _frame.Value.deltaTime; set => _frame.Value.deltaTime = value; }

        /// <summary>The engine's game time, captured at every Tick (one value per run).</summary>
        public static float time { get => _frame.Value.time; set => _frame.Value.time = value; }

        AnimationCurveManager ICurveManagerOwner.curveManager => curveManager;
        HairTypeManager IHairTypeManagerOwner.hairTypeManager => hairTypeManager;
        MusicManager ISalonAudioOwner.musicManager => musicManager;
        IChairRow IChairRowOwner.chairRow => stationManager;
        AudioManager ISalonAudioOwner.audioManager => audioManager;
        CameraManager ICameraManagerOwner.cameraManager => cameraManager;
        ScreenAspectManager IScreenAspectOwner.aspectManager => aspectManager;

        /// <summary>Raised when the return to the main menu begins (the load itself follows).</summary>
        public event System.Action transitionStarted;

        public override void Init()
        {
            if (Application.isPlaying)
            {
                SharedGameState.loadedLevel = SceneManager.GetActiveScene()?.buildIndex ?? 2;
                deltaTime = Time.deltaTime;
            }
            if (Application.isPlaying && accessoryManager != null) accessoryManager.Init(trans);
            if (Application.isPlaying && clothManager != null) clothManager.Init(trans);
            InitSubComponent(ref deviceLockFilterManager);
            InitSubComponent(ref cameraManager);
            InitSubComponent(ref aspectManager);
            InitSubComponent(ref characterManager);
            InitSubComponent(ref toolManager);
            InitSubComponent(ref colorManager);
            InitSubComponent(ref stationManager);
            InitSubComponent(ref lightManager);
            InitSubComponent(ref audioManager);
            InitSubComponent(ref musicManager);
            InitSubComponent(ref hairAttachedParticlesManager);
            InitSubComponent(ref backgroundManager);
            InitSubComponent(ref salonEnterManager);
            if (Application.isPlaying && particleEffectsManager != null) particleEffectsManager.Setup(trans);
            if (hairTypeManager != null) hairTypeManager.Init(trans);
        }

        public override void Setup()
        {
            Application.targetFrameRate = 60;
        }

        public override void LateSetup()
        {
            accessoryManager?.Setup();
            timeOfDayManager?.Setup(trans);
        }

        public override void Tick()
        {
            if (!changingScene) ProcessBackKey();
            var frame = _frame.Value;
            frame.deltaTime = Time.deltaTime;
            frame.time = Time.time;
            accessoryManager?.Update();
            if (!changingScene) audioManager.audioHub?.PlaySalonAmbience();
        }

        public override void LateTick()
        {
            particleEffectsManager?.LateTick();
            if (hairTypeManager != null) hairTypeManager._smallCutOffsDone = 0;
        }

        private void ProcessBackKey()
        {
            if (!Input.GetKeyDown(KeyCode.Escape)) return;
            // A picture on show is put away instead (during the capture itself the key does nothing).
            if (photoGUI != null && photoGUI.presentingPhoto) { photoGUI.DismissPhoto(); return; }
            TransitionToMainMenu();
        }

        /// <summary>Begins the return to the main menu; ignored while already leaving.</summary>
        public void TransitionToMainMenu()
        {
            if (changingScene) return;
            var fade = Overlay;
            if (fade != null && fade.IsFadedIn()) return;
            changingScene = true;
            stationManager?.ExitSalon();
            SimplyTouch.Instance?.Deactivate();
            transitionStarted?.Invoke();
            // The overlay fades in and calls LoadMainMenu when it ends; a salon without one loads the menu at once.
            if (fade != null) fade.FadeIn(_loadMainMenu ??= LoadMainMenu, false);
            else LoadMainMenu();
            CharacterManager.IsDebugLoadingCharacter = false;
        }

        /// <summary>
        /// Loads the scene one build index below the salon (or <see cref="mainMenuSceneName"/>). When there is no
        /// such scene the transition is called off with a warning and the salon plays on.
        /// </summary>
        public void LoadMainMenu()
        {
            string name = mainMenuSceneName;
            int index = (SceneManager.GetActiveScene()?.buildIndex ?? 2) - 1;
            bool byName = !string.IsNullOrEmpty(name);
            if (byName ? !SceneManager.CanLoadScene(name) : !SceneManager.CanLoadScene(index))
            {
                Log.Warning(byName
                    ? $"The main menu scene '{name}' is not registered; staying in this scene."
                    : $"No scene with build index {index} to return to; staying in this scene.");
                CancelTransition();
                return;
            }
            bool loadSynchronously = LoadLevelSynchronously || (ZunoLockFilterManager.Ensure()?.loadLevelSynchronously ?? false);
            if (byName)
            {
                if (loadSynchronously) SceneManager.LoadScene(name);
                else SceneManager.LoadSceneAsync(name);
            }
            else if (loadSynchronously) SceneManager.LoadScene(index);
            else SceneManager.LoadSceneAsync(index);
        }

        /// <summary>Undoes the start of a transition whose load cannot happen: touch and the hair worker resume.</summary>
        private void CancelTransition()
        {
            changingScene = false;
            SimplyTouch.Instance?.Reactivate();
            var fade = Overlay;
            if (fade != null && fade.IsFadedIn()) fade.FadeOut(null);
            stationManager?.CancelExitSalon();
        }

        private OnSomethingDelegate _loadMainMenu;

        /// <summary>The GUI manager's overlay, else the scene's own.</summary>
        private OverlayTransition Overlay => guiManager != null && guiManager.overlay != null ? guiManager.overlay : overlay;

        /// <summary>Forces synchronous scene loads between menu and salon (besides the device filters' answer).</summary>
        public static bool LoadLevelSynchronously;

        protected override void OnAppPause(bool paused)
        {
            musicManager?.OnPause(paused);
            timeOfDayManager?.OnPause(paused);
        }

        public override void Unsetup()
        {
            timeOfDayManager?.Unsetup();
            hairAttachedParticlesManager?.Unsetup();
            musicManager?.Unsetup();
            particleEffectsManager?.Unsetup();
            accessoryManager?.Unsetup();
            clothManager?.Unsetup();
            if (hairTypeManager != null) { hairTypeManager._hairCutOffsPool = null; hairTypeManager._hairCutOffInfoPool = null; }
            audioManager?.audioHub?.Unsetup();
            toolManager?.Unsetup();
        }
    }
}
