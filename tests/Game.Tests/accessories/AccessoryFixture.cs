using System;
using System.Collections.Generic;
using System.Numerics;
using Vandra.Content;
using Vandra.Content.Accessories;
using Vandra.Engine;

namespace Vandra.Game.Tests.accessories
{
    /// <summary>
    /// The salon, headless, with the customer in the chair and fingers scripted through the real touch dispatcher:
    /// accessories are put where a test wants them, pressed, dragged and let go as a child's finger would.
    /// </summary>
    public sealed class AccessoryFixture : IDisposable
    {
        public readonly GameHarness H;
        public Game Game => Game.Instance;
        public AccessoryManager Manager => Game.accessoryManager;
        public Character Character => Game.characterManager.characterInstance;
        public CharacterAccessories Worn => Character.characterAccessories;
        public InputFrame In => H.Input.Scripted;
        public readonly List<string> Log = new List<string>();
        private readonly Dictionary<int, (Vector2 pos, TouchPhase phase)> _fingers = new Dictionary<int, (Vector2, TouchPhase)>();

        public AccessoryFixture(Action<AccessoryManager> configure = null)
        {
            SharedGameState.ResetForTests();
            Game.LoadLevelSynchronously = false;
            var registry = new SceneRegistry();
            registry.Add("salon", GameScenes.Salon, s =>
            {
                GameScenes.BuildSalon(s);
                // The tests' fingers are the only ones: the headless demo's finger would press trays and strokes
                // meanwhile, and while an accessory is dragged its press would become the accessory's second finger.
                SceneObject.Find("SalonDemo")?.SetActive(false);
                var game = SceneObject.Find("Game").GetComponent<Game>();
                configure?.Invoke(game.accessoryManager);
            });
            Engine.Log.WriteToConsole = false;
            Application.isPlaying = true;
            H = new GameHarness(registry, "salon");
            H.Runtime.MessageLogged += (level, message) => { lock (Log) Log.Add(level + ": " + message); };
            H.Step(84); // the dispatcher starts; the customer slides into the chair
            Game.updateManager.WaitForCalculation();
        }

        public Vector2 ScreenOf(Vector3 world)
        {
            var p = SimplyTouch.Instance.MainCamera.WorldToScreenPoint(world);
            return new Vector2(p.X, p.Y);
        }

        /// <summary>A loose copy of a named accessory at a world point in the accessory plane (x, y given).</summary>
        public Accessory Spawn(string name, Vector2 at)
        {
            var a = Manager.InstantiateAccessory(AccessoryContent.Template(name));
            var centre = a.collider != null ? a.collider.center : Vector3.Zero;
            a.transform.position = new Vector3(at.X, at.Y, Manager.accessoryPlaneZ) - centre;
            return a;
        }

        /// <summary>The world centre of the first body part of a type.</summary>
        public Vector3 Part(BodyCollider.BodyColliderType type)
        {
            foreach (var b in Worn.bodyColliders) if (b.colliderType == type) return b.collider.bounds.center;
            throw new InvalidOperationException("no body part " + type);
        }

        public BodyCollider PartCollider(BodyCollider.BodyColliderType type)
        {
            foreach (var b in Worn.bodyColliders) if (b.colliderType == type) return b;
            return null;
        }

        public Vector3 Centre(Accessory a) => a.collider.bounds.center;

        public void Down(int finger, Vector2 p) => _fingers[finger] = (p, TouchPhase.Began);
        public void Move(int finger, Vector2 p) => _fingers[finger] = (p, TouchPhase.Moved);
        public void Up(int finger) => _fingers[finger] = (_fingers[finger].pos, TouchPhase.Ended);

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

        /// <summary>
        /// Presses the accessory where it lies and, as a child aims, keeps moving the finger so that the accessory's
        /// centre comes over <paramref name="target"/> (it rides a little above the finger once grabbed); holds still
        /// there, optionally moves by <paramref name="lastMove"/> pixels in the last held frame, and lets go.
        /// Returns whether it stuck.
        /// </summary>
        public bool DragTo(Accessory a, Vector3 target, int holdFrames = 30, Vector2 lastMove = default)
        {
            var p = ScreenOf(Centre(a));
            Down(0, p);
            Step();
            if (!ReferenceEquals(Manager.DraggedAccessory, a)) throw new InvalidOperationException("the press did not pick the accessory up");
            for (int i = 0; i < holdFrames; i++)
            {
                var c = Centre(a);
                var miss = ScreenOf(new Vector3(target.X, target.Y, c.Z)) - ScreenOf(c);
                if (i < holdFrames - 8) p += miss * 0.5f; // the last frames still
                Move(0, p);
                Step();
            }
            if (lastMove != default) { Move(0, p + lastMove); Step(); }
            Up(0);
            Step();
            return a.placed;
        }

        /// <summary>Presses it where it lies and lets go there (see <see cref="DragTo"/>).</summary>
        public bool PressHoldRelease(Accessory a, int holdFrames = 30, Vector2 lastMove = default)
            => DragTo(a, Centre(a), holdFrames, lastMove);

        /// <summary>Lets the falls run their course (off the bottom of the screen).</summary>
        public void LetFall(int frames = 120) => Steps(frames);

        public string[] Warnings() { lock (Log) return Log.FindAll(l => l.StartsWith("Warning")).ToArray(); }

        public void Dispose() => H.Dispose();
    }
}
