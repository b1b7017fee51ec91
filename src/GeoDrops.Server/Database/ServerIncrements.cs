using System.Buffers;
using System.Text.Json;

namespace GeoDrops.Server.Database;

/// <summary>
/// The <c>{".sv":{"increment":n}}</c> server value: the number stored at its location plus n (a location without a
/// number counts as 0). It depends on the stored value, so a write holding one is resolved against the value it
/// replaces and committed only if that value is still the stored one, retried while other writers change it. REST
/// and the realtime socket resolve it alike. The timestamp server value needs no stored value and is resolved by
/// <see cref="JsonBodyParser"/>.
/// </summary>
internal static class ServerIncrements
{
    /// <summary>Tries of an increment against values other writers keep changing, like the client's transactions.</summary>
    public const int MaxAttempts = 25;

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<DatabaseStore, SemaphoreSlim> Gates = new();

    /// <summary>
    /// Taken around an increment's read, resolve and commit, so that increments from any number of writers (REST or
    /// socket) follow one another instead of invalidating each other in the same batch; only plain writers landing
    /// between a read and its commit make one retry.
    /// </summary>
    public static SemaphoreSlim GateOf(DatabaseStore store) => Gates.GetValue(store, _ => new SemaphoreSlim(1, 1));

    /// <summary>A cheap look at a request body: false means it holds no increment and is parsed as it is.</summary>
    public static bool MayContain(ReadOnlySpan<byte> json) => json.IndexOf("\"increment\""u8) >= 0;

    public static bool Contain(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var property in element.EnumerateObject())
                {
                    if (property.Name == ".sv" && property.Value.ValueKind == JsonValueKind.Object || Contain(property.Value))
                    {
                        return true;
                    }
                }
                return false;
            case JsonValueKind.Array:
                return element.EnumerateArray().Any(Contain);
            default:
                return false;
        }
    }

    /// <summary>The JSON with every increment replaced by its result against <paramref name="current"/>.</summary>
    public static byte[] Resolve(JsonElement element, DataNode? current)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, JsonOutput.Compact))
        {
            Write(writer, element, current);
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>
    /// A multi-path update (children by relative path) with each child's increments resolved against its own stored
    /// value under <paramref name="current"/>, the value at the update's location.
    /// </summary>
    public static byte[] ResolveUpdate(JsonElement update, DataNode? current)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, JsonOutput.Compact))
        {
            writer.WriteStartObject();
            foreach (var property in update.EnumerateObject())
            {
                writer.WritePropertyName(property.Name);
                string[] relative;
                try
                {
                    relative = DataPath.ParseRelative(property.Name, isUrl: false);
                }
                catch (DatabaseRequestException)
                {
                    // The update's parser reports the bad path.
                    relative = [];
                }
                Write(writer, property.Value, DataTree.GetAt(current, relative));
            }
            writer.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    private static void Write(Utf8JsonWriter writer, JsonElement element, DataNode? current)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                if (element.TryGetProperty(".sv", out var sv) && sv.ValueKind == JsonValueKind.Object
                    && sv.TryGetProperty("increment", out var delta) && delta.ValueKind == JsonValueKind.Number)
                {
                    double by = delta.GetDouble();
                    double from = current is LeafNode { Kind: LeafKind.Number } number ? number.Number : 0;
                    writer.WriteNumberValue(from + by);
                    return;
                }
                writer.WriteStartObject();
                foreach (var property in element.EnumerateObject())
                {
                    writer.WritePropertyName(property.Name);
                    Write(writer, property.Value, current is BranchNode branch && branch.Children.TryGetValue(property.Name, out var child) ? child : null);
                }
                writer.WriteEndObject();
                break;
            case JsonValueKind.Array:
                writer.WriteStartArray();
                int index = 0;
                foreach (var item in element.EnumerateArray())
                {
                    string key = index.ToString(System.Globalization.CultureInfo.InvariantCulture);
                    Write(writer, item, current is BranchNode branch && branch.Children.TryGetValue(key, out var child) ? child : null);
                    index++;
                }
                writer.WriteEndArray();
                break;
            default:
                element.WriteTo(writer);
                break;
        }
    }
}
