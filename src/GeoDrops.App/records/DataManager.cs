namespace GeoDrops.App.records;

/// <summary>The drop the discovery screen's AR view places next; written by a tap on a listed drop.</summary>
public sealed class DataManager : SelectedDropHolder<DataManager>
{
}
