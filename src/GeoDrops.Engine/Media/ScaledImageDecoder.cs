using SkiaSharp;

namespace GeoDrops.Engine.Media;

/// <summary>
/// Decodes a picture so that its longer side is at most a bound, without first making its full-size pixels where
/// the format allows: a JPEG is scaled inside its decoder (by an eighth at a time), so a 50 MB photo shown as a
/// 256-pixel preview costs a few megabytes, not the gigabyte its full size would. Other formats are decoded whole
/// and then shrunk. The caller has already checked the declared size against the pixel limit.
/// </summary>
internal static class ScaledImageDecoder
{
    /// <summary>Straight (not premultiplied) RGBA rows, top row first, within <paramref name="maxSize"/> on both sides.</summary>
    public static bool TryDecode(byte[] data, int maxSize, out byte[] rgba, out int width, out int height, out string? error)
    {
        (rgba, width, height) = ([], 0, 0);
        using var skData = SKData.CreateCopy(data);
        using var codec = SKCodec.Create(skData);
        if (codec is null)
        {
            error = "Image data is corrupt";
            return false;
        }
        var decoded = DecodeSize(codec, maxSize);
        var decodeInfo = new SKImageInfo(decoded.Width, decoded.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(decodeInfo);
        // For a GIF this is its first frame.
        var result = codec.GetPixels(decodeInfo, bitmap.GetPixels());
        if (result is not (SKCodecResult.Success or SKCodecResult.IncompleteInput))
        {
            error = "Image data is corrupt: " + result;
            return false;
        }
        var fitScale = Math.Min(1.0, (double)maxSize / Math.Max(decoded.Width, decoded.Height));
        width = Math.Max(1, (int)Math.Round(decoded.Width * fitScale));
        height = Math.Max(1, (int)Math.Round(decoded.Height * fitScale));
        if (width == decoded.Width && height == decoded.Height)
        {
            rgba = bitmap.Bytes;
            error = null;
            return true;
        }
        rgba = Shrink(bitmap, width, height);
        error = null;
        return true;
    }

    /// <summary>
    /// The smallest size the decoder makes directly whose longer side still reaches the bound, so the last step only
    /// ever shrinks. A JPEG decoder scales by eighths; a format that cannot scale offers its full size.
    /// </summary>
    private static SKSizeI DecodeSize(SKCodec codec, int maxSize)
    {
        var full = new SKSizeI(codec.Info.Width, codec.Info.Height);
        for (var eighths = 1; eighths < 8; eighths++)
        {
            var size = codec.GetScaledDimensions(eighths / 8f);
            if (size.Width > 0 && size.Height > 0 && Math.Max(size.Width, size.Height) >= maxSize)
            {
                return size;
            }
        }
        return full;
    }

    private static byte[] Shrink(SKBitmap source, int width, int height)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var target = new SKBitmap(info);
        using (var canvas = new SKCanvas(target))
        using (var image = SKImage.FromBitmap(source))
        {
            canvas.Clear(SKColors.Transparent);
            // Mipmaps average the many source pixels behind each output pixel; plain bilinear sampling would skip
            // most of them and alias fine detail when a picture shrinks by more than half.
            canvas.DrawImage(image, new SKRect(0, 0, width, height), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
        }
        return target.Bytes;
    }
}
