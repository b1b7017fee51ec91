/*
 * Checks that writing the statistics splits them over two files, whole-number counts at the given
 * path and durations at the path derived from it, with only the latest 1,200 durations kept.
 */
using System.Globalization;
using GeoDrops.Desktop.window;

namespace GeoDrops.Desktop.Tests.Window;

public class FrameStatisticsTests
{
    [Fact]
    public void The_counts_stay_whole_numbers_and_the_latest_durations_go_beside_them()
    {
        var folder = Directory.CreateTempSubdirectory("geodrops-frame-stats-").FullName;
        try
        {
            var path = Path.Combine(folder, "frames.txt");
            var stats = new FrameStatistics { Ticks = 3, FramesDrawn = 2 };
            // Each duration equals its index, so the survivors name themselves: of 0 to 1,499 the
            // oldest 300 are dropped, leaving 300 first and 1,499 last.
            for (var i = 0; i < 1_500; i++)
            {
                stats.AddDrawnFrame(i);
            }
            stats.Write(path);

            // Readers of the counts parse every "name=value" line as a whole number.
            var counts = File.ReadAllLines(path).Select(l => l.Split('=')).Where(p => p.Length == 2)
                .ToDictionary(p => p[0], p => long.Parse(p[1], CultureInfo.InvariantCulture));
            Assert.Equal(2, counts["frames"]);
            var durations = File.ReadAllLines(FrameStatistics.DurationsPath(path)).Select(l => double.Parse(l, CultureInfo.InvariantCulture)).ToList();
            Assert.Equal(1_200, durations.Count);
            Assert.Equal(300, durations[0]);
            Assert.Equal(1_499, durations[^1]);
        }
        finally
        {
            // Runs even when an assertion fails, so no temporary folder is left behind.
            Directory.Delete(folder, recursive: true);
        }
    }
}
