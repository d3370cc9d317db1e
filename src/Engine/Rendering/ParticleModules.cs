using System;
using System.Numerics;

namespace Vandra.Engine
{
    public enum ParticleSystemSimulationSpace { Local = 0, World = 1 }

    public enum ParticleSystemStopBehavior { StopEmittingAndClear = 0, StopEmitting = 1 }

    public enum ParticleSystemShapeType { Sphere = 0, Hemisphere = 1, Cone = 4, Box = 5, Circle = 10 }

    public enum ParticleSystemCurveMode { Constant = 0, Curve = 1, TwoCurves = 2, TwoConstants = 3 }

    public enum ParticleSystemGradientMode { Color = 0, Gradient = 1, TwoColors = 3 }

    public sealed partial class ParticleSystem
    {
        /// <summary>
        /// A number that is a constant, random between two constants, a curve (times a multiplier) or random between
        /// two curves. Start values evaluate their curves over the system's duration; over-lifetime values over the
        /// particle's life.
        /// </summary>
        public struct MinMaxCurve
        {
            public ParticleSystemCurveMode mode;
            public float constantMin, constantMax;
            public float curveMultiplier;
            public Curve curveMin, curveMax;

            public MinMaxCurve(float constant) : this()
            {
                mode = ParticleSystemCurveMode.Constant;
                constantMin = constantMax = constant;
                curveMultiplier = 1f;
            }

            public MinMaxCurve(float min, float max) : this()
            {
                mode = ParticleSystemCurveMode.TwoConstants;
                constantMin = min; constantMax = max;
                curveMultiplier = 1f;
            }

            public MinMaxCurve(float multiplier, Curve curve) : this()
            {
                mode = ParticleSystemCurveMode.Curve;
                curveMultiplier = multiplier; curveMax = curve;
                constantMax = multiplier;
            }

            public MinMaxCurve(float multiplier, Curve min, Curve max) : this()
            {
                mode = ParticleSystemCurveMode.TwoCurves;
                curveMultiplier = multiplier; curveMin = min; curveMax = max;
                constantMax = multiplier;
            }

            /// <summary>The constant value (the upper constant of two).</summary>
            public float constant { get => constantMax; set { constantMax = value; if (mode == ParticleSystemCurveMode.Constant) constantMin = value; } }
            public Curve curve { get => curveMax; set => curveMax = value; }

            public static implicit operator MinMaxCurve(float constant) => new MinMaxCurve(constant);

            /// <summary>The value at time t (0–1) with the random blend <paramref name="lerp"/> (0–1) between the two ends.</summary>
            public float Evaluate(float t, float lerp)
            {
                switch (mode)
                {
                    case ParticleSystemCurveMode.Constant: return constantMax;
                    case ParticleSystemCurveMode.TwoConstants: return constantMin + (constantMax - constantMin) * lerp;
                    case ParticleSystemCurveMode.Curve: return curveMax == null ? curveMultiplier : curveMax.Evaluate(t) * curveMultiplier;
                    default:
                        float a = curveMin == null ? 0f : curveMin.Evaluate(t), b = curveMax == null ? 0f : curveMax.Evaluate(t);
                        return (a + (b - a) * lerp) * curveMultiplier;
                }
            }

            public float Evaluate(float t) => Evaluate(t, 1f);

            /// <summary>True when the value needs a random number (two constants or two curves).</summary>
            public bool IsRandom => mode == ParticleSystemCurveMode.TwoConstants || mode == ParticleSystemCurveMode.TwoCurves;
        }

        /// <summary>A colour that is a constant, random between two colours, or a gradient.</summary>
        public struct MinMaxGradient
        {
            public ParticleSystemGradientMode mode;
            public Color colorMin, colorMax;
            public Gradient gradient;

            public MinMaxGradient(Color color) : this() { mode = ParticleSystemGradientMode.Color; colorMin = colorMax = color; }
            public MinMaxGradient(Color min, Color max) : this() { mode = ParticleSystemGradientMode.TwoColors; colorMin = min; colorMax = max; }
            public MinMaxGradient(Gradient gradient) : this() { mode = ParticleSystemGradientMode.Gradient; this.gradient = gradient; colorMax = gradient?.Evaluate(0f) ?? Color.white; }

            /// <summary>The constant colour (the upper colour of two).</summary>
            public Color color { get => colorMax; set { colorMax = value; if (mode == ParticleSystemGradientMode.Color) colorMin = value; } }

            public static implicit operator MinMaxGradient(Color c) => new MinMaxGradient(c);
            public static implicit operator MinMaxGradient(Gradient g) => new MinMaxGradient(g);

            public Color Evaluate(float t, float lerp)
            {
                switch (mode)
                {
                    case ParticleSystemGradientMode.Color: return colorMax;
                    case ParticleSystemGradientMode.TwoColors: return Color.LerpUnclamped(colorMin, colorMax, lerp);
                    default: return gradient == null ? Color.white : gradient.Evaluate(t);
                }
            }

            public Color Evaluate(float t) => Evaluate(t, 1f);
        }

        /// <summary>A number of particles emitted at once at a time of the cycle, optionally repeated.</summary>
        public struct Burst
        {
            public float time;
            public short minCount, maxCount;
            /// <summary>How many times it fires in a cycle (at least 1).</summary>
            public int cycleCount;
            /// <summary>Seconds between repeats.</summary>
            public float repeatInterval;

            public Burst(float time, short count) : this(time, count, count, 1, 0.01f) { }
            public Burst(float time, short minCount, short maxCount) : this(time, minCount, maxCount, 1, 0.01f) { }

            public Burst(float time, short minCount, short maxCount, int cycleCount, float repeatInterval)
            {
                this.time = time; this.minCount = minCount; this.maxCount = maxCount;
                this.cycleCount = cycleCount; this.repeatInterval = repeatInterval;
            }
        }

        /// <summary>
        /// Values that override what the system would give one emission. Each value set replaces the system's own;
        /// a position is in the system's simulation space and replaces the shape's point unless
        /// <see cref="applyShapeToPosition"/> is set (then the shape's point is added to it).
        /// </summary>
        public struct EmitParams
        {
            private Vector3 _position, _velocity;
            private Color _startColor;
            private float _startSize, _startLifetime;
            private bool _hasPosition, _hasVelocity, _hasColor, _hasSize, _hasLifetime;
            public bool applyShapeToPosition;

            public Vector3 position { get => _position; set { _position = value; _hasPosition = true; } }
            public Vector3 velocity { get => _velocity; set { _velocity = value; _hasVelocity = true; } }
            public Color startColor { get => _startColor; set { _startColor = value; _hasColor = true; } }
            public float startSize { get => _startSize; set { _startSize = value; _hasSize = true; } }
            public float startLifetime { get => _startLifetime; set { _startLifetime = value; _hasLifetime = true; } }

            internal bool hasPosition => _hasPosition;
            internal bool hasVelocity => _hasVelocity;
            internal bool hasColor => _hasColor;
            internal bool hasSize => _hasSize;
            internal bool hasLifetime => _hasLifetime;

            public void ResetPosition() => _hasPosition = false;
            public void ResetVelocity() => _hasVelocity = false;
            public void ResetStartColor() => _hasColor = false;
            public void ResetStartSize() => _hasSize = false;
            public void ResetStartLifetime() => _hasLifetime = false;
        }

        /// <summary>One live particle, as <see cref="GetParticles"/> copies it out.</summary>
        public struct Particle
        {
            /// <summary>In the system's simulation space.</summary>
            public Vector3 position;
            public Vector3 velocity;
            public float startLifetime;
            internal float age;
            public float startSize;
            /// <summary>Radians, about the view axis.</summary>
            public float rotation;
            public float angularVelocity;
            public Color startColor;
            internal Color32 startColor32;
            /// <summary>The sprite-sheet frame it starts on.</summary>
            public float startFrame;

            public float remainingLifetime { get => startLifetime - age; set => age = startLifetime - value; }
        }

        // ---- modules ----

        /// <summary>Playback and the start values of each particle.</summary>
        public sealed class MainModule
        {
            internal int _maxParticles = 1000;
            /// <summary>Seconds of one cycle.</summary>
            public float duration = 5f;
            public bool loop = true;
            public bool playOnAwake = true;
            public MinMaxCurve startLifetime = 5f;
            public MinMaxCurve startSpeed = 5f;
            public MinMaxCurve startSize = 1f;
            /// <summary>Radians.</summary>
            public MinMaxCurve startRotation = 0f;
            public MinMaxGradient startColor = Color.white;
            /// <summary>Times the engine's gravity (0, −9.81, 0).</summary>
            public float gravityModifier;
            public ParticleSystemSimulationSpace simulationSpace = ParticleSystemSimulationSpace.Local;
            /// <summary>Speeds the system's clock up or down.</summary>
            public float simulationSpeed = 1f;

            /// <summary>The size of the particle pool (1 to <see cref="ParticleSystem.MaxPoolSize"/>). Changing it while particles live keeps the oldest that fit.</summary>
            public int maxParticles
            {
                get => _maxParticles;
                set
                {
                    int v = Math.Clamp(value, 0, MaxPoolSize);
                    if (v != value) Log.Warning($"maxParticles {value} is outside 0–{MaxPoolSize}; {v} is used.");
                    _maxParticles = v;
                }
            }

            internal MainModule Clone() => (MainModule)MemberwiseClone();
        }

        /// <summary>Particles emitted over time and in bursts while the system plays.</summary>
        public sealed class EmissionModule
        {
            public bool enabled = true;
            /// <summary>Particles a second, evaluated over the cycle.</summary>
            public MinMaxCurve rateOverTime = 10f;
            internal Burst[] _bursts = Array.Empty<Burst>();
            internal int[] _burstFired = Array.Empty<int>();

            public int burstCount => _bursts.Length;

            public void SetBursts(Burst[] bursts)
            {
                _bursts = bursts == null ? Array.Empty<Burst>() : (Burst[])bursts.Clone();
                _burstFired = new int[_bursts.Length];
            }

            public int GetBursts(Burst[] into)
            {
                int n = Math.Min(into?.Length ?? 0, _bursts.Length);
                Array.Copy(_bursts, into ?? Array.Empty<Burst>(), n);
                return n;
            }

            public Burst GetBurst(int index) => _bursts[index];
            public void SetBurst(int index, Burst b) => _bursts[index] = b;

            internal EmissionModule Clone()
            {
                var c = (EmissionModule)MemberwiseClone();
                c._bursts = (Burst[])_bursts.Clone();
                c._burstFired = new int[_bursts.Length];
                return c;
            }
        }

        /// <summary>Where particles start and which way they fly, in the system's own frame.</summary>
        public sealed class ShapeModule
        {
            public bool enabled = true;
            public ParticleSystemShapeType shapeType = ParticleSystemShapeType.Cone;
            /// <summary>The cone's half-angle in degrees (0–90).</summary>
            public float angle = 25f;
            public float radius = 1f;
            /// <summary>The box's size.</summary>
            public Vector3 scale = Vector3.One;
            /// <summary>Offset of the shape from the system's origin.</summary>
            public Vector3 position;

            internal ShapeModule Clone() => (ShapeModule)MemberwiseClone();
        }

        /// <summary>A multiplier of the start size over the particle's life (0–1).</summary>
        public sealed class SizeOverLifetimeModule
        {
            public bool enabled;
            public MinMaxCurve size = new MinMaxCurve(1f, Curve.Linear(0f, 1f, 1f, 0f));
            internal SizeOverLifetimeModule Clone() => (SizeOverLifetimeModule)MemberwiseClone();
        }

        /// <summary>A colour multiplied into the start colour over the particle's life (0–1).</summary>
        public sealed class ColorOverLifetimeModule
        {
            public bool enabled;
            public MinMaxGradient color = new MinMaxGradient(Gradient.TwoColor(Color.white, new Color(1f, 1f, 1f, 0f)));
            internal ColorOverLifetimeModule Clone() => (ColorOverLifetimeModule)MemberwiseClone();
        }

        /// <summary>A spin about the view axis, in radians a second (random between two constants per particle).</summary>
        public sealed class RotationOverLifetimeModule
        {
            public bool enabled;
            public MinMaxCurve z = 0f;
            internal RotationOverLifetimeModule Clone() => (RotationOverLifetimeModule)MemberwiseClone();
        }

        /// <summary>
        /// The material's texture as a sheet of tiles. Frame 0 is the top-left tile, counting along the rows.
        /// The frame over the particle's life is <see cref="frameOverTime"/> (0–1 of the sheet) plus
        /// <see cref="startFrame"/> (in frames; random between two constants gives each particle its own).
        /// </summary>
        public sealed class TextureSheetAnimationModule
        {
            public bool enabled;
            public int numTilesX = 1, numTilesY = 1;
            public MinMaxCurve frameOverTime = new MinMaxCurve(1f, Curve.Linear(0f, 0f, 1f, 1f));
            public MinMaxCurve startFrame = 0f;
            /// <summary>Times the sheet plays over one life.</summary>
            public int cycleCount = 1;
            internal TextureSheetAnimationModule Clone() => (TextureSheetAnimationModule)MemberwiseClone();
        }
    }
}
