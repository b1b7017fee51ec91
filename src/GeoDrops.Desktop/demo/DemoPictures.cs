/*
 * Paints a landscape pixel by pixel from a seed, which settles the colours and the place of sun,
 * hills and water before the loops start. Each pixel then passes through the layers from back to
 * front, a later one overwriting an earlier one. Lengths scale with the requested size, so the
 * seeder gets a matching preview and full picture by using one seed for both.
 */
using GeoDrops.Engine.Media;

namespace GeoDrops.Desktop.demo;

/// <summary>
/// Paints the demo drops' pictures: a small landscape (sky, sun, hills, water) in each drop's own colours, so
/// that every preview looks different and none needs a file shipped with the app.
/// </summary>
public static class DemoPictures
{
    public static Texture2D Landscape(int width, int height, int seed)
    {
        // The draws below are taken in a fixed order; adding or moving one changes every value
        // drawn after it, and so the picture for a given seed.
        var random = new Random(seed);
        var texture = new Texture2D(width, height);
        var px = texture.PixelsForWriting;
        var hue = random.NextDouble();
        var (skyTopR, skyTopG, skyTopB) = Hsv(hue, 0.55, 0.95);
        var (skyLowR, skyLowG, skyLowB) = Hsv((hue + 0.08) % 1, 0.25, 1.0);
        var (hillR, hillG, hillB) = Hsv((hue + 0.35) % 1, 0.55, 0.55);
        var (farR, farG, farB) = Hsv((hue + 0.4) % 1, 0.35, 0.75);
        var sunX = width * (0.2 + 0.6 * random.NextDouble());
        var sunY = height * (0.18 + 0.2 * random.NextDouble());
        var sunRadius = height * (0.08 + 0.05 * random.NextDouble());
        var phase1 = random.NextDouble() * Math.PI * 2;
        var phase2 = random.NextDouble() * Math.PI * 2;
        // At least 0.78 of the height, while the near ridge never drops below 0.75, so some hill
        // always shows above the water.
        var waterLine = height * (0.78 + 0.1 * random.NextDouble());
        for (var y = 0; y < height; y++)
        {
            var t = y / (double)height;
            for (var x = 0; x < width; x++)
            {
                double r = Lerp(skyTopR, skyLowR, t), g = Lerp(skyTopG, skyLowG, t), b = Lerp(skyTopB, skyLowB, t);
                var dx = x - sunX;
                var dy = y - sunY;
                var d = Math.Sqrt(dx * dx + dy * dy);
                if (d < sunRadius)
                {
                    (r, g, b) = (255, 236, 170);
                }
                else if (d < sunRadius * 2.2)
                {
                    // Falls from 1 at the disc's edge to 0 at 2.2 radii; at 1.6 radii it is 0.5,
                    // which mixes in a quarter of the sun's tint.
                    var glow = 1 - (d - sunRadius) / (sunRadius * 1.2);
                    r = Lerp(r, 255, glow * 0.5);
                    g = Lerp(g, 240, glow * 0.5);
                    b = Lerp(b, 200, glow * 0.5);
                }
                var far = height * (0.55 + 0.07 * Math.Sin(x / (double)width * 5 + phase1));
                var near = height * (0.66 + 0.09 * Math.Sin(x / (double)width * 3.2 + phase2));
                if (y > far)
                {
                    (r, g, b) = (farR, farG, farB);
                }
                if (y > near)
                {
                    // Darkens from 1 at the ridge towards 0.65 at the bottom edge. The ridge stays
                    // above 0.75 of the height, so the divisor cannot reach zero.
                    var shade = 1 - 0.35 * ((y - near) / (height - near));
                    (r, g, b) = (hillR * shade, hillG * shade, hillB * shade);
                }
                if (y > waterLine)
                {
                    var ripple = 0.08 * Math.Sin(x * 0.15 + y * 0.6);
                    (r, g, b) = (Lerp(skyLowR, 40, 0.5) * (1 + ripple), Lerp(skyLowG, 90, 0.5) * (1 + ripple), Lerp(skyLowB, 160, 0.4) * (1 + ripple));
                }
                // Four bytes a pixel, row after row: at width 640, pixel (2, 1) starts at 2568.
                var i = (y * width + x) * 4;
                px[i] = Clamp(r);
                px[i + 1] = Clamp(g);
                px[i + 2] = Clamp(b);
                px[i + 3] = 255;
            }
        }
        texture.MarkChanged();
        return texture;
    }

    private static double Lerp(double a, double b, double t) => a + (b - a) * t;

    private static byte Clamp(double v) => (byte)Math.Clamp(v, 0, 255);

    /// <summary>
    /// Takes all three inputs as 0 to 1 and returns channels as 0 to 255. Hue is split into six
    /// sectors: hue 0.5 with 0.55 and 0.95 lands in sector 3 with f = 0, giving about (109, 242,
    /// 242).
    /// </summary>
    private static (double R, double G, double B) Hsv(double h, double s, double v)
    {
        var i = (int)Math.Floor(h * 6) % 6;
        var f = h * 6 - Math.Floor(h * 6);
        var p = v * (1 - s);
        var q = v * (1 - f * s);
        var t = v * (1 - (1 - f) * s);
        var (r, g, b) = i switch
        {
            0 => (v, t, p),
            1 => (q, v, p),
            2 => (p, v, t),
            3 => (p, q, v),
            4 => (t, p, v),
            _ => (v, p, q),
        };
        return (r * 255, g * 255, b * 255);
    }
}
