namespace GeoDrops.Engine.Logging;

/// <summary>
/// Where the app keeps its files for the current user, by the XDG base-directory rules: $XDG_DATA_HOME and
/// $XDG_CONFIG_HOME when they hold absolute paths, else ~/.local/share and ~/.config; always with a "geodrops"
/// subfolder. Tests point both somewhere temporary with <see cref="Override"/>.
/// </summary>
public static class UserFolders
{
    public const string AppFolderName = "geodrops";

    private static volatile string? s_dataOverride;
    private static volatile string? s_configOverride;

    /// <summary>The app's data folder (logs, the local back end's data). Not created by this call.</summary>
    public static string DataFolder => s_dataOverride ?? Resolve("XDG_DATA_HOME", Path.Combine(".local", "share"));

    /// <summary>The app's configuration folder (preferences). Not created by this call.</summary>
    public static string ConfigFolder => s_configOverride ?? Resolve("XDG_CONFIG_HOME", ".config");

    /// <summary>Replaces the folders for this process; null puts the XDG rule back for that folder.</summary>
    public static void Override(string? dataFolder, string? configFolder)
    {
        s_dataOverride = dataFolder is null ? null : Path.GetFullPath(dataFolder);
        s_configOverride = configFolder is null ? null : Path.GetFullPath(configFolder);
    }

    /// <summary>The XDG rule itself, with the environment and home folder passed in.</summary>
    public static string Resolve(string? xdgValue, string homeFolder, string fallbackUnderHome)
    {
        // The rules say relative values are invalid and must be ignored.
        var baseFolder = !string.IsNullOrEmpty(xdgValue) && Path.IsPathRooted(xdgValue)
            ? xdgValue
            : Path.Combine(homeFolder, fallbackUnderHome);
        return Path.Combine(baseFolder, AppFolderName);
    }

    private static string Resolve(string variable, string fallbackUnderHome)
    {
        var home = Environment.GetEnvironmentVariable("HOME");
        if (string.IsNullOrEmpty(home))
        {
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        }
        return Resolve(Environment.GetEnvironmentVariable(variable), home, fallbackUnderHome);
    }
}
