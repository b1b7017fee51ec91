using System.Text.RegularExpressions;
using GeoDrops.Server.Database;

namespace GeoDrops.Server.Rules;

/// <summary>
/// A location in one state of the tree (before or after the write). It holds the node and its path, so parent() and
/// child() are lookups in shared immutable trees, never copies.
/// </summary>
internal sealed class RuleSnapshot
{
    public RuleSnapshot(DataNode? root, string[] path)
        : this(root, path, DataTree.GetAt(root, path))
    {
    }

    private RuleSnapshot(DataNode? root, string[] path, DataNode? node)
    {
        Root = root;
        Path = path;
        Node = node;
    }

    public DataNode? Root { get; }

    public string[] Path { get; }

    public DataNode? Node { get; }

    public RuleSnapshot Child(string relative)
    {
        var keys = relative.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (keys.Length == 0)
        {
            return this;
        }
        return new RuleSnapshot(Root, [.. Path, .. keys], DataTree.GetAt(Node, keys));
    }

    public RuleSnapshot Parent()
    {
        if (Path.Length == 0)
        {
            throw new RuleEvaluationException("parent() of the root");
        }
        return new RuleSnapshot(Root, Path[..^1]);
    }
}

/// <summary>An object value of the rules (auth, auth.token, query, request...). A missing member reads as null.</summary>
internal sealed class RuleMap(IReadOnlyDictionary<string, object?> members)
{
    public IReadOnlyDictionary<string, object?> Members { get; } = members;

    public object? Get(string name) => Members.TryGetValue(name, out var value) ? value : null;
}

/// <summary>A regular expression literal, compiled once with the non-backtracking engine so no input can make it slow.</summary>
internal sealed class RuleRegex(Regex regex)
{
    public Regex Regex { get; } = regex;
}

/// <summary>The value of an object-valued node: it exists but, as on the hosted service, cannot be compared.</summary>
internal sealed class RuleObjectValue
{
    public static readonly RuleObjectValue Instance = new();

    private RuleObjectValue()
    {
    }
}
