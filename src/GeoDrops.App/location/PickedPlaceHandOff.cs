using GeoDrops.App.creation;
using GeoDrops.Contracts;
using GeoDrops.Engine.Scenes;

namespace GeoDrops.App.location;

/// <summary>
/// On the creation scene: a place chosen on the location picker fills the form's place when the scene starts.
/// The drop record keeps positions as invariant text, the way the form's own place entry writes them.
/// </summary>
public sealed class PickedPlaceHandOff : Component
{
    public ARLocationdrop Form = null!;

    protected override void OnSceneStart()
    {
        if (PickedPlace.For(Runtime).TryTake(out var name, out var latitude, out var longitude))
        {
            Form.SetLocationData(name, MapsUrls.Number(latitude), MapsUrls.Number(longitude));
        }
    }
}
