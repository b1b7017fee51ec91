using System.Runtime.InteropServices;
using System.Text.Json;
using GeoDrops.Server.Persistence;
using Microsoft.Extensions.Logging;

namespace GeoDrops.Server.Database.Realtime;

/// <summary>
/// The writes of one socket, applied in the order of its requests. A plain set or merge is handed to the group commit
/// at once and answered when durable; a write that depends on the stored value (a transaction's compare-and-set, an
/// increment) first waits for the socket's earlier writes, then commits only if the value it was computed from is
/// still the stored one. Every write is checked against the rules with the values it stores, its server values
/// resolved, as a REST write is; a refused one throws <see cref="RealtimeRequestException"/> and stores nothing.
/// </summary>
internal sealed class RealtimeWrites : IDisposable
{
    private readonly RealtimeServices services;
    private readonly string ns;
    private readonly SocketOutbox outbox;
    private readonly Action<IReadOnlyList<(string[] Path, DataNode? Value)>, bool> check;
    private readonly Func<bool> checksData;
    private readonly SemaphoreSlim slots = new(RealtimeServices.MaxPendingWritesPerSocket);
    private Task lastWrite = Task.CompletedTask;

    /// <param name="check">Throws when the writes (full paths) are refused; charges the account's allowance when told to.</param>
    /// <param name="checksData">
    /// True while the rules can refuse this socket's writes: each then waits for the socket's earlier writes, so that
    /// rules reading the stored data see what those wrote, as they would one request at a time.
    /// </param>
    public RealtimeWrites(RealtimeServices services, string ns, SocketOutbox outbox, Action<IReadOnlyList<(string[] Path, DataNode? Value)>, bool> check,
        Func<bool> checksData)
    {
        this.check = check;
        this.checksData = checksData;
        this.services = services;
        this.ns = ns;
        this.outbox = outbox;
    }

    private static long Now() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    public static DataNode? ParseValue(JsonElement data, int depth)
        => JsonBodyParser.Parse(JsonMarshal.GetRawUtf8Value(data), depth, Now());

    public static List<(string[] Path, DataNode? Value)> ParseUpdate(JsonElement data, int depth)
        => JsonBodyParser.ParseUpdate(JsonMarshal.GetRawUtf8Value(data), depth, Now());

    /// <summary>
    /// The locations and values the write would store over <paramref name="current"/> (the value at its path), its
    /// server values resolved; throws what the write would throw for its data.
    /// </summary>
    public static List<(string[] Path, DataNode? Value)> Preview(JsonElement data, string[] path, bool merge, DataNode? current)
        => merge
            ? Absolute(path, ResolveUpdate(data, current, path.Length))
            : [(path, JsonBodyParser.Parse(ServerIncrements.Resolve(data, current), path.Length, Now()))];

    private static List<(string[] Path, DataNode? Value)> Absolute(string[] path, List<(string[] Path, DataNode? Value)> update)
        => update.ConvertAll(entry => (DataPath.Concat(path, entry.Path), entry.Value));

    /// <summary>A set (<c>p</c>); <paramref name="hash"/> makes it a transaction's compare-and-set.</summary>
    public async Task SetAsync(long requestId, string[] path, JsonElement data, string? hash)
    {
        if (hash is null && !ServerIncrements.Contain(data))
        {
            if (checksData())
            {
                await WaitForEarlierWritesAsync().ConfigureAwait(false);
            }
            var value = ParseValue(data, path.Length);
            check([(path, value)], true);
            await StartAsync(requestId, () => services.Store.SetAsync(ns, path, value, null)).ConfigureAwait(false);
            return;
        }
        bool charged = false;
        await ConditionalAsync(requestId, path, hash, current =>
        {
            var value = JsonBodyParser.Parse(ServerIncrements.Resolve(data, current), path.Length, Now());
            check([(path, value)], !charged);
            charged = true;
            return services.Store.SetAsync(ns, path, value, JsonOutput.ETag(current));
        }).ConfigureAwait(false);
    }

    /// <summary>A merge (<c>m</c>): children by relative path, all in one commit.</summary>
    public async Task MergeAsync(long requestId, string[] path, JsonElement data)
    {
        if (!ServerIncrements.Contain(data))
        {
            if (checksData())
            {
                await WaitForEarlierWritesAsync().ConfigureAwait(false);
            }
            var update = ParseUpdate(data, path.Length);
            check(Absolute(path, update), true);
            await StartAsync(requestId, () => services.Store.UpdateAsync(ns, path, update, null)).ConfigureAwait(false);
            return;
        }
        bool charged = false;
        await ConditionalAsync(requestId, path, null, current =>
        {
            var update = ResolveUpdate(data, current, path.Length);
            check(Absolute(path, update), !charged);
            charged = true;
            return services.Store.UpdateAsync(ns, path, update, JsonOutput.ETag(current));
        }).ConfigureAwait(false);
    }

    private static List<(string[] Path, DataNode? Value)> ResolveUpdate(JsonElement data, DataNode? current, int depth)
    {
        if (data.ValueKind != JsonValueKind.Object)
        {
            return ParseUpdate(data, depth);
        }
        return JsonBodyParser.ParseUpdate(ServerIncrements.ResolveUpdate(data, current), depth, Now());
    }

    /// <summary>Hands a write to the commit now (keeping request order) and answers it when it is durable.</summary>
    private async Task StartAsync(long requestId, Func<Task<DatabaseWriteResult>> write)
    {
        await slots.WaitAsync().ConfigureAwait(false);
        Task<DatabaseWriteResult> task;
        try
        {
            task = write();
        }
        catch
        {
            slots.Release();
            throw;
        }
        lastWrite = task;
        _ = AnswerAsync(requestId, task);
    }

    private async Task AnswerAsync(long requestId, Task<DatabaseWriteResult> write)
    {
        try
        {
            await write.ConfigureAwait(false);
            services.Hub.After(_ => outbox.TryEnqueue(RealtimeEnvelope.Ok(requestId)));
        }
        catch (Exception ex)
        {
            if (ex is not (CommitFailedException or ObjectDisposedException))
            {
                services.Logger.LogError(ex, "A realtime write failed");
            }
            services.Hub.After(_ => outbox.TryEnqueue(Unavailable(requestId)));
        }
        finally
        {
            slots.Release();
        }
    }

    private static OutgoingMessage Unavailable(long requestId)
        => RealtimeEnvelope.Reply(requestId, "unavailable", "The back end cannot store writes right now; retry later.");

    private async Task ConditionalAsync(long requestId, string[] path, string? hash, Func<DataNode?, Task<DatabaseWriteResult>> write)
    {
        await WaitForEarlierWritesAsync().ConfigureAwait(false);
        var gate = ServerIncrements.GateOf(services.Store);
        await gate.WaitAsync().ConfigureAwait(false);
        try
        {
            for (int attempt = 0; attempt < ServerIncrements.MaxAttempts; attempt++)
            {
                var current = services.Store.Read(ns, path);
                if (hash is not null && !string.Equals(NodeHash.Of(current), hash, StringComparison.Ordinal))
                {
                    break;
                }
                var result = await write(current).ConfigureAwait(false);
                if (!result.PreconditionFailed)
                {
                    services.Hub.After(_ => outbox.TryEnqueue(RealtimeEnvelope.Ok(requestId)));
                    return;
                }
                if (hash is not null)
                {
                    break;
                }
            }
        }
        catch (Exception ex) when (ex is CommitFailedException or ObjectDisposedException)
        {
            services.Hub.After(_ => outbox.TryEnqueue(Unavailable(requestId)));
            return;
        }
        finally
        {
            gate.Release();
        }
        // The client computed from a value that is no longer stored: it gets the stored one, then reruns.
        string text = string.Join('/', path);
        services.Hub.After(roots =>
        {
            var value = roots.TryGetValue(ns, out var root) ? DataTree.GetAt(root, path) : null;
            outbox.TryEnqueue(RealtimeEnvelope.Push("d", text, null, JsonOutput.ToUtf8(value)));
            outbox.TryEnqueue(RealtimeEnvelope.Reply(requestId, "datastale", "The value changed before this write; compute it again."));
        });
    }

    /// <summary>
    /// Runs a disconnect operation: its server values are resolved now, not when it was queued, and the rules are asked
    /// again with them (it was charged to the allowance when queued).
    /// </summary>
    public async Task RunDisconnectAsync(string[] path, byte[] json, bool merge)
    {
        await WaitForEarlierWritesAsync().ConfigureAwait(false);
        using var document = JsonDocument.Parse(json);
        var data = document.RootElement;
        if (!ServerIncrements.Contain(data))
        {
            await WriteDisconnectAsync(path, data, merge, conditional: false, null).ConfigureAwait(false);
            return;
        }
        var gate = ServerIncrements.GateOf(services.Store);
        await gate.WaitAsync().ConfigureAwait(false);
        try
        {
            for (int attempt = 0; attempt < ServerIncrements.MaxAttempts; attempt++)
            {
                if (!(await WriteDisconnectAsync(path, data, merge, conditional: true, services.Store.Read(ns, path)).ConfigureAwait(false)).PreconditionFailed)
                {
                    return;
                }
            }
        }
        finally
        {
            gate.Release();
        }
    }

    /// <summary>One try; a <paramref name="conditional"/> one (holding increments) commits only over <paramref name="current"/>.</summary>
    private Task<DatabaseWriteResult> WriteDisconnectAsync(string[] path, JsonElement data, bool merge, bool conditional, DataNode? current)
    {
        string? etag = conditional ? JsonOutput.ETag(current) : null;
        if (merge)
        {
            var update = ResolveUpdate(data, current, path.Length);
            check(Absolute(path, update), false);
            return services.Store.UpdateAsync(ns, path, update, etag);
        }
        var value = JsonBodyParser.Parse(ServerIncrements.Resolve(data, current), path.Length, Now());
        check([(path, value)], false);
        return services.Store.SetAsync(ns, path, value, etag);
    }

    private async Task WaitForEarlierWritesAsync()
    {
        try
        {
            await lastWrite.ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is CommitFailedException or ObjectDisposedException)
        {
            // Its own reply reported it; the next write is tried on its own.
        }
    }

    /// <summary>Waits until every write handed to the commit has been answered.</summary>
    public async Task DrainAsync()
    {
        for (int i = 0; i < RealtimeServices.MaxPendingWritesPerSocket; i++)
        {
            await slots.WaitAsync().ConfigureAwait(false);
        }
        slots.Release(RealtimeServices.MaxPendingWritesPerSocket);
    }

    public void Dispose() => slots.Dispose();
}
