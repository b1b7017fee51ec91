namespace GeoDrops.Engine.Hosting;

/// <summary>
/// Where the app keeps its files for the current user, by the XDG base-directory rules: $XDG_DATA_HOME and
/// $XDG_CONFIG_HOME when they hold absolute paths, else ~/.local/share and ~/.config; always with a "geodrops"
/// subfolder. Tests and child processes point both somewhere temporary through those variables.
/// </summary>
public static class UserFolders
{
    public const string AppFolderName = "geodrops";

    /// <summary>The app's data folder (logs, the local back end's data). Not created by this call.</summary>
    public static string DataFolder => Resolve("XDG_DATA_HOME", Path.Combine(".local", "share"));

    /// <summary>The app's configuration folder (preferences). Not created by this call.</summary>
    public static string ConfigFolder => Resolve("XDG_CONFIG_HOME", ".config");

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
