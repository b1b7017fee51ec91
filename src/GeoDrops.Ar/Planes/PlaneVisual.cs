namespace GeoDrops.Ar;

/// <summary>The visual a plane gets when nobody supplies one: just the flag, for a renderer to read.</summary>
public sealed class PlaneVisual : IPlaneVisual
{
    public bool Visible { get; set; } = true;
}
