using GeoDrops.Server.Auth;

namespace GeoDrops.Server.Rules;

/// <summary>
/// The file store's rules as they stand. The administrator passes every rule; with rules off, everyone does. A
/// download carrying one of the object's own tokens is served without asking (the link is the capability).
/// </summary>
internal sealed class StorageRules
{
    private readonly TimeProvider clock;
    private volatile StorageRulesDocument document;

    public StorageRules(StorageRulesDocument document, bool enabled, TimeProvider clock)
    {
        this.document = document;
        this.clock = clock;
        Enabled = enabled;
    }

    public bool Enabled { get; }

    public StorageRulesDocument Document => document;

    public void Replace(StorageRulesDocument replacement) => document = replacement;

    /// <param name="method">get, list, create, update or delete.</param>
    /// <param name="resource">The stored object before the request (null when there is none).</param>
    /// <param name="requestResource">The object as it would be after the request (uploads and metadata changes).</param>
    public bool IsAllowed(RequestIdentity who, string method, string bucket, string path, StorageResource? resource, StorageResource? requestResource)
    {
        if (who.IsAdmin || !Enabled)
        {
            return true;
        }
        return StorageRuleEvaluator.IsAllowed(document.Root, method, bucket, path, RuleAuth.Of(who), resource?.ToValue(),
            requestResource?.ToValue(), clock.GetUtcNow().ToUnixTimeMilliseconds());
    }
}

/// <summary>What the rules see of an object: <c>resource</c> and <c>request.resource</c>.</summary>
internal sealed record StorageResource(string Bucket, string Name, long? Size, string? ContentType, IReadOnlyDictionary<string, string>? Metadata)
{
    public RuleMap ToValue() => new(new Dictionary<string, object?>(StringComparer.Ordinal)
    {
        ["bucket"] = Bucket,
        ["name"] = Name,
        ["size"] = Size is long size ? (double)size : null,
        ["contentType"] = ContentType,
        ["metadata"] = new RuleMap(Metadata?.ToDictionary(p => p.Key, p => (object?)p.Value, StringComparer.Ordinal)
            ?? new Dictionary<string, object?>(StringComparer.Ordinal)),
    });
}
