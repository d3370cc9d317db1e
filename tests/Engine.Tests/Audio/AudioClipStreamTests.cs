/*
 * Checks that an audio clip read from a stream mixes to the same samples as one held in memory,
 * and that its streams are opened, sought and reused sparingly. Pair makes both kinds of clip from
 * one signal, and Play renders either through a new AudioSystem in a given series of block sizes,
 * so two runs can be compared sample by sample. SignalStream produces the signal on demand and
 * counts its seeks, which tells whether the mixer read on or jumped. Other tests call Render
 * directly to watch streams being handed back and memory being allocated.
 */
using System;
using Vandra.Engine;
using Xunit;

namespace Vandra.Engine.Tests.Audio
{
    public class AudioClipStreamTests
    {
        private const int Rate = AudioSystem.DefaultSampleRate;

        // A stereo signal that tells every frame apart, so any frame read out of place shows.
        private static float L(int f) => 0.4f * MathF.Sin(f * 0.013f) + 0.1f * MathF.Sin(f * 0.31f);
        private static float R(int f) => 0.3f * MathF.Cos(f * 0.007f) - 0.05f * (f % 97) / 97f;

        /// <summary>Makes the same signal frame by frame and counts how often it is sought.</summary>
        private sealed class SignalStream : AudioClipStream
        {
            private readonly int _frames;
            private int _at;
            public int Seeks;
            public SignalStream(int frames) { _frames = frames; }
            protected override void Seek(int frame) { _at = frame; Seeks++; }
            protected override void Read(Span<float> d, int frames)
            {
                for (int i = 0; i < frames; i++)
                {
                    d[2 * i] = L(_at); d[2 * i + 1] = R(_at);
                    // Wraps to the first frame at the clip's end, even in the middle of a read, so
                    // a looping voice can read across the seam without a seek.
                    if (++_at == _frames) _at = 0;
                }
            }
        }

        /// <summary>
        /// last is a function because the factory may run long after this method returns: it looks
        /// up the stream made most recently at the moment it is called.
        /// </summary>
        private static (AudioClip memory, AudioClip streamed, Func<SignalStream> last) Pair(int frames)
        {
            var d = new float[frames * 2];
            for (int f = 0; f < frames; f++) { d[2 * f] = L(f); d[2 * f + 1] = R(f); }
            SignalStream made = null;
            var streamed = AudioClip.CreateStream("signal", 2, Rate, frames, () => made = new SignalStream(frames));
            return (AudioClip.Create("signal", d, 2, Rate), streamed, () => made);
        }

        /// <summary>
        /// Renders offline, one block after another, into a single stereo buffer. Each call has its
        /// own audio system and voice, so nothing carries over between the two runs being compared.
        /// </summary>
        private static float[] Play(AudioClip clip, bool loop, float pitch, int startAt, int[] blocks, Action<AudioVoice, int> between = null)
        {
            var s = new AudioSystem(new NullAudioOutput());
            var v = s.CreateVoice();
            v.clip = clip; v.loop = loop; v.pitch = pitch; v.volume = 0.8f;
            v.timeSamples = startAt;
            v.Play();
            int total = 0; foreach (int b in blocks) total += b;
            var outp = new float[total * 2];
            int at = 0;
            for (int k = 0; k < blocks.Length; k++)
            {
                // Runs before block k is rendered, so a change made here for k = 2 is first heard
                // in the third block.
                between?.Invoke(v, k);
                s.Render(outp.AsSpan(at * 2, blocks[k] * 2), blocks[k], 2);
                at += blocks[k];
            }
            return outp;
        }

        [Theory]
        [InlineData(1.0f, true, 0)]
        [InlineData(1.0f, true, 9000)]      // from the middle, across the loop's end
        [InlineData(0.63f, true, 9500)]     // slower: windows overlap by more than a frame
        [InlineData(1.87f, true, 9000)]
        [InlineData(3.0f, true, 100)]       // the fastest: windows step over frames
        [InlineData(1.0f, false, 9000)]     // one that ends
        [InlineData(1.41f, false, 7000)]
        public void A_streamed_clip_mixes_exactly_like_the_same_samples_in_memory(float pitch, bool loop, int startAt)
        {
            var (memory, streamed, last) = Pair(10000);
            // The sizes add up to 16923 frames against a clip of 10000, so the case at pitch 1
            // from frame 0 crosses the loop's end once. The blocks of 17 and 1 frames check that
            // the position carries over between very short renders.
            int[] blocks = { 512, 1024, 333, 4096, 17, 1, 2048, 700, 4096, 4096 };
            var a = Play(memory, loop, pitch, startAt, blocks);
            var b = Play(streamed, loop, pitch, startAt, blocks);
            Assert.Equal(a.Length, b.Length);
            // Compared without a tolerance: both clips must go through the same arithmetic on the
            // same frames, and a rounding difference counts as a failure.
            for (int i = 0; i < a.Length; i++)
                if (a[i] != b[i]) Assert.Fail($"sample {i} (frame {i / 2}): {a[i]} in memory, {b[i]} streamed");
            Assert.Equal(1, last().Seeks); // once at the start, never again while it plays on
        }

        [Fact]
        public void A_jump_or_a_silent_stretch_makes_the_stream_seek_and_it_still_matches()
        {
            // Each block is 1024 frames, and the in-memory clip gets the same changes at the same
            // blocks. The streamed voice must therefore keep its place during the silent block
            // although nothing is read, or it would resume at the wrong frame.
            var (memory, streamed, last) = Pair(10000);
            int[] blocks = { 1024, 1024, 1024, 1024, 1024, 1024 };
            void Between(AudioVoice v, int k)
            {
                if (k == 2) v.timeSamples = 8000;    // a jump
                if (k == 3) v.volume = 0f;           // fades out (read), then a silent block: frames go by unread
                if (k == 5) v.volume = 0.8f;
            }
            var a = Play(memory, true, 1f, 0, blocks, Between);
            var b = Play(streamed, true, 1f, 0, blocks, Between);
            for (int i = 0; i < a.Length; i++)
                if (a[i] != b[i]) Assert.Fail($"sample {i} (frame {i / 2}): {a[i]} in memory, {b[i]} streamed");
            // the jump seeks; the block that fades out reads on; the silent block skips and the next one seeks
            Assert.Equal(3, last().Seeks);
        }

        [Fact]
        public void Each_voice_reads_its_own_stream_and_gives_it_back_for_the_next()
        {
            int opened = 0;
            // One stream is opened along with the clip, before any voice exists.
            var clip = AudioClip.CreateStream("s", 2, Rate, 1000, () => { opened++; return new SignalStream(1000); }, prepared: 1);
            Assert.Equal(1, opened);
            var s = new AudioSystem(new NullAudioOutput());
            var v1 = s.CreateVoice(); var v2 = s.CreateVoice();
            v1.clip = clip;                 // the prepared stream
            v2.clip = clip;                 // a second one is made
            Assert.Equal(2, opened);
            var buffer = new float[512];
            s.Render(buffer, 256, 2);
            v1.clip = null;                 // the mixer gives v1's stream back ...
            // The stream comes back during a render, not when the clip is taken off the voice, so
            // this call has to stand between the release and the reuse.
            s.Render(buffer, 256, 2);
            long before = GC.GetAllocatedBytesForCurrentThread();
            v1.clip = clip;                 // ... and the next voice takes it: nothing new
            long after = GC.GetAllocatedBytesForCurrentThread();
            Assert.Equal(2, opened);
            Assert.Equal(before, after);
        }

        [Fact]
        public void Mixing_a_streamed_voice_allocates_nothing()
        {
            var (_, streamed, _) = Pair(10000);
            var s = new AudioSystem(new NullAudioOutput());
            var v = s.CreateVoice();
            v.clip = streamed; v.loop = true; v.pitch = 1.3f; v.Play();
            var buffer = new float[2048 * 2];
            // A first render outside the measured stretch lets any one-time setup happen before
            // the count is taken.
            s.Render(buffer, 2048, 2);
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 20; i++)
            {
                // A jump forces a seek, which must not allocate either. The 20 blocks at pitch 1.3
                // cover about 53000 source frames, so the end of the loop is crossed several times
                // as well.
                if (i == 7) v.timeSamples = 4321;
                s.Render(buffer, 2048, 2);
            }
            Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        }

        [Fact]
        public void GetData_of_a_streamed_clip_gives_its_frames_and_bad_streams_are_refused()
        {
            var (memory, streamed, _) = Pair(3000);
            var a = new float[1000]; var b = new float[1000];
            // The count is in single samples, not frames: 3000 - 2600 = 400 frames of two channels
            // give 800, and the last 200 places of the array stay at zero.
            Assert.Equal(800, memory.GetData(a, 2600));
            Assert.Equal(800, streamed.GetData(b, 2600)); // up to the clip's end
            Assert.Equal(a, b);
            Assert.True(streamed.isStream);
            Assert.True(streamed.Data.IsEmpty);
            // A channel count of 3, a length of 0 and a missing factory are each refused with null
            // and not with an exception.
            Assert.Null(AudioClip.CreateStream("x", 3, Rate, 100, () => new SignalStream(100)));
            Assert.Null(AudioClip.CreateStream("x", 2, Rate, 0, () => new SignalStream(100)));
            Assert.Null(AudioClip.CreateStream("x", 2, Rate, 100, null));
        }
    }
}
