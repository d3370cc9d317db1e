using System;

namespace Vandra.Engine
{
    /// <summary>Fills output buffers with the mix. Called on the output's thread (a device thread, or the main thread when pumped).</summary>
    public interface IAudioRenderer
    {
        /// <summary>Writes <paramref name="frames"/> frames of interleaved samples into <paramref name="buffer"/>, replacing what is there.</summary>
        void Render(Span<float> buffer, int frames, int channels);
    }

    /// <summary>Where the mix goes: a sound device, or nowhere.</summary>
    public interface IAudioOutput : IDisposable
    {
        int SampleRate { get; }
        int Channels { get; }
        /// <summary>True when a sound device plays the mix in real time.</summary>
        bool IsRealDevice { get; }
        /// <summary>Starts pulling the mix from <paramref name="renderer"/>.</summary>
        void Start(IAudioRenderer renderer);
        void Stop();
        /// <summary>
        /// Called once per frame on the main thread with the real frame time. Outputs that are fed by polling
        /// render here; an output without a device renders the frame's worth of samples here and discards them,
        /// so playback advances exactly as it would with a device.
        /// </summary>
        void Update(float deltaTime);
    }

    /// <summary>
    /// The output used when there is no sound device (CI, --headless): it renders the mix in step with the frame
    /// time and throws it away. Taps (the WAV recorder) still see every sample, and voices end on time.
    /// </summary>
    public sealed class NullAudioOutput : IAudioOutput
    {
        private IAudioRenderer _renderer;
        private readonly float[] _scratch;
        private double _owed;
        private const int BlockFrames = 1024;
        /// <summary>Longest frame time rendered at once; a longer stall skips the rest.</summary>
        public float MaxStep = 1f;

        public NullAudioOutput(int sampleRate = AudioSystem.DefaultSampleRate, int channels = 2)
        {
            SampleRate = sampleRate; Channels = channels;
            _scratch = new float[BlockFrames * channels];
        }

        public int SampleRate { get; }
        public int Channels { get; }
        public bool IsRealDevice => false;
        public bool Running => _renderer != null;
        /// <summary>Sample frames rendered so far.</summary>
        public long FramesRendered { get; private set; }

        public void Start(IAudioRenderer renderer) { _renderer = renderer; _owed = 0; }
        public void Stop() { _renderer = null; }

        public void Update(float deltaTime)
        {
            if (_renderer == null || !float.IsFinite(deltaTime) || deltaTime <= 0f) return;
            _owed += Math.Min(deltaTime, MaxStep) * SampleRate;
            int frames = (int)_owed;
            _owed -= frames;
            Pump(frames);
        }

        /// <summary>Renders exactly <paramref name="frames"/> frames now (tests use this to step the mixer).</summary>
        public void Pump(int frames)
        {
            if (_renderer == null) return;
            while (frames > 0)
            {
                int n = Math.Min(frames, BlockFrames);
                _renderer.Render(_scratch.AsSpan(0, n * Channels), n, Channels);
                frames -= n;
                FramesRendered += n;
            }
        }

        public void Dispose() => Stop();
    }
}
