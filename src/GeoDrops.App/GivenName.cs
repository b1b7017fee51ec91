namespace GeoDrops.App;

/// <summary>
/// The system's given names (ModelLoader's fields, the database members of the drop records, s_Hits, ...) are kept
/// exactly as written, whatever .NET naming would prefer. Each is exempted from the naming rule where it is
/// declared, with this reason, so any other name in the app is still held to the rule.
/// </summary>
internal static class GivenName
{
    public const string Kept = "A given name, kept as written";

    /// <summary>
    /// For a scene-configured field that is not itself given but sits among given ones in the same component: it is
    /// written like them, so the component's scene wiring reads as one list.
    /// </summary>
    public const string SceneNeighbour = "Scene-configured beside given names and written like them";
}
