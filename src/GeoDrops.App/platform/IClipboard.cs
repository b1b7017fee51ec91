namespace GeoDrops.App.platform;

/// <summary>The system clipboard, for text the user is meant to paste elsewhere (a phone number on a desktop).</summary>
public interface IClipboard
{
    void SetText(string text);
}
