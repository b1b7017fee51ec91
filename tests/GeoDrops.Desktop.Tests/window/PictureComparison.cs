namespace GeoDrops.Desktop.Tests.Window;

/// <summary>
/// Compares a captured picture with its reference, forgiving the noise of antialiasing but not a change a user
/// would see. A pixel differs when one of its channels moved by more than <see cref="PixelThreshold"/>; the
/// pictures match while at most <see cref="DifferingShare"/> of the pixels differ.
/// </summary>
/// <remarks>
/// The numbers: edge pixels of text and rounded shapes come out a few steps apart between GL drivers and font
/// rasteriser versions, rarely by more than a fifth of the range, so 48 of 255 lets that pass while any change of
/// colour, a shown or hidden widget, or text drawn in another place counts. The caret blinks with the clock
/// (about 2 x 20 pixels) and a glyph's edge may step a pixel; 0.25 % is 384 pixels of the smallest window
/// (320 x 480), more than those and far less than one missing word, button or row.
/// </remarks>
internal static class PictureComparison
{
    public const int PixelThreshold = 48;
    public const double DifferingShare = 0.0025;

    /// <summary>RGB pictures of one size, three bytes a pixel.</summary>
    public readonly record struct Result(int Differing, int Total)
    {
        public double Share => Total == 0 ? 0 : (double)Differing / Total;

        public bool Matches => Share <= DifferingShare;
    }

    public static Result Compare(ReadOnlySpan<byte> expected, ReadOnlySpan<byte> actual)
    {
        if (expected.Length != actual.Length)
        {
            throw new ArgumentException("the pictures differ in size");
        }
        var differing = 0;
        for (var i = 0; i < expected.Length; i += 3)
        {
            if (Differs(expected, actual, i))
            {
                differing++;
            }
        }
        return new Result(differing, expected.Length / 3);
    }

    /// <summary>The reference dimmed to grey, with every differing pixel in full red, so the changed places stand out.</summary>
    public static byte[] DifferencePicture(ReadOnlySpan<byte> expected, ReadOnlySpan<byte> actual)
    {
        var picture = new byte[expected.Length];
        for (var i = 0; i < expected.Length; i += 3)
        {
            if (Differs(expected, actual, i))
            {
                picture[i] = 255;
                continue;
            }
            var grey = (byte)(((expected[i] + expected[i + 1] + expected[i + 2]) / 9) + 170);
            picture[i] = picture[i + 1] = picture[i + 2] = grey;
        }
        return picture;
    }

    private static bool Differs(ReadOnlySpan<byte> expected, ReadOnlySpan<byte> actual, int i)
        => Math.Abs(expected[i] - actual[i]) > PixelThreshold
            || Math.Abs(expected[i + 1] - actual[i + 1]) > PixelThreshold
            || Math.Abs(expected[i + 2] - actual[i + 2]) > PixelThreshold;
}
