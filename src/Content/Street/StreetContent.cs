using System;
using System.Collections.Generic;
using System.Numerics;
using Vandra.Content.Audio;
using Vandra.Content.Characters;
using Vandra.Content.Salon;
using Vandra.Engine;
using Vandra.Game;

namespace Vandra.Content.Street
{
    /// <summary>
    /// The street as salon content: the static street behind the windows, the sky that travels with the camera, the
    /// four periods of the day and three weathers as resources under "TimeOfDays/", the time-of-day manager that picks
    /// among them, the traffic, the wall clock and the light curves.
    /// </summary>
    public static class StreetContent
    {
        public const string Folder = "TimeOfDays/";
        /// <summary>The periods and the hours they start.</summary>
        public static readonly (string name, float start)[] Periods = { ("Dawn", 6f), ("Day", 9f), ("Dusk", 18f), ("Night", 21f) };
        public static readonly string[] Weathers = { "Sun", "Rain", "Snow" };
        /// <summary>Where the clock hangs: on the cutting station's wall, right of the mirror, under the lamp.</summary>
        public static readonly Vector3 ClockPosition = new Vector3(1.7f, 3.08f, SalonLayout.WallZ - 0.06f);
        public const float ClockRadius = 0.27f;

        private static Material _street, _sky, _glow, _additive;

        /// <summary>The street's material (lit, vertex colours): the time of day tints it.</summary>
        public static Material StreetMaterial => _street ??= new Material("Lit") { name = "Street", color = Color.white };
        /// <summary>The sky's material (unlit): the weather tints it.</summary>
        public static Material SkyMaterial => _sky ??= new Material("Unlit") { name = "Sky", color = Color.white };
        /// <summary>Lamps and lit windows: unlit, never tinted.</summary>
        public static Material GlowMaterial => _glow ??= new Material("Unlit") { name = "StreetGlow", color = Color.white };
        /// <summary>Light halos and beams, added onto what is behind.</summary>
        public static Material AdditiveMaterial => _additive ??= new Material("Unlit")
        {
            name = "StreetHalo", color = Color.white, blendMode = BlendMode.Additive, depthWrite = false, cull = CullMode.Off,
        };

        private static readonly Dictionary<string, Mesh> _meshes = new Dictionary<string, Mesh>();

        private static Mesh MeshOf(string key, Func<MeshData> make)
        {
            lock (_meshes)
            {
                if (!_meshes.TryGetValue(key, out var m)) { m = make().ToMesh(key); m.keepAcrossLoads = true; _meshes[key] = m; }
                return m;
            }
        }

        /// <summary>The light curves: the shadow leans and the highlight's light moves from one end of the row to the other.</summary>
        public static void ConfigureCurves(AnimationCurveManager c)
        {
            c.lightOffset = Curve.EaseInOut(0f, -0.8f, 1f, 0.8f);
            c.hairHighlightOffset = Curve.EaseInOut(0f, 0.6f, 1f, -0.6f);
        }

        /// <summary>The periods' and weathers' resources (made on first load). Safe to call again.</summary>
        public static void Register()
        {
            foreach (var (name, _) in Periods)
            {
                string n = name;
                Resources.RegisterFactory(Folder + n, () => PeriodTemplate(n));
            }
            foreach (var w in Weathers)
            {
                string n = w;
                Resources.RegisterFactory(Folder + n, () => WeatherTemplate(n));
            }
        }

        /// <summary>The weathers and their chances: mostly sun; rain in spring and autumn; snow only in winter, likeliest around Christmas.</summary>
        public static WeatherContent[] WeatherChances()
        {
            static ProbabilityTemporalModifier Mod(float p, ProbabilityTemporalModifier.CustomDate.MonthEnum m0, int d0, ProbabilityTemporalModifier.CustomDate.MonthEnum m1, int d1)
                => new ProbabilityTemporalModifier
                {
                    probability = p,
                    startDate = new ProbabilityTemporalModifier.CustomDate(m0, d0),
                    endDate = new ProbabilityTemporalModifier.CustomDate(m1, d1),
                };
            const ProbabilityTemporalModifier.CustomDate.MonthEnum Jan = ProbabilityTemporalModifier.CustomDate.MonthEnum.January,
                Feb = ProbabilityTemporalModifier.CustomDate.MonthEnum.February, Mar = ProbabilityTemporalModifier.CustomDate.MonthEnum.March,
                May = ProbabilityTemporalModifier.CustomDate.MonthEnum.May, Jun = ProbabilityTemporalModifier.CustomDate.MonthEnum.June,
                Aug = ProbabilityTemporalModifier.CustomDate.MonthEnum.August, Sep = ProbabilityTemporalModifier.CustomDate.MonthEnum.September,
                Nov = ProbabilityTemporalModifier.CustomDate.MonthEnum.November, Dec = ProbabilityTemporalModifier.CustomDate.MonthEnum.December;
            return new[]
            {
                new WeatherContent { name = "Sun", probability = 3f, probabilityModifiers = new[] { Mod(5f, Jun, -1, Aug, -1), Mod(1.5f, Nov, -1, Feb, -1) } },
                new WeatherContent { name = "Rain", probability = 1f, probabilityModifiers = new[] { Mod(1.8f, Mar, -1, May, -1), Mod(1.8f, Sep, -1, Nov, -1), Mod(0.5f, Jun, -1, Aug, -1) } },
                new WeatherContent
                {
                    name = "Snow", probability = 0f,
                    probabilityModifiers = new[] { Mod(4f, Dec, 20, Jan, 6), Mod(1.2f, Dec, 1, Feb, -1) },
                },
            };
        }

        /// <summary>What <see cref="AddTo"/> made.</summary>
        public sealed class Built
        {
            public TimeOfDayManager timeOfDay;
            public BackgroundManager background;
            public CarManager cars;
            public Clock clock;
            public Transform street, sky;
        }

        /// <summary>
        /// Puts the street behind the salon's windows: hides the row's stand-in daylight, builds the street, the sky,
        /// the traffic and the clock, and gives the salon root its background and time-of-day managers.
        /// </summary>
        public static Built AddTo(Vandra.Game.Game game, Transform rowRoot, SoundBank bank)
        {
            Register();
            var b = new Built();
            if (rowRoot != null) HideStandInDaylight(rowRoot);

            var street = new SceneObject("Street").transform;
            var data = StreetModels.Street;
            AddMesh("StreetHouses", MeshOf("Street houses", () => data.street), StreetMaterial, street);
            AddMesh("StreetSkyline", MeshOf("Street skyline", () => data.skyline), StreetMaterial, street);
            b.street = street;

            var skyObj = new SceneObject("Sky");
            var sky = skyObj.AddComponent<MeshRenderer>();
            sky.sharedMaterial = SkyMaterial;
            sky.mesh = MeshOf("Sky Day", () => StreetModels.Sky("Day"));
            skyObj.AddComponent<FollowCameraX>();
            b.sky = skyObj.transform;

            // The salon root made its background manager when it was created; it gets the street's sky and materials.
            b.background = game?.backgroundManager ?? new BackgroundManager();
            b.background.skyMeshFilter = sky;
            b.background.tintMaterial = StreetMaterial;
            b.background.skyTintMaterial = SkyMaterial;
            var tod = new SceneObject("TimeOfDayManager").AddComponent<TimeOfDayManager>();
            tod.resourcesFolderName = Folder;
            tod.timeOfDays = new TimeOfDayContent[Periods.Length];
            for (int i = 0; i < Periods.Length; i++) tod.timeOfDays[i] = new TimeOfDayContent { name = Periods[i].name, startTime = Periods[i].start };
            tod.weathers = WeatherChances();
            tod.defaultTimeOfDay = "Day";
            b.timeOfDay = tod;
            if (game != null)
            {
                game.backgroundManager = b.background;
                game.timeOfDayManager = tod;
                // The light the hair's highlights and the shadows follow: above and in front of the customer, riding
                // with the camera; the light manager swings it ±5 along x as the row scrolls.
                var cam = Camera.main;
                var light = SceneObject.Create("HighlightLight", cam != null ? cam.transform : null).transform;
                light.localPosition = new Vector3(0f, 3.2f, 3.5f);
                game.lightManager ??= new LightManager();
                game.lightManager.lightTrans = light;
            }

            b.cars = AddTraffic(bank);
            b.clock = AddClock(ClockPosition);
            return b;
        }

        /// <summary>Switches off the daylight the stations show behind their windows until the street stands there.</summary>
        private static void HideStandInDaylight(Transform t)
        {
            if (t.sceneObject.name == "Outside") { t.sceneObject.SetActive(false); return; }
            for (int i = 0; i < t.childCount; i++) HideStandInDaylight(t.GetChild(i));
        }

        private static MeshRenderer AddMesh(string name, Mesh mesh, Material material, Transform parent)
        {
            var o = SceneObject.Create(name, parent);
            var r = o.AddComponent<MeshRenderer>();
            r.mesh = mesh;
            r.sharedMaterial = material;
            return r;
        }

        // ---- periods and weathers ----

        private static SceneObject PeriodTemplate(string name)
        {
            var o = SceneObject.CreateTemplate(name);
            var d = o.AddComponent<TimeOfDayDescriptor>();
            d.backgroundMesh = MeshOf("Sky " + name, () => StreetModels.Sky(name));
            switch (name)
            {
                case "Dawn": d.tintColor = new Color(1f, 0.86f, 0.8f); d.dark = false; break;
                case "Dusk": d.tintColor = new Color(0.88f, 0.66f, 0.66f); d.dark = true; break;
                case "Night": d.tintColor = new Color(0.22f, 0.25f, 0.45f); d.dark = true; break;
                default: d.tintColor = Color.white; d.dark = false; break;
            }
            if (name == "Dusk" || name == "Night") AddStreetLights(o.transform, name == "Night" ? 0.55f : 0.25f);
            return o;
        }

        /// <summary>The lamps' glow and the windows lit from inside (a share of them, the same ones every evening).</summary>
        private static void AddStreetLights(Transform parent, float litShare)
        {
            var data = StreetModels.Street;
            string key = "Lit windows " + litShare;
            AddMesh("LitWindows", MeshOf(key, () =>
            {
                var k = new MeshKit();
                foreach (var w in data.windows)
                {
                    if (w.lit > litShare) continue;
                    var warm = w.lit < litShare * 0.5f ? new Color(1f, 0.86f, 0.52f) : new Color(1f, 0.74f, 0.42f);
                    k.Block(w.centre, new Vector3(w.half.X, w.half.Y, 0.004f), warm);
                }
                foreach (var p in data.lampHeads) k.Block(p + new Vector3(0f, -0.07f, 0f), new Vector3(0.17f, 0.05f, 0.14f), new Color(1f, 0.95f, 0.7f));
                return k.ToData();
            }), GlowMaterial, parent);
            var halo = MeshOf("Lamp halo", () => StreetModels.Glow(1.1f, new Color(0.55f, 0.45f, 0.25f)));
            foreach (var p in data.lampHeads)
            {
                var r = AddMesh("LampHalo", halo, AdditiveMaterial, parent);
                r.transform.position = p + new Vector3(0f, -0.1f, -0.25f);
            }
        }

        private static SceneObject WeatherTemplate(string name)
        {
            var o = SceneObject.CreateTemplate(name);
            var d = o.AddComponent<WeatherDescriptor>();
            var bank = SoundBank.Default;
            switch (name)
            {
                case "Rain":
                    d.tintColor = new Color(0.7f, 0.74f, 0.82f);
                    d.dark = true;
                    d.ambienceLoop = SalonSounds.Loop(bank, "streetRain", 0.45f, 1.5f, 1f);
                    CloudLayer(o.transform, "RainClouds", new Color(0.55f, 0.58f, 0.64f), 40, 7.5f);
                    Falling(o.transform, rain: true);
                    break;
                case "Snow":
                    d.tintColor = new Color(0.9f, 0.93f, 1f);
                    d.dark = false;
                    CloudLayer(o.transform, "SnowClouds", new Color(0.86f, 0.88f, 0.93f), 30, 8f);
                    Falling(o.transform, rain: false);
                    AddMesh("SnowCaps", MeshOf("Snow caps", SnowCaps), StreetMaterial, o.transform);
                    break;
                default:
                    d.tintColor = Color.white;
                    d.dark = false;
                    break;
            }
            return o;
        }

        /// <summary>A low layer of clouds that travels with the camera, in front of the sky.</summary>
        private static void CloudLayer(Transform parent, string name, Color colour, int count, float minY)
        {
            var mesh = MeshOf(name, () =>
            {
                var k = new MeshKit();
                StreetModels.Clouds(k, new Random(name.Length * 7919), colour, count, 34f, StreetModels.SkyZ - 2f, minY, 12f, 2.2f);
                return k.ToData();
            });
            var r = AddMesh(name, mesh, StreetMaterial, parent); // lit and tinted like the street, so they darken at night
            r.sceneObject.AddComponent<FollowCameraX>();
        }

        /// <summary>White tops on every roof, awning, sill and lamp.</summary>
        private static MeshData SnowCaps()
        {
            var k = new MeshKit();
            foreach (var (c, h) in StreetModels.Street.ledges)
                k.Box(c + new Vector3(0f, 0.03f, 0f), new Vector3(h.X + 0.03f, 0.05f, h.Z + 0.02f), 0.04f, new Color(0.97f, 0.98f, 1f), default, 1);
            // Snow along the far pavement's edge.
            k.Box(new Vector3((StreetModels.MinX + StreetModels.MaxX) * 0.5f, StreetModels.Ground + 0.14f, (StreetModels.FacadeZ + 9f) * 0.5f),
                new Vector3((StreetModels.MaxX - StreetModels.MinX) * 0.5f, 0.06f, (StreetModels.FacadeZ - 9f) * 0.5f), 0.05f, new Color(0.96f, 0.97f, 1f), default, 1);
            return k.ToData();
        }

        /// <summary>Rain or snow falling between the salon's wall and the houses across, around wherever the camera is.</summary>
        private static void Falling(Transform parent, bool rain)
        {
            var o = SceneObject.Create(rain ? "RainFall" : "SnowFall", parent);
            o.transform.position = new Vector3(0f, 5.2f, 7.4f);
            // The box's +z (the way the particles leave it) points down; its y runs across the street.
            o.transform.rotation = Quat.Euler(90f, 0f, 0f);
            var ps = o.AddComponent<ParticleSystem>();
            ps.sharedMaterial = ParticleSystem.DefaultMaterial(rain ? RainTexture() : SnowTexture());
            var m = ps.main;
            m.loop = true;
            m.playOnAwake = true;
            m.simulationSpace = ParticleSystemSimulationSpace.World;
            ps.shape.shapeType = ParticleSystemShapeType.Box;
            ps.shape.scale = new Vector3(46f, 9.8f, 8.4f);
            if (rain)
            {
                m.maxParticles = 1700;
                m.startLifetime = new ParticleSystem.MinMaxCurve(0.8f, 0.95f);
                m.startSpeed = new ParticleSystem.MinMaxCurve(9f, 11f);
                m.startSize = new ParticleSystem.MinMaxCurve(0.34f, 0.5f);
                m.startColor = new ParticleSystem.MinMaxGradient(new Color(0.82f, 0.9f, 1f, 0.75f), new Color(0.92f, 0.96f, 1f, 1f));
                ps.emission.rateOverTime = 1700f;
            }
            else
            {
                m.maxParticles = 2000;
                m.startLifetime = new ParticleSystem.MinMaxCurve(8f, 9.5f);
                m.startSpeed = new ParticleSystem.MinMaxCurve(0.7f, 1.1f);
                m.startSize = new ParticleSystem.MinMaxCurve(0.12f, 0.22f);
                m.startRotation = new ParticleSystem.MinMaxCurve(0f, MathF.PI * 2f);
                m.startColor = new ParticleSystem.MinMaxGradient(new Color(1f, 1f, 1f, 0.85f), new Color(0.92f, 0.95f, 1f, 1f));
                ps.rotationOverLifetime.enabled = true;
                ps.emission.rateOverTime = 220f;
            }
            o.AddComponent<FollowCameraX>();
        }

        private static Texture2D _rain, _snow;

        /// <summary>A thin falling streak, brighter at its lower end.</summary>
        public static Texture2D RainTexture()
        {
            if (_rain != null) return _rain;
            const int n = 32;
            var px = new Color32[n * n];
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                {
                    float u = (x + 0.5f) / n * 2f - 1f, v = (y + 0.5f) / n;
                    float a = MathF.Max(0f, 1f - MathF.Abs(u) / 0.09f) * (0.25f + 0.75f * (1f - v)) * MathF.Min(1f, v * 6f) * MathF.Min(1f, (1f - v) * 10f);
                    px[y * n + x] = new Color32(255, 255, 255, (byte)(Math.Clamp(a, 0f, 1f) * 255f));
                }
            _rain = new Texture2D(n, n, px) { name = "RainStreak", filterMode = FilterMode.Bilinear, wrapMode = TextureWrapMode.Clamp, keepAcrossLoads = true };
            return _rain;
        }

        /// <summary>A soft six-armed flake.</summary>
        public static Texture2D SnowTexture()
        {
            if (_snow != null) return _snow;
            const int n = 32;
            var px = new Color32[n * n];
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                {
                    float u = (x + 0.5f) / n * 2f - 1f, v = (y + 0.5f) / n * 2f - 1f;
                    float r = MathF.Sqrt(u * u + v * v), ang = MathF.Atan2(v, u);
                    float arms = MathF.Pow(MathF.Abs(MathF.Cos(ang * 3f)), 6f) * MathF.Max(0f, 1f - r);
                    float core = MathF.Max(0f, 1f - r / 0.45f);
                    float a = Math.Clamp(core * core + arms * 0.9f, 0f, 1f) * MathF.Max(0f, 1f - r * r);
                    px[y * n + x] = new Color32(255, 255, 255, (byte)(a * 255f));
                }
            _snow = new Texture2D(n, n, px) { name = "SnowFlake", filterMode = FilterMode.Bilinear, wrapMode = TextureWrapMode.Clamp, keepAcrossLoads = true };
            return _snow;
        }

        // ---- traffic ----

        /// <summary>The traffic: four lanes the length of the street, a pool of cars, the far town's hum.</summary>
        public static CarManager AddTraffic(SoundBank bank)
        {
            var manager = new SceneObject("CarManager").AddComponent<CarManager>();
            manager.carTemplate = CarTemplate(bank);
            manager.carsPerLane = 2;
            manager.carVelocityCurves = new[]
            {
                Curve.Constant(0f, 4f, 1f),
                Curve.Smooth(0f, 1f, 2.5f, 0.55f, 5f, 1.15f, 8f, 1f),   // slows for a crossing, then goes on
                Curve.Smooth(0f, 0.7f, 3f, 1.25f, 6f, 0.7f),             // unhurried, then in a hurry
            };
            manager.trafficLoop = SalonSounds.Loop(bank, "streetTraffic", 0.25f, 2f, 1f, resume: true);
            var lanes = new CarLane[StreetModels.Lanes.Length];
            for (int i = 0; i < lanes.Length; i++)
            {
                var (z, dir) = StreetModels.Lanes[i];
                float from = dir > 0 ? StreetModels.MinX - 4f : StreetModels.MaxX + 4f, to = dir > 0 ? StreetModels.MaxX + 4f : StreetModels.MinX - 4f;
                var pts = new Vector3[4];
                for (int p = 0; p < 4; p++) pts[p] = new Vector3(from + (to - from) * p / 3f, StreetModels.Ground, z);
                var scale = SceneObject.Create("LaneScale" + i, manager.transform);
                // Cars are modelled driving toward +x; the other way they are turned round (x and z both flipped).
                scale.transform.localScale = dir > 0 ? Vector3.One : new Vector3(-1f, 1f, -1f);
                lanes[i] = new CarLane { curves = new[] { new BezierSpline(pts) }, carScaleTransform = scale.transform };
            }
            manager.carLanes = lanes;
            return manager;
        }

        /// <summary>A car: the body on a chassis that bobs, four wheels that follow their places on it, lights for the dark.</summary>
        public static Car CarTemplate(SoundBank bank)
        {
            var o = SceneObject.CreateTemplate("Car");
            var car = o.AddComponent<Car>();
            var chassis = SceneObject.Create("Chassis", o.transform);
            car.chasisTransform = chassis.transform;
            var body = chassis.AddComponent<MeshRenderer>();
            body.sharedMaterial = StreetMaterial;
            var bodies = StreetModels.CarBodies();
            car.carMeshes = new Mesh[bodies.Length];
            for (int i = 0; i < bodies.Length; i++)
            {
                var d = bodies[i];
                car.carMeshes[i] = MeshOf("Car body " + i, () => d);
            }
            body.mesh = car.carMeshes[0];
            car.meshFilter = body;
            car.bobbingCurve = Curve.Smooth(0f, 0f, 0.25f, 0.025f, 0.5f, 0f, 0.75f, -0.01f, 1f, 0f);
            car.tyuvalue = 60f;
            car.carSound = SalonSounds.Loop(bank, "carEngine", 0.3f, 0.3f, 0.4f);

            var wheels = o.AddComponent<AnimatedWheels>();
            wheels.speed = -520f; // rolling forward (toward +x) as seen from the room
            var wheelMesh = MeshOf("Car wheel", StreetModels.Wheel);
            wheels.wheels = new CarWheel[StreetModels.WheelSpots.Length];
            for (int i = 0; i < StreetModels.WheelSpots.Length; i++)
            {
                var pivot = SceneObject.Create("WheelPivot" + i, chassis.transform);
                pivot.transform.localPosition = StreetModels.WheelSpots[i] - new Vector3(0f, 0f, 0f);
                var w = SceneObject.Create("Wheel" + i, o.transform);
                w.transform.localRotation = Quat.Euler(90f, 0f, 0f); // the wheel's y axis along the axle
                var wr = w.AddComponent<MeshRenderer>();
                wr.mesh = wheelMesh;
                wr.sharedMaterial = StreetMaterial;
                wheels.wheels[i] = new CarWheel { pivot = pivot.transform, wheel = w.transform };
            }
            car.wheels = wheels;

            // Lights: head lamps with their beams on the road ahead, tail lamps; both sides.
            var lights = new List<SceneObject>();
            var headGlow = MeshOf("Car head glow", () => StreetModels.Glow(0.45f, new Color(1f, 0.95f, 0.7f)));
            var tailGlow = MeshOf("Car tail glow", () => StreetModels.Glow(0.3f, new Color(0.9f, 0.12f, 0.1f)));
            var beam = MeshOf("Car beam", () => StreetModels.Beam(4.2f, 0.75f, new Color(0.5f, 0.46f, 0.3f)));
            var bulbs = MeshOf("Car bulbs", () =>
            {
                var k = new MeshKit();
                foreach (float side in new[] { -1f, 1f })
                {
                    k.Sphere(new Vector3(StreetModels.HeadLight.X - 0.02f, StreetModels.HeadLight.Y, side * 0.55f), 0.115f, new Color(1f, 0.98f, 0.85f), 12);
                    k.Sphere(new Vector3(StreetModels.TailLight.X + 0.02f, StreetModels.TailLight.Y, side * 0.55f), 0.095f, new Color(1f, 0.2f, 0.15f), 10);
                }
                return k.ToData();
            });
            var lit = SceneObject.Create("Bulbs", chassis.transform);
            var lr = lit.AddComponent<MeshRenderer>();
            lr.mesh = bulbs; lr.sharedMaterial = GlowMaterial;
            lights.Add(lit);
            foreach (float side in new[] { -1f, 1f })
            {
                float z = side * 0.56f - 0.05f;
                var h = SceneObject.Create("HeadGlow", chassis.transform);
                h.transform.localPosition = new Vector3(StreetModels.HeadLight.X + 0.05f, StreetModels.HeadLight.Y, z - 0.1f);
                var hr = h.AddComponent<MeshRenderer>(); hr.mesh = headGlow; hr.sharedMaterial = AdditiveMaterial;
                lights.Add(h);
                var t = SceneObject.Create("TailGlow", chassis.transform);
                t.transform.localPosition = new Vector3(StreetModels.TailLight.X - 0.05f, StreetModels.TailLight.Y, z - 0.1f);
                var tr = t.AddComponent<MeshRenderer>(); tr.mesh = tailGlow; tr.sharedMaterial = AdditiveMaterial;
                lights.Add(t);
            }
            var bm = SceneObject.Create("Beam", chassis.transform);
            bm.transform.localPosition = new Vector3(StreetModels.HeadLight.X + 0.05f, StreetModels.HeadLight.Y - 0.05f, -0.7f);
            var br = bm.AddComponent<MeshRenderer>(); br.mesh = beam; br.sharedMaterial = AdditiveMaterial;
            lights.Add(bm);
            car.lights = lights.ToArray();
            foreach (var l in car.lights) l.SetActive(false);
            return car;
        }

        // ---- the clock ----

        /// <summary>The wall clock at <paramref name="at"/>, its face toward the room, its hands at the clock's time.</summary>
        public static Clock AddClock(Vector3 at)
        {
            var o = new SceneObject("WallClock");
            o.transform.position = at;
            o.transform.rotation = Quat.Euler(0f, -90f, 0f); // local x away from the room, so the hands turn clockwise about it
            var face = o.AddComponent<MeshRenderer>();
            face.mesh = MeshOf("Clock face", () => StreetModels.ClockFace(ClockRadius));
            face.sharedMaterial = SalonMaterials.Opaque;
            var clock = o.AddComponent<Clock>();
            var ink = new Color(0.28f, 0.24f, 0.34f);
            clock.hoursTrans = Hand(o.transform, "HourHand", MeshOf("Clock hour hand", () => StreetModels.ClockHand(ClockRadius * 0.5f, 0.045f, 0.02f, ink)));
            clock.minutesTrans = Hand(o.transform, "MinuteHand", MeshOf("Clock minute hand", () => StreetModels.ClockHand(ClockRadius * 0.75f, 0.03f, 0.03f, ink)));
            clock.secondsTrans = Hand(o.transform, "SecondHand", MeshOf("Clock second hand", () => StreetModels.ClockHand(ClockRadius * 0.8f, 0.012f, 0.04f, new Color(0.92f, 0.3f, 0.35f))));
            clock.secondsCurve = Curve.Smooth(0f, 0f, 0.1f, 1.12f, 0.22f, 1f);
            clock.minutesCurve = Curve.Smooth(0f, 0f, 0.35f, 1.05f, 0.6f, 1f);
            return clock;
        }

        private static Transform Hand(Transform parent, string name, Mesh mesh)
        {
            var h = SceneObject.Create(name, parent);
            var r = h.AddComponent<MeshRenderer>();
            r.mesh = mesh;
            r.sharedMaterial = SalonMaterials.Opaque;
            return h.transform;
        }
    }
}
