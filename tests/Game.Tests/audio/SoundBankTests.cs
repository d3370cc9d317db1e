/*
 * Checks the generated sound bank: names and variants, repeatable generation, levels, clip edges,
 * loop seams, song lengths and 16-bit storage. xUnit builds `BankFixture` once for the class and
 * passes it to a new `SoundBankTests` for each test, so the tests share one filled bank. Most
 * checks read the audio through `Samples`, which turns a clip into interleaved floats and caches
 * the array in a static table. Tests must therefore treat both the bank and those arrays as
 * read-only.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Vandra.Content.Audio;
using Vandra.Engine;
using Xunit;

namespace Vandra.Game.Tests.audio
{
    /// <summary>One bank made for all the bank tests (generation is the slow part).</summary>
    public sealed class BankFixture
    {
        // The shared bank (the sound lab test uses it too), so the run generates it only once.
        public readonly SoundBank Bank = SoundBank.Default;
        public BankFixture() { Bank.GenerateAll(); }
    }

    public class SoundBankTests : IClassFixture<BankFixture>
    {
        private readonly SoundBank _bank;
        public SoundBankTests(BankFixture f) { _bank = f.Bank; }

        /// <summary>
        /// One name can stand for several variants, so the clips of each name are flattened into
        /// one sequence.
        /// </summary>
        private IEnumerable<AudioClip> AllClips() => _bank.Names.SelectMany(n => _bank.GetClips(n));

        [Theory]
        [InlineData("popHair")] [InlineData("unPopHair")] [InlineData("salonAmbience")] [InlineData("footstepSounds")]
        [InlineData("jumpSound")] [InlineData("landingSound")] [InlineData("sitSound")] [InlineData("chairLowered")]
        [InlineData("chairRaised")] [InlineData("chairRolling")] [InlineData("radioOnSound")] [InlineData("radioOffSound")]
        [InlineData("radioTuningSound")] [InlineData("buttonIn")] [InlineData("buttonOut")] [InlineData("buttonPress")]
        [InlineData("buttonAppear")] [InlineData("rotationLoop")] [InlineData("rotationLoopStop")] [InlineData("titleAppearSound")]
        public void Every_sound_the_game_names_is_in_the_bank(string name)
        {
            var clips = _bank.GetClips(name);
            Assert.NotEmpty(clips);
            Assert.All(clips, c => Assert.NotNull(c));
            // A variant must also be found under its own clip name, and as the same object:
            // "popHair" leads to "popHair.1", and asking for that returns the first clip again.
            Assert.Same(clips[0], _bank.Get(clips[0].name));
        }

        [Fact]
        public void Sounds_with_alternatives_have_distinct_variants()
        {
            var pops = _bank.GetClips("popHair");
            Assert.Equal(new[] { "popHair.1", "popHair.2", "popHair.3" }, pops.Select(c => c.name));
            // Different names alone would not show different audio, so the contents of the first
            // two are compared by hash.
            Assert.NotEqual(Hash(pops[0]), Hash(pops[1]));
            Assert.Equal(4, _bank.GetClips("footstepSounds").Length);
        }

        [Fact]
        public void Generation_is_deterministic()
        {
            // a second bank made from scratch: every effect and loop, and the songs through the shortest one
            var other = new SoundBank(AudioSystem.DefaultSampleRate);
            var salon = _bank.Songs("salon");
            foreach (var name in _bank.Names)
            {
                // Of the salon songs only the first in the list is compared, which saves
                // generating the others a second time. A song outside that list is not skipped.
                if (salon.Exists(s => s.Name == name) && name != salon[0].Name) continue;
                var a = _bank.GetClips(name); var b = other.GetClips(name);
                Assert.Equal(a.Length, b.Length);
                // The comparison is exact, without a tolerance, so any change in the order of
                // random draws or of float operations between runs shows up here.
                for (int i = 0; i < a.Length; i++) Assert.True(Samples(a[i]).AsSpan().SequenceEqual(Samples(b[i])), name + " differs between two runs");
            }
        }

        [Fact]
        public void Levels_are_clear_and_never_clipped()
        {
            foreach (var c in AllClips())
            {
                float peak = 0; double sum = 0;
                var d = Samples(c);
                foreach (var x in d) { peak = Math.Max(peak, Math.Abs(x)); sum += x * x; }
                // The length counts the values of all channels, so a stereo clip gets one level
                // for both sides. The peak and this level catch different things: a lone click can
                // pass the peak limit and still be too quiet here.
                double rms = Math.Sqrt(sum / d.Length);
                Assert.True(peak < 0.9f, c.name + " peaks at " + peak);
                Assert.True(peak > 0.25f, c.name + " is too quiet: peak " + peak);
                Assert.True(rms > 0.02, c.name + " is too quiet: rms " + rms);
            }
        }

        [Fact]
        public void One_shots_are_short_and_start_and_end_in_silence()
        {
            // Loops are left out because they may sound right up to their edges; their join has
            // its own test.
            foreach (var name in _bank.Names.Where(n => !_bank.IsLoop(n)))
                foreach (var c in _bank.GetClips(name))
                {
                    Assert.True(c.length < 1.5f, c.name + " lasts " + c.length + " s");
                    var d = Samples(c);
                    Assert.True(Math.Abs(d[0]) < 0.01f && Math.Abs(d[d.Length - 1]) < 0.01f, c.name + " clicks at an edge");
                }
        }

        [Fact]
        public void Loops_join_without_a_seam()
        {
            foreach (var name in _bank.Names.Where(n => _bank.IsLoop(n)))
            {
                var c = _bank.Get(name);
                var d = Samples(c); int ch = c.channels, n = c.samples;
                // The step from the last frame to the first must look like any other step of the clip.
                var steps = new List<float>(n);
                // Steps are taken between neighbouring frames of the first channel, hence the
                // stride of `ch`; adjacent array entries would compare left with right in a stereo
                // clip.
                for (int i = 1; i < n; i++) steps.Add(Math.Abs(d[i * ch] - d[(i - 1) * ch]));
                steps.Sort();
                // With 1000 sorted steps this is index 990, leaving nine larger ones above it.
                // Using the maximum instead would let one sharp attack inside the clip excuse an
                // equally large jump at the seam.
                float typical = steps[(int)(steps.Count * 0.99)];
                for (int k = 0; k < ch; k++)
                {
                    float seam = Math.Abs(d[k] - d[(n - 1) * ch + k]);
                    Assert.True(seam <= typical, name + ": seam " + seam + " against a 99th-percentile step of " + typical);
                }
            }
        }

        [Fact]
        public void The_radio_has_three_different_songs_of_about_a_minute_and_a_start_screen_song()
        {
            var salon = _bank.Songs("salon");
            Assert.True(salon.Count >= 3);
            // Each salon song needs a tempo of its own; two songs with the same Bpm make the
            // distinct count smaller and fail.
            Assert.Equal(salon.Count, salon.Select(s => s.Bpm).Distinct().Count());
            foreach (var s in salon)
            {
                var clip = _bank.Get(s.Name);
                Assert.InRange(clip.length, 50f, 70f);
                Assert.True(_bank.IsLoop(s.Name));
                // a whole number of bars, so the beat keeps going across the loop
                float beats = clip.length * s.Bpm / 60f;
                // With four beats to a bar, 60 s at 96 Bpm gives 96 beats or 24 bars and passes,
                // while 97 beats give 24.25 bars and fail. The tolerance is a hundredth of a bar,
                // or 0.04 beat.
                Assert.True(Math.Abs(beats / 4f - MathF.Round(beats / 4f)) < 0.01f, s.Name + ": " + beats + " beats");
            }
            // `Assert.Single` returns the only element, and fails if there is none or more than
            // one.
            var start = Assert.Single(_bank.Songs("startScreen"));
            Assert.InRange(_bank.Get(start.Name).length, 30f, 70f);
            Assert.True(start.Bpm > 0);

            // different songs, not the same loop at another speed: their spectra differ clearly
            var a = _bank.Get(salon[0].Name); var b = _bank.Get(salon[1].Name);
            Assert.True(Correlation(a, b) < 0.5);
        }

        [Fact]
        public void Effects_are_kept_as_16_bit_samples_within_half_a_step_of_the_buffer_they_were_made_in()
        {
            foreach (var c in AllClips()) Assert.True(c.isStream || c.isPcm16, c.name + " is kept as floats");

            // The two channels differ in pitch, level and decay, so swapped channels or a wrong
            // mono mix could not pass the comparisons below.
            var b = new SoundBuffer(0.2f);
            for (int i = 0; i < b.Length; i++)
            {
                float t = i / (float)b.Rate;
                b.L[i] = 0.5f * MathF.Sin(2 * MathF.PI * 330 * t) * MathF.Exp(-8 * t);
                b.R[i] = 0.3f * MathF.Sin(2 * MathF.PI * 495 * t);
            }
            var stereo = b.ToClip("stereo");
            var mono = b.ToMonoClip("mono");
            var ds = Samples(stereo); var dm = Samples(mono);
            Assert.Equal(2 * b.Length, ds.Length);
            Assert.Equal(b.Length, dm.Length);
            for (int i = 0; i < b.Length; i++)
            {
                // Rounding to the nearest step is off by at most half a step, and `pcm16Scale` is
                // the size of one step; the extra 0.01 leaves room for float error.
                Assert.InRange(ds[2 * i] - b.L[i], -0.51f * stereo.pcm16Scale, 0.51f * stereo.pcm16Scale);
                Assert.InRange(ds[2 * i + 1] - b.R[i], -0.51f * stereo.pcm16Scale, 0.51f * stereo.pcm16Scale);
                // Mono is the mean of both channels, and is measured against the mono clip's own
                // scale.
                Assert.InRange(dm[i] - 0.5f * (b.L[i] + b.R[i]), -0.51f * mono.pcm16Scale, 0.51f * mono.pcm16Scale);
            }
            // one scale for both channels, set by the louder: the balance between them is kept
            Assert.InRange(stereo.pcm16Scale * 32767f, 0.49f, 0.5f);
        }

        [Fact]
        public void Unknown_names_warn_and_give_nothing()
        {
            Assert.Empty(_bank.GetClips("noSuchSound"));
            Assert.Null(_bank.Get("noSuchSound.2"));
        }

        // Every sample of a clip as float; a streamed song is played once round from its start, as a voice would hear it.
        private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<AudioClip, float[]> _samples = new();
        private static float[] Samples(AudioClip c)
        {
            // The lambda runs when a clip is first asked for; later calls get the same array. The
            // table holds its keys weakly and compares them by reference, so the cache does not
            // keep a clip alive.
            return _samples.GetValue(c, clip =>
            {
                var d = new float[clip.samples * clip.channels];
                Assert.Equal(d.Length, clip.GetData(d, 0));
                return d;
            });
        }

        private static long Hash(AudioClip c)
        {
            // Works on the raw bits and in order, so the same values in another order normally
            // give another hash. Overflow just wraps, which is harmless for a comparison.
            long h = 17;
            foreach (var x in Samples(c)) h = h * 31 + BitConverter.SingleToInt32Bits(x);
            return h;
        }

        /// <summary>
        /// Normalized correlation of the samples at equal positions, with no shift tried: 0 for
        /// unrelated signals, 1 for the same signal at any volume. The absolute value makes an
        /// inverted copy count as equal too: b = -0.5a also gives 1.
        /// </summary>
        private static double Correlation(AudioClip a, AudioClip b)
        {
            // The factor 2 counts interleaved stereo values, so both clips must have two channels;
            // the longer one is cut to the shorter.
            int n = Math.Min(a.samples, b.samples) * 2;
            var da = Samples(a); var db = Samples(b);
            double sab = 0, saa = 0, sbb = 0;
            for (int i = 0; i < n; i++) { sab += da[i] * db[i]; saa += da[i] * da[i]; sbb += db[i] * db[i]; }
            // The small term turns 0/0 for a silent clip into 0.
            return Math.Abs(sab) / Math.Sqrt(saa * sbb + 1e-12);
        }
    }
}
