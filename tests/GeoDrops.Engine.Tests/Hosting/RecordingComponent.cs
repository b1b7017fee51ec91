using GeoDrops.Engine.Scenes;

namespace GeoDrops.Engine.Tests.Hosting;

/// <summary>Writes "label:callback" into a shared journal for every lifecycle callback it receives.</summary>
internal sealed class RecordingComponent : Component
{
    public required string Label { get; init; }

    public required List<string> Journal { get; init; }

    /// <summary>Runs during <see cref="OnFrame"/>, after the journal entry.</summary>
    public Action<RecordingComponent>? EachFrame { get; init; }

    protected internal override void OnCreated() => Journal.Add(Label + ":created");

    protected internal override void OnSceneStart() => Journal.Add(Label + ":start");

    protected internal override void OnFrame()
    {
        Journal.Add(Label + ":frame");
        EachFrame?.Invoke(this);
    }

    protected internal override void OnDestroyed() => Journal.Add(Label + ":destroyed");
}
