/*
 * Builds a small effects scene in code and animates it. FxLabScene.Build sets up a camera, a
 * ribbon and the particle systems, draws their textures through FxTextures, hands the ones that
 * need driving to an FxLab component and reserves their buffers last. From then on FxLab.OnFrame
 * moves the pen and the spray along sine paths taken from the clock, toggles the sparkles on a
 * timer and reads the mouse and the space bar, while OnGui shows live counts. The camera stands 10
 * units in front of the plane z = 0 where the effects lie, and the mouse drawing depends on that
 * distance.
 */
using System;
using System.Numerics;
using Vandra.Engine;

namespace Vandra.Labs
{
    /// <summary>
    /// The effects lab (--scene fx-lab): a ribbon behind a point that loops over the screen by itself (or follows the
    /// mouse while a button is held) with a few sparkles trailing it, and three particle systems: foam bubbles rising
    /// from a sphere, a tinted spray mist from a cone with a sprite sheet of puffs, and sparkle stars whose child
    /// system of glitter plays and stops with them every few seconds.
    /// </summary>
    public static class FxLabScene
    {
        public const string Name = "fx-lab";

        public static void Build(Scene scene)
        {
            var camObj = new SceneObject("Camera") { tag = "MainCamera" };
            // FxLab turns the mouse into a world point at depth 10, which is the distance from
            // here to z = 0; change both together.
            camObj.transform.position = new Vector3(0f, 0f, -10f);
            var cam = camObj.AddComponent<Camera>();
            cam.fieldOfView = 40f;
            cam.backgroundColor = new Color(0.17f, 0.2f, 0.3f);
            cam.nearClipPlane = 0.1f;
            cam.farClipPlane = 100f;

            var lab = new SceneObject("FxLab").AddComponent<FxLab>();

            // The ribbon and the sparkles that trail it.
            var pen = new SceneObject("Pen");
            var trail = pen.AddComponent<TrailRenderer>();
            trail.time = 0.6f;
            trail.minVertexDistance = 0.05f;
            // Enough for the pen's own path: it moves at most about 3.6 units a second, so 0.6 s
            // of trail is about 2.2 units, or some 43 points at 0.05 apart.
            trail.maxPoints = 96;
            trail.widthCurve = Curve.Linear(0f, 1f, 1f, 0f);
            trail.widthMultiplier = 0.28f;
            trail.colorGradient = Gradient.TwoColor(new Color(1f, 0.95f, 0.6f, 0.95f), new Color(1f, 0.4f, 0.7f, 0f));
            var penSparks = SceneObject.Create("PenSparks", pen.transform).AddComponent<ParticleSystem>();
            // The shared setup comes first, because the lines below replace parts of it, such as
            // the start speed.
            Sparkle(penSparks, FxTextures.Star(), 18f);
            // World space leaves the sparks where they were born; in local space they would travel
            // along with the pen.
            penSparks.main.simulationSpace = ParticleSystemSimulationSpace.World;
            penSparks.main.startSpeed = new ParticleSystem.MinMaxCurve(0.1f, 0.5f);
            penSparks.shape.shapeType = ParticleSystemShapeType.Sphere;
            penSparks.shape.radius = 0.1f;
            lab.pen = trail;

            // Foam bubbles: a sphere of slowly rising bubbles that swell and pop.
            var foam = new SceneObject("Foam");
            foam.transform.position = new Vector3(-3.2f, -1.2f, 0f);
            var bubbles = foam.AddComponent<ParticleSystem>();
            bubbles.sharedMaterial = ParticleSystem.DefaultMaterial(FxTextures.Bubble());
            var m = bubbles.main;
            m.startLifetime = new ParticleSystem.MinMaxCurve(1.6f, 2.8f);
            m.startSpeed = new ParticleSystem.MinMaxCurve(0.05f, 0.3f);
            m.startSize = new ParticleSystem.MinMaxCurve(0.12f, 0.42f);
            m.startColor = new ParticleSystem.MinMaxGradient(new Color(1f, 1f, 1f, 0.85f), new Color(0.8f, 0.92f, 1f, 0.95f));
            // Negative gravity makes the bubbles drift upwards.
            m.gravityModifier = -0.03f;
            // Well above the steady need: 14 a second living up to 2.8 s is about 39, plus the
            // burst of 12, which leaves room for handfuls from the space bar.
            m.maxParticles = 200;
            bubbles.emission.rateOverTime = 14f;
            bubbles.emission.SetBursts(new[] { new ParticleSystem.Burst(0f, 12) });
            bubbles.shape.shapeType = ParticleSystemShapeType.Sphere;
            bubbles.shape.radius = 0.6f;
            bubbles.sizeOverLifetime.enabled = true;
            // The curve holds pairs of time and scale. A bubble of size 0.4 is born at 0.12,
            // reaches 0.4 at 15% of its life, swells to 0.44 at 85% and shrinks to 0.08 at the
            // end.
            bubbles.sizeOverLifetime.size = new ParticleSystem.MinMaxCurve(1f, Curve.Smooth(0f, 0.3f, 0.15f, 1f, 0.85f, 1.1f, 1f, 0.2f));
            bubbles.colorOverLifetime.enabled = true;
            bubbles.colorOverLifetime.color = Fade(0.1f, 0.85f);
            lab.foam = bubbles;

            // Spray mist: a world-space cone of soft puffs (a 4 × 4 sheet, a random puff each) drifting as the can sweeps.
            var can = new SceneObject("Spray");
            // Holds only until FxLab's first frame, which places the can anew each time.
            can.transform.position = new Vector3(0f, -1.4f, 0f);
            can.transform.rotation = Quat.Euler(-90f, 0f, 0f); // the cone's +z points up
            var mist = can.AddComponent<ParticleSystem>();
            mist.sharedMaterial = ParticleSystem.DefaultMaterial(FxTextures.PuffSheet(4, 4));
            // The variable m now stands for the mist's main settings, so foam settings written
            // through it must stay above this line.
            m = mist.main;
            m.simulationSpace = ParticleSystemSimulationSpace.World;
            m.startLifetime = new ParticleSystem.MinMaxCurve(0.8f, 1.4f);
            m.startSpeed = new ParticleSystem.MinMaxCurve(1.2f, 2.2f);
            m.startSize = new ParticleSystem.MinMaxCurve(0.3f, 0.6f);
            // A random turn within a full circle, in radians, hides that the puffs come from only
            // sixteen pictures.
            m.startRotation = new ParticleSystem.MinMaxCurve(0f, MathF.PI * 2f);
            m.gravityModifier = 0.05f;
            m.maxParticles = 300;
            mist.emission.rateOverTime = 60f;
            mist.shape.shapeType = ParticleSystemShapeType.Cone;
            mist.shape.angle = 18f;
            mist.shape.radius = 0.08f;
            mist.sizeOverLifetime.enabled = true;
            mist.sizeOverLifetime.size = new ParticleSystem.MinMaxCurve(1f, Curve.Linear(0f, 0.4f, 1f, 1.8f));
            mist.colorOverLifetime.enabled = true;
            mist.colorOverLifetime.color = Fade(0.15f, 0.5f);
            mist.rotationOverLifetime.enabled = true;
            mist.rotationOverLifetime.z = new ParticleSystem.MinMaxCurve(-0.8f, 0.8f);
            var sheet = mist.textureSheetAnimation;
            sheet.enabled = true;
            // The tile counts must match the PuffSheet call above, and the upper bound of
            // startFrame must match their product, 16.
            sheet.numTilesX = 4; sheet.numTilesY = 4;
            // A constant 0 stops the puff from running through the sheet, so it keeps the picture
            // drawn by startFrame.
            sheet.frameOverTime = 0f;
            sheet.startFrame = new ParticleSystem.MinMaxCurve(0f, 16f);
            lab.mist = mist;

            // Sparkles with a child of glitter: the child plays and stops with its parent.
            var sparkle = new SceneObject("Sparkles");
            sparkle.transform.position = new Vector3(3.2f, 0.2f, 0f);
            var stars = sparkle.AddComponent<ParticleSystem>();
            Sparkle(stars, FxTextures.Star(), 10f);
            stars.emission.SetBursts(new[] { new ParticleSystem.Burst(0f, 8), new ParticleSystem.Burst(1f, 4, 8, 2, 0.5f) });
            // The same length as FxLab's toggle interval of 3 s.
            stars.main.duration = 3f;
            // Replaces the smaller size range set by Sparkle, so it has to follow that call.
            stars.main.startSize = new ParticleSystem.MinMaxCurve(0.25f, 0.55f);
            stars.shape.shapeType = ParticleSystemShapeType.Circle;
            stars.shape.radius = 0.9f;
            var glitter = SceneObject.Create("Glitter", sparkle.transform).AddComponent<ParticleSystem>();
            glitter.sharedMaterial = ParticleSystem.DefaultMaterial(FxTextures.Dot());
            glitter.sharedMaterial.blendMode = BlendMode.Additive;
            m = glitter.main;
            m.startLifetime = new ParticleSystem.MinMaxCurve(0.6f, 1.2f);
            m.startSpeed = new ParticleSystem.MinMaxCurve(0.2f, 0.9f);
            m.startSize = new ParticleSystem.MinMaxCurve(0.04f, 0.1f);
            m.startColor = new ParticleSystem.MinMaxGradient(new Color(1f, 0.85f, 0.4f), new Color(0.6f, 0.9f, 1f));
            m.gravityModifier = 0.06f;
            glitter.emission.rateOverTime = 40f;
            glitter.shape.shapeType = ParticleSystemShapeType.Sphere;
            glitter.shape.radius = 0.8f;
            glitter.colorOverLifetime.enabled = true;
            glitter.colorOverLifetime.color = Fade(0.05f, 0.6f);
            lab.sparkles = stars;
            // Every system's particle slots and mesh at its most, and the ribbon's, made now rather than in play.
            foreach (var ps in new[] { penSparks, bubbles, mist, stars, glitter }) ps.ReserveBuffers();
            // Last on purpose: the buffers are sized for the maximum counts, so those must already
            // be set.
            trail.ReserveBuffers();
        }

        /// <summary>
        /// Common look of the star sparkles. Callers adjust single settings afterwards; a later
        /// call would overwrite their changes.
        /// </summary>
        private static void Sparkle(ParticleSystem ps, Texture2D texture, float rate)
        {
            var mat = ParticleSystem.DefaultMaterial(texture);
            // Additive blending adds light to what lies behind, so overlapping sparks grow
            // brighter.
            mat.blendMode = BlendMode.Additive;
            ps.sharedMaterial = mat;
            var m = ps.main;
            m.startLifetime = new ParticleSystem.MinMaxCurve(0.5f, 1.1f);
            m.startSpeed = new ParticleSystem.MinMaxCurve(0.05f, 0.25f);
            m.startSize = new ParticleSystem.MinMaxCurve(0.12f, 0.3f);
            m.startRotation = new ParticleSystem.MinMaxCurve(0f, 0.8f);
            m.startColor = new ParticleSystem.MinMaxGradient(new Color(1f, 0.95f, 0.7f), new Color(1f, 0.7f, 0.9f));
            m.maxParticles = 120;
            ps.emission.rateOverTime = rate;
            ps.sizeOverLifetime.enabled = true;
            // A spark starts at nothing, has its full size at a quarter of its life and shrinks to
            // nothing, so it never pops in or out.
            ps.sizeOverLifetime.size = new ParticleSystem.MinMaxCurve(1f, Curve.Smooth(0f, 0f, 0.25f, 1f, 1f, 0f));
            ps.rotationOverLifetime.enabled = true;
            // The range runs through zero, so sparks spin either way.
            ps.rotationOverLifetime.z = new ParticleSystem.MinMaxCurve(-3f, 3f);
        }

        /// <summary>Opaque in the middle of the life, faded in over the first part and out after <paramref name="fadeOut"/>.</summary>
        private static Gradient Fade(float fadeIn, float fadeOut)
        {
            // Both arguments are fractions of the life, with 0 < fadeIn <= fadeOut < 1 to keep the
            // keys in order. Fade(0.1, 0.85) on a bubble living 2 s is opaque from 0.2 s to 1.7 s.
            // The colour keys are white so that only the alpha changes and the start colour keeps
            // its tint.
            var g = new Gradient();
            g.SetKeys(new[] { new GradientColorKey(Color.white, 0f), new GradientColorKey(Color.white, 1f) },
                      new[] { new GradientAlphaKey(0f, 0f), new GradientAlphaKey(1f, fadeIn), new GradientAlphaKey(1f, fadeOut), new GradientAlphaKey(0f, 1f) });
            return g;
        }
    }

    /// <summary>Drives the lab: the pen's path (or the mouse), the spray's sweep and tint, the sparkles' on and off.</summary>
    public sealed class FxLab : Behaviour
    {
        /// <summary>
        /// Filled in by Build. OnFrame and OnGui test for null, so the lab also runs with some of
        /// the effects missing.
        /// </summary>
        public TrailRenderer pen;
        public ParticleSystem foam, mist, sparkles;
        /// <summary>
        /// Clock time of the next switch of the sparkles, so the first comes 3 s in.
        /// </summary>
        private float _nextToggle = 3f;
        /// <summary>
        /// Reused each frame so that the counter line needs no new string. The longest text is 26
        /// letters and spaces plus two numbers of up to 11 characters, 48 in all.
        /// </summary>
        private readonly char[] _line = new char[96];

        protected override void OnFrame()
        {
            float t = Time.time;
            var cam = Camera.main;
            if (pen != null)
            {
                // Left alone, the pen draws a figure of eight: x swings 2.1 either way while y
                // goes twice as fast between 0.2 and 2.0. One round takes about 4.8 s.
                Vector3 p;
                if (Input.GetMouseButton(0) && cam != null) p = cam.ScreenToWorldPoint(new Vector3(Input.mousePosition.X, Input.mousePosition.Y, 10f));
                else p = new Vector3(MathF.Sin(t * 1.3f) * 2.1f, 1.1f + MathF.Sin(t * 2.6f) * 0.9f, 0f);
                // Pins the pen to z = 0 whichever way the point was found.
                pen.transform.position = new Vector3(p.X, p.Y, 0f);
            }
            if (mist != null)
            {
                // The can sweeps from side to side and its colour runs round the colour wheel, as the paint can's cloud does.
                mist.transform.position = new Vector3(MathF.Sin(t * 0.9f) * 1.2f, -1.5f, 0f);
                // The swing of up to 25 degrees runs one radian ahead of the sideways sweep, so
                // the can has begun to turn before it reverses.
                mist.transform.rotation = Quat.Euler(-90f, 0f, 0f) * Quat.Euler(0f, MathF.Sin(t * 0.9f + 1f) * 25f, 0f);
                // The hue moves 0.08 a second, a full turn in 12.5 s. It is set as the start
                // colour, so puffs already in the air keep the tint they were born with.
                var c = Color.HSVToRGB(t * 0.08f, 0.55f, 1f);
                mist.main.startColor = c.WithAlpha(0.55f);
            }
            if (sparkles != null && t >= _nextToggle)
            {
                // Counted from the current time, not from the missed moment, so a long pause leads
                // to one switch and not a string of them.
                _nextToggle = t + 3f;
                if (sparkles.isEmitting) sparkles.Stop(); else sparkles.Play();
            }
            // The handful is larger than the usual bubbles, 0.6 against at most 0.42, and needs no
            // change to the steady rate.
            if (foam != null && Input.GetKeyDown(KeyCode.Space)) foam.Emit(new ParticleSystem.EmitParams { startSize = 0.6f, startColor = new Color(1f, 1f, 1f, 1f) }, 6);
        }

        protected override void OnGui()
        {
            var dim = new Color(0.85f, 0.88f, 0.95f);
            Gui.Label(new Rect(12f, 10f, 1000f, 24f), "Effects lab: a trail (hold the mouse to draw), foam bubbles (Space: a handful), spray mist, sparkles with glitter", 18f, dim);
            // The pen's sparks have no field of their own, so they are found through the ribbon's
            // children; without a pen, Count gets null and gives 0.
            int n = Count(foam) + Count(mist) + Count(sparkles) + Count(pen != null ? pen.GetComponentInChildren<ParticleSystem>() : null);
            int len = 0;
            Append(ref len, "particles ");
            // Written straight into the buffer after the text so far; w is the number of
            // characters added and moves the end along.
            n.TryFormat(_line.AsSpan(len), out int w); len += w;
            Append(ref len, "   trail points ");
            (pen != null ? pen.positionCount : 0).TryFormat(_line.AsSpan(len), out w); len += w;
            // Only the first len characters are shown, since what lies beyond may be left over
            // from a longer line.
            Gui.Label(new Rect(12f, 34f, 600f, 24f), new ReadOnlySpan<char>(_line, 0, len), 18f, dim);
        }

        /// <summary>
        /// Adds the particles of the direct children, which brings the glitter in with the
        /// sparkles. It does not go deeper.
        /// </summary>
        private static int Count(ParticleSystem ps)
        {
            if (ps == null) return 0;
            int n = ps.particleCount;
            var t = ps.transform;
            for (int i = 0; i < t.childCount; i++)
            {
                var c = t.GetChild(i).sceneObject.GetComponent<ParticleSystem>();
                if (c != null) n += c.particleCount;
            }
            return n;
        }

        /// <summary>
        /// Copies at len and moves len past the text. The copy throws if the text does not fit, so
        /// a longer line needs a larger _line.
        /// </summary>
        private void Append(ref int len, string s)
        {
            s.AsSpan().CopyTo(_line.AsSpan(len));
            len += s.Length;
        }
    }

    /// <summary>The lab's little textures, drawn in code.</summary>
    public static class FxTextures
    {
        /// <summary>
        /// Draws a bubble as three layers of alpha: a ring, a faint filling and a highlight.
        /// </summary>
        public static Texture2D Bubble(int size = 64)
        {
            var px = new Color32[size * size];
            float r = size * 0.5f;
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    // Pixel centres are mapped to -1..1 across the picture, so at size 64 the
                    // columns run from -0.984 to 0.984 and d = 1 is the circle touching the edges.
                    float dx = (x + 0.5f - r) / r, dy = (y + 0.5f - r) / r, d = MathF.Sqrt(dx * dx + dy * dy);
                    // The ring rises from 0.78, peaks at 0.93 and is gone at 1, so it ends before
                    // the picture does.
                    float rim = Smooth(0.78f, 0.93f, d) * (1f - Smooth(0.93f, 1f, d));
                    // The filling falls from 0.22 at the centre to 0.10 near the ring and is zero
                    // outside it.
                    float fill = (1f - Smooth(0f, 0.93f, d)) * 0.12f + (d < 0.93f ? 0.1f : 0f);
                    // Shifts the origin to (-0.35, 0.4), the middle of the highlight, which is
                    // solid within 0.05 and gone at 0.22.
                    float hx = dx + 0.35f, hy = dy - 0.4f;
                    float shine = 1f - Smooth(0.05f, 0.22f, MathF.Sqrt(hx * hx + hy * hy));
                    // The layers overlap, so their sum is held to 1.
                    float a = MathF.Min(1f, rim + fill + shine);
                    px[y * size + x] = new Color(0.92f + shine * 0.08f, 0.96f, 1f, a);
                }
            return Make(px, size, size, "Bubble");
        }

        public static Texture2D Star(int size = 64)
        {
            var px = new Color32[size * size];
            float r = size * 0.5f;
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    // Absolute values fold the picture into one quarter, so the star is
                    // symmetrical.
                    float dx = MathF.Abs((x + 0.5f - r) / r), dy = MathF.Abs((y + 0.5f - r) / r);
                    float d = MathF.Sqrt(dx * dx + dy * dy);
                    // Each ray is thin across, gone 0.08 from its axis, and fades along its length
                    // towards the edge. Both meet in the middle, where the sum passes 1 and is cut
                    // off below.
                    float rays = MathF.Max(1f - Smooth(0f, 0.08f, dy) , 0f) * (1f - dx) + MathF.Max(1f - Smooth(0f, 0.08f, dx), 0f) * (1f - dy);
                    // Beyond the circle 1 - d turns negative, so it is held at 0 before the power.
                    // Halfway out the glow is only 0.125.
                    float glow = MathF.Pow(MathF.Max(0f, 1f - d), 3f);
                    float a = MathF.Min(1f, rays + glow);
                    px[y * size + x] = new Color(1f, 1f, 1f, a);
                }
            return Make(px, size, size, "Star");
        }

        public static Texture2D Dot(int size = 32)
        {
            var px = new Color32[size * size];
            float r = size * 0.5f;
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    float dx = (x + 0.5f - r) / r, dy = (y + 0.5f - r) / r;
                    // The square gives a soft fall: 1 in the middle, 0.25 halfway out and 0 from
                    // the circle outwards.
                    float a = MathF.Pow(MathF.Max(0f, 1f - MathF.Sqrt(dx * dx + dy * dy)), 2f);
                    px[y * size + x] = new Color(1f, 1f, 1f, a);
                }
            return Make(px, size, size, "Dot");
        }

        /// <summary>A sheet of soft puffs, each a few overlapping blobs placed by a fixed generator.</summary>
        public static Texture2D PuffSheet(int tilesX, int tilesY, int tile = 48)
        {
            int w = tilesX * tile, h = tilesY * tile;
            var px = new Color32[w * h];
            // A fixed seed gives the same puffs in each run. The order of the draws below is part
            // of that: another draw changes the puffs after it.
            var rng = new XorShift(0xC0FFEEu);
            // Room for six where at most five are used. It is filled anew for each tile, and only
            // the first blobs entries are read.
            Span<Vector3> b = stackalloc Vector3[6];
            for (int ty = 0; ty < tilesY; ty++)
                for (int tx = 0; tx < tilesX; tx++)
                {
                    // The remainder is 0, 1 or 2, so a puff has three to five blobs.
                    int blobs = 3 + (int)(rng.NextUInt() % 3);
                    // X and Y are the blob's centre and Z its radius, in tile units of -1..1. A
                    // blob reaches at most 0.35 + 0.6 = 0.95 along an axis and so stays within its
                    // tile.
                    for (int k = 0; k < blobs; k++)
                        b[k] = new Vector3(rng.Range(-0.35f, 0.35f), rng.Range(-0.35f, 0.35f), rng.Range(0.35f, 0.6f));
                    for (int y = 0; y < tile; y++)
                        for (int x = 0; x < tile; x++)
                        {
                            float u = (x + 0.5f) / tile * 2f - 1f, v = (y + 0.5f) / tile * 2f - 1f, a = 0f;
                            for (int k = 0; k < blobs; k++)
                            {
                                float dx = u - b[k].X, dy = v - b[k].Y, d = MathF.Sqrt(dx * dx + dy * dy) / b[k].Z;
                                // A blob adds 0.55 at its centre and nothing beyond its radius.
                                // Two that overlap closely pass 1, which is cut off when the pixel
                                // is written.
                                a += MathF.Max(0f, 1f - d * d) * 0.55f;
                            }
                            // Fades the outer fifth of the tile to nearly nothing, so that
                            // filtering does not pull a neighbouring puff into the picture.
                            float edge = 1f - Smooth(0.8f, 1f, MathF.Max(MathF.Abs(u), MathF.Abs(v)));
                            // Turns tile and pixel into a place in the whole sheet. With four
                            // tiles of 48 across, pixel (5, 3) of tile (2, 1) is at (48 + 3) * 192
                            // + 96 + 5 = 9893.
                            px[(ty * tile + y) * w + tx * tile + x] = new Color(1f, 1f, 1f, MathF.Min(1f, a) * edge);
                        }
                }
            return Make(px, w, h, "PuffSheet");
        }

        /// <summary>
        /// Smooth step from 0 at a to 1 at b, flat at both ends. It needs a and b to differ, as it
        /// divides by their distance. Smooth(0.8, 1, 0.85) has t = 0.25 and gives about 0.156.
        /// </summary>
        private static float Smooth(float a, float b, float x)
        {
            float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
            return t * t * (3f - 2f * t);
        }

        /// <summary>
        /// Expects w * h pixels, row by row, as the drawing methods above lay them out. Apply comes
        /// after the pixels are in place.
        /// </summary>
        private static Texture2D Make(Color32[] px, int w, int h, string name)
        {
            var t = new Texture2D(w, h, px) { name = name };
            t.Apply();
            return t;
        }
    }
}
