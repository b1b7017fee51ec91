using GeoDrops.App.platform;

namespace GeoDrops.App.Tests.support;

/// <summary>A media picker that answers with a set permission and hands back the paths the test queues, or a cancel.</summary>
public sealed class ScriptedMediaPicker : IMediaPicker
{
    private readonly Queue<string?> _answers = new();

    public MediaPermission Permission { get; set; } = MediaPermission.Granted;

    public List<(MediaKind Kind, string Mime)> Requests { get; } = [];

    /// <summary>The answer to the next pick: a path, or null for a cancelled pick.</summary>
    public void Answer(string? path) => _answers.Enqueue(path);

    public MediaPermission Pick(MediaKind kind, Action<string?> onPicked, string title, string mimeFilter)
    {
        Requests.Add((kind, mimeFilter));
        if (Permission == MediaPermission.Granted && _answers.Count > 0)
        {
            onPicked(_answers.Dequeue());
        }
        return Permission;
    }
}
