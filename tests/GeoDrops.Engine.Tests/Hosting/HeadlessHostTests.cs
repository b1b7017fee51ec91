/*
 * Tests the headless host's own helpers, which other tests lean on: running until a condition
 * holds, advancing by seconds, tapping, typing and reading logs. Each test starts a small scene
 * through TestHosts, calls the helper and checks the frame count, clicks, text or log entries that
 * result. Hosts from Started have run no frame yet, so the frame counts asserted here are those of
 * the helper alone.
 */
using System.Numerics;
using GeoDrops.Engine.Hosting;
using GeoDrops.Engine.Logging;
using GeoDrops.Engine.UI;

namespace GeoDrops.Engine.Tests.Hosting;

public class HeadlessHostTests
{
    [Fact]
    public void Running_until_a_condition_returns_on_the_frame_it_holds()
    {
        var host = TestHosts.Started(_ => { });

        host.RunUntil(() => host.Runtime.Time.FrameCount == 7, "seventh frame");
        // A condition that already holds must cost no frame, so the count stays at 7.
        host.RunUntil(() => true, "already true");

        Assert.Equal(7, host.Runtime.Time.FrameCount);
    }

    [Fact]
    public void Running_until_a_condition_fails_with_its_description_after_the_frame_limit()
    {
        var host = TestHosts.Started(_ => { });

        var failure = Assert.Throws<HeadlessTimeoutException>(() => host.RunUntil(() => false, "the drops list is filled", maxFrames: 30));

        Assert.Contains("the drops list is filled", failure.Message, StringComparison.Ordinal);
        Assert.Contains("30 frames", failure.Message, StringComparison.Ordinal);
        Assert.Equal(30, host.Runtime.Time.FrameCount);
    }

    /// <summary>
    /// Frames run until the time is reached, so a part step counts as a whole frame: 0.5 / 0.2 is
    /// 2.5 and gives 3, while 1.0 / 0.25 gives exactly 4.
    /// </summary>
    [Theory]
    [InlineData(1.0 / 60, 5.0, 300)]
    [InlineData(0.2, 0.5, 3)]
    [InlineData(0.25, 1.0, 4)]
    public void Advancing_by_seconds_runs_frames_until_the_time_has_passed(double step, double seconds, long expectedFrames)
    {
        var host = TestHosts.Started(_ => { }, step);

        host.AdvanceSeconds(seconds);

        Assert.Equal(expectedFrames, host.Runtime.Time.FrameCount);
        Assert.Equal(step, host.Runtime.Time.DeltaTime, 5);
    }

    [Theory]
    [InlineData(1080, 2340)]
    [InlineData(540, 1170)]
    [InlineData(720, 1280)]
    public void A_tap_hits_the_widgets_centre_on_any_screen_size(int screenWidth, int screenHeight)
    {
        ClickCounter? corner = null;
        ClickCounter? scaled = null;
        var host = TestHosts.WithCanvas(c =>
        {
            corner = TestCanvas.Button(c, "Corner", 90, 90, x: 50, y: -50, anchorX: 0, anchorY: 1);
            var panel = TestCanvas.Box(c, "Panel", 0.5f, 0.5f, 800, 800);
            // Halving the panel moves the button as well as shrinking it: its offset of 300
            // becomes 150 and its 100-unit sides become 50. A tap that ignored the scale would
            // land outside it.
            panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
            scaled = TestCanvas.Button(panel, "Scaled", 100, 100, x: 300, y: 300);
        }, screenWidth, screenHeight);

        host.Tap(corner!.Button);
        host.Tap(scaled!.Button);

        Assert.Equal(1, corner.Clicks);
        Assert.Equal(1, scaled.Clicks);
    }

    [Fact]
    public void Typing_into_an_already_focused_input_appends_at_the_caret_and_without_enter_keeps_the_focus()
    {
        TextInput? input = null;
        var host = TestHosts.WithCanvas(c => input = TestCanvas.Box(c, "Search", 0.5f, 0.5f, 600, 100).AddComponent<TextInput>());
        var ended = new List<string>();
        input!.OnEndEdit.AddListener(ended.Add);

        // Without enter the edit stays open, so no end-edit event fires and the next call
        // continues after "Porto". The second call presses enter, which is why the list holds one
        // entry with the full text.
        host.Type(input, "Porto", pressEnter: false);
        host.Type(input, " centre");

        Assert.Equal("Porto centre", input.Text);
        Assert.Equal(["Porto centre"], ended);
    }

    [Fact]
    public void The_logs_capture_what_the_runtime_logged()
    {
        var host = TestHosts.Started(ctx => ctx.Runtime.Log.Warning("built the test scene"));

        Assert.True(host.Logs.Contains(LogLevel.Warning, "built the test scene"));
    }
}
