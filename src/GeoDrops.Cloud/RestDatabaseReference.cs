using System.Net.Http.Headers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using GeoDrops.App.platform;

namespace GeoDrops.Cloud;

/// <summary>One database location over REST: PUT to write, GET to read once, DELETE to remove.</summary>
internal sealed class RestDatabaseReference : IDatabaseReference
{
    private static readonly JsonSerializerOptions s_valueOptions = new()
    {
        IncludeFields = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    // Writes ask for no echo: the answer is not needed and its form differs between services.
    private const string SilentQuery = "print=silent";

    private readonly RestCloudDatabase _database;
    private readonly DatabasePath _path;

    public RestDatabaseReference(RestCloudDatabase database, DatabasePath path)
    {
        _database = database;
        _path = path;
    }

    public string? Key => _path.Key;

    public string Path => _path.ToString();

    public IDatabaseReference Child(string path) => new RestDatabaseReference(_database, _path.Append(path));

    public IDatabaseReference Push() => Child(_database.PushIds.Next());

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

    public Task SetValueAsync(object? value, CancellationToken cancellationToken = default)
    {
        string json;
        try
        {
            json = JsonSerializer.Serialize(value, value?.GetType() ?? typeof(object), s_valueOptions);
        }
        catch (Exception ex) when (ex is NotSupportedException or JsonException or InvalidOperationException)
        {
            return Task.FromException(CloudErrors.Local("The value cannot be written as JSON: " + ex.Message, ex));
        }
        return PutAsync(json, cancellationToken);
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
            throw new CloudRequestException((int)response.StatusCode, "The database answered with something that is not JSON.", ex);
        }
    }

    public async Task RemoveValueAsync(CancellationToken cancellationToken = default)
    {
        ThrowIfInvalid();
        using var request = new HttpRequestMessage(HttpMethod.Delete, _database.Endpoint.UrlOf(_path, SilentQuery));
        using var _ = await CloudHttp.SendAsync(_database.Http, request, cancellationToken).ConfigureAwait(false);
    }

    public override string ToString() => "database /" + Path;

    private async Task PutAsync(string json, CancellationToken cancellationToken)
    {
        ThrowIfInvalid();
        using var request = new HttpRequestMessage(HttpMethod.Put, _database.Endpoint.UrlOf(_path, SilentQuery))
        {
            Content = new StringContent(json, Encoding.UTF8, new MediaTypeHeaderValue("application/json")),
        };
        using var _ = await CloudHttp.SendAsync(_database.Http, request, cancellationToken).ConfigureAwait(false);
    }

    private void ThrowIfInvalid()
    {
        if (_path.InvalidReason is { } reason)
        {
            throw CloudErrors.Local(reason);
        }
    }
}
