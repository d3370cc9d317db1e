using System.Runtime.CompilerServices;

namespace Vandra.Game.Tests.audio
{
    internal static class AudioTestSettings
    {
        // The sound bank is generated on every core by default; in the test run the other test assemblies
        // (the window tests measure frames in real time) run beside it, so it keeps to one thread here.
        [ModuleInitializer]
        internal static void Init() => Vandra.Content.Audio.SoundBank.DefaultParallelism = 1;
    }
}
