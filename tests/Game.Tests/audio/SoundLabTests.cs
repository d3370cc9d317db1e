using System.Numerics;
using Vandra.Content.Audio;
using Vandra.Labs;
using Vandra.Engine;
using Xunit;

namespace Vandra.Game.Tests.audio
{
    [Collection(ProcessState.Name)]
    public class SoundLabTests
    {
        [Fact]
        public void The_lab_routes_presses_to_its_curve_buttons_and_plays_a_sound_button()
        {
            Prefs.UseStore(new MemoryPrefsStore());
            MusicManager.ResetProcessState();
            using var h = new GameHarness(LabScenes.CreateRegistry(), SoundLabScene.Name);
            var root = (SoundLabRoot)Root.root;
            root.autoDemo = false;
            h.Step(5);
            var cam = Camera.main;
            var at = cam.WorldToScreenPoint(root.curveButton.transform.position);
            var input = h.Input.Scripted;
            input.mousePosition = new Vector2(at.X, at.Y);
            input.mouseButtons[0] = true;
            h.Step(12);
            Assert.True(root.curveButton.IsPressed());
            Assert.Equal(1.2f, root.curveButton.buttonTransform.localScale.X, 2);
            input.mouseButtons[0] = false;
            h.Step(30);
            Assert.False(root.curveButton.sceneObject.activeSelf); // removed after the press
            h.Step(60);
            Assert.True(root.curveButton.sceneObject.activeSelf);  // and back

            var b = root.soundButtons.Find(x => x.label == "popHair");
            var p = cam.WorldToScreenPoint(b.transform.position);
            input.mousePosition = new Vector2(p.X, p.Y);
            int before = SimplyAudio.Instance.playIDCount;
            input.mouseButtons[0] = true; h.Step(2); input.mouseButtons[0] = false; h.Step(2);
            Assert.Equal(before + 1, SimplyAudio.Instance.playIDCount);
            Assert.StartsWith("popHair", SimplyAudio.Instance.effectSrcPool[SimplyAudio.Instance.effectSrcPoolI].Source.clip.name);
        }
    }
}
