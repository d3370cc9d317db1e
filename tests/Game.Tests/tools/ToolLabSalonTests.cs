using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Vandra.Content.Tools;
using Vandra.Engine;
using Vandra.Labs;
using Xunit;

namespace Vandra.Game.Tests.Tools
{
    /// <summary>The tool lab headless: the palette, the mouse as a finger on the tools, the demo.</summary>
    internal sealed class ToolLabScene : IDisposable
    {
        public readonly GameHarness H;
        public readonly List<(LogLevel level, string message)> Log = new List<(LogLevel, string)>();
        public ToolLabSalon Lab => SceneObject.Find("ToolLab").GetComponent<ToolLabSalon>();
        public ToolManager Tools => Vandra.Game.Game.Instance.toolManager;
        public InputFrame In => H.Input.Scripted;

        public ToolLabScene()
        {
            Rand.InitState(5);
            H = new GameHarness(LabScenes.CreateRegistry(), ToolLabSalonScene.Name);
            H.Runtime.MessageLogged += (l, m) => { lock (Log) Log.Add((l, m)); };
            H.Step(4); // the dispatcher picks its source after two ends of frame; the lab then wraps it
        }

        public void Step(int frames = 1)
        {
            H.Step(frames);
            Vandra.Game.Game.Instance.updateManager.WaitForCalculation();
        }

        public void Mouse(bool down, Vector2 at, int frames = 1)
        {
            In.mouseButtons[0] = down;
            In.mousePosition = at;
            Step(frames);
        }

        public Vector2 Screen(Vector3 world)
        {
            var s = Camera.main.WorldToScreenPoint(world);
            return new Vector2(s.X, s.Y);
        }

        public void Dispose() => H.Dispose();
    }

    [Collection(ProcessState.Name)]
    public class ToolLabSalonTests
    {
        [Fact]
        public void A_palette_press_picks_its_tool_without_reaching_it_and_a_press_on_the_hair_drives_the_tool_and_its_model()
        {
            using var s = new ToolLabScene();
            var lab = s.Lab;
            Assert.NotNull(lab.proxy);
            Assert.Equal(s.Tools.tools.Length, lab.entries.Length); // one button per tool (no two of a type here)
            int i = Array.FindIndex(lab.entries, e => e.type == ToolType.Shampoo);
            var entry = lab.entries[i];
            var tool = entry.tool;
            Assert.Equal(i, lab.ButtonAt(entry.screenCentre));
            Assert.Equal(-1, lab.ButtonAt(s.Screen(lab.HeadWorld)));

            // The mouse on the button: the tool is picked and the demo stops.
            s.Mouse(true, entry.screenCentre, 3);
            s.Mouse(false, entry.screenCentre, 2);
            Assert.False(lab.autoDemo);
            s.Step(30); // the demo's finger is lifted
            Assert.Equal(ToolType.Shampoo, s.Tools.selectedToolType);
            // Another press on the button: the tool never sees that finger.
            int ended = tool.touchesEnded, actions = tool.actionsRun;
            s.Mouse(true, entry.screenCentre, 10);
            s.Mouse(false, entry.screenCentre, 2);
            Assert.Equal((ended, actions), (tool.touchesEnded, tool.actionsRun));
            Assert.Equal(2, lab.palettePresses - lab.demoSelects);
            Assert.Equal(ToolType.Shampoo, s.Tools.selectedToolType);

            // A press on the hair is the tool's: it acts on the worker every held frame, its model shows at the finger.
            var hand = Assert.IsType<ToolHandModel>(tool.handModel);
            Assert.False(hand.rig.sceneObject.activeSelf);
            Vector2 from = s.Screen(lab.HeadWorld + new Vector3(-0.4f, 0.3f, 0f)), to = s.Screen(lab.HeadWorld + new Vector3(0.4f, 0.3f, 0f));
            s.Mouse(true, from);
            Assert.True(tool.HasTouch());
            for (int k = 1; k <= 30; k++) s.Mouse(true, Vector2.Lerp(from, to, k / 30f));
            s.Mouse(true, to, 20);
            Assert.InRange(tool.actionsRun - actions, 45, 52);
            Assert.True(hand.rig.sceneObject.activeSelf && hand.isVisible);
            // In front of the customer, on the camera's line through the finger.
            var cam = Camera.main;
            Assert.True(Vector2.Distance(s.Screen(hand.transform.position), to) < 2f, $"model at {s.Screen(hand.transform.position)}, finger at {to}");
            Assert.True(Vector3.Distance(cam.transform.position, hand.transform.position) < Vector3.Distance(cam.transform.position, lab.HeadWorld) - 0.8f);
            s.Mouse(false, to);
            Assert.Equal(ended + 1, tool.touchesEnded);
            s.Step(12);
            Assert.False(hand.rig.sceneObject.activeSelf);
            Assert.Empty(s.Log.FindAll(e => e.level >= LogLevel.Warning));
        }

        [Fact]
        public void The_demo_taps_each_button_with_its_own_finger_then_strokes_the_hair_and_allocates_nothing()
        {
            using var s = new ToolLabScene();
            var lab = s.Lab;
            Assert.True(lab.autoDemo);
            // One round of the demo: every tool but the bare hand is picked and used on the hair.
            static bool AllUsed(ToolLabSalon l)
            {
                foreach (var e in l.entries)
                    if (e.type != ToolType.None && (e.tool.touchesEnded == 0 || e.tool.actionsRun <= 30)) return false;
                return true;
            }
            for (int frames = 0; frames < 12000 && !AllUsed(lab); frames += 120) s.Step(120);
            Assert.True(lab.autoDemo);
            // Every press on the palette was the demo's, and each tool but the bare hand has been used on the hair.
            Assert.True(lab.demoSelects >= 3 && lab.palettePresses == lab.demoSelects, $"{lab.demoSelects} of {lab.palettePresses}");
            foreach (var e in lab.entries.Where(e => e.type != ToolType.None))
                Assert.True(e.tool.touchesEnded > 0 && e.tool.actionsRun > 30, $"{e.label}: {e.tool.touchesEnded} touches, {e.tool.actionsRun} actions");
            // The next round, every tool already used once, allocates nothing.
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            s.Step(1500);
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - bytes);
            // The counters reach the statistics line.
            var sb = new System.Text.StringBuilder();
            Statistics.AppendAll(sb);
            string line = sb.ToString();
            var shampoo = lab.entries.First(e => e.type == ToolType.Shampoo).tool;
            Assert.Contains(" tool_shampoo_actions=" + shampoo.actionsRun + " ", line);
            Assert.Contains(" tool_lab_tools=" + lab.entries.Length + " ", line);
        }

        [Fact]
        public void The_lab_driver_plays_a_stroke_with_a_real_tool_then_goes_back_to_the_hand_and_names_missing_tools_once()
        {
            using var s = new ToolLabScene();
            var lab = s.Lab;
            lab.autoDemo = false;
            lab.player.Stop();
            s.Step(30);
            var driver = new LabToolDriver();
            driver.Setup(s.Tools, "probe", "its keys", ToolType.Shampoo, ToolType.ClothChanger);
            var warned = s.Log.FindAll(e => e.level == LogLevel.Warning && e.message.StartsWith("probe:"));
            Assert.Single(warned);
            Assert.Contains("ClothChanger", warned[0].message);
            Assert.DoesNotContain("Shampoo", warned[0].message);

            Assert.False(driver.Use(ToolType.ClothChanger, ToolStroke.Scrub)); // no such tool: nothing happens
            var shampoo = s.Tools.ToolTypeToTool(ToolType.Shampoo);
            Assert.True(driver.Use(ToolType.Shampoo, ToolStroke.DownMiddle));
            Vector2 radii = lab.headRadii;
            bool sawSelected = false;
            for (int k = 0; k < 120 && (k < 2 || driver.Busy); k++)
            {
                driver.Step(Camera.main, lab.HeadWorld, radii);
                s.Step();
                sawSelected |= s.Tools.selectedToolType == ToolType.Shampoo && shampoo.HasTouch();
            }
            driver.Step(Camera.main, lab.HeadWorld, radii);
            Assert.True(sawSelected);
            Assert.Equal(1, shampoo.touchesEnded);
            Assert.InRange(shampoo.actionsRun, 40, 52); // 0.8 s of held frames
            Assert.Equal(1, driver.StrokesOf(ToolType.Shampoo));
            Assert.Equal(ToolType.None, s.Tools.selectedToolType);
        }
    }
}
