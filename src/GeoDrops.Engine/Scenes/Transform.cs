using System.Numerics;

namespace GeoDrops.Engine.Scenes;

/// <summary>Local pose of a scene object relative to its parent.</summary>
public sealed class Transform
{
    private readonly Action? _scaleChanged;
    private Vector3 _localScale = Vector3.One;

    public Transform(Action? scaleChanged = null)
    {
        _scaleChanged = scaleChanged;
    }

    public Vector3 LocalPosition { get; set; }

    public Quaternion LocalRotation { get; set; } = Quaternion.Identity;

    /// <summary>Scales what the object draws; layout groups that count their children's scale see the change.</summary>
    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            if (_localScale != value)
            {
                _localScale = value;
                _scaleChanged?.Invoke();
            }
        }
    }
}
