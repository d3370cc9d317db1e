using System;
using System.Numerics;
using Vandra.Content;
using Vandra.Content.Menu;
using Vandra.Engine;

namespace Vandra.Game.Tests
{
    /// <summary>
    /// The real menu scene in a headless runtime, without its demo, with a scripted finger. The previous scene's
    /// build index decides where it opens: 0 (the intro) or 2 (the salon).
    /// </summary>
    public sealed class MenuFixture : IDisposable
    {
        public readonly GameHarness H;
        public ScriptedFinger Finger { get; private set; }
        public const float Dt = 1f / 60f;

        public MenuFixture(int cameFrom = GameScenes.Intro, bool withSalon = false)
        {
            SharedGameState.ResetForTests();
            SharedGameState.loadedLevel = cameFrom;
            CharacterManager.characterToLoadTemplate = null;
            CharacterManager.characterVariationToLoad = null;
            Game.LoadLevelSynchronously = false;
            MenuDemo.suppressed = true;
            var registry = new SceneRegistry();
            registry.Add("intro", GameScenes.Intro, s => new SceneObject("Nothing"));
            registry.Add("menu", GameScenes.MainMenu, GameScenes.BuildMenu);
            if (withSalon) registry.Add("salon", GameScenes.Salon, GameScenes.BuildSalon);
            try { H = new GameHarness(registry, "menu"); }
            finally { MenuDemo.suppressed = false; }
            // The dispatcher picks its source two frames in; the finger wraps it then.
            for (int i = 0; i < 10 && Finger == null; i++)
            {
                H.Step(1, Dt);
                Finger = ScriptedFinger.Install(SimplyTouch.Instance);
            }
        }

        public MainMenuManager Menu => MainMenuManager.Instance;
        public MainMenuCharacterLoader Loader => Menu.characterLoader;
        public MainMenuGUIManager Gui => Menu.guiManager;

        public void Step(int frames = 1) => H.Step(frames, Dt);

        /// <summary>Steps until the condition holds (at most <paramref name="frames"/> frames); true if it did.</summary>
        public bool StepUntil(Func<bool> condition, int frames = 600)
        {
            for (int i = 0; i < frames; i++)
            {
                if (condition()) return true;
                Step();
            }
            return condition();
        }

        public void Seconds(float s) => Step((int)MathF.Ceiling(s / Dt));

        public Vector2 CardPoint(int body)
        {
            Loader.CardScreenPoint(body, out var p);
            return p;
        }

        public Vector2 GuiPoint(Transform t)
        {
            var s = Gui.guiCamera.WorldToScreenPoint(t.position);
            return new Vector2(s.X, s.Y);
        }

        /// <summary>Puts the finger down at <paramref name="p"/> and keeps it there for <paramref name="frames"/> frames.</summary>
        public void Hold(Vector2 p, int frames = 3)
        {
            Finger.Hold(p);
            Step(frames);
        }

        /// <summary>Lifts the finger and steps until the lift has been dispatched.</summary>
        public void Lift()
        {
            Finger.Lift();
            Step(2);
        }

        public void Tap(Vector2 p)
        {
            Hold(p, 3);
            Lift();
        }

        /// <summary>Opens the character select from the start screen (Start, then the 1 s transition).</summary>
        public void GoToTable()
        {
            StepUntil(() => Gui.startButton.IsEnabled() && Gui.startButton.Mode == UiButtonMode.None);
            Tap(GuiPoint(Gui.startButton.transform));
            StepUntil(() => !Menu.IsInTransition() && !Menu.IsInStartScreen(), 120);
        }

        /// <summary>Steps until no throw-in runs and every cover is off.</summary>
        public void WaitForCards() => StepUntil(() => !Loader.IsThrowingIn, 300);

        public void Dispose() => H.Dispose();
    }
}
