using System.Diagnostics;

namespace GeoDrops.Desktop.demo;

/// <summary>
/// Short demo videos made with ffmpeg when it is installed (Debian package ffmpeg). Without it the video drops
/// are seeded without a playable file, and the log says why.
/// </summary>
public static class DemoVideos
{
    /// <summary>Whether an ffmpeg program is on the PATH.</summary>
    public static bool IsAvailable()
        => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Any(folder => File.Exists(Path.Combine(folder, "ffmpeg")));

    /// <summary>
    /// The green-screen drop's clip: a colourful card swaying in front of a studio green, so the key leaves a
    /// subject standing in the room rather than nothing at all.
    /// </summary>
    public const string GreenScreenGraph =
        "color=c=0x00B140:size=480x270:rate=25:duration=6[bg];"
        + "testsrc2=size=150x210:rate=25:duration=6[subject];"
        + "[bg][subject]overlay=x='165+90*sin(1.5*t)':y=40[out0]";

    /// <summary>
    /// Encodes six seconds of an ffmpeg test source (such as "testsrc2") at 480 × 270, or of a whole filter graph
    /// (one holding ";") whose output is labelled out0.
    /// </summary>
    public static async Task<byte[]?> MakeAsync(string pattern, CancellationToken cancellationToken)
    {
        var source = pattern.Contains(';', StringComparison.Ordinal)
            ? pattern
            : pattern + (pattern.Contains('=', StringComparison.Ordinal) ? ":" : "=") + "size=480x270:rate=25:duration=6";
        var output = Path.Combine(Path.GetTempPath(), "geodrops-demo-" + Guid.NewGuid().ToString("N") + ".mp4");
        try
        {
            var start = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var arg in new[] { "-hide_banner", "-loglevel", "error", "-y", "-f", "lavfi", "-i", source,
                "-c:v", "libx264", "-pix_fmt", "yuv420p", "-movflags", "+faststart", output })
            {
                start.ArgumentList.Add(arg);
            }
            using var process = Process.Start(start);
            if (process is null)
            {
                return null;
            }
            var errors = process.StandardError.ReadToEndAsync(cancellationToken);
            await process.WaitForExitAsync(cancellationToken).ConfigureAwait(false);
            await errors.ConfigureAwait(false);
            return process.ExitCode == 0 && File.Exists(output) ? await File.ReadAllBytesAsync(output, cancellationToken).ConfigureAwait(false) : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
        finally
        {
            if (File.Exists(output))
            {
                File.Delete(output);
            }
        }
    }
}
