using GeoDrops.Engine;
using GeoDrops.Engine.Preferences;

namespace GeoDrops.App.moderation;

/// <summary>
/// The people this user blocked, by uid, kept in the user's preferences only: their drops and comments are not
/// shown to this user. Nothing is written to the database, so the blocked person cannot tell.
/// </summary>
public sealed class BlockedWriters
{
    public const string PreferenceKey = "BlockedWriterUids";

    // Uids never hold control characters, so a line break separates them safely.
    private const char Separator = '\n';

    private readonly IPreferences _preferences;
    private readonly List<string> _blocked;

    public BlockedWriters(IPreferences preferences)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        _preferences = preferences;
        _blocked = [.. preferences.GetString(PreferenceKey).Split(Separator, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Distinct()];
    }

    /// <summary>The one list of the runtime, made from its preferences the first time it is asked for.</summary>
    public static BlockedWriters In(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (runtime.Services.TryGet<BlockedWriters>() is { } existing)
        {
            return existing;
        }
        var made = new BlockedWriters(runtime.Preferences);
        runtime.Services.Register(made);
        return made;
    }

    /// <summary>Raised on the caller's thread after a block or an unblock.</summary>
    public event Action? Changed;

    public IReadOnlyList<string> All => _blocked;

    public bool IsBlocked(string? uid) => !string.IsNullOrEmpty(uid) && _blocked.Contains(uid);

    /// <summary>Blocks a writer; false when there is no writer (records from before writers were kept) or they are already blocked.</summary>
    public bool Block(string? uid)
    {
        if (string.IsNullOrWhiteSpace(uid) || uid.Any(char.IsControl) || _blocked.Contains(uid))
        {
            return false;
        }
        _blocked.Add(uid);
        Store();
        return true;
    }

    public bool Unblock(string uid)
    {
        if (!_blocked.Remove(uid))
        {
            return false;
        }
        Store();
        return true;
    }

    private void Store()
    {
        _preferences.SetString(PreferenceKey, string.Join(Separator, _blocked));
        _preferences.Save();
        Changed?.Invoke();
    }
}
