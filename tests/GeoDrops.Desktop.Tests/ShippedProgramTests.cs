namespace GeoDrops.Desktop.Tests;

public class ShippedProgramTests
{
    // The link recorder and the benchmark's drop loader belong to the test host: in the shipped program a test's
    // environment could switch them on for a user.
    [Fact]
    public void The_shipped_program_carries_no_test_or_benchmark_hooks()
    {
        var types = typeof(DesktopApp).Assembly.GetTypes().Select(t => t.Name).ToList();

        Assert.DoesNotContain("RecordingUrlHandler", types);
        Assert.DoesNotContain("BenchArDrops", types);
    }
}
