namespace GeoDrops.App.discovery;

/// <summary>
/// How many preview downloads may run at once. A menu of every drop starts one download per item in the same
/// frame; without a bound a thousand transfers would open a thousand connections and hold a thousand bodies and
/// decoded pictures in flight together. One host holds at most <see cref="PerHostLimit"/> of the slots, so a host
/// that answers slowly (or never) cannot keep every other drop's preview waiting. Taken and given back on the main
/// thread only.
/// </summary>
public sealed class PreviewDownloadSlots
{
    private readonly Dictionary<string, int> _byHost = new(StringComparer.OrdinalIgnoreCase);

    /// <param name="limit">Slots in all.</param>
    /// <param name="perHostLimit">Slots one host may hold; half of <paramref name="limit"/> (at least one) when not given.</param>
    public PreviewDownloadSlots(int limit, int? perHostLimit = null)
    {
        Limit = limit > 0 ? limit : throw new ArgumentOutOfRangeException(nameof(limit));
        PerHostLimit = Math.Clamp(perHostLimit ?? Math.Max(1, limit / 2), 1, limit);
    }

    public int Limit { get; }

    public int PerHostLimit { get; }

    public int InUse { get; private set; }

    /// <summary>The most downloads that ever ran together.</summary>
    public int MostInUse { get; private set; }

    /// <summary>Takes a slot for a download from <paramref name="url"/>'s host, if one is free and the host has not used up its share.</summary>
    public bool TryTake(string? url)
    {
        var host = HostOf(url);
        var held = _byHost.GetValueOrDefault(host);
        if (InUse >= Limit || held >= PerHostLimit)
        {
            return false;
        }
        _byHost[host] = held + 1;
        InUse++;
        MostInUse = Math.Max(MostInUse, InUse);
        return true;
    }

    public void Release(string? url)
    {
        var host = HostOf(url);
        if (_byHost.TryGetValue(host, out var held))
        {
            if (held <= 1)
            {
                _byHost.Remove(host);
            }
            else
            {
                _byHost[host] = held - 1;
            }
            InUse--;
        }
    }

    /// <summary>The slots <paramref name="url"/>'s host holds now.</summary>
    public int HeldBy(string? url) => _byHost.GetValueOrDefault(HostOf(url));

    // A host is a name and port: the back end and a stranger on the same machine are told apart. Unparsable URLs
    // fail at once without the network; they share one key, which is harmless.
    private static string HostOf(string? url) => Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri.Authority : "";
}
