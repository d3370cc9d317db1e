using System;
using System.Collections.Generic;
using System.Numerics;
using Vandra.Content;
using Vandra.Engine;

namespace Vandra.Game.Tests.tools
{
    /// <summary>
    /// A tool that records what the framework asks of it: starts and ends on the main thread, each worker action
    /// (with the record it saw), and lets a test ask for sounds and reactions the way a real tool's action does.
    /// </summary>
    public class ProbeTool : Tool
    {
        public int starts, ends, mainThreadSteps, pendingSteps, selects, deselects, ticks;
        public readonly List<STTouch> startTouches = new List<STTouch>();
        /// <summary>Per worker action: the touch record, its world point and the thread it ran on.</summary>
        public readonly List<(STTouch touch, Vector3 world, int thread)> actions = new List<(STTouch, Vector3, int)>();
        /// <summary>Set by the test: the next worker action asks for the action sound.</summary>
        public bool askSound;
        /// <summary>Set by the test: strands whose <see cref="Hair.goDownFramesLeft"/> the action reads (for the relaxation test).</summary>
        public Action<ToolAction> onAction;

        public override void ActionStart(STTouch touch, float deltaTime) { starts++; startTouches.Add(touch); }
        public override void ActionEnd(STTouch touch, float deltaTime) { ends++; ended?.Invoke(); }
        /// <summary>Called at each end of a touch (main thread).</summary>
        public Action ended;

        public override void Action(ToolAction action)
        {
            lock (actions) actions.Add((action.touch, action.touchWorldPos, Environment.CurrentManagedThreadId));
            if (askSound) _triggerActionSound = true;
            onAction?.Invoke(action);
        }

        public override void ActionMainThread(ToolAction action) { mainThreadSteps++; base.ActionMainThread(action); }
        public override void ThreadedPendingUpdate(float gameDeltaTime) => pendingSteps++;
        public override void Select() { selects++; base.Select(); }
        public override void Deselect() { deselects++; base.Deselect(); }
        public override void Tick() => ticks++;

        public int ActionCount { get { lock (actions) return actions.Count; } }

        // Test access to the framework's state.
        public bool TriggerSound { get => _triggerActionSound; set => _triggerActionSound = value; }
        public float PenaltyTime { get => _oneShotSoundPenaltyTime; set => _oneShotSoundPenaltyTime = value; }
        public SASource SoundSource => _soundSource;
        public bool PlayedSelectSound => _playedSelectSound;
        public bool ChangedUsedTouch => _changedUsedTouch;
        public bool TrailInitialSet => _trailPositionInitialSet;
        public Vector3 CachedRootPos => _characterRootPosOnCachedHairTrans;
        public void AskReaction(CharacterAnimationTriggerType kind, float meter = 0f)
        {
            _triggerCharacterAnimationType = kind;
            _animationExpressionMeter = meter;
        }
        public float ReactionProbability => _animationReactionProbability;
        public float LastTouchStartTime => _lastTouchStartTime;
        public STTouch LastUsedTouch => _lastUsedTouch;
    }

    /// <summary>A second probe class (for selecting between two tools).</summary>
    public sealed class OtherProbeTool : ProbeTool { }

    /// <summary>A placeholder tool by derivation.</summary>
    public sealed class ProbePlaceholder : ToolEmpty { }

    /// <summary>
    /// The salon scene, headless, with the probe tools put first in the tool manager's list (so they win their
    /// types), fingers scripted through the real touch dispatcher, and the frame stepped by hand.
    /// </summary>
    public sealed class ToolFixture : IDisposable
    {
        public readonly GameHarness H;
        public readonly ProbeTool Probe;
        public readonly OtherProbeTool Other;
        public Game Game => Game.Instance;
        public ToolManager Tools => Game.toolManager;
        public MultithreadedUpdateManager Manager => Game.updateManager;
        public Character Character => Game.characterManager.characterInstance;
        public InputFrame In => H.Input.Scripted;
        public readonly List<string> Log = new List<string>();

        /// <summary>The probe's select sound: a clip nothing else plays.</summary>
        public readonly AudioClip SelectClip = AudioClip.Create("probe select", new float[3 * 22050], 1, 22050);

        /// <summary>Effect sources now playing <paramref name="clip"/>.</summary>
        public int Playing(AudioClip clip)
        {
            int n = 0;
            foreach (var s in SimplyAudio.Instance.effectSrcPool) if (s.Source.clip == clip && s.Source.isPlaying) n++;
            return n;
        }

        public const ToolType ProbeType = ToolType.Comb, OtherType = ToolType.Brush;

        private readonly Dictionary<int, (Vector2 pos, TouchPhase phase)> _fingers = new Dictionary<int, (Vector2, TouchPhase)>();

        /// <param name="arrive">Wait until the customer has slid into the chair (she enters from off screen) and the first station has started.</param>
        public ToolFixture(bool multithreading = true, Action<ProbeTool> configure = null, bool arrive = true)
        {
            SharedGameState.ResetForTests();
            Game.LoadLevelSynchronously = false;
            ProbeTool probe = null;
            OtherProbeTool other = null;
            var registry = new SceneRegistry();
            registry.Add("salon", GameScenes.Salon, s =>
            {
                GameScenes.BuildSalon(s);
                // The tests drive the salon themselves: no headless demo.
                var demo = SceneObject.Find("SalonDemo");
                if (demo != null) demo.SetActive(false);
                var game = SceneObject.Find("Game").GetComponent<Game>();
                var parent = new SceneObject("ProbeTools").transform;
                probe = Content.Tools.ToolContent.Make<ProbeTool>(parent, "Probe", ProbeType);
                other = Content.Tools.ToolContent.Make<OtherProbeTool>(parent, "Other", OtherType);
                var placeholder = Content.Tools.ToolContent.Make<ProbePlaceholder>(parent, "Placeholder", ToolType.Afroer);
                foreach (var t in new ProbeTool[] { probe, other })
                {
                    var trail = new SceneObject(t.name + "Trail").AddComponent<TrailRenderer>();
                    trail.transform.SetParent(parent, false);
                    t.toolTrailTemplate = trail;
                }
                probe.toolSelectSound = new SAEffect { name = "probe select", Clips = new[] { SelectClip } };
                configure?.Invoke(probe);
                var list = new List<Tool> { probe, other, placeholder };
                list.AddRange(game.toolManager.tools);
                game.toolManager.tools = list.ToArray();
                game.updateManager.multithreading = multithreading;
            });
            Engine.Log.WriteToConsole = false;
            Application.isPlaying = true;
            H = new GameHarness(registry, "salon");
            H.Runtime.MessageLogged += (level, message) => { lock (Log) Log.Add(level + ": " + message); };
            Probe = probe;
            Other = other;
            H.Step(4); // the dispatcher starts after two ends of frame
            // The salon's entrance: the customer slides in and the first station starts (selecting its tray's tool).
            if (arrive) for (int i = 0; i < 200 && !Game.stationManager.enteredSalon; i++) H.Step();
            if (arrive) H.Step(2);
            // The tools are tested alone: the station steps aside (its trays would animate and sound for the probe's
            // types, and it would take presses on the lower screen).
            if (arrive) Game.stationManager.ExitSalon();
            Settle();
        }

        /// <summary>The screen point of a world point in the character's plane (pixels from the bottom-left).</summary>
        public Vector2 ScreenOf(Vector3 world)
        {
            var p = SimplyTouch.Instance.MainCamera.WorldToScreenPoint(world);
            return new Vector2(p.X, p.Y);
        }

        public void Down(int finger, float x, float y) => _fingers[finger] = (new Vector2(x, y), TouchPhase.Began);
        public void Move(int finger, float x, float y) => _fingers[finger] = (new Vector2(x, y), TouchPhase.Moved);
        public void Up(int finger) => _fingers[finger] = (_fingers[finger].pos, TouchPhase.Ended);

        /// <summary>One frame with the fingers as set; held fingers report again, lifted ones once.</summary>
        public void Step(float dt = 1f / 60f)
        {
            int n = 0;
            foreach (var kv in _fingers)
                In.touches[n++] = new Touch { fingerId = kv.Key, position = kv.Value.pos, phase = kv.Value.phase };
            In.touchCount = n;
            H.Step(1, dt);
            In.touchCount = 0;
            var ids = new List<int>(_fingers.Keys);
            foreach (var id in ids)
            {
                var f = _fingers[id];
                if (f.phase == TouchPhase.Ended) _fingers.Remove(id);
                else _fingers[id] = (f.pos, TouchPhase.Stationary);
            }
        }

        public void Steps(int n) { for (int i = 0; i < n; i++) Step(); }

        /// <summary>Waits for the frame's hair calculation, so the worker's results can be read.</summary>
        public void Settle() => Manager.WaitForCalculation();

        public string[] Faults()
        {
            lock (Log) return Log.FindAll(l => l.StartsWith("Exception") || l.StartsWith("Error")).ToArray();
        }

        public void Dispose() => H.Dispose();
    }
}
