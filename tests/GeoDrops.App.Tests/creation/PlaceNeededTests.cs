/*
 * Sends a finished image drop whose coordinates are missing or unreadable and follows both ways
 * out of the question that appears. Tapping the device-position button fills in the place and
 * completes the send with no second press of the upload button. Choosing the map instead closes
 * the question and leaves the title and the uploaded picture as they were.
 */
using GeoDrops.App.Tests.support;
using Xunit;

namespace GeoDrops.App.Tests.creation;

/// <summary>A drop sent without a place is not reported saved: the form asks where it lies and keeps everything.</summary>
public sealed class PlaceNeededTests
{
    /// <summary>
    /// The cases are no place at all, half a place, text that is no number, and 95, which reads as
    /// a number but lies beyond the 90 degrees a latitude can have.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("41.9", "")]
    [InlineData("north", "west")]
    [InlineData("95", "10")]
    public async Task Sending_without_a_readable_place_asks_for_it_and_the_device_position_sends_it(string latitude, string longitude)
    {
        await using var world = await CreationWorld.CreateAsync();
        var picker = world.UseScriptedPicker();
        world.Start();
        var form = world.Form;
        form.SetLocationData("Somewhere", latitude, longitude);
        await world.ReadyImageDropAsync(picker, "Placed");

        form.OnUploadButton1Clicked();
        world.Host.Frame();

        Assert.True(form.placeNeededPanel!.ActiveInHierarchy);
        Assert.False(form.Uploading_progress_BGPanel.ActiveSelf);
        Assert.False(world.DonePanelShown);
        var useHere = form.useDevicePlaceButton!;
        Assert.True(useHere.SceneObject.ActiveInHierarchy);
        Assert.Equal("Use my position (41.9375, -85.625)", CreationWorld.Caption(useHere));
        // Leaves time for a late write to arrive; the null node below then means that nothing was
        // stored.
        world.Host.AdvanceSeconds(2);
        Assert.Null(await world.ReadNodeAsync("users"));
        Assert.Equal("Placed", form.titleInput.Text);

        world.Host.Tap(useHere);
        await world.RunUntilAsync(() => world.DonePanelShown, "the drop is saved with the device's place");
        var record = Assert.Single((await world.ReadNodeAsync("users"))!).Value!;
        Assert.Equal(("41.9375", "-85.625"), ((string?)record["latitude"], (string?)record["longitude"]));
        Assert.Equal("My position", form.location_name.Text);
    }

    [Fact]
    public async Task Choosing_the_place_from_the_question_opens_the_map_view_and_the_form_stays()
    {
        await using var world = await CreationWorld.CreateAsync();
        var picker = world.UseScriptedPicker();
        world.Start();
        var form = world.Form;
        form.SetLocationData("", "", "");
        await world.ReadyImageDropAsync(picker, "Kept");
        form.OnUploadButton1Clicked();
        world.Host.Frame();

        world.Host.Tap(form.choosePlaceOnMapButton!);
        world.Host.Frame();

        Assert.False(form.placeNeededPanel!.ActiveSelf);
        Assert.True(form.mapcanvas.ActiveSelf);
        // ReadyImageDropAsync has already put one object under Drop_images/, so the count less one
        // must be 0: the unfinished send uploaded no second copy.
        Assert.Equal(("Kept", 0), (form.titleInput.Text, world.Store.PutPaths.Count(p => p.StartsWith("Drop_images/", StringComparison.Ordinal)) - 1));
    }
}
