using GeoDrops.Contracts;

namespace GeoDrops.App.records;

/// <summary>A listed drop in memory: the texts the lists and the selection need, and the record's key.</summary>
public sealed class ItemData
{
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public string? titleOfDrop;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public string? typeOfDrop;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public string? previewImageURL;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public string? ctaWebsite;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public string? ctaYoutube;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public string? ctaInstagram;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public string? ctaPhone;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public string? ctaStoreLocation;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public string? descOfDrop;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public string? characterAndroidUrl;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public string? multidropImgUrlOne;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public string? multidropImgUrlTwo;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public string? ctaMeetingLink;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public string? userKey;

    /// <summary>An entry keyed by the record's key and filled from its members.</summary>
    public static ItemData FromRecord(DataSnapshot record)
    {
        var item = new ItemData { userKey = record.Key };
        item.FillFrom(record);
        return item;
    }

    /// <summary>
    /// Copies the record's members by exact, case-sensitive name, each in its text form. Other members
    /// ("dropCategory", the position, "comments", ...) are ignored; a member the record lacks leaves its field as it was.
    /// <see cref="userKey"/> is not a member and is left alone.
    /// </summary>
    public void FillFrom(DataSnapshot record)
    {
        ArgumentNullException.ThrowIfNull(record);
        foreach (var member in record.Children)
        {
            var text = member.GetValueText();
            switch (member.Key)
            {
                case "titleOfDrop": titleOfDrop = text; break;
                case "typeOfDrop": typeOfDrop = text; break;
                case "previewImageURL": previewImageURL = text; break;
                case "ctawebsite": ctaWebsite = text; break;
                case "ctayoutube": ctaYoutube = text; break;
                case "ctainstagram": ctaInstagram = text; break;
                case "ctaphone": ctaPhone = text; break;
                case "ctaStoreOrBusinessLocation": ctaStoreLocation = text; break;
                case "descOfDrop": descOfDrop = text; break;
                case "URL": characterAndroidUrl = text; break;
                case "URLone": multidropImgUrlOne = text; break;
                case "URLtwo": multidropImgUrlTwo = text; break;
                case "ctaMeetingLink": ctaMeetingLink = text; break;
            }
        }
    }
}
