using System.Numerics;
using GeoDrops.Ar.Geo;
using GeoDrops.Engine.UI;

namespace GeoDrops.App.discovery;

/// <summary>The order the listed drops are shown in.</summary>
public enum DiscoverySortOrder
{
    /// <summary>The order the read found them in (key order).</summary>
    AsFound,

    /// <summary>Nearest to the current position first, following it as it moves.</summary>
    NearestFirst,

    /// <summary>Latest created first: push keys grow with the time they were made.</summary>
    NewestFirst,

    /// <summary>Most likes first; drops with as many keep the order they were found in.</summary>
    MostLiked,
}

/// <summary>
/// The sort control beside the list heading and the reordering of the rows and tiles it asks for. Rows are moved,
/// never rebuilt; each keeps the entry it was made for, so a tap opens the same drop in any order.
/// </summary>
public sealed partial class ModelLoader
{
    public const string SortOrderPreferenceKey = "DiscoverySortOrder";

    public static readonly string[] SortOrderTexts = ["As found", "Nearest first", "Newest first", "Most liked"];

    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.SceneNeighbour)]
    public Dropdown? sortChoice;

    private (double Latitude, double Longitude)? _orderedAround;

    public DiscoverySortOrder SortOrder { get; private set; } = DiscoverySortOrder.AsFound;

    /// <summary>How many times the rows were put in a new order.</summary>
    public int ReorderCount { get; private set; }

    private void WireSortChoice()
    {
        var stored = Runtime.Preferences.GetInt(SortOrderPreferenceKey);
        SortOrder = Enum.IsDefined((DiscoverySortOrder)stored) ? (DiscoverySortOrder)stored : DiscoverySortOrder.AsFound;
        if (sortChoice is null)
        {
            return;
        }
        sortChoice.SetOptions(SortOrderTexts);
        sortChoice.SetValueWithoutNotify((int)SortOrder);
        sortChoice.OnValueChanged.AddListener(v => ChangeSortOrder((DiscoverySortOrder)v));
    }

    public void ChangeSortOrder(DiscoverySortOrder order)
    {
        if (!Enum.IsDefined(order))
        {
            return;
        }
        SortOrder = order;
        sortChoice?.SetValueWithoutNotify((int)order);
        Runtime.Preferences.SetInt(SortOrderPreferenceKey, (int)order);
        try
        {
            Runtime.Preferences.Save();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The sort order could not be saved: " + ex.Message);
        }
        ApplySortOrder();
    }

    /// <summary>
    /// "Nearest first" follows a walk, but only for a move that is more than the fix's uncertainty plus a few
    /// metres: a jittering fix or a jump within its accuracy would otherwise shuffle the rows under the user's finger.
    /// </summary>
    private void ReorderIfMovedFar((double Latitude, double Longitude) position, float accuracy)
    {
        if (SortOrder != DiscoverySortOrder.NearestFirst || _orderedAround is not { } last)
        {
            return;
        }
        var moved = GeoMarkerMath.DistanceMetres(last.Latitude, last.Longitude, position.Latitude, position.Longitude);
        var threshold = ReorderStepMetres + (float.IsFinite(accuracy) && accuracy > 0 ? accuracy : 0);
        if (moved >= threshold)
        {
            ApplySortOrder();
        }
    }

    /// <summary>Puts the rows and tiles made so far in the chosen order; a list still being built is ordered once it is done.</summary>
    private void ApplySortOrder()
    {
        if (!ListsBuilt)
        {
            _orderPending = true;
            return;
        }
        _liveItems.RemoveAll(i => i.Item.IsDestroyed);
        var position = CurrentDevicePosition();
        _orderedAround = position;
        var rows = Ordered(_liveItems.Where(i => !i.IsTile), position);
        var tiles = Ordered(_liveItems.Where(i => i.IsTile), position);
        var changed = false;
        var y = verticalPadding;
        for (var k = 0; k < rows.Count; k++)
        {
            var row = rows[k].Item;
            changed |= row.SiblingIndex != k;
            row.SetSiblingIndex(k);
            row.Layout.AnchoredPosition = new Vector2(row.Layout.AnchoredPosition.X, -y);
            y += row.Layout.Height;
        }
        for (var k = 0; k < tiles.Count; k++)
        {
            changed |= tiles[k].Item.SiblingIndex != k;
            tiles[k].Item.SetSiblingIndex(k);
        }
        if (changed)
        {
            ReorderCount++;
        }
    }

    private List<LiveItem> Ordered(IEnumerable<LiveItem> items, (double Latitude, double Longitude) position) => SortOrder switch
    {
        DiscoverySortOrder.NearestFirst => [.. items.OrderBy(i => DistanceFrom(i.Key, position)).ThenBy(i => i.Index)],
        DiscoverySortOrder.NewestFirst => [.. items.OrderByDescending(i => i.Key, StringComparer.Ordinal).ThenBy(i => i.Index)],
        DiscoverySortOrder.MostLiked => [.. items.OrderByDescending(i => _likes?.CountOf(i.Key) ?? 0).ThenBy(i => i.Index)],
        _ => [.. items.OrderBy(i => i.Index)],
    };

    private double DistanceFrom(string key, (double Latitude, double Longitude) position)
        => _positionByKey.TryGetValue(key, out var drop)
            ? GeoMarkerMath.DistanceMetres(position.Latitude, position.Longitude, drop.Latitude, drop.Longitude)
            : double.MaxValue;
}
