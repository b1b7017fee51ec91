namespace GeoDrops.Desktop.Tests.Window;

/// <summary>Tests that open real windows on virtual X servers run one at a time: each starts the whole app.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RealWindowCollection
{
    public const string Name = "Real window";
}
