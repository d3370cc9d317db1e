using System;
using System.Numerics;
using Vandra.Engine;

namespace Vandra.Game
{
    /// <summary>A period of the day: the backdrop resource's name and the hour it starts.</summary>
    [Serializable]
    public sealed class TimeOfDayContent
    {
        public string name = "";
        public float startTime = -1f;
    }

    /// <summary>A backdrop for a period of the day: the sky mesh, the street's tint and whether it is dark.</summary>
    /// <remarks>Its object is copied into the salon; children it carries (lamps, lit windows) come along.</remarks>
    public sealed class TimeOfDayDescriptor : Behaviour
    {
        public Mesh backgroundMesh;
        public Color tintColor = Color.white;
        public bool dark;
    }

    /// <summary>A weather: the street's and sky's tint, whether it is dark, and the loop it keeps playing while shown.</summary>
    /// <remarks>Its object is copied into the salon; its children (falling rain or snow) come along.</remarks>
    public sealed class WeatherDescriptor : Behaviour
    {
        public Color tintColor = Color.white;
        public bool dark;
        /// <summary>The weather's sound (rain on the street); none for a quiet weather.</summary>
        public SALoop ambienceLoop;
        private SASource _ambienceSource;

        /// <summary>The copy's falling rain or snow gets its full buffers now, so it never grows them while it plays.</summary>
        protected override void OnCreate()
        {
            if (sceneObject.IsTemplate) return;
            var systems = sceneObject.GetComponentsInChildren<ParticleSystem>(true);
            for (int i = 0; i < systems.Length; i++) systems[i].ReserveBuffers();
        }

        protected override void OnFrame()
        {
            if (ambienceLoop == null || sceneObject.IsTemplate) return;
            var game = Game.Instance;
            if (game != null && game.changingScene) return;
            _ambienceSource = AudioManager.PlayLoop(ambienceLoop, _ambienceSource, 0f, 1f, 1f);
        }
    }

    /// <summary>A date-bound probability of a weather (snow around Christmas, say).</summary>
    [Serializable]
    public sealed class ProbabilityTemporalModifier
    {
        [Serializable]
        public sealed class CustomDate
        {
            public enum MonthEnum
            {
                None = -1, January = 0, February, March, April, May, June, July, August, September, October, November, December,
            }

            /// <summary>Day of the month, 1–31; −1 = from the first (start) or to the last (end) day of the month.</summary>
            public int day = -1;
            public MonthEnum month = MonthEnum.None;

            public CustomDate() { }
            public CustomDate(MonthEnum month, int day = -1) { this.month = month; this.day = day; }
        }

        public float probability;
        public CustomDate startDate = new CustomDate();
        public CustomDate endDate = new CustomDate();

        /// <summary>
        /// Whether the date (month 1–12, day of month) lies in the range from the start date to the end date, both
        /// inclusive. A start after the end wraps over the new year (20 December to 6 January). A start day of −1 is
        /// the month's first day, an end day of −1 its last; a month of None is January at the start, December at the end.
        /// </summary>
        public bool Contains(int month, int day)
        {
            int startMonth = startDate == null || startDate.month == CustomDate.MonthEnum.None ? 1 : (int)startDate.month + 1;
            int endMonth = endDate == null || endDate.month == CustomDate.MonthEnum.None ? 12 : (int)endDate.month + 1;
            int startDay = startDate == null || startDate.day < 1 ? 1 : startDate.day;
            int endDay = endDate == null || endDate.day < 1 ? 31 : endDate.day;
            int date = month * 100 + day, from = startMonth * 100 + startDay, to = endMonth * 100 + endDay;
            return from <= to ? date >= from && date <= to : date >= from || date <= to;
        }
    }

    /// <summary>A weather the salon may show, with its base probability and its date-bound ones.</summary>
    [Serializable]
    public sealed class WeatherContent
    {
        public string name = "";
        public float probability = 1f;
        /// <summary>Working value: the running-sum threshold of the last draw.</summary>
        public float startProbability;
        public ProbabilityTemporalModifier[] probabilityModifiers = Array.Empty<ProbabilityTemporalModifier>();

        /// <summary>The first modifier containing the date gives the probability; without one, the weather's own.</summary>
        public float GetProbability(int month, int day, int hour)
        {
            _ = hour;
            var mods = probabilityModifiers;
            if (mods != null)
                for (int i = 0; i < mods.Length; i++)
                    if (mods[i] != null && mods[i].Contains(month, day)) return mods[i].probability;
            return probability;
        }
    }

    /// <summary>The street's sky holder and the two materials the time of day tints.</summary>
    public sealed class BackgroundManager : SubComponent
    {
        /// <summary>Shows the period's sky mesh.</summary>
        public MeshRenderer skyMeshFilter;
        /// <summary>The street's material: the period's tint times the weather's.</summary>
        public Material tintMaterial;
        /// <summary>The sky's material: the weather's tint.</summary>
        public Material skyTintMaterial;
    }

    /// <summary>
    /// Picks the street's backdrop for the current hour and a weather by the date's probabilities at every salon
    /// start, and tints the street and the sky; undoes the tint when the salon goes. A weather once chosen stays for
    /// 30 s of real time across salon starts, unless the app paused in between.
    /// </summary>
    public sealed class TimeOfDayManager : Behaviour
    {
        public TimeOfDayContent[] timeOfDays = Array.Empty<TimeOfDayContent>();
        public string resourcesFolderName = "TimeOfDays/";
        public WeatherContent[] weathers = Array.Empty<WeatherContent>();
        /// <summary>The backdrop shown when no period is given at all.</summary>
        public string defaultTimeOfDay = "Day";
        /// <summary>The street's materials; the salon root's background manager when not set.</summary>
        public BackgroundManager backgroundManager;

        /// <summary>Seconds of real time a weather is kept for the next salon start.</summary>
        public const float WeatherMemorySeconds = 30f;

        private sealed class Shared
        {
            public int hour = -1, day = -1, month = -1;
            public bool darkDayTime;
            public float lastWeatherUpdateTime = -1000000f;
            public WeatherContent currentWeather;
        }
        private static readonly RuntimeLocal<Shared> _shared = new RuntimeLocal<Shared>(() => new Shared());

        /// <summary>The date in use; −1 = take it from the clock at the next setup.</summary>
        public static int _hour { get => _shared.Value.hour; set => _shared.Value.hour = value; }
        public static int _day { get => _shared.Value.day; set => _shared.Value.day = value; }
        /// <summary>1–12.</summary>
        public static int _month { get => _shared.Value.month; set => _shared.Value.month = value; }
        /// <summary>The chosen period or weather is dark (the cars switch their lights on).</summary>
        public static bool darkDayTime { get => _shared.Value.darkDayTime; set => _shared.Value.darkDayTime = value; }
        /// <summary>Real time (unscaled) of the last weather choice.</summary>
        public static float lastWeatherUpdateTime { get => _shared.Value.lastWeatherUpdateTime; set => _shared.Value.lastWeatherUpdateTime = value; }
        public static WeatherContent currentWeather { get => _shared.Value.currentWeather; set => _shared.Value.currentWeather = value; }

        public TimeOfDayDescriptor _timeOfDayInstance;
        public WeatherDescriptor _weatherInstance;
        public Material _backgroundMaterial, _skyMaterial;
        public Color _backgroundColor = Color.white, _skyColor = Color.white;
        /// <summary>The period chosen at the last setup (null when none).</summary>
        public string chosenTimeOfDay;

        /// <summary>Loads the hour's backdrop and the weather under <paramref name="parent"/>, and tints.</summary>
        public void Setup(Transform parent)
        {
            var bg = backgroundManager ??= Game.Instance?.backgroundManager;
            _backgroundMaterial = bg?.tintMaterial;
            _skyMaterial = bg?.skyTintMaterial;
            if (_backgroundMaterial != null) _backgroundColor = _backgroundMaterial.color;
            if (_skyMaterial != null) _skyColor = _skyMaterial.color;
            darkDayTime = false;

            if (_hour == -1 || _day == -1 || _month == -1)
            {
                var now = GameClock.Now;
                if (_hour == -1) _hour = now.Hour;
                if (_day == -1) _day = now.Day;
                if (_month == -1) _month = now.Month;
            }

            chosenTimeOfDay = PickTimeOfDay(timeOfDays, _hour, defaultTimeOfDay);
            var period = chosenTimeOfDay != null ? Resources.Load<TimeOfDayDescriptor>(resourcesFolderName + chosenTimeOfDay) : null;
            if (period != null)
            {
                _timeOfDayInstance = SceneObject.Instantiate(period.sceneObject, Vector3.Zero, Quaternion.Identity, parent).GetComponent<TimeOfDayDescriptor>();
                if (bg?.skyMeshFilter != null) bg.skyMeshFilter.mesh = period.backgroundMesh;
                if (_backgroundMaterial != null) _backgroundMaterial.color = period.tintColor;
                if (period.dark) darkDayTime = true;
            }

            float now01 = Time.unscaledTime;
            if (ChosenWeather != null) currentWeather = FindWeather(weathers, ChosenWeather);
            else if (currentWeather == null || now01 - lastWeatherUpdateTime >= WeatherMemorySeconds)
            {
                lastWeatherUpdateTime = now01;
                currentWeather = ChooseWeather(weathers, _month, _day, _hour, Rand.value);
            }
            var w = currentWeather;
            var weather = w != null ? Resources.Load<WeatherDescriptor>(resourcesFolderName + w.name) : null;
            if (weather != null)
            {
                _weatherInstance = SceneObject.Instantiate(weather.sceneObject, Vector3.Zero, Quaternion.Identity, parent).GetComponent<WeatherDescriptor>();
                if (_backgroundMaterial != null) _backgroundMaterial.color = _backgroundMaterial.color * weather.tintColor;
                if (_skyMaterial != null) _skyMaterial.color = weather.tintColor;
                if (weather.dark) darkDayTime = true;
            }
        }

        /// <summary>
        /// A weather to show at every salon start instead of a drawn one (for recordings and screenshots; the app's
        /// command line sets it). Null: drawn by the date's chances.
        /// </summary>
        public static string ChosenWeather;

        private static WeatherContent FindWeather(WeatherContent[] list, string name)
        {
            if (list != null)
                for (int i = 0; i < list.Length; i++)
                    if (list[i] != null && string.Equals(list[i].name, name, StringComparison.OrdinalIgnoreCase)) return list[i];
            Log.Warning("TimeOfDayManager: there is no weather '" + name + "'; none is shown.");
            return null;
        }

        /// <summary>
        /// The period for an hour: the one with the latest start at or before the hour; before every start, the one
        /// with the latest start (the night runs on past midnight). Entries need not be sorted; entries without a
        /// name are skipped. With no usable entry, <paramref name="fallback"/> with a warning.
        /// </summary>
        public static string PickTimeOfDay(TimeOfDayContent[] periods, float hour, string fallback)
        {
            TimeOfDayContent best = null, latest = null;
            if (periods != null)
                for (int i = 0; i < periods.Length; i++)
                {
                    var p = periods[i];
                    if (p == null || string.IsNullOrEmpty(p.name)) continue;
                    if (latest == null || p.startTime >= latest.startTime) latest = p;
                    if (p.startTime <= hour && (best == null || p.startTime >= best.startTime)) best = p;
                }
            best ??= latest;
            if (best != null) return best.name;
            Log.Warning("TimeOfDayManager: no time of day is given; the default backdrop '" + fallback + "' is shown.");
            return string.IsNullOrEmpty(fallback) ? null : fallback;
        }

        /// <summary>
        /// Draws a weather: each one with a positive probability for the date gets a running-sum threshold, and the
        /// first whose threshold reaches <paramref name="random01"/> × the total is chosen; none when the total is 0.
        /// Probabilities that are not finite count as 0.
        /// </summary>
        public static WeatherContent ChooseWeather(WeatherContent[] list, int month, int day, int hour, float random01)
        {
            if (list == null || list.Length == 0) return null;
            float s = 0f;
            for (int i = 0; i < list.Length; i++)
            {
                var w = list[i];
                if (w == null) continue;
                float p = w.GetProbability(month, day, hour);
                if (!float.IsFinite(p)) { Log.Warning("TimeOfDayManager: the weather '" + w.name + "' has no usable probability; skipped."); p = 0f; }
                if (p > 0f) s += p;
                w.startProbability = p > 0f ? s : 0f;
            }
            if (!(s > 0f)) return null;
            float r = Mathx.Clamp01(random01) * s;
            WeatherContent last = null;
            for (int i = 0; i < list.Length; i++)
            {
                var w = list[i];
                if (w == null || !(w.startProbability > 0f)) continue;
                last = w;
                if (w.startProbability >= r) return w;
            }
            return last; // rounding of the running sum
        }

        /// <summary>A pause or a resume forgets the weather, so the next salon start draws a new one.</summary>
        public void OnPause(bool paused)
        {
            _ = paused;
            lastWeatherUpdateTime = -10000f;
        }

        /// <summary>Forgets the date, gives the materials their colours back and removes the loaded copies.</summary>
        public void Unsetup()
        {
            _hour = -1; _day = -1; _month = -1;
            if (Application.isPlaying)
            {
                if (_backgroundMaterial != null) _backgroundMaterial.color = _backgroundColor;
                if (_skyMaterial != null) _skyMaterial.color = _skyColor;
            }
            if (_timeOfDayInstance != null) SceneObject.Destroy(_timeOfDayInstance.sceneObject);
            if (_weatherInstance != null) SceneObject.Destroy(_weatherInstance.sceneObject);
            _timeOfDayInstance = null;
            _weatherInstance = null;
        }
    }
}
