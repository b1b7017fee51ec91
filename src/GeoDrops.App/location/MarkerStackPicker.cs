using System.Globalization;
using System.Numerics;
using GeoDrops.App.discovery;
using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.UI;
using GeoDrops.Engine.UI.Map;

namespace GeoDrops.App.location;

/// <summary>
/// A tap on a spot where several drops' pins stand over each other opens a list of those drops with their count,
/// and a row chooses its drop as the drop list does. Without it only the top pin of a pile could ever be seen, and
/// the drops under it could not be reached from the map at all.
/// </summary>
public sealed class MarkerStackPicker : Component
{
    public TileMapView Map = null!;
    public ModelLoader Loader = null!;

    /// <summary>The Panel shown while a pile is offered; hidden otherwise.</summary>
    public SceneObject Panel = null!;

    /// <summary>"N drops here".</summary>
    public TextLabel Heading = null!;

    /// <summary>The rows' container, a scroll view's content; one row per drop, positioned here.</summary>
    public SceneObject Rows = null!;

    public Button CloseButton = null!;

    /// <summary>One row: a button whose first text label takes the drop's title and distance.</summary>
    public Template RowTemplate = null!;

    public float RowHeight = 110;

    /// <summary>How far from a pin a tap still counts as on it, in screen pixels.</summary>
    public float HitRadiusPixels = 48;

    private readonly List<MarkerPlacement> _placed = [];
    private readonly List<MapMarker> _under = [];

    /// <summary>The keys of the drops offered now, in row order.</summary>
    public IReadOnlyList<string> OfferedKeys => _offered;

    private readonly List<string> _offered = [];

    protected override void OnSceneStart()
    {
        Map.MapClick.AddListener(OnMapClick);
        CloseButton.OnClick.AddListener(Close);
        Panel.SetActive(false);
    }

    protected override void OnDestroyed() => Map.MapClick.RemoveListener(OnMapClick);

    private void OnMapClick(GeoPoint place)
    {
        var screen = Map.GeoToScreen(place);
        Map.CollectVisibleMarkers(_placed);
        MarkerStacks.Under(_placed, screen, HitRadiusPixels, _under);
        if (_under.Count < 2)
        {
            return;
        }
        var drops = DropsUnder(screen);
        if (drops.Count < 2)
        {
            return;
        }
        Offer(drops);
    }

    /// <summary>The listed drops whose positions put their pins under the screen point, nearest the user first.</summary>
    private List<(int Index, string Key, double Kilometres)> DropsUnder(Vector2 screen)
    {
        var found = new List<(int, string, double)>();
        for (var i = 0; i < Loader.items.Count; i++)
        {
            var key = Loader.items[i].userKey;
            if (key is null || !Loader.TryGetDropPosition(key, out var latitude, out var longitude))
            {
                continue;
            }
            var tip = Map.GeoToScreen(new GeoPoint(latitude, longitude));
            if (MarkerStacks.IsUnder(tip, screen, HitRadiusPixels))
            {
                found.Add((i, key, ModelLoader.CalculateDistance(Loader.userLatitude, Loader.userLongitude, latitude, longitude)));
            }
        }
        found.Sort(static (a, b) => a.Item3.CompareTo(b.Item3));
        return found;
    }

    private void Offer(List<(int Index, string Key, double Kilometres)> drops)
    {
        foreach (var row in Rows.Children.ToList())
        {
            Runtime.DestroyImmediate(row);
        }
        _offered.Clear();
        Heading.Text = drops.Count.ToString(CultureInfo.CurrentCulture) + " drops here";
        var y = 0f;
        foreach (var (index, key, kilometres) in drops)
        {
            var row = RowTemplate.Instantiate(Runtime, Rows);
            row.Layout.AnchorMin = new Vector2(0, 1);
            row.Layout.AnchorMax = new Vector2(1, 1);
            row.Layout.Pivot = new Vector2(0.5f, 1);
            row.Layout.SizeDelta = new Vector2(0, RowHeight - 10);
            row.Layout.AnchoredPosition = new Vector2(0, -y);
            y += RowHeight;
            if (row.GetComponentInChildren<TextLabel>() is { } label)
            {
                var title = Loader.items[index].titleOfDrop;
                label.Text = (string.IsNullOrWhiteSpace(title) ? "(no title)" : title) + " · " + ModelLoader.FormatDistance(kilometres);
            }
            if (row.GetComponent<Button>() is { } button)
            {
                button.OnClick.AddListener(() => Choose(key));
            }
            _offered.Add(key);
        }
        Rows.Layout.SizeDelta = new Vector2(Rows.Layout.SizeDelta.X, y);
        Panel.SetActive(true);
    }

    private void Choose(string key)
    {
        // The list may have changed since the Rows were made: the drop is looked up by key, not by its old row.
        var index = Loader.items.FindIndex(e => e.userKey == key);
        Close();
        if (index >= 0)
        {
            Loader.OnMainItemClick(index);
        }
        else
        {
            Log.Warning("That drop is no longer listed here; search again to see it.");
        }
    }

    public void Close()
    {
        Panel.SetActive(false);
        _offered.Clear();
    }
}
