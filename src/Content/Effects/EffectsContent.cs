/*
 * Builds the salon's particle and trail templates in code, with no asset files: each builder
 * starts from NewSystem, which hands back a silent, non-looping system, and then sets life, speed,
 * size, colour and shape. The one-shot effects keep the zero emission rate, so their particles
 * come when something asks for them, while the tool loops turn looping on and set a rate.
 * AddManager collects the one-shots into an array indexed by effect type, and ToolTemplates makes
 * each tool template on first use and hands out the same one afterwards. Materials come from one
 * lazily filled set per runtime, which the builders reach through Mat.
 */
using System;
using System.Numerics;
using Vandra.Engine;
using Vandra.Game;

namespace Vandra.Content.Effects
{
    /// <summary>
    /// The salon's particle effects: the pooled one-shot effects of the particle-effects manager (in
    /// <see cref="EffectType"/> order) and the particle and trail templates the tools play. Every system simulates in
    /// world space, so a pooled system that moves to its next emission leaves the particles already out in place.
    /// Sizes are world units: the customer's head is about one unit across, seen from 6.4 units away.
    /// </summary>
    public static class EffectsContent
    {
        /// <summary>Pool sizes, in <see cref="EffectType"/> order.</summary>
        public static readonly int[] PoolAmounts = { 1, 1, 1, 1, 1, 1, 1 };

        /// <summary>The textures and materials of one runtime (made on first use, kept across its scene loads).</summary>
        private sealed class Assets
        {
            /// <summary>
            /// Each field stays null until its property is first read, so a texture is generated
            /// only if some effect asks for it. They are blended with BlendMode.Alpha throughout,
            /// _sparkleAdd included.
            /// </summary>
            private Material _hairBits, _puffs, _bubble, _drop, _sparkleAdd, _dotAlpha, _ribbon;
            public Material HairBits => _hairBits ??= Make(EffectTextures.HairBits(), BlendMode.Alpha, "FxHairBits");
            public Material Puffs => _puffs ??= Make(EffectTextures.Puffs(), BlendMode.Alpha, "FxPuffs");
            public Material Bubble => _bubble ??= Make(EffectTextures.Bubble(), BlendMode.Alpha, "FxBubble");
            public Material Drop => _drop ??= Make(EffectTextures.Drop(), BlendMode.Alpha, "FxDrop");
            public Material Sparkle => _sparkleAdd ??= Make(EffectTextures.Sparkle(), BlendMode.Alpha, "FxSparkle");
            public Material Dot => _dotAlpha ??= Make(EffectTextures.Dot(), BlendMode.Alpha, "FxDot");
            public Material Ribbon => _ribbon ??= Make(EffectTextures.Ribbon(), BlendMode.Alpha, "FxRibbon");

            private static Material Make(Texture2D tex, BlendMode blend, string name)
            {
                // The cached material is reused after a scene load, so the texture it draws must
                // survive the load as well. Without this flag the cache could hand out a material
                // whose texture has gone.
                tex.keepAcrossLoads = true;
                var m = ParticleSystem.DefaultMaterial(tex);
                m.name = name;
                m.blendMode = blend;
                return m;
            }
        }

        /// <summary>
        /// The factory runs per runtime, so two runtimes never share a texture or material.
        /// Anything that changes a material taken from here changes it for the other systems of
        /// that runtime that use it.
        /// </summary>
        private static readonly RuntimeLocal<Assets> _assets = new RuntimeLocal<Assets>(() => new Assets());

        // ---- the manager ----

        /// <summary>The particle-effects manager on its own object, with every one-shot effect (the salon root sets it up).</summary>
        public static ParticleEffectsManager AddManager()
        {
            // Each call makes a new object and a fresh set of effect templates; nothing here looks
            // for an existing manager.
            var o = new SceneObject("ParticleEffects");
            var m = o.AddComponent<ParticleEffectsManager>();
            // Assigned after AddComponent has returned, so code the manager runs while it is being
            // added can't see the effects yet.
            m.particleFx = CreateEffects();
            return m;
        }

        /// <summary>The one-shot effects, in <see cref="EffectType"/> order.</summary>
        public static ParticleFx[] CreateEffects()
        {
            // Slots are found by the enum's numeric value, so the seven values must be 0 to 6. A
            // new effect type needs a longer array here, an assignment below and an entry in
            // PoolAmounts; a slot left unassigned stays null.
            var fx = new ParticleFx[7];
            fx[(int)EffectType.HairDripping] = Fx(EffectType.HairDripping, HairDripping());
            fx[(int)EffectType.ShampooBubble] = Fx(EffectType.ShampooBubble, ShampooBubble());
            // The last three arguments are smallest size, largest size and gravity. The hair kinds
            // differ just in these and in their sheet row: afro bits are the smallest and fall
            // slowest (0.55), straight ones fall fastest (0.7).
            fx[(int)EffectType.AfroHairCut] = Fx(EffectType.AfroHairCut, HairCut("FxAfroHairCut", EffectTextures.AfroRow, 0.09f, 0.16f, 0.55f));
            fx[(int)EffectType.StraightHairCut] = Fx(EffectType.StraightHairCut, HairCut("FxStraightHairCut", EffectTextures.StraightRow, 0.13f, 0.22f, 0.7f));
            fx[(int)EffectType.CurlHairCut] = Fx(EffectType.CurlHairCut, HairCut("FxCurlHairCut", EffectTextures.CurlRow, 0.12f, 0.2f, 0.6f));
            fx[(int)EffectType.WavyHairCut] = Fx(EffectType.WavyHairCut, HairCut("FxWavyHairCut", EffectTextures.WavyRow, 0.13f, 0.22f, 0.65f));
            fx[(int)EffectType.PoofSmoke] = Fx(EffectType.PoofSmoke, PoofSmoke());
            return fx;
        }

        /// <summary>
        /// Stores the system's scene object rather than the component, so child systems under it
        /// would come along. PoolAmounts is indexed by the same enum value, and a type beyond its
        /// end throws.
        /// </summary>
        private static ParticleFx Fx(EffectType type, ParticleSystem template)
            => new ParticleFx { effectType = type, template = template.sceneObject, poolAmount = PoolAmounts[(int)type] };

        // ---- building blocks ----

        /// <summary>A template system (or a child of one): world space, not playing on its own, emitting nothing over time.</summary>
        private static ParticleSystem NewSystem(string name, Material material, Transform parent = null, int maxParticles = 64)
        {
            // Only a root is made as a template. A child is an ordinary object under its parent,
            // so it belongs to the parent's template and is reached through it.
            var o = parent == null ? SceneObject.CreateTemplate(name) : SceneObject.Create(name, parent);
            var ps = o.AddComponent<ParticleSystem>();
            ps.sharedMaterial = material;
            var m = ps.main;
            m.playOnAwake = false;
            // Looping is off by default, and so is the rate below. A continuous effect has to set
            // both, and has to do so on each child too, because a child made here starts silent
            // whatever its parent does.
            m.loop = false;
            m.duration = 1f;
            m.simulationSpace = ParticleSystemSimulationSpace.World;
            m.maxParticles = maxParticles;
            ps.emission.rateOverTime = 0f;
            return ps;
        }

        /// <summary>Fully opaque from <paramref name="fadeIn"/> to <paramref name="fadeOut"/> of the life, transparent at both ends.</summary>
        private static Gradient Fade(float fadeIn, float fadeOut)
        {
            var g = new Gradient();
            // The colour keys stay white, so only the alpha changes over the life. With fadeIn at
            // 0 the leading transparent key is dropped, since it would share time 0 with the
            // opaque one, and the particle starts fully visible. For example, Fade(0.12, 0.45) on
            // a 0.8 s particle is opaque from about 0.10 s to 0.36 s, then thins out until it
            // dies.
            g.SetKeys(new[] { new GradientColorKey(Color.white, 0f), new GradientColorKey(Color.white, 1f) },
                      fadeIn > 0f
                          ? new[] { new GradientAlphaKey(0f, 0f), new GradientAlphaKey(1f, fadeIn), new GradientAlphaKey(1f, fadeOut), new GradientAlphaKey(0f, 1f) }
                          : new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, fadeOut), new GradientAlphaKey(0f, 1f) });
            return g;
        }

        /// <summary>
        /// Both arguments are fractions of each particle's own life, not seconds, so short-lived
        /// and long-lived particles of one system fade in proportion. Expects fadeIn below fadeOut,
        /// and fadeOut below 1.
        /// </summary>
        private static void FadeOverLife(ParticleSystem ps, float fadeIn, float fadeOut)
        {
            ps.colorOverLifetime.enabled = true;
            ps.colorOverLifetime.color = Fade(fadeIn, fadeOut);
        }

        /// <summary>
        /// The multiplier is 1, so the curve's values are plain factors on the start size: a bubble
        /// born at 0.18 with a curve value of 1.15 is drawn at about 0.21.
        /// </summary>
        private static void SizeOverLife(ParticleSystem ps, Curve curve)
        {
            ps.sizeOverLifetime.enabled = true;
            ps.sizeOverLifetime.size = new ParticleSystem.MinMaxCurve(1f, curve);
        }

        /// <summary>
        /// Gives each particle a random starting angle over the full turn and a random speed in
        /// either direction, so neighbours don't turn in step. It overwrites startRotation; a
        /// system that needs a chosen angle should set that itself and not call this. At 5 radians
        /// per second a piece living 1.4 s turns at most 7 radians, a little over one turn.
        /// </summary>
        private static void Spin(ParticleSystem ps, float radiansPerSecond)
        {
            ps.main.startRotation = new ParticleSystem.MinMaxCurve(0f, MathF.PI * 2f);
            ps.rotationOverLifetime.enabled = true;
            ps.rotationOverLifetime.z = new ParticleSystem.MinMaxCurve(-radiansPerSecond, radiansPerSecond);
        }

        /// <summary>A random tile of one row of a 4 × 4 sheet (row 0 at the top), held for the particle's life.</summary>
        private static void SheetRow(ParticleSystem ps, int row)
        {
            var sheet = ps.textureSheetAnimation;
            sheet.enabled = true;
            sheet.numTilesX = EffectTextures.Tiles;
            sheet.numTilesY = EffectTextures.Tiles;
            // A constant zero stops the tile from advancing with age, so the tile picked by
            // startFrame is the one kept.
            sheet.frameOverTime = 0f;
            // Tiles are numbered along the rows, so with 4 tiles a side row 2 covers 8 to 11.999.
            // The small subtraction keeps the top of the range below 12, which is the first tile
            // of the next row and another kind of hair.
            sheet.startFrame = new ParticleSystem.MinMaxCurve(row * EffectTextures.Tiles, row * EffectTextures.Tiles + EffectTextures.Tiles - 0.001f);
        }

        /// <summary>A random tile of the whole sheet.</summary>
        private static void AnySheetTile(ParticleSystem ps)
        {
            var sheet = ps.textureSheetAnimation;
            sheet.enabled = true;
            sheet.numTilesX = EffectTextures.Tiles;
            sheet.numTilesY = EffectTextures.Tiles;
            sheet.frameOverTime = 0f;
            // The same guard as in SheetRow: with 16 tiles the range ends at 15.999, so the draw
            // can't reach a tile 16 that doesn't exist.
            sheet.startFrame = new ParticleSystem.MinMaxCurve(0f, EffectTextures.Tiles * EffectTextures.Tiles - 0.001f);
        }

        private static void Sphere(ParticleSystem ps, float radius)
        {
            ps.shape.shapeType = ParticleSystemShapeType.Sphere;
            ps.shape.radius = radius;
        }

        /// <summary>A cone pointing up (the system's +z turned to +y).</summary>
        private static void ConeUp(ParticleSystem ps, float angle, float radius)
        {
            // The upward direction is held by the transform, not by the shape. Code that places a
            // copy must keep this rotation, or the cone will point along whatever the new +z is.
            ps.transform.localRotation = Quat.Euler(-90f, 0f, 0f);
            ps.shape.shapeType = ParticleSystemShapeType.Cone;
            ps.shape.angle = angle;
            ps.shape.radius = radius;
        }

        /// <summary>
        /// Takes a selector instead of a material so that the read happens on the current runtime's
        /// set and builds just the material picked.
        /// </summary>
        private static Material Mat(Func<Assets, Material> pick) => pick(_assets.Value);

        // ---- the one-shot effects ----

        /// <summary>A drop leaving a wet strand's tip: it swells for a moment, then falls and fades.</summary>
        public static ParticleSystem HairDripping()
        {
            var ps = NewSystem("FxHairDripping", Mat(a => a.Drop), maxParticles: 48);
            var m = ps.main;
            m.startLifetime = new ParticleSystem.MinMaxCurve(0.8f, 1.1f);
            // The drop leaves with almost no speed of its own, so its path comes from gravity and
            // reads as a fall, not a squirt.
            m.startSpeed = new ParticleSystem.MinMaxCurve(0f, 0.12f);
            m.startSize = new ParticleSystem.MinMaxCurve(0.08f, 0.12f);
            m.startColor = new ParticleSystem.MinMaxGradient(new Color(0.72f, 0.86f, 1f, 0.9f), new Color(0.86f, 0.94f, 1f, 0.95f));
            m.gravityModifier = 0.45f;
            Sphere(ps, 0.015f);
            // The swelling takes the first 18% of the life, about 0.14 to 0.20 s, while gravity
            // has hardly moved the drop yet.
            SizeOverLife(ps, Curve.Smooth(0f, 0.4f, 0.18f, 1f, 1f, 0.9f));
            FadeOverLife(ps, 0f, 0.7f);
            return ps;
        }

        /// <summary>A shampoo bubble that drifts up from the strand, swells and pops.</summary>
        public static ParticleSystem ShampooBubble()
        {
            var ps = NewSystem("FxShampooBubble", Mat(a => a.Bubble), maxParticles: 48);
            var m = ps.main;
            m.startLifetime = new ParticleSystem.MinMaxCurve(1.1f, 1.9f);
            m.startSpeed = new ParticleSystem.MinMaxCurve(0.12f, 0.35f);
            m.startSize = new ParticleSystem.MinMaxCurve(0.08f, 0.18f);
            m.startColor = new ParticleSystem.MinMaxGradient(new Color(1f, 1f, 1f, 0.85f), new Color(0.86f, 0.95f, 1f, 0.95f));
            // Negative gravity pushes the bubble upwards, so it keeps rising after the cone has
            // given it its first direction.
            m.gravityModifier = -0.02f;
            ConeUp(ps, 30f, 0.03f);
            // The pop is the last 12% of the life: size falls from 1.15 to 0.1 while the fade
            // below starts at the same 0.88. For a bubble living 1.9 s that is about 0.23 s. Move
            // both numbers together, or the bubble will shrink while still solid or vanish at full
            // size.
            SizeOverLife(ps, Curve.Smooth(0f, 0.3f, 0.2f, 1f, 0.88f, 1.15f, 1f, 0.1f));
            FadeOverLife(ps, 0.05f, 0.88f);
            return ps;
        }

        /// <summary>
        /// Little pieces of cut hair in the hair's colour (the cut-off gives it): they pop out of the cut, tumble and
        /// fall, each a random piece of the hair kind's row of the sheet.
        /// </summary>
        public static ParticleSystem HairCut(string name, int row, float minSize, float maxSize, float gravity)
        {
            var ps = NewSystem(name, Mat(a => a.HairBits), maxParticles: 96);
            var m = ps.main;
            m.startLifetime = new ParticleSystem.MinMaxCurve(0.9f, 1.4f);
            m.startSpeed = new ParticleSystem.MinMaxCurve(0.5f, 1.4f);
            m.startSize = new ParticleSystem.MinMaxCurve(minSize, maxSize);
            // White is the neutral tint, leaving the sheet's own shades as they are until the
            // hair's colour is supplied.
            m.startColor = Color.white;
            m.gravityModifier = gravity;
            Sphere(ps, 0.05f);
            Spin(ps, 5f);
            SheetRow(ps, row);
            FadeOverLife(ps, 0f, 0.75f);
            return ps;
        }

        /// <summary>A puff of smoke where a piece of clothing appears: soft clouds that swell and thin out.</summary>
        public static ParticleSystem PoofSmoke()
        {
            var ps = NewSystem("FxPoofSmoke", Mat(a => a.Puffs), maxParticles: 48);
            var m = ps.main;
            m.startLifetime = new ParticleSystem.MinMaxCurve(0.5f, 0.8f);
            m.startSpeed = new ParticleSystem.MinMaxCurve(0.5f, 1.1f);
            m.startSize = new ParticleSystem.MinMaxCurve(0.35f, 0.6f);
            m.startColor = new ParticleSystem.MinMaxGradient(new Color(1f, 1f, 1f, 0.9f), new Color(0.95f, 0.92f, 1f, 0.8f));
            // A circle spreads the puffs outwards in one plane, where the sphere used by most of
            // the other effects would also send them towards and away from the viewer.
            ps.shape.shapeType = ParticleSystemShapeType.Circle;
            ps.shape.radius = 0.12f;
            Spin(ps, 1.5f);
            AnySheetTile(ps);
            // Growth goes on to the end while the fade starts at 45% of the life, so the cloud is
            // largest when it is nearly clear. The biggest puff ends at 0.6 × 1.4 = 0.84 units.
            SizeOverLife(ps, Curve.Smooth(0f, 0.45f, 0.3f, 1.05f, 1f, 1.4f));
            FadeOverLife(ps, 0.05f, 0.45f);
            return ps;
        }

        // ---- the tools' templates ----

        /// <summary>
        /// The tools' particle and trail templates of one set of tools: each made once, so tools that name the same
        /// template share one system in the salon.
        /// </summary>
        public sealed class ToolTemplates
        {
            /// <summary>
            /// Filled on first read and kept for the life of this instance; a second instance makes
            /// its own templates but shares the materials. Since callers get the same object, a
            /// change made to it shows in each tool that names it. Spray mist has two fields, and
            /// any paint size other than Small gets the big one.
            /// </summary>
            private SceneObject _snip, _foam, _dust, _sprayBig, _spraySmall, _grow, _steam, _zap, _bubbles, _flick;

            /// <summary>The scissors' burst with each snip: a flash and three sparks (each system emits one).</summary>
            public SceneObject SnipSpark => _snip ??= EffectsContent.SnipSpark();
            /// <summary>The razor's burst with each stroke sound: a few foam bubbles.</summary>
            public SceneObject FoamBurst => _foam ??= EffectsContent.FoamBurst();
            /// <summary>The clipper's loop: hair dust and a faint haze.</summary>
            public SceneObject ClipperDust => _dust ??= EffectsContent.ClipperDust();
            /// <summary>The spray can's cloud for a size (tinted along the paint gradient by the can).</summary>
            public SceneObject SprayMist(PaintSizeType size) => size == PaintSizeType.Small
                ? _spraySmall ??= EffectsContent.SprayMist(false) : _sprayBig ??= EffectsContent.SprayMist(true);
            /// <summary>The growing potions' loop: rising sparkles.</summary>
            public SceneObject GrowSparkles => _grow ??= EffectsContent.GrowSparkles();
            /// <summary>The hot tools' loop: wisps of steam.</summary>
            public SceneObject Steam => _steam ??= EffectsContent.Steam();
            /// <summary>The frizz tools' loop: quick little zaps.</summary>
            public SceneObject Zap => _zap ??= EffectsContent.Zap();
            /// <summary>The shampoo's loop: bubbles.</summary>
            public SceneObject Bubbles => _bubbles ??= EffectsContent.Bubbles();
            /// <summary>The towel's loop: drops flicked off the hair.</summary>
            public SceneObject Flick => _flick ??= EffectsContent.WaterFlick();

            /// <summary>A soft ribbon behind the finger in <paramref name="color"/> (a new template each call; trails are copied per tool).</summary>
            public TrailRenderer Trail(string name, Color color, float width = 0.16f) => EffectsContent.Trail(name, color, width);
        }

        /// <summary>
        /// The flash is the root and the sparks are its children, so returning the flash's object
        /// returns the whole burst. Whoever fires it has to reach the children as well, as no
        /// system here emits by itself.
        /// </summary>
        public static SceneObject SnipSpark()
        {
            var flash = NewSystem("FxSnipSpark", Mat(a => a.Sparkle), maxParticles: 16);
            var m = flash.main;
            m.startLifetime = 0.3f;
            m.startSpeed = 0f;
            m.startSize = new ParticleSystem.MinMaxCurve(0.38f, 0.48f);
            m.startRotation = new ParticleSystem.MinMaxCurve(-0.3f, 0.3f);
            m.startColor = new Color(1f, 0.9f, 0.45f, 1f);
            // With no shape and no start speed the flash appears exactly at the emission point and
            // stays there.
            flash.shape.enabled = false;
            // Shrinking to nothing ends the flash, so it needs no alpha fade.
            SizeOverLife(flash, Curve.Smooth(0f, 0.2f, 0.3f, 1f, 1f, 0f));
            var sparkColors = new[] { new Color(1f, 0.75f, 0.2f, 1f), new Color(1f, 0.45f, 0.7f, 1f), new Color(0.4f, 0.75f, 1f, 1f) };
            // One system per colour makes each snip show one orange, one pink and one blue spark.
            // A single system with random colours could repeat one.
            for (int i = 0; i < sparkColors.Length; i++)
            {
                var s = NewSystem("Spark" + i, Mat(a => a.Sparkle), flash.transform, maxParticles: 16);
                var sm = s.main;
                sm.startLifetime = new ParticleSystem.MinMaxCurve(0.4f, 0.6f);
                sm.startSpeed = new ParticleSystem.MinMaxCurve(0.9f, 1.6f);
                sm.startSize = new ParticleSystem.MinMaxCurve(0.1f, 0.16f);
                sm.startColor = sparkColors[i];
                sm.gravityModifier = 0.25f;
                Sphere(s, 0.02f);
                Spin(s, 6f);
                SizeOverLife(s, Curve.Linear(0f, 1f, 1f, 0.2f));
                FadeOverLife(s, 0f, 0.6f);
            }
            return flash.sceneObject;
        }

        public static SceneObject FoamBurst()
        {
            var root = NewSystem("FxFoamBurst", Mat(a => a.Bubble), maxParticles: 16);
            FoamBubble(root, 0.12f, 0.2f, 0.3f, 0.7f);
            // The root is already a bubble, the big slow one; these two are smaller and faster, so
            // a single emission from each system gives three bubbles of mixed size that drift
            // apart.
            for (int i = 0; i < 2; i++) FoamBubble(NewSystem("Bubble" + i, Mat(a => a.Bubble), root.transform, maxParticles: 16), 0.05f, 0.1f, 0.5f, 1.1f);
            return root.sceneObject;
        }

        private static void FoamBubble(ParticleSystem ps, float minSize, float maxSize, float minSpeed, float maxSpeed)
        {
            var m = ps.main;
            m.startLifetime = new ParticleSystem.MinMaxCurve(0.5f, 0.8f);
            m.startSpeed = new ParticleSystem.MinMaxCurve(minSpeed, maxSpeed);
            m.startSize = new ParticleSystem.MinMaxCurve(minSize, maxSize);
            m.startColor = new Color(1f, 1f, 1f, 0.95f);
            // Slightly positive, so foam sinks a little, unlike the shampoo bubbles, which have
            // negative gravity and rise.
            m.gravityModifier = 0.05f;
            Sphere(ps, 0.04f);
            SizeOverLife(ps, Curve.Smooth(0f, 0.5f, 0.25f, 1f, 0.85f, 1.1f, 1f, 0.2f));
            FadeOverLife(ps, 0f, 0.85f);
        }

        public static SceneObject ClipperDust()
        {
            var dust = NewSystem("FxClipperDust", Mat(a => a.Dot), maxParticles: 96);
            var m = dust.main;
            m.loop = true;
            m.startLifetime = new ParticleSystem.MinMaxCurve(0.45f, 0.8f);
            m.startSpeed = new ParticleSystem.MinMaxCurve(0.5f, 1.3f);
            m.startSize = new ParticleSystem.MinMaxCurve(0.035f, 0.07f);
            m.startColor = new ParticleSystem.MinMaxGradient(new Color(0.38f, 0.28f, 0.22f, 0.9f), new Color(0.66f, 0.55f, 0.44f, 0.9f));
            m.gravityModifier = 0.7f;
            // At 45 a second and at most 0.8 s of life about 36 specks are alive at once, well
            // below the cap of 96. Raise the cap along with the rate or the life if their product
            // comes near it.
            dust.emission.rateOverTime = 45f;
            Sphere(dust, 0.06f);
            FadeOverLife(dust, 0f, 0.6f);
            var haze = NewSystem("Haze", Mat(a => a.Puffs), dust.transform, maxParticles: 16);
            var hm = haze.main;
            // The haze needs its own loop flag and rate, because NewSystem switched both off for
            // it. It has no gravity, so it hangs around the clipper while the dust drops.
            hm.loop = true;
            hm.startLifetime = new ParticleSystem.MinMaxCurve(0.4f, 0.6f);
            hm.startSpeed = new ParticleSystem.MinMaxCurve(0.1f, 0.3f);
            hm.startSize = new ParticleSystem.MinMaxCurve(0.16f, 0.28f);
            hm.startColor = new Color(0.92f, 0.88f, 0.84f, 0.3f);
            haze.emission.rateOverTime = 8f;
            Sphere(haze, 0.05f);
            Spin(haze, 1f);
            AnySheetTile(haze);
            SizeOverLife(haze, Curve.Linear(0f, 0.6f, 1f, 1.3f));
            FadeOverLife(haze, 0.15f, 0.5f);
            return dust.sceneObject;
        }

        /// <summary>The spray cloud: soft puffs spreading from the nozzle, with fine droplets flying a little farther.</summary>
        public static SceneObject SprayMist(bool big)
        {
            // Scales speed, puff size and emission radius but not lifetime, so the small cloud
            // keeps the same rhythm and covers 0.55 of the distance. Its largest puffs start at
            // 0.55 × 0.55, about 0.30 units.
            float k = big ? 1f : 0.55f;
            var mist = NewSystem(big ? "FxSprayMistBig" : "FxSprayMistSmall", Mat(a => a.Puffs), maxParticles: 128);
            var m = mist.main;
            m.loop = true;
            m.startLifetime = new ParticleSystem.MinMaxCurve(0.45f, 0.8f);
            m.startSpeed = new ParticleSystem.MinMaxCurve(0.2f * k, 0.7f * k);
            m.startSize = new ParticleSystem.MinMaxCurve(0.28f * k, 0.55f * k);
            // White, so that the can's tint comes out as given; the droplets below are white for
            // the same reason. The partial alpha lets overlapping puffs build up density.
            m.startColor = new Color(1f, 1f, 1f, 0.55f);
            // Rates are chosen separately instead of being scaled by k. The small can keeps about
            // 64% of the puffs in a cloud 55% as wide, so it doesn't look thin.
            mist.emission.rateOverTime = big ? 70f : 45f;
            Sphere(mist, 0.06f * k);
            Spin(mist, 1.2f);
            AnySheetTile(mist);
            SizeOverLife(mist, Curve.Linear(0f, 0.45f, 1f, 1.5f));
            FadeOverLife(mist, 0.12f, 0.45f);
            var drops = NewSystem("Droplets", Mat(a => a.Dot), mist.transform, maxParticles: 96);
            var dm = drops.main;
            dm.loop = true;
            dm.startLifetime = new ParticleSystem.MinMaxCurve(0.3f, 0.55f);
            // Leaving aside gravity, the fastest big-can droplet covers 1.5 × 0.55, about 0.83
            // units, against 0.7 × 0.8 = 0.56 for a puff, which puts the droplets at the cloud's
            // edge. Their size isn't scaled by k.
            dm.startSpeed = new ParticleSystem.MinMaxCurve(0.7f * k, 1.5f * k);
            dm.startSize = new ParticleSystem.MinMaxCurve(0.02f, 0.04f);
            dm.startColor = new Color(1f, 1f, 1f, 0.9f);
            dm.gravityModifier = 0.2f;
            drops.emission.rateOverTime = big ? 50f : 32f;
            Sphere(drops, 0.04f * k);
            FadeOverLife(drops, 0f, 0.55f);
            return mist.sceneObject;
        }

        public static SceneObject GrowSparkles()
        {
            var ps = NewSystem("FxGrowSparkles", Mat(a => a.Sparkle), maxParticles: 48);
            var m = ps.main;
            m.loop = true;
            m.startLifetime = new ParticleSystem.MinMaxCurve(0.6f, 1f);
            m.startSpeed = new ParticleSystem.MinMaxCurve(0.4f, 0.9f);
            m.startSize = new ParticleSystem.MinMaxCurve(0.14f, 0.26f);
            m.startColor = new ParticleSystem.MinMaxGradient(new Color(0.45f, 0.9f, 0.3f, 1f), new Color(1f, 0.75f, 0.2f, 1f));
            m.gravityModifier = -0.04f;
            ps.emission.rateOverTime = 22f;
            ConeUp(ps, 35f, 0.08f);
            Spin(ps, 3f);
            // Starts and ends at zero size, so a sparkle twinkles in and out without an alpha
            // fade.
            SizeOverLife(ps, Curve.Smooth(0f, 0f, 0.25f, 1f, 1f, 0f));
            return ps.sceneObject;
        }

        public static SceneObject Steam()
        {
            var ps = NewSystem("FxSteam", Mat(a => a.Puffs), maxParticles: 32);
            var m = ps.main;
            m.loop = true;
            m.startLifetime = new ParticleSystem.MinMaxCurve(0.7f, 1.1f);
            m.startSpeed = new ParticleSystem.MinMaxCurve(0.3f, 0.6f);
            m.startSize = new ParticleSystem.MinMaxCurve(0.25f, 0.45f);
            m.startColor = new Color(0.86f, 0.9f, 0.98f, 0.55f);
            m.gravityModifier = -0.03f;
            ps.emission.rateOverTime = 14f;
            ConeUp(ps, 20f, 0.06f);
            Spin(ps, 1f);
            AnySheetTile(ps);
            // The wisp more than triples in size over its life while its alpha drops from 40%
            // onwards, which makes it seem to dissolve rather than switch off.
            SizeOverLife(ps, Curve.Linear(0f, 0.5f, 1f, 1.6f));
            FadeOverLife(ps, 0.15f, 0.4f);
            return ps.sceneObject;
        }

        public static SceneObject Zap()
        {
            var ps = NewSystem("FxZap", Mat(a => a.Sparkle), maxParticles: 32);
            var m = ps.main;
            m.loop = true;
            m.startLifetime = new ParticleSystem.MinMaxCurve(0.25f, 0.4f);
            m.startSpeed = new ParticleSystem.MinMaxCurve(0.9f, 1.6f);
            m.startSize = new ParticleSystem.MinMaxCurve(0.09f, 0.17f);
            m.startColor = new ParticleSystem.MinMaxGradient(new Color(1f, 0.85f, 0.15f, 1f), new Color(0.65f, 0.4f, 1f, 1f));
            ps.emission.rateOverTime = 26f;
            Sphere(ps, 0.05f);
            Spin(ps, 8f);
            // There is no fade and no gravity here: a zap flies straight and disappears at 30% of
            // its size. With lives of 0.4 s or less the abrupt end reads as a crackle.
            SizeOverLife(ps, Curve.Linear(0f, 1f, 1f, 0.3f));
            return ps.sceneObject;
        }

        public static SceneObject Bubbles()
        {
            var ps = NewSystem("FxBubbles", Mat(a => a.Bubble), maxParticles: 32);
            var m = ps.main;
            m.loop = true;
            m.startLifetime = new ParticleSystem.MinMaxCurve(0.8f, 1.3f);
            m.startSpeed = new ParticleSystem.MinMaxCurve(0.25f, 0.55f);
            m.startSize = new ParticleSystem.MinMaxCurve(0.1f, 0.22f);
            m.startColor = new Color(0.92f, 0.97f, 1f, 1f);
            m.gravityModifier = -0.02f;
            ps.emission.rateOverTime = 14f;
            ConeUp(ps, 40f, 0.07f);
            // The looping relative of ShampooBubble: here the pop takes the last 10% of the life,
            // and the fade below starts at the same 0.9.
            SizeOverLife(ps, Curve.Smooth(0f, 0.4f, 0.2f, 1f, 0.9f, 1.1f, 1f, 0.1f));
            FadeOverLife(ps, 0.05f, 0.9f);
            return ps.sceneObject;
        }

        public static SceneObject WaterFlick()
        {
            var ps = NewSystem("FxWaterFlick", Mat(a => a.Drop), maxParticles: 24);
            var m = ps.main;
            m.loop = true;
            m.startLifetime = new ParticleSystem.MinMaxCurve(0.45f, 0.7f);
            m.startSpeed = new ParticleSystem.MinMaxCurve(0.6f, 1.1f);
            m.startSize = new ParticleSystem.MinMaxCurve(0.06f, 0.09f);
            m.startColor = new Color(0.6f, 0.82f, 1f, 0.95f);
            // The cone throws the drops up and outwards, and this pull bends them into short arcs.
            // Size stays constant over the life, so the fade alone ends them.
            m.gravityModifier = 0.6f;
            ps.emission.rateOverTime = 9f;
            ConeUp(ps, 45f, 0.08f);
            FadeOverLife(ps, 0f, 0.7f);
            return ps.sceneObject;
        }

        /// <summary>A soft ribbon that tapers and fades behind the finger.</summary>
        public static TrailRenderer Trail(string name, Color color, float width = 0.16f)
        {
            var o = SceneObject.CreateTemplate(name);
            var t = o.AddComponent<TrailRenderer>();
            t.sharedMaterial = Mat(a => a.Ribbon);
            t.time = 0.45f;
            t.minVertexDistance = 0.025f;
            // Points are at least 0.025 apart, so 48 of them span at least 47 × 0.025, about 1.2
            // units. If you lower the spacing or lengthen the time, check that this still covers
            // the ribbon you want.
            t.maxPoints = 48;
            // Full width at the finger, 70% halfway and a point at the tail: with the default
            // width that is 0.16, 0.112 and 0.
            t.widthCurve = Curve.Smooth(0f, 1f, 0.5f, 0.7f, 1f, 0f);
            t.widthMultiplier = width;
            // The tail uses the same colour with zero alpha, so the ribbon fades without shifting
            // towards another hue.
            t.colorGradient = Gradient.TwoColor(color, color.WithAlpha(0f));
            t.alignment = LineAlignment.View;
            return t;
        }
    }
}
