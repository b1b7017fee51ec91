namespace GeoDrops.Engine.Media;

/// <summary>How a texture's bytes hold its pixels.</summary>
public enum TextureLayout
{
    /// <summary>Four bytes a pixel, red, green, blue and alpha, row 0 at the top.</summary>
    Rgba,

    /// <summary>
    /// A video decoder's planar 4:2:0 YUV (BT.601, limited range): the full-size luma plane, then the
    /// half-width, half-height Cb and Cr planes; 1.5 bytes a pixel. The renderer converts it to colour.
    /// </summary>
    Yuv420,
}

/// <summary>
/// An image the renderer can draw, RGBA unless made as <see cref="PlanarYuv"/>. The pixels live in managed memory
/// so that the engine stays free of any graphics API; a renderer uploads them on first use and again whenever
/// <see cref="Version"/> changes.
/// </summary>
public sealed class Texture2D
{
    private byte[] _pixels;
    private float _drawnWidth;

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

    private Texture2D(int width, int height, TextureLayout layout, byte[] pixels)
    {
        Width = width;
        Height = height;
        Layout = layout;
        _pixels = pixels;
    }

    /// <summary>
    /// A texture for a video decoder's planar YUV 4:2:0 frames (even sides), which a renderer uploads as three
    /// one-byte planes and converts while drawing: 1.5 bytes a pixel move instead of 4. Not readable.
    /// </summary>
    public static Texture2D PlanarYuv(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (width % 2 != 0 || height % 2 != 0)
        {
            throw new ArgumentException($"planar YUV needs even sides, not {width} x {height}");
        }
        return new Texture2D(width, height, TextureLayout.Yuv420, new byte[YuvBytes(width, height)]);
    }

    /// <summary>The bytes of one planar YUV 4:2:0 frame of the given (even) size.</summary>
    public static int YuvBytes(int width, int height) => checked((width * height) + (2 * (width / 2) * (height / 2)));

    public TextureLayout Layout { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Whether the pixels may be read back (for encoding or cropping). Decoded downloads are readable.</summary>
    public bool IsReadable { get; set; }

    /// <summary>Bumped on every pixel change; renderers compare it with what they uploaded.</summary>
    public int Version { get; private set; }

    /// <summary>Set by hosts that hold a GPU copy; released when the texture is destroyed.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>The pixels as <see cref="Layout"/> says (RGBA unless made planar), row 0 at the top.</summary>
    public ReadOnlySpan<byte> Pixels => _pixels;

    /// <summary>
    /// Notes that a renderer drew the texture this many screen pixels wide, so its source (a video decoder) can
    /// make its pictures no larger than they are seen.
    /// </summary>
    public void NoteDrawnWidth(float pixels)
    {
        if (pixels > _drawnWidth)
        {
            _drawnWidth = pixels;
        }
    }

    /// <summary>The widest the texture was drawn since the last call (0 when it was not drawn), and starts afresh.</summary>
    public float TakeDrawnWidth()
    {
        var width = _drawnWidth;
        _drawnWidth = 0;
        return width;
    }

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
