using GeoDrops.Engine.Preferences;

namespace GeoDrops.App.social;

/// <summary>The name a person last signed a review with, so the review form starts with it.</summary>
public static class ReviewerNamePreference
{
    public const int MaxLength = 64;
    private const string Key = "ReviewerName";

    public static string Load(IPreferences preferences)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        var name = preferences.GetString(Key);
        return name.Length > MaxLength ? name[..MaxLength] : name;
    }

    public static void Save(IPreferences preferences, string name)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        ArgumentNullException.ThrowIfNull(name);
        preferences.SetString(Key, name.Length > MaxLength ? name[..MaxLength] : name);
        preferences.Save();
    }
}
