using System.Collections.Immutable;
using System.Text.Json;
using GeoDrops.Server.Rules;

namespace GeoDrops.Server.Database.Realtime;

/// <summary>
/// A query as the client sends it with a tagged listen or a get: the index (<c>i</c>: <c>.key</c>, <c>.value</c>, a
/// child path, or none for priority), the start and end (<c>sp</c>/<c>sn</c>/<c>sin</c>, <c>ep</c>/<c>en</c>/<c>ein</c>)
/// and the limit (<c>l</c>, from the left or the right by <c>vf</c>). <see cref="Apply"/> gives the window the client
/// keeps for it, ordered as the client orders: by the index value (null, false, true, numbers, strings, objects),
/// then by key. Stored values have no priority, so the priority index orders by key alone.
/// </summary>
internal sealed class RealtimeQuery
{
    private const string MinName = "[MIN_NAME]";
    private const string MaxName = "[MAX_NAME]";

    private enum IndexKind
    {
        Priority,
        Key,
        Value,
        Child,
    }

    private IndexKind index;
    private string[] childPath = [];
    private Bound? start;
    private Bound? end;
    private int? limit;
    private bool fromRight;

    private sealed record Bound(DataNode? Value, string Name, bool Inclusive);

    /// <summary>A stable text of the query, the same for every client sending the same query.</summary>
    public string Identity { get; private set; } = "";

    /// <summary>Null for an empty query object (the whole location).</summary>
    /// <exception cref="RealtimeRequestException">The object is not a query the client could send.</exception>
    public static RealtimeQuery? Parse(JsonElement element)
    {
        if (element.ValueKind is JsonValueKind.Undefined or JsonValueKind.Null)
        {
            return null;
        }
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw new RealtimeRequestException("invalid_query", "A query must be an object.");
        }
        var query = new RealtimeQuery();
        bool any = false;
        foreach (var property in element.EnumerateObject())
        {
            any = true;
            var value = property.Value;
            switch (property.Name)
            {
                case "i":
                    string name = value.ValueKind == JsonValueKind.String ? value.GetString()! : throw Invalid("i");
                    switch (name)
                    {
                        case ".key":
                            query.index = IndexKind.Key;
                            break;
                        case ".value":
                            query.index = IndexKind.Value;
                            break;
                        case ".priority":
                            query.index = IndexKind.Priority;
                            break;
                        default:
                            query.index = IndexKind.Child;
                            try
                            {
                                query.childPath = DataPath.ParseRelative(name, isUrl: false);
                            }
                            catch (DatabaseRequestException)
                            {
                                throw Invalid("i");
                            }
                            break;
                    }
                    break;
                case "l":
                    if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out int l) || l <= 0)
                    {
                        throw Invalid("l");
                    }
                    query.limit = l;
                    break;
                case "vf":
                    query.fromRight = value.ValueKind == JsonValueKind.String && value.GetString() == "r";
                    break;
                case "sp" or "sn" or "sin" or "ep" or "en" or "ein":
                    break;
                default:
                    // Keys of later client versions carry nothing this window depends on.
                    break;
            }
        }
        if (!any)
        {
            return null;
        }
        query.start = ReadBound(element, "sp", "sn", "sin", MinName);
        query.end = ReadBound(element, "ep", "en", "ein", MaxName);
        query.Identity = Canonical(element);
        return query;
    }

    /// <summary>True when the query restricts the data (a start, an end or a limit) rather than only ordering it.</summary>
    public bool Restricts => start is not null || end is not null || limit is not null;

    /// <summary>The query as read rules see it (<c>query.orderByChild</c>, <c>query.limitToFirst</c> ...), as REST gives it.</summary>
    public RuleQuery ToRuleQuery()
    {
        object? startAt = start is null ? null : Primitive(start.Value);
        object? endAt = end is null ? null : Primitive(end.Value);
        // The client sends equalTo as a start and an end on the same value (and the same key, when one is given).
        bool equal = start is not null && end is not null && start.Inclusive && end.Inclusive && Equals(startAt, endAt)
            && (start.Name == end.Name || (start.Name == MinName && end.Name == MaxName));
        return new RuleQuery(
            OrderByKey: index == IndexKind.Key,
            OrderByValue: index == IndexKind.Value,
            OrderByPriority: index == IndexKind.Priority,
            OrderByChild: index == IndexKind.Child ? string.Join('/', childPath) : null,
            StartAt: startAt,
            EndAt: endAt,
            EqualTo: equal ? startAt : null,
            LimitToFirst: limit is int first && !fromRight ? first : null,
            LimitToLast: limit is int last && fromRight ? last : null);
    }

    private static object? Primitive(DataNode? value) => value switch
    {
        LeafNode { Kind: LeafKind.String } text => text.Text,
        LeafNode { Kind: LeafKind.Number } number => number.Number,
        LeafNode { Kind: LeafKind.Boolean } flag => flag.Boolean,
        _ => null,
    };

    private static Bound? ReadBound(JsonElement element, string valueName, string keyName, string inclusiveName, string defaultName)
    {
        if (!element.TryGetProperty(valueName, out var valueElement))
        {
            return null;
        }
        DataNode? value = valueElement.ValueKind switch
        {
            JsonValueKind.String => LeafNode.FromString(valueElement.GetString()!),
            JsonValueKind.Number when valueElement.TryGetDouble(out double number) && double.IsFinite(number) => LeafNode.FromNumber(number),
            JsonValueKind.True => LeafNode.True,
            JsonValueKind.False => LeafNode.False,
            JsonValueKind.Null => null,
            _ => throw Invalid(valueName),
        };
        string name = element.TryGetProperty(keyName, out var key) && key.ValueKind == JsonValueKind.String ? key.GetString()! : defaultName;
        bool inclusive = !element.TryGetProperty(inclusiveName, out var flag) || flag.ValueKind != JsonValueKind.False;
        return new Bound(value, name, inclusive);
    }

    private static RealtimeRequestException Invalid(string key) => new("invalid_query", "The query's \"" + key + "\" is not valid.");

    /// <summary>The query object with its keys sorted, so equal queries share one view.</summary>
    private static string Canonical(JsonElement element)
    {
        var parts = element.EnumerateObject().Select(p => JsonSerializer.Serialize(p.Name) + ":" + p.Value.GetRawText()).ToList();
        parts.Sort(StringComparer.Ordinal);
        return "{" + string.Join(',', parts) + "}";
    }

    /// <summary>The children of <paramref name="node"/> inside the query's window; null when none (or a primitive).</summary>
    public DataNode? Apply(DataNode? node)
    {
        if (node is not BranchNode branch)
        {
            return null;
        }
        var entries = new List<(string Key, DataNode Child, DataNode? SortValue)>(branch.Children.Count);
        foreach (var (key, child) in branch.Children)
        {
            var entry = (key, child, SortValue(key, child));
            if ((start is null || CompareToBound(entry.Item3, key, start) >= (start.Inclusive ? 0 : 1))
                && (end is null || CompareToBound(entry.Item3, key, end) <= (end.Inclusive ? 0 : -1)))
            {
                entries.Add(entry);
            }
        }
        if (index is IndexKind.Value or IndexKind.Child)
        {
            entries.Sort((a, b) =>
            {
                int byValue = ValueOrder.Compare(a.SortValue, b.SortValue);
                return byValue != 0 ? byValue : KeyOrder.Instance.Compare(a.Key, b.Key);
            });
        }
        int from = 0;
        int count = entries.Count;
        if (limit is int l && count > l)
        {
            from = fromRight ? count - l : 0;
            count = l;
        }
        if (count == 0)
        {
            return null;
        }
        if (from == 0 && count == branch.Children.Count)
        {
            return branch;
        }
        var builder = BranchNode.NoChildren.ToBuilder();
        for (int i = from; i < from + count; i++)
        {
            builder[entries[i].Key] = entries[i].Child;
        }
        return new BranchNode(builder.ToImmutable());
    }

    private DataNode? SortValue(string key, DataNode child) => index switch
    {
        IndexKind.Value => child,
        IndexKind.Child => DataTree.GetAt(child, childPath),
        IndexKind.Key => LeafNode.FromString(key),
        _ => null,
    };

    private int CompareToBound(DataNode? sortValue, string key, Bound bound)
    {
        if (index == IndexKind.Key)
        {
            // The bound's value is the key itself.
            return bound.Value is LeafNode { Kind: LeafKind.String } text ? CompareNames(key, text.Text!) : CompareNames(key, bound.Name);
        }
        int byValue = ValueOrder.Compare(sortValue, bound.Value);
        return byValue != 0 ? byValue : CompareNames(key, bound.Name);
    }

    /// <summary>Key order with the client's sentinels, which sort before and after every key.</summary>
    private static int CompareNames(string key, string bound) => bound switch
    {
        MinName => 1,
        MaxName => -1,
        _ => KeyOrder.Instance.Compare(key, bound),
    };

    /// <summary>True when two windows hold the same children (compared by reference: trees share unchanged nodes).</summary>
    public static bool SameWindow(DataNode? a, DataNode? b)
    {
        if (ReferenceEquals(a, b))
        {
            return true;
        }
        if (a is not BranchNode x || b is not BranchNode y || x.Children.Count != y.Children.Count)
        {
            return false;
        }
        foreach (var (key, child) in x.Children)
        {
            if (!y.Children.TryGetValue(key, out var other) || !ReferenceEquals(child, other))
            {
                return false;
            }
        }
        return true;
    }
}
