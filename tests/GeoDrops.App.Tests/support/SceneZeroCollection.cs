[assembly: CollectionBehavior(DisableTestParallelization = false)]
namespace GeoDrops.App.Tests.support;

/// <summary>
/// Scene 0 holds the process-wide selection holders, so its tests run one at a time: each builds its own
/// engine, but the holders are the process's.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SceneZeroCollection
{
    public const string Name = "Scene 0";
}
