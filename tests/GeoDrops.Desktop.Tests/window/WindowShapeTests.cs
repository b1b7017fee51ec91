using GeoDrops.Desktop.window;
using StbImageSharp;
using Xunit.Abstractions;

namespace GeoDrops.Desktop.Tests.Window;

/// <summary>
/// The real window at the shapes people give it (a phone's, a wide landscape one, the smallest): every screen is
/// drawn in the centred phone column, header and list and scene buttons inside the window, nothing blank.
/// </summary>
[Collection(RealWindowCollection.Name)]
public sealed class WindowShapeTests(ITestOutputHelper output)
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);

    public static TheoryData<int, int, int> Shapes => new()
    {
        { 412, 893, 0 },
        { 1200, 600, 0 },
        { 320, 480, 0 },
        { 900, 700, 0 },
        { 412, 893, 4 },
        { 1200, 600, 4 },
        { 320, 480, 4 },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public async Task Every_screen_is_drawn_whole_inside_the_phone_column(int width, int height, int scene)
    {
        if (!VirtualDisplay.Available || !Xdotool.Available)
        {
            output.WriteLine("Xvfb or xdotool is not installed: the real-window test cannot run; skipped.");
            Assert.False(string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase), "Xvfb and xdotool are needed on CI");
            return;
        }
        using var run = new ExecutableRun().WithTutorialSeen();
        using var display = await VirtualDisplay.StartAsync("1600x1200x24");
        var shot = Path.Combine(run.Folder, "shot.png");
        using var app = RunningApp.Start(run, display, ["--demo", "--scene", scene.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", shot],
            new Dictionary<string, string?> { ["GEODROPS_WINDOW_SIZE"] = $"{width}x{height}" });
        _ = await Xdotool.WindowAsync(app);
        if (scene == 0)
        {
            await app.WaitForAsync(() => ListRows(app).Count >= 2, "two rows of the main list", Limit);
        }
        else
        {
            await app.WaitForAsync(() => app.Rows().Any(r => r is { List: "button", Name: "BackButton" }), "the back button", Limit);
        }
        // A moment for the pictures of the rows to arrive and be drawn.
        await Task.Delay(1500);
        var reported = app.Rows();
        Assert.Equal(0, await app.StopAsync());

        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((width, height), (image.Width, image.Height));
        var column = WindowPlacement.Viewport(width, height);
        output.WriteLine($"column {column.X},{column.Y} {column.Width}x{column.Height}; {reported.Count} reported rectangles");

        // The screen's own controls (the scene buttons, back, the map's filters) are where the column is, none cut
        // at its sides or below the window; so are the list's rows across (their lists scroll them up and down,
        // and the picture slider's cards sideways, so those are left out).
        var controls = reported.Where(r => r.Width > 0 && r.Height > 0
            && ((r.List == "button" && (r.Name.StartsWith("Scene", StringComparison.Ordinal) || r.Name == "BackButton")) || r.List == "dropdown")).ToList();
        Assert.NotEmpty(controls);
        foreach (var r in controls)
        {
            Assert.True(r.X >= column.X - 1 && r.X + r.Width <= column.X + column.Width + 1 && r.Y >= -1 && r.Y + r.Height <= height + 1,
                $"{r.List} {r.Name} ({r.Text}) at {r.X},{r.Y} {r.Width}x{r.Height} leaves the column");
        }
        foreach (var r in ListRows(app))
        {
            Assert.True(r.X >= column.X - 1 && r.X + r.Width <= column.X + column.Width + 1, $"the row {r.Text} at {r.X},{r.Y} {r.Width}x{r.Height} leaves the column");
        }
        if (scene == 0)
        {
            Assert.Equal(7, controls.Count(r => r.List == "button" && r.Name.StartsWith("Scene", StringComparison.Ordinal)));
        }

        // The header is drawn at the column's top (not the plain background the screen is cleared to), and the
        // column holds a picture, not a blank or a single band.
        var header = Mean(image, column.X + 4, 2, column.Width - 8, Math.Max(4, height / 40));
        Assert.True(Distance(header, Palette.Background) > 60, $"the column's top is {header}, the plain background: no header is drawn there");
        var colours = DistinctColours(image, column.X, 0, column.Width, height);
        Assert.True(colours >= 60, $"the column looks blank: {colours} colours");
        if (scene == 0)
        {
            // The first row's rectangle shows the row (its picture and text), where the report says it is.
            var row = ListRows(app).Count > 0 ? ListRows(app)[0] : reported.First(r => r.List.EndsWith("MainList/Viewport/container", StringComparison.Ordinal));
            var inRow = DistinctColours(image, Math.Max(0, row.X), Math.Max(0, row.Y), Math.Min(row.Width, width - row.X), Math.Min(row.Height, height - row.Y));
            Assert.True(inRow >= 12, $"the first row's place shows {inRow} colours: the row is not drawn where it is");
        }
        if (column.X > 0)
        {
            var margin = Mean(image, 0, height / 4, Math.Max(1, column.X - 1), height / 2);
            Assert.True(Distance(margin, Palette.Margin) < 6, $"the margin beside the column is {margin}, not the plain margin colour");
        }
    }

    private static List<ReportedRow> ListRows(RunningApp app)
        => app.Rows().Where(r => r.List.EndsWith("MainList/Viewport/container", StringComparison.Ordinal) && r.Height >= 8).ToList();

    private static (double R, double G, double B) Mean(ImageResult image, int x0, int y0, int w, int h)
    {
        double r = 0, g = 0, b = 0;
        for (var y = y0; y < y0 + h; y++)
        {
            for (var x = x0; x < x0 + w; x++)
            {
                var i = ((y * image.Width) + x) * 4;
                r += image.Data[i];
                g += image.Data[i + 1];
                b += image.Data[i + 2];
            }
        }
        var n = (double)w * h;
        return (r / n, g / n, b / n);
    }

    private static double Distance((double R, double G, double B) c, Raylib_cs.Color p)
        => Math.Max(Math.Abs(c.R - p.R), Math.Max(Math.Abs(c.G - p.G), Math.Abs(c.B - p.B)));

    private static int DistinctColours(ImageResult image, int x0, int y0, int width, int height)
    {
        var seen = new HashSet<int>();
        for (var y = y0; y < y0 + height && y < image.Height; y++)
        {
            for (var x = x0; x < x0 + width && x < image.Width; x++)
            {
                var i = ((y * image.Width) + x) * 4;
                seen.Add((image.Data[i] << 16) | (image.Data[i + 1] << 8) | image.Data[i + 2]);
            }
        }
        return seen.Count;
    }
}
