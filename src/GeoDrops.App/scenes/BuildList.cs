/*
 * Fixes the number of each scene and hands the scene builders to the runtime under those numbers.
 * RegisterAll has to run before a scene can be loaded by index.
 */
using GeoDrops.Engine;

namespace GeoDrops.App.scenes;

/// <summary>The app's scenes by build index. Scene buttons and the creation screen's return rely on these numbers.</summary>
public static class BuildList
{
    /// <summary>
    /// These are compile-time constants, copied into the code that uses them, so renumbering one
    /// needs dependent assemblies rebuilt.
    /// </summary>
    public const int Discovery = 0;
    public const int DropCreation = 1;
    public const int LocationPicker = 2;
    public const int StaticMapViewer = 3;
    public const int DropsMenu = 4;
    public const int WebArList = 5;
    public const int ModelArScene = 6;
    public const int LegacyUpload = 7;

    /// <summary>
    /// Adds a display title to each index and name. RegisterAll does not read this list, so a new
    /// scene must be entered in both places with the same index and name.
    /// </summary>
    public static readonly IReadOnlyList<(int Index, string Name, string Title)> Scenes =
    [
        (Discovery, "Discovery", "Drops near you"),
        (DropCreation, "DropCreation", "Leave a drop"),
        (LocationPicker, "LocationPicker", "Pick a place"),
        (StaticMapViewer, "StaticMapViewer", "Map of your surroundings"),
        (DropsMenu, "DropsMenu", "All drops"),
        (WebArList, "WebArList", "Web AR experiences"),
        (ModelArScene, "ModelArScene", "3D model in AR"),
        (LegacyUpload, "LegacyUpload", "Upload by category"),
    ];

    public static void RegisterAll(GameRuntime runtime)
    {
        runtime.Scenes.Register(Discovery, "Discovery", DiscoveryScene.Build);
        runtime.Scenes.Register(DropCreation, "DropCreation", CreationScene.Build);
        runtime.Scenes.Register(LocationPicker, "LocationPicker", LocationPickerScene.Build);
        runtime.Scenes.Register(StaticMapViewer, "StaticMapViewer", StaticMapViewerScene.Build);
        runtime.Scenes.Register(DropsMenu, "DropsMenu", DropsMenuScene.Build);
        runtime.Scenes.Register(WebArList, "WebArList", WebArListScene.Build);
        // The namespace prefix is needed because inside this class the bare name means the int
        // constant, not the scene class.
        runtime.Scenes.Register(ModelArScene, "ModelArScene", scenes.ModelArScene.Build);
        runtime.Scenes.Register(LegacyUpload, "LegacyUpload", LegacyUploadScene.Build);
    }
}
