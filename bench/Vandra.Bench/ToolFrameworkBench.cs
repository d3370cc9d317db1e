using System.Collections.Generic;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vandra.Content;
using Vandra.Content.Audio;
using Vandra.Content.Tools;
using Vandra.Engine;
using Vandra.Game;

namespace Vandra.Bench
{
    /// <summary>A tool that does nothing to the strands but keeps its action sound and trail busy.</summary>
    public sealed class HeldBenchTool : Tool
    {
        public override void ActionMainThread(ToolAction action)
        {
            _triggerActionSound = true;
            base.ActionMainThread(action);
        }
    }

    /// <summary>
    /// The tool framework's main-thread share of a held frame (the tool's touch walk, its action record and its
    /// main-thread step: loop sound, trail), and the whole salon frame with a finger holding the tool.
    /// </summary>
    [MemoryDiagnoser]
    public class ToolFrameworkBench
    {
        private Runtime _runtime;
        private HeldBenchTool _tool;
        private InputFrame _input;
        private readonly List<STTouch> _frame = new List<STTouch>(4);
        private STTouch _touch;
        private int _i;

        private const ToolType BenchType = ToolType.Comb;

        private void LoadSalon()
        {
            Log.WriteToConsole = false;
            var registry = new SceneRegistry();
            registry.Add("salon", GameScenes.Salon, s =>
            {
                GameScenes.BuildSalon(s);
                var game = SceneObject.Find("Game").GetComponent<Game.Game>();
                var parent = new SceneObject("BenchTools").transform;
                var tool = ToolContent.Make<HeldBenchTool>(parent, "HeldBenchTool", BenchType);
                ToolContent.Sounds(tool, SoundBank.Default, ToolModels.Clipper); // a looping buzz
                var trail = new SceneObject("BenchTrail").AddComponent<TrailRenderer>();
                trail.transform.SetParent(parent, false);
                tool.toolTrailTemplate = trail;
                var list = new List<Tool> { tool };
                list.AddRange(game.toolManager.tools);
                game.toolManager.tools = list.ToArray();
            });
            _runtime = new Runtime(Platform.Null(), registry);
            _runtime.LoadNow("salon");
            _input = ((NullInput)_runtime.Platform.Input).Scripted;
            for (int i = 0; i < 90; i++) _runtime.Step(1f / 60f); // the dispatcher starts; the customer sits down
            var tm = Game.Game.Instance.toolManager;
            tm.SelectTool(BenchType);
            _tool = (HeldBenchTool)tm.selectedTool;
        }

        private void Finger(TouchPhase phase, Vector2 at)
        {
            _input.touchCount = 1;
            _input.touches[0] = new Touch { fingerId = 0, phase = phase, position = at };
        }

        private static Vector2 Sweep(int i) => new Vector2(560f + 12f * (i % 16), 420f + 4f * (i % 5));

        [GlobalSetup(Target = nameof(HeldFrameMainThread))]
        public void SetupHeld()
        {
            LoadSalon();
            // A real finger presses and holds through the dispatcher; then the benchmark replays the tool's share.
            Finger(TouchPhase.Began, Sweep(0));
            _runtime.Step(1f / 60f);
            Finger(TouchPhase.Stationary, Sweep(0));
            for (int i = 0; i < 5; i++) _runtime.Step(1f / 60f);
            Game.Game.Instance.updateManager.WaitForCalculation();
            _touch = _tool.GetTouch(0);
            if (_touch == null) throw new System.InvalidOperationException("the tool took no touch");
            _frame.Add(_touch);
        }

        /// <summary>One held frame of the tool on the main thread: touch walk, action record, flag, main-thread step.</summary>
        [Benchmark]
        public void HeldFrameMainThread()
        {
            _touch.PrevPosition = _touch.Position;
            _touch.Position = Sweep(++_i);
            _tool.OnTouch(_frame, 1f / 60f);
        }

        [GlobalSetup(Target = nameof(SalonFrameIdle))]
        public void SetupIdle() => LoadSalon();

        /// <summary>A whole salon frame with the tool selected and no finger down.</summary>
        [Benchmark(Baseline = true)]
        public void SalonFrameIdle() => _runtime.Step(1f / 60f);

        [GlobalSetup(Target = nameof(SalonFrameToolHeld))]
        public void SetupSalonHeld()
        {
            LoadSalon();
            Finger(TouchPhase.Began, Sweep(0));
            _runtime.Step(1f / 60f);
            Finger(TouchPhase.Moved, Sweep(1));
            for (int i = 0; i < 5; i++) _runtime.Step(1f / 60f);
            if (!_tool.HasTouch()) throw new System.InvalidOperationException("the tool took no touch");
        }

        /// <summary>A whole salon frame with a finger sweeping the tool across the head (its action on the worker).</summary>
        [Benchmark]
        public void SalonFrameToolHeld()
        {
            _input.touches[0].position = Sweep(++_i);
            _runtime.Step(1f / 60f);
        }

        [GlobalCleanup]
        public void Cleanup() => _runtime.Dispose();
    }
}
