/*
 * Synthesizes short sounds from noise sweeps, swept sines, oscillator loops and bell or marimba
 * notes. Each generator is private and carries a Sound attribute keyed by one of the public name
 * constants, so the rest of the program shares a string with it, not a method. A generator makes a
 * buffer at the context's rate, mixes layers in at start times given in seconds, and ends with
 * Done, which sets the final level. Noise layers share the context's random generator by
 * reference, so adding or reordering them changes the noise that later ones get.
 */
using System;

namespace Vandra.Content.Audio
{
    /// <summary>
    /// The photo station's sounds: the camera button pressed and let go, the shutter, the little printer pushing the
    /// picture out, the big polaroid swooshing in and being put away, the calendar touched and let go, and the
    /// backdrop machine rolling a new backdrop down.
    /// </summary>
    public static class PhotoSounds
    {
        /// <summary>
        /// These double as attribute arguments below, so they must stay compile-time constants. The
        /// value, not the identifier, is the sound's key.
        /// </summary>
        public const string ButtonIn = "photoButtonIn", ButtonOut = "photoButtonOut", Shutter = "photoShutter", Printing = "photoPrinting",
            PolaroidAppear = "photoPolaroidAppear", PolaroidRemove = "photoPolaroidRemove", CalendarIn = "photoCalendarIn",
            CalendarOut = "photoCalendarOut", ChangeBackground = "photoChangeBackground";

        /// <summary>
        /// The list is written by hand, so a new sound has to be added here as well as given a
        /// generator. Each call returns a fresh array.
        /// </summary>
        public static string[] All() => new[] { ButtonIn, ButtonOut, Shutter, Printing, PolaroidAppear, PolaroidRemove, CalendarIn, CalendarOut, ChangeBackground };

        /// <summary>
        /// Fading comes before normalizing, so the peak is that of the faded sound. Layer gains
        /// therefore only set the balance within a sound, while the peak passed here sets how loud
        /// it ends up.
        /// </summary>
        private static SoundBuffer Done(SoundBuffer b, float peak = 0.6f) => b.FadeEdges().Normalize(peak);

        /// <summary>A short sine blip swept from f0 to f1.</summary>
        private static void Blip(SoundBuffer b, double t0, float seconds, float f0, float f1, float tau, float gain)
        {
            int n = (int)(seconds * b.Rate);
            var o = new float[n];
            double ph = 0;
            for (int i = 0; i < n; i++)
            {
                float t = i / (float)b.Rate;
                // Phase is summed in cycles, one step per sample, so the pitch can glide without a
                // jump in the wave. With f0 520, f1 660 and 0.14 s, the step at t = 0.07 is 590 /
                // Rate.
                ph += (f0 + (f1 - f0) * t / seconds) / b.Rate;
                // The last factor ramps to zero over the final 4 ms (half gain 2 ms before the
                // end), so a tail that is still sounding does not stop with a click.
                o[i] = Osc.Sine(ph) * Env.Perc(t, 0.002f, tau) * Math.Min(1f, (seconds - t) / 0.004f);
            }
            b.AddAt(o, t0, gain);
        }

        [Sound(ButtonIn)]
        private static SoundBuffer ButtonInSound(SynthContext c)
        {
            var b = new SoundBuffer(0.18f, c.Rate);
            BankEffects.NoiseSweep(b, ref c.Rng, 0, 0.03f, 3000f, 1800f, 2f, 0.001f, 0.005f, 0.02f, 0.35f);
            // Press and release differ by direction: this blip climbs from 520 to 660 Hz, while
            // the release falls from 640 to 480 Hz and is normalized a little quieter.
            Blip(b, 0.005, 0.14f, 520f, 660f, 0.05f, 0.7f);
            return Done(b, 0.5f);
        }

        [Sound(ButtonOut)]
        private static SoundBuffer ButtonOutSound(SynthContext c)
        {
            var b = new SoundBuffer(0.18f, c.Rate);
            BankEffects.NoiseSweep(b, ref c.Rng, 0, 0.03f, 2200f, 1400f, 2f, 0.001f, 0.005f, 0.02f, 0.3f);
            Blip(b, 0.005, 0.14f, 640f, 480f, 0.05f, 0.6f);
            return Done(b, 0.45f);
        }

        [Sound(Shutter)]
        private static SoundBuffer ShutterSound(SynthContext c)
        {
            // Two quick mechanical clacks (the blades open and shut) over a bright tick, then a soft flash whine.
            var b = new SoundBuffer(0.55f, c.Rate);
            BankEffects.NoiseSweep(b, ref c.Rng, 0, 0.025f, 5000f, 2500f, 1.2f, 0.0005f, 0.004f, 0.018f, 0.9f);
            Blip(b, 0.0, 0.05f, 1800f, 900f, 0.01f, 0.4f);
            // The second clack starts 70 ms after the first and sweeps lower, so the two are heard
            // as separate blade movements.
            BankEffects.NoiseSweep(b, ref c.Rng, 0.07, 0.03f, 3500f, 1600f, 1.2f, 0.0005f, 0.004f, 0.02f, 0.8f);
            Blip(b, 0.07, 0.05f, 1200f, 700f, 0.012f, 0.35f);
            // Runs from 0.12 to 0.52 s, just inside the 0.55 s buffer; a longer whine needs a
            // longer buffer.
            Blip(b, 0.12, 0.4f, 2400f, 3600f, 0.18f, 0.08f);
            return Done(b, 0.7f);
        }

        [Sound(Printing)]
        private static SoundBuffer PrintingSound(SynthContext c)
        {
            // A little motor buzzing as the card is pushed out: a pulsing saw with ticks of the rollers.
            var b = new SoundBuffer(1.1f, c.Rate);
            int n = (int)(1.0f * c.Rate);
            var o = new float[n];
            double ph = 0;
            // The filter carries state from sample to sample, so one instance serves the whole
            // loop.
            var lp = Biquad.Lowpass(1400f, 0.8f, c.Rate);
            for (int i = 0; i < n; i++)
            {
                float t = i / (float)c.Rate;
                // Pitch drifts between 83 and 107 Hz, which keeps the motor from sounding like a
                // steady tone.
                float f = 95f + 12f * MathF.Sin(t * 9f);
                ph += f / c.Rate;
                // Rises over 50 ms and falls over the last 120 ms. The 1f in the second part is
                // the motor's length in seconds and must match the 1.0f used for n.
                float env = Math.Min(1f, t / 0.05f) * Math.Min(1f, (1f - t) / 0.12f);
                // Loudness throbs 14 times a second between 0.4 and 1.0.
                float pulse = 0.7f + 0.3f * MathF.Sin(t * 2f * MathF.PI * 14f);
                o[i] = lp.Process(Osc.Saw(ph, f / c.Rate)) * env * pulse;
            }
            b.AddAt(o, 0.02, 0.6f);
            // Ticks start every 0.105 s from 0.05 to 0.89 s, so they stay within the motor's run
            // of 0.02 to 1.02 s.
            for (int k = 0; k < 9; k++) BankEffects.NoiseSweep(b, ref c.Rng, 0.05 + k * 0.105, 0.02f, 2600f, 1800f, 3f, 0.001f, 0.003f, 0.012f, 0.22f);
            return Done(b, 0.5f);
        }

        [Sound(PolaroidAppear)]
        private static SoundBuffer PolaroidAppearSound(SynthContext c)
        {
            // A rising papery swoosh that lands with a bright two-note chime.
            var b = new SoundBuffer(0.9f, c.Rate);
            BankEffects.NoiseSweep(b, ref c.Rng, 0, 0.38f, 500f, 4200f, 1.3f, 0.12f, 0.12f, 0.14f, 0.6f);
            // The first bell enters at 0.34 s, while the swoosh is still fading towards its end at
            // 0.38 s, so the two join without a gap. The second bell is seven semitones higher.
            b.AddAt(Instruments.Bell(84, 0.45f, c.Rate, 2f, 1f, 0.2f), 0.34, 0.25f);
            b.AddAt(Instruments.Bell(91, 0.45f, c.Rate, 2f, 1f, 0.2f), 0.42, 0.22f);
            return Done(b, 0.55f);
        }

        [Sound(PolaroidRemove)]
        private static SoundBuffer PolaroidRemoveSound(SynthContext c)
        {
            var b = new SoundBuffer(0.6f, c.Rate);
            // Sweeps downward, the reverse of the appearing swoosh, with a much quicker attack
            // (0.03 against 0.12 s).
            BankEffects.NoiseSweep(b, ref c.Rng, 0, 0.34f, 3800f, 600f, 1.3f, 0.03f, 0.1f, 0.2f, 0.6f);
            Blip(b, 0.02, 0.25f, 700f, 380f, 0.09f, 0.25f);
            return Done(b, 0.5f);
        }

        [Sound(CalendarIn)]
        private static SoundBuffer CalendarInSound(SynthContext c)
        {
            var b = new SoundBuffer(0.25f, c.Rate);
            BankEffects.NoiseSweep(b, ref c.Rng, 0, 0.08f, 1200f, 2800f, 1.5f, 0.01f, 0.02f, 0.04f, 0.4f);
            b.AddAt(Instruments.Marimba(76, 0.2f, c.Rate), 0.02, 0.5f);
            return Done(b, 0.45f);
        }

        [Sound(CalendarOut)]
        private static SoundBuffer CalendarOutSound(SynthContext c)
        {
            var b = new SoundBuffer(0.25f, c.Rate);
            // Mirrors the touch sound: the noise falls instead of rising, and the marimba note is
            // five semitones lower (71 against 76).
            BankEffects.NoiseSweep(b, ref c.Rng, 0, 0.08f, 2400f, 1000f, 1.5f, 0.01f, 0.02f, 0.04f, 0.35f);
            b.AddAt(Instruments.Marimba(71, 0.2f, c.Rate), 0.02, 0.45f);
            return Done(b, 0.4f);
        }

        [Sound(ChangeBackground)]
        private static SoundBuffer ChangeBackgroundSound(SynthContext c)
        {
            // The calendar's page flips, the machine's roller whirrs the new backdrop down and clicks into place.
            var b = new SoundBuffer(0.95f, c.Rate);
            BankEffects.NoiseSweep(b, ref c.Rng, 0, 0.12f, 900f, 3600f, 1.4f, 0.01f, 0.03f, 0.08f, 0.5f);
            int n = (int)(0.55f * c.Rate);
            var o = new float[n];
            double ph = 0;
            for (int i = 0; i < n; i++)
            {
                float t = i / (float)c.Rate;
                // Climbs from 160 Hz to about 237 Hz by the end of the 0.55 s roll.
                float f = 160f + 140f * t;
                ph += f / c.Rate;
                // Doubling the phase adds a quiet octave above. The 0.55f in the fade-out must
                // match the length used for n, or the roll is cut off or fades too early.
                o[i] = (Osc.Triangle(ph) * 0.8f + Osc.Sine(ph * 2) * 0.2f) * Math.Min(1f, t / 0.04f) * Math.Min(1f, (0.55f - t) / 0.08f);
            }
            b.AddAt(o, 0.12, 0.45f);
            // The roll is mixed in at 0.12 s and ends at 0.67 s, so this click at 0.68 s lands
            // just after it stops.
            BankEffects.NoiseSweep(b, ref c.Rng, 0.68, 0.03f, 3000f, 1800f, 2f, 0.001f, 0.005f, 0.02f, 0.5f);
            b.AddAt(Instruments.Marimba(79, 0.25f, c.Rate), 0.7, 0.35f);
            return Done(b, 0.55f);
        }
    }
}
