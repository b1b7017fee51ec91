/*
 * Builds synthetic RGB screens in memory and runs them through PictureComparison, so neither a
 * window nor a stored image is needed. Each theory case takes a name from Cases, looks up the
 * builder under that name in Captures and compares its picture with the default Screen(). A
 * separate fact checks that DifferencePicture paints red the same pixels that Compare counts.
 */
namespace GeoDrops.Desktop.Tests.Window;

/// <summary>
/// The screenshot comparison on small made-up pictures: antialiasing noise and a blinking caret pass, a moved,
/// recoloured or missing shape does not.
/// </summary>
public sealed class PictureComparisonTests
{
    /// <summary>
    /// At this size there are 153,600 pixels, so a picture still matches with 384 differing ones;
    /// the case sizes below are meaningful only against that limit.
    /// </summary>
    private const int Width = 320;
    private const int Height = 480;

    /// <summary>A light screen with a dark bar (a row of text) at the given place.</summary>
    private static byte[] Screen(int barX = 40, int barY = 100, byte bar = 30, int barWidth = 200, int barHeight = 16)
    {
        var rgb = new byte[Width * Height * 3];
        Array.Fill(rgb, (byte)240);
        for (var y = barY; y < barY + barHeight; y++)
        {
            for (var x = barX; x < barX + barWidth; x++)
            {
                var i = ((y * Width) + x) * 3;
                rgb[i] = rgb[i + 1] = rgb[i + 2] = bar;
            }
        }
        return rgb;
    }

    /// <summary>Every edge pixel of the bar a little lighter, as another rasteriser's antialiasing would draw it.</summary>
    private static byte[] WithSoftEdges(byte[] rgb, int amount)
    {
        // Works on a clone, so the caller's array stays as it was. The coordinates repeat Screen's
        // defaults: rows 100 and 115 are the bar's first and last, 400 pixels together.
        var copy = (byte[])rgb.Clone();
        for (var x = 40; x < 240; x++)
        {
            foreach (var y in new[] { 100, 115 })
            {
                var i = ((y * Width) + x) * 3;
                // The sum must stay within 255 or the cast wraps; the bar's 30 plus 120 gives 150.
                copy[i] = copy[i + 1] = copy[i + 2] = (byte)(copy[i] + amount);
            }
        }
        return copy;
    }

    /// <summary>A caret (2 x 20 pixels) blinked on beside the bar.</summary>
    private static byte[] WithCaret(byte[] rgb)
    {
        var copy = (byte[])rgb.Clone();
        for (var y = 100; y < 120; y++)
        {
            for (var x = 260; x < 262; x++)
            {
                var i = ((y * Width) + x) * 3;
                copy[i] = copy[i + 1] = copy[i + 2] = 0;
            }
        }
        return copy;
    }

    /// <summary>
    /// Keys must equal the names in Cases, or the lookup throws. Softening by 40 stays under the
    /// threshold of 48, so no pixel counts; by 120 all 400 edge pixels do, just over the limit. The
    /// caret changes 40 pixels, the longer bar 40 x 16 = 640.
    /// </summary>
    private static readonly Dictionary<string, Func<byte[]>> Captures = new()
    {
        ["the same picture"] = () => Screen(),
        ["antialiasing a few steps off along every edge"] = () => WithSoftEdges(Screen(), 40),
        ["the caret blinked on"] = () => WithCaret(Screen()),
        ["the bar moved down by a line"] = () => Screen(barY: 116),
        ["the bar in another shade"] = () => Screen(bar: 120),
        ["the bar's edges far off, as a missing outline"] = () => WithSoftEdges(Screen(), 120),
        ["a word more at the bar's end"] = () => Screen(barWidth: 240),
    };

    public static TheoryData<string, bool> Cases => new()
    {
        { "the same picture", true },
        { "antialiasing a few steps off along every edge", true },
        { "the caret blinked on", true },
        { "the bar moved down by a line", false },
        { "the bar in another shade", false },
        { "the bar's edges far off, as a missing outline", false },
        { "a word more at the bar's end", false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_capture_matches_its_reference_only_when_a_user_would_see_no_change(string change, bool matches)
    {
        var result = PictureComparison.Compare(Screen(), Captures[change]());
        Assert.True(result.Matches == matches, $"{change}: {result.Differing} pixels differ ({result.Share:P3})");
    }

    [Fact]
    public void The_difference_picture_marks_exactly_the_differing_pixels_in_red()
    {
        var reference = Screen();
        var moved = Screen(barY: 104);
        var picture = PictureComparison.DifferencePicture(reference, moved);
        var red = 0;
        for (var i = 0; i < picture.Length; i += 3)
        {
            if (picture[i] == 255 && picture[i + 1] == 0 && picture[i + 2] == 0)
            {
                red++;
            }
        }
        Assert.Equal(PictureComparison.Compare(reference, moved).Differing, red);
        // Moving the bar down by 4 uncovers four rows at its top and covers four new ones below,
        // each 200 pixels wide; the overlap is unchanged.
        Assert.Equal(2 * 4 * 200, red);
    }
}
