/*
 * Puts a frame on screen through raylib in a fixed order of calls: BeginFrame, then for each
 * camera BeginCamera, DrawMesh calls and EndCamera, then BeginGui, the Gui calls, EndGui and
 * EndFrame. BeginCamera stores the pass and its transposed matrices, and DrawMesh reads them, so a
 * mesh draw belongs between BeginCamera and EndCamera. DrawMesh sets GL state from the material,
 * lets the program class fill in the shader, then hands the mesh to the mesh class. EndCamera puts
 * back the state the next pass and raylib's own 2D drawing rely on.
 */
using System;
using System.IO;
using System.Numerics;
using Raylib_cs;
using Vandra.Engine;
using EColor = Vandra.Engine.Color;
using EMesh = Vandra.Engine.Mesh;
using EMaterial = Vandra.Engine.Material;
using ETexture = Vandra.Engine.Texture;
using ERenderTexture = Vandra.Engine.RenderTexture;
using RColor = Raylib_cs.Color;

namespace Vandra.Desktop
{
    /// <summary>
    /// Draws the engine's meshes and GUI with raylib. Engine matrices are for row vectors (v · M); GL
    /// wants column vectors, so every matrix handed to raylib is transposed. The engine's camera space is
    /// left-handed with +z forward and its projection maps depth to −1…1, which is GL's clip space
    /// already; clockwise triangles on screen are front faces. The frame, camera passes, render state and
    /// GUI are here; shader programs, mesh buffers, textures and text each have their own class.
    /// </summary>
    internal sealed unsafe class RaylibGraphics : IGraphics, IDisposable
    {
        private readonly RaylibTextures _textures;
        private readonly RaylibPrograms _programs;
        private readonly RaylibMeshes _meshes;
        private readonly RaylibText _text;
        /// <summary>
        /// Null until the first BeginCamera, which is why DrawMesh and EndCamera reach it through a
        /// null check.
        /// </summary>
        private GlStencil _stencil;
        /// <summary>
        /// Mirrors the GL colour mask so that DrawMesh changes it only when needed; it must be
        /// updated together with each ColorMask call that outlives its method.
        /// </summary>
        private bool _colorMasked;
        private CameraPass _pass;
        private Matrix4x4 _view, _projection;
        private bool _inTarget;
        private int _calls;
        private int _frameWidth, _frameHeight;
        private Matrix4x4 _guiProjection;

        public int DrawCallsLastFrame { get; private set; }

        public GpuResourceCounts LiveResources => new GpuResourceCounts
        {
            meshes = _meshes.Count, textures = _textures.TextureCount, renderTargets = _textures.TargetCount,
        };

        public RaylibGraphics(string shaderDir)
        {
            _textures = new RaylibTextures();
            _programs = new RaylibPrograms(shaderDir, _textures);
            _meshes = new RaylibMeshes();
            _text = new RaylibText();
        }

        // ---- frame ----
        public void BeginFrame(int width, int height)
        {
            _calls = 0;
            // Render size is in framebuffer pixels, which can differ from the window size on
            // high-DPI screens; EndCamera restores the viewport to it.
            _frameWidth = Raylib.GetRenderWidth();
            _frameHeight = Raylib.GetRenderHeight();
            Raylib.BeginDrawing();
            // BeginDrawing must come first: this saves the 2D projection in force after it, and
            // EndCamera restores it once a camera has replaced it.
            _guiProjection = Rlgl.GetMatrixProjection();
            Raylib.ClearBackground(new RColor(0, 0, 0, 255));
        }

        public void BeginCamera(in CameraPass pass)
        {
            _pass = pass;
            // Raylib queues 2D shapes in a batch; what is waiting must be drawn before the target,
            // viewport and matrices change under it.
            Rlgl.DrawRenderBatchActive();
            if (pass.target != null)
            {
                // BeginTextureMode sets a viewport and matrices of its own, so it has to run
                // before the ones for this pass are set below.
                Raylib.BeginTextureMode(_textures.Target(pass.target));
                _inTarget = true;
            }
            var r = pass.pixelRect;
            // MathF.Round takes halves to the even number, so x = 10.5 becomes 10 and 11.5 becomes
            // 12. A width of 0.3 rounds to 0 and is raised to 1, so the viewport is never empty.
            int x = (int)MathF.Round(r.x), y = (int)MathF.Round(r.y), w = Math.Max(1, (int)MathF.Round(r.width)), h = Math.Max(1, (int)MathF.Round(r.height));
            Rlgl.Viewport(x, y, w, h);
            // A GL clear ignores the viewport but obeys the scissor, so the scissor keeps the
            // clears inside this camera's rectangle and spares what other cameras drew beside it.
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x, y, w, h);
            if (pass.clear == CameraClearFlags.SolidColor)
            {
                var c = pass.clearColor;
                Rlgl.ClearColor(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));
                Rlgl.ClearScreenBuffers();
            }
            else if (pass.clear == CameraClearFlags.Depth)
            {
                // ClearScreenBuffers clears colour and depth together; with colour writes masked
                // only depth is cleared. Setting the mask back to true agrees with _colorMasked,
                // which EndCamera leaves false.
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
            }
            // The stencil buffer goes with the depth buffer (GL looks its entry points up once the window is open).
            _stencil ??= new GlStencil();
            if (pass.clear != CameraClearFlags.Nothing) _stencil.Clear();
            Rlgl.DisableScissorTest();
            // Transposed once per pass and kept in fields: raylib's own mesh drawing reads the
            // matrices set in Rlgl below, while meshes with 32-bit indices get them as arguments
            // from DrawMesh.
            _projection = Matrix4x4.Transpose(pass.projection);
            _view = Matrix4x4.Transpose(pass.view);
            Rlgl.SetMatrixProjection(_projection);
            Rlgl.SetMatrixModelView(_view);
            Rlgl.EnableDepthTest();
        }

        public void DrawMesh(EMesh mesh, EMaterial material, in Matrix4x4 model)
        {
            // An empty mesh returns before any state is touched and does not count as a draw call.
            if (mesh.vertexCount == 0 || mesh.triangleIndexCount == 0) return;
            var prog = _programs.For(material.shader);
            ApplyState(material);
            _stencil?.Apply(material.stencil);
            // The two flags have opposite senses, so equal values mean the mask is out of step.
            // With colorWrite false and _colorMasked false, the mask goes on; the next material
            // with colorWrite true meets _colorMasked true and takes it off.
            if (material.colorWrite == _colorMasked)
            {
                _colorMasked = !material.colorWrite;
                Rlgl.ColorMask(!_colorMasked, !_colorMasked, !_colorMasked, !_colorMasked);
            }
            _programs.Apply(prog, material, _pass);
            _meshes.Draw(mesh, prog.material, Matrix4x4.Transpose(model), _view, _projection);
            _calls++;
        }

        /// <summary>
        /// Undoes what materials may have left behind. The depth mask matters to the next camera
        /// too: GL skips the depth clear while depth writes are off.
        /// </summary>
        public void EndCamera()
        {
            Rlgl.DrawRenderBatchActive();
            _stencil?.Reset();
            if (_colorMasked) { _colorMasked = false; Rlgl.ColorMask(true, true, true, true); }
            Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
            Rlgl.EnableDepthMask();
            Rlgl.DisableDepthTest();
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(1);
            // Leaving the target comes before the viewport and matrices below, because
            // EndTextureMode sets its own and would overwrite them.
            if (_inTarget) { Raylib.EndTextureMode(); _inTarget = false; }
            Rlgl.Viewport(0, 0, _frameWidth, _frameHeight);
            Rlgl.SetMatrixProjection(_guiProjection);
            Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        }

        /// <summary>
        /// Only publishes the count, which stays readable while the next frame counts from zero; it
        /// does not call raylib's EndDrawing.
        /// </summary>
        public void EndFrame() { DrawCallsLastFrame = _calls; }

        // ---- state ----
        private static void ApplyState(EMaterial m)
        {
            switch (m.blendMode)
            {
                case Vandra.Engine.BlendMode.Additive: Rlgl.SetBlendMode(Raylib_cs.BlendMode.Additive); break;
                case Vandra.Engine.BlendMode.Premultiplied: Rlgl.SetBlendMode(Raylib_cs.BlendMode.AlphaPremultiply); break;
                default: Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha); break;
            }
            // The two tests together mean that depth is written when the material asks for it,
            // unless it is additive. GL also writes no depth while the depth test is off, so
            // depthWrite has an effect only together with depthTest.
            if (m.depthWrite && m.blendMode != Vandra.Engine.BlendMode.Alpha && m.blendMode != Vandra.Engine.BlendMode.Additive) Rlgl.EnableDepthMask();
            else if (m.depthWrite && m.blendMode == Vandra.Engine.BlendMode.Alpha) Rlgl.EnableDepthMask();
            else Rlgl.DisableDepthMask();
            if (m.depthTest) Rlgl.EnableDepthTest(); else Rlgl.DisableDepthTest();
            switch (m.cull)
            {
                case CullMode.Off: Rlgl.DisableBackfaceCulling(); break;
                // Our front faces are clockwise on screen, which GL (counter-clockwise front) calls back faces.
                case CullMode.Back: Rlgl.EnableBackfaceCulling(); Rlgl.SetCullFace(0); break;
                case CullMode.Front: Rlgl.EnableBackfaceCulling(); Rlgl.SetCullFace(1); break;
            }
        }

        // ---- pixels ----
        public bool ReadPixels(ERenderTexture source, Vandra.Engine.Color32[] into) => _textures.ReadPixels(source, into);

        /// <summary>
        /// Creates the folder when needed and returns whether raylib wrote the image. IO, access
        /// and argument exceptions become a warning and false; other exceptions reach the caller.
        /// </summary>
        public bool SaveScreenshot(string path)
        {
            try
            {
                string full = Path.GetFullPath(path);
                Directory.CreateDirectory(Path.GetDirectoryName(full) ?? ".");
                var img = Raylib.LoadImageFromScreen();
                bool ok = Raylib.ExportImage(img, full);
                Raylib.UnloadImage(img);
                return ok;
            }
            catch (Exception e) when (e is IOException || e is UnauthorizedAccessException || e is ArgumentException)
            {
                Log.Warning($"Screenshot failed: {e.Message}");
                return false;
            }
        }

        // ---- GUI ----
        public void BeginGui()
        {
            // GUI quads cover each other in call order, so depth must not reject them, and with
            // culling off their winding does not matter.
            Rlgl.DisableDepthTest();
            Rlgl.DisableBackfaceCulling();
            Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        }

        public void GuiRect(Rect r, EColor c) => Raylib.DrawRectangleRec(new Rectangle(r.x, r.y, r.width, r.height), ToR(c));

        public void GuiTexture(Rect r, ETexture t, Rect uv, EColor tint)
        {
            // The texture's size turns uv fractions into pixels: on a texture 64 wide and 32 high,
            // a uv of (0, 0.5, 1, 0.5) gives the source (0, 16, 64, -16), the upper half of the
            // image.
            var tex = _textures.TextureOrWhite(t);
            // Engine pixels (and render targets) start at the bottom row; raylib's 2D drawing reads rows
            // top-down, so the source is flipped with a negative height.
            var src = new Rectangle(uv.x * tex.Width, uv.y * tex.Height, uv.width * tex.Width, -uv.height * tex.Height);
            Raylib.DrawTexturePro(tex, src, new Rectangle(r.x, r.y, r.width, r.height), Vector2.Zero, 0f, ToR(tint));
        }

        public void GuiText(string text, Rect r, float size, EColor c, TextAlign align) => _text.Draw(text, r, size, ToR(c), align);

        public void GuiText(ReadOnlySpan<char> text, Rect r, float size, EColor c, TextAlign align) => _text.Draw(text, r, size, ToR(c), align);

        public Vector2 MeasureText(string text, float size) => _text.Measure(text, size);

        /// <summary>
        /// Draws the queued shapes now, while the GUI's render state still holds.
        /// </summary>
        public void EndGui() => Rlgl.DrawRenderBatchActive();

        // ---- resources ----
        public void Release(GpuResource resource)
        {
            // Other kinds of resource, and null, match no case and are ignored.
            switch (resource)
            {
                case EMesh m: _meshes.Release(m); break;
                case ETexture t: _textures.Release(t); break;
            }
        }

        public void Dispose()
        {
            _meshes.Dispose();
            _textures.Dispose();
            _programs.Dispose();
        }

        /// <summary>
        /// Clamping comes before the cast, so 1.2 gives 255 instead of overflowing the byte; 0.5
        /// gives 127.5, which rounds to 128.
        /// </summary>
        private static byte ToByte(float f) => (byte)MathF.Round(Mathx.Clamp01(f) * 255f);
        private static RColor ToR(EColor c) => new RColor(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));
    }
}
