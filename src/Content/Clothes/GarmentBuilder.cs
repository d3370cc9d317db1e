using System;
using System.Numerics;
using System.Threading.Tasks;
using Vandra.Content.Characters;
using Vandra.Engine;
using Vandra.Game;
using static Vandra.Content.Characters.BodyBones;

namespace Vandra.Content.Clothes
{
    /// <summary>One garment fitted to one body: its skinned mesh (bind pose, body space) with texture coordinates.</summary>
    public sealed class GarmentData
    {
        public ClothType type;
        public SkinnedPartData part;
        public Vector2[] uv = Array.Empty<Vector2>();
    }

    /// <summary>
    /// Fits the four garments over a body. Each is a shell of the body's own sculpture pushed out by the cloth's
    /// thickness, kept to the part of the body the garment covers (the torso down to its hem, the sleeves to their
    /// cuffs, a dress's skirt over the lap to the knees), with an opening for the neck and the hands left out. It is
    /// meshed like the skin and skinned by the same rule as the skin, so it moves with the body and never lets the
    /// body through. Cuffs, hems and collars are shaded a little darker.
    /// </summary>
    public static class GarmentBuilder
    {
        public const float Cell = 0.022f;
        /// <summary>Texture repeats per unit of body space.</summary>
        public const float UvScale = 2.2f;

        public static float Thickness(ClothType t) => t switch
        {
            ClothType.Sweater => 0.036f,
            ClothType.Jacket => 0.046f,
            ClothType.Dress => 0.026f,
            _ => 0.024f,
        };

        public static GarmentData[] BuildAll(BodyDesign design, bool parallel = true)
        {
            var body = BodyBuilder.Sculpture(design, out var bones);
            var types = (ClothType[])Enum.GetValues(typeof(ClothType));
            var r = new GarmentData[types.Length];
            if (parallel) Parallel.For(0, types.Length, i => r[i] = Build(design, body, bones, types[i], true));
            else for (int i = 0; i < types.Length; i++) r[i] = Build(design, body, bones, types[i], false);
            return r;
        }

        public static GarmentData Build(BodyDesign design, SdfModel body, Vector3[] bones, ClothType type, bool parallel)
        {
            var field = new GarmentField(design, body, bones, type);
            field.Bounds(out var min, out var max);
            var mesh = SurfaceNets.Build(field, min, max, Cell, parallel);
            var uv = new Vector2[mesh.positions.Length];
            for (int v = 0; v < uv.Length; v++)
            {
                var p = mesh.positions[v];
                uv[v] = new Vector2(p.X * UvScale + 0.5f, p.Y * UvScale);
                // Near the garment's edges (hem, cuffs, collar) a darker band, like ribbing.
                float edge = -field.Region(p);
                float k = 0.8f + 0.2f * SdfModel.SmoothStep(0.005f, 0.045f, edge);
                byte c = (byte)Math.Clamp((int)(k * 255f + 0.5f), 0, 255);
                mesh.colors[v] = new Color32(c, c, c, 255);
            }
            // Weighted by the skin's rule, but only to the bones a garment lies on: cloth near a hand or the chin must
            // not be carried off when the hand or the head moves.
            var weights = BodyBuilder.WeighSkin(WeightModel(body), mesh, parallel);
            return new GarmentData { type = type, uv = uv, part = new SkinnedPartData { name = design.name + " " + type, mesh = mesh, weights = weights } };
        }

        private static readonly string[] ClothBones = { Hips, Spine, Chest, Neck, LeftUpperArm, LeftLowerArm, RightUpperArm, RightLowerArm, LeftThigh, RightThigh, LeftShin, RightShin };

        private static SdfModel WeightModel(SdfModel body)
        {
            var keep = new System.Collections.Generic.HashSet<int>();
            foreach (var b in ClothBones) keep.Add(Index(b));
            return body.Subset(p => !p.subtract && keep.Contains(p.bone));
        }

        /// <summary>The garment's distance: the body pushed out by the thickness, cut to the covered region (plus a dress's skirt).</summary>
        private sealed class GarmentField : IDistanceField
        {
            private readonly SdfModel _body;
            private readonly SdfModel _torso, _head;
            private readonly float _t;
            private readonly ClothType _type;
            private readonly BodyDesign _d;
            private readonly Vector3 _neck, _leftHand, _rightHand;
            private readonly float _hem, _holeR, _handR;
            private readonly Piece[] _arms;
            private readonly Piece[] _skirt;
            private readonly Piece[] _carve;
            private readonly bool _vNeck;
            private readonly float _vFrom;

            private struct Piece
            {
                public Vector3 a, b;
                public float ra, rb;
                public bool cut;
            }

            public GarmentField(BodyDesign d, SdfModel body, Vector3[] bones, ClothType type)
            {
                _d = d; _body = body; _type = type;
                _t = Thickness(type);
                Vector3 B(string n) => bones[Index(n)];
                int hips = Index(Hips), spine = Index(Spine), chest = Index(Chest);
                _torso = Part(body, p => p.bone == hips || p.bone == spine || p.bone == chest);
                var headBones = new System.Collections.Generic.HashSet<int> { Index(Head), Index(HeadTranslation), Index(Face), Index(Nose), Index(Jaw), Index(Mouth), Index(LeftEar), Index(RightEar) };
                _head = Part(body, p => headBones.Contains(p.bone));
                _neck = B(Neck);
                _leftHand = B(LeftHand); _rightHand = B(RightHand);
                _handR = d.handRadius * 1.15f + 0.025f;
                float hipsY = B(Hips).Y;
                _hem = type switch
                {
                    ClothType.Sweater => hipsY + 0.1f,
                    ClothType.Tshirt => hipsY + 0.14f,
                    ClothType.Jacket => hipsY + 0.04f,
                    _ => float.NegativeInfinity,
                };
                _holeR = d.neckRadius * 1.15f + (type == ClothType.Dress ? 0.09f : type == ClothType.Tshirt ? 0.055f : 0.045f);
                _vNeck = type == ClothType.Jacket;
                _vFrom = d.torsoTop - 0.42f;

                var arms = new System.Collections.Generic.List<Piece>();
                float ar = d.armRadius + 0.065f;
                foreach (float s in new[] { 1f, -1f })
                {
                    var sh = B(s > 0 ? LeftUpperArm : RightUpperArm) + new Vector3(-s * 0.1f, 0.03f, 0f);
                    var el = B(s > 0 ? LeftLowerArm : RightLowerArm);
                    var ha = B(s > 0 ? LeftHand : RightHand);
                    switch (type)
                    {
                        case ClothType.Sweater:
                        case ClothType.Jacket:
                            arms.Add(new Piece { a = sh, b = el, ra = ar * 1.1f, rb = ar, cut = false });
                            arms.Add(new Piece { a = el, b = Vector3.Lerp(el, ha, type == ClothType.Jacket ? 0.8f : 0.84f), ra = ar, rb = ar * 0.95f, cut = true });
                            break;
                        case ClothType.Tshirt:
                            arms.Add(new Piece { a = sh, b = Vector3.Lerp(sh, el, 0.6f), ra = ar * 1.15f, rb = ar * 1.1f, cut = true });
                            break;
                        default:
                            arms.Add(new Piece { a = sh, b = Vector3.Lerp(sh, el, 0.22f), ra = ar * 1.1f, rb = ar * 1.1f, cut = true });
                            break;
                    }
                }
                _arms = arms.ToArray();
                // What the torso's part of the garment must leave alone: the forearms lying on the lap and the
                // thighs (a dress covers them with its skirt), so that cloth never joins a forearm to the belly.
                var carve = new System.Collections.Generic.List<Piece>();
                foreach (float s in new[] { 1f, -1f })
                {
                    var el = B(s > 0 ? LeftLowerArm : RightLowerArm);
                    var ha = B(s > 0 ? LeftHand : RightHand);
                    carve.Add(new Piece { a = Vector3.Lerp(el, ha, 0.25f), b = ha, ra = d.armRadius + 0.02f, rb = d.armRadius + 0.02f });
                    if (type != ClothType.Dress)
                    {
                        var th = B(s > 0 ? LeftThigh : RightThigh);
                        var kn = B(s > 0 ? LeftShin : RightShin);
                        carve.Add(new Piece { a = th, b = kn, ra = d.legRadius * 1.25f, rb = d.legRadius });
                    }
                }
                _carve = carve.ToArray();
                if (type == ClothType.Dress)
                {
                    var sk = new System.Collections.Generic.List<Piece>();
                    float lr = d.legRadius;
                    foreach (float s in new[] { 1f, -1f })
                    {
                        var th = B(s > 0 ? LeftThigh : RightThigh);
                        var kn = B(s > 0 ? LeftShin : RightShin);
                        sk.Add(new Piece { a = th + new Vector3(s * 0.03f, 0.05f, 0.06f), b = Vector3.Lerp(th, kn, 0.82f), ra = lr * 1.25f + 0.05f, rb = lr * 1.1f + 0.04f, cut = true });
                    }
                    _skirt = sk.ToArray();
                }
                else _skirt = Array.Empty<Piece>();
            }

            /// <summary>
            /// Some of the body's shapes, with values exact far enough out for the region's margins (a model is exact
            /// only within its band and reads the band beyond).
            /// </summary>
            private static SdfModel Part(SdfModel body, Func<SdfPart, bool> keep)
            {
                var m = new SdfModel { Band = 0.4f };
                foreach (var p in body.Parts) if (!p.subtract && keep(p)) m.Add(p);
                m.Prepare();
                return m;
            }

            public void Bounds(out Vector3 min, out Vector3 max)
            {
                _torso.Bounds(out min, out max);
                foreach (var p in _arms) { float r = MathF.Max(p.ra, p.rb); min = Vector3.Min(min, Vector3.Min(p.a, p.b) - new Vector3(r)); max = Vector3.Max(max, Vector3.Max(p.a, p.b) + new Vector3(r)); }
                foreach (var p in _skirt) { float r = MathF.Max(p.ra, p.rb) + 0.08f; min = Vector3.Min(min, Vector3.Min(p.a, p.b) - new Vector3(r)); max = Vector3.Max(max, Vector3.Max(p.a, p.b) + new Vector3(r)); }
                min -= new Vector3(0.08f); max += new Vector3(0.08f);
                if (!float.IsNegativeInfinity(_hem)) min.Y = MathF.Max(min.Y, _hem - 0.1f);
            }

            private static float Capsule(Vector3 p, in Piece c)
            {
                Vector3 pa = p - c.a, ba = c.b - c.a;
                float h = Math.Clamp(Vector3.Dot(pa, ba) / MathF.Max(Vector3.Dot(ba, ba), 1e-12f), 0f, 1f);
                return (pa - ba * h).Length() - (c.ra + (c.rb - c.ra) * h);
            }

            private static float PieceDistance(Vector3 p, in Piece c)
            {
                float d = Capsule(p, c);
                if (!c.cut) return d;
                // A flat cuff across the end.
                var dir = Vector3.Normalize(c.b - c.a);
                return MathF.Max(d, Vector3.Dot(p - c.b, dir));
            }

            /// <summary>Negative inside the part of space the garment covers.</summary>
            public float Region(Vector3 p)
            {
                float torso = _torso.Distance(p) - 0.1f;
                if (!float.IsNegativeInfinity(_hem)) torso = MathF.Max(torso, _hem - p.Y);
                for (int i = 0; i < _carve.Length; i++) torso = MathF.Max(torso, -Capsule(p, _carve[i]));
                float r = torso;
                for (int i = 0; i < _arms.Length; i++) r = MathF.Min(r, PieceDistance(p, _arms[i]));
                for (int i = 0; i < _skirt.Length; i++) r = MathF.Min(r, PieceDistance(p, _skirt[i]));
                // The neck's opening: a round hole (wider and lower at the front for a dress).
                float dx = p.X - _neck.X, dz = p.Z - (_neck.Z - (_type == ClothType.Dress ? 0.06f : 0.02f));
                float radial = MathF.Sqrt(dx * dx + dz * dz);
                float above = p.Y - (_neck.Y - (_type == ClothType.Dress ? 0.16f : 0.1f));
                float hole = MathF.Min(_holeR - radial, above);
                r = MathF.Max(r, hole);
                // A jacket opens at the front in a V down to the belly.
                if (_vNeck)
                {
                    float open = (p.Y - _vFrom) * 0.38f;
                    float v = MathF.Min(MathF.Min(open - MathF.Abs(p.X), p.Y - _vFrom), -p.Z - 0.05f) * 0.9f;
                    r = MathF.Max(r, v);
                }
                // The head stays out (the chin sits low over the collar).
                r = MathF.Max(r, 0.035f - _head.Distance(p));
                // The hands stay out.
                r = MathF.Max(r, _handR - Vector3.Distance(p, _leftHand));
                r = MathF.Max(r, _handR - Vector3.Distance(p, _rightHand));
                return r;
            }

            public float Distance(Vector3 p)
            {
                float shell = _body.Distance(p) - _t;
                float g = SdfModel.SmoothMax(shell, Region(p), 0.012f);
                if (_skirt.Length == 2)
                {
                    // The skirt drapes across the lap between the knees.
                    float a = PieceDistance(p, _skirt[0]) + 0.02f, b = PieceDistance(p, _skirt[1]) + 0.02f;
                    float drape = SdfModel.SmoothMin(a, b, 0.16f);
                    drape = MathF.Max(drape, MathF.Max(_handR - Vector3.Distance(p, _leftHand), _handR - Vector3.Distance(p, _rightHand)));
                    g = MathF.Min(g, drape);
                }
                return g;
            }
        }
    }
}
