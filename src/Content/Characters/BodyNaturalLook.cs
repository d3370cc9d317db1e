using System;
using System.Numerics;
using Vandra.Engine;
using Vandra.Game;

namespace Vandra.Content.Characters
{
    /// <summary>
    /// A body's own hair when no saved look is given: every strand bends from the scalp toward its fall as its row
    /// says, takes the row's type and factor, and its colours run from the row's root colour to its tip colour.
    /// </summary>
    public static class BodyNaturalLook
    {
        /// <summary>For <see cref="Character.naturalLook"/>: shapes the strands of the character's body; false when the body is unknown.</summary>
        public static bool Apply(CharacterHairs ch)
        {
            var character = ch?._character as Character;
            var body = character?.characterObject?.GetComponent<BodyInstance>();
            if (body == null || body.data == null) return false;
            var hs = ch.hairs;
            int n = SharedGameState.numberOfPointsPerHair;
            var colors = new Color32[body.data.hairGroups.Length][];
            for (int g = 0; g < colors.Length; g++)
            {
                var hg = body.data.hairGroups[g];
                var grad = Gradient.TwoColor(hg.rootColor, hg.tipColor);
                var c = colors[g] = new Color32[2 * n];
                for (int i = 0; i < 2 * n; i++) c[i] = grad.Evaluate(i / (2f * n));
            }
            Vector3 center = body.hairCenter != null ? body.hairCenter.position : body.transform.position + body.data.headCenter;
            for (int i = 0; i < hs.Length; i++)
            {
                var h = hs[i];
                int g = GroupOf(body, h);
                if (g < 0) continue;
                Shape(h, body.data.hairGroups[g], center, colors[g]);
            }
            return true;
        }

        private static int GroupOf(BodyInstance body, Hair h)
        {
            var parent = h.transform.parent;
            for (int g = 0; g < body.hairRoots.Length; g++) if (body.hairRoots[g] != null && body.hairRoots[g].transform == parent) return g;
            return -1;
        }

        private static void Shape(Hair h, HairGroupData g, Vector3 center, Color32[] colors)
        {
            var line = h.customLineRenderer;
            line.isInvisible = false;
            h.isShaved = false;
            h.shaveFactor = 0f;
            h.length = h.maxLength;
            h.wetFactor = 0f;
            h.growFrame = 0;
            h.goDownTotalFrames = 0;
            line.width = h.baseWidth;

            bool facial = g.location == HairLocationEnum.Beard || g.location == HairLocationEnum.Mustache;
            HairShapes.LayFalling(h, center.X, facial, g.bend);

            int n = SharedGameState.numberOfPointsPerHair;
            Array.Copy(colors, 0, line.hairRenderer.colors, line.indexOffset, 2 * n);
            line.hairRenderer.SetDirtyColors();
            h.prevHairType = g.type;
            h.hairType = g.type;
            h.hairTypeFactor = g.typeFactor;
            line.hairTypeVarietyUVOffset = (h.hairId % 8) / 32f;
            h.UpdateShadowDueToLengthChange();
            h.UpdateColors();
            h.UpdateVisualsBasedOnHairTypeFactor(false);
            h.forceRasterisation = true;
            h.UpdatePositions();
        }
    }
}
