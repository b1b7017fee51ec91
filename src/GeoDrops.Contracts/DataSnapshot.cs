using System.Globalization;
using System.Text.Json;
using GeoDrops.Protocol;

namespace GeoDrops.Contracts;

/// <summary>
/// An immutable copy of one location of the database as it was read: its key and its JSON value. Children are
/// visited in the hosted key order; a node that arrived as a JSON array has the children "0", "1", ... (holes
/// skipped), just as the same node stored as an object would.
/// </summary>
public sealed class DataSnapshot
{
    private readonly JsonElement _value;
    private IReadOnlyList<DataSnapshot>? _children;

    /// <summary>A snapshot of <paramref name="value"/> (a JSON value that outlives any document it came from) at <paramref name="key"/>.</summary>
    public DataSnapshot(string? key, JsonElement value)
    {
        Key = key;
        _value = value.ValueKind == JsonValueKind.Undefined ? default : value;
    }

    /// <summary>The snapshot of a location with no data.</summary>
    public static DataSnapshot Empty(string? key) => new(key, default);

    /// <summary>Parses a JSON text (the answer of a read) into a snapshot; "null" gives a snapshot that does not exist.</summary>
    /// <exception cref="JsonException">The text is not JSON.</exception>
    public static DataSnapshot FromJson(string? key, string json)
        => new(key, JsonSerializer.Deserialize<JsonElement>(json));

    /// <summary>The last segment of the location's path; null for the root.</summary>
    public string? Key { get; }

    /// <summary>False for a location without data (never written, removed, or an empty object).</summary>
    public bool Exists => HasData(_value);

    public long ChildrenCount => Children.Count;

    /// <summary>The children in the hosted key order; empty for a plain value.</summary>
    public IReadOnlyList<DataSnapshot> Children => _children ??= BuildChildren();

    /// <summary>The snapshot at a slash-separated path below this one; a snapshot that does not exist when nothing is there.</summary>
    public DataSnapshot Child(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.Length > 0 && !path.Contains('/', StringComparison.Ordinal))
        {
            return DirectChild(path);
        }
        var current = this;
        var segments = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        foreach (var segment in segments)
        {
            current = current.DirectChild(segment);
        }
        return segments.Length == 0 ? this : current;
    }

    public bool HasChild(string path) => Child(path).Exists;

    /// <summary>
    /// Parses a direct child's value in its text form as a number, without making a snapshot or a string for it:
    /// the form a reader of thousands of records uses for the two members it needs of each. False when the child
    /// is missing, is not a string or number, or its text does not parse with <paramref name="style"/>.
    /// </summary>
    public bool TryParseChildNumber(string name, NumberStyles style, out double value)
    {
        value = 0;
        if (_value.ValueKind != JsonValueKind.Object || !_value.TryGetProperty(name, out var member))
        {
            return false;
        }
        switch (member.ValueKind)
        {
            case JsonValueKind.Number:
                return member.TryGetDouble(out value);
            case JsonValueKind.String:
                var raw = System.Runtime.InteropServices.JsonMarshal.GetRawUtf8Value(member);
                var text = raw[1..^1];
                // Escaped text is rare in a number; read it the long way rather than parse escapes here.
                return text.IndexOf((byte)'\\') < 0
                    ? double.TryParse(text, style, CultureInfo.InvariantCulture, out value)
                    : double.TryParse(member.GetString(), style, CultureInfo.InvariantCulture, out value);
            default:
                return false;
        }
    }

    /// <summary>
    /// The value as a plain object: a string, a long (integral numbers that fit) or a double, a bool, an ordered
    /// dictionary of children for an object or an array; null when nothing is there.
    /// </summary>
    public object? Value => Exists ? ToPlainValue() : null;

    /// <summary>
    /// The value in its text form: a JSON string unchanged, a number in invariant decimal text ("76.77", "12"),
    /// "true"/"false", and objects or arrays as raw JSON; null when nothing is there.
    /// </summary>
    public string? GetValueText()
    {
        if (!Exists)
        {
            return null;
        }
        return _value.ValueKind switch
        {
            JsonValueKind.String => _value.GetString(),
            JsonValueKind.Number => NumberText(_value),
            JsonValueKind.True => "true",
            JsonValueKind.False => "false",
            _ => _value.GetRawText(),
        };
    }

    /// <summary>The value as JSON text; null when nothing is there.</summary>
    public string? GetRawJsonValue() => Exists ? _value.GetRawText() : null;

    public override string ToString() => $"DataSnapshot {{ key = {Key ?? "(root)"}, value = {GetRawJsonValue() ?? "null"} }}";

    /// <summary>
    /// Whether a value holds any data: a primitive, or an object or array with some data below it. Stops at the
    /// first value found, so asking costs nothing like building the children (a read of thousands of records
    /// would otherwise build and sort every level of every record just to answer it).
    /// </summary>
    private static bool HasData(JsonElement value)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.Undefined or JsonValueKind.Null:
                return false;
            case JsonValueKind.Object:
                foreach (var member in value.EnumerateObject())
                {
                    if (HasData(member.Value))
                    {
                        return true;
                    }
                }
                return false;
            case JsonValueKind.Array:
                foreach (var item in value.EnumerateArray())
                {
                    if (HasData(item))
                    {
                        return true;
                    }
                }
                return false;
            default:
                return true;
        }
    }

    private static string NumberText(JsonElement number)
    {
        if (number.TryGetInt64(out var whole))
        {
            return whole.ToString(CultureInfo.InvariantCulture);
        }
        // The database keeps numbers as doubles, so "12.0" and "1.2e1" are the number 12 and read "12".
        return number.GetDouble().ToString("R", CultureInfo.InvariantCulture);
    }

    private object? ToPlainValue()
    {
        switch (_value.ValueKind)
        {
            case JsonValueKind.String:
                return _value.GetString();
            case JsonValueKind.Number:
                return _value.TryGetInt64(out var whole) ? (object)whole : _value.GetDouble();
            case JsonValueKind.True:
                return true;
            case JsonValueKind.False:
                return false;
            case JsonValueKind.Object:
            case JsonValueKind.Array:
                var map = new Dictionary<string, object?>(Children.Count, StringComparer.Ordinal);
                foreach (var child in Children)
                {
                    map[child.Key!] = child.ToPlainValue();
                }
                return map;
            default:
                return null;
        }
    }

    private DataSnapshot DirectChild(string name)
    {
        switch (_value.ValueKind)
        {
            case JsonValueKind.Object:
                // A repeated member name counts once, with its last value, as the readers of the text would see
                // it; the JSON reader's own look-up gives the last one too, and is far cheaper than a scan.
                return new DataSnapshot(name, _value.TryGetProperty(name, out var found) ? found : default);
            case JsonValueKind.Array:
                if (TryParseArrayIndex(name, out var index) && index < _value.GetArrayLength())
                {
                    return new DataSnapshot(name, _value[index]);
                }
                return Empty(name);
            default:
                return Empty(name);
        }
    }

    private IReadOnlyList<DataSnapshot> BuildChildren()
    {
        switch (_value.ValueKind)
        {
            case JsonValueKind.Object:
                var byKey = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
                foreach (var member in _value.EnumerateObject())
                {
                    byKey[member.Name] = member.Value;
                }
                var children = new List<DataSnapshot>(byKey.Count);
                foreach (var (key, value) in byKey)
                {
                    var child = new DataSnapshot(key, value);
                    if (child.Exists)
                    {
                        children.Add(child);
                    }
                }
                children.Sort((a, b) => KeyOrder.Instance.Compare(a.Key, b.Key));
                return children;
            case JsonValueKind.Array:
                var items = new List<DataSnapshot>();
                var position = 0;
                foreach (var item in _value.EnumerateArray())
                {
                    var child = new DataSnapshot(position.ToString(CultureInfo.InvariantCulture), item);
                    if (child.Exists)
                    {
                        items.Add(child);
                    }
                    position++;
                }
                return items;
            default:
                return [];
        }
    }

    private static bool TryParseArrayIndex(string name, out int index)
    {
        index = -1;
        if (name.Length == 0 || (name.Length > 1 && name[0] == '0'))
        {
            return false;
        }
        return int.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out index);
    }
}
