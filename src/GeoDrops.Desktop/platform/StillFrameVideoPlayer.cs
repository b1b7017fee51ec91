/*
 * Turns a video source into a single PNG picture through an ffmpeg child process and shows it
 * through the player interface. Prepare, or Play through it, starts a background task that
 * collects ffmpeg's output in memory and decodes it. Update polls that task and publishes the
 * texture and raises the events on its caller's thread, so a player that is never updated never
 * becomes prepared. A new Url or Dispose cancels the work and clears the state.
 */
using System.Diagnostics;
using GeoDrops.Engine.Media;

namespace GeoDrops.Desktop.platform;

/// <summary>
/// The desktop's media players until full playback is wired: a video shows its first frame as a still, taken
/// by ffmpeg in a child process (so a file that is no video is told apart from one that is), and sound keeps
/// time without a device.
/// </summary>
public sealed class StillFrameMediaPlayers(string ffmpeg = "ffmpeg") : IMediaPlayers
{
    public IVideoPlayer CreateVideoPlayer() => new StillFrameVideoPlayer(ffmpeg);

    public IAudioSource CreateAudioSource() => new HeadlessAudioSource();
}

/// <summary>A video player whose picture is the source's first frame; preparing runs ffmpeg off the frame.</summary>
public sealed class StillFrameVideoPlayer(string ffmpeg = "ffmpeg") : IVideoPlayer
{
    // Previews are small on the page; a 4K frame would cost 33 MB of pixels for nothing.
    private const int MaxPreviewWidth = 640;

    private string? _url;
    private Task<(Texture2D? Frame, string? Error)>? _preparing;
    private CancellationTokenSource? _cancel;

    public string? Url
    {
        get => _url;
        set
        {
            if (value == _url)
            {
                return;
            }
            // Clears IsPlaying too, so Play has to come after the new address is set.
            Reset();
            _url = value;
        }
    }

    public bool IsPrepared { get; private set; }

    public bool IsPlaying { get; private set; }

    public long Frame => 0;

    public ulong FrameCount => IsPrepared ? 1UL : 0;

    public double FrameRate => IsPrepared ? 1 : 0;

    public Texture2D? Texture { get; private set; }

    public bool IsLooping { get; set; }

    /// <summary>
    /// Measures the scaled still, not the source video.
    /// </summary>
    public int Width => Texture?.Width ?? 0;

    public int Height => Texture?.Height ?? 0;

    public event Action<IVideoPlayer>? Prepared;

    public event Action<IVideoPlayer, string>? ErrorReceived;

    public event Action<IVideoPlayer>? EndReached;

    public void Prepare()
    {
        // Repeated calls start no second ffmpeg; after a failure both state checks pass again, so
        // another call retries.
        if (IsPrepared || _preparing is not null || string.IsNullOrEmpty(_url))
        {
            return;
        }
        _cancel = new CancellationTokenSource();
        // Locals are captured because a new Url may replace the fields before the task runs.
        var path = _url;
        var token = _cancel.Token;
        _preparing = Task.Run(() => FirstFrameAsync(path, token), token);
    }

    public void Play()
    {
        Prepare();
        IsPlaying = true;
    }

    public void Pause() => IsPlaying = false;

    public void Update(double deltaSeconds)
    {
        if (_preparing is not { IsCompleted: true } done)
        {
            return;
        }
        // Cleared before the events are raised, so a handler can call Prepare again.
        _preparing = null;
        // A cancelled task carries no exception, hence the fixed text.
        var (frame, error) = done.IsCompletedSuccessfully ? done.GetAwaiter().GetResult() : (null, done.Exception?.InnerException?.Message ?? "preparing was cancelled");
        if (frame is null)
        {
            ErrorReceived?.Invoke(this, error ?? "the video could not be opened");
            return;
        }
        Texture = frame;
        IsPrepared = true;
        Prepared?.Invoke(this);
        // Checked after Prepared, so a Play call made in that handler counts; a single frame is
        // over as soon as it shows.
        if (IsPlaying)
        {
            EndReached?.Invoke(this);
        }
    }

    public void Dispose() => Reset();

    private void Reset()
    {
        _cancel?.Cancel();
        _cancel?.Dispose();
        _cancel = null;
        // Forgetting the task keeps a late result for the old address from reaching Update.
        _preparing = null;
        IsPrepared = false;
        IsPlaying = false;
        Texture = null;
    }

    private async Task<(Texture2D? Frame, string? Error)> FirstFrameAsync(string path, CancellationToken cancellationToken)
    {
        var start = new ProcessStartInfo(ffmpeg) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        // The scale only shrinks: 1920x1080 becomes 640x360, while a 320 wide video stays 320. The
        // -2 keeps the proportions with an even height, and the inner quotes stop the comma from
        // splitting the filter.
        foreach (var argument in new[] { "-nostdin", "-v", "error", "-i", path, "-frames:v", "1", "-vf", $"scale='min({MaxPreviewWidth},iw)':-2", "-f", "image2pipe", "-vcodec", "png", "-" })
        {
            start.ArgumentList.Add(argument);
        }
        Process? process;
        try
        {
            process = Process.Start(start);
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            return (null, "video previews need ffmpeg: " + ex.Message);
        }
        if (process is null)
        {
            return (null, "ffmpeg could not be started");
        }
        using (process)
        {
            using var picture = new MemoryStream();
            // Both pipes are drained while ffmpeg runs, since a full one would block it and the
            // wait for its exit would not end.
            var copy = process.StandardOutput.BaseStream.CopyToAsync(picture, cancellationToken);
            var errors = process.StandardError.ReadToEndAsync(cancellationToken);
            try
            {
                await process.WaitForExitAsync(cancellationToken).ConfigureAwait(false);
                await copy.ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                // Disposing a Process only releases the handle, so the child must be killed
                // explicitly.
                process.Kill(entireProcessTree: true);
                throw;
            }
            var message = (await errors.ConfigureAwait(false)).Trim();
            // A clean exit without any bytes also counts as failure; of several error lines only
            // the last is reported.
            if (process.ExitCode != 0 || picture.Length == 0)
            {
                return (null, message.Length > 0 ? message.Split('\n')[^1] : "the file holds no video frame");
            }
            return TextureCodec.TryDecode(picture.ToArray(), out var frame, out var error) ? (frame, null) : (null, error);
        }
    }
}
