using System.Diagnostics;

namespace GeoDrops.Engine.Tasks;

/// <summary>
/// The share of one frame that a frame task doing long work (building thousands of list rows, processing a
/// read of thousands of records) may take before it waits for the next frame, so the frame it runs in stays
/// short however much there is to do. Wall time, not frame time: it bounds work, whatever clock drives the
/// frames. A first few items always go in each frame, so a short list is done in the frame it starts in.
/// </summary>
public sealed class FrameBudget
{
    /// <summary>
    /// What a long list's builder may spend of a frame. A screen runs two or three of them at once (the read's
    /// records, the slider, the main list), and a collection of the garbage they make can fall into any frame:
    /// together they still leave most of a 60-a-second frame for drawing.
    /// </summary>
    public static readonly TimeSpan ListBuild = TimeSpan.FromMilliseconds(4);

    /// <summary>Items done in every frame before the clock is looked at.</summary>
    public const int DefaultMinimumItems = 10;

    private readonly long _allowedTicks;
    private readonly int _minimumItems;
    private long _startedAt;
    private int _done;

    public FrameBudget(TimeSpan perFrame, int minimumItems = DefaultMinimumItems)
    {
        _allowedTicks = (long)(perFrame.TotalSeconds * Stopwatch.Frequency);
        _minimumItems = Math.Max(1, minimumItems);
        _startedAt = Stopwatch.GetTimestamp();
    }

    /// <summary>Frames the work has waited for so far.</summary>
    public int FramesWaited { get; private set; }

    /// <summary>
    /// Counts one item done; true when this frame's share is spent, after which the caller yields one frame
    /// (<c>yield return null</c>) and the next frame's share begins.
    /// </summary>
    public bool ItemDone()
    {
        _done++;
        if (_done < _minimumItems || Stopwatch.GetTimestamp() - _startedAt < _allowedTicks)
        {
            return false;
        }
        _done = 0;
        FramesWaited++;
        return true;
    }

    /// <summary>Starts a new frame's share; call after the wait that <see cref="ItemDone"/> asked for.</summary>
    public void NextFrame()
    {
        _done = 0;
        _startedAt = Stopwatch.GetTimestamp();
    }
}
