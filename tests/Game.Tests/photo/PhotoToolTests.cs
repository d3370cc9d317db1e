/*
 * Tests the photo tool and the backdrop selector on small hand-built scenes, without the salon.
 * PhotoToolTests captures from a camera of known colour and checks individual pixels of the
 * screenshot, the placing and clipping of the watermark, and the file that reaches the AlbumHost.
 * BackdropTests wires a selector to a BackgroundMeshPool and follows the index, the delayed press
 * and the reuse of frames. Each class has a Make method that builds its scene and steps the
 * harness before the test begins, and time passes only when a test steps it further.
 */
using System;
using Vandra.Engine;
using Vandra.Game.VandraCamera;
using Xunit;

namespace Vandra.Game.Tests.Photo
{
    public class PhotoToolTests
    {
        private static readonly Color32 Red = new Color32(255, 0, 0, 255);

        /// <summary>A scene with a capture-only camera clearing to a known colour and the photo tool.</summary>
        private static (GameHarness h, ToolPhoto tool, Camera cam, AlbumHost host) Make()
        {
            var h = new GameHarness(("photo", 0, _ => { }));
            var host = new AlbumHost();
            HostBridge.Host = host;
            Prefs.DeleteKey(ToolPhoto.SavingPreference);
            var cam = new SceneObject("Capture").AddComponent<Camera>();
            cam.renderEveryFrame = false;
            // In bytes the colour is 51, 102, 153 (0.2, 0.4 and 0.6 times 255). The alpha of one
            // half is there to show that the picture comes out opaque regardless.
            cam.backgroundColor = new Color(0.2f, 0.4f, 0.6f, 0.5f);
            var tool = new SceneObject("ToolPhoto").AddComponent<ToolPhoto>();
            tool.Setup(null);
            h.Step();
            return (h, tool, cam, host);
        }

        private static Texture2D Solid(int w, int h, Color32 c)
        {
            var px = new Color32[w * h];
            Array.Fill(px, c);
            return new Texture2D(w, h, px);
        }

        [Fact]
        public void ThePictureIs1024SquareOpaqueRgbAndTheWatermarkSits42FromTheRightAnd6FromTheBottom()
        {
            var (h, tool, cam, host) = Make();
            using var _h = h;
            tool.CapturePhoto(cam, Solid(100, 40, Red));
            var shot = tool.Screenshot;
            Assert.Equal((1024, 1024), (shot.width, shot.height));
            Assert.False(shot.mipmaps);
            Assert.True(tool.lastCaptureRead);
            Assert.Null(cam.targetTexture); // the camera's own target is given back
            var clear = new Color32(51, 102, 153, 255); // the camera's colour, made opaque
            Assert.Equal(clear, shot.GetPixel32(0, 0));
            Assert.All(shot.Pixels, p => Assert.Equal(255, p.a));
            // rows count from the bottom: columns 882..981, rows 6..45
            int x0 = 1024 - 100 - 42, y0 = 6;
            // x is 1024 - 100 - 42 = 882. The last watermark column is 981, which leaves columns
            // 982 to 1023, 42 of them, on the right. The four checks of clear below probe one
            // pixel beyond each side.
            Assert.Equal((x0, y0), (tool.lastWatermarkX, tool.lastWatermarkY));
            Assert.Equal(Red, shot.GetPixel32(x0, y0));
            Assert.Equal(Red, shot.GetPixel32(x0 + 99, y0 + 39));
            Assert.Equal(clear, shot.GetPixel32(x0 - 1, y0));
            Assert.Equal(clear, shot.GetPixel32(x0 + 100, y0));
            Assert.Equal(clear, shot.GetPixel32(x0, y0 - 1));
            Assert.Equal(clear, shot.GetPixel32(x0, y0 + 40));
            // the album got the same picture as an RGB PNG
            Assert.True(Controller.Instance.WaitForEncoding(5000));
            h.Step();
            var png = Assert.Single(host.saves).png;
            Assert.Equal(2, png[25]);
            Assert.True(Png.TryDecode(png, out var px, out int w, out int hh, out _));
            Assert.Equal((1024, 1024), (w, hh));
            // The index is 6 * 1024 + 882 = 7026. Finding red there shows that TryDecode returns
            // rows from the bottom up, like the texture, although a PNG stores its top row first.
            Assert.Equal(Red, px[y0 * 1024 + x0]);
            Assert.Equal(clear, px[0]);
        }

        [Fact]
        public void AHalfSeeThroughWatermarkIsBlendedWithItsAlpha()
        {
            var (h, tool, cam, _) = Make();
            using var _h = h;
            cam.backgroundColor = Color.black;
            tool.CapturePhoto(cam, Solid(10, 10, new Color32(200, 100, 0, 128)));
            // Column 972, row 6 is the watermark's lower left pixel. Alpha 128 of 255 is about
            // 0.502, so over black 200 becomes about 100 and 100 about 50; the ranges leave room
            // for rounding.
            var p = tool.Screenshot.GetPixel32(1024 - 10 - 42, 6);
            Assert.InRange(p.r, 98, 102);
            Assert.InRange(p.g, 48, 52);
            Assert.Equal(255, p.a);
        }

        /// <summary>
        /// The start column may be negative: 1024 - 1100 - 42 = -118, so 118 columns are cut off on
        /// the left. A height of 1030 from row 6 would reach row 1035, so its top 12 rows are cut.
        /// </summary>
        [Theory]
        [InlineData(1100, 20)]   // wider than the picture: its left part falls off the picture's left edge
        [InlineData(300, 1030)]  // taller: its top falls off the top
        [InlineData(2000, 2000)]
        public void AWatermarkLargerThanThePictureIsClippedToIt(int w, int hgt)
        {
            var (h, tool, cam, _) = Make();
            using var _h = h;
            tool.CapturePhoto(cam, Solid(w, hgt, Red));
            var shot = tool.Screenshot;
            int right = 1024 - 42; // the watermark's right edge stays 42 from the picture's
            Assert.Equal(Red, shot.GetPixel32(right - 1, 6));
            Assert.NotEqual(Red, shot.GetPixel32(right, 6));
            Assert.NotEqual(Red, shot.GetPixel32(right - 1, 5));
            // The upper left corner that remains visible: (0, 25) for the first row of data, (682,
            // 1023) for the second and (0, 1023) for the third.
            Assert.Equal(Red, shot.GetPixel32(Math.Max(0, right - w), Math.Min(1023, 6 + hgt - 1)));
        }

        [Fact]
        public void WithoutAWatermarkOrACameraThePictureIsStillMade()
        {
            var (h, tool, cam, host) = Make();
            using var _h = h;
            tool.CapturePhoto(cam, null);
            Assert.Equal(new Color32(51, 102, 153, 255), tool.Screenshot.GetPixel32(1000, 10));
            // Lets the first save finish, so the second capture does not meet one still running.
            Controller.Instance.WaitForEncoding(5000);
            h.Step();
            tool.CapturePhoto(null, null); // no camera: a grey picture and a warning, nothing thrown
            Assert.False(tool.lastCaptureRead);
            // A capture without a camera counts as a picture too; lastCaptureRead is what tells
            // them apart.
            Assert.Equal(2, tool.photosTaken);
        }

        [Fact]
        public void ThePhotoToolsNeverStaySelected()
        {
            var (h, _, _, _) = Make();
            using var _h = h;
            foreach (var t in new Tool[] { new SceneObject("a").AddComponent<ToolPhoto>(), new SceneObject("b").AddComponent<ToolPhotoBackgroundSelector>(), new SceneObject("c").AddComponent<ToolPhotoFaceChanger>() })
            {
                t.Setup(null);
                // Select has to end with the flag cleared within the same call, as no frame is
                // stepped before the check.
                t.Select();
                Assert.False(t.isSelected);
            }
        }
    }

    public class BackdropTests
    {
        private static Mesh[] Meshes(int n)
        {
            var m = new Mesh[n];
            for (int i = 0; i < n; i++) m[i] = Primitives.Quad(1f + i, 1f);
            return m;
        }

        /// <summary>
        /// Builds a selector with count backdrops and a pool whose frames are made from one
        /// template. The fields are filled before the first step, because when Make returns the
        /// pool has already created its frames and shown the first backdrop.
        /// </summary>
        private static (GameHarness h, ToolGUIPhotoBackgroundSelector sel, BackgroundMeshPool pool) Make(int count = 4)
        {
            var h = new GameHarness(("backdrops", 0, _ => { }));
            var poolObject = new SceneObject("Pool");
            var pool = poolObject.AddComponent<BackgroundMeshPool>();
            var frame = SceneObject.Create("Frame", poolObject.transform);
            var info = frame.AddComponent<BackgroundMeshInfo>();
            info.backgroundMeshFilter = frame.AddComponent<MeshRenderer>();
            pool.backgroundMeshInfo = info;
            var o = new SceneObject("Selector");
            var sel = o.AddComponent<ToolGUIPhotoBackgroundSelector>();
            sel.collider = o.AddComponent<BoxCollider>();
            sel._backgrounds = Meshes(count);
            sel.background = pool;
            sel._backgroundOnPhotoMesh = new SceneObject("OnPhoto").AddComponent<MeshRenderer>();
            h.Step(2);
            return (h, sel, pool);
        }

        [Fact]
        public void TheFifthChangeOfFourReturnsToTheFirstAndPreviousOfTheFirstIsTheLast()
        {
            var (h, sel, _) = Make();
            using var _h = h;
            Assert.Equal(0, sel.CurrentBackgroundIndex);
            Assert.Equal(3, sel.PreviousBackgroundIndex);
            var seen = new int[5];
            for (int i = 0; i < 5; i++)
            {
                sel.ChangeBackground();
                seen[i] = sel.CurrentBackgroundIndex;
                Assert.Same(sel._backgrounds[seen[i]], sel._backgroundOnPhotoMesh.mesh);
                // 15 frames are a quarter of a second. A shorter pause would leave the next call
                // within the penalty, where it is put off instead of changing the backdrop at
                // once.
                h.Step(15); // past the press penalty
            }
            // The index wraps at the count of four: 0 goes to 1, 2, 3, back to 0 and then to 1.
            Assert.Equal(new[] { 1, 2, 3, 0, 1 }, seen);
            Assert.Equal(0, sel.PreviousBackgroundIndex);
        }

        [Fact]
        public void ThreeTapsWithinThePenaltyGiveOneChangeNowOneLaterAndLoseTheThird()
        {
            var (h, sel, _) = Make();
            using var _h = h;
            sel.OnStationStart();
            sel.ChangeBackground();
            sel.ChangeBackground();
            sel.ChangeBackground();
            Assert.Equal(1, sel.changes);
            Assert.True(sel.pendingPress);
            // No station runs here, so the test calls OnStationUpdate itself after every frame to
            // let the waiting press come due.
            for (int i = 0; i < 6; i++) { h.Step(); sel.OnStationUpdate(); }
            Assert.Equal(1, sel.changes); // 0.1 s: still waiting
            // 18 frames, or 0.3 s, have passed by the end, and the stored press has been carried
            // out. There is room for one stored press, so the 60 frames below bring no third
            // change.
            for (int i = 0; i < 12; i++) { h.Step(); sel.OnStationUpdate(); }
            Assert.Equal(2, sel.changes);
            Assert.False(sel.pendingPress);
            for (int i = 0; i < 60; i++) { h.Step(); sel.OnStationUpdate(); }
            Assert.Equal(2, sel.changes);
            Assert.Equal(2, sel.CurrentBackgroundIndex);
        }

        [Fact]
        public void ThePoolCyclesThroughItsTenFrames()
        {
            var (h, sel, pool) = Make(3);
            using var _h = h;
            Assert.Equal(BackgroundMeshPool.PoolSize, pool.frames.Length);
            Assert.False(pool.backgroundMeshInfo.sceneObject.activeSelf); // the template is switched off
            var first = pool.current;
            Assert.True(first.sceneObject.activeSelf);
            Assert.Same(sel._backgrounds[0], first.shownMesh);
            // Every load moves on to the next frame, so ten loads from index 0 come back to it.
            // The meshes run 1, 2, 0 and so on, which gives neighbouring loads different
            // backdrops.
            for (int i = 0; i < 10; i++) pool.Load(sel._backgrounds[(i + 1) % 3]);
            Assert.Equal(0, pool.backgroundIndex);
            Assert.Same(first, pool.current);
            // The first frame was switched off along the way and must be on again when its turn
            // returns.
            Assert.True(pool.current.sceneObject.activeSelf);
            Assert.False(pool.frames[9].sceneObject.activeSelf); // without a leave clip the frame leaves at once
        }
    }
}
