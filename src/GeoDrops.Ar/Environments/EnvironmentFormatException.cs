namespace GeoDrops.Ar.Environments;

/// <summary>An environment file that cannot be used, with every problem found, each naming where it is.</summary>
public sealed class EnvironmentFormatException : Exception
{
    public EnvironmentFormatException(string source, IReadOnlyList<string> problems)
        : base($"Environment {source} is not usable: {string.Join("; ", problems)}")
    {
        Source = source;
        Problems = problems;
    }

    /// <summary>The file or resource the environment came from.</summary>
    public new string Source { get; }

    public IReadOnlyList<string> Problems { get; }
}
