using System.Collections;
using System.Globalization;
using GeoDrops.Engine.Media;
using GeoDrops.Engine.Net;
using GeoDrops.Engine.UI;

namespace GeoDrops.App.ar;

/// <summary>
/// The media tasks: frame tasks owned by the controller that placed the drop, each downloading or streaming one
/// medium onto a component of the placed instance. A task whose target went with its instance (a new placement
/// destroyed it) ends without touching anything.
/// </summary>
public abstract partial class ArPlacementController<TSelf>
{
    /// <summary>How many entries each lookup table keeps before it starts afresh; a screen visit stays bounded.</summary>
    public const int MaxCachedMedia = 16;

    /// <summary>
    /// The longest side a placed picture is decoded at: more than the window shows even close up, and the cache
    /// holds up to <see cref="MaxCachedMedia"/> of them.
    /// </summary>
    public const int MaxPictureSize = 2048;

    // The lookup tables: filled after a successful download (or a prepared video), so placing the same drop
    // again shows it at once. They live as long as the controller, the screen's lifetime.
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public readonly Dictionary<string, Texture2D> imageCache = new(StringComparer.Ordinal);
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public readonly Dictionary<string, string> videoCache = new(StringComparer.Ordinal);
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public readonly Dictionary<string, AudioClip> audioCache = new(StringComparer.Ordinal);
    [SuppressMessage("Naming", "IDE1006", Justification = GivenName.Kept)]
    public readonly Dictionary<string, Texture2D> audioCoverArtCache = new(StringComparer.Ordinal);

    /// <summary>Downloads an image and shows it on <paramref name="image"/>.</summary>
    public IEnumerator LoadImage(string? url, Image image) => DownloadPicture(url, image, imageCache, hidePanelOnCacheHit: false, DownloadCaps.Picture);

    /// <summary>Downloads an audio drop's cover art and shows it on <paramref name="image"/>.</summary>
    public IEnumerator LoadAudiocoverArt(string? url, Image image) => DownloadPicture(url, image, audioCoverArtCache, hidePanelOnCacheHit: true, DownloadCaps.Cover);

    /// <summary>The view's word when a video cannot be opened; the log has the details.</summary>
    public const string VideoCannotBePlayedMessage = "This video cannot be played.";

    /// <summary>The view's word when a video's stream breaks off while it plays; its last picture stays.</summary>
    public const string VideoStoppedMessage = "This video stopped before its end.";

    /// <summary>
    /// Streams a video from <paramref name="url"/> into the player and plays it. A video that cannot be opened, or
    /// that breaks off while it plays, leaves a short message on the view (its last picture stays) and ends this
    /// task, so nothing waits on it frame after frame.
    /// </summary>
    public IEnumerator PlayVideo(string? url, VideoPlayer videoPlayer)
    {
        Log.Info("Streaming video from URL: " + url);
        if (string.IsNullOrEmpty(url))
        {
            yield break;
        }
        if (!IsWebAddress(url))
        {
            // A drop record is other people's data: its video must come from the network, never this computer.
            Log.Error("Not streaming the video: only http and https addresses are played, not " + url);
            yield break;
        }
        var failed = false;
        var played = false;
        videoPlayer.Player.ErrorReceived += (_, _) =>
        {
            failed = true;
            if (!IsDestroyed && !videoPlayer.IsDestroyed)
            {
                ShowProgressPanel(false);
                // The player's own words say why (the decoder's line is in the log), never its raw output.
                SetToast(played ? VideoStoppedMessage : videoPlayer.Problem ?? VideoCannotBePlayedMessage);
            }
        };
        if (videoCache.TryGetValue(url, out var clip))
        {
            videoPlayer.Url = clip;
            videoPlayer.Play();
            while (!videoPlayer.IsDestroyed && !videoPlayer.IsPlaying && !failed && !CannotPlay(videoPlayer))
            {
                yield return null;
            }
            played = true;
            if (!videoPlayer.IsDestroyed)
            {
                ShowProgressPanel(false);
            }
            yield break;
        }

        ShowProgressPanel(true);
        videoPlayer.Url = url;
        videoPlayer.Prepare();
        while (!videoPlayer.IsPrepared)
        {
            if (videoPlayer.IsDestroyed || failed)
            {
                yield break;
            }
            if (CannotPlay(videoPlayer))
            {
                // The screen says why on the drop itself; the bar that would wait for ever goes.
                ShowProgressPanel(false);
                SetToast(videoPlayer.Problem!);
                yield break;
            }
            // Before the frame count is known this is 0/0, not a number, and shown as such.
            var value = (float)videoPlayer.Frame / (float)videoPlayer.FrameCount;
            SetProgress(value);
            if (toastText is not null)
            {
                toastText.Text = value.ToString(CultureInfo.CurrentCulture);
            }
            yield return null;
        }
        if (videoPlayer.IsDestroyed)
        {
            yield break;
        }
        ShowProgressPanel(false);
        SetToast("");
        videoPlayer.Play();
        Remember(videoCache, url, url);
        while (!videoPlayer.IsPlaying)
        {
            yield return null;
            if (videoPlayer.IsDestroyed || failed)
            {
                yield break;
            }
        }
        played = true;
        ShowProgressPanel(false);
    }

    /// <summary>Downloads an audio clip (declared as MPEG audio; the bytes decide) and plays it on the source.</summary>
    public IEnumerator PlayAudio(string? url, AudioSource? audioSource)
    {
        Log.Info("Streaming audio from URL: " + url);
        if (string.IsNullOrEmpty(url))
        {
            yield break;
        }
        if (audioCache.TryGetValue(url, out var cached))
        {
            if (audioSource is null or { IsDestroyed: true })
            {
                yield break;
            }
            audioSource.Clip = cached;
            audioSource.Play();
            while (!audioSource.IsDestroyed && !audioSource.IsPlaying)
            {
                yield return null;
            }
            ShowProgressPanel(false);
            yield break;
        }
        if (WebRequestsOrLog() is not { } web)
        {
            yield break;
        }
        using var request = web.GetAudioClip(url, AudioFormatHint.Mpeg, DownloadCaps.AudioClip).Send();
        yield return request;
        if (request.Result != WebRequestResult.Success || request.DownloadedAudioClip is not { } clip)
        {
            Log.Error("Failed to load audio from URL: " + url);
            Log.Error("Error: " + request.Error);
            yield break;
        }
        if (audioSource is null or { IsDestroyed: true })
        {
            yield break;
        }
        Remember(audioCache, url, clip);
        audioSource.Clip = clip;
        audioSource.Play();
        while (!audioSource.IsPlaying)
        {
            yield return null;
            if (audioSource.IsDestroyed)
            {
                yield break;
            }
        }
        ShowProgressPanel(false);
    }

    private IEnumerator DownloadPicture(string? url, Image image, Dictionary<string, Texture2D> cache, bool hidePanelOnCacheHit, long maxBytes)
    {
        Log.Info("Loading image from URL: " + url);
        if (string.IsNullOrEmpty(url))
        {
            yield break;
        }
        if (cache.TryGetValue(url, out var cached))
        {
            if (!image.IsDestroyed)
            {
                image.Sprite = Sprite.Whole(cached);
                if (hidePanelOnCacheHit)
                {
                    ShowProgressPanel(false);
                }
            }
            yield break;
        }
        if (WebRequestsOrLog() is not { } web)
        {
            yield break;
        }
        ShowProgressPanel(true);
        using var request = web.GetTexture(url, maxBytes);
        request.DecodeWithin = MaxPictureSize;
        request.Send();
        while (!request.IsDone)
        {
            if (image.IsDestroyed)
            {
                yield break;
            }
            SetProgress(request.Progress);
            yield return null;
        }
        if (request.Result == WebRequestResult.Success && request.DownloadedTexture is { } texture)
        {
            if (image.IsDestroyed)
            {
                yield break;
            }
            ShowProgressPanel(false);
            SetToast("");
            image.Sprite = Sprite.Whole(texture);
            Remember(cache, url, texture);
            yield break;
        }
        // Not only a connection or protocol error: bytes that are no picture fail the same way, with their reason.
        Log.Error("Failed to load image from URL: " + url);
        Log.Error("Error: " + request.Error);
    }

    private WebRequests? WebRequestsOrLog()
    {
        var web = Runtime.Services.TryGet<WebRequests>();
        if (web is null)
        {
            Log.Error("No web requests are available: the drop's media cannot be downloaded.");
        }
        return web;
    }

    private void ShowProgressPanel(bool shown) => Progress_display?.SetActive(shown);

    private void SetProgress(float value)
    {
        if (progressBar is not null)
        {
            progressBar.Value = value;
        }
    }

    private void SetToast(string text)
    {
        if (toastText is not null)
        {
            toastText.Text = text;
        }
    }

    private static void Remember<TValue>(Dictionary<string, TValue> cache, string url, TValue value)
    {
        if (cache.Count >= MaxCachedMedia && !cache.ContainsKey(url))
        {
            cache.Clear();
        }
        cache[url] = value;
    }

    /// <summary>Whether the player has given up on its source (it says why in <see cref="VideoPlayer.Problem"/>).</summary>
    private static bool CannotPlay(VideoPlayer player) => !player.IsPrepared && player.Problem is not null;

    private static bool IsWebAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
}
