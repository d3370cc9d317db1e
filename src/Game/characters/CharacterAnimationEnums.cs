namespace Vandra.Game
{
    /// <summary>
    /// What a clip or a voice line is for. A body's clips are sorted into these by their names, and a voice maps
    /// some of them to lines. RazorStart, RazorLoop, StyleLoop, Blink and ReactionClothesProps exist for sorting
    /// and voice tables only: no clip is played for them.
    /// </summary>
    public enum CharacterReactionType
    {
        None = 0,
        IdleLoop = 1,
        IdleBreakup = 2,
        ReactionSmallStart = 3,
        ReactionSmallIdle = 4,
        ReactionSmallEnd = 5,
        ReactionBigStart = 6,
        ReactionBigIdle = 7,
        ReactionBigEnd = 8,
        BlowdryLoop = 9,
        FacesprayStart = 10,
        FacesprayLoop = 11,
        RazorStart = 12,
        RazorLoop = 13,
        ShowerStart = 14,
        ShowerLoop = 15,
        StyleStart = 16,
        StyleLoop = 17,
        Enter = 18,
        Blink = 19,
        CharacterSelect = 20,
        ChairMoveLeft = 21,
        ChairMoveRight = 22,
        BeardClippingStart = 23,
        BeardClippingLoop = 24,
        BeardClippingEnd = 25,
        BeardGrowingStart = 26,
        BeardGrowingLoop = 27,
        HairGrowingStart = 28,
        HairGrowingLoop = 29,
        TowelLoop = 30,
        ReactionBeardClipping = 31,
        ReactionClothesProps = 32,
        PropsPoseStart = 33,
        PropsPoseLoop = 34,
        PropsPoseEnd = 35,
        PropsPoseReaction = 36,
    }

    /// <summary>The temperament of an animation variation; it selects the voice set that matches it.</summary>
    public enum CharacterEmotionType
    {
        typeA = 0,
        typeB = 1,
        typeC = 2,
    }
}
