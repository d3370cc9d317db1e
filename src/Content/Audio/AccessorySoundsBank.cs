/*
 * Synthesises the twenty accessory one-shots, one method per family and event. Each method
 * allocates a buffer at the context's sample rate, mixes in layers with Tone, Noise and Chime, and
 * hands it to Done, which fades the edges and sets the level. The names in the Sound attributes
 * are written out by hand and have to equal what Name builds from the two arrays: Name(1, 2) gives
 * "accessoryHatThrow". Renaming or reordering a family or event therefore means changing arrays,
 * attributes and index users together.
 */
using System;

namespace Vandra.Content.Audio
{
    /// <summary>
    /// The accessories' sounds, one set per sound family (small metal things, hats, glasses, clothes) and event
    /// (taken, placed, thrown, dressed in and out), made by code like the rest of the bank: ticks and chimes for the
    /// metal things, felt thumps and flaps for hats, glassy clicks for glasses, cloth rustles and swishes for clothes.
    /// </summary>
    public static class AccessorySoundsBank
    {
        /// <summary>The families' name stems, in the order of the sound types.</summary>
        public static readonly string[] Families = { "accessoryMetal", "accessoryHat", "accessoryGlasses", "accessoryCloth" };
        /// <summary>The events' name endings, in the order of the event types.</summary>
        public static readonly string[] Events = { "Take", "Place", "Throw", "In", "Out" };

        /// <summary>The bank name of one family's event sound.</summary>
        public static string Name(int family, int evt) => Families[family] + Events[evt];

        /// <summary>
        /// Fades first and normalises last, so the level is set on the faded signal. Because of
        /// that the layers' gains only matter relative to one another; loudness is tuned through
        /// peak.
        /// </summary>
        private static SoundBuffer Done(SoundBuffer b, float peak = 0.55f) => b.FadeEdges().Normalize(peak);

        /// <summary>
        /// Sweeps a pitch from f0 to f1 along an exponential curve, so equal times cover equal
        /// musical intervals: 180 to 110 Hz passes about 141 Hz halfway. Both frequencies must be
        /// above zero, since their ratio is raised to a power. The triangle argument crossfades
        /// from pure sine at 0 to pure triangle at 1.
        /// </summary>
        private static void Tone(SoundBuffer b, double t0, float seconds, float f0, float f1, float attack, float tau, float gain, float triangle = 0f)
        {
            int n = (int)(seconds * b.Rate);
            var o = new float[n];
            double ph = 0;
            for (int i = 0; i < n; i++)
            {
                float t = i / (float)b.Rate;
                // Phase is summed in cycles, one sample's worth at a time, so the wave stays
                // continuous while the frequency moves. Computing it as frequency times t would
                // give the wrong pitch during a sweep.
                ph += f0 * MathF.Pow(f1 / f0, t / seconds) / b.Rate;
                float s = Osc.Sine(ph) * (1f - triangle) + Osc.Triangle(ph) * triangle;
                // The last factor stays at 1 until 4 ms before the end, then falls linearly
                // towards zero, so a tone whose envelope has not died away does not stop with a
                // click. A 0.03 s tone starts this ramp at 0.026 s.
                o[i] = s * Env.Perc(t, attack, tau) * Math.Min(1f, (seconds - t) / 0.004f);
            }
            b.AddAt(o, t0, gain);
        }

        /// <summary>
        /// Leaves the pan at NoiseSweep's default of 0. The generator goes by ref, so successive
        /// layers draw on from where the last one stopped instead of repeating the same noise.
        /// </summary>
        private static void Noise(SoundBuffer b, ref SynthRng rng, double t0, float seconds, float fc0, float fc1, float q, float attack, float hold, float release, float gain)
            => BankEffects.NoiseSweep(b, ref rng, t0, seconds, fc0, fc1, q, attack, hold, release, gain);

        /// <summary>
        /// The bell's last argument grows with the length: 0.3 s gives 0.105. The glasses pass a
        /// ratio of 2.4 in place of the default, which sets their chimes apart from the metal ones.
        /// </summary>
        private static void Chime(SoundBuffer b, double t0, float midi, float seconds, float gain, float ratio = 2.76f)
            => b.AddAt(Instruments.Bell(midi, seconds, b.Rate, ratio, 0.8f, seconds * 0.35f), t0, gain);

        // ---- small metal things: clips, earrings, necklaces, crowns ----

        [Sound("accessoryMetalTake")]
        private static SoundBuffer MetalTake(SynthContext c)
        {
            var b = new SoundBuffer(0.3f, c.Rate);
            Tone(b, 0, 0.03f, 3400f, 2900f, 0.0004f, 0.006f, 0.5f);
            Chime(b, 0.005, 100, 0.25f, 0.45f);
            Chime(b, 0.045, 105, 0.2f, 0.25f);
            return Done(b, 0.45f);
        }

        /// <summary>
        /// The second chime enters 60 ms after the first and seven semitones higher, like a small
        /// bounce after the contact tick.
        /// </summary>
        [Sound("accessoryMetalPlace")]
        private static SoundBuffer MetalPlace(SynthContext c)
        {
            var b = new SoundBuffer(0.35f, c.Rate);
            Tone(b, 0, 0.04f, 2600f, 2000f, 0.0004f, 0.008f, 0.6f);
            Noise(b, ref c.Rng, 0, 0.02f, 5000f, 4000f, 2f, 0.0003f, 0.002f, 0.012f, 0.3f);
            Chime(b, 0.01, 96, 0.3f, 0.4f);
            Chime(b, 0.07, 103, 0.25f, 0.3f);
            return Done(b, 0.5f);
        }

        [Sound("accessoryMetalThrow")]
        private static SoundBuffer MetalThrow(SynthContext c)
        {
            var b = new SoundBuffer(0.4f, c.Rate);
            Noise(b, ref c.Rng, 0, 0.25f, 1500f, 5000f, 1.4f, 0.02f, 0.06f, 0.15f, 0.5f);
            // Chimes at 0.05, 0.12 and 0.19 s climb by two semitones (101, 103, 105) while their
            // gains drop from 0.3 to 0.23 and 0.16. A fourth would start at 0.26 s and run past
            // the 0.4 s buffer.
            for (int i = 0; i < 3; i++) Chime(b, 0.05 + i * 0.07, 101 + i * 2, 0.15f, 0.3f - i * 0.07f);
            return Done(b, 0.45f);
        }

        [Sound("accessoryMetalIn")]
        private static SoundBuffer MetalIn(SynthContext c)
        {
            var b = new SoundBuffer(0.4f, c.Rate);
            Chime(b, 0, 98, 0.3f, 0.4f);
            Chime(b, 0.06, 102, 0.3f, 0.35f);
            // Ends at 0.12 + 0.28 = 0.4 s, exactly the buffer's length, so a longer or later note
            // needs a longer buffer.
            Chime(b, 0.12, 105, 0.28f, 0.3f);
            return Done(b, 0.45f);
        }

        /// <summary>
        /// Plays MetalIn's three notes in reverse order, so putting on rises and taking off falls.
        /// Keep the two in step when changing either.
        /// </summary>
        [Sound("accessoryMetalOut")]
        private static SoundBuffer MetalOut(SynthContext c)
        {
            var b = new SoundBuffer(0.4f, c.Rate);
            Chime(b, 0, 105, 0.3f, 0.35f);
            Chime(b, 0.06, 102, 0.3f, 0.3f);
            Chime(b, 0.12, 98, 0.28f, 0.3f);
            return Done(b, 0.45f);
        }

        // ---- hats: soft felt and straw ----

        [Sound("accessoryHatTake")]
        private static SoundBuffer HatTake(SynthContext c)
        {
            var b = new SoundBuffer(0.25f, c.Rate);
            Noise(b, ref c.Rng, 0, 0.18f, 700f, 1800f, 0.9f, 0.01f, 0.03f, 0.12f, 0.7f);
            Tone(b, 0, 0.12f, 220f, 300f, 0.004f, 0.04f, 0.5f, 0.3f);
            return Done(b);
        }

        [Sound("accessoryHatPlace")]
        private static SoundBuffer HatPlace(SynthContext c)
        {
            var b = new SoundBuffer(0.3f, c.Rate);
            Tone(b, 0, 0.18f, 180f, 110f, 0.003f, 0.05f, 0.8f, 0.2f);
            Noise(b, ref c.Rng, 0, 0.12f, 900f, 500f, 0.8f, 0.002f, 0.02f, 0.08f, 0.6f);
            // A quieter, higher rebound that starts at 0.09 s, while the low thump is still
            // sounding.
            Tone(b, 0.09, 0.12f, 520f, 640f, 0.004f, 0.04f, 0.25f);
            return Done(b);
        }

        [Sound("accessoryHatThrow")]
        private static SoundBuffer HatThrow(SynthContext c)
        {
            var b = new SoundBuffer(0.45f, c.Rate);
            // Attack, hold and release add up to 0.39 s, just inside the 0.4 s of noise, so the
            // flap dies away before the samples run out.
            Noise(b, ref c.Rng, 0, 0.4f, 500f, 2400f, 1.1f, 0.05f, 0.12f, 0.22f, 0.8f);
            Tone(b, 0.02, 0.3f, 300f, 160f, 0.02f, 0.12f, 0.25f, 0.4f);
            return Done(b, 0.5f);
        }

        [Sound("accessoryHatIn")]
        private static SoundBuffer HatIn(SynthContext c)
        {
            var b = new SoundBuffer(0.35f, c.Rate);
            Noise(b, ref c.Rng, 0, 0.25f, 600f, 1600f, 0.9f, 0.03f, 0.06f, 0.15f, 0.6f);
            Tone(b, 0.08, 0.2f, 392f, 523f, 0.004f, 0.06f, 0.35f, 0.3f);
            return Done(b, 0.5f);
        }

        /// <summary>
        /// HatIn with both sweeps turned round: the noise falls from 1600 to 600 Hz and the tone
        /// from 523 to 392 Hz, with the same timings and gains.
        /// </summary>
        [Sound("accessoryHatOut")]
        private static SoundBuffer HatOut(SynthContext c)
        {
            var b = new SoundBuffer(0.35f, c.Rate);
            Noise(b, ref c.Rng, 0, 0.25f, 1600f, 600f, 0.9f, 0.03f, 0.06f, 0.15f, 0.6f);
            Tone(b, 0.08, 0.2f, 523f, 392f, 0.004f, 0.06f, 0.35f, 0.3f);
            return Done(b, 0.5f);
        }

        // ---- glasses: light plastic and glass ----

        [Sound("accessoryGlassesTake")]
        private static SoundBuffer GlassesTake(SynthContext c)
        {
            var b = new SoundBuffer(0.15f, c.Rate);
            Tone(b, 0, 0.05f, 1800f, 1400f, 0.0006f, 0.01f, 0.8f, 0.3f);
            // Starts 45 ms after the first click, as that one reaches its closing ramp, so the ear
            // gets two separate clicks.
            Tone(b, 0.045, 0.05f, 2200f, 1700f, 0.0006f, 0.01f, 0.6f, 0.3f);
            Noise(b, ref c.Rng, 0, 0.03f, 4000f, 3500f, 1.6f, 0.0004f, 0.003f, 0.02f, 0.3f);
            return Done(b, 0.5f);
        }

        [Sound("accessoryGlassesPlace")]
        private static SoundBuffer GlassesPlace(SynthContext c)
        {
            var b = new SoundBuffer(0.3f, c.Rate);
            Tone(b, 0, 0.06f, 1500f, 1100f, 0.0005f, 0.012f, 0.8f, 0.3f);
            Chime(b, 0.02, 100, 0.25f, 0.3f, 2.4f);
            return Done(b, 0.5f);
        }

        [Sound("accessoryGlassesThrow")]
        private static SoundBuffer GlassesThrow(SynthContext c)
        {
            var b = new SoundBuffer(0.35f, c.Rate);
            Noise(b, ref c.Rng, 0, 0.28f, 2000f, 6000f, 1.5f, 0.03f, 0.08f, 0.16f, 0.45f);
            Tone(b, 0, 0.05f, 1700f, 1300f, 0.0005f, 0.01f, 0.6f, 0.3f);
            return Done(b, 0.45f);
        }

        [Sound("accessoryGlassesIn")]
        private static SoundBuffer GlassesIn(SynthContext c)
        {
            var b = new SoundBuffer(0.3f, c.Rate);
            Tone(b, 0, 0.05f, 1400f, 1100f, 0.0005f, 0.01f, 0.7f, 0.3f);
            Chime(b, 0.04, 103, 0.22f, 0.3f, 2.4f);
            return Done(b, 0.45f);
        }

        /// <summary>
        /// Reverses GlassesIn's order: the chime comes first and the click follows, sweeping up
        /// instead of down.
        /// </summary>
        [Sound("accessoryGlassesOut")]
        private static SoundBuffer GlassesOut(SynthContext c)
        {
            var b = new SoundBuffer(0.3f, c.Rate);
            Chime(b, 0, 98, 0.22f, 0.3f, 2.4f);
            Tone(b, 0.06, 0.05f, 1100f, 1400f, 0.0005f, 0.01f, 0.7f, 0.3f);
            return Done(b, 0.45f);
        }

        // ---- clothes: rustles and swishes ----

        [Sound("accessoryClothTake")]
        private static SoundBuffer ClothTake(SynthContext c)
        {
            var b = new SoundBuffer(0.3f, c.Rate);
            Noise(b, ref c.Rng, 0, 0.22f, 1800f, 3200f, 0.8f, 0.015f, 0.04f, 0.14f, 0.8f);
            // Sweeps down while the first layer sweeps up, and lies wholly within it (0.06 to 0.21
            // s against 0 to 0.22 s), which roughens the rustle without lengthening it.
            Noise(b, ref c.Rng, 0.06, 0.15f, 3000f, 2200f, 1.2f, 0.01f, 0.02f, 0.1f, 0.4f);
            return Done(b, 0.5f);
        }

        [Sound("accessoryClothPlace")]
        private static SoundBuffer ClothPlace(SynthContext c)
        {
            var b = new SoundBuffer(0.35f, c.Rate);
            Noise(b, ref c.Rng, 0, 0.25f, 2500f, 900f, 0.8f, 0.01f, 0.05f, 0.17f, 0.8f);
            Tone(b, 0.02, 0.16f, 160f, 120f, 0.004f, 0.05f, 0.4f, 0.2f);
            return Done(b, 0.5f);
        }

        [Sound("accessoryClothThrow")]
        private static SoundBuffer ClothThrow(SynthContext c)
        {
            var b = new SoundBuffer(0.5f, c.Rate);
            // With a single layer the gain of 0.8 is overruled by the normalising; change the peak
            // passed to Done to alter the loudness.
            Noise(b, ref c.Rng, 0, 0.45f, 700f, 3500f, 0.9f, 0.06f, 0.15f, 0.24f, 0.8f);
            return Done(b, 0.5f);
        }

        [Sound("accessoryClothIn")]
        private static SoundBuffer ClothIn(SynthContext c)
        {
            var b = new SoundBuffer(0.45f, c.Rate);
            Noise(b, ref c.Rng, 0, 0.35f, 1200f, 3000f, 0.8f, 0.04f, 0.1f, 0.2f, 0.7f);
            Tone(b, 0.15, 0.2f, 392f, 587f, 0.004f, 0.07f, 0.25f, 0.3f);
            return Done(b, 0.5f);
        }

        /// <summary>
        /// Mirrors ClothIn: noise and tone swap their start and end frequencies, and the timings
        /// stay the same.
        /// </summary>
        [Sound("accessoryClothOut")]
        private static SoundBuffer ClothOut(SynthContext c)
        {
            var b = new SoundBuffer(0.45f, c.Rate);
            Noise(b, ref c.Rng, 0, 0.35f, 3000f, 1200f, 0.8f, 0.04f, 0.1f, 0.2f, 0.7f);
            Tone(b, 0.15, 0.2f, 587f, 392f, 0.004f, 0.07f, 0.25f, 0.3f);
            return Done(b, 0.5f);
        }
    }
}
