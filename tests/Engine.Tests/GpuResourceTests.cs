/*
 * Checks that GPU copies of meshes, textures and render targets are made on first draw, freed with
 * the scene that used them, and made again when needed. LedgerGraphics stands in for a real
 * backend: its draw calls record a Copy and store it in the resource's NativeHandle, and Release
 * marks that Copy freed and clears the handle. Start puts a ledger into a Runtime with two scenes,
 * a and b; the tests load a scene, step a frame so that it draws, then compare the ledger with
 * what the scene should hold. Each test disposes its Runtime in a finally block, because the
 * static shared content outlives the test.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Xunit;

namespace Vandra.Engine.Tests
{
    /// <summary>A backend that draws nothing and keeps a ledger of the copies it makes and frees.</summary>
    internal sealed class LedgerGraphics : IGraphics
    {
        /// <summary>
        /// An entry stays in the list after it is freed, so repeated uploads of one resource can be
        /// counted.
        /// </summary>
        public sealed class Copy
        {
            public GpuResource resource;
            public bool freed;
        }

        public readonly List<Copy> made = new List<Copy>();
        public int freedCount;
        /// <summary>Release calls for something this backend holds no copy of (a double free, or a foreign handle).</summary>
        public int strayReleases;

        /// <summary>
        /// Counted afresh from the entries rather than taken from freedCount, so the two tallies
        /// can be checked against each other.
        /// </summary>
        public int Live
        {
            get
            {
                int n = 0;
                foreach (var c in made) if (!c.freed) n++;
                return n;
            }
        }

        /// <summary>
        /// Counts freed copies too: a resource uploaded, freed and uploaded again gives 2.
        /// </summary>
        public int MadeFor(GpuResource r)
        {
            int n = 0;
            foreach (var c in made) if (ReferenceEquals(c.resource, r)) n++;
            return n;
        }

        /// <summary>
        /// Does nothing for null, as with a camera without a target or a material without a
        /// texture, and nothing when a handle is already set. That second rule is what makes one
        /// copy serve any number of draws.
        /// </summary>
        private void Hold(GpuResource r)
        {
            if (r == null || r.NativeHandle != null) return;
            var c = new Copy { resource = r };
            made.Add(c);
            r.NativeHandle = c;
        }

        public void Release(GpuResource r)
        {
            // The pattern also fails for a null resource or a null handle, so a second release
            // lands here as a stray and leaves freedCount alone.
            if (r?.NativeHandle is not Copy c || c.freed || !ReferenceEquals(c.resource, r)) { strayReleases++; return; }
            c.freed = true;
            freedCount++;
            r.NativeHandle = null;
        }

        public GpuResourceCounts LiveResources
        {
            get
            {
                var n = new GpuResourceCounts();
                foreach (var c in made)
                {
                    if (c.freed) continue;
                    // What is neither a mesh nor a render target counts as a texture.
                    if (c.resource is Mesh) n.meshes++; else if (c.resource is RenderTexture) n.renderTargets++; else n.textures++;
                }
                return n;
            }
        }

        public int DrawCallsLastFrame => 0;
        public void BeginFrame(int width, int height) { }
        public void BeginCamera(in CameraPass pass) => Hold(pass.target);
        /// <summary>
        /// Uploads whatever lacks a copy, then clears the mesh's changed mark, since this backend
        /// has no data to refresh.
        /// </summary>
        public void DrawMesh(Mesh mesh, Material material, in Matrix4x4 model) { Hold(mesh); Hold(material.mainTexture); mesh.ClearChanged(); }
        public void EndCamera() { }
        public void BeginGui() { }
        public void GuiRect(Rect r, Color c) { }
        public void GuiTexture(Rect r, Texture t, Rect uv, Color tint) => Hold(t);
        public void GuiText(string text, Rect r, float size, Color c, TextAlign align) { }
        public void GuiText(ReadOnlySpan<char> text, Rect r, float size, Color c, TextAlign align) { }
        public Vector2 MeasureText(string text, float size) => Vector2.Zero;
        public void EndGui() { }
        public void EndFrame() { }
        public bool ReadPixels(RenderTexture source, Color32[] into) => false;
        public bool SaveScreenshot(string path) => false;
    }

    public class GpuResourceTests
    {
        // Content shared across scenes, made once as content caches do.
        private static readonly Mesh SharedBox = Primitives.Box(Vector3.One);
        private static readonly Texture2D SharedAtlas = Texture2D.Solid(4, 4, Color.white);

        /// <summary>
        /// Makes a new material on each call, so renderers that share a mesh and texture still
        /// share nothing else. Without a texture the draw adds a mesh copy alone.
        /// </summary>
        private static MeshRenderer Draw(string name, Mesh mesh, Texture tex = null)
        {
            var r = new SceneObject(name).AddComponent<MeshRenderer>();
            r.mesh = mesh;
            r.sharedMaterial = new Material("Lit") { mainTexture = tex };
            return r;
        }

        private static void Camera(RenderTexture target = null)
        {
            var cam = new SceneObject("Camera").AddComponent<Camera>();
            cam.transform.position = new Vector3(0, 0, -5);
            cam.targetTexture = target;
        }

        /// <summary>A scene of its own meshes and textures plus the shared ones.</summary>
        private static void BuildA(Scene s)
        {
            // Scene a needs 4 copies: the sphere, the red texture, the shared box and the shared
            // atlas. The second shared renderer adds none.
            Camera();
            Draw("Own", Primitives.Sphere(0.5f, 8, 4), Texture2D.Solid(2, 2, Color.red));
            Draw("Shared", SharedBox, SharedAtlas);
            Draw("SharedAgain", SharedBox, SharedAtlas);
        }

        /// <summary>
        /// Also needs 4 copies, but of another mix: the quad, the shared box, the shared atlas and
        /// the first camera's render target. The quad has no texture.
        /// </summary>
        private static void BuildB(Scene s)
        {
            Camera(new RenderTexture(16, 16));
            Camera();
            Draw("Own", Primitives.Quad());
            Draw("Shared", SharedBox, SharedAtlas);
        }

        /// <summary>
        /// The ledger replaces the platform's graphics before the Runtime is built on it. The
        /// caller owns the Runtime and must dispose it.
        /// </summary>
        private static (Runtime rt, LedgerGraphics g) Start()
        {
            Log.WriteToConsole = false;
            var reg = new SceneRegistry().Add("a", -1, BuildA).Add("b", -1, BuildB);
            var platform = Platform.Null();
            var g = new LedgerGraphics();
            platform.Graphics = g;
            var rt = new Runtime(platform, reg);
            return (rt, g);
        }

        [Fact]
        public void SwitchingScenesFreesWhatTheOldSceneUploadedAndSharedContentUploadsAgain()
        {
            var (rt, g) = Start();
            try
            {
                rt.LoadNow("a");
                rt.Step(1f / 60f);
                // Own sphere, own texture, the shared box and the shared atlas: one copy each, however often drawn.
                Assert.Equal(4, g.Live);
                // The scene's own count must agree with the backend's.
                Assert.Equal(4, rt.ActiveScene.GpuResourceCount);
                Assert.Same(rt.ActiveScene, SharedBox.GpuOwner);

                // The test steps a frame before looking, as the switch and the new scene's first
                // draw are both expected to be done by the end of that Step.
                SceneManager.LoadScene("b");
                rt.Step(1f / 60f);
                // Everything of a was freed; b made its quad, its render target, and the shared two again.
                Assert.Equal(4, g.freedCount);
                Assert.Equal(new GpuResourceCounts { meshes = 2, textures = 1, renderTargets = 1 }, g.LiveResources);
                // One copy for a and one for b: shared content is freed with the old scene, not
                // handed over.
                Assert.Equal(2, g.MadeFor(SharedBox));
                Assert.Same(rt.ActiveScene, SharedAtlas.GpuOwner);

                for (int i = 0; i < 50; i++)
                {
                    // Scene b is active on entry, so starting with a makes each pass a real
                    // switch. The last pass, i = 49, ends on b.
                    SceneManager.LoadScene(i % 2 == 0 ? "a" : "b");
                    rt.Step(1f / 60f);
                }
                // 50 switches later the backend holds what one scene needs, nothing more.
                Assert.Equal(4, g.Live);
                Assert.Equal(g.made.Count - g.freedCount, g.Live);
                Assert.Equal(0, g.strayReleases);
            }
            finally { rt.Dispose(); }
            Assert.Equal(0, g.Live);
            Assert.Equal(0, g.strayReleases);
            // Shows the handle is gone from the shared box, so a later test can upload it afresh.
            Assert.False(SharedBox.IsUploaded);
        }

        [Fact]
        public void ReleaseFreesAtOnceAndTheNextDrawUploadsAgain()
        {
            var (rt, g) = Start();
            try
            {
                rt.LoadNow("a");
                rt.Step(1f / 60f);
                var own = SceneObject.Find("Own").GetComponent<MeshRenderer>().mesh;
                // Frees outside a scene change, so the copy, the owner and the scene's count must
                // all go at once: 4 - 1 = 3.
                own.Release();
                Assert.False(own.IsUploaded);
                Assert.Null(own.GpuOwner);
                Assert.Equal(3, g.Live);
                Assert.Equal(3, rt.ActiveScene.GpuResourceCount);
                // Had this call reached the backend with no handle, it would have been counted as
                // a stray.
                own.Release(); // nothing held: nothing to free
                Assert.Equal(0, g.strayReleases);

                rt.Step(1f / 60f);
                Assert.True(own.IsUploaded);
                // One copy before the release and one from the redraw. The scene's count returns
                // to 4, so the new copy was registered with it again.
                Assert.Equal(2, g.MadeFor(own));
                Assert.Equal(4, rt.ActiveScene.GpuResourceCount);
            }
            finally { rt.Dispose(); }
            Assert.Equal(0, g.Live);
        }

        [Fact]
        public void ObjectsKeptAcrossLoadsDrawOnAndTheRuntimeFreesTheRestWhenItEnds()
        {
            var (rt, g) = Start();
            Mesh kept = Primitives.Disc();
            try
            {
                rt.LoadNow("a");
                // Drawn after the load so that it belongs to scene a, then marked to be kept
                // before the first step uploads it.
                var r = Draw("Kept", kept);
                Runtime.KeepAcrossLoads(r.sceneObject);
                rt.Step(1f / 60f);
                Assert.True(kept.IsUploaded);
                SceneManager.LoadScene("b");
                rt.Step(1f / 60f);
                // Uploaded while a was active, freed with it, and uploaded again for b.
                Assert.True(kept.IsUploaded);
                // The object survives the switch, but its mesh is not itself marked as kept, so
                // its GPU copy is freed with a and made a second time.
                Assert.Equal(2, g.MadeFor(kept));
            }
            finally { rt.Dispose(); }
            Assert.Equal(0, g.Live);
            Assert.Equal(0, g.strayReleases);
        }

        [Fact]
        public void ContentKeptAcrossLoadsIsUploadedOnceAndFreedWhenTheRuntimeEnds()
        {
            var (rt, g) = Start();
            var atlas = Texture2D.Solid(8, 8, Color.white);
            // Set before the first draw, so the very first upload already falls under the rule for
            // kept content.
            atlas.keepAcrossLoads = true;
            try
            {
                for (int i = 0; i < 6; i++)
                {
                    // The first pass loads directly; the rest alternate b, a, b, a, b, giving five
                    // switches that the one copy must outlive.
                    if (i == 0) rt.LoadNow("a"); else SceneManager.LoadScene(i % 2 == 0 ? "a" : "b");
                    rt.Step(1f / 60f);
                    // Every scene draws the atlas in its GUI.
                    Gui.DrawTexture(new Rect(0, 0, 8, 8), atlas);
                }
                Assert.Equal(1, g.MadeFor(atlas));
                Assert.True(atlas.IsUploaded);
                // A copy owned by the active scene would be freed with it, so the owner has to be
                // something else.
                Assert.NotSame(rt.ActiveScene, atlas.GpuOwner);
            }
            finally { rt.Dispose(); }
            Assert.False(atlas.IsUploaded);
            Assert.Equal(0, g.Live);
        }

        [Fact]
        public void DestroyingASkinnedRendererFreesItsSkinnedCopyAtOnce()
        {
            var (rt, g) = Start();
            try
            {
                rt.LoadNow("a");
                var o = new SceneObject("Skin");
                var smr = o.AddComponent<SkinnedMeshRenderer>();
                smr.sharedMesh = Primitives.Quad();
                smr.sharedMaterial = new Material("Lit");
                // Copied before any frame has run, so each renderer has to build its own skinned
                // mesh in the step below.
                var twin = SceneObject.Instantiate(o).GetComponent<SkinnedMeshRenderer>();
                rt.Step(1f / 60f);
                // Held in a local so its state can still be read once the renderer is destroyed.
                var copy = smr.skinnedMesh;
                // A copied renderer skins into a mesh of its own.
                Assert.NotSame(copy, twin.skinnedMesh);
                Assert.True(copy.IsUploaded && twin.skinnedMesh.IsUploaded);
                int live = g.Live;
                SceneObject.Destroy(o);
                rt.Step(1f / 60f);
                Assert.False(copy.IsUploaded);
                Assert.True(twin.skinnedMesh.IsUploaded);
                // Exactly one copy goes: the twin keeps its own skinned mesh, and the rest of
                // scene a is untouched.
                Assert.Equal(live - 1, g.Live);
            }
            finally { rt.Dispose(); }
        }

        [Fact]
        public void HeadlessBackendKeepsTheSameBookkeeping()
        {
            Log.WriteToConsole = false;
            var reg = new SceneRegistry().Add("a", -1, BuildA).Add("b", -1, BuildB);
            var rt = new Runtime(Platform.Null(), reg);
            // Uses the graphics that Platform.Null() supplies instead of the ledger, so the counts
            // come from that backend's own bookkeeping.
            var g = rt.Platform.Graphics;
            try
            {
                rt.LoadNow("a");
                rt.Step(1f / 60f);
                Assert.Equal(new GpuResourceCounts { meshes = 2, textures = 2 }, g.LiveResources);
                // Ten switches starting with b end on a at i = 9, so the counts must equal those
                // taken before the loop.
                for (int i = 0; i < 10; i++) { SceneManager.LoadScene(i % 2 == 0 ? "b" : "a"); rt.Step(1f / 60f); }
                Assert.Equal(new GpuResourceCounts { meshes = 2, textures = 2 }, g.LiveResources);
            }
            finally { rt.Dispose(); }
            Assert.Equal(0, g.LiveResources.Total);
        }
    }
}
