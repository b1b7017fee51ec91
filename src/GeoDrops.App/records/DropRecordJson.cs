using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace GeoDrops.App.records;

/// <summary>
/// The JSON form of the drop records: public fields in declaration order, every text member present, and a
/// text that was set to null written as "" (a null member would read back as a missing one).
/// </summary>
public static class DropRecordJson
{
    private static readonly JsonSerializerOptions s_options = new()
    {
        IncludeFields = true,
        // The text goes into the database, not into HTML: keep "&" in URLs and non-ASCII titles as they are.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Converters = { new NullAsEmptyTextConverter() },
    };

    public static string Serialize(Users record) => JsonSerializer.Serialize(record, s_options);

    public static string Serialize(Usertwo record) => JsonSerializer.Serialize(record, s_options);

    public static string Serialize(User record) => JsonSerializer.Serialize(record, s_options);

    /// <summary>Reads a record back; members it lacks become empty texts.</summary>
    /// <exception cref="JsonException">The text is not a JSON object of the record's shape.</exception>
    public static T Deserialize<T>(string json) where T : class
        => JsonSerializer.Deserialize<T>(json, s_options) ?? throw new JsonException("the record is null");

    private sealed class NullAsEmptyTextConverter : JsonConverter<string>
    {
        public override bool HandleNull => true;

        public override string Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
            => reader.TokenType switch
            {
                JsonTokenType.Null => "",
                JsonTokenType.String => reader.GetString() ?? "",
                _ => throw new JsonException("a record member must be a JSON string"),
            };

        public override void Write(Utf8JsonWriter writer, string? value, JsonSerializerOptions options)
            => writer.WriteStringValue(value ?? "");
    }
}
