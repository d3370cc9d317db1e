/*
 * Tests the audio engine without a sound device: clips, voices, mixer groups and snapshots, the
 * listener, and the WAV recording of the finished mix. A test builds an AudioSystem on a
 * NullAudioOutput, sets up voices on the test's thread, and then plays the part of the device,
 * either by calling Render for a chosen number of frames or by calling Update with a frame time.
 * The clips are simple enough that the expected output can be worked out by hand and compared
 * sample by sample. The recording tests go on to read back the bytes that the writer produced,
 * including when the stream runs out of room part way.
 */
using System;
using System.IO;
using System.Numerics;
using System.Linq;
using System.Threading;
using Vandra.Engine;
using Xunit;

namespace Vandra.Engine.Tests.Audio
{
    /// <summary>
    /// Gain changes glide across the block that follows them, so a test of a settled level renders
    /// one block, discards it and measures the next. Measuring straight after a change would catch
    /// a value on the way between the old and new gain.
    /// </summary>
    public class AudioSystemTests
    {
        /// <summary>
        /// Several expectations are plain numbers that hold only at 48000 frames per second: frame
        /// 12000 reads back as 0.25 s, and 30 updates of 1/60 s render 24000 frames.
        /// </summary>
        private const int Rate = AudioSystem.DefaultSampleRate;

        /// <summary>
        /// A constant level makes each output sample equal to the level times the gains applied, so
        /// a test can read the gain directly whatever the playback position.
        /// </summary>
        private static AudioClip Dc(float level, int frames, int rate = Rate)
        {
            var d = new float[frames];
            Array.Fill(d, level);
            return AudioClip.Create("dc", d, 1, rate);
        }

        /// <summary>
        /// Each sample encodes its own position, 0.5 * i / frames, so an output value shows which
        /// clip frame was read. With 1000 frames, frame 500 holds 0.25.
        /// </summary>
        private static AudioClip Ramp(int frames, int rate = Rate)
        {
            var d = new float[frames];
            for (int i = 0; i < frames; i++) d[i] = 0.5f * i / frames; // below the master's soft knee
            return AudioClip.Create("ramp", d, 1, rate);
        }

        /// <summary>
        /// The result is interleaved stereo: frame n has its left sample at b[2 * n] and its right
        /// at b[2 * n + 1], so b[200] and b[201] are the two sides of frame 100.
        /// </summary>
        private static float[] Render(AudioSystem s, int frames)
        {
            var b = new float[frames * 2];
            s.Render(b, frames, 2);
            return b;
        }

        /// <summary>
        /// The voice is returned stopped, so that a test can set volume, pan, pitch or position
        /// before Play and have them apply from the first block.
        /// </summary>
        private static (AudioSystem, AudioVoice) One(AudioClip clip, bool loop = false)
        {
            var s = new AudioSystem(new NullAudioOutput());
            var v = s.CreateVoice();
            v.clip = clip; v.loop = loop;
            return (s, v);
        }

        /// <summary>
        /// Pan lowers the side it moves away from and leaves the other at full level, so a centred
        /// voice has both sides at full gain. At pan 0.5 the left is 0.5 * (1 - 0.5) = 0.25 while
        /// the right stays 0.5.
        /// </summary>
        [Theory]
        [InlineData(1f, 0f, 0.5f, 0.5f)]
        [InlineData(0.5f, 0f, 0.25f, 0.25f)]
        [InlineData(1f, -1f, 0.5f, 0f)]
        [InlineData(1f, 1f, 0f, 0.5f)]
        [InlineData(1f, 0.5f, 0.25f, 0.5f)]
        public void Volume_and_pan_set_the_channel_gains(float volume, float pan, float left, float right)
        {
            var (s, v) = One(Dc(0.5f, Rate));
            v.volume = volume; v.panStereo = pan;
            v.Play();
            var b = Render(s, 256);
            Assert.Equal(left, b[200], 4);
            Assert.Equal(right, b[201], 4);
        }

        [Fact]
        public void A_clip_that_does_not_loop_ends_and_rewinds()
        {
            var (s, v) = One(Ramp(1000));
            v.Play();
            Assert.True(v.isPlaying);
            // 1500 frames run 500 past the end of the clip, so one call shows the last sample, the
            // silence after it and the reset of the position.
            var b = Render(s, 1500);
            Assert.False(v.isPlaying);
            Assert.Equal(0, v.timeSamples);
            Assert.Equal(0.5f * 999 / 1000f, b[2 * 999], 4); // the last frame is played ...
            Assert.Equal(0f, b[2 * 1000]);             // ... and nothing after it
        }

        [Fact]
        public void Pitch_resamples_and_a_clip_at_another_rate_keeps_its_speed()
        {
            // pitch 2 plays 1000 frames in 500
            var (s, v) = One(Ramp(1000));
            v.pitch = 2f; v.Play();
            // 499 output frames at two clip frames each reach 998, just short of the end. The next
            // two would reach 1002, which crosses 1000 and ends the voice.
            Render(s, 499);
            Assert.True(v.isPlaying);
            Assert.Equal(998, v.timeSamples);
            Render(s, 2);
            Assert.False(v.isPlaying);

            // a 24 kHz clip of 1000 frames lasts 2000 output frames at pitch 1, interpolated in between
            var (s2, v2) = One(Ramp(1000, 24000));
            v2.Play();
            // A 24 kHz clip moves half a frame per output frame, so 1999 frames reach 999.5. The
            // voice is still playing, and timeSamples reports the whole part, 999.
            var b = Render(s2, 1999);
            Assert.True(v2.isPlaying);
            Assert.Equal(0.5f * 10.5f / 1000f, b[2 * 21], 4); // output frame 21 = clip frame 10.5
            Assert.Equal(999, v2.timeSamples);
        }

        [Fact]
        public void A_loop_wraps_and_keeps_playing()
        {
            var (s, v) = One(Ramp(1000), loop: true);
            v.Play();
            // 2500 frames are two full rounds of the clip plus 500, hence the position below.
            // Output frames 200 and 1200 both read clip frame 200 and must match.
            var b = Render(s, 2500);
            Assert.True(v.isPlaying);
            Assert.Equal(500, v.timeSamples);
            Assert.Equal(b[2 * 200], b[2 * 1200], 5);
        }

        [Fact]
        public void Position_reads_back_at_once_and_moves_the_cursor()
        {
            var (s, v) = One(Ramp(48000));
            v.timeSamples = 12000;
            Assert.Equal(12000, v.timeSamples);
            Assert.Equal(0.25f, v.time, 4);
            v.Play(); // a stopped voice starts where it was put
            var b = Render(s, 100);
            Assert.Equal(0f, b[0]); // starting inside a clip fades in over the first block instead of clicking
            // The fade rises by 1/100 per frame over this 100-frame block, so frame 99 has gain
            // 0.99. It reads clip frame 12000 + 99 = 12099.
            Assert.Equal(0.99f * 0.5f * 12099 / 48000f, b[2 * 99], 4);
            Assert.Equal(12100, v.timeSamples);

            v.time = 0.5f; // moving while playing
            Assert.Equal(24000, v.timeSamples);
            b = Render(s, 10);
            // The first sample is already at full level, 0.5 * 24000 / 48000 = 0.25: a voice that
            // is moved while sounding does not repeat the fade of a start inside the clip.
            Assert.Equal(0.25f, b[0], 4);

            v.timeSamples = 999999; // past the end of a clip that does not loop: its last frame
            Assert.Equal(47999, v.timeSamples);
            v.timeSamples = -5;
            Assert.Equal(0, v.timeSamples);
        }

        [Fact]
        public void Play_restarts_Stop_rewinds_Pause_keeps()
        {
            var (s, v) = One(Ramp(48000));
            v.Play(); Render(s, 1000);
            v.Play();
            // No block is rendered between Play and this read, so the position must read as 0
            // before the mixer has handled the restart.
            Assert.Equal(0, v.timeSamples);
            Render(s, 1000);
            v.Pause();
            Assert.False(v.isPlaying);
            // The 500 frames rendered during the pause must not count. The position stays at 1000,
            // and UnPause goes on from there to 1500.
            Render(s, 500);
            Assert.Equal(1000, v.timeSamples);
            v.UnPause(); Render(s, 500);
            Assert.Equal(1500, v.timeSamples);
            v.Stop();
            Assert.False(v.isPlaying);
            Assert.Equal(0, v.timeSamples);
            // A block mixed after Stop must not bring the voice back to life.
            Render(s, 10);
            Assert.False(v.isPlaying);

            // a new clip stops the voice
            v.Play(); Render(s, 10);
            v.clip = Dc(0.1f, 100);
            Assert.False(v.isPlaying);
            // Play with no clip plays nothing
            v.clip = null; v.Play();
            Assert.False(v.isPlaying);
            Assert.Equal(0f, Render(s, 10)[4]);
        }

        [Fact]
        public void Groups_multiply_down_to_the_master_and_the_listener_scales_all()
        {
            var s = new AudioSystem(new NullAudioOutput());
            var music = s.mixer.AddGroup("Music");
            // Radio is a child of Music, which feeds the master, so a voice in Radio passes
            // through three group volumes.
            var radio = s.mixer.AddGroup("Radio", music);
            var v = s.CreateVoice();
            v.clip = Dc(0.8f, Rate); v.loop = true; v.outputAudioMixerGroup = radio; v.Play();
            Render(s, 64);
            music.volume = 0.5f; radio.volume = 0.5f; s.mixer.master.volume = 0.8f;
            Render(s, 64); // gains glide over one block
            // 0.8 * 0.5 * 0.5 * 0.8 = 0.16: the clip level, then Radio, Music and the master. The
            // listener volume multiplies the same product, which gives 0.08 below.
            Assert.Equal(0.16f, Render(s, 64)[10], 4);
            s.listenerVolume = 0.5f;
            Render(s, 64);
            Assert.Equal(0.08f, Render(s, 64)[10], 4);
            // volumeDb gives the group's own volume, 20 * log10(0.5) = -6.02, without the parent's
            // share.
            Assert.Equal(-6.02f, radio.volumeDb, 1);
        }

        [Fact]
        public void Snapshots_blend_group_volumes_over_time_in_decibels()
        {
            var mixer = new AudioMixer();
            var g = mixer.AddGroup("Song");
            // A snapshot stores the group volumes as they are when it is added. This one holds 1
            // for the group, and the one added after the change below holds 0.01, so the order of
            // these lines matters.
            var loud = mixer.AddSnapshot("loud");
            g.volume = 0.01f; // -40 dB
            var quiet = mixer.AddSnapshot("quiet");
            Assert.Equal(1f, loud.GetVolume(g));

            loud.TransitionTo(2f);
            // One second of two is half the way in decibels, -20 dB or a volume of 0.1. A linear
            // blend would stand at 0.505 here.
            mixer.Update(1f);
            Assert.Equal(-20f, g.volumeDb, 2); // halfway from -40 dB to 0 dB
            Assert.True(mixer.IsTransitioning);
            // The elapsed time is now 2.5 s of a 2 s blend. The volume must land on the target and
            // not run past it.
            mixer.Update(1.5f);
            Assert.Equal(1f, g.volume, 5);
            Assert.False(mixer.IsTransitioning);

            quiet.TransitionTo(0f); // at once
            Assert.Equal(0.01f, g.volume, 5);

            // a group set by hand during a blend keeps the value set
            loud.TransitionTo(1f);
            mixer.Update(0.5f);
            g.volume = 0.3f;
            // This step carries the blend past its end. The hand-set group is left alone, yet the
            // snapshot still becomes the current one.
            mixer.Update(1f);
            Assert.Equal(0.3f, g.volume, 5);
            Assert.Same(loud, mixer.currentSnapshot);
        }

        /// <summary>
        /// Logarithmic gain is minDistance / distance, so 4 gives 0.25. Inside minDistance it is
        /// held at 1, and beyond maxDistance it stays at 1/500. Linear gain falls from 1 at
        /// minDistance to 0 at maxDistance: at 250.5 it is 1 - 249.5 / 499 = 0.5.
        /// </summary>
        [Theory]
        [InlineData(AudioRolloffMode.Logarithmic, 0.5f, 1f)]
        [InlineData(AudioRolloffMode.Logarithmic, 4f, 0.25f)]
        [InlineData(AudioRolloffMode.Logarithmic, 900f, 1f / 500f)] // held at the max distance
        [InlineData(AudioRolloffMode.Linear, 250.5f, 0.5f)]
        [InlineData(AudioRolloffMode.Linear, 600f, 0f)]
        public void Distance_attenuates_positional_voices(AudioRolloffMode mode, float distance, float gain)
        {
            var (s, v) = One(Dc(0.5f, Rate), loop: true);
            v.spatialBlend = 1f; v.rolloffMode = mode; v.minDistance = 1f; v.maxDistance = 500f;
            v.position = new Vector3(0, 0, distance); // straight ahead: centred
            v.Play();
            Render(s, 64);
            var b = Render(s, 64);
            Assert.Equal(0.5f * gain, b[20], 4);
            Assert.Equal(0.5f * gain, b[21], 4);
        }

        [Fact]
        public void Positional_voices_pan_by_side_and_blend_with_plain_stereo()
        {
            var (s, v) = One(Dc(0.5f, Rate), loop: true);
            // With minDistance at 10, a voice 3 units away has no distance loss, so any difference
            // between the channels comes from panning alone.
            v.spatialBlend = 1f; v.minDistance = 10f;
            v.position = new Vector3(3, 0, 0); // to the listener's right
            v.Play();
            Render(s, 64);
            var b = Render(s, 64);
            Assert.Equal(0f, b[20], 4);
            Assert.Equal(0.5f, b[21], 4);

            // turned round (facing -z), the same voice is on the left
            s.listenerRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
            Render(s, 64);
            b = Render(s, 64);
            Assert.Equal(0.5f, b[20], 3);
            Assert.Equal(0f, b[21], 3);

            // half blended: half the positional pan
            v.spatialBlend = 0.5f;
            Render(s, 64);
            b = Render(s, 64);
            Assert.Equal(0.5f, b[20], 3);
            Assert.Equal(0.25f, b[21], 3);
        }

        [Fact]
        public void Beyond_the_voice_limit_the_least_important_play_on_silently()
        {
            var s = new AudioSystem(new NullAudioOutput()) { maxAudibleVoices = 1 };
            var important = s.CreateVoice(); important.clip = Dc(0.25f, Rate); important.priority = 10;
            // A lower priority number is more important. The minor voice has the louder clip and
            // is started first, so neither of those can be what decides the choice.
            var minor = s.CreateVoice(); minor.clip = Dc(0.5f, Rate); minor.priority = 200;
            minor.Play(); important.Play();
            var b = Render(s, 100);
            Assert.Equal(0.25f, b[50], 4);
            Assert.Equal(2, s.PlayingVoices);
            Assert.Equal(1, s.AudibleVoices);
            Assert.Equal(100, minor.timeSamples); // still moving
            important.Stop();
            // The minor voice gets the free place and its gain rises over this block, so its full
            // level is checked in the next.
            Render(s, 100);
            Assert.Equal(0.5f, Render(s, 100)[50], 4);
        }

        [Fact]
        public void Volume_changes_glide_over_a_block_instead_of_jumping()
        {
            var (s, v) = One(Dc(0.8f, Rate), loop: true);
            v.Play();
            Render(s, 100);
            v.volume = 0f;
            var b = Render(s, 100);
            // The gain falls from 1 to 0 across 100 frames: index 0 is near 0.8, index 100 is
            // frame 50 at about 0.4, and index 198 is frame 99 at about 0.008.
            Assert.InRange(b[0], 0.75f, 0.8f);
            Assert.InRange(b[100], 0.35f, 0.45f);
            Assert.InRange(b[198], 0f, 0.02f);
            Assert.Equal(0f, Render(s, 10)[0]);
        }

        [Fact]
        public void Released_voices_leave_the_mix_and_their_slot_is_reused()
        {
            var s = new AudioSystem(new NullAudioOutput());
            var voices = new AudioVoice[100];
            for (int i = 0; i < voices.Length; i++) { voices[i] = s.CreateVoice(); voices[i].clip = Dc(0.001f, Rate); voices[i].Play(); }
            Assert.Equal(100, s.VoiceCount);
            // Releasing half leaves 50 voices, so the next CreateVoice brings the count to 51.
            for (int i = 0; i < 50; i++) voices[i].Release();
            Assert.True(voices[0].IsReleased);
            Render(s, 10);
            Assert.Equal(50, s.PlayingVoices);
            var again = s.CreateVoice();
            Assert.Equal(51, s.VoiceCount);
            Assert.NotNull(again);
        }

        /// <summary>
        /// With all heard, the taken block holds 0.5 + 0.5 * 0.5 = 0.75, and the next holds 0.1 +
        /// 0.25 = 0.35. With one heard, the choice goes by volume and not by the samples: the
        /// newcomer at volume 1 beats the other at 0.5, though its 0.1 clip sounds quieter than
        /// 0.25.
        /// </summary>
        [Theory]
        [InlineData(32, 0.75f, 0.35f)] // all heard: the taken voice and the other one, then the newcomer and the other one
        [InlineData(1, 0.5f, 0.1f)]   // one heard: the loudest of those taken, then the newcomer (louder than the other)
        public void A_slot_reused_while_a_block_is_mixed_mixes_what_was_taken(int limit, float during, float after)
        {
            var s = new AudioSystem(new NullAudioOutput()) { maxAudibleVoices = limit };
            var first = s.CreateVoice(); first.clip = Dc(0.5f, Rate); first.loop = true; first.Play();
            var other = s.CreateVoice(); other.clip = Dc(0.5f, Rate); other.loop = true; other.volume = 0.5f; other.Play();
            Render(s, 64);

            // Between the passes the main thread releases the first voice and a new voice (no clip the mixer has
            // seen yet) takes its slot.
            AudioVoice newcomer = null;
            s.betweenMixPasses = () =>
            {
                // The hook removes itself first, so the swap happens in one block and the later
                // Render runs without it.
                s.betweenMixPasses = null;
                first.Release();
                newcomer = s.CreateVoice();
                newcomer.clip = Dc(0.1f, Rate); newcomer.loop = true; newcomer.Play();
            };
            var b = Render(s, 64); // the device callback would turn an exception here into a silent block
            Assert.NotNull(newcomer);
            Assert.Equal(0, newcomer.slot); // the first voice's slot
            Assert.Equal(during, b[2 * 60], 3);
            Assert.Equal(during, b[2 * 60 + 1], 3);

            b = Render(s, 64);
            Assert.Equal(after, b[2 * 60], 3);
            Assert.Equal(2, s.PlayingVoices);
        }
        [Fact]
        public void The_main_thread_and_a_mixing_thread_work_side_by_side()
        {
            var s = new AudioSystem(new NullAudioOutput());
            // The clip lasts a tenth of a second, so voices that do not loop can reach their end
            // while the main thread is calling them.
            var clip = Ramp(4800);
            var voices = new AudioVoice[16];
            for (int i = 0; i < voices.Length; i++) { voices[i] = s.CreateVoice(); voices[i].clip = clip; voices[i].loop = i % 2 == 0; }
            bool stop = false;
            Exception failure = null;
            var mixer = new Thread(() =>
            {
                var buf = new float[512 * 2];
                // An exception that escaped this thread would bring down the test process. It is
                // kept and checked after Join instead.
                try { while (!Volatile.Read(ref stop)) s.Render(buf, 512, 2); }
                catch (Exception e) { failure = e; }
            });
            mixer.Start();
            // A fixed seed repeats the same sequence of calls on each run; how they interleave
            // with the mixing thread still varies.
            var rng = new Random(7);
            for (int k = 0; k < 20000; k++)
            {
                var v = voices[rng.Next(voices.Length)];
                switch (rng.Next(6))
                {
                    case 0: v.Play(); Assert.True(v.isPlaying); break;
                    case 1: v.Stop(); Assert.False(v.isPlaying); break;
                    case 2: v.timeSamples = 100; Assert.Equal(100, v.timeSamples); break;
                    case 3: v.volume = (float)rng.NextDouble(); break;
                    case 4: v.pitch = 0.5f + (float)rng.NextDouble(); break;
                    default: _ = v.time; break;
                }
            }
            foreach (var v in voices) v.Stop();
            // Gives the mixing thread time to render more blocks after the stops, so that a late
            // write of an old position or state would show.
            Thread.Sleep(20);
            Volatile.Write(ref stop, true);
            mixer.Join();
            Assert.Null(failure);
            // Rendered after Join, so two threads are not mixing at once. The stops must have
            // held: nothing playing, and positions at 0.
            Render(s, 10);
            foreach (var v in voices) { Assert.False(v.isPlaying); Assert.Equal(0, v.timeSamples); }
        }

        [Fact]
        public void The_null_output_advances_playback_with_the_frame_time()
        {
            var output = new NullAudioOutput();
            var s = new AudioSystem(output);
            var v = s.CreateVoice(); v.clip = Dc(0.1f, Rate); // one second
            v.Play();
            // Each update is 48000 / 60 = 800 frames, so 30 of them make 24000. With 31 more the
            // total is 48800, past the 48000 frames of the clip.
            for (int i = 0; i < 30; i++) s.Update(1f / 60f);
            Assert.Equal(0.5f, v.time, 3);
            Assert.Equal(24000, output.FramesRendered);
            for (int i = 0; i < 31; i++) s.Update(1f / 60f);
            Assert.False(v.isPlaying);
        }

        [Fact]
        public void Bad_clip_data_is_refused_and_non_finite_samples_are_zeroed()
        {
            // Refusal is a null result and not an exception, so callers have to check what Create
            // returns.
            Assert.Null(AudioClip.Create("x", new float[3], 2, Rate));
            Assert.Null(AudioClip.Create("x", new float[4], 3, Rate));
            Assert.Null(AudioClip.Create("x", null, 1, Rate));
            Assert.Null(AudioClip.Create("x", new float[4], 1, 10));
            // The samples are interleaved, so the two bad values are the right channel of both
            // frames. The samples property counts frames, which is why four values give 2.
            var c = AudioClip.Create("ok", new[] { 0.5f, float.NaN, 0.25f, float.PositiveInfinity }, 2, 24000);
            Assert.Equal(2, c.samples);
            Assert.Equal(2 / 24000f, c.length, 6);
            Assert.Equal(0f, c.Data[1]);
            Assert.Equal(0f, c.Data[3]);
        }

        [Fact]
        public void The_master_is_kept_inside_full_scale()
        {
            var s = new AudioSystem(new NullAudioOutput());
            // Eight voices at 0.9 add up to 7.2. The output must be held within 1 and still stay
            // near full level.
            for (int i = 0; i < 8; i++) { var v = s.CreateVoice(); v.clip = Dc(0.9f, Rate); v.Play(); }
            var b = Render(s, 100);
            foreach (var x in b) Assert.InRange(x, -1f, 1f);
            Assert.True(b[50] > 0.95f);
        }
    }

    public class WavTests
    {
        [Fact]
        public void The_writer_makes_a_valid_16_bit_file()
        {
            var ms = new MemoryStream();
            var w = new WavWriter(ms, 48000, 2);
            // Six samples are three stereo frames, or 12 bytes at two bytes a sample, after the
            // 44-byte header.
            w.Write(new[] { 0f, 1f, -1f, 0.5f, 2f, float.NaN });
            w.Close();
            var b = ms.ToArray();
            Assert.Equal(44 + 12, b.Length);
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(b, 0, 4));
            // The RIFF size leaves out its own first 8 bytes, so it is 44 - 8 = 36 plus the data.
            Assert.Equal(36 + 12, BitConverter.ToInt32(b, 4));
            Assert.Equal("WAVEfmt ", System.Text.Encoding.ASCII.GetString(b, 8, 8));
            Assert.Equal(1, BitConverter.ToInt16(b, 20));
            Assert.Equal(2, BitConverter.ToInt16(b, 22));
            Assert.Equal(48000, BitConverter.ToInt32(b, 24));
            Assert.Equal(48000 * 4, BitConverter.ToInt32(b, 28));
            Assert.Equal(16, BitConverter.ToInt16(b, 34));
            Assert.Equal(12, BitConverter.ToInt32(b, 40));
            short S(int i) => BitConverter.ToInt16(b, 44 + 2 * i);
            // Samples are scaled by 32767, so -1 becomes -32767 and not -32768. 0.5 gives 16383.5,
            // which rounds to 16384; 2 is clamped, and NaN becomes 0.
            Assert.Equal(new short[] { 0, 32767, -32767, 16384, 32767, 0 }, new[] { S(0), S(1), S(2), S(3), S(4), S(5) });
        }

        [Fact]
        public void The_recorder_captures_every_rendered_frame()
        {
            string path = Path.Combine(Path.GetTempPath(), "vandra-rec-" + Guid.NewGuid().ToString("N") + ".wav");
            try
            {
                var output = new NullAudioOutput();
                var s = new AudioSystem(output);
                var v = s.CreateVoice();
                var d = new float[4800];
                for (int i = 0; i < d.Length; i++) d[i] = 0.5f * MathF.Sin(i * 0.05f);
                v.clip = AudioClip.Create("sine", d, 1, 48000); v.loop = true; v.Play();
                var rec = new AudioRecorder(s, path);
                for (int i = 0; i < 120; i++) s.Update(1f / 60f);
                // The file is read after Dispose, when the recorder has finished writing and the
                // lengths in the header are final.
                rec.Dispose();
                var bytes = File.ReadAllBytes(path);
                Assert.Equal(96000 * 4, BitConverter.ToInt32(bytes, 40));
                Assert.Equal(96000, rec.FramesWritten);
                Assert.Equal(0, rec.DroppedSamples);
                // Four bytes a frame put the left sample of frame 10 at byte 84. Its clip value is
                // 0.5 * sin(10 * 0.05), so the recording must start at the first rendered frame,
                // with none lost or added in front.
                short first = BitConverter.ToInt16(bytes, 44 + 4 * 10);
                Assert.Equal((short)MathF.Round(0.5f * MathF.Sin(0.5f) * 32767f), first);
            }
            finally { File.Delete(path); }
        }

        /// <summary>A disk that fills up: a write that does not fit stores what fits, then fails.</summary>
        private sealed class FullAfter : MemoryStream
        {
            private readonly long _limit;
            public FullAfter(long limit) { _limit = limit; }
            /// <summary>
            /// Sent through the array overload so that both ways of writing meet the same limit.
            /// </summary>
            public override void Write(ReadOnlySpan<byte> buffer) => Write(buffer.ToArray(), 0, buffer.Length);
            public override void Write(byte[] buffer, int offset, int count)
            {
                // Room is measured from the current position, not from the bytes written so far. A
                // full disk therefore still accepts a write over the header at the start, which is
                // what lets the lengths be corrected after a failure.
                long room = Math.Max(0, _limit - Position);
                if (count <= room) { base.Write(buffer, offset, count); return; }
                base.Write(buffer, offset, (int)room);
                throw new IOException("No space left on device");
            }
        }

        /// <summary>
        /// The samples are taken from the real length of the file, not from the length in the
        /// header, so that callers can compare the two and notice leftover bytes.
        /// </summary>
        private static (int dataBytes, int riffBytes, short[] samples) ReadWav(byte[] b)
        {
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(b, 0, 4));
            Assert.Equal("data", System.Text.Encoding.ASCII.GetString(b, 36, 4));
            var samples = new short[(b.Length - 44) / 2];
            for (int i = 0; i < samples.Length; i++) samples[i] = BitConverter.ToInt16(b, 44 + 2 * i);
            return (BitConverter.ToInt32(b, 40), BitConverter.ToInt32(b, 4), samples);
        }

        /// <summary>
        /// The frames kept are the bytes after the 44-byte header divided by 4 and rounded down:
        /// 1001 gives 250, and 40002 gives 10000. The 20000 frames written need 80000 bytes, more
        /// than any of these limits allow.
        /// </summary>
        [Theory]
        [InlineData(44 + 1001, 250)]         // the disk fills in the first batch, inside a frame: the torn frame goes
        [InlineData(44 + 32768, 8192)]       // the first batch fits exactly, the next finds no room at all
        [InlineData(44 + 40000 + 2, 10000)]  // half a frame spare
        [InlineData(44, 0)]                  // room for the header only
        public void A_write_failure_ends_the_file_on_the_whole_frames_that_reached_it(int limit, int framesKept)
        {
            var disk = new FullAfter(limit);
            var w = new WavWriter(disk, 48000, 2);
            var samples = new float[2 * 20000];
            // Neighbouring samples differ and stay between -0.5 and 0.5, so a lost or shifted
            // sample shows up in the comparison and none is clamped.
            for (int i = 0; i < samples.Length; i++) samples[i] = ((i * 37) % 200 - 100) / 200f;
            w.Write(samples); // no exception
            Assert.True(w.Failed);
            Assert.Contains("No space", w.FailureReason);
            Assert.True(w.FileConsistent);
            // After a failure, further writes, header updates and closing must leave the kept
            // frames and their count unchanged.
            w.Write(samples); // ignored
            w.UpdateHeader();
            w.Close();
            var (data, riff, kept) = ReadWav(disk.ToArray());
            Assert.Equal(framesKept * 4, data);
            Assert.Equal(36 + data, riff);
            Assert.Equal(framesKept * 2, kept.Length); // the header covers exactly what is in the file
            Assert.Equal(framesKept, w.FramesWritten);
            for (int i = 0; i < kept.Length; i++) Assert.Equal((short)MathF.Round(samples[i] * 32767f), kept[i]);
        }

        [Fact]
        public void A_recorder_whose_disk_fills_stops_with_a_warning_and_the_mix_plays_on()
        {
            var output = new NullAudioOutput();
            var s = new AudioSystem(output);
            var v = s.CreateVoice();
            var d = new float[4800];
            for (int i = 0; i < d.Length; i++) d[i] = 0.5f * MathF.Sin(i * 0.05f);
            v.clip = AudioClip.Create("sine", d, 1, 48000); v.loop = true; v.Play();

            // The log is shared by the whole process, so the unique name picks out this recorder's
            // warnings from those of other tests.
            string name = "full-disk-" + Guid.NewGuid().ToString("N");
            // The queue takes entries from any thread, so the listener does not depend on which
            // one logs the warning.
            var warnings = new System.Collections.Concurrent.ConcurrentQueue<string>();
            Log.Listener listen = (level, m) => { if (level == LogLevel.Warning && m.Contains(name)) warnings.Enqueue(m); };
            Log.MessageLogged += listen;
            try
            {
                // The data room is 96003 bytes: 24000 whole frames and 3 bytes of a torn one,
                // which must not remain in the file.
                var disk = new FullAfter(44 + 48000 * 4 / 2 + 3); // about half a second of stereo 16-bit, not on a frame
                var rec = new AudioRecorder(s, new WavWriter(disk, 48000, 2), name);
                for (int i = 0; i < 120; i++) s.Update(1f / 60f); // two seconds of mix
                rec.Dispose();
                Assert.True(rec.Failed);
                // Most of the two seconds are mixed after the disk is full, yet the failure is
                // reported once.
                Assert.Single(warnings);
                Assert.Contains("No space", warnings.First());
                var (data, riff, kept) = ReadWav(disk.ToArray());
                Assert.Equal(24000 * 4, data);
                Assert.Equal(36 + data, riff);
                Assert.Equal(data / 2, kept.Length);
                Assert.Equal(24000, rec.FramesWritten);
                Assert.Equal((short)MathF.Round(0.5f * MathF.Sin(0.5f) * 32767f), kept[2 * 10]);

                // the mix goes on and the voice keeps playing
                long before = s.FramesRendered;
                for (int i = 0; i < 30; i++) s.Update(1f / 60f);
                // 30 updates of 800 frames add 24000, so the failed recording has not held up the
                // mix.
                Assert.Equal(before + 24000, s.FramesRendered);
                Assert.True(v.isPlaying);
            }
            finally { Log.MessageLogged -= listen; }
        }
    }
}
