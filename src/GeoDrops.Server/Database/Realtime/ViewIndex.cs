namespace GeoDrops.Server.Database.Realtime;

/// <summary>
/// The listens by namespace and location, as a tree of keys, so that a committed change finds the listens it touches
/// (at or above its location, and below it) without looking at every other listen.
/// </summary>
internal sealed class ViewIndex
{
    private readonly Dictionary<string, Node> roots = new(StringComparer.Ordinal);

    private sealed class Node
    {
        public Dictionary<string, Node>? Children;

        public List<RealtimeView>? Views;

        public bool IsEmpty => (Children is null || Children.Count == 0) && (Views is null || Views.Count == 0);
    }

    public void Add(RealtimeView view)
    {
        if (!roots.TryGetValue(view.Namespace, out var node))
        {
            roots[view.Namespace] = node = new Node();
        }
        foreach (string key in view.Path)
        {
            node.Children ??= new Dictionary<string, Node>(StringComparer.Ordinal);
            if (!node.Children.TryGetValue(key, out var child))
            {
                node.Children[key] = child = new Node();
            }
            node = child;
        }
        (node.Views ??= []).Add(view);
    }

    public void Remove(RealtimeView view)
    {
        if (!roots.TryGetValue(view.Namespace, out var root))
        {
            return;
        }
        var trail = new List<(Node Parent, string Key)>(view.Path.Length);
        var node = root;
        foreach (string key in view.Path)
        {
            if (node.Children is null || !node.Children.TryGetValue(key, out var child))
            {
                return;
            }
            trail.Add((node, key));
            node = child;
        }
        node.Views?.Remove(view);
        // Keys left without listens below them go, so the tree is only as large as the listens held.
        for (int i = trail.Count - 1; i >= 0 && node.IsEmpty; i--)
        {
            trail[i].Parent.Children!.Remove(trail[i].Key);
            node = trail[i].Parent;
        }
        if (root.IsEmpty)
        {
            roots.Remove(view.Namespace);
        }
    }

    /// <summary>Adds to <paramref name="found"/> every listen at, above or below <paramref name="path"/>.</summary>
    public void CollectTouched(string ns, IReadOnlyList<string> path, HashSet<RealtimeView> found)
    {
        if (!roots.TryGetValue(ns, out var node))
        {
            return;
        }
        for (int i = 0; ; i++)
        {
            if (node.Views is not null)
            {
                found.UnionWith(node.Views);
            }
            if (i == path.Count)
            {
                break;
            }
            if (node.Children is null || !node.Children.TryGetValue(path[i], out var child))
            {
                return;
            }
            node = child;
        }
        CollectBelow(node, found);
    }

    private static void CollectBelow(Node node, HashSet<RealtimeView> found)
    {
        if (node.Children is null)
        {
            return;
        }
        foreach (var child in node.Children.Values)
        {
            if (child.Views is not null)
            {
                found.UnionWith(child.Views);
            }
            CollectBelow(child, found);
        }
    }
}
