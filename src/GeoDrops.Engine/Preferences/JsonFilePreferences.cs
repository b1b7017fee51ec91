using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using GeoDrops.Engine.Logging;

namespace GeoDrops.Engine.Preferences;

/// <summary>
/// Preferences kept in one JSON object file. Values of other kinds found in the file are kept and written back
/// untouched. An unreadable file never stops the app: it is copied aside as "&lt;file&gt;.corrupt" and the store
/// starts empty. Saving writes a temporary file next to the real one, forces it to disk and renames it over,
/// so a crash mid-save leaves either the old file or the new one, never half of one.
/// </summary>
public sealed class JsonFilePreferences : IPreferences
{
    private readonly JsonObject _values;
    private readonly Logger? _logger;

    public JsonFilePreferences(string path, Logger? logger = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        Path = System.IO.Path.GetFullPath(path);
        _logger = logger;
        _values = Load();
    }

    public string Path { get; }

    public bool HasKey(string key) => key is not null && _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0)
    {
        if (key is null || !_values.TryGetPropertyValue(key, out var node) || node is not JsonValue value)
        {
            return defaultValue;
        }
        return value.GetValueKind() == JsonValueKind.Number && value.TryGetValue<int>(out var i) ? i : defaultValue;
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = value;
    }

    public string GetString(string key, string defaultValue = "")
    {
        if (key is null || !_values.TryGetPropertyValue(key, out var node) || node is not JsonValue value)
        {
            return defaultValue;
        }
        return value.GetValueKind() == JsonValueKind.String && value.TryGetValue<string>(out var text) ? text : defaultValue;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        _values[key] = value;
    }

    public void DeleteKey(string key)
    {
        if (key is not null)
        {
            _values.Remove(key);
        }
    }

    /// <summary>
    /// Writes the store to its file. A store that cannot be written (a read-only or full disk, a folder in the
    /// way) is logged and the values stay in memory for this run: a preference is never worth stopping a screen for.
    /// </summary>
    public void Save()
    {
        var folder = System.IO.Path.GetDirectoryName(Path)!;
        var temp = System.IO.Path.Combine(folder, "." + System.IO.Path.GetFileName(Path) + "." + Guid.NewGuid().ToString("N") + ".tmp");
        try
        {
            Directory.CreateDirectory(folder);
            var bytes = Encoding.UTF8.GetBytes(_values.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, Path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            _logger?.Error("Preferences could not be saved to " + Path + " (" + e.Message + "); they are kept for this run only");
        }
    }

    private JsonObject Load()
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(Path))
            {
                return [];
            }
            bytes = File.ReadAllBytes(Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _logger?.Warning("Preferences file " + Path + " could not be read (" + e.Message + "); starting with no preferences");
            return [];
        }
        try
        {
            if (JsonNode.Parse(bytes) is JsonObject values)
            {
                // Nodes are built lazily; touching the count surfaces a duplicate key here rather than later.
                _ = values.Count;
                return values;
            }
            _logger?.Warning("Preferences file " + Path + " does not hold a JSON object; starting with no preferences");
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            _logger?.Warning("Preferences file " + Path + " is not valid JSON (" + e.Message + "); starting with no preferences");
        }
        KeepCorruptCopy();
        return [];
    }

    private void KeepCorruptCopy()
    {
        try
        {
            File.Copy(Path, Path + ".corrupt", overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Keeping the copy is a courtesy for whoever investigates; failing to is no reason to stop.
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
