/*
 * Measures what playing one video costs. RunAsync has ffmpeg write a 12-second test clip into a
 * temporary folder, then drives an FfmpegVideoPlayer by hand: first until it reports itself
 * prepared, then for PlaySeconds of real time. Processor time and managed heap size are sampled
 * along the way and printed to the console. Without ffmpeg and ffprobe on the PATH it prints one
 * line and stops.
 */
using System.Diagnostics;
using System.Globalization;
using GeoDrops.Desktop.platform.media;

namespace GeoDrops.Bench;

/// <summary>
/// One ffmpeg video player on a 720p, 30 fps clip made by ffmpeg: CPU used per second of playback (the decoder
/// process and this process), and the memory the player holds (its frame queue and texture) against the 64 MB goal.
/// </summary>
internal static class VideoPlayerBenchmarks
{
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;
    private const double PlaySeconds = 5;

    public static async Task RunAsync(string[] args)
    {
        if (!DesktopMediaPlayers.FfmpegOnPath())
        {
            Console.WriteLine("ffmpeg and ffprobe are not on the PATH; nothing measured.");
            return;
        }
        var folder = Directory.CreateTempSubdirectory("geodrops-bench-video-").FullName;
        try
        {
            var clip = Path.Combine(folder, "clip720.mp4");
            using (var make = Process.Start(new ProcessStartInfo("ffmpeg", ["-v", "error", "-f", "lavfi", "-i", "testsrc2=size=1280x720:rate=30", "-t", "12", "-pix_fmt", "yuv420p", clip]))!)
            {
                await make.WaitForExitAsync();
            }
            GC.Collect();
            // Taken after a full collection and before the player exists, so garbage from the
            // setup does not count as the player's growth.
            var memoryBefore = GC.GetTotalMemory(forceFullCollection: true);
            using var player = new FfmpegVideoPlayer { IsLooping = true, Url = clip };
            player.Play();
            var prepare = Stopwatch.StartNew();
            while (!player.IsPrepared && prepare.Elapsed < TimeSpan.FromSeconds(30))
            {
                player.Update(1.0 / 60);
                await Task.Delay(16);
            }
            Console.WriteLine(string.Create(Invariant, $"prepared in {prepare.Elapsed.TotalMilliseconds:F0} ms: {player.Width}x{player.Height} decoded, {player.FrameCount} frames at {player.FrameRate:F1} fps"));
            var ownCpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
            var watch = Stopwatch.StartNew();
            long peakMemory = 0;
            var frames = 0L;
            var last = 0.0;
            while (watch.Elapsed.TotalSeconds < PlaySeconds)
            {
                var now = watch.Elapsed.TotalSeconds;
                var before = player.Frame;
                // The player advances by the real time since the last pass, not by a fixed step,
                // so a late wake-up from the delay does not slow playback.
                player.Update(now - last);
                last = now;
                // Counts passes in which the frame number changed, so a pass that jumps two frames
                // ahead adds one.
                frames += player.Frame != before ? 1 : 0;
                peakMemory = Math.Max(peakMemory, GC.GetTotalMemory(false) - memoryBefore);
                await Task.Delay(16);
            }
            var decoderCpu = FfmpegProcesses.ProcessorTimeOfRunning();
            var ownCpu = Process.GetCurrentProcess().TotalProcessorTime - ownCpuBefore;
            // Frames come as planar YUV, 1.5 bytes a pixel.
            var frameBytes = GeoDrops.Engine.Media.Texture2D.YuvBytes(player.Width, player.Height);
            var queueBytes = (long)FfmpegVideoPlayer.QueuedFrames * frameBytes;
            // CPU milliseconds per second of playback, divided by 10, give a percentage of one
            // core: 500 ms over 5 s is 100 ms a second, or 10 %.
            Console.WriteLine(string.Create(Invariant,
                $"played {PlaySeconds:F0} s: {frames / PlaySeconds:F1} new frames/s shown; decoder CPU {decoderCpu.TotalMilliseconds / PlaySeconds / 10:F1} % of a core, this process {ownCpu.TotalMilliseconds / PlaySeconds / 10:F1} %"));
            Console.WriteLine(string.Create(Invariant,
                $"memory: frame queue bound {queueBytes / 1048576.0:F1} MB + texture {frameBytes / 1048576.0:F1} MB; managed heap growth seen at most {peakMemory / 1048576.0:F1} MB (goal < 64 MB)"));
        }
        finally
        {
            // The player is already disposed here, because its using scope ends with the try
            // block. Processes go before the folder, since a clip still held open can make the
            // delete fail.
            FfmpegProcesses.KillAll();
            Directory.Delete(folder, recursive: true);
        }
    }
}
