/*
 * Times raylib drawing one recorded frame of a real scene over and over, to show what the drawing
 * costs without the engine. Run steps the scene headless with a Recorder as its graphics, records
 * the passes and draws of a single step, and hands them to DrawLoop. DrawLoop turns each recorded
 * draw into a RawDraw, uploading meshes, textures and shaders once, and then calls DrawPass for
 * each pass in every frame, with Resend refreshing the meshes that were changing. Passes refer to
 * draws by index, so the recorded list and the RawDraw array must keep the same order and length.
 * The runtime stays alive until the loop ends because the draws point at its meshes and materials.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Numerics;
using Raylib_cs;
using Vandra.Content;
using Vandra.Engine;
using EMesh = Vandra.Engine.Mesh;
using EMaterial = Vandra.Engine.Material;
using EShader = Vandra.Engine.Shader;
using ETexture = Vandra.Engine.Texture;
using ETexture2D = Vandra.Engine.Texture2D;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;
using RMesh = Raylib_cs.Mesh;
using RShader = Raylib_cs.Shader;
using RTexture2D = Raylib_cs.Texture2D;

namespace Vandra.Desktop
{
    /// <summary>
    /// The baseline for a scene's frame rate in the window: the scene is built and stepped headless through the
    /// engine until it rests (the salon: the entrance has played and the first station runs), one frame's draw list
    /// is taken (every camera pass, and every mesh drawn in it with its material and world matrix), and then raylib
    /// draws that list every frame with bare calls: the same shader programs with the same light, colours, values
    /// and textures, the same blend, depth and cull states, no game logic and no engine stepping. Meshes whose arrays
    /// changed in the taken frame (skinned bodies, hair) send those arrays again every frame, as the game does.
    /// GUI drawing and stencil masks are left out. Run: Vandra.Desktop --raw-scene salon [FRAMES].
    /// Prints raw_fps= and raw_frame_ms_p50=.
    /// </summary>
    internal static unsafe class RawSceneBench
    {
        public const string Option = "--raw-scene";

        /// <summary>
        /// The scene names Run accepts; the usage error lists them too. A name added here also
        /// needs its own building and waiting steps in Run, which loads the salon by name.
        /// </summary>
        private static readonly string[] Scenes = { "salon" };

        /// <summary>
        /// A camera pass and its slice of the draw list, from first up to but not including first +
        /// count.
        /// </summary>
        private struct Pass
        {
            public CameraPass pass;
            public int first, count;
        }

        /// <summary>
        /// One recorded mesh draw. The mesh and material are references, read only later in
        /// DrawLoop, so the scene must not be stepped in between; the matrix and the changed flags
        /// are kept as they were at the draw.
        /// </summary>
        private struct Draw
        {
            public EMesh mesh;
            public EMaterial material;
            public Matrix4x4 model;
            public MeshArrays changed;
        }

        /// <summary>Takes one frame's draws while <see cref="recording"/> is set; otherwise draws nothing.</summary>
        private sealed class Recorder : IGraphics
        {
            /// <summary>
            /// Calls are passed on to this null backend whether or not a frame is being recorded,
            /// so the runtime gets its resource counts and text sizes as in any headless run.
            /// </summary>
            private readonly NullGraphics _inner = new NullGraphics();
            public bool recording;
            public readonly List<Pass> passes = new List<Pass>();
            public readonly List<Draw> draws = new List<Draw>();
            /// <summary>
            /// What the raw loop does differently from the game, counted only for the final report:
            /// GUI calls it leaves out and stencilled draws it makes without their mask.
            /// </summary>
            public int guiCalls, stencilDraws;

            public int DrawCallsLastFrame => _inner.DrawCallsLastFrame;
            public GpuResourceCounts LiveResources => _inner.LiveResources;
            public void BeginFrame(int width, int height) => _inner.BeginFrame(width, height);
            public void BeginCamera(in CameraPass pass)
            {
                // The pass starts where the draw list now ends and has a count of 0 until
                // EndCamera fills it in.
                if (recording) passes.Add(new Pass { pass = pass, first = draws.Count });
                _inner.BeginCamera(pass);
            }
            public void DrawMesh(EMesh mesh, EMaterial material, in Matrix4x4 model)
            {
                // Meshes without vertices or indices are not recorded, so DrawLoop never uploads
                // an empty buffer.
                if (recording && mesh.vertexCount > 0 && mesh.triangleIndexCount > 0)
                {
                    var changed = mesh.Changed;
                    // A changed layout counts as a change to every array, whatever the single
                    // flags say.
                    if (mesh.LayoutChanged) changed = MeshArrays.All;
                    draws.Add(new Draw { mesh = mesh, material = material, model = model, changed = changed });
                    if (material.stencil.enabled) stencilDraws++;
                }
                _inner.DrawMesh(mesh, material, model);
            }
            public void EndCamera()
            {
                if (recording && passes.Count > 0)
                {
                    // Pass is a struct, so the list hands out a copy that must be written back.
                    // With first at 12 and 20 draws in the list by now, the count becomes 8.
                    var p = passes[passes.Count - 1];
                    p.count = draws.Count - p.first;
                    passes[passes.Count - 1] = p;
                }
                _inner.EndCamera();
            }
            public void BeginGui() { }
            public void GuiRect(Rect r, Vandra.Engine.Color c) { if (recording) guiCalls++; }
            public void GuiTexture(Rect r, ETexture t, Rect uv, Vandra.Engine.Color tint) { if (recording) guiCalls++; _inner.GuiTexture(r, t, uv, tint); }
            public void GuiText(string text, Rect r, float size, Vandra.Engine.Color c, TextAlign align) { if (recording) guiCalls++; }
            public void GuiText(ReadOnlySpan<char> text, Rect r, float size, Vandra.Engine.Color c, TextAlign align) { if (recording) guiCalls++; }
            public Vector2 MeasureText(string text, float size) => _inner.MeasureText(text, size);
            public void EndGui() { }
            public void EndFrame() => _inner.EndFrame();
            public bool ReadPixels(Vandra.Engine.RenderTexture source, Vandra.Engine.Color32[] into) => false;
            public bool SaveScreenshot(string path) => false;
            public void Release(GpuResource resource) => _inner.Release(resource);
        }

        /// <summary>
        /// A mesh's buffers on the GPU side. Exactly one form is filled: wide for meshes beyond the
        /// 16-bit limit, otherwise mesh with indices, which points at the same memory as
        /// mesh.Indices and is freed along with it. The flags in resend gather the changes from
        /// every draw of the mesh.
        /// </summary>
        private sealed class RawMesh
        {
            public RMesh mesh;
            public WideIndexMesh wide;
            public EMesh source;
            public ushort* indices;
            public MeshArrays resend;
        }

        /// <summary>
        /// A compiled shader with its material and uniform locations. A location below 0 means the
        /// program has no such uniform, and the senders skip it. The material is shared by all
        /// draws of the program, so its maps are rewritten before each draw.
        /// </summary>
        private sealed class Prog
        {
            public RShader shader;
            public RMaterial material;
            public int locLightDir, locLightColor, locAmbient, locColor, locCutoff, locTime;
            public HashSet<string> floatNames;
            public readonly Dictionary<int, int> locations = new Dictionary<int, int>();
        }

        /// <summary>
        /// A value to send before a draw. It is stored as four floats in either case; when isFloat
        /// is set, only the first of them, X, is sent.
        /// </summary>
        private struct Uniform
        {
            public int loc;
            public Vector4 value;
            public bool isFloat;
        }

        /// <summary>One draw as raylib takes it: buffers, program, states and the values to send.</summary>
        private sealed class RawDraw
        {
            public RawMesh mesh;
            public Prog program;
            public Matrix4x4 model;
            public Raylib_cs.BlendMode blend;
            public bool depthWrite, depthTest, colorWrite;
            public CullMode cull;
            public Vector4 color;
            public float cutoff, time;
            public Uniform[] uniforms;
            public RTexture2D mainTexture;
            public RTexture2D[] textures; // units 1, 2
            /// <summary>
            /// Runs parallel to textures: entry k is the sampler location for textures[k].
            /// </summary>
            public int[] textureLocs;
        }

        public static int Run(string[] args)
        {
            int frames = 600;
            // The length is tested first, so args[1] is read only when it is there.
            if (args.Length < 2 || Array.IndexOf(Scenes, args[1]) < 0)
            {
                Console.Error.WriteLine($"error: {Option} SCENE [FRAMES] needs a scene: {string.Join(", ", Scenes)}");
                return Vandra.Desktop.Program.UsageExitCode;
            }
            if (args.Length > 2 && (!int.TryParse(args[2], out frames) || frames < 1))
            {
                Console.Error.WriteLine($"error: {Option} SCENE [FRAMES] needs a positive frame count");
                return Vandra.Desktop.Program.UsageExitCode;
            }
            if (!Vandra.Desktop.Program.HasDisplay()) { Console.Error.WriteLine("error: no display"); return Vandra.Desktop.Program.NoDisplayExitCode; }

            // The scene built and stepped headless until it rests; then one frame's draws are taken.
            Log.WriteToConsole = false;
            Application.isPlaying = true;
            // A fixed seed and preferences kept in memory, set before the runtime exists, make
            // runs start from the same state.
            Rand.InitState(12345);
            Prefs.UseStore(new MemoryPrefsStore());
            var registry = new SceneRegistry();
            registry.Add("salon", GameScenes.Salon, s =>
            {
                GameScenes.BuildSalon(s);
                // The window has no demo: the salon waits at its first station for a child's finger.
                SceneObject.Find("SalonDemo")?.SetActive(false);
            });
            registry.Add("menu", GameScenes.MainMenu, GameScenes.BuildMenu);
            var recorder = new Recorder();
            var platform = Platform.Null(1280, 720);
            platform.Graphics = recorder;
            var rt = new Runtime(platform, registry);
            rt.LoadNow("salon");
            var stations = Vandra.Game.Game.Instance.stationManager;
            int stepped = 0;
            // Steps until the first station has started, but for at most 900 steps, which is 15
            // seconds of scene time. The 30 further steps are another half second to settle and
            // are added to the same counter: 400 steps of waiting are reported as 430.
            for (; stepped < 900 && !(stations.enteredSalon && stations.station != null && stations.station.stationStarted); stepped++) rt.Step(1f / 60f);
            for (int i = 0; i < 30; i++, stepped++) rt.Step(1f / 60f);
            // Recording is on for exactly one step, so the lists hold one frame's passes and
            // draws.
            recorder.recording = true;
            rt.Step(1f / 60f);
            recorder.recording = false;
            // DrawLoop reads the mesh arrays straight from the scene, so calculation still running
            // must end first.
            Vandra.Game.Game.Instance.updateManager?.WaitForCalculation();
            if (recorder.draws.Count == 0) { Console.Error.WriteLine("error: the scene drew nothing"); rt.Dispose(); return 1; }

            Application.targetFrameRate = -1;
            int code;
            // The window is closed before the runtime is disposed, and the runtime outlives
            // DrawLoop, which reads its meshes, textures and materials.
            using (var window = new RaylibWindow(1280, 720, "raw scene"))
                code = DrawLoop(recorder, frames, window, args[1], stepped);
            rt.Dispose();
            return code;
        }

        /// <summary>
        /// Prepares every draw once, then repeats the frame and prints the timings. The local
        /// functions below fill caches keyed by mesh, shader name and texture, so whatever several
        /// draws share is uploaded once, and the same caches drive the unloading at the end.
        /// </summary>
        private static int DrawLoop(Recorder rec, int frames, RaylibWindow window, string scene, int stepped)
        {
            string dir = Path.Combine(AppContext.BaseDirectory, "Shaders");
            var meshes = new Dictionary<EMesh, RawMesh>();
            var programs = new Dictionary<string, Prog>();
            var textures = new Dictionary<ETexture, RTexture2D>();
            // Wraps raylib's built-in white texture. It belongs to raylib, which is why the
            // clean-up skips its id.
            var white = new RTexture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            int targetTextures = 0;
            int verts = 0, tris = 0;

            // Gives the uploaded copy of an engine texture, making it on first use. No texture
            // gives white. A texture that is not a Texture2D, such as a camera's target, has no
            // pixels to upload and also becomes white; caching that answer makes targetTextures
            // count each such texture once.
            RTexture2D TextureOf(ETexture t)
            {
                if (t == null) return white;
                if (textures.TryGetValue(t, out var r)) return r;
                if (t is not ETexture2D t2) { targetTextures++; textures[t] = white; return white; }
                fixed (Vandra.Engine.Color32* px = t2.Pixels)
                {
                    var img = new Image { Data = px, Width = t2.width, Height = t2.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    r = Raylib.LoadTextureFromImage(img);
                }
                // Mipmaps come before the filter, since raylib checks the mipmap count when
                // trilinear is asked for. A trilinear texture without mipmaps falls to bilinear.
                if (t2.mipmaps) Raylib.GenTextureMipmaps(ref r);
                Raylib.SetTextureFilter(r, t2.filterMode == FilterMode.Point ? TextureFilter.Point
                    : t2.filterMode == FilterMode.Trilinear && t2.mipmaps ? TextureFilter.Trilinear : TextureFilter.Bilinear);
                Raylib.SetTextureWrap(r, t2.wrapMode == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
                textures[t] = r;
                return r;
            }

            // Gives the program for a shader, by name. If either source file is missing, both
            // stages come from Lit, but the result is cached under the asked name, so two such
            // shaders get a Lit program each and count as two in the report.
            Prog ProgramOf(EShader s)
            {
                if (programs.TryGetValue(s.name, out var p)) return p;
                string vsPath = Path.Combine(dir, s.name + ".vs"), fsPath = Path.Combine(dir, s.name + ".fs");
                if (!File.Exists(vsPath) || !File.Exists(fsPath)) { vsPath = Path.Combine(dir, "Lit.vs"); fsPath = Path.Combine(dir, "Lit.fs"); }
                string vs = File.ReadAllText(vsPath), fs = File.ReadAllText(fsPath);
                var shader = Raylib.LoadShaderFromMemory(vs, fs);
                var mat = Raylib.LoadMaterialDefault();
                mat.Shader = shader;
                // The float names are gathered from the text of both stages, because the property
                // stores hold every value as a Vector4 and do not say which uniforms are single
                // floats.
                p = new Prog
                {
                    shader = shader, material = mat, floatNames = RaylibPrograms.FloatUniforms(vs + "\n" + fs),
                    locLightDir = Raylib.GetShaderLocation(shader, "_LightDir"),
                    locLightColor = Raylib.GetShaderLocation(shader, "_LightColor"),
                    locAmbient = Raylib.GetShaderLocation(shader, "_Ambient"),
                    locColor = Raylib.GetShaderLocation(shader, "_Color"),
                    locCutoff = Raylib.GetShaderLocation(shader, "_Cutoff"),
                    locTime = Raylib.GetShaderLocation(shader, "_Time"),
                };
                programs[s.name] = p;
                return p;
            }

            // Looks a uniform up once per program. A missing one is cached as well, as a negative
            // location.
            int Loc(Prog p, int id)
            {
                if (p.locations.TryGetValue(id, out int loc)) return loc;
                loc = Raylib.GetShaderLocation(p.shader, EShader.IDToName(id));
                p.locations[id] = loc;
                return loc;
            }

            // Adds a store's plain values to the list of uniforms to send. Textures are left out
            // because they go through material maps, the colour because RawDraw carries it
            // separately, and names the program does not use because there is nowhere to send
            // them.
            void AddStore(Prog p, PropertyStore store, List<Uniform> into)
            {
                for (int i = 0; i < store.Count; i++)
                {
                    if (store.IsTextureAt(i)) continue;
                    int id = store.IdAt(i);
                    if (id == EShader.ColorId) continue;
                    int loc = Loc(p, id);
                    if (loc < 0) continue;
                    into.Add(new Uniform { loc = loc, value = store.ValueAt(i), isFloat = p.floatNames.Contains(EShader.IDToName(id)) });
                }
            }

            // Gives the uploaded form of a mesh, making it on first use. The result is null when
            // the mesh needs 32-bit indices and they cannot be drawn; the caller then leaves that
            // draw out. The vertex and triangle totals grow only on first use, so a mesh drawn
            // five times counts once.
            RawMesh MeshOf(EMesh m)
            {
                if (meshes.TryGetValue(m, out var g)) return g;
                g = new RawMesh { source = m };
                // An optional array is used only if it has one entry per vertex. Resend repeats
                // these tests, so that it writes only to arrays that were uploaded here.
                bool hasN = m.normals != null && m.normals.Length == m.vertexCount;
                bool hasC = m.colors32 != null && m.colors32.Length == m.vertexCount;
                bool hasUv = m.uv != null && m.uv.Length == m.vertexCount;
                bool hasUv2 = m.uv2 != null && m.uv2.Length == m.vertexCount;
                if (m.vertexCount > RaylibMeshes.ShortIndexLimit)
                {
                    if (!WideIndexMesh.Supported) return null;
                    // Pinning a null array yields a null pointer, which is how the constructor
                    // learns that an array is absent.
                    fixed (void* pos = m.vertices) fixed (void* uv = hasUv ? m.uv : null) fixed (void* nrm = hasN ? m.normals : null)
                    fixed (void* col = hasC ? m.colors32 : null) fixed (void* uv2 = hasUv2 ? m.uv2 : null)
                        g.wide = new WideIndexMesh(m.vertexCount, pos, uv, nrm, col, uv2, m.triangles, true);
                }
                else
                {
                    var rm = new RMesh { VertexCount = m.vertexCount, TriangleCount = m.triangleIndexCount / 3 };
                    // Copied into raylib's memory because UnloadMesh frees these arrays.
                    rm.Vertices = (float*)Copy(m.vertices, m.vertexCount * 12);
                    if (hasN) rm.Normals = (float*)Copy(m.normals, m.vertexCount * 12);
                    if (hasC) rm.Colors = (byte*)Copy(m.colors32, m.vertexCount * 4);
                    if (hasUv) rm.TexCoords = (float*)Copy(m.uv, m.vertexCount * 8);
                    if (hasUv2) rm.TexCoords2 = (float*)Copy(m.uv2, m.vertexCount * 8);
                    g.indices = (ushort*)Raylib.MemAlloc((uint)(m.triangleIndexCount * 2));
                    FillIndices(g.indices, m.triangles, m.vertexCount);
                    rm.Indices = g.indices;
                    Raylib.UploadMesh(ref rm, true);
                    // Stored only after the upload: RMesh is a struct, and UploadMesh writes the
                    // buffer ids into the local through the ref.
                    g.mesh = rm;
                }
                meshes[m] = g;
                verts += m.vertexCount;
                tris += m.triangleIndexCount / 3;
                return g;
            }

            // Everything uploaded and every value worked out once.
            var passes = rec.passes.ToArray();
            // Has the same length and order as the recorded draws, so the passes' ranges still
            // fit. A draw that cannot be made leaves a null in its place instead of moving the
            // rest up.
            var draws = new RawDraw[rec.draws.Count];
            int resending = 0;
            for (int i = 0; i < draws.Length; i++)
            {
                var d = rec.draws[i];
                var m = d.material;
                var gm = MeshOf(d.mesh);
                if (gm == null) continue;
                // Counts meshes, not draws, so the test comes before the flags are merged. A mesh
                // drawn once with changed positions and once with changed colours adds 1 and then
                // resends both arrays.
                if (d.changed != MeshArrays.None && gm.resend == MeshArrays.None) resending++;
                gm.resend |= d.changed;
                var p = ProgramOf(m.shader);
                // Everything here is fixed for the whole run, the time included, so each frame
                // sends the same values. The matrix is transposed into raylib's layout, and the
                // cutoff is 0 for a material that is not cutout and has no _Cutoff of its own.
                var rd = new RawDraw
                {
                    mesh = gm, program = p, model = Matrix4x4.Transpose(d.model),
                    blend = m.blendMode == Vandra.Engine.BlendMode.Additive ? Raylib_cs.BlendMode.Additive
                        : m.blendMode == Vandra.Engine.BlendMode.Premultiplied ? Raylib_cs.BlendMode.AlphaPremultiply : Raylib_cs.BlendMode.Alpha,
                    depthWrite = m.depthWrite, depthTest = m.depthTest, colorWrite = m.colorWrite, cull = m.cull,
                    color = new Vector4(m.color.r, m.color.g, m.color.b, m.color.a),
                    cutoff = m.blendMode == Vandra.Engine.BlendMode.Cutout ? m.GetFloat("_Cutoff") : (m.HasProperty("_Cutoff") ? m.GetFloat("_Cutoff") : 0f),
                    time = Time.time,
                    mainTexture = TextureOf(m.mainTexture),
                };
                var us = new List<Uniform>();
                // The globals go in first, so that a material's own value for the same uniform is
                // sent later and wins.
                AddStore(p, EShader.Globals, us);
                AddStore(p, m.Properties, us);
                rd.uniforms = us.ToArray();
                var texs = new List<RTexture2D>();
                var locs = new List<int>();
                // Takes at most two textures besides the main one, for units 1 and 2. Textures the
                // program does not sample are passed over without using up a unit.
                for (int k = 0; k < m.Properties.Count && texs.Count < 2; k++)
                {
                    if (!m.Properties.IsTextureAt(k) || m.Properties.IdAt(k) == EShader.MainTexId) continue;
                    int loc = Loc(p, m.Properties.IdAt(k));
                    if (loc < 0) continue;
                    texs.Add(TextureOf(m.Properties.TextureAt(k)));
                    locs.Add(loc);
                }
                rd.textures = texs.ToArray();
                rd.textureLocs = locs.ToArray();
                draws[i] = rd;
            }

            // RAW_SCENE_SHOT=FILE.png saves the last frame, to compare with the game's own picture.
            string shot = Environment.GetEnvironmentVariable("RAW_SCENE_SHOT");
            if (string.IsNullOrEmpty(shot)) shot = null;
            var frameMs = new double[frames];
            var sw = new Stopwatch();
            // Untimed frames at the start, a quarter of the count but at most 60, so 600 frames
            // give 60 and 100 give 25.
            int warm = Math.Min(60, frames / 4);
            long start = 0, last = Stopwatch.GetTimestamp();
            int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
            for (int frame = 0; frame < frames + warm; frame++)
            {
                // The clock restarts at the first timed frame, so neither the uploads nor the
                // warm-up are part of any figure.
                if (frame == warm) { sw.Start(); start = Stopwatch.GetTimestamp(); last = start; }
                // Arrays the game sends every frame (skinned bodies, hair) are sent again.
                foreach (var gm in meshes.Values) if (gm.resend != MeshArrays.None) Resend(gm);
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new RColor(0, 0, 0, 255));
                // The window's own projection, put back after each pass because DrawPass leaves
                // the camera's matrices set and later 2D drawing would use them.
                var gui = Rlgl.GetMatrixProjection();
                for (int pi = 0; pi < passes.Length; pi++)
                {
                    ref var ps = ref passes[pi];
                    DrawPass(ps, draws, w, h);
                    Rlgl.SetMatrixProjection(gui);
                    Rlgl.SetMatrixModelView(Matrix4x4.Identity);
                }
                // Only the last frame is saved, and before Present, while it is still the frame
                // being drawn.
                if (frame == frames + warm - 1 && shot != null)
                {
                    var img = Raylib.LoadImageFromScreen();
                    Raylib.ExportImage(img, shot);
                    Raylib.UnloadImage(img);
                }
                window.Present();
                if (frame >= warm)
                {
                    long now = Stopwatch.GetTimestamp();
                    // The time from the end of one Present to the end of the next, from ticks to
                    // milliseconds: at 10,000,000 ticks a second, 50,000 ticks are 5 ms.
                    frameMs[frame - warm] = (now - last) * 1000.0 / Stopwatch.Frequency;
                    last = now;
                }
            }
            sw.Stop();
            double ms = sw.Elapsed.TotalMilliseconds / frames;
            Array.Sort(frameMs);
            // The middle of the sorted times, and the upper of the two middle ones for an even
            // count: index 300 of 600. One frame gives index 0.
            double p50 = frameMs[frames / 2];
            Console.WriteLine(FormattableString.Invariant(
                $"raw_scene={scene} raw_frames={frames} raw_ms_per_frame={ms:F3} raw_frame_ms_p50={p50:F3} raw_fps={1000.0 / ms:F1} passes={passes.Length} draws={draws.Length} meshes={meshes.Count} meshes_resent={resending} vertices={verts} triangles={tris} textures={textures.Count} programs={programs.Count} target_textures_as_white={targetTextures} stencil_draws_unmasked={rec.stencilDraws} gui_calls_left_out={rec.guiCalls} steps_before={stepped}"));

            foreach (var gm in meshes.Values) { if (gm.wide != null) gm.wide.Unload(); else Raylib.UnloadMesh(gm.mesh); }
            // Several entries can stand for the shared white texture, which is not ours to unload.
            foreach (var t in textures.Values) if (t.Id != white.Id) Raylib.UnloadTexture(t);
            // The textures and shader are released one by one, so of the default material only its
            // map array is left to free.
            foreach (var p in programs.Values) { Raylib.UnloadShader(p.shader); Raylib.MemFree(p.material.Maps); }
            return 0;
        }

        /// <summary>
        /// Draws one recorded pass into the window's frame. It sets the states each draw asks for
        /// and, at the end, returns blending, depth, culling, colour mask and viewport to the
        /// values that raylib's own drawing and the next pass start from; the matrices are left to
        /// the caller.
        /// </summary>
        private static void DrawPass(in Pass ps, RawDraw[] draws, int frameW, int frameH)
        {
            var pass = ps.pass;
            Rlgl.DrawRenderBatchActive();
            var r = pass.pixelRect;
            // Rounded to whole pixels and never smaller than 1, so a width of 0.2 becomes 1.
            int x = (int)MathF.Round(r.x), y = (int)MathF.Round(r.y), w = Math.Max(1, (int)MathF.Round(r.width)), h = Math.Max(1, (int)MathF.Round(r.height));
            bool toTarget = pass.target != null;
            // A pass into a render target sets no viewport and clears nothing: it draws over the
            // full frame, and the window's picture under it is kept.
            if (!toTarget)
            {
                Rlgl.Viewport(x, y, w, h);
                // Clearing ignores the viewport but obeys the scissor, so this keeps one camera's
                // clear from wiping the area of another.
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
                    // ClearScreenBuffers clears colour and depth together. With colour writes off
                    // only the depth changes; they must be on again before the draws, which count
                    // on that.
                    Rlgl.ColorMask(false, false, false, false);
                    Rlgl.ClearScreenBuffers();
                    Rlgl.ColorMask(true, true, true, true);
                }
                Rlgl.DisableScissorTest();
            }
            var proj = Matrix4x4.Transpose(pass.projection);
            var view = Matrix4x4.Transpose(pass.view);
            Rlgl.SetMatrixProjection(proj);
            Rlgl.SetMatrixModelView(view);
            Rlgl.EnableDepthTest();
            // The shaders are sent the direction as four floats; the fourth is 0.
            var light = new Vector4(pass.lightDirection, 0f);
            var lc = new Vector4(pass.lightColor.r, pass.lightColor.g, pass.lightColor.b, pass.lightColor.a);
            var amb = new Vector4(pass.ambient.r, pass.ambient.g, pass.ambient.b, pass.ambient.a);
            // True while colour writes are off. It starts false because each pass begins with them
            // on.
            bool masked = false;
            // Passes into render targets are drawn into the window's frame too: the work is the same size.
            for (int i = ps.first; i < ps.first + ps.count; i++)
            {
                var d = draws[i];
                if (d == null) continue;
                Rlgl.SetBlendMode(d.blend);
                if (d.depthWrite) Rlgl.EnableDepthMask(); else Rlgl.DisableDepthMask();
                if (d.depthTest) Rlgl.EnableDepthTest(); else Rlgl.DisableDepthTest();
                // For rlgl face 0 is the front and 1 the back, so the engine's Back culls what GL
                // calls front. This fits triangles wound the opposite way to GL's default.
                switch (d.cull)
                {
                    case CullMode.Off: Rlgl.DisableBackfaceCulling(); break;
                    case CullMode.Back: Rlgl.EnableBackfaceCulling(); Rlgl.SetCullFace(0); break;
                    case CullMode.Front: Rlgl.EnableBackfaceCulling(); Rlgl.SetCullFace(1); break;
                }
                // The two flags are opposites when the state is already right, so equality means a
                // switch is due. A draw without colour writes while masked is false turns the mask
                // on; the next one with colour writes finds both true and turns it off.
                if (d.colorWrite == masked) { masked = !d.colorWrite; Rlgl.ColorMask(!masked, !masked, !masked, !masked); }
                var p = d.program;
                var sh = p.shader;
                if (p.locLightDir >= 0) Raylib.SetShaderValue(sh, p.locLightDir, &light, ShaderUniformDataType.Vec4);
                if (p.locLightColor >= 0) Raylib.SetShaderValue(sh, p.locLightColor, &lc, ShaderUniformDataType.Vec4);
                if (p.locAmbient >= 0) Raylib.SetShaderValue(sh, p.locAmbient, &amb, ShaderUniformDataType.Vec4);
                var col = d.color;
                if (p.locColor >= 0) Raylib.SetShaderValue(sh, p.locColor, &col, ShaderUniformDataType.Vec4);
                // Copied to locals because the address of a field in a heap object cannot be taken
                // without pinning it. The same holds for the colour and the uniform values.
                float cut = d.cutoff, t = d.time;
                if (p.locCutoff >= 0) Raylib.SetShaderValue(sh, p.locCutoff, &cut, ShaderUniformDataType.Float);
                if (p.locTime >= 0) Raylib.SetShaderValue(sh, p.locTime, &t, ShaderUniformDataType.Float);
                var us = d.uniforms;
                for (int k = 0; k < us.Length; k++)
                {
                    var v = us[k].value;
                    Raylib.SetShaderValue(sh, us[k].loc, &v, us[k].isFloat ? ShaderUniformDataType.Float : ShaderUniformDataType.Vec4);
                }
                for (int k = 0; k < d.textures.Length; k++)
                {
                    // DrawMesh binds map n to texture unit n, so the sampler is given the same
                    // number: the first extra texture, k = 0, goes in map 1 and is read from unit
                    // 1.
                    p.material.Maps[k + 1].Texture = d.textures[k];
                    int slot = k + 1;
                    Raylib.SetShaderValue(sh, d.textureLocs[k], &slot, ShaderUniformDataType.Int);
                }
                p.material.Maps[0].Texture = d.mainTexture;
                // The material's colour already goes through _Color, so raylib's own tint stays
                // white and does not change it.
                p.material.Maps[0].Color = new RColor(255, 255, 255, 255);
                if (d.mesh.wide != null) d.mesh.wide.Draw(p.material, d.model, view, proj);
                else Raylib.DrawMesh(d.mesh.mesh, p.material, d.model);
            }
            // Flushes before the states are reset, so nothing still batched is drawn with the
            // wrong ones.
            Rlgl.DrawRenderBatchActive();
            if (masked) Rlgl.ColorMask(true, true, true, true);
            Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
            Rlgl.EnableDepthMask();
            Rlgl.DisableDepthTest();
            Rlgl.EnableBackfaceCulling();
            // Face 1, the back, is GL's default.
            Rlgl.SetCullFace(1);
            Rlgl.Viewport(0, 0, frameW, frameH);
        }

        /// <summary>
        /// Sends again the arrays that were changing in the recorded frame. The scene is no longer
        /// stepped, so the contents are the same each time; what is repeated is the work of sending
        /// them. Byte counts follow the element sizes, 12 for a Vector3, 8 for a Vector2 and 4 for
        /// a colour.
        /// </summary>
        private static void Resend(RawMesh g)
        {
            var m = g.source;
            var ch = g.resend;
            if ((ch & MeshArrays.Positions) != 0) Update(g, WideIndexMesh.Position, m.vertices, m.vertexCount * 12);
            if ((ch & MeshArrays.Uv) != 0 && m.uv != null && m.uv.Length == m.vertexCount) Update(g, WideIndexMesh.Uv, m.uv, m.vertexCount * 8);
            if ((ch & MeshArrays.Normals) != 0 && m.normals != null && m.normals.Length == m.vertexCount) Update(g, WideIndexMesh.Normal, m.normals, m.vertexCount * 12);
            if ((ch & MeshArrays.Colors) != 0 && m.colors32 != null && m.colors32.Length == m.vertexCount) Update(g, WideIndexMesh.Color, m.colors32, m.vertexCount * 4);
            if ((ch & MeshArrays.Uv2) != 0 && m.uv2 != null && m.uv2.Length == m.vertexCount) Update(g, WideIndexMesh.Uv2, m.uv2, m.vertexCount * 8);
            if ((ch & MeshArrays.Triangles) != 0)
            {
                if (g.wide != null) g.wide.UpdateIndices(m.triangles);
                else
                {
                    // Narrowed to 16 bits afresh each time, so this conversion is part of the
                    // measured frame.
                    FillIndices(g.indices, m.triangles, m.vertexCount);
                    // In raylib's numbering of mesh buffers, 6 is the index buffer.
                    Raylib.UpdateMeshBuffer(g.mesh, 6, g.indices, m.triangleIndexCount * 2, 0);
                }
            }
        }

        /// <summary>
        /// Writes one vertex array to whichever form the mesh has. The slot is WideIndexMesh's
        /// number and is used unchanged as raylib's buffer index, so the two numberings must agree.
        /// The byte count is needed only by raylib; the wide mesh gets just the pointer.
        /// </summary>
        private static void Update<T>(RawMesh g, int slot, T[] data, int bytes) where T : unmanaged
        {
            fixed (T* p = data)
            {
                if (g.wide != null) g.wide.Update(slot, p);
                else Raylib.UpdateMeshBuffer(g.mesh, slot, p, bytes, 0);
            }
        }

        /// <summary>
        /// Narrows indices to 16 bits, which needs room for src.Length entries in dst and a vertex
        /// count within the 16-bit limit.
        /// </summary>
        private static void FillIndices(ushort* dst, int[] src, int vertexCount)
        {
            for (int i = 0; i < src.Length; i++)
            {
                int v = src[i];
                // The unsigned comparison catches negative and too large indices at once, and both
                // become 0: with 4 vertices, 3 stays 3, 7 becomes 0, and -1, read as
                // 4,294,967,295, becomes 0 too.
                dst[i] = (ushort)((uint)v < (uint)vertexCount ? v : 0);
            }
        }

        /// <summary>
        /// Copies bytes from the start of src into memory from raylib's allocator. The array must
        /// be at least that long; UnloadMesh later frees the copy.
        /// </summary>
        private static void* Copy<T>(T[] src, int bytes) where T : unmanaged
        {
            void* p = Raylib.MemAlloc((uint)bytes);
            fixed (T* s = src) Buffer.MemoryCopy(s, p, bytes, bytes);
            return p;
        }

        /// <summary>
        /// Clamps before scaling, so the cast cannot overflow: 1.5 gives 255 and -0.2 gives 0.
        /// Halves round to the even number, so 0.5 becomes 127.5 and then 128.
        /// </summary>
        private static byte ToByte(float f) => (byte)MathF.Round(Mathx.Clamp01(f) * 255f);
    }
}
