using System;
using System.Collections.Generic;
using System.Numerics;
using Vandra.Engine;
using Vandra.Game;

namespace Vandra.Content.Characters
{
    /// <summary>A hair row over the head, as an arc of angles (degrees from +x, counted toward +y) around the head centre.</summary>
    public sealed class HairArc
    {
        public string name;
        public HairLocationEnum location = HairLocationEnum.Head;
        public float fromDeg, toDeg;
        /// <summary>How far toward the face the row lies: 0 = on the outline, 1 = straight in front of the centre.</summary>
        public float front = 0.35f;
        /// <summary>Scales the arc's distance from the centre before it is put on the scalp (rows inside the outline).</summary>
        public float inset = 1f;
        public int roots = 30;
        public float maxLength = 1f, width = 0.045f;
        public bool back, inner;
        public Vector3 bend = new Vector3(0.4f, 0.8f, 1f);
        public HairTypeEnum type;
        public float factor;
        /// <summary>Colour change toward the tip (multiplied).</summary>
        public float tipLighten = 1.35f;
        /// <summary>A straight row between two points given relative to the mouth (mustache), instead of an arc.</summary>
        public Vector3? lineFrom, lineTo;
    }

    /// <summary>
    /// Everything that tells one body from another: proportions, colours, face, clothes and hair rows.
    /// Distances are in body space (y up, the seat at the origin, the face toward −z).
    /// </summary>
    public sealed class BodyDesign
    {
        public string name;
        public int seed;

        // Colours.
        public Color skin, blush, hair, iris, brow, lipLine;
        public Color shirt, shirtStripe, trousers, shoes;
        public float stripePeriod;

        // Head.
        public Vector3 headCenter = new Vector3(0f, 1.62f, 0f);
        public Vector3 headRadii = new Vector3(0.5f, 0.48f, 0.46f);
        /// <summary>Extra roundness low at the sides: the chubby cheeks (0 = none).</summary>
        public float cheekPuff = 1f;
        public float chin = 0.5f;
        public float noseSize = 1f;
        public float earSize = 1f;

        // Face.
        public float eyeSpacing = 0.19f, eyeHeight = 0.02f;
        public Vector2 eyeSize = new Vector2(0.105f, 0.13f);
        public float browArch = 0.035f, browThickness = 0.018f, browLift = 0.07f, browTilt;
        public float mouthWidth = 0.15f, mouthHeight = 0.075f, mouthDrop = 0.2f;

        // Body.
        public float neckLength = 0.1f, neckRadius = 0.13f;
        public float shoulderWidth = 0.36f, chestRadius = 0.36f, bellyRadius = 0.38f, bellyForward;
        public float torsoTop = 1.0f;
        public float armRadius = 0.1f, handRadius = 0.11f;
        public float legRadius = 0.12f;
        public bool skirt;
        public bool longSleeves;

        public List<HairArc> hairRows = new List<HairArc>();

        /// <summary>Extra shapes and paints (collars, buttons, a skirt), added after the standard body.</summary>
        public Action<BodySculpt> extras;
    }

    /// <summary>Hands a design's extras the model and the bone indices while a body is being built.</summary>
    public sealed class BodySculpt
    {
        public SdfModel model;
        internal RigPositions rig;
        public BodyDesign design;
        public Vector3 Bone(string name) => rig[name];
        public int Index(string name) => BodyBones.Index(name);
    }
}
