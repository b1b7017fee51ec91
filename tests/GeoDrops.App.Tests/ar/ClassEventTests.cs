/*
 * Runs ClassEvent.Add and Remove on one shared delegate field from up to eight threads, then
 * invokes what is left. Delegates are immutable, so a plain read, combine and write back could
 * overwrite another thread's change; a count of exactly 4000 shows that no kept listener was lost
 * or doubled.
 */
using GeoDrops.App.ar;

namespace GeoDrops.App.Tests.ar;

public class ClassEventTests
{
    private sealed class Holder
    {
        public Action? Listeners;
    }

    [Fact]
    public void Listeners_added_and_removed_from_many_threads_at_once_are_none_of_them_lost()
    {
        var holder = new Holder();
        var calls = 0;
        var kept = Enumerable.Range(0, 4000).Select(_ => (Action)(() => Interlocked.Increment(ref calls))).ToArray();
        var passing = Enumerable.Range(0, 4000).Select(_ => (Action)(() => throw new InvalidOperationException("a removed listener ran"))).ToArray();

        Parallel.For(0, kept.Length, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
        {
            ClassEvent.Add(ref holder.Listeners, kept[i]);
            ClassEvent.Add(ref holder.Listeners, passing[i]);
            ClassEvent.Remove(ref holder.Listeners, passing[i]);
        });

        holder.Listeners?.Invoke();
        Assert.Equal(kept.Length, calls);
    }
}
