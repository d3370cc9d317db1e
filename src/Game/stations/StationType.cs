namespace Vandra.Game
{
    /// <summary>The kind of a salon station. It only names the station; what a station offers comes from its trays.</summary>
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
