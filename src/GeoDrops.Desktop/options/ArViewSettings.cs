namespace GeoDrops.Desktop.options;

/// <summary>The "ArView" section: how the desktop's phone in hand behaves in the AR view.</summary>
public sealed class ArViewSettings
{
    /// <summary>
    /// Whether the hand sways a little while the camera picture is shown, so the place never looks like a still.
    /// Off by default: a swaying view is drawn every frame, a still one only when something changes.
    /// </summary>
    public bool IdleSway { get; set; }

    /// <summary>
    /// The place the AR view simulates: "room" (a room with a table), "plaza" (a town street and plaza) or
    /// "street" (the real streets and buildings around the device's position, from the maps service).
    /// </summary>
    public string Environment { get; set; } = GeoDrops.Ar.Environments.EnvironmentCatalogue.DefaultName;
}
