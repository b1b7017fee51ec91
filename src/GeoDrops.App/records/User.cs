using System.Text.Json.Serialization;

namespace GeoDrops.App.records;

/// <summary>The older drop record of the category upload screen, stored under "users" without a position.</summary>
public sealed class User
{
    [JsonPropertyOrder(1)] public string name;
    [JsonPropertyOrder(2)] public string titleOfDrop;
    [JsonPropertyOrder(3)] public string typeOfDrop;
    [JsonPropertyOrder(4)] public string dropCategory;
    [JsonPropertyOrder(5)] public string cta;
    [JsonPropertyOrder(6)] public string descOfDrop;
    [JsonPropertyOrder(7)] public bool addCommentSection;
    [JsonPropertyOrder(8)] public string URL;
    [JsonPropertyOrder(9)] public string previewImageURL;

    /// <summary>Missing texts become empty texts: every member is present in every stored record.</summary>
    [JsonConstructor]
    public User(string? name, string? titleOfDrop, string? typeOfDrop, string? dropCategory, string? cta,
        string? descOfDrop, bool addCommentSection, string? URL, string? previewImageURL)
    {
        this.name = name ?? "";
        this.titleOfDrop = titleOfDrop ?? "";
        this.typeOfDrop = typeOfDrop ?? "";
        this.dropCategory = dropCategory ?? "";
        this.cta = cta ?? "";
        this.descOfDrop = descOfDrop ?? "";
        this.addCommentSection = addCommentSection;
        this.URL = URL ?? "";
        this.previewImageURL = previewImageURL ?? "";
    }
}
