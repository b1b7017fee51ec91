using System.Globalization;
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
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        // The text goes into the database, not into HTML: keep "&" in URLs and non-ASCII titles as they are.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Converters = { new NullAsEmptyTextConverter() },
    };

    public static string Serialize(Users record) => JsonSerializer.Serialize(record, Options);

    public static string Serialize(Usertwo record) => JsonSerializer.Serialize(record, Options);

    public static string Serialize(User record) => JsonSerializer.Serialize(record, Options);

    /// <summary>
    /// Reads a record back; members it lacks become empty texts, and a text member stored as a JSON number or
    /// boolean is taken in its text form, as the readers of the database take it.
    /// </summary>
    /// <exception cref="JsonException">The text is not a JSON object of the record's shape.</exception>
    public static T Deserialize<T>(string json) where T : class
        => JsonSerializer.Deserialize<T>(json, Options) ?? throw new JsonException("the record is null");

    private sealed class NullAsEmptyTextConverter : JsonConverter<string>
    {
        public override bool HandleNull => true;

        public override string Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
            => reader.TokenType switch
            {
                JsonTokenType.Null => "",
                JsonTokenType.String => reader.GetString() ?? "",
                JsonTokenType.Number => NumberText(ref reader),
                JsonTokenType.True => "true",
                JsonTokenType.False => "false",
                _ => throw new JsonException("a record member must be a JSON string, number or boolean"),
            };

        // The same text a snapshot gives for the number: whole numbers without a point, others in round-trip form.
        private static string NumberText(ref Utf8JsonReader reader)
            => reader.TryGetInt64(out var whole)
                ? whole.ToString(CultureInfo.InvariantCulture)
                : reader.GetDouble().ToString("R", CultureInfo.InvariantCulture);

        public override void Write(Utf8JsonWriter writer, string? value, JsonSerializerOptions options)
            => writer.WriteStringValue(value ?? "");
    }
}
