using System.Buffers;
using System.Text.Json;

namespace GeoDrops.Server.Database.Realtime;

/// <summary>
/// The <c>{".sv":{"increment":n}}</c> server value: the number stored at its location plus n (a location without a
/// number counts as 0). It depends on the stored value, so a write holding one is resolved against the value it
/// replaces and committed only if that value is still the stored one (<see cref="RealtimeWrites"/> retries).
/// The timestamp server value needs no stored value and is resolved by <see cref="JsonBodyParser"/>.
/// </summary>
internal static class ServerIncrements
{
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
