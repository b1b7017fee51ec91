using GeoDrops.Desktop.demo;

namespace GeoDrops.Desktop.options;

/// <summary>
/// The "Demo" section: where `--demo` keeps its own back end (beside, never inside, the real one) and where its
/// drops lie. Its position is also where the fixed location provider stands when Location sets none.
/// </summary>
public sealed class DemoSettings
{
    public double Latitude { get; set; } = DemoCatalogue.Latitude;

    public double Longitude { get; set; } = DemoCatalogue.Longitude;

    public int Port { get; set; } = 9401;

    /// <summary>Empty: "demo-server" in the user's data folder.</summary>
    public string DataDirectory { get; set; } = "";

    public string DataDirectoryOrDefault(string userDataFolder)
        => string.IsNullOrEmpty(DataDirectory) ? Path.Combine(userDataFolder, "demo-server") : DataDirectory;
}
