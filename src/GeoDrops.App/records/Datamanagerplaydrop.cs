namespace GeoDrops.App.records;

/// <summary>A second, independent holder of the same shape, read by the second AR placement controller.</summary>
public sealed class Datamanagerplaydrop : SelectedDropHolder<Datamanagerplaydrop>
{
}
