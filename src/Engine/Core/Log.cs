using System;
using System.Threading;

namespace Vandra.Engine
{
    public enum LogLevel { Info, Warning, Error, Exception }

    /// <summary>The engine's log. Lines go to standard error and to any listener (tests, on-screen log viewers).</summary>
    public static class Log
    {
        public delegate void Listener(LogLevel level, string message);

        /// <summary>Raised for every line of the process, on the thread that logged it (one run's lines: <see cref="Runtime.MessageLogged"/>).</summary>
        public static event Listener MessageLogged;

        /// <summary>When false, lines reach only the listeners (quiet test runs).</summary>
        public static bool WriteToConsole = true;

        /// <summary>Lowest level written to the console.</summary>
        public static LogLevel ConsoleLevel = LogLevel.Info;

        private static int _warningCount, _errorCount;
        public static int WarningCount => Volatile.Read(ref _warningCount);
        public static int ErrorCount => Volatile.Read(ref _errorCount);

        private static readonly object _consoleLock = new object();

        public static void Info(string message) => Write(LogLevel.Info, message);

        public static void Warning(string message)
        {
            Interlocked.Increment(ref _warningCount);
            Write(LogLevel.Warning, message);
        }

        public static void Error(string message)
        {
            Interlocked.Increment(ref _errorCount);
            Write(LogLevel.Error, message);
        }

        public static void Exception(Exception e)
        {
            Interlocked.Increment(ref _errorCount);
            Write(LogLevel.Exception, e == null ? "(null exception)" : e.ToString());
        }

        private static void Write(LogLevel level, string message)
        {
            if (WriteToConsole && level >= ConsoleLevel)
            {
                string prefix = level switch
                {
                    LogLevel.Warning => "warning: ",
                    LogLevel.Error => "error: ",
                    LogLevel.Exception => "exception: ",
                    _ => "",
                };
                lock (_consoleLock) Console.Error.WriteLine(prefix + message);
            }
            MessageLogged?.Invoke(level, message);
            Runtime.Current?.RaiseLogged(level, message);
        }
    }
}
