namespace GeoDrops.Engine.Media;

/// <summary>
/// The picture a headless video shows for a frame: colour ramps shifted by the frame index and a white bar
/// at column (frame mod width). Two frames differ; the same frame is always the same.
/// </summary>
public static class HeadlessTestPattern
{
    public static void Paint(Texture2D texture, long frame)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var px = texture.PixelsForWriting;
        int width = texture.Width, height = texture.Height;
        var bar = (int)(frame % width);
        var shift = (int)(frame % 256);
        for (var y = 0; y < height; y++)
        {
            var row = y * width * 4;
            for (var x = 0; x < width; x++)
            {
                var i = row + (x * 4);
                if (x == bar)
                {
                    px[i] = px[i + 1] = px[i + 2] = 255;
                }
                else
                {
                    px[i] = (byte)((x + shift) & 0xFF);
                    px[i + 1] = (byte)((y * 2) & 0xFF);
                    px[i + 2] = (byte)((shift * 7) & 0xFF);
                }
                px[i + 3] = 255;
            }
        }
        texture.MarkChanged();
    }

    /// <summary>The colour <see cref="Paint"/> gives pixel (x, y) of a frame, for checking a texture.</summary>
    public static (byte R, byte G, byte B) ColourAt(int width, int x, int y, long frame)
    {
        if (x == (int)(frame % width))
        {
            return (255, 255, 255);
        }
        var shift = (int)(frame % 256);
        return ((byte)((x + shift) & 0xFF), (byte)((y * 2) & 0xFF), (byte)((shift * 7) & 0xFF));
    }
}
