using GeoDrops.Engine.Logging;
using GeoDrops.Engine.Platform;

namespace GeoDrops.Desktop.TestHost;

/// <summary>
/// For tests that click links in the real window: instead of starting a browser, appends each link the app
/// asks to open to a file, one a line, so the test can see what a click would have opened. The test host uses it
/// when the test names the file in <see cref="Variable"/>.
/// </summary>
public sealed class RecordingUrlHandler(string path, Logger log) : IUrlHandler
{
    public const string Variable = "GEODROPS_RECORD_LINKS";

    private readonly Lock _gate = new();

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
