using GeoDrops.Engine.UI;
using Raylib_cs;

namespace GeoDrops.Desktop.window;

/// <summary>
/// The GPU pictures the world drawers keep from frame to frame: the AR view's label textures and the model scene's
/// world picture. Owned by one renderer, so they live as long as its window and go with it, and two renderers never
/// share or free each other's textures.
/// </summary>
public sealed class SceneGpuState : IDisposable
{
    private RenderTexture2D _modelTarget;
    private bool _hasModelTarget;

    /// <summary>Each AR label's texture with the text it was drawn from, redrawn when the text changes.</summary>
    internal Dictionary<TextLabel, (string Text, RenderTexture2D Target)> ArLabels { get; } = new(ReferenceEqualityComparer.Instance);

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

    public void Dispose()
    {
        foreach (var (_, target) in ArLabels.Values)
        {
            Raylib.UnloadRenderTexture(target);
        }
        ArLabels.Clear();
        if (_hasModelTarget)
        {
            Raylib.UnloadRenderTexture(_modelTarget);
            _hasModelTarget = false;
        }
    }
}
