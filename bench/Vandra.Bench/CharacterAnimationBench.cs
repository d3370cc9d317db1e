using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vandra.Content;
using Vandra.Content.Characters;
using Vandra.Engine;
using Vandra.Game;

namespace Vandra.Bench
{
    /// <summary>
    /// One character's animation frame in a salon-like scene, after its entrance: the player sampling and blending
    /// the idle (with a reaction every 90 frames, so cross-fades and queued plays run), the two additive lean poses
    /// (leaning all the time), the look-at distorters following a moving finger, the strand roots' skinning, and the
    /// CPU skinning of the body and the mouth. One whole headless runtime frame plus the two skinning passes.
    /// </summary>
    [MemoryDiagnoser]
    public class CharacterAnimationBench
    {
        private sealed class Finger : ICharacterTouchSource
        {
            public Vector2 at;
            public bool HasTouch => true;
            public Vector2 TouchScreenPosition => at;
        }

        private Runtime _runtime;
        private Character _character;
        private SkinnedMeshRenderer _skin, _mouth;
        private readonly Finger _finger = new Finger();
        private int _frame;

        [GlobalSetup]
        public void Setup()
        {
            Log.WriteToConsole = false;
            Application.isPlaying = true;
            CharacterTemplates.Register();
            var registry = new SceneRegistry();
            registry.Add("character-bench", 0, _ =>
            {
                var game = new SceneObject("Game").AddComponent<Vandra.Game.Game>();
                SceneKit.AddCamera("Camera", new Vector3(0, 0.9f, -6.4f), new Vector3(0, 0.9f, 0), Color.white);
                game.characterManager = new CharacterManager { defaultCharacterToLoad = CharacterTemplates.Template(BodyDesigns.Anton), characterSpawnTransform = new SceneObject("Spawn").transform };
            });
            _runtime = new Runtime(Platform.Null(), registry);
            _runtime.LoadNow("character-bench");
            for (int i = 0; i < 3; i++) _runtime.Step(1f / 60f);
            _character = Vandra.Game.Game.Instance.characterManager.characterInstance;
            _character.characterAnimation.touchSource = _finger;
            var body = _character.characterObject.GetComponent<BodyInstance>();
            _skin = body.skinRenderer;
            _mouth = body.mouthRenderer;
            _character.ShowCharacter();
            for (int i = 0; i < 400; i++) Frame();
        }

        [Benchmark]
        public void Frame()
        {
            _frame++;
            var a = _character.characterAnimation;
            a.Lean(0.6f * System.MathF.Sin(_frame * 0.05f));
            if (_frame % 90 == 0) a.ReactOneShot(CharacterReactionType.StyleStart, 1f);
            _finger.at = new Vector2(640f + 400f * System.MathF.Sin(_frame * 0.03f), 360f + 200f * System.MathF.Cos(_frame * 0.05f));
            // The frame's render pass asks the body and the mouth for their meshes, which skins them once.
            _runtime.Step(1f / 60f);
        }

        [GlobalCleanup]
        public void Cleanup() => _runtime.Dispose();
    }
}
