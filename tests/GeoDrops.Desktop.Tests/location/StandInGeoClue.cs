/*
 * Plays the GeoClue2 location service on a D-Bus connection, so a client can be tested without the
 * real daemon. StartAsync connects, registers one Handler for each of the manager, client and
 * location paths, and then claims the service name. The handlers pass their calls to Handle, which
 * picks the reply by path, interface and member. A client asks for its client object, sets
 * properties on it, calls Start, and on Allow gets a signal naming the location object, whose
 * properties it can then read. What the client sent is kept in DesktopId, AccuracyLevel and Starts
 * for a test to check.
 */
using Tmds.DBus.Protocol;

namespace GeoDrops.Desktop.Tests.location;

/// <summary>How the stand-in answers a client's Start, standing for what the desktop's agent decides.</summary>
public enum StandInAnswer
{
    /// <summary>Started, then one location update.</summary>
    Allow,

    /// <summary>The agent (or the policy) said no.</summary>
    Deny,

    /// <summary>No agent for the user: GeoClue never answers the start.</summary>
    NeverAnswer,
}

/// <summary>
/// A small GeoClue2 on a private bus: the manager hands out one client, the client records its properties and,
/// when started, announces one location object with the configured position.
/// </summary>
internal sealed class StandInGeoClue : IDisposable
{
    /// <summary>
    /// Both paths are constants because Handle uses them as case patterns, which accept nothing
    /// computed at run time.
    /// </summary>
    public const string ClientPath = "/org/freedesktop/GeoClue2/Client/1";
    public const string LocationPath = "/org/freedesktop/GeoClue2/Location/1";

    private readonly DBusConnection _connection;

    private StandInGeoClue(DBusConnection connection) => _connection = connection;

    public StandInAnswer Answer { get; init; }

    /// <summary>
    /// The constructor is private and StartAsync sets just Answer, so a service made there reports
    /// these default coordinates and accuracy.
    /// </summary>
    public double Latitude { get; init; } = 52.521908;

    public double Longitude { get; init; } = 13.407803;

    public double Accuracy { get; init; } = 25;

    /// <summary>
    /// Null until the client sets the property, which lets a test tell "never sent" from an empty
    /// value; AccuracyLevel works the same way.
    /// </summary>
    public string? DesktopId { get; private set; }

    public uint? AccuracyLevel { get; private set; }

    /// <summary>
    /// Counts Start calls whatever the answer, since Handle raises it before looking at Answer; a
    /// denied or unanswered start counts too.
    /// </summary>
    public int Starts { get; private set; }

    public static async Task<StandInGeoClue> StartAsync(string busAddress, StandInAnswer answer)
    {
        var connection = new DBusConnection(busAddress);
        await connection.ConnectAsync();
        var service = new StandInGeoClue(connection) { Answer = answer };
        // The handlers go in before the name is requested. The other way round, a client that sees
        // the name appear could call a path that nobody serves yet.
        connection.AddMethodHandlers([new Handler(service, "/org/freedesktop/GeoClue2/Manager"), new Handler(service, ClientPath), new Handler(service, LocationPath)]);
        await connection.RequestNameAsync("org.freedesktop.GeoClue2", RequestNameOptions.Default);
        return service;
    }

    public void Dispose() => _connection.Dispose();

    private ValueTask Handle(MethodContext context)
    {
        var request = context.Request;
        switch (request.PathAsString, request.InterfaceAsString, request.MemberAsString)
        {
            case (_, "org.freedesktop.GeoClue2.Manager", "GetClient"):
                {
                    using var writer = context.CreateReplyWriter("o");
                    writer.WriteObjectPath(ClientPath);
                    context.Reply(writer.CreateMessage());
                    break;
                }
            case (ClientPath, "org.freedesktop.DBus.Properties", "Set"):
                {
                    // The body of Set is interface name, property name and variant, read strictly
                    // in that order. The interface name is not used but must be read to reach the
                    // rest. Properties other than the two below are acknowledged and dropped.
                    var reader = request.GetBodyReader();
                    reader.ReadString();
                    var name = reader.ReadString();
                    var value = reader.ReadVariantValue();
                    if (name == "DesktopId")
                    {
                        DesktopId = value.GetString();
                    }
                    else if (name == "RequestedAccuracyLevel")
                    {
                        AccuracyLevel = value.GetUInt32();
                    }
                    ReplyEmpty(context);
                    break;
                }
            case (ClientPath, "org.freedesktop.GeoClue2.Client", "Start"):
                Starts++;
                switch (Answer)
                {
                    case StandInAnswer.Deny:
                        context.ReplyError("org.freedesktop.DBus.Error.AccessDenied", "'geodrops' disallowed by the agent");
                        break;
                    case StandInAnswer.NeverAnswer:
                        // Held without a reply, as GeoClue holds a start while it waits for an agent.
                        context.DisposesAsynchronously = true;
                        break;
                    default:
                        // The reply goes out before the signal, so the client sees its Start
                        // succeed before the location arrives. The signal carries the old and the
                        // new location path; "/" stands for no earlier location.
                        ReplyEmpty(context);
                        using (var signal = _connection.GetMessageWriter())
                        {
                            signal.WriteSignalHeader(null, ClientPath, "org.freedesktop.GeoClue2.Client", "LocationUpdated", "oo");
                            signal.WriteObjectPath("/");
                            signal.WriteObjectPath(LocationPath);
                            _connection.TrySendMessage(signal.CreateMessage());
                        }
                        break;
                }
                break;
            case (ClientPath, "org.freedesktop.GeoClue2.Client", "Stop"):
                ReplyEmpty(context);
                break;
            case (LocationPath, "org.freedesktop.DBus.Properties", "GetAll"):
                {
                    using var writer = context.CreateReplyWriter("a{sv}");
                    // The altitude is the lowest double, GeoClue's mark for an unknown altitude,
                    // so a client must not take it for a height. The timestamp is a pair of
                    // seconds and microseconds, here 1780000000.5 s.
                    writer.WriteDictionary(new Dictionary<string, VariantValue>
                    {
                        ["Latitude"] = Latitude,
                        ["Longitude"] = Longitude,
                        ["Accuracy"] = Accuracy,
                        ["Altitude"] = -1.7976931348623157e308,
                        ["Timestamp"] = VariantValue.Struct(VariantValue.UInt64(1_780_000_000), VariantValue.UInt64(500_000)),
                    });
                    context.Reply(writer.CreateMessage());
                    break;
                }
            // Calls that match no case land here, such as a Get of a single property or a Set on
            // the location path; the caller gets an error instead of waiting for a reply.
            default:
                context.ReplyUnknownMethodError();
                break;
        }
        return default;
    }

    private static void ReplyEmpty(MethodContext context)
    {
        // A null signature makes a reply without a body, which is how a D-Bus method that returns
        // nothing is answered.
        using var writer = context.CreateReplyWriter(null!);
        context.Reply(writer.CreateMessage());
    }

    private sealed class Handler(StandInGeoClue service, string path) : IPathMethodHandler
    {
        public string Path => path;

        public bool HandlesChildPaths => false;

        public ValueTask HandleMethodAsync(MethodContext context) => service.Handle(context);
    }
}
