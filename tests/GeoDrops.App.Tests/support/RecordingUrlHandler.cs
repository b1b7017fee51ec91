using GeoDrops.Engine.Platform;

namespace GeoDrops.App.Tests.support;

/// <summary>Stands in for the system's URL handler: keeps every URL it was asked to open, in order, and opens none.</summary>
public sealed class RecordingUrlHandler : IUrlHandler
{
    public List<string> Opened { get; } = [];

    public void OpenUrl(string url) => Opened.Add(url);
}
