/*
 * Builds the smallest WAV, MP3 and Ogg Vorbis data whose headers a parser can measure, so the
 * media tests need no files on disk. Each builder writes its header fields at fixed offsets and
 * leaves the sound data at zero. The sizes and counts in the headers match the bytes produced, and
 * the tests derive their expected lengths from them.
 */
using System.Buffers.Binary;

namespace GeoDrops.Engine.Tests.Media;

/// <summary>Audio files built in code: real headers, silent bodies.</summary>
internal static class TestAudio
{
    public static byte[] Wav(int sampleRate, int channels, double seconds, int bitsPerSample = 16)
    {
        var blockAlign = channels * bitsPerSample / 8;
        // The sample count is cut to a whole number before scaling, so the data ends on a full
        // block. For 22,050 Hz stereo and 0.5 s that is 11,025 * 4 = 44,100 bytes.
        var dataBytes = (int)(sampleRate * seconds) * blockAlign;
        var b = new byte[44 + dataBytes];
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out its own first 8 bytes: 44 - 8 = 36, plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + dataBytes);
        "WAVE"u8.CopyTo(b.AsSpan(8));
        "fmt "u8.CopyTo(b.AsSpan(12));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), sampleRate * blockAlign);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), (short)blockAlign);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), (short)bitsPerSample);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), dataBytes);
        return b;
    }

    /// <summary>MPEG-1 layer III, 128 kbit/s, 44.1 kHz, joint stereo: 417-byte frames of 1152 samples.</summary>
    public static byte[] Mp3(int frames, bool withId3Tag)
    {
        var output = new List<byte>();
        if (withId3Tag)
        {
            // ID3v2.4 header with a 20-byte (syncsafe) body of padding.
            output.AddRange([(byte)'I', (byte)'D', (byte)'3', 4, 0, 0, 0, 0, 0, 20]);
            // The length must match the 20 declared in the tag header, so the first frame starts
            // at byte 30, where a reader that skips the tag will look.
            output.AddRange(new byte[20]);
        }
        for (var i = 0; i < frames; i++)
        {
            // 144 * 128,000 / 44,100 is 417.9, cut to 417. A reader that steps by this length
            // lands exactly on the next frame header.
            var frame = new byte[417];
            frame[0] = 0xFF;
            frame[1] = 0xFB;
            frame[2] = 0x90;
            frame[3] = 0x64;
            output.AddRange(frame);
        }
        return [.. output];
    }

    /// <summary>An Ogg Vorbis stream reduced to its identification page and a last page with the sample count.</summary>
    public static byte[] OggVorbis(int sampleRate, int channels, long totalSamples)
    {
        var id = new byte[30];
        id[0] = 1;
        "vorbis"u8.CopyTo(id.AsSpan(1));
        id[11] = (byte)channels;
        BinaryPrimitives.WriteInt32LittleEndian(id.AsSpan(12), sampleRate);
        id[29] = 1; // framing bit
        // Header type 2 marks the first page of the stream and 4 the last. The last page's granule
        // position is the total sample count, from which the length follows.
        return [.. Page(0, 2, id), .. Page(totalSamples, 4, new byte[10])];
    }

    /// <summary>
    /// Wraps one packet in a page with a single segment entry. That entry is one byte and 255 would
    /// mean the packet continues, so packets must stay below 255 bytes.
    /// </summary>
    private static byte[] Page(long granule, byte headerType, byte[] packet)
    {
        var page = new byte[27 + 1 + packet.Length];
        "OggS"u8.CopyTo(page);
        page[5] = headerType;
        BinaryPrimitives.WriteInt64LittleEndian(page.AsSpan(6), granule);
        // Both pages carry the same serial number, which ties them to one logical stream.
        BinaryPrimitives.WriteUInt32LittleEndian(page.AsSpan(14), 0x1234);
        page[26] = 1;
        page[27] = (byte)packet.Length;
        packet.CopyTo(page, 28);
        return page;
    }
}
