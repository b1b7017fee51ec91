using GeoDrops.Engine.Logging;
using GeoDrops.Engine.Platform;

namespace GeoDrops.Desktop.platform;

/// <summary>
/// For tests that click links in the real window: instead of starting a browser, appends each link the app
/// asks to open to a file, one a line, so the test can see what a click would have opened. Chosen only when
/// the test names the file in <see cref="Variable"/>; every other run opens links with the desktop's handler.
/// </summary>
public sealed class RecordingUrlHandler(string path, Logger log) : IUrlHandler
{
    public const string Variable = "GEODROPS_RECORD_LINKS";

    private readonly Lock _gate = new();

    /// <summary>The recording handler when the environment names a file, else the desktop's own.</summary>
    public static IUrlHandler FromEnvironment(Logger log)
        => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } path ? new RecordingUrlHandler(path, log) : new XdgUrlHandler(log);

    public void OpenUrl(string url)
    {
        try
        {
            lock (_gate)
            {
                File.AppendAllText(path, (url ?? "").ReplaceLineEndings(" ") + "\n");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"Could not record the link {url} in {path}: {ex.Message}");
        }
    }
}
