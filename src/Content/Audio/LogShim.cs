namespace Vandra.Content.Audio
{
    // Until the engine's log is merged into this branch; removed then.
    internal static class Log
    {
        public static void Warning(string message) => System.Console.Error.WriteLine("warning: " + message);
    }
}
