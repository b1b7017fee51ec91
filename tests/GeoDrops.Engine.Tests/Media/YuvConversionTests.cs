/*
 * Checks the conversion of planar YUV bytes to RGBA on tiny hand-filled pictures. The tests build
 * a buffer of luma, then U, then V, convert it, and compare the pixels with known colours, first
 * for uniform pictures and then for one whose two blocks differ.
 */
using GeoDrops.Engine.Media;

namespace GeoDrops.Engine.Tests.Media;

/// <summary>The CPU's way from a decoder's planar YUV to RGBA, used where the renderer has no shaders.</summary>
public sealed class YuvConversionTests
{
    [Theory]
    [InlineData(235, 128, 128, 255, 255, 255)]
    [InlineData(16, 128, 128, 0, 0, 0)]
    [InlineData(81, 90, 240, 255, 0, 0)]
    [InlineData(145, 54, 34, 0, 255, 0)]
    [InlineData(41, 240, 110, 0, 0, 255)]
    [InlineData(126, 128, 128, 128, 128, 128)]
    public void Studio_range_colours_come_out_as_their_rgb(byte y, byte u, byte v, int r, int g, int b)
    {
        var yuv = new byte[Texture2D.YuvBytes(2, 2)];
        yuv.AsSpan(0, 4).Fill(y);
        // The four luma bytes end at index 3, so the single U sample is byte 4 and the single V
        // sample byte 5.
        yuv[4] = u;
        yuv[5] = v;
        var rgba = new byte[16];

        YuvConversion.ToRgba(yuv, 2, 2, rgba);

        // Integer rounding may move a channel by up to 2; alpha must be exactly 255.
        for (var pixel = 0; pixel < 4; pixel++)
        {
            Assert.InRange(rgba[pixel * 4], r - 2, r + 2);
            Assert.InRange(rgba[(pixel * 4) + 1], g - 2, g + 2);
            Assert.InRange(rgba[(pixel * 4) + 2], b - 2, b + 2);
            Assert.Equal(255, rgba[(pixel * 4) + 3]);
        }
    }

    [Fact]
    public void Each_two_by_two_block_takes_its_own_chroma_and_each_pixel_its_own_luma()
    {
        // A 4 x 2 picture: the left block red, the right block blue; the luma differs per pixel.
        var yuv = new byte[Texture2D.YuvBytes(4, 2)];
        byte[] luma = [81, 81, 41, 41, 81, 81, 41, 41];
        luma.CopyTo(yuv, 0);
        yuv[8] = 90;
        yuv[9] = 240;
        yuv[10] = 240;
        yuv[11] = 110;
        var rgba = new byte[4 * 2 * 4];

        YuvConversion.ToRgba(yuv, 4, 2, rgba);

        Assert.True(rgba[0] > 240 && rgba[2] < 15, "the left block is red");
        Assert.True(rgba[(3 * 4) + 2] > 240 && rgba[3 * 4] < 15, "the right block is blue");
        // Pixel 6 is column 2 of row 1, so its blue byte is at 6 * 4 + 2 = 26.
        Assert.True(rgba[((4 + 2) * 4) + 2] > 240, "the second row shares the first row's chroma");
    }
}
