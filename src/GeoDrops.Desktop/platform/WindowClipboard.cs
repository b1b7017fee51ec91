using GeoDrops.App.platform;
using Raylib_cs;

namespace GeoDrops.Desktop.platform;

/// <summary>The desktop clipboard through the window; called from the frame thread, which owns the window.</summary>
public sealed class WindowClipboard : IClipboard
{
    public void SetText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (Raylib.IsWindowReady())
        {
            Raylib.SetClipboardText(text);
        }
    }
}
