using Vandra.Engine;

namespace Vandra.Game
{
    /// <summary>What the title logo needs from the main menu: where it stands and the start screen's buttons.</summary>
    public interface IStartScreenMenu
    {
        /// <summary>The location is the start screen (during a transition: the one being left).</summary>
        bool atStartScreen { get; }
        /// <summary>The location is the character select (during a transition: the one being left).</summary>
        bool atCharacterSelect { get; }
        /// <summary>A timed transition between the two is running.</summary>
        bool inTransition { get; }
        /// <summary>Shows the start screen's buttons (the logo asks when its animation reaches that point).</summary>
        void ShowStartScreenGUI();
    }

    /// <summary>
    /// The title logo of the start screen. Coming from the intro it lights up ("LightLogo"); back from the
    /// character select it only glows ("LightIdle"). The playing animation drives <see cref="activation"/>, which
    /// goes to the activation material every frame (as "_activation", and as the alpha of its colour: the glow).
    /// When the animation reaches its point (<see cref="lightLogoGuiTime"/>, <see cref="lightIdleGuiTime"/>) the
    /// logo asks the menu for the start screen's buttons. The depth overlay shows while the start screen does.
    /// </summary>
    public sealed class Logo : Behaviour
    {
        public const string LightLogoState = "LightLogo", LightIdleState = "LightIdle";

        /// <summary>Plays "LightLogo" (once) and "LightIdle" (looping).</summary>
        public Animation animator;
        /// <summary>Driven by the animation: 0 dark, 1 fully lit.</summary>
        public float activation;
        public Renderer depthOverlayRenderer;
        public Material activationMaterial;
        /// <summary>The main menu; the scene root when left empty.</summary>
        public IStartScreenMenu menu;
        /// <summary>Seconds into each state at which the start screen's buttons are asked for.</summary>
        public float lightLogoGuiTime = 1.2f, lightIdleGuiTime = 0f;

        public static readonly int ActivationId = Shader.PropertyToID("_activation");

        /// <summary>The state played at start.</summary>
        public string startState { get; private set; }
        /// <summary>The buttons were asked for.</summary>
        public bool guiAppeared { get; private set; }

        private AnimationState _playing;
        private float _guiTime;
        private Color _activationColor = Color.white;

        protected override void OnFirstFrame()
        {
            int here = SceneManager.GetActiveScene()?.buildIndex ?? -1;
            bool fromBelow = SharedGameState.previousLoadedLevel < here;
            startState = fromBelow ? LightLogoState : LightIdleState;
            _guiTime = fromBelow ? lightLogoGuiTime : lightIdleGuiTime;
            if (animator != null && animator.Play(startState))
            {
                _playing = animator[startState];
                // The light, once on, settles into the glow.
                if (fromBelow && animator.GetClip(LightIdleState) != null) animator.PlayQueued(LightIdleState);
            }
            else Log.Warning($"{this}: no \"{startState}\" animation; the logo stands lit.");
            if (_playing == null) activation = 1f;
            menu ??= Root.root as IStartScreenMenu;
            if (activationMaterial != null) _activationColor = activationMaterial.color;
        }

        // After the frame's animation, so the material shows this frame's activation.
        protected override void OnAfterFrame()
        {
            if (activationMaterial != null)
            {
                activationMaterial.Properties.SetFloat(ActivationId, activation);
                var c = _activationColor;
                c.a = _activationColor.a * Mathx.Clamp01(activation);
                activationMaterial.color = c;
            }
            if (!guiAppeared && (_playing == null || !_playing.enabled || _playing.time >= _guiTime)) AppearGUI();
            UpdateDepthOverlay();
        }

        /// <summary>Asks the menu for the start screen's buttons (once).</summary>
        public void AppearGUI()
        {
            guiAppeared = true;
            menu?.ShowStartScreenGUI();
        }

        private void UpdateDepthOverlay()
        {
            if (depthOverlayRenderer == null || menu == null) return;
            if (!menu.inTransition) depthOverlayRenderer.enabled = menu.atStartScreen;
            else if (menu.atCharacterSelect) depthOverlayRenderer.enabled = true;
        }
    }
}
