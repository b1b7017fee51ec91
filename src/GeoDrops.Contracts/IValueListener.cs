namespace GeoDrops.Contracts;

/// <summary>A live subscription to one database location; disposing it closes the stream for good.</summary>
public interface IValueListener : IDisposable
{
    /// <summary>True while a stream is open and its first value has arrived, so its values are current.</summary>
    bool IsLive { get; }
}
