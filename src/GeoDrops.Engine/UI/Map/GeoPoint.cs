using System.Globalization;

namespace GeoDrops.Engine.UI.Map;

/// <summary>A place on the earth in decimal degrees (WGS 84).</summary>
public readonly record struct GeoPoint(double Latitude, double Longitude)
{
    public override string ToString()
        => string.Create(CultureInfo.InvariantCulture, $"({Latitude}, {Longitude})");
}
