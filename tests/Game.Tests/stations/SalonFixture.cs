using System;
using System.Collections.Generic;
using System.Numerics;
using Vandra.Content;
using Vandra.Engine;

namespace Vandra.Game.Tests.Stations
{
    /// <summary>
    /// The real salon, headless at 1280 × 720 with a fixed frame time, its demo switched off, and one finger scripted
    /// through the touch dispatcher.
    /// </summary>
    public sealed class SalonFixture : IDisposable
    {
        public readonly GameHarness H;
        public Game Game => Game.Instance;
        public StationManager Stations => Game.stationManager;
        public StationDragging Dragging => Stations.stationDragging;
        public ToolManager Tools => Game.toolManager;
        public DotManager Dots => Game.guiManager.dots;
        public Camera Main => Game.cameraManager.mainCamera;
        public InputFrame In => H.Input.Scripted;
        public readonly List<string> Warnings = new List<string>();
        public int W => Screen.width;
        public int Hgt => Screen.height;

        private Vector2 _pos;
        private TouchPhase _phase;
        private bool _down;

        /// <param name="enter">Step until the entrance has enabled the stations and the first one runs.</param>
        public SalonFixture(bool enter = true, Action<Game> configure = null)
        {
            SharedGameState.ResetForTests();
            Game.LoadLevelSynchronously = false;
            var registry = new SceneRegistry();
            registry.Add("salon", GameScenes.Salon, s =>
            {
                GameScenes.BuildSalon(s);
                SceneObject.Find("SalonDemo")?.SetActive(false);
                configure?.Invoke(SceneObject.Find("Game").GetComponent<Game>());
            });
            registry.Add("menu", GameScenes.MainMenu, GameScenes.BuildMenu);
            Engine.Log.WriteToConsole = false;
            Application.isPlaying = true;
            H = new GameHarness(registry, "salon");
            H.Runtime.MessageLogged += (l, m) => { if (l >= LogLevel.Warning) lock (Warnings) Warnings.Add(m); };
            if (enter) EnterAndRest();
        }

        public void EnterAndRest()
        {
            for (int i = 0; i < 300 && !(Stations.enteredSalon && Stations.station.stationStarted); i++) Step();
            Step(2);
        }

        /// <summary>Steps until the row rests at the station of that index and it runs (at most 10 s).</summary>
        public void WaitForStation(int index)
        {
            for (int i = 0; i < 600; i++)
            {
                if (Stations.station.arrayIndex == index && Stations.station.stationStarted && !Dragging.IsMovingTowardsTargetStation()) return;
                Step();
            }
        }

        public void Down(Vector2 p) { _pos = p; _phase = TouchPhase.Began; _down = true; }
        public void Move(Vector2 p) { _pos = p; _phase = TouchPhase.Moved; }
        public void Up() { _phase = TouchPhase.Ended; }

        /// <summary>One frame with the finger as set; a held finger reports again, a lifted one once.</summary>
        public void Step(int frames = 1)
        {
            for (int f = 0; f < frames; f++)
            {
                if (_down)
                {
                    In.touches[0] = new Touch { fingerId = 3, position = _pos, phase = _phase };
                    In.touchCount = 1;
                }
                H.Step(1, 1f / 60f);
                In.touchCount = 0;
                if (_phase == TouchPhase.Ended) _down = false;
                else if (_down) _phase = TouchPhase.Stationary;
            }
        }

        /// <summary>A press held for a few frames and lifted.</summary>
        public void Tap(Vector2 p, int frames = 3)
        {
            Down(p); Step();
            for (int i = 1; i < frames; i++) Step();
            Up(); Step();
        }

        /// <summary>A slow horizontal drag of <paramref name="dx"/> pixels from <paramref name="from"/> over <paramref name="frames"/> frames, then lifted.</summary>
        public void Drag(Vector2 from, float dx, int frames = 30, bool lift = true)
        {
            Down(from); Step();
            for (int i = 1; i <= frames; i++) { Move(from + new Vector2(dx * i / frames, 0f)); Step(); }
            if (lift) { Up(); Step(); }
        }

        public Vector2 ScreenOf(Vector3 world)
        {
            var p = Main.WorldToScreenPoint(world);
            return new Vector2(p.X, p.Y);
        }

        public Vector2 TrayScreen(ToolGUI tray) => ScreenOf(tray.collider.bounds.center);

        /// <summary>A point of the lower screen inside the dragging area where no tray stands.</summary>
        public Vector2 AreaPoint => new Vector2(0.5f * W, 0.15f * Hgt);

        /// <summary>A point over the customer's face, above the dragging area.</summary>
        public Vector2 HairPoint => new Vector2(0.5f * W, 0.62f * Hgt);

        /// <summary>Pixels for a world x distance at the character's depth.</summary>
        public float Pixels(float worldDx) => worldDx / Dragging._deltaTouchScreenToWorld.X;

        public string[] Faults()
        {
            lock (Warnings) return Warnings.FindAll(w => !w.StartsWith("Serialized character") && !w.StartsWith("CharacterManager")).ToArray();
        }

        public void Dispose() => H.Dispose();
    }
}
