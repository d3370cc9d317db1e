/*
 * Fixes a body's skeleton as one table and stores bone positions against it. The name constants
 * fill Hierarchy, and a bone's row there is its number. Index turns a name into that number, and
 * RigPositions uses it to reach the bone's slot. Inserting or moving a row therefore shifts the
 * numbers of other bones.
 */
using System.Numerics;

namespace Vandra.Content.Characters
{
    /// <summary>The names of a body's bones. Every body has all of them, in this order.</summary>
    public static class BodyBones
    {
        /// <summary>
        /// The order of these constants carries no meaning. A new name also needs a row in
        /// Hierarchy, below its parent's row, before Index can find it.
        /// </summary>
        public const string Root = "root", Hips = "hips", Spine = "spine", Chest = "chest", Neck = "neck";
        /// <summary>
        /// headTranslation sits between neck and head in Hierarchy, so hairCenter, face and ears
        /// all descend from it.
        /// </summary>
        public const string HeadTranslation = "headTranslation", Head = "head", HairCenter = "hairCenter", Face = "face";
        public const string LeftEye = "leftEye", RightEye = "rightEye", LeftEyeLid = "leftEyeLid", RightEyeLid = "rightEyeLid";
        public const string LeftBrow = "leftBrow", RightBrow = "rightBrow", Nose = "nose", Mouth = "mouth";
        public const string UpperLip = "upperLip", Jaw = "jaw", LeftMouthCorner = "leftMouthCorner", RightMouthCorner = "rightMouthCorner";
        public const string Tongue = "tongue", TongueTip = "tongueTip";
        public const string Ears = "ears", LeftEar = "leftEar", RightEar = "rightEar", LeftCheek = "leftCheek", RightCheek = "rightCheek";
        public const string LeftUpperArm = "leftUpperArm", LeftLowerArm = "leftLowerArm", LeftHand = "leftHand";
        public const string RightUpperArm = "rightUpperArm", RightLowerArm = "rightLowerArm", RightHand = "rightHand";
        public const string LeftThigh = "leftThigh", LeftShin = "leftShin", LeftFoot = "leftFoot";
        public const string RightThigh = "rightThigh", RightShin = "rightShin", RightFoot = "rightFoot";

        /// <summary>Name and parent name of every bone, parents first.</summary>
        public static readonly (string name, string parent)[] Hierarchy =
        {
            (Root, null), (Hips, Root), (Spine, Hips), (Chest, Spine), (Neck, Chest), (HeadTranslation, Neck), (Head, HeadTranslation),
            (HairCenter, Head), (Face, Head), (LeftEye, Face), (RightEye, Face), (LeftEyeLid, LeftEye), (RightEyeLid, RightEye),
            (LeftBrow, Face), (RightBrow, Face), (Nose, Face), (Mouth, Face), (UpperLip, Mouth), (Jaw, Mouth),
            (LeftMouthCorner, Mouth), (RightMouthCorner, Mouth), (Tongue, Jaw), (TongueTip, Tongue),
            (Ears, Head), (LeftEar, Ears), (RightEar, Ears), (LeftCheek, Face), (RightCheek, Face),
            (LeftUpperArm, Chest), (LeftLowerArm, LeftUpperArm), (LeftHand, LeftLowerArm),
            (RightUpperArm, Chest), (RightLowerArm, RightUpperArm), (RightHand, RightLowerArm),
            (LeftThigh, Hips), (LeftShin, LeftThigh), (LeftFoot, LeftShin),
            (RightThigh, Hips), (RightShin, RightThigh), (RightFoot, RightShin),
        };

        /// <summary>
        /// Searches the rows from the top with a case-sensitive match: "chest" gives 3, while
        /// "Chest", null or an unknown name gives -1.
        /// </summary>
        public static int Index(string name)
        {
            for (int i = 0; i < Hierarchy.Length; i++) if (Hierarchy[i].name == name) return i;
            return -1;
        }

        /// <summary>The transforms the tongue is made of, root first.</summary>
        public static readonly string[] TongueTransforms = { Tongue, TongueTip };
    }

    /// <summary>Bone positions of a body being built, by name.</summary>
    internal sealed class RigPositions
    {
        /// <summary>
        /// Slot 3 belongs to the chest, as in Hierarchy. A bone not yet set reads as Vector3.Zero,
        /// the same as one placed at the origin.
        /// </summary>
        public readonly Vector3[] positions = new Vector3[BodyBones.Hierarchy.Length];
        public Vector3 this[string name]
        {
            // An unknown name becomes index -1, so the array access throws
            // IndexOutOfRangeException; the setter does the same.
            get => positions[BodyBones.Index(name)];
            // Replaces the whole vector. The getter returns a copy, so changing one component
            // means reading, editing and storing it back.
            set => positions[BodyBones.Index(name)] = value;
        }
    }
}
