using System;
using System.Numerics;
using Vandra.Engine;
using Vandra.Game;

namespace Vandra.Content.Menu
{
    /// <summary>
    /// The menu playing by itself in a headless run, with one scripted finger that takes the same path as a child's:
    /// Start, a shuffle, a press on a card that slides onto the next one and is lifted there (nothing is picked), a
    /// press on a card lifted on it (the pick and the walk into the salon). The salon then goes back by itself after a
    /// few seconds and the menu, open on the character select, goes on: shuffles, presses lifted off the card, the
    /// back button and Start again, round and round, without picking again.
    /// </summary>
    public sealed class MenuDemo : MasterBehaviour
    {
        /// <summary>Tests that script their own touches turn the demo off for the scenes built on their thread.</summary>
        [ThreadStatic] public static bool suppressed;

        /// <summary>Whether the demo plays: in a headless run (no real window), unless suppressed.</summary>
        public static bool ShouldRun() => !suppressed && Runtime.Current != null && !Runtime.Current.Platform.Window.IsRealWindow;

        private sealed class RunState { public int picks; public bool hooked; }
        private static readonly RuntimeLocal<RunState> _run = new RuntimeLocal<RunState>(() => new RunState());

        /// <summary>Picks made by the demo in this run.</summary>
        public static int Picks => _run.Value.picks;

        /// <summary>Seconds the salon waits before it goes back to the menu during a demo.</summary>
        public const float SalonStay = 3f;

        private ScriptedFinger _finger;
        private int _step;
        private float _stepStart;
        private bool _firstVisit;

        private enum Action { Wait, Tap, Hold, Slide, Lift }
        private struct Step
        {
            public Action action; public Target target; public int card; public float seconds;
            public Step(Action a, Target t, int c, float s) { action = a; target = t; card = c; seconds = s; }
        }
        private enum Target { None, Start, Stack, Shuffle, Back, Card, OffCard }

        private static readonly Step[] FirstVisit =
        {
            new Step(Action.Wait, Target.None, 0, 1.6f),
            new Step(Action.Tap, Target.Start, 0, 0.15f), new Step(Action.Wait, Target.None, 0, 1.4f),
            new Step(Action.Tap, Target.Shuffle, 0, 0.15f), new Step(Action.Wait, Target.None, 0, 2.2f),
            new Step(Action.Hold, Target.Card, 1, 0.6f), new Step(Action.Slide, Target.Card, 2, 0.4f), new Step(Action.Lift, Target.None, 0, 0.6f),
            new Step(Action.Hold, Target.Card, 0, 0.7f), new Step(Action.Lift, Target.None, 0, 1f),
        };

        private static readonly Step[] Rounds =
        {
            new Step(Action.Wait, Target.None, 0, 1.2f),
            new Step(Action.Tap, Target.Shuffle, 0, 0.15f), new Step(Action.Wait, Target.None, 0, 2.2f),
            new Step(Action.Hold, Target.Card, 3, 0.5f), new Step(Action.Slide, Target.OffCard, 3, 0.3f), new Step(Action.Lift, Target.None, 0, 0.5f),
            new Step(Action.Hold, Target.Card, 1, 0.4f), new Step(Action.Slide, Target.Card, 0, 0.3f), new Step(Action.Lift, Target.None, 0, 0.5f),
            new Step(Action.Tap, Target.Shuffle, 0, 0.15f), new Step(Action.Wait, Target.None, 0, 0.4f),
            new Step(Action.Tap, Target.Shuffle, 0, 0.15f), new Step(Action.Wait, Target.None, 0, 2.2f),
            new Step(Action.Tap, Target.Back, 0, 0.15f), new Step(Action.Wait, Target.None, 0, 1.8f),
            new Step(Action.Tap, Target.Stack, 0, 0.15f), new Step(Action.Wait, Target.None, 0, 1.4f),
        };

        public override void Setup()
        {
            var run = _run.Value;
            _firstVisit = run.picks == 0;
            if (!run.hooked)
            {
                run.hooked = true;
                SceneManager.sceneLoaded += OnSceneLoaded;
            }
        }

        private static void OnSceneLoaded(Scene s)
        {
            // During a demo the salon goes back to the menu by itself.
            if (_run.Value.picks > 0 && s.buildIndex == GameScenes.Salon) new SceneObject("MenuDemoReturn").AddComponent<SalonDemoReturn>();
        }

        public override void Tick()
        {
            var menu = MainMenuManager.Instance;
            if (menu == null) return;
            if (_finger == null)
            {
                _finger = ScriptedFinger.Install(SimplyTouch.Instance);
                if (_finger == null) return;
                _stepStart = Time.time;
            }
            var steps = _firstVisit ? FirstVisit : Rounds;
            if (_step >= steps.Length)
            {
                if (_firstVisit) return; // the pick: the salon follows
                _step = 0;
            }
            var st = steps[_step];
            float since = Time.time - _stepStart;
            switch (st.action)
            {
                case Action.Tap:
                    if (since < st.seconds * 0.5f) { if (Where(st, out var p)) _finger.Hold(p); }
                    else _finger.Lift();
                    break;
                case Action.Hold:
                case Action.Slide:
                    {
                        if (!Where(st, out var p)) break;
                        if (st.action == Action.Slide && _finger.IsDown)
                        {
                            float t = Mathx.Clamp01(since / st.seconds);
                            _finger.Hold(Vector2.Lerp(_slideFrom, p, t));
                        }
                        else { _finger.Hold(p); _slideFrom = p; }
                        if (st.action == Action.Hold) _slideFrom = p;
                        break;
                    }
                case Action.Lift:
                    if (_finger.IsDown)
                    {
                        _finger.Lift();
                        if (_firstVisit && _step == steps.Length - 1 && menu.characterLoader._selectedCharacterIndex >= 0) _run.Value.picks++;
                    }
                    break;
            }
            if (since >= st.seconds) { _step++; _stepStart = Time.time; }
        }

        private Vector2 _slideFrom;

        private bool Where(Step st, out Vector2 p)
        {
            p = default;
            var menu = MainMenuManager.Instance;
            var gui = menu.guiManager;
            switch (st.target)
            {
                case Target.Start: return GuiPoint(gui?.startButton?.transform, out p);
                case Target.Stack: return GuiPoint(gui?.polaroidsButton?.transform, out p);
                case Target.Shuffle: return GuiPoint(gui?.randomButton?.transform, out p);
                case Target.Back: return GuiPoint(gui?.backButton?.transform, out p);
                case Target.Card: return menu.characterLoader.CardScreenPoint(st.card, out p);
                case Target.OffCard:
                    if (!menu.characterLoader.CardScreenPoint(st.card, out p)) return false;
                    p += new Vector2(0f, Screen.height * 0.3f);
                    return true;
            }
            return false;
        }

        private static bool GuiPoint(Transform t, out Vector2 p)
        {
            p = default;
            var cam = UiButton.GuiCamera;
            if (t == null || cam == null) return false;
            var s = cam.WorldToScreenPoint(t.position);
            p = new Vector2(s.X, s.Y);
            return true;
        }
    }

    /// <summary>In a demo, the salon goes back to the menu a few seconds after it opened.</summary>
    public sealed class SalonDemoReturn : MasterBehaviour
    {
        private float _since = -1f;

        public override void Tick()
        {
            var game = Vandra.Game.Game.Instance;
            if (game == null) return;
            if (_since < 0f) _since = Time.time;
            if (Time.time - _since >= MenuDemo.SalonStay && !game.changingScene && !(game.overlay?.IsFadedIn() ?? false)) game.TransitionToMainMenu();
        }
    }

    /// <summary>
    /// A scripted finger beside the dispatcher's own source (the mouse or the fingers keep working): it is pressed,
    /// moved and lifted by the demo and reaches the listeners like any other touch.
    /// </summary>
    public sealed class ScriptedFinger : SimplyTouch.TouchProxy
    {
        private readonly SimplyTouch _st;
        private readonly SimplyTouch.TouchProxy _inner;
        public readonly STTouch finger = new STTouch { Index = 91 };
        private bool _down;
        private Vector2 _pos;

        private ScriptedFinger(SimplyTouch st, SimplyTouch.TouchProxy inner) { _st = st; _inner = inner; }

        /// <summary>Wraps the dispatcher's source once it has started (null before: it starts two frames in).</summary>
        public static ScriptedFinger Install(SimplyTouch st)
        {
            if (st == null || !st.started) return null;
            if (st.proxy is ScriptedFinger f) return f;
            var w = new ScriptedFinger(st, st.proxy);
            st.proxy = w;
            return w;
        }

        public void Hold(Vector2 screen) { _down = true; _pos = screen; }
        public void Lift() => _down = false;
        public bool IsDown => finger.State != STTouchState.Release;

        public bool Update()
        {
            bool any = _inner != null && _inner.Update();
            var f = finger;
            if (_down)
            {
                if (f.State == STTouchState.Release)
                {
                    f.State = STTouchState.Press; f.FramesDown = 0; f.Used = false; f.UserData = null; f.HolderLayer = 0;
                    f.StartPosition = _pos; f.PrevPosition = _pos; f.Position = _pos; f.StartTime = Time.time;
                }
                else
                {
                    f.State = STTouchState.Hold; f.FramesDown++; f.PrevPosition = f.Position; f.Position = _pos;
                }
            }
            else if (f.State != STTouchState.Release) { f.State = STTouchState.Release; f.PrevPosition = f.Position; }
            else return any;
            _st.SubmitTouch(f);
            return true;
        }

        public void ReleaseAllTouches()
        {
            _inner?.ReleaseAllTouches();
            finger.State = STTouchState.Release;
            _down = false;
        }
    }
}
