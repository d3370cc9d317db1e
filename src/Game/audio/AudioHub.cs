using Vandra.Engine;

namespace Vandra.Game
{
    /// <summary>The salon's shared sound descriptors, and the ambience and chair-rolling loops kept alive by refresh.</summary>
    public sealed class AudioHub : Behaviour
    {
        public SAEffect popHair, unPopHair;
        public SALoop salonAmbience;
        private SASource _salonAmbienceSource;
        public SAEffect footstepSounds, jumpSound, landingSound, sitSound;
        public SAEffect chairLowered, chairRaised;
        public SALoop chairRolling;
        private SASource _chairRollingSource;

        /// <summary>Refreshes the ambience loop; called every salon frame while no scene change is under way.</summary>
        public void PlaySalonAmbience()
        {
            _salonAmbienceSource = AudioManager.PlayLoop(salonAmbience, _salonAmbienceSource, 0f, 1f, 1f);
        }

        public void PlayChairRolling(float volume, float pitch)
        {
            _chairRollingSource = AudioManager.PlayLoop(chairRolling, _chairRollingSource, 0f, volume, pitch);
        }

        public SASource SalonAmbienceSource => _salonAmbienceSource;

        public void Unsetup()
        {
            _salonAmbienceSource = null;
            _chairRollingSource = null;
        }
    }
}
