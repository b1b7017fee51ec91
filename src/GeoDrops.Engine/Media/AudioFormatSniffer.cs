namespace GeoDrops.Engine.Media;

/// <summary>Recognises WAV, Ogg and MPEG audio (layers I-III, with or without an ID3v2 tag) from the first bytes.</summary>
public static class AudioFormatSniffer
{
    public static AudioFormat Detect(ReadOnlySpan<byte> b)
    {
        if (b.Length >= 12 && b[..4].SequenceEqual("RIFF"u8) && b.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            return AudioFormat.Wav;
        }
        if (b.StartsWith("OggS"u8))
        {
            return AudioFormat.OggVorbis;
        }
        var offset = Id3v2TagLength(b);
        if (offset > 0 && offset + 4 > b.Length)
        {
            return AudioFormat.Mpeg; // a tag longer than the data we were given; what follows it must be audio
        }
        return MpegFrameHeader.TryParse(b[offset..], out _) ? AudioFormat.Mpeg : AudioFormat.Unknown;
    }

    /// <summary>The bytes taken by a leading ID3v2 tag (header, body and optional footer), or 0 when there is none.</summary>
    internal static int Id3v2TagLength(ReadOnlySpan<byte> b)
    {
        if (b.Length < 10 || !b[..3].SequenceEqual("ID3"u8))
        {
            return 0;
        }
        var size = ((b[6] & 0x7F) << 21) | ((b[7] & 0x7F) << 14) | ((b[8] & 0x7F) << 7) | (b[9] & 0x7F);
        return 10 + size + ((b[5] & 0x10) != 0 ? 10 : 0);
    }
}
