using System.Diagnostics.CodeAnalysis;

namespace GeoDrops.Desktop.Tests.Window;

/// <summary>
/// What a test does when a system tool it drives is not installed. In CI (CI=true, as .ci/run sets it) that is a
/// failure: the run must not report a real-window test as passed having run none of it. Elsewhere the test is
/// reported as skipped, with the tools to install, rather than as passed.
/// </summary>
internal static class RequiredTools
{
    public static bool InCi => IsCiValue(Environment.GetEnvironmentVariable("CI"));

    /// <summary>Ends the test unless every tool is there: failed in CI, skipped elsewhere.</summary>
    public static void Require([DoesNotReturnIf(false)] bool installed, string what) => Require(installed, what, InCi);

    internal static void Require(bool installed, string what, bool inCi)
    {
        if (installed)
        {
            return;
        }
        var message = what + " is not installed, so this test cannot run";
        Assert.False(inCi, message + "; CI must install it (.ci/run does).");
        Skip.If(true, message + "; skipped.");
    }

    internal static bool IsCiValue(string? value) => string.Equals(value, "true", StringComparison.OrdinalIgnoreCase);
}
