using System;
using System.Collections.Generic;

namespace Vandra.Content.Audio
{
    public enum LeadVoice { Marimba, Square, Bell, Whistle, Pluck }
    public enum ChordStyle { Strum, OffbeatStab, PadAndArp, BellArp }
    public enum BassStyle { RootFifth, OctaveBounce, Walking }

    /// <summary>The recipe of one looping song for the step sequencer.</summary>
    public sealed class SongScore
    {
        public string Name;
        public float Bpm = 120f;
        public int Bars = 32;
        /// <summary>MIDI note of the key's tonic around the middle of the keyboard (60 = C).</summary>
        public int Key = 60;
        /// <summary>Chord per bar as a scale degree of the major key (0 = I, 3 = IV, 4 = V, 5 = vi ...), repeating.</summary>
        public int[] Progression = { 0, 4, 5, 3 };
        /// <summary>Section letters, one per 8 bars (for example "AABA"): equal letters share a melody.</summary>
        public string Form = "AABA";
        /// <summary>0 straight .. 0.5 a strong shuffle of the off-beat sixteenths.</summary>
        public float Swing;
        public LeadVoice Lead = LeadVoice.Marimba;
        public ChordStyle Chords = ChordStyle.Strum;
        public BassStyle Bass = BassStyle.RootFifth;
        public bool BassSaw;
        /// <summary>Drum patterns of 16 steps per bar ('x' hit, 'o' soft hit, '.' rest); empty means none.</summary>
        public string KickPattern = "x.......x.......", SnarePattern = "....x.......x...", ClapPattern = "",
            HatPattern = "x.x.x.x.x.x.x.x.", ShakerPattern = "", RimPattern = "";
        public float EchoWet = 0.18f;
        public float RoomWet = 0.25f;
        public float LeadLevel = 0.32f;
        public int LeadOctave = 12;
        /// <summary>Peak level of the finished song.</summary>
        public float Peak = 0.78f;

        public float BarSeconds => 4f * 60f / Bpm;
        public float Seconds => Bars * BarSeconds;
    }

    /// <summary>
    /// The step sequencer: turns a <see cref="SongScore"/> into a seamless stereo loop. It writes a chord track,
    /// a bass, drums and a melody made from short motifs that repeat by section, as notes placed on a circular
    /// timeline (<see cref="SongSequence"/>), which plays them while the song sounds.
    /// </summary>
    public static class Composer
    {
        private struct Note { public int step; public int len; public int interval; public bool accent; }

        /// <summary>
        /// The whole song rendered into one buffer, as a <see cref="SongSequence"/> plays it, from its notes at full
        /// precision (the reference for comparisons and files).
        /// </summary>
        public static SoundBuffer Render(SongScore s, int rate) => Compose(s, rate, keepFullPrecision: true).RenderOffline();

        /// <summary>
        /// Writes the song's notes and its effect settings; the notes are rendered once each and kept as 16-bit
        /// samples (and as rendered too with <paramref name="keepFullPrecision"/>), the mix is left to the player.
        /// </summary>
        public static SongSequence Compose(SongScore s, int rate, bool keepFullPrecision = false)
        {
            var reuse = Instruments.BeginReuse();
            try { return Write(s, rate, keepFullPrecision); }
            finally { Instruments.EndReuse(reuse); }
        }

        private static SongSequence Write(SongScore s, int rate, bool keepFullPrecision)
        {
            var rng = new SynthRng(SynthRng.SeedFrom(s.Name));
            int frames = (int)Math.Round(s.Seconds * rate);
            var buf = new SongSequence.Builder(s.Name, frames, rate, keepFullPrecision);
            double stepSec = 60.0 / s.Bpm / 4.0;
            int totalSteps = s.Bars * 16;

            // Songs repeat the same notes many times: each distinct note is rendered once. Plucked notes get a
            // noise burst seeded from their key, so the cache changes nothing in the result.
            // The builder keeps a note as 16-bit samples at once, so the rendered array is free for the next note.
            var cache = new Dictionary<string, int>();
            int Note(string kind, float midi, double len, Func<SynthRng, float[]> make)
            {
                string key = kind + ":" + midi.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture) + ":" + Math.Round(len * 1000);
                if (!cache.TryGetValue(key, out var v))
                {
                    var rendered = make(new SynthRng(SynthRng.SeedFrom(s.Name + key)));
                    cache[key] = v = buf.Note(rendered);
                    if (!keepFullPrecision) Instruments.Recycle(rendered);
                }
                return v;
            }
            string ChordKey(int[] notes) => string.Join(",", notes);

            double StepTime(int step)
            {
                double t = step * stepSec;
                if ((step & 1) == 1) t += s.Swing * stepSec;
                return t;
            }

            // Chords of the major key, as MIDI notes of a triad around the key.
            int[] Triad(int degree, int baseNote)
            {
                var r = new int[3];
                for (int k = 0; k < 3; k++)
                {
                    int d = degree + 2 * k;
                    r[k] = baseNote + Music.Major[d % 7] + 12 * (d / 7);
                }
                return r;
            }
            int Degree(int bar) => s.Progression[bar % s.Progression.Length];

            // ---- drums ----
            // every drum is rendered (they draw from the song's random stream in turn), but kept only if it is played
            var kick = new Drum(Instruments.Kick(rate));
            var snare = new Drum(Instruments.Snare(rate, ref rng));
            var clap = new Drum(Instruments.Clap(rate, ref rng));
            var hats = new[] { new Drum(Instruments.Hat(rate, ref rng)), new Drum(Instruments.Hat(rate, ref rng, 0.018f)), new Drum(Instruments.Hat(rate, ref rng, 0.06f)) };
            var shaker = new Drum(Instruments.Shaker(rate, ref rng));
            var rim = new Drum(Instruments.Rim(rate));
            for (int step = 0; step < totalSteps; step++)
            {
                int i = step % 16;
                double t = StepTime(step);
                Hit(buf, s.KickPattern, i, kick, t, 0.9f, 0f);
                Hit(buf, s.SnarePattern, i, snare, t, 0.42f, 0.05f);
                Hit(buf, s.ClapPattern, i, clap, t, 0.36f, -0.05f);
                if (s.HatPattern.Length == 16 && s.HatPattern[i] != '.')
                {
                    var h = s.HatPattern[i] == 'O' ? hats[2] : hats[(step * 7 + 3) % 2];
                    buf.AddAt(h.In(buf), t, (s.HatPattern[i] == 'o' ? 0.1f : 0.17f) * (0.85f + 0.3f * rng.Next01()), 0.25f);
                }
                Hit(buf, s.ShakerPattern, i, shaker, t, 0.1f * (0.8f + 0.4f * rng.Next01()), -0.3f);
                Hit(buf, s.RimPattern, i, rim, t, 0.16f, 0.2f);
            }

            // ---- chords ----
            for (int bar = 0; bar < s.Bars; bar++)
            {
                var tri = Triad(Degree(bar), s.Key - 12 + (Degree(bar) >= 4 ? -12 : 0) + 12);
                double bt = bar * 16 * stepSec;
                switch (s.Chords)
                {
                    case ChordStyle.Strum:
                        foreach (int beat in new[] { 0, 6, 8, 12, 14 })
                        {
                            float vel = beat % 4 == 0 ? 0.22f : 0.15f;
                            for (int k = 0; k < 3; k++)
                            {
                                var n = Note("strum", tri[k], 2 * stepSec, r => Instruments.Pluck(tri[k], (float)(2 * stepSec), rate, ref r, 0.55f, 0.995f));
                                buf.AddAt(n, StepTime(bar * 16 + beat) + k * 0.012, vel, -0.35f + 0.35f * k);
                            }
                        }
                        break;
                    case ChordStyle.OffbeatStab:
                        for (int beat = 2; beat < 16; beat += 4)
                        {
                            var n = Note("stab" + ChordKey(tri), 0, 1.2 * stepSec, r => Instruments.Pad(Array.ConvertAll(tri, x => (float)x), (float)(1.2 * stepSec), rate, 2600f));
                            buf.AddAt(n, StepTime(bar * 16 + beat), 0.55f, 0.3f);
                        }
                        buf.AddAt(Note("lowpad" + ChordKey(tri), 0, 15 * stepSec, r => Instruments.Pad(Array.ConvertAll(tri, x => (float)x - 12), (float)(15 * stepSec), rate, 900f)), bt, 0.35f, -0.2f);
                        break;
                    case ChordStyle.PadAndArp:
                        buf.AddAt(Note("pad" + ChordKey(tri), 0, 15.5 * stepSec, r => Instruments.Pad(Array.ConvertAll(tri, x => (float)x), (float)(15.5 * stepSec), rate, 1200f)), bt, 0.4f, 0f);
                        for (int k = 0; k < 8; k++)
                        {
                            int note = tri[k % 3] + (k >= 3 && k < 6 ? 12 : 0);
                            var n = Note("arp", note + 12, 1.8 * stepSec, r => Instruments.Pluck(note + 12, (float)(1.8 * stepSec), rate, ref r, 0.7f, 0.994f));
                            buf.AddAt(n, StepTime(bar * 16 + k * 2), 0.16f, k % 2 == 0 ? -0.45f : 0.45f);
                        }
                        break;
                    case ChordStyle.BellArp:
                        for (int k = 0; k < 4; k++)
                        {
                            int note = tri[k % 3] + (k == 3 ? 12 : 0) + 12;
                            var n = Note("bellarp", note, 0.2, r => Instruments.Bell(note, 0.2f, rate, 2f, 1.2f, 0.35f));
                            buf.AddAt(n, StepTime(bar * 16 + k * 4 + 2), 0.12f, k % 2 == 0 ? -0.5f : 0.5f);
                        }
                        buf.AddAt(Note("softpad" + ChordKey(tri), 0, 15.5 * stepSec, r => Instruments.Pad(Array.ConvertAll(tri, x => (float)x), (float)(15.5 * stepSec), rate, 1000f)), bt, 0.3f, 0f);
                        break;
                }
            }

            // ---- bass ----
            for (int bar = 0; bar < s.Bars; bar++)
            {
                int root = s.Key - 24 + Music.Major[Degree(bar)];
                if (root < s.Key - 26) root += 12;
                int fifth = root + 7, octave = root + 12, sixth = root + 9;
                (int step, int len, int note)[] pat = s.Bass switch
                {
                    BassStyle.OctaveBounce => new[] { (0, 2, root), (2, 2, octave), (4, 2, root), (6, 2, octave), (8, 2, root), (10, 2, octave), (12, 2, fifth), (14, 2, octave) },
                    BassStyle.Walking => new[] { (0, 4, root), (4, 4, root + 4), (8, 4, fifth), (12, 4, sixth) },
                    _ => new[] { (0, 5, root), (6, 2, fifth), (8, 4, root), (12, 2, octave), (14, 2, fifth) },
                };
                foreach (var (st, len, note) in pat)
                {
                    var n = Note("bass", note, len * stepSec * 0.9, r => Instruments.Bass(note, (float)(len * stepSec * 0.9), rate, s.BassSaw, s.BassSaw ? 900f : 1200f));
                    buf.AddAt(n, StepTime(bar * 16 + st), s.BassSaw ? 0.34f : 0.42f, 0f);
                }
            }

            // ---- melody ----
            var motifs = new Dictionary<char, Note[][]>();
            int center = s.Key + s.LeadOctave;
            int prevPitch = center + 4;
            for (int bar = 0; bar < s.Bars; bar++)
            {
                int section = bar / 8;
                char letter = s.Form[section % s.Form.Length];
                if (!motifs.TryGetValue(letter, out var m)) motifs[letter] = m = MakeSectionMotifs(ref rng);
                int inSection = bar % 8;
                bool cadence = inSection == 7 || bar == s.Bars - 1;
                Note[] barNotes = cadence ? new[] { new Note { step = 0, len = 3, interval = 0, accent = true }, new Note { step = 4, len = 10, interval = 0, accent = true } }
                    : m[(inSection / 2) % 2 == 0 ? (inSection % 2) : 2 + (inSection % 2)];
                var tri = Triad(Degree(bar), center);
                foreach (var nt in barNotes)
                {
                    int pitch;
                    if (nt.accent || nt.step % 4 == 0) pitch = NearestChordTone(prevPitch + nt.interval * 2, tri, cadence && nt.step == 4 ? tri[0] : int.MinValue);
                    else pitch = PentatonicStep(prevPitch, nt.interval, s.Key);
                    pitch = Math.Clamp(pitch, center - 5, center + 16);
                    prevPitch = pitch;
                    float len = (float)(nt.len * stepSec * 0.92);
                    int p0 = pitch;
                    int n = Note("lead", pitch, len, r => s.Lead switch
                    {
                        LeadVoice.Square => Instruments.SquareLead(p0, len, rate),
                        LeadVoice.Bell => Instruments.Bell(p0, len, rate, 2f, 1.6f, 0.5f),
                        LeadVoice.Whistle => Instruments.Whistle(p0, len, rate),
                        LeadVoice.Pluck => Instruments.Pluck(p0, len, rate, ref r, 0.8f, 0.997f),
                        _ => Instruments.Marimba(p0, len, rate),
                    });
                    float level = s.LeadLevel * (nt.accent ? 1f : 0.85f);
                    buf.AddAt(n, StepTime(bar * 16 + nt.step), level, 0.08f);
                }
            }

            return buf.Finish(echoSeconds: (float)(3 * stepSec), echoFeedback: 0.35f, echoWet: s.EchoWet,
                roomSize: 0.9f, roomDamp: 0.35f, roomWet: s.RoomWet, peak: s.Peak);
        }

        /// <summary>A drum sound, taken by the builder the first time it is played.</summary>
        private sealed class Drum
        {
            private readonly float[] _samples;
            private int _note = -1;
            public Drum(float[] samples) { _samples = samples; }
            public int In(SongSequence.Builder buf) => _note >= 0 ? _note : (_note = buf.Note(_samples));
        }

        private static void Hit(SongSequence.Builder buf, string pattern, int i, Drum drum, double t, float gain, float pan)
        {
            if (pattern == null || pattern.Length != 16) return;
            char c = pattern[i];
            if (c == '.') return;
            buf.AddAt(drum.In(buf), t, c == 'o' ? gain * 0.55f : gain, pan);
        }

        // Cheerful rhythms (16 steps, onset and length), two bars each; chosen per section.
        private static readonly (int step, int len)[][] Rhythms =
        {
            new[] { (0, 2), (2, 2), (4, 4), (8, 2), (10, 2), (12, 4) },
            new[] { (0, 3), (3, 1), (4, 2), (6, 2), (8, 6), (14, 2) },
            new[] { (0, 2), (2, 1), (3, 1), (4, 4), (10, 2), (12, 2), (14, 2) },
            new[] { (0, 4), (4, 2), (6, 2), (8, 2), (10, 2), (12, 4) },
            new[] { (2, 2), (4, 2), (6, 2), (8, 4), (12, 2), (14, 2) },
            new[] { (0, 6), (6, 2), (8, 3), (11, 1), (12, 4) },
        };

        private static Note[][] MakeSectionMotifs(ref SynthRng rng)
        {
            // Four bars of motif: a call (bars 0,1) and an answer (bars 2,3) that reuses the call's rhythm.
            var result = new Note[4][];
            var r1 = Rhythms[rng.Range(0, Rhythms.Length)];
            var r2 = Rhythms[rng.Range(0, Rhythms.Length)];
            result[0] = Realize(r1, ref rng, true);
            result[1] = Realize(r2, ref rng, false);
            result[2] = Realize(r1, ref rng, true);
            result[3] = Realize(Rhythms[rng.Range(0, Rhythms.Length)], ref rng, false);
            return result;
        }

        private static Note[] Realize((int step, int len)[] rhythm, ref SynthRng rng, bool rising)
        {
            var notes = new Note[rhythm.Length];
            for (int k = 0; k < rhythm.Length; k++)
            {
                int iv = rng.Range(-2, 3);
                if (rising && k < 2) iv = Math.Abs(iv) + 1;
                if (iv == 0 && rng.Chance(0.6f)) iv = rng.Chance(0.5f) ? 1 : -1;
                notes[k] = new Note { step = rhythm[k].step, len = rhythm[k].len, interval = iv, accent = rhythm[k].step == 0 || rhythm[k].step == 8 };
            }
            return notes;
        }

        private static int NearestChordTone(int target, int[] triad, int forced)
        {
            if (forced != int.MinValue) { while (forced < target - 6) forced += 12; while (forced > target + 6) forced -= 12; return forced; }
            int best = target, bestD = int.MaxValue;
            for (int o = -24; o <= 24; o += 12)
                foreach (int n in triad)
                {
                    int c = n + o, d = Math.Abs(c - target);
                    if (d < bestD) { bestD = d; best = c; }
                }
            return best;
        }

        private static readonly int[] Penta = { 0, 2, 4, 7, 9 };

        private static int PentatonicStep(int from, int steps, int key)
        {
            // Snap to the key's pentatonic, then walk that many scale steps.
            int rel = from - key;
            int oct = (int)Math.Floor(rel / 12.0);
            int within = rel - oct * 12;
            int idx = 0;
            for (int i = 0; i < Penta.Length; i++) if (Penta[i] <= within) idx = i;
            int pos = oct * 5 + idx + steps;
            int o2 = (int)Math.Floor(pos / 5.0);
            return key + o2 * 12 + Penta[pos - o2 * 5];
        }
    }
}
