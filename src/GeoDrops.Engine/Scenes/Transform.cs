using System.Numerics;

namespace GeoDrops.Engine.Scenes;

/// <summary>
/// Local pose of a scene object relative to its parent. It tells its object's engine of changes itself rather than
/// through callbacks: a long list has hundreds of thousands of objects, and two delegates and a closure for each
/// were about a tenth of the heap such a list holds.
/// </summary>
public sealed class Transform
{
    private readonly SceneObject _owner;
    private Vector3 _localScale = Vector3.One;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;

    internal Transform(SceneObject owner) => _owner = owner;

    // What is drawn depends on the position and rotation; layout groups that count their children's scale, on the scale.
    private void PoseChanged() => _owner.Runtime.VisibleChange();

    private void ScaleChanged() => _owner.Runtime.ChildLayoutChanged(_owner);

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            if (_localPosition != value)
            {
                _localPosition = value;
                PoseChanged();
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
                PoseChanged();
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
                ScaleChanged();
            }
        }
    }
}
