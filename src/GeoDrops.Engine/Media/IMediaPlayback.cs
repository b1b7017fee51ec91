namespace GeoDrops.Engine.Media;

/// <summary>
/// What video players and audio sources share: playing, pausing, the per-frame update, and the decoder they
/// hold while they play. Releasing the decoder frees what decoding costs (on the desktop an ffmpeg process)
/// while keeping the position, so a player out of sight for a while costs nothing and resumes where it was.
/// </summary>
public interface IMediaPlayback
{
    /// <summary>Starts or resumes playback, starting a decoder again (at the kept position) after <see cref="ReleaseDecoder"/>.</summary>
    void Play();

    void Pause();

    bool IsPlaying { get; }

    /// <summary>Whether a decoder is held now: from the first play until the decoder is released, the source changed or the player disposed.</summary>
    bool HoldsDecoder { get; }

    /// <summary>Pauses and ends the decoder, keeping the position; the next <see cref="Play"/> decodes again from there.</summary>
    void ReleaseDecoder();

    void Update(double deltaSeconds);
}
