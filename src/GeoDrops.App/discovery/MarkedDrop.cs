namespace GeoDrops.App.discovery;

/// <summary>
/// What a drop marker remembers of its record: the type and category the map filter chooses by, the drop's key
/// (markers accumulate, so one drop read twice has two markers with the same key) and its title for the marker's
/// details. Absent members are empty.
/// </summary>
public sealed record MarkedDrop(string TypeOfDrop, string DropCategory, string DropKey = "", string Title = "");
