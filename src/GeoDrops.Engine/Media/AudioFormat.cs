namespace GeoDrops.Engine.Media;

/// <summary>The audio encodings a clip can hold (the ones the desktop's player can decode).</summary>
public enum AudioFormat
{
    Unknown = 0,
    Wav,
    Mpeg,
    OggVorbis,
}

/// <summary>
/// The format a caller expects when requesting a clip. The bytes decide in the end: a WAV file requested as MPEG
/// audio is still read as WAV, because handing a decoder the wrong format fails.
/// </summary>
public enum AudioFormatHint
{
    Unknown = 0,
    Wav,
    Mpeg,
    OggVorbis,
}
