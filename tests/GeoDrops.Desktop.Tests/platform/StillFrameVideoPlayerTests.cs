/*
 * Feeds StillFrameVideoPlayer a clip made on the spot, a file of random bytes and a path to an
 * ffmpeg that does not exist. Every case goes through PrepareAsync, which starts the player, calls
 * Update until it has a picture or an error, and returns both. A good clip must give a texture and
 * no error, the other two an error and no texture.
 */
using System.Diagnostics;
using GeoDrops.Desktop.platform;

namespace GeoDrops.Desktop.Tests.platform;

/// <summary>The first-frame preview: a real video gives its picture, noise named .mp4 and a missing ffmpeg give a reason.</summary>
public sealed class StillFrameVideoPlayerTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("geodrops-still-").FullName;

    [Fact]
    public async Task A_video_shows_its_first_frame_and_noise_is_reported()
    {
        var clip = Path.Combine(_folder, "clip.mov");
        // This needs ffmpeg on the PATH. It writes three frames of a 64 by 48 test pattern, the
        // size the texture must have below.
        using (var make = Process.Start("ffmpeg", ["-v", "error", "-f", "lavfi", "-i", "testsrc=size=64x48:rate=5", "-frames:v", "3", "-f", "mov", clip]))
        {
            await make.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
            Assert.Equal(0, make.ExitCode);
        }
        var noise = Path.Combine(_folder, "noise.mp4");
        var bytes = new byte[50_000];
        // The fixed seed gives the same noise on every run, so a failure can be repeated.
        new Random(3).NextBytes(bytes);
        await File.WriteAllBytesAsync(noise, bytes);

        var (video, videoError) = await PrepareAsync(new StillFrameVideoPlayer(), clip);
        Assert.Null(videoError);
        Assert.Equal((64, 48), (video!.Width, video.Height));

        var (none, noiseError) = await PrepareAsync(new StillFrameVideoPlayer(), noise);
        Assert.Null(none);
        Assert.False(string.IsNullOrWhiteSpace(noiseError));
    }

    [Fact]
    public async Task Without_ffmpeg_the_reason_says_what_is_missing()
    {
        var (frame, error) = await PrepareAsync(new StillFrameVideoPlayer(Path.Combine(_folder, "no-ffmpeg")), "/any/clip.mp4");
        Assert.Null(frame);
        Assert.StartsWith("video previews need ffmpeg", error, StringComparison.Ordinal);
    }

    private static async Task<(Engine.Media.Texture2D? Frame, string? Error)> PrepareAsync(StillFrameVideoPlayer player, string path)
    {
        string? error = null;
        // Subscribing before Prepare means that an error raised during that call is not lost.
        player.ErrorReceived += (_, message) => error = message;
        player.Url = path;
        player.Prepare();
        var watch = Stopwatch.StartNew();
        // The loop ends on a picture, an error or 30 seconds; after a timeout the error is still
        // null, so the callers' assertions fail instead of the test hanging.
        while (!player.IsPrepared && error is null && watch.Elapsed < TimeSpan.FromSeconds(30))
        {
            await Task.Delay(10);
            player.Update(0.016);
        }
        return (player.Texture, error);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
