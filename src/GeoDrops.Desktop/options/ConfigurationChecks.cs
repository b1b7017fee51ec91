/*
 * Checks bound settings for values the desktop cannot use and appends one line of text per problem
 * to a list the caller owns. Each public method takes one section and leans on the private helpers
 * for ports, coordinates, URLs and log levels, and nothing here throws or stops at the first bad
 * value, so a single start shows the user the whole list. DesktopConfiguration.TryLoad calls these
 * after binding and after copying the demo position into Location, but before it fills in the
 * default bucket and normalises the provider name. An empty list afterwards is what lets it go on
 * to read the secret files.
 */
using System.Globalization;
using GeoDrops.App.platform;
using GeoDrops.Contracts;
using GeoDrops.Desktop.location;
using GeoDrops.Engine.Logging;

namespace GeoDrops.Desktop.options;

/// <summary>The start-up checks of each section: one line per bad value, naming the key, the value and what would do.</summary>
internal static class ConfigurationChecks
{
    public static void Server(ServerSettings server, List<string> problems)
    {
        Port("Server:Port", server.Port, problems);
        if (server.MaxMediaObjectBytes < 1)
        {
            problems.Add($"Server:MaxMediaObjectBytes {server.MaxMediaObjectBytes.ToString(CultureInfo.InvariantCulture)} is not a size; expected a number of bytes of at least 1.");
        }
        // The two sources exclude each other, so neither has to win silently. A token made only of
        // spaces counts as set here, while a file path made only of spaces does not.
        if (!string.IsNullOrEmpty(server.AccessToken) && !string.IsNullOrWhiteSpace(server.AccessTokenFile))
        {
            problems.Add("Server:AccessToken and Server:AccessTokenFile are both set; set only one.");
        }
    }

    /// <summary>
    /// Needs the Server section too, because whether an empty database URL is acceptable depends on
    /// Server:Embedded. The bucket must still be as the user left it: once the embedded default is
    /// filled in, a missing one could no longer be noticed.
    /// </summary>
    public static void Cloud(CloudSettings cloud, ServerSettings server, List<string> problems)
    {
        HttpUrl("Cloud:DatabaseUrl", cloud.DatabaseUrl, problems);
        HttpUrl("Cloud:StorageApiBase", cloud.StorageApiBase, problems);
        HttpUrl("Cloud:AuthUrl", cloud.AuthUrl, problems);
        if (!string.IsNullOrWhiteSpace(cloud.StorageBucket)
            && !(cloud.StorageBucket.StartsWith("gs://", StringComparison.Ordinal) && cloud.StorageBucket.Length > "gs://".Length && !cloud.StorageBucket[5..].Contains('/', StringComparison.Ordinal)))
        {
            problems.Add($"Cloud:StorageBucket \"{cloud.StorageBucket}\" is not a bucket URL; expected gs://<bucket>.");
        }
        if (!server.Embedded && string.IsNullOrWhiteSpace(cloud.DatabaseUrl))
        {
            problems.Add("Server:Embedded is false but Cloud:DatabaseUrl is empty; set the hosted database's URL or leave the embedded back end on.");
        }
        // A hosted database comes with the hosted file store: the embedded back end's bucket and address mean
        // nothing there, so both must be named.
        if (!string.IsNullOrWhiteSpace(cloud.DatabaseUrl))
        {
            if (string.IsNullOrWhiteSpace(cloud.StorageApiBase))
            {
                problems.Add("Cloud:StorageApiBase is empty but Cloud:DatabaseUrl is set; set the hosted file store's API base (an http or https URL) as well.");
            }
            if (string.IsNullOrWhiteSpace(cloud.StorageBucket))
            {
                problems.Add("Cloud:StorageBucket is empty but Cloud:DatabaseUrl is set; set the hosted file store's bucket (gs://<bucket>) as well.");
            }
        }
    }

    /// <summary>
    /// Expects the provider as typed, before normalising, so that the message can quote what the
    /// user wrote.
    /// </summary>
    public static void Location(LocationSettings location, List<string> problems)
    {
        if (!LocationServiceFactory.IsKnownProvider(location.Provider))
        {
            problems.Add($"Location:Provider \"{location.Provider}\" is unknown; expected one of {string.Join(", ", LocationServiceFactory.ProviderNames)}.");
        }
        Latitude("Location:Latitude", location.Latitude, problems);
        Longitude("Location:Longitude", location.Longitude, problems);
        Port("Location:GpsdPort", location.GpsdPort, problems);
        if (string.IsNullOrWhiteSpace(location.GpsdHost))
        {
            problems.Add("Location:GpsdHost is empty; expected a host name or address such as 127.0.0.1.");
        }
        // The finite test comes first because every comparison with NaN is false: "NaN < 0" would
        // let it through. Zero is allowed here, unlike for the speed below.
        if (!double.IsFinite(location.InitializationSeconds) || location.InitializationSeconds < 0)
        {
            problems.Add(Invalid("Location:InitializationSeconds", location.InitializationSeconds, "a number of seconds, 0 or more"));
        }
        if (!double.IsFinite(location.SimulatedSpeedMetersPerSecond) || location.SimulatedSpeedMetersPerSecond <= 0)
        {
            problems.Add(Invalid("Location:SimulatedSpeedMetersPerSecond", location.SimulatedSpeedMetersPerSecond, "a speed above 0"));
        }
        // Both bounds share one line, as either may be the wrong one. Equal bounds pass; a minimum
        // of 5 with a maximum of 3 is reported.
        if (!double.IsFinite(location.NoiseMinMeters) || location.NoiseMinMeters < 0
            || !double.IsFinite(location.NoiseMaxMeters) || location.NoiseMaxMeters < location.NoiseMinMeters)
        {
            problems.Add(string.Create(CultureInfo.InvariantCulture,
                $"Location:NoiseMinMeters {location.NoiseMinMeters} and Location:NoiseMaxMeters {location.NoiseMaxMeters} are not a range; expected 0 <= min <= max."));
        }
        // The zero-based index in the key is how configuration addresses list items, so the second
        // point's latitude is reported as Location:SimulatedPath:1:Latitude. An empty path adds
        // nothing.
        for (var i = 0; i < location.SimulatedPath.Count; i++)
        {
            Latitude($"Location:SimulatedPath:{i}:Latitude", location.SimulatedPath[i].Latitude, problems);
            Longitude($"Location:SimulatedPath:{i}:Longitude", location.SimulatedPath[i].Longitude, problems);
        }
    }

    public static void Demo(DemoSettings demo, List<string> problems)
    {
        Latitude("Demo:Latitude", demo.Latitude, problems);
        Longitude("Demo:Longitude", demo.Longitude, problems);
        Port("Demo:Port", demo.Port, problems);
    }

    public static void Logging(LoggingSettings logging, List<string> problems)
    {
        Level("Logging:ConsoleLevel", logging.ConsoleLevel, problems);
        Level("Logging:FileLevel", logging.FileLevel, problems);
    }

    /// <summary>
    /// Port 0 is refused along with negative numbers; both ends of the range, 1 and 65535, pass.
    /// </summary>
    private static void Port(string key, int port, List<string> problems)
    {
        if (port is < 1 or > 65535)
        {
            problems.Add(Invalid(key, port, "a port from 1 to 65535"));
        }
    }

    private static void Latitude(string key, double value, List<string> problems)
    {
        if (!double.IsFinite(value) || value is < -90 or > 90)
        {
            problems.Add(Invalid(key, value, "a latitude from -90 to 90 (decimal degrees)"));
        }
    }

    private static void Longitude(string key, double value, List<string> problems)
    {
        if (!double.IsFinite(value) || value is < -180 or > 180)
        {
            problems.Add(Invalid(key, value, "a longitude from -180 to 180 (decimal degrees)"));
        }
    }

    private static void HttpUrl(string key, string? value, List<string> problems)
    {
        if (string.IsNullOrWhiteSpace(value))
        {
            return;
        }
        if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https") || !string.IsNullOrEmpty(uri.Query))
        {
            problems.Add($"{key} \"{value}\" is not an http or https URL without a query (keys and tokens go in their own settings).");
        }
    }

    private static void Level(string key, LogLevel level, List<string> problems)
    {
        // Binding an enum also accepts a bare number, even one that no member has, so a value that
        // bound without error can still be meaningless. The number itself is then reported.
        if (!Enum.IsDefined(level))
        {
            problems.Add(Invalid(key, (int)level, "Info, Warning or Error"));
        }
    }

    /// <summary>
    /// The invariant culture keeps the decimal point whatever the machine's language: a latitude of
    /// 91.5 reads "Demo:Latitude 91.5 is not valid", not "91,5", matching how it is typed in the
    /// settings.
    /// </summary>
    private static string Invalid(string key, object value, string expected)
        => string.Create(CultureInfo.InvariantCulture, $"{key} {value} is not valid; expected {expected}.");
}
