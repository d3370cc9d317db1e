/*
 * Checks how the JSON preferences store treats a path that holds a directory or a named pipe, that
 * a regular file still round-trips, and how FileKinds classifies paths. Each test gets its own
 * temporary directory from the constructor, and warnings are gathered through the Log event for
 * the assertions. Prefs and Log are static, so the class belongs to a collection, whose tests do
 * not run in parallel with one another, and Dispose undoes the subscription and the store.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Runtime.InteropServices;
using System.Threading.Tasks;
using Xunit;

namespace Vandra.Engine.Tests
{
    /// <summary>Something other than a regular file where the preferences file belongs.</summary>
    [Collection(ProcessStateCollection.Name)]
    public class PrefsFileTests : IDisposable
    {
        [DllImport("libc", SetLastError = true)] private static extern int mkfifo(string path, uint mode);

        private readonly string _dir = Path.Combine(Path.GetTempPath(), "vz-prefs-" + Guid.NewGuid().ToString("N"));
        /// <summary>
        /// Load and Save run on pool threads and may log from there, so additions take the lock.
        /// </summary>
        private readonly List<string> _warnings = new List<string>();

        public PrefsFileTests()
        {
            Directory.CreateDirectory(_dir);
            Log.WriteToConsole = false;
            Log.MessageLogged += OnLog;
        }

        private void OnLog(LogLevel level, string message) { if (level == LogLevel.Warning) lock (_warnings) _warnings.Add(message); }

        public void Dispose()
        {
            Log.MessageLogged -= OnLog;
            // Swapping in a memory store before the delete keeps later Prefs calls from pointing
            // into the removed directory.
            Prefs.UseStore(new MemoryPrefsStore());
            Directory.Delete(_dir, true);
        }

        /// <summary>
        /// Puts the asked-for obstacle at the preferences path. Another kind, such as "none",
        /// creates nothing and just returns the path.
        /// </summary>
        private string Make(string kind)
        {
            string path = Path.Combine(_dir, "prefs.json");
            switch (kind)
            {
                case "directory": Directory.CreateDirectory(path); File.WriteAllText(Path.Combine(path, "inside"), "x"); break;
                // The mode is octal: "644" in base 8 is 420, read and write for the owner and read
                // for others.
                case "pipe": Assert.Equal(0, mkfifo(path, Convert.ToUInt32("644", 8))); break;
            }
            return path;
        }

        [SkippableTheory]
        [InlineData("directory")]
        [InlineData("pipe")]
        public void Reading_and_saving_leave_anything_but_a_regular_file_alone_with_a_warning(string kind)
        {
            Skip.If(kind == "pipe" && !OperatingSystem.IsLinux(), "named pipes are made with mkfifo here");
            string path = Make(kind);
            var store = new JsonFilePrefsStore(path);
            // Opening a pipe for reading can block until a writer appears, so the load runs as a
            // task with a time limit and a hang becomes a failed assertion.
            var load = Task.Run(store.Load);
            bool finished = load.Wait(TimeSpan.FromSeconds(5));
            if (!finished && kind == "pipe") File.WriteAllText(path, "{}"); // frees the reader stuck on the pipe
            Assert.True(finished, "reading the preferences did not return");
            Assert.Empty(load.Result);
            Assert.Contains(_warnings, w => w.Contains(path) && w.Contains("not a regular file"));

            _warnings.Clear();
            Prefs.UseStore(store);
            Prefs.SetInt("numberOfLaunches", 3);
            var save = Task.Run(Prefs.Save);
            Assert.True(save.Wait(TimeSpan.FromSeconds(5)), "saving the preferences did not return");
            Assert.Contains(_warnings, w => w.Contains(path) && w.Contains("not saved"));
            Assert.False(File.Exists(path + ".tmp"), "a .tmp file was left behind");
            // The file inside proves that the directory was neither deleted nor replaced by the
            // save.
            if (kind == "directory") Assert.True(File.Exists(Path.Combine(path, "inside")));
            else Assert.Equal(FileKind.Other, FileKinds.Of(path)); // still the pipe
        }

        [Fact]
        public void A_regular_file_still_round_trips_and_leaves_no_tmp_file()
        {
            string path = Make("none");
            Prefs.UseStore(new JsonFilePrefsStore(path));
            Prefs.SetInt("numberOfLaunches", 4);
            Prefs.Save();
            // A new store has no values in memory, so the 4 read below has to come from disk.
            Prefs.UseStore(new JsonFilePrefsStore(path));
            Assert.Equal(4, Prefs.GetInt("numberOfLaunches"));
            Assert.Equal(new[] { path }, Directory.GetFileSystemEntries(_dir));
            Assert.Empty(_warnings);
        }

        [Fact]
        public void File_kinds_are_told_apart()
        {
            string file = Path.Combine(_dir, "f");
            File.WriteAllText(file, "x");
            Assert.Equal(FileKind.Regular, FileKinds.Of(file));
            Assert.Equal(FileKind.Directory, FileKinds.Of(_dir));
            Assert.Equal(FileKind.Missing, FileKinds.Of(Path.Combine(_dir, "missing")));
            // A path that goes through a regular file cannot exist, and it counts as missing
            // instead of raising an error.
            Assert.Equal(FileKind.Missing, FileKinds.Of(Path.Combine(file, "below-a-file")));
            if (OperatingSystem.IsLinux()) Assert.Equal(FileKind.Other, FileKinds.Of("/dev/null"));
        }
    }
}
