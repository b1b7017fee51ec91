namespace GeoDrops.Server.Database;

/// <summary>Reads and path writes on immutable trees.</summary>
internal static class DataTree
{
    public static DataNode? GetAt(DataNode? root, IReadOnlyList<string> path, int start = 0)
    {
        DataNode? node = root;
        for (int i = start; i < path.Count && node is not null; i++)
        {
            node = node is BranchNode branch && branch.Children.TryGetValue(path[i], out var child) ? child : null;
        }
        return node;
    }

    /// <summary>
    /// Returns a new tree with <paramref name="value"/> at the path; a primitive on the way is replaced by an object,
    /// and objects left without children disappear.
    /// </summary>
    public static DataNode? SetAt(DataNode? root, IReadOnlyList<string> path, DataNode? value, int depth = 0)
    {
        if (depth == path.Count)
        {
            return value;
        }
        var children = root is BranchNode branch ? branch.Children : BranchNode.NoChildren;
        children.TryGetValue(path[depth], out var oldChild);
        var newChild = SetAt(oldChild, path, value, depth + 1);
        if (ReferenceEquals(oldChild, newChild) && root is BranchNode)
        {
            return root;
        }
        children = newChild is null ? children.Remove(path[depth]) : children.SetItem(path[depth], newChild);
        return children.Count == 0 ? null : new BranchNode(children);
    }

    /// <summary>Every primitive under <paramref name="node"/> with its path below the node, in key order.</summary>
    public static void VisitLeaves(DataNode? node, List<string> prefix, Action<IReadOnlyList<string>, LeafNode> visit)
    {
        switch (node)
        {
            case LeafNode leaf:
                visit(prefix, leaf);
                break;
            case BranchNode branch:
                foreach (var (key, child) in branch.Children)
                {
                    prefix.Add(key);
                    VisitLeaves(child, prefix, visit);
                    prefix.RemoveAt(prefix.Count - 1);
                }
                break;
        }
    }
}
