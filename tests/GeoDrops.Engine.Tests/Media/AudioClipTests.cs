/*
 * Checks that sound data is recognised from its leading bytes and that a clip's length, channel
 * count and sample rate are read from its headers. Inputs come from TestAudio or are short byte
 * lists written out in the test data. They go either to AudioFormatSniffer.Detect, which only
 * names a format, or to AudioClip.TryCreate, which gives a clip or a reason for refusing.
 */
using GeoDrops.Engine.Media;

namespace GeoDrops.Engine.Tests.Media;

public sealed class AudioClipTests
{
    /// <summary>
    /// Several rows are near misses. ADTS AAC and JPEG also begin with 0xFF, so that byte alone
    /// must not count as an MPEG frame, while an ID3 tag is enough for Mpeg even when no frame
    /// follows it.
    /// </summary>
    public static TheoryData<string, byte[], AudioFormat> Sniffing => new()
    {
        { "wav", TestAudio.Wav(8000, 1, 0.1), AudioFormat.Wav },
        { "ogg", TestAudio.OggVorbis(44100, 2, 44100), AudioFormat.OggVorbis },
        { "mp3 with ID3v2", TestAudio.Mp3(3, withId3Tag: true), AudioFormat.Mpeg },
        { "mp3 raw frames", TestAudio.Mp3(3, withId3Tag: false), AudioFormat.Mpeg },
        { "ID3 tag longer than the data", [(byte)'I', (byte)'D', (byte)'3', 3, 0, 0, 0, 0, 0x7F, 0x7F], AudioFormat.Mpeg },
        { "ADTS AAC", [0xFF, 0xF1, 0x50, 0x80, 0x02, 0x1F, 0xFC], AudioFormat.Unknown },
        { "m4a", [0, 0, 0, 0x20, (byte)'f', (byte)'t', (byte)'y', (byte)'p', (byte)'M', (byte)'4', (byte)'A', (byte)' '], AudioFormat.Unknown },
        { "jpeg", [0xFF, 0xD8, 0xFF, 0xE0, 0, 0x10], AudioFormat.Unknown },
        { "empty", [], AudioFormat.Unknown },
    };

    [Theory]
    [MemberData(nameof(Sniffing))]
    public void A_clips_format_comes_from_its_bytes(string what, byte[] data, AudioFormat expected)
        => Assert.True(expected == AudioFormatSniffer.Detect(data), what);

    /// <summary>
    /// The MP3 length follows from its frame count: 100 frames of 1152 samples at 44100 Hz last
    /// about 2.612 s. The Ogg row has 96000 samples at 48000 Hz, so 2 s.
    /// </summary>
    public static TheoryData<string, byte[], AudioFormat, double, int, int> Headers => new()
    {
        { "wav", TestAudio.Wav(8000, 1, 1.5), AudioFormat.Wav, 1.5, 1, 8000 },
        { "stereo wav", TestAudio.Wav(22050, 2, 0.5), AudioFormat.Wav, 0.5, 2, 22050 },
        { "mp3", TestAudio.Mp3(100, withId3Tag: true), AudioFormat.Mpeg, 100 * 1152 / 44100.0, 2, 44100 },
        { "ogg", TestAudio.OggVorbis(48000, 2, 96000), AudioFormat.OggVorbis, 2.0, 2, 48000 },
    };

    [Theory]
    [MemberData(nameof(Headers))]
    public void A_clip_takes_length_channels_and_rate_from_the_headers(string what, byte[] data, AudioFormat format, double seconds, int channels, int rate)
    {
        Assert.True(AudioClip.TryCreate(what, data, out var clip, out var error), error);

        Assert.Equal(format, clip!.Format);
        Assert.Equal(seconds, clip.LengthSeconds, 6);
        Assert.Equal(channels, clip.Channels);
        Assert.Equal(rate, clip.SampleRate);
        // The clip keeps the caller's array itself, so a change made to that array later shows
        // through the clip.
        Assert.Same(data, clip.Data);
    }

    [Fact]
    public void A_wav_with_a_placeholder_data_size_is_measured_by_what_is_present()
    {
        var wav = TestAudio.Wav(8000, 1, 1.0);
        // Offset 40 holds the data chunk's size in a plain 44-byte WAV header. Writers that stream
        // leave the maximum there, so the length has to come from the bytes that actually follow.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(wav.AsSpan(40), uint.MaxValue);

        Assert.True(AudioClip.TryCreate("streamed", wav, out var clip, out _));
        Assert.Equal(1.0, clip!.LengthSeconds, 6);
    }

    /// <summary>
    /// The second row is a well-formed RIFF/WAVE start with no chunks after it: the format is
    /// recognisable, but there is nothing to take a rate or length from.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0xFF, 0xF1, 0x50, 0x80 })]
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 4, 0, 0, 0, (byte)'W', (byte)'A', (byte)'V', (byte)'E' })]
    [InlineData(new byte[0])]
    public void Unsupported_or_headerless_data_is_refused_with_a_reason(byte[] data)
    {
        Assert.False(AudioClip.TryCreate("x", data, out var clip, out var error));
        Assert.Null(clip);
        Assert.False(string.IsNullOrWhiteSpace(error));
    }
}
