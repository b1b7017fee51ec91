using System.Text.Json.Serialization;

namespace GeoDrops.App.records;

/// <summary>A single-medium drop (image, video, green-screen video, audio) as stored under "users".</summary>
public sealed class Users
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
    [JsonPropertyOrder(10)] public string URL;
    [JsonPropertyOrder(11)] public string previewImageURL;
    [JsonPropertyOrder(12)] public string ctaMeetingLink;
    [JsonPropertyOrder(13)] public string latitude;
    [JsonPropertyOrder(14)] public string longitude;

    /// <summary>Missing texts become empty texts: every member is present in every stored record.</summary>
    [JsonConstructor]
    public Users(string? titleOfDrop, string? typeOfDrop, string? dropCategory, string? ctawebsite, string? ctayoutube,
        string? ctainstagram, string? ctaphone, string? descOfDrop, string? ctaStoreOrBusinessLocation, string? URL,
        string? previewImageURL, string? ctaMeetingLink, string? latitude, string? longitude)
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
        this.URL = URL ?? "";
        this.previewImageURL = previewImageURL ?? "";
        this.ctaMeetingLink = ctaMeetingLink ?? "";
        this.latitude = latitude ?? "";
        this.longitude = longitude ?? "";
    }
}
