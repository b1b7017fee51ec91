using GeoDrops.Engine.Media;

namespace GeoDrops.App.discovery;

/// <summary>
/// Shrinks a decoded preview by a whole factor (each output pixel the mean of a square of input pixels) until it
/// fits a bound, keeping all of the picture and its proportions. A menu holds every drop's preview at once: a
/// thousand 640×400 pictures are a gigabyte decoded, and shown at a few hundred pixels they need a tenth of it.
/// </summary>
public static class PreviewDownscale
{
    /// <summary>The picture itself when it fits (or the bound is 0 or less), else a new, smaller texture.</summary>
    public static Texture2D FitWithin(Texture2D source, int maxSize)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (maxSize <= 0 || (source.Width <= maxSize && source.Height <= maxSize))
        {
            return source;
        }
        var factor = (Math.Max(source.Width, source.Height) + maxSize - 1) / maxSize;
        var width = Math.Max(1, source.Width / factor);
        var height = Math.Max(1, source.Height / factor);
        var input = source.Pixels;
        var output = new byte[width * height * 4];
        var stride = source.Width * 4;
        var area = factor * factor;
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                int r = 0, g = 0, b = 0, a = 0;
                for (var dy = 0; dy < factor; dy++)
                {
                    var row = (y * factor + dy) * stride + x * factor * 4;
                    for (var dx = 0; dx < factor; dx++)
                    {
                        var p = row + dx * 4;
                        r += input[p];
                        g += input[p + 1];
                        b += input[p + 2];
                        a += input[p + 3];
                    }
                }
                var o = (y * width + x) * 4;
                output[o] = (byte)(r / area);
                output[o + 1] = (byte)(g / area);
                output[o + 2] = (byte)(b / area);
                output[o + 3] = (byte)(a / area);
            }
        }
        return new Texture2D(width, height, output, source.IsReadable);
    }
}
