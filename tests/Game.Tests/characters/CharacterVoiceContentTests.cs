/*
 * Checks the character voices as sound, not just as data: clip format, length and loudness,
 * repeatable making, distinct pitch per body, and the order of the entrance sounds. The voice
 * checks take their objects from CharacterVoices.For and read decoded samples through Samples, on
 * which MedianPitch also builds. The entrance test steps a TimedSoundEffectRunner frame by frame
 * inside an AudioScene and reads the result from the SimplyAudio player. The limits are measured
 * on the samples, so retuning a voice design can fail a test here.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Vandra.Content.Characters;
using Vandra.Engine;
using Vandra.Game.Tests.audio;
using Xunit;

namespace Vandra.Game.Tests.characters
{
    public class CharacterVoiceContentTests
    {
        /// <summary>
        /// One row per body name; xUnit wants an object array per test case, even for a single
        /// argument.
        /// </summary>
        public static IEnumerable<object[]> Bodies() => BodyDesigns.Names.Select(n => new object[] { n });

        /// <summary>
        /// Walks the reaction lines first and then the photo faces, lazily. LineFor must find a
        /// line for each spoken reaction, so the caller below asserts that before it enumerates.
        /// </summary>
        private static IEnumerable<AudioClip> ClipsOf(CharacterVoice v)
        {
            foreach (var r in VoiceDesigns.SpokenReactions) foreach (var c in v.LineFor(r).Clips) yield return c;
            foreach (var p in v.photoPoseVoices.voices) foreach (var c in p.voice.Clips) yield return c;
        }

        [Theory]
        [MemberData(nameof(Bodies))]
        public void Every_body_has_a_voice_set_per_emotion_with_a_line_for_every_spoken_reaction_and_photo_face(string body)
        {
            var v = CharacterVoices.For(body);
            // The bare name and the "Characters/" path must reach the same object, or the two
            // would keep separate shuffle positions.
            Assert.Same(v, CharacterVoices.For("Characters/" + body)); // one per app run: the cursors last
            Assert.Equal(new[] { CharacterEmotionType.typeA, CharacterEmotionType.typeB, CharacterEmotionType.typeC }, v.voiceSets.Select(s => s.emotionType));
            foreach (var set in v.voiceSets)
            {
                Assert.True(set.voices.Length >= 2);
                foreach (var voice in set.voices)
                {
                    Assert.Equal(set.emotionType, voice.characterEmotionType);
                    foreach (var r in VoiceDesigns.SpokenReactions)
                        Assert.True(voice.LineFor(r)?.Clips.Length > 0, $"{voice.name}: no line for {r}");
                    // Faces count from 0 here, while the stored pose numbers start at 1.
                    for (int face = 0; face < VoiceDesigns.PhotoPoseCount; face++)
                        Assert.NotNull(voice.photoPoseVoices.VoiceForFace(face));
                    Assert.NotEmpty(voice.entrySoundEffects.soundEffects);
                    foreach (var clip in ClipsOf(voice))
                    {
                        Assert.Equal(1, clip.channels);
                        Assert.InRange(clip.length, 0.15f, 1.3f);
                        float peak = 0f; double sq = 0;
                        Assert.True(clip.isPcm16, clip.name + " is not kept as 16-bit samples");
                        foreach (var s in Samples(clip)) { peak = Math.Max(peak, Math.Abs(s)); sq += s * s; }
                        Assert.InRange(peak, 0.5f, 0.95f);                                    // heard, never clipped
                        // Root mean square over the whole clip. Dividing by samples alone is right
                        // because the clip was just checked to have one channel.
                        Assert.True(Math.Sqrt(sq / clip.samples) > 0.04, clip.name + " is nearly silent");
                    }
                }
            }
            // Each mood says different things: the clips of the three sets are not the same.
            var names = v.voiceSets.Select(s => s.voices[0].LineFor(CharacterReactionType.StyleStart).Clips[0].name).ToArray();
            Assert.Equal(3, names.Distinct().Count());
        }

        [Fact]
        public void An_unknown_body_has_no_voice_and_a_warning()
        {
            // Compares against the count at the start, so warnings logged earlier do not matter;
            // the two failed lookups must add at least two.
            int warnings = Log.WarningCount;
            Assert.Null(CharacterVoices.For("Nobody"));
            Assert.Null(CharacterVoices.For(null));
            Assert.True(Log.WarningCount >= warnings + 2);
        }

        [Fact]
        public void The_voices_are_made_the_same_every_time()
        {
            // Makes the clips afresh on one thread and compares them with the cached ones, so any
            // dependence on thread order or leftover random state would show.
            var a = CharacterVoices.MakeClips(BodyDesigns.Mira, parallel: false);
            var cached = CharacterVoices.Clips(BodyDesigns.Mira);
            Assert.Equal(cached.count, a.count);
            for (int e = 0; e < a.lines.Length; e++)
                for (int r = 0; r < a.lines[e].Length; r++)
                    for (int k = 0; k < a.lines[e][r].Length; k++)
                    {
                        var x = a.lines[e][r][k]; var y = cached.lines[e][r][k];
                        // The scale must match too, since equal 16-bit data with another scale
                        // would decode to another loudness.
                        Assert.True(x.Pcm16Data.SequenceEqual(y.Pcm16Data) && x.pcm16Scale == y.pcm16Scale, x.name);
                    }
        }

        private static float[] Samples(AudioClip clip)
        {
            var d = new float[clip.samples * clip.channels];
            clip.GetData(d, 0);
            return d;
        }

        /// <summary>Median pitch (Hz) of the loud frames of some clips, by normalised autocorrelation.</summary>
        private static float MedianPitch(IEnumerable<AudioClip> clips)
        {
            var found = new List<float>();
            foreach (var clip in clips)
            {
                var d = Samples(clip);
                // The window is 1/25 s, so 1764 samples at 44100 Hz. The loop asks for two windows
                // because the longest lag, sr / 70, is shorter than one, which keeps s + i + lag
                // inside the array.
                int sr = clip.frequency, w = sr / 25;
                for (int s = 0; s + 2 * w < d.Length; s += w)
                {
                    double en = 0;
                    for (int i = 0; i < w; i++) en += d[s + i] * d[s + i];
                    // Skips quiet frames, whose mean square is under 0.005 (about 0.07 RMS), as
                    // their pitch would be noise.
                    if (en / w < 0.005) continue;
                    double best = 0; int bestLag = 0;
                    // Lags run from 900 Hz down to 70 Hz, which at 44100 Hz means 49 to 630
                    // samples.
                    for (int lag = sr / 900; lag <= sr / 70; lag++)
                    {
                        double acc = 0, e2 = 0;
                        for (int i = 0; i < w; i++) { acc += d[s + i] * d[s + i + lag]; e2 += d[s + i + lag] * d[s + i + lag]; }
                        double r = acc / Math.Sqrt(en * e2 + 1e-12);
                        // The strict comparison keeps the shortest lag on a tie, so a period wins
                        // over an equal multiple of itself.
                        if (r > best) { best = r; bestLag = lag; }
                    }
                    // Only clearly periodic frames count. A best lag of 100 at 44100 Hz gives 441
                    // Hz.
                    if (best > 0.6) found.Add(sr / (float)bestLag);
                }
            }
            found.Sort();
            // Takes the upper middle value for an even count. The clips must yield at least one
            // periodic frame, as an empty list has no element 0.
            return found[found.Count / 2];
        }

        [Fact]
        public void The_four_bodies_sound_different_the_grandfather_lowest_and_the_small_girl_highest()
        {
            var pitch = new Dictionary<string, float>();
            foreach (var b in BodyDesigns.Names)
            {
                var voice = CharacterVoices.For(b).voiceSets[0].voices[0];
                pitch[b] = MedianPitch(ClipsOf(voice));
            }
            string order = string.Join(" < ", pitch.OrderBy(kv => kv.Value).Select(kv => kv.Key));
            Assert.Equal("Bruno < Ilka < Anton < Mira", order);
            // Far enough apart to tell at once: at least two semitones between neighbours.
            var sorted = pitch.Values.OrderBy(x => x).ToArray();
            // Two semitones are a ratio of 2^(2/12), about 1.122, so a neighbour of a 200 Hz voice
            // must lie above 224 Hz.
            for (int i = 1; i < sorted.Length; i++) Assert.True(sorted[i] / sorted[i - 1] > 1.12f, string.Join(", ", pitch));
        }

        [Theory]
        [MemberData(nameof(Bodies))]
        public void The_entrance_walks_in_from_the_right_getting_closer_and_ends_on_the_chair(string body)
        {
            using var scene = new AudioScene();
            var hub = new SceneObject("AudioHub").AddComponent<AudioHub>();
            // One clip per effect, so the clip name alone tells which sound was played.
            hub.footstepSounds = new SAEffect { Clips = new[] { AudioScene.Clip("step", 0.05f) } };
            hub.sitSound = new SAEffect { Clips = new[] { AudioScene.Clip("sit", 0.05f) } };
            hub.jumpSound = new SAEffect { Clips = new[] { AudioScene.Clip("jump", 0.05f) } };
            hub.landingSound = new SAEffect { Clips = new[] { AudioScene.Clip("land", 0.05f) } };
            var entrance = CharacterVoices.For(body).voiceSets[0].voices[0].entrySoundEffects;
            var runner = new TimedSoundEffectRunner(entrance, hub);
            var player = SimplyAudio.Instance;
            var clips = new List<string>(); var pans = new List<float>(); var volumes = new List<float>();
            float endedAt = 0f;
            // The cap of 600 frames, 10 seconds, ends the loop even if the runner does not finish.
            for (int f = 0; f < 600 && !runner.HasFinished; f++)
            {
                int id = player.playIDCount;
                runner.Run(1f / 60f);
                // An unchanged play count means this frame started no sound.
                if (player.playIDCount == id) continue;
                var src = player.effectSrcPool[player.effectSrcPoolI].Source;
                clips.Add(src.clip.name); pans.Add(src.panStereo); volumes.Add(src.volume);
                endedAt = runner.CurrentTime;
            }
            Assert.True(runner.HasFinished);
            Assert.Equal(entrance.soundEffects.Length, clips.Count);
            Assert.True(clips.Take(3).All(c => c == "step"));
            Assert.Equal("sit", clips[^1]);
            // A jump without a landing fails as well, because IndexOf then gives -1.
            if (clips.Contains("jump")) Assert.True(clips.IndexOf("jump") < clips.IndexOf("land"));
            Assert.True(pans[0] > 0.3f && pans[^1] < 0.05f, string.Join(", ", pans));
            Assert.True(volumes[^1] > volumes[0]);
            Assert.InRange(endedAt, 1.5f, 2.7f); // over before a short enter clip is
        }
    }
}
