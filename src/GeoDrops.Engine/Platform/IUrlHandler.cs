namespace GeoDrops.Engine.Platform;

/// <summary>Hands a URL to the system's handler (browser, dialler, mail client). Returns at once.</summary>
public interface IUrlHandler
{
    void OpenUrl(string url);
}
