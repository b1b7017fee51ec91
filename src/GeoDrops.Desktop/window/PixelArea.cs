namespace GeoDrops.Desktop.window;

/// <summary>A rectangle of desktop pixels: a window's place and size, a monitor, a work area.</summary>
public readonly record struct PixelArea(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;

    public int Bottom => Y + Height;
}
