using System.Numerics;

namespace GeoDrops.Engine.Scenes;

/// <summary>Local pose of a scene object relative to its parent.</summary>
public sealed class Transform
{
    private readonly Action? _scaleChanged;
    private readonly Action? _poseChanged;
    private Vector3 _localScale = Vector3.One;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;

    /// <param name="scaleChanged">Told when the scale changes (layout depends on it).</param>
    /// <param name="poseChanged">Told when the position or rotation changes (what is drawn depends on them).</param>
    public Transform(Action? scaleChanged = null, Action? poseChanged = null)
    {
        _scaleChanged = scaleChanged;
        _poseChanged = poseChanged;
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            if (_localPosition != value)
            {
                _localPosition = value;
                _poseChanged?.Invoke();
            }
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            if (_localRotation != value)
            {
                _localRotation = value;
                _poseChanged?.Invoke();
            }
        }
    }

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
