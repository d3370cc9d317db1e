using System;
using System.Collections.Generic;
using System.Numerics;
using System.Threading;
using Vandra.Engine;
using Vandra.Game;

namespace Vandra.Content.Characters
{
    /// <summary>
    /// The four characters as templates under "Characters/" + name: the generated body with its clips on an
    /// animation player, its hair (roots, skinning table, renderer) and its natural look, the animation system's
    /// transforms and sorted clips, the photo faces, the default animation variation and voice. Each also has a
    /// variation object with three animation variations (emotion types A, B and C) and its voice sets.
    /// </summary>
    public static class CharacterTemplates
    {
        public const string PathPrefix = "Characters/";
        private static int _registered;
        private static readonly Dictionary<string, Lazy<CharacterVariationObject>> _variations = new Dictionary<string, Lazy<CharacterVariationObject>>(StringComparer.Ordinal);

        static CharacterTemplates()
        {
            foreach (var n in BodyDesigns.Names)
            {
                string name = n;
                _variations[name] = new Lazy<CharacterVariationObject>(() => Make(name), LazyThreadSafetyMode.ExecutionAndPublication);
            }
        }

        /// <summary>Registers every body's template under its resource path (made on first load). Safe to call again.</summary>
        public static void Register()
        {
            if (Interlocked.Exchange(ref _registered, 1) == 1) return;
            foreach (var n in BodyDesigns.Names)
            {
                string name = n;
                Resources.RegisterFactory(PathPrefix + name, () => Variations(name)?.characterTemplate?.sceneObject);
            }
        }

        /// <summary>The body's template with its variations (made once per process), or null with a warning.</summary>
        public static CharacterVariationObject Variations(string name)
        {
            if (name == null || !_variations.TryGetValue(name, out var lazy)) { Log.Warning($"There is no character named '{name}'."); return null; }
            return lazy.Value;
        }

        public static Character Template(string name) => Variations(name)?.characterTemplate;

        private static CharacterVariationObject Make(string name)
        {
            var data = CharacterBodies.Get(name);
            if (data == null) return null;
            var clips = BodyAnimations.Build(data);

            var rootObj = SceneObject.CreateTemplate(name);
            var body = BodyFactory.Instantiate(data, rootObj.transform, Vector3.Zero, Quaternion.Identity, withHairRoots: true);
            var anim = body.sceneObject.AddComponent<Animation>();
            foreach (var c in clips.All) anim.AddClip(c, c.name);

            var hairObj = SceneObject.Create("HairRenderer", rootObj.transform);
            hairObj.AddComponent<SkinnedMeshRenderer>();
            var hr = hairObj.AddComponent<HairRenderer>();
            hr.material = HairContent.HairMaterial();
            hr.hairTexture = HairContent.AtlasTexture();
            hr.hairShadowColor = new Color(0.45f, 0.32f, 0.3f, 0.75f);

            var ch = rootObj.AddComponent<Character>();
            ch.characterObject = body.sceneObject;
            ch.headCollider = body.headCollider;
            ch.naturalLook = BodyNaturalLook.Apply;
            ch.characterHairs.hairRenderer = hr;
            ch.characterHairs.hairRoots = body.hairRoots;
            ch.characterHairs.hairCenter = body.hairCenter;
            body.FillHairSkinning(ch.characterHairs.hairSkinning);
            // The four garments on the body (hidden until worn), and the clothes looks dress it in.
            Clothes.ClothContent.Register();
            Clothes.ClothContent.AddGarments(body, ch);

            var a = ch.characterAnimation;
            a.root = body.root; a.leftEye = body.leftEye; a.rightEye = body.rightEye; a.ears = body.ears; a.face = body.face;
            a.headTranslation = body.headTranslation;
            a.toungeTransforms = body.toungeTransforms;
            a.animationEvents = CharacterAnimationEvent.SortClips(clips.sorted);
            var faces = new CharacterPhotoFaceItem[clips.photoFaces.Count];
            for (int i = 0; i < faces.Length; i++) faces[i] = new CharacterPhotoFaceItem { transitionToNext = clips.photoFaces[i].transition, idle = clips.photoFaces[i].idle };
            a.photoFaces = new CharacterPhotoFaces { photoFaces = faces };

            var variations = new CharacterVariations
            {
                animationVariations = AnimationVariations(name, clips),
                voiceVariations = CharacterVoices.For(name),
            };
            variations.hairVariations = Looks.LookLibrary.LooksFor(name);
            foreach (var look in variations.hairVariations) look?.ResolveClothes();
            ch.hairVariation = variations.hairVariations.Length > 0 ? variations.hairVariations[0] : null;
            ch.animationVariation = variations.animationVariations[0];
            ch.voiceVariation = FirstVoice(variations.voiceVariations, ch.animationVariation.characterEmotionType);
            return new CharacterVariationObject { name = name, characterTemplate = ch, characterVariations = variations };
        }

        private static CharacterVoice FirstVoice(CharacterVoiceVariations v, CharacterEmotionType e)
        {
            var sets = v?.voiceSets;
            if (sets == null || sets.Length == 0) return null;
            var set = sets[v.EmotionToVoiceIndex(e)];
            return set?.voices != null && set.voices.Length > 0 ? set.voices[0] : null;
        }

        /// <summary>
        /// Three temperaments: A cheerful (the plain idle, looking around and humming), B shy (head low, hands together,
        /// yawns and giggles, a bashful small reaction), C excited (bouncing, giggles and looks around, clapping for a big one).
        /// </summary>
        public static CharacterAnimationVariation[] AnimationVariations(string name, BodyClipSet clips)
        {
            CharacterAnimationReplacer R(CharacterReactionType t, params string[] shortNames)
            {
                var r = new CharacterAnimationReplacer { reactionToReplace = t };
                foreach (var s in shortNames) { var c = clips[s]; if (c != null) r.animationClip.Add(c); }
                return r;
            }
            return new[]
            {
                new CharacterAnimationVariation
                {
                    name = name + " cheerful", characterEmotionType = CharacterEmotionType.typeA,
                    animationReplacers = new[]
                    {
                        R(CharacterReactionType.IdleLoop, "idle_loop_01"), R(CharacterReactionType.IdleBreakup, "idle_01", "idle_04"),
                        R(CharacterReactionType.ReactionSmallIdle, "reaction_small_idle"), R(CharacterReactionType.ReactionBigIdle, "reaction_big_idle"),
                    },
                },
                new CharacterAnimationVariation
                {
                    name = name + " shy", characterEmotionType = CharacterEmotionType.typeB,
                    animationReplacers = new[]
                    {
                        R(CharacterReactionType.IdleLoop, "idle_loop_02"), R(CharacterReactionType.IdleBreakup, "idle_02", "idle_03"),
                        R(CharacterReactionType.ReactionSmallIdle, "reaction_small_idle2"), R(CharacterReactionType.ReactionBigIdle, "reaction_big_idle"),
                    },
                },
                new CharacterAnimationVariation
                {
                    name = name + " excited", characterEmotionType = CharacterEmotionType.typeC,
                    animationReplacers = new[]
                    {
                        R(CharacterReactionType.IdleLoop, "idle_loop_03"), R(CharacterReactionType.IdleBreakup, "idle_01", "idle_03"),
                        R(CharacterReactionType.ReactionSmallIdle, "reaction_small_idle"), R(CharacterReactionType.ReactionBigIdle, "reaction_big_idle2"),
                    },
                },
            };
        }
    }
}
