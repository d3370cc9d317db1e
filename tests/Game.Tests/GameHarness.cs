/*
 * Runs game scenes without a real platform by driving a runtime built on the null platform. Either
 * constructor sets the static log and play flags, then creates the runtime and loads the starting
 * scene. After that, time advances only through Step, and Dispose ends the runtime.
 */
using System;
using Vandra.Engine;

namespace Vandra.Game.Tests
{
    /// <summary>A headless runtime over a registry of test scenes; the first one given is loaded.</summary>
    public sealed class GameHarness : IDisposable
    {
        public readonly Runtime Runtime;
        public NullInput Input => (NullInput)Runtime.Platform.Input;

        public GameHarness(params (string name, int index, Action<Scene> build)[] scenes)
        {
            Log.WriteToConsole = false;
            Application.isPlaying = true;
            var reg = new SceneRegistry();
            foreach (var s in scenes) reg.Add(s.name, s.index, s.build);
            Runtime = new Runtime(Platform.Null(), reg);
            // At least one scene must be passed, because the first entry names the one to load.
            Runtime.LoadNow(scenes[0].name);
        }

        public GameHarness(SceneRegistry registry, string first)
        {
            Log.WriteToConsole = false;
            Application.isPlaying = true;
            Runtime = new Runtime(Platform.Null(), registry);
            Runtime.LoadNow(first);
        }

        /// <summary>
        /// The time step applies to each frame, so 60 frames at the default advance about one
        /// second; zero frames do nothing.
        /// </summary>
        public void Step(int frames = 1, float dt = 1f / 60f)
        {
            for (int i = 0; i < frames; i++) Runtime.Step(dt);
        }

        /// <summary>Holds a key down for one frame, then releases it.</summary>
        public void Tap(KeyCode key)
        {
            Input.Scripted.keys[(int)key] = true;
            Step();
            // Cleared after the step, so the release is first seen by the next Step.
            Input.Scripted.keys[(int)key] = false;
        }

        public void Dispose()
        {
            Runtime.Dispose();
            Application.isPlaying = true;
        }
    }
}
