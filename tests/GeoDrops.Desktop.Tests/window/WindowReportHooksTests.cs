using GeoDrops.Desktop.TestHost;

namespace GeoDrops.Desktop.Tests.Window;

/// <summary>
/// The window's reports of its rows and frames are a test's and a benchmark's hooks: the test host switches them
/// on from its environment, the shipped program never does, whatever its environment says.
/// </summary>
[Collection(RealWindowCollection.Name)]
public sealed class WindowReportHooksTests
{
    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Only_the_test_host_writes_the_rows_and_frames_reports_its_environment_names(bool testHost)
    {
        RequiredTools.Require(VirtualDisplay.Available, "Xvfb");
        using var run = new ExecutableRun().WithTutorialSeen();
        using var display = await VirtualDisplay.StartAsync();
        var rows = Path.Combine(run.Folder, "rows.txt");
        var frames = Path.Combine(run.Folder, "frames.txt");
        var environment = display.Environment();
        environment[WindowReports.RowsVariable] = rows;
        environment[WindowReports.FrameStatisticsVariable] = frames;

        var result = await run.RunAsync([], ["--scene", "0", "--frames", "3"], environment,
            testHost ? ExecutableRun.TestHostDllPath : ExecutableRun.DllPath);

        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.Output}\n{result.Errors}");
        Assert.Equal(testHost, File.Exists(rows));
        Assert.Equal(testHost, File.Exists(frames));
    }
}
