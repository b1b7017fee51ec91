using System.Text.Json;
using GeoDrops.Engine.Logging;

namespace GeoDrops.Desktop.window;

/// <summary>Remembers where the user left the window, in a small JSON file in the config folder.</summary>
public sealed class WindowPlacementStore(string path, Logger log)
{
    private static readonly JsonSerializerOptions Options = new() { WriteIndented = true };

    public string Path { get; } = path;

    /// <summary>The placement saved by the last run; null on the first run or when the file is unreadable.</summary>
    public PixelArea? Load()
    {
        try
        {
            if (!File.Exists(Path))
            {
                return null;
            }
            var saved = JsonSerializer.Deserialize<Saved>(File.ReadAllText(Path));
            return saved is null ? null : new PixelArea(saved.X, saved.Y, saved.Width, saved.Height);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            log.Warning($"The saved window placement in {Path} could not be read ({ex.Message}); the window opens at its default place");
            return null;
        }
    }

    public void Save(PixelArea placement)
    {
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            var temporary = Path + ".tmp";
            File.WriteAllText(temporary, JsonSerializer.Serialize(new Saved(placement.X, placement.Y, placement.Width, placement.Height), Options));
            File.Move(temporary, Path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The window placement could not be saved to {Path}: {ex.Message}");
        }
    }

    private sealed record Saved(int X, int Y, int Width, int Height);
}
