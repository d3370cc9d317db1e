using System;
using System.Numerics;
using Vandra.Engine;

namespace Vandra.Content.Effects
{
    /// <summary>
    /// The shower head's water: a narrow cone of drops falling from the nozzle (world space, so they keep falling
    /// where they left the head as it swings), over a soft veil of fine spray. The systems do not play by
    /// themselves: the shower tray starts them while the head is held and turns their emission off when let go.
    /// </summary>
    public static class ShowerSpray
    {
        public const float DropsPerSecond = 90f, MistPerSecond = 28f;

        private static Texture2D _drop, _mist;

        /// <summary>The spray's systems under <paramref name="nozzle"/>, pointing down its −y.</summary>
        public static ParticleSystem[] Create(Transform nozzle)
        {
            var drops = System(nozzle, "ShowerDrops", DropTexture(), DropsPerSecond, 160);
            var m = drops.main;
            m.startLifetime = new ParticleSystem.MinMaxCurve(0.7f, 1.0f);
            m.startSpeed = new ParticleSystem.MinMaxCurve(2.6f, 3.6f);
            m.startSize = new ParticleSystem.MinMaxCurve(0.06f, 0.11f);
            m.startColor = new ParticleSystem.MinMaxGradient(new Color(0.62f, 0.84f, 1f, 0.95f), new Color(0.45f, 0.74f, 1f, 1f));
            m.gravityModifier = 0.35f;
            drops.shape.angle = 9f;
            drops.shape.radius = 0.05f;
            drops.colorOverLifetime.enabled = true;
            drops.colorOverLifetime.color = Fade(0.75f);

            var mist = System(nozzle, "ShowerMist", MistTexture(), MistPerSecond, 64);
            m = mist.main;
            m.startLifetime = new ParticleSystem.MinMaxCurve(0.5f, 0.8f);
            m.startSpeed = new ParticleSystem.MinMaxCurve(1.4f, 2.2f);
            m.startSize = new ParticleSystem.MinMaxCurve(0.14f, 0.26f);
            m.startRotation = new ParticleSystem.MinMaxCurve(0f, MathF.PI * 2f);
            m.startColor = new ParticleSystem.MinMaxGradient(new Color(0.85f, 0.95f, 1f, 0.35f), new Color(0.75f, 0.9f, 1f, 0.5f));
            m.gravityModifier = 0.15f;
            mist.shape.angle = 16f;
            mist.shape.radius = 0.06f;
            mist.sizeOverLifetime.enabled = true;
            mist.sizeOverLifetime.size = new ParticleSystem.MinMaxCurve(1f, Curve.Linear(0f, 0.6f, 1f, 1.6f));
            mist.colorOverLifetime.enabled = true;
            mist.colorOverLifetime.color = Fade(0.4f);
            return new[] { drops, mist };
        }

        private static ParticleSystem System(Transform parent, string name, Texture2D texture, float rate, int max)
        {
            var o = SceneObject.Create(name, parent);
            o.transform.localRotation = Quat.Euler(90f, 0f, 0f); // the cone's +z points down the nozzle
            var ps = o.AddComponent<ParticleSystem>();
            ps.sharedMaterial = ParticleSystem.DefaultMaterial(texture);
            var m = ps.main;
            m.playOnAwake = false;
            m.loop = true;
            m.simulationSpace = ParticleSystemSimulationSpace.World;
            m.maxParticles = max;
            ps.emission.rateOverTime = rate;
            ps.shape.shapeType = ParticleSystemShapeType.Cone;
            // A new system starts playing as it is made: this one waits for the tray.
            ps.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
            return ps;
        }

        private static Gradient Fade(float keepUntil)
        {
            var g = new Gradient();
            g.SetKeys(new[] { new GradientColorKey(Color.white, 0f), new GradientColorKey(Color.white, 1f) },
                      new[] { new GradientAlphaKey(0f, 0f), new GradientAlphaKey(1f, 0.08f), new GradientAlphaKey(1f, keepUntil), new GradientAlphaKey(0f, 1f) });
            return g;
        }

        /// <summary>A round drop, clear in the middle, with a bright rim and a highlight up left.</summary>
        public static Texture2D DropTexture()
        {
            if (_drop != null) return _drop;
            const int n = 32;
            var px = new Color32[n * n];
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                {
                    float u = (x + 0.5f) / n * 2f - 1f, v = (y + 0.5f) / n * 2f - 1f;
                    // a little taller than wide, pointed at the top
                    float r = MathF.Sqrt(u * u * 1.35f + v * v * (v > 0f ? 1f + v * 0.6f : 1f));
                    float body = 1f - Smooth(0.78f, 0.95f, r);
                    float rim = Smooth(0.45f, 0.85f, r) * body;
                    float hx = u + 0.3f, hy = v - 0.25f;
                    float shine = 1f - Smooth(0.05f, 0.2f, MathF.Sqrt(hx * hx + hy * hy));
                    float a = MathF.Min(1f, body * 0.35f + rim * 0.6f + shine);
                    float w = MathF.Min(1f, 0.75f + shine * 0.25f + rim * 0.1f);
                    px[y * n + x] = new Color32((byte)(w * 255f), (byte)(w * 255f), 255, (byte)(a * 255f));
                }
            _drop = new Texture2D(n, n, px) { name = "ShowerDrop", filterMode = FilterMode.Bilinear, wrapMode = TextureWrapMode.Clamp, keepAcrossLoads = true };
            return _drop;
        }

        /// <summary>A soft round puff of spray.</summary>
        public static Texture2D MistTexture()
        {
            if (_mist != null) return _mist;
            const int n = 32;
            var px = new Color32[n * n];
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                {
                    float u = (x + 0.5f) / n * 2f - 1f, v = (y + 0.5f) / n * 2f - 1f;
                    float a = 1f - Smooth(0.1f, 1f, MathF.Sqrt(u * u + v * v));
                    px[y * n + x] = new Color32(255, 255, 255, (byte)(a * a * 255f));
                }
            _mist = new Texture2D(n, n, px) { name = "ShowerMist", filterMode = FilterMode.Bilinear, wrapMode = TextureWrapMode.Clamp, keepAcrossLoads = true };
            return _mist;
        }

        private static float Smooth(float a, float b, float x)
        {
            float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
            return t * t * (3f - 2f * t);
        }
    }
}
