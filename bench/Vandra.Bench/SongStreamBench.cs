using BenchmarkDotNet.Attributes;
using Vandra.Content.Audio;
using Vandra.Engine;

namespace Vandra.Bench
{
    /// <summary>
    /// A song played by the sequencer in the mixer: one device callback (1024 frames, 21.3 ms of sound) of a voice
    /// playing on, and one callback that starts with a jump (the voice's stream seeks and plays its pre-roll).
    /// </summary>
    [MemoryDiagnoser]
    public class SongStreamBench
    {
        private AudioSystem _system;
        private AudioVoice _voice;
        private float[] _buffer;
        private int _jump;
        private const int Frames = 1024;

        [GlobalSetup]
        public void Setup()
        {
            var bank = new SoundBank(AudioSystem.DefaultSampleRate);
            var song = bank.Songs("salon")[0];
            _system = new AudioSystem(new NullAudioOutput());
            _voice = _system.CreateVoice();
            _voice.clip = bank.Get(song.Name);
            _voice.loop = true;
            _voice.volume = 0.35f;
            _voice.Play();
            _buffer = new float[Frames * 2];
            _system.Render(_buffer, Frames, 2);
        }

        [Benchmark]
        public void PlayOneCallback() => _system.Render(_buffer, Frames, 2);

        [Benchmark]
        public void JumpAndPlayOneCallback()
        {
            _jump = (_jump + 480000) % 2400000;
            _voice.timeSamples = _jump;
            _system.Render(_buffer, Frames, 2);
        }
    }
}
