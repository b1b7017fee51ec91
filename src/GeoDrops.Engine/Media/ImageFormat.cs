namespace GeoDrops.Engine.Media;

/// <summary>The encoded image formats textures are decoded from.</summary>
public enum ImageFormat
{
    Unknown = 0,
    Png,
    Jpeg,
    Gif,
}

public static class ImageFormats
{
    /// <summary>Recognises the format from the file's signature, whatever the name or content type claims.</summary>
    public static ImageFormat Detect(ReadOnlySpan<byte> data)
    {
        if (data.StartsWith((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]))
        {
            return ImageFormat.Png;
        }
        if (data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF)
        {
            return ImageFormat.Jpeg;
        }
        if (data.StartsWith("GIF87a"u8) || data.StartsWith("GIF89a"u8))
        {
            return ImageFormat.Gif;
        }
        return ImageFormat.Unknown;
    }
}
