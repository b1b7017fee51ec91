namespace GeoDrops.Engine.Media;

/// <summary>
/// An encoded sound ready for an audio source: the bytes as downloaded plus what their headers say. Players
/// decode <see cref="Data"/> themselves; the length lets a headless player keep time without decoding.
/// </summary>
public sealed class AudioClip
{
    public AudioClip(string name, AudioFormat format, byte[] data, double lengthSeconds, int channels, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentOutOfRangeException.ThrowIfNegative(lengthSeconds);
        Name = name ?? "";
        Format = format;
        Data = data;
        LengthSeconds = double.IsFinite(lengthSeconds) ? lengthSeconds : 0;
        Channels = channels;
        SampleRate = sampleRate;
    }

    public string Name { get; }

    public AudioFormat Format { get; }

    /// <summary>The file extension a decoder picks its codec by.</summary>
    public string Extension => Format switch
    {
        AudioFormat.Wav => ".wav",
        AudioFormat.Mpeg => ".mp3",
        AudioFormat.OggVorbis => ".ogg",
        _ => "",
    };

    public byte[] Data { get; }

    public double LengthSeconds { get; }

    public int Channels { get; }

    public int SampleRate { get; }

    /// <summary>
    /// Makes a clip from encoded bytes, reading the format from the bytes themselves. Returns false, with the
    /// reason, for data that is not WAV, MPEG audio or Ogg Vorbis.
    /// </summary>
    public static bool TryCreate(string name, byte[] data, out AudioClip? clip, out string? error)
        => AudioClipReader.TryRead(name, data, out clip, out error);
}
