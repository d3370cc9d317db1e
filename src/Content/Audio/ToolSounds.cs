/*
 * Builds the salon tools' sounds from oscillators, noise and filters, and tells which sound names
 * belong to which tool model. The table of ToolSoundSet entries, read through Sets and For, names
 * sounds; the methods carrying a matching Sound attribute make them, and that string is the only
 * link here between the two. A one-shot layers its parts into a plain buffer and ends in OneShot,
 * while a loop mixes LoopOf output and stray events into a circular buffer and is only normalised.
 * Random draws come from the context's Rng in sequence, so reordering or adding draws changes what
 * follows in that sound.
 */
using System;
using System.Collections.Generic;

namespace Vandra.Content.Audio
{
    /// <summary>The sounds one tool model plays: picked up, in use (a one-shot or a loop), started and stopped, and any others.</summary>
    public sealed class ToolSoundSet
    {
        /// <summary>
        /// The key that ToolSounds.For compares, exactly and with case. It should be unique in the
        /// table, because the search stops at the first match.
        /// </summary>
        public string model = "";
        /// <summary>Played when the tool is picked up.</summary>
        public string select;
        /// <summary>The one-shot action sound (repeated while the tool works).</summary>
        public string action;
        /// <summary>The loop that sounds while the tool works.</summary>
        public string loop;
        /// <summary>
        /// Null means the tool has no such sound, as for the four fields above; All() leaves those
        /// out.
        /// </summary>
        public string start, end;
        /// <summary>Other sounds of the tool (size variants, foam, release).</summary>
        public string[] extra = Array.Empty<string>();

        /// <summary>Every sound name of the set, without gaps.</summary>
        public IEnumerable<string> All()
        {
            // Names come out lazily in a fixed order: select, action, loop, start, end, then the
            // extras. A name may recur in other sets, as toolSelectMetal does for scissors and
            // razor, so a caller that merges sets must expect duplicates.
            if (select != null) yield return select;
            if (action != null) yield return action;
            if (loop != null) yield return loop;
            if (start != null) yield return start;
            if (end != null) yield return end;
            // The extras are not tested for null as the single names are, so the array has to stay
            // non-null (its default is empty) and hold real names.
            foreach (var e in extra) yield return e;
        }
    }

    /// <summary>
    /// The salon tools' sounds, made by code like the other effects of the bank: snips, buzz, scrapes, swishes,
    /// sizzles, sprays, water and air, and a soft pick-up click per family of tools. All mono and short; loops
    /// are built round a circular buffer so they join without a seam.
    /// </summary>
    public static class ToolSounds
    {
        /// <summary>
        /// Each name here must equal the string in a Sound attribute below; the compiler does not
        /// check that, so rename both together. Pick-up sounds are shared between tools, and size
        /// variants go in extra: the braider has its small sounds in the main fields and the big
        /// ones in extra, the spray can the other way round.
        /// </summary>
        private static readonly ToolSoundSet[] _sets =
        {
            new ToolSoundSet { model = "scissors", select = "toolSelectMetal", action = "scissorsSnip" },
            new ToolSoundSet { model = "clipper", select = "toolSelectAppliance", loop = "trimmerBuzz", start = "trimmerBuzzStart", extra = new[] { "trimmerCut" } },
            new ToolSoundSet { model = "razor", select = "toolSelectMetal", action = "razorScrape", extra = new[] { "razorFoamRemove" } },
            new ToolSoundSet { model = "potion", select = "toolSelectGlass", loop = "potionBubbles", start = "potionPop" },
            new ToolSoundSet { model = "beardLotion", select = "toolSelectBottle", loop = "lotionSquelch" },
            new ToolSoundSet { model = "comb", select = "toolSelectPlastic", action = "combSwish" },
            new ToolSoundSet { model = "brush", select = "toolSelectPlastic", action = "brushSwish" },
            new ToolSoundSet { model = "beardBrush", select = "toolSelectWood", action = "beardBrushScrub" },
            new ToolSoundSet { model = "towel", select = "toolSelectSoft", action = "towelRub" },
            new ToolSoundSet { model = "curler", select = "toolSelectAppliance", loop = "curlerSizzle" },
            new ToolSoundSet { model = "straightener", select = "straightenerClamp", loop = "straightenerSteam" },
            new ToolSoundSet { model = "frizzer", select = "toolSelectAppliance", loop = "frizzerCrackle" },
            new ToolSoundSet { model = "afroPick", select = "toolSelectPlastic", action = "afroPickBoing" },
            new ToolSoundSet { model = "braider", select = "braidSelectSmall", loop = "braidSmallLoop", start = "braidStart", extra = new[] { "braidSelectBig", "braidBigLoop" } },
            new ToolSoundSet { model = "band", select = "toolSelectSoft", action = "bandSnap" },
            new ToolSoundSet { model = "shampoo", select = "toolSelectBottle", action = "shampooSquirt" },
            new ToolSoundSet { model = "sprayCan", select = "canSelectBig", loop = "sprayLoopBig", start = "sprayStartBig", end = "sprayEnd",
                               extra = new[] { "canSelectSmall", "sprayLoopSmall", "sprayStartSmall" } },
            new ToolSoundSet { model = "shower", select = "showerHandleGrab", loop = "showerWater", end = "showerHandleRelease",
                               extra = new[] { "waterHittingHead", "showerHandleReleaseBounce" } },
            new ToolSoundSet { model = "blowDryer", select = "toolSelectAppliance", loop = "blowDryerLoop", start = "blowDryerStart", end = "blowDryerEnd" },
            new ToolSoundSet { model = "shavingFoam", select = "canSelectBig", action = "foamSquirt", start = "foamStart", end = "foamEnd" },
            new ToolSoundSet { model = "camera", select = "toolSelectPlastic", action = "cameraShutter" },
        };

        /// <summary>The sound set of every tool model.</summary>
        public static IReadOnlyList<ToolSoundSet> Sets => _sets;

        /// <summary>The sounds of a tool model, or null for a name without sounds.</summary>
        public static ToolSoundSet For(string model)
        {
            // A plain scan is enough for a table this small. A null model matches no entry and
            // gives null, just like an unknown name.
            foreach (var s in _sets) if (s.model == model) return s;
            return null;
        }

        /// <summary>
        /// The peak level OneShot uses when a caller passes none.
        /// </summary>
        private const float Peak = 0.6f;

        /// <summary>
        /// Last step of the one-shots. Fading comes before normalising, so the peak is measured on
        /// the faded signal and a loud first sample that the fade cuts down cannot set the level.
        /// Loops must not go through here: faded edges would leave a dip at the seam.
        /// </summary>
        private static SoundBuffer OneShot(SoundBuffer b, float peak = Peak) => b.FadeEdges().Normalize(peak);

        // ---- building blocks ----

        /// <summary>A sine swept from f0 to f1 (exponentially) under a percussive envelope, added into b at t0.</summary>
        private static void Chirp(SoundBuffer b, double t0, float seconds, float f0, float f1, float attack, float tau, float gain, float shape = 0f)
        {
            // The sweep is rendered to its own array first and mixed into b at the end, so several
            // chirps can overlap at the same t0.
            int n = (int)(seconds * b.Rate);
            var o = new float[n];
            // Phase is counted in cycles and summed frame by frame, which lets the frequency move
            // without a jump in the wave.
            double ph = 0;
            for (int i = 0; i < n; i++)
            {
                float t = i / (float)b.Rate;
                // Equal times give equal pitch ratios: from 1300 to 800 Hz the halfway point is
                // about 1020 Hz, not 1050. Both frequencies must be above zero for the ratio and
                // the power to make sense.
                ph += f0 * MathF.Pow(f1 / f0, t / seconds) / b.Rate;
                // The shape argument blends from pure sine at 0 to pure triangle at 1; higher
                // values add overtones and a harder edge.
                float s = shape > 0f ? Osc.Sine(ph) * (1f - shape) + Osc.Triangle(ph) * shape : Osc.Sine(ph);
                // The last factor ramps the final 4 ms down to zero. Without it a long tau would
                // still be sounding at the cut and end in a click.
                o[i] = s * Env.Perc(t, attack, tau) * Math.Min(1f, (seconds - t) / 0.004f);
            }
            b.AddAt(o, t0, gain);
        }

        /// <summary>Band-passed noise whose centre moves from fc0 to fc1, with an attack, a hold and a release.</summary>
        private static void Noise(SoundBuffer b, ref SynthRng rng, double t0, float seconds, float fc0, float fc1, float q, float attack, float hold, float release, float gain)
            => BankEffects.NoiseSweep(b, ref rng, t0, seconds, fc0, fc1, q, attack, hold, release, gain);

        /// <summary>A short bright tick (a click of plastic or metal).</summary>
        private static void Tick(SoundBuffer b, ref SynthRng rng, double t0, float freq, float gain)
        {
            // Two layers from one pitch: for freq 3200 the tone falls from 3200 to 2560 Hz in 30
            // ms, under a 15 ms noise burst moving from 5120 to 4480 Hz. The tone gives the tick
            // its pitch, the noise its hard edge.
            Chirp(b, t0, 0.03f, freq, freq * 0.8f, 0.0004f, 0.006f, gain);
            Noise(b, ref rng, t0, 0.015f, freq * 1.6f, freq * 1.4f, 1.5f, 0.0003f, 0.001f, 0.01f, gain * 0.8f);
        }

        /// <summary>
        /// Fills a loop of n frames with f(i, white noise) after running the generator round twice, so filters inside
        /// f (kept by the caller) have settled and the end joins the start.
        /// </summary>
        private delegate float LoopFn(int i, float white, float white2);

        /// <summary>
        /// The function f is called 2n times, in frame order, because its filters carry state from
        /// one frame to the next. It should derive time from i and not from a counter of its own,
        /// and any periodic part must complete whole cycles in n frames, or the seam will be heard
        /// despite the second pass.
        /// </summary>
        private static float[] LoopOf(int n, ref SynthRng rng, LoopFn f)
        {
            var w = new float[n]; var w2 = new float[n];
            // The noise is recorded up front so that both passes hear the same samples. Frame 0 of
            // the second pass then meets filters that have just processed frame n-1, exactly as
            // when playback wraps. Fresh noise per pass would break that join.
            for (int i = 0; i < n; i++) { w[i] = rng.NextSigned(); w2[i] = rng.NextSigned(); }
            var o = new float[n];
            for (int p = 0; p < 2; p++)
                for (int i = 0; i < n; i++)
                {
                    float s = f(i, w[i], w2[i]);
                    // The first pass only warms up the filters; its output is dropped.
                    if (p == 1) o[i] = s;
                }
            return o;
        }

        /// <summary>Adds n short events at random times of a circular buffer (their tails wrap round to the start).</summary>
        private static void Scatter(SoundBuffer b, ref SynthRng rng, int n, Func<int, float[]> make, float gainLo, float gainHi)
        {
            // The event is made before its position and gain are drawn. That order matters because
            // make may draw from the same generator, as the Impulse callers do.
            for (int k = 0; k < n; k++)
            {
                var ev = make(k);
                b.Add(ev, rng.Range(0, b.Length), rng.Range(gainLo, gainHi));
            }
        }

        /// <summary>
        /// A rising or falling sine drop, swept like Chirp but returned as samples, so the caller
        /// can place it by frame in a loop or by seconds in a one-shot. The attack is fixed at 2 ms
        /// and the last 3 ms ramp to zero.
        /// </summary>
        private static float[] Blip(int rate, float f0, float f1, float seconds, float tau)
        {
            int n = (int)(seconds * rate);
            var o = new float[n];
            double ph = 0;
            for (int i = 0; i < n; i++)
            {
                float t = i / (float)rate;
                ph += f0 * MathF.Pow(f1 / f0, t / seconds) / rate;
                o[i] = Osc.Sine(ph) * Env.Perc(t, 0.002f, tau) * Math.Min(1f, (seconds - t) / 0.003f);
            }
            return o;
        }

        /// <summary>
        /// A click of filtered noise that dies away with time constant tau. The length is six time
        /// constants, where the level is down to about 0.25 percent, so it needs no end ramp. The
        /// floor of 8 frames keeps a very small tau from giving an empty array.
        /// </summary>
        private static float[] Impulse(int rate, ref SynthRng rng, float fc, float tau)
        {
            int n = Math.Max(8, (int)(tau * 6f * rate));
            var o = new float[n];
            var bp = Biquad.Bandpass(fc, 1.2f, rate);
            for (int i = 0; i < n; i++) o[i] = bp.Process(rng.NextSigned()) * MathF.Exp(-i / (tau * rate));
            return o;
        }

        // ---- pick-up clicks, one per family ----

        [Sound("toolSelectMetal")]
        private static SoundBuffer SelectMetal(SynthContext c)
        {
            // The bell enters 4 ms after the tick, so the hard contact is heard first and the ring
            // seems to come from it.
            var b = new SoundBuffer(0.22f, c.Rate);
            Tick(b, ref c.Rng, 0, 3200f, 0.6f);
            b.AddAt(Instruments.Bell(98, 0.2f, c.Rate, 2.76f, 0.7f, 0.06f), 0.004, 0.5f);
            return OneShot(b, 0.5f);
        }

        [Sound("toolSelectPlastic")]
        private static SoundBuffer SelectPlastic(SynthContext c)
        {
            // The tone carries 30 percent triangle to sound hollow, and the noise above it is over
            // within 30 ms, leaving only the contact.
            var b = new SoundBuffer(0.1f, c.Rate);
            Chirp(b, 0, 0.09f, 1300f, 800f, 0.0008f, 0.014f, 1f, 0.3f);
            Noise(b, ref c.Rng, 0, 0.03f, 2600f, 2000f, 1.5f, 0.0005f, 0.003f, 0.02f, 0.4f);
            return OneShot(b, 0.5f);
        }

        [Sound("toolSelectGlass")]
        private static SoundBuffer SelectGlass(SynthContext c)
        {
            // The second bell, seven notes higher, is quieter and 10 ms late, so it colours the
            // first one and is not heard as a separate hit.
            var b = new SoundBuffer(0.3f, c.Rate);
            b.AddAt(Instruments.Bell(100, 0.28f, c.Rate, 2.4f, 0.6f, 0.09f), 0, 0.7f);
            b.AddAt(Instruments.Bell(107, 0.2f, c.Rate, 2.9f, 0.4f, 0.05f), 0.01, 0.3f);
            Noise(b, ref c.Rng, 0, 0.02f, 6000f, 5000f, 2f, 0.0004f, 0.002f, 0.015f, 0.3f);
            return OneShot(b, 0.45f);
        }

        [Sound("toolSelectBottle")]
        private static SoundBuffer SelectBottle(SynthContext c)
        {
            // The tone falls while the noise rises from 900 to 1500 Hz; the opposite movement
            // suggests a flexible body being squeezed.
            var b = new SoundBuffer(0.14f, c.Rate);
            Chirp(b, 0, 0.12f, 520f, 380f, 0.001f, 0.03f, 1f, 0.4f);
            Noise(b, ref c.Rng, 0, 0.05f, 900f, 1500f, 2f, 0.002f, 0.01f, 0.03f, 0.5f);
            return OneShot(b, 0.5f);
        }

        [Sound("toolSelectSoft")]
        private static SoundBuffer SelectSoft(SynthContext c)
        {
            // The noise takes 12 ms to swell, where the hard clicks use under 1 ms; that slow
            // start is what makes it sound like cloth. The low chirp adds a little weight.
            var b = new SoundBuffer(0.16f, c.Rate);
            Noise(b, ref c.Rng, 0, 0.15f, 700f, 350f, 0.7f, 0.012f, 0.03f, 0.1f, 1f);
            Chirp(b, 0, 0.1f, 180f, 120f, 0.004f, 0.03f, 0.5f);
            return OneShot(b, 0.5f);
        }

        [Sound("toolSelectWood")]
        private static SoundBuffer SelectWood(SynthContext c)
        {
            // Two tones starting 2.5 times apart (760 and 1900 Hz), with the upper one dying
            // faster, give a knock without a clear note.
            var b = new SoundBuffer(0.12f, c.Rate);
            Chirp(b, 0, 0.1f, 760f, 560f, 0.0006f, 0.018f, 1f);
            Chirp(b, 0, 0.06f, 1900f, 1700f, 0.0004f, 0.008f, 0.3f);
            Noise(b, ref c.Rng, 0, 0.02f, 1400f, 1200f, 1.5f, 0.0004f, 0.002f, 0.015f, 0.4f);
            return OneShot(b, 0.5f);
        }

        [Sound("toolSelectAppliance")]
        private static SoundBuffer SelectAppliance(SynthContext c)
        {
            // The switch click comes first; 15 ms later a tone rises from 700 to 1050 Hz, as if
            // the device woke up. It ends at 0.145 s, inside the buffer.
            var b = new SoundBuffer(0.16f, c.Rate);
            b.AddAt(Instruments.Rim(c.Rate), 0, 0.8f);
            Chirp(b, 0.015, 0.13f, 700f, 1050f, 0.01f, 0.05f, 0.45f, 0.5f);
            return OneShot(b, 0.5f);
        }

        // ---- cutting ----

        [Sound("scissorsSnip", Variants = 3)]
        private static SoundBuffer ScissorsSnip(SynthContext c)
        {
            // The parts overlap on purpose: the blade noise runs to 50 ms while the shut lands at
            // 42 ms, so no gap opens between slide and snap. Move the shut and the three lines
            // that use 0.042 must move together.
            var b = new SoundBuffer(0.16f, c.Rate);
            // Scales the pitches so repeated snips differ: variant 0 gives 1, variant 1 gives 1.07
            // and variant 2 gives 1.14.
            float k = 1f + 0.07f * c.Variant;
            // The blades sliding, then the bright shut.
            Noise(b, ref c.Rng, 0, 0.05f, 3800f * k, 7000f * k, 3f, 0.012f, 0.025f, 0.015f, 0.45f);
            Chirp(b, 0.042, 0.1f, 3300f * k, 2700f * k, 0.0004f, 0.014f, 0.6f);
            // A second partial at about 1.6 times the first. Since the two are not in a simple
            // whole-number ratio, they sound like metal and not like a note.
            Chirp(b, 0.042, 0.1f, 5300f * k, 5100f * k, 0.0004f, 0.02f, 0.3f);
            Noise(b, ref c.Rng, 0.042, 0.03f, 7000f, 8000f, 1f, 0.0004f, 0.002f, 0.02f, 0.7f);
            return OneShot(b, 0.6f);
        }

        [Sound("trimmerBuzz", Loop = true)]
        private static SoundBuffer TrimmerBuzz(SynthContext c)
        {
            var b = new SoundBuffer(1f, c.Rate, circular: true);
            int n = b.Length;
            // A motor at 120 Hz (a whole number of cycles per loop), its blades chattering in the highs.
            var lp = Biquad.Lowpass(2600f, 0.9f, c.Rate); var bp = Biquad.Bandpass(6500f, 1.2f, c.Rate);
            // Motor cycles per frame. The oscillators take the phase and also this step, so both
            // must be doubled together for the pulse an octave up.
            double dt = 120.0 / c.Rate;
            var o = LoopOf(n, ref c.Rng, (i, w, w2) =>
            {
                double ph = i * dt;
                float t = i / (float)c.Rate;
                float motor = Osc.Saw(ph, dt) * 0.6f + Osc.Pulse(ph * 2, dt * 2, 0.3) * 0.3f;
                // The chatter swings between 0.1 and 1 of its level once per motor turn, which
                // ties the noise to the motor.
                float chatter = bp.Process(w) * (0.55f + 0.45f * Osc.Sine(ph));
                // Four slow swings per second, a whole number in this one-second loop. Another
                // rate or length must keep that true.
                float wobble = 1f + 0.06f * MathF.Sin(2 * MathF.PI * 4f * t);
                return (lp.Process(motor) + chatter * 0.5f) * wobble;
            });
            b.Add(o, 0, 1f);
            // Only the level is set; there is no edge fade, since the end has to run straight into
            // the start.
            b.Normalize(0.5f);
            return b;
        }

        [Sound("trimmerBuzzStart")]
        private static SoundBuffer TrimmerBuzzStart(SynthContext c)
        {
            var b = new SoundBuffer(0.32f, c.Rate);
            b.AddAt(Instruments.Rim(c.Rate), 0, 0.7f);
            int n = b.Length; var o = new float[n];
            var lp = Biquad.Lowpass(2400f, 0.9f, c.Rate);
            double ph = 0;
            for (int i = 0; i < n; i++)
            {
                float t = i / (float)c.Rate;
                // The motor runs up from 40 to 120 Hz in 0.22 s (80 Hz at 0.11 s) and then holds.
                // The end speed is the 120 Hz of trimmerBuzz, so change both together.
                float f = 40f + 80f * Math.Min(1f, t / 0.22f);
                // With a changing frequency the phase has to be summed; computing it as f times t
                // would give the wrong pitch during the run-up.
                ph += f / c.Rate;
                o[i] = lp.Process(Osc.Saw(ph, f / (double)c.Rate)) * Env.Adsr(t, 0.04f, 0.01f, 1f, 0.1f, 0.2f);
            }
            b.Add(o, 0, 0.9f);
            return OneShot(b, 0.55f);
        }

        [Sound("razorScrape", Variants = 3)]
        private static SoundBuffer RazorScrape(SynthContext c)
        {
            var b = new SoundBuffer(0.18f, c.Rate);
            int n = b.Length; var o = new float[n];
            // The centre rises with the variant: 3600, 4100 and 4600 Hz for variants 0 to 2.
            var bp = Biquad.Bandpass(3600f + 500f * c.Variant, 1.4f, c.Rate);
            // Stubble: the noise comes in little grains, one every few milliseconds.
            float grain = 0f;
            for (int i = 0; i < n; i++)
            {
                float t = i / (float)c.Rate;
                // The chance is per frame, so the density follows the sample rate: at 48000 frames
                // per second it means about 192 grains a second, one every 5 ms or so. A new grain
                // replaces the old level and is not added to it, which keeps grain at or below 1.
                if (c.Rng.Chance(0.004f)) grain = c.Rng.Range(0.5f, 1f);
                // Also per frame: a grain halves in about 460 frames. The constant 0.35 two lines
                // on keeps the scrape audible between grains.
                grain *= 0.9985f;
                o[i] = bp.Process(c.Rng.NextSigned()) * (0.35f + grain) * Env.Adsr(t, 0.01f, 0.02f, 0.8f, 0.06f, 0.11f);
            }
            b.Add(o, 0, 1f);
            return OneShot(b, 0.55f);
        }

        [Sound("razorFoamRemove")]
        private static SoundBuffer RazorFoamRemove(SynthContext c)
        {
            var b = new SoundBuffer(0.3f, c.Rate);
            Noise(b, ref c.Rng, 0, 0.28f, 900f, 2600f, 1.1f, 0.02f, 0.12f, 0.12f, 0.9f);
            // Six bubbles popping in the foam. The start range ends at 1800 Hz where the end range
            // begins, so a blip cannot fall in pitch. The latest starts at 0.22 s and lasts 30 ms,
            // within the 0.3 s buffer.
            for (int k = 0; k < 6; k++)
                b.AddAt(Blip(c.Rate, c.Rng.Range(900f, 1800f), c.Rng.Range(1800f, 2600f), 0.03f, 0.008f), c.Rng.Range(0.02f, 0.22f), 0.35f);
            return OneShot(b, 0.55f);
        }

        // ---- the clipper cutting hair ----
        // Layered over the buzz while the clipper is cutting: hair chewed by the blades, a rasp at the motor's
        // rate with crunchy grains scattered round the loop.

        [Sound("trimmerCut", Loop = true)]
        private static SoundBuffer TrimmerCut(SynthContext c)
        {
            var b = new SoundBuffer(0.5f, c.Rate, circular: true);
            int n = b.Length;
            var bp = Biquad.Bandpass(4200f, 1.6f, c.Rate);
            var low = Biquad.Bandpass(900f, 1.1f, c.Rate);
            double dt = 120.0 / c.Rate; // 60 motor cycles per loop
            var o = LoopOf(n, ref c.Rng, (i, w, w2) =>
            {
                float gate = 0.5f + 0.5f * Osc.Sine(i * dt);
                // Squaring the gate narrows the bursts of the high band: where the gate is 0.5 the
                // high noise is at 0.25, while the low noise follows the plain gate. The two noise
                // inputs keep the bands independent.
                return bp.Process(w) * gate * gate + low.Process(w2) * 0.35f * gate;
            });
            b.Add(o, 0, 1f);
            // Crunchy grains, each with its own pitch and length: a tau of 2 to 6 ms gives bursts
            // of 12 to 36 ms. Those that start near the end wrap round in the circular buffer.
            for (int k = 0; k < 36; k++)
            {
                var grain = Impulse(c.Rate, ref c.Rng, c.Rng.Range(2200f, 6500f), c.Rng.Range(0.002f, 0.006f));
                b.Add(grain, c.Rng.Range(0, b.Length), c.Rng.Range(0.4f, 1f));
            }
            b.Normalize(0.5f);
            return b;
        }

        // ---- growing ----

        [Sound("potionBubbles", Loop = true)]
        private static SoundBuffer PotionBubbles(SynthContext c)
        {
            var b = new SoundBuffer(1.5f, c.Rate, circular: true);
            int n = b.Length;
            var lp = Biquad.Lowpass(420f, 0.7f, c.Rate);
            // A quiet low rumble as the bed. The filter is created outside the lambda so that its
            // state lives through both passes of LoopOf.
            b.Add(LoopOf(n, ref c.Rng, (i, w, w2) => lp.Process(w) * 0.6f), 0, 1f);
            // The two remainders repeat at different periods, 7 and 5, so the pair recurs only
            // after 35 bubbles and all 26 differ. Starts lie between 260 and 500 Hz, ends between
            // 700 and 940, so the bubbles rise.
            Scatter(b, ref c.Rng, 26, k => Blip(c.Rate, 260f + 40f * (k % 7), 700f + 60f * (k % 5), 0.06f, 0.018f), 0.3f, 0.7f);
            // A few magic sparkles.
            int[] notes = { 96, 100, 103, 108 };
            // The sparkles fall at 0.2, 0.55, 0.9 and 1.25 s; with 0.25 s each, the last one
            // finishes just as the loop does.
            for (int k = 0; k < 4; k++) b.AddAt(Instruments.Bell(notes[k], 0.25f, c.Rate, 2f, 1f, 0.06f), 0.2 + k * 0.35, 0.12f);
            b.Normalize(0.5f);
            return b;
        }

        [Sound("potionPop")]
        private static SoundBuffer PotionPop(SynthContext c)
        {
            var b = new SoundBuffer(0.55f, c.Rate);
            // A steep fall from 1100 to 300 Hz in 80 ms is the cork; the short noise burst is the
            // air let out.
            Chirp(b, 0, 0.08f, 1100f, 300f, 0.0005f, 0.02f, 1f);
            Noise(b, ref c.Rng, 0, 0.02f, 2500f, 1500f, 1f, 0.0003f, 0.003f, 0.015f, 0.7f);
            int[] notes = { 88, 92, 95, 100 };
            // Four rising notes start 50 ms apart from 0.07 s, so they ring into each other. The
            // last ends at 0.52 s, just inside the buffer.
            for (int k = 0; k < 4; k++) b.AddAt(Instruments.Bell(notes[k], 0.3f, c.Rate, 2f, 1f, 0.08f), 0.07 + k * 0.05, 0.3f);
            return OneShot(b, 0.6f);
        }

        [Sound("lotionSquelch", Loop = true)]
        private static SoundBuffer LotionSquelch(SynthContext c)
        {
            var b = new SoundBuffer(1.2f, c.Rate, circular: true);
            int n = b.Length;
            // Three squelches per loop: low noise through a moving formant, swelling and falling.
            var bp = new Biquad();
            var lp = Biquad.Lowpass(1800f, 0.7f, c.Rate);
            b.Add(LoopOf(n, ref c.Rng, (i, w, w2) =>
            {
                // Runs from 0 to 1 three times per loop. The factor has to stay a whole number, or
                // a squelch would be cut at the seam.
                float u = (i / (float)n * 3f) % 1f;
                // Retuning every 16 frames saves work and is still fine enough for a smooth glide
                // from 350 to 1250 Hz. Frame 0 passes the test too, which matters because the
                // filter is created without settings.
                if ((i & 15) == 0) bp.SetBandpass(350f + 900f * u, 3f, c.Rate);
                // The swell fills the first 70 percent of each squelch, peaking at u = 0.35, and
                // the rest is silence. The jump of the filter from 1250 Hz back to 350 therefore
                // happens while nothing sounds.
                float env = MathF.Pow(MathF.Sin(MathF.PI * Math.Min(1f, u / 0.7f)), 2f);
                return (bp.Process(w) * 2.2f + lp.Process(w2) * 0.06f) * env;
            }), 0, 1f);
            // Small falling drops, from 500 up to 1130 Hz down to 260, kept quiet so the squelches
            // stay in front.
            Scatter(b, ref c.Rng, 8, k => Blip(c.Rate, 500f + 90f * k, 260f, 0.04f, 0.012f), 0.08f, 0.18f);
            b.Normalize(0.5f);
            return b;
        }

        // ---- comb, brush, towel ----

        [Sound("combSwish", Variants = 3)]
        private static SoundBuffer CombSwish(SynthContext c)
        {
            var b = new SoundBuffer(0.2f, c.Rate);
            // Shifts both the swish and the teeth, by 10 percent per variant. The twelve teeth
            // start 9 ms apart from 30 to 129 ms and drop from 0.35 to about 0.075 in gain, so
            // they die away inside the swish.
            float k = 1f + 0.1f * c.Variant;
            Noise(b, ref c.Rng, 0, 0.19f, 2000f * k, 5000f * k, 1.4f, 0.03f, 0.06f, 0.09f, 1f);
            // The teeth: a quick zip of little ticks.
            for (int i = 0; i < 12; i++) b.AddAt(Impulse(c.Rate, ref c.Rng, 6000f * k, 0.0015f), 0.03 + i * 0.009, 0.35f * (1f - i / 14f));
            return OneShot(b, 0.5f);
        }

        [Sound("brushSwish", Variants = 3)]
        private static SoundBuffer BrushSwish(SynthContext c)
        {
            var b = new SoundBuffer(0.25f, c.Rate);
            float k = 1f + 0.08f * c.Variant;
            Noise(b, ref c.Rng, 0, 0.24f, 1200f * k, 3200f * k, 0.8f, 0.04f, 0.07f, 0.12f, 1f);
            // A second, airy layer that enters 20 ms later. It is not scaled by k, so the variants
            // differ only in their main band.
            Noise(b, ref c.Rng, 0.02, 0.2f, 6000f, 7000f, 1.2f, 0.03f, 0.05f, 0.1f, 0.4f);
            return OneShot(b, 0.5f);
        }

        [Sound("beardBrushScrub", Variants = 2)]
        private static SoundBuffer BeardBrushScrub(SynthContext c)
        {
            var b = new SoundBuffer(0.2f, c.Rate);
            int n = b.Length; var o = new float[n];
            var bp = Biquad.Bandpass(1100f + 200f * c.Variant, 1f, c.Rate);
            for (int i = 0; i < n; i++)
            {
                float t = i / (float)c.Rate;
                // Swings the level between 0.2 and 1 at 38 Hz, too fast to count, so it is heard
                // as coarse bristles. This is a one-shot, so whole cycles do not matter.
                float rough = 0.6f + 0.4f * MathF.Sin(2 * MathF.PI * 38f * t);
                o[i] = bp.Process(c.Rng.NextSigned()) * rough * Env.Adsr(t, 0.02f, 0.02f, 0.9f, 0.08f, 0.1f);
            }
            b.Add(o, 0, 1f);
            return OneShot(b, 0.5f);
        }

        [Sound("towelRub", Variants = 3)]
        private static SoundBuffer TowelRub(SynthContext c)
        {
            var b = new SoundBuffer(0.3f, c.Rate);
            int n = b.Length; var o = new float[n];
            var pink = new PinkNoise();
            var lp = Biquad.Lowpass(1500f + 200f * c.Variant, 0.7f, c.Rate);
            // Rubs per second: 10, 12 and 14 for variants 0 to 2, or about three to four strokes
            // in the 0.3 s sound.
            float rate = 10f + 2f * c.Variant;
            for (int i = 0; i < n; i++)
            {
                float t = i / (float)c.Rate;
                float rub = 0.55f + 0.45f * MathF.Sin(2 * MathF.PI * rate * t);
                // The pink noise draws straight from the generator here. That is fine in a single
                // pass, whereas the loops below filter the recorded noise instead.
                o[i] = lp.Process(pink.Next(ref c.Rng)) * rub * Env.Adsr(t, 0.05f, 0.02f, 1f, 0.1f, 0.18f);
            }
            b.Add(o, 0, 1f);
            return OneShot(b, 0.5f);
        }

        // ---- hair type tools ----

        [Sound("curlerSizzle", Loop = true)]
        private static SoundBuffer CurlerSizzle(SynthContext c)
        {
            var b = new SoundBuffer(1.5f, c.Rate, circular: true);
            int n = b.Length;
            var hp = Biquad.Highpass(3500f, 0.7f, c.Rate); var bp = Biquad.Bandpass(5200f, 0.8f, c.Rate);
            b.Add(LoopOf(n, ref c.Rng, (i, w, w2) =>
            {
                float t = i / (float)c.Rate;
                // The 1.5 is the loop length in seconds and the 2 the number of swells in it, so
                // the end meets the start. Change the buffer length and this must follow.
                float swell = 0.75f + 0.25f * MathF.Sin(2 * MathF.PI * (2f / 1.5f) * t);
                return bp.Process(w) * 0.5f * swell + hp.Process(w2) * 0.08f;
            }), 0, 1f);
            // Seventy tiny spits over the sizzle, in nine pitches from 4000 to 6400 Hz. The lambda
            // and Scatter use the same generator, one after the other.
            Scatter(b, ref c.Rng, 70, k => Impulse(c.Rate, ref c.Rng, 4000f + 300f * (k % 9), 0.0012f), 0.2f, 0.9f);
            b.Normalize(0.45f);
            return b;
        }

        [Sound("straightenerSteam", Loop = true)]
        private static SoundBuffer StraightenerSteam(SynthContext c)
        {
            var b = new SoundBuffer(1.5f, c.Rate, circular: true);
            int n = b.Length;
            var bp = Biquad.Bandpass(2800f, 0.6f, c.Rate); var lp = Biquad.Lowpass(500f, 0.7f, c.Rate);
            b.Add(LoopOf(n, ref c.Rng, (i, w, w2) =>
            {
                float u = i / (float)n;
                // The sine makes one cycle per loop, and squaring it gives two breaths, with peaks
                // at u = 0.25 and 0.75. As u is a share of the loop and not seconds, this fits any
                // buffer length.
                float breathe = 0.55f + 0.45f * MathF.Pow(MathF.Sin(MathF.PI * 2f * u), 2f);
                return bp.Process(w) * breathe + lp.Process(w2) * 0.25f;
            }), 0, 1f);
            Scatter(b, ref c.Rng, 18, k => Impulse(c.Rate, ref c.Rng, 3500f, 0.001f), 0.1f, 0.3f);
            b.Normalize(0.45f);
            return b;
        }

        [Sound("straightenerClamp")]
        private static SoundBuffer StraightenerClamp(SynthContext c)
        {
            // Two clacks: the plates touch, then 55 ms later the handle locks, lower and louder.
            // The second tone ends at 0.155 s, so little room is left in the 0.16 s buffer.
            var b = new SoundBuffer(0.16f, c.Rate);
            Chirp(b, 0, 0.05f, 1700f, 900f, 0.0005f, 0.01f, 0.8f, 0.5f);
            Noise(b, ref c.Rng, 0, 0.02f, 2600f, 2200f, 1.2f, 0.0004f, 0.002f, 0.015f, 0.6f);
            Chirp(b, 0.055, 0.1f, 1200f, 700f, 0.0005f, 0.014f, 1f, 0.5f);
            Noise(b, ref c.Rng, 0.055, 0.03f, 2200f, 1800f, 1.2f, 0.0004f, 0.003f, 0.02f, 0.7f);
            return OneShot(b, 0.55f);
        }

        [Sound("frizzerCrackle", Loop = true)]
        private static SoundBuffer FrizzerCrackle(SynthContext c)
        {
            var b = new SoundBuffer(1.5f, c.Rate, circular: true);
            int n = b.Length;
            // A thin electric buzz (whole cycles per loop) under a dense crackle and a couple of zaps.
            double dt = 90.0 / c.Rate;
            var bp = Biquad.Bandpass(1800f, 2f, c.Rate);
            b.Add(LoopOf(n, ref c.Rng, (i, w, w2) =>
            {
                double ph = i * dt;
                // Only the buzz goes through the filter, which thins its 90 Hz saw to the
                // overtones near 1800 Hz; the noise is added raw as a faint hiss. Ninety cycles a
                // second make 135 in the 1.5 s loop.
                return bp.Process(Osc.Saw(ph, dt)) * 0.25f + w * 0.02f;
            }), 0, 1f);
            // The crackle is dense and uneven: gains from 0.15 to 1 let a few loud snaps stand out
            // among many faint ones.
            Scatter(b, ref c.Rng, 110, k => Impulse(c.Rate, ref c.Rng, 2500f + 500f * (k % 7), 0.0009f), 0.15f, 1f);
            // Zaps at 0.2, 0.65 and 1.1 s, each falling two octaves from 2400 to 600 Hz.
            for (int k = 0; k < 3; k++) b.AddAt(Blip(c.Rate, 2400f, 600f, 0.07f, 0.025f), 0.2 + k * 0.45, 0.35f);
            b.Normalize(0.5f);
            return b;
        }

        [Sound("afroPickBoing", Variants = 3)]
        private static SoundBuffer AfroPickBoing(SynthContext c)
        {
            var b = new SoundBuffer(0.42f, c.Rate);
            int n = b.Length; var o = new float[n];
            float f0 = 190f + 35f * c.Variant;
            double ph = 0;
            for (int i = 0; i < n; i++)
            {
                float t = i / (float)c.Rate;
                // A spring: the pitch wobbles and settles as it rings down.
                float f = f0 * (1f + 0.35f * MathF.Exp(-t / 0.12f) * MathF.Sin(2 * MathF.PI * 11f * t)) * (1f + 0.4f * MathF.Exp(-t / 0.03f));
                // The frequency starts at 1.4 times f0 (266 Hz for variant 0) and wobbles towards
                // f0, so the phase is summed. The triangle at twice the phase stays exactly an
                // octave above the sine.
                ph += f / c.Rate;
                o[i] = (Osc.Sine(ph) * 0.75f + Osc.Triangle(ph * 2) * 0.25f) * Env.Perc(t, 0.003f, 0.14f);
            }
            b.Add(o, 0, 1f);
            Tick(b, ref c.Rng, 0, 1500f, 0.25f);
            return OneShot(b, 0.55f);
        }

        [Sound("braidStart")]
        private static SoundBuffer BraidStart(SynthContext c)
        {
            var b = new SoundBuffer(0.26f, c.Rate);
            Noise(b, ref c.Rng, 0, 0.24f, 900f, 3000f, 1.4f, 0.02f, 0.1f, 0.1f, 0.8f);
            // A tone rising almost an octave under the rising noise, starting 20 ms in, suggests
            // strands being gathered up.
            Chirp(b, 0.02, 0.2f, 420f, 820f, 0.02f, 0.1f, 0.5f, 0.4f);
            return OneShot(b, 0.5f);
        }

        /// <summary>
        /// Shared by both braid sizes: lo and hi are the ends of the squeak's glide in Hz, twists
        /// the number of turns per second-long loop. Being an integer, twists closes the rustle
        /// cleanly at the seam. Squeaks last 0.14 s, so up to seven twists fit without overlapping.
        /// </summary>
        private static SoundBuffer BraidLoop(SynthContext c, float lo, float hi, int twists)
        {
            var b = new SoundBuffer(1f, c.Rate, circular: true);
            int n = b.Length;
            var bp = Biquad.Bandpass(1500f, 1f, c.Rate);
            b.Add(LoopOf(n, ref c.Rng, (i, w, w2) =>
            {
                float u = (i / (float)n * twists) % 1f;
                return bp.Process(w) * (0.3f + 0.3f * MathF.Sin(MathF.PI * u));
            }), 0, 1f);
            // Rubbery squeaks of the strands rolling over each other, one per twist.
            for (int k = 0; k < twists; k++)
            {
                var sq = new float[(int)(0.14f * c.Rate)];
                double ph = 0;
                for (int i = 0; i < sq.Length; i++)
                {
                    float t = i / (float)c.Rate, u = t / 0.14f;
                    // This glide is linear in Hz, unlike the exponential one in Chirp. The
                    // half-sine on the next line starts and ends it at zero, so no further fade is
                    // needed.
                    ph += (lo + (hi - lo) * u) / c.Rate;
                    sq[i] = Osc.Triangle(ph) * MathF.Sin(MathF.PI * u);
                }
                // Each squeak starts a fifth of the way into its twist. With four twists that is
                // 0.05, 0.3, 0.55 and 0.8 s, and the last ends at 0.94 s, before the seam.
                b.Add(sq, (int)((k + 0.2f) * n / (float)twists), 0.6f);
            }
            b.Normalize(0.45f);
            return b;
        }

        [Sound("braidSmallLoop", Loop = true)]
        private static SoundBuffer BraidSmallLoop(SynthContext c) => BraidLoop(c, 650f, 980f, 4);

        /// <summary>
        /// The thick braid is lower and turns more slowly than the small one: three twists per
        /// second against four.
        /// </summary>
        [Sound("braidBigLoop", Loop = true)]
        private static SoundBuffer BraidBigLoop(SynthContext c) => BraidLoop(c, 360f, 560f, 3);

        [Sound("braidSelectSmall")]
        private static SoundBuffer BraidSelectSmall(SynthContext c)
        {
            var b = new SoundBuffer(0.22f, c.Rate);
            Tick(b, ref c.Rng, 0, 2200f, 0.4f);
            b.AddAt(Instruments.Marimba(91, 0.18f, c.Rate), 0.005, 0.8f);
            return OneShot(b, 0.5f);
        }

        /// <summary>
        /// The same build as the small version with a duller tick and a marimba note twelve lower,
        /// so the two sizes are told apart by pitch.
        /// </summary>
        [Sound("braidSelectBig")]
        private static SoundBuffer BraidSelectBig(SynthContext c)
        {
            var b = new SoundBuffer(0.26f, c.Rate);
            Tick(b, ref c.Rng, 0, 1600f, 0.4f);
            b.AddAt(Instruments.Marimba(79, 0.22f, c.Rate), 0.005, 0.8f);
            return OneShot(b, 0.5f);
        }

        [Sound("bandSnap", Variants = 2)]
        private static SoundBuffer BandSnap(SynthContext c)
        {
            var b = new SoundBuffer(0.3f, c.Rate);
            int n = b.Length; var o = new float[n];
            float f0 = 150f + 40f * c.Variant;
            double ph = 0;
            for (int i = 0; i < n; i++)
            {
                float t = i / (float)c.Rate;
                // The pitch starts at 2.2 times f0, 330 Hz for variant 0, and drops back with a
                // time constant of 15 ms, like a stretched band going slack.
                float f = f0 * (1f + 1.2f * MathF.Exp(-t / 0.015f));
                ph += f / c.Rate;
                // A rubbery twang: a buzzy wave that rings down quickly.
                o[i] = (Osc.Sine(ph) * 0.6f + Osc.Saw(ph * 2, 2 * f / (double)c.Rate) * 0.25f) * Env.Perc(t, 0.001f, 0.07f);
            }
            b.Add(o, 0, 1f);
            // The slap at the moment of release. A gain above 1 is harmless here because OneShot
            // sets the final level afterwards.
            Noise(b, ref c.Rng, 0, 0.02f, 3000f, 2000f, 0.9f, 0.0003f, 0.002f, 0.015f, 1.2f);
            return OneShot(b, 0.6f);
        }

        // ---- shampoo, paint ----

        [Sound("shampooSquirt", Variants = 2)]
        private static SoundBuffer ShampooSquirt(SynthContext c)
        {
            var b = new SoundBuffer(0.3f, c.Rate);
            Noise(b, ref c.Rng, 0, 0.22f, 600f + 100f * c.Variant, 1400f, 2.5f, 0.01f, 0.08f, 0.12f, 1f);
            // Three gurgles 60 ms apart and 50 ms long, so they stay separate. Each starts and
            // ends higher than the last: 300 to 700 Hz, then 380 to 800, then 460 to 900.
            for (int k = 0; k < 3; k++) b.AddAt(Blip(c.Rate, 300f + 80f * k, 700f + 100f * k, 0.05f, 0.015f), 0.05 + k * 0.06, 0.45f);
            return OneShot(b, 0.55f);
        }

        /// <summary>
        /// Builds the rattle for both can sizes: pitch scales the frequencies and clacks sets the
        /// number of hits and the length, 0.32 s for three and 0.24 s for two.
        /// </summary>
        private static SoundBuffer CanRattle(SynthContext c, float pitch, int clacks)
        {
            var b = new SoundBuffer(0.08f * clacks + 0.08f, c.Rate);
            for (int k = 0; k < clacks; k++)
            {
                // Up to 10 ms of random delay keeps the hits from sounding mechanical.
                double t = k * 0.075 + c.Rng.Range(0f, 0.01f);
                // Each hit is 0.2 quieter than the one before. The gain reaches zero at a sixth
                // hit, so five is the most this line allows.
                float g = 1f - 0.2f * k;
                Chirp(b, t, 0.05f, 3400f * pitch, 3100f * pitch, 0.0004f, 0.008f, 0.6f * g);
                Chirp(b, t, 0.05f, 5100f * pitch, 4900f * pitch, 0.0004f, 0.006f, 0.3f * g);
                Noise(b, ref c.Rng, t, 0.03f, 2000f * pitch, 1500f * pitch, 1f, 0.0005f, 0.004f, 0.02f, 0.5f * g);
            }
            return OneShot(b, 0.5f);
        }

        [Sound("canSelectBig")]
        private static SoundBuffer CanSelectBig(SynthContext c) => CanRattle(c, 0.85f, 3);

        [Sound("canSelectSmall")]
        private static SoundBuffer CanSelectSmall(SynthContext c) => CanRattle(c, 1.2f, 2);

        /// <summary>
        /// The spray's colour is the band between lo and hi, cut by a high-pass and then a low-pass
        /// filter. A small nozzle uses a higher band than a big one.
        /// </summary>
        private static SoundBuffer SprayLoop(SynthContext c, float lo, float hi)
        {
            var b = new SoundBuffer(1.2f, c.Rate, circular: true);
            int n = b.Length;
            var hp = Biquad.Highpass(lo, 0.7f, c.Rate); var lp = Biquad.Lowpass(hi, 0.7f, c.Rate);
            b.Add(LoopOf(n, ref c.Rng, (i, w, w2) =>
            {
                float t = i / (float)c.Rate;
                // Twelve light flutters per 1.2 s loop, 10 a second. The 1.2 repeats the buffer
                // length and must change with it.
                float flutter = 0.9f + 0.1f * MathF.Sin(2 * MathF.PI * (12f / 1.2f) * t);
                return lp.Process(hp.Process(w)) * flutter;
            }), 0, 1f);
            b.Normalize(0.45f);
            return b;
        }

        [Sound("sprayLoopBig", Loop = true)]
        private static SoundBuffer SprayLoopBig(SynthContext c) => SprayLoop(c, 1500f, 7000f);

        [Sound("sprayLoopSmall", Loop = true)]
        private static SoundBuffer SprayLoopSmall(SynthContext c) => SprayLoop(c, 3200f, 10000f);

        /// <summary>
        /// The valve clicks, and 5 ms later the hiss opens upwards. With pitch 0.85 it moves from
        /// 2125 to 4675 Hz, with 1.2 from 3000 to 6600 Hz.
        /// </summary>
        private static SoundBuffer SprayStart(SynthContext c, float pitch)
        {
            var b = new SoundBuffer(0.22f, c.Rate);
            Tick(b, ref c.Rng, 0, 1800f * pitch, 0.5f);
            Noise(b, ref c.Rng, 0.005, 0.2f, 2500f * pitch, 5500f * pitch, 0.6f, 0.015f, 0.08f, 0.1f, 1f);
            return OneShot(b, 0.5f);
        }

        [Sound("sprayStartBig")]
        private static SoundBuffer SprayStartBig(SynthContext c) => SprayStart(c, 0.85f);

        [Sound("sprayStartSmall")]
        private static SoundBuffer SprayStartSmall(SynthContext c) => SprayStart(c, 1.2f);

        [Sound("sprayEnd")]
        private static SoundBuffer SprayEnd(SynthContext c)
        {
            var b = new SoundBuffer(0.22f, c.Rate);
            Noise(b, ref c.Rng, 0, 0.2f, 5000f, 2500f, 0.6f, 0.003f, 0.02f, 0.17f, 1f);
            // Three sputters at 0.08, 0.115 and 0.15 s on top of the dying hiss, before the nozzle
            // ticks shut at 0.18 s. Shorten the buffer and that last tick would be the first to be
            // cut.
            for (int k = 0; k < 3; k++) Noise(b, ref c.Rng, 0.08 + k * 0.035, 0.02f, 3000f, 2500f, 1f, 0.001f, 0.005f, 0.012f, 0.5f);
            Tick(b, ref c.Rng, 0.18, 1600f, 0.3f);
            return OneShot(b, 0.45f);
        }

        // ---- water, air, foam ----

        [Sound("showerWater", Loop = true)]
        private static SoundBuffer ShowerWater(SynthContext c)
        {
            var b = new SoundBuffer(2f, c.Rate, circular: true);
            int n = b.Length;
            var pink = new PinkNoise();
            var bp = Biquad.Bandpass(2200f, 0.5f, c.Rate); var hp = Biquad.Highpass(5000f, 0.7f, c.Rate);
            // The pink filter is fed the recorded noise w instead of drawing its own, so both
            // passes of LoopOf get the same input and the seam holds.
            b.Add(LoopOf(n, ref c.Rng, (i, w, w2) => bp.Process(pink.Filter(w)) * 1.6f + hp.Process(w2) * 0.08f), 0, 1f);
            // Sixty quiet droplets. The remainders by 13 and 7 repeat together only after 91, so
            // no two have the same pair of pitches.
            Scatter(b, ref c.Rng, 60, k => Blip(c.Rate, 1500f + 90f * (k % 13), 3200f + 110f * (k % 7), 0.025f, 0.006f), 0.05f, 0.18f);
            b.Normalize(0.45f);
            return b;
        }

        [Sound("waterHittingHead", Loop = true)]
        private static SoundBuffer WaterHittingHead(SynthContext c)
        {
            var b = new SoundBuffer(1.5f, c.Rate, circular: true);
            int n = b.Length;
            var pink = new PinkNoise();
            // The main band lies lower than in showerWater, below 1100 Hz, which makes the water
            // sound dull and close; the second filter returns a little splash.
            var lp = Biquad.Lowpass(1100f, 0.7f, c.Rate); var bp = Biquad.Bandpass(2600f, 1f, c.Rate);
            b.Add(LoopOf(n, ref c.Rng, (i, w, w2) => lp.Process(pink.Filter(w)) * 1.4f + bp.Process(w2) * 0.15f), 0, 1f);
            Scatter(b, ref c.Rng, 40, k => Blip(c.Rate, 500f + 60f * (k % 9), 1400f + 80f * (k % 5), 0.035f, 0.01f), 0.08f, 0.25f);
            b.Normalize(0.45f);
            return b;
        }

        [Sound("showerHandleGrab")]
        private static SoundBuffer ShowerHandleGrab(SynthContext c)
        {
            var b = new SoundBuffer(0.14f, c.Rate);
            Chirp(b, 0, 0.12f, 420f, 300f, 0.001f, 0.03f, 1f, 0.3f);
            Tick(b, ref c.Rng, 0, 2400f, 0.35f);
            return OneShot(b, 0.5f);
        }

        [Sound("showerHandleRelease")]
        private static SoundBuffer ShowerHandleRelease(SynthContext c)
        {
            var b = new SoundBuffer(0.2f, c.Rate);
            // Lower and longer than the grab sound, 300 to 200 Hz against 420 to 300, so putting
            // the handle back feels heavier than taking it.
            Chirp(b, 0, 0.18f, 300f, 200f, 0.001f, 0.04f, 1f, 0.3f);
            Noise(b, ref c.Rng, 0, 0.03f, 1500f, 1000f, 1f, 0.0005f, 0.004f, 0.025f, 0.5f);
            return OneShot(b, 0.5f);
        }

        [Sound("showerHandleReleaseBounce")]
        private static SoundBuffer ShowerHandleReleaseBounce(SynthContext c)
        {
            var b = new SoundBuffer(0.5f, c.Rate);
            double t = 0; float g = 1f, gap = 0.16f;
            for (int k = 0; k < 3; k++)
            {
                Chirp(b, t, 0.1f, 360f, 260f, 0.001f, 0.025f, g, 0.3f);
                Noise(b, ref c.Rng, t, 0.02f, 1800f, 1300f, 1f, 0.0005f, 0.003f, 0.015f, 0.4f * g);
                // The bounces come closer and softer: hits at 0, 0.16 and 0.256 s with gains 1,
                // 0.55 and about 0.3. The last ends at 0.356 s, well within the buffer.
                t += gap; gap *= 0.6f; g *= 0.55f;
            }
            return OneShot(b, 0.5f);
        }

        [Sound("blowDryerLoop", Loop = true)]
        private static SoundBuffer BlowDryerLoop(SynthContext c)
        {
            var b = new SoundBuffer(1.5f, c.Rate, circular: true);
            int n = b.Length;
            var pink = new PinkNoise();
            var lp = Biquad.Lowpass(2800f, 0.7f, c.Rate); var hp = Biquad.Highpass(150f, 0.7f, c.Rate);
            // Air, a motor whine (whole cycles per loop) and the fan blades beating the air.
            b.Add(LoopOf(n, ref c.Rng, (i, w, w2) =>
            {
                float t = i / (float)c.Rate;
                // High-pass first to remove the rumble, then low-pass to soften the hiss. The
                // filters and the pink noise live outside the lambda and settle in the first pass.
                float air = lp.Process(hp.Process(pink.Filter(w))) * 2.2f;
                float blades = 0.85f + 0.15f * MathF.Sin(2 * MathF.PI * 60f * t);
                // In 1.5 s the 440 and 880 Hz tones make 660 and 1320 cycles, and the 60 Hz blades
                // 90, so they all close at the seam. A new frequency must also give a whole
                // number.
                float whine = MathF.Sin(2 * MathF.PI * 440f * t) * 0.05f + MathF.Sin(2 * MathF.PI * 880f * t) * 0.025f;
                return air * blades + whine;
            }), 0, 1f);
            b.Normalize(0.45f);
            return b;
        }

        /// <summary>
        /// One builder for switching on and off. The speed s runs from 0 to 1 and drives the
        /// brightness, the whine and the loudness together.
        /// </summary>
        private static SoundBuffer DryerSweep(SynthContext c, bool up)
        {
            var b = new SoundBuffer(0.5f, c.Rate);
            int n = b.Length; var o = new float[n];
            var pink = new PinkNoise();
            var lp = new Biquad();
            for (int i = 0; i < n; i++)
            {
                float t = i / (float)c.Rate, u = t / 0.5f;
                // Switching on reaches full speed at u = 0.625, about 0.31 s, and holds it to the
                // end; switching off falls evenly over the whole half second.
                float s = up ? Math.Min(1f, u * 1.6f) : 1f - u;
                // At full speed the cut-off is 2800 Hz and the whine below 440 Hz, the values of
                // blowDryerLoop, so the loop can follow or precede without a change of tone. Frame
                // 0 sets the filter before its first use.
                if ((i & 15) == 0) lp.SetLowpass(400f + 2400f * s, 0.7f, c.Rate);
                float whine = MathF.Sin(2 * MathF.PI * (150f + 290f * s) * t) * 0.08f;
                // When switching off, the last third gets a further fade on top of s: at u = 0.8
                // the level is 0.2 times 0.6, or 0.12. When switching on, the sound stays loud to
                // its end and relies on the edge fade in OneShot.
                o[i] = (lp.Process(pink.Next(ref c.Rng)) * 2f + whine) * s * (up ? 1f : MathF.Min(1f, (1f - u) * 3f));
            }
            b.Add(o, 0, 1f);
            // The switch click: at the very start when going on, and at 0.44 s when going off,
            // once the air has almost gone.
            b.AddAt(Instruments.Rim(c.Rate), up ? 0 : 0.44, 0.3f);
            return OneShot(b, 0.5f);
        }

        [Sound("blowDryerStart")]
        private static SoundBuffer BlowDryerStart(SynthContext c) => DryerSweep(c, true);

        [Sound("blowDryerEnd")]
        private static SoundBuffer BlowDryerEnd(SynthContext c) => DryerSweep(c, false);

        [Sound("foamSquirt", Variants = 3)]
        private static SoundBuffer FoamSquirt(SynthContext c)
        {
            var b = new SoundBuffer(0.22f, c.Rate);
            // Only the starting pitch changes with the variant, 1200 to 1600 Hz; all end at 700.
            // The fourteen fizzing grains that follow last about 5 ms each and start by 0.18 s.
            Noise(b, ref c.Rng, 0, 0.2f, 1200f + 200f * c.Variant, 700f, 1.2f, 0.008f, 0.06f, 0.12f, 1f);
            // Fine bubbles fizzing in the foam.
            for (int k = 0; k < 14; k++) b.AddAt(Impulse(c.Rate, ref c.Rng, c.Rng.Range(3500f, 6500f), 0.0008f), c.Rng.Range(0.01f, 0.18f), c.Rng.Range(0.15f, 0.35f));
            return OneShot(b, 0.5f);
        }

        [Sound("foamStart")]
        private static SoundBuffer FoamStart(SynthContext c)
        {
            var b = new SoundBuffer(0.25f, c.Rate);
            Tick(b, ref c.Rng, 0, 1500f, 0.4f);
            // The foam falls in pitch from 3500 to 1500 Hz as the nozzle fills, whereas the spray
            // can's start rises.
            Noise(b, ref c.Rng, 0.005, 0.22f, 3500f, 1500f, 0.8f, 0.01f, 0.07f, 0.12f, 1f);
            return OneShot(b, 0.5f);
        }

        [Sound("foamEnd")]
        private static SoundBuffer FoamEnd(SynthContext c)
        {
            var b = new SoundBuffer(0.25f, c.Rate);
            // Four last puffs, 40 ms long every 50 ms, leaving short gaps. They start at 2000,
            // 1750, 1500 and 1250 Hz with gains from 1 down to 0.4, as the pressure runs out.
            for (int k = 0; k < 4; k++)
                Noise(b, ref c.Rng, k * 0.05, 0.04f, 2000f - 250f * k, 1500f - 200f * k, 1.2f, 0.002f, 0.01f, 0.025f, 1f - 0.2f * k);
            return OneShot(b, 0.45f);
        }

        [Sound("cameraShutter")]
        private static SoundBuffer CameraShutter(SynthContext c)
        {
            var b = new SoundBuffer(0.3f, c.Rate);
            // The shutter opens with a bright tick and closes 60 ms later with a lower, softer
            // one. The faint noise from 0.08 to 0.28 s stands for the film winding on.
            Tick(b, ref c.Rng, 0, 2600f, 1f);
            Tick(b, ref c.Rng, 0.06, 1900f, 0.8f);
            Noise(b, ref c.Rng, 0.08, 0.2f, 1500f, 2600f, 2f, 0.02f, 0.1f, 0.08f, 0.25f);
            return OneShot(b, 0.55f);
        }
    }
}
