namespace GeoDrops.Engine.Logging;

/// <summary>The short tag each level carries in a written line, the same in every text sink.</summary>
public static class LogLevelTags
{
    public static string Of(LogLevel level) => level switch
    {
        LogLevel.Info => "INFO",
        LogLevel.Warning => "WARN",
        LogLevel.Error => "ERROR",
        _ => "LEVEL" + ((int)level).ToString(System.Globalization.CultureInfo.InvariantCulture),
    };
}
