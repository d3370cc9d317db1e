using System;
using System.Numerics;
using Vandra.Content;
using Vandra.Content.Characters;
using Vandra.Engine;
using Vandra.Game;

namespace Vandra.Labs
{
    /// <summary>One body on a look stage: the body, its hair and where its head is.</summary>
    public sealed class StagedBody
    {
        public BodyInstance body;
        public CharacterHairs hairs;
        /// <summary>Per strand in drawing order: the index of its root group in the body's data.</summary>
        public int[] groupOfStrand = Array.Empty<int>();

        public string Name => body.data.name;
        public Vector3 HeadCenterWorld => body.transform.TransformPoint(body.data.headCenter);

        public HairGroupData GroupOf(int strand) => body.data.hairGroups[groupOfStrand[strand]];
    }

    /// <summary>
    /// Puts the generated bodies with their hair into a scene: the hair types, curves and paints of a salon, then
    /// per body its root groups, strands, hair mesh and skinning. Shared by the look lab and the look author.
    /// </summary>
    public static class LookStage
    {
        public const float Spacing = 2.35f;

        /// <summary>The salon-like root the strands need (hair types, curves, paints); no sound, no update manager.</summary>
        public static Vandra.Game.Game AddGameRoot()
        {
            var game = new SceneObject("Game").AddComponent<Vandra.Game.Game>();
            game.curveManager = SceneKit.AddCurveManager();
            HairContent.ConfigureCurves(game.curveManager);
            game.mainMenuSceneName = "menu";
            var htmObj = new SceneObject("HairTypeManager");
            var htm = htmObj.AddComponent<HairTypeManager>();
            htm.hairTypes = HairContent.CreateHairTypes(htmObj.transform);
            htm.hairCutoffTemplate = HairContent.CutoffTemplate();
            game.hairTypeManager = htm;
            game.colorManager = new ColorManager { colorPaints = HairContent.Paints(), selectedColorPaintIndex = 1 };
            return game;
        }

        /// <summary>Places the bodies side by side (x centred on 0) with their root groups and a hair renderer each.</summary>
        public static BodyInstance[] PlaceBodies(Transform parent, string[] names)
        {
            var bodies = new BodyInstance[names.Length];
            for (int i = 0; i < names.Length; i++)
            {
                var data = CharacterBodies.Get(names[i]);
                float x = (i - (names.Length - 1) * 0.5f) * Spacing;
                var b = bodies[i] = BodyFactory.Instantiate(data, parent, new Vector3(x, 0f, 0f), Quaternion.Identity, withHairRoots: true);
                var ro = SceneObject.Create("HairRenderer", b.transform);
                ro.AddComponent<SkinnedMeshRenderer>();
                var hr = ro.AddComponent<HairRenderer>();
                hr.material = HairContent.HairMaterial();
                hr.hairTexture = HairContent.AtlasTexture();
                hr.hairShadowColor = new Color(0.42f, 0.3f, 0.28f, 0.72f);
            }
            return bodies;
        }

        /// <summary>
        /// Makes the body's strands and puts <paramref name="look"/> on them (none: the natural look); call it once
        /// the hair renderer is set up (from a behaviour's Setup).
        /// </summary>
        public static StagedBody SetupHair(BodyInstance b, SerializedCharacter look)
        {
            var hairs = new CharacterHairs
            {
                hairRenderer = b.GetComponentInChildren<HairRenderer>(),
                hairRoots = b.hairRoots,
                hairCenter = b.hairCenter,
            };
            hairs.SetupHair(b, look);
            b.FillHairSkinning(hairs.hairSkinning);
            var staged = new StagedBody { body = b, hairs = hairs, groupOfStrand = new int[hairs.hairCount] };
            for (int k = 0; k < hairs.hairCount; k++)
            {
                var h = hairs.hairs[k];
                // Each strand its own braid pattern column (the atlas has eight), then its frame drawn again with it.
                h.customLineRenderer.hairTypeVarietyUVOffset = (h.hairId % 8) / 32f;
                h.UpdateVisualsBasedOnHairTypeFactor(false);
                int g = Array.IndexOf(b.hairRoots, h.transform.parent?.GetComponent<HairRoots>());
                staged.groupOfStrand[k] = g < 0 ? 0 : g;
            }
            return staged;
        }

        /// <summary>After the frame's animation: roots follow the head, snapshots for the strands' maths.</summary>
        public static void FollowHead(StagedBody s)
        {
            s.hairs.hairSkinning.ApplySkinningOnHairs(s.hairs.hairs);
            s.hairs.CacheHairTransforms();
        }

        /// <summary>The strands' relaxation and the ribbon rebuild, then the upload (on the main thread).</summary>
        public static void UpdateHairMesh(StagedBody s)
        {
            s.hairs.HairUpdate();
            // Setting the hair up already uploaded it in its first frame.
            var r = s.hairs.hairRenderer;
            if (r != null && r._frameUpdated != Time.frameCount) s.hairs.UpdateHairMeshData();
        }

        /// <summary>Puts a look on a staged body now and rebuilds its ribbons at once.</summary>
        public static bool PutOn(StagedBody s, SerializedCharacter look)
        {
            if (look == null || !look.Load(s.hairs)) return false;
            var hs = s.hairs.hairs;
            for (int i = 0; i < hs.Length; i++) hs[i].forceRasterisation = true;
            s.hairs.hairRenderer?.RasterizeHair(1f);
            return true;
        }
    }
}
