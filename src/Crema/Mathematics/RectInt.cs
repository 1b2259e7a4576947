namespace Crema;

/// <summary>A rectangle of whole pixels: position of its minimum corner and its size.</summary>
public readonly record struct RectInt(int X, int Y, int Width, int Height)
{
    /// <summary>One past the last column.</summary>
    public int XMax => X + Width;

    /// <summary>One past the last row.</summary>
    public int YMax => Y + Height;

    /// <summary>The pixels covered by <paramref name="r"/>, rounded to the nearest edges.</summary>
    public static RectInt Round(Rect r)
    {
        int x0 = (int)MathF.Round(r.XMin);
        int y0 = (int)MathF.Round(r.YMin);
        return new RectInt(x0, y0, Math.Max(0, (int)MathF.Round(r.XMax) - x0), Math.Max(0, (int)MathF.Round(r.YMax) - y0));
    }
}
