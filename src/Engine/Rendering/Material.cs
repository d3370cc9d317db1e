using System;
using System.Collections.Generic;
using System.Numerics;

namespace Vandra.Engine
{
    public enum BlendMode { Opaque, Cutout, Alpha, Additive, Premultiplied }
    public enum CullMode { Off, Back, Front }

    /// <summary>How a draw's stencil reference is compared with the stencil buffer's value.</summary>
    public enum StencilCompare { Always, Never, Equal, NotEqual, Less, LessEqual, Greater, GreaterEqual }

    /// <summary>What a draw does to the stencil buffer where it passes the stencil and depth tests.</summary>
    public enum StencilOp { Keep, Zero, Replace, Increment, Decrement, Invert }

    /// <summary>
    /// A material's use of the stencil buffer: draw only where <c>reference compare buffer</c> holds, and apply
    /// <see cref="pass"/> where the draw lands. A mask shape writes (Always, Replace) and usually no colour; what it
    /// cuts out tests against it (NotEqual, Keep). The buffer is cleared with each camera's depth.
    /// </summary>
    public struct StencilState
    {
        public bool enabled;
        public int reference;
        public StencilCompare compare;
        public StencilOp pass;

        /// <summary>Marks the stencil buffer with <paramref name="reference"/> wherever the draw lands.</summary>
        public static StencilState Write(int reference) => new StencilState { enabled = true, reference = reference, compare = StencilCompare.Always, pass = StencilOp.Replace };

        /// <summary>Draws only where the stencil buffer does not hold <paramref name="reference"/>.</summary>
        public static StencilState Outside(int reference) => new StencilState { enabled = true, reference = reference, compare = StencilCompare.NotEqual, pass = StencilOp.Keep };

        /// <summary>Draws only where the stencil buffer holds <paramref name="reference"/>.</summary>
        public static StencilState Inside(int reference) => new StencilState { enabled = true, reference = reference, compare = StencilCompare.Equal, pass = StencilOp.Keep };
    }

    /// <summary>A shader named for the backend ("Lit", "Unlit", "Hair", ...). The backend maps names to programs.</summary>
    public sealed class Shader
    {
        private static readonly Dictionary<string, Shader> _byName = new Dictionary<string, Shader>(StringComparer.Ordinal);
        private static readonly Dictionary<string, int> _ids = new Dictionary<string, int>(StringComparer.Ordinal);
        private static readonly List<string> _idNames = new List<string>();

        public string name { get; }
        public int defaultRenderQueue = 2000;

        private Shader(string name) { this.name = name; }

        /// <summary>The shader of that name (made on first request).</summary>
        public static Shader Find(string name)
        {
            lock (_byName)
            {
                if (!_byName.TryGetValue(name, out var s)) { s = new Shader(name); _byName[name] = s; }
                return s;
            }
        }

        /// <summary>A number for a property name, stable for the process.</summary>
        public static int PropertyToID(string name)
        {
            lock (_ids)
            {
                if (_ids.TryGetValue(name, out int id)) return id;
                id = _idNames.Count;
                _idNames.Add(name);
                _ids[name] = id;
                return id;
            }
        }

        public static string IDToName(int id) { lock (_ids) return id >= 0 && id < _idNames.Count ? _idNames[id] : null; }

        // ---- global values, seen by every material that lacks its own ----
        internal static readonly PropertyStore Globals = new PropertyStore();
        public static void SetGlobalFloat(string name, float v) => Globals.SetFloat(PropertyToID(name), v);
        public static void SetGlobalFloat(int id, float v) => Globals.SetFloat(id, v);
        public static void SetGlobalColor(string name, Color c) => Globals.SetVector(PropertyToID(name), c);
        public static void SetGlobalColor(int id, Color c) => Globals.SetVector(id, c);
        public static void SetGlobalVector(string name, Vector4 v) => Globals.SetVector(PropertyToID(name), v);
        public static void SetGlobalVector(int id, Vector4 v) => Globals.SetVector(id, v);
        public static void SetGlobalTexture(string name, Texture t) => Globals.SetTexture(PropertyToID(name), t);
        public static float GetGlobalFloat(string name) => Globals.TryGetFloat(PropertyToID(name), out float f) ? f : 0f;
        public static Vector4 GetGlobalVector(string name) => Globals.TryGetVector(PropertyToID(name), out var v) ? v : default;

        public static readonly int MainTexId = PropertyToID("_MainTex");
        public static readonly int ColorId = PropertyToID("_Color");
    }

    /// <summary>Named values keyed by property id, in small arrays (no allocation on lookup or update).</summary>
    public sealed class PropertyStore
    {
        internal enum Kind : byte { Float, Vector, Texture }
        private int[] _ids = new int[8];
        private Kind[] _kinds = new Kind[8];
        private Vector4[] _values = new Vector4[8];
        private Texture[] _textures = new Texture[8];
        private int _count;

        public int Count => _count;
        /// <summary>Incremented on every change; backends can skip re-sending unchanged values.</summary>
        public int Version { get; private set; }

        private int IndexOf(int id)
        {
            for (int i = 0; i < _count; i++) if (_ids[i] == id) return i;
            return -1;
        }

        private int Slot(int id, Kind kind)
        {
            int i = IndexOf(id);
            if (i >= 0) { _kinds[i] = kind; return i; }
            if (_count == _ids.Length)
            {
                Array.Resize(ref _ids, _count * 2); Array.Resize(ref _kinds, _count * 2);
                Array.Resize(ref _values, _count * 2); Array.Resize(ref _textures, _count * 2);
            }
            _ids[_count] = id; _kinds[_count] = kind;
            return _count++;
        }

        public void SetFloat(int id, float v) { int i = Slot(id, Kind.Float); _values[i] = new Vector4(v, 0, 0, 0); Version++; }
        public void SetVector(int id, Vector4 v) { int i = Slot(id, Kind.Vector); _values[i] = v; Version++; }
        public void SetTexture(int id, Texture t) { int i = Slot(id, Kind.Texture); _textures[i] = t; Version++; }

        public bool TryGetFloat(int id, out float v)
        {
            int i = IndexOf(id);
            if (i >= 0) { v = _values[i].X; return true; }
            v = 0f; return false;
        }

        public bool TryGetVector(int id, out Vector4 v)
        {
            int i = IndexOf(id);
            if (i >= 0) { v = _values[i]; return true; }
            v = default; return false;
        }

        public bool TryGetTexture(int id, out Texture t)
        {
            int i = IndexOf(id);
            if (i >= 0 && _kinds[i] == Kind.Texture) { t = _textures[i]; return true; }
            t = null; return false;
        }

        public bool Has(int id) => IndexOf(id) >= 0;

        public int IdAt(int i) => _ids[i];
        internal Kind KindAt(int i) => _kinds[i];
        public bool IsTextureAt(int i) => _kinds[i] == Kind.Texture;
        public Vector4 ValueAt(int i) => _values[i];
        public Texture TextureAt(int i) => _textures[i];

        public void CopyFrom(PropertyStore o)
        {
            _ids = (int[])o._ids.Clone(); _kinds = (Kind[])o._kinds.Clone();
            _values = (Vector4[])o._values.Clone(); _textures = (Texture[])o._textures.Clone();
            _count = o._count; Version++;
        }
    }

    /// <summary>A shader with its named values (floats, colours, vectors, textures) and how it blends.</summary>
    public sealed class Material
    {
        public string name = "Material";
        public Shader shader;
        public readonly PropertyStore Properties = new PropertyStore();
        private int _renderQueue = -1;
        public BlendMode blendMode = BlendMode.Opaque;
        public CullMode cull = CullMode.Back;
        public bool depthWrite = true;
        public bool depthTest = true;
        /// <summary>False for a draw that only marks the stencil or depth buffer and leaves the colours as they are.</summary>
        public bool colorWrite = true;
        public StencilState stencil;

        public Material(Shader shader) { this.shader = shader ?? Shader.Find("Lit"); }
        public Material(string shaderName) : this(Shader.Find(shaderName)) { }

        public Material(Material source)
        {
            name = source.name;
            shader = source.shader;
            Properties.CopyFrom(source.Properties);
            _renderQueue = source._renderQueue;
            blendMode = source.blendMode; cull = source.cull; depthWrite = source.depthWrite; depthTest = source.depthTest;
            colorWrite = source.colorWrite; stencil = source.stencil;
        }

        /// <summary>Draw order: lower first. Opaque 2000, cut-out 2450, transparent 3000 and above.</summary>
        public int renderQueue
        {
            get => _renderQueue >= 0 ? _renderQueue : shader.defaultRenderQueue + (blendMode == BlendMode.Opaque ? 0 : blendMode == BlendMode.Cutout ? 450 : 1000);
            set => _renderQueue = value;
        }

        public Color color
        {
            get => GetColor(Shader.ColorId);
            set => SetColor(Shader.ColorId, value);
        }

        public Texture mainTexture
        {
            get => GetTexture(Shader.MainTexId);
            set => SetTexture(Shader.MainTexId, value);
        }

        public void SetFloat(string n, float v) => Properties.SetFloat(Shader.PropertyToID(n), v);
        public void SetFloat(int id, float v) => Properties.SetFloat(id, v);
        public void SetColor(string n, Color c) => Properties.SetVector(Shader.PropertyToID(n), c);
        public void SetColor(int id, Color c) => Properties.SetVector(id, c);
        public void SetVector(string n, Vector4 v) => Properties.SetVector(Shader.PropertyToID(n), v);
        public void SetVector(int id, Vector4 v) => Properties.SetVector(id, v);
        public void SetTexture(string n, Texture t) => Properties.SetTexture(Shader.PropertyToID(n), t);
        public void SetTexture(int id, Texture t) => Properties.SetTexture(id, t);

        public float GetFloat(string n) => GetFloat(Shader.PropertyToID(n));
        public float GetFloat(int id) => Properties.TryGetFloat(id, out float f) ? f : (Shader.Globals.TryGetFloat(id, out f) ? f : 0f);
        public Color GetColor(string n) => GetColor(Shader.PropertyToID(n));
        public Color GetColor(int id) => Properties.TryGetVector(id, out var v) ? (Color)v : (Shader.Globals.TryGetVector(id, out v) ? (Color)v : Color.white);
        public Vector4 GetVector(string n) => Properties.TryGetVector(Shader.PropertyToID(n), out var v) ? v : default;
        public Texture GetTexture(string n) => GetTexture(Shader.PropertyToID(n));
        public Texture GetTexture(int id) => Properties.TryGetTexture(id, out var t) ? t : (Shader.Globals.TryGetTexture(id, out t) ? t : null);
        public bool HasProperty(string n) => Properties.Has(Shader.PropertyToID(n));

        /// <summary>Looks a value up in this material, then in the global values.</summary>
        public bool TryResolve(int id, out Vector4 value, out Texture texture)
        {
            texture = null;
            if (Properties.TryGetTexture(id, out texture)) { value = default; return true; }
            if (Properties.TryGetVector(id, out value)) return true;
            if (Shader.Globals.TryGetTexture(id, out texture)) { value = default; return true; }
            return Shader.Globals.TryGetVector(id, out value);
        }
    }
}
