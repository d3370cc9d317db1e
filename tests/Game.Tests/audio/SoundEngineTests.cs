/*
 * Tests how effects and loops get their sources, volumes, pitches and fades. `AudioScene` sets up
 * a camera and a `SimplyAudio` player in a `GameHarness`; tests start sounds through the player or
 * the `AudioManager` helper, advance time with `H.Step`, and then read the state of the sources. A
 * step is a sixtieth of a second, so the frame counts in the tests are durations: 15 steps are a
 * quarter second. Effects run on once started, whereas a loop must be requested again each frame
 * or it fades out.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Vandra.Engine;
using Xunit;

namespace Vandra.Game.Tests.audio
{
    /// <summary>A scene with a sound player (no device: the mix advances with the frame time).</summary>
    internal sealed class AudioScene : IDisposable
    {
        public readonly GameHarness H;
        public SimplyAudio Player => SimplyAudio.Instance;

        /// <summary>
        /// `more` runs last in the scene's setup, when the camera and player already exist. One
        /// frame is stepped before the constructor returns, so a test does not begin on the scene's
        /// very first frame.
        /// </summary>
        public AudioScene(Action more = null)
        {
            H = new GameHarness(("audio", -1, _ =>
            {
                var cam = new SceneObject("Camera") { tag = "MainCamera" };
                cam.transform.position = new Vector3(0, 0, -10);
                cam.AddComponent<Camera>();
                new SceneObject("SimplyAudio").AddComponent<SimplyAudio>();
                more?.Invoke();
            }));
            H.Step();
        }

        /// <summary>
        /// A mono clip of constant level: 0.1 s gives 4800 samples. The tests look at names,
        /// lengths and source state, so the content hardly matters.
        /// </summary>
        public static AudioClip Clip(string name, float seconds = 1f)
        {
            var d = new float[(int)(seconds * 48000)];
            for (int i = 0; i < d.Length; i++) d[i] = 0.1f;
            return AudioClip.Create(name, d, 1, 48000);
        }

        public void Dispose() => H.Dispose();
    }

    public class SoundEngineTests
    {
        [Fact]
        public void The_shuffle_bag_plays_every_clip_once_per_round()
        {
            var fx = new SAEffect { Clips = new[] { AudioScene.Clip("a", 0.1f), AudioScene.Clip("b", 0.1f), AudioScene.Clip("c", 0.1f) } };
            // A fixed seed makes the draws the same on each run, so a failure can be repeated.
            Rand.InitState(3);
            for (int round = 0; round < 20; round++)
            {
                var names = new HashSet<string>();
                for (int i = 0; i < 3; i++) names.Add(fx.GetRandomClip().name);
                // Three draws giving three different names means none came twice. The bag is then
                // empty, and the next round's first draw has to refill it.
                Assert.Equal(3, names.Count);
                Assert.Equal(0, fx.UnusedCount);
            }
            var one = new SAEffect { Clips = new[] { AudioScene.Clip("x", 0.1f) } };
            for (int i = 0; i < 5; i++) Assert.Equal("x", one.GetRandomClip().name);
            // Without clips the result is null, not an exception.
            Assert.Null(new SAEffect().GetRandomClip());
        }

        [Fact]
        public void A_descriptor_without_clips_plays_nothing_and_its_source_is_done()
        {
            using var s = new AudioScene();
            var src = s.Player.PlayEffect(new SAEffect(), 1f, -1f);
            // An empty descriptor still yields a source, so a caller can use the result; the
            // source counts as done and stays free for reuse. Only a null descriptor gives null.
            Assert.NotNull(src);
            Assert.Null(src.Source.clip);
            Assert.True(src.IsDone());
            Assert.Null(s.Player.PlayEffect(null, 1f, -1f));
        }

        [Theory]
        [InlineData(-1f, true)]
        [InlineData(1f, false)]
        [InlineData(1.5f, false)]
        public void Pitch_minus_one_draws_from_the_range_with_the_offset_any_other_value_is_used_as_given(float pitch, bool drawn)
        {
            using var s = new AudioScene();
            var fx = new SAEffect { Clips = new[] { AudioScene.Clip("p") }, RandomPitch = true, PitchRange = new Vector2(1.2f, 1.4f), PitchOffset = 0.5f };
            // The drawn pitch is random, so ten draws are checked. The limits are the range plus
            // the offset: 1.2 + 0.5 = 1.7 and 1.4 + 0.5 = 1.9. A given pitch of 1 stays 1,
            // although `RandomPitch` is on and an offset is set.
            for (int i = 0; i < 10; i++)
            {
                var src = s.Player.PlayEffect(fx, 1f, pitch);
                if (drawn) Assert.InRange(src.Source.pitch, 1.7f, 1.9f);
                else Assert.Equal(pitch, src.Source.pitch);
            }
        }

        [Fact]
        public void Volumes_multiply_and_the_helper_applies_the_base_volume_twice()
        {
            using var s = new AudioScene();
            var fx = new SAEffect { Clips = new[] { AudioScene.Clip("v") }, BaseVolume = 0.5f };
            // A volume of -1 makes the helper put in the base volume, which the player then
            // multiplies by the base volume again: 0.5 * 0.5 = 0.25. With an explicit 0.8 it
            // enters once: 0.8 * 0.5 = 0.4.
            Assert.Equal(0.25f, AudioManager.PlayEffect(fx, 0f, -1f, -1f).Source.volume, 5);
            Assert.Equal(0.4f, AudioManager.PlayEffect(fx, 0.3f, 0.8f, -1f).Source.volume, 5);
            var rv = new SAEffect { Clips = fx.Clips, RandomVolume = true, VolumeRange = new Vector2(0.5f, 0.6f) };
            Assert.InRange(s.Player.PlayEffect(rv, 1f, -1f).Source.volume, 0.5f, 0.6f);
            Assert.Equal(0.3f, AudioManager.PlayEffect(fx, 0.3f, -1f, -1f).Source.panStereo, 5);
            // The screen's edges map to -0.4 and 0.4, not to the full -1 and 1, so a sound at the
            // edge is still heard on both sides.
            Assert.Equal(-0.4f, AudioManager.GetPan(0f), 5);
            Assert.Equal(0.4f, AudioManager.GetPan(Screen.width), 5);
            // Twelve semitones are an octave, which doubles the pitch.
            Assert.Equal(2f, AudioManager.GetMusicalPitch(12f), 3);
        }

        [Fact]
        public void Effect_sources_go_round_in_turn_skipping_busy_ones_that_must_not_be_cut()
        {
            using var s = new AudioScene();
            var pool = s.Player.effectSrcPool;
            var fx = new SAEffect { Clips = new[] { AudioScene.Clip("e", 2f) } };
            Assert.Same(pool[1], s.Player.PlayEffect(fx, 1f, -1f)); // the first handed out is the second of the pool
            Assert.Same(pool[2], s.Player.PlayEffect(fx, 1f, -1f));
            var keep = new SAEffect { Clips = fx.Clips, DontOverride = true };
            // Seven calls take sources 3 to 9 and the next takes 0, so the test counts on a pool
            // of ten. The 2 s clips outlast the few frames stepped here, so no source becomes free
            // by ending.
            for (int i = 3; i < 10; i++) s.Player.PlayEffect(keep, 1f, -1f);
            s.Player.PlayEffect(keep, 1f, -1f); // pool[0]
            // Without these frames the sources would still stand at position 0 and count as done,
            // and the search would not need to skip any.
            s.H.Step(2);
            // every source is busy now and sources 3..9 and 0 must not be cut: 1 and 2 are taken in turn
            Assert.Same(pool[1], s.Player.PlayEffect(fx, 1f, -1f));
            Assert.Same(pool[2], s.Player.PlayEffect(fx, 1f, -1f));
            // The last two plays used a descriptor without protection, so their sources are
            // protected by hand to leave none that may be cut.
            for (int i = 1; i < 3; i++) pool[i].DontOverride = true;
            s.H.Step(); // a source that has just started still stands at 0, which counts as done
            var forced = s.Player.PlayEffect(fx, 1f, -1f); // all protected: the next in turn anyway
            Assert.Same(pool[3], forced);
        }

        [Fact]
        public void Play_ids_count_up_and_wrap_after_99999_to_0()
        {
            using var s = new AudioScene();
            var fx = new SAEffect { Clips = new[] { AudioScene.Clip("i", 0.1f) } };
            Assert.Equal(1, s.Player.PlayEffect(fx, 1f, -1f).PlayID);
            Assert.Equal(2, s.Player.PlayEffect(fx, 1f, -1f).PlayID);
            // The counter is moved close to its limit to reach the wrap in two plays: 99998 gives
            // 99999, then 0. As 0 is a valid id, stopping by id must accept it.
            s.Player.playIDCount = 99998;
            Assert.Equal(99999, s.Player.PlayEffect(fx, 1f, -1f).PlayID);
            var src = s.Player.PlayEffect(fx, 1f, -1f);
            Assert.Equal(0, src.PlayID);
            src.Source.volume = 1f;
            s.Player.StopEffectByPlayId(0);
            Assert.Equal(0f, src.Source.volume); // silenced, still running silently
        }

        [Fact]
        public void A_refreshed_loop_ramps_in_and_after_the_last_refresh_falls_silent_and_returns_to_the_pool()
        {
            using var s = new AudioScene();
            var loop = new SALoop { Clips = new[] { AudioScene.Clip("l") }, LoopFallIn = 0.5f, LoopFallOff = 0.25f, BaseVolume = 0.8f };
            SASource src = null;
            var volumes = new List<float>();
            for (int f = 0; f < 120; f++)
            {
                // The returned source is passed back in, which refreshes the same loop; the first
                // call passes null and takes a source from the pool.
                src = AudioManager.PlayLoop(loop, src, 0f, 1f, 1f);
                s.H.Step();
                volumes.Add(src.Source.volume);
            }
            Assert.True(src.PlayingLoop);
            // Index 14 is the state after 15 frames, or 0.25 s: half of the fall-in, so about 0.4
            // of the full 0.8.
            Assert.InRange(volumes[14], 0.8f * 0.45f, 0.8f * 0.55f); // a quarter second into a half-second fall-in
            // One frame without a refresh costs (1/60) / 0.25, or about 0.067 of the volume, so
            // the value may lie as low as 0.746.
            Assert.InRange(volumes[119], 0.8f * (1f - (1f / 60f) / 0.25f) - 0.001f, 0.8f); // a frame after its refresh
            Assert.Equal(4, s.Player.loopSrcPool.Count);
            s.H.Step(6); // 0.1 s after the last refresh: 0.6 of the volume left
            // The last refresh came before the loop's final step, so seven frames may count
            // instead of six: that leaves 0.53 of the volume, or 0.43, which the limits also
            // admit.
            Assert.InRange(src.Source.volume, 0.8f * 0.5f, 0.8f * 0.65f);
            Assert.True(src.PlayingLoop);
            // Now 18 frames or more have passed since the refresh, at least 0.3 s, which is longer
            // than the 0.25 s fall-off. The source must then stop and go back, making the pool
            // five again.
            s.H.Step(12);
            Assert.False(src.PlayingLoop);
            Assert.False(src.Source.isPlaying);
            Assert.Equal(5, s.Player.loopSrcPool.Count);
        }

        [Fact]
        public void Five_loops_take_every_loop_source_and_a_sixth_gets_none()
        {
            using var s = new AudioScene();
            var loops = Enumerable.Range(0, 6).Select(i => new SALoop { Clips = new[] { AudioScene.Clip("l" + i) } }).ToArray();
            for (int i = 0; i < 5; i++) Assert.NotNull(AudioManager.PlayLoop(loops[i], null, 0f));
            // When the pool is empty a running loop is not cut for the new one, so callers must
            // expect null.
            Assert.Null(AudioManager.PlayLoop(loops[5], null, 0f));
        }

        [Fact]
        public void Passing_another_loops_source_starts_a_new_one_and_the_old_fades_by_itself()
        {
            using var s = new AudioScene();
            var a = new SALoop { Clips = new[] { AudioScene.Clip("a") } };
            var b = new SALoop { Clips = new[] { AudioScene.Clip("b") } };
            var srcA = AudioManager.PlayLoop(a, null, 0f);
            // `srcA` still belongs to loop `a`, so it is not taken over for `b`. Nobody refreshes
            // it any more, and 20 frames are enough for it to fade out.
            var srcB = AudioManager.PlayLoop(b, srcA, 0f);
            Assert.NotSame(srcA, srcB);
            Assert.Same(a, srcA.CurrentLoop);
            s.H.Step(20);
            Assert.False(srcA.PlayingLoop);
        }

        [Fact]
        public void A_loop_that_continues_from_its_last_position_resumes_where_it_faded()
        {
            using var s = new AudioScene();
            var loop = new SALoop { Clips = new[] { AudioScene.Clip("r", 10f) }, ContinueFromLastPosition = true, LoopFallOff = 0.1f };
            SASource src = null;
            // Sixty frames bring the position to about 1 s, and the fade of 0.1 s moves it a
            // little further, hence the range of 1 to 1.3. The 10 s clip keeps the position from
            // wrapping.
            for (int f = 0; f < 60; f++) { src = AudioManager.PlayLoop(loop, src, 0f); s.H.Step(); }
            s.H.Step(10);
            Assert.False(src.PlayingLoop);
            float left = src.LastEndingPosition;
            Assert.InRange(left, 1f, 1.3f);
            // Passing null asks for a source from the pool instead of a refresh, so the position
            // has to survive the return to the pool.
            var again = AudioManager.PlayLoop(loop, null, 0f);
            Assert.Same(src, again); // the stack hands the same source back
            Assert.Equal(left, again.Source.time, 2);
        }

        [Fact]
        public void Stop_all_effects_leaves_loops_and_keep_playing_sources()
        {
            using var s = new AudioScene();
            var fx = new SAEffect { Clips = new[] { AudioScene.Clip("e") } };
            var loop = new SALoop { Clips = new[] { AudioScene.Clip("l") } };
            var e1 = s.Player.PlayEffect(fx, 1f, -1f);
            var e2 = s.Player.PlayEffect(fx, 1f, -1f);
            // The mark is set on the source, not on the descriptor, so two plays of the same
            // effect can be treated differently.
            e2.KeepPlaying = true;
            var l = AudioManager.PlayLoop(loop, null, 0f);
            s.H.Step();
            s.Player.StopAllEffects();
            Assert.Equal(0f, e1.Source.volume);
            Assert.Equal(1f, e2.Source.volume);
            Assert.True(l.PlayingLoop);
            Assert.True(l.Source.volume > 0f);
        }

        [Fact]
        public void A_delayed_positional_effect_plays_later_at_the_requested_place_and_far_ones_are_skipped()
        {
            using var s = new AudioScene();
            var fx = new SAEffect { Clips = new[] { AudioScene.Clip("d") }, Delay = 0.5f, Distance = new Vector2(1, 50) };
            s.Player.PlayEffect(fx, new Vector3(3, 0, 0));
            // The delay of 0.5 s is 30 frames: nothing may sound after 20, and exactly one source
            // must after 35. The clip lasts 1 s, so it is still playing then.
            s.H.Step(20);
            Assert.DoesNotContain(s.Player.effectSrcPool, p => p.Source.isPlaying);
            s.H.Step(15);
            var playing = s.Player.effectSrcPool.Single(p => p.Source.isPlaying);
            Assert.Equal(new Vector3(3, 0, 0), playing.Trans.position);

            var listener = new SceneObject("Listener");
            s.Player.SetListener(listener.transform);
            var near = new SAEffect { Clips = fx.Clips, Distance = new Vector2(1, 50) };
            int before = s.Player.playIDCount;
            s.Player.PlayEffect(near, new Vector3(100, 0, 0));
            // Starting an effect takes a new id, so an unchanged counter shows that nothing was
            // started. The distance of 100 lies beyond the outer limit of 50.
            Assert.Equal(before, s.Player.playIDCount); // too far from the listener
            Assert.Null(s.Player.PlayLoop(new SALoop { Clips = fx.Clips }, null)); // no position with a listener: nothing
        }

        [Fact]
        public void Play_on_a_fading_source_cancels_the_fade_and_fades_run_down_to_silence()
        {
            using var s = new AudioScene();
            var fx = new SAEffect { Clips = new[] { AudioScene.Clip("f", 3f) } };
            var src = s.Player.PlayEffect(fx, 1f, -1f);
            s.H.Step();
            src.FadeOut(0.5f);
            // 15 frames are half of the 0.5 s fade, so about half the volume is left.
            s.H.Step(15);
            Assert.InRange(src.Source.volume, 0.4f, 0.6f);
            src.Source.volume = 0.9f;
            src.Play();
            // These 30 frames last as long as the whole fade, so a fade that had not been
            // cancelled would have changed the 0.9 by now.
            s.H.Step(30);
            Assert.Equal(0.9f, src.Source.volume);
            s.Player.FadeOutEffectByPlayId(src.PlayID, 0.2f);
            // 20 frames outlast the 0.2 s fade, which takes 12. Some 66 frames have passed in all,
            // far less than the 3 s clip, so the source is still running and silence comes from
            // the volume alone.
            s.H.Step(20);
            Assert.Equal(0f, src.Source.volume);
            Assert.True(src.Source.isPlaying); // silent but going on
        }
    }
}
