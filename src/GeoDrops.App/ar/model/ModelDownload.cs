using GeoDrops.Engine.Net;
using GeoDrops.Engine.Tasks;

namespace GeoDrops.App.ar.model;

/// <summary>
/// Fetches a model file by URL and checks it, standing where an engine's asset-bundle download would: a
/// progress fraction to poll each frame, a done flag, an error text or the bundle. The check runs on a worker
/// thread once the bytes are in, so a big file does not stall the frames; the bundle is set only when the file
/// passed, so nothing unchecked is ever handed on. The declared length and the file's own header are checked
/// before the body is read: a file that says it is too large, or is no GLB, is refused after a dozen bytes.
/// There is no download cache: every opening downloads afresh, which is what the scene asks of the cache by
/// default.
/// </summary>
public sealed class ModelDownload : IPendingOperation
{
    private readonly WebRequest _request;
    private readonly GlbLimits _limits;
    private volatile bool _isDone;
    private string? _error;
    private ModelBundle? _bundle;
    private int _finished;

    private ModelDownload(WebRequest request, GlbLimits limits)
    {
        _request = request;
        _limits = limits;
    }

    public static ModelDownload Start(WebRequests web, string? url, GlbLimits? limits = null)
    {
        ArgumentNullException.ThrowIfNull(web);
        var checkedLimits = limits ?? GlbLimits.Default;
        var request = web.GetBytes(url ?? "", checkedLimits.MaxFileBytes,
            (start, declared) => GlbModelReader.WhyHeaderRefused(start, declared, checkedLimits), GlbModelReader.HeaderLength);
        var download = new ModelDownload(request, checkedLimits);
        download._request.Send();
        _ = download.FinishAsync();
        return download;
    }

    public string Url => _request.Url;

    /// <summary>Downloaded fraction, 0 to 1.</summary>
    public float Progress => _request.Progress;

    public bool IsDone => _isDone;

    /// <summary>Why there is no bundle; null on success (and while running).</summary>
    public string? Error => _isDone ? _error : null;

    public ModelBundle? Bundle => _isDone ? _bundle : null;

    /// <summary>Gives up, ending the download at once with the reason as its error.</summary>
    public void Abort(string reason)
    {
        Finish(null, reason);
        _request.Abort();
    }

    private async Task FinishAsync()
    {
        await _request.Completion.ConfigureAwait(false);
        if (_request.Result != WebRequestResult.Success)
        {
            Finish(null, _request.Error ?? "the download failed");
            return;
        }
        var data = _request.Data ?? [];
        try
        {
            var model = await Task.Run(() => GlbModelReader.Read(data, _limits)).ConfigureAwait(false);
            Finish(new ModelBundle(model, Url), null);
        }
        catch (ModelFormatException e)
        {
            Finish(null, e.Message);
        }
    }

    private void Finish(ModelBundle? bundle, string? error)
    {
        if (Interlocked.Exchange(ref _finished, 1) == 1)
        {
            return;
        }
        _bundle = bundle;
        _error = error;
        _isDone = true;
    }
}
