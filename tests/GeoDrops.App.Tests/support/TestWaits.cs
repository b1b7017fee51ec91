namespace GeoDrops.App.Tests.support;

/// <summary>One limit for every real-time wait of these tests, so a hung back end fails a test instead of stalling the run.</summary>
public static class TestWaits
{
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    public static Task WithinLimit(this Task task) => task.WaitAsync(Limit);

    public static Task<T> WithinLimit<T>(this Task<T> task) => task.WaitAsync(Limit);

    public static Task WithinLimit(this ValueTask task) => task.AsTask().WaitAsync(Limit);
}
