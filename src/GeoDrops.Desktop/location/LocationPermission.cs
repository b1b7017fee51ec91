using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using GeoDrops.App.platform;
using GeoDrops.Engine.Logging;

namespace GeoDrops.Desktop.location;

/// <summary>
/// The desktop's location permission: one remembered answer, kept in a small JSON file, stands for both "the app
/// holds the location permission" and "the user has enabled location". Requests raise
/// <see cref="PermissionRequested"/> so that the app can show its own prompt and answer with Grant or Deny.
/// <para>
/// The rule: a remembered deny means no location; a remembered allow means location unless the provider is
/// "off". With no answer yet, the made-up positions ("fixed", "simulated") count as allowed, so a new install
/// works out of the box, while a real source ("auto", "geoclue", "gpsd") discloses where the user is and waits for an explicit allow.
/// </para>
/// </summary>
public sealed class LocationPermission : ILocationPermission, ILocationPermissionPrompt
{
    public const string FineLocation = "android.permission.ACCESS_FINE_LOCATION";
    public const string CoarseLocation = "android.permission.ACCESS_COARSE_LOCATION";

    private const string AnswerKey = "location";
    private const string AllowedValue = "allowed";
    private const string DeniedValue = "denied";

    private readonly string _provider;
    private readonly Logger? _log;
    private volatile LocationPermissionAnswer _answer;
    private volatile string? _pending;

    public LocationPermission(string filePath, LocationSettings settings, Logger? log = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(filePath);
        ArgumentNullException.ThrowIfNull(settings);
        FilePath = Path.GetFullPath(filePath);
        _provider = LocationServiceFactory.NormalizeProvider(settings.Provider);
        _log = log;
        _answer = Load();
    }

    public event Action<string>? PermissionRequested;

    public string FilePath { get; }

    public LocationPermissionAnswer Answer => _answer;

    public bool IsAnswered => _answer != LocationPermissionAnswer.Unanswered;

    public string? PendingPermission => _pending;

    /// <summary>Whether the providers may report a position: the rule in the class summary.</summary>
    public bool IsLocationEnabled => _provider != LocationSettings.OffProvider && HoldsLocationPermission;

    private bool HoldsLocationPermission => _answer switch
    {
        LocationPermissionAnswer.Allowed => true,
        LocationPermissionAnswer.Denied => false,
        _ => !LocationServiceFactory.ReportsRealPosition(_provider),
    };

    public bool HasPermission(string permissionName)
        => IsLocationPermission(permissionName) && HoldsLocationPermission;

    public void RequestPermission(string permissionName)
    {
        if (!IsLocationPermission(permissionName))
        {
            _log?.Warning("No prompt exists on the desktop for the permission " + permissionName + "; the request is ignored.");
            return;
        }
        _pending = permissionName;
        var handlers = PermissionRequested;
        if (handlers is null)
        {
            return;
        }
        foreach (var handler in handlers.GetInvocationList().Cast<Action<string>>())
        {
            try
            {
                handler(permissionName);
            }
            catch (Exception ex)
            {
                // A broken prompt must not take down the screen that asked.
                _log?.Error($"The location prompt failed to open: {ex.GetType().Name}: {ex.Message}");
            }
        }
    }

    public void Grant() => Remember(LocationPermissionAnswer.Allowed);

    public void Deny() => Remember(LocationPermissionAnswer.Denied);

    private static bool IsLocationPermission(string? name) => name is FineLocation or CoarseLocation;

    private void Remember(LocationPermissionAnswer answer)
    {
        _answer = answer;
        _pending = null;
        try
        {
            Save(answer);
            _log?.Info(answer == LocationPermissionAnswer.Allowed ? "Location allowed by the user." : "Location denied by the user.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The answer still holds for this run; it is asked again next time.
            _log?.Error($"Could not remember the location answer in {FilePath}: {ex.Message}");
        }
    }

    private LocationPermissionAnswer Load()
    {
        try
        {
            if (!File.Exists(FilePath))
            {
                return LocationPermissionAnswer.Unanswered;
            }
            var node = JsonNode.Parse(File.ReadAllText(FilePath));
            var value = node is JsonObject obj && obj[AnswerKey] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;
            return value switch
            {
                AllowedValue => LocationPermissionAnswer.Allowed,
                DeniedValue => LocationPermissionAnswer.Denied,
                _ => Unreadable("it holds no answer"),
            };
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            return Unreadable(ex.Message);
        }
    }

    private LocationPermissionAnswer Unreadable(string reason)
    {
        _log?.Warning($"The location permission file {FilePath} is unreadable ({reason}); the user will be asked again.");
        return LocationPermissionAnswer.Unanswered;
    }

    // Written next to the real file and renamed over it, so a crash leaves the old answer or the new one, never half a file.
    private void Save(LocationPermissionAnswer answer)
    {
        var folder = Path.GetDirectoryName(FilePath)!;
        Directory.CreateDirectory(folder);
        var json = new JsonObject { [AnswerKey] = answer == LocationPermissionAnswer.Allowed ? AllowedValue : DeniedValue };
        var temp = Path.Combine(folder, "." + Path.GetFileName(FilePath) + "." + Guid.NewGuid().ToString("N") + ".tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(Encoding.UTF8.GetBytes(json.ToJsonString()));
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp))
            {
                File.Delete(temp);
            }
        }
    }
}
