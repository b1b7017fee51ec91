/*
 * Covers decoding and encoding of textures: size limits, refusal of bad data, round trips, Exif
 * orientation and decoding to a smaller bound. Pictures come mostly from TestImages, are encoded
 * with TextureCodec and decoded again, so no image files are needed. TryDecode reports failure
 * through its return value and error text with a null texture, whereas encoding an unreadable
 * texture throws. Orientation is tested twice, through whole JPEGs with coloured quadrants and
 * directly on raw pixels through ExifOrientation.Apply.
 */
using GeoDrops.Engine.Media;

namespace GeoDrops.Engine.Tests.Media;

public sealed class TextureCodecTests
{
    // A 1 x 1 GIF whose only pixel is palette entry 0, red.
    private static readonly byte[] RedPixelGif =
    [
        0x47, 0x49, 0x46, 0x38, 0x39, 0x61, 0x01, 0x00, 0x01, 0x00, 0x80, 0x00, 0x00,
        0xFF, 0x00, 0x00, 0x00, 0x00, 0x00,
        0x2C, 0x00, 0x00, 0x00, 0x00, 0x01, 0x00, 0x01, 0x00, 0x00,
        0x02, 0x02, 0x44, 0x01, 0x00, 0x3B,
    ];

    [Theory]
    [InlineData(100_000u, 100_000u, "")] // the header reader itself already balks at this one
    [InlineData(8193u, 16u, "limit")]
    [InlineData(16u, 8193u, "limit")]
    [InlineData(8000u, 8000u, "limit")] // within each side's limit, but 64 megapixels
    public void The_header_check_refuses_absurd_sizes_before_decoding(uint width, uint height, string reason)
    {
        // The PNG has no pixel data, so an error that speaks of the limit shows that the size was
        // judged from the header. In the last row both sides are under 8192, but 8000 x 8000 is 64
        // million pixels, so the total is limited separately.
        var ok = TextureCodec.TryDecode(TestImages.PngHeaderOnly(width, height), out var texture, out var error);

        Assert.False(ok);
        Assert.Null(texture);
        Assert.False(string.IsNullOrWhiteSpace(error));
        Assert.Contains(reason, error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(8193, 1)]
    [InlineData(1, 8193)]
    public void A_valid_image_over_the_side_limit_is_refused_though_it_would_decode(int width, int height)
    {
        // Unlike the header-only images, this one is complete, so size is the one reason left to
        // refuse it.
        var png = TextureCodec.EncodePng(new Texture2D(width, height));

        Assert.False(TextureCodec.TryDecode(png, out var texture, out var error));
        Assert.Null(texture);
        Assert.Contains("limit", error, StringComparison.Ordinal);
        // A side of exactly 8192 is still accepted, so the limit is inclusive.
        Assert.True(TextureCodec.TryDecode(TextureCodec.EncodePng(new Texture2D(8192, 1)), out _, out _));
    }

    /// <summary>
    /// The rows fail at different stages. Some are not a supported format at all; the 4 x 4 PNG
    /// passes the size check and then lacks pixels; the JPEG still has its opening marker but is
    /// cut off after 60 bytes.
    /// </summary>
    public static TheoryData<string, byte[]> UndecodableData => new()
    {
        { "empty", [] },
        { "bmp", [(byte)'B', (byte)'M', 0x3A, 0, 0, 0, 0, 0, 0, 0, 0x36, 0, 0, 0, 0x28, 0, 0, 0, 1, 0, 0, 0, 1, 0, 0, 0, 1, 0, 24, 0] },
        { "text", "<html>not found</html>"u8.ToArray() },
        { "png header only, sane size", TestImages.PngHeaderOnly(4, 4) },
        { "truncated jpeg", TextureCodec.EncodeJpg(TestImages.Gradient(32, 32))[..60] },
    };

    [Theory]
    [MemberData(nameof(UndecodableData))]
    public void Unknown_or_broken_data_fails_with_a_reason_instead_of_throwing(string what, byte[] data)
    {
        var ok = TextureCodec.TryDecode(data, out var texture, out var error);

        Assert.False(ok, what);
        Assert.Null(texture);
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    [Fact]
    public void An_unknown_format_is_named_in_the_error()
    {
        TextureCodec.TryDecode("BM______"u8, out _, out var error);
        Assert.Contains("not PNG, JPEG or GIF", error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_png_round_trip_is_exact_including_alpha()
    {
        // Alpha runs from 255 down to 155 across the width, so an exact match also shows that
        // colours are not rounded by a trip through premultiplied alpha. The odd sizes would
        // expose rows that are padded or mixed up.
        var source = TestImages.Gradient(37, 21);

        Assert.True(TextureCodec.TryDecode(TextureCodec.EncodePng(source), out var decoded, out var error), error);

        Assert.Equal((37, 21), (decoded!.Width, decoded.Height));
        Assert.True(decoded.IsReadable);
        Assert.Equal(source.Pixels.ToArray(), decoded.Pixels.ToArray());
    }

    /// <summary>
    /// The second number is the largest allowed mean difference per colour channel, in steps of 0
    /// to 255. Higher quality has to meet the tighter limit.
    /// </summary>
    [Theory]
    [InlineData(75, 6)]
    [InlineData(95, 3)]
    public void A_jpeg_round_trip_stays_close_to_the_source(int quality, double maxMeanError)
    {
        var source = TestImages.Gradient(64, 48);
        var jpeg = TextureCodec.EncodeJpg(source, quality);

        Assert.Equal(ImageFormat.Jpeg, ImageFormats.Detect(jpeg));
        Assert.True(TextureCodec.TryDecode(jpeg, out var decoded, out var error), error);
        Assert.Equal((64, 48), (decoded!.Width, decoded.Height));

        double total = 0;
        var a = source.Pixels;
        var b = decoded.Pixels;
        for (var i = 0; i < a.Length; i += 4)
        {
            // Alpha is left out because the source varies and JPEG cannot store it. Colours must
            // come through unblended: multiplied by alpha, the blue of 128 would drop to about 78
            // at the right edge.
            total += Math.Abs(a[i] - b[i]) + Math.Abs(a[i + 1] - b[i + 1]) + Math.Abs(a[i + 2] - b[i + 2]);
            Assert.Equal(255, b[i + 3]); // JPEG has no alpha: decoded pixels are opaque
        }
        // Three channels are summed per pixel, so the divisor is 64 x 48 x 3 = 9216.
        Assert.InRange(total / (a.Length / 4 * 3), 0, maxMeanError);
    }

    [Fact]
    public void A_gif_decodes_its_first_frame()
    {
        Assert.True(TextureCodec.TryDecode(RedPixelGif, out var decoded, out var error), error);

        Assert.Equal((1, 1), (decoded!.Width, decoded.Height));
        Assert.Equal((255, 0, 0, 255), TestImages.PixelAt(decoded, 0, 0));
    }

    // Quadrants before turning: red top-left, green top-right, blue bottom-left, white bottom-right.
    [Theory]
    [InlineData(1, true, 64, 32, "red", "white")]
    [InlineData(3, true, 64, 32, "white", "red")]
    [InlineData(6, true, 32, 64, "blue", "green")]
    [InlineData(6, false, 32, 64, "blue", "green")]
    [InlineData(8, false, 32, 64, "green", "blue")]
    [InlineData(2, true, 64, 32, "green", "blue")]
    public void A_jpeg_is_turned_upright_by_its_exif_orientation(int orientation, bool littleEndian, int width, int height, string topLeft, string bottomRight)
    {
        // Orientation 6 means a quarter turn clockwise for display: the stored bottom-left, blue,
        // becomes top-left, and 64 x 32 becomes 32 x 64. Orientation 8 turns the other way and 2
        // mirrors left to right. Both byte orders are used because a TIFF block may be written in
        // either.
        var jpeg = TestImages.WithExifOrientation(TextureCodec.EncodeJpg(TestImages.Quadrants(64, 32), 90), (ushort)orientation, littleEndian);

        Assert.Equal(orientation, ExifOrientation.Read(jpeg));
        Assert.True(TextureCodec.TryDecode(jpeg, out var decoded, out var error), error);

        Assert.Equal((width, height), (decoded!.Width, decoded.Height));
        // Sampling at a quarter and three quarters hits the middle of a quadrant, away from the
        // borders where JPEG compression mixes colours.
        Assert.Equal(topLeft, ColourName(TestImages.PixelAt(decoded, width / 4, height / 4)));
        Assert.Equal(bottomRight, ColourName(TestImages.PixelAt(decoded, width * 3 / 4, height * 3 / 4)));
    }

    // A picture larger than it is shown comes out at the shown size, its proportions, colours and Exif turn kept.
    [Theory]
    [InlineData("jpeg", 1, 4000, 2000, 256, 256, 128)]
    [InlineData("jpeg", 6, 4000, 2000, 256, 128, 256)]
    [InlineData("jpeg", 1, 3000, 3000, 500, 500, 500)]
    [InlineData("png", 1, 2000, 1000, 300, 300, 150)]
    [InlineData("jpeg", 1, 200, 100, 256, 200, 100)]
    [InlineData("jpeg", 1, 640, 320, 0, 640, 320)]
    public void A_picture_larger_than_its_bound_is_decoded_at_the_bound(string format, int orientation, int width, int height, int bound, int expectedWidth, int expectedHeight)
    {
        // The bound applies to the longer side: 4000 x 2000 at 256 gives 256 x 128, and
        // orientation 6 then swaps the sides. A picture already within the bound is not enlarged,
        // and a bound of 0 means no bound.
        var source = TestImages.Quadrants(width, height);
        var data = format == "png" ? TextureCodec.EncodePng(source) : TextureCodec.EncodeJpg(source, 90);
        if (orientation != 1)
        {
            // The Exif block is inserted after a JPEG's first two bytes, so a row with a turn must
            // use the jpeg format.
            data = TestImages.WithExifOrientation(data, (ushort)orientation, littleEndian: true);
        }

        Assert.True(TextureCodec.TryDecode(data, bound, out var decoded, out var error), error);

        Assert.Equal((expectedWidth, expectedHeight), (decoded!.Width, decoded.Height));
        // Four bytes per pixel and nothing over: the buffer has to match the reduced size, not the
        // stored one.
        Assert.Equal(expectedWidth * expectedHeight * 4, decoded.Pixels.Length);
        var (topLeft, bottomRight) = orientation == 6 ? ("blue", "green") : ("red", "white");
        Assert.Equal(topLeft, ColourName(TestImages.PixelAt(decoded, expectedWidth / 4, expectedHeight / 4)));
        Assert.Equal(bottomRight, ColourName(TestImages.PixelAt(decoded, expectedWidth * 3 / 4, expectedHeight * 3 / 4)));
        Assert.Equal(255, TestImages.PixelAt(decoded, 1, 1).A);
    }

    /// <summary>
    /// The limit concerns the stored size, so asking for a small result of 256 does not let a
    /// 64-megapixel picture through.
    /// </summary>
    [Fact]
    public void The_pixel_limit_holds_for_a_bounded_decode_too_and_is_checked_before_decoding()
    {
        // Only a header: a decoder that started would fail on the missing data, not on the size.
        Assert.False(TextureCodec.TryDecode(TestImages.PngHeaderOnly(8000, 8000), 256, out var texture, out var error));

        Assert.Null(texture);
        Assert.Contains("megapixels", error, StringComparison.Ordinal);
    }

    // Pixels a..f of a 3 x 2 image, row by row, and where each orientation puts them.
    [Theory]
    [InlineData(1, 3, "abc/def")]
    [InlineData(2, 3, "cba/fed")]
    [InlineData(3, 3, "fed/cba")]
    [InlineData(4, 3, "def/abc")]
    [InlineData(5, 2, "ad/be/cf")]
    [InlineData(6, 2, "da/eb/fc")]
    [InlineData(7, 2, "fc/eb/da")]
    [InlineData(8, 2, "cf/be/ad")]
    public void Every_orientation_moves_pixels_to_the_right_place(int orientation, int expectedWidth, string expected)
    {
        // Each letter travels in the red byte of its pixel, which lets the result be read back as
        // text.
        var rgba = "abcdef".SelectMany(c => new[] { (byte)c, (byte)0, (byte)0, (byte)255 }).ToArray();

        var turned = ExifOrientation.Apply(rgba, 3, 2, orientation, out var width, out var height);

        Assert.Equal(expectedWidth, width);
        // There are six pixels whichever way they are turned, so a width of 2 means a height of 3.
        Assert.Equal(6 / expectedWidth, height);
        // Reads the red byte of each pixel, row by row. Orientation 6 turns abc/def clockwise, so
        // the left column read upwards, d then a, becomes the first row, giving da/eb/fc.
        var rows = Enumerable.Range(0, height)
            .Select(y => new string([.. Enumerable.Range(0, width).Select(x => (char)turned[((y * width) + x) * 4])]));
        Assert.Equal(expected, string.Join('/', rows));
    }

    [Fact]
    public void A_jpeg_without_exif_or_with_broken_exif_reads_as_stored()
    {
        var plain = TextureCodec.EncodeJpg(TestImages.Quadrants(16, 16));
        Assert.Equal(1, ExifOrientation.Read(plain));

        var withExif = TestImages.WithExifOrientation(plain, 6, littleEndian: true);
        // The index skips 6 bytes of JPEG start, marker and length, 6 of Exif signature and 4 of
        // TIFF header. In little-endian order the offset changes from 8 to 255, while the TIFF
        // block is only 26 bytes long.
        withExif[6 + 6 + 4] = 0xFF; // IFD0 offset now points far outside the block
        Assert.Equal(1, ExifOrientation.Read(withExif));
        // Orientations run from 1 to 8, so 42 is treated as 1, meaning no turn.
        Assert.Equal(1, ExifOrientation.Read(TestImages.WithExifOrientation(plain, 42, littleEndian: true)));
    }

    [Fact]
    public void Encoding_refuses_a_texture_that_is_not_readable()
    {
        // The pixels are written first and the flag cleared afterwards, so the refusal comes from
        // the flag and not from missing content. Both encoders must honour it.
        var texture = TestImages.Gradient(8, 8);
        texture.IsReadable = false;

        var jpg = Assert.Throws<InvalidOperationException>(() => TextureCodec.EncodeJpg(texture));
        Assert.Contains("not readable", jpg.Message, StringComparison.Ordinal);
        Assert.Throws<InvalidOperationException>(() => TextureCodec.EncodePng(texture));
    }

    /// <summary>
    /// The threshold of 200 leaves room for JPEG loss around pure 0 and 255 values; alpha is
    /// ignored. A colour that fits no name comes back as its numbers, so a failed comparison shows
    /// what was really decoded.
    /// </summary>
    private static string ColourName((byte R, byte G, byte B, byte A) p) => (p.R > 200, p.G > 200, p.B > 200) switch
    {
        (true, false, false) => "red",
        (false, true, false) => "green",
        (false, false, true) => "blue",
        (true, true, true) => "white",
        _ => FormattableString.Invariant($"({p.R},{p.G},{p.B})"),
    };
}
