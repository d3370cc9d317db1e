using System;
using System.Collections.Generic;
using System.Numerics;
using Vandra.Content.Tools;
using Vandra.Engine;
using Vandra.Game;
using Xunit;

namespace Vandra.Game.Tests.tools
{
    using Hair = Vandra.Game.Hair;

    /// <summary>
    /// A row of hand-made strands on one renderer, each standing straight up from its root in its own frame, with
    /// cut-off records to take. Without a camera a touch's screen position is its world position, so a tool is
    /// driven with real touches: press, held frames (each followed by the worker's action), lift.
    /// </summary>
    internal sealed class StrandRow : IDisposable
    {
        public const int N = 18;

        public sealed class StrandPlan
        {
            public float x, length = 1f, wet, rotationDeg;
            public bool beard;
            public HairTypeEnum type = HairTypeEnum.Straight;
            public float typeFactor;
        }

        private readonly GameHarness _harness;
        public readonly CharacterHairs hairs;
        public readonly HairTypeManager cutoffRecords;
        public Hair[] strands => hairs.hairs;
        public Hair this[int i] => hairs.hairs[i];

        public StrandRow(params StrandPlan[] plans)
        {
            _harness = new GameHarness(("strands", -1, _ => { }));
            var htmObject = new SceneObject("HairTypeManager");
            cutoffRecords = htmObject.AddComponent<HairTypeManager>();
            cutoffRecords.Init(htmObject.transform);
            var renderer = new SceneObject("HairRenderer").AddComponent<HairRenderer>();
            var list = new Hair[plans.Length];
            for (int k = 0; k < plans.Length; k++)
            {
                var s = plans[k];
                var o = new SceneObject("Strand" + k);
                o.transform.position = new Vector3(s.x, 0f, 0f);
                o.transform.rotation = Quat.AngleAxis(s.rotationDeg, Vec.Forward);
                var h = o.AddComponent<Hair>();
                var line = o.AddComponent<CustomLineRenderer>();
                h.customLineRenderer = line;
                line.hairRenderer = renderer;
                h.InstallInTarget(o.transform, s.length, 0.04f, new Color32(200, 0, 0, 255), Gradient.TwoColor(Color.red, Color.blue),
                    0f, s.beard, false, s.beard, false);
                h._hairTypeManager = cutoffRecords;
                h.hairType = s.type;
                h.hairTypeFactor = s.typeFactor;
                h.hairId = k;
                line.indexOffset = 2 * N * k;
                line.rootColorIndexOffset = k;
                list[k] = h;
            }
            renderer.GenerateHairMesh(null, list);
            hairs = new CharacterHairs { hairRenderer = renderer, hairs = list, hairCount = list.Length };
            for (int k = 0; k < list.Length; k++)
            {
                var h = list[k];
                h.InitialCalculations();
                // A colour ramp along the strand (red grows toward the tip), so a remap shows.
                for (int i = 0; i < N; i++)
                {
                    var c = new Color32((byte)(10 * i), 0, 0, 255);
                    renderer.colors[h.customLineRenderer.indexOffset + 2 * i] = c;
                    renderer.colors[h.customLineRenderer.indexOffset + 2 * i + 1] = c;
                }
            }
            renderer.RasterizeHair(1f);
            for (int k = 0; k < list.Length; k++)
            {
                list[k].trans.Update(list[k].transform);
                list[k].wetFactor = plans[k].wet;
            }
        }

        public static StrandPlan At(float x, float length = 1f) => new StrandPlan { x = x, length = length };

        /// <summary>Rendered point <paramref name="j"/> of strand <paramref name="i"/> in world space.</summary>
        public Vector2 Rendered(int i, int j)
        {
            var w = this[i].trans.TransformPoint(this[i].customLineRenderer.points[j].position);
            return new Vector2(w.X, w.Y);
        }

        /// <summary>A point of strand <paramref name="i"/>'s own frame in world space.</summary>
        public Vector2 Local(int i, float x, float y)
        {
            var w = this[i].trans.TransformPoint(new Vector3(x, y, 0f));
            return new Vector2(w.X, w.Y);
        }

        public T MakeTool<T>(ToolType type, HairLocationType affects = HairLocationType.HeadHair) where T : Tool, new()
        {
            var t = ToolContent.Make<T>(null, typeof(T).Name, type);
            t.looseHairs = hairs;
            t.affectedHairLocationTypes = affects;
            t.Setup(null);
            t.Select();
            return t;
        }

        /// <summary>Strands waiting to let a piece fall (and the pieces made free again).</summary>
        public int TakePieces()
        {
            int n = 0;
            foreach (var h in strands)
            {
                if (h._hairCutOffInfo == null) continue;
                n++;
                h._hairCutOffInfo.Release();
                h._hairCutOffInfo = null;
            }
            return n;
        }

        public void Dispose() => _harness.Dispose();
    }

    /// <summary>One finger on a tool: press, held frames with the worker's action after each, lift.</summary>
    internal sealed class Finger
    {
        private readonly Tool _tool;
        private readonly STTouch _touch = new STTouch();
        private readonly List<STTouch> _frame = new List<STTouch>();
        public float frameTime = 1f / 60f;

        public Finger(Tool tool) { _tool = tool; }

        public Finger Press(Vector2 at)
        {
            _touch.State = STTouchState.Press;
            _touch.Used = false;
            _touch.Position = _touch.PrevPosition = _touch.StartPosition = at;
            _frame.Clear();
            _frame.Add(_touch);
            _tool.OnTouch(_frame, frameTime);
            return this;
        }

        public Finger Hold(Vector2 at)
        {
            _touch.State = STTouchState.Hold;
            _touch.PrevPosition = _touch.Position;
            _touch.Position = at;
            _frame.Clear();
            _tool.OnTouch(_frame, frameTime);
            _tool.ThreadedUpdateDelegate();
            return this;
        }

        public Finger Stay(int frames = 1)
        {
            for (int i = 0; i < frames; i++) Hold(_touch.Position);
            return this;
        }

        public void Lift()
        {
            _touch.State = STTouchState.Release;
            _frame.Clear();
            _tool.OnTouch(_frame, frameTime);
        }

        /// <summary>Press at <paramref name="from"/>, one still frame (the scissors' snip), then the move, then lift.</summary>
        public void Stroke(Vector2 from, Vector2 to)
        {
            Press(from).Stay().Hold(to).Lift();
        }
    }

    public class CuttingToolTests
    {
        private const int N = StrandRow.N;

        // ---- the crossing rule ----

        public static IEnumerable<object[]> SegmentCases() => new[]
        {
            //            p1 – p2 (strand)            p3 – p4 (finger)             cross
            new object[] { 0f, 0f, 1f, 1f,             0f, 1f, 1f, 0f,             true },   // an X
            new object[] { 0f, 0f, 0f, 1f,            -1f, 0.5f, 1f, 0.4f,         true },   // a stroke across a strand
            new object[] { 0f, 0f, 0f, 1f,            -1f, 1f, 1f, 1f,             false },  // through the strand's end point
            new object[] { 0f, 0f, 2f, 0f,             1f, 0f, 1f, 1f,             false },  // a T: one end on the other segment
            new object[] { 0f, 0f, 2f, 0f,             1f, 0f, 3f, 0f,             false },  // collinear, overlapping
            new object[] { 0f, 0f, 1f, 0f,             0f, 1f, 1f, 1f,             false },  // parallel
            new object[] { 0f, 0f, 1f, 0f,             2f, -1f, 2f, 1f,            false },  // would cross if the strand went on
            new object[] { 0f, 0f, 0f, 1f,             0f, 0f, 0f, 0f,             false },  // a finger that does not move
        };

        [Theory]
        [MemberData(nameof(SegmentCases))]
        public void Segments_cross_only_when_each_has_its_ends_strictly_on_both_sides_of_the_other(
            float x1, float y1, float x2, float y2, float x3, float y3, float x4, float y4, bool expected)
        {
            Vector2 p1 = new(x1, y1), p2 = new(x2, y2), p3 = new(x3, y3), p4 = new(x4, y4);
            Assert.Equal(expected, ToolCut.SegmentsIntersect(p1, p2, p3, p4));
            // The rule does not depend on the order of either segment's ends, nor on which is the strand.
            Assert.Equal(expected, ToolCut.SegmentsIntersect(p2, p1, p4, p3));
            Assert.Equal(expected, ToolCut.SegmentsIntersect(p3, p4, p1, p2));
        }

        // ---- scissors ----

        [Fact]
        public void A_tap_cuts_each_strand_where_the_finger_lands_in_the_strands_own_frame()
        {
            // One upright strand, one lying on its side: the cut point is found in each strand's own frame.
            using var row = new StrandRow(StrandRow.At(0f), new StrandRow.StrandPlan { x = 2f, rotationDeg = 90f });
            var scissors = row.MakeTool<ToolCut>(ToolType.Cut);
            for (int i = 0; i < 2; i++)
            {
                new Finger(scissors).Press(row.Rendered(i, 8)).Stay().Lift();
                Assert.Equal(9 * 1f / N, row[i].length, 5);
            }
            Assert.Equal(2, row.TakePieces());
            Assert.Equal(0, ToolCut.pieceFailures);
        }

        [Fact]
        public void A_stroke_cuts_where_it_crosses_but_not_through_a_strands_joint_nor_beside_it()
        {
            using var row = new StrandRow(StrandRow.At(0f));
            var scissors = row.MakeTool<ToolCut>(ToolType.Cut);
            var finger = new Finger(scissors);
            var h = row[0];
            float joint = h.p[1].Y;

            // Through the joint between the first two segments: touching both, crossing neither.
            finger.Stroke(new Vector2(-0.5f, joint), new Vector2(0.5f, joint));
            Assert.Equal(1f, h.length);
            // Beside the strand: the path ends before reaching it.
            finger.Stroke(new Vector2(-0.5f, 0.4f), new Vector2(-0.05f, 0.4f));
            Assert.Equal(1f, h.length);
            // Across it: cut at the rendered point nearest where the finger is now.
            var target = row.Rendered(0, 10);
            finger.Stroke(new Vector2(-0.5f, target.Y), new Vector2(0.02f, target.Y));
            Assert.Equal(11f / N, h.length, 5);
            Assert.Equal(1, row.TakePieces());
        }

        [Theory]
        // beard, length, rendered point tapped, length after
        [InlineData(false, 1f, 0, 0.1f)]        // below the head-hair minimum: kept at 0.1
        [InlineData(true, 0.3f, 0, 0.03f)]      // below the beard minimum: kept at 0.03
        [InlineData(true, 0.3f, 8, 0.15f)]      // above it: cut where tapped
        [InlineData(false, 0.1f, 3, 0.1f)]      // already at the minimum: not cut at all
        [InlineData(false, 1f, N - 1, 1f)]      // the tip is nearest: nothing happens
        public void Cuts_keep_the_minimum_length_and_a_cut_at_the_tip_does_nothing(bool beard, float length, int point, float expected)
        {
            using var row = new StrandRow(new StrandRow.StrandPlan { length = length, beard = beard });
            var scissors = row.MakeTool<ToolCut>(beard ? ToolType.ToolCutBeard : ToolType.Cut,
                beard ? HairLocationType.FacialHair : HairLocationType.HeadHair);
            new Finger(scissors).Press(row.Rendered(0, point)).Stay().Lift();
            Assert.Equal(expected, row[0].length, 5);
            Assert.Equal(expected != length ? 1 : 0, row.TakePieces());
        }

        [Theory]
        // type, factor, factor after a cut to half length
        [InlineData(HairTypeEnum.Curly, 0.9f, 0.5f)]    // a curl tighter than the new length is loosened to it
        [InlineData(HairTypeEnum.Curly, 0.3f, 0.3f)]
        [InlineData(HairTypeEnum.Wavy, 0.9f, 0.9f)]     // only curls
        public void Cutting_a_curly_strand_short_loosens_its_curl_to_the_new_length(HairTypeEnum type, float factor, float expected)
        {
            using var row = new StrandRow(new StrandRow.StrandPlan { type = type, typeFactor = factor });
            var scissors = row.MakeTool<ToolCut>(ToolType.Cut);
            new Finger(scissors).Press(row.Rendered(0, 8)).Stay().Lift();
            Assert.Equal(0.5f, row[0].length, 5);
            Assert.Equal(expected, row[0].hairTypeFactor, 5);
        }

        [Fact]
        public void A_tap_just_past_the_tip_does_nothing_either()
        {
            using var row = new StrandRow(StrandRow.At(0f));
            var scissors = row.MakeTool<ToolCut>(ToolType.Cut);
            var tip = row.Rendered(0, N - 1);
            new Finger(scissors).Press(tip + new Vector2(0f, 0.05f)).Stay().Lift();
            Assert.Equal(1f, row[0].length);
            Assert.False(scissors.triggerActionSound);
        }

        [Fact]
        public void One_stroke_across_more_strands_than_the_piece_limit_shortens_all_but_drops_only_the_limit()
        {
            var plans = new StrandRow.StrandPlan[20];
            for (int i = 0; i < plans.Length; i++) plans[i] = StrandRow.At(0.04f * i);
            using var row = new StrandRow(plans);
            var scissors = row.MakeTool<ToolCut>(ToolType.Cut);
            int limit = SharedGameState.Instance.numberOfCutoffs;
            Assert.True(limit < plans.Length);
            var finger = new Finger(scissors).Press(new Vector2(-0.5f, 0.4f)).Stay();
            finger.Hold(new Vector2(0.04f * plans.Length + 0.2f, 0.4f));
            Assert.Equal(limit, ToolCut.cutoffs);
            Assert.Equal(limit, row.TakePieces());
            foreach (var h in row.strands) Assert.True(h.length < 1f, "a strand beyond the limit was not shortened");
            Assert.True(scissors.triggerActionSound);
            Assert.True(scissors.didAffectHair);
            finger.Lift();
        }

        [Fact]
        public void A_dry_strand_has_its_colours_moved_toward_the_root_after_a_cut_and_a_wet_one_keeps_them()
        {
            using var row = new StrandRow(StrandRow.At(0f), new StrandRow.StrandPlan { x = 0.3f, wet = 0.2f });
            var scissors = row.MakeTool<ToolCut>(ToolType.Cut);
            var colors = row.hairs.hairRenderer.colors;
            byte TipRed(int i) => colors[row[i].customLineRenderer.indexOffset + 2 * (N - 1)].r;
            Assert.Equal(170, TipRed(0));
            Assert.Equal(170, TipRed(1));
            float y = row.Rendered(0, 8).Y;
            new Finger(scissors).Stroke(new Vector2(-0.3f, y), new Vector2(0.6f, y));
            Assert.Equal(9f / N, row[0].length, 5);
            Assert.Equal(9f / N, row[1].length, 5);
            // The dry strand's tip now shows the colour from about half way up; the wet one is untouched.
            Assert.InRange(TipRed(0), 70, 90);
            Assert.Equal(170, TipRed(1));
        }

        // ---- clipper ----

        [Fact]
        public void The_clipper_held_still_over_the_roots_shaves_each_strand_there_once()
        {
            using var row = new StrandRow(StrandRow.At(0f), StrandRow.At(0.05f), StrandRow.At(0.5f));
            var clipper = row.MakeTool<ToolTrimmer>(ToolType.Trimmer);
            var finger = new Finger(clipper).Press(new Vector2(0.025f, 0.01f)).Stay();
            // The two strands whose roots are within reach are shaved to stubble; the third is too far.
            Assert.True(row[0].isShaved && row[1].isShaved);
            Assert.False(row[2].isShaved);
            Assert.Equal(0.08f, row[0].length);
            Assert.Equal(2, row.TakePieces());
            Assert.Equal(ToolTrimmer.CuttingSoundActions - 1, clipper.soundFramesLeft);
            Assert.Equal(0.8f, clipper.hairCutPitchTarget);

            finger.Stay(5);
            Assert.Equal(0, row.TakePieces());
            Assert.Equal(0.08f, row[0].length);
            Assert.Equal(ToolTrimmer.CuttingSoundActions - 6, clipper.soundFramesLeft);
            Assert.True(clipper.triggerActionSound);
            Assert.Equal(1f, clipper.hairCutPitchTarget);
            finger.Lift();
            foreach (var q in row[0].p) Assert.True(Vec.IsFinite(q));
        }

        [Fact]
        public void The_clipper_cuts_across_its_path_away_from_the_scalp()
        {
            using var row = new StrandRow(StrandRow.At(0f));
            var clipper = row.MakeTool<ToolTrimmer>(ToolType.Trimmer);
            float y = row.Rendered(0, 12).Y;
            var finger = new Finger(clipper).Press(new Vector2(-0.3f, y)).Stay();
            Assert.Equal(1f, row[0].length); // no snip where it lands, unlike the scissors
            finger.Hold(new Vector2(0.01f, y)).Lift();
            Assert.Equal(13f / N, row[0].length, 5);
            Assert.False(row[0].isShaved);
        }

        [Fact]
        public void The_buzz_rises_to_0_7_while_the_finger_moves_and_settles_at_0_6_while_it_rests()
        {
            using var row = new StrandRow(StrandRow.At(0f));
            var clipper = row.MakeTool<ToolTrimmer>(ToolType.Trimmer);
            Assert.Equal(0f, clipper.buzzVolume);
            Vector3 a = Vector3.Zero, b = new Vector3(0.1f, 0f, 0f);
            const float f = 1f / 60f;
            for (int i = 0; i < 10; i++) clipper.StepBuzz(b, a, f);
            Assert.Equal(20f * f, clipper.buzzVolume, 4); // + 2 per second
            for (int i = 0; i < 60; i++) clipper.StepBuzz(b, a, f);
            Assert.Equal(ToolTrimmer.MovingBuzzVolume, clipper.buzzVolume);
            for (int i = 0; i < 240; i++) clipper.StepBuzz(a, a, f);
            Assert.Equal(ToolTrimmer.RestingBuzzVolume, clipper.buzzVolume, 3);
            // A tiny tremor of the finger counts as resting.
            for (int i = 0; i < 60; i++) clipper.StepBuzz(new Vector3(0.02f, 0f, 0f), a, f);
            Assert.Equal(ToolTrimmer.RestingBuzzVolume, clipper.buzzVolume, 3);
            // Resting, the pitch drifts to 0.9; a frame time of 0 changes nothing.
            Assert.Equal(0.9f, clipper.buzzPitch, 2);
            float v = clipper.buzzVolume, p = clipper.buzzPitch;
            clipper.StepBuzz(b, a, 0f);
            clipper.StepBuzz(b, a, float.NaN);
            Assert.Equal(v, clipper.buzzVolume);
            Assert.Equal(p, clipper.buzzPitch);
        }

        [Fact]
        public void While_the_clipper_cuts_its_buzz_drops_toward_0_8_in_pitch()
        {
            using var row = new StrandRow(StrandRow.At(0f));
            var clipper = row.MakeTool<ToolTrimmer>(ToolType.Trimmer);
            new Finger(clipper).Press(new Vector2(0f, 0.01f)).Stay();
            Assert.Equal(0.8f, clipper.hairCutPitchTarget);
            for (int i = 0; i < 120; i++) clipper.StepBuzz(new Vector3(0.1f, 0f, 0f), Vector3.Zero, 1f / 60f);
            Assert.Equal(0.8f, clipper.buzzPitch, 3);
        }

        // ---- razor ----

        [Fact]
        public void The_razor_shortens_a_long_strand_by_0_049_once_per_stroke_and_shaves_a_short_one_at_the_root()
        {
            using var row = new StrandRow(StrandRow.At(0f, 0.5f), StrandRow.At(1f, 0.12f));
            var razor = row.MakeTool<ToolRazor>(ToolType.ToolRazorHead);
            var finger = new Finger(razor);

            // A slow stroke along the long strand: every held frame reaches it, the strand loses 0.049 once.
            var along = row.Local(0, 0f, row[0].p[2].Y);
            finger.Press(along).Stay(4).Hold(along + new Vector2(0f, 0.01f)).Lift();
            Assert.Equal(0.5f - ToolRazor.ShortenStep, row[0].length, 5);
            Assert.Equal(1, row.TakePieces());
            finger.Press(along).Stay(4).Lift();
            Assert.Equal(0.5f - 2 * ToolRazor.ShortenStep, row[0].length, 5);
            Assert.Equal(1, row.TakePieces());

            // The short strand falls under 0.08 with the first action that reaches it, and the next one shaves
            // it off, in the same stroke.
            var root = row.Local(1, 0f, 0f);
            finger.Press(root).Stay();
            Assert.Equal(0.07f, row[1].length, 5);
            Assert.False(row[1].isShaved);
            Assert.Equal(1, row.TakePieces());
            finger.Stay();
            Assert.True(row[1].isShaved);
            Assert.True(row[1].customLineRenderer.isInvisible);
            Assert.Equal(ToolRazor.ShortenFromLength, row[1].length);
            Assert.Equal(1, row.TakePieces());
            finger.Lift();
            // Gone for good: later strokes find nothing there.
            finger.Press(root).Stay(3).Lift();
            Assert.Equal(0, row.TakePieces());
        }

        [Fact]
        public void Through_foam_the_razor_reaches_further_cuts_across_the_path_and_shaves_near_the_root()
        {
            using var row = new StrandRow(StrandRow.At(0f), StrandRow.At(1f));
            var razor = row.MakeTool<ToolRazor>(ToolType.ToolRazorHead);
            // Beside rendered point 12, 0.15 off the strand and near its third simulation point: out of reach
            // without foam, within it with foam; the path from the other side crosses the strand there.
            var at = row.Rendered(0, 12);
            var t = new Vector3(at.X + 0.15f, at.Y, 0f);
            var tp = new Vector3(at.X - 0.15f, at.Y, 0f);
            Assert.False(razor.Razor(t, tp, row[0], 1f / 60f, false));
            Assert.True(razor.Razor(t, tp, row[0], 1f / 60f, true));
            Assert.False(row[0].isShaved);
            Assert.Equal(13f / N, row[0].length, 5);
            var nearRoot = row[1].trans.TransformPoint(new Vector3(0.15f, 0.05f, 0f));
            Assert.True(razor.Razor(nearRoot, nearRoot, row[1], 1f / 60f, true));
            Assert.True(row[1].isShaved && row[1].customLineRenderer.isInvisible);
        }

        // ---- guarded divisions ----

        public static IEnumerable<object[]> PieceVelocityCases() => new[]
        {
            //             t                       t'                 dt         expected
            new object[] { new Vector3(1f, 0f, 0f), Vector3.Zero,      0.5f,      new Vector3(2f, 0f, 0f) },
            new object[] { new Vector3(1f, 0f, 0f), Vector3.Zero,      0f,        Vector3.Zero },  // a frame time of 0
            new object[] { Vector3.Zero,            Vector3.Zero,      0f,        Vector3.Zero },  // 0 over 0
            new object[] { new Vector3(1f, 0f, 0f), Vector3.Zero,      -0.1f,     Vector3.Zero },
            new object[] { new Vector3(1f, 0f, 0f), Vector3.Zero,      float.NaN, Vector3.Zero },
            new object[] { new Vector3(3e38f, 0f, 0f), new Vector3(-3e38f, 0f, 0f), 1e-3f, Vector3.Zero }, // overflows
        };

        [Theory]
        [MemberData(nameof(PieceVelocityCases))]
        public void A_pieces_velocity_is_the_fingers_and_a_frame_time_of_0_gives_none(Vector3 t, Vector3 tp, float dt, Vector3 expected)
        {
            Assert.Equal(expected, ToolCut.PieceVelocity(t, tp, dt));
        }

        public static IEnumerable<object[]> ShaveVelocityCases() => new[]
        {
            //             t                          t'             dt      across                     pushed along x
            new object[] { new Vector3(0.1f, 0f, 0f), Vector3.Zero, 0.1f,   Vector3.UnitX,             true },
            new object[] { Vector3.Zero,              Vector3.Zero, 0.1f,   Vector3.UnitX,             false }, // a resting finger
            new object[] { new Vector3(0.1f, 0f, 0f), Vector3.Zero, 0f,     Vector3.UnitX,             false }, // a frame time of 0
            new object[] { new Vector3(0.1f, 0f, 0f), Vector3.Zero, 0.1f,   Vector3.Zero,              false }, // a flattened frame
        };

        [Theory]
        [MemberData(nameof(ShaveVelocityCases))]
        public void A_shaved_piece_is_pushed_against_the_finger_and_without_a_direction_it_just_drops(
            Vector3 t, Vector3 tp, float dt, Vector3 across, bool pushed)
        {
            var v = ToolTrimmer.ShavePieceVelocity(t, tp, dt, 0.5f, across, Vector3.UnitY);
            Assert.True(Vec.IsFinite(v), "velocity " + v);
            if (pushed)
            {
                // Against the finger's move (+x at 1 per second), by max(1, 0.1) + 2 × 0.5 + 0.5, and up by the speed.
                Assert.Equal(-2.5f, v.X, 4);
                Assert.Equal(1f, v.Y, 4);
            }
            else Assert.Equal(0f, v.X);
            Assert.Equal(0f, v.Z);
        }

        [Fact]
        public void A_frame_time_of_0_or_a_resting_finger_cuts_and_shaves_with_no_NaN_anywhere()
        {
            using var row = new StrandRow(StrandRow.At(0f), StrandRow.At(0.5f), StrandRow.At(1f, 0.06f), StrandRow.At(1.5f));
            var scissors = row.MakeTool<ToolCut>(ToolType.Cut);
            var clipper = row.MakeTool<ToolTrimmer>(ToolType.Trimmer);
            var razor = row.MakeTool<ToolRazor>(ToolType.ToolRazorHead);

            new Finger(scissors) { frameTime = 0f }.Press(row.Rendered(0, 8)).Stay().Lift();
            Assert.Equal(9f / N, row[0].length, 5);
            var piece = row[0]._hairCutOffInfo;
            Assert.NotNull(piece);
            Assert.Equal(Vector3.Zero, piece.cutDirection);

            new Finger(clipper) { frameTime = 0f }.Press(row.Local(1, 0f, 0.01f)).Stay().Lift();
            Assert.True(row[1].isShaved);

            // The razor with a frame time of 0 reaches the strand but asks for no sound: the finger has no speed.
            var finger = new Finger(razor) { frameTime = 0f }.Press(row.Local(3, 0f, 0.24f)).Stay();
            finger.Hold(row.Local(3, 0f, 0.25f));
            Assert.False(razor.triggerActionSound);
            finger.Lift();
            Assert.Equal(1f - ToolRazor.ShortenStep, row[3].length, 5);

            foreach (var h in row.strands)
            {
                Assert.True(float.IsFinite(h.length) && float.IsFinite(h.hairTypeFactor));
                foreach (var q in h.p) Assert.True(Vec.IsFinite(q), "strand point " + q);
                foreach (var pt in h.customLineRenderer.points) Assert.True(Vec.IsFinite(pt.position));
            }
        }

        // ---- scene values ----

        [Fact]
        public void The_salon_has_head_and_beard_cutting_tools_with_their_sounds()
        {
            using var h = new GameHarness(("tools", -1, _ => { }));
            var tools = ToolContent.CreateTools(null);
            T Find<T>(ToolType type) where T : Tool => Assert.IsType<T>(Array.Find(tools, t => t.type == type), exactMatch: true);

            Assert.Equal(HairLocationType.HeadHair, Find<ToolCut>(ToolType.Cut).affectedHairLocationTypes);
            Assert.Equal(HairLocationType.FacialHair, Find<ToolCut>(ToolType.ToolCutBeard).affectedHairLocationTypes);
            Assert.Equal(HairLocationType.HeadHair, Find<ToolTrimmer>(ToolType.Trimmer).affectedHairLocationTypes);
            Assert.Equal(HairLocationType.FacialHair, Find<ToolTrimmer>(ToolType.ToolBeardTrimmer).affectedHairLocationTypes);
            Assert.False(Find<ToolRazor>(ToolType.ToolRazorHead).applySmartAffectedHair);
            Assert.True(Find<ToolRazor>(ToolType.Razor).applySmartAffectedHair);

            var scissors = Find<ToolCut>(ToolType.Cut);
            Assert.NotNull(scissors.toolActionSound);
            Assert.NotNull(scissors.toolSelectSound);
            var clipper = Find<ToolTrimmer>(ToolType.Trimmer);
            Assert.NotNull(clipper.trimmerBuzzSound);
            Assert.NotNull(clipper.trimmerBuzzStartSound);
            Assert.NotNull(clipper.toolActionLoopSound);
            Assert.NotSame(clipper.trimmerBuzzSound, clipper.toolActionLoopSound);
            var razor = Find<ToolRazor>(ToolType.Razor);
            Assert.NotNull(razor.toolActionSound);
            Assert.NotNull(razor.foamRemoveSound);
        }
    }
}
