using GeoDrops.App.social;
using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.UI;
using GeoDrops.Engine.UI.Map;

namespace GeoDrops.App.discovery;

/// <summary>
/// The marks on each row, tile and map marker: "New" for a drop added since the last visit, the like count,
/// and "Seen" for a drop the user has opened. They change in place, as the distances do; nothing is rebuilt.
/// </summary>
public sealed partial class ModelLoader
{
    public const string MarksTextTag = "MarksTextTag";
    public const string NewMark = "New";
    public const string SeenMark = "Seen";
    private const string MarkSeparator = " \u00B7 ";

    private static readonly Colour SeenMarkerColour = Colour.FromHex(0x8E8E93);

    private readonly Dictionary<string, List<TextLabel>> _marksByKey = [];
    private LikeTally? _likes;
    private SeenDrops? _seen;

    /// <summary>What this user has opened and when they last looked; read once per visit.</summary>
    public SeenDrops Seen => _seen ??= new SeenDrops(Runtime.Preferences, Log);

    /// <summary>The marks a drop carries now, in the order shown ("New · ♥ 3 · Seen"); empty for none.</summary>
    public string MarksOf(string key)
    {
        var marks = new List<string>(3);
        if (Seen.IsNew(key))
        {
            marks.Add(NewMark);
        }
        if (_likes?.CountOf(key) is > 0 and var count)
        {
            marks.Add("\u2665 " + count.ToString(System.Globalization.CultureInfo.CurrentCulture));
        }
        if (Seen.IsSeen(key))
        {
            marks.Add(SeenMark);
        }
        return string.Join(MarkSeparator, marks);
    }

    private void WireMarks()
    {
        _ = Seen;
        _likes = Runtime.FindComponent<LikeTally>();
        if (_likes is not null)
        {
            _likes.Changed += OnLikesChanged;
        }
    }

    protected override void OnDestroyed()
    {
        UnwireModeration();
        if (_likes is not null)
        {
            _likes.Changed -= OnLikesChanged;
        }
    }

    private void TrackMarks(string key, SceneObject item)
    {
        if (FindMarksLabel(item) is { } label)
        {
            if (!_marksByKey.TryGetValue(key, out var labels))
            {
                _marksByKey[key] = labels = [];
            }
            labels.Add(label);
            ShowMarks(label, MarksOf(key));
        }
        _likes?.Load([key]);
    }

    /// <summary>Sets the marks; a label on a strip of its own (the tiles') shows the strip only while there are marks.</summary>
    private void ShowMarks(TextLabel label, string text)
    {
        SetIfChanged(label, text);
        if (label.SceneObject.Parent is { Tag: MarksTextTag } strip)
        {
            strip.SetActive(text.Length > 0);
        }
    }

    // The marks label may sit on a strip that is switched off while there is nothing to show.
    private static TextLabel? FindMarksLabel(SceneObject item)
    {
        foreach (var child in item.Children)
        {
            if (child.Tag == MarksTextTag && child.GetComponent<TextLabel>() is { } label)
            {
                return label;
            }
            if (child.Tag == MarksTextTag || child.ActiveSelf)
            {
                if (FindMarksLabel(child) is { } found)
                {
                    return found;
                }
            }
        }
        return null;
    }

    /// <summary>The drop was opened: it is "Seen" from now on, here and on every later visit.</summary>
    private void MarkOpened(string? key)
    {
        if (key is not null && Seen.MarkOpened(key))
        {
            RefreshMarks(key);
        }
    }

    private void NoteListedForNextVisit() => Seen.NoteListed(items.Select(e => e.userKey).OfType<string>());

    private void OnLikesChanged(string key)
    {
        RefreshMarks(key);
        if (SortOrder == DiscoverySortOrder.MostLiked)
        {
            ApplySortOrder();
        }
    }

    private void RefreshMarks(string key)
    {
        var text = MarksOf(key);
        if (_marksByKey.TryGetValue(key, out var labels))
        {
            labels.RemoveAll(l => l.IsDestroyed);
            foreach (var label in labels)
            {
                ShowMarks(label, text);
            }
        }
        MarkMarkers(key, text);
    }

    /// <summary>The drop's markers carry the same marks after their own label, and a seen drop's pin is grey.</summary>
    private void MarkMarkers(string key, string marks)
    {
        if (MarkersOf(key) is not { } markers)
        {
            return;
        }
        var seen = Seen.IsSeen(key);
        var changed = false;
        foreach (var marker in markers)
        {
            var own = marker.Label.Split(MarkSeparator, 2)[0];
            var label = marks.Length == 0 ? own : own + MarkSeparator + marks;
            if (marker.Label != label)
            {
                marker.Label = label;
                changed = true;
            }
            if (seen && marker.Colour != SeenMarkerColour)
            {
                marker.Colour = SeenMarkerColour;
                changed = true;
            }
        }
        if (changed)
        {
            Runtime.RequestRedraw();
        }
    }

    /// <summary>After a read has made its markers: those of drops already marked carry their marks from the start.</summary>
    private void MarkNewMarkers()
    {
        if (MarkersOf("") is null)
        {
            return;
        }
        foreach (var key in _markersByKey.Keys)
        {
            if (Seen.IsSeen(key) || Seen.IsNew(key) || _likes?.CountOf(key) > 0)
            {
                MarkMarkers(key, MarksOf(key));
            }
        }
    }

    // Markers by drop key, rebuilt whenever the map's markers changed in number (reads add them, nothing moves them).
    private readonly Dictionary<string, List<MapMarker>> _markersByKey = [];
    private int _markersIndexed = -1;
    private TileMapView? _markedMap;

    private List<MapMarker>? MarkersOf(string key)
    {
        // Kept once found: the map is hidden (and so not found) while the chosen drop is shown, and its markers still change.
        if ((_markedMap ??= TileMapView.SharedIn(Runtime)) is not { IsDestroyed: false } map)
        {
            return null;
        }
        if (map.MarkerManager.Count != _markersIndexed)
        {
            _markersByKey.Clear();
            foreach (var marker in map.MarkerManager.Markers)
            {
                if (marker.Tag is MarkedDrop { DropKey.Length: > 0 } drop)
                {
                    if (!_markersByKey.TryGetValue(drop.DropKey, out var list))
                    {
                        _markersByKey[drop.DropKey] = list = [];
                    }
                    list.Add(marker);
                }
            }
            _markersIndexed = map.MarkerManager.Count;
        }
        return _markersByKey.GetValueOrDefault(key) ?? [];
    }
}
