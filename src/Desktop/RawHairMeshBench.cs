/*
 * Measures how fast raylib alone can draw one hair mesh, as a floor to hold the full program's
 * frame time against. Run first builds and steps the hair scene headless, clones the mesh arrays
 * and camera matrices, and disposes the runtime; then it opens a window, uploads the clones and
 * times a bare draw loop. The order matters: the clones are all that the second half has of the
 * scene. Meshes too large for 16-bit indices go through WideIndexMesh, the others through a raylib
 * mesh filled by Copy.
 */
using System;
using System.Diagnostics;
using System.IO;
using System.Numerics;
using Raylib_cs;
using Vandra.Content;
using Vandra.Engine;
using Vandra.Labs;
using RColor = Raylib_cs.Color;
using RMesh = Raylib_cs.Mesh;

namespace Vandra.Desktop
{
    /// <summary>
    /// The baseline for the hair lab's frame rate: raylib drawing the lab's hair mesh (the same vertices, colours,
    /// uvs, shader, atlas and camera, uploading the positions every frame as the lab does) with no game logic.
    /// Run: Vandra.Desktop --raw-hair-mesh [STRANDS] [FRAMES], the lab grown to STRANDS strands as the
    /// hair-bench scene grows it (HAIR_BENCH_STRANDS); without a count, the lab's own strands. Meshes beyond
    /// 65,536 vertices are drawn with 32-bit indices, as the backend draws them. Prints raw_fps= and raw_ms_per_frame=.
    /// </summary>
    internal static unsafe class RawHairMeshBench
    {
        public const string Option = "--raw-hair-mesh";

        public static int Run(string[] args)
        {
            int strands = 0, frames = 600;
            // args[0] is the option itself, so the counts start at args[1]. A count that is absent
            // leaves strands at 0, which later picks the lab's own build; a given one must parse
            // and be at least 1, so "0" or "abc" ends with exit code 2.
            if (args.Length > 1 && (!int.TryParse(args[1], out strands) || strands < 1))
            {
                Console.Error.WriteLine($"error: {Option} [STRANDS] [FRAMES] needs a positive strand count");
                return 2;
            }
            if (args.Length > 2 && (!int.TryParse(args[2], out frames) || frames < 1))
            {
                Console.Error.WriteLine($"error: {Option} [STRANDS] [FRAMES] needs a positive frame count");
                return 2;
            }
            if (!Program.HasDisplay()) { Console.Error.WriteLine("error: no display"); return 3; }

            // The lab's state after two seconds of its demo, taken headless.
            Log.WriteToConsole = false;
            Rand.InitState(12345);
            var registry = LabScenes.CreateRegistry();
            const string scene = "raw-hair-mesh";
            registry.Add(scene, -1, s => { if (strands > 0) HairLabScene.BuildWithStrands(s, strands); else HairLabScene.Build(s); });
            var rt = new Runtime(Platform.Null(1280, 720), registry);
            rt.LoadNow(scene);
            for (int i = 0; i < 120; i++) rt.Step(1f / 60f);
            Vandra.Game.Game.Instance.updateManager.WaitForCalculation();
            var lab = SceneObject.Find("HairLab").GetComponent<HairLab>();
            var skinned = lab.hairs.hairRenderer.skinnedMesh;
            skinned.Skin();
            var m = skinned.skinnedMesh;
            // Clones, because the runtime that owns the mesh is disposed before the draw loop
            // reads these arrays. They are taken only after the pending calculation has been
            // waited for and Skin has run.
            var verts = (Vector3[])m.vertices.Clone();
            var colors = (Vandra.Engine.Color32[])m.colors32.Clone();
            var uv = (Vector2[])m.uv.Clone();
            var uv2 = (Vector2[])m.uv2.Clone();
            var tris = (int[])m.triangles.Clone();
            int hairCount = lab.hairs.hairCount;
            var cam = Camera.main;
            Matrix4x4 view = cam.worldToCameraMatrix, proj = cam.projectionMatrix;
            var shadow = lab.hairs.hairRenderer.material.GetColor("_ShadowColor");
            rt.Dispose();

            Application.targetFrameRate = -1;
            using var window = new RaylibWindow(1280, 720, "raw hair mesh");
            string dir = Path.Combine(AppContext.BaseDirectory, "Shaders");
            var shader = Raylib.LoadShaderFromMemory(File.ReadAllText(Path.Combine(dir, "Hair.vs")), File.ReadAllText(Path.Combine(dir, "Hair.fs")));
            var material = Raylib.LoadMaterialDefault();
            material.Shader = shader;
            var atlas = HairContent.AtlasTexture();
            RTexture tex;
            fixed (Vandra.Engine.Color32* px = atlas.Pixels)
            {
                var img = new Image { Data = px, Width = atlas.width, Height = atlas.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                tex = new RTexture(Raylib.LoadTextureFromImage(img));
            }
            // The mipmaps must exist before the filter is set: raylib turns trilinear filtering on
            // only for a texture whose mipmap count is above one, and this call updates that count
            // through the ref.
            Raylib.GenTextureMipmaps(ref tex.texture);
            Raylib.SetTextureFilter(tex.texture, TextureFilter.Trilinear);
            material.Maps[0].Texture = tex.texture;
            var sc = new Vector4(shadow.r, shadow.g, shadow.b, shadow.a);
            float scale = 1f, cut = 0.35f;
            Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "_ShadowColor"), &sc, ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "_CharacterScale"), &scale, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "_Cutoff"), &cut, ShaderUniformDataType.Float);

            bool wide = verts.Length > RaylibMeshes.ShortIndexLimit;
            RMesh mesh = default;
            WideIndexMesh wideMesh = null;
            if (wide)
            {
                if (!WideIndexMesh.Supported) { Console.Error.WriteLine("error: no 32-bit index drawing in this GL"); return 1; }
                fixed (Vector3* pv = verts) fixed (Vandra.Engine.Color32* pc = colors) fixed (Vector2* pu = uv) fixed (Vector2* pu2 = uv2)
                    wideMesh = new WideIndexMesh(verts.Length, pv, pu, null, pc, pu2, tris, true);
            }
            else
            {
                // The arrays are put in raylib's own memory because UnloadMesh frees them at the
                // end. Sizes are in bytes: 12 for a position, 8 for a uv, 4 for a colour and 2 for
                // an index, so 1,000 vertices take 12,000 bytes of positions.
                mesh = new RMesh { VertexCount = verts.Length, TriangleCount = tris.Length / 3 };
                mesh.Vertices = (float*)Copy(verts, verts.Length * 12);
                mesh.Colors = (byte*)Copy(colors, colors.Length * 4);
                mesh.TexCoords = (float*)Copy(uv, uv.Length * 8);
                mesh.TexCoords2 = (float*)Copy(uv2, uv2.Length * 8);
                var idx = (ushort*)Raylib.MemAlloc((uint)(tris.Length * 2));
                for (int i = 0; i < tris.Length; i++) idx[i] = (ushort)tris[i];
                mesh.Indices = idx;
                Raylib.UploadMesh(ref mesh, true);
            }
            // The engine's matrices are transposed into the layout raylib takes. The camera stands
            // still, so once is enough.
            Matrix4x4 viewGl = Matrix4x4.Transpose(view), projGl = Matrix4x4.Transpose(proj);

            var sw = new Stopwatch();
            // Untimed frames run first, a quarter of the count but at most 60: 600 frames give 60,
            // 100 give 25, and 3 give 0, where the watch starts on the very first frame.
            int warm = Math.Min(60, frames / 4);
            for (int frame = 0; frame < frames + warm; frame++)
            {
                if (frame == warm) sw.Start();
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new RColor(237, 224, 242, 255));
                // Flushes what raylib has batched before the matrices change, or it would be drawn
                // with the camera's. DrawMesh then reads the matrices set here, while the wide
                // mesh is handed them as arguments.
                Rlgl.DrawRenderBatchActive();
                Rlgl.SetMatrixProjection(projGl);
                Rlgl.SetMatrixModelView(viewGl);
                Rlgl.EnableDepthTest();
                Rlgl.DisableBackfaceCulling();
                if (wide)
                {
                    fixed (Vector3* p = verts) wideMesh.Update(WideIndexMesh.Position, p);
                    wideMesh.Draw(material, Matrix4x4.Identity, viewGl, projGl);
                }
                else
                {
                    fixed (Vector3* p = verts) Raylib.UpdateMeshBuffer(mesh, 0, p, verts.Length * 12, 0);
                    Raylib.DrawMesh(mesh, material, Matrix4x4.Identity);
                }
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableBackfaceCulling();
                Rlgl.DisableDepthTest();
                window.Present();
            }
            sw.Stop();
            // The watch covers only the frames after the warm-up, so it is divided by frames
            // alone: 3,000 ms over 600 frames is 5.000 ms a frame, or 200.0 fps.
            double ms = sw.Elapsed.TotalMilliseconds / frames;
            Console.WriteLine(FormattableString.Invariant($"raw_frames={frames} raw_ms_per_frame={ms:F3} raw_fps={1000.0 / ms:F1} hair_strands={hairCount} vertices={verts.Length} triangles={tris.Length / 3} indices={(wide ? 32 : 16)}"));
            if (wide) wideMesh.Unload(); else Raylib.UnloadMesh(mesh);
            Raylib.UnloadTexture(tex.texture);
            Raylib.UnloadShader(shader);
            return 0;
        }

        /// <summary>
        /// Holds the texture struct in a field, so that GenTextureMipmaps can change it in place
        /// and later reads see the new mipmap count.
        /// </summary>
        private sealed class RTexture
        {
            public Raylib_cs.Texture2D texture;
            public RTexture(Raylib_cs.Texture2D t) { texture = t; }
        }

        /// <summary>
        /// Copies the first bytes of src into memory from raylib's allocator. The array must be at
        /// least that long, and whoever holds the result must release it through raylib, here by
        /// UnloadMesh.
        /// </summary>
        private static void* Copy<T>(T[] src, int bytes) where T : unmanaged
        {
            void* p = Raylib.MemAlloc((uint)bytes);
            fixed (T* s = src) Buffer.MemoryCopy(s, p, bytes, bytes);
            return p;
        }
    }
}
