using System.Collections.Concurrent;

namespace GeoDrops.Server.Auth;

/// <summary>
/// Token buckets by key (a peer address, an account): <c>burst</c> attempts at once, then one per <c>refill</c>.
/// Buckets that have filled up again are forgotten when many are held, so a flood of keys cannot grow memory.
/// </summary>
internal sealed class AttemptThrottle
{
    private const int PruneAbove = 50_000;

    private readonly int burst;
    private readonly TimeSpan refill;
    private readonly TimeProvider clock;
    private readonly ConcurrentDictionary<string, Bucket> buckets = new(StringComparer.Ordinal);

    public AttemptThrottle(int burst, TimeSpan refill, TimeProvider clock)
    {
        this.burst = burst;
        this.refill = refill;
        this.clock = clock;
    }

    /// <summary>Takes one attempt from <paramref name="key"/>'s bucket; false when it is empty.</summary>
    public bool TryTake(string key)
    {
        if (buckets.Count > PruneAbove)
        {
            Prune();
        }
        var bucket = buckets.GetOrAdd(key, _ => new Bucket(burst, clock.GetTimestamp()));
        lock (bucket)
        {
            Refill(bucket);
            if (bucket.Tokens < 1)
            {
                return false;
            }
            bucket.Tokens--;
            return true;
        }
    }

    /// <summary>True when <paramref name="key"/> has no attempt left, without taking one.</summary>
    public bool IsExhausted(string key)
    {
        if (!buckets.TryGetValue(key, out var bucket))
        {
            return false;
        }
        lock (bucket)
        {
            Refill(bucket);
            return bucket.Tokens < 1;
        }
    }

    private void Refill(Bucket bucket)
    {
        long now = clock.GetTimestamp();
        double gained = clock.GetElapsedTime(bucket.Stamp, now) / refill;
        bucket.Tokens = Math.Min(burst, bucket.Tokens + gained);
        bucket.Stamp = now;
    }

    private void Prune()
    {
        foreach (var (key, bucket) in buckets)
        {
            lock (bucket)
            {
                Refill(bucket);
                if (bucket.Tokens >= burst)
                {
                    buckets.TryRemove(key, out _);
                }
            }
        }
    }

    private sealed class Bucket(double tokens, long stamp)
    {
        public double Tokens { get; set; } = tokens;

        public long Stamp { get; set; } = stamp;
    }
}
