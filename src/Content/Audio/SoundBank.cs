using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Diagnostics;
using System.Reflection;
using System.Threading.Tasks;
using Vandra.Engine;

namespace Vandra.Content.Audio
{
    /// <summary>What a sound function gets: the rate, its own random stream and which variant is asked for.</summary>
    public sealed class SynthContext
    {
        public int Rate;
        public SynthRng Rng;
        /// <summary>0-based variant of a sound with several alternatives.</summary>
        public int Variant;
        public string Name;
    }

    /// <summary>
    /// Marks a static function <c>SoundBuffer F(SynthContext)</c> as the recipe of a sound in the bank.
    /// With <see cref="Variants"/> above 1 the function is called once per variant and the clips are named
    /// "name.1", "name.2", ...; <see cref="Mono"/> sounds are stored in one channel.
    /// </summary>
    [AttributeUsage(AttributeTargets.Method)]
    public sealed class SoundAttribute : Attribute
    {
        public SoundAttribute(string name) { Name = name; }
        public string Name { get; }
        public int Variants { get; set; } = 1;
        public bool Mono { get; set; } = true;
        /// <summary>A loop: the buffer must be circular so its end joins its start.</summary>
        public bool Loop { get; set; }
    }

    /// <summary>Marks a static function <c>SongScore F()</c> as a song of the bank, in a list (for example "salon").</summary>
    [AttributeUsage(AttributeTargets.Method)]
    public sealed class SongAttribute : Attribute
    {
        public SongAttribute(string name, string list) { Name = name; List = list; }
        public string Name { get; }
        public string List { get; }
        /// <summary>Position in its list.</summary>
        public int Order { get; set; }
    }

    public sealed class SongInfo
    {
        public string Name;
        public string List;
        public int Order;
        public float Bpm;
        public SongScore Score;
    }

    /// <summary>
    /// The game's sounds, all made by code at start-up and kept in memory. Each sound is one function marked
    /// with <see cref="SoundAttribute"/> (or <see cref="SongAttribute"/>) anywhere in this assembly; the bank
    /// finds them by name. Generation is deterministic: a sound's random stream is seeded from its name.
    /// </summary>
    public sealed class SoundBank
    {
        private sealed class Recipe
        {
            public string Name;
            public SoundAttribute Sound;
            public MethodInfo Method;
            public SongInfo Song;
            public Lazy<AudioClip[]> Clips;
        }

        private static readonly Lazy<SoundBank> _default = new Lazy<SoundBank>(() => new SoundBank(AudioSystem.DefaultSampleRate));
        /// <summary>The bank at the engine's mixing rate.</summary>
        public static SoundBank Default => _default.Value;

        private readonly Dictionary<string, Recipe> _recipes = new Dictionary<string, Recipe>();
        private readonly ConcurrentDictionary<string, AudioClip> _byClipName = new ConcurrentDictionary<string, AudioClip>();
        private readonly List<SongInfo> _songs = new List<SongInfo>();
        public int Rate { get; }

        public SoundBank(int rate)
        {
            Rate = rate;
            foreach (var type in typeof(SoundBank).Assembly.GetTypes())
                foreach (var m in type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
                {
                    var sa = m.GetCustomAttribute<SoundAttribute>();
                    if (sa != null)
                    {
                        if (m.ReturnType != typeof(SoundBuffer) || m.GetParameters().Length != 1 || m.GetParameters()[0].ParameterType != typeof(SynthContext))
                        { Log.Warning("sound '" + sa.Name + "': " + type.Name + "." + m.Name + " must be SoundBuffer F(SynthContext); skipped"); continue; }
                        Add(new Recipe { Name = sa.Name, Sound = sa, Method = m });
                    }
                    var so = m.GetCustomAttribute<SongAttribute>();
                    if (so != null)
                    {
                        if (m.ReturnType != typeof(SongScore) || m.GetParameters().Length != 0)
                        { Log.Warning("song '" + so.Name + "': " + type.Name + "." + m.Name + " must be SongScore F(); skipped"); continue; }
                        var score = (SongScore)m.Invoke(null, null);
                        score.Name ??= so.Name;
                        var info = new SongInfo { Name = so.Name, List = so.List, Order = so.Order, Bpm = score.Bpm, Score = score };
                        if (Add(new Recipe { Name = so.Name, Method = m, Song = info })) _songs.Add(info);
                    }
                }
            _songs.Sort((a, b) => a.List != b.List ? string.CompareOrdinal(a.List, b.List) : a.Order != b.Order ? a.Order.CompareTo(b.Order) : string.CompareOrdinal(a.Name, b.Name));
        }

        private bool Add(Recipe r)
        {
            if (_recipes.ContainsKey(r.Name)) { Log.Warning("sound '" + r.Name + "' is defined twice; the second is skipped"); return false; }
            r.Clips = new Lazy<AudioClip[]>(() => Make(r), System.Threading.LazyThreadSafetyMode.ExecutionAndPublication);
            _recipes.Add(r.Name, r);
            return true;
        }

        private AudioClip[] Make(Recipe r)
        {
            if (r.Song != null)
            {
                // Songs are played by the sequencer while they sound: only their notes are kept.
                var clip = Composer.Compose(r.Song.Score, Rate).ToClip(r.Name);
                _byClipName[clip.name] = clip;
                return new[] { clip };
            }
            int n = Math.Max(1, r.Sound.Variants);
            var clips = new AudioClip[n];
            for (int v = 0; v < n; v++)
            {
                string clipName = n == 1 ? r.Name : r.Name + "." + (v + 1);
                var ctx = new SynthContext { Rate = Rate, Rng = new SynthRng(SynthRng.SeedFrom(clipName)), Variant = v, Name = clipName };
                var buf = (SoundBuffer)r.Method.Invoke(null, new object[] { ctx });
                clips[v] = r.Sound.Mono ? buf.ToMonoClip(clipName) : buf.ToClip(clipName);
                _byClipName[clipName] = clips[v];
            }
            return clips;
        }

        /// <summary>Names of every sound and song.</summary>
        public IEnumerable<string> Names => _recipes.Keys;
        public bool Has(string soundName) => _recipes.ContainsKey(soundName);
        public bool IsLoop(string soundName) => _recipes.TryGetValue(soundName, out var r) && (r.Song != null || r.Sound.Loop);

        /// <summary>Every clip of a sound (its variants), or an empty array with a warning for an unknown name.</summary>
        public AudioClip[] GetClips(string soundName)
        {
            if (!_recipes.TryGetValue(soundName, out var r)) { Log.Warning("sound bank: no sound '" + soundName + "'"); return Array.Empty<AudioClip>(); }
            return (AudioClip[])r.Clips.Value.Clone();
        }

        /// <summary>One clip by its clip name ("popHair.2") or by a sound name (its first variant).</summary>
        public AudioClip Get(string name)
        {
            if (_byClipName.TryGetValue(name, out var c)) return c;
            if (_recipes.TryGetValue(name, out var r)) return r.Clips.Value[0];
            int dot = name.LastIndexOf('.');
            if (dot > 0 && _recipes.TryGetValue(name.Substring(0, dot), out r))
            {
                var _ = r.Clips.Value;
                if (_byClipName.TryGetValue(name, out c)) return c;
            }
            Log.Warning("sound bank: no clip '" + name + "'");
            return null;
        }

        /// <summary>The songs of a list ("salon", "startScreen") in order.</summary>
        public List<SongInfo> Songs(string list)
        {
            var l = new List<SongInfo>();
            foreach (var s in _songs) if (s.List == list) l.Add(s);
            return l;
        }

        public IReadOnlyList<SongInfo> AllSongs => _songs;

        /// <summary>Threads used by <see cref="GenerateAll"/> (every core by default; test runs use fewer to leave room for others).</summary>
        public static int DefaultParallelism = Environment.ProcessorCount;

        /// <summary>Makes every sound now, in parallel (longest first). Returns the time it took.</summary>
        public TimeSpan GenerateAll()
        {
            var sw = Stopwatch.StartNew();
            var list = new List<Recipe>(_recipes.Values);
            // Songs are by far the longest: start them first so they overlap with everything else.
            list.Sort((a, b) => (b.Song != null ? 1 : 0).CompareTo(a.Song != null ? 1 : 0));
            Parallel.ForEach(list, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, DefaultParallelism) }, r => { var _ = r.Clips.Value; });
            return sw.Elapsed;
        }
    }
}
