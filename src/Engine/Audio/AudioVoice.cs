using System;
using System.Numerics;
using System.Threading;

namespace Vandra.Engine
{
    /// <summary>How a positional sound gets quieter with distance from the listener.</summary>
    public enum AudioRolloffMode { Logarithmic = 0, Linear = 1, Custom = 2 }

    /// <summary>
    /// One playing voice of the mixer: a clip with its settings and its playback cursor. Made by
    /// <see cref="AudioSystem.CreateVoice"/>, used from the main thread; the mixing thread reads the settings and
    /// owns the cursor. The <c>AudioSource</c> component is a thin wrapper around one voice.
    /// </summary>
    /// <remarks>
    /// Threads. Plain settings (volume, pitch, pan, loop, spatial values) are single fields the mixer reads once
    /// per block. Play, stop, clip and position changes go through a small mailbox guarded by a sequence counter
    /// (the writer never waits; the mixer skips a block's update when it catches a write half done). The mixer
    /// publishes the cursor back the same way. Until the mixer has seen a change, the main thread reads back the
    /// value it asked for, so <c>Play(); isPlaying</c> and <c>time = 3; time</c> read as expected at once.
    /// </remarks>
    public sealed class AudioVoice
    {
        // ---- Settings: written by the main thread, read by the mixer each block. ----
        private float _volume = 1f, _pitch = 1f, _panStereo, _spatialBlend, _minDistance = 1f, _maxDistance = 500f;
        private float _dopplerLevel = 1f, _spread;
        /// <summary>Loop the clip.</summary>
        public volatile bool loop;
        /// <summary>Silences the voice without stopping it.</summary>
        public volatile bool mute;
        /// <summary>0 most important .. 256 least; decides which voices sound when too many play at once.</summary>
        public int priority = 128;
        public AudioRolloffMode rolloffMode = AudioRolloffMode.Logarithmic;
        /// <summary>Custom roll-off: gains sampled evenly from distance 0 to the max distance (used with <see cref="AudioRolloffMode.Custom"/>).</summary>
        public float[] customRolloff;
        /// <summary>Output group; none means the master group.</summary>
        public AudioMixerGroup outputAudioMixerGroup;
        /// <summary>World position for positional playback.</summary>
        public Vector3 position;

        public float volume { get => _volume; set => _volume = Mathx01(value); }
        /// <summary>Playback speed by resampling: 1 plays as recorded, 2 an octave up and twice as fast. 0..3.</summary>
        public float pitch { get => _pitch; set => _pitch = float.IsFinite(value) ? Math.Clamp(value, 0f, 3f) : 1f; }
        /// <summary>-1 left .. +1 right.</summary>
        public float panStereo { get => _panStereo; set => _panStereo = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f; }
        /// <summary>0 plain stereo .. 1 fully positional.</summary>
        public float spatialBlend { get => _spatialBlend; set => _spatialBlend = Mathx01(value); }
        public float minDistance { get => _minDistance; set => _minDistance = float.IsFinite(value) ? Math.Max(0.0001f, value) : 1f; }
        public float maxDistance { get => _maxDistance; set => _maxDistance = float.IsFinite(value) ? Math.Max(0.0001f, value) : 500f; }
        /// <summary>Kept for the settings' sake; the mixer applies no Doppler shift.</summary>
        public float dopplerLevel { get => _dopplerLevel; set => _dopplerLevel = value; }
        /// <summary>Kept for the settings' sake; positional sounds are mixed as points.</summary>
        public float spread { get => _spread; set => _spread = value; }

        private static float Mathx01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;

        // ---- Mailbox: main thread -> mixer. ----
        private int _mbSeq;             // even: stable; odd: being written
        private AudioClip _mbClip;
        private AudioClipStream _mbStream;  // the voice's own stream of a streamed clip
        private bool _mbWantPlaying;
        private int _mbPlayGen, _mbSeekGen;
        private double _mbSeekFrames;
        private int _mainSeq;           // the last stable sequence written (mirror of _mbSeq, main thread only)
        private int _mainLastSeekSeq;   // sequence of the last position change

        // ---- Published: mixer -> main thread. ----
        private int _pubLock;           // even: stable
        private int _pubAppliedSeq;
        private bool _pubPlaying;
        private double _pubFrames;

        // ---- Mixer-thread state. ----
        internal AudioClip m_clip;
        internal AudioClipStream m_stream;
        internal bool m_playing;
        internal double m_frames;
        internal int m_seenSeq = -1, m_playGen, m_seekGen;
        internal float m_gainL, m_gainR;   // gains applied at the end of the last block (for smooth ramps)
        internal bool m_hasGain;
        internal long m_startOrder;        // when it started, for priority ties
        internal bool m_audible;

        internal AudioSystem system;
        internal int slot = -1;

        internal AudioVoice(AudioSystem system) { this.system = system; }

        /// <summary>The clip to play. Setting a different clip stops the voice and rewinds it.</summary>
        public AudioClip clip
        {
            get => _mbClip;
            set
            {
                if (ReferenceEquals(value, _mbClip)) return;
                var stream = value?.RentStream();
                BeginWrite();
                _mbClip = value;
                _mbStream = stream;
                _mbWantPlaying = false;
                _mbSeekFrames = 0; _mbSeekGen++; _mainLastSeekSeq = _mainSeq + 2;
                EndWrite();
            }
        }

        /// <summary>
        /// Starts playback from the current position (0 after a stop or the clip's end, or the position set last).
        /// A voice that is already playing restarts from the beginning.
        /// </summary>
        public void Play()
        {
            bool wasPlaying = isPlaying;
            BeginWrite();
            if (wasPlaying) { _mbSeekFrames = 0; _mbSeekGen++; _mainLastSeekSeq = _mainSeq + 2; }
            _mbWantPlaying = true;
            _mbPlayGen++;
            EndWrite();
            system?.NoteStarted(this);
        }

        /// <summary>Stops and rewinds to the start.</summary>
        public void Stop()
        {
            BeginWrite();
            _mbWantPlaying = false;
            _mbSeekFrames = 0; _mbSeekGen++; _mainLastSeekSeq = _mainSeq + 2;
            EndWrite();
        }

        /// <summary>Stops and keeps the position; <see cref="UnPause"/> or <see cref="Play"/> goes on from there.</summary>
        public void Pause()
        {
            double keep = timeSamplesExact;
            BeginWrite();
            _mbWantPlaying = false;
            _mbSeekFrames = keep; _mbSeekGen++; _mainLastSeekSeq = _mainSeq + 2;
            EndWrite();
        }

        public void UnPause()
        {
            if (isPlaying) return;
            BeginWrite();
            _mbWantPlaying = true;
            _mbPlayGen++;
            EndWrite();
        }

        /// <summary>True from <see cref="Play"/> until it is stopped or a clip that does not loop has ended.</summary>
        public bool isPlaying
        {
            get
            {
                ReadPublished(out int applied, out bool playing, out _);
                if (applied == _mainSeq) return playing;
                return _mbWantPlaying && _mbClip != null;
            }
        }

        /// <summary>Playback position in sample frames of the clip.</summary>
        public int timeSamples
        {
            get => (int)timeSamplesExact;
            set => SetPosition(value);
        }

        /// <summary>Playback position in seconds.</summary>
        public float time
        {
            get { var c = _mbClip; return c == null ? 0f : (float)(timeSamplesExact / c.frequency); }
            set { var c = _mbClip; if (c != null && float.IsFinite(value)) SetPosition(value * (double)c.frequency); }
        }

        private double timeSamplesExact
        {
            get
            {
                ReadPublished(out int applied, out _, out double frames);
                if (applied < _mainLastSeekSeq) return _mbSeekFrames;
                return frames;
            }
        }

        private void SetPosition(double frames)
        {
            var c = _mbClip;
            int max = c == null ? 0 : c.samples;
            if (frames < 0 || double.IsNaN(frames)) frames = 0;
            // Past the end counts as the end: a looping clip wraps, another one stands at its last frame.
            if (max > 0 && frames >= max) frames = loop ? frames % max : max - 1;
            BeginWrite();
            _mbSeekFrames = frames; _mbSeekGen++; _mainLastSeekSeq = _mainSeq + 2;
            EndWrite();
        }

        /// <summary>Takes the voice out of the mixer. It plays no more; make a new one to play again.</summary>
        public void Release()
        {
            Stop();
            system?.ReleaseVoice(this);
        }

        public bool IsReleased => system == null;

        private void BeginWrite() { Interlocked.Increment(ref _mbSeq); }

        private void EndWrite()
        {
            int next = _mainSeq + 2;
            _mainSeq = next;
            Volatile.Write(ref _mbSeq, next);
        }

        private void ReadPublished(out int applied, out bool playing, out double frames)
        {
            for (int tries = 0; ; tries++)
            {
                int s1 = Volatile.Read(ref _pubLock);
                applied = _pubAppliedSeq; playing = _pubPlaying; frames = _pubFrames;
                Interlocked.MemoryBarrier();
                int s2 = Volatile.Read(ref _pubLock);
                if ((s1 & 1) == 0 && s1 == s2) return;
                if (tries > 64) { applied = -2; return; } // the mixer is mid-write; treat as not yet applied
                Thread.SpinWait(4);
            }
        }

        // ---- Called on the mixing thread only. ----

        /// <summary>Takes the latest play, stop, clip and position requests, if a whole one can be read now.</summary>
        internal void MixerApplyMailbox()
        {
            int s1 = Volatile.Read(ref _mbSeq);
            if (s1 == m_seenSeq || (s1 & 1) != 0) return;
            AudioClip c = _mbClip;
            AudioClipStream st = _mbStream;
            bool want = _mbWantPlaying;
            int playGen = _mbPlayGen, seekGen = _mbSeekGen;
            double seek = _mbSeekFrames;
            Interlocked.MemoryBarrier();
            if (Volatile.Read(ref _mbSeq) != s1) return; // written meanwhile: take it next block
            if (!ReferenceEquals(c, m_clip))
            {
                m_clip?.ReturnStream(m_stream);
                m_clip = c; m_stream = st; m_frames = 0; m_playing = false; m_hasGain = false;
            }
            if (seekGen != m_seekGen) { m_seekGen = seekGen; m_frames = seek; }
            if (playGen != m_playGen)
            {
                m_playGen = playGen;
                if (c != null && !m_playing) { m_playing = true; m_hasGain = false; }
            }
            if (!want) m_playing = false;
            if (m_clip != null && m_frames >= m_clip.samples) m_frames = 0;
            m_seenSeq = s1;
        }

        internal void MixerPublish()
        {
            Interlocked.Increment(ref _pubLock);
            _pubAppliedSeq = m_seenSeq;
            _pubPlaying = m_playing;
            _pubFrames = m_frames;
            Volatile.Write(ref _pubLock, _pubLock + 1);
        }

        internal float m_volume => _volume;
        internal float m_pitch => _pitch;
        internal float m_pan => _panStereo;
        internal float m_spatialBlend => _spatialBlend;
        internal float m_minDistance => _minDistance;
        internal float m_maxDistance => _maxDistance;
    }
}
