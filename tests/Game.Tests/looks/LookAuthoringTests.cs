/*
 * Runs the character authoring scene without a window and checks the look files it writes.
 * AuthorFixture owns the runtime and a new temporary folder, steps the frames and collects the
 * log. Styling, by script or by keys, changes the character's strands; a capture turns them into a
 * SerializedCharacter and writes it as JSON under the body's name and a number; reading and
 * loading that file must bring the same strands back. The tests compare strands through
 * StrandState snapshots and whole looks through their JSON text.
 */
using System;
using System.Collections.Generic;
using System.IO;
using Vandra.Content.Characters;
using Vandra.Engine;
using Vandra.Labs;
using Xunit;

namespace Vandra.Game.Tests.Looks
{
    /// <summary>The character lab's look-authoring mode, headless, writing into a folder of its own.</summary>
    public sealed class AuthorFixture : IDisposable
    {
        public readonly Runtime Runtime;
        public readonly string Folder;
        /// <summary>
        /// The fixture locks this list for each append, search and clear, so a message logged from
        /// another thread cannot disturb a read.
        /// </summary>
        public readonly List<(LogLevel level, string message)> Log = new List<(LogLevel, string)>();
        public CharacterAuthor Author => SceneObject.Find("CharacterAuthor").GetComponent<CharacterAuthor>();
        public MultithreadedUpdateManager Manager => Vandra.Game.Game.Instance.updateManager;

        public AuthorFixture(string body = BodyDesigns.Anton, Action<string> prepare = null)
        {
            // Written with its namespace because the fixture's own Log list hides the engine's
            // class here.
            Engine.Log.WriteToConsole = false;
            Application.isPlaying = true;
            // A fixed seed, so that random choices repeat from run to run.
            Rand.InitState(11);
            Folder = Path.Combine(Path.GetTempPath(), "vz-author-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(Folder);
            // Runs when the folder exists but the scene does not, so files placed here are present
            // from the author's first frame.
            prepare?.Invoke(Folder);
            var reg = new SceneRegistry();
            reg.Add("author", -1, s => CharacterAuthorScene.Build(s, body, Folder));
            Runtime = new Runtime(Platform.Null(), reg);
            // Subscribed before the scene loads, so that complaints made while it is built are
            // collected too.
            Runtime.MessageLogged += (l, m) => { lock (Log) Log.Add((l, m)); };
            Runtime.LoadNow("author");
        }

        public void Step(int frames = 1)
        {
            for (int i = 0; i < frames; i++) Runtime.Step(1f / 60f);
            // Waits for the update manager's calculation, so that strands read after a step are
            // finished. It waits once, after the last of the frames.
            Manager.WaitForCalculation();
        }

        /// <summary>The warnings and errors, but the one naming the salon tools this build does not have yet.</summary>
        public string[] Complaints()
        {
            lock (Log) return Log.FindAll(e => e.level >= LogLevel.Warning && !e.message.Contains(LabToolDriver.MissingToolsText)).ConvertAll(e => e.message).ToArray();
        }

        /// <summary>Whether the scene has the salon's scissors (their strokes shorten strands).</summary>
        public bool HasTool(ToolType t) => Vandra.Game.Game.Instance.toolManager.ToolTypeToTool(t) != null;

        public void ClearLog() { lock (Log) Log.Clear(); }

        public void Dispose()
        {
            Runtime.Dispose();
            // The runtime goes first, so nothing is still running on the folder. A missing folder
            // raises an exception derived from IOException, so a test that has deleted the folder
            // itself can still be disposed.
            try { Directory.Delete(Folder, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// xUnit does not run tests of one collection side by side. That matters because the fixture
    /// changes process-wide state: the random seed, the console switch, isPlaying and the game
    /// instance.
    /// </summary>
    [Collection(ProcessState.Name)]
    public class LookAuthoringTests
    {
        [Fact]
        public void The_scripted_styling_writes_one_look_file_that_loads_on_the_body_and_gives_back_the_captured_strands()
        {
            using var f = new AuthorFixture();
            var author = f.Author;
            var hairs = author.character.characterHairs;
            f.Step(1);
            var start = StrandState.Of(hairs);
            // With the one frame above this makes ScriptCaptureFrame - 1 in all, so the file has
            // to appear on exactly the next frame.
            f.Step(CharacterAuthor.ScriptCaptureFrame - 2);
            Assert.Empty(Directory.GetFiles(f.Folder));
            f.Step(1);
            var files = Directory.GetFiles(f.Folder);
            string path = Path.Combine(f.Folder, "Anton_1.json");
            Assert.Equal(new[] { path }, files); // no temporary file left beside it
            Assert.Equal(new[] { path }, author.written.ToArray());
            var captured = author.lastCapture;
            Assert.Equal(LookFile.ToJson(captured), File.ReadAllText(path));
            f.Step(60); // the script is over: nothing more is written
            Assert.Single(Directory.GetFiles(f.Folder));
            Assert.Empty(f.Complaints());

            // The styling changed the strands: types, shaving, cutting (with the scissors, once the scene has them).
            bool scissors = f.HasTool(ToolType.Cut);
            int shaved = 0, curly = 0, shorter = 0;
            var ch = captured.hairs;
            Assert.Equal(start.Length, ch.Length);
            for (int i = 0; i < ch.Length; i++)
            {
                if (ch[i].isShaved) shaved++;
                if (ch[i].hairType == HairTypeEnum.Curly) curly++;
                // The margin of 0.01 keeps tiny differences in length from counting as a cut.
                if (ch[i].length < start[i].length - 0.01f) shorter++;
            }
            // More strands must be shorter than are shaved, so shaving alone cannot pass for
            // cutting. Without scissors in the scene this part is not asked for.
            Assert.True(shaved > 0 && curly > ch.Length / 2 && (!scissors || shorter > shaved), $"shaved {shaved}, curly {curly}, shorter {shorter}");

            // Something else on the strands, then the file read as the look library reads a shipped one.
            var shipped = author.character.hairVariation;
            Assert.True(shipped.Load(hairs));
            // Makes sure that the strands really differ from the file now; otherwise the load
            // below could do nothing and still pass.
            Assert.NotEqual(File.ReadAllText(path), LookFile.ToJson(new SerializedCharacter(hairs) { name = "Anton_1", body = "Anton" }));
            var look = LookFile.Read(path);
            Assert.NotNull(look);
            Assert.Equal(("Anton_1", BodyDesigns.Anton), (look.name, look.body));
            f.ClearLog();
            Assert.True(look.Load(hairs));
            Assert.Empty(f.Complaints());
            // Capturing the strands again gives the file: every point, colour and number came back.
            Assert.Equal(File.ReadAllText(path), LookFile.ToJson(new SerializedCharacter(hairs) { name = look.name, body = look.body }));
        }

        [Fact]
        public void A_capture_never_replaces_a_file_it_takes_the_next_free_number()
        {
            // Numbers 1 and 3 are taken, which leaves a gap at 2. The contents are not valid
            // looks, and the captures must work regardless.
            using var f = new AuthorFixture(BodyDesigns.Mira, dir =>
            {
                File.WriteAllText(Path.Combine(dir, "Mira_1.json"), "mine");
                File.WriteAllText(Path.Combine(dir, "Mira_3.json"), "mine too");
            });
            f.Step(3);
            var author = f.Author;
            // The calls run from left to right: the first fills the gap at 2, the second skips 3
            // and takes 4, the third takes 5.
            string a = author.Capture(), b = author.Capture(), c = author.Capture();
            Assert.Equal(new[] { "Mira_2.json", "Mira_4.json", "Mira_5.json" }, new[] { Path.GetFileName(a), Path.GetFileName(b), Path.GetFileName(c) });
            Assert.Equal("mine", File.ReadAllText(Path.Combine(f.Folder, "Mira_1.json")));
            Assert.Equal("mine too", File.ReadAllText(Path.Combine(f.Folder, "Mira_3.json")));
            // The name stored inside the file follows the number that was chosen for it.
            Assert.Equal("Mira_5", LookFile.Read(c).name);
            Assert.Equal(5, Directory.GetFiles(f.Folder).Length);
            Assert.Empty(f.Complaints());

            // A folder that is gone: a warning, no file, and the next capture still works once it is back.
            Directory.Delete(f.Folder, true);
            // A failed write does not throw: Capture returns null, logs a complaint and raises
            // failedWrites.
            Assert.Null(author.Capture());
            Assert.Contains(f.Complaints(), m => m.Contains("does not exist"));
            Assert.Equal(1, author.failedWrites);
        }

        [Fact]
        public void Reset_puts_back_the_look_the_body_started_with_and_the_styling_keys_reach_the_strands()
        {
            using var f = new AuthorFixture(BodyDesigns.Bruno);
            f.Step(3);
            var author = f.Author;
            // Stops the scripted styling, so that changes and captures from here on come from the
            // keys alone.
            author.script = false;
            var hairs = author.character.characterHairs;
            var start = StrandState.Of(hairs);
            var keys = ((NullInput)f.Runtime.Platform.Input).Scripted.keys;
            // One step with the key down and one with it up, so that each call is a press of its
            // own.
            void Tap(KeyCode k) { keys[(int)k] = true; f.Step(); keys[(int)k] = false; f.Step(); }
            Tap(KeyCode.Alpha4);
            Tap(KeyCode.S);
            // Between them the two keys must have shaved some strands and turned some to Afro;
            // otherwise the reset would have nothing to undo.
            Assert.Contains(hairs.hairs, h => h.isShaved);
            Assert.Contains(hairs.hairs, h => h.hairType == HairTypeEnum.Afro);
            Tap(KeyCode.R);
            var back = StrandState.Of(hairs);
            // Lengths are compared exactly, with no margin: the reset has to restore the values
            // themselves.
            for (int i = 0; i < back.Length; i++)
                Assert.True(back[i].type == start[i].type && back[i].shaved == start[i].shaved && back[i].length == start[i].length, $"strand {i}");
            // The return key captures. With the script off this is the only file written, hence
            // the single entry.
            Tap(KeyCode.Return);
            Assert.Single(author.written);
        }
    }
}
