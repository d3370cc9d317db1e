/*
 * Sets up a scene that lines up the generated bodies before a fixed camera and animates them by
 * writing to their bones. Build makes the bodies, places them, and hands the array and a line of
 * statistics to a BodyLab component. That component records each bone's resting position on its
 * first frame, then on later updates places face bones at rest plus an offset computed from the
 * clock. Build must therefore fill the bodies in before the first frame, since the rest table is
 * sized and read from them once.
 */
using System;
using System.Numerics;
using Vandra.Content;
using Vandra.Content.Characters;
using Vandra.Engine;

namespace Vandra.Labs
{
    /// <summary>
    /// The body lab (--scene body-lab): the four generated customers side by side, slowly turning, blinking and
    /// trying out mouth shapes, so that their bodies and faces can be looked at.
    /// </summary>
    public static class BodyLabScene
    {
        public const string Name = "body-lab";
        public const float Spacing = 2.35f;

        public static void Build(Scene scene)
        {
            // Only the elapsed time is kept from this call, for the label; the bodies are fetched
            // by name below.
            var gen = CharacterBodies.GenerateAll();
            var camera = SceneKit.AddCamera("Camera", new Vector3(0f, 1.25f, -7.3f), new Vector3(0f, 1.0f, 0f), new Color(0.95f, 0.9f, 0.86f), 40f);
            SceneKit.AddSun(new Vector3(30, -25, 0), new Color(1f, 0.97f, 0.92f), 0.95f);
            var stage = new SceneObject("Bodies");
            var names = CharacterBodies.Names;
            var bodies = new BodyInstance[names.Count];
            for (int i = 0; i < names.Count; i++)
            {
                var data = CharacterBodies.Get(names[i]);
                // Centres the row on x = 0: four bodies stand at -3.525, -1.175, 1.175 and 3.525.
                float x = (i - (names.Count - 1) * 0.5f) * Spacing;
                bodies[i] = BodyFactory.Instantiate(data, stage.transform, new Vector3(x, 0f, 0f), Quaternion.Identity, withHairRoots: false);
            }
            // BODY_LAB_FOCUS=1..4 frames one face from close by (for looking at the faces).
            if (int.TryParse(Environment.GetEnvironmentVariable("BODY_LAB_FOCUS"), out int focus) && focus >= 1 && focus <= bodies.Length)
            {
                var b = bodies[focus - 1];
                // Adding the head centre without rotating it works because the body was just
                // placed with no rotation and has not begun to turn.
                var head = b.transform.position + b.data.headCenter;
                var cam = camera.transform;
                cam.position = head + new Vector3(0f, 0.05f, -2.6f);
                cam.LookAt(head + new Vector3(0f, -0.05f, 0f));
            }
            var lab = new SceneObject("BodyLab").AddComponent<BodyLab>();
            lab.bodies = bodies;
            long bytes = CharacterBodies.MeshBytes;
            int verts = 0;
            foreach (var b in bodies) verts += b.data.skin.mesh.VertexCount;
            lab.info = $"{names.Count} bodies made in {gen.TotalMilliseconds:F0} ms, {bytes / 1048576.0:F1} MB of mesh, {verts:N0} skin vertices";
        }
    }

    /// <summary>Turns the bodies and plays their faces by moving the face bones directly.</summary>
    public sealed class BodyLab : Behaviour
    {
        public BodyInstance[] bodies = Array.Empty<BodyInstance>();
        public string info = "";
        /// <summary>
        /// Resting local positions, indexed by body and then by bone, in the same order as bodies
        /// and each body's bones.
        /// </summary>
        private Vector3[][] _rest = Array.Empty<Vector3[]>();
        /// <summary>
        /// The order matches the switch cases in OnFrame; only the length is read, to wrap the
        /// cycle.
        /// </summary>
        private static readonly string[] ShapeNames = { "smile", "open", "oh", "grin", "sad" };

        protected override void OnFirstFrame()
        {
            _rest = new Vector3[bodies.Length][];
            for (int i = 0; i < bodies.Length; i++)
            {
                var b = bodies[i];
                _rest[i] = new Vector3[b.bones.Length];
                for (int j = 0; j < b.bones.Length; j++) _rest[i][j] = b.bones[j].localPosition;
            }
        }

        protected override void OnFrame()
        {
            float t = Time.time;
            for (int i = 0; i < bodies.Length; i++)
            {
                var b = bodies[i];
                var rest = _rest[i];
                // Shifts each body's sine waves so that neighbours don't move in step.
                float ph = i * 1.7f;
                b.root.localRotation = Quat.Euler(0f, MathF.Sin(t * 0.45f + ph) * 35f, 0f);
                b.headTranslation.localRotation = Quat.Euler(MathF.Sin(t * 0.7f + ph) * 4f, 0f, MathF.Sin(t * 0.9f + ph) * 5f);

                // Blink every 3.5 s, a little apart for each body.
                float bt = (t + i * 0.9f) % 3.5f;
                // Half a sine wave over 0.18 s: the lid is open at 0, fully closed at 0.09 s and
                // open again at the end.
                float lid = bt < 0.18f ? MathF.Sin(bt / 0.18f * MathF.PI) : 0f;
                var lr = Quat.Euler(lid * BodyBuilder.LidCloseAngle, 0f, 0f);
                b.leftEyeLid.localRotation = lr;
                b.rightEyeLid.localRotation = lr;
                // Eyes glance from side to side.
                float glance = MathF.Sin(t * 0.8f + ph) * 0.012f;
                Set(b, rest, b.leftEye, new Vector3(glance, 0f, 0f));
                Set(b, rest, b.rightEye, new Vector3(glance, 0f, 0f));

                // Mouth shapes, blended: smile, open, oh, grin, sad.
                float cycle = (t * 0.4f + i * 0.5f) % ShapeNames.Length;
                // The whole part picks the shape and the fraction is its progress, so a shape
                // lasts 2.5 s. At t = 3 body 1 has cycle 1.7: shape 1, at progress 0.7.
                int shape = (int)cycle;
                float k = SmoothPulse(cycle - shape);
                float w = b.data.headRadii.X;
                // Parts a case leaves at zero return to rest, so nothing lingers from the previous
                // shape.
                Vector3 cornerL = Vector3.Zero, jaw = Vector3.Zero, upper = Vector3.Zero, brow = Vector3.Zero;
                switch (shape)
                {
                    case 0: cornerL = new Vector3(0.015f, 0.025f, 0f); break;
                    case 1: jaw = new Vector3(0f, -0.07f, 0f); upper = new Vector3(0f, 0.01f, 0f); brow = new Vector3(0f, 0.025f, 0f); break;
                    case 2: jaw = new Vector3(0f, -0.05f, 0f); cornerL = new Vector3(-0.05f, -0.01f, 0f); brow = new Vector3(0f, 0.03f, 0f); break;
                    case 3: cornerL = new Vector3(0.035f, 0.035f, 0f); jaw = new Vector3(0f, -0.03f, 0f); break;
                    case 4: cornerL = new Vector3(-0.01f, -0.035f, 0f); brow = new Vector3(0f, -0.012f, 0f); break;
                }
                // Mouth offsets scale with the head's full width (twice its X radius); the brow
                // offset follows only the pulse.
                cornerL *= k * w * 2f; jaw *= k * w * 2f; upper *= k * w * 2f; brow *= k;
                Set(b, rest, b.leftMouthCorner, cornerL);
                // X is mirrored so both corners move outwards or inwards together.
                Set(b, rest, b.rightMouthCorner, new Vector3(-cornerL.X, cornerL.Y, cornerL.Z));
                Set(b, rest, b.jaw, jaw);
                Set(b, rest, b.upperLip, upper);
                Set(b, rest, b.leftBrow, brow);
                Set(b, rest, b.rightBrow, brow);
                // The tongue peeks out while the mouth is open.
                Set(b, rest, b.toungeTransforms[0], shape == 1 ? new Vector3(0f, 0f, -0.09f * k) : Vector3.Zero);
            }
        }

        /// <summary>
        /// Being zero at both ends hides the switch between shapes. At u = 0.125, m is 0.5 and the
        /// result 0.5.
        /// </summary>
        private static float SmoothPulse(float u)
        {
            // 0 → 1 over the first quarter, held, back to 0 over the last quarter.
            float a = Math.Clamp(u / 0.25f, 0f, 1f), c = Math.Clamp((1f - u) / 0.25f, 0f, 1f);
            float m = MathF.Min(a, c);
            return m * m * (3f - 2f * m);
        }

        private static void Set(BodyInstance b, Vector3[] rest, Transform t, Vector3 offset)
        {
            // A transform that isn't among the bones has no recorded rest, so it is left alone.
            // Starting from rest each time keeps offsets from adding up over frames.
            int i = Array.IndexOf(b.bones, t);
            if (i >= 0) t.localPosition = rest[i] + offset;
        }

        protected override void OnGui()
        {
            var cam = Camera.main;
            if (cam == null) return;
            for (int i = 0; i < bodies.Length; i++)
            {
                var b = bodies[i];
                Vector3 sp = cam.WorldToScreenPoint(b.transform.position + new Vector3(0f, -0.6f, 0f));
                // Screen points count Y from the bottom but labels from the top, hence the flip;
                // subtracting 100 centres the 200-wide box.
                Gui.Label(new Rect(sp.X - 100f, Screen.height - sp.Y, 200f, 30f), b.data.name, 26f, new Color(0.3f, 0.2f, 0.3f), TextAlign.UpperCenter);
            }
            Gui.Label(new Rect(12f, 10f, 900f, 24f), info, 18f, new Color(0.3f, 0.25f, 0.3f));
        }
    }
}
