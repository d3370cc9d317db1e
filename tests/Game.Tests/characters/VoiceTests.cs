/*
 * Tests how voices are chosen and how timed entrance sounds are played, using small hand-made
 * objects. VoiceSetTests seeds Rand, shuffles a set and draws from it by name to see the order,
 * then checks the choice of set by emotion and of lines by reaction or photo face. TimedSoundTests
 * builds a runner and a hub inside an AudioScene, and RunAll steps the runner with a fixed frame
 * time while noting what the SimplyAudio player started. The scene has to be created before the
 * hub and the player are used, and it stays alive until the test ends.
 */
using System.Collections.Generic;
using System.Linq;
using Vandra.Engine;
using Vandra.Game.Tests.audio;
using Xunit;

namespace Vandra.Game.Tests.characters
{
    public class VoiceSetTests
    {
        /// <summary>
        /// The name is what the tests compare, so it should be unique within a set.
        /// </summary>
        private static CharacterVoice V(string name, CharacterEmotionType t = CharacterEmotionType.typeA)
            => new CharacterVoice { name = name, characterEmotionType = t };

        [Theory]
        [InlineData(1)]
        [InlineData(3)]
        [InlineData(5)]
        public void A_set_hands_out_every_voice_once_in_a_shuffled_order_and_then_the_same_order_again(int count)
        {
            // A fixed seed makes the shuffle, and so a failure, repeatable.
            Rand.InitState(17);
            var set = new CharacterVoiceSet { voices = Enumerable.Range(0, count).Select(i => V("v" + i)).ToArray() };
            set.ShuffleVoiceIndexes();
            // Exactly count draws make up one full pass, which leaves the set at the start of its
            // order for the passes below.
            var first = Enumerable.Range(0, count).Select(_ => set.GetNextRandomVoice().name).ToList();
            Assert.Equal(count, first.Distinct().Count());
            // Three more passes show that the position wraps round without a new shuffle: with 3
            // voices, draws 4, 7 and 10 repeat draw 1.
            for (int pass = 0; pass < 3; pass++)
                Assert.Equal(first, Enumerable.Range(0, count).Select(_ => set.GetNextRandomVoice().name).ToList());
            // Shuffling again keeps a permutation of the right length, so the order still repeats.
            var before = set.ShuffledVoiceIndexes;
            set.ShuffleVoiceIndexes();
            Assert.Equal(before, set.ShuffledVoiceIndexes);
            // Compares drawn names with the first pass, so a changed order would show even if both
            // index references above were one and the same array. The earlier draws were whole
            // passes, so this one starts at the beginning too.
            Assert.Equal(first, Enumerable.Range(0, count).Select(_ => set.GetNextRandomVoice().name).ToList());
        }

        [Fact]
        public void The_order_is_a_real_shuffle_and_a_changed_voice_count_gets_a_new_permutation()
        {
            // Over many seeds, a set of three does not always come out in its stored order.
            var orders = new HashSet<string>();
            for (int seed = 1; seed <= 40; seed++)
            {
                // int times uint is computed as long, and the cast keeps the low 32 bits in the
                // default unchecked context. This spreads neighbouring seeds far apart: seed 1
                // becomes -1640531535.
                Rand.InitState((int)(seed * 2654435761u));
                var s = new CharacterVoiceSet { voices = new[] { V("a"), V("b"), V("c") } };
                s.ShuffleVoiceIndexes();
                orders.Add(string.Concat(Enumerable.Range(0, 3).Select(_ => s.GetNextRandomVoice().name)));
            }
            // Three voices have 3! = 6 orders. Asking for 4 leaves room for chance but rules out a
            // fixed order or a mere rotation, which gives at most 3.
            Assert.True(orders.Count >= 4, "only " + orders.Count + " orders seen");

            var set = new CharacterVoiceSet { voices = new[] { V("a"), V("b") } };
            set.ShuffleVoiceIndexes();
            // Moves the position off the start, so the voice count changes in the middle of a
            // pass.
            set.GetNextRandomVoice();
            set.voices = new[] { V("a"), V("b"), V("c"), V("d") };
            set.ShuffleVoiceIndexes();
            // The old permutation held two indexes and could not reach the new voices. Four
            // different names in four draws show that the new one covers them all, wherever the
            // drawing starts.
            Assert.Equal(4, set.ShuffledVoiceIndexes.Length);
            Assert.Equal(4, Enumerable.Range(0, 4).Select(_ => set.GetNextRandomVoice().name).Distinct().Count());
        }

        [Fact]
        public void An_empty_set_or_an_empty_list_of_sets_gives_no_voice()
        {
            var empty = new CharacterVoiceSet { voices = new CharacterVoice[0] };
            empty.ShuffleVoiceIndexes();
            // Shuffling nothing leaves the index array null rather than empty, so code that reads
            // it has to allow for null.
            Assert.Null(empty.ShuffledVoiceIndexes);
            Assert.Null(empty.GetNextRandomVoice());
            Assert.Null(new CharacterVoiceSet { voices = null }.GetNextRandomVoice());
            // A set that was never shuffled still hands out its voices.
            Assert.Equal("x", new CharacterVoiceSet { voices = new[] { V("x") } }.GetNextRandomVoice().name);

            Assert.Null(new CharacterVoiceVariations().GetNextRandomVoice(CharacterEmotionType.typeB));
            Assert.Null(new CharacterVoiceVariations { voiceSets = null }.GetNextRandomVoice(CharacterEmotionType.typeA));
            // Here a set of the wanted type exists but has been given no voices. The shuffle must
            // get through it, and the null from the set is passed on to the caller.
            var withEmpty = new CharacterVoiceVariations { voiceSets = new[] { new CharacterVoiceSet { emotionType = CharacterEmotionType.typeB } } };
            withEmpty.ShuffleVoiceIndexes();
            Assert.Null(withEmpty.GetNextRandomVoice(CharacterEmotionType.typeB));
        }

        [Fact]
        public void Emotion_types_choose_their_set_and_a_missing_type_falls_back_to_the_first()
        {
            // The typeC set stands first so that the fallback index 0 differs from the typeA index
            // 1. The null at the end checks that both the search and the shuffle step over gaps.
            var variations = new CharacterVoiceVariations
            {
                voiceSets = new[]
                {
                    new CharacterVoiceSet { emotionType = CharacterEmotionType.typeC, voices = new[] { V("c1", CharacterEmotionType.typeC) } },
                    new CharacterVoiceSet { emotionType = CharacterEmotionType.typeA, voices = new[] { V("a1"), V("a2") } },
                    new CharacterVoiceSet { emotionType = CharacterEmotionType.typeA, voices = new[] { V("a-second-set") } },
                    null,
                },
            };
            Assert.Equal(1, variations.EmotionToVoiceIndex(CharacterEmotionType.typeA)); // the first set of the type
            Assert.Equal(0, variations.EmotionToVoiceIndex(CharacterEmotionType.typeC));
            Assert.Equal(0, variations.EmotionToVoiceIndex(CharacterEmotionType.typeB)); // none: the first
            // Index 0 also comes back when there are no sets at all, so the index alone does not
            // prove that a set exists.
            Assert.Equal(0, new CharacterVoiceVariations { voiceSets = null }.EmotionToVoiceIndex(CharacterEmotionType.typeB));

            Rand.InitState(5);
            variations.ShuffleVoiceIndexes(); // skips the null set
            // No set has typeB, so the draw comes from set 0, whose only voice is c1.
            Assert.Equal("c1", variations.GetNextRandomVoice(CharacterEmotionType.typeB).name);
            // Two draws empty one pass of set 1. They are sorted before comparing because their
            // order depends on the seed, and the later typeA set must not contribute.
            var a = new[] { variations.GetNextRandomVoice(CharacterEmotionType.typeA).name, variations.GetNextRandomVoice(CharacterEmotionType.typeA).name };
            Assert.Equal(new[] { "a1", "a2" }, a.OrderBy(x => x));
        }

        [Fact]
        public void A_voice_finds_the_first_line_of_a_reaction_and_the_line_of_a_photo_face_by_its_pose_number()
        {
            var first = new SAEffect { name = "first" };
            // The null event comes first to show that the search passes over it. The duplicates
            // for StyleStart and for pose 1 show that array order decides, and the poses are
            // stored out of order so that position cannot stand in for poseIndex.
            var voice = new CharacterVoice
            {
                audioEvents = new[]
                {
                    null,
                    new CharacterAudioEvent { reactionType = CharacterReactionType.StyleStart, audio = first },
                    new CharacterAudioEvent { reactionType = CharacterReactionType.StyleStart, audio = new SAEffect { name = "second" } },
                },
                photoPoseVoices = new CharacterPhotoPoseVoices
                {
                    voices = new[]
                    {
                        new PhotoPoseVoice { poseIndex = 2, voice = new SAEffect { name = "pose2" } },
                        new PhotoPoseVoice { poseIndex = 1, voice = new SAEffect { name = "pose1" } },
                        new PhotoPoseVoice { poseIndex = 1, voice = new SAEffect { name = "pose1-later" } },
                    },
                },
            };
            Assert.Same(first, voice.LineFor(CharacterReactionType.StyleStart));
            Assert.Null(voice.LineFor(CharacterReactionType.Enter));
            // A face counts from 0 and a poseIndex from 1: face 0 looks for pose 1, face 1 for
            // pose 2, and face 2 for pose 3, which is not there and gives null.
            Assert.Equal("pose1", voice.photoPoseVoices.VoiceForFace(0).name);
            Assert.Equal("pose2", voice.photoPoseVoices.VoiceForFace(1).name);
            Assert.Null(voice.photoPoseVoices.VoiceForFace(2));
        }
    }

    public class TimedSoundTests
    {
        // A frame time exact in binary, so the running time adds up without rounding.
        private const float Dt = 1f / 64f;

        /// <summary>
        /// Gives each kind of sound a single clip with its own name, so the name of the clip played
        /// identifies the effect type.
        /// </summary>
        private static AudioHub Hub()
        {
            var hub = new SceneObject("AudioHub").AddComponent<AudioHub>();
            hub.footstepSounds = new SAEffect { name = "step", Clips = new[] { AudioScene.Clip("step", 0.05f) } };
            hub.sitSound = new SAEffect { name = "sit", Clips = new[] { AudioScene.Clip("sit", 0.05f) } };
            hub.jumpSound = new SAEffect { name = "jump", Clips = new[] { AudioScene.Clip("jump", 0.05f) } };
            hub.landingSound = new SAEffect { name = "land", Clips = new[] { AudioScene.Clip("land", 0.05f) } };
            return hub;
        }

        private static TimedSoundEffect Fx(float t, TimedSoundEffectType type) => new TimedSoundEffect { triggerTime = t, soundEffectType = type };

        /// <summary>Runs the runner frame by frame and records (frame, running time at the step, clip played, volume).</summary>
        private static List<(int frame, float time, string clip, float volume, float pan)> RunAll(TimedSoundEffectRunner runner, int frames)
        {
            var played = new List<(int, float, string, float, float)>();
            var player = SimplyAudio.Instance;
            // Stops at the frame limit or when the runner finishes, so a runner that is already
            // finished gives an empty list.
            for (int f = 0; f < frames && !runner.HasFinished; f++)
            {
                int id = player.playIDCount;
                // Read before Run, because the runner compares the trigger times with the time
                // from before this step is added. Read afterwards, it would be one Dt too late.
                float t = runner.CurrentTime;
                runner.Run(Dt);
                if (player.playIDCount != id)
                {
                    // The pool index points at the source used last. That is enough because the
                    // runner plays at most one effect in a frame.
                    var src = player.effectSrcPool[player.effectSrcPoolI].Source;
                    played.Add((f, t, src.clip.name, src.volume, src.panStereo));
                }
            }
            return played;
        }

        [Fact]
        public void Entrance_sounds_play_sorted_by_time_after_the_start_delay_one_per_frame()
        {
            using var scene = new AudioScene();
            var effects = new CharacterTimedSoundEffects
            {
                startDelay = 1f,
                soundEffects = new[] { Fx(0.5f, TimedSoundEffectType.Jump), Fx(0.2f, TimedSoundEffectType.Footstep), Fx(0.9f, TimedSoundEffectType.Land) },
            };
            var runner = new TimedSoundEffectRunner(effects, Hub());
            // The longest time leaves out the start delay: 0.9, not 1.9.
            Assert.Equal(0.9f, runner.LongestTriggerTime);
            var played = RunAll(runner, 600);
            Assert.Equal(new[] { "step", "jump", "land" }, played.Select(p => p.clip));
            // Each on the first frame whose running time has reached its time + the delay.
            float[] due = { 1.2f, 1.5f, 1.9f };
            // Checks both sides of the moment. The first effect is due at 1.2, and 1.2 * 64 =
            // 76.8, so it plays on frame 77 at 1.203125; one frame earlier would be too soon.
            for (int i = 0; i < 3; i++)
            {
                Assert.True(played[i].time >= due[i], $"{played[i].clip} early at {played[i].time}");
                Assert.True(played[i].time - Dt < due[i], $"{played[i].clip} late at {played[i].time}");
            }
            Assert.True(runner.HasFinished);
            // The asset itself is untouched: the runner sorted copies.
            Assert.Equal(0.5f, effects.soundEffects[0].triggerTime);

            // Two effects of the same time play on consecutive frames.
            var twin = new TimedSoundEffectRunner(new CharacterTimedSoundEffects
            {
                startDelay = 0f,
                soundEffects = new[] { Fx(0.3f, TimedSoundEffectType.Footstep), Fx(0.3f, TimedSoundEffectType.Sit), Fx(0.1f, TimedSoundEffectType.Jump) },
            }, Hub());
            var p2 = RunAll(twin, 600);
            Assert.Equal(new[] { "jump", "step", "sit" }, p2.Select(p => p.clip));
            // Both are due from frame 20, as 0.3 * 64 = 19.2. The footstep, stored first, takes
            // that frame and the sit sound waits for frame 21.
            Assert.Equal(p2[1].frame + 1, p2[2].frame);
        }

        [Fact]
        public void Pan_and_volume_follow_the_curves_at_the_running_time_over_the_last_trigger_time()
        {
            using var scene = new AudioScene();
            var effects = new CharacterTimedSoundEffects
            {
                startDelay = 0f,
                stereoPan = Curve.Linear(0f, 0.4f, 1f, 0f),
                volume = Curve.Linear(0f, 0.25f, 1f, 1f),
                soundEffects = new[] { Fx(0f, TimedSoundEffectType.Footstep), Fx(0.5f, TimedSoundEffectType.Footstep), Fx(1f, TimedSoundEffectType.Sit) },
            };
            var runner = new TimedSoundEffectRunner(effects, Hub());
            var volumes = RunAll(runner, 600);
            Assert.Equal(3, volumes.Count);
            for (int i = 0; i < 3; i++)
            {
                // The divisor 1 is the longest trigger time of these effects. The middle step
                // plays at 0.5, which gives a volume of 0.625 and a pan of 0.2.
                float n = System.Math.Min(1f, volumes[i].time / 1f); // the curve holds its last value
                Assert.Equal(0.25f + 0.75f * n, volumes[i].volume, 3);
                Assert.Equal(0.4f * (1f - n), volumes[i].pan, 3);
            }
            Assert.Equal(0f, runner.LastPan, 3);
            Assert.Equal(TimedSoundEffectType.Sit, runner.LastPlayed.soundEffectType);

            // A silent point of the volume curve plays nothing, but the runner moves on.
            var quiet = new TimedSoundEffectRunner(new CharacterTimedSoundEffects
            {
                startDelay = 0f, volume = Curve.Linear(0f, 0f, 1f, 0f),
                soundEffects = new[] { Fx(0f, TimedSoundEffectType.Jump), Fx(0.1f, TimedSoundEffectType.Land) },
            }, Hub());
            // RunAll records only frames that raised the play count, so an empty list means no
            // sound was started at all.
            Assert.Empty(RunAll(quiet, 100));
            Assert.True(quiet.HasFinished);
        }

        [Fact]
        public void A_runner_without_effects_warns_and_is_finished_and_unknown_types_or_a_missing_hub_play_nothing()
        {
            using var scene = new AudioScene();
            var lines = new List<string>();
            // Subscribed before the runners are made, so warnings raised in their constructor are
            // caught too.
            scene.H.Runtime.MessageLogged += (level, m) => { if (level == LogLevel.Warning) lines.Add(m); };
            // The three ways to have no effects: no object, an object left at its defaults, and a
            // null array.
            foreach (var e in new[] { null, new CharacterTimedSoundEffects(), new CharacterTimedSoundEffects { soundEffects = null } })
            {
                var r = new TimedSoundEffectRunner(e, Hub());
                Assert.True(r.HasFinished);
                // Running a finished runner must do no harm and must not warn again, since exactly
                // three warnings are expected for three runners.
                r.Run(Dt);
            }
            Assert.Equal(3, lines.Count(l => l == "The timed sound effects isn't set."));

            var odd = new TimedSoundEffectRunner(new CharacterTimedSoundEffects
            {
                startDelay = 0f,
                soundEffects = new[] { Fx(0f, (TimedSoundEffectType)9), null, Fx(0.05f, TimedSoundEffectType.Land) },
            }, Hub());
            // The null entry is dropped, while the unknown type stays in the count.
            Assert.Equal(2, odd.Count);
            var played = RunAll(odd, 100);
            // The unknown type uses up its turn in silence, so the landing after it still plays.
            Assert.Equal(new[] { "land" }, played.Select(p => p.clip));

            // The start delay is left at its default here, and the 200 frames (3.125 seconds) must
            // be enough to cover it. Without a hub there is no clip to play, yet the effect still
            // counts as done.
            var noHub = new TimedSoundEffectRunner(new CharacterTimedSoundEffects { soundEffects = new[] { Fx(0f, TimedSoundEffectType.Jump) } }, null);
            Assert.Empty(RunAll(noHub, 200));
            Assert.True(noHub.HasFinished);
        }
    }
}
