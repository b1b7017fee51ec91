using System.Net.Http.Headers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using GeoDrops.Contracts;

namespace GeoDrops.Cloud;

/// <summary>One database location over REST: PUT to write, PATCH to write several paths at once, GET to read once (whole or an ordered range), DELETE to remove.</summary>
internal sealed class RestDatabaseReference : IDatabaseReference
{
    /// <summary>
    /// Public fields are written as well as properties, which the serializer skips by default. The
    /// encoder leaves characters such as &lt; unescaped, which suits a JSON body but not text
    /// placed in HTML.
    /// </summary>
    private static readonly JsonSerializerOptions ValueOptions = new()
    {
        IncludeFields = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    // Writes ask for no echo: the answer is not needed and its form differs between services.
    private const string SilentQuery = "print=silent";

    // The tag of a location that holds nothing.
    private const string NullETag = "null_etag";

    private readonly RestCloudDatabase _database;
    private readonly DatabasePath _path;

    public RestDatabaseReference(RestCloudDatabase database, DatabasePath path)
    {
        _database = database;
        _path = path;
    }

    public string? Key => _path.Key;

    public string Path => _path.ToString();

    /// <summary>
    /// Cannot fail here: a null or forbidden path gives a reference whose operations fault with the
    /// reason. "a/b" under "x" gives "x/a/b".
    /// </summary>
    public IDatabaseReference Child(string path) => new RestDatabaseReference(_database, _path.Append(path));

    /// <summary>
    /// Sends no request; the new location holds nothing until the returned reference is written to.
    /// </summary>
    public IDatabaseReference Push() => Child(_database.PushIds.Next());

    /// <summary>
    /// The text is parsed only as a check and then sent exactly as given, not serialized again.
    /// </summary>
    public Task SetRawJsonValueAsync(string json, CancellationToken cancellationToken = default)
    {
        if (json is null)
        {
            return Task.FromException(CloudErrors.Local("Invalid data; the JSON text is null."));
        }
        try
        {
            // Refuse here what the service would refuse, and say why, before anything is sent.
            using var _ = JsonDocument.Parse(json);
        }
        catch (JsonException ex)
        {
            return Task.FromException(CloudErrors.Local("Invalid data; couldn't parse JSON: " + ex.Message, ex));
        }
        return PutAsync(json, cancellationToken);
    }

    /// <summary>
    /// Null is accepted here and sent as the JSON text null, unlike in SetValueIfAbsentAsync.
    /// </summary>
    public Task SetValueAsync(object? value, CancellationToken cancellationToken = default)
    {
        if (!TrySerialize(value, out var json, out var error))
        {
            return Task.FromException(error);
        }
        return PutAsync(json, cancellationToken);
    }

    /// <summary>
    /// True when this call wrote the value, false when the precondition was refused; other failures
    /// fault the task.
    /// </summary>
    public Task<bool> SetValueIfAbsentAsync(object value, CancellationToken cancellationToken = default)
    {
        if (value is null)
        {
            return Task.FromException<bool>(CloudErrors.Local("A conditional write needs a value; null would remove nothing."));
        }
        if (!TrySerialize(value, out var json, out var error))
        {
            return Task.FromException<bool>(error);
        }
        return PutIfAbsentAsync(json, cancellationToken);
    }

    public Task UpdateChildrenAsync(IReadOnlyDictionary<string, object?> values, CancellationToken cancellationToken = default)
    {
        if (values is null || values.Count == 0)
        {
            return Task.FromException(CloudErrors.Local("An update needs at least one place to write."));
        }
        var body = new Dictionary<string, object?>(values.Count, StringComparer.Ordinal);
        foreach (var (relative, value) in values)
        {
            if (UpdatePlace(relative) is { } refused)
            {
                return Task.FromException(refused);
            }
            body[DatabasePath.Root.Append(relative).ToString()] = value;
        }
        if (!TrySerialize(body, out var json, out var error))
        {
            return Task.FromException(error);
        }
        return SendAsync(HttpMethod.Patch, json, cancellationToken);
    }

    public IValueListener ListenForValue(Action<DataSnapshot> valueChanged, Action<string> streamDropped)
    {
        ArgumentNullException.ThrowIfNull(valueChanged);
        ArgumentNullException.ThrowIfNull(streamDropped);
        // The listener runs on a pool thread, so a callback may come before the caller holds the
        // returned object. A bad path is reported through streamDropped, not thrown. Disposing the
        // listener ends it.
        var listener = new EventStreamListener(_database, _path, valueChanged, streamDropped);
        listener.Start();
        return listener;
    }

    public async Task<DataSnapshot> GetValueAsync(CancellationToken cancellationToken = default)
    {
        ThrowIfInvalid();
        using var request = new HttpRequestMessage(HttpMethod.Get, _database.Endpoint.UrlOf(_path));
        using var response = await CloudHttp.SendAsync(_database.Http, request, cancellationToken).ConfigureAwait(false);
        var body = await CloudHttp.ReadTextAsync(response, cancellationToken).ConfigureAwait(false);
        try
        {
            return DataSnapshot.FromJson(Key, body);
        }
        catch (JsonException ex)
        {
            // SendAsync has already thrown for refusals, so the status carried here is a success
            // code such as 200.
            throw new CloudRequestException((int)response.StatusCode, "The database answered with something that is not JSON.", ex);
        }
    }

    public async Task<DataSnapshot> GetRangeAsync(ChildRangeQuery query, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(query);
        ThrowIfInvalid();
        var parameters = new StringBuilder("orderBy=").Append(Uri.EscapeDataString(JsonSerializer.Serialize(query.OrderBy)));
        if (query.StartAt is not null)
        {
            parameters.Append("&startAt=").Append(Uri.EscapeDataString(JsonSerializer.Serialize(query.StartAt)));
        }
        if (query.EndAt is not null)
        {
            parameters.Append("&endAt=").Append(Uri.EscapeDataString(JsonSerializer.Serialize(query.EndAt)));
        }
        if (query.LimitToFirst is { } limit)
        {
            parameters.Append("&limitToFirst=").Append(limit.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        using var request = new HttpRequestMessage(HttpMethod.Get, _database.Endpoint.UrlOf(_path, parameters.ToString()));
        using var response = await CloudHttp.SendAsync(_database.Http, request, cancellationToken).ConfigureAwait(false);
        var body = await CloudHttp.ReadTextAsync(response, cancellationToken).ConfigureAwait(false);
        try
        {
            return DataSnapshot.FromJson(Key, body);
        }
        catch (JsonException ex)
        {
            throw new CloudRequestException((int)response.StatusCode, "The database answered with something that is not JSON.", ex);
        }
    }

    public Task UpdateChildrenRawJsonAsync(IReadOnlyDictionary<string, string> jsonByPath, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(jsonByPath);
        var body = new StringBuilder("{");
        foreach (var (path, json) in jsonByPath)
        {
            if (UpdatePlace(path) is { } refused)
            {
                return Task.FromException(refused);
            }
            if (json is null)
            {
                return Task.FromException(CloudErrors.Local("Invalid data; the JSON text for " + path + " is null."));
            }
            try
            {
                using var _ = JsonDocument.Parse(json);
            }
            catch (JsonException ex)
            {
                return Task.FromException(CloudErrors.Local("Invalid data; couldn't parse JSON for " + path + ": " + ex.Message, ex));
            }
            if (body.Length > 1)
            {
                body.Append(',');
            }
            body.Append(JsonSerializer.Serialize(DatabasePath.Root.Append(path).ToString())).Append(':').Append(json);
        }
        body.Append('}');
        return PatchAsync(body.ToString(), cancellationToken);
    }

    /// <summary>
    /// Why a place named in an update is refused, or null: each is checked as a path of its own, so that no key can
    /// reach outside this location, and none may name the location itself.
    /// </summary>
    private static Exception? UpdatePlace(string relative)
    {
        var place = DatabasePath.Root.Append(relative);
        if (place.InvalidReason is { } reason)
        {
            return CloudErrors.Local(reason);
        }
        return place.Segments.Count == 0 ? CloudErrors.Local("An update cannot name the location itself; write it with a set.") : null;
    }

    public async Task RemoveValueAsync(CancellationToken cancellationToken = default)
    {
        ThrowIfInvalid();
        using var request = new HttpRequestMessage(HttpMethod.Delete, _database.Endpoint.UrlOf(_path, SilentQuery));
        using var _ = await CloudHttp.SendAsync(_database.Http, request, cancellationToken).ConfigureAwait(false);
    }

    public override string ToString() => "database /" + Path;

    private Task PutAsync(string json, CancellationToken cancellationToken) => SendAsync(HttpMethod.Put, json, cancellationToken);

    private async Task SendAsync(HttpMethod method, string json, CancellationToken cancellationToken)
    {
        ThrowIfInvalid();
        using var request = new HttpRequestMessage(method, _database.Endpoint.UrlOf(_path, SilentQuery))
        {
            Content = new StringContent(json, Encoding.UTF8, new MediaTypeHeaderValue("application/json")),
        };
        using var _ = await CloudHttp.SendAsync(_database.Http, request, cancellationToken).ConfigureAwait(false);
    }

    private async Task PatchAsync(string json, CancellationToken cancellationToken)
    {
        ThrowIfInvalid();
        using var request = new HttpRequestMessage(HttpMethod.Patch, _database.Endpoint.UrlOf(_path, SilentQuery))
        {
            Content = new StringContent(json, Encoding.UTF8, new MediaTypeHeaderValue("application/json")),
        };
        using var _ = await CloudHttp.SendAsync(_database.Http, request, cancellationToken).ConfigureAwait(false);
    }

    /// <summary>
    /// PUT with "if-match" the tag of an empty location. The embedded back end and the common REST clients use
    /// "null_etag" for it; should a service tag emptiness otherwise, its refusal says so (an empty current
    /// value with its own tag), and the write is tried once more with that tag.
    /// </summary>
    private async Task<bool> PutIfAbsentAsync(string json, CancellationToken cancellationToken)
    {
        ThrowIfInvalid();
        var etag = NullETag;
        // Two rounds at most. If the first is refused with body null and tag "abc", the second
        // sends abc; a body such as {"a":1} ends it at once with false.
        for (var attempt = 0; attempt < 2; attempt++)
        {
            // A request message can be sent only once, so each round builds its own.
            using var request = new HttpRequestMessage(HttpMethod.Put, _database.Endpoint.UrlOf(_path, SilentQuery))
            {
                Content = new StringContent(json, Encoding.UTF8, new MediaTypeHeaderValue("application/json")),
            };
            // The tag is sent without quotes, which the validating header parser would reject.
            request.Headers.TryAddWithoutValidation("if-match", etag);
            // Naming 412 as accepted makes SendAsync return it, so the body and tag can be read
            // below.
            using var response = await CloudHttp.SendAsync(_database.Http, request, cancellationToken, System.Net.HttpStatusCode.PreconditionFailed).ConfigureAwait(false);
            if (response.StatusCode != System.Net.HttpStatusCode.PreconditionFailed)
            {
                return true;
            }
            var current = await CloudHttp.ReadTextAsync(response, cancellationToken).ConfigureAwait(false);
            var currentTag = response.Headers.TryGetValues("ETag", out var tags) ? tags.FirstOrDefault()?.Trim('"') : null;
            // Trying again makes sense only if the location is empty and its tag is new; the same
            // tag would be refused again.
            if (current.Trim() != "null" || string.IsNullOrEmpty(currentTag) || currentTag == etag)
            {
                return false;
            }
            etag = currentTag;
        }
        // Reached when the second refusal also showed an empty location under yet another tag;
        // false then means not written, not occupied.
        return false;
    }

    /// <summary>
    /// Serializes by the runtime type, so members of a derived class are included; null becomes the
    /// text null. Exactly one result is usable: error is null on success, json is empty on failure.
    /// Exceptions of other types pass through to the caller.
    /// </summary>
    private static bool TrySerialize(object? value, out string json, out CloudRequestException error)
    {
        try
        {
            json = JsonSerializer.Serialize(value, value?.GetType() ?? typeof(object), ValueOptions);
            error = null!;
            return true;
        }
        catch (Exception ex) when (ex is NotSupportedException or JsonException or InvalidOperationException)
        {
            json = "";
            error = CloudErrors.Local("The value cannot be written as JSON: " + ex.Message, ex);
            return false;
        }
    }

    /// <summary>
    /// The callers are async methods, so this exception lands in their task, before any request is
    /// built.
    /// </summary>
    private void ThrowIfInvalid()
    {
        if (_path.InvalidReason is { } reason)
        {
            throw CloudErrors.Local(reason);
        }
    }
}
