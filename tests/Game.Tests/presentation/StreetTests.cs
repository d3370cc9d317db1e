/*
 * Checks the moving parts of the street: the wall clock, the light that follows the row of
 * stations, the passing cars, and some mesh and material set-up. Pure calculations such as hand
 * angles and sound levels are called directly, while the rest is built in a small harness scene
 * and stepped. LightManager is a plain object here, so its tests call Setup once and then Tick by
 * hand. Traffic builds the street for the car tests, where a car goes from the pool to its lane
 * and back. The shader globals have a class of their own because they are shared by the process.
 */
using System;
using System.Numerics;
using Vandra.Engine;
using Xunit;

namespace Vandra.Game.Tests.Presentation
{
    public class StreetTests
    {
        private const float Dt = 1f / 60f;

        // ---- the wall clock ----

        [Theory]
        [InlineData(0, 0, 0, 0f, 0f, 0f)]
        [InlineData(3, 0, 0, -90f, 0f, 0f)]
        [InlineData(12, 30, 0, -375f, -180f, 0f)]
        [InlineData(15, 45, 30, -472.75f, -270f, -180f)]
        [InlineData(23, 59, 59, -719.9917f, -354f, -354f)]
        public void TheHandsAnglesFollowTheTimeOfDay(int h, int m, int sec, float hours, float minutes, float seconds)
        {
            // At 15:45:30 the hour hand turns by 15.7583 * 30 = 472.75 degrees, without wrapping
            // at 12 and with minutes and seconds counted in. The minute hand uses whole minutes
            // only: 45 * 6 = 270.
            var t = new DateTime(2026, 3, 1, h, m, sec);
            Assert.Equal(hours, Clock.HoursAngle(t), 2);
            Assert.Equal(minutes, Clock.MinutesAngle(t), 3);
            Assert.Equal(seconds, Clock.SecondsAngle(t), 3);
        }

        [Fact]
        public void TheClockOnTheWallShowsTheChosenTimeAndTicksOn()
        {
            Clock clock = null;
            using var h = new GameHarness(("clock", 0, s =>
            {
                var o = new SceneObject("Clock");
                clock = o.AddComponent<Clock>();
                clock.hoursTrans = SceneObject.Create("Hours", o.transform).transform;
                clock.minutesTrans = SceneObject.Create("Minutes", o.transform).transform;
                clock.secondsTrans = SceneObject.Create("Seconds", o.transform).transform;
                // The hands take 0.2 s and 0.4 s to swing to a new place, so half a second of
                // steps is enough for both to come to rest.
                clock.secondsCurve = Curve.EaseInOut(0f, 0f, 0.2f, 1f);
                clock.minutesCurve = Curve.EaseInOut(0f, 0f, 0.4f, 1f);
            }));
            GameClock.StartRunAt(new DateTime(2026, 12, 24, 21, 30, 10));
            h.Step(30, Dt); // half a second: the hands have reached their places
            // The hour hand creeps on with the seconds, and half a second has passed since
            // 21:30:10. The wider tolerance covers the exact moment of its last update.
            AssertRotation(Clock.HandRotation(-(21f + 30f / 60f + 10.5f / 3600f) * 30f), clock.hoursTrans.localRotation, 0.2f);
            AssertRotation(Clock.HandRotation(-30f * 6f), clock.minutesTrans.localRotation);
            AssertRotation(Clock.HandRotation(-10f * 6f), clock.secondsTrans.localRotation);
            h.Step(60, Dt); // a second later the seconds hand has moved on one step
            AssertRotation(Clock.HandRotation(-11f * 6f), clock.secondsTrans.localRotation);
            // The steps so far add up to 51.5 s, which brings the clock to about 21:31:01 and
            // leaves the minute hand time to finish its swing.
            h.Step(60 * 50, Dt); // past the minute: 21:31:00 or so
            AssertRotation(Clock.HandRotation(-31f * 6f), clock.minutesTrans.localRotation);
            // The chosen start is held in a static class, so it is taken back before other tests
            // run.
            GameClock.StartRunAt(null);
        }

        private static void AssertRotation(Quaternion expected, Quaternion actual, float toleranceDegrees = 0.05f)
        {
            // A quaternion and its negative are the same rotation, hence the absolute value.
            // Rounding can push the product just above 1, where Acos would return not-a-number,
            // and the comparison would then fail.
            float dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual))));
            float angle = 2f * MathF.Acos(dot) * 180f / MathF.PI;
            Assert.True(angle <= toleranceDegrees, $"the hand is {angle:0.###}° off");
        }

        // ---- the light following the row ----

        [Theory]
        [InlineData(0f, 0.06f, 0f, -5f)]      // at the first station: curves give −1
        [InlineData(42f, 0f, -0.09f, 0f)]     // half way: 0
        [InlineData(84f, -0.06f, 0f, 5f)]     // at the last station: +1
        public void TheShadowAndLightMoveWithTheRow(float pivotDistance, float shadowX, float shadowY, float lightDx)
        {
            LightManager light = null;
            Transform pivot = null;
            using var h = new GameHarness(("light", 0, s =>
            {
                pivot = new SceneObject("Pivot").transform;
                var sun = new SceneObject("Sun").transform;
                sun.position = new Vector3(1f, 4f, -3f);
                // The row slides from x = 0 to x = -84, and its place between these limits is what
                // the two curves are read at.
                var dragging = new StationDragging { slidingPivotTransform = pivot, _stationHorizontalLimits = new Vector2(-84f, 0f) };
                light = new LightManager
                {
                    lightTrans = sun, stationDragging = dragging,
                    _lightOffsetCurve = Curve.Linear(0f, -1f, 1f, 1f), _highlightOffsetCurve = Curve.Linear(0f, -1f, 1f, 1f),
                };
                light.Setup();
            }));
            // A distance of 42 is 42 / 84 = 0.5 of the way, where the curves from -1 to 1 give 0.
            // The sideways shadow is then 0, while its y is at -0.09; at both ends y is 0.
            pivot.position = new Vector3(-pivotDistance, 0f, 0f);
            light.Tick();
            Assert.Equal(shadowX, light.shadowOffset.X, 4);
            Assert.Equal(shadowY, light.shadowOffset.Y, 4);
            Assert.Equal(1f, light.shadowOffset.Z, 4); // no character: nothing to fade for
            // The light moves sideways only, by up to 5 either way from the sun's own x of 1; its
            // height and depth stay.
            Assert.Equal(new Vector4(1f + lightDx, 4f, -3f, 0f), light.lightPosition);
        }

        [Fact]
        public void TheShadowFadesWithTheSlideInUntilTheCharacterHasSettledAfterTwoSeconds()
        {
            Assert.Equal(1f, LightManager.ShadowOffset(0f, 0f, true).Z);
            // The arguments are the curve's value, the character's distance from its place and
            // whether the fade applies. A distance of 0.05 leaves half the shadow, and at 0.3 the
            // strength stops at 0 instead of going negative.
            Assert.Equal(0.5f, LightManager.ShadowOffset(0f, 0.05f, true).Z, 5);
            Assert.Equal(0f, LightManager.ShadowOffset(0f, 0.3f, true).Z);
            Assert.Equal(1f, LightManager.ShadowOffset(0f, 0.3f, false).Z);

            LightManager light = null;
            Character ch = null;
            using var h = new GameHarness(("light", 0, s =>
            {
                ch = new SceneObject("Character").AddComponent<Character>();
                ch.characterObject = SceneObject.Create("Body", ch.transform);
                ch.characterAnimation.root = SceneObject.Create("Root", ch.characterObject.transform).transform;
                light = new LightManager { _character = ch };
                light.Setup();
            }));
            // The offset is negative here but gives the same half shadow as 0.05 above, so the
            // side the character comes from makes no difference.
            ch.characterAnimation.root.localPosition = new Vector3(-0.05f, 0f, 0f);
            light.Tick();
            Assert.Equal(0.5f, light.shadowOffset.Z, 4);
            ch.characterAnimation.root.localPosition = Vector3.Zero;
            light.Tick(); // settled, but before 2 s: the fix stays on
            Assert.True(light._applyShadowOffsetFix);
            // 130 steps are about 2.17 s, just past the limit. The harness only moves the time on;
            // the fix is switched off by the Tick that follows.
            h.Step(130, Dt);
            light.Tick();
            Assert.False(light._applyShadowOffsetFix);
            // This is the offset that halved the shadow before, so the full strength now shows
            // that the fix stays off.
            ch.characterAnimation.root.localPosition = new Vector3(-0.05f, 0f, 0f);
            light.Tick(); // off for good
            Assert.Equal(1f, light.shadowOffset.Z);
        }

        // ---- cars ----

        private sealed class Traffic : IDisposable
        {
            public readonly GameHarness H;
            public CarManager Manager;
            public CarLane Lane;
            public readonly Mesh[] Bodies = { new Mesh { name = "A" }, new Mesh { name = "B" } };

            public Traffic(Curve velocity)
            {
                // The scene is filled inside the callback so that the manager's fields are set
                // before its creation callbacks run. The step at the end then gives the manager
                // its first frame with the pool in place.
                H = new GameHarness(("street", 0, s =>
                {
                    var cam = new SceneObject("Camera") { tag = "MainCamera" }.AddComponent<Camera>();
                    cam.transform.position = new Vector3(0f, 1f, -10f);
                    var template = SceneObject.CreateTemplate("Car");
                    var car = template.AddComponent<Car>();
                    var chassis = SceneObject.Create("Chassis", template.transform);
                    car.chasisTransform = chassis.transform;
                    chassis.transform.localPosition = new Vector3(0f, 0.3f, 0f);
                    car.meshFilter = chassis.AddComponent<MeshRenderer>();
                    car.carMeshes = Bodies;
                    // The curve rises to 0.1 and is added to the chassis's resting height of 0.3,
                    // which is where the range of 0.3 to 0.4 in the test comes from.
                    car.bobbingCurve = Curve.Linear(0f, 0f, 0.5f, 0.1f);
                    car.tyuvalue = 3f;
                    car.lights = new[] { SceneObject.Create("HeadLight", chassis.transform), SceneObject.Create("TailLight", chassis.transform) };
                    var wheels = template.AddComponent<AnimatedWheels>();
                    var pivot = SceneObject.Create("Pivot", chassis.transform);
                    pivot.transform.localPosition = new Vector3(0.8f, -0.2f, 0f);
                    // The wheel hangs on the car while its pivot hangs on the chassis, so it
                    // doesn't bob along by itself. Its position matches the pivot's only because
                    // AnimatedWheels moves it there.
                    wheels.wheels = new[] { new CarWheel { pivot = pivot.transform, wheel = SceneObject.Create("Wheel", template.transform).transform } };
                    car.wheels = wheels;
                    var scale = new SceneObject("LaneScale");
                    // A lane's cars take their scale from this object; -1 in x mirrors them for
                    // the direction in which the lane runs.
                    scale.transform.localScale = new Vector3(-1f, 1f, 1f);
                    Lane = new CarLane
                    {
                        curves = new[] { new BezierSpline(new[] { new Vector3(10f, 0f, 5f), new Vector3(3f, 0f, 5f), new Vector3(-3f, 0f, 5f), new Vector3(-10f, 0f, 5f) }) },
                        carScaleTransform = scale.transform,
                    };
                    Manager = new SceneObject("Cars").AddComponent<CarManager>();
                    Manager.carTemplate = car;
                    Manager.carLanes = new[] { Lane };
                    Manager.carVelocityCurves = new[] { velocity };
                }));
                H.Step();
            }

            public void Dispose() => H.Dispose();
        }

        [Fact]
        public void ALaneLendsOnePooledCarAtATimeAndTakesItBackAtTheEnd()
        {
            using var t = new Traffic(Curve.Constant(0f, 2f, 1f));
            var m = t.Manager;
            Assert.Equal(2, m._carPool.Count);
            // A car waiting in the pool is inactive, parked at the pool position and a child of
            // the manager.
            foreach (var c in m._allCars)
            {
                Assert.False(c.sceneObject.activeSelf);
                Assert.Equal(CarManager.PoolPosition, c.transform.position);
                Assert.Same(m.transform, c.transform.parent);
            }
            Assert.False(t.Lane.carScaleTransform.sceneObject.activeSelf); // the scale reference is hidden
            float firstSpawn = t.Lane._spawnNextCarTime - Time.time;
            // The first wait is 5 to 8 s; the margins allow for the frame that has already run and
            // for rounding.
            Assert.InRange(firstSpawn, 4.9f, 8.01f);

            // The flag is set before the car leaves because the lights are switched when it is
            // sent out.
            TimeOfDayManager.darkDayTime = true;
            // The limit of 9 s is longer than the longest first wait, so reaching it means that no
            // car came.
            int frames = 0;
            while (t.Lane._cars.Count == 0 && frames++ < 60 * 9) t.H.Step(1, Dt);
            Assert.Single(t.Lane._cars);
            var car = t.Lane._cars[0];
            Assert.True(car.sceneObject.activeSelf);
            Assert.Single(m._carPool);
            // An infinite time can't be reached, so the lane stays closed until the returning car
            // brings a new time.
            Assert.True(float.IsPositiveInfinity(t.Lane._spawnNextCarTime)); // nothing more until this one is through
            Assert.All(car.lights, l => Assert.True(l.activeSelf)); // dark: lights on
            Assert.Equal(new Vector3(-1f, 1f, 1f), car.transform.localScale); // the lane's scale turns it round
            Assert.Contains(car.meshFilter.mesh, t.Bodies);
            Assert.InRange(car._speed, 0.075f, 0.2f);
            Assert.InRange(car.chasisTransform.localScale.X, 0.9f, 1.1f);

            // It drives from the lane's start to its end, the wheels with it, bobbing on the chassis.
            float lastX = car.transform.position.X;
            // The lane starts at x = 10, and the car may already have driven a little in the frame
            // in which it was sent out.
            Assert.True(lastX <= 10f && lastX > 9f);
            t.H.Step(60, Dt);
            Assert.True(car.transform.position.X < lastX);
            // All four points of the lane lie at z = 5, so the car may move in x only.
            Assert.Equal(5f, car.transform.position.Z, 4);
            Assert.InRange(car.chasisTransform.localPosition.Y, 0.3f, 0.4001f);
            Assert.Equal(car.wheels.wheels[0].pivot.position, car.wheels.wheels[0].wheel.position);

            frames = 0;
            while (t.Lane._cars.Count == 1 && frames++ < 60 * 15) t.H.Step(1, Dt);
            Assert.Empty(t.Lane._cars);
            Assert.False(car.sceneObject.activeSelf);
            Assert.Equal(2, m._carPool.Count);
            // A car goes back behind the one that stayed in the pool, so index 1 of the two is
            // expected.
            Assert.Same(car, m._carPool[1]); // back at the end of the pool
            // Waits after the first may last up to 10 s, and they count from the moment the lane
            // is free. The search below therefore runs for 11 s.
            Assert.InRange(t.Lane._spawnNextCarTime - Time.time, 4.9f, 10.01f);

            // The next car starts in daylight: lights off.
            TimeOfDayManager.darkDayTime = false;
            frames = 0;
            while (t.Lane._cars.Count == 0 && frames++ < 60 * 11) t.H.Step(1, Dt);
            Assert.Single(t.Lane._cars);
            Assert.All(t.Lane._cars[0].lights, l => Assert.False(l.activeSelf));
        }

        public static TheoryData<Curve> CurvesWithoutLength => new TheoryData<Curve>
        {
            new Curve(new CurveKey(-1f, 1f), new CurveKey(0f, 1f)), // ends at time 0: nothing to repeat over
            new Curve(),                                             // no keys at all
        };

        [Theory]
        [MemberData(nameof(CurvesWithoutLength))]
        public void ACarWhoseVelocityCurveHasNoLengthStillDrivesItsLane(Curve velocity)
        {
            using var t = new Traffic(velocity);
            int frames = 0;
            while (t.Lane._cars.Count == 0 && frames++ < 60 * 9) t.H.Step(1, Dt);
            // If the loop above ran out without a car, this index throws and the test fails here.
            var car = t.Lane._cars[0];
            t.H.Step(30, Dt);
            // Repeating time over a length of zero gives not-a-number, which would spread into the
            // position; both values are checked for it.
            Assert.True(float.IsFinite(car.transform.position.X));
            // The position time also has to be above 0, since a car that stood still at the start
            // of its lane would have a finite position too.
            Assert.True(float.IsFinite(car._positionTime) && car._positionTime > 0f);
            frames = 0;
            while (t.Lane._cars.Count == 1 && frames++ < 60 * 15) t.H.Step(1, Dt);
            Assert.Empty(t.Lane._cars);
        }

        [Theory]
        [InlineData(640f, 0f, 1f)]        // the middle of the screen
        [InlineData(0f, -0.4f, 0.5f)]      // the left edge
        [InlineData(1280f, 0.4f, 0.5f)]    // the right edge
        [InlineData(-300f, -0.4f, 0.2656f)] // off the screen: at most 0.5, panned hard
        [InlineData(1920f, 0.4f, 0f)]      // half a screen beyond: silent
        [InlineData(3000f, 0.4f, -0.84375f)]
        public void ACarsSoundFollowsItsPlaceOnTheScreen(float x, float pan, float volume)
        {
            // The volume is 1 - |x - 640| / 1280: at x = -300 that is 1 - 940 / 1280 = 0.2656. It
            // isn't held at 0, so x = 3000 gives -0.84375. The pan does stop, at 0.4 to either
            // side.
            Car.SoundLevels(x, 1280, 1280, 1.0f, 0.25f, out float p, out float v, out float pitch);
            Assert.Equal(pan, p, 4);
            Assert.Equal(volume, v, 3);
            // The pitch doesn't depend on the place: 1 - 0.75 * 0.2 = 0.85 for all the rows.
            Assert.Equal(1.0f - 0.75f * 0.2f, pitch, 5);
        }

        [Fact]
        public void ACarOnAScreenWithNoWidthIsSilentRatherThanNotANumber()
        {
            // Both widths are 0, and a division by either would give infinity or not-a-number.
            Car.SoundLevels(100f, 0, 0, 1f, 0f, out float p, out float v, out _);
            Assert.Equal(0f, p);
            Assert.Equal(0f, v);
            // A width known only now stands for the one at the start.
            Car.SoundLevels(100f, 0, 200, 1f, 0f, out p, out v, out _);
            // On a width of 200 the x of 100 is the middle, so the sound is at full volume and not
            // panned.
            Assert.Equal(1f, v, 5);
            Assert.Equal(0f, p, 5);
        }

        // ---- scene dressing ----

        [Fact]
        public void TheCanHeightGoesFromZeroAtTheBottomToOneAtTheTopOfAllTheCans()
        {
            using var h = new GameHarness(("cans", 0, s => { }));
            MeshRenderer Can(float y, float height)
            {
                var r = new SceneObject("Can").AddComponent<MeshRenderer>();
                r.transform.position = new Vector3(0f, y, 0f);
                // The three points lie at the bottom, at the top and half way up, so each can
                // gives three heights to check.
                r.mesh = new Mesh { vertices = new[] { new Vector3(0f, 0f, 0f), new Vector3(0f, height, 0f), new Vector3(1f, height * 0.5f, 0f) }, triangles = new[] { 0, 1, 2 } };
                r.mesh.RecalculateBounds();
                return r;
            }
            var low = Can(0f, 1f);
            var high = Can(1f, 1f);
            // Together the cans reach from 0 to 2, and each height is divided by that 2. The low
            // can's top at 1 becomes 0.5, and the high can's middle at 1.5 becomes 0.75.
            TransferCanHeightToUV.Transfer(new[] { low, high });
            Assert.Equal(new[] { 0f, 0.5f, 0.25f }, Array.ConvertAll(low.mesh.uv2, u => u.Y));
            Assert.Equal(new[] { 0.5f, 1f, 0.75f }, Array.ConvertAll(high.mesh.uv2, u => u.Y));

            // A can without height makes the total 0, and dividing by it would give not-a-number;
            // the expected height is 0.
            var flat = Can(3f, 0f);
            TransferCanHeightToUV.Transfer(new[] { flat });
            Assert.All(flat.mesh.uv2, u => Assert.Equal(0f, u.Y));
        }

        [Fact]
        public void ARenderQueueSetterGivesItsRendererOwnMaterialsWithTheQueues()
        {
            MeshRenderer r = null;
            Material a = new Material("Unlit"), b = new Material("Unlit");
            using var h = new GameHarness(("queues", 0, s =>
            {
                r = new SceneObject("Thing").AddComponent<MeshRenderer>();
                r.sharedMaterials = new[] { a, b };
                // One queue is listed for two materials, so the second slot shows what happens
                // when the list is shorter than the renderer's materials.
                r.sceneObject.AddComponent<SetRenderQueue>().m_queues = new[] { 3100 };
            }));
            h.Step();
            Assert.NotSame(a, r.sharedMaterials[0]);
            Assert.Equal(3100, r.sharedMaterials[0].renderQueue);
            Assert.Same(b, r.sharedMaterials[1]); // no queue listed for it
            // The material passed in keeps its queue, so other renderers that share it aren't
            // drawn in a different order.
            Assert.NotEqual(3100, a.renderQueue);
        }
    }

    /// <summary>Global shader values are shared by the whole process: checked alone.</summary>
    [Collection(ProcessState.Name)]
    public class LightGlobalsTests
    {
        [Fact]
        public void TheLightManagerPublishesBothShaderVectors()
        {
            LightManager light = null;
            using var h = new GameHarness(("light", 0, s =>
            {
                // The shadow curve gives 1 throughout, hence x = -0.06 and y = 0 as at the last
                // station, and z stays 1 without a character. With no light transform and a
                // highlight curve of 0, the light vector is all zeros.
                light = new LightManager { _lightOffsetCurve = Curve.Constant(0f, 1f, 1f), _highlightOffsetCurve = Curve.Constant(0f, 1f, 0f) };
                light.Setup();
            }));
            // The vectors are read back by name only after this Tick, which is the call that has
            // to publish them.
            light.Tick();
            Assert.Equal(new Vector4(-0.06f, 0f, 1f, 0f), Shader.GetGlobalVector(LightManager.ShadowOffsetName));
            Assert.Equal(new Vector4(0f, 0f, 0f, 0f), Shader.GetGlobalVector(LightManager.LightPositionName));
        }
    }
}
