using System.Numerics;
using Vandra.Engine;
using Vandra.Game;

namespace Vandra.Content.Audio
{
    /// <summary>The salon's sound: the player, the audio hub's descriptors, the radio songs, and the radio on the wall.</summary>
    public static class SalonAudio
    {
        /// <summary>Adds the salon's sound objects; <paramref name="radioAt"/> is the radio's place on the wall.</summary>
        public static void AddTo(Vandra.Game.Game game, Vector3 radioAt) => AddTo(game, radioAt, true);

        /// <summary>Adds the player, the audio hub and the songs, and the radio when asked for.</summary>
        public static void AddTo(Vandra.Game.Game game, Vector3 radioAt, bool withRadio)
        {
            var bank = SoundBank.Default;
            bank.GenerateAll();
            new SceneObject("SimplyAudio").AddComponent<SimplyAudio>();
            var hub = new SceneObject("AudioHub").AddComponent<AudioHub>();
            SalonSounds.Fill(hub, bank);
            game.audioManager = new AudioManager { audioHub = hub };
            game.musicManager = new MusicManager { radioMusic = SalonSounds.SalonSongs(bank), Volume = 0.35f, CrossfadeTime = 1.5f };
            if (Object.FindTouch() == null) new SceneObject("SimplyTouch").AddComponent<SimplyTouch>();
            if (!withRadio) return;
            var radio = RadioModel.Build(bank, radioAt);
            radio.transform.localScale = new Vector3(0.5f, 0.5f, 0.5f);
        }

        private static class Object
        {
            public static SimplyTouch FindTouch() => SceneObject.Find("SimplyTouch")?.GetComponent<SimplyTouch>();
        }
    }
}
