namespace GeoDrops.App.moderation;

/// <summary>The reasons a report can give, as stored in a report's "reason" and shown on the report buttons.</summary>
public static class ReportReasons
{
    public static IReadOnlyList<(string Reason, string Caption)> All { get; } =
    [
        ("spam", "Spam"),
        ("offensive", "Offensive"),
        ("dangerous place", "Dangerous place"),
        ("private information", "Private information"),
        ("other", "Other"),
    ];

    public static bool IsKnown(string reason) => All.Any(r => r.Reason == reason);
}
