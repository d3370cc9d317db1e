/*
 * Drives the menu's character table with a scripted finger and checks what the loader, the cards
 * and CharacterManager's static fields hold after each step. A test gets its own MenuFixture from
 * AtTable, moves the finger with Hold, Lift and Tap, and asserts between the stepped frames. Two
 * numberings meet here: CardPoint, the selected index and the character list go by body, while
 * polaroidTableTargets goes by place, and PlaceOf turns a body into its place. The menu instance,
 * active scene and picked character are static, so the shared xunit collection keeps these tests
 * from running in parallel with one another.
 */
using System.Linq;
using System.Numerics;
using Vandra.Content;
using Vandra.Engine;
using Xunit;

namespace Vandra.Game.Tests
{
    /// <summary>Pressing, enlarging and picking a card; the shuffle's throw-in; the walk into the salon.</summary>
    [Collection(ProcessState.Name)]
    public class CharacterSelectTests
    {
        /// <summary>
        /// Passing the salon as the previous scene makes the menu open at the table. The salon
        /// scene itself is registered only when withSalon is set, which a test needs if it steps on
        /// until the salon loads. The caller owns the fixture and disposes it.
        /// </summary>
        private static MenuFixture AtTable(bool withSalon = false)
        {
            var f = new MenuFixture(GameScenes.Salon, withSalon);
            f.StepUntil(() => !f.Gui.overlay.IsFadedIn());
            return f;
        }

        [Fact]
        public void APressEnlargesItsCardAndALiftOnItPicksThatCharacter()
        {
            using var f = AtTable();
            var l = f.Loader;
            // 30 frames are half a second, which gives the card time to grow before its scale is
            // read.
            f.Hold(f.CardPoint(2), 30);
            Assert.Equal(2, l._selectedCharacterIndex);
            var holder = f.Menu.characterLoader.polaroidTableTargets[l.PlaceOf(2)].parentTransform;
            Assert.True(holder.localScale.X > 1.05f, "the pressed card grows");
            // the characters look at the finger
            var c = l.characterVariationsToLoad[0].characterVariations.instantiatedCharacter;
            // Body 0 is checked although body 2 is pressed, so a character on another card has to
            // follow the finger too.
            Assert.Same(l, c.characterAnimation.touchSource);
            Assert.True(((ICharacterTouchSource)l).HasTouch);

            f.Lift();
            Assert.True(l._hasSelected);
            Assert.Equal(MainMenuManager.TransitionType.Salon, f.Menu.Transition);
            // These static fields carry the pick across the scene load, so they are compared by
            // reference with the loader's own objects.
            Assert.Same(l.characterVariationsToLoad[2].characterTemplate, CharacterManager.characterToLoadTemplate);
            Assert.Same(l._currentVariations[2], CharacterManager.characterVariationToLoad);
            Assert.NotNull(CharacterManager.characterVariationToLoad.hairVariation);
            Assert.True(l.selectedPolaroid.IsChildOf(holder));
            Assert.False(SimplyTouch.Instance.IsRunning);
            // Passes if the back button is disabled or in any mode but None, so one still on its
            // way out is accepted.
            Assert.False(f.Gui.backButton.IsEnabled() && f.Gui.backButton.Mode == UiButtonMode.None);
        }

        [Fact]
        public void EachCharacterKeepsItsOwnClipsThroughShuffles()
        {
            using var f = AtTable();
            var l = f.Loader;
            for (int round = 0; round < 2; round++)
            {
                f.Tap(f.GuiPoint(f.Gui.randomButton.transform));
                f.WaitForCards();
                f.Seconds(0.3f);
                // A new list for each round: two characters must not share reactions within a
                // round, but one may keep its own from round to round.
                var seen = new System.Collections.Generic.List<object>();
                foreach (var b in l.characterVariationsToLoad)
                {
                    var a = b.characterVariations.instantiatedCharacter.characterAnimation;
                    Assert.DoesNotContain(a.reactions, seen);
                    seen.Add(a.reactions);
                    // the idle loop is the one its own animation variation puts in
                    var replacer = a._character.animationVariation.animationReplacers.First(r => r.reactionToReplace == CharacterReactionType.IdleLoop);
                    Assert.Equal(replacer.animationClip, a._idleLoops);
                }
            }
        }

        [Fact]
        public void ALiftOffTheCardOrOnAnotherOnePicksNothing()
        {
            using var f = AtTable();
            var l = f.Loader;
            // slide off into the table, lift: nothing
            f.Hold(f.CardPoint(1), 5);
            Assert.Equal(1, l._selectedCharacterIndex);
            // With no Lift between two Holds the finger stays down, so this is a slide within one
            // touch: the index goes from 1 to -1 before the lift.
            f.Hold(f.CardPoint(1) + new Vector2(0f, 300f), 5);
            Assert.Equal(-1, l._selectedCharacterIndex);
            f.Lift();
            Assert.False(l._hasSelected);
            // slide onto another card: that one is not enlarged, and the lift picks nothing
            f.Hold(f.CardPoint(1), 5);
            f.Hold(f.CardPoint(3), 5);
            Assert.Equal(-1, l._selectedCharacterIndex);
            f.Lift();
            Assert.False(l._hasSelected);
            // a press that starts outside every card never enlarges one
            f.Hold(f.CardPoint(0) + new Vector2(0f, 300f), 5);
            f.Hold(f.CardPoint(0), 5);
            Assert.Equal(-1, l._selectedCharacterIndex);
            f.Lift();
            Assert.False(l._hasSelected);
            // The fixture's constructor sets this to null, so null here shows that none of the
            // three lifts stored a pick.
            Assert.Null(CharacterManager.characterToLoadTemplate);
            Assert.False(f.Menu.IsInTransition());
        }

        [Fact]
        public void SlidingOffAndBackOntoThePressedCardEnlargesItAgainAndTheLiftPicksIt()
        {
            using var f = AtTable();
            var l = f.Loader;
            f.Hold(f.CardPoint(3), 5);
            f.Hold(f.CardPoint(3) + new Vector2(0f, 300f), 5);
            Assert.Equal(-1, l._selectedCharacterIndex);
            // Still the touch that began on body 3, which is why the card may grow again; a touch
            // that began elsewhere leaves the index at -1.
            f.Hold(f.CardPoint(3), 5);
            Assert.Equal(3, l._selectedCharacterIndex);
            f.Lift();
            Assert.True(l._hasSelected);
            Assert.Same(l.characterVariationsToLoad[3].characterTemplate, CharacterManager.characterToLoadTemplate);
        }

        [Fact]
        public void TheWalkIntoTheSalonFadesBehindTheStencilAndLoadsTheSalonWithThePick()
        {
            using var f = AtTable(withSalon: true);
            var l = f.Loader;
            f.Hold(f.CardPoint(1), 20);
            f.Lift();
            var picked = l.characterVariationsToLoad[1];
            var overlay = f.Gui.overlay;
            f.Seconds(0.2f);
            Assert.True(f.Gui.stencilOverlay.IsRunning);
            Assert.True(overlay.IsFadedIn());
            // the fade takes 1.2 s; the salon loads at its end
            f.Seconds(0.9f);
            // Lift's two frames, 0.2 s and 0.9 s make about 1.13 s, just short of the 1.2 s fade,
            // so the menu must still be active.
            Assert.Equal("menu", SceneManager.GetActiveScene().name);
            // The 40 frames cover the rest of the fade and a load that is not synchronous; the
            // null check allows for moments without an active scene.
            Assert.True(f.StepUntil(() => SceneManager.GetActiveScene()?.name == "salon", 40));
            f.Step(3);
            var customer = Game.Instance.characterManager.characterInstance;
            // The customer is an instance of the picked template, so its name is compared without
            // the clone suffix.
            Assert.Equal(picked.characterTemplate.name, customer.name.Replace("(Clone)", "").Trim());
            Assert.Same(CharacterManager.characterVariationToLoad.hairVariation, customer.hairVariation);

            // the salon's back key comes back to the table, not to the start screen
            f.StepUntil(() => !Game.Instance.overlay.IsFadedIn(), 200);
            f.H.Tap(KeyCode.Escape);
            Assert.True(f.StepUntil(() => SceneManager.GetActiveScene()?.name == "menu", 120));
            f.Step(3);
            Assert.Equal(MainMenuManager.LocationType.CharacterSelect, MainMenuManager.Instance.Location);
            Assert.Equal(Color.black, MainMenuManager.Instance.guiManager.overlay.color);
        }

        [Fact]
        public void AShuffleThrowsACardAtEveryPlaceAndTheCharactersComeBackInNewPlacesAndLooks()
        {
            using var f = AtTable();
            var l = f.Loader;
            var bodies = l.characterVariationsToLoad;
            int n = l.polaroidTableTargets.Length;
            // what each body's set deals next, in the order fixed when the menu started
            var sets = bodies.Select(b => b.characterVariations).ToArray();
            var expectedLooks = new SerializedCharacter[bodies.Length];
            for (int i = 0; i < bodies.Length; i++)
            {
                var s = sets[i];
                // Must be read before the tap, because the shuffle deals from this counter. The
                // remainder wraps it: with 3 looks and a counter of 4, entry 1 of the shuffled
                // order is next.
                expectedLooks[i] = s.hairVariations[s._shuffledHairIndexes[s._currentHairShuffleIndex % s._shuffledHairIndexes.Length]];
            }
            float[] tilts = l.polaroidTableTargets.Select(p => p.GetCurrentRotationAngle()).ToArray();
            int pool0 = l._thrownInStartIndex;

            f.Tap(f.GuiPoint(f.Gui.randomButton.transform));
            Assert.True(l.IsThrowingIn);
            Assert.Equal(1, l.throwIns);
            // The start index moves on by one pool card per body and wraps: from 8 in a pool of
            // 10, 4 bodies lead to 2.
            Assert.Equal((pool0 + bodies.Length) % l._thrownInPolaroidsPool.Length, l._thrownInStartIndex);
            for (int i = 0; i < n; i++)
            {
                // The tilt flips sign at the tap, before any card lands, hence the copy of the old
                // angles taken above.
                Assert.Equal(-tilts[i], l.polaroidTableTargets[i].GetCurrentRotationAngle());
                Assert.False(l.polaroidTableTargets[i].canResizeOnTouch);
            }
            int flying = l._thrownInPolaroidsPool.Count(c => c.IsMoving());
            Assert.Equal(n, flying);

            // a second throw within the penalty time is refused
            Assert.False(l.ThrowInCards());

            // a covered card cannot be pressed
            Assert.True(f.StepUntil(() => l.landings == n, 120));
            Assert.All(l.polaroidTableTargets, p => Assert.True(p.AlphaIsOne()));
            f.Hold(f.CardPoint(0), 3);
            Assert.Equal(-1, l._selectedCharacterIndex);
            f.Lift();

            f.WaitForCards();
            Assert.All(l.polaroidTableTargets, p => Assert.True(p.AlphaIsZero() && !p.tintOverlayRenderer.enabled));
            var places = Enumerable.Range(0, bodies.Length).Select(l.PlaceOf).OrderBy(x => x).ToArray();
            // Sorted places must read 0 to n-1, so no two bodies share a place. With four, 2,0,3,1
            // passes, while 2,0,2,1 sorts to 0,1,2,2 and fails.
            Assert.Equal(Enumerable.Range(0, n).ToArray(), places);
            for (int i = 0; i < bodies.Length; i++)
            {
                Assert.Same(expectedLooks[i], l._currentVariations[i].hairVariation);
                var c = sets[i].instantiatedCharacter;
                // The loader's record and the character's own hair are checked separately, as both
                // must hold the look predicted before the shuffle.
                Assert.Same(expectedLooks[i], c.hairVariation);
                Assert.Same(l.polaroidTableTargets[l.PlaceOf(i)].parentTransform, c.transform.parent);
                // the card's backdrop has the look's colours
                var colors = l.polaroidTableTargets[l.PlaceOf(i)]._backgroundMeshColor;
                Assert.Equal(expectedLooks[i].polaroidColorBottom, colors[0]);
                Assert.Equal(expectedLooks[i].polaroidColorTop, colors[1]);
            }
            // the cards take their new tilt and can be pressed again
            Assert.All(l.polaroidTableTargets, p => Assert.True(p.canResizeOnTouch));
            // CardPoint follows body 0 to its new place, so the expected index stays 0 wherever
            // the shuffle put it.
            f.Hold(f.CardPoint(0), 3);
            Assert.Equal(0, l._selectedCharacterIndex);
            f.Lift();
        }
    }
}
