/*
 * Places a group of hair roots along a spline and copies the group's look settings onto each of
 * them. GenerateHairRoots replaces the root objects and then calls UpdateHairRoots, which does the
 * layout; UpdateHairRoots calls back into GenerateHairRoots when the array does not match
 * rootAmount. Each layout starts a generator from randomSeed and shares it with the RootModifier,
 * so scatter and width draw from one sequence and the order of calls decides which root gets which
 * number.
 */
using System;
using System.Numerics;
using Vandra.Engine;

namespace Vandra.Game
{
    public enum HairLocationEnum { Head = 0, Beard = 1, Mustache = 2 }
    public enum RootModifierType { SplineVelocity = 0, Uniform = 1 }
    /// <summary>
    /// RandomSeed draws each offset from the shared generator; EvenOdd alternates between two fixed
    /// offsets and draws nothing.
    /// </summary>
    public enum RootScatterType { RandomSeed = 0, EvenOdd = 1 }

    /// <summary>A root placeholder: where a strand grows, which way it points and how wide it is.</summary>
    public sealed class HairInfo : Behaviour
    {
        public HairLocationEnum hairLocation;
        public Color32 rootColor;
        public Gradient rootToTipGradient;
        public int hairVariance;
        public bool isBackHair, isInnerHair;
        public SceneObject self;
        public Renderer thisRenderer;
    }

    /// <summary>Rotation, width and scatter rules of a root group.</summary>
    [Serializable]
    public sealed class RootModifier
    {
        public RootModifierType rotationModifierType = RootModifierType.SplineVelocity;
        public Vector3 eulerRotationOffset = new Vector3(0f, -90f, 0f);
        /// <summary>
        /// Up hint for turning a root along the spline; Uniform rotation ignores it.
        /// </summary>
        public Vector3 rootUp = new Vector3(0f, 1f, 0f);
        public float baseWidth = 0.04f;
        public Curve splineWidthMultiplier = new Curve(new CurveKey(0f, 1f), new CurveKey(1f, 1f));
        public Vector2 randomWidthMultiplierRange = new Vector2(1f, 1f);
        public bool applyScatter;
        public RootScatterType scatterModifierType = RootScatterType.RandomSeed;
        public Vector2 scatterAmount;
        public Curve splineScatterMultiplier = new Curve(new CurveKey(0f, 1f), new CurveKey(1f, 1f));
        /// <summary>
        /// Replaced through SetRandom at the start of each layout, so it is not saved with the
        /// settings.
        /// </summary>
        [NonSerialized] public System.Random _random;

        public void SetRandom(System.Random generator) => _random = generator;

        /// <summary>The curve is evaluated before the random number is drawn.</summary>
        public float EvaluateWidth(float t)
        {
            // A missing curve counts as a factor of 1. With the default settings the width is 1 ×
            // 1 × 0.04 = 0.04 at any t.
            float curve = splineWidthMultiplier != null ? splineWidthMultiplier.Evaluate(t) : 1f;
            return Random(randomWidthMultiplierRange.X, randomWidthMultiplierRange.Y) * curve * baseWidth;
        }

        public float Random(float min, float max)
        {
            // Without a prior SetRandom the sequence starts from seed 0, so results still repeat.
            _random ??= new System.Random(0);
            return (float)((max - min) * _random.NextDouble() + min);
        }
    }

    /// <summary>
    /// A group of roots laid out along a spline (one row or patch of head hair, beard or mustache). Laying out
    /// is an authoring step; the hair lab runs it when the scene is built.
    /// </summary>
    public sealed class HairRoots : MasterBehaviour
    {
        public BezierSpline spline;
        public HairInfo templateRoot;
        public int rootAmount = 10;
        public RootModifier rootModifier = new RootModifier();
        public HairLocationEnum hairLocation = HairLocationEnum.Head;
        public float maxLength = 1f;
        public int hairColorVariance = 40;
        public Gradient rootToTipGradient;
        public Color32 rootColor;
        public bool isBackHair, isInnerHair;
        public int randomSeed;
        public HairInfo[] hairRoots = Array.Empty<HairInfo>();
        [NonSerialized] public System.Random _random;

        public bool CanUpdateHairRoots() => hairRoots != null && hairRoots.Length > 0;

        /// <summary>Recreates the root objects (named "HairRootPlacer_" + index), then lays them out.</summary>
        public void GenerateHairRoots()
        {
            // The clamp must come before the array is sized: UpdateHairRoots compares the array
            // length with rootAmount, and the match ends the mutual calls. A value of 0 becomes 1,
            // and 150 becomes 100.
            rootAmount = Math.Clamp(rootAmount, 1, 100);
            DestroyHairRoots();
            hairRoots = new HairInfo[rootAmount];
            for (int i = 0; i < rootAmount; i++)
            {
                SceneObject o;
                HairInfo info;
                if (templateRoot != null)
                {
                    o = SceneObject.Instantiate(templateRoot.sceneObject, transform);
                    info = o.GetComponent<HairInfo>() ?? o.AddComponent<HairInfo>();
                }
                else
                {
                    o = SceneObject.Create("HairRootPlacer", transform);
                    info = o.AddComponent<HairInfo>();
                }
                o.name = "HairRootPlacer_" + i;
                hairRoots[i] = info;
            }
            UpdateHairRoots();
        }

        public void DestroyHairRoots()
        {
            if (hairRoots == null) return;
            for (int i = 0; i < hairRoots.Length; i++)
            {
                var r = hairRoots[i];
                if (r?.sceneObject == null) continue;
                if (Application.isPlaying) SceneObject.Destroy(r.sceneObject); else SceneObject.DestroyImmediate(r.sceneObject);
            }
            // Left empty rather than null, so CanUpdateHairRoots returns false and the next
            // UpdateHairRoots builds new roots.
            hairRoots = Array.Empty<HairInfo>();
        }

        public void UpdateHairRoots()
        {
            randomSeed = Math.Clamp(randomSeed, 0, 100);
            // Starting again from the seed makes a layout repeatable: the same seed and settings
            // give the same widths and offsets.
            _random = new System.Random(randomSeed);
            rootModifier ??= new RootModifier();
            rootModifier.SetRandom(_random);
            // GenerateHairRoots runs this method again once the lengths agree, so this pass stops
            // after the call.
            if (hairRoots == null || hairRoots.Length == 0 || hairRoots.Length != rootAmount)
            {
                GenerateHairRoots();
                return;
            }
            // With RandomSeed, scatter draws one number per root before its width does, so
            // switching it on also changes random widths.
            bool scatter = spline != null && rootModifier.applyScatter && rootModifier.scatterAmount != Vector2.Zero;
            for (int i = 0; i < hairRoots.Length; i++)
            {
                var root = hairRoots[i];
                // A skipped root draws no numbers, so the roots after it take earlier ones from
                // the sequence.
                if (root == null) continue;
                float t = IndexToTime(i);
                Vector3 pos;
                Quaternion rot;
                if (spline != null) { pos = RootPositionOnSpline(i); rot = RootRotationOnSpline(i); }
                else { pos = transform.position; rot = transform.rotation; }
                // The offset follows the root's own up axis, so the rotation has to be known
                // first.
                if (scatter) pos += Quat.Rotate(rot, Vec.Up) * RootScatterOnSpline(i);
                root.transform.position = pos;
                root.transform.rotation = rot;
                var s = root.transform.localScale;
                // Only X carries the width; Y and Z keep the values the root already had.
                root.transform.localScale = new Vector3(rootModifier.EvaluateWidth(t), s.Y, s.Z);
                // Group settings overwrite the root's own, so edits made directly on a root are
                // lost at the next layout.
                root.hairLocation = hairLocation;
                root.hairVariance = hairColorVariance;
                root.rootToTipGradient = rootToTipGradient;
                root.rootColor = rootColor;
                root.isBackHair = isBackHair;
                root.isInnerHair = isInnerHair;
                root.self = root.sceneObject;
                root.thisRenderer = root.sceneObject.GetComponent<Renderer>();
            }
        }

        /// <summary>min(i / (rootAmount − 1), 0.999); a lone root computes 0/0 and sits at 0.999.</summary>
        public float IndexToTime(int index)
        {
            // With 10 roots, index 3 gives 3 / 9 ≈ 0.333, and index 9 gives 1, which is capped to
            // 0.999.
            float t = index / (float)(rootAmount - 1);
            return float.IsNaN(t) ? 0.999f : MathF.Min(t, 0.999f);
        }

        public Vector3 RootPositionOnSpline(int index) => spline.GetPoint(IndexToTime(index));

        /// <summary>
        /// Uniform returns the offset alone without reading the spline. Otherwise the offset turns
        /// the root first, and the result is then aligned with the spline's velocity at that root.
        /// </summary>
        public Quaternion RootRotationOnSpline(int index)
        {
            Quaternion q = Quat.Euler(rootModifier.eulerRotationOffset);
            if (rootModifier.rotationModifierType == RootModifierType.Uniform) return q;
            Vector3 v = spline.GetVelocity(IndexToTime(index));
            return Quat.LookRotation(v, rootModifier.rootUp) * q;
        }

        /// <summary>
        /// With RandomSeed each call advances the shared generator, so asking twice for the same
        /// index gives different offsets and shifts later draws.
        /// </summary>
        public float RootScatterOnSpline(int index)
        {
            // For EvenOdd with scatterAmount (0.1, -0.1), index 3 takes X = 0.1 and index 4 takes
            // Y = -0.1, before the curve scales them.
            float amount = rootModifier.scatterModifierType == RootScatterType.EvenOdd
                ? (index % 2 == 1 ? rootModifier.scatterAmount.X : rootModifier.scatterAmount.Y)
                : rootModifier.Random(rootModifier.scatterAmount.X, rootModifier.scatterAmount.Y);
            float m = rootModifier.splineScatterMultiplier != null ? rootModifier.splineScatterMultiplier.Evaluate(IndexToTime(index)) : 1f;
            return m * amount;
        }
    }
}
