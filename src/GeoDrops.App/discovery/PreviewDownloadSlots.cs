namespace GeoDrops.App.discovery;

/// <summary>
/// How many preview downloads may run at once. A menu of every drop starts one download per item in the same
/// frame; without a bound a thousand transfers would open a thousand connections and hold a thousand bodies and
/// decoded pictures in flight together. Taken and given back on the main thread only.
/// </summary>
public sealed class PreviewDownloadSlots(int limit)
{
    public int Limit { get; } = limit > 0 ? limit : throw new ArgumentOutOfRangeException(nameof(limit));

    public int InUse { get; private set; }

    /// <summary>The most downloads that ever ran together.</summary>
    public int MostInUse { get; private set; }

    public bool TryTake()
    {
        if (InUse >= Limit)
        {
            return false;
        }
        InUse++;
        MostInUse = Math.Max(MostInUse, InUse);
        return true;
    }

    public void Release()
    {
        if (InUse > 0)
        {
            InUse--;
        }
    }
}
