/*
 * Carries one drop with two media addresses as plain text fields between the app and
 * System.Text.Json. The order numbers decide the sequence in the JSON, and the annotated
 * constructor is the way back in, replacing null with empty text so that readers need no null
 * checks after construction. Both directions depend on serializer options that include fields.
 */
using System.Text.Json.Serialization;

namespace GeoDrops.App.records;

/// <summary>A two-image drop as stored under "users1". It has no meeting link, no single media URL and no position.</summary>
public sealed class Usertwo
{
    /// <summary>
    /// Renaming a field changes its JSON key unless a naming attribute is added, so records already
    /// stored under the old key would read back with this text empty.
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
    /// <summary>
    /// Two separate addresses stand where a single-medium record has one, so code that reads a
    /// plain "URL" key finds nothing in this record.
    /// </summary>
    [JsonPropertyOrder(10)] public string URLone;
    [JsonPropertyOrder(11)] public string URLtwo;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    [JsonPropertyOrder(12)] public string previewImageURL;

    /// <summary>Missing texts become empty texts: every member is present in every stored record.</summary>
    [JsonConstructor]
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public Usertwo(string? titleOfDrop, string? typeOfDrop, string? dropCategory, string? ctawebsite, string? ctayoutube,
        string? ctainstagram, string? ctaphone, string? descOfDrop, string? ctaStoreOrBusinessLocation, string? URLone,
        string? URLtwo, string? previewImageURL)
    {
        // Each text is defaulted on its own. With null for URLone and "b" for URLtwo the record
        // holds "" and "b", so the second address does not move into the first slot.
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
