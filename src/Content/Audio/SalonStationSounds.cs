using System;
using Vandra.Game;

namespace Vandra.Content.Audio
{
    /// <summary>
    /// The stations' sounds: a tray sliding in and out, the beard station's flap opening and closing, the swipe from
    /// one station to the next, a tap on the station dots, and a short tune for each station the first time it is
    /// reached. (The chair's raise, lower and rolling sounds are the audio hub's, in <see cref="BankEffects"/>.)
    /// </summary>
    public static class SalonStationSounds
    {
        public const string TrayIn = "trayIn", TrayOut = "trayOut", FlapOpen = "beardFlapOpen", FlapClose = "beardFlapClose",
            Swipe = "stationSwipe", DotTap = "dotTap", ChairRaised = "chairRaised", ChairLowered = "chairLowered", ChairRolling = "chairRolling";

        /// <summary>The intro sound's name of a station kind ("stationIntroCutting"); null for None.</summary>
        public static string Intro(StationType type) => type == StationType.None ? null : IntroNames[(int)type];

        private static readonly string[] IntroNames = MakeIntroNames();

        private static string[] MakeIntroNames()
        {
            var n = new string[12];
            for (int i = 1; i < n.Length; i++) n[i] = "stationIntro" + ((StationType)i).ToString();
            return n;
        }

        /// <summary>Every sound the stations play, the chair's included.</summary>
        public static string[] All()
        {
            var l = new System.Collections.Generic.List<string> { TrayIn, TrayOut, FlapOpen, FlapClose, Swipe, DotTap, ChairRaised, ChairLowered, ChairRolling };
            for (int i = 1; i < IntroNames.Length; i++) l.Add(IntroNames[i]);
            return l.ToArray();
        }

        private const float Peak = 0.6f;
        private static SoundBuffer OneShot(SoundBuffer b, float peak = Peak) => b.FadeEdges().Normalize(peak);

        private static void Noise(SoundBuffer b, ref SynthRng rng, double t0, float seconds, float fc0, float fc1, float q, float attack, float hold, float release, float gain, float pan = 0f)
            => BankEffects.NoiseSweep(b, ref rng, t0, seconds, fc0, fc1, q, attack, hold, release, gain, pan);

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

        /// <summary>A soft woody knock: a low thump with a short click on top.</summary>
        private static void Knock(SoundBuffer b, ref SynthRng rng, double t0, float pitch, float gain)
        {
            Chirp(b, t0, 0.09f, 260f * pitch, 150f * pitch, 0.001f, 0.025f, gain);
            Chirp(b, t0, 0.03f, 1200f * pitch, 900f * pitch, 0.0005f, 0.006f, gain * 0.35f);
            Noise(b, ref rng, t0, 0.02f, 2500f * pitch, 1800f * pitch, 1.2f, 0.0005f, 0.002f, 0.012f, gain * 0.25f);
        }

        // ---- trays ----

        [Sound(TrayIn)]
        private static SoundBuffer TrayInSound(SynthContext c)
        {
            // A tray slides into place: a soft rising swish ending in a light tap.
            var b = new SoundBuffer(0.32f, c.Rate);
            Noise(b, ref c.Rng, 0, 0.22f, 700f, 2600f, 1.6f, 0.03f, 0.1f, 0.08f, 0.6f);
            Knock(b, ref c.Rng, 0.19, 1.25f, 0.9f);
            Chirp(b, 0.19, 0.12f, 880f, 1320f, 0.002f, 0.04f, 0.25f);
            return OneShot(b, 0.5f);
        }

        [Sound(TrayOut)]
        private static SoundBuffer TrayOutSound(SynthContext c)
        {
            // A lift off the counter and a falling swish.
            var b = new SoundBuffer(0.3f, c.Rate);
            Knock(b, ref c.Rng, 0, 1.1f, 0.7f);
            Noise(b, ref c.Rng, 0.03, 0.24f, 2400f, 650f, 1.6f, 0.02f, 0.08f, 0.12f, 0.55f);
            Chirp(b, 0.02, 0.12f, 1100f, 740f, 0.002f, 0.04f, 0.2f);
            return OneShot(b, 0.45f);
        }

        // ---- the beard station's flap ----

        [Sound(FlapOpen)]
        private static SoundBuffer FlapOpenSound(SynthContext c)
        {
            // A latch clicks, the hinge creaks up a little, and a bright "ta-da" of two bells.
            var b = new SoundBuffer(0.9f, c.Rate);
            b.AddAt(Instruments.Rim(c.Rate), 0, 0.7f);
            int n = (int)(0.32f * c.Rate);
            var creak = new float[n];
            var bp = Biquad.Bandpass(900f, 6f, c.Rate);
            double ph = 0;
            for (int i = 0; i < n; i++)
            {
                float t = i / (float)c.Rate;
                float f = 340f + 260f * t / 0.32f;
                ph += f / c.Rate;
                // A creak: a pulse train through a resonance, its rate wobbling.
                float pulse = Osc.Pulse(ph, f / c.Rate, 0.08) * (0.7f + 0.3f * MathF.Sin(2 * MathF.PI * 23f * t));
                creak[i] = bp.Process(pulse) * Env.Adsr(t, 0.03f, 0.01f, 1f, 0.08f, 0.22f);
            }
            b.AddAt(creak, 0.03, 0.5f);
            Knock(b, ref c.Rng, 0.36, 0.9f, 0.8f);
            b.AddAt(Instruments.Bell(79f, 0.25f, c.Rate, 3.5f, 1.2f, 0.25f), 0.38, 0.3f, -0.2f);
            b.AddAt(Instruments.Bell(84f, 0.25f, c.Rate, 3.5f, 1.2f, 0.3f), 0.48, 0.3f, 0.2f);
            return OneShot(b, 0.55f);
        }

        [Sound(FlapClose)]
        private static SoundBuffer FlapCloseSound(SynthContext c)
        {
            // A short swing down and a padded wooden shut.
            var b = new SoundBuffer(0.5f, c.Rate);
            Noise(b, ref c.Rng, 0, 0.2f, 500f, 1400f, 1.4f, 0.05f, 0.08f, 0.06f, 0.4f);
            Knock(b, ref c.Rng, 0.19, 0.75f, 1f);
            Knock(b, ref c.Rng, 0.26, 0.8f, 0.3f);
            return OneShot(b, 0.55f);
        }

        // ---- moving between stations ----

        [Sound(Swipe)]
        private static SoundBuffer SwipeSound(SynthContext c)
        {
            // Air rushing past: a band of noise sweeping up and down again, panned across, with a soft whistle.
            var b = new SoundBuffer(0.5f, c.Rate);
            int n = b.Length;
            var bp = new Biquad();
            for (int i = 0; i < n; i++)
            {
                float t = i / (float)c.Rate, u = t / 0.5f;
                if ((i & 15) == 0) bp.SetBandpass(600f + 2600f * MathF.Sin(MathF.PI * u), 1.3f, c.Rate);
                float e = MathF.Sin(MathF.PI * MathF.Min(1f, u * 1.15f));
                float s = bp.Process(c.Rng.NextSigned()) * e * e;
                float pan = -0.6f + 1.2f * u;
                b.L[i] += s * (1f - pan) * 0.5f;
                b.R[i] += s * (1f + pan) * 0.5f;
            }
            Chirp(b, 0.05, 0.35f, 700f, 1500f, 0.08f, 0.2f, 0.08f);
            return OneShot(b, 0.45f);
        }

        [Sound(DotTap)]
        private static SoundBuffer DotTapSound(SynthContext c)
        {
            // A round, small "bip" like pressing a soft bead.
            var b = new SoundBuffer(0.18f, c.Rate);
            Chirp(b, 0, 0.15f, 1250f, 1650f, 0.001f, 0.04f, 1f);
            Chirp(b, 0, 0.1f, 2500f, 3300f, 0.001f, 0.012f, 0.2f);
            return OneShot(b, 0.4f);
        }

        // ---- station intros ----

        /// <summary>A short tune: notes (midi, time) on a voice, then a station's own flourish.</summary>
        private static SoundBuffer Tune(SynthContext c, float seconds, (float midi, float at)[] notes, int voice, float gain = 0.5f)
        {
            var b = new SoundBuffer(seconds, c.Rate);
            for (int i = 0; i < notes.Length; i++)
            {
                var (m, at) = notes[i];
                float pan = notes.Length > 1 ? -0.3f + 0.6f * i / (notes.Length - 1) : 0f;
                float[] o = voice switch
                {
                    0 => Instruments.Marimba(m, 0.25f, c.Rate),
                    1 => Instruments.Bell(m, 0.2f, c.Rate, 3.5f, 1.4f, 0.35f),
                    2 => Instruments.Pluck(m, 0.5f, c.Rate, ref c.Rng, 0.55f),
                    _ => Instruments.Whistle(m, 0.16f, c.Rate),
                };
                b.AddAt(o, at, gain, pan);
            }
            return b;
        }

        private static SoundBuffer Finish(SoundBuffer b) { b.Room(0.35f, 0.5f, 0.12f); return OneShot(b, 0.55f); }

        [Sound("stationIntroCutting")]
        private static SoundBuffer IntroCutting(SynthContext c)
        {
            // Snip-snip, then a bright rising marimba.
            var b = Tune(c, 1.2f, new[] { (72f, 0.22f), (76f, 0.34f), (79f, 0.46f), (84f, 0.6f) }, 0);
            for (int k = 0; k < 2; k++)
            {
                Noise(b, ref c.Rng, k * 0.1, 0.05f, 5000f, 3500f, 2f, 0.001f, 0.01f, 0.03f, 0.5f);
                Chirp(b, k * 0.1, 0.04f, 2600f, 2200f, 0.0005f, 0.008f, 0.3f);
            }
            return Finish(b);
        }

        [Sound("stationIntroCurling")]
        private static SoundBuffer IntroCurling(SynthContext c)
        {
            // A curly glissando that spins round and up.
            var b = Tune(c, 1.2f, new[] { (74f, 0.5f), (81f, 0.62f) }, 1, 0.4f);
            int n = (int)(0.5f * c.Rate);
            var o = new float[n];
            double ph = 0;
            for (int i = 0; i < n; i++)
            {
                float t = i / (float)c.Rate;
                float f = 500f * MathF.Pow(3f, t / 0.5f) * (1f + 0.08f * MathF.Sin(2 * MathF.PI * 11f * t));
                ph += f / c.Rate;
                o[i] = Osc.Triangle(ph) * Env.Adsr(t, 0.02f, 0.01f, 1f, 0.1f, 0.38f);
            }
            b.AddAt(o, 0, 0.35f);
            return Finish(b);
        }

        [Sound("stationIntroColour")]
        private static SoundBuffer IntroColour(SynthContext c)
        {
            // A "psst" of spray and a sparkly rainbow of bells.
            var b = Tune(c, 1.3f, new[] { (79f, 0.2f), (83f, 0.3f), (86f, 0.4f), (91f, 0.5f), (88f, 0.62f) }, 1, 0.35f);
            Noise(b, ref c.Rng, 0, 0.2f, 6000f, 7000f, 0.9f, 0.01f, 0.12f, 0.06f, 0.5f);
            return Finish(b);
        }

        [Sound("stationIntroShower")]
        private static SoundBuffer IntroShower(SynthContext c)
        {
            // A splash and bubbles popping upward.
            var b = new SoundBuffer(1.1f, c.Rate);
            Noise(b, ref c.Rng, 0, 0.35f, 3000f, 1200f, 0.8f, 0.005f, 0.05f, 0.28f, 0.6f);
            for (int k = 0; k < 7; k++)
            {
                double t = 0.15 + k * 0.09 + c.Rng.Range(0f, 0.03f);
                float f = 500f + 140f * k + c.Rng.Range(0f, 80f);
                Chirp(b, t, 0.07f, f, f * 2.1f, 0.002f, 0.02f, 0.45f, c.Rng.Range(-0.6f, 0.6f));
            }
            b.AddAt(Instruments.Marimba(84f, 0.3f, c.Rate), 0.8, 0.35f);
            return Finish(b);
        }

        [Sound("stationIntroBeard")]
        private static SoundBuffer IntroBeard(SynthContext c)
        {
            // A jaunty low "bom-bom" and a wink on top.
            var b = Tune(c, 1.1f, new[] { (55f, 0f), (55f, 0.16f), (62f, 0.32f) }, 2, 0.6f);
            b.AddAt(Instruments.Whistle(86f, 0.12f, c.Rate), 0.56, 0.25f);
            return Finish(b);
        }

        [Sound("stationIntroPhoto")]
        private static SoundBuffer IntroPhoto(SynthContext c)
        {
            // A flash charging up, a click and a twinkle.
            var b = new SoundBuffer(1.1f, c.Rate);
            Chirp(b, 0, 0.35f, 1500f, 6000f, 0.1f, 0.3f, 0.2f);
            b.AddAt(Instruments.Rim(c.Rate), 0.36, 0.7f);
            Noise(b, ref c.Rng, 0.37, 0.06f, 3000f, 2000f, 1.5f, 0.001f, 0.01f, 0.04f, 0.4f);
            b.AddAt(Instruments.Bell(91f, 0.2f, c.Rate, 3.5f, 1f, 0.3f), 0.45, 0.3f, 0.3f);
            b.AddAt(Instruments.Bell(96f, 0.2f, c.Rate, 3.5f, 1f, 0.3f), 0.55, 0.22f, -0.3f);
            return Finish(b);
        }

        [Sound("stationIntroClothes")]
        private static SoundBuffer IntroClothes(SynthContext c)
        {
            // Hangers clinking along the rail and a swish of cloth.
            var b = Tune(c, 1.2f, new[] { (76f, 0.45f), (79f, 0.55f), (83f, 0.65f) }, 0, 0.4f);
            for (int k = 0; k < 3; k++)
                b.AddAt(Instruments.Bell(93f + k * 2f, 0.04f, c.Rate, 2.76f, 0.8f, 0.08f), k * 0.08, 0.2f, -0.4f + 0.4f * k);
            Noise(b, ref c.Rng, 0.2, 0.25f, 1500f, 4000f, 1.2f, 0.06f, 0.05f, 0.12f, 0.35f);
            return Finish(b);
        }

        [Sound("stationIntroBands")]
        private static SoundBuffer IntroBands(SynthContext c)
        {
            // A stretchy boing going up and a snap.
            var b = new SoundBuffer(1f, c.Rate);
            int n = (int)(0.45f * c.Rate);
            var o = new float[n];
            double ph = 0;
            for (int i = 0; i < n; i++)
            {
                float t = i / (float)c.Rate;
                float f = 220f * MathF.Pow(2.5f, t / 0.45f) * (1f + 0.12f * MathF.Sin(2 * MathF.PI * 14f * t) * MathF.Exp(-t * 4f));
                ph += f / c.Rate;
                o[i] = (Osc.Sine(ph) + 0.3f * Osc.Triangle(ph * 2)) * Env.Adsr(t, 0.01f, 0.01f, 1f, 0.1f, 0.33f);
            }
            b.AddAt(o, 0, 0.45f);
            Knock(b, ref c.Rng, 0.47, 1.8f, 0.6f);
            b.AddAt(Instruments.Marimba(86f, 0.3f, c.Rate), 0.52, 0.3f);
            return Finish(b);
        }

        [Sound("stationIntroHatsGlasses")]
        private static SoundBuffer IntroHatsGlasses(SynthContext c)
        {
            // Pop, pop (hats on) and a cool little two-note whistle.
            var b = new SoundBuffer(1.1f, c.Rate);
            for (int k = 0; k < 2; k++) Chirp(b, k * 0.14, 0.1f, 420f + k * 180f, 900f + k * 300f, 0.001f, 0.03f, 0.6f, k == 0 ? -0.3f : 0.3f);
            b.AddAt(Instruments.Whistle(81f, 0.14f, c.Rate), 0.36, 0.3f);
            b.AddAt(Instruments.Whistle(88f, 0.2f, c.Rate), 0.52, 0.3f);
            return Finish(b);
        }

        [Sound("stationIntroBraiding")]
        private static SoundBuffer IntroBraiding(SynthContext c)
        {
            // A plucked harp weaving up and down.
            var b = Tune(c, 1.4f, new[] { (67f, 0f), (71f, 0.1f), (74f, 0.2f), (79f, 0.3f), (74f, 0.4f), (79f, 0.5f), (83f, 0.62f) }, 2, 0.45f);
            return Finish(b);
        }

        [Sound("stationIntroAccessories")]
        private static SoundBuffer IntroAccessories(SynthContext c)
        {
            // Glitter: a shimmer of high bells over a warm chord.
            var b = Tune(c, 1.4f, new[] { (72f, 0f), (76f, 0f), (79f, 0f) }, 0, 0.3f);
            for (int k = 0; k < 9; k++)
                b.AddAt(Instruments.Bell(c.Rng.Range(90f, 100f), 0.05f, c.Rate, 3.5f, 1f, 0.15f), 0.1 + k * 0.06, 0.16f, c.Rng.Range(-0.7f, 0.7f));
            return Finish(b);
        }
    }
}
