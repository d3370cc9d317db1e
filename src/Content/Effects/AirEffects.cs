/*
 * Builds two particle-system templates, a cloud of puffs and a stream of specks, to be copied for
 * the dryer. Each public method starts from NewSystem, which sets what both share, then sets its
 * own lifetimes, speeds, sizes and colours and finishes the look with Cone and Fade. The materials
 * come from a per-runtime holder, so repeated calls build new templates but reuse the same two
 * materials.
 */
using System;
using Vandra.Engine;

namespace Vandra.Content.Effects
{
    /// <summary>
    /// The blow dryer's air: templates of two looping systems blowing along their +z (the dryer turns them toward
    /// the head): a big cloud of soft, slowly spinning puffs, and quick fine specks flying farther. Neither plays
    /// nor emits by itself; the particle-effects manager makes the dryer's live copies, which the dryer starts,
    /// aims and stops (the big one's emission rate is the dryer's: 8 a second, 20 right at the head).
    /// </summary>
    public static class AirEffects
    {
        /// <summary>The two materials of one runtime (made on first use).</summary>
        private sealed class Materials
        {
            private Material _puffs, _specks;
            public Material Puffs => _puffs ??= Material(EffectTextures.Puffs(), "FxAirPuffs");
            public Material Specks => _specks ??= Material(EffectTextures.Dot(), "FxAirSpecks");
        }

        private static readonly RuntimeLocal<Materials> _materials = new RuntimeLocal<Materials>(() => new Materials());

        public static SceneObject BigCloud()
        {
            // The cap of 64 leaves ample room: at 20 puffs a second living up to 0.8 seconds,
            // about 16 are alive at once. Raise it if rate or lifetime grows much.
            var ps = NewSystem("FxBlowDryerCloud", _materials.Value.Puffs, 64);
            var m = ps.main;
            m.startLifetime = new ParticleSystem.MinMaxCurve(0.5f, 0.8f);
            m.startSpeed = new ParticleSystem.MinMaxCurve(1.2f, 2.0f);
            m.startSize = new ParticleSystem.MinMaxCurve(0.3f, 0.5f);
            m.startColor = new ParticleSystem.MinMaxGradient(new Color(0.86f, 0.94f, 1f, 0.7f), new Color(0.75f, 0.88f, 1f, 0.85f));
            // A random angle over the full turn, in radians, keeps puffs that share a tile from
            // looking alike.
            m.startRotation = new ParticleSystem.MinMaxCurve(0f, MathF.PI * 2f);
            ps.emission.rateOverTime = 8f;
            Cone(ps, 18f, 0.06f);
            ps.rotationOverLifetime.enabled = true;
            ps.rotationOverLifetime.z = new ParticleSystem.MinMaxCurve(-1.5f, 1.5f);
            ps.sizeOverLifetime.enabled = true;
            // Puffs grow from half to 1.7 times their start size, so the largest goes from 0.25 to
            // 0.85 across its life.
            ps.sizeOverLifetime.size = new ParticleSystem.MinMaxCurve(1f, Curve.Linear(0f, 0.5f, 1f, 1.7f));
            Fade(ps, 0.15f, 0.5f);
            var sheet = ps.textureSheetAnimation;
            sheet.enabled = true;
            sheet.numTilesX = EffectTextures.Tiles;
            sheet.numTilesY = EffectTextures.Tiles;
            // A constant frame holds each puff on the tile it was born with; startFrame picks that
            // tile. The upper end stays just under 16, so the whole part runs from 0 to 15 and
            // cannot step past the last tile.
            sheet.frameOverTime = 0f;
            sheet.startFrame = new ParticleSystem.MinMaxCurve(0f, EffectTextures.Tiles * EffectTextures.Tiles - 0.001f);
            return ps.sceneObject;
        }

        public static SceneObject SmallSpecks()
        {
            var ps = NewSystem("FxBlowDryerSpecks", _materials.Value.Specks, 64);
            var m = ps.main;
            m.startLifetime = new ParticleSystem.MinMaxCurve(0.25f, 0.45f);
            // Faster but shorter-lived than the puffs: the quickest speck covers at most about 3.8
            // × 0.45 = 1.7 units, against 2.0 × 0.8 = 1.6 for a puff.
            m.startSpeed = new ParticleSystem.MinMaxCurve(2.5f, 3.8f);
            m.startSize = new ParticleSystem.MinMaxCurve(0.04f, 0.07f);
            m.startColor = new Color(0.8f, 0.92f, 1f, 0.95f);
            ps.emission.rateOverTime = 30f;
            Cone(ps, 12f, 0.04f);
            Fade(ps, 0f, 0.6f);
            return ps.sceneObject;
        }

        private static Material Material(Texture2D texture, string name)
        {
            // The material is cached beyond a single scene, so its texture must survive scene
            // loads too; otherwise the cached material would be left with a texture that is gone.
            texture.keepAcrossLoads = true;
            var mat = ParticleSystem.DefaultMaterial(texture);
            mat.name = name;
            return mat;
        }

        private static ParticleSystem NewSystem(string name, Material material, int maxParticles)
        {
            var ps = SceneObject.CreateTemplate(name).AddComponent<ParticleSystem>();
            ps.sharedMaterial = material;
            var m = ps.main;
            m.playOnAwake = false;
            m.loop = true;
            // In world space, particles already in the air keep their course when the dryer turns;
            // in local space the whole stream would swing with it.
            m.simulationSpace = ParticleSystemSimulationSpace.World;
            m.maxParticles = maxParticles;
            return ps;
        }

        private static void Cone(ParticleSystem ps, float angle, float radius)
        {
            ps.shape.shapeType = ParticleSystemShapeType.Cone;
            ps.shape.angle = angle;
            ps.shape.radius = radius;
        }

        /// <summary>
        /// Fades are fractions of a particle's life and need 0 &lt;= fadeIn &lt; fadeOut &lt; 1 to
        /// keep the keys in order. With 0.15 and 0.5, a puff living 0.8 seconds reaches full
        /// strength at 0.12, holds it until 0.4, then fades to nothing. The colour keys stay white
        /// so the start colour's tint is kept.
        /// </summary>
        private static void Fade(ParticleSystem ps, float fadeIn, float fadeOut)
        {
            var g = new Gradient();
            // Without a fade-in the list starts at full alpha; the longer list would put two keys
            // with different alphas at time 0.
            g.SetKeys(new[] { new GradientColorKey(Color.white, 0f), new GradientColorKey(Color.white, 1f) },
                      fadeIn > 0f
                          ? new[] { new GradientAlphaKey(0f, 0f), new GradientAlphaKey(1f, fadeIn), new GradientAlphaKey(1f, fadeOut), new GradientAlphaKey(0f, 1f) }
                          : new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, fadeOut), new GradientAlphaKey(0f, 1f) });
            ps.colorOverLifetime.enabled = true;
            ps.colorOverLifetime.color = g;
        }
    }
}
