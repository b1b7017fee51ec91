/*
 * Walks through the creation form's pages and checks which objects are active at each step. Two
 * mechanisms meet here: click handlers switch pages at once, while the rule for the next button
 * runs in the form's frame, so a Frame call stands between a change of text and the check on the
 * button. The map view replaces the main canvas and hands a place back as three texts, which end
 * up in the location labels.
 */
using GeoDrops.App.Tests.support;
using Xunit;

namespace GeoDrops.App.Tests.creation;

/// <summary>The details page's next-button rule, the pages, back, the map view and its notification, the location labels.</summary>
public sealed class FormNavigationTests
{
    /// <summary>
    /// The rule goes by length and not by content: three spaces keep the button, an empty title
    /// hides it. The form starts with both fields empty and therefore without the button.
    /// </summary>
    [Fact]
    public async Task The_next_button_shows_exactly_while_title_and_description_are_filled_and_blanks_count()
    {
        await using var world = await CreationWorld.CreateAsync();
        world.Start();
        var form = world.Form;
        Assert.False(form.nextPageButton.SceneObject.ActiveSelf);
        form.titleInput.Text = "Title";
        world.Host.Frame();
        Assert.False(form.nextPageButton.SceneObject.ActiveSelf);
        form.descriptionInput.Text = "d";
        world.Host.Frame();
        Assert.True(form.nextPageButton.SceneObject.ActiveSelf);
        form.titleInput.Text = "   ";
        world.Host.Frame();
        Assert.True(form.nextPageButton.SceneObject.ActiveSelf);
        form.titleInput.Text = "";
        world.Host.Frame();
        Assert.False(form.nextPageButton.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The type dropdown's index selects the page. The handler hides the next button immediately,
    /// and since title and description are still filled, the rule shows it again on the following
    /// frame; the checks on both sides of Frame pin that order.
    /// </summary>
    [Theory]
    [InlineData(0, "imageCollectorPage")]
    [InlineData(1, "audioCollectorPage")]
    [InlineData(2, "videoCollectorPage")]
    [InlineData(3, "greenvideoCollectorPage")]
    [InlineData(4, "TwoimageCollectorPage")]
    public async Task Next_opens_the_page_of_the_type_index_and_the_rule_shows_the_button_again_a_frame_later(int typeIndex, string page)
    {
        await using var world = await CreationWorld.CreateAsync();
        world.Start();
        var form = world.Form;
        world.FillDetails("T", "D", typeIndex);
        form.OnNextPageButtonClicked();
        Assert.False(form.dataCollector.ActiveSelf);
        // Found by name under the main canvas, so a renamed page object breaks this line with a
        // null.
        Assert.True(form.Maincanvas.FindChild(page)!.ActiveSelf);
        Assert.True(form.backButton.SceneObject.ActiveSelf);
        Assert.False(form.nextPageButton.SceneObject.ActiveSelf);
        world.Host.Frame();
        Assert.True(form.nextPageButton.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The map is opened from the video page, yet back leads to the details page: it resets the
    /// view rather than returning one step.
    /// </summary>
    [Fact]
    public async Task Back_from_the_map_view_lands_on_the_details_page_and_keeps_the_inputs()
    {
        await using var world = await CreationWorld.CreateAsync();
        world.Start();
        var form = world.Form;
        world.FillDetails("Kept title", "Kept text", 2);
        form.OnNextPageButtonClicked();
        // Despite its name, this handler opens the map view; the send is OnUploadButton1Clicked.
        form.OnUploadButtonClicked();
        Assert.False(form.Maincanvas.ActiveSelf);
        Assert.True(form.mapcanvas.ActiveSelf && form.mapprefab.ActiveSelf);
        form.Onbackbtnclick();
        Assert.True(form.Maincanvas.ActiveSelf && form.dataCollector.ActiveSelf);
        Assert.False(form.videoCollectorPage.ActiveSelf || form.mapcanvas.ActiveSelf || form.mapprefab.ActiveSelf || form.backButton.SceneObject.ActiveSelf);
        Assert.Equal(("Kept title", "Kept text"), (form.titleInput.Text, form.descriptionInput.Text));
    }

    /// <summary>
    /// The second opening comes at 2 s and the check at 4.05 s. That is past four seconds from the
    /// first opening but only 2.05 s from the second, so a timer restarted by the second opening
    /// would still show the notice and fail the test.
    /// </summary>
    [Fact]
    public async Task Opening_the_map_view_twice_within_four_seconds_hides_the_notice_four_seconds_after_the_first()
    {
        await using var world = await CreationWorld.CreateAsync();
        world.Start();
        var form = world.Form;
        form.OnUploadButtonClicked();
        Assert.True(form.notification.ActiveSelf);
        world.Host.AdvanceSeconds(2);
        form.Onbackbtnclick();
        form.OnUploadButtonClicked();
        world.Host.AdvanceSeconds(2.05);
        Assert.False(form.notification.ActiveSelf);
    }

    /// <summary>
    /// SetLocationData passes texts on without parsing: "north-ish" is no number and "1e999" is
    /// beyond the range of a double, and both appear as given.
    /// </summary>
    [Fact]
    public async Task Location_texts_are_shown_unchanged_and_a_typed_place_reaches_the_labels()
    {
        await using var world = await CreationWorld.CreateAsync();
        world.Start();
        var form = world.Form;
        form.SetLocationData("Nowhere", "north-ish", "1e999");
        Assert.Equal(("Nowhere", "north-ish", "1e999"), (form.location_name.Text, form.latitude.Text, form.longitude.Text));
        Assert.True(form.finallocationpanel.ActiveSelf);

        form.OnUploadButtonClicked();
        // Gives the map view a frame to come up before its entry fields are looked up and filled.
        world.Host.Frame();
        var entry = world.Host.Runtime.FindComponent<GeoDrops.App.creation.PlaceEntry>()!;
        entry.LatitudeInput.Text = "48.8584";
        entry.LongitudeInput.Text = "2.2945";
        entry.NameInput.Text = "Tower";
        entry.UseThisPlace();
        Assert.Equal(("Tower", "48.8584", "2.2945"), (form.location_name.Text, form.latitude.Text, form.longitude.Text));
        Assert.True(form.dataCollector.ActiveSelf);
    }
}
