/*
 * Builds a headless Runtime, loads one scene filled by the test's callback, and lets the test step
 * frames until it disposes the harness.
 */
using System;
using Vandra.Engine;

namespace Vandra.Engine.Tests
{
    /// <summary>A headless runtime with one scene built by the test.</summary>
    public sealed class Harness : IDisposable
    {
        public readonly Runtime Runtime;
        public readonly SceneRegistry Registry = new SceneRegistry();
        public NullInput Input => (NullInput)Runtime.Platform.Input;

        /// <summary>
        /// The scenes must be registered before the Runtime loads "test". A null build gives an
        /// empty scene, and the extra ones wait for the test to load them.
        /// </summary>
        public Harness(Action<Scene> build = null, params (string name, int index, Action<Scene> build)[] more)
        {
            Log.WriteToConsole = false;
            Registry.Add("test", -1, build ?? (_ => { }));
            foreach (var m in more) Registry.Add(m.name, m.index, m.build);
            Runtime = new Runtime(Platform.Null(), Registry);
            Runtime.LoadNow("test");
        }

        public void Step(int frames = 1, float dt = 1f / 60f)
        {
            for (int i = 0; i < frames; i++) Runtime.Step(dt);
        }

        public void Dispose() => Runtime.Dispose();
    }
}
