/*
 * Checks that objects anchored to a point of the camera's view stay there when the window size or
 * the screen insets change. Each test builds its anchors in the callback of a PresentationScene,
 * then calls Resize or SetInsets and reads the positions without asking the anchors to lay
 * themselves out. Expected works out the same position from the camera, so no world coordinates
 * need to be written down. The last test goes the other way: it moves objects by hand and has
 * UpdateAnchor store their offsets.
 */
using System.Numerics;
using Vandra.Engine;
using Xunit;

namespace Vandra.Game.Tests.Presentation
{
    public class ViewportAnchorTests
    {
        /// <summary>
        /// x and y count in halves of the view: 0 is left or bottom, 1 the middle, 2 right or top.
        /// Setting z equal to dist places the object at the depth its anchor point is computed for.
        /// </summary>
        private static ViewportAnchor3D Add3D(int x, int y, Vector2 offset, bool push, float dist = 5f)
        {
            var o = new SceneObject($"Anchor{x}{y}");
            o.transform.position = new Vector3(0f, -200f, dist); // at its anchor depth (the GUI camera stands at z 0)
            var a = o.AddComponent<ViewportAnchor3D>();
            a.XAnchor = x; a.YAnchor = y; a.Anchor = offset; a.useInsetPush = push; a.dist = dist;
            return a;
        }

        /// <summary>
        /// An index times 0.5 gives the viewport coordinate, so 2 becomes 1, the top edge, and a
        /// push of 0.1 lowers it to 0.9. The offset is added after the conversion, in world units,
        /// so it does not grow with the view. The z is the object's own, not that of the computed
        /// point.
        /// </summary>
        private static Vector3 Expected(Camera cam, ViewportAnchor3D a, float push = 0f)
        {
            Vector3 p = cam.ViewportToWorldPoint(new Vector3(a.XAnchor * 0.5f, a.YAnchor * 0.5f - push, a.dist));
            return new Vector3(p.X + a.Anchor.X, p.Y + a.Anchor.Y, a.transform.position.Z);
        }

        private static void Near(Vector3 expected, Vector3 actual)
        {
            Assert.Equal(expected.X, actual.X, 4);
            Assert.Equal(expected.Y, actual.Y, 4);
            Assert.Equal(expected.Z, actual.Z, 4);
        }

        [Fact]
        public void AnchoredObjectsKeepTheirCornersAtEveryAspectAndThroughLiveResizes()
        {
            ViewportAnchor3D topLeft = null, bottom = null, topRight = null;
            using var p = new PresentationScene(1024, 768, root =>
            {
                topLeft = Add3D(0, 2, new Vector2(0.3f, -0.3f), push: true);
                bottom = Add3D(1, 0, new Vector2(0f, 0.4f), push: false);
                topRight = Add3D(2, 2, Vector2.Zero, push: true, dist: 8f);
            });
            Assert.Same(p.Gui, topLeft.ViewportCamera); // no camera set: the root's GUI camera
            // The list ends with the size it began with, so an error that built up from one resize
            // to the next would show on the way back.
            foreach (var (w, h) in new[] { (1024, 768), (1280, 800), (1280, 720), (1680, 720), (1024, 768) })
            {
                p.Resize(w, h);
                foreach (var a in new[] { topLeft, bottom, topRight }) Near(Expected(p.Gui, a), a.transform.position);
                // Without an offset the object sits on the view's corner itself.
                Vector3 v = p.Gui.WorldToViewportPoint(topRight.transform.position);
                Assert.Equal(1f, v.X, 3);
                Assert.Equal(1f, v.Y, 3);
                Assert.Equal(5f, topLeft.transform.position.Z); // its own z is kept
                Assert.Equal(8f, topRight.transform.position.Z);
            }
        }

        [Fact]
        public void ATopInsetPushesPushingAnchorsDownByItsShareOfTheView()
        {
            ViewportAnchor3D top = null, bottom = null, plain = null;
            using var p = new PresentationScene(1280, 720, root =>
            {
                top = Add3D(0, 2, new Vector2(0.3f, -0.3f), push: true);
                bottom = Add3D(1, 0, Vector2.Zero, push: true);
                plain = Add3D(2, 2, Vector2.Zero, push: false);
            });
            // No insets: exactly the anchor point plus the offset.
            Near(Expected(p.Gui, top), top.transform.position);
            // The height of the view in world units at depth 5, the dist of all three anchors
            // here. It turns a share of the view into a distance, and would be wrong for an anchor
            // at another depth.
            float viewHeight = p.Gui.ViewportToWorldPoint(new Vector3(0, 1, 5f)).Y - p.Gui.ViewportToWorldPoint(new Vector3(0, 0, 5f)).Y;
            Vector3 before = top.transform.position, bottomBefore = bottom.transform.position, plainBefore = plain.transform.position;

            p.SetInsets(new ScreenInsets(72f, 0f, 0f, 0f)); // a tenth of the 720 pixels
            Assert.Equal(0.1f, top.InsetPush(), 4);
            Assert.Equal(before.Y - viewHeight * 0.1f, top.transform.position.Y, 4);
            Assert.Equal(before.X, top.transform.position.X, 4);
            Assert.Equal(bottomBefore.Y - viewHeight * 0.1f, bottom.transform.position.Y, 4); // every pushing anchor moves
            Near(plainBefore, plain.transform.position); // one without the push stays

            // The push is the inset's share of the height, so it holds through a resize.
            p.Resize(1680, 720);
            // The height is still 720, so 72 pixels remain a share of 0.1, while the wider view
            // moves the left corner outwards.
            Near(Expected(p.Gui, top, 0.1f), top.transform.position);
            p.SetInsets(new ScreenInsets(0f, 40f, 0f, 0f)); // a side inset only: the push is 1 − 1 = 0
            Assert.Equal(0f, top.InsetPush(), 4);
            p.SetInsets(default);
            Near(Expected(p.Gui, top), top.transform.position);
        }

        [Fact]
        public void ThePlainAnchorUsesTheObjectsZSnapsToPixelsAndSkipsBadInput()
        {
            ViewportAnchor pixel = null, bad = null, noCamera = null;
            using var p = new PresentationScene(1280, 720, root =>
            {
                var cam = root.cameraManager.guiCamera;
                var o = new SceneObject("Pixel");
                o.transform.position = new Vector3(0f, 0f, 4f);
                pixel = o.AddComponent<ViewportAnchor>();
                // The offset is chosen with odd fractions so that the unsnapped point is unlikely
                // to lie on a whole pixel by itself.
                pixel.ViewportCamera = cam; pixel.XAnchor = 2; pixel.YAnchor = 0; pixel.Anchor = new Vector2(-0.123f, 0.0777f); pixel.PixelCorrect = true;
                var b = new SceneObject("Bad");
                b.transform.position = new Vector3(0f, 0f, 4f);
                bad = b.AddComponent<ViewportAnchor>();
                // Both values lie outside 0 to 2: 7 is treated as 2 and −1 as 0, which gives the
                // bottom right corner checked below.
                bad.ViewportCamera = cam; bad.XAnchor = 7; bad.YAnchor = -1;
                // Unlike ViewportAnchor3D, the plain anchor does not fall back to the GUI camera.
                // Without one it warns and leaves the object where it is.
                noCamera = new SceneObject("NoCamera").AddComponent<ViewportAnchor>();
            });
            var gui = p.Gui;
            foreach (var (w, h) in new[] { (1280, 720), (1024, 768) })
            {
                p.Resize(w, h);
                Vector3 s = gui.WorldToScreenPoint(pixel.transform.position);
                Assert.Equal(System.MathF.Round(s.X), s.X, 2);
                Assert.Equal(System.MathF.Round(s.Y), s.Y, 2);
                // Depth 4 is the object's own z, as this anchor has no dist. Snapping may move the
                // object by less than 0.01 units from this point, so it cannot hide a wrong
                // anchor.
                Vector3 unsnapped = gui.ViewportToWorldPoint(new Vector3(1f, 0f, 4f)) + new Vector3(pixel.Anchor, 0f);
                Assert.True(Vector2.Distance(new Vector2(unsnapped.X, unsnapped.Y), new Vector2(pixel.transform.position.X, pixel.transform.position.Y)) < 0.01f);
                // Out-of-range anchors are clamped (to the right and the bottom) with one warning each.
                Vector3 corner = gui.ViewportToWorldPoint(new Vector3(1f, 0f, 4f));
                Assert.Equal(corner.X, bad.transform.position.X, 4);
                Assert.Equal(corner.Y, bad.transform.position.Y, 4);
            }
            // Single also proves that a warning is not repeated with each layout, as the scene has
            // been resized twice by now.
            Assert.Single(p.Warnings, m => m.Contains("XAnchor"));
            Assert.Single(p.Warnings, m => m.Contains("YAnchor"));
            Assert.Single(p.Warnings, m => m.Contains("no viewport camera"));
            Assert.Equal(Vector3.Zero, noCamera.transform.position);
        }

        [Fact]
        public void AuthoringStoresTheCurrentOffsetSoTheNextLayoutKeepsTheObjectInPlace()
        {
            ViewportAnchor3D a3 = null;
            ViewportAnchor a2 = null;
            using var p = new PresentationScene(1280, 720, root =>
            {
                a3 = Add3D(0, 0, Vector2.Zero, push: false);
                var o = new SceneObject("Plain");
                a2 = o.AddComponent<ViewportAnchor>();
                a2.ViewportCamera = root.cameraManager.guiCamera; a2.XAnchor = 0; a2.YAnchor = 2;
            });
            // Moved away from its anchor to z 7, while dist is still 5 from Add3D, so UpdateAnchor
            // has to renew both the depth and the offset.
            a3.transform.position = new Vector3(0.5f, -199f, 7f);
            a3.ZOffset = 1f;
            a3.UpdateAnchor();
            Assert.Equal(1f + 7f, a3.dist, 4); // ZOffset + (z − camera z)
            // The corner is now computed at depth 8 and the stored offset leads back to the same x
            // and y. The z stays 7, since dist serves only to find the anchor point.
            a3.CorrectPosition();
            Near(new Vector3(0.5f, -199f, 7f), a3.transform.position);
            // The plain anchor's offset is taken at depth 0, where every viewport point is the camera's position.
            a2.transform.position = new Vector3(0.25f, -199.5f, 0f);
            a2.UpdateAnchor();
            // With the camera at (0, −200), the offset is 0.25 − 0 and −199.5 + 200 = 0.5. YAnchor
            // 2 makes no difference at this depth.
            Assert.Equal(new Vector2(0.25f, 0.5f), a2.Anchor);
        }
    }
}
