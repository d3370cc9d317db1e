using System;
using Vandra.Engine;

namespace Vandra.Game
{
    /// <summary>
    /// One cell of the colour board: two root-to-tip gradients, the cell's top and its bottom. A point in the cell
    /// mixes them by how far down the cell it is.
    /// </summary>
    [Serializable]
    public class ColorPickerSection
    {
        public Gradient gradientTop;
        public Gradient gradientBottom;

        /// <summary>The colour at <paramref name="time"/> along the hair (0 root, 1 tip), <paramref name="topToBottomLerp"/> down the cell.</summary>
        public virtual Color SampleAt(float topToBottomLerp, float time)
            => Color.Lerp(Evaluate(gradientTop, time), Evaluate(gradientBottom, time), topToBottomLerp);

        /// <summary>A missing gradient reads as white (the board's set-up has warned about it).</summary>
        protected static Color Evaluate(Gradient g, float time) => g != null ? g.Evaluate(time) : Color.white;
    }

    /// <summary>
    /// The rainbow cell: several gradients spread evenly from the cell's top to its bottom, each point mixing the two
    /// it lies between.
    /// </summary>
    [Serializable]
    public sealed class ColorPickerRainbowSection : ColorPickerSection
    {
        /// <summary>The cell the rainbow takes (row 0 is the top row; column 0 the board's max-x edge).</summary>
        public int rowPos, columnPos;
        /// <summary>At least two gradients, top first.</summary>
        public Gradient[] topToBottomGradients = Array.Empty<Gradient>();

        public override Color SampleAt(float topToBottomLerp, float time)
        {
            var g = topToBottomGradients;
            int n = g?.Length ?? 0;
            // With fewer than two gradients there is nothing to spread: one gradient is the whole cell, none leaves
            // the cell's own top and bottom (the step 1 / (n − 1) would divide by zero).
            if (n == 1) return Evaluate(g[0], time);
            if (n == 0) return base.SampleAt(topToBottomLerp, time);
            float p = Mathx.Clamp01(topToBottomLerp);
            float step = 1f / (n - 1);
            int b = (int)MathF.Floor(p / step);
            if (b < n - 1) return Color.Lerp(Evaluate(g[b], time), Evaluate(g[b + 1], time), (p - b * step) / step);
            return Evaluate(g[n - 1], time);
        }
    }

    /// <summary>A place on the board: a cell and how far down it.</summary>
    [Serializable]
    public sealed class ColorPickerStartingColor
    {
        public int rowPos, columnPos;
        public float topToBottomPercentage;

        public ColorPickerStartingColor() { }
        public ColorPickerStartingColor(int rowPos, int columnPos, float topToBottomPercentage)
        {
            this.rowPos = rowPos; this.columnPos = columnPos; this.topToBottomPercentage = topToBottomPercentage;
        }
    }

    /// <summary>
    /// The colour layout of the board: 12 columns × 2 rows of cells, one of them the rainbow, and the places the
    /// marker may start at.
    /// </summary>
    public sealed class ColorPickerGUI : Behaviour
    {
        public const int Columns = 12, Rows = 2;

        public ColorPickerSection[] colorSectionsTop = new ColorPickerSection[Columns];
        public ColorPickerSection[] colorSectionsBottom = new ColorPickerSection[Columns];
        public ColorPickerRainbowSection rainbowSection;
        /// <summary>Where the marker may start (a random one); empty: anywhere.</summary>
        public ColorPickerStartingColor[] startingColors = Array.Empty<ColorPickerStartingColor>();

        /// <summary>Puts the rainbow into its cell and warns about cells left empty.</summary>
        public void Init()
        {
            colorSectionsTop ??= new ColorPickerSection[Columns];
            colorSectionsBottom ??= new ColorPickerSection[Columns];
            if (rainbowSection != null)
            {
                var row = rainbowSection.rowPos != 0 ? colorSectionsBottom : colorSectionsTop;
                if ((uint)rainbowSection.columnPos < (uint)row.Length) row[rainbowSection.columnPos] = rainbowSection;
                else Log.Warning($"ColorPickerGUI: the rainbow's column {rainbowSection.columnPos} is not on the board; it is left out.");
                int n = rainbowSection.topToBottomGradients?.Length ?? 0;
                if (n < 2) Log.Warning($"ColorPickerGUI: the rainbow has {n} gradient(s), fewer than two; " + (n == 1 ? "its one gradient fills the cell." : "it shows its own top and bottom."));
            }
            int empty = 0;
            for (int i = 0; i < colorSectionsTop.Length; i++) if (colorSectionsTop[i] == null) empty++;
            for (int i = 0; i < colorSectionsBottom.Length; i++) if (colorSectionsBottom[i] == null) empty++;
            if (empty > 0) Log.Warning($"ColorPickerGUI: {empty} cell(s) of the board have no colours; they paint white.");
        }

        /// <summary>The colour of a place on the board at <paramref name="time"/> along the hair; row 0 is the top row.</summary>
        public Color SampleColorAt(int columnPos, int rowPos, float topToBottomPercentage, float time)
        {
            var row = rowPos != 0 ? colorSectionsBottom : colorSectionsTop;
            if (row == null || row.Length == 0) return Color.white;
            var s = row[Math.Clamp(columnPos, 0, row.Length - 1)];
            return s != null ? s.SampleAt(topToBottomPercentage, time) : Color.white;
        }

        /// <summary>A random one of <see cref="startingColors"/> (a copy), or a random place when there are none.</summary>
        public ColorPickerStartingColor GetStartingColor()
        {
            var list = startingColors;
            if (list != null && list.Length > 0)
            {
                var s = list[Rand.Range(0, list.Length)];
                if (s != null) return new ColorPickerStartingColor(Math.Clamp(s.rowPos, 0, Rows - 1), Math.Clamp(s.columnPos, 0, Columns - 1), Mathx.Clamp01(s.topToBottomPercentage));
            }
            return new ColorPickerStartingColor(Rand.Range(0, Rows), Rand.Range(0, Columns), Rand.value);
        }
    }
}
