namespace GeoDrops.Ar;

/// <summary>
/// What shows a plane on screen (the overlay's scene object). The session only switches it on and off; whoever
/// renders supplies the visual through <see cref="ArPlaneManager.VisualFactory"/>. A visual that is also
/// <see cref="IDisposable"/> is disposed when its plane is removed.
/// </summary>
public interface IPlaneVisual
{
    bool Visible { get; set; }
}
