/*
 * Carries one drop as plain public fields between the app and System.Text.Json, which writes them
 * in the order the attributes give and reads them back through the annotated constructor. That
 * serializer passes over fields unless its options include them, so the options used with this
 * type decide whether its data is written.
 */
using System.Text.Json.Serialization;

namespace GeoDrops.App.records;

/// <summary>The older drop record of the category upload screen, stored under "users" without a position.</summary>
public sealed class User
{
    /// <summary>
    /// The order numbers, not the order of declaration, fix where a field stands in the JSON.
    /// </summary>
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    [JsonPropertyOrder(1)] public string name;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    [JsonPropertyOrder(2)] public string titleOfDrop;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    [JsonPropertyOrder(3)] public string typeOfDrop;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    [JsonPropertyOrder(4)] public string dropCategory;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    [JsonPropertyOrder(5)] public string cta;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    [JsonPropertyOrder(6)] public string descOfDrop;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    [JsonPropertyOrder(7)] public bool addCommentSection;
    [JsonPropertyOrder(8)] public string URL;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    [JsonPropertyOrder(9)] public string previewImageURL;

    /// <summary>Missing texts become empty texts: every member is present in every stored record.</summary>
    [JsonConstructor]
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public User(string? name, string? titleOfDrop, string? typeOfDrop, string? dropCategory, string? cta,
        string? descOfDrop, bool addCommentSection, string? URL, string? previewImageURL)
    {
        // A key that is absent from the JSON and an explicit null both arrive as null, so a
        // partial record reads back with empty text.
        this.name = name ?? "";
        this.titleOfDrop = titleOfDrop ?? "";
        this.typeOfDrop = typeOfDrop ?? "";
        this.dropCategory = dropCategory ?? "";
        this.cta = cta ?? "";
        this.descOfDrop = descOfDrop ?? "";
        // A bool has no null to replace; an absent key arrives as false.
        this.addCommentSection = addCommentSection;
        this.URL = URL ?? "";
        this.previewImageURL = previewImageURL ?? "";
    }
}
