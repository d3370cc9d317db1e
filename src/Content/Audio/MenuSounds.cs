using System;

namespace Vandra.Content.Audio
{
    /// <summary>The character select's card sounds: a stack thrown in, a card lifted, put back, picked, and one landing.</summary>
    internal static class MenuSounds
    {
        private static SoundBuffer OneShot(SoundBuffer b, float peak) => b.FadeEdges().Normalize(peak);

        /// <summary>A flick of stiff paper: a short bright noise burst that falls in pitch.</summary>
        private static void Flick(SoundBuffer b, ref SynthRng rng, double t0, float gain, float pan, float bright = 1f)
        {
            BankEffects.NoiseSweep(b, ref rng, t0, 0.09f, 5200f * bright, 2400f * bright, 1.6f, 0.002f, 0.012f, 0.05f, gain, pan);
            BankEffects.NoiseSweep(b, ref rng, t0 + 0.004, 0.05f, 900f, 600f, 1.2f, 0.001f, 0.005f, 0.03f, gain * 0.5f, pan);
        }

        [Sound("polaroidsThrownIn")]
        private static SoundBuffer ThrownIn(SynthContext c)
        {
            // a whoosh of cards fanning out, then four flicks as they leave the hand
            var b = new SoundBuffer(0.8f, c.Rate);
            BankEffects.NoiseSweep(b, ref c.Rng, 0, 0.55f, 900f, 3800f, 0.9f, 0.12f, 0.18f, 0.22f, 0.55f);
            for (int k = 0; k < 4; k++) Flick(b, ref c.Rng, 0.05 + k * 0.075, 0.8f, -0.45f + 0.3f * k, 1f + 0.06f * k);
            b.AddAt(Instruments.Bell(86, 0.05f, c.Rate, 2f, 0.8f, 0.12f), 0.08, 0.18f);
            return OneShot(b, 0.6f);
        }

        [Sound("polaroidLanding", Variants = 3)]
        private static SoundBuffer Landing(SynthContext c)
        {
            // a card slapping softly onto the wooden table
            var b = new SoundBuffer(0.2f, c.Rate);
            BankEffects.NoiseSweep(b, ref c.Rng, 0, 0.12f, 1800f + 300f * c.Variant, 700f, 1.1f, 0.001f, 0.008f, 0.05f, 0.9f);
            b.AddAt(Instruments.Marimba(52 + 3 * c.Variant, 0.08f, c.Rate), 0, 0.35f);
            return OneShot(b, 0.45f);
        }

        [Sound("polaroidIn")]
        private static SoundBuffer In(SynthContext c)
        {
            var b = new SoundBuffer(0.25f, c.Rate);
            Flick(b, ref c.Rng, 0, 0.6f, 0f, 1.1f);
            b.AddAt(Instruments.Marimba(79, 0.12f, c.Rate), 0.01, 0.55f);
            b.AddAt(Instruments.Marimba(86, 0.12f, c.Rate), 0.06, 0.45f);
            return OneShot(b, 0.5f);
        }

        [Sound("polaroidOut")]
        private static SoundBuffer Out(SynthContext c)
        {
            var b = new SoundBuffer(0.25f, c.Rate);
            Flick(b, ref c.Rng, 0, 0.5f, 0f, 0.8f);
            b.AddAt(Instruments.Marimba(84, 0.12f, c.Rate), 0.01, 0.45f);
            b.AddAt(Instruments.Marimba(77, 0.12f, c.Rate), 0.06, 0.4f);
            return OneShot(b, 0.45f);
        }

        [Sound("polaroidPress")]
        private static SoundBuffer Press(SynthContext c)
        {
            // the pick: a bright rising arpeggio with a sparkle
            var b = new SoundBuffer(0.9f, c.Rate);
            int[] notes = { 72, 76, 79, 84, 88 };
            for (int k = 0; k < notes.Length; k++)
                b.AddAt(Instruments.Bell(notes[k], 0.08f, c.Rate, 2f, 1.1f, 0.25f), k * 0.055, 0.55f, -0.4f + 0.2f * k);
            b.AddAt(Instruments.Marimba(72, 0.2f, c.Rate), 0, 0.5f);
            b.Echo(0.09f, 0.25f, 0.2f);
            return OneShot(b, 0.6f);
        }
    }
}
