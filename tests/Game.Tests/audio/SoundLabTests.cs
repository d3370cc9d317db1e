/*
 * Runs the sound lab scene in a GameHarness and drives it with a scripted mouse and tapped keys.
 * Results are read from the lab's own buttons and voice panel and from SimplyAudio, whose play
 * counter tells how many sounds started and whose current pool source tells which one. Both tests
 * first install an in-memory preferences store and reset the music manager, because that state
 * belongs to the process and would carry over between tests. They then turn autoDemo off before
 * the first step, so that only the test's own input acts on the lab.
 */
using System.Numerics;
using Vandra.Content.Audio;
using Vandra.Labs;
using Vandra.Engine;
using Xunit;

namespace Vandra.Game.Tests.audio
{
    /// <summary>
    /// Shares the ProcessState collection, so xUnit does not run these tests in parallel with
    /// others that touch the same process-wide state.
    /// </summary>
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
            // The press point is projected through the camera from the button's own transform, so
            // the test holds wherever the lab lays the button out.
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

            // a one-shot sound whose button is on the screen (the grid grows down past the screen as the bank grows)
            var b = root.soundButtons.Find(x => x.label == "popHair");
            var p = cam.WorldToScreenPoint(b.transform.position);
            // Near or below the bottom edge the mouse could miss the button, so another one-shot
            // above 40 pixels is taken. With p.Y at -120, for example, the first non-looping
            // button with Y over 40 and no dot in its label replaces popHair.
            if (p.Y < 40f)
            {
                b = root.soundButtons.Find(x => !x.isLoop && cam.WorldToScreenPoint(x.transform.position).Y > 40f && !x.label.Contains('.'));
                p = cam.WorldToScreenPoint(b.transform.position);
            }
            input.mousePosition = new Vector2(p.X, p.Y);
            // Sounds played earlier have already moved the counter, so only the difference counts.
            int before = SimplyAudio.Instance.playIDCount;
            // Two frames held and two released must start one sound, not one per held frame.
            input.mouseButtons[0] = true; h.Step(2); input.mouseButtons[0] = false; h.Step(2);
            Assert.Equal(before + 1, SimplyAudio.Instance.playIDCount);
            Assert.StartsWith(b.label, SimplyAudio.Instance.effectSrcPool[SimplyAudio.Instance.effectSrcPoolI].Source.clip.name);
        }

        [Fact]
        public void The_voice_keys_pick_a_body_and_mood_say_its_lines_and_play_its_entrance()
        {
            Prefs.UseStore(new MemoryPrefsStore());
            MusicManager.ResetProcessState();
            using var h = new GameHarness(LabScenes.CreateRegistry(), SoundLabScene.Name);
            var root = (SoundLabRoot)Root.root;
            root.autoDemo = false;
            h.Step(3);
            var panel = root.voicePanel;
            var player = SimplyAudio.Instance;
            // The extra step puts a frame between presses, so tapping the same key twice counts as
            // two presses.
            void Press(KeyCode k) { h.Tap(k); h.Step(); }
            Press(KeyCode.B); Press(KeyCode.B);           // Bruno
            Press(KeyCode.E);                             // calm
            Assert.Equal(2, panel.body);
            Assert.Equal(1, panel.emotion);
            int before = player.playIDCount;
            Press(KeyCode.V); Press(KeyCode.V);           // the entrance line, then an idle breakup
            // The entrance line comes first, so the pool's current source now holds the second
            // sound, the idle breakup checked next.
            Assert.Equal(before + 2, player.playIDCount);
            Assert.StartsWith("voice.Bruno.B.IdleBreakup", player.effectSrcPool[player.effectSrcPoolI].Source.clip.name);
            Assert.Equal(0.6f, player.effectSrcPool[player.effectSrcPoolI].Source.volume, 3);
            Assert.Contains("Bruno", panel.Label.ToString());

            before = player.playIDCount;
            Press(KeyCode.N);
            // 240 frames are four seconds at 60 frames a second, long enough for the entrance. The
            // counter was read again before N, so the two voice lines are not among the five
            // sounds.
            h.Step(240);
            // Four heavy steps and the sit-down, through the lab's audio hub.
            Assert.Equal(before + 5, player.playIDCount);
            Assert.Equal(1, panel.EntrancesPlayed);
        }
    }
}
