/*
 * Keeps one heart button in step with the drop chosen in ItemKeySaver. OnFrame compares that key
 * with the key of the open stream; when they differ, the old stream closes, the caption is redrawn
 * and a new listener opens. Snapshots go to LikeTally.Apply and taps to LikeTally.Toggle, and a
 * change from either comes back through the tally's Changed event, which redraws the caption. The
 * count itself lives in the tally, not here.
 */
using System.Globalization;
using GeoDrops.App.records;
using GeoDrops.Contracts;
using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.UI;
using GeoDrops.Protocol;

namespace GeoDrops.App.social;

/// <summary>
/// The heart on the chosen drop's view: its count follows the drop's likes live while the view is open (one event
/// stream, as the comments panel's), and a tap likes the drop or takes the like back.
/// </summary>
public sealed class DropLikeButton : Component
{
    public const string LikedHeart = "\u2665";
    public const string UnlikedHeart = "\u2661";

    public Button? Heart { get; set; }

    private TextLabel? _caption;
    private LikeTally? _likes;
    private IValueListener? _stream;
    /// <summary>
    /// Key of the open stream, null while none is open. OnFrame decides by it, so it has to change
    /// together with _stream.
    /// </summary>
    private string? _streamKey;

    /// <summary>The drop the heart stands for: the one handed to the view.</summary>
    public string? ChosenKey => ItemKeySaver.InstanceIn(Runtime)?.savedItemKey is { Length: > 0 } key && DatabaseKey.IsValid(key) ? key : null;

    public static string Caption(bool liked, int count)
        => (liked ? LikedHeart : UnlikedHeart) + " " + count.ToString(CultureInfo.CurrentCulture);

    protected override void OnSceneStart()
    {
        _likes = Runtime.FindComponent<LikeTally>();
        if (Heart is null || _likes is null)
        {
            return;
        }
        _caption = Heart.SceneObject.GetComponentInChildren<TextLabel>();
        Heart.OnClick.AddListener(OnHeartTapped);
        _likes.Changed += OnLikesChanged;
    }

    protected override void OnFrame()
    {
        if (Heart is null || _likes is null)
        {
            return;
        }
        // A hidden heart counts as having no key, so hiding the view closes the stream and showing
        // it again opens a new one.
        var key = Heart.SceneObject.ActiveInHierarchy ? ChosenKey : null;
        if (key == _streamKey)
        {
            return;
        }
        CloseStream();
        Show(key);
        // Without a database _streamKey stays null, so the next frame with a key tries again.
        if (key is null || Runtime.Services.TryGet<ICloudDatabase>() is not { } database)
        {
            return;
        }
        _streamKey = key;
        IValueListener? opened = null;
        opened = database.RootReference.Child(DatabasePaths.Likes).Child(key).ListenForValue(
            snapshot => Runtime.MainThread.Post(() =>
            {
                // A posted snapshot may run after its stream was replaced; comparing with _stream
                // drops it then.
                if (!IsDestroyed && opened is not null && opened == _stream)
                {
                    _likes.Apply(key, snapshot);
                }
            }),
            reason => Runtime.MainThread.Post(() => Log.Warning("Live likes stream dropped: " + reason)));
        _stream = opened;
    }

    private void OnHeartTapped()
    {
        if (ChosenKey is { } key)
        {
            _likes?.Toggle(key);
        }
    }

    private void OnLikesChanged(string key)
    {
        if (key == _streamKey)
        {
            Show(key);
        }
    }

    private void Show(string? key)
    {
        if (_caption is null || _likes is null)
        {
            return;
        }
        var text = key is null ? Caption(false, 0) : Caption(_likes.IsLikedByMe(key), _likes.CountOf(key));
        if (_caption.Text != text)
        {
            _caption.Text = text;
        }
    }

    private void CloseStream()
    {
        _stream?.Dispose();
        _stream = null;
        _streamKey = null;
    }

    protected override void OnDestroyed()
    {
        CloseStream();
        if (_likes is not null)
        {
            // The tally's event would otherwise keep calling a destroyed heart.
            _likes.Changed -= OnLikesChanged;
        }
    }
}
