namespace CoffeePainter;

public sealed partial class CoffeeCanvas
{
    /// <summary>The side of every canvas texture in pixels.</summary>
    public enum eSize
    {
        eS_256 = 256,
        eS_512 = 512,
        eS_1024 = 1024,
    }
}
