/*
 * Synthesises the salon's one-shot effects and its seamless loops. One-shots layer chirps, noise
 * sweeps and instrument hits into a buffer and finish in OneShot. Loops use a circular buffer, run
 * their filters over the same noise more than once and keep only the last round, then normalise
 * without an edge fade, which would be heard as a dip at each repeat. Random values come from the
 * context's generator in call order, so adding or moving a draw changes what follows it.
 * NoiseSweep also serves the accessory sounds, so a change there alters those too.
 */
using System;

namespace Vandra.Content.Audio
{
    /// <summary>The salon's shared effects and loops, the radio's and the buttons' sounds. One function per sound.</summary>
    internal static class BankEffects
    {
        private const float EffectPeak = 0.7f;

        /// <summary>
        /// Closes a one-shot: the fade comes before the normalising so that the peak is set on the
        /// final shape. Loops must not go through here, because faded ends would break their join.
        /// </summary>
        private static SoundBuffer OneShot(SoundBuffer b, float peak = EffectPeak) => b.FadeEdges().Normalize(peak);

        /// <summary>Sweeps a sine from f0 to f1 (exponentially) with an envelope; adds into b at t0.</summary>
        private static void Chirp(SoundBuffer b, double t0, float seconds, float f0, float f1, float attack, float tau, float gain, float pan = 0f)
        {
            int n = (int)(seconds * b.Rate);
            var o = new float[n];
            double ph = 0;
            for (int i = 0; i < n; i++)
            {
                float t = i / (float)b.Rate, u = t / seconds;
                float f = f0 * MathF.Pow(f1 / f0, u);
                // Adds this sample's share of a cycle; summing keeps the wave continuous as the
                // frequency moves.
                ph += f / b.Rate;
                // The last factor ramps to zero over the closing 5 ms, so the sound does not click
                // if the envelope is still open. For a 0.09 s button chirp it starts at 0.085 s.
                o[i] = Osc.Sine(ph) * Env.Perc(t, attack, tau) * Math.Min(1f, (seconds - t) / 0.005f);
            }
            b.AddAt(o, t0, gain, pan);
        }

        /// <summary>Band-passed noise with an envelope and a centre that moves from fc0 to fc1.</summary>
        internal static void NoiseSweep(SoundBuffer b, ref SynthRng rng, double t0, float seconds, float fc0, float fc1, float q, float attack, float hold, float release, float gain, float pan = 0f)
        {
            int n = (int)(seconds * b.Rate);
            var o = new float[n];
            // One filter serves the whole sweep; its state carries over while the centre is
            // retuned.
            var bp = new Biquad();
            for (int i = 0; i < n; i++)
            {
                float t = i / (float)b.Rate;
                // Retunes on every sixteenth sample, which spares a power and a coefficient
                // calculation on the others. Sample 0 qualifies, so the filter is set before its
                // first use. The centre moves exponentially, so fc0 and fc1 must be above zero.
                if ((i & 15) == 0) bp.SetBandpass(fc0 * MathF.Pow(fc1 / fc0, t / seconds), q, b.Rate);
                // Env.Adsr takes release before hold, the reverse of this method's own parameters.
                // There is no closing ramp as in Chirp, so attack, hold and release should fit
                // within seconds, as in the chair's 0.05 + 0.6 + 0.15 = 0.8.
                o[i] = bp.Process(rng.NextSigned()) * Env.Adsr(t, attack, 0.001f, 1f, release, hold);
            }
            b.AddAt(o, t0, gain, pan);
        }

        /// <summary>White noise for a loop: one array, so filtering it twice round joins the ends.</summary>
        private static float[] LoopNoise(int n, ref SynthRng rng) => LoopNoise(new float[n], ref rng);

        /// <summary>
        /// Overwrites the caller's array in full and returns that same array, which lets the
        /// ambience reuse its memory for each voice.
        /// </summary>
        private static float[] LoopNoise(float[] w, ref SynthRng rng)
        {
            for (int i = 0; i < w.Length; i++) w[i] = rng.NextSigned();
            return w;
        }

        // ---- the audio hub ----

        [Sound("popHair", Variants = 3)]
        private static SoundBuffer PopHair(SynthContext c)
        {
            var b = new SoundBuffer(0.14f, c.Rate);
            // Each variant step raises the whole pop: at variant 1, f is 860 Hz and the chirp
            // falls from 1376 to 473 Hz.
            float f = 700f + 160f * c.Variant;
            Chirp(b, 0, 0.12f, f * 1.6f, f * 0.55f, 0.001f, 0.035f, 1f);
            NoiseSweep(b, ref c.Rng, 0, 0.012f, 3000f, 2000f, 1.2f, 0.0005f, 0.002f, 0.009f, 0.35f);
            return OneShot(b, 0.6f);
        }

        [Sound("unPopHair", Variants = 3)]
        private static SoundBuffer UnPopHair(SynthContext c)
        {
            var b = new SoundBuffer(0.16f, c.Rate);
            float f = 420f + 90f * c.Variant;
            // Rises where popHair falls, and with a softer 10 ms attack: at variant 1, f is 510 Hz
            // and the sweep runs from 357 to 969 Hz.
            Chirp(b, 0, 0.14f, f * 0.7f, f * 1.9f, 0.01f, 0.05f, 1f);
            return OneShot(b, 0.5f);
        }

        [Sound("salonAmbience", Mono = false, Loop = true)]
        private static SoundBuffer SalonAmbience(SynthContext c)
        {
            var b = new SoundBuffer(12f, c.Rate, circular: true);
            int n = b.Length;
            // Room tone: soft pink noise, darker on the left, a touch brighter on the right.
            var wl = LoopNoise(n, ref c.Rng); var wr = LoopNoise(n, ref c.Rng);
            // Each channel has its own noise, pink filter and low-pass. Sharing a filter would mix
            // one side's state into the other.
            var pink = new PinkNoise(); var pink2 = new PinkNoise();
            var lpL = Biquad.Lowpass(700f, 0.7f, c.Rate); var lpR = Biquad.Lowpass(900f, 0.7f, c.Rate);
            for (int p = 0; p < 3; p++) // round the loop until the filters' state joins, keep the last round
                for (int i = 0; i < n; i++)
                {
                    float l = lpL.Process(pink.Filter(wl[i])), r = lpR.Process(pink2.Filter(wr[i]));
                    // Earlier rounds only settle the filters; adding them as well would stack
                    // three copies and bring back the jump at the join.
                    if (p == 2) { b.L[i] += l * 0.5f; b.R[i] += r * 0.5f; }
                }
            // Murmur of voices far away: formant-filtered noise that comes and goes at a talking pace.
            // The voices take turns with one noise and one output array (each is written whole before use).
            var o = wl; var wn = wr;
            for (int v = 0; v < 4; v++)
            {
                float f1 = c.Rng.Range(380f, 700f), f2 = c.Rng.Range(1100f, 1900f);
                float rateHz = c.Rng.Range(3f, 5.5f);
                float pan = c.Rng.Range(-0.7f, 0.7f);
                var b1 = Biquad.Bandpass(f1, 4f, c.Rate); var b2 = Biquad.Bandpass(f2, 5f, c.Rate);
                // talk in phrases: on for a few seconds, off for a few, in whole periods of the loop
                int phrases = c.Rng.Range(3, 6);
                // Fresh noise for this voice, drawn after its random settings. The array held the
                // right channel's room noise, which is no longer needed by now.
                LoopNoise(wn, ref c.Rng);
                for (int p = 0; p < 2; p++)
                    for (int i = 0; i < n; i++)
                    {
                        float t = i / (float)c.Rate, u = i / (float)n;
                        // Rounds the syllable rate to a multiple of 1/12 Hz so that it makes whole
                        // cycles in the 12 s loop: 4.3 Hz becomes 52/12, or 52 cycles. Both
                        // twelves must follow the buffer length if it changes. Adding v shifts the
                        // voices against one another.
                        float syll = 0.5f + 0.5f * MathF.Sin(2 * MathF.PI * MathF.Round(rateHz * 12f) / 12f * t + v);
                        // A whole number of phrases fits the loop, and clipping the negative half
                        // makes the pauses: four phrases give about 1.5 s of talk and 1.5 s of
                        // silence each.
                        float phrase = Math.Max(0f, MathF.Sin(2 * MathF.PI * phrases * u + v * 1.7f));
                        float x = wn[i];
                        float s = (b1.Process(x) + 0.6f * b2.Process(x)) * syll * syll * phrase;
                        if (p == 1) o[i] = s;
                    }
                b.Add(o, 0, 0.9f, pan);
            }
            // Now and then a soft clink of a cup or a pair of scissors put down.
            for (int k = 0; k < 5; k++)
            {
                // Clinks start by about 11.5 s, so each has roughly half a second before the loop
                // comes round.
                double t = c.Rng.Range(0.3f, 11.5f);
                var clink = Instruments.Bell(c.Rng.Range(88f, 96f), 0.05f, c.Rate, 2.76f, 0.8f, 0.12f);
                b.AddAt(clink, t, 0.05f, c.Rng.Range(-0.8f, 0.8f));
            }
            b.Normalize(0.3f);
            return b;
        }

        [Sound("footstepSounds", Variants = 4)]
        private static SoundBuffer Footstep(SynthContext c)
        {
            var b = new SoundBuffer(0.16f, c.Rate);
            // Variants change only the start of the thump and of the scuff; both land on the same
            // end pitches. Variant 2 falls from 170 to 70 Hz, with noise from 3100 to 1500 Hz.
            Chirp(b, 0, 0.12f, 140f + 15f * c.Variant, 70f, 0.002f, 0.03f, 1f);
            NoiseSweep(b, ref c.Rng, 0.004, 0.05f, 2500f + 300f * c.Variant, 1500f, 0.9f, 0.001f, 0.01f, 0.035f, 0.5f);
            return OneShot(b, 0.55f);
        }

        [Sound("jumpSound")]
        private static SoundBuffer Jump(SynthContext c)
        {
            var b = new SoundBuffer(0.35f, c.Rate);
            int n = b.Length; var o = new float[n]; double ph = 0;
            for (int i = 0; i < n; i++)
            {
                float t = i / (float)c.Rate;
                // The pitch triples from 220 to 660 Hz in 0.22 s and then holds, with a wobble of
                // 4 percent at 18 times a second on top. Chirp cannot hold or wobble, hence the
                // separate loop here.
                float f = 220f * MathF.Pow(3f, Math.Min(1f, t / 0.22f)) * (1f + 0.04f * MathF.Sin(2 * MathF.PI * 18f * t));
                ph += f / c.Rate;
                o[i] = (Osc.Sine(ph) * 0.8f + Osc.Triangle(ph) * 0.2f) * Env.Adsr(t, 0.005f, 0.05f, 0.8f, 0.12f, 0.2f);
            }
            b.Add(o, 0, 1f);
            return OneShot(b, 0.55f);
        }

        [Sound("landingSound")]
        private static SoundBuffer Landing(SynthContext c)
        {
            var b = new SoundBuffer(0.3f, c.Rate);
            Chirp(b, 0, 0.25f, 110f, 45f, 0.002f, 0.07f, 1f);
            NoiseSweep(b, ref c.Rng, 0, 0.12f, 900f, 300f, 0.8f, 0.001f, 0.02f, 0.09f, 0.7f);
            return OneShot(b, 0.65f);
        }

        [Sound("sitSound")]
        private static SoundBuffer Sit(SynthContext c)
        {
            var b = new SoundBuffer(0.4f, c.Rate);
            // The slow 60 ms attack makes this a cushion giving way, not a hit; the low chirp
            // underneath only adds weight.
            NoiseSweep(b, ref c.Rng, 0, 0.38f, 500f, 220f, 0.7f, 0.06f, 0.08f, 0.24f, 1f);
            Chirp(b, 0.02, 0.25f, 90f, 60f, 0.03f, 0.09f, 0.6f);
            return OneShot(b, 0.5f);
        }

        [Sound("chairLowered")]
        private static SoundBuffer ChairLowered(SynthContext c)
        {
            var b = new SoundBuffer(0.95f, c.Rate);
            NoiseSweep(b, ref c.Rng, 0, 0.8f, 3200f, 700f, 2.5f, 0.05f, 0.6f, 0.15f, 1f);
            // The thump comes in at 0.78 s, as the hiss reaches the end of its 0.8 s, and is over
            // at 0.93 s, just inside the buffer.
            Chirp(b, 0.78, 0.15f, 120f, 70f, 0.002f, 0.04f, 0.9f);
            return OneShot(b, 0.55f);
        }

        [Sound("chairRaised")]
        private static SoundBuffer ChairRaised(SynthContext c)
        {
            var b = new SoundBuffer(0.95f, c.Rate);
            for (int k = 0; k < 3; k++)
            {
                double t = k * 0.28;
                var click = Instruments.Rim(c.Rate);
                b.AddAt(click, t, 0.8f);
                // Each pump stroke starts 10 ms after its click and sits higher than the last: 900
                // to 1800, 1300 to 2300, then 1700 to 2800 Hz.
                NoiseSweep(b, ref c.Rng, t + 0.01, 0.2f, 900f + 400f * k, 1800f + 500f * k, 2f, 0.02f, 0.1f, 0.08f, 0.8f);
            }
            return OneShot(b, 0.55f);
        }

        [Sound("chairRolling", Loop = true)]
        private static SoundBuffer ChairRolling(SynthContext c)
        {
            var b = new SoundBuffer(2f, c.Rate, circular: true);
            int n = b.Length; var o = new float[n];
            var lp = Biquad.Lowpass(180f, 0.9f, c.Rate); var bp = Biquad.Bandpass(1400f, 3f, c.Rate);
            var w1 = LoopNoise(n, ref c.Rng); var w2 = LoopNoise(n, ref c.Rng);
            for (int p = 0; p < 2; p++)
                for (int i = 0; i < n; i++)
                {
                    float t = i / (float)c.Rate;
                    // The 3 Hz swell makes six whole cycles in the 2 s loop. Rate times length has
                    // to stay a whole number, or the level jumps at the join.
                    float rumble = lp.Process(w1[i]) * (0.8f + 0.2f * MathF.Sin(2 * MathF.PI * 3f * t));
                    float grit = bp.Process(w2[i]) * 0.15f;
                    if (p == 1) o[i] = rumble * 3f + grit;
                }
            b.Add(o, 0, 1f);
            // wheel seams: eight soft ticks per loop
            for (int k = 0; k < 8; k++) b.AddAt(Instruments.Rim(c.Rate), k * 0.25 + 0.03, 0.08f);
            b.Normalize(0.45f);
            return b;
        }

        // ---- the radio ----

        [Sound("radioOnSound")]
        private static SoundBuffer RadioOn(SynthContext c)
        {
            var b = new SoundBuffer(0.45f, c.Rate);
            b.AddAt(Instruments.Rim(c.Rate), 0, 1f);
            Chirp(b, 0.03, 0.25f, 400f, 1200f, 0.01f, 0.12f, 0.6f);
            NoiseSweep(b, ref c.Rng, 0.05, 0.35f, 2500f, 4000f, 0.8f, 0.02f, 0.15f, 0.15f, 0.25f);
            return OneShot(b, 0.6f);
        }

        [Sound("radioOffSound")]
        private static SoundBuffer RadioOff(SynthContext c)
        {
            var b = new SoundBuffer(0.4f, c.Rate);
            b.AddAt(Instruments.Rim(c.Rate), 0, 1f);
            // Falls from 1000 to 250 Hz, against the rising chirp of radioOnSound, so that on and
            // off can be told apart by direction.
            Chirp(b, 0.02, 0.3f, 1000f, 250f, 0.005f, 0.1f, 0.6f);
            return OneShot(b, 0.6f);
        }

        [Sound("radioTuningSound")]
        private static SoundBuffer RadioTuning(SynthContext c)
        {
            var b = new SoundBuffer(0.55f, c.Rate);
            b.AddAt(Instruments.Rim(c.Rate), 0, 0.7f);
            NoiseSweep(b, ref c.Rng, 0.01, 0.5f, 1200f, 3500f, 1.5f, 0.02f, 0.35f, 0.12f, 0.6f);
            // the whistle of a station coming in
            Chirp(b, 0.08, 0.4f, 2200f, 900f, 0.04f, 0.2f, 0.25f);
            return OneShot(b, 0.55f);
        }

        // ---- buttons ----

        [Sound("buttonIn")]
        private static SoundBuffer ButtonIn(SynthContext c)
        {
            var b = new SoundBuffer(0.1f, c.Rate);
            // Rises on entering; buttonOut falls instead and is a little quieter.
            Chirp(b, 0, 0.09f, 600f, 900f, 0.003f, 0.03f, 1f);
            return OneShot(b, 0.45f);
        }

        [Sound("buttonOut")]
        private static SoundBuffer ButtonOut(SynthContext c)
        {
            var b = new SoundBuffer(0.1f, c.Rate);
            Chirp(b, 0, 0.09f, 800f, 520f, 0.003f, 0.03f, 1f);
            return OneShot(b, 0.4f);
        }

        [Sound("buttonPress")]
        private static SoundBuffer ButtonPress(SynthContext c)
        {
            var b = new SoundBuffer(0.3f, c.Rate);
            b.AddAt(Instruments.Marimba(84, 0.1f, c.Rate), 0, 0.8f);
            // Seven semitones above the first note and 70 ms later, making a quick two-note rise.
            b.AddAt(Instruments.Marimba(91, 0.15f, c.Rate), 0.07, 0.7f);
            return OneShot(b, 0.6f);
        }

        [Sound("buttonAppear")]
        private static SoundBuffer ButtonAppear(SynthContext c)
        {
            var b = new SoundBuffer(0.5f, c.Rate);
            int[] notes = { 84, 88, 91 };
            // The notes start 60 ms apart and move from left to right, with pans of -0.3, 0 and
            // 0.3.
            for (int k = 0; k < 3; k++) b.AddAt(Instruments.Bell(notes[k], 0.05f, c.Rate, 2f, 1f, 0.15f), k * 0.06, 0.6f, -0.3f + 0.3f * k);
            return OneShot(b, 0.5f);
        }

        [Sound("rotationLoop", Loop = true)]
        private static SoundBuffer RotationLoop(SynthContext c)
        {
            // a ratchet whirr: 12 clicks per half second over a soft whoosh
            var b = new SoundBuffer(0.5f, c.Rate, circular: true);
            // Clicks are 0.5 / 12 s apart, about 42 ms, and the last one leaves that same gap
            // before the loop restarts. Changing the count or the buffer length means changing
            // this spacing too.
            for (int k = 0; k < 12; k++) b.AddAt(Instruments.Rim(c.Rate), k * (0.5 / 12), 0.35f);
            int n = b.Length; var o = new float[n]; var bp = Biquad.Bandpass(2000f, 1.2f, c.Rate);
            var wn = LoopNoise(n, ref c.Rng);
            // The first round only brings the filter to the state it has at the loop's end; the
            // second is the one stored.
            for (int p = 0; p < 2; p++) for (int i = 0; i < n; i++) { float s = bp.Process(wn[i]); if (p == 1) o[i] = s * 0.3f; }
            b.Add(o, 0, 1f);
            b.Normalize(0.45f);
            return b;
        }

        [Sound("rotationLoopStop")]
        private static SoundBuffer RotationLoopStop(SynthContext c)
        {
            var b = new SoundBuffer(0.6f, c.Rate);
            // Opens with the same rim click the loop is made of, so the ratchet seems to catch
            // before the bell rings.
            b.AddAt(Instruments.Rim(c.Rate), 0, 0.6f);
            b.AddAt(Instruments.Bell(88, 0.1f, c.Rate, 2f, 1.2f, 0.18f), 0.02, 0.8f);
            return OneShot(b, 0.55f);
        }

        [Sound("titleAppearSound")]
        private static SoundBuffer TitleAppear(SynthContext c)
        {
            var b = new SoundBuffer(1.4f, c.Rate);
            int[] notes = { 74, 78, 81, 86, 90 };
            // Five bells climb 70 ms apart while panning from -0.5 to 0.5. The last starts at 0.28
            // s, which leaves over a second of the buffer for ringing and echo.
            for (int k = 0; k < notes.Length; k++)
                b.AddAt(Instruments.Bell(notes[k], 0.1f, c.Rate, 2f, 1.4f, 0.3f), k * 0.07, 0.5f, -0.5f + 0.25f * k);
            // Runs before OneShot so that the fade and the level take in the echo as well.
            b.Echo(0.12f, 0.3f, 0.25f);
            return OneShot(b, 0.6f);
        }
    }
}
