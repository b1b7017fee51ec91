using GeoDrops.Engine.Media;

namespace GeoDrops.App.ar;

/// <summary>
/// The pictures of the AR view's hints, drawn from numbers so they need no file: the find-a-plane picture the
/// instruction overlay shows (rows of white dots on a floor seen at a slant, the way the tracker's points
/// appear, with a phone's outline above them), and the drag hint beside the link row (a fingertip between two
/// arrows).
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

    /// <summary>A fingertip with an arrow to either side: drag sideways over the picture to look around.</summary>
    public static Texture2D DragToLook(int size = 128)
    {
        var pixels = new byte[size * size * 4];
        var centre = size / 2f;
        // A dark round backdrop keeps the white strokes readable over any camera picture.
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var d = MathF.Sqrt((x + 0.5f - centre) * (x + 0.5f - centre) + (y + 0.5f - centre) * (y + 0.5f - centre));
                pixels[(y * size + x) * 4 + 3] = (byte)(Math.Clamp(centre - 0.5f - d, 0, 1) * 130);
            }
        }
        RoundedOutline(pixels, size, centre - size * 0.13f, centre - size * 0.13f, centre + size * 0.13f, centre + size * 0.13f, size * 0.13f, size * 0.05f);
        Disc(pixels, size, centre, centre, size * 0.07f, 255);
        foreach (var side in new[] { -1f, 1f })
        {
            // The shaft, then the head as two strokes meeting at the tip, all as rows of small discs.
            var start = centre + side * size * 0.2f;
            var tip = centre + side * size * 0.45f;
            for (var t = 0f; t <= 1; t += 0.02f)
            {
                Disc(pixels, size, start + (tip - start) * t, centre, size * 0.025f, 255);
                var back = tip - side * size * 0.12f * t;
                Disc(pixels, size, back, centre - size * 0.12f * t, size * 0.025f, 255);
                Disc(pixels, size, back, centre + size * 0.12f * t, size * 0.025f, 255);
            }
        }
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
