using BenchmarkDotNet.Attributes;
using Vandra.Engine;

namespace Vandra.Bench
{
    /// <summary>A component member driven by a clip (a face blend amount).</summary>
    public sealed class FaceBlend : Component
    {
        public float amount;
    }

    /// <summary>
    /// Characters of 30 bones each on a headless runtime: a base layer where a one-shot reaction starts every 12 frames
    /// (a queued cross-fade in at once over 0.2 s, then a queued cross-fade back to the idle once it completes, so a
    /// cross-fade is always in progress and the queued copies are reused), a face layer restricted to the head by a
    /// mixing transform, and two additive lean poses on a third layer. One frame of the whole runtime.
    /// </summary>
    [MemoryDiagnoser]
    public class AnimationBench
    {
        private const int Bones = 30;
        private Runtime _runtime;
        private Animation[] _players;
        private int _frame;

        [Params(1, 4)]
        public int Characters;

        [GlobalSetup]
        public void Setup()
        {
            Log.WriteToConsole = false;
            var registry = new SceneRegistry();
            registry.Add("anim-bench", 0, _ =>
            {
                for (int c = 0; c < Characters; c++) MakeCharacter("Character" + c);
            });
            _runtime = new Runtime(Platform.Null(), registry);
            _runtime.LoadNow("anim-bench");
            _players = new Animation[Characters];
            for (int c = 0; c < Characters; c++)
            {
                var a = SceneObject.Find("Character" + c).GetComponent<Animation>();
                _players[c] = a;
                a.Play("idle");
                a.Play("face");
                foreach (var lean in new[] { "leanLeft", "leanRight" })
                {
                    var s = a[lean];
                    s.enabled = true; s.weight = 0.3f; s.normalizedTime = 0.4f;
                }
            }
            for (int i = 0; i < 60; i++) Frame();
        }

        private static void MakeCharacter(string name)
        {
            var o = new SceneObject(name);
            o.AddComponent<FaceBlend>();
            var paths = new string[Bones];
            var parent = o.transform;
            string path = "";
            for (int b = 0; b < Bones; b++)
            {
                // a spine of 10 with two limbs of 10 hanging from its 5th bone
                if (b == 10 || b == 20) { parent = o.transform.Find(paths[4]); path = paths[4]; }
                var bone = SceneObject.Create("Bone" + b, parent);
                path = path.Length == 0 ? bone.name : path + "/" + bone.name;
                paths[b] = path;
                parent = bone.transform;
            }
            var a = o.AddComponent<Animation>();
            var idle = new AnimationClip("idle") { wrapMode = WrapMode.Loop };
            var react = new AnimationClip("react") { wrapMode = WrapMode.Once };
            for (int b = 0; b < Bones; b++)
            {
                idle.SetCurve(paths[b], AnimProperty.LocalEulerZ, Curve.Smooth(0f, 0f, 1f, 5f + b, 2f, 0f));
                idle.SetCurve(paths[b], AnimProperty.LocalEulerX, Curve.Smooth(0f, 0f, 1f, 2f, 2f, 0f));
                idle.SetCurve(paths[b], AnimProperty.LocalPositionY, Curve.Smooth(0f, 0.1f, 1f, 0.12f, 2f, 0.1f));
                var q = Quat.Euler(10f, b, -5f);
                react.SetCurve(paths[b], AnimProperty.LocalRotationX, Curve.Smooth(0f, 0f, 0.75f, q.X, 1.5f, 0f));
                react.SetCurve(paths[b], AnimProperty.LocalRotationY, Curve.Smooth(0f, 0f, 0.75f, q.Y, 1.5f, 0f));
                react.SetCurve(paths[b], AnimProperty.LocalRotationZ, Curve.Smooth(0f, 0f, 0.75f, q.Z, 1.5f, 0f));
                react.SetCurve(paths[b], AnimProperty.LocalRotationW, Curve.Smooth(0f, 1f, 0.75f, q.W, 1.5f, 1f));
                react.SetCurve(paths[b], AnimProperty.LocalScaleY, Curve.Smooth(0f, 1f, 0.75f, 1.05f, 1.5f, 1f));
            }
            a.AddClip(idle, "idle");
            a.AddClip(react, "react");

            var face = new AnimationClip("face") { wrapMode = WrapMode.Loop };
            for (int b = 5; b < 10; b++) face.SetCurve(paths[b], AnimProperty.LocalEulerY, Curve.Smooth(0f, 0f, 0.5f, 8f, 1f, 0f));
            face.SetCurve("", typeof(FaceBlend), nameof(FaceBlend.amount), Curve.Smooth(0f, 0f, 0.5f, 1f, 1f, 0f));
            a.AddClip(face, "face");
            a["face"].layer = 1;
            a["face"].weight = 0.7f;
            a["face"].AddMixingTransform(o.transform.Find(paths[5]));

            foreach (var (lean, sign) in new[] { ("leanLeft", -1f), ("leanRight", 1f) })
            {
                var c = new AnimationClip(lean) { wrapMode = WrapMode.ClampForever };
                for (int b = 0; b < 10; b++) c.SetCurve(paths[b], AnimProperty.LocalEulerZ, Curve.Linear(0f, 0f, 1f, sign * 4f));
                a.AddClip(c, lean);
                var s = a[lean];
                s.layer = 10; s.blendMode = AnimationBlendMode.Additive; s.speed = 0f;
            }
        }

        [Benchmark]
        public void Frame()
        {
            if (_frame++ % 12 == 0)
                for (int c = 0; c < _players.Length; c++)
                {
                    _players[c].CrossFadeQueued("react", 0.2f, QueueMode.PlayNow);
                    _players[c].CrossFadeQueued("idle", 0.2f, QueueMode.CompleteOthers);
                }
            _runtime.Step(1f / 60f);
        }

        [GlobalCleanup]
        public void Cleanup() => _runtime.Dispose();
    }
}
