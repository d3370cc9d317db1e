using System;
using System.Globalization;
using System.Text;
using Vandra.Engine;

namespace Vandra.Desktop.Audio
{
    /// <summary>
    /// The app's sound set-up: the sound device (or, headless or without one, an output that discards the mix in
    /// step with the frame time), and with --record-audio a recorder of the master mix to a 16-bit WAV.
    /// </summary>
    internal sealed class DesktopAudio : IDisposable
    {
        private readonly AudioSystem _system;
        private AudioRecorder _recorder;

        private DesktopAudio(AppOptions options)
        {
            var output = options.Headless ? new NullAudioOutput() : RaylibAudioOutput.CreateOrNull();
            _system = new AudioSystem(output);
            if (!string.IsNullOrEmpty(options.RecordAudio))
            {
                try { _recorder = new AudioRecorder(_system, options.RecordAudio); }
                catch (Exception e) when (e is System.IO.IOException || e is UnauthorizedAccessException || e is ArgumentException)
                { Log.Warning($"--record-audio: cannot write '{options.RecordAudio}' ({e.Message}); not recording"); }
            }
            AppHost.CollectStats += Stats;
            AppHost.RuntimeStarted += OnRuntimeStarted;
        }

        // The run plays through the device's engine; the mix runs from the first frame on, also in scenes without
        // any sound (a recording stays in step).
        private void OnRuntimeStarted(Runtime runtime)
        {
            runtime.Audio = _system;
            AudioFrameDriver.Ensure(_system);
        }

        public static DesktopAudio Start(AppOptions options) => new DesktopAudio(options);

        private void Stats(StringBuilder sb)
        {
            sb.Append(" audio_device=").Append(_system.Output.IsRealDevice ? 1 : 0);
            sb.Append(" audio_voices=").Append(_system.VoiceCount);
            sb.Append(" audio_playing=").Append(_system.PlayingVoices);
            sb.Append(" audio_seconds=").Append((_system.FramesRendered / (double)_system.SampleRate).ToString("F2", CultureInfo.InvariantCulture));
        }

        public void Dispose()
        {
            AppHost.CollectStats -= Stats;
            AppHost.RuntimeStarted -= OnRuntimeStarted;
            if (_recorder != null)
            {
                _recorder.Dispose();
                Log.Info($"Audio recorded to {_recorder.Path} ({(_recorder.FramesWritten / (double)_system.SampleRate).ToString("F2", CultureInfo.InvariantCulture)} s)");
                _recorder = null;
            }
            _system.Dispose();
        }
    }
}
