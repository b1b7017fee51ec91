using GeoDrops.Engine.Hosting;
using GeoDrops.Engine.Scenes;

namespace GeoDrops.Engine.Tests.Hosting;

/// <summary>Headless hosts with small scenes registered by build index, ready to run frames.</summary>
internal static class TestHosts
{
    /// <summary>A host whose scene 0 is built by <paramref name="build"/>, started (no frame run yet).</summary>
    public static HeadlessHost Started(Action<SceneBuildContext> build, double frameStep = 1.0 / 60)
        => Started(frameStep, (0, build));

    /// <summary>A host with several scenes by build index, started on the first one given.</summary>
    public static HeadlessHost Started(double frameStep, params (int Index, Action<SceneBuildContext> Build)[] scenes)
    {
        var host = new HeadlessHost(new HeadlessOptions { FrameStep = frameStep });
        foreach (var (index, build) in scenes)
        {
            host.Runtime.Scenes.Register(index, "Scene" + index, build);
        }
        host.Start(scenes[0].Index);
        return host;
    }

    /// <summary>A started host with an empty scene 0 and an object owning a <see cref="TaskOwner"/>.</summary>
    public static (HeadlessHost Host, TaskOwner Owner) WithTaskOwner(double frameStep = 1.0 / 60)
    {
        TaskOwner? owner = null;
        var host = Started(ctx => owner = ctx.CreateObject("Owner").AddComponent<TaskOwner>(), frameStep);
        return (host, owner!);
    }

    /// <summary>A started host whose scene 0 is one screen-space canvas filled by <paramref name="build"/>; one frame has run.</summary>
    public static HeadlessHost WithCanvas(Action<SceneObject> build, int screenWidth = 1080, int screenHeight = 2340)
    {
        var host = new HeadlessHost(new HeadlessOptions { ScreenWidth = screenWidth, ScreenHeight = screenHeight });
        host.Runtime.Scenes.Register(0, "Ui", ctx => build(TestCanvas.Create(ctx.Runtime)));
        host.Start(0);
        host.Frame();
        return host;
    }
}
