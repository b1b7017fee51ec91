namespace GeoDrops.App.platform;

/// <summary>A latitude and longitude in degrees.</summary>
public readonly record struct MapPoint(double Latitude, double Longitude);
