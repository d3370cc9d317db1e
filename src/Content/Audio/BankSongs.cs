/*
 * Describes four looping songs as data: each method returns a SongScore, and Composer turns its
 * chords, form and drum patterns into notes. A drum pattern sounds only when it has exactly 16
 * steps, and fields left out keep SongScore's defaults. Composer seeds its random motifs from the
 * score's Name, which these methods leave unset.
 */
namespace Vandra.Content.Audio
{
    /// <summary>The radio's salon songs and the start-screen song. Each loops seamlessly and lasts about a minute.</summary>
    internal static class BankSongs
    {
        /// <summary>
        /// 28 bars at 112 BPM last 60 s; the final A section gets only four bars, and Composer
        /// still cadences on the last. The empty snare and hat strings switch off default patterns.
        /// </summary>
        [Song("salonSongBubbles", "salon", Order = 0)]
        private static SongScore Bubbles() => new SongScore
        {
            Bpm = 112, Bars = 28, Key = 60, Progression = new[] { 0, 4, 5, 3 }, Form = "AABA", Swing = 0.16f,
            Lead = LeadVoice.Marimba, Chords = ChordStyle.Strum, Bass = BassStyle.RootFifth,
            KickPattern = "x.....x.x.......", SnarePattern = "", ClapPattern = "....x.......x...",
            HatPattern = "", ShakerPattern = "xoxoxoxoxoxoxoxo", LeadLevel = 0.36f,
        };

        /// <summary>
        /// LeadOctave 0 centres the melody on 67 instead of 79; 'O' picks the longest hat.
        /// </summary>
        [Song("salonSongShiny", "salon", Order = 1)]
        private static SongScore Shiny() => new SongScore
        {
            Bpm = 124, Bars = 32, Key = 67, Progression = new[] { 0, 5, 3, 4 }, Form = "ABAB", Swing = 0f,
            Lead = LeadVoice.Square, Chords = ChordStyle.OffbeatStab, Bass = BassStyle.OctaveBounce, BassSaw = true,
            KickPattern = "x...x...x...x...", SnarePattern = "....x.......x...", HatPattern = "..O...O...O...O.",
            LeadLevel = 0.22f, LeadOctave = 0, EchoWet = 0.22f, RoomWet = 0.18f,
        };

        /// <summary>
        /// Swing delays only odd steps, so the rim's soft hit on step 15 comes about 0.034 s late.
        /// </summary>
        [Song("salonSongSunny", "salon", Order = 2)]
        private static SongScore Sunny() => new SongScore
        {
            Bpm = 96, Bars = 24, Key = 65, Progression = new[] { 0, 3, 1, 4 }, Form = "ABA", Swing = 0.22f,
            Lead = LeadVoice.Whistle, Chords = ChordStyle.PadAndArp, Bass = BassStyle.Walking,
            KickPattern = "x.......x.....x.", SnarePattern = "", RimPattern = "....x.......x..o",
            HatPattern = "x.o.x.o.x.o.x.o.", LeadLevel = 0.3f, EchoWet = 0.25f, RoomWet = 0.3f,
        };

        /// <summary>
        /// Three 8-bar sections cycle through "AB" as A, B, A, each spanning the eight-chord
        /// progression once.
        /// </summary>
        [Song("startScreenSong", "startScreen", Order = 0)]
        private static SongScore StartScreen() => new SongScore
        {
            Bpm = 115, Bars = 24, Key = 62, Progression = new[] { 0, 3, 0, 4, 5, 3, 1, 4 }, Form = "AB", Swing = 0.1f,
            Lead = LeadVoice.Bell, Chords = ChordStyle.BellArp, Bass = BassStyle.RootFifth,
            KickPattern = "x.......x.x.....", ClapPattern = "....x.......x...", SnarePattern = "",
            HatPattern = "o.x.o.x.o.x.o.x.", LeadLevel = 0.34f, EchoWet = 0.2f,
        };
    }
}
