using Microsoft.Extensions.Configuration;

namespace GeoDrops.Desktop;

/// <summary>
/// Configuration from appsettings.json beside the executable, then environment variables prefixed
/// "GEODROPS_" (GEODROPS_Cloud__DatabaseUrl), then the command line (--Cloud:DatabaseUrl=...); later wins.
/// </summary>
public static class Settings
{
    public static IConfiguration Build(IEnumerable<string> commandLine)
    {
        return new ConfigurationBuilder()
            .SetBasePath(AppContext.BaseDirectory)
            .AddJsonFile("appsettings.json", optional: true)
            .AddEnvironmentVariables("GEODROPS_")
            .AddCommandLine(commandLine.ToArray())
            .Build();
    }
}

public sealed record RunOptions(int Scene, int? Frames, string? ScreenshotPath, bool Demo, string? Select = null);
