
namespace GeoDrops.App.creation;

/// <summary>
/// One running upload as the form sees it: bytes sent and the total, written by the store client on its own
/// threads and read by the frame on the main thread, and the switch that abandons it.
/// </summary>
public sealed class UploadTicket : IProgress<(long sent, long total)>
{
    private long _sent;
    private long _total;
    private int _finished;

    public UploadTicket(UploadSlot slot, int generation)
    {
        Slot = slot;
        Generation = generation;
    }

    public UploadSlot Slot { get; }

    /// <summary>The pick of the slot this upload carries; a later pick of the same slot makes this one stale.</summary>
    public int Generation { get; }

    public CancellationTokenSource Cancellation { get; } = new();

    public long Sent => Interlocked.Read(ref _sent);

    /// <summary>The body's size; 0 until the store client has reported it.</summary>
    public long Total => Interlocked.Read(ref _total);

    public bool IsFinished => Volatile.Read(ref _finished) == 1;

    /// <summary>Why the upload failed, or null while it runs or when it succeeded.</summary>
    public UploadFailure? Failure { get; private set; }

    /// <summary>
    /// 0..1; a finished upload counts as whole. A failed one keeps what was sent, and never reads as whole: a
    /// store that refuses the last byte has not taken the file.
    /// </summary>
    public float Fraction => IsFinished ? 1f : Total <= 0 ? 0f : (float)Math.Clamp((double)Sent / Total, 0, Failure is null ? 1 : 0.99);

    public void Report((long sent, long total) value)
    {
        Interlocked.Exchange(ref _total, value.total);
        Interlocked.Exchange(ref _sent, value.sent);
    }

    public void Finish() => Volatile.Write(ref _finished, 1);

    /// <summary>Ends the upload as failed; called on the main thread.</summary>
    public void Fail(UploadFailure failure) => Failure = failure;
}

/// <summary>What an upload is for: the form keeps one newest upload per slot.</summary>
public enum UploadSlot
{
    Preview,
    DropImage,
    Video,
    GreenVideo,
    Audio,
    PairImage,
}
