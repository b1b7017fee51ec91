/*
 * Checks how RequiredTools.Require ends a test, passing inCi explicitly so the outcome does not
 * depend on the CI variable of the machine running it.
 */
namespace GeoDrops.Desktop.Tests.Window;

public sealed class RequiredToolsTests
{
    /// <summary>
    /// Passing means Require returned without throwing.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void A_test_whose_tools_are_installed_goes_on(bool installed, bool inCi)
        => RequiredTools.Require(installed, "Xvfb", inCi);

    [Fact]
    public void A_missing_tool_fails_the_test_in_ci()
    {
        var failure = Assert.ThrowsAny<Xunit.Sdk.XunitException>(() => RequiredTools.Require(false, "Xvfb", inCi: true));
        Assert.Contains("Xvfb", failure.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_tool_skips_the_test_visibly_outside_ci()
    {
        // Catching the exception here keeps it from skipping this test itself.
        var skip = Assert.Throws<SkipException>(() => RequiredTools.Require(false, "Xvfb", inCi: false));
        Assert.Contains("Xvfb", skip.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Null is what an unset variable reads as; letter case is ignored.
    /// </summary>
    [Theory]
    [InlineData("true", true)]
    [InlineData("TRUE", true)]
    [InlineData("false", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Ci_is_told_by_the_ci_variable(string? value, bool inCi) => Assert.Equal(inCi, RequiredTools.IsCiValue(value));
}
