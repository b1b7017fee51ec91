using GeoDrops.Ar;
using GeoDrops.Engine.Scenes;

namespace GeoDrops.App.ar;

/// <summary>
/// The model scene's instruction flow: once the session tracks with no plane yet, ask the user to scan the
/// ground; fade the instructions off once a plane exists or the model is placed; show the drop menu once the
/// fade has ended.
/// </summary>
public sealed class UIManager : Component
{
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public ArPlaneManager? planeManager;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public InstructionOverlay? animationManager;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public SceneObject? dropmenu;

    /// <summary>The session whose state is watched; scene-configured beside the plane manager.</summary>
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public ModelSceneArSession? arSession;

    private bool _prepared;
    private bool _goalReached;
    private ArSession? _subscribed;

    internal bool GoalReached => _goalReached;

    protected override void OnEnabled()
    {
        PlaceObjectsOnPlane.OnObjectPlaced += FadeOffInstructions;
        if (arSession is not null)
        {
            _subscribed = arSession.Session;
            _subscribed.StateChanged += OnSessionStateChanged;
        }
    }

    protected override void OnDisabled()
    {
        PlaceObjectsOnPlane.OnObjectPlaced -= FadeOffInstructions;
        if (_subscribed is not null)
        {
            _subscribed.StateChanged -= OnSessionStateChanged;
            _subscribed = null;
        }
    }

    protected override void OnDestroyed() => OnDisabled();

    private void FadeOffInstructions() => animationManager?.FadeOffCurrentUI();

    private void OnSessionStateChanged(object? sender, ArSessionStateChangedEventArgs e)
    {
        if (e.State == ArSessionState.Tracking && !PlanesFound())
        {
            animationManager?.ShowCrossPlatformFindAPlane();
            if (arSession is not null)
            {
                arSession.KeepScreenOn = true;
            }
        }
    }

    protected override void OnFrame()
    {
        if (arSession is null || arSession.Session.State != ArSessionState.Tracking)
        {
            return;
        }
        if (PlanesFound() && !_prepared)
        {
            FadeOffInstructions();
            _prepared = true;
        }
        if (!PlanesFound() && !_prepared)
        {
            return;
        }
        if (!_goalReached && animationManager is { FadeOffComplete: true })
        {
            _goalReached = true;
            dropmenu?.SetActive(true);
        }
    }

    private bool PlanesFound() => planeManager is not null && planeManager.Planes.Count > 0;
}
