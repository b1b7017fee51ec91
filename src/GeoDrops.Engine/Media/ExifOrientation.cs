namespace GeoDrops.Engine.Media;

/// <summary>
/// The orientation a camera records in a JPEG's Exif block (tag 0x0112). Decoders hand back the pixels as stored;
/// phones store them sideways and rely on this tag, so it has to be applied before a photo is shown.
/// </summary>
public static class ExifOrientation
{
    private const ushort OrientationTag = 0x0112;

    /// <summary>The orientation value 1..8 from the first Exif block, or 1 (as stored) when there is none.</summary>
    public static int Read(ReadOnlySpan<byte> jpeg)
    {
        if (jpeg.Length < 4 || jpeg[0] != 0xFF || jpeg[1] != 0xD8)
        {
            return 1;
        }
        var pos = 2;
        while (pos + 4 <= jpeg.Length && jpeg[pos] == 0xFF)
        {
            var marker = jpeg[pos + 1];
            if (marker == 0xFF)
            {
                pos++; // fill byte
                continue;
            }
            if (marker == 0xDA || marker == 0xD9)
            {
                break; // image data starts: the metadata segments are behind us
            }
            var length = (jpeg[pos + 2] << 8) | jpeg[pos + 3];
            if (length < 2 || pos + 2 + length > jpeg.Length)
            {
                break;
            }
            var body = jpeg.Slice(pos + 4, length - 2);
            if (marker == 0xE1 && body.StartsWith("Exif\0\0"u8))
            {
                return ReadFromTiff(body[6..]);
            }
            pos += 2 + length;
        }
        return 1;
    }

    private static int ReadFromTiff(ReadOnlySpan<byte> tiff)
    {
        if (tiff.Length < 8)
        {
            return 1;
        }
        bool little;
        if (tiff[0] == 'I' && tiff[1] == 'I')
        {
            little = true;
        }
        else if (tiff[0] == 'M' && tiff[1] == 'M')
        {
            little = false;
        }
        else
        {
            return 1;
        }
        var ifd = U32(tiff, 4, little);
        if (ifd > (uint)tiff.Length - 2)
        {
            return 1;
        }
        int count = U16(tiff, (int)ifd, little);
        for (var i = 0; i < count; i++)
        {
            var entry = (int)ifd + 2 + (i * 12);
            if (entry + 12 > tiff.Length)
            {
                break;
            }
            if (U16(tiff, entry, little) == OrientationTag)
            {
                int value = U16(tiff, entry + 8, little); // a SHORT sits at the start of the value field
                return value is >= 1 and <= 8 ? value : 1;
            }
        }
        return 1;
    }

    /// <summary>Returns the RGBA pixels turned upright, with the width and height they then have.</summary>
    public static byte[] Apply(byte[] rgba, int width, int height, int orientation, out int newWidth, out int newHeight)
    {
        var swaps = orientation >= 5 && orientation <= 8;
        newWidth = swaps ? height : width;
        newHeight = swaps ? width : height;
        if (orientation is < 2 or > 8)
        {
            return rgba;
        }
        var result = new byte[rgba.Length];
        for (var y = 0; y < newHeight; y++)
        {
            for (var x = 0; x < newWidth; x++)
            {
                // Where the upright pixel (x, y) is found in the stored image.
                var (sx, sy) = orientation switch
                {
                    2 => (width - 1 - x, y),
                    3 => (width - 1 - x, height - 1 - y),
                    4 => (x, height - 1 - y),
                    5 => (y, x),
                    6 => (y, height - 1 - x),
                    7 => (width - 1 - y, height - 1 - x),
                    _ => (width - 1 - y, x), // 8
                };
                Buffer.BlockCopy(rgba, ((sy * width) + sx) * 4, result, ((y * newWidth) + x) * 4, 4);
            }
        }
        return result;
    }

    private static ushort U16(ReadOnlySpan<byte> b, int at, bool little)
        => little ? (ushort)(b[at] | (b[at + 1] << 8)) : (ushort)((b[at] << 8) | b[at + 1]);

    private static uint U32(ReadOnlySpan<byte> b, int at, bool little)
        => little
            ? (uint)(b[at] | (b[at + 1] << 8) | (b[at + 2] << 16) | (b[at + 3] << 24))
            : (uint)((b[at] << 24) | (b[at + 1] << 16) | (b[at + 2] << 8) | b[at + 3]);
}
