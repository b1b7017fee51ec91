using GeoDrops.Engine.Preferences;

namespace GeoDrops.App.social;

/// <summary>
/// The name a person last signed a review with. The preference store keeps whole numbers only, so the name is
/// kept as its length and one UTF-16 code per character.
/// </summary>
public static class ReviewerNamePreference
{
    public const int MaxLength = 64;
    private const string LengthKey = "ReviewerName.Length";

    public static string Load(IPreferences preferences)
    {
        var length = Math.Clamp(preferences.GetInt(LengthKey), 0, MaxLength);
        var chars = new char[length];
        for (var i = 0; i < length; i++)
        {
            chars[i] = (char)Math.Clamp(preferences.GetInt(CharKey(i)), 0, char.MaxValue);
        }
        return new string(chars);
    }

    public static void Save(IPreferences preferences, string name)
    {
        var kept = name.Length > MaxLength ? name[..MaxLength] : name;
        var previous = Math.Clamp(preferences.GetInt(LengthKey), 0, MaxLength);
        for (var i = kept.Length; i < previous; i++)
        {
            preferences.DeleteKey(CharKey(i));
        }
        preferences.SetInt(LengthKey, kept.Length);
        for (var i = 0; i < kept.Length; i++)
        {
            preferences.SetInt(CharKey(i), kept[i]);
        }
        preferences.Save();
    }

    private static string CharKey(int index) => "ReviewerName." + index.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
