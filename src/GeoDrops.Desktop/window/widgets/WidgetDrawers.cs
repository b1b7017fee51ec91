using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.UI;

namespace GeoDrops.Desktop.window.widgets;

/// <summary>
/// Which drawer draws which component type. A component type without a drawer of its own is drawn by the drawer
/// of its nearest base type that has one, so a new kind of image or label is drawn as one without a change here;
/// components that show nothing (buttons, layout groups, scripts) have none.
/// </summary>
public sealed class WidgetDrawers
{
    private readonly Dictionary<Type, IWidgetDrawer> _registered = [];
    private readonly Dictionary<Type, IWidgetDrawer?> _resolved = [];
    private readonly List<PendingOverlay> _overlays = [];

    public WidgetDrawers Add<T>(WidgetDrawer<T> drawer) where T : Component
    {
        ArgumentNullException.ThrowIfNull(drawer);
        _registered[typeof(T)] = drawer;
        _resolved.Clear();
        return this;
    }

    /// <summary>The drawer of a component's type; null for components that draw nothing.</summary>
    public IWidgetDrawer? For(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        var type = component.GetType();
        if (_resolved.TryGetValue(type, out var known))
        {
            return known;
        }
        IWidgetDrawer? found = null;
        for (var t = type; t is not null && found is null; t = t.BaseType)
        {
            _registered.TryGetValue(t, out found);
        }
        _resolved[type] = found;
        return found;
    }

    /// <summary>
    /// Draws a screen's nodes in their order, each inside its clip (a node clipped away entirely is left out), then
    /// what asked to be drawn over everything, unclipped.
    /// </summary>
    public void DrawScreen(IReadOnlyList<UiNode> nodes, IWidgetSurface surface, double time)
    {
        ArgumentNullException.ThrowIfNull(nodes);
        ArgumentNullException.ThrowIfNull(surface);
        _overlays.Clear();
        for (var n = 0; n < nodes.Count; n++)
        {
            var node = nodes[n];
            if (node.Clip.Width <= 0 || node.Clip.Height <= 0)
            {
                continue;
            }
            surface.SetClip(node.Clip);
            DrawNode(node.Object, new WidgetDrawContext(surface, node.Object, node.ScreenRect, node.Canvas.ScaleFactor, node.Clip, time, _overlays));
        }
        surface.SetClip(null);
        foreach (var overlay in _overlays)
        {
            overlay.Drawer.DrawOverlay(overlay.Component, overlay.Context);
        }
        _overlays.Clear();
    }

    /// <summary>
    /// Draws one node's components on the context's surface: first every back-layer widget in component order,
    /// then every front-layer one, so a node's text lies over its own background whatever order they were added.
    /// </summary>
    public void DrawNode(SceneObject obj, in WidgetDrawContext context)
    {
        ArgumentNullException.ThrowIfNull(obj);
        DrawLayer(obj, context, WidgetLayer.Back);
        DrawLayer(obj, context, WidgetLayer.Front);
    }

    private void DrawLayer(SceneObject obj, in WidgetDrawContext context, WidgetLayer layer)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component.Enabled && !component.IsDestroyed && For(component) is { } drawer && drawer.Layer == layer)
            {
                drawer.Draw(component, context);
            }
        }
    }
}
