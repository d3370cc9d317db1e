/*
 * Checks that hair looks survive capture, JSON text and reloading, and that a look which does not
 * fit is refused without touching a strand. LookFixture builds a headless runtime with the staged
 * bodies and collects its log messages; tests take a body from it, put known states on the strands
 * with Dress, and compare StrandState snapshots taken before and after a load. The log is shared
 * between the setup and the test, so tests clear it just before the step whose messages they
 * judge. The final test runs apart from the fixture, in a GameHarness, and measures allocation.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Numerics;
using Vandra.Content.Characters;
using Vandra.Content.Looks;
using Vandra.Engine;
using Vandra.Labs;
using Xunit;

namespace Vandra.Game.Tests.Looks
{
    /// <summary>A headless run with the bodies on a look stage, their hair set up in its natural look.</summary>
    public sealed class LookFixture : IDisposable
    {
        public readonly Runtime Runtime;
        public readonly LookAuthor Author;
        /// <summary>
        /// Filled from the moment the handler is attached, so it also holds what loading the scene
        /// logged. Access goes through a lock on the list itself; new code reading it should take
        /// the same lock.
        /// </summary>
        public readonly List<(LogLevel level, string message)> Log = new List<(LogLevel, string)>();

        /// <summary>
        /// Returns only when the stage is loaded and two frames have run, so a test can use Author
        /// and the bodies at once.
        /// </summary>
        public LookFixture()
        {
            Engine.Log.WriteToConsole = false;
            // Seeded before the scene is built, so that draws from Rand start from the same state
            // in each fixture, whichever tests ran earlier.
            Rand.InitState(5);
            var reg = new SceneRegistry();
            reg.Add("looks", -1, _ =>
            {
                // The game root comes first because the author below takes its paints from this
                // root's colour manager.
                var game = LookStage.AddGameRoot();
                var stage = new SceneObject("Bodies");
                var names = new string[CharacterBodies.Names.Count];
                for (int i = 0; i < names.Length; i++) names[i] = CharacterBodies.Names[i];
                var a = new SceneObject("LookAuthor").AddComponent<LookAuthor>();
                a.bodies = LookStage.PlaceBodies(stage.transform, names);
                a.paints = game.colorManager.colorPaints;
                // One test compares the author's captured looks with the files on disk. If the
                // author wrote those files during the run, that test would compare its output with
                // itself.
                a.writeFiles = false;
            });
            Runtime = new Runtime(Platform.Null(), reg);
            // Attached before LoadNow, so warnings raised while the scene loads are recorded too.
            Runtime.MessageLogged += (l, m) => { lock (Log) Log.Add((l, m)); };
            Runtime.LoadNow("looks");
            // Tests read Author.staged and Author.captured as soon as the constructor returns, so
            // whatever fills them has to finish within these two frames.
            Runtime.Step(1f / 60f);
            Runtime.Step(1f / 60f);
            Author = SceneObject.Find("LookAuthor").GetComponent<LookAuthor>();
        }

        /// <summary>
        /// Matches the exact name. A name that is not on the stage yields the default value from
        /// Array.Find instead of an exception, so the failure would only show at the caller's first
        /// use of the body.
        /// </summary>
        public StagedBody Body(string name) => Array.Find(Author.staged, s => s.Name == name);

        /// <summary>
        /// Gives the messages of level Warning and above, in the order they were logged. The array
        /// is built inside the lock, so the caller can go through it while further messages arrive.
        /// </summary>
        public string[] Complaints()
        {
            lock (Log) return Log.FindAll(e => e.level >= LogLevel.Warning).ConvertAll(e => e.message).ToArray();
        }

        /// <summary>
        /// Makes a following check of Complaints speak only for what happens after this call.
        /// </summary>
        public void ClearLog() { lock (Log) Log.Clear(); }

        public void Dispose() => Runtime.Dispose();
    }

    /// <summary>Everything of a strand that a look carries, read back from the live strand and its mesh slot.</summary>
    public readonly struct StrandState
    {
        public readonly Vector2[] p;
        public readonly Color32[] colors;
        public readonly Color32 rootColor;
        public readonly float length, factor, wet, shave;
        public readonly HairTypeEnum type, prev;
        public readonly bool shaved, invisible;

        /// <summary>
        /// Takes copies, because later steps of a test overwrite the live arrays in place; a
        /// snapshot holding references would change along with the strand and compare equal to
        /// anything.
        /// </summary>
        public StrandState(Vandra.Game.Hair h)
        {
            p = (Vector2[])h.p.Clone();
            var line = h.customLineRenderer;
            // The renderer's colour array is shared by several strands. This one owns two vertices
            // per point starting at indexOffset, so with 4 points and an offset of 16 the copy
            // takes entries 16 to 23.
            colors = new Color32[2 * line.vertexCount];
            Array.Copy(line.hairRenderer.colors, line.indexOffset, colors, 0, colors.Length);
            rootColor = h.hairColor.rootColor;
            length = h.length; factor = h.hairTypeFactor; wet = h.wetFactor; shave = h.shaveFactor;
            type = h.hairType; prev = h.prevHairType;
            shaved = h.isShaved; invisible = line.isInvisible;
        }

        /// <summary>
        /// Keeps the order of the hairs array, so index i in two snapshots of the same body means
        /// the same strand.
        /// </summary>
        public static StrandState[] Of(CharacterHairs hairs) => Array.ConvertAll(hairs.hairs, h => new StrandState(h));

        /// <summary>
        /// Compares exactly, floats included, with no tolerance: a restore has to give back the
        /// very same values, not close ones. The message names the strand and the group of fields
        /// that differ.
        /// </summary>
        public static void AssertSame(StrandState[] expected, StrandState[] actual, string what)
        {
            Assert.Equal(expected.Length, actual.Length);
            for (int i = 0; i < expected.Length; i++)
            {
                var e = expected[i]; var a = actual[i];
                string at = $"{what}: strand {i}";
                Assert.True(e.p.AsSpan().SequenceEqual(a.p), at + " points");
                Assert.True(e.colors.AsSpan().SequenceEqual(a.colors), at + " colours");
                Assert.True(e.rootColor.Equals(a.rootColor), at + " root colour");
                Assert.True(e.length == a.length && e.factor == a.factor && e.wet == a.wet && e.shave == a.shave, at + " numbers");
                Assert.True(e.type == a.type && e.prev == a.prev, $"{at} types {e.type}/{e.prev} vs {a.type}/{a.prev}");
                Assert.True(e.shaved == a.shaved && e.invisible == a.invisible, at + " shave or visibility");
            }
        }
    }

    [Collection(ProcessState.Name)] // its allocation check must not meet other tests' locks
    public class LookTests
    {
        /// <summary>Strand states the round trip must carry: every type, previous types, wetness, shaving, hiding, odd points and colours.</summary>
        private static readonly (HairTypeEnum type, HairTypeEnum prev, float factor, float wet, bool shaved, float shave, bool invisible, float lengthShare)[] States =
        {
            (HairTypeEnum.Straight, HairTypeEnum.Straight, 0f, 0f, false, 0f, false, 1f),
            (HairTypeEnum.Wavy, HairTypeEnum.Straight, 0.7f, 0f, false, 0f, false, 0.8f),
            // The same previous and current type: the type record must follow the type, not the strand's old one.
            (HairTypeEnum.Wavy, HairTypeEnum.Wavy, 0.55f, 0.1f, false, 0f, false, 0.6f),
            (HairTypeEnum.Curly, HairTypeEnum.Wavy, 0.9f, 0.4f, false, 0f, false, 0.9f),
            (HairTypeEnum.Afro, HairTypeEnum.Curly, 0.8f, 0f, false, 0f, false, 0.7f),
            (HairTypeEnum.Afro, HairTypeEnum.Straight, 0.2f, 0f, false, 0f, false, 0.5f),
            (HairTypeEnum.Braid, HairTypeEnum.Curly, 0.45f, 0.25f, false, 0f, false, 1f),
            (HairTypeEnum.Straight, HairTypeEnum.Braid, 0f, 0f, true, 0.5f, false, 0.08f),
            (HairTypeEnum.Curly, HairTypeEnum.Curly, 0.3f, 0f, false, 0f, true, 0.4f),
        };

        /// <summary>
        /// Gives each strand one of the nine States, chosen by its id plus the seed, with points
        /// and colours from a generator seeded alike, so the same seed repeats the same random
        /// draws. Strand 7 with seed 4 gets state (7 + 4) % 9 = 2. Two seeds less than nine apart
        /// give every strand a different state, which is what lets a test see whether a load
        /// replaced it.
        /// </summary>
        private static void Dress(CharacterHairs hairs, int seed)
        {
            var rng = new System.Random(seed);
            int n = SharedGameState.numberOfPointsPerHair;
            foreach (var h in hairs.hairs)
            {
                var s = States[(h.hairId + seed) % States.Length];
                h.customLineRenderer.isInvisible = s.invisible;
                h.prevHairType = s.prev;
                h.hairType = s.type;
                // The type record is assigned beside the type so the two agree before a capture;
                // the round-trip test checks that they still agree after a load.
                h._hairTypeData = h._hairTypeManager.GetHairType(s.type);
                h.hairTypeFactor = s.factor;
                h.wetFactor = s.wet;
                h.isShaved = s.shaved;
                h.shaveFactor = s.shave;
                h.length = h.maxLength * s.lengthShare;
                // Point 0 is left where it is, as the root. Each further point steps from the one
                // before by up to an eighth of the length sideways and up to a quarter upwards:
                // for a length of 0.8, at most 0.1 to either side and 0.2 up.
                for (int i = 1; i < h.p.Length; i++)
                    h.p[i] = h.p[i - 1] + new Vector2((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble()) * h.length * 0.25f;
                h.hairColor.rootColor = new Color32((byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(256), 255);
                var colors = h.customLineRenderer.hairRenderer.colors;
                int o = h.customLineRenderer.indexOffset;
                // For k = 0 a colour is drawn but not stored. k = 1 fills the first four vertices,
                // o to o + 3, and k = 2 fills o + 4 and o + 5. Both vertices of a point get the
                // same colour, because a restore would make them equal and the exact comparison
                // would otherwise fail.
                for (int k = 0; k < n; k++)
                {
                    // Point 0 takes point 1's colour: a restore makes it so (the drawn root pair shows the root colour anyway).
                    var c = new Color32((byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(256), 255);
                    if (k == 1) { colors[o] = c; colors[o + 1] = c; }
                    if (k >= 1) { colors[o + 2 * k] = c; colors[o + 2 * k + 1] = c; }
                }
                // The fields and the colour array were written directly, so the strand is
                // refreshed here. Snapshots and captures are taken after these calls and therefore
                // record the state the calls leave behind.
                h.UpdateColors();
                h.UpdateVisualsBasedOnHairTypeFactor(false);
                h.UpdatePositions();
            }
        }

        /// <summary>
        /// Captures the strands under seed 0, covers them with seed 4 so that no strand keeps its
        /// old state, then loads the look from its text alone. A field lost in writing, parsing or
        /// loading shows up as a difference from the first snapshot.
        /// </summary>
        [Fact]
        public void A_captured_look_written_to_a_file_and_read_back_puts_every_strand_back_as_it_was()
        {
            using var f = new LookFixture();
            var body = f.Body(BodyDesigns.Bruno);
            var hairs = body.hairs;
            Dress(hairs, 0);
            var original = StrandState.Of(hairs);
            string json = LookFile.ToJson(new SerializedCharacter(hairs) { name = "Trip", body = body.Name });

            // Something else on the strands, then the look from its text.
            Dress(hairs, 4);
            var look = LookFile.Parse(json, "trip");
            Assert.NotNull(look);
            f.ClearLog();
            Assert.True(look.Load(hairs));
            Assert.Empty(f.Complaints());
            StrandState.AssertSame(original, StrandState.Of(hairs), "after the round trip");
            foreach (var h in hairs.hairs) Assert.Equal(h.hairType, h.hairTypeData.hairType);
            // Capturing again gives the same file.
            Assert.Equal(json, LookFile.ToJson(new SerializedCharacter(hairs) { name = "Trip", body = body.Name }));
        }

        /// <summary>
        /// Fills the strand's vertices with a red value of 7 times their index, so each colour
        /// tells where it came from: 14 is vertex 2, the first of the second pair, and 28 is vertex
        /// 4.
        /// </summary>
        [Fact]
        public void Restoring_stored_colours_gives_the_root_pair_the_second_pairs_colour()
        {
            using var f = new LookFixture();
            var h = f.Body(BodyDesigns.Anton).hairs.hairs[3];
            var colors = h.customLineRenderer.hairRenderer.colors;
            int o = h.customLineRenderer.indexOffset;
            for (int i = 0; i < 2 * h.customLineRenderer.vertexCount; i++) colors[o + i] = new Color32((byte)(i * 7), 10, 20, 255);
            var strand = new SerializedHairStrand(h);
            // The first two live pairs are wiped after the capture, so the colours found there
            // later can only have come from Set. It also shows that the capture does not depend on
            // the live array.
            colors[o] = colors[o + 1] = colors[o + 2] = colors[o + 3] = default;
            strand.Set(h);
            // The stored record's first pair takes the second pair's values; both vertices of a point then share the first one's.
            Assert.Equal(new Color32(14, 10, 20, 255), strand.hairColor.meshColors[0]);
            // The stored record keeps 14 and 21 apart, while on the live mesh both root vertices
            // show 14, as the next checks expect.
            Assert.Equal(new Color32(21, 10, 20, 255), strand.hairColor.meshColors[1]);
            Assert.Equal(new Color32(14, 10, 20, 255), colors[o]);
            Assert.Equal(new Color32(14, 10, 20, 255), colors[o + 1]);
            Assert.Equal(new Color32(28, 10, 20, 255), colors[o + 4]);
            // After Set, the strand and the record hold the same array object, so a write through
            // one is seen through the other. Keep this in mind before altering a strand whose look
            // will be loaded again.
            Assert.Same(strand.hairColor.meshColors, h.hairColor.meshColors);
        }

        /// <summary>
        /// Two checks in one pass: each look loads silently on the body it names, and the visible
        /// strands gathered over the whole library show every hair type, at least six root colours,
        /// a shaved patch and facial hair. Adding a value to HairTypeEnum makes this fail until
        /// some shipped look uses it.
        /// </summary>
        [Fact]
        public void Every_shipped_look_loads_on_its_body_without_a_warning_and_together_they_cover_the_salon()
        {
            using var f = new LookFixture();
            var types = new HashSet<HairTypeEnum>();
            var roots = new HashSet<Color32>();
            bool shaved = false, facial = false;
            foreach (var name in CharacterBodies.Names)
            {
                var body = f.Body(name);
                var looks = LookLibrary.LooksFor(name);
                Assert.True(looks.Length >= 3, $"{name} has {looks.Length} looks");
                foreach (var look in looks)
                {
                    f.ClearLog();
                    Assert.Equal(name, look.body);
                    Assert.True(LookStage.PutOn(body, look), look.name);
                    Assert.Empty(f.Complaints());
                    for (int i = 0; i < look.hairs.Length; i++)
                    {
                        var h = body.hairs.hairs[i];
                        Assert.True(look.hairs[i].pointPositions.AsSpan().SequenceEqual(h.p));
                        // A hidden strand has its points checked but adds nothing to the coverage,
                        // since a type or colour nobody can see would not count as shown.
                        if (h.customLineRenderer.isInvisible) continue;
                        types.Add(h.hairType);
                        roots.Add(h.hairColor.rootColor);
                        shaved |= h.isShaved;
                        // A beard or mustache strand counts only when unshaved and longer than
                        // 0.1, so stubble alone does not satisfy the facial hair check.
                        facial |= (h.isBeard || h.isMustache) && !h.isShaved && h.length > 0.1f;
                    }
                }
            }
            foreach (HairTypeEnum t in Enum.GetValues(typeof(HairTypeEnum))) Assert.Contains(t, types);
            Assert.True(roots.Count >= 6, $"only {roots.Count} hair colours");
            Assert.True(shaved, "no look has a shaved patch");
            Assert.True(facial, "no look has a beard or a mustache");
        }

        /// <summary>
        /// Compares the complete text of each file, so a change to the bodies, the author or the
        /// JSON layout that alters even one character calls for making the files again.
        /// </summary>
        [Fact]
        public void The_look_author_makes_what_is_shipped()
        {
            using var f = new LookFixture();
            foreach (var made in f.Author.captured)
            {
                string shipped = File.ReadAllText(Path.Combine(LookLibrary.Folder, made.name + ".json"));
                Assert.True(shipped == LookFile.ToJson(made), $"{made.name}.json is not what the author makes now (run --scene look-author)");
            }
            // The loop visits only what the author captured. The equal counts catch a registered
            // look the author no longer makes, and an author that captured nothing.
            Assert.Equal(LookLibrary.Register().Count, f.Author.captured.Length);
        }

        /// <summary>
        /// Each case pairs a name with an action that spoils one thing in an otherwise good look.
        /// Strand faults mostly sit on the last strand, so a loader that writes strands while still
        /// checking would already have changed the earlier ones, and the test would notice. The two
        /// accessory cases mark the limits of pointIndex: 0 and n are both refused.
        /// </summary>
        public static IEnumerable<object[]> BadLooks()
        {
            int n = SharedGameState.numberOfPointsPerHair;
            var cases = new (string name, Action<SerializedCharacter> spoil)[]
            {
                ("no strands", l => l.hairs = Array.Empty<SerializedHairStrand>()),
                ("one strand less", l => Array.Resize(ref l.hairs, l.hairs.Length - 1)),
                ("one strand more", l => { Array.Resize(ref l.hairs, l.hairs.Length + 1); l.hairs[^1] = l.hairs[0]; }),
                ("the last strand missing", l => l.hairs[^1] = null),
                ("three points", l => Array.Resize(ref l.hairs[^1].pointPositions, 3)),
                ("five points", l => Array.Resize(ref l.hairs[^1].pointPositions, 5)),
                ("a point not finite", l => l.hairs[^1].pointPositions[2] = new Vector2(float.NaN, 0f)),
                ("a colour too few", l => Array.Resize(ref l.hairs[^1].hairColor.meshColors, 2 * n - 1)),
                ("colours for twice the points", l => Array.Resize(ref l.hairs[^1].hairColor.meshColors, 4 * n)),
                ("no colour record", l => l.hairs[^1].hairColor = null),
                ("a negative length", l => l.hairs[^1].length = -0.5f),
                ("an unknown type", l => l.hairs[^1].hairType = (HairTypeEnum)9),
                ("an accessory on point 0", l => l.accessories = new[] { Set(new SerializedAccessory { hairObjectToFollowID = 3, pointIndex = 0 }) }),
                ("an accessory past the last point", l => l.accessories = new[] { Set(new SerializedAccessory { hairObjectToFollowID = 3, pointIndex = n }) }),
                ("wear flags that do not match", l => { l.accessories = new[] { Set(new SerializedAccessory { transformToFollowID = 1 }) }; l.accessories[0]._accessoryLoaded = new[] { 1, 1 }; }),
            };
            foreach (var c in cases) yield return new object[] { c.name, c.spoil };
        }

        /// <summary>
        /// Wraps a single accessory in a set, the form in which a look holds its accessories.
        /// </summary>
        private static SerializedCharacterAccessories Set(SerializedAccessory a)
            => new SerializedCharacterAccessories { name = "set", accessories = new[] { a } };

        /// <summary>
        /// The look is captured under seed 1 and the strands are then dressed with seed 2, so even
        /// one strand taken over from the refused look would differ from the snapshot.
        /// </summary>
        [Theory]
        [MemberData(nameof(BadLooks))]
        public void A_look_that_does_not_fit_is_refused_with_a_message_and_no_strand_changes(string name, Action<SerializedCharacter> spoil)
        {
            using var f = new LookFixture();
            var body = f.Body(BodyDesigns.Ilka);
            // A good look, captured from another state than the strands are in now.
            Dress(body.hairs, 1);
            // Going through text gives the test a look of its own, so spoiling its arrays cannot
            // reach into the live strands and upset the comparison.
            var look = LookFile.Parse(LookFile.ToJson(new SerializedCharacter(body.hairs) { name = "Spoilt" }), "spoilt");
            Dress(body.hairs, 2);
            var before = StrandState.Of(body.hairs);
            spoil(look);
            f.ClearLog();
            Assert.False(look.Load(body.hairs), name);
            Assert.NotEmpty(f.Complaints());
            StrandState.AssertSame(before, StrandState.Of(body.hairs), name);
        }

        /// <summary>
        /// Most texts are one well-formed look with a single replacement, so a refusal can be
        /// traced to that fault. The replaced pieces must occur only once in the strand: "0.4" is
        /// found in the length alone, because the points stop at 0.3.
        /// </summary>
        public static IEnumerable<object[]> DamagedFiles()
        {
            const string strand = "{\"pointPositions\":[[0,0],[0,0.1],[0,0.2],[0,0.3]],\"hairColor\":{\"rootColor\":\"#112233FF\"},\"length\":0.4,\"hairType\":\"Straight\"}";
            // Inside this method File means this helper, not the System.IO class. The extra text
            // lands between the version and the hairs and has to bring its own leading comma, as
            // the polaroid case does. Cutting the result at 60 characters ends it in the middle of
            // the first strand's "pointPositions" key.
            string File(string hairs, string extra = "") => "{\"format\":\"vandra-look\",\"version\":1" + extra + ",\"hairs\":[" + hairs + "]}";
            var cases = new (string name, string text)[]
            {
                ("not JSON", "this is not a look"),
                ("cut short", File(strand).Substring(0, 60)),
                ("empty object", "{}"),
                ("another format", File(strand).Replace("vandra-look", "vandra-song")),
                ("a later version", File(strand).Replace("\"version\":1", "\"version\":2")),
                ("a length in words", File(strand.Replace("0.4", "\"long\""))),
                ("a type by number", File(strand.Replace("\"Straight\"", "3"))),
                ("an unknown type name", File(strand.Replace("\"Straight\"", "\"Spiky\""))),
                ("a misspelt field", File(strand.Replace("\"length\"", "\"lenght\""))),
                ("a missing length", File(strand.Replace(",\"length\":0.4", ""))),
                ("a colour that is no colour", File(strand.Replace("#112233FF", "#GG2233FF"))),
                ("a point with three numbers", File(strand.Replace("[0,0.3]", "[0,0.3,1]"))),
                ("a null strand", File("null")),
                ("hairs that are not a list", "{\"format\":\"vandra-look\",\"version\":1,\"hairs\":{}}"),
                ("a polaroid colour as a number", File(strand, ",\"polaroidColorTop\":5")),
            };
            foreach (var c in cases) yield return new object[] { c.name, c.text };
        }

        /// <summary>
        /// Parse must answer with null and exactly one message, not an exception or a series of
        /// warnings. The null is then handed on to PutOn, which has to return false and leave the
        /// strands alone, so callers may pass a failed parse straight through.
        /// </summary>
        [Theory]
        [MemberData(nameof(DamagedFiles))]
        public void A_damaged_look_file_is_refused_with_a_warning_and_nothing_changes(string name, string text)
        {
            using var f = new LookFixture();
            var body = f.Body(BodyDesigns.Mira);
            var before = StrandState.Of(body.hairs);
            f.ClearLog();
            var look = LookFile.Parse(text, name);
            Assert.Null(look);
            Assert.Single(f.Complaints());
            Assert.False(LookStage.PutOn(body, look));
            StrandState.AssertSame(before, StrandState.Of(body.hairs), name);
        }

        /// <summary>
        /// Reads a file that ends inside its list of hairs and a path that does not exist. Both
        /// give null, with two messages between them, and a library name without a look gives null
        /// as well.
        /// </summary>
        [Fact]
        public void A_damaged_file_on_disk_loads_as_nothing_and_a_body_set_up_with_it_keeps_its_natural_hair()
        {
            using var f = new LookFixture();
            // The random part of the name keeps test runs going on at the same time from sharing a
            // file, and the finally block removes it even when a check fails.
            string path = Path.Combine(Path.GetTempPath(), $"vz-look-{Guid.NewGuid():N}.json");
            try
            {
                File.WriteAllText(path, "{\"format\":\"vandra-look\",\"version\":1,\"hairs\":[");
                f.ClearLog();
                Assert.Null(LookFile.Read(path));
                Assert.Null(LookFile.Read(path + ".missing"));
                Assert.Equal(2, f.Complaints().Length);
            }
            finally { File.Delete(path); }
            Assert.Null(LookLibrary.Load("Nobody_Nothing"));
        }

        /// <summary>
        /// Sets hair up on two new bodies made from Anton's data, once with a look of his and once
        /// with one of Mira's. The second half relies on the two bodies having different strand
        /// counts; if a redesign made them equal, the expected message would not appear.
        /// </summary>
        [Fact]
        public void SetupHair_with_a_look_wears_it_and_with_a_look_for_another_body_keeps_the_roots_shape()
        {
            using var f = new LookFixture();
            var anton = f.Body(BodyDesigns.Anton);
            var tidy = LookLibrary.Load("Anton_Tidy");
            var mira = LookLibrary.Load("Mira_Puffs");
            Assert.NotNull(tidy);
            Assert.NotNull(mira);

            var fresh = BodyFactory.Instantiate(anton.body.data, anton.body.transform.parent, new Vector3(0f, 0f, 5f), Quaternion.Identity);
            var r = SceneObject.Create("HairRenderer", fresh.transform).AddComponent<HairRenderer>();
            // A frame runs between adding the renderer and setting the hair up, and the second
            // body below follows the same order.
            f.Runtime.Step(1f / 60f);
            var hairs = new CharacterHairs { hairRenderer = r, hairRoots = fresh.hairRoots, hairCenter = fresh.hairCenter };
            f.ClearLog();
            hairs.SetupHair(fresh, tidy);
            Assert.Empty(f.Complaints());
            Assert.Same(tidy, hairs.hairVariation);
            for (int i = 0; i < hairs.hairCount; i++) Assert.True(tidy.hairs[i].pointPositions.AsSpan().SequenceEqual(hairs.hairs[i].p));

            var other = BodyFactory.Instantiate(anton.body.data, anton.body.transform.parent, new Vector3(0f, 0f, 9f), Quaternion.Identity);
            var r2 = SceneObject.Create("HairRenderer", other.transform).AddComponent<HairRenderer>();
            f.Runtime.Step(1f / 60f);
            var natural = new CharacterHairs { hairRenderer = r2, hairRoots = other.hairRoots, hairCenter = other.hairCenter };
            f.ClearLog();
            natural.SetupHair(other, mira);
            var complaints = f.Complaints();
            Assert.Single(complaints);
            Assert.Contains($"The number of hairs ({natural.hairCount}) on the character", complaints[0]);
            Assert.Contains($"differs from the amount of serialized hairs ({mira.hairs.Length})", complaints[0]);
            // With the look refused, strands stand straight up from the root, point i at i
            // quarters of the length: on a strand 0.8 long, point 2 is at (0, 0.4). The small
            // tolerance allows for rounding.
            foreach (var h in natural.hairs)
                for (int i = 0; i < h.p.Length; i++) Assert.True(Vector2.Distance(new Vector2(0f, i / 4f * h.length), h.p[i]) < 1e-5f);
        }

        /// <summary>
        /// Follows the stored draws of a look: -1 stands for nothing drawn, other values are an
        /// index into the cloth or accessory array. Load draws a cloth once and keeps it, whereas
        /// the Randomize methods draw anew when called.
        /// </summary>
        [Fact]
        public void The_cloth_is_drawn_at_the_first_load_and_kept_and_forced_accessory_sets_are_worn_whole()
        {
            using var f = new LookFixture();
            var body = f.Body(BodyDesigns.Bruno);
            var look = LookFile.Parse(File.ReadAllText(Path.Combine(LookLibrary.Folder, "Bruno_Classic.json")), "classic");
            look.cloth = new[] { "Sweater", "Jacket" };
            Assert.Equal(-1, look._clothVariationLoaded);
            Assert.True(look.Load(body.hairs));
            int drawn = look._clothVariationLoaded;
            Assert.InRange(drawn, 0, 1);
            // With two clothes to pick from, a fresh draw at each load would match the first one
            // five times running only once in 32, so a lost choice is very likely to be seen.
            for (int i = 0; i < 5; i++) { Assert.True(look.Load(body.hairs)); Assert.Equal(drawn, look._clothVariationLoaded); }

            var set = new SerializedCharacterAccessories { accessories = new SerializedAccessory[6], forceAllAccessoriesWhenRandomising = true };
            // Repeated because the method draws at random: with the force flag set, all six flags
            // must be 1 on every call, not just on a lucky one.
            for (int i = 0; i < 20; i++)
            {
                set.RandomizeAccessoryVariation();
                Assert.Equal(new[] { 1, 1, 1, 1, 1, 1 }, set._accessoryLoaded);
            }
            look.accessories = new[] { set };
            for (int i = 0; i < 30; i++)
            {
                look.RandomizeAccessoriesVariation();
                // One set leaves two valid results, index 0 or -1 for no accessories.
                Assert.InRange(look._accessoryVariationLoaded, -1, 0);
            }
            // An empty cloth list has to clear the earlier draw back to -1; keeping the old index
            // would point past the end of the array.
            look.cloth = Array.Empty<string>();
            look.RandomizeClothVariation();
            Assert.Equal(-1, look._clothVariationLoaded);

            // The text form uses a decimal point and drops trailing zeros, and the values must
            // survive conversion to Vector3 and back unchanged.
            var v = new SerializableVector3(1.5f, -2f, 0.25f);
            Assert.Equal("[1.5, -2, 0.25]", v.ToString());
            Assert.Equal(new Vector3(1.5f, -2f, 0.25f), (Vector3)v);
            Assert.Equal(new[] { v }, SerializableVector3.FromVector3Array(SerializableVector3.ToVector3Array(new[] { v })));
        }

        /// <summary>
        /// The first 300 steps of 0.05 s make 15 s, enough for at least 12 changes, and serve as
        /// the warm-up. The measured 600 steps make 30 s. The counter covers only the current
        /// thread, so work done on other threads is not measured.
        /// </summary>
        [Fact]
        public void The_look_lab_changes_looks_by_itself_and_allocates_nothing_per_frame()
        {
            using var h = new GameHarness(LabScenes.CreateRegistry(), LookLabScene.Name);
            var lab = SceneObject.Find("LookLab").GetComponent<LookLab>();
            // A whole round of every body's looks first: the first wearing of a look may say something once.
            h.Step(300, 0.05f);
            Assert.True(lab.Changes >= 4 * 3, $"only {lab.Changes} look changes in 15 s");
            int changes = lab.Changes;
            long before = GC.GetAllocatedBytesForCurrentThread();
            h.Step(600, 0.05f);
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            // Without this check a lab that had stopped would pass the allocation test by doing
            // nothing; 24 changes in the measured 30 s show that looks were really being swapped.
            Assert.True(lab.Changes - changes >= 4 * 6, "the lab stopped changing looks");
        }
    }
}
