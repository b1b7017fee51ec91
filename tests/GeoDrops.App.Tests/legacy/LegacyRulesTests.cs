/*
 * Checks three static helpers of the legacy upload code directly, with no world or back end: the
 * progress text, the content type for a category option and the token used in stored file names.
 */
using GeoDrops.App.legacy;
using Xunit;

namespace GeoDrops.App.Tests.legacy;

/// <summary>The console's fixed rules: the progress text and the content type per category option.</summary>
public sealed class LegacyRulesTests
{
    /// <summary>
    /// The percentage is a float, so 1 of 3 shows 33.333336 where a double would show more digits.
    /// A total of 0 must give 0 and not NaN.
    /// </summary>
    [Theory]
    [InlineData(512, 2048, "Progress: 25 of 100% bytes transferred.")]
    [InlineData(2048, 2048, "Progress: 100 of 100% bytes transferred.")]
    [InlineData(0, 2048, "Progress: 0 of 100% bytes transferred.")]
    [InlineData(1, 3, "Progress: 33.333336 of 100% bytes transferred.")]
    [InlineData(1, 8, "Progress: 12.5 of 100% bytes transferred.")]
    [InlineData(0, 0, "Progress: 0 of 100% bytes transferred.")]
    public void Progress_text_shows_the_single_precision_percentage(long sent, long total, string expected)
        => Assert.Equal(expected, UploadFile.ProgressText(sent, total));

    /// <summary>
    /// The comparison is exact: other casing, a trailing blank or a missing blank after the bracket
    /// gives null, as do empty and null options.
    /// </summary>
    [Theory]
    [InlineData("Image", "image/jpeg")]
    [InlineData("Audio", "audio/mp3")]
    [InlineData("Video", "video/mp4")]
    [InlineData("Animations", "video/mp4")]
    [InlineData("3-D Object ( supports only assetbundles )", "3D/fbx")]
    [InlineData("3-D Rooms ( supports only assetbundles )", "3D/fbx")]
    [InlineData("Text (txt)", "text/txt")]
    [InlineData("Text (pdf)", "text/pdf")]
    [InlineData("image", null)]
    [InlineData("Image ", null)]
    [InlineData("3-D Rooms (supports only assetbundles)", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void Content_type_follows_the_option_text_exactly(string? option, string? expected)
        => Assert.Equal(expected, LegacyContentTypes.For(option));

    [Fact]
    public void Name_tokens_are_six_upper_case_hex_digits()
    {
        // If leading zeros were dropped, about one evenly spread token in sixteen would be too
        // short, so 200 draws would almost surely show it.
        for (var i = 0; i < 200; i++)
        {
            Assert.Matches("^[0-9A-F]{6}$", LegacyToken.Next());
        }
    }
}
