using System.Numerics;

namespace Vandra.Engine
{
    /// <summary>
    /// Plays a clip from its object: a thin wrapper around one voice of <see cref="AudioSystem.Current"/>.
    /// The voice follows the object's position; it is released when the component is destroyed.
    /// </summary>
    public sealed class AudioSource : Behaviour
    {
        private AudioVoice _voice;
        /// <summary>Start playing when the component comes to life.</summary>
        public bool playOnAwake;

        /// <summary>The voice, made on first use.</summary>
        public AudioVoice voice
        {
            get
            {
                if (_voice == null || _voice.IsReleased)
                {
                    var sys = AudioSystem.Current;
                    _voice = sys.CreateVoice();
                    AudioFrameDriver.Ensure(sys);
                }
                return _voice;
            }
        }

        public AudioClip clip { get => voice.clip; set => voice.clip = value; }
        public bool loop { get => voice.loop; set => voice.loop = value; }
        public bool mute { get => voice.mute; set => voice.mute = value; }
        public int priority { get => voice.priority; set => voice.priority = value; }
        public float volume { get => voice.volume; set => voice.volume = value; }
        public float pitch { get => voice.pitch; set => voice.pitch = value; }
        public float panStereo { get => voice.panStereo; set => voice.panStereo = value; }
        public float spatialBlend { get => voice.spatialBlend; set => voice.spatialBlend = value; }
        public float minDistance { get => voice.minDistance; set => voice.minDistance = value; }
        public float maxDistance { get => voice.maxDistance; set => voice.maxDistance = value; }
        public float dopplerLevel { get => voice.dopplerLevel; set => voice.dopplerLevel = value; }
        public float spread { get => voice.spread; set => voice.spread = value; }
        public AudioRolloffMode rolloffMode { get => voice.rolloffMode; set => voice.rolloffMode = value; }
        public AudioMixerGroup outputAudioMixerGroup { get => voice.outputAudioMixerGroup; set => voice.outputAudioMixerGroup = value; }
        public bool isPlaying => _voice != null && !_voice.IsReleased && _voice.isPlaying;
        public int timeSamples { get => voice.timeSamples; set => voice.timeSamples = value; }
        public float time { get => voice.time; set => voice.time = value; }

        public void Play() { SyncPosition(); voice.Play(); }
        public void Stop() { if (_voice != null) _voice.Stop(); }
        public void Pause() { if (_voice != null) _voice.Pause(); }
        public void UnPause() { if (_voice != null) _voice.UnPause(); }

        /// <summary>Copies the object's world position to the voice (done every frame for positional voices).</summary>
        public void SyncPosition()
        {
            if (_voice != null && transform != null) _voice.position = transform.position;
        }

        protected internal override void OnCreate() { if (playOnAwake) Play(); }

        protected internal override void OnAfterFrame()
        {
            if (_voice != null && _voice.spatialBlend > 0f) SyncPosition();
        }

        protected internal override void OnDisabled() { if (_voice != null && !_voice.IsReleased) _voice.Pause(); }

        protected internal override void OnDestroyed()
        {
            if (_voice != null) { _voice.Release(); _voice = null; }
        }
    }

    /// <summary>The listener: its object's pose is where positional sounds are heard from; volume is global.</summary>
    public sealed class AudioListener : Behaviour
    {
        public static float volume { get => AudioSystem.Current.listenerVolume; set => AudioSystem.Current.listenerVolume = value; }
        public static bool pause { get => AudioSystem.Current.listenerPaused; set => AudioSystem.Current.listenerPaused = value; }

        protected internal override void OnCreate() => AudioFrameDriver.Ensure(AudioSystem.Current);

        protected internal override void OnAfterFrame()
        {
            var s = AudioSystem.Current;
            s.listenerPosition = transform.position;
            s.listenerRotation = transform.rotation;
        }
    }

    /// <summary>Advances the sound engine once per frame (snapshot blends; pumped or polled outputs).</summary>
    public sealed class AudioFrameDriver : IFrameSystem
    {
        internal AudioSystem System;

        /// <summary>Makes sure the current runtime advances <paramref name="system"/> at the end of every frame.</summary>
        public static void Ensure(AudioSystem system)
        {
            var rt = Runtime.Current;
            if (rt == null) return;
            var driver = rt.AudioDriver;
            if (driver != null) { driver.System = system; return; }
            driver = rt.AudioDriver = new AudioFrameDriver { System = system };
            rt.AddSystem(driver);
        }

        public void RunPhase(FramePhase phase)
        {
            if (phase != FramePhase.EndOfFrame) return;
            System?.Update(Time.unscaledDeltaTime);
        }
    }
}
