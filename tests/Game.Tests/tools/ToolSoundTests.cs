/*
 * Checks the tools' sounds at two ends: the clips in the bank, by reading their samples, and the
 * lab scene that plays them. The bank tests share one BankFixture and need no scene. The lab test
 * runs a whole scene through a GameHarness in a fixed order, because each stage starts from the
 * demo state that the one before it left.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Vandra.Content.Audio;
using Vandra.Content.Tools;
using Vandra.Engine;
using Vandra.Labs;
using Vandra.Game.Tests.audio;
using Xunit;

namespace Vandra.Game.Tests.tools
{
    public class ToolSoundTests : IClassFixture<BankFixture>
    {
        private readonly SoundBank _bank;
        public ToolSoundTests(BankFixture f) { _bank = f.Bank; }

        [Fact]
        public void EveryToolModelHasSoundsAndEachIsInTheBankMonoShortAudibleAndUnclipped()
        {
            // Both lists are sorted because the order does not matter, but a missing, surplus or
            // doubled model does.
            Assert.Equal(ToolModels.Names.OrderBy(n => n), ToolSounds.Sets.Select(s => s.model).OrderBy(n => n));
            foreach (var set in ToolSounds.Sets)
            {
                Assert.NotNull(set.select);
                // A tool may have a one-shot action sound, a loop or both, but not neither.
                Assert.True(set.action != null || set.loop != null, set.model + " sounds like nothing while it works");
                Assert.False(_bank.IsLoop(set.select), set.model + ": the select sound loops");
                if (set.action != null) Assert.False(_bank.IsLoop(set.action), set.model + ": the action sound loops");
                if (set.loop != null) Assert.True(_bank.IsLoop(set.loop), set.model + ": " + set.loop + " is not a loop");
                foreach (var name in set.All())
                {
                    Assert.True(_bank.Has(name), set.model + ": no sound " + name);
                    foreach (var c in _bank.GetClips(name))
                    {
                        Assert.Equal(1, c.channels);
                        // A loop may last up to about 2 s and a one-shot up to 0.6 s.
                        Assert.True(c.length <= (_bank.IsLoop(name) ? 2.01f : 0.6f), c.name + " lasts " + c.length + " s");
                        float peak = 0; double sum = 0;
                        var d = Samples(c);
                        for (int i = 0; i < d.Length; i++) { peak = Math.Max(peak, Math.Abs(d[i])); sum += d[i] * d[i]; }
                        Assert.InRange(peak, 0.3f, 0.8f);
                        // The root mean square catches what the peak misses: a single 0.3 spike in
                        // 10000 samples has a good peak but a value of just 0.003.
                        Assert.True(Math.Sqrt(sum / d.Length) > 0.03, c.name + " is nearly silent");
                    }
                }
            }
        }

        [Fact]
        public void TheSizedAndSteppedSoundsDiffer()
        {
            // The two spray sizes, the braid sizes and the variants of a one-shot are not the same clip.
            Assert.NotEqual(Hash(_bank.Get("sprayLoopBig")), Hash(_bank.Get("sprayLoopSmall")));
            Assert.NotEqual(Hash(_bank.Get("braidSmallLoop")), Hash(_bank.Get("braidBigLoop")));
            var snips = _bank.GetClips("scissorsSnip");
            Assert.Equal(3, snips.Length);
            Assert.NotEqual(Hash(snips[0]), Hash(snips[1]));
        }

        private static float[] Samples(AudioClip c)
        {
            var d = new float[c.samples * c.channels];
            c.GetData(d, 0);
            return d;
        }

        /// <summary>
        /// Weights the samples by position, from 1 to 97 and round again, so that order counts as
        /// well as content: the samples 1, 2 give 5, and 2, 1 give 4.
        /// </summary>
        private static double Hash(AudioClip c) { double h = 0; var d = Samples(c); for (int i = 0; i < d.Length; i++) h += d[i] * (i % 97 + 1); return h; }
    }

    [Collection(ProcessState.Name)]
    public class ToolLabTests
    {
        [Fact]
        public void TheLabShowsEveryModelAndPaintAndItsDemoPlaysTheToolsSoundsWithoutAllocating()
        {
            using var h = new GameHarness(LabScenes.CreateRegistry(), ToolLabScene.Name);
            h.Step(2);
            var lab = SceneObject.Find("ToolLab").GetComponent<ToolLab>();
            // One model is counted once per paint instead of once, so 17 names and 5 paints would
            // make 21 tools.
            Assert.Equal(ToolModels.Names.Count - 1 + Vandra.Content.HairContent.Paints().Length, lab.tools.Length);
            Assert.All(lab.tools, t => Assert.NotEmpty(t.sounds));
            // The parts move: the scissors' blades leave their rest pose.
            var scissors = lab.tools.First(t => t.rig.modelName == ToolModels.Scissors).rig;
            h.Step(20);
            Assert.NotEqual(scissors.restRotations[0], scissors.parts[0].localRotation);

            // A key plays a tool's turn of sounds.
            Assert.True(lab.autoDemo);
            lab.autoDemo = false;
            // With the demo off nothing new begins, and 400 frames let the turn that is already
            // playing run out. Without this wait the −1 below, which means that no tool is
            // playing, would not hold.
            h.Step(400);
            Assert.Equal(-1, lab.Playing);
            int before = SimplyAudio.Instance.playIDCount;
            h.Tap(KeyCode.A);
            Assert.Equal(0, lab.Playing);
            h.Step(30);
            Assert.True(SimplyAudio.Instance.playIDCount > before, "pressing A played nothing");

            // Headless, it goes round the tools by itself, and a frame allocates nothing.
            lab.autoDemo = true;
            h.Step(120);
            // Read after 120 frames of demo, so that first-use allocations are over before the 600
            // measured frames.
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            int played = SimplyAudio.Instance.playIDCount;
            h.Step(600);
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - bytes);
            Assert.True(SimplyAudio.Instance.playIDCount > played + 5, "the demo played " + (SimplyAudio.Instance.playIDCount - played) + " sounds in 10 s");
        }
    }
}
