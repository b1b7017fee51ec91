using GeoDrops.App.discovery;
using GeoDrops.Ar.Geo;
using GeoDrops.Engine.Scenes;

namespace GeoDrops.App.ar;

/// <summary>
/// In the street environment, the listed drops within reach stand at their real coordinates as posts with their
/// titles, placed through the same geographic frame as the street's buildings and roads. Kept up to date once per
/// frame for the renderer; empty in a made-up place, which has no position on the earth.
/// </summary>
public sealed class StreetDropPosts : Component
{
    private readonly List<GeoPlace> _places = [];

    /// <summary>The list controller whose drops are posted; found in the scene at its start when not given.</summary>
    public ModelLoader? Loader { get; set; }

    public float ReachMetres { get; set; } = StreetPosts.DefaultReachMetres;

    /// <summary>This frame's posts, farthest first.</summary>
    public IReadOnlyList<StreetPost> Posts { get; private set; } = [];

    protected override void OnSceneStart() => Loader ??= Runtime.FindComponent<ModelLoader>();

    protected override void OnFrame()
    {
        var before = Posts;
        Posts = Compute();
        if (before.Count != Posts.Count)
        {
            Runtime.RequestRedraw();
        }
    }

    private IReadOnlyList<StreetPost> Compute()
    {
        if (GetComponent<ArSessionDriver>() is not { } driver || driver.Session.Environment.Geo is not { } frame || Loader is not { } loader)
        {
            return [];
        }
        _places.Clear();
        foreach (var item in loader.items)
        {
            if (item.userKey is { } key && loader.TryGetDropPosition(key, out var latitude, out var longitude))
            {
                _places.Add(new GeoPlace(key, item.titleOfDrop ?? "", latitude, longitude));
            }
        }
        return StreetPosts.Place(frame, _places, driver.Session.DevicePose.Position, ReachMetres);
    }
}
