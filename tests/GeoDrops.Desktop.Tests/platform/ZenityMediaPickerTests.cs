/*
 * Runs ZenityMediaPicker against small shell scripts that play the chooser by printing a path,
 * cancelling or failing. A headless host supplies the runtime whose frames deliver the answer, and
 * a RecordingPicker stands behind the picker to count the picks passed on to it. The tests
 * therefore start a host, call Pick, and run frames until the callback fires. Only the missing
 * program needs no frames, because the fallback is called within Pick itself.
 */
using GeoDrops.App.platform;
using GeoDrops.Desktop.platform;
using GeoDrops.Engine.Hosting;

namespace GeoDrops.Desktop.Tests.platform;

/// <summary>
/// The desktop chooser against stand-in zenity programs: the choice arrives on the main thread after frames, a
/// cancel gives nothing, and a chooser that is missing or cannot work hands the pick to the in-app browser.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class ZenityMediaPickerTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("geodrops-zenity-").FullName;

    /// <summary>
    /// Each script gets a unique name and the execute permission, without which it could not be
    /// started as a program.
    /// </summary>
    private string Script(string body)
    {
        var path = Path.Combine(_folder, "zenity-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(path, "#!/bin/sh\n" + body + "\n");
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    /// <summary>
    /// Exit code 1 counts as a cancel and gives null without the fallback, while 255 counts as a
    /// broken chooser and passes the pick on. The path with a space must arrive whole and without
    /// the newline that echo adds.
    /// </summary>
    [Theory]
    [InlineData("echo '/home/me/Pictures/beach day.JPG'; exit 0", "/home/me/Pictures/beach day.JPG", false)]
    [InlineData("exit 1", null, false)]
    [InlineData("echo 'cannot open display' >&2; exit 255", "from the fallback", true)]
    public async Task The_choice_comes_back_through_the_frame_and_a_broken_chooser_falls_back(string script, string? expected, bool fellBack)
    {
        var host = StartedHost();
        var fallback = new RecordingPicker();
        var picker = new ZenityMediaPicker(host.Runtime, fallback, host.Runtime.Log, Script(script));
        var answers = new List<string?>();

        Assert.Equal(MediaPermission.Granted, picker.Pick(MediaKind.Image, answers.Add, "", MediaFilters.ImageMime));
        // The answer waits in the main-thread queue until a frame drains it, however soon the chooser ends.
        await Task.Delay(500);
        // Half a second is ample for these scripts to end, so an answer here would mean that the
        // callback ran outside a frame.
        Assert.Empty(answers);
        await host.RunUntilAsync(() => answers.Count == 1, "the chooser answers", realTimeout: TimeSpan.FromSeconds(20));

        Assert.Equal(expected, answers[0]);
        Assert.Equal(fellBack ? 1 : 0, fallback.Picks);
    }

    [Fact]
    public void A_missing_chooser_hands_every_pick_to_the_fallback()
    {
        var host = StartedHost();
        var fallback = new RecordingPicker();
        var picker = new ZenityMediaPicker(host.Runtime, fallback, host.Runtime.Log, Path.Combine(_folder, "no-such-program"));
        picker.Pick(MediaKind.Video, _ => { }, "", MediaFilters.VideoMime);
        // The second pick shows that the fallback serves later picks and other kinds too, not just
        // the first failure.
        picker.Pick(MediaKind.Audio, _ => { }, "", MediaFilters.AudioMime);
        Assert.Equal(2, fallback.Picks);
    }

    [Fact]
    public async Task The_chooser_is_asked_for_the_kind_in_both_cases_of_ending()
    {
        var host = StartedHost();
        var arguments = Path.Combine(_folder, "arguments.txt");
        // The script writes each argument on its own line, so spaces within an argument survive,
        // then exits as a cancel. The callback runs for a cancel as well, which is what sets done.
        var picker = new ZenityMediaPicker(host.Runtime, new RecordingPicker(), host.Runtime.Log, Script($"printf '%s\\n' \"$@\" > '{arguments}'; exit 1"));
        var done = false;
        picker.Pick(MediaKind.Audio, _ => done = true, "", MediaFilters.AudioMime);
        await host.RunUntilAsync(() => done, "the chooser ends", realTimeout: TimeSpan.FromSeconds(20));
        var lines = await File.ReadAllLinesAsync(arguments);
        Assert.Equal("--file-selection", lines[0]);
        // File patterns are case-sensitive, so a file named SONG.WAV would be hidden if only *.wav
        // were listed.
        Assert.Contains(lines, l => l.StartsWith("--file-filter=Sounds | ", StringComparison.Ordinal) && l.Contains("*.wav *.WAV", StringComparison.Ordinal));
    }

    /// <summary>
    /// The picker needs a running host for its answers, but nothing on screen, so scene 0 is
    /// registered empty and started.
    /// </summary>
    private static HeadlessHost StartedHost()
    {
        var host = new HeadlessHost();
        host.Runtime.Scenes.Register(0, "Empty", _ => { });
        host.Start(0);
        return host;
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Answers within the Pick call with a fixed text, so a test can tell from the answer as well
    /// as from the count that the fallback was used.
    /// </summary>
    private sealed class RecordingPicker : IMediaPicker
    {
        public int Picks { get; private set; }

        public MediaPermission Pick(MediaKind kind, Action<string?> onPicked, string title, string mimeFilter)
        {
            Picks++;
            onPicked("from the fallback");
            return MediaPermission.Granted;
        }
    }
}
