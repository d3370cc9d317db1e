/*
 * Times the street piece by piece and as a whole. Setup builds the scene on a null platform, steps
 * it until cars are on the lanes, and wires up a light manager of its own. Three benchmarks then
 * call one component directly without stepping the runtime, while Frame steps everything. State
 * such as car positions and the clock's time carries over from one call to the next.
 */
using System;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vandra.Content.Audio;
using Vandra.Content.Street;
using Vandra.Engine;
using Vandra.Game;

namespace Vandra.Bench
{
    /// <summary>
    /// The street's per-frame work: four cars driving their lanes (spline point, bob, wheels, screen position and
    /// sound levels), the wall clock's hands, the light manager's two shader vectors; and a whole frame of the street
    /// alone at night in the rain (cars, clock, wheels, the falling rain, the followers).
    /// </summary>
    [MemoryDiagnoser]
    public class StreetBench
    {
        private Runtime _runtime;
        private Car[] _cars;
        private Clock _clock;
        private LightManager _light;
        private DateTime _now = new DateTime(2026, 12, 24, 21, 30, 0);

        [GlobalSetup]
        public void Setup()
        {
            Log.WriteToConsole = false;
            var reg = new SceneRegistry();
            reg.Add("street", 0, s =>
            {
                var cam = new SceneObject("Camera") { tag = "MainCamera" }.AddComponent<Camera>();
                cam.fieldOfView = 40f;
                cam.transform.position = new Vector3(0f, 0.9f, -6.4f);
                var built = StreetContent.AddTo(null, null, SoundBank.Default);
                // These statics are set before the time-of-day Setup below; they match the evening
                // of 24 December from which _now starts.
                TimeOfDayManager._hour = 21; TimeOfDayManager._day = 24; TimeOfDayManager._month = 12;
                TimeOfDayManager.ChosenWeather = "Rain";
                built.timeOfDay.Setup(new SceneObject("Parent").transform);
                _clock = built.clock;
            });
            _runtime = new Runtime(Platform.Null(), reg);
            _runtime.LoadNow("street");
            var cars = CarManager.Instance;
            _runtime.Step(1f / 60f);
            // A spawn time of zero makes every lane due at once. The 30 steps that follow, half a
            // second, let the cars appear, since taking _cars[0] from an empty lane would throw.
            foreach (var lane in cars.carLanes) lane._spawnNextCarTime = 0f;
            for (int i = 0; i < 30; i++) _runtime.Step(1f / 60f);
            _cars = new Car[cars.carLanes.Length];
            for (int i = 0; i < _cars.Length; i++) _cars[i] = cars.carLanes[i]._cars[0];
            var stationDragging = new StationDragging { slidingPivotTransform = new SceneObject("Pivot").transform, _stationHorizontalLimits = new Vector2(-84f, 0f) };
            _light = new LightManager { stationDragging = stationDragging, lightTrans = new SceneObject("Sun").transform };
            var curves = new AnimationCurveManager();
            StreetContent.ConfigureCurves(curves);
            _light._lightOffsetCurve = curves.lightOffset;
            _light._highlightOffsetCurve = curves.hairHighlightOffset;
            _light.Setup();
        }

        [Benchmark(Description = "four cars driving (UpdateCar)")]
        public void Cars()
        {
            var cars = _cars;
            for (int i = 0; i < cars.Length; i++)
            {
                // Sends a car near the end of its lane back to the start, so repeated calls always
                // have a car driving: 0.96 becomes 0.05 before the update, while 0.95 is left
                // alone.
                if (cars[i]._positionTime > 0.95f) cars[i]._positionTime = 0.05f;
                cars[i].UpdateCar();
            }
        }

        [Benchmark(Description = "wall clock hands (Show)")]
        public void ClockHands()
        {
            // Moves about one 60 Hz frame per call, so the hands get a new time on each call; 60
            // calls add roughly a second.
            _now = _now.AddMilliseconds(16.7);
            _clock.Show(_now);
        }

        [Benchmark(Description = "light manager (Tick)")]
        public void Light() => _light.Tick();

        [Benchmark(Description = "a whole frame of the street at night in the rain")]
        public void Frame()
        {
            // Makes emptied lanes due again, so long runs keep measuring traffic.
            foreach (var lane in CarManager.Instance.carLanes) if (lane._cars.Count == 0) lane._spawnNextCarTime = 0f;
            _runtime.Step(1f / 60f);
        }

        [GlobalCleanup]
        public void Cleanup()
        {
            // The chosen weather is static and would otherwise outlive this runtime.
            TimeOfDayManager.ChosenWeather = null;
            _runtime.Dispose();
        }
    }
}
