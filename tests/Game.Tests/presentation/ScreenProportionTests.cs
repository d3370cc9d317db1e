/*
 * Checks how the width of the main camera's view becomes a multiplier from 1 to 1.11 and a
 * normalized value from 0 to 1, and how an anchor uses the latter to blend two placements. The
 * view edges are measured on a tick, and PresentationScene.Resize runs one, so results can be read
 * right after it. The fixture sets the width for multiplier 1 to that of a 16:10 view, which makes
 * the expected numbers simple ratios of the screen shapes.
 */
using System.Numerics;
using Vandra.Engine;
using Xunit;

namespace Vandra.Game.Tests.Presentation
{
    public class ScreenAspectTests
    {
        // The width for multiplier 1 is the 16:10 view's, so narrower screens give 1 and 16:9 or wider the top, 1.11.
        [Theory]
        [InlineData(1024, 768, 1f)]      // 4:3
        [InlineData(1280, 800, 1f)]      // 16:10
        [InlineData(1680, 1000, 1.05f)]  // 1.68: between the limits
        [InlineData(1280, 720, 1.11f)]   // 16:9
        [InlineData(1680, 720, 1.11f)]   // 21:9
        public void TheMultiplierFollowsTheViewWidthWithinItsLimitsWhicheverWayTheCameraLooks(int w, int h, float expected)
        {
            // Turning the camera round swaps which edge has the larger x, so the width has to come
            // out the same whichever edge is greater.
            foreach (bool looksBack in new[] { false, true })
            {
                using var p = new PresentationScene(w, h, mainLooksBack: looksBack);
                var a = p.Root.aspectManager;
                Assert.Equal(expected, a.GetTotalViewportWidthMultiplier(), 4);
                // For 1680 by 1000 the multiplier is 1.68 / 1.6 = 1.05, and (1.05 - 1) / 0.11
                // gives about 0.4545.
                Assert.Equal((expected - 1f) / 0.11f, a.GetTotalViewportWidthNormalized(), 4);
                // The corners are measured at depth 10 in front of the main camera.
                Assert.Equal(p.Main.ViewportToWorldPoint(new Vector3(0, 0, 10)).X, a._leftmostCameraFrustum, 4);
                Assert.Equal(p.Main.ViewportToWorldPoint(new Vector3(1, 0, 10)).X, a._rightmostCameraFrustum, 4);
            }
        }

        [Fact]
        public void AResizeIsMeasuredAgainOnTheNextTick()
        {
            using var p = new PresentationScene(1024, 768);
            var a = p.Root.aspectManager;
            Assert.Equal(1f, a.GetTotalViewportWidthMultiplier(), 4);
            p.Resize(1680, 1000);
            Assert.Equal(1.05f, a.GetTotalViewportWidthMultiplier(), 4);
            p.Resize(1680, 720);
            Assert.Equal(1f, a.GetTotalViewportWidthNormalized(), 4);
            p.Resize(1280, 800);
            Assert.Equal(0f, a.GetTotalViewportWidthNormalized(), 4);
        }

        [Fact]
        public void TheDefaultWidthAndBadLimitsBehave()
        {
            using var p = new PresentationScene(1280, 720);
            var a = p.Root.aspectManager;
            // A view at most the default width wide gives 1 and 0; one at least 1.11 times as wide gives 1.11 and 1.
            a._minDeviceWidth = 2.496248f;
            // The edges are set by hand and read without a step in between, so the results come
            // from these numbers and not from the camera.
            a._leftmostCameraFrustum = 0f; a._rightmostCameraFrustum = 2.496248f;
            Assert.Equal(1f, a.GetTotalViewportWidthMultiplier());
            Assert.Equal(0f, a.GetTotalViewportWidthNormalized());
            // A view 1.2 times as wide is past the upper limit, so the multiplier stops at 1.11.
            a._rightmostCameraFrustum = 2.496248f * 1.2f;
            Assert.Equal(1.11f, a.GetTotalViewportWidthMultiplier(), 5);
            Assert.Equal(1f, a.GetTotalViewportWidthNormalized(), 5);
            // A width of 0 for multiplier 1 warns once and keeps the lower limit; equal limits normalize to 0.
            a._minDeviceWidth = 0f;
            Assert.Equal(1f, a.GetTotalViewportWidthMultiplier());
            // The second call is there for the warning count: it must return the same value
            // without logging again.
            Assert.Equal(1f, a.GetTotalViewportWidthMultiplier());
            Assert.Single(p.Warnings, m => m.Contains("ScreenAspectManager"));
            a._minDeviceWidth = 2.496248f;
            // With both limits at 1 the normalized value would be 0 / 0, so 0 is expected in place
            // of not-a-number.
            a._maxAspectMultiplier = 1f;
            Assert.Equal(0f, a.GetTotalViewportWidthNormalized());
        }

        [Fact]
        public void TheWidestScreenPlacementIsBlendedByTheNormalizedMultiplierAndAgainAfterAResize()
        {
            ScreenAspectTransformAnchor anchor = null;
            SceneObject target = null;
            using var p = new PresentationScene(1280, 800, root =>
            {
                var parent = new SceneObject("Parent");
                parent.transform.position = new Vector3(10f, 0f, 0f);
                var o = SceneObject.Create("Logo", parent.transform);
                o.transform.localPosition = new Vector3(0f, 1f, 0f);
                target = SceneObject.Create("LogoWide", parent.transform);
                target.transform.localPosition = new Vector3(2f, 1f, 0f);
                target.transform.localScale = new Vector3(3f, 3f, 3f);
                target.transform.localRotation = Quat.Euler(0f, 0f, 90f);
                anchor = o.AddComponent<ScreenAspectTransformAnchor>();
                anchor.maxAspectTransform = target.transform;
            });
            p.H.Step(2);
            // The wide placement's object is only a carrier of values: the anchor takes them over,
            // destroys the object and drops its reference.
            Assert.False(target.IsAlive);
            Assert.Null(anchor.maxAspectTransform);
            var t = anchor.transform;
            Assert.Equal(new Vector3(10f, 1f, 0f), t.position); // 16:10: t = 0, its own placement
            p.Resize(1680, 1000); // t = 5/11
            float f = 0.05f / 0.11f;
            // With f = 0.4545 the local x of 0 moves towards 2 and the scale of 1 towards 3. Under
            // the parent at x = 10 that gives 10.909 and 1.909.
            Assert.Equal(10f + 2f * f, t.position.X, 3);
            Assert.Equal(1f + 2f * f, t.localScale.X, 3);
            p.Resize(1680, 720); // t = 1: the widest placement
            Assert.Equal(12f, t.position.X, 3);
            Assert.Equal(3f, t.localScale.Y, 3);
            Assert.True(Quat.Angle(Quat.Euler(0f, 0f, 90f), t.localRotation) < 0.1f);
        }
    }
}
