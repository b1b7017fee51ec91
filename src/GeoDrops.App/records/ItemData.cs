using GeoDrops.App.platform;

namespace GeoDrops.App.records;

/// <summary>A listed drop in memory: the texts the lists and the selection need, and the record's key.</summary>
public sealed class ItemData
{
    public string? titleOfDrop;
    public string? typeOfDrop;
    public string? previewImageURL;
    public string? ctaWebsite;
    public string? ctaYoutube;
    public string? ctaInstagram;
    public string? ctaPhone;
    public string? ctaStoreLocation;
    public string? descOfDrop;
    public string? characterAndroidUrl;
    public string? multidropImgUrlOne;
    public string? multidropImgUrlTwo;
    public string? ctaMeetingLink;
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
