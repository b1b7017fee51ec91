using System.Globalization;
using GeoDrops.App.discovery;
using GeoDrops.Ar;
using GeoDrops.Ar.Environments;
using GeoDrops.Ar.Environments.Street;
using GeoDrops.Ar.Geo;
using GeoDrops.Contracts;
using GeoDrops.Engine.Scenes;

namespace GeoDrops.App.ar;

/// <summary>
/// Fills the "street" environment with the map around the device: it asks the maps service for the cells
/// around the device's position, drops those left behind, and hands the session the street rebuilt from what is
/// held, so the planes already found stay. Where there is no map data at all, or nothing to ask it with, it says
/// so in the log and the session goes on in the plaza. It sits on the session origin after the session driver.
/// </summary>
public sealed class StreetMapFeeder : Component
{
    /// <summary>Seconds before a cell whose request failed is asked for again.</summary>
    public const double RetrySeconds = 5;

    /// <summary>Problem lines logged per session; the rest are counted in one line, so a broken data set cannot flood the log.</summary>
    public const int MostProblemsLogged = 20;

    private readonly Dictionary<StreetCell, Task<MapFeaturesAnswer>> _fetching = [];
    private readonly Dictionary<StreetCell, double> _retryAt = [];
    // The cells around the starting point that have not answered yet: when all have answered with nothing, the
    // device is outside the map's data.
    private readonly HashSet<StreetCell> _firstCells = [];
    private bool _firstCellsAnswered;
    private int _problemsLogged;
    private bool _problemsCapped;
    // Every rebuild reports the held shapes' problems again: each is logged once.
    private readonly HashSet<string> _problemsSeen = new(StringComparer.Ordinal);
    private bool _done;

    /// <summary>Where on the earth the street starts (the device's position then); from the drops list when not given.</summary>
    public (double Latitude, double Longitude)? Origin { get; set; }

    /// <summary>The map cells held; null before the street has a place on the earth.</summary>
    public StreetCells? Cells { get; private set; }

    /// <summary>True once the street gave way to the plaza for want of map data.</summary>
    public bool FellBack { get; private set; }

    protected override void OnFrame()
    {
        if (_done || GetComponent<ArSessionDriver>() is not { } driver)
        {
            return;
        }
        var session = driver.Session;
        if (session.Environment.Name != StreetEnvironmentBuilder.EnvironmentName)
        {
            _done = true;
            return;
        }
        if (Cells is null && !Begin(session))
        {
            return;
        }
        var cells = Cells!;
        var device = session.DevicePose.Position;
        var changed = cells.DropBehind(device) > 0;
        var problems = new List<string>();
        foreach (var (cell, task) in _fetching.Where(f => f.Value.IsCompleted).ToList())
        {
            _fetching.Remove(cell);
            changed |= Receive(cells, cell, task, device, problems);
        }
        if (!_firstCellsAnswered && _firstCells.Count == 0)
        {
            _firstCellsAnswered = true;
            if (cells.ShapeCount == 0)
            {
                FallBack(session, string.Create(CultureInfo.InvariantCulture,
                    $"The street environment has no map data around {cells.Frame.OriginLatitude:F5}, {cells.Frame.OriginLongitude:F5}; the AR view shows the {EnvironmentCatalogue.OutdoorFallbackName} instead."));
                return;
            }
        }
        Ask(cells, device);
        if (changed)
        {
            var street = cells.Build(session.DevicePose, problems);
            // The start pose of a street that is already walked is where the device is, not where it began.
            session.ChangeEnvironment(street with { StartPose = session.Environment.StartPose });
            Runtime.RequestRedraw();
        }
        Report(problems);
    }

    private bool Begin(ArSession session)
    {
        if (Runtime.Services.TryGet<IMapsService>() is null)
        {
            FallBack(session, $"The street environment has no maps service to load the streets from; the AR view shows the {EnvironmentCatalogue.OutdoorFallbackName} instead.");
            return false;
        }
        var origin = Origin ?? Runtime.FindComponent<ModelLoader>()?.CurrentDevicePosition();
        if (origin is not { } position || !double.IsFinite(position.Latitude) || !double.IsFinite(position.Longitude)
            || Math.Abs(position.Latitude) > 89 || Math.Abs(position.Longitude) > 180)
        {
            FallBack(session, $"The street environment has no usable position of the device; the AR view shows the {EnvironmentCatalogue.OutdoorFallbackName} instead.");
            return false;
        }
        // The device stands at the frame's origin: session space starts where it is.
        var device = session.DevicePose.Position;
        var frame = new GeoFrame(position.Latitude, position.Longitude);
        var (latitude, longitude) = frame.ToGeo(-device.X, device.Z);
        Cells = new StreetCells(new GeoFrame(latitude, longitude));
        foreach (var cell in Cells.Missing(device))
        {
            _firstCells.Add(cell);
        }
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"The street environment loads the map around {position.Latitude:F5}, {position.Longitude:F5}."));
        return true;
    }

    private void Ask(StreetCells cells, System.Numerics.Vector3 device)
    {
        var maps = Runtime.Services.TryGet<IMapsService>();
        if (maps is null)
        {
            return;
        }
        var now = Runtime.Time.Time;
        foreach (var cell in cells.Missing(device))
        {
            if (_fetching.ContainsKey(cell) || (_retryAt.TryGetValue(cell, out var at) && at > now))
            {
                continue;
            }
            _retryAt.Remove(cell);
            var (sw, ne) = cells.Bounds(cell);
            _fetching[cell] = maps.GetFeaturesAsync(new MapBounds(new MapPoint(sw.Latitude, sw.Longitude), new MapPoint(ne.Latitude, ne.Longitude)));
        }
    }

    private bool Receive(StreetCells cells, StreetCell cell, Task<MapFeaturesAnswer> task, System.Numerics.Vector3 device, List<string> problems)
    {
        if (!task.IsCompletedSuccessfully)
        {
            var reason = task.Exception?.GetBaseException().Message ?? "the request was cancelled";
            Log.Warning(string.Create(CultureInfo.InvariantCulture, $"The street's map cell {cell.East},{cell.North} could not be loaded ({reason}); asking again in {RetrySeconds:F0} s."));
            _retryAt[cell] = Runtime.Time.Time + RetrySeconds;
            return false;
        }
        // Finished already (the caller polls IsCompleted): this does not block.
        var answer = task.GetAwaiter().GetResult();
        if (answer.Status is not ("OK" or "ZERO_RESULTS"))
        {
            Log.Warning(string.Create(CultureInfo.InvariantCulture,
                $"The maps service refused the street's map cell {cell.East},{cell.North}: {answer.Status} {answer.ErrorMessage}; asking again in {RetrySeconds:F0} s."));
            _retryAt[cell] = Runtime.Time.Time + RetrySeconds;
            return false;
        }
        _firstCells.Remove(cell);
        if (answer.Truncated)
        {
            problems.Add(string.Create(CultureInfo.InvariantCulture, $"street cell {cell.East},{cell.North}: the maps service left shapes out of its answer"));
        }
        return cells.Store(cell, device, answer.Features.Select(ToShape).OfType<MapShape>().ToList(), problems);
    }

    /// <summary>The maps service's feature as the street builds it; null for a kind the street does not draw.</summary>
    public static MapShape? ToShape(MapFeature feature)
    {
        ArgumentNullException.ThrowIfNull(feature);
        MapShapeKind? kind = feature.Kind switch
        {
            "building" => MapShapeKind.Building,
            "road" => MapShapeKind.Road,
            "water" => MapShapeKind.Water,
            "waterway" => MapShapeKind.Waterway,
            "park" => MapShapeKind.Park,
            _ => null,
        };
        return kind is { } known
            ? new MapShape(known, feature.Class, feature.Name, feature.Closed, feature.Points.Select(p => new GeoCoordinate(p.Latitude, p.Longitude)).ToArray(),
                feature.HeightMetres, feature.Levels)
            : null;
    }

    private void FallBack(ArSession session, string reason)
    {
        Log.Warning(reason);
        _done = true;
        FellBack = true;
        session.ChangeEnvironment(EnvironmentCatalogue.Load(EnvironmentCatalogue.OutdoorFallbackName));
        Runtime.RequestRedraw();
    }

    private void Report(List<string> problems)
    {
        foreach (var problem in problems)
        {
            if (_problemsCapped || !_problemsSeen.Add(problem))
            {
                continue;
            }
            if (_problemsLogged < MostProblemsLogged)
            {
                _problemsLogged++;
                Log.Warning("Street map: " + problem + ".");
            }
            else if (!_problemsCapped)
            {
                _problemsCapped = true;
                Log.Warning($"Street map: more than {MostProblemsLogged} problems; the rest are not logged one by one.");
            }
        }
    }

    protected override void OnDestroyed()
    {
        // The answers still on their way are simply not used; nothing of them is held.
        _fetching.Clear();
    }
}
