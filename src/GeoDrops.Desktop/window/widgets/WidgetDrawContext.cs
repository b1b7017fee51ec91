using GeoDrops.Engine.Layout;
using GeoDrops.Engine.Scenes;

namespace GeoDrops.Desktop.window.widgets;

/// <summary>A later pass's request: this component's drawer draws over everything once all nodes are drawn.</summary>
public readonly record struct PendingOverlay(IOverlayDrawer Drawer, Component Component, WidgetDrawContext Context);

/// <summary>Where and at what scale a node is drawn, and what it is drawn onto.</summary>
/// <param name="Object">The node's scene object (its other components change how some widgets look).</param>
/// <param name="Rect">The node's rectangle in the surface's pixels (y down).</param>
/// <param name="Scale">Surface pixels per canvas unit, for font sizes and corner radii.</param>
/// <param name="Clip">The clip in force for the node (its masks'), in the surface's pixels.</param>
/// <param name="Time">The frame's time stamp, for what blinks.</param>
/// <param name="Overlays">Where a drawer asks to draw over everything later; null where nothing is drawn later.</param>
public readonly record struct WidgetDrawContext(IWidgetSurface Surface, SceneObject Object, LayoutRect Rect, float Scale, LayoutRect Clip, double Time,
    List<PendingOverlay>? Overlays);
