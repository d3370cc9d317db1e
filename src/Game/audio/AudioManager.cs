using System;
using Vandra.Engine;

namespace Vandra.Game
{
    /// <summary>The salon's audio sub-component and the static sound helpers every scene with a <see cref="SimplyAudio"/> uses.</summary>
    public class AudioManager : SubComponent
    {
        public AudioHub audioHub;

        /// <summary>Plays an effect; a volume of 0 or less (callers pass −1) means the effect's own; pitch −1 likewise.</summary>
        public static SASource PlayEffect(SAEffect effect, float pan, float volume, float pitch)
        {
            if (effect == null) return null;
            var player = SimplyAudio.Instance;
            if (player == null) return null;
            if (volume <= 0f) volume = effect.BaseVolume;
            return player.PlayEffectSetPan(effect, volume, pan, pitch);
        }

        public static SASource PlayLoop(SALoop effect, SASource source, float pan, float volumeMultiplier, float pitch)
        {
            if (effect == null) return null;
            var player = SimplyAudio.Instance;
            if (player == null) return null;
            var s = player.PlayLoop(effect, source, volumeMultiplier, pitch);
            if (s != null) s.Source.panStereo = pan;
            return s;
        }

        public static SASource PlayLoop(SALoop effect, SASource source, float pan)
        {
            if (effect == null) return null;
            var player = SimplyAudio.Instance;
            if (player == null) return null;
            var s = player.PlayLoop(effect, source);
            if (s != null) s.Source.panStereo = pan;
            return s;
        }

        /// <summary>−0.4 at the left edge, 0 in the middle, +0.4 at the right edge.</summary>
        public static float GetPan(float horizontalPixelValue) => (horizontalPixelValue / Screen.width - 0.5f) * 0.8f;

        /// <summary>The pitch ratio of <paramref name="note"/> semitones.</summary>
        public static float GetMusicalPitch(float note) => MathF.Pow(1.05946f, note);
    }
}
