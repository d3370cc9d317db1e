namespace Vandra.Game
{
    /// <summary>The tool kinds. Which tool object carries which type is scene data.</summary>
    public enum ToolType
    {
        None = 0, Comb = 1, Brush = 2, Cut = 3, Grow = 4, Razor = 5, Trimmer = 6, Curler = 7, Frizzer = 8, Straightener = 9,
        Blowdryier = 10, Paint = 11, Band = 12, Braider = 13, Shampoo = 14, Towel = 15, Shower = 16, ShavingFoam = 17,
        BeardBrush = 18, BeardGrowingLotion = 19, Photo = 20, PhotoBackgroundSelector = 21, AccessoriesPlacer = 22, Afroer = 23,
        ToolCutBeard = 24, ToolBeardTrimmer = 25, ToolRazorHead = 26, ClothChanger = 27, PhotoFaceChanger = 28,
    }
}
