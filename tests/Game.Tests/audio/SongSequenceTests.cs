/*
 * Compares a streamed song with the same score rendered another way, and checks that the stored
 * form stays small. The reference is `Composer.Render`, which gives the whole song as left and
 * right arrays. The theory plays the bank's clip through a mixer voice and compares frame by
 * frame, while the two facts use `Composer.Compose` directly, without the mixer. Differences are
 * judged as energy ratios in decibels, so the limits don't depend on how loud a song is.
 */
using System;
using System.Linq;
using Vandra.Content.Audio;
using Vandra.Engine;
using Xunit;

namespace Vandra.Game.Tests.audio
{
    public class SongSequenceTests
    {
        private const int Rate = AudioSystem.DefaultSampleRate;

        public static TheoryData<string> SongNames()
        {
            var d = new TheoryData<string>();
            foreach (var s in SoundBank.Default.AllSongs) d.Add(s.Name);
            return d;
        }

        /// <summary>Plays the bank's song through a voice of the mixer: from a frame, for some blocks.</summary>
        private static float[] PlayThroughMixer(AudioClip clip, int from, int frames)
        {
            var s = new AudioSystem(new NullAudioOutput());
            var v = s.CreateVoice();
            v.clip = clip; v.loop = true;
            v.timeSamples = from;
            v.Play();
            var outp = new float[frames * 2];
            // Blocks hold at most 1024 frames and the last takes what is left: 2500 frames go as
            // 1024, 1024 and 452. Offsets are doubled because the output interleaves left and
            // right.
            for (int at = 0; at < frames;)
            {
                int n = Math.Min(1024, frames - at);
                s.Render(outp.AsSpan(at * 2, n * 2), n, 2);
                at += n;
            }
            return outp;
        }

        [Theory]
        [MemberData(nameof(SongNames))]
        public void The_sequencer_plays_a_song_as_the_whole_song_rendered_in_one_buffer_sounds(string name)
        {
            var info = SoundBank.Default.AllSongs.First(s => s.Name == name);
            var clip = SoundBank.Default.Get(name);
            Assert.True(clip.isStream);
            var whole = Composer.Render(info.Score, Rate); // every note mixed into one circular buffer, then the effects
            int n = whole.Length;
            Assert.Equal(n, clip.samples);
            Assert.Equal(2, clip.channels);

            // the start, somewhere in the middle, and across the loop's end
            foreach (int from in new[] { 0, n / 2 + 12345, n - Rate / 2 })
            {
                int frames = Rate; // one second
                var played = PlayThroughMixer(clip, from, frames);
                double err = 0, sig = 0, sigPlayed = 0;
                for (int i = 0; i < frames; i++)
                {
                    // This 1024 must match the block size in `PlayThroughMixer`, or part of the
                    // fade-in would count as error.
                    if (from > 0 && i < 1024) continue; // a voice started mid-song fades in over its first block
                    int f = (from + i) % n;
                    float l = whole.L[f], r = whole.R[f];
                    float pl = played[2 * i], pr = played[2 * i + 1];
                    err += (pl - l) * (pl - l) + (pr - r) * (pr - r);
                    sig += l * l + r * r;
                    sigPlayed += pl * pl + pr * pr;
                }
                // -55 dB means an error energy of about 3 millionths of the song's. Identical
                // output gives minus infinity and passes; a silent reference gives NaN or plus
                // infinity and fails.
                double errDb = 10 * Math.Log10(err / sig);
                double levelDb = 10 * Math.Log10(sigPlayed / sig);
                Assert.True(errDb < -55, $"{name} from frame {from}: the difference lies only {errDb:F1} dB below the song");
                Assert.InRange(levelDb, -0.05, 0.05);
            }
        }

        [Fact]
        public void A_songs_16_bit_notes_sound_as_its_notes_at_full_precision()
        {
            var info = SoundBank.Default.AllSongs[0];
            var full = Composer.Render(info.Score, Rate);
            var stored = Composer.Compose(info.Score, Rate).RenderOffline();
            Assert.Equal(full.Length, stored.Length);
            double err = 0, sig = 0;
            for (int i = 0; i < full.Length; i++)
            {
                double el = stored.L[i] - full.L[i], er = stored.R[i] - full.R[i];
                err += el * el + er * er;
                sig += full.L[i] * full.L[i] + full.R[i] * full.R[i];
            }
            double errDb = 10 * Math.Log10(err / sig);
            Assert.True(errDb < -85, $"{info.Name}: the 16-bit notes differ by {errDb:F1} dB");
        }

        [Fact]
        public void A_song_is_kept_as_notes_far_smaller_than_its_samples()
        {
            var info = SoundBank.Default.AllSongs[0];
            var seq = Composer.Compose(info.Score, Rate);
            // Two values per frame, left and right; the cast comes first so that the product is
            // computed as a long.
            long pcm = (long)seq.Frames * 2;
            Assert.True(seq.NoteSamples < pcm / 2, $"{info.Name}: {seq.NoteSamples} note samples for {pcm} samples of song");
            Assert.True(seq.EventCount > 100);
        }
    }
}
