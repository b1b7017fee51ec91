using System.Text.Json;
using System.Text.Json.Nodes;
using GeoDrops.Contracts;

namespace GeoDrops.Cloud;

/// <summary>
/// Follows one database location through the REST event stream ("Accept: text/event-stream"): keeps a copy of
/// the value from the first "put" and the "put"/"patch" events after it, and reports the whole value after
/// each. A stream that ends, fails, stalls past the stall timeout, is cancelled by the service or sends
/// something that is no event is reported and reopened; every connection starts with the whole value again,
/// so a reconnect can neither repeat nor skip a change.
/// </summary>
internal sealed class EventStreamListener : IValueListener
{
    private static readonly TimeSpan MaxRetryDelay = TimeSpan.FromSeconds(30);

    private readonly RestCloudDatabase _database;
    private readonly DatabasePath _path;
    private readonly Action<DataSnapshot> _valueChanged;
    private readonly Action<string> _streamDropped;
    private readonly CancellationTokenSource _closed = new();
    private volatile bool _live;
    private string? _usedIdToken;
    private JsonNode? _value;

    public EventStreamListener(RestCloudDatabase database, DatabasePath path, Action<DataSnapshot> valueChanged, Action<string> streamDropped)
    {
        _database = database;
        _path = path;
        _valueChanged = valueChanged;
        _streamDropped = streamDropped;
    }

    public bool IsLive => _live;

    public void Start() => _ = Task.Run(RunAsync);

    public void Dispose()
    {
        _live = false;
        if (!_closed.IsCancellationRequested)
        {
            _closed.Cancel();
        }
    }

    private async Task RunAsync()
    {
        if (_path.InvalidReason is { } invalid)
        {
            // No retry can make a bad path good: said once, and the listener stays down.
            Report(() => _streamDropped(invalid));
            return;
        }
        var delay = _database.StreamRetryDelay;
        while (!_closed.IsCancellationRequested)
        {
            string reason;
            var delivered = false;
            try
            {
                delivered = await FollowOnceAsync().ConfigureAwait(false);
                reason = "The stream was closed by the database.";
            }
            catch (OperationCanceledException) when (_closed.IsCancellationRequested)
            {
                return;
            }
            catch (Exception ex) when (ex is CloudRequestException or StreamProblem or IOException or HttpRequestException or OperationCanceledException)
            {
                delivered = ex is StreamProblem { AfterValue: true };
                reason = ex.Message;
                if (ex is StreamProblem { CredentialRevoked: true } && await AwaitFreshCredentialAsync().ConfigureAwait(false))
                {
                    // Reopened at once with the new token: waiting out a retry delay would only leave the value stale.
                    _live = false;
                    Report(() => _streamDropped(reason));
                    continue;
                }
            }
            _live = false;
            if (_closed.IsCancellationRequested)
            {
                return;
            }
            Report(() => _streamDropped(reason));
            // A stream that worked for a while is retried soon; one that keeps failing is retried less and less often.
            delay = delivered ? _database.StreamRetryDelay : TimeSpan.FromTicks(Math.Min(delay.Ticks * 2, MaxRetryDelay.Ticks));
            try
            {
                await Task.Delay(delay, _closed.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    /// <summary>
    /// The stream's token was revoked (it expired, or the account was signed out or refreshed elsewhere): says so to
    /// whoever keeps the session and waits for another token. True when one came.
    /// </summary>
    private async Task<bool> AwaitFreshCredentialAsync()
    {
        if (_database.Identity is not { } identity)
        {
            return false;
        }
        if (identity.IdToken != _usedIdToken)
        {
            // Already replaced while this connection was open (a refresh on time): reopen with the new one.
            return true;
        }
        var next = identity.NextChange;
        identity.ReportRejected();
        try
        {
            await next.WaitAsync(_database.RevokedTokenWait, _closed.Token).ConfigureAwait(false);
            return true;
        }
        catch (TimeoutException)
        {
            return false;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    /// <summary>One connection, until it ends; true when it had delivered a value.</summary>
    private async Task<bool> FollowOnceAsync()
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, _database.Endpoint.UrlOf(_path, null, out _usedIdToken));
        request.Headers.Accept.ParseAdd("text/event-stream");
        request.Headers.CacheControl = new System.Net.Http.Headers.CacheControlHeaderValue { NoCache = true };
        using var response = await CloudHttp.SendAsync(_database.Http, request, _closed.Token, completion: HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
        if (response.Content.Headers.ContentType?.MediaType is { } type && !type.Equals("text/event-stream", StringComparison.OrdinalIgnoreCase))
        {
            throw new StreamProblem("The database answered with " + type + " instead of an event stream.", false);
        }
        await using var body = await response.Content.ReadAsStreamAsync(_closed.Token).ConfigureAwait(false);
        using var reader = new StreamReader(body);
        _value = null;
        var delivered = false;
        string? eventName = null;
        string? data = null;
        while (true)
        {
            string? line;
            using (var stall = CancellationTokenSource.CreateLinkedTokenSource(_closed.Token))
            {
                stall.CancelAfter(_database.StreamStallTimeout);
                try
                {
                    line = await reader.ReadLineAsync(stall.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException) when (!_closed.IsCancellationRequested)
                {
                    throw new StreamProblem("The stream went silent for longer than " + _database.StreamStallTimeout.TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s.", delivered);
                }
            }
            if (line is null)
            {
                return delivered;
            }
            if (line.Length == 0)
            {
                if (eventName is not null || data is not null)
                {
                    delivered |= Dispatch(eventName, data, delivered);
                }
                eventName = null;
                data = null;
            }
            else if (line.StartsWith(':'))
            {
                // A comment line of the event-stream format.
            }
            else if (line.StartsWith("event:", StringComparison.Ordinal))
            {
                eventName = line[6..].Trim();
            }
            else if (line.StartsWith("data:", StringComparison.Ordinal))
            {
                var part = line[5..].TrimStart();
                data = data is null ? part : data + "\n" + part;
            }
            else if (!line.StartsWith("id:", StringComparison.Ordinal) && !line.StartsWith("retry:", StringComparison.Ordinal))
            {
                throw new StreamProblem("The stream sent a line that is no event: " + Shorten(line), delivered);
            }
        }
    }

    /// <summary>Applies one event; true when it changed the value and the value was reported.</summary>
    private bool Dispatch(string? name, string? data, bool delivered)
    {
        switch (name)
        {
            case "keep-alive":
                return false;
            case "cancel":
                throw new StreamProblem("The database cancelled the stream: " + Shorten(data ?? ""), delivered);
            case "auth_revoked":
                throw new StreamProblem("The stream's credential is no longer valid.", delivered) { CredentialRevoked = true };
            case "put":
            case "patch":
                break;
            default:
                throw new StreamProblem("The stream sent an unknown event: " + Shorten(name ?? "(no name)"), delivered);
        }
        JsonNode? payload;
        try
        {
            payload = JsonNode.Parse(data ?? "");
        }
        catch (JsonException)
        {
            throw new StreamProblem("The stream sent an event whose data is not JSON: " + Shorten(data ?? ""), delivered);
        }
        if (payload is not JsonObject message || message["path"]?.GetValueKind() != JsonValueKind.String)
        {
            throw new StreamProblem("The stream sent an event without a path: " + Shorten(data ?? ""), delivered);
        }
        var at = message["path"]!.GetValue<string>().Split('/', StringSplitOptions.RemoveEmptyEntries);
        var value = message["data"];
        message.Remove("data");
        if (name == "put")
        {
            _value = Replace(_value, at, 0, value);
        }
        else if (value is JsonObject children)
        {
            foreach (var (key, child) in children.ToList())
            {
                children.Remove(key);
                var childPath = at.Concat(key.Split('/', StringSplitOptions.RemoveEmptyEntries)).ToArray();
                _value = Replace(_value, childPath, 0, child);
            }
        }
        else
        {
            throw new StreamProblem("The stream sent a patch that is not an object: " + Shorten(data ?? ""), delivered);
        }
        if (!delivered && !(name == "put" && at.Length == 0))
        {
            // Every connection must begin with the whole value; anything else leaves the copy incomplete.
            throw new StreamProblem("The stream did not begin with the whole value.", false);
        }
        var snapshot = new DataSnapshot(_path.Key, _value is null ? default : JsonSerializer.SerializeToElement(_value));
        _live = true;
        Report(() => _valueChanged(snapshot));
        return true;
    }

    /// <summary>The node with the value at <paramref name="path"/> (from <paramref name="depth"/>) replaced; null removes.</summary>
    private static JsonNode? Replace(JsonNode? node, string[] path, int depth, JsonNode? value)
    {
        if (depth == path.Length)
        {
            return value;
        }
        var container = node as JsonObject ?? new JsonObject();
        if (node is JsonArray array)
        {
            // A list-like node arrives as an array; its children are named by index like any other.
            container = new JsonObject();
            for (var i = 0; i < array.Count; i++)
            {
                var item = array[i];
                array[i] = null;
                if (item is not null)
                {
                    container[i.ToString(System.Globalization.CultureInfo.InvariantCulture)] = item;
                }
            }
        }
        var key = path[depth];
        var existing = container[key];
        container.Remove(key);
        var replaced = Replace(existing, path, depth + 1, value);
        if (replaced is not null)
        {
            container[key] = replaced;
        }
        return container.Count == 0 ? null : container;
    }

    private void Report(Action callback)
    {
        if (_closed.IsCancellationRequested)
        {
            return;
        }
        try
        {
            callback();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // A listener's own fault must not end the stream it listens to; it has its own logging.
        }
    }

    private static string Shorten(string text) => text.Length <= 200 ? text : text[..200] + "...";

    private sealed class StreamProblem(string message, bool afterValue) : Exception(message)
    {
        public bool AfterValue { get; } = afterValue;

        public bool CredentialRevoked { get; init; }
    }
}
