/*
 * Turns the sound bank's clips into the descriptors and song lists that the audio hub, the radio
 * and the music manager hold. Effect and Loop build one descriptor each, and the Fill methods
 * assign them to their targets with levels, pitch ranges and fades. SalonAudio generates the whole
 * bank before calling in here.
 */
using System.Numerics;
using Vandra.Engine;
using Vandra.Game;

namespace Vandra.Content.Audio
{
    /// <summary>The game's sound descriptors, filled with the bank's clips. Each call makes fresh descriptors.</summary>
    public static class SalonSounds
    {
        /// <summary>
        /// Random pitch is switched on only when the two bounds differ, so the default 1 and 1
        /// plays unvaried, while 0.9 and 1.15 gives a range.
        /// </summary>
        public static SAEffect Effect(SoundBank bank, string sound, float volume = 1f, float pitchMin = 1f, float pitchMax = 1f, int priority = 128)
        {
            var e = new SAEffect
            {
                name = sound, Clips = bank.GetClips(sound), BaseVolume = volume, Priority = priority,
                RandomPitch = pitchMin != pitchMax, PitchRange = new Vector2(pitchMin, pitchMax),
            };
            // Prepare comes last so that it sees the clips and settings already assigned.
            e.Prepare();
            return e;
        }

        /// <summary>
        /// Loops take a fixed priority of 64, where effects default to 128.
        /// </summary>
        public static SALoop Loop(SoundBank bank, string sound, float volume = 1f, float fallIn = 0.2f, float fallOff = 0.2f, bool resume = false)
        {
            var l = new SALoop
            {
                name = sound, Clips = bank.GetClips(sound), BaseVolume = volume, LoopFallIn = fallIn, LoopFallOff = fallOff,
                ContinueFromLastPosition = resume, Priority = 64,
            };
            l.Prepare();
            return l;
        }

        /// <summary>Fills a hub's descriptors.</summary>
        public static void Fill(AudioHub hub, SoundBank bank)
        {
            // The string must match the name the sound is registered under in the bank; the hub's
            // field name plays no part in the lookup.
            hub.popHair = Effect(bank, "popHair", 0.8f, 0.9f, 1.15f);
            hub.unPopHair = Effect(bank, "unPopHair", 0.8f, 0.9f, 1.1f);
            // Fades in over 1.5 and out over 1, and is the one loop here set to continue from its
            // last position.
            hub.salonAmbience = Loop(bank, "salonAmbience", 0.5f, 1.5f, 1f, resume: true);
            hub.footstepSounds = Effect(bank, "footstepSounds", 0.9f, 0.92f, 1.08f);
            hub.jumpSound = Effect(bank, "jumpSound", 0.9f);
            hub.landingSound = Effect(bank, "landingSound", 0.9f);
            hub.sitSound = Effect(bank, "sitSound", 0.9f);
            hub.chairLowered = Effect(bank, "chairLowered", 0.9f);
            hub.chairRaised = Effect(bank, "chairRaised", 0.9f);
            hub.chairRolling = Loop(bank, "chairRolling", 0.9f, 0.1f, 0.25f);
        }

        public static void FillRadio(Radio radio, SoundBank bank)
        {
            radio.radioOnSound = Effect(bank, "radioOnSound", 0.9f);
            radio.radioOffSound = Effect(bank, "radioOffSound", 0.9f);
            radio.radioTuningSound = Effect(bank, "radioTuningSound", 0.9f);
        }

        /// <summary>The radio's songs in order, with their tempo.</summary>
        public static RadioMusic[] SalonSongs(SoundBank bank)
        {
            // Clip and tempo come from the same entry, so they stay paired and keep the bank's
            // order. An empty list gives an empty array.
            var list = bank.Songs("salon");
            var r = new RadioMusic[list.Count];
            for (int i = 0; i < r.Length; i++) r[i] = new RadioMusic { clip = bank.Get(list[i].Name), bpm = list[i].Bpm };
            return r;
        }

        public static RadioMusic[] StartScreenSongs(SoundBank bank)
        {
            // Works as SalonSongs does, but on the bank's "startScreen" list.
            var list = bank.Songs("startScreen");
            var r = new RadioMusic[list.Count];
            for (int i = 0; i < r.Length; i++) r[i] = new RadioMusic { clip = bank.Get(list[i].Name), bpm = list[i].Bpm };
            return r;
        }
    }
}
