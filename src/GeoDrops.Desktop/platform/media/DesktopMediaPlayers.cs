using GeoDrops.Engine.Logging;
using GeoDrops.Engine.Media;
using GeoDrops.Engine.Net;

namespace GeoDrops.Desktop.platform.media;

/// <summary>
/// The desktop's players: videos (with their sound) through ffmpeg when it is installed (else the scripted test-pattern player,
/// said once in the log); sounds through ffmpeg and the sound device, opened on first use. Without a sound
/// device (a server, a virtual screen) sounds play silently, their playback still advancing, said once.
/// Videos are held to the address guard it is given, since ffmpeg fetches them itself. Made and used on the main thread.
/// </summary>
/// <param name="guard">Where videos may come from; null plays any.</param>
public sealed class DesktopMediaPlayers(Logger log, bool ffmpegAvailable, bool useSoundDevice = true, MediaAddressGuard? guard = null) : IMediaPlayers
{
    private int _saidNoFfmpeg;
    private int _saidNoSound;
    private bool? _soundDevice;

    public IVideoPlayer CreateVideoPlayer()
    {
        if (ffmpegAvailable)
        {
            // A video's sound goes to the sound device as a sound drop's does; without one the pictures play alone.
            if (SoundDeviceReady())
            {
                return new FfmpegVideoPlayer(soundOutput: () => new RaylibPcmOutput(), log: log.Warning, guard: guard);
            }
            SayNoSound();
            return new FfmpegVideoPlayer(log: log.Warning, guard: guard);
        }
        if (Interlocked.Exchange(ref _saidNoFfmpeg, 1) == 0)
        {
            log.Warning("ffmpeg is not installed: videos show a test pattern instead of their pictures.");
        }
        return new HeadlessVideoPlayer();
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA2000", Justification = "The audio source owns its PCM output and disposes it with itself; the analyzer does not follow ownership through a primary constructor.")]
    public IAudioSource CreateAudioSource()
    {
        if (ffmpegAvailable && SoundDeviceReady())
        {
            return new FfmpegAudioSource(new RaylibPcmOutput(), log.Warning);
        }
        SayNoSound();
        return new HeadlessAudioSource();
    }

    private void SayNoSound()
    {
        if (Interlocked.Exchange(ref _saidNoSound, 1) == 0)
        {
            log.Warning(ffmpegAvailable
                ? "There is no sound device: sounds play silently, their playback still advancing."
                : "ffmpeg is not installed: sounds play silently, their playback still advancing.");
        }
    }

    private bool SoundDeviceReady()
    {
        if (_soundDevice is { } known)
        {
            return known;
        }
        if (useSoundDevice)
        {
            Raylib_cs.Raylib.InitAudioDevice();
        }
        _soundDevice = useSoundDevice && Raylib_cs.Raylib.IsAudioDeviceReady();
        return _soundDevice.Value;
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
