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
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.SceneNeighbour)]
    public ModelSceneArSession? arSession;

    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    private bool prepared;
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    private bool goalReached;
    private ArSession? _subscribed;

    internal bool GoalReached => goalReached;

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
        if (PlanesFound() && !prepared)
        {
            FadeOffInstructions();
            prepared = true;
        }
        if (!PlanesFound() && !prepared)
        {
            return;
        }
        if (!goalReached && animationManager is { FadeOffComplete: true })
        {
            goalReached = true;
            dropmenu?.SetActive(true);
        }
    }

    private bool PlanesFound() => planeManager is not null && planeManager.Planes.Count > 0;
}
