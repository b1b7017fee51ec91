using System.Globalization;

namespace GeoDrops.Desktop.window;

/// <summary>How many frames the window ran and how many it drew; written at exit for benchmarks and tests.</summary>
public sealed class FrameStatistics
{
    public long Ticks { get; set; }

    public long FramesDrawn { get; set; }

    /// <summary>Frames in which the engine saw a touch begin, and end: a click is one of each.</summary>
    public long TouchesBegan { get; set; }

    public long TouchesEnded { get; set; }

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
        var temporary = path + ".tmp";
        File.WriteAllText(temporary, text);
        File.Move(temporary, path, overwrite: true);
    }
}
