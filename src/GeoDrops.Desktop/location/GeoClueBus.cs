/*
 * Wraps each D-Bus exchange with GeoClue2 in a stateless method that builds one message, sends it
 * on the caller's connection and decodes the reply if there is one. GeoClueLocationService drives
 * the order: get a client path, set its desktop id and accuracy, subscribe to location updates,
 * then start. Each update carries the path of a location object, which GetLocationAsync turns into
 * numbers. The caller owns the connection and the subscription, and bus errors reach it through
 * the returned tasks.
 */
using Tmds.DBus.Protocol;

namespace GeoDrops.Desktop.location;

/// <summary>
/// The few GeoClue2 calls the desktop makes, over D-Bus: a client from the manager, its two properties, start and
/// stop, the location-updated signal, and the properties of a location object.
/// </summary>
internal static class GeoClueBus
{
    public const string Service = "org.freedesktop.GeoClue2";
    public const string ManagerPath = "/org/freedesktop/GeoClue2/Manager";
    public const string ManagerInterface = "org.freedesktop.GeoClue2.Manager";
    public const string ClientInterface = "org.freedesktop.GeoClue2.Client";
    public const string LocationInterface = "org.freedesktop.GeoClue2.Location";
    public const string PropertiesInterface = "org.freedesktop.DBus.Properties";
    /// <summary>
    /// Compared with the error name of a failed call, so that a refusal is reported as Denied
    /// rather than Unavailable.
    /// </summary>
    public const string AccessDenied = "org.freedesktop.DBus.Error.AccessDenied";

    /// <summary>GCLUE_ACCURACY_LEVEL_EXACT: the level at which every source, a receiver included, is used.</summary>
    public const uint ExactAccuracy = 8;

    /// <summary>True when the bus has GeoClue2 running or can start it on demand.</summary>
    public static async Task<bool> IsOfferedAsync(DBusConnection connection)
    {
        var running = await connection.ListServicesAsync().ConfigureAwait(false);
        if (running.Contains(Service, StringComparer.Ordinal))
        {
            return true;
        }
        // Reached only when the service is not running: a name the bus can activate counts as
        // offered too, since a call to it starts it.
        var activatable = await connection.ListActivatableServicesAsync().ConfigureAwait(false);
        return activatable.Contains(Service, StringComparer.Ordinal);
    }

    /// <summary>
    /// The returned object path identifies the client in every later call, so this has to come
    /// first.
    /// </summary>
    public static Task<string> GetClientAsync(DBusConnection connection)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: Service, path: ManagerPath, @interface: ManagerInterface, member: "GetClient");
        return connection.CallMethodAsync(writer.CreateMessage(), static (message, _) => message.GetBodyReader().ReadObjectPathAsString(), null);
    }

    public static Task SetDesktopIdAsync(DBusConnection connection, string clientPath, string desktopId)
    {
        using var writer = SetPropertyHeader(connection, clientPath, "DesktopId");
        writer.WriteVariantString(desktopId);
        return connection.CallMethodAsync(writer.CreateMessage());
    }

    public static Task SetAccuracyAsync(DBusConnection connection, string clientPath, uint level)
    {
        using var writer = SetPropertyHeader(connection, clientPath, "RequestedAccuracyLevel");
        writer.WriteVariantUInt32(level);
        return connection.CallMethodAsync(writer.CreateMessage());
    }

    /// <summary>
    /// Completes when GeoClue replies, which may be never if no agent answers; the caller therefore
    /// puts its own time limit on the wait.
    /// </summary>
    public static Task StartAsync(DBusConnection connection, string clientPath) => CallClientAsync(connection, clientPath, "Start");

    public static Task StopAsync(DBusConnection connection, string clientPath) => CallClientAsync(connection, clientPath, "Stop");

    /// <summary>Calls <paramref name="onLocation"/> with the path of each new location object the client announces.</summary>
    public static ValueTask<IDisposable> WatchLocationUpdatedAsync(DBusConnection connection, string clientPath, Action<Notification<string>> onLocation)
        => connection.WatchSignalAsync(Service, clientPath, ClientInterface, "LocationUpdated",
            static (message, _) =>
            {
                var reader = message.GetBodyReader();
                // The signal carries the old path and then the new one. The reader only moves
                // forward, so the old path is read and dropped to reach the new one.
                reader.ReadObjectPath();
                return reader.ReadObjectPathAsString();
            },
            onLocation, ObserverFlags.None, false, null);

    /// <summary>Latitude, longitude, accuracy (metres) and the time of the fix (seconds since the epoch; NaN when not given).</summary>
    public static Task<GeoClueLocation> GetLocationAsync(DBusConnection connection, string locationPath)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: Service, path: locationPath, @interface: PropertiesInterface, member: "GetAll", signature: "s");
        writer.WriteString(LocationInterface);
        return connection.CallMethodAsync(writer.CreateMessage(), static (message, _) =>
        {
            var properties = message.GetBodyReader().ReadDictionaryOfStringToVariantValue();
            // A missing property or one of another type becomes NaN instead of an error. The
            // caller then rejects a NaN coordinate but keeps a fix whose accuracy is unknown.
            double Number(string name) => properties.TryGetValue(name, out var value) && value.Type == VariantValueType.Double ? value.GetDouble() : double.NaN;
            var timestamp = double.NaN;
            if (properties.TryGetValue("Timestamp", out var time) && time.Type == VariantValueType.Struct && time.Count == 2)
            {
                // The pair is whole seconds and microseconds: (1700000000, 250000) gives
                // 1700000000.25.
                timestamp = time.GetItem(0).GetUInt64() + time.GetItem(1).GetUInt64() / 1e6;
            }
            return new GeoClueLocation(Number("Latitude"), Number("Longitude"), Number("Accuracy"), timestamp);
        }, null);
    }

    /// <summary>
    /// Returns an unfinished message: the caller must append exactly one variant, the "v" of the
    /// signature, and dispose the writer.
    /// </summary>
    private static MessageWriter SetPropertyHeader(DBusConnection connection, string clientPath, string property)
    {
        var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: Service, path: clientPath, @interface: PropertiesInterface, member: "Set", signature: "ssv");
        // Set takes the interface that owns the property first, then the property name; the
        // header's own interface is the generic properties one.
        writer.WriteString(ClientInterface);
        writer.WriteString(property);
        return writer;
    }

    /// <summary>
    /// Fits only members without arguments, as no signature or body is written.
    /// </summary>
    private static Task CallClientAsync(DBusConnection connection, string clientPath, string member)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: Service, path: clientPath, @interface: ClientInterface, member: member);
        return connection.CallMethodAsync(writer.CreateMessage());
    }
}

/// <summary>
/// Holds the values as received, unchecked; any of them may be NaN, so the reader must test them
/// before use.
/// </summary>
internal readonly record struct GeoClueLocation(double Latitude, double Longitude, double AccuracyMeters, double Timestamp);
