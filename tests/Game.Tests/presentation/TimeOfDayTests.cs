/*
 * Checks how the time of day and the weather are chosen, and how TimeOfDayManager puts them into a
 * scene and takes them out again. The first tests pass small hand-built content lists straight to
 * the choosing methods, so no scene is needed. The later ones build a Street, which starts a
 * harness scene, registers templates for periods and weathers, and resets the manager's static
 * fields. They then start a salon with a given hour, inspect the manager and the background, and
 * call Unsetup before starting again. Date, current weather and time of the last draw are static,
 * so they outlive a single manager and have to be reset for each Street.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Vandra.Engine;
using Xunit;
using Month = Vandra.Game.ProbabilityTemporalModifier.CustomDate.MonthEnum;

namespace Vandra.Game.Tests.Presentation
{
    public class TimeOfDayTests
    {
        /// <summary>
        /// A day of −1 leaves the day open: as a start it means the first of the month, as an end
        /// the last. The probability given here replaces the weather's own value and is not a
        /// factor.
        /// </summary>
        private static ProbabilityTemporalModifier Mod(float p, Month m0, int d0, Month m1, int d1)
            => new ProbabilityTemporalModifier
            {
                probability = p,
                startDate = new ProbabilityTemporalModifier.CustomDate(m0, d0),
                endDate = new ProbabilityTemporalModifier.CustomDate(m1, d1),
            };

        private static WeatherContent Weather(string name, float p, params ProbabilityTemporalModifier[] mods)
            => new WeatherContent { name = name, probability = p, probabilityModifiers = mods };

        /// <summary>
        /// Takes the starts in the order given and does not sort them, so a test can hand over a
        /// list out of order on purpose.
        /// </summary>
        private static TimeOfDayContent[] Periods(params (string name, float start)[] p)
        {
            var r = new TimeOfDayContent[p.Length];
            for (int i = 0; i < p.Length; i++) r[i] = new TimeOfDayContent { name = p[i].name, startTime = p[i].start };
            return r;
        }

        // ---- probabilities by date ----

        [Theory]
        // Christmas snow from 20 December to 6 January: wraps over the new year.
        [InlineData(12, 19, 0.1f)]
        [InlineData(12, 20, 5f)]
        [InlineData(12, 24, 5f)]
        [InlineData(12, 31, 5f)]
        [InlineData(1, 1, 5f)]
        [InlineData(1, 6, 5f)]
        [InlineData(1, 7, 0.1f)]
        // The whole of February (days −1: first to last day), then the second modifier (spring, March to May).
        [InlineData(2, 1, 2f)]
        [InlineData(2, 29, 2f)]
        [InlineData(3, 1, 0.5f)]
        [InlineData(5, 31, 0.5f)]
        [InlineData(6, 1, 0.1f)]
        [InlineData(11, 30, 0.1f)]
        public void AWeathersProbabilityComesFromTheFirstModifierThatHoldsTheDate(int month, int day, float expected)
        {
            // Order decides where ranges overlap. On 1 March the first two modifiers fail, the
            // third holds and gives 0.5, and the 9 of the fourth is not reached although its range
            // holds that date too. On 19 December none holds, so the weather's own 0.1 remains. On
            // 24 December the result is 5, not 0.1 × 5.
            var snow = Weather("Snow", 0.1f,
                Mod(5f, Month.December, 20, Month.January, 6),
                Mod(2f, Month.February, -1, Month.February, -1),
                Mod(0.5f, Month.February, -1, Month.May, -1), // February is taken by the one before
                Mod(9f, Month.March, 1, Month.April, 30));
            // The last argument stays 12 in all cases, so only month and day can change the
            // result.
            Assert.Equal(expected, snow.GetProbability(month, day, 12));
        }

        /// <summary>
        /// Guards the shift by one between the two month counts. Compared without it, December's
        /// enum value 11 would match the clock's 11, and the modifier would hold in November.
        /// </summary>
        [Fact]
        public void ModifierMonthsCountJanuaryAsZeroAgainstTheClocksJanuaryAsOne()
        {
            // A modifier for December alone holds in December (12), not in November (11).
            var m = Mod(1f, Month.December, -1, Month.December, -1);
            Assert.True(m.Contains(12, 1));
            Assert.True(m.Contains(12, 31));
            Assert.False(m.Contains(11, 15));
            Assert.False(m.Contains(1, 1));
        }

        [Theory]
        [InlineData(0.0f, "Sun")]
        [InlineData(0.33f, "Sun")]  // thresholds: Sun 1, Snow 3 (Rain has none) of a total of 3
        [InlineData(0.34f, "Snow")]
        [InlineData(1.0f, "Snow")]
        public void TheDrawTakesTheFirstWeatherWhoseRunningSumReachesIt(float r01, string expected)
        {
            // The draw is scaled by the total of 3: 0.33 gives 0.99, which Sun's sum of 1 reaches,
            // while 0.34 gives 1.02 and goes on to Snow. Rain adds nothing, so its sum equals
            // Sun's, and Sun, being earlier, wins. A draw of 1.0 gives exactly 3 and must still
            // find Snow.
            var list = new[] { Weather("Sun", 1f), Weather("Rain", 0f), Weather("Snow", 2f) };
            Assert.Equal(expected, TimeOfDayManager.ChooseWeather(list, 6, 1, 12, r01)?.name);
        }

        [Fact]
        public void NoWeatherIsDrawnWhenEveryProbabilityIsZeroOrUnusableOrTheListIsEmpty()
        {
            // An empty list and a null list both give null without throwing, so a caller has to be
            // ready for no weather at all.
            Assert.Null(TimeOfDayManager.ChooseWeather(Array.Empty<WeatherContent>(), 6, 1, 12, 0.5f));
            Assert.Null(TimeOfDayManager.ChooseWeather(null, 6, 1, 12, 0.5f));
            Assert.Null(TimeOfDayManager.ChooseWeather(new[] { Weather("Sun", 0f), Weather("Rain", -2f) }, 6, 1, 12, 0.5f));
            // The highest draw, 1, with a null entry at the end: neither the last place in the
            // list nor the null may turn a total of zero into a choice.
            Assert.Null(TimeOfDayManager.ChooseWeather(new[] { Weather("Sun", 0f), null }, 6, 1, 12, 1f));
            // An unusable probability is skipped rather than taking every draw (or none).
            var list = new[] { Weather("Odd", float.PositiveInfinity), Weather("Sun", 1f), Weather("Nan", float.NaN) };
            // Steps of 0.25 are exact in binary, so the loop does reach 1 and tries five draws.
            // Sun stands between the two unusable entries, so one that was counted would show
            // whether it came before or after the valid one.
            for (float r = 0f; r <= 1f; r += 0.25f) Assert.Equal("Sun", TimeOfDayManager.ChooseWeather(list, 6, 1, 12, r)?.name);
            // A date-bound zero removes a weather on that date only.
            var snow = new[] { Weather("Snow", 1f, Mod(0f, Month.June, -1, Month.August, -1)) };
            // 10 July lies within June to August, so the 0 replaces the base of 1 and nothing is
            // left to draw. On 1 September the modifier no longer holds and the base of 1 counts
            // again.
            Assert.Null(TimeOfDayManager.ChooseWeather(snow, 7, 10, 12, 0.5f));
            Assert.Equal("Snow", TimeOfDayManager.ChooseWeather(snow, 9, 1, 12, 0.5f)?.name);
        }

        // ---- the period by hour ----

        [Theory]
        [InlineData(0, "Night")]   // before the first start: the night runs on past midnight
        [InlineData(2, "Night")]
        [InlineData(5.99f, "Night")]
        [InlineData(6, "Dawn")]    // exactly at a start
        [InlineData(9, "Dawn")]
        [InlineData(12, "Day")]
        [InlineData(19, "Dusk")]
        [InlineData(20, "Night")]
        [InlineData(23, "Night")]  // after the last start
        public void ThePeriodIsTheLastToHaveStartedByTheHour(float hour, string expected)
        {
            // At hour 2 no start has been reached, so the latest start of the day, Night at 20, is
            // taken. The fallback "Day" is not used here, since it is only for lists without a
            // usable period.
            var sorted = Periods(("Dawn", 6), ("Day", 10), ("Dusk", 17), ("Night", 20));
            Assert.Equal(expected, TimeOfDayManager.PickTimeOfDay(sorted, hour, "Day"));
            // The same choice from a list out of order.
            var shuffled = Periods(("Dusk", 17), ("Night", 20), ("Dawn", 6), ("Day", 10));
            // Here the last element is Day, so code that took the last element for the hours
            // before the first start would answer "Day" at hour 2. The choice has to go by
            // startTime, not by position.
            Assert.Equal(expected, TimeOfDayManager.PickTimeOfDay(shuffled, hour, "Day"));
        }

        /// <summary>
        /// The third argument comes back as it is, although no period of that name is in the list.
        /// </summary>
        [Fact]
        public void WithNoPeriodsTheDefaultBackdropIsShown()
        {
            Assert.Equal("Day", TimeOfDayManager.PickTimeOfDay(Array.Empty<TimeOfDayContent>(), 3, "Day"));
            Assert.Equal("Day", TimeOfDayManager.PickTimeOfDay(null, 3, "Day"));
            Assert.Equal("Day", TimeOfDayManager.PickTimeOfDay(new[] { new TimeOfDayContent { name = "" }, null }, 3, "Day"));
        }

        // ---- in a scene: loading, tinting, the weather's memory ----

        private sealed class Street : IDisposable
        {
            public readonly GameHarness H;
            /// <summary>
            /// Resources is registered statically, so a fresh GUID keeps one Street's templates
            /// apart from another's. The slash at the end lets a content name be appended directly
            /// to form the resource path.
            /// </summary>
            public readonly string Folder = "TestTimeOfDays" + Guid.NewGuid().ToString("N") + "/";
            public TimeOfDayManager Manager;
            public BackgroundManager Background;
            public Transform Parent;
            /// <summary>
            /// Two separate instances, so that Assert.Same can tell by reference which period's sky
            /// was put in place.
            /// </summary>
            public readonly Mesh NightSky = new Mesh { name = "NightSky" }, DaySky = new Mesh { name = "DaySky" };
            public readonly List<string> Warnings = new List<string>();

            /// <summary>
            /// The scene callback creates the objects and runs configure last, so a test can
            /// replace the default lists before anything is set up. The templates are registered
            /// after that, which is early enough because they are loaded only when a test calls
            /// Setup.
            /// </summary>
            public Street(Action<TimeOfDayManager> configure = null)
            {
                H = new GameHarness(("street", 0, s =>
                {
                    Runtime.Current.MessageLogged += (l, m) => { if (l == LogLevel.Warning) lock (Warnings) Warnings.Add(m); };
                    Parent = new SceneObject("Parent").transform;
                    var sky = new SceneObject("Sky").AddComponent<MeshRenderer>();
                    // The starting colours are neither white nor equal to a tint. A restored
                    // material can thus be told from one that is still tinted or was reset to
                    // white.
                    Background = new BackgroundManager
                    {
                        skyMeshFilter = sky,
                        tintMaterial = new Material("Unlit") { color = new Color(0.9f, 0.8f, 0.7f, 1f) },
                        skyTintMaterial = new Material("Unlit") { color = new Color(0.5f, 0.6f, 0.7f, 1f) },
                    };
                    Manager = new SceneObject("TimeOfDay").AddComponent<TimeOfDayManager>();
                    Manager.resourcesFolderName = Folder;
                    Manager.backgroundManager = Background;
                    Manager.timeOfDays = Periods(("Day", 8), ("Night", 20));
                    // With weights 1 and 0 the random draw has one possible result, Rain, so the
                    // scene tests need no fixed seed.
                    Manager.weathers = new[] { Weather("Rain", 1f), Weather("Snow", 0f) };
                    configure?.Invoke(Manager);
                }));
                Period("Day", DaySky, new Color(1f, 1f, 0.9f, 1f), false);
                Period("Night", NightSky, new Color(0.3f, 0.35f, 0.6f, 1f), true);
                WeatherTemplate("Rain", new Color(0.8f, 0.8f, 0.9f, 1f), false);
                WeatherTemplate("Snow", new Color(0.95f, 0.95f, 1f, 1f), false);
                // The clock stands still in these scenes unless a test sets the date.
                TimeOfDayManager._hour = -1; TimeOfDayManager._day = -1; TimeOfDayManager._month = -1;
                // Static fields keep what an earlier test left. Clearing the weather, and setting
                // its time far back on the next line, makes the first Setup draw anew instead of
                // keeping a weather from another scene.
                TimeOfDayManager.currentWeather = null;
                TimeOfDayManager.lastWeatherUpdateTime = -1000000f;
            }

            /// <summary>
            /// The template is registered under the same name as the content entry, since the
            /// manager finds it by folder plus name. The child with "Lamps" in its name lets a test
            /// see that the whole hierarchy is copied, not just the root.
            /// </summary>
            private void Period(string name, Mesh sky, Color tint, bool dark)
            {
                var o = SceneObject.CreateTemplate(name);
                var d = o.AddComponent<TimeOfDayDescriptor>();
                d.backgroundMesh = sky; d.tintColor = tint; d.dark = dark;
                SceneObject.Create(name + "Lamps", o.transform);
                Resources.Register(Folder + name, o);
            }

            /// <summary>
            /// Both weathers are registered as not dark, so a dark day in these tests can come only
            /// from the period.
            /// </summary>
            private void WeatherTemplate(string name, Color tint, bool dark)
            {
                var o = SceneObject.CreateTemplate(name);
                var d = o.AddComponent<WeatherDescriptor>();
                d.tintColor = tint; d.dark = dark;
                Resources.Register(Folder + name, o);
            }

            /// <summary>
            /// The date must be set before each Setup, because Unsetup puts the fields back to −1
            /// and Setup would then read the clock. The default of 15 June has no effect on the
            /// default weathers, which carry no modifiers.
            /// </summary>
            public void SetUp(int hour, int day = 15, int month = 6)
            {
                TimeOfDayManager._hour = hour; TimeOfDayManager._day = day; TimeOfDayManager._month = month;
                Manager.Setup(Parent);
            }

            public void Dispose() => H.Dispose();
        }

        [Fact]
        public void ASalonStartLoadsTheHoursBackdropAndWeatherAndTintsTheStreetAndSky()
        {
            using var s = new Street();
            s.SetUp(2);
            Assert.Equal("Night", s.Manager.chosenTimeOfDay);
            Assert.Same(s.NightSky, s.Background.skyMeshFilter.mesh);
            Assert.True(TimeOfDayManager.darkDayTime);
            // Held in a local because Unsetup clears the manager's field, and the object itself is
            // checked afterwards to be destroyed.
            var copy = s.Manager._timeOfDayInstance;
            Assert.NotNull(copy);
            Assert.False(copy.sceneObject.IsTemplate);
            Assert.Same(s.Parent, copy.transform.parent);
            Assert.Equal(Vector3.Zero, copy.transform.position);
            Assert.NotNull(Utils.FindChildRecursively(copy.transform, "NightLamps"));
            Assert.Equal("Rain", TimeOfDayManager.currentWeather?.name);
            Assert.NotNull(s.Manager._weatherInstance);
            // The street: the period's tint times the weather's; the sky: the weather's.
            AssertColor(new Color(0.3f * 0.8f, 0.35f * 0.8f, 0.6f * 0.9f, 1f), s.Background.tintMaterial.color);
            // The tints replace the material's own colour: the street's red is 0.3 × 0.8 = 0.24,
            // without its starting 0.9 as a further factor.
            AssertColor(new Color(0.8f, 0.8f, 0.9f, 1f), s.Background.skyTintMaterial.color);

            s.Manager.Unsetup();
            // A frame is stepped before checking, so that the removal of the copy has had time to
            // take effect.
            s.H.Step();
            AssertColor(new Color(0.9f, 0.8f, 0.7f, 1f), s.Background.tintMaterial.color);
            AssertColor(new Color(0.5f, 0.6f, 0.7f, 1f), s.Background.skyTintMaterial.color);
            Assert.False(copy.sceneObject.IsAlive);
            Assert.Null(s.Manager._timeOfDayInstance);
            Assert.Equal(-1, TimeOfDayManager._hour);
            Assert.Equal(-1, TimeOfDayManager._month);
        }

        [Fact]
        public void WithoutAnyWeatherTheTintStaysThePeriodsAndTheDayIsNotDark()
        {
            using var s = new Street(m => m.weathers = new[] { Weather("Rain", 0f), Weather("Snow", 0f) });
            s.SetUp(12);
            Assert.Equal("Day", s.Manager.chosenTimeOfDay);
            Assert.False(TimeOfDayManager.darkDayTime);
            Assert.Null(TimeOfDayManager.currentWeather);
            Assert.Null(s.Manager._weatherInstance);
            AssertColor(new Color(1f, 1f, 0.9f, 1f), s.Background.tintMaterial.color);
            // Without a weather the sky material is left at its starting colour, not set to white.
            AssertColor(new Color(0.5f, 0.6f, 0.7f, 1f), s.Background.skyTintMaterial.color);
        }

        [Fact]
        public void AnEmptyPeriodListShowsTheDefaultBackdropInsteadOfFailing()
        {
            // Hour 2 would give Night with the default list, so "Day" below can only come from the
            // fallback. Its template is still registered, which is why a backdrop can be loaded.
            using var s = new Street(m => m.timeOfDays = Array.Empty<TimeOfDayContent>());
            s.SetUp(2);
            Assert.Equal("Day", s.Manager.chosenTimeOfDay);
            Assert.Same(s.DaySky, s.Background.skyMeshFilter.mesh);
            Assert.NotNull(s.Manager._timeOfDayInstance);
            Assert.Contains(s.Warnings, w => w.Contains("no time of day"));
        }

        [Fact]
        public void TheWeatherIsKeptFor30SecondsAcrossSalonStartsUnlessTheAppPaused()
        {
            using var s = new Street();
            s.SetUp(12);
            Assert.Equal("Rain", TimeOfDayManager.currentWeather?.name);
            // From now on only snow can be drawn.
            s.Manager.weathers[0].probability = 0f;
            // Only the weights change, on the same objects. Rain is kept below although its weight
            // is now 0, so a kept weather is not checked against the probabilities again.
            s.Manager.weathers[1].probability = 1f;

            s.Manager.Unsetup();
            s.H.Step(60 * 29, 1f / 60f); // 29 s later the salon starts again: still rain
            s.SetUp(12);
            Assert.Equal("Rain", TimeOfDayManager.currentWeather?.name);
            s.Manager.Unsetup();
            // This makes 31 s since the first draw but only 2 s since the last Setup. Snow appears
            // only if keeping the weather does not restart the 30 s.
            s.H.Step(60 * 2, 1f / 60f); // past 30 s since the draw: drawn anew
            s.SetUp(12);
            Assert.Equal("Snow", TimeOfDayManager.currentWeather?.name);

            // A pause forgets the weather at once.
            s.Manager.weathers[0].probability = 1f;
            // Only rain can be drawn now. The next start comes one frame later and still shows
            // snow, which proves that the change after OnPause is due to the pause and not to the
            // new weights.
            s.Manager.weathers[1].probability = 0f;
            s.Manager.Unsetup();
            s.H.Step();
            s.SetUp(12);
            Assert.Equal("Snow", TimeOfDayManager.currentWeather?.name);
            s.Manager.Unsetup();
            s.Manager.OnPause(true);
            s.H.Step();
            s.SetUp(12);
            Assert.Equal("Rain", TimeOfDayManager.currentWeather?.name);
        }

        [Fact]
        public void TheDateComesFromTheChosenClockWhenNoneIsSet()
        {
            using var s = new Street();
            GameClock.StartRunAt(new DateTime(2026, 12, 24, 21, 30, 0));
            // Setup is called directly, because the SetUp helper would write a date. The fields
            // are still −1 from the constructor, so the manager fills them from the clock; 21 is
            // past Night's start at 20.
            s.Manager.Setup(s.Parent);
            Assert.Equal(21, TimeOfDayManager._hour);
            Assert.Equal(24, TimeOfDayManager._day);
            Assert.Equal(12, TimeOfDayManager._month);
            Assert.Equal("Night", s.Manager.chosenTimeOfDay);
            GameClock.StartRunAt(null);
        }

        /// <summary>
        /// Compares to three decimals, since the tints are products of floats and may differ in
        /// their last digits.
        /// </summary>
        internal static void AssertColor(Color expected, Color actual)
        {
            Assert.Equal(expected.r, actual.r, 3);
            Assert.Equal(expected.g, actual.g, 3);
            Assert.Equal(expected.b, actual.b, 3);
            Assert.Equal(expected.a, actual.a, 3);
        }
    }
}
