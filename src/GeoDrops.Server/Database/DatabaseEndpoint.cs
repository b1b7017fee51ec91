/*
 * Answers HTTP requests on database locations. HandleAsync identifies the caller and hands over to
 * DispatchAsync, which checks namespace, path and print and then picks a read, a write or an event
 * stream by method. Code below it refuses a request by throwing DatabaseRequestException, which
 * HandleAsync turns into an error reply as long as nothing has been sent. Writes pass MayWrite
 * before their first commit; those holding increments run through WriteIncrementAsync, which
 * commits against the ETag of the value it read. Reads check the rules before touching the store,
 * and streams check them again as events arrive.
 */
using System.Buffers;
using System.IO.Pipelines;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using GeoDrops.Server.Auth;
using GeoDrops.Server.Hosting;
using GeoDrops.Server.Rules;
using Microsoft.AspNetCore.Http.Features;

namespace GeoDrops.Server.Database;

/// <summary>The database REST protocol: <c>/&lt;path&gt;.json</c> reads, writes, queries and event streams.</summary>
internal sealed class DatabaseEndpoint : IProtocolEndpoint
{
    private const string JsonContentType = "application/json; charset=utf-8";
    private const string TooLargeMessage = "Data to write exceeds the maximum size that can be modified with a single request.";
    private const string DeniedMessage = "Permission denied";

    private readonly DatabaseStore store;
    private readonly StreamHub hub;
    private readonly ServerOptions options;
    private readonly DataAccessCheck access;
    private readonly DatabaseRules rules;
    private readonly UserRateLimits limits;
    private readonly Moderation.OpenReportCap reportCap;
    private readonly RulesSettingsEndpoint settings;

    public DatabaseEndpoint(DatabaseStore store, StreamHub hub, ServerOptions options, DataAccessCheck access, DatabaseRules rules,
        UserRateLimits limits, RulesSettingsEndpoint settings)
    {
        // Built here from the store and the configured number of open reports; MayWrite consults
        // it between the rules and the rate limit.
        reportCap = new Moderation.OpenReportCap(store, options.Rules.OpenReportsPerUser);
        this.access = access;
        this.rules = rules;
        this.limits = limits;
        this.settings = settings;
        this.store = store;
        this.hub = hub;
        this.options = options;
    }

    public string InternalErrorMessage => "Internal server error.";

    public int DiskFullStatus => 503;

    public async Task HandleAsync(HttpContext context, string rawPath, CancellationToken stopping)
    {
        var who = access.Identify(context.Request);
        if (who is null)
        {
            await WriteErrorAsync(context, 401, DeniedMessage).ConfigureAwait(false);
            return;
        }
        // The catch below applies only until the response has started: after that the status and
        // headers can no longer change, so the exception goes on to the caller.
        try
        {
            // Compared before dispatch, which would otherwise treat the same path as a database
            // location.
            if (rawPath == RulesSettingsEndpoint.Path)
            {
                await settings.HandleAsync(context, who).ConfigureAwait(false);
                return;
            }
            await DispatchAsync(context, rawPath, who, stopping).ConfigureAwait(false);
        }
        catch (DatabaseRequestException ex) when (!context.Response.HasStarted)
        {
            await WriteErrorAsync(context, ex.StatusCode, ex.Message).ConfigureAwait(false);
        }
    }

    Task IProtocolEndpoint.WriteErrorAsync(HttpContext context, int status, string message) => WriteErrorAsync(context, status, message);

    public static async Task WriteErrorAsync(HttpContext context, int status, string message)
    {
        // Status and content type must be set before the first body byte. The message goes through
        // the JSON serializer so that quotes or control characters in it cannot break the object.
        context.Response.StatusCode = status;
        context.Response.ContentType = JsonContentType;
        // The hosted service pretty-prints its error objects this way.
        string body = "{\n  \"error\" : " + JsonSerializer.Serialize(message) + "\n}";
        await context.Response.WriteAsync(body, context.RequestAborted).ConfigureAwait(false);
    }

    private async Task DispatchAsync(HttpContext context, string rawPath, RequestIdentity who, CancellationToken stopping)
    {
        var request = context.Request;
        string method = request.Method;
        // The override counts on POST alone and is upper-cased because the switch below compares
        // exact strings: a POST with "patch" runs as PATCH, and one with "GET" runs as a read.
        if (HttpMethods.IsPost(method) && request.Headers["X-HTTP-Method-Override"].ToString() is { Length: > 0 } overridden)
        {
            method = overridden.ToUpperInvariant();
        }
        // Namespace, path and print are checked before a body is read or a rule is asked, so a
        // malformed request costs little and changes nothing.
        string ns = ReadNamespace(request);
        var path = DataPath.ParseRequestPath(rawPath);
        // Null when the parameter is absent. A repeated one arrives joined by commas, so
        // "pretty,pretty" is refused like any other unknown value.
        string? print = request.Query["print"];
        if (print is not null and not "pretty" and not "silent")
        {
            throw new DatabaseRequestException(400, "print must be set to 'pretty' or 'silent'");
        }
        switch (method)
        {
            case "GET":
                // A substring test, so an Accept list that names the event stream among other
                // types also opens a stream.
                if (request.Headers.Accept.ToString().Contains("text/event-stream", StringComparison.OrdinalIgnoreCase))
                {
                    await StreamAsync(context, ns, path, who, stopping).ConfigureAwait(false);
                }
                else
                {
                    await GetAsync(context, ns, path, print, who).ConfigureAwait(false);
                }
                break;
            case "PUT":
            {
                byte[] body = await ReadBodyAsync(context).ConfigureAwait(false);
                // An increment's result depends on the stored value, so such a body takes the
                // read, resolve and commit route instead of a plain set.
                if (ServerIncrements.MayContain(body))
                {
                    await IncrementingSetAsync(context, ns, path, body, print, who).ConfigureAwait(false);
                    return;
                }
                var value = JsonBodyParser.Parse(body, path.Length, Now());
                if (!MayWrite(who, ns, [(path, value)]))
                {
                    await RefuseWriteAsync(context).ConfigureAwait(false);
                    return;
                }
                // The reply echoes the value the store reports in its result, not the body as
                // sent.
                var result = await store.SetAsync(ns, path, value, IfMatch(request)).ConfigureAwait(false);
                await WriteResultAsync(context, result, print, result.CurrentValue).ConfigureAwait(false);
                break;
            }
            case "DELETE":
            {
                // A delete is a set to null, for the rules as for the store, and honours If-Match
                // in the same way.
                if (!MayWrite(who, ns, [(path, null)]))
                {
                    await RefuseWriteAsync(context).ConfigureAwait(false);
                    return;
                }
                var result = await store.SetAsync(ns, path, null, IfMatch(request)).ConfigureAwait(false);
                await WriteResultAsync(context, result, print, null).ConfigureAwait(false);
                break;
            }
            case "POST":
            {
                byte[] body = await ReadBodyAsync(context).ConfigureAwait(false);
                // A new key holds nothing yet: its increments count from 0.
                var value = JsonBodyParser.Parse(ServerIncrements.MayContain(body) ? ResolveAgainst(body, null) : body, path.Length + 1, Now());
                // The generated key takes one more level, so a location that is itself at the full
                // depth cannot receive a push. The body was parsed with the same extra level.
                if (path.Length + 1 > DatabasePathSyntax.MaxDepth)
                {
                    throw new DatabaseRequestException(400, "Invalid path: Path exceeds maximum depth of 32");
                }
                // The key is made when the write commits; the rules see a fresh key of the same form, one that no
                // data holds yet, as the committed key will be.
                if (!MayWrite(who, ns, [(DataPath.Concat(path, [PushIdGenerator.Shared.Next()]), value)]))
                {
                    await RefuseWriteAsync(context).ConfigureAwait(false);
                    return;
                }
                // The reply names the key from this result, not the one the rules were shown.
                // If-Match is not read for a push.
                var result = await store.PushAsync(ns, path, value).ConfigureAwait(false);
                if (print == "silent")
                {
                    context.Response.StatusCode = 204;
                    return;
                }
                await WriteJsonAsync(context, 200, print, writer =>
                {
                    writer.WriteStartObject();
                    writer.WriteString("name", result.PushKey);
                    writer.WriteEndObject();
                }).ConfigureAwait(false);
                break;
            }
            case "PATCH":
            {
                byte[] body = await ReadBodyAsync(context).ConfigureAwait(false);
                // Declared outside both branches because the reply lists these entries. With
                // increments, each attempt assigns it anew, so the reply shows the numbers of the
                // attempt that was committed.
                List<(string[] Path, DataNode? Value)> update;
                DatabaseWriteResult? result;
                if (ServerIncrements.MayContain(body))
                {
                    using var document = ParseBody(body);
                    update = [];
                    result = await WriteIncrementAsync(who, ns, path, IfMatch(request), current =>
                    {
                        // A body that is not an object has no children to resolve, so it goes to
                        // ParseUpdate as it came.
                        update = JsonBodyParser.ParseUpdate(document.RootElement.ValueKind == JsonValueKind.Object
                            ? ServerIncrements.ResolveUpdate(document.RootElement, current) : body, path.Length, Now());
                        // The rules need full paths, while the store takes the location and the
                        // entries relative to it: for a PATCH on a with the entry b/c, the rules
                        // see a/b/c and the store gets a and b/c.
                        return ([.. update.Select(entry => (DataPath.Concat(path, entry.Path), entry.Value))],
                            etag => store.UpdateAsync(ns, path, update, etag));
                    }).ConfigureAwait(false);
                }
                else
                {
                    update = JsonBodyParser.ParseUpdate(body, path.Length, Now());
                    result = MayWrite(who, ns, [.. update.Select(entry => (DataPath.Concat(path, entry.Path), entry.Value))])
                        ? await store.UpdateAsync(ns, path, update, IfMatch(request)).ConfigureAwait(false)
                        : null;
                }
                // Null means refused by the rules in both branches. Exceeding a limit never gets
                // here, since MayWrite throws for that.
                if (result is null)
                {
                    await RefuseWriteAsync(context).ConfigureAwait(false);
                    return;
                }
                if (result.PreconditionFailed)
                {
                    // Answers 412 with the current value; the null echo goes unused on that route.
                    await WriteResultAsync(context, result, print, null).ConfigureAwait(false);
                    return;
                }
                if (print == "silent")
                {
                    context.Response.StatusCode = 204;
                    return;
                }
                // Only the written children are echoed, each under its relative path as one
                // property name, so an entry b/c comes back as "b/c" and not as nested objects.
                await WriteJsonAsync(context, 200, print, writer =>
                {
                    writer.WriteStartObject();
                    foreach (var (relative, value) in update)
                    {
                        writer.WritePropertyName(string.Join('/', relative));
                        JsonOutput.Write(writer, value);
                    }
                    writer.WriteEndObject();
                }).ConfigureAwait(false);
                break;
            }
            default:
                throw new DatabaseRequestException(405, "Invalid method: " + method);
        }
    }

    private static long Now() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    private static JsonDocument ParseBody(byte[] body)
    {
        try
        {
            // The library's default depth of 64 would refuse deeper bodies before the database's
            // own parser could judge them. JsonBodyParser is called in the catch for the exception
            // it throws; the general message after it is reached only if that parser accepts the
            // body.
            return JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = 256 });
        }
        catch (JsonException)
        {
            // The body parser names what is wrong, as for a body without increments.
            JsonBodyParser.Parse(body, 0, Now());
            throw new DatabaseRequestException(400, "Invalid data; couldn't parse JSON object, array, or value.");
        }
    }

    private static byte[] ResolveAgainst(byte[] body, DataNode? current)
    {
        using var document = ParseBody(body);
        return ServerIncrements.Resolve(document.RootElement, current);
    }

    private async Task IncrementingSetAsync(HttpContext context, string ns, string[] path, byte[] body, string? print, RequestIdentity who)
    {
        // Parsed once and kept until the write is over, because the callback resolves the same
        // document again on each attempt.
        using var document = ParseBody(body);
        var result = await WriteIncrementAsync(who, ns, path, IfMatch(context.Request), current =>
        {
            var value = JsonBodyParser.Parse(ServerIncrements.Resolve(document.RootElement, current), path.Length, Now());
            return ([(path, value)], etag => store.SetAsync(ns, path, value, etag));
        }).ConfigureAwait(false);
        if (result is null)
        {
            await RefuseWriteAsync(context).ConfigureAwait(false);
            return;
        }
        await WriteResultAsync(context, result, print, result.CurrentValue).ConfigureAwait(false);
    }

    /// <summary>
    /// A write holding an increment: resolved against the stored value, checked by the rules with the value it
    /// stores, and committed only while that stored value is unchanged, retried as other writers change it (unless the
    /// client gave its own If-Match, which then decides). Null when the rules refuse it.
    /// </summary>
    private async Task<DatabaseWriteResult?> WriteIncrementAsync(RequestIdentity who, string ns, string[] path, string? ifMatch,
        Func<DataNode?, (List<(string[] Path, DataNode? Value)> Writes, Func<string, Task<DatabaseWriteResult>> Commit)> resolve)
    {
        // The gate belongs to the store, so it also covers increments from other users of that
        // store. Plain writes in this class do not take it, which is why the ETag comparison is
        // still needed. It is acquired outside the try, so a failed wait does not lead to a
        // release.
        var gate = ServerIncrements.GateOf(store);
        await gate.WaitAsync().ConfigureAwait(false);
        try
        {
            for (int attempt = 0; attempt < ServerIncrements.MaxAttempts; attempt++)
            {
                // Resolving and the ETag must use this same read. Say 5 is stored and the body
                // adds 1: if another writer stores 10 before the commit, the ETag of 5 no longer
                // matches, and the next attempt reads 10 and commits 11.
                var current = store.Read(ns, path);
                // Resolved and checked by the rules on each attempt, because the value to be
                // stored changes with the value read.
                var (writes, commit) = resolve(current);
                // The allowance is charged once, however often the write is retried.
                if (attempt == 0 ? !MayWrite(who, ns, writes) : !rules.CanWrite(who, ns, writes))
                {
                    return null;
                }
                // With the client's own If-Match a mismatch is final and is returned for a 412.
                // Without it, a mismatch leads to the next attempt.
                var result = await commit(ifMatch ?? JsonOutput.ETag(current)).ConfigureAwait(false);
                if (!result.PreconditionFailed || ifMatch is not null)
                {
                    return result;
                }
            }
        }
        finally
        {
            gate.Release();
        }
        // Reached only when each attempt lost to another writer; nothing has been stored then.
        throw new DatabaseRequestException(503, "The value kept changing while the increment was applied; retry.");
    }

    /// <summary>Within the account's write allowance and allowed by the rules; the allowance is charged only then.</summary>
    private bool MayWrite(RequestIdentity who, string ns, IReadOnlyList<(string[] Path, DataNode? Value)> writes)
    {
        // Only a refusal by the rules returns false, which the callers answer with 401; the two
        // limits throw 429 instead.
        if (!rules.CanWrite(who, ns, writes))
        {
            return false;
        }
        if (!reportCap.Allows(who, ns, writes))
        {
            throw new DatabaseRequestException(429, "Too many open reports: this account has " + reportCap.Cap + " reports waiting for a moderator. Retry later.");
        }
        // Kept last because this call uses up allowance, which a write refused above must not do.
        // It runs once per request, so a PATCH of fifty children counts as one write.
        if (!limits.TryWrite(who))
        {
            throw new DatabaseRequestException(429, "Too many writes: more than " + limits.WritesPerMinute + " a minute from this account. Retry later.");
        }
        return true;
    }

    private static Task RefuseWriteAsync(HttpContext context) => WriteErrorAsync(context, 401, DeniedMessage);

    private static string ReadNamespace(HttpRequest request)
    {
        string ns = request.Query["ns"].ToString();
        // A missing parameter gives an empty name, which passes. The longest accepted name has 128
        // characters, and letters outside ASCII are refused.
        if (ns.Length > 128 || ns.Any(c => !(char.IsAsciiLetterOrDigit(c) || c is '-' or '_')))
        {
            throw new DatabaseRequestException(400, "Invalid namespace: letters, digits, '-' and '_' only");
        }
        return ns;
    }

    private static string? IfMatch(HttpRequest request)
    {
        string value = request.Headers.IfMatch.ToString();
        // A missing and an empty header both become null, meaning that the client set no
        // condition.
        return value.Length == 0 ? null : value;
    }

    private async Task GetAsync(HttpContext context, string ns, string[] path, string? print, RequestIdentity who)
    {
        var query = context.Request.Query;
        bool shallow = string.Equals(query["shallow"], "true", StringComparison.Ordinal);
        var filter = DatabaseQuery.FromRequest(query);
        // Refused before the rules or the store are asked. Only the exact text "true" turns
        // shallow on.
        if (shallow && filter is not null)
        {
            throw new DatabaseRequestException(400, "Mixing shallow and other query parameters is not allowed");
        }
        // The rules are given the query as well as the path, so their answer can depend on what is
        // asked for.
        var ruleQuery = filter is null ? RuleQuery.None : RuleQuery.FromRequest(query);
        if (!rules.CanRead(who, ns, path, ruleQuery))
        {
            await WriteErrorAsync(context, 401, DeniedMessage).ConfigureAwait(false);
            return;
        }
        // Checked after the rules, so a caller without access gets the 401 and learns nothing
        // about indexes.
        if (rules.MissingIndex(path, ruleQuery.OrderByChild) is { } missingIndex)
        {
            throw new DatabaseRequestException(400, missingIndex);
        }
        // Read once: the tree is immutable, so the ETag and the body below describe the same value
        // even if a write commits in between.
        var value = filter is null ? store.Read(ns, path) : store.Query(ns, path, filter);
        // The ETag is worked out from the value, filtered if there is a query, and only when the
        // request asks for it. If-None-Match matches with or without surrounding quotes, and a
        // match answers 304 before print is looked at.
        if (WantsETag(context.Request))
        {
            string etag = JsonOutput.ETag(value);
            context.Response.Headers.ETag = etag;
            if (string.Equals(context.Request.Headers.IfNoneMatch.ToString().Trim('"'), etag, StringComparison.Ordinal))
            {
                context.Response.StatusCode = 304;
                return;
            }
        }
        if (print == "silent")
        {
            context.Response.StatusCode = 204;
            return;
        }
        if (shallow)
        {
            await WriteJsonAsync(context, 200, print, writer => JsonOutput.WriteShallow(writer, value)).ConfigureAwait(false);
            return;
        }
        // Sent as it is written: a large node never sits whole in memory.
        context.Response.StatusCode = 200;
        context.Response.ContentType = JsonContentType;
        context.Response.Headers.CacheControl = "no-cache";
        var body = context.Response.BodyWriter;
        // The writer must be disposed before the final flush: disposing moves its last buffered
        // bytes into the pipe, and the flush sends them.
        using (var writer = new Utf8JsonWriter(body, print == "pretty" ? JsonOutput.Pretty : JsonOutput.Compact))
        {
            await JsonOutput.WriteStreamedAsync(writer, body, value, context.RequestAborted).ConfigureAwait(false);
        }
        await body.FlushAsync(context.RequestAborted).ConfigureAwait(false);
    }

    private static bool WantsETag(HttpRequest request)
        => string.Equals(request.Headers["X-Firebase-ETag"].ToString(), "true", StringComparison.OrdinalIgnoreCase)
            || request.Headers.IfNoneMatch.Count > 0;

    private static async Task WriteResultAsync(HttpContext context, DatabaseWriteResult result, string? print, DataNode? echo)
    {
        // The 412 carries the current value and its ETag, so the client can retry without another
        // read. It ignores print: the body is compact and is sent even for "silent".
        if (result.PreconditionFailed)
        {
            context.Response.Headers.ETag = result.ETag;
            await WriteJsonAsync(context, 412, null, writer => JsonOutput.Write(writer, result.CurrentValue)).ConfigureAwait(false);
            return;
        }
        // A client that sent If-Match gets the new ETag too, which it can use as the condition of
        // its next write.
        if (WantsETag(context.Request) || context.Request.Headers.IfMatch.Count > 0)
        {
            context.Response.Headers.ETag = result.ETag;
        }
        if (print == "silent")
        {
            context.Response.StatusCode = 204;
            return;
        }
        await WriteJsonAsync(context, 200, print, writer => JsonOutput.Write(writer, echo)).ConfigureAwait(false);
    }

    private static async Task WriteJsonAsync(HttpContext context, int status, string? print, Action<Utf8JsonWriter> write)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = JsonContentType;
        context.Response.Headers.CacheControl = "no-cache";
        var body = context.Response.BodyWriter;
        // Unlike the streamed read, the callback writes the whole body into the pipe before one
        // flush. Disposing the writer first hands over its remaining bytes.
        using (var writer = new Utf8JsonWriter(body, print == "pretty" ? JsonOutput.Pretty : JsonOutput.Compact))
        {
            write(writer);
        }
        await body.FlushAsync(context.RequestAborted).ConfigureAwait(false);
    }

    /// <summary>The whole body, refused beyond the database write limit before it is all read.</summary>
    private async Task<byte[]> ReadBodyAsync(HttpContext context)
    {
        long limit = options.MaxDatabaseWriteBytes;
        // A request without a Content-Length compares as false here, so the loop below has to
        // enforce the limit itself.
        if (context.Request.ContentLength > limit)
        {
            throw new DatabaseRequestException(400, TooLargeMessage);
        }
        using var buffer = new MemoryStream();
        var chunk = new byte[64 * 1024];
        int read;
        while ((read = await context.Request.Body.ReadAsync(chunk, context.RequestAborted).ConfigureAwait(false)) > 0)
        {
            // Tested before the chunk is appended, so the buffer never outgrows the limit. With a
            // limit of 100 and 60 bytes held, 40 more are accepted and 41 refused.
            if (buffer.Length + read > limit)
            {
                throw new DatabaseRequestException(400, TooLargeMessage);
            }
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// One event stream. The listener's queue is bounded (see <see cref="StreamListener"/>); when it is cut off, or a
    /// write to the client does not drain, the connection is dropped and the client reconnects and rereads.
    /// </summary>
    private async Task StreamAsync(HttpContext context, string ns, string[] path, RequestIdentity who, CancellationToken stopping)
    {
        // Checked before subscribing, while a plain 401 can still be sent; once the stream has
        // begun, a loss of access is told by a cancel event.
        if (!rules.CanRead(who, ns, path))
        {
            await WriteErrorAsync(context, 401, DeniedMessage).ConfigureAwait(false);
            return;
        }
        var response = context.Response;
        response.StatusCode = 200;
        response.ContentType = "text/event-stream";
        response.Headers.CacheControl = "no-cache";
        // Without this, the server or a middleware could hold events back until a buffer fills.
        context.Features.Get<IHttpResponseBodyFeature>()?.DisableBuffering();
        // Subscribing comes before the first write, so that changes made while the initial value
        // is being sent can wait in the listener's queue.
        var listener = hub.Subscribe(ns, path);
        // One token for the three ways a stream ends from outside: the client leaves, the server
        // stops, or the listener is cut off.
        using var ended = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, stopping, listener.CutOff);
        var body = response.BodyWriter;
        try
        {
            // The whole value goes straight from the immutable tree to the response, off any lock.
            body.Write("event: put\ndata: {\"path\":\"/\",\"data\":"u8);
            // Compact output is required, not just shorter: a line break inside the JSON would end
            // the event's data line. The text before and after completes the object around the
            // streamed value.
            using (var writer = new Utf8JsonWriter(body, JsonOutput.Compact))
            {
                await JsonOutput.WriteStreamedAsync(writer, body, listener.InitialValue, ended.Token).ConfigureAwait(false);
            }
            // Called only now because the write above reads InitialValue.
            listener.TakeInitialValue();
            body.Write("}\n\n"u8);
            await body.FlushAsync(ended.Token).ConfigureAwait(false);
            // Empties the queue, then waits. When the wait returns false, a keep-alive goes out
            // and the queue is tried again.
            while (!ended.IsCancellationRequested)
            {
                while (listener.TryDequeue(out var streamEvent))
                {
                    // A change (of the data or of the rules) can take the listener's access away: the stream then
                    // ends with a cancel event and carries no more data.
                    if (rules.Enabled && !who.IsAdmin && !rules.CanRead(who, ns, path))
                    {
                        // The event just dequeued is not sent: it may be the very change that took
                        // the access away. The return still runs the finally block.
                        body.Write("event: cancel\ndata: \"Permission denied\"\n\n"u8);
                        await body.FlushAsync(ended.Token).ConfigureAwait(false);
                        return;
                    }
                    await WriteEventAsync(body, streamEvent, ended.Token).ConfigureAwait(false);
                }
                if (!await listener.WaitAsync(options.StreamKeepAliveInterval, ended.Token).ConfigureAwait(false))
                {
                    await WriteEventAsync(body, StreamEvent.KeepAlive, ended.Token).ConfigureAwait(false);
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (IOException)
        {
            // The listener went away mid-write.
        }
        finally
        {
            // Runs however the stream ends, so the hub does not keep a listener whose request is
            // over.
            hub.Unsubscribe(listener);
            if (listener.WasCutOff)
            {
                // Whatever is still buffered for a client that stopped reading is dropped with the connection.
                context.Abort();
            }
        }
    }

    private static async Task WriteEventAsync(PipeWriter body, StreamEvent streamEvent, CancellationToken cancellationToken)
    {
        // The three parts together form one event and are flushed once, so it goes out without
        // waiting for the next. The flush can wait on a slow client, and the token is what ends
        // that wait.
        body.Write(streamEvent.Head);
        body.Write(streamEvent.Data.Span);
        body.Write(streamEvent.TailBytes);
        await body.FlushAsync(cancellationToken).ConfigureAwait(false);
    }
}
