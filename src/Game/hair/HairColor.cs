using System;
using Vandra.Engine;

namespace Vandra.Game
{
    /// <summary>
    /// One strand's colour record: its root colour, and for a saved look the strand's captured vertex colours
    /// (two per rendered point) or a root-to-tip gradient.
    /// </summary>
    [Serializable]
    public sealed class HairColor
    {
        public Color32 rootColor;
        public Gradient rootToTipGradient;
        public Color32[] meshColors;

        public HairColor() { }

        /// <summary>Keeps only the root colour; the gradient and variance are not used by the strand.</summary>
        public HairColor(Color32 rootColor, Gradient rootToTipGradient, float hairVariance)
        {
            this.rootColor = rootColor;
        }

        /// <summary>
        /// Capture (serialize true): a new record holding a copy of the strand's 2N vertex colours.
        /// Restore (serialize false): writes this record's colours (or its gradient) into the strand's vertex colours
        /// and returns a new record with this record's root colour and no stored colours.
        /// </summary>
        public HairColor Clone(Hair hair, bool serialize = true) => Clone(hair, serialize, null);

        /// <summary>
        /// As <see cref="Clone(Hair, bool)"/>; a restore fills <paramref name="into"/> (the strand's own record) instead
        /// of a new one, so that putting a look on again allocates nothing.
        /// </summary>
        public HairColor Clone(Hair hair, bool serialize, HairColor into)
        {
            var line = hair?.customLineRenderer;
            var renderer = line?.hairRenderer;
            int count = 2 * (line?.vertexCount ?? 0);
            if (serialize)
            {
                // A strand without colours to copy gives a record with none stored: restoring it then leaves the
                // strand's colours as they are, where a zeroed table would paint it transparent black.
                var copy = new HairColor { rootColor = rootColor };
                if (count > 0 && renderer?.colors != null && line.indexOffset >= 0 && line.indexOffset + count <= renderer.colors.Length)
                {
                    copy.meshColors = new Color32[count];
                    Array.Copy(renderer.colors, line.indexOffset, copy.meshColors, 0, count);
                }
                return copy;
            }

            var restored = into != null && !ReferenceEquals(into, this) ? into : new HairColor();
            restored.rootColor = rootColor;
            restored.rootToTipGradient = null;
            restored.meshColors = null;
            var colors = renderer?.colors;
            bool fits = colors != null && line.indexOffset + count <= colors.Length;
            if (meshColors != null && meshColors.Length > 0)
            {
                if (meshColors.Length >= 4)
                {
                    meshColors[0] = meshColors[2];
                    meshColors[1] = meshColors[3];
                }
                if (fits) Array.Copy(meshColors, 0, colors, line.indexOffset, Math.Min(count, meshColors.Length));
            }
            else
            {
                if (rootToTipGradient != null)
                {
                    restored.rootToTipGradient = new Gradient();
                    restored.rootToTipGradient.SetKeys(rootToTipGradient.colorKeys, rootToTipGradient.alphaKeys);
                    if (fits)
                        for (int i = 0; i < count; i++) colors[line.indexOffset + i] = rootToTipGradient.Evaluate(i / (float)count);
                }
            }
            renderer?.SetDirtyColors();
            return restored;
        }
    }
}
