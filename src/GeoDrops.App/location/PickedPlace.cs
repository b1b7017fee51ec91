using GeoDrops.Engine;

namespace GeoDrops.App.location;

/// <summary>
/// Carries the place chosen on the location picker to the creation form across the scene change. One per runtime
/// (so one for the app), kept with its services, main-thread only like the other hand-off holders; the form takes
/// it once, so a later visit of the form starts clean.
/// </summary>
public sealed class PickedPlace
{
    private (string Name, float Latitude, float Longitude)? _pending;

    /// <summary>The runtime's holder, made on first use.</summary>
    public static PickedPlace For(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (runtime.Services.TryGet<PickedPlace>() is { } holder)
        {
            return holder;
        }
        holder = new PickedPlace();
        runtime.Services.Register(holder);
        return holder;
    }

    public bool HasPending => _pending is not null;

    public void Offer(string name, float latitude, float longitude) => _pending = (name, latitude, longitude);

    public bool TryTake(out string name, out float latitude, out float longitude)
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
}
