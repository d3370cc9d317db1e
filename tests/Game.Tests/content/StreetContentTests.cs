/*
 * Checks the street behind the salon's windows at two levels. The first class reads the tables in
 * StreetContent and loads its registered descriptors, with a one-scene harness only where
 * resources or a car template are needed. The second runs the whole salon for 40 frames at a
 * forced hour and weather, then reads what the managers did to the scene objects, the wall clock
 * and the shared street materials. It works on static state, so it resets the game state first,
 * clears the chosen weather in a finally block and belongs to the ProcessState collection.
 */
using System;
using System.Numerics;
using Vandra.Content;
using Vandra.Content.Street;
using Vandra.Engine;
using Xunit;

namespace Vandra.Game.Tests.content
{
    public class StreetContentTests
    {
        [Fact]
        public void EveryPeriodAndWeatherLoadsWithItsSkyTintAndDarkness()
        {
            using var h = new GameHarness(("street", 0, s => { }));
            // Registering comes first, so that the loads by folder plus name below have something
            // to find.
            StreetContent.Register();
            foreach (var (name, _) in StreetContent.Periods)
            {
                var d = Resources.Load<TimeOfDayDescriptor>(StreetContent.Folder + name);
                Assert.NotNull(d);
                Assert.NotNull(d.backgroundMesh);
                Assert.True(d.backgroundMesh.vertexCount > 0);
                // An equality rather than a plain check for dark: a daytime period marked dark
                // fails just as a bright night does.
                Assert.Equal(name == "Dusk" || name == "Night", d.dark);
            }
            foreach (var name in StreetContent.Weathers)
                Assert.NotNull(Resources.Load<WeatherDescriptor>(StreetContent.Folder + name));
            // Rain and snow carry their falling particles; rain its sound.
            var rain = Resources.Load<WeatherDescriptor>(StreetContent.Folder + "Rain");
            var snow = Resources.Load<WeatherDescriptor>(StreetContent.Folder + "Snow");
            Assert.Single(rain.sceneObject.GetComponentsInChildren<ParticleSystem>(true));
            Assert.Single(snow.sceneObject.GetComponentsInChildren<ParticleSystem>(true));
            Assert.NotNull(rain.ambienceLoop);
            Assert.NotEmpty(rain.ambienceLoop.Clips);
        }

        [Theory]
        [InlineData(7, 15, 0f)]     // no snow in summer
        [InlineData(12, 24, 4f)]    // likeliest around Christmas
        [InlineData(1, 3, 4f)]      // ... into the new year
        [InlineData(2, 10, 1.2f)]   // and possible through the winter
        [InlineData(3, 10, 0f)]
        public void SnowFallsOnlyInWinter(int month, int day, float probability)
        {
            // The hour is 12 in each case, so the results differ by date alone.
            var snow = Array.Find(StreetContent.WeatherChances(), w => w.name == "Snow");
            Assert.Equal(probability, snow.GetProbability(month, day, 12));
        }

        [Fact]
        public void EveryPeriodsStartIsInOrderAndTheNightRunsPastMidnight()
        {
            var p = StreetContent.Periods;
            // The comparison is strict, so two periods starting at the same time fail as well.
            for (int i = 1; i < p.Length; i++) Assert.True(p[i].start > p[i - 1].start);
            var list = Array.ConvertAll(p, x => new TimeOfDayContent { name = x.name, startTime = x.start });
            // "Day" is the third argument in both calls, so getting "Night" at hour 2 shows that
            // the hour decided and not that argument.
            Assert.Equal("Night", TimeOfDayManager.PickTimeOfDay(list, 2, "Day"));
            Assert.Equal("Day", TimeOfDayManager.PickTimeOfDay(list, 12, "Day"));
        }

        [Fact]
        public void TheCarsComeInFourModelsWithLightsAndFourWheels()
        {
            using var h = new GameHarness(("street", 0, s => { }));
            var car = StreetContent.CarTemplate(Vandra.Content.Audio.SoundBank.Default);
            Assert.True(car.carMeshes.Length >= 4);
            Assert.All(car.carMeshes, m => Assert.True(m.vertexCount > 0));
            // The models may grow beyond four, but the wheels are held to exactly four.
            Assert.Equal(4, car.wheels.wheels.Length);
            Assert.Contains(car.lights, l => l.name == "HeadGlow");
            Assert.Contains(car.lights, l => l.name == "TailGlow");
            Assert.NotNull(car.carSound);
            Assert.True(car.bobbingCurve.length > 1);
        }
    }

    /// <summary>The whole salon: built and run alone (it holds the shared game state).</summary>
    [Collection(ProcessState.Name)]
    public class SalonStreetTests
    {
        [Fact]
        public void TheSalonShowsTheHoursStreetBehindItsWindowsAndTheClockAtTheTime()
        {
            SharedGameState.ResetForTests();
            // Chosen before the harness builds the salon, so the choice is already there when the
            // weather is picked.
            TimeOfDayManager.ChosenWeather = "Snow";
            try
            {
                using var h = new GameHarness(GameScenes.CreateRegistry(), "salon");
                // The clock is set after the scene is built but before the first frame. The
                // expected "Night", the 30 minutes and the hour hand below follow from this time.
                GameClock.StartRunAt(new DateTime(2026, 12, 24, 21, 30, 0));
                // The street's materials are shared by every salon; what they hold before this one tints them comes back.
                Color streetBefore = StreetContent.StreetMaterial.color, skyBefore = StreetContent.SkyMaterial.color;
                h.Step(40);
                var game = Game.Instance;
                Assert.NotNull(game.timeOfDayManager);
                Assert.NotNull(game.backgroundManager);
                Assert.NotNull(game.lightManager);
                Assert.Equal("Night", game.timeOfDayManager.chosenTimeOfDay);
                // The ?. turns a missing weather into a failed comparison instead of a null
                // reference exception.
                Assert.Equal("Snow", TimeOfDayManager.currentWeather?.name);
                Assert.True(TimeOfDayManager.darkDayTime);
                Assert.NotNull(SceneObject.Find("SnowFall"));
                Assert.NotNull(SceneObject.Find("LitWindows"));
                // The stations' stand-in daylight is gone from the windows.
                foreach (var o in SceneManager.GetActiveScene().RootObjects)
                    AssertNoActive(o.transform, "Outside");
                // The street's tint is the night's times the snow's.
                var tint = StreetContent.StreetMaterial.color;
                // Only the bluish cast and the low red are checked, so the colours can be adjusted
                // as long as red stays below blue and under 0.4.
                Assert.True(tint.b > tint.r && tint.r < 0.4f);
                // The clock on the wall shows half past nine.
                var clock = SceneObject.Find("WallClock").GetComponent<Clock>();
                Assert.Equal(30, clock._minutesAmount);
                // W is the cosine of half the rotation, so comparing it to three decimals compares
                // how far the hand has turned.
                Assert.Equal(Clock.HandRotation(Clock.HoursAngle(GameClock.Now)).W, clock.hoursTrans.localRotation.W, 3);

                // Leaving gives the street's materials their colours back.
                game.timeOfDayManager.Unsetup();
                // Compared exactly: the saved colours must come back, not ones worked out by
                // dividing the tint away.
                Assert.Equal(streetBefore, StreetContent.StreetMaterial.color);
                Assert.Equal(skyBefore, StreetContent.SkyMaterial.color);
            }
            finally
            {
                // Runs after a failed assertion too, so the forced snow does not leak into later
                // tests. The harness is already disposed here, because its using lies inside the
                // try block.
                TimeOfDayManager.ChosenWeather = null;
            }
        }

        /// <summary>
        /// Walks depth first from a root and stops at an inactive object. Whatever lies below one
        /// is not active in the scene, even if its own flag is on, so an "Outside" under a
        /// switched-off parent passes.
        /// </summary>
        private static void AssertNoActive(Transform t, string name)
        {
            if (!t.sceneObject.activeSelf) return;
            Assert.False(t.sceneObject.name == name, "an active '" + name + "' object");
            for (int i = 0; i < t.childCount; i++) AssertNoActive(t.GetChild(i), name);
        }
    }
}
