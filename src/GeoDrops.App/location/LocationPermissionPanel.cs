using GeoDrops.App.platform;
using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.UI;

namespace GeoDrops.App.location;

/// <summary>
/// The in-app question "may GeoDrops use your location?", shown when a screen asks for the location permission
/// on a host without a system dialog. The answer goes back to the host, which remembers it. After "Not now" the
/// question is not asked again for the rest of the run, however often a screen asks for the permission.
/// </summary>
public sealed class LocationPermissionPanel : Component
{
    public SceneObject Panel = null!;
    public Button AllowButton = null!;
    public Button DenyButton = null!;

    /// <summary>Raised on the main thread after the user allowed location, so the screen can look again at once.</summary>
    public event Action? Allowed;

    private ILocationPermissionPrompt? _prompt;

    protected override void OnCreated()
    {
        Panel.SetActive(false);
        _prompt = Runtime.Services.TryGet<ILocationPermissionPrompt>();
        if (_prompt is null)
        {
            return;
        }
        _prompt.PermissionRequested += OnRequested;
        AllowButton.OnClick.AddListener(() => Answer(grant: true));
        DenyButton.OnClick.AddListener(() => Answer(grant: false));
        if (_prompt.PendingPermission is not null && !DeclinedThisRun)
        {
            Panel.SetActive(true);
        }
    }

    private bool DeclinedThisRun => Runtime.Services.TryGet<LocationPromptDeclined>() is not null;

    private void OnRequested(string permission)
    {
        // The request may come from any thread; the panel is shown on the main thread.
        Runtime.MainThread.Post(() =>
        {
            if (!IsDestroyed && !DeclinedThisRun)
            {
                Panel.SetActive(true);
            }
        });
    }

    private void Answer(bool grant)
    {
        Panel.SetActive(false);
        if (grant)
        {
            _prompt?.Grant();
            Allowed?.Invoke();
        }
        else
        {
            _prompt?.Deny();
            // Kept by the runtime, so it lasts until the app ends and no longer.
            Runtime.Services.Register(new LocationPromptDeclined());
        }
    }

    /// <summary>Marks, among a runtime's services, that the user said "Not now" during this run.</summary>
    private sealed class LocationPromptDeclined;

    protected override void OnDestroyed()
    {
        if (_prompt is not null)
        {
            _prompt.PermissionRequested -= OnRequested;
        }
    }
}
