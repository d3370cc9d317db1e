using System;

namespace Vandra.Content.Audio
{
    /// <summary>
    /// The colour board's sounds: the board unfolding, the first touch on it, the two base notes of its chromatic
    /// scale (the top row's C and the bottom row's C an octave higher; each cell plays its base note raised by its
    /// column in semitones) and the sparkling loop of the rainbow cell.
    /// </summary>
    public static class ColourBoardSounds
    {
        public const string Unfold = "colorPickerUnfold", InitialTouch = "colorPickerInitialTouch",
            NoteC1 = "colorPickerNoteC1", NoteC2 = "colorPickerNoteC2", SpecialLoop = "colorPickerSpecialLoop";

        /// <summary>The base notes (MIDI numbers) of the top and the bottom row.</summary>
        public const int TopRowMidi = 72, BottomRowMidi = 84;

        public static string[] All() => new[] { Unfold, InitialTouch, NoteC1, NoteC2, SpecialLoop };

        /// <summary>A note of the board: a soft mallet with a glassy bell an octave up, like a toy glockenspiel.</summary>
        private static SoundBuffer Note(SynthContext c, int midi)
        {
            var b = new SoundBuffer(1.1f, c.Rate);
            b.AddAt(Instruments.Marimba(midi, 0.5f, c.Rate), 0, 0.8f);
            b.AddAt(Instruments.Bell(midi + 12, 0.3f, c.Rate, 2f, 0.9f, 0.22f), 0, 0.22f);
            return b.FadeEdges(0.001f, 0.05f).Normalize(0.6f);
        }

        [Sound(NoteC1)]
        private static SoundBuffer NoteC1Sound(SynthContext c) => Note(c, TopRowMidi);

        [Sound(NoteC2)]
        private static SoundBuffer NoteC2Sound(SynthContext c) => Note(c, BottomRowMidi);

        [Sound(Unfold)]
        private static SoundBuffer UnfoldSound(SynthContext c)
        {
            // Card swings open: a rising papery swish, a soft hinge knock, and a little upward arpeggio.
            var b = new SoundBuffer(0.9f, c.Rate);
            BankEffects.NoiseSweep(b, ref c.Rng, 0, 0.34f, 600f, 3200f, 1.4f, 0.05f, 0.14f, 0.12f, 0.55f);
            BankEffects.NoiseSweep(b, ref c.Rng, 0.3, 0.05f, 1800f, 900f, 1.1f, 0.001f, 0.005f, 0.035f, 0.5f);
            int[] notes = { 72, 76, 79, 84 };
            for (int i = 0; i < notes.Length; i++)
                b.AddAt(Instruments.Marimba(notes[i], 0.25f, c.Rate), 0.34 + i * 0.07, 0.35f, -0.3f + 0.2f * i);
            return b.FadeEdges().Normalize(0.5f);
        }

        [Sound(InitialTouch)]
        private static SoundBuffer InitialTouchSound(SynthContext c)
        {
            // A finger lands on the board: a round "bop" falling a little in pitch, with a faint tick on top.
            var b = new SoundBuffer(0.2f, c.Rate);
            int n = (int)(0.16f * c.Rate);
            var o = new float[n];
            double ph = 0;
            for (int i = 0; i < n; i++)
            {
                float t = i / (float)c.Rate;
                ph += (520f - 900f * t) / c.Rate;
                o[i] = MathF.Sin(2f * MathF.PI * (float)ph) * Env.Perc(t, 0.002f, 0.04f);
            }
            b.AddAt(o, 0, 0.9f);
            BankEffects.NoiseSweep(b, ref c.Rng, 0, 0.02f, 5000f, 4000f, 1.5f, 0.0005f, 0.002f, 0.01f, 0.15f);
            return b.FadeEdges().Normalize(0.45f);
        }

        [Sound(SpecialLoop, Loop = true)]
        private static SoundBuffer SpecialLoopSound(SynthContext c)
        {
            // Magic dust: high bell sparkles scattered around the loop (they wrap round its end) on a soft shimmer.
            var b = new SoundBuffer(1.2f, c.Rate, circular: true);
            int[] scale = { 84, 86, 88, 91, 93, 96, 98, 100 };
            for (int k = 0; k < 18; k++)
            {
                int note = scale[c.Rng.Range(0, scale.Length)];
                b.Add(Instruments.Bell(note, 0.12f, c.Rate, 2.5f, 1.2f, 0.08f), c.Rng.Range(0, b.Length), c.Rng.Range(0.25f, 0.5f), c.Rng.Range(-0.5f, 0.5f));
            }
            int n = b.Length;
            var shimmer = new float[n];
            // two close partials beating gently; whole numbers of cycles per loop so the ends meet
            double f1 = Math.Round(2093.0 * n / c.Rate) / n, f2 = Math.Round(2110.0 * n / c.Rate) / n;
            for (int i = 0; i < n; i++) shimmer[i] = 0.5f * (MathF.Sin(2f * MathF.PI * (float)(f1 * i % 1.0)) + MathF.Sin(2f * MathF.PI * (float)(f2 * i % 1.0)));
            b.Add(shimmer, 0, 0.04f);
            return b.Normalize(0.45f);
        }
    }
}
