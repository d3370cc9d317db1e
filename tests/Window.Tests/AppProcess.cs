/*
 * Runs the built desktop app through dotnet as a child process and finds or starts an X display
 * for it. Start prepares the arguments and environment, the returned Running reads both output
 * pipes from the outset, and Finish waits, kills on timeout and fills a Result. Run does all of
 * this in one call. DisplayFixture only reports its display as text, so a caller that uses a
 * virtual one has to pass it on in the environment given to Start. The code relies on Unix:
 * signals go through libc and PATH is split at colons.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Runtime.InteropServices;

namespace Vandra.Window.Tests
{
    /// <summary>Runs the built desktop app as its own process.</summary>
    public static class AppProcess
    {
        /// <summary>
        /// Walks up from the test's output folder to the first folder that holds Vandra.slnx. Above
        /// the file system root Parent is null, which ends the walk and leads to the exception.
        /// </summary>
        public static string RepoRoot
        {
            get
            {
                var d = new DirectoryInfo(AppContext.BaseDirectory);
                while (d != null && !File.Exists(Path.Combine(d.FullName, "Vandra.slnx"))) d = d.Parent;
                return d?.FullName ?? throw new InvalidOperationException("Repository root not found above " + AppContext.BaseDirectory);
            }
        }

        /// <summary>The desktop app built in the same configuration as these tests.</summary>
        public static string AppDll
        {
            get
            {
                // …/tests/Window.Tests/bin/<Configuration>/net10.0/
                var tfm = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
                // From bin/Release/net10.0 this takes "Release", and the folder's own name gives
                // "net10.0", so the app's path follows the build that is running.
                string config = tfm.Parent?.Name ?? "Debug";
                string dll = Path.Combine(RepoRoot, "src", "Desktop", "bin", config, tfm.Name, "Vandra.Desktop.dll");
                // Nothing here builds the app. Checking first gives a clear error instead of a
                // failed dotnet run with odd output.
                if (!File.Exists(dll)) throw new FileNotFoundException("Build the desktop app first", dll);
                return dll;
            }
        }

        /// <summary>
        /// Filled by Finish. After a timeout ExitCode is -1 and the two texts hold what was written
        /// before the kill.
        /// </summary>
        public sealed class Result
        {
            public int ExitCode;
            public string Stdout = "", Stderr = "";
            public bool TimedOut;
            public string StatsLine
            {
                get
                {
                    // The first matching line counts. Trim also removes a carriage return left by
                    // the split.
                    foreach (var line in Stdout.Split('\n')) if (line.StartsWith("frames=", StringComparison.Ordinal)) return line.Trim();
                    return null;
                }
            }

            /// <summary>
            /// Parsed anew on each read. Without a stats line the dictionary is empty, not null, so
            /// looking up a key then throws KeyNotFoundException.
            /// </summary>
            public Dictionary<string, string> Stats
            {
                get
                {
                    var d = new Dictionary<string, string>();
                    var s = StatsLine;
                    if (s == null) return d;
                    foreach (var kv in s.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                    {
                        int eq = kv.IndexOf('=');
                        // Only the first equals sign divides, so "a=b=c" gives "b=c" under "a".
                        // Words without a sign, or with nothing before it, are skipped, and a
                        // repeated key keeps its last value.
                        if (eq > 0) d[kv[..eq]] = kv[(eq + 1)..];
                    }
                    return d;
                }
            }
        }

        public static Result Run(IDictionary<string, string> env, int timeoutSeconds, params string[] args)
        {
            using var running = Start(env, args);
            return running.Finish(timeoutSeconds);
        }

        /// <summary>Starts the app and returns at once; <see cref="Running.Finish"/> collects the result.</summary>
        public static Running Start(IDictionary<string, string> env, params string[] args)
        {
            // Output can only be redirected when the shell is not used. ArgumentList passes each
            // argument whole, so blanks in paths need no quoting.
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // The path must come first: dotnet runs it and hands everything after it to the app.
            psi.ArgumentList.Add(AppDll);
            foreach (var a in args) psi.ArgumentList.Add(a);
            // the app's photos never go into the user's own pictures from a test
            psi.Environment["VANDRA_PICTURES_DIR"] = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "vandra-window-tests-pictures");
            // Applied last, so a caller can override the pictures folder set above. A null value
            // removes a variable the app would otherwise inherit from this process.
            if (env != null)
                foreach (var kv in env)
                {
                    if (kv.Value == null) psi.Environment.Remove(kv.Key);
                    else psi.Environment[kv.Key] = kv.Value;
                }
            return new Running(Process.Start(psi));
        }

        /// <summary>
        /// Returns 0 on success. SetLastError keeps the error number for the message in Signal.
        /// </summary>
        [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
        private static extern int kill(int pid, int signal);

        public sealed class Running : IDisposable
        {
            private readonly Process _p;
            private readonly System.Threading.Tasks.Task<string> _stdout, _stderr;

            internal Running(Process p)
            {
                _p = p;
                // Both pipes are read from the start. If one were left unread, the app would block
                // once its buffer was full and look like a timeout.
                _stdout = p.StandardOutput.ReadToEndAsync();
                _stderr = p.StandardError.ReadToEndAsync();
            }

            public bool HasExited => _p.HasExited;

            /// <summary>Sends a POSIX signal (2 SIGINT, 15 SIGTERM).</summary>
            public void Signal(int signal)
            {
                if (kill(_p.Id, signal) != 0) throw new InvalidOperationException("kill failed: " + System.Runtime.InteropServices.Marshal.GetLastPInvokeError());
            }

            public Result Finish(int timeoutSeconds)
            {
                var res = new Result();
                if (!_p.WaitForExit(timeoutSeconds * 1000))
                {
                    res.TimedOut = true;
                    // Kills child processes too, since any that lived on could hold the pipes
                    // open. The catch covers an app that ends by itself just before the kill.
                    try { _p.Kill(true); } catch (InvalidOperationException) { }
                    _p.WaitForExit();
                }
                // Blocks until the pipe closes, so this comes after the exit or the kill. Earlier
                // it could wait past the timeout.
                res.Stdout = _stdout.Result;
                res.Stderr = _stderr.Result;
                res.ExitCode = res.TimedOut ? -1 : _p.ExitCode;
                return res;
            }

            public void Dispose()
            {
                // After Finish the process has ended and only the handle is released. The kill is
                // for a test that fails between Start and Finish.
                try { if (!_p.HasExited) { _p.Kill(true); _p.WaitForExit(); } } catch (InvalidOperationException) { }
                _p.Dispose();
            }
        }
    }

    /// <summary>
    /// A display for window tests: the session's own, or a virtual one started with Xvfb. When there is
    /// neither, <see cref="SkipReason"/> says why the window tests are skipped.
    /// </summary>
    public sealed class DisplayFixture : IDisposable
    {
        /// <summary>
        /// Set only when this fixture started the server, so Dispose leaves the session's own
        /// display alone.
        /// </summary>
        private Process _xvfb;
        public string Display { get; }
        /// <summary>
        /// When the constructor returns, exactly one of Display and SkipReason is set.
        /// </summary>
        public string SkipReason { get; }

        public DisplayFixture()
        {
            string own = Environment.GetEnvironmentVariable("DISPLAY");
            if (!string.IsNullOrEmpty(own)) { Display = own; return; }
            string xvfb = FindOnPath("Xvfb");
            if (xvfb == null) { SkipReason = "no display and no Xvfb on PATH (apt-get install xvfb) — window tests skipped"; return; }
            // Xvfb picks a free display itself and writes its number to standard output (-displayfd 1), so test
            // runs side by side never share a display.
            var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x800x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi);
            // The error output is read and thrown away so that a full pipe cannot stall the
            // server.
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            var line = p.StandardOutput.ReadLineAsync();
            // Waits at most ten seconds. A server that exits early closes the pipe and yields a
            // null line, which fails to parse. The number 99 gives the display ":99".
            if (line.Wait(10000) && int.TryParse(line.Result?.Trim(), out int n))
            {
                _xvfb = p; Display = ":" + n; return;
            }
            // _xvfb is still null on this path, so Dispose would not stop this process.
            Stop(p);
            p.Dispose();
            SkipReason = "Xvfb did not start — window tests skipped";
        }

        /// <summary>
        /// Returns the first match in PATH order, or null. It checks that the file exists, not that
        /// it can be run.
        /// </summary>
        private static string FindOnPath(string exe)
        {
            foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
            {
                string f = Path.Combine(dir, exe);
                if (File.Exists(f)) return f;
            }
            return null;
        }

        [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
        private static extern int SendSignal(int pid, int signal);

        /// <summary>Asks the server to stop (so it removes its lock and socket), and kills it if it does not.</summary>
        private static void Stop(Process p)
        {
            try
            {
                if (p.HasExited) return;
                // 15 is SIGTERM. Its result is not needed, because the wait below shows whether
                // the server went; after three seconds it is killed.
                SendSignal(p.Id, 15);
                if (!p.WaitForExit(3000)) { p.Kill(); p.WaitForExit(3000); }
            }
            catch (InvalidOperationException) { }
        }

        public void Dispose()
        {
            if (_xvfb == null) return;
            Stop(_xvfb);
            _xvfb.Dispose();
        }
    }
}
