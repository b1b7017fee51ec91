namespace GeoDrops.App.location;

/// <summary>What a drop marker remembers of its record so the map filter can choose by it; absent members are empty.</summary>
public sealed record MarkedDrop(string TypeOfDrop, string DropCategory);
