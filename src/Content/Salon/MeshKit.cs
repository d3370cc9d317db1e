/*
 * Builds vertex-coloured triangle meshes by appending one shape after another to shared lists of
 * positions, normals, colours and triangle indices. Each shape method notes the vertex count it
 * starts from, adds its own vertices and triangles behind the existing ones and returns the kit,
 * so calls can be chained. Cylinders, ellipsoids and capsules only compute an outline and leave
 * the rest to Lathe, while boxes and rings lay out their own grids. These shapes are finished by
 * FixWinding, which turns triangles to agree with their normals, so the normals have to be right
 * first. ToData copies the lists into a mesh at the end.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Vandra.Content.Characters;
using Vandra.Content.Tools;
using Vandra.Engine;

namespace Vandra.Content.Salon
{
    /// <summary>
    /// Gathers closed, vertex-coloured shapes into one mesh: rounded boxes, turned (lathe) solids, rings,
    /// capsules, ellipsoids and sculpted pieces meshed from a signed-distance field. Every shape is a closed
    /// surface on its own, wound so that (b − a) × (c − a) points out of it, with smooth normals except
    /// along the hard edges the shape asks for (where vertices are doubled at the same place).
    /// </summary>
    internal sealed class MeshKit
    {
        /// <summary>
        /// The three vertex lists run in parallel: index i in each describes the same vertex, so
        /// whatever adds a vertex must add to all three.
        /// </summary>
        private readonly List<Vector3> _pos = new List<Vector3>(1024);
        private readonly List<Vector3> _nrm = new List<Vector3>(1024);
        private readonly List<Color32> _col = new List<Color32>(1024);
        /// <summary>
        /// Three indices per triangle, counted over the whole kit and not per shape.
        /// </summary>
        private readonly List<int> _tri = new List<int>(4096);

        /// <summary>
        /// Read this before adding a shape to get the first index of its vertices, which is what
        /// Recolor takes.
        /// </summary>
        public int VertexCount => _pos.Count;
        public bool IsEmpty => _pos.Count == 0;

        /// <summary>A rounded box of outer half size <paramref name="half"/> whose edges are rounded by <paramref name="radius"/>.</summary>
        public MeshKit Box(Vector3 centre, Vector3 half, float radius, Color color, Quaternion rotation = default, int bevelSteps = 3)
        {
            // The radius cannot exceed the smallest half size, or the inner box below would turn
            // inside out. Half sizes must not be negative, since Math.Clamp throws when its upper
            // bound is below the lower one.
            radius = Math.Clamp(radius, 0f, MathF.Min(half.X, MathF.Min(half.Y, half.Z)));
            if (radius < 1e-4f) { radius = 0f; bevelSteps = 0; }
            var rot = Norm(rotation);
            // Each surface point is the nearest point of this inner box pushed out by the radius.
            // With half size 1 and radius 0.2 the inner box reaches 0.8, and the grid corner (1,
            // 1, 1) becomes 0.8 + 0.2 / √3, about 0.915, on each axis.
            Vector3 inner = half - new Vector3(radius);
            var c32 = C(color);
            int start = _pos.Count;
            for (int axis = 0; axis < 3; axis++)
                for (int sign = -1; sign <= 1; sign += 2)
                {
                    int ua = (axis + 1) % 3, va = (axis + 2) % 3;
                    var us = Breaks(Get(half, ua), radius, bevelSteps);
                    var vs = Breaks(Get(half, va), radius, bevelSteps);
                    int b = _pos.Count;
                    for (int j = 0; j < vs.Length; j++)
                        for (int i = 0; i < us.Length; i++)
                        {
                            Vector3 q = default;
                            Set(ref q, axis, sign * Get(half, axis));
                            Set(ref q, ua, us[i]);
                            Set(ref q, va, vs[j]);
                            // Where two faces meet they compute the same q and therefore the same
                            // point and normal, so a rounded edge looks smooth although the faces
                            // share no vertices.
                            Vector3 cl = Vector3.Clamp(q, -inner, inner);
                            Vector3 d = q - cl;
                            // With radius 0 the inner box is the full box and d has no direction,
                            // so the face's own axis becomes the normal.
                            Vector3 n = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Axis(axis) * sign;
                            if (radius == 0f) n = Axis(axis) * sign;
                            Vector3 p = cl + n * radius;
                            if (radius == 0f) p = q;
                            _pos.Add(centre + Vector3.Transform(p, rot));
                            _nrm.Add(Vector3.Transform(n, rot));
                            _col.Add(c32);
                        }
                    int w = us.Length;
                    for (int j = 0; j + 1 < vs.Length; j++)
                        for (int i = 0; i + 1 < us.Length; i++)
                        {
                            int a = b + j * w + i;
                            Tri(a, a + 1, a + w + 1);
                            Tri(a, a + w + 1, a + w);
                        }
                }
            FixWinding(start);
            return this;
        }

        /// <summary>A sharp-edged box.</summary>
        public MeshKit Block(Vector3 centre, Vector3 half, Color color, Quaternion rotation = default) => Box(centre, half, 0f, color, rotation);

        /// <summary>
        /// A solid turned about its local y axis from a profile of (radius, height) points running from the bottom
        /// on the axis to the top on the axis. A point given twice in a row makes a hard edge there.
        /// <paramref name="colors"/> gives a colour per profile point (or one for all).
        /// </summary>
        public MeshKit Lathe(Vector3 centre, ReadOnlySpan<Vector2> profile, Color[] colors, int segments = 24, Quaternion rotation = default, Vector3 scale = default)
        {
            // Fewer than two points span no surface, so the kit comes back unchanged. The colour
            // array needs at least one entry; if it is shorter than the profile, its last colour
            // is repeated.
            if (profile.Length < 2) return this;
            var rot = Norm(rotation);
            if (scale == default) scale = Vector3.One;
            int start = _pos.Count;
            int P = profile.Length;
            Span<Vector2> n2 = P <= 64 ? stackalloc Vector2[P] : new Vector2[P];
            for (int i = 0; i < P; i++)
            {
                // The tangent sums the unit directions of the segments before and after the point.
                // Coinciding neighbours are left out, so of a doubled point the first copy takes
                // only the segment before it and the second only the one after: that split makes
                // the hard edge.
                Vector2 t = Vector2.Zero;
                if (i > 0 && Vector2.DistanceSquared(profile[i], profile[i - 1]) > 1e-12f) t += Vector2.Normalize(profile[i] - profile[i - 1]);
                if (i + 1 < P && Vector2.DistanceSquared(profile[i + 1], profile[i]) > 1e-12f) t += Vector2.Normalize(profile[i + 1] - profile[i]);
                if (t.LengthSquared() < 1e-12f) t = new Vector2(0f, 1f);
                t = Vector2.Normalize(t);
                n2[i] = new Vector2(t.Y, -t.X);
            }
            // A profile given top to bottom runs clockwise in the (radius, height) plane: its normals point inward.
            float area = 0f;
            // Twice the signed area of the closed outline. The points (0, −1), (1, −1), (1, 1),
            // (0, 1) give 1 + 2 + 1 + 0 = 4, so the normals stay. FixWinding follows these
            // normals, so a wrong sign here would turn the whole solid inside out.
            for (int i = 0; i < P; i++) { var a = profile[i]; var b = profile[(i + 1) % P]; area += a.X * b.Y - b.X * a.Y; }
            if (area < 0f) for (int i = 0; i < P; i++) n2[i] = -n2[i];
            for (int i = 0; i < P; i++)
            {
                var c32 = C(colors.Length == 1 ? colors[0] : colors[Math.Min(i, colors.Length - 1)]);
                for (int s = 0; s < segments; s++)
                {
                    float a = s * 2f * MathF.PI / segments;
                    float ca = MathF.Cos(a), sa = MathF.Sin(a);
                    var p = new Vector3(profile[i].X * ca, profile[i].Y, profile[i].X * sa) * scale;
                    // Dividing by the scale, where positions are multiplied by it, keeps the
                    // normals perpendicular to a solid stretched unevenly. No single component of
                    // the scale may be zero.
                    var n = new Vector3(n2[i].X * ca, n2[i].Y, n2[i].X * sa) / scale;
                    _pos.Add(centre + Vector3.Transform(p, rot));
                    _nrm.Add(Vector3.Normalize(Vector3.Transform(n, rot)));
                    _col.Add(c32);
                }
            }
            for (int i = 0; i + 1 < P; i++)
                for (int s = 0; s < segments; s++)
                {
                    int a = start + i * segments + s, b = start + i * segments + (s + 1) % segments;
                    int c = a + segments, d = b + segments;
                    // On the axis a whole ring lies in one place, so the triangle with an edge on
                    // that ring would have no area and is left out; the poles become fans.
                    if (profile[i].X > 1e-6f) Tri(a, b, d);
                    if (profile[i + 1].X > 1e-6f) Tri(a, d, c);
                }
            FixWinding(start);
            return this;
        }

        public MeshKit Lathe(Vector3 centre, ReadOnlySpan<Vector2> profile, Color color, int segments = 24, Quaternion rotation = default, Vector3 scale = default)
            => Lathe(centre, profile, new[] { color }, segments, rotation, scale);

        /// <summary>A cylinder along local y with its rims rounded by <paramref name="corner"/>.</summary>
        public MeshKit Cylinder(Vector3 centre, float radius, float halfHeight, float corner, Color color, int segments = 24, Quaternion rotation = default)
        {
            // Staying below the smaller size keeps the two arcs from meeting each other or the
            // axis. That would repeat a profile point, which Lathe takes as a hard edge.
            corner = Math.Clamp(corner, 0f, MathF.Min(radius, halfHeight) * 0.99f);
            var pr = new List<Vector2> { new Vector2(0f, -halfHeight) };
            if (corner <= 1e-4f)
            {
                pr.Add(new Vector2(radius, -halfHeight)); pr.Add(new Vector2(radius, -halfHeight));
                pr.Add(new Vector2(radius, halfHeight)); pr.Add(new Vector2(radius, halfHeight));
            }
            else
            {
                // Each arc adds four points. With radius 1, half height 2 and corner 0.5 the lower
                // one runs from (0.5, −2) to (1, −1.5).
                Arc(pr, new Vector2(radius - corner, -halfHeight + corner), corner, -90f, 0f, 3);
                Arc(pr, new Vector2(radius - corner, halfHeight - corner), corner, 0f, 90f, 3);
            }
            pr.Add(new Vector2(0f, halfHeight));
            return Lathe(centre, pr.ToArray(), color, segments, rotation);
        }

        /// <summary>An ellipsoid of radii <paramref name="radii"/>.</summary>
        public MeshKit Ellipsoid(Vector3 centre, Vector3 radii, Color color, Quaternion rotation = default, int segments = 20)
        {
            // Half a unit circle from pole to pole, which Lathe stretches by the radii; 20
            // segments give 11 points, 18° apart.
            var pr = new Vector2[segments / 2 + 1];
            for (int i = 0; i < pr.Length; i++)
            {
                float a = -MathF.PI / 2f + MathF.PI * i / (pr.Length - 1);
                pr[i] = new Vector2(MathF.Cos(a), MathF.Sin(a));
            }
            pr[0].X = 0f; pr[^1].X = 0f;
            return Lathe(centre, pr, color, segments, rotation, radii);
        }

        public MeshKit Sphere(Vector3 centre, float r, Color color, int segments = 16) => Ellipsoid(centre, new Vector3(r), color, default, segments);

        /// <summary>A capsule from <paramref name="a"/> to <paramref name="b"/>, its radius running from ra to rb.</summary>
        public MeshKit Capsule(Vector3 a, Vector3 b, float ra, float rb, Color color, int segments = 12)
        {
            Vector3 d = b - a;
            float len = d.Length();
            // Ends that nearly coincide leave no direction for the rotation below, so a ball of
            // the larger radius is added.
            if (len < 1e-5f) return Sphere(a, MathF.Max(ra, rb), color, segments);
            var rot = FromTo(Vector3.UnitY, d / len);
            var pr = new List<Vector2>();
            // The profile has a at the origin and b at height len: a quarter circle of radius ra,
            // then one of rb, joined by a straight side. 12 segments give k = 3 and 8 points.
            int k = Math.Max(3, segments / 4);
            for (int i = 0; i <= k; i++) { float t = -MathF.PI / 2f + MathF.PI / 2f * i / k; pr.Add(new Vector2(ra * MathF.Cos(t), ra * MathF.Sin(t))); }
            for (int i = 0; i <= k; i++) { float t = MathF.PI / 2f * i / k; pr.Add(new Vector2(rb * MathF.Cos(t), len + rb * MathF.Sin(t))); }
            var arr = pr.ToArray();
            arr[0].X = 0f; arr[^1].X = 0f;
            return Lathe(a, arr, color, segments, rot);
        }

        /// <summary>A ring of radius <paramref name="ring"/> round the local y axis, its tube <paramref name="tube"/> thick.</summary>
        public MeshKit Torus(Vector3 centre, float ring, float tube, Color color, Quaternion rotation = default, int segments = 32, int sides = 10, float arcDegrees = 360f)
        {
            var rot = Norm(rotation);
            var c32 = C(color);
            int start = _pos.Count;
            // A closed ring reuses its first cross-section at the end, an open arc needs one more:
            // with 32 segments and 10 sides, 320 vertices against 330 before the caps.
            bool full = arcDegrees >= 359.9f;
            int ringVerts = full ? segments : segments + 1;
            for (int s = 0; s < ringVerts; s++)
            {
                float a = s * arcDegrees * (MathF.PI / 180f) / segments;
                var dir = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
                for (int k = 0; k < sides; k++)
                {
                    float b = k * 2f * MathF.PI / sides;
                    var n = dir * MathF.Cos(b) + Vector3.UnitY * MathF.Sin(b);
                    _pos.Add(centre + Vector3.Transform(dir * ring + n * tube, rot));
                    _nrm.Add(Vector3.Transform(n, rot));
                    _col.Add(c32);
                }
            }
            int segs = full ? segments : segments;
            for (int s = 0; s < segs; s++)
                for (int k = 0; k < sides; k++)
                {
                    int s1 = full ? (s + 1) % segments : s + 1;
                    int a = start + s * sides + k, b = start + s * sides + (k + 1) % sides;
                    int c = start + s1 * sides + k, d = start + s1 * sides + (k + 1) % sides;
                    Tri(a, b, d); Tri(a, d, c);
                }
            if (!full)
            {
                // Flat caps close the tube at both ends of the arc; a ball on each rounds it off.
                for (int e = 0; e < 2; e++)
                {
                    int ring0 = start + (e == 0 ? 0 : segments) * sides;
                    float a = e == 0 ? 0f : arcDegrees * (MathF.PI / 180f);
                    var at = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * ring;
                    // Points out of the tube at either end: backwards along the arc at its start,
                    // forwards at its end.
                    var tangent = new Vector3(-MathF.Sin(a), 0f, MathF.Cos(a)) * (e == 0 ? -1f : 1f);
                    int hub = _pos.Count;
                    _pos.Add(centre0(at)); _nrm.Add(Vector3.Transform(tangent, rot)); _col.Add(c32);
                    // The cap's rim: copies of the end ring with the cap's flat normal.
                    int rim = _pos.Count;
                    for (int k = 0; k < sides; k++) { _pos.Add(_pos[ring0 + k]); _nrm.Add(Vector3.Transform(tangent, rot)); _col.Add(c32); }
                    for (int k = 0; k < sides; k++) Tri(hub, rim + k, rim + (k + 1) % sides);
                }
                // Runs before the balls are added, since each Sphere call turns its own triangles.
                FixWinding(start);
                for (int e = 0; e < 2; e++)
                {
                    float a = e == 0 ? 0f : arcDegrees * (MathF.PI / 180f);
                    Sphere(centre0(new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * ring), tube, color, 10);
                }
            }
            else FixWinding(start);
            return this;

            Vector3 centre0(Vector3 local) => centre + Vector3.Transform(local, rot);
        }

        /// <summary>Adds a generated mesh (a sculpted piece) placed by a position, rotation and uniform scale.</summary>
        public MeshKit Add(MeshData m, Vector3 at, Quaternion rotation = default, float scale = 1f, Color? tint = null)
        {
            var rot = Norm(rotation);
            int start = _pos.Count;
            for (int i = 0; i < m.positions.Length; i++)
            {
                // Normals are only rotated, which is enough because the scale is uniform. The mesh
                // must bring a normal and a colour for each position.
                _pos.Add(at + Vector3.Transform(m.positions[i] * scale, rot));
                _nrm.Add(Vector3.Transform(m.normals[i], rot));
                var c = m.colors[i];
                if (tint is Color t) c = new Color32((byte)(c.r * t.r), (byte)(c.g * t.g), (byte)(c.b * t.b), c.a);
                _col.Add(c);
            }
            // Indices move up by the vertices already present. FixWinding is not called, so the
            // triangles keep the order they come in.
            foreach (int t in m.triangles) _tri.Add(start + t);
            return this;
        }

        /// <summary>Meshes a sculpture of rounded shapes with cells of <paramref name="cell"/> and adds it.</summary>
        public MeshKit Sculpt(ToolSdf sdf, float cell, Vector3 at, Quaternion rotation = default) => Add(sdf.Mesh(cell, false), at, rotation);

        /// <summary>The gathered mesh, its positions given relative to <paramref name="origin"/>.</summary>
        public MeshData ToData(Vector3 origin = default)
        {
            var p = _pos.ToArray();
            if (origin != Vector3.Zero) for (int i = 0; i < p.Length; i++) p[i] -= origin;
            return new MeshData { positions = p, normals = _nrm.ToArray(), colors = _col.ToArray(), triangles = _tri.ToArray() };
        }

        /// <summary>Recolours the vertices added since <paramref name="fromVertex"/> by where they are.</summary>
        public MeshKit Recolor(int fromVertex, Func<Vector3, Color> color)
        {
            // The function sees positions as the kit stores them, after rotation and before ToData
            // takes off its origin.
            for (int i = fromVertex; i < _pos.Count; i++) _col[i] = C(color(_pos[i]));
            return this;
        }

        // ---- helpers ----

        private void Tri(int a, int b, int c) { _tri.Add(a); _tri.Add(b); _tri.Add(c); }

        /// <summary>Turns the triangles added since <paramref name="startVertex"/> so they face along their vertices' normals.</summary>
        private void FixWinding(int startVertex)
        {
            // Walks back from the newest triangle and stops at the first one of an earlier shape.
            // This holds because a shape adds its triangles in one run and refers to its own
            // vertices alone.
            for (int i = _tri.Count - 3; i >= 0; i -= 3)
            {
                if (_tri[i] < startVertex) break;
                Vector3 a = _pos[_tri[i]], b = _pos[_tri[i + 1]], c = _pos[_tri[i + 2]];
                Vector3 f = Vector3.Cross(b - a, c - a);
                Vector3 n = _nrm[_tri[i]] + _nrm[_tri[i + 1]] + _nrm[_tri[i + 2]];
                // With normals along +z, the corners (0, 0, 0), (0, 1, 0), (1, 0, 0) give a cross
                // product of (0, 0, −1), so the last two change places. Zero-area triangles give 0
                // and stay.
                if (Vector3.Dot(f, n) < 0f) (_tri[i + 1], _tri[i + 2]) = (_tri[i + 2], _tri[i + 1]);
            }
        }

        private static float[] Breaks(float outer, float radius, int steps)
        {
            // Grid lines across one face, dense in the rounded margins with a single cell between.
            // Outer 1, radius 0.2 and 3 steps give −1, −0.933, −0.867, −0.8, 0.8, 0.867, 0.933, 1.
            if (steps <= 0) return new[] { -outer, outer };
            float inner = outer - radius;
            var r = new List<float>();
            for (int k = 0; k <= steps; k++) r.Add(-outer + radius * k / steps);
            if (inner > 1e-5f) r.Add(inner);
            for (int k = 1; k <= steps; k++) r.Add(inner + radius * k / steps);
            return r.ToArray();
        }

        internal static void Arc(List<Vector2> into, Vector2 c, float r, float fromDeg, float toDeg, int steps)
        {
            // Both ends are included: −90° to 0° in 3 steps gives −90, −60, −30 and 0. Steps must
            // be at least 1 because it divides.
            for (int i = 0; i <= steps; i++)
            {
                float a = (fromDeg + (toDeg - fromDeg) * i / steps) * (MathF.PI / 180f);
                into.Add(c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r);
            }
        }

        private static float Get(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;
        private static void Set(ref Vector3 v, int i, float f) { if (i == 0) v.X = f; else if (i == 1) v.Y = f; else v.Z = f; }
        private static Vector3 Axis(int i) => i == 0 ? Vector3.UnitX : i == 1 ? Vector3.UnitY : Vector3.UnitZ;
        /// <summary>
        /// An omitted rotation is the all-zero quaternion, which has no length to normalise by, so
        /// it stands for no rotation.
        /// </summary>
        private static Quaternion Norm(Quaternion q) => q == default ? Quaternion.Identity : Quaternion.Normalize(q);

        /// <summary>
        /// Alpha becomes 255 whatever the colour holds; the channels are rounded, so 0.5 gives 128.
        /// </summary>
        internal static Color32 C(Color c) => new Color32(B(c.r), B(c.g), B(c.b), 255);
        private static byte B(float f) => (byte)Math.Clamp((int)(f * 255f + 0.5f), 0, 255);

        /// <summary>The shortest rotation taking direction <paramref name="from"/> to <paramref name="to"/>.</summary>
        internal static Quaternion FromTo(Vector3 from, Vector3 to)
        {
            from = Vector3.Normalize(from); to = Vector3.Normalize(to);
            float d = Vector3.Dot(from, to);
            if (d > 0.99999f) return Quaternion.Identity;
            if (d < -0.99999f)
            {
                // Opposite directions make both the cross product and 1 + d vanish, so a
                // perpendicular axis is picked for a half turn; z replaces x when from itself lies
                // close to x.
                var ortho = MathF.Abs(from.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ;
                return Quaternion.CreateFromAxisAngle(Vector3.Normalize(Vector3.Cross(from, ortho)), MathF.PI);
            }
            var axis = Vector3.Cross(from, to);
            // The cross product has length sin θ and w is 1 + cos θ, a ratio of tan(θ/2), so
            // normalising yields the turn by θ. At 90° both are 1 and become 0.707.
            return Quaternion.Normalize(new Quaternion(axis, 1f + d));
        }
    }
}
