using System.Numerics;
using GeoDrops.Engine.Scenes;

namespace GeoDrops.Engine.Layout;

public enum CanvasSpace
{
    /// <summary>Drawn over the screen, scaled from its reference resolution.</summary>
    Screen,

    /// <summary>Placed in the 3D world (on an object put down in AR); sized in world units.</summary>
    World,
}

/// <summary>
/// The root of a tree of UI objects. A screen-space canvas covers the screen; its units are screen pixels
/// divided by <see cref="ScaleFactor"/>, so layouts made for the reference resolution keep their proportions.
/// </summary>
public sealed class Canvas : Component
{
    private CanvasSpace _space = CanvasSpace.Screen;
    private Vector2 _referenceResolution = new(1080, 2340);
    private float _matchWidthOrHeight = 0.5f;
    private Vector2 _worldSize = new(1000, 1000);

    public CanvasSpace Space { get => _space; set => Set(ref _space, value); }

    /// <summary>Canvases are drawn in increasing sort order; equal orders keep their scene order.</summary>
    public int SortOrder { get; set; }

    public Vector2 ReferenceResolution { get => _referenceResolution; set => Set(ref _referenceResolution, value); }

    /// <summary>0 matches the reference width, 1 the reference height, values between blend the two.</summary>
    public float MatchWidthOrHeight { get => _matchWidthOrHeight; set => Set(ref _matchWidthOrHeight, value); }

    /// <summary>Size of a world-space canvas, in its own units.</summary>
    public Vector2 WorldSize { get => _worldSize; set => Set(ref _worldSize, value); }

    /// <summary>Stores a setting that sizes the canvas; the rectangles below it are computed again.</summary>
    private void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            SceneObject?.Runtime.LayoutChanged();
        }
    }

    /// <remarks>
    /// The screen's UI scale grows the canvas only while it stays at least the reference width across (or as
    /// wide as it is unscaled, if that is narrower): layouts made for that width never get less, so a larger UI
    /// never clips a screen; it grows in windows wider than a phone and shrinks anywhere.
    /// </remarks>
    public float ScaleFactor
    {
        get
        {
            if (Space == CanvasSpace.World)
            {
                return 1f;
            }
            var screen = Runtime.Screen;
            var plain = LayoutMath.CanvasScale(screen.Width, screen.Height, ReferenceResolution.X, ReferenceResolution.Y, MatchWidthOrHeight);
            var widest = Math.Max(plain, screen.Width / Math.Max(1f, ReferenceResolution.X));
            return Math.Min(plain * screen.UiScale, widest);
        }
    }

    public LayoutRect CanvasRectangle
    {
        get
        {
            if (Space == CanvasSpace.World)
            {
                return new LayoutRect(0, 0, WorldSize.X, WorldSize.Y);
            }
            var s = ScaleFactor;
            return new LayoutRect(0, 0, Runtime.Screen.Width / s, Runtime.Screen.Height / s);
        }
    }

    /// <summary>Converts a screen pixel position (y down) to this canvas's units (y up).</summary>
    public Vector2 ScreenToCanvas(Vector2 screen)
    {
        var s = ScaleFactor;
        return new Vector2(screen.X / s, (Runtime.Screen.Height - screen.Y) / s);
    }
}
