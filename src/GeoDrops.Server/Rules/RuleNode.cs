namespace GeoDrops.Server.Rules;

/// <summary>The rules at one level of the tree: its own rules, its named children and at most one wildcard child.</summary>
internal sealed class RuleNode
{
    public RuleExpression? Read { get; set; }

    public RuleExpression? Write { get; set; }

    public RuleExpression? Validate { get; set; }

    public IReadOnlyList<string> IndexOn { get; set; } = [];

    public Dictionary<string, RuleNode> Children { get; } = new(StringComparer.Ordinal);

    public string? WildcardName { get; set; }

    public RuleNode? Wildcard { get; set; }

    public bool HasChildRules => Children.Count > 0 || Wildcard is not null;

    /// <summary>The rules for a child key: a named child wins over the wildcard, which captures the key.</summary>
    public RuleNode? ChildFor(string key, ref RuleCaptures? captures)
    {
        if (Children.TryGetValue(key, out var named))
        {
            return named;
        }
        if (Wildcard is not null)
        {
            captures = new RuleCaptures(WildcardName!, key, captures);
        }
        return Wildcard;
    }
}
