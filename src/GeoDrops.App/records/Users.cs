/*
 * Carries one drop, with its links and its position, as plain text fields between the app and
 * System.Text.Json. Writing follows the order numbers on the fields, and reading goes through the
 * annotated constructor, which turns null into empty text. The type checks nothing else: a
 * malformed link or coordinate is stored as it came. As with other field-based types, the
 * serializer options must include fields.
 */
using System.Text.Json.Serialization;

namespace GeoDrops.App.records;

/// <summary>A single-medium drop (image, video, green-screen video, audio) as stored under "users".</summary>
public sealed class Users
{
    /// <summary>
    /// The constructor parameters carry the same names as the fields because the serializer pairs
    /// them by name; rename both together, or reading breaks.
    /// </summary>
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    [JsonPropertyOrder(1)] public string titleOfDrop;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    [JsonPropertyOrder(2)] public string typeOfDrop;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    [JsonPropertyOrder(3)] public string dropCategory;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    [JsonPropertyOrder(4)] public string ctawebsite;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    [JsonPropertyOrder(5)] public string ctayoutube;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    [JsonPropertyOrder(6)] public string ctainstagram;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    [JsonPropertyOrder(7)] public string ctaphone;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    [JsonPropertyOrder(8)] public string descOfDrop;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    [JsonPropertyOrder(9)] public string ctaStoreOrBusinessLocation;
    [JsonPropertyOrder(10)] public string URL;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    [JsonPropertyOrder(11)] public string previewImageURL;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    [JsonPropertyOrder(12)] public string ctaMeetingLink;
    /// <summary>
    /// Coordinates are text here, so nothing is parsed or rounded, and a missing one is an empty
    /// string rather than 0, which would be a real latitude or longitude. Code that needs numbers
    /// must handle the empty case.
    /// </summary>
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    [JsonPropertyOrder(13)] public string latitude;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    [JsonPropertyOrder(14)] public string longitude;

    /// <summary>Missing texts become empty texts: every member is present in every stored record.</summary>
    [JsonConstructor]
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public Users(string? titleOfDrop, string? typeOfDrop, string? dropCategory, string? ctawebsite, string? ctayoutube,
        string? ctainstagram, string? ctaphone, string? descOfDrop, string? ctaStoreOrBusinessLocation, string? URL,
        string? previewImageURL, string? ctaMeetingLink, string? latitude, string? longitude)
    {
        // The "this." is needed because each parameter hides the field of the same name; without
        // it the assignment would only change the parameter.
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
