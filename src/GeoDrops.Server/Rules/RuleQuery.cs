using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace GeoDrops.Server.Rules;

/// <summary>
/// The <c>query</c> variable of read rules: how a read is ordered and bounded. A read without a query has every
/// member false or null.
/// </summary>
internal sealed record RuleQuery(
    bool OrderByKey = false,
    bool OrderByValue = false,
    bool OrderByPriority = false,
    string? OrderByChild = null,
    object? StartAt = null,
    object? EndAt = null,
    object? EqualTo = null,
    double? LimitToFirst = null,
    double? LimitToLast = null)
{
    public static RuleQuery None { get; } = new();

    /// <summary>From REST parameters the database has already checked (<c>orderBy="..."</c>, <c>startAt=</c> ...).</summary>
    public static RuleQuery FromRequest(IQueryCollection query)
    {
        string? orderBy = query["orderBy"];
        if (orderBy is null)
        {
            return None;
        }
        string order = Primitive(orderBy) as string ?? "";
        object? equalTo = query.ContainsKey("equalTo") ? Primitive(query["equalTo"].ToString()) : null;
        return new RuleQuery(
            OrderByKey: order == "$key",
            OrderByValue: order == "$value",
            OrderByPriority: order == "$priority",
            OrderByChild: order is "$key" or "$value" or "$priority" ? null : order,
            // An equalTo bounds both ends, as the realtime clients send it.
            StartAt: query.ContainsKey("startAt") ? Primitive(query["startAt"].ToString()) : equalTo,
            EndAt: query.ContainsKey("endAt") ? Primitive(query["endAt"].ToString()) : equalTo,
            EqualTo: equalTo,
            LimitToFirst: Limit(query["limitToFirst"]),
            LimitToLast: Limit(query["limitToLast"]));
    }

    public RuleMap ToValue() => new(new Dictionary<string, object?>(StringComparer.Ordinal)
    {
        ["orderByKey"] = OrderByKey,
        ["orderByValue"] = OrderByValue,
        ["orderByPriority"] = OrderByPriority,
        ["orderByChild"] = OrderByChild,
        ["startAt"] = StartAt,
        ["endAt"] = EndAt,
        ["equalTo"] = EqualTo,
        ["limitToFirst"] = LimitToFirst,
        ["limitToLast"] = LimitToLast,
    });

    private static double? Limit(string? text)
        => double.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out double value) ? value : null;

    private static object? Primitive(string text)
    {
        try
        {
            using var document = JsonDocument.Parse(text);
            var element = document.RootElement;
            return element.ValueKind switch
            {
                JsonValueKind.String => element.GetString(),
                JsonValueKind.Number => element.GetDouble(),
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => null,
            };
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException)
        {
            // A value with a key tie-breaker ("x","key"): the rules see the value part only as text.
            return text;
        }
    }
}
