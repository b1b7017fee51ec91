namespace GeoDrops.App.platform;

/// <summary>The "ProximityAlerts" settings: whether coming near a drop not yet opened is announced, and how near.</summary>
public sealed class ProximityAlertSettings
{
    /// <summary>Off: no banner and no desktop notification, whatever the distance.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>How close to a drop (metres, great-circle) the user must come for its alert.</summary>
    public double RadiusMetres { get; set; } = 50;
}
