namespace GeoDrops.App.records;

/// <summary>
/// The drop type texts the app compares. The creation form's type dropdown must offer exactly these texts for
/// the comparisons to match; they are stored unchanged in the records' "typeOfDrop".
/// </summary>
public static class DropTypes
{
    public const string Image = "Image";
    public const string Video = "Video";
    public const string Audio = "Audio";

    /// <summary>Green-screen video; the only type text in lower case.</summary>
    public const string GreenVideo = "greenvideo";

    /// <summary>A pair of images; compared exactly and case-sensitively.</summary>
    public const string MultidropTwoImage = "Multidrop(2Image)";
}
