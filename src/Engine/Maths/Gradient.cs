/*
 * Turns a position t into a colour by looking it up in two independent key lists, one for colour
 * and one for alpha. Evaluate clamps t, asks EvalColor and EvalAlpha in turn, and joins the
 * results. Both scan forward for the first key at or after t, which works only if keys are in time
 * order; the property setters ensure this by storing a sorted copy. The getters return the stored
 * array itself, so change keys by assigning a whole array rather than editing times in place.
 */
using System;

namespace Vandra.Engine
{
    /// <summary>
    /// Fixed takes the value of the key at the end of the interval, not its start: with keys at 0
    /// and 0.5, t = 0.2 gives the key at 0.5.
    /// </summary>
    public enum GradientMode { Blend = 0, Fixed = 1 }

    public struct GradientColorKey
    {
        public Color color;
        public float time;
        public GradientColorKey(Color color, float time) { this.color = color; this.time = time; }
    }

    public struct GradientAlphaKey
    {
        public float alpha, time;
        public GradientAlphaKey(float alpha, float time) { this.alpha = alpha; this.time = time; }
    }

    /// <summary>Colour and alpha keys over 0–1, evaluated separately and blended (or held) between keys.</summary>
    [Serializable]
    public sealed class Gradient
    {
        /// <summary>
        /// These initialisers do not pass through Sorted, so they must be written in time order.
        /// </summary>
        private GradientColorKey[] _colorKeys = { new GradientColorKey(Color.white, 0f), new GradientColorKey(Color.white, 1f) };
        private GradientAlphaKey[] _alphaKeys = { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 1f) };
        public GradientMode mode = GradientMode.Blend;

        public GradientColorKey[] colorKeys { get => _colorKeys; set => _colorKeys = Sorted(value); }
        public GradientAlphaKey[] alphaKeys { get => _alphaKeys; set => _alphaKeys = Sorted(value); }

        public void SetKeys(GradientColorKey[] colors, GradientAlphaKey[] alphas) { colorKeys = colors; alphaKeys = alphas; }

        public static Gradient Solid(Color c)
        {
            var g = new Gradient();
            // The alpha of c needs its own keys, because Evaluate ignores the alpha held in colour
            // keys.
            g.SetKeys(new[] { new GradientColorKey(c, 0f), new GradientColorKey(c, 1f) },
                      new[] { new GradientAlphaKey(c.a, 0f), new GradientAlphaKey(c.a, 1f) });
            return g;
        }

        public static Gradient TwoColor(Color a, Color b)
        {
            var g = new Gradient();
            g.SetKeys(new[] { new GradientColorKey(a, 0f), new GradientColorKey(b, 1f) },
                      new[] { new GradientAlphaKey(a.a, 0f), new GradientAlphaKey(b.a, 1f) });
            return g;
        }

        public Color Evaluate(float t)
        {
            t = Mathx.Clamp01(t);
            Color c = EvalColor(t);
            // Overwrites whatever alpha the colour keys produced.
            c.a = EvalAlpha(t);
            return c;
        }

        private Color EvalColor(float t)
        {
            var k = _colorKeys;
            if (k.Length == 0) return Color.white;
            // Holds the first colour before its key, and ensures the loop starts with t beyond key
            // 0, so that i - 1 is a valid lower neighbour.
            if (t <= k[0].time) return k[0].color;
            for (int i = 1; i < k.Length; i++)
            {
                if (t <= k[i].time)
                {
                    if (mode == GradientMode.Fixed) return k[i].color;
                    float span = k[i].time - k[i - 1].time;
                    // The fraction of the way between the two keys: with times 0.2 and 0.6, t =
                    // 0.3 gives 0.1 / 0.4 = 0.25.
                    float f = span > 0f ? (t - k[i - 1].time) / span : 1f;
                    return Color.LerpUnclamped(k[i - 1].color, k[i].color, f);
                }
            }
            return k[k.Length - 1].color;
        }

        /// <summary>
        /// Follows the same search as EvalColor, with 1 (opaque) when there are no keys. Alpha 1 at
        /// time 0 and 0 at time 1 give 0.75 at t = 0.25.
        /// </summary>
        private float EvalAlpha(float t)
        {
            var k = _alphaKeys;
            if (k.Length == 0) return 1f;
            if (t <= k[0].time) return k[0].alpha;
            for (int i = 1; i < k.Length; i++)
            {
                if (t <= k[i].time)
                {
                    if (mode == GradientMode.Fixed) return k[i].alpha;
                    float span = k[i].time - k[i - 1].time;
                    float f = span > 0f ? (t - k[i - 1].time) / span : 1f;
                    return k[i - 1].alpha + (k[i].alpha - k[i - 1].alpha) * f;
                }
            }
            return k[k.Length - 1].alpha;
        }

        private static GradientColorKey[] Sorted(GradientColorKey[] keys)
        {
            var a = keys == null ? Array.Empty<GradientColorKey>() : (GradientColorKey[])keys.Clone();
            // Sorting the clone leaves the caller's array in its own order. Array.Sort is not
            // stable, so keys with equal times may swap places.
            Array.Sort(a, (x, y) => x.time.CompareTo(y.time));
            return a;
        }

        private static GradientAlphaKey[] Sorted(GradientAlphaKey[] keys)
        {
            var a = keys == null ? Array.Empty<GradientAlphaKey>() : (GradientAlphaKey[])keys.Clone();
            Array.Sort(a, (x, y) => x.time.CompareTo(y.time));
            return a;
        }
    }
}
