using System.Collections.Immutable;
using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace GeoDrops.Server.Database;

/// <summary>
/// <c>orderBy</c> with <c>startAt</c>/<c>endAt</c>/<c>equalTo</c>/<c>limitToFirst</c>/<c>limitToLast</c>, ordered as
/// the hosted service orders: null, false, true, numbers, strings, objects; ties by key.
/// </summary>
internal sealed class DatabaseQuery
{
    private enum OrderKind
    {
        Key,
        Value,
        Child,
    }

    private OrderKind order;
    /// <summary>
    /// Path from each child to its sort value; filled for OrderKind.Child only.
    /// </summary>
    private string[] childPath = [];
    /// <summary>
    /// Both ends are inclusive, and null leaves that side open. With equalTo the two fields hold
    /// the same Bound.
    /// </summary>
    private Bound? start;
    private Bound? end;
    private int? limitFirst;
    private int? limitLast;

    internal sealed record Bound(DataNode? Value, string? Key);

    /// <summary>
    /// The child an index must order by to answer this query (<see cref="QueryIndexes.KeyOrderChild"/> for key order),
    /// or null when no index answers it (value order).
    /// </summary>
    public string? IndexChild => order switch
    {
        OrderKind.Key => QueryIndexes.KeyOrderChild,
        OrderKind.Child => string.Join('/', childPath),
        _ => null,
    };

    public Bound? Start => start;

    public Bound? End => end;

    public int? LimitFirst => limitFirst;

    public int? LimitLast => limitLast;

    /// <summary>Null when the request has no query; throws for a query the hosted service refuses.</summary>
    public static DatabaseQuery? FromRequest(IQueryCollection query)
    {
        string? orderBy = query["orderBy"];
        bool filtered = query.ContainsKey("startAt") || query.ContainsKey("endAt") || query.ContainsKey("equalTo")
            || query.ContainsKey("limitToFirst") || query.ContainsKey("limitToLast");
        // Absence of orderBy decides alone whether there is a query. A range or limit without an
        // order is refused rather than ignored, so the client doesn't mistake the full value for a
        // filtered one.
        if (orderBy is null)
        {
            if (filtered)
            {
                throw new DatabaseRequestException(400, "orderBy must be defined when other query parameters are defined");
            }
            return null;
        }
        var result = new DatabaseQuery();
        string orderName;
        try
        {
            // The parameter must be a JSON string with its quotes: "age" in quotes is accepted,
            // while bare age fails to parse. JSON null is thrown as the same exception, so both
            // end in one message.
            orderName = JsonSerializer.Deserialize<string>(orderBy) ?? throw new JsonException();
        }
        catch (JsonException)
        {
            throw new DatabaseRequestException(400, "orderBy must be a valid JSON encoded path");
        }
        switch (orderName)
        {
            case "$key":
                result.order = OrderKind.Key;
                break;
            case "$value":
                result.order = OrderKind.Value;
                break;
            case "$priority":
                throw new DatabaseRequestException(400, "orderBy \"$priority\" is not supported");
            default:
                result.order = OrderKind.Child;
                try
                {
                    result.childPath = DataPath.ParseRelative(orderName, isUrl: false);
                }
                catch (DatabaseRequestException)
                {
                    throw new DatabaseRequestException(400, "orderBy must be a valid JSON encoded path");
                }
                break;
        }
        // This goes by the presence of the parameters, so even an empty startAt beside equalTo is
        // refused. Below, an empty bound counts as not given.
        if (query.ContainsKey("equalTo") && (query.ContainsKey("startAt") || query.ContainsKey("endAt")))
        {
            throw new DatabaseRequestException(400, "equalTo cannot be specified in addition to startAt or endAt");
        }
        if (query["equalTo"].ToString() is { Length: > 0 } equalTo)
        {
            result.start = result.end = ParseBound(equalTo, "equalTo");
        }
        if (query["startAt"].ToString() is { Length: > 0 } startAt)
        {
            result.start = ParseBound(startAt, "startAt");
        }
        if (query["endAt"].ToString() is { Length: > 0 } endAt)
        {
            result.end = ParseBound(endAt, "endAt");
        }
        result.limitFirst = ParseLimit(query["limitToFirst"], "limitToFirst");
        result.limitLast = ParseLimit(query["limitToLast"], "limitToLast");
        if (result.limitFirst is not null && result.limitLast is not null)
        {
            throw new DatabaseRequestException(400, "Only one of limitToFirst and limitToLast may be specified");
        }
        // Compare casts the bound to a leaf and reads its text when ordering by key; this check is
        // what makes the cast valid. It also refuses a JSON null bound, whose Value is null and
        // thus no string leaf.
        if (result.order == OrderKind.Key && (result.start is { Value: not LeafNode { Kind: LeafKind.String } } || result.end is { Value: not LeafNode { Kind: LeafKind.String } }))
        {
            throw new DatabaseRequestException(400, "Query parameters must be strings when using orderBy \"$key\"");
        }
        return result;
    }

    public DataNode? Apply(DataNode? node)
    {
        if (node is not BranchNode branch)
        {
            return node;
        }
        var entries = new List<(string Key, DataNode Child, DataNode? SortValue)>(branch.Children.Count);
        foreach (var (key, child) in branch.Children)
        {
            DataNode? sortValue = order switch
            {
                OrderKind.Key => LeafNode.FromString(key),
                OrderKind.Value => child,
                _ => DataTree.GetAt(child, childPath),
            };
            entries.Add((key, child, sortValue));
        }
        if (order != OrderKind.Key)
        {
            entries.Sort((a, b) =>
            {
                int byValue = ValueOrder.Compare(a.SortValue, b.SortValue);
                return byValue != 0 ? byValue : KeyOrder.Instance.Compare(a.Key, b.Key);
            });
        }
        IEnumerable<(string Key, DataNode Child, DataNode? SortValue)> selected = entries.Where(e =>
            (start is null || Compare(e.SortValue, e.Key, start) >= 0) && (end is null || Compare(e.SortValue, e.Key, end) <= 0));
        var list = selected.ToList();
        if (limitFirst is int first && list.Count > first)
        {
            list = list.GetRange(0, first);
        }
        if (limitLast is int last && list.Count > last)
        {
            list = list.GetRange(list.Count - last, last);
        }
        if (list.Count == 0)
        {
            return null;
        }
        var builder = BranchNode.NoChildren.ToBuilder();
        foreach (var entry in list)
        {
            builder[entry.Key] = entry.Child;
        }
        return new BranchNode(builder.ToImmutable());
    }

    private int Compare(DataNode? value, string key, Bound bound)
    {
        if (order == OrderKind.Key)
        {
            return KeyOrder.Instance.Compare(key, ((LeafNode)bound.Value!).Text);
        }
        int byValue = ValueOrder.Compare(value, bound.Value);
        if (byValue != 0 || bound.Key is null)
        {
            return byValue;
        }
        return KeyOrder.Instance.Compare(key, bound.Key);
    }

    /// <summary>A JSON value, optionally followed by <c>,"key"</c> as a tie-breaker.</summary>
    private static Bound ParseBound(string text, string name)
    {
        // The whole text is tried first, so a string such as "a,b" is one value and isn't split at
        // its comma.
        if (TryParsePrimitive(text, out var whole))
        {
            return new Bound(whole, null);
        }
        // Either part may itself hold commas (a string value, a key), so try every split.
        for (int comma = text.IndexOf(','); comma > 0; comma = text.IndexOf(',', comma + 1))
        {
            // For "a,b","k" the first split leaves an unterminated string and fails; the second
            // gives the value "a,b" and the key "k".
            if (TryParsePrimitive(text[..comma], out var value) && TryParsePrimitive(text[(comma + 1)..], out var key)
                && key is LeafNode { Kind: LeafKind.String } keyLeaf)
            {
                return new Bound(value, keyLeaf.Text);
            }
        }
        throw new DatabaseRequestException(400, name + " must be a valid JSON encoded value");
    }

    /// <summary>
    /// JSON null returns true with a null value, so callers must go by the return value and not by
    /// the out parameter.
    /// </summary>
    private static bool TryParsePrimitive(string text, out DataNode? value)
    {
        value = null;
        try
        {
            using var document = JsonDocument.Parse(text);
            var element = document.RootElement;
            switch (element.ValueKind)
            {
                case JsonValueKind.String:
                    value = LeafNode.FromString(element.GetString()!);
                    return true;
                case JsonValueKind.Number:
                    // A number too large for a double, such as 1e999, is refused instead of
                    // becoming infinity.
                    if (!element.TryGetDouble(out double number) || !double.IsFinite(number))
                    {
                        return false;
                    }
                    value = LeafNode.FromNumber(number);
                    return true;
                case JsonValueKind.True:
                case JsonValueKind.False:
                    value = LeafNode.FromBoolean(element.GetBoolean());
                    return true;
                case JsonValueKind.Null:
                    return true;
                default:
                    return false;
            }
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException)
        {
            // InvalidOperationException: a string that is no UTF-16 text (a lone surrogate escape).
            return false;
        }
    }

    private static int? ParseLimit(string? text, string name)
    {
        if (text is null)
        {
            return null;
        }
        // NumberStyles.None admits digits only, so a sign or a space is refused, as are an empty
        // text, 0 and anything above int.MaxValue.
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int limit) || limit <= 0)
        {
            throw new DatabaseRequestException(400, name + " must be a positive integer");
        }
        return limit;
    }
}
