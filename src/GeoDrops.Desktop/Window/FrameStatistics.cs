using System.Globalization;

namespace GeoDrops.Desktop.Window;

/// <summary>How many frames the window ran and how many it drew; written at exit for benchmarks and tests.</summary>
public sealed class FrameStatistics
{
    public long Ticks { get; set; }

    public long FramesDrawn { get; set; }

    /// <summary>Counts so far, also while the window runs: a benchmark samples them between phases.</summary>
    public void Write(string path)
    {
        var text = string.Create(CultureInfo.InvariantCulture, $"ticks={Ticks}\nframes={FramesDrawn}\n");
        var temporary = path + ".tmp";
        File.WriteAllText(temporary, text);
        File.Move(temporary, path, overwrite: true);
    }
}
