namespace GeoDrops.Server.Persistence;

/// <summary>Whether the last batch the writer tried was committed, and why not when it was not.</summary>
internal sealed record CommitHealth(bool Healthy, string? Reason, DateTimeOffset Since)
{
    public static readonly CommitHealth Initial = new(true, null, DateTimeOffset.UtcNow);
}
