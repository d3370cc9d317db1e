using System.Numerics;
using Vandra.Engine;
using Vandra.Game;

namespace Vandra.Content
{
    /// <summary>A root for scenes whose own root is not built yet (the intro and the menu test views).</summary>
    public sealed class TestViewRoot : RootBehaviour<TestViewRoot>, ICurveManagerOwner
    {
        public AnimationCurveManager curveManager;
        AnimationCurveManager ICurveManagerOwner.curveManager => curveManager;
    }

    /// <summary>
    /// A labelled test view: turns its mesh, draws a title and a hint, and moves to another scene on a
    /// key, a click or (for the intro) after a while.
    /// </summary>
    public sealed class TestView : MasterBehaviour
    {
        public string title = "Scene";
        public string hint = "";
        public Transform spinner;
        public Vector3 spinDegreesPerSecond = new Vector3(10f, 40f, 0f);
        /// <summary>Build index to go to on Enter, Space or a click; -1 for none.</summary>
        public int nextSceneOnConfirm = -1;
        /// <summary>Build index to go to after <see cref="autoAdvanceSeconds"/>; -1 for none.</summary>
        public int autoAdvanceScene = -1;
        public float autoAdvanceSeconds = 2.5f;
        public Color titleColor = Color.white;
        /// <summary>The scene's overlay, faded out when the view starts; none for views without one.</summary>
        public OverlayTransition overlay;
        private float _started;
        private bool _leaving;

        public override void Setup()
        {
            // The intro sets the game's frame rate, which holds for every scene after it; the menu and the salon
            // keep it when started on their own.
            Application.targetFrameRate = 60;
            _started = Time.time;
            if (Root.root == null || Root.root is TestViewRoot)
                SharedGameState.loadedLevel = SceneManager.GetActiveScene()?.buildIndex ?? 0;
            // White coming from a lower scene (the intro), black coming back from the salon.
            if (overlay != null)
            {
                overlay.SetColor(SharedGameState.previousLoadedLevel > (SceneManager.GetActiveScene()?.buildIndex ?? 0) ? Color.black : Color.white);
                overlay.FadeOut(null);
            }
        }

        public override void Tick()
        {
            if (spinner != null) spinner.localRotation = spinner.localRotation * Quat.Euler(spinDegreesPerSecond * Time.deltaTime);
            if (_leaving) return;
            if (nextSceneOnConfirm >= 0 && (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.Space) || Input.GetMouseButtonDown(0)))
                Leave(nextSceneOnConfirm);
            else if (autoAdvanceScene >= 0 && Time.time - _started >= autoAdvanceSeconds)
                Leave(autoAdvanceScene);
        }

        private void Leave(int index)
        {
            _leaving = true;
            SceneManager.LoadScene(index);
        }

        protected override void OnGui()
        {
            float w = Screen.width, h = Screen.height;
            Gui.DrawRect(new Rect(0, 0, w, 64), new Color(0f, 0f, 0f, 0.45f));
            Gui.Label(new Rect(0, 8, w, 48), title, 40f, titleColor, TextAlign.UpperCenter);
            if (!string.IsNullOrEmpty(hint))
                Gui.DrawRect(new Rect(0, h - 52, w, 44), new Color(0f, 0f, 0f, 0.4f));
            if (!string.IsNullOrEmpty(hint))
                Gui.Label(new Rect(0, h - 48, w, 40), hint, 22f, new Color(1f, 1f, 1f, 0.9f), TextAlign.UpperCenter);
        }
    }
}
