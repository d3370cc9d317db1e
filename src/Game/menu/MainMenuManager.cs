using Vandra.Engine;

namespace Vandra.Game
{
    /// <summary>
    /// The main menu scene's root. It opens on the start screen when the app comes from the intro and on the
    /// character select when it comes back from the salon, runs the timed transitions between the two places, and
    /// walks the picked character into the salon behind the stencil transition.
    /// </summary>
    public sealed class MainMenuManager : RootBehaviour<MainMenuManager>, ICurveManagerOwner, IHairTypeManagerOwner, ICameraManagerOwner,
        IScreenAspectOwner, IStencilTransitionOwner, IStartScreenMenu
    {
        public enum TransitionType { None = 0, StartScreen = 1, CharacterSelect = 2, Salon = 3 }
        public enum LocationType { StartScreen = 0, CharacterSelect = 1 }

        // ---- scene data ----
        public MainMenuCharacterLoader characterLoader;
        public MainMenuAudioManager audioManager;
        public MainMenuGUIManager guiManager;
        public CameraManager cameraManager;
        public ScreenAspectManager aspectManager;
        public CameraMainMenuMovement cameraMovement;
        public HairTypeManager hairTypeManager;
        public AnimationCurveManager curveManager;
        // UNWIRED: accessoryManager (AccessoryManager: the character select's depth settings of the cards' accessories).
        // The manager exists now, but its Init also listens for fingers to pick accessories up, which the cards must
        // not allow; the menu scene makes none until the manager can be set up without its touch listener.
        public Texture hairTexture;
        public Transform rotationGroup;

        // ---- run time ----
        public float _timeCalledForTransition;
        public float _transitionDuration = 1f;
        public bool _transitionDone = true;
        public float _waitForStartingTransitionToSalon = 0.1f;
        public float _timeStartingTransitionToSalon;
        public bool _isTransitioningToSalon;
        public bool _pendingToChangeSnapshot;
        public float _waitForSnapshotChangeTime = 0.5f;
        public LocationType _locationType = LocationType.CharacterSelect;
        public TransitionType _transitionType = TransitionType.None;

        /// <summary>
        /// Without a title logo in the scene (which shows the start-screen buttons when its animation reaches that
        /// point) the menu shows them itself this many seconds after the start screen opened.
        /// </summary>
        public float startScreenGUIDelay = 1f;
        /// <summary>Set by the scene when a logo will call <see cref="ShowStartScreenGUI"/>.</summary>
        public bool logoShowsStartScreenGUI;
        private float _startScreenOpenedAt = -1f;

        /// <summary>The build index of the salon, loaded when a character is picked (this scene's + 1).</summary>
        public int SalonBuildIndex => (SceneManager.GetActiveScene()?.buildIndex ?? 1) + 1;

        AnimationCurveManager ICurveManagerOwner.curveManager => curveManager;
        HairTypeManager IHairTypeManagerOwner.hairTypeManager => hairTypeManager;
        CameraManager ICameraManagerOwner.cameraManager => cameraManager;
        ScreenAspectManager IScreenAspectOwner.aspectManager => aspectManager;
        Transform IStencilTransitionOwner.selectedPolaroid => characterLoader?.selectedPolaroid;
        OverlayTransition IStencilTransitionOwner.overlay => guiManager?.overlay;

        public LocationType Location => _locationType;
        public TransitionType Transition => _transitionType;

        bool IStartScreenMenu.atStartScreen => _locationType == LocationType.StartScreen;
        bool IStartScreenMenu.atCharacterSelect => _locationType == LocationType.CharacterSelect;
        bool IStartScreenMenu.inTransition => IsInTransition();

        /// <summary>Whether the menu came from a scene with a lower build index (the intro).</summary>
        public static bool CameFromLowerScene()
        {
            int here = SceneManager.GetActiveScene()?.buildIndex ?? SharedGameState.loadedLevel;
            return SharedGameState.previousLoadedLevel < here;
        }

        private OnSomethingDelegate _loadSalon;

        public override void Init()
        {
            InitSubComponent(ref cameraManager);
            InitSubComponent(ref aspectManager);
            if (Application.isPlaying)
            {
                if (rotationGroup != null) rotationGroup.rotation = System.Numerics.Quaternion.Identity;
                SharedGameState.loadedLevel = SceneManager.GetActiveScene()?.buildIndex ?? 1;
                SharedGameState.deviceAspectMultiplier = aspectManager.GetTotalViewportWidthMultiplier();
                SharedGameState.deviceAspectNormalized = aspectManager.GetTotalViewportWidthNormalized();
                guiManager?.overlay?.SetColor(CameFromLowerScene() ? Color.white : Color.black);
            }
            Time.fixedDeltaTime = 1f;
            InitSubComponent(ref characterLoader);
            if (audioManager != null)
            {
                audioManager.menuBuildIndex = SceneManager.GetActiveScene()?.buildIndex ?? 1;
                InitSubComponent(ref audioManager);
            }
            if (hairTypeManager != null) hairTypeManager.Init(trans);
        }

        public override void Setup()
        {
            Application.targetFrameRate = 60;
        }

        public override void LateSetup()
        {
            if (CameFromLowerScene()) SetAsStartScreen();
            else SetAsCharacterSelect();
            guiManager?.overlay?.FadeOut(null);
        }

        public void SetAsStartScreen()
        {
            _locationType = LocationType.StartScreen;
            cameraMovement?.SetToStartScreen();
            // UNWIRED: the mixer snapshot of the start screen at once (mixer snapshots are not built; the song plays as set).
            _startScreenOpenedAt = Time.time;
            _startScreenOpenedTime = Time.time;
        }

        public void SetAsCharacterSelect()
        {
            _locationType = LocationType.CharacterSelect;
            cameraMovement?.SetToCharacterSelect();
            guiManager?.AppearCharacterSelectGUI();
            // UNWIRED: the mixer snapshot of the character select at once.
        }

        /// <summary>The start button and the services tiles appear (the logo calls this when the title has appeared).</summary>
        public void ShowStartScreenGUI()
        {
            _startScreenOpenedAt = -1f;
            if (_locationType != LocationType.StartScreen && _transitionType != TransitionType.StartScreen) return;
            guiManager?.AppearStartScreenGUI();
            if (!_startScreenReadyLogged)
            {
                _startScreenReadyLogged = true;
                Log.Info($"Start screen ready: the start button shows {Time.time - _startScreenOpenedTime:F2} s of game time after the menu opened.");
            }
        }
        private bool _startScreenReadyLogged;
        private float _startScreenOpenedTime;

        public bool IsInTransition() => _transitionType != TransitionType.None;
        public bool IsInStartScreen() => _locationType == LocationType.StartScreen;

        /// <summary>The start button: the camera heads for the table.</summary>
        public void GotoCharacterSelect()
        {
            if (IsInTransition()) return;
            cameraMovement?.GotoCharacterSelect();
            BeginTransition(TransitionType.CharacterSelect);
            _startScreenOpenedAt = -1f;
            guiManager?.RemoveStartScreenGUI();
        }

        /// <summary>The back button (false) or the back key (true): the camera heads back to the start screen.</summary>
        public void GotoStartScreen(bool hideBackButton)
        {
            if (IsInTransition()) return;
            characterLoader?.ReleaseSelectedCharacter();
            SimplyTouch.Instance?.ReleaseAll();
            guiManager?.ForgetTouch();
            cameraMovement?.GotoStartScreen();
            var gui = guiManager;
            if (gui != null)
            {
                if (hideBackButton && gui.backButton != null && gui.backButton.IsEnabled()) gui.backButton.Remove();
                if (gui.randomButton != null && gui.randomButton.ccCollider != null && gui.randomButton.ccCollider.enabled) gui.randomButton.Remove();
            }
            BeginTransition(TransitionType.StartScreen);
        }

        private void BeginTransition(TransitionType type)
        {
            _transitionType = type;
            _timeCalledForTransition = Time.time;
            _transitionDone = false;
            _pendingToChangeSnapshot = true;
        }

        /// <summary>The carousel picked a character: the walk into the salon begins.</summary>
        public void TransitionToSalon(Character character, CharacterVariation variation)
        {
            _transitionType = TransitionType.Salon;
            _timeStartingTransitionToSalon = Time.time;
            _isTransitioningToSalon = false;
            SimplyTouch.Instance?.Deactivate();
            guiManager?.RemoveCharacterSelectGUI();
            CharacterManager.characterToLoadTemplate = character;
            CharacterManager.characterVariationToLoad = variation;
            VandraQuesk.MixpanelEventTracking.LogCharacterSelected(character?.name, variation?.hairVariation?.name);
            audioManager?.StopSong(1f);
        }

        /// <summary>The end of the salon fade: the salon loads.</summary>
        public void LoadSalon()
        {
            int index = SalonBuildIndex;
            if (!SceneManager.CanLoadScene(index))
            {
                Log.Warning($"No scene with build index {index} to walk into; the menu stays.");
                return;
            }
            if (Game.LoadLevelSynchronously || (ZunoLockFilterManager.Ensure()?.loadLevelSynchronously ?? false)) SceneManager.LoadScene(index);
            else SceneManager.LoadSceneAsync(index);
        }

        public override void Tick()
        {
            if (_transitionType == TransitionType.None) ProcessBackKey();
            float now = Time.time;
            if (_transitionType == TransitionType.Salon)
            {
                if (!_isTransitioningToSalon && now >= _timeStartingTransitionToSalon + _waitForStartingTransitionToSalon)
                {
                    _isTransitioningToSalon = true;
                    var overlay = guiManager?.overlay;
                    if (overlay != null)
                    {
                        overlay.SetColor(Color.black);
                        overlay.fadeInSpeed = 0.8333333f;
                        overlay.FadeIn(_loadSalon ??= LoadSalon, true);
                    }
                    else LoadSalon();
                    guiManager?.stencilOverlay?.Transition();
                }
            }
            else if (!_transitionDone)
            {
                if (_pendingToChangeSnapshot && now >= _timeCalledForTransition + _waitForSnapshotChangeTime)
                {
                    _pendingToChangeSnapshot = false;
                    // UNWIRED: blend to the destination's mixer snapshot over 0.5 s (mixer snapshots are not built).
                }
                if (now >= _timeCalledForTransition + _transitionDuration)
                {
                    bool toStart = _transitionType == TransitionType.StartScreen;
                    _locationType = toStart ? LocationType.StartScreen : LocationType.CharacterSelect;
                    _transitionType = TransitionType.None;
                    _transitionDone = true;
                    if (toStart) guiManager?.AppearStartScreenGUI();
                    else guiManager?.AppearCharacterSelectGUI();
                }
            }
            if (_startScreenOpenedAt >= 0f && !logoShowsStartScreenGUI && _transitionType == TransitionType.None
                && now >= _startScreenOpenedAt + startScreenGUIDelay)
                ShowStartScreenGUI();
        }

        private void ProcessBackKey()
        {
            if (!Input.GetKeyDown(KeyCode.Escape)) return;
            // the back key while the parental lock is up is the lock's (it closes the lock, never the app)
            if (VandraQuesk.ParentalLock.visible) return;
            var overlay = guiManager?.overlay;
            if (overlay != null && overlay.IsFadedIn()) return;
            if (_locationType == LocationType.StartScreen) Application.Quit();
            else GotoStartScreen(true);
        }

        protected override void OnAppPause(bool paused) => audioManager?.OnPause(paused);

        public override void Unsetup()
        {
            characterLoader?.Unsetup();
        }
    }
}
