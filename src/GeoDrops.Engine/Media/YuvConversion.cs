namespace GeoDrops.Engine.Media;

/// <summary>
/// Planar YUV 4:2:0 (BT.601, limited range) to RGBA on the CPU: the renderer's way where it has no shaders. The
/// numbers are the shader's, in fixed point.
/// </summary>
public static class YuvConversion
{
    public static void ToRgba(ReadOnlySpan<byte> yuv, int width, int height, Span<byte> rgba)
    {
        if (yuv.Length < Texture2D.YuvBytes(width, height) || rgba.Length < width * height * 4)
        {
            throw new ArgumentException($"the buffers do not hold a {width} x {height} picture");
        }
        var chromaWidth = width / 2;
        var blue = yuv.Slice(width * height, chromaWidth * (height / 2));
        var red = yuv[((width * height) + blue.Length)..];
        for (var row = 0; row < height; row++)
        {
            for (var column = 0; column < width; column++)
            {
                var c = (row / 2 * chromaWidth) + (column / 2);
                var y = 298 * (yuv[(row * width) + column] - 16);
                var u = blue[c] - 128;
                var v = red[c] - 128;
                var o = ((row * width) + column) * 4;
                rgba[o] = Clamp((y + (409 * v) + 128) >> 8);
                rgba[o + 1] = Clamp((y - (100 * u) - (208 * v) + 128) >> 8);
                rgba[o + 2] = Clamp((y + (516 * u) + 128) >> 8);
                rgba[o + 3] = 255;
            }
        }
    }

    private static byte Clamp(int value) => (byte)Math.Clamp(value, 0, 255);
}
