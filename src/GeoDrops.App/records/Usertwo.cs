using System.Text.Json.Serialization;

namespace GeoDrops.App.records;

/// <summary>A two-image drop as stored under "users1". It has no meeting link, no single media URL and no position.</summary>
public sealed class Usertwo
{
    [JsonPropertyOrder(1)] public string titleOfDrop;
    [JsonPropertyOrder(2)] public string typeOfDrop;
    [JsonPropertyOrder(3)] public string dropCategory;
    [JsonPropertyOrder(4)] public string ctawebsite;
    [JsonPropertyOrder(5)] public string ctayoutube;
    [JsonPropertyOrder(6)] public string ctainstagram;
    [JsonPropertyOrder(7)] public string ctaphone;
    [JsonPropertyOrder(8)] public string descOfDrop;
    [JsonPropertyOrder(9)] public string ctaStoreOrBusinessLocation;
    [JsonPropertyOrder(10)] public string URLone;
    [JsonPropertyOrder(11)] public string URLtwo;
    [JsonPropertyOrder(12)] public string previewImageURL;

    /// <summary>Missing texts become empty texts: every member is present in every stored record.</summary>
    [JsonConstructor]
    public Usertwo(string? titleOfDrop, string? typeOfDrop, string? dropCategory, string? ctawebsite, string? ctayoutube,
        string? ctainstagram, string? ctaphone, string? descOfDrop, string? ctaStoreOrBusinessLocation, string? URLone,
        string? URLtwo, string? previewImageURL)
    {
        this.titleOfDrop = titleOfDrop ?? "";
        this.typeOfDrop = typeOfDrop ?? "";
        this.dropCategory = dropCategory ?? "";
        this.ctawebsite = ctawebsite ?? "";
        this.ctayoutube = ctayoutube ?? "";
        this.ctainstagram = ctainstagram ?? "";
        this.ctaphone = ctaphone ?? "";
        this.descOfDrop = descOfDrop ?? "";
        this.ctaStoreOrBusinessLocation = ctaStoreOrBusinessLocation ?? "";
        this.URLone = URLone ?? "";
        this.URLtwo = URLtwo ?? "";
        this.previewImageURL = previewImageURL ?? "";
    }
}
