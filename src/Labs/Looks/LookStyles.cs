/*
 * Holds the hair recipes for each body and turns a recipe into live strands. The per-body builders
 * make fresh `LookStyle` objects on each call, and `All` and `For` collect them. `Apply` then
 * finds each strand's `GroupStyle` through its root group, sets length and type, bends the points
 * with `Shape`, shaves where asked, and writes vertex colours with `Paint`. It needs a body whose
 * hair is already set up, since it writes into existing strands and the renderer's colour array.
 * Variation between strands comes from hashing `hairId`, so the same look on the same body gives
 * the same numbers again.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Vandra.Content;
using Vandra.Content.Characters;
using Vandra.Engine;
using Vandra.Game;

namespace Vandra.Labs
{
    /// <summary>How a look styles one root group of a body.</summary>
    public sealed class GroupStyle
    {
        /// <summary>
        /// `Apply` copies both onto the strand. With `type` Straight the strand's factor is forced
        /// to 0, whatever `factor` says.
        /// </summary>
        public HairTypeEnum type = HairTypeEnum.Straight, prev = HairTypeEnum.Straight;
        /// <summary>
        /// `Apply` shifts this by up to 0.05 either way per strand and clamps it to 0..1, so 0.8
        /// lands between 0.75 and 0.85.
        /// </summary>
        public float factor;
        /// <summary>Length as a share of the group's longest.</summary>
        public float length = 1f;
        /// <summary>Extra length share by the root's place across the head (x from −1, the child's right, to 1).</summary>
        public Func<float, float> lengthAcross;
        /// <summary>Root and tip colours; a clear root keeps the body's own hair colour.</summary>
        public Color root = Color.clear, tip = Color.clear;
        /// <summary>A paint from the colour station over the tips (its gradient from <see cref="paintFrom"/> of the length on).</summary>
        public string paint;
        /// <summary>
        /// Compared with a position that runs from 0 to 1 along the strand, so at 1 or more no
        /// point takes the paint.
        /// </summary>
        public float paintFrom = 0.45f;
        /// <summary>How far each segment turns from the scalp's outward direction toward the fall; null = the group's own.</summary>
        public Vector3? bend;
        /// <summary>How much the strands fall to the side away from the parting.</summary>
        public float spread = 0.3f;
        /// <summary>
        /// Goes onto the strand unclamped; the default 0 means that applying a look also clears
        /// earlier wetness.
        /// </summary>
        public float wet;
        /// <summary>
        /// Hides only the line: the strand is still shaped and coloured, and a later look without
        /// this flag shows it again.
        /// </summary>
        public bool hidden;
        /// <summary>Shaves the strands whose root lies where this says (x, y relative to the head centre, over its radii).</summary>
        public Func<float, float, bool> shaveWhere;
        /// <summary>
        /// Read only for strands that `shaveWhere` picks; the others get 0.
        /// </summary>
        public float shaveFactor = 0.25f;

        /// <summary>
        /// A shallow copy: numbers and colours can be changed without touching the source, while
        /// the delegates are shared. Changes made to the source after copying do not reach the
        /// copy.
        /// </summary>
        public GroupStyle Copy() => (GroupStyle)MemberwiseClone();
    }

    /// <summary>A look recipe: a name, a body, per-group styles and the polaroid colours.</summary>
    public sealed class LookStyle
    {
        /// <summary>
        /// The names built below are also the keys of `LookStyles.Clothes`, so renaming a look
        /// means renaming its entry there.
        /// </summary>
        public string name, body;
        /// <summary>
        /// The style for root groups that have no entry of their own in `groups`.
        /// </summary>
        public GroupStyle all = new GroupStyle();
        /// <summary>
        /// Keyed by the exact root group name; a misspelt key raises no error, the group just falls
        /// back to `all`.
        /// </summary>
        public Dictionary<string, GroupStyle> groups = new Dictionary<string, GroupStyle>();
        public Color polaroidTop, polaroidBottom;
        /// <summary>The clothes the look may dress in (cloth template names; one is drawn per showing).</summary>
        public string[] clothes = Array.Empty<string>();

        /// <summary>
        /// An entry replaces `all` completely, nothing is merged. A group that should keep the
        /// paint or bend of `all` must start from `all.Copy()`, or it gets the defaults of
        /// `GroupStyle`.
        /// </summary>
        public GroupStyle For(string group) => groups.TryGetValue(group, out var g) ? g : all;
    }

    /// <summary>
    /// The shipped looks as procedures: for each body, three or more hairstyles made the way a hairdresser would
    /// (types, factors, lengths, paints, a shave), applied to live strands and then captured.
    /// </summary>
    public static class LookStyles
    {
        /// <summary>
        /// Takes channels as 0 to 255. `Apply` uses a recipe colour only when its alpha is above 0,
        /// so the recipes count on this constructor giving a visible alpha.
        /// </summary>
        private static Color C(int r, int g, int b) => new Color(r / 255f, g / 255f, b / 255f);

        /// <summary>
        /// Leaves the rest at the `GroupStyle` defaults: no paint, no shave, spread 0.3 and the
        /// group's own bend.
        /// </summary>
        private static GroupStyle S(HairTypeEnum type, float factor, float length, Color root, Color tip, HairTypeEnum prev = HairTypeEnum.Straight)
            => new GroupStyle { type = type, factor = factor, length = length, root = root, tip = tip, prev = prev };

        /// <summary>Two clothes per look, chosen to go with its hair.</summary>
        public static readonly Dictionary<string, string[]> Clothes = new Dictionary<string, string[]>
        {
            ["Anton_OceanWaves"] = new[] { "SweaterSailor", "TshirtStripes" },
            ["Anton_Tidy"] = new[] { "JacketDenim", "SweaterCherry" },
            ["Anton_Undercut"] = new[] { "TshirtStars", "JacketStarry" },
            ["Bruno_Classic"] = new[] { "JacketTartan", "SweaterCherry" },
            ["Bruno_Rainbow"] = new[] { "TshirtGrapeDots", "SweaterLemonChecks" },
            ["Bruno_Stubble"] = new[] { "JacketPlum", "TshirtSunny" },
            ["Ilka_CherryBob"] = new[] { "DressPicnic", "SweaterCherry" },
            ["Ilka_SunnyBraids"] = new[] { "DressSky", "TshirtSunny" },
            ["Ilka_Waves"] = new[] { "JacketDenim", "DressLilacStars" },
            ["Mira_GrapeAfro"] = new[] { "DressLilacStars", "TshirtGrapeDots" },
            ["Mira_PinkBraids"] = new[] { "DressPinkDots", "SweaterMintDots" },
            ["Mira_Puffs"] = new[] { "TshirtStars", "DressPinkDots" },
        };

        /// <summary>
        /// Rebuilds every recipe on each call, so a caller may alter the result without affecting
        /// the next one, at the cost of the allocations.
        /// </summary>
        public static LookStyle[] All()
        {
            var list = new List<LookStyle>();
            list.AddRange(Anton());
            list.AddRange(Mira());
            list.AddRange(Bruno());
            list.AddRange(Ilka());
            return list.ToArray();
        }

        /// <summary>
        /// Builds all looks and then filters by exact body name; an unknown body gives an empty
        /// array.
        /// </summary>
        public static LookStyle[] For(string body) => Array.FindAll(All(), s => s.body == body);

        private static LookStyle[] Anton()
        {
            Color brown = C(104, 62, 34), brownTip = C(156, 102, 60);
            var tidy = new LookStyle { name = "Anton_Tidy", body = BodyDesigns.Anton, polaroidTop = C(120, 196, 255), polaroidBottom = C(60, 120, 220) };
            tidy.all = S(HairTypeEnum.Straight, 0f, 0.8f, brown, brownTip);
            // The fringe slopes: the extra is 0 at x = −1 and 0.3 at x = 1, so the share runs from
            // 0.55 to 0.85. `Apply` negates world X, so the long end is on the side of lower world
            // X.
            tidy.groups["Fringe"] = new GroupStyle { length = 0.55f, root = brown, tip = brownTip, spread = 0.9f, lengthAcross = x => 0.3f * (x + 1f) * 0.5f, bend = new Vector3(0.55f, 0.8f, 0.95f) };
            tidy.groups["Back"] = S(HairTypeEnum.Straight, 0f, 0.7f, brown * 0.92f, brownTip);

            var waves = new LookStyle { name = "Anton_OceanWaves", body = BodyDesigns.Anton, polaroidTop = C(150, 240, 230), polaroidBottom = C(40, 150, 190) };
            waves.all = S(HairTypeEnum.Wavy, 0.8f, 0.95f, brown, brownTip);
            waves.all.paint = "Ocean Blue";
            waves.all.paintFrom = 0.4f;
            // Copied after the paint is set, so the fringe is painted like the rest and differs
            // only in length and spread.
            waves.groups["Fringe"] = waves.all.Copy();
            waves.groups["Fringe"].length = 0.85f;
            waves.groups["Fringe"].spread = 0.7f;

            Color blond = C(228, 176, 72), blondTip = C(255, 228, 140);
            var under = new LookStyle { name = "Anton_Undercut", body = BodyDesigns.Anton, polaroidTop = C(255, 236, 120), polaroidBottom = C(255, 150, 60) };
            // The sides shaved close, a curly blond top.
            Func<float, float, bool> sides = (x, y) => MathF.Abs(x) > 0.62f && y < 0.55f;
            under.all = S(HairTypeEnum.Curly, 0.9f, 0.75f, blond, blondTip);
            // A root at (0.7, 0.3) is shaved, while one at (0.7, 0.6) is too high and one at (0.5,
            // 0.3) too near the middle.
            under.all.shaveWhere = sides;
            under.all.shaveFactor = 0.2f;
            under.all.bend = new Vector3(0.15f, 0.45f, 0.75f);
            under.groups["Back"] = S(HairTypeEnum.Straight, 0f, 0.5f, blond * 0.85f, blond);
            // No `shaveFactor` is given, so "Back" and its copy "Under" use the default 0.25
            // rather than the 0.2 of `all`.
            under.groups["Back"].shaveWhere = sides;
            under.groups["Under"] = under.groups["Back"].Copy();
            under.groups["Fringe"] = S(HairTypeEnum.Curly, 0.85f, 0.8f, blond, blondTip);
            under.groups["Fringe"].spread = 0.5f;
            return new[] { tidy, waves, under };
        }

        private static LookStyle[] Mira()
        {
            Color dark = C(40, 26, 22), darkTip = C(92, 58, 40);
            var puffs = new LookStyle { name = "Mira_Puffs", body = BodyDesigns.Mira, polaroidTop = C(255, 214, 90), polaroidBottom = C(255, 130, 170) };
            puffs.all = S(HairTypeEnum.Curly, 0.85f, 0.9f, dark, darkTip);
            puffs.all.bend = new Vector3(0.2f, 0.5f, 0.8f);
            puffs.groups["PuffLeft"] = S(HairTypeEnum.Afro, 0.8f, 1f, dark, darkTip, HairTypeEnum.Curly);
            // With weight 0 the first segment points straight out from the scalp, and the later
            // ones turn only slightly, so the puffs stand away from the head.
            puffs.groups["PuffLeft"].bend = new Vector3(0f, 0.1f, 0.2f);
            puffs.groups["PuffRight"] = puffs.groups["PuffLeft"].Copy();

            var braids = new LookStyle { name = "Mira_PinkBraids", body = BodyDesigns.Mira, polaroidTop = C(255, 190, 220), polaroidBottom = C(200, 90, 200) };
            braids.all = S(HairTypeEnum.Curly, 0.8f, 0.7f, dark, darkTip);
            braids.all.bend = new Vector3(0.2f, 0.5f, 0.8f);
            braids.groups["Back"] = S(HairTypeEnum.Braid, 0.4f, 1f, dark, darkTip, HairTypeEnum.Curly);
            braids.groups["Back"].paint = "Bubblegum Pink";
            braids.groups["Back"].paintFrom = 0.55f;
            // Weight 1 from the third segment on means the braids end up hanging fully along the
            // fall direction.
            braids.groups["Back"].bend = new Vector3(0.55f, 0.9f, 1f);
            braids.groups["Back"].spread = 0.45f;
            // The puffs are tucked into the braids.
            braids.groups["PuffLeft"] = new GroupStyle { hidden = true };
            braids.groups["PuffRight"] = new GroupStyle { hidden = true };

            var afro = new LookStyle { name = "Mira_GrapeAfro", body = BodyDesigns.Mira, polaroidTop = C(210, 170, 255), polaroidBottom = C(110, 60, 190) };
            afro.all = S(HairTypeEnum.Afro, 0.85f, 1f, dark, darkTip, HairTypeEnum.Curly);
            afro.all.paint = "Grape Purple";
            afro.all.paintFrom = 0.6f;
            afro.all.bend = new Vector3(0.05f, 0.15f, 0.3f);
            afro.groups["Fringe"] = afro.all.Copy();
            afro.groups["Fringe"].length = 0.8f;
            return new[] { puffs, braids, afro };
        }

        private static LookStyle[] Bruno()
        {
            Color grey = C(190, 188, 184), greyTip = C(232, 230, 226);
            var classic = new LookStyle { name = "Bruno_Classic", body = BodyDesigns.Bruno, polaroidTop = C(190, 230, 180), polaroidBottom = C(90, 160, 110) };
            classic.all = S(HairTypeEnum.Straight, 0f, 0.9f, grey, greyTip);
            classic.groups["Beard"] = S(HairTypeEnum.Wavy, 0.55f, 0.95f, grey, greyTip);
            classic.groups["Beard"].spread = 0.5f;
            classic.groups["Mustache"] = S(HairTypeEnum.Straight, 0f, 1f, grey * 0.95f, greyTip);
            classic.groups["Mustache"].spread = 1.2f;

            var trimmed = new LookStyle { name = "Bruno_Stubble", body = BodyDesigns.Bruno, polaroidTop = C(255, 220, 180), polaroidBottom = C(220, 130, 80) };
            Color salt = C(150, 140, 132), saltTip = C(210, 204, 196);
            trimmed.all = S(HairTypeEnum.Straight, 0f, 0.6f, salt, saltTip);
            // The beard shaved to stubble, a curly handlebar mustache left on.
            trimmed.groups["Beard"] = S(HairTypeEnum.Straight, 0f, 1f, salt, saltTip);
            // True for every root, so the whole beard is shaved and the length share given above
            // is replaced in `Apply`.
            trimmed.groups["Beard"].shaveWhere = (x, y) => true;
            trimmed.groups["Beard"].shaveFactor = 0.35f;
            trimmed.groups["Mustache"] = S(HairTypeEnum.Curly, 0.7f, 1f, salt, saltTip);
            trimmed.groups["Mustache"].spread = 1.6f;

            var party = new LookStyle { name = "Bruno_Rainbow", body = BodyDesigns.Bruno, polaroidTop = C(255, 250, 200), polaroidBottom = C(120, 200, 255) };
            party.all = S(HairTypeEnum.Wavy, 0.7f, 1f, grey, greyTip);
            party.all.paint = "Rainbow";
            party.all.paintFrom = 0.05f;
            party.all.spread = 0.15f;
            // Has its own entry without a paint, so the beard stays near white while the groups
            // using `all` turn rainbow.
            party.groups["Beard"] = S(HairTypeEnum.Curly, 0.75f, 0.9f, C(240, 240, 244), C(255, 255, 255));
            party.groups["Beard"].spread = 0.5f;
            party.groups["Mustache"] = S(HairTypeEnum.Wavy, 0.8f, 1f, C(236, 236, 240), C(255, 255, 255));
            party.groups["Mustache"].spread = 1.3f;
            return new[] { classic, trimmed, party };
        }

        private static LookStyle[] Ilka()
        {
            Color auburn = C(150, 58, 28), auburnTip = C(206, 100, 52);
            var waves = new LookStyle { name = "Ilka_Waves", body = BodyDesigns.Ilka, polaroidTop = C(255, 200, 160), polaroidBottom = C(230, 100, 80) };
            waves.all = S(HairTypeEnum.Wavy, 0.6f, 1f, auburn, auburnTip);
            waves.groups["Fringe"] = S(HairTypeEnum.Wavy, 0.5f, 0.8f, auburn, auburnTip);
            waves.groups["Fringe"].spread = 0.8f;
            // Slopes the opposite way to Anton's tidy fringe: the share is 1.05 at x = −1, which
            // `Apply` caps at the full length, and 0.8 at x = 1.
            waves.groups["Fringe"].lengthAcross = x => 0.25f * (1f - x) * 0.5f;

            var sleek = new LookStyle { name = "Ilka_CherryBob", body = BodyDesigns.Ilka, polaroidTop = C(255, 170, 170), polaroidBottom = C(200, 30, 60) };
            sleek.all = S(HairTypeEnum.Straight, 0f, 0.5f, auburn, auburnTip);
            sleek.all.paint = "Cherry Red";
            sleek.all.paintFrom = 0.35f;
            // Copied to carry the cherry paint over; the fringe below is built anew and stays
            // auburn.
            sleek.groups["Back"] = sleek.all.Copy();
            sleek.groups["Back"].length = 0.42f;
            sleek.groups["Fringe"] = S(HairTypeEnum.Straight, 0f, 0.6f, auburn, auburnTip);
            sleek.groups["Fringe"].spread = 0.1f;
            sleek.groups["Fringe"].bend = new Vector3(0.7f, 0.95f, 1f);

            Color sun = C(236, 190, 80), sunTip = C(255, 236, 150);
            var braids = new LookStyle { name = "Ilka_SunnyBraids", body = BodyDesigns.Ilka, polaroidTop = C(255, 246, 170), polaroidBottom = C(110, 200, 150) };
            braids.all = S(HairTypeEnum.Straight, 0f, 0.55f, sun, sunTip);
            braids.groups["Back"] = S(HairTypeEnum.Braid, 0.45f, 1f, sun * 0.95f, sunTip, HairTypeEnum.Straight);
            braids.groups["Back"].bend = new Vector3(0.6f, 0.9f, 1f);
            braids.groups["Back"].spread = 0.5f;
            braids.groups["Fringe"] = S(HairTypeEnum.Straight, 0f, 0.55f, sun, sunTip);
            braids.groups["Fringe"].spread = 0.6f;
            return new[] { waves, sleek, braids };
        }

        // ---- applying a style to live strands ----

        /// <summary>Styles every strand of a staged body from the recipe (main thread, strands at rest).</summary>
        public static void Apply(StagedBody s, LookStyle style, ColorManager.ColorPaint[] paints)
        {
            var hs = s.hairs.hairs;
            var design = s.body.data;
            Vector3 hc = s.HeadCenterWorld;
            // Used as divisors for the shave and length positions, so X and Y must not be 0.
            Vector3 radii = design.headRadii;
            int n = SharedGameState.numberOfPointsPerHair;
            for (int k = 0; k < hs.Length; k++)
            {
                var h = hs[k];
                // Looked up by drawing index, so the strand array must keep the order it had when
                // `groupOfStrand` was filled.
                var group = s.GroupOf(k);
                var g = style.For(group.name);
                var line = h.customLineRenderer;
                Vector3 root = h.trans.position;
                // Measured along world axes in head radii, which matches the head only while it is
                // upright; hence the need for strands at rest.
                float xRel = (root.X - hc.X) / radii.X, yRel = (root.Y - hc.Y) / radii.Y;
                // The child looks at the customer: the customer's right is the screen's left.
                float across = Math.Clamp(-xRel, -1f, 1f);

                // From here to the shave factor, leftovers of an earlier look or tool are
                // overwritten. This has to come before the shave step, which sets some of the same
                // fields again.
                line.isInvisible = g.hidden;
                line.width = h.baseWidth;
                h.growFrame = 0;
                h.goDownTotalFrames = 0;
                h.wetFactor = g.wet;
                h.isShaved = false;
                h.shaveFactor = 0f;
                // Shortens each strand by up to 8 percent so that the ends are not cut in one
                // line. The seed differs from the one used for the factor, so the two do not vary
                // together.
                float jitter = 1f - 0.08f * Hash01(h.hairId * 7 + 3);
                float share = g.length + (g.lengthAcross?.Invoke(across) ?? 0f);
                // A share of 0.8 with jitter 0.96 gives 0.768 of `maxLength`; the result stays
                // between a tenth and the whole of it.
                h.length = Math.Clamp(share * jitter, 0.1f, 1f) * h.maxLength;

                h.prevHairType = g.prev;
                h.hairType = g.type;
                // Looks the type data up again only when it is missing or belongs to another type.
                if (h._hairTypeData == null || h._hairTypeData.hairType != h.hairType) h._hairTypeData = h._hairTypeManager?.GetHairType(h.hairType);
                h.hairTypeFactor = g.type == HairTypeEnum.Straight ? 0f : Math.Clamp(g.factor + 0.1f * (Hash01(h.hairId) - 0.5f), 0f, 1f);

                // Needs the final `length` from above, because the segments are sized from it.
                Shape(h, hc, g.bend ?? group.bend, g.spread, h.isBeard || h.isMustache);
                if (g.shaveWhere != null && g.shaveWhere(xRel, yRel))
                {
                    // An absolute length, not a share of `maxLength`, so shaved strands match
                    // whatever the group's longest is. It is set before `ResetHair` so that the
                    // reset sees the new length.
                    h.length = 0.08f;
                    h.isShaved = true;
                    h.shaveFactor = g.shaveFactor;
                    h.ResetHair();
                }
                h.LimitLength(1f);
                // Makes the lerped points start on the new shape instead of the previous look's;
                // `lerpedP` must be at least as long as `p`.
                Array.Copy(h.p, h.lerpedP, h.p.Length);

                // Root and tip fall back to the group's colours separately, so a recipe may set
                // just one of them.
                Color rootC = g.root.a > 0f ? g.root : group.rootColor;
                Color tipC = g.tip.a > 0f ? g.tip : group.tipColor;
                h.hairColor.rootColor = rootC;
                Paint(h, rootC, tipC, Find(paints, g.paint), g.paintFrom, n);

                h.UpdateShadowDueToLengthChange();
                h.UpdateColors();
                h.UpdateVisualsBasedOnHairTypeFactor(false);
                // Marks the strand for the single `RasterizeHair` call after the loop.
                h.forceRasterisation = true;
                h.UpdatePositions();
            }
            s.hairs.hairRenderer?.RasterizeHair(1f);
        }

        /// <summary>
        /// Null means no paint, both for a style without one and for an unknown name; only the
        /// latter logs a warning. Names must match exactly, and the first match wins.
        /// </summary>
        private static ColorManager.ColorPaint Find(ColorManager.ColorPaint[] paints, string name)
        {
            if (name == null || paints == null) return null;
            foreach (var p in paints) if (p.name == name) return p;
            Log.Warning($"There is no paint named '{name}'; the look keeps its own colours.");
            return null;
        }

        /// <summary>Vertex colours root to tip; a paint takes over from <paramref name="from"/> of the length on. Both vertices of a point, and the first two points, share a colour.</summary>
        private static void Paint(Hair h, Color root, Color tip, ColorManager.ColorPaint paint, float from, int n)
        {
            var line = h.customLineRenderer;
            // The array belongs to the renderer; this strand writes 2 * n entries from
            // `indexOffset`, so n must match the points its line has there.
            var colors = line.hairRenderer.colors;
            for (int k = 0; k < n; k++)
            {
                // With n = 6 the points get 0, 0, 0.25, 0.5, 0.75 and 1. n must be at least 3, or
                // the divisor is not positive.
                float t = Math.Max(k - 1, 0) / (float)(n - 2);
                Color c = Color.Lerp(root, tip, t);
                if (paint?.rootToTipGradient != null && t > from)
                {
                    // Since t is at most 1 and above `from`, the divisor is above 0. u restarts at
                    // 0 where the paint begins, so the whole gradient fits the painted part.
                    float u = (t - from) / (1f - from);
                    Color pc = paint.rootToTipGradient.Evaluate(u);
                    // Fades the paint in over the first third of its part. With `from` 0.4, t =
                    // 0.5 gives u = 0.167 and a half blend, while t = 0.75 gives u = 0.583 and
                    // full paint.
                    c = Color.Lerp(c, pc, Math.Clamp(u * 3f, 0f, 1f));
                }
                // Keeps a colour or gradient with lower alpha from making the strand see-through.
                c.a = 1f;
                Color32 c32 = c;
                colors[line.indexOffset + 2 * k] = c32;
                colors[line.indexOffset + 2 * k + 1] = c32;
            }
            line.hairRenderer.SetDirtyColors();
            // Also clears the flag when the new look has no paint.
            h.isPainted = paint != null;
        }

        /// <summary>Bends the strand from the scalp's outward direction toward its fall: down, and to its side of the parting.</summary>
        private static void Shape(Hair h, Vector3 headCenter, Vector3 bend, float spread, bool facial)
        {
            Vector3 outward = h.trans.TransformDirection(Vec.Up);
            // Drops Z because the strand's points are two-dimensional.
            outward = Vec.Normalized(new Vector3(outward.X, outward.Y, 0f));
            Vector3 root = h.trans.position;
            float side = root.X - headCenter.X;
            // Close to the centre line the side is decided by the id, even to +X and odd to −X, so
            // the strands there part both ways: an offset of 0.02 with id 7 falls to −X.
            float sgn = MathF.Abs(side) < 0.04f ? (h.hairId % 2 == 0 ? 1f : -1f) : MathF.Sign(side);
            // `spread` is the sideways part against 1 downwards, so 1 means 45 degrees. Facial
            // hair gets a compressed range with a floor: 0 becomes 0.2 and 1.2 becomes 0.92.
            Vector3 fall = Vec.Normalized(new Vector3(sgn * (facial ? spread * 0.6f + 0.2f : spread), -1f, 0f));
            // A quarter each, so the segments add up to `length` when the strand has five points.
            float seg = h.length * 0.25f;
            Vector2 at = Vector2.Zero;
            h.p[0] = Vector2.Zero;
            for (int i = 1; i < h.hairPointsCount; i++)
            {
                // Segments after the third reuse `bend.Z`.
                float w = i == 1 ? bend.X : i == 2 ? bend.Y : bend.Z;
                Vector3 dirWorld = Vec.Normalized(Vector3.Lerp(outward, fall, w));
                // The points are stored in the strand's local space; normalising after Z is
                // dropped keeps each segment at its full length.
                Vector3 dLocal = h.trans.InverseTransformDirection(dirWorld);
                Vector2 d2 = Vec.Normalized(new Vector2(dLocal.X, dLocal.Y));
                at += d2 * seg;
                h.p[i] = at;
            }
            // The old deltas belong to the previous shape and would otherwise carry over to the
            // new points.
            Array.Clear(h.deltaP);
        }

        /// <summary>
        /// Scrambles an integer into a repeatable value from 0 up to but not including 1; 0 gives
        /// exactly 0.
        /// </summary>
        private static float Hash01(int i)
        {
            // The multiplications rely on unsigned wrap-around, so a checked context would throw
            // here.
            uint x = (uint)i * 2654435761u;
            x ^= x >> 15; x *= 2246822519u; x ^= x >> 13;
            // Keeps 24 bits, which a float holds exactly, so the result cannot round up to 1.
            return (x & 0xffffff) / (float)0x1000000;
        }
    }
}
