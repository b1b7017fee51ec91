using GeoDrops.Engine.Logging;

namespace GeoDrops.Desktop.options;

/// <summary>The "Logging" section: the least level each sink writes.</summary>
public sealed class LoggingSettings
{
    public LogLevel ConsoleLevel { get; set; } = LogLevel.Warning;

    public LogLevel FileLevel { get; set; } = LogLevel.Info;
}
