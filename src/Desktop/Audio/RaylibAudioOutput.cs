using System;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Threading;
using Raylib_cs;
using Vandra.Engine;

namespace Vandra.Desktop.Audio
{
    /// <summary>
    /// Sends the mix to the sound device through one raylib audio stream (32-bit float stereo at 48 kHz), fed by
    /// the device thread through a callback. Raylib plays the stream; all mixing is ours.
    /// </summary>
    internal sealed unsafe class RaylibAudioOutput : IAudioOutput
    {
        // The device thread calls a static function; it finds the renderer here. One stream per process.
        private static IAudioRenderer _renderer;
        private static long _callbacks, _callbackFailures;

        private AudioStream _stream;
        private bool _deviceOpenedHere;
        private bool _started;

        public int SampleRate { get; }
        public int Channels => 2;
        public bool IsRealDevice => true;
        public static long Callbacks => Interlocked.Read(ref _callbacks);

        private RaylibAudioOutput(AudioStream stream, int rate, bool openedHere)
        {
            _stream = stream; SampleRate = rate; _deviceOpenedHere = openedHere;
        }

        /// <summary>
        /// Opens the sound device and a stream on it. With no device (or a failure) it says so and returns an
        /// output that discards the mix, so the game runs the same without sound.
        /// </summary>
        /// <summary>False on Linux machines with neither a sound card nor a sound server (CI, containers).</summary>
        internal static bool SoundHardwareLikely()
        {
            if (!OperatingSystem.IsLinux()) return true;
            try
            {
                string runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
                if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
                if (!string.IsNullOrEmpty(runtime) && (System.IO.File.Exists(System.IO.Path.Combine(runtime, "pulse", "native"))
                                                       || System.IO.File.Exists(System.IO.Path.Combine(runtime, "pipewire-0")))) return true;
                const string cards = "/proc/asound/cards";
                if (!System.IO.File.Exists(cards)) return false;
                return !System.IO.File.ReadAllText(cards).Contains("no soundcards", StringComparison.OrdinalIgnoreCase);
            }
            catch (Exception e) when (e is System.IO.IOException || e is UnauthorizedAccessException)
            {
                return true;
            }
        }

        public static IAudioOutput CreateOrNull(int sampleRate = AudioSystem.DefaultSampleRate, int bufferFrames = 1024)
        {
            if (!SoundHardwareLikely())
            {
                // Opening a device here would only fill the console with the sound library's complaints.
                Console.Error.WriteLine("audio: no sound card found; the mix is discarded");
                return new NullAudioOutput(sampleRate);
            }
            try
            {
                bool opened = false;
                if (!Raylib.IsAudioDeviceReady())
                {
                    Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
                    Raylib.InitAudioDevice();
                    opened = true;
                }
                if (!Raylib.IsAudioDeviceReady())
                {
                    Console.Error.WriteLine("audio: no sound device; the mix is discarded");
                    return new NullAudioOutput(sampleRate);
                }
                Raylib.SetAudioStreamBufferSizeDefault(bufferFrames);
                var stream = Raylib.LoadAudioStream((uint)sampleRate, 32, 2);
                if (!Raylib.IsAudioStreamValid(stream))
                {
                    Console.Error.WriteLine("audio: could not open an audio stream; the mix is discarded");
                    if (opened) Raylib.CloseAudioDevice();
                    return new NullAudioOutput(sampleRate);
                }
                return new RaylibAudioOutput(stream, sampleRate, opened);
            }
            catch (Exception e) when (e is DllNotFoundException || e is EntryPointNotFoundException || e is SEHException)
            {
                Console.Error.WriteLine("audio: sound library unavailable (" + e.GetType().Name + "); the mix is discarded");
                return new NullAudioOutput(sampleRate);
            }
        }

        public void Start(IAudioRenderer renderer)
        {
            Volatile.Write(ref _renderer, renderer);
            if (_started) return;
            Raylib.SetAudioStreamCallback(_stream, &Fill);
            Raylib.PlayAudioStream(_stream);
            _started = true;
        }

        public void Stop()
        {
            if (_started) { Raylib.StopAudioStream(_stream); _started = false; }
            Volatile.Write(ref _renderer, null);
        }

        public void Update(float deltaTime) { }

        [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
        private static void Fill(void* buffer, uint frames)
        {
            var span = new Span<float>(buffer, (int)frames * 2);
            try
            {
                var r = Volatile.Read(ref _renderer);
                if (r == null) span.Clear();
                else r.Render(span, (int)frames, 2);
                Interlocked.Increment(ref _callbacks);
            }
            catch
            {
                // An exception must never cross into the device thread.
                span.Clear();
                Interlocked.Increment(ref _callbackFailures);
            }
        }

        public void Dispose()
        {
            Stop();
            if (Raylib.IsAudioStreamValid(_stream)) Raylib.UnloadAudioStream(_stream);
            _stream = default;
            if (_deviceOpenedHere && Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
            _deviceOpenedHere = false;
        }
    }
}
