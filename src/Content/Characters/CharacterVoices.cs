using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Numerics;
using System.Threading;
using System.Threading.Tasks;
using Vandra.Content.Audio;
using Vandra.Engine;
using Vandra.Game;

namespace Vandra.Content.Characters
{
    /// <summary>The clips of one body's voice: for each emotion type, the variants of every spoken reaction and one clip per photo face.</summary>
    public sealed class BodyVoiceClips
    {
        public string body;
        /// <summary>[emotion][index in <see cref="VoiceDesigns.SpokenReactions"/>] → variants.</summary>
        public AudioClip[][][] lines;
        /// <summary>[emotion][pose − 1].</summary>
        public AudioClip[][] photo;
        public long bytes;
        public int count;

        public AudioClip[] LinesOf(CharacterEmotionType e, CharacterReactionType r)
        {
            int i = Array.IndexOf(VoiceDesigns.SpokenReactions, r);
            return i < 0 ? Array.Empty<AudioClip>() : lines[(int)e][i];
        }
    }

    /// <summary>
    /// The bodies' voices. The clips are synthesised once per process (in the background at start-up, see
    /// <see cref="Warmup"/>) and cached; <see cref="For"/> gives a body's voice sets, made once over those
    /// clips, whose shuffle cursors last for the app run.
    /// </summary>
    public static class CharacterVoices
    {
        private static readonly Dictionary<string, Lazy<BodyVoiceClips>> _clips = new Dictionary<string, Lazy<BodyVoiceClips>>(StringComparer.Ordinal);
        private static readonly Dictionary<string, Lazy<CharacterVoiceVariations>> _variations = new Dictionary<string, Lazy<CharacterVoiceVariations>>(StringComparer.Ordinal);

        static CharacterVoices()
        {
            foreach (var n in BodyDesigns.Names)
            {
                string name = n;
                _clips[name] = new Lazy<BodyVoiceClips>(() => MakeClips(name, parallel: true), LazyThreadSafetyMode.ExecutionAndPublication);
                _variations[name] = new Lazy<CharacterVoiceVariations>(() => Create(name), LazyThreadSafetyMode.ExecutionAndPublication);
            }
        }

        private static string Key(string body)
        {
            if (body != null && body.StartsWith("Characters/", StringComparison.Ordinal)) body = body.Substring("Characters/".Length);
            return body;
        }

        /// <summary>The voice sets of a body, one per emotion type, shared for the app run; null with a warning for an unknown body.</summary>
        public static CharacterVoiceVariations For(string body)
        {
            body = Key(body);
            if (body == null || !_variations.TryGetValue(body, out var v)) { Log.Warning($"There is no voice for a body named '{body}'."); return null; }
            return v.Value;
        }

        /// <summary>The clips of a body's voice (made now if the background has not made them yet); null for an unknown body.</summary>
        public static BodyVoiceClips Clips(string body)
        {
            body = Key(body);
            if (body == null || !_clips.TryGetValue(body, out var c)) { Log.Warning($"There is no voice for a body named '{body}'."); return null; }
            return c.Value;
        }

        /// <summary>Makes every body's clips (in parallel) and returns the wall time it took.</summary>
        public static TimeSpan GenerateAll()
        {
            var sw = Stopwatch.StartNew();
            Parallel.ForEach(BodyDesigns.Names, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, SoundBank.DefaultParallelism) }, n => _ = Clips(n));
            return sw.Elapsed;
        }

        /// <summary>Bytes of samples over all voices made so far.</summary>
        public static long ClipBytes
        {
            get { long b = 0; foreach (var kv in _clips) if (kv.Value.IsValueCreated) b += kv.Value.Value.bytes; return b; }
        }

        public static int ClipCount
        {
            get { int n = 0; foreach (var kv in _clips) if (kv.Value.IsValueCreated) n += kv.Value.Value.count; return n; }
        }

        /// <summary>Synthesises a body's clips. Clip names: "voice.Anton.A.StyleStart.2", "voice.Anton.A.Photo3".</summary>
        public static BodyVoiceClips MakeClips(string body, bool parallel)
        {
            var d = VoiceDesigns.Get(body);
            if (d == null) { Log.Warning($"There is no voice design for '{body}'."); return null; }
            var emotions = VoiceDesigns.Emotions;
            var spoken = VoiceDesigns.SpokenReactions;
            var r = new BodyVoiceClips { body = body, lines = new AudioClip[emotions.Length][][], photo = new AudioClip[emotions.Length][] };
            // One job per clip, filled into its slot.
            var jobs = new List<(string name, VoiceLine line, VoiceTimbre timbre, Action<AudioClip> put)>();
            for (int ei = 0; ei < emotions.Length; ei++)
            {
                var e = emotions[ei];
                var timbre = VoiceDesigns.TimbreFor(d, e);
                string tag = e.ToString().Substring(4); // "A", "B", "C"
                r.lines[ei] = new AudioClip[spoken.Length][];
                for (int ri = 0; ri < spoken.Length; ri++)
                {
                    var lines = VoiceDesigns.Lines(d, e, spoken[ri]);
                    var slot = r.lines[ei][ri] = new AudioClip[lines.Length];
                    for (int k = 0; k < lines.Length; k++)
                    {
                        int kk = k;
                        string name = $"voice.{body}.{tag}.{spoken[ri]}" + (lines.Length > 1 ? "." + (k + 1) : "");
                        jobs.Add((name, lines[k], timbre, c => slot[kk] = c));
                    }
                }
                var photo = r.photo[ei] = new AudioClip[VoiceDesigns.PhotoPoseCount];
                for (int p = 1; p <= VoiceDesigns.PhotoPoseCount; p++)
                {
                    int pp = p - 1;
                    jobs.Add(($"voice.{body}.{tag}.Photo{p}", VoiceDesigns.PhotoLine(d, e, p), timbre, c => photo[pp] = c));
                }
            }
            long bytes = 0;
            void Make(int i)
            {
                var j = jobs[i];
                var data = VoiceSynth.Render(j.line, j.timbre, SynthRng.SeedFrom(j.name));
                Interlocked.Add(ref bytes, data.Length * sizeof(short));
                j.put(AudioClip.CreatePcm16(j.name, data, 1, VoiceSynth.Rate)); // kept as 16-bit samples
            }
            // As many threads as the sound bank uses (test runs keep it to one).
            if (parallel) Parallel.For(0, jobs.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, SoundBank.DefaultParallelism) }, Make);
            else for (int i = 0; i < jobs.Count; i++) Make(i);
            r.bytes = bytes;
            r.count = jobs.Count;
            return r;
        }

        private static SAEffect Line(string name, AudioClip[] clips, float pitchMin, float pitchMax)
        {
            var e = new SAEffect
            {
                name = name, Clips = clips, BaseVolume = 1f, Priority = 64,
                RandomPitch = pitchMin != pitchMax, PitchRange = new Vector2(pitchMin, pitchMax),
            };
            e.Prepare();
            return e;
        }

        /// <summary>The timed entrance sounds of a body: its steps, hop and sit-down, coming in from the right.</summary>
        public static CharacterTimedSoundEffects Entrance(BodyVoiceDesign d)
        {
            var list = new List<TimedSoundEffect>();
            foreach (var s in d.steps) list.Add(new TimedSoundEffect { triggerTime = s, soundEffectType = TimedSoundEffectType.Footstep });
            if (d.jump >= 0f) list.Add(new TimedSoundEffect { triggerTime = d.jump, soundEffectType = TimedSoundEffectType.Jump });
            if (d.land >= 0f) list.Add(new TimedSoundEffect { triggerTime = d.land, soundEffectType = TimedSoundEffectType.Land });
            if (d.sit >= 0f) list.Add(new TimedSoundEffect { triggerTime = d.sit, soundEffectType = TimedSoundEffectType.Sit });
            float last = 0f;
            foreach (var e in list) last = Math.Max(last, e.triggerTime);
            // The curves are read at (running time / last trigger time), and the running time includes the start
            // delay: the walk spans (delay / last) .. (delay + last) / last. Over it the character comes from the
            // right edge to the middle and from a little way off to close by.
            float n0 = last > 0f ? d.startDelay / last : 0f, n1 = last > 0f ? (d.startDelay + last) / last : 1f;
            return new CharacterTimedSoundEffects
            {
                startDelay = d.startDelay,
                stereoPan = new Curve(new CurveKey(n0, 0.4f, 0f, 0f), new CurveKey(n0 + (n1 - n0) * 0.7f, 0.05f, 0f, 0f), new CurveKey(n1, 0f, 0f, 0f)),
                volume = new Curve(new CurveKey(n0, 0.55f, 0f, 0f), new CurveKey(n0 + (n1 - n0) * 0.6f, 0.95f, 0f, 0f), new CurveKey(n1, 1f, 0f, 0f)),
                soundEffects = list.ToArray(),
            };
        }

        /// <summary>
        /// Makes a body's voice sets anew over its cached clips: one set per emotion type, each with two voices,
        /// the plain one and a livelier one a little higher (the same clips played faster). Null for an unknown body.
        /// </summary>
        public static CharacterVoiceVariations Create(string body)
        {
            body = Key(body);
            var d = VoiceDesigns.Get(body);
            var clips = d == null ? null : Clips(body);
            if (clips == null) return null;
            var entrance = Entrance(d);
            var emotions = VoiceDesigns.Emotions;
            var sets = new CharacterVoiceSet[emotions.Length];
            for (int ei = 0; ei < emotions.Length; ei++)
            {
                var e = emotions[ei];
                string tag = e.ToString().Substring(4);
                var voices = new CharacterVoice[2];
                for (int k = 0; k < 2; k++)
                {
                    float lo = k == 0 ? 0.97f : 1.05f, hi = k == 0 ? 1.03f : 1.1f;
                    string vname = $"{body} {tag}" + (k == 0 ? "" : " lively");
                    var events = new CharacterAudioEvent[VoiceDesigns.SpokenReactions.Length];
                    for (int ri = 0; ri < events.Length; ri++)
                    {
                        var rt = VoiceDesigns.SpokenReactions[ri];
                        events[ri] = new CharacterAudioEvent { reactionType = rt, audio = Line($"{vname} {rt}", clips.lines[ei][ri], lo, hi) };
                    }
                    var poses = new PhotoPoseVoice[VoiceDesigns.PhotoPoseCount];
                    for (int p = 0; p < poses.Length; p++)
                        poses[p] = new PhotoPoseVoice { poseIndex = p + 1, voice = Line($"{vname} photo {p + 1}", new[] { clips.photo[ei][p] }, lo, hi) };
                    voices[k] = new CharacterVoice
                    {
                        name = vname, characterEmotionType = e, audioEvents = events,
                        photoPoseVoices = new CharacterPhotoPoseVoices { voices = poses },
                        entrySoundEffects = entrance,
                    };
                }
                sets[ei] = new CharacterVoiceSet { emotionType = e, voices = voices };
            }
            var v = new CharacterVoiceVariations { voiceSets = sets };
            v.ShuffleVoiceIndexes();
            return v;
        }
    }
}
