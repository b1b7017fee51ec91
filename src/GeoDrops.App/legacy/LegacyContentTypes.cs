namespace GeoDrops.App.legacy;

/// <summary>The file upload console's content type per category option text, compared exactly.</summary>
public static class LegacyContentTypes
{
    public static readonly IReadOnlyList<(string Option, string ContentType)> Table =
    [
        ("Image", "image/jpeg"),
        ("Audio", "audio/mp3"),
        ("Video", "video/mp4"),
        ("Animations", "video/mp4"),
        ("3-D Object ( supports only assetbundles )", "3D/fbx"),
        ("3-D Rooms ( supports only assetbundles )", "3D/fbx"),
        ("Text (txt)", "text/txt"),
        ("Text (pdf)", "text/pdf"),
    ];

    /// <summary>
    /// The app's own categories: the options the console knows a content type for. Offered when a back end holds
    /// no "Categories" of its own, and what the demo writes there.
    /// </summary>
    public static IReadOnlyList<string> Options { get; } = [.. Table.Select(row => row.Option)];

    /// <summary>The first matching row's type; null (no type of the upload's own) for any other text.</summary>
    public static string? For(string? optionText)
    {
        foreach (var (option, contentType) in Table)
        {
            if (string.Equals(option, optionText, StringComparison.Ordinal))
            {
                return contentType;
            }
        }
        return null;
    }
}
