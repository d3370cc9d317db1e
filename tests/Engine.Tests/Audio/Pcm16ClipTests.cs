using System;
using Vandra.Engine;
using Xunit;

namespace Vandra.Engine.Tests.Audio
{
    /// <summary>Clips kept as 16-bit samples with a scale of their own: what they hold, and how the mixer plays them.</summary>
    public class Pcm16ClipTests
    {
        private const int Rate = AudioSystem.DefaultSampleRate;

        /// <summary>A decaying two-tone signal with a peak of <paramref name="peak"/>, stereo or mono.</summary>
        private static float[] Signal(int frames, int channels, float peak)
        {
            var d = new float[frames * channels];
            for (int i = 0; i < frames; i++)
                for (int c = 0; c < channels; c++)
                {
                    double t = i / (double)Rate;
                    d[i * channels + c] = (float)(peak * Math.Exp(-0.7 * i / frames) * (0.6 * Math.Sin(2 * Math.PI * (440 + 110 * c) * t) + 0.4 * Math.Sin(2 * Math.PI * 1717 * t)));
                }
            return d;
        }

        private static double ErrorDb(ReadOnlySpan<float> reference, ReadOnlySpan<float> other)
        {
            double err = 0, sig = 0;
            for (int i = 0; i < reference.Length; i++) { double e = other[i] - reference[i]; err += e * e; sig += reference[i] * reference[i]; }
            return 10 * Math.Log10(err / sig + 1e-30);
        }

        private static float[] Play(AudioClip clip, float pitch, bool loop, int frames, int from = 0)
        {
            var s = new AudioSystem(new NullAudioOutput());
            var v = s.CreateVoice();
            v.clip = clip; v.loop = loop; v.pitch = pitch; v.volume = 0.8f; v.panStereo = 0.3f;
            v.timeSamples = from;
            v.Play();
            var b = new float[frames * 2];
            for (int at = 0; at < frames;)
            {
                int n = Math.Min(1024, frames - at);
                s.Render(b.AsSpan(at * 2, n * 2), n, 2);
                at += n;
            }
            return b;
        }

        [Theory]
        [InlineData(1, 0.7f)]
        [InlineData(2, 0.7f)]
        [InlineData(1, 0.004f)] // a quiet clip keeps its precision: the scale follows its peak
        public void A_16_bit_clip_holds_its_samples_to_half_a_step_of_its_own_peak(int channels, float peak)
        {
            var f = Signal(9000, channels, peak);
            var c = AudioClip.CreatePcm16("s", f, channels, Rate);
            Assert.True(c.isPcm16);
            Assert.True(c.Data.IsEmpty);
            Assert.Equal(9000, c.samples);
            Assert.Equal(channels, c.channels);
            Assert.Equal(f.Length, c.Pcm16Data.Length);
            float peakIn = 0f; foreach (var x in f) peakIn = Math.Max(peakIn, Math.Abs(x));
            Assert.Equal(peakIn / 32767f, c.pcm16Scale, 9);

            var back = new float[f.Length];
            Assert.Equal(f.Length, c.GetData(back, 0));
            float worst = 0f;
            for (int i = 0; i < f.Length; i++) worst = Math.Max(worst, Math.Abs(back[i] - f[i]));
            Assert.True(worst <= c.pcm16Scale * 0.51f, // half a step, and the float rounding of the sample itself
                 $"error {worst} for a step of {c.pcm16Scale}");
            Assert.True(ErrorDb(f, back) < -90, $"{ErrorDb(f, back):F1} dB");

            // from a frame offset, up to the end
            var tail = new float[100 * channels];
            Assert.Equal(100 * channels, c.GetData(tail, 8900));
            Assert.Equal(back[8900 * channels], tail[0]);
        }

        [Theory]
        [InlineData(1, 1f, false, 12000, Rate)]
        [InlineData(2, 1f, false, 12000, Rate)]
        [InlineData(1, 0.77f, true, 12000, Rate)]
        [InlineData(2, 1.31f, true, 12000, Rate)]
        [InlineData(1, 2.9f, true, 7, Rate)]          // a loop far shorter than a block goes round many times in one
        [InlineData(2, 3f, true, 12000, 384000)]      // more frames in one block than a window holds
        [InlineData(1, 3f, false, 30001, 192000)]
        public void The_mixer_plays_a_16_bit_clip_as_the_float_clip_within_16_bit_precision(int channels, float pitch, bool loop, int length, int rate)
        {
            var f = Signal(length, channels, 0.6f);
            var asFloat = AudioClip.CreateCopy("f", f, channels, rate);
            var as16 = AudioClip.CreatePcm16("p", f, channels, rate);
            int frames = 20000; // runs past the end: the clip stops, or loops
            var a = Play(asFloat, pitch, loop, frames);
            var b = Play(as16, pitch, loop, frames);
            double db = ErrorDb(a, b);
            Assert.True(db < -88, $"the 16-bit clip differs by {db:F1} dB");
            // the same length heard: silent after the end of a clip that does not loop, sounding on for a loop
            int last = loop ? frames - 1 : (int)(length / (pitch * rate / (double)Rate)) + 5;
            Assert.Equal(a[2 * last] == 0f, b[2 * last] == 0f);
            if (!loop) Assert.Equal(0f, b[2 * last]);
            // a voice started mid-clip fades in the same way
            var c = Play(asFloat, pitch, loop, 4096, from: length / 2);
            var d = Play(as16, pitch, loop, 4096, from: length / 2);
            Assert.True(ErrorDb(c, d) < -88, $"from the middle: {ErrorDb(c, d):F1} dB");
        }

        [Fact]
        public void Bad_16_bit_data_is_refused_and_non_finite_samples_are_silence()
        {
            Assert.Null(AudioClip.CreatePcm16("x", new float[3], 2, Rate));
            Assert.Null(AudioClip.CreatePcm16("x", new float[4], 3, Rate));
            Assert.Null(AudioClip.CreatePcm16("x", new float[4], 1, 10));
            Assert.Null(AudioClip.CreatePcm16("x", (short[])null, 1f, 1, Rate));
            Assert.Null(AudioClip.CreatePcm16("x", new short[4], float.NaN, 1, Rate));
            Assert.Null(AudioClip.CreatePcm16("x", new short[4], -1f, 1, Rate));

            var c = AudioClip.CreatePcm16("ok", new[] { 0.5f, float.NaN, -0.25f, float.PositiveInfinity }, 2, 24000);
            Assert.Equal(2, c.samples);
            Assert.Equal(new short[] { 32767, 0, -16384, 0 }, c.Pcm16Data.ToArray()); // the peak ignores what is not finite
            var back = new float[4];
            c.GetData(back, 0);
            Assert.Equal(0.5f, back[0], 6);
            Assert.Equal(0f, back[1]);

            var silent = AudioClip.CreatePcm16("quiet", new float[8], 1, Rate);
            Assert.Equal(0f, silent.pcm16Scale);
            var b = Play(silent, 1f, true, 256);
            Assert.All(b, x => Assert.Equal(0f, x));
        }
    }
}
