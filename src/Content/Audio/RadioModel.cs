/*
 * Builds the wall radio in code from primitive meshes and wires up its Radio component. The root
 * object holds the touch collider, the animation and the Radio, while the visible parts hang under
 * a child named Body, so scaling that child in a beat clip moves speaker, dial, needle and knob
 * together. Once the parts exist, their references are handed to the Radio and SalonSounds adds
 * its effects. Callers may scale the returned radio's transform, as SalonAudio does, to resize the
 * whole model.
 */
using System.Numerics;
using Vandra.Engine;
using Vandra.Game;

namespace Vandra.Content.Audio
{
    /// <summary>The radio on the salon wall: body, speaker, station dial with its needle, knob, beat clips and sounds.</summary>
    public static class RadioModel
    {
        /// <summary>The radio model with its needle, beat animation, collider and sounds.</summary>
        public static Radio Build(SoundBank bank, Vector3 at)
        {
            var o = new SceneObject("Radio");
            o.transform.position = at;
            var body = Vandra.Content.SceneKit.AddMesh("Body", Primitives.Box(new Vector3(2.6f, 1.5f, 0.7f)), Vandra.Content.SceneKit.Lit(new Color(0.85f, 0.3f, 0.35f)), Vector3.Zero, o.transform);
            // The body is 0.7 deep, so its front face lies at z = -0.35; -0.36 puts the disc just
            // in front of it.
            Vandra.Content.SceneKit.AddMesh("Speaker", Primitives.Disc(0.45f, 32), Vandra.Content.SceneKit.Lit(new Color(0.35f, 0.15f, 0.2f)), new Vector3(-0.65f, -0.15f, -0.36f), body.transform);
            // the station window with its rail and needle
            var window = Vandra.Content.SceneKit.AddMesh("Dial", Primitives.Box(new Vector3(1.1f, 0.45f, 0.05f)), Vandra.Content.SceneKit.Lit(new Color(0.98f, 0.93f, 0.7f)), new Vector3(0.55f, 0.2f, -0.37f), body.transform);
            var rail = SceneObject.Create("Rail", window.transform);
            rail.transform.localPosition = new Vector3(0, 0, -0.03f);
            // The rail has a collider but no mesh. It is 1.0 wide inside the 1.1 wide window and
            // is passed to the Radio as its track rail.
            var railColl = rail.AddComponent<BoxCollider>();
            railColl.size = new Vector3(1.0f, 0.05f, 0.02f);
            var needlePivot = SceneObject.Create("NeedleRail", window.transform);
            // The rail spans -0.5 to 0.5, so the needle's zero point sits slightly inside its left
            // end.
            needlePivot.transform.localPosition = new Vector3(-0.45f, 0, -0.05f);
            // the rail runs along the needle's local z: turn it so z points right on screen
            needlePivot.transform.localRotation = Quat.Euler(0, -90f, 0);
            var needle = Vandra.Content.SceneKit.AddMesh("Needle", Primitives.Box(new Vector3(0.05f, 0.4f, 0.05f)), Vandra.Content.SceneKit.Lit(new Color(0.9f, 0.1f, 0.1f)), Vector3.Zero, needlePivot.transform);
            // the knob
            Vandra.Content.SceneKit.AddMesh("Knob", Primitives.Sphere(0.16f, 20, 10), Vandra.Content.SceneKit.Lit(new Color(0.2f, 0.2f, 0.22f)), new Vector3(0.55f, -0.35f, -0.38f), body.transform);

            // Sits on the root with the body's resting size, so the beat clips, which scale only
            // Body, leave the touch area unchanged.
            var coll = o.AddComponent<BoxCollider>();
            coll.size = new Vector3(2.6f, 1.5f, 0.7f);

            // animation: "switch" punches the body, "upBeat"/"downBeat" bounce it; 0.5 s per beat at speed 1 (120 bpm)
            var anim = o.AddComponent<Animation>();
            var sw = new AnimationClip("switch");
            // Curves find their target by the child's name, so "Body" must match the name given to
            // the mesh above. Width peaks at 1.12 at 0.08 s while height dips to 0.88, and both
            // return to 1.
            sw.SetCurve("Body", AnimProperty.LocalScaleX, Curve.Smooth(0f, 1f, 0.08f, 1.12f, 0.3f, 1f));
            sw.SetCurve("Body", AnimProperty.LocalScaleY, Curve.Smooth(0f, 1f, 0.08f, 0.88f, 0.3f, 1f));
            anim.AddClip(sw, "switch");
            var up = new AnimationClip("upBeat") { wrapMode = WrapMode.Once };
            up.SetCurve("Body", AnimProperty.LocalScaleY, Curve.Smooth(0f, 1f, 0.1f, 1.07f, 0.5f, 1f));
            up.SetCurve("Body", AnimProperty.LocalScaleX, Curve.Smooth(0f, 1f, 0.1f, 0.97f, 0.5f, 1f));
            anim.AddClip(up, "upBeat");
            var down = new AnimationClip("downBeat") { wrapMode = WrapMode.Once };
            // The opposite of upBeat: the body gets lower and wider instead of taller and
            // narrower. Both clips end at scale 1, so one can follow the other without a jump.
            down.SetCurve("Body", AnimProperty.LocalScaleY, Curve.Smooth(0f, 1f, 0.1f, 0.95f, 0.5f, 1f));
            down.SetCurve("Body", AnimProperty.LocalScaleX, Curve.Smooth(0f, 1f, 0.1f, 1.04f, 0.5f, 1f));
            anim.AddClip(down, "downBeat");

            var radio = o.AddComponent<Radio>();
            // The component is attached before it is filled, so these references are still unset
            // while AddComponent runs.
            radio._touchCollider = coll;
            radio._animation = anim;
            radio._trackIndicatorRenderer = needle;
            radio._trackRailCollider = railColl;
            radio.trackIndicatorCurve = Curve.EaseInOut(0f, 0f, 0.6f, 1f);
            SalonSounds.FillRadio(radio, bank);
            return radio;
        }

    }
}
