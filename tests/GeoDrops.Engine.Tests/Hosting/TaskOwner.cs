using GeoDrops.Engine.Scenes;

namespace GeoDrops.Engine.Tests.Hosting;

/// <summary>A component with no behaviour of its own, to own frame tasks in tests.</summary>
internal sealed class TaskOwner : Component
{
}
