/*
 * Instantiates one character template twice, gives each copy a different animation variation and
 * checks that their reaction maps stay apart. Both copies are refreshed before either is checked,
 * so a map shared between them would show up as the second copy's clips overwriting the first's.
 */
using System.Linq;
using Vandra.Content.Characters;
using Vandra.Engine;
using Xunit;

namespace Vandra.Game.Tests
{
    /// <summary>Copies of one body, as the menu makes them: each keeps its own clips.</summary>
    [Collection(ProcessState.Name)]
    public class MenuCharacterTests
    {
        [Fact]
        public void TwoCopiesOfOneBodyWithDifferentVariationsKeepTheirOwnClipMaps()
        {
            CharacterTemplates.Register();
            var v = CharacterTemplates.Variations(BodyDesigns.Mira);
            using var h = new GameHarness(("stage", 0, s => { }));
            var a = SceneObject.Instantiate(v.characterTemplate.sceneObject).GetComponent<Character>();
            var b = SceneObject.Instantiate(v.characterTemplate.sceneObject).GetComponent<Character>();
            a.animationVariation = v.characterVariations.animationVariations[0];
            b.animationVariation = v.characterVariations.animationVariations[1];
            h.Step(3);
            a.characterAnimation.RefreshReactions();
            b.characterAnimation.RefreshReactions();
            Assert.NotSame(a.characterAnimation.reactions, b.characterAnimation.reactions);
            Clip(a, 0, v);
            Clip(b, 1, v);
        }

        /// <summary>
        /// Takes the expected clip from the variation's own replacer list, so the check follows the
        /// content rather than a fixed clip. First throws when the variation has no IdleLoop
        /// replacer, so both variations used here must have one.
        /// </summary>
        private static void Clip(Character c, int variation, CharacterVariationObject v)
        {
            var idle = v.characterVariations.animationVariations[variation].animationReplacers.First(r => r.reactionToReplace == CharacterReactionType.IdleLoop);
            Assert.Equal(idle.animationClip, c.characterAnimation.reactions[CharacterReactionType.IdleLoop]);
        }
    }
}
