using System.Numerics;
using GeoDrops.Engine.Hosting;
using GeoDrops.Engine.Net;
using GeoDrops.Engine.Tests.Hosting;
using GeoDrops.Engine.UI.Map;

namespace GeoDrops.Engine.Tests.UI.Map;

/// <summary>
/// A headless host whose scene holds one 800 x 600 map in the middle of the 1080 x 2340 reference screen
/// (canvas scale 1, so canvas units are screen pixels): its centre is at screen point (540, 1170).
/// </summary>
internal sealed class MapHost : IDisposable
{
    public static readonly Vector2 ViewCentre = new(540, 1170);

    private readonly WebRequests _requests = new(new HttpClient { Timeout = TimeSpan.FromSeconds(20) });

    public MapHost(Action<TileMapView>? configure = null, Func<TileMapView>? make = null)
    {
        Host = new HeadlessHost();
        Host.Runtime.Services.Register(_requests);
        TileMapView? view = null;
        Host.Runtime.Scenes.Register(0, "Map", ctx =>
        {
            var canvas = TestCanvas.Create(ctx.Runtime);
            var box = TestCanvas.Box(canvas, "Map", 0.5f, 0.5f, 800, 600);
            view = box.AddComponent(make?.Invoke() ?? new TileMapView());
            configure?.Invoke(view);
        });
        Host.Start(0);
        Host.Frame();
        View = view!;
    }

    public HeadlessHost Host { get; }

    public TileMapView View { get; }

    public async Task RunUntilAsync(Func<bool> condition, string description)
        => await Host.RunUntilAsync(condition, description, maxFrames: 20000, realTimeout: TimeSpan.FromSeconds(30));

    public void Dispose() => _requests.Dispose();
}
