/*
 * Runs the SelectOnceListed component in a discovery world holding known drops and checks which
 * drop, if any, ends up chosen. The drops are put into the back end before the world starts, and
 * the component is added afterwards with its search text already set. It destroys itself when the
 * search has ended, with or without a match, so the tests wait for that before they look at the
 * result.
 */
using System.Text.Json.Nodes;
using GeoDrops.App.discovery;
using GeoDrops.App.records;
using GeoDrops.App.Tests.support;
using GeoDrops.Engine.Logging;
using static GeoDrops.App.Tests.support.DiscoveryWorld;

namespace GeoDrops.App.Tests.discovery;

/// <summary>Choosing a listed drop by part of its title, as the command line's selection does.</summary>
public sealed class SelectOnceListedTests
{
    /// <summary>
    /// The text "bridge" matches only the second drop, so taking the first row without comparing
    /// titles would fail that case.
    /// </summary>
    [Theory]
    [InlineData("bridge", "Old bridge", "-Nnear2")]
    [InlineData("C", "Corner cafe", "-Nnear1")]
    public async Task The_first_listed_title_containing_the_text_is_chosen_as_a_tap_would(string text, string chosen, string key)
    {
        await using var world = await CreateAsync();
        await world.PutUsersAsync(new JsonObject
        {
            ["-Nnear1"] = Drop("Corner cafe", LatitudeAt(0.1), HomeLongitude),
            ["-Nnear2"] = Drop("Old bridge", LatitudeAt(0.3), HomeLongitude, type: "Video", url: "http://media/bridge.mp4"),
        });
        world.Start();
        var select = world.Host.Runtime.CreateObject("Select").AddComponent(new SelectOnceListed { Text = text });
        await world.RunUntilAsync(() => select.IsDestroyed, "the selection is made");

        Assert.Equal(key, ItemKeySaver.Instance!.savedItemKey);
        Assert.False(world.Loader.Mainlisting!.ActiveSelf);
        Assert.Contains("Selecting the listed drop \"" + chosen + "\"", world.Host.Logs.Messages);
    }

    [Fact]
    public async Task A_text_no_title_contains_selects_nothing_and_says_so()
    {
        await using var world = await CreateAsync();
        await world.PutUsersAsync(new JsonObject { ["-Nnear1"] = Drop("Corner cafe", LatitudeAt(0.1), HomeLongitude) });
        world.Start();
        var select = world.Host.Runtime.CreateObject("Select").AddComponent(new SelectOnceListed { Text = "museum" });
        await world.RunUntilAsync(() => select.IsDestroyed, "the search is over");

        // A choice hides the main list, so the list still being active shows that no row was
        // opened.
        Assert.Null(DataManager.Instance!.SelectedTypeOfDrop);
        Assert.True(world.Loader.Mainlisting!.ActiveSelf);
        Assert.True(world.Host.Logs.Contains(LogLevel.Warning, "museum"));
    }
}
