namespace GeoDrops.Engine.Media;

/// <summary>Makes headless players that all share one catalog of known video sources.</summary>
public sealed class HeadlessMediaPlayers(HeadlessVideoCatalog? catalog = null, int prepareUpdates = 1) : IMediaPlayers
{
    public HeadlessVideoCatalog Catalog { get; } = catalog ?? new HeadlessVideoCatalog();

    public IVideoPlayer CreateVideoPlayer() => new HeadlessVideoPlayer(Catalog, prepareUpdates);

    public IAudioSource CreateAudioSource() => new HeadlessAudioSource();
}
