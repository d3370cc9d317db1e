using System;
using System.Collections.Generic;
using System.Numerics;
using Vandra.Content.Audio;
using Vandra.Content.Tools;
using Vandra.Engine;
using Vandra.Game;

namespace Vandra.Content.Salon
{
    /// <summary>
    /// The colour station's fold-out colour board: a panel of 12 × 2 colour cells (one of them the rainbow) on a
    /// little stand in front of the chair, between the two spray cans. It lies folded back on its stand until the
    /// station starts, then swings up to face the customer. A ring marker sits on it. Column 0 is the board's
    /// max-x edge (the right of the salon camera's picture), row 0 its top row. The cells' gradients come from
    /// the station's paints and a hue wheel; each cell mixes a lighter gradient at its top with a deeper one at its
    /// bottom.
    /// </summary>
    public static class ColourBoard
    {
        /// <summary>The cells' area: its width and height, and the frame round it.</summary>
        public const float Width = 1.8f, Height = 0.46f, Margin = 0.045f, CellGap = 0.008f;
        /// <summary>The hinge's place in the station's frame, below and in front of the chair.</summary>
        public static readonly Vector3 HingePosition = new Vector3(0f, -0.47f, -2.35f);
        /// <summary>How far the open board leans back (to face the salon camera above it), and folded.</summary>
        public const float OpenLean = 18f, FoldedLean = 88f;
        public const float OpenSeconds = 0.6f, CloseSeconds = 0.36f;
        /// <summary>The marker's ring and how far in front of the cells it floats.</summary>
        public const float MarkerRing = 0.055f, MarkerTube = 0.014f, MarkerLift = 0.022f;
        /// <summary>The keys of the picker's own gradient (root to tip).</summary>
        public static readonly float[] GradientKeyTimes = { 0f, 0.25f, 0.5f, 0.75f, 1f };

        // ---- the colours ----

        /// <summary>The hue of each of columns 0 to 9 (columns 10 and 11 are natural shades and whites and greys).</summary>
        private static readonly float[] Hues = { 0.0f, 0.07f, 0.14f, 0.25f, 0.36f, 0.47f, 0.55f, 0.62f, 0.75f, 0.88f };

        /// <summary>The 24 cells, top row then bottom row (12 each): their top and bottom gradients.</summary>
        public static (ColorPickerSection[] top, ColorPickerSection[] bottom) Sections(ColorManager.ColorPaint[] paints = null)
        {
            paints ??= HairContent.Paints();
            var top = new ColorPickerSection[ColorPickerGUI.Columns];
            var bottom = new ColorPickerSection[ColorPickerGUI.Columns];
            for (int c = 0; c < Hues.Length; c++)
            {
                float h = Hues[c];
                top[c] = Cell(G(Hsv(h, 0.32f, 1f), Hsv(h + 0.04f, 0.16f, 1f)), G(Hsv(h, 0.7f, 1f), Hsv(h + 0.05f, 0.45f, 1f)));
                bottom[c] = Cell(G(Hsv(h, 0.92f, 0.95f), Hsv(h + 0.07f, 0.65f, 1f)), G(Hsv(h, 0.9f, 0.45f), Hsv(h + 0.04f, 0.85f, 0.72f)));
            }
            // natural shades: blondes on top, auburn and brown below
            top[10] = Cell(G(new Color(0.99f, 0.93f, 0.72f), new Color(1f, 0.98f, 0.86f)), G(new Color(0.9f, 0.7f, 0.35f), new Color(0.98f, 0.85f, 0.5f)));
            bottom[10] = Cell(G(new Color(0.78f, 0.33f, 0.12f), new Color(0.93f, 0.52f, 0.22f)), G(new Color(0.3f, 0.17f, 0.08f), new Color(0.46f, 0.28f, 0.15f)));
            // white and silver on top, night blue and black below (the rainbow takes that cell)
            top[11] = Cell(G(new Color(0.96f, 0.96f, 0.98f), Color.white), G(new Color(0.62f, 0.64f, 0.7f), new Color(0.86f, 0.87f, 0.92f)));
            bottom[11] = Cell(G(new Color(0.16f, 0.18f, 0.4f), new Color(0.35f, 0.4f, 0.75f)), G(new Color(0.08f, 0.07f, 0.09f), new Color(0.25f, 0.2f, 0.3f)));
            // the station's own paints take the vivid top of the bottom row in their hue's column
            for (int i = 0; i < paints.Length; i++)
            {
                var p = paints[i];
                if (p?.rootToTipGradient == null || p.name == "Rainbow") continue;
                int col = p.name == "Snow White" ? -1 : NearestHueColumn(p.rootToTipGradient.Evaluate(0f));
                if (col < 0) top[11].gradientTop = p.rootToTipGradient;
                else bottom[col].gradientTop = p.rootToTipGradient;
            }
            return (top, bottom);
        }

        /// <summary>The rainbow cell: the bottom row's last column, red at its top to violet at its bottom.</summary>
        public static ColorPickerRainbowSection Rainbow()
        {
            float[] hues = { 0f, 0.08f, 0.15f, 0.33f, 0.58f, 0.76f };
            var g = new Gradient[hues.Length];
            for (int i = 0; i < hues.Length; i++) g[i] = G(Hsv(hues[i], 0.9f, 1f), Hsv(hues[(i + 1) % hues.Length], 0.75f, 1f));
            return new ColorPickerRainbowSection
            {
                rowPos = ToolGUIColorPicker.SpecialRow, columnPos = ToolGUIColorPicker.SpecialColumn, topToBottomGradients = g,
                gradientTop = g[0], gradientBottom = g[g.Length - 1],
            };
        }

        /// <summary>Where the marker may start: a few cheerful places.</summary>
        public static ColorPickerStartingColor[] StartingColors() => new[]
        {
            new ColorPickerStartingColor(1, 7, 0.3f), new ColorPickerStartingColor(1, 9, 0.25f), new ColorPickerStartingColor(0, 2, 0.7f),
            new ColorPickerStartingColor(1, 4, 0.3f), new ColorPickerStartingColor(0, 8, 0.8f),
        };

        /// <summary>The picker's own gradient, with keys the board rewrites (white until then).</summary>
        public static Gradient SelectedGradient()
        {
            var keys = new GradientColorKey[GradientKeyTimes.Length];
            for (int i = 0; i < keys.Length; i++) keys[i] = new GradientColorKey(Color.white, GradientKeyTimes[i]);
            var g = new Gradient();
            g.SetKeys(keys, new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 1f) });
            return g;
        }

        private static int NearestHueColumn(Color c)
        {
            RgbToHue(c, out float h, out float s);
            if (s < 0.15f) return -1;
            int best = 0;
            float bestD = float.MaxValue;
            for (int i = 0; i < Hues.Length; i++)
            {
                float d = MathF.Abs(h - Hues[i]);
                d = MathF.Min(d, 1f - d);
                if (d < bestD) { bestD = d; best = i; }
            }
            return best;
        }

        private static ColorPickerSection Cell(Gradient top, Gradient bottom) => new ColorPickerSection { gradientTop = top, gradientBottom = bottom };

        private static Gradient G(Color root, Color tip) => Gradient.TwoColor(root, tip);

        public static Color Hsv(float h, float s, float v)
        {
            h -= MathF.Floor(h);
            float k(float n) { float x = (n + h * 6f) % 6f; return v - v * s * MathF.Max(0f, MathF.Min(MathF.Min(x, 4f - x), 1f)); }
            return new Color(k(5f), k(3f), k(1f));
        }

        private static void RgbToHue(Color c, out float h, out float s)
        {
            float max = MathF.Max(c.r, MathF.Max(c.g, c.b)), min = MathF.Min(c.r, MathF.Min(c.g, c.b));
            float d = max - min;
            s = max > 0f ? d / max : 0f;
            if (d <= 1e-6f) { h = 0f; return; }
            if (max == c.r) h = ((c.g - c.b) / d + 6f) % 6f;
            else if (max == c.g) h = (c.b - c.r) / d + 2f;
            else h = (c.r - c.g) / d + 4f;
            h /= 6f;
        }

        // ---- the board ----

        /// <summary>
        /// The board as a tray under <paramref name="parent"/> at <paramref name="localPosition"/> (its hinge), showing
        /// its colours on the band renderers <paramref name="canBands"/>. Selects the paint tool.
        /// </summary>
        public static ToolGUIColorPicker Build(Transform parent, Vector3 localPosition, SoundBank bank = null, MeshRenderer[] canBands = null, ColorManager.ColorPaint[] paints = null)
        {
            bank ??= SoundBank.Default;
            var root = SceneObject.Create("Colour board", parent);
            root.transform.localPosition = localPosition;

            var layout = root.AddComponent<ColorPickerGUI>();
            var (top, bottom) = Sections(paints);
            layout.colorSectionsTop = top;
            layout.colorSectionsBottom = bottom;
            layout.rainbowSection = Rainbow();
            layout.startingColors = StartingColors();

            // the stand: a bar the board folds onto, and two legs to the floor
            var stand = new MeshKit();
            var frameColour = new Color(0.99f, 0.96f, 0.9f);
            var legColour = new Color(0.55f, 0.78f, 0.86f);
            stand.Box(new Vector3(0f, -0.03f, 0.14f), new Vector3(Width * 0.5f + Margin + 0.03f, 0.03f, 0.17f), 0.025f, legColour);
            float legLength = MathF.Max(0.1f, localPosition.Y - SalonLayout.FloorY);
            foreach (float x in new[] { -Width * 0.36f, Width * 0.36f })
                stand.Cylinder(new Vector3(x, -legLength * 0.5f, 0.14f), 0.028f, legLength * 0.5f, 0.01f, legColour, 12);
            SceneKit.AddMesh("Stand", stand.ToData().ToMesh("Colour board stand"), Lit("Colour board", Color.white), Vector3.Zero, root.transform);

            // the board turns about its hinge (its lower edge)
            var board = SceneObject.Create("Board", root.transform).transform;
            board.localRotation = Quat.Euler(FoldedLean, 0f, 0f);
            var frame = new MeshKit();
            frame.Box(new Vector3(0f, Height * 0.5f + Margin, 0.02f), new Vector3(Width * 0.5f + Margin, Height * 0.5f + Margin, 0.022f), 0.03f, frameColour);
            SceneKit.AddMesh("Frame", frame.ToData().ToMesh("Colour board frame"), Lit("Colour board", Color.white), Vector3.Zero, board);
            layout.Init();
            var cellsRenderer = SceneKit.AddMesh("Cells", CellsMesh(layout), CellsMaterial, Vector3.Zero, board);

            // the marker: a ring lying on the board (its up axis is the board's normal, toward the camera)
            var marker = SceneObject.Create("Marker", board);
            marker.transform.localPosition = new Vector3(0f, Margin + Height * 0.5f, -MarkerLift);
            marker.transform.localRotation = Quat.Euler(-90f, 0f, 0f);
            var ring = new MeshKit();
            ring.Torus(Vector3.Zero, MarkerRing, MarkerTube, Color.white, default, 32, 10);
            ring.Torus(new Vector3(0f, -0.01f, 0f), MarkerRing, MarkerTube * 1.35f, new Color(0.24f, 0.16f, 0.2f), default, 32, 10);
            SceneKit.AddMesh("Ring", ring.ToData().ToMesh("Colour board marker"), Lit("Colour board marker", Color.white), Vector3.Zero, marker.transform);
            var indicator = marker.AddComponent<ColorPickerIndicator>();

            // the collider covers the open board's cells: the picker reads the cells' place from its bounds
            float lean = OpenLean * MathF.PI / 180f;
            float y0 = Margin, y1 = Margin + Height;
            var lo = new Vector3(-Width * 0.5f, y0 * MathF.Cos(lean), y0 * MathF.Sin(lean) - 0.01f);
            var hi = new Vector3(Width * 0.5f, y1 * MathF.Cos(lean), y1 * MathF.Sin(lean) + 0.01f);
            var box = root.AddComponent<BoxCollider>();
            box.center = (lo + hi) * 0.5f;
            box.size = hi - lo;

            var anim = root.AddComponent<Animation>();
            anim.AddClip(OpenBoard(), ToolGUIColorPicker.OpenClip);
            anim.AddClip(CloseBoard(), ToolGUIColorPicker.CloseClip);
            anim.playAutomatically = false;

            var picker = root.AddComponent<ToolGUIColorPicker>();
            picker.tool = ToolType.Paint;
            picker.collider = box;
            picker.colors = layout;
            picker.renderer = cellsRenderer;
            picker.canRenderers = canBands ?? Array.Empty<MeshRenderer>();
            picker.colorPickerAnimation = anim;
            picker.colorPickerIndicator = indicator;
            picker.selectedGradient = SelectedGradient();
            picker.decreaseSensitivityToStartDrag = true;
            picker.colorPickerUnfoldSound = SalonSounds.Effect(bank, ColourBoardSounds.Unfold, 0.8f);
            picker.colorPickerInitialTouchSound = SalonSounds.Effect(bank, ColourBoardSounds.InitialTouch, 0.7f);
            picker.colorPickerNoteSoundC1 = SalonSounds.Effect(bank, ColourBoardSounds.NoteC1, 0.5f);
            picker.colorPickerNoteSoundC2 = SalonSounds.Effect(bank, ColourBoardSounds.NoteC2, 0.5f);
            picker.colorPickerSpecialLoopSound = SalonSounds.Loop(bank, ColourBoardSounds.SpecialLoop, 0.6f, 0.1f, 0.4f);
            return picker;
        }

        /// <summary>The band renderers of the spray cans among <paramref name="trays"/> (their models' tinted parts).</summary>
        public static MeshRenderer[] CanBands(IReadOnlyList<ToolGUI> trays)
        {
            var list = new List<MeshRenderer>();
            for (int i = 0; i < trays.Count; i++)
            {
                if (trays[i] is not ToolGUIColouring) continue;
                var rig = trays[i].sceneObject.GetComponentInChildren<ToolRig>();
                if (rig == null) { Log.Warning($"ColourBoard: the can tray '{trays[i].name}' has no can model; its band cannot show the board's colours."); continue; }
                list.AddRange(rig.tinted);
            }
            return list.ToArray();
        }

        /// <summary>
        /// The cells as one mesh in the board's frame, in front of its face: each cell a small grid coloured from its
        /// section, across the cell from root (left) to tip (right), down it from its top gradient to its bottom one.
        /// </summary>
        public static Mesh CellsMesh(ColorPickerGUI layout)
        {
            const int nu = 6, nv = 8;
            int cells = ColorPickerGUI.Columns * ColorPickerGUI.Rows;
            int per = (nu + 1) * (nv + 1);
            var pos = new Vector3[cells * per];
            var nrm = new Vector3[pos.Length];
            var col = new Color32[pos.Length];
            var tri = new int[cells * nu * nv * 6];
            float cw = Width / ColorPickerGUI.Columns, ch = Height / ColorPickerGUI.Rows;
            int v0 = 0, t0 = 0;
            for (int row = 0; row < ColorPickerGUI.Rows; row++)
                for (int c = 0; c < ColorPickerGUI.Columns; c++)
                {
                    // column 0 at the max-x edge, row 0 at the top
                    float xMax = Width * 0.5f - c * cw - CellGap * 0.5f, xMin = xMax - cw + CellGap;
                    float yTop = Margin + Height - row * ch - CellGap * 0.5f, yBottom = yTop - ch + CellGap;
                    for (int j = 0; j <= nv; j++)
                        for (int i = 0; i <= nu; i++)
                        {
                            float u = i / (float)nu, v = j / (float)nv;
                            int k = v0 + j * (nu + 1) + i;
                            pos[k] = new Vector3(Mathx.LerpUnclamped(xMin, xMax, u), Mathx.LerpUnclamped(yTop, yBottom, v), -0.003f);
                            nrm[k] = -Vec.Forward;
                            col[k] = (Color32)layout.SampleColorAt(c, row, v, u);
                        }
                    for (int j = 0; j < nv; j++)
                        for (int i = 0; i < nu; i++)
                        {
                            int a = v0 + j * (nu + 1) + i, b = a + 1, d = a + nu + 1, e = d + 1;
                            tri[t0++] = a; tri[t0++] = b; tri[t0++] = e;
                            tri[t0++] = a; tri[t0++] = e; tri[t0++] = d;
                        }
                    v0 += per;
                }
            var m = new Mesh { name = "Colour board cells", vertices = pos, normals = nrm, colors32 = col, triangles = tri };
            m.RecalculateBounds();
            return m;
        }

        private static Material _cells;
        private static readonly Dictionary<string, Material> _lit = new Dictionary<string, Material>();

        /// <summary>The cells show their colours as they are (unlit), from either side.</summary>
        private static Material CellsMaterial => _cells ??= new Material("Unlit") { name = "Colour board cells", color = Color.white, cull = CullMode.Off };

        private static Material Lit(string name, Color c)
        {
            lock (_lit)
            {
                if (!_lit.TryGetValue(name, out var m)) { m = new Material("Lit") { name = name, color = c }; _lit[name] = m; }
                return m;
            }
        }

        /// <summary>Swings up from lying folded on its stand, a little past upright, and settles leaning back.</summary>
        public static AnimationClip OpenBoard()
        {
            float T = OpenSeconds;
            var c = new AnimationClip(ToolGUIColorPicker.OpenClip) { wrapMode = WrapMode.Once };
            c.SetCurve("Board", AnimProperty.LocalEulerX, Curve.Smooth(0f, FoldedLean, T * 0.65f, OpenLean - 9f, T * 0.85f, OpenLean + 2f, T, OpenLean));
            var s = Curve.Smooth(0f, 0.96f, T * 0.7f, 1.04f, T, 1f);
            c.SetCurve("Board", AnimProperty.LocalScaleX, s);
            c.SetCurve("Board", AnimProperty.LocalScaleY, s);
            return c;
        }

        /// <summary>Folds back down onto the stand.</summary>
        public static AnimationClip CloseBoard()
        {
            float T = CloseSeconds;
            var c = new AnimationClip(ToolGUIColorPicker.CloseClip) { wrapMode = WrapMode.Once };
            c.SetCurve("Board", AnimProperty.LocalEulerX, Curve.EaseInOut(0f, OpenLean, T, FoldedLean));
            var s = Curve.Constant(0f, T, 1f);
            c.SetCurve("Board", AnimProperty.LocalScaleX, s);
            c.SetCurve("Board", AnimProperty.LocalScaleY, s);
            return c;
        }
    }
}
