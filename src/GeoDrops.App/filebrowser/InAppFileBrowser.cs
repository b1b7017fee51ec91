using System.Numerics;
using GeoDrops.App.platform;
using GeoDrops.App.scenes;
using GeoDrops.Engine;
using GeoDrops.Engine.Input;
using GeoDrops.Engine.Media;
using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.UI;

namespace GeoDrops.App.filebrowser;

/// <summary>
/// The media picker that every host has: a file browser drawn by the app itself over the current screen. It
/// lists the folders and the files of the asked kind in one folder at a time, with small pictures of the
/// images, and is worked by mouse (tap a row; Up; Cancel) or keyboard (type a name's first letters to select,
/// Left and Right to move, Enter to open, Backspace for the folder above, Escape to cancel).
/// </summary>
public sealed class InAppFileBrowser : IMediaPicker, IFileBrowserDialog
{
    private readonly GameRuntime _runtime;

    public InAppFileBrowser(GameRuntime runtime, string? startFolder = null)
    {
        _runtime = runtime;
        StartFolder = startFolder ?? Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
    }

    /// <summary>The folder the browser opens in the first time; later it opens where the last pick was made.</summary>
    public string StartFolder { get; set; }

    /// <summary>The browser on screen now, if any; tests drive it through this.</summary>
    public FileBrowserPanel? Open { get; private set; }

    /// <summary>The general dialog's filters and excluded endings, shared by every caller of this browser.</summary>
    public FileBrowserSettings Settings { get; } = new();

    public MediaPermission Pick(MediaKind kind, Action<string?> onPicked, string title, string mimeFilter)
    {
        Show(new FileBrowserPanel(kind, OpeningFolder(), string.IsNullOrEmpty(title) ? DefaultTitle(kind) : title), onPicked);
        return MediaPermission.Granted;
    }

    public void ShowLoadDialog(FileBrowserPickMode mode, string title, string confirmCaption, Action<FileBrowserResult> onClosed)
        => Show(new FileBrowserPanel(OpeningFolder(), title, Settings, mode, confirmCaption),
            path => onClosed(path is null ? FileBrowserResult.Cancelled : new FileBrowserResult(true, [path])));

    private string OpeningFolder()
        => Directory.Exists(StartFolder) ? StartFolder : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

    private void Show(FileBrowserPanel content, Action<string?> onPicked)
    {
        if (Open is { IsDestroyed: false } previous)
        {
            previous.Cancel();
        }
        var canvas = Ui.Canvas(_runtime, "FileBrowserCanvas", sortOrder: 100);
        var panel = canvas.AddComponent(content);
        panel.Closed += path =>
        {
            if (path is not null)
            {
                StartFolder = Path.GetDirectoryName(path) ?? StartFolder;
            }
            if (ReferenceEquals(Open, panel))
            {
                Open = null;
            }
            onPicked(path);
        };
        Open = panel;
    }

    private static string DefaultTitle(MediaKind kind) => kind switch
    {
        MediaKind.Image => "Choose a picture",
        MediaKind.Video => "Choose a video",
        _ => "Choose a sound",
    };
}
