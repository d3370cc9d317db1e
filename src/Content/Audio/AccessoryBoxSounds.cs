using System;

namespace Vandra.Content.Audio
{
    /// <summary>
    /// The accessory boxes' sounds: the lid popping open with a little sparkle (a treasure box), and the lid shutting
    /// with a soft padded clack.
    /// </summary>
    public static class AccessoryBoxSounds
    {
        public const string Open = "accessoryBoxOpen", Close = "accessoryBoxClose";

        public static string[] All() => new[] { Open, Close };

        /// <summary>A sine swept from f0 to f1 under a percussive envelope.</summary>
        private static void Chirp(SoundBuffer b, double t0, float seconds, float f0, float f1, float attack, float tau, float gain, float pan = 0f)
        {
            int n = (int)(seconds * b.Rate);
            var o = new float[n];
            double ph = 0;
            for (int i = 0; i < n; i++)
            {
                float t = i / (float)b.Rate;
                ph += f0 * MathF.Pow(f1 / f0, t / seconds) / b.Rate;
                o[i] = Osc.Sine(ph) * Env.Perc(t, attack, tau) * Math.Min(1f, (seconds - t) / 0.004f);
            }
            b.AddAt(o, t0, gain, pan);
        }

        [Sound(Open)]
        private static SoundBuffer OpenSound(SynthContext c)
        {
            // The catch lets go with a round "pop", the lid swishes up, and three small bells climb.
            var b = new SoundBuffer(0.8f, c.Rate);
            Chirp(b, 0, 0.12f, 380f, 720f, 0.001f, 0.03f, 0.8f);
            BankEffects.NoiseSweep(b, ref c.Rng, 0, 0.02f, 3000f, 2000f, 1.2f, 0.0005f, 0.002f, 0.012f, 0.3f);
            BankEffects.NoiseSweep(b, ref c.Rng, 0.04, 0.22f, 800f, 2800f, 1.5f, 0.04f, 0.08f, 0.1f, 0.35f);
            int[] notes = { 84, 88, 91 };
            for (int i = 0; i < notes.Length; i++)
                b.AddAt(Instruments.Bell(notes[i], 0.22f, c.Rate, 3f, 1.1f, 0.22f), 0.16 + i * 0.07, 0.22f, -0.25f + 0.25f * i);
            return b.FadeEdges().Normalize(0.5f);
        }

        [Sound(Close)]
        private static SoundBuffer CloseSound(SynthContext c)
        {
            // The lid swings down (a short falling swish) and shuts on its padding: a low thump and a lighter bounce.
            var b = new SoundBuffer(0.4f, c.Rate);
            BankEffects.NoiseSweep(b, ref c.Rng, 0, 0.14f, 2200f, 700f, 1.4f, 0.03f, 0.05f, 0.05f, 0.35f);
            Chirp(b, 0.13, 0.1f, 230f, 140f, 0.001f, 0.028f, 1f);
            Chirp(b, 0.13, 0.03f, 1100f, 800f, 0.0005f, 0.006f, 0.3f);
            Chirp(b, 0.2, 0.07f, 260f, 170f, 0.001f, 0.018f, 0.3f);
            return b.FadeEdges().Normalize(0.5f);
        }
    }
}
