/*
 * Describes four figures as plain parameter sets from which a body can be built. A caller takes a
 * name, usually from Names, and passes it to Get, which runs the matching private method and
 * returns a newly filled BodyDesign. Fields that a method leaves out keep the defaults declared on
 * BodyDesign. Hair rows come from FullHead, from Curls or from a list written in place. Three of
 * the designs also store an extras callback; it does not run here, but later receives a BodySculpt
 * through which it reads bone positions and adds shapes and paint to the model.
 */
using System.Collections.Generic;
using System.Numerics;
using Vandra.Engine;
using Vandra.Game;
using static Vandra.Content.Characters.BodyBones;

namespace Vandra.Content.Characters
{
    /// <summary>
    /// The four customers, one per place of the character select. Anton is the default one (a boy in a striped
    /// shirt); Mira is a small girl in a yellow dress; Bruno a grandfather with a round belly, a beard and a
    /// mustache; Ilka a young woman in a teal jumper.
    /// </summary>
    public static class BodyDesigns
    {
        /// <summary>
        /// These must stay compile-time constants because Get uses them as switch patterns. They
        /// also become the name of each design. A further body needs a constant, an entry in Names
        /// and an arm in Get; without the arm, Get returns null for it.
        /// </summary>
        public const string Anton = "Anton", Mira = "Mira", Bruno = "Bruno", Ilka = "Ilka";

        /// <summary>The body names in the order of the table places.</summary>
        public static readonly string[] Names = { Anton, Mira, Bruno, Ilka };

        /// <summary>
        /// The match is exact and case-sensitive, and an unknown or null name gives null, so
        /// callers must check the result. Each call builds a new design with its own hair list, so
        /// changing a returned object does not affect later calls.
        /// </summary>
        public static BodyDesign Get(string name) => name switch
        {
            Anton => AntonDesign(),
            Mira => MiraDesign(),
            Bruno => BrunoDesign(),
            Ilka => IlkaDesign(),
            _ => null,
        };

        /// <summary>
        /// Turns 0–255 channels into fractions of one, so 204 becomes 0.8. The float divisor
        /// matters: with integers 204 / 255 would give 0. Values outside the range are not clamped
        /// here.
        /// </summary>
        private static Color C(int r, int g, int b) => new Color(r / 255f, g / 255f, b / 255f);

        /// <summary>Rows over the whole head: back, underneath, crown, sides and a fringe.</summary>
        private static List<HairArc> FullHead(float back, float crown, float fringe, HairTypeEnum type, float factor, int density = 1)
        {
            // Angles run from the −x side over the top (90) to the +x side. Back, for example,
            // spans 230 degrees, from 205 to −25, and so reaches 25 degrees below the horizontal
            // on both sides. The rising front values, from −0.3 to 0.62, move the rows from behind
            // the outline toward the face. Under takes 60% of the back length: 1.45 gives 0.87.
            // Density multiplies the root counts only, which total 172 at density 1.
            return new List<HairArc>
            {
                new HairArc { name = "Back", fromDeg = 205, toDeg = -25, front = -0.3f, roots = 50 * density, maxLength = back, width = 0.06f, back = true,
                    bend = new Vector3(0.45f, 0.85f, 1f), type = type, factor = factor },
                new HairArc { name = "Under", fromDeg = 185, toDeg = -5, front = 0.05f, roots = 36 * density, maxLength = back * 0.6f, width = 0.05f, inner = true,
                    bend = new Vector3(0.45f, 0.85f, 1f), type = type, factor = factor },
                new HairArc { name = "Crown", fromDeg = 165, toDeg = 15, front = 0.3f, roots = 56 * density, maxLength = crown, width = 0.05f,
                    bend = new Vector3(0.4f, 0.8f, 1f), type = type, factor = factor },
                new HairArc { name = "Fringe", fromDeg = 140, toDeg = 40, front = 0.62f, inset = 0.85f, roots = 30 * density, maxLength = fringe, width = 0.045f,
                    bend = new Vector3(0.35f, 0.7f, 0.95f), type = type, factor = factor },
            };
        }

        /// <summary>
        /// Sets no extras, so code that runs the callback must accept null. Arm, hand and leg
        /// radii, belly offset, sleeves and skirt stay at the BodyDesign defaults.
        /// </summary>
        private static BodyDesign AntonDesign() => new BodyDesign
        {
            name = Anton, seed = 11,
            skin = C(250, 206, 172), blush = C(255, 140, 140), hair = C(112, 66, 36), iris = C(70, 130, 205), brow = C(92, 54, 30), lipLine = C(90, 45, 40),
            shirt = C(226, 72, 66), shirtStripe = C(252, 240, 214), stripePeriod = 0.16f, trousers = C(70, 102, 170), shoes = C(60, 60, 72),
            headCenter = new Vector3(0f, 1.6f, 0f), headRadii = new Vector3(0.5f, 0.48f, 0.46f),
            cheekPuff = 1f, chin = 0.45f, noseSize = 1f, earSize = 1f,
            eyeSpacing = 0.19f, eyeHeight = 0.03f, eyeSize = new Vector2(0.1f, 0.125f),
            browArch = 0.03f, browThickness = 0.017f, browLift = 0.06f,
            mouthWidth = 0.13f, mouthHeight = 0.07f, mouthDrop = 0.21f,
            neckLength = 0.1f, neckRadius = 0.13f, shoulderWidth = 0.34f, chestRadius = 0.34f, bellyRadius = 0.36f, torsoTop = 1.0f,
            hairRows = FullHead(0.85f, 0.7f, 0.45f, HairTypeEnum.Straight, 0f),
        };

        /// <summary>
        /// Shirt and trousers share one yellow so that the two read as a single dress, which the
        /// skirt flag and the extras complete. Change both colours together. The extras take the
        /// shirt colour from the design, so the added skirt follows it.
        /// </summary>
        private static BodyDesign MiraDesign() => new BodyDesign
        {
            name = Mira, seed = 23,
            skin = C(150, 96, 66), blush = C(214, 96, 100), hair = C(36, 24, 22), iris = C(110, 62, 30), brow = C(30, 20, 18), lipLine = C(50, 24, 22),
            shirt = C(255, 204, 64), trousers = C(255, 204, 64), shoes = C(240, 110, 160),
            headCenter = new Vector3(0f, 1.46f, 0f), headRadii = new Vector3(0.52f, 0.5f, 0.47f),
            cheekPuff = 1.3f, chin = 0.3f, noseSize = 0.8f, earSize = 0.9f,
            eyeSpacing = 0.2f, eyeHeight = 0.0f, eyeSize = new Vector2(0.115f, 0.14f),
            browArch = 0.035f, browThickness = 0.014f, browLift = 0.06f,
            mouthWidth = 0.12f, mouthHeight = 0.075f, mouthDrop = 0.22f,
            neckLength = 0.06f, neckRadius = 0.11f, shoulderWidth = 0.28f, chestRadius = 0.29f, bellyRadius = 0.32f, torsoTop = 0.88f,
            armRadius = 0.085f, handRadius = 0.095f, legRadius = 0.1f, skirt = true,
            hairRows = Curls(),
            extras = s =>
            {
                // A flared skirt, a white collar and buttons.
                var m = s.model;
                var d = s.design;
                var hips = s.Bone(Hips);
                // The radius grows from 0.3 at the upper end to 0.46 at the lower one, which makes
                // the flare. The lower end also sits 0.1 toward −z, the side the face looks to.
                m.Add(SdfPart.Capsule(hips + new Vector3(0f, 0.2f, 0f), hips + new Vector3(0f, -0.08f, -0.1f), 0.3f, 0.46f, d.shirt, s.Index(Hips), 0.12f));
                // The ellipsoid goes to Paint and not to Add, so it marks where colour applies and
                // adds no shape. It is flat, 0.08 in y against 0.6 in x and z, which limits the
                // pale colour to a band near the skirt's lower end.
                m.Paint(SdfPaint.Region(SdfPart.Ellipsoid(hips + new Vector3(0f, -0.1f, -0.1f), new Vector3(0.6f, 0.08f, 0.6f), d.shirt, 0, 0f), C(255, 236, 170), 0.015f));
                var neck = s.Bone(Neck);
                // The white collar region and the skin-coloured one after it overlap, so their
                // order counts. The second is centred 0.06 higher and is narrower in x, 0.11 × 1.5
                // = 0.165 against 0.24, which leaves white showing around the neck.
                m.Paint(SdfPaint.Region(SdfPart.Ellipsoid(neck + new Vector3(0f, -0.04f, -0.1f), new Vector3(0.24f, 0.12f, 0.3f), Color.white, 0, 0f), C(255, 252, 245), 0.01f));
                m.Paint(SdfPaint.Region(SdfPart.Ellipsoid(neck + new Vector3(0f, 0.02f, -0.1f), new Vector3(d.neckRadius * 1.5f, 0.1f, 0.3f), d.skin, 0, 0f), d.skin, 0.01f));
                // The buttons step down by 0.12 and back by 0.01, giving offsets from the neck of
                // y −0.2, −0.32, −0.44 and z −0.29, −0.28, −0.27. They are placed from the neck
                // but carry the Chest index.
                for (int i = 0; i < 3; i++)
                    m.Add(SdfPart.Ellipsoid(neck + new Vector3(0f, -0.2f - i * 0.12f, -0.29f + i * 0.01f), new Vector3(0.028f, 0.028f, 0.02f), C(240, 110, 160), s.Index(Chest), 0.01f));
            },
        };

        /// <summary>A round crown of curls with two puffs.</summary>
        private static List<HairArc> Curls() => new List<HairArc>
        {
            new HairArc { name = "Back", fromDeg = 210, toDeg = -30, front = -0.3f, roots = 46, maxLength = 0.75f, width = 0.07f, back = true,
                bend = new Vector3(0.3f, 0.6f, 0.9f), type = HairTypeEnum.Curly, factor = 0.9f },
            new HairArc { name = "Crown", fromDeg = 170, toDeg = 10, front = 0.3f, roots = 60, maxLength = 0.55f, width = 0.06f,
                bend = new Vector3(0.2f, 0.5f, 0.8f), type = HairTypeEnum.Curly, factor = 0.85f },
            new HairArc { name = "Fringe", fromDeg = 135, toDeg = 45, front = 0.6f, inset = 0.85f, roots = 26, maxLength = 0.3f, width = 0.05f,
                bend = new Vector3(0.3f, 0.6f, 0.9f), type = HairTypeEnum.Curly, factor = 0.8f },
            new HairArc { name = "PuffLeft", fromDeg = 40, toDeg = 20, front = 0.1f, roots = 14, maxLength = 0.45f, width = 0.07f,
                bend = new Vector3(0f, 0.1f, 0.2f), type = HairTypeEnum.Afro, factor = 0.8f },
            new HairArc { name = "PuffRight", fromDeg = 160, toDeg = 140, front = 0.1f, roots = 14, maxLength = 0.45f, width = 0.07f,
                bend = new Vector3(0f, 0.1f, 0.2f), type = HairTypeEnum.Afro, factor = 0.8f },
        };

        /// <summary>
        /// The beard's arc from 335 to 205 passes 270, straight down, and is centred there, so it
        /// follows the chin instead of crossing the scalp. The mustache gives lineFrom and lineTo
        /// in place of angles; its points are relative to the mouth, so it moves along when
        /// mouthDrop changes. The round belly comes from bellyRadius and bellyForward together.
        /// </summary>
        private static BodyDesign BrunoDesign() => new BodyDesign
        {
            name = Bruno, seed = 37,
            skin = C(244, 192, 172), blush = C(240, 120, 116), hair = C(196, 194, 190), iris = C(96, 120, 96), brow = C(160, 156, 150), lipLine = C(110, 60, 56),
            shirt = C(84, 140, 100), trousers = C(122, 98, 76), shoes = C(92, 60, 40),
            headCenter = new Vector3(0f, 1.7f, 0f), headRadii = new Vector3(0.53f, 0.47f, 0.46f),
            cheekPuff = 0.8f, chin = 0.8f, noseSize = 1.55f, earSize = 1.2f,
            eyeSpacing = 0.2f, eyeHeight = 0.05f, eyeSize = new Vector2(0.088f, 0.1f),
            browArch = 0.02f, browThickness = 0.027f, browLift = 0.055f, browTilt = -0.015f,
            mouthWidth = 0.12f, mouthHeight = 0.06f, mouthDrop = 0.25f,
            neckLength = 0.07f, neckRadius = 0.16f, shoulderWidth = 0.4f, chestRadius = 0.42f, bellyRadius = 0.5f, bellyForward = 0.1f, torsoTop = 1.08f,
            armRadius = 0.115f, handRadius = 0.12f, legRadius = 0.14f, longSleeves = true,
            hairRows = new List<HairArc>
            {
                // A ring round the back and sides; the top is bald.
                new HairArc { name = "Back", fromDeg = 200, toDeg = -20, front = -0.4f, inset = 0.95f, roots = 44, maxLength = 0.5f, width = 0.06f, back = true,
                    bend = new Vector3(0.5f, 0.85f, 1f) },
                new HairArc { name = "SideLeft", fromDeg = 30, toDeg = -15, front = 0.1f, roots = 16, maxLength = 0.35f, width = 0.05f,
                    bend = new Vector3(0.5f, 0.9f, 1f) },
                new HairArc { name = "SideRight", fromDeg = 195, toDeg = 150, front = 0.1f, roots = 16, maxLength = 0.35f, width = 0.05f,
                    bend = new Vector3(0.5f, 0.9f, 1f) },
                new HairArc { name = "Beard", location = HairLocationEnum.Beard, fromDeg = 335, toDeg = 205, front = 0.75f, inset = 1f, roots = 46,
                    maxLength = 0.42f, width = 0.04f, bend = new Vector3(0.25f, 0.5f, 0.7f), type = HairTypeEnum.Wavy, factor = 0.5f },
                new HairArc { name = "Mustache", location = HairLocationEnum.Mustache, roots = 22, maxLength = 0.3f, width = 0.035f,
                    lineFrom = new Vector3(0.15f, 0.075f, -0.01f), lineTo = new Vector3(-0.15f, 0.075f, -0.01f), bend = new Vector3(0.3f, 0.5f, 0.6f) },
            },
            extras = s =>
            {
                // The cardigan's buttons.
                var m = s.model;
                var neck = s.Bone(Neck);
                // Each button lies 0.15 lower and 0.05 further toward −z than the one before,
                // ending at y −0.6 and z −0.5 from the neck, to keep up with the forward belly.
                // The offsets are fixed numbers, so adjust them when the chest or belly radii
                // change.
                for (int i = 0; i < 3; i++)
                    m.Add(SdfPart.Ellipsoid(neck + new Vector3(0.1f, -0.3f - i * 0.15f, -0.4f - i * 0.05f), new Vector3(0.03f, 0.03f, 0.025f), C(230, 214, 160), s.Index(Spine), 0.01f));
            },
        };

        /// <summary>
        /// The head centre is the highest of the four designs and goes with the longest neck, so
        /// headCenter, neckLength and torsoTop should be changed together.
        /// </summary>
        private static BodyDesign IlkaDesign() => new BodyDesign
        {
            name = Ilka, seed = 53,
            skin = C(222, 170, 124), blush = C(236, 122, 110), hair = C(150, 58, 28), iris = C(70, 150, 96), brow = C(110, 44, 24), lipLine = C(120, 48, 50),
            shirt = C(44, 150, 160), shirtStripe = C(30, 110, 124), stripePeriod = 0f, trousers = C(64, 60, 90), shoes = C(230, 230, 236),
            headCenter = new Vector3(0f, 1.78f, 0f), headRadii = new Vector3(0.46f, 0.5f, 0.44f),
            cheekPuff = 0.5f, chin = 0.7f, noseSize = 0.95f, earSize = 0.9f,
            eyeSpacing = 0.18f, eyeHeight = 0.04f, eyeSize = new Vector2(0.095f, 0.118f),
            browArch = 0.04f, browThickness = 0.013f, browLift = 0.065f, browTilt = 0.01f,
            mouthWidth = 0.12f, mouthHeight = 0.06f, mouthDrop = 0.24f,
            neckLength = 0.17f, neckRadius = 0.1f, shoulderWidth = 0.31f, chestRadius = 0.31f, bellyRadius = 0.29f, torsoTop = 1.06f,
            armRadius = 0.085f, handRadius = 0.09f, legRadius = 0.11f, longSleeves = true,
            hairRows = FullHead(1.45f, 1.2f, 0.55f, HairTypeEnum.Wavy, 0.5f),
            extras = s =>
            {
                // A roll collar.
                var m = s.model;
                var d = s.design;
                var neck = s.Bone(Neck);
                // The ends are only 0.02 apart while both radii are 0.1 × 1.45 = 0.145, so the
                // capsule is almost a ball around the neck. Its size follows neckRadius.
                var collar = SdfPart.Capsule(neck + new Vector3(-0.01f, 0.02f, 0f), neck + new Vector3(0.01f, 0.02f, 0f), d.neckRadius * 1.45f, d.neckRadius * 1.45f, d.shirt * 0.92f, s.Index(Neck), 0.05f);
                m.Add(collar);
                // The paint region reuses the collar's capsule with radii raised from 0.145 to
                // 0.157, so it reaches slightly past the collar's surface and colours all of it,
                // including the edge.
                collar.ra += 0.012f; collar.rb += 0.012f;
                m.Paint(SdfPaint.Region(collar, d.shirt * 0.92f, 0.01f));
            },
        };
    }
}
