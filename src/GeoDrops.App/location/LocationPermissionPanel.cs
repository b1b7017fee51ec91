using GeoDrops.App.platform;
using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.UI;

namespace GeoDrops.App.location;

/// <summary>
/// The in-app question "may GeoDrops use your location?", shown when a screen asks for the location permission
/// on a host without a system dialog. The answer goes back to the host, which remembers it.
/// </summary>
public sealed class LocationPermissionPanel : Component
{
    public SceneObject panel = null!;
    public Button allowButton = null!;
    public Button denyButton = null!;

    private ILocationPermissionPrompt? _prompt;

    protected override void OnCreated()
    {
        panel.SetActive(false);
        _prompt = Runtime.Services.TryGet<ILocationPermissionPrompt>();
        if (_prompt is null)
        {
            return;
        }
        _prompt.PermissionRequested += OnRequested;
        allowButton.OnClick.AddListener(() => Answer(grant: true));
        denyButton.OnClick.AddListener(() => Answer(grant: false));
        if (_prompt.PendingPermission is not null)
        {
            panel.SetActive(true);
        }
    }

    private void OnRequested(string permission)
    {
        // The request may come from any thread; the panel is shown on the main thread.
        Runtime.MainThread.Post(() =>
        {
            if (!IsDestroyed)
            {
                panel.SetActive(true);
            }
        });
    }

    private void Answer(bool grant)
    {
        panel.SetActive(false);
        if (grant)
        {
            _prompt?.Grant();
        }
        else
        {
            _prompt?.Deny();
        }
    }

    protected override void OnDestroyed()
    {
        if (_prompt is not null)
        {
            _prompt.PermissionRequested -= OnRequested;
        }
    }
}
