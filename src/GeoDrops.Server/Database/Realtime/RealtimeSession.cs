using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;
using GeoDrops.Server.Auth;
using Microsoft.Extensions.Logging;

namespace GeoDrops.Server.Database.Realtime;

/// <summary>
/// One socket's side of the protocol: reads each whole message, answers requests (<c>r</c>, action <c>a</c>, body
/// <c>b</c>) and keeps the socket's listens, credentials and disconnect operations. A request it cannot take is
/// answered with a status, a message that is no request with a server error; the connection goes on either way.
/// The rules are asked for every listen, get and write as the socket's identity; when the rules or the socket's
/// account change, <see cref="Recheck"/> (on the dispatcher) ends the credential and the listens that no longer stand.
/// </summary>
internal sealed class RealtimeSession : IDisposable
{
    private readonly RealtimeServices services;
    private readonly string ns;
    private readonly SocketOutbox outbox;
    private readonly DisconnectQueue disconnect = new();
    // Guards the listens and the identity, which the dispatcher's rechecks read and change beside the socket's reader.
    private readonly Lock gate = new();
    private readonly Dictionary<(string, string), (string[] Path, RealtimeQuery? Query)> listens = new();
    private readonly SocketIdentity identity;
    private RealtimeWrites? writes;
    private bool closed;

    public RealtimeSession(RealtimeServices services, string ns, SocketOutbox outbox, SocketIdentity identity)
    {
        this.services = services;
        this.ns = ns;
        this.outbox = outbox;
        this.identity = identity;
    }

    public int ListenCount
    {
        get
        {
            lock (gate)
            {
                return listens.Count;
            }
        }
    }

    /// <summary>Made at the first write: most sockets only listen.</summary>
    private RealtimeWrites Writes => writes ??= new RealtimeWrites(services, ns, outbox,
        (locations, charge) => services.Access.CheckWrite(identity, ns, locations, charge), () => services.Access.Checks(identity));

    public bool SignedInAs(string uid) => string.Equals(identity.Claims?.Uid, uid, StringComparison.Ordinal);

    /// <summary>
    /// Ends a credential that no longer stands (expired, revoked, its account disabled or deleted) with the
    /// auth-revoked push, and every listen the socket may no longer read with the listen-revoked push.
    /// </summary>
    public void Recheck()
    {
        lock (gate)
        {
            if (closed)
            {
                return;
            }
            DropStaleCredential();
            RecheckListens();
        }
    }

    /// <summary>True when the socket's account was dropped; from then on it acts as nobody.</summary>
    private bool DropStaleCredential()
    {
        if (identity.Claims is not { } claims)
        {
            return false;
        }
        if (claims.Expires <= services.Verifier.Now)
        {
            // The client drops the token, refreshes it and sends the new one; until then the socket has no account.
            identity.Claims = null;
            Send(RealtimeEnvelope.ExpiredToken);
            return true;
        }
        string? explanation = services.Verifier.AccountRevocation(claims) switch
        {
            null => null,
            "USER_DISABLED" => "The account has been disabled.",
            "USER_NOT_FOUND" => "The account no longer exists.",
            _ => "The account's sign-in has been revoked; sign in again.",
        };
        if (explanation is null)
        {
            return false;
        }
        identity.Claims = null;
        Send(RealtimeEnvelope.AuthRevoked("invalid_token", explanation));
        return true;
    }

    private void RecheckListens()
    {
        if (!services.Access.Checks(identity) || listens.Count == 0)
        {
            return;
        }
        foreach (var (key, (path, query)) in listens.ToList())
        {
            if (!services.Access.AllowsRead(identity, ns, path, query))
            {
                listens.Remove(key);
                services.Hub.Unlisten(ns, path, query, outbox);
                Send(RealtimeEnvelope.ListenRevoked(key.Item1, query?.Identity));
            }
        }
    }

    private void Send(OutgoingMessage message) => outbox.TryEnqueue(message);

    private void Send(byte[] message) => outbox.TryEnqueue(new OutgoingMessage(message));

    public async Task HandleAsync(ReadOnlyMemory<byte> message)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(message, new JsonDocumentOptions { MaxDepth = 256 });
        }
        catch (JsonException)
        {
            Send(RealtimeEnvelope.Error("A message was not JSON; it was ignored."));
            return;
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("t", out var type) || !root.TryGetProperty("d", out var data)
                || data.ValueKind != JsonValueKind.Object)
            {
                Send(RealtimeEnvelope.Error("A message must be {\"t\":\"c\"|\"d\",\"d\":{...}}; it was ignored."));
                return;
            }
            if (type.ValueKind == JsonValueKind.String && type.ValueEquals("c"))
            {
                if (data.TryGetProperty("t", out var command) && command.ValueKind == JsonValueKind.String && command.ValueEquals("p"))
                {
                    Send(RealtimeEnvelope.Pong);
                }
                // End-of-transmission and switch-ack only matter to long polling, which this server does not offer.
                return;
            }
            if (!data.TryGetProperty("r", out var number) || number.ValueKind != JsonValueKind.Number || !number.TryGetInt64(out long requestId))
            {
                Send(RealtimeEnvelope.Error("A request needs its number \"r\"; it was ignored."));
                return;
            }
            string action = data.TryGetProperty("a", out var a) && a.ValueKind == JsonValueKind.String ? a.GetString()! : "";
            var body = data.TryGetProperty("b", out var b) ? b : default;
            try
            {
                await HandleRequestAsync(requestId, action, body).ConfigureAwait(false);
            }
            catch (RealtimeRequestException ex)
            {
                Send(RealtimeEnvelope.Reply(requestId, ex.Status, ex.Message));
            }
            catch (DatabaseRequestException ex)
            {
                Send(RealtimeEnvelope.Reply(requestId, "invalid_data", ex.Message));
            }
            catch (Exception ex) when (ex is not OperationCanceledException)
            {
                // A fault of ours on some input must cost only this request, not the connection or its listens.
                services.Logger.LogError(ex, "A realtime request ({Action}) failed", action);
                Send(RealtimeEnvelope.Reply(requestId, "internal_error", "The server could not handle this request."));
            }
        }
    }

    private async Task HandleRequestAsync(long requestId, string action, JsonElement body)
    {
        switch (action)
        {
            case "s":
            case "appcheck":
            case "unappeck":
                // Statistics are taken and dropped; App Check is not enforced by this back end.
                Send(RealtimeEnvelope.Ok(requestId));
                return;
            case "auth":
            case "gauth":
                Authenticate(requestId, body);
                return;
            case "unauth":
                lock (gate)
                {
                    identity.Claims = null;
                    identity.IsAdmin = false;
                    Send(RealtimeEnvelope.Ok(requestId));
                    RecheckListens();
                }
                return;
        }
        if (action is not ("q" or "n" or "g" or "p" or "m" or "o" or "om" or "oc"))
        {
            throw new RealtimeRequestException("invalid_action", "Unknown action \"" + action + "\".");
        }
        if (body.ValueKind != JsonValueKind.Object)
        {
            throw new RealtimeRequestException("invalid_request", "A request needs a body \"b\".");
        }
        if (!identity.Admitted)
        {
            throw new RealtimeRequestException("permission_denied", "This back end needs its access token: send it with \"auth\" first.");
        }
        lock (gate)
        {
            if (DropStaleCredential())
            {
                RecheckListens();
            }
        }
        var path = ReadPath(body);
        switch (action)
        {
            case "q":
                Listen(requestId, path, body);
                return;
            case "n":
                Unlisten(requestId, path, body);
                return;
            case "g":
                Get(requestId, path, body);
                return;
        }
        var data = body.TryGetProperty("d", out var d) ? d : default;
        if (data.ValueKind == JsonValueKind.Undefined && action != "oc")
        {
            throw new RealtimeRequestException("invalid_request", "A write needs its data \"d\".");
        }
        switch (action)
        {
            case "p":
                string? hash = body.TryGetProperty("h", out var h) && h.ValueKind == JsonValueKind.String ? h.GetString() : null;
                await Writes.SetAsync(requestId, path, data, hash).ConfigureAwait(false);
                return;
            case "m":
                await Writes.MergeAsync(requestId, path, data).ConfigureAwait(false);
                return;
            case "o":
            case "om":
                QueueDisconnect(requestId, path, data, action == "om");
                return;
            case "oc":
                disconnect.Cancel(path);
                Send(RealtimeEnvelope.Ok(requestId));
                return;
        }
    }

    private static string[] ReadPath(JsonElement body)
    {
        if (!body.TryGetProperty("p", out var p) || p.ValueKind != JsonValueKind.String)
        {
            throw new RealtimeRequestException("invalid_request", "A request needs its location \"p\".");
        }
        try
        {
            return DataPath.ParseRelative(p.GetString()!, isUrl: false);
        }
        catch (DatabaseRequestException ex)
        {
            throw new RealtimeRequestException("invalid_path", ex.Message);
        }
    }

    private static RealtimeQuery? ReadQuery(JsonElement body)
        => body.TryGetProperty("q", out var q) ? RealtimeQuery.Parse(q) : null;

    private static long? ReadTag(JsonElement body)
        => body.TryGetProperty("t", out var t) && t.ValueKind == JsonValueKind.Number && t.TryGetInt64(out long tag) ? tag : null;

    private void Listen(long requestId, string[] path, JsonElement body)
    {
        var query = ReadQuery(body);
        long? tag = ReadTag(body);
        if (query is not null && !query.Restricts)
        {
            // Ordering alone: the client sorts itself and keeps the whole location, as for a plain listen.
            query = null;
        }
        if (query is not null && tag is null)
        {
            throw new RealtimeRequestException("invalid_request", "A listen with a query needs its tag \"t\".");
        }
        var key = (string.Join('/', path), query?.Identity ?? "");
        lock (gate)
        {
            if (!listens.ContainsKey(key) && listens.Count >= RealtimeServices.MaxListensPerSocket)
            {
                throw new RealtimeRequestException("too_many_listens", string.Create(CultureInfo.InvariantCulture,
                    $"One connection may hold {RealtimeServices.MaxListensPerSocket} listens; end some before adding more."));
            }
            if (!services.Access.AllowsRead(identity, ns, path, query))
            {
                throw new RealtimeRequestException("permission_denied", "Permission denied");
            }
            listens[key] = (path, query);
            // The first value goes out before the answer: an answer without data would mean the location is empty.
            services.Hub.Listen(ns, path, query, outbox, tag);
            Send(RealtimeEnvelope.Reply(requestId, "ok", RealtimeEnvelope.EmptyObject));
        }
    }

    private void Unlisten(long requestId, string[] path, JsonElement body)
    {
        var query = ReadQuery(body);
        if (query is not null && !query.Restricts)
        {
            query = null;
        }
        var key = (string.Join('/', path), query?.Identity ?? "");
        lock (gate)
        {
            if (listens.Remove(key))
            {
                services.Hub.Unlisten(ns, path, query, outbox);
            }
        }
        Send(RealtimeEnvelope.Ok(requestId));
    }

    private void Get(long requestId, string[] path, JsonElement body)
    {
        var query = ReadQuery(body);
        if (query is not null && !query.Restricts)
        {
            query = null;
        }
        if (!services.Access.AllowsRead(identity, ns, path, query))
        {
            throw new RealtimeRequestException("permission_denied", "Permission denied");
        }
        // From the published tree, not the listens' one, which may be a batch behind: a get after another client's
        // acknowledged write sees it.
        var value = services.Store.Read(ns, path);
        Send(RealtimeEnvelope.Reply(requestId, "ok", JsonOutput.ToUtf8(query is null ? value : query.Apply(value))));
    }

    private void QueueDisconnect(long requestId, string[] path, JsonElement data, bool merge)
    {
        // Checked now, against the stored value, so that a bad or refused value is reported to the client, not found
        // only when it has gone; the rules are asked again when it runs.
        var locations = RealtimeWrites.Preview(data, path, merge, services.Store.Read(ns, path));
        services.Access.CheckWrite(identity, ns, locations, charge: true);
        byte[] json = JsonMarshal.GetRawUtf8Value(data).ToArray();
        if (!disconnect.TryAdd(path, json, merge, RealtimeServices.MaxDisconnectOperations, services.MaxMessageBytes))
        {
            throw new RealtimeRequestException("too_big", "Too many operations are queued for this connection's disconnect.");
        }
        Send(RealtimeEnvelope.Ok(requestId));
    }

    private void Authenticate(long requestId, JsonElement body)
    {
        lock (gate)
        {
            try
            {
                TakeCredential(requestId, body);
            }
            finally
            {
                // Another account (or none) may not read what the last one could.
                RecheckListens();
            }
        }
    }

    private void TakeCredential(long requestId, JsonElement body)
    {
        string? credential = body.ValueKind == JsonValueKind.Object && body.TryGetProperty("cred", out var cred) && cred.ValueKind == JsonValueKind.String
            ? cred.GetString() : null;
        if (credential is null)
        {
            throw new RealtimeRequestException("invalid_token", "An auth request needs its credential \"cred\".");
        }
        if (services.Admin.Matches(credential))
        {
            identity.Admitted = true;
            identity.IsAdmin = true;
            identity.Claims = null;
            Send(RealtimeEnvelope.Ok(requestId));
            return;
        }
        if (services.Gated && services.AccessToken.Matches(credential))
        {
            // The shared gate, not an account: the socket is admitted and keeps whatever account it had.
            identity.Admitted = true;
            Send(RealtimeEnvelope.Ok(requestId));
            return;
        }
        try
        {
            identity.Claims = services.Verifier.Verify(credential).Claims;
            identity.IsAdmin = false;
            identity.Admitted |= !services.Gated;
            Send(RealtimeEnvelope.Ok(requestId));
        }
        catch (AuthException ex)
        {
            identity.Claims = null;
            identity.IsAdmin = false;
            bool expired = ex.Code == "TOKEN_EXPIRED";
            Send(RealtimeEnvelope.Reply(requestId, expired ? "expired_token" : "invalid_token",
                expired ? "Auth token is expired." : "The credential is not a valid ID token of this back end."));
        }
    }

    /// <summary>The socket is gone: its listens end and its disconnect operations run, in the order queued.</summary>
    public async Task CloseAsync()
    {
        lock (gate)
        {
            closed = true;
            foreach (var (path, query) in listens.Values)
            {
                services.Hub.Unlisten(ns, path, query, outbox);
            }
            listens.Clear();
        }
        foreach (var (path, json, merge) in disconnect.TakeAll())
        {
            try
            {
                // Checked when queued and again now, with the values it stores: the account's access may have
                // changed while it was connected.
                await Writes.RunDisconnectAsync(path, json, merge).ConfigureAwait(false);
            }
            catch (RealtimeRequestException)
            {
                services.Logger.LogInformation("A disconnect write at /{Path} is no longer permitted and was dropped", string.Join('/', path));
            }
            catch (Exception ex) when (ex is DatabaseRequestException or JsonException or Persistence.CommitFailedException or ObjectDisposedException)
            {
                services.Logger.LogWarning("A disconnect write at /{Path} failed: {Reason}", string.Join('/', path), ex.Message);
            }
        }
        if (writes is not null)
        {
            await writes.DrainAsync().ConfigureAwait(false);
        }
    }

    public void Dispose() => writes?.Dispose();
}
