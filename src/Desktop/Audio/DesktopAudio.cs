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
    internal sealed class DesktopAudio : IDisposable, IStatisticsSource
    {
        private readonly AudioSystem _system;
        private AudioRecorder _recorder;

        private DesktopAudio(AppOptions options)
        {
            var output = options.Headless ? new NullAudioOutput() : RaylibAudioOutput.CreateOrNull();
            _system = new AudioSystem(output);
            Statistics.Register(this);
            AppHost.RuntimeStarted += OnRuntimeStarted;
        }

        // The run plays through the device's engine; the mix runs from the first frame on, also in scenes without
        // any sound (a recording stays in step).
        private void OnRuntimeStarted(Runtime runtime)
        {
            runtime.Audio = _system;
            AudioFrameDriver.Ensure(_system);
        }

        /// <summary>True when the recording asked for could not be written to the end.</summary>
        public bool RecordingFailed { get; private set; }

        /// <summary>Starts the sound and the recording; null (and the reason) when the recording cannot start.</summary>
        public static DesktopAudio Start(AppOptions options, out string error)
        {
            error = null;
            var audio = new DesktopAudio(options);
            if (string.IsNullOrEmpty(options.RecordAudio)) return audio;
            try { audio._recorder = new AudioRecorder(audio._system, options.RecordAudio); }
            catch (Exception e) when (e is System.IO.IOException || e is UnauthorizedAccessException || e is ArgumentException)
            {
                error = $"--record-audio: cannot write '{options.RecordAudio}' ({e.Message})";
                audio.Dispose();
                return null;
            }
            return audio;
        }

        void IStatisticsSource.AppendStatistics(StringBuilder sb) => Stats(sb);

        private void Stats(StringBuilder sb)
        {
            sb.Append(" audio_device=").Append(_system.Output.IsRealDevice ? 1 : 0);
            sb.Append(" audio_voices=").Append(_system.VoiceCount);
            sb.Append(" audio_playing=").Append(_system.PlayingVoices);
            sb.Append(" audio_seconds=").Append((_system.FramesRendered / (double)_system.SampleRate).ToString("F2", CultureInfo.InvariantCulture));
        }

        public void Dispose()
        {
            Statistics.Unregister(this);
            AppHost.RuntimeStarted -= OnRuntimeStarted;
            if (_recorder != null)
            {
                _recorder.Dispose();
                string seconds = (_recorder.FramesWritten / (double)_system.SampleRate).ToString("F2", CultureInfo.InvariantCulture);
                if (_recorder.Failed)
                {
                    // The game played on; the run still did not do what it was asked.
                    RecordingFailed = true;
                    Log.Error($"--record-audio: writing '{_recorder.Path}' failed; the recording stopped early and keeps {seconds} s");
                }
                else Log.Info($"Audio recorded to {_recorder.Path} ({seconds} s)");
                _recorder = null;
            }
            _system.Dispose();
        }
    }
}
