/*
 * Checks the spray can by painting strands made by hand and reading the mesh colours back.
 * PaintRig builds the strands, one renderer whose colour arrays they share, and a configured paint
 * tool, then runs a touch as Start, any number of Frame calls and End. Each Frame does the
 * main-thread step before the worker's step on the calling thread, so colours can be compared as
 * soon as it returns. The paint colour comes from a gradient in process-wide state, which the rig
 * replaces and puts back on Dispose. The tests cover reach, blending over time, sizes with their
 * sounds and clouds, and input that must paint nothing or leave no NaN.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Vandra.Content.Tools;
using Vandra.Engine;
using Vandra.Game;
using Xunit;

namespace Vandra.Game.Tests.Tools
{
    using Hair = Vandra.Game.Hair;

    /// <summary>
    /// A row of upright strands made by hand, each 0.6 long with its root on the x axis, one hair mesh, and a spray
    /// can over them. The can's steps are called as the frame calls them: ActionStart, then per held frame the
    /// main-thread step and the worker's action, then ActionEnd.
    /// </summary>
    public sealed class PaintRig : IDisposable
    {
        /// <summary>
        /// Rendered points per strand, 0.6 / 17 = 0.0353 apart. Points 7 to 10 lie at about 0.247,
        /// 0.282, 0.318 and 0.353, and the tests' point numbers depend on this spacing.
        /// </summary>
        public const int N = 18;
        public const float Length = 0.6f;
        public static readonly Color32 Base = new Color32(100, 60, 30, 255);
        public static readonly Color32 Red = new Color32(255, 0, 0, 255);

        public readonly GameHarness Harness;
        public readonly ToolPaint Tool;
        public readonly CharacterHairs Hairs;
        public readonly HairRenderer Renderer;
        /// <summary>
        /// Holds warnings only, so tests can count them. The handler adds under a lock because a
        /// List is not made for additions from several threads at once.
        /// </summary>
        public readonly List<string> Warnings = new List<string>();
        /// <summary>
        /// The gradient belongs to state shared by the whole process, so the old one is kept here
        /// and must be put back when the rig is disposed.
        /// </summary>
        private readonly Gradient _savedGradient;

        /// <summary>
        /// A null vertexCounts gives each strand N points. Otherwise it needs an entry for every
        /// root, since it is indexed by strand.
        /// </summary>
        public PaintRig(float[] rootsX, float spraySize = ToolContent.BigSpraySize, int[] vertexCounts = null)
        {
            Harness = new GameHarness(("paint", -1, _ => { }));
            Harness.Runtime.MessageLogged += (level, message) => { if (level == LogLevel.Warning) lock (Warnings) Warnings.Add(message); };
            _savedGradient = SharedGameState.Instance.activeColorGradient;
            SharedGameState.Instance.activeColorGradient = Gradient.Solid(Color.red);

            Renderer = new SceneObject("HairRenderer").AddComponent<HairRenderer>();
            int pairs = 0;
            // Strands share one vertex and one colour array, with two entries per rendered point.
            // Counts of 1 and 18 make 19 pairs and 38 entries, with the second strand starting at
            // index 2.
            for (int s = 0; s < rootsX.Length; s++) pairs += vertexCounts?[s] ?? N;
            Renderer.vertices = new Vector3[2 * pairs];
            Renderer.colors = new Color32[2 * pairs];
            Renderer.rootColors = new Color32[rootsX.Length];
            var strands = new Hair[rootsX.Length];
            int offset = 0;
            for (int s = 0; s < rootsX.Length; s++)
            {
                var o = new SceneObject("Strand" + s);
                o.transform.position = new Vector3(rootsX[s], 0f, 0f);
                var h = o.AddComponent<Hair>();
                var line = o.AddComponent<CustomLineRenderer>();
                int n = vertexCounts?[s] ?? N;
                line.vertexCount = n;
                line.indexOffset = offset;
                // Root colours are stored one per strand, so this index is the strand's number and
                // not its vertex offset.
                line.rootColorIndexOffset = s;
                line.hairRenderer = Renderer;
                h.customLineRenderer = line;
                h.hairId = 4 * s; // every strand paints the gradient's own colour (no darker shade)
                h.length = Length;
                // Four control points in the strand's own space, 0.2 apart with the root at zero.
                // The tool's coarse reach is measured to these, while paint lands on the rendered
                // vertices.
                h.p = new[] { new Vector2(0f, 0f), new Vector2(0f, 0.2f), new Vector2(0f, 0.4f), new Vector2(0f, 0.6f) };
                h.hairColor = new HairColor(Base, null, 0f);
                h.trans.Update(o.transform);
                for (int j = 0; j < n; j++)
                {
                    // Spreads the points from root to tip. A strand with a single pair puts it at
                    // the root, which avoids dividing 0 by 0.
                    float y = n > 1 ? j * Length / (n - 1) : 0f;
                    // The vertices are local to the strand: the root's x is not added, so a strand
                    // at 0.2 also has its vertices at x -0.01 and 0.01.
                    Renderer.vertices[offset + 2 * j] = new Vector3(-0.01f, y, 0f);
                    Renderer.vertices[offset + 2 * j + 1] = new Vector3(0.01f, y, 0f);
                    Renderer.colors[offset + 2 * j] = Base;
                    Renderer.colors[offset + 2 * j + 1] = Base;
                }
                strands[s] = h;
                offset += 2 * n;
            }
            Hairs = new CharacterHairs { hairs = strands, hairCount = strands.Length, hairRenderer = Renderer };

            Tool = ToolContent.Make<ToolPaint>(null, "ToolPaint", ToolType.Paint);
            Tool.paintSizes = new[]
            {
                new PaintSizeConfig { paintSize = PaintSizeType.Big, spraySize = spraySize, canSelectSound = new SAEffect { name = "selectBig" },
                    paintActionLoop = new SALoop { name = "loopBig" }, paintActionStartSound = new SAEffect { name = "startBig" },
                    paintActionEndSound = new SAEffect { name = "end" } },
            };
            Tool.looseHairs = Hairs;
            // The size is looked up among paintSizes, so this call has to come after the array is
            // set.
            Tool.SetPaintSize(PaintSizeType.Big);
            Tool.Setup(null);
            var curves = new SceneObject("Curves").AddComponent<AnimationCurveManager>();
            ToolContent.ConfigureCurves(curves);
            Curve = curves.sprayColorAffectanceCurve;
            Tool.UseSprayCurve(Curve); // the rig has no salon root, so no curve manager
        }

        public readonly Curve Curve;

        public Hair this[int s] => Hairs.hairs[s];

        /// <summary>The colour of rendered point <paramref name="j"/> of strand <paramref name="s"/> (both vertices agree).</summary>
        public Color32 ColorAt(int s, int j)
        {
            // The strand's offset plus two entries per point: point 8 of a second strand behind
            // one of 18 points is 36 + 16 = 52. Both vertices must match, or the assertion fails
            // before a colour is returned.
            int m = this[s].customLineRenderer.indexOffset + 2 * j;
            Assert.Equal(Renderer.colors[m], Renderer.colors[m + 1]);
            return Renderer.colors[m];
        }

        /// <summary>
        /// Returns a copy, so colours taken before a stroke stay as they were and can be compared
        /// afterwards.
        /// </summary>
        public Color32[] Colors(int s)
        {
            var line = this[s].customLineRenderer;
            var c = new Color32[2 * line.vertexCount];
            Array.Copy(Renderer.colors, line.indexOffset, c, 0, c.Length);
            return c;
        }

        /// <summary>
        /// Sets the current and the previous position alike before ActionStart, so the touch begins
        /// at rest and carries nothing over from an earlier stroke.
        /// </summary>
        public void Start(Vector3 touch)
        {
            Tool.toolAction.touchWorldPos = touch;
            Tool.toolAction.prevTouchWorldPos = touch;
            Tool.ActionStart(null, 1f / 60f);
        }

        /// <summary>One held frame: the main-thread step, then the worker's action.</summary>
        public void Frame(Vector3 touch, float dt = 1f / 60f)
        {
            var a = Tool.toolAction;
            a.touchWorldPos = touch;
            a.prevTouchWorldPos = touch;
            a.deltaTime = dt;
            a.gameDeltaTime = dt;
            Tool.ActionMainThread(a);
            // Called directly instead of through a worker thread, so the colours are final on
            // return and no test has to wait.
            Tool.ThreadedUpdateDelegate();
        }

        public void End() => Tool.ActionEnd(null, 1f / 60f);

        /// <summary>
        /// Sum of the red, green and blue differences, leaving out alpha. Bytes are widened to int
        /// before the subtraction, so it cannot wrap; Base to Red is 155 + 60 + 30 = 245.
        /// </summary>
        public static int Distance(Color32 a, Color32 b) => Math.Abs(a.r - b.r) + Math.Abs(a.g - b.g) + Math.Abs(a.b - b.b);

        public void Dispose()
        {
            SharedGameState.Instance.activeColorGradient = _savedGradient;
            Harness.Dispose();
        }
    }

    /// <summary>
    /// xUnit does not run tests of one collection in parallel with each other. These tests swap a
    /// process-wide gradient, so a test running beside them in this collection could otherwise see
    /// the wrong paint.
    /// </summary>
    [Collection(ProcessState.Name)]
    public class PaintToolTests
    {
        /// <summary>
        /// Half way up a strand at x 0, between rendered points 8 and 9, which are both about 0.018
        /// away.
        /// </summary>
        private static readonly Vector3 Touch = new Vector3(0f, 0.3f, 0f);

        [Fact]
        public void Only_vertices_near_the_finger_change_and_strands_out_of_reach_keep_their_colours()
        {
            // Strand 0 under the finger; strand 1 has control points within 0.4 but no vertex within the spray;
            // strand 2 is farther than 0.4 from every control point.
            using var rig = new PaintRig(new[] { 0f, 0.2f, 0.45f });
            // Strand 1's nearest control points are about 0.22 from the finger, but its nearest
            // vertex is about 0.19 away, outside the spray. The two arrays show that passing the
            // coarse check alone changes no colour.
            var before1 = rig.Colors(1);
            var before2 = rig.Colors(2);
            rig.Start(Touch);
            for (int i = 0; i < 5; i++) rig.Frame(Touch);

            // Rendered points 7 to 10 (y 0.25 to 0.35) lie within 0.06 of the finger; the rest keep the base colour.
            for (int j = 0; j < PaintRig.N; j++)
            {
                var c = rig.ColorAt(0, j);
                // Any step toward red from the starting distance of 245 passes, because five
                // frames need not saturate a point at the edge of the spray.
                if (j >= 7 && j <= 10) Assert.True(PaintRig.Distance(c, PaintRig.Red) < PaintRig.Distance(PaintRig.Base, PaintRig.Red), $"point {j} is {c}");
                else Assert.Equal(PaintRig.Base, c);
            }
            Assert.True(rig[0].isPainted);
            // Painted from rendered point 7 on: 14 of the strand's 36 mesh colours from the root.
            Assert.Equal(14f / 36f * PaintRig.Length, rig[0].minLengthToRootPainted, 5);
            Assert.True(rig.Tool.didAffectHair);

            Assert.Equal(before1, rig.Colors(1));
            Assert.Equal(before2, rig.Colors(2));
            Assert.False(rig[1].isPainted);
            Assert.False(rig[2].isPainted);
            // Infinity is the value of a strand with no paint, so any real painted length compares
            // as smaller.
            Assert.Equal(float.PositiveInfinity, rig[2].minLengthToRootPainted);
        }

        [Fact]
        public void Holding_the_can_still_blends_further_every_action_until_the_blend_value_reaches_1()
        {
            using var rig = new PaintRig(new[] { 0f });
            // Blend values are looked up by mesh colour index, two per point. No offset is added
            // because strand 0 starts at 0.
            int m = 2 * 8; // rendered point 8, the nearest to the finger
            rig.Start(Touch);
            int previous = PaintRig.Distance(rig.ColorAt(0, 8), PaintRig.Red);
            int frames = 0;
            while (rig.Tool.BlendValueOf(m) < 1f)
            {
                // Bounds the loop at two seconds of frames, so a blend value that stalls fails the
                // test and does not hang it.
                Assert.True(++frames < 120, "the blend value never reached 1");
                rig.Frame(Touch);
                int now = PaintRig.Distance(rig.ColorAt(0, 8), PaintRig.Red);
                // The distance must shrink each frame. Zero is allowed to repeat, because colours
                // rounded to bytes can reach red before the blend value reaches 1.
                Assert.True(now < previous || now == 0, $"frame {frames}: {now} after {previous}");
                previous = now;
            }
            Assert.True(frames > 3, "the paint should take several frames to saturate");
            Assert.Equal(PaintRig.Red, rig.ColorAt(0, 8));

            // A saturated pair is left alone for the rest of the touch, whatever colour it has.
            var mark = new Color32(1, 2, 3, 255);
            // A colour that lies nowhere between Base and Red, so even a small further blend would
            // show as a difference.
            rig.Renderer.colors[m] = rig.Renderer.colors[m + 1] = mark;
            rig.Frame(Touch);
            Assert.Equal(mark, rig.ColorAt(0, 8));
        }

        [Fact]
        public void A_second_stroke_blends_again_because_the_blend_values_restart_with_each_touch()
        {
            using var rig = new PaintRig(new[] { 0f });
            rig.Start(Touch);
            // A full second of frames, enough to bring the point under the finger to a blend value
            // of 1.
            for (int i = 0; i < 60; i++) rig.Frame(Touch);
            Assert.Equal(PaintRig.Red, rig.ColorAt(0, 8));

            // Within the same touch a new colour no longer lands on the saturated vertices.
            SharedGameState.Instance.activeColorGradient = Gradient.Solid(Color.blue);
            rig.Frame(Touch);
            Assert.Equal(PaintRig.Red, rig.ColorAt(0, 8));

            rig.End();
            // Ending the touch resets both the spray width and the blend values; without the
            // second reset the blue stroke below could not land on the saturated point.
            Assert.Equal(rig.Tool.paintStartSize, rig.Tool.paintCurrentSize);
            Assert.Equal(0f, rig.Tool.BlendValueOf(2 * 8));
            rig.Start(Touch);
            for (int i = 0; i < 60; i++) rig.Frame(Touch);
            Assert.Equal(new Color32(0, 0, 255, 255), rig.ColorAt(0, 8));
        }

        [Fact]
        public void A_strand_whose_colours_did_not_change_is_not_marked_painted()
        {
            // Strand 1 lies under the spray too, but already wears the paint colour: its vertices are blended to the
            // colour they have. Strand 2 is reached by a control point but none of its vertices is within the spray.
            using var rig = new PaintRig(new[] { 0f, 0.03f, 0.2f });
            var line = rig[1].customLineRenderer;
            // Fills the strand's own stretch of the shared array, entries 36 to 71, and leaves its
            // neighbours at Base.
            for (int i = 0; i < 2 * line.vertexCount; i++) rig.Renderer.colors[line.indexOffset + i] = PaintRig.Red;
            rig.Start(Touch);
            for (int i = 0; i < 10; i++) rig.Frame(Touch);
            Assert.True(rig[0].isPainted);
            // Being under the spray is not enough: the mark depends on a colour having changed,
            // and blending red into red changes none.
            Assert.False(rig[1].isPainted);
            Assert.Equal(float.PositiveInfinity, rig[1].minLengthToRootPainted);
            Assert.False(rig[2].isPainted);
        }

        [Fact]
        public void Selecting_a_size_without_an_entry_keeps_the_previous_size_and_its_sounds()
        {
            using var rig = new PaintRig(new[] { 0f });
            var tool = rig.Tool;
            var big = tool.paintSizes[0];
            Assert.Equal(PaintSizeType.Big, tool.paintSize);
            // The rig configures only Big, so Small has no entry. The call has to log a warning
            // and leave size, entry and sounds together as they were; a partial change would mix
            // two sizes.
            tool.SetPaintSize(PaintSizeType.Small);
            Assert.Equal(PaintSizeType.Big, tool.paintSize);
            Assert.Same(big, tool.currentPaintSize);
            Assert.Same(big.canSelectSound, tool.toolSelectSound);
            Assert.Same(big.paintActionLoop, tool.toolActionLoopSound);
            Assert.Same(big.paintActionStartSound, tool.paintActionStartSound);
            Assert.Same(big.paintActionEndSound, tool.paintActionEndSound);
            Assert.Contains(rig.Warnings, w => w.Contains("no paint size Small"));
        }

        /// <summary>
        /// Records what the tool asks of a particle cloud. Play and Stop set isPlaying and are
        /// counted, so a test can tell one stop from repeated stops; the last position and colour
        /// are kept.
        /// </summary>
        private sealed class FakeCloud : IToolParticles
        {
            public bool isPlaying { get; private set; }
            public int plays, stops;
            public Vector3 position;
            public Color color;
            public void Play() { isPlaying = true; plays++; }
            public void Stop() { isPlaying = false; stops++; }
            public void SetPosition(Vector3 worldPosition) => position = worldPosition;
            public void Emit(int count) { }
            public void SetColor(Color c) => color = c;
        }

        [Fact]
        public void The_active_sizes_cloud_follows_the_finger_tinted_along_the_gradient_and_a_size_change_stops_the_old_one()
        {
            using var rig = new PaintRig(new[] { 0f });
            var tool = rig.Tool;
            var small = new PaintSizeConfig { paintSize = PaintSizeType.Small, spraySize = ToolContent.SmallSpraySize,
                canSelectSound = new SAEffect { name = "selectSmall" }, canSelectSoundPan = 0.1f, paintActionLoop = new SALoop { name = "loopSmall" } };
            // Keeps the same Big object in the new array, so the size selected by the rig is still
            // one of the entries and its cloud can be attached afterwards.
            tool.paintSizes = new[] { tool.paintSizes[0], small };
            var bigCloud = new FakeCloud();
            var smallCloud = new FakeCloud();
            tool.paintSizes[0].particleSystem = bigCloud;
            small.particleSystem = smallCloud;
            SharedGameState.Instance.activeColorGradient = Gradient.TwoColor(Color.red, Color.blue);

            rig.Start(Touch);
            rig.Frame(Touch);
            Assert.True(bigCloud.isPlaying);
            Assert.Equal(Touch, bigCloud.position);
            // The tint is worked out from the tool's own sprayTime after the frame, so the check
            // holds wherever along the gradient that frame was. The factor 1.1 brightens it.
            var expected = SharedGameState.Instance.activeColorGradient.Evaluate(tool.sprayTime) * 1.1f;
            Assert.Equal(expected, bigCloud.color);
            Assert.False(smallCloud.isPlaying);

            tool.SetPaintSize(PaintSizeType.Small);
            // The size is changed in mid-touch. The old cloud must stop here, during the
            // selection, since later frames serve only the new size.
            Assert.Equal(1, bigCloud.stops);
            Assert.Equal(PaintSizeType.Small, tool.paintSize);
            Assert.Same(small.paintActionLoop, tool.toolActionLoopSound);
            var moved = Touch + new Vector3(0.1f, 0f, 0f);
            rig.Frame(moved);
            // The new cloud starts with the next held frame and takes that frame's finger
            // position.
            Assert.True(smallCloud.isPlaying);
            Assert.Equal(moved, smallCloud.position);

            rig.End();
            Assert.False(smallCloud.isPlaying);
        }

        [Fact]
        public void A_touch_asks_for_the_painting_loop_while_paint_lands_widens_up_to_its_reach_and_ends_with_an_expression()
        {
            // Three strands stand within 0.02 of the finger's line and take paint; the one at 0.3
            // stays outside the spray.
            using var rig = new PaintRig(new[] { 0f, 0.02f, -0.02f, 0.3f });
            var tool = rig.Tool;
            rig.Start(Touch);
            Assert.Equal(tool.paintStartSize, tool.paintCurrentSize);
            rig.Frame(Touch);
            Assert.True(tool.triggerActionSound);
            Assert.Equal(Tool.CharacterAnimationTriggerType.Loop, tool.triggerCharacterAnimationType);
            float afterOne = tool.paintCurrentSize;
            Assert.True(afterOne > tool.paintStartSize);

            tool.ActionMainThread(tool.toolAction); // the next main-thread step serves the loop request
            Assert.Equal(Tool.CharacterAnimationTriggerType.None, tool.triggerCharacterAnimationType);

            // Held long enough, the spray stops at its widest.
            for (int i = 0; i < 200; i++) rig.Frame(Touch, 0.5f);
            Assert.Equal(tool.paintMaxSize, tool.paintCurrentSize);

            rig.End();
            Assert.False(tool.triggerActionSound);
            Assert.Equal(Tool.CharacterAnimationTriggerType.Expression, tool.triggerCharacterAnimationType);
            Assert.Equal(tool.paintStartSize, tool.paintCurrentSize);
        }

        /// <summary>
        /// Each row is a label for failure messages and a spray size. NaN needs its own row because
        /// every ordering comparison with it is false, so a test for zero or less would let it
        /// pass.
        /// </summary>
        public static IEnumerable<object[]> Unusable_sprays() => new[]
        {
            new object[] { "spray size 0", 0f },
            new object[] { "negative spray size", -0.2f },
            new object[] { "spray size NaN", float.NaN },
        };

        [Theory]
        [MemberData(nameof(Unusable_sprays))]
        public void A_size_without_a_usable_reach_paints_nothing_and_says_so_once(string name, float spraySize)
        {
            using var rig = new PaintRig(new[] { 0f }, spraySize);
            var before = rig.Colors(0);
            rig.Start(Touch);
            for (int i = 0; i < 3; i++) rig.Frame(Touch);
            Assert.Equal(before, rig.Colors(0));
            Assert.False(rig[0].isPainted, name);
            // A division by a reach of zero would show here as an infinite or NaN blend value even
            // when the colours look unchanged.
            for (int j = 0; j < PaintRig.N; j++) Assert.True(float.IsFinite(rig.Tool.BlendValueOf(2 * j)), name);
            // Three frames meet the same bad size, yet exactly one warning is allowed; a warning
            // per frame would flood the log.
            Assert.Single(rig.Warnings, w => w.Contains("spray size"));
        }

        [Fact]
        public void Without_a_gradient_or_the_curve_the_can_paints_nothing_and_warns_once_each()
        {
            using var rig = new PaintRig(new[] { 0f });
            var before = rig.Colors(0);
            // Set after the rig is built, because its constructor installs a red gradient. Dispose
            // still restores the one from before the rig.
            SharedGameState.Instance.activeColorGradient = null;
            rig.Start(Touch);
            for (int i = 0; i < 3; i++) rig.Frame(Touch);
            Assert.Equal(before, rig.Colors(0));
            Assert.Single(rig.Warnings, w => w.Contains("gradient"));
            rig.End();

            // The gradient is put back first, so that in the second stroke only the curve is
            // missing and the second warning has a single possible cause.
            SharedGameState.Instance.activeColorGradient = Gradient.Solid(Color.red);
            rig.Tool.UseSprayCurve(null);
            rig.Start(Touch);
            for (int i = 0; i < 3; i++) rig.Frame(Touch);
            Assert.Equal(before, rig.Colors(0));
            Assert.Single(rig.Warnings, w => w.Contains("sprayColorAffectanceCurve"));
            Assert.False(rig[0].isPainted);
        }

        [Fact]
        public void Degenerate_strands_and_frames_put_no_NaN_into_the_colours()
        {
            // Strand 0 has a single vertex pair (its gradient position is the root's, not 0/0); strand 1 has its
            // second control point on the root (no direction for the root colour).
            using var rig = new PaintRig(new[] { 0f, 0.02f }, vertexCounts: new[] { 1, PaintRig.N });
            SharedGameState.Instance.activeColorGradient = Gradient.TwoColor(Color.red, Color.blue);
            rig[1].p[1] = Vector2.Zero;
            var root = new Vector3(0f, 0f, 0f);

            // A frame time of 0 or NaN moves nothing.
            rig.Start(root);
            rig.Frame(root, 0f);
            rig.Frame(root, float.NaN);
            Assert.Equal(PaintRig.Base, rig.ColorAt(0, 0));
            // Mesh indices 0, 2 and 4: the only pair of strand 0, then the first two pairs of
            // strand 1, whose colours start at index 2.
            Assert.All(new[] { 0, 1, 2 }, j => Assert.Equal(0f, rig.Tool.BlendValueOf(2 * j)));

            for (int i = 0; i < 30; i++) rig.Frame(root);
            var single = rig.ColorAt(0, 0);
            // The gradient runs from red to blue, so its root end raises red above 100 and lowers
            // blue below 30; the tip end would raise blue.
            Assert.True(single.r > PaintRig.Base.r && single.b < PaintRig.Base.b, $"the single pair took {single}, not the gradient's root colour");
            Assert.True(rig[0].isPainted);
            // Strand 1's root colour: its mesh colour weighed by the (guarded) direction, never NaN-black.
            Assert.Equal(rig[1].hairColor.rootColor, rig.Renderer.rootColors[1]);

            // A touch at no position paints nothing.
            var before = rig.Colors(1);
            // A new touch clears the blend values. Otherwise saturated points would refuse paint
            // anyway, and the NaN position would go untested.
            rig.End();
            rig.Start(root);
            rig.Frame(new Vector3(float.NaN, 0.3f, 0f));
            Assert.Equal(before, rig.Colors(1));
        }
    }
}
