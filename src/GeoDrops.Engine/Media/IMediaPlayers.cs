namespace GeoDrops.Engine.Media;

/// <summary>Makes the host's video players and audio sources: real decoders on the desktop, scripted ones headless.</summary>
public interface IMediaPlayers
{
    IVideoPlayer CreateVideoPlayer();

    IAudioSource CreateAudioSource();
}
