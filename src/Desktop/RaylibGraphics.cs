using System;
using System.Collections.Generic;
using System.IO;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Vandra.Engine;
using EColor = Vandra.Engine.Color;
using EMesh = Vandra.Engine.Mesh;
using EMaterial = Vandra.Engine.Material;
using EShader = Vandra.Engine.Shader;
using ETexture = Vandra.Engine.Texture;
using ETexture2D = Vandra.Engine.Texture2D;
using ERenderTexture = Vandra.Engine.RenderTexture;
using RColor = Raylib_cs.Color;
using RMesh = Raylib_cs.Mesh;
using RMaterial = Raylib_cs.Material;
using RShader = Raylib_cs.Shader;
using RTexture2D = Raylib_cs.Texture2D;
using RRenderTexture2D = Raylib_cs.RenderTexture2D;

namespace Vandra.Desktop
{
    /// <summary>
    /// Draws the engine's meshes and GUI with raylib. Engine matrices are for row vectors (v · M); GL
    /// wants column vectors, so every matrix handed to raylib is transposed. The engine's camera space is
    /// left-handed with +z forward and its projection maps depth to −1…1, which is GL's clip space
    /// already; clockwise triangles on screen are front faces.
    /// </summary>
    internal sealed unsafe class RaylibGraphics : IGraphics, IDisposable
    {
        private sealed class GpuMesh
        {
            public RMesh mesh;
            public int vertexCount, indexCount;
            public bool normals, colors, uv, uv2;
            public ushort* indices;
        }

        private sealed class Program
        {
            public RShader shader;
            public RMaterial material;
            public readonly Dictionary<int, int> locations = new Dictionary<int, int>();
            public int locLightDir, locLightColor, locAmbient, locColor, locCutoff, locTime;
            public HashSet<string> floatNames;
            public readonly Dictionary<int, bool> isFloat = new Dictionary<int, bool>();
        }

        private sealed class GpuTexture
        {
            public RTexture2D texture;
            public int version;
            public FilterMode filter;
            public TextureWrapMode wrap;
        }

        private sealed class GpuTarget
        {
            public RRenderTexture2D target;
            public int width, height;
        }

        private readonly string _shaderDir;
        private readonly Dictionary<EShader, Program> _programs = new Dictionary<EShader, Program>();
        private readonly Dictionary<string, byte[]> _utf8 = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        private readonly List<object> _owned = new List<object>();
        private readonly HashSet<string> _warned = new HashSet<string>();
        private RTexture2D _white;
        private Font _font;
        private CameraPass _pass;
        private bool _inTarget;
        private int _calls;
        private int _frameWidth, _frameHeight;
        private Matrix4x4 _guiProjection;

        public int DrawCallsLastFrame { get; private set; }

        public RaylibGraphics(string shaderDir)
        {
            _shaderDir = shaderDir;
            _white = new RTexture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            _font = Raylib.GetFontDefault();
        }

        // ---- frame ----
        public void BeginFrame(int width, int height)
        {
            _calls = 0;
            _frameWidth = Raylib.GetRenderWidth();
            _frameHeight = Raylib.GetRenderHeight();
            Raylib.BeginDrawing();
            _guiProjection = Rlgl.GetMatrixProjection();
            Raylib.ClearBackground(new RColor(0, 0, 0, 255));
        }

        public void BeginCamera(in CameraPass pass)
        {
            _pass = pass;
            Rlgl.DrawRenderBatchActive();
            if (pass.target != null)
            {
                var t = Target(pass.target);
                Raylib.BeginTextureMode(t.target);
                _inTarget = true;
            }
            var r = pass.pixelRect;
            int x = (int)MathF.Round(r.x), y = (int)MathF.Round(r.y), w = Math.Max(1, (int)MathF.Round(r.width)), h = Math.Max(1, (int)MathF.Round(r.height));
            Rlgl.Viewport(x, y, w, h);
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
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
            }
            Rlgl.DisableScissorTest();
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(pass.projection));
            Rlgl.SetMatrixModelView(Matrix4x4.Transpose(pass.view));
            Rlgl.EnableDepthTest();
        }

        public void DrawMesh(EMesh mesh, EMaterial material, in Matrix4x4 model)
        {
            if (mesh.vertexCount == 0 || mesh.triangleIndexCount == 0) return;
            if (mesh.vertexCount > 65535)
            {
                WarnOnce("big:" + mesh.name, $"Mesh '{mesh.name}' has {mesh.vertexCount} vertices, more than 16-bit indices reach; not drawn.");
                return;
            }
            var gpu = Upload(mesh);
            var prog = ProgramFor(material.shader);
            ApplyState(material);
            ApplyUniforms(prog, material);
            RTexture2D tex = TextureOrWhite(material.mainTexture);
            prog.material.Maps[0].Texture = tex;
            prog.material.Maps[0].Color = new RColor(255, 255, 255, 255);
            Raylib.DrawMesh(gpu.mesh, prog.material, Matrix4x4.Transpose(model));
            _calls++;
        }

        public void EndCamera()
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
            Rlgl.EnableDepthMask();
            Rlgl.DisableDepthTest();
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(1);
            if (_inTarget) { Raylib.EndTextureMode(); _inTarget = false; }
            Rlgl.Viewport(0, 0, _frameWidth, _frameHeight);
            Rlgl.SetMatrixProjection(_guiProjection);
            Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        }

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

        private void ApplyUniforms(Program p, EMaterial m)
        {
            var sh = p.shader;
            Vector4 v;
            if (p.locLightDir >= 0) { v = new Vector4(_pass.lightDirection, 0f); Raylib.SetShaderValue(sh, p.locLightDir, &v, ShaderUniformDataType.Vec4); }
            if (p.locLightColor >= 0) { var c = _pass.lightColor; v = new Vector4(c.r, c.g, c.b, c.a); Raylib.SetShaderValue(sh, p.locLightColor, &v, ShaderUniformDataType.Vec4); }
            if (p.locAmbient >= 0) { var c = _pass.ambient; v = new Vector4(c.r, c.g, c.b, c.a); Raylib.SetShaderValue(sh, p.locAmbient, &v, ShaderUniformDataType.Vec4); }
            if (p.locColor >= 0) { var c = m.color; v = new Vector4(c.r, c.g, c.b, c.a); Raylib.SetShaderValue(sh, p.locColor, &v, ShaderUniformDataType.Vec4); }
            if (p.locCutoff >= 0)
            {
                float cut = m.blendMode == Vandra.Engine.BlendMode.Cutout ? m.GetFloat("_Cutoff") : (m.HasProperty("_Cutoff") ? m.GetFloat("_Cutoff") : 0f);
                Raylib.SetShaderValue(sh, p.locCutoff, &cut, ShaderUniformDataType.Float);
            }
            if (p.locTime >= 0) { float t = Time.time; Raylib.SetShaderValue(sh, p.locTime, &t, ShaderUniformDataType.Float); }
            SetStore(p, EShader.Globals);
            SetStore(p, m.Properties);
            int unit = 1;
            for (int i = 0; i < m.Properties.Count && unit < 3; i++)
            {
                if (!m.Properties.IsTextureAt(i) || m.Properties.IdAt(i) == EShader.MainTexId) continue;
                var tex = TextureOrWhite(m.Properties.TextureAt(i));
                int loc = Location(p, m.Properties.IdAt(i));
                if (loc < 0) continue;
                p.material.Maps[unit].Texture = tex;
                int slot = unit;
                Raylib.SetShaderValue(sh, loc, &slot, ShaderUniformDataType.Int);
                unit++;
            }
        }

        private void SetStore(Program p, PropertyStore store)
        {
            for (int i = 0; i < store.Count; i++)
            {
                if (store.IsTextureAt(i)) continue;
                int id = store.IdAt(i);
                if (id == EShader.ColorId) continue;
                int loc = Location(p, id);
                if (loc < 0) continue;
                Vector4 v = store.ValueAt(i);
                // Floats and vectors share storage; the uniform's own type decides what it reads.
                if (IsFloatUniform(p, id)) Raylib.SetShaderValue(p.shader, loc, &v.X, ShaderUniformDataType.Float);
                else Raylib.SetShaderValue(p.shader, loc, &v, ShaderUniformDataType.Vec4);
            }
        }

        private static bool IsFloatUniform(Program p, int id)
        {
            if (p.isFloat.TryGetValue(id, out bool f)) return f;
            // Decided from the source's declaration: "uniform float NAME".
            f = p.floatNames.Contains(EShader.IDToName(id));
            p.isFloat[id] = f;
            return f;
        }

        private int Location(Program p, int id)
        {
            if (p.locations.TryGetValue(id, out int loc)) return loc;
            loc = Raylib.GetShaderLocation(p.shader, EShader.IDToName(id));
            p.locations[id] = loc;
            return loc;
        }

        // ---- programs ----
        private Program ProgramFor(EShader s)
        {
            if (_programs.TryGetValue(s, out var p)) return p;
            string vsPath = Path.Combine(_shaderDir, s.name + ".vs"), fsPath = Path.Combine(_shaderDir, s.name + ".fs");
            string vs, fs;
            if (File.Exists(vsPath) && File.Exists(fsPath)) { vs = File.ReadAllText(vsPath); fs = File.ReadAllText(fsPath); }
            else
            {
                Log.Warning($"Shader '{s.name}' has no program in {_shaderDir}; drawing it as 'Lit'.");
                vs = File.ReadAllText(Path.Combine(_shaderDir, "Lit.vs")); fs = File.ReadAllText(Path.Combine(_shaderDir, "Lit.fs"));
            }
            var shader = Raylib.LoadShaderFromMemory(vs, fs);
            if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
                Log.Warning($"Shader '{s.name}' failed to compile; raylib's default program draws it.");
            var mat = Raylib.LoadMaterialDefault();
            mat.Shader = shader;
            p = new Program { shader = shader, material = mat };
            p.floatNames = FloatUniforms(vs + "\n" + fs);
            p.locLightDir = Raylib.GetShaderLocation(shader, "_LightDir");
            p.locLightColor = Raylib.GetShaderLocation(shader, "_LightColor");
            p.locAmbient = Raylib.GetShaderLocation(shader, "_Ambient");
            p.locColor = Raylib.GetShaderLocation(shader, "_Color");
            p.locCutoff = Raylib.GetShaderLocation(shader, "_Cutoff");
            p.locTime = Raylib.GetShaderLocation(shader, "_Time");
            _programs[s] = p;
            return p;
        }

        private static HashSet<string> FloatUniforms(string src)
        {
            var set = new HashSet<string>(StringComparer.Ordinal);
            foreach (var raw in src.Split('\n'))
            {
                var line = raw.Trim();
                if (!line.StartsWith("uniform float ", StringComparison.Ordinal)) continue;
                var rest = line.Substring("uniform float ".Length).TrimEnd(';', ' ');
                foreach (var n in rest.Split(',')) set.Add(n.Trim().Split('[')[0]);
            }
            return set;
        }

        // ---- meshes ----
        private GpuMesh Upload(EMesh m)
        {
            var gpu = m.NativeHandle as GpuMesh;
            bool hasN = m.normals != null && m.normals.Length == m.vertexCount;
            bool hasC = m.colors32 != null && m.colors32.Length == m.vertexCount;
            bool hasUv = m.uv != null && m.uv.Length == m.vertexCount;
            bool hasUv2 = m.uv2 != null && m.uv2.Length == m.vertexCount;
            bool rebuild = gpu == null || m.LayoutChanged || gpu.vertexCount != m.vertexCount || gpu.indexCount != m.triangleIndexCount
                           || gpu.normals != hasN || gpu.colors != hasC || gpu.uv != hasUv || gpu.uv2 != hasUv2;
            if (rebuild)
            {
                if (gpu != null) FreeMesh(gpu);
                gpu = new GpuMesh { vertexCount = m.vertexCount, indexCount = m.triangleIndexCount, normals = hasN, colors = hasC, uv = hasUv, uv2 = hasUv2 };
                var rm = new RMesh { VertexCount = m.vertexCount, TriangleCount = m.triangleIndexCount / 3 };
                rm.Vertices = (float*)Copy(m.vertices, m.vertexCount * 12);
                if (hasN) rm.Normals = (float*)Copy(m.normals, m.vertexCount * 12);
                if (hasC) rm.Colors = (byte*)Copy(m.colors32, m.vertexCount * 4);
                if (hasUv) rm.TexCoords = (float*)Copy(m.uv, m.vertexCount * 8);
                if (hasUv2) rm.TexCoords2 = (float*)Copy(m.uv2, m.vertexCount * 8);
                gpu.indices = (ushort*)Raylib.MemAlloc((uint)(m.triangleIndexCount * 2));
                FillIndices(gpu.indices, m.triangles, m.vertexCount);
                rm.Indices = gpu.indices;
                Raylib.UploadMesh(ref rm, m.IsDynamic);
                gpu.mesh = rm;
                m.NativeHandle = gpu;
                if (!_owned.Contains(m)) _owned.Add(m);
                m.ClearChanged();
                return gpu;
            }
            var ch = m.Changed;
            if (ch == MeshArrays.None) return gpu;
            if ((ch & MeshArrays.Positions) != 0) UpdateBuffer(gpu, 0, m.vertices, m.vertexCount * 12);
            if ((ch & MeshArrays.Uv) != 0 && hasUv) UpdateBuffer(gpu, 1, m.uv, m.vertexCount * 8);
            if ((ch & MeshArrays.Normals) != 0 && hasN) UpdateBuffer(gpu, 2, m.normals, m.vertexCount * 12);
            if ((ch & MeshArrays.Colors) != 0 && hasC) UpdateBuffer(gpu, 3, m.colors32, m.vertexCount * 4);
            if ((ch & MeshArrays.Uv2) != 0 && hasUv2) UpdateBuffer(gpu, 5, m.uv2, m.vertexCount * 8);
            if ((ch & MeshArrays.Triangles) != 0)
            {
                FillIndices(gpu.indices, m.triangles, m.vertexCount);
                Raylib.UpdateMeshBuffer(gpu.mesh, 6, gpu.indices, m.triangleIndexCount * 2, 0);
            }
            m.ClearChanged();
            return gpu;
        }

        private static void UpdateBuffer<T>(GpuMesh gpu, int index, T[] data, int bytes) where T : unmanaged
        {
            fixed (T* p = data) Raylib.UpdateMeshBuffer(gpu.mesh, index, p, bytes, 0);
        }

        private static void FillIndices(ushort* dst, int[] src, int vertexCount)
        {
            for (int i = 0; i < src.Length; i++)
            {
                int v = src[i];
                dst[i] = (ushort)((uint)v < (uint)vertexCount ? v : 0);
            }
        }

        private static void* Copy<T>(T[] src, int bytes) where T : unmanaged
        {
            void* p = Raylib.MemAlloc((uint)bytes);
            fixed (T* s = src) Buffer.MemoryCopy(s, p, bytes, bytes);
            return p;
        }

        private static void FreeMesh(GpuMesh g)
        {
            // UnloadMesh frees the vertex arrays, the index array and the GPU buffers.
            Raylib.UnloadMesh(g.mesh);
        }

        // ---- textures ----
        private RTexture2D TextureOrWhite(ETexture t)
        {
            if (t == null) return _white;
            if (t is ERenderTexture rt) return Target(rt).target.Texture;
            if (t is not ETexture2D t2) return _white;
            var g = t2.NativeHandle as GpuTexture;
            if (g == null)
            {
                g = new GpuTexture();
                fixed (Vandra.Engine.Color32* px = t2.Pixels)
                {
                    var img = new Image { Data = px, Width = t2.width, Height = t2.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    g.texture = Raylib.LoadTextureFromImage(img);
                }
                if (t2.mipmaps) Raylib.GenTextureMipmaps(ref g.texture);
                g.version = t2.Version;
                g.filter = (FilterMode)(-1);
                t2.NativeHandle = g;
                _owned.Add(t2);
            }
            else if (g.version != t2.Version)
            {
                if (g.texture.Width == t2.width && g.texture.Height == t2.height)
                    fixed (Vandra.Engine.Color32* px = t2.Pixels) Raylib.UpdateTexture(g.texture, px);
                else
                {
                    Raylib.UnloadTexture(g.texture);
                    fixed (Vandra.Engine.Color32* px = t2.Pixels)
                    {
                        var img = new Image { Data = px, Width = t2.width, Height = t2.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                        g.texture = Raylib.LoadTextureFromImage(img);
                    }
                }
                if (t2.mipmaps) Raylib.GenTextureMipmaps(ref g.texture);
                g.version = t2.Version;
            }
            if (g.filter != t2.filterMode || g.wrap != t2.wrapMode)
            {
                g.filter = t2.filterMode; g.wrap = t2.wrapMode;
                Raylib.SetTextureFilter(g.texture, t2.filterMode == FilterMode.Point ? TextureFilter.Point
                    : t2.filterMode == FilterMode.Trilinear && t2.mipmaps ? TextureFilter.Trilinear : TextureFilter.Bilinear);
                Raylib.SetTextureWrap(g.texture, t2.wrapMode == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
            }
            return g.texture;
        }

        private GpuTarget Target(ERenderTexture rt)
        {
            var g = rt.NativeHandle as GpuTarget;
            if (g != null && g.width == rt.width && g.height == rt.height) return g;
            if (g != null) Raylib.UnloadRenderTexture(g.target);
            g = new GpuTarget { target = Raylib.LoadRenderTexture(rt.width, rt.height), width = rt.width, height = rt.height };
            rt.NativeHandle = g;
            if (!_owned.Contains(rt)) _owned.Add(rt);
            return g;
        }

        public bool ReadPixels(ERenderTexture source, Vandra.Engine.Color32[] into)
        {
            if (source == null || into == null || into.Length < source.width * source.height) return false;
            var g = Target(source);
            var img = Raylib.LoadImageFromTexture(g.target.Texture);
            try
            {
                if (img.Data == null) return false;
                Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
                fixed (Vandra.Engine.Color32* dst = into)
                    Buffer.MemoryCopy(img.Data, dst, (long)into.Length * 4, (long)source.width * source.height * 4);
                return true;
            }
            finally { Raylib.UnloadImage(img); }
        }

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
            Rlgl.DisableDepthTest();
            Rlgl.DisableBackfaceCulling();
            Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        }

        public void GuiRect(Rect r, EColor c) => Raylib.DrawRectangleRec(new Rectangle(r.x, r.y, r.width, r.height), ToR(c));

        public void GuiTexture(Rect r, ETexture t, Rect uv, EColor tint)
        {
            var tex = TextureOrWhite(t);
            // Engine pixels (and render targets) start at the bottom row; raylib's 2D drawing reads rows
            // top-down, so the source is flipped with a negative height.
            var src = new Rectangle(uv.x * tex.Width, uv.y * tex.Height, uv.width * tex.Width, -uv.height * tex.Height);
            Raylib.DrawTexturePro(tex, src, new Rectangle(r.x, r.y, r.width, r.height), Vector2.Zero, 0f, ToR(tint));
        }

        public void GuiText(string text, Rect r, float size, EColor c, TextAlign align)
        {
            if (string.IsNullOrEmpty(text)) return;
            DrawUtf8(Utf8(text), r, size, c, align);
        }

        private void DrawUtf8(byte[] bytes, Rect r, float size, EColor c, TextAlign align)
        {
            float spacing = size / 10f;
            Vector2 measured;
            fixed (byte* p = bytes) measured = Raylib.MeasureTextEx(_font, (sbyte*)p, size, spacing);
            float x = r.x, y = r.y;
            int col = (int)align % 3, row = (int)align / 3;
            if (col == 1) x = r.x + (r.width - measured.X) * 0.5f; else if (col == 2) x = r.xMax - measured.X;
            if (row == 1) y = r.y + (r.height - measured.Y) * 0.5f; else if (row == 2) y = r.yMax - measured.Y;
            fixed (byte* p = bytes) Raylib.DrawTextEx(_font, (sbyte*)p, new Vector2(MathF.Round(x), MathF.Round(y)), size, spacing, ToR(c));
        }

        private byte[] _spanText = new byte[1024];

        public void GuiText(ReadOnlySpan<char> text, Rect r, float size, EColor c, TextAlign align)
        {
            if (text.IsEmpty) return;
            int need = System.Text.Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
            if (_spanText.Length < need) _spanText = new byte[Math.Max(need, _spanText.Length * 2)];
            int n = System.Text.Encoding.UTF8.GetBytes(text, _spanText);
            _spanText[n] = 0;
            DrawUtf8(_spanText, r, size, c, align);
        }

        public Vector2 MeasureText(string text, float size)
        {
            if (string.IsNullOrEmpty(text)) return Vector2.Zero;
            byte[] bytes = Utf8(text);
            fixed (byte* p = bytes) return Raylib.MeasureTextEx(_font, (sbyte*)p, size, size / 10f);
        }

        public void EndGui() => Rlgl.DrawRenderBatchActive();

        /// <summary>Native text for a string, made once per distinct text.</summary>
        private byte[] Utf8(string s)
        {
            if (_utf8.TryGetValue(s, out var b)) return b;
            if (_utf8.Count > 4096) _utf8.Clear(); // changing texts: keep the cache bounded
            int n = System.Text.Encoding.UTF8.GetByteCount(s);
            b = new byte[n + 1];
            System.Text.Encoding.UTF8.GetBytes(s, 0, s.Length, b, 0);
            _utf8[s] = b;
            return b;
        }

        // ---- resources ----
        public void Release(object resource)
        {
            switch (resource)
            {
                case EMesh m when m.NativeHandle is GpuMesh g: FreeMesh(g); m.NativeHandle = null; _owned.Remove(m); break;
                case ETexture2D t when t.NativeHandle is GpuTexture g: Raylib.UnloadTexture(g.texture); t.NativeHandle = null; _owned.Remove(t); break;
                case ERenderTexture rt when rt.NativeHandle is GpuTarget g: Raylib.UnloadRenderTexture(g.target); rt.NativeHandle = null; _owned.Remove(rt); break;
            }
        }

        public void Dispose()
        {
            foreach (var o in _owned.ToArray()) Release(o);
            foreach (var p in _programs.Values) Raylib.UnloadShader(p.shader);
            _programs.Clear();
        }

        private void WarnOnce(string key, string text)
        {
            if (_warned.Add(key)) Log.Warning(text);
        }

        private static byte ToByte(float f) => (byte)MathF.Round(Mathx.Clamp01(f) * 255f);
        private static RColor ToR(EColor c) => new RColor(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));
    }
}
