/*
 * Tests the character code from the sorting of clip names up to a lab scene with four characters.
 * The sorting, variation and depth-slot tests call their classes directly, with at most a
 * near-empty harness around them. The behaviour tests share SalonFixture, which builds a seeded
 * salon with Anton in it, and they step frames and read the animation system's fields. The manager
 * test loads a salon after setting the static choice of body and variation, and the last test
 * measures allocations over a demo cycle. Frames are 1/60 s, so step counts in the tests stand for
 * times. Tests that use the shared game state run in the ProcessState collection, since that state
 * outlives a harness.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Vandra.Content;
using Vandra.Content.Characters;
using Vandra.Engine;
using Vandra.Labs;
using Xunit;

namespace Vandra.Game.Tests
{
    public class ClipSortingTests
    {
        /// <summary>
        /// Many names share fragments, so the cases pin the pairs that are easily mixed up:
        /// idle_loop_01 is a loop but idle_01 a breakup, and small_idle2 stays a small reaction
        /// while small_idle_02 does not.
        /// </summary>
        [Theory]
        [InlineData("girl1_idle_loop_01", CharacterReactionType.IdleLoop)]
        [InlineData("girl1_idle_01", CharacterReactionType.IdleBreakup)]
        [InlineData("girl1_reaction_small_idle", CharacterReactionType.ReactionSmallIdle)]
        [InlineData("girl1_reaction_props_pose", CharacterReactionType.PropsPoseReaction)]
        [InlineData("girl1_props_pose_loop", CharacterReactionType.PropsPoseLoop)]
        [InlineData("boy1_beard_clipping_end", CharacterReactionType.BeardClippingEnd)]
        [InlineData("boy1_chair_move_l", CharacterReactionType.ChairMoveLeft)]
        [InlineData("boy1_chair_move_r", CharacterReactionType.ChairMoveRight)]
        [InlineData("boy2_beard_growing_start", CharacterReactionType.BeardGrowingStart)]
        [InlineData("boy2_beard_clipping_loop", CharacterReactionType.BeardClippingLoop)]
        [InlineData("girl2_reaction_big_end", CharacterReactionType.ReactionBigEnd)]
        [InlineData("girl2_reaction_small_idle2", CharacterReactionType.ReactionSmallIdle)]
        [InlineData("girl2_reaction_small_idle_02", CharacterReactionType.IdleLoop)] // "idle_" files it as an idle
        [InlineData("boy1_reaction_beard_clipping", CharacterReactionType.ReactionBeardClipping)]
        [InlineData("boy1_character_select_01", CharacterReactionType.CharacterSelect)]
        [InlineData("boy1_facespray_loop", CharacterReactionType.FacesprayLoop)]
        [InlineData("boy1_enter", CharacterReactionType.Enter)]
        [InlineData("boy1_wobble", CharacterReactionType.None)]
        public void Clip_names_sort_into_reaction_types(string name, CharacterReactionType expected)
            => Assert.Equal(expected, CharacterAnimationEvent.SortClip(name));

        [Fact]
        public void A_name_that_tells_no_type_is_filed_as_none_with_a_warning()
        {
            using var h = new GameHarness(("t", 0, s => { }));
            var warnings = new List<string>();
            // The delegate is kept in a variable so that the same one can be removed in the
            // finally block. Left subscribed, it would go on collecting messages from later tests.
            Log.Listener l = (level, msg) => { if (level == LogLevel.Warning) warnings.Add(msg); };
            Log.MessageLogged += l;
            try
            {
                var events = CharacterAnimationEvent.SortClips(new[] { new AnimationClip("boy1_enter"), new AnimationClip("boy1_wobble") });
                // The unknown clip is not dropped: it gets an event of type None, and the events
                // keep the order of the clips.
                Assert.Equal(2, events.Count);
                Assert.Equal(CharacterReactionType.Enter, events[0].reactionType);
                Assert.Equal(CharacterReactionType.None, events[1].reactionType);
            }
            finally { Log.MessageLogged -= l; }
            Assert.Contains("boy1_wobble is set to reaction type None.", warnings);
        }

        public static IEnumerable<object[]> Bodies() { foreach (var n in BodyDesigns.Names) yield return new object[] { n }; }

        /// <summary>Every clip a body is made with sorts to the type its name was made for.</summary>
        [Theory]
        [MemberData(nameof(Bodies))]
        public void Every_generated_clip_is_filed_where_it_belongs(string body)
        {
            // The set is looked up by the short name, such as "enter", while the clip's own name
            // carries the body's prefix, as in "boy1_enter". The full name is what gets sorted.
            var set = BodyAnimations.Build(CharacterBodies.Get(body));
            var expected = new Dictionary<string, CharacterReactionType>
            {
                ["idle_loop_01"] = CharacterReactionType.IdleLoop, ["idle_loop_02"] = CharacterReactionType.IdleLoop, ["idle_loop_03"] = CharacterReactionType.IdleLoop,
                ["idle_01"] = CharacterReactionType.IdleBreakup, ["idle_04"] = CharacterReactionType.IdleBreakup, ["enter"] = CharacterReactionType.Enter,
                ["reaction_small_start"] = CharacterReactionType.ReactionSmallStart, ["reaction_small_idle"] = CharacterReactionType.ReactionSmallIdle,
                ["reaction_small_idle2"] = CharacterReactionType.ReactionSmallIdle, ["reaction_small_end"] = CharacterReactionType.ReactionSmallEnd,
                ["reaction_big_start"] = CharacterReactionType.ReactionBigStart, ["reaction_big_idle"] = CharacterReactionType.ReactionBigIdle,
                ["reaction_big_idle2"] = CharacterReactionType.ReactionBigIdle, ["reaction_big_end"] = CharacterReactionType.ReactionBigEnd,
                ["blowdry_loop"] = CharacterReactionType.BlowdryLoop, ["facespray_start"] = CharacterReactionType.FacesprayStart,
                ["facespray_loop"] = CharacterReactionType.FacesprayLoop, ["shower_start"] = CharacterReactionType.ShowerStart,
                ["shower_loop"] = CharacterReactionType.ShowerLoop, ["towel_loop"] = CharacterReactionType.TowelLoop,
                ["hair_growing_start"] = CharacterReactionType.HairGrowingStart, ["hair_growing_loop"] = CharacterReactionType.HairGrowingLoop,
                ["style_start"] = CharacterReactionType.StyleStart, ["chair_move_l"] = CharacterReactionType.ChairMoveLeft,
                ["chair_move_r"] = CharacterReactionType.ChairMoveRight, ["beard_clipping_start"] = CharacterReactionType.BeardClippingStart,
                ["beard_clipping_loop"] = CharacterReactionType.BeardClippingLoop, ["beard_clipping_end"] = CharacterReactionType.BeardClippingEnd,
                ["reaction_beard_clipping"] = CharacterReactionType.ReactionBeardClipping, ["beard_growing_start"] = CharacterReactionType.BeardGrowingStart,
                ["beard_growing_loop"] = CharacterReactionType.BeardGrowingLoop, ["props_pose_start"] = CharacterReactionType.PropsPoseStart,
                ["props_pose_loop"] = CharacterReactionType.PropsPoseLoop, ["props_pose_end"] = CharacterReactionType.PropsPoseEnd,
                ["reaction_props_pose"] = CharacterReactionType.PropsPoseReaction, ["character_select_01"] = CharacterReactionType.CharacterSelect,
            };
            foreach (var kv in expected)
            {
                var clip = set[kv.Key];
                // Checked before the name is read, so a missing clip is reported with its body and
                // key instead of as a null reference.
                Assert.True(clip != null, $"{body} has no {kv.Key}");
                Assert.Equal(kv.Value, CharacterAnimationEvent.SortClip(clip.name));
            }
            // Covers clips outside the table above: whatever their type, none may fall through to
            // None.
            foreach (var c in set.sorted) Assert.NotEqual(CharacterReactionType.None, CharacterAnimationEvent.SortClip(c.name));
            Assert.Equal(4, set.photoFaces.Count);
        }
    }

    /// <summary>A salon with the default customer, the entrance left out (the tests show the character themselves).</summary>
    internal sealed class SalonFixture : IDisposable
    {
        /// <summary>
        /// Owned by the fixture and disposed with it; C and A are valid only while it lives.
        /// </summary>
        public readonly GameHarness H;
        /// <summary>
        /// Looked up on each use rather than stored, because the character exists only after the
        /// game has set up in the harness.
        /// </summary>
        public Character C => Game.Instance.characterManager.characterInstance;
        public CharacterAnimationSystem A => C.characterAnimation;

        /// <summary>
        /// The order matters: the shared state is cleared first, the templates are registered
        /// before BuildSalon asks for one, and the seed is set before any frame can draw a random
        /// number.
        /// </summary>
        public SalonFixture()
        {
            SharedGameState.ResetForTests();
            CharacterTemplates.Register();
            // Idle breakups are drawn from this thread's random source: the same seed whatever ran before.
            Rand.InitState(1234);
            H = new GameHarness(("salon", 2, BuildSalon));
            // A few frames let the game set up and the manager create its character before a test
            // reads C.
            H.Step(3);
        }

        private static void BuildSalon(Scene s)
        {
            var game = new SceneObject("Game").AddComponent<Game>();
            SceneKit.AddCamera("Camera", new Vector3(0, 0.9f, -6.4f), new Vector3(0, 0.9f, 0), Color.white);
            var spawn = new SceneObject("Spawn");
            // Anton is only the default. He is loaded because nothing was chosen after the reset.
            game.characterManager = new CharacterManager { defaultCharacterToLoad = CharacterTemplates.Template(BodyDesigns.Anton), characterSpawnTransform = spawn.transform };
        }

        /// <summary>Shows the character and waits out its entrance.</summary>
        public void Enter()
        {
            // Steps through the whole entrance clip plus ten frames: a clip of 2 s takes 130
            // steps. The clock is then run on to 5 s, so expressions tried afterwards are not
            // refused for being too early.
            C.ShowCharacter();
            H.Step((int)(A._enterAnimationLength * 60f) + 10);
            while (Time.time < 5f) H.Step(); // expressions wait 4 s from the start of the game's clock
        }

        public void Dispose() => H.Dispose();
    }

    /// <summary>
    /// These tests change the shared game state through SalonFixture, so they must not overlap with
    /// others that do.
    /// </summary>
    [Collection(ProcessState.Name)]
    public class CharacterBehaviourTests
    {
        [Fact]
        public void Hide_then_show_slides_the_character_back_in_a_quarter_second_while_it_enters()
        {
            using var f = new SalonFixture();
            var c = f.C;
            // Read before hiding, since it is the exact place the slide has to return to.
            Vector3 home = c.transform.localPosition;
            c.HideCharacter();
            Vector3 hidden = c.transform.localPosition;
            Assert.True(c.transform.position.X > 1f, "hidden off the right edge");
            // _showTime tells the phase: 0 here while the character is hidden, and -1 once the
            // slide back is over.
            Assert.Equal(0f, c._showTime);
            f.H.Step(10);
            // Ten frames pass without movement, so hiding does not time out; only ShowCharacter
            // starts the way back.
            Assert.Equal(hidden, c.transform.localPosition); // waits
            c.ShowCharacter();
            Assert.True(f.A.isEntering);
            f.H.Step(7); // ~0.12 s
            float x = c.transform.localPosition.X;
            // About halfway through the slide, the character must be clearly away from both ends,
            // so a jump straight to either one fails.
            Assert.InRange(x, home.X + 0.1f, hidden.X - 0.1f);
            f.H.Step(10); // past 0.25 s
            // Seventeen frames are about 0.28 s. The comparison is exact, so the slide must finish
            // on the home position itself and not merely close to it.
            Assert.Equal(home, c.transform.localPosition);
            Assert.Equal(-1f, c._showTime);
            Assert.True(f.A.isEntering, "the enter clip is longer than the slide");
        }

        [Fact]
        public void An_expression_of_one_size_waits_out_its_cool_down()
        {
            using var f = new SalonFixture();
            f.Enter();
            var a = f.A;
            // A probability of 1 takes chance out of the test, so a refusal further down can only
            // come from the waiting time.
            a.ToolReactionExpression(CharacterReactionExpression.Small, 1f, 1.5f);
            Assert.Equal(CharacterLoopType.ReactionExpressionSmall, a.currentLoopType);
            float first = a._lastTimeExpressionSmall;
            // The wait is the length of the expression just started plus the penalty time. Both
            // are read now, because a later expression could change them.
            float wait = a._lastExpressionLength + a._reactionPenaltyTime;
            f.H.Step(150); // 2.5 s: the expression has ended, the cool-down has not
            Assert.Equal(CharacterLoopType.Idle, a.currentLoopType);
            a.ToolReactionExpression(CharacterReactionExpression.Small, 1f, 1.5f); // probability 1 does not skip this wait
            // The unchanged start time shows that the call was refused and did not restart the
            // wait either.
            Assert.Equal(first, a._lastTimeExpressionSmall);
            Assert.Equal(CharacterLoopType.Idle, a.currentLoopType);
            // Steps the rest of the wait and six frames more. With a wait of 5 s that is 300 - 150
            // + 6 = 156 frames, which ends a tenth of a second after the cool-down.
            f.H.Step((int)(wait * 60f) - 150 + 6);
            a.ToolReactionExpression(CharacterReactionExpression.Small, 1f, 1.5f);
            Assert.True(a._lastTimeExpressionSmall > first);
            Assert.Equal(CharacterLoopType.ReactionExpressionSmall, a.currentLoopType);
        }

        [Fact]
        public void A_replacer_swaps_the_clips_of_its_type_and_an_empty_list_plays_nothing()
        {
            using var f = new SalonFixture();
            f.Enter();
            var a = f.A;
            var all = a.ClipsOf(CharacterReactionType.IdleLoop);
            Assert.True(all.Count >= 1);
            // The default variation keeps one idle of the three the body has.
            Assert.Single(all);
            // A clip the body owns but the default variation leaves out, so finding it in the list
            // later proves that the replacer put it there.
            var idle2 = a._animation.GetClip("boy1_idle_loop_02");
            f.C.animationVariation = new CharacterAnimationVariation
            {
                animationReplacers = new[]
                {
                    new CharacterAnimationReplacer { reactionToReplace = CharacterReactionType.IdleLoop, animationClip = new List<AnimationClip> { idle2 } },
                    new CharacterAnimationReplacer { reactionToReplace = CharacterReactionType.RazorLoop, animationClip = new List<AnimationClip> { idle2 } },
                    new CharacterAnimationReplacer { reactionToReplace = CharacterReactionType.IdleBreakup, animationClip = new List<AnimationClip>() },
                },
            };
            // Setting the variation alone is not enough here: the reaction lists are rebuilt from
            // it by this call.
            a.RefreshReactions();
            // The replacer's list takes the place of the old one and is not added to it.
            Assert.Equal(new[] { idle2 }, a.ClipsOf(CharacterReactionType.IdleLoop));
            Assert.False(a.reactions.ContainsKey(CharacterReactionType.RazorLoop)); // a type without clips is not added
            // An empty replacement keeps the type but leaves it with no clips, unlike RazorLoop,
            // which has no entry at all.
            Assert.Empty(a.ClipsOf(CharacterReactionType.IdleBreakup));
            // No idle at all: a one-shot plays its clip and queues no idle (a random choice from an empty list plays nothing).
            a.reactions[CharacterReactionType.IdleLoop].Clear();
            // Clearing the list under reactions must empty _idleLoops as well, since the draw from
            // it gives null.
            Assert.Null(CharacterAnimationSystem.GetRandomAnimationName(a._idleLoops));
            // Puts the entrance far in the past, so a wait counted from it has already run out.
            a._timeOfEntering = -100f;
            a.ReactOneShot(CharacterReactionType.StyleStart, 1f);
            f.H.Step(2);
            // With no idle left to queue, the one-shot must still play its own clip.
            Assert.True(a._animation.IsPlaying("boy1_style_start"));
            a.ToolReactionLoop(ToolType.None);
            // The loop type becomes Idle even when there is no idle clip to show for it.
            Assert.Equal(CharacterLoopType.Idle, a.currentLoopType);
        }

        [Fact]
        public void The_chair_lean_moves_the_additive_poses_and_eases_back()
        {
            using var f = new SalonFixture();
            f.Enter();
            var a = f.A;
            Assert.True(a._leanHasReferences);
            // The lean poses add to whatever plays below them on their own layer, so an idle can
            // go on while the character leans.
            Assert.Equal(AnimationBlendMode.Additive, a._leanLeft.blendMode);
            Assert.Equal(10, a._leanLeft.layer);
            // Lean is called again before each of the 20 frames, because the lean starts to fall
            // back when the calls stop.
            for (int i = 0; i < 20; i++) { a.Lean(-1f); f.H.Step(); }
            Assert.True(a.LeanAmount < -0.5f);
            Assert.True(a._leanLeft.weight > 0.5f);
            // A negative amount drives the left pose alone; both having weight would mix opposite
            // poses.
            Assert.Equal(0f, a._leanRight.weight);
            // Two seconds without a call to Lean bring the amount back to 0 within two decimals.
            f.H.Step(120);
            Assert.Equal(0f, a.LeanAmount, 2);
        }

        [Fact]
        public void Eyes_follow_a_finger_and_come_back_when_it_lifts()
        {
            using var f = new SalonFixture();
            f.Enter();
            var a = f.A;
            var finger = new Finger { down = true, at = new Vector2(1200f, 400f) };
            // Replaces the source of touches, so the eyes read the test's finger.
            a.touchSource = finger;
            Vector3 start = a.leftEye.localPosition;
            f.H.Step(60);
            Vector3 followed = a.leftEye.localPosition;
            Assert.True(followed.X - start.X > 0.005f, "the eye moves toward the finger on the right");
            // The offset may reach 0.02; the extra 1% and 1e-4 allow for rounding and for what the
            // clip itself adds.
            Assert.True((followed - start).Length() <= 0.02f * 1.01f + 1e-4f, "the eye's offset is clamped");
            // The distorter holds the offset apart from the animated position, so the finger's
            // pull can be checked on its own after clips have moved the eye.
            var eye = a._positionAnimationDistorters.Find(d => d.transform == a.leftEye);
            Assert.NotNull(eye);
            Assert.True(eye.CurrentOffset.Length() > 0.005f, "the eye's distorter holds an offset toward the finger");
            finger.down = false;
            // A little over three seconds with no touch is enough for the offset to ease back to
            // almost nothing.
            f.H.Step(200);
            // Idle breakups and blinks still move the eye by their clips: what must go is the finger's offset.
            Assert.True(eye.CurrentOffset.Length() < 0.002f, "the eye comes back");
        }

        /// <summary>
        /// A touch the test can move and lift. The character system holds the same object, so
        /// setting down to false takes effect on its next read.
        /// </summary>
        private sealed class Finger : ICharacterTouchSource
        {
            public bool down;
            public Vector2 at;
            public bool HasTouch => down;
            public Vector2 TouchScreenPosition => at;
        }
    }

    public class CharacterVariationTests
    {
        /// <summary>
        /// Makes a variation with only a name and an emotion, which is as much as the dealing and
        /// the voice choice need here.
        /// </summary>
        private static CharacterAnimationVariation V(string n, CharacterEmotionType e) => new CharacterAnimationVariation { name = n, characterEmotionType = e };

        [Fact]
        public void The_bag_deals_a_shuffled_order_and_then_the_same_order_again()
        {
            using var h = new GameHarness(("t", 0, s => { }));
            // A fixed seed makes the shuffle come out the same on each run.
            Rand.InitState(7);
            var v = new CharacterVariations { animationVariations = new[] { V("a", CharacterEmotionType.typeA), V("b", CharacterEmotionType.typeB), V("c", CharacterEmotionType.typeC) } };
            v.ShuffleIndexes();
            var first = v._shuffledAnimationIndexes;
            v.ShuffleIndexes(); // a bag of the right length is kept
            // The same array object, not just equal contents: a second call must not reshuffle a
            // bag that already fits the number of variations.
            Assert.Same(first, v._shuffledAnimationIndexes);
            var dealt = new List<string>();
            for (int i = 0; i < 6; i++) dealt.Add(v.GetNextRandomVariation().animationVariation.name);
            // The sorted set drops repeats and ignores order, so it equals a, b, c only if the
            // first three deals gave each variation once.
            Assert.Equal(new[] { "a", "b", "c" }, new SortedSet<string>(dealt.GetRange(0, 3)));
            // Once the bag is used up, dealing starts over in the same order: if the first round
            // was b, c, a, the second is b, c, a too.
            Assert.Equal(dealt.GetRange(0, 3), dealt.GetRange(3, 3));
        }

        [Fact]
        public void A_body_without_variations_gives_an_empty_choice_and_the_voice_follows_the_emotion()
        {
            using var h = new GameHarness(("t", 0, s => { }));
            // With no variations set, neither shuffling nor dealing may throw; the choice that
            // comes back just has both of its parts null.
            var empty = new CharacterVariations();
            empty.ShuffleIndexes();
            var none = empty.GetNextRandomVariation();
            Assert.Null(none.animationVariation);
            Assert.Null(none.voiceVariation);

            // The only variation has typeB and each voice set holds one voice, so chance plays no
            // part and the emotion alone decides.
            var shy = V("shy", CharacterEmotionType.typeB);
            var voiceB = new CharacterVoice { name = "B", characterEmotionType = CharacterEmotionType.typeB };
            var v = new CharacterVariations
            {
                animationVariations = new[] { shy },
                voiceVariations = new CharacterVoiceVariations
                {
                    voiceSets = new[]
                    {
                        new CharacterVoiceSet { emotionType = CharacterEmotionType.typeA, voices = new[] { new CharacterVoice { name = "A" } } },
                        new CharacterVoiceSet { emotionType = CharacterEmotionType.typeB, voices = new[] { voiceB } },
                    },
                },
            };
            v.ShuffleIndexes();
            var got = v.GetNextRandomVariation();
            Assert.Same(shy, got.animationVariation);
            // The set for typeA comes first in the array, so taking the first set regardless of
            // emotion would fail here.
            Assert.Same(voiceB, got.voiceVariation);
        }

        [Fact]
        public void Freeing_the_middle_depth_slot_moves_the_last_one_a_step_nearer()
        {
            using var h = new GameHarness(("t", 0, s => { }));
            var o = new SceneObject("C");
            o.transform.position = new Vector3(0f, 0f, 2f);
            var c = o.AddComponent<Character>();
            var r = new CharacterLayeredRenderer();
            r.Init(c);
            // Slots are handed out in rising order from 0, so the third one gets order 2.
            var s0 = r.GetLayerOrder(); var s1 = r.GetLayerOrder(); var s2 = r.GetLayerOrder();
            Assert.Equal(2, s2.order);
            // The depth offsets are read after this call, which works them out from the current
            // orders.
            r.UpdateLayerOrder();
            float z2 = s2.renderZOffset;
            // The offset is the character's own depth of 2, plus the gap in front of the layers,
            // plus two steps for order 2.
            Assert.Equal(2f + r._zOffsetFromCharacter + 2f * r._zOffset, z2, 5);
            // The freed slot leaves a gap at order 1. The slot behind it must close up, while s0,
            // in front of the gap, keeps its place.
            r.FreeLayerOrder(s1);
            Assert.Equal(2, r.GetTopLayerCount());
            r.UpdateLayerOrder();
            Assert.Equal(0, s0.order);
            Assert.Equal(1, s2.order);
            // Going from order 2 to 1 takes exactly one step off the offset; the character's depth
            // and the first gap stay as they were.
            Assert.Equal(z2 - r._zOffset, s2.renderZOffset, 5);
        }
    }

    /// <summary>
    /// The choice of body and variation is static, so a parallel test could change it between
    /// setting it and loading the salon.
    /// </summary>
    [Collection(ProcessState.Name)]
    public class CharacterManagerTests
    {
        [Fact]
        public void The_manager_loads_the_default_the_chosen_body_and_the_chosen_variation_by_the_rules()
        {
            CharacterTemplates.Register();
            var anton = CharacterTemplates.Template(BodyDesigns.Anton);
            var mira = CharacterTemplates.Template(BodyDesigns.Mira);
            var shy = CharacterTemplates.Variations(BodyDesigns.Mira).characterVariations.animationVariations[1];
            // The voice is null on purpose, to show later whether a missing voice is copied or
            // skipped.
            var choice = new CharacterVariation { animationVariation = shy, voiceVariation = null };
            (string body, CharacterAnimationVariation anim, CharacterVoice voice, Character staticAfter) Run(Character chosen, CharacterVariation variation)
            {
                // Each run starts from cleared statics, so what one run chose cannot reach the
                // next; the null check further down confirms it.
                SharedGameState.ResetForTests();
                // The harness starts in a blank scene. Starting directly in the salon would create
                // the character before the choice could be set.
                using var h = new GameHarness(("blank", 0, s => { }), ("salon", 2, s =>
                {
                    var game = new SceneObject("Game").AddComponent<Game>();
                    game.characterManager = new CharacterManager { defaultCharacterToLoad = anton, characterSpawnTransform = new SceneObject("Spawn").transform };
                }));
                // The menu's choice is set before the salon's root sets up, as the menu does before it loads the salon.
                Assert.Null(CharacterManager.characterToLoadTemplate);
                CharacterManager.characterToLoadTemplate = chosen;
                CharacterManager.characterVariationToLoad = variation;
                h.Runtime.LoadNow("salon");
                h.Step(2);
                var c = Game.Instance.characterManager.characterInstance;
                // The character is placed under the spawn transform, so moving that transform
                // moves the character with it.
                Assert.Same(Game.Instance.characterManager.characterSpawnTransform, c.transform.parent);
                // The values are collected before the harness is disposed at the end of Run, and
                // the asserts outside work on these references alone.
                return (c.characterObject.GetComponent<BodyInstance>().data.name, c.animationVariation, c.voiceVariation, CharacterManager.characterToLoadTemplate);
            }
            // Nothing chosen: the default body with its own variation, even with a variation waiting.
            var r0 = Run(null, choice);
            Assert.Equal(BodyDesigns.Anton, r0.body);
            // The waiting variation is ignored because no body was chosen with it; used here, it
            // would put Mira's variation on Anton.
            Assert.Same(anton.animationVariation, r0.anim);
            // The manager writes the default back into the static, so later readers see the body
            // that was really loaded.
            Assert.Same(anton, r0.staticAfter);
            // A chosen body without a variation keeps the body's own.
            var r1 = Run(mira, null);
            Assert.Equal(BodyDesigns.Mira, r1.body);
            // Without a chosen variation, both the animation and the voice stay the ones of Mira's
            // template.
            Assert.Same(mira.animationVariation, r1.anim);
            Assert.Same(mira.voiceVariation, r1.voice);
            // A chosen body and variation: the variation's parts are copied in (a missing voice too).
            var r2 = Run(mira, choice);
            Assert.Same(shy, r2.anim);
            // Mira's template voice is overwritten with null, so a variation replaces both parts
            // and does not only fill in the ones it has.
            Assert.Null(r2.voice);
        }
    }

    public class CharacterLabRunTests
    {
        /// <summary>
        /// Measures over a second pass of the demo, when the work done only once is behind it.
        /// </summary>
        [Fact]
        public void The_lab_plays_its_demo_with_four_characters_and_allocates_nothing_on_the_main_thread()
        {
            using var h = new GameHarness(LabScenes.CreateRegistry(), CharacterLabScene.Name);
            var lab = SceneObject.Find("CharacterLab").GetComponent<CharacterLab>();
            Assert.Equal(4, lab.characters.Length);
            // The spans below follow the demo's own length, so they still fit if the cycle gets
            // longer or shorter.
            int cycle = CharacterLab.DemoCycleFrames;
            h.Step(cycle + 60); // the first pass makes what is made once (queued copies, first plays)
            // StepsPlayed is static and already counts the first pass, so only its growth is used.
            int steps = CharacterLab.StepsPlayed;
            long before = GC.GetAllocatedBytesForCurrentThread();
            // The warm-up ended 60 frames into the second pass, so this run stops 60 frames before
            // that pass ends. With a cycle of 1200 frames, it goes from frame 1260 to 2340 of
            // 2400.
            h.Step(cycle - 120); // the second pass up to its variation step (dealing variations rebuilds the maps)
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            // Guards the zero above: at least 18 demo steps must have run in the measured span, so
            // it was not an idle scene that allocated nothing.
            Assert.True(CharacterLab.StepsPlayed - steps >= 18);
            // No character may still be entering, or the measured frames would have shown its
            // entrance instead of the demo.
            foreach (var c in lab.characters) Assert.False(c.characterAnimation.isEntering);
        }
    }
}
