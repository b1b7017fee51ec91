using System.Numerics;
using GeoDrops.App.discovery;
using GeoDrops.App.records;
using GeoDrops.Ar.Geo;
using GeoDrops.Engine.Layout;
using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.UI;

namespace GeoDrops.App.ar;

/// <summary>
/// The geo-anchored markers over the AR view: every listed drop shows at its compass bearing from the device's
/// geographic position, seen from the device's heading, as a small label with its distance, smaller the farther
/// it lies; a drop outside the picture shows at the screen's edge with an arrow towards it. Tapping a marker
/// chooses the drop as a tap on its list row does, so the plane placement stays the fine step. The markers are
/// plain labels and images kept up to date once per frame; a redraw is asked for only when one of them moved.
/// The chosen drop has no marker (it stands in the picture itself), and no marker covers it: the edge markers
/// stack from the top of the view, a few a side with a "+N more" chip for the rest, and skip any place where the
/// placed drop shows; a marker ahead that would cover it stands above it, or waits while there is no room.
/// </summary>
public sealed class GeoMarkers : Component
{
    public const string GroupName = "GeoMarkers";
    public const string MarkerNamePrefix = "GeoMarker:";
    public const string LeftArrow = "\u25C0";
    public const string RightArrow = "\u25B6";

    /// <summary>A marker's box and letters at full size; farther ones shrink by <see cref="GeoMarkerMath.MarkerScale"/>.</summary>
    public const float MarkerWidth = 760;
    public const float MarkerHeight = 92;
    public const float MarkerFontSize = 40;

    /// <summary>
    /// An edge marker's box and letters: a narrow two-line chip (arrow and distance, then the title), so a stack
    /// at each edge leaves the middle of the view, where the chosen drop is placed, clear; letters no smaller than
    /// the app's small text. Letters are sized, not scaled, as a local scale leaves them as they are.
    /// </summary>
    public const float EdgeMarkerWidth = 340;
    public const float EdgeMarkerHeight = 136;
    public const float EdgeFontSize = 30;

    /// <summary>The most drop markers an edge shows; more drops on that side are counted in a "+N more" chip after them.</summary>
    public const int MaxEdgeMarkers = 3;

    /// <summary>The height along the bottom of the view kept clear for the drop view's buttons and notices.</summary>
    public const float ButtonsReserve = 400;

    public const string MoreNamePrefix = "GeoMarkersMore:";

    /// <summary>How far from the screen's edge an edge marker's side stays.</summary>
    public const float EdgeMargin = 16;

    /// <summary>The longest title a marker shows whole; a longer one is cut with an ellipsis so the distance always shows.</summary>
    public const int LongestTitle = 20;

    /// <summary>The same for the edge markers, whose title has two lines of its own under the arrow and distance.</summary>
    public const int LongestEdgeTitle = 32;

    private readonly Dictionary<string, Marker> _markers = [];
    private readonly List<string> _gone = [];
    private readonly Dictionary<ScreenEdge, int> _edgeCounts = [];
    private readonly List<(Marker Marker, double Distance, MarkerPlacement Placement)> _placed = [];
    private readonly Dictionary<ScreenEdge, (SceneObject Object, TextLabel Label)> _more = [];

    /// <summary>The camera picture whose session gives the device pose.</summary>
    public ArCameraView? CameraView { get; set; }

    /// <summary>The list controller whose drops are marked; found in the scene at its start when not given.</summary>
    public ModelLoader? Loader { get; set; }

    /// <summary>The device yaw (session degrees, positive to the left) that faces north; from the settings when not given.</summary>
    public double? NorthYawDegrees { get; set; }

    /// <summary>The keys of the drops that have a marker now, shown or not.</summary>
    public IReadOnlyCollection<string> MarkedKeys => _markers.Keys;

    /// <summary>How many frames changed a marker (and so asked for a redraw); a still device at a still place adds none.</summary>
    public int ChangedFrames { get; private set; }

    /// <summary>The group under <paramref name="overlay"/> that holds the markers, placed first so the drop's own panels stay above them.</summary>
    public static GeoMarkers AddTo(SceneObject overlay, ArCameraView cameraView)
    {
        var group = overlay.CreateChild(GroupName);
        group.Layout.Stretch();
        group.SetSiblingIndex(0);
        return group.AddComponent(new GeoMarkers { CameraView = cameraView });
    }

    // Looked for once, when the scene has all its objects: a view without a list (the drops menu's) has no markers.
    protected override void OnSceneStart() => Loader ??= Runtime.FindComponent<ModelLoader>();

    protected override void OnFrame()
    {
        var loader = Loader;
        var driver = CameraView?.Session;
        // Under the list the view is not seen; the markers wait until it is uncovered.
        if (loader is null || driver is null || loader.Mainlisting is { ActiveInHierarchy: true })
        {
            HideAll();
            return;
        }
        var session = driver.Session;
        var northYaw = NorthYawDegrees ?? Runtime.Services.TryGet<GeoMarkerSettings>()?.NorthYawDegrees ?? 0;
        var heading = GeoMarkerMath.HeadingDegrees(GeoMarkerMath.DeviceYawDegrees(session.DevicePose), northYaw);
        var (latitude, longitude) = loader.CurrentDevicePosition();
        var scale = SceneObject.Layout.Canvas?.ScaleFactor ?? 1;
        var area = SceneObject.Layout.Rect;
        var radiusMetres = Math.Max(1, loader.radiusInKilometers * 1000);
        var chosenKey = ItemKeySaver.InstanceIn(Runtime)?.savedItemKey;
        var placedDrop = PlacedDropArea(session, area);

        foreach (var key in _markers.Keys)
        {
            _gone.Add(key);
        }
        var placed = _placed;
        placed.Clear();
        for (var i = 0; i < loader.items.Count; i++)
        {
            var item = loader.items[i];
            if (item.userKey is not { } key || key == chosenKey || !loader.TryGetDropPosition(key, out var dropLatitude, out var dropLongitude))
            {
                continue;
            }
            _gone.Remove(key);
            var distance = GeoMarkerMath.DistanceMetres(latitude, longitude, dropLatitude, dropLongitude);
            var bearing = GeoMarkerMath.InitialBearingDegrees(latitude, longitude, dropLatitude, dropLongitude);
            var relative = GeoMarkerMath.RelativeBearingDegrees(bearing, heading);
            var placement = GeoMarkerMath.Project(relative, session.Camera.HorizontalFieldOfViewDegrees, session.Camera.ScreenWidth);
            if (!_markers.TryGetValue(key, out var marker))
            {
                marker = Build(key);
                _markers[key] = marker;
            }
            placed.Add((marker, distance, placement));
            marker.Item = item;
        }
        foreach (var key in _gone)
        {
            Runtime.Destroy(_markers[key].Object);
            _markers.Remove(key);
        }
        var moved = _gone.Count > 0;
        _gone.Clear();

        // Nearest first, so the nearest drops at an edge take the places nearest the top.
        placed.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        _edgeCounts.Clear();
        foreach (var (_, _, placement) in placed)
        {
            if (!placement.InView)
            {
                _edgeCounts[placement.Edge] = _edgeCounts.GetValueOrDefault(placement.Edge) + 1;
            }
        }
        var leftSlots = FreeEdgeSlots(ScreenEdge.Left, area, placedDrop);
        var rightSlots = FreeEdgeSlots(ScreenEdge.Right, area, placedDrop);
        var nextRow = new Dictionary<ScreenEdge, int>();
        // The edge places in use this frame (drops and the "+N more" chip): the markers ahead keep clear of them.
        var edgeBoxes = new List<LayoutRect>();
        foreach (var (edge, slots) in new[] { (ScreenEdge.Left, leftSlots), (ScreenEdge.Right, rightSlots) })
        {
            for (var i = 0; i < Math.Min(_edgeCounts.GetValueOrDefault(edge), slots.Count); i++)
            {
                edgeBoxes.Add(Box(slots[i], EdgeMarkerWidth, EdgeMarkerHeight));
            }
        }
        foreach (var (marker, distance, placement) in placed)
        {
            var size = placement.InView ? GeoMarkerMath.MarkerScale(distance) : 1;
            Vector2 at;
            if (placement.InView)
            {
                // Farther drops stand higher, nearer the horizon, as things farther off do.
                at = new Vector2(placement.ScreenX / scale - area.X, area.Height * (0.6f + 0.2f * (float)Math.Min(1, distance / radiusMetres)));
                var (width, height) = (MarkerWidth * size, MarkerHeight * size);
                if (placedDrop is { } drop && Overlaps(Box(at, width, height), drop))
                {
                    // Above the placed drop, or nowhere while there is no room above it.
                    at.Y = drop.YMax + height / 2 + 12;
                }
                // Beside an edge stack it moves in towards the middle; where the stacks leave no room, below them.
                foreach (var edgeBox in edgeBoxes)
                {
                    if (Overlaps(Box(at, width, height), edgeBox))
                    {
                        at.X = edgeBox.X < area.Width / 2 ? edgeBox.XMax + width / 2 + 8 : edgeBox.X - width / 2 - 8;
                    }
                }
                if (edgeBoxes.Any(b => Overlaps(Box(at, width, height), b)))
                {
                    at = new Vector2(placement.ScreenX / scale - area.X, edgeBoxes.Min(b => b.Y) - height / 2 - 12);
                }
                var final = Box(at, width, height);
                if (final.YMax > area.Height || final.Y < ButtonsReserve || (placedDrop is { } covered && Overlaps(final, covered))
                    || edgeBoxes.Any(b => Overlaps(final, b)))
                {
                    moved |= marker.Hide();
                    continue;
                }
            }
            else
            {
                var slots = placement.Edge == ScreenEdge.Left ? leftSlots : rightSlots;
                var total = _edgeCounts[placement.Edge];
                // With more drops than places, the last place says how many more there are.
                var forDrops = total <= slots.Count ? slots.Count : slots.Count - 1;
                var row = nextRow.GetValueOrDefault(placement.Edge);
                nextRow[placement.Edge] = row + 1;
                if (row >= forDrops)
                {
                    moved |= marker.Hide();
                    continue;
                }
                at = slots[row];
            }
            moved |= marker.Show(at, size, distance, placement.Edge);
        }
        moved |= ShowMore(ScreenEdge.Left, leftSlots);
        moved |= ShowMore(ScreenEdge.Right, rightSlots);
        placed.Clear();
        if (moved)
        {
            ChangedFrames++;
            Runtime.RequestRedraw();
        }
    }

    protected override void OnDisabled() => HideAll();

    /// <summary>The text of the chip that stands for the drops an edge has no place for, e.g. "◀ +4 more".</summary>
    public static string MoreText(ScreenEdge edge, int count)
    {
        var more = "+" + count.ToString(System.Globalization.CultureInfo.CurrentCulture) + " more";
        return edge == ScreenEdge.Left ? LeftArrow + " " + more : more + " " + RightArrow;
    }

    /// <summary>
    /// The places for an edge's chips, from the top of the view down (centres, in the group's units): at most
    /// <see cref="MaxEdgeMarkers"/> and one more for the "+N more" chip, above the buttons, and none where the
    /// placed drop shows.
    /// </summary>
    private static List<Vector2> FreeEdgeSlots(ScreenEdge edge, LayoutRect area, LayoutRect? placedDrop)
    {
        var slots = new List<Vector2>(MaxEdgeMarkers + 1);
        var half = EdgeMarkerWidth / 2;
        var x = edge == ScreenEdge.Left ? EdgeMargin + half : area.Width - EdgeMargin - half;
        for (var row = 0; slots.Count <= MaxEdgeMarkers; row++)
        {
            var y = area.Height - EdgeMargin - EdgeMarkerHeight / 2 - row * (EdgeMarkerHeight + 12);
            if (y - EdgeMarkerHeight / 2 < ButtonsReserve)
            {
                break;
            }
            var at = new Vector2(x, y);
            if (placedDrop is { } drop && Overlaps(Box(at, EdgeMarkerWidth, EdgeMarkerHeight), drop))
            {
                continue;
            }
            slots.Add(at);
        }
        return slots;
    }

    private bool ShowMore(ScreenEdge edge, List<Vector2> slots)
    {
        var total = _edgeCounts.GetValueOrDefault(edge);
        var extra = total <= slots.Count ? 0 : total - (slots.Count - 1);
        if (!_more.TryGetValue(edge, out var chip))
        {
            if (extra == 0 || slots.Count == 0)
            {
                return false;
            }
            chip = BuildMore(edge);
            _more[edge] = chip;
        }
        if (extra == 0 || slots.Count == 0)
        {
            if (!chip.Object.ActiveSelf)
            {
                return false;
            }
            chip.Object.SetActive(false);
            return true;
        }
        var text = MoreText(edge, extra);
        var at = slots[^1];
        if (chip.Object.ActiveSelf && chip.Label.Text == text && chip.Object.Layout.AnchoredPosition == at)
        {
            return false;
        }
        chip.Label.Text = text;
        chip.Object.Layout.AnchoredPosition = at;
        chip.Object.SetActive(true);
        return true;
    }

    private (SceneObject Object, TextLabel Label) BuildMore(ScreenEdge edge)
    {
        var obj = SceneObject.CreateChild(MoreNamePrefix + edge);
        obj.Layout.Anchor(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f)).Size(EdgeMarkerWidth, EdgeMarkerHeight * 0.6f);
        obj.AddComponent(new Image { Colour = new Colour(0, 0, 0, 140), CornerRadius = 24, IsTapTarget = false });
        var label = obj.CreateChild("Text").AddComponent(new TextLabel
        {
            FontSize = EdgeFontSize,
            Alignment = TextAlignment.Centre,
            Colour = Colour.White,
            Bold = true,
            MaxLines = 1,
        });
        label.SceneObject.Layout.Stretch(8);
        obj.SetActive(false);
        return (obj, label);
    }

    /// <summary>
    /// Where the placed drop shows in the view, in the group's units (y up from the bottom), as the bounds of its
    /// world-space canvases' corners seen from the device; null when nothing is placed or it lies behind.
    /// </summary>
    private LayoutRect? PlacedDropArea(Ar.ArSession session, LayoutRect area)
    {
        float left = float.MaxValue, bottom = float.MaxValue, right = float.MinValue, top = float.MinValue;
        foreach (var canvas in Runtime.FindAllComponents<Canvas>())
        {
            if (canvas.Space != CanvasSpace.World || !canvas.IsActiveAndEnabled)
            {
                continue;
            }
            var toWorld = WorldCanvases.CanvasToWorld(canvas);
            foreach (var corner in new[] { Vector2.Zero, new Vector2(canvas.WorldSize.X, 0), new Vector2(0, canvas.WorldSize.Y), canvas.WorldSize })
            {
                if (session.Camera.WorldToScreenPoint(session.DevicePose, Vector3.Transform(new Vector3(corner, 0), toWorld)) is not { } screen)
                {
                    continue;
                }
                // The camera's picture fills the view, whatever its own resolution.
                var x = screen.X / session.Camera.ScreenWidth * area.Width;
                var y = (1 - screen.Y / session.Camera.ScreenHeight) * area.Height;
                (left, right, bottom, top) = (Math.Min(left, x), Math.Max(right, x), Math.Min(bottom, y), Math.Max(top, y));
            }
        }
        return left > right ? null : new LayoutRect(left, bottom, right - left, top - bottom);
    }

    private static LayoutRect Box(Vector2 centre, float width, float height)
        => new(centre.X - width / 2, centre.Y - height / 2, width, height);

    private static bool Overlaps(LayoutRect a, LayoutRect b)
        => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    private void HideAll()
    {
        var hidden = false;
        foreach (var marker in _markers.Values)
        {
            hidden |= marker.Hide();
        }
        foreach (var (chip, _) in _more.Values)
        {
            if (chip.ActiveSelf)
            {
                chip.SetActive(false);
                hidden = true;
            }
        }
        if (hidden)
        {
            ChangedFrames++;
            Runtime.RequestRedraw();
        }
    }

    private Marker Build(string key)
    {
        var obj = SceneObject.CreateChild(MarkerNamePrefix + key);
        obj.Layout.Anchor(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f)).Size(MarkerWidth, MarkerHeight);
        var box = obj.AddComponent(new Image { Colour = new Colour(0, 0, 0, 170), CornerRadius = MarkerHeight / 2 });
        var button = obj.AddComponent(new Button());
        button.OnClick.AddListener(() => Choose(key));

        var label = obj.CreateChild("Text").AddComponent(new TextLabel
        {
            FontSize = MarkerFontSize,
            Alignment = TextAlignment.Centre,
            Colour = Colour.White,
            Bold = true,
            MaxLines = 1,
        });
        label.SceneObject.Layout.Stretch(12);

        // The pin under an in-view marker points down at where the drop lies.
        var pin = obj.CreateChild("Pin");
        pin.Layout.Anchor(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 1)).Size(20, 20).At(0, -6);
        pin.AddComponent(new Image { Colour = new Colour(255, 193, 7), CornerRadius = 10 });
        obj.SetActive(false);
        return new Marker(obj, box, label, pin);
    }

    /// <summary>Chooses the drop as a tap on its row of the main list does.</summary>
    private void Choose(string key)
    {
        if (Loader is not { } loader)
        {
            return;
        }
        var index = loader.items.FindIndex(e => e.userKey == key);
        if (index < 0)
        {
            Log.Warning("The tapped marker's drop is no longer listed; nothing is chosen.");
            return;
        }
        loader.OnMainItemClick(index);
    }

    /// <summary>A title as a marker shows it: whole up to <see cref="LongestTitle"/> characters, else cut at a character boundary with an ellipsis.</summary>
    internal static string ShortTitle(string? title, int longest = LongestTitle)
    {
        var text = (title ?? "").Trim();
        if (text.Length <= longest)
        {
            return text;
        }
        var cut = longest - 1;
        if (char.IsLowSurrogate(text[cut]))
        {
            cut--;
        }
        return text[..cut].TrimEnd() + "\u2026";
    }

    private sealed class Marker(SceneObject obj, Image box, TextLabel label, SceneObject pin)
    {
        public SceneObject Object { get; } = obj;

        public ItemData? Item { get; set; }

        public ScreenEdge Edge { get; private set; }

        private (string? Title, double ShownDistance, ScreenEdge Edge)? _textMadeFrom;

        /// <summary>Shows the marker as given; whether anything about it changed.</summary>
        public bool Show(Vector2 position, float size, double distanceMetres, ScreenEdge edge)
        {
            // Sub-pixel steps of a still device are not movement worth a redraw.
            var rounded = new Vector2(MathF.Round(position.X), MathF.Round(position.Y));
            var inView = edge == ScreenEdge.None;
            var size2 = inView
                ? new Vector2(MathF.Round(MarkerWidth * size), MathF.Round(MarkerHeight * size))
                : new Vector2(EdgeMarkerWidth, EdgeMarkerHeight);
            var fontSize = inView ? MathF.Round(MarkerFontSize * size, 1) : EdgeFontSize;
            // The text is made again only when what it says changes, not every frame.
            var shownDistance = distanceMetres < 999.5 ? Math.Round(distanceMetres) : 1000 + Math.Round(distanceMetres / 100, MidpointRounding.AwayFromZero);
            var textSource = (Item?.titleOfDrop, shownDistance, edge);
            var changed = !Object.ActiveSelf || Object.Layout.AnchoredPosition != rounded ||
                Object.Layout.SizeDelta != size2 || label.FontSize != fontSize || _textMadeFrom != textSource || Edge != edge;
            if (!changed)
            {
                return false;
            }
            if (_textMadeFrom != textSource)
            {
                var distance = GeoMarkerMath.FormatDistance(distanceMetres);
                label.Text = edge switch
                {
                    ScreenEdge.Left => LeftArrow + " " + distance + "\n" + ShortTitle(Item?.titleOfDrop, LongestEdgeTitle),
                    ScreenEdge.Right => distance + " " + RightArrow + "\n" + ShortTitle(Item?.titleOfDrop, LongestEdgeTitle),
                    _ => ShortTitle(Item?.titleOfDrop) + " \u00B7 " + distance,
                };
                _textMadeFrom = textSource;
            }
            Object.Layout.AnchoredPosition = rounded;
            Object.Layout.SizeDelta = size2;
            box.CornerRadius = inView ? size2.Y / 2 : 24;
            label.FontSize = fontSize;
            label.MaxLines = inView ? 1 : 3;
            pin.SetActive(edge == ScreenEdge.None);
            Edge = edge;
            Object.SetActive(true);
            return true;
        }

        public bool Hide()
        {
            if (!Object.ActiveSelf)
            {
                return false;
            }
            Object.SetActive(false);
            return true;
        }
    }
}
