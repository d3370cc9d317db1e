using System;
using System.Collections.Generic;
using System.Numerics;
using Vandra.Engine;

namespace Vandra.Game
{
    /// <summary>
    /// The traffic outside: a pool of cars made before the first frame, lent to the lanes and given back when a car
    /// has driven its lane to the end.
    /// </summary>
    public sealed class CarManager : SingleBehaviour<CarManager>
    {
        public CarLane[] carLanes = Array.Empty<CarLane>();
        public Car carTemplate;
        public int carsPerLane = 2;
        public Curve[] carVelocityCurves = Array.Empty<Curve>();
        public List<Car> _carPool = new List<Car>();
        /// <summary>Every car made, pooled or driving.</summary>
        public List<Car> _allCars = new List<Car>();
        /// <summary>The town's hum behind the cars (none: quiet).</summary>
        public SALoop trafficLoop;
        private SASource _trafficSource;

        /// <summary>Where pooled cars wait, out of sight.</summary>
        public static readonly Vector3 PoolPosition = new Vector3(0f, -42f, 0f);

        protected override void OnFirstFrame()
        {
            var lanes = carLanes ?? Array.Empty<CarLane>();
            for (int l = 0; l < lanes.Length; l++)
            {
                if (lanes[l] == null) continue;
                if (carTemplate != null)
                    for (int i = 0; i < carsPerLane; i++)
                    {
                        var copy = SceneObject.Instantiate(carTemplate.sceneObject, transform);
                        copy.transform.localPosition = Vector3.Zero;
                        copy.transform.localRotation = Quaternion.Identity;
                        var car = copy.GetComponent<Car>();
                        copy.SetActive(false);
                        copy.transform.position = PoolPosition;
                        if (car == null) continue;
                        _carPool.Add(car);
                        _allCars.Add(car);
                    }
                lanes[l].Start(this);
            }
            if (carTemplate == null) Log.Warning("CarManager: no car template; the street stays empty.");
        }

        protected override void OnFrame()
        {
            var lanes = carLanes;
            if (lanes != null) for (int i = 0; i < lanes.Length; i++) lanes[i]?.Update();
            var game = Game.Instance;
            if (trafficLoop != null && (game == null || !game.changingScene))
                _trafficSource = AudioManager.PlayLoop(trafficLoop, _trafficSource, 0f, 1f, 1f);
        }

        /// <summary>The first pooled car, taken out of the pool; null when every car drives.</summary>
        public Car GetCar()
        {
            if (_carPool.Count == 0) return null;
            var c = _carPool[0];
            _carPool.RemoveAt(0);
            return c;
        }

        /// <summary>Parks a car: deactivated and back at the end of the pool.</summary>
        public void FreeCar(Car car)
        {
            if (car == null) return;
            car.sceneObject.SetActive(false);
            if (!RefSearch.Contains(_carPool, car)) _carPool.Add(car);
        }

        /// <summary>A random velocity curve (null when there is none).</summary>
        public Curve RandomVelocityCurve()
        {
            var c = carVelocityCurves;
            if (c == null || c.Length == 0) return null;
            return c[Rand.Range(0, c.Length)];
        }
    }

    /// <summary>One lane of the street: a spline the cars follow, one car at a time, with pauses between them.</summary>
    [Serializable]
    public sealed class CarLane
    {
        /// <summary>The lane's splines (world points); the first is the lane.</summary>
        public BezierSpline[] curves = Array.Empty<BezierSpline>();
        /// <summary>Whose local scale every car of the lane takes (x = −1 turns a car round).</summary>
        public Transform carScaleTransform;
        public CarManager _carManager;
        public List<Car> _cars = new List<Car>(2);
        public float _spawnNextCarTime;

        public BezierSpline Spline => curves != null && curves.Length > 0 ? curves[0] : null;

        public void Start(CarManager manager)
        {
            _carManager = manager;
            _spawnNextCarTime = Time.time + Rand.Range(5f, 8f);
            if (carScaleTransform != null) carScaleTransform.sceneObject.SetActive(false);
        }

        public void Update()
        {
            for (int i = _cars.Count - 1; i >= 0; i--)
            {
                var car = _cars[i];
                if (!car.UpdateCar()) continue;
                _cars.RemoveAt(i);
                _carManager?.FreeCar(car);
                _spawnNextCarTime = Time.time + Rand.Range(5f, 10f);
            }
            if (Time.time < _spawnNextCarTime || _carManager == null || Spline == null) return;
            var next = _carManager.GetCar();
            if (next == null) return; // every car drives: try again next frame
            next.StartCar(this, _carManager);
            _cars.Add(next);
            _spawnNextCarTime = float.PositiveInfinity;
        }
    }

    /// <summary>One wheel: the place it follows on the chassis and the wheel itself.</summary>
    [Serializable]
    public sealed class CarWheel
    {
        public Transform pivot, wheel;
    }

    /// <summary>Turns a car's wheels about their own up axis.</summary>
    public sealed class AnimatedWheels : Behaviour
    {
        /// <summary>Degrees per second.</summary>
        public float speed = 150f;
        public CarWheel[] wheels = Array.Empty<CarWheel>();

        protected override void OnFrame()
        {
            var w = wheels;
            if (w == null) return;
            var turn = Quat.AngleAxis(speed * Time.deltaTime, Vec.Up);
            for (int i = 0; i < w.Length; i++)
            {
                var t = w[i]?.wheel;
                if (t != null) t.localRotation = t.localRotation * turn;
            }
        }

        /// <summary>Puts every wheel where its pivot is.</summary>
        public void SetWheelsToPivots()
        {
            var w = wheels;
            if (w == null) return;
            for (int i = 0; i < w.Length; i++)
                if (w[i]?.wheel != null && w[i].pivot != null) w[i].wheel.position = w[i].pivot.position;
        }
    }

    /// <summary>A car driving along a lane: its speed over time, a bob of its chassis, its lights and its engine's sound.</summary>
    public sealed class Car : Behaviour
    {
        public AnimatedWheels wheels;
        /// <summary>Shows the car's body; a random one of <see cref="carMeshes"/> per drive.</summary>
        public MeshRenderer meshFilter;
        public Mesh[] carMeshes = Array.Empty<Mesh>();
        public Transform chasisTransform;
        /// <summary>Head and tail lights, on at dark times.</summary>
        public SceneObject[] lights = Array.Empty<SceneObject>();
        public CarManager _carManager;
        public CarLane _laneToFollow;
        public float _startTime, _positionTime, _speed;
        /// <summary>The speed factor over the drive's time (repeating); a curve without keys drives at the plain speed.</summary>
        public Curve _velocityCurve;
        public float _velocityDuration;
        public Vector3 _chasisLocalPos;
        public float _bobbingDuration;
        public Curve bobbingCurve;
        /// <summary>Bobbing cycles per unit of lane progress.</summary>
        public float tyuvalue = 1f;
        public SALoop carSound;
        public SASource _carSoundSource;
        public float _soundBasePitch = 1f;
        public int _screenWidth;
        /// <summary>The sound levels of the last update.</summary>
        public float soundPan, soundVolume, soundPitch;

        protected override void OnCreate()
        {
            if (chasisTransform != null) _chasisLocalPos = chasisTransform.localPosition;
            if (bobbingCurve != null && bobbingCurve.length > 0) _bobbingDuration = bobbingCurve.LastKeyTime;
            _screenWidth = Screen.width;
        }

        public void StartCar(CarLane lane, CarManager manager)
        {
            bool dark = TimeOfDayManager.darkDayTime;
            var l = lights;
            if (l != null) for (int i = 0; i < l.Length; i++) l[i]?.SetActive(dark);
            _carManager = manager;
            _laneToFollow = lane;
            sceneObject.SetActive(true);

            _startTime = 0f;
            _positionTime = 0f;
            if (lane?.carScaleTransform != null) transform.localScale = lane.carScaleTransform.localScale;

            _velocityCurve = manager?.RandomVelocityCurve();
            _velocityDuration = _velocityCurve != null ? _velocityCurve.LastKeyTime : 0f;

            _speed = Rand.Range(0.075f, 0.2f);
            _soundBasePitch = _speed + 0.9f;

            if (meshFilter != null && carMeshes != null && carMeshes.Length > 0) meshFilter.mesh = carMeshes[Rand.Range(0, carMeshes.Length)];
            if (chasisTransform != null) chasisTransform.localScale = new Vector3(Rand.Range(0.9f, 1.1f), Rand.Range(0.9f, 1.1f), 1f);
            wheels?.SetWheelsToPivots();
            UpdateCar();
        }

        /// <summary>Moves the car on; true once it has reached the lane's end.</summary>
        public bool UpdateCar()
        {
            float dt = Time.deltaTime;
            _startTime += dt;
            float v = _velocityCurve != null && _velocityCurve.length > 0 ? _velocityCurve.Evaluate(_velocityDuration > 0f ? Mathx.Repeat(_startTime, _velocityDuration) : 0f) : 1f;
            _positionTime += dt * _speed * v;

            var spline = _laneToFollow?.Spline;
            if (spline != null) transform.position = spline.GetPoint(_positionTime);

            if (chasisTransform != null)
            {
                float bob = bobbingCurve != null ? bobbingCurve.Evaluate(_bobbingDuration > 0f ? Mathx.Repeat(_positionTime * tyuvalue, _bobbingDuration) : 0f) : 0f;
                chasisTransform.localPosition = _chasisLocalPos + new Vector3(0f, bob, 0f);
            }
            wheels?.SetWheelsToPivots();

            var cam = Camera.main;
            if (cam != null)
            {
                float x = cam.WorldToScreenPoint(transform.position).X;
                SoundLevels(x, _screenWidth, Screen.width, _soundBasePitch, _positionTime, out soundPan, out soundVolume, out soundPitch);
                var game = Game.Instance;
                if (soundVolume > 0f && (game == null || !game.changingScene))
                    _carSoundSource = AudioManager.PlayLoop(carSound, _carSoundSource, soundPan, soundVolume, soundPitch);
            }
            return _positionTime >= 1f;
        }

        /// <summary>
        /// A car's sound at screen x: panned by where it is on the screen, loudest in the middle and silent a half
        /// screen beyond either edge, its pitch rising as it drives its lane. Screen widths of 0 or less stand for
        /// the other one (or make the car silent when both are).
        /// </summary>
        public static void SoundLevels(float x, int screenWidthAtStart, int screenWidthNow, float basePitch, float positionTime,
            out float pan, out float volume, out float pitch)
        {
            float w0 = screenWidthAtStart > 0 ? screenWidthAtStart : screenWidthNow;
            float w1 = screenWidthNow > 0 ? screenWidthNow : w0;
            pitch = basePitch - Mathx.Clamp01(1f - positionTime) * 0.2f;
            if (!(w0 > 0f) || !float.IsFinite(x)) { pan = 0f; volume = 0f; return; }
            pan = (Mathx.Clamp(x, 0f, w0) / w1 - 0.5f) * 0.8f;
            volume = 1f - MathF.Abs(x / w0 - 0.5f);
        }
    }
}
