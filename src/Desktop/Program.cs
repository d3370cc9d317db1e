using System;

namespace Vandra.Desktop
{
    // Interim entry point of the audio branch: the app's real entry comes with the engine core.
    // It only offers a probe of the sound device: `--audio-probe SECONDS`.
    internal static class Program
    {
        private static int Main(string[] args)
        {
            if (args.Length >= 1 && args[0] == "--audio-probe")
                return Audio.AudioProbe.Run(args.Length > 1 ? float.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 2f);
            Console.Error.WriteLine("usage: Vandra.Desktop --audio-probe [SECONDS]");
            return 2;
        }
    }
}
