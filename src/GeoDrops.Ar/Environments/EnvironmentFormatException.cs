namespace GeoDrops.Ar.Environments;

/// <summary>An environment file that cannot be used, with every problem found, each naming where it is.</summary>
public sealed class EnvironmentFormatException : Exception
{
    public EnvironmentFormatException(string documentName, IReadOnlyList<string> problems)
        : base($"Environment {documentName} is not usable: {string.Join("; ", problems)}")
    {
        DocumentName = documentName;
        Problems = problems;
    }

    /// <summary>The file or resource the environment came from.</summary>
    public string DocumentName { get; }

    public IReadOnlyList<string> Problems { get; }
}
