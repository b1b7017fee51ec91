/*
 * Builds one web application over a data folder, runs it and takes it down again. StartAsync opens
 * the folder and its database, loads the stores, starts the write loop, registers the request
 * steps in order and binds the port, then hands the running parts to the private constructor. A
 * request that no earlier step answers ends in HandleAsync, which picks a protocol by path and
 * turns exceptions into that protocol's error answers. StopAsync releases the parts in a fixed
 * order, and DisposeAsync runs it before disposing the application. Requests watch the stopping
 * token, which StopAsync cancels before it waits for them.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using GeoDrops.Server.Auth;
using GeoDrops.Server.Database;
using GeoDrops.Server.Database.Realtime;
using GeoDrops.Server.Hosting;
using GeoDrops.Server.Moderation;
using GeoDrops.Server.Persistence;
using GeoDrops.Server.Rules;
using GeoDrops.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace GeoDrops.Server;

/// <summary>
/// The embedded back end: the realtime database REST protocol and the file store v0 protocol over one data folder,
/// on loopback by default.
/// </summary>
public sealed class EmbeddedServer : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly DataFolder folder;
    private readonly SqliteConnection connection;
    private readonly GroupCommitWriter writer;
    private readonly StreamHub hub;
    private readonly ResumableUploads uploads;
    private readonly ConnectionTracker connections;
    /// <summary>
    /// Its token goes to the realtime endpoint and to HandleAsync. StopAsync cancels it, but only
    /// DisposeAsync disposes it, after the application that uses the token is gone.
    /// </summary>
    private readonly CancellationTokenSource stopping;
    /// <summary>
    /// 0 until a stop begins, then 1 for good. It is changed only through Interlocked.Exchange, so
    /// two concurrent stops cannot both run the teardown.
    /// </summary>
    private int stopped;

    /// <summary>
    /// Only stores parts that StartAsync has already built and started, and from here on this
    /// instance owns them. The remaining parts arrive through the init properties in StartAsync's
    /// object initializer, which is why those can be declared with null! defaults.
    /// </summary>
    private EmbeddedServer(WebApplication app, DataFolder folder, SqliteConnection connection, GroupCommitWriter writer, StreamHub hub,
        ResumableUploads uploads, ConnectionTracker connections, AuthService auth, Uri baseUri, CancellationTokenSource stopping)
    {
        this.stopping = stopping;
        this.connections = connections;
        Auth = auth;
        this.app = app;
        this.folder = folder;
        this.connection = connection;
        this.writer = writer;
        this.hub = hub;
        this.uploads = uploads;
        BaseUri = baseUri;
    }

    /// <summary>For example <c>http://127.0.0.1:9400/</c>.</summary>
    public Uri BaseUri { get; }

    /// <summary>
    /// Taken from the bound address, not from the options, so with a configured port of 0 this is
    /// the port the system picked.
    /// </summary>
    public int Port => BaseUri.Port;

    /// <summary>The stream listeners, for tests that read their counters.</summary>
    internal StreamHub Streams => hub;

    /// <summary>The database trees and their indexes, for tests that check how a query was answered.</summary>
    internal DatabaseStore Database { get; private init; } = null!;

    /// <summary>The write loop, for tests that inject a commit failure.</summary>
    internal GroupCommitWriter Writer => writer;

    internal ResumableUploads Uploads => uploads;

    internal ConnectionTracker Connections => connections;

    /// <summary>The free-space check health reports, for tests that fill the disk.</summary>
    internal DiskSpace Disk { get; private init; } = null!;

    /// <summary>The realtime sockets' listens and dispatcher.</summary>
    internal RealtimeHub Realtime { get; private init; } = null!;

    /// <summary>Gives a burst's memory back once the server is quiet.</summary>
    internal MemoryRelease Memory { get; private init; } = null!;

    /// <summary>The maps paths, for tests that watch the renders' queue.</summary>
    internal Maps.MapsEndpoint Maps { get; private init; } = null!;

    /// <summary>
    /// Held so that StopAsync can end the watch while the writer and the database it works on are
    /// still there.
    /// </summary>
    private ReportWatch Reports { get; init; } = null!;

    /// <summary>The accounts, keys and verifier, for tests that check what was stored.</summary>
    internal AuthService Auth { get; }

    /// <exception cref="PortInUseException">Another process holds the port.</exception>
    public static async Task<EmbeddedServer> StartAsync(ServerOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        // Accepts an IP literal only: a name such as "localhost" throws FormatException here,
        // before anything that needs releasing has been opened.
        var address = IPAddress.Parse(options.BindAddress);
        var folder = DataFolder.Open(options.DataDirectory);
        // Declared outside the try so that the catch at the end can see how far the start came:
        // whatever is still null was not built and is skipped there.
        SqliteConnection? connection = null;
        GroupCommitWriter? writer = null;
        StreamHub? hub = null;
        RealtimeHub? realtime = null;
        WebApplication? app = null;
        ConnectionTracker? connections = null;
        MemoryRelease? memory = null;
        ReportWatch? reportWatch = null;
        // Built before the app so that requests and the auth service can use them; the port is known only once bound.
        var listening = new ListeningAddress();
        var stopping = new CancellationTokenSource();
        try
        {
            var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = folder.Root });
            builder.Logging.ClearProviders();
            if (options.ConfigureLogging is { } configureLogging)
            {
                configureLogging(builder.Logging);
            }
            else
            {
                builder.Logging.AddSimpleConsole();
                builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
                builder.Logging.SetMinimumLevel(LogLevel.Information);
            }
            // The web stack's own request logs carry query strings, and with them access tokens: whatever the
            // caller configured, they stay off.
            builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
            // A failed start is thrown to the caller (a taken port as PortInUseException); the host's own stack
            // trace of it would only bury the clear message.
            builder.Logging.AddFilter("Microsoft.Extensions.Hosting", LogLevel.None);
            // Takes the place of the host's default console lifetime, which would stop the
            // application on Ctrl+C by itself, without the rest of StopAsync's teardown.
            builder.Services.AddSingleton<IHostLifetime, NoSignalLifetime>();
            builder.Services.AddCors();
            builder.WebHost.UseSockets(sockets => sockets.CreateBoundListenSocket = ConnectionLimits.CreateListenSocket);
            builder.WebHost.UseKestrel(kestrel =>
            {
                kestrel.AddServerHeader = false;
                // A body over this size surfaces as a BadHttpRequestException with status 413,
                // which HandleAsync answers in the protocol's own error format.
                kestrel.Limits.MaxRequestBodySize = options.MaxRequestBodyBytes;
                ConnectionLimits.Apply(kestrel.Limits);
                // Port 0 asks the system for a free port; the real number is read back once the
                // application has started.
                kestrel.Listen(address, options.Port, listen =>
                {
                    // The next => lambdas run when the endpoint is bound, inside app.StartAsync.
                    // By then connections and memory are assigned, which the null-forgiving
                    // operators here rely on; starting the application before those assignments
                    // would make both null.
                    listen.Use(next => connections!.Wrap(next));
                    // A flood of connections that never make a request leaves garbage too.
                    listen.Use(next => async connection =>
                    {
                        try
                        {
                            await next(connection).ConfigureAwait(false);
                        }
                        finally
                        {
                            memory!.WorkEnded();
                        }
                    });
                });
            });
            app = builder.Build();
            var logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("GeoDrops.Server");
            connections = new ConnectionTracker(ConnectionLimits.ConnectionLimit(options.MaxConnections), ConnectionLimits.RequestHeadersTimeout,
                options.TimeProvider, logger);
            var tracker = connections;
            // MapsEndpoint needs the MemoryRelease and the MemoryRelease asks MapsEndpoint whether
            // renders are idle. The lambda breaks the circle by reading this variable at call
            // time: until it is assigned further down, null counts as idle.
            Maps.MapsEndpoint? maps = null;
            memory = new MemoryRelease(() => maps?.RendersIdle ?? true);
            var release = memory;
            // Registered first, so it encloses all the later steps, including refusals and
            // websocket requests. The finally reports the end of work even when a step throws, and
            // the tracker's handle is released just after that.
            app.Use(async (context, next) =>
            {
                using var busy = tracker.RequestStarted(context);
                try
                {
                    await next(context).ConfigureAwait(false);
                }
                finally
                {
                    release.WorkEnded();
                }
            });

            connection = SqliteSetup.Open(folder.DatabaseFile);
            // The writer gets the shared connection and also a way to open another one on the same
            // file.
            writer = new GroupCommitWriter(connection, () => SqliteSetup.Open(folder.DatabaseFile), logger);
            hub = new StreamHub(logger, options.MaxStreamQueueBytes);
            var database = new DatabaseStore(writer, hub, folder.DatabaseFile);
            // The database's constructor needs the hub, so the hub exists first and gets its view
            // of the trees afterwards. The delegate reads Roots at call time rather than a copy
            // taken now, before Load has filled the trees.
            hub.Attach(() => database.Roots);
            var objects = new ObjectStore(writer, folder, logger);
            // Both stores read their saved state and join the writer before writer.Start, so the
            // write loop does not run beside the loading or commit without one of its
            // participants.
            database.Load(connection);
            objects.Load(connection);
            writer.AddParticipant(database);
            writer.AddParticipant(objects);
            var auth = AuthService.Open(folder.Root, connection, writer, options, () => listening.BaseUri, logger);
            writer.Start();
            await DatabaseIndexSetting.ApplyAsync(database, options.DatabaseIndexOn, logger).ConfigureAwait(false);
            reportWatch = new ReportWatch(database, options.Rules.HideAfterReports, logger);
            reportWatch.Start();

            var uploads = new ResumableUploads(options.MaxResumableSessions, options.MaxResumableSessionsPerClient,
                options.ResumableSessionLifetime, options.ResumableSessionIdleLifetime, options.TimeProvider, logger);
            var disk = new DiskSpace(folder.Root, options.TimeProvider);
            var health = new HealthEndpoint(writer, disk);
            var token = new AccessTokenCheck(options.AccessToken);
            var databaseRules = new DatabaseRules(RulesFiles.LoadDatabase(folder.Root, logger), database, options.Rules.Enabled, options.TimeProvider);
            if (options.Rules.Enabled)
            {
                // A child the rules ask to be indexed is answered from an index, as the hosted database does.
                await DatabaseIndexSetting.ApplyAsync(database, RulesIndexEntries.Of(databaseRules.Document), logger).ConfigureAwait(false);
            }
            var storageRules = new StorageRules(RulesFiles.LoadStorage(folder.Root, logger), options.Rules.Enabled, options.TimeProvider);
            var limits = new UserRateLimits(options.Rules, options.TimeProvider);
            if (!options.Rules.Enabled)
            {
                logger.LogInformation("Rules are off: every request that passes the access token may read and write everything.");
            }
            var databaseEndpoint = new DatabaseEndpoint(database, hub, options, auth.DataAccess, databaseRules, limits,
                new RulesSettingsEndpoint(databaseRules, folder.Root));
            var storageEndpoint = new StorageEndpoint(objects, uploads, options, () => listening.BaseUri, auth.DataAccess, storageRules, limits);
            // Steps run in the order they are registered. The Host and Origin gate therefore comes
            // before the query check, the maps, the websockets and HandleAsync; a step moved above
            // it would answer requests the gate has not seen.
            BrowserAccess.Use(app, new BrowserRequestCheck(options.AllowedHosts, options.AllowedOrigins, address));
            QueryTextCheck.Use(app);
            MapsAccess.Use(app, token, options.Maps);
            maps = new Maps.MapsEndpoint(folder.Root, options.Maps, memory, logger);
            app.Use(maps.HandleAsync);
            realtime = new RealtimeHub(hub, logger);
            // The websocket's own ping keeps idle sockets alive through proxies without a timer of ours per socket.
            app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = options.StreamKeepAliveInterval });
            // Has to follow UseWebSockets, which adds to the context the feature that lets a
            // request be upgraded. The stopping token lets open sockets end when the server stops.
            app.Use(new RealtimeEndpoint(new RealtimeServices(database, realtime, options, auth, databaseRules, limits, logger), stopping.Token).HandleAsync);
            // Ends the pipeline: app.Run passes nothing on, so a step registered after it would
            // not be reached.
            app.Run(context => HandleAsync(context, health, auth, databaseEndpoint, storageEndpoint, disk, logger, stopping.Token));

            try
            {
                // The port is bound here and requests may arrive before this call returns, so the
                // parts they use have to be built above it.
                await app.StartAsync(cancellationToken).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is AddressInUseException || ex.InnerException is AddressInUseException)
            {
                // Asks through a host that can be connected to: when the bind address is the IPv4
                // wildcard, FormatHost turns it into 127.0.0.1.
                var probe = new Uri($"http://{FormatHost(address)}:{options.Port}/");
                // With port 0 there is no known port to ask, so the probe is skipped and the
                // server counts as not ours. Otherwise the health request tells a second start of
                // this back end apart from a foreign program, which changes the message and is
                // also passed on in the exception.
                bool ours = options.Port != 0 && await IsGeoDropsServerAsync(probe, cancellationToken).ConfigureAwait(false);
                string message = ours
                    ? $"Port {options.Port} on {options.BindAddress} is already in use by a running GeoDrops back end at {probe}; use that one or choose another port."
                    : $"Port {options.Port} on {options.BindAddress} is already in use by another program; free it or configure another port for the GeoDrops back end.";
                // Thrown inside the outer try, so the catch below still releases the folder, the
                // connection and the rest before the caller sees it.
                throw new PortInUseException(message, options.Port, ours, ex);
            }
            var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
            var bound = new Uri(addresses.First());
            var baseUri = new Uri($"http://{FormatHost(address)}:{bound.Port}/");
            // From here the delegates handed to the auth service and the storage endpoint can
            // return the real base address.
            listening.Bind(baseUri);
            var server = new EmbeddedServer(app, folder, connection, writer, hub, uploads, connections, auth, baseUri, stopping) { Disk = disk, Database = database, Realtime = realtime, Maps = maps, Memory = memory, Reports = reportWatch };
            logger.LogInformation("GeoDrops back end listening on {BaseUri}", baseUri);
            return server;
        }
        catch
        {
            // The application goes first so that no request is using the parts released after it.
            // The writer goes before the connection it commits on, and the folder after the
            // database file inside it is closed. The rethrow keeps the original exception and its
            // stack trace.
            if (app is not null)
            {
                await app.DisposeAsync().ConfigureAwait(false);
            }
            if (reportWatch is not null)
            {
                await reportWatch.DisposeAsync().ConfigureAwait(false);
            }
            if (writer is not null)
            {
                await writer.DisposeAsync().ConfigureAwait(false);
            }
            if (hub is not null)
            {
                await hub.DisposeAsync().ConfigureAwait(false);
            }
            if (realtime is not null)
            {
                await realtime.DisposeAsync().ConfigureAwait(false);
            }
            if (connections is not null)
            {
                await connections.DisposeAsync().ConfigureAwait(false);
            }
            memory?.Dispose();
            connection?.Dispose();
            folder.Dispose();
            stopping.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Gives the host part of a URL that a client on this machine can connect to. A wildcard
    /// address is good only for listening, so it becomes loopback, and other IPv6 addresses get the
    /// brackets a URL needs: fe80::1 becomes [fe80::1].
    /// </summary>
    private static string FormatHost(IPAddress address)
    {
        if (address.Equals(IPAddress.Any))
        {
            return "127.0.0.1";
        }
        if (address.Equals(IPAddress.IPv6Any))
        {
            return "[::1]";
        }
        return address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? $"[{address}]" : address.ToString();
    }

    /// <summary>
    /// The protocol is chosen before the try, so that the catch clauses can answer in the format
    /// the client expects. Clauses are tried from top to bottom, the general one last. Those that
    /// write an error require that the response has not started, because status and headers can no
    /// longer change then; an exception that no clause takes goes on to the web stack.
    /// </summary>
    private static async Task HandleAsync(HttpContext context, HealthEndpoint health, AuthService auth, DatabaseEndpoint database, StorageEndpoint storage,
        DiskSpace disk, ILogger logger, CancellationToken stopping)
    {
        // The raw target keeps %2F inside a segment apart from a real '/', which object names and keys depend on.
        string rawTarget = context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? context.Request.Path.Value ?? "/";
        // For "/rooms/a%2Fb.json?auth=x" the path becomes "/rooms/a%2Fb.json": still escaped, and
        // without the query, so it can be logged.
        int query = rawTarget.IndexOf('?', StringComparison.Ordinal);
        string rawPath = query >= 0 ? rawTarget[..query] : rawTarget;
        // The first match wins and the database is the fallback, so an unknown path is treated as
        // a database path.
        IProtocolEndpoint protocol = AuthEndpoint.Serves(rawPath) ? auth.Endpoint
            : rawPath.StartsWith("/v0/", StringComparison.Ordinal) ? storage
            : database;
        try
        {
            // The health, experience and console pages are tried before the protocol, so for the
            // methods named here they hide a database path of the same name. Other methods on
            // those paths fall through to the protocol.
            if (rawPath == HealthIdentity.Path && HttpMethods.IsGet(context.Request.Method))
            {
                await health.HandleAsync(context).ConfigureAwait(false);
                return;
            }
            if (ExperiencePages.NameOf(rawPath) is { } page && (HttpMethods.IsGet(context.Request.Method) || HttpMethods.IsHead(context.Request.Method)))
            {
                await ExperiencePages.WriteAsync(context, page).ConfigureAwait(false);
                return;
            }
            if (ConsolePages.Serves(rawPath) && (HttpMethods.IsGet(context.Request.Method) || HttpMethods.IsHead(context.Request.Method)))
            {
                await ConsolePages.WriteAsync(context, rawPath).ConfigureAwait(false);
                return;
            }
            // If the server's stop cancels this while the client is still connected, the empty
            // catch below ends the request quietly, with no error logged or written.
            await protocol.HandleAsync(context, rawPath, stopping).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (stopping.IsCancellationRequested && !context.RequestAborted.IsCancellationRequested)
        {
        }
        catch (Exception ex) when (ExpectedFailures.IsClientGone(ex, context))
        {
            // The other end went away mid-request: an everyday event, worth one line and no stack trace.
            logger.LogInformation("{Method} {Path} ended early: {Reason}", context.Request.Method, rawPath, ExpectedFailures.Describe(ex));
            // Drops the connection, so that a half-written response cannot pass for a complete
            // one.
            context.Abort();
        }
        catch (BadHttpRequestException ex) when (!context.Response.HasStarted)
        {
            // A body cut short or over the size limit: the client's fault, answered with the web stack's status.
            logger.LogInformation("{Method} {Path} refused: {Reason}", context.Request.Method, rawPath, ExpectedFailures.Describe(ex));
            // Only the text is narrowed to two cases; the status stays the one the web stack
            // chose, so a 408 is still sent as 408 with "Bad request."
            string message = ex.StatusCode == 413 ? "Payload too large." : "Bad request.";
            await protocol.WriteErrorAsync(context, ex.StatusCode, message).ConfigureAwait(false);
        }
        catch (CommitFailedException ex) when (!context.Response.HasStarted)
        {
            // Logged with its cause by the writer; the client may retry, and health says when the database is back.
            logger.LogWarning("{Method} {Path} refused: {Reason}", context.Request.Method, rawPath, ex.Message);
            // A full disk gets the status the protocol has for it, other commit failures get 503.
            // Reporting it goes to the same DiskSpace object the health endpoint was given.
            bool full = DiskSpace.IsDiskFull(ex);
            if (full)
            {
                disk.ReportFull();
            }
            string message = full
                ? "The back end's disk is full; the write was not stored. Retry once space is freed."
                : "The back end cannot store writes right now; retry later.";
            await protocol.WriteErrorAsync(context, full ? protocol.DiskFullStatus : 503, message).ConfigureAwait(false);
        }
        catch (IOException ex) when (protocol == storage && !context.Response.HasStarted)
        {
            // The file's bytes could not be written or synced: nothing was stored, and the client may retry.
            bool full = DiskSpace.IsDiskFull(ex);
            // BadHttpRequestException is itself an IOException, so its clause has to stay above
            // this one; otherwise an upload cut short by the client would be reported as a disk
            // failure. For protocols other than storage, an IOException goes to the general clause
            // and becomes a 500.
            if (full)
            {
                disk.ReportFull();
            }
            logger.LogError("{Method} {Path} could not store its file: {Reason}", context.Request.Method, rawPath, ex.Message);
            await protocol.WriteErrorAsync(context, full ? protocol.DiskFullStatus : 503, full
                ? "The back end's disk is full; the file was not stored. Retry once space is freed."
                : "The back end could not write the file to its disk; the file was not stored. Retry later.").ConfigureAwait(false);
        }
        catch (Exception ex) when (!context.Response.HasStarted)
        {
            // Path only: the query string may hold a token.
            logger.LogError(ex, "{Method} {Path} failed", context.Request.Method, rawPath);
            await protocol.WriteErrorAsync(context, 500, protocol.InternalErrorMessage).ConfigureAwait(false);
        }
    }

    /// <summary>True when a GeoDrops back end answers its health request at <paramref name="baseUri"/>.</summary>
    public static async Task<bool> IsGeoDropsServerAsync(Uri baseUri, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(baseUri);
        // The short timeout bounds how long a failed start can hang on a foreign program that
        // accepts the connection but does not answer.
        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(3) };
        try
        {
            using var response = await client.GetAsync(new Uri(baseUri, HealthIdentity.Path), cancellationToken).ConfigureAwait(false);
            // 503 is our own back end saying its database cannot commit; it is still ours.
            if (!response.IsSuccessStatusCode && response.StatusCode != HttpStatusCode.ServiceUnavailable)
            {
                return false;
            }
            using var document = JsonDocument.Parse(await response.Content.ReadAsStringAsync(cancellationToken).ConfigureAwait(false));
            // The kinds are checked first because TryGetProperty throws on anything but an object
            // and GetString throws on a number. Valid JSON of another shape, such as [] or
            // {"service":1}, thus gives false.
            return document.RootElement.ValueKind == JsonValueKind.Object
                && document.RootElement.TryGetProperty("service", out var service)
                && service.ValueKind == JsonValueKind.String
                && service.GetString() == HealthIdentity.Service;
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or JsonException)
        {
            // A refused connection, a reply that is not JSON, the timeout and a cancelled token
            // all end here, so cancelling gives false and not an exception.
            return false;
        }
    }

    /// <summary>
    /// Order matters here: first no more work may come in, then queued work is finished, then what
    /// that work relied on is released.
    /// </summary>
    public async Task StopAsync(CancellationToken cancellationToken = default)
    {
        // Exchange returns the previous value, so the first caller sees 0 and goes on. A later
        // caller sees 1 and returns at once, without waiting for the first to finish.
        if (Interlocked.Exchange(ref stopped, 1) == 1)
        {
            return;
        }
        // Cancelling and closing the streams come before app.StopAsync, because that waits for
        // running requests, and a long-lived stream or socket would otherwise hold it up.
        await stopping.CancelAsync().ConfigureAwait(false);
        hub.CloseAll();
        await app.StopAsync(cancellationToken).ConfigureAwait(false);
        // Ended before the writer, since the watch works on the database, whose writes go through
        // that writer.
        await Reports.DisposeAsync().ConfigureAwait(false);
        // Every write already queued is committed before the file closes.
        await writer.DisposeAsync().ConfigureAwait(false);
        await hub.DisposeAsync().ConfigureAwait(false);
        await Realtime.DisposeAsync().ConfigureAwait(false);
        await uploads.DisposeAsync().ConfigureAwait(false);
        await connections.DisposeAsync().ConfigureAwait(false);
        Memory.Dispose();
        // By now the write loop has ended. Auth and the database are released before the
        // connection they were opened with, and the folder last, once the database file in it is
        // closed.
        Auth.Dispose();
        Database.Dispose();
        connection.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// May follow an explicit StopAsync, in which case the call here returns at once and only the
    /// application and the token source are left to dispose.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        await StopAsync().ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
        stopping.Dispose();
    }
}
