/*
 * Runs the real executable with settings that must be refused, and checks the exit code and the
 * error output together, since a script relies on the code and a person on the text.
 */
using GeoDrops.Desktop.Tests.Window;

namespace GeoDrops.Desktop.Tests.options;

/// <summary>The real executable, given a bad value: exit code 2 and one clear line, no stack trace, before anything starts.</summary>
public sealed class StartUpRefusalTests
{
    /// <summary>
    /// The rows cover both `serve` and the windowed ways to start, and both spellings of a setting:
    /// the configuration key itself and the `--access-token-file` option, whose error names the key
    /// Server:AccessTokenFile.
    /// </summary>
    [Theory]
    [InlineData("serve", "--Server:Port=70000", "Server:Port 70000 is not valid")]
    [InlineData("serve", "--access-token-file=no-such-token-file", "Server:AccessTokenFile")]
    [InlineData("--scene=0", "--Location:Provider=satellite", "Location:Provider \"satellite\" is unknown")]
    [InlineData("--demo", "--Demo:Latitude=123", "Demo:Latitude 123 is not valid")]
    public async Task A_bad_value_ends_the_run_with_code_2_and_a_clear_message(string command, string setting, string expected)
    {
        using var run = new ExecutableRun();

        var (exitCode, _, errors) = await run.RunAsync([], [command, setting]);

        Assert.Equal(2, exitCode);
        Assert.Contains(expected, errors, StringComparison.Ordinal);
        // "   at " is how .NET starts a stack frame line, so an unhandled exception would show up
        // here.
        Assert.DoesNotContain("   at ", errors, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_hosted_database_without_its_file_store_ends_the_run_with_code_2_and_a_line_per_missing_setting()
    {
        using var run = new ExecutableRun();

        // Both missing settings have to be named in one run, so that the user need not mend one
        // only to meet the next.
        var (exitCode, _, errors) = await run.RunAsync([], ["--Server:Embedded=false", "--Cloud:DatabaseUrl=https://db.example"]);

        Assert.Equal(2, exitCode);
        Assert.Contains("Cloud:StorageApiBase is empty", errors, StringComparison.Ordinal);
        Assert.Contains("Cloud:StorageBucket is empty", errors, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", errors, StringComparison.Ordinal);
    }
}
