namespace GeoDrops.App.discovery;

/// <summary>What the discovery screen needs of the tile map's marker creator.</summary>
public interface ICreatemarker
{
    void CreateMapMarker(double latitude, double longitude);

    /// <summary>A marker for a drop of the given type and category (either may be absent).</summary>
    void CreateMapMarker(double latitude, double longitude, string? typeOfDrop, string? dropCategory) => CreateMapMarker(latitude, longitude);

    /// <summary>A marker for a drop, with what the map's filter and details need of its record.</summary>
    void CreateMapMarker(double latitude, double longitude, MarkedDrop drop) => CreateMapMarker(latitude, longitude, drop.TypeOfDrop, drop.DropCategory);
}
