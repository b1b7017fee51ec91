using System.Runtime.InteropServices;
using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace GeoDrops.Server.Hosting;

/// <summary>
/// How many connections the back end takes and how long a slow or silent peer may hold one. Running out of file
/// descriptors breaks everything at once (uploads, the database file, even the runtime), so the connection limit
/// leaves room under the process's descriptor limit, and the time-outs below give back the descriptors of peers that
/// stop talking or stop reading.
/// </summary>
/// <remarks>
/// <list type="table">
/// <item><term>connections</term><description>
///   half of (descriptor limit - <see cref="ReservedDescriptors"/>), between <see cref="MinConnections"/> and
///   <see cref="MaxDerivedConnections"/>: a connection may hold a second descriptor (the object file it downloads,
///   the temporary file it uploads to). At the limit the connection idle longest is closed to make room; a new one
///   is refused (accepted and closed at once) only while every connection is in a request.</description></item>
/// <item><term>request headers</term><description><see cref="RequestHeadersTimeout"/> to send them; then 408 and
///   the connection closes.</description></item>
/// <item><term>first request</term><description>a connection that has not sent a whole request within
///   <see cref="RequestHeadersTimeout"/> of arriving is closed (<see cref="ConnectionTracker"/>).</description></item>
/// <item><term>idle keep-alive</term><description><see cref="KeepAliveTimeout"/> between requests; then the
///   connection closes. Clients reconnect transparently.</description></item>
/// <item><term>request body rate</term><description>at least <see cref="MinRequestBytesPerSecond"/> after a grace
///   of <see cref="DataRateGrace"/>; a slower upload is cut off (408).</description></item>
/// <item><term>response rate</term><description>what is written must drain at <see cref="MinResponseBytesPerSecond"/>
///   after <see cref="DataRateGrace"/>; a downloader or stream listener that stops reading loses its connection
///   (within about 20 s, with the kernel's send buffer held to <see cref="SendBufferBytes"/>).</description></item>
/// </list>
/// </remarks>
internal static partial class ConnectionLimits
{
    public const int ReservedDescriptors = 256;
    public const int MinConnections = 32;
    public const int MaxDerivedConnections = 4096;

    /// <summary>Used where the limit cannot be read (it is the usual soft limit on Linux).</summary>
    public const long DefaultDescriptorLimit = 1024;

    public static readonly TimeSpan RequestHeadersTimeout = TimeSpan.FromSeconds(10);
    /// <summary>
    /// Longer than the minute .NET's HttpClient keeps an idle pooled connection: a server closing first races the
    /// client's next request on that connection. At the connection limit the idle ones make room for newcomers.
    /// </summary>
    public static readonly TimeSpan KeepAliveTimeout = TimeSpan.FromSeconds(90);
    public static readonly TimeSpan DataRateGrace = TimeSpan.FromSeconds(10);
    public const double MinRequestBytesPerSecond = 1024;
    public const double MinResponseBytesPerSecond = 64 * 1024;

    /// <summary>
    /// The kernel's send buffer per connection. Every byte that enters it counts as written to the response rate
    /// check, so an auto-tuned loopback buffer of several megabytes would let a stalled reader hold its connection for
    /// minutes; half a megabyte still covers a fast LAN's bandwidth-delay product.
    /// </summary>
    public const int SendBufferBytes = 512 * 1024;

    private const int RlimitNoFileLinux = 7;
    private const int RlimitNoFileMac = 8;

    /// <summary>
    /// Kestrel's own time-outs and rates. The connection limit is not Kestrel's (that one refuses a newcomer even when
    /// silent sockets hold every place, with a warning per refusal): <see cref="ConnectionTracker"/> keeps it.
    /// </summary>
    public static void Apply(KestrelServerLimits limits)
    {
        limits.MaxConcurrentConnections = null;
        limits.RequestHeadersTimeout = RequestHeadersTimeout;
        limits.KeepAliveTimeout = KeepAliveTimeout;
        limits.MinRequestBodyDataRate = new MinDataRate(MinRequestBytesPerSecond, DataRateGrace);
        limits.MinResponseDataRate = new MinDataRate(MinResponseBytesPerSecond, DataRateGrace);
    }

    /// <summary>The listening socket Kestrel would make, with the send buffer every accepted connection inherits.</summary>
    public static System.Net.Sockets.Socket CreateListenSocket(System.Net.EndPoint endpoint)
    {
        var socket = Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets.SocketTransportOptions.CreateDefaultBoundListenSocket(endpoint);
        socket.SendBufferSize = SendBufferBytes;
        return socket;
    }

    public static int ConnectionLimit(int? configured) => configured ?? ConnectionsFor(DescriptorLimit());

    public static int ConnectionsFor(long descriptorLimit)
        => (int)Math.Clamp((descriptorLimit - ReservedDescriptors) / 2, MinConnections, MaxDerivedConnections);

    /// <summary>The soft RLIMIT_NOFILE of this process (the runtime raises it to the hard limit at start on Unix).</summary>
    public static long DescriptorLimit()
    {
        int resource = OperatingSystem.IsLinux() ? RlimitNoFileLinux : OperatingSystem.IsMacOS() ? RlimitNoFileMac : -1;
        if (resource < 0)
        {
            return DefaultDescriptorLimit;
        }
        try
        {
            if (GetRLimit(resource, out var limit) == 0 && limit.Current > 0)
            {
                // RLIM_INFINITY reads as a huge number; the clamp in ConnectionsFor takes care of it.
                return (long)Math.Min(limit.Current, long.MaxValue);
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
        }
        return DefaultDescriptorLimit;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct RLimit
    {
        public ulong Current;
        public ulong Maximum;
    }

    [LibraryImport("libc", EntryPoint = "getrlimit", SetLastError = true)]
    private static partial int GetRLimit(int resource, out RLimit limit);
}
