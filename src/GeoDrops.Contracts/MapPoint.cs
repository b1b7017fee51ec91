namespace GeoDrops.Contracts;

/// <summary>A latitude and longitude in degrees.</summary>
public readonly record struct MapPoint(double Latitude, double Longitude);
