/*
 * Runs screen fades one tick at a time in a small headless scene and checks their progress,
 * material alpha, covered state and callbacks. Scene builds the overlay and has already run one
 * frame when it returns; a test then starts a fade and steps the harness, since progress only
 * moves with the ticks. A fade-in runs from 0 to 1 and a fade-out from 1 to 0, and the overlay
 * counts as faded in during both. The last tests cover the stencil shape, which takes its size and
 * turn from the overlay's progress, and the full-screen fill.
 */
using System.Collections.Generic;
using System.Numerics;
using Vandra.Engine;
using Xunit;

namespace Vandra.Game.Tests.Presentation
{
    public class OverlayTests
    {
        private const float Dt = 1f / 60f;

        private static PresentationScene Scene(out OverlayTransition overlay, bool startFaded = true, bool withRenderer = true, Color? color = null)
        {
            // A lambda can't capture an out parameter, so the build callback writes to this local.
            // The callback runs inside the PresentationScene constructor, so the local is set by
            // the time it is copied out.
            OverlayTransition o = null;
            var p = new PresentationScene(1280, 720, root => o = PresentationScene.AddOverlay(root, color ?? new Color(0.2f, 0.4f, 0.6f, 1f), startFaded, withRenderer));
            overlay = o;
            return p;
        }

        private static Renderer RendererOf(OverlayTransition o) => o.GetComponent<Renderer>();
        private static float MaterialAlpha(OverlayTransition o) => RendererOf(o).sharedMaterial.color.a;

        /// <summary>Steps until the count of calls changes or the frame limit is reached; returns the frames stepped.</summary>
        private static int StepUntil(PresentationScene p, System.Func<bool> done, int limit = 200)
        {
            int n = 0;
            // The condition is tested before each step, so the result is the number of frames
            // after which it first held. If it never holds the result is the limit, which the
            // callers' range or call checks then reject.
            while (!done() && n < limit) { p.H.Step(1, Dt); n++; }
            return n;
        }

        [Fact]
        public void TheSceneOpensCoveredAndAFadeOutUncoversItCallingBackOnce()
        {
            using var p = Scene(out var overlay);
            Assert.Equal(1f, overlay.progress);
            Assert.True(overlay.IsFadedIn());
            Assert.Equal(1f, MaterialAlpha(overlay));
            Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1f), overlay.color); // the material's colour is taken

            int calls = 0;
            overlay.FadeOut(() => calls++);
            var seen = new List<float>();
            // The condition also records the progress before every step, which gives the check on
            // values between 0 and 1 below its data.
            int frames = StepUntil(p, () => { seen.Add(overlay.progress); return calls > 0; });
            Assert.Equal(1, calls);
            // At 2 per second a tick moves the alpha by 2 / 60, so the full way takes 30 ticks;
            // the range leaves room for the ticks that start and end the fade.
            Assert.InRange(frames, 30, 32); // speed 2: about half a second
            Assert.False(RendererOf(overlay).enabled); // off once clear
            Assert.False(overlay.IsFadedIn());
            Assert.Equal(0f, overlay.progress);
            // While it was fading out it still counted as faded in, so transitions wait for it.
            Assert.Contains(seen, a => a > 0f && a < 1f);
            // Another half second is run to show that a finished fade doesn't call back again.
            p.H.Step(30, Dt);
            Assert.Equal(1, calls);
            // The material's colour keeps the overlay's colour with the fade's alpha.
            var c = RendererOf(overlay).sharedMaterial.color;
            Assert.Equal(0.4f, c.g, 5);
            Assert.Equal(0f, c.a);
        }

        [Fact]
        public void AFadeInCallsBackOnTheTickInWhichAlphaReachesExactlyOne()
        {
            using var p = Scene(out var overlay, startFaded: false);
            Assert.False(overlay.IsFadedIn() && overlay.progress > 0f);
            // The starting values are ones the checks below reject, so they pass only if the
            // callback itself has written to them.
            float alphaAtCall = -1f;
            bool fadingAtCall = true;
            int calls = 0;
            overlay.FadeIn(() => { calls++; alphaAtCall = overlay.progress; fadingAtCall = overlay.IsFading(); }, false);
            // The overlay counts as covered as soon as the fade-in starts, even with alpha still
            // at 0.
            Assert.True(overlay.IsFadedIn());
            Assert.Equal(0f, overlay.progress);
            float previous = 0f;
            int frames = 0;
            while (calls == 0 && frames < 100)
            {
                p.H.Step(1, Dt);
                frames++;
                // The check is left out on the tick of the callback: progress may have passed 1 on
                // the tick before and is then set back to exactly 1, which would look like a fall.
                if (calls == 0) Assert.True(overlay.progress >= previous); // only rises (it may pass 1 for one tick)
                previous = overlay.progress;
            }
            Assert.Equal(1, calls);
            Assert.Equal(1f, alphaAtCall);
            Assert.False(fadingAtCall);
            Assert.InRange(frames, 30, 32);
            Assert.True(overlay.IsFadedIn()); // covered: the quad stays on
            p.H.Step(20, Dt);
            Assert.Equal(1, calls);
        }

        [Fact]
        public void ANewFadeReplacesTheRunningOneAndItsCallback()
        {
            using var p = Scene(out var overlay, startFaded: false);
            var calls = new List<string>();
            overlay.FadeIn(() => calls.Add("first in"), false);
            p.H.Step(10, Dt);
            float mid = overlay.progress;
            // Ten ticks of 2 / 60 give about 0.33, far enough from both ends to show that the fade
            // is really under way when it is replaced.
            Assert.InRange(mid, 0.2f, 0.5f);

            // A second fade-in starts again from 0 and only its own callback runs.
            overlay.FadeIn(() => calls.Add("second in"), false);
            Assert.Equal(0f, overlay.progress);
            StepUntil(p, () => calls.Count > 0);
            // Forty more ticks are longer than a whole fade, so a callback of the replaced fade
            // would have had time to turn up in the list.
            p.H.Step(40, Dt);
            Assert.Equal(new[] { "second in" }, calls);

            // A fade-out in the middle of a fade-in jumps to covered and fades out; the fade-in's callback is dropped.
            calls.Clear();
            overlay.FadeIn(() => calls.Add("third in"), false);
            // Five ticks bring the alpha to about 0.17, so the value of 1 after FadeOut can only
            // come from the jump.
            p.H.Step(5, Dt);
            overlay.FadeOut(() => calls.Add("out"));
            Assert.Equal(1f, overlay.progress);
            StepUntil(p, () => calls.Count > 0);
            p.H.Step(40, Dt);
            Assert.Equal(new[] { "out" }, calls);
            Assert.False(overlay.IsFadedIn());
        }

        [Fact]
        public void ACallbackMayStartTheNextFadeWithItsOwnCallback()
        {
            using var p = Scene(out var overlay, startFaded: false);
            var calls = new List<string>();
            // The inner FadeOut is called while the fade-in is still handing over to its callback.
            // If the overlay cleared its stored callback after the call instead of before, "out"
            // would be lost.
            overlay.FadeIn(() => { calls.Add("in"); overlay.FadeOut(() => calls.Add("out")); }, false);
            // Two fades of about 30 ticks each fit into 80.
            p.H.Step(80, Dt);
            Assert.Equal(new[] { "in", "out" }, calls);
            Assert.False(overlay.IsFadedIn());
        }

        [Fact]
        public void AStencilFadeShowsOpaqueColourFromAlphaOneTwentieth()
        {
            using var p = Scene(out var overlay, startFaded: false);
            overlay.fadeInSpeed = 0.6f; // 0.01 a frame
            overlay.FadeIn(null, true);
            p.H.Step(3, Dt);
            // Three ticks give a progress near 0.03, shown as 0.03 * 20 = 0.6. After six ticks
            // 0.06 * 20 = 1.2, which is past opaque.
            Assert.Equal(overlay.progress * 20f, MaterialAlpha(overlay), 4);
            Assert.True(MaterialAlpha(overlay) < 1f);
            p.H.Step(3, Dt); // alpha 0.06
            Assert.True(overlay.progress > 0.05f);
            Assert.True(MaterialAlpha(overlay) >= 1f);
            // A plain fade shows the alpha itself.
            overlay.FadeIn(null, false);
            p.H.Step(3, Dt);
            Assert.Equal(overlay.progress, MaterialAlpha(overlay), 5);
        }

        [Fact]
        public void TimedTransitionsSetTheColourAndSpeedAndMayWaitFirst()
        {
            using var p = Scene(out var overlay, startFaded: false);
            var red = new Color(1f, 0f, 0f, 1f);
            overlay.Transition(true, red, 0.25f);
            // The speed is one over the duration: 1 / 0.25 = 4 per second. The fade then needs 15
            // ticks, and 16 are run.
            Assert.Equal(4f, overlay.fadeInSpeed);
            Assert.Equal(red.r, RendererOf(overlay).sharedMaterial.color.r);
            p.H.Step(16, Dt);
            Assert.Equal(1f, overlay.progress);

            var black = new Color(0f, 0f, 0f, 1f);
            // The wait of 0.5 s is 30 ticks and comes before anything changes. At 20 ticks colour
            // and alpha are still the old ones; at 40 the fade-out has run for about 10 of its 60
            // ticks.
            overlay.Transition(false, 0.5f, black, 1f);
            p.H.Step(20, Dt); // still waiting: covered in red
            Assert.Equal(1f, overlay.progress);
            Assert.Equal(1f, RendererOf(overlay).sharedMaterial.color.r);
            p.H.Step(20, Dt);
            Assert.Equal(1f, overlay.fadeOutSpeed);
            Assert.Equal(0f, RendererOf(overlay).sharedMaterial.color.r);
            Assert.True(overlay.IsFading());
            p.H.Step(70, Dt);
            Assert.False(overlay.IsFadedIn());

            // No duration: done on the next tick.
            overlay.Transition(true, black, 0f);
            p.H.Step(2, Dt);
            Assert.Equal(1f, overlay.progress);
        }

        [Fact]
        public void AColourSetBeforeTheFirstFrameIsKept()
        {
            var green = new Color(0f, 1f, 0f, 1f);
            OverlayTransition overlay = null;
            using var p = new PresentationScene(1280, 720, root =>
            {
                overlay = PresentationScene.AddOverlay(root, Color.white);
                // The target is assigned after AddComponent returns, yet OnCreate reads it. This
                // works because creation callbacks run only once the scene has been built.
                new SceneObject("Setter").AddComponent<ColorSetter>().target = overlay;
            });
            p.H.Step(2, Dt);
            // The overlay takes its material's colour at the start, white here, and that must not
            // overwrite a colour set earlier.
            Assert.Equal(green, overlay.color);
            overlay.FadeOut(null);
            Assert.Equal(1f, RendererOf(overlay).sharedMaterial.color.g);
            Assert.Equal(0f, RendererOf(overlay).sharedMaterial.color.r);
        }

        /// <summary>Sets the overlay's colour when created, as a scene root's Init does, before the overlay's first frame.</summary>
        private sealed class ColorSetter : Behaviour
        {
            public OverlayTransition target;
            protected override void OnCreate() => target.SetColor(new Color(0f, 1f, 0f, 1f));
        }

        [Fact]
        public void AnOverlayWithoutARendererWarnsAndStillCallsBack()
        {
            using var p = Scene(out var overlay, withRenderer: false);
            // Exactly one warning may match, so a warning repeated on every tick would fail here.
            Assert.Single(p.Warnings, m => m.Contains("no renderer"));
            Assert.True(overlay.IsFadedIn());
            int calls = 0;
            overlay.FadeOut(() => calls++);
            // With nothing to draw the fade still has to run its time, about 30 ticks, because
            // scene changes hang on the callback.
            p.H.Step(40, Dt);
            Assert.Equal(1, calls);
            Assert.False(overlay.IsFadedIn());
            overlay.FadeIn(() => calls++, false);
            Assert.True(overlay.IsFadedIn());
            p.H.Step(40, Dt);
            Assert.Equal(2, calls);
        }

        [Fact]
        public void TheStencilMaskSitsOverThePolaroidAndShrinksAndTurnsWithTheOverlay()
        {
            StencilOverlay stencil = null;
            Transform shape = null;
            using var p = new PresentationScene(1280, 720, root =>
            {
                PresentationScene.AddOverlay(root, Color.white, startFaded: false);
                shape = new SceneObject("Heart").transform;
                stencil = new SceneObject("Stencil").AddComponent<StencilOverlay>();
                // With a single shape in the list the stencil has only one to pick, so the test
                // knows which transform to watch.
                stencil.objects = new[] { shape };
                // Straight curves from 0 to 1 make size and turn follow the overlay's progress
                // directly, which the expected values below rely on.
                stencil.scaleCurve = Curve.Linear(0f, 0f, 1f, 1f);
                stencil.rotationCurve = Curve.Linear(0f, 0f, 1f, 1f);
            });
            p.H.Step(2, Dt);
            Assert.Same(shape, stencil._object);
            // No character picked: nothing happens.
            stencil.Transition();
            Assert.False(stencil.IsRunning);

            var polaroid = new SceneObject("Polaroid").transform;
            polaroid.position = new Vector3(0.8f, 0.4f, 1f);
            polaroid.rotation = Quat.Euler(-70f, 0f, 5f);
            p.Root.polaroid = polaroid;
            var overlay = p.Root.overlay;
            // The fade-in comes first so that progress is 0 when the stencil starts; the full size
            // and the starting turn are checked at that point.
            overlay.FadeIn(null, true);
            stencil.Transition();
            Assert.True(stencil.IsRunning);
            Assert.Same(overlay, stencil._overlay);
            // Over the polaroid on screen, just behind the GUI camera's near plane.
            Vector3 onScreen = p.Main.WorldToScreenPoint(polaroid.position);
            Vector3 shapeOnScreen = p.Gui.WorldToScreenPoint(shape.position);
            // The polaroid is seen by the main camera and the shape by the GUI camera, which stand
            // in different places with different fields of view. Only their pixel positions can be
            // compared.
            Assert.Equal(onScreen.X, shapeOnScreen.X, 2);
            Assert.Equal(onScreen.Y, shapeOnScreen.Y, 2);
            Assert.Equal(p.Gui.nearClipPlane + 1f, shapeOnScreen.Z, 3);
            // Alpha 0: full size, turned 10 to 15 degrees off the target.
            Assert.Equal(12f, shape.localScale.X, 3);
            Assert.Equal(0f, shape.localScale.Z);
            float turn = Quat.Angle(stencil._targetRotation, shape.rotation);
            Assert.InRange(turn, 9.9f, 15.1f);
            p.H.Step(15, Dt); // alpha 0.5
            // Fifteen ticks of 2 / 60 give a progress of 0.5, so the scale is about 12 * 0.5 = 6.
            Assert.Equal(12f * (1f - overlay.progress), shape.localScale.X, 3);
            p.H.Step(30, Dt); // covered
            Assert.Equal(0f, shape.localScale.X, 3);
            Assert.True(Quat.Angle(stencil._targetRotation, shape.rotation) < 0.1f);
            // The target looks along the polaroid's up, with its back as up.
            Assert.True(Vector3.Distance(polaroid.up, Quat.Rotate(stencil._targetRotation, Vec.Forward)) < 1e-3f);
        }

        [Fact]
        public void TheFullScreenFillPaintsItsColour()
        {
            FullscreenOverlay fill = null;
            using var p = new PresentationScene(1280, 720, root => fill = new SceneObject("Fill").AddComponent<FullscreenOverlay>());
            Assert.Equal(Color.white, fill.Color);
            Assert.Equal(0, fill.GUIDepth);
            Assert.Equal(new Color32(255, 255, 255, 255), fill.pixelTexture.GetPixel32(0, 0));
            var texture = fill.pixelTexture;
            fill.Color = new Color(0f, 0f, 0f, 0.5f);
            // A new colour repaints the existing texture instead of making another one.
            Assert.Same(texture, fill.pixelTexture);
            // Half alpha is 0.5 * 255 = 127.5, which is rounded up to 128.
            Assert.Equal(new Color32(0, 0, 0, 128), fill.pixelTexture.GetPixel32(0, 0));
            p.H.Step(2, Dt);
        }
    }
}
