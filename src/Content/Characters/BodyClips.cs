using System;
using System.Collections.Generic;
using System.Numerics;
using Vandra.Engine;
using static Vandra.Content.Characters.BodyBones;

namespace Vandra.Content.Characters
{
    /// <summary>
    /// A pose of the skeleton as offsets from the bind pose: positions (body units) and Euler angles (degrees) per
    /// bone. Built from small named moves (smile, blink, nod, wave…), which add up.
    /// </summary>
    public sealed class FacePose
    {
        internal readonly Dictionary<(int bone, int channel), float> values = new Dictionary<(int, int), float>();
        internal BodyData body;
        internal float w = 0.5f;

        internal FacePose(BodyData body) { this.body = body; w = body.headRadii.X; }

        private FacePose Add(string bone, int channel, float v)
        {
            int b = body.BoneIndex(bone);
            if (b < 0 || v == 0f) return this;
            values.TryGetValue((b, channel), out float old);
            values[(b, channel)] = old + v;
            return this;
        }
        private FacePose Pos(string bone, Vector3 v) => Add(bone, 0, v.X).Add(bone, 1, v.Y).Add(bone, 2, v.Z);
        private FacePose Rot(string bone, Vector3 e) => Add(bone, 3, e.X).Add(bone, 4, e.Y).Add(bone, 5, e.Z);

        // ---- the mouth (sizes scale with the head) ----
        public FacePose Smile(float k) => Corners(new Vector3(0.015f, 0.025f, 0f) * k);
        public FacePose Grin(float k) { Corners(new Vector3(0.035f, 0.035f, 0f) * k); return Pos(Jaw, new Vector3(0f, -0.03f, 0f) * k * w * 2f); }
        public FacePose Open(float k) { Pos(Jaw, new Vector3(0f, -0.07f, 0f) * k * w * 2f); return Pos(UpperLip, new Vector3(0f, 0.01f, 0f) * k * w * 2f); }
        public FacePose Oh(float k) { Pos(Jaw, new Vector3(0f, -0.05f, 0f) * k * w * 2f); return Corners(new Vector3(-0.05f, -0.01f, 0f) * k); }
        public FacePose Sad(float k) => Corners(new Vector3(-0.01f, -0.035f, 0f) * k);
        /// <summary>Lips pressed together and pulled in.</summary>
        public FacePose Press(float k) { Corners(new Vector3(-0.02f, 0f, 0f) * k); return Pos(Jaw, new Vector3(0f, 0.012f, 0f) * k * w * 2f); }
        public FacePose Tongue(float k) => Pos(BodyBones.Tongue, new Vector3(0f, -0.01f, -0.09f) * k);

        private FacePose Corners(Vector3 left)
        {
            left *= w * 2f;
            Pos(LeftMouthCorner, left);
            return Pos(RightMouthCorner, new Vector3(-left.X, left.Y, left.Z));
        }

        // ---- eyes and brows ----
        public FacePose Lids(float left, float right) { Rot(LeftEyeLid, new Vector3(left * BodyBuilder.LidCloseAngle, 0f, 0f)); return Rot(RightEyeLid, new Vector3(right * BodyBuilder.LidCloseAngle, 0f, 0f)); }
        public FacePose Squint(float k) => Lids(0.45f * k, 0.45f * k);
        public FacePose Shut(float k = 1f) => Lids(k, k);
        public FacePose BrowsUp(float k) { Pos(LeftBrow, new Vector3(0f, 0.028f * k, 0f)); return Pos(RightBrow, new Vector3(0f, 0.028f * k, 0f)); }
        /// <summary>Inner ends up: worried or sorry.</summary>
        public FacePose BrowsWorried(float k) { Rot(LeftBrow, new Vector3(0f, 0f, 12f * k)); return Rot(RightBrow, new Vector3(0f, 0f, -12f * k)); }
        /// <summary>Inner ends down: cross, or concentrating.</summary>
        public FacePose BrowsFrown(float k) { Rot(LeftBrow, new Vector3(0f, 0f, -10f * k)); Rot(RightBrow, new Vector3(0f, 0f, 10f * k)); return BrowsUp(-0.3f * k); }

        // ---- head and body ----
        /// <summary>Positive looks up.</summary>
        public FacePose Nod(float deg) => Rot(HeadTranslation, new Vector3(deg, 0f, 0f));
        /// <summary>Positive turns toward the screen's left.</summary>
        public FacePose Turn(float deg) => Rot(HeadTranslation, new Vector3(0f, deg, 0f));
        /// <summary>Positive tilts toward the screen's left.</summary>
        public FacePose Tilt(float deg) => Rot(HeadTranslation, new Vector3(0f, 0f, deg));
        public FacePose Bounce(float up) => Pos(BodyBones.Root, new Vector3(0f, up, 0f));
        public FacePose Sway(float deg) { Rot(Spine, new Vector3(0f, 0f, deg * 0.6f)); return Rot(Chest, new Vector3(0f, 0f, deg * 0.4f)); }
        /// <summary>Positive leans back.</summary>
        public FacePose Lean(float deg) { Rot(Spine, new Vector3(deg * 0.5f, 0f, 0f)); return Rot(Chest, new Vector3(deg * 0.5f, 0f, 0f)); }
        public FacePose Breathe(float k) { Rot(Chest, new Vector3(-2f * k, 0f, 0f)); return Pos(Chest, new Vector3(0f, 0.01f * k, 0f)); }
        public FacePose Shrug(float k) { Pos(LeftUpperArm, new Vector3(0f, 0.05f * k, 0f)); Pos(RightUpperArm, new Vector3(0f, 0.05f * k, 0f)); return Pos(Neck, new Vector3(0f, -0.02f * k, 0f)); }
        /// <summary>Raises the arm on the screen's right (the body's left) out and up: 1 = straight out, 1.6 = up high.</summary>
        public FacePose ArmLeft(float raise, float bend = 0f) { Rot(LeftUpperArm, new Vector3(0f, 0f, 75f * raise)); return Rot(LeftLowerArm, new Vector3(0f, 0f, 60f * bend)); }
        public FacePose ArmRight(float raise, float bend = 0f) { Rot(RightUpperArm, new Vector3(0f, 0f, -75f * raise)); return Rot(RightLowerArm, new Vector3(0f, 0f, -60f * bend)); }
        /// <summary>Both hands forward and together (clapping, holding).</summary>
        public FacePose HandsIn(float k) { Rot(LeftUpperArm, new Vector3(-25f * k, 25f * k, 0f)); Rot(RightUpperArm, new Vector3(-25f * k, -25f * k, 0f)); Rot(LeftLowerArm, new Vector3(0f, 30f * k, 0f)); return Rot(RightLowerArm, new Vector3(0f, -30f * k, 0f)); }
        public FacePose Kick(float k) { Rot(LeftShin, new Vector3(-25f * k, 0f, 0f)); return Rot(RightShin, new Vector3(20f * k, 0f, 0f)); }
    }

    /// <summary>Keys of one clip: whole poses at times, and blinks between them.</summary>
    public sealed class ClipKeys
    {
        internal readonly List<(float t, FacePose p)> poses = new List<(float, FacePose)>();
        internal readonly List<float> blinks = new List<float>();
        internal readonly BodyData body;
        internal readonly float tempo;
        internal readonly float energy;

        internal ClipKeys(BodyData body, float tempo, float energy) { this.body = body; this.tempo = tempo; this.energy = energy; }

        /// <summary>A new pose to fill (amplitudes are up to the caller; <see cref="energy"/> scales body moves).</summary>
        public FacePose P() => new FacePose(body);

        public ClipKeys At(float t, FacePose p) { poses.Add((t * tempo, p)); return this; }
        public ClipKeys Blink(float t) { blinks.Add(t * tempo); return this; }
        public float E => energy;
    }

    /// <summary>
    /// Makes a body's clips from keyed poses. Every channel a clip's poses name is keyed at every pose time (0 where
    /// a pose leaves it out); keys ease in and out. Positions are written as the bind position plus the offset, angles
    /// as local Euler angles. <see cref="CompletePoses"/> then keys, in every clip that is not additive, each channel
    /// another clip of the set drives and this one leaves out, held at the bind pose: so each clip gives a whole pose.
    /// (The player leaves a value no playing clip drives where it was: without that, a clip cut off mid-way, or faded
    /// out within one long frame, would leave its raised arms or shrugged shoulders to every clip after it.)
    /// </summary>
    public sealed class ClipMaker
    {
        private readonly BodyData _body;
        private readonly string[] _paths;
        private readonly Vector3[] _restLocal;
        public readonly float tempo, energy;
        /// <summary>Per clip made: the channels it keys, and whether it is additive.</summary>
        private readonly List<(AnimationClip clip, HashSet<(int, int)> channels, float end, bool additive)> _made = new List<(AnimationClip, HashSet<(int, int)>, float, bool)>();

        public ClipMaker(BodyData body, float tempo, float energy)
        {
            _body = body;
            this.tempo = tempo;
            this.energy = energy;
            int n = body.bones.Length;
            _paths = new string[n];
            _restLocal = new Vector3[n];
            for (int i = 0; i < n; i++)
            {
                var b = body.bones[i];
                _paths[i] = b.parent < 0 ? b.name : _paths[b.parent] + "/" + b.name;
                _restLocal[i] = b.parent < 0 ? b.position : b.position - body.bones[b.parent].position;
            }
        }

        /// <summary>The path of a bone from the body object ("root/hips/…").</summary>
        public string PathOf(string bone) { int i = _body.BoneIndex(bone); return i < 0 ? null : _paths[i]; }

        public AnimationClip Make(string name, WrapMode wrap, Action<ClipKeys> build, bool additive = false)
        {
            var keys = new ClipKeys(_body, tempo, energy);
            build(keys);
            var clip = new AnimationClip(name) { wrapMode = wrap };
            var channels = new HashSet<(int, int)>();
            float end = 0f;
            foreach (var (t, p) in keys.poses) { foreach (var c in p.values.Keys) channels.Add(c); end = MathF.Max(end, t); }
            foreach (var c in channels)
            {
                var curve = new Curve();
                foreach (var (t, p) in keys.poses)
                {
                    p.values.TryGetValue(c, out float v);
                    curve.AddKey(new CurveKey(t, Value(c, v)));
                }
                Bind(clip, c, curve);
            }
            if (keys.blinks.Count > 0)
            {
                foreach (string lid in new[] { LeftEyeLid, RightEyeLid })
                {
                    int b = _body.BoneIndex(lid);
                    if (channels.Contains((b, 3))) continue; // the poses drive the lids themselves
                    var curve = new Curve();
                    curve.AddKey(new CurveKey(0f, 0f));
                    foreach (float bt in keys.blinks)
                    {
                        curve.AddKey(new CurveKey(MathF.Max(0.001f, bt - 0.005f), 0f));
                        curve.AddKey(new CurveKey(bt + 0.07f, BodyBuilder.LidCloseAngle));
                        curve.AddKey(new CurveKey(bt + 0.16f, 0f));
                    }
                    curve.AddKey(new CurveKey(MathF.Max(end, keys.blinks[keys.blinks.Count - 1] + 0.2f), 0f));
                    Bind(clip, (b, 3), curve);
                    channels.Add((b, 3));
                }
            }
            _made.Add((clip, channels, end, additive));
            return clip;
        }

        /// <summary>
        /// Keys, in every clip made so far that is not additive, each channel another such clip drives and this one does
        /// not, at the bind pose for the whole clip. Call once all clips of the set are made.
        /// </summary>
        public void CompletePoses()
        {
            var all = new HashSet<(int, int)>();
            foreach (var m in _made) if (!m.additive) all.UnionWith(m.channels);
            foreach (var m in _made)
            {
                if (m.additive) continue;
                foreach (var c in all)
                {
                    if (m.channels.Contains(c)) continue;
                    var curve = new Curve();
                    float v = Value(c, 0f);
                    curve.AddKey(new CurveKey(0f, v));
                    if (m.end > 0f) curve.AddKey(new CurveKey(m.end, v));
                    Bind(m.clip, c, curve);
                    m.channels.Add(c);
                }
            }
        }

        private float Value((int bone, int channel) c, float v)
        {
            if (c.channel >= 3) return v;
            var rest = _restLocal[c.bone];
            return (c.channel == 0 ? rest.X : c.channel == 1 ? rest.Y : rest.Z) + v;
        }

        private void Bind(AnimationClip clip, (int bone, int channel) c, Curve curve)
        {
            var prop = c.channel switch
            {
                0 => AnimProperty.LocalPositionX,
                1 => AnimProperty.LocalPositionY,
                2 => AnimProperty.LocalPositionZ,
                3 => AnimProperty.LocalEulerX,
                4 => AnimProperty.LocalEulerY,
                _ => AnimProperty.LocalEulerZ,
            };
            clip.SetCurve(_paths[c.bone], prop, curve);
        }
    }
}
