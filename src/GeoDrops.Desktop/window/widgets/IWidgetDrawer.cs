using GeoDrops.Engine.Scenes;

namespace GeoDrops.Desktop.window.widgets;

/// <summary>Which of a node's two passes a drawer's widget belongs to: fills and pictures first, then what lies over them.</summary>
public enum WidgetLayer
{
    /// <summary>Backgrounds, pictures, bars, the map and the AR view.</summary>
    Back,

    /// <summary>Text, fields and controls, over the node's own background.</summary>
    Front,
}

/// <summary>Draws one kind of component in its node's rectangle. Drawers keep no state of a frame, so the screen and the AR world share them.</summary>
public interface IWidgetDrawer
{
    WidgetLayer Layer { get; }

    void Draw(Component component, in WidgetDrawContext context);
}

/// <summary>A drawer that, after every node is drawn, draws over everything (an open dropdown's list).</summary>
public interface IOverlayDrawer
{
    void DrawOverlay(Component component, in WidgetDrawContext context);
}

/// <summary>A drawer of one component type.</summary>
public abstract class WidgetDrawer<T> : IWidgetDrawer where T : Component
{
    public abstract WidgetLayer Layer { get; }

    public void Draw(Component component, in WidgetDrawContext context) => Draw((T)component, context);

    protected abstract void Draw(T component, in WidgetDrawContext context);
}
