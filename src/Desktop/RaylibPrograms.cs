/*
 * Turns engine shaders into compiled raylib programs and fills in their uniforms before a draw.
 * For compiles a program on first request and caches it by shader object, together with a raylib
 * material record. Apply then writes light, global and material values to that program and puts
 * textures, fetched from the shared RaylibTextures, into the record's maps. A caller therefore
 * takes a program from For, passes it to Apply, and draws with its material. The raylib window
 * must be open first, since compiling needs a GL context.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Numerics;
using Raylib_cs;
using Vandra.Engine;
using EMaterial = Vandra.Engine.Material;
using EShader = Vandra.Engine.Shader;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;
using RShader = Raylib_cs.Shader;

namespace Vandra.Desktop
{
    /// <summary>
    /// The shader programs: one per engine shader name, compiled from Shaders/NAME.vs and NAME.fs on first use,
    /// with the uniform locations looked up once. Sends a material's values and the camera's light to its program.
    /// </summary>
    internal sealed unsafe class RaylibPrograms : IDisposable
    {
        public sealed class GpuProgram
        {
            public RShader shader;
            /// <summary>raylib's material record for this program: its maps carry the textures of one draw.</summary>
            public RMaterial material;
            /// <summary>
            /// Uniform location by engine property id. A result of -1, meaning the program has no
            /// such uniform, is kept too, so absent names are not looked up again on each draw.
            /// </summary>
            public readonly Dictionary<int, int> locations = new Dictionary<int, int>();
            public int locLightDir, locLightColor, locAmbient, locColor, locCutoff, locTime;
            public HashSet<string> floatNames;
            /// <summary>
            /// Kept per program because the same property id may be a float in one shader and a
            /// vector in another.
            /// </summary>
            public readonly Dictionary<int, bool> isFloat = new Dictionary<int, bool>();
        }

        private readonly string _shaderDir;
        private readonly RaylibTextures _textures;
        private readonly Dictionary<EShader, GpuProgram> _programs = new Dictionary<EShader, GpuProgram>();

        public RaylibPrograms(string shaderDir, RaylibTextures textures)
        {
            _shaderDir = shaderDir;
            _textures = textures;
        }

        /// <summary>
        /// Returns the cached program or builds it. A failed compile is cached as well, so its
        /// warning is logged once and not on each draw.
        /// </summary>
        public GpuProgram For(EShader s)
        {
            if (_programs.TryGetValue(s, out var p)) return p;
            string vsPath = Path.Combine(_shaderDir, s.name + ".vs"), fsPath = Path.Combine(_shaderDir, s.name + ".fs");
            string vs, fs;
            // Both halves must exist; with only one of the two files present, the whole program
            // falls back to Lit. The Lit files themselves are required, as reading them throws
            // when they are absent.
            if (File.Exists(vsPath) && File.Exists(fsPath)) { vs = File.ReadAllText(vsPath); fs = File.ReadAllText(fsPath); }
            else
            {
                Log.Warning($"Shader '{s.name}' has no program in {_shaderDir}; drawing it as 'Lit'.");
                vs = File.ReadAllText(Path.Combine(_shaderDir, "Lit.vs")); fs = File.ReadAllText(Path.Combine(_shaderDir, "Lit.fs"));
            }
            var shader = Raylib.LoadShaderFromMemory(vs, fs);
            // raylib answers a failed compile with its default program, so the id is compared with
            // that one as well as with 0.
            if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
                Log.Warning($"Shader '{s.name}' failed to compile; raylib's default program draws it.");
            // The default material allocates the maps array that Dispose later frees. Only its
            // shader is replaced here.
            var mat = Raylib.LoadMaterialDefault();
            mat.Shader = shader;
            p = new GpuProgram { shader = shader, material = mat };
            // The line break keeps the last line of the vertex source from running into the first
            // line of the fragment source, which would hide a declaration there from the
            // line-by-line scan.
            p.floatNames = FloatUniforms(vs + "\n" + fs);
            // A location is -1 when the linked program does not use the name, hence the >= 0 tests
            // in Apply.
            p.locLightDir = Raylib.GetShaderLocation(shader, "_LightDir");
            p.locLightColor = Raylib.GetShaderLocation(shader, "_LightColor");
            p.locAmbient = Raylib.GetShaderLocation(shader, "_Ambient");
            p.locColor = Raylib.GetShaderLocation(shader, "_Color");
            p.locCutoff = Raylib.GetShaderLocation(shader, "_Cutoff");
            p.locTime = Raylib.GetShaderLocation(shader, "_Time");
            _programs[s] = p;
            return p;
        }

        /// <summary>Sends the camera's light, the global values and the material's values and textures.</summary>
        public void Apply(GpuProgram p, EMaterial m, in CameraPass pass)
        {
            var sh = p.shader;
            Vector4 v;
            if (p.locLightDir >= 0) { v = new Vector4(pass.lightDirection, 0f); Raylib.SetShaderValue(sh, p.locLightDir, &v, ShaderUniformDataType.Vec4); }
            if (p.locLightColor >= 0) { var c = pass.lightColor; v = new Vector4(c.r, c.g, c.b, c.a); Raylib.SetShaderValue(sh, p.locLightColor, &v, ShaderUniformDataType.Vec4); }
            if (p.locAmbient >= 0) { var c = pass.ambient; v = new Vector4(c.r, c.g, c.b, c.a); Raylib.SetShaderValue(sh, p.locAmbient, &v, ShaderUniformDataType.Vec4); }
            if (p.locColor >= 0) { var c = m.color; v = new Vector4(c.r, c.g, c.b, c.a); Raylib.SetShaderValue(sh, p.locColor, &v, ShaderUniformDataType.Vec4); }
            if (p.locCutoff >= 0)
            {
                // Uniforms keep their value in the program between draws, so a material without a
                // cutoff must send 0 to replace the one left by the previous material.
                float cut = m.blendMode == Vandra.Engine.BlendMode.Cutout ? m.GetFloat("_Cutoff") : (m.HasProperty("_Cutoff") ? m.GetFloat("_Cutoff") : 0f);
                Raylib.SetShaderValue(sh, p.locCutoff, &cut, ShaderUniformDataType.Float);
            }
            if (p.locTime >= 0) { float t = Time.time; Raylib.SetShaderValue(sh, p.locTime, &t, ShaderUniformDataType.Float); }
            // Globals go first so that a material property of the same name overwrites the global
            // value.
            SetStore(p, EShader.Globals);
            SetStore(p, m.Properties);
            // Unit 0 is reserved for the main texture, leaving units 1 and 2 for others in
            // property order. With main, A, B and C all used by the shader, A gets 1, B gets 2 and
            // C is not bound.
            int unit = 1;
            for (int i = 0; i < m.Properties.Count && unit < 3; i++)
            {
                if (!m.Properties.IsTextureAt(i) || m.Properties.IdAt(i) == EShader.MainTexId) continue;
                var tex = _textures.TextureOrWhite(m.Properties.TextureAt(i));
                int loc = Location(p, m.Properties.IdAt(i));
                // A texture the shader does not sample uses up no unit, so the next one can still
                // take it.
                if (loc < 0) continue;
                p.material.Maps[unit].Texture = tex;
                int slot = unit;
                // The sampler uniform holds the unit number, which must equal the map index
                // because raylib binds map i to unit i.
                Raylib.SetShaderValue(sh, loc, &slot, ShaderUniformDataType.Int);
                unit++;
            }
            p.material.Maps[0].Texture = _textures.TextureOrWhite(m.mainTexture);
            // raylib sends this map colour as its own diffuse tint; it stays white because the
            // material's colour has already gone out through _Color.
            p.material.Maps[0].Color = new RColor(255, 255, 255, 255);
        }

        /// <summary>
        /// Sends the non-texture values of one store, skipping names the program does not use.
        /// Textures need a unit and are handled in Apply.
        /// </summary>
        private void SetStore(GpuProgram p, PropertyStore store)
        {
            for (int i = 0; i < store.Count; i++)
            {
                if (store.IsTextureAt(i)) continue;
                int id = store.IdAt(i);
                // Apply has already sent the material's colour to _Color, and a stored value must
                // not overwrite it.
                if (id == EShader.ColorId) continue;
                int loc = Location(p, id);
                if (loc < 0) continue;
                Vector4 v = store.ValueAt(i);
                // Floats and vectors share storage; the uniform's own type decides what it reads.
                if (IsFloatUniform(p, id)) Raylib.SetShaderValue(p.shader, loc, &v.X, ShaderUniformDataType.Float);
                else Raylib.SetShaderValue(p.shader, loc, &v, ShaderUniformDataType.Vec4);
            }
        }

        private static bool IsFloatUniform(GpuProgram p, int id)
        {
            if (p.isFloat.TryGetValue(id, out bool f)) return f;
            // Decided from the source's declaration: "uniform float NAME".
            f = p.floatNames.Contains(EShader.IDToName(id));
            p.isFloat[id] = f;
            return f;
        }

        private static int Location(GpuProgram p, int id)
        {
            if (p.locations.TryGetValue(id, out int loc)) return loc;
            loc = Raylib.GetShaderLocation(p.shader, EShader.IDToName(id));
            p.locations[id] = loc;
            return loc;
        }

        /// <summary>
        /// Collects names from lines that, once trimmed, start with exactly "uniform float "; other
        /// values are sent as four-component vectors. For example, "uniform float _A, _B[4];" loses
        /// its semicolon, is split at the comma, and yields _A and _B, the array size being cut at
        /// the bracket.
        /// </summary>
        internal static HashSet<string> FloatUniforms(string src)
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

        public void Dispose()
        {
            foreach (var p in _programs.Values)
            {
                // Must run while the window is still open, as it deletes GL objects.
                Raylib.UnloadShader(p.shader);
                // Not UnloadMaterial: that would also unload the textures last bound to the maps, which the texture store owns.
                Raylib.MemFree(p.material.Maps);
            }
            _programs.Clear();
        }
    }
}
