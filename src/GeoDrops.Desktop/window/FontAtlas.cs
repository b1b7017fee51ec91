using System.Numerics;
using Raylib_cs;

namespace GeoDrops.Desktop.window;

/// <summary>
/// The window's fonts (regular and bold) as glyph atlases. Loaded large and drawn scaled down with bilinear
/// filtering, so one atlas serves every size. Characters seen on screen that the atlas lacks are gathered and
/// the atlas is rebuilt with them, at most every <see cref="RebuildIntervalFrames"/> frames.
/// </summary>
public sealed class FontAtlas : IDisposable
{
    public const string DefaultFontFolder = "/usr/share/fonts/truetype/dejavu";
    private const int LoadSize = 64;
    private const int RebuildIntervalFrames = 30;

    private readonly string _regularPath;
    private readonly string _boldPath;
    private readonly Action<string> _warn;
    private Font _regular;
    private Font _bold;
    private bool _regularOwned;
    private bool _boldOwned;
    private bool _boldIsTrueType;
    private long _lastBuildFrame = long.MinValue / 2;

    /// <param name="fontPath">A TrueType file to use instead of DejaVu Sans; its bold face is looked for next to it.</param>
    public FontAtlas(string? fontPath, Action<string> warn)
    {
        _warn = warn;
        if (!string.IsNullOrEmpty(fontPath))
        {
            _regularPath = fontPath;
            var boldGuess = Path.Combine(Path.GetDirectoryName(fontPath) ?? "", Path.GetFileNameWithoutExtension(fontPath) + "-Bold" + Path.GetExtension(fontPath));
            _boldPath = File.Exists(boldGuess) ? boldGuess : fontPath;
        }
        else
        {
            _regularPath = Path.Combine(DefaultFontFolder, "DejaVuSans.ttf");
            _boldPath = Path.Combine(DefaultFontFolder, "DejaVuSans-Bold.ttf");
        }
        Build();
    }

    public CodepointSet Codepoints { get; } = new();

    /// <summary>Changes whenever the atlases are rebuilt; measurements taken before are stale.</summary>
    public int Generation { get; private set; }

    public bool UsesFallbackFont => !_regularOwned;

    public Font Get(bool bold) => bold ? _bold : _regular;

    /// <summary>Extra space between characters: none for TrueType faces, the usual tenth of the size for the built-in bitmap font.</summary>
    public float Spacing(bool bold, float size) => (bold ? _boldIsTrueType : _regularOwned) ? 0 : size / 10;

    public float Measure(string text, float size, bool bold)
        => text.Length == 0 ? 0 : Raylib.MeasureTextEx(Get(bold), text, size, Spacing(bold, size)).X;

    public void Draw(string text, Vector2 position, float size, bool bold, Color colour)
    {
        if (text.Length > 0)
        {
            Raylib.DrawTextEx(Get(bold), text, position, size, Spacing(bold, size), colour);
        }
    }

    /// <summary>Rebuilds the atlases if new characters appeared, unless they were rebuilt very recently.</summary>
    public void RefreshIfNeeded(long frame)
    {
        if (!Codepoints.HasNew || !_regularOwned || frame - _lastBuildFrame < RebuildIntervalFrames)
        {
            return;
        }
        _lastBuildFrame = frame;
        Unload();
        Build();
    }

    private void Build()
    {
        var codepoints = Codepoints.All.ToArray();
        (_regular, _regularOwned) = Load(_regularPath, codepoints);
        // Without a bold file the regular face serves both weights (owned once, unloaded once).
        (_bold, _boldOwned) = _boldPath == _regularPath ? (_regular, false) : Load(_boldPath, codepoints);
        _boldIsTrueType = _boldOwned || (_boldPath == _regularPath && _regularOwned);
        Codepoints.MarkBuilt();
        Generation++;
    }

    private (Font Font, bool Owned) Load(string path, int[] codepoints)
    {
        if (!File.Exists(path))
        {
            _warn($"Font {path} not found; text is drawn with the built-in font (install fonts-dejavu-core).");
            return (Raylib.GetFontDefault(), false);
        }
        var font = Raylib.LoadFontEx(path, LoadSize, codepoints, codepoints.Length);
        var fallback = Raylib.GetFontDefault();
        if (!Raylib.IsFontValid(font) || font.Texture.Id == fallback.Texture.Id)
        {
            _warn($"Font {path} could not be loaded; text is drawn with the built-in font.");
            return (fallback, false);
        }
        // Text is drawn far below the atlas size on a scaled-down phone layout; without mipmaps, thin strokes
        // (an "i", an "l") fall between the sampled texels and vanish.
        var texture = font.Texture;
        Raylib.GenTextureMipmaps(ref texture);
        font.Texture = texture;
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return (font, true);
    }

    private void Unload()
    {
        if (_regularOwned)
        {
            Raylib.UnloadFont(_regular);
        }
        if (_boldOwned)
        {
            Raylib.UnloadFont(_bold);
        }
        _regularOwned = _boldOwned = _boldIsTrueType = false;
    }

    public void Dispose() => Unload();
}
