using System.Diagnostics;
using GeoDrops.Desktop.platform.media;
using GeoDrops.Engine.Hosting;
using GeoDrops.Engine.Logging;
using GeoDrops.Engine.Media;

namespace GeoDrops.Desktop.Tests.media;

/// <summary>
/// The ffmpeg video player on a real two-second clip made by ffmpeg itself: what preparing learns, that playing
/// shows new frames, and that no decoder is left running once the player or its scene is gone.
/// </summary>
[Collection(FfmpegCollection.Name)]
public sealed class FfmpegVideoPlayerTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);
    private readonly string _folder = Directory.CreateTempSubdirectory("geodrops-video-").FullName;

    public void Dispose()
    {
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private async Task<string?> MakeClipAsync()
    {
        if (!DesktopMediaPlayers.FfmpegOnPath())
        {
            return null;
        }
        var path = Path.Combine(_folder, "clip.mp4");
        var start = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "-v", "error", "-f", "lavfi", "-i", "testsrc=size=320x240:rate=25", "-t", "2", "-pix_fmt", "yuv420p", path })
        {
            start.ArgumentList.Add(a);
        }
        using var process = Process.Start(start)!;
        await process.WaitForExitAsync().WaitAsync(Limit);
        Assert.Equal(0, process.ExitCode);
        return path;
    }

    private static async Task PumpUntilAsync(IVideoPlayer player, Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + Limit;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, what + " did not happen within " + Limit.TotalSeconds + " s");
            player.Update(0.04);
            await Task.Delay(10);
        }
    }

    [Fact]
    public async Task A_clip_is_prepared_with_its_size_and_frame_count_plays_new_frames_and_stops_its_decoder()
    {
        if (await MakeClipAsync() is not { } clip)
        {
            return;
        }
        using var player = new FfmpegVideoPlayer { IsLooping = true };
        player.Url = clip;
        player.Prepare();
        await PumpUntilAsync(player, () => player.IsPrepared, "preparing");

        Assert.Equal((320, 240), (player.Width, player.Height));
        Assert.Equal(50UL, player.FrameCount);
        Assert.Equal(25, player.FrameRate, 3);

        player.Play();
        await PumpUntilAsync(player, () => player.Frame >= 2, "the third frame");
        var version = player.Texture!.Version;
        var frame = player.Frame;
        await PumpUntilAsync(player, () => player.Frame > frame + 3, "later frames");
        Assert.True(player.Texture.Version > version);
        Assert.True(player.IsDecoding);

        player.Pause();
        frame = player.Frame;
        for (var i = 0; i < 10; i++)
        {
            player.Update(0.04);
        }
        Assert.Equal(frame, player.Frame);

        player.Dispose();
        Assert.False(player.IsDecoding);
        Assert.Equal(0, FfmpegProcesses.RunningCount);
    }

    [Fact]
    public async Task Bytes_that_are_no_video_end_in_an_error_and_the_player_stays_unprepared()
    {
        if (!DesktopMediaPlayers.FfmpegOnPath())
        {
            return;
        }
        var path = Path.Combine(_folder, "not-a-video.mp4");
        await File.WriteAllTextAsync(path, "<html>not a video</html>");
        using var player = new FfmpegVideoPlayer();
        string? error = null;
        player.ErrorReceived += (_, message) => error = message;
        player.Url = path;
        player.Play();
        await PumpUntilAsync(player, () => error is not null, "the error");

        Assert.False(player.IsPrepared);
        Assert.False(player.IsPlaying);
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    [Fact]
    public async Task Unloading_the_scene_ends_the_decoder_of_its_video()
    {
        if (await MakeClipAsync() is not { } clip)
        {
            return;
        }
        var host = new HeadlessHost();
        host.Runtime.Services.Register<IMediaPlayers>(new DesktopMediaPlayers(host.Runtime.Log, ffmpegAvailable: true));
        VideoPlayer? component = null;
        host.Runtime.Scenes.Register(0, "Video", ctx => component = ctx.Runtime.CreateObject("Screen").AddComponent(new VideoPlayer()));
        host.Runtime.Scenes.Register(1, "Empty", _ => { });
        host.Start(0);
        host.Frame();
        component!.Url = clip;
        component.Play();
        var player = (FfmpegVideoPlayer)component.Player;
        await host.RunUntilAsync(() => player.IsDecoding && player.Frame > 0, "playing", realTimeout: Limit);

        host.Runtime.Scenes.Load(1);
        host.Frame();

        Assert.True(component.IsDestroyed);
        Assert.False(player.IsDecoding);
        Assert.Equal(0, FfmpegProcesses.RunningCount);
        Assert.DoesNotContain(host.Logs.Entries, e => e.Level == LogLevel.Error);
    }
}

[CollectionDefinition(Name)]
public sealed class FfmpegCollection
{
    /// <summary>The tests count the app's running ffmpeg processes, so they run one at a time.</summary>
    public const string Name = "ffmpeg processes";
}
