using System.Globalization;
using GeoDrops.Desktop.demo;
using StbImageSharp;
using Xunit.Abstractions;

namespace GeoDrops.Desktop.Tests.Window;

/// <summary>
/// The AR view in the real window, reached the way a smoke test does: the demo back end, a drop chosen with
/// <c>--select</c>, and no other input; the device looks at the floor and the drop is placed there.
/// </summary>
[Collection(RealWindowCollection.Name)]
public sealed class WindowArPlacementTests(ITestOutputHelper output)
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    private sealed record Session(ExecutableRun Run, VirtualDisplay Display, RunningApp App, (int X, int Y, int Width, int Height) Window) : IDisposable
    {
        public Task<ImageResult> CaptureAsync() => ScreenGrab.CaptureAsync(Display.Name, Window);

        public string Log()
        {
            var folder = Path.Combine(Run.DataHome, "geodrops", "logs");
            if (!Directory.Exists(folder))
            {
                return "";
            }
            return string.Concat(Directory.GetFiles(folder).Select(f =>
            {
                using var stream = new FileStream(f, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                using var reader = new StreamReader(stream);
                return reader.ReadToEnd();
            }));
        }

        public void Dispose()
        {
            App.Dispose();
            Display.Dispose();
            Run.Dispose();
        }
    }

    private async Task<Session> StartAsync(string select)
    {
        RequiredTools.Require(VirtualDisplay.Available && Xdotool.Available && ScreenGrab.Available, "Xvfb, xdotool or ffmpeg");
        var run = new ExecutableRun();
        // A user who has seen the tutorial: nothing covers the list when the selection is made.
        run.WithTutorialSeen();
        var display = await VirtualDisplay.StartAsync();
        var app = RunningApp.Start(run, display, ["--demo", "--select", select], new Dictionary<string, string?>
        {
            ["GEODROPS_WINDOW_SIZE"] = "450x800",
        });
        var window = await Xdotool.WindowAsync(app);
        return new Session(run, display, app, await ScreenGrab.GeometryAsync(display.Name, window));
    }

    [SkippableFact]
    public async Task A_selected_image_drop_is_placed_with_its_picture_in_the_window()
    {
        const string title = "Mural on Main Street";
        using var session = await StartAsync("Mural");
        var palette = PictureColours(DemoPicture(title));

        // The picture stands on the floor ahead, in the upper part of the camera picture; the floor nearer the
        // device, lower down, has none of its colours.
        double inPicture = 0, onFloor = 0;
        var deadline = DateTime.UtcNow + Patience;
        do
        {
            await Task.Delay(500);
            Assert.False(session.App.HasExited, "the app exited\n" + session.App.Output);
            var shot = await session.CaptureAsync();
            inPicture = ShareInPalette(shot, palette, 0.1, 0.10, 0.9, 0.36);
            onFloor = ShareInPalette(shot, palette, 0.1, 0.58, 0.9, 0.80);
        }
        while (inPicture < 0.4 && DateTime.UtcNow < deadline);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"share of the picture's colours: {inPicture:P0} where it stands, {onFloor:P0} on the floor"));

        Assert.True(session.Log().Contains($"Selecting the listed drop \"{title}\"", StringComparison.Ordinal), "the drop was not selected\n" + session.Log());
        Assert.True(inPicture >= 0.4, $"the drop's picture is not on screen ({inPicture:P0} of the area in its colours)\n{session.App.Output}");
        Assert.True(onFloor < 0.1, $"the floor looks like the picture ({onFloor:P0}): the colour test tells nothing");
        Assert.Equal(0, await session.App.StopAsync());
    }

    [SkippableFact]
    public async Task A_selected_video_drop_plays_two_captures_a_second_apart_differ_inside_its_screen()
    {
        using var session = await StartAsync("Saint Joseph River");
        await session.App.WaitForAsync(() => session.Log().Contains("SpawnedObject is: VideoDrop", StringComparison.Ordinal), "the video drop to be placed", Patience);

        // Held still, only the video changes: its screen differs a second later, the floor around it does not.
        double screen = 0, floor = 0;
        var deadline = DateTime.UtcNow + Patience;
        do
        {
            Assert.False(session.App.HasExited, "the app exited\n" + session.App.Output);
            var first = await session.CaptureAsync();
            await Task.Delay(TimeSpan.FromSeconds(1));
            var second = await session.CaptureAsync();
            screen = MeanDifference(first, second, 0.2, 0.12, 0.8, 0.30);
            floor = MeanDifference(first, second, 0.2, 0.58, 0.8, 0.80);
        }
        while (!(screen > 10 && screen > 3 * floor) && DateTime.UtcNow < deadline);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"mean difference a second apart: {screen:F1} inside the video's screen, {floor:F1} on the floor"));

        Assert.True(screen > 10 && screen > 3 * floor,
            $"the video's screen did not change like a playing video ({screen:F1} inside, {floor:F1} on the floor)\n{session.Log()}");

        // A playing video is drawn in every frame the window runs for it (at its own rate), where an idle screen runs its frames and draws
        // none. Counted, not timed: a loaded machine runs fewer frames, but draws each of them all the same.
        var before = session.App.Statistics();
        await Task.Delay(TimeSpan.FromSeconds(2));
        var after = session.App.Statistics();
        var ran = after.GetValueOrDefault("ticks") - before.GetValueOrDefault("ticks");
        var drawn = after.GetValueOrDefault("frames") - before.GetValueOrDefault("frames");
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frames while the video plays: {ran} run, {drawn} drawn"));
        Assert.True(ran > 2 && drawn >= ran - 2, $"only {drawn} of {ran} frames run were drawn while the video played");
        Assert.Equal(0, await session.App.StopAsync());
    }

    /// <summary>The demo seeder paints each image drop's picture from its place in the catalogue.</summary>
    private static GeoDrops.Engine.Media.Texture2D DemoPicture(string title)
    {
        var index = Array.FindIndex(DemoCatalogue.Drops, d => d.Title == title);
        Assert.True(index >= 0, $"no demo drop is called \"{title}\"");
        return DemoPictures.Landscape(320, 200, (index * 7) + 1);
    }

    /// <summary>The picture's colours, coarsely, each with its neighbours: lighting, filtering and JPEG move a colour a little.</summary>
    private static HashSet<int> PictureColours(GeoDrops.Engine.Media.Texture2D picture)
    {
        var colours = new HashSet<int>();
        var px = picture.Pixels;
        for (var i = 0; i < px.Length; i += 4)
        {
            var (r, g, b) = (px[i] >> 4, px[i + 1] >> 4, px[i + 2] >> 4);
            for (var dr = -1; dr <= 1; dr++)
            {
                for (var dg = -1; dg <= 1; dg++)
                {
                    for (var db = -1; db <= 1; db++)
                    {
                        colours.Add(Bucket(r + dr, g + dg, b + db));
                    }
                }
            }
        }
        return colours;
    }

    private static int Bucket(int r, int g, int b) => (r << 10) | (g << 5) | b;

    private static double ShareInPalette(ImageResult image, HashSet<int> palette, double left, double top, double right, double bottom)
    {
        var (x0, y0, x1, y1) = Area(image, left, top, right, bottom);
        int inside = 0, all = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var i = ((y * image.Width) + x) * 3;
                all++;
                if (palette.Contains(Bucket(image.Data[i] >> 4, image.Data[i + 1] >> 4, image.Data[i + 2] >> 4)))
                {
                    inside++;
                }
            }
        }
        return all == 0 ? 0 : inside / (double)all;
    }

    private static double MeanDifference(ImageResult a, ImageResult b, double left, double top, double right, double bottom)
    {
        var (x0, y0, x1, y1) = Area(a, left, top, right, bottom);
        double sum = 0;
        var count = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var i = ((y * a.Width) + x) * 3;
                sum += (Math.Abs(a.Data[i] - b.Data[i]) + Math.Abs(a.Data[i + 1] - b.Data[i + 1]) + Math.Abs(a.Data[i + 2] - b.Data[i + 2])) / 3.0;
                count++;
            }
        }
        return count == 0 ? 0 : sum / count;
    }

    /// <summary>A part of the window given as shares of its width and height.</summary>
    private static (int X0, int Y0, int X1, int Y1) Area(ImageResult image, double left, double top, double right, double bottom)
        => ((int)(image.Width * left), (int)(image.Height * top), (int)(image.Width * right), (int)(image.Height * bottom));
}
