using System;
using System.Globalization;
using System.Numerics;
using Vandra.Engine;

namespace Vandra.Game
{
    /// <summary>
    /// A look: a snapshot of a character's hair and dress. Every strand's points, length, type, colours, wetness and
    /// shave state; alternative accessory sets; alternative clothes; the two polaroid colours of the character select.
    /// Looks are content, made by capturing a styled character; the game only reads them. The three selectors
    /// (<see cref="_accessoryVariationLoaded"/>, <see cref="_clothVariationLoaded"/> and each set's
    /// <see cref="SerializedCharacterAccessories._accessoryLoaded"/>) are the look's only state that changes at
    /// run time: the character select draws them and every later load reads them.
    /// </summary>
    public sealed class SerializedCharacter
    {
        public const string NoHairMessage = "The assigned serialized character variation doesn't have any hair stored.";

        /// <summary>The look's name (its content path without "Looks/").</summary>
        public string name = "";
        /// <summary>The body the look was captured on (informative: the strand count is what is checked).</summary>
        public string body = "";

        public SerializedHairStrand[] hairs = Array.Empty<SerializedHairStrand>();
        public SerializedCharacterAccessories[] accessories = Array.Empty<SerializedCharacterAccessories>();
        public int _accessoryVariationLoaded = -1;
        public int _clothVariationLoaded = -1;
        /// <summary>
        /// The alternative clothes, by the names of their cloth templates (<see cref="ClothAccessory"/>s in the
        /// accessory registry).
        /// </summary>
        public string[] cloth = Array.Empty<string>();
        public Color32 polaroidColorTop = new Color32(255, 20, 147, 255);
        public Color32 polaroidColorBottom = new Color32(255, 20, 147, 255);

        private bool _noClothSaid;

        public SerializedCharacter() { }

        /// <summary>Captures a live character's strands (authoring only).</summary>
        public SerializedCharacter(CharacterHairs characterHairs) => Save(characterHairs);

        /// <summary>Captures every strand of the character, in order (authoring only).</summary>
        public void Save(CharacterHairs characterHairs)
        {
            var hs = characterHairs?.hairs ?? Array.Empty<Hair>();
            hairs = new SerializedHairStrand[hs.Length];
            for (int i = 0; i < hs.Length; i++) hairs[i] = new SerializedHairStrand(hs[i]);
            // A look without clothes takes the one the character wears.
            var worn = (characterHairs?._character as Character)?.characterClothes?.GetCloth();
            if ((cloth == null || cloth.Length == 0) && worn != null) cloth = new[] { worn.TemplateName };
        }

        /// <summary>
        /// Puts the look on a character whose strands exist. Everything is checked before anything is applied: a look
        /// that does not fit (no strands, another strand count, a strand whose points, colours or numbers do not fit,
        /// an accessory point index outside the strand) is refused with a message and the strands stay as they are.
        /// </summary>
        public bool Load(CharacterHairs characterHairs)
        {
            if (characterHairs == null) { Log.Warning($"Look '{name}': there is no character hair to put it on."); return false; }
            string who = characterHairs._characterObject?.name ?? "(unnamed)";
            if (hairs == null || hairs.Length == 0)
            {
                Log.Error(NoHairMessage + " (" + who + ")");
                return false;
            }
            var strands = characterHairs.hairs ?? Array.Empty<Hair>();
            if (strands.Length != hairs.Length)
            {
                Log.Error("The number of hairs (" + strands.Length + ") on the character" + who
                    + " differs from the amount of serialized hairs (" + hairs.Length + ").");
                return false;
            }
            string problem = Validate(strands);
            if (problem != null)
            {
                Log.Warning($"Look '{name}' was not put on {who}: {problem}. The strands keep their shape.");
                return false;
            }

            for (int i = 0; i < strands.Length; i++) hairs[i].Set(strands[i]);

            var worn = (characterHairs._character as Character)?.characterAccessories;
            if (worn != null)
            {
                worn.DestroyExistingAccessories();
                if (accessories != null && _accessoryVariationLoaded >= 0 && _accessoryVariationLoaded < accessories.Length)
                    accessories[_accessoryVariationLoaded]?.Set(worn);
            }
            if (cloth != null && cloth.Length > 0)
            {
                if (_clothVariationLoaded == -1) _clothVariationLoaded = Rand.Range(0, cloth.Length);
                var character = characterHairs._character as Character;
                if (character != null && _clothVariationLoaded >= 0 && _clothVariationLoaded < cloth.Length) DressCloth(character, _clothVariationLoaded);
                return true;
            }
            // Informational; said once per look and run, so that a look put on again and again stays quiet.
            if (!_noClothSaid)
            {
                _noClothSaid = true;
                Log.Info("Serialized character " + name + " for character " + who + "doesn't have any cloth items set.");
            }
            return true;
        }

        // The cloth templates the names stand for, looked up once (a look is loaded again and again in the menu).
        private string[] _resolvedNames;
        private ClothAccessory[] _resolved;

        /// <summary>Dresses the character in the cloth at that index; a name that is no cloth is skipped with a warning.</summary>
        private void DressCloth(Character character, int index)
        {
            ResolveClothes();
            _resolved[index]?.Set(character);
        }

        /// <summary>Looks the clothes' templates up by name (again only when the names change); content does it ahead of play.</summary>
        public void ResolveClothes()
        {
            cloth ??= Array.Empty<string>();
            if (!ReferenceEquals(_resolvedNames, cloth))
            {
                _resolvedNames = cloth;
                _resolved = new ClothAccessory[cloth.Length];
                for (int i = 0; i < cloth.Length; i++)
                {
                    string n = cloth[i];
                    if (string.IsNullOrEmpty(n)) continue;
                    if (!AccessoryRegistry.Exists(n)) { Log.Warning($"Look '{name}': there is no cloth named '{n}'; it is skipped."); continue; }
                    _resolved[i] = AccessoryRegistry.Find(n) as ClothAccessory;
                    if (_resolved[i] == null) Log.Warning($"Look '{name}': '{n}' is not a cloth; it is skipped.");
                }
            }
        }

        /// <summary>The first reason the look cannot be put on these strands, or null when it fits.</summary>
        public string Validate(Hair[] strands)
        {
            for (int i = 0; i < hairs.Length; i++)
            {
                string p = hairs[i] == null ? "it is missing" : hairs[i].Validate(strands[i]);
                if (p != null) return $"strand {i} {p}";
            }
            if (accessories != null)
                for (int s = 0; s < accessories.Length; s++)
                {
                    var set = accessories[s];
                    if (set?.accessories == null) continue;
                    if (set._accessoryLoaded != null && set._accessoryLoaded.Length != set.accessories.Length)
                        return $"accessory set {s} has {set._accessoryLoaded.Length} wear flags for {set.accessories.Length} accessories";
                    for (int a = 0; a < set.accessories.Length; a++)
                    {
                        var acc = set.accessories[a];
                        if (acc == null) return $"accessory {a} of set {s} is missing";
                        if (acc.hairObjectToFollowID < 0) continue;
                        int rendered = SharedGameState.numberOfPointsPerHair;
                        if (acc.pointIndex < 1 || acc.pointIndex >= rendered)
                            return $"accessory {a} of set {s} hangs on strand point {acc.pointIndex}, outside 1..{rendered - 1}";
                        if (!float.IsFinite(acc.angle) || !float.IsFinite(acc.scale) || !SerializedHairStrand.Finite(acc.positionOffset.ToVector3()))
                            return $"accessory {a} of set {s} has a number that is not finite";
                    }
                }
            return null;
        }

        /// <summary>The character select's cloth draw: a uniform index over the clothes, or -1 without any.</summary>
        public void RandomizeClothVariation()
            => _clothVariationLoaded = cloth != null && cloth.Length > 0 ? Rand.Range(0, cloth.Length) : -1;

        /// <summary>The character select's accessory draw: with probability 0.6 a uniform set (which then draws its accessories), else none.</summary>
        public void RandomizeAccessoriesVariation()
        {
            if (accessories != null && accessories.Length > 0 && Rand.value > 0.4f)
            {
                _accessoryVariationLoaded = Rand.Range(0, accessories.Length);
                accessories[_accessoryVariationLoaded]?.RandomizeAccessoryVariation();
            }
            else _accessoryVariationLoaded = -1;
        }
    }

    /// <summary>One strand of a look: a copy of its control points, colours, length, type, wetness and shave state.</summary>
    public sealed class SerializedHairStrand
    {
        public Vector2[] pointPositions = Array.Empty<Vector2>();
        public HairColor hairColor;
        public float length;
        public float hairTypeFactor;
        public HairTypeEnum hairType;
        public HairTypeEnum prevHairType;
        public float wetFactor;
        public float shaveFactor;
        public bool isShaved;
        public bool isInvisible;

        public SerializedHairStrand() { }

        /// <summary>Captures a strand: its points, its colours as the renderer holds them, and its state.</summary>
        public SerializedHairStrand(Hair hair)
        {
            pointPositions = (Vector2[])hair.p.Clone();
            hairColor = (hair.hairColor ?? new HairColor()).Clone(hair, true);
            length = hair.length;
            hairType = hair.hairType;
            prevHairType = hair.prevHairType;
            hairTypeFactor = hair.hairTypeFactor;
            wetFactor = hair.wetFactor;
            shaveFactor = hair.shaveFactor;
            isShaved = hair.isShaved;
            isInvisible = hair.customLineRenderer != null && hair.customLineRenderer.isInvisible;
        }

        /// <summary>Why this entry cannot be put on <paramref name="hair"/>, or null when it fits.</summary>
        public string Validate(Hair hair)
        {
            if (hair?.p == null) return "has no strand to go on";
            if (pointPositions == null || pointPositions.Length != hair.p.Length)
                return $"has {pointPositions?.Length ?? 0} points where the strand has {hair.p.Length}";
            for (int i = 0; i < pointPositions.Length; i++)
                if (!Finite(pointPositions[i])) return $"point {i} is not finite";
            if (hairColor == null) return "has no colour";
            int expected = 2 * (hair.customLineRenderer?.vertexCount ?? SharedGameState.numberOfPointsPerHair);
            if (hairColor.meshColors != null && hairColor.meshColors.Length != expected)
                return $"has {hairColor.meshColors.Length} vertex colours where the strand has {expected}";
            if (!float.IsFinite(length) || length < 0f) return $"has the length {Num(length)}";
            if (!float.IsFinite(hairTypeFactor)) return "has a type factor that is not finite";
            if (!float.IsFinite(wetFactor) || !float.IsFinite(shaveFactor)) return "has a wetness or shave value that is not finite";
            if (!Enum.IsDefined(hairType) || !Enum.IsDefined(prevHairType)) return "has an unknown hair type";
            return null;
        }

        internal static bool Finite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);
        internal static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
        private static string Num(float f) => f.ToString(CultureInfo.InvariantCulture);

        /// <summary>Restores the strand from this entry, in the order the strand's derived state needs.</summary>
        public void Set(Hair hair)
        {
            Array.Copy(pointPositions, hair.p, hair.p.Length);
            var restored = hairColor.Clone(hair, false, hair.hairColor);
            restored.meshColors = hairColor.meshColors;
            hair.hairColor = restored;
            hair.length = length;
            hair.hairTypeFactor = hairTypeFactor;
            hair.prevHairType = prevHairType;
            hair.hairType = hairType;
            // The previous-type setter leaves the type record alone, so a look whose previous and current types are
            // the same would keep the record of the strand's old type; the record always follows the type.
            if (hair._hairTypeData == null || hair._hairTypeData.hairType != hair.hairType)
                hair._hairTypeData = hair._hairTypeManager?.GetHairType(hair.hairType);
            hair.wetFactor = wetFactor;
            hair.shaveFactor = shaveFactor;
            hair.isShaved = isShaved;
            var line = hair.customLineRenderer;
            if (line != null)
            {
                line.isInvisible = isInvisible;
                if (isShaved) line.SetShavedFrame(0);
                line.SetCurlFrame(0);
            }
            hair.UpdateShadowDueToLengthChange();
            hair.UpdateColors();
            hair.UpdateVisualsBasedOnHairTypeFactor(false);
            hair.UpdatePositions();
        }
    }

    /// <summary>One alternative set of accessories of a look, with the character select's wear flags.</summary>
    public sealed class SerializedCharacterAccessories
    {
        public string name = "";
        public SerializedAccessory[] accessories = Array.Empty<SerializedAccessory>();
        public bool forceAllAccessoriesWhenRandomising;
        /// <summary>One per accessory: above 0 = put it on. Made by the first draw; null before.</summary>
        public int[] _accessoryLoaded;

        public SerializedCharacterAccessories() { }

        /// <summary>Captures what the character wears, oldest first (authoring only).</summary>
        public SerializedCharacterAccessories(Character character)
        {
            var worn = character?.characterAccessories;
            if (worn == null) return;
            lock (worn.syncRoot)
            {
                var list = worn.accessories;
                accessories = new SerializedAccessory[list.Count];
                for (int i = 0; i < accessories.Length; i++) accessories[i] = new SerializedAccessory(worn, list[i]);
            }
        }

        /// <summary>Draws which accessories of the set are worn: all of them with probability 0.3 (or when forced), else each with probability one half.</summary>
        public void RandomizeAccessoryVariation()
        {
            int n = accessories?.Length ?? 0;
            if (_accessoryLoaded == null || _accessoryLoaded.Length != n) _accessoryLoaded = new int[n];
            float r = Rand.value;
            for (int i = 0; i < n; i++)
                _accessoryLoaded[i] = r > 0.7f || forceAllAccessoriesWhenRandomising || Rand.value > 0.5f ? 1 : 0;
        }

        /// <summary>
        /// Puts every entry whose wear flag is above 0 on the character, in order (an entry without a flag yet is worn).
        /// Entries whose template name is unknown, whose strand is missing or shaved, or whose body part does not exist
        /// are skipped with a message.
        /// </summary>
        public void Set(CharacterAccessories characterAccessories)
        {
            if (characterAccessories == null || accessories == null) return;
            for (int i = 0; i < accessories.Length; i++)
            {
                bool wear = _accessoryLoaded == null || i >= _accessoryLoaded.Length || _accessoryLoaded[i] > 0;
                if (wear && accessories[i] != null) characterAccessories.AddLoadedAccessory(accessories[i]);
            }
        }
    }

    /// <summary>One accessory of a look: what it is, where it hangs and how it is turned and sized.</summary>
    public sealed class SerializedAccessory
    {
        /// <summary>
        /// The accessory template, by name: looks keep the name their file holds and it is found through
        /// <see cref="AccessoryRegistry"/> when the look is put on.
        /// </summary>
        public string accessoryTemplate = "";
        /// <summary>The hairId of the strand it hangs on, or -1.</summary>
        public int hairObjectToFollowID = -1;
        /// <summary>The index of the body part (among the character's body colliders) it is attached to, or -1.</summary>
        public int transformToFollowID = -1;
        public SerializableVector3 positionOffset;
        /// <summary>The rendered strand point it follows.</summary>
        public int pointIndex;
        /// <summary>Degrees.</summary>
        public float angle;
        /// <summary>Its x scale (the y scale is set to the same).</summary>
        public float scale = 1f;

        public SerializedAccessory() { }

        /// <summary>Captures a worn accessory: its template's name, its strand or body part, offset, point, angle and x scale.</summary>
        public SerializedAccessory(CharacterAccessories characterAccessories, Accessory accessory)
        {
            if (accessory == null) return;
            accessoryTemplate = accessory.TemplateName;
            if (accessory.hairObjectToFollow != null)
            {
                hairObjectToFollowID = accessory.hairObjectToFollow.hairId;
                transformToFollowID = -1;
            }
            else
            {
                hairObjectToFollowID = -1;
                transformToFollowID = characterAccessories?.AttachmentTransformToID(accessory.transform.parent) ?? -1;
            }
            positionOffset = accessory.positionOffset;
            pointIndex = accessory.pointIndex;
            angle = accessory.angle;
            scale = accessory.transform.localScale.X;
        }

        /// <summary>Does nothing (an accessory entry is applied through its set).</summary>
        public void Set(object accessory) { }
    }

    /// <summary>A plain three-float value that converts to and from the engine's 3-vector.</summary>
    public struct SerializableVector3 : IEquatable<SerializableVector3>
    {
        public float x, y, z;

        public SerializableVector3(float x, float y, float z) { this.x = x; this.y = y; this.z = z; }

        public Vector3 ToVector3() => new Vector3(x, y, z);
        public static implicit operator Vector3(SerializableVector3 v) => new Vector3(v.x, v.y, v.z);
        public static implicit operator SerializableVector3(Vector3 v) => new SerializableVector3(v.X, v.Y, v.Z);

        public static Vector3[] ToVector3Array(SerializableVector3[] a)
        {
            if (a == null) return null;
            var r = new Vector3[a.Length];
            for (int i = 0; i < a.Length; i++) r[i] = a[i];
            return r;
        }

        public static SerializableVector3[] FromVector3Array(Vector3[] a)
        {
            if (a == null) return null;
            var r = new SerializableVector3[a.Length];
            for (int i = 0; i < a.Length; i++) r[i] = a[i];
            return r;
        }

        public bool Equals(SerializableVector3 o) => x == o.x && y == o.y && z == o.z;
        public override bool Equals(object obj) => obj is SerializableVector3 v && Equals(v);
        public override int GetHashCode() => HashCode.Combine(x, y, z);

        public override string ToString() => string.Format(CultureInfo.InvariantCulture, "[{0}, {1}, {2}]", x, y, z);
    }
}
