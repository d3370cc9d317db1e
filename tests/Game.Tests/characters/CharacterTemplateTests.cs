/*
 * Copies the registered Anton template and checks that the copy's eye, mouth and brow bones belong
 * to the copy and stand where the body data puts them. Register has to run before Resources.Load,
 * which finds the template by its path.
 */
using System;
using System.Numerics;
using Vandra.Content;
using Vandra.Content.Characters;
using Vandra.Engine;
using Xunit;

namespace Vandra.Game.Tests
{
    public class CharacterTemplateTests
    {
        [Fact]
        public void A_copied_body_keeps_its_face_parts_on_their_bones()
        {
            CharacterTemplates.Register();
            using var h = new GameHarness(("t", 0, s => { }));
            var t = Resources.Load<Character>("Characters/Anton");
            var copy = SceneObject.Instantiate(t.sceneObject, new Vector3(0f, -0.35f, 0f), Quaternion.Identity);
            var body = copy.GetComponentInChildren<BodyInstance>();
            var data = body.data;
            foreach (var n in new[] { BodyBones.LeftEye, BodyBones.Mouth, BodyBones.LeftBrow })
            {
                var bone = body.Bone(n);
                // The copy is not turned, so a bone's expected world place is its bind position
                // plus the spawn offset.
                var expected = data.bones[data.BoneIndex(n)].position + new Vector3(0f, -0.35f, 0f);
                // Catches a bone reference that still points into the template after copying.
                Assert.False(bone.sceneObject.IsTemplate, n + " of the copy is the template's");
                Assert.True(Vector3.Distance(expected, bone.position) < 1e-3f, n);
            }
        }
    }
}
