using GeoDrops.Engine.Tasks;

namespace GeoDrops.Engine.Tests.Hosting;

/// <summary>A background operation the test finishes by hand.</summary>
internal sealed class FakeOperation : IPendingOperation
{
    public bool IsDone { get; set; }
}
