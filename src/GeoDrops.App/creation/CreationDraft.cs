using System.Text.Json;
using System.Text.Json.Serialization;

namespace GeoDrops.App.creation;

/// <summary>
/// An unfinished drop as it is kept between visits: what was typed, the picked files by their paths on the
/// device, and the addresses of what is already uploaded, so resuming sends nothing twice.
/// </summary>
public sealed class CreationDraft
{
    /// <summary>The preference that holds the draft, as JSON text.</summary>
    public const string PreferenceKey = "CreationDraft";

    public string Title { get; set; } = "";
    public string Description { get; set; } = "";
    public int Category { get; set; }
    public int Type { get; set; }
    public string PlaceName { get; set; } = "";
    public string Latitude { get; set; } = "";
    public string Longitude { get; set; } = "";
    public bool HasPlace { get; set; }

    /// <summary>Call-to-action inputs by their field name.</summary>
    public Dictionary<string, string> Links { get; set; } = [];

    public string PreviewPath { get; set; } = "";
    public string DropImagePath { get; set; } = "";
    public string VideoPath { get; set; } = "";
    public string GreenVideoPath { get; set; } = "";
    public string AudioPath { get; set; } = "";
    public string FirstImagePath { get; set; } = "";
    public string SecondImagePath { get; set; } = "";

    public string ImageUrl { get; set; } = "";
    public string DropUrl { get; set; } = "";

    /// <summary>The medium <see cref="DropUrl"/> belongs to; null when none is uploaded.</summary>
    public UploadSlot? DropUrlSlot { get; set; }
    public string FirstImageUrl { get; set; } = "";
    public string SecondImageUrl { get; set; } = "";

    [JsonIgnore]
    public bool IsEmpty => Title.Length == 0 && Description.Length == 0 && !HasPlace && Links.Values.All(v => v.Length == 0)
        && PreviewPath.Length == 0 && DropImagePath.Length == 0 && VideoPath.Length == 0 && GreenVideoPath.Length == 0
        && AudioPath.Length == 0 && FirstImagePath.Length == 0 && SecondImagePath.Length == 0;

    private static readonly JsonSerializerOptions SerializerOptions = new() { Converters = { new JsonStringEnumConverter() } };

    public string ToJson() => JsonSerializer.Serialize(this, SerializerOptions);

    /// <summary>The draft in a text, or null when the text is not one (an old or damaged preference is never fatal).</summary>
    public static CreationDraft? FromJson(string json)
    {
        if (string.IsNullOrWhiteSpace(json))
        {
            return null;
        }
        try
        {
            return JsonSerializer.Deserialize<CreationDraft>(json, SerializerOptions);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
