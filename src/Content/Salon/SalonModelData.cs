using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Numerics;
using Vandra.Content.Characters;
using Vandra.Engine;
using Vandra.Game;

namespace Vandra.Content.Salon
{
    /// <summary>What a piece of salon furniture is drawn with.</summary>
    public enum SalonSurface
    {
        /// <summary>Lit, coloured by its vertices.</summary>
        Opaque,
        /// <summary>See-through glass (window panes, jars, the cabinet's top).</summary>
        Glass,
        /// <summary>Unlit: lamp bulbs and soft boxes that give light.</summary>
        Glow,
        /// <summary>Unlit, the bright daylight seen through the windows until the street is built.</summary>
        Outside,
    }

    /// <summary>One named piece of a generated model: its mesh about its pivot and where the pivot sits.</summary>
    public sealed class SalonPieceData
    {
        public string name = "";
        /// <summary>Index of the parent piece, −1 for the model's root.</summary>
        public int parent = -1;
        /// <summary>The pivot in the parent's frame.</summary>
        public Vector3 localPosition;
        public Quaternion localRotation = Quaternion.Identity;
        /// <summary>The mesh about the pivot; null for a piece that only carries others.</summary>
        public MeshData mesh;
        public SalonSurface surface;
    }

    /// <summary>A generated model (a station's dressing or the chair): its pieces, bounds and build time.</summary>
    public sealed class SalonModelData
    {
        public string name = "";
        public SalonPieceData[] pieces = Array.Empty<SalonPieceData>();
        /// <summary>Bounds of every piece at rest, in the model's frame.</summary>
        public Vector3 boundsMin, boundsMax;
        public double buildSeconds;
        /// <summary>Named points in the model's frame (tray anchors, the chair's place, hinges).</summary>
        public Dictionary<string, Vector3> marks = new Dictionary<string, Vector3>();

        public int PieceIndex(string pieceName)
        {
            for (int i = 0; i < pieces.Length; i++) if (pieces[i].name == pieceName) return i;
            return -1;
        }

        public int VertexCount { get { int n = 0; foreach (var p in pieces) n += p.mesh?.VertexCount ?? 0; return n; } }
        public int TriangleCount { get { int n = 0; foreach (var p in pieces) n += (p.mesh?.triangles.Length ?? 0) / 3; return n; } }
        public long Bytes { get { long n = 0; foreach (var p in pieces) n += p.mesh?.Bytes ?? 0; return n; } }

        /// <summary>The model-frame position of a piece's pivot (its parents' offsets and turns applied).</summary>
        public Matrix4x4 PieceToModel(int i)
        {
            var m = Matrix4x4.Identity;
            for (int k = i; k >= 0; k = pieces[k].parent)
                m *= Matrix4x4.CreateFromQuaternion(pieces[k].localRotation) * Matrix4x4.CreateTranslation(pieces[k].localPosition);
            return m;
        }
    }

    /// <summary>
    /// Collects the pieces of one model while it is built: each piece's shapes are given in the model's frame and
    /// stored about the piece's pivot.
    /// </summary>
    internal sealed class ModelBuilder
    {
        private readonly List<(SalonPieceData piece, MeshKit kit, Vector3 pivotInModel)> _pieces = new();
        private readonly Stopwatch _sw = Stopwatch.StartNew();
        private readonly string _name;
        public readonly Dictionary<string, Vector3> Marks = new Dictionary<string, Vector3>();

        public ModelBuilder(string name) { _name = name; }

        /// <summary>A piece whose pivot is at <paramref name="pivot"/> (model frame); its shapes are given in the model frame.</summary>
        public MeshKit Piece(string name, Vector3 pivot = default, int parent = -1, SalonSurface surface = SalonSurface.Opaque)
        {
            Vector3 parentPivot = parent >= 0 ? _pieces[parent].pivotInModel : Vector3.Zero;
            var p = new SalonPieceData { name = name, parent = parent, localPosition = pivot - parentPivot, surface = surface };
            var kit = new MeshKit();
            _pieces.Add((p, kit, pivot));
            return kit;
        }

        /// <summary>The kit of an earlier piece by name, to add more to it.</summary>
        public MeshKit Get(string name)
        {
            foreach (var (p, kit, _) in _pieces) if (p.name == name) return kit;
            return Piece(name);
        }

        public int IndexOf(string name)
        {
            for (int i = 0; i < _pieces.Count; i++) if (_pieces[i].piece.name == name) return i;
            return -1;
        }

        public SalonModelData Finish()
        {
            var pieces = new List<SalonPieceData>(_pieces.Count);
            var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
            // Pieces left empty are dropped unless others hang from them.
            var keep = new bool[_pieces.Count];
            for (int i = 0; i < _pieces.Count; i++)
                if (!_pieces[i].kit.IsEmpty) for (int k = i; k >= 0 && !keep[k]; k = _pieces[k].piece.parent) keep[k] = true;
            var newIndex = new int[_pieces.Count];
            for (int i = 0; i < _pieces.Count; i++)
            {
                newIndex[i] = -1;
                if (!keep[i]) continue;
                var (p, kit, pivot) = _pieces[i];
                p.parent = p.parent >= 0 ? newIndex[p.parent] : -1;
                if (!kit.IsEmpty)
                {
                    p.mesh = kit.ToData(pivot);
                    foreach (var v in p.mesh.positions) { min = Vector3.Min(min, v + pivot); max = Vector3.Max(max, v + pivot); }
                }
                newIndex[i] = pieces.Count;
                pieces.Add(p);
            }
            return new SalonModelData
            {
                name = _name, pieces = pieces.ToArray(), boundsMin = min, boundsMax = max, buildSeconds = _sw.Elapsed.TotalSeconds,
                marks = new Dictionary<string, Vector3>(Marks),
            };
        }
    }

    /// <summary>Turns generated models into scene objects, sharing one engine mesh per generated mesh.</summary>
    public static class SalonMaterials
    {
        private static Material _opaque, _glass, _glow, _outside;
        private static readonly Dictionary<MeshData, Mesh> _meshes = new Dictionary<MeshData, Mesh>();

        /// <summary>Lit and coloured by the vertices, shared by every opaque piece.</summary>
        public static Material Opaque => _opaque ??= new Material("Lit") { name = "Salon", color = Color.white };

        public static Material Glass => _glass ??= new Material("Lit")
        {
            name = "SalonGlass", color = new Color(0.88f, 0.96f, 1f, 0.3f), blendMode = BlendMode.Alpha, depthWrite = false,
        };

        public static Material Glow => _glow ??= new Material("Unlit") { name = "SalonGlow", color = Color.white };

        public static Material Outside => _outside ??= new Material("Unlit") { name = "SalonOutside", color = Color.white };

        public static Material For(SalonSurface s) => s switch
        {
            SalonSurface.Glass => Glass, SalonSurface.Glow => Glow, SalonSurface.Outside => Outside, _ => Opaque,
        };

        internal static Mesh MeshOf(MeshData d, string name)
        {
            lock (_meshes)
            {
                if (!_meshes.TryGetValue(d, out var m)) { m = d.ToMesh(name); _meshes[d] = m; }
                return m;
            }
        }

        /// <summary>Makes the model's pieces under <paramref name="root"/>; returns their transforms in piece order.</summary>
        internal static Transform[] Instantiate(SalonModelData d, Transform root)
        {
            var t = new Transform[d.pieces.Length];
            for (int i = 0; i < d.pieces.Length; i++)
            {
                var p = d.pieces[i];
                var o = SceneObject.Create(p.name, p.parent < 0 ? root : t[p.parent]);
                o.transform.localPosition = p.localPosition;
                o.transform.localRotation = p.localRotation;
                if (p.mesh != null)
                {
                    var r = o.AddComponent<MeshRenderer>();
                    r.mesh = MeshOf(p.mesh, d.name + " " + p.name);
                    r.sharedMaterial = For(p.surface);
                }
                t[i] = o.transform;
            }
            return t;
        }
    }
}
