namespace Vandra.Engine
{
    /// <summary>Where the audio module reports bad input. Never called from the mixing thread.</summary>
    internal static class AudioLog
    {
        public static void Warn(string message) => Log.Warning(message);
    }
}
