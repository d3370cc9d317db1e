using Vandra.Engine;

namespace Vandra.Game
{
    /// <summary>
    /// The intro's loading screen. Its animation fades the scissors in; then it asks the intro manager for the
    /// background load of the menu, keeps the scissors snipping until that load is ready, lets them finish their cut
    /// (at double speed, from where the loop was), fades the screen out and lets the menu take over.
    /// <see cref="fade"/> and <see cref="scissorFade"/> are driven by the animations ("FadeIn", "FadeOut").
    /// </summary>
    public sealed class IntroLoader : Behaviour
    {
        public enum IntroStates { FadeIn = 0, LoadingScene = 1, ScissorEnd = 2, FadeOut = 3, FinishLoadingScene = 4 }

        public const string FadeInClip = "FadeIn", FadeOutClip = "FadeOut";
        public const string ScissorsLoopClip = "loader_scissors_loop", ScissorsEndClip = "loader_scissors_end";

        /// <summary>Plays "FadeIn" and "FadeOut", which drive <see cref="fade"/> and <see cref="scissorFade"/>.</summary>
        public Animation loaderAnimation;
        /// <summary>Plays "loader_scissors_loop" (looping) and "loader_scissors_end".</summary>
        public Animation scissorAnimation;
        /// <summary>The full-screen quad that covers the screen at the end.</summary>
        public Renderer fadeQuadRenderer;
        /// <summary>The scissors' parts: they share the first one's colour, with <see cref="scissorFade"/> as alpha.</summary>
        public Renderer[] scissorRenderers;
        /// <summary>Alpha of the quad (during the fade-out).</summary>
        public float fade;
        /// <summary>Alpha of the scissors.</summary>
        public float scissorFade;
        /// <summary>The intro manager; the current one when left empty.</summary>
        public IntroManager introManager;

        public IntroStates state { get; private set; }

        private Color _fadeColor, _scissorFadeColor;

        protected override void OnCreate()
        {
            if (introManager == null) introManager = IntroManager.Instance;
            var quad = fadeQuadRenderer != null ? fadeQuadRenderer.material : null;
            if (quad != null)
            {
                _fadeColor = quad.color;
                _fadeColor.a = fade;
                quad.color = _fadeColor;
            }
            _scissorFadeColor = scissorRenderers != null && scissorRenderers.Length > 0 && scissorRenderers[0] != null && scissorRenderers[0].sharedMaterial != null
                ? scissorRenderers[0].sharedMaterial.color : Color.white;
            state = IntroStates.FadeIn;
            if (loaderAnimation == null || !loaderAnimation.Play(FadeInClip))
                Log.Warning($"{this}: no \"{FadeInClip}\" animation; the loader goes on without its fade-in.");
            ApplyScissorFade();
        }

        protected override void OnFirstFrame()
        {
            // A manager made after the loader is found here.
            if (introManager == null) introManager = IntroManager.Instance;
        }

        private void ApplyScissorFade()
        {
            if (scissorRenderers == null) return;
            var c = _scissorFadeColor;
            c.a = scissorFade;
            for (int i = 0; i < scissorRenderers.Length; i++)
            {
                var r = scissorRenderers[i];
                if (r != null) r.material.color = c;
            }
        }

        private bool Playing(Animation a, string clip) => a != null && a.IsPlaying(clip);

        protected override void OnAfterFrame()
        {
            switch (state)
            {
                case IntroStates.FadeIn:
                    ApplyScissorFade();
                    if (Playing(loaderAnimation, FadeInClip)) break;
                    if (introManager == null) introManager = IntroManager.Instance;
                    introManager?.LoadNextLevel();
                    state = IntroStates.LoadingScene;
                    break;
                case IntroStates.LoadingScene:
                {
                    // Ready means loaded and waiting for activation: progress 0.9 or more (not exactly 0.9).
                    var op = introManager?.loadingOperation;
                    if (op == null || op.progress < 0.9f) break;
                    StartScissorEnd();
                    state = IntroStates.ScissorEnd;
                    break;
                }
                case IntroStates.ScissorEnd:
                    if (scissorAnimation != null && scissorAnimation.isPlaying) break;
                    if (loaderAnimation == null || !loaderAnimation.Play(FadeOutClip))
                        Log.Warning($"{this}: no \"{FadeOutClip}\" animation; the loader finishes at once.");
                    state = IntroStates.FadeOut;
                    break;
                case IntroStates.FadeOut:
                    ApplyScissorFade();
                    ApplyQuadFade();
                    if (Playing(loaderAnimation, FadeOutClip)) break;
                    introManager?.FinishLoadingScene();
                    state = IntroStates.FinishLoadingScene;
                    break;
            }
        }

        private void ApplyQuadFade()
        {
            if (fadeQuadRenderer == null) return;
            _fadeColor.a = fade;
            fadeQuadRenderer.material.color = _fadeColor;
        }

        private void StartScissorEnd()
        {
            if (scissorAnimation == null) return;
            var loop = scissorAnimation[ScissorsLoopClip];
            float t = loop != null ? loop.normalizedTime % 1f : 0f;
            if (t < 0f) t += 1f;
            if (!scissorAnimation.Play(ScissorsEndClip)) return;
            var end = scissorAnimation[ScissorsEndClip];
            end.normalizedTime = t;
            end.speed = 2f;
        }
    }
}
