/*
 * Builds table cards and thrown cards by hand in an empty scene and checks them without the real
 * menu. The Card and Thrown helpers wire up the references a menu scene would supply, and each
 * test then drives the components directly. A thrown card reports its landing to a
 * MainMenuCharacterLoader with the index of its place, and the loader's handler turns that into a
 * covered, touchable table card. The last test runs that loader through Init, Setup and
 * ThrowInCards in this order before it raises landings itself.
 */
using System.Numerics;
using Vandra.Engine;
using Xunit;

namespace Vandra.Game.Tests
{
    /// <summary>The table cards and the thrown cards on their own, and the pool's hand-over to the table.</summary>
    [Collection(ProcessState.Name)]
    public class PolaroidTests
    {
        /// <summary>
        /// The tilt goes on the holder, which also carries the collider, cover and backdrop, so
        /// they turn together. The cover needs a material because the tint is read back from its
        /// _Alpha, and the backdrop needs a mesh for the card to copy.
        /// </summary>
        private static PolaroidPicture Card(string name = "Card")
        {
            var o = new SceneObject(name);
            var holder = SceneObject.Create("Holder", o.transform);
            var cover = SceneObject.Create("Cover", holder.transform).AddComponent<MeshRenderer>();
            cover.mesh = Primitives.Quad(1f, 1f);
            cover.sharedMaterial = new Material("Unlit");
            var backdrop = SceneObject.Create("Backdrop", holder.transform).AddComponent<MeshRenderer>();
            backdrop.mesh = Primitives.Quad(1f, 1f);
            var box = holder.AddComponent<BoxCollider>();
            var p = o.AddComponent<PolaroidPicture>();
            p.aspectMoveTransform = o.transform;
            p.parentTransform = holder.transform;
            p.tintOverlayRenderer = cover;
            p.backgroundMeshFilter = backdrop;
            p.touchCollider = box;
            return p;
        }

        /// <summary>
        /// The renderers get no mesh or material, since the test reads only their enabled flags and
        /// positions. The root serves as parentTransform, so the shadow's depth is compared with
        /// the card's own.
        /// </summary>
        private static ThrownPolaroidPicture Thrown()
        {
            var o = new SceneObject("Thrown");
            var t = o.AddComponent<ThrownPolaroidPicture>();
            t.parentTransform = o.transform;
            t.frameRenderer = SceneObject.Create("Frame", o.transform).AddComponent<MeshRenderer>();
            t.overlayRenderer = SceneObject.Create("Face", o.transform).AddComponent<MeshRenderer>();
            t.shadowRenderer = SceneObject.Create("Shadow", o.transform).AddComponent<MeshRenderer>();
            return t;
        }

        [Fact]
        public void TiltsAlternateBackdropsAreColouredByCornerAndADisabledCoverIsNeitherOpaqueNorVisible()
        {
            using var h = new GameHarness(("cards", 0, s => { }));
            var c = Card();
            h.Step();
            // Choosing the next tilt and applying it are separate calls. The first pair gives +10
            // degrees about Z and the second -10.
            c.SetNextToggleRotation();
            c.SetToCurrentToggleRotation();
            Assert.Equal(10f, c.GetCurrentRotationAngle());
            Assert.Equal(10f, Quat.ToEuler(c.parentTransform.rotation).Z, 3);
            c.SetNextToggleRotation();
            c.SetToCurrentToggleRotation();
            Assert.Equal(-10f, c.GetCurrentRotationAngle());

            var top = new Color32(10, 20, 30, 255);
            var bottom = new Color32(200, 100, 50, 255);
            // Held so the test can show that the card colours a mesh of its own; writing to a
            // shared mesh would recolour other cards using it.
            var shared = c.backgroundMeshFilter.mesh;
            c.GenerateBackgroundMesh(top, bottom);
            Assert.NotSame(shared, c.backgroundMeshFilter.mesh);
            // Vertices 0 and 3 take the second argument, 1 and 2 the first. After the swapped call
            // below, vertex 0 therefore holds the colour named top.
            Assert.Equal(new[] { bottom, top, top, bottom }, c.backgroundMeshFilter.mesh.colors32);
            c.SetBackgroundColor(bottom, top); // recoloured in place, the copy kept
            Assert.Same(c._backgroundMesh, c.backgroundMeshFilter.mesh);
            Assert.Equal(top, c._backgroundMeshColor[0]);

            c.SetTintOverlay(1f);
            Assert.True(c.AlphaIsOne());
            Assert.False(c.AlphaIsZero());
            Assert.Equal(1f, c.tintOverlayRenderer.sharedMaterial.GetFloat("_Alpha"));
            // The material's alpha is still 1 here, so the renderer's enabled flag must override
            // it in both queries.
            c.tintOverlayRenderer.enabled = false;
            Assert.False(c.AlphaIsOne());
            Assert.True(c.AlphaIsZero());
        }

        [Fact]
        public void AThrownCardShowsAfterItsWaitLandsAfterItsFlightAndIsForcedDownAtTheLatestEnd()
        {
            using var h = new GameHarness(("cards", 0, s => { }));
            var t = Thrown();
            h.Step();
            t.Init();
            // No place has index -1, so an unreported landing can't be mistaken for place 0.
            int landed = -1;
            // without a menu the card reports to nobody; a loader of its own hears it
            var loader = new MainMenuCharacterLoader { cardsThrowInMoveCurve = Curve.Linear(0f, 0f, 1f, 1f) };
            loader.OnThrownCardDone += i => landed = i;
            t._characterLoader = loader;
            float t0 = Time.time;
            // A flight of 1 s after a wait of 0.2 s: the card shows from 0.2 s and lands at 1.2 s,
            // reporting place 2. The checks sit 10 ms to either side of those times.
            t.StartThrow(1f, 0.2f, new Vector3(3f, 2f, -1f), Vector3.Zero, 90f, 10f, 2);
            Assert.False(t.frameRenderer.enabled);
            // Nothing else drives this card, so ThrowUpdate is called by hand after each 10 ms
            // frame. The small tolerance keeps float rounding from adding a frame. The function
            // captures t0 itself, so resetting t0 restarts the clock for the second throw.
            void StepTo(float s) { while (Time.time - t0 < s - 1e-4f) { h.Step(1, 0.01f); t.ThrowUpdate(); } }
            StepTo(0.19f);
            Assert.False(t._isRendering);
            StepTo(0.21f);
            Assert.True(t._isRendering && t.shadowRenderer.enabled);
            // the shadow lies below and beside the card until it lands
            Assert.True(t.shadowRenderer.transform.position.Z > t.parentTransform.position.Z);
            StepTo(1.19f);
            Assert.True(t.IsMoving());
            StepTo(1.21f);
            Assert.False(t.IsMoving());
            Assert.Equal(2, landed);
            Assert.False(t.frameRenderer.enabled);

            // a curve that never reaches the end (the card would hang in the air): it lands at the latest end, 1.4 s
            landed = -1;
            loader.cardsThrowInMoveCurve = Curve.Constant(0f, 1f, 0.5f);
            t0 = Time.time;
            t.StartThrow(1f, 0.2f, Vector3.One, Vector3.Zero, 90f, 10f, 1);
            // Set after StartThrow, which was given a flight of 1 s. Only the time limit can now
            // end the throw, 0.2 s after the normal landing at 1.2 s.
            t._throwInCardTotalTime = 1000f; // a hiccup: the flight's progress never gets near 1
            StepTo(1.39f);
            Assert.True(t.IsMoving());
            StepTo(1.41f);
            Assert.False(t.IsMoving());
            Assert.Equal(1, landed);
        }

        /// <summary>
        /// The total time is shared among the whole throws the pool can hold: 32 cards for 4 places
        /// make 8 throws, and 1.5 / 8 = 0.1875 s. With 8 cards it is 1.5 / 2 = 0.75 s. When no
        /// whole throw fits, or there are no places, the full total is the result.
        /// </summary>
        [Theory]
        [InlineData(1.5f, 32, 4, 0.1875f)]
        [InlineData(1.5f, 8, 4, 0.75f)]
        [InlineData(1.5f, 3, 4, 1.5f)] // a pool smaller than one throw: no division by zero
        [InlineData(1.5f, 32, 0, 1.5f)] // no places
        public void ThrowInsAreAtLeastThePoolsShareOfTheTotalTimeApart(float total, int pool, int places, float expected)
            => Assert.Equal(expected, MainMenuCharacterLoader.ThrowInPenaltyTime(total, pool, places), 4);

        /// <summary>
        /// Three bodies compete for two places with a pool of one card, so both limits are hit in a
        /// single Init.
        /// </summary>
        [Fact]
        public void MoreBodiesThanPlacesAndAPoolSmallerThanAThrowAreHandledWithAWarning()
        {
            using var h = new GameHarness(("cards", 0, s => { }));
            var places = new[] { Card("A"), Card("B") };
            var template = SceneObject.CreateTemplate("ThrownTemplate");
            var tc = template.AddComponent<ThrownPolaroidPicture>();
            tc.parentTransform = template.transform;
            var bodies = new[] { new CharacterVariationObject { name = "one" }, new CharacterVariationObject { name = "two" }, new CharacterVariationObject { name = "three" } };
            var loader = new MainMenuCharacterLoader
            {
                polaroidTableTargets = places, polaroidTemplate = template, characterVariationsToLoad = bodies, _thrownPolaroidPoolCount = 1,
            };
            // The count may already be above zero, so only the increase is checked.
            int warnings = Log.WarningCount;
            loader.Init();
            Assert.True(Log.WarningCount >= warnings + 2);
            Assert.Equal(2, loader._thrownInPolaroidsPool.Length); // made large enough for one throw
            Assert.True(float.IsFinite(loader._throwInPenaltyTime) && loader._throwInPenaltyTime > 0f);
            Assert.All(places, p => Assert.False(p.tintOverlayRenderer.enabled));
            loader.Setup(); // bodies without a template or a place are skipped; the landed-card listener is added
            Assert.True(loader.ThrowInCards());
            // The next throw starts further along the pool, wrapping at its end: 3 bodies % 2
            // cards = 1.
            Assert.Equal(bodies.Length % loader._thrownInPolaroidsPool.Length, loader._thrownInStartIndex);

            // the hand-over: a landed card's table place is covered, opaque and pickable again
            places[1].canResizeOnTouch = false;
            // Raised directly instead of waiting for a flight. Touch resizing was switched off
            // just before, so finding it on proves the handler restored it, while place 0 stays
            // uncovered to show that only the reported place changes.
            loader.RaiseThrownCardDone(1);
            Assert.True(places[1].canResizeOnTouch);
            Assert.True(places[1].tintOverlayRenderer.enabled && places[1].AlphaIsOne());
            Assert.False(places[0].tintOverlayRenderer.enabled);
            // Only indices 0 and 1 exist; the test would fail here if the handler indexed the
            // places unchecked.
            loader.RaiseThrownCardDone(7); // a place that does not exist: nothing
        }
    }
}
