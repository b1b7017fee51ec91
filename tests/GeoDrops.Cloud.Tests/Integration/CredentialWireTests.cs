/*
 * Sends one database read and one file store metadata request through a handler that records them
 * and answers from memory, so no network is used. The theory runs the four combinations of access
 * token and ID token and compares the credentials in the recorded query strings and Authorization
 * header. With both present, the ID token takes the main place and the access token moves to a
 * query parameter.
 */
using System.Net;
using GeoDrops.Contracts;

namespace GeoDrops.Cloud.Tests.Integration;

/// <summary>Which credential goes where, read off the requests as they leave: the ID token, the access token, both, or neither.</summary>
public class CredentialWireTests
{
    private sealed class RecordingHandler : HttpMessageHandler
    {
        public List<HttpRequestMessage> Requests { get; } = [];

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            Requests.Add(request);
            // Store requests are recognised by their path and get object metadata as JSON. Other
            // requests get the JSON value null, which the database client reads as an empty place.
            // Each client needs an answer it can parse, or its call would fail before the
            // assertions.
            var body = request.RequestUri!.AbsolutePath.Contains("/v0/b/", StringComparison.Ordinal)
                ? "{\"name\":\"a.bin\",\"bucket\":\"b\",\"downloadTokens\":\"t\"}"
                : "null";
            return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(body) });
        }
    }

    [Theory]
    [InlineData(null, null, null, null, null)]
    [InlineData("AT", null, "auth=AT", "Bearer AT", null)]
    [InlineData(null, "ID", "auth=ID", "Firebase ID", null)]
    [InlineData("AT", "ID", "auth=ID&access_token=AT", "Firebase ID", "access_token=AT")]
    public async Task Each_client_sends_the_id_token_as_the_hosted_services_take_it_with_the_access_token_beside_it(
        string? accessToken, string? idToken, string? databaseQuery, string? storeAuthorization, string? storeQuery)
    {
        var handler = new RecordingHandler();
        using var http = new HttpClient(handler);
        var settings = new CloudSettings
        {
            DatabaseUrl = "http://127.0.0.1:1/",
            StorageApiBase = "http://127.0.0.1:1/",
            StorageBucket = "gs://b",
            AccessToken = accessToken,
        };
        // Left unset when there is no ID token, so the clients still receive an identity object
        // but one with nobody signed in.
        var identity = new SignedInIdentity();
        if (idToken is not null)
        {
            identity.Set("uid-1", idToken);
        }

        // The order of these two calls matters: the assertions take request 0 as the database's
        // and request 1 as the store's.
        await new RestCloudDatabase(settings, http, identity: identity).GetReference("p").GetValueAsync();
        await new RestFileStore(settings, http, identity).RootReference.Child("a.bin").GetMetadataAsync();

        var database = handler.Requests[0].RequestUri!.Query.TrimStart('?');
        var store = handler.Requests[1];
        if (databaseQuery is null)
        {
            Assert.DoesNotContain("auth=", database, StringComparison.Ordinal);
        }
        else
        {
            // Compares just the end of the query, so other parameters may come before the
            // credentials. The store's query is compared whole.
            Assert.EndsWith(databaseQuery, database, StringComparison.Ordinal);
        }
        Assert.Equal(storeAuthorization, store.Headers.Authorization?.ToString());
        Assert.Equal(storeQuery ?? "", store.RequestUri!.Query.TrimStart('?'));
    }
}
