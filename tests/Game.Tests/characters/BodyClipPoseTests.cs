using System;
using System.Collections.Generic;
using System.Numerics;
using Vandra.Content.Characters;
using Vandra.Engine;
using Xunit;

namespace Vandra.Game.Tests
{
    /// <summary>
    /// A body's clips on its animation player, cut into one another the ways the character code does (a play that
    /// stops the others at once, a cross-fade that a long frame finishes in one step): what a clip shows must not
    /// depend on what played before it, and no skinned vertex may fly off from where the clip alone puts it.
    /// </summary>
    public class BodyClipPoseTests
    {
        public static IEnumerable<object[]> Bodies()
        {
            foreach (var n in CharacterBodies.Names) yield return new object[] { n };
        }

        private sealed class Rig
        {
            public BodyInstance inst;
            public Animation anim;
            public BodyClipSet clips;
            public Vector3[] bindPos;

            public void ToBind()
            {
                anim.Stop();
                for (int b = 0; b < inst.bones.Length; b++) { inst.bones[b].localPosition = bindPos[b]; inst.bones[b].localRotation = Quaternion.Identity; }
            }

            /// <summary>Plays the clip alone from the bind pose at time t.</summary>
            public void Alone(AnimationClip c, float t)
            {
                ToBind();
                anim.Play(c.name);
                anim[c.name].time = t;
                anim.Sample();
            }
        }

        private static Rig Make(string body)
        {
            var data = CharacterBodies.Get(body);
            var inst = BodyFactory.Instantiate(data, new SceneObject("Stage").transform, Vector3.Zero, Quaternion.Identity, withHairRoots: false);
            var anim = inst.sceneObject.AddComponent<Animation>();
            var clips = BodyAnimations.Build(data);
            foreach (var c in clips.All) anim.AddClip(c, c.name);
            var rig = new Rig { inst = inst, anim = anim, clips = clips, bindPos = new Vector3[inst.bones.Length] };
            for (int b = 0; b < inst.bones.Length; b++) rig.bindPos[b] = inst.bones[b].localPosition;
            return rig;
        }

        private static List<AnimationClip> Posed(Rig r)
        {
            var list = new List<AnimationClip>();
            foreach (var c in r.clips.All) if (!c.name.Contains("chair_move")) list.Add(c);
            return list;
        }

        private static (Vector3 p, Quaternion q)[] Pose(Rig r)
        {
            var bones = r.inst.bones;
            var pose = new (Vector3, Quaternion)[bones.Length];
            for (int b = 0; b < bones.Length; b++) pose[b] = (bones[b].localPosition, bones[b].localRotation);
            return pose;
        }

        /// <summary>The bone that differs most from the reference pose, and by how much (body units, or degrees).</summary>
        private static (string bone, float offBy) Worst(Rig r, (Vector3 p, Quaternion q)[] reference)
        {
            var bones = r.inst.bones;
            string worst = null;
            float off = 0f;
            for (int b = 0; b < bones.Length; b++)
            {
                float dp = Vector3.Distance(bones[b].localPosition, reference[b].p);
                float dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(bones[b].localRotation, reference[b].q)));
                float deg = 2f * MathF.Acos(dot) * 180f / MathF.PI;
                float e = MathF.Max(dp * 100f, deg); // a centimetre of the body weighs as a degree
                if (e > off) { off = e; worst = r.inst.data.bones[b].name; }
            }
            return (worst, off);
        }

        [Theory]
        [MemberData(nameof(Bodies))]
        public void EveryClipShowsTheSamePoseWhateverWasCutOffBeforeIt(string body)
        {
            using var h = new GameHarness(("empty", 0, _ => { }));
            var r = Make(body);
            h.Step();
            var clips = Posed(r);
            var failures = new List<string>();

            // Each clip's own pose a little way in, as the reference.
            var refs = new Dictionary<AnimationClip, (Vector3, Quaternion)[]>();
            const float CutAt = 0.3f; // seconds into the new clip: past a 0.2 s cross-fade finished in one long frame
            foreach (var to in clips) { r.Alone(to, MathF.Min(CutAt, to.length)); refs[to] = Pose(r); }

            foreach (var from in clips)
                foreach (var to in clips)
                {
                    if (from == to) continue;
                    float t = MathF.Min(CutAt, to.length);
                    // 1. A play that stops the clip before at once, half way through it.
                    r.Alone(from, from.length * 0.5f);
                    r.anim.Play(to.name);
                    r.anim[to.name].time = t;
                    r.anim.Sample();
                    var (bone, off) = Worst(r, refs[to]);
                    if (off > 0.05f) failures.Add($"{from.name} stopped for {to.name}: {bone} off by {off:F2}");

                    // 2. A cross-fade of 0.2 s, and then one frame of 0.3 s (the engine caps a frame at 1/3 s).
                    r.Alone(from, from.length * 0.5f);
                    r.anim.CrossFadeQueued(to.name, 0.2f, QueueMode.PlayNow);
                    h.Step(1, CutAt);
                    var playing = r.anim[to.name];
                    if (!(playing.enabled && MathF.Abs(playing.time - t) < 1e-4f && playing.weight == 1f))
                        continue; // a once-clip shorter than the frame has ended: there is no pose of it to compare
                    (bone, off) = Worst(r, refs[to]);
                    if (off > 0.05f) failures.Add($"{from.name} cross-faded in one frame to {to.name}: {bone} off by {off:F2}");
                }
            Assert.True(failures.Count == 0, $"{failures.Count} cuts leave a pose behind, e.g.\n" + string.Join("\n", failures.GetRange(0, Math.Min(12, failures.Count))));
        }

        [Theory]
        [MemberData(nameof(Bodies))]
        public void NoSkinnedVertexFliesOffAfterAnyClipIsCutIntoAnother(string body)
        {
            using var h = new GameHarness(("empty", 0, _ => { }));
            var r = Make(body);
            h.Step();
            var clips = Posed(r);
            var skin = r.inst.skinRenderer;
            var data = r.inst.data;
            int n = data.skin.mesh.VertexCount;

            // Every clip's skinned shape, played alone, sampled through its length: none leaves the body's reach.
            var alone = new Dictionary<AnimationClip, Vector3[]>();
            foreach (var c in clips)
            {
                for (int i = 0; i <= 8; i++)
                {
                    r.Alone(c, c.length * i / 8f);
                    skin.Skin();
                    var v = skin.skinnedMesh.vertices;
                    for (int k = 0; k < n; k++)
                        Assert.True(Vector3.Distance(v[k], data.skin.mesh.positions[k]) < 0.6f * data.height,
                            $"{c.name} at {c.length * i / 8f:F2} s: vertex {k} is {Vector3.Distance(v[k], data.skin.mesh.positions[k]):F2} from its bind place (the body is {data.height:F2} high)");
                }
                r.Alone(c, MathF.Min(0.3f, c.length));
                skin.Skin();
                alone[c] = (Vector3[])skin.skinnedMesh.vertices.Clone();
            }

            // After a cut from the clip that strays farthest from the bind pose (arms up), each clip's skin is its own.
            foreach (var from in new[] { r.clips["enter"], r.clips["reaction_big_idle"], r.clips["idle_02"] })
                foreach (var to in clips)
                {
                    if (from == to) continue;
                    r.Alone(from, from.length * 0.5f);
                    r.anim.Play(to.name);
                    r.anim[to.name].time = MathF.Min(0.3f, to.length);
                    r.anim.Sample();
                    skin.Skin();
                    var v = skin.skinnedMesh.vertices;
                    var want = alone[to];
                    float worst = 0f;
                    for (int k = 0; k < n; k++) worst = MathF.Max(worst, Vector3.Distance(v[k], want[k]));
                    Assert.True(worst < 0.002f * data.height, $"{from.name} cut into {to.name}: a skinned vertex is {worst:F3} from where {to.name} alone puts it");
                }
        }
    }
}
