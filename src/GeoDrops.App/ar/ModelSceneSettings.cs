using GeoDrops.App.ar.model;

namespace GeoDrops.App.ar;

/// <summary>
/// The model scene's configured model: the file's URL and the name of the template inside it. The host
/// registers one (the demo registers the model its back end serves); without it the scene has no model to
/// fetch and says so on its loading screen.
/// </summary>
public sealed record ModelSceneSettings(string AssetBundleLink, string AssetBundleName = ModelShapes.DemoModelName);
