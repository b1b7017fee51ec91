using GeoDrops.Engine.Logging;
using GeoDrops.Engine.Media;

namespace GeoDrops.Desktop.platform.media;

/// <summary>
/// The desktop's players: videos through ffmpeg when it is installed (else the scripted test-pattern player,
/// said once in the log); sounds advance on their own clock without a sound device, said once as well.
/// </summary>
public sealed class DesktopMediaPlayers(Logger log, bool ffmpegAvailable) : IMediaPlayers
{
    private int _saidNoFfmpeg;
    private int _saidNoSound;

    public IVideoPlayer CreateVideoPlayer()
    {
        if (ffmpegAvailable)
        {
            return new FfmpegVideoPlayer();
        }
        if (Interlocked.Exchange(ref _saidNoFfmpeg, 1) == 0)
        {
            log.Warning("ffmpeg is not installed: videos show a test pattern instead of their pictures.");
        }
        return new HeadlessVideoPlayer();
    }

    public IAudioSource CreateAudioSource()
    {
        if (Interlocked.Exchange(ref _saidNoSound, 1) == 0)
        {
            log.Info("No sound device is used: sounds play silently, their playback still advancing.");
        }
        return new HeadlessAudioSource();
    }

    /// <summary>Whether an ffmpeg and an ffprobe can be found on the PATH.</summary>
    public static bool FfmpegOnPath()
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        bool Found(string name) => path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Any(folder => File.Exists(Path.Combine(folder, name)));
        return Found("ffmpeg") && Found("ffprobe");
    }
}
