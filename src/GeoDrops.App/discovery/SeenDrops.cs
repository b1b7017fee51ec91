using GeoDrops.Engine.Logging;
using GeoDrops.Engine.Preferences;
using GeoDrops.Protocol;

namespace GeoDrops.App.discovery;

/// <summary>
/// What this user has seen, kept on the device only: the drops they opened ("Seen"), and the newest drop listed
/// on their last visit, after which a drop counts as "New" for the whole of the next visit. Drop keys made by
/// pushes grow with the time they were made, so "added since" is "key after".
/// </summary>
public sealed class SeenDrops
{
    public const string OpenedPreferenceKey = "SeenDropKeys";
    public const string NewestListedPreferenceKey = "NewestListedDropKey";

    /// <summary>The opened drops remembered; the oldest are forgotten past this, so the preferences stay small.</summary>
    public const int MaxRemembered = 2000;

    // Keys never hold control characters, so a line break separates them safely.
    private const char Separator = '\n';

    private readonly IPreferences _preferences;
    private readonly Logger _log;
    private readonly List<string> _openedInOrder;
    private readonly HashSet<string> _opened;
    private readonly string? _newAfter;
    private string? _newestListed;

    public SeenDrops(IPreferences preferences, Logger log)
    {
        _preferences = preferences;
        _log = log;
        _openedInOrder = [.. preferences.GetString(OpenedPreferenceKey).Split(Separator, StringSplitOptions.RemoveEmptyEntries).Where(DatabaseKey.IsValid)];
        _opened = [.. _openedInOrder];
        var newest = preferences.GetString(NewestListedPreferenceKey);
        _newAfter = IsPushKey(newest) ? newest : null;
        _newestListed = _newAfter;
    }

    public bool IsSeen(string key) => _opened.Contains(key);

    /// <summary>A drop made after the newest one listed on the last visit; on a first visit nothing is new.</summary>
    public bool IsNew(string key) => _newAfter is not null && IsPushKey(key) && string.CompareOrdinal(key, _newAfter) > 0;

    /// <summary>Remembers an opened drop; true when it was not seen before.</summary>
    public bool MarkOpened(string key)
    {
        if (!DatabaseKey.IsValid(key) || !_opened.Add(key))
        {
            return false;
        }
        _openedInOrder.Add(key);
        if (_openedInOrder.Count > MaxRemembered)
        {
            _opened.Remove(_openedInOrder[0]);
            _openedInOrder.RemoveAt(0);
        }
        _preferences.SetString(OpenedPreferenceKey, string.Join(Separator, _openedInOrder));
        Save();
        return true;
    }

    /// <summary>Notes the drops this visit listed; the next visit counts those after the newest as new.</summary>
    public void NoteListed(IEnumerable<string> keys)
    {
        var newest = _newestListed;
        foreach (var key in keys)
        {
            if (IsPushKey(key) && (newest is null || string.CompareOrdinal(key, newest) > 0))
            {
                newest = key;
            }
        }
        if (newest == _newestListed || newest is null)
        {
            return;
        }
        _newestListed = newest;
        _preferences.SetString(NewestListedPreferenceKey, newest);
        Save();
    }

    private void Save()
    {
        try
        {
            _preferences.Save();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Warning("What you have seen could not be saved: " + ex.Message);
        }
    }

    // The keys the creation form makes: 20 characters, the first 8 of them the time.
    private static bool IsPushKey(string? key) => key is { Length: 20 } && key[0] == '-' && DatabaseKey.IsValid(key);
}
