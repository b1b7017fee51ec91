using System.Collections.Immutable;

namespace GeoDrops.Server.Database;

/// <summary>
/// An immutable node of a database tree. Writers build new trees that share untouched subtrees, so a reader holding
/// a root sees one consistent state without locks. The empty value is represented by a null node.
/// </summary>
internal abstract class DataNode
{
}

/// <summary>An object with at least one child, children kept in key order.</summary>
internal sealed class BranchNode : DataNode
{
    public static readonly ImmutableSortedDictionary<string, DataNode> NoChildren =
        ImmutableSortedDictionary.Create<string, DataNode>(KeyOrder.Instance);

    public BranchNode(ImmutableSortedDictionary<string, DataNode> children)
    {
        Children = children;
    }

    public ImmutableSortedDictionary<string, DataNode> Children { get; }

    /// <summary>
    /// The compact JSON of this subtree, kept once written (the node never changes). Reads of a large node then
    /// copy the text of its unchanged records instead of walking them again.
    /// </summary>
    public byte[]? CompactJson { get; set; }
}

internal enum LeafKind
{
    String,
    Number,
    Boolean,
}

/// <summary>A string, number or boolean value.</summary>
internal sealed class LeafNode : DataNode
{
    public static readonly LeafNode True = new(LeafKind.Boolean, null, 0, true);
    public static readonly LeafNode False = new(LeafKind.Boolean, null, 0, false);

    private LeafNode(LeafKind kind, string? text, double number, bool boolean)
    {
        Kind = kind;
        Text = text;
        Number = number;
        Boolean = boolean;
    }

    public LeafKind Kind { get; }

    public string? Text { get; }

    public double Number { get; }

    public bool Boolean { get; }

    public static LeafNode FromString(string text) => new(LeafKind.String, text, 0, false);

    public static LeafNode FromNumber(double number) => new(LeafKind.Number, null, number, false);

    public static LeafNode FromBoolean(bool value) => value ? True : False;
}
