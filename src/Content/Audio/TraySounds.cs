using System;

namespace Vandra.Content.Audio
{
    /// <summary>
    /// The tool trays' sounds: a tool lifted from its tray (a soft rising whoosh over a light wooden knock) and put
    /// back (a falling whoosh ending in a muffled set-down tap). Short and quiet, under the tools' own pick-up clicks.
    /// </summary>
    internal static class TraySounds
    {
        public const string TrayIn = "toolTrayIn", TrayOut = "toolTrayOut"; // the station sounds have their own "trayIn" and "trayOut"

        [Sound(TrayIn)]
        private static SoundBuffer TrayInSound(SynthContext c)
        {
            var b = new SoundBuffer(0.26f, c.Rate);
            // the lift: air rising past the tool
            BankEffects.NoiseSweep(b, ref c.Rng, 0, 0.2f, 500f, 1900f, 1.4f, 0.05f, 0.06f, 0.09f, 0.55f);
            // the tool leaving the tray: a small hollow knock
            Knock(b, 0.004, 0.07f, 620f, 0.012f, 1f);
            // a soft rising tone that says "picked"
            Glide(b, 0.03, 0.17f, 540f, 820f, 0.02f, 0.07f, 0.35f);
            return b.FadeEdges().Normalize(0.42f);
        }

        [Sound(TrayOut)]
        private static SoundBuffer TrayOutSound(SynthContext c)
        {
            var b = new SoundBuffer(0.3f, c.Rate);
            BankEffects.NoiseSweep(b, ref c.Rng, 0, 0.18f, 1500f, 420f, 1.4f, 0.02f, 0.05f, 0.1f, 0.5f);
            Glide(b, 0.0, 0.16f, 760f, 480f, 0.01f, 0.06f, 0.3f);
            // set down: a duller, lower knock when the tool lands in the tray
            Knock(b, 0.15, 0.1f, 380f, 0.018f, 1f);
            Knock(b, 0.19, 0.06f, 430f, 0.01f, 0.3f); // a small settle
            return b.FadeEdges().Normalize(0.38f);
        }

        /// <summary>A wooden knock: a sine that drops a little in pitch as it dies away fast, with its octave.</summary>
        private static void Knock(SoundBuffer b, double t0, float seconds, float f, float tau, float gain)
        {
            int n = (int)(seconds * b.Rate);
            var o = new float[n];
            double ph = 0, ph2 = 0;
            for (int i = 0; i < n; i++)
            {
                float t = i / (float)b.Rate;
                float fi = f * (1f - 0.15f * MathF.Min(1f, t / 0.03f));
                ph += fi / b.Rate;
                ph2 += 2.02f * fi / b.Rate;
                o[i] = (Osc.Sine(ph) + 0.3f * Osc.Sine(ph2)) * Env.Perc(t, 0.0008f, tau);
            }
            b.AddAt(o, t0, gain);
        }

        /// <summary>A sine sweeping from f0 to f1 with a soft envelope.</summary>
        private static void Glide(SoundBuffer b, double t0, float seconds, float f0, float f1, float attack, float tau, float gain)
        {
            int n = (int)(seconds * b.Rate);
            var o = new float[n];
            double ph = 0;
            for (int i = 0; i < n; i++)
            {
                float t = i / (float)b.Rate, u = t / seconds;
                ph += f0 * MathF.Pow(f1 / f0, u) / b.Rate;
                o[i] = Osc.Sine(ph) * Env.Perc(t, attack, tau) * MathF.Min(1f, (seconds - t) / 0.01f);
            }
            b.AddAt(o, t0, gain);
        }
    }
}
