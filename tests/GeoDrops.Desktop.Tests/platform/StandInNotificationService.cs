/*
 * Plays the desktop's side of the freedesktop notification protocol on a bus given by address, so
 * tests can see what was sent and answer it. StartAsync connects, installs the handler and claims
 * the well-known name; incoming calls then go through Handler to Handle, which queues each Notify
 * and replies with its id. Click sends a signal back over the same connection, using an id taken
 * from Received.
 */
using System.Collections.Concurrent;
using Tmds.DBus.Protocol;

namespace GeoDrops.Desktop.Tests.platform;

/// <summary>One Notify call as the service received it.</summary>
internal sealed record ReceivedNotification(uint Id, string AppName, string Summary, string Body, string[] Actions, int ExpireTimeout);

/// <summary>
/// A small freedesktop notification service on a private bus: it records every Notify, answers with increasing
/// ids, and emits ActionInvoked when a test clicks a notification, as a desktop's notification daemon would.
/// </summary>
internal sealed class StandInNotificationService : IDisposable
{
    private readonly DBusConnection _connection;
    /// <summary>
    /// Zero until the first Notify, so the first id handed out is 1.
    /// </summary>
    private uint _lastId;

    private StandInNotificationService(DBusConnection connection) => _connection = connection;

    /// <summary>
    /// Filled while the connection handles calls and read by the test, hence a concurrent queue.
    /// </summary>
    public ConcurrentQueue<ReceivedNotification> Received { get; } = new();

    public static async Task<StandInNotificationService> StartAsync(string busAddress)
    {
        var connection = new DBusConnection(busAddress);
        await connection.ConnectAsync();
        var service = new StandInNotificationService(connection);
        // The handler is in place before the name is claimed, so a client that finds the name
        // never meets a service that cannot answer.
        connection.AddMethodHandler(new Handler(service));
        await connection.RequestNameAsync("org.freedesktop.Notifications", RequestNameOptions.Default);
        return service;
    }

    /// <summary>The user clicks the notification with this id (its default action).</summary>
    public void Click(uint id, string action = "default")
    {
        using var signal = _connection.GetMessageWriter();
        // The null destination makes this a broadcast, and "us" promises a uint32 followed by a
        // string, so the two writes must keep that order.
        signal.WriteSignalHeader(null, "/org/freedesktop/Notifications", "org.freedesktop.Notifications", "ActionInvoked", "us");
        signal.WriteUInt32(id);
        signal.WriteString(action);
        _connection.TrySendMessage(signal.CreateMessage());
    }

    public void Dispose() => _connection.Dispose();

    private ValueTask Handle(MethodContext context)
    {
        var request = context.Request;
        switch (request.InterfaceAsString, request.MemberAsString)
        {
            case ("org.freedesktop.Notifications", "Notify"):
                {
                    // The body is read strictly in sequence, so the values not recorded (the id to
                    // replace, the icon and the hints) must still be read to reach those behind
                    // them. As the replaced id is ignored, a replacing call also gets a new id and
                    // its own queue entry.
                    var reader = request.GetBodyReader();
                    var app = reader.ReadString();
                    reader.ReadUInt32();
                    reader.ReadString();
                    var summary = reader.ReadString();
                    var body = reader.ReadString();
                    var actions = reader.ReadArrayOfString();
                    reader.ReadDictionaryOfStringToVariantValue();
                    var expire = reader.ReadInt32();
                    var id = Interlocked.Increment(ref _lastId);
                    Received.Enqueue(new ReceivedNotification(id, app, summary, body, actions, expire));
                    using var writer = context.CreateReplyWriter("u");
                    writer.WriteUInt32(id);
                    context.Reply(writer.CreateMessage());
                    break;
                }
            default:
                context.ReplyUnknownMethodError();
                break;
        }
        // The reply has already been sent by now, so the default, completed ValueTask is enough.
        return default;
    }

    private sealed class Handler(StandInNotificationService service) : IPathMethodHandler
    {
        public string Path => "/org/freedesktop/Notifications";

        public bool HandlesChildPaths => false;

        public ValueTask HandleMethodAsync(MethodContext context) => service.Handle(context);
    }
}
