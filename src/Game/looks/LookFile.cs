/*
 * Converts a character look to and from text through a set of small data classes that fix the
 * file's shape apart from the game's own types. Saving goes from Write to ToJson, which copies the
 * look into those classes and serialises them. Loading goes from Read to Parse, which
 * deserialises, checks format and version, and hands over to FromDto for the checks JSON cannot
 * express. FromDto and the colour helpers report bad data by throwing FormatException, which Parse
 * turns into a warning and null, so a caller gets a complete look or none. The only shared state
 * is two serialiser option objects.
 */
using System;
using System.Globalization;
using System.IO;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Vandra.Engine;

namespace Vandra.Game
{
    /// <summary>
    /// The look file: a versioned, human-readable JSON form of <see cref="SerializedCharacter"/>. Colours are
    /// "#RRGGBBAA"; hair types are their names; a strand's points and colours each sit on one line. Reading is
    /// strict: a file that is not JSON, has a wrong type, an unknown or missing field, another format or version,
    /// or a colour that does not parse is refused whole with a warning.
    /// </summary>
    public static class LookFile
    {
        /// <summary>
        /// Parse compares both constants for exact equality, so raising Version makes every file
        /// saved with the former number unreadable unless Parse learns to accept it.
        /// </summary>
        public const string Format = "vandra-look";
        public const int Version = 1;

        private static readonly JsonSerializerOptions Options = MakeOptions(indented: true);
        /// <summary>
        /// OneLine uses these options for the value it wraps. They differ from Options only in
        /// indentation, so the strict rules hold inside the one-line arrays too.
        /// </summary>
        internal static readonly JsonSerializerOptions Compact = MakeOptions(indented: false);

        private static JsonSerializerOptions MakeOptions(bool indented)
        {
            // IncludeFields is needed because the data classes have public fields and no
            // properties. Disallow turns an unknown key into an error, Strict refuses a number
            // given as a string such as "1", and WhenWritingNull leaves out a null field but still
            // writes zeros and false.
            var o = new JsonSerializerOptions
            {
                IncludeFields = true,
                WriteIndented = indented,
                UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
                NumberHandling = JsonNumberHandling.Strict,
                DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
            };
            // Enum values travel by name, so a file with a number for hairType is refused, and
            // renaming a HairTypeEnum member breaks the files that use its name.
            o.Converters.Add(new JsonStringEnumConverter(allowIntegerValues: false));
            return o;
        }

        // ---- the file's shape ----

        internal sealed class LookDto
        {
            /// <summary>
            /// No naming policy is set, so the field names in these classes are the JSON keys.
            /// Renaming one makes existing files fail on an unknown key, and adding a JsonRequired
            /// field makes them fail on a missing one.
            /// </summary>
            [JsonRequired] public string format;
            [JsonRequired] public int version;
            public string name;
            public string body;
            public string polaroidColorTop;
            public string polaroidColorBottom;
            /// <summary>
            /// A field's initialiser is the value it keeps when the key is absent, so here a
            /// missing key reads as -1 and not 0. The same holds for the initialisers in
            /// AccessoryDto.
            /// </summary>
            public int accessoryVariationLoaded = -1;
            public int clothVariationLoaded = -1;
            public string[] cloth;
            public AccessorySetDto[] accessories;
            [JsonRequired] public StrandDto[] hairs;
        }

        internal sealed class StrandDto
        {
            /// <summary>
            /// Each inner array is one point as [x, y]. The JSON type allows any inner length, so
            /// FromDto checks for exactly two numbers.
            /// </summary>
            [JsonRequired, JsonConverter(typeof(OneLine<float[][]>))] public float[][] pointPositions;
            [JsonRequired] public HairColorDto hairColor;
            [JsonRequired] public float length;
            public float hairTypeFactor;
            [JsonRequired] public HairTypeEnum hairType;
            public HairTypeEnum prevHairType;
            public float wetFactor;
            public float shaveFactor;
            public bool isShaved;
            public bool isInvisible;
        }

        /// <summary>
        /// ToJson fills at most one of meshColors and gradient. If a file holds both, FromDto takes
        /// meshColors and does not parse the gradient.
        /// </summary>
        internal sealed class HairColorDto
        {
            [JsonRequired] public string rootColor;
            [JsonConverter(typeof(OneLine<string[]>))] public string[] meshColors;
            /// <summary>A root-to-tip gradient, for a strand without stored colours: "#RRGGBBAA@time" keys.</summary>
            [JsonConverter(typeof(OneLine<string[]>))] public string[] gradient;
        }

        internal sealed class AccessorySetDto
        {
            public string name;
            public AccessoryDto[] accessories;
            public bool forceAllAccessoriesWhenRandomising;
            [JsonConverter(typeof(OneLine<int[]>))] public int[] accessoryLoaded;
        }

        internal sealed class AccessoryDto
        {
            [JsonRequired] public string accessoryTemplate;
            public int hairObjectToFollowID = -1;
            public int transformToFollowID = -1;
            /// <summary>
            /// Holds x, y, z in that order. FromDto reads an absent array as a zero offset and
            /// refuses any length other than 3.
            /// </summary>
            [JsonConverter(typeof(OneLine<float[]>))] public float[] positionOffset;
            public int pointIndex;
            public float angle;
            /// <summary>
            /// The initialiser matters: without it an accessory whose file entry has no scale would
            /// load with scale 0.
            /// </summary>
            public float scale = 1f;
        }

        /// <summary>Writes a value compactly on one line inside the indented file.</summary>
        internal sealed class OneLine<T> : JsonConverter<T>
        {
            /// <summary>
            /// The converter is attached to single fields and is not registered in Compact, so this
            /// inner call uses the ordinary array handling and does not come back here.
            /// </summary>
            public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
                => JsonSerializer.Deserialize<T>(ref reader, Compact);

            /// <summary>
            /// The writer copies raw text as it stands, without applying its own indentation, which
            /// keeps the array on one line. Validation can be skipped because the text has just
            /// come from the serialiser.
            /// </summary>
            public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options)
                => writer.WriteRawValue(JsonSerializer.Serialize(value, Compact), skipInputValidation: true);
        }

        // ---- writing ----

        /// <summary>The look as the text of a look file.</summary>
        public static string ToJson(SerializedCharacter look)
        {
            // Null lists become empty arrays, while a null name or body is left out of the file
            // and comes back from FromDto as an empty string.
            var d = new LookDto
            {
                format = Format,
                version = Version,
                name = look.name,
                body = look.body,
                polaroidColorTop = Hex(look.polaroidColorTop),
                polaroidColorBottom = Hex(look.polaroidColorBottom),
                accessoryVariationLoaded = look._accessoryVariationLoaded,
                clothVariationLoaded = look._clothVariationLoaded,
                cloth = look.cloth ?? Array.Empty<string>(),
                accessories = new AccessorySetDto[look.accessories?.Length ?? 0],
                hairs = new StrandDto[look.hairs?.Length ?? 0],
            };
            for (int s = 0; s < d.accessories.Length; s++)
            {
                var set = look.accessories[s];
                var sd = d.accessories[s] = new AccessorySetDto
                {
                    name = set.name,
                    forceAllAccessoriesWhenRandomising = set.forceAllAccessoriesWhenRandomising,
                    accessoryLoaded = set._accessoryLoaded,
                    accessories = new AccessoryDto[set.accessories?.Length ?? 0],
                };
                for (int a = 0; a < sd.accessories.Length; a++)
                {
                    var acc = set.accessories[a];
                    // The template falls back to "" because a null would be left out on writing,
                    // and the reader refuses an accessory without this required key.
                    sd.accessories[a] = new AccessoryDto
                    {
                        accessoryTemplate = acc.accessoryTemplate ?? "",
                        hairObjectToFollowID = acc.hairObjectToFollowID,
                        transformToFollowID = acc.transformToFollowID,
                        positionOffset = new[] { acc.positionOffset.x, acc.positionOffset.y, acc.positionOffset.z },
                        pointIndex = acc.pointIndex,
                        angle = acc.angle,
                        scale = acc.scale,
                    };
                }
            }
            for (int i = 0; i < d.hairs.Length; i++)
            {
                var h = look.hairs[i];
                // The strand must have a pointPositions array; it may be empty. A missing
                // hairColor is replaced by a default one below, since the file requires that
                // object.
                var pts = new float[h.pointPositions.Length][];
                for (int k = 0; k < pts.Length; k++) pts[k] = new[] { h.pointPositions[k].X, h.pointPositions[k].Y };
                var c = h.hairColor ?? new HairColor();
                var cd = new HairColorDto { rootColor = Hex(c.rootColor) };
                // Stored mesh colours take precedence over the gradient, the same order FromDto
                // uses. With neither, only rootColor is written.
                if (c.meshColors != null)
                {
                    cd.meshColors = new string[c.meshColors.Length];
                    for (int k = 0; k < cd.meshColors.Length; k++) cd.meshColors[k] = Hex(c.meshColors[k]);
                }
                else if (c.rootToTipGradient != null) cd.gradient = GradientKeys(c.rootToTipGradient);
                d.hairs[i] = new StrandDto
                {
                    pointPositions = pts,
                    hairColor = cd,
                    length = h.length,
                    hairTypeFactor = h.hairTypeFactor,
                    hairType = h.hairType,
                    prevHairType = h.prevHairType,
                    wetFactor = h.wetFactor,
                    shaveFactor = h.shaveFactor,
                    isShaved = h.isShaved,
                    isInvisible = h.isInvisible,
                };
            }
            return JsonSerializer.Serialize(d, Options) + "\n";
        }

        /// <summary>Writes the look file; false with a warning when it cannot be written.</summary>
        public static bool Write(string path, SerializedCharacter look)
        {
            try
            {
                // GetFullPath lets a bare file name resolve to the current directory, and
                // CreateDirectory does nothing if the folder already exists.
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".");
                // ToJson runs before the file is opened, so an exception while building the text
                // leaves an existing file untouched. Such an exception goes on to the caller
                // unless it is one of the two kinds caught below.
                File.WriteAllText(path, ToJson(look));
                return true;
            }
            catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
            {
                Log.Warning($"The look could not be written to '{path}': {e.Message}");
                return false;
            }
        }

        // ---- reading ----

        /// <summary>The look in a look file's text, or null with a warning when the text is not a good look file.</summary>
        public static SerializedCharacter Parse(string json, string source)
        {
            try
            {
                if (json == null) throw new FormatException("there is no text");
                // Deserialising comes first, so a file with an unknown or missing key is refused
                // for that reason before its format or version is looked at. The text "null" is
                // valid JSON and yields no object, hence the separate throw.
                var d = JsonSerializer.Deserialize<LookDto>(json, Options) ?? throw new FormatException("the file holds null");
                if (d.format != Format) throw new FormatException($"its format is '{d.format}', not '{Format}'");
                if (d.version != Version) throw new FormatException($"its version is {d.version}; this build reads version {Version}");
                return FromDto(d);
            }
            catch (Exception e) when (e is JsonException || e is FormatException || e is InvalidOperationException || e is NotSupportedException)
            {
                Log.Warning($"The look file '{source}' was refused: {e.Message}");
                return null;
            }
        }

        /// <summary>Reads a look file; null with a warning when it is missing or damaged.</summary>
        public static SerializedCharacter Read(string path)
        {
            string text;
            // Missing files and folders raise kinds of IOException, so they end in the warning.
            // Parse stands outside this try because it reports its own failures.
            try { text = File.ReadAllText(path); }
            catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
            {
                Log.Warning($"The look file '{path}' could not be read: {e.Message}");
                return null;
            }
            return Parse(text, path);
        }

        /// <summary>
        /// Builds the look from data that already has the right JSON types, filling in defaults for
        /// absent optional keys. Any FormatException thrown here discards the partly built look,
        /// because Parse returns null.
        /// </summary>
        private static SerializedCharacter FromDto(LookDto d)
        {
            var look = new SerializedCharacter
            {
                name = d.name ?? "",
                body = d.body ?? "",
                polaroidColorTop = d.polaroidColorTop != null ? ParseHex(d.polaroidColorTop) : new Color32(255, 20, 147, 255),
                polaroidColorBottom = d.polaroidColorBottom != null ? ParseHex(d.polaroidColorBottom) : new Color32(255, 20, 147, 255),
                _accessoryVariationLoaded = d.accessoryVariationLoaded,
                _clothVariationLoaded = d.clothVariationLoaded,
                cloth = d.cloth ?? Array.Empty<string>(),
                accessories = new SerializedCharacterAccessories[d.accessories?.Length ?? 0],
                hairs = new SerializedHairStrand[d.hairs.Length],
            };
            // Strict JSON settings still let null stand as an array element, so elements are
            // checked by hand here and in the loops below, with the index in the message.
            for (int i = 0; i < look.cloth.Length; i++)
                if (look.cloth[i] == null) throw new FormatException($"cloth {i} is null");
            for (int s = 0; s < look.accessories.Length; s++)
            {
                var sd = d.accessories[s] ?? throw new FormatException($"accessory set {s} is null");
                var set = look.accessories[s] = new SerializedCharacterAccessories
                {
                    name = sd.name ?? "",
                    forceAllAccessoriesWhenRandomising = sd.forceAllAccessoriesWhenRandomising,
                    _accessoryLoaded = sd.accessoryLoaded,
                    accessories = new SerializedAccessory[sd.accessories?.Length ?? 0],
                };
                for (int a = 0; a < set.accessories.Length; a++)
                {
                    var ad = sd.accessories[a] ?? throw new FormatException($"accessory {a} of set {s} is null");
                    var off = ad.positionOffset ?? new float[3];
                    if (off.Length != 3) throw new FormatException($"accessory {a} of set {s}: positionOffset needs 3 numbers, not {off.Length}");
                    set.accessories[a] = new SerializedAccessory
                    {
                        accessoryTemplate = ad.accessoryTemplate,
                        hairObjectToFollowID = ad.hairObjectToFollowID,
                        transformToFollowID = ad.transformToFollowID,
                        positionOffset = new SerializableVector3(off[0], off[1], off[2]),
                        pointIndex = ad.pointIndex,
                        angle = ad.angle,
                        scale = ad.scale,
                    };
                }
            }
            for (int i = 0; i < look.hairs.Length; i++)
            {
                var h = d.hairs[i] ?? throw new FormatException($"strand {i} is null");
                var pts = new Vector2[h.pointPositions.Length];
                for (int k = 0; k < pts.Length; k++)
                {
                    // A point such as [0.5] or [1, 2, 3] refuses the whole file; nothing is padded
                    // or cut off.
                    var p = h.pointPositions[k];
                    if (p == null || p.Length != 2) throw new FormatException($"strand {i}: point {k} needs 2 numbers");
                    pts[k] = new Vector2(p[0], p[1]);
                }
                var c = new HairColor { rootColor = ParseHex(h.hairColor.rootColor) };
                if (h.hairColor.meshColors != null)
                {
                    c.meshColors = new Color32[h.hairColor.meshColors.Length];
                    for (int k = 0; k < c.meshColors.Length; k++) c.meshColors[k] = ParseHex(h.hairColor.meshColors[k]);
                }
                else if (h.hairColor.gradient != null) c.rootToTipGradient = ParseGradient(h.hairColor.gradient);
                look.hairs[i] = new SerializedHairStrand
                {
                    pointPositions = pts,
                    hairColor = c,
                    length = h.length,
                    hairTypeFactor = h.hairTypeFactor,
                    hairType = h.hairType,
                    prevHairType = h.prevHairType,
                    wetFactor = h.wetFactor,
                    shaveFactor = h.shaveFactor,
                    isShaved = h.isShaved,
                    isInvisible = h.isInvisible,
                };
            }
            return look;
        }

        // ---- colours ----

        public static string Hex(Color32 c) => string.Create(9, c, (span, v) =>
        {
            // The slices fill the nine characters exactly, two upper-case hex digits per channel.
            // For example (255, 20, 147, 255) gives "#FF1493FF".
            span[0] = '#';
            v.r.TryFormat(span.Slice(1, 2), out _, "X2");
            v.g.TryFormat(span.Slice(3, 2), out _, "X2");
            v.b.TryFormat(span.Slice(5, 2), out _, "X2");
            v.a.TryFormat(span.Slice(7, 2), out _, "X2");
        });

        /// <summary>"#RRGGBBAA" (or "#RRGGBB", opaque).</summary>
        public static Color32 ParseHex(string s)
        {
            // The length test comes first, so reading s[0] and the slices below stay within the
            // string, and an empty string is refused here.
            if (s == null || (s.Length != 9 && s.Length != 7) || s[0] != '#') throw new FormatException($"'{s}' is not a colour (#RRGGBBAA)");
            // AllowHexSpecifier accepts digits in either case but no sign or space, so "#+11493"
            // is refused. The argument is the position of the channel's first digit: 1, 3, 5 or 7.
            byte B(int at) => byte.TryParse(s.AsSpan(at, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out byte v)
                ? v : throw new FormatException($"'{s}' is not a colour (#RRGGBBAA)");
            return new Color32(B(1), B(3), B(5), s.Length == 9 ? B(7) : (byte)255);
        }

        /// <summary>
        /// Writes one text key per colour key and samples the gradient's alpha at that key's time.
        /// Alpha keys at other times are not stored: with colour keys at 0 and 1, an alpha key at
        /// 0.5 leaves no trace in the file.
        /// </summary>
        private static string[] GradientKeys(Gradient g)
        {
            var ck = g.colorKeys ?? Array.Empty<GradientColorKey>();
            var r = new string[ck.Length];
            for (int i = 0; i < ck.Length; i++)
            {
                Color c = ck[i].color;
                c.a = g.Evaluate(ck[i].time).a;
                // The "R" format gives a number that parses back to the same float, and the
                // invariant culture keeps the decimal point a full stop, as ParseGradient expects.
                r[i] = Hex(c) + "@" + ck[i].time.ToString("R", CultureInfo.InvariantCulture);
            }
            return r;
        }

        private static Gradient ParseGradient(string[] keys)
        {
            if (keys.Length == 0) throw new FormatException("a gradient needs at least one key");
            var ck = new GradientColorKey[keys.Length];
            var ak = new GradientAlphaKey[keys.Length];
            for (int i = 0; i < keys.Length; i++)
            {
                string k = keys[i] ?? "";
                int at = k.IndexOf('@');
                if (at < 0 || !float.TryParse(k.AsSpan(at + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out float t) || !float.IsFinite(t))
                    throw new FormatException($"'{k}' is not a gradient key (#RRGGBBAA@time)");
                Color c = ParseHex(k.Substring(0, at));
                ck[i] = new GradientColorKey(c, t);
                // Each text key yields a colour key and an alpha key at the same time, the
                // counterpart of the sampling in GradientKeys.
                ak[i] = new GradientAlphaKey(c.a, t);
            }
            var g = new Gradient();
            g.SetKeys(ck, ak);
            return g;
        }
    }
}
