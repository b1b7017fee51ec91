namespace GeoDrops.App.platform;

/// <summary>
/// One position report. Latitude and longitude are decimal degrees; <see cref="Timestamp"/> is seconds since the
/// Unix epoch (UTC) of the measurement; <see cref="HorizontalAccuracyMeters"/> is the estimated horizontal error,
/// NaN when the source gives no estimate. The default value (all zero) is what a service reports before any fix.
/// </summary>
public readonly record struct LocationFix(float Latitude, float Longitude, double Timestamp, float HorizontalAccuracyMeters);
