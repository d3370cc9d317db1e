/*
 * Records a headless sound-lab run to a WAV file, then reads the bytes back to check the header,
 * the length and the loudness. The fixed frame time makes the expected length computable: 600
 * frames of 1/60 s are 10 s of sound.
 */
using System;
using System.Collections.Generic;
using System.IO;
using Xunit;

namespace Vandra.Window.Tests
{
    public class RecordAudioTests
    {
        [Fact]
        public void A_headless_sound_lab_run_records_its_mix_to_a_16_bit_wav()
        {
            string wav = Path.Combine(Path.GetTempPath(), $"vz-lab-{Guid.NewGuid():N}.wav");
            try
            {
                var r = AppProcess.Run(new Dictionary<string, string>(), 120, "--scene", "sound-lab", "--headless",
                    "--frames", "600", "--fixed-dt", "0.0166667", "--record-audio", wav, "--stats");
                Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
                Assert.Equal("0", r.Stats["alloc_bytes_per_frame"]);
                var b = File.ReadAllBytes(wav);
                Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(b, 0, 4));
                Assert.Equal(16, BitConverter.ToInt16(b, 34));
                // Bytes 40 to 43 hold the size of the sample data. One stereo frame takes 4 bytes,
                // so 10 s at 48000 Hz is 1920000 bytes or 480000 frames; the range allows 1 ms
                // either way.
                int frames = BitConverter.ToInt32(b, 40) / 4;
                Assert.InRange(frames, 48000 * 10 - 48, 48000 * 10 + 48); // 600 frames of 1/60 s
                int peak = 0, clipped = 0; double sum = 0;
                for (int i = 44; i + 1 < b.Length; i += 2)
                {
                    // Widened to int first, because Math.Abs throws on the short value -32768,
                    // which has no positive counterpart.
                    int s = Math.Abs((int)BitConverter.ToInt16(b, i));
                    peak = Math.Max(peak, s);
                    if (s >= 32767) clipped++;
                    sum += (double)s * s;
                }
                double rms = Math.Sqrt(sum / ((b.Length - 44) / 2)) / 32767;
                Assert.Equal(0, clipped);
                Assert.InRange(peak / 32767.0, 0.2, 0.99); // songs and effects are there, loud enough, not clipped
                Assert.InRange(rms, 0.03, 0.3);
            }
            finally { if (File.Exists(wav)) File.Delete(wav); }
        }
    }
}
