/*
 * Tests the ffmpeg sound source with a one-second tone built in memory and an output that counts
 * frames and notes its state. Each test calls Play and then moves the sound's clock by hand
 * through Update, so the length of playback depends on the seconds passed in and not on real time.
 * Real waiting is needed only where decoded data must arrive from the ffmpeg process. The tests
 * that need ffmpeg return early, without checking anything, on a machine that lacks it.
 */
using System.Text;
using GeoDrops.Desktop.platform.media;
using GeoDrops.Engine.Media;

namespace GeoDrops.Desktop.Tests.media;

/// <summary>The ffmpeg sound source with an output that records what it is given instead of playing it.</summary>
[Collection(FfmpegCollection.Name)]
public sealed class FfmpegAudioSourceTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    private sealed class RecordingOutput : IPcmOutput
    {
        public long Frames { get; private set; }

        public bool Playing { get; private set; }

        public bool Disposed { get; private set; }

        /// <summary>
        /// Asks for data the whole time it plays, so the source is never held back by a full buffer
        /// and decoded frames arrive as fast as they come.
        /// </summary>
        public bool NeedsData => Playing;

        public void Write(ReadOnlySpan<byte> chunk) => Frames += chunk.Length / FfmpegAudioSource.BytesPerFrame;

        public void Play() => Playing = true;

        public void Pause() => Playing = false;

        public void Resume() => Playing = true;

        public void Stop() => Playing = false;

        public void Dispose() => Disposed = true;
    }

    /// <summary>A second of a 440 Hz tone as 22.05 kHz mono 16-bit WAV, so the decoder must resample and upmix.</summary>
    private static AudioClip Tone()
    {
        const int rate = 22050;
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        // The RIFF size counts what follows it: 36 header bytes plus 22050 samples of 2 bytes,
        // 44136 in all. The casts to short below matter, as BinaryWriter would write an int as 4
        // bytes and shift the header.
        w.Write(36 + (rate * 2));
        w.Write(Encoding.ASCII.GetBytes("WAVEfmt "));
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write(rate * 2);
        for (var i = 0; i < rate; i++)
        {
            w.Write((short)(8000 * Math.Sin(2 * Math.PI * 440 * i / rate)));
        }
        w.Flush();
        Assert.True(AudioClip.TryCreate("tone.wav", stream.ToArray(), out var clip, out var error), error);
        return clip!;
    }

    [Fact]
    public async Task A_clip_is_decoded_to_the_output_at_44_1_kHz_stereo_and_ends_on_time_with_its_decoder()
    {
        if (!DesktopMediaPlayers.FfmpegOnPath())
        {
            return;
        }
        var output = new RecordingOutput();
        var source = new FfmpegAudioSource(output) { Clip = Tone() };
        source.Play();
        Assert.True(source.IsPlaying);
        var deadline = DateTime.UtcNow + Limit;
        while (output.Frames < FfmpegAudioSource.SampleRate && DateTime.UtcNow < deadline)
        {
            // Steps of 1 ms keep the one-second sound from ending while the decoder works: it
            // would take 1000 rounds, each with a real wait of 5 ms or more.
            source.Update(0.001);
            await Task.Delay(5);
        }
        // One second is one SampleRate of frames; up to a chunk more is allowed because output
        // arrives in whole chunks.
        Assert.InRange(output.Frames, FfmpegAudioSource.SampleRate, FfmpegAudioSource.SampleRate + FfmpegAudioSource.ChunkFrames);

        source.Update(1.0);
        Assert.False(source.IsPlaying);
        Assert.False(source.IsDecoding);
        source.Dispose();
        Assert.True(output.Disposed);
        Assert.Equal(0, FfmpegProcesses.RunningCount);
    }

    [Fact]
    public void Pausing_stops_the_clock_and_playing_again_resumes_it()
    {
        if (!DesktopMediaPlayers.FfmpegOnPath())
        {
            return;
        }
        var output = new RecordingOutput();
        using var source = new FfmpegAudioSource(output) { Clip = Tone() };
        source.Play();
        source.Update(0.25);
        source.Pause();
        // This quarter second falls in the pause and must not count: the clock stays at 0.25 and
        // reaches 0.5 only after the third Update.
        source.Update(0.25);
        Assert.Equal(0.25, source.Time, 6);
        Assert.False(output.Playing);

        source.Play();
        source.Update(0.25);
        Assert.Equal(0.5, source.Time, 6);
        Assert.True(output.Playing);
    }

    [Fact]
    public void Without_ffmpeg_the_sound_still_advances_and_ends()
    {
        var output = new RecordingOutput();
        using var source = new FfmpegAudioSource(output, ffmpeg: "no-such-ffmpeg-here") { Clip = Tone() };
        source.Play();
        source.Update(0.5);
        Assert.True(source.IsPlaying);
        // 0.5 + 0.6 = 1.1 s passes the end of the one-second tone, so the sound must end by its
        // clock although no frame was ever decoded.
        source.Update(0.6);
        Assert.False(source.IsPlaying);
    }
}
