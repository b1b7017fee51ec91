namespace GeoDrops.Engine.Media;

/// <summary>
/// An RGBA image the renderer can draw. The pixels live in managed memory so that the engine stays free of any
/// graphics API; a renderer uploads them on first use and again whenever <see cref="Version"/> changes.
/// </summary>
public sealed class Texture2D
{
    private byte[] _pixels;

    public Texture2D(int width, int height, byte[]? rgba = null, bool readable = true)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        var size = checked(width * height * 4);
        if (rgba is not null && rgba.Length != size)
        {
            throw new ArgumentException($"expected {size} bytes of RGBA, got {rgba.Length}", nameof(rgba));
        }
        Width = width;
        Height = height;
        _pixels = rgba ?? new byte[size];
        IsReadable = readable;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Whether the pixels may be read back (for encoding or cropping). Decoded downloads are readable.</summary>
    public bool IsReadable { get; set; }

    /// <summary>Bumped on every pixel change; renderers compare it with what they uploaded.</summary>
    public int Version { get; private set; }

    /// <summary>Set by hosts that hold a GPU copy; released when the texture is destroyed.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>The RGBA pixels, row 0 at the top.</summary>
    public ReadOnlySpan<byte> Pixels => _pixels;

    public void SetPixels(byte[] rgba)
    {
        if (rgba.Length != _pixels.Length)
        {
            throw new ArgumentException("pixel buffer size does not match the texture", nameof(rgba));
        }
        _pixels = rgba;
        Version++;
    }

    /// <summary>Gives write access to the pixels; call <see cref="MarkChanged"/> afterwards.</summary>
    public Span<byte> PixelsForWriting => _pixels;

    public void MarkChanged() => Version++;

    public void Destroy() => IsDestroyed = true;

    public static Texture2D Solid(int width, int height, byte r, byte g, byte b, byte a = 255)
    {
        var texture = new Texture2D(width, height);
        var px = texture.PixelsForWriting;
        for (var i = 0; i < px.Length; i += 4)
        {
            px[i] = r;
            px[i + 1] = g;
            px[i + 2] = b;
            px[i + 3] = a;
        }
        return texture;
    }
}
