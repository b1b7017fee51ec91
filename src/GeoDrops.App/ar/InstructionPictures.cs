using GeoDrops.Engine.Media;

namespace GeoDrops.App.ar;

/// <summary>
/// The find-a-plane picture the instruction overlay shows: rows of white dots on a floor seen at a slant, the
/// way the tracker's points appear, with a phone's outline above them. Drawn from numbers, so it needs no file.
/// </summary>
public static class InstructionPictures
{
    public static Texture2D FindAPlane(int size = 256)
    {
        var pixels = new byte[size * size * 4];
        // Dots in perspective: rows closer together and dots smaller towards the horizon.
        for (var row = 0; row < 7; row++)
        {
            var depth = row / 6f;
            var y = size * (0.95f - 0.42f * MathF.Sqrt(depth));
            var spread = size * (0.48f - 0.3f * depth);
            var radius = size * (0.022f - 0.012f * depth);
            for (var column = -4; column <= 4; column++)
            {
                Disc(pixels, size, size / 2f + column * spread / 4, y, radius, (byte)(255 - 120 * depth));
            }
        }
        // A phone held over the floor: a rounded outline.
        RoundedOutline(pixels, size, size * 0.36f, size * 0.06f, size * 0.64f, size * 0.5f, size * 0.04f, size * 0.018f);
        return new Texture2D(size, size, pixels);
    }

    private static void Disc(byte[] pixels, int size, float cx, float cy, float radius, byte alpha)
    {
        for (var y = (int)(cy - radius - 1); y <= (int)(cy + radius + 1); y++)
        {
            for (var x = (int)(cx - radius - 1); x <= (int)(cx + radius + 1); x++)
            {
                var d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
                Blend(pixels, size, x, y, Math.Clamp(radius + 0.5f - d, 0, 1) * alpha);
            }
        }
    }

    private static void RoundedOutline(byte[] pixels, int size, float left, float top, float right, float bottom, float corner, float thickness)
    {
        for (var y = (int)top - 2; y <= (int)bottom + 2; y++)
        {
            for (var x = (int)left - 2; x <= (int)right + 2; x++)
            {
                // Distance to the rounded rectangle's edge, inside or out.
                var qx = MathF.Abs(x - (left + right) / 2) - ((right - left) / 2 - corner);
                var qy = MathF.Abs(y - (top + bottom) / 2) - ((bottom - top) / 2 - corner);
                var outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0)) + MathF.Min(MathF.Max(qx, qy), 0) - corner;
                Blend(pixels, size, x, y, Math.Clamp(thickness / 2 + 0.5f - MathF.Abs(outside), 0, 1) * 255);
            }
        }
    }

    private static void Blend(byte[] pixels, int size, int x, int y, float alpha)
    {
        if (x < 0 || y < 0 || x >= size || y >= size || alpha <= 0)
        {
            return;
        }
        var i = (y * size + x) * 4;
        pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
        pixels[i + 3] = (byte)Math.Max(pixels[i + 3], Math.Min(alpha, 255));
    }
}
