using System.Numerics;
using GeoDrops.Engine.Layout;
using GeoDrops.Engine.Media;

namespace GeoDrops.Engine.UI.Map;

/// <summary>
/// One tile image to draw: the part of the texture to take (texture pixels, row 0 at the top) and where it goes
/// on the screen (screen pixels, y down). A tile of another zoom standing in for a missing one takes only the
/// part that covers the missing tile.
/// </summary>
public readonly record struct TileDraw(Texture2D Texture, LayoutRect Source, LayoutRect Destination, bool IsStandIn);

/// <summary>A marker inside the view and where its point lies on the screen.</summary>
public readonly record struct MarkerPlacement(MapMarker Marker, Vector2 Screen);

/// <summary>
/// Markers that lie close together on the screen, drawn as one: their count and where their average lies.
/// A cluster of one is the marker itself.
/// </summary>
public readonly record struct MarkerCluster(Vector2 Screen, int Count, MapMarker First);
