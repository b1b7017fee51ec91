namespace GeoDrops.Server.Maps;

internal enum WorldLayerKind : byte
{
    Fill = 1,
    Line = 2,
}

/// <summary>A named set of world-wide shapes (land, borders, lakes, rivers at one resolution).</summary>
internal sealed record WorldLayer(string Name, WorldLayerKind Kind, IReadOnlyList<WorldShape> Shapes);
