/*
 * Build adds the root, a camera and one parent object, then creates the tickers beneath it; after
 * that the work happens in the Tick and LateTick overrides, and tickers share no state with one
 * another.
 */
using System.Numerics;
using Vandra.Content;
using Vandra.Engine;
using Vandra.Game;

namespace Vandra.Labs
{
    /// <summary>A scene of 1,000 registered behaviours, each with two sub-components, ticking every frame.</summary>
    public static class TickBench
    {
        public const int Behaviours = 1000;

        public sealed class BenchRoot : RootBehaviour<BenchRoot>
        {
            // Frames are counted headless; in a window it runs at the game's frame rate.
            public override void Setup() => Application.targetFrameRate = 60;
        }

        public sealed class Counter : SubComponent
        {
            public float value;
            public override void Tick() { value += Time.deltaTime; }
            /// <summary>
            /// Shrinking after the addition bounds the sum: at a steady 1/60 s step it levels off
            /// near 999/60, about 16.65.
            /// </summary>
            public override void LateTick() { value *= 0.999f; }
        }

        public sealed class Ticker : MasterBehaviour
        {
            public Counter a, b;
            public Vector3 p;
            public override void Init()
            {
                // Passed by ref so the call can assign the field, which nothing else here sets.
                InitSubComponent(ref a);
                InitSubComponent(ref b);
            }
            public override void Tick() { p += new Vector3(Time.deltaTime, 0, 0); }
            /// <summary>
            /// Same decay, but stronger: X settles near 99/60, about 1.65.
            /// </summary>
            public override void LateTick() { p *= 0.99f; }
        }

        public static void Build(Scene scene)
        {
            new SceneObject("BenchRoot").AddComponent<BenchRoot>();
            SceneKit.AddCamera("Camera", new Vector3(0, 0, -5), Vector3.Zero, new Color(0.2f, 0.2f, 0.25f));
            var parent = new SceneObject("Tickers");
            for (int i = 0; i < Behaviours; i++)
                SceneObject.Create("Ticker" + i, parent.transform).AddComponent<Ticker>();
        }
    }
}
