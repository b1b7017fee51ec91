/*
 * Decodes the four bytes at the start of an MPEG audio frame into its length, sample count, rate
 * and channels. TryParse rejects bytes without the sync pattern or with reserved fields, then
 * picks a bitrate table by version and layer and computes the length from it. It reads only the
 * span it is given and keeps no state.
 */
namespace GeoDrops.Engine.Media;

/// <summary>One MPEG audio frame header: enough to find the next frame and to count samples.</summary>
internal readonly record struct MpegFrameHeader(int FrameLength, int SamplesPerFrame, int SampleRate, int Channels)
{
    // Kilobits per second by bitrate index; index 0 ("free format") and 15 (invalid) are refused.
    private static readonly int[] V1Layer1 = [0, 32, 64, 96, 128, 160, 192, 224, 256, 288, 320, 352, 384, 416, 448];
    private static readonly int[] V1Layer2 = [0, 32, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, 384];
    private static readonly int[] V1Layer3 = [0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320];
    private static readonly int[] V2Layer1 = [0, 32, 48, 56, 64, 80, 96, 112, 128, 144, 160, 176, 192, 224, 256];
    private static readonly int[] V2Layer23 = [0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160];
    private static readonly int[] V1SampleRates = [44100, 48000, 32000];

    public static bool TryParse(ReadOnlySpan<byte> b, out MpegFrameHeader header)
    {
        header = default;
        if (b.Length < 4 || b[0] != 0xFF || (b[1] & 0xE0) != 0xE0)
        {
            return false;
        }
        int version = (b[1] >> 3) & 3, layerBits = (b[1] >> 1) & 3, bitrateIndex = b[2] >> 4, rateIndex = (b[2] >> 2) & 3;
        // version 1 is reserved; layer bits 0 mark AAC in ADTS framing, which the player cannot decode
        if (version == 1 || layerBits == 0 || bitrateIndex is 0 or 15 || rateIndex == 3)
        {
            return false;
        }
        var mpeg1 = version == 3;
        // The layer bits count backwards: 3 is Layer I, 2 is Layer II and 1 is Layer III.
        var layer = 4 - layerBits;
        var kbps = (mpeg1, layer) switch
        {
            (true, 1) => V1Layer1[bitrateIndex],
            (true, 2) => V1Layer2[bitrateIndex],
            (true, _) => V1Layer3[bitrateIndex],
            (false, 1) => V2Layer1[bitrateIndex],
            _ => V2Layer23[bitrateIndex],
        };
        // Version bits 3 keep the table rate, 2 halve it and 0 quarter it: 44100 becomes 22050 or
        // 11025.
        var sampleRate = V1SampleRates[rateIndex] >> (version switch { 3 => 0, 2 => 1, _ => 2 });
        var padding = (b[2] >> 1) & 1;
        var bitrate = kbps * 1000;
        int length, samples;
        if (layer == 1)
        {
            samples = 384;
            length = ((12 * bitrate / sampleRate) + padding) * 4;
        }
        else
        {
            samples = layer == 3 && !mpeg1 ? 576 : 1152;
            // Integer division drops the fraction: 144 * 128000 / 44100 gives 417 bytes, or 418
            // with padding.
            length = (samples / 8 * bitrate / sampleRate) + padding;
        }
        var channels = (b[3] >> 6) == 3 ? 1 : 2;
        header = new MpegFrameHeader(length, samples, sampleRate, channels);
        return length >= 4;
    }
}
