using System.Diagnostics;
using GeoDrops.App.platform;
using GeoDrops.Engine;
using GeoDrops.Engine.Logging;

namespace GeoDrops.Desktop.platform;

/// <summary>
/// The desktop's own file chooser through zenity, started as a child process so that the frame goes on while
/// it is open; the chosen path comes back through the main-thread queue. Where zenity is missing or cannot
/// open a window, the in-app file browser takes over, so a pick always has a chooser.
/// </summary>
public sealed class ZenityMediaPicker(GameRuntime runtime, IMediaPicker fallback, Logger log, string program = "zenity") : IMediaPicker
{
    // zenity answers 1 when the user closes or cancels the chooser; anything else but 0 means it could not work.
    private const int CancelledExitCode = 1;

    private bool _unavailable;

    public MediaPermission Pick(MediaKind kind, Action<string?> onPicked, string title, string mimeFilter)
    {
        if (_unavailable)
        {
            return fallback.Pick(kind, onPicked, title, mimeFilter);
        }
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add("--file-selection");
        start.ArgumentList.Add("--title=" + (string.IsNullOrEmpty(title) ? DefaultTitle(kind) : title));
        start.ArgumentList.Add("--file-filter=" + FilterName(kind) + " | " + string.Join(' ', Patterns(kind)));
        start.ArgumentList.Add("--file-filter=All files | *");
        Process? process;
        try
        {
            process = Process.Start(start);
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            log.Info("The desktop file chooser (zenity) is not installed; using the in-app browser: " + ex.Message);
            _unavailable = true;
            return fallback.Pick(kind, onPicked, title, mimeFilter);
        }
        if (process is null)
        {
            _unavailable = true;
            return fallback.Pick(kind, onPicked, title, mimeFilter);
        }
        _ = WaitForChoiceAsync(process, kind, onPicked, title, mimeFilter);
        return MediaPermission.Granted;
    }

    private async Task WaitForChoiceAsync(Process process, MediaKind kind, Action<string?> onPicked, string title, string mimeFilter)
    {
        using (process)
        {
            var output = process.StandardOutput.ReadToEndAsync();
            var error = process.StandardError.ReadToEndAsync();
            await process.WaitForExitAsync().ConfigureAwait(false);
            var chosen = (await output.ConfigureAwait(false)).TrimEnd('\r', '\n');
            var problem = (await error.ConfigureAwait(false)).Trim();
            var exitCode = process.ExitCode;
            runtime.MainThread.Post(() =>
            {
                if (exitCode == 0 && chosen.Length > 0)
                {
                    onPicked(chosen);
                }
                else if (exitCode == CancelledExitCode)
                {
                    onPicked(null);
                }
                else
                {
                    log.Warning($"The desktop file chooser failed (exit code {exitCode}): {problem}; using the in-app browser");
                    _unavailable = true;
                    fallback.Pick(kind, onPicked, title, mimeFilter);
                }
            });
        }
    }

    private static string DefaultTitle(MediaKind kind) => kind switch
    {
        MediaKind.Image => "Choose a picture",
        MediaKind.Video => "Choose a video",
        _ => "Choose a sound",
    };

    private static string FilterName(MediaKind kind) => kind switch
    {
        MediaKind.Image => "Pictures",
        MediaKind.Video => "Videos",
        _ => "Sounds",
    };

    /// <summary>The gallery's wider list, in both cases: the chooser shows "IMG.JPG", and the form decides what it takes.</summary>
    private static IEnumerable<string> Patterns(MediaKind kind)
    {
        string[] endings = kind switch
        {
            MediaKind.Image => ["jpg", "jpeg", "png", "gif", "webp", "bmp", "heic"],
            MediaKind.Video => ["mp4", "mov", "m4v", "webm", "mkv", "avi"],
            _ => ["mp3", "wav", "m4a", "ogg", "flac", "aac"],
        };
        return endings.SelectMany(e => new[] { "*." + e, "*." + e.ToUpperInvariant() });
    }
}
