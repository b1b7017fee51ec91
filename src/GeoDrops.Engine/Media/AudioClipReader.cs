/*
 * Turns encoded sound bytes into an AudioClip without decoding any audio. TryRead lets
 * AudioFormatSniffer pick the format from the bytes, then hands them to the matching private
 * reader. Each reader returns length in seconds, channels and sample rate, or null when the
 * headers give no usable answer, which TryRead turns into an error text. The code keeps no state,
 * and the clip holds the same array that was passed in.
 */
using System.Buffers.Binary;

namespace GeoDrops.Engine.Media;

/// <summary>Reads length, channels and sample rate from the headers of WAV, MPEG audio and Ogg Vorbis data.</summary>
internal static class AudioClipReader
{
    /// <summary>
    /// On success the clip is set and the error is null; on failure it is the other way round.
    /// </summary>
    public static bool TryRead(string name, byte[] data, out AudioClip? clip, out string? error)
    {
        clip = null;
        if (data is null || data.Length == 0)
        {
            error = "Audio data is empty";
            return false;
        }
        var format = AudioFormatSniffer.Detect(data);
        (double Length, int Channels, int SampleRate)? info = format switch
        {
            AudioFormat.Wav => ReadWav(data),
            AudioFormat.Mpeg => ReadMpeg(data),
            AudioFormat.OggVorbis => ReadOggVorbis(data),
            _ => null,
        };
        // An unknown format also leaves info null, so it has to be tested first to get its own
        // message.
        if (format == AudioFormat.Unknown)
        {
            error = "Audio data is not WAV, MP3 or Ogg Vorbis";
            return false;
        }
        if (info is not { } i)
        {
            error = "Audio data looks like " + format + " but its header is unreadable";
            return false;
        }
        clip = new AudioClip(name, format, data, i.Length, i.Channels, i.SampleRate);
        error = null;
        return true;
    }

    /// <summary>
    /// Walks the chunks after the 12-byte RIFF header. The length is data bytes over byte rate:
    /// 352800 bytes at 176400 per second give 2 seconds.
    /// </summary>
    private static (double, int, int)? ReadWav(ReadOnlySpan<byte> b)
    {
        int channels = 0, sampleRate = 0, byteRate = 0;
        var pos = 12;
        while (pos + 8 <= b.Length)
        {
            var id = b.Slice(pos, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(pos + 4, 4));
            var body = pos + 8;
            if (id.SequenceEqual("fmt "u8) && size >= 16 && body + 16 <= b.Length)
            {
                channels = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 2, 2));
                sampleRate = BinaryPrimitives.ReadInt32LittleEndian(b.Slice(body + 4, 4));
                byteRate = BinaryPrimitives.ReadInt32LittleEndian(b.Slice(body + 8, 4));
            }
            else if (id.SequenceEqual("data"u8))
            {
                // The data chunk ends the walk, so a usable "fmt " chunk must come before it.
                if (byteRate <= 0 || channels <= 0 || sampleRate <= 0)
                {
                    return null;
                }
                // Streamed WAVs write a placeholder size; what is really there counts.
                var available = Math.Min(size, (uint)(b.Length - body));
                return ((double)available / byteRate, channels, sampleRate);
            }
            // Chunks are padded to an even size: a size of 5 moves on by 6. The sum is a long
            // because a 32-bit size could overflow an int; the check below makes the cast back
            // fit.
            var next = body + (long)size + (size & 1);
            if (next > b.Length)
            {
                break;
            }
            pos = (int)next;
        }
        return null;
    }

    /// <summary>
    /// Steps from frame header to frame header after any ID3v2 tag, adding up samples until one
    /// fails to parse. The first frame's rate and channels stand for the whole clip.
    /// </summary>
    private static (double, int, int)? ReadMpeg(ReadOnlySpan<byte> b)
    {
        var pos = AudioFormatSniffer.Id3v2TagLength(b);
        long samples = 0;
        int sampleRate = 0, channels = 0;
        while (pos < b.Length && MpegFrameHeader.TryParse(b[pos..], out var frame))
        {
            if (sampleRate == 0)
            {
                sampleRate = frame.SampleRate;
                channels = frame.Channels;
            }
            samples += frame.SamplesPerFrame;
            pos += frame.FrameLength;
        }
        if (sampleRate == 0)
        {
            // The tag ran past the data we have, or the first frame is damaged: a clip of unknown length.
            return pos >= b.Length ? (0, 0, 0) : null;
        }
        return ((double)samples / sampleRate, channels, sampleRate);
    }

    private static (double, int, int)? ReadOggVorbis(ReadOnlySpan<byte> b)
    {
        // The first page carries the identification header: 0x01 "vorbis", version, channels, sample rate.
        if (b.Length < 27)
        {
            return null;
        }
        // Byte 26 counts the segment table entries, one byte each, so with one entry the packet
        // starts at 28.
        var packet = 27 + b[26];
        if (packet + 16 > b.Length || b[packet] != 1 || !b.Slice(packet + 1, 6).SequenceEqual("vorbis"u8))
        {
            return null;
        }
        int channels = b[packet + 11];
        var sampleRate = BinaryPrimitives.ReadInt32LittleEndian(b.Slice(packet + 12, 4));
        if (sampleRate <= 0)
        {
            return null;
        }
        // The serial number keeps pages of other streams in the same data from supplying the
        // length.
        var serial = BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(14, 4));
        // The last page of the stream holds the total sample count as its granule position.
        for (var pos = b.Length - 27; pos >= 0; pos--)
        {
            if (b[pos] == 'O' && b.Slice(pos, 4).SequenceEqual("OggS"u8)
                && BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(pos + 14, 4)) == serial)
            {
                // Searching backwards, the first match is the last page: granule 96000 at 48000 Hz
                // gives 2 seconds. A granule of zero or less gives length 0.
                var granule = BinaryPrimitives.ReadInt64LittleEndian(b.Slice(pos + 6, 8));
                return (granule > 0 ? (double)granule / sampleRate : 0, channels, sampleRate);
            }
        }
        return (0, channels, sampleRate);
    }
}
