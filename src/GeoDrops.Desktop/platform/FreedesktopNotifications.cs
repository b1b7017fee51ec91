/*
 * Shows desktop notifications over D-Bus and turns clicks on them back into the caller's tags.
 * Show hands the work to a pool task, which gets the one shared connection from ConnectAsync,
 * sends Notify and files the returned id with its tag; the signal handler later looks that id up
 * and raises Clicked. The connection and the signal watch are made together on first use, under a
 * semaphore. A failure to connect turns notifications off for the life of the object, while a
 * failed Notify loses only that notification.
 */
using System.Collections.Concurrent;
using GeoDrops.App.platform;
using GeoDrops.Engine.Logging;
using Tmds.DBus.Protocol;

namespace GeoDrops.Desktop.platform;

/// <summary>
/// Desktop notifications through the freedesktop notification service on the session bus: Notify with a
/// default action, and its ActionInvoked signal for the clicks. The bus is reached on first use, off the frame
/// thread; a session without the service logs one warning and shows nothing.
/// </summary>
public sealed class FreedesktopNotifications : IDesktopNotifications, IDisposable
{
    public const string Service = "org.freedesktop.Notifications";
    public const string ObjectPath = "/org/freedesktop/Notifications";
    public const string Interface = "org.freedesktop.Notifications";

    // The action the service invokes for a click on the notification itself.
    private const string DefaultAction = "default";
    private const string AppName = "GeoDrops";

    private readonly string? _busAddress;
    private readonly Logger? _log;
    /// <summary>
    /// Written by the pool tasks and read by the signal handler, hence concurrent. Entries stay
    /// after a click, and Shown counts them.
    /// </summary>
    private readonly ConcurrentDictionary<uint, string> _tagById = new();
    /// <summary>
    /// Lets one task at a time connect, so overlapping Show calls share one connection. A semaphore
    /// rather than a lock, because the holder awaits.
    /// </summary>
    private readonly SemaphoreSlim _connecting = new(1, 1);
    /// <summary>
    /// Set only once both the connection and the click watch are in place.
    /// </summary>
    private DBusConnection? _connection;
    private IDisposable? _clickWatch;
    private bool _unavailable;
    private bool _disposed;

    /// <param name="busAddress">The session bus to use; null: the session's own (DBUS_SESSION_BUS_ADDRESS).</param>
    public FreedesktopNotifications(string? busAddress = null, Logger? log = null)
    {
        _busAddress = busAddress;
        _log = log;
    }

    /// <summary>
    /// Raised from the bus connection's handler, not posted back to the thread that called Show; a
    /// subscriber that touches frame state must switch threads itself.
    /// </summary>
    public event Action<string>? Clicked;

    /// <summary>How many notifications the service accepted; for the tests.</summary>
    public int Shown => _tagById.Count;

    public void Show(string tag, string summary, string body)
    {
        _ = Task.Run(async () =>
        {
            try
            {
                var connection = await ConnectAsync().ConfigureAwait(false);
                // The reason was logged when the service was found unavailable, so later calls end
                // quietly here.
                if (connection is null)
                {
                    return;
                }
                var id = await NotifyAsync(connection, summary, body).ConfigureAwait(false);
                _tagById[id] = tag;
            }
            catch (Exception ex) when (IsBusFailure(ex))
            {
                _log?.Warning("The desktop notification was not shown: " + ex.Message);
            }
        });
    }

    private async Task<DBusConnection?> ConnectAsync()
    {
        await _connecting.WaitAsync().ConfigureAwait(false);
        try
        {
            // Checked under the semaphore, so a task that waited sees the outcome of the one
            // before it. After a failed attempt this returns null without trying again.
            if (_connection is not null || _unavailable || _disposed)
            {
                return _connection;
            }
            var address = _busAddress ?? DBusAddress.Session;
            if (string.IsNullOrEmpty(address))
            {
                Unavailable("there is no session bus");
                return null;
            }
            var connection = new DBusConnection(address);
            try
            {
                await connection.ConnectAsync().ConfigureAwait(false);
                // The watch starts before the connection is handed out, so no notification is sent
                // while clicks would go unheard. The reader must take the id first and then the
                // action key, the order in the signal's body.
                _clickWatch = await connection.WatchSignalAsync(Service, ObjectPath, Interface, "ActionInvoked",
                    static (message, _) =>
                    {
                        var reader = message.GetBodyReader();
                        return (Id: reader.ReadUInt32(), Action: reader.ReadString());
                    },
                    invoked =>
                    {
                        // The service signals clicks on other programs' notifications too; an id
                        // missing from the map is ignored, as is an action other than the default.
                        if (invoked.HasValue && invoked.Value.Action == DefaultAction && _tagById.TryGetValue(invoked.Value.Id, out var tag))
                        {
                            Clicked?.Invoke(tag);
                        }
                    }, ObserverFlags.None, emitOnCapturedContext: false, null).ConfigureAwait(false);
            }
            catch (Exception ex) when (IsBusFailure(ex))
            {
                // Also reached when connecting worked but the watch failed, so the open connection
                // is closed here rather than left without an owner.
                connection.Dispose();
                Unavailable(ex.Message);
                return null;
            }
            _connection = connection;
            return connection;
        }
        finally
        {
            _connecting.Release();
        }
    }

    private static Task<uint> NotifyAsync(DBusConnection connection, string summary, string body)
    {
        using var writer = connection.GetMessageWriter();
        // The signature fixes the type and order of the writes below: name, id to replace, icon,
        // summary, body, actions, hints, time on screen. Change one and the other must follow.
        writer.WriteMethodCallHeader(destination: Service, path: ObjectPath, @interface: Interface, member: "Notify", signature: "susssasa{sv}i");
        writer.WriteString(AppName);
        // Zero asks for a new notification instead of replacing one, so showing the same tag twice
        // gives two ids.
        writer.WriteUInt32(0);
        writer.WriteString("");
        writer.WriteString(summary);
        writer.WriteString(body);
        // Actions go as pairs of key and label; the key must be the one the click handler compares
        // with.
        writer.WriteArray(new[] { DefaultAction, "Open" });
        writer.WriteDictionary(new Dictionary<string, VariantValue> { ["category"] = "presence" });
        // The service's own default time on screen.
        writer.WriteInt32(-1);
        return connection.CallMethodAsync(writer.CreateMessage(), static (message, _) => message.GetBodyReader().ReadUInt32(), null);
    }

    /// <summary>
    /// The failures that cost only a notification, never the program. ObjectDisposedException
    /// covers a Show task still running when Dispose releases the semaphore.
    /// </summary>
    private static bool IsBusFailure(Exception ex)
        => ex is DBusExceptionBase or IOException or System.Net.Sockets.SocketException or TimeoutException or InvalidOperationException
            or ArgumentException or ObjectDisposedException;

    /// <summary>
    /// Called with the semaphore held, and the flag stops later attempts, so the warning is logged
    /// once.
    /// </summary>
    private void Unavailable(string reason)
    {
        _unavailable = true;
        _log?.Warning("Desktop notifications are off: " + reason + ". Alerts show in the window only.");
    }

    /// <summary>
    /// The flag goes up first, so a task about to connect gives up; the watch goes before the
    /// connection it listens on.
    /// </summary>
    public void Dispose()
    {
        _disposed = true;
        _clickWatch?.Dispose();
        _connection?.Dispose();
        _connecting.Dispose();
    }
}
