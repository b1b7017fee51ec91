using System.Collections;
using GeoDrops.App.platform;
using GeoDrops.App.records;
using GeoDrops.Contracts;
using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.Tasks;
using GeoDrops.Protocol;

namespace GeoDrops.App.social;

/// <summary>
/// The likes of the drops on screen, "likes/&lt;drop key&gt;/&lt;liker id&gt;" = true, one per liker: how many each
/// drop has and whether this user's is among them. The lists, the map and the heart read it; the heart's taps
/// go through it. A burst of taps on one drop writes at most one value at a time and ends in the state of the
/// last tap (one write, then at most one a second); a like is written only for a drop whose record is still there.
/// </summary>
public sealed class LikeTally : Component
{
    private readonly Dictionary<string, (int Count, bool Mine)> _likes = [];
    private readonly HashSet<string> _loading = [];
    // Per drop: the state the user last asked for while a write for it was on its way.
    private readonly Dictionary<string, bool> _wanted = [];
    private readonly HashSet<string> _writing = [];
    // Per drop: when this user's like was last written, and what was written.
    private readonly Dictionary<string, double> _lastWriteAt = [];
    private readonly Dictionary<string, bool> _stored = [];

    /// <summary>How long taps on one drop's heart are gathered after a write before the next write for it goes out.</summary>
    public const double FollowUpWriteDelaySeconds = 1;

    /// <summary>Raised on the main thread with the drop's key whenever its count or this user's like changes.</summary>
    public event Action<string>? Changed;

    /// <summary>How many like writes (and removals) were sent; for the tests of a tap flood.</summary>
    public int WritesSent { get; private set; }

    public int CountOf(string key) => _likes.TryGetValue(key, out var likes) ? likes.Count : 0;

    public bool IsLikedByMe(string key) => _likes.TryGetValue(key, out var likes) && likes.Mine;

    /// <summary>Whose likes this user's taps write, or null when the app knows neither an account nor a device id.</summary>
    public string? LikerId
    {
        get
        {
            var id = Runtime.Services.TryGet<ILikerIdentity>()?.LikerId
                ?? (Runtime.Services.TryGet<IDeviceIdentity>() is { } device ? new DeviceLikerIdentity(device).LikerId : null);
            return id is not null && DatabaseKey.IsValid(id) ? id : null;
        }
    }

    /// <summary>Reads the likes of drops not read yet (each drop once per screen; the open drop's follow live).</summary>
    public void Load(IEnumerable<string> keys)
    {
        if (Runtime.Services.TryGet<ICloudDatabase>() is not { } database)
        {
            return;
        }
        foreach (var key in keys)
        {
            if (_likes.ContainsKey(key) || !DatabaseKey.IsValid(key) || !_loading.Add(key))
            {
                continue;
            }
            Task<DataSnapshot> read;
            try
            {
                read = LikesOf(database, key).GetValueAsync();
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                read = Task.FromException<DataSnapshot>(ex);
            }
            read.ContinueWith(t => Runtime.MainThread.Post(() =>
            {
                _loading.Remove(key);
                if (IsDestroyed)
                {
                    return;
                }
                if (t.IsCompletedSuccessfully)
                {
                    Apply(key, t.GetAwaiter().GetResult());
                }
                else
                {
                    Log.Warning("The likes of drop " + key + " could not be read: " + (t.Exception?.GetBaseException().Message ?? "cancelled"));
                }
            }), TaskScheduler.Default);
        }
    }

    /// <summary>Takes a drop's whole likes node as read or streamed: one like per liker whose value is true.</summary>
    public void Apply(string key, DataSnapshot likes)
    {
        var count = 0;
        var mine = false;
        var me = LikerId;
        foreach (var like in likes.Children)
        {
            if (like.GetValueText() == "true")
            {
                count++;
                mine |= like.Key == me;
            }
        }
        // A write still on its way is what the user sees: a stream value from before it must not undo the tap.
        if (_wanted.TryGetValue(key, out var wanted) && wanted != mine)
        {
            count += wanted ? 1 : -1;
            mine = wanted;
        }
        Set(key, Math.Max(0, count), mine);
    }

    /// <summary>Likes the drop, or takes the like back when it is already there.</summary>
    public void Toggle(string key)
    {
        var me = LikerId;
        if (me is null || !DatabaseKey.IsValid(key) || Runtime.Services.TryGet<ICloudDatabase>() is not { } database)
        {
            Log.Warning("This drop cannot be liked: " + (me is null ? "the app has no id to like it with." : "it has no usable key."));
            return;
        }
        var like = !(_wanted.TryGetValue(key, out var wanted) ? wanted : IsLikedByMe(key));
        _wanted[key] = like;
        // Shown at once; the write follows, and a refused one puts the heart back.
        var (count, mine) = _likes.GetValueOrDefault(key);
        if (mine != like)
        {
            Set(key, Math.Max(0, count + (like ? 1 : -1)), like);
        }
        if (_writing.Add(key))
        {
            StartTask(WriteLikes(database, key, me), nameof(WriteLikes));
        }
    }

    /// <summary>Writes the user's latest wish for the drop, again while taps keep changing it, until the store holds it.</summary>
    private IEnumerator WriteLikes(ICloudDatabase database, string key, string me)
    {
        var reference = LikesOf(database, key).Child(me);
        while (true)
        {
            // Taps keep changing the wish while a write is out or was just made: they are gathered for a moment,
            // and one write then stores the last of them.
            if (_lastWriteAt.TryGetValue(key, out var last) && Runtime.Time.Time - last < FollowUpWriteDelaySeconds)
            {
                yield return Wait.Seconds(FollowUpWriteDelaySeconds - (Runtime.Time.Time - last));
            }
            var like = _wanted[key];
            if (like == _stored.GetValueOrDefault(key, !like) && _stored.ContainsKey(key))
            {
                Settle(key, stored: like);
                yield break;
            }
            if (like)
            {
                // A drop deleted since it was listed gets no like: the like would point at nothing.
                var check = Started(() => database.RootReference.Child(DatabasePaths.Users).Child(key).Child("titleOfDrop").GetValueAsync());
                yield return Wait.For(check);
                if (check.IsCompletedSuccessfully && !check.GetAwaiter().GetResult().Exists)
                {
                    Log.Warning("Drop " + key + " is no longer there; the like was not written.");
                    Settle(key, stored: false);
                    yield break;
                }
                if (!check.IsCompletedSuccessfully)
                {
                    Log.Warning("The like could not be saved: " + Reason(check));
                    Settle(key, stored: false);
                    yield break;
                }
            }
            WritesSent++;
            _lastWriteAt[key] = Runtime.Time.Time;
            var write = Started(() => like ? reference.SetValueAsync(true) : reference.RemoveValueAsync());
            yield return Wait.For(write);
            if (!write.IsCompletedSuccessfully)
            {
                Log.Warning("The like could not be saved: " + Reason(write));
                Settle(key, stored: !like);
                yield break;
            }
            _stored[key] = like;
            if (_wanted[key] == like)
            {
                Settle(key, stored: like);
                yield break;
            }
            // Taps came in while this write was out: the next round stores the last of them.
        }
    }

    /// <summary>Ends the writes for a drop with what the store holds now, and shows that.</summary>
    private void Settle(string key, bool stored)
    {
        _wanted.Remove(key);
        _writing.Remove(key);
        var (count, mine) = _likes.GetValueOrDefault(key);
        if (mine != stored)
        {
            Set(key, Math.Max(0, count + (stored ? 1 : -1)), stored);
        }
    }

    private static string Reason(Task task) => task.IsCanceled ? "cancelled" : task.Exception?.GetBaseException().Message ?? "failed";

    private static Task<DataSnapshot> Started(Func<Task<DataSnapshot>> start)
    {
        try
        {
            return start();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            return Task.FromException<DataSnapshot>(ex);
        }
    }

    private static Task Started(Func<Task> start)
    {
        try
        {
            return start();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            return Task.FromException(ex);
        }
    }

    private void Set(string key, int count, bool mine)
    {
        if (_likes.TryGetValue(key, out var old) && old == (count, mine))
        {
            return;
        }
        _likes[key] = (count, mine);
        Changed?.Invoke(key);
    }

    private static IDatabaseReference LikesOf(ICloudDatabase database, string key)
        => database.RootReference.Child(DatabasePaths.Likes).Child(key);
}
