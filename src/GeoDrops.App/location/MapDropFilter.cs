using System.Globalization;
using GeoDrops.App.discovery;
using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.UI;
using GeoDrops.Engine.UI.Map;

namespace GeoDrops.App.location;

/// <summary>
/// Chooses which drop markers the discovery map shows: those of the type and category picked in the two
/// dropdowns (the first option of each shows all), and of those at most <see cref="NearestCount"/>, the ones
/// nearest the query position, with a line saying how many of how many are shown. Markers are only hidden,
/// never removed, so their numbers stay those they were created with. Counting and choosing is by drop: each
/// read marks every drop again, so a drop read twice has two markers, and only its latest is shown.
/// </summary>
public sealed class MapDropFilter : Component
{
    public const string AllTypes = "All types";
    public const string AllCategories = "All categories";

    public TileMapView? Map;
    public ModelLoader? ModelLoader;
    public Dropdown? TypeDropdown;
    public Dropdown? CategoryDropdown;
    public TextLabel? NearestLabel;

    /// <summary>The most markers shown at once; a setting. Zero or less shows every marker the filter passes.</summary>
    public int NearestCount = 200;

    private readonly List<string> _types = [];
    private readonly List<string> _categories = [];
    private readonly List<(double Distance, int Order, MapMarker Marker)> _passing = [];
    private readonly HashSet<MapMarker> _nearest = [];
    private readonly Dictionary<string, int> _passingIndexByDrop = new(StringComparer.Ordinal);

    private int _seenMarkers = -1;
    private (double, double, int) _appliedFor;
    private bool _dirty = true;

    /// <summary>The line shown when only the nearest markers are shown, e.g. "Showing the nearest 200 of 1500 drops".</summary>
    public static string NearestText(int shown, int total)
        => string.Format(CultureInfo.CurrentCulture, "Showing the nearest {0} of {1} drops", shown, total);

    protected override void OnSceneStart()
    {
        Map ??= TileMapView.SharedIn(Runtime);
        TypeDropdown?.OnValueChanged.AddListener(_ => _dirty = true);
        CategoryDropdown?.OnValueChanged.AddListener(_ => _dirty = true);
        TypeDropdown?.SetOptions([AllTypes]);
        CategoryDropdown?.SetOptions([AllCategories]);
        NearestLabel?.SceneObject.SetActive(false);
    }

    protected override void OnFrame()
    {
        if (Map is null)
        {
            return;
        }
        var markers = Map.MarkerManager;
        if (markers.Count != _seenMarkers)
        {
            if (markers.Count < _seenMarkers)
            {
                _types.Clear();
                _categories.Clear();
                _seenMarkers = 0;
            }
            for (var i = Math.Max(0, _seenMarkers); i < markers.Count; i++)
            {
                if (markers.Markers[i].Tag is MarkedDrop drop)
                {
                    AddOption(_types, drop.TypeOfDrop);
                    AddOption(_categories, drop.DropCategory);
                }
            }
            RefreshOptions(TypeDropdown, AllTypes, _types);
            RefreshOptions(CategoryDropdown, AllCategories, _categories);
            _seenMarkers = markers.Count;
            _dirty = true;
        }
        var query = ModelLoader is null ? (0d, 0d) : (ModelLoader.userLatitude, ModelLoader.userLongitude);
        var key = (query.Item1, query.Item2, NearestCount);
        if (_dirty || key != _appliedFor)
        {
            _dirty = false;
            _appliedFor = key;
            Apply(markers, query.Item1, query.Item2);
        }
    }

    private void Apply(MarkerManager markers, double latitude, double longitude)
    {
        var type = Selected(TypeDropdown);
        var category = Selected(CategoryDropdown);
        bool Passes(MapMarker m) => (type is null && category is null)
            || (m.Tag is MarkedDrop drop && (type is null || drop.TypeOfDrop == type) && (category is null || drop.DropCategory == category));

        _passing.Clear();
        _passingIndexByDrop.Clear();
        var all = markers.Markers;
        var passingMarkers = 0;
        for (var i = 0; i < all.Count; i++)
        {
            if (!Passes(all[i]))
            {
                continue;
            }
            passingMarkers++;
            if (all[i].Tag is MarkedDrop { DropKey.Length: > 0 } drop)
            {
                // A later marker of the same drop stands for it: it holds the drop's position as last read.
                if (_passingIndexByDrop.TryGetValue(drop.DropKey, out var earlier))
                {
                    _passing[earlier] = (0, i, all[i]);
                    continue;
                }
                _passingIndexByDrop[drop.DropKey] = _passing.Count;
            }
            _passing.Add((0, i, all[i]));
        }
        var total = _passing.Count;
        if (NearestCount <= 0 || total <= NearestCount)
        {
            if (passingMarkers == total)
            {
                markers.ShowOnly(type is null && category is null ? null : Passes);
            }
            else
            {
                _nearest.Clear();
                foreach (var (_, _, marker) in _passing)
                {
                    _nearest.Add(marker);
                }
                markers.ShowOnly(_nearest.Contains);
            }
            NearestLabel?.SceneObject.SetActive(false);
            return;
        }
        for (var i = 0; i < _passing.Count; i++)
        {
            var (_, order, marker) = _passing[i];
            _passing[i] = (ModelLoader.CalculateDistance(latitude, longitude, marker.Position.Latitude, marker.Position.Longitude), order, marker);
        }
        // Ties go to the earlier marker, so the same reads always show the same markers.
        _passing.Sort((a, b) => a.Distance != b.Distance ? a.Distance.CompareTo(b.Distance) : a.Order.CompareTo(b.Order));
        _nearest.Clear();
        for (var i = 0; i < NearestCount; i++)
        {
            _nearest.Add(_passing[i].Marker);
        }
        // A marker made after this choice waits for the next frame's choice rather than pushing the count over.
        markers.ShowOnly(_nearest.Contains);
        if (NearestLabel is not null)
        {
            NearestLabel.Text = NearestText(NearestCount, total);
            NearestLabel.SceneObject.SetActive(true);
        }
    }

    private static string? Selected(Dropdown? dropdown)
        => dropdown is null || dropdown.Value <= 0 || dropdown.Value >= dropdown.Options.Count ? null : dropdown.Options[dropdown.Value];

    private static void AddOption(List<string> options, string text)
    {
        if (text.Length > 0 && !options.Contains(text))
        {
            options.Add(text);
        }
    }

    /// <summary>Rebuilds a dropdown's options, sorted after its "all" option, keeping the option it showed.</summary>
    private static void RefreshOptions(Dropdown? dropdown, string all, List<string> found)
    {
        if (dropdown is null || dropdown.Options.Count == found.Count + 1)
        {
            return;
        }
        var current = Selected(dropdown);
        found.Sort(StringComparer.CurrentCulture);
        dropdown.SetOptions([all, .. found]);
        dropdown.SetValueWithoutNotify(current is null ? 0 : found.IndexOf(current) + 1);
    }
}
