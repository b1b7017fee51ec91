using System.Reflection;

namespace GeoDrops.Ar.Environments;

/// <summary>
/// The environments that ship inside this library, picked by name ("room", "plaza"), and "street", the real
/// streets around the device, which starts as bare ground and is filled from map data as it arrives.
/// </summary>
public static class EnvironmentCatalogue
{
    private const string ResourcePrefix = "GeoDrops.Ar.Environments.";
    private const string ResourceSuffix = ".json";

    private static readonly Assembly Library = typeof(EnvironmentCatalogue).Assembly;

    /// <summary>The environment a session uses when configuration names none.</summary>
    public const string DefaultName = "room";

    /// <summary>The place a street session falls back to where there is no map data.</summary>
    public const string OutdoorFallbackName = "plaza";

    /// <summary>The names of the built-in environments, sorted.</summary>
    public static IReadOnlyList<string> Names { get; } = Library.GetManifestResourceNames()
        .Where(n => n.StartsWith(ResourcePrefix, StringComparison.Ordinal) && n.EndsWith(ResourceSuffix, StringComparison.Ordinal))
        .Select(n => n[ResourcePrefix.Length..^ResourceSuffix.Length])
        .Append(Street.StreetEnvironmentBuilder.EnvironmentName)
        .Order(StringComparer.Ordinal)
        .ToArray();

    /// <summary>Loads a built-in environment by name (letter case ignored).</summary>
    /// <exception cref="ArgumentException">No built-in environment has this name; the message lists those that do.</exception>
    public static ArEnvironment Load(string name)
    {
        var known = Names.FirstOrDefault(n => string.Equals(n, name?.Trim(), StringComparison.OrdinalIgnoreCase));
        if (known is null)
        {
            throw new ArgumentException(
                $"There is no built-in AR environment named \"{name}\"; the built-in ones are {string.Join(", ", Names)}.", nameof(name));
        }
        if (known == Street.StreetEnvironmentBuilder.EnvironmentName)
        {
            return Street.StreetEnvironmentBuilder.Waiting;
        }
        using var stream = Library.GetManifestResourceStream(ResourcePrefix + known + ResourceSuffix)!;
        using var reader = new StreamReader(stream);
        return EnvironmentLoader.Parse(reader.ReadToEnd(), known + ResourceSuffix);
    }
}
