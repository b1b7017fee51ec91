namespace GeoDrops.Engine.Preferences;

/// <summary>A small persistent key-value store. Changes are kept in memory until <see cref="Save"/>.</summary>
public interface IPreferences
{
    bool HasKey(string key);

    int GetInt(string key, int defaultValue = 0);

    void SetInt(string key, int value);

    /// <summary>The text stored under <paramref name="key"/>; the default when absent or not text.</summary>
    string GetString(string key, string defaultValue = "");

    void SetString(string key, string value);

    void DeleteKey(string key);

    /// <summary>Writes the store to its backing storage; when it returns, the values are on disk.</summary>
    void Save();
}
