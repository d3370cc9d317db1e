using System;
using Vandra.Content.Audio;
using Vandra.Game;

namespace Vandra.Content.Characters
{
    /// <summary>How one body speaks: its timbre, the syllable of its laugh and its word of greeting, and its steps into the salon.</summary>
    public sealed class BodyVoiceDesign
    {
        public string body;
        public VoiceTimbre timbre;
        /// <summary>The syllable of its giggle ("he", "hi", "ho", "ha").</summary>
        public string laugh = "he";
        /// <summary>Entrance sounds: times in seconds of the walk, the hop and the sit-down.</summary>
        public float[] steps = Array.Empty<float>();
        public float jump = -1f, land = -1f, sit = -1f;
        public float startDelay = 0.4f;
    }

    /// <summary>
    /// The four voices and what they say. Each emotion type has its own lines: type A is cheerful (giggles, a
    /// happy hum, "wow!"), type B calm and dreamy ("ooh", sighs, long hums), type C excitable (a surprised "oh!",
    /// "eek!", "whoa!"). Every line a reaction plays has one or two variants, and each photo face its own line.
    /// </summary>
    public static class VoiceDesigns
    {
        /// <summary>The reaction types that speak: one-shot reactions, the two expression starts and the tap on the menu.</summary>
        public static readonly CharacterReactionType[] SpokenReactions =
        {
            CharacterReactionType.Enter, CharacterReactionType.IdleBreakup, CharacterReactionType.StyleStart,
            CharacterReactionType.ReactionSmallStart, CharacterReactionType.ReactionBigStart, CharacterReactionType.CharacterSelect,
        };

        public static readonly CharacterEmotionType[] Emotions = { CharacterEmotionType.typeA, CharacterEmotionType.typeB, CharacterEmotionType.typeC };

        /// <summary>Photo faces with a line, numbered from 1.</summary>
        public const int PhotoPoseCount = 4;

        public static BodyVoiceDesign Get(string body) => body switch
        {
            // A boy of about eight: a clear, bright voice.
            BodyDesigns.Anton => new BodyVoiceDesign
            {
                body = body, laugh = "he",
                timbre = new VoiceTimbre { name = body, f0 = 250f, formantScale = 1.2f, breath = 0.07f, jitter = 0.004f, shimmer = 0.03f, tempo = 1f, range = 1f, brightness = 4500f, bandwidthScale = 1.1f },
                steps = new[] { 0f, 0.28f, 0.56f, 0.84f, 1.12f }, jump = 1.36f, land = 1.7f, sit = 1.98f,
            },
            // A small girl: high, breathy and quick, with big pitch jumps.
            BodyDesigns.Mira => new BodyVoiceDesign
            {
                body = body, laugh = "hi",
                timbre = new VoiceTimbre { name = body, f0 = 330f, formantScale = 1.32f, breath = 0.14f, jitter = 0.005f, shimmer = 0.035f, tempo = 1.1f, range = 1.15f, brightness = 5000f, bandwidthScale = 1.25f },
                steps = new[] { 0f, 0.2f, 0.4f, 0.6f, 0.8f, 1f, 1.2f }, jump = 1.45f, land = 1.78f, sit = 2.02f,
            },
            // A grandfather: low, slower, a little rough, with a slight tremble; he walks in heavily and sits down.
            BodyDesigns.Bruno => new BodyVoiceDesign
            {
                body = body, laugh = "ho",
                timbre = new VoiceTimbre { name = body, f0 = 112f, formantScale = 0.94f, breath = 0.1f, jitter = 0.012f, shimmer = 0.08f, tempo = 0.9f, range = 0.7f, tremorHz = 5.5f, tremorDepth = 0.012f, brightness = 3000f, bandwidthScale = 1f },
                steps = new[] { 0f, 0.42f, 0.84f, 1.26f }, sit = 1.72f,
            },
            // A young woman: warm and even, laughing "ha".
            BodyDesigns.Ilka => new BodyVoiceDesign
            {
                body = body, laugh = "ha",
                timbre = new VoiceTimbre { name = body, f0 = 215f, formantScale = 1.12f, breath = 0.1f, jitter = 0.003f, shimmer = 0.025f, tempo = 1f, range = 1f, brightness = 5200f, bandwidthScale = 1f },
                steps = new[] { 0f, 0.3f, 0.6f, 0.9f, 1.2f }, jump = 1.46f, land = 1.8f, sit = 2.05f,
            },
            _ => null,
        };

        /// <summary>The body's timbre in a mood: cheerful a little higher, calm lower, slower and softer, excitable high and wide.</summary>
        public static VoiceTimbre TimbreFor(BodyVoiceDesign d, CharacterEmotionType e) => e switch
        {
            CharacterEmotionType.typeA => d.timbre.With(1f, 1.05f, 1f, 0f, 1.05f),
            CharacterEmotionType.typeB => d.timbre.With(-1.5f, 0.75f, 0.9f, 0.06f, 0.8f),
            _ => d.timbre.With(2f, 1.35f, 1.1f, 0f, 1.15f),
        };

        private static VoiceLine L() => new VoiceLine();

        /// <summary>The variants of a reaction's line in a mood; empty for a reaction that does not speak.</summary>
        public static VoiceLine[] Lines(BodyVoiceDesign d, CharacterEmotionType e, CharacterReactionType r)
        {
            string h = d.laugh;
            switch (e)
            {
                case CharacterEmotionType.typeA:
                    switch (r)
                    {
                        case CharacterReactionType.Enter: return new[] { L().Syl("he", 0.13f, 1, 3).Syl("lo", 0.34f, 5, 8, 3, 1f) };
                        case CharacterReactionType.IdleBreakup: return new[]
                        {
                            L().Syl("mm", 0.18f, 0, 2).Syl("mm", 0.18f, 4, 4).Syl("mm", 0.32f, 7, 8, 5, 1f),       // a happy hum
                            L().Syl("la", 0.14f, 4, 4).Syl("la", 0.14f, 7, 7).Syl("la", 0.28f, 9, 10, 5, 1f),
                        };
                        case CharacterReactionType.StyleStart: return new[]
                        {
                            L().Laugh(h, 4, 8, 1.2f, 0.085f, 0.035f),                                              // a giggle
                            L().Laugh(h, 2, 10, 1f, 0.12f, 0.05f).Syl("mm", 0.2f, 6, 4, 0.7f),
                        };
                        case CharacterReactionType.ReactionSmallStart: return new[]
                        {
                            L().Syl("u", 0.32f, 2, 7, 6, 1f),                                                      // "ooh!"
                            L().Syl("mm", 0.28f, 0, 5, 4, 0.9f),
                        };
                        case CharacterReactionType.ReactionBigStart: return new[]
                        {
                            L().Syl("wau", 0.5f, 3, 11, 5, 1f),                                                   // "wow!"
                            L().Syl("yEi", 0.45f, 5, 12, 7, 1f),                                                  // "yay!"
                        };
                        case CharacterReactionType.CharacterSelect: return new[]
                        {
                            L().Syl("hai", 0.38f, 4, 9, 6, 1f),
                            L().Syl("yes", 0.36f, 3, 8, 4, 1f),
                        };
                    }
                    break;
                case CharacterEmotionType.typeB:
                    switch (r)
                    {
                        case CharacterReactionType.Enter: return new[] { L().Syl("he", 0.16f, 0, 1).Syl("lo", 0.4f, 2, 3, -1, 0.9f) };
                        case CharacterReactionType.IdleBreakup: return new[]
                        {
                            L().Syl("ha", 0.55f, 3, -3, 0.8f),                                                    // a sigh
                            L().Syl("mm", 0.5f, 0, 3, 0, 0.8f).Syl("mm", 0.3f, 2, -2, 0.7f),                      // a long hum
                        };
                        case CharacterReactionType.StyleStart: return new[]
                        {
                            L().Syl("u", 0.45f, 0, 4, 1, 0.9f),                                                   // "ooh"
                            L().Syl("mm", 0.22f, 2, 3).Rest(0.04f).Syl("hmm", 0.28f, 5, 1, 0.9f),                 // "mm-hm"
                        };
                        case CharacterReactionType.ReactionSmallStart: return new[]
                        {
                            L().Syl("a", 0.4f, 2, 4, 0, 0.9f),
                            L().Syl("mm", 0.4f, 1, 3, 1, 0.85f),
                        };
                        case CharacterReactionType.ReactionBigStart: return new[]
                        {
                            L().Syl("ou", 0.6f, 1, 8, 3, 1f),                                                     // "oooh!"
                            L().Syl("o", 0.3f, 4, 7, 5, 1f).Syl("mai", 0.4f, 5, 6, 1, 0.9f),                     // "oh my"
                        };
                        case CharacterReactionType.CharacterSelect: return new[]
                        {
                            L().Syl("hm", 0.18f, 3, 4).Syl("hm", 0.26f, 6, 2),
                            L().Syl("he", 0.14f, 1, 2).Syl("lo", 0.34f, 4, 5, 1, 0.9f),
                        };
                    }
                    break;
                default:
                    switch (r)
                    {
                        case CharacterReactionType.Enter: return new[] { L().Syl("hEi", 0.35f, 6, 10, 6, 1f) };          // "hey!"
                        case CharacterReactionType.IdleBreakup: return new[]
                        {
                            L().Syl("la", 0.1f, 3, 3).Syl("di", 0.1f, 6, 6).Syl("da", 0.22f, 4, 1),              // "la-di-da"
                            L().Syl("hmm", 0.35f, 0, 6, 1f),                                                      // "hm?"
                        };
                        case CharacterReactionType.StyleStart: return new[]
                        {
                            L().Syl("o", 0.28f, 9, 12, 5, 1f),                                                    // a surprised "oh!"
                            L().Syl("ik", 0.25f, 12, 14, 10, 1f),                                                 // "eek!"
                        };
                        case CharacterReactionType.ReactionSmallStart: return new[]
                        {
                            L().Syl("ou", 0.3f, 2, 8),                                                            // "oh?"
                            L().Syl("h@", 0.22f, 5, 2),                                                           // "huh!"
                        };
                        case CharacterReactionType.ReactionBigStart: return new[]
                        {
                            L().Syl("wo", 0.55f, 4, 12, 3, 1f),                                                   // "whoa!"
                            L().Syl("o", 0.2f, 6, 8).Syl("wau", 0.45f, 9, 13, 6, 1f),                             // "oh wow!"
                        };
                        case CharacterReactionType.CharacterSelect: return new[]
                        {
                            L().Syl("yEa", 0.4f, 5, 11, 6, 1f),                                                   // "yeah!"
                            L().Syl("ta", 0.12f, 3, 3).Syl("da", 0.32f, 8, 10, 6, 1f),                            // "ta-da!"
                        };
                    }
                    break;
            }
            return Array.Empty<VoiceLine>();
        }

        /// <summary>The line of photo face <paramref name="pose"/> (1..<see cref="PhotoPoseCount"/>) in a mood.</summary>
        public static VoiceLine PhotoLine(BodyVoiceDesign d, CharacterEmotionType e, int pose)
        {
            switch (e)
            {
                case CharacterEmotionType.typeA:
                    return pose switch
                    {
                        1 => L().Syl("ciz", 0.42f, 5, 8, 6, 1f),                                   // "cheese!"
                        2 => L().Syl("ta", 0.14f, 2, 2).Syl("da", 0.3f, 7, 9, 5, 1f),              // "ta-da!"
                        3 => L().Laugh(d.laugh, 3, 9, 1.5f, 0.09f, 0.03f),
                        _ => L().Syl("mwa", 0.3f, 6, 8, 3, 1f),                                     // a kiss
                    };
                case CharacterEmotionType.typeB:
                    return pose switch
                    {
                        1 => L().Syl("mm", 0.2f, 0, 2).Syl("a", 0.3f, 4, 2, 0.9f),
                        2 => L().Syl("u", 0.2f, 2, 3).Syl("la", 0.15f, 5, 5).Syl("la", 0.3f, 7, 3),  // "ooh-la-la"
                        3 => L().Syl("hm", 0.2f, 2, 3).Syl("hm", 0.26f, 5, 1, 0.9f),
                        _ => L().Syl("a", 0.5f, 4, 0, 0.8f),                                        // a contented "aah"
                    };
                default:
                    return pose switch
                    {
                        1 => L().Syl("wau", 0.42f, 6, 13, 7, 1f),                                  // "wow!"
                        2 => L().Syl("ble", 0.3f, 4, 2),                                            // tongue out: "bleh!"
                        3 => L().Syl("gau", 0.4f, 0, 3, -2, 1f),                                    // a growl
                        _ => L().Syl("yEi", 0.4f, 6, 13, 8, 1f),                                    // "yay!"
                    };
            }
        }
    }
}
