namespace GeoDrops.Engine.Media;

/// <summary>
/// Updates one video player so that it costs frames at its own rate only: its clock moves in whole frames of a
/// grid that every video of that rate shares, a redraw is asked for only when a new picture came, and the host is
/// told when the next one is due. The AR view's players and the creation form's previews are paced alike.
/// </summary>
public sealed class VideoPacing
{
    private double _clockTick = double.NaN;

    /// <summary>Moves the player's clock for this frame and asks the host for the frames its pictures need.</summary>
    public void Update(IVideoPlayer player, GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(player);
        ArgumentNullException.ThrowIfNull(runtime);
        var shown = player.Texture;
        var shownVersion = shown?.Version ?? 0;
        var rate = VideoPlayer.ShownFrameRate(player.FrameRate);
        double delta;
        if (player.IsPlaying && rate > 0)
        {
            // The player's clock moves in whole frames of the shared grid: the same ticks for every video.
            var tick = VideoPlayer.ClockTick(runtime.Time.Time, rate);
            delta = double.IsNaN(_clockTick) ? 0 : tick - _clockTick;
            _clockTick = tick;
        }
        else
        {
            delta = runtime.Time.DeltaTime;
            _clockTick = double.NaN;
        }
        player.Update(delta);
        var texture = player.Texture;
        // A playing video changes its texture's pixels in place, which the engine cannot see.
        var changed = texture is not null && (!ReferenceEquals(texture, shown) || texture.Version != shownVersion);
        if (player.IsPlaying && rate > 0)
        {
            var next = (double.IsNaN(_clockTick) ? VideoPlayer.ClockTick(runtime.Time.Time, rate) : _clockTick) + (1 / rate);
            if (changed)
            {
                runtime.RequestPacedRedraw(next);
            }
            else
            {
                runtime.RequestFrameAt(next);
            }
        }
        else if (changed)
        {
            runtime.RequestPacedRedraw(double.PositiveInfinity);
        }
    }
}
