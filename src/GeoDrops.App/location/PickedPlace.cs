namespace GeoDrops.App.location;

/// <summary>
/// Carries the place chosen on the location picker to the creation form across the scene change. Process-wide
/// and main-thread only, like the other hand-off holders; the form takes it once, so a later visit of the form
/// starts clean.
/// </summary>
public static class PickedPlace
{
    private static (string Name, float Latitude, float Longitude)? _pending;

    public static bool HasPending => _pending is not null;

    public static void Offer(string name, float latitude, float longitude) => _pending = (name, latitude, longitude);

    public static bool TryTake(out string name, out float latitude, out float longitude)
    {
        if (_pending is { } place)
        {
            _pending = null;
            (name, latitude, longitude) = place;
            return true;
        }
        (name, latitude, longitude) = ("", 0, 0);
        return false;
    }

    public static void Clear() => _pending = null;
}
