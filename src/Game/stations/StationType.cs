namespace Vandra.Game
{
    /// <summary>The kinds of salon station. The type only names a station; what it offers is decided by its trays.</summary>
    public enum StationType
    {
        None = 0,
        Cutting = 1,
        Curling = 2,
        Colour = 3,
        Shower = 4,
        Beard = 5,
        Photo = 6,
        Clothes = 7,
        Bands = 8,
        HatsGlasses = 9,
        Braiding = 10,
        Accessories = 11,
    }
}
