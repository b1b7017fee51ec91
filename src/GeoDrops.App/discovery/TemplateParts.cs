using GeoDrops.Engine.Scenes;

namespace GeoDrops.App.discovery;

/// <summary>
/// Finds the parts of a freshly made row or tile: the object itself first, then its children depth-first, skipping
/// objects the template itself switched off. Whether the list around the row is on show does not matter: lists are
/// also rebuilt while their panel is hidden (behind the AR view), and their rows must come out whole.
/// </summary>
internal static class TemplateParts
{
    public static T? First<T>(SceneObject root) where T : class
    {
        foreach (var obj in ActiveParts(root))
        {
            if (obj.GetComponent<T>() is { } found)
            {
                return found;
            }
        }
        return null;
    }

    public static IEnumerable<T> All<T>(SceneObject root) where T : class
    {
        foreach (var obj in ActiveParts(root))
        {
            foreach (var component in obj.Components)
            {
                if (!component.IsDestroyed && component is T t)
                {
                    yield return t;
                }
            }
        }
    }

    private static IEnumerable<SceneObject> ActiveParts(SceneObject root)
    {
        if (root.IsDestroyed || !root.ActiveSelf)
        {
            yield break;
        }
        var pending = new Stack<SceneObject>();
        pending.Push(root);
        while (pending.Count > 0)
        {
            var obj = pending.Pop();
            yield return obj;
            for (var i = obj.Children.Count - 1; i >= 0; i--)
            {
                var child = obj.Children[i];
                if (child.ActiveSelf && !child.IsDestroyed)
                {
                    pending.Push(child);
                }
            }
        }
    }
}
