namespace GeoDrops.Engine.Tasks;

/// <summary>
/// What a frame task can yield. Yielding <c>null</c> waits one frame; yielding an <see cref="IPendingOperation"/>
/// (a web request, a video preparation) waits for it; yielding a <see cref="FrameTask"/> or an
/// <see cref="System.Collections.IEnumerator"/> waits for that nested task.
/// </summary>
public static class Wait
{
    public static WaitForSeconds Seconds(double seconds) => new(seconds);

    public static WaitUntil Until(Func<bool> condition, string? description = null) => new(condition, description);

    public static WaitForTask For(Task task) => new(task);
}

/// <summary>Resumes on the first frame whose frame time is at least the start time plus the delay.</summary>
public sealed class WaitForSeconds(double seconds)
{
    public double Seconds { get; } = seconds;
}

/// <summary>Resumes on the first frame at which the condition, tested once per frame, holds.</summary>
public sealed class WaitUntil(Func<bool> condition, string? description)
{
    public Func<bool> Condition { get; } = condition ?? throw new ArgumentNullException(nameof(condition));

    public string? Description { get; } = description;
}

/// <summary>Resumes on the first frame after a background task has completed (in any way).</summary>
public sealed class WaitForTask(Task task) : IPendingOperation
{
    public Task Task { get; } = task ?? throw new ArgumentNullException(nameof(task));

    public bool IsDone => Task.IsCompleted;

    public Task? Completion => Task;
}
