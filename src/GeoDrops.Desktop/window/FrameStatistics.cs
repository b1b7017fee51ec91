using System.Globalization;

namespace GeoDrops.Desktop.window;

/// <summary>How many frames the window ran and how many it drew, and how long the last drawn ones took; written once a second and at exit for benchmarks and tests.</summary>
public sealed class FrameStatistics
{
    public long Ticks { get; set; }

    public long FramesDrawn { get; set; }

    /// <summary>Frames in which the engine saw a touch begin, and end: a click is one of each.</summary>
    public long TouchesBegan { get; set; }

    public long TouchesEnded { get; set; }

    // Enough drawn frames for a benchmark's few seconds at 60 a second, without growing while the app runs for hours.
    private const int KeptDurations = 1200;

    private readonly Queue<double> _durations = new();

    /// <summary>How long a drawn frame took, from running the frame to its last drawing call (the swap and the frame-rate wait after it are not counted).</summary>
    public void AddDrawnFrame(double milliseconds)
    {
        if (_durations.Count == KeptDurations)
        {
            _ = _durations.Dequeue();
        }
        _durations.Enqueue(milliseconds);
    }

    public void CountTouches(GeoDrops.Engine.Input.InputState input)
    {
        foreach (var touch in input.Touches)
        {
            if (touch.Phase == GeoDrops.Engine.Input.TouchPhase.Began)
            {
                TouchesBegan++;
            }
            else if (touch.Phase == GeoDrops.Engine.Input.TouchPhase.Ended)
            {
                TouchesEnded++;
            }
        }
    }

    /// <summary>Counts so far, also while the window runs: a benchmark samples them between phases.</summary>
    public void Write(string path)
    {
        var text = string.Create(CultureInfo.InvariantCulture, $"ticks={Ticks}\nframes={FramesDrawn}\nbegan={TouchesBegan}\nended={TouchesEnded}\n");
        Replace(path, text);
        // The counts file holds whole numbers only, which its readers rely on; the durations go beside it.
        Replace(DurationsPath(path), string.Concat(_durations.Select(d => d.ToString("F3", CultureInfo.InvariantCulture) + "\n")));
    }

    /// <summary>The file beside the counts that holds the last drawn frames' durations in milliseconds, one a line, oldest first.</summary>
    public static string DurationsPath(string statisticsPath) => statisticsPath + ".durations";

    private static void Replace(string path, string text)
    {
        var temporary = path + ".tmp";
        File.WriteAllText(temporary, text);
        File.Move(temporary, path, overwrite: true);
    }
}
