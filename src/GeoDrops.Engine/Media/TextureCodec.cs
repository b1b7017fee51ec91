using System.Globalization;
using StbImageSharp;
using StbImageWriteSharp;

namespace GeoDrops.Engine.Media;

/// <summary>
/// Turns PNG, JPEG and GIF bytes into textures and textures into JPEG or PNG. The pixel buffer is sized from the
/// dimensions the file declares, so a few hostile bytes could ask for gigabytes: the header is read and checked
/// against <see cref="MaxDimension"/> and <see cref="MaxPixels"/> before anything is decoded. A picture larger than
/// it will be shown can be decoded straight at the shown size (<see cref="TryDecode(byte[], int, out Texture2D?, out string?)"/>).
/// </summary>
public static class TextureCodec
{
    public const int MaxDimension = 8192;

    public const long MaxPixels = 40_000_000;

    public const int DefaultJpegQuality = 75;

    public static bool TryDecode(ReadOnlySpan<byte> data, out Texture2D? texture, out string? error)
        => TryDecode(data.ToArray(), out texture, out error);

    /// <summary>
    /// Decodes a PNG, a JPEG (turned upright by its Exif orientation) or the first frame of a GIF into a readable
    /// RGBA texture. Never throws for bad data: returns false with a sentence saying why.
    /// </summary>
    public static bool TryDecode(byte[] data, out Texture2D? texture, out string? error) => TryDecode(data, 0, out texture, out error);

    /// <summary>
    /// As the full-size decode, but a picture whose longer side exceeds <paramref name="maxSize"/> comes out with
    /// that longer side (proportions kept), decoded at that size rather than shrunk afterwards; 0 or less decodes at
    /// full size. The limits apply to the size the file declares, checked before decoding.
    /// </summary>
    public static bool TryDecode(byte[] data, int maxSize, out Texture2D? texture, out string? error)
    {
        texture = null;
        if (data is null || data.Length == 0)
        {
            error = "Image data is empty";
            return false;
        }
        var format = ImageFormats.Detect(data);
        if (format == ImageFormat.Unknown)
        {
            error = "Image data is not PNG, JPEG or GIF";
            return false;
        }
        ImageInfo? info;
        try
        {
            info = ImageInfo.FromStream(new MemoryStream(data, writable: false));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            info = null;
        }
        if (info is not { } header)
        {
            error = "Image header is unreadable or declares an unsupported size";
            return false;
        }
        if (header.Width <= 0 || header.Height <= 0 || header.Width > MaxDimension || header.Height > MaxDimension
            || (long)header.Width * header.Height > MaxPixels)
        {
            error = string.Create(CultureInfo.InvariantCulture,
                $"Image is {header.Width} x {header.Height}; the limit is {MaxDimension} x {MaxDimension} and {MaxPixels / 1_000_000} megapixels");
            return false;
        }
        if (maxSize > 0 && Math.Max(header.Width, header.Height) > maxSize)
        {
            return TryDecodeScaled(data, format, maxSize, out texture, out error);
        }
        ImageResult decoded;
        try
        {
            // For a GIF this yields the first frame.
            decoded = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            error = "Image data is corrupt: " + e.Message;
            return false;
        }
        if (decoded?.Data is null || decoded.Data.Length != decoded.Width * decoded.Height * 4)
        {
            error = "Image data is corrupt";
            return false;
        }
        var pixels = decoded.Data;
        int width = decoded.Width, height = decoded.Height;
        if (format == ImageFormat.Jpeg)
        {
            pixels = ExifOrientation.Apply(pixels, width, height, ExifOrientation.Read(data), out width, out height);
        }
        texture = new Texture2D(width, height, pixels, readable: true);
        error = null;
        return true;
    }

    private static bool TryDecodeScaled(byte[] data, ImageFormat format, int maxSize, out Texture2D? texture, out string? error)
    {
        texture = null;
        byte[] pixels;
        int width, height;
        try
        {
            if (!ScaledImageDecoder.TryDecode(data, maxSize, out pixels, out width, out height, out error))
            {
                return false;
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            error = "Image data is corrupt: " + e.Message;
            return false;
        }
        if (format == ImageFormat.Jpeg)
        {
            pixels = ExifOrientation.Apply(pixels, width, height, ExifOrientation.Read(data), out width, out height);
        }
        texture = new Texture2D(width, height, pixels, readable: true);
        return true;
    }

    /// <summary>Encodes as baseline JPEG (alpha dropped). The texture must be readable.</summary>
    public static byte[] EncodeJpg(Texture2D texture, int quality = DefaultJpegQuality)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(quality, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(quality, 100);
        var rgba = ReadablePixels(texture);
        using var output = new MemoryStream();
        new ImageWriter().WriteJpg(rgba, texture.Width, texture.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, output, quality);
        return output.ToArray();
    }

    /// <summary>Encodes as PNG with alpha. The texture must be readable.</summary>
    public static byte[] EncodePng(Texture2D texture)
    {
        var rgba = ReadablePixels(texture);
        using var output = new MemoryStream();
        new ImageWriter().WritePng(rgba, texture.Width, texture.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, output);
        return output.ToArray();
    }

    private static byte[] ReadablePixels(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (!texture.IsReadable)
        {
            throw new InvalidOperationException(string.Create(CultureInfo.InvariantCulture,
                $"The {texture.Width} x {texture.Height} texture is not readable, so its pixels cannot be encoded"));
        }
        if (texture.IsDestroyed)
        {
            throw new InvalidOperationException("The texture has been destroyed, so its pixels cannot be encoded");
        }
        return texture.Pixels.ToArray();
    }
}
