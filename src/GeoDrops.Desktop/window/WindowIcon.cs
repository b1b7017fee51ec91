using System.Numerics;
using Raylib_cs;

namespace GeoDrops.Desktop.window;

/// <summary>
/// The app's icon, drawn by code so that no picture file has to ship or stay in step with it: a white map pin on
/// a rounded tile in the app's teal, with an orange drop at its heart. The window shows it in its title bar and
/// task switcher; `geodrops icon FILE` writes it as a PNG for the desktop's menu entry.
/// </summary>
public static class WindowIcon
{
    private static readonly Color Tile = new(0, 105, 92, 255);
    private static readonly Color Pin = new(255, 255, 255, 255);
    private static readonly Color Drop = new(255, 112, 67, 255);

    /// <summary>The icon at <paramref name="size"/> pixels square (CPU only: no window needed). The caller unloads it.</summary>
    public static Image Draw(int size)
    {
        size = Math.Clamp(size, 16, 1024);
        var image = Raylib.GenImageColor(size, size, new Color(0, 0, 0, 0));
        var s = size / 64f;
        int P(float v) => (int)MathF.Round(v * s);

        // A tile with rounded corners: two overlapping rectangles and a circle at each corner.
        var radius = P(12);
        Raylib.ImageDrawRectangle(ref image, radius, 0, size - (2 * radius), size, Tile);
        Raylib.ImageDrawRectangle(ref image, 0, radius, size, size - (2 * radius), Tile);
        foreach (var (cx, cy) in new[] { (radius, radius), (size - radius - 1, radius), (radius, size - radius - 1), (size - radius - 1, size - radius - 1) })
        {
            Raylib.ImageDrawCircle(ref image, cx, cy, radius, Tile);
        }

        // The pin: a round head over a point.
        Raylib.ImageDrawCircle(ref image, P(32), P(26), P(15), Pin);
        Raylib.ImageDrawTriangle(ref image, new Vector2(P(18.5f), P(33)), new Vector2(P(32), P(56)), new Vector2(P(45.5f), P(33)), Pin);
        Raylib.ImageDrawCircle(ref image, P(32), P(26), P(7), Drop);
        return image;
    }

    /// <summary>Sets the icon of the open window.</summary>
    public static void Apply()
    {
        var image = Draw(64);
        try
        {
            Raylib.SetWindowIcon(image);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Writes the icon as a PNG (its folder is created); false with the reason when it cannot.</summary>
    public static bool TryExport(string path, int size, out string error)
    {
        error = "";
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = $"The icon could not be written to {path}: {ex.Message}";
            return false;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var image = Draw(size);
        try
        {
            if (!Raylib.ExportImage(image, path))
            {
                error = $"The icon could not be written to {path}";
                return false;
            }
            return true;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
