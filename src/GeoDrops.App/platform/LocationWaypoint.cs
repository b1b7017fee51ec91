namespace GeoDrops.App.platform;

/// <summary>A point of a simulated walk, in decimal degrees. A class with setters so configuration can bind it.</summary>
public sealed class LocationWaypoint
{
    public LocationWaypoint()
    {
    }

    public LocationWaypoint(double latitude, double longitude)
    {
        Latitude = latitude;
        Longitude = longitude;
    }

    public double Latitude { get; set; }

    public double Longitude { get; set; }
}
