using GeoDrops.Engine.Logging;
using GeoDrops.Engine.Net;

namespace GeoDrops.Engine.UI.Map;

/// <summary>
/// Brings the tiles a map view wants into its memory cache, a bounded number of downloads at a time. Each frame
/// the view hands over the tiles it shows, most wanted first; that list replaces the previous one, so tiles that
/// scrolled out of view before their turn are never fetched. Main thread only: downloads run in the background
/// and are collected by <see cref="Poll"/>.
/// </summary>
/// <remarks>
/// A tile the server answers with something that is not an image, or with a 4xx status, is taken as absent and
/// not asked for again while the queue lives; a connection failure or a 5xx is temporary and is retried after a
/// delay that doubles with every failure. Either way the first failure of a tile is logged and the map goes on
/// with what it has.
/// </remarks>
public sealed class TileFetchQueue : IDisposable
{
    /// <summary>After this many logged failures in a row, failures are no longer logged until a tile arrives.</summary>
    public const int FailureLogLimit = 20;

    private readonly Func<string, WebRequest> _makeRequest;
    private readonly TileMemoryCache _cache;
    private readonly Logger _log;
    private readonly Func<double> _now;
    private readonly Dictionary<TileId, WebRequest> _inFlight = [];
    private readonly List<TileId> _queue = [];
    private readonly HashSet<TileId> _absent = [];
    private readonly Dictionary<TileId, (int Failures, double RetryAt)> _failing = [];
    private readonly HashSet<TileId> _wantedScratch = [];
    private readonly List<TileId> _doneScratch = [];
    private int _failuresLoggedInARow;
    private int _maxConcurrent = 4;

    /// <param name="makeRequest">Makes an unsent texture request for a URL (the engine's web requests).</param>
    /// <param name="now">The frame time in seconds, for retry delays.</param>
    public TileFetchQueue(Func<string, WebRequest> makeRequest, TileMemoryCache cache, Logger log, Func<double> now)
    {
        _makeRequest = makeRequest;
        _cache = cache;
        _log = log;
        _now = now;
    }

    public TileUrlTemplate? Template { get; private set; }

    /// <summary>How many downloads may run at once (at least 1).</summary>
    public int MaxConcurrent
    {
        get => _maxConcurrent;
        set => _maxConcurrent = Math.Max(1, value);
    }

    /// <summary>The first retry of a temporarily failed tile waits this long; each further failure doubles it, up to a minute.</summary>
    public double RetryDelaySeconds { get; set; } = 2;

    public int InFlightCount => _inFlight.Count;

    /// <summary>The most downloads that ever ran at once.</summary>
    public int PeakInFlight { get; private set; }

    public int QueuedCount => _queue.Count;

    public long Arrived { get; private set; }

    public long Failed { get; private set; }

    public bool IsBusy => _inFlight.Count > 0 || _queue.Count > 0;

    /// <summary>Points the queue at another tile source: running downloads are dropped and failures forgotten.</summary>
    public void SetTemplate(TileUrlTemplate? template)
    {
        if (template?.Template == Template?.Template)
        {
            return;
        }
        Template = template;
        foreach (var request in _inFlight.Values)
        {
            request.Dispose();
        }
        _inFlight.Clear();
        _queue.Clear();
        _absent.Clear();
        _failing.Clear();
        if (template is { IsUsable: false })
        {
            _log.Warning("The tile address \"" + MaskedUrl.Of(template.Template) + "\" lacks {z}, {x} or {y}; the map shows no tiles.");
        }
    }

    /// <summary>Replaces the wish list with these tiles, most wanted first, leaving out what needs no download now.</summary>
    public void Want(IEnumerable<TileId> tiles)
    {
        _queue.Clear();
        _wantedScratch.Clear();
        if (Template is not { IsUsable: true })
        {
            return;
        }
        var now = _now();
        foreach (var tile in tiles)
        {
            if (!tile.IsValid || !_wantedScratch.Add(tile) || _cache.Contains(tile) || _inFlight.ContainsKey(tile) || _absent.Contains(tile))
            {
                continue;
            }
            if (_failing.TryGetValue(tile, out var failing) && failing.RetryAt > now)
            {
                continue;
            }
            _queue.Add(tile);
        }
    }

    /// <summary>Collects finished downloads into the cache and starts queued ones; true when a tile arrived.</summary>
    public bool Poll()
    {
        var arrived = false;
        _doneScratch.Clear();
        foreach (var (tile, request) in _inFlight)
        {
            if (request.IsDone)
            {
                _doneScratch.Add(tile);
            }
        }
        foreach (var tile in _doneScratch)
        {
            var request = _inFlight[tile];
            _inFlight.Remove(tile);
            arrived |= Finish(tile, request);
            request.Dispose();
        }
        StartQueued();
        return arrived;
    }

    private bool Finish(TileId tile, WebRequest request)
    {
        if (request.Result == WebRequestResult.Success && request.DownloadedTexture is { } texture)
        {
            _cache.Add(tile, texture);
            _failing.Remove(tile);
            _failuresLoggedInARow = 0;
            Arrived++;
            return true;
        }
        Failed++;
        var permanent = request.Result == WebRequestResult.DataProcessingError
            || (request.Result == WebRequestResult.ProtocolError && request.ResponseCode is >= 400 and < 500);
        var firstFailure = !_failing.TryGetValue(tile, out var failing);
        if (permanent)
        {
            _absent.Add(tile);
            _failing.Remove(tile);
        }
        else
        {
            var failures = failing.Failures + 1;
            var delay = Math.Min(60, RetryDelaySeconds * Math.Pow(2, failures - 1));
            _failing[tile] = (failures, _now() + delay);
        }
        if (firstFailure)
        {
            LogFailure(tile, request, permanent);
        }
        return false;
    }

    private void LogFailure(TileId tile, WebRequest request, bool permanent)
    {
        _failuresLoggedInARow++;
        if (_failuresLoggedInARow > FailureLogLimit)
        {
            return;
        }
        var then = permanent ? "it is left blank" : "it will be tried again";
        _log.Warning($"Map tile {tile} could not be loaded from {MaskedUrl.Of(request.Url)}: {request.Error ?? request.Result.ToString()}; {then}.");
        if (_failuresLoggedInARow == FailureLogLimit)
        {
            _log.Warning($"{FailureLogLimit} map tiles in a row failed; further failures are not logged until a tile arrives.");
        }
    }

    private void StartQueued()
    {
        var started = 0;
        while (_inFlight.Count < _maxConcurrent && started < _queue.Count)
        {
            var tile = _queue[started++];
            if (_cache.Contains(tile) || _inFlight.ContainsKey(tile) || Template is not { IsUsable: true } template)
            {
                continue;
            }
            _inFlight[tile] = _makeRequest(template.UrlOf(tile)).Send();
            PeakInFlight = Math.Max(PeakInFlight, _inFlight.Count);
        }
        _queue.RemoveRange(0, started);
    }

    public void Dispose()
    {
        foreach (var request in _inFlight.Values)
        {
            request.Dispose();
        }
        _inFlight.Clear();
        _queue.Clear();
    }
}
