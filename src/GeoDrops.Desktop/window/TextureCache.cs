using GeoDrops.Engine.Media;
using Raylib_cs;
using EngineTexture = GeoDrops.Engine.Media.Texture2D;
using GpuTexture = Raylib_cs.Texture2D;

namespace GeoDrops.Desktop.window;

/// <summary>
/// GPU copies of the engine's textures. A texture is uploaded the first time it is drawn and again when its
/// version changes; after each frame, copies of destroyed textures and of textures not drawn for a while are
/// freed, so the cache holds the managed pixels no longer than the screen uses them. "A while" is counted in
/// drawn frames, and a still screen draws almost none: so once another scene has been loaded, whatever the first
/// frame drawn after it did not draw belongs to the scene left behind and is freed at once, or every visit to a
/// scene would keep the last one's pictures (tens of MiB each, twice: here and in the GPU) until long after.
/// A video's planar YUV texture goes up as three one-byte planes (<see cref="TryGetPlanes"/>), drawn in colour
/// through <see cref="Yuv"/>'s shader; where shaders are missing it is converted on the CPU and uploaded as RGBA
/// (<see cref="TryGet"/>).
/// </summary>
public sealed class TextureCache : IDisposable
{
    /// <summary>How many frames a texture may go undrawn before its GPU copy is freed.</summary>
    public const int IdleFrames = 120;

    private sealed class Entry
    {
        public GpuTexture Gpu;
        public int Version;
        public bool Failed;
        public long LastUsedFrame;
        public YuvFrame? Yuv;
        public byte[]? Rgba;
    }

    private readonly Dictionary<EngineTexture, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly Action<string> _warn;
    private readonly YuvFrames _yuv;
    private long _frame;
    private int _sceneLoads;

    public TextureCache(Action<string> warn)
    {
        _warn = warn;
        _yuv = new YuvFrames(warn);
    }

    public int Count => _entries.Count;

    /// <summary>Draws video pictures in colour from their planes.</summary>
    public YuvFrames Yuv => _yuv;

    /// <summary>
    /// The planes of a video picture, uploading them when its version changed; false when it cannot be drawn
    /// that way (not a planar texture, or no shader: then <see cref="TryGet"/> gives it in RGBA).
    /// </summary>
    public bool TryGetPlanes(EngineTexture texture, out YuvFrame planes)
    {
        planes = null!;
        if (texture.IsDestroyed || texture.Layout != TextureLayout.Yuv420 || !_yuv.Available)
        {
            return false;
        }
        if (!_entries.TryGetValue(texture, out var entry))
        {
            entry = new Entry { Version = texture.Version, Yuv = _yuv.Create(texture.Width, texture.Height) };
            entry.Failed = entry.Yuv is null;
            if (entry.Yuv is { } made)
            {
                YuvFrames.Upload(made, texture.Pixels);
            }
            _entries[texture] = entry;
        }
        else if (entry.Version != texture.Version && entry.Yuv is { } frame)
        {
            entry.Version = texture.Version;
            YuvFrames.Upload(frame, texture.Pixels);
        }
        entry.LastUsedFrame = _frame;
        if (entry.Yuv is not { } ready)
        {
            return false;
        }
        planes = ready;
        return true;
    }

    /// <summary>The GPU copy of <paramref name="texture"/>, uploading it if needed; false if it cannot be drawn.</summary>
    public bool TryGet(EngineTexture texture, out GpuTexture gpu)
    {
        gpu = default;
        if (texture.IsDestroyed)
        {
            return false;
        }
        if (texture.Layout == TextureLayout.Yuv420)
        {
            return TryGetYuvAsRgba(texture, out gpu);
        }
        if (!_entries.TryGetValue(texture, out var entry))
        {
            entry = new Entry { Version = texture.Version };
            Upload(texture, entry);
            _entries[texture] = entry;
        }
        else if (entry.Version != texture.Version)
        {
            entry.Version = texture.Version;
            if (entry.Failed)
            {
                Upload(texture, entry);
            }
            else
            {
                Raylib.UpdateTexture(entry.Gpu, texture.Pixels);
            }
        }
        entry.LastUsedFrame = _frame;
        gpu = entry.Gpu;
        return !entry.Failed;
    }

    /// <summary>Ends a frame: frees what was destroyed or has gone unused.</summary>
    /// <param name="sceneLoads">How many scenes the runtime has loaded so far.</param>
    public void Sweep(int sceneLoads)
    {
        var sceneChanged = sceneLoads != _sceneLoads;
        _sceneLoads = sceneLoads;
        List<EngineTexture>? stale = null;
        foreach (var (texture, entry) in _entries)
        {
            if (IsStale(texture.IsDestroyed, _frame - entry.LastUsedFrame, sceneChanged))
            {
                (stale ??= []).Add(texture);
            }
        }
        if (stale is not null)
        {
            foreach (var texture in stale)
            {
                Free(_entries[texture]);
                _entries.Remove(texture);
            }
        }
        _frame++;
    }

    /// <summary>
    /// Whether a GPU copy goes: its texture was destroyed, it has not been drawn for <see cref="IdleFrames"/>
    /// frames, or a scene has been loaded since the last sweep and this frame did not draw it.
    /// </summary>
    /// <param name="framesSinceUse">Frames drawn since it was last drawn: 0 when this frame drew it.</param>
    internal static bool IsStale(bool destroyed, long framesSinceUse, bool sceneChanged)
        => destroyed || framesSinceUse > IdleFrames || (sceneChanged && framesSinceUse > 0);

    /// <summary>A video picture converted on the CPU and uploaded as RGBA: the way where there are no shaders.</summary>
    private unsafe bool TryGetYuvAsRgba(EngineTexture texture, out GpuTexture gpu)
    {
        gpu = default;
        if (_yuv.Available)
        {
            return false;
        }
        if (!_entries.TryGetValue(texture, out var entry))
        {
            entry = new Entry { Version = texture.Version - 1 };
            _entries[texture] = entry;
        }
        entry.LastUsedFrame = _frame;
        if (entry.Failed)
        {
            return false;
        }
        if (entry.Version != texture.Version)
        {
            entry.Version = texture.Version;
            entry.Rgba ??= new byte[texture.Width * texture.Height * 4];
            YuvConversion.ToRgba(texture.Pixels, texture.Width, texture.Height, entry.Rgba);
            if (entry.Gpu.Id == 0)
            {
                fixed (byte* pixels = entry.Rgba)
                {
                    var image = new Image { Data = pixels, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    entry.Gpu = Raylib.LoadTextureFromImage(image);
                }
                entry.Failed = entry.Gpu.Id == 0;
                if (entry.Failed)
                {
                    _warn($"A {texture.Width} x {texture.Height} video picture could not be uploaded; it is not drawn.");
                    return false;
                }
                Raylib.SetTextureFilter(entry.Gpu, TextureFilter.Bilinear);
            }
            else
            {
                Raylib.UpdateTexture(entry.Gpu, entry.Rgba);
            }
        }
        gpu = entry.Gpu;
        return true;
    }

    private unsafe void Upload(EngineTexture texture, Entry entry)
    {
        fixed (byte* pixels = texture.Pixels)
        {
            // The image only borrows the pinned pixels for the upload; it is never handed to raylib to free.
            var image = new Image
            {
                Data = pixels,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            entry.Gpu = Raylib.LoadTextureFromImage(image);
        }
        entry.Failed = entry.Gpu.Id == 0;
        if (entry.Failed)
        {
            _warn($"A {texture.Width} x {texture.Height} texture could not be uploaded; it is not drawn.");
            return;
        }
        Raylib.SetTextureFilter(entry.Gpu, TextureFilter.Bilinear);
    }

    private void Free(Entry entry)
    {
        if (entry.Yuv is { } frame)
        {
            YuvFrames.Free(frame);
            return;
        }
        if (!entry.Failed && entry.Gpu.Id != 0)
        {
            Raylib.UnloadTexture(entry.Gpu);
        }
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values)
        {
            Free(entry);
        }
        _entries.Clear();
        _yuv.Dispose();
    }
}
