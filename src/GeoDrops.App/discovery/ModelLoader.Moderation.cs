using System.Collections;
using GeoDrops.App.account;
using GeoDrops.App.moderation;
using GeoDrops.Contracts;
using GeoDrops.Engine.Tasks;

namespace GeoDrops.App.discovery;

/// <summary>
/// What the lists leave out for this user: drops by a writer they blocked, and drops the moderators hid, except
/// from the drop's own writer. A block or an unblock lists the drops again at once.
/// </summary>
public sealed partial class ModelLoader
{
    private IReadOnlySet<string> _hiddenByModerators = new HashSet<string>();
    private BlockedWriters? _blocked;

    private void WireModeration()
    {
        _blocked = BlockedWriters.In(Runtime);
        _blocked.Changed += ListAgain;
    }

    private void UnwireModeration()
    {
        if (_blocked is not null)
        {
            _blocked.Changed -= ListAgain;
        }
    }

    /// <summary>Reads the drops again from the start, as after a new position.</summary>
    public void ListAgain()
    {
        if (IsDestroyed)
        {
            return;
        }
        ClearUIList();
        ResetContainerSizes();
        RestartStartupSequence();
    }

    // Once per discovery read, so a drop hidden since the last read goes at the next one.
    private IEnumerator ReadHiddenDrops()
    {
        if (Runtime.Services.TryGet<ICloudDatabase>() is not { } database)
        {
            yield break;
        }
        var read = HiddenDrops.ReadAsync(database);
        yield return Wait.For(read);
        _hiddenByModerators = read.IsCompletedSuccessfully ? read.GetAwaiter().GetResult() : new HashSet<string>();
    }

    /// <summary>A record this user is not shown.</summary>
    private bool IsWithheld(DataSnapshot record)
    {
        var writer = record.Child(WriterUid.Member).GetValueText();
        if (_blocked?.IsBlocked(writer) == true)
        {
            return true;
        }
        return record.Key is { } key && _hiddenByModerators.Contains(key) && (writer is null || writer != WriterUid.Of(Runtime));
    }
}
