/*
 * Checks the texts on screen when the lists have no entries, and the lines that explain the
 * connection or the position. Each test sets up the world's location service or database before
 * Start, since the first read already depends on them. It then waits for that read and its single
 * no-data row and looks at VisibleTexts. ReadCount also counts a failed read, so the same wait
 * serves for success and failure.
 */
using GeoDrops.App.discovery;
using GeoDrops.App.Tests.support;
using static GeoDrops.App.Tests.support.DiscoveryWorld;

namespace GeoDrops.App.Tests.discovery;

/// <summary>
/// What the user sees when there is nothing to list: the no-data row in both lists, drawn on the screen (not
/// merely present in the tree), and a line that says why when the reason is the back end or the position.
/// </summary>
public sealed class NothingToShowTests
{
    public enum Situation
    {
        EmptyBackEnd,
        StoppedBackEnd,
        LocationOff,
        LocationServiceFails,
    }

    /// <summary>
    /// The two reasons are independent, so each case expects at most one line. The position
    /// fallback differs too: with location switched off the query is made around 0, 0, while a
    /// service that starts and then fails leaves it at another fixed position.
    /// </summary>
    [Theory]
    [InlineData(Situation.EmptyBackEnd, null, null)]
    [InlineData(Situation.StoppedBackEnd, ModelLoader.BackEndUnreachableText, null)]
    [InlineData(Situation.LocationOff, null, "Your position is unknown: showing drops around 0, 0")]
    [InlineData(Situation.LocationServiceFails, null, "Your position is unknown: showing drops around 9.8869, 76.77168")]
    public async Task The_no_data_rows_are_drawn_in_both_lists_with_the_reason_when_there_is_one(Situation situation, string? connectionLine, string? positionLine)
    {
        await using var world = await CreateAsync();
        switch (situation)
        {
            case Situation.StoppedBackEnd:
                await world.Server.StopAsync().WithinLimit();
                break;
            case Situation.LocationOff:
                world.Location.IsEnabledByUser = false;
                break;
            case Situation.LocationServiceFails:
                // The service spends one second initializing before it fails, so this case goes
                // through the waiting stage, unlike the one where location is off.
                world.Location.InitializationSeconds = 1;
                world.Location.FailsAfterInitialization = true;
                break;
        }
        world.Start();

        await world.RunUntilAsync(() => world.Loader.ReadCount == 1 && world.Rows.Count == 1, "the no-data rows after the first read");
        // One more frame after the rows exist, so that they are drawn before the visible texts are
        // read.
        world.Host.Frame();

        var texts = world.VisibleTexts;
        // One text belongs to the row list and one to the tile list.
        Assert.Equal(2, texts.Count(t => t == ModelLoader.NoDataText));
        Assert.Equal(connectionLine is not null, texts.Contains(ModelLoader.BackEndUnreachableText));
        // SingleOrDefault gives null when no such line is shown, which matches the cases that
        // expect none, and throws if the line appears twice.
        Assert.Equal(positionLine, texts.SingleOrDefault(t => t.StartsWith("Your position is unknown", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task The_unreachable_line_goes_once_a_read_succeeds()
    {
        await using var world = await CreateAsync();
        var database = world.UseFaultyDatabase();
        // Just the first read fails, so the loader's own extra read is the one that succeeds and
        // has to remove the line.
        database.FailingReads = 1;
        world.Start();
        await world.RunUntilAsync(() => world.Loader.ReadCount == 1 && world.Rows.Count == 1, "the failed first read");
        Assert.Contains(ModelLoader.BackEndUnreachableText, world.VisibleTexts);

        await world.RunUntilAsync(() => world.Loader.ReadCount == 2 && !world.Loader.connectionNotice!.SceneObject.ActiveSelf, "the extra read answered", maxFrames: 60 * 7);

        Assert.DoesNotContain(ModelLoader.BackEndUnreachableText, world.VisibleTexts);
        // The successful read finds no records, so the no-data rows stay, still one in each list.
        Assert.Equal(2, world.VisibleTexts.Count(t => t == ModelLoader.NoDataText));
    }

    [Fact]
    public async Task A_known_position_needs_no_line()
    {
        await using var world = await CreateAsync();
        world.Start();
        await world.RunUntilAsync(() => world.Loader.ReadCount == 1 && world.Rows.Count == 1, "the first read");

        Assert.Equal(PositionSource.Device, world.Loader.QueryPositionSource);
        Assert.DoesNotContain(world.VisibleTexts, t => t.StartsWith("Your position is unknown", StringComparison.Ordinal));
    }

    /// <summary>
    /// An accuracy of 12.4 is shown as 12 m, while NaN and 0 leave the accuracy out. A notice
    /// follows the source as a sentence of its own, as in the fixed position case.
    /// </summary>
    [Theory]
    [InlineData("", 5f, null, null)]
    [InlineData("gpsd at 127.0.0.1:2947", 12.4f, null, "Position from gpsd at 127.0.0.1:2947, within 12 m")]
    [InlineData("GeoClue2", float.NaN, null, "Position from GeoClue2")]
    [InlineData("fixed position", 0f, "No location service answered; set Location:Latitude and Location:Longitude.",
        "Position from fixed position. No location service answered; set Location:Latitude and Location:Longitude.")]
    public async Task A_device_position_line_names_its_source_and_accuracy(string source, float accuracy, string? notice, string? expected)
    {
        await using var world = await CreateAsync();
        world.Location.SourceName = source;
        world.Location.AccuracyMeters = accuracy;
        world.Location.SourceNotice = notice;
        world.Start();
        await world.RunUntilAsync(() => world.Loader.ReadCount == 1 && world.Rows.Count == 1, "the first read");
        world.Host.Frame();

        Assert.Equal(PositionSource.Device, world.Loader.QueryPositionSource);
        Assert.Equal(expected, world.VisibleTexts.SingleOrDefault(t => t.StartsWith("Position from", StringComparison.Ordinal)));
    }
}
