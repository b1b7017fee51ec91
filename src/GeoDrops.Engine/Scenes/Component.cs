using System.Collections;
using GeoDrops.Engine.Logging;
using GeoDrops.Engine.Tasks;

namespace GeoDrops.Engine.Scenes;

/// <summary>
/// Behaviour attached to a scene object. The engine calls <see cref="OnCreated"/> once when the object is
/// first active, <see cref="OnSceneStart"/> once before the component's first frame (for a loaded scene: after
/// all its objects exist), <see cref="OnFrame"/> every frame while enabled and active, and
/// <see cref="OnDestroyed"/> when the component or its object is destroyed.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    public SceneObject SceneObject { get; internal set; } = null!;

    public GameRuntime Runtime => SceneObject.Runtime;

    public Logger Log => Runtime.Log;

    public bool IsDestroyed { get; internal set; }

    internal bool Created { get; set; }

    /// <summary>Creation order among all components, for callbacks delivered in that order.</summary>
    internal long Sequence { get; set; }

    internal bool Started { get; set; }

    internal bool EnabledCallbackDelivered { get; set; }

    /// <summary>Whether this component takes part in frames; its object must be active as well.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }
            _enabled = value;
            SceneObject?.Runtime.GroupChanged(this as UI.LayoutGroup);
            SceneObject?.Runtime.ActivationChanged();
            SceneObject?.Runtime.Lifecycle.RefreshEnabled(this);
        }
    }

    public bool IsActiveAndEnabled => !IsDestroyed && _enabled && SceneObject.ActiveInHierarchy;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    /// <summary>Stores a changed value of something drawn and asks for the next frame to be drawn.</summary>
    protected void SetVisible<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            SceneObject?.Runtime.VisibleChange();
        }
    }

    public T? GetComponentInChildren<T>() where T : class => SceneObject.GetComponentInChildren<T>();

    /// <summary>Starts a frame task owned by this component; its first step runs before this call returns.</summary>
    public FrameTask StartTask(IEnumerator routine, string? name = null)
        => Runtime.Tasks.Start(routine, this, name ?? routine.GetType().Name);

    public void StopTask(FrameTask? task) => Runtime.Tasks.Stop(task);

    public void StopAllTasks() => Runtime.Tasks.StopOwnedBy(this);

    protected internal virtual void OnCreated()
    {
    }

    protected internal virtual void OnEnabled()
    {
    }

    protected internal virtual void OnSceneStart()
    {
    }

    protected internal virtual void OnFrame()
    {
    }

    protected internal virtual void OnDisabled()
    {
    }

    protected internal virtual void OnDestroyed()
    {
    }
}
