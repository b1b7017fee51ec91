using GeoDrops.App.records;
using GeoDrops.Engine.Scenes;

namespace GeoDrops.App.ar;

/// <summary>Which of a controller's templates a drop type places, and where a two-image template keeps its panels.</summary>
public static class DropTemplates
{
    public const string FirstImagePath = "Canvas/Imageone";
    public const string SecondImagePath = "Canvasone/Imagetwo";

    /// <summary>The name of the labels that show the drop's title; a template with two panels has one on each.</summary>
    public const string TitleName = "Title";

    /// <summary>
    /// The template for a lower-cased type text: false for a type no row names. The stored "Image", "Video" and
    /// "Audio" arrive lower-cased; the two-image type is matched without regard to case, whatever arrives.
    /// </summary>
    public static bool TryChoose<T>(string typeOfDrop, ArPlacementController<T> controller, out Template? template)
        where T : ArPlacementController<T>
    {
        template = typeOfDrop switch
        {
            "image" => controller.imageARPrefab,
            "video" => controller.videoARPrefab,
            "audio" => controller.audioARPrefab,
            "greenvideo" => controller.greenscrenvideoARPrefab,
            _ => null,
        };
        if (template is not null || typeOfDrop is "image" or "video" or "audio" or "greenvideo")
        {
            return true;
        }
        if (string.Equals(typeOfDrop, DropTypes.MultidropTwoImage, StringComparison.OrdinalIgnoreCase))
        {
            template = controller.MultiimagePrefab;
            return true;
        }
        return false;
    }
}
