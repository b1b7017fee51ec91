using System.Numerics;
using GeoDrops.Engine.UI;
using Raylib_cs;

namespace GeoDrops.Desktop.window;

/// <summary>
/// The GPU state the drawers keep from frame to frame: the AR view's label textures, the street posts' titles,
/// the model scene's world picture and the green-screen shader. Owned by one renderer, so they live as long as its
/// window and go with it (before the window closes its GL context), and two renderers never share or free each
/// other's.
/// </summary>
public sealed class SceneGpuState : IDisposable
{
    // Keys out green pixels (green above the larger of red and blue), fading them over the softness, so a filmed
    // subject stands in the place without its background.
    private const string ChromaKeyFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec2 keyRange;
        void main()
        {
            vec4 texel = texture(texture0, fragTexCoord);
            float greenness = texel.g - max(texel.r, texel.b);
            float alpha = 1.0 - smoothstep(keyRange.x, keyRange.x + keyRange.y, greenness);
            if (alpha <= 0.01) discard;
            finalColor = vec4(texel.rgb, texel.a * alpha) * fragColor * colDiffuse;
        }
        """;

    private RenderTexture2D _modelTarget;
    private bool _hasModelTarget;
    private Shader? _chromaKey;

    /// <summary>Each AR label's texture with the text it was drawn from, redrawn when the text changes.</summary>
    internal Dictionary<TextLabel, (string Text, RenderTexture2D Target)> ArLabels { get; } = new(ReferenceEqualityComparer.Instance);

    /// <summary>The street posts' title pictures by title, kept while their posts stand.</summary>
    internal Dictionary<string, RenderTexture2D> StreetTitles { get; } = new(StringComparer.Ordinal);

    /// <summary>Whether the green-screen shader has been made (it is made on first use, inside the window's GL context).</summary>
    internal bool HasChromaKey => _chromaKey is not null;

    /// <summary>The model scene's world picture at the screen's size, made again when the size changes.</summary>
    internal RenderTexture2D ModelTargetOfSize(int width, int height)
    {
        if (!_hasModelTarget || _modelTarget.Texture.Width != width || _modelTarget.Texture.Height != height)
        {
            if (_hasModelTarget)
            {
                Raylib.UnloadRenderTexture(_modelTarget);
            }
            _modelTarget = Raylib.LoadRenderTexture(width, height);
            _hasModelTarget = true;
        }
        return _modelTarget;
    }

    /// <summary>Draws what follows (until raylib's shader mode ends) with green keyed out between the key's threshold and threshold plus softness.</summary>
    internal void BeginChromaKey(Vector2 key)
    {
        var shader = _chromaKey ??= Raylib.LoadShaderFromMemory(null, ChromaKeyFragment);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "keyRange"), key, ShaderUniformDataType.Vec2);
        Raylib.BeginShaderMode(shader);
    }

    public void Dispose()
    {
        foreach (var (_, target) in ArLabels.Values)
        {
            Raylib.UnloadRenderTexture(target);
        }
        ArLabels.Clear();
        foreach (var target in StreetTitles.Values)
        {
            Raylib.UnloadRenderTexture(target);
        }
        StreetTitles.Clear();
        if (_hasModelTarget)
        {
            Raylib.UnloadRenderTexture(_modelTarget);
            _hasModelTarget = false;
        }
        if (_chromaKey is { } shader)
        {
            Raylib.UnloadShader(shader);
            _chromaKey = null;
        }
    }
}
