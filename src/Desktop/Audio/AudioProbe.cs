/*
 * Loops a quiet 440 Hz tone for the given time, updating the audio system by hand, then prints one
 * line of counters to compare with the elapsed seconds.
 */
using System;
using System.Diagnostics;
using System.Threading;
using Vandra.Engine;

namespace Vandra.Desktop.Audio
{
    /// <summary>Plays a tone through the device for a while and reports how the device thread kept up.</summary>
    internal static class AudioProbe
    {
        public static int Run(float seconds)
        {
            // Despite its name this returns a discarding output, not null, when there is no
            // device.
            var output = RaylibAudioOutput.CreateOrNull();
            var system = new AudioSystem(output);
            int rate = system.SampleRate;
            // One second of samples holds exactly 440 whole waves, so the loop joins without a
            // click.
            var tone = new float[rate];
            for (int i = 0; i < tone.Length; i++) tone[i] = 0.25f * MathF.Sin(2f * MathF.PI * 440f * i / rate);
            var voice = system.CreateVoice();
            voice.clip = AudioClip.Create("probe", tone, 1, rate);
            voice.loop = true;
            voice.Play();
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed.TotalSeconds < seconds)
            {
                Thread.Sleep(16);
                system.Update(0.016f);
            }
            Console.WriteLine("audio_device=" + (output.IsRealDevice ? 1 : 0) + " frames_rendered=" + system.FramesRendered
                              + " blocks=" + system.BlocksRendered + " seconds=" + sw.Elapsed.TotalSeconds.ToString("0.00")
                              + " voice_time=" + voice.time.ToString("0.000"));
            // Comes after the report, which still reads the system and the voice.
            system.Dispose();
            return 0;
        }
    }
}
