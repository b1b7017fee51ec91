using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.UI;

namespace GeoDrops.App.ar;

/// <summary>
/// Marks the screen area that shows the camera picture: while its object is active, the host draws the AR
/// session's place, planes and placed drops in its rectangle, seen from the device.
/// </summary>
public sealed class ArCameraView : Component, IWorldView
{
    /// <summary>The session whose place is shown.</summary>
    public ArSessionDriver? Session { get; set; }
}
