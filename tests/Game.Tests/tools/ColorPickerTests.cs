using System;
using System.Collections.Generic;
using System.Numerics;
using Vandra.Content.Salon;
using Vandra.Engine;
using Xunit;

namespace Vandra.Game.Tests.tools
{
    /// <summary>
    /// A colour board made by hand in a tray scene without a camera (a touch's screen point is its world point):
    /// the board's cells fill x 0 to 12 and y 0 to 2, one unit per cell, so column c spans x 11 − c to 12 − c and
    /// row 0 is y 1 to 2. Each cell's colour says where it was sampled: red = column / 11, green = row / 2 plus half
    /// the time along the hair, blue = how far down the cell. A can band of ten vertices, one per height.
    /// </summary>
    public sealed class ColourBoardScene : IDisposable
    {
        public readonly TrayScene S;
        public ToolGUIColorPicker Picker => S.Find<ToolGUIColorPicker>("Board");
        public ColorPickerIndicator Marker => S.Find<ColorPickerIndicator>("Marker");
        public MeshRenderer Can => S.Find<MeshRenderer>("Can");
        public static readonly AudioClip Top = Clip("note top"), Bottom = Clip("note bottom"), Touch = Clip("first touch"), Sparkle = Clip("sparkle");

        public ColourBoardScene(Vector3? boardSize = null, Gradient[] rainbow = null, bool withRainbow = false, bool open = true)
        {
            S = new TrayScene(p => Build(p, boardSize ?? new Vector3(12f, 2f, 0.2f), rainbow, withRainbow));
            if (!open) return;
            Picker.OnStationStart();
            S.Step(1);
        }

        private static AudioClip Clip(string name) => AudioClip.Create(name, new float[3 * 22050], 1, 22050);

        private static SAEffect Effect(AudioClip c) => new SAEffect { name = c.name, Clips = new[] { c } };

        public static Color CellColour(int column, int row, float down, float time) => new Color(column / 11f, row * 0.5f + 0.5f * time, down);

        private static void Build(Transform p, Vector3 size, Gradient[] rainbow, bool withRainbow)
        {
            var o = SceneObject.Create("Board", p);
            var box = o.AddComponent<BoxCollider>();
            box.center = new Vector3(6f, 1f, 0f);
            box.size = size;
            var layout = o.AddComponent<ColorPickerGUI>();
            for (int r = 0; r < 2; r++)
                for (int c = 0; c < 12; c++)
                {
                    var s = new ColorPickerSection
                    {
                        gradientTop = Gradient.TwoColor(CellColour(c, r, 0f, 0f), CellColour(c, r, 0f, 1f)),
                        gradientBottom = Gradient.TwoColor(CellColour(c, r, 1f, 0f), CellColour(c, r, 1f, 1f)),
                    };
                    (r == 0 ? layout.colorSectionsTop : layout.colorSectionsBottom)[c] = s;
                }
            if (withRainbow) layout.rainbowSection = new ColorPickerRainbowSection { rowPos = 1, columnPos = 11, topToBottomGradients = rainbow };
            layout.startingColors = new[] { new ColorPickerStartingColor(0, 5, 0.5f) };

            var marker = SceneObject.Create("Marker", o.transform);
            marker.transform.localPosition = new Vector3(6f, 1f, 0f);
            marker.transform.localRotation = Quat.Euler(-90f, 0f, 0f);
            var indicator = marker.AddComponent<ColorPickerIndicator>();

            var can = SceneObject.Create("Can", p);
            var mesh = new Mesh { name = "band" };
            var v = new Vector3[10];
            var col = new Color32[10];
            for (int k = 0; k < 10; k++) { v[k] = new Vector3(0f, 9 - k, 0f); col[k] = new Color32(255, 255, 255, 255); }
            mesh.vertices = v;
            mesh.colors32 = col;
            mesh.triangles = new[] { 0, 1, 2 };
            var r0 = can.AddComponent<MeshRenderer>();
            r0.mesh = mesh;
            r0.sharedMaterial = new Material("Lit");

            var keys = new GradientColorKey[5];
            for (int i = 0; i < 5; i++) keys[i] = new GradientColorKey(Color.white, i / 4f);
            var g = new Gradient();
            g.SetKeys(keys, new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 1f) });

            var picker = o.AddComponent<ToolGUIColorPicker>();
            picker.tool = ToolType.Paint;
            picker.collider = box;
            picker.colors = layout;
            picker.colorPickerIndicator = indicator;
            picker.canRenderers = new[] { r0 };
            picker.selectedGradient = g;
            picker.colorPickerNoteSoundC1 = Effect(Top);
            picker.colorPickerNoteSoundC2 = Effect(Bottom);
            picker.colorPickerInitialTouchSound = Effect(Touch);
            picker.colorPickerSpecialLoopSound = new SALoop { name = "sparkle", Clips = new[] { Sparkle } };
        }

        /// <summary>The board's x and y of the middle of a cell at a height in it.</summary>
        public static Vector2 At(int column, int row, float down = 0.5f) => new Vector2(11.5f - column, 2f - row - down);

        public STTouch Press(Vector2 at)
        {
            var t = TrayScene.Finger(at);
            Picker.Press(t);
            S.Step(1);
            t.State = STTouchState.Hold;
            return t;
        }

        public void MoveTo(STTouch t, Vector2 at, int frames = 1)
        {
            t.PrevPosition = t.Position;
            t.Position = at;
            S.Step(frames);
        }

        public void Lift(STTouch t)
        {
            t.State = STTouchState.Release;
            S.Step(1);
        }

        /// <summary>The effect sources now playing a clip: their pitch and volume.</summary>
        public List<(float pitch, float volume)> Sounding(AudioClip clip)
        {
            var r = new List<(float, float)>();
            foreach (var s in SimplyAudio.Instance.effectSrcPool)
                if (s.Source.isPlaying && s.Source.clip == clip) r.Add((s.Source.pitch, s.Source.volume));
            return r;
        }

        /// <summary>The rainbow cell's sparkle is sounding.</summary>
        public bool Sparkling()
        {
            var src = Picker.specialLoopSource;
            return src != null && src.PlayingLoop && src.Source.isPlaying && src.Source.clip == Sparkle;
        }

        public void Dispose() => S.Dispose();
    }

    /// <summary>The board writes the process-wide active paint gradient: these run alone.</summary>
    [Collection(ProcessState.Name)]
    public class ColorPickerTests
    {
        private static void Near(Color expected, Color actual, float tol = 1e-3f)
        {
            Assert.True(MathF.Abs(expected.r - actual.r) < tol && MathF.Abs(expected.g - actual.g) < tol && MathF.Abs(expected.b - actual.b) < tol,
                $"expected {expected}, got {actual}");
        }

        [Theory]
        // column, row, how far down; where the finger is (x, y) when not the cell's middle
        [InlineData(0, 0, 0.5f, null, null)]
        [InlineData(3, 1, 0.25f, null, null)]
        [InlineData(11, 1, 0.9f, null, null)]
        [InlineData(11, 0, 0f, -4f, 5f)]   // beyond the min-x edge and above the board: the top of the edge cell
        [InlineData(0, 1, 1f, 30f, -2f)]   // beyond the max-x edge and below: the bottom of the other edge cell
        public void A_press_on_a_cell_selects_its_gradient_plays_its_note_and_lifting_selects_the_paint(int column, int row, float down, float? x, float? y)
        {
            using var b = new ColourBoardScene();
            b.S.Tools.SelectTool(ToolType.Cut);
            var at = x.HasValue ? new Vector2(x.Value, y.Value) : ColourBoardScene.At(column, row, down);
            var t = b.Press(at);
            Assert.True(t.Used);
            Assert.Equal(ToolType.Paint, b.S.Tools.selectedToolType);
            Assert.Equal((column, row), (b.Picker.startingColor.columnPos, b.Picker.startingColor.rowPos));

            var active = SharedGameState.Instance.activeColorGradient;
            Assert.Same(b.Picker.selectedGradient, active);
            foreach (var k in active.colorKeys) Near(ColourBoardScene.CellColour(column, row, down, k.time), k.color);

            // one note of the row's scale, raised by the column; a press plays it at 0.4 (0.36 on the top row)
            var notes = b.Sounding(row == 0 ? ColourBoardScene.Top : ColourBoardScene.Bottom);
            int expected = column == 11 && row == 1 ? 2 : 1;
            Assert.Equal(expected, notes.Count);
            Assert.Contains(notes, n => MathF.Abs(n.pitch - AudioManager.GetMusicalPitch(column)) < 1e-4f && MathF.Abs(n.volume - (row == 0 ? 0.36f : 0.4f)) < 1e-4f);
            Assert.Empty(b.Sounding(row == 0 ? ColourBoardScene.Bottom : ColourBoardScene.Top));
            Assert.Single(b.Sounding(ColourBoardScene.Touch));

            b.S.Tools.SelectTool(ToolType.Cut);
            b.Lift(t);
            Assert.Equal(ToolType.Paint, b.S.Tools.selectedToolType);
            Assert.Null(b.Picker.touch);
            Assert.Empty(b.S.Problems());
        }

        [Fact]
        public void Dragging_plays_one_note_per_change_of_cell_none_within_a_cell_and_two_with_a_sparkle_on_the_bottom_right_cell()
        {
            using var b = new ColourBoardScene();
            int Notes() => b.Sounding(ColourBoardScene.Top).Count + b.Sounding(ColourBoardScene.Bottom).Count;
            var t = b.Press(ColourBoardScene.At(5, 0, 0.3f)); // the starting cell: no note
            Assert.Equal(0, Notes());
            Assert.Single(b.Sounding(ColourBoardScene.Touch));
            for (int i = 1; i <= 6; i++) b.MoveTo(t, ColourBoardScene.At(5, 0, 0.3f + i * 0.1f) + new Vector2(0.05f * i, 0f));
            Assert.Equal(0, Notes());

            b.MoveTo(t, ColourBoardScene.At(6, 0, 0.5f), 3);
            Assert.Equal(1, Notes());
            var note = Assert.Single(b.Sounding(ColourBoardScene.Top));
            Assert.Equal(AudioManager.GetMusicalPitch(6), note.pitch, 4);
            Assert.InRange(note.volume, 0.9f * 0.2f - 1e-4f, 0.9f * 0.55f + 1e-4f);

            b.MoveTo(t, ColourBoardScene.At(6, 1, 0.2f));  // down into the bottom row
            Assert.Equal(2, Notes());
            b.MoveTo(t, ColourBoardScene.At(8, 1, 0.2f));  // skipping a column is still one change
            Assert.Equal(3, Notes());
            Assert.False(b.Sparkling());
            b.MoveTo(t, ColourBoardScene.At(11, 1, 0.2f)); // the bottom-right cell: two notes
            Assert.Equal(5, Notes());
            var pitches = b.Sounding(ColourBoardScene.Bottom).ConvertAll(n => MathF.Round(n.pitch, 4));
            Assert.Contains(MathF.Round(AudioManager.GetMusicalPitch(11), 4), pitches);
            Assert.Contains(MathF.Round(AudioManager.GetMusicalPitch(10), 4), pitches);
            b.MoveTo(t, ColourBoardScene.At(11, 1, 0.4f)); // moving on in it keeps the sparkle going
            Assert.True(b.Sparkling());
            Assert.Equal(5, Notes());
            b.Lift(t);
        }

        [Fact]
        public void A_press_while_the_board_is_still_opening_selects_the_paint_and_is_used_but_the_marker_waits()
        {
            using var b = new ColourBoardScene(open: false);
            var start = b.Marker.transform.position;
            b.S.Tools.SelectTool(ToolType.Cut);
            var t = b.Press(ColourBoardScene.At(2, 1));
            Assert.True(t.Used);
            Assert.Equal(ToolType.Paint, b.S.Tools.selectedToolType);
            b.MoveTo(t, ColourBoardScene.At(3, 1), 10);
            Assert.False(b.Marker.firstTouch);
            Assert.Equal(start, b.Marker.transform.position);
            Assert.Equal((5, 0), (b.Picker.startingColor.columnPos, b.Picker.startingColor.rowPos));
            b.Picker.OnStationStart();
            b.MoveTo(t, ColourBoardScene.At(3, 1), 2);
            Assert.True(b.Marker.firstTouch);
            Assert.Equal((3, 1), (b.Picker.startingColor.columnPos, b.Picker.startingColor.rowPos));
        }

        [Fact]
        public void The_board_opens_with_the_marker_in_its_starting_cell_and_the_band_settles_on_the_gradient_from_tip_to_root()
        {
            using var b = new ColourBoardScene();
            // the starting place is cell (column 5, row 0) halfway down: x between 11 − 5 − 0.5 and 11 − 5 − 0.25
            var start = b.Picker.pickerIndicatorStartingPos;
            Assert.InRange(start.X, 6.5f - 1e-4f, 6.75f + 1e-4f);
            Assert.Equal(1.5f, start.Y, 4);
            b.S.Step(90);
            Assert.True(Vector3.Distance(start, b.Marker.transform.position) < 0.01f);

            // at rest the ten colours run down the can from the gradient's tip to its root, and the can shows them
            var g = b.Picker.selectedGradient;
            var band = b.Picker.bandColors;
            Assert.Equal(10, band.Length);
            var shown = b.Picker.band.MeshOf(0).colors32;
            for (int i = 1; i < 10; i++)
            {
                Near(g.Evaluate(1f - i / 9f), band[i], 0.02f);
                Color32 want = band[i];
                Assert.InRange(shown[i].r, want.r - 1, want.r + 1);
                Assert.InRange(shown[i].b, want.b - 1, want.b + 1);
            }
            Assert.Same(b.Picker.canMaterial, b.Can.sharedMaterial);
        }

        [Fact]
        public void A_newly_picked_colour_shows_at_the_top_of_the_can_at_once_and_flows_down_it()
        {
            using var b = new ColourBoardScene();
            b.S.Step(90);
            var t = b.Press(ColourBoardScene.At(5, 0, 0.5f));
            b.MoveTo(t, ColourBoardScene.At(0, 1, 0.5f)); // red 5/11 to 0, green from the top row's to the bottom row's
            var band = b.Picker.bandColors;
            Assert.Equal(0f, band[0].r, 3);
            Assert.InRange(band[0].g, 0.5f - 1e-3f, 0.75f + 1e-3f);
            Assert.Equal(0.5f, band[0].b, 3);
            float Off(int i) => MathF.Abs(band[i].r - band[0].r) + MathF.Abs(band[i].g - band[0].g) + MathF.Abs(band[i].b - band[0].b);
            for (int f = 0; f < 4; f++) b.MoveTo(t, ColourBoardScene.At(0, 1, 0.5f) + new Vector2(0.02f * (f % 2), 0f));
            // the top of the band has taken the new colour more than its middle, and its middle more than its bottom
            Assert.True(Off(1) < Off(5) && Off(5) < Off(9), $"{Off(1)} {Off(5)} {Off(9)}");
            b.Lift(t);
        }

        [Fact]
        public void The_rainbow_takes_its_cell_and_spreads_its_gradients_evenly_from_top_to_bottom()
        {
            Gradient Solid(float r, float g, float bl) => Gradient.Solid(new Color(r, g, bl));
            var rainbow = new[] { Solid(1, 0, 0), Solid(0, 1, 0), Solid(0, 0, 1) };
            using var b = new ColourBoardScene(rainbow: rainbow, withRainbow: true);
            var layout = b.Picker.colors;
            Assert.IsType<ColorPickerRainbowSection>(layout.colorSectionsBottom[11]);
            Assert.IsNotType<ColorPickerRainbowSection>(layout.colorSectionsTop[11]);
            foreach (var (down, want) in new[]
            {
                (0f, new Color(1, 0, 0)), (0.25f, new Color(0.5f, 0.5f, 0)), (0.5f, new Color(0, 1, 0)),
                (0.75f, new Color(0, 0.5f, 0.5f)), (1f, new Color(0, 0, 1)), (-1f, new Color(1, 0, 0)), (2f, new Color(0, 0, 1)),
            })
                Near(want, layout.SampleColorAt(11, 1, down, 0.3f));
            // and a finger on it paints with it
            var t = b.Press(ColourBoardScene.At(11, 1, 0.25f));
            foreach (var k in SharedGameState.Instance.activeColorGradient.colorKeys) Near(new Color(0.5f, 0.5f, 0), k.color);
            b.Lift(t);
        }

        [Fact]
        public void Open_divisions_are_guarded_a_thin_rainbow_a_flat_board_and_a_marker_that_does_not_move()
        {
            // A rainbow with no gradients (or none at all) shows its own top and bottom; with one, that one.
            var top = Gradient.Solid(new Color(1, 1, 0));
            var bottom = Gradient.Solid(new Color(0, 0, 1));
            foreach (var list in new[] { Array.Empty<Gradient>(), null })
            {
                var empty = new ColorPickerRainbowSection { gradientTop = top, gradientBottom = bottom, topToBottomGradients = list };
                foreach (float p in new[] { 0f, 0.5f, 1f }) Near(Color.Lerp(top.Evaluate(0f), bottom.Evaluate(0f), p), empty.SampleAt(p, 0f));
            }
            var one = new ColorPickerRainbowSection { topToBottomGradients = new[] { Gradient.Solid(new Color(0.2f, 0.4f, 0.6f)) } };
            foreach (float p in new[] { 0f, 0.5f, 1f }) Near(new Color(0.2f, 0.4f, 0.6f), one.SampleAt(p, 0.7f));

            // A board whose collider is flat picks no cell and paints no NaN; a marker that is touched but does not move keeps a finite size.
            using var b = new ColourBoardScene(boardSize: new Vector3(12f, 0f, 0.2f));
            var t = b.Press(new Vector2(3f, 1f));
            for (int i = 0; i < 5; i++) b.MoveTo(t, new Vector2(3f, 1f));
            foreach (var k in b.Picker.selectedGradient.colorKeys)
                Assert.True(float.IsFinite(k.color.r) && float.IsFinite(k.color.g) && float.IsFinite(k.color.b));
            var s = b.Marker.transform.localScale;
            Assert.True(float.IsFinite(s.X) && float.IsFinite(s.Y) && float.IsFinite(s.Z), s.ToString());
            foreach (var c in b.Picker.bandColors) Assert.True(float.IsFinite(c.r) && float.IsFinite(c.g) && float.IsFinite(c.b));
            Assert.Contains(b.S.Problems(), m => m.Contains("flat"));
            b.Lift(t);

            // A marker told to go exactly where it is moves by nothing: no direction to stretch along, no NaN.
            using var still = new ColourBoardScene(open: false);
            var marker = still.Marker;
            marker.OnTouchUpdate(marker.transform.position);
            still.S.Step(3);
            var ms = marker.transform.localScale;
            Assert.True(float.IsFinite(ms.X) && float.IsFinite(ms.Y) && float.IsFinite(ms.Z), ms.ToString());
        }

        [Fact]
        public void The_marker_follows_the_finger_grows_while_dragged_with_the_start_curve_and_shrinks_back_with_the_end_curve()
        {
            using var b = new ColourBoardScene();
            b.S.Step(90);
            var m = b.Marker;
            float orig = m.originalScale;
            Assert.Equal(1.5f * orig, m.draggingScale, 5);
            var curves = AnimationCurveManager.Instance;
            var t = b.Press(ColourBoardScene.At(2, 1));
            float pressTime = Time.time;
            // held still: the marker grows by the touch-start curve (its overshoot included) to 1.5 times its size
            for (int i = 0; i < 60; i++)
            {
                b.MoveTo(t, ColourBoardScene.At(2, 1));
                // the marker may run before the board in a frame, and then sees the press a frame later
                float Want(float late) => Mathx.LerpUnclamped(orig, 1.5f * orig, curves.colorIndicatorOnTouchStartCurve.Evaluate(Time.time - pressTime - late));
                float d = MathF.Min(MathF.Abs(m.currentScale - Want(0f)), MathF.Abs(m.currentScale - Want(1f / 60f)));
                Assert.True(d < 1e-3f, $"frame {i}: {m.currentScale} vs {Want(0f)} or {Want(1f / 60f)}");
            }
            Assert.Equal(1.5f * orig, m.currentScale, 2);
            var target = new Vector3(ColourBoardScene.At(2, 1), 0f);
            Assert.True(Vector3.Distance(target, m.transform.position) < 0.01f);
            Assert.Equal(m.transform.localScale.X, m.currentScale, 2); // at rest, (almost) no stretch

            // a quick move stretches it across its path
            b.MoveTo(t, ColourBoardScene.At(6, 1));
            b.MoveTo(t, ColourBoardScene.At(9, 1));
            var ls = m.transform.localScale;
            Assert.True(ls.X > m.currentScale + 1e-3f || ls.Z > m.currentScale + 1e-3f, ls.ToString());

            // let go: back to its own size by the touch-end curve
            b.Lift(t);
            b.S.Step(50);
            Assert.Equal(orig, m.currentScale, 2);
        }

        [Fact]
        public void The_built_board_picks_the_cell_drawn_under_the_finger_and_its_cans_are_the_stations_cans()
        {
            ToolTrays.StationTrays built = null;
            using var s = new TrayScene(p =>
            {
                var dressing = SalonFurniture.BuildStation(StationType.Colour, p);
                built = ToolTrays.BuildStationTrays(dressing);
            }, salonCamera: true, width: 1280, height: 800);
            var picker = Assert.Single(Array.FindAll(built.trays, t => t is ToolGUIColorPicker)) as ToolGUIColorPicker;
            Assert.Equal(2, picker.band.CanCount);
            for (int r = 0; r < 2; r++)
                for (int c = 0; c < 12; c++)
                    Assert.NotNull((r == 0 ? picker.colors.colorSectionsTop : picker.colors.colorSectionsBottom)[c]);
            Assert.IsType<ColorPickerRainbowSection>(picker.colors.colorSectionsBottom[11]);
            picker.OnStationStart();
            s.Step(60);
            var cam = Camera.main;
            var cells = picker.sceneObject.transform.Find("Board").Find("Cells");
            var mesh = cells.sceneObject.GetComponent<MeshRenderer>().mesh;
            const int per = 7 * 9;
            foreach (var (c, r) in new[] { (0, 0), (11, 0), (4, 1), (11, 1), (7, 0) })
            {
                // the middle vertex of the drawn cell, seen by the camera
                int k = (r * 12 + c) * per + 4 * 7 + 3;
                var world = cells.TransformPoint(mesh.vertices[k]);
                var sp = cam.WorldToScreenPoint(world);
                var touch = TrayScene.Finger(new Vector2(sp.X, sp.Y));
                picker.Press(touch);
                s.Step(1);
                Assert.Equal((c, r), (picker.startingColor.columnPos, picker.startingColor.rowPos));
                touch.State = STTouchState.Release;
                s.Step(1);
            }
            Assert.Empty(s.Problems());
        }
    }
}
